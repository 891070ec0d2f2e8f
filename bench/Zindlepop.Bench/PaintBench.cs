/*
 * Stamps decals on a lathed sphere and reports time, allocation and agreement with a simple
 * reference painter. Run calibrates the decal radius, warms up, and then measures single stamps,
 * frames of eight stamps, full recounts and the reference, in that order on the same texture.
 * NaivePainter works on its own copy of the pixels, and the first few of its stamps are repeated
 * with DecalPainter from the same starting picture to count differing texels. One seeded random
 * generator feeds the points and angles, so the order of the draws is part of the setup. The exit
 * code depends on the kept pixel count, not on the timings.
 */
using System.Diagnostics;
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Bench;

/// <summary>
/// Decal stamps on a 1024 x 1024 paintable texture of a lathed sphere (20k triangles, real UV layout):
/// single stamps at random surface points, eight splashes in one frame, a full pixel recount, managed
/// allocation per stamp, and a straightforward reference painter measured in the same run.
/// </summary>
public sealed class PaintBench : IBenchSuite
{
    public string Name => "paint";
    public string Description => "mesh painting: stamp time, naive ratio, eight splashes per frame, recount, allocation";

    const int TexSize = 1024;
    const int Stamps = 1000;
    const int NaiveStamps = 40;
    const int Frames = 200;
    /// <summary>
    /// Share of the texture one opaque square should paint: 0.02 of 1,048,576 texels is about
    /// 20,970.
    /// </summary>
    const float TargetCoverage = 0.02f;

    public int Run(string[] args)
    {
        // Both features are on unless switched off, so their cost can be found by comparing runs.
        bool undo = !args.Contains("--no-undo"), count = !args.Contains("--no-counter");
        Runtime.Reset();
        Zindlepop.Engine.Debug.WriteToStderr = false;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "zp-paint-bench");

        var mesh = MeshShapes.Lathe(128, 80);
        var (go, pt) = MakeModel(mesh);
        var counter = go.AddComponent<PaintedPixelCounter>();
        if (count) counter.Count(pt);
        if (!undo) pt.StateLimit = 0;
        var splash = SplashTexture(256);
        var painter = new GameObject("decal").AddComponent<DecalPainter>();
        painter.SetSettings(splash, new Color(0.9f, 0.3f, 0.2f, 1f), 0, 0.1f, 0.8f);

        // The fixed seed repeats the same points and angles on every run. An extra draw anywhere
        // would shift all the later ones.
        var rng = new Random(1234);
        var points = SurfacePoints(mesh, rng, 4000);

        // Radius for a footprint of about 2 % of the texture: measured with an opaque square.
        float radius = Calibrate(mesh, points, out double coverage);
        painter.Radius = radius;

        // Warm up: JIT, UV layout, tile pools, undo states up to their limit. A stamp saves only the
        // tiles it paints, so it takes well over a thousand stamps before the stored tiles reach the
        // memory limit and the pool stops growing.
        for (int i = 0; i < 2000; i++)
        {
            // Undo points come at the same rate as in the measured loop, so the warm-up reaches
            // the same steady state.
            if (i % 8 == 0) pt.StoreState();
            Stamp(painter, points[i % points.Length], rng);
        }

