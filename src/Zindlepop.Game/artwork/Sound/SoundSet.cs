/*
 * Synthesises the game's sounds in code and returns each one as encoded WAV bytes. An effect
 * builder sizes a Mix in samples, layers tones and noise into it at time offsets, then hands it to
 * Effect for reverb, level, mono fold-down and fade. Music instead walks the bars, reading
 * Progression and Melody by bar index, and wraps whatever runs past the end back to the start so
 * that the stereo result loops. Random choices and noise use fixed seeds, which keeps the material
 * the same on each run.
 */
namespace Zindlepop.Artwork;

/// <summary>The game's sounds under "Audio/": short effects (mono) and the background music loop (stereo).</summary>
public static class SoundSet
{
    public const string Folder = "Audio/";

    /// <summary>
    /// Each entry holds the builder itself, not its output, so nothing is rendered until make is
    /// called, and every call renders again.
    /// </summary>
    public static readonly (string name, Func<byte[]> make)[] All =
    {
        ("bgm", Music), ("shoot", Shoot), ("blast1", Blast1), ("blast2", Blast2), ("screenshot", Screenshot),
        ("gain_diamond", GainDiamond), ("random_model", RandomModel), ("gain_model", GainModel),
        ("open_gift", OpenGift), ("button_tap", ButtonTap),
    };

    static int S(float seconds) => Synth.Samples(seconds);

    /// <summary>
    /// Shared last stage of the effects. Reverb comes before Master so that the level is set with
    /// the echo included, and the fade comes last so that a tail cut off by the buffer's end does
    /// not click.
    /// </summary>
    static byte[] Effect(Mix m, float wet = 0.12f, float room = 0.9f, float peak = 0.7f)
    {
        m.Reverb(wet, room);
        m.Master(peak);
        return Wav.Encode(Synth.FadeOut(m.Mono(), 0.02f));
    }

    static byte[] Shoot()
    {
        var m = new Mix(S(0.3f));
        m.Add(Synth.Chirp(880, 300, 0.17f, 0.003f, 0.055f, 0.3f), 0, 0.6f);
        m.Add(Synth.Noise(11, 0.2f, 2200, 0.7f, 0.004f, 0.045f), 0, 0.5f);
        return Effect(m, 0.1f, 0.6f, 0.6f);
    }

    /// <summary>
    /// Adds three short rising chirps. Starts are 45 ms apart with under 20 ms of jitter, so the
    /// drops keep their order; with start 0.06 the last begins before 0.17 s.
    /// </summary>
    static void Droplets(Mix m, int seed, float start, float gain)
    {
        // The seed fixes the whole sequence. Pitch is drawn before jitter for each drop, so adding
        // or reordering draws changes the sound.
        var rng = new Random(seed);
        for (int i = 0; i < 3; i++)
        {
            float f = 1200 + (float)rng.NextDouble() * 900;
            m.Add(Synth.Chirp(f, f * 1.6f, 0.05f, 0.001f, 0.012f), S(start + i * 0.045f + (float)rng.NextDouble() * 0.02f), gain);
        }
    }

    static byte[] Blast1()
    {
        var m = new Mix(S(0.5f));
        m.Add(Synth.Chirp(220, 70, 0.25f, 0.002f, 0.07f), 0, 0.8f);
        m.Add(Synth.Noise(21, 0.3f, 900, 0.6f, 0.001f, 0.08f), 0, 0.9f);
        m.Add(Synth.Noise(22, 0.1f, 3000, 1.2f, 0.001f, 0.025f), 0, 0.3f);
        // Added before Effect so that the drops share the burst's reverb and level.
        Droplets(m, 23, 0.06f, 0.16f);
        return Effect(m, 0.14f, 0.8f, 0.65f);
    }

    static byte[] Blast2()
    {
        var m = new Mix(S(0.45f));
        m.Add(Synth.Chirp(330, 130, 0.22f, 0.002f, 0.06f), 0, 0.85f);
        m.Add(Synth.Chirp(560, 900, 0.07f, 0.002f, 0.02f), S(0.01f), 0.25f);
        m.Add(Synth.Noise(31, 0.25f, 1400, 0.8f, 0.001f, 0.06f), 0, 0.7f);
        Droplets(m, 32, 0.07f, 0.14f);
        return Effect(m, 0.14f, 0.8f, 0.65f);
    }

