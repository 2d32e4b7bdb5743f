using System.Numerics;

using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Touch;

/// <summary>
/// The touch-control layer, as logic over the frame's input so it runs the same in the window and in tests.
/// <list type="bullet">
/// <item>A drag that starts on the joystick (bottom left) sets the raw axes "Horizontal" and "Vertical" from the
/// knob's deflection (right and up positive, at most 1): the walker turns and walks as it faces.</item>
/// <item>The walk keys (<see cref="InputBindings"/>; the arrow keys too) are a second source, and a gamepad's left stick a
/// third, added on top and clamped to [-1, 1]. While the frame carries a <see cref="WalkView"/> they walk toward the
/// view: forward into the picture, left and right across it, the walker turning that way first; without one they
/// walk and turn the walker as it faces (the classic scheme). The joystick always keeps the classic scheme.</item>
/// <item>A drag that starts anywhere else adds its movement this frame to the pointer axes "Mouse X" and "Mouse Y"
/// (right and up positive, <see cref="PointerAxisPerPixel"/> per pixel).</item>
/// <item>A press that starts on the key button (bottom right, while one shows: <see cref="TouchKey"/>) holds its key
/// until the pointer comes up; it neither walks nor turns the view.</item>
/// <item>The look keys (Q and E by default) turn the view left and right as a drag does, the tilt keys (R and F) up and
/// down, at <see cref="KeyLookDegreesPerSecond"/>, so the keyboard alone can look round; the zoom keys add to "Zoom".</item>
/// </list>
/// The joystick shows (<see cref="JoystickShown"/>) only while the pointer is in use: a key or a gamepad button or stick
/// hides it, a press in its area shows it again (and takes hold of it). The move axes are written only while a source
/// is in use and once more when it stops, so an axis that a script set keeps its value while nobody touches the controls.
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

    /// <summary>Whether the scene has a joystick (a <see cref="TouchJoystick"/>); without one every drag turns the view.</summary>
    public bool JoystickInScene { get; set; }

    /// <summary>Whether the joystick is on screen now: the scene has one and the pointer, not the keys or a gamepad, was used last.</summary>
    public bool JoystickShown => JoystickInScene && !_keysInUse;

    private bool _keysInUse;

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
        InputBindings keys = input.Bindings;
        if (PlayKeyPressed(input) || input.PadPressed != GamepadButtons.None || pad != Vector2.Zero)
            _keysInUse = true;
        if (input.PointerPressed || (input.PointerHeld && _drag == Drag.None))
        {
            bool onStick = JoystickInScene && Vector2.Distance(pointer, JoystickCenter) <= JoystickRadius * GrabReach;
            if (onStick)
                _keysInUse = false;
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

        float turn = Held(input, InputAction.LookRight) - Held(input, InputAction.LookLeft);
        float tilt = Held(input, InputAction.TiltUp) - Held(input, InputAction.TiltDown);
        if ((turn != 0f || tilt != 0f) && delta > 0f && float.IsFinite(delta))
        {
            float step = KeyLookDegreesPerSecond * delta;
            input.SetAxis(InputState.PointerX, input.Axis(InputState.PointerX) + turn * step);
            input.SetAxis(InputState.PointerY, input.Axis(InputState.PointerY) + tilt * step);
        }

        float zoom = Held(input, InputAction.ZoomIn) - Held(input, InputAction.ZoomOut);
        if (zoom != 0f && delta > 0f && float.IsFinite(delta))
            input.SetAxis(InputState.Zoom, input.Axis(InputState.Zoom) + zoom * GamepadInput.ZoomStepsPerSecond * delta);

        var walk = new Vector2(
            Held(input, InputAction.WalkRight, Key.Right) - Held(input, InputAction.WalkLeft, Key.Left) + pad.X,
            Held(input, InputAction.WalkForward, Key.Up) - Held(input, InputAction.WalkBack, Key.Down) + pad.Y);
        bool walking = walk != Vector2.Zero;
        if (walking && _drag != Drag.Stick && input.WalkView is { } view)
            walk = view.Axes(walk, delta);
        bool inUse = _drag == Drag.Stick || walking;
        if (inUse || _wroteAxes)
        {
            input.SetAxis(InputState.Horizontal, Math.Clamp(stick.X + walk.X, -1f, 1f));
            input.SetAxis(InputState.Vertical, Math.Clamp(stick.Y + walk.Y, -1f, 1f));
        }
        _wroteAxes = inUse;
    }

    /// <summary>How far in from the left edge the joystick reaches on a screen of this size, pixels: what lies farther right is clear of it.</summary>
    public static float JoystickReach(int width, int height) => 2.5f * Radius(width, height);

    private static float Radius(int width, int height) => Math.Clamp(0.14f * Math.Min(width, height), 40f, 200f);

    /// <summary>
    /// Where the key button stands on a screen of this size, pixels (at the bottom right, whether it shows or not), so
    /// the game's own buttons there can keep clear of it.
    /// </summary>
    public static (Vector2 Center, float Radius) KeyButtonPlace(int width, int height)
    {
        float radius = 0.5f * Radius(width, height), margin = radius;
        return (new Vector2(width - margin - radius, height - MathF.Max(margin, KeyButtonClearance) - radius), radius);
    }

    /// <summary>Place the joystick at the bottom left, sized to the shorter side of the screen, and the key button at the bottom right.</summary>
    private void Layout(int width, int height)
    {
        JoystickRadius = Radius(width, height);
        float margin = 0.5f * JoystickRadius;
        JoystickCenter = new Vector2(margin + JoystickRadius, height - margin - JoystickRadius);
        (KeyButtonCenter, KeyButtonRadius) = KeyButtonPlace(width, height);
    }

    /// <summary>A key went down this frame other than the window's own (F1 to F12: frame times, full screen, screenshots), which a pointer player uses too.</summary>
    private static bool PlayKeyPressed(InputState input)
    {
        IReadOnlyList<Key> pressed = input.Pressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] is < Key.F1 or > Key.F12)
                return true;
        }
        return false;
    }

    /// <summary>Pixels kept free under the key button: the frame-time overlay's corner.</summary>
    private const float KeyButtonClearance = 80f;

    private static float Held(InputState input, InputAction action, Key arrow) => input.IsHeld(arrow) || input.ActionHeld(action) ? 1f : 0f;

    private static float Held(InputState input, InputAction action) => input.ActionHeld(action) ? 1f : 0f;
}
