using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Touch;

/// <summary>
/// Puts the touch controls' joystick on screen while this component is active: add it to the scenes the player walks in.
/// Without one, the move keys still work and every drag turns the view.
/// </summary>
public sealed class TouchJoystick : Component
{
}
