namespace Zindlepop.Engine;

/// <summary>
/// Plays a clip. The runtime keeps the play state (so headless runs know when a sound ends);
/// the desktop host turns requests into real playback.
/// </summary>
public sealed class AudioSource : Behaviour
{
    static readonly List<AudioSource> s_all = new();
    public AudioClip clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    public float time { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>Bumped on each Play, so the host can tell a restart from a sound still running.</summary>
    public int playSerial { get; private set; }
    /// <summary>Bumped on each Stop or Pause, so the host can tell a stop asked for from a clip that ran out.</summary>
    public int stopSerial { get; private set; }
    /// <summary>One-shot clips waiting for the host.</summary>
    public readonly Queue<(AudioClip clip, float volume)> pendingOneShots = new();

    public AudioSource() { s_all.Add(this); }

    protected internal override void OnCloned()
    {
        // A copy starts silent with its own queue (the field copy would hand it the original's).
        System.Runtime.CompilerServices.Unsafe.AsRef(in pendingOneShots) = new Queue<(AudioClip clip, float volume)>();
        isPlaying = false;
        time = 0;
    }

    public static IReadOnlyList<AudioSource> All
    {
        get { s_all.RemoveAll(a => a._destroyed); return s_all; }
    }

    internal static void Reset() => s_all.Clear();

    public void Play()
    {
        if (clip == null) return;
        time = 0;
        isPlaying = true;
        playSerial++;
    }

    public void Stop() { isPlaying = false; time = 0; stopSerial++; }
    public void Pause() { isPlaying = false; stopSerial++; }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c != null) pendingOneShots.Enqueue((c, volumeScale));
    }

    /// <summary>Advances the play position; a clip without a known length plays for one frame.</summary>
    internal static void Tick(float dt)
    {
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.isPlaying) continue;
            a.time += dt * MathF.Max(0.01f, a.pitch);
            float len = a.clip?.length ?? 0;
            if (a.time >= len)
            {
                if (a.loop && len > 0) a.time %= len;
                else if (len > 0 || a.time > dt) { a.isPlaying = false; a.time = 0; }
            }
        }
    }
}
