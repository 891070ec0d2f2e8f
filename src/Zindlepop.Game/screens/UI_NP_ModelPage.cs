/*
 * Keeps a row of sub-pages in one horizontal scroll and makes the toggles, the scroll position and
 * the shown page agree on one index, _targetPageIndex. Init finds the nodes, hooks the toggles,
 * collects the sub-pages and lays them out. A toggle turned on, or a drag that ends, goes through
 * OnToggleOn, which moves the index and refreshes that page while hiding the others; onUpdate then
 * eases the scroll towards it. During a drag isDraging holds the easing back, so the two do not
 * pull against each other.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>
/// The models tab: the gallery and the collection side by side, chosen by the toggles at its top
/// or by dragging sideways; sideways drags on a sub-page's list are handed to it.
/// </summary>
public class UI_NP_ModelPage : BaseNormalPage, IScrollPage
{
    /// <summary>
    /// Filled by Init in child order, skipping children without a BaseScrollPage. The same index is
    /// used for _toggles, so toggles and sub-pages must stand in the same order.
    /// </summary>
    public readonly List<BaseScrollPage> _pageList = new();
    public ScrollRect _modelsMainScroll;
    public int _targetPageIndex;
    public float _dragTime;
    public float _startPosX;
    public bool isDraging;
    public Text _textColletionNum;
    public Transform _modelsMainContent, _modelToggles;
    readonly List<Toggle> _toggles = new();

    public List<BaseScrollPage> PageList => _pageList;
    public int TargetPageIndex => _targetPageIndex;

    public override void Init()
    {
        _modelsMainScroll = ScreenKit.Find<ScrollRect>(gameObject, "ModlesMainScroll");
        _textColletionNum = ScreenKit.Find<Text>(gameObject, "TextColletionNum");
        _modelsMainContent = NodeHelper.FindTheChildNode(gameObject, "ModlesMainContent");
        _modelToggles = NodeHelper.FindTheChildNode(gameObject, "ModleToggles");
        _targetPageIndex = HomePager.ListenToToggles(_modelToggles, _toggles, (t, on) => { if (on) OnToggleOn(t); });
        if (_modelsMainContent != null)
            for (int i = 0; i < _modelsMainContent.childCount; i++)
                if (_modelsMainContent.GetChild(i).gameObject.GetComponent<BaseScrollPage>() is { } sp)
                {
                    sp.Init(this);
                    _pageList.Add(sp);
                }
        LayoutSubPages(UIUtils.GetUGUIRoot()?.transform is RectTransform root ? root.rect.width : 1080f);
    }

    /// <summary>
    /// Scroll position from 0 to 1: with three pages, index 1 gives 1 / 2 = 0.5. One page or none
    /// gives 0, which avoids dividing by zero.
    /// </summary>
    float Target => _pageList.Count > 1 ? (float)_targetPageIndex / (_pageList.Count - 1) : 0f;

    /// <summary>Sub-pages side by side, one screen wide each.</summary>
    public void LayoutSubPages(float width)
    {
        if (_modelsMainContent is RectTransform content)
            HomePager.Layout(content, _pageList.Select(p => p.transform as RectTransform).ToList(), width);
        // Set directly, without the easing of onUpdate, so a new layout starts on the target page.
        if (_modelsMainScroll != null && _pageList.Count > 1) _modelsMainScroll.horizontalNormalizedPosition = Target;
        foreach (var p in _pageList)
            if (p is UI_SP_GalleryPage g) g.LayoutItems();
    }

    public override void Refresh()
    {
        for (int i = 0; i < _pageList.Count; i++)
        {
            if (i == _targetPageIndex) _pageList[i].Refresh();
            else _pageList[i].OnHide();
        }
        RefreshCount();
    }

    void RefreshCount()
    {
        if (_textColletionNum == null || !PX_SceneModelManager.HasInstance) return;
        var m = PX_SceneModelManager._instance;
        _textColletionNum.text = m._unlockSceneModelList.Count + "/" + m._totalSceneModelList.Count;
    }

    public override void OnHide()
    {
        foreach (var p in _pageList) p.OnHide();
    }

    public override void RefreshLanguage()
    {
        int[] labels = { 154, 155 };
        for (int i = 0; i < _toggles.Count && i < labels.Length; i++)
            HomeText.Set(NodeHelper.FindTheChildNode(_toggles[i].gameObject, "Label")?.gameObject.GetComponent<Text>(), labels[i]);
        foreach (var p in _pageList) p.RefreshLanguage();
    }

    public override void onUpdate()
    {
        if (_modelsMainScroll != null && !isDraging && _pageList.Count > 1)
        {
            float now = _modelsMainScroll.horizontalNormalizedPosition;
            float target = Target;
            if (now != target)
            {
                // Leftover scroll velocity would work against the easing.
                _modelsMainScroll.StopMovement();
                // Each call covers 15% of what is left, so from 0 to 1 the steps land on 0.15,
                // then 0.2775. That alone would just creep closer, so the next line snaps to the
                // target within 0.0005 and the easing ends.
                float next = now + (target - now) * 0.15f;
                if (MathF.Abs(target - next) < 0.0005f) next = target;
                _modelsMainScroll.horizontalNormalizedPosition = next;
            }
        }
        foreach (var p in _pageList) p.onUpdate();
    }

    void OnToggleOn(Toggle t)
    {
        _targetPageIndex = _toggles.IndexOf(t);
        for (int i = 0; i < _pageList.Count; i++)
        {
            if (i == _targetPageIndex) _pageList[i].Refresh();
            else _pageList[i].OnHide();
        }
    }

    /// <summary>Turns the toggle of sub-page <paramref name="index"/> on (the easing then scrolls there).</summary>
    public void SelectSubPage(int index)
    {
        if (index < 0 || index >= _toggles.Count) return;
        // Turning on a toggle that is already on is no change and raises no event, so the handler
        // is called directly, as after a drag that stays on its page.
        if (_toggles[index].isOn) OnToggleOn(_toggles[index]);
        else _toggles[index].isOn = true;
    }

    // --- drags handed over by the sub-pages ---------------------------------------------------

    public void OnPageParentOnBeginDrag(PointerEventData eventData)
    {
        isDraging = true;
        _startPosX = eventData.position.X;
        _dragTime = Time.time;
        _modelsMainScroll?.OnBeginDrag(eventData);
    }

    public void OnPageParentOnDrag(PointerEventData eventData) => _modelsMainScroll?.OnDrag(eventData);

    public void OnPageParentOnEndDrag(PointerEventData eventData)
    {
        // Cleared before the early return below, or onUpdate would stay blocked from easing.
        isDraging = false;
        _modelsMainScroll?.OnEndDrag(eventData);
        if (_modelsMainScroll == null || _pageList.Count == 0) return;
        // The choice rests on how long the drag took, its signed sideways distance and where the
        // scroll stands now.
        int next = HomePager.PageAfterDrag(_targetPageIndex, _pageList.Count, Time.time - _dragTime,
            eventData.position.X - _startPosX, _modelsMainScroll.horizontalNormalizedPosition);
        _modelsMainScroll.StopMovement();
        SelectSubPage(next);
    }
}
