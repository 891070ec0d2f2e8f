/*
 * Builds five small dialogs and drives them while they are open: a message box, a waiting cover, a
 * brief notice, a rating prompt and a daily bonus. NoticeTemplates describes each node tree and
 * attaches the matching form component to it. The form then finds its nodes by name, so a node
 * renamed in a template must be renamed in the form's lookups too. Init binds nodes and buttons,
 * RefreshLanguage replaces the template's English texts with numbered ones, and Refresh and
 * onUpdate handle what changes per showing and per frame. The forms share their pop-up set-up,
 * text writing and delayed steps through DialogForm.
 */
using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>Shared set-up of the small pop-up dialogs.</summary>
public abstract class DialogForm : BaseUIForm
{
    /// <summary>Canvas order of the dialogs: over the tool pickers (1), under the rating prompt (4) and the waiting cover (5).</summary>
    public const int DialogOrder = 2;

    /// <summary>
    /// Each dialog calls this first in Init. The mask is the only setting that differs between
    /// them; the canvas order set here is the default, which TakeOrder may replace shortly
    /// afterwards.
    /// </summary>
    protected void SetPopUp(UIFormLucenyType mask)
    {
        CurrentUIType.UIForms_Type = UIFormType.PopUp;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = mask;
        var c = GetComponent<Canvas>();
        // The order counts only with overrideSorting on; a nested canvas otherwise sorts with its
        // parent. A form without a canvas keeps the place its parent gives it.
        if (c != null) { c.overrideSorting = true; c.sortingOrder = DialogOrder; }
    }

    /// <summary>Takes drawing order <paramref name="order"/> a moment after creation, as the dialog's canvas asks.</summary>
    protected IEnumerator TakeOrder(int order)
    {
        // The wait lets the order set in SetPopUp come first, so the value given here is the one
        // that stays. Until then the form sits at DialogOrder.
        yield return new WaitForSeconds(0.02f);
        var c = GetComponent<Canvas>();
        if (c == null) yield break;
        c.overrideSorting = true;
        c.sortingOrder = order;
    }

    /// <summary>
    /// Looks the node up by name at each call, so no field is needed for a text that is only
    /// written. A missing node is skipped silently, and a null text empties the label instead of
    /// leaving the old words.
    /// </summary>
    protected void SetText(string node, string text)
    {
        var t = ScreenKit.Find<Text>(gameObject, node);
        if (t == null) return;
        LanguageMgr.GetInstance().SetFont(t);
        t.text = text ?? "";
    }

    /// <summary>Runs a delayed step on the game controller, which outlives a hidden form.</summary>
    protected static void Later(float seconds, Action a)
    {
        // Without a controller there is nothing to run the wait on, so the step runs at once,
        // before this call returns. Callers must therefore finish their own work, such as closing
        // the form, before calling Later.
        if (PX_Game.HasInstance) PX_Game._instance.StartCoroutine(Delay(seconds, a));
        else a();
    }

    static IEnumerator Delay(float s, Action a)
    {
        yield return new WaitForSeconds(s);
        a();
    }

    /// <summary>
    /// Empty bodies, so that a dialog overrides only the hooks it needs; the message box, for
    /// instance, has nothing to do per frame.
    /// </summary>
    public override void RefreshLanguage() { }
    public override void Refresh() { }
    public override void onUpdate() { }
}

