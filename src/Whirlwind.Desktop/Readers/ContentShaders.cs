using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>The game's GLSL programs, read from <c>content/shaders/NAME.vert</c> and <c>NAME.frag</c>.</summary>
internal static class ContentShaders
{
    /// <summary>
    /// Compile one program; a missing or broken one is a <see cref="WindowException"/>. A <paramref name="variant"/> is
    /// defined in both stages (<c>#define NAME</c> after the version line), for a build that does more or less.
    /// </summary>
    public static Shader Load(string contentRoot, string name, string? variant = null)
    {
        string vertexFile = Path.Combine(contentRoot, "shaders", name + ".vert");
        string fragmentFile = Path.Combine(contentRoot, "shaders", name + ".frag");
        string vertex, fragment;
        try
        {
            vertex = File.ReadAllText(vertexFile);
            fragment = File.ReadAllText(fragmentFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WindowException($"the {name} shader cannot be read: {e.Message}");
        }
        if (variant is not null)
        {
            vertex = Defined(vertex, variant);
            fragment = Defined(fragment, variant);
        }
        // The compiler's words come only as Raylib's warnings: hear them while this program is made.
        var lines = new List<string>();
        DisplayCheck.Recording = lines;
        SetTraceLogLevel(TraceLogLevel.Warning);
        Shader shader;
        try
        {
            shader = LoadShaderFromMemory(vertex, fragment);
        }
        finally
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            DisplayCheck.Recording = null;
        }
        // Raylib hands back its own default shader when ours does not compile.
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new WindowException(Failure(name, vertexFile, fragmentFile, lines));
        return shader;
    }

    /// <summary><paramref name="source"/> with <c>#define NAME</c> after its first line, the version, which must come first.</summary>
    private static string Defined(string source, string name)
    {
        int end = source.IndexOf('\n');
        return end < 0 ? source : string.Concat(source.AsSpan(0, end + 1), $"#define {name}\n", source.AsSpan(end + 1));
    }

    /// <summary>
    /// Which file failed and the compiler's first line ("0:2(21): error: syntax error, unexpected IDENTIFIER"); a program
    /// that compiled but would not link, or a driver that said nothing, is named with what the game needs.
    /// </summary>
    internal static string Failure(string name, string vertexFile, string fragmentFile, IReadOnlyList<string> raylibLines)
    {
        const string compileError = "Compile error: ";
        string? file = raylibLines.Any(l => l.Contains("Failed to compile vertex shader", StringComparison.Ordinal)) ? vertexFile
            : raylibLines.Any(l => l.Contains("Failed to compile fragment shader", StringComparison.Ordinal)) ? fragmentFile : null;
        string? said = raylibLines.Select(l => l.IndexOf(compileError, StringComparison.Ordinal) is var at and >= 0 ? l[(at + compileError.Length)..] : null)
            .FirstOrDefault(l => l is not null);
        string? first = said?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (file is not null)
            return $"the {name} shader's file {file} does not compile: {first ?? "the driver gave no reason"}";
        return $"the {name} shader in {Path.GetDirectoryName(vertexFile)} does not compile or link on this graphics driver (it needs OpenGL 3.3).";
    }
}
