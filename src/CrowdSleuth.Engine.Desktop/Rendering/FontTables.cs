namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Checks, before the rasteriser sees a font, every table it reads through raw pointers: the table directory, head,
/// maxp, hhea, hmtx, loca, each glyph of glyf (points, flags and coordinates inside the glyph, composite parts that
/// exist and do not refer back to themselves), the character map it picks and the glyph numbers that map can give,
/// and the kerning it reads (kern, or GPOS pair adjustments). The rasteriser trusts all of these; a damaged one would
/// read outside the file and end the process instead of throwing. The reads are laid out as the rasteriser makes
/// them (first table of a tag, the last Unicode character map, its binary search), so a font that passes cannot
/// lead it outside the data. Only TrueType outlines are accepted.
/// </summary>
internal static class FontTables
{
    /// <summary>Composite glyphs nest no deeper than this.</summary>
    const int MaxDepth = 16;

    /// <summary>Most outline points one glyph may expand to, composite parts included.</summary>
    const long MaxPoints = 1 << 20;

    /// <summary>
    /// More damaged glyphs than this share of the font refuse it whole: the file is broadly damaged, not one glyph.
    /// </summary>
    const int MostDamagedGlyphsPer1000 = 50;

    /// <summary>
    /// Null when the rasteriser can read <paramref name="d"/> safely; else what is wrong, in a few words. Damaged
    /// glyphs count as a problem here; <see cref="Inspect"/> tells them apart.
    /// </summary>
    public static string? Problem(byte[] d)
    {
        FontInspection found = Inspect(d);
        return found.Problem ?? (found.DamagedGlyphs.Count > 0 ? found.DamagedGlyphs[0].Why : null);
    }

    /// <summary>
    /// What is wrong with <paramref name="d"/>: a problem of the whole font (it cannot be used), or else the glyphs
    /// whose own outlines are damaged (the rest of the font can be used once they are taken out: <see cref="WithoutGlyphs"/>).
    /// </summary>
    public static FontInspection Inspect(byte[] d)
    {
        if (!FontLibrary.HasSaneTableDirectory(d))
        {
            return new FontInspection("not a TrueType/OpenType font, or truncated", Array.Empty<(int, string)>());
        }

        try
        {
            var reader = new Reader(d);
            string? problem = reader.Check();
            if (problem == null && reader.Damaged.Count * 1000L > (long)MostDamagedGlyphsPer1000 * reader.GlyphCount)
            {
                problem = $"{reader.Damaged.Count} of {reader.GlyphCount} glyphs are damaged ({reader.Damaged[0].Why})";
            }

            return new FontInspection(problem, problem == null ? reader.Damaged : Array.Empty<(int, string)>());
        }
        catch (IndexOutOfRangeException)
        {
            return new FontInspection("a table reaches past the end of the file", Array.Empty<(int, string)>());
        }
    }

    /// <summary>
    /// A copy of a font that passed <see cref="Inspect"/> in which each of <paramref name="glyphs"/> has the outline
    /// of glyph 0 (the missing-character box) instead of its own, or none when glyph 0 is among them. The glyph
    /// and index tables are written anew at the end of the copy (in the long index format) and the table directory
    /// points there; the rest of the file is unchanged.
    /// </summary>
    public static byte[] WithoutGlyphs(byte[] d, IReadOnlyCollection<int> glyphs)
    {
        var reader = new Reader(d);
        if (reader.Check() != null)
        {
            throw new InvalidDataException("the font has damage beyond its glyphs");
        }

        return reader.Rebuild(new HashSet<int>(glyphs));
    }

    readonly record struct Table(int Offset, int Length)
    {
        public int End => Offset + Length;

        public bool Holds(long at, long size) => at >= Offset && size >= 0 && at + size <= End;
    }

    sealed class Reader(byte[] d)
    {
        int numGlyphs;
        int unitsPerEm;
        int lineHeight;
        int[] loca = Array.Empty<int>();
        Table glyf;
        int directory;
        long headAt;

        /// <summary>Glyphs whose own outline is damaged, with why; filled by <see cref="Check"/>.</summary>
        public readonly List<(int Glyph, string Why)> Damaged = new();

        public int GlyphCount => numGlyphs;

        int U16(long at) => d[at] << 8 | d[at + 1];

        int S16(long at) => (short)U16(at);

