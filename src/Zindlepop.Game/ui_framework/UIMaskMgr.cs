/*
 * Keeps one veil panel directly beneath the topmost pop-up. SetMaskWindow is for a pop-up being
 * shown: it orders veil and form, starts a fade-in and raises the UI camera. CancelMaskWindow is
 * for one that has hidden: it asks UIManager for the pop-up left below, then moves the veil there
 * or fades it out. Both go through StopFade, so one fade at a time writes the colour, and
 * LateUpdate keeps the veil's sorting order equal to that of the pop-up it follows.
 */
using System.Collections;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>
/// The full-screen veil under the topmost pop-up: slid under each pop-up shown, faded in to the
/// pop-up's kind, moved under the next pop-up or faded out when one hides. While a pop-up is up
/// the UI camera is raised above the other cameras.
/// </summary>
public class UIMaskMgr : MonoBehaviour
{
    static UIMaskMgr _Instance;
    static UIMaskMgr() => Runtime.OnReset(() => _Instance = null);

    public GameObject _GoCanvasRoot;
    public Transform _TraUIScriptsNode;
    public GameObject _GoTopPanel;
    public GameObject _GoMaskPanel;
    public Camera _UICamera;
    public float _OriginalUICameralDepth;

    /// <summary>
    /// Fully transparent: where fade-ins start, where fade-outs end, and the colour for kinds that
    /// ColorOf does not list.
    /// </summary>
    public Color color1 = new(0f, 0f, 0f, 0f);
    public Color color2 = new(220f / 255f, 220f / 255f, 220f / 255f, 50f / 255f);
    public Color color3 = new(0f, 0f, 0f, 0.8f);

    Coroutine _fade;
    Image _maskImage;
    // The veil draws in the drawing order of the pop-up just above it, so a screen whose canvas
    // sorts above the layers (the play screen's order 1) is covered and cannot be touched.
    Canvas _maskCanvas;
    /// <summary>
    /// Canvas of the pop-up being followed. It is null when that pop-up has none, and the veil then
    /// gives up its own sorting order.
    /// </summary>
    Canvas _coveredBy;

    public static UIMaskMgr GetInstance()
    {
        if (_Instance != null && _Instance.IsAlive) return _Instance;
        _Instance = new GameObject("_UIMaskMgr").AddComponent<UIMaskMgr>();
        return _Instance;
    }

    protected override void Awake()
    {
        _Instance = this;
        _GoCanvasRoot = GameObject.FindWithTag(SysDefine.SYS_TAG_CANVAS);
        if (_GoCanvasRoot != null)
        {
            _TraUIScriptsNode = NodeHelper.FindTheChildNode(_GoCanvasRoot, SysDefine.SYS_SCRIPTMANAGER_NODE);
            NodeHelper.AddChildNodeToParentNode(_TraUIScriptsNode, transform);
            _GoTopPanel = _GoCanvasRoot;
            _GoMaskPanel = NodeHelper.FindTheChildNode(_GoCanvasRoot, SysDefine.SYS_UIMASK_NODE)?.gameObject;
            _maskImage = _GoMaskPanel?.GetComponent<Image>();
            if (_GoMaskPanel != null)
            {
                UiSetup.EnsureCanvas(_GoMaskPanel);
                _maskCanvas = _GoMaskPanel.GetComponent<Canvas>();
            }
        }
        _UICamera = GameObject.FindWithTag(SysDefine.SYS_TAG_UICAMERA)?.GetComponent<Camera>();
        if (_UICamera == null)
        {
            Debug.LogError(GetType().FullName + "/Start()/UI_Camera is Null!,Please Check! ");
            return;
        }
        // Saved once, before any raise, so CancelMaskWindow can go back to it however often 100
        // was added.
        _OriginalUICameralDepth = _UICamera.depth;
    }

    /// <summary>The veil's colour now (transparent when there is no panel).</summary>
    public Color MaskColor => _maskImage != null ? _maskImage.color : color1;

    void SetMaskColor(Color c)
    {
        if (_maskImage != null) _maskImage.color = c;
    }

    Color ColorOf(UIFormLucenyType kind) => kind switch
    {
        UIFormLucenyType.Translucence => color2,
        UIFormLucenyType.ImPenetrable => color3,
        _ => color1,
    };

