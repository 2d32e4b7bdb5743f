/*
 * Records the mixed sound while menu buttons are tapped and measures its loudness in short windows
 * timed by the host's uptime, first at the normal interface volume and then at zero.
 */
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The menu's buttons click on the interface bus, as loud as its volume says.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class InterfaceSoundsTests
{
    [Fact]
    public void A_pressed_button_clicks_at_once_and_the_interface_volume_silences_it()
    {
        using var rig = new CountryRig(frameDelta: 0.02f);
        var recording = new SoundRecording();
        rig.Backend.Recording = recording;
        rig.Host.LoadScene("Menu");
        rig.Frame();
        rig.Frame();

        double pressed = rig.Host.Clock.Uptime;
        Tap(rig, "Settings");
        rig.Frame();
        // The tap's frame and these two make 3 * 0.02 = 0.06 s, just the length measured next.
        rig.Frame();
        Assert.True(SoundRecording.Rms(recording.Mix, pressed, 0.06) > 0.005, "no click after the press");
        // Silence in the tenth of a second before the press shows that the sound measured above
        // belongs to the click.
        Assert.Equal(0.0, SoundRecording.Rms(recording.Mix, pressed - 0.1, 0.1), 6);

        rig.Host.PlayerSettings.Set(SoundSettings.Interface, 0f);
        // Lets the first click die away before the silent window begins.
        rig.Seconds(0.2);
        double silent = rig.Host.Clock.Uptime;
        Tap(rig, "Back");
        rig.Frame();
        rig.Frame();
        Assert.Equal(0.0, SoundRecording.Rms(recording.Mix, silent, 0.06), 6);
    }

    private static void Tap(CountryRig rig, string text)
    {
        GuiEntry button = rig.Game.Host.Gui.DisplayList.Entries.Single(e => e.Text == text);
        rig.Frame(CountryRig.TapOn(button.Rect, button.Matrix));
    }
}
