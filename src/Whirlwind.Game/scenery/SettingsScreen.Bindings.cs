using System.Globalization;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>
/// The settings screen's page of keys and buttons: one row per action with its key and its gamepad button (the walk and
/// look actions without a button of their own name the stick that does them). A press on
/// either waits for the next key (or button); Escape keeps the old one. A key or button another action has is refused,
/// and the line under the rows says why.
/// </summary>
public sealed partial class SettingsScreen
{
    private static readonly string[] KeyNames = [.. InputBindings.Actions.Select((_, i) => "Settings.k." + i.ToString(CultureInfo.InvariantCulture))];
    private static readonly string[] ButtonNames = [.. InputBindings.Actions.Select((_, i) => "Settings.p." + i.ToString(CultureInfo.InvariantCulture))];

    private readonly string[] _keyValues = new string[InputBindings.Actions.Count];
    private readonly string[] _buttonValues = new string[InputBindings.Actions.Count];
    private int _bindingsVersion = -1;

    /// <summary>The action waiting for a key (or a button, <see cref="_capturingButton"/>), or null.</summary>
    private InputAction? _capturing;
    private bool _capturingButton;
    private double _capturedFrom;

    private void BindingRows(GuiPass gui, PlayerSettings settings, Func<float, float, float, float, Rect> place)
    {
        InputBindings bindings = Input.Bindings;
        RefreshBindingValues();
        for (int i = 0; i < InputBindings.Actions.Count; i++)
        {
            InputAction action = InputBindings.Actions[i];
            float y = 70 + i * rowHeight;
            gui.Label(place(-120, y + 6, 260, rowHeight - 8), InputBindings.Label(action), textStyle?.style);
            gui.NameNextControl(KeyNames[i]);
            if (gui.Button(place(70, y, 130, rowHeight - 8), _keyValues[i], quietStyle?.style))
                StartCapture(action, button: false);
            gui.NameNextControl(ButtonNames[i]);
            if (gui.Button(place(210, y, 130, rowHeight - 8), _buttonValues[i], quietStyle?.style))
                StartCapture(action, button: true);
        }
        float below = 70 + MostRows * rowHeight;
        if (gui.Button(place(200, below + 38, 140, 36), "Defaults", quietStyle?.style))
        {
            BindingSettings.Reset(settings, bindings);
            _message = "Every key and button is back to its default.";
        }
    }

    private void StartCapture(InputAction action, bool button)
    {
        _capturing = action;
        _capturingButton = button;
        _capturedFrom = Clock.Uptime;
        _message = button
            ? $"Press a gamepad button for {InputBindings.Label(action)} (Escape keeps {InputBindings.ButtonName(Input.Bindings.ButtonOf(action))})"
            : $"Press a key for {InputBindings.Label(action)} (Escape keeps {InputBindings.KeyName(Input.Bindings.KeyOf(action))})";
    }

    /// <summary>
    /// While a binding waits: the next key (or, for a button, the next gamepad button after the frame the wait began)
    /// binds, Escape gives up. Returns true when this pass's event was used up; the page is still drawn in the drawing pass.
    /// </summary>
    private bool Capture(GuiPass gui, PlayerSettings settings)
    {
        InputAction action = _capturing!.Value;
        GuiEvent e = gui.Event;
        string refusal;
        if (e.Type == GuiEventType.Key && e.Key == Key.Escape)
        {
            _capturing = null;
            _message = "";
        }
        else if (!_capturingButton && e.Type == GuiEventType.Key && e.Key != Key.None)
        {
            _capturing = null;
            _message = BindingSettings.TryBind(settings, Input.Bindings, action, e.Key, out refusal) ? "" : $"Not bound: {refusal}.";
        }
        else if (_capturingButton && e.Type == GuiEventType.Draw && Clock.Uptime > _capturedFrom && FirstButton(Input.PadPressed) is { } pressed)
        {
            _capturing = null;
            _message = BindingSettings.TryBind(settings, Input.Bindings, action, pressed, out refusal) ? "" : $"Not bound: {refusal}.";
            return false;
        }
        else
        {
            // The gamepad's own key presses (A is Space) and pointer presses wait with the rest.
            return e.Type != GuiEventType.Draw && Use(gui);
        }
        gui.Use();
        return true;
    }

    private static bool Use(GuiPass gui)
    {
        gui.Use();
        return true;
    }

    private static GamepadButtons? FirstButton(GamepadButtons pressed)
    {
        for (int bit = 1; bit <= (int)GamepadButtons.RightTrigger; bit <<= 1)
        {
            if (((int)pressed & bit) != 0)
                return (GamepadButtons)bit;
        }
        return null;
    }

    private void RefreshBindingValues()
    {
        InputBindings bindings = Input.Bindings;
        if (_bindingsVersion == bindings.Version)
            return;
        _bindingsVersion = bindings.Version;
        for (int i = 0; i < InputBindings.Actions.Count; i++)
        {
            InputAction a = InputBindings.Actions[i];
            _keyValues[i] = InputBindings.KeyName(bindings.KeyOf(a));
            _buttonValues[i] = bindings.ButtonOf(a) is not GamepadButtons.None ? InputBindings.ButtonName(bindings.ButtonOf(a))
                : a is InputAction.WalkForward or InputAction.WalkBack or InputAction.WalkLeft or InputAction.WalkRight ? "left stick"
                : a is InputAction.LookLeft or InputAction.LookRight or InputAction.TiltUp or InputAction.TiltDown ? "right stick"
                : "none";
        }
    }
}
