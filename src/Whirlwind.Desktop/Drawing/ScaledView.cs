using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// The 3D view drawn at a share of the window's pixels and stretched to fill it (the graphics quality's
/// <see cref="Whirlwind.Platform.Rendering.GraphicsQualityLevels.RenderScale"/>): on a slow machine most of a frame is
/// the shading of its pixels, and a view at half the width and height has a quarter of them. The GUI is drawn after
/// <see cref="End"/>, into the window itself, so it stays sharp. At a scale of 1 nothing of this is used: the view is
/// drawn straight into the window. Main thread only, between the frame's <c>BeginDrawing</c> and its hand-over.
/// </summary>
internal sealed class ScaledView : IDisposable
{
    private RenderTexture2D _target;

    /// <summary>The size the view is drawn at for a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale) =>
        scale >= 1f || scale <= 0f
            ? (width, height)
            : (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Draw into an off-screen view of <paramref name="width"/> × <paramref name="height"/> pixels until <see cref="End"/>.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = LoadRenderTexture(width, height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(_target);
    }

    /// <summary>Stretch the view drawn since <see cref="Begin"/> over the window's <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void End(int width, int height)
    {
        EndTextureMode();
        // Copied as it is: blended things left their coverage in the view's alpha, which must not show the window through.
        Rlgl.DisableColorBlend();
        var whole = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        DrawTexturePro(_target.Texture, whole, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_target.Id != 0)
            UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();
}
