/*
 * Checks the mesh index and the painting maths against brute-force or hand-worked answers. Two
 * comparisons run random rays and spheres over a lathe, a cube and a plane, test the triangles one
 * after another, and require the index to agree. The other tests pin segment length and facing,
 * the rebuild after a vertex change, the link between sub-meshes and triangle ranges, the rotation
 * made from a normal, and the stretch of a matrix. The random draws use fixed seeds, so a failure
 * repeats on the next run.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class GeometryTests : PaintTestBase
{
    /// <summary>
    /// Draws a point in the cube from -1 to 1 and scales it to length one, so directions lean
    /// towards the cube's corners. The small offset keeps a draw at the exact centre from being
    /// normalised, which would give NaN.
    /// </summary>
    static Vector3 RandomUnit(Random rng) =>
        Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1) + new Vector3(1e-4f));

    /// <summary>
    /// Triangle t owns three consecutive indices from 3 * t on: t = 2 reads entries 6, 7 and 8.
    /// </summary>
    static (Vector3 a, Vector3 b, Vector3 c) Corners(Mesh m, int[] tris, int t) =>
        (m.vertices[tris[3 * t]], m.vertices[tris[3 * t + 1]], m.vertices[tris[3 * t + 2]]);

    public static TheoryData<string> Shapes() => new() { "lathe", "cube", "plane" };

    static Mesh Shape(string name) => name switch
    {
        "lathe" => MeshShapes.Lathe(40, 20, t => (0.3f + 0.2f * MathF.Sin(t * 9f), t * 2 - 1)),
        "cube" => MeshShapes.Cube(5),
        _ => MeshShapes.Plane(6),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_hits_match_testing_every_triangle(string shape)
    {
        var mesh = Shape(shape);
        var bvh = MeshBvh.Get(mesh);
        var tris = mesh.triangles;
        var rng = new Random(3);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Rays start 3 units out and aim at a point 0.4 from the centre. Some may miss, and a
            // miss is compared just as a hit is.
            var origin = RandomUnit(rng) * 3f;
            var target = RandomUnit(rng) * 0.4f;
            var dir = Vector3.Normalize(target - origin);
            bool backFaces = i % 2 == 0;
            // The reference answer is the nearest hit over the whole triangle list; bestT stays -1
            // when nothing is hit.
            float best = float.MaxValue; int bestT = -1;
            for (int t = 0; t < tris.Length / 3; t++)
            {
                var (a, b, c) = Corners(mesh, tris, t);
                if (MeshBvh.RayTriangle(origin, dir, a, b - a, c - a, backFaces, out float d, out _, out _) && d < best) { best = d; bestT = t; }
            }
            bool got = bvh.Raycast(origin, dir, 100f, out var hit, backFaces);
            Assert.Equal(bestT >= 0, got);
            if (!got) continue;
            hits++;
            // Distances are compared rather than triangle numbers, because a ray through a shared
            // edge can meet two triangles equally far away and either is a right answer.
            Assert.True(MathF.Abs(best - hit.distance) < 1e-4f);
            var (ha, hb, hc) = Corners(mesh, tris, hit.triangleIndex);
            // The weights follow index order: X belongs to the first corner, Y to the second, Z to
            // the third.
            var rebuilt = ha * hit.barycentric.X + hb * hit.barycentric.Y + hc * hit.barycentric.Z;
            Assert.True(Vector3.Distance(rebuilt, hit.point) < 1e-4f);
            Assert.True(Vector3.Distance(origin + dir * hit.distance, hit.point) < 1e-4f);
            Assert.Equal(1f, hit.normal.Length(), 3);
            if (!backFaces) Assert.True(Vector3.Dot(hit.faceNormal, dir) < 0);
        }
        // Without this, a run in which nearly all rays miss would pass while checking almost
        // nothing.
        Assert.True(hits > 50);
    }

    [Fact]
    public void A_segment_stops_at_its_end()
    {
        var bvh = MeshBvh.Get(MeshShapes.Plane());
        // The plane lies at z = 0, so a segment ending at -0.01 falls short and one ending at 0.01
        // crosses it after exactly one unit.
        Assert.False(bvh.Linecast(new Vector3(0, 0, -1), new Vector3(0, 0, -0.01f), out _));
        Assert.True(bvh.Linecast(new Vector3(0, 0, -1), new Vector3(0, 0, 0.01f), out var hit));
        Assert.Equal(1f, hit.distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.faceNormal);
        // From behind, the plane is only hit when back faces count.
        Assert.False(bvh.Linecast(new Vector3(0, 0, 1), new Vector3(0, 0, -1), out _));
        Assert.True(bvh.Linecast(new Vector3(0, 0, 1), new Vector3(0, 0, -1), out _, backFaces: true));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sphere_overlap_finds_exactly_the_triangles_within_reach(string shape)
    {
        var mesh = Shape(shape);
        var bvh = MeshBvh.Get(mesh);
        var tris = mesh.triangles;
        var rng = new Random(11);
        var buffer = new int[4]; // small on purpose: it must grow
        for (int i = 0; i < 100; i++)
        {
            var c = RandomUnit(rng) * (float)rng.NextDouble();
            float r = (float)rng.NextDouble() * 0.5f;
            var expected = new HashSet<int>();
            for (int t = 0; t < tris.Length / 3; t++)
            {
                var (a, b, cc) = Corners(mesh, tris, t);
                // The nearest point may lie inside the face, on an edge or at a corner; a triangle
                // that just touches the sphere counts.
                if (Vector3.Distance(MeshBvh.ClosestPointOnTriangle(c, a, b, cc), c) <= r) expected.Add(t);
            }
            int n = bvh.OverlapSphere(c, r, ref buffer);
            // The order of the results is left open, so both sides are sorted, and only the first
            // n entries of the buffer are valid. A triangle reported twice would fail, since the
            // expected side is a set.
            Assert.Equal(expected.OrderBy(x => x), buffer.Take(n).OrderBy(x => x));
            Assert.Equal(expected.Count > 0, bvh.AnyInSphere(c, r));
        }
    }

    [Fact]
    public void The_index_is_kept_per_mesh_and_rebuilt_when_the_mesh_changes()
    {
        var mesh = MeshShapes.Plane();
        var a = MeshBvh.Get(mesh);
        Assert.Same(a, MeshBvh.Get(mesh));
        // Assigning vertices has to make the kept index stale. The plane also moves to z = 1, so
        // the ray from z = -1 must now travel 2 instead of 1.
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0, 0, 1)).ToArray();
        var b = MeshBvh.Get(mesh);
        Assert.NotSame(a, b);
        Assert.True(b.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 10, out var hit));
        Assert.Equal(2f, hit.distance, 4);
    }

    [Fact]
    public void Sub_meshes_map_to_triangle_ranges()
    {
        var mesh = MeshShapes.Plane(2); // 8 triangles
        var all = mesh.triangles;
        mesh.subMeshCount = 2;
        // Twelve indices are four triangles: 0 to 3 go to sub-mesh 0 and 4 to 7 to sub-mesh 1.
        // Hence the range (4, 4) and the border between triangles 3 and 4.
        mesh.SetTriangles(all.Take(12).ToArray(), 0);
        mesh.SetTriangles(all.Skip(12).ToArray(), 1);
        var bvh = MeshBvh.Get(mesh);
        bvh.SubMeshRange(1, out int first, out int count);
        Assert.Equal((4, 4), (first, count));
        Assert.Equal(0, bvh.SubMeshOf(3));
        Assert.Equal(1, bvh.SubMeshOf(4));
    }

    [Fact]
    public void Only_the_slots_sub_mesh_is_painted()
    {
        var mesh = MeshShapes.Plane(2);
        var all = mesh.triangles;
        mesh.subMeshCount = 2;
        // Lower half of the plane in slot 0, upper half in slot 1.
        mesh.SetTriangles(all.Take(12).ToArray(), 0);
        mesh.SetTriangles(all.Skip(12).ToArray(), 1);
        var go = new GameObject("m");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material { mainTexture = Solid(32, Base) }, new Material { mainTexture = Solid(32, Base) } };
        var pt = go.AddComponent<PaintableTexture>();
        pt.Slot = 1;
        // The component was added before its slot was chosen, so the refresh has to follow the
        // choice and come before the snapshot.
        pt.RefreshMaterial();
        var before = Snapshot(pt);
        Decal(null, Color.red, 0.6f).Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        var changed = Changed(before, pt.Current.Pixels);
        Assert.NotEmpty(changed);
        // The decal sits in the middle and reaches into both halves, so a stamp that ignored the
        // slot would change low rows too. i / 32 is the row; the upper half starts at row 16, and
        // two rows below it are tolerated.
        Assert.All(changed, i => Assert.True(i / 32 >= 16 - 2));
    }

    [Fact]
    public void Normal_to_rotation_looks_into_the_surface_with_the_cameras_up()
    {
        var n = Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f));
        var q = PaintMath.NormalToRotation(n);
        Assert.True(Vector3.Distance(-n, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        // Without a camera, up leans to world up.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.9f);

        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.rotation = Rotations.Euler(0, 0, 90); // camera up is world -X
        Assert.Same(cam.GetComponent<Camera>(), PaintMath.GetCamera());
        // With no up vector given, the camera decides the roll: forward still points into the
        // surface, while up follows the camera, here sideways.
        var q2 = PaintMath.NormalToRotation(-Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q2)) < 1e-5f);
        Assert.True(Vector3.Distance(cam.transform.up, Vector3.Transform(Vector3.UnitY, q2)) < 1e-5f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 4f, 0.25f)]
    public void Max_scale_is_the_largest_stretch(float sx, float sy, float sz)
    {
        // Rotation and translation leave lengths alone, so the largest absolute scale is the
        // answer: (-1, 4, 0.25) gives 4. Only sx is given a negative value, so only sx needs its
        // absolute value taken here.
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(30, 40, 50)) * Matrix4x4.CreateTranslation(5, 6, 7);
        Assert.Equal(MathF.Max(MathF.Abs(sx), MathF.Max(sy, sz)), PaintMath.MaxScale(m), 3);
    }
}
