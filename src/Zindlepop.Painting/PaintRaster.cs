using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Decides the colour of one texel from its position in the brush's unit space (x, y, z within
/// [-1, 1]) and, in w, how much the surface faces the brush.
/// </summary>
internal interface ITexelShader
{
    /// <summary>Texels whose facing value is below this are never visited.</summary>
    float MinFacing { get; }
    /// <summary>Called before a triangle's texels, with the change of the attributes per texel step in x and y.</summary>
    void BeginTriangle(Vector4 dx, Vector4 dy);
    /// <summary>
    /// False when no texel whose x, y lie in the given ranges can get paint (after
    /// <see cref="BeginTriangle"/>); such a triangle is skipped, and its tiles are not saved.
    /// </summary>
    bool Reaches(float x0, float x1, float y0, float y1);
    void Shade(Vector4 attr, ref uint pixel);
    /// <summary>
    /// <see cref="Shade"/> for eight texels at once, each lane giving the same bytes: only lanes set
    /// in <paramref name="live"/> are texels inside the unit cube.
    /// </summary>
    unsafe void ShadeLanes(in TexelLanes lanes, Vector256<float> live, uint* px, uint* scratch);
}

/// <summary>Eight texels: their attributes and where they are in the texture.</summary>
internal struct TexelLanes
{
    public Vector256<float> x, y, z, f;
    public Vector256<int> index;
}

/// <summary>
/// Rasterises the triangles a brush reaches in UV space, at texel centres: each triangle's texels
/// (listed once per UV layout) get the texel's position in the brush's unit space, eight at a time.
/// </summary>
internal static unsafe class PaintRaster
{
    /// <summary>Shade eight texels at a time (off: one by one, for machines without AVX2 and for tests).</summary>
    internal static bool UseVectors = Avx2.IsSupported;
    /// <summary>Skip triangles the shader says it cannot paint (off only in tests, to show it changes nothing).</summary>
    internal static bool SkipUnreached = true;

    static int[] s_tris = new int[512];
    // Per vertex: position in the brush's unit space and facing, worked out once per paint.
    static Vector4[] s_vertAttr = Array.Empty<Vector4>();
    static int[] s_vertMark = Array.Empty<int>();
    static int s_paintId;

    /// <summary>
    /// Paints one texture. <paramref name="worldToUnit"/> maps world space to the brush's unit cube;
    /// <paramref name="reach"/> bounds the brush in world units around <paramref name="center"/>;
    /// <paramref name="toward"/> is the world direction a fully facing surface normal points to.
    /// Returns the number of triangles considered.
    /// </summary>
    /// <summary>Sizes the per-vertex scratch for meshes of up to this many vertices.</summary>
    public static void Reserve(int vertexCount)
    {
        if (s_vertMark.Length >= vertexCount) return;
        s_vertMark = new int[vertexCount];
        s_vertAttr = new Vector4[vertexCount];
        s_paintId = 0;
    }

