using System.Numerics;
using Whirlwind.Game.finding;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.City;

/// <summary>Where the day starts: the storm in view from the first frame, and either city from the menu.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class ArrivalTests
{
    /// <summary>
    /// Where a world point lies in the camera's picture, as fractions from the centre to the edges (-1 to 1 are in view;
    /// y grows upward), for a 16:9 window; null for a point behind the camera.
    /// </summary>
    private static Vector2? InPicture(Camera camera, Vector3 point)
    {
        Vector3 local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (local.Z <= 0f)
            return null;
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Vector2(local.X / (local.Z * tan * 16f / 9f), local.Y / (local.Z * tan));
    }

    [Theory]
    [InlineData("MainCity")]
    [InlineData("MainCityNight")]
    public void The_first_frame_shows_the_foot_of_the_funnel_below_the_top_edge_and_the_player_faces_it(string scene)
    {
        using var g = new GameHost();
        g.Host.LoadScene(scene);
        g.Frames(1);
        Camera camera = g.Host.Scenes.MainCamera!;
        SceneObject funnel = g.Host.Scenes.Objects.Single(o => o.Name == "Funnel");
        SceneObject player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player");
        // The foot clear of the picture's top eighth (where the HUD is), and 6 m of the column above it in the picture.
        foreach (var (up, top) in new[] { (0f, 0.75f), (6f, 1f) })
        {
            Vector2 at = InPicture(camera, funnel.Transform.Position + new Vector3(0, up, 0)) ?? throw new Xunit.Sdk.XunitException("the funnel is behind the camera");
            Assert.InRange(at.X, -0.2f, 0.2f);
            Assert.InRange(at.Y, 0f, top);
        }
        Vector3 toFunnel = Vector3.Normalize((funnel.Transform.Position - player.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(player.Transform.Forward, toFunnel) > 0.99f, $"the player faces {player.Transform.Forward}");
    }

    [Theory]
    [InlineData("Play", CityTime.Day, "MainCity")]
    [InlineData("Play at night", CityTime.Night, "MainCityNight")]
    public void The_menu_opens_the_city_by_day_or_by_night_and_keeps_the_choice(string button, CityTime time, string city)
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("Menu");
        rig.Frame();
        Platform.Gui.GuiEntry entry = rig.Entries.Single(e => e.Text == button);
        rig.Frame(CountryRig.TapOn(entry.Rect, entry.Matrix));
        rig.RunUntil(() => rig.Host.Scenes.Current.Name is "MainCity" or "MainCityNight");
        Assert.Equal(city, rig.Host.Scenes.Current.Name);
        Assert.Equal(time, rig.Host.PlayerSettings.Get(FindingSettings.City));
        Assert.Equal(0, rig.Host.Log.WarningCount);
    }
}
