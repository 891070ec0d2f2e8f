using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>
/// The house style of the game's pictures: cartoon parts with a dark outline of their own hue, a soft
/// top-to-bottom shading, a glossy highlight along the upper edge, and an optional white die-cut rim.
/// </summary>
public sealed class Pen
{
    public readonly Canvas2D Canvas;
    /// <summary>Outline width in pixels.</summary>
    public float Line = 5f;
    /// <summary>White rim around the whole sticker, in pixels.</summary>
    public float Rim = 6f;

    static readonly Color Ink = Paints.Hex("3B2A4A");

    public Pen(Canvas2D canvas, float scale = 1f)
    {
        Canvas = canvas;
        Line *= scale;
        Rim *= scale;
    }

    public static Color OutlineOf(Color c) => Paints.WithAlpha(Color.Lerp(c, Ink, 0.55f), 1f);

    /// <summary>The white die-cut rim and a faint contact shadow under the whole shape.</summary>
    public void Backing(Sdf whole, bool shadow = false)
    {
        if (shadow) Canvas.Shadow(whole.Grow(Line + Rim), new Vector2(0, Line * 0.8f), Line * 1.5f, new Color(0.2f, 0.1f, 0.3f, 0.22f));
        Canvas.Draw(whole.Grow(Line + Rim), Color.white);
    }

    /// <summary>One coloured part: outline, shaded fill and gloss.</summary>
    public void Part(Sdf s, Color c, bool gloss = true, float top = 0f, float bottom = -1f, Color? outline = null)
    {
        if (bottom < 0) bottom = Canvas.Height;
        Canvas.Draw(s.Grow(Line), outline ?? OutlineOf(c));
        Fill(s, c, top, bottom);
        if (gloss) Gloss(s);
    }

    /// <summary>A shaded fill without outline.</summary>
    public void Fill(Sdf s, Color c, float top = 0f, float bottom = -1f)
    {
        if (bottom < 0) bottom = Canvas.Height;
        Canvas.Draw(s, Paints.Linear(new Vector2(0, top), new Vector2(0, bottom), Paints.Lighten(c, 0.28f), Paints.Darken(c, 0.06f)));
    }

    /// <summary>A crescent highlight along the upper-left inside edge.</summary>
    public void Gloss(Sdf s, float strength = 0.5f)
    {
        float k = Line * 1.6f;
        Canvas.Draw(Shapes.Subtract(s.Grow(-Line * 1.1f), s.Move(new Vector2(k * 0.7f, k))), Color.white, strength);
    }

    /// <summary>A cute face: two eyes with glints, a smile and pink cheeks, centred on c, sized by s (eye spacing).</summary>
    public void Face(Vector2 c, float s, bool sleepy = false)
    {
        var eyeL = c + new Vector2(-s, -s * 0.15f);
        var eyeR = c + new Vector2(s, -s * 0.15f);
        if (sleepy)
        {
            Canvas.Draw(Shapes.Arc(eyeL, s * 0.28f, s * 0.14f, 20, 140), Ink);
            Canvas.Draw(Shapes.Arc(eyeR, s * 0.28f, s * 0.14f, 20, 140), Ink);
        }
        else
        {
            Canvas.Draw(Shapes.Ellipse(eyeL, s * 0.2f, s * 0.27f), Ink);
            Canvas.Draw(Shapes.Ellipse(eyeR, s * 0.2f, s * 0.27f), Ink);
            Canvas.Draw(Shapes.Circle(eyeL + new Vector2(s * 0.07f, -s * 0.1f), s * 0.08f), Color.white);
            Canvas.Draw(Shapes.Circle(eyeR + new Vector2(s * 0.07f, -s * 0.1f), s * 0.08f), Color.white);
        }
        Canvas.Draw(Shapes.Arc(c + new Vector2(0, s * 0.12f), s * 0.38f, s * 0.13f, 25, 130), Ink);
        var cheek = new Color(1f, 0.45f, 0.55f, 0.45f);
        Canvas.Draw(Shapes.Ellipse(c + new Vector2(-s * 1.35f, s * 0.32f), s * 0.28f, s * 0.17f), cheek);
        Canvas.Draw(Shapes.Ellipse(c + new Vector2(s * 1.35f, s * 0.32f), s * 0.28f, s * 0.17f), cheek);
    }
}
