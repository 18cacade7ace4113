using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// A TrueType font file's bytes with what layout needs from its tables: which characters it has (cmap),
/// their advances (hmtx) and the vertical metrics (hhea). Sizes follow the rasteriser's rule: a font drawn
/// at N pixels has ascender minus descender equal to N.
/// </summary>
public sealed class FontFile
{
    readonly ushort[] m_Advances;
    readonly List<(uint Start, uint End, uint Glyph, bool Delta)> m_Ranges = new();
    readonly Dictionary<int, int> m_GlyphCache = new();

    public string Path { get; }
    public byte[] Data { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height from descender to ascender in ems: what one pixel size covers in this font.</summary>
    public float EmRatio => (Ascender - Descender) / (float)UnitsPerEm;

    FontFile(string path, byte[] data)
    {
        Path = path; Data = data;
        var head = Table("head") ?? throw Bad("no head table");
        var hhea = Table("hhea") ?? throw Bad("no hhea table");
        var hmtx = Table("hmtx") ?? throw Bad("no hmtx table");
        var cmap = Table("cmap") ?? throw Bad("no cmap table");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm <= 0) throw Bad("bad units per em");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        int metrics = U16(hhea + 34);
        m_Advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) m_Advances[i] = (ushort)U16(hmtx + 4 * i);
        ReadCmap(cmap);
        if (Ascender - Descender <= 0) throw Bad("bad vertical metrics");
    }

    /// <summary>Reads a .ttf or .otf file; collections (.ttc) are not supported.</summary>
    /// <exception cref="InvalidDataException">The file is not a font this reader understands.</exception>
    public static FontFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new FontFile(path, File.ReadAllBytes(path));
    }

    /// <summary>Pixels per font unit at a drawing size of <paramref name="pixelSize"/>.</summary>
    public float Scale(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>Horizontal advance of the character in pixels at <paramref name="pixelSize"/>.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        int g = GlyphIndex(codepoint);
        int adv = m_Advances.Length == 0 ? 0 : m_Advances[Math.Min(g, m_Advances.Length - 1)];
        return adv * Scale(pixelSize);
    }

    int GlyphIndex(int codepoint)
    {
        if (m_GlyphCache.TryGetValue(codepoint, out var cached)) return cached;
        int found = 0;
        uint cp = (uint)codepoint;
        foreach (var (start, end, glyph, delta) in m_Ranges)
        {
            if (cp < start || cp > end) continue;
            found = delta ? (int)((cp + glyph) & 0xFFFF) : (int)(glyph + (cp - start));
            if (found != 0) break;
        }
        m_GlyphCache[codepoint] = found;
        return found;
    }

    void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, 4, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw Bad("no Unicode character map");
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                m_Ranges.Add((U32(at), U32(at + 4), U32(at + 8), false));
            }
            return;
        }
        int segs = U16(best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            uint end = (uint)U16(ends + 2 * s), start = (uint)U16(starts + 2 * s);
            int delta = I16(deltas + 2 * s), rangeOffset = U16(offsets + 2 * s);
            if (start == 0xFFFF) continue;
            if (rangeOffset == 0) { m_Ranges.Add((start, end, (uint)(ushort)delta, true)); continue; }
            // Glyphs listed one by one: expand the segment.
            for (uint c = start; c <= end; c++)
            {
                int at = offsets + 2 * s + rangeOffset + 2 * (int)(c - start);
                if (at + 2 > Data.Length) break;
                int g = U16(at);
                if (g != 0) g = (g + delta) & 0xFFFF;
                if (g != 0) m_Ranges.Add((c, c, (uint)g, false));
            }
        }
    }

    int? Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (Data[rec] == tag[0] && Data[rec + 1] == tag[1] && Data[rec + 2] == tag[2] && Data[rec + 3] == tag[3])
                return (int)U32(rec + 8);
        }
        return null;
    }

    int U16(int at) => at + 2 <= Data.Length ? BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(at)) : throw Bad("truncated");
    int I16(int at) => at + 2 <= Data.Length ? BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(at)) : throw Bad("truncated");
    uint U32(int at) => at + 4 <= Data.Length ? BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(at)) : throw Bad("truncated");
    InvalidDataException Bad(string why) => new($"{Path}: not a usable TrueType font ({why}).");
}
