using Raylib_cs;

namespace Whirlwind.Desktop.Tests.Robustness;

/// <summary>
/// Damaged copies of the shipped font against the check that stands before Raylib's reader: a copy it passes is read
/// by that reader for real (its glyphs rasterised, no window needed), so a check that lets a harmful font through
/// crashes this test's process.
/// </summary>
public sealed class FontFuzzTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontCheck.Problem(Shipped));
        Assert.Equal(95, Rasterise(Shipped));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "a 'glyf' offset past the end", f => Put(f, Entry(f, "glyf") + 8, 0x7FFF_0000u) },
        { "a huge 'head' offset", f => Put(f, Entry(f, "head") + 8, 0xFFFF_FF00u) },
        { "a 'loca' entry past 'glyf'", f => Put(f, Offset(f, "loca") + 4 * 36, 0x7FFF_FFFFu) },
        { "glyph 36 made of itself", f => SelfComposite(f, 36) },
        { "no line height", f => Put16(Put16(f, Offset(f, "hhea") + 4, 0), Offset(f, "hhea") + 6, 0) },
        { "metrics for more glyphs than there are", f => Put16(f, Offset(f, "hhea") + 34, 0xFFFF) },
        { "more character groups than 'cmap' holds", f => Put(f, CmapSubtable(f) + 12, 0x00FF_FFFFu) },
        { "cut in the middle of 'glyf'", f => f[..(Offset(f, "glyf") + 1000)] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_font_damaged_where_the_reader_trusts_it_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        string? problem = FontCheck.Problem(damage((byte[])Shipped.Clone()));
        Assert.True(problem is not null, what);
        Assert.StartsWith("it", problem);
    }

    /// <summary>
    /// 1,500 copies with three 32-bit values changed (in the table directory, a table the reader uses, and the glyphs),
    /// from a fixed seed: every copy is refused or read without harm.
    /// </summary>
    [Fact]
    public void Mutated_copies_are_refused_or_read_without_harm()
    {
        var random = new Random(11);
        string[] tables = ["head", "hhea", "maxp", "hmtx", "loca", "cmap"];
        int tableCount = Shipped[4] << 8 | Shipped[5];
        int refused = 0, read = 0;
        for (int copy = 0; copy < 1500; copy++)
        {
            byte[] font = (byte[])Shipped.Clone();
            Put(font, 12 + random.Next(16 * tableCount - 4), (uint)random.Next());
            string table = tables[random.Next(tables.Length)];
            Put(font, Offset(Shipped, table) + random.Next(Math.Max(1, Length(Shipped, table) - 4)), (uint)random.Next());
            Put(font, Offset(Shipped, "glyf") + random.Next(Length(Shipped, "glyf") - 4), (uint)random.Next());
            if (FontCheck.Problem(font) is not null)
            {
                refused++;
                continue;
            }
            Rasterise(font);
            read++;
        }
        Assert.True(refused > 100 && read > 100, $"{refused} refused, {read} read: the mutations should reach both");
    }

    /// <summary>Raylib's reader over the printable ASCII characters at 12 pixels; the glyphs it made.</summary>
    private static unsafe int Rasterise(byte[] font)
    {
        int[] codepoints = [.. Enumerable.Range(32, 95)];
        fixed (byte* data = font)
        fixed (int* points = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, font.Length, 12, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
                return 0;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return codepoints.Length;
        }
    }

    private static int Entry(byte[] font, string tag)
    {
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }
        throw new InvalidOperationException(tag);
    }

    private static int Offset(byte[] font, string tag) => (int)Get(font, Entry(font, tag) + 8);

    private static int Length(byte[] font, string tag) => (int)Get(font, Entry(font, tag) + 12);

    private static uint Get(byte[] font, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));

    private static byte[] Put(byte[] font, int at, uint value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), value);
        return font;
    }

    private static byte[] Put16(byte[] font, int at, int value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);
        return font;
    }

    /// <summary>Glyph <paramref name="g"/>'s bytes rewritten as a composite of one component: itself.</summary>
    private static byte[] SelfComposite(byte[] font, int g)
    {
        bool longLoca = (font[Offset(font, "head") + 50] << 8 | font[Offset(font, "head") + 51]) == 1;
        int loca = Offset(font, "loca");
        int start = longLoca ? (int)Get(font, loca + 4 * g) : 2 * (font[loca + 2 * g] << 8 | font[loca + 2 * g + 1]);
        int at = Offset(font, "glyf") + start;
        Put16(font, at, 0xFFFF); // -1 contours: a composite
        Put16(font, at + 10, 0x0002); // offsets as bytes, no more components
        Put16(font, at + 12, g);
        return font;
    }

    /// <summary>The subtable the reader looks characters up in: the shipped font's last Unicode one is of format 12.</summary>
    private static int CmapSubtable(byte[] font)
    {
        int cmap = Offset(font, "cmap");
        int count = font[cmap + 2] << 8 | font[cmap + 3];
        int record = cmap + 4 + 8 * (count - 1);
        Assert.Equal((3, 10), (font[record] << 8 | font[record + 1], font[record + 2] << 8 | font[record + 3]));
        return cmap + (int)Get(font, record + 4);
    }
}
