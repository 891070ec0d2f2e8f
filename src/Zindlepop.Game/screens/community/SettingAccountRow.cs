/*
 * Keeps the settings row in step with the login state. Awake finds the two texts, wires the button
 * and subscribes Show to LoginChanged, while OnEnable runs Show again each time the row appears,
 * so a change that came while it was hidden is picked up too. A press just starts a sign-in or
 * sign-out; the texts change when LoginChanged is raised, not in OnClick.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>The settings row of the community account: who is signed in, and the button to sign out (or in).</summary>
public class SettingAccountRow : MonoBehaviour
{
    Text _text, _label;

    protected override void Awake()
    {
        _text = ScreenKit.Find<Text>(gameObject, "TextAccount");
        _label = ScreenKit.Find<Text>(gameObject, "TextSignOut");
        ScreenKit.Find<Button>(gameObject, "BtnSignOut")?.onClick.AddListener(OnClick);
        PX_FB._instance.LoginChanged += Show;
    }

    protected override void OnDestroy()
    {
        // The subscription is undone so the login layer does not call a destroyed row; HasInstance
        // avoids reaching for the instance when there is none, as at shutdown.
        if (PX_FB.HasInstance) PX_FB._instance.LoginChanged -= Show;
    }

    protected override void OnEnable() => Show();

    static void OnClick()
    {
        var fb = PX_FB._instance;
        if (fb.IsLoginIn()) fb.Logout();
        else fb.LoginToCommunity();
    }

    void Show()
    {
        var fb = PX_FB._instance;
        bool on = fb.IsLoginIn();
        if (_text != null)
        {
            LanguageMgr.GetInstance().SetFont(_text);
            // Two short lines: the row leaves room for the button.
            _text.fontSize = 36;
            _text.horizontalOverflow = HorizontalWrapMode.Wrap;
            // Signed in, the user name goes on a second line; signed out, text 237 stands alone.
            _text.text = on ? HomeText.Get(236) + "\n" + fb.UserName : HomeText.Get(237);
        }
        if (_label != null)
        {
            LanguageMgr.GetInstance().SetFont(_label);
            _label.text = HomeText.Get(on ? 235 : 230);
        }
    }

    /// <summary>The row, built with the settings page's own row piece.</summary>
    public static UiNode Build(Func<string, float, string, string, object[], UiNode> row, float y) =>
        Node("RowAccountHolder", Stretch,
            row("RowAccount", y, "btn_login", "TextAccount", new object[]
            {
                Node("BtnSignOut", At(UiAnchor.Right, -24, 0, 250, 100), Rounded(ScreenPalette.Pink, 50, raycast: true), Btn(), With<HoverLift>(),
                    Node("TextSignOut", Stretch, Txt("", 38, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f))),
            }),
            With<SettingAccountRow>());
}
