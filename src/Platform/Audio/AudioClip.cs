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
        using var stream = File.OpenRead(path);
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

    private readonly record struct WavInfo(int Channels, int SampleRate, int ByteRate, long DataBytes);

    private static WavInfo ReadWavHeader(Stream stream, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadFully(stream, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file (expected a RIFF/WAVE header)");

        int channels = 0, rate = 0, byteRate = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (ReadFully(stream, chunk))
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadFully(stream, fmt))
                    throw new InvalidDataException($"{path}: the WAV format chunk is cut short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                if (channels == 0 || rate <= 0)
                    throw new InvalidDataException($"{path}: the WAV format chunk gives {channels} channels at {rate} Hz");
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException($"{path}: WAV sample format {format} is not supported (expected PCM or float)");
                haveFormat = true;
                Skip(stream, size - 16 + (size & 1), path);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{path}: the WAV data chunk comes before its format chunk");
                // Files cut short (or streamed with a placeholder size) hold less than the header says.
                var available = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : size;
                return new WavInfo(channels, rate, byteRate, Math.Min(size, available));
            }
            else
            {
                Skip(stream, size + (size & 1), path);
            }
        }
        throw new InvalidDataException(haveFormat ? $"{path}: the WAV file has no data chunk" : $"{path}: the WAV file has no format chunk");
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

    private static void Skip(Stream stream, long count, string path)
    {
        if (count <= 0) return;
        if (stream.CanSeek)
        {
            if (stream.Position + count > stream.Length) throw new InvalidDataException($"{path}: a WAV chunk runs past the end of the file");
            stream.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> sink = stackalloc byte[256];
        while (count > 0)
        {
            var n = stream.Read(sink[..(int)Math.Min(count, sink.Length)]);
            if (n == 0) throw new InvalidDataException($"{path}: a WAV chunk runs past the end of the file");
            count -= n;
        }
    }
}
