/*
 * Paints each background by code on a fresh canvas: a name is looked up in the table and its
 * painter runs. Painters work from back to front, because each layer blends over what is already
 * there: a full-canvas fill first, then motifs and the soft light in varying order, in some a
 * darker rim, and grain at the end. Scattered pieces take position and size from Noise.Random,
 * keyed by piece number, a channel number and a fixed seed. The class keeps no pictures itself;
 * ArtworkAssets registers every table entry and caches the result.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>
/// The backgrounds under "Image/BG/": portrait 540 x 960 opaque pictures, soft gradients and patterns
/// that stay quiet behind a brightly painted model. The background table tints each with its colour.
/// </summary>
public static class Backgrounds
{
    /// <summary>
    /// At 518,400 pixels a canvas exceeds Canvas2D's 400,000 limit for single-threaded drawing, so
    /// rows are painted in parallel. The paint and shape lambdas below must therefore not write to
    /// anything they share.
    /// </summary>
    public const int W = 540, H = 960;

    /// <summary>
    /// The name is both the lookup key of Draw and the end of the resource path that ArtworkAssets
    /// builds, so adding a row here is enough to register a new picture.
    /// </summary>
    public static readonly (string name, Action<Canvas2D> draw)[] All =
    {
        ("bg_cream", Cream), ("bg_sky", Sky), ("bg_lilac", Lilac), ("bg_mint_dots", MintDots),
        ("bg_peach_sunset", PeachSunset), ("bg_candy_stripes", CandyStripes), ("bg_confetti", Confetti),
        ("bg_hearts", Hearts), ("bg_waves", Waves), ("bg_gingham", Gingham), ("bg_starry_night", StarryNight),
        ("bg_soft_white", SoftWhite),
    };

    /// <summary>
    /// Returns a new canvas on each call. The name must match a table entry exactly; an unknown one
    /// throws instead of giving a blank picture.
    /// </summary>
    public static Canvas2D Draw(string name)
    {
        var cv = new Canvas2D(W, H);
        foreach (var (n, draw) in All)
            if (n == name) { draw(cv); return cv; }
        throw new ArgumentException("no background " + name);
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The gradient runs straight down, and stops are fractions of the height: 0.6 lies at y = 576.
    /// </summary>
    static void Vertical(Canvas2D cv, params (float t, Color c)[] stops) => cv.Fill(Linear(V(0, 0), V(0, H), stops));

    /// <summary>A soft light behind the model's place, a little above the centre.</summary>
    static void Glow(Canvas2D cv, float strength = 0.45f, float radius = 420)
    {
        var centre = V(W / 2f, H * 0.46f);
        cv.Fill(p =>
        {
            // The light fades with the square of the distance and ends at the radius. With
            // strength 0.45, alpha is 0.45 at the centre and about 0.34 half way out; beyond the
            // radius it is 0, which Draw skips.
            float t = Vector2.Distance(p, centre) / radius;
            float a = MathF.Max(0, 1 - t * t) * strength;
            return new Color(1, 1, 1, a);
        });
    }

    /// <summary>Slightly darker corners.</summary>
    static void Vignette(Canvas2D cv, Color tint, float strength = 0.18f)
    {
        var centre = V(W / 2f, H / 2f);
        // The centre's length is its distance from the corner at (0, 0), about 551 pixels, so t
        // reaches 1 exactly in the corners.
        float rmax = centre.Length();
        cv.Fill(p =>
        {
            float t = Vector2.Distance(p, centre) / rmax;
            // Nothing darkens within 55% of that distance (303 pixels). The middle of the left and
            // right edges, 270 away, stays untouched, while the middle of the top edge, 480 away,
            // gets about half the full strength.
            float a = MathF.Max(0, (t - 0.55f) / 0.45f);
            return WithAlpha(tint, a * a * strength);
        });
    }

    /// <summary>A tiny film of noise so the wide gradients do not band.</summary>
    static void Grain(Canvas2D cv, int seed, float amount = 0.018f) =>
        cv.Fill(p =>
        {
            // Noise above 0.5 lightens and below 0.5 darkens, so the film pulls both ways: 0.75
            // lays white at alpha 0.009 with the default amount, 0.25 lays black at the same
            // alpha. Painters call this last so that no later layer covers it.
            float n = Noise.Random((int)p.X, (int)p.Y, seed);
            return n > 0.5f ? new Color(1, 1, 1, (n - 0.5f) * amount * 2) : new Color(0, 0, 0, (0.5f - n) * amount * 2);
        });

    static void Cream(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("FFF6E6")), (0.6f, Hex("FFE9CC")), (1f, Hex("FFD9B0")));
        Glow(cv, 0.55f);
        Bokeh(cv, 13, 10, new[] { Color.white }, 40, 110, 0.25f);
        Vignette(cv, Hex("C9864A"));
        Grain(cv, 1);
    }

    static void Cloud(Canvas2D cv, Vector2 at, float s, float alpha)
    {
        // The puffs are merged into one distance before painting. Drawn one by one with alpha
        // below 1, they would look denser where they overlap. Offsets, radii and blend width all
        // scale with s, so the outline keeps its proportions.
        var cloud = SmoothUnion(12 * s, Circle(at + V(-50, 8) * s, 38 * s), Circle(at + V(0, -14) * s, 54 * s),
            Circle(at + V(56, 6) * s, 40 * s), RoundRect(at + V(0, 26) * s, V(96, 22) * s, 22 * s));
        // The bluish shadow goes first, lower and blurred, so the cloud covers its upper part. It
        // takes 35% of the cloud's alpha: 0.9 gives 0.315.
        cv.Draw(cloud.Move(V(0, 10 * s)), new Color(0.55f, 0.72f, 0.92f, alpha * 0.35f), 1f, 10 * s);
        cv.Draw(cloud, new Color(1, 1, 1, alpha));
    }

    static void Sky(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("8FD3FF")), (0.55f, Hex("BFE6FF")), (1f, Hex("E8F6FF")));
        Glow(cv, 0.35f);
        Cloud(cv, V(110, 150), 0.9f, 0.9f);
        Cloud(cv, V(430, 250), 0.7f, 0.8f);
        Cloud(cv, V(90, 800), 1.1f, 0.85f);
        // Clouds may hang over the edge: the right puff here reaches x = 594.8, and the canvas
        // clips it.
        Cloud(cv, V(470, 880), 1.3f, 0.9f);
        Cloud(cv, V(330, 60), 0.5f, 0.6f);
        Grain(cv, 2);
    }

    static void Bokeh(Canvas2D cv, int seed, int count, Color[] colours, float minR, float maxR, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            // The second argument separates the channels (1 and 2 place, 3 sizes, 4 fades), so a
            // circle's size does not follow its position. Reusing a channel number would tie two
            // properties together.
            float x = Noise.Random(i, 1, seed) * W, y = Noise.Random(i, 2, seed) * H;
            float r = minR + Noise.Random(i, 3, seed) * (maxR - minR);
            var c = colours[i % colours.Length];
            // For noise from 0 to 1, the alpha lies between half and all of the given value. The
            // blur grows with the radius, so large and small circles look equally soft.
            cv.Draw(Circle(V(x, y), r), WithAlpha(c, alpha * (0.5f + Noise.Random(i, 4, seed) * 0.5f)), 1f, r * 0.25f);
        }
    }

    static void Lilac(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("D9C8FF")), (0.5f, Hex("EBD9FF")), (1f, Hex("FFD6EC")));
        Bokeh(cv, 3, 22, new[] { Color.white, Hex("FFC2E2"), Hex("C7B5FF") }, 18, 70, 0.35f);
        Glow(cv, 0.4f);
        Grain(cv, 3);
    }

    /// <summary>A grid of circles, every other row shifted by half a step.</summary>
    static Sdf Dots(float step, float r, float ox = 0, float oy = 0) => p =>
    {
        float y = p.Y - oy;
        // Floor, not a bare cast, keeps rows even above the origin: with oy = 10, y = 5 falls in
        // row -1, where a cast would give row 0 again.
        int row = (int)MathF.Floor(y / step);
        float x = p.X - ox + ((row & 1) == 0 ? 0 : step / 2);
        // Only the centre of the point's own cell is measured: with a step of 64, x = 70 belongs
        // to the centre at 96. The radius must stay well under half a step, or dots are cut off at
        // the cell border.
        float cx = (MathF.Floor(x / step) + 0.5f) * step, cy = (row + 0.5f) * step;
        return new Vector2(x - cx, y - cy).Length() - r;
    };

    static void MintDots(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("C9F4E0")), (1f, Hex("A6E9CF")));
        cv.Draw(Dots(64, 11, 6, 10), new Color(1, 1, 1, 0.55f));
        Glow(cv, 0.5f);
        Vignette(cv, Hex("3E9C7E"), 0.14f);
        Grain(cv, 4);
    }

    static void PeachSunset(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("B9A7FF")), (0.35f, Hex("FFB3C7")), (0.7f, Hex("FFC89E")), (1f, Hex("FFE3A8")));
        // The centre is at y = 672. The four bands lie 24 to 102 pixels below it, growing thicker;
        // the last, at 774, is already under the disc's rim (758) and crosses only the halo.
        var sun = V(W / 2f, H * 0.7f);
        // A feather of 60 spreads the edge over 121 pixels: the halo is full up to radius 89.5,
        // just past the sun's disc, and gone at 210.5.
        cv.Draw(Circle(sun, 150), new Color(1f, 0.95f, 0.75f, 0.35f), 1f, 60);
        cv.Draw(Circle(sun, 86), new Color(1f, 0.96f, 0.8f, 0.75f), 1f, 4);
        // Soft bands across the sun.
        for (int i = 0; i < 4; i++)
            cv.Draw(RoundRect(V(W / 2f, H * 0.7f + 24 + i * 26), V(200, 5 + i * 1.5f), 6), new Color(1f, 0.72f, 0.6f, 0.5f));
        Glow(cv, 0.25f);
        Grain(cv, 5);
    }

    static void CandyStripes(Canvas2D cv)
    {
        cv.Fill(Hex("FFE3EE"));
        float step = 70;
        cv.Fill(p =>
        {
            // Adding 0.7 of y slants the stripes; u counts stripes, and its fraction f is the
            // place within one.
            float u = (p.X + p.Y * 0.7f) / step;
            float f = u - MathF.Floor(u);
            // White covers the part more than 0.22 from the stripe's middle, about 39 of 70 pixels
            // along x. Multiplying by step turns the fraction into pixels, and 0.8 roughly
            // corrects for the slant, which leaves an edge about one pixel wide.
            float a = System.Math.Clamp((MathF.Abs(f - 0.5f) - 0.22f) * step * 0.8f + 0.5f, 0, 1);
            return new Color(1, 1, 1, a * 0.7f);
        });
        Glow(cv, 0.55f, 380);
        Vignette(cv, Hex("E0628E"), 0.16f);
        Grain(cv, 6);
    }

    static void Confetti(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("FFF8D6")), (1f, Hex("FFEFB8")));
        var colours = new[] { "FF6B6B", "4D96FF", "6BCB77", "B983FF", "FF9F43", "FF7EB6" };
        for (int i = 0; i < 90; i++)
        {
            float x = Noise.Random(i, 11, 7) * W, y = Noise.Random(i, 12, 7) * H;
            // Keep the middle quieter, where the model stands.
            float dx = (x - W / 2f) / (W * 0.42f), dy = (y - H * 0.46f) / (H * 0.3f);
            // The quiet zone is an ellipse reaching 226.8 pixels sideways and 288 up and down. A
            // piece at (270, 700) gives 0.80 and is faint; one at (40, 100) gives more than 1 and
            // is stronger.
            float alpha = dx * dx + dy * dy < 1 ? 0.25f : 0.6f;
            var c = WithAlpha(Hex(colours[i % colours.Length]), alpha);
            // One number picks the shape and also sizes the circles: below 0.4 it gives radii from
            // 6 to under 10.
            float kind = Noise.Random(i, 13, 7);
            if (kind < 0.4f) cv.Draw(Circle(V(x, y), 6 + kind * 10), c);
            else if (kind < 0.8f) cv.Draw(RoundRect(V(x, y), V(12, 5), 3, Noise.Random(i, 14, 7) * 180), c);
            else cv.Draw(Arc(V(x, y), 10, 4.5f, Noise.Random(i, 15, 7) * 360, 150), c);
        }
        Glow(cv, 0.45f);
        Grain(cv, 7);
    }

    static void Hearts(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("FFD1E3")), (1f, Hex("FFB8D2")));
        float step = 108;
        for (int row = -1; row < H / step + 1; row++)
            for (int col = -1; col < W / step + 1; col++)
            {
                // Rows and columns start at -1 and run past the far side so that the shifted rows
                // have no gaps at the edges. Comparing with 0 matters: -1 % 2 is -1 in C#, so a
                // test for 1 would leave row -1 unshifted.
                float x = col * step + (row % 2 == 0 ? 0 : step / 2) + 30, y = row * step + 40;
                var h = Shapes.Heart(V(x, y), 30).Turn(V(x, y), (row + col) % 2 == 0 ? -14 : 14);
                cv.Draw(h, new Color(1, 1, 1, 0.45f));
            }
        Glow(cv, 0.5f);
        Vignette(cv, Hex("D94F86"), 0.14f);
        Grain(cv, 8);
    }

    static void Waves(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("B8F1F5")), (0.6f, Hex("8EE3EC")), (1f, Hex("6CCFE0")));
        for (int i = 0; i < 5; i++)
        {
            float baseY = H * 0.62f + i * 70;
            float amp = 16 + i * 3, len = 150 + i * 20, ph = i * 1.3f;
            // With y down, the value is negative below the curve, so each wave fills everything
            // from its crest line to the bottom. A vertical gap overstates the distance to a
            // sloping curve; the factor 0.9 keeps it within the quarter that Draw's block skipping
            // tolerates.
            Sdf wave = p => (baseY + MathF.Sin(p.X / len * MathF.Tau + ph) * amp - p.Y) * 0.9f;
            // The layers overlap, so the water grows whiter with each of the five crest lines, 70
            // pixels apart.
            cv.Draw(wave, new Color(1, 1, 1, 0.16f + i * 0.03f));
        }
        Bokeh(cv, 9, 14, new[] { Color.white }, 6, 20, 0.5f);
        Glow(cv, 0.4f);
        Grain(cv, 9);
    }

    static void Gingham(Canvas2D cv)
    {
        var baseC = Hex("FFF3C4");
        var band = Hex("FFD66B");
        float step = 60, w = 30;
        cv.Fill(p =>
        {
            // Crossing bands add up to three shades: (10, 10) gets 0.7, (10, 40) gets 0.35 and
            // (40, 40) gets none. Edges fall between pixel centres (29.5 is in, 30.5 out), so they
            // need no smoothing.
            bool bx = p.X % step < w, by = p.Y % step < w;
            float a = (bx ? 0.35f : 0f) + (by ? 0.35f : 0f);
            return Color.Lerp(baseC, band, a);
        });
        Glow(cv, 0.55f, 400);
        Vignette(cv, Hex("C98C1E"), 0.15f);
        Grain(cv, 10);
    }

    static void StarryNight(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("2B2A6B")), (0.6f, Hex("4B3A8F")), (1f, Hex("8A5BB8")));
        for (int i = 0; i < 120; i++)
        {
            float x = Noise.Random(i, 21, 11) * W, y = Noise.Random(i, 22, 11) * H * 0.95f;
            float r = 1.2f + Noise.Random(i, 23, 11) * 2.2f;
            // A faint halo 2.5 times as wide goes under each star's bright core.
            cv.Draw(Circle(V(x, y), r * 2.5f), new Color(1f, 0.95f, 0.8f, 0.12f), 1f, r * 2);
            cv.Draw(Circle(V(x, y), r), new Color(1f, 0.97f, 0.88f, 0.9f));
        }
        foreach (var (x, y, r) in new[] { (80f, 140f, 16f), (460f, 300f, 12f), (420f, 820f, 14f), (70f, 700f, 10f) })
            cv.Draw(Shapes.Star(V(x, y), r, 4, 0.32f), new Color(1f, 0.95f, 0.75f, 0.95f));
        cv.Draw(Circle(V(430, 120), 46), new Color(1f, 0.95f, 0.75f, 0.25f), 1f, 30);
        // The moon is a disc with a smaller one cut out up and to the right. The cut's centre is
        // 25.6 pixels away, which leaves a crescent up to 31.6 pixels thick at the lower left.
        cv.Draw(Subtract(Circle(V(430, 120), 38), Circle(V(450, 104), 32)), Hex("FFE9A8"));
        Glow(cv, 0.12f);
        Grain(cv, 11, 0.025f);
    }

    /// <summary>Near-white with soft round shapes: made to be tinted by the table's colour.</summary>
    static void SoftWhite(Canvas2D cv)
    {
        Vertical(cv, (0f, Hex("FFFFFF")), (1f, Hex("E6E6E6")));
        Bokeh(cv, 12, 18, new[] { Color.white, Hex("D8D8D8") }, 30, 90, 0.45f);
        Glow(cv, 0.5f);
        Grain(cv, 12);
    }
}
