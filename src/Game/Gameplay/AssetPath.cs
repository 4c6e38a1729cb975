using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Engine.Content;
using static Game.App.GameSettings;

/// <summary>
/// Names an asset packed with the app (<see cref="isLocal"/>) or one inside a remote asset bundle, which is
/// fetched from the bundle server (settings section "assetBundles"), checked against the trusted
/// list and stored under the data folder's "AssetBundles/". An authored data asset.
/// </summary>
/// <remarks>
/// Paths: the bundle's path is <c>rootFolder/remotePath</c>, a relative content path ('/'-separated, no "..",
/// nothing rooted), so neither the request address nor the stored file can leave its folder.
/// A downloaded bundle goes to a temporary file, is checked for its size and SHA-256 and only then moved to
/// its place; a stored file is checked again before it is opened (once per size and write time), since
/// anything on the machine can replace it. An entry is read only within the bundle's trusted size.
/// </remarks>
public sealed class AssetPath
{
    public const string IncomingFolder = "AssetBundles-incoming";

    /// <summary>The data asset's name, for the log.</summary>
    public string name = "";
    public bool isLocal;
    public string rootFolder = "";
    public string localPath = "";
    public string remotePath = "";
    public float downloadPercent;

    /// <summary>The root folders in use; nothing reads the list.</summary>
    public static readonly string[] Root = ["Music", "Backgrounds", "Animator", "CustomLevel"];

    /// <summary>The bundle server's folder address, from the settings file; null: remote bundles are off.</summary>
    public static Uri? RemotePathAndroid => Settings.BaseAddress;

    private static BundleSettings? _settings;
    // What each stored file hashed to, by its size and write time: a load does not hash it again.
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> Hashes = new(StringComparer.Ordinal);

    static AssetPath() => RunReset.Register(static () =>
    {
        _settings = null;
        Hashes.Clear();
    });

