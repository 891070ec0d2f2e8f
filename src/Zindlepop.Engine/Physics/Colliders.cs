using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>Where a sweep touched: the point on the collider, the normal towards the sphere, and how deep it already was.</summary>
internal struct SweepResult
{
    public Vector3 point, normal;
    public float depth;
    public int triangle; // + 1; 0 for none
    public Vector3 barycentric;
}

/// <summary>
/// A shape the physics and the casts see. Colliders without a rigidbody (on themselves or a parent)
/// are static obstacles; they are ignored while disabled or on an inactive object.
/// </summary>
public abstract class Collider : Component
{
    bool _enabled = true;
    internal int _slot = -1;
    // Pose of the current step or query, in world space.
    internal Vector3 _min, _max;
    internal Rigidbody _body;

    protected Collider() { PhysicsWorld.Register(this); }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _slot = -1;
        _body = null;
        PhysicsWorld.Register(this);
    }

    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>A trigger is passed through; it reports OnTriggerEnter/Stay/Exit instead of collisions.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody on this object or the nearest parent that has one.</summary>
    public Rigidbody attachedRigidbody => gameObject?.GetComponentInParent<Rigidbody>();

    internal bool IsLive => !_destroyed && _enabled && gameObject != null && gameObject.activeInHierarchy;

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds
    {
        get { RefreshPose(); return Bounds.FromMinMax(_min, _max); }
    }

    /// <summary>The point of the collider nearest to position (position itself when it is inside a sphere or box).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshPose();
        if (Inside(position)) return position;
        return Closest(position, float.MaxValue, out var p, out _, out _) ? p : position;
    }

    /// <summary>A ray against this collider alone (even when disabled).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        RefreshPose();
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, Physics.queriesHitBackfaces, ref hitInfo)) return false;
        hitInfo._collider = this;
        return true;
    }

    internal abstract void RefreshPose();
    internal virtual bool Inside(Vector3 p) => false;

    /// <summary>Sphere of radius r from p0 along d; improves tBest (fraction of d) on an earlier touch.</summary>
    internal abstract bool SweepSphere(Vector3 p0, Vector3 d, float r, ref float tBest, ref SweepResult res);

    /// <summary>Ray with a unit direction; fills point, normal, distance (and triangle data).</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, bool backFaces, ref RaycastHit hit);

    /// <summary>Nearest surface point within maxDist of p; normal points from the surface towards p.</summary>
    internal abstract bool Closest(Vector3 p, float maxDist, out Vector3 point, out Vector3 normal, out float dist);
}

/// <summary>A ball shape: centre in local space, radius scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    internal Vector3 _wc;
    internal float _wr;

    internal override void RefreshPose()
    {
        var tr = transform;
        _wc = tr.TransformPoint(center);
        var s = Vector3.Abs(tr.lossyScale);
        _wr = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        _min = _wc - new Vector3(_wr);
        _max = _wc + new Vector3(_wr);
    }

    internal override bool Inside(Vector3 p) => Vector3.DistanceSquared(p, _wc) <= _wr * _wr;

    internal override bool SweepSphere(Vector3 p0, Vector3 d, float r, ref float tBest, ref SweepResult res)
    {
        float rr = r + _wr;
        var off = p0 - _wc;
        float dist2 = off.LengthSquared();
        if (dist2 <= rr * rr)
        {
            float dist = MathF.Sqrt(dist2);
            res.normal = dist > 1e-6f ? off / dist : (d.LengthSquared() > 0 ? -Vector3.Normalize(d) : Vector3.UnitY);
            res.point = _wc + res.normal * _wr;
            res.depth = rr - dist;
            res.triangle = 0;
            tBest = 0;
            return true;
        }
        if (!SweepMath.RaySphere(p0, d, _wc, rr, tBest, out float t)) return false;
        tBest = t;
        var n = Vector3.Normalize(p0 + d * t - _wc);
        res.normal = n;
        res.point = _wc + n * _wr;
        res.depth = 0;
        res.triangle = 0;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, bool backFaces, ref RaycastHit hit)
    {
        if (!SweepMath.RaySphere(origin, dir, _wc, _wr, maxDistance, out float t)) return false;
        hit.point = origin + dir * t;
        hit.normal = Vector3.Normalize(hit.point - _wc);
        hit.distance = t;
        return true;
    }

    internal override bool Closest(Vector3 p, float maxDist, out Vector3 point, out Vector3 normal, out float dist)
    {
        var off = p - _wc;
        float l = off.Length();
        normal = l > 1e-6f ? off / l : Vector3.UnitY;
        point = _wc + normal * _wr;
        dist = MathF.Max(0, l - _wr);
        return dist <= maxDist;
    }
}

