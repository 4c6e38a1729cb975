using Engine;
using Game.App;

namespace Brenlow;

/// <summary>The service frame's authored values, from the "store" section of the settings file.</summary>
public static class ServiceSettings
{
    /// <summary>The mobile store link the rate prompt is written for.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    private static GameSettings.StoreSettings? _store;

    static ServiceSettings() => RunReset.Register(static () => _store = null);

    /// <summary>Takes this run's settings (the app does it at start-up).</summary>
    public static void Use(GameSettings.StoreSettings store) => _store = store;

    private static GameSettings.StoreSettings Store =>
        _store ?? throw new InvalidOperationException("The store settings were not given for this run");

    /// <summary>The app's store package name, the id in the store link.</summary>
    public static string PackageName => Store.PackageName;

    /// <summary>The store page for a store link (a desktop has no store app, so the rate button opens
    /// the web page); other links are returned as they are, and only https ones are ever opened.</summary>
    public static string StorePageFor(string link) =>
        link.StartsWith(StoreLinkPrefix, StringComparison.Ordinal)
            ? Store.PageAddress.Replace("{id}", Uri.EscapeDataString(link[StoreLinkPrefix.Length..]), StringComparison.Ordinal)
            : link;
}
