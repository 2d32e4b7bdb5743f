using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// The thud of a heavy thing coming down: every physics step it watches the loose bodies of at least
/// <see cref="minMass"/> kg, and when one that fell faster than <see cref="minSpeed"/> suddenly stops falling within
/// <see cref="hearing"/> metres of the listener, it plays <see cref="thud"/> from there on the positioned
/// <see cref="SoundEmitter"/> of this object: louder for a harder landing and a heavier body, lower for a heavier one.
/// The emitter's voice limit keeps the nearest few when many land at once.
/// </summary>
public sealed class LandingSounds : Component
{
    public SoundClip? thud;
    public float minMass = 100f;

    /// <summary>Metres a second of falling before it counts as a landing.</summary>
    public float minSpeed = 6f;

    public float hearing = 90f;

    private readonly List<RigidBody> _bodies = [];
    private float[] _falling = [];
    private SoundEmitter? _voice;

    /// <summary>Landings heard so far.</summary>
    public int Heard { get; private set; }

    protected override void OnStart()
    {
        _voice = Object.Get<SoundEmitter>();
        var all = new List<RigidBody>();
        Host.Scenes.FindAllActive(all);
        foreach (RigidBody body in all)
        {
            // Held parts are kinematic until the storm lets them go: they are watched from the start.
            if (body.Mass >= minMass)
                _bodies.Add(body);
        }
        _falling = new float[_bodies.Count];
    }

    protected override void OnPhysicsStep()
    {
        float reach = hearing * hearing;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody body = _bodies[i];
            if (!body.IsInPlay || body.Kinematic)
            {
                _falling[i] = 0f;
                continue;
            }
            float falling = -body.Velocity.Y;
            float before = _falling[i];
            _falling[i] = falling;
            if (before < minSpeed || falling > before * 0.35f)
                continue;
            if ((body.Position - Host.Sound.Listener).LengthSquared() > reach || _voice is null || thud is null)
                continue;
            float hard = Math.Clamp(0.35f + (before - minSpeed) / 14f, 0f, 1f);
            float heavy = Math.Clamp(body.Mass / 1500f, 0.3f, 1f);
            _voice.PlayAt(thud, body.Position, hard * (0.5f + 0.5f * heavy), 1.15f - 0.3f * heavy);
            Heard++;
        }
    }
}
