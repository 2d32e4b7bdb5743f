using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>Spins the debris ring (a second spinner with the same behaviour) about its own down axis. The turn is applied twice a frame, so the rate is 2 × <see cref="TorRotationSpeed"/> degrees per second.</summary>
public sealed class RotateTor1 : Component
{
    /// <summary>Half the spin rate, degrees per second.</summary>
    public float TorRotationSpeed;

    protected override void OnFrame() => Spin.TwiceAboutOwnDown(Transform, TorRotationSpeed * Clock.Delta);
}
