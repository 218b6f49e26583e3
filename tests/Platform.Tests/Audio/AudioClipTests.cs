using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zennu-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        var bytes = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)body.Length);
        body.CopyTo(bytes, 8);
        return bytes;
    }

    private static byte[] Format(int channels, int rate, int bits, int format = 1)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var bytes = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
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

        var clip = AudioClip.FromWav(path);

        Assert.Equal(("music_menu", 2, 22050, path), (clip.Name, clip.Channels, clip.SampleRate, clip.SourcePath));
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Null(clip.BackendData);
    }

    [Fact]
    public void A_file_cut_short_counts_only_the_samples_it_holds()
    {
        var full = Riff(Chunk("fmt ", Format(1, 44100, 16)), Chunk("data", new byte[44100 * 2]));
        var path = Write("pop.wav", full[..(full.Length - 44100)]);
        Assert.Equal(0.5f, AudioClip.FromWav(path).Length, 3);
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "not a WAV file" },
        { "not riff", Encoding.ASCII.GetBytes("OggS\0\0\0\0\0\0\0\0\0\0\0\0"), "not a WAV file" },
        { "short format", Riff(Chunk("fmt ", new byte[10])), "format chunk is cut short" },
        { "no channels", Riff(Chunk("fmt ", Format(0, 44100, 16)), Chunk("data", new byte[4])), "0 channels" },
        { "compressed", Riff(Chunk("fmt ", Format(1, 44100, 16, format: 0x55)), Chunk("data", new byte[4])), "format 85 is not supported" },
        { "data first", Riff(Chunk("data", new byte[4]), Chunk("fmt ", Format(1, 44100, 16))), "before its format chunk" },
        { "no data", Riff(Chunk("fmt ", Format(1, 44100, 16))), "no data chunk" },
        { "chunk past end", Riff(Chunk("fmt ", Format(1, 44100, 16)), Chunk("LIST", new byte[10]))[..^6], "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_header_is_reported_with_the_file_and_the_fault(string name, byte[] bytes, string fault)
    {
        var path = Write(name + ".wav", bytes);

        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains(fault, ex.Message);

        Assert.False(AudioClip.TryFromWav(path, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void A_missing_file_is_reported_without_throwing()
    {
        var path = Path.Combine(folder, "gone.wav");
        Assert.False(AudioClip.TryFromWav(path, out _, out var error));
        Assert.Contains(path, error);
    }

    [Fact]
    public void Odd_header_values_given_in_code_are_absorbed()
    {
        var clip = new AudioClip("odd", length: float.NaN, channels: -1, sampleRate: -5);
        Assert.Equal((0f, 0, 0), (clip.Length, clip.Channels, clip.SampleRate));
    }
}
