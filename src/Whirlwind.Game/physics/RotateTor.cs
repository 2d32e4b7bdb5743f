using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>Spins the tornado funnel about its own down axis. The turn is applied twice a frame, so the rate is 2 × <see cref="TorRotationSpeed"/> degrees per second.</summary>
public sealed class RotateTor : Component
{
    /// <summary>Half the spin rate, degrees per second.</summary>
    public float TorRotationSpeed;

    protected override void OnFrame()
    {
        Quaternion q = Angles.About(new Vector3(0, -1, 0), TorRotationSpeed * Clock.Delta);
        Transform.Rotation = Transform.Rotation * q;
        Transform.Rotation = Transform.Rotation * q;
    }
}
