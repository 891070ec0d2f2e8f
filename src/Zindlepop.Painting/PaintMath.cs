using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>Camera lookup, stamp orientation and small transform helpers.</summary>
public static class PaintMath
{
    /// <summary>The main camera, or null.</summary>
    public static Camera GetCamera() => Camera.main;

    /// <summary>
    /// A rotation looking along the reversed normal (into the surface), its up as close as it can be
    /// to the main camera's up, or to world up without a camera.
    /// </summary>
    public static Quaternion NormalToRotation(Vector3 normal)
    {
        var cam = GetCamera();
        return NormalToRotation(normal, cam != null ? cam.transform.up : Vector3.UnitY);
    }

    public static Quaternion NormalToRotation(Vector3 normal, Vector3 up) => Rotations.LookRotation(-normal, up);

    /// <summary>Largest stretch the upper 3 x 3 part of m gives any direction (its largest singular value).</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        // Power iteration on M^T M; a few rounds are plenty for a bound that is padded anyway.
        float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float b = m.M11 * m.M21 + m.M12 * m.M22 + m.M13 * m.M23;
        float c = m.M11 * m.M31 + m.M12 * m.M32 + m.M13 * m.M33;
        float d = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float e = m.M21 * m.M31 + m.M22 * m.M32 + m.M23 * m.M33;
        float f = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        var v = new Vector3(1f, 0.7f, 0.3f);
        float lambda = 0;
        for (int i = 0; i < 12; i++)
        {
            var w = new Vector3(a * v.X + b * v.Y + c * v.Z, b * v.X + d * v.Y + e * v.Z, c * v.X + e * v.Y + f * v.Z);
            float len = w.Length();
            if (len == 0) return 0;
            lambda = len;
            v = w / len;
        }
        // The row norms bound it from below; never report less than the largest of them.
        float rows = MathF.Max(a, MathF.Max(d, f));
        return MathF.Sqrt(MathF.Max(lambda, rows));
    }

    /// <summary>True when a world sphere touches a local box placed by localToWorld.</summary>
    public static bool SphereTouchesBox(Vector3 center, float radius, Bounds localBox, in Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(localBox.center, localToWorld);
        var e = localBox.extents;
        var ext = new Vector3(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        var q = Vector3.Clamp(center, c - ext, c + ext);
        return Vector3.DistanceSquared(q, center) <= radius * radius;
    }
}
