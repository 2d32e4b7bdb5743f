/*
 * Checks which overlap hooks a trigger and the colliders inside it receive, in which step and how
 * often. Tests build zones and bodies with Make, run a TestHost for a known number of frames, then
 * read the events an OverlapLog noted with their step numbers. Straight after Load the first frame
 * makes no step, so Frames(3) at the usual delta means two steps: one Begin and one Stay.
 * PhaseProbe serves the test of hook order, where several objects write into one list.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Frame delta equal to one physics step, so that frames can be counted as steps. The test of
    /// hook order uses a longer frame on purpose.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A body crossing a trigger at 5 m/s: both sides hear enter once, stay every later step inside, exit once.</summary>
    [Fact]
    public void A_body_passing_through_gets_enter_then_stay_every_step_then_exit_on_both_sides()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 1f);
        SceneObject ball = Make.Body("ball", new Vector3(-3, 0, 0), collider: new ColliderSphere { Radius = 0.25f });
        ball.Add(new OverlapLog());
        t.Load(zone, ball);
        ball.Get<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        // The ball covers 7.5 m and must travel 4.25 m to leave the zone, so the End event has
        // come well before the run stops.
        t.Host.Run(seconds: 1.5);

        List<(OverlapPhase Phase, Collider Other, long Step)> seen = zone.Get<OverlapLog>()!.Events;
        Assert.Equal(OverlapPhase.Begin, seen[0].Phase);
        Assert.Equal(OverlapPhase.End, seen[^1].Phase);
        // Together with the two checks above, this allows one Begin and one End for the whole
        // passage; a flicker at the edge would put another phase in the middle.
        Assert.All(seen[1..^1], e => Assert.Equal(OverlapPhase.Stay, e.Phase));
        Assert.All(seen, e => Assert.Same(ball.Get<ColliderSphere>(), e.Other));
        // Stays come one per step, with no gaps.
        for (int i = 1; i < seen.Count; i++)
            Assert.Equal(seen[i - 1].Step + 1, seen[i].Step);
        // Inside while |x| < 1.25: 2.5 m at 5 m/s, 25 steps.
        Assert.InRange(seen.Count, 24, 27);
        // The ball's side hears the same story, naming the zone.
        List<(OverlapPhase Phase, Collider Other, long Step)> ballSide = ball.Get<OverlapLog>()!.Events;
        // Compares the pairs in order, so both sides must hear the same phase in the same step,
        // not merely the same number of events.
        Assert.Equal(seen.Select(e => (e.Phase, e.Step)), ballSide.Select(e => (e.Phase, e.Step)));
        Assert.All(ballSide, e => Assert.Same(zone.Get<ColliderSphere>(), e.Other));
        // A trigger pushes nothing: the ball kept its speed.
        Assert.Equal(5f, ball.Get<RigidBody>()!.Velocity.X, 4);
    }

    [Fact]
    public void Overlap_hooks_run_after_all_physics_hooks_of_their_step()
    {
        using var t = new TestHost(frameDelta: 0.05f); // two steps a frame
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 2f);
        // One list shared by both probes, so entries from different objects keep the order in
        // which their hooks ran.
        var order = new List<string>();
        zone.Add(new PhaseProbe { Order = order });
        SceneObject box = Make.Body("box", Vector3.Zero);
        box.Add(new PhaseProbe { Order = order });
        t.Load(zone, box);
        t.Frames(3);
        // Per step: both physics hooks, then the overlap hooks on both objects.
        Assert.Equal(["physics 1", "physics 1", "overlap 1", "overlap 1", "physics 2", "physics 2", "overlap 2", "overlap 2"], order.Take(8));
    }

    /// <summary>
    /// The strings double as test data and as the cases of the switch below, which has no default.
    /// A name changed in one place only would leave the box inside, and the test would fail for
    /// want of an End.
    /// </summary>
    public static TheoryData<string> WaysToLeave => ["disable the collider", "deactivate the object", "destroy the object"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_collider_that_is_disabled_or_destroyed_inside_ends_its_overlap(string how)
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 3f);
        SceneObject box = Make.Body("box", Vector3.Zero);
        box.Add(new OverlapLog());
        t.Load(zone, box);
        // Two steps, so the overlap is established and already in its Stay phase before it is
        // broken off.
        t.Frames(3);
        OverlapLog log = zone.Get<OverlapLog>()!;
        Assert.Equal(1, log.Count(OverlapPhase.Begin));
        // Both are fetched before the object can be destroyed, since they are needed for the
        // comparisons afterwards.
        ColliderBox collider = box.Get<ColliderBox>()!;
        RigidBody body = box.Get<RigidBody>()!;

        switch (how)
        {
            case "disable the collider": collider.Enabled = false; break;
            case "deactivate the object": box.Active = false; break;
            case "destroy the object": box.Destroy(); break;
        }
        t.Frames(3);
        // Three steps pass after leaving, so this also shows that the End is not repeated in later
        // steps.
        Assert.Equal(1, log.Count(OverlapPhase.End));
        Assert.Equal(OverlapPhase.End, log.Events[^1].Phase);
        // The exit still names the body the collider belonged to, unless that body is gone.
        RigidBody? named = log.Events[^1].Other.AttachedBody;
        if (how == "destroy the object")
            Assert.Null(named);
        else
            Assert.Same(body, named);

        if (how != "destroy the object")
        {
            // Turns both switches on whichever one was used; the other is set to the value it
            // already has. Coming back must count as a new entry, which makes the second Begin.
            collider.Enabled = true;
            box.Active = true;
            t.Frames(2);
            Assert.Equal(2, log.Count(OverlapPhase.Begin));
        }
    }

    [Fact]
    public void Disabling_the_trigger_ends_its_overlaps_on_both_sides()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 3f);
        SceneObject box = Make.Body("box", Vector3.Zero);
        box.Add(new OverlapLog());
        t.Load(zone, box);
        t.Frames(3);
        // Here the zone goes away and the box stays as it is, so the box can learn of the end only
        // through its partner.
        zone.Get<ColliderSphere>()!.Enabled = false;
        t.Frames(3);
        Assert.Equal(OverlapPhase.End, zone.Get<OverlapLog>()!.Events[^1].Phase);
        Assert.Equal(OverlapPhase.End, box.Get<OverlapLog>()!.Events[^1].Phase);
        // The End must come once, although three steps run after the trigger is disabled.
        Assert.Equal(1, box.Get<OverlapLog>()!.Count(OverlapPhase.End));
    }

    [Fact]
    public void A_sleeping_body_stays_inside_a_trigger()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", new Vector3(0, 1, 0), radius: 2f);
        SceneObject box = Make.Body("box", new Vector3(0, 0.5f, 0), gravity: true);
        t.Load(Make.Ground(), zone, box);
        // Long enough for the box, which starts at its resting height, to fall asleep inside the
        // zone.
        t.Host.Run(seconds: 4);
        Assert.True(box.Get<RigidBody>()!.IsSleeping);
        OverlapLog log = zone.Get<OverlapLog>()!;
        // The zone spans y from -1 to 3 and so holds the floor as well. Filtering by the box's
        // collider keeps the floor's events out of the count.
        int before = log.Events.Count(e => e.Other == box.Get<ColliderBox>());
        t.Frames(10);
        // The first frame of the host is long past, so ten frames are ten steps and must bring ten
        // more events although the body sleeps.
        Assert.Equal(before + 10, log.Events.Count(e => e.Other == box.Get<ColliderBox>()));
        Assert.Equal(0, log.Count(OverlapPhase.End));
    }

    [Fact]
    public void Scenery_and_movers_are_seen_and_two_triggers_meet_once()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 2f);
        SceneObject other = Make.Trigger("other zone", new Vector3(1, 0, 0), radius: 2f);
        SceneObject rock = Make.Scenery("rock", new Vector3(-1.5f, 0, 0), new ColliderBox());
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(0, 0, 10);
        walker.Add(new CharacterMover());
        t.Load(zone, other, rock, walker);
        t.Frames(3);
        // Brings the walker from 10 m outside to the zone's centre in one call between frames; the
        // steps that follow have to notice it.
        walker.Get<CharacterMover>()!.Move(new Vector3(0, 0, -10));
        t.Frames(2);

        OverlapLog log = zone.Get<OverlapLog>()!;
        // The rock has no rigid body and neither has the zone, so this pair is found although
        // neither side is simulated as a moving body.
        Assert.Equal(1, log.Events.Count(e => e.Phase == OverlapPhase.Begin && e.Other == rock.Get<ColliderBox>()));
        Assert.Equal(1, log.Events.Count(e => e.Phase == OverlapPhase.Begin && e.Other == walker.Get<CharacterMover>()));
        // A mover is a collider without a rigid body, so whoever handles an overlap has to expect
        // null here.
        Assert.Null(walker.Get<CharacterMover>()!.AttachedBody);
        // The two triggers' pair is one pair: each side hears one enter and one stay per step, not two.
        Assert.Equal(1, log.Events.Count(e => e.Phase == OverlapPhase.Begin && e.Other == other.Get<ColliderSphere>()));
        Assert.Equal(1, other.Get<OverlapLog>()!.Events.Count(e => e.Phase == OverlapPhase.Begin && e.Other == zone.Get<ColliderSphere>()));
        // Two steps before the walker's move and two after make four: one Begin and three Stays.
        // Reporting the pair once from either side would give six.
        Assert.Equal(3, log.Events.Count(e => e.Phase == OverlapPhase.Stay && e.Other == other.Get<ColliderSphere>()));
    }

    [Theory]
    [InlineData("box trigger")]
    [InlineData("cylinder trigger")]
    [InlineData("capsule trigger")]
    public void Every_trigger_shape_tells_inside_from_outside_near_its_edge(string shape)
    {
        using var t = new TestHost(frameDelta: Dt);
        // All three shapes reach exactly 2 along their local x axis, so the same probes fit them.
        // At y = 0 the capsule is still in its straight middle, where its cross-section is a
        // circle like the cylinder's.
        Collider reach = shape switch
        {
            "box trigger" => new ColliderBox { Size = new Vector3(4, 4, 4), IsTrigger = true },
            "cylinder trigger" => new ColliderCylinder { Radius = 2, Height = 4, IsTrigger = true },
            _ => new ColliderCapsule { Radius = 2, Height = 8, IsTrigger = true },
        };
        SceneObject zone = Make.Scenery("zone", new Vector3(5, 1, 0), reach);
        zone.Add(new OverlapLog());
        // Turned and moved, so its axes are not the world's; the probes are placed in its own frame.
        zone.Transform.Rotation = Angles.About(new Vector3(1, 1, 0), 30);
        // Reads the zone's transform when it is called, so the zone must have been turned before
        // the first probe is made.
        SceneObject Probe(string name, Vector3 local, float radius) =>
            Make.Body(name, zone.Transform.PointToWorld(local), collider: new ColliderSphere { Radius = radius });
        SceneObject deep = Probe("deep", new Vector3(0.5f, 0, 0), 0.2f);
        // The nearest point of this probe is at 2.1 - 0.2 = 1.9, just inside the edge at 2; that
        // of the next one is at 2.3 - 0.2 = 2.1, just outside.
        SceneObject edge = Probe("edge", new Vector3(2.1f, 0, 0), 0.2f);
        SceneObject outside = Probe("outside", new Vector3(2.3f, 0, 0), 0.2f);
        // Inside the box, outside the round shapes' curve.
        SceneObject corner = Probe("corner", new Vector3(1.7f, 0, 1.7f), 0.1f);
        t.Load(zone, deep, edge, outside, corner);
        // Makes a single step. The edge and outside probes overlap each other and would push
        // apart, so more steps would move them from where they were placed.
        t.Frames(2);
        var entered = zone.Get<OverlapLog>()!.Events.Where(e => e.Phase == OverlapPhase.Begin).Select(e => e.Other.Object.Name).ToHashSet();
        Assert.Contains("deep", entered);
        Assert.Contains("edge", entered);
        Assert.DoesNotContain("outside", entered);
        // The corner probe lies about 2.40 from the axis, so with its radius of 0.1 it comes no
        // nearer than 2.30 and misses a round shape of radius 2, while 1.7 on both axes is within
        // the box's half size of 2.
        Assert.Equal(shape == "box trigger", entered.Contains("corner"));
    }

    /// <summary>
    /// Turned boxes, alone and in pairs on one body (parts off their body's centre), all round the top rim and the side of
    /// a wide cylinder, upright and tilted: each is inside exactly when Jitter's own exact test says so.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void A_wide_cylinder_agrees_with_the_exact_test_for_shapes_across_its_top_and_side(float tilt)
    {
        using var t = new TestHost(frameDelta: Dt);
        var zoneAt = new Vector3(0, 1, 0);
        Quaternion zoneTurn = Angles.About(new Vector3(1, 0, 1), tilt);
        SceneObject zone = Make.Scenery("zone", zoneAt, new ColliderCylinder { Radius = 10, Height = 4, IsTrigger = true });
        zone.Transform.Rotation = zoneTurn;
        zone.Add(new OverlapLog());
        // A fixed seed keeps the turns the same from run to run, so a probe that fails can be
        // found again by its name.
        var random = new Random(5);
        var size = new Vector3(0.8f, 0.3f, 1.2f);
        var boxes = new List<ColliderBox>();
        var objects = new List<SceneObject> { zone };
        // Numbers the probes, and through that number sets the direction, the name and which of
        // them get a second box.
        int k = 0;
        // In the cylinder's frame: heights across its top face (at 2) and radii across its side (at 10), each probe in a
        // direction of its own. Kinematic, so touching probes do not push each other.
        for (float y = 1.7f; y < 2.85f; y += 0.1f)
        {
            // Twelve heights by six radii give 72 probes. Half the diagonal of a box is about
            // 0.74, so the lowest one on the axis is surely inside, a single box centred 0.8 above
            // the top face is surely outside, and between them the turn decides.
            foreach (float r in (float[])[0f, 5f, 9.2f, 9.8f, 10.3f, 10.7f])
            {
                // The angle uses the number before it is raised and the name the one after, so
                // probe1 stands at angle 0 and probe2 at 0.7 rad.
                float angle = k++ * 0.7f;
                var box = new ColliderBox { Size = size };
                SceneObject probe = Make.Body($"probe{k}", zoneAt + Vector3.Transform(new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle)), zoneTurn),
                    collider: box, kinematic: true);
                probe.Transform.Rotation = Angles.FromEuler(random.Next(360), random.Next(360), random.Next(360));
                boxes.Add(box);
                // Every third probe gets an arm, 24 in all, which brings the boxes to 96. The
                // second box pulls the body's centre away from the probe's origin, so a test that
                // took the body's centre for the collider's would go wrong here.
                if (k % 3 == 0)
                {
                    var arm = new SceneObject($"arm{k}");
                    var second = new ColliderBox { Size = size };
                    arm.Add(second);
                    arm.Transform.SetParent(probe.Transform);
                    arm.Transform.LocalPosition = new Vector3(0.9f, 0, 0);
                    boxes.Add(second);
                }
                objects.Add(probe);
            }
        }
        t.Load([.. objects]);
        t.Frames(2);

        // Replays the log to find who is inside now: Begin and Stay add a collider, End takes it
        // out. A collider that was never mentioned counts as outside.
        var inside = new HashSet<Collider>();
        foreach ((OverlapPhase phase, Collider other, _) in zone.Get<OverlapLog>()!.Events)
        {
            if (phase == OverlapPhase.End)
                inside.Remove(other);
            else
                inside.Add(other);
        }
        // Converted to Jitter's own types once, as the exact test takes its poses by reference in
        // those types.
        JQuaternion zoneQ = zone.Transform.Rotation;
        JVector zoneP = zone.Transform.Position;
        // The height comes before the radius here, matching the component's Height of 4 and Radius
        // of 10.
        var cylinder = new CylinderShape(4, 10);
        // One shape serves for all the boxes because they share a size; only the pose passed to
        // the test differs.
        var shape = new BoxShape(size.X, size.Y, size.Z);
        int overlapping = 0;
        foreach (ColliderBox box in boxes)
        {
            // The collider's own transform is read, not that of the body's root, so the box on an
            // arm is tested where it really is.
            JQuaternion q = box.Transform.Rotation;
            JVector p = box.Transform.Position;
            bool exact = NarrowPhase.Overlap(cylinder, shape, in zoneQ, in q, in zoneP, in p);
            // Fails in both directions, for a collider the zone missed and for one it reported
            // without contact.
            Assert.True(exact == inside.Contains(box), $"{box.Object.Name} at {box.Transform.Position}: exact test {exact}");
            overlapping += exact ? 1 : 0;
        }
        // The probes straddle the edges: some are in, some out.
        Assert.InRange(overlapping, 20, boxes.Count - 20);
    }

    [Fact]
    public void Two_colliders_of_one_body_are_two_overlaps_with_the_same_attached_body()
    {
        using var t = new TestHost(frameDelta: Dt);
        SceneObject zone = Make.Trigger("zone", Vector3.Zero, radius: 3f);
        var root = new SceneObject("pair");
        root.Add(new RigidBody { AffectedByGravity = false });
        foreach (float x in new[] { -1f, 1f })
        {
            // Both parts have the same name, so the check below tells the two colliders apart by
            // reference.
            var part = new SceneObject("part");
            part.Add(new ColliderBox());
            part.Transform.SetParent(root.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        t.Load(zone, root);
        t.Frames(2);
        var begins = zone.Get<OverlapLog>()!.Events.Where(e => e.Phase == OverlapPhase.Begin).ToList();
        // Overlaps are counted per collider and not per body. A handler that wants to act once per
        // body has to group them by AttachedBody.
        Assert.Equal(2, begins.Count);
        Assert.NotSame(begins[0].Other, begins[1].Other);
        Assert.All(begins, e => Assert.Same(root.Get<RigidBody>(), e.Other.AttachedBody));
    }

    [Fact]
    public void A_body_that_survives_a_scene_load_keeps_simulating_in_the_new_scene()
    {
        using var t = new TestHost(frameDelta: Dt, scenes: new()
        {
            ["First"] = """{ "objects": [] }""",
            ["Second"] = """{ "objects": [ { "id": "floor", "position": [0, -0.5, 0], "components": [ { "class": "ColliderBox", "Size": [50, 1, 50] } ] } ] }""",
        });
        t.Host.LoadScene("First");
        SceneObject box = Make.Body("box", new Vector3(0, 2, 0), gravity: true);
        // Joins the scene that is already running, unlike the other tests, which load their
        // objects before the first frame.
        t.Host.Scenes.Spawn(box);
        box.SurviveSceneLoads();
        // The first scene has no floor, so the box is in free fall when the scenes change. It
        // falls for at most 0.1 s and is still well above y = 0, where the second scene's floor
        // has its top.
        t.Frames(5);
        t.Host.Scenes.Load("Second");
        t.Frames(1);
        Assert.Equal("Second", t.Host.Scenes.Current.Name);
        // The floor has a collider but no rigid body, so the one body counted is the box that was
        // carried over.
        Assert.Equal(1, t.Host.Scenes.Current.Physics.BodyCount);
        t.Host.Run(seconds: 4);
        // It landed on the second scene's floor.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }
}

/// <summary>Notes the physics steps of its physics and overlap hooks into a shared list.</summary>
public sealed class PhaseProbe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; a test that wants one common order has to hand the
    /// same list to all its probes.
    /// </summary>
    public List<string> Order = [];

    protected internal override void OnPhysicsStep() => Order.Add($"physics {Clock.PhysicsSteps}");
    /// <summary>
    /// Begin and Stay write the same text, so a first step and a later one read alike and only the
    /// order against the physics hooks is compared.
    /// </summary>
    protected internal override void OnOverlapBegin(Collider other) => Order.Add($"overlap {Clock.PhysicsSteps}");
    protected internal override void OnOverlapStay(Collider other) => Order.Add($"overlap {Clock.PhysicsSteps}");
}
