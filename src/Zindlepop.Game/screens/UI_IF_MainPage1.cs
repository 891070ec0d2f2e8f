/*
 * Drives the home form: Init looks up the scene nodes by name, hooks the tabs, collects the pages
 * and builds a pool of diamonds, so it has to run before the other calls. _targetPageIndex is the
 * state they share: a tab change sets it in OnClickToogle, which scrolls to that page, refreshes
 * it and hides the rest. A gain of diamonds goes through RefreshMoneyNum, which compares curMoney
 * with the stored amount and starts coroutines for the label and the flight. Calls meant for a
 * page go through FirstPage, which finds it by type. HomePager holds the layout and paging
 * arithmetic, and HomeCurves builds the looping curves that onUpdate samples for the finger hint.
 */
using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>
/// The home screen "MainPage1": pages side by side in a horizontal scroll chosen by the bottom
/// tabs (models, community, tools, settings), the diamond counter with its flying diamonds, the
/// like notice, the no-network notice and the finger hint at the community tab.
/// </summary>
public class UI_IF_MainPage1 : BaseUIForm, IHomeFormRelays
{
    public const int DiamondCount = 15;
    /// <summary>
    /// Compared with _targetPageIndex and also used as an index into _tabs, so the community entry
    /// must be second in both the tab bar and the page row.
    /// </summary>
    public const int CommunityTab = 1;

    public AnimationCurve Click1Anim = HomeCurves.Pulse(), Click2Anim = HomeCurves.Ripple(), Click2ColorAnim = HomeCurves.Fade();
    public GameObject imageDiamond;

    /// <summary>
    /// Hint clock, advanced by onUpdate while the finger is visible. It is not reset, which the
    /// looping curves allow.
    /// </summary>
    public float guideTime;
    public readonly List<ItemMove> _listImageDiamond = new();
    /// <summary>
    /// Filled in child order. _targetPageIndex, a sibling index from the tab bar, is used as an
    /// index here, so pages and tabs must stand in the same order with no other children between
    /// them.
    /// </summary>
    public readonly List<BaseNormalPage> _pageList = new();
    public ScrollRect _pageParentScroll;
    public RectTransform _rectPageParent;
    public int _targetPageIndex;
    public Transform _pageContent, _bottomToggles;
    public Image _imageTotalMoney;
    public Text _totalMoney;
    public GameObject _objTotalMoney;
    public RectTransform _rectBottomBG, _rectImageMask;
    public GameObject _settintChina, _imgSoundOn_China, _imgSoundOff_China, _imgVibrationOn_China, _imgVibrationOff_China;
    public GameObject _noNetTip, _effectGetMoney, _likeTipRoot;
    public Text _textLikeTip;
    public GameObject _finger;
    public Image _imgClick1, _imgClick2;
    /// <summary>
    /// The amount the label shows or is counting towards, not the number visible halfway through a
    /// count.
    /// </summary>
    public int curMoney;

    readonly List<Toggle> _tabs = new();
    /// <summary>
    /// Handles of the running count and flight, null when none runs. They let a new one stop its
    /// predecessor.
    /// </summary>
    Coroutine _numChange, _fly;
    /// <summary>
    /// Width used by the last LayoutPages; -1 matches no real width, so a first comparison would
    /// trigger a layout.
    /// </summary>
    float _laidOutWidth = -1;
    readonly System.Random _random = new();

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        var go = gameObject;
        // Nodes are found by name, so renaming one in the form breaks its lookup. Later uses test
        // these fields for null or hand them to ScreenKit.SetActive; new uses should do the same.
        _pageParentScroll = ScreenKit.Find<ScrollRect>(go, "PanelParentScroll");
        _rectPageParent = _pageParentScroll?.transform as RectTransform;
        _pageContent = NodeHelper.FindTheChildNode(go, "PageContent");
        _bottomToggles = NodeHelper.FindTheChildNode(go, "BottomToggles");
        _imageTotalMoney = ScreenKit.Find<Image>(go, "ImageTotalMoney");
        _totalMoney = ScreenKit.Find<Text>(go, "TextTotalMoney");
        _objTotalMoney = ScreenKit.FindGo(go, "TotalMoney");
        _rectBottomBG = ScreenKit.FindGo(go, "BottomBG")?.transform as RectTransform;
        _rectImageMask = ScreenKit.FindGo(go, "MaskImage")?.transform as RectTransform;
        _settintChina = ScreenKit.FindGo(go, "SettintChinaRoot");
        _imgSoundOn_China = ScreenKit.FindGo(go, "SoundOn_China");
        _imgSoundOff_China = ScreenKit.FindGo(go, "SoundOff_China");
        _imgVibrationOn_China = ScreenKit.FindGo(go, "VibrationOn_China");
        _imgVibrationOff_China = ScreenKit.FindGo(go, "VibrationOff_China");
        _noNetTip = ScreenKit.FindGo(go, "MainNoNetTip");
        _effectGetMoney = ScreenKit.FindGo(go, "getmoney");
        _likeTipRoot = ScreenKit.FindGo(go, "MainLikeTip");
        _textLikeTip = ScreenKit.Find<Text>(go, "TextMainLikeTip");
        _finger = ScreenKit.FindGo(go, "ToggleModelfinger");
        _imgClick1 = ScreenKit.Find<Image>(go, "ModelCircle1");
        _imgClick2 = ScreenKit.Find<Image>(go, "ModelCircle2");

