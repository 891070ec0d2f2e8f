/*
 * Lets the player change sound, vibration and language, and holds two small extra screens, a
 * placeholder tab and a notice. Static builders create the node trees of the pop-ups and the
 * placeholder and attach the component; Init and the refresh methods find nodes by name, so a name
 * in a builder and the string that looks it up must change together. UI_NP_SettingPage writes its
 * switches straight to PX_CoreData, while UI_IF_Select_Language writes the language there when OK
 * is tapped. RefreshLanguage fills the texts from text numbers, which is why several are built
 * empty.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>The settings tab: sound and vibration switches, the language choice and the privacy page.</summary>
public class UI_NP_SettingPage : BaseNormalPage
{
    public Button _btnSound, _btnVirbration, _btnGDPR, _btnLanguage;
    public GameObject _soundOff, _soundOn, _vibrationOff, _vibrationOn;
    public RectTransform _imageBtnBG;

    public override void Init()
    {
        var go = gameObject;
        _btnSound = ScreenKit.Find<Button>(go, "BtnSound");
        _btnVirbration = ScreenKit.Find<Button>(go, "BtnVibration");
        _btnGDPR = ScreenKit.Find<Button>(go, "BtnGDPR");
        _btnLanguage = ScreenKit.Find<Button>(go, "BtnLanguage");
        _soundOff = ScreenKit.FindGo(go, "SoundOff");
        _soundOn = ScreenKit.FindGo(go, "SoundOn");
        _vibrationOff = ScreenKit.FindGo(go, "VibrationOff");
        _vibrationOn = ScreenKit.FindGo(go, "VibrationOn");
        _imageBtnBG = ScreenKit.FindGo(go, "ImageBtnBG")?.transform as RectTransform;
        // The click flips the stored value and then redraws from it, so the icons follow what
        // PX_CoreData holds and not a copy kept here.
        _btnSound?.onClick.AddListener(() =>
        {
            PX_CoreData._instance.AudioOn = !PX_CoreData._instance.AudioOn;
            ShowSwitches();
        });
        _btnVirbration?.onClick.AddListener(() =>
        {
            PX_CoreData._instance.IsVibrate = !PX_CoreData._instance.IsVibrate;
            ShowSwitches();
        });
        _btnGDPR?.onClick.AddListener(() => PX_AD_Logic._instance.Open_GDPR());
        // The language choice has no other way in on the desktop.
        _btnLanguage?.onClick.AddListener(() => UI_Diplomats._instance.ShowUI(SysDefine.UI_PATH_SELECTLANGUAGE));
        // Tall phones: the card sits lower, in the middle of the taller page (this template's own place for it).
        if (Screen.width > 0 && Screen.height / Screen.width > 1 && _imageBtnBG != null) _imageBtnBG.anchoredPosition = new Vector2(0, -20);
    }

    /// <summary>
    /// Each pair of on and off objects gets opposite states from one stored value, so the two do
    /// not show together. PX_CoreData must exist by then.
    /// </summary>
    void ShowSwitches()
    {
        var core = PX_CoreData._instance;
        ScreenKit.SetActive(_soundOff, !core.AudioOn);
        ScreenKit.SetActive(_soundOn, core.AudioOn);
        ScreenKit.SetActive(_vibrationOff, !core.IsVibrate);
        ScreenKit.SetActive(_vibrationOn, core.IsVibrate);
    }

    public override void Refresh()
    {
        ShowSwitches();
        if (PX_Analytics_Logic.HasInstance) PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Store");
    }

    public override void RefreshLanguage()
    {
        var go = gameObject;
        HomeText.Set(ScreenKit.Find<Text>(go, "TextSettingTitle"), 260);
        HomeText.Set(ScreenKit.Find<Text>(go, "TextSound"), 261);
        HomeText.Set(ScreenKit.Find<Text>(go, "TextVibration"), 262);
        HomeText.Set(ScreenKit.Find<Text>(go, "TextLanguage"), 18);
        HomeText.Set(ScreenKit.Find<Text>(go, "TextPrivacy"), 263);
        // Names the current language with the same text numbers the language pop-up gives its
        // toggles 0 and 1: 267 for CN, 266 for any other value.
        var lang = ScreenKit.Find<Text>(go, "TextLanguageNow");
        if (lang != null) lang.text = HomeText.Get(PX_CoreData._instance._language == ELanguage.CN ? 267 : 266);
    }

    public override void onUpdate() { }
}

/// <summary>A tab whose page comes with another part of the game: a friendly card until it is built in.</summary>
public class UI_NP_EmptyPage : BaseNormalPage
{
    /// <summary>
    /// Text numbers, not texts. Build sets them after adding the component; a page made without
    /// Build would look up number 0 for both.
    /// </summary>
    public int _titleText, _bodyText;

    public override void Init() { }
    public override void Refresh() { }
    public override void onUpdate() { }

    public override void RefreshLanguage()
    {
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextTitle"), _titleText);
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextBody"), _bodyText);
    }

    /// <summary>
    /// Title and body start empty: their numbers go onto the component in the Do step, and
    /// RefreshLanguage later turns them into text.
    /// </summary>
    public static UiNode Build(string name, string icon, int title, int body) =>
        Node(name, Stretch,
            Node("Column", Column(),
                ScreenKit.Card("Card", Box(860, 640, 0, 80), 56,
                    Node("Icon", Box(220, 220, 0, 150), Img(ScreenArt.Icon(icon), Color.white)),
                    Node("TextTitle", Box(760, 90, 0, -20), Txt("", 60, ScreenPalette.Ink, bold: true)),
                    Node("TextBody", Box(760, 160, 0, -160), Txt("", 42, ScreenPalette.Muted, wrap: true)))),
            Do(g => { var p = g.AddComponent<UI_NP_EmptyPage>(); p._titleText = title; p._bodyText = body; }));
}

/// <summary>
/// The language pop-up "SelectLanguage": one toggle per language, named by its number; OK takes
/// the first one that is on.
/// </summary>
public class UI_IF_Select_Language : BaseUIForm
{
    public Transform _Content;
    public Text text_title;

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.PopUp;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.ReverseChange;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        // The path must match the nesting in BuildTemplate. If it is not found, the toggles are
        // neither labelled nor set, and OK just closes the form.
        _Content = NodeHelper.FindTheChildNode(gameObject, "root/center/root_language/content");
        text_title = ScreenKit.Find<Text>(gameObject, "text_title");
        RigisterButtonObjectEvent("btn_close", _ => CloseUIForm(SysDefine.UI_PATH_SELECTLANGUAGE));
        RigisterButtonObjectEvent("btn_ok", _ => OnClickOK());
    }

    public override void RefreshLanguage()
    {
        if (text_title != null)
        {
            HomeText.Set(text_title, 18);
            LanguageMgr.GetInstance().SetFont(text_title);
        }
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextOk"), 240);
        // Indexed by the number in a toggle's name, so toggle "1" gets text 267. Children whose
        // name is no number, or lies outside the array, keep their text.
        var names = new[] { 266, 267 };
        if (_Content == null) return;
        for (int i = 0; i < _Content.childCount; i++)
            if (int.TryParse(_Content.GetChild(i).gameObject.name, out int n) && n >= 0 && n < names.Length)
                HomeText.Set(NodeHelper.FindTheChildNode(_Content.GetChild(i).gameObject, "Label")?.gameObject.GetComponent<Text>(), names[n]);
    }

    public override void Refresh()
    {
        if (_Content == null) return;
        // The stored language decides which toggle is on, so a choice ticked but not confirmed
        // with OK is dropped at the next refresh.
        int now = (int)PX_CoreData._instance._language;
        for (int i = 0; i < _Content.childCount; i++)
        {
            var t = _Content.GetChild(i).gameObject.GetComponent<Toggle>();
            if (t == null) continue;
            bool on = int.TryParse(t.gameObject.name, out int n) && n == now;
            // Toggles are set one by one in child order, so going from "0" to "1" leaves none on
            // for a moment. The group in BuildTemplate permits this through allowSwitchOff.
            t.isOn = on;
        }
    }

    public override void onUpdate() { }

    public void OnClickOK()
    {
        if (_Content != null)
            for (int i = 0; i < _Content.childCount; i++)
            {
                var t = _Content.GetChild(i).gameObject.GetComponent<Toggle>();
                if (t == null || !t.isOn) continue;
                // Any number can be cast to an enum, so the name is checked against the defined
                // values first. A name that fails leaves the language as it was.
                if (int.TryParse(t.gameObject.name, out int n) && Enum.IsDefined(typeof(ELanguage), n))
                    PX_CoreData._instance.Language = (ELanguage)n;
                // Stops at the first toggle that is on, whether or not its name gave a language.
                // With none on, the loop runs out and the form closes with no change.
                break;
            }
        CloseUIForm(SysDefine.UI_PATH_SELECTLANGUAGE);
    }

    static UiNode LanguageToggle(string name, float y, bool on) =>
        Node(name, Box(600, 120, 0, y), Rounded(ScreenPalette.Soft, 60, raycast: true),
            Node("Check", Stretch, Rounded(UiArt.Hex("FFE9F2"), 60),
                Node("Ring", Stretch, Img(UiArt.RoundedRing(60, 6), ScreenPalette.Pink)),
                Node("Tick", At(UiAnchor.Right, -30, 0, 70, 70), Img(ScreenArt.Icon("mark_tick"), Color.white))),
            Node("Label", Fill(40, 0, 110, 0), Txt("", 50, ScreenPalette.Ink, TextAnchor.MiddleLeft, bold: true)),
            Then(g =>
            {
                var t = g.AddComponent<Toggle>();
                t.targetGraphic = g.GetComponent<Image>();
                // The group comes from the parent node, so the toggle must already hang under
                // "content", with the group added there, when this step runs.
                t.group = g.transform.parent.gameObject.GetComponent<ToggleGroup>();
                // Sets the starting state without raising the change event; ToggleShowsChild still
                // picks it up because it compares the states itself.
                t.SetIsOnWithoutNotify(on);
                g.AddComponent<ToggleShowsChild>().child = g.transform.Find("Check").gameObject;
            }));

    /// <summary>
    /// A further language takes a LanguageToggle here, named by its ELanguage number, a text number
    /// at that index in RefreshLanguage, and its own case in the settings page's language label.
    /// Refresh and OnClickOK then handle it by its name.
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_SELECTLANGUAGE, Stretch,
            Node("root", Stretch,
                Node("center", Stretch,
                    Node("root_language", Box(820, 760),
                        ShadowOf(56, alpha: 0.3f, dy: -16),
                        Node("Face", Stretch, Rounded(ScreenPalette.Card, 56, raycast: true)),
                        Node("Ribbon", TopBand(140, 0), Rounded(ScreenPalette.Blue, 56),
                            Node("Edge", BottomBand(56), Flat(ScreenPalette.Blue)),
                            Node("text_title", Fill(100, 0, 100, 0), Txt("Language", 56, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 3f))),
                        Node("content", Fill(0, 170, 0, 170), With<ToggleGroup>(g => g.allowSwitchOff = true),
                            LanguageToggle("0", 75, true),
                            LanguageToggle("1", -75, false)),
                        ScreenKit.Pill("btn_ok", At(UiAnchor.Bottom, 0, 50, 360, 110), "OK", ScreenPalette.Green, 48,
                            Node("TextOk", Stretch, Txt("", 48, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2.5f))),
                        ScreenKit.IconButton("btn_close", At(UiAnchor.TopRight, 34, 34, 110, 110), "btn_close")))),
            Do(g => g.AddComponent<UI_IF_Select_Language>()),
            ScreenKit.PopAnimations("root/center/root_language")).Build();
}

/// <summary>Shows a child (a check mark with its ring and tick) exactly while the toggle is on.</summary>
public class ToggleShowsChild : MonoBehaviour
{
    public GameObject child;
    Toggle _t;
    /// <summary>
    /// Looked up once, so the Toggle must be on the object before this component, the order
    /// LanguageToggle uses. The child may be set later, since Update checks it for null.
    /// </summary>
    protected override void Awake() => _t = GetComponent<Toggle>();
    /// <summary>
    /// Polls instead of listening, which also catches changes made without an event. The comparison
    /// limits SetActive to frames where the two states differ.
    /// </summary>
    protected override void Update()
    {
        if (_t != null && child != null && child.activeSelf != _t.isOn) child.SetActive(_t.isOn);
    }
}

/// <summary>"NewScene": a notice that new models are in the gallery (no screen of the game opens it).</summary>
public class UI_IF_NewScene : BaseUIForm
{
    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.PopUp;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        // BtnClose and BtnOK do the same: they close the form and store nothing.
        RigisterButtonObjectEvent("BtnClose", _ => CloseUIForm(SysDefine.UI_PATH_NEWSCENE));
        RigisterButtonObjectEvent("BtnOK", _ => CloseUIForm(SysDefine.UI_PATH_NEWSCENE));
    }

    public override void RefreshLanguage()
    {
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextTittle"), 160);
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextBody"), 170);
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextOK"), 240);
    }

    public override void Refresh() { }
    public override void onUpdate() { }

    /// <summary>
    /// Init looks up BtnOK, and RefreshLanguage looks up TextBody and TextOK, by the names given
    /// here; both texts stay empty until RefreshLanguage runs.
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_NEWSCENE, Stretch,
            ScreenKit.Dialog("Panel", 820, 640, ScreenPalette.Orange, "", true,
                Node("Gift", Box(200, 200, 0, 90), Img(ScreenArt.Icon("gift"), Color.white)),
                Node("TextBody", Box(700, 100, 0, -60), Txt("", 44, ScreenPalette.Ink, wrap: true)),
                ScreenKit.Pill("BtnOK", At(UiAnchor.Bottom, 0, 0, 340, 110), "", ScreenPalette.Green, 48,
                    Node("TextOK", Stretch, Txt("", 48, Color.white, bold: true)))),
            Do(g => g.AddComponent<UI_IF_NewScene>()),
            ScreenKit.PopAnimations("Panel")).Build();
}
