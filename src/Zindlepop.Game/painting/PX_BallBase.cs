/*
 * Runs a paint ball from launch to splash and keeps the list of balls in flight. CreateBullet
 * takes a ball from the pool and lists it; the caller then places it, colours it through one of
 * the Refresh methods and launches it. The manager's DoUpdate ages each ball, and a flight ends
 * either there or in OnFirstContact, which passes the colours on to the hit effect's brush. Both
 * ends take the ball off the list and call Resource_Destory, so pooled balls must have their
 * per-shot state set again.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>A flying paint ball: where it first touches something its hit effect starts and paints.</summary>
public partial class PX_BallBase : PX_ObjectBase
{
    /// <summary>Seconds the ball may fly.</summary>
    public float _life = 2f;
    public PX_Effect _effectPrefab;
    public PX_MaterialCloner _materialCloner;
    public float _timer;
    public Texture _texture;
    /// <summary>
    /// PX_BrushBase gives the first colour to its decal and the second to its sphere painters and
    /// particles.
    /// </summary>
    public Color _color1 = Color.white, _color2 = Color.white;
    public GameObject _normalBall, _randomBall;
    public Vector3 _rotateDir;

    protected override void Awake()
    {
        _materialCloner = _normalBall?.GetComponent<PX_MaterialCloner>();
        AwakePhysics();
    }

    public void RefreshPaintInfo(Color color, Texture texture)
    {
        _materialCloner?.RefreshColor(color);
        // Clears a pattern left by an earlier shot of this pooled ball; the texture argument is
        // only for the splash.
        _materialCloner?.RefreshTexture(null);
        _color1 = _color2 = color;
        _texture = texture;
        _normalBall?.SetActive(true);
        _randomBall?.SetActive(false);
        _rotateDir = Vector3.Zero;
    }

    public void RefreshColorDecalInfo(Color color1, Color color2, Texture texture)
    {
        _materialCloner?.RefreshColor(color1);
        _materialCloner?.RefreshTexture(texture);
        _color1 = color1;
        _color2 = color2;
        _texture = texture;
        _normalBall?.SetActive(true);
        _randomBall?.SetActive(false);
        _rotateDir = RandomUnit();
    }

    /// <summary>
    /// The drawn colour is stored for the splash only; the visible random ball is not tinted with
    /// it.
    /// </summary>
    public void RefreshRandomInfo(Color color, Texture texture)
    {
        _color1 = _color2 = color;
        _texture = texture;
        _normalBall?.SetActive(false);
        _randomBall?.SetActive(true);
        _rotateDir = RandomUnit();
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit sphere, so the cube's corners do not
    /// favour diagonal directions. (0.9, 0.9, 0) has squared length 1.62 and is redrawn; (0.5, 0.5,
    /// 0.5) has 0.75 and becomes about 0.577 on each axis. The lower bound avoids dividing by a
    /// length near zero.
    /// </summary>
    static Vector3 RandomUnit()
    {
        var r = Random.Shared;
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    /// <summary>
    /// Returning false only reports that the life is over; the manager does the removal.
    /// </summary>
    public override bool DoUpdate(float dt)
    {
        _timer += dt;
        if (_timer > _life) return false;
        if (_rotateDir != Vector3.Zero) transform.Rotate(_rotateDir * (dt * 700f));
        return true;
    }

    public override void Resource_Hide()
    {
        // Motion is cleared so that the next use does not begin with this flight's velocity.
        StopPhysics();
        base.Resource_Hide();
    }

    /// <summary>The ball's first contact: an undo point, the hit effect at the contact, its brush coloured, the ball back to the pool.</summary>
    public void OnFirstContact(bool hasPoint, Vector3 point, Vector3 normal)
    {
        if (!_isActivate) return;
        // The undo point is stored before the effect starts, so it holds the paint as it was
        // without this splash.
        if (PX_Game.HasInstance) PX_Game._instance.StoreState();
        // Without a contact point the ball stays in flight until a later contact or the end of its
        // life.
        if (!hasPoint) return;
        // A normal of almost no length gives no direction to look along, so the effect is left
        // unrotated.
        var rot = normal.LengthSquared() > 1e-8f ? Rotations.LookRotation(normal) : Quaternion.Identity;
        var effect = Px_EffectManager._instance.PlayEffect(_effectPrefab, point, rot);
        var brush = effect?.GetComponent<PX_BrushBase>();
        // This call arms the brush, whose stamping follows in its own Update.
        brush?.RefreshPaintInfo(_color1, _color2, _texture, normal);
        PX_BulletManager._instance.RemoveBullet(this);
    }
}

/// <summary>The flying balls: ages them and returns spent ones to the pool.</summary>
public class PX_BulletManager : Mono_Singleton_DontDestroyOnLoad<PX_BulletManager>
{
    public readonly List<PX_ObjectBase> _lifeBulletList = new();

    public void Init() { }

    public PX_BallBase CreateBullet(PX_BallBase template)
    {
        if (template == null) return null;
        var b = PX_ResourcePool._instance.TakeObject<PX_BallBase>(template);
        if (b == null) return null;
        b.transform.SetParent(transform, false);
        // A reused ball keeps its old time; one that had expired after 2 seconds would vanish at
        // its first update.
        b._timer = 0;
        _lifeBulletList.Add(b);
        return b;
    }

    public void DoUpdate(float dt)
    {
        // Walking backwards means a removal shifts only entries already visited.
        for (int i = _lifeBulletList.Count - 1; i >= 0; i--)
        {
            // An update may shrink the list by several entries: if two remain after index 3, index
            // 2 is past the end and is skipped.
            if (i >= _lifeBulletList.Count) continue;
            var b = _lifeBulletList[i];
            if (b == null || !b.IsAlive) { _lifeBulletList.RemoveAt(i); continue; }
            if (b.DoUpdate(dt)) continue;
            _lifeBulletList.RemoveAt(i);
            b.Resource_Destory();
        }
    }

    public void RemoveBullet(PX_ObjectBase bullet)
    {
        if (bullet == null) return;
        _lifeBulletList.Remove(bullet);
        bullet.Resource_Destory();
    }

    /// <summary>Every flying ball but <paramref name="bullet"/> goes back to the pool.</summary>
    public void RemoveAllBullet(PX_BallBase bullet)
    {
        for (int i = _lifeBulletList.Count - 1; i >= 0; i--)
        {
            var b = _lifeBulletList[i];
            if (ReferenceEquals(b, bullet)) continue;
            _lifeBulletList.RemoveAt(i);
            b?.Resource_Destory();
        }
    }

    /// <summary>
    /// Includes dead entries until the next DoUpdate drops them.
    /// </summary>
    public int FlyingCount => _lifeBulletList.Count;
}
