/*
 * Defines twelve built-in models, each method returning a ModelDef whose parts carry their own
 * geometry and colouring. A part's Build delegate makes its mesh when called, Copies lists further
 * placements of that mesh (a rotation, then an offset), and Example picks a colour from a position
 * p. Y points up, and most models face -Z, while the train and the helicopter point along +X.
 * Parts of a model fit together only through matching numbers, and many Example thresholds are
 * positions on the built mesh, so a change of shape usually means changing both.
 */
using System.Numerics;
using Zindlepop.Modelling;
using static Zindlepop.Content.Paint;

namespace Zindlepop.Content;

public static partial class BuiltInModels
{
    /// <summary>Copies turned evenly round the Y axis (the master is the first of <paramref name="count"/>).</summary>
    static List<(Quaternion rotation, Vector3 offset)> Around(int count)
    {
        // Starting at 1 leaves the master out: a count of 5 gives turns of 72, 144, 216 and 288
        // degrees, and a count of 1 or less gives an empty list. The offsets are zero, so a part
        // has to be built away from the axis already, or its copies land on top of it.
        var r = new List<(Quaternion, Vector3)>();
        for (int i = 1; i < count; i++) r.Add((Yaw(360f * i / count), Vector3.Zero));
        return r;
    }

    // ---- Foods ----

    static ModelDef Cake()
    {
        // Icing over a tier's top, drips hanging down its side here and there.
        MeshData Icing(float radius, float top, float phase) => Shapes.Lathe(P(0, top - 0.01f, radius - 0.02f, top - 0.01f, radius - 0.02f, top - 0.1f, radius + 0.03f, top - 0.1f,
                radius + 0.035f, top - 0.03f, radius + 0.025f, top + 0.02f, radius * 0.6f, top + 0.035f, 0, top + 0.035f), 96)
            .Deform(p =>
            {
                // Of the profile's points only the two at top - 0.1 lie below this limit, so the
                // icing's upper surface keeps its shape while the hem is pulled down. Both hem
                // points drop by the same amount at a given angle, which keeps the skirt's
                // thickness.
                if (p.Y > top - 0.05f) return p;
                float a = MathF.Atan2(p.Z, p.X);
                // Cubing the sevenfold wave narrows it to seven thin drips of up to 0.16; the
                // threefold wave adds broad sags of up to 0.05, and negative halves count as zero.
                // The hem therefore drops 0.21 at most: on the upper tier it gets no lower than
                // 1.02 - 0.1 - 0.21 = 0.71, clear of the lower icing, whose top is at 0.585.
                float drip = MathF.Pow(MathF.Max(0, MathF.Sin(a * 7 + phase)), 3) * 0.16f + MathF.Max(0, MathF.Sin(a * 3 + phase * 2)) * 0.05f;
                return new Vector3(p.X, p.Y - drip, p.Z);
            });
        // The numbers follow a pattern that new models should keep: a part's id is the model's id
        // times 100 plus its place in the list (25 gives 2501, 2502, 2503), and one, two or three
        // stars go with 40, 60 or 80 diamonds.
        return new ModelDef
        {
            Id = 25, Name = "Cake", Category = Foods, Stars = 2, AwardDiamond = 60,
            RotateAngle = "-22,-20,0",
            Parts =
            {
                new PartDef
                {
                    // After its first two arguments Turn takes pairs of radius and height, from
                    // the bottom of the axis to the top. The upper tier starts at 0.5, inside the
                    // lower one that ends at 0.55, so no gap shows between them.
                    Node = "Tiers", Id = 2501,
                    Build = () => MeshData.Merge(
                        Turn(96, 3, 0, 0, 0.86f, 0, 0.9f, 0.04f, 0.9f, 0.5f, 0.86f, 0.55f, 0, 0.55f),
                        Turn(80, 3, 0, 0.5f, 0.56f, 0.5f, 0.6f, 0.54f, 0.6f, 0.98f, 0.56f, 1.02f, 0, 1.02f)),
                    Example = Bands((-1, 0xFFB3C7), (0.26f, 0xFFFFFF), (0.3f, 0xFFB3C7), (0.56f, 0xC7A3FF), (0.78f, 0xFFFFFF), (0.82f, 0xC7A3FF)),
                    Crease = 40,
                },
                new PartDef
                {
                    Node = "Icing", Id = 2502,
                    Build = () => MeshData.Merge(Icing(0.9f, 0.55f, 0.4f), Icing(0.6f, 1.02f, 1.9f)),
                    Example = Sprinkles(0xFFF6E8, 0.09f, 0.022f, 0xFF5A8A, 0x6ED3FF, 0xFFD23F, 0x7BE37B),
                },
                new PartDef
                {
                    Node = "Candle", Id = 2503,
                    Build = () =>
                    {
                        // The stick starts at 1.0, just under the tier's top of 1.02, so its foot
                        // is hidden. Example relies on these heights: above 1.34 is flame colour,
                        // and below it each 0.06 of height switches the stripe, so y = 1.03 falls
                        // in step 17 (odd, white) and y = 1.1 in step 18 (even, blue).
                        var stick = Turn(20, 3, 0, 1.0f, 0.045f, 1.0f, 0.045f, 1.3f, 0.035f, 1.32f, 0, 1.32f);
                        var wick = Shapes.Tube(V3(0, 1.31f, 0, 0, 1.36f, 0), 0.008f, 6);
                        var flame = Turn(16, 4, 0, 1.35f, 0.04f, 1.38f, 0.045f, 1.42f, 0.02f, 1.5f, 0, 1.54f);
                        // The shift comes last and moves the finished candle off the axis, so that
                        // Around(5) spreads the candles on a circle of radius 0.34, well inside
                        // the upper tier's 0.56.
                        return MeshData.Merge(stick, wick, flame).Translate(new Vector3(0.34f, 0, 0));
                    },
                    Copies = Around(5),
                    Example = (p, n) => p.Y > 1.34f ? Hex(0xFFC93C) : ((int)MathF.Floor(p.Y / 0.06f) & 1) == 0 ? Hex(0x6ED3FF) : Hex(0xFFFFFF),
                },
            },
        };
    }

