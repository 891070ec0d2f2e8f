/*
 * Advances the bodies in fixed steps and tells behaviours what their colliders touch. RunFrame
 * turns frame time into steps: first RunFixedUpdate, then Simulate, and after the last step a
 * blend of interpolated bodies for display. Simulate refreshes the live lists, moves the bodies
 * through StepBody and SweepMove, lets DetectTouching add resting contacts, then turns pairs into
 * events that Deliver hands out. Both detection stages report to Touch, which stamps pairs in
 * s_pairs with s_step; a pair left unstamped has ended. The lists and arrays are static and
 * reused, and scene queries refill s_live too, so the order of these stages matters.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>
/// The simulation: fixed steps run from the frame loop, each one FixedUpdate on the behaviours,
/// then every moving body integrated and swept, then the contact callbacks. Nothing is allocated
/// per step once the lists have grown to the scene's size.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Gap left between a stopped sphere and what it hit, so the next sweep starts outside.</summary>
    internal const float Skin = 0.001f;
    /// <summary>Shapes this close count as touching (a resting ball keeps its contact).</summary>
    internal const float TouchTolerance = 0.005f;
    /// <summary>
    /// Sweeps per body and step, with one blocking hit handled in each. Movement still left after
    /// the fourth is dropped.
    /// </summary>
    const int MaxIterations = 4;

    /// <summary>
    /// Holds registered colliders, live or not, until they are found destroyed or Reset runs. A
    /// collider's _slot is its index here; s_live is the subset rebuilt by RefreshLive.
    /// </summary>
    static readonly List<Collider> s_colliders = new();
    static readonly List<Rigidbody> s_bodies = new();
    static readonly List<Collider> s_live = new();
    static readonly List<Rigidbody> s_liveBodies = new();
    /// <summary>
    /// Filled by SweepMove for the body being moved; entry i here belongs to entry i of
    /// s_bodyOffsets.
    /// </summary>
    static readonly List<SphereCollider> s_bodySpheres = new();
    static readonly List<Vector3> s_bodyOffsets = new();
    /// <summary>
    /// Holds a pair once, in whichever order it was given, so lookups must try both orders.
    /// </summary>
    static readonly List<(Collider a, Collider b)> s_ignored = new();
    /// <summary>
    /// Bit l2 of entry l1 is set when the two layers collide. IgnoreLayerCollision writes both
    /// directions, so the table stays symmetric.
    /// </summary>
    static readonly int[] s_layerMasks = new int[32];

    /// <summary>
    /// Touching pairs, carried from step to step; the first s_pairCount entries are valid and their
    /// order means nothing.
    /// </summary>
    static Pair[] s_pairs = new Pair[32];
    static int s_pairCount;
    static Event[] s_events = new Event[32];
    static int s_eventCount;
    static TriggerTouch[] s_trig = new TriggerTouch[16];
    static int s_trigCount;
    static MonoBehaviour[] s_targets = new MonoBehaviour[16];
    static MonoBehaviour[] s_fixedSnapshot = new MonoBehaviour[64];
    static readonly Collision s_collision = new();

    /// <summary>
    /// Number of the current step, compared with Pair.seen to tell this step's touches from older
    /// ones.
    /// </summary>
    static int s_step;
    /// <summary>
    /// Frame time not yet simulated. It may go slightly below zero, since a step can be taken a
    /// tenth of its length early.
    /// </summary>
    static double s_accum;
    static float s_lastAlpha;

    /// <summary>
    /// One entry stands for two colliders whichever of them reported the touch. fresh holds until
    /// Enter has been queued, and seen is the last step in which they touched.
    /// </summary>
    struct Pair
    {
        public Collider a, b;
        public bool trigger, fresh;
        public int seen;
        public Vector3 point, normal, relVel; // normal points from b towards a
    }

    enum Kind : byte { Enter, Stay, Exit }

    /// <summary>
    /// A copy of the pair's facts, so delivery does not depend on s_pairs, where ended pairs are
    /// removed and others moved into their place.
    /// </summary>
    struct Event
    {
        public Collider a, b;
        public Kind kind;
        public bool trigger;
        public Vector3 point, normal, relVel;
    }

    /// <summary>
    /// A trigger met during a sweep, held back until it is known whether something solid stops the
    /// sphere before time t.
    /// </summary>
    struct TriggerTouch
    {
        public Collider self, other;
        public float t;
        public Vector3 point, normal;
    }

    /// <summary>
    /// A new int array is all zeros, which here would mean that no layers collide, so the masks are
    /// filled before first use.
    /// </summary>
    static PhysicsWorld() => ResetLayers();

    static void ResetLayers()
    {
        // -1 has all 32 bits set: the layer collides with each layer, itself included.
        for (int i = 0; i < 32; i++) s_layerMasks[i] = -1;
    }

    /// <summary>
    /// Forgets the scene but keeps the grown arrays. Colliders and bodies still hold their old
    /// _slot afterwards, which is why Register does not rely on the number alone.
    /// </summary>
    internal static void Reset()
    {
        s_colliders.Clear();
        s_bodies.Clear();
        s_live.Clear();
        s_liveBodies.Clear();
        s_ignored.Clear();
        Array.Clear(s_pairs);
        s_pairCount = 0;
        Array.Clear(s_events);
        s_eventCount = 0;
        s_step = 0;
        s_accum = 0;
        s_lastAlpha = 0;
        ResetLayers();
        Physics.ResetSettings();
    }

    internal static void Register(Collider c)
    {
        // Registering twice is harmless. The slot counts only if the list holds this very object
        // there: after Reset a collider with _slot 3 finds an empty list and is added anew at 0.
        if (c._slot >= 0 && c._slot < s_colliders.Count && ReferenceEquals(s_colliders[c._slot], c)) return;
        c._slot = s_colliders.Count;
        s_colliders.Add(c);
    }

    internal static void Register(Rigidbody b)
    {
        if (b._slot >= 0 && b._slot < s_bodies.Count && ReferenceEquals(s_bodies[b._slot], b)) return;
        b._slot = s_bodies.Count;
        s_bodies.Add(b);
    }

    // ---- layers and ignored pairs ----

    internal static void IgnoreLayerCollision(int l1, int l2, bool ignore)
    {
        // The cast turns negative numbers into very large ones, so one comparison covers both ends
        // of 0 to 31.
        if ((uint)l1 > 31 || (uint)l2 > 31) throw new ArgumentOutOfRangeException(nameof(l1), "layers are 0 to 31");
        // Both directions change together, because Collides reads the mask of one side only. For
        // layers 3 and 5 that is bit 5 of entry 3 and bit 3 of entry 5.
        if (ignore) { s_layerMasks[l1] &= ~(1 << l2); s_layerMasks[l2] &= ~(1 << l1); }
        else { s_layerMasks[l1] |= 1 << l2; s_layerMasks[l2] |= 1 << l1; }
    }

    /// <summary>
    /// A layer out of range answers false here, whereas IgnoreLayerCollision throws.
    /// </summary>
    internal static bool GetIgnoreLayerCollision(int l1, int l2) =>
        (uint)l1 <= 31 && (uint)l2 <= 31 && (s_layerMasks[l1] & (1 << l2)) == 0;

    internal static void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == null || b == null) return;
        for (int i = 0; i < s_ignored.Count; i++)
        {
            var (x, y) = s_ignored[i];
            if ((x == a && y == b) || (x == b && y == a))
            {
                // An entry already present is removed or left as it is, so a repeated call adds no
                // duplicate. Returning at once also means the list is not walked further after the
                // removal.
                if (!ignore) s_ignored.RemoveAt(i);
                return;
            }
        }
        if (ignore) s_ignored.Add((a, b));
    }

    internal static bool GetIgnoreCollision(Collider a, Collider b)
    {
        for (int i = 0; i < s_ignored.Count; i++)
        {
            var (x, y) = s_ignored[i];
            if ((x == a && y == b) || (x == b && y == a)) return true;
        }
        return false;
    }

    /// <summary>
    /// Reading a's mask is enough since the table is symmetric. The ignored pairs are searched one
    /// by one, so an empty list is passed over without a call.
    /// </summary>
    static bool Collides(Collider a, Collider b)
    {
        if ((s_layerMasks[a.gameObject.layer] & (1 << b.gameObject.layer)) == 0) return false;
        return s_ignored.Count == 0 || !GetIgnoreCollision(a, b);
    }

    // ---- the live set ----

    /// <summary>Drops destroyed colliders and bodies, and fills the live lists with fresh poses.</summary>
    internal static List<Collider> RefreshLive()
    {
        // The returned list is the shared one, not a copy, and the next call empties it. Simulate
        // depends on this running before it loops over s_live or s_liveBodies.
        s_live.Clear();
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (c._destroyed)
            {
                RemoveAt(s_colliders, i);
                // RemoveAt has moved the last entry into slot i, so the same index must be looked
                // at again.
                i--;
                continue;
            }
            if (!c.IsLive) continue;
            c.RefreshPose();
            // Kept for the step, which compares owners many times and can then read a field
            // instead of looking the body up.
            c._body = c.attachedRigidbody;
            s_live.Add(c);
        }
        s_liveBodies.Clear();
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var b = s_bodies[i];
            if (b._destroyed)
            {
                RemoveAt(s_bodies, i);
                i--;
                continue;
            }
            if (b.IsLive) s_liveBodies.Add(b);
        }
        return s_live;
    }

    /// <summary>
    /// Fills the gap with the last entry instead of shifting the rest, and gives the moved collider
    /// its new _slot, on which Register depends. The list's order changes as a result.
    /// </summary>
    static void RemoveAt(List<Collider> list, int i)
    {
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; list[i]._slot = i; }
        list.RemoveAt(last);
    }

    static void RemoveAt(List<Rigidbody> list, int i)
    {
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; list[i]._slot = i; }
        list.RemoveAt(last);
    }

    // ---- the frame loop ----

    /// <summary>Runs as many fixed steps as the frame time covers (none in a short frame, several in a long one).</summary>
    internal static void RunFrame(float dt)
    {
        float step = Time.fixedDeltaTime;
        // A step of zero or less would never use up the accumulated time, and the loop below would
        // not end.
        if (step <= 0) return;
        // Time beyond the cap is dropped, so a long stall cannot cause a flood of steps. With a
        // step of 0.02 and a cap of 0.1, a frame of 0.5 adds 0.1 and gives five steps.
        s_accum += System.Math.Min(dt, Time.maximumDeltaTime);
        // A step is taken when the time is within a tenth of a step of being due, and the little
        // borrowed is paid back by the next frame: frames that only jitter around the step length
        // then get one step each, not a ragged 0, 2, 1, 0, 2 (which makes flying balls judder).
        double due = step * 0.9;
        while (s_accum >= due)
        {
            // Taken off before the step runs, so a step that throws is not repeated. An
            // accumulated 0.019 with a step of 0.02 leaves -0.001 for the next frame to make up.
            s_accum -= step;
            Time.BeginFixedStep();
            // With script errors rethrown, an exception can leave this block; the finally still
            // ends the fixed step in Time.
            try
            {
                // Comes before Simulate so that forces and moves requested in FixedUpdate act in
                // the same step.
                RunFixedUpdate();
                if (Physics.autoSimulation) Simulate(step);
            }
            finally { Time.EndFixedStep(); }
        }
        // The share of a step left over: 0.005 of 0.02 gives 0.25. The clamp covers the borrowed,
        // negative case.
        s_lastAlpha = (float)System.Math.Clamp(s_accum / step, 0, 1);
        // Runs in frames without a step as well, so interpolated bodies go on moving between
        // steps.
        ApplyInterpolation(s_lastAlpha);
    }

    static void RunFixedUpdate()
    {
        // Works on a snapshot, because a callback may add or remove behaviours while the loop
        // runs. One added meanwhile waits for the next step.
        var all = Lifecycle.s_behaviours;
        int n = all.Count;
        if (s_fixedSnapshot.Length < n) s_fixedSnapshot = new MonoBehaviour[System.Math.Max(n, s_fixedSnapshot.Length * 2)];
        all.CopyTo(s_fixedSnapshot);
        for (int i = 0; i < n; i++)
        {
            var mb = s_fixedSnapshot[i];
            // Checked at each behaviour's own turn, since an earlier callback may have destroyed
            // or disabled it after the snapshot was taken.
            if ((mb.PhysicsCallbacks & MonoBehaviour.CbFixedUpdate) == 0 || mb._destroyed || !mb.isActiveAndEnabled) continue;
            if (!mb._started)
            {
                // Start comes before a behaviour's first step, as before its first Update.
                mb._started = true;
                Lifecycle.Guard(mb, Lifecycle.Call.Start);
                // Start itself may have switched the behaviour off.
                if (!mb.isActiveAndEnabled) continue;
            }
            Guarded(mb, Cb.FixedUpdate, null, null);
        }
        // Lets go of the behaviours, which the static array would otherwise keep referenced.
        Array.Clear(s_fixedSnapshot, 0, n);
    }

    /// <summary>
    /// Shows a body between its last two physics positions: from x = 0 to x = 2 with alpha 0.25 it
    /// appears at 0.5. _physPos is untouched, and StepBody goes on from there.
    /// </summary>
    static void ApplyInterpolation(float alpha)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var b = s_bodies[i];
            if (b._destroyed || !b._interpValid || b.interpolation != RigidbodyInterpolation.Interpolate || b.isKinematic) continue;
            var tr = b.transform;
            if (tr.position != b._shownPos) { b._interpValid = false; continue; } // the game moved it
            var shown = Vector3.Lerp(b._prevPos, b._physPos, alpha);
            tr.position = shown;
            // Read back from the transform rather than copied from shown, because the tests for
            // outside movement compare exactly with what the transform returns.
            b._shownPos = tr.position;
        }
    }

    // ---- one step ----

    internal static void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Must come before the first Touch: the new number makes the stamps of the last step out
        // of date, so pairs not touched again end.
        s_step++;
        RefreshLive();
        for (int i = 0; i < s_liveBodies.Count; i++)
        {
            var b = s_liveBodies[i];
            if (b.IsLive) StepBody(b, dt);
        }
        // Runs once the bodies have moved, so resting contacts are judged at final positions.
        DetectTouching();
        CollectEvents(dropDead: false);
        // Callbacks run here, after the loops over s_live, so a query inside one may refill that
        // list. An Exit callback can switch off more objects, hence the repeated rounds below;
        // after four, remaining pairs stay in s_pairs and are closed by the next step.
        Deliver();
        // A callback that switched an object off (a ball going back to its pool) ends its contacts now,
        // so a copy reused before the next step starts afresh with an Enter.
        for (int round = 0; round < 4 && CollectEvents(dropDead: true) > 0; round++) Deliver();
    }

    /// <summary>
    /// Updates velocity first and moves with the new value. Velocity, move target and turn target
    /// are read once here; targets and gathered forces are used up by the step.
    /// </summary>
    static void StepBody(Rigidbody rb, float dt)
    {
        var tr = rb.transform;
        var start = tr.position;
        // Interpolated bodies continue from the physics pose unless the game moved them meanwhile.
        if (rb._interpValid && rb.interpolation == RigidbodyInterpolation.Interpolate && start == rb._shownPos) start = rb._physPos;
        else rb._interpValid = false;

        // A kinematic body jumps to its targets without a sweep. Its forces are thrown away so
        // they do not pile up and act when it becomes dynamic.
        if (rb.isKinematic)
        {
            if (rb._hasMove) { tr.position = rb._moveTarget; rb._hasMove = false; }
            if (rb._hasTurn) { tr.rotation = rb._turnTarget; rb._hasTurn = false; }
            rb._force = rb._accel = Vector3.Zero;
            RefreshBodyColliders(rb);
            return;
        }

        var v = rb.velocity;
        if (rb.useGravity) v += Physics.gravity * dt;
        // A mass of zero or less would make the division meaningless, so the force is skipped;
        // _accel acts regardless of mass.
        if (rb.mass > 0) v += rb._force / rb.mass * dt;
        v += rb._accel * dt;
        rb._force = rb._accel = Vector3.Zero;
        // Dividing by 1 + drag * dt keeps the factor between 0 and 1 for large drag too, so drag
        // cannot reverse the motion. Drag 1 with a step of 0.02 gives about 0.98.
        if (rb.drag > 0) v *= 1f / (1f + rb.drag * dt);
        var w = rb.angularVelocity;
        if (rb.angularDrag > 0 && w != Vector3.Zero) { w *= 1f / (1f + rb.angularDrag * dt); rb.angularVelocity = w; }

        Vector3 delta;
        // A requested move replaces v * dt for this step but still goes through the sweep, so
        // obstacles can stop it.
        if (rb._hasMove) { delta = rb._moveTarget - start; rb._hasMove = false; }
        else delta = v * dt;

        // A body at rest is swept too when it detects collisions, so that it is pushed out of
        // shapes it overlaps.
        var end = start;
        if (delta != Vector3.Zero || rb.detectCollisions)
            end = rb.detectCollisions ? SweepMove(rb, start, delta, ref v) : start + delta;
        rb.velocity = v;

        // The second test matters for interpolated bodies, whose transform holds the shown
        // position and must return to the physics one even without movement.
        if (end != start || tr.position != start) tr.position = end;
        if (rb._hasTurn) { tr.rotation = rb._turnTarget; rb._hasTurn = false; }
        else if (w != Vector3.Zero)
        {
            // Angular speed times time is the angle in radians: 3 per second over 0.02 is 0.06.
            // The check for zero guards Normalize against a w so small that its length vanishes,
            // and normalizing the product stops rounding errors from building up.
            float angle = w.Length() * dt;
            if (angle > 0) tr.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * tr.rotation);
        }
        if (rb.interpolation == RigidbodyInterpolation.Interpolate)
        {
            // Without a valid earlier position, as after the game has moved the body, both ends of
            // the blend are the same, so it does not glide in from an old place.
            rb._prevPos = rb._interpValid ? start : end;
            rb._physPos = end;
            rb._shownPos = tr.position;
            rb._interpValid = true;
        }
        // Bodies stepped later in this loop must meet these colliders at their new place.
        RefreshBodyColliders(rb);
    }

    static void RefreshBodyColliders(Rigidbody rb)
    {
        for (int i = 0; i < s_live.Count; i++)
            if (s_live[i]._body == rb) s_live[i].RefreshPose();
    }

    /// <summary>Moves the body's spheres along delta, stopping at (and sliding along) what they touch. Returns the end position.</summary>
    static Vector3 SweepMove(Rigidbody rb, Vector3 pos, Vector3 delta, ref Vector3 v)
    {
        s_bodySpheres.Clear();
        s_bodyOffsets.Clear();
        for (int i = 0; i < s_live.Count; i++)
            if (s_live[i]._body == rb && s_live[i] is SphereCollider sc)
            {
                s_bodySpheres.Add(sc);
                s_bodyOffsets.Add(sc._wc - pos);
            }
        // Only spheres are swept. A body without a live one makes its whole move unhindered.
        if (s_bodySpheres.Count == 0) return pos + delta;

        // Each pass sweeps what is left of the move to the first solid hit, reacts, and hands a
        // shortened or redirected delta to the next.
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float len = delta.Length();
            bool moving = len > 1e-7f;
            // The first pass runs even without movement, to find overlaps; later ones need some
            // move left.
            if (!moving && iter > 0) break;
            float tBest = 1f;
            Collider hitOther = null;
            SphereCollider hitSelf = null;
            SweepResult best = default;
            // Triggers are gathered anew in each pass, since the path has changed.
            s_trigCount = 0;
            for (int s = 0; s < s_bodySpheres.Count; s++)
            {
                var sphere = s_bodySpheres[s];
                var p0 = pos + s_bodyOffsets[s];
                float r = sphere._wr;
                var smin = Vector3.Min(p0, p0 + delta) - new Vector3(r + Skin);
                var smax = Vector3.Max(p0, p0 + delta) + new Vector3(r + Skin);
                for (int c = 0; c < s_live.Count; c++)
                {
                    var other = s_live[c];
                    if (other._body == rb || other._destroyed) continue;
                    if (other._min.X > smax.X || other._min.Y > smax.Y || other._min.Z > smax.Z ||
                        other._max.X < smin.X || other._max.Y < smin.Y || other._max.Z < smin.Z) continue;
                    if (!Collides(sphere, other)) continue;
                    var res = default(SweepResult);
                    if (sphere.isTrigger || other.isTrigger)
                    {
                        // Triggers do not block, so they get the full range of the move and leave
                        // tBest alone. The nearest solid hit is not known yet, so they are queued.
                        float tt = 1f;
                        if (other.SweepSphere(p0, delta, r, ref tt, ref res)) AddTrigger(sphere, other, tt, res.point, res.normal);
                        continue;
                    }
                    // Starting from tBest limits the search to touches no later than the best so
                    // far, over all of the body's spheres.
                    float t = tBest;
                    if (!other.SweepSphere(p0, delta, r, ref t, ref res)) continue;
                    // Among touches at the same moment, keep the deepest (push-out) one.
                    if (t < tBest || hitOther == null || (t == tBest && res.depth > best.depth))
                    {
                        tBest = t; hitOther = other; hitSelf = sphere; best = res;
                    }
                }
            }
            // Triggers behind the solid hit were not reached: with a wall at 0.4, one at 0.3 is
            // touched and one at 0.6 is not. A later pass may still meet it.
            for (int i = 0; i < s_trigCount; i++)
                if (hitOther == null || s_trig[i].t <= tBest)
                    Touch(s_trig[i].self, s_trig[i].other, true, s_trig[i].point, s_trig[i].normal, v);
            if (hitOther == null) { pos += delta; break; }

            var n = best.normal;
            if (best.depth > 0)
            {
                // Started inside: push out along the normal, then go on with the move.
                pos += n * (best.depth + Skin);
            }
            else
            {
                // Stops Skin short of the hit, measured along the path. With len 0.1 and a hit at
                // 0.5, tSafe is 0.5 - 0.01 = 0.49, so 0.049 is travelled and 0.051 remains in
                // delta. A body at rest skips the division by its tiny len.
                float tSafe = moving ? MathF.Max(0, tBest - Skin / len) : 0;
                pos += delta * tSafe;
                delta *= 1f - tSafe;
            }
            var otherBody = hitOther._body;
            var otherVel = otherBody != null && !otherBody.isKinematic ? otherBody.velocity : Vector3.Zero;
            // Recorded before the response below changes v, so callbacks get the speed of the
            // impact.
            Touch(hitSelf, hitOther, false, best.point, n, v - otherVel);

            // Inelastic response: the part of the velocity into the surface goes (shared by mass with a moving body).
            float vn = Vector3.Dot(v - otherVel, n);
            // Negative means the two are closing in. When they already part, the velocity is left
            // alone.
            if (vn < 0)
            {
                if (otherBody != null && !otherBody.isKinematic && otherBody.mass > 0 && rb.mass > 0)
                {
                    // The impulse that brings the closing speed to zero. With both masses 1 and vn
                    // = -4, j is 2: this body gains 2 along n, the other loses 2, and they no
                    // longer approach.
                    float j = -vn / (1f / rb.mass + 1f / otherBody.mass);
                    v += n * (j / rb.mass);
                    otherBody.velocity -= n * (j / otherBody.mass);
                }
                else v -= n * vn;
            }
            // Takes the part pointing into the surface out of the remaining move, which makes the
            // body slide along it.
            float dn = Vector3.Dot(delta, n);
            if (dn < 0) delta -= n * dn;
            if (!moving) break;
        }
        return pos;
    }

    static void AddTrigger(Collider self, Collider other, float t, Vector3 point, Vector3 normal)
    {
        if (s_trigCount == s_trig.Length) Array.Resize(ref s_trig, s_trig.Length * 2);
        s_trig[s_trigCount++] = new TriggerTouch { self = self, other = other, t = t, point = point, normal = normal };
    }

    /// <summary>Spheres of moving bodies that rest on or sit inside something keep (or start) their contact.</summary>
    static void DetectTouching()
    {
        for (int i = 0; i < s_live.Count; i++)
        {
            if (s_live[i] is not SphereCollider sphere || sphere._body == null || !sphere._body.detectCollisions) continue;
            if (!sphere.IsLive || !sphere._body.IsLive) continue;
            bool kinematic = sphere._body.isKinematic;
            // TouchTolerance is larger than Skin, so a sphere that the sweep stopped a skin's
            // width away still counts as touching, and its contact does not flicker.
            float reach = sphere._wr + TouchTolerance;
            var smin = sphere._wc - new Vector3(reach);
            var smax = sphere._wc + new Vector3(reach);
            for (int c = 0; c < s_live.Count; c++)
            {
                var other = s_live[c];
                if (other == sphere || other._body == sphere._body || other._destroyed) continue;
                if (other._min.X > smax.X || other._min.Y > smax.Y || other._min.Z > smax.Z ||
                    other._max.X < smin.X || other._max.Y < smin.Y || other._max.Z < smin.Z) continue;
                // A kinematic body only touches triggers and moving bodies, never static shapes.
                if (kinematic && !sphere.isTrigger && !other.isTrigger && (other._body == null || other._body.isKinematic)) continue;
                if (!Collides(sphere, other)) continue;
                if (!other.Closest(sphere._wc, reach, out var point, out var normal, out float dist)) continue;
                if (other.Inside(sphere._wc)) dist = 0;
                if (dist > reach) continue;
                var ob = other._body;
                var rel = sphere._body.velocity - (ob != null && !ob.isKinematic ? ob.velocity : Vector3.Zero);
                // Two body spheres find each other from both sides; Touch merges the two reports
                // into one pair.
                Touch(sphere, other, sphere.isTrigger || other.isTrigger, point, normal, rel);
            }
        }
    }

    /// <summary>
    /// Finds the pair in either order and stamps it with the current step, or adds it as fresh.
    /// </summary>
    static void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        for (int i = 0; i < s_pairCount; i++)
        {
            ref var p = ref s_pairs[i];
            if (p.a == a && p.b == b)
            {
                // The first report in a step wins. DetectTouching comes later, when the response
                // has already removed the closing speed, and must not overwrite the values of the
                // impact.
                if (p.seen != s_step) { p.point = point; p.normal = normal; p.relVel = relVel; }
                p.seen = s_step;
                p.trigger = trigger;
                return;
            }
            if (p.a == b && p.b == a)
            {
                // The stored pair has the sides the other way round, so the vectors are flipped to
                // keep normal pointing from b towards a.
                if (p.seen != s_step) { p.point = point; p.normal = -normal; p.relVel = -relVel; }
                p.seen = s_step;
                p.trigger = trigger;
                return;
            }
        }
        if (s_pairCount == s_pairs.Length) Array.Resize(ref s_pairs, s_pairs.Length * 2);
        s_pairs[s_pairCount++] = new Pair { a = a, b = b, trigger = trigger, fresh = true, seen = s_step, point = point, normal = normal, relVel = relVel };
    }

    /// <summary>Turns pairs into this step's events; with dropDead, only the Exit of pairs with a side no longer live.</summary>
    static int CollectEvents(bool dropDead)
    {
        s_eventCount = 0;
        for (int i = 0; i < s_pairCount; i++)
        {
            ref var p = ref s_pairs[i];
            Kind kind;
            // A side that is destroyed or switched off ends the pair at once, even if it was
            // touched in this step.
            bool dead = !p.a.IsLive || !p.b.IsLive;
            if (dropDead && !dead) continue;
            bool gone = dead || p.seen != s_step;
            if (gone) kind = Kind.Exit;
            else if (p.fresh) { kind = Kind.Enter; p.fresh = false; }
            else kind = Kind.Stay;
            if (s_eventCount == s_events.Length) Array.Resize(ref s_events, s_events.Length * 2);
            // Must be copied before the removal below, which overwrites the slot that p refers to.
            s_events[s_eventCount++] = new Event { a = p.a, b = p.b, kind = kind, trigger = p.trigger, point = p.point, normal = p.normal, relVel = p.relVel };
            if (gone)
            {
                // The last pair fills the gap, so index i is visited again, and the vacated slot
                // is cleared to release its colliders.
                s_pairs[i] = s_pairs[--s_pairCount];
                s_pairs[s_pairCount] = default;
                i--;
            }
        }
        return s_eventCount;
    }

    static void Deliver()
    {
        // Triggers first, then collisions, each pair to both sides.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s_eventCount; i++)
            {
                ref var e = ref s_events[i];
                if (e.trigger != (pass == 0)) continue;
                DeliverSide(e.a, e.b, e.kind, e.trigger, e.point, e.normal, e.relVel);
                // Seen from the other side, the normal and the relative velocity point the
                // opposite way.
                DeliverSide(e.b, e.a, e.kind, e.trigger, e.point, -e.normal, -e.relVel);
            }
        Array.Clear(s_events, 0, s_eventCount);
        s_eventCount = 0;
    }

    static void DeliverSide(Collider self, Collider other, Kind kind, bool trigger, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        // An object that is switched off hears nothing, not even its own Exit; the other side is
        // still told.
        if (self._destroyed || self.gameObject == null || !self.gameObject.activeInHierarchy) return;
        int flag = trigger
            ? kind switch { Kind.Enter => MonoBehaviour.CbTriggerEnter, Kind.Stay => MonoBehaviour.CbTriggerStay, _ => MonoBehaviour.CbTriggerExit }
            : kind switch { Kind.Enter => MonoBehaviour.CbCollisionEnter, Kind.Stay => MonoBehaviour.CbCollisionStay, _ => MonoBehaviour.CbCollisionExit };
        var cb = trigger
            ? kind switch { Kind.Enter => Cb.TriggerEnter, Kind.Stay => Cb.TriggerStay, _ => Cb.TriggerExit }
            : kind switch { Kind.Enter => Cb.CollisionEnter, Kind.Stay => Cb.CollisionStay, _ => Cb.CollisionExit };

        // The collider's object, and the body's object when the collider sits on a child of it.
        var go = self.gameObject;
        var bodyGo = self._body != null && !self._body._destroyed ? self._body.gameObject : null;
        // The body sits on the collider's own object, so a second Gather would call its behaviours
        // twice.
        if (bodyGo == go) bodyGo = null;
        // Receivers are gathered before the first callback, so components added by one are not
        // called for this event.
        int n = Gather(go, flag, 0);
        if (bodyGo != null && bodyGo.activeInHierarchy) n = Gather(bodyGo, flag, n);
        if (n == 0) return;

        var col = s_collision;
        if (!trigger)
        {
            col.collider = other;
            col.relativeVelocity = relVel;
            col._count = kind == Kind.Exit ? 0 : 1;
            col._one[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other, separation = 0 };
        }
        for (int i = 0; i < n; i++)
        {
            var mb = s_targets[i];
            s_targets[i] = null;
            // Objects switched off or destroyed by an earlier callback hear nothing more.
            if (mb._destroyed || !mb.gameObject.activeInHierarchy) continue;
            if (!trigger)
            {
                // A callback may have read and changed the shared record; hand every one the same facts.
                col.collider = other;
                col.relativeVelocity = relVel;
                col._count = kind == Kind.Exit ? 0 : 1;
                col._one[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other, separation = 0 };
            }
            Guarded(mb, cb, col, other);
        }
    }

    /// <summary>
    /// Appends from index n and returns the new count, so a second call continues after the first.
    /// It does not test whether a behaviour is enabled.
    /// </summary>
    static int Gather(GameObject go, int flag, int n)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || mb._destroyed || (mb.PhysicsCallbacks & flag) == 0) continue;
            if (n == s_targets.Length) Array.Resize(ref s_targets, n * 2);
            s_targets[n++] = mb;
        }
        return n;
    }

    internal enum Cb { FixedUpdate, CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// Logs an exception and lets the remaining callbacks run. With RethrowScriptErrors set, the
    /// filter does not catch it, and it leaves the step.
    /// </summary>
    static void Guarded(MonoBehaviour mb, Cb what, Collision col, Collider other)
    {
        try
        {
            switch (what)
            {
                case Cb.FixedUpdate: mb.CallFixedUpdate(); break;
                case Cb.CollisionEnter: mb.CallOnCollisionEnter(col); break;
                case Cb.CollisionStay: mb.CallOnCollisionStay(col); break;
                case Cb.CollisionExit: mb.CallOnCollisionExit(col); break;
                case Cb.TriggerEnter: mb.CallOnTriggerEnter(other); break;
                case Cb.TriggerStay: mb.CallOnTriggerStay(other); break;
                case Cb.TriggerExit: mb.CallOnTriggerExit(other); break;
            }
        }
        catch (Exception e) when (!Runtime.RethrowScriptErrors)
        {
            Debug.LogException(e, $"{mb.GetType().Name}.{what} on '{mb.name}'");
        }
    }
}
