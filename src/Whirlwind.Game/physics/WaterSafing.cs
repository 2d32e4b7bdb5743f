using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.physics;

/// <summary>
/// A water zone: every physics step it pushes each "Physical" collider inside along the zone's up by <see cref="power"/>,
/// and sets the skin width of the "Player" inside to 3 while the space key is held (0.08 otherwise), which lifts it;
/// leaving resets the skin width to 0.08.
/// </summary>
public sealed class WaterSafing : Component
{
    private const float SwimSkin = 3f;
    private const float NormalSkin = 0.08f;

    public float power;

    protected override void OnOverlapStay(Collider other)
    {
        SceneObject o = other.Object;
        if (o.Tag == "Physical" && o.Get<RigidBody>() is { } body)
        {
            Vector3 u = Transform.Up;
            body.AddForce(new Vector3(u.X * power, u.Y * power, u.Z * power));
        }
        if (o.Tag == "Player" && o.Get<CharacterMover>() is { } mover)
            mover.SkinWidth = Input.IsHeld(Key.Space) ? SwimSkin : NormalSkin;
    }

    protected override void OnOverlapEnd(Collider other)
    {
        if (other.Object.Tag == "Player" && other.Object.Get<CharacterMover>() is { } mover)
            mover.SkinWidth = NormalSkin;
    }
}
