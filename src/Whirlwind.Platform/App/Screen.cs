namespace Whirlwind.Platform.App;

/// <summary>The drawing surface: size in pixels and density. The backend updates it at the start of each frame.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1280;

    public int Height { get; internal set; } = 720;

    /// <summary>Dots per inch; 0 when the device reports no density.</summary>
    public float Dpi { get; internal set; }

    /// <summary>Set by a backend from what the monitor or the command line says.</summary>
    public void Update(int width, int height, float dpi)
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        Dpi = float.IsFinite(dpi) && dpi > 0 ? dpi : 0f;
    }
}
