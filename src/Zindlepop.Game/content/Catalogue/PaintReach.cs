using System.Collections.Concurrent;
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Modelling;

namespace Zindlepop.Content;

/// <summary>
/// The island texels of a part that paint balls can reach in play: the part stands alone at the
/// play position on its stage, and the orbit camera looks at it from every pitch, yaw and zoom it can
/// take. A texel counts when some view sees it (facing the camera, nothing in front), or when it lies
/// within the smallest splash of a seen texel that faces the same way (splashes wrap into creases a
/// ball cannot see). Counted per texel, as the pixel counter counts the painting.
/// </summary>
public static class PaintReach
{
    /// <summary>The orbit's limits: pitch -90 to 90 degrees, zoom offset -10 to -5, any yaw.</summary>
    const float PitchLimit = 90f, NearDistance = 5f, FarDistance = 10f;
    const float PitchStep = 15f, YawStep = 20f;
    /// <summary>The play window is portrait 9:16; the field of view is vertical.</summary>
    const float Aspect = 9f / 16f;
    const int DepthHeight = 384, DepthWidth = (int)(DepthHeight * Aspect);
    /// <summary>A surface turned further than this from the camera (cosine) counts as unseen: balls glance off it.</summary>
    const float SeenFacing = 0.25f;
    /// <summary>Share of the smallest splash radius trusted to paint round a hit, and how closely the surfaces must face the same way (cosine).</summary>
    const float SplashShare = 0.75f, SplashFacing = 0.7f;
    /// <summary>Surface this far in front of a point (cosine to its normal), closer than a ball's radius, keeps the ball off it.</summary>
    const float CornerFront = 0.3f;

    static readonly ConcurrentDictionary<(BuiltPart, float), Lazy<int>> s_counts = new();

    /// <summary>How many texels of the part a player can paint at this play scale (kept per part and scale).</summary>
    public static int Count(BuiltPart part, float sceneScale) =>
        s_counts.GetOrAdd((part, sceneScale), k => new Lazy<int>(() => Reachable(k.Item1, k.Item2).Count(b => b))).Value;

    /// <summary>Per texel (row 0 at the bottom): inside an island and reachable.</summary>
    public static bool[] Reachable(BuiltPart part, float sceneScale)
    {
        int w = part.TextureSize;
        var (index, pos, nrm) = Samples(part, sceneScale);
        var seen = new bool[pos.Length];
        var occluders = Occluders(part, sceneScale);
        var views = Views();
        Parallel.For(0, views.Count, () => new float[DepthWidth * DepthHeight], (v, _, depth) =>
        {
            See(views[v], occluders, pos, nrm, seen, depth);
            return depth;
        }, _ => { });
        // What every brush reaches: the biggest ball keeps out of corners, the smallest splash spreads least.
        float ball = PaintingTemplates.Sizes.Max(s => s.ball), splash = PaintingTemplates.Sizes.Min(s => s.splash);
        var reached = Spread(pos, nrm, seen, splash * SplashShare, ball);
        var mask = new bool[w * w];
        for (int i = 0; i < index.Length; i++) if (reached[i]) mask[index[i]] = true;
        return mask;
    }

    /// <summary>Every camera position of the orbit at the sampled angles and both zoom limits.</summary>
    static List<Vector3> Views()
    {
        var list = new List<Vector3>();
        foreach (float d in new[] { NearDistance, FarDistance })
            for (float pitch = -PitchLimit; pitch <= PitchLimit + 1e-3f; pitch += PitchStep)
                for (float yaw = 0; yaw < 360f - 1e-3f; yaw += YawStep)
                {
                    list.Add(Vector3.Transform(new Vector3(0, 0, -d), Rotations.Euler(pitch, yaw, 0)));
                    if (MathF.Abs(pitch) >= PitchLimit) break;
                }
        return list;
    }

