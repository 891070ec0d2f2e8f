/*
 * Defines the built-in models as ModelDef values, each a list of PartDefs that share one model
 * space, so parts meet only because their coordinates agree. A part's Build lambda makes its mesh
 * and its Example lambda picks a colour from a point on it; creating a definition runs neither.
 * Colour tests repeat the numbers used in Build, so a shape and its paint have to be changed
 * together. Turned shapes are written as flat radius, height pairs, with Y up and most models
 * standing near y = 0. Mesh transforms such as Rotate and Translate change the mesh they are
 * called on, which is why a reused piece is cloned first. Part Ids are the model Id times 100 plus
 * a small number.
 */
using System.Numerics;
using Zindlepop.Modelling;
using static Zindlepop.Content.Paint;

namespace Zindlepop.Content;

public static partial class BuiltInModels
{
    /// <summary>
    /// Turns a flat x, y, z list into points for the sweep and tube paths used by the models.
    /// </summary>
    static List<Vector3> V3(params float[] xyz)
    {
        var r = new List<Vector3>();
        // The bound i + 2 < Length takes only whole triples, so one or two leftover numbers are
        // dropped silently and an empty list gives no points. Seven numbers, for example, give two
        // points.
        for (int i = 0; i + 2 < xyz.Length; i += 3) r.Add(new Vector3(xyz[i], xyz[i + 1], xyz[i + 2]));
        return r;
    }

    /// <summary>A cup handle: an oval section swept through smoothed (x, y) points in the XY plane.</summary>
    static MeshData Handle(float thick, float wide, params float[] xy)
    {
        // One section is built up front and returned for every step of the sweep, so the handle
        // keeps the same thickness along its whole length.
        var sec = Curves.Ellipse(thick, wide, 16);
        // The points are lifted to z = 0, so the curve stays in one plane and UnitZ, passed to the
        // sweep as its reference direction, is square to the path everywhere.
        var path = Curves.Smooth(P(xy).Select(q => new Vector3(q.X, q.Y, 0)).ToList(), 8);
        return Shapes.Sweep(path, _ => sec, Vector3.UnitZ);
    }

    /// <summary>A car-style wheel: rounded tyre turned to roll along X, centred on the given point.</summary>
    static MeshData Wheel(float radius, float width, Vector3 at) =>
        Shapes.Lathe(Curves.Smooth(P(0, -width / 2, radius * 0.7f, -width / 2, radius * 0.92f, -width * 0.42f, radius, 0, radius * 0.92f, width * 0.42f, radius * 0.7f, width / 2, 0, width / 2), 4), 40)
            .Rotate(90, 0, 0).Translate(at);

    /// <summary>
    /// Colours a wheel by distance from its axle, measured in X and Y only. Z is ignored because
    /// the axle runs along Z, so the hub disc shows on both faces and the Z of the centre does not
    /// matter.
    /// </summary>
    static Colouring WheelPaint(Vector3 centre, float hub) =>
        (p, n) => new Vector2(p.X - centre.X, p.Y - centre.Y).Length() < hub ? Hex(0xD9DDE8) : Hex(0x3C3C4A);

    /// <summary>Colour by angle round the Y axis, in equal sectors.</summary>
    static Colouring Sectors(params uint[] colours)
    {
        // The colours are converted once here and captured, rather than on each call of the
        // returned function. At least one colour is needed, since with none the clamp below would
        // get an upper bound of -1 and throw.
        var cs = colours.Select(Hex).ToArray();
        return (p, _) =>
        {
            // Atan2 gives -PI to PI, which this maps to 0 to 1. A point on +X gives 0.5 and one on
            // -Z gives 0.25, so with eight colours they take entries 4 and 2.
            float a = MathF.Atan2(p.Z, p.X) / (MathF.PI * 2) + 0.5f;
            // On the -X axis the fraction can be exactly 1, which would index one past the end;
            // the clamp puts that point in the last sector.
            return cs[System.Math.Clamp((int)(a * cs.Length), 0, cs.Length - 1)];
        };
    }

    // ---- Life ----

    static ModelDef Teapot() => new()
    {
        Id = 15, Name = "Teapot", Category = Life, Stars = 3, AwardDiamond = 80,
        RotateAngle = "-12,-15,0",
        Parts =
        {
            new PartDef
            {
                // The pot closes at y = 1.03 and the lid starts at 0.99, so the two overlap and no
                // gap shows. The spout begins at x = -0.6, inside the wall, which is about 0.84
                // wide there, and narrows from radius 0.17 to 0.08. The lid changes colour at
                // 1.25, just above the neck of its knob at 1.24.
                Node = "Pot", Id = 1501,
                Build = () => Turn(72, 5, 0, 0, 0.5f, 0, 0.6f, 0.05f, 0.84f, 0.35f, 0.9f, 0.6f, 0.82f, 0.86f, 0.6f, 1.0f, 0.46f, 1.03f, 0, 1.03f),
                Example = Dots(0x58C9D0, 0xFFFFFF, 0.22f, 0.055f),
            },
            new PartDef
            {
                Node = "Lid", Id = 1502,
                Build = () => Turn(64, 4, 0, 0.99f, 0.5f, 0.99f, 0.5f, 1.05f, 0.42f, 1.14f, 0.2f, 1.21f, 0.08f, 1.24f, 0.1f, 1.3f, 0.13f, 1.37f, 0.08f, 1.43f, 0, 1.45f),
                Example = (p, n) => p.Y > 1.25f ? Hex(0xFF8FB1) : Hex(0xFFD166),
            },
            new PartDef
            {
                Node = "Spout", Id = 1503,
                Build = () => Shapes.Tube(Curves.Smooth(V3(-0.6f, 0.35f, 0, -0.95f, 0.55f, 0, -1.15f, 0.85f, 0, -1.3f, 1.05f, 0), 8), t => 0.17f - 0.09f * t, 20),
                Example = Solid(0x58C9D0),
            },
            new PartDef
            {
                Node = "Handle", Id = 1504,
                Build = () => Handle(0.05f, 0.08f, 0.7f, 0.85f, 1.08f, 0.88f, 1.22f, 0.6f, 1.05f, 0.3f, 0.8f, 0.28f),
                Example = Solid(0xFFD166),
            },
        },
    };

