using System.Numerics;

namespace Zindlepop.Modelling;

/// <summary>
/// Shape makers. Every shape comes out with its fronts facing out (see <see cref="MeshData"/>);
/// Y is up and the front of an object faces -Z.
/// </summary>
public static class Shapes
{
    const float Pole = 1e-5f;

    /// <summary>
    /// Turns the profile (radius, height) about Y. Points with radius 0 become single pole vertices,
    /// so a profile that starts and ends on the axis gives a closed solid. Walk the profile so the
    /// solid lies on its left (outer walls bottom to top, inner walls top to bottom).
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments = 48, float sweepDegrees = 360f)
    {
        var m = new MeshData();
        bool full = sweepDegrees >= 359.999f;
        int cols = full ? segments : segments + 1;
        var rings = new int[profile.Count][];
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            if (p.X <= Pole) { rings[i] = new[] { m.AddVertex(new Vector3(0, p.Y, 0)) }; continue; }
            rings[i] = new int[cols];
            for (int s = 0; s < cols; s++)
            {
                float a = s / (float)segments * sweepDegrees * MathF.PI / 180f;
                rings[i][s] = m.AddVertex(new Vector3(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X));
            }
        }
        int spans = full ? segments : segments;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var r0 = rings[i]; var r1 = rings[i + 1];
            for (int s = 0; s < spans; s++)
            {
                int s1 = full ? (s + 1) % segments : s + 1;
                int a = r0[r0.Length == 1 ? 0 : s], b = r0[r0.Length == 1 ? 0 : s1];
                int c = r1[r1.Length == 1 ? 0 : s], d = r1[r1.Length == 1 ? 0 : s1];
                if (r0.Length > 1) m.AddTriangle(a, c, b);
                if (r1.Length > 1) m.AddTriangle(b, c, d);
            }
        }
        return m.RemoveDegenerate();
    }

    /// <summary>
    /// Sweeps cross-sections along a path. <paramref name="section"/> gives, for the path position
    /// t (0..1), the section's points (x across, y up in the path's frame; same count every time,
    /// counter-clockwise). Frames follow the path without twisting (parallel transport) starting
    /// from <paramref name="up"/>. Open ends get flat caps when asked.
    /// </summary>
    public static MeshData Sweep(IReadOnlyList<Vector3> path, Func<float, IReadOnlyList<Vector2>> section,
        Vector3? up = null, bool capStart = true, bool capEnd = true, bool closedPath = false)
    {
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d;
            if (closedPath) d = path[(i + 1) % n] - path[(i - 1 + n) % n];
            else d = path[System.Math.Min(n - 1, i + 1)] - path[System.Math.Max(0, i - 1)];
            tangents[i] = Vector3.Normalize(d);
        }
        var u0 = up ?? Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(u0, tangents[0])) > 0.99f) u0 = MathF.Abs(tangents[0].X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var normal = Vector3.Normalize(u0 - tangents[0] * Vector3.Dot(u0, tangents[0]));
        var m = new MeshData();
        int count = -1;
        var rings = new List<int[]>();
        float total = 0; var len = new float[n];
        for (int i = 1; i < n; i++) { total += Vector3.Distance(path[i], path[i - 1]); len[i] = total; }
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                // Parallel transport: turn the last normal by the rotation that takes the old tangent to the new one.
                var axis = Vector3.Cross(tangents[i - 1], tangents[i]);
                float sin = axis.Length(), cos = Vector3.Dot(tangents[i - 1], tangents[i]);
                if (sin > 1e-6f)
                    normal = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos)));
                normal = Vector3.Normalize(normal - tangents[i] * Vector3.Dot(normal, tangents[i]));
            }
            var side = Vector3.Cross(normal, tangents[i]);
            var sec = section(total > 0 ? len[i] / total : 0);
            if (count < 0) count = sec.Count;
            var ring = new int[count];
            for (int k = 0; k < count; k++) ring[k] = m.AddVertex(path[i] + side * sec[k].X + normal * sec[k].Y);
            rings.Add(ring);
        }
        int last = closedPath ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            var r0 = rings[i]; var r1 = rings[(i + 1) % n];
            for (int k = 0; k < count; k++)
            {
                int k1 = (k + 1) % count;
                m.AddQuad(r0[k], r1[k], r1[k1], r0[k1]);
            }
        }
        // Which way round the sections run decides where the fronts face: make them face away from the path.
        var t0 = rings[0];
        var probeA = m.Positions[t0[0]]; var probeB = m.Positions[rings[1][0]]; var probeC = m.Positions[rings[1][1 % count]];
        var fn = Vector3.Cross(probeB - probeA, probeC - probeA);
        if (Vector3.Dot(fn, probeA - path[0]) < 0) m.FlipWinding();
        if (!closedPath)
        {
            if (capStart) Cap(m, rings[0], path[0], -tangents[0], 1);
            if (capEnd) Cap(m, rings[n - 1], path[n - 1], tangents[n - 1], 2);
        }
        return m.RemoveDegenerate();
    }

    /// <summary>A tube of circular section along a path; radius by path position t.</summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, Func<float, float> radius, int sides = 24, bool caps = true, Vector3? up = null)
    {
        var unit = Curves.Circle(1f, sides);
        return Sweep(path, t => { float r = radius(t); return unit.Select(p => p * r).ToList(); }, up, caps, caps);
    }

    public static MeshData Tube(IReadOnlyList<Vector3> path, float radius, int sides = 24, bool caps = true) => Tube(path, _ => radius, sides, caps);

    /// <summary>A flat cap over a ring: a fan from the centre, facing <paramref name="outward"/>.</summary>
    static void Cap(MeshData m, int[] ring, Vector3 centre, Vector3 outward, int region)
    {
        var c = Vector3.Zero;
        foreach (var i in ring) c += m.Positions[i];
        c /= ring.Length;
        int ci = m.AddVertex(c);
        int baseRegion = (m.Regions.Count == 0 ? 0 : m.Regions.Max()) + region;
        for (int k = 0; k < ring.Length; k++)
        {
            int a = ring[k], b = ring[(k + 1) % ring.Length];
            var fn = Vector3.Cross(m.Positions[a] - c, m.Positions[b] - c);
            if (Vector3.Dot(fn, outward) >= 0) m.AddTriangle(ci, a, b, baseRegion);
            else m.AddTriangle(ci, b, a, baseRegion);
        }
    }

    /// <summary>
    /// Extrudes a closed outline (XY plane) along Z from -depth/2 to depth/2, with rounded edges of
    /// radius <paramref name="bevel"/> (0 for sharp). Caps face -Z and +Z.
    /// </summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float depth, float bevel = 0f, int bevelSteps = 4)
    {
        var poly = Curves.SignedArea(outline) >= 0 ? outline.ToList() : outline.Reverse().ToList();
        bevel = MathF.Min(bevel, depth * 0.5f);
        // Layers from the back cap round the rim to the front cap: (inset, z).
        var layers = new List<(float inset, float z)>();
        float h = depth / 2;
        if (bevel <= 0) { layers.Add((0, -h)); layers.Add((0, h)); }
        else
        {
            for (int i = 0; i <= bevelSteps; i++)
            {
                float a = MathF.PI / 2 * i / bevelSteps;
                layers.Add((bevel * (1 - MathF.Sin(a)), -h + bevel * (1 - MathF.Cos(a))));
            }
            for (int i = 0; i <= bevelSteps; i++)
            {
                float a = MathF.PI / 2 * i / bevelSteps;
                layers.Add((bevel * (1 - MathF.Cos(a)), h - bevel + bevel * MathF.Sin(a)));
            }
        }
        var m = new MeshData();
        int count = poly.Count;
        var rings = new List<int[]>();
        foreach (var (inset, z) in layers)
        {
            var ring2 = inset > 0 ? Curves.Offset(poly, -inset) : poly;
            var ring = new int[count];
            for (int k = 0; k < count; k++) ring[k] = m.AddVertex(new Vector3(ring2[k].X, ring2[k].Y, z));
            rings.Add(ring);
        }
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int k = 0; k < count; k++)
            {
                int k1 = (k + 1) % count;
                // Counter-clockwise outline, z growing: this order faces out.
                m.AddQuad(rings[i][k], rings[i][k1], rings[i + 1][k1], rings[i + 1][k]);
            }
        var capPoly = bevel > 0 ? Curves.Offset(poly, -bevel) : poly;
        var tris = Triangulate(capPoly);
        int reg = 1;
        foreach (var (ring, front) in new[] { (rings[0], false), (rings[^1], true) })
        {
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = ring[tris[i]], b = ring[tris[i + 1]], c = ring[tris[i + 2]];
                // A counter-clockwise triangle in XY has its front normal along +Z.
                if (front) m.AddTriangle(a, b, c, reg); else m.AddTriangle(a, c, b, reg);
            }
            reg++;
        }
        FixOutward(m);
        return m.RemoveDegenerate();
    }

    /// <summary>Makes a closed solid's fronts face out (by the sign of its volume).</summary>
    public static MeshData FixOutward(MeshData m)
    {
        double vol = 0;
        var p = m.Positions; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            // Fronts with outward normal (b-a) x (c-a) give a positive volume.
            vol += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        }
        if (vol < 0) m.FlipWinding();
        return m;
    }

    /// <summary>
    /// Ear clipping of a simple counter-clockwise polygon; indices into it, three per triangle.
    /// Points on a candidate's sides (runs of collinear points, the doubled points an inset outline
    /// makes at its corners) do not stop it, points on its new diagonal do; should no ear be left,
    /// the most convex corner is cut anyway, so the cap is never left with a hole.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var idx = Enumerable.Range(0, poly.Count).ToList();
        var r = new List<int>();
        while (idx.Count > 3)
        {
            int best = -1; float bestCross = float.MinValue;
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross > bestCross) { bestCross = cross; best = i; }
                // Straight (to rounding) is not a corner to cut.
                if (cross <= 1e-5f * Vector2.Distance(a, b) * Vector2.Distance(b, c)) continue;
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (StrictlyInTriangle(poly[j], a, b, c) || OnCut(poly[j], a, c)) { inside = true; break; }
                }
                if (inside) continue;
                r.Add(ia); r.Add(ib); r.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (clipped) continue;
            int n = idx.Count;
            r.Add(idx[(best - 1 + n) % n]); r.Add(idx[best]); r.Add(idx[(best + 1) % n]);
            idx.RemoveAt(best);
        }
        if (idx.Count == 3) { r.Add(idx[0]); r.Add(idx[1]); r.Add(idx[2]); }
        return r;
    }

    /// <summary>On the new diagonal a-c between its ends: cutting there would run along the outline.</summary>
    static bool OnCut(Vector2 p, Vector2 a, Vector2 c)
    {
        var d = c - a; float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return false;
        float along = Vector2.Dot(p - a, d) / len2;
        float off = MathF.Abs((p.X - a.X) * d.Y - (p.Y - a.Y) * d.X) / MathF.Sqrt(len2);
        float ends = 1e-4f / MathF.Sqrt(len2);
        return off < 1e-6f && along > ends && along < 1 - ends;
    }

    static bool StrictlyInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        const float eps = 1e-9f;
        float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return d1 > eps && d2 > eps && d3 > eps;
    }

    /// <summary>
    /// A superellipsoid of the given radii: (|x|^e + |z|^e)^(f/e) + |y|^f = 1 in unit coordinates.
    /// e = f = 2 is an ellipsoid; larger exponents are boxier. Made from a subdivided cube, so there
    /// are no poles and the six faces make natural UV regions.
    /// </summary>
    public static MeshData Superellipsoid(Vector3 radii, float e = 2f, float f = 2f, int res = 16)
    {
        var m = CubeSphere(res);
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var d = Vector3.Normalize(m.Positions[i]);
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
            float g = MathF.Pow(MathF.Pow(ax, e) + MathF.Pow(az, e), f / e) + MathF.Pow(ay, f);
            float s = MathF.Pow(g, -1f / f);
            m.Positions[i] = d * s * radii;
        }
        return m;
    }

    public static MeshData Ellipsoid(Vector3 radii, int res = 16) => Superellipsoid(radii, 2, 2, res);
    public static MeshData Sphere(float r, int res = 16) => Superellipsoid(new Vector3(r), 2, 2, res);

    /// <summary>
    /// A box with rounded edges and corners (radius <paramref name="radius"/>), flat faces with even
    /// spacing and <paramref name="arcSteps"/> rows round each edge.
    /// </summary>
    public static MeshData RoundedBox(Vector3 size, float radius, int flatSteps = 6, int arcSteps = 5)
    {
        var h = size / 2;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) - 1e-4f);
        float[] Axis(float half)
        {
            var v = new List<float>();
            float inner = half - radius;
            for (int k = arcSteps; k >= 1; k--) v.Add(-inner - radius * MathF.Tan(MathF.PI / 4 * k / arcSteps));
            for (int k = 0; k <= flatSteps; k++) v.Add(-inner + 2 * inner * k / flatSteps);
            for (int k = 1; k <= arcSteps; k++) v.Add(inner + radius * MathF.Tan(MathF.PI / 4 * k / arcSteps));
            return v.ToArray();
        }
        var ax = Axis(h.X); var ay = Axis(h.Y); var az = Axis(h.Z);
        var m = new MeshData();
        var inner3 = h - new Vector3(radius);
        Vector3 Place(Vector3 q)
        {
            var c = Vector3.Clamp(q, -inner3, inner3);
            var d = q - c;
            return d.LengthSquared() > 1e-12f ? c + Vector3.Normalize(d) * radius : q;
        }
        // Six faces, each a grid over the two other axes: (normal axis, sign).
        for (int axis = 0; axis < 3; axis++)
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                float[] us = ua == 0 ? ax : ua == 1 ? ay : az, vs = va == 0 ? ax : va == 1 ? ay : az;
                float hn = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
                var grid = new int[us.Length, vs.Length];
                for (int i = 0; i < us.Length; i++)
                    for (int j = 0; j < vs.Length; j++)
                    {
                        var q = new float[3];
                        q[axis] = sgn * (hn - radius) + sgn * radius; // on the face plane before rounding
                        q[ua] = us[i]; q[va] = vs[j];
                        // The tan spacing pushes rim samples outside the box; the rounding pulls them back on.
                        grid[i, j] = m.AddVertex(Place(new Vector3(q[0], q[1], q[2])));
                    }
                int region = axis * 2 + (sgn > 0 ? 1 : 0);
                for (int i = 0; i + 1 < us.Length; i++)
                    for (int j = 0; j + 1 < vs.Length; j++)
                        m.AddQuad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1], region);
            }
        FixFacesOutward(m);
        return m.RemoveDegenerate();
    }

    /// <summary>A torus about Y: ring radius R, tube radius r.</summary>
    public static MeshData Torus(float R, float r, int segments = 48, int sides = 24)
    {
        var prof = new List<Vector2>();
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI / 2 + i / (float)sides * MathF.PI * 2f;
            prof.Add(new Vector2(R + MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        var m = Lathe(prof, segments);
        return FixOutward(m);
    }

    /// <summary>
    /// A surface from a function of (u, v) in 0..1, on a grid of <paramref name="uSteps"/> x
    /// <paramref name="vSteps"/> cells; wrapped directions join their last column to the first.
    /// A closed result is turned to face out.
    /// </summary>
    public static MeshData Parametric(int uSteps, int vSteps, Func<float, float, Vector3> f, bool wrapU, bool wrapV)
    {
        var m = new MeshData();
        int cols = wrapU ? uSteps : uSteps + 1, rows = wrapV ? vSteps : vSteps + 1;
        var grid = new int[cols, rows];
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
                grid[i, j] = m.AddVertex(f(i / (float)uSteps, j / (float)vSteps));
        for (int i = 0; i < uSteps; i++)
            for (int j = 0; j < vSteps; j++)
            {
                int i1 = wrapU ? (i + 1) % uSteps : i + 1, j1 = wrapV ? (j + 1) % vSteps : j + 1;
                m.AddQuad(grid[i, j], grid[i, j1], grid[i1, j1], grid[i1, j]);
            }
        if (wrapU && wrapV) FixOutward(m);
        return m.RemoveDegenerate();
    }

    /// <summary>Pushes points out from the Y axis by a factor of their angle and height (ridges, pleats, swirls).</summary>
    public static MeshData RadialRipple(MeshData m, Func<float, float, float> factor)
    {
        return m.Deform(p =>
        {
            float a = MathF.Atan2(p.Z, p.X);
            float k = factor(a, p.Y);
            return new Vector3(p.X * k, p.Y, p.Z * k);
        });
    }

    /// <summary>A flat disc in the XZ plane facing up.</summary>
    public static MeshData Disc(float radius, int segments = 48) =>
        Lathe(new[] { new Vector2(radius, 0), new Vector2(0, 0) }, segments);

    /// <summary>Unit cube grid (corners at +-1), each face res x res, faces as regions 0..5.</summary>
    static MeshData CubeSphere(int res)
    {
        var m = new MeshData();
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            var grid = new int[res + 1, res + 1];
            for (int i = 0; i <= res; i++)
                for (int j = 0; j <= res; j++)
                {
                    // Tangent spacing gives cells of even angle on the sphere.
                    float a = MathF.Tan((i / (float)res * 2 - 1) * MathF.PI / 4);
                    float b = MathF.Tan((j / (float)res * 2 - 1) * MathF.PI / 4);
                    grid[i, j] = m.AddVertex(n + u * a + v * b);
                }
            for (int i = 0; i < res; i++)
                for (int j = 0; j < res; j++)
                    m.AddQuad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1], f);
        }
        FixFacesOutward(m);
        return m;
    }

    /// <summary>For star-shaped solids about the origin: each triangle faces away from the centre.</summary>
    static void FixFacesOutward(MeshData m)
    {
        var p = m.Positions; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            var a = p[t[i]]; var b = p[t[i + 1]]; var c = p[t[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }
}
