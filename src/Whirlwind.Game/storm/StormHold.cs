using System.Numerics;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.storm;

/// <summary>What a held thing is, for the sound and the summary.</summary>
public enum HoldKind
{
    /// <summary>A heavy loose object: a tree, a car, a bus, a lorry.</summary>
    Heavy,

    /// <summary>A part of a building: a facade panel, a cornice, a sign.</summary>
    Part,

    /// <summary>A building's window.</summary>
    Glass,
}

/// <summary>
/// Holds a loose body in its place until the storm is strong enough for it: from its creation the body on its own
/// object is switched off, so its colliders stand as scenery that no field can take (the fields' laws stay as they
/// are: what holds is the object). <see cref="StormDay"/> lets it go once the day's tier reaches <see cref="tier"/>
/// and, for a building's part, the storm's wind where it stands reaches <see cref="wind"/>; the body is then
/// switched on where it stands (moving at <see cref="fling"/>), and <see cref="scar"/> (the damage it leaves: a dark
/// hole) shows.
/// </summary>
public sealed class StormHold : Component
{
    /// <summary>The tier (0 to 5) from which the storm may take it.</summary>
    public int tier;

    /// <summary>The storm's wind (see <see cref="StormDay.WindAt"/>) it needs where it stands; 0 for none.</summary>
    public float wind;

    public HoldKind kind;

    /// <summary>Shown when it breaks free; none for nothing.</summary>
    public SceneObject? scar;

    /// <summary>The velocity it breaks free with, m/s: a building's part comes away from its wall, clear of the parts below.</summary>
    public Vector3 fling;

    private RigidBody? _body;

    /// <summary>True once the storm has let it go (or there was no body to hold).</summary>
    public bool Released { get; private set; }

    /// <summary>The held body, or none.</summary>
    public RigidBody? Body => _body;

    protected override void OnCreate()
    {
        _body = Object.Get<RigidBody>();
        if (_body is null)
        {
            Released = true;
            return;
        }
        _body.Enabled = false;
        if (scar is { IsAlive: true })
            scar.Active = false;
    }

    /// <summary>Let the body go where it stands (once); its damage shows.</summary>
    public void Release()
    {
        if (Released)
            return;
        Released = true;
        if (_body is { IsAlive: true } body)
        {
            body.Enabled = true;
            if (fling != Vector3.Zero)
                body.Velocity = fling;
        }
        if (scar is { IsAlive: true })
            scar.Active = true;
    }
}
