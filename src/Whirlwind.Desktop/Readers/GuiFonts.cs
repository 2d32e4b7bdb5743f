using Raylib_cs;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// Fonts from <c>content/fonts/NAME.ttf</c>, rasterised at the pixel size they are drawn at, so text stays sharp
/// under any GUI scale. Sizes are rounded to a few steps to keep the number of atlases small.
/// A missing or damaged font gives one warning and Raylib's built-in font.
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

    /// <summary>The font <paramref name="name"/> rasterised near <paramref name="pixels"/> pixels high.</summary>
    public Font Get(string name, float pixels, Log log)
    {
        int size = Step(pixels);
        if (_fonts.TryGetValue((name, size), out Font font))
            return font;
        if (_missing.Contains(name))
            return GetFontDefault();
        string? file = resources.Resolve("fonts/" + name, ".ttf");
        // Raylib's font reader trusts the file: handed a damaged one it may read past its end and crash.
        string? problem = file is null ? null : Problem(file);
        font = file is null || problem is not null ? default : LoadFontEx(file, size, Codepoints, Codepoints.Length);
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

    /// <summary>Why <paramref name="file"/> must not go to Raylib's reader (<see cref="FontCheck"/>), or null.</summary>
    private static string? Problem(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Length > MaxFontBytes ? $"it is larger than {MaxFontBytes >> 20} MB" : FontCheck.Problem(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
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
