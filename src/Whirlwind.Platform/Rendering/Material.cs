using System.Numerics;
using Whirlwind.Platform.Content;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// How a renderer's surface looks. Each renderer has its own instance, so changing it affects that object only.
/// Texture properties are named ("_MainTex" is the main texture) and each has an offset and a scale in texture coordinates.
/// </summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";

    private readonly List<(string Name, Vector2 Offset, Vector2 Scale)> _textureTransforms = [(MainTexture, Vector2.Zero, Vector2.One)];

    public Color Color = Color.White;

    /// <summary>The main texture, or null for a plain colour.</summary>
    public Texture? Texture;

    /// <summary>Parts that glow at night (windows), lit by the global "EmissionStrenght".</summary>
    public Texture? EmissionTexture;

    /// <summary>Glow colour of the emissive parts (or of the whole surface when there is no emission texture).</summary>
    public Color Emission = Color.Black;

    public Vector2 TextureShift(string property = MainTexture) => Find(property).Offset;

    public Vector2 TextureTiling(string property = MainTexture) => Find(property).Scale;

    public void ShiftTexture(string property, Vector2 offset) => Set(property, offset, null);

    public void TileTexture(string property, Vector2 scale) => Set(property, null, scale);

    public Material Copy()
    {
        var copy = new Material { Color = Color, Texture = Texture, EmissionTexture = EmissionTexture, Emission = Emission };
        copy._textureTransforms.Clear();
        copy._textureTransforms.AddRange(_textureTransforms);
        return copy;
    }

    private (string Name, Vector2 Offset, Vector2 Scale) Find(string property)
    {
        foreach (var t in _textureTransforms)
        {
            if (t.Name == property)
                return t;
        }
        return (property, Vector2.Zero, Vector2.One);
    }

    private void Set(string property, Vector2? offset, Vector2? scale)
    {
        for (int i = 0; i < _textureTransforms.Count; i++)
        {
            var t = _textureTransforms[i];
            if (t.Name == property)
            {
                _textureTransforms[i] = (property, offset ?? t.Offset, scale ?? t.Scale);
                return;
            }
        }
        _textureTransforms.Add((property, offset ?? Vector2.Zero, scale ?? Vector2.One));
    }
}
