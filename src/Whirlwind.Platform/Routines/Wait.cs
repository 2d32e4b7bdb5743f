namespace Whirlwind.Platform.Routines;

/// <summary>What a routine waits for when it yields: some seconds of frame time, one frame, or another routine.</summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        Seconds,
        Frame,
        Routine,
    }

    internal readonly Kind What;
    internal readonly float Duration;
    internal readonly Routine? Other;

    private Wait(Kind what, float duration, Routine? other)
    {
        What = what;
        Duration = duration;
        Other = other;
    }

    /// <summary>Resume at the first routine step whose frame time is at least now + <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resume in the next frame.</summary>
    public static Wait OneFrame => new(Kind.Frame, 0, null);

    /// <summary>Resume as soon as <paramref name="routine"/> has ended (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0, routine);
}
