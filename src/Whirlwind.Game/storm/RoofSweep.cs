using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.storm;

/// <summary>
/// The storm's last breath blows the roofs clean. Once the dying storm has let go of everything (its fields at nothing,
/// from the day's decline end) and until the day is over, a loose body lying still higher than <see cref="height"/>
/// (on a roof, where the storm dropped it) is shoved along the ground with a little hop every <see cref="every"/>
/// seconds until it falls off: outward from the storm's axis first, then a quarter turn further at every third shove,
/// so a taller wall beside it does not hold it. The day so ends with nothing left up there. It runs on the physics step,
/// in the bodies' order in the scene, with no random numbers, so a seed repeats it.
/// </summary>
public sealed class RoofSweep : Component
{
    public StormDay? day;

    /// <summary>Metres: what lies higher than this is swept.</summary>
    public float height = 10f;

    /// <summary>Seconds between shoves.</summary>
    public float every = 0.8f;

    /// <summary>The shove along the ground and the hop, m/s.</summary>
    public float shove = 5f, hop = 2f;

    /// <summary>A body slower than this (m/s) lies still.</summary>
    public float stillSpeed = 0.5f;

    private readonly List<RigidBody> _loose = [];
    private int[] _shoves = [];
    private float _next;

    protected override void OnStart()
    {
        foreach (SceneObject o in Scenes.Objects)
        {
            if (o.Tag == "Physical" && o.Get<RigidBody>() is { Kinematic: false } body)
                _loose.Add(body);
        }
        _shoves = new int[_loose.Count];
    }

    protected override void OnPhysicsStep()
    {
        if (day is not { IsAlive: true, Phase: StormPhase.Dying, Intensity: <= 0f } || Clock.Time < _next)
            return;
        _next = Clock.Time + every;
        for (int i = 0; i < _loose.Count; i++)
        {
            RigidBody body = _loose[i];
            // A held thing is still part of the building it stands on.
            if (!body.IsAlive || !body.Enabled)
                continue;
            Vector3 p = body.Position;
            if (!(p.Y > height) || body.Velocity.LengthSquared() > stillSpeed * stillSpeed)
                continue;
            var outward = new Vector2(p.X, p.Z);
            outward = outward.LengthSquared() > 1e-4f ? Vector2.Normalize(outward) : Vector2.UnitX;
            // A quarter turn at every third shove.
            for (int turn = _shoves[i] / 3 % 4; turn > 0; turn--)
                outward = new Vector2(-outward.Y, outward.X);
            _shoves[i]++;
            body.Velocity = new Vector3(outward.X * shove, hop, outward.Y * shove);
        }
    }
}
