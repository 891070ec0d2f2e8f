namespace Zindlepop.Engine;

/// <summary>Decides when components get their lifecycle calls, the way scripts expect them.</summary>
internal static class Lifecycle
{
    internal static readonly List<MonoBehaviour> s_behaviours = new();

    internal static void Reset() => s_behaviours.Clear();

    internal static void ComponentAdded(Component c)
    {
        if (c is not MonoBehaviour mb) return;
        if (!mb._registered) { s_behaviours.Add(mb); mb._registered = true; }
        if (mb.gameObject.activeInHierarchy && !Cloner.Building) Activate(mb);
    }

    /// <summary>Awake once, then OnEnable when enabled.</summary>
    internal static void Activate(MonoBehaviour mb)
    {
        if (mb._destroyed) return;
        if (!mb._awoken)
        {
            mb._awoken = true;
            Guard(mb, "Awake", mb.CallAwake);
            if (mb._destroyed || !mb.gameObject.activeInHierarchy) return;
        }
        if (mb.enabled && !mb._enabledCalled)
        {
            mb._enabledCalled = true;
            Guard(mb, "OnEnable", mb.CallOnEnable);
        }
    }

    static void Deactivate(MonoBehaviour mb)
    {
        if (mb._enabledCalled)
        {
            mb._enabledCalled = false;
            Guard(mb, "OnDisable", mb.CallOnDisable);
        }
    }

    internal static void HierarchyActivationChanged(GameObject go, bool active)
    {
        // Snapshot: handlers may add or remove objects.
        var list = new List<MonoBehaviour>();
        Collect(go, list);
        foreach (var mb in list)
        {
            if (active)
            {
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

    static void Collect(GameObject go, List<MonoBehaviour> list)
    {
        foreach (var c in go._components)
            if (c is MonoBehaviour mb && !mb._destroyed) list.Add(mb);
        foreach (var child in go.transform.Children)
            if (child.gameObject.activeSelf) Collect(child.gameObject, list);
    }

    internal static void EnabledChanged(Behaviour b)
    {
        if (b is not MonoBehaviour mb || !mb.gameObject.activeInHierarchy) return;
        if (mb.enabled) Activate(mb);
        else Deactivate(mb);
    }

    internal static void ComponentDestroyed(Component c, bool wasActive)
    {
        if (c is not MonoBehaviour mb || mb._destroyed) return;
        if (wasActive) Deactivate(mb);
        mb.StopAllCoroutines();
        if (mb._awoken) Guard(mb, "OnDestroy", mb.CallOnDestroy);
        mb._destroyed = true;
    }

    /// <summary>Start for every active behaviour that has not started, then Update.</summary>
    internal static void RunUpdate()
    {
        var snapshot = s_behaviours.ToArray();
        foreach (var mb in snapshot)
        {
            if (mb._destroyed || mb._started || !mb.isActiveAndEnabled) continue;
            mb._started = true;
            Guard(mb, "Start", mb.CallStart);
        }
        foreach (var mb in snapshot)
            if (mb._started && mb.isActiveAndEnabled) Guard(mb, "Update", mb.CallUpdate);
    }

    internal static void RunLateUpdate()
    {
        foreach (var mb in s_behaviours.ToArray())
            if (mb._started && mb.isActiveAndEnabled) Guard(mb, "LateUpdate", mb.CallLateUpdate);
        s_behaviours.RemoveAll(mb => mb._destroyed);
    }

    /// <summary>A failing script is logged and the frame goes on, as in the engine this mirrors.</summary>
    internal static void Guard(MonoBehaviour mb, string what, Action a)
    {
        try { a(); }
        catch (Exception e) when (!Runtime.RethrowScriptErrors)
        {
            Debug.LogException(e, $"{mb.GetType().Name}.{what} on '{mb.name}'");
        }
    }
}
