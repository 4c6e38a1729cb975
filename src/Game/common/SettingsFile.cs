using System.Text.Json;
using Engine;

/// <summary>The app's settings file, content/settings.json: one JSON object of named sections, read once at
/// start-up. A missing file or section leaves every section at its defaults.</summary>
public static class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The sections of the file at <paramref name="path"/>; empty when it does not exist. A file
    /// that is not a JSON object throws, naming the file.</summary>
    public static IReadOnlyDictionary<string, JsonElement> Read(string path)
    {
        var sections = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            Log.Warning("settings: no " + path + "; using defaults");
            return sections;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject()) sections[p.Name] = p.Value.Clone();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"settings file {path} is not valid: {ex.Message}", ex);
        }
        return sections;
    }

    /// <summary>The section <paramref name="name"/> read as a <typeparamref name="T"/>; defaults when it is absent.</summary>
    public static T Section<T>(IReadOnlyDictionary<string, JsonElement> sections, string name) where T : new()
    {
        if (!sections.TryGetValue(name, out var section)) return new T();
        try
        {
            return section.Deserialize<T>() ?? new T();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"settings section \"{name}\" is not valid: {ex.Message}", ex);
        }
    }
}
