namespace SoundGen;

/// <summary>Xorshift noise; each clip owns its own seeded source so every run writes the same bytes.</summary>
public sealed class Noise(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2.0 - 1.0;
    }
}

public readonly record struct Partial(double Ratio, double Amp);

/// <summary>
/// Additive voice: a few sine partials under one envelope. Upper partials can die away faster
/// (PartialDamp), which keeps the tail of each note round and mellow.
/// </summary>
public sealed record Tone(IReadOnlyList<Partial> Partials, double Attack, double Decay, double Sustain, double Release)
{
    public double PartialDamp { get; init; }
    public double VibratoDepth { get; init; }
    public double VibratoRate { get; init; } = 5.0;
    public double DetuneCents { get; init; }

    // Nothing above this is wanted in a children's game, whatever the sample rate allows.
    const double BrightestPartial = 7000.0;

    public double[] Render(double freq, double gate, int rate)
    {
        var samples = new double[(int)Math.Ceiling((gate + Release) * rate)];
        double[] detunes = DetuneCents == 0 ? [0.0] : [-DetuneCents / 2, DetuneCents / 2];
        double limit = Math.Min(0.42 * rate, BrightestPartial);
        foreach (double cents in detunes)
        {
            double f = freq * Math.Pow(2, cents / 1200.0);
            foreach (var p in Partials)
            {
                double pf = f * p.Ratio;
                if (pf > limit) continue;
                double amp = p.Amp / detunes.Length;
                double damp = PartialDamp * (p.Ratio - 1);
                for (int i = 0; i < samples.Length; i++)
                {
                    double t = (double)i / rate;
                    double phase = 2 * Math.PI * pf * t;
                    if (VibratoDepth > 0)
                        phase += pf * VibratoDepth * (1 - Math.Cos(2 * Math.PI * VibratoRate * t)) / VibratoRate;
                    samples[i] += amp * Math.Exp(-damp * t) * Math.Sin(phase);
                }
            }
        }
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= Envelope((double)i / rate, gate);
        return samples;
    }

    double Envelope(double t, double gate)
    {
        double held = Held(Math.Min(t, gate));
        if (t <= gate) return held;
        double u = (t - gate) / Release;
        return u >= 1 ? 0 : held * 0.5 * (1 + Math.Cos(Math.PI * u));
    }

    double Held(double t) =>
        t < Attack ? Dsp.Smooth(t / Attack) : Sustain + (1 - Sustain) * Math.Exp(-(t - Attack) / Decay);
}

public interface IProcessor
{
    double Process(double x);
}

public sealed class LowPass(double cutoff, int rate) : IProcessor
{
    readonly double a = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
    double y;

    public double Process(double x) => y += a * (x - y);
}

public sealed class HighPass(double cutoff, int rate) : IProcessor
{
    readonly LowPass low = new(cutoff, rate);

    public double Process(double x) => x - low.Process(x);
}

/// <summary>Feedback echo with a darkened return, so repeats soften instead of piling up.</summary>
public sealed class Echo(double seconds, double feedback, double wet, double tone, int rate) : IProcessor
{
    readonly double[] line = new double[Math.Max(1, (int)Math.Round(seconds * rate))];
    readonly LowPass damp = new(tone, rate);
    int pos;

    public double Process(double x)
    {
        double d = line[pos];
        line[pos] = x + feedback * damp.Process(d);
        pos = (pos + 1) % line.Length;
        return x + wet * d;
    }
}

/// <summary>
/// A mix buffer of one or two channels. A looping track wraps note tails past its end back to
/// its start. Stereo parts are placed with a constant-power pan, -1 left to 1 right.
/// </summary>
public sealed class Track(int rate, int length, bool loop, int channels = 1)
{
    public int Rate { get; } = rate;
    public bool Loop { get; } = loop;
    public double[][] Channels { get; } = Enumerable.Range(0, channels).Select(_ => new double[length]).ToArray();
    public double[] Samples => Channels[0];

