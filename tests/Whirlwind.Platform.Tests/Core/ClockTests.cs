using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

/// <summary>Records the delta each hook sees.</summary>
public sealed class DeltaProbe : Component
{
    public readonly List<float> PhysicsDeltas = [];
    public readonly List<float> FrameDeltas = [];

    protected internal override void OnPhysicsStep() => PhysicsDeltas.Add(Clock.Delta);
    protected internal override void OnFrame() => FrameDeltas.Add(Clock.Delta);
}

public class ClockTests
{
    [Theory]
    [InlineData(1f / 30f, 50)]
    [InlineData(1f / 60f, 50)]
    [InlineData(1f / 144f, 50)]
    [InlineData(0.1f, 50)]
    public void Physics_steps_keep_pace_with_frame_time_and_see_the_fixed_step(float delta, int expectedSteps)
    {
        using var t = new TestHost(frameDelta: delta);
        var o = new SceneObject();
        var probe = o.Add<DeltaProbe>();
        t.Load(o);
        t.Host.Run(seconds: 1.0);
        Assert.InRange(probe.PhysicsDeltas.Count, expectedSteps - 1, expectedSteps);
        Assert.All(probe.PhysicsDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(probe.FrameDeltas.Skip(1), d => Assert.Equal(delta, d));
    }

    [Fact]
    public void A_huge_frame_is_clamped_and_takes_a_bounded_number_of_steps()
    {
        using var t = new TestHost(frameDelta: 5f);
        var o = new SceneObject();
        var probe = o.Add<DeltaProbe>();
        t.Load(o);
        t.Frames(2);
        Assert.Equal(t.Host.Clock.MaxFrameDelta, probe.FrameDeltas[1]);
        Assert.InRange(probe.PhysicsDeltas.Count, 1, t.Host.Clock.MaxStepsPerFrame);
    }

    [Fact]
    public void Smoothed_delta_follows_the_frame_delta()
    {
        using var t = new TestHost(frameDelta: 0.05f);
        t.Load();
        t.Frames(40);
        Assert.Equal(0.05f, t.Host.Clock.SmoothDelta, 4);
    }
}
