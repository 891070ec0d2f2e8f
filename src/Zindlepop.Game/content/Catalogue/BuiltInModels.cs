/*
 * Describes catalogue models as data plus code: a factory method per model returns a ModelDef
 * whose parts each carry a Build delegate for the mesh and an Example colouring that maps a
 * position and normal to a colour. CatalogueContent calls All once and keeps the list; the Build
 * delegates run later, when a model's geometry is made, and that can be on worker threads, so they
 * work only on meshes they create themselves. A model's parts share one space and are placed by
 * hand to meet or overlap, and the position tests in the colourings use those same units. Moving a
 * shape therefore means checking its neighbours and its colouring too.
 */
using System.Numerics;
using Zindlepop.Modelling;
using static Zindlepop.Content.Paint;

namespace Zindlepop.Content;

/// <summary>
/// The built-in catalogue, in scene-table order. Models are made in any units (they are scaled to
/// <see cref="CatalogueContent.ModelSize"/>), Y up, facing -Z.
/// </summary>
public static partial class BuiltInModels
{
    /// <summary>
    /// These numbers go into ModelDef.Category, so they identify a category by value and not by its
    /// place in this list.
    /// </summary>
    public const int Foods = 0, Girls = 1, Street = 2, Life = 3, Toys = 4, Vehicle = 5;

    /// <summary>
    /// The factories run when All is called, but the sort is lazy and runs on enumeration. It goes
    /// by each name's index in Order; a name missing there gets -1 and would come before the Duck,
    /// so a new model needs an entry in both lists, spelled the same.
    /// </summary>
    public static IEnumerable<ModelDef> All() => new[]
    {
        Duck(), Cupcake(), Dress(), TrafficCone(), Car(), Donut(),
        Teapot(), Handbag(), Hydrant(), IceCream(), TeddyBear(), Bus(),
        Mug(), SunHat(), Mailbox(), Burger(), Robot(), Aeroplane(),
        Vase(), HighHeel(), StreetLamp(), TableLamp(), SpinningTop(), Sailboat(),
        Cake(), Crown(), TrafficLight(), AlarmClock(), Rocket(), Train(),
        Watermelon(), Lipstick(), Cactus(), Helicopter(), Bench(), Drum(),
    }.OrderBy(m => Array.IndexOf(Order, m.Name));

    /// <summary>Home-screen order: categories mixed, the first model an easy one.</summary>
    static readonly string[] Order =
    {
        "Duck", "Cupcake", "Dress", "TrafficCone", "Car", "Donut",
        "Teapot", "Handbag", "Hydrant", "IceCream", "TeddyBear", "Bus",
        "Mug", "SunHat", "Mailbox", "Burger", "Robot", "Aeroplane",
        "Vase", "HighHeel", "StreetLamp", "TableLamp", "SpinningTop", "Sailboat",
        "Cake", "Crown", "TrafficLight", "AlarmClock", "Rocket", "Train",
        "Watermelon", "Lipstick", "Cactus", "Helicopter", "Bench", "Drum",
    };

    // ---- helpers ----

    /// <summary>Pairs of numbers as points.</summary>
    static List<Vector2> P(params float[] xy)
    {
        var r = new List<Vector2>();
        // Testing i + 1 drops a trailing number that has no partner: five numbers give two points,
        // and none give an empty list.
        for (int i = 0; i + 1 < xy.Length; i += 2) r.Add(new Vector2(xy[i], xy[i + 1]));
        return r;
    }

    /// <summary>A lathe through smoothed control points (radius, height).</summary>
    static MeshData Turn(int segments, int steps, params float[] xy) => Shapes.Lathe(Curves.Smooth(P(xy), steps), segments);

    /// <summary>
    /// Takes degrees. Yaw(180) turns (x, y, z) into (-x, y, -z), which is how the Duck's one wing
    /// gets its partner on the other side.
    /// </summary>
    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    static Quaternion Rot(float x, float y, float z) => Zindlepop.Engine.Rotations.Euler(x, y, z);

    /// <summary>
    /// Paints small spots on a part without extra geometry: a point strictly closer than radius to
    /// one of the centres takes the inner colouring, and the rest take the outer. With no centres
    /// the result is the outer colouring.
    /// </summary>
    static Colouring Near(Colouring inner, Colouring outer, float radius, params Vector3[] centres) =>
        (p, n) =>
        {
            foreach (var c in centres) if (Vector3.Distance(p, c) < radius) return inner(p, n);
            return outer(p, n);
        };

