/*
 * Evaluates keyframe curves and runs named, timed animation states. AnimationCurve keeps its keys
 * in time order through construction and every edit, because Evaluate takes the first and last as
 * the curve's ends and walks the segments between them. Animator is separate: AddState registers
 * states, Start or Play picks the current one, and Update feeds frame time to Tick. Tick advances
 * the shared clock and hands the normalised time to the state's callback, which does the actual
 * animating.
 */
namespace Zindlepop.Engine;

/// <summary>
/// Only Loop and PingPong remap time in Wrap; the other modes leave it outside the range, so
/// Evaluate holds the nearest end key's value.
/// </summary>
public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8 }

[Serializable]
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>
/// A curve through keyframes with tangents (cubic Hermite between keys), evaluated at any time;
/// before the first and after the last key the wrap modes clamp, loop or ping-pong.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    /// <summary>
    /// The sort is stable, so keys sharing a time keep their given order; duplicates are accepted
    /// here, unlike in AddKey.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) { _keys = (keys ?? Array.Empty<Keyframe>()).OrderBy(k => k.time).ToArray(); }

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>
    /// The getter returns a copy, so edits to its elements reach the curve only when the array is
    /// assigned back.
    /// </summary>
    public Keyframe[] keys { get => (Keyframe[])_keys.Clone(); set => _keys = (value ?? Array.Empty<Keyframe>()).OrderBy(k => k.time).ToArray(); }
    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe k)
    {
        var list = _keys.ToList();
        // An exactly equal time is refused with -1 and the existing key stays.
        if (list.Any(x => x.time == k.time)) return -1;
        list.Add(k);
        _keys = list.OrderBy(x => x.time).ToArray();
        return Array.FindIndex(_keys, x => x.time == k.time);
    }

    /// <summary>
    /// Sorting may move the key, so indices held by the caller can point to other keys afterwards.
    /// </summary>
    public void MoveKey(int index, Keyframe k) { _keys[index] = k; _keys = _keys.OrderBy(x => x.time).ToArray(); }
    /// <summary>
    /// An index out of range removes nothing and does not throw.
    /// </summary>
    public void RemoveKey(int index) => _keys = _keys.Where((_, i) => i != index).ToArray();

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Slope in value per unit of time, used for both tangents so the cubic becomes a straight
        // line: (0, 0) to (2, 10) gives 5, and time 1 evaluates to 5.
        float s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v, 0, 0), new Keyframe(t1, v, 0, 0));

    public float Evaluate(float time)
    {
        int n = _keys.Length;
        if (n == 0) return 0;
        if (n == 1) return _keys[0].value;
        float start = _keys[0].time, end = _keys[n - 1].time, span = end - start;
        // With all keys at one time the span is 0, and the remainder in Mod would be NaN.
        if (span > 0)
        {
            if (time < start) time = Wrap(time, start, span, preWrapMode);
            else if (time > end) time = Wrap(time, start, span, postWrapMode);
        }
        if (time <= start) return _keys[0].value;
        if (time >= end) return _keys[n - 1].value;
        // Stops at n - 2 so that b exists. Keys sharing a time are stepped past, so times 0, 1, 1,
        // 2 evaluated at 1 start from the second key at 1, giving a clean jump.
        int i = 0;
        while (i < n - 2 && time >= _keys[i + 1].time) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        // An infinite tangent marks a step: the value holds until the next key, and the infinity
        // stays out of the arithmetic below.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        // Hermite weights; tangents are per unit of time while t runs 0 to 1, hence the factor dt
        // below.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    static float Wrap(float time, float start, float span, WrapMode mode)
    {
        switch (mode)
        {
            case WrapMode.Loop:
                // With start 1 and span 2, time 3.5 becomes 1.5.
                return start + Mod(time - start, span);
            case WrapMode.PingPong:
                // A full cycle is there and back: with start 1 and span 2, time 3.5 gives m = 2.5,
                // which folds to 1.5 and returns 2.5.
                float m = Mod(time - start, span * 2);
                return start + (m <= span ? m : span * 2 - m);
            default:
                return time;
        }
    }

    /// <summary>
    /// The % operator keeps the sign of x, so times before the start need the shift: -0.5 over 2
    /// becomes 1.5.
    /// </summary>
    static float Mod(float x, float m) { float r = x % m; return r < 0 ? r + m : r; }
}

