using System.Numerics;

namespace Zindlepop.Artwork;

/// <summary>Signed distance of a point to a shape, in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>Shapes and their combinations as signed distances (pixel units, y down, angles in degrees clockwise).</summary>
public static class Shapes
{
    const float Deg = MathF.PI / 180f;

    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse (distance approximated by scaling; exact enough for anti-aliased edges).</summary>
    public static Sdf Ellipse(Vector2 c, float rx, float ry, float angle = 0)
    {
        float m = MathF.Min(rx, ry);
        return Rotate(p => (new Vector2(p.X / rx, p.Y / ry).Length() - 1f) * m, c, angle, Vector2.Zero);
    }

    /// <summary>A box with rounded corners: centre, half size, corner radius.</summary>
    public static Sdf RoundRect(Vector2 c, Vector2 half, float radius, float angle = 0)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Sdf box = p =>
        {
            var q = Vector2.Abs(p) - half + new Vector2(radius);
            return MathF.Min(MathF.Max(q.X, q.Y), 0f) + Vector2.Max(q, Vector2.Zero).Length() - radius;
        };
        return Rotate(box, c, angle, Vector2.Zero);
    }

    public static Sdf RoundRect(RectF r, float radius) =>
        RoundRect(new Vector2(r.X + r.W / 2, r.Y + r.H / 2), new Vector2(r.W / 2, r.H / 2), radius);

    /// <summary>A line from a to b with round ends, radius r.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = System.Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A closed polygon (any winding).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * System.Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="inner"/> is the inner radius as a share of the outer one.</summary>
    public static Sdf Star(Vector2 c, float r, int points, float inner = 0.5f, float angle = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (angle - 90f) * Deg + i * MathF.PI / points;
            float rr = i % 2 == 0 ? r : r * inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        return Polygon(v);
    }

    /// <summary>A heart whose bounding box is centred on c, about 2 x size wide.</summary>
    public static Sdf Heart(Vector2 c, float size)
    {
        // Classic construction in a unit space with the tip at the origin, y up; height about 1.1.
        return p =>
        {
            var q = new Vector2(MathF.Abs(p.X - c.X) / size, (c.Y - p.Y) / size + 0.55f);
            float d;
            if (q.Y + q.X > 1f) d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
            else
            {
                float a = (q - new Vector2(0f, 1f)).LengthSquared();
                float m = 0.5f * MathF.Max(q.X + q.Y, 0f);
                float b = (q - new Vector2(m, m)).LengthSquared();
                d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
            }
            return d * size;
        };
    }

    /// <summary>A ring (circle outline) of the given thickness.</summary>
    public static Sdf Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    /// <summary>An arc of a circle with round ends: centre, radius, thickness, start and sweep angle (0 = right, clockwise).</summary>
    public static Sdf Arc(Vector2 c, float r, float thickness, float startDeg, float sweepDeg)
    {
        var a = c + Dir(startDeg) * r;
        var b = c + Dir(startDeg + sweepDeg) * r;
        float mid = startDeg + sweepDeg / 2, half = MathF.Abs(sweepDeg) / 2;
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X) / Deg;
            float diff = MathF.Abs(((ang - mid) % 360 + 540) % 360 - 180);
            if (diff <= half) return MathF.Abs(d.Length() - r) - thickness * 0.5f;
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - thickness * 0.5f;
        };
    }

    /// <summary>The half plane on the side the normal points away from: inside where dot(p - point, normal) &lt; 0.</summary>
    public static Sdf HalfPlane(Vector2 point, Vector2 normal)
    {
        var n = Vector2.Normalize(normal);
        return p => Vector2.Dot(p - point, n);
    }

    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * Deg), MathF.Sin(deg * Deg));

    public static Sdf Union(params Sdf[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    /// <summary>Union with a smooth fillet of radius k between the shapes.</summary>
    public static Sdf SmoothUnion(float k, params Sdf[] s) => p =>
    {
        float d = s[0](p);
        for (int i = 1; i < s.Length; i++)
        {
            float e = s[i](p);
            float h = System.Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
            d = e + (d - e) * h - k * h * (1 - h);
        }
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    public static Sdf Subtract(Sdf a, Sdf cut) => p => MathF.Max(a(p), -cut(p));
    /// <summary>Grows the shape by r (rounds its corners).</summary>
    public static Sdf Grow(this Sdf a, float r) => p => a(p) - r;
    public static Sdf Move(this Sdf a, Vector2 by) => p => a(p - by);
    /// <summary>The outline band of a shape, <paramref name="width"/> wide, centred on its edge.</summary>
    public static Sdf Outline(this Sdf a, float width) => p => MathF.Abs(a(p)) - width * 0.5f;

    /// <summary>Scales a shape about a pivot (distances scale with it).</summary>
    public static Sdf Scale(this Sdf a, Vector2 pivot, float s) => p => a(pivot + (p - pivot) / s) * s;

    /// <summary>Turns a shape defined around the origin, places it at c; local offset applied before turning.</summary>
    static Sdf Rotate(Sdf local, Vector2 c, float angle, Vector2 offset)
    {
        if (angle == 0) return p => local(p - c - offset);
        float cs = MathF.Cos(-angle * Deg), sn = MathF.Sin(-angle * Deg);
        return p =>
        {
            var d = p - c;
            return local(new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs) - offset);
        };
    }

    /// <summary>Turns a shape about a pivot by <paramref name="angle"/> degrees (clockwise on screen).</summary>
    public static Sdf Turn(this Sdf a, Vector2 pivot, float angle)
    {
        float cs = MathF.Cos(-angle * Deg), sn = MathF.Sin(-angle * Deg);
        return p =>
        {
            var d = p - pivot;
            return a(pivot + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs));
        };
    }

    /// <summary>Mirrors the shape about the vertical line x = cx (keeps both halves).</summary>
    public static Sdf MirrorX(this Sdf a, float cx) => p => a(new Vector2(cx - MathF.Abs(p.X - cx), p.Y));
}
