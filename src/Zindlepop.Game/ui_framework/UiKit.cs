using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace SUIFW;

/// <summary>Colours of the framework's own forms: bright, soft and friendly.</summary>
public static class UiPalette
{
    public static readonly Color Ink = UiArt.Hex("4B3B8F");
    public static readonly Color Muted = UiArt.Hex("8A80B8");
    public static readonly Color Card = UiArt.Hex("FFFFFF");
    public static readonly Color Soft = UiArt.Hex("F3F0FF");
    public static readonly Color Green = UiArt.Hex("3DD68C");
    public static readonly Color Orange = UiArt.Hex("FFA23D");
    public static readonly Color Pink = UiArt.Hex("FF6B9D");
    public static readonly Color Blue = UiArt.Hex("4DA3FF");
    public static readonly Color Yellow = UiArt.Hex("FFD23F");
    public static readonly Color Purple = UiArt.Hex("8C6CFF");
    public static readonly Color Disabled = UiArt.Hex("C9C4DE");
    public static readonly Color LabelShade = new(0.2f, 0.1f, 0.4f, 0.35f);
}

/// <summary>The game's common widgets as template pieces: cards, pill buttons, switches, colour chips, dialogs.</summary>
public static class UiKit
{
    /// <summary>A white card with a soft shadow and a heading.</summary>
    public static UiNode Card(string name, UiLayout layout, string heading, params object[] content) =>
        Node(name, layout,
            ShadowOf(40),
            Node("Face", Stretch, Rounded(UiPalette.Card, 40)),
            heading == null ? null : Node("Heading", TopBand(70, -24, 40), Txt(heading, 44, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Node("Body", Fill(40, 30, 40, heading == null ? 30 : 104), content));

    /// <summary>A pill button with a white label.</summary>
    public static UiNode Pill(string name, UiLayout layout, string label, Color color, int size = 44) =>
        Node(name, layout, Rounded(color, 55, raycast: true), Btn(),
            Node("Shine", TopBand(22, -8, 32), Rounded(new Color(1, 1, 1, 0.28f), 11)),
            Node("Label", Stretch, Txt(label, size, Color.white, bold: true), LabelShadow(UiPalette.LabelShade, 2.5f)));

    /// <summary>A switch: grey track, a green track that fades in when on, a white knob.</summary>
    public static UiNode Switch(string name, UiLayout layout, string label, bool on) =>
        Node(name, layout, Flat(new Color(1, 1, 1, 0), raycast: true),
            Node("Label", Fill(0, 0, 150, 0), Txt(label, 40, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Node("Track", At(UiAnchor.Right, 0, 0, 128, 68), Rounded(UiPalette.Disabled, 34, raycast: true),
                Node("On", Stretch, Rounded(UiPalette.Green, 34)),
                Node("Knob", At(UiAnchor.Right, -6, 0, 56, 56), Img(UiArt.Disc(128), Color.white))),
            Then(g =>
            {
                var t = g.AddComponent<Toggle>();
                var track = g.transform.Find("Track").gameObject;
                t.targetGraphic = track.GetComponent<Image>();
                t.graphic = track.transform.Find("On").gameObject.GetComponent<Image>();
                t.SetIsOnWithoutNotify(on);
                g.AddComponent<SwitchKnob>();
            }));

    /// <summary>A round colour chip of a toggle group.</summary>
    public static UiNode Chip(string name, float x, Color color, bool on) =>
        Node(name, At(UiAnchor.Left, x, 0, 92, 92),
            Node("Ring", Stretch, Img(UiArt.RoundedRing(46, 6), UiPalette.Ink)),
            Node("Dot", Fill(12, 12, 12, 12), Img(UiArt.Disc(128), color, raycast: true)),
            Then(g =>
            {
                var t = g.AddComponent<Toggle>();
                t.targetGraphic = g.transform.Find("Dot").gameObject.GetComponent<Image>();
                t.graphic = g.transform.Find("Ring").gameObject.GetComponent<Image>();
                t.group = g.transform.parent.gameObject.GetComponent<ToggleGroup>();
                t.SetIsOnWithoutNotify(on);
            }));


    /// <summary>A dialog card: soft shadow, white face, a coloured ribbon with the title, then <paramref name="content"/>.</summary>
    public static UiNode Dialog(string name, UiLayout layout, string title, Color accent, params object[] content) =>
        Node(name, layout, FitInside(70, 50, 50),
            ShadowOf(56, alpha: 0.3f, dy: -16),
            Node("Face", Stretch, Rounded(UiPalette.Card, 56, raycast: true)),
            Node("Ribbon", TopBand(150, 0), Rounded(accent, 56),
                // Square lower corners: the ribbon sits flush on the face.
                Node("Edge", BottomBand(60), Flat(accent)),
                Node("Title", Stretch, Txt(title, 60, Color.white, bold: true), LabelShadow(UiPalette.LabelShade, 3f))),
            content);

    /// <summary>
    /// "show" and "hide" animations on the form root that pop the child <paramref name="target"/> in
    /// (a small overshoot) and shrink it away. Put it on a pop-up form's root node.
    /// </summary>
    public static UiPart PopInAnims(string target) => Then(g =>
    {
        var rect = (RectTransform)g.transform.Find(target);
        var show = g.AddComponent<UIAnim>();
        show.str = "show";
        show.list.Add(new UI_AnimData { rectT = rect, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.16f, startScale = 0.7f, targetScale = 1.04f }, new UI_ScaleData { timer = 0.06f, startScale = 1.04f, targetScale = 1f } } });
        var hide = g.AddComponent<UIAnim>();
        hide.str = "hide";
        hide.list.Add(new UI_AnimData { rectT = rect, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.1f, startScale = 1f, targetScale = 0.7f } } });
    });

