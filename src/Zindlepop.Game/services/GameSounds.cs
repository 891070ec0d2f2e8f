using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The game's sound set: one sound template per role, made from the sound clips of the content
/// under "Audio/". The templates are registered as object templates under "SoundPrefab/", so the
/// pool copies them like any other template.
/// </summary>
public static class GameSounds
{
    public const string ClipFolder = "Audio/";
    public const string TemplateFolder = "SoundPrefab/";

    /// <summary>A template: its clip's resource name, whether it loops, its volume.</summary>
    public readonly record struct Entry(string Name, bool Loop, float Volume);

    public static readonly Entry Bgm = new("bgm", true, 0.55f);
    public static readonly Entry Blast1 = new("blast1", false, 0.8f);
    public static readonly Entry Blast3 = new("blast2", false, 0.8f);
    public static readonly Entry Shoot = new("shoot", false, 0.6f);
    public static readonly Entry ScreenShot = new("screenshot", false, 0.9f);
    public static readonly Entry GainDiamond = new("gain_diamond", false, 0.9f);
    public static readonly Entry RandomModel = new("random_model", false, 0.9f);
    public static readonly Entry GainModel = new("gain_model", false, 0.9f);
    public static readonly Entry OpenGift = new("open_gift", false, 0.9f);

    public static IReadOnlyList<Entry> All { get; } =
        new[] { Bgm, Blast1, Blast3, Shoot, ScreenShot, GainDiamond, RandomModel, GainModel, OpenGift };

    /// <summary>Fills the empty slots of <paramref name="set"/>; returns the names whose clip is missing (logged once).</summary>
    public static List<string> Fill(SAudioData set)
    {
        var missing = new List<string>();
        PX_Sound Get(PX_Sound have, Entry e)
        {
            if (have != null) return have;
            var t = Template(e);
            if (t == null) missing.Add(ClipFolder + e.Name);
            return t;
        }
        set._bgm = Get(set._bgm, Bgm);
        set._blast1 = Get(set._blast1, Blast1);
        set._blast3 = Get(set._blast3, Blast3);
        set._shoot = Get(set._shoot, Shoot);
        set._screenShot = Get(set._screenShot, ScreenShot);
        set._gainDiamond = Get(set._gainDiamond, GainDiamond);
        set._randomModel = Get(set._randomModel, RandomModel);
        set._gainModel = Get(set._gainModel, GainModel);
        set._openGift = Get(set._openGift, OpenGift);
        if (missing.Count > 0)
            Debug.LogWarning("~~~sounds missing from the content, they stay silent: " + string.Join(", ", missing));
        return missing;
    }

    /// <summary>The template of an entry, or null when its clip is not in the content.</summary>
    public static PX_Sound Template(Entry e)
    {
        var path = TemplateFolder + e.Name;
        if (!Resources.HasTemplate(path))
        {
            var clip = Resources.LoadQuiet<AudioClip>(ClipFolder + e.Name);
            if (clip == null) return null;
            return MakeTemplate(path, e, clip);
        }
        return Resources.LoadQuiet<GameObject>(path)?.GetComponent<PX_Sound>();
    }

    /// <summary>Registers and returns a sound template playing <paramref name="clip"/> under <paramref name="path"/>.</summary>
    public static PX_Sound MakeTemplate(string path, Entry e, AudioClip clip)
    {
        Resources.RegisterTemplate(path, () =>
        {
            var go = new GameObject(e.Name);
            var src = go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            var s = go.AddComponent<PX_Sound>();
            s._source = src;
            s._clip = clip;
            s._isLoop = e.Loop;
            s._volume = e.Volume;
            return go;
        });
        return Resources.LoadQuiet<GameObject>(path)?.GetComponent<PX_Sound>();
    }
}
