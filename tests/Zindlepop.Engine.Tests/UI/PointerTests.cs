/*
 * Drives the UI event system with scripted pointer input and checks which object receives the
 * resulting events. Each test builds boxes under Root, attaches a Recorder or a real control, runs
 * frames through Click, Drag or queued pointer moves, then reads the log, a click counter or
 * RaycastTop. Box sizes and positions are in canvas units while pointer positions are in screen
 * pixels, so offsets measured in units are multiplied by Canvas.scaleFactor. Recorder logs and
 * counters carry over between the stages of a test, so a stage that expects something not to
 * happen clears the log first or compares the running count.
 */
using System.Numerics;
using Zindlepop.Engine.UI;

namespace Zindlepop.Engine.Tests.UI;

public class PointerTests : UiTest
{
    /// <summary>
    /// Appends one word per event in the order of arrival, so a test can check the sequence as well
    /// as the presence of events. Since it implements the click and drag interfaces together, a
    /// gesture's outcome shows in one list.
    /// </summary>
    sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// The Image is what makes the rectangle a raycast target; a node made with Centered alone has
    /// no graphic to hit. Passing raycast: false leaves the picture in place but lets the pointer
    /// through.
    /// </summary>
    RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var rt = Centered(name, parent, pos, size);
        With<Image>(rt).raycastTarget = raycast;
        return rt;
    }

    [Fact]
    public void Button_clicks_once_and_a_disabled_one_not_at_all()
    {
        var b = Box("Btn", Root, Vector2.Zero, new Vector2(300, 120));
        var button = With<Button>(b);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(CentreOf(b));
        Assert.Equal(1, clicks);
        // The counter is not reset, so a total that stays at 1 shows that the disabled button
        // added nothing.
        button.interactable = false;
        Click(CentreOf(b));
        Assert.Equal(1, clicks);
        // Beside it: nothing.
        button.interactable = true;
        // The offset is in screen pixels. At a scale of 0.5 the 300-unit button reaches 75 pixels
        // from its centre, so 200 pixels is well outside it.
        Click(CentreOf(b) + new Vector2(200, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_go_to_the_topmost_target_in_drawing_order_and_bubble_to_handlers_above()
    {
        var under = Box("Under", Root, Vector2.Zero, new Vector2(400, 400));
        var over = Box("Over", Root, Vector2.Zero, new Vector2(200, 200));
        // Child is the topmost raycast target but has no handler of its own, so the events aimed
        // at it must climb to the Recorder on its parent, Over.
        var child = Box("Child", over, Vector2.Zero, new Vector2(100, 100), raycast: true);
        var ru = With<Recorder>(under);
        var ro = With<Recorder>(over);
        Click(CentreOf(child));
        // Under lies beneath the same point, yet it gets not even an "enter": bubbling follows
        // parents, not siblings further down the drawing order.
        Assert.Empty(ru.Log);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, ro.Log);
        // Reordered: the lower sibling now draws last and gets the pointer.
        ro.Log.Clear();
        under.SetAsLastSibling();
        Click(CentreOf(child));
        Assert.Contains("click", ru.Log);
        Assert.DoesNotContain("click", ro.Log);

        // A fully transparent picture still catches the pointer; one that is not a target lets it through.
        var veil = Box("Veil", Root, Vector2.Zero, new Vector2(600, 600));
        veil.GetComponent<Image>().color = new Color(1, 1, 1, 0);
        var rv = With<Recorder>(veil);
        // Under's log still holds the click from the previous stage, which would make the check
        // for no click fail.
        ru.Log.Clear();
        Click(CentreOf(child));
        Assert.Contains("click", rv.Log);
        Assert.DoesNotContain("click", ru.Log);
        Assert.Same(veil.gameObject, EventSystem.current.RaycastTop(CentreOf(child)));
        // With the veil out of hit testing, the next target down is Under, which was moved above
        // Over earlier.
        veil.GetComponent<Image>().raycastTarget = false;
        Click(CentreOf(child));
        Assert.Contains("click", ru.Log);
    }

    [Fact]
    public void Masks_clip_hits_and_nested_masks_intersect()
    {
        // Measured from the outer centre along x, the outer mask covers -200 to 200, the inner
        // mask 0 to 400 and the item 50 to 350. The item can therefore be hit only between 50 and
        // 200, where the three overlap.
        var outer = Box("Outer", Root, Vector2.Zero, new Vector2(400, 400));
        With<RectMask2D>(outer);
        var inner = Box("Inner", outer, new Vector2(200, 0), new Vector2(400, 400));
        With<Mask>(inner);
        var item = Box("Item", inner, new Vector2(0, 0), new Vector2(300, 300));
        var rec = With<Recorder>(item);
        // The clicks below are placed by canvas units, and this factor turns them into the screen
        // pixels that Click expects.
        float s = Canvas.scaleFactor;
        var centre = CentreOf(outer);
        // Inside the item but outside the outer mask (item centre is 200 units right of the outer centre).
        Click(centre + new Vector2(250 * s, 0));
        Assert.DoesNotContain("click", rec.Log);
        // Inside both masks and the item.
        Click(centre + new Vector2(100 * s, 0));
        Assert.Contains("click", rec.Log);
        // Inside the outer mask but left of the inner mask: the item is clipped away there.
        rec.Log.Clear();
        Click(centre + new Vector2(-10 * s, 0));
        Assert.DoesNotContain("click", rec.Log);
    }

    [Fact]
    public void Rounded_masks_clip_hits_at_their_corners()
    {
        var card = Box("Card", Root, Vector2.Zero, new Vector2(400, 400));
        var mask = With<RectMask2D>(card);
        mask.cornerRadius = 100;
        var pic = Box("Picture", card, Vector2.Zero, new Vector2(400, 400));
        Host.RunFrame();
        float s = Canvas.scaleFactor;
        var r = card.ScreenRect();
        // 10 units in from a corner: outside the arc; the card (not clipped by its own mask) takes it.
        var nearCorner = new Vector2(r.xMin + 10 * s, r.yMax - 10 * s);
        Assert.Same(card.gameObject, EventSystem.current.RaycastTop(nearCorner));
        // 40 units in along the diagonal: inside the arc (100 - 100/sqrt2 = 29 units from the corner).
        Assert.Same(pic.gameObject, EventSystem.current.RaycastTop(new Vector2(r.xMin + 40 * s, r.yMax - 40 * s)));
        // Only 2 units from the left edge but at mid-height, where the side is straight, so
        // rounding must not cut anything off.
        Assert.Same(pic.gameObject, EventSystem.current.RaycastTop(new Vector2(r.xMin + 2 * s, r.center.Y)));
        // With square corners, the point that the card took before now belongs to the picture.
        mask.cornerRadius = 0;
        Host.RunFrame();
        Assert.Same(pic.gameObject, EventSystem.current.RaycastTop(nearCorner));

        // A mask takes its rounding from its nine-sliced rounded picture.
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex);
        // Borders of 31 on a 64-pixel sprite leave a 2-pixel middle, so the sliced picture is
        // nearly all corner. The mask derives a radius of 30 from it.
        sprite.border = new Vector4(31, 31, 31, 31);
        var img = card.GetComponent<Image>();
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        // The rectangle mask is removed and a frame run before the picture mask is added, so the
        // rounding measured next comes from the sprite and not from cornerRadius.
        EngineObject.Destroy(mask);
        Host.RunFrame();
        var m = With<Mask>(card);
        Host.RunFrame();
        Assert.Equal(30, m.EffectiveRadius());
        // Three units in is (27, 27) from the arc's centre, about 38 units and beyond the radius
        // of 30, so the child picture is clipped and the card itself is hit.
        Assert.Same(card.gameObject, EventSystem.current.RaycastTop(new Vector2(r.xMin + 3 * s, r.yMax - 3 * s)));
        // Rounding depends on slicing: the same sprite drawn as a simple picture gives no radius,
        // and the mask reports that without another frame.
        img.type = Image.Type.Simple;
        Assert.Equal(0, m.EffectiveRadius());
    }

    [Fact]
    public void Canvas_groups_let_the_pointer_through_or_switch_controls_off()
    {
        var back = Box("Back", Root, Vector2.Zero, new Vector2(500, 500));
        var backRec = With<Recorder>(back);
        var front = Box("Front", Root, Vector2.Zero, new Vector2(300, 300));
        var button = With<Button>(front);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var group = With<CanvasGroup>(front);

        // The group takes Front out of hit testing altogether, so the click lands on Back behind
        // it.
        group.blocksRaycasts = false;
        Click(CentreOf(front));
        Assert.Equal(0, clicks);
        Assert.Contains("click", backRec.Log);

        group.blocksRaycasts = true;
        // A group that is not interactable still blocks: the button ignores the click, and Back
        // must not receive it either.
        group.interactable = false;
        backRec.Log.Clear();
        Click(CentreOf(front));
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("click", backRec.Log);

        group.interactable = true;
        // Alpha does not change hit testing (an invisible veil still catches the pointer).
        group.alpha = 0;
        Click(CentreOf(front));
        Assert.Equal(1, clicks);
        // The pointer still rests on Front after the click, so the fully transparent group also
        // counts as being under it.
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_nested_canvas_with_a_higher_sorting_order_is_above_later_siblings()
    {
        var popup = Box("Popup", Root, Vector2.Zero, new Vector2(300, 300));
        var c = With<Canvas>(popup);
        // Without the override, sibling order would put Later on top, as both boxes cover the same
        // area. Order 5 lifts the popup's canvas above the rest of the root canvas.
        c.overrideSorting = true;
        c.sortingOrder = 5;
        var popRec = With<Recorder>(popup);
        var later = Box("Later", Root, Vector2.Zero, new Vector2(300, 300));
        var laterRec = With<Recorder>(later);
        Click(CentreOf(popup));
        Assert.Contains("click", popRec.Log);
        Assert.Empty(laterRec.Log);
        // A negative order puts the popup beneath the root canvas's own content, so the same click
        // now reaches Later.
        c.sortingOrder = -1;
        Click(CentreOf(popup));
        Assert.Contains("click", laterRec.Log);
    }

    [Fact]
    public void Drag_begins_after_the_threshold_and_cancels_the_click()
    {
        var b = Box("Btn", Root, Vector2.Zero, new Vector2(300, 300));
        var rec = With<Recorder>(b);
        // Four pixels: below the threshold, still a click.
        Drag(CentreOf(b), CentreOf(b) + new Vector2(4, 0), 2);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Log);
        rec.Log.Clear();
        // Sixty pixels is past the threshold but still inside the box, which reaches 75 pixels
        // from its centre at a scale of 0.5. The missing click is therefore due to the drag, not
        // to a release outside.
        Drag(CentreOf(b), CentreOf(b) + new Vector2(0, 60), 3);
        // No "enter" comes first this time, because the pointer was left over the box by the
        // previous drag.
        Assert.Equal("down", rec.Log[0]);
        Assert.Contains("begin", rec.Log);
        Assert.Contains("drag", rec.Log);
        Assert.Equal("end", rec.Log[^1]);
        Assert.DoesNotContain("click", rec.Log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer()
    {
        var a = Box("A", Root, new Vector2(-200, 0), new Vector2(100, 100));
        var b = Box("B", Root, new Vector2(200, 0), new Vector2(100, 100));
        var ra = With<Recorder>(a);
        var rb = With<Recorder>(b);
        // The two moves are made without a press, so the logs hold no "down". Two frames let the
        // pointer reach A and then B: A logs an exit as B logs its enter.
        ScriptedInput.QueuePointer(CentreOf(a), false);
        ScriptedInput.QueuePointer(CentreOf(b), false);
        Host.RunFrames(2);
        Assert.Equal(new[] { "enter", "exit" }, ra.Log);
        Assert.Equal(new[] { "enter" }, rb.Log);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        var groupNode = Centered("Group", Root, Vector2.Zero, new Vector2(600, 200));
        var group = With<ToggleGroup>(groupNode);
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            // Centres at -200, 0 and 200 with a width of 150 leave gaps of 50 units, so a click
            // can hit one toggle only.
            var t = Box("T" + i, groupNode, new Vector2(-200 + 200 * i, 0), new Vector2(150, 150));
            var tg = With<Toggle>(t);
            tg.group = group;
            tg.isOn = i == 0;
            toggles.Add(tg);
        }
        var changes = new List<bool>();
        // Added after the initial isOn assignments, so the list records just the changes caused by
        // clicks. Switching on the third toggle must report a single false from the first.
        toggles[0].onValueChanged.AddListener(changes.Add);
        Click(CentreOf(toggles[2].rectTransform));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { false }, changes);
        // Clicking the one that is on leaves it on.
        Click(CentreOf(toggles[2].rectTransform));
        Assert.True(toggles[2].isOn);
        // This lifts the rule that one toggle stays on, so clicking the lit one now leaves the
        // group with none.
        group.allowSwitchOff = true;
        Click(CentreOf(toggles[2].rectTransform));
        Assert.False(group.AnyTogglesOn());
    }
}
