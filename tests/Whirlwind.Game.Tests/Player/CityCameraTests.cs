/*
 * Plays the city scenes with scripted walking and checks, after each frame of the walk, the camera
 * that CameraCollision controls against the box colliders around it. One test covers boxes without
 * a body, whose positions it reads once; the other covers boxes on non-kinematic bodies and reads
 * their positions again each frame. Both find the player by its tag and steer through variables
 * that the input callback captures. Outside and Crosses work in a box's own axes, so a rotated box
 * needs no special case.
 */
using System.Numerics;
using Whirlwind.Platform;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Player;

/// <summary>The city's camera while the player walks its streets: never in a wall nor behind one that it does not look through, never looking down steeply.</summary>
public class CityCameraTests
{
    /// <summary>
    /// Centre and rotation are in world space and Half is half the scaled size, all copied when the
    /// box is made, so a moving collider needs a new Box each frame.
    /// </summary>
    private readonly record struct Box(string Name, Vector3 Center, Quaternion Rotation, Vector3 Half);

    /// <summary>How far a point lies outside a box (0 inside it).</summary>
    private static float Outside(in Box box, Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - box.Center, Quaternion.Inverse(box.Rotation));
        // Each axis keeps only what exceeds the half size, and the length of that is the distance
        // to the surface. With half sizes of 1, the local point (4, 5, 0) leaves (3, 4, 0) and
        // gives 5.
        return Vector3.Max(Vector3.Abs(local) - box.Half, Vector3.Zero).Length();
    }

    /// <summary>Whether the segment from a to b passes through the box.</summary>
    private static bool Crosses(in Box box, Vector3 a, Vector3 b)
    {
        Quaternion inverse = Quaternion.Inverse(box.Rotation);
        Vector3 from = Vector3.Transform(a - box.Center, inverse), to = Vector3.Transform(b - box.Center, inverse);
        Vector3 d = to - from;
        // The part of the segment inside the box, as fractions of its length. Starting from 0 and
        // 1 keeps a box beyond either end from counting.
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], v = d[axis], h = box.Half[axis];
            // Along this axis the segment hardly moves and the division below would blow up. It
            // either misses the box altogether or this axis sets no bound.
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(o) > h)
                    return false;
                continue;
            }
            float t1 = (-h - o) / v, t2 = (h - o) / v;
            // Each axis narrows the range to where the segment is between its two faces. With o =
            // -3, v = 6 and h = 1 the fractions are 1/3 and 2/3. Once the range is empty the
            // segment misses; a bare touch still counts as crossing.
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The pattern also drops objects without a box collider, as null does not match it. The
    /// collider's own centre is scaled, then rotated, then moved to get its world position.
    /// </summary>
    private static List<Box> StaticBoxes(Host host) =>
    [
        .. host.Scenes.Objects
            .Select(o => o.Get<ColliderBox>())
            .Where(c => c is { IsTrigger: false, AttachedBody: null })
            .Select(c => new Box(c!.Object.Name, c.Transform.Position + Vector3.Transform(c.Center * c.Transform.WorldScale, c.Transform.Rotation),
                c.Transform.Rotation, c.Size * c.Transform.WorldScale * 0.5f)),
    ];

    [Theory]
    [InlineData("MainCity")]
    [InlineData("MainCityNight")]
    public void Walking_and_turning_along_the_buildings_the_camera_sees_the_player_past_or_through_every_wall_and_never_looks_down_steeply(string scene)
    {
        // The geolocation address is on this machine, so the test does not depend on an outside
        // service.
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        g.Host.LoadScene(scene);
        SceneObject player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player");
        CameraCollision collision = g.Host.Scenes.FindActive<CameraCollision>()!;
        List<Box> boxes = StaticBoxes(g.Host);
        Assert.Contains(boxes, b => b.Name == "Building");

        var held = (forward: 0f, turn: 0f);
        g.Backend.OnInput = input =>
        {
            input.SetAxis(InputState.Vertical, held.forward);
            input.SetAxis(InputState.Horizontal, held.turn);
        };
        int frames = 0, lookedThrough = 0;
        // Sets the axes for the coming frames and checks every one of them, counting 60 frames to
        // a second: 0.5 runs 30.
        void Walk(float forward, float turn, float seconds)
        {
            held = (forward, turn);
            for (int i = 0; i < seconds * 60; i++)
            {
                g.Frames(1);
                frames++;
                Vector3 camera = collision.Transform.Position;
                Vector3 target = player.Transform.Position + new Vector3(0, collision.PivotHeight, 0);
                float distance = Vector3.Distance(camera, target);
                Assert.True(distance >= 1f, $"frame {frames}: the camera is {distance:0.00} from the player, inside its body");
                Assert.True(Vector3.Dot(Vector3.Normalize(target - camera), collision.Transform.Forward) > 0.999f, $"frame {frames}: the camera looks away from the player");
                // The orbit starts 45 degrees above the player and nothing here tilts it: the collision never swings it up.
                float below = MathF.Asin(-collision.Transform.Forward.Y) * 180f / MathF.PI;
                // Forward has unit length, so the arcsine of its downward part is the angle below
                // the horizon: a Y of -0.7071 gives 45, a degree within the limit.
                Assert.True(below <= 46f, $"frame {frames}: the view looks {below:0} degrees down");
                if (collision.SeeThrough.Count > 0)
                    lookedThrough++;
                foreach (Box box in boxes)
                {
                    // Box keeps no reference to its object, so the match is by exact position,
                    // which works where the collider is centred on its object. A wall being looked
                    // through is excused from both checks below.
                    bool through = collision.SeeThrough.Any(o => o.Transform.Position == box.Center);
                    Assert.True(through || Outside(box, camera) > collision.Radius - 0.05f, $"frame {frames}: the camera at {camera} is in the {box.Name} at {box.Center}");
                    Assert.False(!through && Crosses(box, camera, target), $"frame {frames}: the {box.Name} at {box.Center} stands between the camera at {camera} and the player at {target}");
                }
            }
        }

        // Walks of a few seconds each way, with turns between, along the streets, the buildings and what lies about.
        foreach ((float forward, float turn, float seconds) in new (float, float, float)[]
        {
            (1, 0, 3), (0, 1, 0.5f), (1, 0, 2.5f), (0, 1, 1), (1, 0, 2.5f), (0, 0, 1.5f), (0, -1, 0.5f), (1, 0, 3),
            (0, 1, 1), (1, 0, 4), (0, -1, 0.5f), (1, 0, 3), (0, 0, 1),
        })
            Walk(forward, turn, seconds);

        // Into a building's wall on the camera's side (it follows at +z), and then along it: the camera would be behind it.
        Box far = boxes.Where(b => b.Name == "Building").MaxBy(b => b.Center.Length());
        // Puts the player 1.5 in front of the wall's low-z face, facing +z, so the walk of two
        // seconds runs straight into it. To pass the next check it must cover more than 0.9.
        player.Transform.Position = new Vector3(far.Center.X, 1.05f, far.Center.Z - far.Half.Z - 1.5f);
        player.Transform.Rotation = Quaternion.Identity;
        Walk(1, 0, 2);
        Assert.True(player.Transform.Position.Z > far.Center.Z - far.Half.Z - 0.6f, "the player did not reach the wall");
        Walk(0, 1, 0.5f);
        Walk(1, 0, 1);
        Walk(0, 0, 1.5f);
        // Without this, the exemption for walls looked through could go untested while everything
        // else passed.
        Assert.True(lookedThrough > 0, "no wall was ever looked through");
    }

    /// <summary>
    /// A collider without a body fails the nested pattern too, so this list and StaticBoxes never
    /// share a collider.
    /// </summary>
    private static List<ColliderBox> LooseBoxes(Host host) =>
        [.. host.Scenes.Objects.Select(o => o.Get<ColliderBox>()).OfType<ColliderBox>().Where(c => c is { IsTrigger: false, AttachedBody.Kinematic: false })];

    [Fact]
    public void Walking_into_the_storm_the_camera_keeps_its_distance_through_the_debris_and_never_sits_in_a_body()
    {
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/" });
        g.Host.LoadScene("MainCity");
        SceneObject player = g.Host.Scenes.Objects.Single(o => o.Tag == "Player");
        CameraCollision collision = g.Host.Scenes.FindActive<CameraCollision>()!;
        List<ColliderBox> loose = LooseBoxes(g.Host);
        // Levelled with a drag, as a player does, and then straight for the funnel and through it.
        float drag = 40f;
        g.Backend.OnInput = input =>
        {
            input.SetAxis(InputState.PointerY, drag);
            drag = 0f;
            input.SetAxis(InputState.Vertical, 1f);
        };
        // These frames use up the drag, so the distance read next belongs to the levelled view and
        // can serve as the reference.
        g.Frames(2);
        float wanted = collision.Distance;
        int frames = 0, near = 0;
        for (; frames < 8 * 60; frames++)
        {
            g.Frames(1);
            Vector3 camera = collision.Transform.Position;
            if (collision.Distance < 0.5f * wanted)
                near++;
            foreach (ColliderBox c in loose)
            {
                var box = new Box(c.Object.Name, c.Transform.PointToWorld(c.Center), c.Transform.Rotation, c.Size * c.Transform.WorldScale * 0.5f);
                // No radius is asked for here, unlike at the walls: debris may come close, but the
                // camera must not be on or inside it.
                Assert.True(Outside(box, camera) > 0f, $"frame {frames}: the camera at {camera} is inside the {box.Name} at {box.Center}");
            }
        }
        Assert.True(player.Transform.Position.Z < -5f, $"the player did not get through the storm: {player.Transform.Position}");
        // Held in front of the debris that crossed the line, it was under half its distance in over 60 of these frames.
        Assert.True(near < frames / 12, $"the camera was pulled in to under half its distance in {near} of {frames} frames");
    }
}