    public static unsafe int Paint<T>(PaintableTexture pt, ref T shader, in Matrix4x4 worldToUnit, Vector3 center, float reach, Vector3 toward)
        where T : struct, ITexelShader
    {
        var mesh = pt.Mesh;
        var tex = pt.Current;
        if (mesh == null || tex == null) return 0;
        var bvh = MeshBvh.Get(mesh);
        if (bvh.triangleCount == 0 || mesh.uv.Length != mesh.vertexCount) return 0;

        var l2w = pt.transform.localToWorldMatrix;
        if (!PaintMath.SphereTouchesBox(center, reach, bvh.bounds, l2w)) return 0;
        if (!Matrix4x4.Invert(l2w, out var w2l)) return 0;
        var l2u = l2w * worldToUnit;
        int n = bvh.OverlapBox(l2u, ref s_tris);
        if (n == 0) return 0;

        int subMesh = System.Math.Clamp(pt.Slot, 0, bvh.subMeshCount - 1);
        bvh.SubMeshRange(subMesh, out int subFirst, out int subCount);
        int w = tex.width, h = tex.height;
        var layout = UvLayout.Get(mesh, bvh, subMesh, w, h);
        var normalMatrix = Matrix4x4.Transpose(w2l);
        var verts = mesh.vertices;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        float minFacing = shader.MinFacing;
        bool useFacing = minFacing > -2f;
        bool vertexFacing = useFacing && normals != null;
        bool vectors = UseVectors;

        if (s_vertMark.Length < verts.Length)
        {
            s_vertMark = new int[verts.Length];
            s_vertAttr = new Vector4[verts.Length];
            s_paintId = 0;
        }
        if (++s_paintId == int.MaxValue) { Array.Clear(s_vertMark); s_paintId = 1; }
        int paintId = s_paintId;
        var texelStart = layout.texelStart;
        var planes = layout.planes;
        var rects = layout.rects;
        uint* scratch = stackalloc uint[32];

        pt.BeginPaint();
        fixed (uint* list = layout.texels)
        fixed (Color32* pixels = tex.Pixels)
        {
            uint* px = (uint*)pixels;
            for (int k = 0; k < n; k++)
            {
                int t = s_tris[k];
                if ((uint)(t - subFirst) >= (uint)subCount) continue;
                int first = texelStart[t], count = texelStart[t + 1] - first;
                if (count == 0) continue;
                ref readonly var plane = ref planes[t];
                if (!plane.valid) continue;
                bvh.GetTriangle(t, out int i0, out int i1, out int i2);
                var a0 = VertexAttr(i0, paintId, verts, normals, l2u, normalMatrix, toward, vertexFacing);
                var a1 = VertexAttr(i1, paintId, verts, normals, l2u, normalMatrix, toward, vertexFacing);
                var a2 = VertexAttr(i2, paintId, verts, normals, l2u, normalMatrix, toward, vertexFacing);
                // Wholly outside one face of the unit cube: nothing to paint.
                var mn = Vector128.MinNative(a0.AsVector128(), Vector128.MinNative(a1.AsVector128(), a2.AsVector128())).AsVector4();
                var mx = Vector128.MaxNative(a0.AsVector128(), Vector128.MaxNative(a1.AsVector128(), a2.AsVector128())).AsVector4();
                if (mn.X > 1 || mn.Y > 1 || mn.Z > 1 || mx.X < -1 || mx.Y < -1 || mx.Z < -1) continue;

                if (useFacing)
                {
                    if (normals == null)
                    {
                        var fn = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
                        a0.W = a1.W = a2.W = Facing(fn, normalMatrix, toward);
                    }
                    if (a0.W < minFacing && a1.W < minFacing && a2.W < minFacing) continue;
                }
                else a0.W = a1.W = a2.W = 0;

                var d1 = a1 - a0;
                var d2 = a2 - a0;
                var baseA = a0 + d1 * plane.c.Y + d2 * plane.c.Z;
                var dxA = d1 * plane.dx.Y + d2 * plane.dx.Z;
                var dyA = d1 * plane.dy.Y + d2 * plane.dy.Z;
                var tri = new TriangleAttrs(baseA, dxA, dyA);
                uint* texels = list + first;

                // The attributes are affine, so over the rectangle of its texels they range between the
                // values at its corners.
                ref readonly var rect = ref rects[t];
                var c00 = tri.At(rect.x0, rect.y0); var c10 = tri.At(rect.x1, rect.y0);
                var c01 = tri.At(rect.x0, rect.y1); var c11 = tri.At(rect.x1, rect.y1);
                shader.BeginTriangle(dxA, dyA);
                var lo4 = Vector128.MinNative(Vector128.MinNative(c00.AsVector128(), c10.AsVector128()), Vector128.MinNative(c01.AsVector128(), c11.AsVector128()));
                var hi4 = Vector128.MaxNative(Vector128.MaxNative(c00.AsVector128(), c10.AsVector128()), Vector128.MaxNative(c01.AsVector128(), c11.AsVector128()));
                if (SkipUnreached && !shader.Reaches(lo4.GetElement(0), hi4.GetElement(0), lo4.GetElement(1), hi4.GetElement(1))) continue;

                // Its tiles are saved (and noted for the counters) before any of its texels is written:
                // all of its rectangle when the brush holds all four corners, else only the part its
                // texels inside the brush span.
                if (Inside(c00, minFacing) && Inside(c10, minFacing) && Inside(c01, minFacing) && Inside(c11, minFacing))
                    pt.TouchRect(rect.x0, rect.y0, rect.x1, rect.y1);
                else if (InsideBounds(texels, count, tri, useFacing ? minFacing : float.NegativeInfinity, vectors,
                             out int bx0, out int by0, out int bx1, out int by1))
                    pt.TouchRect(bx0, by0, bx1, by1);
                else continue;

                if (vectors) ShadeVectors(ref shader, texels, count, tri, px, w, scratch);
                else ShadeEach(ref shader, texels, count, tri, px, w);
            }
        }
        pt.EndPaint();
        return n;
    }

