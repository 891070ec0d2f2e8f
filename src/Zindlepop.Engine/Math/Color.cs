/*
 * Holds a colour in two forms, float channels for arithmetic and byte channels for pixels, with
 * implicit conversions joining them. Tinting and blending work on the float form and do not clamp
 * their results, so channels may leave 0..1 until the conversion to bytes limits them. Hex parsing
 * goes the other way: it cuts the text into bytes and lets the conversion turn them into floats.
 */
using System.Globalization;
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>RGBA colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the other channels, so white * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps t from extrapolating: 1.5 gives y exactly as 1 does, up to float rounding.
        t = System.Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Rounding comes before the clamp, and the clamp before the byte cast, which would otherwise
    /// wrap: 1.5 gives 382 and is held at 255. Halves round to even, so 0.5 gives 127.5 and then
    /// 128.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)System.Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is required, like the engine this mirrors).</summary>
    public static bool TryParseHtmlString(string s, out Color color)
    {
        // Set before the checks, so a failed parse leaves the caller with white.
        color = white;
        if (string.IsNullOrEmpty(s) || s[0] != '#') return false;
        var hex = s.AsSpan(1);
        // Three and four digits are the short forms. The limit of eight digits also keeps the
        // value within a uint.
        if (hex.Length != 6 && hex.Length != 8 && hex.Length != 3 && hex.Length != 4) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 6: color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
            case 8: color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            // Multiplying by 17 repeats a hex digit, so "#F80" gives 255, 136, 0, the same as
            // "#FF8800".
            case 3: color = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255); return true;
            default: color = new Color32((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
        }
    }

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>RGBA colour with byte channels; the layout of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash.
    /// </summary>
    public override int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
