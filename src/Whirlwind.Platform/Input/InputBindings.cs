namespace Whirlwind.Platform.Input;

/// <summary>The things a player does with a key or a gamepad button, by name; the player may bind each to other ones.</summary>
public enum InputAction
{
    WalkForward,
    WalkBack,

    /// <summary>Walk left when walking toward the view; turn left in the classic scheme.</summary>
    WalkLeft,
    WalkRight,
    LookLeft,
    LookRight,
    TiltUp,
    TiltDown,
    ZoomIn,
    ZoomOut,
    Float,
    Pause,
    Viewfinder,
    Shutter,
}

/// <summary>
/// Which key and which gamepad button do each <see cref="InputAction"/>: one of each per action, either of them
/// <see cref="Key.None"/> / <see cref="GamepadButtons.None"/> for none. Ask through <see cref="Held"/> and
/// <see cref="Pressed"/> (or <see cref="InputState.ActionHeld"/>); never test an action's default key directly, so a
/// player's rebinding reaches every use. The arrow keys walk besides the walk keys, the sticks walk and look and the
/// wheel zooms whatever is bound: those are not rebound. Two actions never share a key or a button, except those
/// that never act at the same time (<see cref="MayShare"/>: the shutter works only in the viewfinder, the float not
/// there). Read and change on the main thread; <see cref="Version"/> counts changes.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys the game keeps for itself: menus and the window's own keys (F3, F11, F12).</summary>
    private static readonly Key[] Reserved = [Key.Return, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.F3, Key.F11, Key.F12];

    private static readonly InputAction[] All = Enum.GetValues<InputAction>();

    private readonly Key[] _keys = new Key[All.Length];
    private readonly GamepadButtons[] _buttons = new GamepadButtons[All.Length];

    public InputBindings() => Reset();

    /// <summary>Every action, in the order a settings screen lists them.</summary>
    public static IReadOnlyList<InputAction> Actions => All;

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The key an action has when the player has not chosen one.</summary>
    public static Key DefaultKey(InputAction action) => action switch
    {
        InputAction.WalkForward => Key.W,
        InputAction.WalkBack => Key.S,
        InputAction.WalkLeft => Key.A,
        InputAction.WalkRight => Key.D,
        InputAction.LookLeft => Key.Q,
        InputAction.LookRight => Key.E,
        InputAction.TiltUp => Key.R,
        InputAction.TiltDown => Key.F,
        InputAction.ZoomIn => Key.Equal,
        InputAction.ZoomOut => Key.Minus,
        InputAction.Float => Key.Space,
        InputAction.Pause => Key.Escape,
        InputAction.Viewfinder => Key.C,
        InputAction.Shutter => Key.Space,
        _ => Key.None,
    };

    /// <summary>The gamepad button an action has when the player has not chosen one (walking and looking are on the sticks).</summary>
    public static GamepadButtons DefaultButton(InputAction action) => action switch
    {
        InputAction.ZoomIn => GamepadButtons.RightShoulder,
        InputAction.ZoomOut => GamepadButtons.LeftShoulder,
        InputAction.Float => GamepadButtons.A,
        InputAction.Pause => GamepadButtons.Start,
        InputAction.Viewfinder => GamepadButtons.LeftTrigger,
        InputAction.Shutter => GamepadButtons.RightTrigger,
        _ => GamepadButtons.None,
    };

    public Key KeyOf(InputAction action) => _keys[(int)action];

    public GamepadButtons ButtonOf(InputAction action) => _buttons[(int)action];

    /// <summary>Whether two actions may have the same key or button: only when they never act at the same time.</summary>
    public static bool MayShare(InputAction a, InputAction b) =>
        (a, b) is (InputAction.Float, InputAction.Shutter) or (InputAction.Shutter, InputAction.Float);

    /// <summary>
    /// Bind <paramref name="key"/> to <paramref name="action"/>. Refused, with the reason in <paramref name="refusal"/>
    /// and nothing changed, when another action has that key or the game keeps it for itself.
    /// </summary>
    public bool TryBind(InputAction action, Key key, out string refusal)
    {
        refusal = "";
        if (key != Key.None && Array.IndexOf(Reserved, key) >= 0)
        {
            refusal = $"{KeyName(key)} is kept for the menus and the window";
            return false;
        }
        // The lake's float and the pause menu read Space and Escape themselves, whatever else is bound to them.
        if ((key == Key.Space && action is not (InputAction.Float or InputAction.Shutter)) || (key == Key.Escape && action != InputAction.Pause))
        {
            refusal = $"{KeyName(key)} is kept for {(key == Key.Space ? "floating and the buttons" : "pausing and going back")}";
            return false;
        }
        for (int i = 0; i < All.Length; i++)
        {
            if (i != (int)action && key != Key.None && _keys[i] == key && !MayShare(action, All[i]))
            {
                refusal = $"{KeyName(key)} already does {Label(All[i])}";
                return false;
            }
        }
        if (_keys[(int)action] != key)
        {
            _keys[(int)action] = key;
            Version++;
        }
        return true;
    }

    /// <summary>Bind a gamepad button, refused as <see cref="TryBind(InputAction, Key, out string)"/> is for a key another action has.</summary>
    public bool TryBind(InputAction action, GamepadButtons button, out string refusal)
    {
        refusal = "";
        if (button != GamepadButtons.None && !IsSingle(button))
        {
            refusal = "one button at a time";
            return false;
        }
        if (button is GamepadButtons.Up or GamepadButtons.Down or GamepadButtons.Left or GamepadButtons.Right or GamepadButtons.B)
        {
            refusal = $"{ButtonName(button)} is kept for the menus";
            return false;
        }
        for (int i = 0; i < All.Length; i++)
        {
            if (i != (int)action && button != GamepadButtons.None && _buttons[i] == button && !MayShare(action, All[i]))
            {
                refusal = $"{ButtonName(button)} already does {Label(All[i])}";
                return false;
            }
        }
        if (_buttons[(int)action] != button)
        {
            _buttons[(int)action] = button;
            Version++;
        }
        return true;
    }

    /// <summary>
    /// Take every action's key and button from <paramref name="keys"/> and <paramref name="buttons"/>, in the order of
    /// <see cref="Actions"/>, starting from none at all; one refused (it clashes with an earlier one, or is kept) is told
    /// to <paramref name="refused"/> and left at none.
    /// </summary>
    public void Load(Func<InputAction, Key> keys, Func<InputAction, GamepadButtons> buttons, Action<InputAction, string> refused)
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        foreach (InputAction a in All)
        {
            if (!TryBind(a, keys(a), out string why))
                refused(a, why);
            if (!TryBind(a, buttons(a), out why))
                refused(a, why);
        }
        Version++;
    }

    /// <summary>Every action back to its default key and button.</summary>
    public void Reset()
    {
        foreach (InputAction a in All)
        {
            _keys[(int)a] = DefaultKey(a);
            _buttons[(int)a] = DefaultButton(a);
        }
        Version++;
    }

    /// <summary>Whether the action's key or button is held in this frame's input.</summary>
    public bool Held(InputState input, InputAction action)
    {
        Key key = _keys[(int)action];
        GamepadButtons button = _buttons[(int)action];
        return (key != Key.None && input.IsHeld(key)) || (button != GamepadButtons.None && (input.PadHeld & button) != 0);
    }

    /// <summary>Whether the action's key or button went down in this frame.</summary>
    public bool Pressed(InputState input, InputAction action)
    {
        Key key = _keys[(int)action];
        GamepadButtons button = _buttons[(int)action];
        return (key != Key.None && input.WasPressed(key)) || (button != GamepadButtons.None && (input.PadPressed & button) != 0);
    }

    /// <summary>An action's name as a settings screen shows it.</summary>
    public static string Label(InputAction action) => action switch
    {
        InputAction.WalkForward => "Walk forward",
        InputAction.WalkBack => "Walk back",
        InputAction.WalkLeft => "Walk or turn left",
        InputAction.WalkRight => "Walk or turn right",
        InputAction.LookLeft => "Look left",
        InputAction.LookRight => "Look right",
        InputAction.TiltUp => "Tilt up",
        InputAction.TiltDown => "Tilt down",
        InputAction.ZoomIn => "Zoom in",
        InputAction.ZoomOut => "Zoom out",
        InputAction.Float => "Float",
        InputAction.Pause => "Pause",
        InputAction.Viewfinder => "Viewfinder",
        InputAction.Shutter => "Shutter",
        _ => action.ToString(),
    };

    /// <summary>A key as the player reads it on the key: "W", "Space", "Esc", "1", "-".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "none",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Escape => "Esc",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        _ => key.ToString(),
    };

    /// <summary>A gamepad button as the player reads it.</summary>
    public static string ButtonName(GamepadButtons button) => button switch
    {
        GamepadButtons.None => "none",
        GamepadButtons.LeftShoulder => "left shoulder",
        GamepadButtons.RightShoulder => "right shoulder",
        GamepadButtons.LeftTrigger => "left trigger",
        GamepadButtons.RightTrigger => "right trigger",
        GamepadButtons.Up or GamepadButtons.Down or GamepadButtons.Left or GamepadButtons.Right => "d-pad " + button.ToString().ToLowerInvariant(),
        _ => button.ToString(),
    };

    private static bool IsSingle(GamepadButtons b) => b != 0 && (b & (b - 1)) == 0;
}
