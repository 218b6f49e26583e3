namespace Platform;

/// <summary>
/// Checks a TrueType font before the native font loader (raylib's stb_truetype) reads it. That
/// loader trusts every offset and count in the file, so a damaged font reads or writes outside
/// its buffer and the game dies without a word. This walks the same path the loader takes for
/// the characters asked for (table directory, cmap lookup, glyph outlines, metrics), with every
/// read checked against the file, and adds the sizes the loader never questions: a glyph's
/// picture must fit the atlas it is packed into, and a composite glyph must not loop or explode.
/// </summary>
/// <remarks>Only TrueType outlines (glyf) are accepted; CFF outlines take a loader path of their own that is not walked here.</remarks>
public static class FontCheck
{
    public const int MaxFileBytes = 64 << 20;
    /// <summary>
    /// How tall a glyph's picture may be, in line heights: raylib packs its atlas in rows one
    /// line high and copies a taller picture past the end of the last row.
    /// </summary>
    public const float MaxGlyphHeight = 1f;
    /// <summary>How wide a glyph (or its advance, which sizes the space's picture) may be, in line heights: wider would wrap past the atlas.</summary>
    public const float MaxGlyphWidth = 1.5f;
    private const int MaxCompositeDepth = 8;
    private const int MaxGlyphVertices = 1 << 16;

    /// <summary>Throws a <see cref="ContentException"/> naming <paramref name="displayName"/> when the font could harm the loader.</summary>
    public static void Check(byte[] font, string displayName, IReadOnlyList<int> codepoints)
    {
        if (Problem(font, codepoints) is { } problem)
            throw new ContentException(displayName, "", $"font file is damaged: {problem}");
    }

    /// <summary>What is wrong with the font for these characters, or null when the loader can read it safely.</summary>
    public static string? Problem(byte[] font, IReadOnlyList<int> codepoints)
    {
        if (font.Length > MaxFileBytes) return $"it is {font.Length:N0} bytes, more than {MaxFileBytes:N0}";
        try
        {
            new Walk(font).Run(codepoints);
            return null;
        }
        catch (Damage d)
        {
            return d.Message;
        }
    }

    private sealed class Damage(string message) : Exception(message);

    private sealed class Walk(byte[] data)
    {
        private long glyf, glyfEnd, loca, head, hhea, hmtx, cmap, indexMap;
        private int numGlyphs, indexToLocFormat, longHorMetrics;
        private int lineUnits;

        private void Need(long at, long size, string what)
        {
            if (at < 0 || size < 0 || at + size > data.Length)
                throw new Damage($"{what} lies outside the file (bytes {at} to {at + size} of {data.Length})");
        }

        private int U8(long at, string what) { Need(at, 1, what); return data[at]; }
        private int U16(long at, string what) { Need(at, 2, what); return data[at] << 8 | data[at + 1]; }
        private int S16(long at, string what) => (short)U16(at, what);
        private long U32(long at, string what) { Need(at, 4, what); return (long)data[at] << 24 | (long)data[at + 1] << 16 | (long)data[at + 2] << 8 | data[at + 3]; }

        public void Run(IReadOnlyList<int> codepoints)
        {
            Tables();
            Metrics();
            var seen = new HashSet<int> { 0 };
            Glyph(0);
            foreach (var c in codepoints)
            {
                var g = GlyphIndex(c);
                if (seen.Add(g)) Glyph(g);
            }
        }

