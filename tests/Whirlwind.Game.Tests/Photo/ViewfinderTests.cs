/*
 * Plays the city scene in a headless host with scripted keys, pointer drags and gamepad buttons,
 * then reads the scene's objects and the GUI display list to see what the player would see. Most
 * tests build the host through City, step it by seconds or frames to a moment between two scripted
 * inputs, and assert there, so script times and step lengths have to be changed together. Tests
 * about layout build their own host, because they need a given window size. The helpers at the
 * class's foot turn positions and directions into degrees, and GUI rectangles into window
 * coordinates.
 */
using System.Numerics;
using Whirlwind.Game.finding;
using Whirlwind.Game.goals;
using Whirlwind.Game.photo;
using Whirlwind.Game.player;
using Whirlwind.Game.scenery;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Photo;

/// <summary>The storm chaser's camera in the city, headless and by script as a player would use it.</summary>
public sealed class ViewfinderTests
{
    private static GameHost City(params string[] script) => City(new Dictionary<string, string>(), script);

    private static GameHost City(Dictionary<string, string> settings, params string[] script)
    {
        // A loopback address keeps map requests on this machine. The entry is written into the
        // caller's dictionary, and the settings have to be complete before the host is built from
        // them.
        settings["GeoServiceUrl"] = "http://127.0.0.1:9/";
        // A frame lasts 0.02 s, so Seconds(0.5) runs about 25 frames. The script is set before the
        // scene loads, so early inputs are not missed.
        var g = new GameHost(frameDelta: 0.02f, settings: settings);
        g.Backend.Script = InputScript.Parse(script);
        g.Host.LoadScene("MainCity");
        return g;
    }

    /// <summary>
    /// C is held from 0.5 to 1.1 s, and the three stops at 0.8, 1.2 and 2.0 s fall while it is
    /// open, just after the photo, and after all input. Walking and its hint have to be off in
    /// between and back at the end.
    /// </summary>
    [Fact]
    public void C_opens_a_view_from_the_head_toward_the_funnel_Space_takes_a_scored_photo_and_Escape_closes_without_pausing()
    {
        using GameHost g = City(
            """{"t":0.5,"key":"C","down":true}""",
            """{"t":1.0,"key":"Space"}""",
            """{"t":1.1,"key":"C","down":false}""",
            """{"t":1.3,"key":"Space"}""",
            """{"t":1.5,"key":"Escape"}""");
        Viewfinder finder = g.Host.Scenes.FindActive<Viewfinder>()!;
        Camera camera = g.Host.Scenes.MainCamera!;
        g.Seconds(0.8);
        Assert.True(finder.IsOpen);
        Assert.False(g.Host.Scenes.FindActive<MyPlayerController>() is { }, "the character walks on while the viewfinder is open");
        Assert.False(g.Host.Scenes.FindActive<HintLine>() is { }, "the walking hint shows over the viewfinder");
        var eye = camera.Transform.Position;
        var feet = g.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform.Position;
        // The variable feet holds the position of the character's transform, so the range is the
        // eye's height above that point, not above the street.
        Assert.InRange(eye.Y - feet.Y, 0.45f, 0.95f);
        Assert.InRange(eye.Z - feet.Z, -2f, 2f);
        // The funnel lies toward -z from where the player starts; a forward z below -0.9 allows
        // about 25 degrees off that axis.
        Assert.True(camera.Transform.Forward.Z < -0.9f, $"the view looks along {camera.Transform.Forward}, not at the funnel");

        g.Seconds(0.4);
        Whirlwind.Game.photo.Photo photo = Assert.Single(finder.Album.Photos);
        Assert.True(photo.Result.Funnel, photo.Line);
        Assert.True(photo.Score > 0, photo.Line);
        // The headless run writes no picture, so the photo stays without a file though it is
        // scored and logged.
        Assert.Null(photo.FilePath);
        Assert.Contains(g.Lines, l => l == "Photo 1: " + photo.Line);

        // A hold of C closes on its release; the next Space is no photo, and Escape then pauses as before.
        g.Seconds(0.8);
        Assert.False(finder.IsOpen);
        Assert.Single(finder.Album.Photos);
        Assert.True(g.Host.Paused);
        Assert.NotNull(g.Host.Scenes.FindActive<MyPlayerController>());
        Assert.NotNull(g.Host.Scenes.FindActive<HintLine>());
        Assert.Equal(70f, camera.FieldOfView);
    }

