/*
 * Checks that OggVorbisReader takes a clip's name, format and length from an Ogg file, and that it
 * names the fault in a damaged one. Page, Identification and Stream build small files in memory,
 * Write puts them in a folder that lives for one test case, and ReadClip reads them back. The
 * audio bodies are zeros, so the results rest on the page headers and the identification header.
 * The last test reads a music file from the repository's content instead.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Audio;

public sealed class OggVorbisReaderTests : IDisposable
{
    private const uint Serial = 0x5A454E;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zennu-ogg-" + Guid.NewGuid().ToString("N"));

    public OggVorbisReaderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>One Ogg page around <paramref name="body"/> (under 255 * 255 bytes), with its CRC.</summary>
    private static byte[] Page(byte[] body, long granule, uint serial = Serial, bool goodCrc = true)
    {
        var lacing = new List<byte>();
        var left = body.Length;
        // Ogg lists a body as segment sizes: 255 means the packet goes on, less ends it. So 600
        // bytes give 255, 255, 90, while 510 give 255, 255, 0; the closing 0 is needed.
        do
        {
            var n = Math.Min(255, left);
            lacing.Add((byte)n);
            left -= n;
            if (n < 255) break;
        } while (true);
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        // The segment count is one byte, hence the limit on the body: 65,024 bytes give 254 full
        // segments and one of 254, which makes 255.
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        // Computed last, while the CRC field itself is still zero, as Ogg requires. Inverting the
        // bits gives a value sure to be wrong.
        var crc = OggVorbisReader.Crc(page);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), goodCrc ? crc : ~crc);
        return page;
    }

    private static byte[] Identification(int channels, uint rate, uint version = 0, string codec = "vorbis")
    {
        var id = new byte[30];
        id[0] = 1;
        System.Text.Encoding.ASCII.GetBytes(codec).CopyTo(id, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(7), version);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), rate);
        id[28] = 0xB8;
        id[29] = 1;
        return id;
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// An audio page's granule position is the number of samples up to its end, so the last page
    /// carries the total, the one before it half, and the header pages 0.
    /// </summary>
    private static byte[] Stream(long samples, int channels = 2, uint rate = 44100) => Join(
        Page(Identification(channels, rate), 0),
        Page(new byte[600], 0),
        Page(new byte[4000], samples / 2),
        Page(new byte[60_000], samples)); // a body of many 255-byte segments

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_length_comes_from_the_last_page_and_the_format_from_the_identification_header()
    {
        var path = Write("music_menu.ogg", Stream(samples: 44100 * 3 / 2));
        var clip = OggVorbisReader.ReadClip(path);
        Assert.Equal(("music_menu", 2, 44100, path), (clip.Name, clip.Channels, clip.SampleRate, clip.SourcePath));
        Assert.Equal(1.5f, clip.Length, 5);
    }

    [Fact]
    public void A_file_cut_short_or_followed_by_junk_counts_up_to_its_last_intact_page()
    {
        var whole = Stream(samples: 88200);
        // Losing 100 bytes breaks the last page, so the length falls back to the page before it:
        // 44100 samples, 1 s.
        var cut = whole[..(whole.Length - 100)];
        Assert.Equal(1f, OggVorbisReader.ReadClip(Write("cut.ogg", cut)).Length, 5);
        // The junk starts with a page's opening mark, so finding "OggS" is not enough to accept a
        // page.
        Assert.Equal(2f, OggVorbisReader.ReadClip(Write("junk.ogg", Join(whole, "OggS\0\0\0"u8.ToArray(), new byte[40]))).Length, 5);
        // A page of another stream at the end does not give this stream's length.
        Assert.Equal(2f, OggVorbisReader.ReadClip(Write("chained.ogg", Join(whole, Page(new byte[10], 999_999, serial: 7)))).Length, 5);
    }

    /// <summary>
    /// Each row is a name, the file's bytes and a fragment of the expected message. The last two
    /// rows share a good first page: after it, an intact page at granule 0 means no audio, while a
    /// bad CRC leaves no page to take a length from.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "not an Ogg file" },
        { "wav", "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "not an Ogg file" },
        { "header only", "OggS\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), "first Ogg page is damaged or cut short" },
        { "bad first crc", Join(Page(Identification(2, 44100), 0, goodCrc: false), Page(new byte[9], 100)), "first Ogg page is damaged" },
        { "opus", Join(Page("OpusHead\u0001\u0002\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), 0), Page(new byte[9], 100)), "not Vorbis" },
        { "no channels", Join(Page(Identification(0, 44100), 0), Page(new byte[9], 100)), "0 channels at 44100 Hz" },
        { "no rate", Join(Page(Identification(2, 0), 0), Page(new byte[9], 100)), "2 channels at 0 Hz" },
        { "future version", Join(Page(Identification(2, 44100, version: 3), 0), Page(new byte[9], 100)), "version 3 is not supported" },
        { "headers only", Join(Page(Identification(2, 44100), 0), Page(new byte[600], 0)), "holds no audio" },
        { "audio pages damaged", Join(Page(Identification(2, 44100), 0), Page(new byte[9], 100, goodCrc: false)), "no intact Ogg page near the end" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_reported_with_the_file_and_the_fault(string name, byte[] bytes, string fault)
    {
        var path = Write(name + ".ogg", bytes);
        var ex = Assert.Throws<InvalidDataException>(() => OggVorbisReader.ReadClip(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void The_committed_music_reads_as_long_stereo()
    {
        var path = Path.Combine(Repository.Content, "sounds", "music_menu.ogg");
        var clip = OggVorbisReader.ReadClip(path);
        Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
        Assert.True(clip.Length > 45f, $"{clip.Length} s");
    }
}