    // ---- Girls ----

    static ModelDef Crown()
    {
        // Eight points round the band; a point's height by angle.
        float Point(float a) => 0.42f * MathF.Pow(MathF.Max(0, MathF.Cos(a * 8 / 2) * MathF.Cos(a * 8 / 2)), 3);
        // Point uses the squared cosine of 4a, which repeats every 45 degrees and so gives eight
        // equal peaks. The third power makes them slimmer: the value is 0.42 at a = 0 and falls to
        // 0 at 22.5 degrees, midway between two peaks.
        return new ModelDef
        {
            Id = 26, Name = "Crown", Category = Girls, Stars = 2, AwardDiamond = 60,
            RotateAngle = "-24,-18,0",
            Parts =
            {
                new PartDef
                {
                    // Deform can only move vertices that exist, so the profile has closely spaced
                    // rings up both the outer and the inner wall for the stretch to follow. The
                    // 112 steps round the axis give 14 to each of the eight points, so they come
                    // out alike.
                    Node = "Band", Id = 2601,
                    Build = () => Shapes.Lathe(P(0.62f, 0, 0.7f, 0, 0.72f, 0.03f, 0.72f, 0.08f, 0.72f, 0.14f, 0.72f, 0.2f, 0.72f, 0.26f, 0.72f, 0.32f, 0.7f, 0.35f,
                            0.66f, 0.35f, 0.65f, 0.32f, 0.65f, 0.26f, 0.65f, 0.2f, 0.65f, 0.14f, 0.65f, 0.08f, 0.65f, 0.03f, 0.62f, 0), 112)
                        .Deform(p =>
                        {
                            // The front, -Z, lies at -90 degrees, where 4a is a full turn and
                            // Point peaks. The jewel built at the front therefore meets a tip, and
                            // its eight 45-degree placements meet the others.
                            float a = MathF.Atan2(p.Z, p.X);
                            // The wall stretches upwards into the points, more towards its top.
                            float t = System.Math.Clamp((p.Y - 0.08f) / 0.27f, 0, 1);
                            // The wall leans inwards by up to 12 percent at a tip. There t is 1,
                            // so the outer rim of radius 0.7 at height 0.35 ends at radius 0.616
                            // and height 0.77, which is where the jewel at 0.62 and 0.8 sits.
                            // Below 0.08 t is 0, and the base stays round and flat.
                            float lean = 1 - 0.12f * t * Point(a) / 0.42f;
                            return new Vector3(p.X * lean, p.Y + t * Point(a) * 1.0f, p.Z * lean);
                        }),
                    Example = Gradient(0xF2B632, 0xFFE27A, 0, 0.8f),
                },
                new PartDef
                {
                    Node = "Jewel", Id = 2602,
                    // A gem on the tip of the point that faces the front.
                    Build = () => Shapes.Sphere(0.06f, 10).Translate(new Vector3(0, 0.8f, -0.62f)),
                    Copies = Around(8),
                    Example = Solid(0xFF4D8D),
                },
                new PartDef
                {
                    Node = "Cushion", Id = 2603,
                    Build = () => MeshData.Merge(
                        Turn(72, 4, 0, 0.04f, 0.64f, 0.04f, 0.66f, 0.2f, 0.58f, 0.42f, 0.36f, 0.6f, 0, 0.66f),
                        // The orb and cross on top.
                        Shapes.Sphere(0.09f, 12).Translate(new Vector3(0, 0.72f, 0)),
                        Shapes.RoundedBox(new Vector3(0.05f, 0.2f, 0.05f), 0.02f, 3, 2).Translate(new Vector3(0, 0.86f, 0)),
                        Shapes.RoundedBox(new Vector3(0.14f, 0.05f, 0.05f), 0.02f, 3, 2).Translate(new Vector3(0, 0.88f, 0))),
                    Example = (p, n) => p.Y > 0.64f ? Hex(0xFFD23F) : Hex(0xB03A6E),
                },
                new PartDef
                {
                    Node = "FrontGem", Id = 2604,
                    Build = () => Shapes.Superellipsoid(new Vector3(0.1f, 0.08f, 0.04f), 2.4f, 2.2f, 10).Translate(new Vector3(0, 0.19f, -0.7f)),
                    Example = Solid(0x4DB8FF),
                },
            },
        };
    }

    // ---- Street ----

