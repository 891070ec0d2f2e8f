using Stopwatch = System.Diagnostics.Stopwatch;
using Raylib_cs;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// Turns the engine's audio sources into raylib sounds. Without a ready device it only drains the
/// one-shot queues, so the game runs the same, silently.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    const int MaxOneShots = 32;
    /// <summary>Looping clips at least this long (the music) are streamed instead of decoded whole.</summary>
    public const float StreamSeconds = 8f;

    /// <summary>A streamed clip: raylib decodes it while it plays, from a native copy of its bytes.</summary>
    sealed class Stream
    {
        public AudioClip Clip;
        public Music Music;
        public byte* Data;
        public int Serial = int.MinValue;
        public float Volume = -1, Pitch = -1;
        public bool Paused;
        public int Starts;
    }

    readonly Dictionary<AudioSource, Stream> _streams = new(ReferenceEqualityComparer.Instance);

    sealed class Voice
    {
        public AudioClip Clip;
        public Sound Alias;
        public int Serial = int.MinValue;
        public int StopSerial;
        public float Volume = -1, Pitch = -1;
        public double StartedAt;
        public int Starts;
    }

    readonly Dictionary<AudioClip, Sound?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<(AudioClip clip, Sound alias)> _oneShots = new();
    readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _updates;

    public bool Ready { get; }
    public int OneShotsPlaying => _oneShots.Count;
    /// <summary>One-shots handed to the device so far.</summary>
    public int OneShotsStarted { get; private set; }

    /// <summary>How often this source's sound was started on the device.</summary>
    public int StartsOf(AudioSource src) =>
        _voices.TryGetValue(src, out var v) ? v.Starts : _streams.TryGetValue(src, out var m) ? m.Starts : 0;

    /// <summary>Whether this source's sound is playing on the device.</summary>
    public bool IsPlaying(AudioSource src) => Ready &&
        (_voices.TryGetValue(src, out var v) ? (bool)Raylib.IsSoundPlaying(v.Alias) :
         _streams.TryGetValue(src, out var m) && Raylib.IsMusicStreamPlaying(m.Music));

    /// <summary>Whether this source is streamed (long looping clips, the music).</summary>
    public bool IsStreamed(AudioSource src) => _streams.ContainsKey(src);

    /// <summary>The volume last given to the device for this source (-1 when it has no sound).</summary>
    public float VolumeOf(AudioSource src) =>
        _voices.TryGetValue(src, out var v) ? v.Volume : _streams.TryGetValue(src, out var m) ? m.Volume : -1f;

    public AudioPlayer(bool enable)
    {
        if (!enable) return;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Debug.Log("no sound device: the game runs silent");
    }

    public void Update()
    {
        // Indexed loops: a foreach over the read-only list would box its enumerator every frame.
        var sources = AudioSource.All;
        if (!Ready)
        {
            for (int i = 0; i < sources.Count; i++) sources[i].pendingOneShots.Clear();
            return;
        }
        _seen.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            // A source whose object was destroyed is gone even if the list still holds it.
            if (!src.IsAlive || src.gameObject?.IsAlive != true) { src.pendingOneShots.Clear(); continue; }
            _seen.Add(src);
            bool active = src.isActiveAndEnabled;
            while (src.pendingOneShots.Count > 0)
            {
                var (clip, scale) = src.pendingOneShots.Dequeue();
                if (active) PlayOneShot(clip, src.mute ? 0 : src.volume * scale, src.pitch);
            }
            if (ShouldStream(src)) UpdateStream(src, active);
            else UpdateVoice(src, active);
        }
        List<AudioSource> gone = null;
        foreach (var src in _voices.Keys)
            if (!_seen.Contains(src)) (gone ??= new()).Add(src);
        if (gone != null)
            foreach (var src in gone) { Release(_voices[src]); _voices.Remove(src); }
        gone?.Clear();
        foreach (var src in _streams.Keys)
            if (!_seen.Contains(src)) (gone ??= new()).Add(src);
        if (gone != null)
            foreach (var src in gone) if (_streams.Remove(src, out var m)) Release(m);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_oneShots[i].alias)) { Raylib.UnloadSoundAlias(_oneShots[i].alias); _oneShots.RemoveAt(i); }
        if (++_updates % 240 == 0) SweepClips();
    }

    /// <summary>Frees the decoded sound of destroyed clips once nothing plays it.</summary>
    void SweepClips()
    {
        List<AudioClip> drop = null;
        foreach (var clip in _clips.Keys)
            if (!clip.IsAlive && !_voices.Values.Any(v => v.Clip == clip) && !_oneShots.Any(o => o.clip == clip) && !_streams.Values.Any(m => m.Clip == clip))
                (drop ??= new()).Add(clip);
        if (drop == null) return;
        foreach (var clip in drop)
        {
            if (_clips[clip] is { } snd) Raylib.UnloadSound(snd);
            _clips.Remove(clip);
        }
    }

    internal int DecodedClips => _clips.Count;

    static bool ShouldStream(AudioSource src) => src.loop && src.clip != null && src.clip.length >= StreamSeconds;

    /// <summary>
    /// The music: hidden, it pauses and picks up where it was when shown again; a new Play starts
    /// it from the top. Its buffers are refilled every frame.
    /// </summary>
    void UpdateStream(AudioSource src, bool active)
    {
        if (_voices.Remove(src, out var old)) Release(old);
        _streams.TryGetValue(src, out var m);
        bool want = active && src.isPlaying && src.clip.IsAlive;
        if (m != null && m.Clip != src.clip) { Release(m); _streams.Remove(src); m = null; }
        if (m == null)
        {
            if (!want) return;
            m = OpenStream(src.clip);
            if (m == null) return;
            _streams[src] = m;
        }
        if (!want)
        {
            if (!src.isPlaying) { Raylib.StopMusicStream(m.Music); m.Serial = int.MinValue; }
            else if (!m.Paused) { Raylib.PauseMusicStream(m.Music); m.Paused = true; }
            return;
        }
        float vol = src.mute ? 0f : System.Math.Clamp(src.volume, 0f, 1f);
        if (vol != m.Volume) { Raylib.SetMusicVolume(m.Music, vol); m.Volume = vol; }
        if (src.pitch != m.Pitch) { Raylib.SetMusicPitch(m.Music, MathF.Max(0.01f, src.pitch)); m.Pitch = src.pitch; }
        if (m.Serial != src.playSerial)
        {
            Raylib.StopMusicStream(m.Music);
            Raylib.PlayMusicStream(m.Music);
            m.Serial = src.playSerial;
            m.Paused = false;
            m.Starts++;
        }
        else if (m.Paused)
        {
            Raylib.ResumeMusicStream(m.Music);
            m.Paused = false;
        }
        Raylib.UpdateMusicStream(m.Music);
    }

    Stream OpenStream(AudioClip clip)
    {
        var ext = FileType(clip);
        if (clip.data == null || clip.data.Length == 0 || ext == null) { WarnOnce(clip); return null; }
        // raylib reads the bytes while it plays: they live in native memory until the stream is closed.
        var data = (byte*)Raylib.MemAlloc((uint)clip.data.Length);
        if (data == null) return null;
        clip.data.AsSpan().CopyTo(new Span<byte>(data, clip.data.Length));
        Music music;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(ext + "\0"))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, clip.data.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Raylib.MemFree(data);
            WarnOnce(clip);
            return null;
        }
        music.Looping = true;
        return new Stream { Clip = clip, Music = music, Data = data };
    }

    readonly HashSet<AudioClip> _warned = new(ReferenceEqualityComparer.Instance);

    void WarnOnce(AudioClip clip)
    {
        if (_warned.Add(clip)) Zindlepop.Engine.Debug.LogWarning($"cannot decode sound '{clip.name}'");
    }

    static void Release(Stream m)
    {
        Raylib.StopMusicStream(m.Music);
        Raylib.UnloadMusicStream(m.Music);
        Raylib.MemFree(m.Data);
    }

    void UpdateVoice(AudioSource src, bool active)
    {
        if (_streams.Remove(src, out var stream)) Release(stream);
        _voices.TryGetValue(src, out var v);
        bool want = active && src.isPlaying && src.clip != null && src.clip.IsAlive;
        if (!want)
        {
            if (v == null || !Raylib.IsSoundPlaying(v.Alias)) return;
            // The engine's clock ends a sound a frame before the device does: let a natural end finish.
            // A Stop or Pause asked for is never one, however late it comes.
            bool endedNaturally = active && !src.loop && v.Serial == src.playSerial && v.StopSerial == src.stopSerial &&
                                  v.Clip == src.clip && Elapsed(v) >= src.clip.length / MathF.Max(0.01f, src.pitch) - 0.15;
            if (!endedNaturally) Raylib.StopSound(v.Alias);
            return;
        }
        if (v == null || v.Clip != src.clip)
        {
            if (v != null) Release(v);
            _voices.Remove(src);
            if (ClipSound(src.clip) is not { } baseSound) return;
            v = new Voice { Clip = src.clip, Alias = Raylib.LoadSoundAlias(baseSound) };
            _voices[src] = v;
        }
        float vol = src.mute ? 0f : System.Math.Clamp(src.volume, 0f, 1f);
        if (vol != v.Volume) { Raylib.SetSoundVolume(v.Alias, vol); v.Volume = vol; }
        if (src.pitch != v.Pitch) { Raylib.SetSoundPitch(v.Alias, MathF.Max(0.01f, src.pitch)); v.Pitch = src.pitch; }
        if (v.Serial != src.playSerial || (src.loop && !Raylib.IsSoundPlaying(v.Alias)))
        {
            Raylib.PlaySound(v.Alias);
            v.Starts++;
            v.Serial = src.playSerial;
            v.StopSerial = src.stopSerial;
            v.StartedAt = _clock.Elapsed.TotalSeconds;
        }
    }

    double Elapsed(Voice v) => _clock.Elapsed.TotalSeconds - v.StartedAt;

    void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (clip == null || ClipSound(clip) is not { } baseSound) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            Raylib.StopSound(_oneShots[0].alias);
            Raylib.UnloadSoundAlias(_oneShots[0].alias);
            _oneShots.RemoveAt(0);
        }
        var alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, System.Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, pitch));
        Raylib.PlaySound(alias);
        OneShotsStarted++;
        _oneShots.Add((clip, alias));
    }

    /// <summary>The decoded sound of a clip, or null when it cannot be decoded (logged once).</summary>
    Sound? ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        s = null;
        var ext = FileType(clip);
        if (clip.data != null && ext != null)
        {
            var wave = Raylib.LoadWaveFromMemory(ext, clip.data);
            if (Raylib.IsWaveValid(wave))
            {
                var sound = Raylib.LoadSoundFromWave(wave);
                // An invalid sound must never reach LoadSoundAlias: it crashes the process.
                if (Raylib.IsSoundValid(sound)) s = sound;
                else Raylib.UnloadSound(sound);
            }
            Raylib.UnloadWave(wave);
        }
        if (s == null) Zindlepop.Engine.Debug.LogWarning($"cannot decode sound '{clip.name}'");
        _clips[clip] = s;
        return s;
    }

    /// <summary>raylib wants ".wav" style types; the clip's own type first, then the bytes' signature.</summary>
    internal static string FileType(AudioClip clip)
    {
        var t = clip.fileType?.Trim().TrimStart('.').ToLowerInvariant();
        if (t is "wav" or "ogg" or "mp3" or "flac" or "qoa") return "." + t;
        var d = clip.data;
        if (d == null || d.Length < 4) return null;
        if (d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F') return ".wav";
        if (d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return ".ogg";
        if ((d[0] == 'I' && d[1] == 'D' && d[2] == '3') || (d[0] == 0xFF && (d[1] & 0xE0) == 0xE0)) return ".mp3";
        if (d[0] == 'f' && d[1] == 'L' && d[2] == 'a' && d[3] == 'C') return ".flac";
        return null;
    }

    static void Release(Voice v)
    {
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var m in _streams.Values) Release(m);
        _streams.Clear();
        foreach (var (_, alias) in _oneShots) { Raylib.StopSound(alias); Raylib.UnloadSoundAlias(alias); }
        _oneShots.Clear();
        foreach (var s in _clips.Values) if (s is { } snd) Raylib.UnloadSound(snd);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
