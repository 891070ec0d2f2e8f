using System.Text;

namespace Zindlepop.Engine;

/// <summary>Text content of a resource (tables, form paths).</summary>
public sealed class TextAsset : EngineObject
{
    public string text { get; }
    public byte[] bytes { get; }
    public TextAsset(byte[] bytes, string name)
    {
        this.bytes = bytes;
        this.name = name;
        text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? bytes.AsSpan(3) : bytes);
    }
}

/// <summary>
/// Resources by path, without extension, from the content folder or from code. Object templates
/// are built by registered code the first time they are asked for and kept. A missing resource is
/// logged and gives null.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<GameObject>> s_templateBuilders = new();
    static readonly Dictionary<string, Func<EngineObject>> s_assetBuilders = new();
    static readonly Dictionary<string, EngineObject> s_cache = new();
    static readonly string[] TextExt = { ".json", ".txt", ".bytes", "" };
    static readonly string[] ImageExt = { ".png", ".jpg", ".jpeg" };
    static readonly string[] SoundExt = { ".wav", ".ogg", ".mp3" };
    static readonly string[] FontExt = { ".ttf", ".otf" };

    internal static bool BuildingTemplate;

    public static void RegisterTemplate(string path, Func<GameObject> build) => s_templateBuilders[Norm(path)] = build;
    /// <summary>A picture, sound or other asset made by code under a resource path.</summary>
    public static void RegisterAsset(string path, Func<EngineObject> build) => s_assetBuilders[Norm(path)] = build;
    public static bool HasTemplate(string path) => s_templateBuilders.ContainsKey(Norm(path));

    internal static void Reset()
    {
        s_cache.Clear();
        s_templateBuilders.Clear();
        s_assetBuilders.Clear();
    }

    /// <summary>Drops loaded assets so the next load builds them again (templates keep their builders).</summary>
    public static void UnloadUnusedAssets() => s_cache.Clear();

    static string Norm(string p) => (p ?? "").Replace('\\', '/').Trim('/');

    public static T Load<T>(string path) where T : EngineObject
    {
        var r = LoadQuiet<T>(path);
        if (r == null) Debug.LogError($"~~~resource not found: {typeof(T).Name} '{path}'");
        return r;
    }

    /// <summary>As Load, without logging a miss (for optional assets).</summary>
    public static T LoadQuiet<T>(string path) where T : EngineObject
    {
        var key = typeof(T).Name + ":" + Norm(path);
        if (s_cache.TryGetValue(key, out var hit) && !hit._destroyed) return hit as T;
        var r = LoadUncached(typeof(T), Norm(path)) as T;
        if (r != null) s_cache[key] = r;
        return r;
    }

    public static EngineObject Load(string path) => Load<EngineObject>(path);

    static EngineObject LoadUncached(Type t, string path)
    {
        if (path.Contains("..")) return null; // resource paths stay inside the content folder
        if ((t == typeof(GameObject) || t == typeof(EngineObject)) && s_templateBuilders.TryGetValue(path, out var tb))
            return BuildTemplate(path, tb);
        if (s_assetBuilders.TryGetValue(path, out var ab))
        {
            var a = ab();
            if (a != null) { a.name = Path.GetFileName(path); if (t.IsInstanceOfType(a)) return a; }
        }
        if (t == typeof(TextAsset) || t == typeof(EngineObject))
        {
            var f = FindFile(path, TextExt);
            if (f != null) return new TextAsset(File.ReadAllBytes(f), Path.GetFileName(path));
        }
        if (t == typeof(Texture2D) || t == typeof(Texture) || t == typeof(Sprite) || t == typeof(EngineObject))
        {
            var f = FindFile(path, ImageExt);
            if (f != null)
            {
                var tex = Texture2D.FromPng(File.ReadAllBytes(f));
                if (tex == null) { Debug.LogError($"~~~resource '{path}' is not a readable picture"); return null; }
                tex.name = Path.GetFileName(path);
                return t == typeof(Sprite) ? Sprite.Create(tex) : tex;
            }
            if (t == typeof(Sprite) && s_assetBuilders.TryGetValue(path, out var sb) && sb() is Texture2D st)
                return Sprite.Create(st);
        }
        if (t == typeof(AudioClip) || t == typeof(EngineObject))
        {
            var f = FindFile(path, SoundExt);
            if (f != null) return new AudioClip(Path.GetFileName(path), File.ReadAllBytes(f), Path.GetExtension(f));
        }
        if (t == typeof(Font) || t == typeof(EngineObject))
        {
            // The game's faces are fetched by the build, not shipped as content.
            if (FontLibrary.Resolve(path) is { } known) return known;
            var f = FindFile(path, FontExt);
            if (f != null) return new Font(Path.GetFileName(path), f);
        }
        return null;
    }

    static GameObject BuildTemplate(string path, Func<GameObject> build)
    {
        bool was = BuildingTemplate;
        BuildingTemplate = true;
        try
        {
            var go = build();
            if (go != null) go.name = string.IsNullOrEmpty(go.name) ? Path.GetFileName(path) : go.name;
            return go;
        }
        finally { BuildingTemplate = was; }
    }

    static string FindFile(string path, string[] exts)
    {
        var baseDir = Application.contentPath;
        foreach (var e in exts)
        {
            var f = Path.Combine(baseDir, path + e);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
