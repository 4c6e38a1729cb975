using Engine;
using Engine.Content;

/// <summary>The game's front of the content-delivery service (the app installs one at start-up).</summary>
public static class ContentDelivery
{
    public static ContentService? Service { get; set; }

    // The service itself is owned (and disposed) by the host of its run.
    static ContentDelivery() => RunReset.Register(static () => Service = null);

    private static ContentService Required =>
        Service ?? throw new InvalidOperationException("No content service has been installed");

    public static bool IsValidKey(string? key) => Service is { } s && s.IsValidKey(key);

    public static ContentOperation<long> GetDownloadSizeAsync(AssetReference reference) => Required.GetDownloadSizeAsync(reference.AssetKey ?? "");

    public static ContentOperation DownloadDependenciesAsync(AssetReference reference) => Required.DownloadDependenciesAsync(reference.AssetKey ?? "");

    public static ContentOperation<T> LoadAssetAsync<T>(AssetReference reference) => Required.LoadAssetAsync<T>(reference.AssetKey ?? "");

    public static ContentOperation<object> InstantiateAsync(AssetReference reference) => Required.InstantiateAsync(reference.AssetKey ?? "");

    public static ContentOperation<object> InstantiateAsync(string key) => Required.InstantiateAsync(key);

    /// <summary>Stops a running request's transfers; it ends as cancelled.</summary>
    public static void Cancel(ContentOperation? operation)
    {
        if (operation is not null) Service?.Cancel(operation);
    }

    public static void Release(ContentOperation? operation)
    {
        if (operation is not null) Service?.Release(operation);
    }

    /// <summary>Gives back an instance made by <see cref="InstantiateAsync(string)"/>: destroys it and releases its handle.</summary>
    public static void ReleaseInstance(GameObject instance, ContentOperation? operation)
    {
        EngineObject.Destroy(instance);
        Release(operation);
    }
}
