namespace Whirlwind.Platform.Rendering;

/// <summary>Global shader parameters by name, read by every material's shader (for example "EmissionStrenght").</summary>
public sealed class Graphics
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetGlobalFloat(string name, float value) => _floats[name] = value;

    /// <summary>The value last set, or 0.</summary>
    public float GlobalFloat(string name) => _floats.GetValueOrDefault(name);
}
