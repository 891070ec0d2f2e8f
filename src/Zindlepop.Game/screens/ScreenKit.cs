using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>Colours of the game's screens: the framework's palette and a few of their own.</summary>
public static class ScreenPalette
{
    public static Color Ink => UiPalette.Ink;
    public static Color Muted => UiPalette.Muted;
    public static Color Soft => UiPalette.Soft;
    public static Color Green => UiPalette.Green;
    public static Color Orange => UiPalette.Orange;
    public static Color Pink => UiPalette.Pink;
    public static Color Blue => UiPalette.Blue;
    public static Color Purple => UiPalette.Purple;
    public static Color LabelShade => UiPalette.LabelShade;
    public static readonly Color Card = Color.white;
    public static readonly Color Teal = UiArt.Hex("2EC4B6");
    public static readonly Color Grey = UiArt.Hex("B8C0CC");
    public static readonly Color Clear = new(1, 1, 1, 0);
}

/// <summary>The pictures the screens show: UI icons by name and sprites of textures, made once and kept.</summary>
public static class ScreenArt
{
    public const string UiFolder = "Image/UI/";
    static readonly Dictionary<string, Sprite> s_icons = new();
    static readonly Dictionary<Texture2D, Sprite> s_ofTexture = new(ReferenceEqualityComparer.Instance);
    static ScreenArt() => Runtime.OnReset(() => { s_icons.Clear(); s_ofTexture.Clear(); });

    /// <summary>The UI picture "Image/UI/" + <paramref name="name"/>; null (logged once) when there is none.</summary>
    public static Sprite Icon(string name)
    {
        if (s_icons.TryGetValue(name, out var s) && (s == null || s.IsAlive)) return s;
        var tex = Resources.LoadQuiet<Texture2D>(UiFolder + name);
        if (tex == null) Debug.LogWarning("~~~UI picture missing: " + UiFolder + name);
        return s_icons[name] = tex == null ? null : Sprite.Create(tex);
    }

    /// <summary>A sprite showing all of <paramref name="tex"/> (null for null or a non-2D texture).</summary>
    public static Sprite Of(Texture tex)
    {
        if (tex is not Texture2D t || !t.IsAlive) return null;
        if (s_ofTexture.TryGetValue(t, out var s) && s.IsAlive) return s;
        return s_ofTexture[t] = Sprite.Create(t);
    }
}

/// <summary>
/// Pieces the game's screens are built from: round icon buttons, pills, cards, count badges and
/// dialogs, all with the hover lift and pointing-hand cursor of the desktop.
/// </summary>
public static class ScreenKit
{
    /// <summary>A round icon button (the icon is the picture and the hit area).</summary>
    public static UiNode IconButton(string name, UiLayout layout, string icon, params object[] children) =>
        Node(name, layout, Img(ScreenArt.Icon(icon), Color.white, raycast: true), Btn(0.92f), With<HoverLift>(), children);

    /// <summary>A pill button with a white label.</summary>
    public static UiNode Pill(string name, UiLayout layout, string label, Color color, int size = 44, params object[] children) =>
        Node(name, layout, Rounded(color, 55, raycast: true), Btn(), With<HoverLift>(),
            Node("Shine", TopBand(22, -8, 32), Rounded(new Color(1, 1, 1, 0.28f), 11)),
            Node("Label", Stretch, Txt(label, size, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2.5f)),
            children);

    /// <summary>A white card with a soft shadow.</summary>
    public static UiNode Card(string name, UiLayout layout, float radius, params object[] content) =>
        Node(name, layout, ShadowOf(radius), Node("Face", Stretch, Rounded(ScreenPalette.Card, radius)), content);

    /// <summary>A small round badge with a count ("∞", "x999") at a corner of a button.</summary>
    public static UiNode Badge(string name, UiLayout layout, Color color, string text) =>
        Node(name, layout, Rounded(color, 28),
            Node("TextNum", Stretch, Txt(text, 30, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)));

    /// <summary>A label under a tool button.</summary>
    public static UiNode Caption(string name, UiLayout layout, string text, int size = 28) =>
        Node(name, layout, Txt(text, size, Color.white, bold: true), LabelShadow(new Color(0.25f, 0.15f, 0.45f, 0.6f), 2.5f));

