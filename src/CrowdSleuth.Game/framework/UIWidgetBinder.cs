using System.Collections.Concurrent;
using System.Reflection;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>One widget a screen class declares: its name in the component list and the kind its node must carry.</summary>
public sealed record DeclaredWidget(string Name, Type Kind);

/// <summary>
/// Reads the <see cref="UIWidgetAttribute"/> properties of a screen class once per class, and binds them on each
/// new screen through <see cref="NuvUIBase.GetComp"/> (plain nodes) and <see cref="NuvUIBase.GetComp{TComp}"/>.
/// </summary>
public static class UIWidgetBinder
{
    // Screens of one class may be built by several hosts at once (tests run side by side).
    static readonly ConcurrentDictionary<Type, ScreenWidgets> byType = new();

    /// <summary>The widgets <paramref name="screenType"/> declares, base classes first, each class in declaration order.</summary>
    public static IReadOnlyList<DeclaredWidget> Declared(Type screenType) => For(screenType).Widgets;

    /// <summary>Sets every declared property of <paramref name="screen"/>; returns the names that did not resolve to their kind.</summary>
    internal static List<string> Bind(NuvUIBase screen)
    {
        var unfit = new List<string>();
        foreach (Action<NuvUIBase, List<string>> bind in For(screen.GetType()).Binds)
        {
            bind(screen, unfit);
        }

        return unfit;
    }

    static ScreenWidgets For(Type screenType)
    {
        if (!typeof(NuvUIBase).IsAssignableFrom(screenType))
        {
            throw new ArgumentException($"{screenType.Name} is not a screen", nameof(screenType));
        }

        return byType.GetOrAdd(screenType, static t => new ScreenWidgets(t));
    }

    sealed class ScreenWidgets
    {
        public readonly List<DeclaredWidget> Widgets = new();

        public readonly List<Action<NuvUIBase, List<string>>> Binds = new();

        public ScreenWidgets(Type screenType)
        {
            var chain = new List<Type>();
            for (Type? t = screenType; t != null && t != typeof(Component); t = t.BaseType)
            {
                chain.Insert(0, t);
            }

            const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (Type t in chain)
            {
                // Metadata order is declaration order: the content builder's first complaint is the first widget written.
                foreach (PropertyInfo p in t.GetProperties(Own).OrderBy(p => p.MetadataToken))
                {
                    if (p.GetCustomAttribute<UIWidgetAttribute>() is { } attribute)
                    {
                        Add(p, attribute.Names);
                    }
                }
            }
        }

        void Add(PropertyInfo p, IReadOnlyList<string> names)
        {
            Type kind = p.PropertyType.IsArray ? p.PropertyType.GetElementType()! : p.PropertyType;
            string problem = p.SetMethod == null ? "has no setter"
                : names.Count == 0 ? "names no widget"
                : names.Count > 1 && !p.PropertyType.IsArray ? "names several widgets but is not an array"
                : kind.IsValueType ? "is not a node or component type"
                : "";
            if (problem.Length > 0)
            {
                throw new InvalidOperationException($"{p.DeclaringType!.Name}.{p.Name}: a widget property that {problem}");
            }

            foreach (string name in names)
            {
                Widgets.Add(new DeclaredWidget(name, kind));
            }

            string maker = p.PropertyType.IsArray ? nameof(BindMany) : nameof(BindOne);
            object arg = p.PropertyType.IsArray ? names.ToArray() : names[0];
            MethodInfo make = typeof(ScreenWidgets).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(p.DeclaringType!, kind);
            Binds.Add((Action<NuvUIBase, List<string>>)make.Invoke(null, new[] { p, arg })!);
        }

        static Action<NuvUIBase, List<string>> BindOne<TScreen, TKind>(PropertyInfo p, string name)
            where TScreen : NuvUIBase
            where TKind : class
        {
            var set = p.SetMethod!.CreateDelegate<Action<TScreen, TKind?>>();
            return (screen, unfit) => set((TScreen)screen, Fetch<TKind>(screen, name, unfit));
        }

        static Action<NuvUIBase, List<string>> BindMany<TScreen, TKind>(PropertyInfo p, string[] names)
            where TScreen : NuvUIBase
            where TKind : class
        {
            var set = p.SetMethod!.CreateDelegate<Action<TScreen, TKind?[]>>();
            return (screen, unfit) =>
            {
                var widgets = new TKind?[names.Length];
                for (int i = 0; i < names.Length; i++)
                {
                    widgets[i] = Fetch<TKind>(screen, names[i], unfit);
                }

                set((TScreen)screen, widgets);
            };
        }

        static TKind? Fetch<TKind>(NuvUIBase screen, string name, List<string> unfit)
            where TKind : class
        {
            TKind? widget = typeof(TKind) == typeof(SceneObject) ? screen.GetComp(name) as TKind : screen.GetComp<TKind>(name);
            if (widget == null)
            {
                unfit.Add(name);
            }

            return widget;
        }
    }
}