        long U32(long at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

        /// <summary>The first table with <paramref name="tag"/>, as the rasteriser finds it; lengths were checked with the directory.</summary>
        Table? Find(int start, string tag)
        {
            int count = U16(start + 4);
            for (int i = 0; i < count; i++)
            {
                int record = start + 12 + 16 * i;
                if (d[record] == tag[0] && d[record + 1] == tag[1] && d[record + 2] == tag[2] && d[record + 3] == tag[3])
                {
                    return new Table((int)U32(record + 8), (int)U32(record + 12));
                }
            }

            return null;
        }

        public string? Check()
        {
            int start = U32(0) == 0x74746366 ? (int)U32(12) : 0;
            directory = start;
            if (Find(start, "glyf") is not Table glyfTable || Find(start, "loca") is not Table locaTable)
            {
                return "no TrueType outlines (glyf and loca tables)";
            }

            if (Find(start, "head") is not Table head || head.Length < 54)
            {
                return "no head table, or a short one";
            }

            if (Find(start, "maxp") is not Table maxp || maxp.Length < 6)
            {
                return "no maxp table, or a short one";
            }

            if (Find(start, "hhea") is not Table hhea || hhea.Length < 36)
            {
                return "no hhea table, or a short one";
            }

            if (Find(start, "hmtx") is not Table hmtx)
            {
                return "no hmtx table";
            }

            if (Find(start, "cmap") is not Table cmap)
            {
                return "no cmap table";
            }

            glyf = glyfTable;
            headAt = head.Offset;
            numGlyphs = U16(maxp.Offset + 4);
            unitsPerEm = U16(head.Offset + 18);
            int locaFormat = U16(head.Offset + 50);
            if (numGlyphs == 0)
            {
                return "no glyphs";
            }

            if (unitsPerEm is < 16 or > 16384 || locaFormat > 1)
            {
                return $"head: {unitsPerEm} units per em, glyph index format {locaFormat}";
            }

            // Pixel size divides by ascent - descent; the line gap spaces lines.
            lineHeight = S16(hhea.Offset + 4) - S16(hhea.Offset + 6);
            int lineGap = S16(hhea.Offset + 8);
            if (lineHeight < unitsPerEm / 2 || lineHeight > 4 * unitsPerEm || Math.Abs(lineGap) > 4 * unitsPerEm)
            {
                return $"hhea: line height {lineHeight} and gap {lineGap} for {unitsPerEm} units per em";
            }

            int longMetrics = U16(hhea.Offset + 34);
            if (longMetrics == 0 || longMetrics > numGlyphs || hmtx.Length < 4L * longMetrics + 2L * (numGlyphs - longMetrics))
            {
                return $"hmtx: {hmtx.Length} bytes for {longMetrics} of {numGlyphs} glyph metrics";
            }

            return Loca(locaTable, locaFormat) ?? Glyphs() ?? CharacterMap(cmap) ?? Kerning(start);
        }

        string? Loca(Table table, int format)
        {
            int entry = format == 0 ? 2 : 4;
            if (table.Length < (long)(numGlyphs + 1) * entry)
            {
                return $"loca: {table.Length} bytes for {numGlyphs} glyphs";
            }

            loca = new int[numGlyphs + 1];
            for (int i = 0; i <= numGlyphs; i++)
            {
                long at = table.Offset + (long)i * entry;
                long offset = format == 0 ? 2L * U16(at) : U32(at);
                if (offset > glyf.Length || (i > 0 && offset < loca[i - 1]))
                {
                    return $"loca: glyph {i} starts at {offset}, outside the glyf table or before the glyph ahead of it";
                }

                loca[i] = (int)offset;
            }

            return null;
        }

        /// <summary>
        /// Checks every glyph. A glyph whose own outline is damaged, or whose composite parts are, goes into
        /// <see cref="Damaged"/> and is drawn as nothing the rasteriser reads; only the glyph index itself can make the
        /// whole font unusable (it was checked before).
        /// </summary>
        string? Glyphs()
        {
            var parts = new int[numGlyphs][];
            var points = new long[numGlyphs];
            var why = new string?[numGlyphs];
            for (int g = 0; g < numGlyphs; g++)
            {
                if (Glyph(g, out parts[g], out points[g]) is string problem)
                {
                    why[g] = problem;
                    parts[g] = NoParts;
                }
            }

            // Composite parts: no cycle, bounded depth and size (the rasteriser recurses into each part).
            var state = new byte[numGlyphs];
            var total = new long[numGlyphs];
            for (int g = 0; g < numGlyphs; g++)
            {
                if (why[g] == null && Expand(g, 0, parts, points, state, total) is string problem)
                {
                    why[g] = problem;
                }
            }

            // A composite that uses a damaged glyph is damaged too, however deep.
            bool changed = true;
            while (changed)
            {
                changed = false;
                for (int g = 0; g < numGlyphs; g++)
                {
                    if (why[g] == null && parts[g].FirstOrDefault(p => why[p] != null, -1) is int bad and >= 0)
                    {
                        why[g] = $"uses damaged glyph {bad}";
                        changed = true;
                    }
                }
            }

            for (int g = 0; g < numGlyphs; g++)
            {
                if (why[g] is string problem)
                {
                    Damaged.Add((g, $"glyph {g}: {problem}"));
                }
            }

            return null;
        }

        /// <summary>The font with new glyph and index tables in which <paramref name="drop"/> have glyph 0's outline, or none.</summary>
        public byte[] Rebuild(HashSet<int> drop)
        {
            bool boxUsable = !drop.Contains(0) && loca[1] > loca[0] && S16(glyf.Offset + loca[0]) >= 0;
            var glyphs = new MemoryStream();
            var index = new byte[4 * (numGlyphs + 1)];
            for (int g = 0; g <= numGlyphs; g++)
            {
                WriteU32(index, 4 * g, glyphs.Length);
                if (g == numGlyphs)
                {
                    break;
                }

                int from = glyf.Offset + loca[g], to = glyf.Offset + loca[g + 1];
                if (drop.Contains(g))
                {
                    (from, to) = boxUsable ? (glyf.Offset + loca[0], glyf.Offset + loca[1]) : (0, 0);
                }

                glyphs.Write(d, from, to - from);
                while (glyphs.Length % 4 != 0)
                {
                    glyphs.WriteByte(0);
                }
            }

            long glyfAt = (d.Length + 3) / 4 * 4;
            long locaAt = glyfAt + glyphs.Length;
            var copy = new byte[locaAt + index.Length];
            Array.Copy(d, copy, d.Length);
            glyphs.Position = 0;
            glyphs.ReadExactly(copy, (int)glyfAt, (int)glyphs.Length);
            Array.Copy(index, 0, copy, locaAt, index.Length);

            // The long index format; the directory's glyf and loca records point at the new tables.
            copy[headAt + 50] = 0;
            copy[headAt + 51] = 1;
            int count = U16(directory + 4);
            for (int i = 0; i < count; i++)
            {
                int record = directory + 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(d, record, 4);
                if (tag == "glyf")
                {
                    WriteU32(copy, record + 8, glyfAt);
                    WriteU32(copy, record + 12, glyphs.Length);
                }
                else if (tag == "loca")
                {
                    WriteU32(copy, record + 8, locaAt);
                    WriteU32(copy, record + 12, index.Length);
                }
            }

            return copy;
        }

        static void WriteU32(byte[] to, long at, long value)
        {
            to[at] = (byte)(value >> 24);
            to[at + 1] = (byte)(value >> 16);
            to[at + 2] = (byte)(value >> 8);
            to[at + 3] = (byte)value;
        }

        string? Expand(int g, int depth, int[][] parts, long[] points, byte[] state, long[] total)
        {
            if (state[g] == 2)
            {
                return null;
            }

            if (state[g] == 1 || depth > MaxDepth)
            {
                return "its composite parts refer back to it, or nest too deep";
            }

            state[g] = 1;
            long sum = points[g];
            foreach (int part in parts[g])
            {
                if (Expand(part, depth + 1, parts, points, state, total) is string problem)
                {
                    return problem;
                }

                sum += total[part];
            }

            if (sum > MaxPoints)
            {
                return $"expands to {sum} outline points";
            }

            total[g] = sum;
            state[g] = 2;
            return null;
        }

        static readonly int[] NoParts = Array.Empty<int>();

        string? Glyph(int g, out int[] parts, out long points)
        {
            parts = NoParts;
            points = 0;
            long s = glyf.Offset + (long)loca[g];
            long e = glyf.Offset + (long)loca[g + 1];
            if (e == s)
            {
                return null;
            }

            if (e - s < 10)
            {
                return "shorter than its header";
            }

            int contours = S16(s);
            int xMin = S16(s + 2), yMin = S16(s + 4), xMax = S16(s + 6), yMax = S16(s + 8);

            // The bitmap is sized from this box: a wild one would not fit the glyph atlas.
            if (xMin > xMax || yMin > yMax || xMax - xMin > 2 * lineHeight || yMax - yMin > 2 * lineHeight
                || Math.Max(Math.Abs(xMin), Math.Abs(xMax)) > 4 * unitsPerEm || Math.Max(Math.Abs(yMin), Math.Abs(yMax)) > 4 * unitsPerEm)
            {
                return $"box {xMin},{yMin} to {xMax},{yMax}";
            }

            if (contours > 0)
            {
                return Simple(s, e, contours, out points);
            }

            if (contours < 0)
            {
                return Composite(s, e, out parts);
            }

            return null;
        }

        string? Simple(long s, long e, int contours, out long points)
        {
            points = 0;
            long ends = s + 10;
            if (ends + 2L * contours + 2 > e)
            {
                return "contour ends past the glyph";
            }

            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(ends + 2 * c);
                if (end <= last)
                {
                    return "contour ends out of order";
                }

                last = end;
            }

            int n = last + 1;
            long p = ends + 2L * contours;
            p += 2 + U16(p);
            long xBytes = 0, yBytes = 0;
            int flags = 0, repeat = 0;
            for (int i = 0; i < n; i++)
            {
                if (repeat == 0)
                {
                    if (p >= e)
                    {
                        return "flags past the glyph";
                    }

                    flags = d[p++];
                    if ((flags & 8) != 0)
                    {
                        if (p >= e)
                        {
                            return "flags past the glyph";
                        }

                        repeat = d[p++];
                    }
                }
                else
                {
                    repeat--;
                }

                xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            }

            if (p + xBytes + yBytes > e)
            {
                return "coordinates past the glyph";
            }

            points = n + 2L * contours;
            return null;
        }

