using Zindlepop.Artwork;
using Zindlepop.Engine;
using Zindlepop.Tests.Data;

namespace Zindlepop.Tests.Content;

/// <summary>The synthesized sounds: well-formed WAV files, never clipping, no click at their ends, and a music loop that joins.</summary>
public class SoundTests : DataTestBase
{
    public SoundTests() => ArtworkAssets.RegisterAll();

    /// <summary>Reads a 16-bit PCM WAV, checking its header; returns the first channel and the channel count.</summary>
    static (float[] samples, int channels) Decode(AudioClip clip)
    {
        var d = clip.data;
        Assert.Equal(".wav", clip.fileType);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(d, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(d, 8, 4));
        Assert.Equal(d.Length - 8, BitConverter.ToInt32(d, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(d, 12, 4));
        Assert.Equal(1, BitConverter.ToInt16(d, 20)); // PCM
        int ch = BitConverter.ToInt16(d, 22), rate = BitConverter.ToInt32(d, 24), bits = BitConverter.ToInt16(d, 34);
        Assert.Equal(44100, rate);
        Assert.Equal(16, bits);
        Assert.Equal(rate * ch * 2, BitConverter.ToInt32(d, 28));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(d, 36, 4));
        int bytes = BitConverter.ToInt32(d, 40);
        Assert.Equal(d.Length - 44, bytes);
        int n = bytes / (2 * ch);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = BitConverter.ToInt16(d, 44 + i * 2 * ch) / 32768f;
        Assert.Equal(n / (float)rate, clip.length, 3);
        return (x, ch);
    }

    // The roles of the game's sound set and the clip each one plays.
    [Theory]
    [InlineData("Audio/shoot")] [InlineData("Audio/blast1")] [InlineData("Audio/blast2")] [InlineData("Audio/screenshot")]
    [InlineData("Audio/gain_diamond")] [InlineData("Audio/random_model")] [InlineData("Audio/gain_model")]
    [InlineData("Audio/open_gift")] [InlineData("Audio/button_tap")]
    public void Effects_are_short_soft_edged_and_never_clip(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        var (x, ch) = Decode(clip);
        Assert.Equal(1, ch);
        Assert.InRange(clip.length, 0.05f, 3f);
        float peak = x.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, 0.9f);
        // Fades at both ends: a sound that starts or stops on a step clicks.
        Assert.True(Math.Abs(x[0]) < 0.01f && Math.Abs(x[^1]) < 0.01f, $"{path}: ends at {x[0]} / {x[^1]}");
        Assert.True(x.TakeLast(Synth.Samples(0.005f)).All(v => Math.Abs(v) < 0.05f), path + " is cut off at the end");
        // Not shrill: the energy's mean frequency (from how fast the wave changes) stays below 5 kHz.
        double energy = 0, change = 0;
        for (int i = 1; i < x.Length; i++) { energy += x[i] * x[i]; change += (x[i] - x[i - 1]) * (x[i] - x[i - 1]); }
        double meanHz = Math.Asin(Math.Min(1, Math.Sqrt(change / energy) / 2)) * 44100 / Math.PI;
        Assert.True(meanHz < 5000, $"{path}: energy centred at {meanHz:0} Hz");
    }

    [Fact]
    public void The_two_blasts_differ()
    {
        var a = Resources.Load<AudioClip>("Audio/blast1").data;
        var b = Resources.Load<AudioClip>("Audio/blast2").data;
        Assert.False(a.AsSpan().SequenceEqual(b));
    }

    [Fact]
    public void Music_is_a_stereo_loop_of_at_least_30_seconds_whose_ends_join()
    {
        var clip = Resources.Load<AudioClip>("Audio/bgm");
        var (x, ch) = Decode(clip);
        Assert.Equal(2, ch);
        Assert.True(clip.length >= 30f, $"{clip.length} s");
        Assert.InRange(x.Max(Math.Abs), 0.2f, 0.9f);
        // Not silent anywhere for long: every second holds sound.
        for (int s = 0; s + 1 < clip.length; s++)
        {
            var second = x.AsSpan(s * 44100, 44100).ToArray();
            Assert.True(Math.Sqrt(second.Average(v => v * v)) > 0.01, $"second {s} is silent");
        }
        // The jump from the last sample back to the first is no bigger than the steps next to it.
        float seam = Math.Abs(x[0] - x[^1]);
        float nearby = new[] { Math.Abs(x[1] - x[0]), Math.Abs(x[2] - x[1]), Math.Abs(x[^1] - x[^2]), Math.Abs(x[^2] - x[^3]) }.Max();
        Assert.True(seam <= nearby * 2.5f + 0.003f, $"seam {seam} against steps of {nearby}");
        // Nor does the slow part of the wave step: 1 ms averages across the seam move no more than 99 % of neighbouring ones do.
        const int block = 44;
        int blocks = x.Length / block;
        var means = Enumerable.Range(0, blocks).Select(b => x.AsSpan(b * block, block).ToArray().Average()).ToArray();
        var steps = means.Zip(means.Skip(1), (a, b) => Math.Abs(b - a)).OrderBy(v => v).ToArray();
        float typical = steps[(int)(steps.Length * 0.99)];
        float seamStep = Math.Abs(x.Take(block).Average() - x.TakeLast(block).Average());
        Assert.True(seamStep <= typical, $"seam step {seamStep} against {typical}");
    }

    [Fact]
    public void Every_sound_path_is_published_and_made()
    {
        Assert.Equal(10, ArtworkAssets.SoundPaths.Count);
        foreach (var p in ArtworkAssets.SoundPaths) Assert.NotNull(Resources.Load<AudioClip>(p));
        // Every role of the game's sound set finds its clip.
        Assert.All(GameSounds.All, e => Assert.Contains(GameSounds.ClipFolder + e.Name, ArtworkAssets.SoundPaths));
        Assert.DoesNotContain(Log, l => l.level == LogLevel.Error);
    }
}
