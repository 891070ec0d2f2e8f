/*
 * Paints the same random sequence twice with one static switch of PaintRaster changed in between,
 * then compares the pictures byte for byte. PaintRandomly resets the runtime, builds the same
 * model and draws its values from the seed, so the switch is the only intended difference between
 * two runs. Dispose sets the switches again after a test, because they are static and would carry
 * over into the next one. The last test uses a nearly clear picture to see that its one spot is
 * still painted.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

/// <summary>
/// The eight-at-a-time shading and the shortcuts of the stamp must give exactly the bytes the
/// one-texel-at-a-time path gives.
/// </summary>
public class VectorPathTests : PaintTestBase
{
    public override void Dispose()
    {
        // Set to what the processor supports and not simply to true, since the wide path depends
        // on AVX2.
        PaintRaster.UseVectors = System.Runtime.Intrinsics.X86.Avx2.IsSupported;
        PaintRaster.SkipUnreached = true;
        base.Dispose();
    }

    /// <summary>A splash: opaque centre, soft rim, clear corners; coloured unless white.</summary>
    static Texture2D Splash(int n, bool white)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Takes the texel's centre into the range -1 to 1: with n = 64, x = 0 gives u =
                // -0.984.
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v), a = MathF.Atan2(v, u);
                // The rim lies at radius 0.7, give or take 0.15 in five lobes, and alpha climbs
                // from 0 to 1 within a sixth of a unit inside it. Near the centre the value is
                // above 3 and is clamped to 1; at a corner r is about 1.39, so it is negative and
                // becomes 0.
                float alpha = Math.Clamp((0.7f + 0.15f * MathF.Sin(a * 5) - r) * 6f, 0, 1);
                t.Pixels[y * n + x] = white
                    ? new Color32(255, 255, 255, (byte)(alpha * 255))
                    : new Color32((byte)(x * 255 / n), (byte)(y * 255 / n), 90, (byte)(alpha * 255));
            }
        // The pixels were written straight into the array, so the change is announced by hand.
        t.MarkDirty();
        return t;
    }

    /// <summary>Random stamps of every kind on a lathed sphere; returns the painted picture.</summary>
    Color32[] PaintRandomly(int seed, Texture picture, bool sphere)
    {
        // Clears away the model of the previous run, which would otherwise stand in the same place
        // and take stamps as well.
        Runtime.Reset();
        const int size = 256;
        var (_, pt) = Model(MeshShapes.Lathe(40, 24), size, new Color32(220, 220, 220, 255));
        var d = Decal(picture, Color.red, 0.2f, normalFront: 0.7f);
        var s = new GameObject("s").AddComponent<SpherePainter>();
        var bvh = MeshBvh.Get(pt.Mesh);
        var rng = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            // Shoots from 3 units out towards the centre, so the stamp lands on the surface with a
            // real point and normal.
            Assert.True(bvh.Raycast(dir * 3, -dir, 10, out var hit));
            var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble());
            // The decal branch draws three more numbers and the sphere branch one, so the
            // sequences part after the first stamp. Two runs compare only with the same seed and
            // the same kind.
            if (sphere)
            {
                s.Color = c;
                s.Radius = 0.05f + (float)rng.NextDouble() * 0.3f;
                s.Stamp(hit.point);
            }
            else
            {
                d.Color = c;
                d.Radius = 0.05f + (float)rng.NextDouble() * 0.4f;
                d.Angle = rng.Next(360);
                d.Stamp(hit.point, PaintMath.NormalToRotation(hit.normal, Vector3.UnitY), pressure: 0.5f + 0.5f * (float)rng.NextDouble());
            }
        }
        return Snapshot(pt);
    }

    [Theory]
    [InlineData("white", false)]
    [InlineData("coloured", false)]
    [InlineData("none", false)]
    [InlineData("none", true)]
    public void Eight_at_a_time_paints_the_same_bytes_as_one_at_a_time(string picture, bool sphere)
    {
        // A function and not a value, so each run gets a freshly built picture; "none" gives null,
        // a decal without a picture.
        Texture Picture() => picture switch { "white" => Splash(64, true), "coloured" => Splash(64, false), _ => null };
        PaintRaster.UseVectors = false;
        var one = PaintRandomly(5, Picture(), sphere);
        PaintRaster.UseVectors = System.Runtime.Intrinsics.X86.Avx2.IsSupported;
        var eight = PaintRandomly(5, Picture(), sphere);
        // Some texel must have left the starting grey, or two unpainted pictures would pass as
        // equal.
        Assert.Contains(one, p => p.r != 220 || p.g != 220 || p.b != 220);
        Assert.Equal(one, eight);
    }

    [Theory]
    [InlineData("white")]
    [InlineData("coloured")]
    [InlineData("none")]
    public void Skipping_triangles_the_picture_leaves_clear_changes_nothing(string picture)
    {
        Texture Picture() => picture switch { "white" => Splash(64, true), "coloured" => Splash(64, false), _ => null };
        PaintRaster.SkipUnreached = false;
        var all = PaintRandomly(9, Picture(), false);
        PaintRaster.SkipUnreached = true;
        var skipping = PaintRandomly(9, Picture(), false);
        Assert.Equal(all, skipping);
    }

    [Fact]
    public void A_picture_clear_but_for_a_small_spot_still_paints_the_spot()
    {
        // One opaque texel of a 64 x 64 picture, off centre: only the triangles under it get paint.
        var spot = new Texture2D(64, 64);
        spot.Fill(new Color32(255, 255, 255, 0));
        spot.Pixels[40 * 64 + 44] = new Color32(255, 255, 255, 255);
        spot.MarkDirty();
        var (_, pt) = Model(MeshShapes.Plane(16), 256);
        var before = Snapshot(pt);
        Decal(spot, Color.red, 0.4f).Stamp(Vector3.Zero, FacePlane);
        var changed = Changed(before, pt.Current.Pixels);
        Assert.NotEmpty(changed);
        // Far fewer texels than the whole square (0.8 of the plane's width, squared) are touched.
        Assert.True(changed.Count < 256 * 256 / 100, $"{changed.Count} texels changed");
    }
}