        string? Composite(long s, long e, out int[] parts)
        {
            parts = NoParts;
            var found = new List<int>();
            long p = s + 10;
            int flags;
            do
            {
                if (p + 4 > e)
                {
                    return "composite part past the glyph";
                }

                flags = U16(p);
                int part = U16(p + 2);
                p += 4;
                if (part >= numGlyphs)
                {
                    return $"composite part {part} of {numGlyphs} glyphs";
                }

                // Read as the rasteriser reads them: offsets only with ARGS_ARE_XY_VALUES.
                if ((flags & 2) != 0)
                {
                    p += (flags & 1) != 0 ? 4 : 2;
                }

                p += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
                if (p > e)
                {
                    return "composite part past the glyph";
                }

                found.Add(part);
            }
            while ((flags & 32) != 0);

            parts = found.ToArray();
            return null;
        }

        /// <summary>The Unicode map the rasteriser picks (the last fitting record), walked as its look-ups walk it.</summary>
        string? CharacterMap(Table cmap)
        {
            if (cmap.Length < 4)
            {
                return "cmap: short";
            }

            int records = U16(cmap.Offset + 2);
            if (!cmap.Holds(cmap.Offset + 4, 8L * records))
            {
                return $"cmap: {records} records past the table";
            }

            long map = -1;
            for (int i = 0; i < records; i++)
            {
                long record = cmap.Offset + 4 + 8 * i;
                int platform = U16(record), encoding = U16(record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    map = cmap.Offset + U32(record + 4);
                }
            }

            if (map < 0)
            {
                return "cmap: no Unicode character map";
            }

            if (!cmap.Holds(map, 4))
            {
                return "cmap: the character map lies outside the table";
            }

            return U16(map) switch
            {
                0 => Format0(cmap, map),
                4 => Format4(cmap, map),
                6 => Format6(cmap, map),
                12 or 13 => Format12(cmap, map, U16(map) == 12),
                _ => null, // the rasteriser maps nothing through other formats
            };
        }

