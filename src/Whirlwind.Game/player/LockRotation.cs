using System.Numerics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>Holds its object's world orientation at the value it had when created, undoing every turn of the frame before drawing.</summary>
public sealed class LockRotation : Component
{
    private Quaternion rotation;

    protected override void OnCreate() => rotation = Transform.Rotation;

    protected override void OnLateFrame() => Transform.Rotation = rotation;
}