        // Single stamps, each timed; an undo point every eight stamps as balls land.
        var times = new double[Stamps];
        // Read after the times array exists, so its 8,000 bytes are not charged to the stamps.
        // This counts one thread, while the collection count is for the process.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        int tris = 0;
        for (int i = 0; i < Stamps; i++)
        {
            // Outside the timed span but inside the allocation span. The stamps after it still pay
            // for copying the tiles they touch first.
            if (i % 8 == 0) pt.StoreState();
            // 7 shares no factor with 4,000, so the 1,000 stamps use different points: 11, 18, 25
            // and so on, wrapping at the end.
            var p = points[(i * 7 + 11) % points.Length];
            painter.Angle = rng.Next(-180, 180);
            long t0 = Stopwatch.GetTimestamp();
            painter.Stamp(p.pos, p.rot);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            tris += painter.LastTriangleCount;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        double allocPerStamp = (double)alloc / Stamps;
        double stampMedian = Median(times);
        double stampP99 = Percentile(times, 0.99);
        // Compares the count kept up to date stamp by stamp with one made from scratch. This
        // decides the exit code; with --no-counter nothing is compared and it counts as passed.
        bool countOk = !count || counter.Current == counter.FullRecount();

        // Eight growing splashes in one frame: each ball marks an undo point, then every splash stamps.
        var frames = new double[Frames];
        var landed = new (Vector3 pos, Quaternion rot, float angle)[8];
        for (int f = 0; f < Frames; f++)
        {
            // Points and angles are drawn before the clock starts, so the frame time holds only
            // undo points and stamps.
            for (int b = 0; b < 8; b++)
            {
                var p = points[rng.Next(points.Length)];
                landed[b] = (p.pos, p.rot, rng.Next(-180, 180));
            }
            // Splash radius grows over the effect's life; take frames across it.
            float grow = 0.4f + 0.6f * ((f % 10) + 1) / 10f;
            long t0 = Stopwatch.GetTimestamp();
            for (int b = 0; b < 8; b++)
            {
                // Timed here, unlike in the single-stamp loop, because a frame in which eight
                // balls land pays for eight undo points.
                pt.StoreState();
                painter.Angle = landed[b].angle;
                // grow runs from 0.46 when f % 10 is 0 up to 1.0 when it is 9, and repeats every
                // ten frames.
                painter.Radius = radius * grow;
                painter.Stamp(landed[b].pos, landed[b].rot);
            }
            frames[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Back to the calibrated radius, since the comparison below passes radius to the reference
        // while DecalPainter uses its own setting.
        painter.Radius = radius;
        double frame8 = Median(frames);

        // Full vectorised recount of the whole texture.
        var px = pt.Current.Pixels;
        var recount = new double[300];
        // Collects the results and is handed to GC.KeepAlive at the end, so the counting calls
        // cannot be dropped as having no effect.
        int sink = 0;
        // Enough calls for the counting loops to reach their optimised code before they are timed.
        for (int i = 0; i < 200; i++) sink += PixelCount.CountAll(px, TexSize, TexSize, 0);
        // The last argument selects a different count, so this variant is warmed up separately.
        for (int i = 0; i < 60; i++) sink += PixelCount.CountAll(px, TexSize, TexSize, 2);
        for (int i = 0; i < recount.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sink += PixelCount.CountAll(px, TexSize, TexSize, 0);
            recount[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var recount2 = new double[50];
        for (int i = 0; i < recount2.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sink += PixelCount.CountAll(px, TexSize, TexSize, 2);
            recount2[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double recountMs = Median(recount);

        // Reference painter on a copy, same stamps; it also checks that both paint the same texels.
        var naive = new NaivePainter(mesh, go.transform.localToWorldMatrix, splash);
        var naiveTex = new RenderTexture(TexSize, TexSize);
        // A snapshot, not a reference: both painters are put back to it, and it is what "changed"
        // is measured against.
        var oursCopy = (Color32[])pt.Current.Pixels.Clone();
        naiveTex.SetPixels32(oursCopy);
        var naiveTimes = new double[NaiveStamps];
        // A colour the texture does not hold yet, so every stamp changes what it covers.
        painter.Color = new Color(0.2f, 0.4f, 0.9f, 1f);
        // Three untimed stamps get the reference compiled. Its texture is then restored so they
        // leave no trace in the comparison.
        for (int i = 0; i < 3; i++) naive.Stamp(naiveTex, points[i].pos, points[i].rot, 0, radius, painter.Color, painter.NormalFront);
        naiveTex.SetPixels32(oursCopy);
        int differ = 0, paintedByNaive = 0;
        for (int i = 0; i < NaiveStamps; i++)
        {
            var p = points[(i * 13 + 5) % points.Length];
            // Drawn once and given to both painters; separate draws would turn the decals
            // differently.
            float angle = rng.Next(-180, 180);
            long t0 = Stopwatch.GetTimestamp();
            naive.Stamp(naiveTex, p.pos, p.rot, angle, radius, painter.Color, painter.NormalFront);
            naiveTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The first five stamps are compared, each from the snapshot. From the sixth on the
            // reference paints over its earlier stamps and is only timed.
            if (i < 5)
            {
                // Same stamp with ours on the same start picture.
                var before = (Color32[])naiveTex.Pixels.Clone();
                // The texture still holds the result of the previous comparison, so it goes back
                // to the common start before painting.
                pt.Current.SetPixels32(oursCopy);
                painter.Angle = angle;
                painter.Stamp(p.pos, p.rot);
                var a = pt.Current.Pixels; var b = naiveTex.Pixels;
                for (int k = 0; k < a.Length; k++)
                {
                    if (b[k] != oursCopy[k]) paintedByNaive++;
                    // Up to 2 levels per channel is accepted as rounding. Alpha is not compared,
                    // and a texel painted by just one of the two counts as differing.
                    if (Math.Abs(a[k].r - b[k].r) > 2 || Math.Abs(a[k].g - b[k].g) > 2 || Math.Abs(a[k].b - b[k].b) > 2) differ++;
                }
                naiveTex.SetPixels32(oursCopy);
            }
        }
        double naiveMedian = Median(naiveTimes);
        double ratio = naiveMedian / stampMedian;

        Console.WriteLine($"paint bench: lathed sphere of {MeshBvh.Get(mesh).triangleCount} triangles, texture {TexSize}x{TexSize}, " +
                          $"radius {radius:F3} (square footprint {coverage * 100:F2} % of the texture), {Environment.ProcessorCount} cores");
        Console.WriteLine();
        Console.WriteLine($"{"measure",-34} {"value",12} {"target",10}  bound");
        Row("stamp median (ms)", stampMedian, "<= 0.25", $"~{coverage * TexSize * TexSize:F0} texels shaded + counted, {tris / (double)Stamps:F0} triangles reached");
        Row("stamp p99 (ms)", stampP99, "", "first touch of a tile after an undo point copies it");
        Row("naive reference stamp (ms)", naiveMedian, "", "every triangle set up, whole texture recounted");
        Row("naive ratio", ratio, ">= 20", "");
        Row("eight splashes in a frame (ms)", frame8, "<= 2", "8 undo points + 8 stamps, radius 0.4..1.0 of full");
        Row("full recount 1024x1024, N=0 (ms)", recountMs, "<= 1", "4 MB read, 8 pixels per compare");
        Row("full recount 1024x1024, N=2 (ms)", Median(recount2), "", "two halvings, 8 pixels x 2 channels per add");
        Row("alloc per stamp (bytes)", allocPerStamp, "0", $"{gcs} gen-0 collections during {Stamps} stamps");
        Console.WriteLine($"{"kept count equals full recount",-34} {(countOk ? "yes" : "NO"),12}");
        Console.WriteLine($"{"texels differing from reference",-34} {differ,12}  of {paintedByNaive} it painted over 5 stamps (ours also pads UV islands)");
        Console.WriteLine($"paint: stamp_median_ms={F(stampMedian)} naive_ratio={ratio:F1} frame8_ms={F(frame8)} recount_ms={F(recountMs)} alloc_per_stamp_bytes={allocPerStamp:F0}");
        GC.KeepAlive(sink);
        return countOk ? 0 : 1;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark in the summary line, whatever the
    /// machine's locale.
    /// </summary>
    static string F(double v) => v.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);

    static void Row(string name, double value, string target, string bound) =>
        Console.WriteLine($"{name,-34} {value,12:F3} {target,10}  {bound}");

    static void Stamp(DecalPainter painter, (Vector3 pos, Quaternion rot) p, Random rng)
    {
        painter.Angle = rng.Next(-180, 180);
        painter.Stamp(p.pos, p.rot);
    }

    /// <summary>
    /// Each call makes its own texture and material, so painting one model leaves another's picture
    /// alone; the mesh is shared. PaintableTexture is added last, once the mesh and texture are in
    /// place.
    /// </summary>
    static (GameObject, PaintableTexture) MakeModel(Mesh mesh)
    {
        var go = new GameObject("model");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var tex = new Texture2D(TexSize, TexSize);
        tex.Fill(new Color32(220, 220, 220, 255));
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = tex };
        return (go, go.AddComponent<PaintableTexture>());
    }

    /// <summary>A splash: a disc with a few lobes, soft at the rim.</summary>
    static Texture2D SplashTexture(int n)
    {
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps texel centres to -1..1: for n = 256, x = 0 gives about -0.996 and x = 255
                // about 0.996.
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v), a = MathF.Atan2(v, u);
                // The two sines move the rim between 0.55 and 0.95, so the splash stays inside the
                // square and its corners are transparent.
                float edge = 0.75f + 0.15f * MathF.Sin(a * 5) + 0.05f * MathF.Sin(a * 13);
                // The factor 20 makes the rim 0.05 wide: alpha is 0 at the edge, 0.5 at 0.025
                // inside it, and 1 from 0.05 inwards.
                float alpha = Math.Clamp((edge - r) * 20f, 0, 1);
                t.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        t.MarkDirty();
        return t;
    }

    static (Vector3 pos, Quaternion rot)[] SurfacePoints(Mesh mesh, Random rng, int n)
    {
        var bvh = MeshBvh.Get(mesh);
        var list = new List<(Vector3, Quaternion)>();
        while (list.Count < n)
        {
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            // Dropping points outside the unit ball makes the directions even; normalised cube
            // points would crowd towards the corners. Very short vectors are dropped because they
            // normalise poorly.
            if (d.LengthSquared() is < 1e-4f or > 1f) continue;
            d = Vector3.Normalize(d);
            // The ray starts 3 units out and points at the origin, so the mesh must surround the
            // origin within that distance. A miss draws again, and a mesh that is never hit would
            // keep the loop running.
            if (!bvh.Raycast(d * 3, -d, 10, out var hit)) continue;
            list.Add((hit.point, PaintMath.NormalToRotation(hit.normal, Vector3.UnitY)));
        }
        return list.ToArray();
    }

    /// <summary>Radius whose opaque square paints about 2 % of the texels on average.</summary>
    static float Calibrate(Mesh mesh, (Vector3 pos, Quaternion rot)[] points, out double coverage)
    {
        // Calibration paints on a model of its own, destroyed at the end, so the benchmark's
        // texture and undo states are not touched.
        var (go, pt) = MakeModel(mesh);
        var solid = new Texture2D(4, 4);
        solid.Fill(new Color32(255, 255, 255, 255));
        var d = new GameObject("calibrate").AddComponent<DecalPainter>();
        d.SetSettings(solid, Color.red, 0, 0.15f, 1f);
        var blank = (Color32[])pt.Current.Pixels.Clone();
        float r = 0.15f;
        coverage = 0;
        for (int round = 0; round < 3; round++)
        {
            d.Radius = r;
            long changed = 0;
            const int samples = 24;
            for (int i = 0; i < samples; i++)
            {
                // Starting each sample from the blank picture counts its whole footprint, even
                // where it overlaps an earlier one.
                pt.Current.SetPixels32(blank);
                d.Stamp(points[i * 37 % points.Length].pos, points[i * 37 % points.Length].rot);
                var px = pt.Current.Pixels;
                for (int k = 0; k < px.Length; k++) if (px[k] != blank[k]) changed++;
            }
            coverage = changed / (double)samples / (TexSize * TexSize);
            // Accepts an average between 1.9 % and 2.1 % of the texture.
            if (Math.Abs(coverage - TargetCoverage) < 0.001) break;
            // The painted area grows with the square of the radius, hence the root. A coverage of
            // 0.08 at 0.15 gives a factor of 0.5 and a new radius of 0.075.
            r *= (float)Math.Sqrt(TargetCoverage / coverage);
        }
        EngineObject.Destroy(go);
        EngineObject.Destroy(d.gameObject);
        return r;
    }

    static double Median(double[] v) => Percentile(v, 0.5);

    /// <summary>
    /// Nearest-rank pick from a sorted clone, leaving the caller's order alone. For 1,000 values
    /// 0.99 gives index 989, and 0.5 gives index 500, the upper of the two middle ones.
    /// </summary>
    static double Percentile(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1) + 0.5))];
    }

