using System.Numerics;

namespace Whirlwind.Desktop;

/// <summary>What every drawing pass of a frame shares: the camera, its fog, the light and the clock.</summary>
/// <param name="View">World to view, a System.Numerics matrix.</param>
/// <param name="Projection">View to clip space, in Raylib's layout.</param>
/// <param name="Right">The camera's right on screen, in the world.</param>
/// <param name="Up">The camera's up on screen, in the world.</param>
/// <param name="FogRange">Start and end distance; no fog when the end is not beyond the start.</param>
/// <param name="Ambient">The scene's ambient light.</param>
/// <param name="Sun">The sun's colour times its intensity.</param>
/// <param name="Time">The game clock in seconds, which stands still while the game is paused.</param>
internal readonly record struct FrameView(
    Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Vector3 Right, Vector3 Up, float Far,
    Vector3 Fog, Vector2 FogRange, Vector3 Ambient, Vector3 Sun, float Time)
{
    /// <summary>How bright soft, scattering things (cloud, dust) are: the sky's light plus some of the sun's.</summary>
    public Vector3 ScatteredLight => Ambient + Sun * 0.45f;

    /// <summary>
    /// A sprite's data packed as the sprite shader reads it: the matrix columns that reach the shader first and last
    /// hold (width, height, opacity, turn) and the centre.
    /// </summary>
    public static Matrix4x4 Sprite(Vector3 center, float width, float height, float opacity, float turn) => new(
        width, 0, 0, center.X,
        height, 0, 0, center.Y,
        opacity, 0, 0, center.Z,
        turn, 0, 0, 1);
}