    /// <summary>World position and normal of each island texel, from the triangle it lies in or borders (seam padding).</summary>
    static (int[] index, Vector3[] pos, Vector3[] nrm) Samples(BuiltPart part, float scale)
    {
        int w = part.TextureSize;
        var best = new float[w * w];
        Array.Fill(best, float.MaxValue);
        var tri = new int[w * w];
        var bary = new Vector3[w * w];
        var t = part.Triangles;
        IslandMask.Visit(part.Uv, t, w, w, (p, i, wt, d) =>
        {
            if (d >= best[p]) return;
            best[p] = d; tri[p] = i;
            var cl = Vector3.Max(wt, Vector3.Zero);
            bary[p] = cl / MathF.Max(cl.X + cl.Y + cl.Z, 1e-6f);
        });
        var index = new List<int>(); var pos = new List<Vector3>(); var nrm = new List<Vector3>();
        var place = DrawingBoardPlace(scale);
        for (int p = 0; p < w * w; p++)
        {
            if (!IslandMask.Has(part.Islands, p) || best[p] == float.MaxValue) continue;
            int i = tri[p]; var q = bary[p];
            var v = part.Vertices[t[i]] * q.X + part.Vertices[t[i + 1]] * q.Y + part.Vertices[t[i + 2]] * q.Z;
            var n = part.Normals[t[i]] * q.X + part.Normals[t[i + 1]] * q.Y + part.Normals[t[i + 2]] * q.Z;
            index.Add(p); pos.Add(Vector3.Transform(v, place)); nrm.Add(Vector3.Normalize(n));
        }
        return (index.ToArray(), pos.ToArray(), nrm.ToArray());
    }

    /// <summary>Where play puts a part: scaled, at the play position. Its turn about Y does not matter, as the orbit goes all round.</summary>
    static Matrix4x4 DrawingBoardPlace(float scale) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(PX_DrawingBoardData.PlayPosition);

    /// <summary>
    /// Triangles (world, three corners each) that hide things: the part itself, then the stage,
    /// which is only shown to a camera above its top (<see cref="StageCutaway"/>).
    /// </summary>
    static (Vector3[] all, int partCorners) Occluders(BuiltPart part, float scale)
    {
        var list = new List<Vector3>();
        var place = DrawingBoardPlace(scale);
        foreach (var i in part.Triangles) list.Add(Vector3.Transform(part.Vertices[i], place));
        int partCorners = list.Count;
        var stage = MeshFactory.Pedestal(GameScenes.StageRadius, GameScenes.StageHeight);
        foreach (var i in stage.triangles) list.Add(stage.vertices[i] + GameScenes.StagePosition);
        return (list.ToArray(), partCorners);
    }

    static float StageTop => GameScenes.StagePosition.Y + GameScenes.StageHeight;

