using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.App;

/// <summary>
/// What a round cannot be played without, checked when loading ends: the figure and backdrop templates with the
/// parts they need, every screen template of the screen table with the widgets its screen declares, the backdrop of
/// every map and the sprite of every face part and decoy. Anything else (smoke,
/// arrest marker, map intro, banners) stays optional: its failure is only logged where it is used.
/// </summary>
public static class RequiredContent
{
    /// <summary>Required templates and the component type each must carry on its root (null: a sprite renderer anywhere).</summary>
    public static readonly (string Address, Type? RootComponent)[] Templates =
    {
        (GamePlayObj.FACE_TEMPLATE, typeof(FaceObj)),
        (GamePlayObj.INTERFERENCE_TEMPLATE, typeof(InterferenceObj)),
        (GameMap.MAP_TEMPLATE, null),
    };

    /// <summary>Sprite addresses the tables name for rounds: backdrops, every part and every decoy, each once.</summary>
    public static IReadOnlyList<string> Sprites()
    {
        var names = new List<string?>();
        names.AddRange(MapConfigTable.Inst.dataDict.Values.Select(m => m.resName));
        names.AddRange(FaceConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(HeadConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(EarConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(EyeConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(NoseConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(MouthConfigTable.Inst.dataDict.Values.Select(p => p.resName));
        names.AddRange(InterferenceConfigTable.Inst.dataDict.Values.Select(d => d.resName));
        names.AddRange(UIClueItem.noneArt.Values.Select(n => n.Sprite));
        return names.Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Starts decoding the required sprites (it needs only the tables), so that it runs while the rest of loading
    /// goes on; <see cref="Check"/> awaits it.
    /// </summary>
    public static Task<IReadOnlyList<(string Address, string Error)>> StartSpriteCheck(AssetStore assets) => assets.VerifySpritesAsync(Sprites());

    /// <summary>
    /// Fails with an <see cref="InvalidDataException"/> naming what is missing or damaged. Every sprite is decoded
    /// once (<paramref name="spriteCheck"/>) to find damage the file header does not show.
    /// </summary>
    public static async Task Check(NuvResManager res, Task<IReadOnlyList<(string Address, string Error)>> spriteCheck)
    {
        var faults = new List<string>();
        foreach ((string address, Type? root) in Templates)
        {
            if (!res.rawObjDict.TryGetValue(address, out Template? template))
            {
                faults.Add($"template \"{address}\" did not load");
            }
            else if (root != null && !template.Root.Components.Any(c => root.IsAssignableFrom(c.Type)))
            {
                faults.Add($"template \"{address}\" has no {root.Name} on its root");
            }
            else if (root != null && !template.Root.Components.Any(c => typeof(Collider2D).IsAssignableFrom(c.Type)))
            {
                faults.Add($"template \"{address}\" has no collider on its root, so it cannot be picked");
            }
            else if (root != null && template.Root.Tag != GamePlayObj.TARGET_TAG)
            {
                faults.Add($"template \"{address}\" is tagged \"{template.Root.Tag}\", not \"{GamePlayObj.TARGET_TAG}\", so it cannot be picked");
            }
            else if (!template.Nodes().Any(n => n.Components.Any(c => c.Type == typeof(SpriteRenderer))))
            {
                faults.Add($"template \"{address}\" draws nothing");
            }
        }

        foreach (GameUIConfig screen in GameUIConfigs.All.OrderBy(r => r.uIEnum))
        {
            if (ScreenFault(res, screen.assetName) is { } fault)
            {
                faults.Add(fault);
            }
        }

        // Decoded one at a time and not kept: holding every sprite at once would double the game's memory.
        foreach ((string address, string error) in await spriteCheck)
        {
            Log.Error("Required sprite \"{0}\" failed to load: {1}", address, error);
            faults.Add($"sprite \"{address}\" did not load");
        }

        if (faults.Count > 0)
        {

            string more = faults.Count > 3 ? $" and {faults.Count - 3} more" : "";
            throw new InvalidDataException("Needed for play: " + string.Join("; ", faults.Take(3)) + more + ".");
        }
    }

    /// <summary>
    /// What keeps a screen template from opening its screen, or null: it did not load, its root carries no screen, or
    /// its component list lacks a widget the screen declares (or names a node without the declared kind). A screen
    /// that does not open leaves a round without clues, clock and score, or a menu without its buttons.
    /// </summary>
    static string? ScreenFault(NuvResManager res, string address)
    {
        if (!res.rawObjDict.TryGetValue(address, out Template? template))
        {
            return $"screen template \"{address}\" did not load";
        }

        TemplateComponent? screen = template.Root.Components.FirstOrDefault(c => typeof(NuvUIBase).IsAssignableFrom(c.Type));
        if (screen == null)
        {
            return $"screen template \"{address}\" has no screen on its root";
        }

        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        if (screen.Settings.TryGetValue(nameof(NuvUIBase.compItemList), out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in list.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object
                    && item.TryGetProperty(nameof(CompItem.Name), out JsonElement name) && name.ValueKind == JsonValueKind.String
                    && item.TryGetProperty(nameof(CompItem.Obj), out JsonElement obj) && obj.ValueKind == JsonValueKind.String)
                {
                    named.TryAdd(name.GetString()!, obj.GetString()!);
                }
            }
        }

        var nodes = new Dictionary<string, TemplateNode>(StringComparer.Ordinal);
        foreach (TemplateNode node in template.Nodes())
        {
            nodes.TryAdd(node.Path, node);
        }

        foreach (DeclaredWidget widget in UIWidgetBinder.Declared(screen.Type))
        {
            if (!named.TryGetValue(widget.Name, out string? path) || !nodes.TryGetValue(path, out TemplateNode? node))
            {
                return $"screen template \"{address}\" lacks {widget.Name}";
            }

            if (widget.Kind != typeof(SceneObject) && !node.Components.Any(c => widget.Kind.IsAssignableFrom(c.Type)))
            {
                return $"screen template \"{address}\" has no {widget.Kind.Name} on {widget.Name}";
            }
        }

        return null;
    }
}
