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

    static readonly object Gate = new();
    static readonly HashSet<System.Reflection.Assembly> Scanned = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    /// <summary>
    /// Indexes each loaded assembly once, and only those that can hold components (the engine and assemblies that
    /// reference it): scanning every type of every framework assembly for each name cost a third of start-up.
    /// </summary>
    static Type? Find(string name)
    {
        lock (Gate)
        {
            foreach (System.Reflection.Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic || !Scanned.Add(a) || !MayHoldComponents(a))
                {
                    continue;
                }

                foreach (Type t in SafeTypes(a))
                {
                    if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                    {
                        Index(t.Name, t);
                        if (t.FullName != null)
                        {
                            Index(t.FullName, t);
                        }
                    }
                }
            }

            return ByName.TryGetValue(name, out List<Type>? types) && types.Count == 1 ? types[0] : null;
        }
    }

    static void Index(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out List<Type>? types))
        {
            ByName[key] = types = new List<Type>(1);
        }

        if (!types.Contains(t))
        {
            types.Add(t);
        }
    }

    static readonly Dictionary<string, bool> Capable = new(StringComparer.Ordinal) { [EngineName] = true };

    /// <summary>The engine, or an assembly that references it directly or through another one that does.</summary>
    static bool MayHoldComponents(System.Reflection.Assembly a) => MayHoldComponents(a.GetName(), 0);

    static bool MayHoldComponents(System.Reflection.AssemblyName name, int depth)
    {
        string key = name.Name ?? "";
        if (Capable.TryGetValue(key, out bool known))
        {
            return known;
        }

        // Framework assemblies are many and never hold components: they are decided without opening them.
        if (depth > 8 || key.StartsWith("System", StringComparison.Ordinal) || key.StartsWith("Microsoft", StringComparison.Ordinal)
            || key is "mscorlib" or "netstandard")
        {
            return Capable[key] = false;
        }

        System.Reflection.Assembly? loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(x => x.GetName().Name == key);
        if (loaded == null)
        {
            return false; // decided once it is loaded
        }

        Capable[key] = false; // a reference cycle ends here
        bool result = loaded.GetReferencedAssemblies().Any(r => MayHoldComponents(r, depth + 1));
        return Capable[key] = result;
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
