/*
 * Answers ray, sphere and box queries on a triangle mesh without testing each triangle. The
 * constructor joins the sub-meshes' indices into one list, Build sorts the triangles into a tree
 * of boxes by reordering a slot list in place, and corners and edges are then stored in slot
 * order. Queries walk the tree with a small stack, drop boxes out of reach and turn slots back
 * into triangle numbers through _slotToTri. The tree is not written to after construction. Get
 * keeps one tree per mesh and replaces it when the mesh version differs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zindlepop.Engine;

/// <summary>One triangle hit by a ray or segment, in the mesh's own space.</summary>
public struct MeshHit
{
    public Vector3 point;
    /// <summary>Vertex normals blended by the barycentrics (the face normal when the mesh has none).</summary>
    public Vector3 normal;
    /// <summary>Geometric normal of the front face ((b-a) x (c-a), normalised).</summary>
    public Vector3 faceNormal;
    /// <summary>Weights of the triangle's three corners; they sum to 1.</summary>
    public Vector3 barycentric;
    /// <summary>Index over all sub-meshes, in order: triangle t uses indices 3t..3t+2 of the concatenated lists.</summary>
    public int triangleIndex;
    public float distance;
}

/// <summary>
/// Bounding-volume hierarchy over a mesh's triangles (binned surface-area split, up to 4 triangles
/// per leaf). Built once per mesh version; queries allocate nothing.
/// </summary>
public sealed class MeshBvh
{
    struct Node
    {
        public Vector3 min;
        public int first; // leaf: first triangle slot; inner: index of the left child (right = first + 1)
        public Vector3 max;
        public int count; // 0 for inner nodes
    }

    const int LeafSize = 4;
    /// <summary>
    /// Also bounds the query stacks. Each inner node takes one entry off and puts two on, so a walk
    /// holds at most 61 entries, within the MaxDepth + 4 reserved.
    /// </summary>
    const int MaxDepth = 60;
    /// <summary>
    /// Twelve bins give eleven candidate planes per axis.
    /// </summary>
    const int Bins = 12;

    /// <summary>
    /// Weak keys: an entry does not keep its mesh alive, even though the tree refers back to the
    /// mesh.
    /// </summary>
    static readonly ConditionalWeakTable<Mesh, MeshBvh> s_cache = new();

    readonly Node[] _nodes;
    /// <summary>
    /// The next free node while building; children are taken from here in pairs.
    /// </summary>
    int _nodeCount;
    // Triangles in leaf order: corner a and the two edges, so a ray test touches one cache line or two.
    readonly Vector3[] _a, _e1, _e2;
    /// <summary>
    /// Maps a slot in leaf order to the triangle number callers see.
    /// </summary>
    readonly int[] _slotToTri;

    readonly Vector3[] _vertices, _normals;
    readonly int[] _indices;
    readonly int[] _subMeshStart; // first triangle of each sub-mesh, plus the total at the end

    public Mesh mesh { get; }
    public int meshVersion { get; }
    public int triangleCount { get; }
    public Bounds bounds { get; }
    public int subMeshCount => _subMeshStart.Length - 1;

    /// <summary>The index for this mesh, built on first use and again whenever the mesh changes.</summary>
    public static MeshBvh Get(Mesh mesh)
    {
        if (mesh == null) return null;
        // A tree made from an older version of the mesh is not reused, as its copied corners would
        // be out of date.
        if (s_cache.TryGetValue(mesh, out var b) && b.meshVersion == mesh.version) return b;
        b = new MeshBvh(mesh);
        s_cache.AddOrUpdate(mesh, b);
        return b;
    }

    public MeshBvh(Mesh mesh)
    {
        this.mesh = mesh;
        meshVersion = mesh.version;
        _vertices = mesh.vertices;
        // Normals are used only when there is one per vertex; otherwise FillHit falls back to the
        // face normal.
        _normals = mesh.normals.Length == _vertices.Length ? mesh.normals : null;
        int subs = mesh.subMeshCount;
        _subMeshStart = new int[subs + 1];
        int total = 0;
        // Integer division drops leftover indices: sub-meshes of 7 and 6 indices hold 2 triangles
        // each, giving starts 0 and 2 and a total of 4.
        for (int s = 0; s < subs; s++) { _subMeshStart[s] = total; total += mesh.GetTriangles(s).Length / 3; }
        _subMeshStart[subs] = total;
        _indices = new int[total * 3];
        for (int s = 0, o = 0; s < subs; s++)
        {
            var t = mesh.GetTriangles(s);
            // Rounds down to whole triangles in the same way as the count above, so the offsets
            // agree with _subMeshStart.
            int n = t.Length / 3 * 3;
            Array.Copy(t, 0, _indices, o, n);
            o += n;
        }
        triangleCount = total;

        var tris = new int[total];
        var cmin = new Vector3[total];
        var cmax = new Vector3[total];
        var cen = new Vector3[total];
        // An inverted box, so that the first triangle replaces both ends.
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        for (int t = 0; t < total; t++)
        {
            tris[t] = t;
            Corners(t, out var a, out var b, out var c);
            cmin[t] = Vector3.Min(a, Vector3.Min(b, c));
            cmax[t] = Vector3.Max(a, Vector3.Max(b, c));
            // The centre of the triangle's box, not its centroid; splitting sorts by this point.
            cen[t] = (cmin[t] + cmax[t]) * 0.5f;
            bmin = Vector3.Min(bmin, cmin[t]);
            bmax = Vector3.Max(bmax, cmax[t]);
        }
        bounds = total > 0 ? Bounds.FromMinMax(bmin, bmax) : default;

        // Each leaf holds at least one triangle, so a binary tree needs at most 2 * total - 1
        // nodes. An empty mesh still gets a root.
        _nodes = new Node[System.Math.Max(1, 2 * total)];
        _nodeCount = 1;
        if (total > 0) Build(0, tris, 0, total, cmin, cmax, cen, 0);
        else _nodes[0] = new Node { min = Vector3.Zero, max = Vector3.Zero, first = 0, count = 0 };

        _a = new Vector3[total];
        _e1 = new Vector3[total];
        _e2 = new Vector3[total];
        // Build has permuted this array, so it now lists triangles leaf by leaf. The corner arrays
        // must be filled after the build to match it.
        _slotToTri = tris;
        for (int s = 0; s < total; s++)
        {
            Corners(tris[s], out var a, out var b, out var c);
            _a[s] = a; _e1[s] = b - a; _e2[s] = c - a;
        }
    }

    void Corners(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_indices[3 * t]];
        b = _vertices[_indices[3 * t + 1]];
        c = _vertices[_indices[3 * t + 2]];
    }

    /// <summary>
    /// Fills a node that is already reserved from the slots [start, start + count), reordering only
    /// that range, so a subtree's triangles always stay contiguous.
    /// </summary>
    void Build(int node, int[] tris, int start, int count, Vector3[] cmin, Vector3[] cmax, Vector3[] cen, int depth)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        // The second box covers only the centres. Bins are laid across it, while costs use the
        // full triangle boxes.
        var cmn = mn; var cmx = mx;
        for (int i = start; i < start + count; i++)
        {
            int t = tris[i];
            mn = Vector3.Min(mn, cmin[t]); mx = Vector3.Max(mx, cmax[t]);
            cmn = Vector3.Min(cmn, cen[t]); cmx = Vector3.Max(cmx, cen[t]);
        }
        _nodes[node].min = mn;
        _nodes[node].max = mx;
        // At the depth limit a leaf takes whatever is left, however many triangles that is.
        if (count <= LeafSize || depth >= MaxDepth) { MakeLeaf(node, start, count); return; }

        // Binned SAH along each axis; keep the cheapest split.
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightCost = stackalloc float[Bins];
        float bestCost = float.MaxValue; int bestAxis = -1, bestBin = 0;
        var ext = cmx - cmn;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Get(cmn, axis), len = Get(ext, axis);
            // Centres that hardly differ on this axis cannot be separated, and the scale below
            // would blow up.
            if (len <= 1e-12f) continue;
            float scale = Bins / len;
            // The buffers are shared by the three axes, so each pass starts by emptying them.
            binCount.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            for (int i = start; i < start + count; i++)
            {
                int t = tris[i];
                // With lo 0 and length 6 the scale is 2: a centre at 2.6 falls in bin 5, while one
                // at 6 would give 12 and is held to 11.
                int b = System.Math.Min(Bins - 1, (int)((Get(cen[t], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], cmin[t]);
                binMax[b] = Vector3.Max(binMax[b], cmax[t]);
            }
            var rmn = new Vector3(float.MaxValue); var rmx = new Vector3(float.MinValue); int rc = 0;
            // Sweeps from the right, so that rightCost[b] covers bins b to 11. Bin 0 is left out
            // because the left side always includes it.
            for (int b = Bins - 1; b > 0; b--)
            {
                rc += binCount[b];
                if (binCount[b] > 0) { rmn = Vector3.Min(rmn, binMin[b]); rmx = Vector3.Max(rmx, binMax[b]); }
                rightCost[b] = rc == 0 ? 0 : rc * Area(rmn, rmx);
            }
            var lmn = new Vector3(float.MaxValue); var lmx = new Vector3(float.MinValue); int lc = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                lc += binCount[b];
                if (binCount[b] > 0) { lmn = Vector3.Min(lmn, binMin[b]); lmx = Vector3.Max(lmx, binMax[b]); }
                // A plane with all triangles on one side separates nothing.
                if (lc == 0 || lc == count) continue;
                // Triangle count times box area on each side estimates the work of a query. With 3
                // triangles at area 2 and 5 at area 4 the cost is 26.
                float cost = lc * Area(lmn, lmx) + rightCost[b + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
            }
        }
        int mid;
        // The best split is compared with testing the whole node. If it is no cheaper, 5 to 8
        // triangles become one leaf, while a larger node is split anyway.
        if (bestAxis < 0 || bestCost >= count * Area(mn, mx))
        {
            if (count <= 2 * LeafSize || bestAxis < 0)
            {
                if (bestAxis < 0 && count > LeafSize)
                {
                    // All centres coincide: split the list in half so leaves stay small.
                    mid = start + count / 2;
                    goto Split;
                }
                MakeLeaf(node, start, count);
                return;
            }
        }
        {
            // The same formula as in the binning pass, so each triangle goes to the side it was
            // counted on.
            float lo = Get(cmn, bestAxis), scale = Bins / Get(ext, bestAxis);
            int i = start, j = start + count - 1;
            while (i <= j)
            {
                // On a swap i stays put, because the triangle brought in from the end has not been
                // looked at yet.
                int b = System.Math.Min(Bins - 1, (int)((Get(cen[tris[i]], bestAxis) - lo) * scale));
                if (b <= bestBin) i++;
                else { (tris[i], tris[j]) = (tris[j], tris[i]); j--; }
            }
            mid = i;
            // Neither child may be empty, since the size of the node array relies on it; the range
            // is halved if one would be.
            if (mid == start || mid == start + count) mid = start + count / 2;
        }
    Split:
        int left = _nodeCount;
        // Both children are reserved before recursing. The left subtree takes nodes of its own,
        // and the right child must still be at left + 1.
        _nodeCount += 2;
        _nodes[node].first = left;
        _nodes[node].count = 0;
        Build(left, tris, start, mid - start, cmin, cmax, cen, depth + 1);
        Build(left + 1, tris, mid, start + count - mid, cmin, cmax, cen, depth + 1);
    }

    void MakeLeaf(int node, int start, int count)
    {
        _nodes[node].first = start;
        _nodes[node].count = count;
    }

    static float NonZero(float f) => f == 0 ? 1e-30f : f;

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area, which is enough because areas are only compared with each other. An
    /// inverted box counts as zero.
    /// </summary>
    static float Area(Vector3 mn, Vector3 mx)
    {
        var d = Vector3.Max(mx - mn, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>The triangle's vertex indices.</summary>
    public void GetTriangle(int triangle, out int i0, out int i1, out int i2)
    {
        i0 = _indices[3 * triangle]; i1 = _indices[3 * triangle + 1]; i2 = _indices[3 * triangle + 2];
    }

    /// <summary>Sub-mesh (material slot) of a triangle.</summary>
    public int SubMeshOf(int triangle)
    {
        // Empty sub-meshes are stepped over: with starts 0, 2, 2 and total 5, triangle 2 belongs
        // to sub-mesh 2.
        int s = 0;
        while (s + 1 < _subMeshStart.Length - 1 && triangle >= _subMeshStart[s + 1]) s++;
        return s;
    }

    /// <summary>Triangles of one sub-mesh are the range [first, first + count).</summary>
    public void SubMeshRange(int subMesh, out int first, out int count)
    {
        // The total stored at the end lets the last sub-mesh use the same subtraction as the
        // others.
        first = _subMeshStart[subMesh];
        count = _subMeshStart[subMesh + 1] - first;
    }

    /// <summary>
    /// Nearest hit along a ray within maxDistance. Back faces are skipped unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit, bool backFaces = false)
    {
        hit = default;
        if (triangleCount == 0 || direction.LengthSquared() == 0) return false;
        // Unit length makes t a distance in mesh units, whatever length the caller's direction
        // has.
        var dir = Vector3.Normalize(direction);
        // A zero component would give 0 * inf = NaN in the slab test; a tiny one gives a huge finite slope.
        var inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        // Shrinks with each hit, so later boxes and triangles must be nearer. The comparison is
        // strict: a hit exactly at maxDistance is not reported, and on a tie the first one found
        // stays.
        float best = maxDistance;
        int bestSlot = -1; float bu = 0, bv = 0;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            // Tested when popped, not when pushed, because best may have shrunk in between.
            if (!RayBox(origin, inv, n.min, n.max, best)) continue;
            if (n.count > 0)
            {
                for (int s = n.first, e = n.first + n.count; s < e; s++)
                {
                    if (RayTriangle(origin, dir, _a[s], _e1[s], _e2[s], backFaces, out float t, out float u, out float v) && t < best)
                    {
                        best = t; bestSlot = s; bu = u; bv = v;
                    }
                }
            }
            else
            {
                // Visit the nearer child first so the far one is often culled.
                int l = n.first;
                // May be negative when the ray starts inside the box; the value only decides the
                // order of visits.
                float dl = BoxEntry(origin, inv, _nodes[l].min, _nodes[l].max);
                float dr = BoxEntry(origin, inv, _nodes[l + 1].min, _nodes[l + 1].max);
                // The stack returns the last entry first, so the nearer child is pushed second.
                if (dl <= dr) { stack[sp++] = l + 1; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = l + 1; }
            }
        }
        if (bestSlot < 0) return false;
        FillHit(bestSlot, origin + dir * best, best, bu, bv, ref hit);
        return true;
    }

    /// <summary>Nearest hit on the segment from a to b.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out MeshHit hit, bool backFaces = false)
    {
        var d = to - from;
        float len = d.Length();
        // A segment without length has no direction to divide out.
        if (len == 0) { hit = default; return false; }
        return Raycast(from, d / len, len, out hit, backFaces);
    }

    /// <summary>
    /// The face normal follows the winding of the corners, so it is not turned towards the ray when
    /// a back face is hit.
    /// </summary>
    void FillHit(int slot, Vector3 point, float dist, float u, float v, ref MeshHit hit)
    {
        int tri = _slotToTri[slot];
        var fn = Vector3.Cross(_e1[slot], _e2[slot]);
        // When the cross product has no length the up axis stands in, so the result still has unit
        // length.
        fn = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.UnitY;
        hit.point = point;
        hit.distance = dist;
        hit.triangleIndex = tri;
        // u and v weigh the second and third corners and the first takes the rest: u 0.25 and v
        // 0.5 give (0.25, 0.25, 0.5).
        hit.barycentric = new Vector3(1 - u - v, u, v);
        hit.faceNormal = fn;
        if (_normals != null)
        {
            GetTriangle(tri, out int i0, out int i1, out int i2);
            var sn = _normals[i0] * (1 - u - v) + _normals[i1] * u + _normals[i2] * v;
            // Vertex normals that cancel out leave no direction, so the face normal is used.
            hit.normal = sn.LengthSquared() > 0 ? Vector3.Normalize(sn) : fn;
        }
        else hit.normal = fn;
    }

    /// <summary>
    /// Every triangle with a point within radius of center. Indices go into results, which grows
    /// (rarely: keep the array between calls) when too small. Returns how many were found.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, ref int[] results)
    {
        // Created before the early return, so the caller has an array even when nothing is found.
        results ??= new int[64];
        if (triangleCount == 0 || radius < 0) return 0;
        float r2 = radius * radius;
        int found = 0;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            // The point of the box nearest to the centre; it is the centre itself when that lies
            // inside, which gives distance 0.
            var q = Vector3.Clamp(center, n.min, n.max);
            if (Vector3.DistanceSquared(q, center) > r2) continue;
            if (n.count == 0) { stack[sp++] = n.first; stack[sp++] = n.first + 1; continue; }
            for (int s = n.first, e = n.first + n.count; s < e; s++)
            {
                var a = _a[s];
                var cp = ClosestPointOnTriangle(center, a, a + _e1[s], a + _e2[s]);
                if (Vector3.DistanceSquared(cp, center) > r2) continue;
                // Growth is by doubling, so an array passed in needs at least one element. Only
                // the entries below the returned count belong to this query, and they come in tree
                // order, not by triangle number.
                if (found == results.Length) Array.Resize(ref results, results.Length * 2);
                results[found++] = _slotToTri[s];
            }
        }
        return found;
    }

    /// <summary>
    /// Every triangle whose bounding box, carried by <paramref name="localToUnit"/>, overlaps the cube
    /// [-1, 1]^3: the triangles an oriented box can reach (a few more near its corners). Returns how
    /// many went into results, which grows like in <see cref="OverlapSphere"/>.
    /// </summary>
    public int OverlapBox(in Matrix4x4 localToUnit, ref int[] results)
    {
        results ??= new int[64];
        if (triangleCount == 0) return 0;
        // The matrix must be affine, since only its first three columns are used.
        var m = localToUnit;
        int found = 0;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            var c = Vector3.Transform((n.min + n.max) * 0.5f, m);
            var e = (n.max - n.min) * 0.5f;
            // Absolute matrix entries give the half-size of the axis-aligned box around the
            // transformed node. A box of half-size 1 turned 45 degrees about Z reaches about 1.414
            // in X and Y.
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            // The distance from the cube's centre to the near side of that box. A centre at 3 with
            // half-size 1.5 gives 1.5, which is beyond the face at 1.
            var gap = Vector3.Abs(c) - ext;
            if (gap.X > 1 || gap.Y > 1 || gap.Z > 1) continue;
            if (n.count == 0) { stack[sp++] = n.first; stack[sp++] = n.first + 1; continue; }
            for (int s = n.first, end = n.first + n.count; s < end; s++)
            {
                var a = Vector3.Transform(_a[s], m);
                // Edges are directions, so they are carried without the translation and then added
                // to the moved corner.
                var b = a + Vector3.TransformNormal(_e1[s], m);
                var d = a + Vector3.TransformNormal(_e2[s], m);
                var mn = Vector3.Min(a, Vector3.Min(b, d));
                var mx = Vector3.Max(a, Vector3.Max(b, d));
                if (mn.X > 1 || mn.Y > 1 || mn.Z > 1 || mx.X < -1 || mx.Y < -1 || mx.Z < -1) continue;
                if (found == results.Length) Array.Resize(ref results, results.Length * 2);
                results[found++] = _slotToTri[s];
            }
        }
        return found;
    }

    /// <summary>True when any triangle lies within radius of center.</summary>
    public bool AnyInSphere(Vector3 center, float radius)
    {
        // The same walk as OverlapSphere, but it ends at the first triangle in reach and needs no
        // result array.
        if (triangleCount == 0 || radius < 0) return false;
        float r2 = radius * radius;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            var q = Vector3.Clamp(center, n.min, n.max);
            if (Vector3.DistanceSquared(q, center) > r2) continue;
            if (n.count == 0) { stack[sp++] = n.first; stack[sp++] = n.first + 1; continue; }
            for (int s = n.first, e = n.first + n.count; s < e; s++)
            {
                var a = _a[s];
                if (Vector3.DistanceSquared(ClosestPointOnTriangle(center, a, a + _e1[s], a + _e2[s]), center) <= r2) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Slab test: the ray is inside the box between the last plane entered and the first one left.
    /// If X is entered at 2 and left at 4, with the other axes open, the box passes; with maxT 1.5
    /// the exit becomes 1.5 and it is dropped. The 0 in enter admits a start inside the box and
    /// rejects boxes behind it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayBox(Vector3 o, Vector3 inv, Vector3 mn, Vector3 mx, float maxT)
    {
        var t0 = (mn - o) * inv; var t1 = (mx - o) * inv;
        // Sorting the two planes per axis handles rays that run in a negative direction.
        var tmin = Vector3.Min(t0, t1); var tmax = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }

    static float BoxEntry(Vector3 o, Vector3 inv, Vector3 mn, Vector3 mx)
    {
        var t0 = (mn - o) * inv; var t1 = (mx - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        float e = MathF.Max(MathF.Max(tmin.X, tmin.Y), tmin.Z);
        // NaN would spoil the comparison of the two children, so such a box is ranked as the
        // farthest; it is still visited.
        return float.IsNaN(e) ? float.MaxValue : e;
    }

    /// <summary>Möller-Trumbore; u and v weigh corners b and c.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, bool backFaces, out float t, out float u, out float v)
    {
        // t counts in lengths of d, so it is a distance only when d has unit length.
        t = u = v = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = -dot(d, (b-a) x (c-a)): positive when the ray meets the front face.
        if (backFaces ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        // Dividing by the signed determinant makes the checks below the same for front and back
        // faces.
        float invDet = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        // A triangle behind the origin gives a negative t and is no hit.
        return t >= 0;
    }

    /// <summary>Closest point of triangle abc to p (Ericson's region tests).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners and edges are ruled out in turn, and later cases rely on the earlier ones having
        // failed. Here p lies behind corner a along both edges.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of corners c, b and a. One that is zero or less
        // puts p on or beyond the opposite edge.
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 is the squared length of ab, so the quotient is the fraction along it. With ab 2
        // long and p level with 0.5, d1 is 1 and d3 is -3, giving 1/4.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        // The two differences are p's projections on edge bc measured from b and from c; together
        // they make the squared length of bc.
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // p projects into the interior, so the three weights are scaled to sum to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
