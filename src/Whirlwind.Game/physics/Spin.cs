using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>The turn both funnel spinners make each frame; they stay two plain components and share only this.</summary>
internal static class Spin
{
    private static readonly Vector3 Down = new(0, -1, 0);

    /// <summary>
    /// Turns <paramref name="transform"/> twice by <paramref name="degrees"/> about its own down axis (Q on the right
    /// of the rotation), reading the rotation afresh for the second turn.
    /// </summary>
    public static void TwiceAboutOwnDown(Transform transform, float degrees)
    {
        Quaternion q = Angles.About(Down, degrees);
        transform.Rotation = transform.Rotation * q;
        transform.Rotation = transform.Rotation * q;
    }
}
