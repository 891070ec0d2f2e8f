using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>A rectangle the guide screen highlights in one step of the strong guide.</summary>
public class GuideConfig : MonoBehaviour
{
    public RectTransform MaskRect => transform as RectTransform;
}

/// <summary>
/// The holes of the guide's dark cover, in screen fractions from the lower left. It draws nothing
/// itself; it takes every pointer hit outside its shapes, so only the holes reach what is below.
/// </summary>
public class MutiRect : MaskableGraphic, ICanvasRaycastFilter
{
    public readonly List<Rect> m_RectList = new();
    public readonly List<Vector3> m_CircleList = new();

    public void Clear()
    {
        m_RectList.Clear();
        m_CircleList.Clear();
        SetVerticesDirty();
    }

    public void AddRect(Rect r)
    {
        m_RectList.Add(r);
        SetVerticesDirty();
    }

    public void AddCircle(Vector2 center, float radius)
    {
        m_CircleList.Add(new Vector3(center.X, center.Y, radius));
        SetVerticesDirty();
    }

    /// <summary>True when the screen fraction lies in one of the holes (circle radii are fractions of the width).</summary>
    public bool InHole(Vector2 f)
    {
        foreach (var r in m_RectList)
            if (f.X >= r.xMin && f.X <= r.xMax && f.Y >= r.yMin && f.Y <= r.yMax) return true;
        float aspect = Screen.width > 0 ? (float)Screen.height / Screen.width : 1f;
        foreach (var c in m_CircleList)
        {
            float dx = f.X - c.X, dy = (f.Y - c.Y) * aspect;
            if (dx * dx + dy * dy <= c.Z * c.Z) return true;
        }
        return false;
    }

    public static Vector2 Fraction(Vector2 screenPoint) =>
        new(Screen.width > 0 ? screenPoint.X / Screen.width : 0, Screen.height > 0 ? screenPoint.Y / Screen.height : 0);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => !InHole(Fraction(screenPoint));

    // Its own picture is the clear full rectangle (clear pictures still take the pointer).
}

/// <summary>
/// The guide's dark full-screen picture, drawn everywhere but inside the holes of its
/// <see cref="MutiRect"/> (all of the screen while that is off); it catches the pointer where it is drawn.
/// </summary>
public class RevertMask : MaskableGraphic, ICanvasRaycastFilter
{
    public MutiRect _holes;
    /// <summary>Corner radius of the rectangular holes, in the picture's units (0: square corners), so a hole can take the shape of a card.</summary>
    public float holeCorner;
    int _shapes = -1;

    bool HolesOn => _holes != null && _holes.enabled && _holes.gameObject.activeInHierarchy;

