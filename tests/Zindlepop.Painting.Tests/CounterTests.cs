/*
 * Pins down which pixels count as painted and checks that a counter bound to a texture keeps the
 * right total. The first tests call PixelCount on plain arrays; the later ones bind a
 * PaintedPixelCounter with Count and then stamp, preview or undo on the model. Once bound, the
 * counter follows stamps and undos without another Count call. ReferenceCount from the base class,
 * a slow and simple recount, supplies the expected totals for the random cases.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class CounterTests : PaintTestBase
{
    [Theory]
    [InlineData(0, 0, 0, 255, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(220, 220, 220, 255, false)]
    [InlineData(220, 220, 220, 7, false)]      // alpha does not matter
    [InlineData(220, 220, 221, 255, true)]
    [InlineData(1, 0, 0, 255, true)]
    [InlineData(0, 0, 1, 0, true)]
    [InlineData(255, 255, 255, 255, true)]
    public void Black_and_light_grey_are_unpainted_whatever_the_alpha(byte r, byte g, byte b, byte a, bool painted)
    {
        Assert.Equal(painted, PixelCount.IsPainted(new Color32(r, g, b, a)));
        // The vectorised run agrees, at every position of a run longer than one vector.
        for (int at = 0; at < 19; at++)
        {
            var run = new uint[19];
            // Red goes in the lowest byte and alpha in the highest, so (0, 0, 1, 0) becomes
            // 0x00010000. The other 18 entries stay zero, which is black and unpainted. A length
            // of 19 leaves three entries over for vectors of 4, 8 or 16, so the remainder is
            // tested too.
            run[at] = (uint)(r | g << 8 | b << 16 | a << 24);
            Assert.Equal(painted ? 1 : 0, PixelCount.CountPainted(run));
        }
    }

    [Theory]
    [InlineData(8, 8, 0)]
    [InlineData(8, 8, 1)]
    [InlineData(7, 5, 1)]  // odd sizes repeat the last row and column
    [InlineData(64, 64, 3)]
    [InlineData(50, 33, 2)]
    [InlineData(64, 64, 7)] // halved past a single pixel
    public void Full_count_halves_n_times_and_scales_by_two_to_the_n(int w, int h, int steps)
    {
        // The seed comes from the case's own numbers, so a failing case repeats with the same
        // pixels.
        var rng = new Random(w * 100 + h + steps);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            // Mixes the two unpainted colours with random ones and with near-black, whose blue of
            // 0 or 1 tests the rounding of averages close to zero.
            int k = rng.Next(4);
            px[i] = k switch
            {
                0 => new Color32(0, 0, 0, 255),
                1 => new Color32(220, 220, 220, 255),
                2 => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255),
                _ => new Color32(0, 0, (byte)rng.Next(2), 255),
            };
        }
        // CountAll returns the count in the halved picture, while ReferenceCount has already
        // scaled its result, hence the shift on one side. In the 64 x 64 case with 7 steps, one
        // pixel is left after six halvings, so the total is either 0 or 128.
        Assert.Equal(ReferenceCount(px, w, h, steps), PixelCount.CountAll(px, w, h, steps) << steps);
    }

    [Fact]
    public void Halving_can_hide_a_lone_dot_or_make_one()
    {
        // One grey-ish dot among black: (4, 4, 4) averages to (1, 1, 1) with black, still painted;
        // (1, 0, 0) averages to (0, 0, 0) and vanishes.
        var px = new Color32[4];
        px[0] = new Color32(4, 4, 4, 255);
        // The four pixels shrink to one painted pixel, which scales to 2 although a single pixel
        // was painted.
        Assert.Equal(2, PixelCount.CountAll(px, 2, 2, 1) << 1);
        px[0] = new Color32(1, 0, 0, 255);
        Assert.Equal(0, PixelCount.CountAll(px, 2, 2, 1));
        Assert.Equal(1, PixelCount.CountAll(px, 2, 2, 0));
    }

    [Fact]
    public void Counting_binds_a_counter_without_texture_and_ignores_other_textures()
    {
        var (_, a) = Model(MeshShapes.Plane(), 32, new Color32(0, 0, 0, 255));
        // (5, 5, 5) is a painted colour, so counting this texture by mistake would give 1024
        // instead of 0.
        var (go2, b) = Model(MeshShapes.Plane(), 32, new Color32(5, 5, 5, 255));
        go2.transform.position = new Vector3(10, 0, 0);
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.Count(a);
        Assert.Same(a, counter.PaintableTexture);
        Assert.Equal(0, counter.Current);
        counter.Count(b);
        Assert.Same(a, counter.PaintableTexture);
        Assert.Equal(0, counter.Current);
        counter.Count(a, preview: true);
        Assert.Equal(0, counter.Current);
    }

    [Fact]
    public void Stamps_and_undos_recount_and_the_maximum_never_drops()
    {
        var (_, pt) = Model(MeshShapes.Plane(), 64, new Color32(0, 0, 0, 255));
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.Count(pt);
        var d = Decal(null, Color.red, 0.2f);
        // A state is stored before each stamp, so each Undo below takes back exactly one stamp.
        pt.StoreState();
        d.Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        int afterOne = counter.Current;
        Assert.True(afterOne > 0);
        Assert.Equal(afterOne, counter.Maximum);
        pt.StoreState();
        d.Stamp(new Vector3(0.3f, 0.3f, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        int afterTwo = counter.Current;
        Assert.True(afterTwo > afterOne);
        pt.Undo();
        Assert.Equal(afterOne, counter.Current);
        Assert.Equal(afterTwo, counter.Maximum);
        pt.Undo();
        Assert.Equal(0, counter.Current);
        Assert.Equal(afterTwo, counter.Maximum);
        // The game may set both values itself.
        counter.Maximum = 3;
        // The stamps are undone and Current is 0, so this count has no reason to raise Maximum
        // above the 3 just set.
        counter.Count(pt);
        Assert.Equal(3, counter.Maximum);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void Kept_count_equals_a_full_recount_after_random_stamps_undos_and_previews(int steps)
    {
        const int size = 128;
        var (_, pt) = Model(MeshShapes.Lathe(24, 12), size, new Color32(220, 220, 220, 255));
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.DownsampleSteps = steps;
        counter.Count(pt);
        var d = Decal(null, Color.red, 0.1f);
        var s = new GameObject("s").AddComponent<SpherePainter>();
        var rng = new Random(77 + steps);
        var bvh = MeshBvh.Get(pt.Mesh);
        for (int i = 0; i < 150; i++)
        {
            // Out of ten values, 0 stores, 1 undoes, 2 stamps a sphere, 3 previews a decal and the
            // other six stamp a decal.
            int op = rng.Next(10);
            if (op == 0) pt.StoreState();
            else if (op == 1) pt.Undo();
            else
            {
                // A point on the sphere, from a ray towards its centre.
                var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                Assert.True(bvh.Raycast(dir * 3, -dir, 10, out var hit));
                // Black and the 220 grey are unpainted colours, so stamps can lower the count as
                // well as raise it; the last colour is half transparent and produces blended
                // values.
                var colours = new[] { Color.black, new Color(220 / 255f, 220 / 255f, 220 / 255f), Color.red, new Color(0.3f, 0.9f, 0.1f, 0.5f) };
                var c = colours[rng.Next(colours.Length)];
                if (op == 2) { s.Color = c; s.Radius = 0.05f + (float)rng.NextDouble() * 0.2f; s.Stamp(hit.point); }
                else
                {
                    d.Color = c;
                    d.Radius = 0.05f + (float)rng.NextDouble() * 0.3f;
                    d.Angle = rng.Next(360);
                    d.Stamp(hit.point, PaintMath.NormalToRotation(hit.normal, Vector3.UnitY), preview: op == 3);
                }
            }
            // Previews are not counted, so the comparison is skipped right after one. The next
            // step of another kind must agree again, which shows that a preview leaves no lasting
            // error in the total.
            if (op != 3) Assert.Equal(ReferenceCount(pt.Current.Pixels, size, size, steps), counter.Current);
        }
        // The loop may end on a preview, so an explicit count comes before the final comparison.
        counter.Count(pt);
        Assert.Equal(ReferenceCount(pt.Current.Pixels, size, size, steps), counter.Current);
        Assert.Equal(counter.FullRecount(), counter.Current);
    }

    [Fact]
    public void A_preview_is_not_counted()
    {
        var (_, pt) = Model(MeshShapes.Plane(), 64, new Color32(0, 0, 0, 255));
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.Count(pt);
        Decal(null, Color.red, 0.2f).Stamp(Vector3.Zero, PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY), preview: true);
        Assert.Equal(0, counter.Current);
        // A fresh Count after the preview must also give 0, so the previewed pixels may not leak
        // in through a recount either.
        counter.Count(pt);
        Assert.Equal(0, counter.Current);
        Assert.Equal(0, counter.Maximum);
    }

    [Fact]
    public void Pixels_changed_behind_the_counters_back_are_picked_up_by_the_next_count()
    {
        var (_, pt) = Model(MeshShapes.Plane(), 32, new Color32(0, 0, 0, 255));
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.Count(pt);
        // Written straight into the texture, without a stamp or undo. The expected 1 also relies
        // on no halving by default: one step would average the red to 64 and report 2.
        pt.Current.SetPixel(3, 3, Color.red);
        counter.Count(pt);
        Assert.Equal(1, counter.Current);
    }
}
