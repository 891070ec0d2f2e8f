using System.Numerics;
using System.Runtime.CompilerServices;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Which triangle owns each texel of a sub-mesh's UV layout at one texture size. Texels whose centre
/// lies in a triangle belong to it (the first one on shared edges); texels in the gutter within
/// <see cref="Padding"/> texels of an island belong to the nearest triangle, which paints them with its
/// values carried on, so seams show no line.
/// </summary>
internal sealed class UvLayout
{
    public const int Padding = 2;
    /// <summary>Barycentric slack so texel centres on a shared edge are never missed by both sides.</summary>
    public const float EdgeEpsilon = 1e-5f;

    static readonly ConditionalWeakTable<Mesh, List<UvLayout>> s_cache = new();

    public readonly int width, height, subMesh, meshVersion;
    /// <summary>
    /// The texels each triangle owns, row by row, packed as x | y &lt;&lt; 16: triangle t's are
    /// texels[texelStart[t] .. texelStart[t + 1]). A painter visits exactly these, with no owner test.
    /// </summary>
    public readonly int[] texelStart;
    public readonly uint[] texels;
    /// <summary>Per triangle: its barycentric planes in texel space (invalid for a degenerate UV triangle).</summary>
    public readonly TexelPlane[] planes;
    /// <summary>Per triangle: the rectangle of the texels it owns (inclusive).</summary>
    public readonly TexelRect[] rects;

    public static UvLayout Get(Mesh mesh, MeshBvh bvh, int subMesh, int w, int h)
    {
        var list = s_cache.GetOrCreateValue(mesh);
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.width == w && l.height == h && l.subMesh == subMesh)
            {
                if (l.meshVersion == mesh.version) return l;
                list.RemoveAt(i);
                break;
            }
        }
        var made = new UvLayout(mesh, bvh, subMesh, w, h);
        list.Add(made);
        return made;
    }

    UvLayout(Mesh mesh, MeshBvh bvh, int subMesh, int w, int h)
    {
        width = w; height = h; this.subMesh = subMesh; meshVersion = mesh.version;
        // Owning triangle + 1 per texel; 0 for texels no triangle reaches.
        var owner = new int[w * h];
        texelStart = new int[bvh.triangleCount + 1];
        texels = Array.Empty<uint>();
        planes = new TexelPlane[bvh.triangleCount];
        rects = new TexelRect[bvh.triangleCount];
        var uv = mesh.uv;
        if (uv.Length != mesh.vertexCount) return;
        bvh.SubMeshRange(subMesh, out int first, out int count);

        // Interior: the first triangle whose closed area holds the texel centre.
        for (int t = first; t < first + count; t++)
        {
            var tri = TexelTriangle.Setup(bvh, uv, t, w, h);
            if (!tri.valid) continue;
            tri.Scan(0f, w, h, (x, y) =>
            {
                ref int o = ref owner[y * w + x];
                if (o == 0) o = t + 1;
            });
        }

        // Gutter: island edges are edges used by one triangle only (compared by UV, since seams split vertices).
        var edgeUse = new Dictionary<(Vector2, Vector2), int>();
        for (int t = first; t < first + count; t++)
        {
            bvh.GetTriangle(t, out int i0, out int i1, out int i2);
            Count(edgeUse, uv[i0], uv[i1]); Count(edgeUse, uv[i1], uv[i2]); Count(edgeUse, uv[i2], uv[i0]);
        }
        var rim = new HashSet<Vector2>();
        foreach (var (k, n) in edgeUse)
            if (n == 1) { rim.Add(k.Item1); rim.Add(k.Item2); }
        var dist = new float[w * h];
        Array.Fill(dist, float.MaxValue);
        for (int t = first; t < first + count; t++)
        {
            bvh.GetTriangle(t, out int i0, out int i1, out int i2);
            if (!rim.Contains(uv[i0]) && !rim.Contains(uv[i1]) && !rim.Contains(uv[i2])) continue;
            var tri = TexelTriangle.Setup(bvh, uv, t, w, h);
            if (!tri.valid) continue;
            tri.Scan(Padding, w, h, (x, y) =>
            {
                int i = y * w + x;
                int o = owner[i];
                if (o > 0 && dist[i] == float.MaxValue) return; // interior texel
                float d = tri.DistanceOutside(x, y);
                if (d > Padding || d >= dist[i]) return;
                dist[i] = d;
                owner[i] = t + 1;
            });
        }
        // An interior owner has dist MaxValue and o > 0; gutter owners have a finite dist.

        for (int t = first; t < first + count; t++)
        {
            var tri = TexelTriangle.Setup(bvh, uv, t, w, h);
            planes[t] = new TexelPlane { valid = tri.valid, c = tri.c, dx = tri.dx, dy = tri.dy };
        }
        texels = ListTexels(owner, w, h, texelStart, rects);
    }

    /// <summary>Lists each triangle's texels row by row (a counting sort of the owner map).</summary>
    static uint[] ListTexels(int[] owner, int w, int h, int[] start, TexelRect[] rects)
    {
        int tris = start.Length - 1;
        var next = new int[tris + 1];
        foreach (int o in owner) if (o > 0) next[o - 1]++;
        int sum = 0;
        for (int t = 0; t < tris; t++) { start[t] = sum; sum += next[t]; next[t] = start[t]; }
        start[tris] = sum;
        // Eight spare entries: a painter reads the list eight at a time.
        var list = new uint[sum + 8];
        var x0 = new int[tris]; var y0 = new int[tris]; var x1 = new int[tris]; var y1 = new int[tris];
        Array.Fill(x0, int.MaxValue); Array.Fill(y0, int.MaxValue); Array.Fill(x1, int.MinValue); Array.Fill(y1, int.MinValue);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = owner[y * w + x];
                if (o == 0) continue;
                int t = o - 1;
                list[next[t]++] = (uint)x | (uint)y << 16;
                if (x < x0[t]) x0[t] = x;
                if (x > x1[t]) x1[t] = x;
                if (y < y0[t]) y0[t] = y;
                y1[t] = y;
            }
        for (int t = 0; t < tris; t++) rects[t] = new TexelRect(x0[t], y0[t], x1[t], y1[t]);
        return list;
    }

    static void Count(Dictionary<(Vector2, Vector2), int> d, Vector2 a, Vector2 b)
    {
        var k = a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a);
        d[k] = d.TryGetValue(k, out int n) ? n + 1 : 1;
    }
}