    /// <summary>
    /// A hollow cup and a handle that shares the cup's red. The handle's ends sit at x = 0.5,
    /// between the inner wall at about 0.47 and the outer at 0.56, so they are buried in the wall
    /// without showing inside the cup.
    /// </summary>
    static ModelDef Mug() => new()
    {
        Id = 16, Name = "Mug", Category = Life, Stars = 1, AwardDiamond = 40,
        RotateAngle = "-22,-30,0",
        Parts =
        {
            new PartDef
            {
                // The profile runs up the outside, over the rim at 1.05 and back down the inside
                // to a floor at 0.12. That return path is what makes the cup hollow; ending at the
                // rim on the axis would give a solid block.
                Node = "Cup", Id = 1601,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0, 0.5f, 0, 0.55f, 0.04f, 0.56f, 0.5f, 0.56f, 1.0f, 0.54f, 1.05f, 0.5f, 1.05f, 0.48f, 1.0f, 0.47f, 0.5f, 0.46f, 0.14f, 0.4f, 0.12f, 0, 0.12f), 4), 72),
                Example = Stripes(0xFF6B6B, 0xFFF1E0, Vector3.UnitY, 0.14f),
            },
            new PartDef
            {
                Node = "Handle", Id = 1602,
                Build = () => Handle(0.055f, 0.085f, 0.5f, 0.82f, 0.82f, 0.82f, 0.95f, 0.58f, 0.82f, 0.32f, 0.5f, 0.28f),
                Example = Solid(0xFF6B6B),
            },
        },
    };

    /// <summary>
    /// A shade and a stand placed round the same Y axis. The stand rises to 1.74, inside the
    /// shade's span of 1.1 to 1.84, so a change to the height of one usually needs the other moved
    /// as well.
    /// </summary>
    static ModelDef TableLamp() => new()
    {
        Id = 17, Name = "TableLamp", Category = Life, Stars = 2, AwardDiamond = 60, UnlockType = 3, UnlockParam1 = 0.9f,
        RotateAngle = "-10,-20,0",
        Parts =
        {
            new PartDef
            {
                // The profile ends on the point it starts from, (0.74, 1.1), which closes the wall
                // into a loop. No point has radius 0, and that is what leaves both ends open. The
                // points are not smoothed, so the rim and wall keep the corners given here.
                Node = "Shade", Id = 1701,
                // A thin-walled cone open at both ends, rim rolled at the bottom.
                Build = () => Shapes.Lathe(P(0.74f, 1.1f, 0.78f, 1.1f, 0.8f, 1.12f, 0.5f, 1.82f, 0.47f, 1.84f, 0.45f, 1.82f, 0.72f, 1.12f, 0.74f, 1.1f), 80),
                Example = Stripes(0xFFE08A, 0xFFFFFF, Vector3.UnitX, 0.16f),
                Crease = 60,
            },
            new PartDef
            {
                Node = "Stand", Id = 1702,
                Build = () => Turn(64, 5, 0, 0, 0.55f, 0, 0.56f, 0.06f, 0.5f, 0.1f, 0.3f, 0.15f, 0.26f, 0.3f, 0.4f, 0.55f, 0.32f, 0.8f, 0.12f, 0.95f, 0.07f, 1.05f, 0.06f, 1.6f, 0.1f, 1.65f, 0.08f, 1.72f, 0, 1.74f),
                Example = Solid(0x7A9CFF),
            },
        },
    };

    /// <summary>
    /// Uses a body instead of a single expression so that the flower's mesh and its paint can share
    /// one head position.
    /// </summary>
    static ModelDef Vase()
    {
        // Centre of the first flower's head, captured by both Build and Example below. Moving it
        // shifts the petals and their colours together, but the end of the stem is written
        // separately and has to follow by hand.
        var headAt = new Vector3(0, 1.78f, -0.18f);
        return new ModelDef
        {
            Id = 18, Name = "Vase", Category = Life, Stars = 3, AwardDiamond = 80,
            RotateAngle = "-10,-20,0",
            Parts =
            {
                new PartDef
                {
                    // The profile closes across the top at 1.16, so the vase is solid. Stems start
                    // at y = 1.0, below that lid, and the leaves sit at 1.16 to 1.2, so neither
                    // appears to float.
                    Node = "Vase", Id = 1801,
                    Build = () => Turn(72, 5, 0, 0, 0.32f, 0, 0.48f, 0.18f, 0.55f, 0.45f, 0.46f, 0.75f, 0.26f, 0.95f, 0.22f, 1.05f, 0.28f, 1.12f, 0.27f, 1.16f, 0, 1.16f),
                    Example = Stripes(0x7B8CFF, 0xE9ECFF, Vector3.UnitY, 0.13f),
                },
                new PartDef
                {
                    Node = "Flower", Id = 1802,
                    Build = () =>
                    {
                        // Starts inside the vase and bends forward, towards -Z, to end at (0,
                        // 1.72, -0.16), just short of the head's centre so that the head hides the
                        // tip.
                        var stem = Shapes.Tube(Curves.Smooth(V3(0, 1.0f, 0, 0, 1.4f, -0.05f, 0, 1.72f, -0.16f), 8), 0.028f, 10);
                        var head = new MeshData();
                        // Each petal is moved 0.16 out along Z before it is turned about the
                        // origin, so i * 60 fans the six out at 0, 60 and so on up to 300 degrees.
                        // Turning first would stack them all in one place.
                        for (int i = 0; i < 6; i++)
                            head.Append(Shapes.Ellipsoid(new Vector3(0.1f, 0.035f, 0.17f), 5).Translate(new Vector3(0, 0, 0.16f)).Rotate(0, i * 60, 0));
                        // The flower's centre, 0.09 in radius, which is the distance the yellow
                        // test in Example uses.
                        head.Append(Shapes.Ellipsoid(new Vector3(0.09f, 0.06f, 0.09f), 6));
                        // The flower looks forward and a little up.
                        head.Rotate(-62, 0, 0).Translate(headAt);
                        // The head was tilted while still at the origin and only then moved, since
                        // a tilt after the move would swing it away from the stem. Both calls
                        // changed head itself, so it can be merged here without keeping their
                        // result.
                        return MeshData.Merge(stem, head);
                    },
                    Copies = { (Yaw(62), new Vector3(0, -0.1f, 0)), (Yaw(-58), new Vector3(0, 0.06f, 0)) },
                    Example = (p, n) =>
                    {
                        // Distance from the head's centre separates the flower's colours. Petals
                        // reach about 0.16 + 0.17 = 0.33, inside the 0.36 limit.
                        float d = Vector3.Distance(p, headAt);
                        // The order matters, as a centre point also passes the petal test. The
                        // height limit keeps the stem green: a stem point at y = 1.5 is within
                        // 0.36 of the head but below 1.6.
                        return d < 0.09f ? Hex(0xFFD23F) : d < 0.36f && p.Y > 1.6f ? Hex(0xFF7FA8) : Hex(0x5DBB63);
                    },
                },
                new PartDef
                {
                    Node = "Leaves", Id = 1803,
                    Build = () =>
                    {
                        // The bend lifts points by 1.2 times z squared, about 0.08 at either tip.
                        // It is centred on z = 0, so it has to come before the move that brings
                        // the inner tip close to the origin, where the tilt and later turns pivot.
                        var leaf = Shapes.Ellipsoid(new Vector3(0.09f, 0.03f, 0.26f), 8).Deform(p => new Vector3(p.X, p.Y + p.Z * p.Z * 1.2f, p.Z))
                            .Translate(new Vector3(0, 0, 0.24f)).Rotate(-25, 0, 0);
                        // Every leaf comes from a clone because Rotate and Translate alter their
                        // mesh; without the clones each turn would add to the one before. The
                        // uneven angles and heights keep the three from looking stamped.
                        return MeshData.Merge(leaf.Clone().Rotate(0, 100, 0).Translate(new Vector3(0, 1.16f, 0)), leaf.Clone().Rotate(0, -110, 0).Translate(new Vector3(0, 1.2f, 0)),
                            leaf.Clone().Rotate(0, 170, 0).Translate(new Vector3(0, 1.18f, 0)));
                    },
                    Example = Solid(0x5DBB63),
                },
            },
        };
    }

    // ---- Foods ----

    static ModelDef Burger() => new()
    {
        Id = 7, Name = "Burger", Category = Foods, Stars = 3, AwardDiamond = 80,
        RotateAngle = "-20,-20,0",
        Parts =
        {
            new PartDef
            {
                // The layers are stacked by height: bottom bun 0.08 to 0.5, patty 0.52 to 0.8,
                // cheese at 0.82, lettuce from 0.86 and this bun from 0.96. Making one thicker
                // means shifting those above it. Seeds are painted only above 1.1, which leaves
                // the lower edge plain. Part Ids do not follow the list order here: Cheese is 704
                // and comes before Patty, 703.
                Node = "BunTop", Id = 701,
                Build = () => Turn(72, 5, 0, 0.96f, 0.9f, 0.96f, 0.98f, 1.05f, 0.92f, 1.32f, 0.6f, 1.56f, 0, 1.63f),
                Example = Paint.Where((p, n) => p.Y > 1.1f, Dots(0xF2A65A, 0xFFF6E0, 0.16f, 0.03f), Solid(0xF2A65A)),
            },
            new PartDef
            {
                Node = "Lettuce", Id = 702,
                Build = () => Turn(96, 3, 0, 0.86f, 0.96f, 0.86f, 1.04f, 0.9f, 0.96f, 0.95f, 0, 0.95f)
                    .Deform(p =>
                    {
                        // Angle and distance from the Y axis, both taken from the undeformed
                        // point.
                        float a = MathF.Atan2(p.Z, p.X), r = new Vector2(p.X, p.Z).Length();
                        // Pushes the edge in and out by up to 5 percent in 13 waves. The count has
                        // to be whole, or the wave would not meet itself where the angle jumps
                        // from PI to -PI.
                        float k = 1 + 0.05f * MathF.Sin(a * 13);
                        // The up and down wave is multiplied by r, so it is nothing at the centre
                        // and about 0.05 at the rim. The added 1 shifts it against the in and out
                        // wave, so the two do not peak together.
                        return new Vector3(p.X * k, p.Y + 0.05f * MathF.Sin(a * 13 + 1) * r, p.Z * k);
                    }),
                Example = Solid(0x7BD86B),
            },
            new PartDef
            {
                Node = "Cheese", Id = 704,
                Build = () => Shapes.RoundedBox(new Vector3(1.55f, 0.05f, 1.55f), 0.02f, 12, 2).Rotate(0, 45, 0).Deform(p =>
                {
                    // The slice has already been turned by 45 degrees, but the bend depends only
                    // on distance from the axis, so it follows the corners whichever way they
                    // point.
                    float r = new Vector2(p.X, p.Z).Length();
                    // Zero up to 0.8 from the axis. The middle of each side is 0.775 out and stays
                    // flat, so only the corners, up to about 1.09 out, hang down.
                    float droop = MathF.Max(0, r - 0.8f);
                    // Squaring makes the sag begin gently at 0.8 with no visible fold. A corner at
                    // 1.09 drops by 0.29 * 0.29 * 1.4, about 0.12. This runs before the slice is
                    // lifted to its height of 0.82.
                    return new Vector3(p.X, p.Y - droop * droop * 1.4f, p.Z);
                }).Translate(new Vector3(0, 0.82f, 0)),
                Example = Solid(0xFFD23F),
            },
            new PartDef
            {
                Node = "Patty", Id = 703,
                Build = () => Shapes.RadialRipple(Turn(72, 4, 0, 0.52f, 0.92f, 0.52f, 1.0f, 0.6f, 1.0f, 0.72f, 0.92f, 0.8f, 0, 0.8f),
                    (a, y) => 1 + 0.02f * MathF.Sin(a * 9) + 0.012f * MathF.Sin(a * 23)),
                Example = Solid(0x8B4A2B),
            },
            new PartDef
            {
                Node = "BunBottom", Id = 705,
                Build = () => Turn(72, 4, 0, 0.08f, 0.86f, 0.08f, 0.94f, 0.16f, 0.95f, 0.4f, 0.9f, 0.5f, 0, 0.5f),
                Example = Solid(0xF2A65A),
            },
        },
    };

    /// <summary>
    /// A cone and two scoops, each starting below the top of the one under it: the scoop at 1.2
    /// against the cone's 1.3, and the upper scoop at 1.66 against 1.76. These overlaps hide the
    /// joins.
    /// </summary>
    static ModelDef IceCream() => new()
    {
        Id = 6, Name = "IceCream", Category = Foods, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-10,-20,0",
        Parts =
        {
            new PartDef
            {
                // The profile flares to 0.5 at y = 1.25 and then closes over at 1.3, so the cone
                // has a solid top that the scoop covers.
                Node = "Cone", Id = 601,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0, 0.05f, 0.06f, 0.46f, 1.2f, 0.5f, 1.25f, 0.47f, 1.3f, 0, 1.3f), 4), 64),
                Example = (p, n) =>
                {
                    // Waffle: two sets of diagonal lines.
                    float a = MathF.Atan2(p.Z, p.X) * 0.5f;
                    // Height plus angle gives one slanting set of bands and height minus angle the
                    // other. A band repeats every 1 / 3.2, about 0.31, in height.
                    float u = (p.Y * 3.2f + a * 2.2f) % 1, v = (p.Y * 3.2f - a * 2.2f) % 1;
                    // C# remainders keep the sign of the left side, so 1 is added and the
                    // remainder taken again to bring them into 0 to 1. With y = 0.1 and a = -0.5,
                    // u is -0.78 and becomes 0.22, which is not a line; the raw negative would
                    // have passed the test.
                    return (u + 1) % 1 < 0.12f || (v + 1) % 1 < 0.12f ? Hex(0xB87333) : Hex(0xE8B463);
                },
            },
            new PartDef
            {
                Node = "Scoop", Id = 602,
                Build = () => Turn(72, 5, 0, 1.2f, 0.54f, 1.22f, 0.6f, 1.32f, 0.57f, 1.5f, 0.42f, 1.7f, 0, 1.76f).Deform(p =>
                {
                    // The angle round the cone places the drips; only height is changed below, so
                    // the scoop's outline seen from above stays the same.
                    float a = MathF.Atan2(p.Z, p.X);
                    // The positive halves of sin(5a) make five drips with plain edge between them.
                    // Their length grows from 0 at y = 1.36 to 0.12 at y = 1.2, the scoop's lowest
                    // level. The 0.16 is the difference of those heights, so the three numbers
                    // belong together.
                    float drip = p.Y < 1.36f ? MathF.Max(0, MathF.Sin(a * 5)) * 0.12f * (1.36f - p.Y) / 0.16f : 0;
                    // Drips go straight down, so at full strength the edge moves from 1.2 to 1.08
                    // and hangs past the cone's rim.
                    return new Vector3(p.X, p.Y - drip, p.Z);
                }),
                Example = Solid(0xFF9EC8),
            },
            new PartDef
            {
                Node = "TopScoop", Id = 603,
                Build = () => Turn(64, 5, 0, 1.66f, 0.44f, 1.7f, 0.49f, 1.84f, 0.4f, 2.08f, 0.2f, 2.2f, 0, 2.22f),
                Example = Dots(0x9BE3C8, 0x5A3A2A, 0.13f, 0.03f),
            },
        },
    };

    // ---- Girls ----

    static ModelDef Handbag() => new()
    {
        Id = 8, Name = "Handbag", Category = Girls, Stars = 2, AwardDiamond = 60,
        MallLink = "https://www.example.com/shop/handbag", MallPrice = "$24.99", MallIcon = "ico_goods2",
        RotateAngle = "-10,-25,0",
        Parts =
        {
            new PartDef
            {
                // The taper is worked out with the box still centred on the origin, so it must
                // come before the lift of 0.55. At the top, y = 0.525, width shrinks to about 0.84
                // and depth to 0.74, while the bottom is almost unchanged. The clasp's z of -0.25
                // fits this sloping front, and the handle's ends at 0.95 lie inside the bag; both
                // need checking if the taper changes.
                Node = "Bag", Id = 801,
                Build = () => Shapes.RoundedBox(new Vector3(1.6f, 1.05f, 0.55f), 0.2f, 8, 5)
                    .Deform(p => new Vector3(p.X * (1 - (p.Y + 0.5f) * 0.16f), p.Y, p.Z * (1 - (p.Y + 0.5f) * 0.25f))).Translate(new Vector3(0, 0.55f, 0)),
                Example = Checks(0xC49BFF, 0xE6D6FF, 0.2f),
            },
            new PartDef
            {
                Node = "Handle", Id = 802,
                Build = () => Shapes.Tube(Curves.Smooth(V3(-0.45f, 0.95f, 0, -0.4f, 1.35f, 0, 0, 1.6f, 0, 0.4f, 1.35f, 0, 0.45f, 0.95f, 0), 8), 0.055f, 14),
                Example = Solid(0x7A4FD1),
            },
            new PartDef
            {
                Node = "Clasp", Id = 803,
                Build = () => MeshData.Merge(
                    Shapes.RoundedBox(new Vector3(0.36f, 0.22f, 0.08f), 0.04f, 4, 3).Translate(new Vector3(0, 0.82f, -0.25f)),
                    Shapes.Torus(0.07f, 0.02f, 24, 8).Rotate(90, 0, 0).Translate(new Vector3(0, 0.82f, -0.3f))),
                Example = Solid(0xFFD23F),
            },
        },
    };

    /// <summary>
    /// Builds a shoe with the toe towards -X. The sole follows a curve that is computed once, when
    /// the definition is made, and the heel, toe box and heel counter are placed to match its
    /// heights.
    /// </summary>
    static ModelDef HighHeel()
    {
        // The sole's centre line from the heel seat down to the toe.
        var path = Curves.Smooth(V3(0.95f, 0.9f, 0, 0.7f, 0.84f, 0, 0.4f, 0.58f, 0, 0.1f, 0.18f, 0, -0.25f, 0.06f, 0, -0.6f, 0.05f, 0, -0.88f, 0.06f, 0), 6);
        // Width of the sole at t, from 0 at the heel to 1 at the toe. It starts at 0.3 and swells
        // to 0.42 near t = 0.42. The last quarter shrinks by a square root, which gives a round
        // toe, and the floor of 0.02 stops it at about 0.05 so the section never collapses to a
        // line.
        float Width(float t) => t < 0.75f ? 0.3f + 0.12f * MathF.Sin(t / 0.75f * MathF.PI * 0.9f) : 0.36f * MathF.Sqrt(MathF.Max(0.02f, (1 - t) / 0.25f));
        return new ModelDef
        {
            Id = 9, Name = "HighHeel", Category = Girls, Stars = 3, AwardDiamond = 80,
            MallLink = "https://www.example.com/shop/high-heels", MallPrice = "$39.99", MallIcon = "ico_goods2",
            RotateAngle = "-12,-30,0",
            Parts =
            {
                new PartDef
                {
                    // The dome is cut flat at y = -0.02 before being lifted by 0.08, which puts
                    // its base at 0.06, the sole's height at the toe. The front half also narrows,
                    // to about 85 percent at the tip, while the back half keeps its width.
                    Node = "Upper", Id = 901,
                    // Toe box: a rounded dome over the front of the sole.
                    Build = () => Shapes.Ellipsoid(new Vector3(0.44f, 0.2f, 0.22f), 20).Deform(p => new Vector3(p.X, MathF.Max(p.Y, -0.02f), p.Z * (1 - MathF.Max(0, -p.X) * 0.35f)))
                        .Translate(new Vector3(-0.5f, 0.08f, 0)),
                    Example = Solid(0xFF3D7F),
                },
                new PartDef
                {
                    Node = "Strap", Id = 904,
                    Build = () =>
                    {
                        // Heel counter: a wall standing on the sole's edge round the heel seat, highest at the back.
                        var band = Curves.RoundedRect(0.035f, 1f, 0.015f, 3);
                        // The path goes from one side, round the back at x = 0.975, to the other
                        // side, leaving the front open for the foot. Its heights follow the rise
                        // of the sole, so they have to change with the sole's curve.
                        var ring = Curves.Smooth(V3(0.6f, 0.81f, -0.16f, 0.78f, 0.89f, -0.165f, 0.92f, 0.93f, -0.12f, 0.975f, 0.935f, 0, 0.92f, 0.93f, 0.12f, 0.78f, 0.89f, 0.165f, 0.6f, 0.81f, 0.16f), 8);
                        var counter = Shapes.Sweep(ring, t =>
                        {
                            // Wall height along the path: 0.08 at both open ends and 0.24 at t =
                            // 0.5, the back of the heel.
                            float h = 0.08f + 0.16f * MathF.Pow(MathF.Sin(MathF.PI * t), 2);
                            // The band is one unit tall and centred on 0. Adding 0.5 puts its foot
                            // at 0 before scaling, so extra height only goes upwards, and the
                            // final 0.01 sinks the foot into the sole.
                            return band.Select(q => new Vector2(q.X, (q.Y + 0.5f) * h - 0.01f)).ToList();
                        }, Vector3.UnitY);
                        // Ankle strap, resting on the top of the counter at the back.
                        var strap = Shapes.Torus(0.17f, 0.026f, 40, 8).Scale(new Vector3(1.05f, 1, 1)).Translate(new Vector3(0.8f, 1.15f, 0));
                        // The ring's back edge is at 0.8 + 0.17 * 1.05, about 0.98, in line with
                        // the counter's back at 0.975. Changing the ring's size or stretch would
                        // break that contact.
                        return MeshData.Merge(counter, strap);
                    },
                    Example = Solid(0xFF3D7F),
                },
                new PartDef
                {
                    Node = "Sole", Id = 902,
                    Build = () =>
                    {
                        // A section one unit wide and 0.06 thick, built once and then scaled at
                        // each step of the sweep.
                        var unit = Curves.RoundedRect(1f, 0.06f, 0.025f, 3);
                        // Only X is scaled, so the sole changes width but keeps an even thickness
                        // from heel to toe.
                        return Shapes.Sweep(path, t => unit.Select(q => new Vector2(q.X * Width(t), q.Y)).ToList(), Vector3.UnitY);
                    },
                    Example = Solid(0xFFE3EE),
                },
                new PartDef
                {
                    Node = "Heel", Id = 903,
                    Build = () => Turn(32, 4, 0, 0, 0.06f, 0, 0.065f, 0.05f, 0.08f, 0.45f, 0.14f, 0.82f, 0, 0.84f).Translate(new Vector3(0.85f, 0, 0)),
                    Example = Solid(0xFFD23F),
                },
            },
        };
    }

    /// <summary>
    /// Crown, brim and ribbon are turned about the same axis. The crown starts at 0.1, within the
    /// brim's thickness, and the ribbon covers the seam from 0.14 to 0.31.
    /// </summary>
    static ModelDef SunHat() => new()
    {
        Id = 10, Name = "SunHat", Category = Girls, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-28,-15,0",
        Parts =
        {
            new PartDef
            {
                // Crown and brim use the same check colours and size, so they read as one piece of
                // straw; change both together.
                Node = "Crown", Id = 1001,
                Build = () => Turn(72, 5, 0, 0.1f, 0.55f, 0.1f, 0.58f, 0.4f, 0.5f, 0.62f, 0.3f, 0.72f, 0, 0.75f),
                Example = Checks(0xF5D38A, 0xE9BF6A, 0.09f),
            },
            new PartDef
            {
                Node = "Brim", Id = 1002,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0.14f, 0.6f, 0.12f, 1.2f, -0.01f, 1.32f, 0.0f, 1.3f, 0.04f, 1.2f, 0.04f, 0.6f, 0.16f, 0, 0.18f), 3), 96)
                    .Deform(p =>
                    {
                        // Angle drives the waves and distance from the axis sets how strong they
                        // are.
                        float a = MathF.Atan2(p.Z, p.X), r = new Vector2(p.X, p.Z).Length();
                        // Six whole waves, which close cleanly round the circle. The squared
                        // distance gives 0.06 at r = 1.3 but only about 0.013 at 0.6, so the brim
                        // stays nearly flat where the crown and ribbon meet it.
                        return new Vector3(p.X, p.Y + 0.06f * MathF.Sin(a * 6) * MathF.Pow(r / 1.3f, 2), p.Z);
                    }),
                Example = Checks(0xF5D38A, 0xE9BF6A, 0.09f),
            },
            new PartDef
            {
                Node = "Ribbon", Id = 1003,
                Build = () =>
                {
                    // A closed ring, with its first point repeated at the end. It stays away from
                    // the axis so that it wraps the crown instead of filling it.
                    var band = Shapes.Lathe(P(0.56f, 0.14f, 0.6f, 0.14f, 0.61f, 0.16f, 0.6f, 0.3f, 0.58f, 0.31f, 0.55f, 0.31f, 0.56f, 0.14f), 72);
                    // Half of the bow. It is 0.16 long each way but moved only 0.14, so it crosses
                    // z = 0 slightly and meets its mirror image under the knot.
                    var lobe = Shapes.Ellipsoid(new Vector3(0.05f, 0.1f, 0.16f), 8).Translate(new Vector3(0, 0, 0.14f));
                    // Mirroring across Z has to happen while the bow is centred on the origin. It
                    // is then moved as a whole to x = 0.62, just outside the band's widest radius
                    // of 0.61.
                    var bow = MeshData.Merge(lobe, lobe.Mirrored(2), Shapes.Sphere(0.06f, 6)).Translate(new Vector3(0.62f, 0.23f, 0));
                    return MeshData.Merge(band, bow);
                },
                Example = Solid(0xFF6FAE),
            },
        },
    };

    // ---- Street ----

    static ModelDef Hydrant() => new()
    {
        Id = 11, Name = "Hydrant", Category = Street, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-10,-30,0",
        Parts =
        {
            new PartDef
            {
                // The body ends at 1.5 and the cap's plate, 1.44 to 1.52, swallows its tip.
                // Nozzles start at x = 0.25, inside the 0.35 wall, and the two copies turned by
                // 180 and 90 degrees give three outlets, leaving one side bare.
                Node = "Body", Id = 1101,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0, 0.5f, 0, 0.5f, 0.1f, 0.4f, 0.14f, 0.36f, 0.2f, 0.35f, 0.6f, 0.36f, 1.04f, 0.43f, 1.08f, 0.43f, 1.15f, 0.38f, 1.19f, 0.34f, 1.34f, 0.2f, 1.47f, 0, 1.5f), 3), 64),
                Example = Solid(0xFF3B3B),
            },
            new PartDef
            {
                Node = "Cap", Id = 1102,
                Build = () => MeshData.Merge(Shapes.Superellipsoid(new Vector3(0.13f, 0.08f, 0.13f), 6, 3, 8).Translate(new Vector3(0, 1.54f, 0)),
                    Shapes.Lathe(P(0, 1.44f, 0.2f, 1.44f, 0.2f, 1.52f, 0, 1.52f), 32)),
                Example = Solid(0xFFD23F),
            },
            new PartDef
            {
                Node = "Nozzle", Id = 1103,
                Build = () => MeshData.Merge(Shapes.Tube(V3(0.25f, 0.8f, 0, 0.5f, 0.8f, 0), 0.12f, 24),
                    Shapes.Superellipsoid(new Vector3(0.06f, 0.15f, 0.15f), 2, 6, 8).Translate(new Vector3(0.54f, 0.8f, 0))),
                Copies = { (Yaw(180), Vector3.Zero), (Yaw(90), Vector3.Zero) },
                Example = Solid(0xFFD23F),
            },
        },
    };

    /// <summary>
    /// An arched box lying along X on a post. The post's top, at about 1.125, runs slightly into
    /// the box, whose floor is at 1.1.
    /// </summary>
    static ModelDef Mailbox() => new()
    {
        Id = 13, Name = "Mailbox", Category = Street, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-12,-35,0",
        Parts =
        {
            new PartDef
            {
                // The ends are painted white by testing for points beyond 0.62 in X. The box is
                // 1.3 long, so its ends are at 0.65 and the limit must move if the length does.
                Node = "Box", Id = 1301,
                Build = () =>
                {
                    // An arch: flat bottom and sides with a round top.
                    var outline = new List<Vector2> { new(0.35f, 0), new(0.35f, 0.35f) };
                    // The arc begins at (0.35, 0.35), which is already the outline's last point.
                    // Skipping the first arc point avoids a zero-length side.
                    outline.AddRange(Curves.Arc(new Vector2(0, 0.35f), 0.35f, 0, 180, 16).Skip(1));
                    // Brings the left side down to the floor; the flat bottom is the edge from
                    // here back to the first point.
                    outline.Add(new Vector2(-0.35f, 0));
                    // The outline is extruded along Z, so a quarter turn about Y is needed to lay
                    // the length along X before lifting the box onto its post.
                    return Shapes.Extrude(Curves.SplitSides(outline, 0.1f), 1.3f, 0.05f).Rotate(0, 90, 0).Translate(new Vector3(0, 1.1f, 0));
                },
                Example = Paint.Where((p, n) => MathF.Abs(p.X) > 0.62f, Solid(0xFFFFFF), Solid(0x5AA9FF)),
            },
            new PartDef
            {
                Node = "Post", Id = 1302,
                Build = () => MeshData.Merge(Shapes.RoundedBox(new Vector3(0.18f, 1.15f, 0.18f), 0.04f, 6, 2).Translate(new Vector3(0, 0.55f, 0)),
                    Shapes.RoundedBox(new Vector3(0.5f, 0.06f, 0.5f), 0.025f, 4, 2).Translate(new Vector3(0, 0.03f, 0))),
                Example = Solid(0x8B5E3C),
            },
            new PartDef
            {
                Node = "Flag", Id = 1303,
                Build = () => MeshData.Merge(Shapes.RoundedBox(new Vector3(0.06f, 0.55f, 0.04f), 0.015f, 4, 2).Translate(new Vector3(0.35f, 1.5f, -0.38f)),
                    Shapes.RoundedBox(new Vector3(0.28f, 0.18f, 0.04f), 0.02f, 4, 2).Translate(new Vector3(0.22f, 1.68f, -0.38f))),
                Example = Solid(0xFF3B3B),
            },
        },
    };

    /// <summary>
    /// Base, pole and lantern overlap by a little: the base reaches 0.46 with the pole starting at
    /// 0.4, and the pole reaches 2.42 with the lantern starting at 2.4.
    /// </summary>
    static ModelDef StreetLamp() => new()
    {
        Id = 14, Name = "StreetLamp", Category = Street, Stars = 2, AwardDiamond = 60, UnlockType = 3, UnlockParam1 = 0.9f,
        RotateAngle = "-8,-20,0",
        Parts =
        {
            new PartDef
            {
                // The lantern further down has 6 * 8 segments because its ripple, the absolute
                // value of cos(3a), has six ridges a turn. Eight segments to a ridge puts every
                // peak on a vertex; a count not divisible by six would make them uneven. Its light
                // colour covers 2.62 to 2.96, the panes between the collar and the roof.
                Node = "Pole", Id = 1401,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0.4f, 0.09f, 0.4f, 0.075f, 1.4f, 0.065f, 2.3f, 0.1f, 2.34f, 0.1f, 2.4f, 0, 2.42f), 3), 32),
                Example = Solid(0x3D5A80),
            },
            new PartDef
            {
                Node = "Lantern", Id = 1402,
                Build = () => Shapes.RadialRipple(Shapes.Lathe(Curves.Smooth(P(0, 2.4f, 0.14f, 2.41f, 0.3f, 2.62f, 0.33f, 2.76f, 0.31f, 2.95f, 0.38f, 3.0f, 0.4f, 3.03f, 0.22f, 3.18f, 0.06f, 3.28f, 0.07f, 3.34f, 0, 3.37f), 3), 6 * 8),
                    (a, y) => 1 + 0.05f * MathF.Abs(MathF.Cos(a * 3))),
                Example = (p, n) => p.Y > 2.62f && p.Y < 2.96f ? Hex(0xFFE66D) : Hex(0x3D5A80),
            },
            new PartDef
            {
                Node = "Base", Id = 1403,
                Build = () => Turn(48, 4, 0, 0, 0.36f, 0, 0.36f, 0.08f, 0.26f, 0.15f, 0.2f, 0.35f, 0.13f, 0.45f, 0, 0.46f),
                Example = Solid(0x2E4A6E),
            },
        },
    };

    // ---- Toys ----

    static ModelDef TeddyBear()
    {
        // Centre of the muzzle, used by the mesh and by the paint, so the pale patch follows if it
        // moves. The bear faces -Z.
        var snout = new Vector3(0, 1.43f, -0.45f);
        // The eyes have no mesh. These points lie close to the head's surface and are only used
        // for colouring, so a change to the head's size or place needs them moved too.
        var eyes = new[] { new Vector3(-0.2f, 1.66f, -0.47f), new Vector3(0.2f, 1.66f, -0.47f) };
        // Limbs are mirrored in two ways. The arm's copy is turned by 180 degrees, which flips its
        // z from -0.02 to 0.02, and the offset of -0.04 brings it back. The leg's copy is only
        // shifted from x = 0.3 to -0.3, because a half turn would point the foot backwards.
        return new ModelDef
        {
            Id = 19, Name = "TeddyBear", Category = Toys, Stars = 2, AwardDiamond = 60,
            MallLink = "https://www.example.com/shop/teddy-bear", MallPrice = "$14.99", MallIcon = "ico_goods1",
            RotateAngle = "-8,-22,0",
            Parts =
            {
                new PartDef
                {
                    // The pale muzzle colour reaches 0.23 from the snout, just past the muzzle's
                    // largest radius of 0.22. The dark nose point lies 0.02 in front of the nose
                    // mesh's centre, so the colour falls on its visible side.
                    Node = "Head", Id = 1901,
                    Build = () =>
                    {
                        var head = Shapes.Ellipsoid(new Vector3(0.56f, 0.5f, 0.5f), 16).Translate(new Vector3(0, 1.55f, 0));
                        // Only one ear is modelled; the other is its mirror image across X, made
                        // in the merge below.
                        var ear = Shapes.Ellipsoid(new Vector3(0.19f, 0.19f, 0.09f), 8).Translate(new Vector3(0.42f, 1.98f, 0.02f));
                        var muzzle = Shapes.Ellipsoid(new Vector3(0.22f, 0.16f, 0.15f), 10).Translate(snout);
                        var nose = Shapes.Ellipsoid(new Vector3(0.07f, 0.05f, 0.05f), 6).Translate(snout + new Vector3(0, 0.06f, -0.13f));
                        return MeshData.Merge(head, ear, ear.Mirrored(0), muzzle, nose);
                    },
                    Example = Near(Solid(0x3A2A22), (p, n) => Vector3.Distance(p, snout) < 0.23f ? Hex(0xF2D2A9) : Hex(0xC98B55), 0.06f, eyes.Append(snout + new Vector3(0, 0.06f, -0.15f)).ToArray()),
                },
                new PartDef
                {
                    Node = "Body", Id = 1902,
                    Build = () => Shapes.Ellipsoid(new Vector3(0.55f, 0.62f, 0.45f), 16).Translate(new Vector3(0, 0.72f, 0)),
                    Example = (p, n) => p.Z < -0.25f && MathF.Abs(p.X) < 0.32f && p.Y > 0.4f && p.Y < 1.05f ? Hex(0xF2D2A9) : Hex(0xC98B55),
                },
                new PartDef
                {
                    Node = "Arm", Id = 1903,
                    Build = () => Shapes.Ellipsoid(new Vector3(0.16f, 0.4f, 0.17f), 10).Rotate(0, 0, 35).Translate(new Vector3(0.62f, 0.88f, -0.02f)),
                    Copies = { (Yaw(180), new Vector3(0, 0, -0.04f)) },
                    Example = Solid(0xC98B55),
                },
                new PartDef
                {
                    Node = "Leg", Id = 1904,
                    Build = () => Shapes.Ellipsoid(new Vector3(0.21f, 0.2f, 0.34f), 10).Translate(new Vector3(0.3f, 0.2f, -0.2f)),
                    Copies = { (Quaternion.Identity, new Vector3(-0.6f, 0, 0)) },
                    Example = (p, n) => p.Z < -0.42f ? Hex(0xF2D2A9) : Hex(0xC98B55),
                },
            },
        };
    }

    /// <summary>
    /// A robot facing -Z, with one arm and one leg modelled and the others copied. The arm is
    /// centred on z = 0, so a half turn is enough, but the foot sticks out forwards and its copy is
    /// shifted sideways by 0.5 instead.
    /// </summary>
    static ModelDef Robot() => new()
    {
        Id = 20, Name = "Robot", Category = Toys, Stars = 3, AwardDiamond = 80, UnlockType = 2, UnlockParam1 = 0.5f,
        RotateAngle = "-8,-25,0",
        Parts =
        {
            new PartDef
            {
                // Eyes are found by the distance of the absolute X from 0.18, so one test covers
                // both. Anything above 2.2, the ball and the upper antenna, is red, and the rest
                // is blue.
                Node = "Head", Id = 2001,
                Build = () =>
                {
                    var head = Shapes.RoundedBox(new Vector3(0.8f, 0.6f, 0.65f), 0.14f, 6, 4).Translate(new Vector3(0, 1.78f, 0));
                    // The head's front is at z = -0.325, so the eye is about half sunk and sticks
                    // out by roughly 0.045.
                    var eye = Shapes.Ellipsoid(new Vector3(0.1f, 0.1f, 0.05f), 8).Translate(new Vector3(0.18f, 1.82f, -0.32f));
                    // Begins at 2.05, just under the top of the head at 2.08, so the join is
                    // hidden.
                    var antenna = Shapes.Tube(V3(0, 2.05f, 0, 0, 2.3f, 0), 0.03f, 10);
                    var ball = Shapes.Sphere(0.07f, 6).Translate(new Vector3(0, 2.33f, 0));
                    return MeshData.Merge(head, eye, eye.Mirrored(0), antenna, ball);
                },
                Example = (p, n) => p.Z < -0.3f && p.Y > 1.7f && p.Y < 1.94f && MathF.Abs(MathF.Abs(p.X) - 0.18f) < 0.11f ? Hex(0xFFE14D)
                    : p.Y > 2.2f ? Hex(0xFF4D6D) : Hex(0x7FD1FF),
            },
            new PartDef
            {
                Node = "Body", Id = 2002,
                Build = () => MeshData.Merge(Shapes.RoundedBox(new Vector3(1.0f, 0.9f, 0.7f), 0.16f, 6, 4).Translate(new Vector3(0, 1.0f, 0)),
                    Shapes.Tube(V3(0, 1.44f, 0, 0, 1.52f, 0), 0.12f, 16)),
                Example = (p, n) => p.Z < -0.3f && MathF.Abs(p.X) < 0.25f && p.Y > 0.85f && p.Y < 1.2f ? Hex(0x4ADE80) : Hex(0xFFB84D),
            },
            new PartDef
            {
                Node = "Arm", Id = 2003,
                Build = () => MeshData.Merge(Shapes.RoundedBox(new Vector3(0.2f, 0.66f, 0.22f), 0.09f, 4, 3).Translate(new Vector3(0.64f, 1.02f, 0)),
                    Shapes.Torus(0.09f, 0.035f, 24, 8).Rotate(0, 0, 90).Translate(new Vector3(0.64f, 0.6f, 0))),
                Copies = { (Yaw(180), Vector3.Zero) },
                Example = Solid(0x7FD1FF),
            },
            new PartDef
            {
                Node = "Leg", Id = 2004,
                Build = () => MeshData.Merge(Shapes.RoundedBox(new Vector3(0.26f, 0.5f, 0.28f), 0.1f, 4, 3).Translate(new Vector3(0.25f, 0.38f, 0)),
                    Shapes.RoundedBox(new Vector3(0.34f, 0.14f, 0.46f), 0.06f, 4, 3).Translate(new Vector3(0.25f, 0.07f, -0.06f))),
                Copies = { (Quaternion.Identity, new Vector3(-0.5f, 0, 0)) },
                Example = Solid(0x6C7A89),
            },
        },
    };

    /// <summary>
    /// A turned body with a peg in its top; the peg starts at 0.97, below the body's top at 1.0.
    /// </summary>
    static ModelDef SpinningTop() => new()
    {
        Id = 21, Name = "SpinningTop", Category = Toys, Stars = 1, AwardDiamond = 40,
        RotateAngle = "-20,-20,0",
        Parts =
        {
            new PartDef
            {
                // Eight sectors of 45 degrees with the four colours listed twice, so opposite
                // sectors match.
                Node = "Top", Id = 2101,
                Build = () => Turn(96, 4, 0, 0, 0.06f, 0.05f, 0.3f, 0.3f, 0.82f, 0.6f, 0.9f, 0.7f, 0.84f, 0.78f, 0.5f, 0.94f, 0.15f, 1.0f, 0, 1.0f),
                Example = Sectors(0xFF4D6D, 0xFFD23F, 0x4D96FF, 0x4ADE80, 0xFF4D6D, 0xFFD23F, 0x4D96FF, 0x4ADE80),
            },
            new PartDef
            {
                Node = "Stem", Id = 2102,
                Build = () => Turn(24, 3, 0, 0.97f, 0.08f, 0.97f, 0.08f, 1.4f, 0.12f, 1.45f, 0.1f, 1.52f, 0, 1.54f),
                Example = Solid(0xFF8A5B),
            },
        },
    };

    // ---- Vehicle ----

    static ModelDef Bus() => new()
    {
        Id = 22, Name = "Bus", Category = Vehicle, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-12,35,0",
        Parts =
        {
            new PartDef
            {
                // The roof rises only above y = 0.3 in the box's own space, by 0.06 along the
                // middle and by 0 at the sides, where z is 0.5 and 1 - 4 * z * z is 0. Colours are
                // tested in order: the headlights come first because the red stripe, 0.62 to 0.74,
                // crosses their height. The copied wheels are shifts of 1.6 and 0.92 from the
                // first, giving 0.8 and 0.46 either side of the centre.
                Node = "Body", Id = 2201,
                Build = () =>
                {
                    // A gently domed roof, bumpers front and back, round headlights.
                    var shell = Shapes.RoundedBox(new Vector3(2.6f, 1.1f, 1.0f), 0.2f, 6, 4)
                        .Deform(p => p.Y > 0.3f ? new Vector3(p.X, p.Y + 0.06f * (1 - 4 * p.Z * p.Z) * (p.Y - 0.3f) / 0.25f, p.Z) : p).Translate(new Vector3(0, 0.88f, 0));
                    // Slightly wider than the shell, 1.04 against 1.0, so it shows at the sides.
                    var bumper = Shapes.RoundedBox(new Vector3(0.14f, 0.14f, 1.04f), 0.06f, 4, 2);
                    var lamp = Shapes.Superellipsoid(new Vector3(0.04f, 0.08f, 0.08f), 2, 2, 6);
                    // Clones are needed because Translate would otherwise keep moving the same
                    // bumper or lamp. Lamps are placed only at +X, which makes that end the front.
                    return MeshData.Merge(shell, bumper.Clone().Translate(new Vector3(1.31f, 0.42f, 0)), bumper.Clone().Translate(new Vector3(-1.31f, 0.42f, 0)),
                        lamp.Clone().Translate(new Vector3(1.3f, 0.62f, -0.33f)), lamp.Clone().Translate(new Vector3(1.3f, 0.62f, 0.33f)));
                },
                Example = (p, n) => p.X > 1.25f && p.Y > 0.55f && p.Y < 0.7f && MathF.Abs(MathF.Abs(p.Z) - 0.33f) < 0.1f ? Hex(0xFFF4B8)
                    : p.Y < 0.5f && MathF.Abs(p.X) > 1.22f ? Hex(0x6C7A89)
                    : p.Y > 0.62f && p.Y < 0.74f ? Hex(0xFF6B4A) : Hex(0xFFC93C),
            },
            new PartDef
            {
                Node = "Wheel", Id = 2202,
                Build = () => Wheel(0.28f, 0.2f, new Vector3(0.8f, 0.3f, -0.46f)),
                Copies = { (Quaternion.Identity, new Vector3(-1.6f, 0, 0)), (Quaternion.Identity, new Vector3(0, 0, 0.92f)), (Quaternion.Identity, new Vector3(-1.6f, 0, 0.92f)) },
                Example = WheelPaint(new Vector3(0.8f, 0.3f, 0), 0.13f),
            },
            new PartDef
            {
                Node = "Windows", Id = 2203,
                Build = () =>
                {
                    // One pane serves as the pattern for all four side windows, so it is cloned
                    // before each move.
                    var pane = Shapes.RoundedBox(new Vector3(0.42f, 0.34f, 0.04f), 0.06f, 3, 3);
                    var side = new MeshData();
                    // Places panes at x = -0.9, -0.35, 0.2 and 0.75. The z of -0.5 is the shell's
                    // side, so half of each pane's thickness stands out.
                    for (int i = 0; i < 4; i++) side.Append(pane.Clone().Translate(new Vector3(-0.9f + i * 0.55f, 1.12f, -0.5f)));
                    var screen = Shapes.RoundedBox(new Vector3(0.04f, 0.4f, 0.8f), 0.06f, 3, 3).Translate(new Vector3(1.3f, 1.1f, 0));
                    // The mirror across Z supplies the windows on the far side; the windscreen
                    // already spans the middle and is added once.
                    return MeshData.Merge(side, side.Mirrored(2), screen);
                },
                Example = Solid(0x9AD8FF),
            },
        },
    };

    /// <summary>
    /// A plane with its nose at +X. Wing and tailplane are drawn flat in X and Y and then turned by
    /// 90 degrees about X, so the Y values in their outlines become the span along Z.
    /// </summary>
    static ModelDef Aeroplane() => new()
    {
        Id = 23, Name = "Aeroplane", Category = Vehicle, Stars = 3, AwardDiamond = 80, UnlockType = 3, UnlockParam1 = 0.9f,
        RotateAngle = "-20,-35,0",
        Parts =
        {
            new PartDef
            {
                // The body is turned about Y, with heights from -1.2 at the tail to 1.22 at the
                // nose, then laid along X and raised to 0.6. In the colours, glass is whatever
                // lies above 0.86 within 0.36 of the cockpit's x of 0.3, and it is tested before
                // the white stripe.
                Node = "Fuselage", Id = 2301,
                // Nose towards the viewer: the long body alone is otherwise a thin sliver in play.
                RotateAngle = "-20,-4,0",
                Build = () => MeshData.Merge(
                    Shapes.Lathe(Curves.Smooth(P(0, -1.2f, 0.1f, -1.16f, 0.2f, -0.95f, 0.28f, -0.4f, 0.29f, 0.5f, 0.24f, 0.95f, 0.14f, 1.18f, 0, 1.22f), 5), 48)
                        .Rotate(0, 0, -90).Translate(new Vector3(0, 0.6f, 0)),
                    // The cockpit's glass bubble on top, a little ahead of the wing.
                    Shapes.Ellipsoid(new Vector3(0.34f, 0.16f, 0.17f), 14).Translate(new Vector3(0.3f, 0.83f, 0))),
                Example = (p, n) => p.Y > 0.86f && MathF.Abs(p.X - 0.3f) < 0.36f ? Hex(0x9AD8FF)
                    : p.Y > 0.58f && p.Y < 0.68f ? Hex(0xFFFFFF) : Hex(0xFF5A5F),
            },
            new PartDef
            {
                Node = "Wing", Id = 2302,
                Build = () => Shapes.Extrude(Curves.SmoothLoop(P(0.35f, 0, 0.2f, 1.3f, -0.05f, 1.35f, -0.2f, 0, -0.05f, -1.35f, 0.2f, -1.3f), 6), 0.07f, 0.03f)
                    .Rotate(90, 0, 0).Translate(new Vector3(0.15f, 0.56f, 0)),
                Example = Solid(0xFFD23F),
            },
            new PartDef
            {
                Node = "Tail", Id = 2303,
                Build = () =>
                {
                    // The fin is left standing in the X and Y plane it was drawn in. Its base at y
                    // = 0.75 is sunk in the body near the tail.
                    var fin = Shapes.Extrude(P(-0.15f, 0, 0.25f, 0, 0.02f, 0.5f, -0.15f, 0.5f), 0.05f, 0.02f).Translate(new Vector3(-1.0f, 0.75f, 0));
                    // The outline is symmetrical about y = 0, so once laid flat it reaches 0.5 to
                    // each side of the body.
                    var stab = Shapes.Extrude(Curves.SmoothLoop(P(0.12f, 0, 0.02f, 0.5f, -0.12f, 0.5f, -0.15f, 0, -0.12f, -0.5f, 0.02f, -0.5f), 4), 0.05f, 0.02f)
                        .Rotate(90, 0, 0).Translate(new Vector3(-1.02f, 0.66f, 0));
                    return MeshData.Merge(fin, stab);
                },
                Example = Solid(0x4D96FF),
            },
            new PartDef
            {
                Node = "Propeller", Id = 2304,
                Build = () =>
                {
                    // The hub is turned about Y and laid along X like the body. It starts at 1.2,
                    // just inside the nose tip at 1.22.
                    var hub = Turn(24, 3, 0, 0, 0.12f, 0, 0.1f, 0.12f, 0, 0.2f).Rotate(0, 0, -90).Translate(new Vector3(1.2f, 0.6f, 0));
                    // A single long ellipsoid centred on the axle at y = 0.6 serves as both
                    // blades.
                    var blade = Shapes.Ellipsoid(new Vector3(0.025f, 0.38f, 0.07f), 8).Translate(new Vector3(1.26f, 0.6f, 0));
                    // Leans the blade in Z in proportion to height above the axle, about 0.019 at
                    // each tip in opposite directions. The 0.6 must match the axle's height, or
                    // the middle would move off the hub.
                    return MeshData.Merge(hub, blade.Clone().Deform(p => new Vector3(p.X, p.Y, p.Z + (p.Y - 0.6f) * 0.05f)));
                },
                Example = Solid(0x3A3F55),
            },
        },
    };

    /// <summary>
    /// The mast stands at x = 0 with its foot at 0.4, inside the hull. The sails start 0.04 to
    /// either side of it, and the larger one's lower edge at 0.62 sits just above the boom at 0.6.
    /// </summary>
    static ModelDef Sailboat() => new()
    {
        Id = 24, Name = "Sailboat", Category = Vehicle, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-10,-30,0",
        Parts =
        {
            new PartDef
            {
                // The white band is chosen by height alone, 0.36 to 0.45, so it stays level
                // although the hull's edge rises towards the bow.
                Node = "Hull", Id = 2401,
                Build = () =>
                {
                    // Capping Y at 0.15 slices the top off the rounded section, which gives a flat
                    // deck and leaves the lower part curved.
                    var unit = Curves.Superellipse(1, 1, 2.6f, 56).Select(q => new Vector2(q.X, MathF.Min(q.Y, 0.15f))).ToList();
                    // Runs from stern to bow, dipping to 0.36 and rising to 0.52, which gives the
                    // deck its upward sweep.
                    var path = Curves.Smooth(V3(-1.1f, 0.42f, 0, -0.3f, 0.36f, 0, 0.5f, 0.38f, 0, 1.2f, 0.52f, 0), 20);
                    return Shapes.Sweep(path, t =>
                    {
                        // The width factor grows from 0.4 at the stern to 0.5 at t = 0.6, where
                        // both formulas agree, then closes by a square root into the bow. The
                        // floor of 0.01 leaves 0.05 at the tip, so the last section still has
                        // area.
                        float w = t < 0.6f ? 0.4f + 0.1f * MathF.Sin(t / 0.6f * MathF.PI * 0.5f) : 0.5f * MathF.Sqrt(MathF.Max(0.01f, (1 - t) / 0.4f));
                        // The hull gets shallower towards the bow, from 0.34 to 0.24.
                        float d = 0.34f - 0.1f * t;
                        // Width and depth are scaled separately, so the deck's height above the
                        // path shrinks with depth, from 0.15 * 0.34, about 0.05, at the stern to
                        // 0.036 at the bow.
                        return unit.Select(q => new Vector2(q.X * w, q.Y * d)).ToList();
                    }, Vector3.UnitY);
                },
                Example = Paint.Where((p, n) => p.Y > 0.36f && p.Y < 0.45f, Solid(0xFFFFFF), Solid(0x4D96FF)),
            },
            new PartDef
            {
                Node = "Sail", Id = 2402,
                Build = () => MeshData.Merge(
                    Shapes.Extrude(Curves.SplitSides(P(-0.8f, 0.62f, -0.04f, 0.62f, -0.04f, 2.25f), 0.09f), 0.03f, 0.012f),
                    Shapes.Extrude(Curves.SplitSides(P(0.04f, 0.7f, 0.95f, 0.6f, 0.04f, 2.0f), 0.09f), 0.03f, 0.012f)),
                Example = Stripes(0xFFFFFF, 0xFF5A5F, Vector3.UnitY, 0.22f),
            },
            new PartDef
            {
                Node = "Mast", Id = 2403,
                Build = () => MeshData.Merge(Shapes.Tube(Curves.Resample(V3(0, 0.4f, 0, 0, 2.35f, 0), 24), 0.035f, 16),
                    Shapes.Tube(Curves.Resample(V3(0, 0.6f, 0, -0.85f, 0.6f, 0), 12), 0.025f, 12), Shapes.Sphere(0.05f, 5).Translate(new Vector3(0, 2.37f, 0))),
                Example = Solid(0x8B5E3C),
            },
        },
    };
}