    protected override bool NeedsRebuild()
    {
        int n = HolesOn ? _holes.m_RectList.Count * 31 + _holes.m_CircleList.Count + 1 : 0;
        if (n == _shapes && !HolesOn) return false;
        _shapes = n;
        return HolesOn; // the holes may move every frame (they follow the gallery card)
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => !(HolesOn && _holes.InHole(MutiRect.Fraction(screenPoint)));

    static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c)
    {
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, Vector2.Zero);
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        Color32 c = color;
        if (!HolesOn)
        {
            Quad(vh, r.min, r.max, c);
            return;
        }
        // Holes in local units: the picture covers the screen, so a fraction maps straight onto it.
        Vector2 Local(float fx, float fy) => new(r.xMin + fx * r.width, r.yMin + fy * r.height);
        var holes = new List<(Vector2 min, Vector2 max)>();
        foreach (var h in _holes.m_RectList) holes.Add((Local(h.xMin, h.yMin), Local(h.xMax, h.yMax)));
        int rects = holes.Count;
        var circles = new List<(Vector2 centre, float radius)>();
        foreach (var cc in _holes.m_CircleList)
        {
            var centre = Local(cc.X, cc.Y);
            float radius = cc.Z * r.width;
            circles.Add((centre, radius));
            holes.Add((centre - new Vector2(radius), centre + new Vector2(radius)));
        }
        // The screen cut along every hole edge into cells; the cells outside all holes are drawn.
        var xs = new SortedSet<float> { r.xMin, r.xMax };
        var ys = new SortedSet<float> { r.yMin, r.yMax };
        foreach (var (min, max) in holes)
        {
            xs.Add(Math.Clamp(min.X, r.xMin, r.xMax)); xs.Add(Math.Clamp(max.X, r.xMin, r.xMax));
            ys.Add(Math.Clamp(min.Y, r.yMin, r.yMax)); ys.Add(Math.Clamp(max.Y, r.yMin, r.yMax));
        }
        var xa = xs.ToArray();
        var ya = ys.ToArray();
        for (int i = 0; i + 1 < xa.Length; i++)
            for (int j = 0; j + 1 < ya.Length; j++)
            {
                var mid = new Vector2((xa[i] + xa[i + 1]) / 2, (ya[j] + ya[j + 1]) / 2);
                if (holes.Any(h => mid.X > h.min.X && mid.X < h.max.X && mid.Y > h.min.Y && mid.Y < h.max.Y)) continue;
                Quad(vh, new Vector2(xa[i], ya[j]), new Vector2(xa[i + 1], ya[j + 1]), c);
            }
        // Rounded corners: each corner of a rectangle covered again from the corner out to its arc.
        for (int i = 0; i < rects && holeCorner > 0; i++)
        {
            var (min, max) = holes[i];
            float rc = MathF.Min(holeCorner, MathF.Min(max.X - min.X, max.Y - min.Y) / 2);
            if (rc <= 0) continue;
            foreach (var (corner, sx, sy) in new[] { (min, 1f, 1f), (new Vector2(max.X, min.Y), -1f, 1f), (max, -1f, -1f), (new Vector2(min.X, max.Y), 1f, -1f) })
            {
                var centre = corner + new Vector2(sx * rc, sy * rc);
                const int n = 8;
                for (int k = 0; k < n; k++)
                {
                    float a0 = k * MathF.PI / 2 / n, a1 = (k + 1) * MathF.PI / 2 / n;
                    var p0 = centre - new Vector2(sx * MathF.Cos(a0), sy * MathF.Sin(a0)) * rc;
                    var p1 = centre - new Vector2(sx * MathF.Cos(a1), sy * MathF.Sin(a1)) * rc;
                    int v = vh.currentVertCount;
                    vh.AddVert(new Vector3(corner, 0), c, Vector2.Zero);
                    vh.AddVert(new Vector3(p0, 0), c, Vector2.Zero);
                    vh.AddVert(new Vector3(p1, 0), c, Vector2.Zero);
                    vh.AddTriangle(v, v + 1, v + 2);
                }
            }
        }
        // A circle's square minus its disc: quads from the rim out to the square along 32 rays.
        foreach (var (centre, radius) in circles)
        {
            const int n = 32;
            for (int k = 0; k < n; k++)
            {
                float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                var p0 = centre + d0 * radius;
                var p1 = centre + d1 * radius;
                var q0 = centre + d0 * (radius / MathF.Max(MathF.Abs(d0.X), MathF.Abs(d0.Y)));
                var q1 = centre + d1 * (radius / MathF.Max(MathF.Abs(d1.X), MathF.Abs(d1.Y)));
                int s = vh.currentVertCount;
                vh.AddVert(new Vector3(p0, 0), c, Vector2.Zero);
                vh.AddVert(new Vector3(q0, 0), c, Vector2.Zero);
                vh.AddVert(new Vector3(q1, 0), c, Vector2.Zero);
                vh.AddVert(new Vector3(p1, 0), c, Vector2.Zero);
                vh.AddTriangle(s, s + 1, s + 2);
                vh.AddTriangle(s + 2, s + 3, s);
            }
        }
    }
}

/// <summary>
/// The guide screen "Guide": a dark cover with a hole where the player must act in the current
/// step of the strong guide, an animated hand or pulsing circles there, and a short hint. It
/// follows the guide's step by itself and closes when the guide ends.
/// </summary>
public class UI_IF_Guide : BaseUIForm
{
    public AnimationCurve Click1 = HomeCurves.Pulse(), Click2 = HomeCurves.Ripple(), ClickColor = HomeCurves.Fade();
    public AnimationCurve FingerMove = Loop(new Keyframe(0, -1f), new Keyframe(0.75f, 1f), new Keyframe(1.5f, -1f));
    public AnimationCurve ScaleBigMove = Loop(new Keyframe(0, 0.2f), new Keyframe(1f, 1f), new Keyframe(1.4f, 1f));
    public AnimationCurve ScaleSmallMove = Loop(new Keyframe(0, -1f), new Keyframe(1f, -0.2f), new Keyframe(1.4f, -0.2f));
    public float fingerScale = 1f;
    public GuideConfig[] Guides = Array.Empty<GuideConfig>();

