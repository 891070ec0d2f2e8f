/*
 * Builds the loading screen's node tree in code and keeps its progress display in step with a
 * loader component. BuildTemplate makes the tree and attaches ui_test to its top node; Init later
 * finds the nodes by name and stores them in fields. From then on Refresh and LateUpdate both go
 * through ShowProgress, which reads the loader's uiProgress and writes the logo fill, the
 * percentage text and the bar width. Node names are the only link between the two halves, so a
 * rename in BuildTemplate needs the same rename in Init.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>
/// The loading form "Test": the logo fills up with the displayed progress, the bar grows to its
/// full 470 units and the percentage counts to 100.
/// </summary>
public class ui_test : BaseUIForm
{
    public Image imgLogo;
    public Text _textProgress;
    public PX_SceneLoading sceneLoading;
    public GameObject _imgLogoEN;
    public GameObject _imgLogoCN;
    public RectTransform _rectProgressLong;
    /// <summary>
    /// Bar width at full progress. ProgressLong starts 30 units in from the left of the 530-wide
    /// Bar, so 470 leaves the same 30 at the right end.
    /// </summary>
    public float _progressLongWight = 470f;
    public GameObject _antiAddiction;
    /// <summary>
    /// Last percentage written to the text. It starts at -1, which the clamp to 0..100 can't
    /// produce, so the first pass writes the text even at 0.
    /// </summary>
    int _shownPercent = -1;

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        imgLogo = NodeHelper.GetTheChildNodeComponetScripts<Image>(gameObject, "imgLogo");
        _textProgress = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "TextProgress");
        // The loader sits on the Root node itself, where BuildTemplate adds it, not on the form's
        // top node.
        sceneLoading = NodeHelper.GetTheChildNodeComponetScripts<PX_SceneLoading>(gameObject, "Root");
        _imgLogoEN = NodeHelper.FindTheChildNode(gameObject, "LogoEN")?.gameObject;
        _imgLogoCN = NodeHelper.FindTheChildNode(gameObject, "LogoCN")?.gameObject;
        // The cast gives null when the node is missing or has another transform type; ShowProgress
        // then leaves the bar alone.
        _rectProgressLong = NodeHelper.FindTheChildNode(gameObject, "ProgressLong") as RectTransform;
        _antiAddiction = NodeHelper.FindTheChildNode(gameObject, "anti-addiction")?.gameObject;
        // The template builds both logos in the same place, so exactly one of them must be left
        // active here.
        _imgLogoCN?.SetActive(false);
        _antiAddiction?.SetActive(false);
        _imgLogoEN?.SetActive(true);
    }

    public override void RefreshLanguage() { }
    public override void Refresh() => ShowProgress();
    public override void onUpdate() { }

    // After the loader's own step of the frame, so the figures shown are this frame's.
    protected override void LateUpdate() => ShowProgress();

    /// <summary>
    /// Cheap enough to run every frame and harmless to repeat: each target is checked for null on
    /// its own, so a missing node stops only its own part of the display.
    /// </summary>
    void ShowProgress()
    {
        if (sceneLoading == null) return;
        // Dividing by 100f keeps the fraction: a progress of 37 gives a fill of 0.37, where
        // whole-number division would stay at 0 until 100.
        float fill = sceneLoading.uiProgress / 100f;
        if (imgLogo != null) imgLogo.fillAmount = fill;
        int shown = System.Math.Clamp(sceneLoading.uiProgress, 0, 100);
        // A new text only when the figure changes: no string made per frame.
        if (_textProgress != null && shown != _shownPercent)
        {
            _shownPercent = shown;
            _textProgress.text = shown + "%";
        }
        // Only the width changes; the height is read back and kept. The width follows the logo's
        // own fillAmount, with fill used if there is no logo: 0.37 gives 470 * 0.37 = 173.9 units.
        if (_rectProgressLong != null)
            _rectProgressLong.sizeDelta = new System.Numerics.Vector2(_progressLongWight * (imgLogo?.fillAmount ?? fill), _rectProgressLong.sizeDelta.Y);
    }

    static readonly Color Ink = UiArt.Hex("5B3FD1");

    /// <summary>
    /// The drop is a child of the splat, so dx and dy are offsets from the splat, not from the
    /// screen. A dropSize of 0 passes null in place of the child, as the purple splat does. Both
    /// discs replace the given colour's alpha with 0.8.
    /// </summary>
    static UiNode Splat(float size, float x, float y, Color color, float dropSize, float dx, float dy) =>
        Node("Splat", Box(size, size, x, y), Img(UiArt.Disc(256), new Color(color.r, color.g, color.b, 0.8f)),
            dropSize > 0 ? Node("Drop", Box(dropSize, dropSize, dx, dy), Img(UiArt.Disc(128), new Color(color.r, color.g, color.b, 0.8f))) : null);

    /// <summary>
    /// The values set here match zero progress (logo fill 0, text "0%", bar width 0), so the form
    /// looks right before the first ShowProgress. imgLogo must stay a Filled image, since
    /// fillAmount has no visible effect on other image types.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var go = Node("Test", Stretch,
            UiKit.Backdrop("Background", "loading", UiArt.Hex("FFB5C9"), UiArt.Hex("FFE3B3")),
            // Paint drops around the edges, each with a smaller one splashed off it.
            Node("Splats", Stretch,
                Splat(230, -400, 720, UiPalette.Pink, 70, 150, -110),
                Splat(180, 420, 560, UiPalette.Blue, 54, -120, 90),
                Splat(150, -430, -560, UiPalette.Yellow, 46, 110, 80),
                Splat(210, 400, -740, UiPalette.Green, 60, -140, -100),
                Splat(96, -250, -840, UiPalette.Purple, 0, 0, 0)),
            Node("Root", Stretch, With<PX_SceneLoading>(),
                Node("LogoEN", Box(980, 260, 0, 330),
                    Node("Title", Stretch, Txt("Zindlepop", 190, Color.white, bold: true),
                        TextGradient(UiArt.Hex("FF8A3D"), UiArt.Hex("FFE066")), RoundOutline(Ink, 9)),
                    Node("Tagline", At(UiAnchor.Bottom, 0, -70, 900, 70), Txt("Paint anything, splash by splash", 46, Ink, bold: true))),
                Node("LogoCN", Box(980, 260, 0, 330),
                    Node("Title", Stretch, Txt("涂鸦泡泡", 170, Color.white, bold: true), RoundOutline(Ink, 9))),
                // The paint drop fills up with the progress.
                Node("LogoDrop", Box(300, 300, 0, -40),
                    ShadowOf(150, alpha: 0.22f, dy: -14),
                    Node("Base", Stretch, Img(UiArt.Disc(256), UiArt.Hex("FFE0EA"))),
                    Node("imgLogo", Fill(18, 18, 18, 18), Img(UiArt.Disc(256), UiArt.Hex("FF6B9D")),
                        Do(g => { var i = g.GetComponent<Image>(); i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Radial360; i.fillOrigin = (int)Image.Origin360.Top; i.fillAmount = 0; })),
                    Node("Centre", Fill(70, 70, 70, 70), Img(UiArt.Disc(256), Color.white),
                        Node("TextProgress", Stretch, Txt("0%", 64, Ink, bold: true)))),
                Node("Bar", Box(530, 60, 0, -330),
                    ShadowOf(30, alpha: 0.15f, dy: -6),
                    Node("Track", Stretch, Rounded(Color.white, 30)),
                    Node("ProgressLong", At(UiAnchor.Left, 30, 0, 0, 36), Rounded(UiArt.Hex("3DD68C"), 18))),
                Node("Hint", Box(900, 60, 0, -420), Txt("Mixing the paint…", 40, Ink)),
                Node("anti-addiction", At(UiAnchor.Bottom, 0, 60, 1000, 120),
                    Txt("Play in moderation. Take a break every hour.", 32, Ink, wrap: true))),
            Do(g => g.AddComponent<ui_test>())
        ).Build();
        return go;
    }
}
