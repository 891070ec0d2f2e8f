/*
 * Builds the glyphs that the cat_ entries of All put on coloured round buttons. A glyph method
 * takes a centre c and returns one shape assembled from parts placed relative to it, with y
 * growing downwards; Round calls it and paints the result in a single colour. Inner detail such as
 * pleats, windows or a face is therefore cut away with Subtract, so that the disc shows through.
 */
using System.Numerics;
using Zindlepop.Engine;
using static Zindlepop.Artwork.Shapes;
using static Zindlepop.Artwork.Paints;

namespace Zindlepop.Artwork;

/// <summary>Round icons of the six catalogue categories (collection headers, filters).</summary>
public static partial class UiPictures
{
    static Sdf CupcakeGlyph(Vector2 c)
    {
        var wrapper = Polygon(c + V(-18, 2), c + V(18, 2), c + V(12, 24), c + V(-12, 24)).Grow(1.5f);
        var pleats = Union(Line(c + V(-6, 6), c + V(-4, 22), 1.6f), Line(c + V(6, 6), c + V(4, 22), 1.6f));
        var frosting = SmoothUnion(4, At(c, -12, -2, 10), At(c, 12, -2, 10), At(c, 0, -10, 13));
        // HalfPlane keeps the side its normal points away from, so these two overlap in a band
        // from y 1 to 4; with the normals swapped the intersection would be empty.
        var gap = Intersect(HalfPlane(c + V(0, 1), V(0, -1)), HalfPlane(c + V(0, 4), V(0, 1)));
        return Union(Subtract(wrapper, pleats), Subtract(frosting, gap), At(c, 2, -25, 5));
    }

    static Sdf DressGlyph(Vector2 c)
    {
        var bodice = Polygon(c + V(-8, -18), c + V(8, -18), c + V(10, -5), c + V(-10, -5)).Grow(2);
        var skirt = Polygon(c + V(-10, -3), c + V(10, -3), c + V(22, 22), c + V(-22, 22)).Grow(3);
        var straps = Union(Line(c + V(-6, -18), c + V(-9, -26), 2.5f), Line(c + V(6, -18), c + V(9, -26), 2.5f));
        // The slit is 28 wide against a waist of about 26, so it parts bodice and skirt from edge
        // to edge.
        return Subtract(Union(bodice, skirt, straps), RoundRect(c + V(0, -3.5f), V(14, 1.2f), 1));
    }

    static Sdf ConeGlyph(Vector2 c)
    {
        var cone = Polygon(c + V(-5, -22), c + V(5, -22), c + V(15, 14), c + V(-15, 14)).Grow(2);
        var bands = Union(RoundRect(c + V(0, -6), V(20, 2.5f), 1), RoundRect(c + V(0, 5), V(20, 2.5f), 1));
        return Union(Subtract(cone, bands), RoundRect(c + V(0, 20), V(24, 4), 3));
    }

    static Sdf HouseGlyph(Vector2 c)
    {
        var roof = Polygon(c + V(-26, -2), c + V(0, -24), c + V(26, -2)).Grow(2.5f);
        var walls = RoundRect(c + V(0, 12), V(17, 13), 3);
        var door = RoundRect(c + V(-6, 18), V(5, 8), 2);
        var window = RoundRect(c + V(8, 8), V(4.5f, 4.5f), 1.5f);
        // The door reaches y 26 and the walls stop at 25, which leaves the doorway open at the
        // foot.
        return Union(roof, Subtract(walls, Union(door, window)));
    }

    static Sdf BearGlyph(Vector2 c)
    {
        var head = Union(At(c, 0, 4, 19), At(c, -16, -12, 8), At(c, 16, -12, 8));
        var face = Union(At(c, -7, 0, 3), At(c, 7, 0, 3), Ellipse(c + V(0, 12), 8, 6).Outline(2.5f));
        return Subtract(head, face);
    }

    static Sdf CarGlyph(Vector2 c)
    {
        var body = Union(RoundRect(c + V(0, 4), V(26, 9), 6), Polygon(c + V(-14, -4), c + V(-8, -17), c + V(10, -17), c + V(17, -4)).Grow(3));
        var windows = Union(Polygon(c + V(-9, -5), c + V(-5, -13), c + V(-1, -13), c + V(-1, -5)).Grow(1),
            Polygon(c + V(3, -5), c + V(3, -13), c + V(8, -13), c + V(12, -5)).Grow(1));
        var wheelL = At(c, -14, 14, 7);
        var wheelR = At(c, 14, 14, 7);
        // The wheels are cut out at radius 10 and put back at 7; without that gap of 3 they would
        // melt into the body.
        return Union(Subtract(body, Union(windows, wheelL.Grow(3), wheelR.Grow(3))), wheelL, wheelR);
    }
}
