using System.Numerics;
using Whirlwind.Game.player;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.storm;

/// <summary>
/// The storm on the player's character (this object, moved through <see cref="mover"/>): inside the storm's reach the
/// wind pushes it round (and a little in, far out; out, near the funnel), harder with each tier and nearer the funnel; a heavy body that hits it hard knocks it
/// down for <see cref="downSeconds"/> (its controller stands, its figure lies); walking into the core at
/// <see cref="takenFromTier"/> or more ends the day ("The storm took you"). Whatever the storm does, the character
/// stays inside the city (<see cref="cityHalfSize"/> from the centre along x and z) and above
/// <see cref="lowestHeight"/>: it is put back there at the end of every frame.
/// </summary>
public sealed class StormOnPlayer : Component
{
    /// <summary>The end of a day the storm took the player.</summary>
    public const string TakenReason = "The storm took you";

    public StormDay? day;
    public CharacterMover? mover;
    public MyPlayerController? controller;

    /// <summary>The figure that lies down when the character is knocked over; none to show nothing.</summary>
    public Transform? figure;

    /// <summary>
    /// The wind's push 30 m from the axis at each tier (EF0 to EF5), metres per second; it falls off beyond. A forming
    /// storm (EF0) does not push yet.
    /// </summary>
    public float[] push = [0f, 0.9f, 1.8f, 2.8f, 4.0f, 5.5f];

    /// <summary>Where the wind reaches, metres from the axis along the ground.</summary>
    public float reach = 90f;

    /// <summary>A body at least this heavy (kg), this fast (m/s) toward the character and with its centre this near (m) knocks it down.</summary>
    public float hitMass = 250f, hitSpeed = 9f, hitDistance = 2.2f;

    public float downSeconds = 1.6f;

    public int takenFromTier = 3;

    public float cityHalfSize = 170f;

    /// <summary>The lowest the character's origin may go (its feet stand 1 m below it).</summary>
    public float lowestHeight = 0.95f;

    /// <summary>Metres beyond the core over which the wind's turn comes to count in full in <see cref="WindTurn"/>.</summary>
    private const float AimFade = 15f;

    private readonly List<RigidBody> _heavy = [];
    private float _downUntil = float.NegativeInfinity;
    private bool _wasDown;
    private Quaternion _figureRotation = Quaternion.Identity;

    /// <summary>True while the character lies knocked down.</summary>
    public bool KnockedDown => Clock.Time < _downUntil;

    /// <summary>How many times the storm has knocked the character down this day.</summary>
    public int Knockdowns { get; private set; }

    /// <summary>
    /// Degrees the wind has carried the character round the storm's axis this day, in all (positive as
    /// <see cref="Angles.About"/> turns about the world's up axis), counted in full from 15 m beyond the core and less
    /// nearer it, where the funnel fills the view. The views add what it gained since they last looked
    /// (<see cref="player.WindAim"/>, the viewfinder), and the character turns with it, so the wind pushes the player but
    /// does not turn what it aims at.
    /// </summary>
    public float WindTurn { get; private set; }

    /// <summary>The wind's turn since <paramref name="seen"/> (a view's last look at <see cref="WindTurn"/>), which it then becomes.</summary>
    public float WindTurnSince(ref float seen)
    {
        float turn = WindTurn - seen;
        seen = WindTurn;
        return turn;
    }

    protected override void OnStart()
    {
        foreach (SceneObject o in Scenes.Objects)
        {
            if (o.Tag == "Physical" && o.Get<RigidBody>() is { } body && body.Mass >= hitMass)
                _heavy.Add(body);
        }
        if (figure is not null)
            _figureRotation = figure.LocalRotation;
    }

    protected override void OnFrame()
    {
        if (day is { IsAlive: true } d && !d.IsOver && Clock.Delta > 0f)
        {
            Vector3 at = Transform.Position;
            float r = new Vector2(at.X, at.Z).Length();
            if (d.Tier >= takenFromTier && r < d.CoreRadius)
                d.EndEarly(TakenReason);
            else
            {
                Wind(d, at, r);
                Hits(at);
            }
        }
        // Only the fall and the getting up switch the controller: others (the viewfinder) switch it too.
        bool down = KnockedDown;
        if (down == _wasDown)
            return;
        _wasDown = down;
        controller?.Enabled = !down;
        figure?.LocalRotation = down ? _figureRotation * Angles.About(Vector3.UnitX, 80f) : _figureRotation;
    }