    /// <summary>The settings file's "assetBundles" section, handed over by the app when it installs the game.</summary>
    public static BundleSettings Settings
    {
        get => _settings ?? throw new InvalidOperationException("remote asset bundles are not set up");
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string LocalPath => "AssetBundles/";

    /// <summary>The bundle below the server's folder and below "AssetBundles/": rootFolder/remotePath.</summary>
    public string BundlePath => rootFolder + "/" + remotePath;

    public string ResourcePath => rootFolder + "/" + localPath;

    /// <summary>The bundle's address on the server, every segment escaped; null when remote bundles are off.
    /// Throws a <see cref="ContentException"/> for a path that is not allowed.</summary>
    public Uri? RequestUrl() => RemotePathAndroid is { } root ? HttpContentSource.AddressOf(AsFolder(root), BundlePath) : null;

    private static Uri AsFolder(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");

    /// <summary>Where the bundle is stored. Throws a <see cref="ContentException"/> for a path that is not allowed.</summary>
    public string StoredPath => ContentPath.Resolve(FileHelper.GetWritablePath(LocalPath), BundlePath);

    /// <summary>True for a packed asset; for a bundle, whether a file that matches the trusted list is stored.</summary>
    public bool IsDownloaded()
    {
        if (isLocal) return true;
        try
        {
            return Settings.Find(BundlePath) is { } trusted && Matches(StoredPath, trusted);
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>The part of <see cref="remotePath"/> after its last '/', all of it without one; "null" when empty.</summary>
    public string GetName()
    {
        if (string.IsNullOrEmpty(remotePath)) return "null";
        var slash = remotePath.LastIndexOf('/');
        return slash < 0 ? remotePath : remotePath[(slash + 1)..];
    }

    private static readonly Action<bool> LogSaved = static ok => Log.Info("Save: " + (ok ? "True" : "False"));
    private static readonly Action<float> LogProgress = static p => Log.Info(p.ToString(CultureInfo.InvariantCulture));

    public void Download() => Download(LogSaved, LogProgress);

    /// <summary>
    /// Fetches and stores the bundle unless a good copy is stored: then <paramref name="complete"/>(true) and
    /// <paramref name="onUpdate"/>(1) at once, with no request. Every failure (bundles off, a bundle that is
    /// not on the trusted list, a failed request, a wrong size or hash, an error while storing) ends in
    /// <paramref name="onUpdate"/>(1) then <paramref name="complete"/>(false), and stores nothing.
    /// </summary>
    public void Download(Action<bool>? complete, Action<float>? onUpdate)
    {
        string stored;
        TrustedBundle trusted;
        Uri url;
        try
        {
            stored = StoredPath;
            trusted = Settings.Find(BundlePath)
                ?? throw new ContentException($"bundle '{BundlePath}' is not on the trusted list");
            url = RequestUrl() ?? throw new ContentException("remote bundles are off (assetBundles.baseAddress is null in the settings)");
        }
        catch (Exception ex) when (ex is ContentException or ArgumentException)
        {
            Fail(ex.Message);
            return;
        }

        if (Matches(stored, trusted))
        {
            complete?.Invoke(true);
            onUpdate?.Invoke(1f);
            return;
        }

        var manager = AssetBundleManager.Instance!;
        manager.StartCoroutine(manager.DownloadAsset(url.AbsoluteUri, (ok, result) =>
        {
            if (!ok)
            {
                onUpdate?.Invoke(1f);
                complete?.Invoke(false);
                return;
            }
            Log.Info("AssetBundleManager > DownloadAsset_WWW : download success");
            try
            {
                Store((byte[])result!, trusted, stored);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or ContentException)
            {
                Fail(ex.Message);
                return;
            }
            Log.Info("save ok: " + stored);
            onUpdate?.Invoke(1f);
            complete?.Invoke(true);
        }, onUpdate, trusted.Size));

        void Fail(string why)
        {
            Log.Error("AssetBundleManager > DownloadAsset_WWW : Failed to download asset " + why);
            onUpdate?.Invoke(1f);
            complete?.Invoke(false);
        }
    }

    /// <summary>The asset's own request routine (started by nobody): the manager's request, without its start
    /// line, that also keeps <see cref="downloadPercent"/>.</summary>
    public IEnumerator Download(string url, Action<bool, object?>? onResult, Action<float>? onUpdate) =>
        AssetBundleManager.Instance!.Request(url, onResult, p =>
        {
            downloadPercent = p;
            onUpdate?.Invoke(p);
        }, AssetBundleManager.MaxBytes, logProgress: true);

    /// <summary>
    /// The asset at once: a packed resource, or the entry named <paramref name="customNameBundle"/> (empty:
    /// <see cref="GetName"/>) of the stored bundle. Null, with a logged error, when the bundle is not stored,
    /// has no such entry, or can't be read (then the stored file is deleted, so the next download fetches it again).
    /// </summary>
    public T? LoadObject<T>(string customNameBundle = "") where T : class
    {
        if (isLocal) return Resources.Load<T>(ResourcePath);
        var entry = EntryName(customNameBundle);
        if (StoredBundle(out var why) is not var (file, trusted))
        {
            Log.Error(why);
            return null;
        }
        try
        {
            return AssetBundle.Read<T>(entry, AssetBundle.ReadEntry(file, entry, trusted.Size));
        }
        catch (Exception ex)
        {
            Unreadable(file, entry, ex);
            return null;
        }
    }

    /// <summary>
    /// <see cref="LoadObject{T}"/> in the background, under the same name rule: the archive is read off the main
    /// thread, the asset is made on it, then <paramref name="onLoaded"/> runs. A failed load calls nothing and
    /// leaves its error on the returned operation.
    /// </summary>
    public AssetLoad<T> LoadObjectAsync<T>(Action<T>? onLoaded, string customNameBundle = "") where T : class
    {
        var op = new AssetLoad<T>();
        // The archive read can outlast the run that asked for it; its result then goes nowhere.
        var main = MainThread.ForThisRun();
        if (isLocal)
        {
            var path = ResourcePath;
            main.Post(() => op.Finish(Resources.Load<T>(path), $"no packed {typeof(T).Name} '{path}'", onLoaded));
            return op;
        }
        var entry = EntryName(customNameBundle);
        // The check hashes the file and the read inflates it: both off the main thread.
        _ = Task.Run(() =>
        {
            byte[]? bytes = null;
            Exception? error = null;
            var stored = StoredBundle(out var why);
            if (stored is var (file, trusted))
            {
                try { bytes = AssetBundle.ReadEntry(file, entry, trusted.Size); }
                catch (Exception ex) { error = ex; }
            }
            main.Post(() =>
            {
                if (stored is not var (file, _))
                {
                    Log.Error(why);
                    op.Finish(null, why, null);
                    return;
                }
                T? asset = null;
                try
                {
                    if (error is not null) throw error;
                    asset = AssetBundle.Read<T>(entry, bytes!);
                }
                catch (Exception ex)
                {
                    Unreadable(file, entry, ex);
                    error = ex;
                }
                op.Finish(asset, error?.Message, onLoaded);
            });
        });
        return op;
    }

    // One rule for both loads: a custom name, else the bundle's last path part.
    private string EntryName(string? customNameBundle) => string.IsNullOrEmpty(customNameBundle) ? GetName() : customNameBundle;

    /// <summary>The stored file, once it matches the trusted list again; one that no longer does is deleted.
    /// Null with the reason when there is nothing to open.</summary>
    private (string File, TrustedBundle Trusted)? StoredBundle(out string why)
    {
        try
        {
            var file = StoredPath;
            if (!File.Exists(file)) why = $"bundle '{BundlePath}' is not stored; download it first";
            else if (Settings.Find(BundlePath) is not { } trusted) why = $"bundle '{BundlePath}' is not on the trusted list";
            else if (Matches(file, trusted))
            {
                why = "";
                return (file, trusted);
            }
            else
            {
                why = $"bundle '{BundlePath}' no longer matches its size and SHA-256; it was deleted";
                TryDelete(file);
            }
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            why = $"bundle '{BundlePath}' can't be opened: {ex.Message}";
        }
        return null;
    }

    private void Unreadable(string file, string entry, Exception ex)
    {
        Log.Error($"loading '{entry}' from bundle '{BundlePath}' failed: {ex.Message}");
        // A missing entry, a bad asset or a wrong type is no reason to fetch again; a broken archive is.
        if (ex is DamagedBundleException) TryDelete(file);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not delete {file}: {e.Message}"); }
    }

    private static void Store(byte[] bytes, TrustedBundle trusted, string stored)
    {
        if (bytes.LongLength != trusted.Size)
            throw new InvalidDataException($"bundle '{trusted.Path}' has {bytes.LongLength} bytes, expected {trusted.Size}");
        var temp = Path.Combine(FileHelper.GetWritablePath(IncomingFolder), Guid.NewGuid().ToString("N") + ".part");
        // A link planted in the data folder would send the bundle anywhere.
        ContentPath.EnsureNoLinkOut(Application.PersistentDataPath, stored);
        ContentPath.EnsureNoLinkOut(Application.PersistentDataPath, temp);
        try
        {
            FileHelper.SaveFile(bytes, temp, isAbsolutePath: true);
            var sha = Sha256Of(temp);
            if (!string.Equals(sha, trusted.Sha256, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"bundle '{trusted.Path}' failed its SHA-256 check (expected {trusted.Sha256}, got {sha})");
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            File.Move(temp, stored, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static bool Matches(string file, TrustedBundle trusted)
    {
        var info = new FileInfo(file);
        if (!info.Exists || info.Length != trusted.Size) return false;
        var written = info.LastWriteTimeUtc;
        if (!Hashes.TryGetValue(info.FullName, out var seen) || seen.Length != info.Length || seen.Written != written)
        {
            seen = (info.Length, written, Sha256Of(file));
            Hashes[info.FullName] = seen;
        }
        return string.Equals(seen.Sha, trusted.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    private static string Sha256Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}

/// <summary>A background load of an <see cref="AssetPath"/>; a routine can wait on it.</summary>
public sealed class AssetLoad<T> : IYieldInstruction where T : class
{
    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }
    public string? Error { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal void Finish(T? asset, string? error, Action<T>? onLoaded)
    {
        Asset = asset;
        Error = asset is null ? error ?? "nothing loaded" : null;
        IsDone = true;
        if (asset is not null) onLoaded?.Invoke(asset);
    }
}
