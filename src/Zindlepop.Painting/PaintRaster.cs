using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    void Shade(Vector4 attr, ref uint pixel);
}

/// <summary>
/// Rasterises the triangles a brush reaches in UV space, at texel centres, carrying the texel's
/// position in the brush's unit space along each row.
/// </summary>
internal static class PaintRaster
{
    static int[] s_tris = new int[512];

    /// <summary>
    /// Paints one texture. <paramref name="worldToUnit"/> maps world space to the brush's unit cube;
    /// <paramref name="reach"/> bounds the brush in world units around <paramref name="center"/>;
    /// <paramref name="toward"/> is the world direction a fully facing surface normal points to.
    /// Returns the number of triangles considered.
    /// </summary>
    public static int Paint<T>(PaintableTexture pt, ref T shader, in Matrix4x4 worldToUnit, Vector3 center, float reach, Vector3 toward)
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
        var uv = mesh.uv;
        var owner = layout.owner;
        var px = MemoryMarshal.Cast<Color32, uint>(tex.Pixels.AsSpan());
        float minFacing = shader.MinFacing;
        bool useFacing = minFacing > -2f;

        pt.BeginPaint();
        for (int k = 0; k < n; k++)
        {
            int t = s_tris[k];
            if ((uint)(t - subFirst) >= (uint)subCount) continue;
            bvh.GetTriangle(t, out int i0, out int i1, out int i2);
            var p0 = Vector3.Transform(verts[i0], l2u);
            var p1 = Vector3.Transform(verts[i1], l2u);
            var p2 = Vector3.Transform(verts[i2], l2u);
            // Wholly outside one face of the unit cube: nothing to paint.
            var mn = Vector3.Min(p0, Vector3.Min(p1, p2));
            var mx = Vector3.Max(p0, Vector3.Max(p1, p2));
            if (mn.X > 1 || mn.Y > 1 || mn.Z > 1 || mx.X < -1 || mx.Y < -1 || mx.Z < -1) continue;

            float f0 = 0, f1 = 0, f2 = 0;
            if (useFacing)
            {
                if (normals != null)
                {
                    f0 = Facing(normals[i0], normalMatrix, toward);
                    f1 = Facing(normals[i1], normalMatrix, toward);
                    f2 = Facing(normals[i2], normalMatrix, toward);
                }
                else
                {
                    var fn = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
                    f0 = f1 = f2 = Facing(fn, normalMatrix, toward);
                }
                if (f0 < minFacing && f1 < minFacing && f2 < minFacing) continue;
            }

            var tri = TexelTriangle.Setup(
                new Vector2(uv[i0].X * w - 0.5f, uv[i0].Y * h - 0.5f),
                new Vector2(uv[i1].X * w - 0.5f, uv[i1].Y * h - 0.5f),
                new Vector2(uv[i2].X * w - 0.5f, uv[i2].Y * h - 0.5f));
            if (!tri.valid) continue;

            var a0 = new Vector4(p0, f0);
            var d1 = new Vector4(p1, f1) - a0;
            var d2 = new Vector4(p2, f2) - a0;
            var baseA = a0 + d1 * tri.c.Y + d2 * tri.c.Z;
            var dxA = d1 * tri.dx.Y + d2 * tri.dx.Z;
            var dyA = d1 * tri.dy.Y + d2 * tri.dy.Z;

            float grow = layout.padded[t] ? UvLayout.Padding : 0f;
            var lo = -(grow * tri.g) - new Vector3(UvLayout.EdgeEpsilon);
            int y0 = System.Math.Max(0, (int)MathF.Ceiling(tri.minY - grow));
            int y1 = System.Math.Min(h - 1, (int)MathF.Floor(tri.maxY + grow));
            // Every constraint is linear in the texel position, so each row's span is bounded by lines
            // in y: x >= a + b y (lower) or x <= a + b y (upper). Set them up once per triangle.
            var bounds = new RowBounds(MathF.Max(0, tri.minX - grow), MathF.Min(w - 1, tri.maxX + grow));
            bounds.Add(tri.dx.X, tri.c.X, tri.dy.X, lo.X, ref y0, ref y1);
            bounds.Add(tri.dx.Y, tri.c.Y, tri.dy.Y, lo.Y, ref y0, ref y1);
            bounds.Add(tri.dx.Z, tri.c.Z, tri.dy.Z, lo.Z, ref y0, ref y1);
            bounds.Add(dxA.X, baseA.X, dyA.X, -1f, ref y0, ref y1);
            bounds.Add(-dxA.X, -baseA.X, -dyA.X, -1f, ref y0, ref y1);
            bounds.Add(dxA.Y, baseA.Y, dyA.Y, -1f, ref y0, ref y1);
            bounds.Add(-dxA.Y, -baseA.Y, -dyA.Y, -1f, ref y0, ref y1);
            bounds.Add(dxA.Z, baseA.Z, dyA.Z, -1f, ref y0, ref y1);
            bounds.Add(-dxA.Z, -baseA.Z, -dyA.Z, -1f, ref y0, ref y1);
            if (useFacing) bounds.Add(dxA.W, baseA.W, dyA.W, minFacing, ref y0, ref y1);
            // First the spans, so the tiles to save and recount are exactly those painted.
            int rx0 = int.MaxValue, rx1 = int.MinValue, ry0 = int.MaxValue, ry1 = int.MinValue;
            for (int y = y0; y <= y1; y++)
            {
                bounds.Span(y, out float xa, out float xb);
                int x0 = (int)MathF.Ceiling(xa), x1 = (int)MathF.Floor(xb);
                if (x0 > x1) continue;
                if (x0 < rx0) rx0 = x0;
                if (x1 > rx1) rx1 = x1;
                if (ry0 == int.MaxValue) ry0 = y;
                ry1 = y;
            }
            if (ry0 == int.MaxValue) continue;
            pt.TouchRect(rx0, ry0, rx1, ry1);
            int own = t + 1;
            shader.BeginTriangle(dxA, dyA);
            for (int y = ry0; y <= ry1; y++)
            {
                bounds.Span(y, out float xa, out float xb);
                int x0 = (int)MathF.Ceiling(xa), x1 = (int)MathF.Floor(xb);
                if (x0 > x1) continue;
                int row = y * w;
                var attr = baseA + dyA * y + dxA * x0;
                for (int x = x0; x <= x1; x++, attr += dxA)
                {
                    if (owner[row + x] != own) continue;
                    shader.Shade(attr, ref px[row + x]);
                }
            }
        }
        pt.EndPaint();
        return n;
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

/// <summary>Up to eight lower and eight upper bounds on x, each a line in y, evaluated eight at a time.</summary>
internal struct RowBounds
{
    Vector256<float> _la, _lb, _ua, _ub;
    int _nl, _nu;

