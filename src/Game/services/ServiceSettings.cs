namespace Brenlow;

/// <summary>
/// The service frame's authored values, in one place until they move to the app's settings file.
/// </summary>
public static class ServiceSettings
{
    /// <summary>The app's store package name, the id in the store link.</summary>
    public const string PackageName = "com.beatbout.game";

    /// <summary>The web page of the app in the store; "{id}" is replaced by the package name. The rate
    /// button's store link is opened as this page, since a desktop has no store app.</summary>
    public const string StorePageAddress = "https://beatbout.example/store/{id}";

    /// <summary>The mobile store link the rate prompt is written for.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The store page for a store link; other links are returned as they are (and only https
    /// ones are ever opened).</summary>
    public static string StorePageFor(string link) =>
        link.StartsWith(StoreLinkPrefix, StringComparison.Ordinal)
            ? StorePageAddress.Replace("{id}", Uri.EscapeDataString(link[StoreLinkPrefix.Length..]), StringComparison.Ordinal)
            : link;
}
