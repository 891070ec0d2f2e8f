using System.Numerics;

namespace Zindlepop.Content;

/// <summary>Cheerful example colourings in model space: plain, stripes, dots, checks, bands.</summary>
public static class Paint
{
    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);
    public static Vector4 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);

    public static Colouring Solid(float r, float g, float b) { var c = Rgb(r, g, b); return (_, _) => c; }
    public static Colouring Solid(uint hex) { var c = Hex(hex); return (_, _) => c; }

    /// <summary>Stripes across <paramref name="axis"/>, <paramref name="width"/> units each.</summary>
    public static Colouring Stripes(uint a, uint b, Vector3 axis, float width)
    {
        var ca = Hex(a); var cb = Hex(b); var ax = Vector3.Normalize(axis);
        return (p, _) => ((int)MathF.Floor(Vector3.Dot(p, ax) / width) & 1) == 0 ? ca : cb;
    }

    /// <summary>Round dots on a staggered grid (3D, so they sit on any surface).</summary>
    public static Colouring Dots(uint back, uint dot, float spacing, float radius)
    {
        var cb = Hex(back); var cd = Hex(dot);
        return (p, _) =>
        {
            var q = p / spacing;
            float best = float.MaxValue;
            // Two offset cubic lattices make an even spread of dots.
            for (int k = 0; k < 2; k++)
            {
                var o = q - new Vector3(k * 0.5f);
                var f = o - new Vector3(MathF.Round(o.X), MathF.Round(o.Y), MathF.Round(o.Z));
                best = MathF.Min(best, f.Length());
            }
            return best * spacing < radius ? cd : cb;
        };
    }

    public static Colouring Checks(uint a, uint b, float size)
    {
        var ca = Hex(a); var cb = Hex(b);
        return (p, _) => (((int)MathF.Floor(p.X / size) + (int)MathF.Floor(p.Y / size) + (int)MathF.Floor(p.Z / size)) & 1) == 0 ? ca : cb;
    }

    /// <summary>Colour bands by height: each entry is (from height, colour).</summary>
    public static Colouring Bands(params (float from, uint colour)[] bands)
    {
        var list = bands.OrderBy(b => b.from).Select(b => (b.from, Hex(b.colour))).ToArray();
        return (p, _) =>
        {
            var c = list[0].Item2;
            foreach (var (from, col) in list) if (p.Y >= from) c = col;
            return c;
        };
    }

    /// <summary>A vertical blend between two colours over [y0, y1].</summary>
    public static Colouring Gradient(uint bottom, uint top, float y0, float y1)
    {
        var a = Hex(bottom); var b = Hex(top);
        return (p, _) => Vector4.Lerp(a, b, System.Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1));
    }

    /// <summary>Uses <paramref name="inner"/> where <paramref name="where"/> holds, else <paramref name="outer"/>.</summary>
    public static Colouring Where(Func<Vector3, Vector3, bool> where, Colouring inner, Colouring outer) =>
        (p, n) => where(p, n) ? inner(p, n) : outer(p, n);
}