    /// <summary>Sprinkles: small dots in several colours.</summary>
    static Colouring Sprinkles(uint back, float spacing, float radius, params uint[] colours)
    {
        // Colours are converted once here, not for every point sampled. At least one colour is
        // needed, because the index below is taken modulo their count.
        var b = Hex(back); var cs = colours.Select(Hex).ToArray();
        return (p, _) =>
        {
            var q = p / spacing;
            // Rounding finds the nearest point of a cubic lattice, so the dots are small balls in
            // space that show where the surface cuts them. With spacing 0.1 and radius 0.028, x =
            // 0.12 gives q 1.2, cell 1 and d 0.02, a dot; x = 0.14 gives d 0.04, background. A
            // radius under half the spacing keeps dots apart.
            var cell = new Vector3(MathF.Round(q.X), MathF.Round(q.Y), MathF.Round(q.Z));
            float d = (q - cell).Length() * spacing;
            // Hashing the cell gives the whole dot one colour, the same on every run. The cast to
            // uint comes before the modulo because cells on the negative side can hash below zero,
            // which would give a negative index. With four colours, cell (0,0,0) picks 0 and cell
            // (1,0,0) picks 1.
            int h = (int)((uint)((int)cell.X * 73856093 ^ (int)cell.Y * 19349663 ^ (int)cell.Z * 83492791) % (uint)cs.Length);
            return d < radius ? cs[h] : b;
        };
    }

    // ---- Toys ----

    static ModelDef Duck()
    {
        // The eyes are only paint, so these points must lie on the head's surface: each is about
        // 0.502 from the head's centre, whose radius is 0.5. Move them whenever the head moves.
        var eyes = new[] { new Vector3(-0.22f, 1.52f, -0.86f), new Vector3(0.22f, 1.52f, -0.86f) };
        return new ModelDef
        {
            Id = 1, Name = "Duck", Category = Toys, Stars = 1, AwardDiamond = 40,
            RotateAngle = "-10,-52,0",
            Parts =
            {
                new PartDef
                {
                    // Part ids are the model's Id times 100 plus the part's place, here 1 * 100 +
                    // 1. The id is written to the drawing board of the part and of its copies.
                    Node = "Body", Id = 101,
                    Build = () =>
                    {
                        var body = Shapes.Superellipsoid(new Vector3(0.78f, 0.52f, 1.0f), 2.3f, 2.2f, 20).Deform(p =>
                        {
                            // Tail up at the back, flat bottom so it floats upright.
                            float tail = MathF.Max(0, p.Z - 0.35f);
                            // Grows with the square of the distance behind z = 0.35, so the lift
                            // starts without a kink; at z = 1 it is 0.65 * 0.65 * 1.1, about 0.46.
                            p.Y += tail * tail * 1.1f;
                            // Depth below -0.3 is cut to 35 percent, so -0.52 becomes about
                            // -0.377. It runs after the tail lift and so sees the raised heights.
                            if (p.Y < -0.3f) p.Y = -0.3f - (-0.3f - p.Y) * 0.35f;
                            return p + new Vector3(0, 0.55f, 0.1f);
                        });
                        var head = Shapes.Sphere(0.5f, 18).Translate(new Vector3(0, 1.42f, -0.42f));
                        // Merging head and body makes them one part with one texture, which is why
                        // the eyes and body share a single colouring.
                        return MeshData.Merge(body, head);
                    },
                    Example = Near(Solid(0x2B2B3A), Solid(0xFFD93B), 0.075f, eyes),
                },
                new PartDef
                {
                    Node = "Beak", Id = 102,
                    Build = () => Shapes.Superellipsoid(new Vector3(0.3f, 0.1f, 0.34f), 2.2f, 2.4f, 10)
                        .Deform(p => new Vector3(p.X * (1 - MathF.Max(0, -p.Z) * 0.6f), p.Y + p.Z * p.Z * 0.6f, p.Z)).Translate(new Vector3(0, 1.32f, -0.9f)),
                    Example = Solid(0xFF8A1F),
                },
                new PartDef
                {
                    Node = "Wing", Id = 103,
                    Build = () => Shapes.Ellipsoid(new Vector3(0.12f, 0.3f, 0.5f), 12)
                        .Deform(p => new Vector3(p.X, p.Y + 0.08f * (p.Z * p.Z / 0.25f), p.Z)).Translate(new Vector3(0.74f, 0.68f, 0.05f)),
                    Copies = { (Yaw(180), new Vector3(0, 0, 0.1f)) },
                    Example = Dots(0xFFC21A, 0xFFF4B8, 0.16f, 0.045f),
                },
            },
        };
    }

    // ---- Foods ----

