/*
 * Tests the mesh and pixel preparation done on plain arrays before anything is uploaded: splitting
 * index lists, making and welding normals, and copying a rectangle of pixels. Each test builds a
 * small input whose right answer can be worked out by hand, so no window or GPU is needed.
 */
using System.Numerics;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

public sealed class MeshDataTests
{
    [Theory]
    [InlineData(300, 65535)]
    [InlineData(300, 1000)]
    [InlineData(5, 3)]
    public void Split_keeps_every_triangle_and_stays_under_the_vertex_limit(int quadsPerSide, int max)
    {
        // A grid with shared vertices, so pieces must repeat the vertices on their borders.
        int n = quadsPerSide + 1;
        var tris = new List<int>();
        for (int j = 0; j < quadsPerSide; j++)
            for (int i = 0; i < quadsPerSide; i++)
            {
                // With 5 quads a side n is 6, so the first quad has a = 0, b = 6, c = 7, d = 1 and
                // gives triangles 0,6,7 and 0,7,1.
                int a = j * n + i, b = a + n, c = b + 1, d = a + 1;
                tris.AddRange(new[] { a, b, c, a, c, d });
            }
        var pieces = MeshSplitter.Split(tris.ToArray(), n * n, max);
        var rebuilt = new List<int>();
        foreach (var p in pieces)
        {
            Assert.InRange(p.SourceVertex.Count, 1, max);
            Assert.Equal(p.SourceVertex.Count, p.SourceVertex.Distinct().Count());
            // Indices are local to a piece; SourceVertex turns them back into indices of the whole
            // mesh.
            foreach (var i in p.Indices) rebuilt.Add(p.SourceVertex[i]);
        }
        // Compares order as well as content, so pieces must follow the order of the input
        // triangles.
        Assert.Equal(tris, rebuilt);
        // A lower bound only, since border vertices are repeated. 301 x 301 = 90601 vertices need
        // at least 2 pieces at a limit of 65535.
        int expectMin = (int)Math.Ceiling(n * n / (double)max);
        Assert.True(pieces.Count >= expectMin);
    }

    [Fact]
    public void Split_skips_triangles_with_indices_outside_the_vertices()
    {
        // With 4 vertices the valid indices are 0 to 3, so 0,2,9 is dropped whole and the other
        // two triangles leave 6 indices.
        var pieces = MeshSplitter.Split(new[] { 0, 1, 2, 0, 2, 9, 1, 2, 3 }, 4);
        var p = Assert.Single(pieces);
        Assert.Equal(6, p.Indices.Count);
        Assert.Empty(MeshSplitter.Split(Array.Empty<int>(), 4));
    }

    [Fact]
    public void Missing_normals_are_made_from_clockwise_front_faces()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // For triangle 0,1,2 the cross product (0,1,0) x (1,1,0) is (0,0,-1), hence minus Z.
        foreach (var n in MeshData.NormalsOf(m)) Assert.Equal(-Vector3.UnitZ, n);
        var given = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        m.normals = given;
        // Normals the mesh already has come back as the same array, neither recomputed nor copied.
        Assert.Same(given, MeshData.NormalsOf(m));
    }

    [Fact]
    public void Welded_normals_average_over_a_shared_corner_and_leave_lone_vertices_alone()
    {
        var corner = new Vector3(1, 1, 1);
        // The second vertex is off by a millionth, so welding has to match positions within a
        // tolerance and not by exact equality.
        var v = new[] { corner, corner + new Vector3(1e-6f, 0, 0), corner, new Vector3(5, 5, 5) };
        var n = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY };
        var w = MeshData.WeldedNormals(v, n);
        var expect = Vector3.Normalize(Vector3.One);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(expect, w[i]) < 1e-5f, $"vertex {i}: {w[i]}");
        Assert.Equal(Vector3.UnitY, w[3]);
    }

    [Fact]
    public void Copy_rect_packs_rows_tightly()
    {
        var src = new Color32[8 * 4];
        // Red holds the column and green the row, so every copied pixel tells where it came from.
        for (int i = 0; i < src.Length; i++) src[i] = new Color32((byte)(i % 8), (byte)(i / 8), 0, 255);
        var dst = new Color32[6];
        // Starts at source index 1 * 8 + 5 = 13 and writes 3 x 2 pixels without gaps, which fills
        // dst exactly.
        MeshData.CopyRect(src, 8, new RectInt(5, 1, 3, 2), dst);
        Assert.Equal(new[] { (5, 1), (6, 1), (7, 1), (5, 2), (6, 2), (7, 2) }, dst.Select(c => ((int)c.r, (int)c.g)));
    }
}
