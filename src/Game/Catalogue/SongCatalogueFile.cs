using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Content;

namespace Game.Catalogue;

/// <summary>How a song's pictures look: two colours and a background pattern for its icon and portraits.</summary>
public sealed record SongLook(Color Colour, Color Accent, string Pattern)
{
    private static readonly string[] PatternNames = ["rays", "rings", "stripes", "dots", "waves", "zigzag", "grid", "stars", "drops"];

    public static IReadOnlyList<string> Patterns => PatternNames;
}

public sealed record SongEntry(
    string Id, string? Name, string Chart, string Music, string Stage, string? CustomLevel, int Price, SongLook Look,
    IReadOnlyList<Song.Difficult>? Difficulties);

public sealed record PackEntry(string Name, IReadOnlyList<string> Songs);

/// <summary>The authored catalogue as read from its file, before it becomes <see cref="Song"/> objects.</summary>
public sealed record SongCatalogueData(int BuyPrice, IReadOnlyList<PackEntry> Packs, IReadOnlyList<SongEntry> Songs);

/// <summary>What a content key of a song is for: each must name an entry of its own kind.</summary>
public enum SongKeyUse
{
    Music,
    Stage,
}

/// <summary>A catalogue file that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class SongCatalogueException(string message) : Exception(message);

/// <summary>
/// Reads content/songs.json: packs in tab order (pack 1 "New Hot", the last one a placeholder without
/// songs), then the songs with their chart, content keys, price and look. Everything is checked here, at
/// start-up, so a typo stops the game with its place named instead of failing when the song is played.
/// </summary>
public static class SongCatalogueFile
{
    public const string FileName = "songs.json";

    /// <summary>The longest song id, name, chart or pack name: screens show them whole, and a label's work grows with its text.</summary>
    public const int MaxShownLength = 40;

    /// <param name="chartExists">Whether a chart name has its text resource.</param>
    /// <param name="contentKeyExists">Whether a content key is in the content catalogue (of any kind).</param>
    public static SongCatalogueData Parse(string json, string file, Func<string, bool> chartExists, Func<string, bool> contentKeyExists) =>
        Parse(json, file, chartExists, (key, _) => contentKeyExists(key) ? null : "is not in the content catalogue");

