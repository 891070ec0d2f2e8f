/*
 * Draws each sticker as a stack of signed distance shapes on its own 256 x 256 canvas. Draw finds
 * a name in the All table and hands that entry's method a Pen bound to a new canvas, which it then
 * returns. A picture method builds its shapes, passes their joined silhouette to Backing, then
 * paints the parts from back to front and adds small details straight on the pen's canvas. Later
 * strokes cover earlier ones, so the order of calls is part of each picture. Coordinates are
 * pixels with y growing downward, and the methods share only constant data.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>The stickers (decals) under "Image/Sticker/": 256 x 256 pictures with alpha.</summary>
public static class Stickers
{
    public const int Size = 256;
    static readonly Vector2 C = new(128, 128);
    /// <summary>
    /// Serves both as an absolute canvas point, as in V(150, 18), and as an offset when added to C,
    /// so check which one a picture uses before moving a shape.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Sticker names in the order of the decal table.</summary>
    public static readonly (string name, Action<Pen> draw)[] All =
    {
        ("star", Star), ("heart", Heart), ("flower", Flower), ("smiley", Smiley), ("paw", Paw),
        ("lightning", Lightning), ("crown", Crown), ("rainbow", Rainbow), ("cloud", Cloud), ("moon", Moon),
        ("sun", Sun), ("cherry", Cherry), ("music", Music), ("clover", Clover), ("bow", Bow),
        ("gem", Gem), ("balloon", Balloon), ("butterfly", Butterfly), ("donut", Donut), ("mushroom", Mushroom),
        ("cat", Cat),
    };

    /// <summary>
    /// Compares names exactly, including case, and takes the first match in table order. Each call
    /// draws afresh on a new canvas; a name that is not in the table, null included, ends in an
    /// ArgumentException.
    /// </summary>
    public static Canvas2D Draw(string name)
    {
        var cv = new Canvas2D(Size, Size);
        var pen = new Pen(cv);
        foreach (var (n, draw) in All)
            if (n == name) { draw(pen); return cv; }
        throw new ArgumentException("no sticker " + name);
    }

    static void Star(Pen p)
    {
        // The Shapes prefix is needed here and for Heart: inside this class the bare names mean
        // the sticker methods, which hide the statically imported shapes.
        var star = Shapes.Star(C + V(0, 8), 92, 5, 0.5f).Grow(9);
        p.Backing(star);
        p.Part(star, Hex("FFCF3D"));
        p.Face(C + V(0, 20), 25);
    }

    static void Heart(Pen p)
    {
        var h = Shapes.Heart(C + V(0, 4), 168);
        p.Backing(h);
        p.Part(h, Hex("FF4F7B"));
        p.Canvas.Draw(Ellipse(C + V(-48, -42), 15, 10, -35), Color.white, 0.85f);
        p.Canvas.Draw(Circle(C + V(-25, -54), 6), Color.white, 0.85f);
    }

    static void Flower(Pen p)
    {
        var petals = new Sdf[6];
        // Six centres 60 degrees apart, starting at the top. They lie 62 from the middle and so 62
        // from each other, less than two radii (88), which makes neighbours overlap. The gap left
        // in the middle reaches only about 23 from C, so the disc of radius 38 painted later
        // covers it.
        for (int i = 0; i < 6; i++) petals[i] = Circle(C + Dir(i * 60 - 90) * 62, 44);
        var all = Union(petals);
        p.Backing(all.Grow(2));
        var pink = Hex("FF8CC6");
        // Petals go without their own gloss because one gloss over the whole union follows. The
        // even count lets the two pinks alternate all the way round.
        for (int i = 0; i < 6; i++) p.Part(petals[i], i % 2 == 0 ? pink : Hex("FFA8D6"), gloss: false);
        p.Gloss(all, 0.35f);
        p.Part(Circle(C, 38), Hex("FFD23F"));
        p.Face(C + V(0, 2), 15);
    }

    static void Smiley(Pen p)
    {
        var face = Circle(C, 104);
        p.Backing(face);
        p.Part(face, Hex("FFD93D"));
        var ink = Hex("3B2A4A");
        p.Canvas.Draw(Ellipse(C + V(-36, -28), 13, 21), ink);
        p.Canvas.Draw(Ellipse(C + V(36, -28), 13, 21), ink);
        // Both glints sit 4 right of and 8 above their eye's centre. They are not mirrored, so the
        // light seems to come from one side.
        p.Canvas.Draw(Circle(C + V(-32, -36), 5), Color.white);
        p.Canvas.Draw(Circle(C + V(40, -36), 5), Color.white);
        // HalfPlane keeps the side its normal points away from: the upward normal leaves the part
        // of the circle below y = C + 18, an open smile.
        var mouth = Intersect(Circle(C + V(0, 14), 50), HalfPlane(C + V(0, 18), V(0, -1)));
        p.Canvas.Draw(mouth.Grow(4), ink);
        // The tongue circle spans 44 to 96 below C, but the mouth ends at 64, so it is clipped to
        // the mouth. Clipping to the shape before Grow(4) keeps a rim of ink around it.
        p.Canvas.Draw(Intersect(mouth, Circle(C + V(0, 70), 26)), Hex("FF6F91"));
        p.Canvas.Draw(Ellipse(C + V(-66, 22), 17, 11), new Color(1f, 0.45f, 0.5f, 0.5f));
        p.Canvas.Draw(Ellipse(C + V(66, 22), 17, 11), new Color(1f, 0.45f, 0.5f, 0.5f));
    }

    static void Paw(Pen p)
    {
        // The smooth union melts three ellipses into one pad without creases; the toes join by a
        // plain union below, so they stay separate.
        var pad = SmoothUnion(14, Ellipse(C + V(0, 44), 58, 46), Ellipse(C + V(-34, 58), 30, 26), Ellipse(C + V(34, 58), 30, 26));
        var toes = new[]
        {
            Ellipse(C + V(-78, -8), 24, 30, -25), Ellipse(C + V(-30, -50), 26, 33, -8),
            Ellipse(C + V(30, -50), 26, 33, 8), Ellipse(C + V(78, -8), 24, 30, 25),
        };
        var all = Union(pad, toes[0], toes[1], toes[2], toes[3]);
        p.Backing(all);
        var brown = Hex("A8745A");
        p.Part(pad, brown);
        foreach (var t in toes) p.Part(t, brown);
        var bean = Hex("FFA3B8");
        p.Canvas.Draw(Ellipse(C + V(0, 50), 34, 24), bean);
        // These repeat the toes' positions and angles, with y 2 lower; the extra 4 puts each bean
        // 6 below its toe's centre. Move a toe and its entry here together.
        foreach (var (x, y, a) in new[] { (-78f, -6f, -25f), (-30f, -48f, -8f), (30f, -48f, 8f), (78f, -6f, 25f) })
            p.Canvas.Draw(Ellipse(C + V(x, y + 4), 12, 15, a), bean);
    }

    static void Lightning(Pen p)
    {
        // The points run once around the outline in order; the paired corners at y 142 and y 104
        // make the two steps of the zigzag.
        var bolt = Polygon(V(150, 18), V(62, 142), V(118, 142), V(92, 238), V(196, 104), V(138, 104), V(172, 18)).Grow(5);
        p.Backing(bolt);
        p.Part(bolt, Hex("FFC21A"));
    }

    static void Crown(Pen p)
    {
        var body = Polygon(V(40, 188), V(30, 82), V(82, 130), V(128, 60), V(174, 130), V(226, 82), V(216, 188)).Grow(6);
        var band = RoundRect(new RectF(40, 170, 176, 42), 10);
        var balls = new[] { Circle(V(30, 76), 14), Circle(V(128, 52), 16), Circle(V(226, 76), 14) };
        var all = Union(body, band, balls[0], balls[1], balls[2]);
        p.Backing(all);
        var gold = Hex("FFC83D");
        // The balls are painted before the body, so the crown's points overlap their lower edges;
        // the band then covers the foot of the body and carries the jewels.
        foreach (var b in balls) p.Part(b, gold);
        p.Part(body, gold);
        p.Part(band, Hex("FFB020"));
        p.Part(Shapes.Heart(V(128, 192), 30), Hex("FF4F7B"));
        p.Part(Circle(V(76, 192), 10), Hex("4DB8FF"));
        p.Part(Circle(V(180, 192), 10), Hex("6BDB77"));
    }

    static void Rainbow(Pen p)
    {
        var colors = new[] { "FF5A5F", "FF9F43", "FFD93D", "6BCB77", "4D96FF", "A66CFF" };
        var center = V(128, 178);
        float outer = 112, w = 13;
        // Six bands of 13 make 78, so the ring's middle radius is 112 - 39 = 73 and it runs from
        // 34 to 112. The downward normal keeps the half above the centre.
        var arch = Intersect(Ring(center, outer - colors.Length * w / 2, colors.Length * w), HalfPlane(center, V(0, 1)));
        // The clouds hide the cut feet of the arch: the left foot spans x 16 to 94 and this cloud
        // x 10 to 104. The right cloud is its mirror image about x = 128.
        var cloudL = Union(Circle(V(34, 180), 24), Circle(V(60, 172), 28), Circle(V(84, 186), 20), RoundRect(new RectF(14, 180, 86, 26), 13));
        var cloudR = Union(Circle(V(222, 180), 24), Circle(V(196, 172), 28), Circle(V(172, 186), 20), RoundRect(new RectF(156, 180, 86, 26), 13));
        p.Backing(Union(arch, cloudL, cloudR));
        // The bands are drawn straight on the canvas, so the arch gets its outline here: a grown
        // copy underneath, of which only the rim stays visible.
        p.Canvas.Draw(arch.Grow(p.Line), Pen.OutlineOf(Hex("A66CFF")));
        for (int i = 0; i < colors.Length; i++)
        {
            // Radius of the band's middle line, from the outside in: 105.5 for the first colour,
            // 40.5 for the last. The extra 0.6 of width makes neighbours overlap slightly, so no
            // seam shows between them.
            float r = outer - w * (i + 0.5f);
            p.Canvas.Draw(Intersect(Ring(center, r, w + 0.6f), HalfPlane(center, V(0, 1))), Hex(colors[i]));
        }
        p.Gloss(arch, 0.35f);
        p.Part(cloudL, Hex("F4F8FF"), outline: Hex("8FA3C8"));
        p.Part(cloudR, Hex("F4F8FF"), outline: Hex("8FA3C8"));
    }

    static void Cloud(Pen p)
    {
        // The rounded rectangle reaches down to y = 198, below all three circles, and gives the
        // cloud its flat base.
        var cloud = SmoothUnion(10, Circle(V(80, 140), 46), Circle(V(132, 106), 60), Circle(V(186, 138), 44), RoundRect(new RectF(36, 136, 190, 62), 31));
        p.Backing(cloud);
        p.Part(cloud, Hex("EAF4FF"), outline: Hex("7F9CC9"));
        p.Face(V(132, 146), 22);
    }

    static void Moon(Pen p)
    {
        // The cutting circle is shifted up and to the right, which leaves a crescent thickest at
        // the lower left. Its lower tip falls near (208, 176), where the star is laid over it.
        var moon = Subtract(Circle(V(120, 132), 98), Circle(V(176, 96), 86));
        var star = Shapes.Star(V(196, 178), 30, 5, 0.48f).Grow(4);
        p.Backing(Union(moon, star));
        p.Part(moon, Hex("FFE066"));
        p.Part(star, Hex("FFB84D"));
        var ink = Hex("3B2A4A");
        p.Canvas.Draw(Arc(V(66, 130), 11, 6, 20, 140), ink);
        p.Canvas.Draw(Ellipse(V(60, 160), 11, 7), new Color(1f, 0.5f, 0.5f, 0.5f));
    }

    static void Sun(Pen p)
    {
        var rays = new Sdf[10];
        for (int i = 0; i < rays.Length; i++)
        {
            var d = Dir(i * 36 - 90);
            // The ray's direction turned by a quarter, used to spread the base 20 to either side.
            // The base lies at 70, inside the disc of radius 76 that is painted over it.
            var n = new Vector2(-d.Y, d.X);
            rays[i] = Polygon(C + d * 120, C + d * 70 + n * 20, C + d * 70 - n * 20).Grow(5);
        }
        var rayU = Union(rays);
        var disc = Circle(C, 76);
        p.Backing(Union(rayU, disc));
        p.Part(rayU, Hex("FFA62B"), gloss: false);
        p.Part(disc, Hex("FFD23F"));
        p.Face(C + V(0, 6), 24);
    }

    static void Cherry(Pen p)
    {
        var left = Circle(V(84, 178), 52);
        var right = Circle(V(172, 170), 52);
        // Both stems end at (140, 36) so that they meet, and start just inside their fruit, which
        // is painted later and hides the lower ends.
        var stem1 = Capsule(V(90, 130), V(140, 36), 6);
        var stem2 = Capsule(V(166, 122), V(140, 36), 6);
        var leaf = Ellipse(V(176, 42), 34, 16, -20);
        p.Backing(Union(left, right, stem1, stem2, leaf));
        var green = Hex("55B84C");
        p.Part(stem1, Hex("7A9E3C"), gloss: false);
        p.Part(stem2, Hex("7A9E3C"), gloss: false);
        p.Part(leaf, green);
        p.Canvas.Draw(Capsule(V(148, 48), V(204, 36), 1.8f), Paints.Darken(green, 0.3f));
        p.Part(left, Hex("F2304F"));
        p.Part(right, Hex("FF4561"));
        p.Canvas.Draw(Ellipse(V(66, 158), 10, 15, 30), Color.white, 0.8f);
        p.Canvas.Draw(Ellipse(V(154, 150), 10, 15, 30), Color.white, 0.8f);
    }

    static void Music(Pen p)
    {
        var head1 = Ellipse(V(74, 190), 36, 27, -22);
        var head2 = Ellipse(V(190, 168), 36, 27, -22);
        var stem1 = RoundRect(new RectF(98, 60, 16, 134), 6);
        var stem2 = RoundRect(new RectF(214, 38, 16, 134), 6);
        var beam = Polygon(V(98, 52), V(230, 26), V(230, 64), V(98, 90)).Grow(3);
        // Everything is joined before painting, so the note is one part with no outlines where
        // stems, heads and beam meet.
        var note = Union(head1, head2, stem1, stem2, beam);
        p.Backing(note);
        p.Part(note, Hex("8C6CFF"));
    }

    static void Clover(Pen p)
    {
        var leaves = new Sdf[4];
        // One heart above the centre, turned about C in quarter turns, gives all four leaves.
        for (int i = 0; i < 4; i++)
            leaves[i] = Shapes.Heart(C + V(0, -52), 86).Turn(C, i * 90);
        var stem = Capsule(V(136, 140), V(176, 236), 8);
        var all = Union(Union(leaves), stem);
        p.Backing(all);
        p.Part(stem, Hex("3E9E4A"), gloss: false);
        var g1 = Hex("5CCB5F");
        for (int i = 0; i < 4; i++) p.Part(leaves[i], i % 2 == 0 ? g1 : Hex("6FD86A"), gloss: false);
        p.Gloss(Union(leaves), 0.35f);
    }

    static void Bow(Pen p)
    {
        var wingL = Polygon(V(120, 128), V(30, 62), V(22, 194)).Grow(14);
        var wingR = Polygon(V(136, 128), V(226, 62), V(234, 194)).Grow(14);
        var tailL = Polygon(V(118, 136), V(78, 236), V(112, 226)).Grow(6);
        var tailR = Polygon(V(138, 136), V(178, 236), V(144, 226)).Grow(6);
        var knot = RoundRect(C, V(24, 30), 12);
        p.Backing(Union(wingL, wingR, tailL, tailR, knot));
        var pink = Hex("FF6FAE");
        // Tails, wings and knot are painted in that order, each over the last; the slightly darker
        // tails read as lying behind.
        p.Part(tailL, Paints.Darken(pink, 0.08f));
        p.Part(tailR, Paints.Darken(pink, 0.08f));
        p.Part(wingL, pink);
        p.Part(wingR, pink);
        p.Part(knot, Hex("FF8CC0"));
        var dot = Paints.WithAlpha(Color.white, 0.9f);
        foreach (var d in new[] { V(60, 110), V(66, 158), V(196, 110), V(190, 158), V(40, 136), V(216, 136) })
            p.Canvas.Draw(Circle(d, 7), dot);
    }

    static void Gem(Pen p)
    {
        var top = new[] { V(66, 56), V(190, 56), V(240, 108), V(16, 108) };
        var gem = Polygon(V(66, 56), V(190, 56), V(240, 108), V(128, 234), V(16, 108)).Grow(4);
        p.Backing(gem);
        var baseC = Hex("4DD2FF");
        // No gloss, since the facets do the shading: light ones to the left, dark ones to the
        // right, the bare base colour between. Facets and edge lines repeat the same corners, such
        // as (98, 108), so a corner must be changed in all of them.
        p.Part(gem, baseC, gloss: false);
        var light = Paints.Lighten(baseC, 0.45f);
        var dark = Paints.Darken(baseC, 0.18f);
        p.Canvas.Draw(Polygon(V(66, 56), V(98, 108), V(16, 108)), light, 0.8f);
        p.Canvas.Draw(Polygon(V(128, 56), V(98, 108), V(158, 108)), light, 0.9f);
        p.Canvas.Draw(Polygon(V(190, 56), V(158, 108), V(240, 108)), dark, 0.6f);
        p.Canvas.Draw(Polygon(V(98, 108), V(158, 108), V(128, 232)), light, 0.5f);
        p.Canvas.Draw(Polygon(V(158, 108), V(240, 108), V(128, 232)), dark, 0.5f);
        var edge = Paints.WithAlpha(Color.white, 0.7f);
        p.Canvas.Draw(Capsule(V(20, 108), V(236, 108), 1.6f), edge);
        p.Canvas.Draw(Capsule(V(66, 58), V(98, 108), 1.4f), edge);
        p.Canvas.Draw(Capsule(V(128, 58), V(98, 108), 1.4f), edge);
        p.Canvas.Draw(Capsule(V(128, 58), V(158, 108), 1.4f), edge);
        p.Canvas.Draw(Capsule(V(190, 58), V(158, 108), 1.4f), edge);
        p.Canvas.Draw(Shapes.Star(V(78, 82), 16, 4, 0.3f), Color.white);
    }

    static void Balloon(Pen p)
    {
        var ball = Ellipse(V(128, 104), 78, 92);
        var knot = Polygon(V(128, 190), V(112, 212), V(144, 212)).Grow(4);
        // A wavy string as a hand-made distance: the height is clamped to the string's ends, and
        // the distance is taken to the curve's point at that height. The curve swings from x = 128
        // at y 212 to 138 at y 224, back through 128 at y 236 and to 118 at y 248. That point need
        // not be the nearest one, so the value can be too large, and 0.9 scales it down a little.
        Sdf str = q =>
        {
            float y = System.Math.Clamp(q.Y, 212, 248);
            float x = 128 + MathF.Sin((y - 212) / 36 * MathF.PI * 1.5f) * 10;
            return new Vector2(q.X - x, (q.Y - y)).Length() * 0.9f - 3;
        };
        p.Backing(Union(ball, knot, str));
        p.Part(str, Hex("B0A0C8"), gloss: false);
        p.Part(knot, Hex("E23A5E"), gloss: false);
        p.Part(ball, Hex("FF4D6D"));
        p.Canvas.Draw(Ellipse(V(94, 62), 14, 24, 30), Color.white, 0.8f);
    }

    static void Butterfly(Pen p)
    {
        var upL = Ellipse(V(76, 86), 58, 50, -30);
        var upR = Ellipse(V(180, 86), 58, 50, 30);
        var loL = Ellipse(V(88, 172), 42, 38, 25);
        var loR = Ellipse(V(168, 172), 42, 38, -25);
        var body = Capsule(V(128, 64), V(128, 204), 13);
        var antL = Capsule(V(124, 64), V(96, 22), 3.5f);
        var antR = Capsule(V(132, 64), V(160, 22), 3.5f);
        var all = Union(upL, upR, loL, loR, body, antL, antR, Circle(V(96, 22), 8), Circle(V(160, 22), 8));
        p.Backing(all);
        var wing = Hex("3FC5D9");
        var wing2 = Hex("FF9F43");
        // Lower wings come first so that the upper ones overlap them; the body comes last and
        // covers the roots of the wings and antennae.
        p.Part(loL, wing2); p.Part(loR, wing2);
        p.Part(upL, wing); p.Part(upR, wing);
        var spot = Hex("FFE066");
        p.Canvas.Draw(Circle(V(70, 84), 18), spot);
        p.Canvas.Draw(Circle(V(186, 84), 18), spot);
        p.Canvas.Draw(Circle(V(88, 176), 12), Color.white, 0.85f);
        p.Canvas.Draw(Circle(V(168, 176), 12), Color.white, 0.85f);
        var ink = Hex("5A4470");
        p.Part(antL, ink, gloss: false); p.Part(antR, ink, gloss: false);
        p.Part(Circle(V(96, 22), 8), ink, gloss: false); p.Part(Circle(V(160, 22), 8), ink, gloss: false);
        p.Part(body, Hex("6E5A8A"));
    }

    static void Donut(Pen p)
    {
        var dough = Subtract(Circle(C, 104), Circle(C, 34));
        p.Backing(dough);
        p.Part(dough, Hex("E8A862"), gloss: false);
        Sdf icing = q =>
        {
            var d = q - C;
            float ang = MathF.Atan2(d.Y, d.X);
            // Whole-number multiples of the angle make the edge close on itself where Atan2 jumps
            // from pi to -pi. The wobble stays within 11, so the icing ends between 77 and 99,
            // inside the dough's 104.
            float wob = MathF.Sin(ang * 7) * 7 + MathF.Sin(ang * 3 + 1) * 4;
            // The larger of two distances is their intersection: inside the wavy edge and outside
            // a plain circle of 44, which leaves a rim of dough around the hole of 34.
            return MathF.Max(d.Length() - (88 + wob), 44 - d.Length());
        };
        p.Part(icing, Hex("FF7EB6"));
        var sprinkles = new[] { "FFFFFF", "FFD93D", "4D96FF", "6BCB77", "A66CFF" };
        for (int i = 0; i < 22; i++)
        {
            float a = i * 2.4f + 0.3f;
            // Fixed arithmetic scatters the sprinkles the same way on every run. The remainder
            // keeps r between 56 and 80: i = 1 gives 68, i = 2 gives 80, i = 3 gives 67.
            float r = 56 + (i * 37 % 25);
            var at = C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var dir = Dir(i * 53);
            p.Canvas.Draw(Capsule(at - dir * 7, at + dir * 7, 3.5f), Hex(sprinkles[i % sprinkles.Length]));
        }
    }

    static void Mushroom(Pen p)
    {
        // Only the part of the ellipse above y = 138 is kept. The stem starts at y = 128 and is
        // painted first, so the cap covers its top edge.
        var cap = Intersect(Ellipse(V(128, 126), 112, 92), HalfPlane(V(128, 138), V(0, 1))).Grow(4);
        var stem = RoundRect(new RectF(86, 128, 84, 108), 30);
        p.Backing(Union(cap, stem));
        p.Part(stem, Hex("FFF1D6"));
        p.Face(V(128, 182), 16);
        p.Part(cap, Hex("FF4B4B"));
        foreach (var (x, y, r) in new[] { (80f, 90f, 16f), (140f, 64f, 19f), (190f, 104f, 14f), (118f, 116f, 11f) })
            p.Canvas.Draw(Circle(V(x, y), r), Color.white);
    }

    static void Cat(Pen p)
    {
        var head = Ellipse(V(128, 146), 102, 84);
        var earL = Polygon(V(38, 110), V(52, 24), V(110, 74)).Grow(8);
        var earR = Polygon(V(218, 110), V(204, 24), V(146, 74)).Grow(8);
        var all = Union(head, earL, earR);
        p.Backing(all);
        var fur = Hex("FFB35C");
        p.Part(earL, fur, gloss: false);
        p.Part(earR, fur, gloss: false);
        p.Canvas.Draw(Polygon(V(56, 96), V(62, 50), V(94, 78)).Grow(3), Hex("FF9BB0"));
        p.Canvas.Draw(Polygon(V(200, 96), V(194, 50), V(162, 78)).Grow(3), Hex("FF9BB0"));
        // The head follows the ears and their pink insides, so it covers the lower edges of both.
        p.Part(head, fur);
        var stripe = Paints.Darken(fur, 0.2f);
        p.Canvas.Draw(Capsule(V(128, 72), V(128, 96), 6), stripe);
        p.Canvas.Draw(Capsule(V(106, 76), V(110, 94), 5), stripe);
        p.Canvas.Draw(Capsule(V(150, 76), V(146, 94), 5), stripe);
        p.Face(V(128, 150), 30);
        var ink = Hex("3B2A4A");
        // The sign mirrors the whiskers about x = 128: they start at x 68 on the left and 188 on
        // the right.
        foreach (var s in new[] { -1f, 1f })
        {
            p.Canvas.Draw(Capsule(V(128 + s * 60, 160), V(128 + s * 104, 150), 2.2f), ink);
            p.Canvas.Draw(Capsule(V(128 + s * 60, 170), V(128 + s * 102, 176), 2.2f), ink);
        }
        p.Canvas.Draw(Shapes.Heart(V(128, 152), 14), Hex("FF6F91"));
    }
}