    /// <summary>
    /// Here C is tapped rather than held: the first tap opens the viewfinder and the second, at 1.0
    /// s, closes it. The orbit camera's distance and offset are noted at 0.2 s, before the first
    /// tap, as the values to come back to.
    /// </summary>
    [Fact]
    public void Closed_again_the_orbit_camera_is_back_where_it_was_at_its_own_distance_not_zoomed_out()
    {
        using GameHost g = City("""{"t":0.3,"key":"C"}""", """{"t":0.6,"key":"Space"}""", """{"t":1.0,"key":"C"}""");
        Transform camera = g.Host.Scenes.MainCamera!.Transform, player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform;
        CameraCollision collision = g.Host.Scenes.FindActive<CameraCollision>()!;
        g.Seconds(0.2);
        float distance = collision.Distance;
        // The offset is taken from the character, so the comparison still holds if the character
        // has moved meanwhile.
        Vector3 offset = camera.Position - player.Position;
        Viewfinder finder = g.Host.Scenes.FindActive<Viewfinder>()!;
        g.Seconds(0.5);
        Assert.True(finder.IsOpen);
        // Single frames are stepped so that the next check sees the very frame of closing; a
        // longer step could hide a jump that the orbit camera then smooths away. The tap at 1.0 s
        // ends the loop.
        while (finder.IsOpen)
            g.Frames(1);
        // The frame it closes in shows the orbit's view, not the head's.
        Assert.True(Vector3.Distance(camera.Position - player.Position, offset) < 0.5f, $"the camera stands {camera.Position - player.Position} from the character, not {offset}");
        // Two more seconds give a slow drift of zoom or distance time to show.
        g.Seconds(2);
        Assert.Equal(1f, collision.Zoom, 3);
        Assert.Equal(distance, collision.Distance, 1);
    }

    /// <summary>
    /// The drags add up: +100 leaves the funnel to the left, and -200 after it gives a net -100,
    /// which leaves it to the right. Before the first drag neither mark may show. The text is
    /// checked against the funnel's place in the world, so a mark with its sides swapped fails.
    /// </summary>
    [Fact]
    public void With_the_funnel_out_of_the_picture_the_viewfinder_says_which_way_it_lies()
    {
        // A drag to the right turns the view right, as the orbit camera's does: the funnel is then off to the left.
        using GameHost g = City("""{"t":0.3,"key":"C","down":true}""", """{"t":0.6,"pointer":[100,0]}""", """{"t":1.2,"pointer":[-200,0]}""");
        g.Seconds(0.5);
        Assert.DoesNotContain("funnel  >", Texts(g));
        Assert.DoesNotContain("<  funnel", Texts(g));
        g.Seconds(0.5);
        Assert.Contains("<  funnel", Texts(g));
        Assert.True(FunnelOnScreenX(g) < 0f, "the funnel is not off to the left");
        g.Seconds(0.5);
        Assert.Contains("funnel  >", Texts(g));
        Assert.True(FunnelOnScreenX(g) > 0f, "the funnel is not off to the right");
    }

