using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// Writes the game's sound set: short mono effects as WAV and looping stereo music as Ogg Vorbis
/// (rendered to WAV first, then encoded by oggenc), all at 44100 Hz. Everything is seeded, so a
/// second run writes identical files.
/// </summary>
public static class Program
{
    const int FxRate = 44100;
    const int MusicRate = 44100;
    const double FxPeakDb = -1.0;
    // Every effect is brought to this loudness over its sounding part; peaks that would pass
    // the ceiling are rounded off by a soft limiter rather than turning the whole clip down.
    const double FxLoudnessDb = -14.0;
    // Music sits lower than the effects: both play through one source and add up.
    const double MusicPeakDb = -3.0;
    // Vorbis quality 3 (about 112 kbit/s in stereo at most) keeps the whole set small.
    const string VorbisQuality = "3";
    // A fixed stream serial makes the encoder's output the same from run to run.
    const int VorbisSerial = 0x5A454E;

    /// <summary>Name, use and sound of every clip. README.md lists the same with their purposes.</summary>
    static readonly (string Name, Func<Track> Make)[] Clips =
    [
        ("greeting", Greeting),
        ("whoosh", Whoosh),
        ("drop", Drop),
        ("sparkle", Sparkle),
        ("pop", Pop),
        ("cake_choose", CakeChoose),
        ("decoration_place", DecorationPlace),
        ("toy_box", ToyBox),
        ("candle_out", CandleOut),
        ("balloon_pop", BalloonPop),
        ("firework", Firework),
        ("tap_cake", TapCake),
        ("tap_friend", TapFriend),
        ("tap_present", TapPresent),
        ("voice_giggle", VoiceGiggle),
        ("voice_hello", VoiceHello),
        ("voice_hum", VoiceHum),
        ("voice_yay", VoiceYay),
        ("voice_wee", VoiceWee),
        ("music_garden", Garden),
        ("music_pirate", Pirate),
        ("music_space", Space),
        ("music_jungle", Jungle),
        ("music_title", Title),
        ("music_menu", Menu),
    ];

