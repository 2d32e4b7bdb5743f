namespace Whirlwind.Platform.Time;

/// <summary>
/// The host's time. Frame time counts from the application's start and is fixed for the whole frame.
/// Inside a physics hook <see cref="Delta"/> is the fixed step; everywhere else it is the frame's delta.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step, seconds.</summary>
    public const float FixedStep = 0.02f;

    private const float SmoothingWeight = 0.2f;
    private float _frameDelta;

    /// <summary>Frame deltas above this are clamped, so a stall (a debugger, a dragged window) does not jolt the game.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>At most this many physics steps per frame; time beyond them is dropped, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 12;

    /// <summary>Seconds since the application started, at the start of the current frame.</summary>
    public float Time => (float)TimeExact;

    /// <summary><see cref="Time"/> in double precision, for waits and pacing.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Seconds since the previous frame; the fixed step inside a physics hook.</summary>
    public float Delta => InPhysicsStep ? FixedStep : _frameDelta;

    /// <summary>A smoothed frame delta (exponential average of recent frames).</summary>
    public float SmoothDelta { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    public long PhysicsSteps { get; private set; }

    public bool InPhysicsStep { get; private set; }

    /// <summary>Simulated time not yet covered by physics steps, in [0, step).</summary>
    public double PhysicsBacklog { get; private set; }

    /// <summary>Begin a frame that lasted <paramref name="rawDelta"/> seconds (0 for the very first); returns the physics steps due in it.</summary>
    internal int BeginFrame(float rawDelta)
    {
        float delta = float.IsFinite(rawDelta) ? System.Math.Clamp(rawDelta, 0f, MaxFrameDelta) : 0f;
        Frame++;
        TimeExact += delta;
        _frameDelta = delta;
        SmoothDelta = SmoothDelta <= 0f ? delta : SmoothDelta + (delta - SmoothDelta) * SmoothingWeight;

        PhysicsBacklog += _frameDelta;
        int steps = (int)(PhysicsBacklog / FixedStep + 1e-9);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            PhysicsBacklog = steps * (double)FixedStep;
        }
        PhysicsBacklog -= steps * (double)FixedStep;
        if (PhysicsBacklog < 0)
            PhysicsBacklog = 0;
        return steps;
    }

    internal void EnterPhysicsStep()
    {
        InPhysicsStep = true;
        PhysicsSteps++;
    }

    internal void LeavePhysicsStep() => InPhysicsStep = false;
}
