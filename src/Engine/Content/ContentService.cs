using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Engine.Content;

/// <summary>What a loader gets: the entry and the local paths of its verified files, in catalogue order.</summary>
public class ContentLoadContext
{
    internal ContentLoadContext(ContentEntry entry, IReadOnlyList<string> files)
    {
        Entry = entry;
        Files = files;
    }

    public string Key => Entry.Key;
    public ContentEntry Entry { get; }
    /// <summary>Full local paths, one per entry file; in the content folder or the cache.</summary>
    public IReadOnlyList<string> Files { get; }

    public string PathOf(int index = 0) =>
        index >= 0 && index < Files.Count ? Files[index] : throw new ContentException($"'{Key}' has no file {index} (it has {Files.Count})");

    public byte[] ReadBytes(int index = 0) => File.ReadAllBytes(PathOf(index));
    public string ReadText(int index = 0) => File.ReadAllText(PathOf(index), Encoding.UTF8);
}

/// <summary>What a recipe gets: the template's own files plus the loaded assets of its direct dependencies.</summary>
public sealed class RecipeContext : ContentLoadContext
{
    private readonly IReadOnlyDictionary<string, object> _assets;

    internal RecipeContext(ContentEntry entry, IReadOnlyList<string> files, IReadOnlyDictionary<string, object> assets, object? prepared)
        : base(entry, files)
    {
        _assets = assets;
        Prepared = prepared;
    }

    public string Recipe => Entry.Recipe!;

    /// <summary>What the recipe's preparation made in the background (null without one).</summary>
    public object? Prepared { get; }

