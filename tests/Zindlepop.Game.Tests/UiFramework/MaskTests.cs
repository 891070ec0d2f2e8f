/*
 * Checks the mask that lies behind pop-ups, and the animations that forms play. MaskTests
 * registers one probe form per kind of mask, shows and closes them through the manager, then looks
 * at the mask panel's place, colour and activity and at the UI camera's depth. Animation and fades
 * advance with the frames the host runs, so tests step frames or seconds between checks.
 * AnimationTests plays UIAnim on bare nodes without the manager.
 */
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop.Tests.UiFramework;

public class MaskTests : FormTestBase
{
    public MaskTests()
    {
        // Two dark forms are needed so that one can be closed from the middle of a stack.
        Probe("Dark", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.ImPenetrable);
        Probe("Dark2", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.ImPenetrable);
        Probe("Light", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.Translucence);
        Probe("Clear", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.Lucency);
        Probe("Through", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.Pentrate);
        Probe("Page", UIFormType.Normal, UIFormShowMode.Normal);
        // A screen that sorts above the layers, as the play screen does, with one button.
        Probe("Board", UIFormType.Normal, UIFormShowMode.Normal, extra: go =>
        {
            var c = go.AddComponent<Canvas>();
            c.overrideSorting = true;
            c.sortingOrder = 1;
            UiBuild.Node("Btn", UiBuild.Box(300, 200), UiBuild.Flat(Color.white, raycast: true)).Build(go.transform);
        });
        // DarkHigh sorts at order 2, above Board's 1, from the start. DarkLate begins without its
        // own sorting, and its test switches that on after the form is shown.
        foreach (var (name, order) in new[] { ("DarkHigh", 2), ("DarkLate", 3) })
            Probe(name, UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.ImPenetrable, go =>
            {
                var c = go.AddComponent<Canvas>();
                c.overrideSorting = name == "DarkHigh";
                c.sortingOrder = name == "DarkHigh" ? order : 0;
            });
        // The two animations are told apart by their str value. Showing grows the form from half
        // to full size in 0.2 s, and hiding shrinks it in 0.1 s.
        Probe("Animated", UIFormType.PopUp, UIFormShowMode.Normal, UIFormLucenyType.ImPenetrable, go =>
        {
            var show = go.AddComponent<UIAnim>();
            show.str = "show";
            show.list.Add(new UI_AnimData { rectT = (RectTransform)go.transform, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.2f, startScale = 0.5f, targetScale = 1f } } });
            var hide = go.AddComponent<UIAnim>();
            hide.str = "hide";
            hide.list.Add(new UI_AnimData { rectT = (RectTransform)go.transform, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.1f, startScale = 1f, targetScale = 0.5f } } });
        });
        Host.RunFrame(); // frames have a length from here on
    }

    UIMaskMgr Mask => UIMaskMgr.GetInstance();
    GameObject Panel => Mask._GoMaskPanel;
    Camera UiCam => Mask._UICamera;
    int Index(string form) => Form(form).transform.GetSiblingIndex();
    int MaskIndex => Panel.transform.GetSiblingIndex();

    [Fact]
    public void APopUpSitsJustAboveTheMaskWhichFadesInToItsKind()
    {
        M.ShowUIForms("Page", null);
        M.ShowUIForms("Light", null);
        Assert.True(Panel.activeSelf);
        // Siblings are drawn in order, so an index one above the mask means nothing lies between
        // the two.
        Assert.Equal(MaskIndex + 1, Index("Light"));
        Assert.Equal(Mask.color2, Mask.MaskColor); // zero duration: the target at once
        Host.RunFrame();
        Assert.Equal(Mask.color2, Mask.MaskColor);
        // The mask is a raycast target: the screens below cannot be touched.
        Assert.True(Panel.GetComponent<Zindlepop.Engine.UI.Image>().raycastTarget);
    }

    /// <summary>
    /// Gives the node's place in the draw list, where a higher number is drawn later and so on top,
    /// or -1 if it is not drawn. The list is updated first so that changes made since the last
    /// frame count.
    /// </summary>
    int DrawIndex(GameObject go)
    {
        Zindlepop.Engine.UI.UIFrame.Update();
        var items = Zindlepop.Engine.UI.UIFrame.items;
        for (int i = 0; i < items.Count; i++) if (items[i].graphic != null && items[i].graphic.gameObject == go) return i;
        return -1;
    }

    [Fact]
    public void TheVeilCoversAScreenSortedAboveTheLayersAndKeepsItsButtonsFromBeingPressed()
    {
        M.ShowUIForms("Board", null);
        var btn = NodeHelper.FindTheChildNode(Form("Board").gameObject, "Btn").gameObject;
        int clicks = 0;
        EventTriggerListener.Get(btn).onClick += _ => clicks++;
        Host.RunFrame();
        // Taken after a frame has run, so the button has been laid out. The same point is used for
        // every click below.
        var at = ((RectTransform)btn.transform).ScreenRect().center;
        // Runs four frames after queuing the click, so that press and release are both handled
        // before the count is read.
        void Click() { ScriptedInput.QueueClick(at); for (int i = 0; i < 4; i++) Host.RunFrame(); }
        Click();
        // Shows that the button works with no pop-up open; without this, the unchanged counts
        // below would prove nothing.
        Assert.Equal(1, clicks);

        M.ShowUIForms("DarkHigh", null);
        Host.RunFrame();
        Assert.True(DrawIndex(Panel) > DrawIndex(btn), "the veil is drawn over the screen");
        Click();
        Assert.Equal(1, clicks);

        M.CloseUIForms("DarkHigh");
        Host.RunFrame();
        Click();
        Assert.Equal(2, clicks);

        // A pop-up that takes its order only after it is shown is followed on the next frame.
        M.ShowUIForms("DarkLate", null);
        Host.RunFrame();
        Assert.True(DrawIndex(Panel) < DrawIndex(btn), "under an order-0 pop-up the veil stays in the layers");
        var late = Form("DarkLate").GetComponent<Canvas>();
        // Order 3 now beats Board's 1. The veil must move above the button again after a single
        // frame, without the form being shown anew.
        late.overrideSorting = true;
        late.sortingOrder = 3;
        Host.RunFrame();
        Assert.True(DrawIndex(Panel) > DrawIndex(btn));
        Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ClosingTheUpperPopUpMovesTheDarkMaskUnderTheLowerOne()
    {
        M.ShowUIForms("Light", null);
        M.ShowUIForms("Dark", null);
        M.CloseUIForms("Dark");
        Assert.True(Panel.activeSelf);
        Assert.Equal(MaskIndex + 1, Index("Light"));
        // Light would have color2 by its own kind.
        Assert.Equal(Mask.color3, Mask.MaskColor); // dark, whatever the lower one's own kind
    }

    [Fact]
    public void ClosingOverAnInvisibleMaskPopUpFadesTheMaskOut()
    {
        M.ShowUIForms("Clear", null);
        M.ShowUIForms("Dark", null);
        // The fade to the invisible colour has no length but still ends on a frame, so the panel
        // is active right after the close and inactive one frame later.
        M.CloseUIForms("Dark");
        Assert.True(Panel.activeSelf); // zero-length fade: one frame
        Host.RunFrame();
        Assert.False(Panel.activeSelf);
        Assert.Equal(Mask.color1, Mask.MaskColor);
    }

    [Fact]
    public void EveryPopUpRaisesTheUiCameraAndAnyCloseResetsIt()
    {
        M.ShowUIForms("Page", null);
        // Read after the page is shown, so the page is not part of the difference.
        float start = UiCam.depth;
        M.ShowUIForms("Dark", null);
        M.ShowUIForms("Dark2", null);
        M.ShowUIForms("Light", null);
        // Three pop-ups raise the depth by 100 each.
        Assert.Equal(start + 300, UiCam.depth);
        M.CloseUIForms("Dark2");
        // One close takes off all 300 at once, although two pop-ups are still open.
        Assert.Equal(start, UiCam.depth);
        Assert.True(Shown("Dark") && Shown("Light"));
    }

    [Fact]
    public void APenetrablePopUpHidesTheMaskOfTheOneBelow()
    {
        M.ShowUIForms("Dark", null);
        Assert.True(Panel.activeSelf);
        M.ShowUIForms("Through", null);
        Assert.False(Panel.activeSelf);
        // The form keeps its place above the lower pop-up even though there is no mask between
        // them.
        Assert.True(Index("Through") > Index("Dark"));
    }

    [Fact]
    public void WithoutAUiCameraTheMaskStillWorks()
    {
        // The page brings up the UI root, so there is a camera to find. Its tag must be removed
        // before the first pop-up, which is when the mask looks for it.
        M.ShowUIForms("Page", null);
        var cam = GameObject.FindWithTag(SysDefine.SYS_TAG_UICAMERA);
        cam.tag = "Untagged";
        M.ShowUIForms("Dark", null);
        Assert.True(Logged("SUIFW.UIMaskMgr/Start()/UI_Camera is Null!,Please Check! "));
        Assert.True(Panel.activeSelf);
        Assert.Equal(Mask.color3, Mask.MaskColor);
        M.CloseUIForms("Dark");
        Host.RunFrame();
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public void AnAnimatedPopUpFadesTheMaskOverItsShowTimeAndReleasesItAfterItsHide()
    {
        M.ShowUIForms("Animated", null);
        var form = Form("Animated").transform;
        // The full alpha is 0.8. Right after the call it must be below half of that, which rules
        // out a jump to the end.
        Assert.True(Mask.MaskColor.a < 0.8f * 0.5f); // fading in over 0.2 s
        Host.RunSeconds(0.25f);
        Assert.Equal(0.8f, Mask.MaskColor.a, 3);
        Assert.Equal(1f, form.localScale.X, 3);
        M.CloseUIForms("Animated");
        Assert.True(Shown("Animated")); // the hide animation plays first
        // The hide takes 0.1 s, so after 0.15 s the form is gone and the mask is part-way through
        // its own fade.
        Host.RunSeconds(0.15f);
        Assert.False(Shown("Animated"));
        Assert.True(Panel.activeSelf); // then the 0.15 s fade-out
        Assert.True(Mask.MaskColor.a < 0.8f);
        // In all 0.35 s have passed since the close, more than the 0.1 s hide and the 0.15 s fade
        // together.
        Host.RunSeconds(0.2f);
        Assert.False(Panel.activeSelf);
    }
}

public class AnimationTests : Core.GameTestBase
{
    static RectTransform Rect(string name) => (RectTransform)UiBuild.Node(name).Build().transform;

    [Fact]
    public void AHideMoveSendsTheRectangleAwayAndAShowMoveBringsItHome()
    {
        var rt = Rect("Panel");
        var anim = rt.gameObject.AddComponent<UIAnim>();
        // The entry sets no style and plays as a move, which is therefore the default.
        anim.list.Add(new UI_AnimData { rectT = rt, isHide = true, MoveData = { new UI_MoveData { dir = EDirection.Left, timer = 0.1f, offset = 400 } } });
        rt.anchoredPosition = new System.Numerics.Vector2(0, 50);
        int ends = 0;
        anim.StyleMove_Play(() => ends++);
        // Checked before any frame runs: Y goes from 50 to 0 in the call itself, while X still has
        // to travel.
        Assert.Equal(0f, rt.anchoredPosition.Y); // the other coordinate is forced to 0
        Host.RunSeconds(0.15f);
        Assert.Equal(-400f, rt.anchoredPosition.X, 3);
        Assert.Equal(1, ends);
        // The same entry with isHide off runs the other way, from -400 back to 0. It also shows
        // that a null end action is accepted.
        anim.list[0].isHide = false;
        anim.StyleMove_Play(null);
        Host.RunSeconds(0.15f);
        Assert.Equal(0f, rt.anchoredPosition.X, 3);
    }

    [Fact]
    public void ADirectionlessHideStepWaitsWithoutMoving()
    {
        var rt = Rect("Panel");
        rt.anchoredPosition = new System.Numerics.Vector2(30, 40);
        var anim = rt.gameObject.AddComponent<UIAnim>();
        // Direction None ignores the offset of 400 but keeps the time, so the step works as a
        // plain delay of 0.2 s.
        anim.list.Add(new UI_AnimData { rectT = rt, isHide = true, MoveData = { new UI_MoveData { dir = EDirection.None, timer = 0.2f, offset = 400 } } });
        int ends = 0;
        anim.StyleMove_Play(() => ends++);
        Host.RunSeconds(0.1f);
        Assert.Equal(0, ends);
        Host.RunSeconds(0.15f);
        Assert.Equal(1, ends);
        // Y stays at 40 here, while a move with a direction forces it to 0.
        Assert.Equal(new System.Numerics.Vector2(30, 40), rt.anchoredPosition);
    }

    [Fact]
    public void AZeroTimeScaleJumpsAtOnceAndEveryEntryCallsTheEndAction()
    {
        var rt = Rect("Panel");
        var anim = rt.gameObject.AddComponent<UIAnim>();
        anim.list.Add(new UI_AnimData { rectT = rt, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0f, startScale = 0.2f, targetScale = 1.5f } } });
        anim.list.Add(new UI_AnimData { rectT = rt, style = UI_Anim_Style.move, MoveData = { new UI_MoveData { dir = EDirection.Top, timer = 0.05f } } });
        // The scale entry has zero length, so the move's 0.05 s is the whole time.
        Assert.Equal(0.05f, anim.GetAllTime(), 4);
        int ends = 0;
        anim.StyleMove_Play(() => ends++);
        // No frame has run yet, so the target size was set inside the call.
        Assert.Equal(1.5f, rt.localScale.X, 4);
        Host.RunSeconds(0.2f);
        // One call comes from the scale entry and one from the move, so an end action must cope
        // with being called more than once.
        Assert.Equal(2, ends);
    }

    [Fact]
    public void ReplayingStopsTheEarlierRoutinesOfEveryAnimationOnTheNode()
    {
        var rt = Rect("Panel");
        var a = rt.gameObject.AddComponent<UIAnim>();
        a.list.Add(new UI_AnimData { rectT = rt, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 1f, startScale = 0f, targetScale = 1f } } });
        var b = rt.gameObject.AddComponent<UIAnim>();
        // Start and target are both 3, a size that a's run from 0 to 1 never reaches.
        b.list.Add(new UI_AnimData { rectT = rt, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0f, startScale = 3f, targetScale = 3f } } });
        int aEnds = 0;
        a.StyleMove_Play(() => aEnds++);
        Host.RunSeconds(0.1f);
        b.StyleMove_Play(null);
        // Longer than the 0.9 s a had left. If its routine were still running, the scale would end
        // at 1.
        Host.RunSeconds(1.2f);
        Assert.Equal(3f, rt.localScale.X, 4);
        // A routine that is stopped does not call its end action, so code waiting for that call
        // gets none.
        Assert.Equal(0, aEnds);
    }
}
