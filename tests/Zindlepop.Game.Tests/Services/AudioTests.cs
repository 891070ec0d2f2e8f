/*
 * Checks how sounds are played, pooled and silenced, using short generated tones in place of the
 * game's own sound set. BootWithTones boots the game, swaps in the tones and starts the music; the
 * tests then move time on by running frames. Sounds take three routes: pooled effects and BGMSound
 * music under AudioObject, the BGM slot directly under the playback object, and one-off clips from
 * Play. Each answers to the switches or to the end of its clip in its own way.
 */
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

public class AudioTests : GameTestBase
{
    /// <summary>A mono 16-bit tone as WAV bytes.</summary>
    internal static byte[] Tone(float seconds, int rate = 8000)
    {
        // The sample count fixes the clip's length: 0.5 seconds at 8000 Hz is 4000 samples, or
        // 8000 bytes of data.
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, so it is the other 36 header bytes plus
        // the data: 8036 for that half second.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // Format fields in their fixed order: chunk length 16, PCM, one channel, sample rate,
        // bytes per second, 2 bytes per sample frame, 16 bits. The int and short widths matter, as
        // a wrong one shifts everything after it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 0.3f) * 4000));
        return ms.ToArray();
    }

    /// <summary>
    /// The volume of 0.7 goes into the entry, and the pool test expects to find it on the playing
    /// source.
    /// </summary>
    static PX_Sound Template(string name, float seconds, bool loop) =>
        GameSounds.MakeTemplate("SoundPrefab/test-" + name, new GameSounds.Entry(name, loop, 0.7f), new AudioClip(name, Tone(seconds), ".wav"));

    /// <summary>Boots, then gives the game a sound set of short tones and starts the music as start-up does.</summary>
    void BootWithTones()
    {
        BootToGameMain();
        // Replaced after the boot, so the start-up can't overwrite it, and before the music
        // starts, so that uses the tone.
        PX_GameData._instance._audioData = new SAudioData
        {
            _bgm = Template("bgm", 1.0f, true),
            _shoot = Template("shoot", 0.5f, false),
            _blast1 = Template("blast1", 0.2f, false),
            _blast3 = Template("blast2", 0.2f, false),
        };
        PX_Game._instance.PlayAudio(EAudioType.BGMSound);
    }

    static GameObject AudioObject => PX_AudioPlayback._instance._audioObject;

    [Fact]
    public void ANonLoopingSoundReturnsToThePoolInTheFirstFrameAfterItsClipAndIsReused()
    {
        BootWithTones();
        var template = PX_GameData._instance._audioData._shoot;
        var s = PX_Game._instance.PlayAudio(EAudioType.Shoot);
        Assert.NotNull(s);
        Assert.True(s._source.isPlaying);
        Assert.Equal(0.7f, s._source.volume);
        Assert.Same(AudioObject.transform, s.transform.parent);
        double started = Time.timeAsDouble;
        double? returned = null;
        // Stops after 40 frames, so a sound that never returns fails the NotNull check instead of
        // hanging the test.
        for (int i = 0; i < 40 && returned == null; i++)
        {
            Host.RunFrame();
            if (!s.gameObject.activeSelf) returned = Time.timeAsDouble - started;
        }
        Assert.NotNull(returned);
        // The sound may not go back before its 0.5 seconds are over, and must go by the next
        // frame; the extra half step leaves room for rounding.
        Assert.InRange(returned.Value, 0.5, 0.5 + 1.5 * HeadlessHost.Step);
        // Back in the pool means inactive but still live: the object is kept for reuse and not
        // destroyed.
        Assert.False(s._isActivate);
        Assert.True(s._isLive);

        var again = PX_Game._instance.PlayAudio(EAudioType.Shoot);
        Assert.Same(s, again);
        // Reuse leaves the pool at one object for this template; it grows to two only when the
        // first is still playing.
        Assert.Equal(1, PX_ResourcePool._instance.CountOf(template));
        // Two at once need two pooled sounds.
        var second = PX_Game._instance.PlayAudio(EAudioType.Shoot);
        Assert.NotSame(again, second);
        Assert.Equal(2, PX_ResourcePool._instance.CountOf(template));
    }

