using System.Numerics;

using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Touch;

/// <summary>
/// The touch-control layer, as logic over the frame's input so it runs the same in the window and in tests.
/// <list type="bullet">
/// <item>A drag that starts on the joystick (bottom left) sets the raw axes "Horizontal" and "Vertical" from the
/// knob's deflection (right and up positive, at most 1).</item>
/// <item>Arrow keys and WASD are a second source, and a gamepad's left stick a third, added on top and clamped to [-1, 1].</item>
/// <item>A drag that starts anywhere else adds its movement this frame to the pointer axes "Mouse X" and "Mouse Y"
/// (right and up positive, <see cref="PointerAxisPerPixel"/> per pixel).</item>
/// <item>A press that starts on the key button (bottom right, while one shows: <see cref="TouchKey"/>) holds its key
/// until the pointer comes up; it neither walks nor turns the view.</item>
/// <item>Q and E turn the view left and right as a drag to the left and to the right does, R and F up and down as a
/// drag up and down does, at <see cref="KeyLookDegreesPerSecond"/>, so the keyboard alone can look round.</item>
/// </list>
/// The move axes are written only while a source is in use and once more when it stops, so an axis that a script
/// set keeps its value while nobody touches the controls.
/// </summary>
public sealed class TouchControls
{
    /// <summary>Pointer-axis units per pixel of drag: the orbit camera turns this many degrees per pixel.</summary>
    public const float PointerAxisPerPixel = 0.25f;

    /// <summary>Pointer-axis units (the orbit camera's degrees) per second while a look key is held.</summary>
    public const float KeyLookDegreesPerSecond = 90f;

    /// <summary>A press this far from the joystick's centre, in radii, still grabs it: fingers are not precise.</summary>
    public const float GrabReach = 1.25f;

    private Drag _drag;
    private Vector2 _last;
    private bool _wroteAxes;

    private enum Drag
    {
        None,
        Stick,
        Look,
        KeyButton,
    }

    /// <summary>Whether the joystick is on screen; without it every drag turns the view.</summary>
    public bool JoystickShown { get; set; }

    /// <summary>The joystick's centre in screen pixels (origin top-left, y downward), laid out for the last screen size.</summary>
    public Vector2 JoystickCenter { get; private set; }

    /// <summary>The joystick's radius in pixels.</summary>
    public float JoystickRadius { get; private set; }

    /// <summary>True while a drag holds the joystick.</summary>
    public bool Steering => _drag == Drag.Stick;

    /// <summary>The key of the on-screen key button that shows, or <see cref="Key.None"/> when none does.</summary>
    public Key KeyButton { get; set; }

    /// <summary>The key button's centre in screen pixels: bottom right, above the corner the frame-time overlay takes.</summary>
    public Vector2 KeyButtonCenter { get; private set; }

    public float KeyButtonRadius { get; private set; }

    /// <summary>The key a press on the key button holds now (until the pointer comes up), else <see cref="Key.None"/>.</summary>
    public Key KeyHeld => _drag == Drag.KeyButton ? _heldKey : Key.None;

    private Key _heldKey;

    /// <summary>
    /// Read this frame's pointer and keys from <paramref name="input"/> and write the axes back into it; <paramref name="pad"/>
    /// is a gamepad's walking stick (<see cref="GamepadInput.Move"/>), <paramref name="delta"/> the frame's length in
    /// seconds (for the look keys). Call once per frame, after the backend has filled in the pointer and keys.
    /// </summary>
    public void Update(InputState input, int screenWidth, int screenHeight, Vector2 pad = default, float delta = 0f)
    {
        Layout(screenWidth, screenHeight);
        Vector2 pointer = input.PointerPosition;
        if (input.PointerPressed || (input.PointerHeld && _drag == Drag.None))
        {
            bool onStick = JoystickShown && Vector2.Distance(pointer, JoystickCenter) <= JoystickRadius * GrabReach;
            bool onKey = KeyButton != Key.None && Vector2.Distance(pointer, KeyButtonCenter) <= KeyButtonRadius * GrabReach;
            _drag = onStick ? Drag.Stick : onKey ? Drag.KeyButton : Drag.Look;
            _heldKey = onKey ? KeyButton : Key.None;
            _last = pointer;
        }
        else if (!input.PointerHeld)
        {
            _drag = Drag.None;
        }

        Vector2 stick = Vector2.Zero;
        if (_drag == Drag.Stick)
        {
            stick = (pointer - JoystickCenter) / JoystickRadius;
            if (stick.LengthSquared() > 1f)
                stick = Vector2.Normalize(stick);
            stick.Y = -stick.Y;
        }
        else if (_drag == Drag.Look)
        {
            Vector2 moved = pointer - _last;
            _last = pointer;
            input.SetAxis(InputState.PointerX, input.Axis(InputState.PointerX) + moved.X * PointerAxisPerPixel);
            input.SetAxis(InputState.PointerY, input.Axis(InputState.PointerY) - moved.Y * PointerAxisPerPixel);
        }

        float turn = Held(input, Key.E) - Held(input, Key.Q), tilt = Held(input, Key.R) - Held(input, Key.F);
        if ((turn != 0f || tilt != 0f) && delta > 0f && float.IsFinite(delta))
        {
            float step = KeyLookDegreesPerSecond * delta;
            input.SetAxis(InputState.PointerX, input.Axis(InputState.PointerX) + turn * step);
            input.SetAxis(InputState.PointerY, input.Axis(InputState.PointerY) + tilt * step);
        }

        float keysX = Held(input, Key.Right, Key.D) - Held(input, Key.Left, Key.A) + pad.X;
        float keysY = Held(input, Key.Up, Key.W) - Held(input, Key.Down, Key.S) + pad.Y;
        bool inUse = _drag == Drag.Stick || keysX != 0 || keysY != 0;
        if (inUse || _wroteAxes)
        {
            input.SetAxis(InputState.Horizontal, Math.Clamp(stick.X + keysX, -1f, 1f));
            input.SetAxis(InputState.Vertical, Math.Clamp(stick.Y + keysY, -1f, 1f));
        }
        _wroteAxes = inUse;
    }

    /// <summary>Place the joystick at the bottom left, sized to the shorter side of the screen, and the key button at the bottom right.</summary>
    private void Layout(int width, int height)
    {
        JoystickRadius = Math.Clamp(0.14f * Math.Min(width, height), 40f, 200f);
        float margin = 0.5f * JoystickRadius;
        JoystickCenter = new Vector2(margin + JoystickRadius, height - margin - JoystickRadius);
        KeyButtonRadius = 0.5f * JoystickRadius;
        KeyButtonCenter = new Vector2(width - margin - KeyButtonRadius, height - MathF.Max(margin, KeyButtonClearance) - KeyButtonRadius);
    }

    /// <summary>Pixels kept free under the key button: the frame-time overlay's corner.</summary>
    private const float KeyButtonClearance = 80f;

    private static float Held(InputState input, Key arrow, Key letter) => input.IsHeld(arrow) || input.IsHeld(letter) ? 1f : 0f;

    private static float Held(InputState input, Key key) => input.IsHeld(key) ? 1f : 0f;
}
