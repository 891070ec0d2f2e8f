using System.Numerics;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>
/// The framework's own pictures, drawn by code once and kept: rounded panels and pills that
/// slice (tinted by their image colour), soft drop shadows, discs, and gradient fills.
/// </summary>
public static class UiArt
{
    static readonly Dictionary<string, Sprite> s_cache = new();
    static UiArt() => Runtime.OnReset(s_cache.Clear);

    static Sprite Cached(string key, Func<Sprite> make)
    {
        if (s_cache.TryGetValue(key, out var s) && s.IsAlive) return s;
        return s_cache[key] = make();
    }

    /// <summary>Signed distance from a rounded box of half-size (hx, hy) and radius r centred at 0.</summary>
    static float RoundedBoxDistance(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A white rounded rectangle with corner radius <paramref name="radius"/>, sliced at the corners.</summary>
    public static Sprite Rounded(int radius) => Cached("round" + radius, () =>
    {
        int size = radius * 2 + 4;
        var t = new Texture2D(size, size) { name = "ui_round_" + radius };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f - h, y + 0.5f - h, h - 1, h - 1, radius);
                float a = Mathf.Clamp01(0.5f - d);
                t.Pixels[y * size + x] = new Color(1, 1, 1, a);
            }
        t.MarkDirty();
        var s = Sprite.Create(t);
        s.border = new Vector4(radius + 1, radius + 1, radius + 1, radius + 1);
        return s;
    });

    /// <summary>A rounded outline ring (<paramref name="width"/> pixels), sliced like <see cref="Rounded"/>.</summary>
    public static Sprite RoundedRing(int radius, int width) => Cached($"ring{radius}_{width}", () =>
    {
        int size = radius * 2 + 4;
        var t = new Texture2D(size, size) { name = $"ui_ring_{radius}_{width}" };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f - h, y + 0.5f - h, h - 1, h - 1, radius);
                float a = Mathf.Clamp01(0.5f - d) * Mathf.Clamp01(d + width + 0.5f);
                t.Pixels[y * size + x] = new Color(1, 1, 1, a);
            }
        t.MarkDirty();
        var s = Sprite.Create(t);
        s.border = new Vector4(radius + 1, radius + 1, radius + 1, radius + 1);
        return s;
    });

    /// <summary>
    /// A soft shadow of a rounded rectangle: black, fading out over <paramref name="blur"/> pixels.
    /// Drawn <paramref name="blur"/> larger than the panel on every side.
    /// </summary>
    public static Sprite Shadow(int radius, int blur) => Cached($"shadow{radius}_{blur}", () =>
    {
        int size = (radius + blur) * 2 + 4;
        var t = new Texture2D(size, size) { name = $"ui_shadow_{radius}_{blur}" };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f - h, y + 0.5f - h, h - 1 - blur, h - 1 - blur, radius);
                // Smooth falloff that looks like a gaussian blur of the panel's edge.
                float k = Mathf.Clamp01(1f - (d + blur * 0.5f) / blur);
                float a = k * k * (3 - 2 * k);
                t.Pixels[y * size + x] = new Color(0, 0, 0, a);
            }
        t.MarkDirty();
        var s = Sprite.Create(t);
        float b = radius + blur + 1;
        s.border = new Vector4(b, b, b, b);
        return s;
    });

    /// <summary>A white disc, antialiased.</summary>
    public static Sprite Disc(int diameter = 128) => Cached("disc" + diameter, () =>
    {
        var t = new Texture2D(diameter, diameter) { name = "ui_disc_" + diameter };
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Mathf.Clamp01(r - 1 - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                t.Pixels[y * diameter + x] = new Color(1, 1, 1, a);
            }
        t.MarkDirty();
        return Sprite.Create(t);
    });

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/> with soft light dots.</summary>
    public static Sprite Backdrop(string key, Color bottom, Color top, bool dots) => Cached("bg" + key, () =>
    {
        const int w = 108, h = 192;
        var t = new Texture2D(w, h) { name = "ui_bg_" + key };
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(bottom, top, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                var c = row;
                if (dots)
                {
                    float cx = (x + (y / 18 % 2) * 9) % 18 - 9f, cy = y % 18 - 9f;
                    float dot = Mathf.Clamp01(2.2f - MathF.Sqrt(cx * cx + cy * cy)) * 0.18f;
                    c = Color.Lerp(row, Color.white, dot);
                }
                t.Pixels[y * w + x] = c;
            }
        }
        t.MarkDirty();
        return Sprite.Create(t);
    });

    /// <summary>Colour from "RRGGBB" or "RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        uint v = Convert.ToUInt32(hex, 16);
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