        private void Tables()
        {
            var version = U32(0, "the font header");
            if (version == 0x4F54544F) throw new Damage("it has CFF outlines (OpenType 'OTTO'); only TrueType outlines are drawn");
            if (version != 0x00010000 && version != 0x74727565) throw new Damage($"it does not start like a TrueType font (0x{version:X8})");
            var count = U16(4, "the table count");
            Need(12, 16L * count, $"the directory of {count} tables");
            var found = new Dictionary<string, (long offset, long length)>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var at = 12 + 16L * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, (int)at, 4);
                var offset = U32(at + 8, "a table record");
                var length = U32(at + 12, "a table record");
                Need(offset, length, $"table '{tag.TrimEnd()}'");
                // The loader takes the first table of a name, as this does.
                found.TryAdd(tag, (offset, length));
            }
            (long offset, long length) Table(string tag, int minLength)
            {
                if (!found.TryGetValue(tag, out var t)) throw new Damage($"table '{tag}' is missing");
                if (t.length < minLength) throw new Damage($"table '{tag}' is {t.length} bytes, shorter than {minLength}");
                return t;
            }
            cmap = Table("cmap", 4).offset;
            head = Table("head", 54).offset;
            hhea = Table("hhea", 36).offset;
            var h = Table("hmtx", 4);
            hmtx = h.offset;
            loca = Table("loca", 2).offset;
            var g = Table("glyf", 0);
            (glyf, glyfEnd) = (g.offset, g.offset + g.length);
            numGlyphs = U16(Table("maxp", 6).offset + 4, "maxp");
            if (numGlyphs == 0) throw new Damage("maxp says the font has no glyphs");
            indexToLocFormat = U16(head + 50, "head");
            if (indexToLocFormat > 1) throw new Damage($"head has glyph location format {indexToLocFormat} (0 or 1 expected)");
            var locaLength = found["loca"].length;
            if (locaLength < (numGlyphs + 1L) * (indexToLocFormat == 0 ? 2 : 4))
                throw new Damage($"table 'loca' is {locaLength} bytes, too short for {numGlyphs} glyphs");
            longHorMetrics = U16(hhea + 34, "hhea");
            if (longHorMetrics == 0 || longHorMetrics > numGlyphs) throw new Damage($"hhea counts {longHorMetrics} horizontal metrics for {numGlyphs} glyphs");
            if (h.length < 4L * longHorMetrics + 2L * (numGlyphs - longHorMetrics)) throw new Damage($"table 'hmtx' is {h.length} bytes, too short for {numGlyphs} glyphs");
            IndexMap();
        }

        /// <summary>The character map the loader picks: the last Unicode one of the list.</summary>
        private void IndexMap()
        {
            var maps = U16(cmap + 2, "cmap");
            for (var i = 0; i < maps; i++)
            {
                var record = cmap + 4 + 8L * i;
                var platform = U16(record, "a cmap record");
                var encoding = U16(record + 2, "a cmap record");
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) indexMap = cmap + U32(record + 4, "a cmap record");
            }
            if (indexMap == 0) throw new Damage("cmap has no Unicode character map");
            var format = U16(indexMap, "the character map");
            if (format is not (0 or 4 or 6 or 12 or 13)) throw new Damage($"the character map has format {format}, which is not read");
        }

        private void Metrics()
        {
            var ascent = S16(hhea + 4, "hhea");
            var descent = S16(hhea + 6, "hhea");
            lineUnits = ascent - descent;
            if (lineUnits <= 0) throw new Damage($"hhea gives a line height of {lineUnits} (ascent {ascent}, descent {descent})");
        }

        /// <summary>stbtt_FindGlyphIndex, read for read.</summary>
        private int GlyphIndex(int c)
        {
            var m = indexMap;
            var g = U16(m, "the character map") switch
            {
                0 => c < U16(m + 2, "the character map") - 6 ? U8(m + 6 + c, "the character map") : 0,
                6 => Format6(m, c),
                4 => Format4(m, c),
                _ => Format12(m, c),
            };
            if (g >= numGlyphs) throw new Damage($"character U+{c:X4} maps to glyph {g}, past the {numGlyphs} glyphs");
            return g;
        }

        private int Format6(long m, int c)
        {
            int first = U16(m + 6, "the character map"), count = U16(m + 8, "the character map");
            return c >= first && c < first + count ? U16(m + 10 + 2L * (c - first), "the character map") : 0;
        }

        private int Format4(long m, int c)
        {
            const string what = "the character map";
            if (c > 0xFFFF) return 0;
            long segments = U16(m + 6, what) >> 1;
            long searchRange = U16(m + 8, what) >> 1;
            var selector = U16(m + 10, what);
            long rangeShift = U16(m + 12, what) >> 1;
            long endCount = m + 14, search = endCount;
            if (c >= U16(search + rangeShift * 2, what)) search += rangeShift * 2;
            search -= 2;
            while (selector-- > 0)
            {
                searchRange >>= 1;
                if (c > U16(search + searchRange * 2, what)) search += searchRange * 2;
            }
            search += 2;
            var item = (search - endCount) >> 1;
            var start = U16(m + 14 + segments * 2 + 2 + 2 * item, what);
            var last = U16(endCount + 2 * item, what);
            if (c < start || c > last) return 0;
            var offset = U16(m + 14 + segments * 6 + 2 + 2 * item, what);
            if (offset == 0) return (ushort)(c + S16(m + 14 + segments * 4 + 2 + 2 * item, what));
            return U16(offset + (c - start) * 2L + m + 14 + segments * 6 + 2 + 2 * item, what);
        }

        private int Format12(long m, int c)
        {
            const string what = "the character map";
            var format = U16(m, what);
            long low = 0, high = U32(m + 12, what);
            while (low < high)
            {
                var mid = low + ((high - low) >> 1);
                var start = U32(m + 16 + mid * 12, what);
                var end = U32(m + 16 + mid * 12 + 4, what);
                if (c < start) high = mid;
                else if (c > end) low = mid + 1;
                else
                {
                    var first = U32(m + 16 + mid * 12 + 8, what);
                    var g = format == 12 ? first + c - start : first;
                    return g > int.MaxValue ? int.MaxValue : (int)g;
                }
            }
            return 0;
        }

        /// <summary>Where the glyph's outline is, or -1 when it has none (stbtt__GetGlyfOffset, with the ends checked).</summary>
        private long GlyphAt(int g, out long end)
        {
            long g1, g2;
            if (indexToLocFormat == 0)
            {
                g1 = glyf + U16(loca + g * 2L, "loca") * 2L;
                g2 = glyf + U16(loca + g * 2L + 2, "loca") * 2L;
            }
            else
            {
                g1 = glyf + U32(loca + g * 4L, "loca");
                g2 = glyf + U32(loca + g * 4L + 4, "loca");
            }
            end = g2;
            if (g1 == g2) return -1;
            if (g1 > g2 || g2 > glyfEnd) throw new Damage($"glyph {g} lies outside table 'glyf' (bytes {g1} to {g2})");
            if (g2 - g1 < 10) throw new Damage($"glyph {g} is {g2 - g1} bytes, too short for its header");
            return g1;
        }

        private void Glyph(int g)
        {
            // stbtt_GetGlyphHMetrics reads these without looking at the table's length.
            if (g < longHorMetrics) Need(hmtx + 4L * g, 4, $"the metrics of glyph {g}");
            else Need(hmtx + 4L * longHorMetrics + 2L * (g - longHorMetrics), 2, $"the metrics of glyph {g}");
            var advance = S16(hmtx + 4L * Math.Min(g, longHorMetrics - 1), "hmtx");
            if (advance < 0 || advance > MaxGlyphWidth * lineUnits)
                throw new Damage($"glyph {g} advances {advance} units; expected 0 to {MaxGlyphWidth} line heights ({lineUnits} units)");
            var at = GlyphAt(g, out _);
            if (at < 0) return;
            int x0 = S16(at + 2, "a glyph box"), y0 = S16(at + 4, "a glyph box"), x1 = S16(at + 6, "a glyph box"), y1 = S16(at + 8, "a glyph box");
            if (x1 < x0 || y1 < y0) throw new Damage($"glyph {g} has an inside-out box ({x0},{y0})-({x1},{y1})");
            if (x1 - x0 > MaxGlyphWidth * lineUnits || y1 - y0 > MaxGlyphHeight * lineUnits)
                throw new Damage($"glyph {g} is {x1 - x0}x{y1 - y0} units; at most {MaxGlyphWidth}x{MaxGlyphHeight} line heights ({lineUnits} units) fit the atlas");
            var vertices = 0L;
            Outline(g, 0, ref vertices, (x0, y0, x1, y1));
        }

        /// <summary>stbtt_GetGlyphShape's reads; the outline's points must stay inside the glyph's box, which sizes its picture.</summary>
        private void Outline(int g, int depth, ref long vertices, (int x0, int y0, int x1, int y1) box)
        {
            var at = GlyphAt(g, out var end);
            if (at < 0) return;
            var contours = S16(at, "a glyph");
            if (contours > 0) Simple(g, at, end, contours, ref vertices, box);
            else if (contours < 0) Composite(g, at, end, depth, ref vertices);
        }

        private void Simple(int g, long at, long end, int contours, ref long vertices, (int x0, int y0, int x1, int y1) box)
        {
            var what = $"glyph {g}";
            void Within(long p, long size)
            {
                if (p + size > end) throw new Damage($"{what} reads past its end");
            }
            var endPoints = at + 10;
            Within(endPoints, 2L * contours + 2);
            var last = -1;
            var starts = new List<int>(contours);
            for (var i = 0; i < contours; i++)
            {
                var e = U16(endPoints + 2L * i, what);
                if (e <= last) throw new Damage($"{what} has contour ends out of order");
                starts.Add(last + 1);
                last = e;
            }
            var n = last + 1;
            vertices += n + 2L * contours;
            if (vertices > MaxGlyphVertices) throw new Damage($"{what} has more than {MaxGlyphVertices} points");
            var instructions = U16(endPoints + 2L * contours, what);
            var p = endPoints + 2L * contours + 2 + instructions;
            var flags = new byte[n];
            for (var i = 0; i < n;)
            {
                Within(p, 1);
                var f = data[p++];
                var repeat = 0;
                if ((f & 8) != 0)
                {
                    Within(p, 1);
                    repeat = data[p++];
                }
                for (var r = 0; r <= repeat && i < n; r++) flags[i++] = f;
            }
            // One off-curve point alone at the end would have the loader read past its vertex list.
            if (starts[^1] == n - 1 && (flags[n - 1] & 1) == 0) throw new Damage($"{what} ends in a lone off-curve point");
            Coordinates(flags, ref p, 2, 16, box.x0, box.x1, Within, what);
            Coordinates(flags, ref p, 4, 32, box.y0, box.y1, Within, what);
        }

        /// <summary>Walks one axis of the points; each must lie within a line height of the glyph's box.</summary>
        private void Coordinates(byte[] flags, ref long p, int shortBit, int sameBit, int min, int max, Action<long, long> within, string what)
        {
            var v = 0;
            foreach (var f in flags)
            {
                if ((f & shortBit) != 0)
                {
                    within(p, 1);
                    v += (f & sameBit) != 0 ? data[p] : -data[p];
                    p++;
                }
                else if ((f & sameBit) == 0)
                {
                    within(p, 2);
                    v += (short)(data[p] << 8 | data[p + 1]);
                    p += 2;
                }
                if (v < (long)min - lineUnits || v > (long)max + lineUnits)
                    throw new Damage($"{what} has a point at {v}, far outside its box ({min} to {max})");
            }
        }

        private static readonly (int, int, int, int) Unbounded = (short.MinValue * 2, short.MinValue * 2, short.MaxValue * 2, short.MaxValue * 2);

        private void Composite(int g, long at, long end, int depth, ref long vertices)
        {
            var what = $"composite glyph {g}";
            if (depth >= MaxCompositeDepth) throw new Damage($"{what} nests more than {MaxCompositeDepth} deep (or refers to itself)");
            var p = at + 10;
            int flags;
            do
            {
                if (p + 4 > end) throw new Damage($"{what} reads past its end");
                flags = U16(p, what);
                var part = S16(p + 2, what);
                p += 4;
                if (part < 0 || part >= numGlyphs) throw new Damage($"{what} uses glyph {part}, which does not exist");
                // Parts that are empty still cost a visit: a tree of them must not take forever either.
                if (++vertices > MaxGlyphVertices) throw new Damage($"{what} has more than {MaxGlyphVertices} parts and points");
                if ((flags & 2) == 0) throw new Damage($"{what} places a part by matching points, which is not read");
                p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 64) != 0) p += 4;
                else if ((flags & 128) != 0) p += 8;
                if (p > end) throw new Damage($"{what} reads past its end");
                // A part is moved and scaled into place, so only the composite's own box bounds it.
                Outline(part, depth + 1, ref vertices, Unbounded);
            } while ((flags & 32) != 0);
        }
    }
}
