using System.Collections;

namespace Zindlepop.Engine;

/// <summary>
/// A scripted component. The runtime calls Awake, OnEnable, Start, Update, LateUpdate, OnDisable
/// and OnDestroy (each when overridden), and resumes the frame routines it started.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool _awoken, _started, _enabledCalled, _registered;
    internal readonly List<Coroutine> _coroutines = new();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal void ResetRuntimeState()
    {
        _awoken = _started = _enabledCalled = _registered = false;
        // The field is readonly and was copied by reference; a clone gets its own list.
        System.Runtime.CompilerServices.Unsafe.AsRef(in _coroutines) = new List<Coroutine>();
    }

    /// <summary>Starts a frame routine: it runs now up to its first yield, then once per frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        var co = new Coroutine(this, routine);
        _coroutines.Add(co);
        Coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine co)
    {
        if (co == null) return;
        co.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var co in _coroutines.ToArray()) co.Stop();
        _coroutines.Clear();
    }

    /// <summary>Calls a method by name after a delay (seconds of game time).</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Debug.LogError($"Invoke: no method '{methodName}' on {GetType().Name}"); return; }
        StartCoroutine(InvokeLater(m, delay));
    }

    IEnumerator InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    /// <summary>Delivers a message by method name with one string argument (the native-plugin callback path).</summary>
    public bool SendMessage(string methodName, string arg)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { typeof(string) });
        if (m == null) return false;
        m.Invoke(this, new object[] { arg });
        return true;
    }
}
