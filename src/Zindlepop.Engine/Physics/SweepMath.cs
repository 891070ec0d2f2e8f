using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zindlepop.Engine;

/// <summary>
/// Moving-sphere tests in world space. A sweep goes from p0 along the whole vector d; its result t
/// is the fraction of d travelled at first touch (0 when the sphere already overlaps).
/// </summary>
internal static class SweepMath
{
    const float Eps = 1e-9f;

    /// <summary>First time in [0, tMax] the ray p0 + d t enters the sphere (c, r); no hit when it starts inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RaySphere(Vector3 p0, Vector3 d, Vector3 c, float r, float tMax, out float t)
    {
        t = 0;
        var m = p0 - c;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0 || b >= 0 || a < Eps) return false;
        float disc = b * b - a * cc;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0 && t <= tMax;
    }

    /// <summary>Ray against the side of the cylinder of radius r around segment e0-e1 (ends left to the caller).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayCylinder(Vector3 p0, Vector3 d, Vector3 e0, Vector3 e1, float r, float tMax, out float t, out float s)
    {
        t = s = 0;
        var e = e1 - e0;
        var m = p0 - e0;
        float dd = Vector3.Dot(e, e);
        if (dd < Eps) return false;
        float md = Vector3.Dot(m, e), nd = Vector3.Dot(d, e);
        float a = dd * Vector3.Dot(d, d) - nd * nd;
        if (MathF.Abs(a) < Eps * dd) return false; // moving along the edge: the end spheres decide
        float k = Vector3.Dot(m, m) - r * r;
        float c = dd * k - md * md;
        float b = dd * Vector3.Dot(m, d) - nd * md;
        if (c <= 0 || b >= 0) return false; // inside the infinite cylinder already, or moving away
        float disc = b * b - a * c;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > tMax) return false;
        s = (md + t * nd) / dd;
        return s >= 0 && s <= 1;
    }

    /// <summary>
    /// Sphere (radius r) moving from p0 along d against triangle abc, both sides. Improves tBest when
    /// the touch comes earlier; point is the touched point of the triangle, normal points from it
    /// towards the sphere's centre.
    /// </summary>
    public static bool SphereTriangle(Vector3 p0, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c,
        ref float tBest, out Vector3 point, out Vector3 normal, out float depth)
    {
        point = normal = default;
        depth = 0;
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f) return false;
        n /= nl;
        float d0 = Vector3.Dot(p0 - a, n);
        float dn = Vector3.Dot(d, n);
        // The whole sweep (up to tBest) stays more than r off the plane: nothing to touch.
        float dEnd = d0 + dn * tBest;
        if ((d0 > r && dEnd > r) || (d0 < -r && dEnd < -r)) return false;

        // Already touching: report the closest point at t = 0 with how deep the sphere sits.
        var q = MathF.Abs(d0) <= r ? MeshBvh.ClosestPointOnTriangle(p0, a, b, c) : p0 + n * (r + r);
        var off = p0 - q;
        float dist2 = off.LengthSquared();
        if (dist2 <= r * r)
        {
            float dist = MathF.Sqrt(dist2);
            point = q;
            normal = dist > 1e-6f ? off / dist : (Vector3.Dot(d, n) > 0 ? -n : n);
            depth = r - dist;
            tBest = 0;
            return true;
        }

        bool hit = false;
        if (MathF.Abs(d0) > r)
        {
            float side = d0 > 0 ? 1f : -1f;
            if (side * dn >= 0) return false; // beside the plane and not approaching it
            float t = (MathF.Abs(d0) - r) / (-side * dn);
            if (t > tBest) return false; // even the plane is reached too late
            var contact = p0 + d * t - n * (side * r);
            if (InTriangle(contact, a, b, c, n))
            {
                tBest = t; point = contact; normal = n * side;
                return true;
            }
        }

        // Edges, then corners: the rim of the triangle's rounded slab.
        hit |= Edge(p0, d, r, a, b, ref tBest, ref point, ref normal);
        hit |= Edge(p0, d, r, b, c, ref tBest, ref point, ref normal);
        hit |= Edge(p0, d, r, c, a, ref tBest, ref point, ref normal);
        hit |= Corner(p0, d, r, a, ref tBest, ref point, ref normal);
        hit |= Corner(p0, d, r, b, ref tBest, ref point, ref normal);
        hit |= Corner(p0, d, r, c, ref tBest, ref point, ref normal);
        return hit;
    }

    static bool Edge(Vector3 p0, Vector3 d, float r, Vector3 e0, Vector3 e1, ref float tBest, ref Vector3 point, ref Vector3 normal)
    {
        if (!RayCylinder(p0, d, e0, e1, r, tBest, out float t, out float s)) return false;
        tBest = t;
        point = e0 + (e1 - e0) * s;
        normal = SafeNormal(p0 + d * t - point, d);
        return true;
    }

    static bool Corner(Vector3 p0, Vector3 d, float r, Vector3 v, ref float tBest, ref Vector3 point, ref Vector3 normal)
    {
        if (!RaySphere(p0, d, v, r, tBest, out float t)) return false;
        tBest = t;
        point = v;
        normal = SafeNormal(p0 + d * t - v, d);
        return true;
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 d)
    {
        float l = v.Length();
        if (l > 1e-9f) return v / l;
        float dl = d.Length();
        return dl > 0 ? -d / dl : Vector3.UnitY;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float tol = -1e-7f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= tol
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= tol
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= tol;
    }

    /// <summary>
    /// Sphere moving from p0 along d against an axis-aligned box [-h, h] (everything in the box's
    /// frame). The swept shape is the box rounded by r: three slab boxes, twelve edge cylinders and
    /// eight corner spheres.
    /// </summary>
    public static bool SphereBox(Vector3 p0, Vector3 d, float r, Vector3 h, ref float tBest, out Vector3 point, out Vector3 normal, out float depth)
    {
        point = normal = default;
        depth = 0;
        var q = Vector3.Clamp(p0, -h, h);
        var off = p0 - q;
        float dist2 = off.LengthSquared();
        if (dist2 <= r * r)
        {
            if (tBest < 0) return false;
            float dist = MathF.Sqrt(dist2);
            if (dist > 1e-6f) { normal = off / dist; depth = r - dist; point = q; }
            else
            {
                // Centre inside the box: push out through the nearest face.
                var gap = h - Vector3.Abs(p0);
                int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
                float sgn = Get(p0, axis) >= 0 ? 1 : -1;
                normal = Axis(axis) * sgn;
                depth = Get(gap, axis) + r;
                point = p0 + normal * Get(gap, axis);
            }
            tBest = 0;
            return true;
        }
        bool hit = false;
        float best = tBest;
        for (int axis = 0; axis < 3; axis++)
        {
            var e = h + Axis(axis) * r;
            if (RayBox(p0, d, -e, e, out float t) && t <= best) { best = t; hit = true; }
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            if (RaySphere(p0, d, corner, r, best, out float t)) { best = t; hit = true; }
            // Edges leaving this corner towards +x, +y, +z.
            for (int axis = 0; axis < 3; axis++)
            {
                if ((i & (1 << axis)) != 0) continue;
                var other = corner + Axis(axis) * (2 * Get(h, axis));
                if (RayCylinder(p0, d, corner, other, r, best, out t, out _)) { best = t; hit = true; }
            }
        }
        if (!hit) return false;
        tBest = best;
        var centre = p0 + d * best;
        point = Vector3.Clamp(centre, -h, h);
        normal = SafeNormal(centre - point, d);
        return true;
    }

    /// <summary>Slab test; entry time of the ray p0 + d t (t in [0, 1]) into the box. False when it starts inside.</summary>
    public static bool RayBox(Vector3 p0, Vector3 d, Vector3 mn, Vector3 mx, out float t)
    {
        float tmin = 0, tmax = 1;
        t = 0;
        bool inside = true;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Get(p0, axis), dir = Get(d, axis), lo = Get(mn, axis), hi = Get(mx, axis);
            if (o < lo || o > hi) inside = false;
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / dir;
            float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tmin) tmin = t0;
            if (t1 < tmax) tmax = t1;
            if (tmin > tmax) return false;
        }
        if (inside) return false;
        t = tmin;
        return true;
    }

    /// <summary>Lowers tEnd to the time the ray p0 + d t leaves the box, when that is earlier.</summary>
    public static void RayBoxExit(Vector3 p0, Vector3 d, Vector3 mn, Vector3 mx, ref float tEnd)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Get(p0, axis), dir = Get(d, axis);
            if (MathF.Abs(dir) < 1e-12f) continue;
            float t = ((dir > 0 ? Get(mx, axis) : Get(mn, axis)) - o) / dir;
            if (t < tEnd) tEnd = MathF.Max(t, 0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>World-space box (row-vector matrix) that an oriented unit cube maps to; used as a broad-phase bound.</summary>
    public static void TransformBounds(Vector3 mn, Vector3 mx, in Matrix4x4 m, out Vector3 wmin, out Vector3 wmax)
    {
        var c = Vector3.Transform((mn + mx) * 0.5f, m);
        var e = (mx - mn) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = c - ext;
        wmax = c + ext;
    }

    /// <summary>
    /// Matrix taking world points into the unit cube of an oriented box around the segment p0 to p0 + d
    /// grown by r on every side (the box a sweep can reach).
    /// </summary>
    public static Matrix4x4 SweepBoxWorldToUnit(Vector3 p0, Vector3 d, float r)
    {
        float len = d.Length();
        Vector3 u1 = len > 1e-9f ? d / len : Vector3.UnitX;
        var helper = MathF.Abs(u1.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u2 = Vector3.Normalize(Vector3.Cross(u1, helper));
        var u3 = Vector3.Cross(u1, u2);
        float h1 = len * 0.5f + r, h2 = r, h3 = r;
        h1 = MathF.Max(h1, 1e-6f); h2 = MathF.Max(h2, 1e-6f); h3 = MathF.Max(h3, 1e-6f);
        var c = p0 + d * 0.5f;
        return new Matrix4x4(
            u1.X / h1, u2.X / h2, u3.X / h3, 0,
            u1.Y / h1, u2.Y / h2, u3.Y / h3, 0,
            u1.Z / h1, u2.Z / h2, u3.Z / h3, 0,
            -Vector3.Dot(c, u1) / h1, -Vector3.Dot(c, u2) / h2, -Vector3.Dot(c, u3) / h3, 1);
    }
}
