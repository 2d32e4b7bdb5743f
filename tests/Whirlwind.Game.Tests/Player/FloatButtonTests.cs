/*
 * Moves the player from the street into the lake and back, and checks that the touch key for Space
 * is shown only in the lake. The input callback reads a captured flag, so changing floating
 * decides whether the following frames have Space held.
 */
using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Touch;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Player;

/// <summary>The city's float button for players without a Space key: on screen in the lake, and there while they float.</summary>
public class FloatButtonTests
{
    [Fact]
    public void The_float_button_shows_in_the_lake_while_the_player_floats_there_and_not_in_the_street()
    {
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        g.Host.LoadScene("MainCity");
        SceneObject player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player");
        TouchKey button = g.Host.Scenes.FindActive<TouchKey>()!;
        bool floating = false;
        g.Backend.OnInput = input =>
        {
            if (floating)
                input.KeyDown(Key.Space);
            else
                input.KeyUp(Key.Space);
        };
        g.Frames(2);
        Assert.Equal(Key.Space, button.key);
        Assert.False(button.Shown);

        Vector3 lake = g.Host.Scenes.Objects.Single(o => o.Name == "WaterZone").Transform.Position;
        // Only the lake's X and Z are used; the height is the one the player also gets in the
        // street.
        player.Transform.Position = new Vector3(lake.X, 1.05f, lake.Z);
        g.Seconds(0.5);
        Assert.True(button.Shown);
        floating = true;
        float highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            g.Frames(1);
            highest = MathF.Max(highest, player.Transform.Position.Y);
            // Checked in every frame, because the button must stay while the player rises away
            // from the water.
            Assert.True(button.Shown, $"frame {i} of the float: the button went at height {player.Transform.Position.Y:0.00}");
        }
        // Proves that the player really rose, from 1.05 to above 2.5; otherwise the loop would
        // show nothing about floating.
        Assert.True(highest > 2.5f, $"the player did not float: at most {highest:0.00}");

        floating = false;
        player.Transform.Position = new Vector3(0, 1.05f, 50);
        g.Frames(2);
        Assert.False(button.Shown);
    }
}