/// <summary>A box: centre and size in local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal Vector3 _wc, _h;
    internal Quaternion _rot, _inv;

    internal override void RefreshPose()
    {
        var tr = transform;
        _wc = tr.TransformPoint(center);
        _rot = tr.rotation;
        _inv = Quaternion.Conjugate(_rot);
        _h = Vector3.Abs(size * tr.lossyScale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(_rot);
        m.Translation = _wc;
        SweepMath.TransformBounds(-_h, _h, m, out _min, out _max);
    }

    Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - _wc, _inv);
    Vector3 ToWorldDir(Vector3 v) => Vector3.Transform(v, _rot);

    internal override bool Inside(Vector3 p)
    {
        var l = Vector3.Abs(ToLocal(p));
        return l.X <= _h.X && l.Y <= _h.Y && l.Z <= _h.Z;
    }

    internal override bool SweepSphere(Vector3 p0, Vector3 d, float r, ref float tBest, ref SweepResult res)
    {
        var lp = ToLocal(p0);
        var ld = Vector3.Transform(d, _inv);
        if (!SweepMath.SphereBox(lp, ld, r, _h, ref tBest, out var point, out var normal, out var depth)) return false;
        res.point = _wc + ToWorldDir(point);
        res.normal = ToWorldDir(normal);
        res.depth = depth;
        res.triangle = 0;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, bool backFaces, ref RaycastHit hit)
    {
        var lo = ToLocal(origin);
        var ld = Vector3.Transform(dir, _inv);
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!SweepMath.RayBox(lo, ld * reach, -_h, _h, out float f)) return false;
        float t = f * reach;
        var lpoint = lo + ld * t;
        // The face entered is the one whose slab the point sits on.
        var rel = Vector3.Abs(lpoint) - _h;
        int axis = rel.X >= rel.Y && rel.X >= rel.Z ? 0 : rel.Y >= rel.Z ? 1 : 2;
        var ln = SweepMath.Axis(axis) * (SweepMath.Get(lpoint, axis) >= 0 ? 1 : -1);
        hit.point = _wc + ToWorldDir(lpoint);
        hit.normal = ToWorldDir(ln);
        hit.distance = t;
        return true;
    }

    internal override bool Closest(Vector3 p, float maxDist, out Vector3 point, out Vector3 normal, out float dist)
    {
        var lp = ToLocal(p);
        var q = Vector3.Clamp(lp, -_h, _h);
        var off = lp - q;
        float l = off.Length();
        if (l > 1e-6f) normal = ToWorldDir(off / l);
        else
        {
            var gap = _h - Vector3.Abs(lp);
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            normal = ToWorldDir(SweepMath.Axis(axis) * (SweepMath.Get(lp, axis) >= 0 ? 1 : -1));
        }
        point = _wc + ToWorldDir(q);
        dist = l;
        return dist <= maxDist;
    }
}

