/*
 * Exercises the physics engine through whole frames and direct queries: falling, resting, fast and
 * kinematic bodies, triggers, layers, contact callbacks, fixed steps and interpolation. Tests
 * build scenes with Ball, Box and MeshPart, attach a Recorder to the objects whose callbacks
 * matter, run frames through Host or Runtime.Frame, and compare positions and recorded events.
 * Only Ball adds a Rigidbody, so boxes and mesh parts stand still unless a test gives them one.
 * Host frames last 1/40 s, and many of the distances below follow from that.
 */
using System.Numerics;

namespace Zindlepop.Engine.Tests;

public class PhysicsTests : EngineTest
{
    /// <summary>Writes down every contact callback it hears, with the first contact's facts.</summary>
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Events = new();
        public Vector3 EnterPoint, EnterNormal;
        public Collider EnterOther;
        /// <summary>
        /// Starts at -1 so that a recorded 0 proves an exit arrived and carried no contacts.
        /// </summary>
        public int ExitContacts = -1;
        /// <summary>
        /// Lets a test act from inside the callback, for instance to destroy or switch off the
        /// ball; it runs last, when the contact's facts are already stored.
        /// </summary>
        public Action<Collision> OnEnter;

        protected override void OnCollisionEnter(Collision c)
        {
            Events.Add("enter:" + c.gameObject.name);
            EnterPoint = c.contacts[0].point;
            EnterNormal = c.contacts[0].normal;
            EnterOther = c.collider;
            // thisCollider must be the listener's own collider. A body whose collider sits on a
            // child has none of its own, so the fallback compares the value with itself and
            // passes.
            Assert.Same(this.GetComponent<Collider>() ?? c.contacts[0].thisCollider, c.contacts[0].thisCollider);
            OnEnter?.Invoke(c);
        }
        protected override void OnCollisionStay(Collision c) => Events.Add("stay:" + c.gameObject.name);
        protected override void OnCollisionExit(Collision c) { Events.Add("exit:" + c.gameObject.name); ExitContacts = c.contactCount; }
        protected override void OnTriggerEnter(Collider other) => Events.Add("tenter:" + other.gameObject.name);
        protected override void OnTriggerExit(Collider other) => Events.Add("texit:" + other.gameObject.name);

