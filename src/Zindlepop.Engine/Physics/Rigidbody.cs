using System.Numerics;

namespace Zindlepop.Engine;

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>Kept for templates that choose one: moving spheres are always swept.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

/// <summary>
/// A body the physics moves each fixed step. Its pose is the Transform's: moving the Transform
/// moves the body (a teleport, not swept). A moving body's sphere colliders are swept from where
/// it was to where it goes, so it stops at the first thing it touches.
/// </summary>
public sealed class Rigidbody : Component
{
    internal int _slot = -1;
    internal Vector3 _force, _accel;
    internal bool _hasMove, _hasTurn;
    internal Vector3 _moveTarget;
    internal Quaternion _turnTarget;
    // Interpolation: the pose the physics left the body in, and the one before it.
    internal Vector3 _physPos, _prevPos, _shownPos;
    internal bool _interpValid;

    public Rigidbody() { PhysicsWorld.Register(this); }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _slot = -1;
        _interpValid = false;
        _hasMove = _hasTurn = false;
        PhysicsWorld.Register(this);
    }

    public float mass { get; set; } = 1f;
    /// <summary>Linear damping per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    /// <summary>A kinematic body is moved only by the game (Transform, MovePosition); it still blocks moving bodies.</summary>
    public bool isKinematic { get; set; }
    /// <summary>False: the body moves without touching anything and reports no contacts.</summary>
    public bool detectCollisions { get; set; } = true;
    public CollisionDetectionMode collisionDetectionMode { get; set; } = CollisionDetectionMode.Continuous;
    /// <summary>Interpolate: the Transform shows the pose blended between the last two steps, so motion looks smooth when frames and steps differ.</summary>
    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>World units per second.</summary>
    public Vector3 velocity { get; set; }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    public Vector3 linearVelocity { get => velocity; set => velocity = value; }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    public Vector3 position
    {
        get => _interpValid && interpolation == RigidbodyInterpolation.Interpolate && transform.position == _shownPos ? _physPos : transform.position;
        set { transform.position = value; _interpValid = false; }
    }

    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public Vector3 worldCenterOfMass => position;

    /// <summary>Moves the body to position at the next step: kinematic bodies go there, others are swept there.</summary>
    public void MovePosition(Vector3 target) { _moveTarget = target; _hasMove = true; }

    public void MoveRotation(Quaternion target) { _turnTarget = Quaternion.Normalize(target); _hasTurn = true; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: if (mass > 0) velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Bodies do not sleep; kept so callers written for sleeping bodies work.</summary>
    public void WakeUp() { }
    public void Sleep() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
    public bool IsSleeping() => false;

    internal bool IsLive => !_destroyed && gameObject != null && gameObject.activeInHierarchy;
}
