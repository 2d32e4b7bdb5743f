using System.Numerics;
using Whirlwind.Game.finding;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The map in the city's corner: turned with the view, the lake on its edge while far, and hidden at the player's word.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class MinimapTests
{
    private static Vector2 Marker(CountryRig rig, string caption)
    {
        // A marker is the filled square just before its caption.
        var entries = rig.Entries.ToList();
        int label = entries.FindIndex(e => e.Text == caption);
        Assert.True(label > 0, $"no {caption} on the map");
        return CountryRig.OnScreen(entries[label - 1]).Center;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_storm_lies_ahead_and_the_lake_on_the_edge_both_turn_with_the_view_and_the_map_makes_way_for_the_viewfinder_and_the_setting(int width, int height)
    {
        using var rig = new CountryRig(width: width, height: height);
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        rig.Frame();
        Minimap map = rig.Host.Scenes.FindActive<Minimap>()!;
        Rect area = CountryRig.OnScreen(rig.Entries.First(e => e.Kind == GuiEntryKind.Rectangle && e.Rect == map.Area));
        Vector2 middle = area.Center;

        // The player faces the storm and the camera looks that way: the storm is straight up; the lake, 150 m off ahead
        // and to the east, sits on the edge, up and to the picture's left (the view looks north-west of it).
        Vector2 stormAt = Marker(rig, "Storm") - middle, lakeAt = Marker(rig, "Lake") - middle;
        Assert.True(MathF.Abs(stormAt.X) < 1f && stormAt.Y < -5f, $"the storm at {stormAt}");
        Assert.True(lakeAt.X < -10f && MathF.Abs(lakeAt.Y + (area.Height / 2 - 8)) < 2f, $"the lake at {lakeAt}");
        // Clear of every other text and button on the screen.
        foreach (GuiEntry other in rig.Entries.Where(e => e.Text is { Length: > 0 } and not ("Storm" or "Lake")))
            Assert.True(CountryRig.OverlapArea(area, CountryRig.OnScreen(other)) == 0f, $"the map at {area} lies over \"{other.Text}\" at {CountryRig.OnScreen(other)}");

        // The view turned a half turn round the player: the storm is straight down.
        rig.Frame("""{"t":0,"pointer":[180,0]}""");
        rig.Frame();
        Vector2 turned = Marker(rig, "Storm") - middle;
        Assert.True(MathF.Abs(turned.X) < 1f && turned.Y > 5f, $"the storm at {turned} after the turn");

        // The camera's viewfinder takes the corner: the map makes way while it is up.
        var finder = rig.Host.Scenes.FindActive<Whirlwind.Game.photo.Viewfinder>()!;
        rig.Frame("""{"t":0,"key":"C","down":true}""");
        for (int i = 0; i < 10 && !finder.IsOpen; i++)
            rig.Frame();
        Assert.True(finder.IsOpen);
        Assert.DoesNotContain(rig.Entries, e => e.Text is "Storm" or "Lake");
        rig.Frame("""{"t":0,"key":"C","down":false}""");
        rig.Frame("""{"t":0,"key":"Escape"}""");
        rig.Frame();
        Assert.False(finder.IsOpen);
        Assert.Contains(rig.Entries, e => e.Text is "Storm");

        rig.Host.PlayerSettings.Set(FindingSettings.Minimap, false);
        rig.Frame();
        Assert.DoesNotContain(rig.Entries, e => e.Text is "Storm" or "Lake");
    }
}
