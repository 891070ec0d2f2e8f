using System.Numerics;

namespace Zindlepop.Modelling;

/// <summary>Where every triangle corner lies in the texture, and which chart (island) each triangle is in.</summary>
public sealed class UvAtlas
{
    public int Size;
    /// <summary>Three per triangle, in the mesh's triangle order; 0..1, V up (row 0 at the bottom).</summary>
    public Vector2[] CornerUv;
    public int[] TriangleChart;
    public int ChartCount;
    /// <summary>Texels per world unit, the same for every chart.</summary>
    public float TexelsPerUnit;
}

/// <summary>
/// Unwraps a part into one square texture: triangles are grown into charts of similar facing
/// (within a cone) inside each region, each chart is projected flat along its mean normal, turned to
/// its smallest bounding rectangle, split again where the projection would fold over itself, and
/// the charts are packed on shelves at one common scale, as large as fits, with a gap between
/// islands so the painter's seam padding never reaches a neighbour.
/// </summary>
public static class UvUnwrapper
{
    public const int DefaultGap = 8;

    public static UvAtlas Unwrap(MeshData m, int size, int gap = DefaultGap, float coneDegrees = 40f)
    {
        int tris = m.TriangleCount;
        var p = m.Positions; var t = m.Triangles;
        var weld = Normals.Weld(p);
        var fn = Normals.FaceNormals(m);
        var area = new float[tris];
        for (int i = 0; i < tris; i++)
            area[i] = Vector3.Cross(p[t[i * 3 + 1]] - p[t[i * 3]], p[t[i * 3 + 2]] - p[t[i * 3]]).Length() * 0.5f;

        // Neighbours across shared edges (by welded position).
        var edges = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < tris; i++)
            for (int k = 0; k < 3; k++)
            {
                int a = weld[t[i * 3 + k]], b = weld[t[i * 3 + (k + 1) % 3]];
                var key = a < b ? (a, b) : (b, a);
                if (!edges.TryGetValue(key, out var l)) edges[key] = l = new List<int>(2);
                l.Add(i);
            }
        var neighbours = new List<int>[tris];
        for (int i = 0; i < tris; i++) neighbours[i] = new List<int>(3);
        foreach (var l in edges.Values)
            for (int a = 0; a < l.Count; a++)
                for (int b = 0; b < l.Count; b++)
                    if (a != b) neighbours[l[a]].Add(l[b]);

        // Grow charts: best-aligned neighbours first, while they stay inside the cone round the chart's mean normal.
        var chartOf = new int[tris];
        Array.Fill(chartOf, -1);
        float cosCone = MathF.Cos(coneDegrees * MathF.PI / 180f);
        var charts = new List<List<int>>();
        var order = Enumerable.Range(0, tris).OrderByDescending(i => area[i]).ToArray();
        foreach (int seed in order)
        {
            if (chartOf[seed] >= 0) continue;
            int id = charts.Count;
            var members = new List<int>();
            var axisSum = Vector3.Zero;
            var queue = new PriorityQueue<int, float>();
            queue.Enqueue(seed, 0);
            var seedN = fn[seed];
            while (queue.TryDequeue(out int c, out _))
            {
                if (chartOf[c] >= 0) continue;
                var axis = axisSum.LengthSquared() > 0 ? Vector3.Normalize(axisSum) : seedN;
                if (c != seed && (Vector3.Dot(fn[c], axis) < cosCone || Vector3.Dot(fn[c], seedN) < cosCone * 0.85f)) continue;
                chartOf[c] = id;
                members.Add(c);
                axisSum += fn[c] * area[c];
                foreach (int nb in neighbours[c])
                    if (chartOf[nb] < 0 && m.Regions[nb] == m.Regions[c])
                        queue.Enqueue(nb, -Vector3.Dot(fn[nb], axis));
            }
            charts.Add(members);
        }

        // Project, orient and split fold-overs.
        var flat = new List<FlatChart>();
        foreach (var c in charts) Flatten(m, fn, area, c, flat, 0);

        // Pack at the largest common scale that fits.
        float totalArea = flat.Sum(c => c.Width * c.Height);
        int usable = size - gap;
        float hi = MathF.Sqrt(usable * (float)usable / MathF.Max(totalArea, 1e-12f));
        float lo = 0;
        float best = 0;
        List<(int x, int y)> bestPlaces = null;
        for (int iter = 0; iter < 24; iter++)
        {
            float s = iter == 0 ? hi : (lo + hi) / 2;
            var places = Pack(flat, s, size, gap);
            if (places != null) { best = s; bestPlaces = places; lo = s; if (iter == 0) break; }
            else hi = s;
            if (iter > 0 && hi - lo < hi * 0.002f) break;
        }
        if (bestPlaces == null)
        {
            // Tiny charts only: fall back to a very small scale that always fits.
            best = lo > 0 ? lo : 1e-3f;
            bestPlaces = Pack(flat, best, size, gap) ?? throw new InvalidOperationException("UV charts do not fit the texture");
        }

