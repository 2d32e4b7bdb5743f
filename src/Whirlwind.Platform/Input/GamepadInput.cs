using System.Numerics;

namespace Whirlwind.Platform.Input;

/// <summary>The buttons of a gamepad that the game uses, in our own words (the face button below is A, the one to its right B).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,
    LeftShoulder = 128,
    RightShoulder = 256,
    X = 512,
    Y = 1024,
    LeftTrigger = 2048,
    RightTrigger = 4096,
}

/// <summary>One gamepad as a backend reads it at the start of a frame: sticks in [-1, 1] (x right, y down), buttons held.</summary>
public readonly record struct GamepadState(Vector2 LeftStick, Vector2 RightStick, GamepadButtons Held);

/// <summary>
/// A gamepad as the game's input: A is Space (float, and press the focused button), B and Start are Escape (back, and
/// the pause menu), the d-pad the arrow keys (walk, and move the focus); the left stick walks (see <see cref="Move"/>,
/// which the touch controls add to their axes), the right stick turns the view ("Mouse X" and "Mouse Y", at
/// <see cref="LookDegreesPerSecond"/> when pushed all the way) and the buttons bound to zooming zoom ("Zoom"; by
/// default the right shoulder in, the left out). Every button held also reaches <see cref="InputState.PadHeld"/>, where
/// the bound actions look for it (<see cref="InputBindings"/>).
/// Small stick deflections (<see cref="DeadZone"/>) count as none: pads never rest exactly at the centre.
/// </summary>
public sealed class GamepadInput
{
    public const float DeadZone = 0.2f;
    public const float LookDegreesPerSecond = 160f;
    public const float ZoomStepsPerSecond = 5f;

    private static readonly (GamepadButtons Button, Key Key)[] Keys =
    [
        (GamepadButtons.A, Key.Space),
        (GamepadButtons.B, Key.Escape),
        (GamepadButtons.Start, Key.Escape),
        (GamepadButtons.Up, Key.Up),
        (GamepadButtons.Down, Key.Down),
        (GamepadButtons.Left, Key.Left),
        (GamepadButtons.Right, Key.Right),
    ];

    private GamepadButtons _held;

    /// <summary>Whether the pad held <paramref name="key"/> at the last <see cref="Apply"/> (a backend keeps such keys held).</summary>
    public bool Holds(Key key) => HeldIn(_held, key);

    /// <summary>
    /// Apply one frame of the pad: its keys go down and up as its buttons do, and the right stick and shoulders add to this frame's pointer and zoom axes. <paramref name="delta"/> is
    /// the frame's length in seconds.
    /// </summary>
    public void Apply(in GamepadState pad, float delta, InputState input)
    {
        GamepadButtons was = _held;
        _held = pad.Held;
        input.SetPad(pad.Held);
        foreach (var (button, key) in Keys)
        {
            bool now = Holds(key), before = HeldIn(was, key);
            if (now && !before)
                input.KeyDown(key);
            else if (!now && before)
                input.KeyUp(key);
        }

        Vector2 look = Shaped(pad.RightStick) * (LookDegreesPerSecond * delta);
        input.SetAxis(InputState.PointerX, input.Axis(InputState.PointerX) + look.X);
        input.SetAxis(InputState.PointerY, input.Axis(InputState.PointerY) - look.Y);
        GamepadButtons zoomIn = input.Bindings.ButtonOf(InputAction.ZoomIn), zoomOut = input.Bindings.ButtonOf(InputAction.ZoomOut);
        float zoom = (zoomIn != 0 && (pad.Held & zoomIn) != 0 ? 1f : 0f) - (zoomOut != 0 && (pad.Held & zoomOut) != 0 ? 1f : 0f);
        if (zoom != 0f)
            input.SetAxis(InputState.Zoom, input.Axis(InputState.Zoom) + zoom * ZoomStepsPerSecond * delta);
    }

    /// <summary>The left stick as a walking source: right and forward (up on the stick) positive, at most 1, none in the dead zone.</summary>
    public static Vector2 Move(in GamepadState pad)
    {
        Vector2 s = Shaped(pad.LeftStick);
        return new Vector2(s.X, -s.Y);
    }

    private static bool HeldIn(GamepadButtons held, Key key)
    {
        foreach (var (button, k) in Keys)
        {
            if (k == key && (held & button) != 0)
                return true;
        }
        return false;
    }

    /// <summary>A stick with its dead zone taken out and rescaled, so the response starts at 0 just past it; at most length 1.</summary>
    private static Vector2 Shaped(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
            return Vector2.Zero;
        float length = stick.Length();
        if (length <= DeadZone)
            return Vector2.Zero;
        float shaped = MathF.Min((length - DeadZone) / (1f - DeadZone), 1f);
        return stick / length * shaped;
    }
}