        string? Mapped(long id) => id < numGlyphs ? null : $"cmap: a character maps to glyph {id} of {numGlyphs}";

        string? Format0(Table cmap, long map)
        {
            int length = U16(map + 2);
            if (!cmap.Holds(map, Math.Max(6, length)))
            {
                return "cmap format 0: past the table";
            }

            for (long at = map + 6; at < map + length; at++)
            {
                if (Mapped(d[at]) is string problem)
                {
                    return problem;
                }
            }

            return null;
        }

        string? Format6(Table cmap, long map)
        {
            int count = U16(map + 8);
            if (!cmap.Holds(map, 10 + 2L * count))
            {
                return "cmap format 6: past the table";
            }

            for (int i = 0; i < count; i++)
            {
                if (Mapped(U16(map + 10 + 2 * i)) is string problem)
                {
                    return problem;
                }
            }

            return null;
        }

        string? Format12(Table cmap, long map, bool ranges)
        {
            if (!cmap.Holds(map, 16))
            {
                return "cmap format 12: past the table";
            }

            long groups = U32(map + 12);
            if (!cmap.Holds(map + 16, 12 * groups))
            {
                return $"cmap format 12: {groups} groups past the table";
            }

            for (long i = 0; i < groups; i++)
            {
                long g = map + 16 + 12 * i;
                long first = U32(g), last = U32(g + 4), glyph = U32(g + 8);
                if (last < first || last > 0x10FFFF || Mapped(ranges ? glyph + (last - first) : glyph) is not null)
                {
                    return $"cmap format 12: group {i} maps {first}-{last} to glyph {glyph} of {numGlyphs}";
                }
            }

            return null;
        }

