using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>
/// The orbit camera: it keeps a fixed offset from the player, turns that offset about the player by the pointer's drag
/// (about the world's axes, the vertical turn first, no limit over the top) and looks at a point 0.1 above the player.
/// The offset starts as (0, 10, 10) from wherever the player starts.
/// </summary>
public sealed class MyCameraRotation : Component
{
    private static readonly Vector3 WorldUp = new(0, 1, 0);
    private static readonly Vector3 WorldRight = new(1, 0, 0);

    private float camPosX = 0f;
    private float camPosY = 10f;
    private float camPosZ = 10f;
    private float camRotationX = 5f;
    private float camRotationY = 5f;
    private float camRotationZ = 5f;
    private float turnSpeed = 1f;
    private Vector3 offset = new(0, 0, 0);
    private Vector3 abovePlayer = new(5, 5, 5);

    public Transform? player;

    protected override void OnStart()
    {
        if (!HasPlayer)
            return;
        offset = new Vector3(camPosX, camPosY, camPosZ);
        Transform.Rotation = Angles.FromEuler(camRotationX, camRotationY, camRotationZ);
    }

    protected override void OnFrame()
    {
        if (!HasPlayer)
            return;
        Vector3 p = player!.Position;
        abovePlayer = new Vector3(p.X, p.Y + 0.1f, p.Z);
        float mx = Input.Axis(InputState.PointerX);
        Quaternion qy = Angles.About(WorldUp, mx * turnSpeed);
        float my = Input.Axis(InputState.PointerY);
        Quaternion qx = Angles.About(WorldRight, my * turnSpeed);
        Quaternion q = qy * qx;
        offset = Vector3.Transform(offset, q);
        Transform.Position = player.Position + offset;
        Transform.Face(abovePlayer, WorldUp);
    }

    // No player set (or one that is gone): the camera is neither moved nor turned.
    private bool HasPlayer => player is not null && player.Object.IsAlive;
}