    /// <summary>
    /// The straightforward way: every triangle, every texel of its UV box, a barycentric test per texel,
    /// then a scalar recount of the whole texture.
    /// </summary>
    sealed class NaivePainter
    {
        readonly Mesh _mesh;
        readonly Matrix4x4 _l2w;
        readonly Texture _decal;
        public int LastCount;

        public NaivePainter(Mesh mesh, Matrix4x4 l2w, Texture decal) { _mesh = mesh; _l2w = l2w; _decal = decal; }

        public void Stamp(Texture tex, Vector3 pos, Quaternion rot, float angle, float radius, Color colour, float normalFront)
        {
            // The right-hand factor acts first: the decal is spun about its own Z axis and then
            // turned to the surface.
            var q = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Rotations.Deg2Rad);
            var inv = Quaternion.Inverse(q);
            // The direction opposite to the decal's Z axis, against which surface normals are
            // measured.
            var toward = -Vector3.Transform(Vector3.UnitZ, q);
            // normalFront becomes a limit angle of 0 to 90 degrees. Paint is full up to half that
            // angle and fades to nothing at the limit: 0.8 gives 72 degrees, so c0 is about 0.309
            // and c1 about 0.809.
            float lim = Math.Clamp(normalFront, 0, 1) * MathF.PI / 2;
            float c0 = MathF.Max(MathF.Cos(lim), 1e-4f), c1 = MathF.Cos(lim / 2);
            var v = _mesh.vertices; var n = _mesh.normals; var uv = _mesh.uv; var tri = _mesh.triangles;
            int w = tex.width, h = tex.height;
            var px = tex.Pixels;
            for (int t = 0; t < tri.Length; t += 3)
            {
                int i0 = tri[t], i1 = tri[t + 1], i2 = tri[t + 2];
                var p0 = Vector3.Transform(v[i0], _l2w); var p1 = Vector3.Transform(v[i1], _l2w); var p2 = Vector3.Transform(v[i2], _l2w);
                var n0 = Vector3.Normalize(Vector3.TransformNormal(n[i0], _l2w));
                var n1 = Vector3.Normalize(Vector3.TransformNormal(n[i1], _l2w));
                var n2 = Vector3.Normalize(Vector3.TransformNormal(n[i2], _l2w));
                // Subtracting half a texel puts texel centres on whole numbers, so x and y below
                // can be used directly. In a 1,024-wide texture, u = 0.5 becomes 511.5.
                var a = uv[i0] * new Vector2(w, h) - new Vector2(0.5f); var b = uv[i1] * new Vector2(w, h) - new Vector2(0.5f); var c = uv[i2] * new Vector2(w, h) - new Vector2(0.5f);
                // Twice the signed area in texels. The weights below are divided by the same
                // signed value, so either winding works; a triangle with almost no area is skipped
                // because the division would blow up.
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-8f) continue;
                // Rounding inwards visits only texel centres within the box: an extent of 10.2 to
                // 13.7 gives 11 to 13. Clamping keeps the indices inside the texture.
                int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float l0 = ((b.X - x) * (c.Y - y) - (b.Y - y) * (c.X - x)) / area;
                        float l1 = ((c.X - x) * (a.Y - y) - (c.Y - y) * (a.X - x)) / area;
                        // Taken as the remainder so that the three weights sum to 1. The small
                        // negative slack below keeps centres lying right on an edge.
                        float l2 = 1 - l0 - l1;
                        if (l0 < -1e-5f || l1 < -1e-5f || l2 < -1e-5f) continue;
                        var p = p0 * l0 + p1 * l1 + p2 * l2;
                        // Into the decal's frame and scaled, so its volume is the cube from -1 to
                        // 1. The Z test stops paint from reaching surfaces deeper than one radius,
                        // such as the far side.
                        var d = Vector3.Transform(p - pos, inv) / radius;
                        if (MathF.Abs(d.X) > 1 || MathF.Abs(d.Y) > 1 || MathF.Abs(d.Z) > 1) continue;
                        float facing = Vector3.Dot(n0 * l0 + n1 * l1 + n2 * l2, toward);
                        float wgt = Math.Clamp((facing - c0) / (c1 - c0), 0, 1);
                        if (wgt <= 0) continue;
                        // Shifts -1..1 to the 0..1 range of the decal picture, with its centre at
                        // 0.5.
                        var s = _decal.GetPixelBilinear(d.X * 0.5f + 0.5f, d.Y * 0.5f + 0.5f);
                        float al = colour.a * s.a * wgt;
                        // Below this, blending moves a channel by less than a quarter of a level,
                        // which rounding would undo.
                        if (al < 1f / 1024) continue;
                        ref var o = ref px[y * w + x];
                        // Blends towards the tinted decal, with 0.5 added so the cast rounds. An
                        // old red of 220, a colour of 0.2, white decal and al of 0.5 give 110 +
                        // 25.5 + 0.5 = 136. Alpha blends towards 255.
                        o = new Color32(
                            (byte)Math.Clamp((int)(o.r * (1 - al) + colour.r * s.r * 255 * al + 0.5f), 0, 255),
                            (byte)Math.Clamp((int)(o.g * (1 - al) + colour.g * s.g * 255 * al + 0.5f), 0, 255),
                            (byte)Math.Clamp((int)(o.b * (1 - al) + colour.b * s.b * 255 * al + 0.5f), 0, 255),
                            (byte)Math.Clamp((int)(o.a * (1 - al) + 255 * al + 0.5f), 0, 255));
                    }
            }
            tex.MarkDirty();
            // The whole texture is counted again after each stamp, however small, and that belongs
            // to the cost being measured.
            int count = 0;
            foreach (var c in px) if (PixelCount.IsPainted(c)) count++;
            LastCount = count;
        }
    }
}
