using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>The built-in meshes, each a unit shape centred on the object's origin (a plane and a quad lie in x–z and x–y).</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
    Quad,
}

/// <summary>Draws a mesh at its object's transform with its own material instance.</summary>
public sealed class Visual : Component
{
    public MeshShape Mesh = MeshShape.Box;

    /// <summary>A model file in content (without extension) drawn instead of <see cref="Mesh"/>, or "".</summary>
    public string Model = "";

    public Color Color = Color.White;
    public Texture? Texture;
    public Texture? EmissionTexture;
    public Color Emission = Color.Black;

    /// <summary>Main texture tiling (scale) and offset, as the scene authors them.</summary>
    public Vector2 Tiling = Vector2.One;
    public Vector2 Offset = Vector2.Zero;

    private Material? _material;

    /// <summary>This renderer's own material, built from the fields above on first use.</summary>
    public Material Material
    {
        get
        {
            if (_material is null)
            {
                _material = new Material { Color = Color, Texture = Texture, EmissionTexture = EmissionTexture, Emission = Emission };
                _material.TileTexture(Material.MainTexture, Tiling);
                _material.ShiftTexture(Material.MainTexture, Offset);
            }
            return _material;
        }
    }
}
