using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>Simple meshes with real UV layouts, for checking and measuring the painters.</summary>
internal static class MeshShapes
{
    /// <summary>Unit square in the XY plane facing -Z, split into n x n quads; UV = position + 0.5.</summary>
    public static Mesh Plane(int n = 4)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        AddGrid(v, uv, tris, n, -Vector3.UnitZ, Vector3.UnitY, Vector2.Zero, Vector2.One);
        for (int i = 0; i < v.Count; i++) v[i] += new Vector3(0, 0, 0.5f);
        return Make("plane", v, uv, tris, -Vector3.UnitZ);
    }

    /// <summary>
    /// Unit cube around the origin; each face is an island in a 3 x 2 atlas, shrunk by the margin so
    /// islands have a gutter between them. Faces in order -Z, +Z, -X, +X, +Y, -Y.
    /// </summary>
    public static Mesh Cube(int n = 4, float margin = 0.1f)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>(); var nn = new List<Vector3>();
        var faces = new (Vector3 n, Vector3 up)[]
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        for (int f = 0; f < 6; f++)
        {
            var cell = CubeFaceCell(f, margin, out var size);
            int before = v.Count;
            AddGrid(v, uv, tris, n, faces[f].n, faces[f].up, cell, size);
            for (int i = before; i < v.Count; i++) nn.Add(faces[f].n);
        }
        var m = new Mesh { name = "cube", vertices = v.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
        m.normals = nn.ToArray();
        return m;
    }

    /// <summary>UV origin and size of a cube face's island.</summary>
    public static Vector2 CubeFaceCell(int face, float margin, out Vector2 size)
    {
        var cellSize = new Vector2(1f / 3f, 0.5f);
        var origin = new Vector2(face % 3 * cellSize.X, face / 3 * cellSize.Y);
        size = cellSize * (1 - 2 * margin);
        return origin + cellSize * margin;
    }

    /// <summary>
    /// A lathe: a profile of rings turned about Y. Sphere when no profile is given. U runs round,
    /// V up the profile; the u = 0 / 1 seam splits its vertices.
    /// </summary>
    public static Mesh Lathe(int segments, int rings, Func<float, (float radius, float y)> profile = null)
    {
        profile ??= t => (MathF.Sin(t * MathF.PI) * 0.5f, -MathF.Cos(t * MathF.PI) * 0.5f);
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float t = (float)r / rings;
            var (rad, y) = profile(t);
            for (int s = 0; s <= segments; s++)
            {
                float a = (float)s / segments * MathF.PI * 2f;
                v.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
                uv.Add(new Vector2((float)s / segments, t));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // Outward faces for a left-handed, clockwise-front mesh.
                if (profile((float)r / rings).radius > 1e-6f) { tris.Add(a); tris.Add(c); tris.Add(b); }
                if (profile((float)(r + 1) / rings).radius > 1e-6f) { tris.Add(b); tris.Add(c); tris.Add(d); }
            }
        var m = new Mesh { name = "lathe", vertices = v.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    static void AddGrid(List<Vector3> v, List<Vector2> uv, List<int> tris, int n, Vector3 normal, Vector3 up, Vector2 uv0, Vector2 uvSize)
    {
        var right = Vector3.Cross(normal, up);
        int start = v.Count;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = (float)i / n, y = (float)j / n;
                v.Add(normal * 0.5f + right * (x - 0.5f) + up * (y - 0.5f));
                uv.Add(uv0 + new Vector2(x, y) * uvSize);
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = start + j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(b); tris.Add(c); tris.Add(d);
            }
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector2> uv, List<int> tris, Vector3 normal)
    {
        var m = new Mesh { name = name, vertices = v.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
        var nn = new Vector3[v.Count];
        Array.Fill(nn, normal);
        m.normals = nn;
        return m;
    }
}
