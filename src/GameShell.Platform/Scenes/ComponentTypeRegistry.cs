using System.Reflection;

namespace GameShell.Platform.Scenes;

/// <summary>Component types a scene file may name, by full name or, when unambiguous, short name.</summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    public ComponentTypeRegistry Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        if (_byFullName.TryAdd(type.FullName!, type))
        {
            if (!_byShortName.TryGetValue(type.Name, out var list))
            {
                _byShortName[type.Name] = list = [];
            }
            list.Add(type);
        }
        return this;
    }

    /// <summary>Registers every public concrete component type of the assembly.</summary>
    public ComponentTypeRegistry RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters)
            {
                Register(type);
            }
        }
        return this;
    }

    /// <summary>The type for a name; the problem in words when there is none or more than one.</summary>
    public bool TryResolve(string name, out Type? type, out string problem)
    {
        problem = "";
        if (_byFullName.TryGetValue(name, out type))
        {
            return true;
        }
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            problem = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
            return false;
        }
        problem = $"unknown component type '{name}'";
        return false;
    }
}
