/*
 * Test components that leave a trace for assertions: Recorder appends each lifecycle hook it
 * receives to one static list, and RoutineRunner supplies iterators that log their steps with the
 * clock's time or frame. The iterators do nothing until they are run, usually through
 * StartRoutine, and each line is logged just before the yield it announces, so it shows when that
 * step ran. Nothing here empties the journal, so a test that compares it whole must clear it
 * first.
 */
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

/// <summary>Writes every hook it receives to a shared journal as "name:hook".</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = [];

    public string Label = "r";

    private void Note(string hook)
    {
        // List<T> does not allow concurrent writes, and this one is shared by every instance, so
        // the list itself serves as the lock.
        lock (Journal)
            Journal.Add($"{Label}:{hook}");
    }

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnSwitchedOn() => Note("enable");
    protected internal override void OnSwitchedOff() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnGuiPass(GuiPass gui) => Note("gui");
    protected internal override void OnRemoved() => Note("destroy");
    protected internal override void OnOverlapBegin(Collider other) => Note("overlap");
}

/// <summary>Runs routines on demand and logs their steps.</summary>
public sealed class RoutineRunner : Component
{
    public IEnumerator<Wait> Waits(string name, params float[] seconds)
    {
        foreach (float s in seconds)
        {
            Log.Line($"{name} waits {s} at {Clock.Time:0.000}");
            yield return Wait.Seconds(s);
        }
        Log.Line($"{name} done at {Clock.Time:0.000}");
    }

    /// <summary>
    /// A count of 0 skips the loop, so the routine never yields and ends on its first step with
    /// just the "done" line.
    /// </summary>
    public IEnumerator<Wait> Frames(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Log.Line($"{name} frame {Clock.Frame}");
            yield return Wait.OneFrame;
        }
        Log.Line($"{name} done in frame {Clock.Frame}");
    }

    public IEnumerator<Wait> Outer(IEnumerator<Wait> inner)
    {
        Log.Line($"outer begins in frame {Clock.Frame}");
        yield return Wait.For(StartRoutine(inner));
        Log.Line($"outer resumes in frame {Clock.Frame}");
    }
}
