using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Game.App;

/// <summary>A settings file that can't be used; the message names the file and the entry.</summary>
public sealed class GameSettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The app's settings, read once at start-up from <c>content/settings.json</c> (shipped next to the
/// app). Every entry is required, so the file itself says what the game runs with; an entry that is
/// missing, of the wrong kind or unknown stops the start with a message naming it.
/// </summary>
/// <remarks>A subsystem adds its settings as a section: a record here and one line in <see cref="Read"/>.</remarks>
public sealed partial record GameSettings(GameSettings.ContentSettings Content, GameSettings.AdSettings Ads, GameSettings.FileSettings Files,
    GameSettings.BundleSettings AssetBundles, GameSettings.StoreSettings Store, GameSettings.StartupSettings Startup)
{
    public const string FileName = "settings.json";

    /// <param name="BaseUrl">Where delivered content is fetched from; null for the shipped content
    /// folder. <c>--content-url</c> overrides it.</param>
    public sealed record ContentSettings(Uri? BaseUrl);

    /// <param name="Mode">How the local stand-in advertisements answer: "fill", "nofill", "fail" or
    /// "off"; <c>--ads</c> overrides it.</param>
    /// <param name="LoadSeconds">How long a load takes to answer.</param>
    /// <param name="InterstitialCloseSeconds">When an interstitial's close button appears.</param>
    /// <param name="RewardedCloseSeconds">When a rewarded card's close button appears.</param>
    /// <param name="RewardedFullSeconds">How long a rewarded card must stay up for the reward.</param>
    /// <param name="AppOpenCloseSeconds">When an app-open card's close button appears.</param>
    public sealed record AdSettings(string Mode, int LoadSeconds, int InterstitialCloseSeconds, int RewardedCloseSeconds,
        int RewardedFullSeconds, int AppOpenCloseSeconds);

    public static readonly string[] AdModes = ["fill", "nofill", "fail", "off"];

    /// <summary>The keys of the app's protected files. Both ship with every copy of the app, so they are
    /// obfuscation, not protection; files read back only with the salt they were written with.</summary>
    /// <param name="PasswordSalt">16 upper-case hexadecimal digits: the salt of password-protected files.</param>
    /// <param name="TextCipherWord">Eight letters: its MD5 is the text cipher's key.</param>
    public sealed record FileSettings(string PasswordSalt, string TextCipherWord);

    /// <summary>Remote asset bundles.</summary>
    /// <param name="BaseAddress">The bundle server's folder (its path ends in "Android/"); null: off.</param>
    /// <param name="TimeoutSeconds">A request that sends nothing for this long fails.</param>
    /// <param name="Bundles">The trusted list: the only bundles ever stored, each with its size and SHA-256.</param>
    public sealed record BundleSettings(Uri? BaseAddress, int TimeoutSeconds, IReadOnlyList<TrustedBundle> Bundles)
    {
        public TrustedBundle? Find(string path)
        {
            foreach (var b in Bundles)
                if (string.Equals(b.Path, path, StringComparison.Ordinal)) return b;
            return null;
        }
    }

    /// <summary>A bundle's path below the bundle server's folder ("Music/x/y"), size in bytes and lower-case SHA-256.</summary>
    public sealed record TrustedBundle(string Path, long Size, string Sha256);

    /// <param name="PackageName">The app's id in the store.</param>
    /// <param name="PageAddress">The app's store page, an https address; "{id}" stands for the package name.</param>
    public sealed record StoreSettings(string PackageName, string PageAddress);

    /// <param name="MinLoadingSeconds">The start-up screen stays at least this long (game time) before the
    /// menu, unless an app-open advertisement closes first.</param>
    public sealed record StartupSettings(int MinLoadingSeconds);

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    public static GameSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new GameSettingsException($"The settings file {path} can't be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="origin"/> names it in errors.</summary>
    public static GameSettings Parse(string json, string origin)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new GameSettingsException($"The settings file {origin} is not valid JSON: {ex.Message}", ex);
        }
        using (document)
        {
            if (JsonText.FirstInvalid(document.RootElement) is { } where)
                throw new GameSettingsException($"The settings file {origin} is not usable: \"{where}\" is not valid text (it holds a lone surrogate escape)");
            var root = new SettingsSection(document.RootElement, "", origin);
            var settings = Read(root);
            root.RefuseOthers();
            return settings;
        }
    }

    // Made at build time: the settings are read before the window opens, where building a pattern costs.
    [GeneratedRegex("^[0-9A-F]{16}$")]
    private static partial Regex UpperHex16();

    [GeneratedRegex("^[A-Za-z]{8}$")]
    private static partial Regex EightLetters();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex LowerHex64();

    private static GameSettings Read(SettingsSection root) => new(
        Content: root.Section("content", s => new ContentSettings(s.HttpUrlOrNull("baseUrl"))),
        Files: root.Section("files", s => new FileSettings(
            s.Matching("passwordSalt", UpperHex16(), "must be 16 upper-case hexadecimal digits"),
            s.Matching("textCipherWord", EightLetters(), "must be eight letters"))),
        AssetBundles: root.Section("assetBundles", s => new BundleSettings(
            s.HttpUrlOrNull("baseAddress"),
            s.Integer("timeoutSeconds", 1, 3600),
            s.Items("bundles", b => new TrustedBundle(
                b.Text("path"),
                b.Integer("size", 0, int.MaxValue),
                b.Matching("sha256", LowerHex64(), "must be 64 lower-case hexadecimal digits"))))),
        Ads: root.Section("ads", s => new AdSettings(
            s.OneOf("mode", AdModes),
            s.Integer("loadSeconds", 0, 60),
            s.Integer("interstitialCloseSeconds", 0, 60),
            s.Integer("rewardedCloseSeconds", 0, 60),
            s.Integer("rewardedFullSeconds", 0, 120),
            s.Integer("appOpenCloseSeconds", 0, 60))),
        Store: root.Section("store", s => new StoreSettings(s.Text("packageName"), s.HttpsUrl("pageAddress"))),
        Startup: root.Section("startup", s => new StartupSettings(s.Integer("minLoadingSeconds", 0, 60))));
}

