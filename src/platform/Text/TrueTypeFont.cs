using System.Buffers.Binary;
using System.Numerics;

namespace Ovrane.Platform.Text;

/// <summary>
/// One face of a TrueType font file (or of a collection): the character map (formats 4 and
/// 12), metrics (head, hhea, hmtx, maxp), pair kerning (kern format 0) and glyph outlines
/// (loca/glyf, composites included). Tables are read in place from the file's bytes; nothing is
/// copied up front. Fonts with CFF outlines are refused.
/// </summary>
public sealed class TrueTypeFont
{
    // Composite glyphs may nest; a loop in a damaged file must not recurse without end.
    private const int MaxCompositeDepth = 8;

    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly int _loca;
    private readonly bool _longLoca;
    private readonly int _hmtx;
    private readonly int _hmtxLength;
    private readonly int _metricCount;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly int _kernPairs;
    private readonly int _kernPairCount;

    private TrueTypeFont(byte[] data, int faceOffset, string name)
    {
        _data = data;
        Name = name;
        uint version = U32(faceOffset);
        if (version == 0x4F54544F)
        {
            throw new FontFormatException($"'{name}' has CFF outlines (an OpenType .otf); only TrueType outlines are read");
        }
        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new FontFormatException($"'{name}' is not a TrueType font (its version tag is 0x{version:X8})");
        }
        int tableCount = U16(faceOffset + 4);
        var tables = new Dictionary<string, (int Offset, int Length)>(tableCount);
        for (int i = 0; i < tableCount; i++)
        {
            int record = faceOffset + 12 + i * 16;
            string tag = string.Create(4, (data, record), static (chars, state) =>
            {
                for (int k = 0; k < 4; k++)
                {
                    chars[k] = (char)state.data[state.record + k];
                }
            });
            uint offset = U32(record + 8);
            uint length = U32(record + 12);
            if (offset > data.Length || length > data.Length - offset)
            {
                throw new FontFormatException($"'{name}': the table '{tag}' lies beyond the end of the file");
            }
            tables[tag] = ((int)offset, (int)length);
        }
        (int Offset, int Length) Table(string tag, int minLength) =>
            tables.TryGetValue(tag, out var t) && t.Length >= minLength
                ? t
                : throw new FontFormatException($"'{name}' lacks the table '{tag}' or it is too short");

