using System.Collections;
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The community's screens: their templates (registered at boot, built on first use), the sign-in
/// dialog answering the login layer, and the way to the player's own models on the home screen.
/// </summary>
public static class CommunityScreens
{
    public const string SignInForm = "SignIn";

    public static void Register()
    {
        Form(SysDefine.UI_PATH_UPLOADMODEL, UI_IF_UploadModel.BuildTemplate);
        Form(SysDefine.UI_PATH_UPLOADTIP, UI_IF_UploadTip.BuildTemplate);
        Form(SysDefine.UI_PATH_LOGIN_TIP, UI_IF_LoginTip.BuildTemplate);
        Form(SysDefine.UI_PATH_WEB, UI_IF_Web.BuildTemplate);
        Form(SignInForm, UI_IF_SignIn.BuildTemplate);
        Form(SysDefine.UI_PATH_SHOWMODEL, UI_IF_ShowModel.BuildTemplate);
        Form(SysDefine.UI_PATH_MODELRANK, UI_IF_ModelRank.BuildTemplate);
        Form(SysDefine.UI_PATH_OTHERPAGE, UI_IF_OtherPage.BuildTemplate);
        HomeScreensContent.CommunityPage = UI_NP_SharePage.Build;
        HomeScreensContent.WindowAdPanel = Kq_MovPlay.Build;
        PX_WindowAD.OpenLink = url => UI_Diplomats._instance.OpenWeb(url);
        // The upload's preview is cut from the last drawn frame.
        PX_Tools.ScreenGrabber ??= ScreenCapture.CaptureScreenshotAsTexture;
        PX_FB._instance.SignInRequested -= OpenSignIn;
        PX_FB._instance.SignInRequested += OpenSignIn;
    }

    /// <summary>
    /// Runs <paramref name="subscribe"/> on the request client once it exists; screens made before any
    /// request (the home screen at start) must not make it, as that looks the server up.
    /// </summary>
    public static void WhenClient(Action<PX_ServerCommunication> subscribe)
    {
        if (PX_ServerCommunication.HasInstance) subscribe(PX_ServerCommunication._instance);
        else s_pending.Add(subscribe);
    }

    static readonly List<Action<PX_ServerCommunication>> s_pending = new();
    static CommunityScreens() => Runtime.OnReset(s_pending.Clear);

    /// <summary>Hands the client to those who waited for it; the screens call it before their first request.</summary>
    public static PX_ServerCommunication Client()
    {
        var c = PX_ServerCommunication._instance;
        if (s_pending.Count == 0) return c;
        var waiting = s_pending.ToArray();
        s_pending.Clear();
        foreach (var w in waiting) w(c);
        return c;
    }

    static void OpenSignIn() => UI_Diplomats._instance.ShowUI(SignInForm);

    static void Form(string name, Func<GameObject> build) =>
        Resources.RegisterTemplate(UiFormsContent.FormFolder + name, () => PlayScreensContent.OnUiLayer(build()));

    /// <summary>
    /// Esc for the full-screen community forms: true for <paramref name="form"/> when it is the top one of
    /// them and no pop-up is up. With a pop-up up (a picker over the model page) the press closes that
    /// pop-up instead, unless the home form is shown (it closes pop-ups itself). One press closes one thing.
    /// </summary>
    public static bool EscapePressed(string form)
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || !UIManager.HasInstance || s_escFrame == Time.frameCount) return false;
        var m = UIManager.GetInstance();
        foreach (var name in new[] { SysDefine.UI_PATH_SHOWMODEL, SysDefine.UI_PATH_OTHERPAGE, SysDefine.UI_PATH_MODELRANK, SysDefine.UI_PATH_UPLOADMODEL })
            if (m.GetUI(name) is { } f && f.IsShow())
            {
                if (name != form) return false;
                s_escFrame = Time.frameCount;
                if (m.ReturnPopRootLastActiveUI() is { } top)
                {
                    if (m.GetUI(SysDefine.UI_PATH_MAINPAGE1)?.IsShow() != true) m.CloseUIForms(NameOf(m, top));
                    return false;
                }
                return true;
            }
        return false;
    }

    /// <summary>The name a form was opened by (not always its class name's tail).</summary>
    static string NameOf(UIManager m, BaseUIForm form)
    {
        foreach (var (name, f) in m._DicALLUIForms)
            if (f == form) return name;
        return NodeHelper.GetUIName(form);
    }

    static int s_escFrame = -1;

    /// <summary>The home screen's community tab on the player's own models, once the home form is up again.</summary>
    public static void OpenOwnModels()
    {
        if (PX_Game.HasInstance) PX_Game._instance.StartCoroutine(OpenOwnModelsWhenShown());
    }

    static IEnumerator OpenOwnModelsWhenShown()
    {
        for (int i = 0; i < 200; i++)
        {
            if (UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1) is UI_IF_MainPage1 home && home.IsShow())
            {
                home.SelectBottomToggle(UI_IF_MainPage1.CommunityTab);
                home.SetMe();
                yield break;
            }
            yield return null;
        }
    }
}
