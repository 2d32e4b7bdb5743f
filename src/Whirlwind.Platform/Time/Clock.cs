namespace Whirlwind.Platform.Time;

/// <summary>
/// The host's time. Frame time counts from the application's start and is fixed for the whole frame; it stands while
/// the game stands (a pause, an ad that holds the game), when <see cref="Uptime"/> alone goes on.
/// Inside a physics hook <see cref="Delta"/> is the fixed step; everywhere else it is the frame's delta.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step, seconds.</summary>
    public const float FixedStep = 0.02f;

    private const float SmoothingWeight = 0.2f;
    private float _frameDelta;
    private float _rawDelta;

    /// <summary>Frame deltas above this are clamped, so a stall (a debugger, a dragged window) does not jolt the game.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>At most this many physics steps per frame; time beyond them is dropped, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 12;

    /// <summary>Seconds the game has run since the application started (pauses left out), at the start of the current frame.</summary>
    public float Time => (float)TimeExact;

    /// <summary><see cref="Time"/> in double precision, for waits.</summary>
    public double TimeExact { get; private set; }

    /// <summary>
    /// Seconds of frames since the application started, pauses included: the time of the backend's input and pacing,
    /// of ads, and of <see cref="Host.Run"/>.
    /// </summary>
    public double Uptime { get; private set; }

    /// <summary>Seconds since the previous frame (0 while the game stands); the fixed step inside a physics hook.</summary>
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

    /// <summary>Begin a frame that lasted <paramref name="rawDelta"/> seconds (0 for the very first): the frame count and <see cref="Uptime"/> move on.</summary>
    internal void BeginFrame(float rawDelta)
    {
        _rawDelta = float.IsFinite(rawDelta) ? System.Math.Clamp(rawDelta, 0f, MaxFrameDelta) : 0f;
        Frame++;
        Uptime += _rawDelta;
        _frameDelta = 0f;
    }

    /// <summary>
    /// Let the frame's delta pass in game time and return the physics steps due in it; while the game stands, none does
    /// and <see cref="Delta"/> is 0.
    /// </summary>
    internal int PassGameTime(bool standing)
    {
        if (standing)
            return 0;
        float delta = _rawDelta;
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
