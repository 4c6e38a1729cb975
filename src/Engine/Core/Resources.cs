namespace Engine;

/// <summary>A text file packed with the app.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Name;
}

/// <summary>
/// Assets packed with the app, loaded by path without extension: text files under
/// content/Resources, and data assets that the game registers in code.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv"];

    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    public static string Root { get; set; } = DefaultRoot;

    static Resources() => RunReset.Register(Reset);

    private static void Reset()
    {
        Root = DefaultRoot;
        Factories.Clear();
        Cache.Clear();
        Loaders.Clear();
    }

    /// <summary>Registers a data asset built in code; it is built once on first load.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        Factories[path] = factory;
        Cache.Remove(path);
    }

    /// <summary>Teaches Resources to load a file type: the loader gets the full path without extension.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = loader;

    public static T? Load<T>(string path) where T : class
    {
        if (Cache.TryGetValue(path, out var cached) && cached is T hit) return hit;
        if (Factories.TryGetValue(path, out var factory))
        {
            var built = factory();
            Cache[path] = built;
            return built as T;
        }
        var full = ResolveInsideRoot(path);
        if (full is null) return null;
        object? loaded = null;
        if (typeof(T) == typeof(TextAsset)) loaded = LoadText(full, path);
        else if (Loaders.TryGetValue(typeof(T), out var loader)) loaded = loader(full);
        if (loaded is not null) Cache[path] = loaded;
        return loaded as T;
    }

    /// <summary>A data asset registered in code, looked up by its path in the index of registered
    /// assets only: the path is never turned into a file path, so it may come from saved text.</summary>
    public static T? LoadRegistered<T>(string path) where T : class
    {
        if (path is null || !Factories.TryGetValue(path, out var factory)) return null;
        if (Cache.TryGetValue(path, out var cached)) return cached as T;
        var built = factory();
        Cache[path] = built;
        return built as T;
    }

    public static bool Exists(string path) =>
        Factories.ContainsKey(path) || (ResolveInsideRoot(path) is { } full && TextExtensions.Any(e => File.Exists(full + e)));

    /// <summary>Drops cached file assets that were loaded from disk (the next load reads them again).</summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var key in Cache.Keys.ToArray())
            if (!Factories.ContainsKey(key)) Cache.Remove(key);
    }

    private static TextAsset? LoadText(string fullWithoutExt, string path)
    {
        foreach (var ext in TextExtensions)
        {
            var file = fullWithoutExt + ext;
            if (File.Exists(file)) return new TextAsset(Path.GetFileName(path), File.ReadAllText(file));
        }
        return null;
    }

    /// <summary>The full path for a resource path, or null when it would leave the resources folder.</summary>
    internal static string? ResolveInsideRoot(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
