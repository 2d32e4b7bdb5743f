using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Whirlwind.Game.effects;
using Whirlwind.Game.physics;
using Whirlwind.Platform;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.storm;

/// <summary>A held thing the storm tore loose, where it stood and when (game-clock seconds).</summary>
public readonly record struct StormBreak(SceneObject Part, HoldKind Kind, Vector3 Where, float Time);

/// <summary>
/// One storm's life in the city, a day of <see cref="DayLength"/> seconds: it forms weak (EF0), steps up tier by tier to
/// its peak (EF3 to EF5, from the day's seed), holds it, weakens, ropes out and dies, and what it carried falls.
/// Each physics step it sets the storm's components by their public fields, as factors on what the scene gave them
/// (<see cref="StormStrength"/>): the attraction fields' strengths, orbit speeds and reach sizes, the funnel's spin and
/// its look (<see cref="Vortex"/>); and it lets go of the <see cref="StormHold"/>s whose tier has come. Its plan is
/// <see cref="StormSchedule"/>, run on the fixed physics step, so a seed repeats the day whatever the frame rate.
/// It logs <c>Storm tier EF&lt;n&gt;</c> at the start and at each change, and one line when the day ends or the
/// player leaves the city: <c>Storm day over: peak EF&lt;n&gt;, lifted &lt;a&gt; of &lt;b&gt;, photos &lt;p&gt;, best photo &lt;s&gt;, goals &lt;g&gt;</c>.
/// Others read its state; the photos and goals reach it through <see cref="AddPhoto"/> and <see cref="GoalsDone"/>.
/// Run settings (the command line's <c>--seed</c>, <c>--day-length</c>): "StormSeed", "StormDayLength", and
/// "StormTier", which pins the storm at a tier for the whole visit (for measuring; the day then never ends).
/// </summary>
public sealed class StormDay : Component
{
    /// <summary>Run settings read at the start.</summary>
    public const string SeedSetting = "StormSeed", LengthSetting = "StormDayLength", TierSetting = "StormTier";

    /// <summary>World height (m) above which a loose body counts as lifted.</summary>
    public const float LiftHeight = 5f;

    /// <summary>How many breaks <see cref="RecentBreaks"/> keeps.</summary>
    public const int KeptBreaks = 16;

    /// <summary>The funnel: its <see cref="Vortex"/> and <see cref="RotateTor"/> are the storm's look and spin.</summary>
    public Transform? funnel;

    /// <summary>The day's length in seconds; 0 takes the run's setting or <see cref="StormSchedule.DefaultLength"/>.</summary>
    public float dayLength;

    /// <summary>The scene to load for the next storm.</summary>
    public string cityScene = "MainCity";

    public string menuScene = "Menu";

    /// <summary>Clips played when a building's part or a window breaks free (absent clips are skipped).</summary>
    public string breakSound = "sounds/break_crunch";
    public string glassSound = "sounds/break_glass";

    // The next day's seed, per host, when "Next storm" reloads the city.
    private static readonly ConditionalWeakTable<Host, StrongBox<int>> NextSeeds = [];

    private readonly List<(TornadoGravity Field, float ForceG, float Orbit, ColliderCylinder? Reach, float Radius)> _whirl = [];
    private readonly List<(TorGravity Field, float ForceGN, ColliderCylinder? Reach, float Radius)> _inflow = [];
    private readonly List<StormHold> _pending = [];
    private readonly List<StormBreak> _breaks = [];
    private readonly List<(int Tier, float Time)> _tierChanges = [];
    private readonly List<RigidBody> _loose = [];
    private readonly List<int> _bestPhotos = [];
    private bool[] _lifted = [];
    private StormSchedule _plan = new(0, StormSchedule.DefaultLength);
    private int? _pinnedTier;
    private Vortex? _vortex;
    private RotateTor? _spin;
    private RotateTor1? _ring;
    private float _spinBase, _ringBase;
    private Vector3 _ringScale = Vector3.One;
    private (Color Cloud, Color Deck) _cloudBase;
    private SoundClip? _crunch, _glass;
    private float _growthTime, _peakAt = float.NaN;
    private bool _logged;
    private int _steps;

