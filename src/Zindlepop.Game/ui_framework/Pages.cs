using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>A page that owns sub-pages with their own lists: it takes the horizontal drags they hand over.</summary>
public interface IScrollPage
{
    void OnPageParentOnBeginDrag(PointerEventData eventData);
    void OnPageParentOnEndDrag(PointerEventData eventData);
    void OnPageParentOnDrag(PointerEventData eventData);
}

static class PageWidth
{
    /// <summary>Pages are as wide as the UI root; their height stays.</summary>
    public static void MatchRoot(Transform t)
    {
        if (t is not RectTransform rt) return;
        var root = UIUtils.GetUGUIRoot()?.transform as RectTransform;
        if (root == null) return;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, root.rect.width);
    }
}

/// <summary>A page inside a form (a tab of a horizontal pager).</summary>
public abstract class BaseNormalPage : MonoBehaviour
{
    public ScrollRect _parentScroll;
    bool isInit;
    public bool IsInit => isInit;

    protected override void Awake()
    {
        if (!isInit)
        {
            Init();
            isInit = true;
        }
        _parentScroll = transform.parent?.gameObject.GetComponentInParent<ScrollRect>();
        PageWidth.MatchRoot(transform);
        RefreshLanguage();
    }

    protected override void Update() => onUpdate();

    public abstract void Init();
    public abstract void RefreshLanguage();
    public abstract void Refresh();
    public abstract void onUpdate();
    public virtual void InitData(object data) { }
    public virtual void OnDestory() { }
    public virtual void OnHide() { }
}

/// <summary>
/// A sub-page with its own (vertical) list. A drag that starts more sideways than up or down goes
/// to the owning page for the whole drag; any other drag scrolls the sub-page's own list.
/// </summary>
public abstract class BaseScrollPage : MonoBehaviour
{
    bool isInit;
    public bool IsInit => isInit;
    public IScrollPage _parentScroll;
    public ScrollRect _selfScroll;
    public bool _isScrollH;

    protected override void Awake() => RefreshLanguage();

    protected override void Update() => onUpdate();

    public void Init(IScrollPage parentScroll)
    {
        if (isInit) return;
        _parentScroll = parentScroll;
        _selfScroll = GetComponentInChildren<ScrollRect>(true);
        Init();
        isInit = true;
        PageWidth.MatchRoot(transform);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.delta;
        _isScrollH = MathF.Abs(d.X) > MathF.Abs(d.Y);
        if (_isScrollH) _parentScroll?.OnPageParentOnBeginDrag(eventData);
        else _selfScroll?.OnBeginDrag(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_isScrollH) _parentScroll?.OnPageParentOnEndDrag(eventData);
        else _selfScroll?.OnEndDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_isScrollH) _parentScroll?.OnPageParentOnDrag(eventData);
        else _selfScroll?.OnDrag(eventData);
    }

    public abstract void Init();
    public abstract void RefreshLanguage();
    public abstract void Refresh();
    public abstract void onUpdate();
    public virtual void InitData(object data) { }
    public virtual void OnDestory() { }
    public virtual void OnHide() { }
}

/// <summary>On a list item: its drags go to the enclosing sub-page, so they are handed over like the list's own.</summary>
public class ScrollItemHelper : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public BaseScrollPage _page;

    protected override void Awake() => _page = GetComponentInParent<BaseScrollPage>();

    public void OnBeginDrag(PointerEventData eventData) => _page?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => _page?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => _page?.OnEndDrag(eventData);
}

/// <summary>Keeps a text node as tall as its text, and its parent 10 units taller.</summary>
public class UGUI_AutoTextHeight : MonoBehaviour
{
    public string text;
    Text _label;

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        Fit();
    }

    protected override void Update()
    {
        if (_label != null && _label.text != text) Fit();
    }

    void Fit()
    {
        if (_label == null) return;
        text = _label.text;
        float h = _label.preferredHeight;
        if (transform is RectTransform rt) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        if (transform.parent is RectTransform prt) prt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h + 10f);
    }
}
