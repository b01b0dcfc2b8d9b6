using System.Collections.Concurrent;
using StbImageSharp;

namespace CrowdSleuth.Engine;

/// <summary>
/// Asynchronous asset store addressed by strings. Files are read and decoded on the thread pool; textures are
/// created and every load completes on the main thread, inside a frame. Decoded sprites, sounds and templates
/// are shared: a repeated load of the same address completes from memory (still on a later step, never inline).
/// </summary>
public sealed class AssetStore
{
    readonly GameHost host;
    readonly ConcurrentDictionary<string, Task<object>> shared = new(StringComparer.Ordinal);

    public AssetStore(GameHost host, string rootDir)
    {
        this.host = host;
        Catalog = new AssetCatalog(rootDir);
    }

    public AssetCatalog Catalog { get; }

    public string RootDir => Catalog.RootDir;

    public bool Exists(string address) => Catalog.Contains(address);

    int inFlight;

    /// <summary>Loads started and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>: <see cref="Sprite"/>,
    /// <see cref="Texture"/>, <see cref="SoundClip"/>, <see cref="Template"/>, <see cref="TextAsset"/>,
    /// <see cref="string"/> (a text) or <c>byte[]</c> (raw bytes of any asset).
    /// A missing address fails with <see cref="AssetNotFoundException"/>.
    /// </summary>
    public Task<T> LoadAsync<T>(string address) where T : class
    {
        var done = new TaskCompletionSource<T>();
        Interlocked.Increment(ref inFlight);
        AssetEntry? entry = Catalog.Find(address);
        if (entry == null)
        {
            Complete(done, null, new AssetNotFoundException(address));
            return done.Task;
        }

        Task<object> work;
        if (typeof(T) == typeof(byte[]))
        {
            work = Task.Run(async () => (object)await File.ReadAllBytesAsync(entry.FilePath).ConfigureAwait(false));
        }
        else if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(Texture) || typeof(T) == typeof(SoundClip) || typeof(T) == typeof(Template))
        {
            work = shared.GetOrAdd(address, _ => LoadShared(entry));
        }
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(string))
        {
            work = Task.Run(async () => (object)new TextAsset(address, await File.ReadAllTextAsync(entry.FilePath).ConfigureAwait(false)));
        }
        else
        {
            Complete(done, null, new NotSupportedException($"Assets cannot be loaded as {typeof(T).Name}"));
            return done.Task;
        }

        work.ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    Exception e = t.Exception!.InnerException ?? t.Exception;
                    if (typeof(T) != typeof(byte[]))
                    {
                        shared.TryRemove(address, out _);
                    }

                    Complete(done, null, e);
                    return;
                }

                object value = t.FinishedResult();
                try
                {
                    object result = Convert<T>(address, value);
                    Complete(done, (T)result, null);
                }
                catch (Exception e)
                {
                    Complete(done, null, e);
                }
            },
            System.Threading.Tasks.TaskScheduler.Default);
        return done.Task;
    }

    // Sprite files that decoded in this process, by their real path, size and time: hosts that share a file (tests)
    // check it once, and a changed file is checked again.
    static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), byte> VerifiedSprites = new();

    static (string, long, DateTime) FileKey(string path)
    {
        var info = new FileInfo(path);
        FileSystemInfo real = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        real.Refresh();
        return (real.FullName, (real as FileInfo)?.Length ?? -1, real.LastWriteTimeUtc);
    }

    /// <summary>
    /// Checks the sprites at <paramref name="addresses"/> on worker threads of their own, keeping none of them, and
    /// completes on the main thread with the ones that failed (address and reason, in order). For checking that
    /// content is sound without holding all of it in memory at once.
    /// </summary>
    public Task<IReadOnlyList<(string Address, string Error)>> VerifySpritesAsync(IReadOnlyList<string> addresses)
    {
        var done = new TaskCompletionSource<IReadOnlyList<(string Address, string Error)>>();
        Interlocked.Increment(ref inFlight);
        async Task Run()
        {
            try
            {
                Complete<IReadOnlyList<(string, string)>>(done, await VerifySprites(addresses).ConfigureAwait(false), null);
            }
            catch (Exception e)
            {
                Complete<IReadOnlyList<(string, string)>>(done, null, e is AggregateException { InnerException: Exception inner } ? inner : e);
            }
        }

        // Threads of their own: the check must not crowd out the pool that other loads use.
        Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return done.Task;
    }

    async Task<List<(string Address, string Error)>> VerifySprites(IReadOnlyList<string> addresses)
    {
        var errors = new string?[addresses.Count];

        // Largest files first, so the workers finish together instead of one decoding a backdrop at the end.
        int[] order = Enumerable.Range(0, addresses.Count).OrderByDescending(i => FileSize(addresses[i])).ToArray();
        int next = -1;
        void Verify()
        {
            for (int n = Interlocked.Increment(ref next); n < order.Length; n = Interlocked.Increment(ref next))
            {
                errors[order[n]] = VerifySprite(addresses[order[n]]);
            }
        }

        // Checking one sprite after another kept start-up waiting; a handful at a time also bounds the memory of
        // the files in hand (and of the pictures decoded, for formats other than PNG). This thread is one of them.
        var helpers = new Task[Math.Clamp(Environment.ProcessorCount - 1, 1, 8) - 1];
        for (int w = 0; w < helpers.Length; w++)
        {
            helpers[w] = Task.Factory.StartNew(Verify, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        Verify();
        await Task.WhenAll(helpers).ConfigureAwait(false);

        var failed = new List<(string Address, string Error)>();
        for (int i = 0; i < errors.Length; i++)
        {
            if (errors[i] is string error)
            {
                failed.Add((addresses[i], error));
            }
        }

        return failed;
    }

    long FileSize(string address)
    {
        try
        {
            return Catalog.Find(address) is AssetEntry entry ? new FileInfo(entry.FilePath).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Why the sprite at <paramref name="address"/> cannot be used, or null when it can. A PNG is checked whole
    /// (<see cref="PngCheck"/>) rather than decoded, which took most of start-up's wait; other formats are decoded.
    /// </summary>
    string? VerifySprite(string address)
    {
        AssetEntry? entry = Catalog.Find(address);
        if (entry == null)
        {
            return new AssetNotFoundException(address).Message;
        }

        if (entry.Kind != AssetKind.Sprite)
        {
            return $"Asset \"{address}\" is {entry.Kind}, not a sprite";
        }

        try
        {
            (string, long, DateTime) file = FileKey(entry.FilePath);
            if (!VerifiedSprites.ContainsKey(file))
            {
                byte[] bytes = File.ReadAllBytes(entry.FilePath);
                if (!PngCheck.IsPng(bytes))
                {
                    _ = DecodeSprite(address, bytes);
                }
                else if (PngCheck.Problem(bytes, MaxSpritePixels) is string problem)
                {
                    throw new InvalidDataException($"Sprite \"{address}\" could not be decoded: {problem}");
                }

                VerifiedSprites.TryAdd(file, 0);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    static object Convert<T>(string address, object value)
    {
        if (value is T)
        {
            return value;
        }

        if (typeof(T) == typeof(string) && value is TextAsset text)
        {
            return text.Text;
        }

        if (typeof(T) == typeof(Texture) && value is Sprite s)
        {
            return s.Texture;
        }

        throw new InvalidCastException($"Asset \"{address}\" is a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Completes on the main thread, after the backend work there (texture upload, sound preparation).</summary>
    void Complete<T>(TaskCompletionSource<T> done, T? value, Exception? error) where T : class
    {
        host.MainThread.Post(_ =>
        {
            Interlocked.Decrement(ref inFlight);
            if (error != null)
            {
                done.TrySetException(error);
                return;
            }

            try
            {
                if (value is Sprite sprite && sprite.Texture.BackendHandle == null)
                {
                    host.Graphics.Upload(sprite.Texture);
                }
                else if (value is Texture tex && tex.BackendHandle == null)
                {
                    host.Graphics.Upload(tex);
                }
                else if (value is SoundClip clip && clip.BackendHandle == null)
                {
                    host.Audio.Prepare(clip);
                }

                done.TrySetResult(value!);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }, null);
    }

    Task<object> LoadShared(AssetEntry entry) => Task.Run(async () =>
    {
        byte[] bytes = await File.ReadAllBytesAsync(entry.FilePath).ConfigureAwait(false);
        switch (entry.Kind)
        {
            case AssetKind.Sprite:
                return (object)DecodeSprite(entry.Address, bytes);
            case AssetKind.Sound:
                try
                {
                    return WavDecoder.Decode(entry.Address, bytes);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"{e.Message} (file {entry.FilePath})", e);
                }

            case AssetKind.Template:
                return Template.Parse(entry.Address, System.Text.Encoding.UTF8.GetString(bytes));
            default:
                throw new InvalidDataException($"Asset \"{entry.Address}\" is {entry.Kind}, not a sprite, sound or template");
        }
    });

    // The decoder's messages may quote raw file bytes; keep logs readable.
    static string Printable(string message)
    {
        var text = new string(message.Where(c => c >= ' ' && c < (char)127).ToArray()).Trim();
        return text.Length == 0 ? "not a readable image" : text.Length > 120 ? text[..120] : text;
    }

    /// <summary>Largest sprite, in pixels (64 MB decoded): a damaged header must not make a decode allocate gigabytes.</summary>
    public const long MaxSpritePixels = 4096L * 4096L;

    static Sprite DecodeSprite(string address, byte[] bytes)
    {
        ImageResult image;
        try
        {
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            {
                throw new InvalidDataException("not a readable image");
            }

            if ((long)header.Width * header.Height > MaxSpritePixels)
            {
                throw new InvalidDataException($"{header.Width}x{header.Height} pixels is more than a sprite may have");
            }

            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"Sprite \"{address}\" could not be decoded: {Printable(e.Message)}", e);
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data == null || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new InvalidDataException($"Sprite \"{address}\" could not be decoded: bad image size");
        }

        return new Sprite(new Texture(image.Width, image.Height, image.Data, address), address);
    }

    /// <summary>A shared asset that has already finished loading, or null (lets clones get their sprites at once).</summary>
    public T? TryGetLoaded<T>(string address) where T : class
    {
        if (shared.TryGetValue(address, out Task<object>? t) && t.IsCompletedSuccessfully)
        {
            object v = t.FinishedResult();
            if (v is Sprite s && s.Texture.BackendHandle == null && host.Graphics.NeedsUpload)
            {
                return null;
            }

            return v as T ?? (typeof(T) == typeof(Texture) && v is Sprite sp ? sp.Texture as T : null);
        }

        return null;
    }
}
