using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;

namespace Zindlepop.Artwork;

/// <summary>
/// Irregular paint splashes: the stamp shapes of plain colours ("Image/Splash/", white with the shape in
/// alpha, tinted by the paint) and the outlines that patterned colours are cut to.
/// </summary>
public static class Splashes
{
    public const int Size = 256;
    public const int Count = 5;
    static readonly Vector2 C = new(128, 128);

    /// <summary>Splash number <paramref name="index"/> (0-based) as a signed distance, centred, fitting 256 x 256 with a margin.</summary>
    public static Sdf Shape(int index)
    {
        int seed = 101 + index * 37;
        float r = 70f + Noise.Random(index, 0, seed) * 6f;
        float a1 = Noise.Random(index, 1, seed) * MathF.Tau, a2 = Noise.Random(index, 2, seed) * MathF.Tau, a3 = Noise.Random(index, 3, seed) * MathF.Tau;
        int lobes = 5 + index % 3;
        Sdf body = p =>
        {
            var d = p - C;
            float ang = MathF.Atan2(d.Y, d.X);
            float rr = r * (1f + 0.10f * MathF.Sin(lobes * ang + a1) + 0.06f * MathF.Sin((lobes + 4) * ang + a2) + 0.035f * MathF.Sin((lobes * 2 + 3) * ang + a3));
            return (d.Length() - rr) * 0.75f;
        };
        var parts = new List<Sdf> { body };
        int drops = 6 + index % 4;
        for (int i = 0; i < drops; i++)
        {
            float ang = (i + Noise.Random(i, 4, seed) * 0.7f) / drops * MathF.Tau;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float dist = r * (1.12f + Noise.Random(i, 5, seed) * 0.42f);
            float dr = r * (0.06f + Noise.Random(i, 6, seed) * 0.1f);
            var at = C + dir * dist;
            parts.Add(Shapes.Circle(at, dr));
            // Some drops are joined to the body by a thin arm, as a splash throws them.
            if (Noise.Random(i, 7, seed) < 0.45f)
                parts.Add(Capsule(C + dir * r * 0.8f, at, dr * 0.45f));
        }
        return SmoothUnion(6f, parts.ToArray());
    }

    /// <summary>White splash, the shape in alpha.</summary>
    public static Canvas2D Draw(int index)
    {
        var cv = new Canvas2D(Size, Size);
        cv.Draw(Shape(index), Color.white);
        return cv;
    }

    /// <summary>A soft round dot (the stamp of a ball without a texture).</summary>
    public static Canvas2D Dot()
    {
        var cv = new Canvas2D(Size, Size);
        cv.Draw(Shapes.Circle(C, 116), Color.white, 1f, 4f);
        return cv;
    }
}
