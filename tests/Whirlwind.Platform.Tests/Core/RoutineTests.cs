using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

public class RoutineTests
{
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
            Assert.Equal(["w waits 0.25 at 0.000", "w waits 1 at 0.300", "w done at 1.300"], t.Lines.Where(l => l.StartsWith("w ")));
        }
    }

    [Fact]
    public void One_frame_waits_and_waits_for_another_routine_lose_no_frame()
    {
        var (t, runner) = Make();
        using (t)
        {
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
            t.Frames(3);
            Assert.Contains("b waits 0.2 at 0.200", t.Lines);
            runner.Object.Destroy();
            t.Frames(20);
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
                yield return Routines.Wait.OneFrame;
                throw new InvalidOperationException("boom");
            }
            Routines.Routine r = runner.StartRoutine(Boom());
            t.Frames(3);
            Assert.True(r.IsDone);
            Assert.Contains(t.Lines, l => l.StartsWith("warning: A routine of RoutineRunner") && l.Contains("boom"));
        }
    }
}
