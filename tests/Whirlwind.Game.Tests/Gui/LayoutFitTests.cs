using Whirlwind.Game.scenery;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>Every screen of menus fits the window, from the smallest window size up, with nothing over a control.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class LayoutFitTests
{
    /// <summary>Each screen by the first lines of texts that show only on it.</summary>
    private static readonly Dictionary<string, string[]> Shown = new()
    {
        ["pause"] = ["Paused", "This visit: 0 lifted"],
        ["city settings"] = ["Settings", "Master volume", "Back"],
        ["menu"] = ["WHIRLWIND", "Play", "Quit"],
        ["menu settings"] = ["Settings", "Master volume", "Back"],
        ["ads and privacy"] = ["Ads and privacy", "Change country", "Back"],
        ["consent"] = ["Your choice about ads", "Non-personalised ads", "Back"],
        ["first start"] = ["Your choice about ads", "Not now (quit)", "Locate again"],
    };

    public static TheoryData<string, int, int> ScreensBySize()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string screen in Shown.Keys)
        {
            foreach ((int w, int h) in new[] { (640, 360), (960, 540), (1280, 720), (1920, 1080), (720, 1280) })
                data.Add(screen, w, h);
        }
        return data;
    }

    private static void Key(CountryRig rig, string key) => rig.Frame($$"""{"t":0,"key":"{{key}}"}""");

    private static CountryRig Show(string screen, int width, int height)
    {
        var rig = new CountryRig(width: width, height: height);
        // A country on the consent list shows the consent panel in "Ads and privacy"; any other one the note.
        rig.Host.Prefs.WriteString("CountryCode", screen is "consent" or "first start" ? "DE" : "US");
        rig.Host.LoadScene(screen switch
        {
            "pause" or "city settings" => "MainCity",
            "menu" or "menu settings" => "Menu",
            "first start" => "Start",
            _ => "AdsPrivacy",
        });
        rig.Frame();
        rig.Frame();
        if (screen is "pause" or "city settings")
            Key(rig, "Escape");
        if (screen.EndsWith("settings", StringComparison.Ordinal))
            rig.Host.Scenes.Objects.Select(o => o.Get<SettingsScreen>()).Single(s => s is not null)!.Open();
        rig.Frame();
        return rig;
    }

    [Theory]
    [MemberData(nameof(ScreensBySize))]
    public void Every_control_lies_inside_the_window_and_nothing_lies_over_another_control(string screen, int width, int height)
    {
        using CountryRig rig = Show(screen, width, height);
        var drawn = rig.Entries.Where(e => e.Kind is GuiEntryKind.Label or GuiEntryKind.TextField or GuiEntryKind.Texture)
            .Select(e => (Entry: e, Rect: CountryRig.OnScreen(e))).ToList();
        Assert.Superset(Shown[screen].ToHashSet(), drawn.Select(d => d.Entry.Text?.Split('\n')[0] ?? "").ToHashSet());
        for (int i = 0; i < drawn.Count; i++)
        {
            (GuiEntry e, Rect r) = drawn[i];
            string name = Describe(e);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} at {r} is not inside the {width}x{height} window");
            if (!IsControl(e, width, height))
                continue;
            // Nothing drawn before a control may share its room but the panel it sits on; nothing drawn after it may.
            for (int j = 0; j < drawn.Count; j++)
            {
                if (j == i || (j < i && !IsControl(drawn[j].Entry, width, height)))
                    continue;
                Assert.False(CountryRig.OverlapArea(r, drawn[j].Rect) > 1f,
                    $"{name} at {r} and {Describe(drawn[j].Entry)} at {drawn[j].Rect} overlap in the {width}x{height} window");
            }
        }
    }

    /// <summary>A text, a field or a picture; an empty label is a panel, the plate others sit on, and so is a picture over the whole window (a shade).</summary>
    private static bool IsControl(GuiEntry e, int width, int height) => e.Text is { Length: > 0 } || e.Kind is GuiEntryKind.TextField
        || (e.Kind is GuiEntryKind.Texture && CountryRig.OnScreen(e) is var r && !(r.Width >= width && r.Height >= height));

    private static string Describe(GuiEntry e) => e.Text is { Length: > 0 } t ? $"\"{t.Split('\n')[0]}\"" : e.Kind == GuiEntryKind.Texture ? e.Texture?.Name ?? "texture" : "a panel";
}
