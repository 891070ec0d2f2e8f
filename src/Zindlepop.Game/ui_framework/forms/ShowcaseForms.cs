/*
 * Builds a demonstration screen of the UI toolkit and four pop-ups, one per mask kind, and gives
 * them their behaviour. Register only hands builder functions to UiFormsContent; a builder
 * assembles a node tree and puts the form's component on its root. Init then finds widgets by node
 * name and attaches handlers, most of which report through Say to the status label. Node names
 * therefore tie the builders to Init, and the two static tables must agree on the pop-up form
 * names. Two small behaviours run per frame: one turns the toy model, the other slides the knob of
 * the switches made by UiKit.
 */
using System.Numerics;
using Zindlepop;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static SUIFW.UiKit;

namespace SUIFW;

/// <summary>
/// The widget showcase "Showcase" (not in the game's flow): every widget of the toolkit and a
/// pop-up over each mask kind.
/// </summary>
public class UI_IF_Showcase : BaseUIForm
{
    /// <summary>
    /// Init fills these three by node name, so renaming "Status", "List" or "NameField" in
    /// BuildShowcase means changing the lookup as well.
    /// </summary>
    public Text _status;
    public ScrollRect _list;
    public InputField _name;
    /// <summary>
    /// Counts calls of Say, so toggle changes and edits of the name box add to it as well as button
    /// presses.
    /// </summary>
    public int Clicks;

    public override void Init()
    {
        // On the fixed layer: a change of the game's state (which closes the normal forms) leaves it open.
        CurrentUIType.UIForms_Type = UIFormType.Fixed;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        _status = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "Status");
        _list = NodeHelper.GetTheChildNodeComponetScripts<ScrollRect>(gameObject, "List");
        _name = NodeHelper.GetTheChildNodeComponetScripts<InputField>(gameObject, "NameField");
        RigisterButtonObjectEvent("BtnPlay", _ => Say("Let's paint!"));
        RigisterButtonObjectEvent("BtnShop", _ => Say("The shop opens soon"));
        RigisterButtonObjectEvent("BtnLocked", _ => Say("Locked"));
        // The deconstructed variables are new on every pass, so each handler keeps the form name
        // of its own button.
        foreach (var (node, form) in ShowcaseForms.PopUpButtons) RigisterButtonObjectEvent(node, _ => OpenUIForm(form));
        for (int i = 1; i <= ShowcaseForms.ItemCount; i++)
        {
            // A for loop has one variable shared by all closures. Without this copy every row
            // would report the value left after the loop, 31.
            int n = i;
            // The button of every row is called "Go", so the row name has to be part of the path.
            // The two-digit format must match the one in Item: row 3 is "Item03/Go".
            RigisterButtonObjectEvent($"Item{n:D2}/Go", _ => Say($"Picked model {n}"));
        }
        foreach (var t in GetComponentsInChildren<Toggle>(true))
        {
            // The message uses the node name, not a visible caption: the chips have no text of
            // their own and report as "Red", "Green" or "Blue".
            var label = t.gameObject.name;
            t.onValueChanged.AddListener(on => Say(label + (on ? " on" : " off")));
        }
        // Runs on every change of the text, not on a final confirmation: "Ann" gives "Hello,
        // Ann!", and emptying the box brings back the prompt.
        _name?.onValueChanged.AddListener(v => Say(string.IsNullOrEmpty(v) ? "Type a name" : "Hello, " + v + "!"));
    }

    void Say(string text)
    {
        Clicks++;
        if (_status != null) _status.text = text;
    }

    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }
}

/// <summary>One of the showcase pop-ups; its mask kind comes from its template.</summary>
public class UI_IF_ShowcasePopUp : BaseUIForm
{
    /// <summary>
    /// Set by BuildPopUp right after the component is added. It must be in place before Init, which
    /// copies it into the form's type once.
    /// </summary>
    public UIFormLucenyType kind;
    /// <summary>
    /// The name the form is registered under. The OK handler reads it when pressed, not when Init
    /// runs, and passes it to CloseUIForm.
    /// </summary>
    public string formName;

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.PopUp;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = kind;
        RigisterButtonObjectEvent("BtnOk", _ => CloseUIForm(formName));
    }

    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }
}

/// <summary>Turns the showcase's model slowly.</summary>
public class ShowcaseSpin : MonoBehaviour
{
    public float degreesPerSecond = 40f;
    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate; at 40 degrees per
    /// second a full turn takes 9 seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}

public static class ShowcaseForms
{
    /// <summary>
    /// Sets both how many rows BuildShowcase makes and how many "Go" buttons Init wires, so the two
    /// cannot drift apart.
    /// </summary>
    public const int ItemCount = 30;

