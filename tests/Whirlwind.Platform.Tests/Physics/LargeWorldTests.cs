using System.Numerics;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Physics;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Whirlwind.Platform.Tests.Physics;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LargeWorldCollection
{
    // Jitter's pool is one for the process: nothing else may step a large world while these tests look at it.
    public const string Name = "Jitter's thread pool";
}

[Collection(LargeWorldCollection.Name)]
public class LargeWorldTests
{
    /// <summary>
    /// A world large enough to be stepped on Jitter's threads leaves them resting after each step: threads left awake
    /// spin until the next step and take the cores the window draws with.
    /// </summary>
    [Fact]
    public void After_a_step_of_a_large_world_the_physics_threads_rest()
    {
        using var t = new TestHost(frameDelta: 0.02f);
        var objects = new List<SceneObject> { Make.Ground() };
        for (int i = 0; i < 400; i++)
            objects.Add(Make.Body($"box{i}", new Vector3(i % 20 * 2f - 19, 1 + i / 20 * 2f, 0), gravity: true));
        t.Load([.. objects]);
        for (int frame = 0; frame < 5; frame++)
        {
            t.Frames(1);
            Assert.True(JitterPool.Instance.IsPaused, $"the pool is awake after frame {frame + 1}");
        }
    }

    /// <summary>
    /// In a world stepped on Jitter's threads an awake body's force is applied there: each of hundreds of drifting
    /// bodies, pushed by a force of its own, changes its velocity by exactly force / mass × step in that step, and a
    /// body asleep on the ground among them is woken by its push (that is left to the main thread).
    /// </summary>
    [Fact]
    public void In_a_large_world_each_body_gets_its_own_force_and_a_sleeping_one_wakes()
    {
        const float dt = 0.02f;
        using var t = new TestHost(frameDelta: dt);
        var floating = new List<(SceneObject Body, Pusher Push)>();
        for (int i = 0; i < 300; i++)
        {
            SceneObject o = Make.Body($"box{i}", new Vector3(i % 20 * 3f, 20 + i / 20 * 3f, 0), mass: 1 + i % 7);
            var push = new Pusher();
            o.Add(push);
            floating.Add((o, push));
        }
        SceneObject resting = Make.Body("resting", new Vector3(0, 0.5f, -10), gravity: true);
        var lift = new Pusher();
        resting.Add(lift);
        t.Load([Make.Ground(), resting, .. floating.Select(f => f.Body)]);
        // Drifting, so they stay awake while the one on the ground falls asleep.
        foreach ((SceneObject o, _) in floating)
            o.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 1);
        t.Host.Run(seconds: 4);
        RigidBody restingBody = resting.Get<RigidBody>()!;
        Assert.True(restingBody.IsSleeping);
        Assert.DoesNotContain(floating, f => f.Body.Get<RigidBody>()!.IsSleeping);

        for (int i = 0; i < floating.Count; i++)
            floating[i].Push.Forces.Add(new Vector3(i, -2 * i, 0.5f));
        lift.Forces.Add(new Vector3(0, 200, 0));
        Vector3[] before = [.. floating.Select(f => f.Body.Get<RigidBody>()!.Velocity)];
        t.Frames(1);
        for (int i = 0; i < floating.Count; i++)
        {
            RigidBody body = floating[i].Body.Get<RigidBody>()!;
            Vector3 expected = before[i] + new Vector3(i, -2 * i, 0.5f) / body.Mass * dt;
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f, $"box{i}: {body.Velocity}, expected {expected}");
        }
        Assert.False(restingBody.IsSleeping);
        Assert.True(restingBody.Velocity.Y > 3f, $"velocity {restingBody.Velocity}");
    }
}

[Collection(LargeWorldCollection.Name)]
public class DeterministicStepTests
{
    /// <summary>
    /// A heap of boxes thrown together, large enough to be stepped on Jitter's threads, ends with every box in the
    /// same place, bit for bit, when the host asks for repeatable physics: run after run (on Jitter's threads the order
    /// of the contacts varies, and so does the heap), and in a world whose broad phase hands out other slots (here,
    /// bodies that joined before the heap and left before its first step), as the worlds of another process or of an
    /// earlier scene do (Jitter walks its pairs in an order that follows the slots).
    /// </summary>
    [Fact]
    public void A_large_world_with_repeatable_physics_repeats_body_for_body()
    {
        static Vector3[] Run(int bodiesBefore)
        {
            using var t = new TestHost(frameDelta: 0.02f, repeatablePhysics: true);
            List<SceneObject> before = [.. Enumerable.Range(0, bodiesBefore).Select(i => Make.Body($"before{i}", new Vector3(500 + 2 * i, 1, 500)))];
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 600; i++)
                boxes.Add(Make.Body($"box{i}", new Vector3(i % 10 * 1.1f - 5, 1 + i / 100 * 1.1f, i / 10 % 10 * 1.1f - 5), gravity: true));
            t.Load([.. before, Make.Ground(), .. boxes]);
            foreach (SceneObject o in before)
                o.Get<RigidBody>()!.Enabled = false;
            // Every box thrown at the heap's middle, so contacts form and break all over it.
            foreach (SceneObject box in boxes)
                box.Get<RigidBody>()!.Velocity = -8 * Vector3.Normalize(box.Transform.Position with { Y = 0 } + new Vector3(0.01f, 0, 0));
            t.Frames(100);
            return [.. boxes.Select(box => box.Get<RigidBody>()!.Position)];
        }

        Assert.Equal(Run(bodiesBefore: 0), Run(bodiesBefore: 37));
    }
}
