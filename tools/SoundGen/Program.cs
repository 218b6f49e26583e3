using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// Writes the game's sound set: short effects at 44100 Hz and looping music at 22050 Hz,
/// 16-bit mono PCM. Everything is seeded, so a second run writes identical files.
/// </summary>
public static class Program
{
    const int FxRate = 44100;
    const int MusicRate = 22050;
    const double FxPeakDb = -1.0;
    // Music sits lower than the effects: both play through one source and add up.
    const double MusicPeakDb = -3.0;

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "sounds");
        (string Name, Func<Track> Make)[] clips =
        [
            ("greeting", Greeting),
            ("whoosh", Whoosh),
            ("drop", Drop),
            ("sparkle", Sparkle),
            ("pop", Pop),
            ("music_garden", Garden),
            ("music_pirate", Pirate),
            ("music_space", Space),
            ("music_jungle", Jungle),
            ("music_title", Title),
            ("music_menu", Menu),
        ];
        try
        {
            Directory.CreateDirectory(outDir);
            Console.WriteLine($"{"file",-18} {"sec",6} {"rate",6} {"peak dB",8} {"rms dB",7} {"dc",9} {"seam",7} {"max step",8}");
            foreach (var (name, make) in clips)
            {
                var track = make();
                short[] pcm = Finish(track, track.Loop ? MusicPeakDb : FxPeakDb);
                string path = Path.Combine(outDir, name + ".wav");
                File.WriteAllBytes(path, Wav(pcm, track.Rate));
                Report(name + ".wav", pcm, track);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the sounds to \"{Path.GetFullPath(outDir)}\": {e.Message}");
            return 1;
        }
        return 0;
    }

    // ---- voices -------------------------------------------------------------------------

    static Tone MusicBox => new([new(1, 1), new(2, 0.28), new(3, 0.1), new(4, 0.05)], 0.004, 0.6, 0, 0.3) { PartialDamp = 3 };
    static Tone Bell => new([new(1, 1), new(2, 0.32), new(3, 0.12), new(4.16, 0.05)], 0.004, 0.4, 0, 0.3) { PartialDamp = 2 };
    static Tone Twinkle => Bell with { Decay = 0.5, Release = 0.4 };
    static Tone Pluck => new([new(1, 1), new(2, 0.35), new(3, 0.15), new(4, 0.07)], 0.006, 0.3, 0, 0.15) { PartialDamp = 4 };
    static Tone Flute => new([new(1, 1), new(2, 0.12), new(3, 0.04)], 0.05, 0.5, 0.7, 0.12) { VibratoDepth = 0.003 };
    static Tone SoftSquare => new([new(1, 1), new(3, 0.23), new(5, 0.09), new(7, 0.035)], 0.35, 1.0, 0.7, 0.5) { DetuneCents = 6 };
    static Tone Stab => SoftSquare with { Attack = 0.01, Decay = 0.15, Sustain = 0.45, Release = 0.1 };
    static Tone Reed => new([new(1, 1), new(2, 0.18), new(3, 0.3), new(5, 0.08), new(7, 0.03)], 0.025, 0.3, 0.75, 0.08) { DetuneCents = 8 };
    static Tone Bass => new([new(1, 1), new(2, 0.3), new(3, 0.1)], 0.01, 0.4, 0.5, 0.15);
    static Tone DeepBass => new([new(1, 1), new(2, 0.2)], 0.2, 2.0, 0.8, 0.6);
    static Tone Glass => new([new(1, 1), new(2, 0.15), new(3, 0.05)], 0.06, 1.5, 0.55, 0.7) { VibratoDepth = 0.004, VibratoRate = 4.5 };
    static Tone Pad => new([new(1, 1), new(2, 0.25), new(3, 0.1), new(4, 0.04)], 1.0, 2.0, 0.8, 1.2) { DetuneCents = 10 };
    static Tone Marimba => new([new(1, 1), new(4, 0.22)], 0.002, 0.35, 0, 0.1) { PartialDamp = 6 };

    static double[] Kick(int rate) => Chirp(rate, 120, 52, 0.04, 0.003, 0.12, 0.35);
    static double[] Tom(int rate) => Chirp(rate, 170, 115, 0.05, 0.003, 0.12, 0.3, second: 0.1);
    static double[] Conga(int rate) => Chirp(rate, 230, 170, 0.03, 0.002, 0.14, 0.3, second: 0.1);
    static double[] Bongo(int rate) => Chirp(rate, 400, 330, 0.02, 0.002, 0.08, 0.2, second: 0.05);
    static double[] Clap(int rate, Noise n) => NoiseHit(rate, n, 0.002, 0.05, 0.18, 700, 2500);
    static double[] Shaker(int rate, Noise n) => NoiseHit(rate, n, 0.008, 0.03, 0.1, 2500, 6000);

    // ---- effects ------------------------------------------------------------------------

    static Track Effect(double seconds) => new(FxRate, (int)Math.Round(seconds * FxRate), loop: false);

    static double[] Ring(Tone tone, string note, double gate) => tone.Render(Freq(Midi(note)), gate, FxRate);

    /// <summary>Quick rising run into a ringing C major chord: "ta-da".</summary>
    static Track Greeting()
    {
        var t = Effect(1.15);
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++) t.Add(0.07 * i, Ring(Bell, run[i], 0.1), 0.5 + 0.1 * i);
        string[] chord = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < chord.Length; i++) t.Add(0.32 + 0.012 * i, Ring(Bell, chord[i], 0.45), 0.45);
        return t;
    }

    /// <summary>Noise through a band-pass that sweeps up and back down, with a few soft pings on top.</summary>
    static Track Whoosh()
    {
        const double length = 0.6;
        var t = Effect(length);
        var noise = new Noise(11);
        double low = 0, band = 0;
        for (int i = 0; i < t.Samples.Length; i++)
        {
            double u = (double)i / t.Samples.Length;
            double centre = 250 * Math.Pow(6, Math.Sin(Math.PI * u));
            double f = 2 * Math.Sin(Math.PI * centre / FxRate);
            double high = noise.Next() - low - band;
            band += f * high;
            low += f * band;
            t.Samples[i] = band * Math.Pow(Math.Sin(Math.PI * u), 1.5);
        }
        string[] pings = ["C6", "E6", "G6"];
        for (int i = 0; i < pings.Length; i++) t.Add(0.22 + 0.06 * i, Ring(Twinkle with { Decay = 0.12, Release = 0.15 }, pings[i], 0.05), 0.3);
        t.Apply(new LowPass(3500, FxRate), new LowPass(3500, FxRate));
        return t;
    }

    /// <summary>Soft "boop" that falls in pitch, for things landing.</summary>
    static Track Drop()
    {
        var t = Effect(0.3);
        t.Add(0, Chirp(FxRate, 330, 150, 0.05, 0.004, 0.08, 0.3, second: 0.15), 1);
        return t;
    }

    /// <summary>Little upward blip followed by three bright pings.</summary>
    static Track Sparkle()
    {
        var t = Effect(0.3);
        t.Add(0, Chirp(FxRate, 500, 950, 0.03, 0.003, 0.05, 0.12), 0.8);
        string[] pings = ["C6", "E6", "G6"];
        for (int i = 0; i < pings.Length; i++) t.Add(0.05 + 0.05 * i, Ring(Twinkle with { Decay = 0.08, Release = 0.1 }, pings[i], 0.03), 0.35);
        return t;
    }

    /// <summary>Short puff of noise over a falling tone, for fireworks and bursts.</summary>
    static Track Pop()
    {
        var t = Effect(0.25);
        t.Add(0, NoiseHit(FxRate, new Noise(5), 0.001, 0.025, 0.2, 150, 1800), 0.8);
        t.Add(0, Chirp(FxRate, 260, 110, 0.04, 0.002, 0.05, 0.25), 0.9);
        return t;
    }

    // ---- music --------------------------------------------------------------------------

    static int Fifth(int root, int low) => root + 7 > low + 12 ? root - 5 : root + 7;

    /// <summary>Garden: music box over a rolling harp and a soft organ pad, C major, 105 bpm.</summary>
    static Track Garden()
    {
        var s = new Score(105, 4, 8, MusicRate);
        var t = s.NewTrack();
        string[] chords = ["C", "Am", "F", "G", "C", "Am", "Dm", "G"];
        s.Melody(t, MusicBox,
            "C5:1 E5:1 G5:1.5 E5:.5 | A5:1 G5:1 E5:2 | F5:1 A5:1 C6:1 A5:1 | G5:1.5 F5:.5 D5:1 B4:1 | " +
            "E5:1 G5:1 C6:1.5 B5:.5 | A5:1 E5:1 A5:1 C6:1 | A5:1 F5:1 D5:1 F5:1 | G5:1 B5:.5 A5:.5 G5:1 D5:1",
            0.9, gate: 1.5);
        int[] roll = [0, 1, 2, 1, 0, 1, 2, 1];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            foreach (int m in Chord(chords[bar], 55)) s.Note(t, SoftSquare, m, bar, 0, 4, 0.09);
            int[] harp = Chord(chords[bar], 60);
            for (int e = 0; e < 8; e++) s.Note(t, Pluck, harp[roll[e]], bar, e * 0.5, 0.5, 0.16);
            int root = Root(chords[bar], 43);
            s.Note(t, Bass, root, bar, 0, 1.8, 0.55);
            s.Note(t, Bass, Fifth(root, 43), bar, 2, 1.8, 0.4);
        }
        t.Apply(new LowPass(4500, MusicRate), new Echo(0.75 * s.BeatSeconds, 0.25, 0.18, 2500, MusicRate));
        return t;
    }

    /// <summary>Title: festive bell tune over oom-pah, kick, clap and shaker, G major, 120 bpm.</summary>
    static Track Title()
    {
        var s = new Score(120, 4, 8, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(21);
        string[] chords = ["G", "C", "D", "G", "Em", "C", "D", "D7"];
        s.Melody(t, Bell,
            "G4:.5 B4:.5 D5:1 B4:.5 D5:.5 G5:1 | E5:1 C5:1 E5:.5 G5:.5 E5:1 | F#5:1 A5:.5 F#5:.5 D5:1 A4:1 | B4:.5 D5:.5 G5:2 r:1 | " +
            "E5:.5 G5:.5 B5:1 G5:.5 E5:.5 B4:1 | C5:.5 E5:.5 G5:1 A5:.5 G5:.5 E5:1 | F#5:.5 E5:.5 D5:.5 E5:.5 F#5:1 A5:1 | A5:.5 G5:.5 F#5:.5 E5:.5 D5:1 r:1",
            1.0, gate: 1.2);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int root = Root(chords[bar], 43);
            s.Note(t, Bass, root, bar, 0, 0.8, 0.6);
            s.Note(t, Bass, Fifth(root, 43), bar, 2, 0.8, 0.5);
            foreach (int beat in new[] { 1, 3 })
                foreach (int m in Chord(chords[bar], 55)) s.Note(t, Stab, m, bar, beat, 0.4, 0.13);
            s.Hit(t, Kick(MusicRate), bar, 0, 0.55);
            s.Hit(t, Kick(MusicRate), bar, 2, 0.5);
            s.Hit(t, Clap(MusicRate, noise), bar, 1, 0.22);
            s.Hit(t, Clap(MusicRate, noise), bar, 3, 0.22);
            for (int e = 0; e < 8; e++) s.Hit(t, Shaker(MusicRate, noise), bar, e * 0.5, e % 2 == 1 ? 0.1 : 0.07);
        }
        t.Apply(new LowPass(5000, MusicRate), new Echo(0.5 * s.BeatSeconds, 0.2, 0.12, 2500, MusicRate));
        return t;
    }

    /// <summary>Theme menu: a plucked waltz doubled by a soft flute, F major, 3/4 at 108 bpm.</summary>
    static Track Menu()
    {
        var s = new Score(108, 3, 8, MusicRate);
        var t = s.NewTrack();
        string[] chords = ["F", "C", "Dm", "Bb", "F", "C", "Bb", "C"];
        const string tune =
            "A4:1 C5:1 F5:1 | E5:1.5 D5:.5 C5:1 | D5:1 F5:1 A5:1 | F5:1.5 D5:.5 Bb4:1 | " +
            "C5:.5 F5:.5 A5:1 F5:1 | G5:1 E5:1 C5:1 | D5:1 F5:.5 D5:.5 Bb4:1 | C5:1.5 Bb4:.5 G4:1";
        s.Melody(t, Pluck, tune, 0.9);
        s.Melody(t, Flute, tune, 0.28, gate: 0.85);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            s.Note(t, Bass, Root(chords[bar], 41), bar, 0, 0.9, 0.55);
            foreach (int beat in new[] { 1, 2 })
                foreach (int m in Chord(chords[bar], 57)) s.Note(t, Pluck, m, bar, beat, 0.5, 0.12);
        }
        t.Apply(new LowPass(4500, MusicRate), new Echo(0.5 * s.BeatSeconds, 0.25, 0.15, 2500, MusicRate));
        return t;
    }

    /// <summary>Pirate: a jaunty jig on a two-reed squeezebox, D minor, 6/8 (eighths at 216 bpm).</summary>
    static Track Pirate()
    {
        var s = new Score(216, 6, 12, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(31);
        string[] chords = ["Dm", "C", "Dm", "A", "F", "C", "Bb", "A", "Dm", "Bb", "A", "A"];
        s.Melody(t, Reed,
            "D5:2 A4:1 D5:2 F5:1 | E5:2 C5:1 G4:2 C5:1 | D5:2 E5:1 F5:2 A5:1 | E5:2 C#5:1 A4:3 | " +
            "A5:2 G5:1 F5:2 C5:1 | E5:2 D5:1 C5:2 G4:1 | D5:2 F5:1 D5:2 Bb4:1 | C#5:2 E5:1 A5:3 | " +
            "F5:2 E5:1 D5:2 A4:1 | Bb4:2 D5:1 F5:2 D5:1 | E5:2 C#5:1 E5:2 G5:1 | E5:2 D5:1 C#5:3",
            0.75, gate: 0.8);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int root = Root(chords[bar], 43);
            s.Note(t, Bass, root, bar, 0, 2.4, 0.6);
            s.Note(t, Bass, Fifth(root, 43), bar, 3, 2.4, 0.45);
            foreach (int beat in new[] { 2, 5 })
            {
                foreach (int m in Chord(chords[bar], 57)) s.Note(t, Stab, m, bar, beat, 0.7, 0.11);
                s.Hit(t, Shaker(MusicRate, noise), bar, beat, 0.08);
            }
            s.Hit(t, Tom(MusicRate), bar, 0, 0.4);
            s.Hit(t, Tom(MusicRate), bar, 3, 0.28);
        }
        t.Apply(new LowPass(4000, MusicRate), new LowPass(4000, MusicRate), new Echo(0.09, 0.3, 0.12, 2000, MusicRate));
        return t;
    }

    /// <summary>Space: slow glassy tune over wide pads and echoing bell arpeggios, C major, 84 bpm.</summary>
    static Track Space()
    {
        var s = new Score(84, 4, 8, MusicRate);
        var t = s.NewTrack();
        string[] chords = ["C", "F", "Am", "F", "C", "Em", "F", "G"];
        s.Melody(t, Glass,
            "G5:3 E5:1 | A5:2 C6:1 A5:1 | E5:4 | F5:2 A5:1 G5:1 | E5:3 G5:1 | B5:2 G5:1 E5:1 | A5:2 F5:1 C5:1 | D5:4",
            0.7, gate: 0.95);
        int[] rise = [0, 1, 2, 3, 0, 1, 2, 3];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            foreach (int m in Chord(chords[bar], 52)) s.Note(t, Pad, m, bar, 0, 4, 0.14);
            s.Note(t, DeepBass, Root(chords[bar], 40), bar, 0, 3.8, 0.4);
            int[] arp = [.. Chord(chords[bar], 67), Chord(chords[bar], 67)[0] + 12];
            for (int e = 0; e < 8; e++) s.Note(t, Twinkle, arp[rise[e]], bar, e * 0.5, 0.4, 0.1);
        }
        t.Apply(new LowPass(4000, MusicRate), new Echo(0.75 * s.BeatSeconds, 0.45, 0.35, 1800, MusicRate));
        return t;
    }

    /// <summary>Jungle: syncopated marimba over congas, bongos and shaker, G major pentatonic, 112.5 bpm.</summary>
    static Track Jungle()
    {
        var s = new Score(112.5, 4, 8, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(41);
        string[] chords = ["G", "Em", "C", "D", "G", "Em", "C", "D"];
        s.Melody(t, Marimba,
            "D5:.5 G5:.5 r:.5 G5:.5 B5:1 A5:.5 G5:.5 | E5:.5 G5:.5 r:.5 E5:.5 B4:1 D5:.5 E5:.5 | " +
            "E5:.5 G5:.5 r:.5 G5:.5 E5:1 D5:.5 C5:.5 | A4:.5 D5:.5 r:.5 D5:.5 A5:1 B5:.5 A5:.5 | " +
            "B5:.5 A5:.5 G5:.5 B5:.5 D6:1 B5:.5 G5:.5 | G5:.5 E5:.5 D5:.5 E5:.5 B4:1 E5:1 | " +
            "C5:.5 E5:.5 G5:.5 E5:.5 G5:1 E5:1 | D5:.5 E5:.5 D5:.5 B4:.5 A4:1 D5:1",
            0.9, gate: 1.0);
        (double Beat, bool Fifth, double Gain)[] bassLine = [(0, false, 0.55), (1.5, true, 0.45), (2, false, 0.45), (3.5, true, 0.45)];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int root = Root(chords[bar], 43);
            foreach (var (beat, fifth, gain) in bassLine)
                s.Note(t, Marimba, fifth ? Fifth(root, 43) : root, bar, beat, 1, gain);
            foreach (int beat in new[] { 1, 3 })
                foreach (int m in Chord(chords[bar], 60)) s.Note(t, Marimba, m, bar, beat, 0.5, 0.09);
            foreach (int sixteenth in new[] { 0, 6, 10 }) s.Hit(t, Conga(MusicRate), bar, sixteenth / 4.0, 0.35);
            foreach (int sixteenth in new[] { 4, 12, 14 }) s.Hit(t, Bongo(MusicRate), bar, sixteenth / 4.0, 0.25);
            for (int e = 0; e < 8; e++) s.Hit(t, Shaker(MusicRate, noise), bar, e * 0.5, e % 2 == 1 ? 0.09 : 0.06);
        }
        t.Apply(new LowPass(5000, MusicRate), new Echo(0.75 * s.BeatSeconds, 0.2, 0.12, 2500, MusicRate));
        return t;
    }

    // ---- output -------------------------------------------------------------------------

    /// <summary>Removes DC, softens the edges of effects, scales to the peak level and converts to 16 bits.</summary>
    static short[] Finish(Track track, double peakDb)
    {
        var s = track.Samples;
        track.Apply(new HighPass(25, track.Rate));
        if (track.Loop)
        {
            // Subtracting a constant keeps the loop seam intact, unlike fading.
            double mean = s.Average();
            for (int i = 0; i < s.Length; i++) s[i] -= mean;
        }
        else
        {
            FadeEdges(s, track.Rate, 0.002, 0.02);
        }
        double peak = s.Max(Math.Abs);
        if (peak == 0) throw new InvalidOperationException("Clip rendered silent.");
        double scale = Math.Pow(10, peakDb / 20) / peak;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i] * scale;
            if (Math.Abs(x) >= 1.0) throw new InvalidOperationException($"Sample {i} would clip ({x}).");
            pcm[i] = (short)Math.Round(x * 32767);
        }
        return pcm;
    }

    static byte[] Wav(short[] pcm, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = pcm.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Levels, DC and, for loops, the jump from the last sample back to the first next to the
    /// largest step inside the clip: a seam no bigger than the music's own steps cannot click.
    /// </summary>
    static void Report(string file, short[] pcm, Track track)
    {
        double peak = pcm.Max(v => Math.Abs((double)v)) / 32768;
        double rms = Math.Sqrt(pcm.Average(v => (double)v * v)) / 32768;
        double dc = pcm.Average(v => (double)v) / 32768;
        int maxStep = 0;
        for (int i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        string seam = track.Loop ? Math.Abs(pcm[0] - pcm[^1]).ToString() : "-";
        Console.WriteLine($"{file,-18} {(double)pcm.Length / track.Rate,6:0.000} {track.Rate,6} {20 * Math.Log10(peak),8:0.00} " +
            $"{20 * Math.Log10(rms),7:0.00} {dc,9:0.000000} {seam,7} {maxStep,8}");
    }
}
