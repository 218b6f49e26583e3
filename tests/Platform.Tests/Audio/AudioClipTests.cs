/*
 * Checks how AudioClip reads WAV headers, using files built byte by byte in a temporary folder.
 * Chunk and Format make well-formed pieces and Riff joins them into a file, while Claiming,
 * CutMended and WithRiffSize then falsify a size or shorten the bytes. Write puts the result on
 * disk, since the clip is loaded from a path. Damaged pairs each broken file with a part of the
 * message it must produce, and the throwing and the non-throwing loader are held to the same text.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and parallel
    /// runs cannot collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zennu-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        // The header takes 8 bytes, and an odd body gets one zero byte of padding that the size
        // field does not count. A body of 7 gives 16 bytes in which the size says 7. The id is
        // expected to have four characters.
        var bytes = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)body.Length);
        body.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>A format chunk's body; the byte rate and block align follow from the rest unless given.</summary>
    private static byte[] Format(int channels, long rate, int bits, int format = 1, long? byteRate = null, int? blockAlign = null)
    {
        // With 2 channels at 22050 Hz and 16 bits, the derived block align is 4 and the byte rate
        // 88200. The rate is a long, so that 4,000,000,000 Hz fits and the product is worked out
        // before it is narrowed to the field's 32 bits.
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), (uint)(byteRate ?? rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    /// <summary>A chunk header whose size claims <paramref name="claimed"/> bytes, followed by <paramref name="body"/>.</summary>
    private static byte[] Claiming(string id, uint claimed, byte[] body)
    {
        var bytes = Chunk(id, body);
        // Only the size field is overwritten; the body keeps its real length, and that gap is the
        // fault under test.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), claimed);
        return bytes;
    }

    /// <summary>The file cut to <paramref name="length"/> bytes, its RIFF size mended to match.</summary>
    private static byte[] CutMended(byte[] bytes, int length)
    {
        // The range makes a copy, so the source array stays whole. The RIFF size leaves out its
        // own 8-byte header, hence the subtraction. Chunk sizes are left as they were, which moves
        // the fault from the RIFF size to the chunk that was cut.
        var cut = bytes[..length];
        BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(4), (uint)(length - 8));
        return cut;
    }

    private static byte[] WithRiffSize(byte[] bytes, uint size)
    {
        // Works on a copy because Mono is shared between the rows.
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(4), size);
        return copy;
    }

    /// <summary>
    /// One second of sound: 12 bytes of RIFF header, 24 of format chunk, 8 of data header and 88200
    /// of samples make the 88244 bytes named in the expected messages.
    /// </summary>
    private static readonly byte[] Mono = Riff(Chunk("fmt ", Format(1, 44100, 16)), Chunk("data", new byte[44100 * 2]));

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var bytes = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        // The size counts the four bytes of "WAVE" and the chunks, but not the 8 bytes before
        // them.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(bytes, 8);
        body.CopyTo(bytes, 12);
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_header_gives_the_length_channels_and_rate()
    {
        // Half a second of 16-bit stereo at 22050 Hz, behind a LIST chunk of odd length.
        var path = Write("music_menu.wav", Riff(
            Chunk("LIST", new byte[7]),
            Chunk("fmt ", Format(2, 22050, 16)),
            Chunk("data", new byte[22050 * 2 * 2 / 2])));

        // The data chunk holds 44100 bytes at 88200 a second, which gives 0.5 s. To find the
        // format chunk at all, the reader has to step over the padding byte after the 7-byte LIST
        // body.
        var clip = AudioClip.FromWav(path);

        Assert.Equal(("music_menu", 2, 22050, path), (clip.Name, clip.Channels, clip.SampleRate, clip.SourcePath));
        Assert.Equal(0.5f, clip.Length, 5);
        // Reading the header attaches no backend data to the clip.
        Assert.Null(clip.BackendData);
    }

    /// <summary>
    /// Where a row has several faults, its text fixes which is reported first: the channel count
    /// before the sample rate, and the RIFF size before the chunk sizes. The numbers follow from
    /// the bytes: 0xFFFFFFFF plus the 8 header bytes is 4294967303, and cutting to 50 leaves 6
    /// bytes after 12 + 24 + 8. The claim of 0x80000000 is one more than a signed 32-bit integer
    /// can hold.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "not a WAV file" },
        { "not riff", Encoding.ASCII.GetBytes("OggS\0\0\0\0\0\0\0\0\0\0\0\0"), "not a WAV file" },
        { "short format", Riff(Chunk("fmt ", new byte[10])), "format chunk is cut short" },
        { "no channels", Riff(Chunk("fmt ", Format(0, 44100, 16)), Chunk("data", new byte[4])), "channel count is 0 (1 to 8" },
        { "65535 channels at 4e9 Hz", Riff(Chunk("fmt ", Format(65535, 4_000_000_000, 16)), Chunk("data", new byte[4])), "channel count is 65535" },
        { "4e9 Hz", Riff(Chunk("fmt ", Format(2, 4_000_000_000, 16)), Chunk("data", new byte[4])), "sample rate is 4000000000 Hz" },
        { "12-bit samples", Riff(Chunk("fmt ", Format(1, 44100, 12, blockAlign: 2, byteRate: 88200)), Chunk("data", new byte[4])), "sample size is 12 bits" },
        { "wrong block align", Riff(Chunk("fmt ", Format(2, 44100, 16, blockAlign: 2)), Chunk("data", new byte[4])), "block align is 2 bytes, but 2 channels of 16 bits take 4" },
        { "wrong byte rate", Riff(Chunk("fmt ", Format(2, 44100, 16, byteRate: 1)), Chunk("data", new byte[4])), "byte rate is 1 bytes a second, but 44100 Hz of 4-byte frames take 176400" },
        { "compressed", Riff(Chunk("fmt ", Format(1, 44100, 16, format: 0x55)), Chunk("data", new byte[4])), "format 85 is not supported" },
        { "data first", Riff(Chunk("data", new byte[4]), Chunk("fmt ", Format(1, 44100, 16))), "before its format chunk" },
        { "no data", Riff(Chunk("fmt ", Format(1, 44100, 16))), "no data chunk" },
        { "2 GB of data claimed", Riff(Chunk("fmt ", Format(1, 44100, 16)), Claiming("data", 0x8000_0000, new byte[100])), "size of the 'data' chunk says 2147483648 bytes, but only 100 follow" },
        { "RIFF size past the end", WithRiffSize(Mono, 0xFFFF_FFFF), "RIFF size says the file holds 4294967303 bytes, but it holds 88244" },
        { "cut short", Mono[..^44100], "RIFF size says the file holds 88244 bytes, but it holds 44144" },
        { "cut short, RIFF size mended", CutMended(Mono, 44144), "size of the 'data' chunk says 88200 bytes, but only 44100 follow" },
        { "chunk past end", CutMended(Riff(Chunk("fmt ", Format(1, 44100, 16)), Chunk("LIST", new byte[10])), 50), "size of the 'LIST' chunk says 10 bytes, but only 6 follow" },
        { "unprintable chunk id", Riff(Chunk("fmt ", Format(1, 44100, 16)), Claiming("\u0001ab\u007F", 1000, new byte[2])), "size of the '\\x01ab\\x7F' chunk says 1000" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_header_is_reported_with_the_file_and_the_fault(string name, byte[] bytes, string fault)
    {
        var path = Write(name + ".wav", bytes);

        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(path));
        // The path has to be in the message, so that a report tells which file is broken.
        Assert.Contains(path, ex.Message);
        Assert.Contains(fault, ex.Message);

        Assert.False(AudioClip.TryFromWav(path, out var clip, out var error));
        Assert.Null(clip);
        // Both loaders must give the same text, so a change to one message has to reach the other.
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void A_missing_file_is_reported_without_throwing()
    {
        // The path is never written, so opening the file itself fails, and that too must come back
        // as an error text naming the path.
        var path = Path.Combine(folder, "gone.wav");
        Assert.False(AudioClip.TryFromWav(path, out _, out var error));
        Assert.Contains(path, error);
    }

    [Fact]
    public void Odd_header_values_given_in_code_are_absorbed()
    {
        var clip = new AudioClip("odd", length: float.NaN, channels: -1, sampleRate: -5);
        // NaN and negative values become 0 and the constructor does not throw, unlike FromWav on a
        // damaged header.
        Assert.Equal((0f, 0, 0), (clip.Length, clip.Channels, clip.SampleRate));
    }
}
