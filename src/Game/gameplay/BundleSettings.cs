using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The "assetBundles" section of the settings file: where remote asset bundles come from, and the trusted
/// list of the bundles that may be stored. An empty base address switches remote bundles off.
/// </summary>
public sealed class BundleSettings
{
    public const string Section = "assetBundles";

    /// <summary>Absolute http(s) address of the bundle server's folder (its path ends in "Android/", the one
    /// folder served to every platform); empty: off.</summary>
    [JsonPropertyName("baseAddress")]
    public string BaseAddress { get; init; } = "";

    /// <summary>Seconds without data before a request fails.</summary>
    [JsonPropertyName("timeoutSeconds")]
    public double TimeoutSeconds { get; init; } = 30;

    /// <summary>Every bundle that may be stored, by its path below the base address ("Music/x/y"), with the
    /// size and SHA-256 it must have. A bundle that is not listed is never downloaded.</summary>
    [JsonPropertyName("bundles")]
    public List<TrustedBundle> Bundles { get; init; } = [];

    public static BundleSettings Current { get; set; } = new();

    public static BundleSettings From(IReadOnlyDictionary<string, JsonElement> sections) => SettingsFile.Section<BundleSettings>(sections, Section);

    public TrustedBundle? Find(string path)
    {
        foreach (var b in Bundles)
            if (string.Equals(b.Path, path, StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>The base address as a folder address, or null when bundles are off. A value that is not an
    /// absolute http(s) address throws.</summary>
    public Uri? BaseUri()
    {
        if (string.IsNullOrWhiteSpace(BaseAddress)) return null;
        if (!Uri.TryCreate(BaseAddress.EndsWith('/') ? BaseAddress : BaseAddress + "/", UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException($"assetBundles.baseAddress must be an absolute http(s) address, not '{BaseAddress}'");
        return uri;
    }
}

/// <summary>One entry of the trusted bundle list: a bundle's path, size in bytes and lower-case SHA-256.</summary>
public sealed record TrustedBundle(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("sha256")] string Sha256);