/// <summary>The message box "Tips": a title, a message and two ways to close it.</summary>
public class UI_IF_Tips : DialogForm
{
    public Text textTittle, textTips, textBtn;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        textTittle = ScreenKit.Find<Text>(gameObject, "TextTittle");
        textTips = ScreenKit.Find<Text>(gameObject, "TextTips");
        textBtn = ScreenKit.Find<Text>(gameObject, "BtnOK/Label");
        // Both buttons only close the box; no answer goes back to whoever opened it.
        RigisterButtonObjectEvent("BtnClose", _ => CloseUIForm());
        RigisterButtonObjectEvent("BtnOK", _ => CloseUIForm());
    }

    public override void InitData(object data)
    {
        // A list of two texts (the facade passes objects, some callers strings).
        if (data is not System.Collections.IList list) return;
        // A short list or an entry that is not a string gives an empty text, so nothing from an
        // earlier message remains. A list holding only "Hello" shows that title over a blank
        // message.
        SetText("TextTittle", list.Count > 0 ? list[0] as string : "");
        SetText("TextTips", list.Count > 1 ? list[1] as string : "");
    }

    public override void RefreshLanguage()
    {
        if (textBtn != null) { LanguageMgr.GetInstance().SetFont(textBtn); textBtn.text = Show(240); }
    }
}

/// <summary>The waiting cover "LoadingAD" while a rewarded advertisement starts; after 5 s it offers a way out.</summary>
public class UI_IF_LoadingAD : DialogForm
{
    public const float CloseAfter = 5f;
    public GameObject btnClose;
    public Button btnRealClose;
    public float timer;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.Lucency);
        btnClose = ScreenKit.FindGo(gameObject, "BtnClose");
        btnRealClose = ScreenKit.Find<Button>(gameObject, "BtnRealClose");
        RigisterButtonObjectEvent("BtnRealClose", _ => CloseUIForm());
        // Lifts the cover from the common order 2 to 5, over the rating prompt at 4.
        StartCoroutine(TakeOrder(5));
    }

    public override void RefreshLanguage() => SetText("TextWait", Show(245));

    public override void Refresh()
    {
        // Each showing starts its own 5 s with the way out hidden; otherwise a timer already past
        // the limit would keep onUpdate from counting again.
        timer = 0;
        ScreenKit.SetActive(btnClose, false);
        ScreenKit.SetActive(btnRealClose?.gameObject, false);
    }

    public override void onUpdate()
    {
        // Makes the switch happen once per showing. At 4.99 s a frame of 0.02 s brings the timer
        // to 5.01 and both objects turn on; from the next frame on this line returns early, until
        // Refresh sets the timer to zero.
        if (timer >= CloseAfter) return;
        timer += Time.deltaTime;
        if (timer < CloseAfter) return;
        // Both must be turned on: BtnRealClose, which takes the click, is a child of BtnClose,
        // which carries the picture, and a child stays hidden while its parent is inactive.
        ScreenKit.SetActive(btnClose, true);
        ScreenKit.SetActive(btnRealClose?.gameObject, true);
    }
}

/// <summary>The notice "NoAD": no advertisement is ready; it goes away by itself after a second.</summary>
public class UI_IF_NoAD : DialogForm
{
    public const float ShowFor = 1f;
    /// <summary>
    /// The running wait, or null when none is pending.
    /// </summary>
    Coroutine _close;

    public override void Init() => SetPopUp(UIFormLucenyType.ImPenetrable);

    public override void RefreshLanguage() => SetText("TextTips", Show(246));

    public override void Refresh()
    {
        // A repeated showing restarts the full second. With refreshes at 0 s and 0.6 s the notice
        // closes at about 1.6 s; without the stop, the first wait would close it at 1 s.
        if (_close != null) StopCoroutine(_close);
        _close = StartCoroutine(CloseSoon());
    }

    IEnumerator CloseSoon()
    {
        // Started while the form turns visible: the wait runs on this form's own frames.
        yield return new WaitForSeconds(ShowFor);
        // Cleared before closing, so the next Refresh does not try to stop a wait that has already
        // ended.
        _close = null;
        CloseUIForm();
    }
}

