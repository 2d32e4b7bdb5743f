using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Time;

namespace Whirlwind.Platform.Routines;

/// <summary>
/// Steps timed routines on the main thread, once per frame after the frame hooks.
/// A routine's first step runs when it is started; a routine that waits for another resumes
/// the moment the other ends. A routine stops when its owner's object is destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private readonly Action<Component, Exception> _report;
    private readonly List<Routine> _running = [];

    internal RoutineScheduler(Clock clock, Action<Component, Exception> report)
    {
        _clock = clock;
        _report = report;
    }

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resume every routine whose wait is over; each runs at most one step per frame.</summary>
    internal void Tick()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || r.LastStepFrame == _clock.Frame)
                continue;
            bool due = r.Waiting.What switch
            {
                Wait.Kind.Seconds => _clock.TimeExact >= r.ResumeAt - Host.TimeTolerance,
                Wait.Kind.Frame => _clock.Frame >= r.ResumeFrame,
                _ => false,
            };
            if (due)
                Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Stop every routine of the object's components, also those that the stopping starts.</summary>
    internal void StopOwnedBy(SceneObject obj)
    {
        // Index loop: a finally block of a stopped routine, or a routine that waited for it, may start routines; those
        // of this object are met further on and stopped too.
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (!r.IsDone && r.Owner.Object == obj)
                Finish(r);
        }
    }

    private void Step(Routine r)
    {
        while (true)
        {
            r.LastStepFrame = _clock.Frame;
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                _report(r.Owner, e);
                more = false;
            }
            if (!more)
            {
                Finish(r);
                return;
            }
            Wait w = r.Body.Current;
            r.Waiting = w;
            switch (w.What)
            {
                case Wait.Kind.Seconds:
                    r.ResumeAt = _clock.TimeExact + w.Duration;
                    return;
                case Wait.Kind.Frame:
                    r.ResumeFrame = _clock.Frame + 1;
                    return;
                default:
                    Routine other = w.Other!;
                    if (!other.IsDone)
                    {
                        (other.Waiters ??= []).Add(r);
                        return;
                    }
                    // Already over: go straight on, without losing a frame.
                    break;
            }
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
        r.Body.Dispose();
        if (r.Waiters is not { } waiters)
            return;
        r.Waiters = null;
        foreach (Routine waiter in waiters)
        {
            if (!waiter.IsDone)
                Step(waiter);
        }
    }
}
