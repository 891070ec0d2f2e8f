using System.Numerics;
using StbImageSharp;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

/// <summary>A test that needs a window: skipped, saying why, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
            Skip = "no display: run the window tests under xvfb-run -a dotnet test";
    }
}

/// <summary>A table of window cases: skipped, saying why, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
            Skip = "no display: run the window tests under xvfb-run -a dotnet test";
    }
}

/// <summary>One hidden window for all window tests (raylib allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public RaylibHost Host { get; }
    public string Error { get; }
    // One folder per test process: runs side by side (several worktrees) must not delete each other's.
    public string ShotDir { get; } = Path.Combine(Path.GetTempPath(), $"zindlepop-window-tests-{Environment.ProcessId}");

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnv(string name, string value, int overwrite);

    public WindowFixture()
    {
        if (!Display.Available) return;
        Debug.WriteToStderr = false;
        // ALSA's null device: sounds really play, silently, on machines without a sound card.
        Directory.CreateDirectory(ShotDir);
        var asound = Path.Combine(ShotDir, "asound.conf");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        SetNativeEnv("ALSA_CONFIG_PATH", asound, 0);
        Host = RaylibHost.Create(new RaylibHostOptions { Hidden = true, Uncapped = true }, out var error);
        Error = error;
    }

    public void Dispose()
    {
        Host?.Shutdown();
        if (Environment.GetEnvironmentVariable("ZINDLEPOP_KEEP_SHOTS") == null)
            try { Directory.Delete(ShotDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A decoded picture, top row first, as PNG stores it.</summary>
public sealed class Picture
{
    public readonly int Width, Height;
    readonly byte[] _rgba;

    public Picture(byte[] png)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Width = img.Width;
        Height = img.Height;
        _rgba = img.Data;
    }

    public Color32 this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>The pixel under a point given in engine screen coordinates (origin bottom-left).</summary>
    public Color32 AtScreen(Vector3 screen)
    {
        int x = (int)screen.X, y = Height - 1 - (int)screen.Y;
        Assert.True(x >= 0 && x < Width && y >= 0 && y < Height && screen.Z > 0, $"point {screen} is off the picture");
        return this[x, y];
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] | (_rgba[i + 1] << 8) | (_rgba[i + 2] << 16));
        return set.Count;
    }
}

public static class Scenes
{
    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>A cube of the given size: 24 vertices, one normal per face, the whole texture on every face.</summary>
    public static Mesh Cube(float size = 2f)
    {
        var faces = new (Vector3 n, Vector3 up)[]
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        float h = size / 2;
        foreach (var (normal, up) in faces)
        {
            // Clockwise seen from outside (left-handed front faces): u x v = -n.
            var u = Vector3.Cross(normal, up);
            var c = normal * h;
            int b = v.Count;
            v.Add(c - u * h - up * h); v.Add(c - u * h + up * h); v.Add(c + u * h + up * h); v.Add(c + u * h - up * h);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            for (int i = 0; i < 4; i++) n.Add(normal);
            tri.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = "cube" };
        m.vertices = v.ToArray(); m.normals = n.ToArray(); m.uv = uv.ToArray(); m.triangles = tri.ToArray();
        return m;
    }

    public static GameObject MeshObject(string name, Mesh mesh, Material mat, Vector3 pos, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.transform.position = pos;
        return go;
    }

    public static Material Textured(Texture tex, Color? tint = null)
    {
        var m = new Material { mainTexture = tex };
        m.color = tint ?? Color.white;
        return m;
    }

    public static Camera MainCamera(Vector3 pos, Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    public static bool Near(Color32 a, Color32 b, int tol) =>
        System.Math.Abs(a.r - b.r) <= tol && System.Math.Abs(a.g - b.g) <= tol && System.Math.Abs(a.b - b.b) <= tol;

    public static bool RedDominant(Color32 c) => c.r > c.g + 60 && c.r > c.b + 60;
    public static bool GreenDominant(Color32 c) => c.g > c.r + 60 && c.g > c.b + 40;
    public static bool BlueDominant(Color32 c) => c.b > c.r + 60 && c.b > c.g + 20;
}
