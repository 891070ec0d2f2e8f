/*
 * Pins down how PX_GameEvent delivers: when events arrive, in which order handlers run, and what
 * an unregistration or a failing handler changes. With false as its last argument SendEvent queues
 * the event until Host.RunFrame; with true it delivers before returning. The handlers append
 * tagged strings to _seen, so a test can compare the exact sequence of calls.
 */
namespace Zindlepop.Tests.Core;

public class EventBusTests : GameTestBase
{
    readonly List<string> _seen = new();
    PX_GameEvent Bus => PX_GameEvent._instance;

    /// <summary>
    /// Both recorders cast to EventParam&lt;string&gt;, so the tests must send string parameters to
    /// them.
    /// </summary>
    void Named(EventParam p) => _seen.Add("normal:" + ((EventParam<string>)p)._param);
    void Once(EventParam p) => _seen.Add("once:" + ((EventParam<string>)p)._param);

    [Fact]
    public void QueuedEventsArriveNextFrameNewestFirst()
    {
        Bus.RegisterEvent(EEventID.GameMode, Named, false);
        Bus.SendEvent(EEventID.GameMode, new EventParam<string>("A"), false);
        Bus.SendEvent(EEventID.GameMode, new EventParam<string>("B"), false);
        Bus.SendEvent(EEventID.GameMode, new EventParam<string>("C"), false);
        Assert.Empty(_seen);
        Host.RunFrame();
        Assert.Equal(new[] { "normal:C", "normal:B", "normal:A" }, _seen);
        // A second frame adds nothing, which shows that the queue was emptied by the first.
        Host.RunFrame();
        Assert.Equal(3, _seen.Count);
    }

    [Fact]
    public void AnEventSentDuringDeliveryIsLost()
    {
        void Resend(EventParam p)
        {
            _seen.Add("got");
            // Queued while the bus is delivering, this event never arrives: three frames still
            // give a single "got".
            Bus.SendEvent(EEventID.GameMode, new EventParam<string>("again"), false);
        }
        Bus.RegisterEvent(EEventID.GameMode, Resend, false);
        Bus.SendEvent(EEventID.GameMode, new EventParam<string>("first"), false);
        Host.RunFrames(3);
        Assert.Equal(new[] { "got" }, _seen);
    }

    [Fact]
    public void OneShotHandlersRunAfterNormalOnesOnceOnly()
    {
        // The one-shot handler is registered first on purpose, to show that its later turn does
        // not come from registration order.
        Bus.RegisterEvent(EEventID.UI_GetGem, Once, true);
        Bus.RegisterEvent(EEventID.UI_GetGem, Named, false);
        Bus.SendEvent(EEventID.UI_GetGem, new EventParam<string>("x"), true);
        Bus.SendEvent(EEventID.UI_GetGem, new EventParam<string>("y"), true);
        Assert.Equal(new[] { "normal:x", "once:x", "normal:y" }, _seen);
    }

    [Fact]
    public void HandlersMadeAnewUnregisterTheLastEqualRegistration()
    {
        Bus.RegisterEvent(EEventID.GameMode, Named, false);
        Bus.RegisterEvent(EEventID.GameMode, Named, false);
        // Delegates are equal when target and method match, so a new EventCallBack removes one of
        // the two registrations and the other still gets "z".
        Bus.UnregisterEvent(EEventID.GameMode, new EventCallBack(Named), false);
        Bus.UnregisterEvent(EEventID.Game_Money, Named, false); // nothing registered: nothing happens
        Bus.DoLogic(EEventID.GameMode, new EventParam<string>("z"));
        Assert.Equal(new[] { "normal:z" }, _seen);
    }

    [Fact]
    public void AFailingHandlerStopsOnlyTheHandlersAfterItForThatEvent()
    {
        Bus.RegisterEvent(EEventID.GameMode, _ => throw new InvalidCastException("boom"), false);
        Bus.RegisterEvent(EEventID.GameMode, Named, false);
        Bus.RegisterEvent(EEventID.Game_Money, Named, false);
        Bus.SendEvent(EEventID.Game_Money, new EventParam<string>("older"), false);
        // Sent last, so delivered first: the exception comes before the older event, which must
        // still arrive.
        Bus.SendEvent(EEventID.GameMode, new EventParam<string>("newer"), false);
        Host.RunFrame();
        Assert.Equal(new[] { "normal:older" }, _seen);
        // The failed event must not stay queued, or it would be delivered again next frame.
        Assert.Empty(Bus._pendingList);
        Assert.True(Logged("boom"));
    }
}