    public RowBounds(float xmin, float xmax)
    {
        _la = Vector256.Create(float.NegativeInfinity).WithElement(0, xmin);
        _lb = Vector256<float>.Zero;
        _ua = Vector256.Create(float.PositiveInfinity).WithElement(0, xmax);
        _ub = Vector256<float>.Zero;
        _nl = _nu = 1;
    }

    /// <summary>
    /// Adds a * x + (c + d * y) >= lo. When a is (nearly) zero the constraint only limits the rows,
    /// so it narrows [y0, y1] instead.
    /// </summary>
    public void Add(float a, float c, float d, float lo, ref int y0, ref int y1)
    {
        if (MathF.Abs(a) < 1e-9f)
        {
            if (MathF.Abs(d) < 1e-9f) { if (c < lo) y1 = int.MinValue; return; }
            float yb = (lo - c) / d;
            if (d > 0) y0 = System.Math.Max(y0, (int)MathF.Ceiling(yb));
            else y1 = System.Math.Min(y1, (int)MathF.Floor(yb));
            return;
        }
        float ia = 1f / a, alpha = (lo - c) * ia, beta = -d * ia;
        // At most eight a side: the box, three edges, three axes and the facing.
        if (a > 0)
        {
            _la = _la.WithElement(_nl, alpha); _lb = _lb.WithElement(_nl, beta); _nl++;
        }
        else
        {
            _ua = _ua.WithElement(_nu, alpha); _ub = _ub.WithElement(_nu, beta); _nu++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Span(int y, out float xa, out float xb)
    {
        var vy = Vector256.Create((float)y);
        var lo = _la + _lb * vy;
        var hi = _ua + _ub * vy;
        var l = Vector128.Max(lo.GetLower(), lo.GetUpper());
        var u = Vector128.Min(hi.GetLower(), hi.GetUpper());
        l = Vector128.Max(l, Vector128.Shuffle(l, Vector128.Create(2, 3, 0, 1)));
        u = Vector128.Min(u, Vector128.Shuffle(u, Vector128.Create(2, 3, 0, 1)));
        l = Vector128.Max(l, Vector128.Shuffle(l, Vector128.Create(1, 0, 3, 2)));
        u = Vector128.Min(u, Vector128.Shuffle(u, Vector128.Create(1, 0, 3, 2)));
        xa = l.ToScalar();
        xb = u.ToScalar();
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
    public readonly int[] widths, heights;
    public readonly int w, h, version;

    DecalImage(Texture t)
    {
        w = t.width; h = t.height; version = t.version;
        var list = new List<Vector4[]>(); var ws = new List<int>(); var hs = new List<int>();
        var px = new Vector4[w * h];
        var src = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = src[i];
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
    int _w, _h;
    float _sx, _ox, _sy, _oy;

    public float MinFacing => facingLo;

    public void BeginTriangle(Vector4 dx, Vector4 dy)
    {
        if (image == null) return;
        float step = MathF.Sqrt(MathF.Max(dx.X * dx.X + dx.Y * dx.Y, dy.X * dy.X + dy.Y * dy.Y));
        int l = image.LevelFor(step);
        _px = image.levels[l]; _w = image.widths[l]; _h = image.heights[l];
        _sx = 0.5f * _w; _ox = 0.5f * _w - 0.5f;
        _sy = 0.5f * _h; _oy = 0.5f * _h - 0.5f;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(Vector4 attr, ref uint pixel)
    {
        if (attr.X * attr.X + attr.Y * attr.Y + attr.Z * attr.Z > 1f) return;
        if (tint.W < 1f / 1024f) return;
        PaintRaster.Blend(ref pixel, tint);
    }
}