        RigisterButtonObjectEvent("BtnSound_China", _ =>
        {
            PX_CoreData._instance.AudioOn = !PX_CoreData._instance.AudioOn;
            RefreshChinaSwitches();
        });
        RigisterButtonObjectEvent("BtnVibration_China", _ =>
        {
            PX_CoreData._instance.IsVibrate = !PX_CoreData._instance.IsVibrate;
            RefreshChinaSwitches();
        });

        // Fills _tabs and returns the child index of the tab that starts on. The listeners react
        // to changes, so this start state has to be applied by hand at the end of Init.
        _targetPageIndex = HomePager.ListenToToggles(_bottomToggles, _tabs, OnClickToogle);
        if (_pageContent != null)
            for (int i = 0; i < _pageContent.childCount; i++)
                if (_pageContent.GetChild(i).gameObject.GetComponent<BaseNormalPage>() is { } page) _pageList.Add(page);

        // A template assigned beforehand is kept; otherwise it is looked up. The template stays
        // hidden and serves just as the source of the copies.
        imageDiamond ??= ScreenKit.FindGo(go, "DiamondTemplate");
        if (imageDiamond != null)
        {
            imageDiamond.SetActive(false);
            for (int i = 0; i < DiamondCount; i++)
            {
                var copy = GameObject.Instantiate(imageDiamond, transform);
                copy.name = "FlyDiamond" + i;
                copy.SetActive(false);
                // Uses the ItemMove that came with the copy, or adds one, so each pool entry can
                // be moved by Fly.
                _listImageDiamond.Add(copy.GetComponent<ItemMove>() ?? copy.AddComponent<ItemMove>());
            }
        }