    /// <summary>The pop-up forms, one per mask kind, and the buttons that open them.</summary>
    public static readonly (string node, string form)[] PopUpButtons =
    {
        ("BtnPopClear", "ShowcaseClear"), ("BtnPopLight", "ShowcaseLight"), ("BtnPopDark", "ShowcaseDark"), ("BtnPopNone", "ShowcaseNone"),
    };

    /// <summary>
    /// A form named in PopUpButtons needs an entry here, because Register makes templates from this
    /// table alone. The kind travels through BuildPopUp to the component, whose Init applies it.
    /// </summary>
    static readonly (string form, UIFormLucenyType kind, string title, string body, Color accent)[] PopUps =
    {
        ("ShowcaseClear", UIFormLucenyType.Lucency, "Invisible mask", "Nothing dims, yet the screen behind cannot be touched.", UiPalette.Blue),
        ("ShowcaseLight", UIFormLucenyType.Translucence, "Light veil", "A soft grey veil over the screen behind.", UiPalette.Green),
        ("ShowcaseDark", UIFormLucenyType.ImPenetrable, "Dark veil", "The screen behind fades into the dark.", UiPalette.Pink),
        ("ShowcaseNone", UIFormLucenyType.Pentrate, "No mask", "The screen behind stays live under this card.", UiPalette.Orange),
    };

    public static void Register()
    {
        UiFormsContent.RegisterForm(SysDefine.UI_PATH_SHOWCASE, BuildShowcase);
        foreach (var p in PopUps)
        {
            var pp = p;
            UiFormsContent.RegisterForm(pp.form, () => BuildPopUp(pp.form, pp.kind, pp.title, pp.body, pp.accent));
        }
    }

    static readonly string[] ItemNames = { "Duck", "Dress", "Car", "Cupcake", "Donut", "Ice Cream", "Burger", "Handbag", "High Heel", "Sun Hat" };
    static readonly Color[] ItemColors = { UiPalette.Pink, UiPalette.Blue, UiPalette.Green, UiPalette.Orange, UiPalette.Purple, UiPalette.Yellow };