    /// <summary>
    /// A dialog over a dimmed screen: a white panel with a coloured ribbon title "TextTittle" and a
    /// round close button "BtnClose" at its corner; the content goes in "Body".
    /// </summary>
    public static UiNode Dialog(string name, float width, float height, Color accent, string title, bool closeButton, params object[] content) =>
        Node(name, Box(width, height), FitInside(70, 50, 50),
            ShadowOf(56, alpha: 0.3f, dy: -16),
            Node("Face", Stretch, Rounded(ScreenPalette.Card, 56, raycast: true)),
            Node("Ribbon", TopBand(140, 0), Rounded(accent, 56),
                Node("TextTittle", Fill(90, 0, 90, 0), Txt(title, 56, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 3f))),
            Node("Body", Fill(50, 40, 50, 170), content),
            closeButton ? IconButton("BtnClose", At(UiAnchor.TopRight, 34, 34, 110, 110), "btn_close") : null);

    /// <summary>The pop-in and shrink-out animations of a dialog panel.</summary>
    public static UiPart PopAnimations(string panelPath) => Then(g =>
    {
        var panel = (RectTransform)g.transform.Find(panelPath);
        var show = g.AddComponent<UIAnim>();
        show.str = "show";
        show.list.Add(new UI_AnimData { rectT = panel, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.16f, startScale = 0.7f, targetScale = 1.04f }, new UI_ScaleData { timer = 0.06f, startScale = 1.04f, targetScale = 1f } } });
        var hide = g.AddComponent<UIAnim>();
        hide.str = "hide";
        hide.list.Add(new UI_AnimData { rectT = panel, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.1f, startScale = 1f, targetScale = 0.7f } } });
    });

    /// <summary>Whole-number percent of a 0..1 progress, rounded down ("99%" at 0.999).</summary>
    public static string Percent(float progress) => (int)MathF.Floor(Mathf.Clamp01(progress) * 100f + 1e-4f) + "%";

    /// <summary>The rotation of a preview angle: the tilt first, then the turn about its own up and forward axes.</summary>
    public static Quaternion PreviewRotation(Vector3 a) =>
        Quaternion.Normalize(Rotations.Euler(a.X, 0, 0) * Rotations.Euler(0, a.Y, 0) * Rotations.Euler(0, 0, a.Z));

    /// <summary>True when the screen is at least twice as tall as wide (whole-number ratio, as phones are sorted).</summary>
    public static bool IsTallScreen => Screen.width > 0 && Screen.height / Screen.width >= 2;

    public static T Find<T>(GameObject root, string name) where T : class => NodeHelper.GetTheChildNodeComponetScripts<T>(root, name);

    /// <summary>A label under root given its text in the current language's face; a missing label is skipped.</summary>
    public static void SetLabel(GameObject root, string node, string text)
    {
        var t = NodeHelper.FindTheChildNode(root, node)?.gameObject.GetComponent<Text>();
        if (t == null) return;
        LanguageMgr.GetInstance().SetFont(t);
        t.text = text;
    }

    public static GameObject FindGo(GameObject root, string name)
    {
        var t = NodeHelper.FindTheChildNode(root, name);
        if (t == null) Debug.LogError("~~~" + name + "   is not found    parent :" + root.name);
        return t?.gameObject;
    }

    public static void SetActive(GameObject go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}

/// <summary>
/// Lifts a button a little while the mouse is over it and asks for the pointing-hand cursor.
/// The lift multiplies whatever scale the button has, so scale animations keep working.
/// </summary>
public class HoverLift : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    static readonly HashSet<HoverLift> s_hovered = new();
    static HoverLift() => Runtime.OnReset(() => { s_hovered.Clear(); Cursor.pointingHand = false; });

    public float lift = 1.06f;
    float _k = 1f;
    bool _inside;
    Selectable _control;

    protected override void Awake() => _control = GetComponent<Selectable>();

    bool Live => _inside && (_control == null || _control.IsInteractable());

    public void OnPointerEnter(PointerEventData e) { _inside = true; Track(); }
    public void OnPointerExit(PointerEventData e) { _inside = false; Track(); }

    void Track()
    {
        if (Live) s_hovered.Add(this); else s_hovered.Remove(this);
        Cursor.pointingHand = s_hovered.Count > 0;
    }

    protected override void OnDisable()
    {
        _inside = false;
        Track();
        if (_k != 1f) { transform.localScale /= _k; _k = 1f; }
    }

    protected override void OnDestroy() { s_hovered.Remove(this); Cursor.pointingHand = s_hovered.Count > 0; }

    protected override void Update()
    {
        if (_inside && !Live || !_inside && s_hovered.Contains(this)) Track();
        float target = Live ? lift : 1f;
        if (_k == target) return;
        float k = Mathf.Lerp(_k, target, Mathf.Clamp01(Time.unscaledDeltaTime * 16f));
        if (MathF.Abs(k - target) < 0.002f) k = target;
        transform.localScale = transform.localScale / _k * k;
        _k = k;
    }
}