    /// <summary>
    /// Runs with the orbit camera and with the viewfinder, as both have to follow the wind. If the
    /// player is carried 20 degrees round the axis and the view keeps its compass heading, the
    /// storm slides 20 degrees across the picture; the view and the character therefore have to
    /// turn by the same angle as the player is carried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wind_carries_the_player_round_the_storm_but_the_view_keeps_its_aim_on_it(bool viewfinder)
    {
        using GameHost g = City(new Dictionary<string, string> { [StormDay.TierSetting] = "4" },
            viewfinder ? ["""{"t":0.3,"key":"C"}"""] : []);
        Transform player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform;
        Camera camera = g.Host.Scenes.MainCamera!;
        // By 0.6 s the tap at 0.3 s has opened the viewfinder, so the starting angles are read
        // from the view under test.
        g.Seconds(0.6);
        Assert.Equal(viewfinder, g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        float carriedFrom = Bearing(player.Position), aimFrom = Aim(camera.Transform.Forward, player), facingFrom = Aim(player.Forward, player);
        g.Seconds(5.0);
        float carried = Turn(Bearing(player.Position) - carriedFrom), aimTurned = Turn(Aim(camera.Transform.Forward, player) - aimFrom);
        // Without this check the test would pass in still air, where nothing has to be corrected.
        Assert.True(MathF.Abs(carried) > 15f, $"the EF4 wind carried the player only {carried:0.0} degrees round the storm");
        Assert.True(MathF.Abs(aimTurned) < 1.5f, $"the storm moved {aimTurned:0.0} degrees across the view while the wind carried the player {carried:0.0}");
        // The character faces the storm as it did, so the viewfinder opens on it again.
        float facingTurned = Turn(Aim(player.Forward, player) - facingFrom);
        Assert.True(MathF.Abs(facingTurned) < 1.5f, $"the character turned {facingTurned:0.0} degrees away from the storm");
    }

    /// <summary>
    /// The drags turn the orbit view while the character, who takes no step, keeps facing the old
    /// way. The two have to differ by more than 20 degrees first; otherwise a viewfinder that
    /// opened along the character's facing would pass as well.
    /// </summary>
    [Fact]
    public void It_opens_where_the_camera_looked_after_a_turn_of_the_view_without_a_step()
    {
        using GameHost g = City(
            """{"t":0.3,"pointer":[30,0]}""",
            """{"t":0.5,"pointer":[30,0]}""",
            """{"t":1.1,"key":"C"}""");
        Transform player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform;
        Camera camera = g.Host.Scenes.MainCamera!;
        g.Seconds(1.0);
        float looked = Heading(camera.Transform.Forward);
        Assert.True(MathF.Abs(Turn(looked - Heading(player.Forward))) > 20f, $"the view turned only to {looked:0} degrees, the character faces {Heading(player.Forward):0}");
        g.Seconds(0.3);
        Assert.True(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        float turned = Turn(Heading(camera.Transform.Forward) - looked);
        Assert.True(MathF.Abs(turned) < 3f, $"the viewfinder opened {turned:0.0} degrees away from where the camera looked");
    }

    /// <summary>
    /// Where the funnel's foot lies across the picture, as the window draws it (the camera's own +x axis is the screen's
    /// right): negative to the left of the middle, positive to the right.
    /// </summary>
    private static float FunnelOnScreenX(GameHost g)
    {
        Transform eye = g.Host.Scenes.MainCamera!.Transform;
        return Vector3.Dot(g.Host.Scenes.FindActive<StormDay>()!.FunnelPosition - eye.Position, eye.Right);
    }

    /// <summary>
    /// Degrees from +z toward +x: (0, 0, 1) gives 0, (1, 0, 0) gives 90 and (-1, 0, 0) gives -90.
    /// Height does not matter.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>
    /// The sizes include a small window and an upright one, where the corners crowd together. The
    /// viewfinder stays closed, since the button that opens it is the one measured.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void The_camera_button_keeps_clear_of_the_map_and_of_the_lakes_float_button(int width, int height)
    {
        var settings = new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" };
        using var g = new GameHost(frameDelta: 0.02f, width: width, height: height, settings: settings);
        g.Host.LoadScene("MainCity");
        g.Seconds(0.5);
        GuiEntry button = g.Host.Gui.DisplayList.Entries.Single(e => e.Text == "Camera (C)");
        // Entries keep their rectangle in the coordinates they were laid out in, together with the
        // matrix that scales them to the window. Both have to be applied before comparing with
        // width, height or the float's button.
        Rect camera = OnScreen(button.Rect, button.Matrix);
        Assert.True(camera.X >= 0 && camera.Y >= 0 && camera.X + camera.Width <= width && camera.Y + camera.Height <= height, $"the button at {camera} leaves the screen");
        Minimap map = g.Host.Scenes.FindActive<Minimap>()!;
        Rect mapArea = OnScreen(map.Area, Whirlwind.Game.gui.ScreenCtrl.instance!.matrix);
        Assert.False(Overlap(camera, mapArea), $"the button at {camera} lies over the map at {mapArea}");
        // The float's button, where it shows in the lake.
        (Vector2 key, float radius) = Whirlwind.Platform.Touch.TouchControls.KeyButtonPlace(width, height);
        // The float's button is given as a centre and radius in window coordinates, so it needs no
        // matrix; the square around it is slightly stricter than the circle.
        var floatButton = new Rect(key.X - radius, key.Y - radius, 2 * radius, 2 * radius);
        Assert.False(Overlap(camera, floatButton), $"the button at {camera} lies over the float's at {floatButton}");
    }

    /// <summary>
    /// The texts change with the view, so the layout is checked at three moments: straight ahead,
    /// after a drag of -100 and after a net +100.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void The_shoot_button_keeps_clear_of_the_lakes_float_button_and_of_every_text_whichever_way_the_viewfinder_looks(int width, int height)
    {
        var settings = new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" };
        using var g = new GameHost(frameDelta: 0.02f, width: width, height: height, settings: settings);
        // Open, then look a quarter turn to either side, so the funnel's mark shows at the left edge and at the right.
        g.Backend.Script = InputScript.Parse(["""{"t":0.3,"key":"C"}""", """{"t":0.8,"pointer":[-100,0]}""", """{"t":1.4,"pointer":[200,0]}"""]);
        g.Host.LoadScene("MainCity");
        (Vector2 key, float radius) = Whirlwind.Platform.Touch.TouchControls.KeyButtonPlace(width, height);
        var floatButton = new Rect(key.X - radius, key.Y - radius, 2 * radius, 2 * radius);
        var marks = new HashSet<string>();
        foreach (double at in new[] { 0.7, 1.3, 1.9 })
        {
            // Stepping to an absolute time keeps rounding to whole frames from adding up over the
            // three stops.
            g.Seconds(at - g.Host.Clock.Uptime);
            Assert.True(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
            IReadOnlyList<GuiEntry> entries = g.Host.Gui.DisplayList.Entries;
            GuiEntry button = entries.Single(e => e.Text == "Shoot");
            Rect shoot = OnScreen(button.Rect, button.Matrix);
            Assert.True(shoot.X >= 0 && shoot.Y >= 0 && shoot.X + shoot.Width <= width && shoot.Y + shoot.Height <= height, $"the button at {shoot} leaves the screen");
            Assert.False(Overlap(shoot, floatButton), $"the button at {shoot} lies over the float's at {floatButton}");
            // The button's own text is left out because it would overlap itself.
            foreach (GuiEntry other in entries.Where(e => e.Kind == GuiEntryKind.Label && e.Text is { Length: > 0 } and not "Shoot"))
                Assert.False(Overlap(shoot, OnScreen(other.Rect, other.Matrix)), $"the button at {shoot} lies over \"{other.Text}\" at {OnScreen(other.Rect, other.Matrix)}");
            // The length limit picks the two nine-character marks and passes over longer texts
            // that mention the funnel, such as a photo's line.
            marks.UnionWith(entries.Select(e => e.Text).OfType<string>().Where(t => t.Contains("funnel", StringComparison.Ordinal) && t.Length < 12));
        }
        // Both marks have to have been seen; otherwise the overlap check above did not cover both
        // edges.
        Assert.Equal(["<  funnel", "funnel  >"], marks.Order());
    }

    /// <summary>
    /// Moves two opposite corners and rebuilds the rectangle, which holds for matrices that scale
    /// and shift but not for ones that rotate. At a scale of 2, a rectangle at 10, 10 sized 20 by
    /// 20 becomes one at 20, 20 sized 40 by 40.
    /// </summary>
    private static Rect OnScreen(Rect r, Matrix4x4 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m), b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Where a place lies round the storm's axis, degrees.</summary>
    private static float Bearing(Vector3 p) => MathF.Atan2(p.X, p.Z) * Angles.RadToDeg;

    /// <summary>Where the storm's axis lies from the player, against the way <paramref name="f"/> looks, degrees.</summary>
    private static float Aim(Vector3 f, Transform player)
    {
        // The axis is the vertical through the world's origin, so the way to it is the player's
        // position negated. The result is not wrapped and can jump by 360, so callers compare two
        // of them through Turn.
        return MathF.Atan2(-player.Position.X, -player.Position.Z) * Angles.RadToDeg - MathF.Atan2(f.X, f.Z) * Angles.RadToDeg;
    }

    /// <summary>
    /// Brings an angle into -180 up to 180, so a difference across the wrap reads as the short way
    /// round: 350 becomes 530, wraps to 170 and ends as -10.
    /// </summary>
    private static float Turn(float degrees) => Angles.Wrap360(degrees + 180f) - 180f;

    private static List<string?> Texts(GameHost g) => [.. g.Host.Gui.DisplayList.Entries.Select(e => e.Text)];

    /// <summary>
    /// The viewfinder changes the camera's field of view while open, so it has to restore the
    /// current setting on closing. Putting back the value it found on opening would give 70 here
    /// instead of 90.
    /// </summary>
    [Fact]
    public void A_field_of_view_chosen_while_the_viewfinder_is_open_is_the_one_the_camera_has_after()
    {
        using GameHost g = City("""{"t":0.3,"key":"C"}""", """{"t":1.0,"key":"C"}""");
        g.Seconds(0.6);
        Assert.True(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        g.Host.PlayerSettings.Set(ComfortSettings.FieldOfView, 90f);
        g.Seconds(0.6);
        Assert.False(g.Host.Scenes.FindActive<Viewfinder>()!.IsOpen);
        Assert.Equal(90f, g.Host.Scenes.MainCamera!.FieldOfView);
    }

    [Fact]
    public void A_gamepad_aims_with_the_left_trigger_shoots_with_the_right_and_lets_go_to_close()
    {
        using GameHost g = City();
        var pad = GamepadButtons.None;
        // The lambda captures the variable itself, so each later assignment to pad changes what
        // the host reads as held buttons.
        g.Backend.OnInput = input => input.SetPad(pad);
        Viewfinder finder = g.Host.Scenes.FindActive<Viewfinder>()!;
        g.Seconds(0.3);
        pad = GamepadButtons.LeftTrigger;
        g.Seconds(0.5);
        Assert.True(finder.IsOpen);
        pad = GamepadButtons.LeftTrigger | GamepadButtons.RightTrigger;
        // The right trigger is down for two frames and has to give one photo, so the shot follows
        // the press and not the holding.
        g.Frames(2);
        pad = GamepadButtons.LeftTrigger;
        g.Seconds(0.5);
        Assert.Single(finder.Album.Photos);
        pad = GamepadButtons.None;
        g.Frames(2);
        Assert.False(finder.IsOpen);
    }

    [Fact]
    public void With_no_input_a_stretch_of_the_day_makes_no_photo_and_meets_no_goal()
    {
        using GameHost g = City();
        g.Seconds(20);
        Assert.Empty(g.Host.Scenes.FindActive<Viewfinder>()!.Album.Photos);
        Assert.Equal(0, g.Host.Scenes.FindActive<GoalBoard>()!.DoneToday);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("Photo ", StringComparison.Ordinal) || l.StartsWith("Goal done", StringComparison.Ordinal));
    }

    /// <summary>
    /// A day of 12 s with a fixed seed ends within the test. C is pressed and not released, so it
    /// is the day's end that closes the viewfinder. The four photos are one more than the summary
    /// shows, which makes the choice of the best three visible.
    /// </summary>
    [Fact]
    public void The_days_summary_shows_its_best_three_photos_with_their_scores_and_what_they_showed()
    {
        using GameHost g = City(new Dictionary<string, string> { [StormDay.LengthSetting] = "12", [StormDay.SeedSetting] = "7" },
            """{"t":0.5,"key":"C","down":true}""",
            """{"t":3,"key":"Space"}""", """{"t":4,"key":"Space"}""", """{"t":5,"key":"Space"}""", """{"t":6,"key":"Space"}""");
        StormDay day = g.Host.Scenes.FindActive<StormDay>()!;
        Viewfinder finder = g.Host.Scenes.FindActive<Viewfinder>()!;
        // The 20 s limit stops the loop if the day does not end; the asserts below then fail
        // instead of the test hanging.
        while (!day.IsOver && g.Host.Clock.Time < 20)
            g.Frames(1);
        g.Frames(2);
        Assert.True(g.Host.Scenes.FindActive<DaySummary>()!.Showing);
        Assert.False(finder.IsOpen);
        Assert.Equal(4, finder.Album.Photos.Count);
        // OrderByDescending keeps equal scores in the order they were taken, and the comparison is
        // by score, so a tie cannot upset it.
        Assert.Equal(finder.Album.Photos.OrderByDescending(p => p.Score).Take(3).Select(p => p.Score), finder.Row.Shown.Select(p => p.Score));
        List<string?> texts = [.. g.Host.Gui.DisplayList.Entries.Select(e => e.Text)];
        foreach (var photo in finder.Row.Shown)
        {
            Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{photo.Number}: {photo.Score:N0}"), texts);
            Assert.Contains(PhotoRow.Broken(photo.Line), texts);
        }
        Assert.Equal(3, day.BestPhotos.Count);
        Assert.Equal(finder.Row.Shown.Select(p => p.Score), day.BestPhotos);
        // Today's goals, and the count of every day's as the goals box beside the panel shows it.
        string corner = texts.OfType<string>().First(t => t.StartsWith("Goals ", StringComparison.Ordinal));
        // Takes what stands between "Goals " and the first colon on the box's first line, so the
        // panel's total is compared with the box and not with a number fixed here.
        string all = corner.Split('\n')[0]["Goals ".Length..].Split(':')[0];
        Assert.Contains($"Goals done today: {g.Host.Scenes.FindActive<GoalBoard>()!.DoneToday} ({all} in all)", g.Host.Scenes.FindActive<DaySummary>()!.Text);
    }

    /// <summary>
    /// The score has to go before the line is broken, as 1,460 holds a comma of its own. Not every
    /// comma breaks: "funnel, bus at 41 m," stays together on one line, and a line without commas
    /// is left whole.
    /// </summary>
    [Theory]
    [InlineData("funnel, bus at 41 m, lightning, 28 m from the funnel: 1,460", "funnel, bus at 41 m,\nlightning,\n28 m from the funnel")]
    [InlineData("nothing of the storm: 0", "nothing of the storm")]
    public void A_photos_line_under_its_thumbnail_drops_the_score_and_breaks_after_commas(string line, string broken) =>
        Assert.Equal(broken, PhotoRow.Broken(line));
}