    /// <summary>
    /// A rounded single-line text box (<see cref="InputField"/> on the node) with a placeholder;
    /// children "Placeholder" and "Text".
    /// </summary>
    public static UiNode TextBox(string name, UiLayout layout, string placeholder, int characterLimit = 0, int size = 40) =>
        Node(name, layout, Rounded(UiPalette.Soft, 34, raycast: true),
            Node("Placeholder", Fill(36, 0, 36, 0), Txt(placeholder, size, UiPalette.Muted, TextAnchor.MiddleLeft)),
            Node("Text", Fill(36, 0, 36, 0), Txt("", size, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Then(g =>
            {
                var f = g.AddComponent<InputField>();
                f.textComponent = g.transform.Find("Text").gameObject.GetComponent<Text>();
                f.placeholder = g.transform.Find("Placeholder").gameObject.GetComponent<Text>();
                f.targetGraphic = g.GetComponent<Image>();
                f.characterLimit = characterLimit;
                f.caretColor = UiPalette.Purple;
            }));

    /// <summary>
    /// A full-screen background: a flat colour that catches the pointer, under a gradient picture
    /// that covers the screen at its own aspect (cropped, never stretched, on any window shape).
    /// </summary>
    public static UiNode Backdrop(string name, string key, Color bottom, Color top, bool dots = true) =>
        // The catcher is clear (not drawn): the picture above covers the screen anyway.
        Node(name, Stretch, Flat(new Color(0, 0, 0, 0), raycast: true),
            Node("Picture", Box(1080, 1920), Img(UiArt.Backdrop(key, bottom, top, dots), Color.white), With<UiCover>()));
}

/// <summary>Keeps a rectangle covering its parent at a fixed aspect, centred (a background that is cropped, not stretched).</summary>
public class UiCover : MonoBehaviour
{
    public Vector2 aspect = new(1080, 1920);
    Vector2 _parentSize = new(-1, -1);

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        if (transform is not RectTransform rt || transform.parent is not RectTransform parent) return;
        var size = new Vector2(parent.rect.width, parent.rect.height);
        // Until the parent has a size the template's own (the reference area) stays.
        if (size == _parentSize || size.X <= 0 || size.Y <= 0 || aspect.X <= 0 || aspect.Y <= 0) return;
        _parentSize = size;
        float k = MathF.Max(size.X / aspect.X, size.Y / aspect.Y);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = aspect * k;
    }
}