    public int Seed => _plan.Seed;

    /// <summary>The day's length, seconds.</summary>
    public float DayLength => _plan.Length;

    public int PeakTier => _plan.PeakTier;

    public StormShape Shape => _plan.Shape;

    /// <summary>The tier on show, 0 to 5.</summary>
    public int Tier { get; private set; }

    /// <summary>The storm's strength: 0 to a little over <see cref="PeakTier"/>; its whole part is <see cref="Tier"/>.</summary>
    public float Intensity { get; private set; }

    public StormPhase Phase { get; private set; }

    public bool IsOver => Phase == StormPhase.Over;

    /// <summary>True when the run pins the storm at one tier: the day neither grows nor ends.</summary>
    public bool IsPinned => _pinnedTier is not null;

    /// <summary>Seconds of the day gone (game clock, pauses left out).</summary>
    public float DayTime { get; private set; }

    public float TimeLeft => MathF.Max(0f, _plan.Length - DayTime);

    /// <summary>When <see cref="Tier"/> last changed, game-clock seconds (for the banner).</summary>
    public float TierChangedAt { get; private set; } = float.NegativeInfinity;

    /// <summary>Every tier the day has shown and when it came, day seconds, in order (the first is EF0 at 0).</summary>
    public IReadOnlyList<(int Tier, float Time)> TierChanges => _tierChanges;

    /// <summary>Where the funnel stands on the ground.</summary>
    public Vector3 FunnelPosition => funnel is { Object.IsAlive: true } f ? f.Position with { Y = 0f } : Vector3.Zero;

    /// <summary>The funnel's radius at the ground now, metres.</summary>
    public float FunnelRadius => _vortex?.GroundRadius ?? 0f;

    /// <summary>The funnel's height now, metres.</summary>
    public float FunnelHeight => _vortex?.Height ?? 0f;

    /// <summary>The core: a character nearer the axis than this (along the ground) is in the funnel.</summary>
    public float CoreRadius => MathF.Max(4f, FunnelRadius + 1.5f);

    /// <summary>The held things torn loose lately, oldest first (at most <see cref="KeptBreaks"/>).</summary>
    public IReadOnlyList<StormBreak> RecentBreaks => _breaks;

    /// <summary>Held things torn loose so far.</summary>
    public int Taken { get; private set; }

    /// <summary>Loose bodies ever lifted above <see cref="LiftHeight"/>, of <see cref="LooseTotal"/> (held ones included).</summary>
    public int Lifted { get; private set; }

    public int LooseTotal => _loose.Count;

    /// <summary>The heaviest body lifted, kilograms (0 for none), and its name.</summary>
    public float HeaviestKg { get; private set; }

    public string HeaviestName { get; private set; } = "";

    /// <summary>The highest any loose body went, metres.</summary>
    public float Highest { get; private set; }

    public int Photos { get; private set; }

    public int BestPhoto => _bestPhotos.Count > 0 ? _bestPhotos[0] : 0;

    /// <summary>The day's three best photo scores, best first.</summary>
    public IReadOnlyList<int> BestPhotos => _bestPhotos;

    /// <summary>Goals met this day (the goals set it).</summary>
    public int GoalsDone { get; set; }

    /// <summary>Why the day ended early ("The storm took you"), or none.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Count a photo the player took this day, with its score.</summary>
    public void AddPhoto(int score)
    {
        Photos++;
        score = Math.Max(0, score);
        int at = _bestPhotos.Count;
        while (at > 0 && _bestPhotos[at - 1] < score)
            at--;
        if (at < 3)
        {
            _bestPhotos.Insert(at, score);
            if (_bestPhotos.Count > 3)
                _bestPhotos.RemoveAt(3);
        }
    }