    static byte[] Screenshot()
    {
        var m = new Mix(S(0.8f));
        m.Add(Synth.Noise(41, 0.06f, 3000, 1.5f, 0.001f, 0.008f), 0, 0.55f);
        m.Add(Synth.Noise(42, 0.08f, 1300, 1f, 0.001f, 0.016f), 0, 0.4f);
        // A second click 75 ms after the first pair of noises makes the two-part shutter sound;
        // the bells follow from 0.12 s.
        m.Add(Synth.Noise(43, 0.06f, 2600, 1.5f, 0.001f, 0.01f), S(0.075f), 0.5f);
        m.Add(Synth.Bell(Synth.Note(100), 0.6f, 0.16f, 0.2f), S(0.12f), 0.22f);
        m.Add(Synth.Bell(Synth.Note(107), 0.5f, 0.14f, 0.2f), S(0.17f), 0.16f);
        return Effect(m, 0.16f, 1.0f, 0.6f);
    }

    /// <summary>
    /// The last time value grows with the length, so a longer shimmer also dies away more slowly:
    /// 0.6 s gives 0.21 s.
    /// </summary>
    static void Shimmer(Mix m, int seed, float start, float seconds, float gain) =>
        m.Add(Synth.Noise(seed, seconds, 7500, 1.5f, 0.02f, seconds * 0.35f), S(start), gain);

    static byte[] GainDiamond()
    {
        var m = new Mix(S(1.1f));
        int[] notes = { 84, 88, 91, 96 };
        // Starts run from 0 to 0.21 s, so the last 0.7 s bell ends at 0.91 s, inside the 1.1 s
        // buffer.
        for (int i = 0; i < notes.Length; i++) m.Add(Synth.Bell(Synth.Note(notes[i]), 0.7f, 0.22f, 0.3f), S(i * 0.07f), 0.5f);
        Shimmer(m, 51, 0.05f, 0.6f, 0.12f);
        return Effect(m, 0.2f, 1.2f, 0.6f);
    }

    static byte[] RandomModel()
    {
        var m = new Mix(S(1.3f));
        // A C major pentatonic scale: whichever notes the generator picks, they fit together and
        // suit the C major chord that follows.
        int[] pent = { 72, 74, 76, 79, 81, 84, 86, 88 };
        var rng = new Random(61);
        for (int i = 0; i < 10; i++)
            m.Add(Synth.Bell(Synth.Note(pent[rng.Next(pent.Length)]), 0.2f, 0.05f, 0.4f), S(i * 0.045f), 0.35f);
        // The tenth random note starts at 0.405 s, so the chord lands 75 ms later as the settled
        // result.
        foreach (var n in new[] { 84, 88, 91 }) m.Add(Synth.Bell(Synth.Note(n), 0.8f, 0.35f, 0.3f), S(0.48f), 0.3f);
        Shimmer(m, 62, 0.45f, 0.6f, 0.08f);
        return Effect(m, 0.2f, 1.2f, 0.6f);
    }

    static byte[] GainModel()
    {
        var m = new Mix(S(1.8f));
        int[] arp = { 79, 84, 88, 91 };
        for (int i = 0; i < arp.Length; i++) m.Add(Synth.Bell(Synth.Note(arp[i]), 0.5f, 0.18f, 0.45f), S(i * 0.085f), 0.45f);
        // The four arpeggio notes start by 0.255 s; chord, kick and shimmer then share the 0.36 s
        // start and must move together. The chord ends at 1.66 s, before the buffer does.
        foreach (var n in new[] { 72, 84, 88, 91, 96 }) m.Add(Synth.Bell(Synth.Note(n), 1.3f, 0.55f, 0.3f), S(0.36f), 0.25f);
        m.Add(Synth.Kick(0.6f), S(0.36f), 0.5f);
        Shimmer(m, 71, 0.36f, 1f, 0.1f);
        return Effect(m, 0.22f, 1.4f, 0.65f);
    }

