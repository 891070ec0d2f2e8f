/*
 * Checks generated geometry by measuring it instead of comparing it with stored meshes. Volume and
 * Closed judge the shapes listed by ClosedShapes, and signed areas judge the triangulated cap. The
 * normals test compares corner normals with face normals on a cube and with the true normals on a
 * sphere. The two unwrapping tests measure UV density and mark texels, so that overlapping charts
 * or triangles show up as a texel claimed twice.
 */
using System.Numerics;
using Zindlepop.Modelling;

namespace Zindlepop.Tests.Content;

/// <summary>The modelling kit: shapes are closed and face out, normals keep creases, UV charts are even and apart.</summary>
public class ModellingKitTests
{
    /// <summary>
    /// Adds the signed volumes of the tetrahedra that each triangle forms with the origin.
    /// Triangles wound to face outward give a positive total and inward ones a negative total. The
    /// sum means something only for a closed surface, which is why the test checks Closed first.
    /// </summary>
    static double Volume(MeshData m)
    {
        double v = 0;
        var p = m.Positions; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Count; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        return v;
    }

    /// <summary>Every edge of a closed surface is used by exactly two triangles (by welded position).</summary>
    static bool Closed(MeshData m)
    {
        // Vertices at the same position are welded first; otherwise triangles that meet at a seam
        // with doubled vertices would seem to have open edges.
        var weld = Normals.Weld(m.Positions);
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i + 2 < m.Triangles.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = weld[m.Triangles[i + k]], b = weld[m.Triangles[i + (k + 1) % 3]];
                // The smaller index goes first, so an edge walked in opposite directions by its
                // two triangles lands on one key.
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        return edges.Values.All(n => n == 2);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the mesh and the volume expected of the
    /// solid. The volume only has to be roughly right, as the test accepts 80 to 115 % of it.
    /// </summary>
    public static IEnumerable<object[]> ClosedShapes()
    {
        yield return new object[] { "lathe", Shapes.Lathe(Curves.Smooth(new List<Vector2> { new(0, 0), new(0.5f, 0.1f), new(0.3f, 1), new(0, 1.2f) }, 6), 32), 0.6 };
        yield return new object[] { "sphere", Shapes.Sphere(1, 12), 4 * Math.PI / 3 };
        // The box volume of 2 less what rounding takes off: the corners scale with the radius
        // cubed (0.008), the edges with the radius squared (0.04) times 2 + 1 + 1 = 4. That gives
        // about 1.83.
        yield return new object[] { "rounded box", Shapes.RoundedBox(new Vector3(2, 1, 1), 0.2f), 2.0 - (8 - 4 * Math.PI / 3) * 0.008 - 0.04 * (4 - Math.PI) * 4 };
        yield return new object[] { "superellipsoid", Shapes.Superellipsoid(new Vector3(1, 0.5f, 1), 4, 4, 12), 2.8 };
        // The volume of a torus is 2π²Rr²; with R = 1 and r² = 0.0625 it is about 1.23.
        yield return new object[] { "torus", Shapes.Torus(1, 0.25f), 2 * Math.PI * Math.PI * 1 * 0.0625 };
        yield return new object[] { "tube", Shapes.Tube(Curves.Smooth(new List<Vector3> { new(0, 0, 0), new(1, 1, 0), new(2, 0, 1) }, 8), 0.2f, 16), 0.35 };
        yield return new object[] { "extrusion", Shapes.Extrude(Curves.RoundedRect(2, 1, 0.3f), 0.5f, 0.1f), 0.9 };
        // The outline goes up the right side, over a half circle and down the left. Skip(1) drops
        // the arc's first point, which would repeat (0.35, 0.35). Its area is 0.7 * 0.35 + π *
        // 0.35² / 2, about 0.437; times 1.3 this is 0.57, a little less with the bevel.
        var arch = new List<Vector2> { new(0.35f, 0), new(0.35f, 0.35f) };
        arch.AddRange(Curves.Arc(new Vector2(0, 0.35f), 0.35f, 0, 180, 16).Skip(1));
        arch.Add(new Vector2(-0.35f, 0));
        yield return new object[] { "bevelled arch", Shapes.Extrude(Curves.SplitSides(arch, 0.1f), 1.3f, 0.05f), 0.56 };
        // A reflection turns triangles inside out unless their winding is reversed as well, so
        // this row guards the sign of the volume. The expected value is π * 0.1² * 0.5.
        yield return new object[] { "mirrored tube", Shapes.Tube(new List<Vector3> { new(0.5f, 0, 0), new(1, 0, 0) }, 0.1f).Mirrored(0), 0.0157 };
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Shapes_are_closed_and_face_out(string what, MeshData m, double expectedVolume)
    {
        Assert.True(Closed(m), what + " has open edges");
        double v = Volume(m);
        Assert.True(v > 0, $"{what} faces inward (volume {v})");
        // Roughly the solid's true volume (tessellation and rounding make it a little smaller).
        Assert.InRange(v, expectedVolume * 0.8, expectedVolume * 1.15);
    }

    [Fact]
    public void A_cap_with_straight_runs_and_doubled_corners_is_covered_without_holes_or_folds()
    {
        // A unit square, each side cut in four, each corner given twice (as an inset outline makes them).
        var poly = new List<Vector2>();
        // Listed counter-clockwise, so correctly wound triangles have positive area below.
        var corners = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        for (int i = 0; i < 4; i++)
        {
            poly.Add(corners[i]);
            // At k = 0 this adds the corner a second time, giving five points a side and 20 in
            // all.
            for (int k = 0; k < 4; k++) poly.Add(Vector2.Lerp(corners[i], corners[(i + 1) % 4], k / 4f));
        }
        var t = Shapes.Triangulate(poly);
        // A polygon of n points splits into n - 2 triangles, here 18, including the ones without
        // area at the doubled corners.
        Assert.Equal(poly.Count - 2, t.Count / 3);
        double total = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            var a = poly[t[i]]; var b = poly[t[i + 1]]; var c = poly[t[i + 2]];
            // Signed area, negative for a triangle wound against the outline. The limit lies just
            // under zero because doubled and collinear points give triangles of no area.
            double area = ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;
            Assert.True(area > -1e-7, $"triangle {i / 3} is folded over ({area})");
            total += area;
        }
        // A missing triangle would bring the sum below the square's area of 1, and an overlapping
        // one would push it above.
        Assert.Equal(1.0, total, 5);
    }

    [Fact]
    public void Normals_are_smooth_on_curves_and_sharp_at_edges()
    {
        var cube = new MeshData();
        // A plain cube: every corner keeps its own face's normal.
        cube.Append(Shapes.Extrude(new List<Vector2> { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) }, 1));
        // The same setting of 50 must keep the cube's right angles sharp here and smooth the
        // sphere's shallow ones below.
        var cn = Normals.CornerNormals(cube, 50);
        var fn = Normals.FaceNormals(cube);
        // Corner normals come three to a triangle, so corner 7 belongs to triangle 2. A dot
        // product of 0.999 allows about 2.5 degrees.
        for (int c = 0; c < cn.Length; c++) Assert.True(Vector3.Dot(cn[c], fn[c / 3]) > 0.999f);

        var sphere = Shapes.Sphere(1, 10);
        var sn = Normals.CornerNormals(sphere, 50);
        for (int c = 0; c < sn.Length; c++)
        {
            // Smooth: the corner normal points along the position (the sphere's true normal), not the flat face.
            var p = Vector3.Normalize(sphere.Positions[sphere.Triangles[c]]);
            // 0.995 allows a little under 6 degrees between the computed normal and the true one.
            Assert.True(Vector3.Dot(sn[c], p) > 0.995f);
        }
    }

