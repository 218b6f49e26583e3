/*
 * Measures the committed sound files and checks the clip lists in the scene JSON against them by
 * name and position. Effects go through ReadPcm, a small WAV reader at the end of the class, while
 * music is decoded in full by NVorbis and compared with the project's own header reader. Levels
 * become decibels relative to full scale through Db, and the measured figures are written to the
 * test output before they are asserted, so a failing run still shows them.
 */
using System.Buffers.Binary;
using Platform;

namespace Birthday.Tests.Content;

/// <summary>
/// The committed sound set as it plays: effects never clip and sound equally loud, the music
/// is long stereo Ogg Vorbis that stays under the ceiling once decoded, the whole set stays
/// small, and the game scenes' clip lists keep every index for its purpose.
/// </summary>
public sealed class SoundSetTests(ITestOutputHelper output)
{
    /// <summary>
    /// As a linear amplitude, -1 dB is about 0.891 of full scale.
    /// </summary>
    private const double CeilingDb = -1.0;
    private const double LoudnessSpreadDb = 3.0;
    private const double MinimumLoopSeconds = 45;
    /// <summary>
    /// 8,388,608 bytes; the total must stay below this, not reach it.
    /// </summary>
    private const long MaximumSetBytes = 8L * 1024 * 1024;

    private static string Sounds => Path.Combine(Repository.Content, "sounds");

    /// <summary>
    /// Uses 20 times the logarithm because the input is an amplitude, not a power: 1.0 gives 0 dB,
    /// 0.5 about -6.02 dB, and 0 gives negative infinity.
    /// </summary>
    private static double Db(double linear) => 20 * Math.Log10(linear);

    [Fact]
    public void Effects_stay_under_the_ceiling_and_within_three_decibels_of_each_other()
    {
        var levels = Directory.GetFiles(Sounds, "*.wav").Order(StringComparer.Ordinal).Select(path =>
        {
            var (rate, channels, samples) = ReadPcm(path);
            // The samples are interleaved, so one second holds rate * channels values: 88,200 for
            // stereo at 44,100 Hz. Max throws on an empty array, so a file without samples fails
            // here.
            return (Name: Path.GetFileName(path), Peak: Db(samples.Max(Math.Abs)), Loudness: Db(SoundGen.Loudness.ActiveRms(samples, rate * channels)));
        }).ToArray();
        foreach (var l in levels) output.WriteLine($"{l.Name,-22} peak {l.Peak,6:0.00} dBFS  loudness {l.Loudness,6:0.00} dBFS");

        // Assert.All passes on an empty collection, so a folder without effects has to fail here.
        Assert.NotEmpty(levels);
        Assert.All(levels, l => Assert.True(l.Peak <= CeilingDb, $"{l.Name} peaks at {l.Peak:0.00} dBFS, above {CeilingDb} dBFS"));
        // If the two extremes are within the limit, so is every other pair.
        var quietest = levels.MinBy(l => l.Loudness);
        var loudest = levels.MaxBy(l => l.Loudness);
        Assert.True(loudest.Loudness - quietest.Loudness <= LoudnessSpreadDb,
            $"{loudest.Name} ({loudest.Loudness:0.00} dB) is {loudest.Loudness - quietest.Loudness:0.00} dB louder than {quietest.Name} ({quietest.Loudness:0.00} dB)");
    }

