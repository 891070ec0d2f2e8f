using System.Runtime.InteropServices;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

public static class Wav
{
    /// <summary>A mono 16-bit sine tone as WAV bytes.</summary>
    public static byte[] Tone(float seconds, float hz = 440, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * hz * 2 * MathF.PI / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}

public sealed class SilentAudioTests : IDisposable
{
    public SilentAudioTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Without_a_device_one_shots_are_dropped_and_nothing_is_loaded()
    {
        using var player = new AudioPlayer(enable: false);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = new AudioClip("tone", Wav.Tone(0.2f), "wav");
        src.PlayOneShot(src.clip);
        src.PlayOneShot(src.clip, 0.5f);
        src.Play();
        player.Update();
        Assert.False(player.Ready);
        Assert.Empty(src.pendingOneShots);
        Assert.False(player.IsPlaying(src));
        Assert.Equal(0, player.OneShotsPlaying);
    }
}

[Collection("window")]
public sealed class DeviceAudioTests : IDisposable
{
    readonly RaylibHost _host;

    public DeviceAudioTests(WindowFixture fx)
    {
        _host = fx.Host;
        Runtime.Reset();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>The null ALSA device needs libasound; without it the host must run silent instead.</summary>
    static bool AlsaPresent => NativeLibrary.TryLoad("libasound.so.2", out var h) && Free(h);
    static bool Free(IntPtr h) { NativeLibrary.Free(h); return true; }

    void Frames(int n) { for (int i = 0; i < n; i++) Assert.True(_host.RunFrame()); }

    /// <summary>Runs frames until <paramref name="done"/>, for up to thirty seconds: the device plays on its own thread, which a loaded machine can keep waiting.</summary>
    bool FramesUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) return false;
            Assert.True(_host.RunFrame());
            Thread.Sleep(1);
        }
        return true;
    }

    // ALSA's null device takes samples as fast as they come, so "still playing" cannot be watched
    // in real time here; the tests follow what the host hands to the device.
    [WindowFact]
    public void Sources_start_once_per_play_follow_volume_and_mute_and_stop_when_inactive()
    {
        Assert.Equal(AlsaPresent, _host.AudioReady);
        var src = new GameObject("music").AddComponent<AudioSource>();
        // Long enough to be playing still at the last check below however slow the frames come
        // (a frame counts for 0.1 s at most): a sound that has ended takes no volume.
        src.clip = new AudioClip("tone", Wav.Tone(2f), "wav");
        src.Play();
        Frames(1);
        if (!_host.AudioReady)
        {
            Assert.Equal(0, _host.Audio.StartsOf(src));
            return;
        }
        Assert.Equal(1, _host.Audio.StartsOf(src));
        Assert.Equal(1f, _host.Audio.VolumeOf(src));
        Frames(2);
        Assert.Equal(1, _host.Audio.StartsOf(src));

        src.mute = true;
        Frames(1);
        Assert.Equal(0f, _host.Audio.VolumeOf(src));
        src.mute = false;
        src.volume = 0.25f;
        Frames(1);
        Assert.Equal(0.25f, _host.Audio.VolumeOf(src));

        src.Play();
        Frames(1);
        Assert.Equal(2, _host.Audio.StartsOf(src));
        src.Stop();
        Frames(3);
        Assert.Equal(2, _host.Audio.StartsOf(src));
        Assert.False(_host.Audio.IsPlaying(src));

        // Inactive objects are not heard, even when asked to play.
        src.gameObject.SetActive(false);
        src.Play();
        Frames(1);
        Assert.Equal(2, _host.Audio.StartsOf(src));

        // A destroyed source gives its sound back.
        EngineObject.Destroy(src.gameObject);
        Frames(1);
        Assert.Equal(-1f, _host.Audio.VolumeOf(src));
    }

    [WindowFact]
    public void One_shots_are_handed_over_once_and_undecodable_clips_are_skipped_with_a_warning()
    {
        var warnings = new List<string>();
        void OnLine(LogLevel level, string msg) { if (level == LogLevel.Warning) warnings.Add(msg); }
        Debug.LineLogged += OnLine;
        try
        {
            var src = new GameObject("sfx").AddComponent<AudioSource>();
            var tone = new AudioClip("pop", Wav.Tone(0.3f, 880), "wav");
            int before = _host.Audio.OneShotsStarted;
            src.PlayOneShot(tone);
            src.PlayOneShot(tone, 0.5f);
            src.PlayOneShot(new AudioClip("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "wav"));
            Frames(1);
            Assert.Empty(src.pendingOneShots);
            Frames(2);
            Assert.Equal(_host.AudioReady ? 2 : 0, _host.Audio.OneShotsStarted - before);
            if (!_host.AudioReady) return;
            Assert.Contains(warnings, w => w.Contains("'broken'"));

            // A destroyed clip's decoded sound is freed (the sweep runs every 240 frames) once none of
            // its one-shots plays any more, so first let them end.
            Assert.True(FramesUntil(() => _host.Audio.OneShotsPlaying == 0), $"{_host.Audio.OneShotsPlaying} one-shots still play");
            int decoded = _host.Audio.DecodedClips;
            EngineObject.Destroy(tone);
            Frames(241);
            Assert.Equal(decoded - 1, _host.Audio.DecodedClips);
        }
        finally
        {
            Debug.LineLogged -= OnLine;
        }
    }

    [WindowFact]
    public void Long_looping_music_is_streamed_pauses_while_hidden_and_restarts_on_a_new_play()
    {
        var holder = new GameObject("AudioObject");
        var music = new GameObject("bgm");
        music.transform.SetParent(holder.transform, false);
        var src = music.AddComponent<AudioSource>();
        src.clip = new AudioClip("bgm", Wav.Tone(AudioPlayer.StreamSeconds + 1, 330, 8000), "wav");
        src.loop = true;
        src.volume = 0.5f;
        src.Play();
        Frames(2);
        if (!_host.AudioReady)
        {
            Assert.False(_host.Audio.IsStreamed(src));
            return;
        }
        Assert.True(_host.Audio.IsStreamed(src));
        Assert.Equal(1, _host.Audio.StartsOf(src));
        Assert.Equal(0.5f, _host.Audio.VolumeOf(src));
        Assert.True(_host.Audio.IsPlaying(src));

        holder.SetActive(false); // the sound switch hides "AudioObject"
        Frames(2);
        Assert.False(_host.Audio.IsPlaying(src));
        holder.SetActive(true);
        Frames(2);
        Assert.True(_host.Audio.IsPlaying(src));
        Assert.Equal(1, _host.Audio.StartsOf(src)); // resumed, not restarted

        src.Play();
        Frames(1);
        Assert.Equal(2, _host.Audio.StartsOf(src));
        src.Stop();
        Frames(1);
        Assert.False(_host.Audio.IsPlaying(src));

        // A short loop is decoded whole, as the effects are.
        var shortLoop = new GameObject("loop").AddComponent<AudioSource>();
        shortLoop.clip = new AudioClip("loop", Wav.Tone(0.3f), "wav");
        shortLoop.loop = true;
        shortLoop.Play();
        Frames(1);
        Assert.False(_host.Audio.IsStreamed(shortLoop));
        Assert.Equal(1, _host.Audio.StartsOf(shortLoop));

        EngineObject.Destroy(holder);
        Frames(1);
        Assert.False(_host.Audio.IsStreamed(src));
    }
}
