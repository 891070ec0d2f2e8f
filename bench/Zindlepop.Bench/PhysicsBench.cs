/*
 * Plays one fixed scene and prints how long the engine takes over it. Run builds the scene,
 * launches the balls and steps them untimed, then times bare Physics.Simulate calls, whole
 * Runtime.Frame calls and finally ray and sphere casts. One seeded Random serves the set-up, the
 * relaunches and the rays, so adding or moving a draw changes all that follow. A ball is
 * relaunched either by its own collision handler or by the ageing pass that Run makes after a
 * step.
 */
using System.Diagnostics;
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Bench;

/// <summary>
/// Ten paint balls in flight at 30 units per second against a 20k-triangle mesh collider (plus a
/// thin plate, a floor box and a trigger), each relaunched from the camera when it lands or misses:
/// time per physics step, managed allocation per step in steady state, and ray / sphere cast costs.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    public string Name => "physics";
    public string Description => "physics: step time and allocation with 10 swept balls on a 20k-triangle mesh, ray and sphere casts";

    /// <summary>
    /// At 30 units per second a ball covers 0.75 units in one step, over seven times its 0.1
    /// radius, so testing only the end positions could miss the thin plate.
    /// </summary>
    const float Step = 1f / 40f;
    const int Balls = 10;
    const int WarmSteps = 4000;
    const int Steps = 8000;
    const float Speed = 30f;
    const float Life = 1.5f;

    /// <summary>Counts landings and sends the ball back to the camera (what the pool does in the game).</summary>
    sealed class BenchBall : MonoBehaviour
    {
        public Rigidbody Body;
        public float Age;
        public int Hits;
        public double SurfaceError;
        public Random Rng;
        public float ModelRadius;

        protected override void OnCollisionEnter(Collision c)
        {
            Hits++;
            var p = c.GetContact(0).point;
            // Distance from the world origin stands in for distance from the sphere's centre,
            // which holds only while the model stays at the origin. Plate and floor landings count
            // as hits but not here.
            if (c.collider.name == "model") SurfaceError = Math.Max(SurfaceError, Math.Abs(p.Length() - ModelRadius));
            Launch();
        }

        public void Launch()
        {
            // From the camera's near plane towards a random point around the model (some miss it).
            var from = new Vector3((float)Rng.NextDouble() * 2 - 1, (float)Rng.NextDouble() * 2 - 1, -6.5f);
            // Targets reach 1.8 units from the axis in x and y at depth 0, while the model's
            // radius is 1.2, so the outer ones pass beside it.
            var to = new Vector3((float)Rng.NextDouble() * 3.6f - 1.8f, (float)Rng.NextDouble() * 3.6f - 1.8f, 0);
            var dir = Vector3.Normalize(to - from);
            transform.position = from;
            Body.velocity = dir * Speed;
            Age = 0;
        }
    }

    public int Run(string[] args)
    {
        Runtime.Reset();
        Zindlepop.Engine.Debug.WriteToStderr = false;
        Time.fixedDeltaTime = Step;

        const float modelRadius = 1.2f;
        var mesh = MeshFactory.Sphere(modelRadius, 128, 80);
        var model = new GameObject("model");
        model.AddComponent<MeshFilter>().sharedMesh = mesh;
        model.AddComponent<MeshCollider>();
        var plate = new GameObject("plate");
        plate.transform.position = new Vector3(1.6f, 0, -0.4f);
        plate.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        plate.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Quad(0.8f, 2.5f);
        plate.AddComponent<MeshCollider>();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -2.2f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(8, 0.2f, 8);
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0, 0, -3f);
        var gc = gate.AddComponent<BoxCollider>();
        gc.size = new Vector3(1, 1, 0.05f);
        gc.isTrigger = true;
        int ballLayer = 11;
        Physics.IgnoreLayerCollision(ballLayer, ballLayer);

        var rng = new Random(4321);
        var balls = new BenchBall[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var go = new GameObject("ball" + i) { layer = ballLayer };
            go.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            var b = go.AddComponent<BenchBall>();
            // Set before Launch, which reads Rng and writes to Body.
            b.Body = rb; b.Rng = rng; b.ModelRadius = modelRadius;
            b.Launch();
            // Spread the launches over a flight so balls are at every distance at once.
            b.Age = (float)rng.NextDouble() * 0.3f;
            // Moves the ball to where its age says it should be: 0.3 s is 9 units of straight
            // flight, which holds because gravity is off.
            go.transform.position += rb.velocity * b.Age;
            balls[i] = b;
        }

        void Age()
        {
            foreach (var b in balls)
            {
                b.Age += Step;
                if (b.Age > Life) b.Launch();
            }
        }

        for (int i = 0; i < WarmSteps; i++) { Physics.Simulate(Step); Age(); }
        // Only the counters are cleared; the balls stay in mid-flight, so the timed steps carry on
        // from a steady state.
        foreach (var b in balls) { b.Hits = 0; b.SurfaceError = 0; }

        // Allocated before the first byte reading so the array itself isn't counted. The byte
        // counter covers this thread only.
        var times = new double[Steps];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Physics.Simulate(Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Outside the stopwatch, so relaunching balls that missed adds nothing to the step
            // time; relaunches after a landing happen inside the step.
            Age();
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        // Read before the frame loop, in which balls go on landing and would raise the totals.
        int hits = balls.Sum(b => b.Hits);
        double surfErr = balls.Max(b => b.SurfaceError);

        // The full frame loop: FixedUpdate dispatch and the frame's own work around the step.
        var frames = new double[2000];
        // Adding 0.5 before the cast rounds to the nearest step, since the float quotient may fall
        // just short: 11999.98 becomes 12000, not 11999.
        int fixedBefore = (int)(Time.fixedTime / Step + 0.5f);
        for (int i = 0; i < frames.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Frame(Step);
            frames[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Age();
        }

        int fixedSteps = (int)(Time.fixedTime / Step + 0.5f) - fixedBefore;

        // Queries from the camera at the model.
        const int Queries = 20000;
        var rays = new Ray[Queries];
        for (int i = 0; i < Queries; i++)
        {
            var to = new Vector3((float)rng.NextDouble() * 2.4f - 1.2f, (float)rng.NextDouble() * 2.4f - 1.2f, 0);
            var from = new Vector3(0, 0, -7.5f);
            rays[i] = new Ray(from, to - from);
        }
        int rayHits = 0, sphereHits = 0;
        for (int i = 0; i < 2000; i++) { Physics.Raycast(rays[i], out _, 100); Physics.SphereCast(rays[i], 0.1f, out _, 100); }
        long qa0 = GC.GetAllocatedBytesForCurrentThread();
        long r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Queries; i++) if (Physics.Raycast(rays[i], out _, 100)) rayHits++;
        double rayUs = Stopwatch.GetElapsedTime(r0).TotalMilliseconds * 1000 / Queries;
        long s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Queries; i++) if (Physics.SphereCast(rays[i], 0.1f, out _, 100)) sphereHits++;
        double sphereUs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds * 1000 / Queries;
        long qalloc = GC.GetAllocatedBytesForCurrentThread() - qa0;

        Array.Sort(times);
        Array.Sort(frames);
        Console.WriteLine($"physics: {Balls} balls at {Speed} u/s, mesh collider {mesh.triangleCount} triangles, step {Step * 1000:F1} ms, {Steps} steps");
        Console.WriteLine($"  step      mean={times.Average():F4} ms  p50={P(times, 0.5):F4}  p95={P(times, 0.95):F4}  p99={P(times, 0.99):F4}  max={times[^1]:F4}");
        Console.WriteLine($"  frame     p50={P(frames, 0.5):F4} ms  p95={P(frames, 0.95):F4} ({fixedSteps} fixed steps in {frames.Length} frames)");
        // Landings are per simulated second: 8,000 steps of 0.025 s make 200 s, so 1,000 landings
        // print as 5.0/s. The faceting figure is how far the middle of a flat edge spanning 1/128
        // of a circle lies inside it, about 0.0004 units at radius 1.2.
        Console.WriteLine($"  landings  {hits} ({hits / (Steps * Step):F1}/s), worst contact off the model's surface {surfErr:F4} units (faceting allows ~{modelRadius * (1 - MathF.Cos(MathF.PI / 128)):F4})");
        Console.WriteLine($"  alloc     {(double)alloc / Steps:F2} bytes/step, gen0 collections {gcs}");
        Console.WriteLine($"  raycast   {rayUs:F2} us ({rayHits}/{Queries} hit), spherecast r=0.1 {sphereUs:F2} us ({sphereHits} hit), alloc {qalloc} bytes over {2 * Queries} casts");
        Runtime.Reset();
        return 0;
    }

    /// <summary>
    /// Takes the element at floor(q * n), capped at the last: q = 0.5 over 8,000 samples reads
    /// index 4000. The array must be sorted and not empty.
    /// </summary>
    static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