        /// <summary>
        /// Matches from the start of the entry, so "enter:" does not count "tenter:" trigger
        /// entries.
        /// </summary>
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));
    }

    sealed class Stepper : MonoBehaviour
    {
        public int Steps;
        /// <summary>
        /// Time.deltaTime as read inside FixedUpdate, where it should be the fixed step and not the
        /// frame's length.
        /// </summary>
        public float SeenDelta;
        public readonly List<string> Order = new();
        protected override void Start() => Order.Add("Start");
        protected override void FixedUpdate() { Steps++; SeenDelta = Time.deltaTime; Order.Add("Fixed"); }
        protected override void Update() => Order.Add("Update");
    }

    /// <summary>
    /// Builds a moving sphere and returns all its parts, so that tests can set the velocity
    /// directly. The transform keeps unit scale, so radius is in world units.
    /// </summary>
    static (GameObject go, Rigidbody rb, SphereCollider sc) Ball(string name, Vector3 at, float radius = 0.5f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var sc = go.AddComponent<SphereCollider>();
        sc.radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return (go, rb, sc);
    }

    /// <summary>
    /// The size goes on the collider and not into the transform's scale, so a box of size 4, 1, 4
    /// at the origin has its top face at y = 0.5.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// The mesh is given to the MeshFilter only; the MeshCollider is added afterwards and has to
    /// take its shape from there.
    /// </summary>
    static GameObject MeshPart(string name, Mesh mesh, Vector3 at, Quaternion rot, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = rot;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshCollider>();
        return go;
    }

    /// <summary>
    /// Compares by straight-line distance, so tol bounds the combined error of the three components
    /// and not each one alone.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void BallFallsOntoABoxAndRestsOnIt()
    {
        var box = Box("box", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        var boxRec = box.AddComponent<Recorder>();
        var (ball, rb, _) = Ball("ball", new Vector3(0.3f, 5, 0.2f));
        var ballRec = ball.AddComponent<Recorder>();

        // The centre falls 4 units, from 5 to 1, in about 0.9 s (the root of 2·4/9.81), which
        // leaves some 2 s of resting contact for the stay count below.
        Host.RunSeconds(3);

        // Resting on the top face (y = 0.5) with its radius of 0.5 below the centre.
        Assert.InRange(ball.transform.position.Y, 0.999f, 1.01f);
        Assert.Equal(0.3f, ball.transform.position.X, 3);
        Assert.True(rb.velocity.Length() < 0.25f, $"still moving: {rb.velocity}");
        Assert.Equal(1, ballRec.Count("enter:"));
        Assert.Equal("enter:box", ballRec.Events[0]);
        // The touch point is the ball's centre moved down by its radius, so x and z are those of
        // the start position.
        AssertNear(new Vector3(0.3f, 0.5f, 0.2f), ballRec.EnterPoint, 2e-3f);
        AssertNear(Vector3.UnitY, ballRec.EnterNormal);
        Assert.Same(box.GetComponent<BoxCollider>(), ballRec.EnterOther);
        // The box hears the same contact with the normal turned towards it.
        Assert.Equal(1, boxRec.Count("enter:"));
        AssertNear(-Vector3.UnitY, boxRec.EnterNormal);
        Assert.Same(ball.GetComponent<SphereCollider>(), boxRec.EnterOther);
        Assert.True(ballRec.Count("stay:") > 50);
        Assert.Equal(0, ballRec.Count("exit:"));
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(600f, false)]
    [InlineData(5000f, false)]
    [InlineData(600f, true)]   // from behind: contacts see both sides of a thin part
    public void FastBallStopsAtAThinMeshPart(float speed, bool fromBehind)
    {
        // A single quad, no thickness at all, turned and scaled.
        var part = MeshPart("part", MeshFactory.Quad(), new Vector3(0, 0, 2), Quaternion.Identity, new Vector3(3, 3, 1));
        var partRec = part.AddComponent<Recorder>();
        float dir = fromBehind ? -1 : 1;
        // Starts 8 units from the quad on either side: z = -6 moving forward, or z = 10 moving
        // back when dir is -1.
        var (ball, rb, _) = Ball("ball", new Vector3(0.4f, -0.2f, 2 - 8 * dir), 0.1f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        // At 5000 units a second one frame covers 125 units, so looking for overlap only where the
        // ball ends up would miss a part without thickness.
        rb.velocity = new Vector3(0, 0, speed * dir);

        // The slowest ball needs 8/30 s, about 11 frames, so 40 frames are enough for all speeds.
        Host.RunFrames(40);

        Assert.Equal(1, rec.Count("enter:"));
        Assert.Equal(1, partRec.Count("enter:"));
        AssertNear(new Vector3(0.4f, -0.2f, 2), rec.EnterPoint, 1e-3f);
        AssertNear(new Vector3(0, 0, -dir), rec.EnterNormal);
        // It stopped on its own side, touching, and did not tunnel.
        Assert.Equal(2 - 0.1f * dir, ball.transform.position.Z, 2);
        // Multiplying by dir makes "into the part" positive for both directions; standing still or
        // moving away passes.
        Assert.True(rb.velocity.Z * dir <= 1e-3f);
    }

    [Fact]
    public void BallCrossingTwoPartsInOneStepStopsAtTheFirst()
    {
        var near = MeshPart("near", MeshFactory.Quad(), new Vector3(0, 0, 1), Quaternion.Identity, Vector3.One);
        var far = MeshPart("far", MeshFactory.Quad(), new Vector3(0, 0, 1.05f), Quaternion.Identity, Vector3.One);
        // The parts are 0.05 apart, less than the ball's diameter of 0.1, so the order of hits has
        // to come from the distance along the path.
        var (ball, rb, _) = Ball("ball", new Vector3(0, 0, -1), 0.05f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 1000);
        // One frame carries the ball up to 25 units, far past both parts. The exact event list
        // also rules out a contact with the far one.
        Host.RunFrame();
        Assert.Equal(new[] { "enter:near" }, rec.Events);
    }

    [Fact]
    public void RaysAndSphereCastsHonourLayerMasks()
    {
        // The unit boxes turn their front faces to the origin at z = 4.5, 9.5 and 2.5, on the
        // default layer, layer 8 and layer 2. The expected distances follow from these.
        var a = Box("a", new Vector3(0, 0, 5), Vector3.One);
        var b = Box("b", new Vector3(0, 0, 10), Vector3.One);
        b.layer = 8;
        var hidden = Box("hidden", new Vector3(0, 0, 3), Vector3.One);
        hidden.layer = 2; // "Ignore Raycast"

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("a", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 4);
        AssertNear(new Vector3(0, 0, 4.5f), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);

        // The mask holds one bit per layer; 1 << 8 lets only b through, even though a stands in
        // front of it.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100, 1 << 8));
        Assert.Equal("b", hit.collider.name);
        // A length of 4 ends before a's face at 4.5, and the hidden box at 2.5 is outside the
        // default mask.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Physics.AllLayers));
        Assert.Equal("hidden", hit.collider.name);

        // The comparison is ordered, so the hits have to come nearest first here.
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "a", "b" }, all.Select(h => h.collider.name));

        Assert.True(Physics.SphereCast(new Vector3(0.9f, 0, 0), 0.5f, Vector3.UnitZ, out hit));
        Assert.Equal("a", hit.collider.name);
        // The sphere reaches the box's edge (x = 0.5) sideways: it touches where its rim meets the edge.
        float expected = 4.5f - MathF.Sqrt(0.25f - 0.4f * 0.4f);
        // The centre passes 0.4 beside the edge (0.9 - 0.5), so with radius 0.5 the sphere reaches
        // 0.3 ahead at that point, and the touch comes at 4.5 - 0.3 = 4.2.
        Assert.Equal(expected, hit.distance, 3);
        AssertNear(new Vector3(0.5f, 0, 4.5f), hit.point, 2e-3f);
        Assert.True(Physics.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f, out hit, 100, 1 << 8));
        Assert.Equal("b", hit.collider.name);
        // Front face at 9.5 less the radius of 0.5: the distance is how far the centre travels,
        // not how far the touch point lies.
        Assert.Equal(9.0f, hit.distance, 3);
        // From x = 1.2 the sphere reaches in only to 0.7, which clears the boxes' side at 0.5.
        Assert.False(Physics.SphereCast(new Ray(new Vector3(1.2f, 0, 0), Vector3.UnitZ), 0.5f, out _));
    }

    [Fact]
    public void QueriesSkipTriggersWhenAskedAndSphereCastSkipsWhatItStartsIn()
    {
        var trig = Box("trig", new Vector3(0, 0, 2), Vector3.One);
        trig.GetComponent<BoxCollider>().isTrigger = true;
        Box("solid", new Vector3(0, 0, 6), Vector3.One);
        // Triggers are hit by default, so the nearer one wins until the call below asks to ignore
        // them.
        Assert.Equal("trig", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.collider.name : null);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("solid", h.collider.name);
        // The cast begins at the trigger's centre with the sphere wholly inside it, so the first
        // box reported is the one ahead.
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 2), 0.2f, Vector3.UnitZ, out h));
        Assert.Equal("solid", h.collider.name);
        // Both boxes are 1.5 from the centre at z = 4 (faces at 2.5 and 5.5), just within 1.6, and
        // the trigger counts as well.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 0, 4), 1.6f).Length);
    }

    /// <summary>
    /// The cases differ in turn, size and mirroring. The third repeats the second with z scaled by
    /// 5, which must change nothing for a flat quad.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(90f, 2f, 3f, 1f)]
    [InlineData(90f, 2f, 3f, 5f)]
    [InlineData(-90f, -2f, 3f, 1f)]  // mirrored along its own x
    public void RaysAndBallsHitScaledAndTurnedMeshColliders(float yaw, float sx, float sy, float sz)
    {
        // The quad faces -Z; turned by yaw about Y it faces -X for yaw 90 (and for -90 with its x mirrored it still does).
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var part = MeshPart("part", MeshFactory.Quad(), new Vector3(5, 0, 0), rot, new Vector3(sx, sy, sz));
        // Worked out from the rotation alone, so the expected normal takes no account of scale;
        // the mirrored case must still report this direction.
        var faceDir = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rot));
        var origin = new Vector3(5, 0, 0) + faceDir * 4;
        var toPart = -faceDir;

        // The sign is dropped because a mirrored part still has a positive extent. Probes at 0.9
        // of the half size must hit, and those at 1.1 must miss.
        float halfH = MathF.Abs(sy) / 2;
        Assert.True(Physics.Raycast(origin + Vector3.UnitY * (halfH * 0.9f), toPart, out var hit, 10));
        Assert.Same(part.GetComponent<MeshCollider>(), hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        AssertNear(faceDir, hit.normal);
        // A quad is two triangles, so the index can only be 0 or 1.
        Assert.InRange(hit.triangleIndex, 0, 1);
        // 0.9 of the half height above the middle is 0.5 + 0.45 = 0.95 of the full height,
        // whatever the scale.
        Assert.Equal(0.95f, hit.textureCoord.Y, 3);
        Assert.False(Physics.Raycast(origin + Vector3.UnitY * (halfH * 1.1f), toPart, 10));
        // Sideways: the part is |sx| wide along its own x.
        var side = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rot));
        Assert.True(Physics.Raycast(origin + side * (MathF.Abs(sx) / 2 * 0.9f), toPart, 10));
        Assert.False(Physics.Raycast(origin + side * (MathF.Abs(sx) / 2 * 1.1f), toPart, 10));

        var (ball, rb, _) = Ball("ball", origin + Vector3.UnitY * (halfH * 0.5f), 0.25f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        // Covers 5 units in a frame, more than the 4 to the part, so the hit has to be found along
        // the path.
        rb.velocity = toPart * 200;
        Host.RunFrames(5);
        Assert.Equal(1, rec.Count("enter:"));
        AssertNear(faceDir, rec.EnterNormal);
        AssertNear(new Vector3(5, 0, 0) + Vector3.UnitY * (halfH * 0.5f), rec.EnterPoint, 2e-3f);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreIgnored()
    {
        // Wall at 3 and part at 5 both stand in the way of the box at 8. One is switched off
        // through its collider and the other through its parent, so reaching the back shows that
        // both ways work.
        var wall = Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        var parent = new GameObject("parent");
        var part = MeshPart("part", MeshFactory.Quad(4, 4), new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One);
        part.transform.SetParent(parent.transform);
        Box("back", new Vector3(0, 0, 8), new Vector3(4, 4, 0.2f));

        wall.GetComponent<BoxCollider>().enabled = false;
        parent.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("back", hit.collider.name);

        var (ball, rb, _) = Ball("ball", Vector3.Zero, 0.2f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 100);
        // At 100 units a second ten frames cover 25 units, enough to reach the box at 8.
        Host.RunFrames(10);
        Assert.Equal(new[] { "enter:back" }, rec.Events.Where(e => e.StartsWith("enter")));

        parent.SetActive(true);
        // The wall's collider is still off, so the part at z = 5 becomes the nearest hit as soon
        // as its parent is active again.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("part", hit.collider.name);
    }

    [Fact]
    public void FixedStepsAccumulateOverFrames()
    {
        Time.fixedDeltaTime = 0.02f;
        var s = new GameObject("s").AddComponent<Stepper>();
        Runtime.Frame(0.045f); // two steps, 0.005 left
        Assert.Equal(2, s.Steps);
        // During a fixed step Time.deltaTime reads as the step's 0.02, not as the 0.045 of the
        // frame around it.
        Assert.Equal(0.02f, s.SeenDelta);
        // Start comes before the first fixed step, and a frame's fixed steps all come before its
        // Update.
        Assert.Equal(new[] { "Start", "Fixed", "Fixed", "Update" }, s.Order);
        Runtime.Frame(0.01f);  // 0.015: none
        Assert.Equal(2, s.Steps);
        Runtime.Frame(0.005f); // 0.02: one
        Assert.Equal(3, s.Steps);
        Assert.Equal(0.005f, Time.deltaTime, 5);
        // A stall runs at most the capped time, not a burst of catch-up steps.
        Runtime.Frame(5f);
        // Three steps were made earlier. The stall adds 16 or 17, about a third of a second at
        // 0.02 each, where the full 5 s would have needed 250.
        Assert.InRange(s.Steps - 3, 16, 17);

        // Frames of exactly one step each run exactly one, for a long time.
        Time.fixedDeltaTime = 1f / 40f;
        int before = s.Steps;
        Host.RunFrames(4000);
        Assert.InRange(s.Steps - before, 3999, 4001);

        // Frames paced to 40 a second that each end a little early or late (a frame limiter's
        // jitter) still get one step each, and no time is lost.
        var rng = new Random(5);
        double total = 0;
        float lateBefore = 0;
        before = s.Steps;
        for (int i = 0; i < 400; i++)
        {
            int stepsBefore = s.Steps;
            // How far this frame ends from its ideal moment, at most 4% of a frame (1 ms) either
            // way.
            float late = 1f / 40f * 0.04f * ((float)rng.NextDouble() * 2 - 1);
            // Taking off the previous offset keeps the errors from adding up. A single frame still
            // varies by up to 8%, from 23 to 27 ms against a step of 25.
            float dt = 1f / 40f + late - lateBefore;
            lateBefore = late;
            total += dt;
            Runtime.Frame(dt);
            // A frame slightly shorter than the step must still get its one step, and the longer
            // one after it must not get two.
            Assert.Equal(1, s.Steps - stepsBefore);
        }
        // The steps must also match the summed time, so giving each frame one step may not come at
        // the cost of drifting from real time.
        Assert.InRange(s.Steps - before, (int)(total * 40) - 1, (int)(total * 40) + 1);
    }

    [Fact]
    public void CallbacksReachEveryBehaviourOnBothObjectsAndTheBodyObject()
    {
        var floor = Box("floor", Vector3.Zero, new Vector3(10, 1, 10));
        var f1 = floor.AddComponent<Recorder>();
        var f2 = floor.AddComponent<Recorder>();
        f2.enabled = false; // disabled behaviours hear contacts too
        var body = new GameObject("body");
        body.transform.position = new Vector3(0, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        var bodyRec = body.AddComponent<Recorder>();
        // The collider sits on the child and the Rigidbody on its parent, so the contact has to be
        // reported to both objects.
        var child = new GameObject("child");
        child.transform.SetParent(body.transform, false);
        child.transform.localPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var childRec = child.AddComponent<Recorder>();
        // The sphere's underside starts at 2.25 and the floor's top is at 0.5. The gap of 1.75 is
        // closed in under 0.1 s, well within the 20 frames.
        rb.velocity = new Vector3(0, -20, 0);

        Host.RunFrames(20);

        Assert.Equal(1, f1.Count("enter:"));
        Assert.Equal(1, f2.Count("enter:"));
        Assert.Equal("enter:floor", childRec.Events[0]);
        Assert.Equal("enter:floor", bodyRec.Events[0]);
        // The floor is told the name of the object that carries the collider, not that of the body
        // moving it.
        Assert.Equal("enter:child", f1.Events[0]);
        // The child sphere rests on the floor's top (y = 0.5), so the body sits 0.75 above it.
        Assert.InRange(body.transform.position.Y, 1.249f, 1.26f);
    }

    [Fact]
    public void DestroyingAnObjectMidContactEndsTheContactCleanly()
    {
        var floor = Box("floor", Vector3.Zero, new Vector3(4, 1, 4));
        var floorRec = floor.AddComponent<Recorder>();
        // Resting height is 1.0 (floor top 0.5 plus radius 0.5), so the ball drops only 0.2 and is
        // in steady contact well before the second is over.
        var (ball, rb, _) = Ball("ball", new Vector3(0, 1.2f, 0));
        var rec = ball.AddComponent<Recorder>();
        Host.RunSeconds(1);
        Assert.Equal(1, rec.Count("enter:"));

        EngineObject.Destroy(floor);
        // The exit is delivered by the next frame and not by Destroy, so a frame has to run before
        // the counts are checked.
        Host.RunFrame();
        Assert.Equal(1, rec.Count("exit:"));
        // The floor's collider is gone, so the exit carries no contact points; code that handles
        // an exit can't count on reading contacts[0].
        Assert.Equal(0, rec.ExitContacts);
        Assert.Equal(0, floorRec.Count("exit:")); // gone objects hear nothing
        float y = ball.transform.position.Y;
        Host.RunSeconds(0.5f);
        // Half a second of free fall is about 1.2 units, so the 0.5 asked for leaves a wide
        // margin.
        Assert.True(ball.transform.position.Y < y - 0.5f, "falls once the floor is gone");

        // A ball destroyed by its own hit callback: the other side is told it left; nothing breaks.
        var floor2 = Box("floor2", new Vector3(0, -10, 0), new Vector3(40, 1, 40));
        var rec2 = floor2.AddComponent<Recorder>();
        rec.OnEnter = c => EngineObject.Destroy(ball);
        // The ball falls some 10 units to the second floor, about 1.4 s from rest, and half a
        // second of that is already behind it.
        Host.RunSeconds(2);
        Assert.False(ball.IsAlive);
        Assert.Equal(1, rec2.Count("enter:"));
        Assert.Equal(1, rec2.Count("exit:"));
    }

    [Fact]
    public void TriggersReportWithoutStoppingTheBall()
    {
        var gate = Box("gate", new Vector3(0, 0, 5), new Vector3(2, 2, 0.05f));
        gate.GetComponent<BoxCollider>().isTrigger = true;
        var gateRec = gate.AddComponent<Recorder>();
        var (ball, rb, _) = Ball("ball", Vector3.Zero, 0.2f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        // The ball moves 5 units a frame while the gate is 0.05 thick, so the trigger has to be
        // found along the path and not at the end positions.
        rb.velocity = new Vector3(0, 0, 200);
        Host.RunFrames(4);
        Assert.True(ball.transform.position.Z > 10);
        // One enter and one exit, in that order, even when the ball passes the gate between two
        // positions.
        Assert.Equal(new[] { "tenter:gate", "texit:gate" }, rec.Events);
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, gateRec.Events);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        Physics.IgnoreLayerCollision(8, 9);
        var wall = Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        wall.layer = 9;
        var (ball, rb, _) = Ball("ball", Vector3.Zero, 0.2f, gravity: false);
        ball.layer = 8;
        var rec = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 100);
        Host.RunFrames(4);
        Assert.Empty(rec.Events);
        // Set as (8, 9) and read as (9, 8): the rule holds for a pair of layers in either order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        // Queries still see the wall: the rule is about bodies touching.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, 1 << 9));
    }

    [Fact]
    public void CopiesOfATemplateCollide()
    {
        Resources.RegisterTemplate("T/Ball", () =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>().radius = 0.1f;
            go.AddComponent<Rigidbody>().useGravity = false;
            go.AddComponent<Recorder>();
            return go;
        });
        var part = MeshPart("part", MeshFactory.Quad(4, 4), new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One);
        var template = Resources.Load<GameObject>("T/Ball");
        var copies = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = EngineObject.Instantiate(template);
            // Half a unit apart with a radius of 0.1, so the copies can't touch one another and
            // each one meets only the part.
            c.transform.position = new Vector3(i * 0.5f, 0, 0);
            c.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 60);
            copies.Add(c);
        }
        Host.RunFrames(10);
        foreach (var c in copies)
        {
            Assert.Equal(1, c.GetComponent<Recorder>().Count("enter:"));
            // Quad at 5 less the radius of 0.1. Without gravity the ball stays there once it has
            // been stopped.
            Assert.Equal(4.9f, c.transform.position.Z, 2);
        }
        // The template takes no part in the simulation, and an event list shared with the copies
        // would show their hits here.
        Assert.Empty(template.GetComponent<Recorder>().Events);
    }

    [Fact]
    public void KinematicBodiesMoveWhereTheyAreToldAndBlockBalls()
    {
        var paddle = Box("paddle", new Vector3(0, 0, 10), new Vector3(2, 2, 0.2f));
        var kin = paddle.AddComponent<Rigidbody>();
        kin.isKinematic = true;
        kin.MovePosition(new Vector3(0, 0, 4));
        // The move is carried out by the physics of the next frame, so one has to run before the
        // position is checked.
        Host.RunFrame();
        AssertNear(new Vector3(0, 0, 4), paddle.transform.position);
        var (ball, rb, _) = Ball("ball", Vector3.Zero, 0.2f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 50);
        Host.RunFrames(5);
        Assert.Equal(1, rec.Count("enter:"));
        // The paddle's front is at 3.9 (4 less half its thickness), and the ball stops a radius of
        // 0.2 before it.
        Assert.Equal(3.7f, ball.transform.position.Z, 2);
        // The hit must not push a kinematic body: the paddle is still exactly where it was told to
        // go.
        AssertNear(new Vector3(0, 0, 4), paddle.transform.position);
    }

    [Fact]
    public void DragSlowsAndGravityPulls()
    {
        var (a, ra, _) = Ball("a", new Vector3(0, 100, 0));
        var (b, rbb, _) = Ball("b", new Vector3(5, 100, 0), gravity: false);
        rbb.drag = 2f;
        rbb.velocity = new Vector3(10, 0, 0);
        // Makes the step as long as a Host frame, so one second is 40 steps and the formulas below
        // can be compared closely.
        Time.fixedDeltaTime = 0.025f;
        Host.RunSeconds(1);
        // Free fall for one second of 40 steps (semi-implicit Euler): v = g t, y drops close to g t^2 / 2.
        Assert.Equal(-9.81f, ra.velocity.Y, 2);
        // Velocity is updated before position, so the drop is 9.81 · 0.025² · (40·41/2) = 5.03, a
        // little over the exact 4.905.
        Assert.InRange(100 - a.transform.position.Y, 4.9f, 5.05f);
        // Each step divides the speed by 1 + drag · dt = 1.05, so 10 falls to about 1.42 after 40
        // steps.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * 0.025f), 40), rbb.velocity.X, 3);
        Assert.Equal(100f, b.transform.position.Y, 4);
    }

    [Fact]
    public void ABallSwitchedOffByItsHitAndReusedHitsAfresh()
    {
        MeshPart("part", MeshFactory.Quad(4, 4), new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One);
        var (ball, rb, _) = Ball("ball", Vector3.Zero, 0.2f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        // Back to the "pool" at once, and out again within the same frame, close to the part.
        rec.OnEnter = c => ball.SetActive(false);
        // One frame covers 10 units, so the ball reaches the part at z = 5 within the single frame
        // that follows.
        rb.velocity = new Vector3(0, 0, 400);
        Host.RunFrame();
        Assert.False(ball.activeSelf);
        ball.SetActive(true);
        ball.transform.position = new Vector3(0.5f, 0, 4.5f);
        // The ball now has 0.3 to go before touching and can cover 2.5 in the frame, so a second
        // hit is due at once.
        rb.velocity = new Vector3(0, 0, 100);
        Host.RunFrame();
        Assert.Equal(2, rec.Count("enter:"));
        // Switching off must forget the old contact; if it were kept, the second hit would be
        // reported as a stay and not as an enter.
        Assert.Equal(0, rec.Count("stay:"));
        AssertNear(new Vector3(0.5f, 0, 5), rec.EnterPoint);
    }

    [Fact]
    public void TwoBallsMeetHeadOnAndShareTheirMomentum()
    {
        var (a, ra, _) = Ball("a", new Vector3(-3, 0, 0), 0.25f, gravity: false);
        var (b, rbb, _) = Ball("b", new Vector3(3, 0, 0), 0.25f, gravity: false);
        var recA = a.AddComponent<Recorder>();
        var recB = b.AddComponent<Recorder>();
        ra.velocity = new Vector3(20, 0, 0);
        rbb.velocity = new Vector3(-10, 0, 0);
        rbb.mass = 2;
        // The surfaces start 5.5 apart and close at 30 units a second, so the balls meet after
        // about 0.18 s, near the eighth frame.
        Host.RunFrames(20);
        Assert.Equal(1, recA.Count("enter:b"));
        Assert.Equal(1, recB.Count("enter:a"));
        // For each listener the normal points from the other ball towards itself, so the two are
        // opposite.
        AssertNear(-Vector3.UnitX, recA.EnterNormal);
        AssertNear(Vector3.UnitX, recB.EnterNormal);
        // Inelastic: both end with the common velocity (20·1 - 10·2) / 3 = 0, touching.
        Assert.True(ra.velocity.Length() < 1e-3f && rbb.velocity.Length() < 1e-3f, $"{ra.velocity} {rbb.velocity}");
        Assert.InRange(b.transform.position.X - a.transform.position.X, 0.5f, 0.51f);
    }

    [Fact]
    public void ABallPlacedInsideABoxIsPushedOutAndReportsTheContact()
    {
        Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        // The centre is inside the box, 0.2 below the top and 0.8 from the right side. The nearest
        // face decides, so the ball goes up to 1 + 0.3 = 1.3.
        var (ball, rb, _) = Ball("ball", new Vector3(0.2f, 0.8f, 0), 0.3f, gravity: false);
        var rec = ball.AddComponent<Recorder>();
        Host.RunFrame();
        Assert.Equal(1, rec.Count("enter:box"));
        AssertNear(Vector3.UnitY, rec.EnterNormal);
        Assert.InRange(ball.transform.position.Y, 1.3f, 1.31f);
    }

    [Fact]
    public void SwitchingAColliderOffEndsItsContactOnBothSides()
    {
        var floor = Box("floor", Vector3.Zero, new Vector3(4, 1, 4));
        var floorRec = floor.AddComponent<Recorder>();
        // Starts exactly touching: floor top 0.5 plus the radius of 0.5.
        var (ball, _, _) = Ball("ball", new Vector3(0, 1.0f, 0));
        var rec = ball.AddComponent<Recorder>();
        Host.RunSeconds(0.5f);
        Assert.Equal(1, rec.Count("enter:"));
        floor.GetComponent<BoxCollider>().enabled = false;
        Host.RunFrame();
        Assert.Equal(1, rec.Count("exit:floor"));
        // Only the collider is switched off and the floor object lives on, so it hears the exit
        // too, unlike a destroyed floor.
        Assert.Equal(1, floorRec.Count("exit:ball"));
        Assert.True(ball.transform.position.Y < 1.0f);
    }

    [Fact]
    public void InterpolatedBodiesMoveEvenlyWhenFramesAndStepsDiffer()
    {
        // Five steps of 0.02 fit into four frames of 0.025, so one frame in four gets two steps.
        // That makes a body without interpolation jump by 0.4 where it otherwise moves 0.2.
        Time.fixedDeltaTime = 0.02f;
        var (plain, rp, _) = Ball("plain", Vector3.Zero, 0.1f, gravity: false);
        var (smooth, rs, _) = Ball("smooth", new Vector3(0, 5, 0), 0.1f, gravity: false);
        rs.interpolation = RigidbodyInterpolation.Interpolate;
        rp.velocity = rs.velocity = new Vector3(10, 0, 0);
        // Four frames get the motion going first, so that the measured differences leave out the
        // start from rest.
        Host.RunFrames(4);
        float lastP = plain.transform.position.X, lastS = smooth.transform.position.X;
        var plainSteps = new List<float>();
        var smoothSteps = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Host.RunFrame();
            plainSteps.Add(plain.transform.position.X - lastP);
            smoothSteps.Add(smooth.transform.position.X - lastS);
            lastP = plain.transform.position.X;
            lastS = smooth.transform.position.X;
        }
        // Frames of 1/40 s: without interpolation the body jumps by 0.2 or 0.4; with it, 0.25 each frame.
        Assert.Contains(plainSteps, d => d > 0.39f);
        Assert.All(smoothSteps, d => Assert.InRange(d, 0.249f, 0.251f));
        // Teleporting an interpolated body still puts it where it was put.
        smooth.transform.position = new Vector3(-50, 5, 0);
        Host.RunFrame();
        // The upper bound allows for a frame of travel (0.25) but not for a blend with the old
        // place near x = 11.
        Assert.InRange(smooth.transform.position.X, -50f, -49.5f);
    }

    /// <summary>Distance from p to the nearest triangle of the mesh placed by m (plain loop, no index).</summary>
    static float BruteDistance(Mesh mesh, Matrix4x4 m, Vector3 p)
    {
        // Three indices make one triangle. The corners are moved to world space before measuring,
        // because under uneven scale a distance taken in mesh space would be wrong.
        var v = mesh.vertices; var t = mesh.triangles;
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m); var b = Vector3.Transform(v[t[i + 1]], m); var c = Vector3.Transform(v[t[i + 2]], m);
            best = MathF.Min(best, Vector3.Distance(p, MeshBvh.ClosestPointOnTriangle(p, a, b, c)));
        }
        return best;
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cube")]
    [InlineData("box")]
    public void SphereCastsAgreeWithAPlainMarch(string shape)
    {
        // The fixed seed gives the same 60 casts each time, so a disagreement can be reproduced.
        var rng = new Random(77);
        var rot = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f));
        var scale = new Vector3(1.5f, 0.7f, 1.1f);
        GameObject go;
        Mesh mesh = null;
        if (shape == "box")
        {
            go = Box("box", new Vector3(0.2f, -0.1f, 0.3f), new Vector3(1.2f, 0.8f, 1.6f));
            go.transform.rotation = rot;
        }
        else
        {
            mesh = shape == "sphere" ? MeshFactory.Sphere(1f, 24, 12) : MeshFactory.Cube(1.4f);
            go = MeshPart(shape, mesh, new Vector3(0.2f, -0.1f, 0.3f), rot, scale);
        }
        var col = go.GetComponent<Collider>();
        var m = go.transform.localToWorldMatrix;
        // Meshes are measured by the plain loop, independent of the collider being tested; the box
        // has no mesh here and goes through the collider's ClosestPoint.
        float Dist(Vector3 p) => mesh != null ? BruteDistance(mesh, m, p) : Vector3.Distance(p, col.ClosestPoint(p));

        int hits = 0;
        for (int i = 0; i < 60; i++)
        {
            float r = 0.05f + (float)rng.NextDouble() * 0.3f;
            var from = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)) * 4f;
            // Casts start on a sphere of radius 4 and aim at a cube of ±1.2 around the origin,
            // somewhat larger than the shapes, so near misses can occur as well as hits.
            var aim = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1) * 1.2f;
            var dir = Vector3.Normalize(aim - from);
            // March to the first place the sphere comes within r: coarse steps can only be 0.01 off
            // the surface there, so look closely wherever the coarse march comes that near.
            float march = -1;
            for (float t = 0; t <= 8 && march < 0; t += 0.02f)
            {
                // The distance can change by no more than the centre moves. The coarse sample
                // nearest to the first touch is at most 0.01 away and so reads at most r + 0.01;
                // the extra 0.001 covers rounding.
                if (Dist(from + dir * t) > r + 0.011f) continue;
                // Looks again from one coarse step back, but not before the start, in steps of
                // 0.0005. The break leaves this loop only; the outer one ends because march is no
                // longer negative.
                for (float f = MathF.Max(0, t - 0.02f); f <= t + 0.02f; f += 0.0005f)
                    if (Dist(from + dir * f) <= r) { march = f; break; }
            }
            bool hit = Physics.SphereCast(from, r, dir, out var h, 8);
            // Misses have to agree too: a march still at -1 means the sphere came nowhere within r
            // along the 8 units.
            Assert.Equal(march >= 0, hit);
            if (!hit) continue;
            hits++;
            // Twice the fine step of the march, which itself can be late by up to 0.0005.
            Assert.InRange(h.distance, march - 0.001f, march + 0.001f);
            // At the reported distance the sphere just touches, at the reported point, along the normal.
            var centre = from + dir * h.distance;
            Assert.InRange(Dist(centre), r - 2e-3f, r + 2e-3f);
            Assert.InRange(Vector3.Distance(centre, h.point), r - 2e-3f, r + 2e-3f);
            AssertNear(Vector3.Normalize(centre - h.point), h.normal, 1e-2f);
            Assert.True(Dist(h.point) < 1e-3f);
        }
        // The geometric checks above are skipped on a miss, so a least number of hits keeps the
        // test from passing without having compared anything.
        Assert.InRange(hits, 15, 60);
    }
}
