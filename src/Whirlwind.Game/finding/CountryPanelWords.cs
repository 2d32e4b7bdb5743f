using Whirlwind.Game.country;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// Words beside the country panel, which itself shows only a spinner while it locates: "Finding your country…" where
/// the country's name will stand, and along the bottom a hint that the flag opens the code entry (in the entry, how
/// to finish it): the consent panel may fill the middle and come up to the flag row in a small window. Drawn after the panel, from the panel's own places; it changes nothing the panel or the
/// detection hold. The entry is known by its field having the keyboard focus.
/// </summary>
public sealed class CountryPanelWords : Component
{
    public const string Locating = "Finding your country\u2026";
    public const string FlagHint = "Not your country? Tap or select the flag (top left) to enter its code";
    public const string EntryHint = "Type the two-letter code, then press Return";

    public CountryDetection? countryDetection;
    public DisplayCountry? panel;

    /// <summary>Replaced at start by the resolution level's holders of the same names.</summary>
    public SingleGUIStyle? labelStyle;
    public SingleGUIStyle? hintStyle;

    protected override void OnStart()
    {
        labelStyle = LevelStyles.Load(Assets, labelStyle);
        hintStyle = LevelStyles.Load(Assets, hintStyle);
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type != GuiEventType.Draw || ScreenCtrl.instance is not { } ctrl
            || countryDetection is not { IsAlive: true } detection || panel is not { IsAlive: true } shown)
            return;
        gui.Matrix = ctrl.matrix;
        float x = shown.offset.X + detection.flagDimensions.X + 5, y = shown.offset.Y;
        if (!detection.done)
        {
            gui.Label(ctrl.ScaledRectTopLeft(x, y, 400, detection.flagDimensions.Y), Locating, labelStyle?.style);
            return;
        }
        string hint = gui.FocusedControl == "CCField" ? EntryHint : FlagHint;
        gui.Label(ctrl.ScaledRectBottomLeft(shown.offset.X, 10, 520, 20), hint, hintStyle?.style);
    }
}
