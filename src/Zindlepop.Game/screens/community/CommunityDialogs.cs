/*
 * Three small dialogs for the community screens: the notice after an upload, the login question
 * and the web page notice. Each builds its node tree in a static BuildTemplate that also attaches
 * the form's component, and the form then finds its buttons and texts by the node names used
 * there. The upload notice leads on to the player's own models, the login question passes its
 * answer to the share page on the home form, and the web notice hands an address to the system
 * browser and closes itself by time.
 */
using System.Collections;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>What the login question "LoginTip" asks of the community page.</summary>
public interface ICommunityLoginRelays
{
    /// <summary>
    /// Called when the player agrees to log in.
    /// </summary>
    void CB_FBLogin();
    /// <summary>
    /// Called for "later", whether by button, by a tap beside the panel or by hiding the dialog
    /// without an answer.
    /// </summary>
    void CB_FBLoginCancel();
}

/// <summary>The pop-up "UploadTip" after a successful upload: look at it in the community, or stay.</summary>
public class UI_IF_UploadTip : DialogForm
{
    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        RigisterButtonObjectEvent("BtnClose", _ => CloseUIForm());
        RigisterButtonObjectEvent("BtnOK", _ => OnClickOK());
    }

    public override void RefreshLanguage()
    {
        SetText("TextTittle", Show(204));
        SetText("TextTips", Show(205));
        SetText("BtnOK/Label", Show(206));
    }

    void OnClickOK()
    {
        // The upload page is closed first if it is showing, so that it does not stay open behind
        // the player's models. The type pattern also covers a page that does not exist.
        if (UIManager.GetInstance().GetUI(SysDefine.UI_PATH_UPLOADMODEL) is UI_IF_UploadModel upload && upload.IsShow()) upload.CloseWindow();
        CloseUIForm();
        CommunityScreens.OpenOwnModels();
    }

    /// <summary>
    /// The names "BtnOK" and "TextTips" are looked up by Init and RefreshLanguage, so they must be
    /// changed together. The texts given here stand until RefreshLanguage replaces them.
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_UPLOADTIP, Stretch,
            Dialog("Panel", 860, 760, ScreenPalette.Green, "Uploaded!", true,
                Node("Icon", At(UiAnchor.Top, 0, 0, 190, 190), Img(ScreenArt.Icon("btn_world"), Color.white), With<Pulse>(p => p.amount = 0.04f)),
                Node("TextTips", Fill(0, 150, 0, 210), Txt("", 42, ScreenPalette.Ink, bold: true, wrap: true)),
                Pill("BtnOK", At(UiAnchor.Bottom, 0, 10, 420, 120), "View", ScreenPalette.Green, 48)),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_UploadTip>())
        ).Build();
}

/// <summary>The pop-up "LoginTip": the player's own models need a login first.</summary>
public class UI_IF_LoginTip : DialogForm
{
    /// <summary>
    /// True once the current showing has sent its answer, so the page hears one answer per showing.
    /// </summary>
    bool _answered;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        RigisterButtonObjectEvent("BtnOK", _ => Answer(true));
        RigisterButtonObjectEvent("BtnClose1", _ => Answer(false));
        RigisterButtonObjectEvent("BtnClose2", _ => Answer(false));
    }

    public override void RefreshLanguage()
    {
        SetText("TextTittle", Show(224));
        SetText("TextTips", Show(225));
        SetText("BtnOK/Label", Show(224));
        SetText("BtnClose2/Label", Show(226));
    }

    /// <summary>
    /// The form can be shown again, so the answer of the last showing is cleared.
    /// </summary>
    public override void Refresh() => _answered = false;

    /// <summary>
    /// Looked up for each answer instead of being kept. It is null when the home form is not
    /// showing or its share page does not take login answers, and the answer is then dropped.
    /// </summary>
    static ICommunityLoginRelays Page =>
        UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1) is IHomeFormRelays home && ((BaseUIForm)home).IsShow()
            ? home.GetSharePage() as ICommunityLoginRelays : null;

    void Answer(bool login)
    {
        // Set before closing, because closing can lead to OnHide, which would otherwise report a
        // cancel on top of the real answer.
        _answered = true;
        CloseUIForm();
        if (login) Page?.CB_FBLogin();
        else Page?.CB_FBLoginCancel();
    }

    // Esc closes pop-ups too: that is a "later".
    public override void OnHide()
    {
        if (_answered) return;
        _answered = true;
        Page?.CB_FBLoginCancel();
    }

    /// <summary>
    /// "BtnClose1" is a transparent button stretched over the screen and listed before the panel,
    /// so a tap beside the panel counts as "later".
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_LOGIN_TIP, Stretch,
            Node("BtnClose1", Stretch, Flat(ScreenPalette.Clear, raycast: true), Btn(1f)),
            Dialog("Panel", 860, 760, ScreenPalette.Blue, "Log In", false,
                Node("Icon", At(UiAnchor.Top, 0, 0, 170, 170), Img(ScreenArt.Icon("btn_login"), Color.white)),
                Node("TextTips", Fill(0, 150, 0, 190), Txt("", 42, ScreenPalette.Ink, bold: true, wrap: true)),
                Pill("BtnClose2", At(UiAnchor.Bottom, -200, 10, 340, 120), "Later", ScreenPalette.Grey, 44),
                Pill("BtnOK", At(UiAnchor.Bottom, 200, 10, 340, 120), "Log In", ScreenPalette.Blue, 44)),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_LoginTip>())
        ).Build();
}

/// <summary>
/// The web form "Web": the desktop opens the address in the system browser and says so for a moment.
/// Only web addresses are opened.
/// </summary>
public class UI_IF_Web : DialogForm
{
    /// <summary>
    /// Seconds from Refresh until the form closes itself.
    /// </summary>
    public const float ShowFor = 1.5f;
    public string Url { get; private set; } = "";
    float _shownAt;

    public override void Init() => SetPopUp(UIFormLucenyType.Translucence);

    public override void RefreshLanguage() => SetText("TextTips", Show(239));

    /// <summary>
    /// Takes the address as a plain string or as the first entry of a list; anything else becomes
    /// an empty string, which fails the check below and is logged.
    /// </summary>
    public override void InitData(object data)
    {
        Url = data is IList list && list.Count > 0 ? list[0] as string ?? "" : data as string ?? "";
        // The pattern groups as "http" or "https", so both need a successful parse. A relative
        // path or an ftp address is refused, while capitals in the scheme pass because Uri lowers
        // them.
        if (Uri.TryCreate(Url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") PX_Tools.OpenURL(u.AbsoluteUri);
        else Debug.LogError("~~~web: not a web address, not opened: " + Url);
    }

    // Timed by the frame loop: the form is still inactive when it is refreshed, so a routine could not start then.
    public override void Refresh() => _shownAt = Time.time;

    /// <summary>
    /// Closes on the first frame at or past the limit: refreshed at 10.0, it goes at 11.5 or just
    /// after.
    /// </summary>
    public override void onUpdate()
    {
        if (Time.time - _shownAt >= ShowFor) CloseUIForm();
    }

    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_WEB, Stretch,
            Node("Panel", Box(760, 380), ShadowOf(56, alpha: 0.3f), Node("Face", Stretch, Rounded(Color.white, 56)),
                Node("Icon", Box(140, 140, 0, 80), Img(ScreenArt.Icon("btn_world"), Color.white)),
                Node("TextTips", Fill(40, 40, 40, 220), Txt("", 40, ScreenPalette.Ink, bold: true, wrap: true))),
            Do(g => g.AddComponent<UI_IF_Web>())
        ).Build();
}
