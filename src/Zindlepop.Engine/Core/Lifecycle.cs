/*
 * Turns changes to objects and components, and the two frame passes, into script calls. Flags on
 * each behaviour record what it has already received, so Awake and Start run once and OnDisable
 * only follows an OnEnable. Adding, activating and enabling lead to Activate; their opposites lead
 * to Deactivate. RunUpdate and RunLateUpdate work on snapshots of the shared behaviour list, and a
 * behaviour gets LateUpdate only after RunUpdate has started it. Each script call made here passes
 * through Guard, which decides whether an exception is logged or let through.
 */
namespace Zindlepop.Engine;

/// <summary>Decides when components get their lifecycle calls, the way scripts expect them.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Holds inactive behaviours too, in the order they were added, which is also the order of
    /// frame calls. Destroyed ones stay until RunLateUpdate removes them.
    /// </summary>
    internal static readonly List<MonoBehaviour> s_behaviours = new();

    static readonly Predicate<MonoBehaviour> s_isDestroyed = mb => mb._destroyed;

    internal static void Reset() => s_behaviours.Clear();

    internal static void ComponentAdded(Component c)
    {
        if (c is not MonoBehaviour mb) return;
        if (!mb._registered) { s_behaviours.Add(mb); mb._registered = true; }
        // While the cloner is building, the behaviour is only registered and Awake is held back.
        if (mb.gameObject.activeInHierarchy && !Cloner.Building) Activate(mb);
    }

    /// <summary>Awake once, then OnEnable when enabled.</summary>
    internal static void Activate(MonoBehaviour mb)
    {
        if (mb._destroyed) return;
        if (!mb._awoken)
        {
            // Set before the call, so an Awake that switches its own object off and on cannot run
            // twice, and one that throws is not repeated.
            mb._awoken = true;
            Guard(mb, Call.Awake);
            // Awake may have destroyed the behaviour or switched its object off. In the second
            // case OnEnable comes with the next activation, which skips Awake.
            if (mb._destroyed || !mb.gameObject.activeInHierarchy) return;
        }
        if (mb.enabled && !mb._enabledCalled)
        {
            mb._enabledCalled = true;
            Guard(mb, Call.OnEnable);
        }
    }

    static void Deactivate(MonoBehaviour mb)
    {
        // A behaviour that never got OnEnable, for instance because it was disabled, gets no
        // OnDisable either.
        if (mb._enabledCalled)
        {
            mb._enabledCalled = false;
            Guard(mb, Call.OnDisable);
        }
    }

    internal static void HierarchyActivationChanged(GameObject go, bool active)
    {
        // Snapshot: handlers may add or remove objects (and switch others, so snapshots nest).
        var list = s_snapshots.Count > 0 ? s_snapshots.Pop() : new List<MonoBehaviour>();
        // The list goes back to the pool even when a script exception is let through. If a handler
        // switches another object, that nested call takes a second list, and both are pooled
        // afterwards.
        try
        {
            Collect(go, list);
            for (int i = 0; i < list.Count; i++)
            {
                var mb = list[i];
                if (active)
                {
                    // Checked again for each entry, since an earlier handler in this loop may have
                    // switched the object off.
                    if (mb.gameObject.activeInHierarchy) Activate(mb);
                }
                else
                {
                    Deactivate(mb);
                    // Frame routines end with their object's deactivation.
                    mb.StopAllCoroutines();
                }
            }
        }
        finally
        {
            list.Clear();
            s_snapshots.Push(list);
        }
    }

    // Pooled snapshot lists: pooled objects are switched on and off on every shot.
    static readonly Stack<List<MonoBehaviour>> s_snapshots = new();

    /// <summary>
    /// Gathers parents before children. Children whose own flag is off are skipped with their
    /// subtrees, because a change above them does not alter their effective state.
    /// </summary>
    static void Collect(GameObject go, List<MonoBehaviour> list)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour mb && !mb._destroyed) list.Add(mb);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) Collect(children[i].gameObject, list);
    }

    internal static void EnabledChanged(Behaviour b)
    {
        // On an inactive object nothing is called now; Activate reads the enabled flag when the
        // object is switched on.
        if (b is not MonoBehaviour mb || !mb.gameObject.activeInHierarchy) return;
        if (mb.enabled) Activate(mb);
        else Deactivate(mb);
    }

    internal static void ComponentDestroyed(Component c, bool wasActive)
    {
        // The order is OnDisable, end of routines, then OnDestroy, and the mark is set last so
        // both handlers still see a live component. A behaviour that never woke gets no OnDestroy.
        if (c is not MonoBehaviour mb || mb._destroyed) return;
        if (wasActive) Deactivate(mb);
        mb.StopAllCoroutines();
        if (mb._awoken) Guard(mb, Call.OnDestroy);
        mb._destroyed = true;
    }

    /// <summary>Start for every active behaviour that has not started, then Update.</summary>
    static MonoBehaviour[] s_snapshot = new MonoBehaviour[64];

    /// <summary>The behaviours as they are now, in a reused buffer (scripts may add or remove some while it runs).</summary>
    static ReadOnlySpan<MonoBehaviour> Snapshot()
    {
        int n = s_behaviours.Count;
        // Grows at least twofold: with 64 slots and 65 behaviours the new buffer has 128. The old
        // contents need no copying, as the whole list is written next.
        if (s_snapshot.Length < n) s_snapshot = new MonoBehaviour[System.Math.Max(n, s_snapshot.Length * 2)];
        s_behaviours.CopyTo(s_snapshot);
        return s_snapshot.AsSpan(0, n);
    }

    internal static void RunUpdate()
    {
        // Both loops share one snapshot, so each due Start runs before the first Update. A
        // behaviour added meanwhile waits for the next RunUpdate to get its Start.
        var snapshot = Snapshot();
        foreach (var mb in snapshot)
        {
            if (mb._destroyed || mb._started || !mb.isActiveAndEnabled) continue;
            mb._started = true;
            Guard(mb, Call.Start);
        }
        foreach (var mb in snapshot)
            if (mb._started && mb.isActiveAndEnabled) Guard(mb, Call.Update);
    }

    internal static void RunLateUpdate()
    {
        foreach (var mb in Snapshot())
            if (mb._started && mb.isActiveAndEnabled) Guard(mb, Call.LateUpdate);
        // Pruned once the loop is over; clearing the buffer then drops its references, so removed
        // behaviours are not kept in memory by it.
        s_behaviours.RemoveAll(s_isDestroyed);
        Array.Clear(s_snapshot);
    }

    internal enum Call { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>A failing script is logged and the frame goes on, as in the engine this mirrors.</summary>
    internal static void Guard(MonoBehaviour mb, Call what)
    {
        try
        {
            switch (what)
            {
                case Call.Awake: mb.CallAwake(); break;
                case Call.OnEnable: mb.CallOnEnable(); break;
                case Call.Start: mb.CallStart(); break;
                case Call.Update: mb.CallUpdate(); break;
                case Call.LateUpdate: mb.CallLateUpdate(); break;
                case Call.OnDisable: mb.CallOnDisable(); break;
                case Call.OnDestroy: mb.CallOnDestroy(); break;
            }
        }
        catch (Exception e) when (!Runtime.RethrowScriptErrors)
        {
            // Reached only when Runtime.RethrowScriptErrors is off; otherwise the exception goes
            // on to the caller. The log names the class, call and object, as in "Door.Start on
            // 'Gate'".
            Debug.LogException(e, $"{mb.GetType().Name}.{what} on '{mb.name}'");
        }
    }
}
