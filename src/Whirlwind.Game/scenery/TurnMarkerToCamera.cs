using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// Turns its object (a globe) about the world's vertical, at most <see cref="turnSpeed"/> degrees a second, until
/// <see cref="marker"/>, somewhere on it, faces the main camera: wherever the locator puts its dot, the dot comes
/// round to the front.
/// </summary>
public sealed class TurnMarkerToCamera : Component
{
    public Transform? marker;
    public float turnSpeed = 90f;

    private float _yaw;

    protected override void OnStart() => _yaw = Angles.ToEuler(Transform.Rotation).Y;

    protected override void OnLateFrame()
    {
        if (marker is null || !marker.Object.IsAlive || Scenes.MainCamera is not { } camera)
            return;
        // The marker's bearing on the globe as it would be unturned, and the camera's bearing from the globe.
        Vector3 onGlobe = Vector3.Transform(marker.Position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        Vector3 toCamera = camera.Transform.Position - Transform.Position;
        if (onGlobe.X * onGlobe.X + onGlobe.Z * onGlobe.Z < 1e-8f || toCamera.X * toCamera.X + toCamera.Z * toCamera.Z < 1e-8f)
            return;
        // Our turns about up carry +z toward +x, so a bearing is atan2(x, z).
        float wanted = (MathF.Atan2(toCamera.X, toCamera.Z) - MathF.Atan2(onGlobe.X, onGlobe.Z)) * Angles.RadToDeg;
        float left = Wrap180(wanted - _yaw);
        float step = turnSpeed * Clock.Delta;
        _yaw += Math.Clamp(left, -step, step);
        Transform.Rotation = Angles.About(Vector3.UnitY, _yaw);
    }

    private static float Wrap180(float degrees) => Angles.Wrap360(degrees + 180f) - 180f;
}
