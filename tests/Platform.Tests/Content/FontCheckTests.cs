/*
 * Feeds FontCheck an intact font and many damaged copies, and checks that a refusal says what is
 * wrong. The named damages overwrite big-endian fields, found through the font's own table
 * directory, or replace the bytes altogether. Each must yield a message from Problem and an
 * exception with the file name from Check. A last test cuts and scrambles the font in bulk and
 * only asks that Problem returns.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Content;

/// <summary>Fonts the native loader would read outside their buffer are refused, by what is wrong.</summary>
public sealed class FontCheckTests
{
    /// <summary>
    /// Loaded once and shared by the tests, so a test must clone it before changing a byte.
    /// </summary>
    private static readonly byte[] Real = File.ReadAllBytes(Path.Combine(ContentFixture.RepositoryContent(), "fonts", "Quicksand-Bold.ttf"));
    /// <summary>
    /// Range takes a start and a count, so these are 32 to 126 and 160 to 383, followed by two
    /// dashes, a quote mark, the ellipsis and the euro sign.
    /// </summary>
    private static readonly int[] Latin = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), 0x2013, 0x2014, 0x2019, 0x2026, 0x20AC];

    [Fact]
    public void The_games_font_passes()
        => Assert.Null(FontCheck.Problem(Real, Latin));

    /// <summary>
    /// Reads the directory without checking bounds, so it needs an intact font. The table count is
    /// at byte 4 and the 16-byte entries start at byte 12, each with its tag first, the offset at 8
    /// and the length at 12.
    /// </summary>
    private static Dictionary<string, (int offset, int length)> Tables(byte[] font)
    {
        var tables = new Dictionary<string, (int, int)>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, at, 4)] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        return tables;
    }

    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    /// <summary>Applies <paramref name="damage"/> to the header of every glyph that has an outline.</summary>
    private static void EveryGlyph(byte[] font, Action<int, int> damage)
    {
        var t = Tables(font);
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["maxp"].offset + 4));
        // This field selects how glyph locations are stored: 1 means 32-bit byte offsets, 0 means
        // 16-bit values that hold half the offset, so a stored 10 stands for byte 20.
        var longLoca = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["head"].offset + 50)) == 1;
        int Loca(int g) => longLoca
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(t["loca"].offset + 4 * g))
            : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["loca"].offset + 2 * g)) * 2;
        // The location table has one entry more than there are glyphs, so g + 1 is valid for the
        // last one. The difference is the glyph's length; at least 16 bytes leaves room for the
        // damages below, which write up to byte 13.
        for (var g = 0; g < glyphs; g++)
            if (Loca(g + 1) - Loca(g) >= 16) damage(g, t["glyf"].offset + Loca(g));
    }

    /// <summary>
    /// The first text picks the case in the switch below and must match its label exactly. A name
    /// without a case would leave the font whole, and the test would fail for want of a problem.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "50 kB of random bytes", "does not start like a TrueType font" },
        { "cut to 20 kB", "lies outside the file" },
        { "cut inside the table directory", "directory of" },
        { "empty", "font header lies outside the file" },
        { "65,535 tables", "directory of 65535 tables" },
        { "a table past the end", "table 'glyf' lies outside the file" },
        { "CFF outlines", "CFF outlines" },
        { "no glyphs", "no glyphs" },
        { "location format 7", "location format 7" },
        { "no horizontal metrics", "0 horizontal metrics" },
        { "line height 0", "line height of 0" },
        { "character map past the end", "the character map lies outside the file" },
        { "character map of 30,000 segments", "the character map lies outside the file" },
        { "every glyph 32,767 contours", "reads past its end" },
        { "every glyph far outside the file", "lies outside table 'glyf'" },
        { "every glyph as wide as 32,767 units", "fit the atlas" },
        { "every glyph a composite of itself", "nests more than 8 deep" },
        { "every glyph a composite of glyph -2", "uses glyph -2" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string message)
    {
        var font = (byte[])Real.Clone();
        // Taken before any damage, so the offsets stay usable while the cases overwrite the font.
        var t = Tables(font);
        switch (damage)
        {
            case "50 kB of random bytes": font = new byte[50_000]; new Random(19).NextBytes(font); break;
            case "cut to 20 kB": font = font[..20_000]; break;
            // Leaves the 12-byte header, one whole entry and 12 bytes of the second.
            case "cut inside the table directory": font = font[..40]; break;
            case "empty": font = []; break;
            case "65,535 tables": Put16(font, 4, 0xFFFF); break;
            // Moves the table's start to 10 bytes before the end of the file, so the start is
            // inside but the unchanged length runs past it.
            case "a table past the end": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(DirectoryEntry(font, "glyf") + 8), (uint)font.Length - 10); break;
            case "CFF outlines": "OTTO"u8.CopyTo(font); break;
            case "no glyphs": Put16(font, t["maxp"].offset + 4, 0); break;
            case "location format 7": Put16(font, t["head"].offset + 50, 7); break;
            case "no horizontal metrics": Put16(font, t["hhea"].offset + 34, 0); break;
            // Copies the ascender over the descender; the line height is their difference, which
            // becomes 0.
            case "line height 0": Put16(font, t["hhea"].offset + 6, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["hhea"].offset + 4))); break;
            case "character map past the end":
                // Damages the offset in every encoding record, so it does not matter which one the
                // checker picks.
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["cmap"].offset + 2)); i++)
                    BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(t["cmap"].offset + 4 + 8 * i + 4), 0x7FFF0000);
                break;
            case "character map of 30,000 segments":
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(t["cmap"].offset + 2)); i++)
                {
                    var map = t["cmap"].offset + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(t["cmap"].offset + 4 + 8 * i + 4));
                    // Only format 4 keeps its segment count here, and it stores the count doubled,
                    // so 60,000 means 30,000 segments.
                    if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(map)) == 4) { Put16(font, map + 6, 60_000); Put16(font, map + 12, 60_000); }
                }
                break;
            case "every glyph 32,767 contours": EveryGlyph(font, (_, at) => Put16(font, at, 0x7FFF)); break;
            case "every glyph far outside the file":
                // Starts one 16-bit value in. With short locations the first glyph keeps its
                // start, and the later entries point to 0xFFF0 * 2 = byte 131,040.
                for (var at = t["loca"].offset + 2; at < t["loca"].offset + t["loca"].length; at += 2) Put16(font, at, 0xFFF0);
                break;
            // Sets the left edge of the bounding box to 0 and the right edge to 32,767.
            case "every glyph as wide as 32,767 units": EveryGlyph(font, (_, at) => { Put16(font, at + 2, 0); Put16(font, at + 6, 0x7FFF); }); break;
            case "every glyph a composite of itself":
                // A contour count of -1 marks a composite, whose first part follows the 10-byte
                // header: flags, then the glyph to use. The flags announce no further part, and
                // naming g itself makes the nesting endless unless a limit stops it.
                EveryGlyph(font, (g, at) => { Put16(font, at, 0xFFFF); Put16(font, at + 10, 0x0002); Put16(font, at + 12, g); });
                break;
            case "every glyph a composite of glyph -2":
                EveryGlyph(font, (_, at) => { Put16(font, at, 0xFFFF); Put16(font, at + 10, 0x0002); Put16(font, at + 12, 0xFFFE); });
                break;
        }
        var problem = FontCheck.Problem(font, Latin);
        Assert.NotNull(problem);
        Assert.Contains(message, problem);
        var ex = Assert.Throws<ContentException>(() => FontCheck.Check(font, "fonts/Broken.ttf", Latin));
        Assert.StartsWith("fonts/Broken.ttf: font file is damaged", ex.Message);
    }

    /// <summary>
    /// Gives the position of the directory entry, not of the table, so the entry itself can be
    /// changed. The loop has no end of its own, so the tag must be present.
    /// </summary>
    private static int DirectoryEntry(byte[] font, string tag)
    {
        for (var i = 0; ; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
    }

    [Fact]
    public void Every_cut_and_thousands_of_byte_damages_give_an_answer_without_throwing()
    {
        // Whatever the bytes, the walk itself never reads outside them: an answer, never an exception.
        for (var length = 0; length < Real.Length; length += 97)
            Assert.NotNull(FontCheck.Problem(Real[..length], Latin));
        // The fixed seed repeats the same damages on each run, so a failure can be reproduced.
        var random = new Random(2019);
        for (var i = 0; i < 3000; i++)
        {
            var font = (byte[])Real.Clone();
            // The upper bound is exclusive, so 1 to 7 bytes are overwritten.
            for (var k = random.Next(1, 8); k > 0; k--) font[random.Next(font.Length)] = (byte)random.Next(256);
            // The answer is dropped because a changed byte may do no harm, which makes null a
            // valid result; only an exception fails the test.
            _ = FontCheck.Problem(font, Latin);
        }
    }
}
