using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>The game's name in bubble letters, the big badge, and the celebration and card pictures.</summary>
public static partial class UiPictures
{
    const float Stroke = 9f;
    static readonly string[] LetterColours = { "FF5A5F", "FF8A3D", "FFB020", "6BCB77", "2EC4B6", "4D96FF", "7B61FF", "B983FF", "FF7EB6" };

    /// <summary>One lower-case letter of the name as strokes, its left stroke centre at x = 0; its width between stroke centres.</summary>
    static (Sdf shape, float width) Letter(char ch)
    {
        const float top = 48, xTop = 80, mid = 98, baseLine = 116, down = 146, r = 19;
        Sdf L(float x0, float y0, float x1, float y1) => Capsule(V(x0, y0), V(x1, y1), Stroke);
        Sdf Bowl(float cx) => Ring(V(cx, mid), r + 1, Stroke * 1.6f);
        return ch switch
        {
            'Z' => (Union(L(0, top + 2, 40, top + 2), L(40, top + 2, 2, baseLine), L(2, baseLine, 42, baseLine)), 42),
            'i' => (Union(L(0, xTop + 2, 0, baseLine), Circle(V(0, 56), Stroke + 1.5f)), 0),
            'n' => (Union(L(0, xTop, 0, baseLine), Arc(V(17, mid - 2), 17, Stroke * 2, 180, 180), L(34, mid - 2, 34, baseLine)), 34),
            'd' => (Union(Bowl(r), L(2 * r, top, 2 * r, baseLine)), 2 * r),
            'l' => (L(0, top, 0, baseLine), 0),
            // A rounder bowl and a thinner bar than the other letters, so the eye stays open.
            'e' => (Union(Arc(V(21, mid), 21, Stroke * 1.6f, 50, 310), Capsule(V(2, mid - 2), V(40, mid - 2), 4.5f)), 42),
            'p' => (Union(Bowl(r), L(0, xTop, 0, down)), 2 * r),
            'o' => (Bowl(r), 2 * r),
            _ => throw new ArgumentOutOfRangeException(nameof(ch)),
        };
    }

    /// <summary>"Zindlepop" in chunky letters, each its own colour, on a white die-cut rim (loading screen, picture card).</summary>
    static Canvas2D Wordmark()
    {
        const string word = "Zindlepop";
        // 512 wide at most, so the picture shares the UI's texture page.
        var cv = new Canvas2D(512, 192);
        var letters = new List<Sdf>();
        float x = 0;
        foreach (var ch in word)
        {
            var (s, w) = Letter(ch);
            letters.Add(s.Move(V(x, 0)));
            x += w + Stroke * 2 + 5;
        }
        float width = x - Stroke * 2 - 5;
        var shift = V((cv.Width - width) / 2, 0);
        // A little bounce: letters lean and step alternately.
        for (int i = 0; i < letters.Count; i++)
        {
            var s = letters[i].Move(shift + V(0, i % 2 == 0 ? -3 : 3));
            letters[i] = s.Turn(V(shift.X + 40 * i, 98), i % 2 == 0 ? -4 : 4).Grow(2);
        }
        var all = Union(letters.ToArray());
        var pen = new Pen(cv, 1.1f);
        pen.Backing(all, shadow: true);
        cv.Draw(all.Grow(pen.Line), Ink);
        for (int i = 0; i < letters.Count; i++)
        {
            var c = Hex(LetterColours[i % LetterColours.Length]);
            cv.Draw(letters[i], Linear(V(0, 40), V(0, 150), Lighten(c, 0.3f), c));
            pen.Gloss(letters[i], 0.45f);
        }
        return cv;
    }

    /// <summary>The game's badge at any size (the watermark is the 160-pixel one).</summary>
    static Canvas2D Badge(int size)
    {
        float k = size / 160f;
        Sdf S(Sdf a) => a.Scale(Vector2.Zero, k);
        Vector2 P(float x, float y) => V(x * k, y * k);
        var cv = new Canvas2D(size, size);
        var badge = S(RoundRect(V(80, 78), V(66, 66), 24));
        cv.Shadow(badge, P(0, 4), 6 * k, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(badge.Grow(4 * k), Color.white);
        cv.Draw(badge, Linear(P(20, 12), P(140, 144), Hex("FF7EB6"), Hex("FFB020")));
        var pen = new Pen(cv, 0.7f * k);
        // A splash with three paint balls on it.
        var splash = S(Splashes.Shape(2).Scale(new Vector2(128, 128), 0.6f).Move(V(-48, -50)));
        cv.Draw(Intersect(splash, badge.Grow(-8 * k)), Color.white, 0.95f);
        pen.Part(S(Circle(V(64, 88), 13)), Hex("4D96FF"));
        pen.Part(S(Circle(V(96, 88), 13)), Hex("6BCB77"));
        pen.Part(S(Circle(V(80, 62), 13)), Hex("FF5A5F"));
        pen.Gloss(badge, 0.3f);
        return cv;
    }

    /// <summary>Soft rays from the centre, fading out (behind a finished model or a reward).</summary>
    static Canvas2D Sunburst()
    {
        var cv = new Canvas2D(512, 512);
        var c = V(256, 256);
        const int rays = 14;
        Sdf ray = p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float sector = MathF.Tau / rays;
            float a = ((ang % sector) + sector) % sector - sector / 2;
            // Distance to a wedge a third of a sector wide.
            return (MathF.Abs(a) - sector / 6) * d.Length();
        };
        cv.Draw(Intersect(ray, Circle(c, 250)), Radial(c, 250, (0f, new Color(1f, 0.96f, 0.7f, 0.9f)), (0.55f, new Color(1f, 0.9f, 0.55f, 0.45f)), (1f, new Color(1f, 0.9f, 0.5f, 0f))));
        cv.Draw(Circle(c, 150), Radial(c, 150, (0f, new Color(1f, 1f, 0.95f, 0.85f)), (1f, new Color(1f, 0.97f, 0.8f, 0f))));
        return cv;
    }

