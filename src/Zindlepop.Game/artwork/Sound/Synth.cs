using System.Runtime.CompilerServices;
namespace Zindlepop.Artwork;

/// <summary>
/// A tiny synthesizer for the game's sounds: voices are rendered into float buffers (44.1 kHz) and
/// mixed into a <see cref="Mix"/>; <see cref="Wav"/> writes 16-bit PCM.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    const float Tau = MathF.PI * 2;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Attack-decay envelope: a smooth rise over <paramref name="attack"/> s, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Env(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) { float u = t / attack; return u * u * (3 - 2 * u); }
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold at 1, release: for sustained notes.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0) return 0;
        float a = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
        if (t > length)
        {
            float r = MathF.Max(0, 1 - (t - length) / release);
            a *= r * r;
        }
        return a;
    }

    /// <summary>A bell or marimba-like tone: partials with their own decays (phasors, so long melodies render fast).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bell(float freq, float seconds, float decay = 0.5f, float brightness = 0.35f)
    {
        var b = new float[Samples(seconds)];
        float[] ratio = { 1f, 2.0f, 3.01f, 4.2f };
        float[] amp = { 1f, brightness, brightness * 0.45f, brightness * 0.25f };
        float[] dec = { decay, decay * 0.55f, decay * 0.35f, decay * 0.2f };
        int n = ratio.Length;
        var re = new double[n]; var im = new double[n]; var cr = new double[n]; var ci = new double[n]; var env = new double[n]; var fall = new double[n];
        for (int k = 0; k < n; k++)
        {
            re[k] = 1; im[k] = 0;
            double w = Tau * freq * ratio[k] / Rate;
            cr[k] = Math.Cos(w); ci[k] = Math.Sin(w);
            env[k] = freq * ratio[k] < Rate * 0.45f ? amp[k] : 0;
            fall[k] = Math.Exp(-1.0 / (dec[k] * Rate));
        }
        int attack = Samples(0.004f);
        for (int i = 0; i < b.Length; i++)
        {
            double s = 0;
            for (int k = 0; k < n; k++)
            {
                s += im[k] * env[k];
                double r2 = re[k] * cr[k] - im[k] * ci[k];
                im[k] = re[k] * ci[k] + im[k] * cr[k];
                re[k] = r2;
                if (i >= attack) env[k] *= fall[k];
            }
            float a = i < attack ? (float)i / attack : 1f;
            b[i] = (float)s * 0.6f * a * a * (3 - 2 * a);
        }
        return FadeOut(b, 0.01f);
    }

    /// <summary>A soft plucked bass: triangle through a closing low-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bass(float freq, float seconds)
    {
        var b = new float[Samples(seconds)];
        float lp = 0, phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            phase += freq / Rate;
            float tri = 4 * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1;
            float cutoff = 300 + 1400 * MathF.Exp(-t / 0.08f);
            float k = 1 - MathF.Exp(-Tau * cutoff / Rate);
            lp += (tri - lp) * k;
            b[i] = lp * Gate(t, 0.006f, seconds - 0.08f, 0.08f) * (0.75f + 0.25f * MathF.Exp(-t / 0.3f));
        }
        return b;
    }

    /// <summary>A warm pad chord: slightly detuned triangles, slow attack and release, low-passed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pad(float[] freqs, float seconds, float detuneCents, float release = 0.5f)
    {
        var b = new float[Samples(seconds + release)];
        var phases = new float[freqs.Length * 2];
        var steps = new float[freqs.Length * 2];
        for (int v = 0; v < freqs.Length; v++)
            for (int d = 0; d < 2; d++)
                steps[v * 2 + d] = freqs[v] * MathF.Pow(2, (d == 0 ? -detuneCents : detuneCents) / 1200f) / Rate;
        float lp = 0;
        float k = 1 - MathF.Exp(-Tau * 1400f / Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, s = 0;
            for (int v = 0; v < phases.Length; v++)
            {
                ref float ph = ref phases[v];
                ph += steps[v];
                if (ph >= 1f) ph -= 1f;
                s += 4 * MathF.Abs(ph - 0.5f) - 1;
            }
            lp += (s - lp) * k;
            b[i] = lp / (freqs.Length * 2) * Gate(t, 0.35f, seconds, release);
        }
        return b;
    }

    /// <summary>A soft kick: a sine falling from 130 to 48 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Kick(float gain = 1f)
    {
        var b = new float[Samples(0.35f)];
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 48 + 82 * MathF.Exp(-t / 0.035f);
            phase += f / Rate;
            b[i] = MathF.Sin(Tau * phase) * Env(t, 0.002f, 0.12f) * gain;
        }
        return FadeOut(b, 0.02f);
    }

    /// <summary>Filtered noise: a band around <paramref name="centre"/> Hz, <paramref name="decay"/> s long tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(int seed, float seconds, float centre, float q, float attack, float decay, float gain = 1f)
    {
        var b = new float[Samples(seconds)];
        var rng = new Random(seed);
        // State-variable band-pass.
        float f = 2 * MathF.Sin(MathF.PI * MathF.Min(centre, Rate * 0.2f) / Rate), damp = 1f / q;
        float low = 0, band = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            low += f * band;
            float high = n - low - damp * band;
            band += f * high;
            b[i] = band * Env(t, attack, decay) * gain;
        }
        return FadeOut(b, 0.01f);
    }

    /// <summary>A sine whose pitch glides from f0 to f1 (exponentially) over the sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Chirp(float f0, float f1, float seconds, float attack, float decay, float harmonics = 0f)
    {
        var b = new float[Samples(seconds)];
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            float f = f0 * MathF.Pow(f1 / f0, u);
            phase += f / Rate;
            float s = MathF.Sin(Tau * phase) + harmonics * MathF.Sin(Tau * phase * 2) * 0.5f;
            b[i] = s * Env(t, attack, decay);
        }
        return FadeOut(b, 0.01f);
    }

    /// <summary>Brings the last <paramref name="seconds"/> smoothly to silence (no click at the end).</summary>
    public static float[] FadeOut(float[] b, float seconds)
    {
        int n = System.Math.Min(b.Length, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            b[b.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
        }
        return b;
    }
}

