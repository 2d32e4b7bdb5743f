using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>
/// Walks the character with the touch axes: "Vertical" along its facing at <see cref="_speed"/> units per second,
/// "Horizontal" turns it about its own up axis at <see cref="_rotationSpeed"/> degrees per second. The walk of a frame
/// uses the facing from before that frame's turn; the character moves only through its mover.
/// </summary>
public sealed class MyPlayerController : Component
{
    public CharacterMover? _controller;
    public float _speed = 10f;
    public float _rotationSpeed = 180f;

    private Vector3 rotation;

    protected override void OnFrame()
    {
        // No mover (or a destroyed one): the character neither walks nor turns.
        if (_controller is not { IsAlive: true } controller)
            return;
        float h = Input.Axis(InputState.Horizontal);
        rotation = new Vector3(0, h * _rotationSpeed * Clock.Delta, 0);
        float v = Input.Axis(InputState.Vertical);
        Vector3 w = Transform.DirectionToWorld(new Vector3(0, 0, v * Clock.Delta));
        controller.Move(new Vector3(w.X * _speed, w.Y * _speed, w.Z * _speed));
        Transform.TurnLocal(rotation);
    }
}
