using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Player;

/// <summary>The orbit camera with the host's camera collision after it, dragged about a player among solid things.</summary>
public class CameraCollisionTests
{
    private sealed class Rig : IDisposable
    {
        public readonly List<SceneObject> Boxes = [];

        public Rig(bool obstacles = true)
        {
            var ground = Box("ground", new Vector3(0, -10, 0), new Vector3(200, 20, 200));
            Player = new SceneObject("player") { Tag = "Player" };
            Player.Transform.Position = new Vector3(0, 1.08f, 0);
            Player.Add(new CharacterMover { Height = 2, Radius = 0.45f });
            Camera = new SceneObject("camera");
            Camera.Add(new MyCameraRotation { player = Player.Transform });
            Collision = Camera.Add<CameraCollision>();
            Collision.pivot = Player.Transform;
            List<SceneObject> all = [ground, Player, Camera];
            if (obstacles)
            {
                // A wall across the camera's starting line, a house beside the player and a loose crate at its feet.
                Boxes.Add(Box("wall", new Vector3(0, 5, 7), new Vector3(8, 10, 1)));
                Boxes.Add(Box("house", new Vector3(-9, 4, -2), new Vector3(6, 8, 6)));
                Crate = Box("crate", new Vector3(3, 0.5f, -1), Vector3.One);
                Crate.Tag = "Physical";
                Crate.Add(new RigidBody { Mass = 20 });
                Boxes.Add(Crate);
                all.AddRange(Boxes);
            }
            Game.Load([.. all]);
            Game.Backend.OnInput = input =>
            {
                input.SetAxis(InputState.PointerX, Drag.X);
                input.SetAxis(InputState.PointerY, Drag.Y);
                input.SetAxis(InputState.Zoom, ZoomSteps);
                Drag = Vector2.Zero;
                ZoomSteps = 0;
            };
            Game.Frames(2);
        }

        private static SceneObject Box(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Add(new ColliderBox { Size = size });
            return o;
        }

        public GameHost Game { get; } = new();
        public SceneObject Player { get; }
        public SceneObject Camera { get; }
        public SceneObject? Crate { get; }
        public CameraCollision Collision { get; }
        public Vector2 Drag { get; set; }
        public float ZoomSteps { get; set; }

        public Vector3 Target => Player.Transform.Position + new Vector3(0, 0.1f, 0);
        public float Distance => Vector3.Distance(Camera.Transform.Position, Target);

