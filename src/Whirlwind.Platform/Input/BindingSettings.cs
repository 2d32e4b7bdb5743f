using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Input;

/// <summary>
/// The player's bindings in the settings file: for every <see cref="InputAction"/> a key (<c>"key.walkForward": "w"</c>)
/// and a gamepad button (<c>"pad.float": "a"</c>), each defaulting to the action's own. The host loads them into
/// <see cref="InputState.Bindings"/> whenever the settings change (<see cref="Load"/>); a settings screen binds through
/// <see cref="TryBind(PlayerSettings, InputBindings, InputAction, Key, out string)"/>, which saves what it bound.
/// </summary>
public static class BindingSettings
{
    private static readonly ChoiceSetting<Key>[] Keys =
        [.. InputBindings.Actions.Select(a => new ChoiceSetting<Key>("key." + Name(a), InputBindings.DefaultKey(a)))];

    private static readonly ChoiceSetting<GamepadButtons>[] Buttons =
        [.. InputBindings.Actions.Select(a => new ChoiceSetting<GamepadButtons>("pad." + Name(a), InputBindings.DefaultButton(a)))];

    /// <summary>The settings of one action: its key and its button.</summary>
    public static (ChoiceSetting<Key> Key, ChoiceSetting<GamepadButtons> Button) Of(InputAction action) => (Keys[(int)action], Buttons[(int)action]);

    /// <summary>
    /// Put the stored bindings into <paramref name="bindings"/>. A stored binding that clashes with one read before it
    /// (a file edited by hand) is left out with a warning through <paramref name="warn"/>, and that action gets nothing.
    /// </summary>
    public static void Load(PlayerSettings settings, InputBindings bindings, Action<string> warn) =>
        bindings.Load(a => settings.Get(Keys[(int)a]), a => settings.Get(Buttons[(int)a]),
            (a, reason) => warn($"Settings: the binding of {InputBindings.Label(a)} is left out: {reason}."));

    /// <summary>Bind a key and save it; refused (nothing changed, the reason in <paramref name="refusal"/>) as <see cref="InputBindings.TryBind(InputAction, Key, out string)"/> is.</summary>
    public static bool TryBind(PlayerSettings settings, InputBindings bindings, InputAction action, Key key, out string refusal)
    {
        if (!bindings.TryBind(action, key, out refusal))
            return false;
        settings.Set(Keys[(int)action], key);
        return true;
    }

    /// <summary>Bind a gamepad button and save it, refused as <see cref="InputBindings.TryBind(InputAction, GamepadButtons, out string)"/> is.</summary>
    public static bool TryBind(PlayerSettings settings, InputBindings bindings, InputAction action, GamepadButtons button, out string refusal)
    {
        if (!bindings.TryBind(action, button, out refusal))
            return false;
        settings.Set(Buttons[(int)action], button);
        return true;
    }

    /// <summary>Every binding back to the defaults, saved in one write of the settings file.</summary>
    public static void Reset(PlayerSettings settings, InputBindings bindings)
    {
        bindings.Reset();
        settings.SetTogether(() =>
        {
            foreach (InputAction a in InputBindings.Actions)
            {
                settings.Set(Keys[(int)a], InputBindings.DefaultKey(a));
                settings.Set(Buttons[(int)a], InputBindings.DefaultButton(a));
            }
        });
    }

    private static string Name(InputAction a) => char.ToLowerInvariant(a.ToString()[0]) + a.ToString()[1..];
}