    /// <summary>A triangle's attributes as planes over the texel position.</summary>
    internal readonly struct TriangleAttrs
    {
        public readonly Vector4 origin, dx, dy;
        public TriangleAttrs(Vector4 origin, Vector4 dx, Vector4 dy) { this.origin = origin; this.dx = dx; this.dy = dy; }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector4 At(float x, float y) => origin + dx * x + dy * y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Inside(Vector4 a, float minFacing) =>
        MathF.Abs(a.X) <= 1f && MathF.Abs(a.Y) <= 1f && MathF.Abs(a.Z) <= 1f && a.W >= minFacing;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Unpack(uint* texels, int i, out Vector256<int> x, out Vector256<int> y)
    {
        var v = Vector256.Load(texels + i);
        x = (v & Vector256.Create(0xFFFFu)).AsInt32();
        y = (v >> 16).AsInt32();
    }

    /// <summary>Lanes of a list from <paramref name="i"/> that hold its texels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Live(int i, int count) =>
        Vector256.GreaterThan(Vector256.Create(count - i), Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7)).AsSingle();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Attributes(in TriangleAttrs tri, Vector256<int> xi, Vector256<int> yi, out TexelLanes l)
    {
        var xf = Vector256.ConvertToSingle(xi);
        var yf = Vector256.ConvertToSingle(yi);
        // Same operations as TriangleAttrs.At, lane by lane.
        l.x = Vector256.Create(tri.origin.X) + Vector256.Create(tri.dx.X) * xf + Vector256.Create(tri.dy.X) * yf;
        l.y = Vector256.Create(tri.origin.Y) + Vector256.Create(tri.dx.Y) * xf + Vector256.Create(tri.dy.Y) * yf;
        l.z = Vector256.Create(tri.origin.Z) + Vector256.Create(tri.dx.Z) * xf + Vector256.Create(tri.dy.Z) * yf;
        l.f = Vector256.Create(tri.origin.W) + Vector256.Create(tri.dx.W) * xf + Vector256.Create(tri.dy.W) * yf;
        l.index = default;
    }

    /// <summary>All ones where |x|, |y| and |z| are at most 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> InCube(in TexelLanes l)
    {
        var m = Vector256.MaxNative(Vector256.Abs(l.x), Vector256.MaxNative(Vector256.Abs(l.y), Vector256.Abs(l.z)));
        return Vector256.LessThanOrEqual(m, Vector256<float>.One);
    }

    static void ShadeVectors<T>(ref T shader, uint* texels, int count, in TriangleAttrs tri, uint* px, int w, uint* scratch)
        where T : struct, ITexelShader
    {
        var stride = Vector256.Create(w);
        for (int i = 0; i < count; i += 8)
        {
            // The list has eight spare entries at its end, so the last load stays inside it.
            Unpack(texels, i, out var xi, out var yi);
            Attributes(tri, xi, yi, out var l);
            var live = InCube(l);
            if (count - i < 8) live &= Live(i, count);
            if (live == Vector256<float>.Zero) continue;
            l.index = yi * stride + xi;
            shader.ShadeLanes(l, live, px, scratch);
        }
    }

    static void ShadeEach<T>(ref T shader, uint* texels, int count, in TriangleAttrs tri, uint* px, int w)
        where T : struct, ITexelShader
    {
        for (int i = 0; i < count; i++)
        {
            uint v = texels[i];
            int x = (int)(v & 0xFFFF), y = (int)(v >> 16);
            var a = tri.At(x, y);
            if (MathF.Abs(a.X) > 1f || MathF.Abs(a.Y) > 1f || MathF.Abs(a.Z) > 1f) continue;
            shader.Shade(a, ref px[y * w + x]);
        }
    }