    /// <param name="keyProblem">Why a content key can't serve its use ("is not in the content catalogue",
    /// "names music, not a stage"), or null when it can.</param>
    public static SongCatalogueData Parse(string json, string file, Func<string, bool> chartExists, Func<string, SongKeyUse, string?> keyProblem)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SongCatalogueException($"{file}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (JsonText.FirstInvalid(root) is { } where)
                throw new Where(file, where).Fail("is not valid text (it holds a lone surrogate escape)");
            var at = new Where(file, "the file");
            if (root.ValueKind != JsonValueKind.Object) throw at.Fail("must be a JSON object");
            int buyPrice = OptionalInt(root, "buyPrice", at, 200);
            var songs = ReadSongs(Array(root, "songs", at), file, chartExists, keyProblem, buyPrice);
            var packs = ReadPacks(Array(root, "packs", at), file, songs);
            return new SongCatalogueData(buyPrice, packs, songs);
        }
    }

    private static List<SongEntry> ReadSongs(JsonElement list, string file, Func<string, bool> chartExists, Func<string, SongKeyUse, string?> keyProblem, int buyPrice)
    {
        var songs = new List<SongEntry>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = new Where(file, $"song {index++}");
            if (e.ValueKind != JsonValueKind.Object) throw at.Fail("must be an object");
            var id = Shown(e, "id", at);
            at = new Where(file, $"song \"{id}\"");
            if (!IsId(id)) throw at.Fail("\"id\" must be lower-case words joined by hyphens");
            if (!ids.Add(id)) throw at.Fail("is listed twice");
            var chart = Shown(e, "chart", at);
            // A name, not a path: "../x" or "/x" would be probed (and later read) outside the charts.
            if (ContentPath.Problem(chart) is { } notAName) throw at.Fail($"chart \"{chart}\" must name a chart under Resources/Json: it {notAName}");
            if (!chartExists(chart)) throw at.Fail($"chart \"{chart}\" is not under Resources/Json");
            var music = Key(e, "music", SongKeyUse.Music, at, keyProblem);
            var stage = Key(e, "stage", SongKeyUse.Stage, at, keyProblem);
            var customLevel = e.TryGetProperty("customLevel", out _) ? Key(e, "customLevel", SongKeyUse.Stage, at, keyProblem) : null;
            var name = e.TryGetProperty("name", out _) ? Shown(e, "name", at) : null;
            int price = OptionalInt(e, "price", at, buyPrice);
            songs.Add(new SongEntry(id, name, chart, music, stage, customLevel, price, Look(e, at), Difficulties(e, at)));
        }
        return songs;
    }

    private static List<PackEntry> ReadPacks(JsonElement list, string file, List<SongEntry> songs)
    {
        var known = songs.Select(s => s.Id).ToHashSet(StringComparer.Ordinal);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        var packs = new List<PackEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int count = list.GetArrayLength();
        if (count < 3) throw new Where(file, "\"packs\"").Fail("needs a playable pack, \"New Hot\" at index 1 and a last placeholder pack");
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = new Where(file, $"pack {index}");
            if (e.ValueKind != JsonValueKind.Object) throw at.Fail("must be an object");
            var name = Shown(e, "name", at);
            at = new Where(file, $"pack {index} \"{name}\"");
            if (!names.Add(name)) throw at.Fail("the name is used twice");
            if (index == SongTable.NewHotIndex && name != SongTable.NewHotName) throw at.Fail($"pack {SongTable.NewHotIndex} must be \"{SongTable.NewHotName}\"");
            if (index != SongTable.NewHotIndex && name == SongTable.NewHotName) throw at.Fail($"only pack {SongTable.NewHotIndex} may be \"{SongTable.NewHotName}\"");
            var ids = new List<string>();
            foreach (var s in Array(e, "songs", at).EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String) throw at.Fail("\"songs\" must list song ids");
                var id = s.GetString()!;
                if (!known.Contains(id)) throw at.Fail($"song \"{id}\" is not in \"songs\"");
                ids.Add(id);
                placed.Add(id);
            }
            // The song list marks the first three songs of pack 0 bought (the tabs two) and shows the last
            // pack as a disabled tab.
            if (index == 0 && ids.Count < 3) throw at.Fail("the first pack needs at least three songs");
            if (index == count - 1 && ids.Count > 0) throw at.Fail("the last pack is shown as \"Coming Soon...\" and cannot hold songs");
            if (index > 0 && index < count - 1 && ids.Count == 0) throw at.Fail("has no songs");
            packs.Add(new PackEntry(name, ids));
            index++;
        }
        foreach (var s in songs)
            if (!placed.Contains(s.Id)) throw new Where(file, $"song \"{s.Id}\"").Fail("is in no pack");
        return packs;
    }

    private static SongLook Look(JsonElement song, Where at)
    {
        if (!song.TryGetProperty("look", out var look) || look.ValueKind != JsonValueKind.Object) throw at.Fail("\"look\" must be an object");
        var pattern = Text(look, "pattern", at);
        if (!SongLook.Patterns.Contains(pattern)) throw at.Fail($"look pattern \"{pattern}\" is not one of {string.Join(", ", SongLook.Patterns)}");
        return new SongLook(Colour(look, "colour", at), Colour(look, "accent", at), pattern);
    }

    private static Color Colour(JsonElement e, string field, Where at)
    {
        var text = Text(e, field, at);
        if (text.Length != 7 || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            throw at.Fail($"\"{field}\" must be a colour written #RRGGBB, not \"{text}\"");
        return Color.FromHex(rgb);
    }

    /// <summary>Optional; when given, one record for each of Easy, Normal and Hard (the play scene reads all three).</summary>
    private static List<Song.Difficult>? Difficulties(JsonElement song, Where at)
    {
        if (!song.TryGetProperty("difficulties", out _)) return null;
        var list = new List<Song.Difficult>();
        foreach (var d in Array(song, "difficulties", at).EnumerateArray())
        {
            var typeText = d.ValueKind == JsonValueKind.Object ? Text(d, "type", at) : throw at.Fail("a difficulty must be an object");
            if (!Enum.TryParse<DifficultType>(typeText, ignoreCase: false, out var type) || !DifficultEx.IsKnown(type) || !char.IsUpper(typeText[0]))
                throw at.Fail($"difficulty \"{typeText}\" is not Easy, Normal or Hard");
            if (list.Any(x => x.type == type)) throw at.Fail($"difficulty {type} is listed twice");
            float duration = Number(d, "duration", at);
            if (duration is <= 0 or > 3) throw at.Fail($"{type} duration {duration} s is outside 0-3 s");
            list.Add(new Song.Difficult(type, duration, Number(d, "optimize", at)));
        }
        if (list.Count != 3) throw at.Fail("\"difficulties\" must give Easy, Normal and Hard");
        return [.. list.OrderBy(d => d.type)];
    }

    private static bool IsId(string id) =>
        id.Length > 0 && id[0] != '-' && id[^1] != '-' && !id.Contains("--") && id.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    private static string Key(JsonElement e, string field, SongKeyUse use, Where at, Func<string, SongKeyUse, string?> keyProblem)
    {
        var key = Text(e, field, at);
        if (keyProblem(key, use) is { } problem) throw at.Fail($"{field} \"{key}\" {problem}");
        return key;
    }

    private static JsonElement Array(JsonElement e, string field, Where at) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Array ? v : throw at.Fail($"\"{field}\" must be an array");

    private static string Text(JsonElement e, string field, Where at) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Trim().Length > 0
            ? v.GetString()!
            : throw at.Fail($"\"{field}\" must be a non-empty text");

    /// <summary>A text some screen shows: bounded, so no label has to lay out a book.</summary>
    private static string Shown(JsonElement e, string field, Where at)
    {
        var text = Text(e, field, at);
        return text.Length <= MaxShownLength ? text
            : throw at.Fail($"\"{field}\" is {text.Length} characters long; at most {MaxShownLength} are shown");
    }


    private static float Number(JsonElement e, string field, Where at) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw at.Fail($"\"{field}\" must be a number");

    private static int OptionalInt(JsonElement e, string field, Where at, int fallback)
    {
        if (!e.TryGetProperty(field, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? n : throw at.Fail($"\"{field}\" must be a whole number of coins, 0 or more");
    }

    private readonly record struct Where(string File, string Entry)
    {
        public SongCatalogueException Fail(string what) => new($"{File}: {Entry}: {what}");
    }
}