/// <summary>The rating prompt "RateUs"; when it opens is decided (and stored) by the ads part.</summary>
public class UI_IF_RateUs : DialogForm
{
    /// <summary>
    /// The curves repeat after their last key: the finger every 1 s, the rings every 0.8 s.
    /// Click2Anim and Click2ColorAnim must keep the same length, so that the growing ring is fully
    /// faded when it jumps back to its small size.
    /// </summary>
    public AnimationCurve fingerAnim = new(new Keyframe(0, 0), new Keyframe(0.5f, 12f), new Keyframe(1f, 0)) { postWrapMode = WrapMode.Loop };
    public AnimationCurve Click1Anim = new(new Keyframe(0, 1f), new Keyframe(0.4f, 0.85f), new Keyframe(0.8f, 1f)) { postWrapMode = WrapMode.Loop };
    public AnimationCurve Click2Anim = new(new Keyframe(0, 0.6f), new Keyframe(0.8f, 1.6f)) { postWrapMode = WrapMode.Loop };
    public AnimationCurve Click2ColorAnim = new(new Keyframe(0, 0.9f), new Keyframe(0.8f, 0f)) { postWrapMode = WrapMode.Loop };
    public Text text_t, text_title;
    public GameObject _finger, _imgClick1, _imgClick2;
    Image _click2Image;
    public float timer;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        text_t = ScreenKit.Find<Text>(gameObject, "t");
        text_title = ScreenKit.Find<Text>(gameObject, "title");
        _finger = ScreenKit.FindGo(gameObject, "finger");
        _imgClick1 = ScreenKit.FindGo(gameObject, "Circle1");
        _imgClick2 = ScreenKit.FindGo(gameObject, "Circle2");
        _click2Image = _imgClick2?.GetComponent<Image>();
        RigisterButtonObjectEvent("btn_support5", _ => Rate());
        RigisterButtonObjectEvent("btn_support", _ => Rate());
        RigisterButtonObjectEvent("btn_no", _ => CloseUIForm());
        StartCoroutine(TakeOrder(4));
    }

    public override void RefreshLanguage()
    {
        SetText("title", Show(241));
        SetText("t", Show(242));
        SetText("btn_support/Label", Show(243));
        SetText("btn_no/Label", Show(244));
    }

    void Rate()
    {
        // The stored index is updated before the rating page is opened, and the prompt closes
        // before the message box is asked for. The box follows half a second later from the
        // controller, and its two texts are fetched only then, in the language set at that moment.
        PX_CoreData._instance.RefreshRateUsIndex(-1);
        PX_AD_Logic._instance.Open_Evaluate();
        CloseUIForm();
        Later(0.5f, () => UI_Diplomats._instance.ShowTips(Show(65), Show(66)));
    }

    public override void onUpdate()
    {
        timer += Time.deltaTime;
        if (_imgClick1 != null) _imgClick1.transform.localScale = Vector3.One * Click1Anim.Evaluate(timer);
        if (_click2Image != null) _click2Image.color = new Color(1, 1, 1, Click2ColorAnim.Evaluate(timer));
        if (_imgClick2 != null) _imgClick2.transform.localScale = Vector3.One * Click2Anim.Evaluate(timer);
        // Moves only the height and keeps the template's x. The finger rests at -70, the y it has
        // in BuildRateUs, and dips to -82 halfway through each second.
        if (_finger?.transform is RectTransform f) f.anchoredPosition = new Vector2(f.anchoredPosition.X, -70 - fingerAnim.Evaluate(timer));
    }
}

/// <summary>The daily bonus "VIPBonus": shows the day's diamonds; its one button collects them.</summary>
public class UI_IF_VIPBonus : DialogForm
{
    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        RigisterButtonObjectEvent("BtnClaim", _ => Claim());
    }

    public override void RefreshLanguage()
    {
        SetText("TextTittle", Show(247));
        SetText("TextInfo", Show(248));
        SetText("BtnClaim/Label", Show(249));
    }

    /// <summary>
    /// Shows "x0" while the global data is not there.
    /// </summary>
    public override void Refresh() =>
        SetText("TextTips", "x" + (PX_CoreData._globalData?.VipRewardDiamond ?? 0));

    void Claim()
    {
        // Paid only while today's bonus is still open, so a second showing cannot pay twice.
        if (PX_DailyBonus.IsDue(PX_CoreData._instance._archivedData, PX_Time.Now()))
        {
            // The reward comes before the counter refresh, so the counter shows the new amount.
            // IsDue compares year first: a last claim on 31 December is due on 1 January, while a
            // record dated today or later is not. The dialog closes either way.
            PX_CoreData._instance.UI_VipReward();
            UI_Diplomats._instance.RefreshUIMoneyNum();
        }
        CloseUIForm();
    }
}