    public MutiRect m_mutiRect;
    public RevertMask m_RevertMask;
    public RectTransform _click;
    public Image _imgClick1, _imgClick2;
    public GameObject _silde;
    public Image _imgSilde;
    public GameObject _scale;
    public Image _imgScale1, _imgScale2;
    public GameObject _scaleArrowBig, _scaleArrowSmall;
    public Transform _center;
    public Text _tips;
    public int curIndex = -1;
    public float time;
    bool _laying;

    static AnimationCurve Loop(params Keyframe[] keys) => new(keys) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.Loop };

    static SNewbieGuideInfo Info => PX_NewbieGuide.HasInstance ? PX_NewbieGuide._instance._guideInfo : null;
    public static int Step => Info?._guideStart ?? -1;

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Fixed;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.Pentrate;
        // Over the play screen (which draws at order 1) and under the pop-up dialogs (2 and up).
        var canvas = GetComponent<Canvas>();
        if (canvas != null) { canvas.overrideSorting = true; canvas.sortingOrder = 1; }
        RigisterButtonObjectEvent("Click", _ => OnClickFinger());
        var go = gameObject;
        m_mutiRect = ScreenKit.Find<MutiRect>(go, "Mask");
        m_RevertMask = ScreenKit.Find<RevertMask>(go, "RevertMask");
        _click = ScreenKit.FindGo(go, "Click")?.transform as RectTransform;
        _imgClick1 = ScreenKit.Find<Image>(go, "Click1");
        _imgClick2 = ScreenKit.Find<Image>(go, "Click2");
        _silde = ScreenKit.FindGo(go, "Slide");
        _imgSilde = ScreenKit.Find<Image>(go, "SlideImage");
        _scale = ScreenKit.FindGo(go, "Scale");
        _imgScale1 = ScreenKit.Find<Image>(go, "Scale1");
        _imgScale2 = ScreenKit.Find<Image>(go, "Scale2");
        _scaleArrowBig = ScreenKit.FindGo(go, "ScaleArrowBig");
        _scaleArrowSmall = ScreenKit.FindGo(go, "ScaleArrowSmall");
        _center = NodeHelper.FindTheChildNode(go, "center");
        _tips = ScreenKit.Find<Text>(go, "TextGuideTips");
        var markers = NodeHelper.FindTheChildNode(go, "Guides");
        if (markers != null)
            Guides = Enumerable.Range(0, markers.childCount).Select(i => markers.GetChild(i).gameObject.GetComponent<GuideConfig>()).ToArray();
        if (m_RevertMask != null) m_RevertMask._holes = m_mutiRect;
        if (_scale != null) EventTriggerListener.Get(_scale).onDrag += PinchByDrag;
    }

    public override void RefreshLanguage() => ShowTip();
    public override void Refresh() { }
    public override void OnHide() { }

    void ShowTip()
    {
        if (_tips == null) return;
        int s = curIndex;
        _tips.text = s is >= 0 and <= 5 ? HomeText.Get(270 + s) : "";
        _tips.transform.parent.gameObject.SetActive(s is >= 0 and <= 5);
    }

    public override void onUpdate()
    {
        if (!IsShow()) return;
        int step = Step;
        if (step == -1)
        {
            UI_Diplomats._instance.CheckGuide();
            CloseUIForm(SysDefine.UI_Path_Guide);
            return;
        }
        // Painting entered some other way with the guide at its start: nothing to point at; the
        // home screen opens the guide again when it is shown.
        if (!StepScreenShown(step))
        {
            CloseUIForm(SysDefine.UI_Path_Guide);
            return;
        }
        if (step != curIndex && !_laying) StartCoroutine(LayOut(step));
        bool live = !OtherFormOnTop();
        if (live != _live) Suspend(!live);
        if (curIndex == 0 && live) FollowFirstItem();
        // The model page may still be moving into place: the zone keeps to its paint button.
        if (curIndex == 1 && live) PlaceOverPaintButton();
        if (live) PlaceTip();
        Animate();
    }

    RectTransform _tipBox, _tipTail;
    Vector2 _tipRest;
    bool _tipRestKept;

    /// <summary>
    /// The first two steps' bubble stands beside the tap zone (under the first card, over the paint
    /// button), anywhere on the screen but clear of what the zone points at and of the screen's title,
    /// its tail pointing at the zone; later steps keep its place under the play screen's back button.
    /// </summary>
    void PlaceTip()
    {
        _tipBox ??= _tips?.transform.parent as RectTransform;
        if (_tipBox == null || _tipBox.parent is not RectTransform column || _click == null) return;
        _tipTail ??= NodeHelper.FindTheChildNode(_tipBox.gameObject, "Tail") as RectTransform;
        if (!_tipRestKept) { _tipRest = _tipBox.anchoredPosition; _tipRestKept = true; }
        RectTransform target = curIndex switch
        {
            0 => _click.parent as RectTransform,
            1 => _click,
            _ => null,
        };
        if (target == null || !_tipBox.gameObject.activeSelf)
        {
            _tipBox.anchoredPosition = _tipRest;
            ScreenKit.SetActive(_tipTail?.gameObject, false);
            return;
        }
        var c = new Vector3[4];
        target.GetWorldCorners(c);
        Vector3 lo = column.InverseTransformPoint(c[0]), hi = column.InverseTransformPoint(c[2]);
        // The whole screen is the room (a wide window's centred column is narrower than the gallery).
        var room = column.rect;
        if (transform is RectTransform screen)
        {
            screen.GetWorldCorners(c);
            Vector3 a = column.InverseTransformPoint(c[0]), b = column.InverseTransformPoint(c[2]);
            room = Rect.MinMax(a.X, a.Y, b.X, b.Y);
        }
        var r = _tipBox.rect;
        bool below = (lo.Y + hi.Y) / 2 > room.center.Y;
        // Over the paint button the model page's own tip pill may stand: above that too (the bubble
        // then stands apart from the zone, and a tail would point at the pill).
        bool apart = false;
        if (curIndex == 1 && ShownUploadNode("TextTips") is { } pill)
        {
            pill.GetWorldCorners(c);
            float top = column.InverseTransformPoint(c[2]).Y - TipGap / 2;
            apart = top > hi.Y;
            hi.Y = MathF.Max(hi.Y, top);
        }
        // Pivot position for the bubble's top (below the zone) or bottom (above it), centred on it.
        float y = below ? lo.Y - TipGap - r.yMax : hi.Y + TipGap - r.yMin;
        float x = (lo.X + hi.X) / 2 - (r.xMin + r.xMax) / 2;
        x = Math.Clamp(x, room.xMin + TipInset - r.xMin, Math.Max(room.xMin + TipInset - r.xMin, room.xMax - TipInset - r.xMax));
        var at = _tipBox.localPosition;
        _tipBox.anchoredPosition += new Vector2(x - at.X, y - at.Y);
        ScreenKit.SetActive(_tipTail?.gameObject, !apart);
        if (_tipTail == null || apart) return;
        // The tail leaves the bubble's edge towards the zone, under the zone's middle as far as the bubble reaches.
        float tx = Math.Clamp((lo.X + hi.X) / 2 - x, r.xMin + TipTailInset, Math.Max(r.xMin + TipTailInset, r.xMax - TipTailInset));
        // Its root tucked under the picture's rim (the body's edge stands in from the rectangle's).
        _tipTail.localPosition = new Vector3(tx, below ? r.yMax - 16f : r.yMin + 26f, 0);
        _tipTail.localRotation = Rotations.Euler(0, 0, below ? 180 : 0);
    }

    const float TipTailInset = 70f;
    const float TipGap = 60f, TipInset = 30f;

    bool _live = true;

    /// <summary>The first step points at the home screen, the second at the model page before painting.</summary>
    static bool StepScreenShown(int s)
    {
        var state = PX_Game.HasInstance ? PX_Game._instance.GameState : EGameState.None;
        return s switch
        {
            0 => UI_Diplomats._instance.IsShown(SysDefine.UI_PATH_MAINPAGE1),
            1 => state != EGameState.Playing && state != EGameState.GameMain,
            _ => true,
        };
    }

    /// <summary>A pop-up or another fixed form (a dialog, a developer form) is up: it takes the input until it closes.</summary>
    bool OtherFormOnTop()
    {
        foreach (var (name, form) in UIManager.GetInstance().ShownForms())
            if (form != this && form.CurrentUIType.UIForms_Type is UIFormType.Fixed or UIFormType.PopUp) return true;
        return false;
    }

    void Suspend(bool off)
    {
        _live = !off;
        if (off)
        {
            SetMask(m_mutiRect, false);
            SetMask(m_RevertMask, false);
            if (_click != null) _click.gameObject.SetActive(false);
            if (_tips != null) _tips.transform.parent.gameObject.SetActive(false);
        }
        else if (curIndex >= 0)
        {
            Place(curIndex);
            ShowTip();
        }
    }

    IEnumerator LayOut(int s)
    {
        _laying = true;
        try
        {
            if (s is 1 or 2) yield return new WaitForSeconds(0.2f);
            else yield return null;
            if (Step != s) yield break;
            if (!Place(s)) yield break;
            curIndex = s;
            time = 0.5f;
            ShowTip();
            _live = true;
            if (OtherFormOnTop()) Suspend(true);
        }
        finally { _laying = false; }
    }

    /// <summary>Lays out the hint of step <paramref name="s"/>; false when its target is not there yet (tried again next frame).</summary>
    bool Place(int s)
    {
        if (_click == null || _center == null) return false;
        var marker = s < Guides.Length ? Guides[s] : null;
        _click.SetParent(_center, false);
        if (marker != null)
        {
            _click.position = marker.transform.position;
            _click.sizeDelta = marker.MaskRect.rect.size;
        }
        _click.gameObject.SetActive(true);
        _click.localPosition = new Vector3(_click.localPosition.X, _click.localPosition.Y, _click.localPosition.Z - 1000);
        SetMask(m_RevertMask, true);
        switch (s)
        {
            case 0:
            {
                ScreenKit.SetActive(_silde, false);
                ScreenKit.SetActive(_scale, false);
                _click.sizeDelta = Vector2.Zero;
                var home = UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1;
                var page = home?.GetModelPage();
                var gallery = page?.PageList.OfType<UI_SP_GalleryPage>().FirstOrDefault();
                var first = gallery?.ItemList.FirstOrDefault();
                if (first == null) return false;
                // The first card in view: the models tab, the gallery, its top.
                if (home.TargetPageIndex != 0) home.SelectBottomToggle(0);
                if (page.TargetPageIndex != 0) page.SelectSubPage(0);
                if (gallery.sr != null) gallery.sr.verticalNormalizedPosition = 1f;
                var rt = (RectTransform)first.transform;
                _click.SetParent(first.transform, false);
                _click.anchorMin = _click.anchorMax = new Vector2(0, 1);
                _click.localPosition = new Vector3(rt.rect.center.X, rt.rect.center.Y, 0);
                PlaceCircles(new Vector3(0, -40, 0), new Vector3(50, -50, 0));
                SetMask(m_RevertMask, false);
                // No darkening, but only the card takes the tap.
                SetMask(m_mutiRect, true);
                FollowFirstItem();
                break;
            }
            case 1:
                ScreenKit.SetActive(_silde, false);
                ScreenKit.SetActive(_scale, false);
                // The hand to the right, so the button's caption under it stays readable.
                PlaceCircles(Vector3.Zero, new Vector3(105, -45, 0));
                PlaceOverPaintButton();
                // Dark all over; only the tap zone over the paint button takes the press.
                SetMask(m_mutiRect, false);
                break;
            case 2:
            case 3:
                _click.gameObject.SetActive(false);
                ScreenKit.SetActive(_scale, false);
                ScreenKit.SetActive(_silde, true);
                if (_silde != null) _silde.transform.localRotation = Rotations.Euler(0, 0, s == 2 ? 0 : 90);
                // The hand itself stays upright while its path turns.
                if (_imgSilde != null) _imgSilde.transform.localRotation = Rotations.Euler(0, 0, s == 2 ? 0 : -90);
                SetMask(m_mutiRect, false);
                if (m_mutiRect != null)
                {
                    m_mutiRect.Clear();
                    if (marker != null) m_mutiRect.AddRect(ScreenFraction(marker.MaskRect));
                }
                SetMask(m_mutiRect, true);
                break;
            default:
                SetMask(m_mutiRect, false);
                _click.gameObject.SetActive(false);
                ScreenKit.SetActive(_silde, false);
                ScreenKit.SetActive(_scale, true);
                ScreenKit.SetActive(_scaleArrowBig, s == 4);
                ScreenKit.SetActive(_scaleArrowSmall, s == 5);
                break;
        }
        m_RevertMask?.SetVerticesDirty();
        return true;
    }

    /// <summary>Over the upload form's paint button when that form shows one, else at the step's marker.</summary>
    void PlaceOverPaintButton()
    {
        var btn = ShownUploadNode("BtnZindle");
        if (btn == null) return;
        _click.position = btn.TransformPoint(new Vector3(btn.rect.center, 0));
        _click.sizeDelta = btn.rect.size;
    }

    /// <summary>A shown node of the upload form (the model page) when that form is up.</summary>
    static RectTransform ShownUploadNode(string name)
    {
        var upload = UIManager.GetInstance().GetUI(SysDefine.UI_PATH_UPLOADMODEL);
        var node = upload != null && upload.IsShow() ? NodeHelper.FindTheChildNode(upload.gameObject, name) as RectTransform : null;
        return node != null && node.gameObject.activeInHierarchy ? node : null;
    }

    void PlaceCircles(Vector3 at, Vector3 hand)
    {
        if (_imgClick1 != null) _imgClick1.transform.localPosition = at;
        if (_imgClick2 != null) _imgClick2.transform.localPosition = at;
        if (NodeHelper.FindTheChildNode(_click.gameObject, "Finger1") is { } finger) finger.localPosition = at + hand;
    }

    /// <summary>In the first step the hole is the first gallery card, wherever it is now.</summary>
    void FollowFirstItem()
    {
        if (m_mutiRect == null || _click == null || _click.parent is not RectTransform item) return;
        var r = ScreenRect(item);
        m_mutiRect.m_RectList.Clear();
        m_mutiRect.m_CircleList.Clear();
        m_mutiRect.AddRect(r);
    }

    static Rect ScreenRect(RectTransform rt)
    {
        var s = rt.ScreenRect();
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        return new Rect(s.xMin / w, s.yMin / h, s.width / w, s.height / h);
    }

    /// <summary>A marker's rectangle as screen fractions, from where it is laid out on screen now.</summary>
    public static Rect ScreenFraction(RectTransform marker) => ScreenRect(marker);

    static void SetMask(Behaviour b, bool on)
    {
        if (b != null) b.enabled = on;
    }

    void Animate()
    {
        time += Time.deltaTime;
        switch (curIndex)
        {
            case 2:
            case 3:
                if (_imgSilde != null) _imgSilde.transform.localPosition = new Vector3(1, 0, 0) * FingerMove.Evaluate(time) * 250f;
                break;
            case 4:
                if (_imgScale1 != null) _imgScale1.transform.localPosition = new Vector3(1, 0, 0) * ScaleBigMove.Evaluate(time) * 250f;
                if (_imgScale2 != null) _imgScale2.transform.localPosition = new Vector3(-1, 0, 0) * ScaleBigMove.Evaluate(time) * 250f;
                break;
            case 5:
                if (_imgScale1 != null) _imgScale1.transform.localPosition = new Vector3(1, 0, 0) * ScaleSmallMove.Evaluate(time) * -250f;
                if (_imgScale2 != null) _imgScale2.transform.localPosition = new Vector3(-1, 0, 0) * ScaleSmallMove.Evaluate(time) * -250f;
                break;
            default:
                if (_imgClick1 != null) _imgClick1.transform.localScale = Vector3.One * Click1.Evaluate(time);
                if (_imgClick2 != null)
                {
                    _imgClick2.transform.localScale = Vector3.One * Click2.Evaluate(time);
                    _imgClick2.color = new Color(1, 1, 1, ClickColor.Evaluate(time));
                }
                break;
        }
    }

    public void OnClickFinger()
    {
        int s = Step;
        if (s == -1) return;
        if (s == 0)
        {
            var first = PX_SceneModelManager._instance._unlockSceneModelList.FirstOrDefault();
            if (first != null) PX_Game._instance.SelectTotalModel(first);
        }
        else if (s == 1) PX_Game._instance.EnterLevel();
        PX_NewbieGuide._instance.StrongGuideContinue();
    }

    /// <summary>
    /// A mouse has no pinch: dragging over the pinch hint spreads (right) or closes (left) the
    /// fingers, zooming the camera as a pinch would.
    /// </summary>
    void PinchByDrag(PointerEventData e)
    {
        if (!PX_CameraMove.HasInstance) return;
        var cam = PX_CameraMove._instance;
        float units = e.delta.X / Math.Max(0.01f, UIUtils.GetUGUIRoot()?.transform.lossyScale.X ?? 1f);
        cam._zoom = Mathf.Clamp(cam._zoom + units * 0.01f, cam._minZoomValue, cam._maxZoomValue);
        PX_NewbieGuide._instance.RefreshScaleValue(cam._zoom);
    }

    // --- template ---------------------------------------------------------------------------------

    static UiNode Marker(string name, UiLayout layout) => Node(name, layout, With<GuideConfig>());

    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_Path_Guide, Stretch,
            Node("Mask", Stretch, With<MutiRect>(m => { m.color = new Color(0, 0, 0, 0); m.enabled = false; })),
            Node("RevertMask", Stretch, With<RevertMask>(m => { m.color = new Color(0.08f, 0.04f, 0.2f, 0.62f); m.holeCorner = 48f; m.enabled = false; })),
            Node("Guides", Stretch,
                Marker("Step0", Box(10, 10)),
                Marker("Step1", At(UiAnchor.Bottom, 0, 330, 380, 150)),
                Marker("Step2", Box(960, 1000, 0, 60)),
                Marker("Step3", Box(960, 1000, 0, 60)),
                Marker("Step4", Box(960, 1000, 0, 60)),
                Marker("Step5", Box(960, 1000, 0, 60))),
            Node("center", Stretch,
                Node("Click", Box(380, 150), Inactive, Flat(new Color(1, 1, 1, 0), raycast: true), Btn(1f),
                    Node("Click2", Box(190, 190), Img(ScreenArt.Icon("ring"), Color.white)),
                    Node("Click1", Box(130, 130), Img(ScreenArt.Icon("ring"), UiArt.Hex("FFB0D0"))),
                    Node("Finger1", At(UiAnchor.Center, 50, -90, 150, 150), Img(ScreenArt.Icon("finger"), Color.white))),
                Node("Slide", Box(960, 1000, 0, 60), Inactive, Flat(new Color(1, 1, 1, 0), raycast: true),
                    Node("SlideImage", Box(180, 180), Img(ScreenArt.Icon("finger"), Color.white))),
                Node("Scale", Box(960, 1000, 0, 60), Inactive, Flat(new Color(1, 1, 1, 0), raycast: true),
                    Node("ScaleArrowBig", Box(260, 260), Img(ScreenArt.Icon("arrows_out"), Color.white)),
                    Node("ScaleArrowSmall", Box(260, 260), Img(ScreenArt.Icon("arrows_in"), Color.white)),
                    Node("Scale1", Box(170, 170), Img(ScreenArt.Icon("finger"), Color.white)),
                    Node("Scale2", Box(170, 170), Img(ScreenArt.Icon("finger"), Color.white)))),
            Node("TipColumn", Column(),
                // Left of the play screen's preview card, under its back button and title.
                Node("GuideTips", At(UiAnchor.TopLeft, 40, -190, 680, 140), Inactive,
                    ShadowOf(42, 18, 0.2f, -6),
                    Node("Face", Stretch, Img(Zindlepop.Artwork.ArtworkAssets.Sprite("Image/UI/bubble_body"), Color.white), Do(g => g.GetComponent<Image>().type = Image.Type.Sliced)),
                    // Pivot at the tail's root: turned half round it points up at a zone above the bubble.
                    Node("Tail", new UiLayout { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 1f), sizeDelta = new(72, 54) },
                        Img(ScreenArt.Icon("bubble_tail"), Color.white), Inactive),
                    Node("TextGuideTips", Fill(40, 10, 40, 10), Txt("", 42, ScreenPalette.Ink, bold: true, wrap: true)))),
            Do(g => g.AddComponent<UI_IF_Guide>())).Build();
}
