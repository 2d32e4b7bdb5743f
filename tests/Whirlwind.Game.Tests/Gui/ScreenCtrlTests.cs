/*
 * Checks how ScreenCtrl derives its level, centre, matrix and scaled rectangles from the screen,
 * and how its shared look-up finds a controller. Most tests call Start, which configures a
 * controller before its scene loads, runs one frame and hands back the host with the controller. A
 * test then reads the result, or changes the backend size or a field and runs another frame, since
 * a change is checked only after that frame. The look-up is static and outlives a host, so these
 * tests belong to the collection that runs one at a time.
 */
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Gui;

[Collection(ScreenCtrlCollection.Name)]
public class ScreenCtrlTests
{
    /// <summary>
    /// Returns a host with one loaded ScreenCtrl after a single frame. The caller owns the host and
    /// must dispose it, which is why the tests wrap it in a using block.
    /// </summary>
    private static (GameHost Game, ScreenCtrl Ctrl) Start(int width, int height, float dpi, Action<ScreenCtrl>? setup = null)
    {
        var game = new GameHost(width: width, height: height, dpi: dpi);
        var obj = new SceneObject("screen");
        ScreenCtrl ctrl = obj.Add<ScreenCtrl>();
        // Setup runs before the load, so its values stand in for what a scene would have stored
        // and are already there when the controller first works out its level and centre.
        setup?.Invoke(ctrl);
        game.Load(obj);
        game.Frames(1);
        return (game, ctrl);
    }

    /// <summary>
    /// A threshold has to be exceeded, not just reached: 210 stays on level 0 while 210.5 moves to
    /// level 1 with scale 2. The last case also pins the logged density to seven significant
    /// digits, 333.3333.
    /// </summary>
    [Theory]
    [InlineData(0f, "0", 0, 1f, "100percent/")]
    [InlineData(1f, "1", 0, 1f, "100percent/")]
    [InlineData(96f, "96", 0, 1f, "100percent/")]
    [InlineData(210f, "210", 0, 1f, "100percent/")]
    [InlineData(210.5f, "210.5", 1, 2f, "200percent/")]
    [InlineData(1000f / 3f, "333.3333", 1, 2f, "200percent/")]
    public void The_level_follows_the_last_threshold_below_the_dpi(float dpi, string shown, int level, float scale, string path)
    {
        var (game, ctrl) = Start(1280, 720, dpi);
        using (game)
        {
            Assert.Contains($"ScreenCtrl: 1280x720 @ {shown} dpi", game.Lines);
            Assert.Equal((level, scale, path), (ctrl.currentLevel, ctrl.ScaleFactor, ctrl.ResourcePath));
        }
    }

    /// <summary>
    /// At 350 both 300 (index 1) and 200 (index 2) are exceeded and the later index wins, giving
    /// level 2. At 150 only the 0 at index 0 is exceeded.
    /// </summary>
    [Theory]
    [InlineData(250f, 2)]  // thresholds 0, 300, 200: the last exceeded in array order, not the highest
    [InlineData(350f, 2)]
    [InlineData(150f, 0)]
    public void Thresholds_are_walked_in_array_order(float dpi, int level)
    {
        var (game, ctrl) = Start(1280, 720, dpi, c =>
        {
            c.dpi = [0, 300, 200];
            c.scaleFactor = [1, 2, 3];
            c.resourcePath = ["a/", "b/", "c/"];
        });
        using (game)
            Assert.Equal(level, ctrl.currentLevel);
    }

    /// <summary>
    /// With a density of 0 no level is chosen, so the 1 set before the load survives and still
    /// selects scale 2 and the matching path.
    /// </summary>
    [Fact]
    public void Without_a_reported_density_the_scene_level_stays()
    {
        var (game, ctrl) = Start(1280, 720, 0f, c => c.currentLevel = 1);
        using (game)
            Assert.Equal(("200percent/", 2f), (ctrl.ResourcePath, ctrl.ScaleFactor));
    }

