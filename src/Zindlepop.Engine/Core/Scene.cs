/*
 * Keeps the list of loaded scenes and the builders that fill them. LoadScene finds a builder by
 * name, makes a new scene active and runs the builder, so that objects becoming roots meanwhile
 * are filed under that scene by AddRoot. LoadSceneAsync only queues a request, which
 * PumpAsyncLoads counts down and then passes to the same LoadScene. The persistent scene stays
 * outside the loaded list, so a single load does not touch its roots. A name must be registered
 * before either kind of load.
 */
namespace Zindlepop.Engine;

public enum LoadSceneMode { Single, Additive }

public sealed class Scene
{
    /// <summary>
    /// Entries may already be destroyed, so the readers test _destroyed before using one.
    /// </summary>
    internal readonly List<GameObject> _roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r._destroyed).ToArray();
    public override string ToString() => $"Scene({name})";
}

/// <summary>Something that finishes over frames (scene loads, web requests).</summary>
public class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; protected internal set; }
    public bool isDone { get; protected internal set; }
    /// <summary>
    /// While this is false the load stays queued at progress 0.9; the first pump after it turns
    /// true builds the scene.
    /// </summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation> completed;
    public override bool keepWaiting => !isDone;

    /// <summary>
    /// Both values are set before the event is raised, so handlers see a finished operation. A
    /// handler added later is not called.
    /// </summary>
    protected internal void Finish()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes are built by code registered under a name. A load in place of the current scenes destroys
/// their objects except those marked to survive; an additive load keeps them.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> s_builders = new();
    static readonly List<Scene> s_loaded = new();
    static Scene s_persistent;
    static Scene s_active;
    static readonly List<(AsyncOperation op, string name, LoadSceneMode mode, int framesLeft)> s_pending = new();

    /// <summary>Frames an asynchronous load takes before its scene is built (so progress can be watched).</summary>
    public static int AsyncLoadFrames { get; set; } = 4;

    public static event Action<Scene, LoadSceneMode> sceneLoaded;

    public static void Register(string name, Action<Scene> build) => s_builders[name] = build;
    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>
    /// Creates a scene on demand, so AddRoot has somewhere to put an object even before any load.
    /// </summary>
    public static Scene GetActiveScene() => s_active ??= CreateScene("Untitled");
    public static int sceneCount => s_loaded.Count;
    public static Scene GetSceneAt(int i) => s_loaded[i];
    public static Scene GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.name == name);

    static Scene CreateScene(string name)
    {
        var s = new Scene(name) { isLoaded = true };
        s_loaded.Add(s);
        return s;
    }

    internal static Scene Persistent => s_persistent ??= new Scene("DontDestroyOnLoad") { isLoaded = true };

    internal static void Reset()
    {
        s_builders.Clear();
        s_loaded.Clear();
        s_persistent = null;
        s_active = null;
        s_pending.Clear();
        sceneLoaded = null;
    }

    /// <summary>
    /// An object that already has a scene is left alone, which keeps it from being listed twice.
    /// Templates stay out of scenes altogether.
    /// </summary>
    internal static void AddRoot(GameObject go)
    {
        if (go._scene != null || go._isTemplate) return;
        var s = GetActiveScene();
        go._scene = s;
        s._roots.Add(go);
    }

    /// <summary>
    /// SetParent calls this once the new parent is set, so _scene is cleared here and AddRoot will
    /// accept the object again if it is detached later.
    /// </summary>
    internal static void RemoveRoot(GameObject go)
    {
        go._scene?._roots.Remove(go);
        if (go.transform.parent != null) go._scene = null;
        else if (go._destroyed) go._scene = null;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root._scene == Persistent) return;
        root._scene?._roots.Remove(root);
        root._scene = Persistent;
        Persistent._roots.Add(root);
    }

    /// <summary>Components of type T on active objects of every loaded scene, without allocating.</summary>
    internal static void CollectFromRoots<T>(List<T> into) where T : class
    {
        // Walks the live lists, not copies as AllRootObjects does, so nothing called from here may
        // remove a root: the loop would skip its neighbour.
        for (int i = 0; i < s_loaded.Count; i++)
        {
            var roots = s_loaded[i]._roots;
            for (int r = 0; r < roots.Count; r++)
                if (!roots[r]._destroyed) roots[r].CollectInChildren(into, false);
        }
        if (s_persistent == null) return;
        for (int r = 0; r < s_persistent._roots.Count; r++)
            if (!s_persistent._roots[r]._destroyed) s_persistent._roots[r].CollectInChildren(into, false);
    }

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        // The copies let the caller destroy or reparent roots between items. A root destroyed
        // before its turn is left out.
        foreach (var s in s_loaded.ToArray())
            foreach (var r in s._roots.ToArray())
                if (!r._destroyed) yield return r;
        if (s_persistent != null)
            foreach (var r in s_persistent._roots.ToArray())
                if (!r._destroyed) yield return r;
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Looked up before anything is destroyed, so an unknown name leaves the current scenes as
        // they are.
        if (!s_builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in s_loaded.ToArray())
            {
                foreach (var r in s._roots.ToArray()) EngineObject.Destroy(r);
                s.isLoaded = false;
            }
            s_loaded.Clear();
            s_active = null;
        }
        var scene = CreateScene(name);
        var previous = s_active;
        // Must precede the builder, because AddRoot files new roots under the active scene.
        s_active = scene;
        // When a builder's exception is logged, the scene keeps what was built so far and
        // sceneLoaded is still raised.
        try { build(scene); }
        catch (Exception e) when (!Runtime.RethrowScriptErrors) { Debug.LogException(e, $"building scene '{name}'"); }
        // An additive scene is active only while it is built, unless there was no active scene
        // before.
        if (mode == LoadSceneMode.Additive && previous != null) s_active = previous;
        sceneLoaded?.Invoke(scene, mode);
    }

    /// <summary>
    /// Gives null for an unregistered name, so check the result before waiting on it.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!s_builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            return null;
        }
        // At least one frame, even when AsyncLoadFrames is zero or less, so the scene is not built
        // inside this call.
        s_pending.Add((op, name, mode, System.Math.Max(1, AsyncLoadFrames)));
        return op;
    }

    /// <summary>Moves pending loads on by one frame; a load reports up to 0.9 until its scene is built.</summary>
    internal static void PumpAsyncLoads()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var (op, name, mode, left) = s_pending[i];
            left--;
            int total = System.Math.Max(1, AsyncLoadFrames);
            // With 4 frames the pumps report 0.225, 0.45, 0.675 and 0.9. If activation is held
            // back, left drops below zero and the cap keeps the value at 0.9.
            op.progress = System.Math.Min(0.9f, 0.9f * (total - left) / total);
            if (left <= 0 && op.allowSceneActivation)
            {
                // Taken out before the build, so that a builder or handler may queue more loads;
                // stepping i back keeps the next entry from being skipped.
                s_pending.RemoveAt(i--);
                LoadScene(name, mode);
                op.Finish();
                continue;
            }
            s_pending[i] = (op, name, mode, left);
        }
    }
}
