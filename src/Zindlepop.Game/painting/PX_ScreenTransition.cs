using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// A coloured full-screen transition: out closes an iris over the picture, in opens it again. The
/// window host draws <see cref="Coverage"/> of the current one over everything.
/// </summary>
public class PX_ScreenTransition : MonoBehaviour
{
    public Color _enterColor = Color.black;
    public Color _exitColor = Color.black;
    /// <summary>Seconds to cover the screen (fits inside the controller's 0.3 s wait).</summary>
    public float _outDuration = 0.25f;
    public float _inDuration = 0.35f;

    float _coverage;
    float _from, _to, _t, _duration;
    bool _running;
    Color _color = Color.black;

    /// <summary>The transition the host draws: the last one that ran.</summary>
    public static PX_ScreenTransition Current { get; private set; }
    static PX_ScreenTransition() => Runtime.OnReset(() => Current = null);

    /// <summary>0 = picture fully shown, 1 = fully covered.</summary>
    public float Coverage => _coverage;
    public Color color => _color;
    public bool IsRunning => _running;

    public void TransitionOut() => Begin(1f, _outDuration, _exitColor);
    public void TransitionIn() => Begin(0f, _inDuration, _enterColor);

    void Begin(float to, float duration, Color c)
    {
        Current = this;
        _color = c;
        _from = _coverage;
        _to = to;
        _t = 0;
        _duration = System.Math.Max(1e-3f, duration);
        _running = true;
    }

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    public void Advance(float dt)
    {
        if (!_running) return;
        _t += dt;
        float k = Mathf.Clamp01(_t / _duration);
        // Ease in-out, so the iris starts and settles softly.
        k = k * k * (3f - 2f * k);
        _coverage = _from + (_to - _from) * k;
        if (_t >= _duration) { _coverage = _to; _running = false; }
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }
}
