/*
 * Runs routines frame by frame on a headless test host and compares the logged lines, which carry
 * the time or frame of each step. Make supplies a host with a RoutineRunner for the timing,
 * nesting and failure tests, while Relay covers routines that start others as they are stopped or
 * released. Starting a routine runs it at once up to its first unfinished wait, so lines can
 * appear before the next frame is run.
 */
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The one frame run here loads the scene and leaves the clock at time 0 in frame 1, the start
    /// the expected lines count from. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost host, RoutineRunner runner) Make(float delta = 0.1f)
    {
        var t = new TestHost(frameDelta: delta);
        var o = new SceneObject("runner");
        var runner = o.Add<RoutineRunner>();
        t.Load(o);
        t.Frames(1); // time 0
        return (t, runner);
    }

    [Fact]
    public void A_wait_resumes_at_the_first_frame_whose_time_reaches_it()
    {
        var (t, runner) = Make(0.1f);
        using (t)
        {
            runner.StartRoutine(runner.Waits("w", 0.25f, 1f));
            t.Frames(20);
            // With frames 0.1 apart, a wait of 0.25 ends at 0.3, the first frame not before it.
            // The second wait counts from that resume and not from the due time, so it ends at 1.3
            // and not at 1.25.
            Assert.Equal(["w waits 0.25 at 0.000", "w waits 1 at 0.300", "w done at 1.300"], t.Lines.Where(l => l.StartsWith("w ")));
        }
    }

    [Fact]
    public void One_frame_waits_and_waits_for_another_routine_lose_no_frame()
    {
        var (t, runner) = Make();
        using (t)
        {
            // The inner routine yields in frames 1 and 2 and ends in frame 3; the outer one must
            // resume in that same frame, not one later.
            runner.StartRoutine(runner.Outer(runner.Frames("inner", 2)));
            t.Frames(5);
            Assert.Equal(
                ["outer begins in frame 1", "inner frame 1", "inner frame 2", "inner done in frame 3", "outer resumes in frame 3"],
                t.Lines);
        }
    }

    [Fact]
    public void Waiting_for_a_routine_that_already_ended_goes_straight_on()
    {
        var (t, runner) = Make();
        using (t)
        {
            runner.StartRoutine(runner.Outer(runner.Frames("inner", 0)));
            // No frame is run after StartRoutine, so all three lines must come from that call
            // alone.
            Assert.Equal(["outer begins in frame 1", "inner done in frame 1", "outer resumes in frame 1"], t.Lines);
        }
    }

    [Fact]
    public void Routines_stop_when_their_object_is_destroyed_and_runs_are_independent()
    {
        var (t, runner) = Make(0.1f);
        using (t)
        {
            var a = runner.StartRoutine(runner.Waits("a", 0.5f, 0.5f));
            var b = runner.StartRoutine(runner.Waits("b", 0.2f, 0.2f));
            // Three frames bring the clock to 0.3: b has passed its first wait at 0.2 and is due
            // again at 0.4, while a is first due at 0.5.
            t.Frames(3);
            Assert.Contains("b waits 0.2 at 0.200", t.Lines);
            runner.Object.Destroy();
            t.Frames(20);
            // IsDone is true for a stopped routine as well as a finished one, so the log has to
            // tell which of the two happened to a.
            Assert.True(a.IsDone && b.IsDone);
            // b was due in the frame that destroyed the object (destruction waits for the end of the frame); a never was.
            Assert.DoesNotContain(t.Lines, l => l.StartsWith("a done"));
            Assert.Equal(0, t.Host.Routines.Count);
        }
    }

    [Fact]
    public void A_failing_routine_is_reported_and_ends_without_stopping_the_game()
    {
        var (t, runner) = Make();
        using (t)
        {
            static IEnumerator<Routines.Wait> Boom()
            {
                // Yielding first makes the exception surface while the host resumes the routine in
                // a later frame, and not inside the StartRoutine call.
                yield return Routines.Wait.OneFrame;
                throw new InvalidOperationException("boom");
            }
            Routines.Routine r = runner.StartRoutine(Boom());
            t.Frames(3);
            Assert.True(r.IsDone);
            Assert.Contains(t.Lines, l => l.StartsWith("warning: A routine of RoutineRunner") && l.Contains("boom"));
        }
    }

    [Fact]
    public void Stopping_routines_whose_finally_or_waiter_starts_another_goes_on_through_the_host()
    {
        var t = new TestHost(frameDelta: 0.1f);
        var a = new SceneObject("a").Add<Relay>();
        var b = new SceneObject("b").Add<Relay>();
        t.Load(a.Object, b.Object);
        t.Frames(1);
        // The routine has to be inside its try block before it is stopped, because disposing an
        // iterator that never started does not run its finally.
        Routines.Routine stopped = a.StartRoutine(a.StartsOneWhenStopped());
        b.StartRoutine(b.StartsOneAfter(stopped));
        t.Frames(2);

        a.Object.Destroy();
        t.Frames(1);
        // Stopping the first routine runs its finally and then releases the routine waiting for
        // it, which fixes the order of these lines.
        Assert.Equal(["started by a finally begins", "started by a waiter begins"], t.Lines);
        // Ten frames of 0.1 are enough for the 0.5 second wait in Step, so a routine still alive
        // would have logged its end.
        t.Frames(10);
        // The routine its finally started belongs to the destroyed object and stopped with it; the waiter's goes on.
        Assert.Equal(["started by a finally begins", "started by a waiter begins", "started by a waiter ends"], t.Lines);
        Assert.Equal(0, t.Host.Routines.Count);

        // Shutting down takes the same path, with both at once.
        Routines.Routine next = b.StartRoutine(b.StartsOneWhenStopped());
        var c = new SceneObject("c").Add<Relay>();
        // The host is already running, so the new object joins through Spawn and not through Load.
        t.Host.Scenes.Spawn(c.Object);
        c.StartRoutine(c.StartsOneAfter(next));
        t.Dispose();
        Assert.True(next.IsDone);
    }

    public sealed class Relay : Component
    {
        public IEnumerator<Routines.Wait> StartsOneWhenStopped()
        {
            try
            {
                yield return Routines.Wait.Seconds(10);
            }
            finally
            {
                StartRoutine(Step("started by a finally"));
            }
        }

        public IEnumerator<Routines.Wait> StartsOneAfter(Routines.Routine other)
        {
            // This wait ends when the other routine is stopped, not just when it runs to its end.
            yield return Routines.Wait.For(other);
            StartRoutine(Step("started by a waiter"));
        }

        private IEnumerator<Routines.Wait> Step(string name)
        {
            Log.Line(name + " begins");
            yield return Routines.Wait.Seconds(0.5f);
            Log.Line(name + " ends");
        }
    }
}