/// <summary>
/// A small state machine for panel animations: named states, each a routine over normalised time
/// that the animator advances every frame; <see cref="Play"/> switches state, looping states wrap.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    public sealed class State
    {
        public string name;
        public float length = 1f;
        public bool loop;
        /// <summary>Called every frame with the animator and the state's normalised time 0..1 (beyond 1 when looping).</summary>
        public Action<Animator, float> sample;
        /// <summary>State entered when this one ends (null: stay at its end).</summary>
        public string next;
    }

    public struct AnimatorStateInfo
    {
        public string name;
        public float normalizedTime, length;
        public bool loop;
        public bool IsName(string n) => name == n;
    }

    readonly Dictionary<string, State> _states = new();
    State _current;
    /// <summary>
    /// Time in the current state, scaled by speed; it is not wrapped for looping states, so their
    /// callback sees 2.5 midway through the third pass.
    /// </summary>
    float _time;
    public float speed { get; set; } = 1f;
    public string defaultState { get; set; }
    /// <summary>Trigger and bool parameters for scripts that read them.</summary>
    readonly Dictionary<string, float> _params = new();

    public State AddState(string name, float length, Action<Animator, float> sample, bool loop = false, string next = null)
    {
        // The minimum length keeps the divisions by length finite.
        var s = new State { name = name, length = MathF.Max(0.0001f, length), sample = sample, loop = loop, next = next };
        _states[name] = s;
        if (defaultState == null) defaultState = name;
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    protected override void Start()
    {
        // A Play made before Start wins. The default state is entered at normalised time 1, so a
        // non-looping one shows its end at once instead of playing through.
        if (_current == null && defaultState != null) Play(defaultState, 0, 1f);
    }

    public void Play(string stateName) => Play(stateName, 0, 0f);

    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (!_states.TryGetValue(stateName ?? "", out var s))
        {
            Debug.LogWarning($"Animator on '{name}': no state '{stateName}'");
            return;
        }
        _current = s;
        // NaN and negative infinity mean the beginning; otherwise 0.5 of a state of length 2
        // starts at 1.
        _time = float.IsNaN(normalizedTime) || normalizedTime == float.NegativeInfinity ? 0 : normalizedTime * s.length;
        Sample();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => _current == null
        ? default
        : new AnimatorStateInfo { name = _current.name, normalizedTime = _time / _current.length, length = _current.length, loop = _current.loop };

    /// <summary>
    /// Bools, floats and triggers share one table by name, so a bool set to true reads as 1 through
    /// GetFloat, and a trigger stays set until ResetTrigger.
    /// </summary>
    public void SetBool(string p, bool v) => _params[p] = v ? 1 : 0;
    public bool GetBool(string p) => _params.TryGetValue(p, out var v) && v != 0;
    public void SetFloat(string p, float v) => _params[p] = v;
    public float GetFloat(string p) => _params.TryGetValue(p, out var v) ? v : 0;
    public void SetTrigger(string p) => _params[p] = 1;
    public void ResetTrigger(string p) => _params.Remove(p);

    void Sample()
    {
        if (_current?.sample == null) return;
        float nt = _time / _current.length;
        if (!_current.loop) nt = Math.Min(1f, nt);
        _current.sample(this, nt);
    }

    /// <summary>Advances the current state (the runtime calls it every frame; tests may too).</summary>
    public void Tick(float dt)
    {
        if (_current == null) return;
        _time += dt * speed;
        Sample();
        // Checked after sampling, so the ending state's callback receives exactly 1 before the
        // next state is sampled at 0; time past the end is dropped. An unregistered next name
        // leaves the state at its end.
        if (!_current.loop && _time >= _current.length && _current.next != null && _states.TryGetValue(_current.next, out var n))
        {
            _current = n;
            _time = 0;
            Sample();
        }
    }

    protected override void Update() => Tick(Time.deltaTime);
}