    public void Add(double at, double[] clip, double gain, double pan = 0)
    {
        int start = (int)Math.Round(at * Rate);
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        // Centre keeps the mono level in each channel; a hard pan puts all of it on one side.
        double[] gains = Channels.Length == 1 ? [gain] : [gain * Math.Cos(angle) * Math.Sqrt(2), gain * Math.Sin(angle) * Math.Sqrt(2)];
        int n = Samples.Length;
        for (int c = 0; c < Channels.Length; c++)
        {
            var dest = Channels[c];
            double g = gains[c];
            for (int i = 0; i < clip.Length; i++)
            {
                int idx = start + i;
                if (Loop) idx %= n;
                else if (idx >= n) break;
                dest[idx] += clip[i] * g;
            }
        }
    }

    /// <summary>Runs one chain over a mono buffer.</summary>
    public void Apply(params IProcessor[] chain)
    {
        if (Channels.Length != 1) throw new InvalidOperationException("A stereo track needs a chain for each channel.");
        Apply(_ => chain);
    }

    /// <summary>
    /// Runs a chain of its own over each channel. For a loop the first pass only warms the filter
    /// and echo state with the loop's own end, so the second pass joins its start without a seam.
    /// </summary>
    public void Apply(Func<int, IProcessor[]> chainFor)
    {
        for (int c = 0; c < Channels.Length; c++)
        {
            var chain = chainFor(c);
            var s = Channels[c];
            for (int pass = Loop ? 0 : 1; pass < 2; pass++)
                for (int i = 0; i < s.Length; i++)
                {
                    double x = s[i];
                    foreach (var p in chain) x = p.Process(x);
                    if (pass == 1) s[i] = x;
                }
        }
    }
}

/// <summary>Bars and beats of one tune, and the note and chord notation its parts are written in.</summary>
public sealed class Score(double bpm, int beatsPerBar, int bars, int rate, int channels = 2)
{
    public double BeatSeconds { get; } = 60.0 / bpm;
    public int BeatsPerBar { get; } = beatsPerBar;
    public int Bars { get; } = bars;
    public int Length { get; } = (int)Math.Round(bars * beatsPerBar * 60.0 / bpm * rate);

    public Track NewTrack() => new(rate, Length, loop: true, channels);

    public double At(int bar, double beat) => (bar * BeatsPerBar + beat) * BeatSeconds;

    /// <summary>
    /// Places a line written as "G4:.5 B4:1 r:1" (note or rest, length in beats) from bar
    /// <paramref name="startBar"/> on. It must fill whole bars inside the tune, which catches a
    /// mistyped duration before it throws the loop off.
    /// </summary>
    public void Melody(Track track, Tone tone, string line, double gain, double gate = 0.9, int octaveShift = 0,
        int startBar = 0, double pan = 0)
    {
        double beat = 0;
        double origin = startBar * BeatsPerBar;
        foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            string[] parts = token.Split(':');
            if (parts.Length != 2) throw new FormatException($"Note \"{token}\" is not written as NAME:BEATS.");
            double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "r")
            {
                double freq = Dsp.Freq(Dsp.Midi(parts[0]) + 12 * octaveShift);
                track.Add((origin + beat) * BeatSeconds, tone.Render(freq, beats * gate * BeatSeconds, rate), gain, pan);
            }
            beat += beats;
        }
        double barsLong = beat / BeatsPerBar;
        if (Math.Abs(barsLong - Math.Round(barsLong)) > 1e-9 || startBar + Math.Round(barsLong) > Bars)
            throw new InvalidOperationException($"Line lasts {beat} beats from bar {startBar}; the tune has {Bars} bars of {BeatsPerBar}: {line}");
    }

    public void Note(Track track, Tone tone, int midi, int bar, double beat, double beats, double gain, double pan = 0) =>
        track.Add(At(bar, beat), tone.Render(Dsp.Freq(midi), beats * BeatSeconds, rate), gain, pan);

    public void Hit(Track track, double[] hit, int bar, double beat, double gain, double pan = 0) => track.Add(At(bar, beat), hit, gain, pan);
}

