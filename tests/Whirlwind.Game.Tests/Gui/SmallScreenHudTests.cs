using System.Numerics;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The city's HUD in the smallest window the game allows: how much of the view it takes.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class SmallScreenHudTests
{
    /// <summary>The share of a width × height screen that the display list's visible entries and the joystick cover, sampled every 2 pixels.</summary>
    private static double Covered(IReadOnlyList<GuiEntry> entries, int width, int height)
    {
        var rects = entries.Where(e => e.Text is { Length: > 0 } || e.Texture is not null || e.Style?.Background is { A: > 0f })
            .Select(CountryRig.OnScreen).ToList();
        var touch = new TouchControls { JoystickInScene = true };
        touch.Update(new Platform.Input.InputState(), width, height);
        int covered = 0, all = 0;
        for (int y = 1; y < height; y += 2)
        {
            for (int x = 1; x < width; x += 2)
            {
                all++;
                var p = new Vector2(x, y);
                if (Vector2.Distance(p, touch.JoystickCenter) <= touch.JoystickRadius || rects.Any(r => r.Contains(p)))
                    covered++;
            }
        }
        return covered / (double)all;
    }

    [Fact]
    public void At_640_by_360_the_HUD_covers_at_most_a_fifth_of_the_view_once_play_is_under_way()
    {
        using var rig = new CountryRig(frameDelta: 0.05f, width: 640, height: 360);
        rig.Host.LoadScene("MainCity");
        rig.Seconds(2);
        // At first the hint shows, at the bottom between the controls: over none of them.
        Rect hint = rig.Host.Scenes.FindActive<Whirlwind.Game.scenery.HintLine>()!.Placed;
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("WASD", StringComparison.Ordinal) == true);
        float joystick = TouchControls.JoystickReach(640, 360);
        Assert.True(hint.X > joystick && hint.Y + hint.Height <= 360, $"the hint at {hint} lies over the joystick (out to {joystick})");
        foreach (GuiEntry control in rig.Entries.Where(e => e.Text is "Pause" or "Camera (C)"))
            Assert.Equal(0f, CountryRig.OverlapArea(hint, CountryRig.OnScreen(control)));
        rig.Seconds(23);
        double share = Covered(rig.Entries, 640, 360);
        string what = string.Join("; ", rig.Entries.Where(e => e.Text is { Length: > 0 }).Select(e => $"{e.Text![..Math.Min(20, e.Text!.Length)]} {CountryRig.OnScreen(e)}"));
        Assert.True(share <= 0.20, $"the HUD covers {share:P0} of the view: {what}");
    }
}
