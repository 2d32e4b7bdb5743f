using System.Reflection;

namespace Whirlwind.Platform.App;

/// <summary>
/// Values fixed when the game is built: MSBuild properties that a project carries into its assembly as
/// <c>AssemblyMetadata</c> items (see Whirlwind.Game.csproj). A run may override any of them (the command line does).
/// </summary>
public sealed class BuildSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <param name="assemblies">Assemblies whose metadata holds the built values; the first that names a setting wins.</param>
    /// <param name="overrides">Values for this run, which replace the built ones.</param>
    public BuildSettings(IEnumerable<Assembly> assemblies, IReadOnlyDictionary<string, string>? overrides = null)
    {
        foreach (Assembly assembly in assemblies)
        {
            foreach (AssemblyMetadataAttribute a in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            {
                if (a.Value is not null)
                    _values.TryAdd(a.Key, a.Value);
            }
        }
        foreach ((string key, string value) in overrides ?? new Dictionary<string, string>())
            _values[key] = value;
    }

    /// <summary>The setting's value, or null when neither the build nor the run gives one.</summary>
    public string? Get(string name) => _values.GetValueOrDefault(name);
}