internal readonly struct TexelRect
{
    public readonly int x0, y0, x1, y1;
    public TexelRect(int x0, int y0, int x1, int y1) { this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1; }
}

/// <summary>Barycentric weight k = c[k] + dx[k] * x + dy[k] * y at texel (x, y).</summary>
internal struct TexelPlane
{
    public bool valid;
    public Vector3 c, dx, dy;
}

/// <summary>A triangle in texel space (texel centres at integer coordinates) with its barycentric planes.</summary>
internal struct TexelTriangle
{
    public bool valid;
    // Barycentric weight k = c[k] + dx[k] * x + dy[k] * y; g[k] = |gradient|, so weight / g is the texel distance to edge k.
    public Vector3 c, dx, dy, g;
    public float minX, maxX, minY, maxY;

    public static TexelTriangle Setup(MeshBvh bvh, Vector2[] uv, int t, int w, int h)
    {
        bvh.GetTriangle(t, out int i0, out int i1, out int i2);
        var a = new Vector2(uv[i0].X * w - 0.5f, uv[i0].Y * h - 0.5f);
        var b = new Vector2(uv[i1].X * w - 0.5f, uv[i1].Y * h - 0.5f);
        var cc = new Vector2(uv[i2].X * w - 0.5f, uv[i2].Y * h - 0.5f);
        return Setup(a, b, cc);
    }

