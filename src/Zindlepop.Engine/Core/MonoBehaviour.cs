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
    /// <summary>Once per fixed physics step (Time.deltaTime is the step inside it).</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Contact callbacks; they reach every behaviour on both objects, disabled ones included.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallOnCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallOnCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallOnTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallOnTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallOnTriggerExit(Collider c) => OnTriggerExit(c);

    internal const int CbFixedUpdate = 1, CbCollisionEnter = 2, CbCollisionStay = 4, CbCollisionExit = 8,
        CbTriggerEnter = 16, CbTriggerStay = 32, CbTriggerExit = 64;
    static readonly Dictionary<Type, int> s_physicsCallbacks = new();
    int _physicsCallbacks = -1;

    /// <summary>Which physics callbacks this behaviour's class overrides (so the steps skip the others).</summary>
    internal int PhysicsCallbacks
    {
        get
        {
            if (_physicsCallbacks >= 0) return _physicsCallbacks;
            var t = GetType();
            if (!s_physicsCallbacks.TryGetValue(t, out int f))
            {
                f = 0;
                (string name, Type arg, int flag)[] table =
                {
                    (nameof(FixedUpdate), null, CbFixedUpdate),
                    (nameof(OnCollisionEnter), typeof(Collision), CbCollisionEnter),
                    (nameof(OnCollisionStay), typeof(Collision), CbCollisionStay),
                    (nameof(OnCollisionExit), typeof(Collision), CbCollisionExit),
                    (nameof(OnTriggerEnter), typeof(Collider), CbTriggerEnter),
                    (nameof(OnTriggerStay), typeof(Collider), CbTriggerStay),
                    (nameof(OnTriggerExit), typeof(Collider), CbTriggerExit),
                };
                foreach (var (name, arg, flag) in table)
                {
                    var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
                        arg == null ? Type.EmptyTypes : new[] { arg });
                    if (m != null && m.DeclaringType != typeof(MonoBehaviour)) f |= flag;
                }
                s_physicsCallbacks[t] = f;
            }
            return _physicsCallbacks = f;
        }
    }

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