    /// <summary>
    /// At 300 dpi level 1 is chosen, but the scale array has only index 0. The scale alone falls
    /// back to 1; level and resource path stay those of level 1.
    /// </summary>
    [Fact]
    public void A_level_without_entries_warns_and_falls_back_to_scale_1()
    {
        var (game, ctrl) = Start(1280, 720, 300f, c => c.scaleFactor = [1]);
        using (game)
        {
            Assert.Equal((1, 1f, "200percent/"), (ctrl.currentLevel, ctrl.ScaleFactor, ctrl.ResourcePath));
            Assert.Contains(game.Lines, l => l.StartsWith("warning: ScreenCtrl on 'screen': level 1 has no entry", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Half of 721 is 360.5, which goes down to the even 360, just as 541.5 goes up to 542. Whole
    /// numbers keep the GUI matrix on pixel boundaries.
    /// </summary>
    [Theory]
    [InlineData(1081, 2340, 540, 1170)] // 540.5 rounds to the even 540
    [InlineData(1083, 2340, 542, 1170)] // 541.5 rounds to the even 542
    [InlineData(1280, 721, 640, 360)]
    public void The_centre_is_the_rounded_half_screen_with_halves_to_even(int width, int height, float x, float y)
    {
        var (game, ctrl) = Start(width, height, 96f);
        using (game)
        {
            Assert.Equal(new Vector3(x, y, 0), ctrl.matrixCenter);
            Assert.Equal(Matrix4x4.CreateTranslation(x, y, 0), ctrl.matrix);
        }
    }

    /// <summary>
    /// At 420 dpi the scale is 2 and the origin lies at the centre (540, 960), so the edges are at
    /// -540, 540, -960 and 960. Top left at 10, 10 is therefore -540 + 20 = -520 and -960 + 20 =
    /// -940.
    /// </summary>
    [Fact]
    public void Rectangles_at_level_1_on_a_1080_by_1920_screen()
    {
        var (game, ctrl) = Start(1080, 1920, 420f);
        using (game)
        {
            Assert.Equal(1, ctrl.currentLevel);
            Assert.Equal(new Rect(-520, -940, 112, 84), ctrl.ScaledRectTopLeft(10, 10, 56, 42));
            Assert.Equal(new Rect(-32, -32, 64, 64), ctrl.ScaledRectCenter(0, 0, 32, 32));
            Assert.Equal(new Rect(-540, -960, 1080, 1920), ctrl.FullScreenRect());
            // The corner forms add position and size before scaling.
            Assert.Equal(new Rect(540 - 10 * 2 - 112, -940, 112, 84), ctrl.ScaledRectTopRight(10, 10, 56, 42));
            Assert.Equal(new Rect(-520, 960 - 84 - 20, 112, 84), ctrl.ScaledRectBottomLeft(10, 10, 56, 42));
            Assert.Equal(new Rect(540 - 132, 960 - 104, 112, 84), ctrl.ScaledRectBottomRight(new Rect(10, 10, 56, 42)));
            // The plain form only multiplies by the scale; it is not moved to any edge or to the
            // centre.
            Assert.Equal(new Rect(20, 20, 112, 84), ctrl.ScaledRect(10, 10, 56, 42));
            // Odd sizes: the half sizes are rounded before scaling (15.5 to 16, 2.5 to 2).
            Assert.Equal(new Rect((540 - 540) + (3 - 16) * 2, (960 - 960) + (0 - 2) * 2, 62, 10), ctrl.ScaledRectCenter(3, 0, 31, 5));
            Assert.Equal(new Vector2(6, -8), ctrl.ScaledVector2(new Vector2(3, -4)));
        }
    }

    /// <summary>
    /// The offset is added to the half screen and outlives a resize: 640 + 10 = 650 and 360 - 5 =
    /// 355 in landscape, then 360 + 10 = 370 and 640 - 5 = 635 once the sides are swapped.
    /// </summary>
    [Fact]
    public void A_tiny_offset_change_does_not_recentre_but_a_turn_of_the_device_does()
    {
        var (game, ctrl) = Start(1280, 720, 96f);
        using (game)
        {
            ctrl.matrixCenterOffset = new Vector3(0.000009f, 0, 0);
            game.Frames(1);
            Assert.Equal(new Vector3(640, 360, 0), ctrl.matrixCenter);

            ctrl.matrixCenterOffset = new Vector3(10, -5, 0);
            game.Frames(1);
            Assert.Equal(new Vector3(650, 355, 0), ctrl.matrixCenter);

            game.Backend.Width = 720;
            game.Backend.Height = 1280;
            game.Frames(1);
            Assert.Equal(new Vector3(370, 635, 0), ctrl.matrixCenter);
            Assert.Equal(Matrix4x4.CreateTranslation(370, 635, 0), ctrl.matrix);
        }
    }

    /// <summary>
    /// An angle of -1 set before the load gives a pure translation, not a turn by minus one degree.
    /// The later change to 90 must rebuild the matrix, with scale and turn applied before the move
    /// to the centre.
    /// </summary>
    [Fact]
    public void An_angle_of_exactly_minus_1_keeps_the_identity_turn_until_it_changes()
    {
        var (game, ctrl) = Start(1280, 720, 96f, c => c.matrixAngle = -1f);
        using (game)
        {
            Assert.Equal(Matrix4x4.CreateTranslation(640, 360, 0), ctrl.matrix);
            ctrl.matrixAngle = 90f;
            ctrl.matrixScale = new Vector3(2, 2, 1);
            game.Frames(1);
            // GUI (1, 0) goes to the centre plus the turned, doubled point.
            Vector2 p = Vector2.Transform(new Vector2(1, 0), ctrl.matrix);
            Vector2 expected = new Vector2(640, 360) + 2 * Vector2.Transform(Vector2.UnitX, Angles.FromEuler(0, 0, 90));
            // Compared to three decimals, because the turn goes through floating-point sines and
            // cosines.
            Assert.Equal(expected.X, p.X, 3);
            Assert.Equal(expected.Y, p.Y, 3);
        }
    }

    /// <summary>
    /// The pointer's y grows upwards from the bottom, while GUI y grows downwards from the centre.
    /// The bottom-left corner (0, 0) thus becomes (-640, 360), and the top-right one (640, -360).
    /// </summary>
    [Fact]
    public void Pointer_positions_from_the_bottom_left_come_out_in_gui_coordinates()
    {
        var (game, ctrl) = Start(1280, 720, 96f);
        using (game)
        {
            Assert.Equal(Vector2.Zero, ctrl.AlignInput(new Vector2(640, 360)));
            Assert.Equal(new Vector2(-640, 360), ctrl.AlignInput(Vector2.Zero));
            Assert.Equal(new Vector2(640, -360), ctrl.AlignInput(new Vector2(1280, 720)));
        }
    }

    /// <summary>
    /// Assert.Single also proves that the label is the only thing drawn.
    /// </summary>
    [Fact]
    public void The_debug_label_shows_the_screen_in_the_bottom_right_corner()
    {
        var (game, ctrl) = Start(1280, 720, 96f, c => c.showDebugInfo = true);
        using (game)
        {
            GuiEntry label = Assert.Single(game.Host.Gui.DisplayList.Entries);
            Assert.Equal("1280x720px @ 96.00 dpi", label.Text);
            Assert.Equal(ctrl.matrix, label.Matrix);
            Assert.Equal(ctrl.ScaledRectBottomRight(5, 5, 200, 40), label.Rect);
            Assert.Same(GuiStyle.DefaultLabel, label.Style);
        }
    }

    /// <summary>
    /// A failed search is not remembered: two reads give two warnings. A found controller is kept
    /// even when a second one appears, and is replaced only after its object is destroyed.
    /// </summary>
    [Fact]
    public void The_instance_is_found_on_first_use_kept_and_searched_again_once_destroyed()
    {
        using var game = new GameHost();
        game.Load();
        Assert.Null(ScreenCtrl.instance);
        Assert.Null(ScreenCtrl.instance);
        const string Warning = "warning: Could not locate an ScreenCtrl object. You have to have exactly one ScreenCtrl in the scene.";
        Assert.Equal(2, game.Lines.Count(l => l == Warning));

        var first = new SceneObject("first");
        ScreenCtrl one = first.Add<ScreenCtrl>();
        game.Host.Scenes.Spawn(first);
        Assert.Same(one, ScreenCtrl.instance);
        var second = new SceneObject("second");
        second.Add<ScreenCtrl>();
        game.Host.Scenes.Spawn(second);
        Assert.Same(one, ScreenCtrl.instance);

        first.Destroy();
        // The frame after Destroy comes before the next read, which must then find the second
        // controller without a further warning.
        game.Frames(1);
        Assert.Same(second.Get<ScreenCtrl>(), ScreenCtrl.instance);
        Assert.Equal(2, game.Lines.Count(l => l == Warning));
    }

    /// <summary>
    /// The first host is disposed in mid-test on purpose: its controller must not be returned while
    /// the new host, which has none, is running.
    /// </summary>
    [Fact]
    public void A_controller_of_a_host_that_has_stopped_is_not_handed_to_another()
    {
        var (old, _) = Start(1280, 720, 96f);
        old.Dispose();
        using var game = new GameHost();
        game.Load();
        Assert.Null(ScreenCtrl.instance);
    }

    /// <summary>
    /// With centring off, the matrix follows the hand-set centre (100, 50) through a resize.
    /// </summary>
    [Fact]
    public void Without_centring_the_centre_stays_where_the_scene_put_it_and_the_screen_is_still_noted()
    {
        var (game, ctrl) = Start(1280, 720, 96f, c => (c.centerMatrixOnScreen, c.matrixCenter) = (false, new Vector3(100, 50, 0)));
        using (game)
        {
            Assert.Equal(new Vector3(100, 50, 0), ctrl.matrixCenter);
            Assert.Equal(Matrix4x4.CreateTranslation(100, 50, 0), ctrl.matrix);
            game.Backend.Width = 720;
            game.Backend.Height = 1280;
            game.Frames(1);
            Assert.Equal(new Vector3(100, 50, 0), ctrl.matrixCenter);

            // The screen was noted all along: turning centring on recentres only at the next change.
            ctrl.centerMatrixOnScreen = true;
            game.Frames(1);
            Assert.Equal(new Vector3(100, 50, 0), ctrl.matrixCenter);
            // Only the width changes here, which is enough to recentre: 800 / 2 = 400 and 1280 / 2
            // = 640.
            game.Backend.Width = 800;
            game.Frames(1);
            Assert.Equal(new Vector3(400, 640, 0), ctrl.matrixCenter);
        }
    }
}