    public static TexelTriangle Setup(Vector2 a, Vector2 b, Vector2 c)
    {
        var r = new TexelTriangle();
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (!(MathF.Abs(area) > 1e-8f)) return r;
        float inv = 1f / area;
        // Weight of a: edge bc; of b: edge ca; of c: edge ab.
        r.dx = new Vector3(b.Y - c.Y, c.Y - a.Y, a.Y - b.Y) * inv;
        r.dy = new Vector3(c.X - b.X, a.X - c.X, b.X - a.X) * inv;
        r.c = new Vector3(
            (b.X * c.Y - c.X * b.Y) * inv,
            (c.X * a.Y - a.X * c.Y) * inv,
            (a.X * b.Y - b.X * a.Y) * inv);
        r.g = new Vector3(
            MathF.Sqrt(r.dx.X * r.dx.X + r.dy.X * r.dy.X),
            MathF.Sqrt(r.dx.Y * r.dx.Y + r.dy.Y * r.dy.Y),
            MathF.Sqrt(r.dx.Z * r.dx.Z + r.dy.Z * r.dy.Z));
        r.minX = MathF.Min(a.X, MathF.Min(b.X, c.X)); r.maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        r.minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)); r.maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        r.valid = true;
        return r;
    }

    /// <summary>Distance in texels outside the triangle (0 inside).</summary>
    public float DistanceOutside(int x, int y)
    {
        var wgt = c + dx * x + dy * y;
        float d = 0;
        if (wgt.X < 0) d = MathF.Max(d, -wgt.X / g.X);
        if (wgt.Y < 0) d = MathF.Max(d, -wgt.Y / g.Y);
        if (wgt.Z < 0) d = MathF.Max(d, -wgt.Z / g.Z);
        return d;
    }

    /// <summary>Every texel centre inside the triangle grown by <paramref name="grow"/> texels (slow path, for building layouts).</summary>
    public void Scan(float grow, int w, int h, Action<int, int> visit)
    {
        int y0 = System.Math.Max(0, (int)MathF.Ceiling(minY - grow)), y1 = System.Math.Min(h - 1, (int)MathF.Floor(maxY + grow));
        int bx0 = System.Math.Max(0, (int)MathF.Ceiling(minX - grow)), bx1 = System.Math.Min(w - 1, (int)MathF.Floor(maxX + grow));
        var lo = -(grow * g) - new Vector3(UvLayout.EdgeEpsilon);
        for (int y = y0; y <= y1; y++)
        {
            float xa = bx0, xb = bx1;
            if (!SpanClip.Clip(dx.X, c.X + dy.X * y, lo.X, ref xa, ref xb)) continue;
            if (!SpanClip.Clip(dx.Y, c.Y + dy.Y * y, lo.Y, ref xa, ref xb)) continue;
            if (!SpanClip.Clip(dx.Z, c.Z + dy.Z * y, lo.Z, ref xa, ref xb)) continue;
            int x0 = System.Math.Max(bx0, (int)MathF.Ceiling(xa)), x1 = System.Math.Min(bx1, (int)MathF.Floor(xb));
            for (int x = x0; x <= x1; x++) visit(x, y);
        }
    }
}

internal static class SpanClip
{
    /// <summary>Narrows [xa, xb] to where a * x + b >= lo; false when nothing is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Clip(float a, float b, float lo, ref float xa, ref float xb)
    {
        if (a > 0) { float x = (lo - b) / a; if (x > xa) xa = x; }
        else if (a < 0) { float x = (lo - b) / a; if (x < xb) xb = x; }
        else if (b < lo) return false;
        return xa <= xb;
    }

    /// <summary>Narrows [xa, xb] to where lo &lt;= a * x + b &lt;= hi.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Clip2(float a, float b, float lo, float hi, ref float xa, ref float xb)
    {
        if (a > 0)
        {
            float ia = 1f / a;
            float l = (lo - b) * ia, r = (hi - b) * ia;
            if (l > xa) xa = l;
            if (r < xb) xb = r;
        }
        else if (a < 0)
        {
            float ia = 1f / a;
            float l = (hi - b) * ia, r = (lo - b) * ia;
            if (l > xa) xa = l;
            if (r < xb) xb = r;
        }
        else if (b < lo || b > hi) return false;
        return xa <= xb;
    }
}
