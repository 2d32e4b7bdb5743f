using Whirlwind.Game.storm;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>
/// Keeps the orbit camera's aim while the wind carries the player round the storm: each frame it adds the turn the
/// wind gave the player since it last looked (<see cref="StormOnPlayer.WindTurn"/>) to the "Mouse X" axis, which the
/// orbit camera (<see cref="orbit"/>) turns its offset by, one degree a unit. So the storm stays where the player put it
/// in the picture, and a drag still turns the view as it always does. It sits on the camera's object before the orbit
/// camera, so its frame hook comes first. While the orbit rests (the viewfinder keeps its own aim) the turn waits, and
/// the orbit catches it up when it runs again.
/// </summary>
public sealed class WindAim : Component
{
    /// <summary>The storm on the player, whose wind turn is followed.</summary>
    public StormOnPlayer? wind;

    /// <summary>The orbit camera that is turned.</summary>
    public MyCameraRotation? orbit;

    private float _applied;

    protected override void OnStart() => _applied = wind?.WindTurn ?? 0f;

    protected override void OnFrame()
    {
        if (wind is not { IsAlive: true } w || orbit is not { IsAlive: true, Enabled: true })
            return;
        float turn = w.WindTurnSince(ref _applied);
        if (turn != 0f)
            Input.SetAxis(InputState.PointerX, Input.Axis(InputState.PointerX) + turn);
    }
}