        var head = Table("head", 54);
        UnitsPerEm = U16(head.Offset + 18);
        if (UnitsPerEm is < 16 or > 16384)
        {
            throw new FontFormatException($"'{name}' gives {UnitsPerEm} units per em, outside 16 to 16384");
        }
        _longLoca = S16(head.Offset + 50) != 0;
        GlyphCount = U16(Table("maxp", 6).Offset + 4);
        var hhea = Table("hhea", 36);
        Ascender = S16(hhea.Offset + 4);
        Descender = S16(hhea.Offset + 6);
        LineGap = S16(hhea.Offset + 8);
        _metricCount = U16(hhea.Offset + 34);
        (_hmtx, _hmtxLength) = Table("hmtx", 4);
        if (_metricCount == 0 || _metricCount * 4 > _hmtxLength)
        {
            throw new FontFormatException($"'{name}': the horizontal metrics table is shorter than its {_metricCount} entries");
        }
        var loca = Table("loca", (GlyphCount + 1) * (_longLoca ? 4 : 2));
        _loca = loca.Offset;
        (_glyf, _glyfLength) = Table("glyf", 0);
        (_cmap, _cmapFormat) = FindCharacterMap(Table("cmap", 4));
        if (tables.TryGetValue("kern", out var kern))
        {
            (_kernPairs, _kernPairCount) = FindKerning(kern);
        }
    }

    /// <summary>A name for messages: the file name or whatever the loader gave.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>The height above the baseline that lines leave for this face, in font units.</summary>
    public int Ascender { get; }

    /// <summary>The depth below the baseline, in font units, negative downwards.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Whether pair kerning data was found.</summary>
    public bool HasKerning => _kernPairCount > 0;

    /// <summary>How many faces the file holds: 1 for a plain font, more for a collection.</summary>
    /// <exception cref="FontFormatException">The bytes are no TrueType font or collection.</exception>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366)
        {
            return (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        }
        if (data.Length >= 12)
        {
            return 1;
        }
        throw new FontFormatException("the data is too short to be a font");
    }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file or collection; the font keeps the array.</summary>
    /// <exception cref="FontFormatException">The bytes are not a TrueType font it can read; the message says why.</exception>
    public static TrueTypeFont Load(byte[] data, int faceIndex = 0, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            int faces = CountFaces(data);
            if (faceIndex < 0 || faceIndex >= faces)
            {
                throw new FontFormatException($"'{name}' holds {faces} faces; there is no face {faceIndex}");
            }
            int offset = 0;
            if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366)
            {
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + faceIndex * 4));
            }
            return new TrueTypeFont(data, offset, name);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new FontFormatException($"'{name}' is damaged: a table points outside the file", e);
        }
    }

    /// <summary>Reads a font file; see <see cref="Load(byte[], int, string)"/>.</summary>
    public static TrueTypeFont LoadFile(string path, int faceIndex = 0) => Load(File.ReadAllBytes(path), faceIndex, Path.GetFileName(path));

    /// <summary>The glyph for a Unicode code point, or 0 (the missing glyph) when the face has none.</summary>
    public int GetGlyphIndex(int codePoint)
    {
        if (codePoint < 0 || _cmap == 0)
        {
            return 0;
        }
        try
        {
            int glyph = _cmapFormat == 12 ? LookUpFormat12(codePoint) : codePoint <= 0xFFFF ? LookUpFormat4(codePoint) : 0;
            return (uint)glyph < (uint)GlyphCount ? glyph : 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A damaged character map points outside the file: the character is missing, not fatal.
            return 0;
        }
    }

    /// <summary>The advance width of a glyph in font units.</summary>
    public int GetAdvanceWidth(int glyph)
    {
        int entry = Math.Min(glyph, _metricCount - 1);
        return (uint)glyph < (uint)GlyphCount ? U16(_hmtx + entry * 4) : 0;
    }

    /// <summary>The kerning between two glyphs in font units (negative brings them closer), 0 without kerning data.</summary>
    public int GetKerning(int left, int right)
    {
        if (_kernPairCount == 0)
        {
            return 0;
        }
        uint key = (uint)left << 16 | (uint)right;
        int low = 0;
        int high = _kernPairCount - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            int at = _kernPairs + mid * 6;
            uint pair = U32(at);
            if (pair == key)
            {
                return S16(at + 4);
            }
            if (pair < key)
            {
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Appends the glyph's contours in font units (y up) to the lists: each point with its
    /// on-curve flag, and the index of each contour's last point. Composite glyphs come out
    /// with their parts placed. Returns false for a glyph without outline (a space) or a damaged one.
    /// </summary>
    internal bool AppendOutline(int glyph, List<OutlinePoint> points, List<int> contourEnds)
    {
        int before = points.Count;
        try
        {
            AppendGlyph(glyph, Matrix3x2.Identity, points, contourEnds, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FontFormatException)
        {
            // A damaged glyph draws as nothing rather than taking the text down with it.
            points.RemoveRange(before, points.Count - before);
            contourEnds.RemoveAll(end => end >= before);
            return false;
        }
        return points.Count > before;
    }

    private void AppendGlyph(int glyph, Matrix3x2 transform, List<OutlinePoint> points, List<int> contourEnds, int depth)
    {
        if ((uint)glyph >= (uint)GlyphCount)
        {
            return;
        }
        int start = _longLoca ? (int)U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2;
        int end = _longLoca ? (int)U32(_loca + glyph * 4 + 4) : U16(_loca + glyph * 2 + 2) * 2;
        if (end <= start)
        {
            return;
        }
        if (start < 0 || end > _glyfLength)
        {
            throw new FontFormatException($"glyph {glyph} lies outside the glyph table");
        }
        int at = _glyf + start;
        int contours = S16(at);
        if (contours >= 0)
        {
            AppendSimple(at, contours, transform, points, contourEnds);
        }
        else if (depth < MaxCompositeDepth)
        {
            AppendComposite(at + 10, transform, points, contourEnds, depth);
        }
    }

    private void AppendSimple(int at, int contours, Matrix3x2 transform, List<OutlinePoint> points, List<int> contourEnds)
    {
        if (contours == 0)
        {
            return;
        }
        int endsAt = at + 10;
        int pointCount = U16(endsAt + (contours - 1) * 2) + 1;
        int instructionLength = U16(endsAt + contours * 2);
        int flagsAt = endsAt + contours * 2 + 2 + instructionLength;
        int first = points.Count;

        // Flags, with their repeat counts expanded.
        Span<byte> flags = pointCount <= 1024 ? stackalloc byte[pointCount] : new byte[pointCount];
        int p = flagsAt;
        for (int i = 0; i < pointCount;)
        {
            byte flag = _data[p++];
            flags[i++] = flag;
            if ((flag & 8) != 0)
            {
                int repeat = _data[p++];
                for (int r = 0; r < repeat && i < pointCount; r++)
                {
                    flags[i++] = flag;
                }
            }
        }
        // Coordinates are deltas: x first for all points, then y.
        Span<int> xs = pointCount <= 1024 ? stackalloc int[pointCount] : new int[pointCount];
        int value = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte flag = flags[i];
            if ((flag & 2) != 0)
            {
                int d = _data[p++];
                value += (flag & 16) != 0 ? d : -d;
            }
            else if ((flag & 16) == 0)
            {
                value += S16(p);
                p += 2;
            }
            xs[i] = value;
        }
        value = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte flag = flags[i];
            if ((flag & 4) != 0)
            {
                int d = _data[p++];
                value += (flag & 32) != 0 ? d : -d;
            }
            else if ((flag & 32) == 0)
            {
                value += S16(p);
                p += 2;
            }
            points.Add(new OutlinePoint(Vector2.Transform(new Vector2(xs[i], value), transform), (flag & 1) != 0));
        }
        int previousEnd = -1;
        for (int c = 0; c < contours; c++)
        {
            int contourEnd = U16(endsAt + c * 2);
            if (contourEnd <= previousEnd || contourEnd >= pointCount)
            {
                throw new FontFormatException("the contour ends of a glyph are out of order");
            }
            previousEnd = contourEnd;
            contourEnds.Add(first + contourEnd);
        }
    }

    private void AppendComposite(int at, Matrix3x2 transform, List<OutlinePoint> points, List<int> contourEnds, int depth)
    {
        const int ArgsAreWords = 0x0001;
        const int ArgsAreOffsets = 0x0002;
        const int HasScale = 0x0008;
        const int MoreComponents = 0x0020;
        const int HasXyScale = 0x0040;
        const int HasTwoByTwo = 0x0080;
        int flags;
        do
        {
            flags = U16(at);
            int component = U16(at + 2);
            at += 4;
            float dx, dy;
            if ((flags & ArgsAreWords) != 0)
            {
                dx = S16(at);
                dy = S16(at + 2);
                at += 4;
            }
            else
            {
                dx = (sbyte)_data[at];
                dy = (sbyte)_data[at + 1];
                at += 2;
            }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & HasScale) != 0)
            {
                a = d = F2Dot14(at);
                at += 2;
            }
            else if ((flags & HasXyScale) != 0)
            {
                a = F2Dot14(at);
                d = F2Dot14(at + 2);
                at += 4;
            }
            else if ((flags & HasTwoByTwo) != 0)
            {
                a = F2Dot14(at);
                b = F2Dot14(at + 2);
                c = F2Dot14(at + 4);
                d = F2Dot14(at + 6);
                at += 8;
            }
            // Point-matching placement (arguments that are point numbers) is rare in practice; such parts stay unmoved.
            if ((flags & ArgsAreOffsets) == 0)
            {
                dx = dy = 0;
            }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AppendGlyph(component, local * transform, points, contourEnds, depth + 1);
        }
        while ((flags & MoreComponents) != 0);
    }

    private (int Offset, int Format) FindCharacterMap((int Offset, int Length) cmap)
    {
        int count = U16(cmap.Offset + 2);
        int best = 0;
        int bestFormat = 0;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap.Offset + 4 + i * 8;
            int platform = U16(record);
            int encoding = U16(record + 2);
            int offset = cmap.Offset + (int)U32(record + 4);
            if (offset + 4 > _data.Length)
            {
                continue;
            }
            int format = U16(offset);
            // Full Unicode maps first, then the BMP ones; other encodings are of no use here.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 4,
                (4, 3, 1) => 3,
                (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        return (best, bestFormat);
    }

    private (int Pairs, int Count) FindKerning((int Offset, int Length) kern)
    {
        if (kern.Length < 18 || U16(kern.Offset) != 0)
        {
            return (0, 0);
        }
        int sub = kern.Offset + 4;
        int coverage = U16(sub + 4);
        // Horizontal pair kerning (format 0) is the only one read.
        if ((coverage >> 8) != 0 || (coverage & 1) == 0)
        {
            return (0, 0);
        }
        int pairs = U16(sub + 6);
        int start = sub + 14;
        return start + pairs * 6 <= kern.Offset + kern.Length ? (start, pairs) : (0, 0);
    }

    private int LookUpFormat4(int c)
    {
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int low = 0;
        int high = segX2 / 2 - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            int end = U16(ends + mid * 2);
            if (end < c)
            {
                low = mid + 1;
                continue;
            }
            int start = U16(starts + mid * 2);
            if (start > c)
            {
                high = mid - 1;
                continue;
            }
            int delta = S16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0)
            {
                return (c + delta) & 0xFFFF;
            }
            int glyphAt = rangeAt + range + (c - start) * 2;
            if (glyphAt + 2 > _data.Length)
            {
                return 0;
            }
            int glyph = U16(glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookUpFormat12(int c)
    {
        int groups = (int)Math.Min(U32(_cmap + 12), (uint)((_data.Length - _cmap - 16) / 12));
        int low = 0;
        int high = groups - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            int at = _cmap + 16 + mid * 12;
            uint start = U32(at);
            uint end = U32(at + 4);
            if ((uint)c < start)
            {
                high = mid - 1;
            }
            else if ((uint)c > end)
            {
                low = mid + 1;
            }
            else
            {
                return (int)(U32(at + 8) + ((uint)c - start));
            }
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    private float F2Dot14(int at) => S16(at) / 16384f;
}