/// <summary>
/// A triangle mesh (its own mesh, or the MeshFilter's when none is set), with the object's full
/// transform, non-uniform and mirrored scales included. Built on the shared triangle index.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh _mesh;
    public Mesh sharedMesh { get => _mesh ?? GetComponent<MeshFilter>()?.sharedMesh; set => _mesh = value; }
    /// <summary>Kept for templates that set it; the collider always uses the triangles themselves.</summary>
    public bool convex { get; set; }

    internal MeshBvh _bvh;
    internal Matrix4x4 _m, _inv, _normalM;

    static int[] s_candidates = new int[256];

    internal override void RefreshPose()
    {
        var mesh = sharedMesh;
        _bvh = mesh == null || mesh._destroyed ? null : MeshBvh.Get(mesh);
        _m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(_m, out _inv)) _inv = Matrix4x4.Identity;
        _normalM = Matrix4x4.Transpose(_inv);
        if (_bvh == null || _bvh.triangleCount == 0)
        {
            _min = _max = _m.Translation;
            // An empty box that no query overlaps.
            _min += new Vector3(float.MaxValue * 0.5f);
            _max -= new Vector3(float.MaxValue * 0.5f);
            return;
        }
        var b = _bvh.bounds;
        SweepMath.TransformBounds(b.min, b.max, _m, out _min, out _max);
    }

    void WorldTriangle(int tri, Vector3[] verts, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        _bvh.GetTriangle(tri, out int i0, out int i1, out int i2);
        a = Vector3.Transform(verts[i0], _m);
        b = Vector3.Transform(verts[i1], _m);
        c = Vector3.Transform(verts[i2], _m);
    }

    internal override bool SweepSphere(Vector3 p0, Vector3 d, float r, ref float tBest, ref SweepResult res)
    {
        if (_bvh == null || _bvh.triangleCount == 0) return false;
        // Only the part of the sweep inside the (grown) bounds can touch anything.
        var grow = new Vector3(r * 1.01f + 1e-4f);
        float t0, t1 = tBest;
        var lo = _min - grow; var hi = _max + grow;
        if (p0.X >= lo.X && p0.Y >= lo.Y && p0.Z >= lo.Z && p0.X <= hi.X && p0.Y <= hi.Y && p0.Z <= hi.Z) t0 = 0;
        else if (!SweepMath.RayBox(p0, d, lo, hi, out t0) || t0 > tBest) return false;
        SweepMath.RayBoxExit(p0, d, lo, hi, ref t1);
        if (t1 < t0) return false;
        // Walk it in pieces a few radii long: each piece's oriented box holds few triangles, and a
        // touch found in one piece ends the walk (later pieces can only touch later).
        float len = d.Length();
        float piece = MathF.Max(8 * r, 0.5f);
        int pieces = len * (t1 - t0) <= piece ? 1 : System.Math.Min(64, (int)MathF.Ceiling(len * (t1 - t0) / piece));
        bool hit = false;
        for (int k = 0; k < pieces; k++)
        {
            float a0 = t0 + (t1 - t0) * k / pieces, a1 = t0 + (t1 - t0) * (k + 1) / pieces;
            if (a0 > tBest) break;
            hit |= SweepPiece(p0, d, r, p0 + d * a0, d * (MathF.Min(a1, tBest) - a0), ref tBest, ref res);
            // A triangle of this piece may be touched only later, so go on unless the touch lies in it.
            if (hit && tBest <= a1) break;
        }
        return hit;
    }

    bool SweepPiece(Vector3 p0, Vector3 d, float r, Vector3 from, Vector3 span, ref float tBest, ref SweepResult res)
    {
        // Candidates: triangles inside the oriented box around this piece of the sweep.
        var worldToUnit = SweepMath.SweepBoxWorldToUnit(from, span, r * 1.001f + 1e-5f);
        var localToUnit = _m * worldToUnit;
        int n = _bvh.OverlapBox(localToUnit, ref s_candidates);
        if (n == 0) return false;
        var verts = _bvh.mesh.vertices;
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            int tri = s_candidates[i];
            WorldTriangle(tri, verts, out var a, out var b, out var c);
            if (!SweepMath.SphereTriangle(p0, d, r, a, b, c, ref tBest, out var point, out var normal, out float depth)) continue;
            hit = true;
            res.point = point;
            res.normal = normal;
            res.depth = depth;
            res.triangle = tri + 1;
            res.barycentric = Barycentric(point, a, b, c);
            if (depth > 0 && tBest == 0)
            {
                // Already overlapping: keep the deepest touch so the push-out clears every triangle.
                for (int j = i + 1; j < n; j++)
                {
                    int t2 = s_candidates[j];
                    WorldTriangle(t2, verts, out a, out b, out c);
                    float z = 0;
                    if (!SweepMath.SphereTriangle(p0, d, r, a, b, c, ref z, out point, out normal, out depth) || depth <= res.depth) continue;
                    res.point = point; res.normal = normal; res.depth = depth; res.triangle = t2 + 1;
                    res.barycentric = Barycentric(point, a, b, c);
                }
                break;
            }
        }
        return hit;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, bool backFaces, ref RaycastHit hit)
    {
        if (_bvh == null || _bvh.triangleCount == 0) return false;
        var lo = Vector3.Transform(origin, _inv);
        var ld = Vector3.TransformNormal(dir, _inv);
        float scale = ld.Length();
        if (scale < 1e-12f) return false;
        float localMax = float.IsFinite(maxDistance) ? maxDistance * scale : float.MaxValue;
        if (!_bvh.Raycast(lo, ld, localMax, out var mh, backFaces)) return false;
        var wp = Vector3.Transform(mh.point, _m);
        var wn = Vector3.TransformNormal(mh.faceNormal, _normalM);
        wn = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : -dir;
        if (Vector3.Dot(wn, dir) > 0) wn = -wn; // a back face met on purpose faces the ray too
        hit.point = wp;
        hit.normal = wn;
        hit.distance = mh.distance / scale;
        hit._triangle = mh.triangleIndex + 1;
        hit._barycentric = mh.barycentric;
        return true;
    }

    internal override bool Closest(Vector3 p, float maxDist, out Vector3 point, out Vector3 normal, out float dist)
    {
        point = normal = default;
        dist = float.MaxValue;
        if (_bvh == null || _bvh.triangleCount == 0) return false;
        float reach = MathF.Min(maxDist, 1e6f);
        var worldToUnit = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateScale(1f / MathF.Max(reach, 1e-6f));
        int n = _bvh.OverlapBox(_m * worldToUnit, ref s_candidates);
        var verts = _bvh.mesh.vertices;
        float best2 = reach * reach;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            WorldTriangle(s_candidates[i], verts, out var a, out var b, out var c);
            var q = MeshBvh.ClosestPointOnTriangle(p, a, b, c);
            float d2 = Vector3.DistanceSquared(q, p);
            if (d2 > best2) continue;
            best2 = d2;
            point = q;
            var off = p - q;
            float l = off.Length();
            if (l > 1e-6f) normal = off / l;
            else
            {
                var fn = Vector3.Cross(b - a, c - a);
                normal = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.UnitY;
            }
            found = true;
        }
        if (found) dist = MathF.Sqrt(best2);
        return found;
    }

    internal static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        if (MathF.Abs(den) < 1e-20f) return new Vector3(1, 0, 0);
        float v = (d11 * d20 - d01 * d21) / den;
        float w = (d00 * d21 - d01 * d20) / den;
        return new Vector3(1 - v - w, v, w);
    }
}
