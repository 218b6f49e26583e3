using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// A sound file: its name (the file name without extension), where it came from, and what its
/// header tells. <see cref="BackendData"/> is whatever the audio device keeps for it.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length = 0f, int channels = 0, int sampleRate = 0, string? sourcePath = null)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Channels = Math.Max(0, channels);
        SampleRate = Math.Max(0, sampleRate);
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public string? SourcePath { get; }
    /// <summary>Seconds at pitch 1; 0 when unknown.</summary>
    public float Length { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public object? BackendData { get; set; }

    public override string ToString() => $"AudioClip '{Name}'";

    /// <summary>
    /// A clip for a WAV file, from its header only (the samples stay on disk for the device).
    /// Throws <see cref="InvalidDataException"/> naming the file and the fault when the header is
    /// damaged, and the usual IO exceptions when the file cannot be read.
    /// </summary>
    public static AudioClip FromWav(string path, string? name = null)
    {
        using var stream = RegularFiles.OpenRead(path);
        var info = ReadWavHeader(stream, path);
        var length = info.ByteRate > 0 ? (float)(info.DataBytes / (double)info.ByteRate) : 0f;
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), length, info.Channels, info.SampleRate, path);
    }

    /// <summary>Like <see cref="FromWav"/>, but reports a fault as a message instead of throwing.</summary>
    public static bool TryFromWav(string path, out AudioClip? clip, out string? error, string? name = null)
    {
        try
        {
            clip = FromWav(path, name);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            clip = null;
            error = ex is InvalidDataException ? ex.Message : $"{path}: cannot read the sound file ({ex.Message})";
            return false;
        }
    }

    private readonly record struct WavInfo(int Channels, int SampleRate, long ByteRate, long DataBytes);

    /// <summary>More than any game sound has; a header claiming more is damaged.</summary>
    public const int MaxChannels = 8;
    public const int MinSampleRate = 1_000, MaxSampleRate = 384_000;

    /// <remarks>
    /// Every field is checked against the others and against the file's real size, in 64-bit
    /// arithmetic: the device allocates what the header claims, and a size read as a signed
    /// 32-bit number turns 4e9 into a negative one.
    /// </remarks>
    private static WavInfo ReadWavHeader(Stream stream, string path)
    {
        var fileBytes = stream.Length;
        Span<byte> head = stackalloc byte[12];
        if (!ReadFully(stream, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file (expected a RIFF/WAVE header)");
        long riffSize = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (riffSize < 4 || 8 + riffSize > fileBytes)
            throw Damaged(path, $"the RIFF size says the file holds {8 + riffSize} bytes, but it holds {fileBytes}");
        var end = 8 + riffSize;

        int channels = 0, rate = 0;
        long byteRate = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (end - stream.Position >= 8 && ReadFully(stream, chunk))
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var remaining = end - stream.Position;
            if (size > remaining)
                throw Damaged(path, $"the size of the '{ChunkName(id)}' chunk says {size} bytes, but only {remaining} follow in the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadFully(stream, fmt))
                    throw Damaged(path, $"the WAV format chunk is cut short ({size} bytes, at least 16 expected)");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                long sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format is not (1 or 3 or 0xFFFE))
                    throw Damaged(path, $"WAV sample format {format} is not supported (expected PCM or float)");
                if (channels is < 1 or > MaxChannels)
                    throw Damaged(path, $"the WAV channel count is {channels} (1 to {MaxChannels} are supported)");
                if (sampleRate is < MinSampleRate or > MaxSampleRate)
                    throw Damaged(path, $"the WAV sample rate is {sampleRate} Hz ({MinSampleRate} to {MaxSampleRate} Hz are supported)");
                if (!SampleSizeFits(format, bits))
                    throw Damaged(path, $"the WAV sample size is {bits} bits (PCM takes 8, 16, 24 or 32, float 32 or 64)");
                long frame = (long)channels * (bits / 8);
                if (blockAlign != frame)
                    throw Damaged(path, $"the WAV block align is {blockAlign} bytes, but {channels} channels of {bits} bits take {frame}");
                if (byteRate != sampleRate * frame)
                    throw Damaged(path, $"the WAV byte rate is {byteRate} bytes a second, but {sampleRate} Hz of {frame}-byte frames take {sampleRate * frame}");
                rate = (int)sampleRate;
                haveFormat = true;
                Skip(stream, Math.Min(size - 16 + (size & 1), end - stream.Position));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Damaged(path, "the WAV data chunk comes before its format chunk");
                return new WavInfo(channels, rate, byteRate, size);
            }
            else
            {
                // The pad byte after an odd last chunk is often missing.
                Skip(stream, Math.Min(size + (size & 1), remaining));
            }
        }
        throw Damaged(path, haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk");
    }

    private static bool SampleSizeFits(int format, int bits) => format switch
    {
        3 => bits is 32 or 64,
        1 => bits is 8 or 16 or 24 or 32,
        _ => bits is 8 or 16 or 24 or 32 or 64,
    };

    private static InvalidDataException Damaged(string path, string fault) => new($"{path}: {fault}");

    /// <summary>A chunk id as text, with bytes that are not printable shown as hexadecimal.</summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        var text = new System.Text.StringBuilder(4);
        foreach (var b in id) text.Append(b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:X2}");
        return text.ToString();
    }

    private static bool ReadFully(Stream stream, Span<byte> buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    /// <summary>Skips bytes already known to lie inside the file.</summary>
    private static void Skip(Stream stream, long count)
    {
        if (count > 0) stream.Seek(count, SeekOrigin.Current);
    }
}