    /// <summary>
    /// Usage: <c>SoundGen [OUT] [--stage DIR] [--no-encode]</c>. The music's WAV stage goes to a
    /// temporary folder unless <c>--stage</c> keeps it; <c>--no-encode</c> writes everything but
    /// the Ogg files (for machines without oggenc). Beside the clips, <c>music-stage.sha256</c>
    /// records the stage, which does not depend on the encoder's version.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outArg = null, stageArg = null;
        bool encode = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--stage" && i + 1 < args.Length) stageArg = args[++i];
            else if (args[i] == "--no-encode") encode = false;
            else if (args[i].StartsWith("--", StringComparison.Ordinal) || outArg is not null)
            {
                Console.Error.WriteLine($"Unknown argument \"{args[i]}\". Usage: SoundGen [OUT] [--stage DIR] [--no-encode]");
                return 2;
            }
            else outArg = args[i];
        }
        string outDir = outArg ?? Path.Combine("content", "sounds");
        string stage = stageArg ?? Path.Combine(Path.GetTempPath(), $"soundgen-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(outDir);
            Directory.CreateDirectory(stage);
            // Tunes take most of the time and are independent, so they render side by side.
            var rendered = new (Track Track, short[] Pcm)[Clips.Length];
            Parallel.For(0, Clips.Length, i =>
            {
                var track = Clips[i].Make();
                rendered[i] = (track, track.Loop ? Finish(track, MusicPeakDb) : FinishEffect(track));
            });
            Console.WriteLine($"{"file",-22} {"sec",6} {"rate",6} {"ch",2} {"peak dB",8} {"loud dB",7} {"dc",9} {"seam",7} {"max step",8}");
            var manifest = new System.Text.StringBuilder();
            for (int i = 0; i < Clips.Length; i++)
            {
                var (track, pcm) = rendered[i];
                string name = Clips[i].Name;
                byte[] wav = Wav(pcm, track.Rate, track.Channels.Length);
                if (track.Loop)
                {
                    string staged = Path.Combine(stage, name + ".wav");
                    File.WriteAllBytes(staged, wav);
                    manifest.Append(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(wav))).Append("  ").Append(name).Append(".wav\n");
                    if (encode && !Encode(staged, Path.Combine(outDir, name + ".ogg"))) return 3;
                    Report(name + ".ogg", pcm, track);
                }
                else
                {
                    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), wav);
                    Report(name + ".wav", pcm, track);
                }
            }
            File.WriteAllText(Path.Combine(outDir, "music-stage.sha256"), manifest.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the sounds to \"{Path.GetFullPath(outDir)}\": {e.Message}");
            return 1;
        }
        finally
        {
            if (stageArg is null && Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        }
        return 0;
    }

    /// <summary>Encodes one staged WAV with oggenc; false (after saying why) when it cannot.</summary>
    static bool Encode(string wav, string ogg)
    {
        var start = new System.Diagnostics.ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-Q", "-q", VorbisQuality, "--serial", VorbisSerial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav })
            start.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            _ = stdout.Result;
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"oggenc failed on \"{wav}\" (exit {p.ExitCode}): {err.Trim()}");
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("oggenc is not installed (Debian: vorbis-tools; scripts/install-deps.sh installs it); run with --no-encode to write the rest.");
            return false;
        }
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

    /// <summary>A cake is chosen: two warm plucks rising a fourth, then a soft bell chord "mmm-ding".</summary>
    static Track CakeChoose()
    {
        var t = Effect(0.75);
        t.Add(0, Ring(Pluck, "G4", 0.12), 0.8);
        t.Add(0.11, Ring(Pluck, "C5", 0.15), 0.8);
        string[] chord = ["C5", "E5", "G5"];
        for (int i = 0; i < chord.Length; i++) t.Add(0.22 + 0.02 * i, Ring(Bell with { Decay = 0.25, Release = 0.25 }, chord[i], 0.2), 0.4);
        t.Apply(new LowPass(5000, FxRate));
        return t;
    }

    /// <summary>A decoration settles on the cake: a soft wooden tap with a little twinkle on top.</summary>
    static Track DecorationPlace()
    {
        var t = Effect(0.45);
        t.Add(0, Ring(Marimba, "G5", 0.05), 0.9);
        t.Add(0, Chirp(FxRate, 900, 600, 0.01, 0.001, 0.02, 0.06), 0.3);
        t.Add(0.07, Ring(Twinkle with { Decay = 0.1, Release = 0.15 }, "D7", 0.03), 0.2);
        t.Add(0.12, Ring(Twinkle with { Decay = 0.1, Release = 0.15 }, "G6", 0.03), 0.2);
        return t;
    }

    /// <summary>A toy lands in its box: a hollow cardboard thump and a short rattle.</summary>
    static Track ToyBox()
    {
        var t = Effect(0.5);
        t.Add(0, Chirp(FxRate, 210, 95, 0.03, 0.002, 0.09, 0.3, second: 0.25), 1);
        t.Add(0, NoiseHit(FxRate, new Noise(61), 0.001, 0.03, 0.12, 200, 1200), 0.6);
        var noise = new Noise(62);
        for (int i = 0; i < 4; i++) t.Add(0.1 + 0.045 * i, NoiseHit(FxRate, noise, 0.001, 0.012, 0.04, 1500, 4000), 0.25 - 0.04 * i);
        t.Apply(new LowPass(4500, FxRate));
        return t;
    }

    /// <summary>The candle is blown out: a breathy "fff" that fades with a soft falling tone.</summary>
    static Track CandleOut()
    {
        const double length = 0.8;
        var t = Effect(length);
        var noise = new Noise(71);
        var hp = new HighPass(500, FxRate);
        var lp = new LowPass(2600, FxRate);
        for (int i = 0; i < t.Samples.Length; i++)
        {
            double u = (double)i / t.Samples.Length;
            double env = Smooth(Math.Min(1, u / 0.12)) * Math.Pow(1 - u, 2);
            t.Samples[i] = env * lp.Process(hp.Process(noise.Next()));
        }
        t.Add(0.15, Chirp(FxRate, 700, 350, 0.2, 0.05, 0.25, 0.6), 0.35);
        return t;
    }

    /// <summary>A balloon bursts: a sharp, bright snap with a rubbery squeak under it.</summary>
    static Track BalloonPop()
    {
        var t = Effect(0.35);
        t.Add(0, NoiseHit(FxRate, new Noise(81), 0.0005, 0.018, 0.15, 600, 6000), 1);
        t.Add(0, Chirp(FxRate, 900, 300, 0.02, 0.001, 0.04, 0.12), 0.5);
        t.Add(0.03, NoiseHit(FxRate, new Noise(82), 0.002, 0.06, 0.3, 300, 2500), 0.25);
        return t;
    }

    /// <summary>A firework: a short rising whistle, then a round bang with a few crackles.</summary>
    static Track Firework()
    {
        var t = Effect(1.0);
        const double whistle = 0.28;
        double phase = 0;
        int n = (int)(whistle * FxRate);
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double f = 900 + 1300 * u + 25 * Math.Sin(2 * Math.PI * 30 * u * whistle);
            phase += 2 * Math.PI * f / FxRate;
            t.Samples[i] += 0.18 * Smooth(Math.Min(1, u * 4)) * (1 - 0.5 * u) * Math.Sin(phase);
        }
        t.Add(whistle, NoiseHit(FxRate, new Noise(91), 0.001, 0.09, 0.5, 60, 1200), 1);
        t.Add(whistle, Chirp(FxRate, 120, 45, 0.05, 0.002, 0.15, 0.45), 0.9);
        var crackle = new Noise(92);
        for (int i = 0; i < 6; i++) t.Add(whistle + 0.12 + 0.07 * i + 0.02 * (i % 2), NoiseHit(FxRate, crackle, 0.0005, 0.008, 0.03, 2000, 6000), 0.25 - 0.03 * i);
        t.Apply(new LowPass(6000, FxRate));
        return t;
    }

    /// <summary>A tap on the cake at the table: a quick glassy sparkle.</summary>
    static Track TapCake()
    {
        var t = Effect(0.45);
        string[] pings = ["E6", "G6", "B6", "E7"];
        for (int i = 0; i < pings.Length; i++) t.Add(0.035 * i, Ring(Twinkle with { Decay = 0.12, Release = 0.2 }, pings[i], 0.03), 0.45);
        return t;
    }

    /// <summary>A tap on a friend at the table: a springy "boing" for the jump.</summary>
    static Track TapFriend()
    {
        var t = Effect(0.45);
        double phase = 0;
        for (int i = 0; i < t.Samples.Length; i++)
        {
            double time = (double)i / FxRate;
            double f = 220 + 260 * (1 - Math.Exp(-time / 0.08)) + 30 * Math.Sin(2 * Math.PI * 14 * time) * Math.Exp(-time / 0.2);
            phase += 2 * Math.PI * f / FxRate;
            double env = Smooth(Math.Min(1, time / 0.005)) * Math.Exp(-time / 0.13);
            t.Samples[i] = env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
        }
        return t;
    }

    /// <summary>A tap on a present: a papery rustle, a tiny pop and a ribbon ping.</summary>
    static Track TapPresent()
    {
        var t = Effect(0.45);
        var noise = new Noise(101);
        for (int i = 0; i < 3; i++) t.Add(0.03 * i, NoiseHit(FxRate, noise, 0.002, 0.02, 0.06, 2500, 7000), 0.35);
        t.Add(0.1, Chirp(FxRate, 520, 260, 0.02, 0.001, 0.03, 0.1), 0.6);
        t.Add(0.12, Ring(Bell with { Decay = 0.12, Release = 0.2 }, "A5", 0.05), 0.5);
        return t;
    }

    /// <summary>One sung syllable of a friend's voice: pitch glide, vowel formants and length.</summary>
    readonly record struct Syllable(double At, double Seconds, double From, double To, (double F, double B, double G)[] Vowel);

    static readonly (double, double, double)[] VowelA = [(800, 90, 1), (1200, 110, 0.55), (2600, 160, 0.2)];
    static readonly (double, double, double)[] VowelO = [(500, 80, 1), (850, 100, 0.5), (2500, 160, 0.12)];
    static readonly (double, double, double)[] VowelU = [(350, 70, 1), (700, 90, 0.35), (2400, 160, 0.08)];
    static readonly (double, double, double)[] VowelE = [(500, 80, 1), (1900, 120, 0.5), (2600, 160, 0.25)];
    static readonly (double, double, double)[] VowelI = [(320, 70, 1), (2300, 130, 0.45), (3000, 180, 0.25)];

    /// <summary>
    /// A little sung call: a soft buzz of harmonics (the vocal cords) through three resonators
    /// (the mouth), each syllable with its own pitch glide and a round envelope.
    /// </summary>
    static Track Voice(double seconds, params Syllable[] syllables)
    {
        var t = Effect(seconds);
        foreach (var syl in syllables)
        {
            int n = (int)(syl.Seconds * FxRate);
            var source = new double[n];
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double u = (double)i / n;
                double f = syl.From * Math.Pow(syl.To / syl.From, u) * (1 + 0.01 * Math.Sin(2 * Math.PI * 6 * i / FxRate));
                phase += 2 * Math.PI * f / FxRate;
                double x = 0;
                for (int h = 1; h * f < 5000; h++) x += Math.Sin(h * phase) / h;
                double env = Smooth(Math.Min(1, u / 0.15)) * Smooth(Math.Min(1, (1 - u) / 0.3));
                source[i] = env * x;
            }
            var sung = new double[n];
            foreach (var (f, b, g) in syl.Vowel)
            {
                var res = new Resonator(f, b, FxRate);
                for (int i = 0; i < n; i++) sung[i] += g * res.Process(source[i]);
            }
            t.Add(syl.At, sung, 1);
        }
        t.Apply(new LowPass(5000, FxRate));
        return t;
    }

    /// <summary>High quick giggle, "hi-hi-hee".</summary>
    static Track VoiceGiggle() => Voice(0.7,
        new(0, 0.12, 520, 560, VowelI), new(0.15, 0.12, 500, 540, VowelI), new(0.3, 0.3, 560, 700, VowelE));

    /// <summary>Friendly mid "hel-lo!" that lifts at the end.</summary>
    static Track VoiceHello() => Voice(0.7,
        new(0, 0.2, 300, 330, VowelE), new(0.22, 0.4, 360, 440, VowelO));

    /// <summary>Low, round "hoo-ahh", a big friend's happy hum.</summary>
    static Track VoiceHum() => Voice(0.8,
        new(0, 0.3, 170, 200, VowelU), new(0.3, 0.45, 220, 190, VowelA));

    /// <summary>Bouncy "ya-ay!" with a wide upward swoop.</summary>
    static Track VoiceYay() => Voice(0.7,
        new(0, 0.15, 330, 350, VowelA), new(0.17, 0.45, 330, 560, VowelE));

    /// <summary>Tiny bird-like "wee-oo!" that swoops up and down.</summary>
    static Track VoiceWee() => Voice(0.7,
        new(0, 0.25, 600, 900, VowelI), new(0.27, 0.35, 800, 520, VowelU));

    // ---- music --------------------------------------------------------------------------
    // Each tune is a verse (A), a second tune over new chords (B) and the verse again in other
    // colours, so a loop runs close to a minute before it repeats. Parts sit across the stereo
    // field and the echo answers a little later on the right than on the left.

    static int Fifth(int root, int low) => root + 7 > low + 12 ? root - 5 : root + 7;

    static Func<int, IProcessor[]> Room(double cutoff, double echo, double feedback, double wet, double tone) =>
        c => [new LowPass(cutoff, MusicRate), new Echo(echo * (c == 0 ? 1 : 1.27), feedback, wet, tone, MusicRate)];

    /// <summary>Garden: music box over a rolling harp and a soft organ pad, C major, 105 bpm.</summary>
    static Track Garden()
    {
        var s = new Score(105, 4, 24, MusicRate);
        var t = s.NewTrack();
        const string a =
            "C5:1 E5:1 G5:1.5 E5:.5 | A5:1 G5:1 E5:2 | F5:1 A5:1 C6:1 A5:1 | G5:1.5 F5:.5 D5:1 B4:1 | " +
            "E5:1 G5:1 C6:1.5 B5:.5 | A5:1 E5:1 A5:1 C6:1 | A5:1 F5:1 D5:1 F5:1 | G5:1 B5:.5 A5:.5 G5:1 D5:1";
        const string b =
            "A5:1.5 G5:.5 F5:1 A5:1 | G5:1.5 F5:.5 E5:1 D5:1 | E5:1 G5:1 B5:1 G5:1 | A5:2 E5:2 | " +
            "F5:1 E5:1 D5:1 F5:1 | G5:1 A5:.5 G5:.5 F5:1 D5:1 | E5:1 C5:1 G5:1 E5:1 | D5:2 G4:1 B4:1";
        string[] chordsA = ["C", "Am", "F", "G", "C", "Am", "Dm", "G"];
        string[] chordsB = ["F", "G", "Em", "Am", "Dm", "G", "C", "G"];
        s.Melody(t, MusicBox, a, 0.9, gate: 1.5, pan: -0.15);
        s.Melody(t, MusicBox, b, 0.85, gate: 1.5, startBar: 8, pan: -0.15);
        s.Melody(t, Flute, a, 0.45, gate: 0.9, startBar: 16, pan: -0.25);
        s.Melody(t, MusicBox, a, 0.35, gate: 1.5, octaveShift: 1, startBar: 16, pan: 0.35);
        int[][] rolls = [[0, 1, 2, 1, 0, 1, 2, 1], [0, 2, 1, 2, 0, 2, 1, 2], [2, 1, 0, 1, 2, 1, 0, 1]];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int section = bar / 8;
            string chord = (section == 1 ? chordsB : chordsA)[bar % 8];
            int[] pad = Chord(chord, 55);
            for (int k = 0; k < pad.Length; k++) s.Note(t, SoftSquare, pad[k], bar, 0, 4, 0.09, pan: -0.5 + 0.5 * k);
            int[] harp = Chord(chord, 60);
            for (int e = 0; e < 8; e++) s.Note(t, Pluck, harp[rolls[section][e]], bar, e * 0.5, 0.5, 0.16, pan: 0.45);
            int root = Root(chord, 43);
            s.Note(t, Bass, root, bar, 0, 1.8, 0.55);
            s.Note(t, Bass, Fifth(root, 43), bar, 2, 1.8, 0.4);
        }
        t.Apply(Room(4500, 0.75 * s.BeatSeconds, 0.25, 0.18, 2500));
        return t;
    }

    /// <summary>Title: festive bell tune over oom-pah, kick, clap and shaker, G major, 120 bpm.</summary>
    static Track Title()
    {
        var s = new Score(120, 4, 24, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(21);
        const string a =
            "G4:.5 B4:.5 D5:1 B4:.5 D5:.5 G5:1 | E5:1 C5:1 E5:.5 G5:.5 E5:1 | F#5:1 A5:.5 F#5:.5 D5:1 A4:1 | B4:.5 D5:.5 G5:2 r:1 | " +
            "E5:.5 G5:.5 B5:1 G5:.5 E5:.5 B4:1 | C5:.5 E5:.5 G5:1 A5:.5 G5:.5 E5:1 | F#5:.5 E5:.5 D5:.5 E5:.5 F#5:1 A5:1 | A5:.5 G5:.5 F#5:.5 E5:.5 D5:1 r:1";
        const string b =
            "E5:1 G5:1 C6:1 G5:1 | F#5:1 A5:1 D6:1 A5:1 | G5:.5 A5:.5 B5:1 D6:1 B5:1 | G5:1 E5:1 B4:2 | " +
            "C5:.5 D5:.5 E5:1 G5:1 E5:1 | D5:.5 E5:.5 F#5:1 A5:1 F#5:1 | G5:1 B5:1 D6:1 B5:1 | A5:2 F#5:1 D5:1";
        string[] chordsA = ["G", "C", "D", "G", "Em", "C", "D", "D7"];
        string[] chordsB = ["C", "D", "G", "Em", "C", "D", "G", "D7"];
        s.Melody(t, Bell, a, 1.0, gate: 1.2, pan: -0.1);
        s.Melody(t, Bell, b, 0.95, gate: 1.2, startBar: 8, pan: -0.1);
        s.Melody(t, Flute, a, 0.5, gate: 0.9, startBar: 16, pan: -0.3);
        s.Melody(t, Bell, a, 0.4, gate: 1.2, octaveShift: 1, startBar: 16, pan: 0.4);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            string chord = (bar / 8 == 1 ? chordsB : chordsA)[bar % 8];
            int root = Root(chord, 43);
            s.Note(t, Bass, root, bar, 0, 0.8, 0.6);
            s.Note(t, Bass, Fifth(root, 43), bar, 2, 0.8, 0.5);
            foreach (int beat in new[] { 1, 3 })
                foreach (int m in Chord(chord, 55)) s.Note(t, Stab, m, bar, beat, 0.4, 0.13, pan: 0.35);
            s.Hit(t, Kick(MusicRate), bar, 0, 0.55);
            s.Hit(t, Kick(MusicRate), bar, 2, 0.5);
            s.Hit(t, Clap(MusicRate, noise), bar, 1, 0.22, pan: -0.3);
            s.Hit(t, Clap(MusicRate, noise), bar, 3, 0.22, pan: -0.3);
            for (int e = 0; e < 8; e++) s.Hit(t, Shaker(MusicRate, noise), bar, e * 0.5, e % 2 == 1 ? 0.1 : 0.07, pan: 0.5);
        }
        t.Apply(Room(5000, 0.5 * s.BeatSeconds, 0.2, 0.12, 2500));
        return t;
    }

    /// <summary>Theme menu: a plucked waltz doubled by a soft flute, F major, 3/4 at 108 bpm.</summary>
    static Track Menu()
    {
        var s = new Score(108, 3, 32, MusicRate);
        var t = s.NewTrack();
        const string a =
            "A4:1 C5:1 F5:1 | E5:1.5 D5:.5 C5:1 | D5:1 F5:1 A5:1 | F5:1.5 D5:.5 Bb4:1 | " +
            "C5:.5 F5:.5 A5:1 F5:1 | G5:1 E5:1 C5:1 | D5:1 F5:.5 D5:.5 Bb4:1 | C5:1.5 Bb4:.5 G4:1";
        const string b =
            "D5:1 F5:1 Bb5:1 | A5:2 F5:1 | G5:1 E5:1 C5:1 | F5:2 A4:1 | " +
            "D5:1 F5:1 A5:1 | Bb5:1.5 A5:.5 G5:1 | B4:1 D5:1 G5:1 | E5:2 C5:1";
        string[] chordsA = ["F", "C", "Dm", "Bb", "F", "C", "Bb", "C"];
        string[] chordsB = ["Bb", "F", "C", "F", "Dm", "Bb", "G", "C"];
        string[] lines = [a, b, a, b];
        for (int section = 0; section < 4; section++)
        {
            bool late = section >= 2;
            s.Melody(t, Pluck, lines[section], late ? 0.45 : 0.9, octaveShift: late ? 1 : 0, startBar: 8 * section, pan: late ? 0.35 : -0.2);
            s.Melody(t, Flute, lines[section], late ? 0.5 : 0.28, gate: 0.85, startBar: 8 * section, pan: late ? -0.2 : 0.3);
        }
        for (int bar = 0; bar < s.Bars; bar++)
        {
            string chord = (bar / 8 % 2 == 1 ? chordsB : chordsA)[bar % 8];
            s.Note(t, Bass, Root(chord, 41), bar, 0, 0.9, 0.55);
            foreach (int beat in new[] { 1, 2 })
                foreach (int m in Chord(chord, 57)) s.Note(t, Pluck, m, bar, beat, 0.5, 0.12, pan: beat == 1 ? 0.4 : -0.4);
        }
        t.Apply(Room(4500, 0.5 * s.BeatSeconds, 0.25, 0.15, 2500));
        return t;
    }

    /// <summary>Pirate: a jaunty jig on a two-reed squeezebox, D minor, 6/8 (eighths at 216 bpm).</summary>
    static Track Pirate()
    {
        var s = new Score(216, 6, 36, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(31);
        const string a =
            "D5:2 A4:1 D5:2 F5:1 | E5:2 C5:1 G4:2 C5:1 | D5:2 E5:1 F5:2 A5:1 | E5:2 C#5:1 A4:3 | " +
            "A5:2 G5:1 F5:2 C5:1 | E5:2 D5:1 C5:2 G4:1 | D5:2 F5:1 D5:2 Bb4:1 | C#5:2 E5:1 A5:3 | " +
            "F5:2 E5:1 D5:2 A4:1 | Bb4:2 D5:1 F5:2 D5:1 | E5:2 C#5:1 E5:2 G5:1 | E5:2 D5:1 C#5:3";
        const string b =
            "A5:2 F5:1 C5:2 F5:1 | G5:2 E5:1 C5:3 | F5:2 D5:1 A4:2 D5:1 | C#5:2 E5:1 A5:3 | " +
            "Bb5:2 A5:1 G5:2 F5:1 | A5:2 F5:1 C5:3 | E5:2 G5:1 C6:2 G5:1 | A5:2 G5:1 E5:2 C#5:1 | " +
            "D5:2 F5:1 A5:2 D6:1 | Bb5:2 G5:1 D5:2 G5:1 | E5:2 A4:1 C#5:2 E5:1 | D5:3 A4:3";
        string[] chordsA = ["Dm", "C", "Dm", "A", "F", "C", "Bb", "A", "Dm", "Bb", "A", "A"];
        string[] chordsB = ["F", "C", "Dm", "A", "Bb", "F", "C", "A", "Dm", "Gm", "A", "Dm"];
        s.Melody(t, Reed, a, 0.75, gate: 0.8, pan: -0.15);
        s.Melody(t, Reed, b, 0.7, gate: 0.8, startBar: 12, pan: -0.15);
        s.Melody(t, Flute, a, 0.5, gate: 0.8, octaveShift: 1, startBar: 24, pan: 0.3);
        s.Melody(t, Reed, a, 0.5, gate: 0.8, startBar: 24, pan: -0.3);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            string chord = (bar / 12 == 1 ? chordsB : chordsA)[bar % 12];
            int root = Root(chord, 43);
            s.Note(t, Bass, root, bar, 0, 2.4, 0.6);
            s.Note(t, Bass, Fifth(root, 43), bar, 3, 2.4, 0.45);
            foreach (int beat in new[] { 2, 5 })
            {
                foreach (int m in Chord(chord, 57)) s.Note(t, Stab, m, bar, beat, 0.7, 0.11, pan: 0.4);
                s.Hit(t, Shaker(MusicRate, noise), bar, beat, 0.08, pan: -0.45);
            }
            s.Hit(t, Tom(MusicRate), bar, 0, 0.4);
            s.Hit(t, Tom(MusicRate), bar, 3, 0.28, pan: 0.2);
        }
        t.Apply(c => [new LowPass(4000, MusicRate), new LowPass(4000, MusicRate), new Echo(c == 0 ? 0.09 : 0.12, 0.3, 0.12, 2000, MusicRate)]);
        return t;
    }

    /// <summary>Space: slow glassy tune over wide pads and echoing bell arpeggios, C major, 84 bpm.</summary>
    static Track Space()
    {
        var s = new Score(84, 4, 24, MusicRate);
        var t = s.NewTrack();
        const string a = "G5:3 E5:1 | A5:2 C6:1 A5:1 | E5:4 | F5:2 A5:1 G5:1 | E5:3 G5:1 | B5:2 G5:1 E5:1 | A5:2 F5:1 C5:1 | D5:4";
        const string b = "E5:2 A5:2 | C6:3 A5:1 | G5:2 E5:1 G5:1 | D5:4 | E5:2 A5:1 B5:1 | C6:2 A5:2 | F5:2 A5:1 F5:1 | G5:4";
        string[] chordsA = ["C", "F", "Am", "F", "C", "Em", "F", "G"];
        string[] chordsB = ["Am", "F", "C", "G", "Am", "F", "Dm", "G"];
        s.Melody(t, Glass, a, 0.7, gate: 0.95);
        s.Melody(t, Glass, b, 0.65, gate: 0.95, startBar: 8, pan: 0.2);
        s.Melody(t, Glass, a, 0.55, gate: 0.95, octaveShift: -1, startBar: 16, pan: -0.25);
        s.Melody(t, Twinkle, a, 0.3, gate: 0.5, startBar: 16, pan: 0.4);
        int[][] rises = [[0, 1, 2, 3, 0, 1, 2, 3], [3, 2, 1, 0, 3, 2, 1, 0], [0, 2, 1, 3, 0, 2, 1, 3]];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int section = bar / 8;
            string chord = (section == 1 ? chordsB : chordsA)[bar % 8];
            int[] pad = Chord(chord, 52);
            for (int k = 0; k < pad.Length; k++) s.Note(t, Pad, pad[k], bar, 0, 4, 0.14, pan: -0.7 + 0.7 * k);
            s.Note(t, DeepBass, Root(chord, 40), bar, 0, 3.8, 0.4);
            int[] arp = [.. Chord(chord, 67), Chord(chord, 67)[0] + 12];
            for (int e = 0; e < 8; e++) s.Note(t, Twinkle, arp[rises[section][e]], bar, e * 0.5, 0.4, 0.1, pan: e % 2 == 0 ? -0.5 : 0.5);
        }
        t.Apply(Room(4000, 0.75 * s.BeatSeconds, 0.45, 0.35, 1800));
        return t;
    }

    /// <summary>Jungle: syncopated marimba over congas, bongos and shaker, G major pentatonic, 112.5 bpm.</summary>
    static Track Jungle()
    {
        var s = new Score(112.5, 4, 24, MusicRate);
        var t = s.NewTrack();
        var noise = new Noise(41);
        const string a =
            "D5:.5 G5:.5 r:.5 G5:.5 B5:1 A5:.5 G5:.5 | E5:.5 G5:.5 r:.5 E5:.5 B4:1 D5:.5 E5:.5 | " +
            "E5:.5 G5:.5 r:.5 G5:.5 E5:1 D5:.5 C5:.5 | A4:.5 D5:.5 r:.5 D5:.5 A5:1 B5:.5 A5:.5 | " +
            "B5:.5 A5:.5 G5:.5 B5:.5 D6:1 B5:.5 G5:.5 | G5:.5 E5:.5 D5:.5 E5:.5 B4:1 E5:1 | " +
            "C5:.5 E5:.5 G5:.5 E5:.5 G5:1 E5:1 | D5:.5 E5:.5 D5:.5 B4:.5 A4:1 D5:1";
        const string b =
            "E5:.5 G5:.5 E5:.5 D5:.5 E5:1 G5:1 | A5:.5 G5:.5 A5:.5 B5:.5 A5:1 D5:1 | " +
            "B4:.5 D5:.5 E5:.5 G5:.5 B5:1 G5:1 | D5:.5 E5:.5 G5:.5 A5:.5 B5:2 | " +
            "E6:.5 D6:.5 B5:.5 A5:.5 G5:1 E5:1 | D5:.5 E5:.5 G5:.5 A5:.5 D6:2 | " +
            "B5:.5 A5:.5 G5:.5 E5:.5 D5:1 E5:1 | G5:2 r:1 D5:1";
        string[] chordsA = ["G", "Em", "C", "D", "G", "Em", "C", "D"];
        string[] chordsB = ["C", "D", "Em", "G", "C", "D", "G", "G"];
        s.Melody(t, Marimba, a, 0.9, gate: 1.0, pan: -0.15);
        s.Melody(t, Marimba, b, 0.85, gate: 1.0, startBar: 8, pan: -0.15);
        s.Melody(t, Marimba, a, 0.6, gate: 1.0, startBar: 16, pan: -0.3);
        s.Melody(t, Flute, a, 0.35, gate: 0.8, startBar: 16, pan: 0.35);
        (double Beat, bool Fifth, double Gain)[] bassLine = [(0, false, 0.55), (1.5, true, 0.45), (2, false, 0.45), (3.5, true, 0.45)];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            string chord = (bar / 8 == 1 ? chordsB : chordsA)[bar % 8];
            int root = Root(chord, 43);
            foreach (var (beat, fifth, gain) in bassLine)
                s.Note(t, Marimba, fifth ? Fifth(root, 43) : root, bar, beat, 1, gain);
            foreach (int beat in new[] { 1, 3 })
                foreach (int m in Chord(chord, 60)) s.Note(t, Marimba, m, bar, beat, 0.5, 0.09, pan: 0.4);
            foreach (int sixteenth in new[] { 0, 6, 10 }) s.Hit(t, Conga(MusicRate), bar, sixteenth / 4.0, 0.35, pan: -0.35);
            foreach (int sixteenth in new[] { 4, 12, 14 }) s.Hit(t, Bongo(MusicRate), bar, sixteenth / 4.0, 0.25, pan: 0.35);
            for (int e = 0; e < 8; e++) s.Hit(t, Shaker(MusicRate, noise), bar, e * 0.5, e % 2 == 1 ? 0.09 : 0.06, pan: 0.55);
        }
        t.Apply(Room(5000, 0.75 * s.BeatSeconds, 0.2, 0.12, 2500));
        return t;
    }

    // ---- output -------------------------------------------------------------------------

    /// <summary>Removes DC, softens the edges of effects, scales to the peak level and converts to 16 bits.</summary>
    static short[] Finish(Track track, double peakDb)
    {
        track.Apply(_ => [new HighPass(25, track.Rate)]);
        foreach (var s in track.Channels)
        {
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
        }
        double peak = track.Channels.Max(s => s.Max(Math.Abs));
        if (peak == 0) throw new InvalidOperationException("Clip rendered silent.");
        return Quantise(track, Math.Pow(10, peakDb / 20) / peak);
    }

    /// <summary>
    /// An effect at the common loudness: scaled to it, with a soft limiter (tanh under the
    /// ceiling) taking the peaks that would pass -1 dBFS; a few rounds settle the level again.
    /// </summary>
    static short[] FinishEffect(Track track)
    {
        Finish(track, FxPeakDb);
        var s = track.Samples;
        double ceiling = Math.Pow(10, FxPeakDb / 20) * 0.999;
        double target = Math.Pow(10, FxLoudnessDb / 20);
        for (int round = 0; round < 6; round++)
        {
            double gain = target / Loudness.ActiveRms(s, track.Rate);
            for (int i = 0; i < s.Length; i++) s[i] *= gain;
            if (s.Max(Math.Abs) > ceiling)
                for (int i = 0; i < s.Length; i++) s[i] = ceiling * Math.Tanh(s[i] / ceiling);
        }
        return Quantise(track, 1);
    }

    /// <summary>Interleaved 16-bit samples; refuses anything that would clip.</summary>
    static short[] Quantise(Track track, double scale)
    {
        int channels = track.Channels.Length, n = track.Samples.Length;
        var pcm = new short[n * channels];
        for (int c = 0; c < channels; c++)
            for (int i = 0; i < n; i++)
            {
                double x = track.Channels[c][i] * scale;
                if (Math.Abs(x) >= 1.0) throw new InvalidOperationException($"Sample {i} would clip ({x}).");
                pcm[i * channels + c] = (short)Math.Round(x * 32767);
            }
        return pcm;
    }

    static byte[] Wav(short[] pcm, int rate, int channels)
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
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * 2 * channels);
        w.Write((short)(2 * channels));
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
        int channels = track.Channels.Length;
        double peak = pcm.Max(v => Math.Abs((double)v)) / 32768;
        double loud = Loudness.ActiveRms(pcm.Select(v => v / 32768.0).ToArray(), track.Rate * channels);
        double dc = pcm.Average(v => (double)v) / 32768;
        int maxStep = 0;
        for (int i = channels; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - channels]));
        string seam = track.Loop ? Enumerable.Range(0, channels).Max(c => Math.Abs(pcm[c] - pcm[pcm.Length - channels + c])).ToString() : "-";
        Console.WriteLine($"{file,-22} {(double)track.Samples.Length / track.Rate,6:0.000} {track.Rate,6} {channels,2} {20 * Math.Log10(peak),8:0.00} " +
            $"{20 * Math.Log10(loud),7:0.00} {dc,9:0.000000} {seam,7} {maxStep,8}");
    }
}
