using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>
/// Walking where the player looks: on the walker, it hands the input layer where the camera (<see cref="view"/>) looks
/// and where the walker faces after every frame (its late hook), so that next frame the walk keys and the gamepad's
/// stick walk into the picture (<see cref="WalkView"/>). The walker's own controller still reads its two axes as it
/// always does. In the classic scheme (<see cref="ControlSettings.Walking"/>), and once this is gone, it hands
/// nothing and the keys walk and turn the walker as it faces.
/// </summary>
public sealed class WalkTowardView : Component
{
    /// <summary>The camera's transform.</summary>
    public Transform? view;

    /// <summary>The walker's controller, for its turning speed.</summary>
    public MyPlayerController? controller;

    protected override void OnLateFrame()
    {
        bool towardView = PlayerSettings.Get(ControlSettings.Walking) == WalkingScheme.TowardView;
        if (!towardView || view is not { } camera || !camera.Object.IsAlive || controller is not { IsAlive: true } walker)
        {
            Input.WalkView = null;
            return;
        }
        Input.WalkView = new WalkView(camera.DirectionToWorld(Vector3.UnitZ), Transform.DirectionToWorld(Vector3.UnitZ), walker._rotationSpeed);
    }

    protected override void OnSwitchedOff() => Input.WalkView = null;
}
