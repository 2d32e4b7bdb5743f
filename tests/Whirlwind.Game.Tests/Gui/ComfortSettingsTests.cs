/*
 * Drives the city's settings screen with scripted keys, taps and pad buttons and checks that a
 * change acts at once and can be read back from the settings file. SettingsIn gives a rig paused
 * on one tab; the row, key and gamepad tests work from there and compare the live settings or
 * bindings with a new PlayerSettings on the same path. The flashing and caption tests leave the
 * menu out: they set the setting directly and let the city run at exact frame lengths, so that
 * seconds can be counted in frames.
 */
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Game.player;
using Whirlwind.Game.scenery;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The settings screen's comfort and keys pages in the city's pause menu, and what each setting does at once.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class ComfortSettingsTests
{
    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON and fills only the doubled ones,
    /// so "S" gives {"t":0,"key":"S"}, played in one frame.
    /// </summary>
    private static void Key(CountryRig rig, string key) => rig.Frame($$"""{"t":0,"key":"{{key}}"}""");

    /// <summary>
    /// The entry's matrix goes along with its rectangle, because the rectangle alone is not in
    /// screen pixels when the GUI is scaled or moved.
    /// </summary>
    private static void Tap(CountryRig rig, GuiEntry e) => rig.Frame(CountryRig.TapOn(e.Rect, e.Matrix));

    /// <summary>The city, paused, its settings open on the named tab.</summary>
    private static CountryRig SettingsIn(string tab)
    {
        // Frames run between the steps so that each screen is drawn before its entries are
        // searched. Single throws when a caption is missing or occurs twice, so a wrong screen
        // stops the test here. The caller disposes the rig.
        var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        Key(rig, "Escape");
        rig.Frame();
        Tap(rig, rig.Entries.Single(e => e.Text == "Settings"));
        rig.Frame();
        Tap(rig, rig.Entries.Single(e => e.Text == tab));
        rig.Frame();
        return rig;
    }

    /// <summary>Each comfort row's setting, read as text, and what it changes in the city while the game stands paused.</summary>
    private static readonly (Func<PlayerSettings, object> Setting, Func<CountryRig, object> Effect)[] Rows =
    [
        (s => s.Get(ControlSettings.Walking), _ => ""),
        (s => s.Get(ComfortSettings.FieldOfView), rig => rig.Host.Scenes.MainCamera!.FieldOfView),
        (s => s.Get(HudSettings.TextSize), _ => ""),
        (s => s.Get(ComfortSettings.ReduceMotion), rig => rig.Host.Scenes.FindActive<CameraCollision>()!.EaseOutRate),
        (s => s.Get(ComfortSettings.ReduceFlashing), _ => ""),
        (s => s.Get(ComfortSettings.Captions), _ => ""),
    ];

    /// <summary>
    /// The number picks an element of Rows and also the "&gt;" button at the same place on the tab,
    /// so Rows must keep the order in which the tab draws its rows. A further row needs both an
    /// element there and an InlineData here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_comfort_row_changes_its_setting_at_once_and_for_the_next_start(int row)
    {
        using CountryRig rig = SettingsIn("Comfort");
        PlayerSettings settings = rig.Host.PlayerSettings;
        // Both values are read before the tap, as the live objects change under it. An effect of
        // "" marks a row with nothing to compare in the city, and the check of the effect is then
        // passed over.
        object before = Rows[row].Setting(settings), effect = Rows[row].Effect(rig);
        Tap(rig, rig.Entries.Where(e => e.Text == ">").ElementAt(row));
        rig.Frame();

        Assert.NotEqual(before, Rows[row].Setting(settings));
        if (effect is not "")
            Assert.NotEqual(effect, Rows[row].Effect(rig));
        // A second PlayerSettings on the same path knows only what the file holds, so equality
        // shows that the tap was already saved, without the host being closed.
        Assert.Equal(Rows[row].Setting(settings), Rows[row].Setting(new PlayerSettings(rig.Game.SettingsPath, rig.Host.Log)));
        Assert.Equal(0, rig.Host.Log.WarningCount);
    }

    [Fact]
    public void A_key_is_rebound_by_a_press_and_a_key_another_action_has_is_refused_with_the_reason()
    {
        using CountryRig rig = SettingsIn("Keys");
        InputBindings bindings = rig.Host.Input.Bindings;
        // A local function, so that each use searches the entries drawn last; an entry kept in a
        // variable would go on showing the old key.
        GuiEntry forward() => rig.Entries.First(e => e.Control == "Settings.k.0");
        Assert.Equal("W", forward().Text);

        Tap(rig, forward());
        Assert.StartsWith("Press a key for Walk forward", Assert.Single(rig.Entries, e => e.Text?.StartsWith("Press a key", StringComparison.Ordinal) == true).Text);
        Key(rig, "S");
        rig.Frame();
        // The full name is needed because in this class plain Key means the helper method, not the
        // enum.
        Assert.Equal(Whirlwind.Platform.Input.Key.W, bindings.KeyOf(InputAction.WalkForward));
        Assert.Contains(rig.Entries, e => e.Text == "Not bound: S already does Walk back.");

        Tap(rig, forward());
        Key(rig, "I");
        rig.Frame();
        Assert.Equal(Whirlwind.Platform.Input.Key.I, bindings.KeyOf(InputAction.WalkForward));
        Assert.Equal("I", forward().Text);
        // Saved, and loaded so on the next start.
        var again = new InputBindings();
        BindingSettings.Load(new PlayerSettings(rig.Game.SettingsPath, rig.Host.Log), again, _ => Assert.Fail("a refused binding"));
        Assert.Equal(Whirlwind.Platform.Input.Key.I, again.KeyOf(InputAction.WalkForward));

        // Escape while waiting keeps the key.
        Tap(rig, forward());
        // Escape would otherwise be a key press like S or I; here it must end the wait without
        // being bound.
        Key(rig, "Escape");
        rig.Frame();
        Assert.Equal(Whirlwind.Platform.Input.Key.I, bindings.KeyOf(InputAction.WalkForward));
    }

    [Fact]
    public void A_gamepad_button_is_rebound_by_pressing_it_and_one_the_pause_has_is_refused()
    {
        using CountryRig rig = SettingsIn("Keys");
        InputBindings bindings = rig.Host.Input.Bindings;
        GamepadButtons pad = GamepadButtons.None;
        // The lambda captures the variable, not its value, so each later assignment to pad is what
        // the following frames see as held.
        rig.Backend.OnInput = input => input.SetPad(pad);
        // The button's control name carries the action's index in InputBindings.Actions, so the
        // row is looked up and the test survives a change of that order.
        int floatRow = InputBindings.Actions.ToList().IndexOf(InputAction.Float);
        GuiEntry floatButton() => rig.Entries.First(e => e.Control == $"Settings.p.{floatRow}");
        Assert.Equal("A", floatButton().Text);

        Tap(rig, floatButton());
        // Held for one frame and let go for the next, so that the X further on comes as a new
        // press and not as a change of held buttons.
        pad = GamepadButtons.Start;
        rig.Frame();
        pad = GamepadButtons.None;
        rig.Frame();
        Assert.Equal(GamepadButtons.A, bindings.ButtonOf(InputAction.Float));
        Assert.Contains(rig.Entries, e => e.Text == "Not bound: Start already does Pause.");

        Tap(rig, floatButton());
        pad = GamepadButtons.X;
        rig.Frame();
        pad = GamepadButtons.None;
        rig.Frame();
        Assert.Equal(GamepadButtons.X, bindings.ButtonOf(InputAction.Float));
        Assert.Equal("X", floatButton().Text);
        Assert.Equal(GamepadButtons.X, new PlayerSettings(rig.Game.SettingsPath, rig.Host.Log).Get(BindingSettings.Of(InputAction.Float).Button));
    }

    [Fact]
    public void Reduced_flashing_draws_at_most_three_flashes_in_any_second_even_with_the_shortest_timers()
    {
        // At 1/60 s a frame, the 8 * 60 frames counted below are eight seconds of play.
        using var rig = new CountryRig(frameDelta: 1f / 60f);
        rig.Host.LoadScene("MainCity");
        Lightning lightning = rig.Host.Scenes.FindActive<Lightning>()!;
        FlashComfort comfort = rig.Host.Scenes.FindActive<FlashComfort>()!;
        lightning.offMin = lightning.offMax = 0f;
        lightning.onMin = lightning.onMax = 0f;
        // Each enable starts one more run of its timers: five runs at once, flashing each on its own.
        for (int run = 0; run < 4; run++)
        {
            lightning.Enabled = false;
            lightning.Enabled = true;
        }

        // Sets the setting, plays eight seconds and notes the time of each change from dark to
        // drawn, so a flash lasting several frames counts once. Returns the largest number of
        // onsets within one second.
        int MostInASecond(bool reduced, out int flashes)
        {
            rig.Host.PlayerSettings.Set(ComfortSettings.ReduceFlashing, reduced);
            var onsets = new List<double>();
            bool was = false;
            for (int frame = 0; frame < 8 * 60; frame++)
            {
                rig.Frame();
                // The active object alone is not enough: one of its direct children must also have
                // a visual in play, so a flash held back by the limit is not counted as drawn.
                bool drawn = lightning.lightning!.ActiveInTree && rig.Host.Scenes.Objects.Any(o => o.Get<Visual>() is { IsInPlay: true } && o.Transform.Parent?.Object == lightning.lightning);
                if (drawn && !was)
                    onsets.Add(rig.Host.Clock.Time);
                was = drawn;
            }
            flashes = onsets.Count;
            // Windows are tried only from an onset, since the fullest second can be slid forward
            // to begin at one. The end is excluded: onsets at 0, 0.4, 0.8 and 1.0 give three from
            // 0 and three from 0.4, so the result is 3.
            return onsets.Count == 0 ? 0 : onsets.Max(t => onsets.Count(u => u >= t && u < t + 1.0));
        }

        // The run without the limit comes first and proves that these timers break it; otherwise
        // the next check could pass with nothing to hold back. The reduced run must be last, as
        // the glow is examined after it.
        Assert.True(MostInASecond(reduced: false, out int plain) > 3, "the shortest timers flash more than three times a second");
        Assert.InRange(MostInASecond(reduced: true, out int soft), 1, 3);
        // One flash a second on average is still asked for, so the limit cannot pass by putting
        // the lightning out.
        Assert.True(soft >= 8, $"only {soft} flashes in 8 s (of {plain} without the limit)");
        // Only the soft glow is drawn, and faint.
        Assert.True(comfort.glow!.Material.Color.A < 0.5f);
    }

    [Fact]
    public void Captions_name_the_thunder_when_its_sound_arrives_and_only_while_they_are_on()
    {
        using var rig = new CountryRig(frameDelta: 1f / 60f);
        rig.Host.LoadScene("MainCity");
        SoundCaptions captions = rig.Host.Scenes.FindActive<SoundCaptions>()!;
        SoundEmitter thunder = captions.thunder!;
        // The wait for the thunder depends on its distance from the listener, so the emitter must
        // be a positioned one for the times below to hold.
        Assert.True(thunder.Positioned);
        var clip = new SoundClip("test", "test.wav", 0.1f);
        rig.Frame();
        // A strike 686 m off: its thunder takes 2 s to come.
        Vector3 far = rig.Host.Sound.Listener + new Vector3(686f, 0f, 0f);
        thunder.PlayAt(clip, far);
        // Sound at 343 m/s covers 686 m in 2 s, so at 2.2 s the thunder has arrived and only the
        // setting keeps the caption away.
        rig.Game.Seconds(2.2);
        Assert.Empty(captions.Shown);

        rig.Host.PlayerSettings.Set(ComfortSettings.Captions, true);
        thunder.PlayAt(clip, rig.Host.Sound.Listener + new Vector3(686f, 0f, 0f));
        // Just short of the 2 s the caption must be missing; the 0.4 s after it brings the time to
        // 2.2 s, past the arrival.
        rig.Game.Seconds(1.8);
        Assert.Empty(captions.Shown);
        rig.Game.Seconds(0.4);
        Assert.Equal([SoundCaptions.Thunder], captions.Shown);
        Assert.Contains(rig.Entries, e => e.Text == "[thunder]");
        // The caption has been up for about 0.2 s already, so its full time and a little more
        // surely outlasts it.
        rig.Game.Seconds(captions.seconds + 0.1);
        Assert.Empty(captions.Shown);

        // A near one is named at once.
        thunder.PlayAt(clip, rig.Host.Sound.Listener + new Vector3(0f, 0f, 20f));
        // Twenty metres take about 0.06 s, which falls inside this 0.1 s.
        rig.Game.Seconds(0.1);
        Assert.Equal([SoundCaptions.Thunder], captions.Shown);
    }
}
