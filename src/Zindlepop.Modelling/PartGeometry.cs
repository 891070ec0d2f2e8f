using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Modelling;

/// <summary>A finished paintable part: the engine mesh (one sub-mesh) and its island mask.</summary>
public sealed class PartGeometry
{
    public Mesh Mesh;
    public int TextureSize;
    /// <summary>Per texel (row 0 at the bottom): inside an island or its seam padding.</summary>
    public bool[] Islands;
    public int ChartCount;

    /// <summary>
    /// Unwraps <paramref name="md"/>, gives it smooth normals with creases, and welds corners that
    /// agree in position, normal and UV into shared vertices.
    /// </summary>
    public static PartGeometry Build(MeshData md, int textureSize, float creaseDegrees = 50f, string name = "Part")
    {
        md.RemoveDegenerate();
        var atlas = UvUnwrapper.Unwrap(md, textureSize);
        var cornerN = Normals.CornerNormals(md, creaseDegrees);
        var mesh = ToMesh(md, atlas.CornerUv, cornerN, name);
        return new PartGeometry
        {
            Mesh = mesh,
            TextureSize = textureSize,
            Islands = IslandMask.Compute(mesh.vertices, mesh.uv, mesh.triangles, textureSize, textureSize),
            ChartCount = atlas.ChartCount,
        };
    }

    public static Mesh ToMesh(MeshData md, Vector2[] cornerUv, Vector3[] cornerNormals, string name)
    {
        var map = new Dictionary<(int, Vector2, Vector3), int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var tris = new int[md.Triangles.Count];
        for (int c = 0; c < tris.Length; c++)
        {
            var nq = Quantize(cornerNormals[c]);
            var key = (md.Triangles[c], cornerUv[c], nq);
            if (!map.TryGetValue(key, out int idx))
            {
                idx = v.Count;
                map[key] = idx;
                v.Add(md.Positions[md.Triangles[c]]); n.Add(cornerNormals[c]); uv.Add(cornerUv[c]);
            }
            tris[c] = idx;
        }
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tris };
    }

    static Vector3 Quantize(Vector3 v) => new(MathF.Round(v.X * 4096) / 4096, MathF.Round(v.Y * 4096) / 4096, MathF.Round(v.Z * 4096) / 4096);
}

/// <summary>
/// The texels a painter can reach on a UV layout: texel centres inside a triangle, and the seam
/// padding round each island (texels within <see cref="Padding"/> texels of a triangle, measured to
/// its edge lines, which is how the painter fills seams).
/// </summary>
public static class IslandMask
{
    public const int Padding = 2;
    const float EdgeEpsilon = 1e-5f;

    public static bool[] Compute(Vector3[] positions, Vector2[] uv, int[] triangles, int w, int h)
    {
        var mask = new bool[w * h];
        Visit(uv, triangles, w, h, (texel, _, _, _) => mask[texel] = true);
        return mask;
    }

    /// <summary>Called per texel a triangle covers or pads: texel index, first corner's index in the triangle list, barycentric weights (negative outside), texels outside.</summary>
    public delegate void TexelVisitor(int texel, int triangle, Vector3 weights, float outside);

    /// <summary>Every texel within <see cref="Padding"/> of each triangle, triangle by triangle.</summary>
    public static void Visit(Vector2[] uv, int[] triangles, int w, int h, TexelVisitor visit)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = new Vector2(uv[triangles[i]].X * w - 0.5f, uv[triangles[i]].Y * h - 0.5f);
            var b = new Vector2(uv[triangles[i + 1]].X * w - 0.5f, uv[triangles[i + 1]].Y * h - 0.5f);
            var c = new Vector2(uv[triangles[i + 2]].X * w - 0.5f, uv[triangles[i + 2]].Y * h - 0.5f);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (!(MathF.Abs(area) > 1e-8f)) continue;
            float inv = 1f / area;
            var dx = new Vector3(b.Y - c.Y, c.Y - a.Y, a.Y - b.Y) * inv;
            var dy = new Vector3(c.X - b.X, a.X - c.X, b.X - a.X) * inv;
            var k = new Vector3((b.X * c.Y - c.X * b.Y) * inv, (c.X * a.Y - a.X * c.Y) * inv, (a.X * b.Y - b.X * a.Y) * inv);
            var g = new Vector3(MathF.Sqrt(dx.X * dx.X + dy.X * dy.X), MathF.Sqrt(dx.Y * dx.Y + dy.Y * dy.Y), MathF.Sqrt(dx.Z * dx.Z + dy.Z * dy.Z));
            int x0 = System.Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X)) - Padding));
            int x1 = System.Math.Min(w - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) + Padding));
            int y0 = System.Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - Padding));
            int y1 = System.Math.Min(h - 1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + Padding));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var wt = k + dx * x + dy * y;
                    float d = 0;
                    if (wt.X < -EdgeEpsilon) d = MathF.Max(d, -wt.X / g.X);
                    if (wt.Y < -EdgeEpsilon) d = MathF.Max(d, -wt.Y / g.Y);
                    if (wt.Z < -EdgeEpsilon) d = MathF.Max(d, -wt.Z / g.Z);
                    if (d <= Padding) visit(y * w + x, i, wt, d);
                }
        }
    }

    /// <summary>A mask as bits, 64 texels to a word: an eighth of the room, for keeping.</summary>
    public static ulong[] Pack(bool[] mask)
    {
        var bits = new ulong[(mask.Length + 63) / 64];
        for (int i = 0; i < mask.Length; i++) if (mask[i]) bits[i >> 6] |= 1UL << (i & 63);
        return bits;
    }

    public static bool Has(ulong[] bits, int i) => (bits[i >> 6] >> (i & 63) & 1) != 0;

    public static int Count(ulong[] bits)
    {
        int n = 0;
        foreach (var w in bits) n += System.Numerics.BitOperations.PopCount(w);
        return n;
    }

    /// <summary>
    /// The part's starting texture: (220, 220, 220) everywhere, the gutters between islands too. A small
    /// view of the part (a thumbnail) samples texels far apart, gutters included: black ones there
    /// speckled the bare surface. Both colours count as unpainted.
    /// </summary>
    public static Texture2D StartTexture(int w, int h, string name)
    {
        var tex = new Texture2D(w, h) { name = name };
        Array.Fill(tex.Pixels, new Color32(220, 220, 220, 255));
        tex.MarkDirty();
        return tex;
    }
}
