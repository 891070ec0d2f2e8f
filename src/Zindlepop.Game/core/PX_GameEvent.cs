/*
 * Carries events between parts of the game through handler lists indexed by event id. SendEvent
 * either runs the handlers at once through DoLogic or queues the event, and Update empties the
 * queue through DeliverQueue, which calls the same DoLogic. Handlers receive the base EventParam
 * and have to cast it to the generic payload that the sender made.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The values serve as array indexes and must run from 0 without gaps. SlotCount is the number of
/// names, 13 here, so a member given the value 20 would fail InRange and its events would be
/// ignored.
/// </summary>
public enum EEventID
{
    GameState = 0,
    GameMode = 1,
    EID_ChangeLanguage = 2,
    Playing_RowNum = 3,
    Playing_Money = 4,
    Playing_CapNum = 5,
    Playing_AddBag = 6,
    Game_Money = 7,
    Game_BestScore = 8,
    WindowsAD_Complete = 9,
    UI_GetGem = 10,
    Ranking_AvatorComplete = 11,
    Ranking_LoadingComplete = 12,
}

/// <summary>Base of every event payload.</summary>
public class EventParam { }

public class EventParam<T> : EventParam
{
    public T _param { get; }
    public EventParam(T param) { _param = param; }
}

public class EventParam<T1, T2> : EventParam
{
    public T1 _param { get; }
    public T2 _param2 { get; }
    public EventParam(T1 p1, T2 p2) { _param = p1; _param2 = p2; }
}

public class EventParam<T1, T2, T3> : EventParam
{
    public T1 _param { get; }
    public T2 _param2 { get; }
    public T3 _param3 { get; }
    public EventParam(T1 p1, T2 p2, T3 p3) { _param = p1; _param2 = p2; _param3 = p3; }
}

/// <summary>Delegates compare by owner and method, so a handler made anew equals the registered one.</summary>
public delegate void EventCallBack(EventParam param);

public class EventInfo
{
    public EEventID _eventID;
    public EventParam _param;
}

/// <summary>
/// Event bus: one handler slot per event id, plus one-shot slots. Queued events are delivered
/// once per frame, newest first; events queued during delivery are dropped with the queue.
/// </summary>
public class PX_GameEvent : Mono_Singleton_DontDestroyOnLoad<PX_GameEvent>
{
    static readonly int SlotCount = Enum.GetValues<EEventID>().Length;

    public readonly List<EventCallBack>[] _callbackList = NewSlots();
    public readonly List<EventCallBack>[] _singleCallbackList = NewSlots();
    public readonly List<EventInfo> _pendingList = new();

    static List<EventCallBack>[] NewSlots()
    {
        var a = new List<EventCallBack>[SlotCount];
        for (int i = 0; i < a.Length; i++) a[i] = new List<EventCallBack>();
        return a;
    }

    /// <summary>
    /// The cast turns a negative id into a very large number, so one comparison rejects both ends:
    /// -1 becomes 4294967295.
    /// </summary>
    static bool InRange(EEventID id) => (uint)id < (uint)SlotCount;

    /// <summary>
    /// Duplicates are kept, so a handler registered twice is called twice and needs two removals.
    /// </summary>
    public void RegisterEvent(EEventID eventID, EventCallBack func, bool isSingle)
    {
        if (func == null || !InRange(eventID)) return;
        (isSingle ? _singleCallbackList : _callbackList)[(int)eventID].Add(func);
    }

    /// <summary>
    /// Removes the latest equal entry only, and isSingle must match the value used to register,
    /// since the two kinds live in separate lists.
    /// </summary>
    public void UnregisterEvent(EEventID eventID, EventCallBack func, bool isSingle)
    {
        if (func == null || !InRange(eventID)) return;
        var slot = (isSingle ? _singleCallbackList : _callbackList)[(int)eventID];
        int i = slot.FindLastIndex(h => h.Equals(func));
        if (i >= 0) slot.RemoveAt(i);
    }

    public void SendEvent(EEventID eventID, EventParam param, bool isImmediately)
    {
        if (isImmediately) DoLogic(eventID, param);
        else _pendingList.Add(new EventInfo { _eventID = eventID, _param = param });
    }

    /// <summary>Normal handlers, then one-shot handlers (which are then gone). A failing handler stops the rest.</summary>
    public void DoLogic(EEventID eventID, EventParam param)
    {
        if (!InRange(eventID)) return;
        var normal = _callbackList[(int)eventID];
        // The loop runs over a copy, so handlers may register or unregister meanwhile; such
        // changes to this list take effect at the next event.
        if (normal.Count > 0)
            foreach (var h in normal.ToArray()) h(param);
        // Checked after the normal handlers have run, so a one-shot that one of them adds for this
        // id is called in the same round.
        var single = _singleCallbackList[(int)eventID];
        if (single.Count > 0)
        {
            foreach (var h in single.ToArray()) h(param);
            single.Clear();
        }
    }

    protected override void Update() => DeliverQueue();

    /// <summary>Delivers queued events, newest first, then empties the queue.</summary>
    public void DeliverQueue()
    {
        int count = _pendingList.Count;
        if (count == 0) return;
        try
        {
            // The count is fixed beforehand: with 3 events the order is 2, 1, 0, and an event
            // appended meanwhile at index 3 is not reached.
            for (int i = count - 1; i >= 0; i--)
            {
                var e = _pendingList[i];
                // A failing handler ends only its own event, which is logged before the next is
                // delivered. With RethrowScriptErrors set, the exception leaves the loop instead,
                // and the finally block still empties the queue.
                try { DoLogic(e._eventID, e._param); }
                catch (Exception ex) when (!Runtime.RethrowScriptErrors)
                {
                    Debug.LogException(ex, $"event {e._eventID}");
                }
            }
        }
        finally
        {
            _pendingList.Clear();
        }
    }
}
