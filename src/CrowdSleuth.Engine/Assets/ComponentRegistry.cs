using System.Collections.Concurrent;

namespace CrowdSleuth.Engine;

/// <summary>Maps component type names used in templates to their types (found in the loaded assemblies).</summary>
public static class ComponentRegistry
{
    static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The component type with this simple name (or full name), or null when none or several match. Only hits are
    /// cached: an assembly loaded later can still supply a name that was not found before.
    /// </summary>
    public static Type? Resolve(string name)
    {
        if (Cache.TryGetValue(name, out Type? known))
        {
            return known;
        }

        Type? found = Find(name);
        if (found != null)
        {
            Cache[name] = found;
        }

        return found;
    }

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
