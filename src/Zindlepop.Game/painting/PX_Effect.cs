using System.Numerics;
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>A pooled effect: its life comes from <see cref="_realLife"/> or its particle systems; it may follow an object.</summary>
public class PX_Effect : PX_ObjectBase
{
    /// <summary>Life in seconds when above 0.</summary>
    public float _realLife;
    public ParticleSystem[] ps = Array.Empty<ParticleSystem>();
    public GameObject parent;
    /// <summary>Seconds; -1 means endless.</summary>
    public float _life = -1f;
    /// <summary>Seconds left.</summary>
    public float _timer;

    protected override void Awake()
    {
        ps = GetComponentsInChildren<ParticleSystem>(true);
        _life = LifeOf(_realLife, ps);
    }

    /// <summary>
    /// The effect's life: <paramref name="realLife"/> when above 0; otherwise the longest non-looping
    /// system before the first looping one, or endless (-1) when the first loops or there is none.
    /// </summary>
    public static float LifeOf(float realLife, IReadOnlyList<ParticleSystem> systems)
    {
        if (realLife > 0) return realLife;
        float life = -1f;
        foreach (var s in systems)
        {
            if (s.loop) break;
            if (s.duration > life) life = s.duration;
        }
        return life;
    }

    public override void Resource_Activate()
    {
        _timer = _life;
        base.Resource_Activate();
    }

    public override void Resource_Hide()
    {
        _timer = 0;
        parent = null;
        base.Resource_Hide();
    }

    public void PlayParticles()
    {
        foreach (var s in ps) if (s != null && s.IsAlive) s.Play();
    }

    public override bool DoUpdate(float dt)
    {
        if (parent != null && parent.IsAlive)
            transform.SetPositionAndRotation(parent.transform.position, parent.transform.rotation);
        if (_life < 0) return true;
        if (!(_timer > 0)) return false;
        _timer -= dt;
        return _timer >= 0;
    }
}

/// <summary>An animated pooled effect: plays "Jump1" when started; same aging as <see cref="PX_Effect"/>, never endless.</summary>
public class PX_Effect_Animator : PX_ObjectBase
{
    public const string StartState = "Jump1";
    public float _life = 1f;
    public float _timer;
    public GameObject _parent;
    /// <summary>The animation state playing, and for how long it has.</summary>
    public string _playingState;
    public float _stateTime;

    public override void Resource_Activate()
    {
        _timer = _life;
        _playingState = StartState;
        _stateTime = 0;
        base.Resource_Activate();
    }

    public override void Resource_Hide()
    {
        _timer = 0;
        _parent = null;
        base.Resource_Hide();
    }

    public override bool DoUpdate(float dt)
    {
        if (_parent != null && _parent.IsAlive) transform.position = _parent.transform.position;
        _stateTime += dt;
        if (!(_timer > 0)) return false;
        _timer -= dt;
        return _timer >= 0;
    }
}

/// <summary>Starts effects from templates, ages them every frame and returns them to the pool when their life ends.</summary>
public class Px_EffectManager : Mono_Singleton_DontDestroyOnLoad<Px_EffectManager>
{
    public readonly List<PX_ObjectBase> _lifeEffectList = new();

    public void Init() { }

    public PX_Effect PlayEffect(PX_Effect template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        var e = PX_ResourcePool._instance.TakeObject<PX_Effect>(template);
        if (e == null) return null;
        e.transform.SetParent(transform, false);
        e.transform.SetPositionAndRotation(position, rotation);
        e.PlayParticles();
        _lifeEffectList.Add(e);
        return e;
    }

    public PX_Effect PlayEffect(PX_Effect template, GameObject follow, Vector3 position)
    {
        var e = PlayEffect(template, position, Quaternion.Identity);
        if (e != null) e.parent = follow;
        return e;
    }

    public PX_Effect_Animator PlayEffectAnimator(PX_Effect_Animator template, GameObject follow, Vector3 position, EDirection dir)
    {
        if (template == null) return null;
        var e = PX_ResourcePool._instance.TakeObject<PX_Effect_Animator>(template);
        if (e == null) return null;
        e.transform.SetParent(transform, false);
        e.transform.position = position;
        e.transform.localScale = dir == EDirection.Right ? Vector3.One : new Vector3(-1, 1, 1);
        e._parent = follow;
        _lifeEffectList.Add(e);
        return e;
    }

    public void DoUpdate(float dt)
    {
        for (int i = _lifeEffectList.Count - 1; i >= 0; i--)
        {
            if (i >= _lifeEffectList.Count) continue;
            var e = _lifeEffectList[i];
            if (e == null || !e.IsAlive) { _lifeEffectList.RemoveAt(i); continue; }
            if (e.DoUpdate(dt)) continue;
            _lifeEffectList.RemoveAt(i);
            e.Resource_Destory();
        }
    }

    public void RemoveEffect(PX_ObjectBase effect)
    {
        if (effect == null) return;
        _lifeEffectList.Remove(effect);
        effect.Resource_Destory();
    }

    public void RemoveAllEffect()
    {
        for (int i = _lifeEffectList.Count - 1; i >= 0; i--) _lifeEffectList[i]?.Resource_Destory();
        _lifeEffectList.Clear();
    }
}
