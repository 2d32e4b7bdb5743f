using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.player;

/// <summary>How the walk keys and the gamepad's stick walk the player.</summary>
public enum WalkingScheme
{
    /// <summary>Into the picture: forward is where the camera looks, the player turning that way first.</summary>
    TowardView,

    /// <summary>As the player faces: forward and back along its facing, left and right turn it.</summary>
    Classic,
}

/// <summary>The player's choices about the controls (the bindings themselves: <see cref="Whirlwind.Platform.Input.BindingSettings"/>).</summary>
public static class ControlSettings
{
    public static readonly ChoiceSetting<WalkingScheme> Walking = new("walking", WalkingScheme.TowardView);
}
