using System.Numerics;

namespace Whirlwind.Platform.Input;

/// <summary>
/// This frame's input, filled by the backend at the start of the frame and read by game code.
/// Axes are raw (unsmoothed) values by name: "Horizontal" and "Vertical" from the touch controls and keys,
/// "Mouse X" and "Mouse Y" from dragging (movement this frame), "Zoom" from the wheel or the gamepad's shoulders (steps this
/// frame, positive in). Pointer presses and releases are kept in the order they came, so a press and release inside one
/// frame is a whole click.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string PointerX = "Mouse X";
    public const string PointerY = "Mouse Y";
    public const string Zoom = "Zoom";

    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _held = [];
    private readonly List<Key> _pressed = [];
    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The raw value of a named axis; 0 for an axis nobody has set.</summary>
    public float Axis(string name) => _axes.GetValueOrDefault(name);

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Held down at this moment.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Went down during this frame.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    /// <summary>Characters typed this frame.</summary>
    public string Typed => _typed.ToString();

    /// <summary>Pointer position in screen pixels, origin top-left, y downward.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer (mouse button or finger) is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame (a tap or the start of a drag).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer came up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>This frame's pointer presses and releases, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>The gamepad's buttons held now (<see cref="GamepadInput"/> sets them).</summary>
    public GamepadButtons PadHeld { get; private set; }

    /// <summary>The gamepad's buttons that went down during this frame.</summary>
    public GamepadButtons PadPressed { get; private set; }

    /// <summary>Which keys and buttons do what: ask for an action through <see cref="ActionHeld"/> and <see cref="ActionPressed"/>.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Whether the key or button bound to <paramref name="action"/> is held.</summary>
    public bool ActionHeld(InputAction action) => Bindings.Held(this, action);

    /// <summary>Whether the key or button bound to <paramref name="action"/> went down this frame.</summary>
    public bool ActionPressed(InputAction action) => Bindings.Pressed(this, action);

    /// <summary>
    /// The view and the walker as the last frame left them, while the game walks toward the view: the touch controls
    /// then turn the walk keys and the stick into the walker's axes (<see cref="Input.WalkView.Axes"/>). Null for the
    /// classic scheme, where the walk keys walk and turn the walker as it faces.
    /// </summary>
    public WalkView? WalkView { get; set; }

    // ---- written by backends and the host ----

    /// <summary>The player's look settings, applied by the host once the backend has set the frame's look axes.</summary>
    public void ScaleLook(float sensitivity, bool invertVertical)
    {
        _axes[PointerX] = Axis(PointerX) * sensitivity;
        _axes[PointerY] = Axis(PointerY) * (invertVertical ? -sensitivity : sensitivity);
    }

    /// <summary>Clear what lasts one frame only (presses, releases, typed text, pointer movement).</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        _pointerEvents.Clear();
        _axes[PointerX] = 0f;
        _axes[PointerY] = 0f;
        _axes[Zoom] = 0f;
        PadPressed = GamepadButtons.None;
    }

    /// <summary>The gamepad's buttons held in this frame; those not held in the last one count as pressed.</summary>
    public void SetPad(GamepadButtons held)
    {
        PadPressed |= held & ~PadHeld;
        PadHeld = held;
    }

    /// <summary>The pointer went down at <paramref name="at"/> (screen pixels); ignored while it is already down.</summary>
    public void PointerDown(Vector2 at)
    {
        PointerPosition = at;
        if (PointerHeld)
            return;
        PointerHeld = true;
        PointerPressed = true;
        _pointerEvents.Add(new PointerEvent(true, at));
    }

    /// <summary>The pointer came up at <paramref name="at"/>; ignored while it is not down.</summary>
    public void PointerUp(Vector2 at)
    {
        PointerPosition = at;
        if (!PointerHeld)
            return;
        PointerHeld = false;
        PointerReleased = true;
        _pointerEvents.Add(new PointerEvent(false, at));
    }

    /// <summary>A whole tap inside this frame: a press and a release at the same place.</summary>
    public void PointerTap(Vector2 at)
    {
        PointerDown(at);
        PointerUp(at);
    }

    /// <summary>Something over the game (a showing ad) has the pointer this frame: the game sees no press, hold or drag.</summary>
    public void TakePointer()
    {
        PointerHeld = false;
        PointerPressed = false;
        PointerReleased = false;
        _pointerEvents.Clear();
        _axes[PointerX] = 0f;
        _axes[PointerY] = 0f;
    }

    /// <summary>Something over the game has this frame's key presses and typing; held keys stay held.</summary>
    public void TakeKeys()
    {
        _pressed.Clear();
        _typed.Clear();
    }

    /// <summary>Take one key press of this frame away from the rest of the game (a key that something has used up).</summary>
    public bool TakePress(Key key) => _pressed.Remove(key);

    public void KeyDown(Key key)
    {
        if (_held.Add(key))
            _pressed.Add(key);
    }

    public void KeyUp(Key key)
    {
        _held.Remove(key);
    }

    /// <summary>A press and release within this frame.</summary>
    public void KeyTap(Key key)
    {
        _pressed.Add(key);
    }

    public void Type(string text) => _typed.Append(text);

    /// <summary>Forget every held key and axis (the window lost focus, a new scene began).</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _axes.Clear();
        PadHeld = GamepadButtons.None;
        if (PointerHeld)
            PointerUp(PointerPosition);
    }
}

/// <summary>A pointer press (<see cref="Down"/>) or release at a place in screen pixels (origin top-left, y downward).</summary>
public readonly record struct PointerEvent(bool Down, Vector2 Position);
