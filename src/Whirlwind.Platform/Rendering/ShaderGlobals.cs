namespace Whirlwind.Platform.Rendering;

/// <summary>Global shader parameters by name, read by every material's shader (for example "EmissionStrenght").</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void Set(string name, float value) => _floats[name] = value;

    /// <summary>The value last set, or 0.</summary>
    public float Get(string name) => _floats.GetValueOrDefault(name);
}
