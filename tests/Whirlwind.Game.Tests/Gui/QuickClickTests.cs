using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>
/// Clicks in the shipped scenes, each a press and release inside one frame (a quick click, a touchpad tap): every one
/// presses its button, however many come in a row.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public class QuickClickTests
{
    private static GuiEntry Button(CountryRig rig, string label) => rig.Entries.Single(e => e.Kind == GuiEntryKind.Label && e.Text == label);

    [Fact]
    public void Five_quick_clicks_on_the_privacy_button_open_the_page_five_times()
    {
        using var geo = new CuedGeo(GeoServer.Answer("DE", "51.5", "10.5"));
        using var rig = new CountryRig(geo);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => rig.Entries.Any(e => e.Text == "Privacy policy"));
        for (int i = 0; i < 5; i++)
        {
            GuiEntry privacy = Button(rig, "Privacy policy");
            rig.Frame(CountryRig.TapOn(privacy.Rect, privacy.Matrix));
        }
        Assert.Equal(5, rig.Backend.Opened.Count);
    }

    [Fact]
    public void Quick_clicks_on_pause_and_resume_in_the_city_each_take_effect()
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Seconds(0.2);
        for (int i = 0; i < 3; i++)
        {
            GuiEntry pause = Button(rig, "Pause");
            rig.Frame(CountryRig.TapOn(pause.Rect, pause.Matrix));
            Assert.True(rig.Host.Paused);
            rig.Frame();
            GuiEntry resume = Button(rig, "Resume");
            rig.Frame(CountryRig.TapOn(resume.Rect, resume.Matrix));
            Assert.False(rig.Host.Paused);
            rig.Frame();
        }
    }
}
