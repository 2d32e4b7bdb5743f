using System.Numerics;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

/// <summary>The start scene's globe, seen through its camera: where it sits, how big, and the located dot in front.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class StartGlobeTests
{
    /// <summary>A point's place on screen, 0 to 1 from the left and from the top, as a perspective camera shows it.</summary>
    private static Vector2 OnScreen(Camera camera, Vector3 point, float aspect)
    {
        Transform view = camera.Transform;
        Vector3 d = point - view.Position;
        float depth = Vector3.Dot(d, view.Forward);
        float tan = MathF.Tan(camera.FieldOfView * Angles.DegToRad / 2f);
        float x = Vector3.Dot(d, view.Right) / depth / (tan * aspect);
        float y = Vector3.Dot(d, view.Up) / depth / tan;
        return new Vector2((x + 1f) / 2f, (1f - y) / 2f);
    }

    [Theory]
    [InlineData(1280, 720, 0.85f, 0.55f)]   // wide: right of the consent panel
    [InlineData(720, 1280, 0.5f, 0.8f)]     // tall: below it
    [InlineData(1000, 900, 0.7975f, 0.55f)] // nearly square: moved in until its right edge meets the screen's
    public void The_globe_stays_whole_on_screen_and_round_and_sized_by_the_shorter_side(int width, int height, float x, float y)
    {
        using var server = new GeoServer(GeoServer.Answer("DE", "51.3", "10.4"));
        using var rig = new CountryRig(server.Url, width: width, height: height);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => rig.Host.Scenes.FindActive<Whirlwind.Game.country.CountryDetection>()!.done);
        rig.Frame();

        Camera camera = rig.Host.Scenes.MainCamera!;
        Transform globe = rig.Host.Scenes.Objects.First(o => o.Name == "Globe").Transform;
        float aspect = width / (float)height;
        Vector2 center = OnScreen(camera, globe.Position, aspect);
        Assert.Equal(x, center.X, 0.01f);
        Assert.Equal(y, center.Y, 0.01f);

        // The rim, measured across and up in pixels: the same (round) and 45 % of the shorter side.
        float radius = globe.WorldScale.X / 2f;
        Vector2 right = OnScreen(camera, globe.Position + camera.Transform.Right * radius, aspect) - center;
        Vector2 top = OnScreen(camera, globe.Position + camera.Transform.Up * radius, aspect) - center;
        float across = right.X * width * 2f, up = -top.Y * height * 2f;
        Assert.Equal(up, across, up * 0.03f);
        Assert.Equal(0.45f * Math.Min(width, height), up, up * 0.03f);
        Assert.InRange(center.X + right.X, 0f, 1f);
        Assert.InRange(center.X - right.X, 0f, 1f);
    }

    [Fact]
    public void The_globe_turns_until_the_located_dot_faces_the_camera()
    {
        // Japan lies a third of the way round from the globe's front at the start.
        using var server = new GeoServer(GeoServer.Answer("DE", "36", "138"));
        using var rig = new CountryRig(server.Url);
        rig.Host.LoadScene("Start");
        rig.RunUntil(() => rig.Host.Scenes.FindActive<Whirlwind.Game.country.CountryDetection>()!.done);
        SceneObject globe = rig.Host.Scenes.Objects.First(o => o.Name == "Globe");
        SceneObject marker = rig.Host.Scenes.Objects.First(o => o.Name == "LocatorMarker");
        Vector3 toCamera = Vector3.Normalize(rig.Host.Scenes.MainCamera!.Transform.Position - globe.Transform.Position);
        float Facing() => Vector3.Dot(Vector3.Normalize(marker.Transform.Position - globe.Transform.Position), toCamera);
        rig.Frame();
        Assert.True(Facing() < 0.2f, $"the dot faces the camera already ({Facing():0.00})");

        rig.Game.Seconds(4);

        // Only the latitude keeps it from the very middle: cos 36°.
        Assert.Equal(MathF.Cos(36f * Angles.DegToRad), Facing(), 0.02f);
    }

    [Fact]
    public void A_country_typed_in_after_the_lookup_moves_the_dot_to_it()
    {
        using var server = new GeoServer(GeoServer.Answer("DE", "51.3", "10.4"));
        using var rig = new CountryRig(server.Url);
        rig.Host.LoadScene("Start");
        var detection = rig.Host.Scenes.FindActive<Whirlwind.Game.country.CountryDetection>()!;
        rig.RunUntil(() => detection.done);
        rig.Frame();
        Transform pivot = rig.Host.Scenes.Objects.First(o => o.Name == "LocatorPivot").Transform;
        AssertTurn(Angles.FromEuler(new Vector3(-51.3f, -10.4f, 0f)), pivot.LocalRotation);

        detection.StartRoutine(detection.Locate("JP"));
        rig.RunUntil(() => detection.done);
        rig.Frame();

        // Japan's row in the table: longitude 138, latitude 36.
        AssertTurn(Angles.FromEuler(new Vector3(-36f, -138f, 0f)), pivot.LocalRotation);
    }

    private static void AssertTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"turned {actual}, not {expected}");
}
