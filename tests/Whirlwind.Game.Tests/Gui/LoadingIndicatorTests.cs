/*
 * Puts a LoadingIndicator alone in a scene with a ScreenCtrl and reads the one entry it draws, to
 * check its place, size, picture and turn. Rig builds the host and runs a first frame; each test
 * then calls Show or Hide and runs a frame before looking at Drawn. Places are compared on screen,
 * after the entry's matrix is applied.
 */
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Gui;

[Collection(ScreenCtrlCollection.Name)]
public class LoadingIndicatorTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(float dpi, Texture? sceneImage = null, float frameDelta = 0.1f, int width = 1080, int height = 1920)
        {
            Game = new GameHost(frameDelta, width, height, dpi);
            var screen = new SceneObject("screen");
            screen.Add<ScreenCtrl>();
            var obj = new SceneObject("spinner");
            Spinner = obj.Add<LoadingIndicator>();
            Spinner.loadingIndicatorTex = sceneImage ?? Game.Host.Assets.Load<Texture>("100percent/spinner");
            Game.Load(screen, obj);
            Game.Frames(1);
        }

        public GameHost Game { get; }
        public LoadingIndicator Spinner { get; }

        /// <summary>
        /// The cast to a nullable makes an empty list give null instead of a blank entry; more than
        /// one entry throws, so nothing else may draw in this scene.
        /// </summary>
        public GuiEntry? Drawn => Game.Host.Gui.DisplayList.Entries.Cast<GuiEntry?>().SingleOrDefault();

        public void Dispose() => Game.Dispose();
    }

    private static Vector2 ScreenCentre(GuiEntry e) => Vector2.Transform(e.Rect.Center, e.Matrix);

    [Theory]
    [InlineData(96f, 0f, 0f)]
    [InlineData(96f, 76f, 62f)]
    [InlineData(300f, 76f, 62f)]
    [InlineData(300f, -10f, 400f)]
    public void Shown_at_a_position_its_centre_is_that_many_scaled_units_from_the_top_left(float dpi, float x, float y)
    {
        using var rig = new Rig(dpi);
        rig.Spinner.Show(new Vector2(x, y));
        rig.Game.Frames(1);
        // Above 210 dpi a unit is two pixels: at 300 dpi the position (76, 62) must put the centre
        // at (152, 124).
        float sf = dpi > 210 ? 2 : 1;
        Vector2 centre = ScreenCentre(rig.Drawn!.Value);
        Assert.InRange(centre.X, x * sf - 0.5f, x * sf + 0.5f);
        Assert.InRange(centre.Y, y * sf - 0.5f, y * sf + 0.5f);
    }

    [Fact]
    public void The_size_comes_from_the_scene_image_and_the_picture_from_the_level_folder()
    {
        string any = Path.Combine(AppContext.BaseDirectory, "content", "100percent", "spinner.png");
        // The scene image is declared 40 by 40, and at 300 dpi it is drawn at 80 by 80. The
        // picture drawn is 64 wide, so the size cannot have come from it.
        using var rig = new Rig(300f, new Texture("spinner", any, 40, 40));
        rig.Spinner.Show();
        rig.Game.Frames(1);
        GuiEntry e = rig.Drawn!.Value;
        Assert.Equal((80f, 80f), (e.Rect.Width, e.Rect.Height));
        Assert.Equal(Path.Combine("200percent", "spinner.png"), Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), e.Texture!.Path));
        Assert.Equal(64, e.Texture.Width);
    }

    [Fact]
    public void The_turn_follows_the_frame_time_and_is_whole_at_1_8_seconds()
    {
        using var rig = new Rig(96f, frameDelta: 0.225f);
        rig.Spinner.Show(new Vector2(100, 100));
        rig.Game.Frames(1); // frame time 0.225 s: 45 degrees
        Matrix4x4 at45 = rig.Drawn!.Value.Matrix;
        // A whole turn in 1.8 s is 200 degrees a second, so 0.225 s gives 45 degrees, whose cosine
        // is the root of one half. The seven frames after it make 8 * 0.225 = 1.8 s.
        Assert.Equal(MathF.Sqrt(0.5f), at45.M11, 4);
        rig.Game.Frames(7); // 1.8 s: 360 degrees, the picture of 0
        Matrix4x4 at360 = rig.Drawn!.Value.Matrix;
        Assert.Equal(1f, at360.M11, 4);
        Assert.Equal(0f, at360.M12, 4);

        rig.Spinner.speedFactor = 0f;
        rig.Game.Frames(1);
        // With the speed at zero no turn is left, whatever the time, and the matrix is the bare
        // move to the position.
        Assert.Equal(Matrix4x4.CreateTranslation(100, 100, 0), rig.Drawn!.Value.Matrix);
    }

    [Fact]
    public void Show_without_a_position_goes_back_to_the_corner_and_hide_keeps_the_place_for_the_next_show()
    {
        using var rig = new Rig(96f);
        rig.Spinner.Show(new Vector2(50, 60));
        rig.Spinner.Show();
        rig.Game.Frames(1);
        // The centre is back at the top left corner; 0.75 allows half a pixel on both axes, which
        // is about 0.71 along the diagonal.
        Assert.InRange(ScreenCentre(rig.Drawn!.Value).Length(), 0f, 0.75f);

        // Show and Hide fall between two frames, so the later call decides what the next frame
        // draws: nothing.
        rig.Spinner.Show(new Vector2(50, 60));
        rig.Spinner.Hide();
        rig.Game.Frames(1);
        Assert.Null(rig.Drawn);
        Assert.False(rig.Spinner.on);
        rig.Spinner.Show(new Vector2(50, 60));
        rig.Game.Frames(1);
        Assert.Equal(50f, ScreenCentre(rig.Drawn!.Value).X, 0);
    }
}
