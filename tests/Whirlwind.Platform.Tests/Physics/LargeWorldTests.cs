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
    /// A heap of boxes thrown together, large enough to be stepped on Jitter's threads, ends with every body in the
    /// same place, bit for bit, run after run, when the host asks for repeatable physics (on Jitter's threads the
    /// order of the contacts varies, and so does the heap).
    /// </summary>
    [Fact]
    public void A_large_world_with_repeatable_physics_repeats_body_for_body()
    {
        static ulong Run()
        {
            using var t = new TestHost(frameDelta: 0.02f, repeatablePhysics: true);
            var objects = new List<SceneObject> { Make.Ground() };
            for (int i = 0; i < 600; i++)
                objects.Add(Make.Body($"box{i}", new Vector3(i % 10 * 1.1f - 5, 1 + i / 100 * 1.1f, i / 10 % 10 * 1.1f - 5), gravity: true));
            t.Load([.. objects]);
            // Every box thrown at the heap's middle, so contacts form and break all over it.
            foreach (SceneObject box in objects.Skip(1))
                box.Get<RigidBody>()!.Velocity = -8 * Vector3.Normalize(box.Transform.Position with { Y = 0 } + new Vector3(0.01f, 0, 0));
            t.Frames(100);
            return t.Host.Scenes.Current.Physics.PositionHash();
        }

        Assert.Equal(Run(), Run());
    }
}
