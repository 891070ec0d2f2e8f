using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>Simple meshes made by code, with UVs laid out for painting (no overlapping islands).</summary>
public static class MeshFactory
{
    /// <summary>Axis-aligned cube of side <paramref name="size"/>; each face gets its own cell of a 3 x 2 UV grid.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2f;
        // Face: normal, right, up (as seen from outside, left-handed: right x up = -normal... keep clockwise fronts).
        var faces = new (Vector3 n, Vector3 r, Vector3 u)[]
        {
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),   // front (facing a camera at -Z)
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),   // back
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),    // right
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),  // left
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),    // top
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),  // bottom
        };
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        const float pad = 0.02f;
        for (int f = 0; f < 6; f++)
        {
            var (fn, fr, fu) = faces[f];
            float cu = (f % 3) / 3f, cv = (f / 3) / 2f;
            int b = v.Count;
            for (int k = 0; k < 4; k++)
            {
                float sx = (k == 1 || k == 2) ? 1 : 0, sy = k >= 2 ? 1 : 0;
                v.Add(fn * h + fr * (sx * 2 - 1) * h + fu * (sy * 2 - 1) * h);
                n.Add(fn);
                uv.Add(new Vector2(cu + pad + sx * (1f / 3f - 2 * pad), cv + pad + sy * (0.5f - 2 * pad)));
            }
            // Clockwise seen from outside: 0 (bottom-left), 3 (top-left), 2 (top-right); 0, 2, 1.
            t.AddRange(new[] { b, b + 3, b + 2, b, b + 2, b + 1 });
        }
        return new Mesh { name = "Cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>
    /// A surface of revolution around Y through the profile points (radius, height), bottom to top.
    /// U goes around, V along the profile.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, string name = "Lathe")
    {
        int rings = profile.Count;
        var v = new Vector3[rings * (segments + 1)];
        var uv = new Vector2[v.Length];
        float total = 0;
        var len = new float[rings];
        for (int i = 1; i < rings; i++) { total += Vector2.Distance(profile[i], profile[i - 1]); len[i] = total; }
        for (int i = 0; i < rings; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                v[i * (segments + 1) + s] = new Vector3(MathF.Cos(a) * profile[i].X, profile[i].Y, MathF.Sin(a) * profile[i].X);
                uv[i * (segments + 1) + s] = new Vector2(s / (float)segments, total > 0 ? len[i] / total : 0);
            }
        var t = new List<int>((rings - 1) * segments * 6);
        for (int i = 0; i < rings - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // Outward fronts, clockwise when seen from outside in a left-handed frame.
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        var m = new Mesh { name = name, vertices = v, uv = uv, triangles = t.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 48, int rings = 24)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new Vector2(MathF.Max(1e-4f, MathF.Cos(a) * radius), MathF.Sin(a) * radius));
        }
        return Lathe(profile, segments, "Sphere");
    }

    /// <summary>A flat disc of the given radius facing up, with a rounded rim of the given height.</summary>
    public static Mesh Pedestal(float radius, float height, int segments = 64)
    {
        var p = new List<Vector2> { new(1e-4f, 0), new(radius * 0.96f, 0), new(radius, height * 0.35f), new(radius, height * 0.65f), new(radius * 0.96f, height), new(1e-4f, height) };
        return Lathe(p, segments, "Pedestal");
    }

    /// <summary>A quad in the XY plane facing -Z (towards a camera in front of it).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            name = "Quad",
            vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 3, 2, 0, 2, 1 },
        };
    }
}
