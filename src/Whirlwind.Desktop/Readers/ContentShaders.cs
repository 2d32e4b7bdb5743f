using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>The game's GLSL programs, read from <c>content/shaders/NAME.vert</c> and <c>NAME.frag</c>.</summary>
internal static class ContentShaders
{
    /// <summary>Compile one program; a missing or broken one is a <see cref="WindowException"/>.</summary>
    public static Shader Load(string contentRoot, string name)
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
        Shader shader = LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its own default shader when ours does not compile.
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new WindowException($"the {name} shader in {Path.GetDirectoryName(vertexFile)} does not compile on this graphics driver (it needs OpenGL 3.3).");
        return shader;
    }
}
