/*
 * Draws the shop icons of a dress and a pair of boots and hands out the badge as a watermark. Each
 * icon starts from ShopBase, paints its goods from back to front and ends with Bag; this order
 * matters because later drawing covers earlier. V and Ink also serve the other pictures of the
 * class.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>Pictures of the screens under "Image/UI/" and the shop icons under "Image/Shop/".</summary>
public static partial class UiPictures
{
    static Vector2 V(float x, float y) => new(x, y);
    static readonly Color Ink = Hex("3B2A4A");

    /// <summary>The watermark stamped into the corner of shared pictures: the game's badge.</summary>
    public static Canvas2D Watermark() => Badge(160);

    static Canvas2D ShopBase(Color a, Color b)
    {
        var cv = new Canvas2D(128, 128);
        var disc = Circle(V(64, 62), 54);
        // The shadow goes down before the white rim and the disc, which then cover its middle. The
        // rim reaches radius 58, so it spans y = 4 to 120 and stays on the canvas.
        cv.Shadow(disc, V(0, 3), 5, new Color(0.2f, 0.1f, 0.3f, 0.3f));
        cv.Draw(disc.Grow(4), Color.white);
        cv.Draw(disc, Linear(V(0, 8), V(0, 118), a, b));
        return cv;
    }

    static void Bag(Canvas2D cv)
    {
        var pen = new Pen(cv, 0.6f);
        var bag = RoundRect(V(98, 96), V(18, 16), 5);
        pen.Backing(bag);
        pen.Part(bag, Hex("FFD93D"));
        // The handle's half circle is centred on y = 80, the bag's top edge (96 - 16), so both its
        // ends meet the bag.
        cv.Draw(Arc(V(98, 80), 8, 3.5f, 180, 180), Pen.OutlineOf(Hex("FFD93D")));
    }

    /// <summary>Shop icon of the long dress.</summary>
    public static Canvas2D ShopDress()
    {
        var cv = ShopBase(Hex("FF9EC9"), Hex("FF5C9E"));
        var dress = Union(
            Polygon(V(52, 26), V(76, 26), V(80, 52), V(48, 52)).Grow(3),
            Polygon(V(48, 50), V(80, 50), V(98, 104), V(30, 104)).Grow(4));
        var straps = Union(Capsule(V(54, 28), V(50, 14), 3), Capsule(V(74, 28), V(78, 14), 3));
        // One outline round the union avoids a line where the straps meet the dress.
        cv.Draw(Union(dress, straps).Grow(3), Pen.OutlineOf(Hex("FF5C9E")));
        cv.Draw(straps, Color.white);
        cv.Draw(dress, Linear(V(0, 20), V(0, 108), Color.white, Hex("FFE3F0")));
        cv.Draw(RoundRect(V(64, 51), V(17, 3), 2), Hex("FF7EB6"));
        Bag(cv);
        return cv;
    }

    /// <summary>Shop icon of the boots.</summary>
    public static Canvas2D ShopBoots()
    {
        var cv = ShopBase(Hex("8FD3FF"), Hex("4D96FF"));
        Sdf Boot(float dx) => Union(
            RoundRect(V(50 + dx, 52), V(11, 28), 5),
            RoundRect(V(58 + dx, 86), V(20, 10), 8)).Grow(1);
        var pen = new Pen(cv, 0.6f);
        // The shaded boot at +16 is painted first, so the one at -10 overlaps it and looks nearer.
        foreach (var dx in new[] { 16f, -10f })
        {
            var b = Boot(dx);
            var shade = dx > 0 ? Hex("C9DEFF") : Color.white;
            cv.Draw(b.Grow(3), Pen.OutlineOf(Hex("4D96FF")));
            cv.Draw(b, Linear(V(0, 20), V(0, 100), shade, Hex("DCEBFF")));
            cv.Draw(RoundRect(V(58 + dx, 95), V(20, 2.5f), 2), Hex("8C6CFF"));
            cv.Draw(RoundRect(V(50 + dx, 28), V(12, 4), 3), Hex("FFB020"));
        }
        Bag(cv);
        return cv;
    }
}
