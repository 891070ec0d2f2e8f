/*
 * Feeds scripted mouse and touch input to PX_Import and checks the fingers it tracks: their press
 * and release flags, whether they count as moved, and the pinch they make. Mouse and Touches build
 * the input of one frame, Frame plays it, and Find picks a tracked finger by index. The state
 * carries over from frame to frame, so the order of the Frame calls in a test is the gesture
 * itself.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Painting;

public class InputTrackerTests : GameTestBase
{
    public InputTrackerTests() => PX_Import.GetFingers();

    /// <summary>
    /// The order is fixed: input is queued first, RunFrame makes it current, and DoUpdate then
    /// reads it into the fingers.
    /// </summary>
    void Frame(InputFrame f)
    {
        Host.QueueInput(f);
        Host.RunFrame();
        PX_Import.DoUpdate();
    }

    /// <summary>
    /// Describes the whole state of one frame, so a button or key left out counts as not held.
    /// </summary>
    static InputFrame Mouse(float x, float y, bool left, bool ctrl = false, float wheel = 0)
    {
        var f = new InputFrame { mousePosition = new Vector2(x, y), scroll = new Vector2(0, wheel) };
        f.buttons[0] = left;
        if (ctrl) f.keys.Add(KeyCode.LeftControl);
        return f;
    }

    /// <summary>
    /// Called without arguments it gives a frame with no touch at all, which lifts the fingers that
    /// were down.
    /// </summary>
    static InputFrame Touches(params (int id, float x, float y, TouchPhase phase)[] ts)
    {
        var f = new InputFrame();
        foreach (var (id, x, y, phase) in ts) f.touches.Add(new Touch { fingerId = id, position = new Vector2(x, y), phase = phase });
        return f;
    }

    /// <summary>
    /// Fails unless exactly one finger has the index. The mouse is -1; a touch uses its fingerId.
    /// </summary>
    static Finger Find(int index) => PX_Import.fingers.Single(f => f.Index == index);

    [Fact]
    public void AMouseClickIsDownThenUpForOneFrameThenGone()
    {
        Frame(Mouse(100, 200, true));
        var f = Find(-1);
        Assert.True(f.Down && f.Set && !f.Up);
        Assert.Equal(new Vector2(100, 200), f.StartScreenPosition);
        Frame(Mouse(100, 200, true));
        Assert.True(f.Set && !f.Down);
        Frame(Mouse(100, 200, false));
        // Set stays true on the release frame, so code that looks for held fingers still sees the
        // finger once more. The next frame clears both flags and drops it from the list.
        Assert.True(f.Up && f.Set && !f.Moved);
        Assert.Contains(f, PX_Import.GetFingers());
        Frame(Mouse(100, 200, false));
        Assert.False(f.Set || f.Up);
        Assert.Empty(PX_Import.GetFingers());
    }

    [Theory]
    [InlineData(25f, true)]   // more than 20 pixels in one frame
    [InlineData(10f, false)]  // a slow drag never counts as moved
    public void ATouchMovingFastInOneFrameNoLongerCountsAsATap(float step, bool moved)
    {
        Frame(Touches((3, 100, 100, TouchPhase.Began)));
        // For touches the step per frame decides, not the distance: eight steps of 10 end 80
        // pixels away and still count as a tap.
        for (int i = 1; i <= 8; i++) Frame(Touches((3, 100 + step * i, 100, TouchPhase.Moved)));
        Frame(Touches());
        var f = Find(3);
        Assert.True(f.Up);
        Assert.Equal(moved, f.Moved);
    }

    [Theory]
    [InlineData(3f, 8, true)]    // slowly, but 24 pixels from where it went down
    [InlineData(2f, 8, false)]   // 16 pixels: still a click
    [InlineData(150f, 1, true)]  // one jump
    public void AMouseDragFarFromWherePressedIsMarkedAsMovedHoweverSlow(float step, int frames, bool moved)
    {
        Frame(Mouse(100, 100, true));
        // The mouse is measured from where it was pressed, unlike a touch: 3 pixels a frame is
        // slow, yet eight frames add up to 24.
        for (int i = 1; i <= frames; i++) Frame(Mouse(100 + step * i, 100, true));
        Frame(Mouse(100 + step * frames, 100, false));
        var f = Find(-1);
        Assert.True(f.Up);
        Assert.Equal(moved, f.Moved);
    }

    [Fact]
    public void AFingerThatStartsOverTheUiIsLeftOutWhenAsked()
    {
        // Screen y counts up from the bottom, so the press at 60 lands on the 160 pixel bar and
        // 300 is clear of it.
        PaintFixture.UiBar(160);
        Frame(Mouse(100, 60, true));
        // Dragged off the UI and released over the model: still not a shot.
        Frame(Mouse(100, 300, true));
        Frame(Mouse(100, 300, false));
        var f = Find(-1);
        // StartedOverGui is settled at the press and survives the drag off the bar.
        Assert.True(f.StartedOverGui && f.Up);
        Assert.Empty(PX_Import.GetFingers(true));
        Assert.Single(PX_Import.GetFingers(false));
    }

    [Fact]
    public void TwoFingersLiftedInOneFrameAreBothUp()
    {
        Frame(Touches((1, 100, 100, TouchPhase.Began), (2, 300, 300, TouchPhase.Began)));
        Frame(Touches((1, 100, 100, TouchPhase.Stationary), (2, 300, 300, TouchPhase.Stationary)));
        Frame(Touches((1, 100, 100, TouchPhase.Ended), (2, 300, 300, TouchPhase.Ended)));
        // Sorted because the test does not depend on the order in which fingers are listed.
        var up = PX_Import.GetFingers().Where(f => f.Up).Select(f => f.Index).OrderBy(i => i);
        Assert.Equal(new[] { 1, 2 }, up);
    }

    [Fact]
    public void LeftControlAddsAMirroredSecondFingerThatPinches()
    {
        Frame(Mouse(200, 400, true, ctrl: true));
        var mirror = Find(PX_Import.MirrorFingerIndex);
        // The mirror finger lies opposite the pointer through the centre of the 540 by 960 screen:
        // (200, 400) gives (340, 560).
        Assert.Equal(new Vector2(540 - 200, 960 - 400), mirror.ScreenPosition);
        // Moving away from the centre spreads both fingers: the pinch grows.
        Frame(Mouse(150, 350, true, ctrl: true));
        var fingers = PX_Import.GetFingers();
        Assert.Equal(2, fingers.Count);
        // The fingers go from about 213 to 354 pixels apart, so the scale exceeds 1. They move by
        // equal and opposite amounts, so the shared drag cancels to zero.
        Assert.True(PX_Import.GetPinchScale(fingers) > 1f);
        Assert.Equal(Vector2.Zero, PX_Import.GetScaledDelta(fingers));
    }

    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(-1f, 1.1f)]
    [InlineData(0f, 1f)]
    public void TheWheelStandsInForAPinchWithoutOne(float wheel, float expected)
    {
        Frame(Mouse(200, 400, false, wheel: wheel));
        // No button is held, so the scale comes from the wheel alone: 1 - wheel * 0.1, which gives
        // 0.9 for 1 and 1.1 for -1.
        Assert.Equal(expected, PX_Import.GetPinchScale(PX_Import.GetFingers(), 0.1f), 4);
    }

    [Fact]
    public void APointerOutsideTheWindowHoldsNoFinger()
    {
        // The window is 540 pixels wide, so -5 and 600 fall off its left and right edges, and a
        // held button there starts no finger.
        Frame(Mouse(-5, 400, true));
        Frame(Mouse(600, 400, true));
        Assert.Empty(PX_Import.GetFingers());
    }
}
