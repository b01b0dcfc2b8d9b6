using System.Collections.Concurrent;

namespace CrowdSleuth.Engine;

/// <summary>Maps component type names used in templates to their types (found in the loaded assemblies).</summary>
public static class ComponentRegistry
{
    static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>The component type with this simple name (or full name), or null when none or several match.</summary>
    public static Type? Resolve(string name) => Cache.GetOrAdd(name, Find);

    static Type? Find(string name)
    {
        Type[] matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.Name == name || t.FullName == name))
            .Distinct()
            .ToArray();
        return matches.Length == 1 ? matches[0] : null;
    }

    /// <summary>Makes sure an assembly's components are found even before any of its types were touched.</summary>
    public static void Register(System.Reflection.Assembly assembly)
    {
        foreach (Type t in SafeTypes(assembly))
        {
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            {
                Cache.TryRemove(t.Name, out _);
            }
        }
    }

    static IEnumerable<Type> SafeTypes(System.Reflection.Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
