using System.Globalization;
using Whirlwind.Game.player;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>The settings screen's tabs and its page of controls and comfort: walking, field of view, text size, motion, flashing, captions.</summary>
public sealed partial class SettingsScreen
{
    private const float FieldOfViewStep = 5f;

    private static readonly string[] Tabs3 = ["General", "Comfort", "Keys"];
    private static readonly string[] TabNames = ["SettingsTab.0", "SettingsTab.1", "SettingsTab.2"];

    private static readonly Row[] ComfortRows =
    [
        new("Walking", s => s.Get(ControlSettings.Walking) == WalkingScheme.TowardView ? "Toward the view" : "Classic",
            (s, _) => s.Set(ControlSettings.Walking, s.Get(ControlSettings.Walking) == WalkingScheme.TowardView ? WalkingScheme.Classic : WalkingScheme.TowardView)),
        new("Field of view", s => s.Get(ComfortSettings.FieldOfView).ToString("0", CultureInfo.InvariantCulture) + "°",
            (s, d) => s.Set(ComfortSettings.FieldOfView, Stepped(s.Get(ComfortSettings.FieldOfView), d * FieldOfViewStep))),
        new("Text size", s => s.Get(HudSettings.TextSize).ToString(), (s, d) => s.Set(HudSettings.TextSize, Next(s.Get(HudSettings.TextSize), d))),
        new("Reduce motion", s => OnOff(s, ComfortSettings.ReduceMotion), (s, _) => Toggle(s, ComfortSettings.ReduceMotion)),
        new("Reduce flashing", s => OnOff(s, ComfortSettings.ReduceFlashing), (s, _) => Toggle(s, ComfortSettings.ReduceFlashing)),
        new("Captions", s => OnOff(s, ComfortSettings.Captions), (s, _) => Toggle(s, ComfortSettings.Captions)),
    ];

    private static readonly string[] ComfortNames = [.. ComfortRows.Select((_, i) => "Settings.c." + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The most rows a page has: every page is drawn on a panel of one size.</summary>
    private static int MostRows => Math.Max(Math.Max(Rows.Length, ComfortRows.Length), InputBindings.Actions.Count);

    private readonly string[] _comfortValues = new string[ComfortRows.Length];
    private int _page;

    /// <summary>A line under the rows: what a key press is waited for, or why a binding was refused.</summary>
    private string _message = "";

    /// <summary>The page shown: 0 general, 1 controls and comfort, 2 keys and buttons.</summary>
    public int Page => _page;

    /// <summary>The line under the rows (a refused binding's reason, or what is waited for); empty for none.</summary>
    public string Message => _message;

    /// <summary>The tabs at the top right, beside the title: the page's own is drawn as the chosen one.</summary>
    private void Tabs(GuiPass gui, Func<float, float, float, float, Rect> place)
    {
        for (int i = 0; i < Tabs3.Length; i++)
        {
            gui.NameNextControl(TabNames[i]);
            if (gui.Button(place(i * 110f, 26, 104, 34), Tabs3[i], (i == _page ? buttonStyle : quietStyle)?.style) && i != _page)
            {
                _page = i;
                _message = "";
            }
        }
    }

    /// <summary>The value shown on row <paramref name="i"/> of the page.</summary>
    private string ValueOf(int i) => _page == 1 ? _comfortValues[i] : _values[i];

    private void RefreshOwnValues(PlayerSettings settings)
    {
        for (int i = 0; i < ComfortRows.Length; i++)
            _comfortValues[i] = ComfortRows[i].Value(settings);
    }

    private static string OnOff(PlayerSettings settings, FlagSetting setting) => settings.Get(setting) ? "On" : "Off";

    private static TEnum Next<TEnum>(TEnum current, int direction) where TEnum : struct, Enum
    {
        TEnum[] all = Enum.GetValues<TEnum>();
        int at = Array.IndexOf(all, current);
        return all[((at + direction) % all.Length + all.Length) % all.Length];
    }
}
