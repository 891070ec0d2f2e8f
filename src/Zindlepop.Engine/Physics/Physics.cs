/*
 * Answers ray, sphere-sweep and overlap questions by walking the list of live colliders, which
 * PhysicsWorld.RefreshLive rebuilds with fresh poses for the query. A collider must pass Accept
 * (layer and trigger rules), in the casts and overlap lists a cheap box test, and then its own
 * shape's exact test. The overloads funnel into a few workers: the Raycast that fills a hit,
 * RaycastNonAlloc, SphereCastCore and OverlapSphereNonAlloc. Queries returning arrays, and
 * SphereCast, work in shared static buffers, copy the result out and clear the used slots, so they
 * rely on one query running at a time. Simulation calls and collision rules are passed on to
 * PhysicsWorld.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>
/// Settings of the simulation and the scene queries (rays, sphere casts, overlaps). Queries see the
/// colliders as they are now: enabled ones on active objects, at their Transform's current pose.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with bit 2 set (value 4), not a layer number; the layer it selects is 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Has each bit set but bit 2, so a cast that names no mask skips layer 2. OverlapSphere and
    /// its NonAlloc form default to AllLayers instead and do see that layer.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public static Vector3 gravity { get; set; } = DefaultGravity;
    /// <summary>Whether queries see triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get; set; } = true;
    /// <summary>Whether rays hit the back faces of mesh colliders.</summary>
    public static bool queriesHitBackfaces { get; set; }
    /// <summary>False: fixed steps still run FixedUpdate, but bodies move only through <see cref="Simulate"/>.</summary>
    public static bool autoSimulation { get; set; } = true;
    /// <summary>
    /// The distance within which PhysicsWorld still counts two shapes as touching. It has no setter
    /// because the simulation uses a constant.
    /// </summary>
    public static float defaultContactOffset => PhysicsWorld.TouchTolerance;

    /// <summary>
    /// Scratch for RaycastAll, SphereCastAll and SphereCast. It doubles when a query fills it and
    /// does not shrink, so later queries of that size allocate just their result.
    /// </summary>
    static RaycastHit[] s_hits = new RaycastHit[16];
    static Collider[] s_overlaps = new Collider[16];

    /// <summary>
    /// Called from PhysicsWorld.Reset. A new setting on this class needs its default restored here
    /// too, or its value outlives the reset.
    /// </summary>
    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
        autoSimulation = true;
    }

    /// <summary>One step of the simulation by hand (contacts and callbacks included; FixedUpdate not).</summary>
    public static void Simulate(float step) => PhysicsWorld.Simulate(step);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsWorld.GetIgnoreLayerCollision(layer1, layer2);
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => PhysicsWorld.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => PhysicsWorld.GetIgnoreCollision(collider1, collider2);

    /// <summary>
    /// The layer number becomes a bit and is looked up in the mask: layer 2 gives 4, and
    /// DefaultRaycastLayers &amp; 4 is 0, so the collider is refused. Solid colliders then pass
    /// whatever q says; the trigger rule concerns triggers alone.
    /// </summary>
    static bool Accept(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (!c.isTrigger) return true;
        return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    /// <summary>
    /// Slab test: the stretch of the ray lying between the box's two planes is cut down axis by
    /// axis, and the ray misses once nothing is left. With o = 0, d = +X and a box from 2 to 4 on
    /// X, tmin becomes 2 and tmax 4; with maxDistance 1, tmax stays 1 and the box is refused.
    /// </summary>
    static bool RayTouchesBox(Vector3 o, Vector3 d, float maxDistance, Vector3 mn, Vector3 mx)
    {
        // Starting at 0 rather than minus infinity drops boxes behind the origin, while an origin
        // inside a box still passes.
        float tmin = 0, tmax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oo = SweepMath.Get(o, axis), dd = SweepMath.Get(d, axis), lo = SweepMath.Get(mn, axis), hi = SweepMath.Get(mx, axis);
            // A ray parallel to this pair of planes does not cross them, and dividing by a
            // near-zero dd would give infinities or NaN. The origin is either between the planes
            // for the whole ray or outside for the whole ray.
            if (MathF.Abs(dd) < 1e-12f) { if (oo < lo || oo > hi) return false; continue; }
            float t0 = (lo - oo) / dd, t1 = (hi - oo) / dd;
            // A negative direction meets the high plane first, so the two are put in order of
            // entry and exit.
            if (t0 > t1) (t0, t1) = (t1, t0);
            tmin = MathF.Max(tmin, t0);
            tmax = MathF.Min(tmax, t1);
            if (tmin > tmax) return false;
        }
        return true;
    }

    // ---- rays ----

    /// <summary>Nearest hit of the ray; with several colliders, the closest one.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Normalizing a zero direction would yield NaN, so it counts as a miss, as do a negative
        // and a NaN distance. Infinity is allowed, and so is 0.
        if (direction.LengthSquared() == 0 || maxDistance < 0 || float.IsNaN(maxDistance)) return false;
        var dir = Vector3.Normalize(direction);
        // This is the shared list of PhysicsWorld, valid until the next RefreshLive. Code that
        // runs inside the loop must not start another query.
        var live = PhysicsWorld.RefreshLive();
        // Doubles as the ray's length for the colliders still to come: after a hit at 3, boxes and
        // shapes beyond 3 are turned away.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!Accept(c, layerMask, queryTriggerInteraction) || !RayTouchesBox(origin, dir, best, c._min, c._max)) continue;
            var h = default(RaycastHit);
            // The distance is checked again here, so hitInfo cannot go to a farther hit. An equal
            // distance passes, so if two shapes report the same distance, the later one in the
            // list wins.
            if (!c.RaycastShape(origin, dir, best, queriesHitBackfaces, ref h) || h.distance > best) continue;
            h._collider = c;
            hitInfo = h;
            best = h.distance;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The length serves both to normalize the direction and as maxDistance, so nothing past
        // end is reported. From (0,0,0) to (0,0,5) the ray has direction (0,0,1) and length 5.
        var d = end - start;
        float len = d.Length();
        // Equal points have no direction, and dividing by len would give NaN.
        if (len == 0) { hitInfo = default; return false; }
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets (one hit each, its nearest), nearest first, into results. Returns the count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || maxDistance < 0) return 0;
        var dir = ray.direction;
        if (dir.LengthSquared() == 0) return 0;
        dir = Vector3.Normalize(dir);
        var live = PhysicsWorld.RefreshLive();
        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            // The full maxDistance is used for each collider, not a shrinking best, because
            // farther hits are wanted too.
            if (!Accept(c, layerMask, queryTriggerInteraction) || !RayTouchesBox(ray.origin, dir, maxDistance, c._min, c._max)) continue;
            var h = default(RaycastHit);
            if (!c.RaycastShape(ray.origin, dir, maxDistance, queriesHitBackfaces, ref h)) continue;
            h._collider = c;
            // The list has no order by distance, so sorting happens on insertion. When results is
            // full the walk still goes on, since a later collider may be nearer than one already
            // kept.
            n = InsertSorted(results, n, h);
        }
        return n;
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(new Ray(origin, direction), results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>, in a new array.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n;
        // A full buffer may mean that farther hits were dropped, so the query is run again with
        // twice the room. A collider gives at most one hit, so a count equal to the live colliders
        // is complete even when the buffer is full: 16 hits among 40 colliders repeat with 32
        // slots, 16 among 16 do not.
        while ((n = RaycastNonAlloc(ray, s_hits, maxDistance, layerMask, queryTriggerInteraction)) == s_hits.Length && n < PhysicsWorld.RefreshLive().Count)
            s_hits = new RaycastHit[s_hits.Length * 2];
        return Take(n);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Hands the caller an array of exact length and empties the used slots of s_hits, which would
    /// otherwise keep references to the colliders after the query. With n = 0 it returns an empty
    /// array, not null.
    /// </summary>
    static RaycastHit[] Take(int n)
    {
        var r = new RaycastHit[n];
        Array.Copy(s_hits, r, n);
        Array.Clear(s_hits, 0, n);
        return r;
    }

    /// <summary>Keeps results sorted by distance; when full, a farther hit is dropped.</summary>
    static int InsertSorted(RaycastHit[] results, int n, RaycastHit h)
    {
        // Walks back from the end past farther hits. The comparison is strict, so hits at equal
        // distance stay in the order they came.
        int pos = n;
        while (pos > 0 && results[pos - 1].distance > h.distance) pos--;
        // Reached when the array is full and the new hit is no nearer than its last entry.
        if (pos >= results.Length) return n;
        // In a full array the last entry is overwritten: inserting 2 into [1, 4] finds pos 1 and
        // last 1, shifts nothing, and leaves [1, 2] with the count still 2.
        int last = System.Math.Min(n, results.Length - 1);
        for (int j = last; j > pos; j--) results[j] = results[j - 1];
        results[pos] = h;
        return System.Math.Min(n + 1, results.Length);
    }

    // ---- sphere casts ----

    /// <summary>
    /// Sweeps a sphere from origin along direction; the nearest collider it would touch. Colliders the
    /// sphere already overlaps at the start are not reported. distance is how far the centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // With nearestOnly the core writes slot 0 and nothing else, so the shared buffer serves as
        // a single result without an allocation.
        int n = SphereCastCore(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, nearestOnly: true, s_hits);
        if (n == 0) return false;
        hitInfo = s_hits[0];
        // Drops the buffer's reference to the collider once the hit is copied out.
        s_hits[0] = default;
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The test for null is made here because SphereCastCore uses results without checking it.
    /// </summary>
    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        results == null || results.Length == 0 ? 0 :
        SphereCastCore(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction, nearestOnly: false, results);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(new Ray(origin, direction), radius, results, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n;
        // Grows and retries as RaycastAll does: stop when the buffer has room left, or when it
        // already holds as many hits as there are live colliders.
        while ((n = SphereCastCore(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction, false, s_hits)) == s_hits.Length
               && n < PhysicsWorld.RefreshLive().Count)
            s_hits = new RaycastHit[s_hits.Length * 2];
        return Take(n);
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(new Ray(origin, direction), radius, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps along d, the whole move as one vector, so times run from 0 to 1 and distance is t *
    /// reach: with a reach of 20, a touch at t = 0.25 is 5 along. With nearestOnly it keeps one hit
    /// in results[0]; otherwise it fills results sorted by distance.
    /// </summary>
    static int SphereCastCore(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction q, bool nearestOnly, RaycastHit[] results)
    {
        // A radius of 0 is allowed and sweeps a point; a negative one finds nothing.
        if (direction.LengthSquared() == 0 || maxDistance < 0 || float.IsNaN(maxDistance) || radius < 0) return 0;
        var dir = Vector3.Normalize(direction);
        // An endless sweep needs a finite vector, because infinity times a zero component or a
        // zero t is NaN. Such a cast therefore ends at 100000 units.
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        var d = dir * reach;
        var live = PhysicsWorld.RefreshLive();
        // The box around the sphere at both ends of the move also encloses it everywhere between,
        // so a collider whose box lies outside cannot be touched.
        var smin = Vector3.Min(origin, origin + d) - new Vector3(radius);
        var smax = Vector3.Max(origin, origin + d) + new Vector3(radius);
        int n = 0;
        float bestT = 1f;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!Accept(c, layerMask, q)) continue;
            if (c._min.X > smax.X || c._min.Y > smax.Y || c._min.Z > smax.Z || c._max.X < smin.X || c._max.Y < smin.Y || c._max.Z < smin.Z) continue;
            // Skip what the sphere already overlaps at the origin.
            if (Overlaps(c, origin, radius)) continue;
            // SweepSphere takes t as the latest time of interest and hands back the time of the
            // touch. bestT is set below without a comparison, so this limit is what keeps a
            // farther collider from replacing a nearer one.
            float t = nearestOnly ? bestT : 1f;
            var res = default(SweepResult);
            if (!c.SweepSphere(origin, d, radius, ref t, ref res)) continue;
            var h = new RaycastHit
            {
                point = res.point, normal = res.normal, distance = t * reach,
                _collider = c, _triangle = res.triangle, _barycentric = res.barycentric,
            };
            if (nearestOnly)
            {
                bestT = t;
                results[0] = h;
                n = 1;
            }
            else n = InsertSorted(results, n, h);
        }
        return n;
    }

    /// <summary>
    /// A centre deep inside a large shape can be farther than r from its surface, so Inside is
    /// asked first. Otherwise the nearest surface point decides, and a distance of exactly r counts
    /// as overlapping.
    /// </summary>
    static bool Overlaps(Collider c, Vector3 p, float r) =>
        c.Inside(p) || (c.Closest(p, r, out _, out _, out float dist) && dist <= r);

    // ---- overlaps ----

    /// <summary>Colliders within radius of position, into results; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || radius < 0) return 0;
        var live = PhysicsWorld.RefreshLive();
        int n = 0;
        var smin = position - new Vector3(radius);
        var smax = position + new Vector3(radius);
        // Stops as soon as results is full. The colliders come in list order, not by distance, so
        // a short array holds some of the overlaps and not necessarily the nearest.
        for (int i = 0; i < live.Count && n < results.Length; i++)
        {
            var c = live[i];
            if (!Accept(c, layerMask, queryTriggerInteraction)) continue;
            if (c._min.X > smax.X || c._min.Y > smax.Y || c._min.Z > smax.Z || c._max.X < smin.X || c._max.Y < smin.Y || c._max.Z < smin.Z) continue;
            if (Overlaps(c, position, radius)) results[n++] = c;
        }
        return n;
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n;
        // A full buffer is taken as a sign that more may follow, so exactly 16 overlaps cost a
        // second pass with 32 slots. The loop ends because the count cannot exceed the number of
        // live colliders.
        while ((n = OverlapSphereNonAlloc(position, radius, s_overlaps, layerMask, queryTriggerInteraction)) == s_overlaps.Length)
            s_overlaps = new Collider[s_overlaps.Length * 2];
        var r = new Collider[n];
        Array.Copy(s_overlaps, r, n);
        // Empties the shared buffer so that it does not hold on to colliders after the call.
        Array.Clear(s_overlaps, 0, n);
        return r;
    }

    /// <summary>
    /// Returns at the first overlap and so needs no buffer. Its default mask leaves out layer 2,
    /// unlike OverlapSphere's, so the two can disagree on the same sphere.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var live = PhysicsWorld.RefreshLive();
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (Accept(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) return true;
        }
        return false;
    }
}
