using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop;

/// <summary>
/// The brush of a hit effect: once the landing ball hands it colours, texture and surface normal it
/// stamps a decal every frame, its radius growing along <see cref="_radiusCurve"/>, until the effect's life ends.
/// </summary>
public class PX_BrushBase : MonoBehaviour
{
    public bool _isRandomAngle = true;
    public AnimationCurve _radiusCurve = new(new Keyframe(0f, 0.1f), new Keyframe(0.25f, 0.4f));
    public Quaternion _rotation = Quaternion.Identity;
    public float _randPer = 1f;
    public float _normalFront = 1f;
    public float _timer;
    public DecalPainter _paintDecal;
    public List<SpherePainter> _paintSphereList = new();
    public List<ParticleSystem> _particleList = new();
    /// <summary>Set by a hit; a brush woken without one (pool warm-up) paints nothing.</summary>
    protected bool _armed;

    protected override void Awake()
    {
        _paintDecal = GetComponentInChildren<DecalPainter>(true);
        _paintSphereList = new List<SpherePainter>(GetComponentsInChildren<SpherePainter>(true));
        _particleList = new List<ParticleSystem>(GetComponentsInChildren<ParticleSystem>(true));
    }

    protected override void OnDisable() => _armed = false;

    public virtual void Init()
    {
        var rnd = Random.Shared;
        _randPer = 0.9f + (float)rnd.NextDouble() * 0.2f;
        _normalFront = 0.6f + (float)rnd.NextDouble() * 0.4f;
        if (_paintDecal != null) _paintDecal.NormalFront = _normalFront;
        Hit();
    }

    /// <summary>What every hit does: the blast sound, the clock reset and a short vibration.</summary>
    protected void Hit()
    {
        _lastRadius = 0;
        if (PX_Game.HasInstance) PX_Game._instance.PlayAudio(EAudioType.Blast);
        _timer = 0;
        PX_SDK._instance.Vibrate(30, 1);
    }

    public virtual void RefreshPaintInfo(Color color1, Color color2, Texture texture, Vector3 normal)
    {
        Init();
        _rotation = PaintMath.NormalToRotation(normal);
        if (_paintDecal != null)
        {
            _paintDecal.Texture = texture;
            _paintDecal.Color = color1;
            _paintDecal.Angle = _isRandomAngle ? (float)(Random.Shared.NextDouble() * 360.0 - 180.0) : 0f;
        }
        foreach (var s in _paintSphereList) if (s != null) s.Color = color2;
        foreach (var p in _particleList) if (p != null) p.startColor = color2;
        _armed = true;
    }

    /// <summary>The stamp radius now: the curve at the time since the hit, times the random factor.</summary>
    public float CurrentRadius => _radiusCurve.Evaluate(_timer) * _randPer;

    /// <summary>
    /// A stamp again only once the splash has grown by this share: the same stamp once more only
    /// thickens its soft rim, and stamps are the costliest work of a frame.
    /// </summary>
    public const float RestampGrowth = 1.1f;
    float _lastRadius;

    protected override void Update()
    {
        if (!_armed || _paintDecal == null) return;
        float r = CurrentRadius;
        _timer += Time.deltaTime;
        if (_lastRadius > 0 && r < _lastRadius * RestampGrowth) return;
        _lastRadius = r;
        _paintDecal.Radius = r;
        _paintDecal.Stamp(transform.position, _rotation, false, 1f);
    }
}

/// <summary>A hit brush that paints a round texture: its own <see cref="_defaultCircle"/> when the shot brings none.</summary>
public class PX_BrushSphere : PX_BrushBase
{
    public Texture _defaultCircle;

    protected override void Awake()
    {
        _paintDecal = GetComponentInChildren<DecalPainter>(true);
    }

    public override void Init()
    {
        _randPer = 1f;
        Hit();
    }

    public override void RefreshPaintInfo(Color color1, Color color2, Texture texture, Vector3 normal)
    {
        Init();
        _rotation = PaintMath.NormalToRotation(normal);
        if (_paintDecal != null)
        {
            _paintDecal.Texture = texture ?? _defaultCircle;
            _paintDecal.Color = color1;
            _paintDecal.Angle = _isRandomAngle ? (float)(Random.Shared.NextDouble() * 360.0 - 180.0) : 0f;
        }
        _armed = true;
    }
}
