using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// What an Ogg Vorbis file tells without decoding it: channels and rate from the Vorbis
/// identification header on the first page, and the length from the granule position (the
/// sample count) of the stream's last intact page. Every page used is checked against its CRC
/// and every size is bounded by the bytes actually there, so a damaged file is reported, never
/// trusted.
/// </summary>
public static class OggVorbisReader
{
    private const int PageHeaderBytes = 27;
    private const int IdentificationBytes = 30;
    // A page holds at most 255 segments of 255 bytes; four of them are searched for the last one.
    private const int MaxPageBytes = PageHeaderBytes + 255 + 255 * 255;
    private const int TailBytes = 4 * MaxPageBytes;

    /// <summary>
    /// A clip for an Ogg Vorbis file. Throws <see cref="InvalidDataException"/> naming the file
    /// and the fault when it is damaged, and the usual IO exceptions when it cannot be read.
    /// </summary>
    public static AudioClip ReadClip(string path, string? name = null)
    {
        using var stream = File.OpenRead(path);
        var (channels, rate, samples) = Read(stream, path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), (float)(samples / (double)rate), channels, rate, path);
    }

    /// <summary>Channels, sample rate and samples per channel of the stream in <paramref name="stream"/> (seekable).</summary>
    public static (int Channels, int SampleRate, long Samples) Read(Stream stream, string path)
    {
        var head = new byte[(int)Math.Min(stream.Length, MaxPageBytes)];
        stream.Position = 0;
        stream.ReadExactly(head);
        if (head.Length < 4 || !head.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new InvalidDataException($"{path}: not an Ogg file (expected an \"OggS\" page)");
        if (!TryPage(head, 0, out var first) || first.BodyLength < 1)
            throw new InvalidDataException($"{path}: the first Ogg page is damaged or cut short");
        var id = head.AsSpan(first.Body, first.BodyLength);
        if (id.Length < IdentificationBytes || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{path}: the Ogg stream is not Vorbis (no Vorbis identification header on its first page)");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(id[7..]);
        int channels = id[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (version != 0) throw new InvalidDataException($"{path}: Vorbis version {version} is not supported");
        if (channels == 0 || rate == 0 || rate > 768_000)
            throw new InvalidDataException($"{path}: the Vorbis header gives {channels} channels at {rate} Hz");

        var tailStart = Math.Max(0, stream.Length - TailBytes);
        var tail = new byte[stream.Length - tailStart];
        stream.Position = tailStart;
        stream.ReadExactly(tail);
        var damaged = false;
        for (var at = tail.Length - PageHeaderBytes; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8)) continue;
            if (!TryPage(tail, at, out var page))
            {
                damaged = true;
                continue;
            }
            if (page.Serial != first.Serial || page.Granule < 0) continue;
            if (page.Granule > 0) return (channels, (int)rate, page.Granule);
            if (!damaged) throw new InvalidDataException($"{path}: the Ogg Vorbis file holds no audio (its last page ends at sample 0)");
            break;
        }
        throw new InvalidDataException($"{path}: no intact Ogg page near the end of the file to take its length from (cut short or damaged)");
    }

    private readonly record struct Page(long Granule, uint Serial, int Body, int BodyLength);

    /// <summary>The page at <paramref name="at"/>, when all of it lies in the buffer and its CRC matches.</summary>
    private static bool TryPage(byte[] buffer, int at, out Page page)
    {
        page = default;
        var left = buffer.Length - at;
        if (left < PageHeaderBytes || buffer[at + 4] != 0) return false;
        int segments = buffer[at + 26];
        if (left < PageHeaderBytes + segments) return false;
        var body = 0;
        for (var i = 0; i < segments; i++) body += buffer[at + PageHeaderBytes + i];
        var length = PageHeaderBytes + segments + body;
        if (left < length) return false;
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 22));
        if (Crc(buffer.AsSpan(at, length)) != stored) return false;
        page = new Page(BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(at + 6)),
            BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 14)), at + PageHeaderBytes + segments, body);
        return true;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page checksum: CRC-32 (polynomial 0x04C11DB7, unreflected) with its own field read as zero.</summary>
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }
}
