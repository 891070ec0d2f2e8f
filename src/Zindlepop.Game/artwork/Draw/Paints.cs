/*
 * Builds colours and paints, and supplies repeatable value noise. A paint is a function from a
 * point to a colour: the linear and radial builders reduce the point to one number, and Ramp turns
 * that number into a blend of neighbouring stops. The noise is layered in the same way, with Fbm
 * summing octaves of Value, which blends Hash results from the four corners of a grid cell. No
 * state is kept between calls, so equal arguments give equal results.
 */
using System.Globalization;
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>Colour helpers and gradient paints.</summary>
public static class Paints
{
    /// <summary>"RRGGBB" or "RRGGBBAA" (no "#").</summary>
    public static Color Hex(string hex)
    {
        if (!Color.TryParseHtmlString("#" + hex, out var c)) throw new ArgumentException("not a colour: " + hex);
        return c;
    }

    /// <summary>
    /// Alpha is left out, so a translucent colour does not survive a round trip through Hex.
    /// </summary>
    public static string ToHex(Color c)
    {
        Color32 k = c;
        return string.Create(CultureInfo.InvariantCulture, $"{k.r:X2}{k.g:X2}{k.b:X2}");
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>
    /// The blend towards white could shift alpha too, so the alpha of c is put back afterwards.
    /// </summary>
    public static Color Lighten(Color c, float t) => WithAlpha(Color.Lerp(c, Color.white, t), c.a);
    public static Color Darken(Color c, float t) => new(c.r * (1 - t), c.g * (1 - t), c.b * (1 - t), c.a);
    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Colour from hue (degrees), saturation and value (0..1).</summary>
    public static Color Hsv(float h, float s, float v, float a = 1f)
    {
        // The double remainder brings negative hues into range before the split into six sectors:
        // -30 becomes 330, then 5.5.
        h = ((h % 360) + 360) % 360 / 60f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static Paint Solid(Color c) => _ => c;

    /// <summary>Colour stops (position 0..1, colour) along the line from a to b.</summary>
    public static Paint Linear(Vector2 a, Vector2 b, params (float t, Color c)[] stops)
    {
        var ab = b - a;
        // The floor keeps the division finite when a equals b; the dot product is then 0 and the
        // first stop wins.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return p => Ramp(stops, Vector2.Dot(p - a, ab) / len2);
    }

    public static Paint Linear(Vector2 a, Vector2 b, Color c0, Color c1) => Linear(a, b, (0f, c0), (1f, c1));

    public static Paint Radial(Vector2 c, float r, params (float t, Color c)[] stops) =>
        p => Ramp(stops, Vector2.Distance(p, c) / r);

    /// <summary>
    /// Needs at least one stop, in ascending order of position; outside their range the nearest end
    /// colour holds.
    /// </summary>
    public static Color Ramp((float t, Color c)[] stops, float t)
    {
        if (t <= stops[0].t) return stops[0].c;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].t)
            {
                float u = (t - stops[i - 1].t) / MathF.Max(stops[i].t - stops[i - 1].t, 1e-6f);
                // Smoothstep flattens the blend at each stop to avoid visible bands: 0.25 becomes
                // 0.15625.
                u = u * u * (3 - 2 * u);
                return Color.Lerp(stops[i - 1].c, stops[i].c, u);
            }
        return stops[^1].c;
    }
}

/// <summary>Deterministic value noise for soft, organic patterns.</summary>
public static class Noise
{
    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the result stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth noise in 0..1 with features about one unit apart; <paramref name="period"/> &gt; 0 makes it tile.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wrapping the corners, not x and y, joins the edges: with period 4, corner 4 reuses 0 and
        // -1 reuses 3.
        int Wrap(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(Wrap(ix), Wrap(iy), seed), b = Hash(Wrap(ix + 1), Wrap(iy), seed);
        float c = Hash(Wrap(ix), Wrap(iy + 1), seed), d = Hash(Wrap(ix + 1), Wrap(iy + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of octaves of <see cref="Value"/>, normalised to 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 17, period) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2; y *= 2;
            // Coordinates double per octave, so the period must too, or finer octaves would repeat
            // at a shorter distance.
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    /// <summary>A repeatable random number in 0..1 for an integer pair.</summary>
    public static float Random(int a, int b, int seed = 0) => Hash(a, b, seed);
}
