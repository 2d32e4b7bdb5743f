using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// A tornado's look: a translucent column of churning cloud standing on its object's position, narrow at the ground
/// and opening into a wide storm cloud above, with dust and debris whirled round its foot. It turns with its object
/// (whatever spins that) and is drawing only: it pulls, collides and weighs nothing.
/// Lengths are world units at the object's scale 1.
/// </summary>
public sealed class Vortex : Component
{
    /// <summary>From the ground to the base of the storm cloud.</summary>
    public float Height = 50f;

    public float GroundRadius = 2f;

    /// <summary>Where the column meets the cloud.</summary>
    public float TopRadius = 18f;

    /// <summary>The cloud's colour in full light; shadowed parts and the night darken it.</summary>
    public Color Color = new(0.5f, 0.5f, 0.52f);

    /// <summary>How fast the cloud runs round the column (turns a second at the ground, on top of the object's spin) and swirls in the deck.</summary>
    public float Churn = 0.6f;

    /// <summary>Radius of the storm cloud's flat underside, at the column's top; 0 for none. It is drawn as part of the scene's <see cref="Sky"/>, so only where there is one.</summary>
    public float DeckRadius = 160f;

    public Color DeckColor = new(0.3f, 0.31f, 0.33f);

    /// <summary>Dust puffs rolling round the foot, out to <see cref="DustRadius"/>.</summary>
    public int DustPuffs = 28;

    public float DustRadius = 12f;

    public Color DustColor = new(0.45f, 0.41f, 0.36f);

    /// <summary>Bits of debris whirled up and round the column.</summary>
    public int DebrisBits = 160;

    public Color DebrisColor = new(0.3f, 0.27f, 0.24f);
}
