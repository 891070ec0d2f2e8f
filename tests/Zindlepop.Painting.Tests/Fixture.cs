/*
 * Gives each painting test a reset engine and supplies the builders and pixel comparisons that the
 * tests share. xUnit creates a new instance for each test, so the constructor runs before it and
 * Dispose after it. Engine state is static and shared by the whole process, which is why parallel
 * runs are switched off for the assembly. ReferenceCount and Texels work out expected results by
 * simple loops, independently of the painting code they check.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zindlepop.Painting.Tests;

/// <summary>Fresh engine per test, plus builders for painted models.</summary>
public abstract class PaintTestBase : IDisposable
{
    /// <summary>
    /// Neither black nor the 220 grey, so a model left at this default starts with all its texels
    /// counted as painted.
    /// </summary>
    protected static readonly Color32 Base = new(10, 20, 30, 255);
    readonly string _dir;

    protected PaintTestBase()
    {
        Runtime.Reset();
        Runtime.RethrowScriptErrors = true;
        Debug.WriteToStderr = false;
        // A new name for each test keeps saved files from one test out of the next.
        _dir = Path.Combine(Path.GetTempPath(), "zp-paint-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = _dir;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    protected static (GameObject go, PaintableTexture pt) Model(Mesh mesh, int size, Color32? fill = null)
    {
        var go = new GameObject("model");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var tex = new Texture2D(size, size);
        tex.Fill(fill ?? Base);
        r.sharedMaterial = new Material { mainTexture = tex };
        // Added last, when the mesh and the filled texture are already in place on the object.
        var pt = go.AddComponent<PaintableTexture>();
        return (go, pt);
    }

    protected static DecalPainter Decal(Texture texture, Color color, float radius, float angle = 0, float normalFront = 1)
    {
        var d = new GameObject("decal").AddComponent<DecalPainter>();
        // SetSettings takes the angle before the radius, the reverse of this method's order; both
        // are floats, so the compiler would not notice a swap.
        d.SetSettings(texture, color, angle, radius, normalFront);
        return d;
    }

    protected static Texture2D Solid(int size, Color32 c)
    {
        var t = new Texture2D(size, size);
        t.Fill(c);
        return t;
    }

    /// <summary>Facing the plane (normal -Z) straight on, up = world up.</summary>
    protected static Quaternion FacePlane => PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY);

    /// <summary>
    /// Clones the array, so later stamps do not alter the copy.
    /// </summary>
    protected static Color32[] Snapshot(PaintableTexture pt) => (Color32[])pt.Current.Pixels.Clone();

    /// <summary>Indices of the texels that differ between two pictures.</summary>
    protected static HashSet<int> Changed(Color32[] before, Color32[] after)
    {
        var s = new HashSet<int>();
        // Both arrays must have the same length, since the first one sets the range.
        for (int i = 0; i < before.Length; i++) if (before[i] != after[i]) s.Add(i);
        return s;
    }

    /// <summary>Texels of a size x size picture whose centres satisfy the test (u, v in 0..1).</summary>
    protected static HashSet<int> Texels(int size, Func<float, float, bool> inside)
    {
        var s = new HashSet<int>();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (inside((x + 0.5f) / size, (y + 0.5f) / size)) s.Add(y * size + x);
        return s;
    }

    /// <summary>Straightforward count: halve by averaging 2 x 2 (rounding, edge repeated), then test each pixel.</summary>
    protected static int ReferenceCount(Color32[] px, int w, int h, int steps)
    {
        for (int k = 0; k < steps; k++)
        {
            // Odd sizes round up, so 7 x 5 becomes 4 x 3, and a side of 1 stays 1.
            int hw = w <= 1 ? 1 : (w + 1) / 2, hh = h <= 1 ? 1 : (h + 1) / 2;
            var d = new Color32[hw * hh];
            for (int y = 0; y < hh; y++)
                for (int x = 0; x < hw; x++)
                {
                    // The second column and row are clamped to the edge: with w = 7 and x = 3,
                    // both samples come from column 6.
                    int xa = 2 * x, xb = Math.Min(2 * x + 1, w - 1), ya = 2 * y, yb = Math.Min(2 * y + 1, h - 1);
                    Color32 a = px[ya * w + xa], b = px[ya * w + xb], c = px[yb * w + xa], e = px[yb * w + xb];
                    d[y * hw + x] = new Color32(
                        (byte)((a.r + b.r + c.r + e.r + 2) / 4), (byte)((a.g + b.g + c.g + e.g + 2) / 4),
                        (byte)((a.b + b.b + c.b + e.b + 2) / 4), (byte)((a.a + b.a + c.a + e.a + 2) / 4));
                }
            px = d; w = hw; h = hh;
        }
        int n = 0;
        foreach (var p in px)
            if (!(p.r == 0 && p.g == 0 && p.b == 0) && !(p.r == 220 && p.g == 220 && p.b == 220)) n++;
        // Scales by two for each step, though a halved pixel covers up to four before it; 3
        // painted pixels after two steps give 12.
        return n << steps;
    }
}
