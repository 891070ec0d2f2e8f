using System.Collections;

namespace Zindlepop.Engine;

/// <summary>Something a frame routine can wait on; it resumes once <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    readonly double _until;
    public WaitForSecondsRealtime(float seconds) { _until = Time.realtimeSinceStartupAsDouble + seconds; }
    public override bool keepWaiting => Time.realtimeSinceStartupAsDouble < _until;
}

public sealed class WaitForEndOfFrame { }

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _pred;
    public WaitUntil(Func<bool> pred) { _pred = pred; }
    public override bool keepWaiting => !_pred();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _pred;
    public WaitWhile(Func<bool> pred) { _pred = pred; }
    public override bool keepWaiting => _pred();
}

/// <summary>A running frame routine, owned by the behaviour that started it.</summary>
public sealed class Coroutine
{
    readonly MonoBehaviour _owner;
    readonly Stack<IEnumerator> _stack = new();
    object _wait;
    double _waitUntilTime;
    internal bool _endOfFrame;
    int _lastStepFrame = -1;
    public bool IsDone { get; private set; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
    }

    bool _running;

    internal void Stop()
    {
        IsDone = true;
        _owner._coroutines.Remove(this);
        // A routine stopped from inside itself is disposed once its step returns.
        if (!_running) DisposeAll();
    }

    /// <summary>Runs the routines' finally blocks (their using statements), innermost first.</summary>
    void DisposeAll()
    {
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) when (!Runtime.RethrowScriptErrors)
            {
                Debug.LogException(ex, $"ending a frame routine of {_owner.GetType().Name}");
            }
        }
    }

    bool Ready()
    {
        switch (_wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.timeAsDouble >= _waitUntilTime;
            case CustomYieldInstruction cy: return !cy.keepWaiting;
            case Coroutine co: return co.IsDone;
            default: return true;
        }
    }

    /// <summary>Advances the routine if what it waits for is done. Returns false once finished.</summary>
    internal bool Step(bool endOfFrame = false)
    {
        if (IsDone) return false;
        if (_endOfFrame != endOfFrame) return true;
        // A routine that already ran this frame (it was just started) waits for the next one.
        if (!endOfFrame && _lastStepFrame == Time.frameCount) return true;
        if (!Ready()) return true;
        _lastStepFrame = Time.frameCount;
        _wait = null;
        _endOfFrame = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            _running = true;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!Runtime.RethrowScriptErrors)
            {
                _running = false;
                Debug.LogException(e, $"frame routine of {_owner.GetType().Name} on '{_owner.name}'");
                Stop();
                return false;
            }
            finally { _running = false; }
            if (IsDone) { DisposeAll(); return false; } // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    _wait = ws;
                    _waitUntilTime = Time.timeAsDouble + ws.seconds;
                    return true;
                case WaitForEndOfFrame:
                    _endOfFrame = true;
                    return true;
                case Coroutine co:
                    if (co.IsDone) continue;
                    _wait = co;
                    return true;
                case CustomYieldInstruction cy:
                    if (!cy.keepWaiting) { _wait = null; return true; }
                    _wait = cy;
                    return true;
                default:
                    return true; // null or anything else: next frame
            }
        }
        Stop();
        return false;
    }
}

internal static class Coroutines
{
    static readonly List<Coroutine> s_all = new();
    internal static void Reset() => s_all.Clear();
    internal static void Add(Coroutine c) => s_all.Add(c);
    internal static int Count => s_all.Count;

    internal static void RunFrame(bool endOfFrame)
    {
        // Only routines that existed before this pass; those started now already ran their first step.
        int n = s_all.Count;
        for (int i = 0; i < n && i < s_all.Count; i++)
        {
            var co = s_all[i];
            if (!co.IsDone) co.Step(endOfFrame);
        }
        s_all.RemoveAll(c => c.IsDone);
    }
}
