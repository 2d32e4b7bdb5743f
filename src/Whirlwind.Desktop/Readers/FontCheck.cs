using System.Buffers.Binary;

namespace Whirlwind.Desktop;

/// <summary>
/// Checks a TrueType font before Raylib's reader (stb_truetype) sees it. That reader trusts every offset and count in
/// the file: a table past the end, a <c>loca</c> entry past <c>glyf</c>, a glyph whose points run past its end or a
/// composite glyph that contains itself make it read out of bounds or recurse until the stack ends. So every read it
/// makes is bounded here first: each table it uses lies inside the file; <c>head</c>, <c>hhea</c> and <c>maxp</c> are
/// long enough and consistent; <c>hmtx</c> and <c>loca</c> hold an entry for every glyph; every glyph's outline (its
/// flags and coordinates, or its components) lies inside the glyph, with components that name real glyphs and nest at
/// most <see cref="MaxNesting"/> deep; the Unicode <c>cmap</c> subtable it picks lies inside <c>cmap</c>, with its
/// search fields as its segment count makes them. Only TrueType outlines are taken (the game ships no CFF fonts).
/// </summary>
internal static class FontCheck
{
    /// <summary>Deeper composite glyphs are refused: real fonts nest two or three levels.</summary>
    public const int MaxNesting = 8;

    /// <summary>A glyph box this many times the line height or more is refused: it would make a huge bitmap.</summary>
    private const int MaxBoxInLines = 8;