        public void Frame(float mouseX = 0, float mouseY = 0)
        {
            Drag = new Vector2(mouseX, mouseY);
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>How far a point lies outside a box (0 inside it).</summary>
    private static float Outside(SceneObject box, Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation));
        Vector3 half = box.Get<ColliderBox>()!.Size * 0.5f;
        return Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero).Length();
    }

    private static readonly float Orbit = new Vector3(0, 9.9f, 10).Length();

    [Fact]
    public void Dragged_through_every_angle_the_camera_never_goes_below_the_ground_nor_into_a_box_it_does_not_look_through_and_still_looks_at_the_player()
    {
        using var rig = new Rig();
        int pulledIn = 0;
        for (int yaw = 0; yaw < 360; yaw += 20)
        {
            rig.Frame(mouseX: 20);
            for (int i = 0; i < 120; i++)
            {
                rig.Frame(mouseY: 3);
                Vector3 c = rig.Camera.Transform.Position;
                Assert.True(c.Y >= rig.Collision.Radius - 0.03f, $"below the ground at yaw {yaw}, step {i}: {c}");
                foreach (SceneObject box in rig.Boxes)
                {
                    bool through = rig.Collision.SeeThrough.Contains(box);
                    Assert.True(through || Outside(box, c) > rig.Collision.Radius - 0.05f, $"inside the {box.Name} at yaw {yaw}, step {i}: {c}");
                    Assert.False(through && box == rig.Crate, "a loose body is never looked through as scenery");
                }
                Vector3 toTarget = Vector3.Normalize(rig.Target - c);
                Assert.True(Vector3.Dot(toTarget, rig.Camera.Transform.Forward) > 0.9999f, $"looking away at yaw {yaw}, step {i}");
                if (rig.Distance < Orbit - 0.5f)
                    pulledIn++;
            }
        }
        // The obstacles were in the way for a good part of the turns (and the ground for half of each).
        Assert.True(pulledIn > 18 * 40, $"pulled in only {pulledIn} times");
    }

    [Fact]
    public void A_wall_right_behind_the_player_is_looked_through_the_camera_keeping_its_place_and_its_view()
    {
        using var rig = new Rig(obstacles: false);
        rig.Frame();
        Vector3 before = rig.Camera.Transform.Position;
        Quaternion view = rig.Camera.Transform.Rotation;
        SceneObject wall = new("wall");
        wall.Transform.Position = new Vector3(0, 5, 1.2f);
        wall.Add(new ColliderBox { Size = new Vector3(8, 10, 0.6f) });
        SceneObject further = new("further");
        further.Transform.Position = new Vector3(0, 5, 4f);
        further.Add(new ColliderBox { Size = new Vector3(8, 10, 0.6f) });
        rig.Game.Host.Scenes.Spawn(wall);
        rig.Game.Host.Scenes.Spawn(further);
        rig.Game.Frames(3);

        Assert.Equal(Orbit, rig.Distance, 2);
        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.True(Quaternion.Dot(view, rig.Camera.Transform.Rotation) > 0.99999f, "the view turned");
        Assert.Equal([wall, further], rig.Collision.SeeThrough);

        // The wheel still zooms, and nothing is looked through once the wall is gone.
        rig.ZoomSteps = 2;
        rig.Frame();
        Assert.Equal(Orbit / (1.15f * 1.15f), rig.Distance, 2);
        wall.Destroy();
        rig.Game.Frames(2);
        Assert.DoesNotContain(wall, rig.Collision.SeeThrough);
    }

    [Fact]
    public void A_zoom_in_while_the_camera_is_pulled_in_moves_it_in_from_there()
    {
        using var rig = new Rig();
        rig.Frame();
        float blocked = rig.Distance;
        Assert.InRange(blocked, 7.5f, 9.2f);
        rig.ZoomSteps = 1;
        rig.Frame();
        Assert.Equal(blocked / 1.15f, rig.Distance, 1);
        rig.Game.Frames(30);
        Assert.Equal(blocked / 1.15f, rig.Distance, 1);
    }

    [Fact]
    public void The_camera_is_pulled_in_at_once_and_eases_back_out_when_the_way_clears()
    {
        using var rig = new Rig();
        rig.Frame();
        float blocked = rig.Distance;
        // The wall's near face is 6.5 along z; the line climbs to it at about 8.7 units from the player.
        Assert.InRange(blocked, 7.5f, 9.2f);

        rig.Boxes[0].Destroy();
        rig.Game.Frames(3);
        float first = rig.Distance;
        Assert.InRange(first, blocked + 0.01f, 13.5f);
        rig.Game.Seconds(3);
        Assert.Equal(Orbit, rig.Distance, 1);
    }

    [Fact]
    public void A_wall_swinging_into_the_line_brings_the_camera_in_by_a_glide_and_is_looked_through_on_the_way()
    {
        using var rig = new Rig(obstacles: false);
        rig.Frame();
        SceneObject wall = new("wall");
        wall.Transform.Position = new Vector3(0, 5, 6);
        wall.Add(new ColliderBox { Size = new Vector3(8, 10, 1) });
        rig.Game.Host.Scenes.Spawn(wall);
        rig.Frame();
        var glide = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
            glide.Add(rig.Distance);
            Assert.True(rig.Collision.SeeThrough.Contains(wall) || Outside(wall, rig.Camera.Transform.Position) > rig.Collision.Radius - 0.05f,
                $"frame {i}: inside the wall at {rig.Camera.Transform.Position} without looking through it");
        }
        // No jump: in by less than half the way in any frame, never back out, and then at rest short of the wall, which is no longer looked through.
        Assert.True(Orbit - glide[0] < 0.5f * (Orbit - glide[^1]), $"in from {Orbit:0.0} to {glide[0]:0.0} at once");
        Assert.True(glide.Zip(glide.Skip(1)).All(p => p.Second <= p.First + 1e-4f), string.Join(" ", glide.Select(d => d.ToString("0.00"))));
        Assert.InRange(glide[^1], 6f, 8f);
        Assert.Empty(rig.Collision.SeeThrough);
    }

    [Fact]
    public void A_post_or_a_crate_in_the_line_pulls_the_camera_in_only_where_it_stands_near_the_camera()
    {
        using var rig = new Rig(obstacles: false);
        rig.Frame();
        SceneObject Spawn(string name, Vector3 at, Vector3 size, bool loose)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Add(new ColliderBox { Size = size });
            if (loose)
                o.Add(new RigidBody { Mass = 20, Kinematic = true });
            rig.Game.Host.Scenes.Spawn(o);
            return o;
        }

        // A lamp post halfway along the line (the camera stands at (0, 10, 10) from the player) is looked past.
        SceneObject post = Spawn("post", new Vector3(0, 3, 5), new Vector3(0.16f, 10, 0.16f), loose: false);
        rig.Game.Frames(3);
        Assert.Equal(Orbit, rig.Distance, 2);
        Assert.Empty(rig.Collision.SeeThrough);

        // At the camera's place it pulls the camera in just short of it.
        post.Transform.Position = new Vector3(0, 8, 9.6f);
        rig.Game.Frames(2);
        Assert.InRange(rig.Distance, Orbit - 1.5f, Orbit - 0.3f);
        Assert.True(Outside(post, rig.Camera.Transform.Position) > rig.Collision.Radius - 0.05f, "the camera is in the post");
        post.Destroy();

        // A crate across the camera's place, with another halfway along the line: in front of the near one, not of the far one.
        SceneObject there = Spawn("crate there", new Vector3(0, 9.9f, 10), Vector3.One, loose: true);
        Spawn("crate halfway", new Vector3(0, 5, 5), Vector3.One, loose: true);
        rig.Game.Frames(2);
        Assert.InRange(rig.Distance, Orbit - 2.5f, Orbit - 0.5f);
        Assert.True(Outside(there, rig.Camera.Transform.Position) > rig.Collision.Radius - 0.05f, "the camera is in the crate");
    }

    [Fact]
    public void A_frame_placed_nearer_than_the_zooms_limits_by_another_view_leaves_the_zoom_as_it_was()
    {
        using var rig = new Rig(obstacles: false);
        rig.Frame();
        // As the viewfinder does: the orbit rests and the camera stands at the head for a frame, then the orbit takes over.
        MyCameraRotation orbit = rig.Camera.Get<MyCameraRotation>()!;
        orbit.Enabled = false;
        rig.Camera.Transform.Position = rig.Player.Transform.Position + new Vector3(0, 0.7f, 0);
        rig.Frame();
        orbit.Enabled = true;
        rig.Game.Seconds(3);
        Assert.Equal(1f, rig.Collision.Zoom, 3);
        Assert.Equal(Orbit, rig.Distance, 1);
    }

    [Fact]
    public void The_zoom_axis_scales_the_distance_within_its_limits()
    {
        using var rig = new Rig(obstacles: false);
        rig.Frame();
        Assert.Equal(Orbit, rig.Distance, 2);
        rig.ZoomSteps = 2;
        rig.Frame();
        Assert.Equal(Orbit / (1.15f * 1.15f), rig.Distance, 2);
        // A wall that pulls the camera in does not undo the zoom: once it is gone the camera eases back to it.
        SceneObject wall = new("wall");
        wall.Transform.Position = new Vector3(0, 5, 6);
        wall.Add(new ColliderBox { Size = new Vector3(8, 10, 1) });
        rig.Game.Host.Scenes.Spawn(wall);
        rig.Game.Seconds(0.5);
        Assert.True(rig.Distance < 8f, $"not pulled in: {rig.Distance}");
        wall.Destroy();
        rig.Game.Seconds(4);
        Assert.Equal(Orbit / (1.15f * 1.15f), rig.Distance, 1);
        rig.ZoomSteps = 50;
        rig.Frame();
        Assert.Equal(4f, rig.Distance, 3);
        rig.ZoomSteps = -80;
        rig.Game.Seconds(4);
        Assert.Equal(32f, rig.Distance, 1);
    }
}
