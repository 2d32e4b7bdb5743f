/*
 * These tests walk through the game's screens by feeding one press at a time to a CountryRig, then
 * reading the drawn GUI entries to see which control has the focus frame. Most run twice, with
 * keyboard and with gamepad, through Player, which turns a named action into the right device's
 * press. Screen changes take time, so each is followed by RunUntil and often one more frame, which
 * draws the new screen before Framed looks at it. The last device used matters throughout: after
 * keys a screen arrives with a button in focus, after the pointer it does not.
 */
using Whirlwind.Game.Tests.Country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;

namespace Whirlwind.Game.Tests.Flow;

/// <summary>Every screen of the game reached and left with keys alone: from the keyboard, or from a gamepad's d-pad, A and B.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class KeysOnlyTests
{
    /// <summary>A player on one device: a press is one frame with the key (or button) down and one with it up.</summary>
    private sealed class Player(CountryRig rig, bool gamepad)
    {
        /// <summary>
        /// One instance receives both the press and the release, as a real pad would report them in
        /// turn.
        /// </summary>
        private readonly GamepadInput _pad = new();

        public void Confirm() => Press(gamepad ? GamepadButtons.A : null, "Return");

        public void Back() => Press(gamepad ? GamepadButtons.B : null, "Escape");

        public void Down() => Press(gamepad ? GamepadButtons.Down : null, "Down");

        public void Left() => Press(gamepad ? GamepadButtons.Left : null, "Left");

        /// <summary>
        /// A null button means the keyboard: one frame carries the key and the empty frame after it
        /// lets the key go. Without that second frame, two presses in a row could not be told from
        /// one held down.
        /// </summary>
        private void Press(GamepadButtons? button, string key)
        {
            if (button is not { } b)
            {
                rig.Frame($$"""{"t":0,"key":"{{key}}"}""");
                rig.Frame();
                return;
            }
            rig.Backend.OnInput = input => _pad.Apply(new GamepadState(default, default, b), 0f, input);
            rig.Frame();
            // A default state has no button down, so this frame is the release.
            rig.Backend.OnInput = input => _pad.Apply(default, 0f, input);
            rig.Frame();
            // Clearing the hook stops the pad from feeding later frames, which would otherwise go
            // on reporting input between presses.
            rig.Backend.OnInput = null;
        }
    }

    [Fact]
    public void A_gamepad_alone_corrects_the_country_on_the_on_screen_keyboard()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        var pad = new GamepadInput();
        void Press(GamepadButtons b)
        {
            rig.Backend.OnInput = input => pad.Apply(new GamepadState(default, default, b), 0f, input);
            rig.Frame();
            rig.Backend.OnInput = input => pad.Apply(default, 0f, input);
            rig.Frame();
            rig.Backend.OnInput = null;
        }
        rig.Host.LoadScene("Start");
        var detection = rig.Host.Scenes.FindActive<Whirlwind.Game.country.CountryDetection>()!;
        // The first lookup answers DE and must be finished before the correction starts, or its
        // answer could arrive over the code typed here.
        rig.RunUntil(() => detection.done);
        rig.Frame();
        // The first press shows the focus on the ad choice; up from there is the flag, and A opens the code entry.
        Press(GamepadButtons.Up);
        Press(GamepadButtons.Up);
        // An empty string says that a control without a label has the focus, here the flag; null
        // would mean no focus at all.
        Assert.Equal("", Framed(rig));
        Press(GamepadButtons.A);
        OnScreenKeyboard keyboard = rig.Host.Gui.Keyboard.Current!;
        Assert.NotNull(keyboard);

        var keys = rig.Host.Gui.Keyboard.Keys(rig.Host.Screen).ToList();
        // Matches focus frames to keys by rectangle, as a frame entry is found by its place. Null
        // means no key is in focus, and more than one match would throw.
        string? Chosen() => rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame)
            .Select(f => keys.FirstOrDefault(k => k.Rect == f.Rect).Caption).SingleOrDefault(c => c is not null);
        foreach (string caption in new[] { "f", "r", "Done" })
        {
            // The d-pad toward the key: the way that closes the larger gap first.
            for (int step = 0; step < 20 && Chosen() != caption; step++)
            {
                var at = keys.FirstOrDefault(k => k.Caption == Chosen()).Rect.Center;
                var to = keys.Single(k => k.Caption == caption).Rect.Center - at;
                // With no key in focus, Down brings it onto the keyboard. Otherwise a vertical gap
                // of more than half a key's height means another row, which is closed first; then
                // the move is sideways.
                Press(Chosen() is null ? GamepadButtons.Down
                    : MathF.Abs(to.Y) > keys[0].Rect.Height / 2 ? (to.Y > 0 ? GamepadButtons.Down : GamepadButtons.Up)
                    : to.X > 0 ? GamepadButtons.Right : GamepadButtons.Left);
            }
            Assert.Equal(caption, Chosen());
            Press(GamepadButtons.A);
        }
        // Detection was already done once for DE, so the code has to be checked too; waiting for
        // done alone could end before the correction.
        rig.RunUntil(() => detection.done && detection.countryCode == "FR");
        Assert.Equal("France", detection.countryName);
    }

    /// <summary>The label of the control whose focus frame shows ("" for one without a label), or null when none shows.</summary>
    private static string? Framed(CountryRig rig) =>
        rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame)
            .Select(f => rig.Entries.FirstOrDefault(e => e.Kind == GuiEntryKind.Label && e.Rect == f.Rect).Text ?? "").SingleOrDefault();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Consent_menu_settings_privacy_city_and_pause_are_reached_and_left_and_each_screen_arrives_with_its_first_button_in_focus(bool gamepad)
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        var player = new Player(rig, gamepad);
        rig.Host.LoadScene("Start");
        // The consent panel appears only some time after the scene has loaded, so the test waits
        // for it to be active along with its parents.
        rig.RunUntil(() => rig.Host.Scenes.Objects.Any(o => o.Name == "GDPRPanel" && o.ActiveInTree));
        rig.Frame();
        // Before any input the consent choice shows no focus, so a stray key chooses nothing: the first key shows it.
        Assert.Null(Framed(rig));
        // This press shows the focus without moving it, which is why the first choice is framed
        // next and not the second.
        player.Down();
        Assert.Equal("Personalised ads", Framed(rig));
        player.Confirm();
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "Menu");
        rig.Frame();

        // Arrived by keys: Play has the focus at once.
        Assert.Equal("Play", Framed(rig));
        player.Down();
        Assert.Equal("Settings", Framed(rig));
        player.Confirm();
        Assert.Contains(rig.Entries, e => e.Text == "Look sensitivity");
        // The focused setting is identified by its control name, because what is framed here is
        // not a plain labelled button.
        Assert.Equal("Settings.0", rig.Entries.Single(e => e.Kind == GuiEntryKind.FocusFrame).Control);
        player.Back();
        // Closing the settings returns the focus to the button that opened them, so the next Down
        // goes on from there.
        Assert.Equal("Settings", Framed(rig));
        player.Down();
        Assert.Equal("Ads and privacy", Framed(rig));
        player.Confirm();
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "AdsPrivacy");
        rig.Frame();
        // The ad choice is not where a second press would land: the focus starts on Back.
        Assert.Equal("Back", Framed(rig));
        player.Back();
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "Menu");
        rig.Frame();

        Assert.Equal("Play", Framed(rig));
        player.Confirm();
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "MainCity");
        rig.Frame();
        player.Back();
        Assert.True(rig.Host.Paused);
        Assert.Equal("Resume", Framed(rig));
        // Two presses lead from Resume to Main menu, as one button lies between them.
        player.Down();
        player.Down();
        Assert.Equal("Main menu", Framed(rig));
        player.Confirm();
        rig.RunUntil(() => rig.Host.Scenes.Current.Name == "Menu");
        rig.Frame();
        Assert.Equal("Play", Framed(rig));
        // The whole round trip must log no warning, which also covers faults that leave the
        // screens looking right.
        Assert.Equal(0, rig.Host.Log.WarningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_days_summary_comes_up_with_Next_storm_in_focus_the_character_standing_and_the_first_confirm_starts_it(bool gamepad)
    {
        using var rig = new CountryRig();
        var player = new Player(rig, gamepad);
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        // Makes keys the last input used before the day ends; the summary then comes up with a
        // button in focus.
        player.Down();
        Whirlwind.Game.storm.StormDay day = rig.Host.Scenes.FindActive<Whirlwind.Game.storm.StormDay>()!;
        // Read before the day ends, so that the next storm can be recognised by a seed one higher.
        int seed = day.Seed;
        day.EndEarly(Whirlwind.Game.storm.StormOnPlayer.TakenReason);
        rig.Frame();
        rig.Frame();
        Assert.Equal("Next storm", Framed(rig));
        // Under the summary the character stands, whatever is held.
        var figure = rig.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform;
        System.Numerics.Vector3 standing = figure.Position;
        // The forward axis is held for 20 frames, long enough to walk well beyond the 1 cm allowed
        // if input still reached the character.
        rig.Backend.OnInput = input => input.SetAxis(InputState.Vertical, 1f);
        for (int i = 0; i < 20; i++)
            rig.Frame();
        rig.Backend.OnInput = null;
        // Height is left out, so settling on the ground does not count as walking.
        Assert.True(System.Numerics.Vector2.Distance(new(standing.X, standing.Z), new(figure.Position.X, figure.Position.Z)) < 0.01f, $"walked from {standing} to {figure.Position}");
        player.Down();
        Assert.Equal("Main menu", Framed(rig));
        player.Left();
        Assert.Equal("Next storm", Framed(rig));
        player.Confirm();
        // The finished day may still be found for a while after the press, so both conditions are
        // needed: a day that is not over, and the next seed.
        rig.RunUntil(() => rig.Host.Scenes.FindActive<Whirlwind.Game.storm.StormDay>() is { IsOver: false } next && next.Seed == seed + 1);
    }

    [Theory]
    [InlineData("""{"t":0,"key":"Down"}""", "Return", true)]
    [InlineData("""{"t":0,"key":"Down"}""", "Space", true)]
    [InlineData("""{"t":0,"click":[640,5]}""", "Return", false)]
    public void The_first_Return_or_Space_on_the_menu_presses_Play_unless_the_pointer_was_used_last(string onTheWay, string confirm, bool presses)
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("AdsPrivacy");
        rig.Frame();
        // This input is given on the screen before the menu, so the test also shows that the last
        // device used is remembered across a scene load.
        rig.Frame(onTheWay);
        rig.Host.LoadScene("Menu");
        rig.Frame();
        Assert.Equal(presses ? "Play" : null, Framed(rig));
        rig.Frame($$"""{"t":0,"key":"{{confirm}}"}""");
        // Play asks for the Loader scene, which may still be pending after one frame, so the
        // request is looked at first. With nothing in focus no request is made and the current
        // scene is still Menu.
        Assert.Equal(presses ? "Loader" : "Menu", rig.Host.Scenes.PendingLoad ?? rig.Host.Scenes.Current.Name);
    }
}