    static ModelDef TrafficLight() => new()
    {
        Id = 27, Name = "TrafficLight", Category = Street, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-10,-30,0",
        Parts =
        {
            new PartDef
            {
                // Housing, lamps and pole share no variables: the lamp heights 2.5, 2.05 and 1.6
                // are repeated in the hoods and in the Lamps part, and have to be changed
                // together.
                Node = "Housing", Id = 2701,
                Build = () =>
                {
                    // The box spans y = 1.3 to 2.8 and its front face is at z = -0.25. The pole
                    // ends at 1.32, slightly inside the box, so the two join without a gap.
                    var box = Shapes.RoundedBox(new Vector3(0.6f, 1.5f, 0.5f), 0.12f, 6, 4).Translate(new Vector3(0, 2.05f, 0));
                    // A hood over each lamp: half a ring pushed out of the front.
                    var outline = Curves.Arc(Vector2.Zero, 0.22f, 0, 180, 20);
                    // The inner arc runs back from 180 to 0 degrees, so that the two arcs form one
                    // closed outline. Run the same way as the outer one, it would make the outline
                    // cross itself.
                    outline.AddRange(Curves.Arc(Vector2.Zero, 0.19f, 180, 0, 20));
                    var hood = Shapes.Extrude(outline, 0.2f, 0.01f, 2);
                    var hoods = new MeshData();
                    // Each hood is moved as a clone, leaving the shared mesh at the origin for the
                    // next height. At z = -0.33 a hood 0.2 deep reaches from -0.43 to -0.23, so
                    // its back edge is sunk 0.02 into the box.
                    foreach (var y in new[] { 2.5f, 2.05f, 1.6f }) hoods.Append(hood.Clone().Translate(new Vector3(0, y, -0.33f)));
                    var cap = Shapes.Superellipsoid(new Vector3(0.32f, 0.08f, 0.27f), 2.6f, 2.4f, 12).Translate(new Vector3(0, 2.82f, 0));
                    return MeshData.Merge(box, hoods, cap);
                },
                Example = Solid(0x3A3F55),
            },
            new PartDef
            {
                Node = "Lamps", Id = 2702,
                Build = () =>
                {
                    // The radius of 0.17 fits under the hood's inner radius of 0.19. The lamp's
                    // centre lies on the housing's front face, so half of it is buried and 0.06
                    // stands out.
                    var lamp = Shapes.Superellipsoid(new Vector3(0.17f, 0.17f, 0.06f), 2, 2, 14);
                    // The lamps leave gaps at 1.77 to 1.88 and 2.22 to 2.33, and the colour limits
                    // 1.85 and 2.3 in Example fall inside these gaps, so each lamp gets a single
                    // colour.
                    return MeshData.Merge(lamp.Clone().Translate(new Vector3(0, 2.5f, -0.25f)), lamp.Clone().Translate(new Vector3(0, 2.05f, -0.25f)), lamp.Clone().Translate(new Vector3(0, 1.6f, -0.25f)));
                },
                Example = Bands((-1, 0x4ADE80), (1.85f, 0xFFD23F), (2.3f, 0xFF4D4D)),
            },
            new PartDef
            {
                Node = "Pole", Id = 2703,
                Build = () => Turn(40, 4, 0, 0, 0.34f, 0, 0.36f, 0.05f, 0.32f, 0.1f, 0.14f, 0.16f, 0.1f, 0.24f, 0.09f, 1.3f, 0.09f, 1.32f, 0, 1.32f),
                Example = Paint.Where((p, n) => p.Y < 0.2f, Solid(0x5A6275), Stripes(0xFFD23F, 0x3A3F55, Vector3.UnitY, 0.16f)),
            },
        },
    };

    // ---- Life ----

    static ModelDef AlarmClock() => new()
    {
        Id = 28, Name = "AlarmClock", Category = Life, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-8,-24,0",
        Parts =
        {
            new PartDef
            {
                // The bell and the leg are each built on the right, at x = 0.36 and z = 0.05. The
                // half turn in Copies takes them to x = -0.36 and z = -0.05, and the offset of 0.1
                // brings z back to 0.05, level with the master.
                Node = "Case", Id = 2801,
                Build = () =>
                {
                    // A drum turned to face the front, the face a little sunk behind the rim.
                    var drum = Turn(80, 4, 0, -0.24f, 0.62f, -0.26f, 0.7f, -0.2f, 0.72f, 0, 0.7f, 0.2f, 0.62f, 0.26f, 0.58f, 0.24f, 0, 0.24f)
                        .Rotate(-90, 0, 0).Translate(new Vector3(0, 0.95f, 0));
                    // The handle's ends at x = 0.3 and y = 1.58 lie just inside the drum, whose
                    // edge is at about y = 1.6 there, so the tube seems to grow out of the case.
                    var handle = Shapes.Tube(Curves.Smooth(V3(-0.3f, 1.58f, 0.05f, -0.18f, 1.82f, 0.05f, 0.18f, 1.82f, 0.05f, 0.3f, 1.58f, 0.05f), 8), 0.04f, 12);
                    // Example tells the face from the case by position alone. Its limit of 0.6
                    // falls between the face's edge at 0.58 and the rim's crest at 0.62, so the
                    // colour changes on the small slope between them.
                    return MeshData.Merge(drum, handle);
                },
                Example = (p, n) => p.Z < -0.2f && new Vector2(p.X, p.Y - 0.95f).Length() < 0.6f ? Hex(0xFFFBEF) : Hex(0xFF6B6B),
            },
            new PartDef
            {
                Node = "Bell", Id = 2802,
                Build = () => MeshData.Merge(Turn(48, 4, 0, 0, 0.26f, 0, 0.27f, 0.04f, 0.22f, 0.16f, 0.12f, 0.24f, 0, 0.26f),
                        Shapes.Sphere(0.05f, 8).Translate(new Vector3(0, 0.29f, 0)))
                    .Rotate(0, 0, -32).Translate(new Vector3(0.36f, 1.52f, 0.05f)),
                Copies = { (Yaw(180), new Vector3(0, 0, 0.1f)) },
                Example = Solid(0xFFD23F),
            },
            new PartDef
            {
                Node = "Leg", Id = 2803,
                Build = () => Turn(24, 3, 0, 0, 0.09f, 0, 0.1f, 0.04f, 0.06f, 0.2f, 0.05f, 0.55f, 0, 0.55f).Rotate(0, 0, -20).Translate(new Vector3(0.36f, 0, 0.05f)),
                Copies = { (Yaw(180), new Vector3(0, 0, 0.1f)) },
                Example = Solid(0x3A3F55),
            },
            new PartDef
            {
                Node = "Hands", Id = 2804,
                Build = () => MeshData.Merge(
                    Shapes.RoundedBox(new Vector3(0.05f, 0.4f, 0.03f), 0.02f, 3, 2).Translate(new Vector3(0, 0.16f, 0)).Rotate(0, 0, -20),
                    Shapes.RoundedBox(new Vector3(0.06f, 0.28f, 0.03f), 0.025f, 3, 2).Translate(new Vector3(0, 0.11f, 0)).Rotate(0, 0, 100),
                    Shapes.Superellipsoid(new Vector3(0.06f, 0.06f, 0.03f), 2, 2, 8)).Translate(new Vector3(0, 0.95f, -0.265f)),
                Example = Solid(0x3A3F55),
            },
        },
    };

