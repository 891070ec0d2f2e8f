using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>
/// Registers the game's pictures and sounds, all made by code, as resources. Each is made the first
/// time it is loaded and then kept, so the texture, sprite and any later load share one picture.
/// </summary>
public static class ArtworkAssets
{
    /// <summary>Splash shapes of plain colours and the soft dot of round stamps.</summary>
    public const string SplashFolder = "Image/Splash/";

    public const string UiFolder = "Image/UI/";

    static readonly object s_lock = new();
    static readonly Dictionary<string, Func<EngineObject>> s_makers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Lazy<EngineObject>> s_made = new(StringComparer.Ordinal);

    static ArtworkAssets() => Runtime.OnReset(() => { lock (s_lock) s_made.Clear(); });

    /// <summary>Every picture path (without extension) this class provides.</summary>
    public static IReadOnlyCollection<string> PicturePaths { get { Build(); return s_pictures; } }
    /// <summary>Every sound path this class provides.</summary>
    public static IReadOnlyCollection<string> SoundPaths { get { Build(); return s_sounds; } }

    static readonly List<string> s_pictures = new();
    static readonly List<string> s_sounds = new();
    static bool s_built, s_commandAdded;

    static void Picture(string path, Func<Canvas2D> draw)
    {
        s_pictures.Add(path);
        var name = Path.GetFileName(path);
        s_makers[path] = () => draw().ToTexture(name);
    }

    static void Sound(string path, Func<byte[]> wav)
    {
        s_sounds.Add(path);
        var name = Path.GetFileName(path);
        s_makers[path] = () => new AudioClip(name, wav(), ".wav");
    }

    static void Build()
    {
        lock (s_lock)
        {
            if (s_built) return;
            foreach (var (name, _) in Backgrounds.All) Picture(PX_ConstData.BGImage + name, () => Backgrounds.Draw(name));
            foreach (var (name, _, _) in ColorPatterns.All)
            {
                Picture(PX_ConstData.ColorDecalImage + ColorPatterns.IconName(name), () => ColorPatterns.Icon(name));
                for (int i = 0; i < ColorPatterns.TexturesPerPattern; i++)
                {
                    int k = i;
                    Picture(PX_ConstData.ColorDecalImage + ColorPatterns.TextureName(name, k), () => ColorPatterns.Texture(name, k));
                }
                Picture(PX_ConstData.ColorDecalImage + ColorPatterns.CircleName(name), () => ColorPatterns.Circle(name));
            }
            for (int i = 0; i < Splashes.Count; i++)
            {
                int k = i;
                Picture(SplashFolder + "splash_" + (k + 1), () => Splashes.Draw(k));
            }
            Picture(SplashFolder + "circle", Splashes.Dot);
            Picture(UiFolder + "icon_back_to_home", UiPictures.Watermark);
            foreach (var (name, draw) in UiPictures.All) Picture(UiFolder + name, draw);
            Picture(PX_ConstData.ShopImage + "ico_goods1", UiPictures.ShopDress);
            Picture(PX_ConstData.ShopImage + "ico_goods2", UiPictures.ShopBoots);
            foreach (var (name, _) in Stickers.All) Picture(PX_ConstData.DecalImage + name, () => Stickers.Draw(name));
            foreach (var (name, make) in SoundSet.All) Sound(SoundSet.Folder + name, make);
            s_built = true;
        }
    }

    /// <summary>Registers every asset with <see cref="Resources"/>; call after each <see cref="Runtime.Reset"/>.</summary>
    public static void RegisterAll()
    {
        Build();
        foreach (var path in s_makers.Keys) Resources.RegisterAsset(path, () => Get(path));
        if (!s_commandAdded)
        {
            s_commandAdded = true;
            ContactSheet.AddCommand();
        }
    }

    /// <summary>
    /// The asset at <paramref name="path"/>, made on first use; null for a path this class does not make.
    /// Safe from any thread: a caller asking for an asset that another thread is making waits for it.
    /// </summary>
    public static EngineObject Get(string path)
    {
        Build();
        if (!s_makers.TryGetValue(path, out var make)) return null;
        Lazy<EngineObject> lazy;
        lock (s_lock)
        {
            if (!s_made.TryGetValue(path, out lazy) || (lazy.IsValueCreated && !lazy.Value.IsAlive))
                s_made[path] = lazy = new Lazy<EngineObject>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    /// <summary>
    /// Starts making every asset on worker threads (the music first, it takes longest), so that the
    /// loading screen, not the first frame that needs them, pays for it. Loads on the main thread
    /// then find them made or wait for the one in hand.
    /// </summary>
    public static Task WarmUpInBackground()
    {
        Build();
        var paths = s_sounds.Concat(s_pictures).ToList();
        return Task.Run(() =>
        {
            var opts = new ParallelOptions { MaxDegreeOfParallelism = System.Math.Max(1, Environment.ProcessorCount - 1) };
            try { Parallel.ForEach(paths, opts, p => Get(p)); }
            catch (Exception e) { Debug.LogWarning("~~~art warm-up: " + e.Message); }
        });
    }

    public static Texture2D Texture(string path) => Get(path) as Texture2D;

    /// <summary>
    /// The sprite of a picture, with its nine-slice borders when it is made to be stretched (panels,
    /// pill buttons, bars). It is the sprite that later sprite loads of the path return too.
    /// </summary>
    public static Sprite Sprite(string path)
    {
        var s = Resources.Load<Sprite>(path);
        if (s != null && path.StartsWith(UiFolder, StringComparison.Ordinal) && UiPictures.Borders.TryGetValue(path[UiFolder.Length..], out var b))
            s.border = b;
        return s;
    }
}
