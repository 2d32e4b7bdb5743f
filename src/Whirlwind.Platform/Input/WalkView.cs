using System.Numerics;

namespace Whirlwind.Platform.Input;

/// <summary>
/// What walking toward the view needs from the last frame: where the camera looks and where the walker faces (world
/// directions; only their parts along the ground count), and how fast the walker turns at a "Horizontal" of 1
/// (degrees per second; a positive value turns it by a positive angle about the world's up axis, from +z toward +x).
/// </summary>
public readonly record struct WalkView(Vector3 ViewForward, Vector3 WalkerForward, float TurnDegreesPerSecond)
{
    /// <summary>
    /// The walker's two axes for a wanted walk in the view's frame (<paramref name="wanted"/>: x to the right of the
    /// picture, y into it, length at most 1): "Horizontal" turns the walker toward the wanted direction, as far as one
    /// frame of <paramref name="delta"/> seconds reaches and no farther, and "Vertical" walks it at the wanted speed times
    /// how nearly it already faces that way (nothing while it faces more than a right angle away), so it turns round
    /// first and then walks. No wanted walk, or a view or walker that points straight up or down, gives (0, 0).
    /// </summary>
    public Vector2 Axes(Vector2 wanted, float delta)
    {
        float amount = MathF.Min(wanted.Length(), 1f);
        Vector2 view = Flat(ViewForward), walker = Flat(WalkerForward);
        if (!(amount > 1e-4f) || view == Vector2.Zero || walker == Vector2.Zero)
            return Vector2.Zero;
        // On the ground (x, z): the picture's right is the view turned a right angle clockwise seen from above.
        Vector2 right = new(-view.Y, view.X);
        Vector2 toward = Vector2.Normalize(view * wanted.Y + right * wanted.X);
        float angle = MathF.Atan2(toward.X, toward.Y) - MathF.Atan2(walker.X, walker.Y);
        if (angle > MathF.PI)
            angle -= 2 * MathF.PI;
        else if (angle < -MathF.PI)
            angle += 2 * MathF.PI;
        float degrees = angle * (180f / MathF.PI);
        float reach = TurnDegreesPerSecond * delta;
        float turn = MathF.Abs(reach) > 1e-6f && float.IsFinite(reach)
            ? Math.Clamp(degrees / reach, -1f, 1f)
            : MathF.Abs(degrees) > 0.5f ? MathF.Sign(degrees) * MathF.Sign(TurnDegreesPerSecond) : 0f;
        float walk = amount * MathF.Max(0f, MathF.Cos(angle));
        return new Vector2(turn, walk);
    }

    /// <summary>A direction's part along the ground as (x, z), of length 1; zero when it has none.</summary>
    private static Vector2 Flat(Vector3 direction)
    {
        var flat = new Vector2(direction.X, direction.Z);
        float length = flat.Length();
        return length > 1e-4f && float.IsFinite(length) ? flat / length : Vector2.Zero;
    }
}