    [Theory]
    [InlineData(512)]
    [InlineData(1024)]
    public void Unwrapped_charts_are_even_apart_and_use_the_texture(int size)
    {
        // Three separate shapes, moved apart along Y, give the unwrapper both strongly curved and
        // flat surfaces to pack together.
        var m = MeshData.Merge(Shapes.Sphere(0.6f, 14), Shapes.Torus(0.7f, 0.2f, 48, 16).Translate(new Vector3(0, 1.2f, 0)),
            Shapes.RoundedBox(new Vector3(1, 0.3f, 0.6f), 0.1f).Translate(new Vector3(0, -1, 0)));
        var g = PartGeometry.Build(m, size);
        var mesh = g.Mesh;
        var atlas = UvUnwrapper.Unwrap(m, size);

        // Density: UV area over surface area is the same everywhere, up to the slant of a flat projection.
        float expected = atlas.TexelsPerUnit * atlas.TexelsPerUnit / (size * (float)size);
        for (int i = 0; i + 2 < m.Triangles.Count; i += 3)
        {
            var a = m.Positions[m.Triangles[i]]; var b = m.Positions[m.Triangles[i + 1]]; var c = m.Positions[m.Triangles[i + 2]];
            // Half the length of the cross product is the triangle's area in space; the same
            // formula in two dimensions gives its UV area below.
            float world = Vector3.Cross(b - a, c - a).Length() / 2;
            var ua = atlas.CornerUv[i]; var ub = atlas.CornerUv[i + 1]; var uc = atlas.CornerUv[i + 2];
            float uv = MathF.Abs((ub.X - ua.X) * (uc.Y - ua.Y) - (ub.Y - ua.Y) * (uc.X - ua.X)) / 2;
            // Slivers are left out: their ratio would be mostly rounding error, or a division by
            // zero.
            if (world < 1e-5f) continue;
            // Flattening onto a plane shrinks a triangle by the cosine of its slant, so the ratio
            // falls below 1. The lower limit of 0.55 matches a slant of about 57 degrees; the
            // upper one leaves room for rounding.
            Assert.InRange(uv / world / expected, 0.55f, 1.02f);
        }

        // Islands (with their seam padding) never touch another chart's.
        var owner = new int[size * size];
        for (int chart = 0; chart < atlas.ChartCount; chart++)
        {
            var tris = Enumerable.Range(0, m.TriangleCount).Where(t => atlas.TriangleChart[t] == chart).ToArray();
            var uv = tris.SelectMany(t => new[] { atlas.CornerUv[t * 3], atlas.CornerUv[t * 3 + 1], atlas.CornerUv[t * 3 + 2] }).ToArray();
            var idx = Enumerable.Range(0, uv.Length).ToArray();
            // Each chart gets a mask of its own, with every corner as a separate vertex, so a
            // claimed texel can be traced to one chart.
            var mask = IslandMask.Compute(new Vector3[uv.Length], uv, idx, size, size);
            for (int i = 0; i < mask.Length; i++)
            {
                if (!mask[i]) continue;
                Assert.True(owner[i] == 0, $"charts {owner[i] - 1} and {chart} share texel {i % size},{i / size}");
                // Stored as chart + 1, so that 0 can mean a free texel; the message above
                // subtracts it again.
                owner[i] = chart + 1;
            }
        }
        // The packing fills a fair share of the square.
        Assert.InRange(g.Islands.Count(b => b) / (float)(size * size), 0.35f, 0.95f);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.All(mesh.uv, u => Assert.True(u.X > 0 && u.X < 1 && u.Y > 0 && u.Y < 1));
    }

