using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// The one way to the asset store: templates preloaded one after another at start-up and cloned by address
/// afterwards, single fire-and-forget asset loads with a callback, and the local fallback nicknames.
/// The instance lives in the running host's service registry, so every host has its own.
/// </summary>
public class NuvResManager : Component
{
    public const string NICKNAMES_ADDRESS = "Nicknames";

    public readonly Dictionary<string, Template> rawObjDict = new(StringComparer.Ordinal);

    public readonly List<string> preloadObjs = new();

    public readonly List<string> localNicknames = new();

    /// <summary>The instance made by <see cref="CreateInstance{T}"/>; never creates one.</summary>
    public static NuvResManager? Inst
    {
        get
        {
            NuvResManager? inst = Registered.Get();
            if (inst == null)
            {
                Log.Error("NuvResManager uninited!");
            }

            return inst;
        }
    }

    static readonly HostSlot<NuvResManager> Registered = new(m => m.IsAlive);

    /// <summary>Creates the manager on a "ResManager" object that survives scene changes.</summary>
    public static T CreateInstance<T>() where T : NuvResManager, new()
    {
        var obj = new SceneObject(GameHost.Require(), "ResManager");
        obj.DontDestroyOnLoad();
        T inst = obj.AddComponent<T>();
        Registered.Set(inst);
        inst.OnInit();
        return inst;
    }

    /// <summary>Hook for derived managers, run once after creation.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>Queues a template address for <see cref="PreloadObj"/>; an address already queued is not added twice.</summary>
    public void AddPreload(string address)
    {
        if (!preloadObjs.Contains(address))
        {
            preloadObjs.Add(address);
        }
    }

    /// <summary>
    /// Loads every queued template in list order, each only after the previous one is stored. Addresses appended
    /// while this runs are loaded too. A template that fails is logged with its address and skipped.
    /// </summary>
    public async Task PreloadObj()
    {
        for (int i = 0; i < preloadObjs.Count; i++)
        {
            string address = preloadObjs[i];
            try
            {
                // Completions arrive inside a frame on the main thread. Awaiting in its context goes on there inline;
                // without the context the loop would go on on a worker, beside the main thread's adds to the list.
                Template template = await LoadFromStore<Template>(address);
                rawObjDict[address] = template;
            }
            catch (Exception e)
            {
                Log.Error("Preload of template \"{0}\" failed: {1}", address, e.Message);
            }
        }
    }

    /// <summary>Reads the "Nicknames" text; entries are split at line feeds only and kept as they are.</summary>
    public async Task PreloadLocalNicknameData()
    {
        string text;
        try
        {
            text = await LoadFromStore<string>(NICKNAMES_ADDRESS);
        }
        catch (Exception e)
        {
            Log.Error("Nickname list \"{0}\" failed to load: {1}", NICKNAMES_ADDRESS, e.Message);
            return;
        }

        localNicknames.AddRange(text.Split('\n'));
        Log.Info("Locak Nickname Count: {0}", localNicknames.Count);
    }

    /// <summary>
    /// A random local nickname. Entries that are empty (a final line feed leaves one) or that end in a carriage
    /// return (Windows line ends) would make a blank or broken name, so the pick is among the non-empty entries,
    /// without the carriage return; with none, a generated name is returned.
    /// </summary>
    public string GetRandomLocalNickname()
    {
        GameRandom random = Host.Random;
        int usable = 0;
        foreach (string n in localNicknames)
        {
            if (Clean(n).Length > 0)
            {
                usable++;
            }
        }

        if (usable == 0)
        {
            string generated = "Sleuth" + random.Range(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Error("No local nickname to pick; using {0}", generated);
            return generated;
        }

        int pick = random.Range(0, usable);
        foreach (string n in localNicknames)
        {
            string name = Clean(n);
            if (name.Length > 0 && pick-- == 0)
            {
                return name;
            }
        }

        throw new InvalidOperationException("unreachable");
    }

    static string Clean(string entry) => entry.TrimEnd('\r');

    /// <summary>
    /// A new active copy of a preloaded template, owned by the caller; null if the address was not preloaded, or if
    /// it is a screen whose template does not hold the widgets its class declares.
    /// </summary>
    public SceneObject? ClonePreloadObj(string addressName)
    {
        if (!rawObjDict.TryGetValue(addressName, out Template? template))
        {
            return null;
        }

        SceneObject copy = template.Instantiate(Host);
        if (copy.GetComponent<NuvUIBase>() is { widgetsBound: false })
        {
            // The screen has logged which widgets its template lacks; nothing of the copy stays, and the screen
            // manager opens nothing, as for a template that never loaded.
            copy.SetActive(false);
            copy.Destroy();
            return null;
        }

        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Starts a new load of the asset at <paramref name="address"/> and returns at once. The callback runs on the
    /// main thread when the asset is there; a failed load is logged with its address and never calls it.
    /// </summary>
    public void LoadAssetAsync<T>(string address, Action<T> callback) where T : class
    {
        Task<T> load;
        try
        {
            load = LoadFromStore<T>(address);
        }
        catch (Exception e)
        {
            Log.Error("Asset \"{0}\" failed to load: {1}", address, e.Message);
            return;
        }

        load.ContinueWith(
            (t, state) =>
            {
                var (addr, cb) = ((string, Action<T>))state!;
                if (!t.IsCompletedSuccessfully)
                {
                    Exception? e = t.Exception?.InnerException ?? t.Exception;
                    Log.Error("Asset \"{0}\" failed to load: {1}", addr, e?.Message ?? "cancelled");
                    return;
                }

                try
                {
                    cb(t.FinishedResult());
                }
                catch (Exception e)
                {
                    Log.Error("Callback for asset \"{0}\" failed: {1}", addr, e.ToString());
                }
            },
            (address, callback),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>The store access every load goes through (one store call per load).</summary>
    protected virtual Task<T> LoadFromStore<T>(string address) where T : class => Host.Assets.LoadAsync<T>(address);
}
