using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Routines;

/// <summary>One run of a timed routine. Several runs of the same routine method are independent.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }
    internal long LastStepFrame { get; set; } = -1;
    internal List<Routine>? Waiters { get; set; }

    /// <summary>True once the routine has ended by itself or been stopped.</summary>
    public bool IsDone { get; internal set; }
}
