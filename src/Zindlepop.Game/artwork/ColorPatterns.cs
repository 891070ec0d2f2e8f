/*
 * Turns patterns, written as functions from a point to a colour, into stamp textures and picker
 * icons. The table ties a name to its function; Texture, Circle and Icon look it up through Find
 * and paint it through a splash, a disc or a framed swatch. ArtworkAssets builds the resource
 * paths with the name helpers here, so a changed suffix changes the paths too. The pattern
 * functions tile the plane without end and hold no state, which matters because the background
 * warm-up may draw several pictures at once.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>
/// Patterned colours ("Image/ColorDecal/"): per pattern an icon for the picker, three splash-shaped
/// pattern textures stamped by big and middle balls, and a round pattern texture for small balls.
/// </summary>
public static class ColorPatterns
{
    /// <summary>
    /// Circle and Icon use literal centres (128 and 64) and radii chosen for these sizes, so change
    /// them together.
    /// </summary>
    public const int Size = 256, IconSize = 128;
    public const int TexturesPerPattern = 3;

    /// <summary>Name, the colour that stands for the pattern (spheres and particles), and the pattern.</summary>
    public static readonly (string name, string color, Paint paint)[] All =
    {
        ("stripes", "FF6FAE", Stripes), ("dots", "4D96FF", Dots), ("checks", "6BCB77", Checks),
        ("rainbow", "FFB020", Rainbow), ("stars", "3D3A8C", Stars), ("camo", "6F8F4E", Camo),
        ("hearts", "FF5C7A", Hearts), ("zigzag", "2EC4B6", Zigzag), ("leopard", "E8B86B", Leopard),
    };

    public static string IconName(string n) => n + "_icon";
    /// <summary>
    /// Indexes start at 0 but names at 1: index 0 of "stripes" is "stripes_1".
    /// </summary>
    public static string TextureName(string n, int i) => n + "_" + (i + 1);
    public static string CircleName(string n) => n + "_circle";

    static Paint Find(string name)
    {
        foreach (var (n, _, paint) in All) if (n == name) return paint;
        throw new ArgumentException("no pattern " + name);
    }

    /// <summary>Pattern texture <paramref name="index"/>: splash shape <paramref name="index"/> filled with the pattern.</summary>
    public static Canvas2D Texture(string name, int index)
    {
        var paint = Find(name);
        var cv = new Canvas2D(Size, Size);
        // Each texture looks at another part of the pattern, so repeated stamps do not line up.
        var shift = new Vector2(index * 37, index * 53);
        // Only the pattern moves, not the splash: index 2 reads it 74 pixels right and 106 down.
        // The remainder lets the index exceed the number of splash shapes.
        cv.Draw(Splashes.Shape(index % Splashes.Count), p => paint(p + shift));
        return cv;
    }

    public static Canvas2D Circle(string name)
    {
        var paint = Find(name);
        var cv = new Canvas2D(Size, Size);
        // The feather of 3 softens the edge out to radius 121.5, inside the 128 available, so the
        // stamp is not clipped.
        cv.Draw(Shapes.Circle(new Vector2(128, 128), 118), paint, 1f, 3f);
        return cv;
    }

    public static Canvas2D Icon(string name)
    {
        var paint = Find(name);
        var cv = new Canvas2D(IconSize, IconSize);
        // The pattern is read around its point (128, 128) in steps of 1.6: a pixel 10 right of the
        // icon's centre shows the colour at (144, 128), so motifs appear at 62.5% of their size.
        var c = new Vector2(64, 64);
        var disc = Shapes.Circle(c, 54);
        cv.Shadow(disc, new Vector2(0, 3), 4, new Color(0.2f, 0.1f, 0.3f, 0.25f));
        // The white disc has radius 59 and the pattern, painted over it, 54, which leaves a
        // 5-pixel rim.
        cv.Draw(disc.Grow(5), Color.white);
        // The pattern at half scale, so a few repeats show in the small swatch.
        cv.Draw(disc, p => paint(c + (p - c) * 1.6f + new Vector2(128, 128) - c));
        // Cutting a shifted disc out of a slightly smaller one leaves a thin crescent at the upper
        // left, a highlight nearly 7 pixels wide at most.
        cv.Draw(Shapes.Subtract(disc.Grow(-4), disc.Move(new Vector2(6, 9))), Color.white, 0.45f);
        cv.Stroke(disc.Grow(5), 1.5f, new Color(0.23f, 0.16f, 0.29f, 0.25f));
        return cv;
    }

    /// <summary>
    /// Coverage of a band whose half-width is width, at signed distance f from its middle. It is
    /// 0.5 exactly at the border: with width 9, f = 8.4 gives 1, f = 9 gives 0.5 and f = 9.6 gives
    /// 0.
    /// </summary>
    static float Band(float f, float width, float soft = 1.2f) =>
        System.Math.Clamp((width - MathF.Abs(f)) / soft + 0.5f, 0f, 1f);

    static Color Stripes(Vector2 p)
    {
        float step = 36;
        float u = (p.X + p.Y) / step;
        // f runs from -18 to 18 across one stripe. As x and y count equally, stripes lie at 45
        // degrees and repeat every 36 pixels along either axis.
        float f = (u - MathF.Floor(u) - 0.5f) * step;
        float k = Band(f, step * 0.25f);
        return Color.Lerp(Hex("FF6FAE"), Hex("FFF4FA"), k);
    }

    static Color Dots(Vector2 p)
    {
        float step = 40;
        int row = (int)MathF.Floor(p.Y / step);
        float x = p.X + ((row & 1) == 0 ? 0 : step / 2);
        var d = new Vector2(x - (MathF.Floor(x / step) + 0.5f) * step, p.Y - (row + 0.5f) * step);
        // The dot is full up to 10 pixels from its centre, half covered at 10.5 and gone at 11.
        float k = System.Math.Clamp(10.5f - d.Length() + 0.5f, 0f, 1f);
        return Color.Lerp(Hex("4D96FF"), Color.white, k);
    }

    static Color Checks(Vector2 p)
    {
        float step = 32;
        float fx = p.X / step - MathF.Floor(p.X / step), fy = p.Y / step - MathF.Floor(p.Y / step);
        // Soft-edged gingham: crossing bands of half width make three shades.
        float bx = Band((fx - 0.5f) * step, step * 0.25f), by = Band((fy - 0.5f) * step, step * 0.25f);
        return Color.Lerp(Color.white, Hex("4CB85A"), bx * 0.5f + by * 0.5f);
    }

    static readonly Color[] RainbowColours = { Hex("FF5A5F"), Hex("FF9F43"), Hex("FFD93D"), Hex("6BCB77"), Hex("4D96FF"), Hex("A66CFF") };

    static Color Rainbow(Vector2 p)
    {
        float u = (p.Y * 0.85f + p.X * 0.35f) / 30f;
        int i = (int)MathF.Floor(u);
        float f = u - i;
        // The double remainder keeps negative bands in range: -1 gives 5, where a single % would
        // give -1 and throw. The 6 must match the number of colours.
        var a = RainbowColours[((i % 6) + 6) % 6];
        var b = RainbowColours[(((i + 1) % 6) + 6) % 6];
        // A band keeps its own colour for 92% of its width and blends into the next over the last
        // 8%, which smooths the border.
        float t = System.Math.Clamp((f - 0.92f) / 0.08f, 0f, 1f);
        return Color.Lerp(a, b, t);
    }

    static Color Stars(Vector2 p)
    {
        float step = 52;
        int row = (int)MathF.Floor(p.Y / step);
        float x = p.X + ((row & 1) == 0 ? 0 : step / 2);
        int col = (int)MathF.Floor(x / step);
        var cell = new Vector2((col + 0.5f) * step, (row + 0.5f) * step);
        // The tilt is computed from column and row, so all pixels of a cell agree on it: column 1,
        // row 2 gives 65 % 40 - 20 = 5.
        var star = Shapes.Star(cell, 15, 5, 0.45f, (col * 31 + row * 17) % 40 - 20).Grow(2);
        // The cell was found in the shifted x, so the star must be measured there too; p.X would
        // displace it in odd rows. The sky below uses the unshifted point, so no row seams show in
        // it.
        float k = System.Math.Clamp(0.5f - star(new Vector2(x, p.Y)), 0f, 1f);
        var sky = Color.Lerp(Hex("2E2C7A"), Hex("4A3B9C"), Noise.Value(p.X / 90, p.Y / 90, 5));
        return Color.Lerp(sky, Hex("FFD93D"), k);
    }

    static Color Camo(Vector2 p)
    {
        float n1 = Noise.Fbm(p.X / 70, p.Y / 70, 31, 3);
        float n2 = Noise.Fbm(p.X / 55 + 9, p.Y / 55 + 4, 47, 3);
        Color c = Hex("8DAA5B");
        // Turns smooth noise into patches with a narrow soft border: the step from 0 to 1 takes
        // only 1/60 of the noise range around the threshold.
        float Edge(float v, float th) => System.Math.Clamp((v - th) * 60f + 0.5f, 0f, 1f);
        c = Color.Lerp(c, Hex("5E7A3A"), Edge(n1, 0.52f));
        c = Color.Lerp(c, Hex("8A6B46"), Edge(n2, 0.58f));
        // The darkest patches come last and cover the others. They need a high average of both
        // noises: 0.66 and 0.60 give 0.63, just past the threshold.
        c = Color.Lerp(c, Hex("3E4A2C"), Edge(n1 * 0.5f + n2 * 0.5f, 0.62f));
        return c;
    }

    static Color Hearts(Vector2 p)
    {
        float step = 46;
        int row = (int)MathF.Floor(p.Y / step);
        float x = p.X + ((row & 1) == 0 ? 0 : step / 2);
        var cell = new Vector2((MathF.Floor(x / step) + 0.5f) * step, (row + 0.5f) * step);
        float k = System.Math.Clamp(0.5f - Shapes.Heart(cell, 24)(new Vector2(x, p.Y)), 0f, 1f);
        return Color.Lerp(Hex("FFD1DE"), Hex("FF4F7B"), k);
    }

    static Color Zigzag(Vector2 p)
    {
        float step = 34, period = 40, amp = 12;
        // A triangle wave from 1 at x = 0 to -1 at x = 20 and back, which bends the bands by 12
        // pixels either way.
        float tri = MathF.Abs((p.X / period - MathF.Floor(p.X / period)) * 2 - 1) * 2 - 1;
        float y = p.Y + tri * amp;
        float f = (y / step - MathF.Floor(y / step) - 0.5f) * step;
        int band = (int)MathF.Floor(y / step);
        var a = (band & 1) == 0 ? Hex("2EC4B6") : Hex("FF9F1C");
        return Color.Lerp(a, Color.white, Band(f, 4.5f));
    }

    static Color Leopard(Vector2 p)
    {
        float step = 44;
        int row = (int)MathF.Floor(p.Y / step);
        float x = p.X + ((row & 1) == 0 ? 0 : step / 2);
        int col = (int)MathF.Floor(x / step);
        // The offset, up to 6 pixels each way for noise from 0 to 1, depends only on the cell, so
        // its pixels share one spot centre.
        var jitter = new Vector2(Noise.Random(col, row, 3) - 0.5f, Noise.Random(col, row, 4) - 0.5f) * 12;
        var cell = new Vector2((col + 0.5f) * step, (row + 0.5f) * step) + jitter;
        var q = new Vector2(x, p.Y) - cell;
        float ang = MathF.Atan2(q.Y, q.X);
        // The wobbling radius stays between 9.5 and 16.5. The angle is multiplied by whole numbers
        // so that the outline closes where Atan2 jumps from pi to -pi.
        float r = 13 + MathF.Sin(ang * 3 + col) * 2 + MathF.Sin(ang * 5 + row) * 1.5f;
        float d = q.Length();
        float ringK = Band(d - r, 3.6f);
        // Where the sine is negative the ring vanishes, which breaks it into three dark arcs; the
        // column turns the gaps from spot to spot.
        float gapK = System.Math.Clamp(MathF.Sin(ang * 3 + col * 2) * 4, 0f, 1f);
        float inner = System.Math.Clamp(r - 4 - d + 0.5f, 0f, 1f);
        var c = Hex("F2C97E");
        c = Color.Lerp(c, Hex("D9934A"), inner * 0.8f);
        return Color.Lerp(c, Hex("4A3226"), ringK * gapK);
    }
}