    // ---- Toys ----

    static ModelDef Rocket() => new()
    {
        Id = 29, Name = "Rocket", Category = Toys, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-8,-25,0",
        Parts =
        {
            new PartDef
            {
                // The other parts are fitted to this profile. At y = 1.32 the hull's radius is
                // about 0.43, which is the window's distance from the axis, and at y = 0.95 it is
                // about the same, so the fin's root at 0.36 is buried there.
                Node = "Body", Id = 2901,
                Build = () => Turn(64, 6, 0, 0.34f, 0.26f, 0.36f, 0.4f, 0.6f, 0.44f, 1.1f, 0.42f, 1.5f, 0.32f, 1.9f, 0.16f, 2.2f, 0, 2.3f),
                Example = (p, n) => p.Y > 1.78f ? Hex(0xFF4D6D) : p.Y > 0.5f && p.Y < 0.62f ? Hex(0xFF4D6D) : Hex(0xF4F6FF),
            },
            new PartDef
            {
                Node = "Fin", Id = 2902,
                Build = () => Shapes.Extrude(Curves.SmoothLoop(P(0.36f, 0.95f, 0.62f, 0.42f, 0.72f, 0.02f, 0.4f, 0.22f, 0.34f, 0.4f), 5), 0.07f, 0.025f)
                    // The first fin at the back, the others to the front left and right, clear of the window.
                    .Rotate(0, -90, 0),
                Copies = Around(3),
                Example = Solid(0x4D96FF),
            },
            new PartDef
            {
                Node = "Window", Id = 2903,
                Build = () => MeshData.Merge(
                    Shapes.Torus(0.15f, 0.035f, 40, 10).Rotate(90, 0, 0),
                    Shapes.Superellipsoid(new Vector3(0.14f, 0.14f, 0.05f), 2, 2, 12))
                    .Translate(new Vector3(0, 1.32f, -0.43f)),
                Example = (p, n) => new Vector2(p.X, p.Y - 1.32f).Length() < 0.13f ? Hex(0x9AD8FF) : Hex(0xFFD23F),
            },
            new PartDef
            {
                Node = "Nozzle", Id = 2904,
                Build = () => Turn(40, 4, 0, 0.06f, 0.2f, 0.06f, 0.26f, 0, 0.32f, 0.02f, 0.28f, 0.12f, 0.22f, 0.3f, 0, 0.34f),
                Example = Solid(0x6C7A89),
            },
        },
    };

    // ---- Vehicle ----

    static ModelDef Train() => new()
    {
        Id = 30, Name = "Train", Category = Vehicle, Stars = 3, AwardDiamond = 80,
        RotateAngle = "-12,-32,0",
        Parts =
        {
            new PartDef
            {
                // One wheel is built at the front on the -Z side, and five plain shifts make the
                // rest: axles at x = 0.75, 0.13 and -0.55, with the far row 0.88 away at z = 0.44.
                Node = "Boiler", Id = 3001,
                Build = () =>
                {
                    // The profile is drawn upright, then laid along X before it is moved. Its rear
                    // end comes to about x = -0.25, the cabin's front wall, so the two meet; its
                    // top is at 0.78 + 0.38 = 1.16.
                    var boiler = Turn(40, 4, 0, -0.6f, 0.34f, -0.62f, 0.38f, -0.55f, 0.38f, 0.55f, 0.34f, 0.62f, 0, 0.64f).Rotate(0, 0, -90).Translate(new Vector3(0.35f, 0.78f, 0));
                    // Chimney and dome both start at y = 1.0, below the boiler's top of 1.16, so
                    // their flat undersides stay hidden in its curve.
                    var chimney = Turn(32, 4, 0, 1.0f, 0.1f, 1.0f, 0.1f, 1.22f, 0.17f, 1.38f, 0.18f, 1.44f, 0, 1.44f).Translate(new Vector3(0.75f, 0, 0));
                    var dome = Turn(32, 4, 0, 1.0f, 0.14f, 1.0f, 0.14f, 1.14f, 0.08f, 1.22f, 0, 1.24f).Translate(new Vector3(0.2f, 0, 0));
                    // Example tests the height first, so everything above 1.05 is dark, including
                    // the top strip of the boiler. The yellow bands, 0.1 wide at x = 0.45 and x =
                    // 0, therefore show only below that height.
                    return MeshData.Merge(boiler, chimney, dome);
                },
                Example = (p, n) => p.Y > 1.05f ? Hex(0x3A3F55) : MathF.Abs(p.X - 0.45f) < 0.05f || MathF.Abs(p.X - 0.0f) < 0.05f ? Hex(0xFFD23F) : Hex(0x4ADE80),
            },
            new PartDef
            {
                Node = "Cabin", Id = 3002,
                Build = () => MeshData.Merge(
                    Shapes.RoundedBox(new Vector3(0.7f, 0.95f, 0.9f), 0.1f, 5, 3).Translate(new Vector3(-0.6f, 0.95f, 0)),
                    Shapes.RoundedBox(new Vector3(0.92f, 0.1f, 1.05f), 0.05f, 5, 2).Translate(new Vector3(-0.6f, 1.47f, 0))),
                Example = (p, n) => p.Y > 1.4f ? Hex(0x3A3F55) : p.Y > 1.0f && p.Y < 1.3f && MathF.Abs(p.X + 0.6f) < 0.22f ? Hex(0x9AD8FF) : Hex(0xFF5A5F),
            },
            new PartDef
            {
                Node = "Wheel", Id = 3003,
                Build = () => Wheel(0.24f, 0.14f, new Vector3(0.75f, 0.3f, -0.44f)),
                Copies = { (Quaternion.Identity, new Vector3(-0.62f, 0, 0)), (Quaternion.Identity, new Vector3(-1.3f, 0, 0)),
                    (Quaternion.Identity, new Vector3(0, 0, 0.88f)), (Quaternion.Identity, new Vector3(-0.62f, 0, 0.88f)), (Quaternion.Identity, new Vector3(-1.3f, 0, 0.88f)) },
                Example = WheelPaint(new Vector3(0.75f, 0.3f, 0), 0.12f),
            },
            new PartDef
            {
                Node = "Chassis", Id = 3004,
                Build = () => MeshData.Merge(
                    Shapes.RoundedBox(new Vector3(2.1f, 0.16f, 0.74f), 0.05f, 6, 2).Translate(new Vector3(0.05f, 0.42f, 0)),
                    // The cowcatcher: a wedge under the front.
                    Shapes.Extrude(P(0, 0, 0.3f, 0, 0, 0.3f), 0.62f, 0.03f, 3).Translate(new Vector3(1.1f, 0.1f, 0))),
                Example = Solid(0x3A3F55),
            },
        },
    };

