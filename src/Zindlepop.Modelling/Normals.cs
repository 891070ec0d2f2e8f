using System.Numerics;

namespace Zindlepop.Modelling;

/// <summary>Welding by position and smooth corner normals that keep creases where faces meet at an edge.</summary>
public static class Normals
{
    /// <summary>One id per distinct position (within a small tolerance), so seams do not split shading.</summary>
    public static int[] Weld(IReadOnlyList<Vector3> positions, float tolerance = 1e-5f)
    {
        var ids = new int[positions.Count];
        var map = new Dictionary<(long, long, long), int>();
        float inv = 1f / tolerance;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            var key = ((long)MathF.Round(p.X * inv), (long)MathF.Round(p.Y * inv), (long)MathF.Round(p.Z * inv));
            if (!map.TryGetValue(key, out int id)) { id = map.Count; map[key] = id; }
            ids[i] = id;
        }
        return ids;
    }

    /// <summary>Unit face normals (front = (b - a) x (c - a)).</summary>
    public static Vector3[] FaceNormals(MeshData m)
    {
        var n = new Vector3[m.TriangleCount];
        var p = m.Positions; var t = m.Triangles;
        for (int i = 0; i < n.Length; i++)
        {
            var c = Vector3.Cross(p[t[i * 3 + 1]] - p[t[i * 3]], p[t[i * 3 + 2]] - p[t[i * 3]]);
            n[i] = c.LengthSquared() > 0 ? Vector3.Normalize(c) : Vector3.UnitY;
        }
        return n;
    }

    /// <summary>
    /// A normal per triangle corner: the angle-weighted mean of the faces round the corner's
    /// position that turn less than <paramref name="creaseDegrees"/> from this corner's face, so
    /// curved surfaces shade smoothly and edges stay sharp.
    /// </summary>
    public static Vector3[] CornerNormals(MeshData m, float creaseDegrees = 50f)
    {
        var p = m.Positions; var t = m.Triangles;
        var weld = Weld(p);
        var fn = FaceNormals(m);
        int tris = m.TriangleCount;
        var angle = new float[tris * 3];
        var incident = new Dictionary<int, List<int>>();
        for (int i = 0; i < tris; i++)
            for (int k = 0; k < 3; k++)
            {
                int c = i * 3 + k;
                var a = p[t[c]]; var b = p[t[i * 3 + (k + 1) % 3]]; var d = p[t[i * 3 + (k + 2) % 3]];
                var e0 = b - a; var e1 = d - a;
                float l = e0.Length() * e1.Length();
                angle[c] = l > 0 ? MathF.Acos(System.Math.Clamp(Vector3.Dot(e0, e1) / l, -1f, 1f)) : 0;
                int w = weld[t[c]];
                if (!incident.TryGetValue(w, out var list)) incident[w] = list = new List<int>(8);
                list.Add(c);
            }
        float cos = MathF.Cos(creaseDegrees * MathF.PI / 180f);
        var r = new Vector3[tris * 3];
        for (int c = 0; c < r.Length; c++)
        {
            var own = fn[c / 3];
            var sum = Vector3.Zero;
            foreach (int o in incident[weld[t[c]]])
                if (Vector3.Dot(fn[o / 3], own) >= cos) sum += fn[o / 3] * angle[o];
            r[c] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : own;
        }
        return r;
    }
}