    [Fact]
    public void A_folded_surface_is_split_so_no_two_triangles_share_texels()
    {
        // A sheet that curls over itself: seen along its mean normal, the curl covers the flat part.
        var sheet = Shapes.Parametric(40, 6, (u, v) =>
        {
            // The angle runs to 1.6π, or 288 degrees, while the radius grows from 0.5 to 0.7, so
            // the sheet curls round without meeting itself.
            float a = u * MathF.PI * 1.6f;
            return new Vector3(MathF.Sin(a) * (0.5f + u * 0.2f), v * 0.8f, -MathF.Cos(a) * (0.5f + u * 0.2f));
        }, false, false);
        var atlas = UvUnwrapper.Unwrap(sheet, 512);
        int size = 512;
        var hits = new int[size * size];
        for (int t = 0; t < sheet.TriangleCount; t++)
        {
            // UVs are scaled to texels, so that whole numbers are texel borders and + 0.5 is a
            // texel's centre.
            var a = atlas.CornerUv[t * 3] * size; var b = atlas.CornerUv[t * 3 + 1] * size; var c = atlas.CornerUv[t * 3 + 2] * size;
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            for (int y = (int)MathF.Min(a.Y, MathF.Min(b.Y, c.Y)); y <= (int)MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) && y < size; y++)
                for (int x = (int)MathF.Min(a.X, MathF.Min(b.X, c.X)); x <= (int)MathF.Max(a.X, MathF.Max(b.X, c.X)) && x < size; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    // Barycentric weights of the texel centre. Dividing by the signed area makes
                    // them positive inside the triangle whichever way it is wound.
                    float w0 = ((b.X - q.X) * (c.Y - q.Y) - (b.Y - q.Y) * (c.X - q.X)) / area;
                    float w1 = ((c.X - q.X) * (a.Y - q.Y) - (c.Y - q.Y) * (a.X - q.X)) / area;
                    // The margin leaves out centres lying on an edge, which two neighbouring
                    // triangles would otherwise both count.
                    if (w0 > 1e-3f && w1 > 1e-3f && 1 - w0 - w1 > 1e-3f) hits[y * size + x]++;
                }
        }
        Assert.True(hits.Max() <= 1, "two triangles cover the same texel");
        // One flat chart could not hold the curl without overlap, so at least one split is
        // required.
        Assert.True(atlas.ChartCount >= 2);
    }
}
