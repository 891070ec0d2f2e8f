/*
 * Draws a SponsoredBreak and drives its clock; the rules for reward and callbacks stay in that
 * object. Init finds the nodes that BuildTemplate named, InitData stores the break handed over by
 * SponsoredBreak.OpenCard, and Refresh draws the first state. From then on onUpdate feeds frame
 * time to the break and redraws through ShowTime. The close button goes through CloseBreak, which
 * ends the break before it closes the form, and OnHide puts the sound setting back.
 */
using System.Globalization;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>
/// The sponsored break's card: a full-window page above every form with the sponsor's message and
/// a countdown. Its close button ends the break; it reads "Collect reward" once the countdown is
/// over, before that "Skip (no reward)". The game's sounds are silent while it is shown.
/// </summary>
public class UI_IF_SponsoredBreak : BaseUIForm
{
    public const string CloseButton = "BtnBreakClose";
    public const string SponsorButton = "BtnSponsor";

    SponsoredBreak _break;
    Text _countdown;
    Text _hint;
    Text _closeLabel;
    Image _ring;
    Image _closeFace;

    public override void Init()
    {
        // BaseUIForm sets a mask window only for pop-ups, so this form gets none there; the
        // Backdrop node of its own template blocks the pointer instead.
        CurrentUIType.UIForms_Type = UIFormType.Ad;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        // Above every pop-up's own canvas order, the waiting cover (5) included: the break is what the player watches.
        var canvas = GetComponent<Canvas>();
        if (canvas != null) { canvas.overrideSorting = true; canvas.sortingOrder = 20; }
        _countdown = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "TextCountdown");
        _hint = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "TextHint");
        _closeLabel = NodeHelper.GetTheChildNodeComponetScripts<Text>(gameObject, "CloseLabel");
        _ring = NodeHelper.GetTheChildNodeComponetScripts<Image>(gameObject, "Ring");
        _closeFace = NodeHelper.GetTheChildNodeComponetScripts<Image>(gameObject, CloseButton);
        RigisterButtonObjectEvent(CloseButton, _ => CloseBreak());
        RigisterButtonObjectEvent(SponsorButton, _ => _break?.Click());
    }

    /// <summary>
    /// Data of another type, or none, leaves _break null; onUpdate and ShowTime then return early
    /// and the card keeps the texts it has.
    /// </summary>
    public override void InitData(object data) => _break = data as SponsoredBreak;

    public override void RefreshLanguage() { }

    public override void Refresh()
    {
        // The game's own sounds and music rest while the sponsor has the screen.
        if (PX_AudioPlayback.HasInstance) PX_AudioPlayback._instance.AudioOnOff(false);
        ShowTime();
    }

    public override void OnHide()
    {
        // Goes back to the stored AudioOn value, not simply to true, so sound that was switched
        // off before the break stays off.
        if (PX_AudioPlayback.HasInstance && PX_CoreData.HasInstance) PX_AudioPlayback._instance.AudioOnOff(PX_CoreData._instance.AudioOn);
    }

    public override void onUpdate()
    {
        if (_break == null || !_break.Running) return;
        _break.Tick(Time.deltaTime);
        ShowTime();
    }

    void CloseBreak()
    {
        var b = _break;
        // Cleared first, so a second press finds no break and only asks for the form to be closed
        // again. Close then queues the callbacks: for a 5 s break ended at 3 s just onAdClosed,
        // ended at 5 s onAdPlayCompleted and then onAdClosed.
        _break = null;
        b?.Close();
        CloseUIForm(SponsoredBreak.FormName);
    }

    void ShowTime()
    {
        if (_break == null) return;
        bool done = _break.Watched;
        // Rounded up so that the number reaches 0 only when the break is done: 4.2 s left shows 5
        // and 0.3 s left shows 1.
        int left = (int)MathF.Ceiling(_break.Remaining);
        if (_countdown != null) _countdown.text = done ? "OK" : left.ToString(CultureInfo.InvariantCulture);
        // Share of the break already over: 2 s left of 5 gives 1 - 0.4 = 0.6. SponsoredBreak keeps
        // Seconds at 1 or more, so the division has no zero case.
        if (_ring != null) _ring.fillAmount = 1f - _break.Remaining / _break.Seconds;
        if (_hint != null) _hint.text = done ? "Thanks for watching! Your reward is ready." : $"Your reward in {left} s";
        if (_closeLabel != null) _closeLabel.text = done ? "Collect reward" : "Skip (no reward)";
        if (_closeFace != null) _closeFace.color = done ? UiPalette.Green : UiPalette.Muted;
        if (_ring != null) _ring.color = done ? UiPalette.Green : UiPalette.Orange;
    }

    public static GameObject BuildTemplate()
    {
        var ink = UiPalette.Ink;
        var blobs = new[] { UiPalette.Pink, UiPalette.Orange, UiPalette.Yellow, UiPalette.Green, UiPalette.Blue, UiPalette.Purple };
        var palette = new object[blobs.Length];
        // 2.5 is the middle index of six blobs, which centres the row: offsets run from -295 to
        // 295 in steps of 118. Another number of colours needs another middle.
        for (int i = 0; i < blobs.Length; i++)
            palette[i] = Node("Blob" + i, Box(96, 96, (i - 2.5f) * 118, 0), Img(UiArt.Disc(128), blobs[i]));
        return Node(SponsoredBreak.FormName, Stretch,
            // Catches every pointer: nothing under the break can be touched.
            Node("Backdrop", Stretch, Img(UiArt.Backdrop("sponsored", UiArt.Hex("B9A6FF"), UiArt.Hex("FFD6E7"), dots: true), Color.white, raycast: true)),
            Node("Tag", At(UiAnchor.Top, 0, -120, 420, 84), Rounded(new Color(1, 1, 1, 0.75f), 42),
                Node("Label", Stretch, Txt("Sponsored break", 40, ink, bold: true))),
            Node(SponsorButton, Box(900, 760, 0, 170), Rounded(UiPalette.Card, 60, raycast: true), Btn(0.98f),
                // The sponsor's card stays white under the pointer.
                Do(g => g.GetComponent<Button>().transition = Selectable.Transition.None),
                Node("Palette", At(UiAnchor.Top, 0, -150, 800, 120), palette),
                Node("Brand", At(UiAnchor.Top, 0, -300, 820, 120), Txt("Splashy Paints", 96, UiPalette.Pink, bold: true), RoundOutline(Color.white, 4)),
                Node("Pitch", At(UiAnchor.Top, 0, -450, 760, 160),
                    Txt("Bright, bouncy colours for every model you paint.", 46, ink, wrap: true)),
                Node("More", At(UiAnchor.Bottom, 0, 80, 760, 60), Txt("Tap to learn more", 36, UiPalette.Muted))),
            Node("Timer", Box(240, 240, 0, -400),
                ShadowOf(120, alpha: 0.16f, dy: -8),
                Node("Track", Stretch, Img(UiArt.Disc(256), UiPalette.Soft)),
                Node("Ring", Stretch, Img(UiArt.Disc(256), UiPalette.Orange),
                    Do(g =>
                    {
                        var i = g.GetComponent<Image>();
                        // fillAmount works only on a Filled image. The ring is a whole disc; the
                        // Face node over it, inset by 28, leaves just a band visible, which
                        // ShowTime fills clockwise from the top.
                        i.type = Image.Type.Filled;
                        i.fillMethod = Image.FillMethod.Radial360;
                        i.fillOrigin = (int)Image.Origin360.Top;
                        i.fillClockwise = true;
                        i.fillAmount = 0;
                    })),
                Node("Face", Fill(28, 28, 28, 28), Img(UiArt.Disc(256), Color.white),
                    Node("TextCountdown", Stretch, Txt("5", 88, ink, bold: true)))),
            Node("TextHint", Box(900, 70, 0, -580), Txt("Your reward in 5 s", 44, ink, bold: true)),
            Node(CloseButton, At(UiAnchor.Bottom, 0, 170, 620, 130), Rounded(UiPalette.Muted, 65, raycast: true), Btn(),
                Node("CloseLabel", Stretch, Txt("Skip (no reward)", 48, Color.white, bold: true), LabelShadow(UiPalette.LabelShade))),
            Do(g => g.AddComponent<UI_IF_SponsoredBreak>())
        ).Build();
    }
}