    public void SetMaskWindow(GameObject goDisplayUIForms, float time, UIFormLucenyType lucenyType)
    {
        _GoTopPanel?.transform.SetAsLastSibling();
        if (_GoMaskPanel != null)
        {
            if (lucenyType == UIFormLucenyType.Pentrate)
            {
                // This kind gets no veil, so the panel is switched off rather than made
                // transparent; an active panel could still catch touches.
                if (_GoMaskPanel.activeSelf) _GoMaskPanel.SetActive(false);
            }
            else
            {
                _GoMaskPanel.SetActive(true);
                StopFade();
                _fade = StartCoroutine(FadeIn(ColorOf(lucenyType), time));
            }
            // The veil goes last, then the form goes last, which leaves the veil just under it
            // when they are siblings. From A, veil, B, showing A gives B, veil, A.
            _GoMaskPanel.transform.SetAsLastSibling();
        }
        goDisplayUIForms?.transform.SetAsLastSibling();
        FollowOrderOf(goDisplayUIForms);
        if (_UICamera != null) _UICamera.depth += 100;
    }

    public void CancelMaskWindow(float time, bool b)
    {
        _GoTopPanel?.transform.SetAsFirstSibling();
        // The closing pop-up must already be inactive, or it would be found here as the one below.
        // HasInstance avoids creating a manager just to ask.
        var below = UIManager.HasInstance ? UIManager.GetInstance().ReturnPopRootLastActiveUI() : null;
        if (below != null && below.CurrentUIType.UIForm_LucencyType != UIFormLucenyType.Lucency)
        {
            if (_GoMaskPanel != null)
            {
                _GoMaskPanel.transform.SetAsLastSibling();
                StopFade();
                SetMaskColor(color3);
            }
            below.transform.SetAsLastSibling();
            FollowOrderOf(below.gameObject);
        }
        else if (_GoMaskPanel != null)
        {
            StopFade();
            // Starts from the present colour, so cancelling halfway through a fade-in does not
            // make the veil jump.
            _fade = StartCoroutine(FadeOut(MaskColor, time, b));
        }
        if (_UICamera != null) _UICamera.depth = _OriginalUICameralDepth;
    }

    void FollowOrderOf(GameObject form)
    {
        _coveredBy = form != null ? form.GetComponent<Canvas>() : null;
        SyncOrder();
    }

    void SyncOrder()
    {
        if (_maskCanvas == null) return;
        // The order is copied only while the followed canvas is alive and overrides sorting. A
        // pop-up at order 5 puts the veil at 5; otherwise the override is off and the order is 0.
        bool own = _coveredBy != null && _coveredBy.IsAlive && _coveredBy.overrideSorting;
        _maskCanvas.overrideSorting = own;
        _maskCanvas.sortingOrder = own ? _coveredBy.sortingOrder : 0;
    }

    // A pop-up may take its drawing order a moment after it is shown.
    protected override void LateUpdate() => SyncOrder();

    void StopFade()
    {
        if (_fade != null) StopCoroutine(_fade);
        _fade = null;
    }

    /// <summary>
    /// Time is added before the colour is set, so the last step reaches or passes the end: with
    /// time 1 and frames of 0.4 the ratios are 0.4, 0.8 and 1.2, which relies on Color.Lerp
    /// clamping. A time of 0 uses ratio 1 and avoids dividing by zero.
    /// </summary>
    IEnumerator FadeIn(Color target, float time)
    {
        float elapsed = 0f;
        while (elapsed <= time)
        {
            elapsed += Time.deltaTime;
            SetMaskColor(Color.Lerp(color1, target, time <= 0f ? 1f : elapsed / time));
            yield return null;
        }
    }

    IEnumerator FadeOut(Color from, float time, bool b)
    {
        float elapsed = 0f;
        while (elapsed <= time)
        {
            elapsed += Time.deltaTime;
            SetMaskColor(Color.Lerp(from, color1, time <= 0f ? 1f : elapsed / time));
            yield return null;
        }
        // Reached only when the fade runs to its end. If a new pop-up stops it midway, the panel
        // stays active for that pop-up's own veil.
        _GoMaskPanel?.SetActive(b);
    }
}