    [Fact]
    public void Music_is_long_stereo_Ogg_Vorbis_that_does_not_clip_when_decoded_and_the_set_stays_small()
    {
        // The pattern leaves the extension open, so a music file in another format is found and
        // then rejected by the .ogg check.
        var music = Directory.GetFiles(Sounds, "music_*").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(music);
        foreach (var path in music)
        {
            Assert.EndsWith(".ogg", path);
            var clip = OggVorbisReader.ReadClip(path);
            using var decoder = new NVorbis.VorbisReader(path);
            // A multiple of the channel count, so that a full buffer holds whole sample frames.
            var buffer = new float[decoder.Channels * 4096];
            double peak = 0;
            long read = 0;
            int n;
            // The whole piece is decoded because lossy coding can lift peaks above those of the
            // source; ReadSamples returns 0 at the end.
            while ((n = decoder.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
                // This counts values over both channels; dividing by the channel count gives
                // samples per channel, so 8192 stereo values are 4096 samples.
                read += n;
            }
            output.WriteLine($"{Path.GetFileName(path),-18} {clip.Length,6:0.00} s  {clip.Channels} ch  {clip.SampleRate} Hz  decoded peak {Db(peak):0.00} dBFS");

            Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
            Assert.True(clip.Length >= MinimumLoopSeconds, $"{clip.Name} loops after {clip.Length:0.0} s, under {MinimumLoopSeconds} s");
            // The header reader's length is the decoder's sample count.
            using (var file = File.OpenRead(path)) Assert.Equal(read / decoder.Channels, OggVorbisReader.Read(file, path).Samples);
            Assert.True(Db(peak) <= CeilingDb, $"{clip.Name} peaks at {Db(peak):0.00} dBFS once decoded");
        }
        // Counts every file directly in the folder, whatever its extension.
        var total = Directory.GetFiles(Sounds).Sum(f => new FileInfo(f).Length);
        output.WriteLine($"sound set: {total} bytes");
        Assert.True(total < MaximumSetBytes, $"the sound set is {total} bytes, over {MaximumSetBytes}");
    }

    /// <summary>What each index of a game scene's list is for (0-5 shared by the stages, then one per action).</summary>
    private static readonly string[] Purposes =
    [
        "greeting", "whoosh", "music_", "drop", "sparkle", "pop",
        "cake_choose", "decoration_place", "toy_box", "candle_out", "balloon_pop", "firework",
        "tap_cake", "tap_friend", "tap_present",
    ];

    [Theory]
    [InlineData("garden")]
    [InlineData("pirate")]
    [InlineData("space")]
    [InlineData("jungle")]
    public void A_game_scene_lists_each_clip_at_the_index_of_its_purpose_and_a_voice_for_every_friend(string theme)
    {
        var json = File.ReadAllText(Path.Combine(Repository.Content, "scenes", theme + ".json"));
        // This is a plain text search, so the key, colon, single space and bracket must stand
        // exactly like this in the JSON.
        var start = json.IndexOf("\"audioClips\": [", StringComparison.Ordinal);
        Assert.True(start >= 0, $"{theme}.json has no clip list");
        // Takes the text between the brackets and splits it at commas, which holds as long as no
        // clip name contains a comma or a closing bracket. The entry "greeting" loses its
        // surrounding white space first and its quotes second.
        var list = json[(json.IndexOf('[', start) + 1)..json.IndexOf(']', start)]
            .Split(',').Select(s => s.Trim().Trim('"')).ToArray();

        // Fixing the length first keeps the voice slice below in range and rules out extra clips
        // after the last voice.
        Assert.Equal(Birthday.Shell.GameClips.FirstFriendVoice + Birthday.Shell.GameClips.FriendVoices, list.Length);
        // Only index 2 depends on the theme, for example music_garden for garden; the other
        // purposes must match by their full name.
        for (var i = 0; i < Purposes.Length; i++)
            Assert.True(list[i] == (i == 2 ? "music_" + theme : Purposes[i]), $"{theme}: clip {i} is '{list[i]}', expected '{Purposes[i]}'");
        var voices = list[Birthday.Shell.GameClips.FirstFriendVoice..];
        Assert.All(voices, v => Assert.StartsWith("voice_", v));
        // Two friends sharing a voice would make the distinct count smaller.
        Assert.Equal(voices.Length, voices.Distinct().Count());
    }

    /// <summary>Rate, channels and the samples (interleaved, -1..1) of a 16-bit PCM WAV file.</summary>
    private static (int Rate, int Channels, double[] Samples) ReadPcm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int rate = 0, channels = 0;
        // Chunks start at byte 12, after the RIFF tag, the file size and the WAVE tag. Each has an
        // 8-byte header of id and size, and the condition makes sure that header can be read.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start: after the 8-byte header come the format
                // tag at 8, the channels at 10, the rate at 12 and the bits per sample at 22.
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 22)));
            }
            else if (id == "data")
            {
                // The declared size is capped by the bytes present: a chunk claiming 1000 bytes
                // with 600 left yields 300 samples.
                var samples = new double[Math.Min(size, bytes.Length - at - 8) / 2];
                // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 8 + 2 * i)) / 32768.0;
                // Reading stops at the sample data, so the rate and channels must already be
                // known; WAV files put the fmt chunk first.
                return (rate, channels, samples);
            }
            // RIFF pads chunks of odd size with one byte, so a size of 5 moves on by 8 + 5 + 1 =
            // 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