    /// <summary>
    /// The rectangle spanned by a triangle's texels inside the unit cube and facing at least
    /// <paramref name="minFacing"/>; false when there are none.
    /// </summary>
    static bool InsideBounds(uint* texels, int count, in TriangleAttrs tri, float minFacing, bool vectors,
        out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = int.MaxValue; x1 = y1 = int.MinValue;
        int i = 0;
        if (vectors)
        {
            var lo = Vector256.Create(int.MaxValue);
            var hi = Vector256.Create(int.MinValue);
            var vx0 = lo; var vy0 = lo; var vx1 = hi; var vy1 = hi;
            var facing = Vector256.Create(minFacing);
            for (; i < count; i += 8)
            {
                Unpack(texels, i, out var xi, out var yi);
                Attributes(tri, xi, yi, out var l);
                var m = InCube(l) & Vector256.GreaterThanOrEqual(l.f, facing);
                if (count - i < 8) m &= Live(i, count);
                var mi = m.AsInt32();
                vx0 = Vector256.Min(vx0, Vector256.ConditionalSelect(mi, xi, lo));
                vy0 = Vector256.Min(vy0, Vector256.ConditionalSelect(mi, yi, lo));
                vx1 = Vector256.Max(vx1, Vector256.ConditionalSelect(mi, xi, hi));
                vy1 = Vector256.Max(vy1, Vector256.ConditionalSelect(mi, yi, hi));
            }
            for (int k = 0; k < 8; k++)
            {
                x0 = System.Math.Min(x0, vx0.GetElement(k)); y0 = System.Math.Min(y0, vy0.GetElement(k));
                x1 = System.Math.Max(x1, vx1.GetElement(k)); y1 = System.Math.Max(y1, vy1.GetElement(k));
            }
        }
        else
        {
            for (; i < count; i++)
            {
                uint v = texels[i];
                int x = (int)(v & 0xFFFF), y = (int)(v >> 16);
                var a = tri.At(x, y);
                if (MathF.Abs(a.X) > 1f || MathF.Abs(a.Y) > 1f || MathF.Abs(a.Z) > 1f || !(a.W >= minFacing)) continue;
                x0 = System.Math.Min(x0, x); y0 = System.Math.Min(y0, y);
                x1 = System.Math.Max(x1, x); y1 = System.Math.Max(y1, y);
            }
        }
        return x1 >= x0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 VertexAttr(int i, int paintId, Vector3[] verts, Vector3[] normals, in Matrix4x4 l2u, in Matrix4x4 normalMatrix, Vector3 toward, bool vertexFacing)
    {
        if (s_vertMark[i] == paintId) return s_vertAttr[i];
        var p = Vector3.Transform(verts[i], l2u);
        float f = vertexFacing ? Facing(normals[i], normalMatrix, toward) : 0f;
        var a = new Vector4(p, f);
        s_vertAttr[i] = a;
        s_vertMark[i] = paintId;
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Facing(Vector3 localNormal, in Matrix4x4 normalMatrix, Vector3 toward)
    {
        var wn = Vector3.TransformNormal(localNormal, normalMatrix);
        float len2 = wn.LengthSquared();
        return len2 > 0 ? Vector3.Dot(wn, toward) / MathF.Sqrt(len2) : -1f;
    }

    /// <summary>Blends a premultiplied colour (rgb in 0..255, a in 0..1) over the pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Blend(ref uint pixel, Vector4 premul)
    {
        float a = premul.W;
        var dst = Unpack(pixel);
        var src = Vector128.Create(premul.X, premul.Y, premul.Z, a * 255f);
        var o = dst * Vector128.Create(1f - a) + src + Vector128.Create(0.5f);
        pixel = Pack(o);
    }

    /// <summary>
    /// <see cref="Blend"/> for eight texels, written where <paramref name="mask"/> is set: r, g, b
    /// premultiplied in 0..255, a in 0..1. The same operations per lane, so the same bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void BlendLanes(uint* px, Vector256<int> index, uint* scratch, Vector256<float> mask,
        Vector256<float> r, Vector256<float> g, Vector256<float> b, Vector256<float> a)
    {
        var dst = Avx2.GatherMaskVector256(Vector256<int>.Zero, (int*)px, index, mask.AsInt32(), 4).AsUInt32();
        var byteMask = Vector256.Create(0xFFu);
        var keep = Vector256<float>.One - a;
        var half = Vector256.Create(0.5f);
        var top = Vector256.Create(255f);
        var o0 = Channel(dst & byteMask, keep, r, half, top);
        var o1 = Channel((dst >> 8) & byteMask, keep, g, half, top);
        var o2 = Channel((dst >> 16) & byteMask, keep, b, half, top);
        var o3 = Channel(dst >> 24, keep, a * top, half, top);
        (o0 | (o1 << 8) | (o2 << 16) | (o3 << 24)).Store(scratch);
        index.AsUInt32().Store(scratch + 8);
        uint bits = mask.ExtractMostSignificantBits();
        while (bits != 0)
        {
            int k = BitOperations.TrailingZeroCount(bits);
            px[scratch[8 + k]] = scratch[k];
            bits &= bits - 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Channel(Vector256<uint> d, Vector256<float> keep, Vector256<float> src, Vector256<float> half, Vector256<float> top)
    {
        var v = Vector256.ConvertToSingle(d.AsInt32()) * keep + src + half;
        return Avx.ConvertToVector256Int32WithTruncation(Vector256.MinNative(v, top)).AsUInt32();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Unpack(uint p)
    {
        var b = Vector128.CreateScalarUnsafe(p).AsByte();
        var u = Vector128.WidenLower(Vector128.WidenLower(b));
        return Vector128.ConvertToSingle(u.AsInt32());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Pack(Vector128<float> v)
    {
        var i = Vector128.ConvertToInt32(Vector128.Min(v, Vector128.Create(255f))).AsUInt32();
        var s = Vector128.Narrow(i, i);
        var b = Vector128.Narrow(s, s);
        return b.AsUInt32().ToScalar();
    }
}

/// <summary>
/// A decal picture as premultiplied floats (0..1) with its halved levels, cached per texture version.
/// A stamp reads the level whose texels are about as big as the painted texels, which filters small
/// stamps and keeps the reads in cache.
/// </summary>
internal sealed class DecalImage
{
    static readonly ConditionalWeakTable<Texture, DecalImage> s_cache = new();
    public readonly Vector4[][] levels;
    /// <summary>Every texel is white, so r, g and b equal the alpha, which is all a stamp reads.</summary>
    public readonly bool white;
    readonly float[][] _quads;
    public readonly int[] widths, heights;
    public readonly int w, h, version;

    DecalImage(Texture t)
    {
        w = t.width; h = t.height; version = t.version;
        var list = new List<Vector4[]>(); var ws = new List<int>(); var hs = new List<int>();
        var px = new Vector4[w * h];
        var src = t.Pixels;
        white = true;
        for (int i = 0; i < px.Length; i++)
        {
            var c = src[i];
            if (c.r != 255 || c.g != 255 || c.b != 255) white = false;
            float a = c.a / 255f;
            px[i] = new Vector4(c.r / 255f * a, c.g / 255f * a, c.b / 255f * a, a);
        }
        int lw = w, lh = h;
        list.Add(px); ws.Add(lw); hs.Add(lh);
        while (lw > 1 || lh > 1)
        {
            int nw = System.Math.Max(1, lw / 2), nh = System.Math.Max(1, lh / 2);
            var d = new Vector4[nw * nh];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = System.Math.Min(2 * x, lw - 1), x1 = System.Math.Min(2 * x + 1, lw - 1);
                    int y0 = System.Math.Min(2 * y, lh - 1), y1 = System.Math.Min(2 * y + 1, lh - 1);
                    d[y * nw + x] = (px[y0 * lw + x0] + px[y0 * lw + x1] + px[y1 * lw + x0] + px[y1 * lw + x1]) * 0.25f;
                }
            px = d; lw = nw; lh = nh;
            list.Add(px); ws.Add(lw); hs.Add(lh);
        }
        levels = list.ToArray(); widths = ws.ToArray(); heights = hs.ToArray();
        _quads = new float[levels.Length][];
        if (PaintRaster.UseVectors)
            for (int l = 0; l < levels.Length; l++) _quads[l] = BuildQuads(l);
        _cellMax = new float[levels.Length][];
        _cellsX = new int[levels.Length];
        for (int l = 0; l < levels.Length; l++)
        {
            int cw = (widths[l] + CellSize - 1) / CellSize, chh = (heights[l] + CellSize - 1) / CellSize;
            var m = _cellMax[l] = new float[cw * chh];
            _cellsX[l] = cw;
            var p = levels[l];
            for (int y = 0; y < heights[l]; y++)
                for (int x = 0; x < widths[l]; x++)
                {
                    ref float c = ref m[(y / CellSize) * cw + x / CellSize];
                    float a = p[y * widths[l] + x].W;
                    if (a > c) c = a;
                }
        }
    }

    const int CellSize = 8;
    // Per level, the largest alpha in each cell of CellSize x CellSize texels.
    readonly float[][] _cellMax;
    readonly int[] _cellsX;

    /// <summary>The largest alpha among texels [x0, x1] x [y0, y1] of a level (clamped to it).</summary>
    public float MaxAlpha(int level, int x0, int x1, int y0, int y1)
    {
        int lw = widths[level], lh = heights[level];
        x0 = System.Math.Clamp(x0, 0, lw - 1) / CellSize; x1 = System.Math.Clamp(x1, 0, lw - 1) / CellSize;
        y0 = System.Math.Clamp(y0, 0, lh - 1) / CellSize; y1 = System.Math.Clamp(y1, 0, lh - 1) / CellSize;
        var m = _cellMax[level];
        int cw = _cellsX[level];
        float most = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (m[y * cw + x] > most) most = m[y * cw + x];
        return most;
    }

    /// <summary>
    /// A level's bilinear taps side by side, so one read gets all four: entry (X, Y) for X in 0..w,
    /// Y in 0..h holds the clamped texels (X - 1, Y - 1), (X, Y - 1), (X - 1, Y), (X, Y) (the alpha
    /// only for a white picture, else r, g, b and a in turn). Built with the image, so stamps allocate nothing.
    /// </summary>
    public float[] Quads(int level) => _quads[level] ??= BuildQuads(level);

    float[] BuildQuads(int level)
    {
        int lw = widths[level], lh = heights[level], qw = lw + 1, ch = white ? 1 : 4;
        var px = levels[level];
        var q = new float[qw * (lh + 1) * 4 * ch];
        for (int Y = 0; Y <= lh; Y++)
            for (int X = 0; X <= lw; X++)
            {
                int x0 = System.Math.Clamp(X - 1, 0, lw - 1), x1 = System.Math.Min(X, lw - 1);
                int y0 = System.Math.Clamp(Y - 1, 0, lh - 1) * lw, y1 = System.Math.Min(Y, lh - 1) * lw;
                int o = (Y * qw + X) * 4 * ch;
                for (int c = 0; c < ch; c++, o += 4)
                {
                    int k = white ? 3 : c;
                    q[o] = px[y0 + x0][k]; q[o + 1] = px[y0 + x1][k];
                    q[o + 2] = px[y1 + x0][k]; q[o + 3] = px[y1 + x1][k];
                }
            }
        return q;
    }

    public static DecalImage Get(Texture t)
    {
        if (t == null) return null;
        if (s_cache.TryGetValue(t, out var d) && d.version == t.version && d.w == t.width && d.h == t.height) return d;
        d = new DecalImage(t);
        s_cache.AddOrUpdate(t, d);
        return d;
    }

    /// <summary>Level for a step of <paramref name="step"/> in decal units (-1..1 across) per painted texel.</summary>
    public int LevelFor(float step)
    {
        float texels = step * 0.5f * System.Math.Max(w, h);
        int level = 0;
        while (texels >= 2f && level < levels.Length - 1) { texels *= 0.5f; level++; }
        return level;
    }
}

internal struct DecalShader : ITexelShader
{
    public DecalImage image;
    /// <summary>Colour times its alpha and the pressure: rgb scaled to 0..255, w the alpha.</summary>
    public Vector4 tint;
    public float facingLo, facingInvRange;
    // The level read by the current triangle, and how decal units map onto its texels.
    Vector4[] _px;
    float[] _quads;
    int _level, _w, _h;
    float _sx, _ox, _sy, _oy;

    public float MinFacing => facingLo;

    public void BeginTriangle(Vector4 dx, Vector4 dy)
    {
        if (image == null) return;
        float step = MathF.Sqrt(MathF.Max(dx.X * dx.X + dx.Y * dx.Y, dy.X * dy.X + dy.Y * dy.Y));
        int l = image.LevelFor(step);
        _level = l;
        _px = image.levels[l]; _w = image.widths[l]; _h = image.heights[l];
        _quads = PaintRaster.UseVectors ? image.Quads(l) : null;
        _sx = 0.5f * _w; _ox = 0.5f * _w - 0.5f;
        _sy = 0.5f * _h; _oy = 0.5f * _h - 0.5f;
    }

    public bool Reaches(float x0, float x1, float y0, float y1)
    {
        // Outside the square nothing is painted anyway.
        x0 = x0 > -1f ? x0 : -1f; y0 = y0 > -1f ? y0 : -1f;
        x1 = x1 < 1f ? x1 : 1f; y1 = y1 < 1f ? y1 : 1f;
        if (!(x0 <= x1 && y0 <= y1)) return false;
        if (_px == null)
        {
            // The round splash: is any point of the box within the unit disc?
            float cx = x0 > 0 ? x0 : x1 < 0 ? x1 : 0, cy = y0 > 0 ? y0 : y1 < 0 ? y1 : 0;
            return cx * cx + cy * cy <= 1.0001f;
        }
        // The bilinear result never passes the largest tap it reads; a blend below 1/1024 is skipped.
        float most = image.MaxAlpha(_level, (int)MathF.Floor(x0 * _sx + _ox), (int)MathF.Floor(x1 * _sx + _ox) + 1,
            (int)MathF.Floor(y0 * _sy + _oy), (int)MathF.Floor(y1 * _sy + _oy) + 1);
        return most * tint.W * 1.001f >= 1f / 1024f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(Vector4 attr, ref uint pixel)
    {
        float wgt = (attr.W - facingLo) * facingInvRange;
        if (wgt <= 0) return;
        if (wgt > 1) wgt = 1;
        Vector4 s;
        if (_px != null) s = Sample(attr.X, attr.Y);
        else if (attr.X * attr.X + attr.Y * attr.Y <= 1f) s = Vector4.One; // no picture: a round splash
        else return;
        var c = s * tint * wgt;
        if (c.W < 1f / 1024f) return;
        PaintRaster.Blend(ref pixel, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void ShadeLanes(in TexelLanes l, Vector256<float> live, uint* px, uint* scratch)
    {
        var wgt = (l.f - Vector256.Create(facingLo)) * Vector256.Create(facingInvRange);
        var m = live & Vector256.GreaterThan(wgt, Vector256<float>.Zero);
        if (m == Vector256<float>.Zero) return;
        wgt = Vector256.MinNative(wgt, Vector256<float>.One);
        Vector256<float> r, g, b, a;
        var tr = Vector256.Create(tint.X); var tg = Vector256.Create(tint.Y);
        var tb = Vector256.Create(tint.Z); var ta = Vector256.Create(tint.W);
        if (_px != null)
        {
            // Bilinear, clamped to the edge, as Sample does it; each lane reads its four taps at once.
            var fx = l.x * Vector256.Create(_sx) + Vector256.Create(_ox);
            var fy = l.y * Vector256.Create(_sy) + Vector256.Create(_oy);
            var flx = Vector256.Floor(fx);
            var fly = Vector256.Floor(fy);
            var tx = fx - flx;
            var ty = fy - fly;
            var qx = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32WithTruncation(flx) + Vector256<int>.One, Vector256<int>.Zero), Vector256.Create(_w));
            var qy = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32WithTruncation(fly) + Vector256<int>.One, Vector256<int>.Zero), Vector256.Create(_h));
            fixed (float* q = _quads)
            {
                if (image.white)
                {
                    ((qy * Vector256.Create(_w + 1) + qx) * Vector256.Create(4)).AsUInt32().Store(scratch);
                    var s = Bilinear(q, scratch, tx, ty);
                    r = s * tr * wgt; g = s * tg * wgt; b = s * tb * wgt; a = s * ta * wgt;
                }
                else
                {
                    ((qy * Vector256.Create(_w + 1) + qx) * Vector256.Create(16)).AsUInt32().Store(scratch);
                    r = Bilinear(q, scratch, tx, ty) * tr * wgt;
                    g = Bilinear(q + 4, scratch, tx, ty) * tg * wgt;
                    b = Bilinear(q + 8, scratch, tx, ty) * tb * wgt;
                    a = Bilinear(q + 12, scratch, tx, ty) * ta * wgt;
                }
            }
        }
        else
        {
            // No picture: a round splash.
            m &= Vector256.LessThanOrEqual(l.x * l.x + l.y * l.y, Vector256<float>.One);
            r = tr * wgt; g = tg * wgt; b = tb * wgt; a = ta * wgt;
        }
        m &= Vector256.GreaterThanOrEqual(a, Vector256.Create(1f / 1024f));
        if (m == Vector256<float>.Zero) return;
        PaintRaster.BlendLanes(px, l.index, scratch, m, r, g, b, a);
    }

    /// <summary>Lane k reads the taps (c00, c10, c01, c11) at q + offset[k]; the four are turned into columns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe Vector256<float> Bilinear(float* q, uint* offset, Vector256<float> tx, Vector256<float> ty)
    {
        var y0 = Vector256.Create(Vector128.Load(q + offset[0]), Vector128.Load(q + offset[4]));
        var y1 = Vector256.Create(Vector128.Load(q + offset[1]), Vector128.Load(q + offset[5]));
        var y2 = Vector256.Create(Vector128.Load(q + offset[2]), Vector128.Load(q + offset[6]));
        var y3 = Vector256.Create(Vector128.Load(q + offset[3]), Vector128.Load(q + offset[7]));
        var t0 = Avx.UnpackLow(y0, y1);
        var t1 = Avx.UnpackHigh(y0, y1);
        var t2 = Avx.UnpackLow(y2, y3);
        var t3 = Avx.UnpackHigh(y2, y3);
        var c00 = Avx.Shuffle(t0, t2, 0x44);
        var c10 = Avx.Shuffle(t0, t2, 0xEE);
        var c01 = Avx.Shuffle(t1, t3, 0x44);
        var c11 = Avx.Shuffle(t1, t3, 0xEE);
        var top = c00 + (c10 - c00) * tx;
        var bot = c01 + (c11 - c01) * tx;
        return top + (bot - top) * ty;
    }

    /// <summary>Bilinear, clamped to the edge; x, y in -1..1 across the picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector4 Sample(float x, float y)
    {
        float fx = x * _sx + _ox, fy = y * _sy + _oy;
        float flx = MathF.Floor(fx), fly = MathF.Floor(fy);
        float tx = fx - flx, ty = fy - fly;
        int xi = (int)flx, yi = (int)fly;
        int x0 = System.Math.Clamp(xi, 0, _w - 1), x1 = System.Math.Clamp(xi + 1, 0, _w - 1);
        int y0 = System.Math.Clamp(yi, 0, _h - 1) * _w, y1 = System.Math.Clamp(yi + 1, 0, _h - 1) * _w;
        ref var p = ref MemoryMarshal.GetArrayDataReference(_px);
        var c00 = Unsafe.Add(ref p, y0 + x0);
        var c10 = Unsafe.Add(ref p, y0 + x1);
        var c01 = Unsafe.Add(ref p, y1 + x0);
        var c11 = Unsafe.Add(ref p, y1 + x1);
        var top = c00 + (c10 - c00) * tx;
        var bot = c01 + (c11 - c01) * tx;
        return top + (bot - top) * ty;
    }
}

internal struct SphereShader : ITexelShader
{
    public Vector4 tint;
    public float MinFacing => -3f;
    public void BeginTriangle(Vector4 dx, Vector4 dy) { }
    public bool Reaches(float x0, float x1, float y0, float y1) => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(Vector4 attr, ref uint pixel)
    {
        if (attr.X * attr.X + attr.Y * attr.Y + attr.Z * attr.Z > 1f) return;
        if (tint.W < 1f / 1024f) return;
        PaintRaster.Blend(ref pixel, tint);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void ShadeLanes(in TexelLanes l, Vector256<float> live, uint* px, uint* scratch)
    {
        if (tint.W < 1f / 1024f) return;
        var m = live & Vector256.LessThanOrEqual(l.x * l.x + l.y * l.y + l.z * l.z, Vector256<float>.One);
        if (m == Vector256<float>.Zero) return;
        PaintRaster.BlendLanes(px, l.index, scratch, m, Vector256.Create(tint.X), Vector256.Create(tint.Y),
            Vector256.Create(tint.Z), Vector256.Create(tint.W));
    }
}
