using Raylib_cs;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// Fonts from <c>content/fonts/NAME.ttf</c>, rasterised at the pixel size they are drawn at, so text stays sharp
/// under any GUI scale. Sizes are rounded to a few steps to keep the number of atlases small.
/// A missing or damaged font gives one warning and Raylib's built-in font. Each file is read and checked once; every
/// size is rasterised from those same bytes.
/// </summary>
internal sealed class GuiFonts(Assets resources) : IDisposable
{
    private static readonly int[] Steps = [8, 10, 11, 12, 13, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128];

    // ASCII, Latin-1, Latin Extended-A (country names), typographic punctuation, the euro sign.
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(0x20, 0x5F),
        .. Enumerable.Range(0xA0, 0x60),
        .. Enumerable.Range(0x100, 0x80),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
    ];

    private readonly Dictionary<(string Name, int Size), Font> _fonts = [];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _checked = new(StringComparer.Ordinal);

    /// <summary>The font <paramref name="name"/> rasterised near <paramref name="pixels"/> pixels high.</summary>
    public Font Get(string name, float pixels, Log log)
    {
        int size = Step(pixels);
        if (_fonts.TryGetValue((name, size), out Font font))
            return font;
        if (_missing.Contains(name))
            return GetFontDefault();
        string? file = resources.Resolve("fonts/" + name, ".ttf");
        string? problem = null;
        byte[]? data = file is null ? null : Checked(file, out problem);
        font = data is null ? default : LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
        // A file Raylib cannot read gives its built-in font back.
        if (!IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            log.Warning(file is null
                ? $"Font '{name}' not found in {resources.Root}/fonts; using the built-in font."
                : $"Font '{name}' in {file} cannot be read ({problem ?? "Raylib refused it"}); using the built-in font.");
            _missing.Add(name);
            return GetFontDefault();
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(name, size)] = font;
        return font;
    }

    /// <summary>Larger font files are refused: the game's are under a megabyte.</summary>
    private const long MaxFontBytes = 32 << 20;

    /// <summary>
    /// The bytes of <paramref name="file"/> once <see cref="FontCheck"/> has passed them, or null with the
    /// <paramref name="problem"/>: Raylib's font reader trusts what it is given, and handed a damaged font it may read
    /// past its end and crash. Raylib is given these bytes, never the file, which could change after the check.
    /// </summary>
    private byte[]? Checked(string file, out string? problem)
    {
        problem = null;
        if (_checked.TryGetValue(file, out byte[]? known))
            return known;
        try
        {
            if (new FileInfo(file).Length > MaxFontBytes)
            {
                problem = $"it is larger than {MaxFontBytes >> 20} MB";
                return null;
            }
            byte[] data = File.ReadAllBytes(file);
            if ((problem = FontCheck.Problem(data)) is not null)
                return null;
            _checked[file] = data;
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public static int Step(float pixels)
    {
        foreach (int step in Steps)
        {
            if (pixels <= step * 1.06f)
                return step;
        }
        return Steps[^1];
    }

    public void Dispose()
    {
        foreach (Font font in _fonts.Values)
            UnloadFont(font);
        _fonts.Clear();
    }
}
