using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Host;

/// <summary>Vertex data derived on upload, without touching the engine mesh.</summary>
public static class MeshData
{
    /// <summary>The mesh's normals, or smooth ones from its triangles when it has none.</summary>
    public static Vector3[] NormalsOf(Mesh mesh)
    {
        var v = mesh.vertices;
        if (mesh.normals.Length == v.Length) return mesh.normals;
        var n = new Vector3[v.Length];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
                // Clockwise front faces in the left-handed world: front normal is (b-a) x (c-a).
                var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Normals averaged over vertices that share a position, so the outline hull stays closed
    /// at hard edges where the surface normals split.
    /// </summary>
    public static Vector3[] WeldedNormals(Vector3[] vertices, Vector3[] normals)
    {
        var sums = new Dictionary<(int, int, int), Vector3>(vertices.Length);
        var keys = new (int, int, int)[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            // Quantised to 1e-4 units so float noise between split copies still welds.
            var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            keys[i] = k;
            var nn = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.Zero;
            sums[k] = sums.TryGetValue(k, out var s) ? s + nn : nn;
        }
        var result = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var s = sums[keys[i]];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : normals[i];
        }
        return result;
    }

    /// <summary>Copies a rectangle of a row-major picture into a tight buffer (raylib takes no row stride).</summary>
    public static void CopyRect(Color32[] src, int srcWidth, RectInt r, Color32[] dst)
    {
        for (int row = 0; row < r.height; row++)
            Array.Copy(src, (r.y + row) * srcWidth + r.x, dst, row * r.width, r.width);
    }
}
