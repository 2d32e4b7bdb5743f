/*
 * Texture and glow components are run in a GameHost at chosen frame lengths, and the material's
 * offset or the shader global is read back afterwards. Run(seconds) goes on until the clock reads
 * that time, counted from the start and not from the call, so several calls in one test step
 * through a single timeline. Most results are compared exactly, which ties the components to
 * 32-bit float arithmetic.
 */
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Effects;

public class TextureAnimationTests
{
    [Theory]
    [InlineData(true, 0.0f)]
    [InlineData(false, 1.0f)]
    public void Scene_control_sets_the_night_glow_once_at_start(bool daytime, float expected)
    {
        using var g = new GameHost();
        var o = new SceneObject("lighting");
        var control = o.Add<SceneControl>();
        control.Daytime = daytime;
        g.Load(o);
        // 0.5 is neither expected value, so the check after the first frame can pass only if the
        // component wrote the global itself.
        g.Host.ShaderGlobals.Set("EmissionStrenght", 0.5f);
        g.Frames(1);
        Assert.Equal(expected, g.Host.ShaderGlobals.Get("EmissionStrenght"));
        // Changing Daytime later must have no effect: a component that set the glow on every frame
        // would swap 0 and 1 here.
        control.Daytime = !daytime;
        g.Frames(5);
        Assert.Equal(expected, g.Host.ShaderGlobals.Get("EmissionStrenght"));
    }

    [Fact]
    public void A_billboard_scrolls_from_the_clock_and_resets_y_every_frame()
    {
        using var g = new GameHost(frameDelta: 0.5f);
        var board = new SceneObject("board");
        var renderer = board.Add<Visual>();
        board.Add(new BillboardMove { scrollSpeed = 0.5f });
        g.Load(board);
        // The limit on a frame's length is raised so that it cannot cut the half-second frames.
        g.Host.Clock.MaxFrameDelta = 1f;
        // The Y of 0.7 is put there to be wiped; the component writes the whole offset, with Y at
        // 0, on each frame.
        renderer.Material.ShiftTexture(Material.MainTexture, new Vector2(0, 0.7f));
        g.Host.Run(seconds: 10.0);
        Assert.Equal(new Vector2(g.Host.Clock.Time * 0.5f, 0), renderer.Material.TextureShift(Material.MainTexture));
    }

    [Fact]
    public void At_a_frame_time_of_10_seconds_the_offset_is_5_0()
    {
        using var g = new GameHost(frameDelta: 0.25f);
        var board = new SceneObject("board");
        var renderer = board.Add<Visual>();
        // No speed is given, so the 5 expected at 10 s also pins the default to 0.5 a second.
        board.Add<BillboardMove>();
        g.Load(board);
        g.Host.Run(seconds: 10.0); // the last frame run is the one at time 10
        Assert.Equal(10f, g.Host.Clock.Time);
        Assert.Equal(new Vector2(5, 0), renderer.Material.TextureShift(Material.MainTexture));
        Assert.Same(renderer, board.Get<BillboardMove>()!.rend);
    }

    [Fact]
    public void The_poster_steps_a_third_every_five_seconds_in_32_bit_floats()
    {
        using var g = new GameHost(frameDelta: 0.1f);
        var poster = new SceneObject("poster");
        var renderer = poster.Add<Visual>();
        var stepper = poster.Add<SetTextureOffset>();
        stepper.offsetValue = new Vector2(9, 9); // overwritten before use
        g.Load(poster);
        // Moves the one timeline on to the given clock time and reads the poster's Y there, so
        // calls must be made in rising order.
        float YAt(double seconds)
        {
            g.Host.Run(seconds: seconds);
            return renderer.Material.TextureShift(Material.MainTexture).Y;
        }
        Assert.Equal(0f, YAt(4.9));
        // The step falls at 5 s and not before: at 4.9 s the offset was still 0. By 30 s six steps
        // of a third have added up to exactly 2, with no wrap at 1.
        Assert.Equal(0.33333334f, YAt(5));
        Assert.Equal(0.6666667f, YAt(10));
        Assert.Equal(1f, YAt(15));
        Assert.Equal(2f, YAt(30));
        Assert.Equal(0f, renderer.Material.TextureShift(Material.MainTexture).X);
        Assert.Equal(new Vector2(0, 2f), stepper.offsetValue);
    }

    [Theory]
    [InlineData("MainCity")]
    [InlineData("MainCityNight")]
    public void The_city_poster_names_SetTextureOffset_and_loads(string scene)
    {
        using var g = new GameHost();
        g.Host.LoadScene(scene);
        SceneObject poster = g.Host.Scenes.Objects.Single(o => o.Name == "PosterFace");
        // The scene data names the component, so renaming the class would leave the poster still
        // in the city; this check would catch it.
        Assert.NotNull(poster.Get<SetTextureOffset>());
    }

    [Fact]
    public void The_poster_builds_on_the_offset_the_material_has_at_each_step()
    {
        using var g = new GameHost(frameDelta: 0.1f);
        var poster = new SceneObject("poster");
        var renderer = poster.Add<Visual>();
        poster.Add<SetTextureOffset>();
        g.Load(poster);
        g.Host.Run(seconds: 2);
        // The offset is changed between steps. The step at 5 s must add its third to this 1 and
        // keep the X of 0.25, which a total kept by the component alone would not do.
        renderer.Material.ShiftTexture(Material.MainTexture, new Vector2(0.25f, 1f));
        g.Host.Run(seconds: 5);
        Assert.Equal(new Vector2(0.25f, 1.3333334f), renderer.Material.TextureShift(Material.MainTexture));
    }

    [Fact]
    public void Without_a_renderer_the_texture_components_do_nothing_and_do_not_fail()
    {
        using var g = new GameHost(frameDelta: 0.5f);
        var o = new SceneObject("bare");
        o.Add<BillboardMove>();
        o.Add<SetTextureOffset>();
        g.Load(o);
        // Twelve seconds covers two poster steps, at 5 and 10 s, as well as many billboard frames.
        g.Host.Run(seconds: 12);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: "));
    }
}
