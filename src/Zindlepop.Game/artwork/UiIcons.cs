/*
 * Draws the UI pictures in code: All pairs a picture name with a delegate, and invoking the
 * delegate paints a new canvas and returns it, so building the table draws nothing. Round buttons
 * go through Round, which takes a glyph method and calls it with the button's centre; the other
 * pictures paint their own canvas, several of them through a Pen. Painting runs from back to
 * front, so the order of the Draw calls decides what covers what. Borders is keyed by the same
 * names and its numbers depend on the sizes and corner radii used in the drawing methods, so both
 * must change together.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

public static partial class UiPictures
{
    /// <summary>Every UI picture by name (under "Image/UI/") and how it is drawn.</summary>
    public static readonly (string name, Func<Canvas2D> draw)[] All =
    {
        // Home tabs and their highlight.
        ("tab_models", () => Round(Hex("FF8A5B"), ShapesGlyph)), ("tab_community", () => Round(Hex("4D96FF"), PeopleGlyph)),
        ("tab_tools", () => Round(Hex("B983FF"), PaletteGlyph)), ("tab_settings", () => Round(Hex("6BCB77"), GearGlyph)),
        ("tab_highlight", TabHighlight),
        // Catalogue categories, in the order of their numbers.
        ("cat_foods", () => Round(Hex("FF8A5B"), CupcakeGlyph)), ("cat_girls", () => Round(Hex("FF7EB6"), DressGlyph)),
        ("cat_street", () => Round(Hex("FFB020"), ConeGlyph)), ("cat_life", () => Round(Hex("2EC4B6"), HouseGlyph)),
        ("cat_toys", () => Round(Hex("B983FF"), BearGlyph)), ("cat_vehicle", () => Round(Hex("4D96FF"), CarGlyph)),
        // Play screen tools.
        ("tool_size", () => Round(Hex("2EC4B6"), SizeGlyph)), ("tool_color", () => Round(Hex("FF7EB6"), PaletteGlyph)),
        ("tool_sticker", () => Round(Hex("FFB020"), StickerGlyph)), ("tool_undo", () => Round(Hex("7B61FF"), UndoGlyph)),
        ("tool_bg", () => Round(Hex("4D96FF"), PictureGlyph)),
        ("size_big", () => Dot(40)), ("size_middle", () => Dot(28)), ("size_small", () => Dot(16)),
        // Buttons.
        ("btn_back", () => Round(Hex("FF8A5B"), BackGlyph)), ("btn_close", () => Round(Hex("FF5A5F"), CloseGlyph)),
        ("btn_ok", () => Round(Hex("6BCB77"), CheckGlyph)), ("btn_finish", () => Round(Hex("2EAD6B"), CheckGlyph)),
        ("btn_share", () => Round(Hex("4D96FF"), ShareGlyph)), ("btn_upload", () => Round(Hex("2EC4B6"), UploadGlyph)),
        ("btn_rank", () => Round(Hex("FFB020"), TrophyGlyph)), ("btn_shop", () => Round(Hex("FF7EB6"), CartGlyph)),
        ("btn_like", () => Round(Hex("FF5C7A"), HeartOutlineGlyph)), ("btn_liked", () => Round(Hex("FF5C7A"), HeartGlyph)),
        ("btn_delete", () => Round(Hex("FF5A5F"), TrashGlyph)), ("btn_paint", () => Round(Hex("B983FF"), BrushGlyph)),
        ("btn_artist", () => Round(Hex("4D96FF"), PersonGlyph)), ("btn_world", () => Round(Hex("2EC4B6"), GlobeGlyph)),
        ("btn_sound_on", () => Round(Hex("6BCB77"), SoundOnGlyph)), ("btn_sound_off", () => Round(Hex("B8C0CC"), SoundOffGlyph)),
        ("btn_vibration_on", () => Round(Hex("6BCB77"), VibrateGlyph)), ("btn_vibration_off", () => Round(Hex("B8C0CC"), VibrateOffGlyph)),
        ("btn_music_on", () => Round(Hex("6BCB77"), NoteGlyph)), ("btn_music_off", () => Round(Hex("B8C0CC"), NoteOffGlyph)),
        ("btn_privacy", () => Round(Hex("7B61FF"), ShieldGlyph)), ("btn_language", () => Round(Hex("FF8A5B"), GlobeGlyph)),
        ("arrow_left", () => Round(Hex("FFFFFF"), c => Chevron(c, -1), glyphColor: Hex("7B61FF"))),
        ("arrow_right", () => Round(Hex("FFFFFF"), c => Chevron(c, 1), glyphColor: Hex("7B61FF"))),
        ("btn_play_ad", () => Round(Hex("FF5A5F"), PlayGlyph)),
        // Marks and badges.
        ("badge_count", BadgeCount), ("mark_new", MarkNew), ("mark_lock", MarkLock), ("mark_ad", MarkAd),
        ("mark_selected", MarkSelected), ("mark_tick", MarkTick), ("mark_random", MarkRandom), ("mark_question", MarkQuestion),
        // Rewards.
        ("diamond", Diamond), ("star_on", () => StarIcon(true)), ("star_off", () => StarIcon(false)), ("gift", Gift),
        // Bars, panels and buttons to stretch (nine-slice borders in the notes).
        ("progress_bg", ProgressBg), ("progress_fill", ProgressFill), ("panel", Panel), ("item_frame", ItemFrame),
        ("button_green", () => Pill(Hex("6BCB77"))), ("button_blue", () => Pill(Hex("4D96FF"))), ("button_pink", () => Pill(Hex("FF7EB6"))),
        ("button_yellow", () => Pill(Hex("FFC83D"))), ("button_grey", () => Pill(Hex("B8C0CC"))),
        ("bubble", Bubble), ("bubble_body", BubbleBody), ("bubble_tail", BubbleTail), ("swatch", Swatch), ("swatch_ring", SwatchRing),
        // Guide and notices.
        ("finger", Finger), ("ring", PulseRing), ("arrows_out", () => Arrows(true)), ("arrows_in", () => Arrows(false)),
        ("no_network", NoNetwork), ("empty_box", EmptyBox), ("loading_ball", LoadingBall), ("no_video", NoVideo),
        ("switch_on", () => Switch(true)), ("switch_off", () => Switch(false)), ("btn_login", () => Round(Hex("4D96FF"), LoginGlyph)),
        // The name, the badge, celebration and the picture card.
        ("logo_en", Wordmark), ("logo_badge", () => Badge(256)), ("sunburst", Sunburst), ("glow", Glow), ("confetti", Confetti),
        ("card_frame", CardFrame),
    };

    /// <summary>
    /// Nine-slice borders (left, bottom, right, top, in pixels) of the pictures made to be stretched:
    /// the corners and rims stay as drawn, the middle stretches.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, System.Numerics.Vector4> Borders = new Dictionary<string, System.Numerics.Vector4>
    {
        ["panel"] = new(40, 44, 40, 40), ["item_frame"] = new(36, 40, 36, 36),
        ["button_green"] = new(34, 38, 34, 34), ["button_blue"] = new(34, 38, 34, 34), ["button_pink"] = new(34, 38, 34, 34),
        ["button_yellow"] = new(34, 38, 34, 34), ["button_grey"] = new(34, 38, 34, 34),
        ["progress_bg"] = new(16, 16, 16, 16), ["progress_fill"] = new(16, 16, 16, 16),
        ["card_frame"] = new(52, 134, 52, 50), ["bubble_body"] = new(42, 50, 42, 42),
    };

    /// <summary>
    /// Side of the square canvases in pixels. Many methods use literals such as V(64, 64) for the
    /// middle, so changing this number alone would leave their drawings off centre.
    /// </summary>
    const int S = 128;
    /// <summary>
    /// Two above the true middle, to make room for the shadow: the white rim has radius 52 + 5 = 57
    /// and spans y 5 to 119, leaving 9 pixels below it and 5 above.
    /// </summary>
    static readonly Vector2 Mid = new(64, 62);

    /// <summary>A round button: a shaded disc on a white rim with a white glyph (its shadow below it).</summary>
    static Canvas2D Round(Color c, Func<Vector2, Sdf> glyph, Color? glyphColor = null)
    {
        var cv = new Canvas2D(S, S);
        var disc = Circle(Mid, 52);
        // Shadow, rim, disc, gloss, glyph shadow and glyph are laid down in this order, and each
        // layer relies on covering part of the one before.
        cv.Shadow(disc, V(0, 4), 5, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(disc.Grow(5), Color.white);
        // The gradient runs over the disc's own height, 62 - 52 = 10 to 62 + 52 = 114, from the
        // lighter to the darker shade.
        cv.Draw(disc, Linear(V(0, 10), V(0, 114), Lighten(c, 0.22f), Darken(c, 0.08f)));
        // Gloss: a disc shrunk by 3 minus the disc moved down by 7 leaves a crescent at the top, 4
        // thick between y 13 and 17 and thinning out towards the sides.
        cv.Draw(Subtract(disc.Grow(-3), disc.Move(V(0, 7))), Color.white, 0.3f);
        // Nothing clips the glyph to the disc, so a glyph method has to keep its shape within
        // about 52 of the centre it is given.
        var g = glyph(Mid);
        cv.Draw(g.Move(V(0, 3)), new Color(0.1f, 0.05f, 0.2f, 0.18f), 1f, 1.5f);
        // Without a glyphColor the glyph is white; the arrow buttons pass one because their disc
        // is white and the glyph would vanish on it.
        cv.Draw(g, glyphColor ?? Color.white);
        return cv;
    }

    static Sdf Line(Vector2 a, Vector2 b, float w = 5.5f) => Capsule(a, b, w);
    static Sdf At(Vector2 c, float x, float y, float r) => Circle(c + V(x, y), r);

    static Sdf BackGlyph(Vector2 c) => Union(Line(c + V(-20, 0), c + V(20, 0)), Line(c + V(-20, 0), c + V(-4, -16)), Line(c + V(-20, 0), c + V(-4, 16)));
    static Sdf CloseGlyph(Vector2 c) => Union(Line(c + V(-16, -16), c + V(16, 16), 6), Line(c + V(-16, 16), c + V(16, -16), 6));
    static Sdf CheckGlyph(Vector2 c) => Union(Line(c + V(-20, 2), c + V(-6, 16), 6.5f), Line(c + V(-6, 16), c + V(20, -14), 6.5f));
    /// <summary>
    /// dir must be 1 or -1, because it multiplies the x offsets: with 1 the tip is at x 10 and the
    /// arms end at -8, with -1 the same figure is mirrored. Another value would stretch the chevron
    /// or, at 0, flatten it to a vertical bar.
    /// </summary>
    static Sdf Chevron(Vector2 c, int dir) => Union(Line(c + V(-8 * dir, -18), c + V(10 * dir, 0), 6.5f), Line(c + V(10 * dir, 0), c + V(-8 * dir, 18), 6.5f));
    /// <summary>
    /// The corners average to x -1.3, so the triangle's weight sits near the centre although its
    /// tip reaches 20 to the right and its back just 12 to the left.
    /// </summary>
    static Sdf PlayGlyph(Vector2 c) => Polygon(c + V(-12, -18), c + V(20, 0), c + V(-12, 18)).Grow(4);

    static Sdf ShareGlyph(Vector2 c) => Union(At(c, 16, -18, 9), At(c, -16, 0, 9), At(c, 16, 18, 9),
        Line(c + V(-16, 0), c + V(16, -18), 3.5f), Line(c + V(-16, 0), c + V(16, 18), 3.5f));

    /// <summary>
    /// SmoothUnion rounds the creases where the circles meet, and the wide rectangle gives the
    /// cloud its flat base.
    /// </summary>
    static Sdf CloudShape(Vector2 c) => SmoothUnion(4, At(c, -14, 4, 13), At(c, 4, -6, 17), At(c, 18, 6, 11), RoundRect(c + V(2, 12), V(28, 8), 8));

    static Sdf UploadGlyph(Vector2 c)
    {
        var arrow = Union(Line(c + V(2, 20), c + V(2, 0), 3.5f), Line(c + V(2, -4), c + V(-7, 6), 3.5f), Line(c + V(2, -4), c + V(11, 6), 3.5f));
        // The arrow is a hole in the cloud. Its shaft starts at y 20, below the cloud's base at
        // 18, so the cut is open at the bottom.
        return Subtract(CloudShape(c + V(-2, -2)), arrow.Grow(2));
    }

    static Sdf TrophyGlyph(Vector2 c)
    {
        // The normal points up and HalfPlane keeps the opposite side, so the circle loses
        // everything above y -16. The bar in top spans -21 to -13 and hides that cut edge.
        var cup = Intersect(Circle(c + V(0, -14), 20), HalfPlane(c + V(0, -16), V(0, -1)));
        var top = RoundRect(c + V(0, -17), V(20, 4), 2);
        // Arc takes a start angle and a sweep in degrees, and with y pointing down 90 means
        // downwards. The left handle runs from 90 through 180 to 270, the right one from -90
        // through 0 to 90, so both bulge away from the cup.
        var handles = Union(Arc(c + V(-20, -10), 8, 4, 90, 180), Arc(c + V(20, -10), 8, 4, -90, 180));
        var stem = RoundRect(c + V(0, 10), V(4, 7), 2);
        var foot = RoundRect(c + V(0, 20), V(14, 4), 3);
        return Union(cup, top, handles, stem, foot);
    }

    static Sdf CartGlyph(Vector2 c)
    {
        var basket = Polygon(c + V(-18, -12), c + V(22, -12), c + V(16, 8), c + V(-12, 8)).Grow(2);
        return Union(basket, Line(c + V(-18, -12), c + V(-24, -20), 3.5f), Line(c + V(-12, 8), c + V(-14, 14), 3), Line(c + V(-14, 14), c + V(16, 14), 3),
            At(c, -10, 22, 5), At(c, 14, 22, 5));
    }

    static Sdf HeartGlyph(Vector2 c) => Shapes.Heart(c + V(0, 1), 40);
    static Sdf HeartOutlineGlyph(Vector2 c) => Shapes.Heart(c + V(0, 1), 38).Outline(7);

    static Sdf TrashGlyph(Vector2 c)
    {
        var can = Polygon(c + V(-16, -8), c + V(16, -8), c + V(12, 24), c + V(-12, 24)).Grow(2);
        var slits = Union(Line(c + V(-6, -1), c + V(-5, 17), 2), Line(c + V(0, -1), c + V(0, 17), 2), Line(c + V(6, -1), c + V(5, 17), 2));
        // The lid ends at y -11.5 and the can starts at -10, so a thin line of disc separates
        // them; the knob overlaps the lid and joins it.
        return Union(Subtract(can, slits), RoundRect(c + V(0, -15), V(21, 3.5f), 3), RoundRect(c + V(0, -21), V(7, 4), 2));
    }

    static Sdf BrushGlyph(Vector2 c)
    {
        var handle = Line(c + V(20, -22), c + V(2, -2), 5);
        var ferrule = Line(c + V(2, -2), c + V(-3, 3), 7.5f);
        // With y pointing down, -45 leans the bristles from lower left to upper right, in line
        // with the handle.
        var tip = Ellipse(c + V(-12, 12), 11, 7, -45);
        return Union(handle, ferrule, SmoothUnion(3, tip, Circle(c + V(-6, 6), 7)));
    }

    /// <summary>
    /// The half-plane keeps the upper half of the ellipse as shoulders. Their top is at 22 - 18 - 1
    /// = 3 and the head ends at 1, so a gap of 2 keeps the two apart.
    /// </summary>
    static Sdf PersonGlyph(Vector2 c) => Union(At(c, 0, -10, 11), Intersect(Ellipse(c + V(0, 22), 22, 18), HalfPlane(c + V(0, 22), V(0, 1))).Grow(1));

    /// <summary>
    /// The front figure, grown by 4, is cut out of the one behind before both are joined; in a
    /// single colour they would otherwise run into one blob.
    /// </summary>
    static Sdf PeopleGlyph(Vector2 c) => Union(PersonGlyph(c + V(-10, 2)), Subtract(PersonGlyph(c + V(12, -2)), PersonGlyph(c + V(-10, 2)).Grow(4)));

    static Sdf GlobeGlyph(Vector2 c)
    {
        var disc = Circle(c, 22);
        // The two rings are centred above and below the globe and pass the middle axis at y -4 and
        // 4, where they read as curved parallels. Their far sides lie well outside the globe, so
        // the Intersect with disc is needed to trim them.
        var lines = Union(Ellipse(c, 9, 22).Outline(3.5f), Line(c + V(-22, 0), c + V(22, 0), 1.75f), Ring(c + V(0, -30), 26, 3.5f), Ring(c + V(0, 30), 26, 3.5f));
        return Union(disc.Outline(4.5f), Intersect(lines, disc));
    }

    static Sdf Speaker(Vector2 c) => Union(RoundRect(c + V(-16, 0), V(6, 8), 2), Polygon(c + V(-14, -8), c + V(0, -20), c + V(0, 20), c + V(-14, 8)).Grow(2));
    /// <summary>
    /// Both arcs sweep from -50 to 50 degrees, that is, they open around the direction pointing
    /// right, away from the speaker.
    /// </summary>
    static Sdf SoundOnGlyph(Vector2 c) => Union(Speaker(c + V(-4, 0)), Arc(c + V(0, 0), 12, 4, -50, 100), Arc(c + V(0, 0), 22, 4, -50, 100));
    static Sdf SoundOffGlyph(Vector2 c) => Union(Speaker(c + V(-6, 0)), Line(c + V(8, -9), c + V(24, 9), 3.5f), Line(c + V(8, 9), c + V(24, -9), 3.5f));

    static Sdf Phone(Vector2 c) => RoundRect(c, V(11, 19), 5).Outline(5);
    static Sdf VibrateGlyph(Vector2 c) => Union(Phone(c),
        Line(c + V(-20, -8), c + V(-24, 0), 2.5f), Line(c + V(-24, 0), c + V(-20, 8), 2.5f),
        Line(c + V(20, -8), c + V(24, 0), 2.5f), Line(c + V(24, 0), c + V(20, 8), 2.5f));
    /// <summary>
    /// A stroke of radius 7 is cut out first and one of 3.5 drawn inside it, which leaves a gap of
    /// 3.5 on either side. Without the gap the slash would merge with the phone, since both get the
    /// same colour. NoteOffGlyph works the same way.
    /// </summary>
    static Sdf VibrateOffGlyph(Vector2 c) => Union(Subtract(Phone(c), Line(c + V(-22, -22), c + V(22, 22), 7)), Line(c + V(-20, -20), c + V(20, 20), 3.5f));

    static Sdf NoteGlyph(Vector2 c) => Union(Ellipse(c + V(-8, 16), 10, 7.5f, -20), RoundRect(c + V(1, -4), V(3, 20), 2), Polygon(c + V(-2, -24), c + V(18, -16), c + V(18, -8), c + V(-2, -14)).Grow(1.5f));
    static Sdf NoteOffGlyph(Vector2 c) => Union(Subtract(NoteGlyph(c), Line(c + V(-22, -22), c + V(22, 22), 7)), Line(c + V(-20, -20), c + V(20, 20), 3.5f));

    static Sdf ShieldGlyph(Vector2 c)
    {
        // Flat top with a dip, sides that curve into a point at the bottom.
        var pts = new List<Vector2> { c + V(0, -22) };
        // Right side from top to bottom: x shrinks with the square of t while y grows evenly. i =
        // 0 gives (20, -16), 6 lower than the first point, i = 4 gives (15, 5) and i = 8 the tip
        // at (0, 26).
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            pts.Add(c + V(20 * (1 - t * t), -16 + t * 42));
        }
        // Left side, mirrored and walked back upwards so that the outline stays in order round the
        // shape. It starts at 7 because the tip at i = 8 is already in the list; the polygon
        // closes from (-20, -16) to the first point.
        for (int i = 7; i >= 0; i--)
        {
            float t = i / 8f;
            pts.Add(c + V(-20 * (1 - t * t), -16 + t * 42));
        }
        var shield = Polygon(pts.ToArray()).Grow(2);
        var check = Union(Line(c + V(-9, 0), c + V(-2, 8), 3.2f), Line(c + V(-2, 8), c + V(10, -7), 3.2f));
        return Subtract(shield, check.Grow(0.5f));
    }

    /// <summary>
    /// The arc starts at 200 degrees, on the left and a little above its centre, and sweeps 250
    /// over the top and down the right to end at the bottom. The turned triangle sits on its start
    /// as the arrowhead.
    /// </summary>
    static Sdf UndoGlyph(Vector2 c) =>
        Union(Arc(c + V(2, 4), 17, 7, 200, 250), Polygon(c + V(-26, -6), c + V(-4, -6), c + V(-17, -24)).Grow(1).Turn(c + V(-15, -8), -25));

    static Sdf PictureGlyph(Vector2 c)
    {
        var frame = RoundRect(c, V(24, 20), 6).Outline(5);
        // The hills' right corner lies at x 24, so the rounded rectangle trims them to 22 and
        // rounds off the lower corners.
        var hills = Intersect(Polygon(c + V(-22, 18), c + V(-6, -2), c + V(4, 8), c + V(12, 0), c + V(24, 18)), RoundRect(c, V(22, 18), 4));
        return Union(frame, hills, At(c, 10, -8, 5));
    }

    static Sdf SizeGlyph(Vector2 c) => Union(At(c, -15, 8, 12), At(c, 7, 12, 8), At(c, 18, -8, 5));

    static Sdf StickerGlyph(Vector2 c)
    {
        var star = Shapes.Star(c + V(0, 2), 24, 5, 0.5f).Grow(3);
        // A peeled corner: the star cut off at the lower right, the flap folded back over it.
        var fold = Polygon(c + V(8, 10), c + V(22, 10), c + V(8, 24));
        // The removed triangle reaches far beyond the star so that no tip is left over at the
        // lower right. It is grown by 1.5 and the flap is not, so a narrow gap keeps the flap
        // visible against the star.
        var cut = Subtract(star, Polygon(c + V(8, 10), c + V(40, 10), c + V(8, 40)).Grow(1.5f));
        return Union(cut, fold);
    }

    static Sdf PaletteGlyph(Vector2 c)
    {
        // The first circle is the thumb hole and the second a bite out of the rim. Their centres
        // are 19.7 apart and their radii add up to 20, so the hole just opens into the bite.
        var palette = Subtract(Ellipse(c + V(0, 2), 26, 22), Union(Circle(c + V(12, 14), 6), Circle(c + V(30, 22), 14)));
        var holes = Union(At(c, -12, -6, 5), At(c, 2, -12, 5), At(c, 14, -4, 5), At(c, -14, 8, 5));
        return Subtract(palette, holes);
    }

    static Sdf GearGlyph(Vector2 c)
    {
        var teeth = new Sdf[8];
        // Each tooth is placed at a multiple of 45 degrees and turned by the same angle, so it
        // points outwards; 8 times 45 closes the circle, so count and step must change together. A
        // tooth spans 14 to 26 from the centre and overlaps the body of radius 19, which leaves no
        // seam.
        for (int i = 0; i < 8; i++) teeth[i] = RoundRect(c + Dir(i * 45) * 20, V(6, 6), 2, i * 45);
        return Subtract(Union(Circle(c, 19), Union(teeth)), Circle(c, 8));
    }

    static Sdf ShapesGlyph(Vector2 c) => Union(At(c, -10, -8, 11), RoundRect(c + V(10, 10), V(10, 10), 3),
        Polygon(c + V(4, -22), c + V(22, -22), c + V(13, -6)).Grow(2.5f));

    /// <summary>A white dot centred on a transparent square (size picker, colour swatches); tint it.</summary>
    static Canvas2D Dot(float r)
    {
        var cv = new Canvas2D(S, S);
        cv.Shadow(Circle(V(64, 64), r), V(0, 3), 4, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        // The gradient ends follow r, so a dot of any size shows the full shading: for r = 16 it
        // runs from y 48 to 80.
        cv.Draw(Circle(V(64, 64), r), Linear(V(0, 64 - r), V(0, 64 + r), Color.white, Hex("E6E1F0")));
        return cv;
    }

    static Canvas2D TabHighlight()
    {
        var cv = new Canvas2D(192, 128);
        // The last argument softens the edge over a wide range, which turns the ellipse into a
        // glow; the bar below is drawn with a crisp edge and ends level with the ellipse, at y
        // 122.
        cv.Draw(Ellipse(V(96, 70), 84, 52), new Color(1f, 0.95f, 0.7f, 0.55f), 1f, 18);
        cv.Draw(RoundRect(V(96, 118), V(30, 4), 4), Hex("FFB020"));
        return cv;
    }

    static Canvas2D BadgeCount()
    {
        // This paints just the red disc with its rim and gloss; no digit is part of the picture.
        var cv = new Canvas2D(64, 64);
        var d = Circle(V(32, 32), 24);
        cv.Draw(d.Grow(4), Color.white);
        cv.Draw(d, Linear(V(0, 8), V(0, 56), Hex("FF6B6B"), Hex("E83A4A")));
        cv.Draw(Subtract(d.Grow(-2), d.Move(V(0, 5))), Color.white, 0.35f);
        return cv;
    }

    /// <summary>A shape with a soft shadow and a white rim, shaded from top to bottom.</summary>
    static void RimmedTag(Canvas2D cv, Sdf tag, Color top, Color bottom)
    {
        cv.Shadow(tag, V(0, 3), 4, new Color(0.3f, 0.05f, 0.1f, 0.3f));
        cv.Draw(tag.Grow(3), Color.white);
        // The gradient assumes that the tag leaves 10 pixels free above and below. MarkNew fits
        // with 32 - 22 = 10 on a height of 64, MarkAd with 36 - 26 = 10 on a height of 72; a tag
        // with other margins would not get the full range of shades.
        cv.Draw(tag, Linear(V(0, 10), V(0, cv.Height - 10), top, bottom));
    }

    /// <summary>"NEW" on a red ribbon, letters drawn as strokes.</summary>
    static Canvas2D MarkNew()
    {
        var cv = new Canvas2D(128, 64);
        var tag = RoundRect(V(64, 32), V(54, 22), 14);
        RimmedTag(cv, tag, Hex("FF6B6B"), Hex("E8344E"));
        // Stroke radius shared by the three letters, which all stand between y 22 and 42 before
        // the stroke adds its own thickness.
        float w = 3.6f;
        var n = Union(Line(V(26, 42), V(26, 22), w), Line(V(26, 22), V(42, 42), w), Line(V(42, 42), V(42, 22), w));
        var e = Union(Line(V(54, 22), V(54, 42), w), Line(V(54, 22), V(66, 22), w), Line(V(54, 32), V(64, 32), w), Line(V(54, 42), V(66, 42), w));
        var wv = Union(Line(V(76, 22), V(81, 42), w), Line(V(81, 42), V(88, 28), w), Line(V(88, 28), V(95, 42), w), Line(V(95, 42), V(100, 22), w));
        cv.Draw(Union(n, e, wv), Color.white);
        // The gloss runs from y 12 to 16 and the letters begin at 22 - 3.6 = 18.4, so it does not
        // wash over them although it is painted last.
        cv.Draw(Subtract(tag.Grow(-2), tag.Move(V(0, 6))), Color.white, 0.25f);
        return cv;
    }

    static Canvas2D MarkLock()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        // Half a circle over the top, from 180 to 360 degrees. It ends at x 42 and 86, where the
        // legs take over at y 48 and lead down behind the body, whose top is at 52.
        var shackle = Arc(V(64, 50), 22, 10, 180, 180);
        var legs = Union(RoundRect(V(42, 58), V(5, 10), 2), RoundRect(V(86, 58), V(5, 10), 2));
        var body = RoundRect(V(64, 80), V(34, 28), 10);
        // The backing gets the union of the parts in one call and comes before them, so the lock
        // has one common shadow and backing, and the parts do not cast theirs on each other.
        pen.Backing(Union(shackle, legs, body), shadow: true);
        pen.Part(Union(shackle, legs), Hex("B8C0CC"));
        // Painted after the shackle, so that the body covers the lower ends of the legs.
        pen.Part(body, Hex("FFC83D"));
        cv.Draw(Union(Circle(V(64, 76), 7), RoundRect(V(64, 88), V(3.5f, 9), 2)), Pen.OutlineOf(Hex("FFC83D")));
        return cv;
    }

    static Canvas2D MarkAd()
    {
        var cv = new Canvas2D(96, 72);
        RimmedTag(cv, RoundRect(V(48, 36), V(38, 26), 12), Hex("FF8A5B"), Hex("FF4F6B"));
        cv.Draw(Polygon(V(40, 22), V(62, 36), V(40, 50)).Grow(3), Color.white);
        return cv;
    }

    static Canvas2D MarkSelected()
    {
        var cv = new Canvas2D(S, S);
        // The wider white ring lies under the orange one and shows as a thin rim on both sides of
        // it. The middle stays transparent, so whatever lies beneath the mark can be seen.
        cv.Draw(Ring(V(64, 64), 56, 7).Grow(2), Color.white);
        cv.Draw(Ring(V(64, 64), 56, 5), Hex("FFB020"));
        // The badge sits on the ring at the lower right and is drawn after it, so its white rim
        // interrupts the orange.
        var d = Circle(V(100, 100), 16);
        cv.Draw(d.Grow(3), Color.white);
        cv.Draw(d, Hex("6BCB77"));
        cv.Draw(Union(Line(V(92, 100), V(98, 106), 2.8f), Line(V(98, 106), V(108, 94), 2.8f)), Color.white);
        return cv;
    }

    // The selection mark's green badge alone, for a tick placed on its own beside a label or on a card's corner.
    static Canvas2D MarkTick()
    {
        var cv = new Canvas2D(S, S);
        var d = Circle(V(64, 64), 54);
        // The rim has radius 54 + 8 = 62, which leaves 2 pixels to the edge of the canvas; a
        // larger disc or rim would soon be cut off.
        cv.Draw(d.Grow(8), Color.white);
        cv.Draw(d, Hex("6BCB77"));
        cv.Draw(Union(Line(V(38, 66), V(56, 84), 9f), Line(V(56, 84), V(90, 46), 9f)), Color.white);
        return cv;
    }

    static Canvas2D MarkRandom()
    {
        var cv = new Canvas2D(S, S);
        var c = V(64, 64);
        cv.Draw(Circle(c, 50).Grow(4), Color.white);
        cv.Draw(Circle(c, 50), p =>
        {
            var d = p - c;
            // The hue is the angle around the centre in degrees. Atan2 returns -180 to 180, so Hsv
            // is handed negative hues for the upper half, such as -90 straight up.
            return Hsv(MathF.Atan2(d.Y, d.X) * 180 / MathF.PI, 0.55f, 1f);
        });
        // Covers the middle of the colour wheel, leaving a band from radius 30 to 50 and a pale
        // ground for the question mark.
        cv.Draw(Circle(c, 30), Color.white, 0.9f);
        DrawQuestion(cv, c, 0.75f, Hex("7B61FF"));
        return cv;
    }

    static void DrawQuestion(Canvas2D cv, Vector2 c, float s, Color col)
    {
        // Offsets and thicknesses are all multiplied by s, so the sign scales around c. The arc
        // sweeps from 180 to 410 degrees and ends near (9, -1), where the line picks it up. At s =
        // 1 the sign reaches about 30 above and 31 below c; at 0.75 that is roughly 23, which fits
        // the inner disc of radius 30 in MarkRandom.
        var q = Union(Arc(c + V(0, -12) * s, 14 * s, 8 * s, 180, 230), Line(c + V(8, 0) * s, c + V(0, 10) * s, 4 * s), Circle(c + V(0, 26) * s, 5 * s));
        cv.Draw(q, col);
    }

    static Canvas2D MarkQuestion()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var d = Circle(V(64, 64), 48);
        pen.Backing(d, shadow: true);
        pen.Part(d, Hex("C9B8FF"));
        DrawQuestion(cv, V(64, 60), 1.4f, Color.white);
        return cv;
    }

    static Canvas2D Diamond()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.6f);
        // Maps the gem's drawing coordinates to the canvas, scaled by 0.39 and shifted: P(128,
        // 234) becomes about (63.9, 109.3), so x 128 is the vertical axis of the gem.
        Vector2 P(float x, float y) => V(14 + x * 0.39f, 18 + y * 0.39f);
        var gem = Polygon(P(66, 56), P(190, 56), P(240, 108), P(128, 234), P(16, 108)).Grow(3);
        pen.Backing(gem, shadow: true);
        var baseC = Hex("4DD2FF");
        // Gloss is off because the facets painted next do the shading.
        pen.Part(gem, baseC, gloss: false);
        var light = Lighten(baseC, 0.5f);
        var dark = Darken(baseC, 0.2f);
        // The facets share corners on the line y 108, so they meet without gaps. Light ones lie to
        // the left and middle, dark ones to the right, and the areas without a facet, such as the
        // lower left, keep the base colour.
        cv.Draw(Polygon(P(66, 56), P(98, 108), P(16, 108)), light, 0.8f);
        cv.Draw(Polygon(P(128, 56), P(98, 108), P(158, 108)), light, 0.9f);
        cv.Draw(Polygon(P(190, 56), P(158, 108), P(240, 108)), dark, 0.6f);
        cv.Draw(Polygon(P(98, 108), P(158, 108), P(128, 232)), light, 0.5f);
        cv.Draw(Polygon(P(158, 108), P(240, 108), P(128, 232)), dark, 0.5f);
        cv.Draw(Shapes.Star(P(78, 82), 9, 4, 0.3f), Color.white);
        return cv;
    }

    static Canvas2D StarIcon(bool on)
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var star = Shapes.Star(V(64, 68), 46, 5, 0.5f).Grow(6);
        // Both states use the same star, so swapping them does not move the outline; the off state
        // differs by its grey fill and by having neither shadow nor gloss.
        pen.Backing(star, shadow: on);
        if (on) pen.Part(star, Hex("FFCF3D"));
        else pen.Part(star, Hex("D9D4E4"), gloss: false);
        return cv;
    }

    static Canvas2D Gift()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var box = RoundRect(V(64, 84), V(36, 28), 6);
        var lid = RoundRect(V(64, 52), V(42, 10), 6);
        var bowL = Ellipse(V(48, 34), 16, 10, 25);
        var bowR = Ellipse(V(80, 34), 16, 10, -25);
        pen.Backing(Union(box, lid, bowL, bowR), shadow: true);
        var pink = Hex("FF7EB6");
        // Bows first, then box, then lid: the lid overlaps the box by 6 pixels, from y 56 to 62,
        // and has to lie on top of it.
        pen.Part(bowL, Hex("FFC83D")); pen.Part(bowR, Hex("FFC83D"));
        pen.Part(box, pink);
        pen.Part(lid, Lighten(pink, 0.1f));
        // The strip itself spans y 30 to 114; the Intersect trims it to box and lid so that it
        // does not stick out above or below. The knot drawn next hides the place where strip and
        // bows meet.
        cv.Draw(Intersect(RoundRect(V(64, 72), V(8, 42), 2), Union(box, lid)), Hex("FFC83D"));
        cv.Draw(Circle(V(64, 40), 7), Hex("FFB020"));
        return cv;
    }

    static Canvas2D ProgressBg()
    {
        var cv = new Canvas2D(96, 32);
        // The round cap ends at x 2 + 14 = 16, exactly the side border given in Borders, so
        // stretching leaves the caps undistorted. A larger radius would need larger borders.
        var bar = RoundRect(V(48, 16), V(46, 14), 14);
        cv.Draw(bar, new Color(0.23f, 0.16f, 0.29f, 0.28f));
        // The bar minus a copy moved down by 3 leaves a dark strip along the top edge, which makes
        // the track look sunken.
        cv.Draw(Subtract(bar, bar.Move(V(0, 3))), new Color(0.1f, 0.05f, 0.2f, 0.25f));
        return cv;
    }

    static Canvas2D ProgressFill()
    {
        var cv = new Canvas2D(96, 32);
        // Two pixels smaller than the track on every side, so the track frames the fill when both
        // are laid over each other at the same size. Its cap also ends at x 4 + 12 = 16, matching
        // the border.
        var bar = RoundRect(V(48, 16), V(44, 12), 12);
        cv.Draw(bar, Linear(V(0, 4), V(0, 28), Hex("8BE08F"), Hex("3DB35A")));
        cv.Draw(RoundRect(V(48, 10), V(36, 3), 3), Color.white, 0.45f);
        return cv;
    }

    static Canvas2D Panel()
    {
        var cv = new Canvas2D(128, 128);
        // The corners end at x 10 + 28 = 38 and y 8 + 28 = 36, inside the borders of 40. The
        // bottom border is 44 because the panel sits high on the canvas and its shadow falls
        // below.
        var p = RoundRect(V(64, 62), V(54, 54), 28);
        cv.Shadow(p, V(0, 4), 6, new Color(0.2f, 0.1f, 0.3f, 0.22f));
        cv.Draw(p, Linear(V(0, 8), V(0, 116), Color.white, Hex("F7F3FF")));
        return cv;
    }

    static Canvas2D ItemFrame()
    {
        var cv = new Canvas2D(128, 128);
        var p = RoundRect(V(64, 62), V(54, 54), 24);
        cv.Shadow(p, V(0, 3), 4, new Color(0.2f, 0.1f, 0.3f, 0.2f));
        cv.Draw(p, Color.white);
        // Shrinking the shape by 5 leaves the white beneath as a rim of that width, with corners
        // that run parallel to it.
        cv.Draw(p.Grow(-5), Hex("F3EEFC"));
        return cv;
    }

    /// <summary>A chunky pill button with a darker lip underneath.</summary>
    static Canvas2D Pill(Color c)
    {
        var cv = new Canvas2D(128, 72);
        // The caps end at x 6 + 26 = 32, inside the side borders of 34. The top border of 34 and
        // the bottom one of 38 add up to the full height of 72, so the picture has no middle row
        // to stretch.
        var pill = RoundRect(V(64, 32), V(58, 26), 26);
        // The shadow is cast from the lip, 6 below the button face, because the lip is the lowest
        // part and the face would hide much of a shadow of its own.
        cv.Shadow(pill.Move(V(0, 6)), V(0, 2), 4, new Color(0.2f, 0.1f, 0.3f, 0.25f));
        cv.Draw(pill.Move(V(0, 6)), Darken(c, 0.22f));
        cv.Draw(pill, Linear(V(0, 6), V(0, 58), Lighten(c, 0.2f), c));
        cv.Draw(RoundRect(V(64, 18), V(46, 6), 6), Color.white, 0.35f);
        return cv;
    }

    static Canvas2D Bubble()
    {
        var cv = new Canvas2D(192, 128);
        var body = RoundRect(V(96, 52), V(86, 42), 30);
        var tail = Polygon(V(84, 90), V(108, 90), V(96, 118)).Grow(2);
        // Body and tail become one shape before anything is painted, so the orange rim follows the
        // common outline and does not cross the neck of the tail.
        var all = SmoothUnion(6, body, tail);
        cv.Shadow(all, V(0, 4), 6, new Color(0.2f, 0.1f, 0.3f, 0.25f));
        cv.Draw(all.Grow(3), Hex("FFB020"));
        cv.Draw(all, Color.white);
        return cv;
    }

    /// <summary>The hint bubble without its tail, to stretch around a text of any length.</summary>
    static Canvas2D BubbleBody()
    {
        var cv = new Canvas2D(128, 112);
        // The corners end 40 pixels from the left and top edges, inside the borders of 42. Rim,
        // radius and shadow match those of Bubble.
        var body = RoundRect(V(64, 52), V(54, 42), 30);
        cv.Shadow(body, V(0, 4), 6, new Color(0.2f, 0.1f, 0.3f, 0.25f));
        cv.Draw(body.Grow(3), Hex("FFB020"));
        cv.Draw(body, Color.white);
        return cv;
    }

    /// <summary>The bubble's tail, pointing down; its white top covers the body's rim where the two overlap.</summary>
    static Canvas2D BubbleTail()
    {
        var cv = new Canvas2D(64, 48);
        // The triangle starts at y -8, above the canvas, so its upper edge is never visible and
        // its sides run open into the bubble's body.
        var tail = Polygon(V(16, -8), V(48, -8), V(32, 34)).Grow(2);
        cv.Shadow(Intersect(tail, HalfPlane(V(0, 8), V(0, -1))), V(0, 4), 5, new Color(0.2f, 0.1f, 0.3f, 0.25f));
        // The rim is kept below y 3, so the first 3 rows are white without orange at the sides.
        // Laid over the body's rim, which is also 3 thick, they hide it and open the bubble into
        // the tail; the shadow is held back further, to below y 8.
        cv.Draw(Intersect(tail.Grow(3), HalfPlane(V(0, 3), V(0, -1))), Hex("FFB020"));
        cv.Draw(tail, Color.white);
        return cv;
    }

    static Canvas2D Swatch()
    {
        var cv = new Canvas2D(S, S);
        var d = Circle(V(64, 62), 48);
        cv.Shadow(d, V(0, 3), 4, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(d, Color.white);
        return cv;
    }

    static Canvas2D SwatchRing()
    {
        // Shares its centre (64, 62) with Swatch, and its radius of 50 lies just outside the
        // swatch's 48, so the ring frames the swatch when both are shown at the same size.
        var cv = new Canvas2D(S, S);
        cv.Draw(Ring(V(64, 62), 50, 6), Color.white);
        // Subtracting the disc moved by (6, 9) leaves a crescent of light on the upper left, up to
        // about 10.8 wide.
        cv.Draw(Subtract(Circle(V(64, 62), 44), Circle(V(64, 62), 44).Move(V(6, 9))), Color.white, 0.5f);
        return cv;
    }

    /// <summary>A white cartoon glove pointing up, its fingertip at about (52, 14).</summary>
    static Canvas2D Finger()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var index = Capsule(V(52, 22), V(54, 70), 11);
        var palm = RoundRect(V(68, 86), V(30, 26), 16);
        var f2 = Capsule(V(70, 62), V(72, 76), 10);
        var f3 = Capsule(V(88, 66), V(90, 80), 9.5f);
        var thumb = Capsule(V(38, 84), V(50, 96), 10);
        var cuff = RoundRect(V(72, 118), V(24, 7), 5).Turn(V(72, 118), -5);
        // The fingers and palm are joined so that the outline runs around the whole hand and not
        // around each piece.
        var hand = Union(index, palm, f2, f3, thumb);
        pen.Backing(Union(hand, cuff), shadow: true);
        var glove = Hex("FFFFFF");
        var line = Hex("6A5A80");
        pen.Part(cuff, Hex("C9B8FF"), gloss: false, outline: line);
        // The hand comes after the cuff and covers its upper edge.
        pen.Part(hand, glove, gloss: false, outline: line);
        // These two short strokes bring back the separation between the fingers that the union
        // removed.
        cv.Draw(Line(V(63, 70), V(64, 80), 1.6f), line);
        cv.Draw(Line(V(81, 72), V(82, 82), 1.6f), line);
        return cv;
    }

    static Canvas2D PulseRing()
    {
        var cv = new Canvas2D(S, S);
        cv.Draw(Ring(V(64, 64), 54, 8), Color.white, 0.95f, 1.2f);
        return cv;
    }

    static Canvas2D Arrows(bool outwards)
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.7f);
        Sdf Arrow(Vector2 from, Vector2 to)
        {
            // from and to must differ, as normalizing a zero vector gives NaN. d is the direction
            // of the arrow and n the same vector turned by 90 degrees, used to spread the head 14
            // to either side.
            var d = Vector2.Normalize(to - from);
            var n = new Vector2(-d.Y, d.X);
            // The shaft stops 8 short of the tip, so its round end of radius 6 stays behind the
            // point of the head.
            return Union(Capsule(from, to - d * 8, 6), Polygon(to, to - d * 20 + n * 14, to - d * 20 - n * 14).Grow(2));
        }
        var c = V(64, 64);
        // Both versions lie on the diagonal from lower left to upper right. Outwards the tips are
        // at offset 46 from the centre, inwards the tails start at 48 and the tips stop at 12,
        // which leaves space between them.
        var a = outwards ? Union(Arrow(c + V(-8, 8), c + V(-46, 46)), Arrow(c + V(8, -8), c + V(46, -46)))
                         : Union(Arrow(c + V(-48, 48), c + V(-12, 12)), Arrow(c + V(48, -48), c + V(12, -12)));
        pen.Backing(a, shadow: true);
        pen.Part(a, Hex("FFB020"));
        return cv;
    }

    static Canvas2D NoNetwork()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var c = V(64, 84);
        // Each arc sweeps from 225 to 315 degrees, a quarter circle centred on straight up, around
        // the dot at c.
        var wifi = Union(Arc(c, 48, 11, 225, 90), Arc(c, 30, 11, 225, 90), Circle(c, 8));
        var slash = Capsule(V(28, 22), V(100, 100), 6);
        pen.Backing(Union(wifi, slash), shadow: true);
        // The slash grown by 6 is cut out of the signal, so a gap remains on both sides of it; the
        // backing was given the uncut shapes and lies behind that gap.
        pen.Part(Subtract(wifi, slash.Grow(6)), Hex("B8C0CC"), gloss: false);
        pen.Part(slash, Hex("FF5A5F"));
        return cv;
    }

    static Canvas2D EmptyBox()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var box = Polygon(V(24, 56), V(104, 56), V(96, 112), V(32, 112)).Grow(3);
        var flapL = Polygon(V(24, 56), V(8, 36), V(46, 30), V(60, 56)).Grow(3);
        var flapR = Polygon(V(104, 56), V(120, 36), V(82, 30), V(68, 56)).Grow(3);
        pen.Backing(Union(box, flapL, flapR), shadow: true);
        var kraft = Hex("E8B86B");
        // The flaps are painted before the box so that its front covers their lower edges at y 56.
        pen.Part(flapL, Darken(kraft, 0.08f), gloss: false);
        pen.Part(flapR, Darken(kraft, 0.08f), gloss: false);
        pen.Part(box, kraft);
        pen.Face(V(64, 84), 12);
        return cv;
    }

    static Canvas2D LoadingBall()
    {
        var cv = new Canvas2D(S, S);
        var pen = new Pen(cv, 0.8f);
        var c = V(64, 64);
        var ball = Circle(c, 46);
        pen.Backing(ball, shadow: true);
        // The ball has a colour for each sector, so outline, fill and gloss are applied one by
        // one: the outline is a disc larger by pen.Line, and the fill then covers all but its
        // edge.
        cv.Draw(ball.Grow(pen.Line), Pen.OutlineOf(Hex("7B61FF")));
        var colours = new[] { "FF5A5F", "FFB020", "FFD93D", "6BCB77", "4D96FF", "A66CFF" };
        cv.Draw(ball, p =>
        {
            var d = p - c;
            // Turns the angle into a fraction of a full turn. Atan2 divided by Tau lies between
            // -0.5 and 0.5; adding 1 and taking the remainder brings it to 0 up to 1. Straight up
            // gives -0.25, then 0.75.
            float a = (MathF.Atan2(d.Y, d.X) / MathF.Tau + 1) % 1;
            // Six colours make sectors of 60 degrees: 0.75 * 6 = 4.5 picks index 4. The last
            // remainder keeps the index within the array should the product ever reach 6.
            return Hex(colours[(int)(a * colours.Length) % colours.Length]);
        });
        // The gloss has to come after the coloured fill, which would otherwise paint over it.
        pen.Gloss(ball, 0.5f);
        return cv;
    }
}
