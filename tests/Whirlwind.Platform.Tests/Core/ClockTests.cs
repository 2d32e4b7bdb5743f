/*
 * Checks how game time advances under a test host that steps a chosen delta per frame. The tests
 * of pausing, stepping and clamping attach a probe component, run the host, then compare the clock
 * readings the probe's hooks stored; the smoothing test reads the clock directly. Frame one
 * carries a delta of zero, and several of the expected numbers depend on that.
 */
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

/// <summary>A game object's three ways of telling time: a start hook, a timer summed in its frame hook, a routine's wait.</summary>
public sealed class PauseProbe : Component
{
    public float Timer;
    /// <summary>
    /// Null until the hook has run, so a start that was held back can be told from one at time 0.
    /// </summary>
    public float? StartedAt;
    public float? WaitEndedAt;

    protected internal override void OnStart()
    {
        StartedAt = Clock.Time;
        StartRoutine(WaitFive());
    }

    protected internal override void OnFrame() => Timer += Clock.Delta;

    private IEnumerator<Routines.Wait> WaitFive()
    {
        yield return Routines.Wait.Seconds(5);
        WaitEndedAt = Clock.Time;
    }
}

public class ClockTests
{
    [Fact]
    public void A_pause_of_10_seconds_moves_no_wait_timer_or_start_hook()
    {
        using var t = new TestHost(frameDelta: 0.1f);
        var running = new SceneObject("running").Add<PauseProbe>();
        t.Load(running.Object);
        t.Host.Run(seconds: 1.0);
        // Start runs in the first frame, before game time has moved.
        Assert.Equal(0f, running.StartedAt);

        t.Host.Paused = true;
        var added = t.Host.Scenes.Spawn(new SceneObject("added")).Add<PauseProbe>();
        float timer = running.Timer;
        // The argument is the uptime to reach, not a duration: going from 1 to 11 makes the ten
        // paused seconds.
        t.Host.Run(seconds: 11.0);
        Assert.Equal(11.0, t.Host.Clock.Uptime, 3);
        Assert.Equal(1.0f, t.Host.Clock.Time, 3);
        Assert.Equal(0f, t.Host.Clock.Delta);
        Assert.Equal((timer, null, null), (running.Timer, running.WaitEndedAt, added.StartedAt));

        t.Host.Paused = false;
        t.Host.Run(seconds: 16.0);
        // Five seconds of play: the wait begun at 0 ends at 5 of game time, the one begun after the pause at 6.
        Assert.Equal(5f, running.WaitEndedAt!.Value, 3);
        // The held start hook runs in the first frame after the pause, which takes game time from
        // 1.0 to 1.1. Its wait would end at 6.1, just past the 6.0 where the run stops.
        Assert.Equal(1.1f, added.StartedAt!.Value, 3);
        Assert.Null(added.WaitEndedAt);
        Assert.Equal(timer + 5f, running.Timer, 3);
    }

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
        // One second holds 50 steps of 0.02; a remainder too short for a step may leave 49.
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
        // Index 1 is the second frame, the first to carry a delta; its 5 seconds are cut to the
        // maximum.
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