    /// <summary>Marks the samples the camera at <paramref name="eye"/> sees (looking at the orbit's centre).</summary>
    static void See(Vector3 eye, (Vector3[] all, int partCorners) occluders, Vector3[] pos, Vector3[] nrm, bool[] seen, float[] depth)
    {
        var occ = occluders.all;
        int corners = eye.Y > StageTop ? occ.Length : occluders.partCorners;
        var f = Vector3.Normalize(-eye);
        var up0 = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up0, f));
        var u = Vector3.Cross(f, r);
        float tanV = MathF.Tan(PaintingScene.FieldOfView * 0.5f * Rotations.Deg2Rad), tanH = tanV * Aspect;
        Array.Fill(depth, float.MaxValue);
        Vector3 Project(Vector3 p)
        {
            var d = p - eye;
            float z = Vector3.Dot(d, f);
            return new Vector3((Vector3.Dot(d, r) / (z * tanH) * 0.5f + 0.5f) * DepthWidth, (Vector3.Dot(d, u) / (z * tanV) * 0.5f + 0.5f) * DepthHeight, z);
        }
        for (int i = 0; i + 2 < corners; i += 3)
        {
            var a = Project(occ[i]); var b = Project(occ[i + 1]); var c = Project(occ[i + 2]);
            if (a.Z < 0.1f || b.Z < 0.1f || c.Z < 0.1f) continue;
            Raster(a, b, c, depth);
        }
        // Half-pixel shifts and steep surfaces: a sample a few pixels' depth behind the nearest surface still counts as seen.
        float pixel = 2f * tanV / DepthHeight;
        for (int s = 0; s < pos.Length; s++)
        {
            if (seen[s]) continue;
            var toEye = eye - pos[s];
            float dist = toEye.Length();
            if (Vector3.Dot(nrm[s], toEye) < SeenFacing * dist) continue;
            var p = Project(pos[s]);
            int x = (int)p.X, y = (int)p.Y;
            if (p.X < 0 || p.Y < 0 || x >= DepthWidth || y >= DepthHeight) continue;
            if (p.Z <= depth[y * DepthWidth + x] + 3f * pixel * p.Z) seen[s] = true;
        }
    }

    static void Raster(Vector3 a, Vector3 b, Vector3 c, float[] depth)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = System.Math.Min(DepthWidth - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = System.Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = System.Math.Min(DepthHeight - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        float inv = 1f / area, ia = 1f / a.Z, ib = 1f / b.Z, ic = 1f / c.Z;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float z = 1f / (wa * ia + wb * ib + wc * ic);
                ref float d = ref depth[y * DepthWidth + x];
                if (z < d) d = z;
            }
        }
    }

    /// <summary>
    /// Seen samples a ball of radius <paramref name="ball"/> can touch, and those within
    /// <paramref name="reach"/> of one of them facing nearly the same way.
    /// </summary>
    static bool[] Spread(Vector3[] pos, Vector3[] nrm, bool[] seen, float reach, float ball)
    {
        float cell = reach / 2;
        int span = (int)MathF.Ceiling(MathF.Max(reach, ball) / cell);
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
        var all = Bin(pos, nrm, _ => true, Cell);
        var bins = Bin(pos, nrm, s => seen[s], Cell);
        // A ball cannot reach into a corner narrower than itself: it touches the surface in front first.
        float ball2 = ball * ball;
        var lists = bins.Values.ToArray();
        Parallel.ForEach(lists, l => l.RemoveAll(s => Any(all, Cell(pos[s]), span, o =>
        {
            var d = pos[o] - pos[s];
            float d2 = d.LengthSquared();
            return d2 <= ball2 && d2 > 0 && Vector3.Dot(nrm[s], d) > CornerFront * MathF.Sqrt(d2);
        })));
        var hit = new bool[pos.Length];
        foreach (var l in lists) foreach (int s in l) hit[s] = true;
        var reached = (bool[])hit.Clone();
        float reach2 = reach * reach;
        Parallel.For(0, pos.Length, s =>
        {
            if (hit[s]) return;
            var c = Cell(pos[s]);
            if (seen[s] && Any(bins, c, 0, o => Vector3.Dot(nrm[o], nrm[s]) >= SplashFacing && Vector3.DistanceSquared(pos[o], pos[s]) <= reach2)) { reached[s] = true; return; }
            reached[s] = Any(bins, c, span, o => Vector3.DistanceSquared(pos[o], pos[s]) <= reach2 && Vector3.Dot(nrm[o], nrm[s]) >= SplashFacing);
        });
        return reached;
    }

    /// <summary>Samples binned on a grid, a few per cell and main normal direction (enough to stand for the cell).</summary>
    static Dictionary<(int, int, int, int), List<int>> Bin(Vector3[] pos, Vector3[] nrm, Func<int, bool> keep, Func<Vector3, (int, int, int)> cell)
    {
        const int PerBin = 4;
        var bins = new Dictionary<(int, int, int, int), List<int>>();
        for (int s = 0; s < pos.Length; s++)
        {
            if (!keep(s)) continue;
            var (x, y, z) = cell(pos[s]);
            var key = (x, y, z, Axis(nrm[s]));
            if (!bins.TryGetValue(key, out var l)) bins[key] = l = new List<int>(PerBin);
            if (l.Count < PerBin) l.Add(s);
        }
        return bins;
    }

    static int Axis(Vector3 n)
    {
        var a = Vector3.Abs(n);
        return a.X >= a.Y && a.X >= a.Z ? (n.X > 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y > 0 ? 2 : 3) : (n.Z > 0 ? 4 : 5);
    }

    static bool Any(Dictionary<(int, int, int, int), List<int>> bins, (int x, int y, int z) c, int span, Func<int, bool> test)
    {
        for (int x = c.x - span; x <= c.x + span; x++)
            for (int y = c.y - span; y <= c.y + span; y++)
                for (int z = c.z - span; z <= c.z + span; z++)
                    for (int a = 0; a < 6; a++)
                        if (bins.TryGetValue((x, y, z, a), out var l))
                            foreach (int o in l)
                                if (test(o)) return true;
        return false;
    }
}
