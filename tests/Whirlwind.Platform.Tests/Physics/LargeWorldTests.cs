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