public static class Dsp
{
    public static double Smooth(double x) => x * x * (3 - 2 * x);

    public static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"C4" is 60; sharps and flats as "F#5", "Bb4".</summary>
    public static int Midi(string name)
    {
        int pc = PitchClass(name, out int used);
        if (used >= name.Length || !int.TryParse(name[used..], out int octave))
            throw new FormatException($"Note name \"{name}\" has no octave.");
        return 12 * (octave + 1) + pc;
    }

    static int PitchClass(string name, out int used)
    {
        int pc = name.Length == 0 ? -1 : "C D EF G A B".IndexOf(name[0]);
        if (pc < 0) throw new FormatException($"Note name \"{name}\" does not start with A to G.");
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }

    /// <summary>
    /// Chord tones ("C", "Am", "D7", "Cmaj7") placed in the octave from <paramref name="low"/> up,
    /// lowest first: chords stay in one register and move smoothly from bar to bar.
    /// </summary>
    public static int[] Chord(string symbol, int low)
    {
        int root = PitchClass(symbol, out int used);
        int[] shape = symbol[used..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            _ => throw new FormatException($"Chord \"{symbol}\" is not major, m, 7, m7 or maj7."),
        };
        return shape.Select(s => Place(root + s, low)).Order().ToArray();
    }

    /// <summary>The chord's root in the octave from <paramref name="low"/> up.</summary>
    public static int Root(string symbol, int low) => Place(PitchClass(symbol, out _), low);

    static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

    /// <summary>Sine with an exponential pitch glide from f0 to f1: drums, boops and pops.</summary>
    public static double[] Chirp(int rate, double f0, double f1, double glide, double attack, double decay, double length,
        double second = 0)
    {
        var s = new double[(int)Math.Ceiling(length * rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            double f = f1 + (f0 - f1) * Math.Exp(-t / glide);
            phase += 2 * Math.PI * f / rate;
            double env = (t < attack ? Smooth(t / attack) : 1) * Math.Exp(-t / decay);
            s[i] = env * (Math.Sin(phase) + second * Math.Sin(2 * phase));
        }
        FadeEdges(s, rate, 0, 0.1 * length);
        return s;
    }

    /// <summary>Band-limited noise burst: shakers, claps and the body of a pop.</summary>
    public static double[] NoiseHit(int rate, Noise noise, double attack, double decay, double length, double lowCut,
        double highCut)
    {
        var s = new double[(int)Math.Ceiling(length * rate)];
        var hp = new HighPass(lowCut, rate);
        var lp1 = new LowPass(highCut, rate);
        var lp2 = new LowPass(highCut, rate);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            double env = (t < attack ? Smooth(t / attack) : 1) * Math.Exp(-t / decay);
            s[i] = env * lp2.Process(lp1.Process(hp.Process(noise.Next())));
        }
        FadeEdges(s, rate, 0, 0.1 * length);
        return s;
    }

    /// <summary>Raised-cosine fades over the first and last stretch, so a clip starts and ends at rest.</summary>
    public static void FadeEdges(double[] s, int rate, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(s.Length, (int)(fadeIn * rate));
        int nOut = Math.Min(s.Length, (int)(fadeOut * rate));
        for (int i = 0; i < nIn; i++) s[i] *= 0.5 * (1 - Math.Cos(Math.PI * i / nIn));
        for (int i = 0; i < nOut; i++) s[s.Length - 1 - i] *= 0.5 * (1 - Math.Cos(Math.PI * i / nOut));
    }
}

/// <summary>Two-pole band-pass (constant peak gain): the formants of the friends' voices.</summary>
public sealed class Resonator(double centre, double bandwidth, int rate) : IProcessor
{
    readonly double r = Math.Exp(-Math.PI * bandwidth / rate);
    readonly double c = 2 * Math.Cos(2 * Math.PI * centre / rate);
    double y1, y2;

    public double Process(double x)
    {
        double y = (1 - r) * x + r * c * y1 - r * r * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}
