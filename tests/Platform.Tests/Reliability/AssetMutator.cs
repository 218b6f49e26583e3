/*
 * Turns the bytes of one asset file into a damaged variant plus a short text naming the damage.
 * Mutate hands about three calls in ten to plain byte damage and sends the rest by file extension
 * to Svg, Wav or Font. Those find the structure first (a regex match, Chunks or Tables), then draw
 * one case and edit at the offsets found. A file without the structure a case needs goes to byte
 * damage or to the default case instead. The byte damage and the format damage draw from one
 * random, so adding, removing or reordering a draw changes what a seed yields from there on.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Platform.Tests.Reliability;

/// <summary>
/// Makes damaged copies of a sprite (SVG), a sound (WAV) or a font (TrueType): the byte damages of
/// <see cref="ContentMutator"/>, and damages that know the format: nesting and element bombs and
/// references out of the picture; odd header fields and chunk sizes; odd table offsets, lengths and
/// counts. Everything comes from the <see cref="Random"/> it is given, so a seed replays a run.
/// </summary>
internal sealed partial class AssetMutator(Random random)
{
    /// <summary>
    /// Shares the random with this class, so its draws and those made here form one sequence. It
    /// gets no names to work with.
    /// </summary>
    private readonly ContentMutator bytes = new(random, []);

    /// <summary>
    /// The original is left unchanged by the format damages, which build new text or edit a copy,
    /// so a caller can pass the same array again for the next mutant.
    /// </summary>
    public (byte[] Bytes, string What) Mutate(string file, byte[] original)
    {
        // Next(100) gives 0 to 99, so 0 to 29 take this path whatever the extension is.
        if (random.Next(100) < 30) return bytes.MutateBytes(original);
        return Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".svg" => Svg(original),
            ".wav" => Wav(original),
            ".ttf" or ".otf" => Font(original),
            _ => bytes.MutateBytes(original),
        };
    }

    /// <summary>
    /// Needs at least one item: for an empty list Next(0) gives 0 and the index throws. The callers
    /// test a count or supply a default first.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    // ---------------------------------------------------------------- SVG

    private static readonly string[] OutsideReferences =
    [
        """<image href="http://127.0.0.1:9/x.png" width="10" height="10"/>""",
        """<image xlink:href="https://127.0.0.1:9/x.png" xmlns:xlink="http://www.w3.org/1999/xlink" width="10" height="10"/>""",
        """<use href="file:///etc/passwd#c"/>""",
        """<use href="other.svg#c"/>""",
        """<image href="../../sprites/x.svg" width="5" height="5"/>""",
        """<image href="data:image/svg+xml;base64,PHN2Zy8+" width="5" height="5"/>""",
        """<style>@import url(http://127.0.0.1:9/a.css);</style>""",
        """<rect width="5" height="5" style="fill:url(http://127.0.0.1:9/p.svg#g)"/>""",
        """<rect width="5" height="5" fill="url(file:///etc/passwd#g)"/>""",
        """<use href="#missing"/>""",
    ];

    /// <summary>
    /// Svg looks for the text "ENTITY x" and "ENTITY c" in these to decide which entity to use, so
    /// renaming an entity here means changing it there too. In the second one b stands for 10 times
    /// 10 = 100 characters and c for 10 times b = 1,000.
    /// </summary>
    private static readonly string[] OddDocumentTypes =
    [
        """<!DOCTYPE svg [<!ENTITY x SYSTEM "file:///etc/passwd">]>""",
        """<!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]>""",
        """<!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://127.0.0.1:9/svg11.dtd">""",
    ];

    /// <summary>
    /// These go between the quotes of an existing attribute, so none may hold a double quote. 1e39
    /// is beyond a float but not a double, and a null character is not allowed in XML 1.0.
    /// </summary>
    private static readonly string[] OddAttributeValues =
    [
        "", "0", "-1", "-0", "1e39", "-1e39", "1e308", "NaN", "Infinity", "inf", "100000000", "0.000001", "1e-45",
        "12345678901234567890123456789", "10%", "50em", "#zz", "url(#missing)", "none", "\u0000", "0 0 0 0", "1 2", "0 0 -5 -5",
    ];

    /// <summary>
    /// Works on text cut in three: up to the end of the opening svg tag, the body, and the last
    /// closing tag with what follows.
    /// </summary>
    private (byte[], string) Svg(byte[] original)
    {
        var text = Encoding.UTF8.GetString(original);
        var open = SvgOpen().Match(text);
        if (!open.Success) return bytes.MutateBytes(original);
        var bodyStart = open.Index + open.Length;
        // The last closing tag is paired with the first opening one, so nested svg elements stay
        // inside the body. Without a closing tag the result is -1, which the test below catches
        // along with a misplaced one.
        var bodyEnd = text.LastIndexOf("</svg>", StringComparison.Ordinal);
        if (bodyEnd < bodyStart) return bytes.MutateBytes(original);
        var body = text[bodyStart..bodyEnd];
        // Puts new content between the unchanged opening and closing tags, so the cases that use
        // it leave the root element in place.
        string Around(string inner) => text[..bodyStart] + inner + text[bodyEnd..];

        switch (random.Next(7))
        {
            case 0:
            {
                // At 100,000 levels the tags add 3 + 4 characters each, 700,000 in total, so the
                // file stays small while the nesting is deep.
                var depth = Pick([33, 100, 1_000, 100_000]);
                return (Utf8(Around(Repeat("<g>", depth) + body + Repeat("</g>", depth))), $"body nested in {depth} groups");
            }
            case 1:
            {
                var count = Pick([20_001, 30_000]);
                var circles = new StringBuilder();
                // 97 and 89 share no factor, so a position comes back only after 97 * 89 = 8,633
                // circles.
                for (var i = 0; i < count; i++) circles.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{i % 97}\" cy=\"{i % 89}\" r=\"3\"/>");
                return (Utf8(Around(body + circles)), $"{count} circles added");
            }
            case 2:
            {
                // The first size is 1,048,577, one byte over 1 MiB; the second is 3 MiB. An x is
                // one byte in UTF-8, and the comment marks add 7 more.
                var size = Pick([(1 << 20) + 1, 3 << 20]);
                return (Utf8(Around(body + "<!--" + new string('x', size) + "-->")), $"a comment of {size} bytes");
            }
            case 3:
            {
                var reference = Pick(OutsideReferences);
                return (Utf8(Around(body + reference)), $"reference {reference}");
            }
            case 4:
            {
                var doctype = Pick(OddDocumentTypes);
                // A declared entity has no effect until something refers to it, so a text element
                // using it is added at the end of the body. The third document type declares none
                // and gets no text.
                var entity = doctype.Contains("ENTITY x", StringComparison.Ordinal) ? "<text>&x;</text>" : doctype.Contains("ENTITY c", StringComparison.Ordinal) ? "<text>&c;</text>" : "";
                // The document type goes before the opening svg tag because XML allows it only
                // ahead of the root element.
                return (Utf8(text[..open.Index] + doctype + text[open.Index..bodyEnd] + entity + text[bodyEnd..]), $"document type {doctype}");
            }
            case 5:
            {
                // Searches the whole text, not just the body, so attributes of the root element
                // and of an XML declaration can be hit as well.
                var attributes = Attribute().Matches(text);
                if (attributes.Count == 0) return bytes.MutateBytes(original);
                var a = attributes[random.Next(attributes.Count)];
                var value = Pick(OddAttributeValues);
                // Only the value group is replaced; the name and both quotes stay, so the damage
                // is in the value and not in the markup.
                var at = a.Groups["value"];
                return (Utf8(text[..at.Index] + value + text[(at.Index + at.Length)..]), $"{a.Groups["name"].Value}=\"{value}\"");
            }
            default:
            {
                // An element of the picture repeated many times.
                var elements = Element().Matches(body);
                if (elements.Count == 0) return bytes.MutateBytes(original);
                var e = elements[random.Next(elements.Count)].Value;
                var times = Pick([2, 100, 5_000]);
                return (Utf8(Around(body + Repeat(e, times))), $"an element repeated {times} times");
            }
        }
    }

    /// <summary>
    /// Ends at the first "&gt;", and also matches a self-closed svg tag; Svg then finds no closing
    /// tag for it and falls back to byte damage.
    /// </summary>
    [GeneratedRegex(@"<svg\b[^>]*>")]
    private static partial Regex SvgOpen();

    /// <summary>
    /// The space at the end keeps the pattern's last quote apart from the quotes that close the raw
    /// string. IgnorePatternWhitespace takes it out of the match again.
    /// </summary>
    [GeneratedRegex("""(?<name>[\w:-]+)="(?<value>[^"]*)" """, RegexOptions.IgnorePatternWhitespace)]
    private static partial Regex Attribute();

    /// <summary>
    /// Matches self-closed shapes only, so a match is a whole element and repeating it adds no
    /// unclosed tag. The word boundary keeps "line" from matching "linearGradient".
    /// </summary>
    [GeneratedRegex(@"<(?:circle|rect|ellipse|path|polygon|line)\b[^>]*/>")]
    private static partial Regex Element();

    /// <summary>
    /// The builder gets its final length up front, so it need not grow while the copies are
    /// inserted.
    /// </summary>
    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    // ---------------------------------------------------------------- WAV

    private static readonly long[] OddU32 = [0, 1, 2, 3, 999, 8_000, 44_100, 384_001, 0x7FFF_FFFF, 0x8000_0000, 4_000_000_000, 0xFFFF_FFFF];
    /// <summary>
    /// Used for WAV and font fields alike. Read as signed 16-bit numbers, 0x7FFF is 32767, 0x8000
    /// is -32768 and 0xFFFF is -1.
    /// </summary>
    private static readonly int[] OddU16 = [0, 1, 2, 3, 7, 8, 9, 12, 24, 33, 64, 255, 0x7FFF, 0x8000, 0xFFFF];

    private (byte[], string) Wav(byte[] original)
    {
        var wav = original.ToArray();
        // 12 bytes are the RIFF mark, the size and the form type; the chunks start after them.
        if (wav.Length < 12) return bytes.MutateBytes(original);
        var chunks = Chunks(wav);
        // WavChunk is a struct, so a missing chunk comes back as a default value whose Id is null.
        // The guards below test for that.
        var fmt = chunks.FirstOrDefault(c => c.Id == "fmt ");
        var data = chunks.FirstOrDefault(c => c.Id == "data");
        // A case whose guard fails falls to the default, so a file without the chunks a case needs
        // is cut short instead.
        switch (random.Next(6))
        {
            case 0:
                return (SetU32(wav, 4, Pick(OddU32)), "RIFF size");
            // The six fields take 16 bytes of the chunk's body, so the guard makes sure that they
            // all lie in the file.
            case 1 when fmt.Id is not null && fmt.Body + 16 <= wav.Length:
            {
                // format tag, channels, sample rate, byte rate, block align, bits per sample
                var (field, at, wide) = Pick<(string, int, bool)>([("format", 0, false), ("channels", 2, false), ("sample rate", 4, true), ("byte rate", 8, true), ("block align", 12, false), ("bits", 14, false)]);
                return wide
                    ? (SetU32(wav, fmt.Body + at, Pick(OddU32)), $"format {field}")
                    : (SetU16(wav, fmt.Body + at, Pick(OddU16)), $"format {field}");
            }
            case 2 when chunks.Count > 0:
            {
                var c = Pick(chunks);
                // Next(-2, 3) gives -2 to 2, so the size is either a listed value or slightly off;
                // a draw of 0 leaves it as it was.
                var size = random.Next(2) == 0 ? Pick(OddU32) : c.Size + random.Next(-2, 3);
                // The clamp keeps the value within 32 unsigned bits: a size of 1 with -2 added
                // becomes 0 and does not wrap to a huge number. The size field is the last four
                // bytes before the body.
                return (SetU32(wav, c.Body - 4, Math.Clamp(size, 0, 0xFFFF_FFFF)), $"size of the '{c.Id}' chunk");
            }
            case 3 when chunks.Count > 0:
            {
                var c = Pick(chunks);
                // Each id has exactly four characters, the width of the id field; a longer one
                // would overwrite the size behind it.
                var id = Pick(["fmt ", "data", "LIST", "DATA", "fmt\0", "\0\0\0\0"]);
                Encoding.ASCII.GetBytes(id).CopyTo(wav, c.Body - 8);
                return (wav, $"'{c.Id}' chunk renamed '{id}'");
            }
            case 4 when data.Id is not null:
            {
                // A chunk claiming a huge size before the samples.
                var junk = new byte[8];
                "junk"u8.CopyTo(junk);
                // Written directly because SetU32 picks the byte order from the start of the
                // array, and this one starts with "junk", not RIFF.
                BinaryPrimitives.WriteUInt32LittleEndian(junk.AsSpan(4), (uint)Pick(OddU32));
                // Steps back over the data chunk's 8-byte header, so the junk header lands in
                // front of it. No junk body follows, so any claimed size above 0 covers the real
                // data chunk.
                var at = data.Body - 8;
                return ([.. wav[..at], .. junk, .. wav[at..]], "a junk chunk before the data");
            }
            default:
            {
                // Cuts at 12 to 199 in a long file, within the headers or the first samples.
                // Math.Max keeps the upper bound above the lower one when the file has just 12
                // bytes.
                var at = random.Next(12, Math.Max(13, Math.Min(wav.Length, 200)));
                return (wav[..Math.Min(at, wav.Length)], $"cut at {at}");
            }
        }
    }

    /// <summary>
    /// Body is the offset just after the 8-byte chunk header. Size is what the header claims and
    /// may reach past the end of the file.
    /// </summary>
    private readonly record struct WavChunk(string Id, int Body, long Size);

    /// <summary>
    /// Lists at most 16 chunks, and only those whose 8-byte header lies in the file, so the id and
    /// size fields can be overwritten without a further check.
    /// </summary>
    private static List<WavChunk> Chunks(byte[] wav)
    {
        var list = new List<WavChunk>();
        for (long at = 12; at + 8 <= wav.Length && list.Count < 16;)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan((int)at + 4));
            list.Add(new WavChunk(Encoding.ASCII.GetString(wav, (int)at, 4), (int)at + 8, size));
            // RIFF pads a chunk to an even length: a size of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        return list;
    }

    // ---------------------------------------------------------------- fonts

    private (byte[], string) Font(byte[] original)
    {
        var font = original.ToArray();
        if (font.Length < 12) return bytes.MutateBytes(original);
        var tables = Tables(font);
        // As in Wav, a failed guard leads to the default case, here random bytes that owe nothing
        // to the font.
        switch (random.Next(7))
        {
            case 0:
                return (SetU16(font, 4, Pick([0, 1, 2, 0x7FFF, 0xFFFF])), "number of tables");
            case 1 when tables.Count > 0:
            {
                // A table record's offset or length pointing elsewhere.
                var t = Pick(tables);
                var lengthField = random.Next(2) == 0;
                // Aims around the end of the file (one before, exact, one past), at the 32-bit
                // limits, or at the start of a table, which can make two tables overlap. That
                // table is drawn even when another value is picked.
                long value = Pick<long>([0, 1, font.Length - 1, font.Length, font.Length + 1, 0x7FFF_FFFF, 0xFFFF_FFFF, Pick(tables).Offset]);
                return (SetU32(font, t.Record + (lengthField ? 12 : 8), value), $"{(lengthField ? "length" : "offset")} of '{t.Tag}'");
            }
            case 2 when tables.Count > 1:
            {
                var a = Pick(tables);
                var tag = Pick(["glyF", "cmap", "loca", "head", "\0\0\0\0"]);
                // The tag is the first field of the 16-byte record; the table's data stays where
                // it is. The new tag may repeat one that the font already has.
                Encoding.ASCII.GetBytes(tag).CopyTo(font, a.Record);
                return (font, $"table '{a.Tag}' renamed '{tag}'");
            }
            case 3 when tables.Count > 0:
            {
                // A named count or offset inside a table the loader reads.
                var (tag, at, what) = Pick<(string, int, string)>([("maxp", 4, "glyph count"), ("head", 50, "loca format"), ("head", 18, "units per em"),
                    ("hhea", 34, "metrics count"), ("cmap", 2, "encoding count"), ("cmap", 8, "first encoding's offset"), ("loca", 2, "a glyph's start")]);
                var t = tables.FirstOrDefault(x => x.Tag == tag);
                // A missing table gives a default struct with a null Tag. The sum is a long, so a
                // large offset fails the test rather than wrapping, and the cast to int below
                // keeps its value.
                if (t.Tag is null || t.Offset + at + 2 > font.Length) return bytes.MutateBytes(original);
                // Two bytes are written whatever the field's width. At cmap 8 they are the upper
                // half of a four-byte offset, so a 1 makes that offset at least 65,536.
                return (SetU16(font, (int)t.Offset + at, Pick(OddU16)), $"{tag} {what}");
            }
            case 4 when tables.Count > 0:
            {
                // Odd values somewhere inside a table: outlines, indexes, offsets.
                var t = Pick(tables.Where(x => x.Length >= 4 && x.Offset + x.Length <= font.Length).DefaultIfEmpty(tables[0]).ToList());
                var writes = random.Next(1, 9);
                for (var i = 0; i < writes; i++)
                {
                    var at = (int)Math.Min(t.Offset + random.NextInt64(Math.Max(1, t.Length - 1)), font.Length - 2);
                    SetU16(font, at, Pick(OddU16));
                }
                return (font, $"{writes} odd values in '{t.Tag}'");
            }
            case 5:
            {
                // 12 bytes leave the header without a single table record. A length above the
                // file's own keeps the whole copy.
                var length = Pick([20 * 1024, 1024, 12, font.Length / 2]);
                return (font[..Math.Min(length, font.Length)], $"cut to {length} bytes");
            }
            default:
            {
                var noise = new byte[Pick([50 * 1024, 200])];
                random.NextBytes(noise);
                return (noise, $"{noise.Length} random bytes");
            }
        }
    }

    /// <summary>
    /// Record is where the 16-byte directory entry starts. Offset and Length are unsigned 32-bit
    /// values held as long, so adding them cannot overflow.
    /// </summary>
    private readonly record struct FontTable(string Tag, int Record, long Offset, long Length);

    private static List<FontTable> Tables(byte[] font)
    {
        var list = new List<FontTable>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // Stops at the end of the file even if the header claims more: in 1,000 bytes at most 61
        // records fit after the 12-byte header.
        for (var i = 0; i < count && 12 + i * 16 + 16 <= font.Length; i++)
        {
            var record = 12 + i * 16;
            list.Add(new FontTable(Encoding.ASCII.GetString(font, record, 4), record,
                BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12))));
        }
        return list;
    }

    /// <summary>
    /// Writes into the array it is given and returns that same array, so a case can write and
    /// return in one expression.
    /// </summary>
    private static byte[] SetU32(byte[] bytes, int at, long value)
    {
        // A field past the end is skipped without an error, and the bytes come back unchanged.
        if (at + 4 > bytes.Length) return bytes;
        // WAV is little-endian, TrueType big-endian: the magic tells them apart.
        if (IsRiff(bytes)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)value);
        else BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), (uint)value);
        return bytes;
    }

    private static byte[] SetU16(byte[] bytes, int at, int value)
    {
        if (at + 2 > bytes.Length) return bytes;
        if (IsRiff(bytes)) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)value);
        else BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), (ushort)value);
        return bytes;
    }

    /// <summary>
    /// The WAV damages write at offset 4 or later, so the mark is still intact when the byte order
    /// is chosen. An array shorter than four bytes counts as not RIFF.
    /// </summary>
    private static bool IsRiff(byte[] bytes) => bytes.AsSpan().StartsWith("RIFF"u8);
}