/// <summary>The calendar rule of the daily bonus.</summary>
public static class PX_DailyBonus
{
    /// <summary>Due when the last claimed date lies before <paramref name="today"/> (years, then months, then days).</summary>
    public static bool IsDue(ArchivedData_Character rec, DateTime today) =>
        (rec._timeYear, rec._timeMonth, rec._timeDay).CompareTo((today.Year, today.Month, today.Day)) < 0;
}

/// <summary>The templates of the notice dialogs.</summary>
public static class NoticeTemplates
{
    /// <summary>
    /// Title and message start empty because InitData supplies them. The true flag goes with the
    /// BtnClose handler registered in UI_IF_Tips; the dialogs built with false register none.
    /// </summary>
    public static GameObject BuildTips() =>
        Node(SysDefine.UI_PATH_TIPS, Stretch,
            Dialog("Panel", 860, 620, ScreenPalette.Purple, "", true,
                Node("TextTips", Fill(0, 150, 0, 0), Txt("", 44, ScreenPalette.Ink, wrap: true)),
                Node("TextNum", BottomBand(0), Txt("", 10, ScreenPalette.Clear)),
                Pill("BtnOK", At(UiAnchor.Bottom, 0, 10, 360, 120), "OK", ScreenPalette.Green, 48)),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_Tips>())
        ).Build();

    /// <summary>
    /// The see-through Cover takes the clicks that would otherwise reach the screen below. BtnClose
    /// starts inactive, and its transparent child BtnRealClose is the actual button.
    /// </summary>
    public static GameObject BuildLoadingAD() =>
        Node(SysDefine.UI_PATH_LOADINGAD, Stretch,
            Node("Cover", Stretch, Flat(new Color(0.1f, 0.05f, 0.2f, 0.45f), raycast: true)),
            Node("Panel", Box(560, 420), ShadowOf(56, alpha: 0.3f), Node("Face", Stretch, Rounded(Color.white, 56)),
                Node("Ball", Box(150, 150, 0, 60), Img(ScreenArt.Icon("loading_ball"), Color.white), With<Spin>(s => s.degreesPerSecond = -240f)),
                Node("TextWait", At(UiAnchor.Bottom, 0, 60, 500, 80), Txt("Please wait…", 44, ScreenPalette.Ink, bold: true)),
                Node("BtnClose", At(UiAnchor.TopRight, 34, 34, 110, 110), Img(ScreenArt.Icon("btn_close"), Color.white), Inactive,
                    Node("BtnRealClose", Stretch, Flat(ScreenPalette.Clear, raycast: true), Btn(0.92f), With<HoverLift>()))),
            Do(g => g.AddComponent<UI_IF_LoadingAD>())
        ).Build();

    /// <summary>
    /// Has no button at all; CloseSoon is what takes the notice away.
    /// </summary>
    public static GameObject BuildNoAD() =>
        Node(SysDefine.UI_PATH_NOAD, Stretch,
            Node("Panel", Box(760, 440), ShadowOf(56, alpha: 0.3f), Node("Face", Stretch, Rounded(Color.white, 56)),
                Node("Icon", Box(150, 150, 0, 90), Img(ScreenArt.Icon("no_video"), Color.white)),
                Node("TextTips", Fill(50, 40, 50, 210), Txt("No video available right now.", 40, ScreenPalette.Ink, bold: true, wrap: true))),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_NoAD>())
        ).Build();

    /// <summary>
    /// The stars stand 140 apart around the centre, at x -280, -140, 0, 140 and 280. btn_support5
    /// uses x 280 and the same y, -220, so it lies exactly over the fifth; move the row and the
    /// button together.
    /// </summary>
    public static GameObject BuildRateUs() =>
        Node(SysDefine.UI_PATH_RATEUS, Stretch,
            Dialog("Panel", 880, 900, ScreenPalette.Pink, "", false,
                Node("title", TopBand(80, 0), Txt("Enjoying Zindlepop?", 54, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 3f)),
                Node("t", TopBand(130, -10), Txt("Give us five stars and help more painters find us!", 40, ScreenPalette.Muted, wrap: true)),
                Node("Stars", At(UiAnchor.Top, 0, -220, 700, 130),
                    Enumerable.Range(0, 5).Select(i => Node("Star" + (i + 1), Box(120, 120, (i - 2) * 140, 0), Img(ScreenArt.Icon("star_on"), Color.white)))),
                // The fifth star is a button of its own; the pointing hand shows it.
                Node("btn_support5", At(UiAnchor.Top, 280, -220, 130, 130), Flat(ScreenPalette.Clear, raycast: true), Btn(0.9f), With<HoverLift>(),
                    Node("Circle2", Box(150, 150), Img(ScreenArt.Icon("ring"), Color.white)),
                    Node("Circle1", Box(110, 110), Img(ScreenArt.Icon("ring"), Color.white)),
                    Node("finger", Box(120, 120, 30, -70), Img(ScreenArt.Icon("finger"), Color.white))),
                Pill("btn_support", At(UiAnchor.Bottom, 0, 150, 480, 130), "Rate Now", ScreenPalette.Green, 50),
                Pill("btn_no", At(UiAnchor.Bottom, 0, 10, 360, 110), "No Thanks", ScreenPalette.Grey, 40)),
            // The question is the ribbon's title.
            Then(g =>
            {
                // Moves the title from the body into the ribbon, keeping its name so that the
                // form's lookup of "title" still works. Both paths depend on the child names
                // Dialog creates.
                var title = (RectTransform)g.transform.Find("Panel/Body/title");
                title.SetParent(g.transform.Find("Panel/Ribbon"), false);
                // Stretches the title over the whole ribbon; its offsets from the body's top band
                // would misplace it there.
                title.anchorMin = Vector2.Zero; title.anchorMax = Vector2.One; title.sizeDelta = Vector2.Zero; title.anchoredPosition = Vector2.Zero;
            }),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_RateUs>())
        ).Build();

    /// <summary>
    /// Glow and Diamond share one centre, and Glow is listed first so that it is drawn behind. The
    /// "x100" is only a filler until Refresh writes the day's amount.
    /// </summary>
    public static GameObject BuildVIPBonus() =>
        Node(SysDefine.UI_PATH_VIPBONUS, Stretch,
            Dialog("Panel", 860, 880, ScreenPalette.Blue, "Daily Bonus", false,
                Node("Glow", Box(440, 440, 0, 130), Img(ScreenArt.Icon("glow"), Color.white), With<Spin>()),
                Node("Diamond", Box(220, 220, 0, 130), Img(ScreenArt.Icon("diamond"), Color.white), With<Pulse>(p => p.amount = 0.04f)),
                Node("TextTips", At(UiAnchor.Center, 0, -50, 400, 100), Txt("x100", 72, ScreenPalette.Purple, bold: true)),
                Node("TextInfo", At(UiAnchor.Center, 0, -150, 740, 100), Txt("Here are your free diamonds for today!", 36, ScreenPalette.Muted, wrap: true)),
                Pill("BtnClaim", At(UiAnchor.Bottom, 0, 10, 440, 130), "Claim", ScreenPalette.Green, 52)),
            PopAnimations("Panel"),
            Do(g => g.AddComponent<UI_IF_VIPBonus>())
        ).Build();
}