    /// <summary>A round soft glow, white at the centre (behind the diamond counter).</summary>
    static Canvas2D Glow()
    {
        var cv = new Canvas2D(256, 256);
        var c = V(128, 128);
        cv.Draw(Circle(c, 124), Radial(c, 124, (0f, new Color(1f, 1f, 1f, 0.95f)), (0.35f, new Color(1f, 0.95f, 0.7f, 0.6f)), (1f, new Color(1f, 0.9f, 0.6f, 0f))));
        cv.Draw(Shapes.Star(c, 70, 4, 0.18f), Color.white, 0.7f, 3f);
        return cv;
    }

    /// <summary>Bright paper bits and dots scattered over a square (the finishing effect).</summary>
    static Canvas2D Confetti()
    {
        var cv = new Canvas2D(256, 256);
        const int bits = 34;
        for (int i = 0; i < bits; i++)
        {
            float x = 18 + Noise.Random(i, 0, 71) * 220, y = 18 + Noise.Random(i, 1, 71) * 220;
            var c = Hex(LetterColours[i % LetterColours.Length]);
            var at = V(x, y);
            Sdf bit = (i % 3) switch
            {
                0 => RoundRect(at, V(9, 4.5f), 2.5f, Noise.Random(i, 2, 71) * 180),
                1 => Circle(at, 5.5f),
                _ => Shapes.Star(at, 9, 5, 0.5f, Noise.Random(i, 3, 71) * 72).Grow(1),
            };
            cv.Draw(bit, Linear(at - V(0, 8), at + V(0, 8), Lighten(c, 0.25f), c));
        }
        return cv;
    }

    /// <summary>The frame of the picture card: a white card with a clear window and a strip below it for the name (stretches: see the borders).</summary>
    static Canvas2D CardFrame()
    {
        var cv = new Canvas2D(384, 464);
        var card = RoundRect(V(192, 228), V(180, 220), 28);
        var window = RoundRect(V(192, 190), V(160, 160), 18);
        cv.Shadow(card, V(0, 6), 10, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(Subtract(card, window), Linear(V(0, 8), V(0, 448), Color.white, Hex("F7F3FF")));
        cv.Draw(window.Outline(4), Hex("E6DDF7"));
        // The window stays clear of the shadow too, so the picture under it shows as it is.
        cv.Mask(Subtract(p => -1e9f, window.Grow(-2)));
        return cv;
    }

    /// <summary>A switch: a pill track with a round knob, on (green, knob right) or off (grey, knob left).</summary>
    static Canvas2D Switch(bool on)
    {
        var cv = new Canvas2D(128, 72);
        var track = RoundRect(V(64, 34), V(52, 26), 26);
        var col = on ? Hex("6BCB77") : Hex("C4CAD4");
        cv.Draw(track.Grow(3), Color.white);
        cv.Draw(track, Linear(V(0, 8), V(0, 60), Darken(col, 0.1f), col));
        var knob = Circle(V(on ? 90 : 38, 34), 21);
        cv.Shadow(knob, V(0, 3), 3, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(knob, Linear(V(0, 12), V(0, 56), Color.white, Hex("EDE8F5")));
        return cv;
    }

    static Sdf LoginGlyph(Vector2 c)
    {
        var door = Subtract(RoundRect(c + V(10, 0), V(14, 22), 5).Outline(5), RoundRect(c + V(-6, 0), V(6, 9), 1));
        var arrow = Union(Line(c + V(-24, 0), c + V(6, 0), 3.5f), Line(c + V(6, 0), c + V(-4, -10), 3.5f), Line(c + V(6, 0), c + V(-4, 10), 3.5f));
        return Union(door, arrow);
    }

    /// <summary>A little television with a sad face (no video to watch).</summary>
    static Canvas2D NoVideo()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var tv = RoundRect(V(64, 70), V(46, 34), 14);
        var aerials = Union(Capsule(V(56, 36), V(42, 14), 3.5f), Capsule(V(72, 36), V(86, 14), 3.5f));
        var feet = Union(Capsule(V(40, 104), V(36, 114), 4), Capsule(V(88, 104), V(92, 114), 4));
        pen.Backing(Union(tv, aerials, feet), shadow: true);
        pen.Part(Union(aerials, feet), Hex("7B61FF"), gloss: false);
        pen.Part(tv, Hex("B983FF"));
        var screen = RoundRect(V(64, 70), V(34, 23), 9);
        cv.Draw(screen, Linear(V(0, 48), V(0, 92), Hex("E8F4FF"), Hex("C9E2FF")));
        cv.Draw(Circle(V(52, 65), 4), Ink);
        cv.Draw(Circle(V(76, 65), 4), Ink);
        cv.Draw(Arc(V(64, 86), 9, 3.5f, 215, 110), Ink);
        return cv;
    }
}