    // ---- a third round, one more per kind ----

    static ModelDef Watermelon()
    {
        // A half-round slice standing on its rind, seen from its cut face.
        var outer = Curves.Arc(Vector2.Zero, 1f, 0, -180, 48);
        // This arc runs back the other way, so that joining it to the outer one gives the closed
        // outline of a half ring.
        var inner = Curves.Arc(Vector2.Zero, 0.86f, -180, 0, 42);
        return new ModelDef
        {
            Id = 31, Name = "Watermelon", Category = Foods, Stars = 1, AwardDiamond = 40,
            RotateAngle = "-10,-28,0",
            Parts =
            {
                new PartDef
                {
                    // The flesh's radius of 0.87 overlaps the rind's inner radius of 0.86, which
                    // leaves no crack between them. The rind is also thicker, 0.36 against 0.3,
                    // and stands out by 0.03 on each face. Both are raised by 1, which puts the
                    // lowest point of the rind at y = 0.
                    Node = "Flesh", Id = 3101,
                    Build = () => Shapes.Extrude(Curves.SplitSides(Curves.Arc(Vector2.Zero, 0.87f, 0, -180, 44), 0.12f), 0.3f, 0.04f).Translate(new Vector3(0, 1, 0)),
                    Example = Solid(0xFF5A6E),
                },
                new PartDef
                {
                    Node = "Rind", Id = 3102,
                    Build = () => Shapes.Extrude(Curves.SplitSides(outer.Concat(inner).ToList(), 0.12f), 0.36f, 0.03f).Translate(new Vector3(0, 1, 0)),
                    Example = (p, n) => new Vector2(p.X, p.Y - 1).Length() < 0.9f ? Hex(0xF4FFE0) : Hex(0x4CAF50),
                },
                new PartDef
                {
                    Node = "Seeds", Id = 3103,
                    Build = () =>
                    {
                        var seeds = new MeshData();
                        // Each pair is a distance from the middle of the straight edge and an
                        // angle in degrees. The angles are negative because the slice hangs below
                        // that edge; a distance has to stay well under 0.87 to keep the seed in
                        // the flesh.
                        foreach (var (r, a) in new[] { (0.6f, -35f), (0.62f, -70f), (0.6f, -110f), (0.62f, -145f), (0.35f, -55f), (0.36f, -125f), (0.3f, -90f) })
                        {
                            // Cos and Sin need radians, while Rotate below takes the angle in
                            // degrees.
                            float rad = a * MathF.PI / 180;
                            // Adding 90 points the seed's long axis at the middle of the straight
                            // edge: at -90 the turn is 0 and the seed stands upright. For (0.6,
                            // -35) the centre is at about x = 0.49, y = 0.66. The depth of -0.15
                            // is the flesh's front face, so half of the seed is sunk in.
                            seeds.Append(Shapes.Ellipsoid(new Vector3(0.035f, 0.065f, 0.025f), 8).Rotate(0, 0, a + 90).Translate(new Vector3(MathF.Cos(rad) * r, 1 + MathF.Sin(rad) * r, -0.15f)));
                        }
                        return seeds.WithMirror(2);
                    },
                    Example = Solid(0x2B2B3A),
                },
            },
        };
    }

    /// <summary>
    /// The slanted tip is made by lowering vertices, not by cutting the mesh: whatever lies above
    /// the plane is pressed down onto it. The plane rises from 1.24 at x = -0.21 through 1.44 on
    /// the axis to 1.64 at x = 0.21.
    /// </summary>
    static ModelDef Lipstick() => new()
    {
        Id = 32, Name = "Lipstick", Category = Girls, Stars = 1, AwardDiamond = 40,
        RotateAngle = "-10,-25,0",
        Parts =
        {
            new PartDef
            {
                // The gold band from 0.5 to 0.58 takes in the groove of radius 0.29 and its
                // sloping edges. The collar on top ends at 0.95, and the bullet starts at 0.9, so
                // its base is hidden.
                Node = "Case", Id = 3201,
                Build = () => Turn(64, 3, 0, 0, 0.3f, 0, 0.31f, 0.03f, 0.31f, 0.5f, 0.29f, 0.52f, 0.29f, 0.56f, 0.31f, 0.58f, 0.31f, 0.86f, 0.28f, 0.9f, 0.24f, 0.9f, 0.24f, 0.95f, 0, 0.95f),
                Example = (p, n) => p.Y > 0.5f && p.Y < 0.58f ? Hex(0xFFD23F) : Hex(0x2B2B3A),
            },
            new PartDef
            {
                Node = "Bullet", Id = 3202,
                // The colour itself, its tip cut on a slant.
                Build = () => Turn(48, 4, 0, 0.9f, 0.2f, 0.9f, 0.21f, 0.95f, 0.21f, 1.35f, 0.19f, 1.62f, 0, 1.66f)
                    .Deform(p => new Vector3(p.X, MathF.Min(p.Y, 1.44f + 0.2f * p.X / 0.21f), p.Z)),
                Example = Solid(0xE8254F),
            },
            new PartDef
            {
                Node = "Lid", Id = 3203,
                Build = () => Turn(64, 3, 0, 0, 0.33f, 0, 0.34f, 0.03f, 0.34f, 0.95f, 0.32f, 1.0f, 0, 1.0f).Translate(new Vector3(0.85f, 0, 0.1f)),
                Example = (p, n) => p.Y > 0.85f ? Hex(0xFFD23F) : Hex(0x2B2B3A),
            },
        },
    };

