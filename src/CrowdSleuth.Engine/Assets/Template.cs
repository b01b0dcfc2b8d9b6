/*
 * Turns a JSON scene description into a checked tree of nodes, then builds live objects from that
 * tree as often as asked. Parsing comes first: it resolves component types, keeps settings as raw
 * JSON and checks setting names and node references by reflection, so building can look up members
 * without testing for absence. Building runs in passes: create objects and components, apply
 * settings, attach, set active state, then wake. Node paths such as "Body/Eyes" link the two
 * stages, as the key by which settings find their targets. Assets not yet loaded are filled in
 * later through a task continuation, and problems surface as TemplateException.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CrowdSleuth.Engine;

/// <summary>One node of a template: a scene object with its settings, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "Node";

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public string Tag { get; init; } = "Untagged";

    /// <summary>
    /// Null means the JSON gave no layer, so InstantiateNode leaves the renderer's own value alone;
    /// zero is a real layer and is applied. SortingOrder works the same way.
    /// </summary>
    public int? SortingLayer { get; init; }

    public int? SortingOrder { get; init; }

    /// <summary>
    /// Order matters: components are created in this order, and a setting that names this node gets
    /// the first one whose type fits.
    /// </summary>
    public List<TemplateComponent> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    /// <summary>
    /// Full path from the template root, with the root's own name left out: "" for the root, "Body"
    /// for its child, "Body/Eyes" below that. Setting references are compared with this string
    /// exactly, including case.
    /// </summary>
    public string Path { get; init; } = "";
}

/// <summary>A component entry of a template node: its type and raw JSON settings.</summary>
public sealed class TemplateComponent
{
    public required string TypeName { get; init; }

    public required Type Type { get; init; }

    /// <summary>
    /// Keyed by member name, case-sensitive. Values stay raw because the type to read them as is
    /// known only once the member is found on the component type.
    /// </summary>
    public Dictionary<string, JsonElement> Settings { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// An object or screen template: a tree of named nodes with components and their settings, read from JSON.
/// A setting whose member is a <see cref="SceneObject"/> or a component names a node by its path from the root
/// ("" for the root, "Body/Eyes"); a <see cref="Sprite"/> or <see cref="SoundClip"/> setting names an asset address.
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Private so that Parse is the way in from outside, which means a caller holds only templates
    /// that have passed Check.
    /// </summary>
    Template(string address, TemplateNode root)
    {
        Address = address;
        Root = root;
    }

    public string Address { get; }

    public TemplateNode Root { get; }

    /// <summary>Asset addresses the template's sprite and sound settings name.</summary>
    public IReadOnlyList<string> AssetReferences { get; private set; } = Array.Empty<string>();

    public IEnumerable<TemplateNode> Nodes()
    {
        // Depth-first with an explicit stack, parents before children. Children are pushed last to
        // first so the first one pops next: a root with children A (holding A1) and B yields root,
        // A, A1, B.
        var stack = new Stack<TemplateNode>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            TemplateNode n = stack.Pop();
            yield return n;
            for (int i = n.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.Children[i]);
            }
        }
    }

    /// <summary>Parses and checks a template: unknown component types, members and node references fail naming template and node.</summary>
    public static Template Parse(string address, string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited templates may contain
            // both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(address, "", "invalid JSON: " + e.Message);
        }

        using (doc)
        {
            // The node tree may sit under a "root" property or be the whole document.
            JsonElement rootEl = doc.RootElement.TryGetProperty("root", out JsonElement r) ? r : doc.RootElement;
            // The clone detaches the JSON from the document, which is disposed on leaving this
            // block; settings kept on the nodes are read long after that.
            TemplateNode root = ParseNode(address, rootEl.Clone(), "", isRoot: true);
            var template = new Template(address, root);
            // Runs once the whole tree exists, since a setting may name a node that comes later in
            // the JSON. Apply and BuildRecordList rely on it when they assume each setting's
            // member exists.
            template.Check();
            return template;
        }
    }

    /// <summary>
    /// Reads one node and recurses into its children, passing its own path down as their prefix.
    /// Absent properties take defaults: active true, position zero, scale one, tag "Untagged", no
    /// sorting values.
    /// </summary>
    static TemplateNode ParseNode(string address, JsonElement el, string path, bool isRoot)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(address, path, "a node must be a JSON object");
        }

        // A root without a "name" is called by the template's address and any other node "Node";
        // an explicit JSON null gives "Node" for both.
        string name = el.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "Node" : (isRoot ? address : "Node");
        // The first level gets no leading slash: under the root, "Body" stays "Body", and its
        // child "Eyes" becomes "Body/Eyes".
        string myPath = isRoot ? "" : (path.Length == 0 ? name : path + "/" + name);
        var node = new TemplateNode
        {
            Name = name,
            Path = myPath,
            Active = !el.TryGetProperty("active", out JsonElement a) || a.GetBoolean(),
            Position = el.TryGetProperty("position", out JsonElement p) ? ReadVector3(p, Vector3.Zero) : Vector3.Zero,
            Scale = el.TryGetProperty("scale", out JsonElement s) ? ReadScale(s) : Vector3.One,
            Tag = el.TryGetProperty("tag", out JsonElement t) ? t.GetString() ?? "Untagged" : "Untagged",
            SortingLayer = el.TryGetProperty("sorting", out JsonElement so) && so.TryGetProperty("layer", out JsonElement sl) ? sl.GetInt32() : null,
            SortingOrder = el.TryGetProperty("sorting", out JsonElement so2) && so2.TryGetProperty("order", out JsonElement sor) ? sor.GetInt32() : null,
        };
        if (el.TryGetProperty("components", out JsonElement comps))
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                string typeName = c.GetProperty("type").GetString() ?? "";
                // Resolving the type here makes a misspelt component fail when the template is
                // parsed instead of when it is first built.
                Type type = ComponentRegistry.Resolve(typeName) ?? throw new TemplateException(address, myPath, $"unknown component type '{typeName}'");
                var tc = new TemplateComponent { TypeName = typeName, Type = type };
                if (c.TryGetProperty("settings", out JsonElement settings))
                {
                    foreach (JsonProperty prop in settings.EnumerateObject())
                    {
                        // Assigning through the indexer means a setting repeated in the JSON keeps
                        // its last value instead of throwing.
                        tc.Settings[prop.Name] = prop.Value.Clone();
                    }
                }

                node.Components.Add(tc);
            }
        }

        if (el.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                node.Children.Add(ParseNode(address, child, myPath, isRoot: false));
            }
        }

        return node;
    }

    /// <summary>
    /// A single number scales evenly, so 2 gives (2, 2, 2), while an array sets axes one by one and
    /// leaves missing ones at 1, so [2] gives (2, 1, 1).
    /// </summary>
    static Vector3 ReadScale(JsonElement e) => e.ValueKind == JsonValueKind.Number ? new Vector3(e.GetSingle()) : ReadVector3(e, Vector3.One);

    /// <summary>
    /// Axes missing from the array keep the fallback's value and elements past the third are
    /// ignored: [5] with a zero fallback gives (5, 0, 0).
    /// </summary>
    static Vector3 ReadVector3(JsonElement e, Vector3 fallback)
    {
        var v = new float[3] { fallback.X, fallback.Y, fallback.Z };
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (i < 3)
            {
                v[i++] = x.GetSingle();
            }
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Walks every component setting, throws at the first bad one and gathers asset addresses on
    /// the way. It only inspects types and JSON; no component is created.
    /// </summary>
    void Check()
    {
        var refs = new List<string>();
        var paths = new HashSet<string>(Nodes().Select(n => n.Path), StringComparer.Ordinal);
        foreach (TemplateNode node in Nodes())
        {
            foreach (TemplateComponent c in node.Components)
            {
                foreach (var (key, value) in c.Settings)
                {
                    // Settings are matched to members by reflection, so renaming a component's
                    // field or property breaks templates that set it, with this error and not at
                    // compile time.
                    Type memberType = MemberType(c.Type, key) ?? throw new TemplateException(Address, node.Path, $"{c.TypeName} has no setting '{key}'");
                    if (memberType == typeof(Sprite) || memberType == typeof(SoundClip))
                    {
                        // A null or empty address is allowed and adds no reference; Apply leaves
                        // the member untouched in that case.
                        if (value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString()))
                        {
                            refs.Add(value.GetString()!);
                        }
                    }
                    else if (memberType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(memberType))
                    {
                        // JSON null reads as "", which is the root's path, so null names the root
                        // instead of clearing the member.
                        string target = value.GetString() ?? "";
                        if (!paths.Contains(target))
                        {
                            throw new TemplateException(Address, node.Path, $"setting '{key}' names node '{target}', which does not exist");
                        }

                        // A component setting needs a node that carries one: otherwise the setting stays empty at run time.
                        if (typeof(Component).IsAssignableFrom(memberType)
                            && !Nodes().First(n => n.Path == target).Components.Any(tc => memberType.IsAssignableFrom(tc.Type)))
                        {
                            throw new TemplateException(Address, node.Path, $"setting '{key}' names node '{target}', which has no {memberType.Name}");
                        }
                    }
                    else if (RecordListElement(memberType) is Type element)
                    {
                        CheckRecordList(node, key, value, element, paths);
                    }
                }
            }
        }

        // An address used by several settings is listed once.
        AssetReferences = refs.Distinct().ToArray();
    }

    /// <summary>
    /// The element type of a list or array setting whose elements are records naming nodes (a screen's named
    /// widgets, a manager's layer containers), or null. Each element is a JSON object of the record's members.
    /// </summary>
    static Type? RecordListElement(Type t)
    {
        // Only arrays and exactly List<T> count; a member declared as an interface such as
        // IReadOnlyList<T> gives null here and is read by ConvertValue.
        Type? element = t.IsArray ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
            : null;
        // Strings, structs, and lists that hold components or scene objects directly are not
        // records, so they also go to ConvertValue.
        if (element == null || !element.IsClass || element == typeof(string) || typeof(Component).IsAssignableFrom(element) || element == typeof(SceneObject))
        {
            return null;
        }

        // Only public members decide whether a type counts as naming nodes, although Member then
        // finds non-public ones by name as well.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        bool namesNodes = element.GetFields(flags).Select(f => f.FieldType)
            .Concat(element.GetProperties(flags).Select(p => p.PropertyType))
            .Any(m => m == typeof(SceneObject) || typeof(Component).IsAssignableFrom(m));
        return namesNodes ? element : null;
    }

    /// <summary>
    /// Confirms that each item is an object, its members exist and the nodes it names exist.
    /// Whether a named node carries the wanted component is tested at build time, where
    /// ResolveComponent throws.
    /// </summary>
    void CheckRecordList(TemplateNode node, string key, JsonElement value, Type element, HashSet<string> paths)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException(Address, node.Path, $"setting '{key}' must be a list");
        }

        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(Address, node.Path, $"setting '{key}' item {i} must be an object");
            }

            foreach (JsonProperty prop in item.EnumerateObject())
            {
                Type memberType = MemberType(element, prop.Name) ?? throw new TemplateException(Address, node.Path, $"setting '{key}' item {i}: {element.Name} has no member '{prop.Name}'");
                if (memberType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(memberType))
                {
                    string target = prop.Value.GetString() ?? "";
                    if (!paths.Contains(target))
                    {
                        throw new TemplateException(Address, node.Path, $"setting '{key}' item {i} names node '{target}', which does not exist");
                    }
                }
            }

            i++;
        }
    }

    /// <summary>
    /// Finds the field or writable property a setting name stands for, or null. It climbs from the
    /// type to its bases one level at a time because reflection on a derived type does not return
    /// private members of its bases; the most derived match wins, and a field is tried before a
    /// property.
    /// </summary>
    internal static MemberInfo? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MemberInfo? m = (MemberInfo?)t.GetField(name, flags | BindingFlags.DeclaredOnly)
                ?? t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // A property without a setter counts as missing and the search goes on in the base
            // type. A private or init setter is enough, since SetMethod returns those too.
            if (m is PropertyInfo pi && pi.SetMethod == null)
            {
                m = null;
            }

            if (m != null)
            {
                return m;
            }
        }

        return null;
    }

    static Type? MemberType(Type type, string name) => Member(type, name) switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    /// <summary>
    /// Builds live objects from the template, under <paramref name="parent"/> if given. Settings are applied before
    /// each component's Awake; sprites and sounds already loaded are set at once, others as soon as they arrive.
    /// </summary>
    public SceneObject Instantiate(GameHost host, SceneObject? parent = null) => InstantiateNode(host, Root, parent);

    /// <summary>
    /// Builds live objects from one node of the template and its subtree (a copy of a sample row, say). Settings
    /// that name nodes outside the subtree are left unset.
    /// </summary>
    public SceneObject InstantiateNode(GameHost host, TemplateNode from, SceneObject? parent = null)
    {
        // Live objects by the template node they came from; the later passes walk this to reach
        // both sides.
        var objects = new Dictionary<TemplateNode, SceneObject>();
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var instances = new List<(SceneObject Obj, TemplateNode Node, TemplateComponent Entry, Component Comp)>();
        SceneObject root = Build(host, from, parent, objects, byPath);
        // Components for the whole subtree are created before any setting is applied, so a setting
        // can point at a component on a node that comes later. Each type needs a public
        // parameterless constructor.
        foreach (TemplateNode node in objects.Keys)
        {
            foreach (TemplateComponent entry in node.Components)
            {
                instances.Add((objects[node], node, entry, (Component)Activator.CreateInstance(entry.Type)!));
            }
        }

        // A lookup returns an empty sequence for an unknown path instead of throwing, which
        // ResolveComponent uses to raise its own error.
        var componentsByPath = instances.ToLookup(i => i.Node.Path, i => i.Comp);
        foreach (var (obj, node, entry, comp) in instances)
        {
            foreach (var (key, value) in entry.Settings)
            {
                Apply(host, comp, key, value, byPath, componentsByPath);
            }

            if (comp is SpriteRenderer sr)
            {
                // An explicit component setting beats the node's "sorting" block: with layer 3 on
                // the node and sortingLayer 5 in the settings, the renderer keeps 5. The order
                // below follows the same rule.
                if (node.SortingLayer.HasValue && !entry.Settings.ContainsKey("sortingLayer"))
                {
                    sr.sortingLayer = node.SortingLayer.Value;
                }

                if (node.SortingOrder.HasValue && !entry.Settings.ContainsKey("sortingOrder"))
                {
                    sr.sortingOrder = node.SortingOrder.Value;
                }
            }
        }

        // Every component is attached before any wakes, so an Awake may use the settings that name later nodes.
        foreach (var (obj, _, _, comp) in instances)
        {
            obj.AttachPrepared(comp, awake: false);
        }

        // Placed after attaching and before waking, so each Awake runs with the active flags of
        // the whole subtree already as the template gives them.
        foreach (var (node, obj) in objects)
        {
            obj.SetActive(node.Active);
        }

        foreach (var (_, _, _, comp) in instances)
        {
            // An Awake earlier in this loop may destroy objects built here; their components must
            // not be woken afterwards.
            if (!comp.IsDestroyed)
            {
                comp.RunAwake();
            }
        }

        return root;
    }

    /// <summary>
    /// Creates the object before its children because each child needs it as parent, and fills both
    /// maps for the whole subtree. No components are made here.
    /// </summary>
    SceneObject Build(GameHost host, TemplateNode node, SceneObject? parent, Dictionary<TemplateNode, SceneObject> objects, Dictionary<string, SceneObject> byPath)
    {
        var o = new SceneObject(host, node.Name, parent) { Tag = node.Tag, LocalPosition = node.Position, LocalScale = node.Scale, Source = (this, node) };
        objects[node] = o;
        // Keys stay full template paths even when building starts below the root: a copy of
        // "List/Row" registers "List/Row/Icon", not "Icon", so settings resolve unchanged.
        byPath[node.Path] = o;
        foreach (TemplateNode child in node.Children)
        {
            Build(host, child, o, objects, byPath);
        }

        return o;
    }

    /// <summary>
    /// Writes one setting to one component, choosing by the member's declared type: asset, node,
    /// component, record list, then plain value. The not-null assertion on the member holds because
    /// Check has already found it.
    /// </summary>
    void Apply(GameHost host, Component comp, string key, JsonElement value, Dictionary<string, SceneObject> byPath, ILookup<string, Component> componentsByPath)
    {
        MemberInfo member = Member(comp.GetType(), key)!;
        Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Bound to this component and member, so LoadLater can keep it and write the value once
        // the asset arrives.
        void Set(object? v)
        {
            if (member is FieldInfo fi)
            {
                fi.SetValue(comp, v);
            }
            else
            {
                ((PropertyInfo)member).SetValue(comp, v);
            }
        }

        if (type == typeof(Sprite) || type == typeof(SoundClip))
        {
            string? address = value.GetString();
            if (string.IsNullOrEmpty(address))
            {
                return;
            }

            object? loaded = type == typeof(Sprite) ? host.Assets.TryGetLoaded<Sprite>(address) : host.Assets.TryGetLoaded<SoundClip>(address);
            if (loaded != null)
            {
                Set(loaded);
                return;
            }

            // Until the load finishes the member keeps whatever the component's constructor gave
            // it, so an Awake can run before the asset is there.
            LoadLater(host, comp, address, type, Set);
            return;
        }

        if (type == typeof(SceneObject))
        {
            if (byPath.TryGetValue(value.GetString() ?? "", out SceneObject? target))
            {
                Set(target);
            }

            return;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            // Tested first so that a node outside the built subtree is skipped quietly, while a
            // node inside it that lacks the component makes ResolveComponent throw.
            if (byPath.ContainsKey(value.GetString() ?? ""))
            {
                Set(ResolveComponent(type, value.GetString() ?? "", key, componentsByPath));
            }

            return;
        }

        if (RecordListElement(type) is Type element)
        {
            Set(BuildRecordList(host, type, element, value, key, byPath, componentsByPath));
            return;
        }

        Set(ConvertValue(value, type, key));
    }

    /// <summary>
    /// Takes the first component on the node, in template order, that is of the type or derives
    /// from it.
    /// </summary>
    Component ResolveComponent(Type type, string path, string key, ILookup<string, Component> componentsByPath) =>
        componentsByPath[path].FirstOrDefault(type.IsInstanceOfType)
        ?? throw new TemplateException(Address, path, $"no {type.Name} on node '{path}' for setting '{key}'");

    /// <summary>
    /// Makes one record per JSON object through its parameterless constructor, so members the JSON
    /// omits keep their defaults. Sibling to Apply, but for members of a record instead of a
    /// component.
    /// </summary>
    object BuildRecordList(GameHost host, Type listType, Type element, JsonElement value, string key, Dictionary<string, SceneObject> byPath, ILookup<string, Component> componentsByPath)
    {
        var items = new List<object>();
        foreach (JsonElement item in value.EnumerateArray())
        {
            object record = Activator.CreateInstance(element) ?? throw new TemplateException(Address, "", $"setting '{key}': {element.Name} cannot be made");
            foreach (JsonProperty prop in item.EnumerateObject())
            {
                MemberInfo member = Member(element, prop.Name)!;
                Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // GetString throws on numbers and other non-strings, so those are looked up as ""
                // here; the result is used only for members that hold a node or component.
                bool inside = byPath.ContainsKey(prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString() ?? "" : "");
                // A reference outside the subtree writes null, whereas Apply leaves such a member
                // as it was. For plain values the label joins both names, as in "rows.width", so
                // an error points at the exact member.
                object? v = memberType == typeof(SceneObject) ? (inside ? byPath[prop.Value.GetString() ?? ""] : null)
                    : typeof(Component).IsAssignableFrom(memberType) ? (inside ? ResolveComponent(memberType, prop.Value.GetString() ?? "", key, componentsByPath) : null)
                    : ConvertValue(prop.Value, memberType, key + "." + prop.Name);
                if (member is FieldInfo fi)
                {
                    fi.SetValue(record, v);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(record, v);
                }
            }

            items.Add(record);
        }

        // Items are gathered first because an array needs its length on creation.
        // RecordListElement accepts only arrays and List<T>, so the other case can be filled
        // through IList.
        if (listType.IsArray)
        {
            Array array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (object o in items)
        {
            list.Add(o);
        }

        return list;
    }

    // The store completes a load on the main thread, in a frame's completions step, and the component changes there
    // at once. An await would not do that: under the frame's synchronisation context the runtime runs an await's
    // continuation on a worker instead of inline, which raced the frame that draws the component. Should the runtime
    // decline to run this one inline as well, the change is posted to the main thread.
    void LoadLater(GameHost host, Component comp, string address, Type type, Action<object?> set)
    {
        // Held as plain Task so one continuation serves both asset kinds; the typed result is
        // recovered by pattern match inside.
        Task load = type == typeof(Sprite) ? host.Assets.LoadAsync<Sprite>(address) : host.Assets.LoadAsync<SoundClip>(address);
        load.ContinueWith(
            t =>
            {
                // Reaches the main thread by either branch below. A failed load is logged and
                // leaves the member unchanged, and a component that died while the asset loaded is
                // not written to.
                void Apply()
                {
                    if (!t.IsCompletedSuccessfully)
                    {
                        // A faulted task wraps its cause in an AggregateException, hence
                        // InnerException; a cancelled task has no exception, so the text falls
                        // back to "cancelled".
                        Log.Error("Template {0}: asset \"{1}\" failed to load: {2}", Address, address, t.Exception?.InnerException?.Message ?? "cancelled");
                    }
                    else if (comp.IsAlive)
                    {
                        set(t is Task<Sprite> sprite ? sprite.FinishedResult() : ((Task<SoundClip>)t).FinishedResult());
                    }
                }

                if (host.MainThread.IsMainThread)
                {
                    Apply();
                }
                else
                {
                    host.Post(Apply);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Reads plain values by the exact member type. Any reader error, such as null for a float or
    /// text for an int, becomes a TemplateException naming the setting.
    /// </summary>
    object? ConvertValue(JsonElement v, Type type, string key)
    {
        try
        {
            if (type == typeof(float))
            {
                return v.GetSingle();
            }

            if (type == typeof(int))
            {
                return v.GetInt32();
            }

            if (type == typeof(bool))
            {
                return v.GetBoolean();
            }

            if (type == typeof(string))
            {
                return v.GetString();
            }

            if (type == typeof(Vector2))
            {
                float[] a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // Missing elements become 0 and extra ones are ignored: [3] gives (3, 0). Vector4
                // does the same.
                return new Vector2(a.ElementAtOrDefault(0), a.ElementAtOrDefault(1));
            }

            if (type == typeof(Vector3))
            {
                return ReadVector3(v, Vector3.Zero);
            }

            if (type == typeof(Vector4))
            {
                float[] a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                return new Vector4(a.ElementAtOrDefault(0), a.ElementAtOrDefault(1), a.ElementAtOrDefault(2), a.ElementAtOrDefault(3));
            }

            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    return Color.FromHex(v.GetString()!);
                }

                float[] a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // Unlike the vectors, a color array needs at least three elements; a shorter one
                // fails on indexing and is reported by the catch below. The fourth defaults to 1,
                // so [1, 0, 0] gives (1, 0, 0, 1).
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
            }

            if (type.IsEnum)
            {
                // Names must match the enum member's case, and an unknown name throws. A number is
                // converted without checking that the enum defines it.
                return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!) : Enum.ToObject(type, v.GetInt32());
            }

            // Remaining types go through System.Text.Json with default options, which match
            // property names by case and do not fill public fields.
            return JsonSerializer.Deserialize(v.GetRawText(), type);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            throw new TemplateException(Address, "", $"setting '{key}' cannot be read as {type.Name}: {e.Message}");
        }
    }
}

/// <summary>A template that cannot be read or built; names the template, the node and the problem.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>
    /// An empty node path is shown as "(root)" in the message, while NodePath keeps the raw "".
    /// </summary>
    public TemplateException(string template, string node, string problem)
        : base($"Template \"{template}\", node \"{(node.Length == 0 ? "(root)" : node)}\": {problem}")
    {
        TemplateAddress = template;
        NodePath = node;
    }

    public string TemplateAddress { get; }

    public string NodePath { get; }
}