/// <summary>One object of the settings file; reads its entries and remembers which were read, so a
/// misspelt entry is refused instead of silently ignored.</summary>
public sealed class SettingsSection
{
    private readonly JsonElement _element;
    private readonly string _path;
    private readonly string _origin;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    internal SettingsSection(JsonElement element, string path, string origin)
    {
        _element = element;
        _path = path;
        _origin = origin;
        if (element.ValueKind != JsonValueKind.Object) throw Bad(path == "" ? "the file" : path, "must be an object");
    }

    public T Section<T>(string name, Func<SettingsSection, T> read)
    {
        var section = new SettingsSection(Entry(name), PathOf(name), _origin);
        var value = read(section);
        section.RefuseOthers();
        return value;
    }

    public string Text(string name)
    {
        var e = Entry(name);
        return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(PathOf(name), "must be a text");
    }

    /// <summary>A text that must be one of <paramref name="choices"/>.</summary>
    public string OneOf(string name, string[] choices)
    {
        var e = Entry(name);
        return e.ValueKind == JsonValueKind.String && Array.IndexOf(choices, e.GetString()) >= 0
            ? e.GetString()! : throw Bad(PathOf(name), "must be one of " + string.Join(", ", choices.Select(c => "\"" + c + "\"")));
    }

    /// <summary>A text that matches <paramref name="pattern"/>; <paramref name="rule"/> says what it must be.</summary>
    public string Matching(string name, Regex pattern, string rule)
    {
        var text = Text(name);
        return pattern.IsMatch(text) ? text : throw Bad(PathOf(name), rule);
    }

    /// <summary>An array of objects, each read by <paramref name="read"/>.</summary>
    public IReadOnlyList<T> Items<T>(string name, Func<SettingsSection, T> read)
    {
        var e = Entry(name);
        if (e.ValueKind != JsonValueKind.Array) throw Bad(PathOf(name), "must be an array");
        var items = new List<T>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var section = new SettingsSection(item, $"{PathOf(name)}[{i++}]", _origin);
            items.Add(read(section));
            section.RefuseOthers();
        }
        return items;
    }

    public bool Flag(string name)
    {
        var e = Entry(name);
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad(PathOf(name), "must be true or false");
    }

    public int Integer(string name, int min, int max)
    {
        var e = Entry(name);
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max
            ? v : throw Bad(PathOf(name), $"must be a whole number from {min} to {max}");
    }

    /// <summary>An absolute http or https address, or null.</summary>
    public Uri? HttpUrlOrNull(string name)
    {
        var e = Entry(name);
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.String && Uri.TryCreate(e.GetString(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        throw Bad(PathOf(name), "must be an http or https address, or null");
    }

    /// <summary>An absolute https address, as text.</summary>
    public string HttpsUrl(string name)
    {
        var e = Entry(name);
        if (e.ValueKind == JsonValueKind.String && Uri.TryCreate(e.GetString(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            return e.GetString()!;
        throw Bad(PathOf(name), "must be an https address");
    }

    /// <summary>Refuses entries nothing read, and entries given twice (only one of them would count).</summary>
    internal void RefuseOthers()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _element.EnumerateObject())
        {
            if (!_read.Contains(p.Name)) throw Bad(PathOf(p.Name), "is not a setting");
            if (!seen.Add(p.Name)) throw Bad(PathOf(p.Name), "is given twice");
        }
    }

    private JsonElement Entry(string name)
    {
        _read.Add(name);
        return _element.TryGetProperty(name, out var e) ? e : throw Bad(PathOf(name), "is missing");
    }

    private string PathOf(string name) => _path == "" ? name : _path + "." + name;

    private GameSettingsException Bad(string entry, string problem) =>
        new($"The settings file {_origin} is not usable: \"{entry}\" {problem}");
}