    /// <summary>
    /// The parts are stacked by overlapping heights: the pot's sunken floor is at 0.72, the soil
    /// fills 0.7 to 0.78, the body starts at 0.6 below the soil, and the flower at 2.02 rests on
    /// the body's top at 2.0.
    /// </summary>
    static ModelDef Cactus() => new()
    {
        Id = 33, Name = "Cactus", Category = Life, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-12,-22,0",
        Parts =
        {
            new PartDef
            {
                // The profile goes over the rim at 0.82 and back down to 0.72 before it closes at
                // the axis, which makes the recess for the soil.
                Node = "Pot", Id = 3301,
                Build = () => Turn(64, 4, 0, 0, 0.4f, 0, 0.44f, 0.04f, 0.52f, 0.58f, 0.6f, 0.6f, 0.62f, 0.64f, 0.62f, 0.8f, 0.58f, 0.82f, 0.54f, 0.8f, 0.53f, 0.72f, 0, 0.72f),
                Example = (p, n) => p.Y > 0.6f ? Hex(0xE07A4F) : Hex(0xF0966B),
            },
            new PartDef
            {
                Node = "Soil", Id = 3302,
                Build = () => Turn(48, 3, 0, 0.7f, 0.53f, 0.7f, 0.545f, 0.74f, 0.45f, 0.77f, 0, 0.78f),
                Example = Dots(0x7A5036, 0x9C6B4A, 0.08f, 0.02f),
            },
            new PartDef
            {
                Node = "Cactus", Id = 3303,
                Build = () =>
                {
                    // The factor swings between 0.93 and 1.07 eight times round, which makes eight
                    // upright ribs: a radius of 0.3 varies from 0.279 to 0.321.
                    var body = Shapes.RadialRipple(Turn(64, 5, 0, 0.6f, 0.26f, 0.62f, 0.3f, 0.9f, 0.3f, 1.6f, 0.26f, 1.85f, 0.14f, 1.98f, 0, 2.0f),
                        (a, y) => 1 + 0.07f * MathF.Cos(a * 8));
                    // The arm starts at x = -0.22, inside the body even in a groove between ribs,
                    // so its open end is out of sight. Its radius shrinks along the path from 0.12
                    // to 0.1.
                    var left = Shapes.Tube(Curves.Smooth(V3(-0.22f, 1.1f, 0, -0.5f, 1.14f, 0, -0.58f, 1.3f, 0, -0.58f, 1.58f, 0), 8), t => 0.12f - 0.02f * t, 20);
                    var right = Shapes.Tube(Curves.Smooth(V3(0.22f, 1.32f, 0, 0.46f, 1.34f, 0, 0.52f, 1.48f, 0, 0.52f, 1.68f, 0), 8), t => 0.11f - 0.02f * t, 20);
                    // Each sphere sits on the last point of its arm and has the tube's final
                    // radius, 0.1 on the left and 0.09 on the right, so it closes the end as a
                    // round tip without a step.
                    var tips = MeshData.Merge(Shapes.Sphere(0.1f, 10).Translate(new Vector3(-0.58f, 1.58f, 0)), Shapes.Sphere(0.09f, 10).Translate(new Vector3(0.52f, 1.68f, 0)));
                    return MeshData.Merge(body, left, right, tips);
                },
                Example = (p, n) => ((int)MathF.Floor(p.Y / 0.12f) & 1) == 0 ? Hex(0x4CAF50) : Hex(0x5DBB63),
            },
            new PartDef
            {
                Node = "Flower", Id = 3304,
                Build = () =>
                {
                    var head = new MeshData();
                    // The order of moves matters: a petal is tilted about its own centre, pushed
                    // out by 0.1, and only then turned round the flower's axis in steps of 60
                    // degrees. Turned before the push, all six would end up on the same side.
                    for (int i = 0; i < 6; i++)
                        head.Append(Shapes.Ellipsoid(new Vector3(0.06f, 0.025f, 0.11f), 6).Rotate(-20, 0, 0).Translate(new Vector3(0, 0, 0.1f)).Rotate(0, i * 60, 0));
                    // The centre's radius of 0.06 covers the petals' inner ends, and Example
                    // colours everything within 0.055 of the axis yellow.
                    head.Append(Shapes.Ellipsoid(new Vector3(0.06f, 0.04f, 0.06f), 6));
                    return head.Translate(new Vector3(0, 2.02f, 0));
                },
                Example = (p, n) => new Vector2(p.X, p.Z).Length() < 0.055f ? Hex(0xFFD23F) : Hex(0xFF6FAE),
            },
        },
    };