        // The order matters: LayoutPages gives the content its width, and SnapToPage sets a
        // position relative to that width.
        LayoutByScreenShape();
        foreach (var t in _tabs) ShowHighlight(t, t.isOn);
        LayoutPages();
        SnapToPage();
    }

    /// <summary>Tall phones get more room at the top and a taller tab bar.</summary>
    void LayoutByScreenShape()
    {
        bool tall = ScreenKit.IsTallScreen;
        if (_rectPageParent != null)
        {
            // The bottom inset is 245 on both shapes; the top inset is 160 on tall screens and 80
            // on others.
            _rectPageParent.offsetMin = new Vector2(0, 245);
            _rectPageParent.offsetMax = new Vector2(0, tall ? -160 : -80);
        }
        if (_objTotalMoney != null)
        {
            _objTotalMoney.transform.localPosition = new Vector3(0, tall ? -80 : -20, 0);
            // The logo keeps to the counter's row.
            if (ScreenKit.FindGo(gameObject, "TopBar") is { } bar) bar.transform.localPosition = _objTotalMoney.transform.localPosition;
        }
        if (_rectBottomBG != null) _rectBottomBG.sizeDelta = new Vector2(0, tall ? 280 : 230);
        ScreenKit.SetActive(_settintChina, false);
        if (_rectImageMask != null && UIUtils.GetUGUIRoot()?.transform is RectTransform root)
            _rectImageMask.sizeDelta = new Vector2(0, root.rect.height);
    }

    /// <summary>
    /// Falls back to 1080 when there is no UI root, so the layout still gets a usable width.
    /// </summary>
    float RootWidth => UIUtils.GetUGUIRoot()?.transform is RectTransform root ? root.rect.width : 1080f;

    /// <summary>Pages side by side, each as wide as the screen; again whenever the window's width changes.</summary>
    void LayoutPages()
    {
        float w = RootWidth;
        // Remembered so that onUpdate can tell when the window has changed since this layout.
        _laidOutWidth = w;
        if (_pageContent is RectTransform content) HomePager.Layout(content, _pageList.Select(p => p.transform as RectTransform).ToList(), w);
        foreach (var p in _pageList)
            if (p is UI_NP_ModelPage mp) mp.LayoutSubPages(w);
        // The logo, counters and gallery toggles line up with the gallery, which has more columns in a wide window.
        float column = Math.Max(1080f, UI_SP_GalleryPage.ContentWidthFor(w));
        foreach (var path in new[] { "TopBar/Column", "TotalMoney/Column", "Header/Column" })
            if (NodeHelper.FindTheChildNode(gameObject, path) is RectTransform c) c.sizeDelta = new Vector2(column, c.sizeDelta.Y);
    }

    void SnapToPage()
    {
        // With fewer than two pages there is nothing to scroll, and the division below would be by
        // zero for a single page.
        if (_pageParentScroll == null || _pageList.Count < 2) return;
        // Ends any leftover scroll motion, which would otherwise carry the content away from the
        // position set next.
        _pageParentScroll.StopMovement();
        // Maps the first page to 0 and the last to 1: with four pages, index 2 gives 2 / 3, about
        // 0.67.
        _pageParentScroll.horizontalNormalizedPosition = (float)_targetPageIndex / (_pageList.Count - 1);
    }

    public override void Refresh()
    {
        ScreenKit.SetActive(_effectGetMoney, false);
        // Takes over the stored amount without animation. A later RefreshMoneyNum then finds no
        // difference and plays nothing for diamonds already shown here.
        curMoney = PX_CoreData._instance.Diamond;
        SetMoneyText(curMoney);
        // The counter is hidden on the community tab; OnClickToogle applies the same rule when
        // tabs change.
        ScreenKit.SetActive(_objTotalMoney, _targetPageIndex != CommunityTab);
        RefreshPages();
        RefreshLikeTip();
        ScreenKit.SetActive(_noNetTip, !PX_NetworkReachability.IsNetwork());
        var guide = GuideInfo;
        // A _guideStart other than -1 opens the guide form, provided its template exists. The
        // finger hint below requires exactly -1, so the two conditions exclude each other.
        if (guide != null && guide._guideStart != -1 && Resources.HasTemplate(UiFormsContent.FormFolder + SysDefine.UI_Path_Guide)) OpenUIForm(SysDefine.UI_Path_Guide);
        bool hint = PX_CoreData._instance._archivedData._gameNumber > 1 && guide != null && guide._guideStart == -1 && guide._guideShareModel == 0;
        ScreenKit.SetActive(_finger, hint);
    }

    /// <summary>
    /// Null when the guide has no instance, so callers have to check before reading it.
    /// </summary>
    static SNewbieGuideInfo GuideInfo => PX_NewbieGuide.HasInstance ? PX_NewbieGuide._instance._guideInfo : null;

    void RefreshPages()
    {
        for (int i = 0; i < _pageList.Count; i++)
        {
            // Just the target page is refreshed and the others get OnHide, so this must run after
            // _targetPageIndex has been set.
            if (i == _targetPageIndex) _pageList[i].Refresh();
            else _pageList[i].OnHide();
        }
    }

    public override void onUpdate()
    {
        if (!IsShow()) return;
        // The half-unit tolerance keeps rounding noise from causing a layout each frame. After a
        // real change the scroll must be snapped again, because page positions are multiples of
        // the width.
        if (MathF.Abs(RootWidth - _laidOutWidth) > 0.5f)
        {
            LayoutPages();
            SnapToPage();
        }
        // Pages that are not selected are updated too, so a page has to check for itself whether
        // it has work to do.
        foreach (var p in _pageList) p.onUpdate();
        if (_finger != null && _finger.activeSelf)
        {
            // Half speed here and the doubling below cancel out: t is the number of seconds the
            // hint has been showing, so the default curves, one unit long, repeat once a second.
            guideTime += Time.deltaTime * 0.5f;
            float t = 2f * guideTime;
            if (_imgClick1 != null) _imgClick1.transform.localScale = Vector3.One * Click1Anim.Evaluate(t);
            if (_imgClick2 != null)
            {
                _imgClick2.color = new Color(1, 1, 1, Click2ColorAnim.Evaluate(t));
                _imgClick2.transform.localScale = Vector3.One * Click2Anim.Evaluate(t);
            }
        }
        Keys();
    }

    public override void OnHide()
    {
        foreach (var p in _pageList) p.OnHide();
        // The diamonds are children of the form, so any still in flight are switched off rather
        // than left visible for the next showing.
        foreach (var d in _listImageDiamond) if (d != null) d.gameObject.SetActive(false);
    }

    public override void RefreshLanguage()
    {
        foreach (var p in _pageList) p.RefreshLanguage();
        if (_bottomToggles == null) return;
        // One number per tab in tab order. The loop stops at the shorter list, so a fifth tab
        // would keep its label until a number is added here.
        int[] labels = { 150, 151, 152, 153 };
        for (int i = 0; i < _tabs.Count && i < labels.Length; i++)
            HomeText.Set(NodeHelper.FindTheChildNode(_tabs[i].gameObject, "Label")?.gameObject.GetComponent<Text>(), labels[i]);
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextNoNet"), 158);
    }

    // --- tabs ---------------------------------------------------------------------------------

    public void OnClickToogle(Toggle toggle, bool isOn)
    {
        // Runs for the tab going off as well as for the one coming on. Only the latter changes the
        // page; the former just loses its highlight.
        if (isOn)
        {
            // Set first, because SnapToPage, RefreshPages and the counter's visibility below all
            // read it.
            _targetPageIndex = toggle.transform.GetSiblingIndex();
            if (_targetPageIndex == CommunityTab)
            {
                if (PX_NewbieGuide.HasInstance) PX_NewbieGuide._instance.RefershShareToggle();
                // Opening the community tab is what the finger points at, so the hint ends here.
                ScreenKit.SetActive(_finger, false);
            }
            SnapToPage();
            RefreshPages();
            ShowHighlight(toggle, true);
            ScreenKit.SetActive(_objTotalMoney, _targetPageIndex != CommunityTab);
        }
        else ShowHighlight(toggle, false);
        // Needed for both directions, since the notice depends on whether the community tab is on.
        RefreshLikeTip();
    }

    static void ShowHighlight(Toggle t, bool on)
    {
        var h = NodeHelper.FindTheChildNode(t.gameObject, "Highlight");
        if (h != null) h.gameObject.SetActive(on);
        var icon = NodeHelper.FindTheChildNode(t.gameObject, "Icon");
        if (icon != null) icon.localScale = Vector3.One * (on ? 1.12f : 1f);
    }

    /// <summary>Turns tab <paramref name="index"/> on and every other tab off.</summary>
    public void SelectBottomToggle(int index)
    {
        // An index outside the tabs is ignored; Keys relies on this when there are no tabs.
        if (index < 0 || index >= _tabs.Count) return;
        for (int i = 0; i < _tabs.Count; i++)
            if (i != index && _tabs[i].isOn) _tabs[i].isOn = false;
        // Setting isOn to true on a tab that is already on would raise no change, so the handler
        // is called directly. Selecting the current tab therefore snaps and refreshes its page
        // again.
        if (_tabs[index].isOn) OnClickToogle(_tabs[index], true);
        else _tabs[index].isOn = true;
    }

    public int TargetPageIndex => _targetPageIndex;
    public IReadOnlyList<Toggle> Tabs => _tabs;

    void Keys()
    {
        // An open popup takes the keyboard: Escape closes it, and the return keeps the arrows from
        // changing tabs behind it.
        if (UIManager.HasInstance && UIManager.GetInstance().ReturnPopRootLastActiveUI() is { } top)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) UIManager.GetInstance().CloseUIForms(FormName(top));
            return;
        }
        // The strong guide leads the player; the keys would walk around it.
        if (GuideInfo is { _guideStart: not -1 }) return;
        // Clamped at the ends rather than wrapping. On the last of four tabs, Right selects index
        // 3 again, which refreshes that page; with no tabs the index is -1 and is rejected.
        if (Input.GetKeyDown(KeyCode.RightArrow)) SelectBottomToggle(Math.Min(_targetPageIndex + 1, _tabs.Count - 1));
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) SelectBottomToggle(Math.Max(_targetPageIndex - 1, 0));
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape steps back one level at a time: from a sub-page of the models page to its
            // first sub-page, from another tab to the first tab, and from there nowhere.
            if (GetModelPage() is { } mp && _targetPageIndex == 0 && mp.TargetPageIndex != 0) mp.SelectSubPage(0);
            else if (_targetPageIndex != 0) SelectBottomToggle(0);
        }
    }

    /// <summary>The name a form was opened by (not always its class name: "SelectLanguage" is UI_IF_Select_Language).</summary>
    static string FormName(BaseUIForm form)
    {
        // Searches the dictionary backwards, by form instance, because CloseUIForms is given a
        // name. A form not registered there falls back to the name from NodeHelper.
        foreach (var (name, f) in UIManager.GetInstance()._DicALLUIForms)
            if (f == form) return name;
        return NodeHelper.GetUIName(form);
    }

    // --- like notice ------------------------------------------------------------------------------

    public void RefreshLikeTip()
    {
        int likes = PX_CommunitySystem.HasInstance ? PX_CommunitySystem._instance._curGiveNumber : 0;
        // Also true when there are too few tabs to have a community tab, which avoids indexing
        // past the list.
        bool secondOff = _tabs.Count <= CommunityTab || !_tabs[CommunityTab].isOn;
        ScreenKit.SetActive(_likeTipRoot, secondOff && likes > 0);
        if (_textLikeTip != null) _textLikeTip.text = LikeText(likes);
        // Passed on even while the community page is hidden, so its own notice follows the same
        // update.
        FirstPage<IHomeCommunityPage>()?.RefreshLikeTip();
    }

    /// <summary>
    /// 99 still shows as "99"; 100 and above become "99+".
    /// </summary>
    public static string LikeText(int likes) => likes >= 100 ? "99+" : likes.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // --- diamonds -----------------------------------------------------------------------------------

    void SetMoneyText(int n)
    {
        if (_totalMoney != null) _totalMoney.text = "x" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RefreshMoneyNum()
    {
        int stored = PX_CoreData._instance.Diamond;
        if (curMoney == stored) return;
        StartCount(curMoney, stored, 0f, 0.4f);
        // Set to the goal at once while the label is still counting. If 5 rises to 8 and then to
        // 10 in mid-count, the second count runs from 8 to 10, and a repeated call for the same
        // amount does nothing.
        curMoney = stored;
    }

    public void RefreshMoneyNum(Vector3 startPos)
    {
        int stored = PX_CoreData._instance.Diamond;
        if (curMoney == stored) return;
        if (PX_Game.HasInstance) PX_Game._instance.PlayAudio(EAudioType.GainDiamond);
        if (_effectGetMoney != null)
        {
            _effectGetMoney.transform.position = startPos;
            // Switching off and on again restarts the effect if it is still active from an earlier
            // gain.
            _effectGetMoney.SetActive(false);
            _effectGetMoney.SetActive(true);
        }
        MoneyFlyTo(startPos, Vector3.Zero, 0.5f);
        // The 0.7 s wait lets the flight get under way first: Fly sends the last of 15 diamonds
        // towards the counter after about 0.2 + 14 × 0.03 = 0.62 s.
        StartCount(curMoney, stored, 0.7f, 0.4f);
        curMoney = stored;
    }

    void StartCount(int from, int to, float wait, float dur)
    {
        // An inactive object cannot run coroutines, so the final amount is written straight away.
        if (!gameObject.activeInHierarchy) { SetMoneyText(to); return; }
        // Two counts at once would overwrite each other's text.
        if (_numChange != null) StopCoroutine(_numChange);
        _numChange = StartCoroutine(NumChange(from, to, wait, dur));
    }

    IEnumerator NumChange(int startNum, int endNum, float waitTime, float durTime)
    {
        if (waitTime > 0) yield return new WaitForSeconds(waitTime);
        float elapsed = 0f;
        while (true)
        {
            // Capping at durTime makes the last step land on k = 1, so the label ends exactly on
            // endNum.
            elapsed = MathF.Min(elapsed + Time.deltaTime, durTime);
            // A duration of zero or less jumps to the end in the first pass instead of dividing by
            // zero.
            float k = durTime <= 0 ? 1f : elapsed / durTime;
            // The fraction is cut off: from 10 to 20 over 0.4 s, at 0.1 s k is 0.25 and 12.5 shows
            // as 12. It counts down in the same way when endNum is lower.
            SetMoneyText((int)(startNum + (endNum - startNum) * k));
            if (elapsed >= durTime) break;
            yield return null;
        }
        _numChange = null;
    }

    public void MoneyFlyTo(Vector3 from, Vector3 to, float time)
    {
        // Without diamonds in the pool or on an inactive form the flight is skipped; the label is
        // counted separately by StartCount.
        if (!gameObject.activeInHierarchy || _listImageDiamond.Count == 0) return;
        // Flights share one pool, so an earlier one must stop before it can send the same diamonds
        // elsewhere.
        if (_fly != null) StopCoroutine(_fly);
        _fly = StartCoroutine(Fly(from, time));
    }

    IEnumerator Fly(Vector3 from, float time)
    {
        // The spread is a screen-sized handful of units, whatever the window's scale.
        float unit = 100f * (UIUtils.GetUGUIRoot()?.transform.lossyScale.X ?? 1f);
        foreach (var d in _listImageDiamond)
        {
            d.gameObject.SetActive(true);
            // Moves the diamond to the end of the form's children so that it is drawn over the
            // rest.
            d.transform.SetAsLastSibling();
            d.transform.position = from;
            // At a root scale of 1 the unit is 100, so a diamond lands up to 150 to either side
            // and up to 100 above or below the start.
            var offset = new Vector3(((float)_random.NextDouble() * 3f - 1.5f) * unit, ((float)_random.NextDouble() * 2f - 1f) * unit, 0);
            d.MoveTo2(from + offset, time * 0.5f, false);
        }
        yield return new WaitForSeconds(0.2f);
        foreach (var d in _listImageDiamond)
        {
            // Read anew for each diamond, so a counter that moves during the flight is still hit.
            // Without the icon they return to the start point.
            var target = _imageTotalMoney != null ? _imageTotalMoney.transform.position : from;
            d.MoveTo2(target, time * 1.5f, true);
            // The short gap sends the diamonds off one after another as a trail.
            yield return new WaitForSeconds(0.03f);
        }
        _fly = null;
    }

    void RefreshChinaSwitches()
    {
        var core = PX_CoreData._instance;
        // Each on/off pair is driven by one flag and its negation, so exactly one image of a pair
        // is meant to show.
        ScreenKit.SetActive(_imgSoundOn_China, core.AudioOn);
        ScreenKit.SetActive(_imgSoundOff_China, !core.AudioOn);
        ScreenKit.SetActive(_imgVibrationOn_China, core.IsVibrate);
        ScreenKit.SetActive(_imgVibrationOff_China, !core.IsVibrate);
    }

    // --- pages ----------------------------------------------------------------------------------------

    T FirstPage<T>() where T : class
    {
        // Looking up by type keeps callers independent of page order. The result is null if no
        // page matches, and callers have to allow for that.
        foreach (var p in _pageList) if (p is T t) return t;
        return null;
    }

    public UI_NP_ModelPage GetModelPage() => FirstPage<UI_NP_ModelPage>();
    public ISharePageRelays GetSharePage() => FirstPage<ISharePageRelays>();
    public void SetMe() => FirstPage<IHomeCommunityPage>()?.SetMe();

    /// <summary>The catalogue tells the home form of a changed model; the gallery re-reads every model when shown.</summary>
    public void RefreshModelItemAt(int index) { }

    public void RefreshColorList() => ToolsPage(t => t.RefreshColorList());
    public void RefreshDecalList() => ToolsPage(t => t.RefreshDecalList());
    public void RefreshBackGroundList() => ToolsPage(t => t.RefreshBackGroundList());

    /// <summary>The tools page hears of an unlock; one without the three lists re-reads all of them.</summary>
    void ToolsPage(Action<IHomeToolsPage> call)
    {
        // If neither type of page is present, the call does nothing.
        if (FirstPage<IHomeToolsPage>() is { } t) call(t);
        else FirstPage<UI_NP_ToolsPage>()?.Refresh();
    }
}

