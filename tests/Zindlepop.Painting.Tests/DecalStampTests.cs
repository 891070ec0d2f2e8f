/*
 * Stamps decals on a textured plane or cube and compares the texels that changed with a set worked
 * out from geometry. Most tests build a model, take a Snapshot, stamp, and then pass the old and
 * new pixels to Changed; the snapshot has to come before the stamp. An untransformed plane is
 * centred on the origin with side 1, so a point (x, y) on it lies at u = x + 0.5, v = y + 0.5. The
 * cube tests instead look up each face's cell in the atlas, where neighbouring cells must stay
 * clean apart from a little padding.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class DecalStampTests : PaintTestBase
{
    const int Size = 64;
    /// <summary>
    /// With a full-alpha white picture the paint colour replaces the texel outright, so exact
    /// colours can be compared.
    /// </summary>
    static readonly Color32 Opaque = new(255, 255, 255, 255);

    [Theory]
    [InlineData(0f, 0f, 0.25f)]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(0.2f, -0.1f, 0.15f)]
    [InlineData(-0.4f, 0.4f, 0.2f)] // square runs off the plane's corner
    public void Square_decal_covers_the_texels_under_it_on_a_plane(float x, float y, float r)
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        Decal(Solid(8, Opaque), Color.red, r).Stamp(new Vector3(x, y, 0), FacePlane);

        // The radius is half the square's side. At the centre with r = 0.25, u runs from 0.25 to
        // 0.75, which is texels 16 to 47, or 32 across. In the corner case the square is cut at
        // the border and 19 x 19 texels remain.
        var expected = Texels(Size, (u, v) => MathF.Abs(u - 0.5f - x) <= r && MathF.Abs(v - 0.5f - y) <= r);
        // Sets have no dependable order, so both are sorted before being compared as sequences.
        Assert.Equal(expected.OrderBy(i => i), Changed(before, pt.Current.Pixels).OrderBy(i => i));
        foreach (int i in expected) Assert.Equal(new Color32(255, 0, 0, 255), pt.Current.Pixels[i]);
    }

    [Fact]
    public void Without_a_picture_the_splash_is_round()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        Decal(null, Color.green, 0.3f).Stamp(Vector3.Zero, FacePlane);
        // 0.09 is the radius 0.3 squared, so the test is a plain distance check from the centre.
        var expected = Texels(Size, (u, v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) <= 0.09f);
        Assert.Equal(expected.OrderBy(i => i), Changed(before, pt.Current.Pixels).OrderBy(i => i));
    }

    /// <summary>A picture whose left half (u &lt; 0.5) is opaque and right half clear.</summary>
    static Texture2D LeftHalf()
    {
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.Pixels[y * 16 + x] = x < 8 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        // The pixels were written directly into the array, so the texture has to be told that they
        // changed.
        t.MarkDirty();
        return t;
    }

    [Theory]
    [InlineData(0f, "left")]
    [InlineData(90f, "bottom")]   // counter-clockwise as the viewer sees it: left goes down
    [InlineData(180f, "right")]
    [InlineData(-90f, "top")]
    public void The_angle_turns_the_decal_in_its_plane(float angle, string side)
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        Decal(LeftHalf(), Color.white, 0.25f, angle).Stamp(Vector3.Zero, FacePlane);
        var changed = Changed(before, pt.Current.Pixels);
        Assert.NotEmpty(changed);
        // Keep away from the soft middle line of the bilinear sample.
        Func<float, float, bool> clearlyInside = side switch
        {
            "left" => (u, v) => u < 0.45f,
            "right" => (u, v) => u > 0.55f,
            "bottom" => (u, v) => v < 0.45f,
            _ => (u, v) => v > 0.55f,
        };
        Func<float, float, bool> clearlyOutside = side switch
        {
            "left" => (u, v) => u > 0.55f,
            "right" => (u, v) => u < 0.45f,
            "bottom" => (u, v) => v > 0.55f,
            _ => (u, v) => v < 0.45f,
        };
        // Only texels under the stamped square are judged; beyond it both halves are unchanged and
        // would say nothing about the angle.
        var square = Texels(Size, (u, v) => MathF.Abs(u - 0.5f) <= 0.25f && MathF.Abs(v - 0.5f) <= 0.25f);
        foreach (int i in square)
        {
            // Turns an index back into the texel's centre: 2080 is column 32, row 32, giving u = v
            // = 0.508.
            float u = (i % Size + 0.5f) / Size, v = (i / Size + 0.5f) / Size;
            if (clearlyInside(u, v)) Assert.Contains(i, changed);
            if (clearlyOutside(u, v)) Assert.DoesNotContain(i, changed);
        }
    }

    [Theory]
    // tilt of the plane away from the stamp, normal-front factor, expected: 2 full, 1 weaker, 0 none
    [InlineData(30f, 1f, 2)]
    [InlineData(60f, 1f, 1)]
    [InlineData(60f, 0.6f, 0)]
    [InlineData(40f, 0.6f, 1)]
    [InlineData(91f, 1f, 0)]  // turned past the side: facing away
    public void Surfaces_turning_away_are_weakened_or_rejected_by_the_normal_front_factor(float tilt, float normalFront, int expected)
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        // The turn is about the vertical axis through the origin, so the plane's centre stays at
        // the stamp's position at any tilt.
        go.transform.rotation = Rotations.Euler(0, tilt, 0);
        var before = Snapshot(pt);
        // The stamp faces along world +Z whatever the surface does.
        Decal(Solid(8, Opaque), Color.red, 0.2f, 0, normalFront).Stamp(Vector3.Zero, Quaternion.Identity);
        // Index 32 * 64 + 32 = 2080, the texel just beside the plane's centre.
        var centre = pt.Current.Pixels[(Size / 2) * Size + Size / 2];
        switch (expected)
        {
            case 2: Assert.Equal(new Color32(255, 0, 0, 255), centre); break;
            case 1:
                Assert.NotEqual(before[(Size / 2) * Size + Size / 2], centre);
                // Red must lie strictly between the untouched 10 and the full 255, which proves a
                // partial blend without fixing its strength.
                Assert.InRange(centre.r, Base.r + 1, 254);
                break;
            default: Assert.Empty(Changed(before, pt.Current.Pixels)); break;
        }
    }

    [Fact]
    public void Weakening_grows_with_the_turn()
    {
        // Red rises from 10 towards 255 with the strength of the paint, so a lower value means
        // more weakening. Each call uses a new model and destroys it afterwards, so paint from one
        // tilt cannot build up into the next reading.
        byte RedAt(float tilt)
        {
            var (go, pt) = Model(MeshShapes.Plane(), Size);
            go.transform.rotation = Rotations.Euler(0, tilt, 0);
            Decal(Solid(8, Opaque), Color.red, 0.2f).Stamp(Vector3.Zero, Quaternion.Identity);
            byte r = pt.Current.Pixels[(Size / 2) * Size + Size / 2].r;
            EngineObject.Destroy(go);
            return r;
        }
        Assert.True(RedAt(50) > RedAt(65));
        Assert.True(RedAt(65) > RedAt(80));
    }

    [Theory]
    // paint rgba, picture rgba, texel before
    [InlineData(255, 0, 0, 255, 255, 255, 255, 128, 0, 0, 255, 255)]
    [InlineData(255, 255, 255, 128, 255, 255, 255, 255, 0, 0, 0, 255)]
    [InlineData(0, 255, 0, 255, 128, 128, 128, 255, 200, 40, 40, 255)]
    [InlineData(255, 128, 0, 255, 255, 255, 255, 64, 20, 20, 200, 100)]
    [InlineData(255, 0, 0, 255, 255, 255, 255, 0, 20, 20, 200, 255)]
    public void Colour_times_picture_is_blended_by_its_alpha(int cr, int cg, int cb, int ca, int tr, int tg, int tb, int ta,
        int dr, int dg, int db, int da)
    {
        var dst = new Color32((byte)dr, (byte)dg, (byte)db, (byte)da);
        var (_, pt) = Model(MeshShapes.Plane(), Size, dst);
        var paint = new Color(cr / 255f, cg / 255f, cb / 255f, ca / 255f);
        Decal(Solid(4, new Color32((byte)tr, (byte)tg, (byte)tb, (byte)ta)), paint, 0.25f).Stamp(Vector3.Zero, FacePlane);

        // The two alphas multiply into the blend weight. In the first row that is 128 / 255 =
        // 0.502, so red over blue gives about 128 red and 127 blue. In the last row it is 0 and
        // the texel keeps its colour.
        float a = ca / 255f * (ta / 255f);
        int Ch(int c, int t, int d) => (int)MathF.Round(c / 255f * (t / 255f) * 255f * a + d * (1 - a));
        // Alpha is blended towards 255 rather than towards the paint's own alpha: in the fourth
        // row the weight is 0.251 and 100 rises to about 139.
        var expected = new[] { Ch(cr, tr, dr), Ch(cg, tg, dg), Ch(cb, tb, db), (int)MathF.Round(255 * a + da * (1 - a)) };
        var got = pt.Current.Pixels[(Size / 2) * Size + Size / 2];
        var actual = new[] { (int)got.r, got.g, got.b, got.a };
        // One level of slack allows for a different order of rounding in the painter.
        for (int k = 0; k < 4; k++) Assert.InRange(actual[k], expected[k] - 1, expected[k] + 1);
    }

    [Fact]
    public void Pressure_scales_the_alpha()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size, new Color32(0, 0, 0, 255));
        // White over black at half pressure is 127.5, so either neighbouring value is accepted.
        Decal(Solid(4, Opaque), Color.white, 0.25f).Stamp(Vector3.Zero, FacePlane, false, 0.5f);
        Assert.InRange((int)pt.Current.Pixels[(Size / 2) * Size + Size / 2].r, 127, 128);
    }

    [Fact]
    public void Objects_off_the_painters_layers_are_left_alone()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        go.layer = 3;
        var before = Snapshot(pt);
        var d = Decal(Solid(4, Opaque), Color.red, 0.25f);
        // The mask has every bit set except 3, the model's layer; the second stamp uses only that
        // bit. Position and rotation are the same both times, so the mask alone decides.
        d.Layers = ~(1 << 3);
        d.Stamp(Vector3.Zero, FacePlane);
        Assert.Empty(Changed(before, pt.Current.Pixels));
        d.Layers = 1 << 3;
        d.Stamp(Vector3.Zero, FacePlane);
        Assert.NotEmpty(Changed(before, pt.Current.Pixels));
    }

    [Fact]
    public void A_moved_scaled_turned_model_is_painted_where_the_stamp_lands()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        go.transform.position = new Vector3(3, 1, 2);
        go.transform.localScale = new Vector3(2, 2, 2);
        go.transform.rotation = Rotations.Euler(0, 0, 90); // plane's +X now points up
        var before = Snapshot(pt);
        // World (3, 1.4, 2) is local (0.2, 0, 0): u = 0.7, v = 0.5. World radius 0.2 is 0.1 in UV.
        var rot = PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitX * -1);
        // After the quarter turn the plane's local +Y points along world -X. Using that as the
        // decal's up keeps the square's sides parallel to u and v, as the expected set assumes.
        Decal(Solid(4, Opaque), Color.red, 0.2f).Stamp(new Vector3(3, 1.4f, 2), rot);
        var expected = Texels(Size, (u, v) => MathF.Abs(u - 0.7f) <= 0.1f && MathF.Abs(v - 0.5f) <= 0.1f);
        Assert.Equal(expected.OrderBy(i => i), Changed(before, pt.Current.Pixels).OrderBy(i => i));
    }

    [Fact]
    public void Far_away_model_is_not_painted()
    {
        var (go, pt) = Model(MeshShapes.Plane(), Size);
        // The plane now spans x from 4.5 to 5.5, far outside a radius of 0.3 round the origin.
        go.transform.position = new Vector3(5, 0, 0);
        var before = Snapshot(pt);
        Decal(Solid(4, Opaque), Color.red, 0.3f).Stamp(Vector3.Zero, FacePlane);
        Assert.Empty(Changed(before, pt.Current.Pixels));
    }

    [Fact]
    public void Depth_is_bounded_by_the_radius()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var before = Snapshot(pt);
        var d = Decal(Solid(4, Opaque), Color.red, 0.2f);
        // The stamp floats in front of the plane: 0.21 away is just beyond the radius of 0.2, and
        // 0.19 below is just within it.
        d.Stamp(new Vector3(0, 0, -0.21f), FacePlane);
        Assert.Empty(Changed(before, pt.Current.Pixels));
        d.Stamp(new Vector3(0, 0, -0.19f), FacePlane);
        Assert.NotEmpty(Changed(before, pt.Current.Pixels));
    }

    // ---- cube: islands in an atlas, faces turned away ----

    const float Margin = 0.1f;
    /// <summary>Texels of padding round each island.</summary>
    const int Padding = 2;

    /// <summary>
    /// Gives the texels whose centres lie in the face's atlas cell. The growth is in texels and is
    /// divided by the picture size to widen the cell in UV on all four sides.
    /// </summary>
    static HashSet<int> Island(int face, int size, float grow = 0)
    {
        var o = MeshShapes.CubeFaceCell(face, Margin, out var s);
        float gx = grow / size, gy = grow / size;
        return Texels(size, (u, v) => u >= o.X - gx && u <= o.X + s.X + gx && v >= o.Y - gy && v <= o.Y + s.Y + gy);
    }

    [Fact]
    public void On_a_cube_only_the_facing_side_is_painted_even_when_the_decal_reaches_round_it()
    {
        const int size = 96;
        var (_, pt) = Model(MeshShapes.Cube(), size);
        var before = Snapshot(pt);
        // Radius 1.2 reaches every face, the back one included.
        Decal(Solid(4, Opaque), Color.red, 1.2f).Stamp(new Vector3(0, 0, -0.5f), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        var changed = Changed(before, pt.Current.Pixels);
        var front = Island(0, size);
        // The changed set must contain the whole front island, and by the next line must stay
        // within the padding plus one texel of tolerance.
        Assert.Superset(front, changed);
        Assert.Subset(Island(0, size, Padding + 1), changed);
        // Face 0 is the front, so the loop takes the other five; none may have a changed texel
        // even though the radius reaches them.
        for (int f = 1; f < 6; f++) Assert.Empty(changed.Intersect(Island(f, size)));
    }

    [Fact]
    public void Island_edges_get_a_few_texels_of_padding_and_no_more()
    {
        const int size = 96;
        var (_, pt) = Model(MeshShapes.Cube(), size);
        var before = Snapshot(pt);
        // A radius of 0.6 exceeds the face's half width of 0.5, so the whole island is covered and
        // its padding shows on all sides.
        Decal(Solid(4, Opaque), Color.red, 0.6f).Stamp(new Vector3(0, 0, -0.5f), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        var changed = Changed(before, pt.Current.Pixels);
        // Every texel within the padding of the island is painted (the island's corners are the
        // texels farther than the padding diagonally, so compare along the sides only).
        var o = MeshShapes.CubeFaceCell(0, Margin, out var s);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Distances past the island's edge in texels, negative inside it; the larger of
                // the two tells how far out the texel lies.
                float du = MathF.Max(o.X - u, u - (o.X + s.X)) * size, dv = MathF.Max(o.Y - v, v - (o.Y + s.Y)) * size;
                float outside = MathF.Max(du, dv);
                bool side = du <= 0 || dv <= 0;
                // A texel 1.5 to the right and level with the island must be painted, while one
                // 1.5 out on both axes is asserted neither way. The 0.01 keeps float error from
                // deciding texels right on the limit.
                if (outside <= 0 || (side && outside <= Padding - 0.01f)) Assert.Contains(y * size + x, changed);
                if (outside > Padding + 0.01f) Assert.DoesNotContain(y * size + x, changed);
            }
    }

    [Fact]
    public void A_decal_across_a_cube_edge_paints_both_faces_where_they_face_it()
    {
        const int size = 96;
        var (_, pt) = Model(MeshShapes.Cube(), size);
        var before = Snapshot(pt);
        // At the -Z/+X edge, facing both faces at 45 degrees.
        var n = Vector3.Normalize(new Vector3(1, 0, -1));
        // The stamp sits on the middle of the edge and leans equally to both sides, so face 0 (-Z)
        // and face 3 (+X) are each turned 45 degrees from it.
        Decal(Solid(4, Opaque), Color.red, 0.3f).Stamp(new Vector3(0.5f, 0, -0.5f), PaintMath.NormalToRotation(n, Vector3.UnitY));
        var changed = Changed(before, pt.Current.Pixels);
        Assert.NotEmpty(changed.Intersect(Island(0, size)));
        Assert.NotEmpty(changed.Intersect(Island(3, size)));
        Assert.Empty(changed.Intersect(Island(2, size)));
    }
}
