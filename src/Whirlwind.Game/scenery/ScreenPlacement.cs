using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// Keeps its object at a point of the main camera's view, at a fixed distance in front of it and sized as a share of
/// the screen's shorter side, so a round thing stays round and on screen whatever the window's shape: one point for
/// windows wider than high, another for taller ones, moved in from an edge that would cut it. Runs after the camera
/// has moved each frame.
/// </summary>
public sealed class ScreenPlacement : Component
{
    /// <summary>Where the object's centre sits in a landscape window: 0 to 1 from the left, 0 to 1 from the top.</summary>
    public Vector2 landscape = new(0.5f, 0.5f);

    /// <summary>The same in a portrait window.</summary>
    public Vector2 portrait = new(0.5f, 0.5f);

    /// <summary>How far in front of the camera, in world units.</summary>
    public float distance = 10f;

    /// <summary>The object's scale as a share of the screen's shorter side: scale 1 spans that side exactly.</summary>
    public float size = 0.3f;

    protected override void OnLateFrame()
    {
        if (Scenes.MainCamera is not { } camera)
            return;
        float aspect = Screen.Width / (float)Screen.Height;
        float halfHeight = distance * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Angles.DegToRad / 2f);
        float halfWidth = halfHeight * aspect;
        float span = size * 2f * MathF.Min(halfWidth, halfHeight);
        // Moved in from the edges as far as it takes to keep all of it in view.
        var half = new Vector2(span / 4f / halfWidth, span / 4f / halfHeight);
        Vector2 at = Vector2.Clamp(aspect >= 1f ? landscape : portrait, half, Vector2.Max(half, Vector2.One - half));
        Transform view = camera.Transform;
        Transform.Position = view.Position + view.Forward * distance
            + view.Right * ((at.X * 2f - 1f) * halfWidth) + view.Up * ((1f - at.Y * 2f) * halfHeight);
        Transform.LocalScale = new Vector3(span);
    }
}
