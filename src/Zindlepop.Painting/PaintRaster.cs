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
        var localCenter = Vector3.Transform(center, w2l);
        float localReach = reach * PaintMath.MaxScale(w2l) * 1.0001f;
        int n = bvh.OverlapSphere(localCenter, localReach, ref s_tris);
        if (n == 0) return 0;

        int subMesh = System.Math.Clamp(pt.Slot, 0, bvh.subMeshCount - 1);
        bvh.SubMeshRange(subMesh, out int subFirst, out int subCount);
        int w = tex.width, h = tex.height;
        var layout = UvLayout.Get(mesh, bvh, subMesh, w, h);
        var l2u = l2w * worldToUnit;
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
            float bx0 = MathF.Max(0, tri.minX - grow), bx1 = MathF.Min(w - 1, tri.maxX + grow);
            int own = t + 1;
            for (int y = y0; y <= y1; y++)
            {
                float xa = bx0, xb = bx1;
                var rowA = baseA + dyA * y;
                if (!SpanClip.Clip(tri.dx.X, tri.c.X + tri.dy.X * y, lo.X, ref xa, ref xb)) continue;
                if (!SpanClip.Clip(tri.dx.Y, tri.c.Y + tri.dy.Y * y, lo.Y, ref xa, ref xb)) continue;
                if (!SpanClip.Clip(tri.dx.Z, tri.c.Z + tri.dy.Z * y, lo.Z, ref xa, ref xb)) continue;
                if (!SpanClip.Clip2(dxA.X, rowA.X, -1f, 1f, ref xa, ref xb)) continue;
                if (!SpanClip.Clip2(dxA.Y, rowA.Y, -1f, 1f, ref xa, ref xb)) continue;
                if (!SpanClip.Clip2(dxA.Z, rowA.Z, -1f, 1f, ref xa, ref xb)) continue;
                if (useFacing && !SpanClip.Clip(dxA.W, rowA.W, minFacing, ref xa, ref xb)) continue;
                int x0 = (int)MathF.Ceiling(xa), x1 = (int)MathF.Floor(xb);
                if (x0 > x1) continue;
                pt.TouchSpan(y, x0, x1);
                int row = y * w;
                var attr = rowA + dxA * x0;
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

/// <summary>A decal picture as premultiplied floats (0..1), cached per texture version.</summary>
internal sealed class DecalImage
{
    static readonly ConditionalWeakTable<Texture, DecalImage> s_cache = new();
    public readonly Vector4[] px;
    public readonly int w, h, version;

    DecalImage(Texture t)
    {
        w = t.width; h = t.height; version = t.version;
        px = new Vector4[w * h];
        var src = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = src[i];
            float a = c.a / 255f;
            px[i] = new Vector4(c.r / 255f * a, c.g / 255f * a, c.b / 255f * a, a);
        }
    }

    public static DecalImage Get(Texture t)
    {
        if (t == null) return null;
        if (s_cache.TryGetValue(t, out var d) && d.version == t.version && d.w == t.width && d.h == t.height) return d;
        d = new DecalImage(t);
        s_cache.AddOrUpdate(t, d);
        return d;
    }

    /// <summary>Bilinear, clamped to the edge; u, v in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4 Sample(float u, float v)
    {
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        float flx = MathF.Floor(fx), fly = MathF.Floor(fy);
        float tx = fx - flx, ty = fy - fly;
        int xi = (int)flx, yi = (int)fly;
        int x0 = System.Math.Clamp(xi, 0, w - 1), x1 = System.Math.Clamp(xi + 1, 0, w - 1);
        int y0 = System.Math.Clamp(yi, 0, h - 1), y1 = System.Math.Clamp(yi + 1, 0, h - 1);
        ref var p = ref MemoryMarshal.GetArrayDataReference(px);
        var c00 = Unsafe.Add(ref p, y0 * w + x0);
        var c10 = Unsafe.Add(ref p, y0 * w + x1);
        var c01 = Unsafe.Add(ref p, y1 * w + x0);
        var c11 = Unsafe.Add(ref p, y1 * w + x1);
        var top = c00 + (c10 - c00) * tx;
        var bot = c01 + (c11 - c01) * tx;
        return top + (bot - top) * ty;
    }
}

internal struct DecalShader : ITexelShader
{
    public DecalImage image;
    /// <summary>Colour times its alpha and the pressure: rgb scaled to 0..255, w the alpha.</summary>
    public Vector4 tint;
    public float facingLo, facingInvRange;

    public float MinFacing => facingLo;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(Vector4 attr, ref uint pixel)
    {
        float wgt = (attr.W - facingLo) * facingInvRange;
        if (wgt <= 0) return;
        if (wgt > 1) wgt = 1;
        Vector4 s;
        if (image != null) s = image.Sample(attr.X * 0.5f + 0.5f, attr.Y * 0.5f + 0.5f);
        else if (attr.X * attr.X + attr.Y * attr.Y <= 1f) s = Vector4.One; // no picture: a round splash
        else return;
        var c = s * tint * wgt;
        if (c.W < 1f / 1024f) return;
        PaintRaster.Blend(ref pixel, c);
    }
}

internal struct SphereShader : ITexelShader
{
    public Vector4 tint;
    public float MinFacing => -3f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shade(Vector4 attr, ref uint pixel)
    {
        if (attr.X * attr.X + attr.Y * attr.Y + attr.Z * attr.Z > 1f) return;
        if (tint.W < 1f / 1024f) return;
        PaintRaster.Blend(ref pixel, tint);
    }
}