    /// <summary>
    /// The second skid is the first one turned half round Y, which runs it from x = 0.7 to -1.0 at
    /// z = 0.45. The offset of 0.3 then brings it to 1.0 and -0.7, in line with the first.
    /// </summary>
    static ModelDef Helicopter() => new()
    {
        Id = 34, Name = "Helicopter", Category = Vehicle, Stars = 3, AwardDiamond = 80,
        RotateAngle = "-14,-30,0",
        Parts =
        {
            new PartDef
            {
                // The boom starts at x = -0.3, inside the cabin that reaches back to -0.47, and
                // narrows from radius 0.17 to 0.07. The window colour is simply the region beyond
                // x = 0.5 and above y = 0.9, so moving the cabin shifts its edges.
                Node = "Cabin", Id = 3401,
                Build = () => MeshData.Merge(
                    Shapes.Ellipsoid(new Vector3(0.72f, 0.55f, 0.55f), 18).Translate(new Vector3(0.25f, 0.95f, 0)),
                    Shapes.Tube(Curves.Smooth(V3(-0.3f, 1.0f, 0, -0.9f, 1.08f, 0, -1.55f, 1.16f, 0), 8), t => 0.17f - 0.1f * t, 18),
                    Shapes.Extrude(Curves.SmoothLoop(P(0, 0, 0.18f, 0.02f, 0.05f, 0.45f, -0.12f, 0.42f), 4), 0.05f, 0.02f).Translate(new Vector3(-1.6f, 1.12f, 0))),
                Example = (p, n) => p.X > 0.5f && p.Y > 0.9f ? Hex(0x9AD8FF) : Hex(0xFF8A3D),
            },
            new PartDef
            {
                Node = "Rotor", Id = 3402,
                Build = () =>
                {
                    // The mast's foot at 1.4 is inside the cabin, whose top is at 1.5 above the
                    // same x = 0.25.
                    var mast = Turn(20, 3, 0, 1.4f, 0.07f, 1.4f, 0.06f, 1.62f, 0, 1.62f).Translate(new Vector3(0.25f, 0, 0));
                    // One box runs through the hub and serves as two blades, so the plain clone
                    // and the one turned by 90 degrees make four, each 1.25 long.
                    var blade = Shapes.RoundedBox(new Vector3(2.5f, 0.035f, 0.15f), 0.015f, 10, 2);
                    // The clones are crossed at the origin before the move, since a turn made
                    // afterwards would swing the blade away from the mast. The rear tip reaches x
                    // = -1.0 and so stays ahead of the tail fin.
                    var top = MeshData.Merge(blade.Clone(), blade.Clone().Rotate(0, 90, 0), Shapes.Sphere(0.08f, 8)).Translate(new Vector3(0.25f, 1.63f, 0));
                    var small = Shapes.RoundedBox(new Vector3(0.5f, 0.06f, 0.02f), 0.01f, 4, 2);
                    // The small blades turn about Z, so they cross in the upright plane of the
                    // tail fin. At z = 0.07 and 0.02 thick they clear the fin's side at 0.025.
                    var tail = MeshData.Merge(small.Clone(), small.Clone().Rotate(0, 0, 90)).Translate(new Vector3(-1.55f, 1.3f, 0.07f));
                    return MeshData.Merge(mast, top, tail);
                },
                Example = Solid(0x3A3F55),
            },
            new PartDef
            {
                Node = "Skid", Id = 3403,
                Build = () => MeshData.Merge(
                    Shapes.Tube(Curves.Smooth(V3(-0.7f, 0.3f, -0.45f, -0.55f, 0.15f, -0.45f, 0.85f, 0.15f, -0.45f, 1.0f, 0.3f, -0.45f), 8), 0.04f, 12),
                    Shapes.Tube(V3(-0.2f, 0.15f, -0.45f, -0.1f, 0.6f, -0.3f), 0.03f, 10),
                    Shapes.Tube(V3(0.5f, 0.15f, -0.45f, 0.4f, 0.6f, -0.3f), 0.03f, 10)),
                // The other skid: turned half round the middle of this one.
                Copies = { (Yaw(180), new Vector3(0.3f, 0, 0)) },
                Example = Solid(0x6C7A89),
            },
        },
    };