    /// <summary>End the day now, for <paramref name="reason"/>; what the storm carries falls.</summary>
    public void EndEarly(string reason)
    {
        if (IsOver)
            return;
        EndReason = reason;
        Finish();
    }

    /// <summary>
    /// The storm's wind at a place, as the building parts feel it: 1 is what the EF4 storm gives 40 m from the axis at
    /// the ground; it falls off with the distance from the axis, grows with height, and follows the storm's strength.
    /// </summary>
    public float WindAt(Vector3 p)
    {
        float r = MathF.Max(10f, new Vector2(p.X, p.Z).Length());
        return StormStrength.PullAt(Intensity) * Life * StormStrength.ReachAt(Intensity) * 40f / r * (1f + MathF.Max(0f, p.Y) / 60f);
    }

    /// <summary>Load the city again for a new storm (the next seed).</summary>
    public void NextStorm()
    {
        NextSeeds.AddOrUpdate(Host, new StrongBox<int>(unchecked(Seed + 1)));
        Scenes.Load(cityScene);
    }

    public void ToMenu() => Scenes.Load(menuScene);

    protected override void OnCreate()
    {
        int seed = NextSeeds.TryGetValue(Host, out StrongBox<int>? next) ? next.Value
            : ReadInt(SeedSetting) ?? Random.Index(int.MaxValue);
        NextSeeds.Remove(Host);
        float length = dayLength > 0f ? dayLength : ReadFloat(LengthSetting) ?? StormSchedule.DefaultLength;
        _plan = new StormSchedule(seed, length);
        if (ReadInt(TierSetting) is { } pinned)
            _pinnedTier = Math.Clamp(pinned, 0, 5);
    }

    protected override void OnStart()
    {
        foreach (SceneObject o in Scenes.Objects)
        {
            foreach (Component c in o.Components)
            {
                switch (c)
                {
                    case TornadoGravity t:
                        ColliderCylinder? tr = Reach(o);
                        _whirl.Add((t, t.ForceG, t.OrbitSpeed, tr, tr?.Radius ?? 0f));
                        break;
                    case TorGravity g:
                        ColliderCylinder? gr = Reach(o);
                        _inflow.Add((g, g.ForceGN, gr, gr?.Radius ?? 0f));
                        break;
                    case StormHold h when !h.Released:
                        _pending.Add(h);
                        break;
                    case RotateTor1 ring:
                        (_ring, _ringBase, _ringScale) = (ring, ring.TorRotationSpeed, o.Transform.LocalScale);
                        break;
                }
            }
            if (o.Tag == "Physical" && o.Get<RigidBody>() is { } body)
                _loose.Add(body);
        }
        _lifted = new bool[_loose.Count];
        if (funnel is { Object.IsAlive: true } f)
        {
            _vortex = f.Object.Get<Vortex>();
            _spin = f.Object.Get<RotateTor>();
            _spinBase = _spin?.TorRotationSpeed ?? 0f;
        }
        if (_vortex is not null)
            _cloudBase = (_vortex.Color, _vortex.DeckColor);
        _crunch = Assets.LoadIfPresent<SoundClip>(breakSound);
        _glass = Assets.LoadIfPresent<SoundClip>(glassSound);
        Intensity = _pinnedTier ?? 0f;
        Tier = StormSchedule.TierOf(Intensity);
        Phase = _pinnedTier is null ? StormPhase.Forming : StormPhase.Peak;
        Log.Line(TierLine(Tier));
        _tierChanges.Add((Tier, 0f));
        TierChangedAt = Clock.Time;
        Apply();
        ReleaseDue();
    }

    private static ColliderCylinder? Reach(SceneObject o)
    {
        foreach (Component c in o.Components)
        {
            if (c is ColliderCylinder { IsTrigger: true } reach)
                return reach;
        }
        return null;
    }

