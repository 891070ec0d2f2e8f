using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Plain-object service made on first access and kept for the run.</summary>
public class Singleton<T> where T : class, new()
{
    static T _inst;

    static Singleton() => Runtime.OnReset(() => _inst = null);

    public static T _instance => _inst ??= new T();

    /// <summary>True once the service exists (for callers that must not create it).</summary>
    public static bool HasInstance => _inst != null;
}

/// <summary>
/// Component service: the first live one among the loaded objects, or a new object named after
/// the class holding a new one. Destroying it clears the slot.
/// </summary>
public class Mono_Singleton<T> : MonoBehaviour where T : MonoBehaviour
{
    protected static T _inst;

    static Mono_Singleton() => Runtime.OnReset(() => _inst = null);

    public static T _instance
    {
        get
        {
            if (_inst != null && _inst.IsAlive) return _inst;
            _inst = EngineObject.FindObjectOfType<T>();
            if (_inst == null)
            {
                var go = new GameObject(typeof(T).Name);
                _inst = (T)go.AddComponent(typeof(T));
                OnCreated(go);
            }
            else OnFound(_inst.gameObject);
            return _inst;
        }
    }

    /// <summary>True when a live one exists (found among the loaded objects if need be); never creates one.</summary>
    public static bool HasInstance
    {
        get
        {
            if (_inst != null && _inst.IsAlive) return true;
            var found = EngineObject.FindObjectOfType<T>();
            if (found == null) return false;
            _inst = found;
            return true;
        }
    }

    // Hook for the kept-across-loads variant; Mono_Singleton_DontDestroyOnLoad marks its object.
    static void OnCreated(GameObject go) { if (KeepAcrossLoads) EngineObject.DontDestroyOnLoad(go); }
    static void OnFound(GameObject go) { if (KeepAcrossLoads) EngineObject.DontDestroyOnLoad(go); }
    static bool KeepAcrossLoads => typeof(Mono_Singleton_DontDestroyOnLoadMarker).IsAssignableFrom(typeof(T));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}

/// <summary>Marks component singletons whose object survives scene loads.</summary>
public interface Mono_Singleton_DontDestroyOnLoadMarker { }

/// <summary>Component service kept across scene loads.</summary>
public class Mono_Singleton_DontDestroyOnLoad<T> : Mono_Singleton<T>, Mono_Singleton_DontDestroyOnLoadMarker where T : MonoBehaviour
{
    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(gameObject);
    }
}