    /// <summary>
    /// Expects i to start at 1: both table lookups subtract 1 before wrapping, and i = 0 would give
    /// a negative index.
    /// </summary>
    static UiNode Item(int i)
    {
        // Names and colours wrap at different lengths, 10 and 6, so repeated names change colour:
        // row 1 is a pink Duck, row 11 a purple one (10 % 6 = 4).
        var color = ItemColors[(i - 1) % ItemColors.Length];
        // Gives 1 to 5 stars in a fixed pattern: rows 1 to 5 get 3, 5, 2, 4 and 1. Staying within
        // 5 keeps the count of hollow stars below from going negative.
        int stars = 1 + (i * 7) % 5;
        // The width can be 0 because the list's layout group controls it, while the height of 118
        // is left alone. Thirty rows with 14 between them and 4 of padding at either end come to
        // 3954 units.
        return Node($"Item{i:D2}", Size(0, 118),
            Rounded(i % 2 == 0 ? UiPalette.Soft : UiArt.Hex("FBFAFF"), 30, raycast: true),
            Node("Icon", At(UiAnchor.Left, 18, 0, 84, 84), Img(UiArt.Disc(128), color),
                Node("Number", Stretch, Txt(i.ToString(), 36, Color.white, bold: true))),
            Node("Title", Fill(124, 52, 200, 10), Txt($"{ItemNames[(i - 1) % ItemNames.Length]} #{i}", 38, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Node("Stars", Fill(124, 10, 200, 60), Txt(new string('★', stars) + new string('☆', 5 - stars), 32, UiPalette.Orange, TextAnchor.MiddleLeft)),
            Pill("Go", At(UiAnchor.Right, -18, 0, 160, 76), "Play", color, 34));
    }

    // --- the showcase ---------------------------------------------------------------------

    static GameObject BuildShowcase()
    {
        // The cards are placed by hand with gaps of 24, so a change of height means moving
        // everything beneath. For example, "Buttons" starts at -284 and is 420 high, ending at
        // -704, and "Toggles" starts at -728. The last card ends at -1880, inside the 1920
        // reference height.
        var go = Node(SysDefine.UI_PATH_SHOWCASE, Stretch,
            Backdrop("Background", "showcase", UiArt.Hex("B59CFF"), UiArt.Hex("7FD8FF")),
            Node("Column", Column(),
                Node("Header", TopBand(220, -40, 40),
                    Node("Title", TopBand(130, 0), Txt("Zindlepop UI", 104, Color.white, bold: true),
                        // Gradient first: the outline copies added after it keep their own colour.
                        TextGradient(UiArt.Hex("FF8A3D"), UiArt.Hex("FFE066")), RoundOutline(UiPalette.Ink, 8)),
                    Node("Status", BottomBand(70, 10), Txt("Tap anything!", 42, Color.white, bold: true), LabelShadow(new Color(0.25f, 0.15f, 0.5f, 0.45f), 2.5f))),
                Card("Buttons", At(UiAnchor.TopLeft, 40, -284, 600, 420), "Buttons",
                    Pill("BtnPlay", TopBand(84, 0), "Play", UiPalette.Green),
                    Pill("BtnShop", TopBand(84, -100), "Shop", UiPalette.Orange),
                    Pill("BtnLocked", TopBand(84, -200), FontIcons.Lock + "  Locked", UiPalette.Disabled),
                    Then(g => g.transform.Find("BtnLocked").gameObject.GetComponent<Button>().interactable = false)),
                Card("Model", At(UiAnchor.TopRight, -40, -284, 376, 420), "3D",
                    Node("Stage", Box(250, 250, 0, -10), Img(UiArt.Disc(256), UiPalette.Soft),
                        Node("ModelRoot", Box(10, 10, 0, 0), Do(BuildModel)))),
                Card("Toggles", At(UiAnchor.TopLeft, 40, -728, 1000, 220), null,
                    Switch("Sound", At(UiAnchor.TopLeft, 0, 0, 400, 72), "Sound", true),
                    Switch("Music", At(UiAnchor.TopLeft, 520, 0, 400, 72), "Music", false),
                    Node("Colours", BottomBand(92, 0), With<ToggleGroup>(),
                        Node("Label", At(UiAnchor.Left, 0, 0, 300, 92), Txt("Colour", 40, UiPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
                        Chip("Red", 500, UiPalette.Pink, true),
                        Chip("Green", 620, UiPalette.Green, false),
                        Chip("Blue", 740, UiPalette.Blue, false))),
                Card("Name", At(UiAnchor.TopLeft, 40, -972, 1000, 150), null,
                    TextBox("NameField", Stretch, "Type your name…", characterLimit: 24)),
                Card("ListCard", At(UiAnchor.TopLeft, 40, -1146, 1000, 520), "Models",
                    Node("List", Stretch, Flat(new Color(1, 1, 1, 0), raycast: true),
                        Node("Viewport", Stretch, With<RectMask2D>(),
                            Node("Content", TopBand(0),
                                With<VerticalLayoutGroup>(v => { v.spacing = 14; v.childControlHeight = false; v.childControlWidth = true; v.childForceExpandWidth = true; v.padding = new RectOffset(0, 0, 4, 4); }),
                                With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize),
                                Enumerable.Range(1, ItemCount).Select(Item))),
                        Then(g =>
                        {
                            // Added once the child nodes exist, since the viewport and content are
                            // looked up by path. The content's size fitter makes it as tall as its
                            // rows, which gives the list something to scroll.
                            var s = g.AddComponent<ScrollRect>();
                            s.horizontal = false;
                            s.vertical = true;
                            s.viewport = (RectTransform)g.transform.Find("Viewport");
                            s.content = (RectTransform)g.transform.Find("Viewport/Content");
                        }))),
                Card("PopUps", At(UiAnchor.TopLeft, 40, -1690, 1000, 190), null,
                    Node("Label", TopBand(44, 0), Txt("Pop-ups", 36, UiPalette.Muted, TextAnchor.MiddleLeft, bold: true)),
                    Pill("BtnPopClear", At(UiAnchor.BottomLeft, 0, 0, 220, 80), "Clear", UiPalette.Blue, 34),
                    Pill("BtnPopLight", At(UiAnchor.BottomLeft, 240, 0, 220, 80), "Light", UiPalette.Green, 34),
                    Pill("BtnPopDark", At(UiAnchor.BottomLeft, 480, 0, 220, 80), "Dark", UiPalette.Pink, 34),
                    Pill("BtnPopNone", At(UiAnchor.BottomLeft, 720, 0, 200, 80), "None", UiPalette.Orange, 34))),
            Do(g => g.AddComponent<UI_IF_Showcase>())
        ).Build();
        return go;
    }

    /// <summary>A small toy built from primitives, lit, standing on the card's stage.</summary>
    static void BuildModel(GameObject root)
    {
        // A negative index, the usual answer for an unknown layer name, becomes layer 0. The UI
        // camera's culling mask includes the layer asked for here.
        int layer = System.Math.Max(0, LayerMask.NameToLayer(PX_ConstData.Layer_UILight));
        // Captures the variable root, not its value at this point, so parts are parented to
        // whatever root refers to when Part is called.
        GameObject Part(string name, Mesh mesh, Color color, Vector3 pos, Vector3 scale)
        {
            var p = new GameObject(name) { layer = layer };
            p.transform.SetParent(root.transform, false);
            p.AddComponent<MeshFilter>().sharedMesh = mesh;
            p.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Showcase " + name, color = color };
            p.transform.localPosition = pos;
            p.transform.localScale = scale;
            return p;
        }
        var spin = new GameObject("Toy") { layer = layer };
        spin.transform.SetParent(root.transform, false);
        spin.AddComponent<ShowcaseSpin>();
        // Redirects Part to the spinning node. Parts made before this line would hang on the stage
        // node and stand still while the toy turns.
        root = spin;
        var eye = UiArt.Hex("3A2E6E");
        // The unit sphere makes each scale read as a size: the body is 160 wide, 130 high and 150
        // deep. It reaches up to y = 55 and the head starts at 30, so the two overlap without a
        // gap.
        Part("Body", MeshFactory.Sphere(0.5f), UiPalette.Yellow, new Vector3(0, -10, 0), new Vector3(160, 130, 150));
        Part("Tail", MeshFactory.Sphere(0.5f), UiPalette.Yellow, new Vector3(0, 20, 70), new Vector3(50, 40, 50));
        Part("Head", MeshFactory.Sphere(0.5f), UiPalette.Yellow, new Vector3(0, 78, -20), new Vector3(96, 96, 96));
        Part("Beak", MeshFactory.Sphere(0.5f), UiPalette.Orange, new Vector3(0, 68, -70), new Vector3(46, 18, 40));
        Part("EyeL", MeshFactory.Sphere(0.5f), eye, new Vector3(-22, 92, -60), new Vector3(14, 16, 10));
        Part("EyeR", MeshFactory.Sphere(0.5f), eye, new Vector3(22, 92, -60), new Vector3(14, 16, 10));
    }

    // --- pop-ups --------------------------------------------------------------------------

    static GameObject BuildPopUp(string form, UIFormLucenyType kind, string title, string body, Color accent)
    {
        // The name "Dialog" is used again by PopInAnims below to find the card it scales; both
        // must change together.
        var go = Node(form, Stretch,
            Dialog("Dialog", Box(820, 600, 0, 0), title, accent,
                Node("Body", Fill(70, 170, 70, 190), Txt(body, 42, UiPalette.Ink, wrap: true)),
                Pill("BtnOk", At(UiAnchor.Bottom, 0, 50, 340, 110), "OK", accent)),
            Do(g =>
            {
                var f = g.AddComponent<UI_IF_ShowcasePopUp>();
                f.kind = kind;
                f.formName = form;
            }),
            PopInAnims("Dialog")
        ).Build();
        return go;
    }
}

/// <summary>Slides a switch's knob to the side its toggle is on.</summary>
public class SwitchKnob : MonoBehaviour
{
    Toggle _toggle;
    RectTransform _knob;

    /// <summary>
    /// Looks both up just once, so the toggle and the "Track/Knob" node must exist before this
    /// component is added, as UiKit.Switch arranges.
    /// </summary>
    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _knob = transform.Find("Track/Knob") as RectTransform;
    }

    protected override void Update()
    {
        // On a node without a toggle or knob the component does nothing.
        if (_toggle == null || _knob == null) return;
        // Offsets from the track's right edge. The track is 128 wide and the knob 56, so a margin
        // of 6 on the left means -(128 - 56 - 6) = -66.
        float target = _toggle.isOn ? -6f : -66f;
        var p = _knob.anchoredPosition;
        // Covers a share of the remaining distance per frame: at 60 frames per second 0.3, so a
        // knob going from -6 to -66 first moves to -24. The cap of 1 stops a long frame from
        // overshooting.
        float x = p.X + (target - p.X) * MathF.Min(1f, Time.deltaTime * 18f);
        // Easing by shares only creeps towards the target, so the last half unit is closed in one
        // step. After that the position is no longer written until the toggle changes.
        if (MathF.Abs(x - target) < 0.5f) x = target;
        if (x != p.X) _knob.anchoredPosition = new Vector2(x, p.Y);
    }
}
