using System.Numerics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>Keeps its object facing the main camera, like a billboard.</summary>
public sealed class LookAtCam : Component
{
    /// <summary>The up hint used when facing the camera.</summary>
    public Vector3 v = Vector3.UnitY;

    protected override void OnFrame()
    {
        if (Scenes.MainCamera is { } camera)
            Transform.Face(camera.Transform, v);
    }
}
