/*
 * Finds out which characters a font file can draw and where its baseline lies, without rendering
 * anything. TryRead loads the bytes and hands them to Parse, which walks the table directory,
 * takes the metrics and lets ReadCmap expand one character map into a set of code points. FontFace
 * keeps the result and asks it before substituting a character or adding it to an atlas. Parsing
 * keeps no state between calls, and offsets taken from the file go through Need before the data
 * there is read.
 */
using System.Buffers.Binary;

namespace Quillon.Framework.Text;

/// <summary>
/// What the program needs to know of a TrueType/OpenType font file before drawing with it: the
/// code points it has glyphs for (its character map) and its vertical metrics.
/// </summary>
public sealed class TrueTypeInfo
{
    private TrueTypeInfo(HashSet<int> codepoints, int unitsPerEm, int ascent, int descent)
    {
        Codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>
    /// Holds just the code points that map to a nonzero glyph index, since glyph 0 stands for a
    /// missing character.
    /// </summary>
    public IReadOnlySet<int> Codepoints { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>Where the baseline lies, as a fraction of the line box (ascent to descent).</summary>
    public float BaselineFraction => Ascent - Descent > 0 ? (float)Ascent / (Ascent - Descent) : 0.8f;

    public bool HasGlyph(int codepoint) => Codepoints.Contains(codepoint);

    /// <summary>Reads a font file; none, with a logged error, when it is missing or not a font this reader understands.</summary>
    public static TrueTypeInfo? TryRead(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException ex)
        {
            Log.Error("Font file could not be read: " + path + " (" + ex.Message + ")");
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error("Font file could not be read: " + path + " (" + ex.Message + ")");
        }
        catch (FormatException ex)
        {
            Log.Error("Not a usable font file: " + path + " (" + ex.Message + ")");
        }
        // A null here makes FontFace.IsUsable false, so UIFont.GetFace passes over a bold or
        // italic face that failed to load.
        return null;
    }

    /// <summary>Parses the bytes of a font file; throws <see cref="FormatException"/> when they are not one.</summary>
    public static TrueTypeInfo Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new FormatException("file too short");
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            throw new FormatException("not a TrueType or OpenType file");
        }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int cmap = -1, head = -1, hhea = -1;
        for (var i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at 12
            // + 2 * 16 = 44. The table offset at byte 8 of a record counts from the start of the
            // file.
            var rec = 12 + i * 16;
            Need(data, rec, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data[rec..]);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]));
            switch (tag)
            {
                case 0x636D6170: cmap = offset; break;
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0)
        {
            throw new FormatException("missing cmap, head or hhea table");
        }
        Need(data, head, 54);
        Need(data, hhea, 36);
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        // Both metrics are read as signed because the descent normally lies below zero. With
        // ascent 1900 and descent -500, BaselineFraction gives 1900 / 2400, about 0.79.
        int ascent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        return new TrueTypeInfo(ReadCmap(data, cmap), unitsPerEm, ascent, descent);
    }

    /// <summary>
    /// Uses the single best-ranked subtable; the others are not merged in.
    /// </summary>
    private static HashSet<int> ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        Need(data, cmap, 4);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            Need(data, rec, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data[(rec + 2)..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]));
            Need(data, offset, 2);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            // Format 12 ranks highest because it reaches code points above 0xFFFF, which format 4
            // cannot. Rank -1 never beats the initial bestRank, so only formats 4 and 12 can be
            // chosen, and the branches below rely on that. On equal rank the earlier subtable
            // stays.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
        {
            throw new FormatException("no Unicode character map");
        }
        var set = new HashSet<int>();
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(data[best..]);
        if (fmt == 4)
        {
            Need(data, best, 14);
            // This is the byte length of each of four parallel arrays, two bytes per segment. With
            // 8 there are 4 segments, and the arrays start at best + 14, + 24, + 32 and + 40; the
            // extra 2 skips a padding field after the end codes.
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(data[(best + 6)..]);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var rangeOffsets = deltas + segX2;
            // The range offsets come last, so this one check covers all four arrays.
            Need(data, rangeOffsets, segX2);
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + s * 2)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + s * 2)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(data[(rangeOffsets + s * 2)..]);
                // Stopping at 0xFFFF keeps the closing sentinel segment out of the set.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (ro == 0)
                    {
                        // Glyph numbers wrap at 16 bits: 40000 with delta 30000 gives 70000,
                        // masked to 4464.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset counts bytes from its own slot in the array. For
                        // segment 1, offset 8 and the third character, the glyph is at
                        // rangeOffsets + 2 + 8 + 4.
                        var at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                        if (at + 2 > data.Length)
                        {
                            // An entry past the end of the file drops only this character, not the
                            // font.
                            continue;
                        }
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                        // A stored 0 means no glyph, so the delta must not turn it into a real
                        // number.
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }
                    if (glyph != 0)
                    {
                        set.Add(c);
                    }
                }
            }
        }
        else
        {
            Need(data, best, 16);
            var groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(best + 12)..]));
            Need(data, best + 16, groups * 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = best + 16 + g * 12;
                var start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[rec..]));
                var end = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]));
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
                // Bounds the loop below to the size of the Unicode range. A group whose end
                // precedes its start passes and adds nothing.
                if (end - start > 0x10FFFF)
                {
                    throw new FormatException("bad character map group");
                }
                for (var c = start; c <= end; c++)
                {
                    // Glyphs in a group run consecutively, so a group starting at glyph 0 loses
                    // only its first character.
                    if (glyph + (uint)(c - start) != 0)
                    {
                        set.Add(c);
                    }
                }
            }
        }
        return set;
    }

    /// <summary>
    /// Raises FormatException, which TryRead catches, where a bad slice would raise
    /// ArgumentOutOfRangeException, which it does not.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
        {
            throw new FormatException("table outside the file");
        }
    }
}
