namespace Zindlepop.Engine;

/// <summary>Base of everything the runtime owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    public virtual string name { get; set; } = "";

    /// <summary>False once destroyed; use it where the engine this mirrors compared to null.</summary>
    public bool IsAlive => !_destroyed;

    public static bool IsNull(EngineObject o) => o is null || o._destroyed;

    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyComponent(); break;
            default: obj._destroyed = true; break;
        }
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        var root = go.transform.root.gameObject;
        SceneManager.MoveToPersistent(root);
    }

    public static GameObject Instantiate(GameObject original, Transform parent = null) =>
        Cloner.Clone(original, parent, false);

    public static GameObject Instantiate(GameObject original, Transform parent, bool worldPositionStays) =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.gameObject, parent, false, out var map);
        return (T)map[original];
    }

    /// <summary>First live component of type T on an active object of the loaded scenes.</summary>
    public static T FindObjectOfType<T>() where T : class
    {
        foreach (var go in SceneManager.AllRootObjects())
        {
            var c = go.GetComponentInChildren<T>(false);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}()"/>, into a list the caller keeps (for per-frame use).</summary>
    public static void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        SceneManager.CollectFromRoots(into);
    }

    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllRootObjects())
            list.AddRange(go.GetComponentsInChildren<T>(false));
        return list;
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