    static byte[] OpenGift()
    {
        var m = new Mix(S(1.4f));
        m.Add(Synth.Chirp(520, 120, 0.12f, 0.001f, 0.03f), 0, 0.7f);
        m.Add(Synth.Noise(81, 0.12f, 2000, 0.8f, 0.001f, 0.025f), 0, 0.5f);
        int[] up = { 84, 86, 88, 91, 93, 96, 98, 100 };
        // Eight notes climb 35 ms apart, starting after the pop; the last begins at 0.345 s.
        for (int i = 0; i < up.Length; i++) m.Add(Synth.Bell(Synth.Note(up[i]), 0.5f, 0.16f, 0.3f), S(0.1f + i * 0.035f), 0.32f);
        Shimmer(m, 82, 0.1f, 0.9f, 0.12f);
        return Effect(m, 0.22f, 1.3f, 0.6f);
    }

    static byte[] ButtonTap()
    {
        var m = new Mix(S(0.14f));
        m.Add(Synth.Chirp(1100, 620, 0.09f, 0.001f, 0.018f), 0, 0.7f);
        m.Add(Synth.Noise(91, 0.03f, 3000, 1.5f, 0.0005f, 0.004f), 0, 0.25f);
        return Effect(m, 0.05f, 0.4f, 0.5f);
    }

    // ---- Background music: 16 bars at 120 beats per minute (32 s), C major, loops seamlessly. ----

    public const float Bpm = 120f;
    /// <summary>
    /// Must match the number of entries in Progression and Melody, since Music indexes both by bar.
    /// </summary>
    public const int Bars = 16;
    static float Beat => 60f / Bpm;

