/*
 * Checks which way W moves the player in the city after the view has been turned, with key states
 * passing through TouchControls as well as the game's input. City loads the scene and holds keys
 * for a given time; the tests compare directions on the ground, with heights left out. Each test
 * turns the view first and reads its reference direction before walking.
 */
using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Game.Tests.Player;

/// <summary>The city with its keys going through the touch layer, as the window sends them: W walks where the player looks.</summary>
public class WalkTowardViewTests
{
    private sealed class City : IDisposable
    {
        private readonly TouchControls _touch = new();
        private readonly HashSet<Key> _held = [];

        public City()
        {
            Game.Host.LoadScene("MainCity");
            Player = Game.Host.Scenes.Objects.Single(o => o.Tag == "Player");
            Camera = Game.Host.Scenes.MainCamera!.Transform;
            Game.Backend.OnInput = input =>
            {
                foreach (Key k in Enum.GetValues<Key>())
                {
                    if (_held.Contains(k))
                        input.KeyDown(k);
                    else
                        input.KeyUp(k);
                }
                // Runs after the loop, so the touch layer works on this frame's key states.
                _touch.Update(input, 1280, 720, default, Game.Backend.FrameDelta);
            };
            Game.Frames(2);
        }

        public GameHost Game { get; } = new(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        public SceneObject Player { get; }
        public Transform Camera { get; }

        /// <summary>
        /// Needs a vector with some horizontal part: a vertical one would leave zero length to
        /// normalise and give NaN.
        /// </summary>
        public Vector2 Ground(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

        public void Hold(Key key, double seconds)
        {
            _held.Add(key);
            Game.Seconds(seconds);
            _held.Remove(key);
            // One more frame delivers the key's release before the caller measures anything.
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN,
    /// hence the clamp.
    /// </summary>
    private static float DegreesBetween(Vector2 a, Vector2 b) => MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(Key.Q)]
    [InlineData(Key.E)]
    public void After_turning_the_view_a_right_angle_holding_W_walks_into_the_picture(Key look)
    {
        using var city = new City();
        Vector2 before = city.Ground(city.Camera.Forward);
        city.Hold(look, 1.0);
        Vector2 picture = city.Ground(city.Camera.Forward);
        Assert.InRange(DegreesBetween(before, picture), 85f, 95f);

        Vector3 start = city.Player.Transform.Position;
        city.Hold(Key.W, 1.2);
        Vector3 moved = city.Player.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 6f, $"walked only {moved}");
        // Net displacement includes any bend at the start of the walk, so it gets 12 degrees of
        // slack, while the final facing gets only 2.
        Assert.True(DegreesBetween(city.Ground(moved), picture) < 12f, $"walked {moved}, the picture looks along {picture}");
        // The player now faces into the picture too.
        Assert.True(DegreesBetween(city.Ground(city.Player.Transform.Forward), picture) < 2f);
    }

    [Fact]
    public void In_the_classic_scheme_W_walks_the_way_the_player_faces_whatever_the_view()
    {
        using var city = new City();
        // Set before any key is held, so the whole run uses the classic scheme.
        city.Game.Host.PlayerSettings.Set(ControlSettings.Walking, WalkingScheme.Classic);
        city.Hold(Key.Q, 1.0);
        Vector2 facing = city.Ground(city.Player.Transform.Forward);
        Vector3 start = city.Player.Transform.Position;
        city.Hold(Key.W, 1.0);
        Vector3 moved = city.Player.Transform.Position - start;
        Assert.True(DegreesBetween(city.Ground(moved), facing) < 2f, $"walked {moved}, facing {facing}");
        Assert.Null(city.Game.Host.Input.WalkView);
    }
}