    /// <summary>Why <paramref name="font"/> must not be handed to Raylib, or null when it is safe.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try
        {
            Check(font);
            return null;
        }
        catch (Damage e)
        {
            return e.Message;
        }
    }

    private sealed class Damage(string message) : Exception(message);

    private readonly ref struct Table(ReadOnlySpan<byte> bytes, string name)
    {
        public readonly ReadOnlySpan<byte> Bytes = bytes;
        public readonly string Name = name;

        public int Length => Bytes.Length;

        public ushort U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));

        public short S16(long at) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2));

        public uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

        public byte U8(long at) => Slice(at, 1)[0];

        public ReadOnlySpan<byte> Slice(long at, long length) =>
            at >= 0 && length >= 0 && at + length <= Bytes.Length ? Bytes.Slice((int)at, (int)length) : throw new Damage($"its '{Name}' table is cut short");
    }

    private static void Check(ReadOnlySpan<byte> bytes)
    {
        var file = new Table(bytes, "offset");
        uint version = file.U32(0);
        if (version is not (0x00010000 or 0x74727565 /* true */))
            throw new Damage("it is not a TrueType font");
        int tables = file.U16(4);
        file.Slice(12, 16L * tables);
        Table Find(ReadOnlySpan<byte> all, string tag, bool needed)
        {
            var directory = new Table(all, "offset");
            // The reader takes the first entry of a tag, as here.
            for (int i = 0; i < tables; i++)
            {
                long entry = 12 + 16L * i;
                if (System.Text.Encoding.ASCII.GetString(directory.Slice(entry, 4)) != tag)
                    continue;
                long offset = directory.U32(entry + 8), length = directory.U32(entry + 12);
                if (offset + length > all.Length)
                    throw new Damage($"its '{tag}' table lies past the end of the file");
                return new Table(all.Slice((int)offset, (int)length), tag);
            }
            return needed ? throw new Damage($"it has no '{tag}' table") : default;
        }

        Table head = Find(bytes, "head", true), hhea = Find(bytes, "hhea", true), maxp = Find(bytes, "maxp", true);
        Table hmtx = Find(bytes, "hmtx", true), loca = Find(bytes, "loca", true), glyf = Find(bytes, "glyf", true);
        Table cmap = Find(bytes, "cmap", true);

        int locFormat = head.U16(50);
        if (locFormat > 1)
            throw new Damage("its 'head' table names no known 'loca' format");
        int glyphs = maxp.U16(4);
        int longMetrics = hhea.U16(34);
        if (longMetrics < 1 || longMetrics > glyphs)
            throw new Damage("its 'hhea' table gives a metrics count that does not fit the glyphs");
        hmtx.Slice(0, 4L * longMetrics + 2L * (glyphs - longMetrics));
        int lineHeight = hhea.S16(4) - hhea.S16(6);
        if (lineHeight <= 0)
            throw new Damage("its 'hhea' table gives no line height");

        int[] starts = new int[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            long start = locFormat == 0 ? 2L * loca.U16(2L * g) : loca.U32(4L * g);
            if (start > glyf.Length || (g > 0 && start < starts[g - 1]))
                throw new Damage($"its 'loca' entry for glyph {g} lies outside 'glyf'");
            starts[g] = (int)start;
        }
        // 0: not looked at yet, 1: being looked at (a composite that reaches it contains itself), 2: sound.
        byte[] state = new byte[glyphs];
        for (int g = 0; g < glyphs; g++)
            CheckGlyph(glyf, starts, state, g, 0, lineHeight);

        CheckCmap(cmap);
    }

    private static void CheckGlyph(Table glyf, int[] starts, byte[] state, int g, int depth, int lineHeight)
    {
        if (state[g] == 2)
            return;
        if (state[g] == 1 || depth > MaxNesting)
            throw new Damage($"its glyph {g} contains itself or nests too deep");
        int start = starts[g], end = starts[g + 1];
        if (start == end)
        {
            state[g] = 2;
            return;
        }
        var glyph = new Table(glyf.Bytes[start..end], "glyf");
        int contours = glyph.S16(0);
        int width = glyph.S16(6) - glyph.S16(2), height = glyph.S16(8) - glyph.S16(4);
        if (width < 0 || height < 0 || width >= MaxBoxInLines * lineHeight || height >= MaxBoxInLines * lineHeight)
            throw new Damage($"its glyph {g} has a box that does not fit a line");
        state[g] = 1;
        if (contours >= 0)
            CheckOutline(glyph, contours, g);
        else
            CheckComponents(glyf, glyph, starts, state, g, depth, lineHeight);
        state[g] = 2;
    }

    /// <summary>Walk a simple glyph's flags and coordinates as the reader does, inside the glyph's bytes.</summary>
    private static void CheckOutline(Table glyph, int contours, int g)
    {
        if (contours == 0)
            return;
        int points = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = glyph.U16(10 + 2L * c);
            if (last + 1 <= points && c > 0)
                throw new Damage($"its glyph {g} has contours out of order");
            points = last + 1;
        }
        long at = 10 + 2L * contours;
        at += 2 + glyph.U16(at);
        Span<byte> flags = points <= 4096 ? stackalloc byte[points] : new byte[points];
        for (int i = 0, repeat = 0; i < points; i++)
        {
            if (repeat == 0)
            {
                flags[i] = glyph.U8(at++);
                if ((flags[i] & 8) != 0)
                    repeat = glyph.U8(at++);
            }
            else
            {
                flags[i] = flags[i - 1];
                repeat--;
            }
        }
        for (int axis = 0; axis < 2; axis++)
        {
            int shortBit = axis == 0 ? 2 : 4, sameBit = axis == 0 ? 16 : 32;
            for (int i = 0; i < points; i++)
                at += (flags[i] & shortBit) != 0 ? 1 : (flags[i] & sameBit) != 0 ? 0 : 2;
        }
        glyph.Slice(0, at);
    }

    private static void CheckComponents(Table glyf, Table glyph, int[] starts, byte[] state, int g, int depth, int lineHeight)
    {
        long at = 10;
        int flags;
        do
        {
            flags = glyph.U16(at);
            int component = glyph.U16(at + 2);
            at += 4;
            // The reader places a component by its offsets only; one placed by matching points it cannot read.
            if ((flags & 2) == 0)
                throw new Damage($"its glyph {g} places a component by points");
            at += (flags & 1) != 0 ? 4 : 2;
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            glyph.Slice(0, at);
            // The reader reads the index as signed: one of 32,768 or more would be a glyph before the first.
            if (component >= state.Length || component >= 0x8000)
                throw new Damage($"its glyph {g} names glyph {component}, which is not there");
            CheckGlyph(glyf, starts, state, component, depth + 1, lineHeight);
        }
        while ((flags & 0x20) != 0);
    }

    /// <summary>The subtable the reader picks (Windows Unicode, else Unicode), and every read its lookup makes.</summary>
    private static void CheckCmap(Table cmap)
    {
        int count = cmap.U16(2);
        long chosen = 0;
        for (int i = 0; i < count; i++)
        {
            long record = 4 + 8L * i;
            int platform = cmap.U16(record), encoding = cmap.U16(record + 2);
            if ((platform == 3 && encoding is 1 or 10) || platform == 0)
                chosen = cmap.U32(record + 4);
        }
        if (chosen == 0)
            throw new Damage("its 'cmap' table has no Unicode subtable");
        if (chosen >= cmap.Length)
            throw new Damage("its 'cmap' subtable lies outside 'cmap'");
        var sub = new Table(cmap.Bytes[(int)chosen..], "cmap");
        switch (sub.U16(0))
        {
            case 0:
                sub.Slice(0, 6 + 256);
                break;
            case 6:
                sub.Slice(0, 10 + 2L * sub.U16(8));
                break;
            case 4:
                CheckSegments(sub);
                break;
            case 12 or 13:
                sub.Slice(0, 16 + 12L * sub.U32(12));
                break;
        }
    }

    /// <summary>Format 4: the reader's binary search trusts the search fields, and each range offset points into the subtable.</summary>
    private static void CheckSegments(Table sub)
    {
        int segments = sub.U16(6) / 2;
        if (segments < 1)
            throw new Damage("its 'cmap' subtable has no segments");
        int power = 1, log = 0;
        while (power * 2 <= segments)
            (power, log) = (power * 2, log + 1);
        if (sub.U16(8) != 2 * power || sub.U16(10) != log || sub.U16(12) != 2 * segments - 2 * power)
            throw new Damage("its 'cmap' subtable has search fields that do not match its segments");
        sub.Slice(0, 16 + 8L * segments);
        for (int s = 0; s < segments; s++)
        {
            int last = sub.U16(14 + 2L * s), first = sub.U16(16 + 2L * segments + 2L * s);
            long rangeAt = 16 + 6L * segments + 2L * s;
            int range = sub.U16(rangeAt);
            if (range != 0 && last >= first)
                sub.Slice(rangeAt + range + 2L * (last - first), 2);
        }
    }
}
