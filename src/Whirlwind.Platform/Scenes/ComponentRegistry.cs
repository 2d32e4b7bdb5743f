/*
 * Scans the given assemblies once, at construction, and indexes concrete component classes by bare
 * class name; Find returns null for an unknown name.
 */
using System.Reflection;

namespace Whirlwind.Platform.Scenes;

/// <summary>Component classes by their simple name, as scene files name them.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        // The platform's own assembly is added for its built-in components; Distinct avoids a
        // second scan if the caller passed it too.
        foreach (Assembly assembly in assemblies.Append(typeof(Component).Assembly).Distinct())
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
                    continue;
                // Namespaces are not part of the key, so A.Door and B.Door collide and stop
                // construction.
                if (_types.TryGetValue(type.Name, out Type? existing) && existing != type)
                    throw new InvalidOperationException($"Two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.");
                _types[type.Name] = type;
            }
        }
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);

    public IEnumerable<string> Names => _types.Keys;
}