    public T GetAsset<T>(string dependencyKey)
    {
        if (!_assets.TryGetValue(dependencyKey, out var asset))
            throw new ContentException($"'{dependencyKey}' is not a dependency of '{Key}'");
        return asset is T typed ? typed : throw new ContentException($"'{dependencyKey}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }
}

/// <summary>
/// Keyed content for the app; it keeps one instance and calls <see cref="Update"/> once per frame.
/// Main-thread only (the thread that created it). Checking, downloading and hashing run on background
/// tasks; loaders, recipes, status changes and <c>Completed</c> handlers run only inside Update, so
/// handles change between frames. Loaders run on the main thread as well, because render and audio
/// backends usually create their resources only on the thread that owns the window.
///
/// Availability: a file counts as downloaded when a copy with the catalogue's size and SHA-256 exists,
/// either in the source's local folder (shipped content is used in place, so its download size is 0 and
/// it works offline) or in the cache. Everything else counts in the download size.
/// Nothing is released automatically: every handle that loaded or instantiated something holds its
/// assets until <see cref="Release"/>.
/// </summary>
public sealed class ContentService : IDisposable
{
    private sealed record Loader(Func<ContentLoadContext, object> Load, Action<object>? Unload);

    private sealed class LoadedAsset(object asset, Action<object>? unload)
    {
        public readonly object Asset = asset;
        public readonly Action<object>? Unload = unload;
        public int References;
    }

    private readonly ContentCache _cache;
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly List<ContentOperation> _running = [];
    private readonly Dictionary<string, Loader> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<RecipeContext, object>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ContentLoadContext, object?>> _prepares = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedAsset> _assets = new(StringComparer.Ordinal);
    // Cancelled when the service stops, never disposed: handles still read its token afterwards.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Read after the service stops")]
    private readonly CancellationTokenSource _stop = new();
    private int _mainThread = Environment.CurrentManagedThreadId;
    private int _inBackground;

    public ContentService(ContentCatalogue catalogue, IContentSource source, string cacheRoot)
    {
        if (catalogue.IsSource)
            throw new ArgumentException("a source catalogue has no sizes or hashes; build it with CatalogueGen first", nameof(catalogue));
        Catalogue = catalogue;
        Source = source;
        _cache = new ContentCache(source, cacheRoot);
        RegisterLoader(ContentTypes.Text, ctx => ctx.ReadText());
    }

    /// <summary>The shipped setup: catalogue.json and files from the content folder next to the executable.</summary>
    public static ContentService OpenShipped(string cacheRoot)
    {
        var source = new LocalContentSource();
        return new ContentService(ContentCatalogue.Load(Path.Combine(source.Root, "catalogue.json")), source, cacheRoot);
    }

    public ContentCatalogue Catalogue { get; }
    public IContentSource Source { get; }

    /// <summary>How many handles hold the loaded asset of the key (0 when not loaded); for diagnostics and tests.</summary>
    public int ReferenceCount(string key) => _assets.TryGetValue(key, out var a) ? a.References : 0;

    public bool IsValidKey(string? key) => Catalogue.Contains(key);

    /// <summary>Requests whose background part (download, preparation) has not yet handed its result
    /// to the main thread; a host that steps time by hand waits on it.</summary>
    public int BackgroundWork => Volatile.Read(ref _inBackground);

    /// <summary>The default "text" loader returns the first file as a string; registering replaces it.</summary>
    public void RegisterLoader(string type, Func<ContentLoadContext, object> load, Action<object>? unload = null)
    {
        CheckThread();
        if (!ContentTypes.IsKnown(type)) throw new ArgumentException($"unknown content type '{type}'", nameof(type));
        _loaders[type] = new Loader(load, unload);
    }

    /// <summary>Registers how templates of recipe <paramref name="name"/> are built (inside Update). The optional
    /// <paramref name="prepare"/> runs first on a background task with the template's files (decoding,
    /// drawing: work that needs no scene), and its result reaches the build as <see cref="RecipeContext.Prepared"/>.</summary>
    public void RegisterRecipe(string name, Func<RecipeContext, object> build, Func<ContentLoadContext, object?>? prepare = null)
    {
        CheckThread();
        _recipes[name] = build;
        if (prepare is null) _prepares.Remove(name);
        else _prepares[name] = prepare;
    }

    /// <summary>Bytes of the key and all its dependencies that are not yet available.</summary>
    public ContentOperation<long> GetDownloadSizeAsync(string key)
    {
        var op = new ContentOperation<long>(this, key, "download size");
        if (Begin(op, out _))
            Run(op, _ =>
            {
                var size = MissingBytes(key);
                return Task.FromResult<Action>(() => op.Finish(size, null));
            });
        return op;
    }

    public ContentOperation DownloadDependenciesAsync(string key)
    {
        var op = new ContentOperation(this, key, "download");
        if (Begin(op, out _))
            Run(op, async ct =>
            {
                await DownloadAsync(key, op, ct);
                return () => op.Finish(null, null);
            });
        return op;
    }

    /// <summary>Downloads what is missing, then loads the asset with the loader of its type (once; later loads
    /// share it and add a reference).</summary>
    public ContentOperation<T> LoadAssetAsync<T>(string key)
    {
        var op = new ContentOperation<T>(this, key, "load");
        if (Begin(op, out _))
            Run(op, async ct =>
            {
                var paths = await DownloadAsync(key, op, ct);
                return () =>
                {
                    var asset = Acquire(key, paths);
                    op.Held = [key];
                    if (asset is not T)
                        throw new ContentException($"'{key}' loaded as {asset.GetType().Name}, not {typeof(T).Name}");
                    Succeed(op, asset);
                };
            });
        return op;
    }

    /// <summary>Downloads the template and its dependencies, loads the direct dependencies' assets, then runs
    /// the template's recipe inside Update. The handle holds the dependency assets until released; the built
    /// object itself belongs to the app.</summary>
    public ContentOperation<object> InstantiateAsync(string key)
    {
        var op = new ContentOperation<object>(this, key, "instantiate");
        if (!Begin(op, out var entry)) return op;
        if (entry.Type != ContentTypes.Template)
        {
            FailLater(op, new ContentException($"'{key}' is {entry.Type} content, not a template"));
            return op;
        }
        _prepares.TryGetValue(entry.Recipe!, out var prepare);
        Run(op, async ct =>
        {
            var paths = await DownloadAsync(key, op, ct);
            var prepared = prepare?.Invoke(new ContentLoadContext(entry, FilesOf(entry, paths)));
            return () =>
            {
                if (!_recipes.TryGetValue(entry.Recipe!, out var recipe))
                    throw new ContentException($"no recipe registered as '{entry.Recipe}' (needed by '{key}')");
                op.Held = [];
                var assets = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var dep in entry.Dependencies)
                {
                    assets[dep] = Acquire(dep, paths);
                    op.Held.Add(dep);
                }
                // Lifecycle held until the completion handlers have run: one that deactivates the
                // instance keeps all of it asleep (no Awake, no Start) until it is first activated.
                using (World.DeferLifecycle())
                {
                    var built = recipe(new RecipeContext(entry, FilesOf(entry, paths), assets, prepared))
                        ?? throw new ContentException($"recipe '{entry.Recipe}' returned nothing for '{key}'");
                    Succeed(op, built);
                }
            };
        });
        return op;
    }

    /// <summary>Gives back what the handle holds; an asset whose last holder is released is dropped and its
    /// loader's unload callback runs. Releasing a running handle drops its result as soon as it completes.
    /// Releasing twice does nothing.</summary>
    public void Release(ContentOperation op)
    {
        CheckThread();
        if (op.IsReleased) return;
        op.MarkReleased();
        if (op.IsDone) DropHeld(op);
    }

    /// <summary>Stops a running request: its transfers end (the connection is closed, a partial file is
    /// deleted) and it fails as cancelled at a coming Update. A later request of the same key starts anew.
    /// Cancelling a request that is done does nothing.</summary>
    public void Cancel(ContentOperation op)
    {
        CheckThread();
        if (op.IsDone || op.IsCancelled) return;
        op.IsCancelled = true;
        op.Cancellation?.Cancel();
    }

    /// <summary>Once per frame, on the main thread: publishes progress, then completes what finished in the background.</summary>
    public void Update()
    {
        CheckThread();
        for (var i = 0; i < _running.Count; i++) _running[i].PublishProgress();
        // Only what was queued before this call: work queued by handlers runs at the next Update.
        for (var n = _mainQueue.Count; n > 0 && _mainQueue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "content: main-thread step failed");
            }
        }
    }

    /// <summary>Stops background work; running handles fail at the next Update.</summary>
    public void Dispose()
    {
        _stop.Cancel();
    }

    internal void Post(Action action) => _mainQueue.Enqueue(action);

    private bool Begin(ContentOperation op, out ContentEntry entry)
    {
        CheckThread();
        if (Catalogue.TryGet(op.Key, out entry)) return true;
        FailLater(op, new ContentException($"unknown content key '{op.Key}'"));
        return false;
    }

    /// <summary>Runs <paramref name="work"/> in the background; the step it returns runs inside Update.</summary>
    private void Run(ContentOperation op, Func<CancellationToken, Task<Action>> work)
    {
        _running.Add(op);
        op.Cancellation = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var ct = op.Cancellation.Token;
        Interlocked.Increment(ref _inBackground);
        _ = Task.Run(async () =>
        {
            Action step;
            try
            {
                step = await work(ct);
            }
            catch (Exception ex)
            {
                // Rethrown on the main thread with the stack of the worker where it happened.
                step = ExceptionDispatchInfo.Capture(ex).Throw;
            }
            _mainQueue.Enqueue(() =>
            {
                _running.Remove(op);
                op.Cancellation?.Dispose();
                op.Cancellation = null;
                op.PublishProgress();
                try
                {
                    // Cancelled after its work was done: it still ends as cancelled, holding nothing.
                    if (op.IsCancelled) throw new OperationCanceledException();
                    step();
                }
                catch (Exception ex)
                {
                    DropHeld(op);
                    Fail(op, ex);
                }
            });
            // Dropped once the result is queued, so whoever sees no work left finds it waiting.
            Interlocked.Decrement(ref _inBackground);
        }, CancellationToken.None);
    }

    private void FailLater(ContentOperation op, Exception error) => _mainQueue.Enqueue(() => Fail(op, error));

    private static void Fail(ContentOperation op, Exception error)
    {
        if (op.IsCancelled)
        {
            op.Finish(null, new ContentException($"content {op.Kind} of '{op.Key}' was cancelled", error));
            Log.Info($"content: {op.Kind} '{op.Key}' cancelled");
            return;
        }
        if (error is OperationCanceledException) error = new ContentException($"content {op.Kind} of '{op.Key}' was cancelled", error);
        else if (error is not ContentException) error = new ContentException($"content {op.Kind} of '{op.Key}' failed: {error.Message}", error);
        Log.Warning($"content: {op.Kind} '{op.Key}' failed: {error.Message}");
        op.Finish(null, error);
    }

    private void Succeed(ContentOperation op, object result)
    {
        op.Finish(result, null);
        if (op.IsReleased) DropHeld(op);
    }

    private long MissingBytes(string key)
    {
        long total = 0;
        foreach (var file in DistinctFiles(key))
            if (_cache.Locate(file) is null) total += file.Size;
        return total;
    }

    /// <summary>Background: makes every file of the key and its dependencies available; returns content path → local path.</summary>
    private async Task<Dictionary<string, string>> DownloadAsync(string key, ContentOperation op, CancellationToken ct)
    {
        var files = DistinctFiles(key);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var missing = new List<ContentFile>();
        long total = 0;
        foreach (var file in files)
        {
            if (_cache.Locate(file) is { } ready) paths[file.Path] = ready;
            else
            {
                missing.Add(file);
                total += file.Size;
            }
        }
        op.SetTotal(total);
        foreach (var file in missing)
        {
            ct.ThrowIfCancellationRequested();
            paths[file.Path] = await _cache.FetchAsync(file, op.AddBytes, ct);
        }
        return paths;
    }

    private List<ContentFile> DistinctFiles(string key)
    {
        var files = new List<ContentFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Catalogue.WithDependencies(key))
            foreach (var file in entry.Files)
                if (seen.Add(file.Path)) files.Add(file);
        return files;
    }

    private static string[] FilesOf(ContentEntry entry, Dictionary<string, string> paths)
    {
        var files = new string[entry.Files.Count];
        for (var i = 0; i < files.Length; i++) files[i] = paths[entry.Files[i].Path];
        return files;
    }

    /// <summary>Main thread: the loaded asset of <paramref name="key"/>, loading it on first use; adds a reference.</summary>
    private object Acquire(string key, Dictionary<string, string> paths)
    {
        if (!_assets.TryGetValue(key, out var loaded))
        {
            var entry = Catalogue.Get(key);
            if (!_loaders.TryGetValue(entry.Type, out var loader))
                throw new ContentException($"no loader registered for {entry.Type} content (needed by '{key}')");
            object asset;
            try
            {
                asset = loader.Load(new ContentLoadContext(entry, FilesOf(entry, paths)));
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                throw new ContentException($"loading '{key}' failed: {ex.Message}", ex);
            }
            loaded = new LoadedAsset(asset ?? throw new ContentException($"the {entry.Type} loader returned nothing for '{key}'"), loader.Unload);
            _assets[key] = loaded;
        }
        loaded.References++;
        return loaded.Asset;
    }

    private void DropHeld(ContentOperation op)
    {
        var held = op.Held;
        op.Held = null;
        if (held is null) return;
        foreach (var key in held)
        {
            if (!_assets.TryGetValue(key, out var loaded) || --loaded.References > 0) continue;
            _assets.Remove(key);
            try
            {
                loaded.Unload?.Invoke(loaded.Asset);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"content: unloading '{key}' failed");
            }
        }
    }

    /// <summary>The calling thread becomes the service's thread (its host was handed over to it).</summary>
    internal void MoveToCurrentThread() => _mainThread = Environment.CurrentManagedThreadId;

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("ContentService is main-thread only (the thread that created it)");
    }
}