        var atlas = new UvAtlas { Size = size, CornerUv = new Vector2[tris * 3], TriangleChart = new int[tris], ChartCount = flat.Count, TexelsPerUnit = best };
        for (int ci = 0; ci < flat.Count; ci++)
        {
            var c = flat[ci];
            var (x, y) = bestPlaces[ci];
            for (int k = 0; k < c.Triangles.Count; k++)
            {
                int tri = c.Triangles[k];
                atlas.TriangleChart[tri] = ci;
                for (int j = 0; j < 3; j++)
                {
                    var q = c.Corners[k * 3 + j] * best;
                    atlas.CornerUv[tri * 3 + j] = new Vector2((x + gap * 0.5f + q.X) / size, (y + gap * 0.5f + q.Y) / size);
                }
            }
        }
        return atlas;
    }

    sealed class FlatChart
    {
        public List<int> Triangles;
        /// <summary>Three per triangle, from the chart's bottom-left corner, world units.</summary>
        public Vector2[] Corners;
        public float Width, Height;
    }

    static void Flatten(MeshData m, Vector3[] fn, float[] area, List<int> tris, List<FlatChart> output, int depth)
    {
        var p = m.Positions; var t = m.Triangles;
        var axis = Vector3.Zero;
        foreach (int i in tris) axis += fn[i] * area[i];
        axis = axis.LengthSquared() > 1e-20f ? Vector3.Normalize(axis) : fn[tris[0]];
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        var corners = new Vector2[tris.Count * 3];
        for (int k = 0; k < tris.Count; k++)
            for (int j = 0; j < 3; j++)
            {
                var q = p[t[tris[k] * 3 + j]];
                corners[k * 3 + j] = new Vector2(Vector3.Dot(q, u), Vector3.Dot(q, v));
            }
        // The projection keeps every triangle's facing, so a mirror image means the flat copy reads backwards: flip it.
        if (SignedArea(corners, 0) < 0)
            for (int i = 0; i < corners.Length; i++) corners[i].X = -corners[i].X;

        Orient(corners);
        var (min, max) = MinMax(corners);
        for (int i = 0; i < corners.Length; i++) corners[i] -= min;
        var size = max - min;

        if (tris.Count > 1 && depth < 12 && (FoldsOver(corners, size) || Inverted(corners)))
        {
            // Split along the chart's longest direction in space and try each half again.
            var cs = tris.Select(i => (p[t[i * 3]] + p[t[i * 3 + 1]] + p[t[i * 3 + 2]]) / 3).ToArray();
            var (cmin, cmax) = (cs.Aggregate(Vector3.Min), cs.Aggregate(Vector3.Max));
            var ext = cmax - cmin;
            Func<Vector3, float> key = ext.X >= ext.Y && ext.X >= ext.Z ? c => c.X : ext.Y >= ext.Z ? c => c.Y : c => c.Z;
            var sorted = Enumerable.Range(0, tris.Count).OrderBy(i => key(cs[i])).ToArray();
            int half = sorted.Length / 2;
            Flatten(m, fn, area, sorted.Take(half).Select(i => tris[i]).ToList(), output, depth + 1);
            Flatten(m, fn, area, sorted.Skip(half).Select(i => tris[i]).ToList(), output, depth + 1);
            return;
        }
        output.Add(new FlatChart { Triangles = tris, Corners = corners, Width = size.X, Height = size.Y });
    }

    static float SignedArea(Vector2[] c, int dummy)
    {
        float s = 0;
        for (int i = 0; i + 2 < c.Length; i += 3)
            s += (c[i + 1].X - c[i].X) * (c[i + 2].Y - c[i].Y) - (c[i + 1].Y - c[i].Y) * (c[i + 2].X - c[i].X);
        return s;
    }

    static bool Inverted(Vector2[] c)
    {
        float total = MathF.Abs(SignedArea(c, 0));
        for (int i = 0; i + 2 < c.Length; i += 3)
        {
            float a = (c[i + 1].X - c[i].X) * (c[i + 2].Y - c[i].Y) - (c[i + 1].Y - c[i].Y) * (c[i + 2].X - c[i].X);
            if (a < -1e-7f * total) return true;
        }
        return false;
    }

    /// <summary>Turns the chart to its smallest bounding rectangle (an edge of its hull along X), wider than tall.</summary>
    static void Orient(Vector2[] pts)
    {
        var hull = Hull(pts);
        float bestArea = float.MaxValue, bestAngle = 0;
        for (int i = 0; i < hull.Count; i++)
        {
            var e = hull[(i + 1) % hull.Count] - hull[i];
            if (e.LengthSquared() < 1e-16f) continue;
            float ang = -MathF.Atan2(e.Y, e.X);
            float c = MathF.Cos(ang), s = MathF.Sin(ang);
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var h in hull)
            {
                float x = h.X * c - h.Y * s, y = h.X * s + h.Y * c;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            float a = (x1 - x0) * (y1 - y0);
            if (a < bestArea - 1e-12f) { bestArea = a; bestAngle = (x1 - x0) >= (y1 - y0) ? ang : ang + MathF.PI / 2; }
        }
        float cc = MathF.Cos(bestAngle), ss = MathF.Sin(bestAngle);
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(pts[i].X * cc - pts[i].Y * ss, pts[i].X * ss + pts[i].Y * cc);
    }

    static List<Vector2> Hull(Vector2[] pts)
    {
        var s = pts.Distinct().OrderBy(q => q.X).ThenBy(q => q.Y).ToList();
        if (s.Count < 3) return s;
        var h = new List<Vector2>();
        float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var q in s) { while (h.Count >= 2 && Cross(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1); h.Add(q); }
        int lower = h.Count + 1;
        for (int i = s.Count - 2; i >= 0; i--) { var q = s[i]; while (h.Count >= lower && Cross(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1); h.Add(q); }
        h.RemoveAt(h.Count - 1);
        return h;
    }

    static (Vector2, Vector2) MinMax(Vector2[] c)
    {
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var q in c) { mn = Vector2.Min(mn, q); mx = Vector2.Max(mx, q); }
        return (mn, mx);
    }

    /// <summary>True when two triangles of the flat chart cover the same spot (sampled on a fine grid).</summary>
    static bool FoldsOver(Vector2[] c, Vector2 size)
    {
        const int Res = 192;
        float cell = MathF.Max(size.X, size.Y) / Res;
        if (cell <= 0) return false;
        int w = (int)(size.X / cell) + 2, h = (int)(size.Y / cell) + 2;
        var owner = new int[w * h];
        for (int i = 0; i + 2 < c.Length; i += 3)
        {
            var a = c[i] / cell; var b = c[i + 1] / cell; var d = c[i + 2] / cell;
            float area = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
            if (MathF.Abs(area) < 1e-12f) continue;
            int x0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
            int x1 = System.Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
            int y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
            int y1 = System.Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
            // Only points well inside count, so neighbours sharing an edge never clash.
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = ((b.X - q.X) * (d.Y - q.Y) - (b.Y - q.Y) * (d.X - q.X)) / area;
                    float w1 = ((d.X - q.X) * (a.Y - q.Y) - (d.Y - q.Y) * (a.X - q.X)) / area;
                    float w2 = 1 - w0 - w1;
                    float e = 0.02f;
                    if (w0 < e || w1 < e || w2 < e) continue;
                    ref int o = ref owner[y * w + x];
                    if (o != 0) return true;
                    o = i / 3 + 1;
                }
        }
        return false;
    }

    /// <summary>Shelf packing (tallest first); null when the charts do not fit at this scale.</summary>
    static List<(int, int)> Pack(List<FlatChart> charts, float scale, int size, int gap)
    {
        var order = Enumerable.Range(0, charts.Count).OrderByDescending(i => charts[i].Height).ThenByDescending(i => charts[i].Width).ToArray();
        var places = new (int, int)[charts.Count];
        int x = 0, y = 0, shelf = 0;
        int limit = size;
        foreach (int i in order)
        {
            int w = (int)MathF.Ceiling(charts[i].Width * scale) + gap + 1;
            int h = (int)MathF.Ceiling(charts[i].Height * scale) + gap + 1;
            if (w > limit || h > limit) return null;
            if (x + w > limit) { x = 0; y += shelf; shelf = 0; }
            if (y + h > limit) return null;
            places[i] = (x, y);
            x += w;
            shelf = System.Math.Max(shelf, h);
        }
        return places.ToList();
    }
}