    static ModelDef Cupcake() => new()
    {
        Id = 4, Name = "Cupcake", Category = Foods, Stars = 1, AwardDiamond = 40,
        RotateAngle = "-18,-20,0",
        Parts =
        {
            new PartDef
            {
                // The cosine makes 24 pleats, three of the 72 segments to each, so fewer segments
                // would lose them. A whole-number multiplier of the angle makes the ripple meet
                // itself after a full turn.
                Node = "Liner", Id = 401,
                Build = () => Shapes.RadialRipple(Turn(72, 5, 0, 0, 0.5f, 0, 0.56f, 0.04f, 0.76f, 0.72f, 0.8f, 0.76f, 0.6f, 0.78f, 0, 0.78f),
                    (a, y) => 1 + 0.035f * MathF.Cos(a * 24)),
                Example = Stripes(0x7FD8C8, 0xFFFFFF, Vector3.UnitX, 0.12f),
            },
            new PartDef
            {
                Node = "Frosting", Id = 402,
                Build = () => Shapes.RadialRipple(
                    Turn(80, 5, 0, 0.7f, 0.8f, 0.7f, 0.88f, 0.86f, 0.7f, 0.98f, 0.66f, 1.08f, 0.55f, 1.2f, 0.44f, 1.28f, 0.42f, 1.36f, 0.26f, 1.5f, 0.1f, 1.62f, 0, 1.66f),
                    (a, y) => 1 + 0.06f * MathF.Sin(a * 6 + y * 14)),
                Example = Sprinkles(0xFF9ACB, 0.1f, 0.028f, 0xFFE14D, 0x6ED3FF, 0xFFFFFF, 0x9B7BFF),
            },
            new PartDef
            {
                Node = "Cherry", Id = 403,
                Build = () =>
                {
                    // Both tests read the height before the change. The top goes from 0.17 to
                    // 0.153 and then to 0.123, so after the shift the berry ends at 1.923.
                    var berry = Shapes.Sphere(0.17f, 12).Deform(p => new Vector3(p.X, p.Y * (p.Y > 0 ? 0.9f : 1f) - (p.Y > 0.13f ? 0.03f : 0), p.Z)).Translate(new Vector3(0, 1.8f, 0));
                    // The stem starts at 1.9, inside the berry. The colouring turns green above
                    // 1.95, just over the berry's top, so raising the berry would tint it green.
                    var stem = Shapes.Tube(Curves.Smooth(new List<Vector3> { new(0, 1.9f, 0), new(0.04f, 2.02f, 0), new(0.14f, 2.12f, 0) }, 6), 0.022f, 8);
                    return MeshData.Merge(berry, stem);
                },
                Example = (p, n) => p.Y > 1.95f ? Hex(0x5FA83A) : Hex(0xE8253C),
            },
        },
    };