    [Fact]
    public void TheSoundSwitchSilencesEffectsAndTheMusicAndIsKept()
    {
        BootWithTones();
        var music = PX_Game._instance._bgm;
        Assert.NotNull(music);
        Assert.True(music._isLoop && music._source.isActiveAndEnabled && music._source.isPlaying);
        Assert.Same(AudioObject.transform, music.transform.parent);

        PX_CoreData._instance.AudioOn = false;
        // With sound off no object is handed out, so callers of PlayAudio must be ready for null.
        Assert.Null(PX_Game._instance.PlayAudio(EAudioType.Shoot));
        Assert.DoesNotContain(AudioSource.All, a => a.isActiveAndEnabled && a.clip?.name == "shoot");
        // The music is under "AudioObject": hidden with it, so it is silent.
        Assert.False(music._source.isActiveAndEnabled);
        // The music switch has no say over music started as an ordinary sound.
        PX_CoreData._instance.BGMAudioOn = true;
        Assert.False(music._source.isActiveAndEnabled);

        PX_CoreData._instance.AudioOn = true;
        Assert.True(music._source.isActiveAndEnabled && music._source.isPlaying);
        Assert.NotNull(PX_Game._instance.PlayAudio(EAudioType.Shoot));

        PX_CoreData._instance.AudioOn = false;
        PX_CoreData._instance.BGMAudioOn = false;
        // The reset drops the running game, so the switches checked after the next boot can only
        // come from the saved record.
        Runtime.Reset();
        // The next start applies the saved switches.
        BootToGameMain();
        Assert.False(PX_CoreData._instance.AudioOn);
        Assert.False(PX_CoreData._instance.BGMAudioOn);
        Assert.False(AudioObject.activeSelf);
    }

    [Fact]
    public void TheMusicSlotFollowsTheMusicSwitch()
    {
        BootWithTones();
        var pb = PX_AudioPlayback._instance;
        // BGM fills the separate music slot, unlike BGMSound, which plays as an ordinary pooled
        // sound. The slot hangs under the playback object, outside AudioObject.
        PX_Game._instance.PlayAudio(EAudioType.BGM);
        var slot = pb._bgmAudio;
        Assert.NotNull(slot);
        Assert.Same(pb.transform, slot.transform.parent);
        Assert.True(slot._source.isPlaying && slot.gameObject.activeSelf);

        PX_CoreData._instance.BGMAudioOn = false;
        Assert.False(slot.gameObject.activeSelf);
        // Asked again with music off: hidden and stopped.
        PX_Game._instance.PlayAudio(EAudioType.BGM);
        Assert.False(slot._source.isPlaying);
        Assert.Same(slot, pb._bgmAudio);

        PX_CoreData._instance.BGMAudioOn = true;
        Assert.True(slot.gameObject.activeSelf);
        // Showing the slot again is not relied on to resume the music, since it was stopped while
        // hidden; BGM_Refresh starts it.
        pb.BGM_Refresh();
        Assert.True(slot._source.isPlaying);
        pb.BGM_Stop();
        Assert.False(slot._source.isPlaying);
        // Off without tempPlay also stops it.
        pb.BGM_Refresh();
        pb.BGMOnOff(true, false);
        Assert.False(slot._source.isPlaying);
    }

    [Fact]
    public void OneOffSoundsAreDestroyedAfterTheirClipUnlessTheyLoop()
    {
        BootWithTones();
        var pb = PX_AudioPlayback._instance;
        var clip = new AudioClip("ping", Tone(0.25f), ".wav");
        var emitter = new GameObject("emitter").transform;
        var a = pb.Play(clip, emitter);
        // Given a position and no parent, the sound goes under the playback object. It loops, so
        // it must outlive the clip's end.
        var b = pb.Play(clip, new System.Numerics.Vector3(1, 2, 3), 0.5f, 1.2f, loop: true);
        Assert.Equal("Audio: ping", a.gameObject.name);
        Assert.Same(emitter, a.transform.parent);
        Assert.Same(pb.transform, b.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.transform.position);
        Assert.True(a.isPlaying && b.isPlaying && b.loop && b.volume == 0.5f && b.pitch == 1.2f);
        // 0.4 seconds is well past the 0.25-second clip, so the plain sound is gone and only the
        // looping one remains.
        Host.RunSeconds(0.4f);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive && b.isPlaying);
    }
}