    protected override void OnPhysicsStep()
    {
        if (IsOver)
            return;
        float dt = Clock.Delta;
        DayTime += dt;
        if (_pinnedTier is null)
            Advance(dt);
        Apply();
        // The holds are looked at five times a second: a part that breaks a step late is not seen.
        if (++_steps % 10 == 0)
            ReleaseDue();
        if (_pinnedTier is null && DayTime >= _plan.Length)
            Finish();
    }

    /// <summary>Move the intensity on by one step of the plan: growth on its own clock, the rest on the day's.</summary>
    private void Advance(float dt)
    {
        if (Phase is StormPhase.Forming or StormPhase.Growing)
        {
            _growthTime += dt * StormSchedule.GrowthRate(Taken);
            Intensity = _plan.GrowingIntensity(_growthTime);
            Phase = Intensity >= 1f ? StormPhase.Growing : StormPhase.Forming;
            if (Intensity >= _plan.PeakTier)
            {
                _peakAt = DayTime;
                Phase = StormPhase.Peak;
            }
        }
        else
        {
            Intensity = _plan.LaterIntensity(DayTime, _peakAt);
            if (DayTime >= _plan.DeclineStart)
                Phase = StormPhase.Dying;
        }
        int tier = StormSchedule.TierOf(Intensity);
        if (tier != Tier)
        {
            Tier = tier;
            TierChangedAt = Clock.Time;
            _tierChanges.Add((tier, DayTime));
            Log.Line(TierLine(tier));
        }
    }

    /// <summary>1 while the storm lives; while it dies, its last tier fades from 1 to 0.</summary>
    private float Life => Phase switch
    {
        StormPhase.Over => 0f,
        StormPhase.Dying => Math.Clamp(Intensity, 0f, 1f),
        _ => 1f,
    };

    /// <summary>Set the storm's components for the intensity now.</summary>
    private void Apply()
    {
        float life = Life;
        float pull = StormStrength.PullAt(Intensity) * life;
        float lift = StormStrength.LiftAt(Intensity) * life;
        float reach = StormStrength.ReachAt(Intensity) * MathF.Max(0.3f, life);
        float spin = StormStrength.SpinAt(Intensity) * life;
        foreach (var (field, forceGN, cylinder, radius) in _inflow)
        {
            field.ForceGN = forceGN * pull;
            SetRadius(cylinder, radius * reach);
        }
        foreach (var (field, forceG, orbit, cylinder, radius) in _whirl)
        {
            field.ForceG = forceG * lift;
            field.OrbitSpeed = orbit * spin;
            // A band that carries things round never reaches wider than the scene made it: it would take in what
            // stands beside the buildings there and drive it into them.
            SetRadius(cylinder, radius * (orbit != 0f ? MathF.Min(1f, reach) : reach));
        }
        _spin?.TorRotationSpeed = _spinBase * MathF.Max(spin, 0.15f * life);
        if (_ring is { IsAlive: true } ring)
        {
            ring.TorRotationSpeed = _ringBase * spin;
            ring.Object.Active = life > 0f;
            ring.Transform.LocalScale = _ringScale * (0.6f + 0.4f * reach);
        }
        if (_vortex is { } v)
            Look(v, life);
    }

    /// <summary>The funnel's look for the intensity and the shape; a dying storm thins to a rope and goes.</summary>
    private void Look(Vortex v, float life)
    {
        (float ground, float top, float height) = StormStrength.FunnelAt(Intensity, _plan.Shape);
        if (Phase == StormPhase.Dying)
        {
            // Roping out: the last tier's width goes first, its height last.
            float rope = Math.Clamp(Intensity / 1.5f, 0f, 1f);
            ground *= 0.3f + 0.7f * rope;
            top *= 0.45f + 0.55f * rope;
            height *= 0.8f + 0.2f * life;
        }
        v.GroundRadius = ground;
        v.TopRadius = top;
        v.Height = height;
        v.DebrisBits = (int)(StormStrength.DebrisAt(Intensity) * life);
        v.DustPuffs = (int)(StormStrength.DustAt(Intensity) * life);
        v.Color = StormStrength.Shade(_cloudBase.Cloud, Intensity);
        v.DeckColor = StormStrength.Shade(_cloudBase.Deck, Intensity);
        v.Enabled = life > 0f;
    }

