using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>Whether a query sees trigger colliders: as <see cref="Physics.queriesHitTriggers"/> says, never, or always.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>What a ray or sphere cast touched.</summary>
public struct RaycastHit
{
    /// <summary>The touched point on the collider's surface (world space).</summary>
    public Vector3 point;
    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>How far the ray (or the sphere's centre) travelled to the touch.</summary>
    public float distance;
    internal Collider _collider;
    internal int _triangle; // triangle index + 1; 0 for no triangle
    internal Vector3 _barycentric;

    public Collider collider => _collider;
    public Rigidbody rigidbody => _collider?.attachedRigidbody;
    /// <summary>The rigidbody's transform when there is one, else the collider's.</summary>
    public Transform transform => rigidbody?.transform ?? _collider?.transform;
    /// <summary>Triangle of a mesh collider (over all sub-meshes, as in <see cref="Mesh.triangles"/>); -1 otherwise.</summary>
    public int triangleIndex => _triangle - 1;
    public Vector3 barycentricCoordinate => _barycentric;

    /// <summary>UV of the touched point on a mesh collider (the mesh's first UV set); zero otherwise.</summary>
    public Vector2 textureCoord
    {
        get
        {
            if (_triangle <= 0 || _collider is not MeshCollider mc) return Vector2.Zero;
            var bvh = mc._bvh;
            var uv = bvh?.mesh.uv;
            if (uv == null || uv.Length == 0 || _triangle - 1 >= bvh.triangleCount) return Vector2.Zero;
            bvh.GetTriangle(_triangle - 1, out int i0, out int i1, out int i2);
            if (i0 >= uv.Length || i1 >= uv.Length || i2 >= uv.Length) return Vector2.Zero;
            return uv[i0] * _barycentric.X + uv[i1] * _barycentric.Y + uv[i2] * _barycentric.Z;
        }
    }
}

/// <summary>One point where two colliders touch.</summary>
public struct ContactPoint
{
    /// <summary>The touched point (on the other collider's surface).</summary>
    public Vector3 point;
    /// <summary>Points from the other collider towards this one (out of the surface that was hit).</summary>
    public Vector3 normal;
    /// <summary>Distance between the shapes at the point; 0 or less when they touch.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact handed to OnCollisionEnter, OnCollisionStay and OnCollisionExit. The runtime reuses one
/// instance for every callback, so read what you need inside the callback and keep no reference to it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] _one = new ContactPoint[1];
    internal int _count;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => rigidbody?.transform ?? collider?.transform;
    /// <summary>This body's velocity minus the other's, at the moment of the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public int contactCount => _count;
    /// <summary>The contact points (empty on exit). The array is the collision's own: do not keep it.</summary>
    public ContactPoint[] contacts => _count == 0 ? Array.Empty<ContactPoint>() : _one;
    public ContactPoint GetContact(int index) =>
        index >= 0 && index < _count ? _one[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int GetContacts(ContactPoint[] into)
    {
        int n = System.Math.Min(_count, into?.Length ?? 0);
        for (int i = 0; i < n; i++) into[i] = _one[i];
        return n;
    }
}
