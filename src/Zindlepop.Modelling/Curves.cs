using System.Numerics;

namespace Zindlepop.Modelling;

/// <summary>Smooth curves and 2D profiles for the shape makers.</summary>
public static class Curves
{
    /// <summary>Catmull-Rom curve through the points, <paramref name="steps"/> samples per span, ends included.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> pts, int steps = 8)
    {
        var r = new List<Vector2>();
        if (pts.Count < 3) { r.AddRange(pts); return r; }
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[System.Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[System.Math.Min(pts.Count - 1, i + 2)];
            for (int s = 0; s < steps; s++) r.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        r.Add(pts[^1]);
        return r;
    }

    public static List<Vector3> Smooth(IReadOnlyList<Vector3> pts, int steps = 8)
    {
        var r = new List<Vector3>();
        if (pts.Count < 3) { r.AddRange(pts); return r; }
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[System.Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[System.Math.Min(pts.Count - 1, i + 2)];
            for (int s = 0; s < steps; s++) r.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        r.Add(pts[^1]);
        return r;
    }

    /// <summary>A closed smooth loop through the points (the first point is not repeated at the end).</summary>
    public static List<Vector2> SmoothLoop(IReadOnlyList<Vector2> pts, int steps = 8)
    {
        var r = new List<Vector2>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n]; var p1 = pts[i]; var p2 = pts[(i + 1) % n]; var p3 = pts[(i + 2) % n];
            for (int s = 0; s < steps; s++) r.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        return r;
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Points on a circular arc around <paramref name="c"/> from angle a0 to a1 (degrees), ends included.</summary>
    public static List<Vector2> Arc(Vector2 c, float radius, float a0, float a1, int steps)
    {
        var r = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            r.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return r;
    }

    /// <summary>A closed circle of n points, counter-clockwise.</summary>
    public static List<Vector2> Circle(float radius, int n) => Ellipse(radius, radius, n);

    public static List<Vector2> Ellipse(float rx, float ry, int n)
    {
        var r = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2f;
            r.Add(new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return r;
    }

    /// <summary>A superellipse |x/rx|^e + |y/ry|^e = 1 (e 2 an ellipse, larger is boxier), counter-clockwise.</summary>
    public static List<Vector2> Superellipse(float rx, float ry, float e, int n)
    {
        var r = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            r.Add(new Vector2(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / e) * rx, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / e) * ry));
        }
        return r;
    }

    /// <summary>A rectangle with rounded corners, counter-clockwise, centred on the origin.</summary>
    public static List<Vector2> RoundedRect(float w, float h, float radius, int cornerSteps = 6)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f - 1e-4f);
        float x = w / 2 - radius, y = h / 2 - radius;
        var r = new List<Vector2>();
        AddCorner(r, new Vector2(x, -y), radius, -90, 0, cornerSteps);
        AddCorner(r, new Vector2(x, y), radius, 0, 90, cornerSteps);
        AddCorner(r, new Vector2(-x, y), radius, 90, 180, cornerSteps);
        AddCorner(r, new Vector2(-x, -y), radius, 180, 270, cornerSteps);
        return r;
    }

    static void AddCorner(List<Vector2> r, Vector2 c, float radius, float a0, float a1, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            r.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>
    /// A closed outline with each side cut into pieces no longer than <paramref name="step"/>, its
    /// corners kept where they are (an even resample would cut them off, and an inset of a cut
    /// corner folds over itself). Keep <paramref name="step"/> above any inset the outline gets
    /// (an extrusion's bevel): a point nearer a corner than the inset overshoots it too.
    /// </summary>
    public static List<Vector2> SplitSides(IReadOnlyList<Vector2> loop, float step)
    {
        var r = new List<Vector2>();
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i]; var b = loop[(i + 1) % loop.Count];
            int n = System.Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 0; k < n; k++) r.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return r;
    }

    /// <summary>Resamples a polyline to n points evenly spaced along its length.</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> pts, int n)
    {
        var len = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) len[i] = len[i - 1] + Vector2.Distance(pts[i], pts[i - 1]);
        var r = new List<Vector2>(n);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            float d = len[^1] * i / (n - 1);
            while (k < pts.Count - 2 && len[k + 1] < d) k++;
            float seg = len[k + 1] - len[k];
            r.Add(Vector2.Lerp(pts[k], pts[k + 1], seg > 0 ? (d - len[k]) / seg : 0));
        }
        return r;
    }

    public static List<Vector3> Resample(IReadOnlyList<Vector3> pts, int n)
    {
        var len = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) len[i] = len[i - 1] + Vector3.Distance(pts[i], pts[i - 1]);
        var r = new List<Vector3>(n);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            float d = len[^1] * i / (n - 1);
            while (k < pts.Count - 2 && len[k + 1] < d) k++;
            float seg = len[k + 1] - len[k];
            r.Add(Vector3.Lerp(pts[k], pts[k + 1], seg > 0 ? (d - len[k]) / seg : 0));
        }
        return r;
    }

    /// <summary>Signed area (positive for counter-clockwise).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Moves each corner of a closed polygon outward (negative: inward) by d along its mitred normal.</summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> poly, float d)
    {
        int n = poly.Count;
        float sign = SignedArea(poly) >= 0 ? 1 : -1;
        var r = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var a = poly[(i - 1 + n) % n]; var b = poly[i]; var c = poly[(i + 1) % n];
            var e0 = Vector2.Normalize(b - a); var e1 = Vector2.Normalize(c - b);
            var n0 = new Vector2(e0.Y, -e0.X) * sign; var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var m = n0 + n1;
            m = m.LengthSquared() > 1e-8f ? Vector2.Normalize(m) : n0;
            float cos = MathF.Max(0.35f, Vector2.Dot(m, n0));
            r.Add(b + m * (d / cos));
        }
        return r;
    }
}