    /// <summary>A reach's radius, in half metres: a changed size makes the physics world build a new shape.</summary>
    private static void SetRadius(ColliderCylinder? reach, float radius)
    {
        if (reach is null)
            return;
        float r = MathF.Max(0.5f, MathF.Round(radius * 2f) / 2f);
        if (r != reach.Radius)
            reach.Radius = r;
    }

    /// <summary>Let go of the holds whose tier has come and, for building parts, whose wind has.</summary>
    private void ReleaseDue()
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            StormHold h = _pending[i];
            if (!h.IsAlive)
                continue;
            bool due = Tier >= h.tier && (h.wind <= 0f || WindAt(h.Transform.Position) >= h.wind);
            if (!due || Phase == StormPhase.Over)
            {
                _pending[kept++] = h;
                continue;
            }
            h.Release();
            if (new Vector2(h.Transform.Position.X, h.Transform.Position.Z).Length() < 50f)
                Taken++;
            if (h.kind == HoldKind.Heavy)
                continue;
            if (_breaks.Count == KeptBreaks)
                _breaks.RemoveAt(0);
            _breaks.Add(new StormBreak(h.Object, h.kind, h.Transform.Position, Clock.Time));
            if ((h.kind == HoldKind.Glass ? _glass : _crunch) is { } clip && Object.Get<SoundEmitter>() is { } sound)
                sound.PlayAt(clip, h.Transform.Position, 0.6f);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < _loose.Count; i++)
        {
            RigidBody body = _loose[i];
            // A held thing is part of the city until the storm takes it. (A simulated body is alive and enabled: the
            // quick test first.)
            if (!body.IsSimulated && (!body.IsAlive || !body.Enabled))
                continue;
            float y = body.Position.Y;
            if (!float.IsFinite(y) || y <= LiftHeight)
                continue;
            Highest = MathF.Max(Highest, y);
            if (_lifted[i])
                continue;
            _lifted[i] = true;
            Lifted++;
            if (body.Mass > HeaviestKg)
                (HeaviestKg, HeaviestName) = (body.Mass, body.Object.Name);
        }
    }

    private void Finish()
    {
        Phase = StormPhase.Over;
        Intensity = 0f;
        Apply();
    }

    // The line waits for the frame's hooks, so what they make of the day's end (a goal for ending it) is in it.
    protected override void OnLateFrame()
    {
        if (IsOver)
            LogDayOver();
    }

    // Leaving the city (the menu, quitting, the next storm) ends the day there.
    protected override void OnSwitchedOff() => LogDayOver();

    private void LogDayOver()
    {
        if (_logged || State != ComponentState.Started)
            return;
        _logged = true;
        Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"Storm day over: peak EF{PeakReached}, lifted {Lifted} of {LooseTotal}, photos {Photos}, best photo {BestPhoto}, goals {GoalsDone}"));
    }

    /// <summary>The highest tier the day has shown so far.</summary>
    public int PeakReached
    {
        get
        {
            int peak = 0;
            foreach ((int tier, _) in _tierChanges)
                peak = Math.Max(peak, tier);
            return peak;
        }
    }

    private static string TierLine(int tier) => "Storm tier EF" + tier.ToString(CultureInfo.InvariantCulture);

    private int? ReadInt(string name) =>
        Host.Settings.Get(name) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    private float? ReadFloat(string name) =>
        Host.Settings.Get(name) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;
}
