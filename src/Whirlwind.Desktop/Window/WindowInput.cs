using System.Numerics;
using Raylib_cs;
using Whirlwind.Platform.Input;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>Reads Raylib's keyboard, mouse and first gamepad into the frame's <see cref="InputState"/>.</summary>
internal sealed class WindowInput : IDisposable
{
    // Raylib keys for each of ours; several may share one of ours (both Enter keys are Return).
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();

    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly RawPointerButtons? _buttons = RawPointerButtons.Open();
    private readonly List<bool> _buttonChanges = [];
    private readonly GamepadInput _gamepad = new();
    private bool _focused = true;

    /// <summary>
    /// Poll the window's input for this frame, <paramref name="delta"/> seconds after the last. The key and character
    /// queues are drained every frame, so a tap shorter than a frame still counts as a press and a release. Returns the
    /// gamepad's walking stick for the touch controls. <paramref name="touchHeld"/> is the key the touch controls' key
    /// button holds (<see cref="Key.None"/> for none): it stays down with the keyboard's own.
    /// </summary>
    public Vector2 Poll(InputState input, float delta, Key touchHeld = Key.None)
    {
        bool focused = IsWindowFocused();
        if (_focused && !focused)
            input.ReleaseAll();
        _focused = focused;
        GamepadState pad = focused ? ReadGamepad() : default;
        _gamepad.Apply(pad, delta, input);

        for (int code; (code = GetKeyPressed()) != 0;)
        {
            if (Find((KeyboardKey)code) is not { } key)
                continue;
            // Raylib's F12 is held down for good (ScreenshotSaver keeps its own capture off it): every F12 is a tap.
            if (IsKeyDown((KeyboardKey)code) && key != Key.F12)
                input.KeyDown(key);
            else
                input.KeyTap(key);
        }
        for (int codepoint; (codepoint = GetCharPressed()) != 0;)
        {
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                input.Type(char.ConvertFromUtf32(codepoint));
        }
        // Held state straight from Raylib catches releases, and presses the queue dropped when it overflowed.
        Array.Clear(_down);
        foreach (var (raylib, key) in Keys)
        {
            if (IsKeyDown(raylib))
                _down[(int)key] = true;
        }
        foreach (Key key in Distinct)
            _down[(int)key] |= _gamepad.Holds(key);
        if (touchHeld != Key.None)
            _down[(int)touchHeld] = true;
        HoldGameKeys(input.Bindings, pad.Held);
        foreach (Key key in Distinct)
        {
            if (_down[(int)key] && !input.IsHeld(key))
                input.KeyDown(key);
            else if (!_down[(int)key] && input.IsHeld(key))
                input.KeyUp(key);
        }

        PollPointer(input, focused);
        input.SetAxis(InputState.Zoom, input.Axis(InputState.Zoom) + GetMouseWheelMove());
        return GamepadInput.Move(pad);
    }

    /// <summary>
    /// The float and the pause are read by the game as Space and Escape (the lake's float and the pause menu know those
    /// keys): whatever key or button the player bound to them holds that key too.
    /// </summary>
    private void HoldGameKeys(InputBindings bindings, GamepadButtons pad)
    {
        foreach (var (action, gameKey) in GameKeys)
        {
            Key key = bindings.KeyOf(action);
            GamepadButtons button = bindings.ButtonOf(action);
            if ((key != Key.None && _down[(int)key]) || (button != GamepadButtons.None && (pad & button) != 0))
                _down[(int)gameKey] = true;
        }
    }

    private static readonly (InputAction Action, Key GameKey)[] GameKeys = [(InputAction.Float, Key.Space), (InputAction.Pause, Key.Escape)];

    private static GamepadState ReadGamepad()
    {
        const int pad = 0;
        if (!IsGamepadAvailable(pad))
            return default;
        var held = GamepadButtons.None;
        foreach (var (raylib, button) in PadButtons)
        {
            if (IsGamepadButtonDown(pad, raylib))
                held |= button;
        }
        return new GamepadState(
            new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY)),
            new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.RightX), GetGamepadAxisMovement(pad, GamepadAxis.RightY)),
            held);
    }

    private static readonly (GamepadButton Raylib, GamepadButtons Button)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.A),
        (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.LeftFaceUp, GamepadButtons.Up),
        (GamepadButton.LeftFaceDown, GamepadButtons.Down),
        (GamepadButton.LeftFaceLeft, GamepadButtons.Left),
        (GamepadButton.LeftFaceRight, GamepadButtons.Right),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.RightFaceLeft, GamepadButtons.X),
        (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.LeftTrigger2, GamepadButtons.LeftTrigger),
        (GamepadButton.RightTrigger2, GamepadButtons.RightTrigger),
    ];

    /// <summary>
    /// The pointer: each press and release of the main button as it came (from the X server when it can tell, so a
    /// click inside one frame is whole), else Raylib's state changes once a frame. A press counts only over the window.
    /// </summary>
    private void PollPointer(InputState input, bool focused)
    {
        Vector2 at = GetMousePosition();
        input.PointerPosition = at;
        if (_buttons is null)
        {
            if (IsMouseButtonPressed(MouseButton.Left))
                input.PointerDown(at);
            if (IsMouseButtonReleased(MouseButton.Left))
                input.PointerUp(at);
            return;
        }
        _buttonChanges.Clear();
        Vector2 onScreen = _buttons.Drain(_buttonChanges);
        // The pointer as the X server has it now: Raylib's position can be a frame old, and a drag must start where the press was.
        Vector2? local = focused ? OnWindow(onScreen) : null;
        if (local is { } here)
            input.PointerPosition = at = here;
        foreach (bool down in _buttonChanges)
        {
            if (!down)
                input.PointerUp(at);
            else if (local is not null)
                input.PointerDown(at);
        }
    }

    /// <summary>A point on the whole screen in the window's drawing pixels, or null when it lies outside the window.</summary>
    private static Vector2? OnWindow(Vector2 onScreen)
    {
        Vector2 corner = GetWindowPosition();
        bool whole = IsWindowFullscreen() || IsWindowState(ConfigFlags.BorderlessWindowMode);
        int monitor = GetCurrentMonitor();
        var size = whole ? new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor)) : new Vector2(GetScreenWidth(), GetScreenHeight());
        Vector2 p = onScreen - corner;
        if (p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y)
            return null;
        return p * new Vector2(GetRenderWidth() / size.X, GetRenderHeight() / size.Y);
    }

    public void Dispose() => _buttons?.Dispose();

    private static readonly Key[] Distinct = [.. Keys.Select(k => k.Key).Where(k => k != Key.F12).Distinct()];

    private static Key? Find(KeyboardKey code)
    {
        foreach (var (raylib, key) in Keys)
        {
            if (raylib == code)
                return key;
        }
        return null;
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Return),
            (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.Equal, Key.Equal),
            (KeyboardKey.KpAdd, Key.Equal),
        };
        for (int i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++)
            keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. keys];
    }
}