        /// <summary>Every character the search can be asked for, with the reads it makes checked and its glyph in range.</summary>
        string? Format4(Table cmap, long map)
        {
            if (!cmap.Holds(map, 14))
            {
                return "cmap format 4: past the table";
            }

            int segments = U16(map + 6) >> 1;
            int searchRange = U16(map + 8) >> 1;
            int selector = U16(map + 10);
            int rangeShift = U16(map + 12) >> 1;
            long endCount = map + 14;
            if (segments == 0 || !cmap.Holds(map, 16 + 8L * segments))
            {
                return $"cmap format 4: {segments} segments past the table";
            }

            string? Read(long at) => cmap.Holds(at, 2) ? null : "cmap format 4: its search reads outside the table";
            if (Read(endCount + 2L * rangeShift) is string shifted)
            {
                return shifted;
            }

            int shiftedEnd = U16(endCount + 2L * rangeShift);
            for (int c = 0; c <= 0xFFFF; c++)
            {
                long search = endCount + (c >= shiftedEnd ? 2L * rangeShift : 0) - 2;
                int range = searchRange;
                for (int k = selector; k > 0 && range > 0; k--)
                {
                    range >>= 1;
                    if (Read(search + 2L * range) is string problem)
                    {
                        return problem;
                    }

                    if (c > U16(search + 2L * range))
                    {
                        search += 2L * range;
                    }
                }

                search += 2;
                int item = (ushort)((search - endCount) >> 1);
                long startAt = map + 14 + 2L * segments + 2 + 2L * item;
                if (Read(endCount + 2L * item) is not null || Read(startAt) is not null)
                {
                    return "cmap format 4: its search reads outside the table";
                }

                int first = U16(startAt), last = U16(endCount + 2L * item);
                if (c < first || c > last)
                {
                    continue;
                }

                long rangeAt = map + 14 + 6L * segments + 2 + 2L * item;
                if (Read(rangeAt) is not null || Read(map + 14 + 4L * segments + 2 + 2L * item) is not null)
                {
                    return "cmap format 4: its search reads outside the table";
                }

                int offset = U16(rangeAt);
                long glyph = offset == 0
                    ? (ushort)(c + S16(map + 14 + 4L * segments + 2 + 2L * item))
                    : -1;
                if (offset != 0)
                {
                    long at = rangeAt + offset + 2L * (c - first);
                    if (Read(at) is not null)
                    {
                        return $"cmap format 4: character {c} is looked up outside the table";
                    }

                    glyph = U16(at);
                }

                if (Mapped(glyph) is string problem2)
                {
                    return problem2;
                }
            }

            return null;
        }

        /// <summary>The rasteriser kerns from GPOS when the font has one, else from kern.</summary>
        string? Kerning(int start)
        {
            if (Find(start, "GPOS") is Table gpos)
            {
                return Gpos(gpos);
            }

            if (Find(start, "kern") is Table kern)
            {
                if (kern.Length < 12)
                {
                    return "kern: short";
                }

                if (U16(kern.Offset + 2) >= 1 && U16(kern.Offset + 8) == 1 && !kern.Holds(kern.Offset + 18, 6L * U16(kern.Offset + 10)))
                {
                    return "kern: pairs past the table";
                }
            }

            return null;
        }