/// <summary>What the home form asks of the community page in its second tab (besides the facade's relays).</summary>
public interface IHomeCommunityPage
{
    void RefreshLikeTip();
    /// <summary>Switch to the player's own models.</summary>
    void SetMe();
}

/// <summary>What the home form forwards to the tools page when colours, stickers or backgrounds unlock.</summary>
public interface IHomeToolsPage
{
    void RefreshColorList();
    void RefreshDecalList();
    void RefreshBackGroundList();
}

/// <summary>Lays out pages of a horizontal pager side by side, each one screen wide.</summary>
public static class HomePager
{
    public static void Layout(RectTransform content, IList<RectTransform> pages, float width)
    {
        // Content and pages hang from the left edge and stretch vertically, so a height of 0 in
        // sizeDelta means the full height of the parent.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        // The horizontal scroll offset is kept; a caller that changes the width has to snap to a
        // page afterwards.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
        content.sizeDelta = new Vector2(width * pages.Count, 0);
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            // A null entry is skipped but keeps its slot, so the pages after it stay at their own
            // index.
            if (p == null) continue;
            p.anchorMin = new Vector2(0, 0);
            p.anchorMax = new Vector2(0, 1);
            p.pivot = new Vector2(0, 0.5f);
            // With a width of 1080 and four pages the content is 4320 wide and page 2 starts at
            // 2160.
            p.anchoredPosition = new Vector2(width * i, 0);
            p.sizeDelta = new Vector2(width, 0);
        }
    }

    /// <summary>Collects the toggles among the children of <paramref name="parent"/> and listens to them; the index of the one that is on.</summary>
    public static int ListenToToggles(Transform parent, List<Toggle> into, Action<Toggle, bool> changed)
    {
        // Stays 0 when no toggle is on or parent is null; if several are on, the last one wins.
        int on = 0;
        if (parent == null) return on;
        for (int i = 0; i < parent.childCount; i++)
        {
            var t = parent.GetChild(i).gameObject.GetComponent<Toggle>();
            if (t == null) continue;
            into.Add(t);
            // This is the child index, the same measure as GetSiblingIndex in OnClickToogle, not
            // the position in the list.
            if (t.isOn) on = i;
            // t is declared inside the loop, so each listener keeps its own toggle. Calling this
            // twice for one parent would add the toggles and listeners a second time.
            t.onValueChanged.AddListener(v => changed(t, v));
        }
        return on;
    }

    /// <summary>
    /// The page a drag ends on: a quick flick (under 0.2 s, over 120 pixels) moves one page that way;
    /// otherwise the page nearest the scroll position (halves go to the lower page).
    /// </summary>
    public static int PageAfterDrag(int current, int pages, float seconds, float movedX, float normalizedPosition)
    {
        int last = Math.Max(0, pages - 1);
        // Dragging left (negative movedX) goes to the next page: -150 pixels in 0.1 s takes page 1
        // to page 2, while on the last page it stays put.
        if (seconds < 0.2f && MathF.Abs(movedX) > 120f)
            return Math.Clamp(movedX < 0 ? current + 1 : current - 1, 0, last);
        float at = normalizedPosition * last;
        // Ceiling of at - 0.5 rounds halves down. With four pages, position 0.5 gives 1.5 and page
        // 1, while 0.55 gives 1.65 and page 2.
        int nearest = (int)MathF.Ceiling(at - 0.5f);
        // The scroll can be pulled beyond its ends, so the position may lie outside 0 to 1 and the
        // result has to be clamped.
        return Math.Clamp(nearest, 0, last);
    }
}

/// <summary>The little curves of the tap hints: a circle that pulses, a ripple that grows and fades.</summary>
public static class HomeCurves
{
    /// <summary>
    /// Starts and ends at 1, so the loop closes without a jump.
    /// </summary>
    public static AnimationCurve Pulse() => Looping(new Keyframe(0, 1f), new Keyframe(0.5f, 1.15f), new Keyframe(1f, 1f));
    public static AnimationCurve Ripple() => Looping(new Keyframe(0, 0.8f), new Keyframe(1f, 1.8f));
    /// <summary>
    /// Reaches zero just as Ripple jumps from 1.8 back to 0.8, so the jump is not seen. Keep both
    /// curves the same length.
    /// </summary>
    public static AnimationCurve Fade() => Looping(new Keyframe(0, 0.9f), new Keyframe(1f, 0f));

    static AnimationCurve Looping(params Keyframe[] keys)
    {
        // Looping both ways lets callers pass an ever-growing time: with keys from 0 to 1, 2.3
        // reads the same as 0.3.
        var c = new AnimationCurve(keys) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.Loop };
        return c;
    }
}