    /// <summary>
    /// Only numbers tie the slats to the frame: the seat rail's tube reaches from 0.53 to 0.61 and
    /// the seat slats from 0.57 to 0.63, so they overlap and look fastened.
    /// </summary>
    static ModelDef Bench() => new()
    {
        Id = 35, Name = "Bench", Category = Street, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-14,-28,0",
        Parts =
        {
            new PartDef
            {
                // The slats are 2.1 long and the two frames stand at x = -0.85 and 0.85, which
                // leaves an overhang of 0.2 at each end.
                Node = "Seat", Id = 3501,
                Build = () =>
                {
                    // Slats 0.15 deep are set 0.18 apart, which leaves gaps of 0.03.
                    var slat = Shapes.RoundedBox(new Vector3(2.1f, 0.06f, 0.15f), 0.025f, 10, 2);
                    return MeshData.Merge(slat.Clone().Translate(new Vector3(0, 0.6f, -0.2f)), slat.Clone().Translate(new Vector3(0, 0.6f, -0.02f)), slat.Clone().Translate(new Vector3(0, 0.6f, 0.16f)));
                },
                Example = Stripes(0xC98B55, 0xB87A48, Vector3.UnitX, 0.35f),
            },
            new PartDef
            {
                Node = "Back", Id = 3502,
                Build = () =>
                {
                    var slat = Shapes.RoundedBox(new Vector3(2.1f, 0.15f, 0.06f), 0.025f, 10, 2);
                    // The tilt is made after the merge and pivots at ground level, not at the
                    // slats, so it shifts them along Z as well as leaning them. A new angle
                    // therefore needs a new final offset.
                    return MeshData.Merge(slat.Clone().Translate(new Vector3(0, 0.88f, 0)), slat.Clone().Translate(new Vector3(0, 1.08f, 0))).Rotate(-14, 0, 0).Translate(new Vector3(0, 0, 0.3f));
                },
                Example = Stripes(0xC98B55, 0xB87A48, Vector3.UnitX, 0.35f),
            },
            new PartDef
            {
                Node = "Frame", Id = 3503,
                Build = () =>
                {
                    // One cast side: front leg, seat rail and back post, with a curled armrest.
                    var side = Shapes.Tube(Curves.Smooth(V3(-0.85f, 0, -0.3f, -0.85f, 0.3f, -0.28f, -0.85f, 0.57f, -0.26f, -0.85f, 0.57f, 0.24f, -0.85f, 0.3f, 0.3f, -0.85f, 0, 0.34f), 6), 0.04f, 12);
                    // The post starts from the rear point of the seat rail (y = 0.57, z = 0.24),
                    // and the armrest from the post's middle point (y = 0.9, z = 0.31). Move a
                    // shared point in both curves, or the joint opens.
                    var post = Shapes.Tube(Curves.Smooth(V3(-0.85f, 0.57f, 0.24f, -0.85f, 0.9f, 0.31f, -0.85f, 1.2f, 0.38f), 6), 0.04f, 12);
                    var arm = Shapes.Tube(Curves.Smooth(V3(-0.85f, 0.9f, 0.31f, -0.85f, 0.86f, -0.1f, -0.85f, 0.8f, -0.3f, -0.85f, 0.7f, -0.32f, -0.85f, 0.65f, -0.26f), 6), 0.035f, 12);
                    // The spheres are wider than the leg tubes, 0.06 against 0.04, and sit on the
                    // ends of both legs, hiding the open tubes.
                    var feet = MeshData.Merge(Shapes.Sphere(0.06f, 6).Translate(new Vector3(-0.85f, 0.02f, -0.3f)), Shapes.Sphere(0.06f, 6).Translate(new Vector3(-0.85f, 0.02f, 0.34f)));
                    return MeshData.Merge(side, post, arm, feet);
                },
                Copies = { (Quaternion.Identity, new Vector3(1.7f, 0, 0)) },
                Example = Solid(0x3A5A40),
            },
        },
    };

    /// <summary>
    /// Rims, cord and sticks are all fitted to a shell of radius 0.66 with its skin at y = 0.94, so
    /// a change to either number has to be carried through the other parts.
    /// </summary>
    static ModelDef Drum() => new()
    {
        Id = 36, Name = "Drum", Category = Toys, Stars = 2, AwardDiamond = 60,
        RotateAngle = "-26,-20,0",
        Parts =
        {
            new PartDef
            {
                // The skin is no part of its own: Example colours the shell cream above 0.92, and
                // the upper rim, centred at that height, hides the change of colour.
                Node = "Shell", Id = 3601,
                Build = () => Turn(80, 3, 0, 0.06f, 0.64f, 0.06f, 0.66f, 0.1f, 0.66f, 0.9f, 0.64f, 0.94f, 0, 0.94f),
                Example = (p, n) => p.Y > 0.92f ? Hex(0xFFF6E8) : Hex(0xFF4D6D),
            },
            new PartDef
            {
                Node = "Rims", Id = 3602,
                Build = () => MeshData.Merge(Shapes.Torus(0.68f, 0.05f, 80, 12).Translate(new Vector3(0, 0.08f, 0)), Shapes.Torus(0.68f, 0.05f, 80, 12).Translate(new Vector3(0, 0.92f, 0))),
                Example = Solid(0xFFD23F),
            },
            new PartDef
            {
                Node = "Cord", Id = 3603,
                Build = () =>
                {
                    // A zigzag cord between the rims, right round the shell.
                    var path = new List<Vector3>();
                    // The loop includes 24 so that the last point returns to the first. The number
                    // of steps has to be even, or the zigzag would arrive at the wrong height and
                    // leave the ring open.
                    for (int i = 0; i <= 24; i++)
                    {
                        // Steps of 15 degrees are fine enough for straight pieces to pass the
                        // round shell: halfway along, a piece is 0.685 * cos(7.5) = 0.679 from the
                        // axis, and less the cord's radius of 0.018 that leaves 0.661, just
                        // outside 0.66. Fewer steps would sink the cord into the shell.
                        float a = i / 24f * MathF.PI * 2;
                        path.Add(new Vector3(MathF.Cos(a) * 0.685f, i % 2 == 0 ? 0.16f : 0.84f, MathF.Sin(a) * 0.685f));
                    }
                    var cord = new MeshData();
                    // Each pair of neighbouring points gets its own straight tube, which keeps the
                    // corners sharp; 25 points give 24 tubes.
                    for (int i = 0; i + 1 < path.Count; i++) cord.Append(Shapes.Tube(new List<Vector3> { path[i], path[i + 1] }, 0.018f, 8));
                    return cord;
                },
                Example = Solid(0xFFFFFF),
            },
            new PartDef
            {
                Node = "Sticks", Id = 3604,
                Build = () =>
                {
                    // The stick is thinner towards its head, from 0.03 to 0.02, and the ball at
                    // 0.48 covers the tube's end at 0.45.
                    var stick = MeshData.Merge(Shapes.Tube(V3(-0.5f, 0, 0, 0.45f, 0, 0), t => 0.03f - 0.01f * t, 12), Shapes.Sphere(0.055f, 8).Translate(new Vector3(0.48f, 0, 0)));
                    // The second stick lies 0.06 higher, so the two cross without cutting into
                    // each other. The first one's ball reaches down to 0.99 - 0.055 = 0.935 and so
                    // touches the skin at 0.94.
                    return MeshData.Merge(stick.Clone().Rotate(0, 25, 0).Translate(new Vector3(0, 0.99f, -0.05f)), stick.Clone().Rotate(0, -35, 0).Translate(new Vector3(0.05f, 1.05f, 0.08f)));
                },
                Example = (p, n) => Hex(0xC98B55),
            },
        },
    };
}