    // After every frame hook (the controller's walk too): nothing leaves the city or goes under the ground.
    // Set only when it moves the character: a set transform is a move the physics world carries over.
    protected override void OnLateFrame()
    {
        Vector3 p = Transform.Position, kept = Kept(p);
        if (kept != p)
            Transform.Position = kept;
    }

    /// <summary>A place moved back into the city and above the lowest height.</summary>
    public Vector3 Kept(Vector3 p)
    {
        if (!Vectors.IsFinite(p))
            return new Vector3(0f, lowestHeight, cityHalfSize * 0.5f);
        return new Vector3(Math.Clamp(p.X, -cityHalfSize, cityHalfSize), MathF.Max(p.Y, lowestHeight), Math.Clamp(p.Z, -cityHalfSize, cityHalfSize));
    }

    /// <summary>Round the axis (the storm turns the way its bands carry things) and a little in, harder near the funnel.</summary>
    private void Wind(StormDay d, Vector3 at, float r)
    {
        if (mover is not { IsAlive: true } m || r > reach || r < 0.01f || push.Length == 0)
            return;
        float speed = push[Math.Clamp(d.Tier, 0, push.Length - 1)] * MathF.Min(1f, 30f / MathF.Max(r, 1f)) * MathF.Min(1f, (reach - r) / 20f);
        if (speed <= 0f)
            return;
        var inward = new Vector3(-at.X / r, 0f, -at.Z / r);
        // The bands turn things about the world's down axis: from +x toward +z.
        var round = new Vector3(inward.Z, 0f, -inward.X);
        // Far out the wind draws in a little; near the funnel it throws out: it never carries anyone into the core,
        // only the player's own feet do.
        float edge = d.CoreRadius + 10f;
        float draw = Math.Clamp((r - edge) / 15f, -1f, 1f) * 0.35f;
        Vector3 blow = (round * 0.75f + inward * draw) * (speed * Clock.Delta);
        m.Move(blow);
        // Only the wind's own carry counts: no more than it asked for (a wall stops it, a body's shove is not wind),
        // and beside the funnel less, down to none at the core: the funnel fills the view there, and a turn kept so
        // near the axis would spin the view round.
        float asked = BearingChange(at, at + blow), carried = BearingChange(at, Transform.Position);
        float turn = MathF.Sign(asked) == MathF.Sign(carried) ? MathF.Sign(asked) * MathF.Min(MathF.Abs(asked), MathF.Abs(carried)) : 0f;
        turn *= Math.Clamp((r - d.CoreRadius) / AimFade, 0f, 1f);
        WindTurn += turn;
        // The character keeps its aim too: it faces the storm as it did.
        if (turn != 0f)
            Transform.Rotation = Angles.About(Vector3.UnitY, turn) * Transform.Rotation;
    }

    /// <summary>Degrees from one place to another round the axis, as a turn about up measures them: from +z toward +x.</summary>
    private static float BearingChange(Vector3 from, Vector3 to)
    {
        float turn = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z)) * Angles.RadToDeg;
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    private void Hits(Vector3 at)
    {
        if (KnockedDown)
            return;
        foreach (RigidBody body in _heavy)
        {
            if (!body.IsAlive || !body.Enabled)
                continue;
            Vector3 offset = body.Position - at;
            if (offset.LengthSquared() > hitDistance * hitDistance || Vector3.Dot(body.Velocity, -offset) < hitSpeed * offset.Length())
                continue;
            _downUntil = Clock.Time + downSeconds;
            Knockdowns++;
            // Thrown a step the way the body went.
            Vector3 shove = body.Velocity with { Y = 0f };
            if (mover is { IsAlive: true } m && shove.LengthSquared() > 1e-6f)
                m.Move(Vector3.Normalize(shove) * 1.5f);
            return;
        }
    }
}
