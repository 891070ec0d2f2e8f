/*
 * Builds the play screen's node tree in code and holds two small animators for it. BuildTemplate
 * nests the branches returned by the helper methods and ends by adding the UI_IF_Game component to
 * the root. That component looks its nodes up by name, so a renamed node must be renamed in Init
 * too. Sibling order decides what is drawn over what. Branches marked Inactive stay hidden until
 * the running form shows them, and Spin and Pulse move some of them frame by frame.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

public partial class UI_IF_Game
{
    /// <summary>
    /// ToolStep is the distance between tool centres, which leaves 206 - 168 = 38 units between
    /// discs. Five steps make 1030, just inside the 1040 wide ToolRoot.
    /// </summary>
    const float ToolSize = 168f, ToolStep = 206f;

    /// <summary>The play screen's template: the big view under the HUD, the picture card over everything.</summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_GAME, Stretch,
            BigView(),
            Node("ShowPosRoot", TopBand(360, 0),
                IconButton("btnBack", At(UiAnchor.TopLeft, 36, -40, 132, 132), "btn_back"),
                Node("TitlePill", At(UiAnchor.Top, 0, -48, 340, 118), Rounded(new Color(1, 1, 1, 0.9f), 59),
                    Node("TextModelName", Fill(20, 50, 20, 10), Txt("", 40, ScreenPalette.Ink, bold: true)),
                    Node("score", Fill(20, 8, 20, 62), Txt("0%", 34, ScreenPalette.Purple, bold: true))),
                Card("upShowCard", At(UiAnchor.TopRight, -36, -40, 300, 300), 44,
                    Node("Glow", Fill(24, 24, 24, 24), Img(UiArt.Disc(256), new Color(0.93f, 0.9f, 1f, 1f))),
                    Node("Enlarge", At(UiAnchor.BottomRight, -14, 14, 64, 64), Img(ScreenArt.Icon("arrows_out"), Color.white))),
                // The model of the small preview sits on this node; its rectangle is the tap area.
                Node("upShowRoot", new UiLayout { anchorMin = new(1, 1), anchorMax = new(1, 1), anchoredPosition = new(-186, -190), sizeDelta = new(300, 300) }, Flat(ScreenPalette.Clear, raycast: true), With<HoverLift>(h => h.lift = 1.03f))),
            Pill("complete_bg", At(UiAnchor.Top, 0, -430, 620, 124), "Part complete!", ScreenPalette.Orange, 46,
                Node("Star", At(UiAnchor.Left, -30, 0, 110, 110), Img(ScreenArt.Icon("star_on"), Color.white)),
                With<Pulse>(), Inactive),
            Pill("btnFinish", At(UiAnchor.Right, -40, 0, 260, 110), "Finish", ScreenPalette.Green, 40, Inactive),
            Node("BottomRoot", BottomBand(0),
                Node("ItemListScroll", BottomBand(252, 24, 24), Rounded(new Color(1, 1, 1, 0.55f), 46, raycast: true),
                    Node("Viewport", Fill(14, 10, 14, 10), With<RectMask2D>(),
                        Node("ItemListContent", new UiLayout { anchorMin = new(0, 0), anchorMax = new(0, 1), pivot = new(0, 0.5f) },
                            With<HorizontalLayoutGroup>(h =>
                            {
                                // With child control and force expand off, the group only
                                // positions the items and keeps their own 196 by 226 size; the
                                // ContentSizeFitter then widens the content to hold them.
                                h.spacing = 16; h.childControlWidth = false; h.childControlHeight = false; h.childForceExpandWidth = false; h.childForceExpandHeight = false;
                                // The padding equals the 6 units by which an item's "Playing"
                                // frame sticks out, so the mask doesn't cut the frame at the left
                                // or right end of the list.
                                h.childAlignment = TextAnchor.MiddleLeft; h.padding = new RectOffset(6, 6, 0, 0);
                            }),
                            With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize),
                            PartItem())),
                    Then(g =>
                    {
                        // The two Find calls below need Viewport and ItemListContent to exist
                        // already, so this part comes after the children.
                        var s = g.AddComponent<ScrollRect>();
                        s.horizontal = true;
                        s.vertical = false;
                        s.viewport = (RectTransform)g.transform.Find("Viewport");
                        s.content = (RectTransform)g.transform.Find("Viewport/ItemListContent");
                    })),
                Node("ToolBase", At(UiAnchor.Bottom, 0, 262, 0, 0),
                    Node("ToolRoot", Box(1040, 220, 0, 150),
                        ScaleTool(ToolX(0)),
                        ColorTool(ToolX(1)),
                        StickerTool(ToolX(2)),
                        Tool("BtnSelectBG", ToolX(3), "tool_bg", "CaptionBG", "Background"),
                        Tool("btnToolUndo", ToolX(4), "tool_undo", "CaptionUndo", "Undo",
                            Badge("UndoBadge", At(UiAnchor.TopRight, 30, 4, 116, 58), ScreenPalette.Purple, "x999"))))),
            Guide(),
            Node("UILightBright", Layer(PX_ConstData.Layer_UI), With<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; })),
            ShareCard(),
            Do(g => g.AddComponent<UI_IF_Game>())
        ).Build();

    /// <summary>
    /// Index 2 is the centre of the row: ToolX(0) is -412, ToolX(2) is 0 and ToolX(4) is 412.
    /// </summary>
    static float ToolX(int i) => (i - 2) * ToolStep;

    /// <summary>A round tool button with its caption under it.</summary>
    static UiNode Tool(string name, float x, string icon, string caption, string text, params object[] children) =>
        Node(name + "Slot", Box(ToolStep, 220, x, 0),
            IconButton(name, At(UiAnchor.Top, 0, 0, ToolSize, ToolSize), icon, children),
            Caption(caption, At(UiAnchor.Bottom, 0, 0, ToolStep, 44), text));

    /// <summary>A white disc tool button (its picture is drawn in code: the current colour, decal or size).</summary>
    static UiNode DiscTool(string name, float x, string caption, string text, params object[] children) =>
        Node(name + "Slot", Box(ToolStep, 220, x, 0),
            Node(name, At(UiAnchor.Top, 0, 0, ToolSize, ToolSize), Img(UiArt.Disc(256), UiArt.Hex("D9CCFF"), raycast: true), Btn(0.92f), With<HoverLift>(),
                Node("Face", Fill(8, 8, 8, 8), Img(UiArt.Disc(256), Color.white)),
                children),
            Caption(caption, At(UiAnchor.Bottom, 0, 0, ToolStep, 44), text));

    /// <summary>A round ring (the selection frame of a round tool).</summary>
    static UiPart Ring(Color color) => Do(g =>
    {
        var img = g.AddComponent<Image>();
        img.sprite = UiArt.RoundedRing(96, 10);
        img.type = Image.Type.Simple;
        img.color = color;
        // The ring reaches 12 units past the disc; kept out of raycasts, it doesn't widen the
        // button's tap area.
        img.raycastTarget = false;
    });

    /// <summary>
    /// The discs share one centre and RefreshUIToolScale shows the one for the brush size: Scale1
    /// for Big, Scale2 for Middle, Scale3 for Small.
    /// </summary>
    static UiNode ScaleTool(float x) => DiscTool("btnToolScale", x, "CaptionScale", "Ball Size",
        Node("Scale1", Box(96, 96), Img(UiArt.Disc(128), ScreenPalette.Teal)),
        Node("Scale2", Box(66, 66), Img(UiArt.Disc(128), ScreenPalette.Teal), Inactive),
        Node("Scale3", Box(38, 38), Img(UiArt.Disc(128), ScreenPalette.Teal), Inactive));

    /// <summary>
    /// ImgRandomColor has the size of imgColor and comes after it, so it covers the colour while
    /// active. Ring and badge start visible here and hidden on the sticker tool.
    /// </summary>
    static UiNode ColorTool(float x) => DiscTool("btnToolColor", x, "CaptionColor", "Colours",
        Node("imgColor", Box(124, 124), Img(UiArt.Disc(128), ScreenPalette.Pink)),
        Node("ImgRandomColor", Box(124, 124), Img(ScreenArt.Icon("mark_random"), Color.white), Inactive),
        Node("ToolColorPick", Fill(-12, -12, -12, -12), Ring(ScreenPalette.Orange)),
        Badge("ColorBadge", At(UiAnchor.TopRight, 22, 4, 70, 58), ScreenPalette.Pink, "∞"));

    /// <summary>
    /// The sprite stays empty until RefreshToolSelectedState sets the current decal. The Do part
    /// must follow Img, because GetComponent needs the Image that Img adds.
    /// </summary>
    static UiNode StickerTool(float x) => DiscTool("btnToolSticker", x, "CaptionSticker", "Stickers",
        Node("imgDecal", Box(116, 116), Img(null, Color.white), Do(g => g.GetComponent<Image>().preserveAspect = true)),
        Node("ToolStickerPick", Fill(-12, -12, -12, -12), Ring(ScreenPalette.Orange), Inactive),
        Badge("DecalBadge", At(UiAnchor.TopRight, 22, 4, 70, 58), ScreenPalette.Orange, "∞", Inactive));

    /// <summary>
    /// Each badge names its text "TextNum", so look it up from its own tool button. It must stay a
    /// direct child of the badge, since RefreshToolSelectedState hides a badge through the text's
    /// parent.
    /// </summary>
    static UiNode Badge(string name, UiLayout layout, Color color, string text, UiPart extra = null) =>
        Node(name, layout, Rounded(color, 28),
            Node("TextNum", Stretch, Txt(text, 32, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)), extra);

    /// <summary>One item of the part list: the part's thumbnail over a soft disc and its progress pill.</summary>
    static UiNode PartItem() =>
        Node("Item0", Size(196, 226), Rounded(Color.white, 36, raycast: true), Btn(0.95f), With<HoverLift>(h => h.lift = 1.04f),
            Node("Playing", Fill(-6, -6, -6, -6), Img(UiArt.RoundedRing(40, 8), ScreenPalette.Orange), Inactive),
            Node("Stage", Box(150, 150, 0, 24), Img(UiArt.Disc(256), ScreenPalette.Soft)),
            Node("ModelSlot", Box(0, 0, 0, 24)),
            Node("imgProgressBG", At(UiAnchor.Bottom, 0, 10, 150, 52), Rounded(ScreenPalette.Purple, 26),
                Node("TextProgress", Stretch, Txt("0%", 32, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)),
                Node("ImageDown", Box(110, 110, 0, 112), Img(ScreenArt.Icon("btn_paint"), Color.white), Inactive)));

    /// <summary>
    /// CheckGuide moves Finger1 or GuideTips onto its target and shows it. GuideTips has no size,
    /// so the bubble hangs 170 units above the target; onUpdate bobs it from the same 170, so
    /// change both together.
    /// </summary>
    static UiNode Guide() =>
        Node("GuideRoot", Stretch,
            Node("Finger1", Box(150, 150),
                Node("Click2", Box(150, 150, 0, 60), Img(ScreenArt.Icon("ring"), Color.white)),
                Node("Click1", Box(90, 90, 0, 60), Img(ScreenArt.Icon("ring"), Color.white)),
                Node("Hand", Box(150, 150, 0, -20), Img(ScreenArt.Icon("finger"), Color.white)),
                Inactive),
            Node("GuideTips", Box(0, 0),
                Node("ImageGuideTips", Box(460, 150, 0, 170), Img(ScreenArt.Icon("bubble"), Color.white),
                    Node("TextGuideTips", Fill(24, 30, 24, 14), Txt("", 34, ScreenPalette.Ink, bold: true, wrap: true))),
                Inactive));

    /// <summary>
    /// The root's image is fully transparent but still takes raycasts, so the open view catches
    /// taps. The effect, the text and the close button are Inactive in their own right: showing the
    /// root alone leaves them hidden.
    /// </summary>
    static UiNode BigView() =>
        Node("BigShowRoot", Stretch, Flat(new Color(0, 0, 0, 0), raycast: true),
            Node("effect", Stretch,
                Node("Burst", Box(1000, 1000, 0, 60), Img(ScreenArt.Icon("sunburst"), new Color(1f, 1f, 1f, 0.55f)), With<Spin>()),
                Node("Confetti", Box(1000, 1000, 0, 200), Img(ScreenArt.Icon("confetti"), Color.white)),
                Node("StarL", Box(140, 140, -360, 330), Img(ScreenArt.Icon("star_on"), Color.white)),
                Node("StarR", Box(110, 110, 360, 300), Img(ScreenArt.Icon("star_on"), Color.white)),
                Node("StarB", Box(90, 90, 300, -300), Img(ScreenArt.Icon("star_on"), Color.white)),
                Node("Title", Box(900, 110, 0, 420), Txt("Part complete!", 72, Color.white, bold: true), LabelShadow(new Color(0.3f, 0.1f, 0.4f, 0.6f), 4f)),
                With<Pulse>(p => p.amount = 0.03f),
                Inactive),
            Node("ShowModelRoot", Box(0, 0, 0, 60)),
            Node("TextContinue", At(UiAnchor.Bottom, 0, 560, 980, 80), Txt("Pick another part to keep painting!", 44, Color.white, bold: true),
                LabelShadow(new Color(0.2f, 0.1f, 0.3f, 0.7f), 3f), Inactive),
            IconButton("BtnCloseShow", At(UiAnchor.TopRight, -50, -370, 120, 120), "btn_close", Inactive),
            Inactive);

    /// <summary>
    /// The blocker reaches 400 units past each edge, so it also covers what lies just outside the
    /// form. The two buttons stay hidden when the root is shown and need activating separately.
    /// </summary>
    static UiNode ShareCard() =>
        Node("shareRoot", Stretch,
            // Keeps the pointer away from the play area while the card is up.
            Node("CardBlocker", Fill(-400, -400, -400, -400), Flat(new Color(0, 0, 0, 0.25f), raycast: true)),
            Node("resetSurePanel", Box(800, 1500, 0, -65), ShadowOf(40, alpha: 0.35f), Node("Face", Stretch, Rounded(Color.white, 40)),
                Node("TextCard", At(UiAnchor.Bottom, 0, 30, 760, 110), Txt("", 30, ScreenPalette.Ink, bold: true, wrap: true))),
            Node("root_ss", Stretch,
                Node("deathMoment", Stretch, Img(null, Color.white), With<CanvasGroup>())),
            Pill("btn_ss_cancel", At(UiAnchor.Bottom, -170, 8, 300, 92), "Close", ScreenPalette.Grey, 40, Inactive),
            Pill("btn_ss_ok", At(UiAnchor.Bottom, 170, 8, 300, 92), "Share", ScreenPalette.Blue, 40, Inactive),
            Inactive);
}

/// <summary>Turns a picture slowly about its centre.</summary>
public class Spin : MonoBehaviour
{
    public float degreesPerSecond = 12f;
    /// <summary>
    /// Scaling by deltaTime makes the speed independent of the frame rate: 12 degrees a second is a
    /// full turn in 30 seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.deltaTime));
}

/// <summary>A gentle heartbeat on a banner or an effect so it catches the eye.</summary>
public class Pulse : MonoBehaviour
{
    /// <summary>
    /// Share of the rest scale added and taken away: 0.05 swings between 0.95 and 1.05 times the
    /// rest size.
    /// </summary>
    public float amount = 0.05f;
    /// <summary>
    /// Radians per second for the sine, so 5 gives a beat about every 1.26 seconds.
    /// </summary>
    public float speed = 5f;
    float _t;
    Vector3 _rest;
    bool _has;

    protected override void OnEnable() { _t = 0; }

    protected override void Update()
    {
        // The rest scale is taken once, at the first Update; a scale set from outside after that
        // is overwritten on the next frame.
        if (!_has) { _rest = transform.localScale; _has = true; }
        _t += Time.deltaTime;
        transform.localScale = _rest * (1f + amount * MathF.Sin(_t * speed));
    }

    protected override void OnDisable()
    {
        // Keeps a node hidden in mid beat from staying swollen. Before the first Update _rest is
        // still zero, and applying it would shrink the node to nothing.
        if (_has) transform.localScale = _rest;
    }
}