    static ModelDef Donut() => new()
    {
        Id = 5, Name = "Donut", Category = Foods, Stars = 1, AwardDiamond = 40, UnlockType = 2, UnlockParam1 = 0.5f,
        RotateAngle = "-42,-10,0",
        Parts =
        {
            new PartDef
            {
                // The icing repeats the radii 0.7 and 0.36 and the flattening 0.82, so change them
                // in both places or the icing will leave the dough.
                Node = "Dough", Id = 501,
                Build = () => Shapes.Torus(0.7f, 0.36f, 72, 28).Scale(new Vector3(1, 0.82f, 1)),
                Example = Solid(0xE8B46A),
            },
            new PartDef
            {
                Node = "Icing", Id = 502,
                Build = () => Shapes.Parametric(96, 40, (u, v) =>
                {
                    float th = u * MathF.PI * 2;
                    // Drips hang down the outside edge here and there.
                    float drip = MathF.Max(0, MathF.Sin(th * 5 + 0.7f)) * 0.5f + MathF.Max(0, MathF.Sin(th * 3 + 2f)) * 0.3f;
                    // Angles run round the tube: 0 is the outer side, a quarter turn the top and
                    // pi the hole side. The drip adds at most 0.8, so the outer edge lies between
                    // -0.35 and -1.15, and the underside stays bare.
                    float a0 = -0.35f - drip, a1 = MathF.PI + 0.3f;
                    // Round the loop: out along the outer skin, back along the inner one.
                    float t = v < 0.5f ? v * 2 : (1 - v) * 2;
                    // Two skins make the icing a closed shell 0.041 thick. The inner one sits
                    // 0.004 off the dough so the surfaces do not coincide. For example, v = 0.25
                    // and v = 0.75 both give t = 0.5, the same angle on the outer and the inner
                    // skin.
                    float off = v < 0.5f ? 0.045f : 0.004f;
                    float a = a0 + (a1 - a0) * t;
                    float r = 0.7f + MathF.Cos(a) * (0.36f + off);
                    float y = MathF.Sin(a) * (0.36f + off) * 0.82f;
                    return new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r);
                }, wrapU: true, wrapV: true),
                Example = Sprinkles(0xFF7FBF, 0.09f, 0.024f, 0xFFFFFF, 0xFFE14D, 0x6ED3FF, 0x7BE37B),
            },
        },
    };

    // ---- Girls ----

    static ModelDef Dress() => new()
    {
        Id = 2, Name = "Dress", Category = Girls, Stars = 2, AwardDiamond = 60,
        MallLink = "https://www.example.com/shop/party-dress", MallPrice = "$19.99", MallIcon = "ico_goods1",
        RotateAngle = "-8,-20,0",
        Parts =
        {
            new PartDef
            {
                Node = "Bodice", Id = 201,
                Build = () =>
                {
                    // The squash in depth comes before the straps are added, so their coordinates
                    // are for the finished oval. The bodice starts at 0.9 and the skirt ends at
                    // 0.96, an overlap that hides the waist seam.
                    var b = Turn(64, 6, 0, 0.9f, 0.3f, 0.9f, 0.32f, 1.05f, 0.4f, 1.28f, 0.38f, 1.45f, 0.3f, 1.52f, 0, 1.53f).Scale(new Vector3(1, 1, 0.66f));
                    // Both ends lie inside the bodice, so the tube's ends do not show.
                    var strapPath = Curves.Smooth(new List<Vector3> { new(0.2f, 1.46f, -0.17f), new(0.22f, 1.62f, -0.08f), new(0.22f, 1.64f, 0.06f), new(0.2f, 1.46f, 0.17f) }, 8);
                    var strap = Shapes.Tube(strapPath, 0.035f, 10);
                    return MeshData.Merge(b, strap, strap.Mirrored(0));
                },
                Example = Solid(0xFF6FAE),
            },
            new PartDef
            {
                Node = "Skirt", Id = 202,
                Build = () => Shapes.RadialRipple(
                    Turn(96, 6, 0, 0.02f, 0.9f, 0.0f, 1.0f, 0.06f, 0.86f, 0.3f, 0.6f, 0.6f, 0.4f, 0.85f, 0.33f, 0.95f, 0, 0.96f),
                    (a, y) => 1 + 0.07f * MathF.Sin(a * 9) * MathF.Pow(System.Math.Clamp((0.95f - y) / 0.95f, 0, 1), 1.5f)).Scale(new Vector3(1, 1, 0.8f)),
                Example = Dots(0xFF9CCB, 0xFFFFFF, 0.22f, 0.06f),
            },
            new PartDef
            {
                Node = "Bow", Id = 203,
                Build = () =>
                {
                    // The shaping runs before the shift, while x is still measured from the lobe's
                    // middle: height is scaled by 0.6 there and by 1.11 at the tips, x = 0.17.
                    // After the shift the lobe reaches x = -0.01, so it meets its mirror image
                    // under the knot.
                    var lobe = Shapes.Ellipsoid(new Vector3(0.17f, 0.1f, 0.05f), 10).Deform(p => new Vector3(p.X, p.Y * (0.6f + MathF.Abs(p.X) * 3f), p.Z)).Translate(new Vector3(0.16f, 0, 0));
                    var knot = Shapes.Sphere(0.065f, 8);
                    // The front is -Z, and the skirt is about 0.33 * 0.8 = 0.264 deep at this
                    // height, so the bow sits half sunk in the waist.
                    return MeshData.Merge(lobe, lobe.Mirrored(0), knot).Translate(new Vector3(0, 0.95f, -0.25f));
                },
                Example = Solid(0xFFE066),
            },
        },
    };

    // ---- Street ----

    static ModelDef TrafficCone() => new()
    {
        Id = 12, Name = "TrafficCone", Category = Street, Stars = 1, AwardDiamond = 40,
        RotateAngle = "-15,-20,0",
        Parts =
        {
            new PartDef
            {
                // The profile begins and ends at radius 0, which closes the solid at both ends. It
                // starts at 0.12, a little under the top of the base at 0.14, so no gap shows.
                Node = "Cone", Id = 1201,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, 0.12f, 0.56f, 0.12f, 0.5f, 0.4f, 0.3f, 1.2f, 0.12f, 1.8f, 0.09f, 1.86f, 0, 1.88f), 5), 72),
                Example = Bands((-1, 0xFF7A1A), (0.55f, 0xFFFFFF), (0.8f, 0xFF7A1A), (1.2f, 0xFFFFFF), (1.42f, 0xFF7A1A)),
                Crease = 40,
            },
            new PartDef
            {
                Node = "Base", Id = 1202,
                Build = () => Shapes.RoundedBox(new Vector3(1.35f, 0.14f, 1.35f), 0.06f, 8, 3).Translate(new Vector3(0, 0.07f, 0)),
                Example = Solid(0x3A3F55),
            },
        },
    };

    // ---- Vehicle ----

    static ModelDef Car() => new()
    {
        Id = 3, Name = "Car", Category = Vehicle, Stars = 2, AwardDiamond = 60, UnlockType = 3, UnlockParam1 = 0.9f,
        RotateAngle = "-14,-32,0",
        Parts =
        {
            new PartDef
            {
                Node = "Body", Id = 301,
                Build = () =>
                {
                    var lower = Shapes.RoundedBox(new Vector3(2.1f, 0.55f, 1.0f), 0.22f, 6, 4).Translate(new Vector3(0, 0.5f, 0));
                    // Tapers only the half above the cabin's own middle, so it must come before
                    // the shift: at the roof, y = 0.25, length is scaled by 0.875 and depth by
                    // 0.97.
                    var cabin = Shapes.RoundedBox(new Vector3(1.15f, 0.5f, 0.9f), 0.2f, 6, 5)
                        .Deform(p => new Vector3(p.X * (1 - MathF.Max(0, p.Y) * 0.5f), p.Y, p.Z * (1 - MathF.Max(0, p.Y) * 0.12f))).Translate(new Vector3(-0.08f, 0.98f, 0));
                    return MeshData.Merge(lower, cabin);
                },
                Example = Solid(0xFF4D5E),
            },
            new PartDef
            {
                Node = "Wheel", Id = 302,
                Build = () => Shapes.Lathe(Curves.Smooth(P(0, -0.11f, 0.2f, -0.11f, 0.27f, -0.09f, 0.3f, 0, 0.27f, 0.09f, 0.2f, 0.11f, 0, 0.11f), 4), 40)
                    .Rotate(90, 0, 0).Translate(new Vector3(0.62f, 0.3f, -0.46f)),
                Copies = { (Quaternion.Identity, new Vector3(-1.24f, 0, 0)), (Quaternion.Identity, new Vector3(0, 0, 0.92f)), (Quaternion.Identity, new Vector3(-1.24f, 0, 0.92f)) },
                Example = (p, n) => new Vector2(p.X - 0.62f, p.Y - 0.3f).Length() < 0.14f ? Hex(0xD9DDE8) : Hex(0x3C3C4A),
            },
            new PartDef
            {
                Node = "Windows", Id = 303,
                Build = () =>
                {
                    // Glass laid on the cabin: two side panes each side, a windscreen and a rear window.
                    var pane = Shapes.RoundedBox(new Vector3(0.36f, 0.24f, 0.04f), 0.05f, 4, 3);
                    // Each pane is a clone because the mesh calls can change a mesh in place. The
                    // lean uses the cabin's 0.5 taper and is measured from the cabin's middle, so
                    // it comes before the shift by the cabin's own -0.08; z = -0.45 is the cabin's
                    // side.
                    var left = MeshData.Merge(pane.Clone().Translate(new Vector3(0.12f, 0, 0)), pane.Clone().Translate(new Vector3(-0.3f, 0, 0)))
                        .Deform(p => new Vector3(p.X * (1 - p.Y * 0.5f), p.Y, p.Z)).Translate(new Vector3(-0.08f, 1.0f, -0.45f));
                    // 16 degrees matches the cabin's sloping ends: half the length, 0.575, times
                    // the taper 0.5 is a slope of 0.2875.
                    var screen = Shapes.RoundedBox(new Vector3(0.04f, 0.24f, 0.66f), 0.05f, 4, 3).Rotate(0, 0, 16);
                    // Mirroring in X gives the rear window the opposite lean. Both windows stand
                    // 0.585 from the cabin's middle at x = -0.08, hence 0.505 and -0.665; if the
                    // cabin moves, these and the side panes must follow.
                    return MeshData.Merge(left, left.Mirrored(2), screen.Clone().Translate(new Vector3(0.505f, 1.0f, 0)), screen.Mirrored(0).Translate(new Vector3(-0.665f, 1.0f, 0)));
                },
                Example = Solid(0x9AD8FF),
            },
        },
    };
}