/// <summary>A stereo mix buffer with a small reverb.</summary>
public sealed class Mix
{
    public readonly float[] L, R;
    public int Length => L.Length;

    public Mix(int samples) { L = new float[samples]; R = new float[samples]; }

    /// <summary>Adds a voice at <paramref name="start"/> samples; pan -1 (left) .. 1 (right). Samples past the end wrap round when <paramref name="wrap"/> is set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] voice, int start, float gain, float pan = 0f, bool wrap = false)
    {
        float gl = gain * MathF.Sqrt(0.5f * (1 - pan)), gr = gain * MathF.Sqrt(0.5f * (1 + pan));
        for (int i = 0; i < voice.Length; i++)
        {
            int j = start + i;
            if (j >= L.Length) { if (!wrap) break; j %= L.Length; }
            if (j < 0) continue;
            L[j] += voice[i] * gl;
            R[j] += voice[i] * gr;
        }
    }

    /// <summary>
    /// A Schroeder reverb (parallel combs into all-passes), mixed in at <paramref name="wet"/>.
    /// With <paramref name="loop"/> the buffer is treated as endless: the tail of the end rings on into the start.
    /// </summary>
    public void Reverb(float wet, float roomSeconds = 1.6f, bool loop = false)
    {
        float[] l = null, r = null;
        Parallel.Invoke(() => l = ReverbOf(L, 0, wet, roomSeconds, loop), () => r = ReverbOf(R, 23, wet, roomSeconds, loop));
        l.CopyTo(L, 0);
        r.CopyTo(R, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ReverbOf(float[] dry, int spread, float wet, float roomSeconds, bool loop)
    {
        int[] combs = { 1557 + spread, 1617 + spread, 1491 + spread, 1422 + spread };
        int[] alls = { 225 + spread, 556 + spread };
        var outBuf = new float[dry.Length];
        int passes = loop ? 2 : 1;
        var combState = combs.Select(n => new float[n]).ToArray();
        var combPos = new int[combs.Length];
        var combLp = new float[combs.Length];
        var allState = alls.Select(n => new float[n]).ToArray();
        var allPos = new int[alls.Length];
        var feedback = combs.Select(n => MathF.Exp(-6.9f * n / (Synth.Rate * roomSeconds))).ToArray();
        // A loop first runs over its last seconds (long enough for the tail to die away), so the start hears the end's tail.
        int preroll = loop ? System.Math.Min(dry.Length, Synth.Samples(roomSeconds * 2.5f)) : 0;
        for (int pass = 0; pass < passes; pass++)
            for (int i = pass == 0 && loop ? dry.Length - preroll : 0; i < dry.Length; i++)
            {
                float x = dry[i] * 0.25f, s = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combState[c];
                    float y = buf[combPos[c]];
                    float fb = feedback[c];
                    combLp[c] = y * 0.7f + combLp[c] * 0.3f; // damping: highs die first
                    buf[combPos[c]] = x + combLp[c] * fb;
                    if (++combPos[c] == buf.Length) combPos[c] = 0;
                    s += y;
                }
                for (int a = 0; a < alls.Length; a++)
                {
                    var buf = allState[a];
                    float bufOut = buf[allPos[a]];
                    float inp = s;
                    buf[allPos[a]] = inp + bufOut * 0.5f;
                    s = bufOut - inp * 0.5f;
                    if (++allPos[a] == buf.Length) allPos[a] = 0;
                }
                if (pass == passes - 1) outBuf[i] = dry[i] + s * wet;
            }
        return outBuf;
    }

    /// <summary>Scales to the given peak, with a gentle saturation above 0.7 so nothing clips.</summary>
    public void Master(float peak = 0.8f)
    {
        float max = 1e-6f;
        for (int i = 0; i < L.Length; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(L[i]), MathF.Abs(R[i])));
        float g = peak / max;
        for (int i = 0; i < L.Length; i++) { L[i] = Soft(L[i] * g); R[i] = Soft(R[i] * g); }
    }

    static float Soft(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.7f) return x;
        return MathF.Sign(x) * (0.7f + 0.3f * MathF.Tanh((a - 0.7f) / 0.3f));
    }

    public float[] Mono()
    {
        var m = new float[L.Length];
        for (int i = 0; i < m.Length; i++) m[i] = (L[i] + R[i]) * 0.5f;
        return m;
    }
}

/// <summary>16-bit PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(float[] left, float[] right = null)
    {
        int ch = right == null ? 1 : 2, n = left.Length;
        int dataBytes = n * ch * 2;
        var b = new byte[44 + dataBytes];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        Str(0, "RIFF"); I32(4, 36 + dataBytes); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, (short)ch); I32(24, Synth.Rate);
        I32(28, Synth.Rate * ch * 2); I16(32, (short)(ch * 2)); I16(34, 16);
        Str(36, "data"); I32(40, dataBytes);
        int o = 44;
        for (int i = 0; i < n; i++)
        {
            I16(o, ToPcm(left[i])); o += 2;
            if (ch == 2) { I16(o, ToPcm(right[i])); o += 2; }
        }
        return b;
    }

    static short ToPcm(float x) => (short)System.Math.Clamp((int)MathF.Round(x * 32767f), -32767, 32767);
}
