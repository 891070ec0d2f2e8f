/*
 * Collects a name and password and passes them to the login layer, which answers through OnAnswer.
 * Two flags carry the state: _busy while a request is out, and _signedIn once the login needs no
 * cancelling. Whichever of OnHide and OnAnswer comes last settles a failed login: hiding with no
 * request out cancels it, and hiding during one leaves that to the answer. Refresh resets both
 * flags for each new showing.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The sign-in dialog "SignIn": the desktop's stand-in for the social network's login screen. A player
/// name and a password, "Sign In" for an existing account and "Create Account" for a new one, against the
/// community server's accounts. Closing it without signing in fails the pending login.
/// </summary>
public class UI_IF_SignIn : DialogForm
{
    public const int Order = 3;

    InputField _name, _password;
    Text _message;
    Button _btnSignIn, _btnCreate;
    /// <summary>
    /// _signedIn is also set after any hide, so it means that nothing is left to cancel rather than
    /// that an account is in use.
    /// </summary>
    bool _busy, _signedIn;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        _name = Find<InputField>(gameObject, "FieldName");
        _password = Find<InputField>(gameObject, "FieldPassword");
        if (_password != null)
        {
            _password.contentType = InputField.ContentType.Password;
            _password.onSubmit.AddListener(_ => Submit(false));
        }
        _message = Find<Text>(gameObject, "TextSignInMessage");
        _btnSignIn = Find<Button>(gameObject, "BtnSignIn");
        _btnCreate = Find<Button>(gameObject, "BtnCreateAccount");
        RigisterButtonObjectEvent("BtnSignIn", _ => Submit(false));
        RigisterButtonObjectEvent("BtnCreateAccount", _ => Submit(true));
        RigisterButtonObjectEvent("BtnClose", _ => Cancel());
        StartCoroutine(TakeOrder(Order));
    }

    public override void RefreshLanguage()
    {
        SetText("TextTittle", Show(230));
        SetText("TextSignInHint", Show(237));
        SetText("FieldName/Placeholder", Show(231));
        SetText("FieldPassword/Placeholder", Show(232));
        SetText("BtnSignIn/Label", Show(230));
        SetText("BtnCreateAccount/Label", Show(233));
    }

    /// <summary>
    /// Starts a new try: the password is emptied, but the name typed before is kept.
    /// </summary>
    public override void Refresh()
    {
        _busy = false;
        _signedIn = false;
        if (_password != null) _password.text = "";
        Say("", false);
        SetButtons(true);
        if (_name != null) _name.ActivateInputField();
    }

    public override void onUpdate()
    {
        if (!IsShow()) return;
        if (Input.GetKeyDown(KeyCode.Tab) && _name != null && _password != null)
        {
            // Tab swaps between the two fields; with neither focused it goes to the name.
            if (_name.isFocused) _password.ActivateInputField(); else _name.ActivateInputField();
        }
    }

    public override void OnHide()
    {
        // Closed some other way (Esc, a state change) while a login waits: that login has failed.
        if (!_signedIn && !_busy) PX_FB._instance.CancelSignIn();
        // Set whatever the outcome, so a second hide before the next Refresh does not cancel
        // again.
        _signedIn = true;
    }

    /// <summary>
    /// Closing is enough: OnHide then cancels the login, unless a request is still out.
    /// </summary>
    void Cancel()
    {
        _signedIn = false;
        CloseUIForm();
    }

    void Submit(bool create)
    {
        // Enter in the password field comes here without passing the disabled buttons, so the flag
        // has to stop a second request itself.
        if (_busy) return;
        // Spaces around the name are dropped, so a name of blanks counts as empty; the password is
        // taken exactly as typed.
        string name = (_name?.text ?? "").Trim(), password = _password?.text ?? "";
        if (name.Length == 0 || password.Length == 0)
        {
            Say(Show(238), true);
            return;
        }
        // Set before the request goes out, since OnAnswer clears it; set afterwards, it would stay
        // on if the answer came within the call.
        _busy = true;
        SetButtons(false);
        Say(Show(234), false);
        PX_FB._instance.SignIn(name, password, create, OnAnswer);
    }

    /// <summary>
    /// Clears _busy first, so the dialog can be used again or closed with the right outcome, then
    /// acts by whether it is still shown.
    /// </summary>
    void OnAnswer(ESignInResult result, string message)
    {
        _busy = false;
        if (!IsShow())
        {
            // The dialog went away while the server was asked: a failed try ends the login.
            if (result != ESignInResult.SignedIn) PX_FB._instance.CancelSignIn();
            return;
        }
        if (result == ESignInResult.SignedIn)
        {
            // Must come before closing, or OnHide would cancel the login that has just succeeded.
            _signedIn = true;
            CloseUIForm();
            return;
        }
        SetButtons(true);
        // A wrong password is emptied for retyping; after other failures it stays, so the same
        // entry can be sent again.
        if (result == ESignInResult.WrongPassword && _password != null) _password.text = "";
        Say(Capital(message), true);
    }

    /// <summary>
    /// Makes a sentence of the answer: "name taken" becomes "Name taken.", a full stop already
    /// there is not doubled, and null or empty gives an empty text.
    /// </summary>
    static string Capital(string s) => string.IsNullOrEmpty(s) ? "" : char.ToUpperInvariant(s[0]) + s.Substring(1) + (s.EndsWith('.') ? "" : ".");

    void Say(string text, bool problem)
    {
        if (_message == null) return;
        _message.text = text;
        _message.color = problem ? ScreenPalette.Pink : ScreenPalette.Muted;
    }

    void SetButtons(bool on)
    {
        if (_btnSignIn != null) _btnSignIn.interactable = on;
        if (_btnCreate != null) _btnCreate.interactable = on;
    }

    public static GameObject BuildTemplate() =>
        Node("SignIn", Stretch,
            Dialog("Panel", 900, 1060, ScreenPalette.Blue, "Sign In", true,
                Node("TextSignInHint", At(UiAnchor.Top, 0, -10, 800, 60), Txt("", 38, ScreenPalette.Muted, bold: true)),
                Node("IconAccount", At(UiAnchor.Top, 0, -90, 150, 150), Img(ScreenArt.Icon("btn_artist"), Color.white)),
                SUIFW.UiKit.TextBox("FieldName", At(UiAnchor.Top, 0, -270, 760, 110), "", 24, 42),
                SUIFW.UiKit.TextBox("FieldPassword", At(UiAnchor.Top, 0, -400, 760, 110), "", 64, 42),
                Node("TextSignInMessage", At(UiAnchor.Top, 0, -530, 780, 110), Txt("", 34, ScreenPalette.Muted, bold: true, wrap: true)),
                Pill("BtnSignIn", At(UiAnchor.Bottom, 0, 150, 560, 120), "Sign In", ScreenPalette.Blue, 48),
                Pill("BtnCreateAccount", At(UiAnchor.Bottom, 0, 10, 560, 110), "Create Account", ScreenPalette.Green, 42)),
            Do(g => g.AddComponent<UI_IF_SignIn>()),
            PopAnimations("Panel")
        ).Build();
}