        string? Gpos(Table t)
        {
            if (t.Length < 10)
            {
                return "GPOS: short";
            }

            if (U16(t.Offset) != 1 || U16(t.Offset + 2) != 0)
            {
                return null; // not read
            }

            long list = t.Offset + U16(t.Offset + 8);
            if (!t.Holds(list, 2) || !t.Holds(list + 2, 2L * U16(list)))
            {
                return "GPOS: lookup list past the table";
            }

            int lookups = U16(list);
            for (int i = 0; i < lookups; i++)
            {
                long lookup = list + U16(list + 2 + 2 * i);
                if (!t.Holds(lookup, 6) || !t.Holds(lookup + 6, 2L * U16(lookup + 4)))
                {
                    return $"GPOS: lookup {i} past the table";
                }

                if (U16(lookup) != 2)
                {
                    continue;
                }

                int subtables = U16(lookup + 4);
                for (int k = 0; k < subtables; k++)
                {
                    if (PairAdjustment(t, lookup + U16(lookup + 6 + 2 * k)) is string problem)
                    {
                        return $"GPOS: lookup {i} subtable {k}: {problem}";
                    }
                }
            }

            return null;
        }

        string? PairAdjustment(Table t, long sub)
        {
            if (!t.Holds(sub, 4))
            {
                return "past the table";
            }

            long coverage = sub + U16(sub + 2);
            if (!t.Holds(coverage, 4))
            {
                return "coverage past the table";
            }

            int count = U16(coverage + 2);
            long maxIndex;
            switch (U16(coverage))
            {
                case 1:
                    if (!t.Holds(coverage + 4, 2L * count))
                    {
                        return "coverage past the table";
                    }

                    maxIndex = count - 1;
                    break;
                case 2:
                    if (!t.Holds(coverage + 4, 6L * count))
                    {
                        return "coverage past the table";
                    }

                    maxIndex = -1;
                    for (int r = 0; r < count; r++)
                    {
                        long range = coverage + 4 + 6 * r;
                        maxIndex = Math.Max(maxIndex, U16(range + 4) + Math.Max(0, U16(range + 2) - U16(range)));
                    }

                    break;
                default:
                    return null; // covers nothing
            }

            if (maxIndex < 0)
            {
                return null;
            }

            int format = U16(sub);
            if (format is not (1 or 2))
            {
                return null;
            }

            if (!t.Holds(sub, format == 1 ? 10 : 16))
            {
                return "past the table";
            }

            if (U16(sub + 4) != 4 || U16(sub + 6) != 0)
            {
                return null; // value formats it does not read
            }

            if (format == 1)
            {
                // The pair set offset is read for any covered glyph, its count even past the set count.
                if (!t.Holds(sub + 10, 2 * (maxIndex + 1)))
                {
                    return "pair sets past the table";
                }

                for (long ci = 0; ci <= maxIndex; ci++)
                {
                    long set = sub + U16(sub + 10 + 2 * ci);
                    if (!t.Holds(set, 2) || (ci < U16(sub + 8) && !t.Holds(set + 2, 4L * U16(set))))
                    {
                        return "a pair set past the table";
                    }
                }

                return null;
            }

            if ((ClassDef(t, sub + U16(sub + 8)) ?? ClassDef(t, sub + U16(sub + 10))) is string classes)
            {
                return classes;
            }

            return t.Holds(sub + 16, 2L * U16(sub + 12) * U16(sub + 14)) ? null : "class records past the table";
        }

        string? ClassDef(Table t, long at)
        {
            if (!t.Holds(at, 2))
            {
                return "class definition past the table";
            }

            bool inside = U16(at) switch
            {
                1 => t.Holds(at, 6) && t.Holds(at + 6, 2L * U16(at + 4)),
                2 => t.Holds(at, 4) && t.Holds(at + 4, 6L * U16(at + 2)),
                _ => true,
            };
            return inside ? null : "class definition past the table";
        }
    }
}

/// <summary>What <see cref="FontTables.Inspect"/> found: a problem of the whole font, or the glyphs damaged on their own.</summary>
internal sealed record FontInspection(string? Problem, IReadOnlyList<(int Glyph, string Why)> DamagedGlyphs);