    static readonly string[] Progression = { "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "G" };

    /// <summary>
    /// The voicings stay between notes 59 and 69, so the pad moves only a little from chord to
    /// chord. Any name without its own case, "F" included, gets the F major chord; Root falls back
    /// the same way, so a new chord needs a case in both.
    /// </summary>
    static int[] PadChord(string c) => c switch
    {
        "C" => new[] { 60, 64, 67 },
        "G" => new[] { 59, 62, 67 },
        "Am" => new[] { 60, 64, 69 },
        _ => new[] { 60, 65, 69 },
    };

    static int Root(string c) => c switch { "C" => 48, "G" => 43, "Am" => 45, _ => 41 };

    // (beat in bar, MIDI note, length in beats), one line per bar.
    static readonly (float at, int note, float len)[][] Melody =
    {
        new[] { (0f, 76, 1f), (1f, 79, .5f), (1.5f, 76, .5f), (2f, 72, 1f), (3f, 74, 1f) },
        new[] { (0f, 74, 1f), (1f, 79, 1f), (2f, 71, .5f), (2.5f, 74, .5f), (3f, 79, 1f) },
        new[] { (0f, 72, .5f), (.5f, 76, .5f), (1f, 81, 1f), (2f, 79, .5f), (2.5f, 76, .5f), (3f, 72, 1f) },
        new[] { (0f, 69, 1f), (1f, 72, 1f), (2f, 77, 1f), (3f, 76, 1f) },
        new[] { (0f, 79, 1f), (1f, 76, .5f), (1.5f, 79, .5f), (2f, 84, 1f), (3f, 79, 1f) },
        new[] { (0f, 83, .5f), (.5f, 81, .5f), (1f, 79, 1f), (2f, 74, 1f), (3f, 79, 1f) },
        new[] { (0f, 81, 1f), (1f, 79, .5f), (1.5f, 77, .5f), (2f, 76, 1f), (3f, 72, 1f) },
        new[] { (0f, 74, 2f), (2f, 67, .5f), (2.5f, 71, .5f), (3f, 74, 1f) },
        new[] { (0f, 76, 1f), (1f, 81, 1f), (2f, 84, .5f), (2.5f, 83, .5f), (3f, 81, 1f) },
        new[] { (0f, 81, .5f), (.5f, 79, .5f), (1f, 77, 1f), (2f, 72, 1f), (3f, 77, 1f) },
        new[] { (0f, 76, 1f), (1f, 79, 1f), (2f, 84, 1f), (3f, 83, .5f), (3.5f, 84, .5f) },
        new[] { (0f, 86, 1f), (1f, 83, 1f), (2f, 79, 2f) },
        new[] { (0f, 77, .5f), (.5f, 81, .5f), (1f, 84, 1f), (2f, 81, 1f), (3f, 77, 1f) },
        new[] { (0f, 79, .5f), (.5f, 83, .5f), (1f, 86, 1f), (2f, 83, 1f), (3f, 79, 1f) },
        new[] { (0f, 76, 1f), (1f, 79, .5f), (1.5f, 76, .5f), (2f, 72, 2f) },
        new[] { (0f, 74, 1f), (2f, 71, .5f), (2.5f, 72, .5f), (3f, 74, 1f) },
    };

    /// <summary>Length of the music loop in seconds.</summary>
    public static float MusicSeconds => Bars * 4 * Beat;

    static byte[] Music()
    {
        float beat = Beat, bar = 4 * beat;
        // The buffer is exactly one loop long, with no room for tails; that is why each Add below
        // passes wrap.
        var m = new Mix(S(MusicSeconds));
        // Turns a bar and a beat, both counted from 0, into a sample offset: bar 2, beat 1.5 is
        // 4.75 s.
        int At(int b, float beatInBar) => S(b * bar + beatInBar * beat);
        var kick = Synth.Kick();
        for (int b = 0; b < Bars; b++)
        {
            var chord = Progression[b];
            var freqs = PadChord(chord).Select(Synth.Note).ToArray();
            // Everything is added with wrap-round, so the tails of the last bar sound under the first.
            m.Add(Synth.Pad(freqs, bar - 0.05f, 6f, 0.6f), At(b, 0), 0.32f, -0.45f, wrap: true);
            // Doubling the frequencies repeats the chord an octave higher and quieter, on the
            // opposite side of the stereo field.
            m.Add(Synth.Pad(freqs.Select(f => f * 2).ToArray(), bar - 0.05f, 9f, 0.6f), At(b, 0), 0.12f, 0.45f, wrap: true);
            int root = Root(chord);
            // Root, root, fifth, octave: for C that is 48, 48, 55, 60.
            foreach (var (at, n, len) in new[] { (0f, root, .9f), (1.5f, root, .4f), (2f, root + 7, .9f), (3.5f, root + 12, .4f) })
                m.Add(Synth.Bass(Synth.Note(n), len * beat), At(b, at), 0.42f, 0f, wrap: true);
            // Bells ring 0.6 s beyond their written length, so a one-beat note lasts 1.1 s and
            // overlaps the next.
            foreach (var (at, n, len) in Melody[b])
                m.Add(Synth.Bell(Synth.Note(n), len * beat + 0.6f, 0.28f + len * 0.12f, 0.3f), At(b, at), 0.36f, 0.2f, wrap: true);
            // Drums: soft kick on 1 and 3, a brushed snare on 2 and 4, a shaker on the eighths.
            m.Add(kick, At(b, 0), 0.5f, 0f, wrap: true);
            m.Add(kick, At(b, 2), 0.42f, 0f, wrap: true);
            // Beats count from 0, so 1 and 3 are the second and fourth. The seed differs for each
            // hit, which keeps the snare from repeating one identical noise.
            for (int k = 1; k <= 3; k += 2)
                m.Add(Synth.Noise(1000 + b * 8 + k, 0.25f, 1900, 0.7f, 0.001f, 0.06f), At(b, k), 0.16f, 0.1f, wrap: true);
            // The last bar drops the plain eighths because the sixteenth-note roll below takes
            // their place.
            int eighths = b == Bars - 1 ? 0 : 8;
            for (int e = 0; e < eighths; e++)
                m.Add(Synth.Noise(2000 + b * 16 + e, 0.08f, 6500, 1.2f, 0.002f, 0.02f), At(b, e * 0.5f), e % 2 == 1 ? 0.1f : 0.06f, -0.35f, wrap: true);
            if (b == Bars - 1) // a little shaker roll into the top of the loop
                for (int e = 0; e < 16; e++)
                    m.Add(Synth.Noise(3000 + e, 0.06f, 6500, 1.2f, 0.002f, 0.016f), At(b, e * 0.25f), 0.04f + e * 0.005f, -0.35f, wrap: true);
        }
        // Runs once all bars are in, so every voice is covered; loop mode goes with the wrapped
        // notes, as an echo cut at the end would expose the seam.
        m.Reverb(0.2f, 1.6f, loop: true);
        // Quieter than the effects: it plays under every shot for the whole session.
        m.Master(0.55f);
        // No FadeOut here, unlike Effect: a fade would leave a dip at each repeat.
        return Wav.Encode(m.L, m.R);
    }
}
