/*
 * Checks where the storm's banner is drawn and when it is held back. Both tests load MainCity, run
 * its first seconds and look up the banner's text from StormMeter in the GUI display list. The
 * first turns the entry's rectangle into screen pixels and compares it with the other texts and
 * with points on the funnel's axis, which Project maps through the camera. The second opens and
 * closes the viewfinder with scripted keys.
 */
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Game.photo;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.Tests.Storm;

/// <summary>The storm's meter and banner over the city, headless, as the first seconds of a day show them.</summary>
public sealed class StormMeterTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    public void The_opening_banner_leaves_the_forming_funnel_in_sight(int width, int height)
    {
        using var g = new GameHost(frameDelta: 0.02f, width: width, height: height,
            settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/", [StormDay.SeedSetting] = "9" });
        g.Host.LoadScene("MainCity");
        g.Seconds(1.0);
        StormMeter meter = g.Host.Scenes.FindActive<StormMeter>()!;
        Assert.StartsWith("A storm forms: up to EF", meter.Banner, StringComparison.Ordinal);
        GuiEntry banner = g.Host.Gui.DisplayList.Entries.Single(e => e.Text == meter.Banner);
        // An entry's rectangle is in its own GUI units, and its matrix takes it to pixels. From
        // here a is the top left corner and b the bottom right.
        Vector2 a = Vector2.Transform(new Vector2(banner.Rect.X, banner.Rect.Y), banner.Matrix);
        Vector2 b = Vector2.Transform(new Vector2(banner.Rect.X + banner.Rect.Width, banner.Rect.Y + banner.Rect.Height), banner.Matrix);
        Assert.True(a.Y >= 0f && b.Y <= height && a.X >= 0f && b.X <= width, $"the banner ({a} to {b}) leaves the screen");

        foreach (GuiEntry other in g.Host.Gui.DisplayList.Entries.Where(e => e.Text is { Length: > 0 } && e.Text != meter.Banner))
        {
            Vector2 c = Vector2.Transform(new Vector2(other.Rect.X, other.Rect.Y), other.Matrix);
            Vector2 d = Vector2.Transform(new Vector2(other.Rect.X + other.Rect.Width, other.Rect.Y + other.Rect.Height), other.Matrix);
            // Two rectangles overlap only if they cross on both axes; the strict signs let them
            // share an edge.
            Assert.False(c.X < b.X && d.X > a.X && c.Y < b.Y && d.Y > a.Y, $"the banner ({a} to {b}) lies over \"{other.Text}\" ({c} to {d})");
        }

        // The funnel's axis from its foot to well up its length, where it stands in the picture.
        Camera camera = g.Host.Scenes.MainCamera!;
        Vortex funnel = g.Host.Scenes.FindActive<Vortex>()!;
        int seen = 0;
        for (float up = 0f; up <= 30f; up += 1f)
        {
            if (Project(camera, funnel.Transform.Position with { Y = up }, width, height) is not { } p)
                continue;
            // Points outside the picture cannot be hidden by the banner, so they are not counted
            // as seen.
            if (p.X < 0f || p.X > width || p.Y < 0f || p.Y > height)
                continue;
            seen++;
            Assert.False(p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y, $"the banner ({a} to {b}) hides the funnel {up} m up, at {p}");
        }
        // Without this, a camera that looks away from the funnel would pass, since no point would
        // ever be tested.
        Assert.True(seen > 5, $"only {seen} points of the funnel's axis are in the first picture");
    }

    [Fact]
    public void The_viewfinder_holds_the_banner_back_while_the_funnel_is_in_its_picture()
    {
        using var g = new GameHost(frameDelta: 0.02f, settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        // The first press opens the viewfinder and the second closes it, so the checks at 1 s and
        // 2 s fall on either side of the second press.
        g.Backend.Script = InputScript.Parse(["""{"t":0.3,"key":"C"}""", """{"t":1.5,"key":"C"}"""]);
        g.Host.LoadScene("MainCity");
        StormMeter meter = g.Host.Scenes.FindActive<StormMeter>()!;
        g.Seconds(1.0);
        Assert.True(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        // The meter still has its text here; only the drawing is held back. The text must also
        // outlast the second check at 2 s.
        Assert.NotEmpty(meter.Banner);
        Assert.DoesNotContain(g.Host.Gui.DisplayList.Entries, e => e.Text == meter.Banner);
        g.Seconds(1.0);
        Assert.False(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        Assert.Contains(g.Host.Gui.DisplayList.Entries, e => e.Text == meter.Banner);
    }

    /// <summary>Where a world point stands on the screen (pixels, y down), or null behind the camera.</summary>
    private static Vector2? Project(Camera camera, Vector3 point, int width, int height)
    {
        Vector3 v = point - camera.Transform.Position;
        float depth = Vector3.Dot(v, camera.Transform.Forward);
        // Stops points beside or behind the camera from being divided by a depth near zero or
        // mirrored into the picture.
        if (depth <= 0.1f)
            return null;
        // Pixels per metre at this depth. Pi / 360 turns the vertical field of view into half its
        // angle in radians: 60 degrees, 720 pixels and 10 m give 360 / 0.577 / 10, about 62.
        float scale = height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / depth;
        return new Vector2(width * 0.5f + Vector3.Dot(v, camera.Transform.Right) * scale, height * 0.5f - Vector3.Dot(v, camera.Transform.Up) * scale);
    }
}
