/*
 * Reads, checks and writes the JSON catalogue that maps content keys to files, recipes and
 * dependencies. Load and Parse take the shipped form and their Source twins the authored one; both
 * end in Read, which gathers problems from ReadEntry, ReadFile and CheckDependencies into one list
 * and throws them together, so a catalogue is returned only when that list is empty.
 * ContentCatalogueBuilder turns an authored catalogue into a shipped one by measuring and hashing
 * files through ContentHash, and BuildFile saves its ToJson text. Hashes are lowercase hex
 * throughout, because they are compared as plain strings.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Content;

/// <summary>Any failure of the content system: bad catalogue, unknown key, failed download or load.</summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A catalogue that cannot be used; <see cref="Errors"/> lists every problem found, not just the first.</summary>
public sealed class ContentCatalogueException : ContentException
{
    public IReadOnlyList<string> Errors { get; }

    /// <summary>
    /// A single problem stays on the origin's line. Two problems "a" and "b" give "origin: 2
    /// problems:" followed by a and b on indented lines of their own.
    /// </summary>
    public ContentCatalogueException(string origin, IReadOnlyList<string> errors)
        : base(origin + ": " + (errors.Count == 1 ? errors[0] : errors.Count + " problems:\n  " + string.Join("\n  ", errors)))
    {
        Errors = errors;
    }
}

/// <summary>The entry types a catalogue may use. The app registers one loader per type it needs.</summary>
public static class ContentTypes
{
    public const string Audio = "audio";
    public const string Texture = "texture";
    public const string Text = "text";
    public const string Template = "template";

    /// <summary>
    /// The match is case-sensitive and null gives false. A new type needs a constant, a place in
    /// this pattern and a mention in the "unknown type" message of ReadEntry, which spells the list
    /// out.
    /// </summary>
    public static bool IsKnown(string? type) => type is Audio or Texture or Text or Template;
}

/// <summary>One file of an entry. In an authored source catalogue <see cref="Size"/> is -1 and
/// <see cref="Sha256"/> is empty until the generator fills them in.</summary>
public sealed record ContentFile(string Path, long Size, string Sha256);

/// <summary>
/// Plain holder that checks nothing and keeps the lists it is given. ReadEntry does the validation
/// before it constructs one.
/// </summary>
public sealed class ContentEntry
{
    public ContentEntry(string key, string type, IReadOnlyList<ContentFile> files, string? recipe, IReadOnlyList<string> dependencies)
    {
        Key = key;
        Type = type;
        Files = files;
        Recipe = recipe;
        Dependencies = dependencies;
    }

    public string Key { get; }
    public string Type { get; }
    public IReadOnlyList<ContentFile> Files { get; }
    /// <summary>Name of the recipe that builds a template; null for every other type.</summary>
    public string? Recipe { get; }
    /// <summary>Keys this entry needs; downloaded with it (transitively) and, for templates, loaded before the recipe runs.</summary>
    public IReadOnlyList<string> Dependencies { get; }
}

/// <summary>
/// Content keyed by string. Keys are lookup names only ("custom notify", "music/neon-alley") and never
/// turn into paths; the files an entry lists are validated relative paths (see <see cref="ContentPath"/>).
/// The shipped form (catalogue.json) carries size and SHA-256 of every file; the authored form
/// (catalogue.source.json) carries neither and is turned into the shipped one by <see cref="ContentCatalogueBuilder"/>.
/// </summary>
public sealed class ContentCatalogue
{
    /// <summary>
    /// Field names ReadEntry accepts; any other name is an error, so a misspelt field can't be
    /// silently ignored. A new field has to be added here, read in ReadEntry and written in ToJson,
    /// or it is lost when the catalogue is built.
    /// </summary>
    private static readonly string[] EntryFields = ["key", "type", "files", "recipe", "dependencies"];

    /// <summary>
    /// Index over the same objects as Entries. Lookups are ordinal, so keys that differ only in
    /// case are different keys.
    /// </summary>
    private readonly Dictionary<string, ContentEntry> _byKey;

    /// <summary>
    /// Keys must be unique, since ToDictionary throws on a repeat. Read drops duplicates before it
    /// gets here, and Build passes on the keys of a finished catalogue.
    /// </summary>
    internal ContentCatalogue(IEnumerable<ContentEntry> entries, bool isSource)
    {
        // Ordinal order depends neither on the machine's culture nor on the order in the input,
        // which is what lets ToJson give the same text each time.
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        Entries = sorted;
        _byKey = sorted.ToDictionary(e => e.Key, StringComparer.Ordinal);
        IsSource = isSource;
    }

    /// <summary>Entries sorted by key (ordinal).</summary>
    public IReadOnlyList<ContentEntry> Entries { get; }

    /// <summary>True for the authored form, which has no sizes or hashes and cannot be served.</summary>
    public bool IsSource { get; }

    public static ContentCatalogue Load(string path) => Parse(ReadFile(path), path);

    public static ContentCatalogue LoadSource(string path) => ParseSource(ReadFile(path), path);

    /// <summary>
    /// The origin only labels error messages; Load passes the file path for it.
    /// </summary>
    public static ContentCatalogue Parse(string json, string origin = "content catalogue") => Read(json, origin, isSource: false);

    public static ContentCatalogue ParseSource(string json, string origin = "content catalogue source") => Read(json, origin, isSource: true);

    /// <summary>
    /// The null test comes first because a dictionary lookup with a null key throws.
    /// </summary>
    public bool Contains(string? key) => key is not null && _byKey.ContainsKey(key);

    public bool TryGet(string? key, out ContentEntry entry)
    {
        if (key is not null && _byKey.TryGetValue(key, out var found))
        {
            entry = found;
            return true;
        }
        // The entry is null here although its type says otherwise, so callers must look at the
        // return value first.
        entry = null!;
        return false;
    }

    public ContentEntry Get(string key) =>
        TryGet(key, out var entry) ? entry : throw new ContentException($"unknown content key '{key}'");

    /// <summary>The entry and everything it depends on, transitively, each once; the entry comes first.</summary>
    public IReadOnlyList<ContentEntry> WithDependencies(string key)
    {
        // Depth-first walk with its own stack, parents before what they need. If A needs B and C,
        // and B needs D, the result is A, B, D, C. An unknown key throws through Get.
        var result = new List<ContentEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        stack.Push(key);
        while (stack.Count > 0)
        {
            var next = stack.Pop();
            // A key shared by several entries can be on the stack more than once, so it is checked
            // when popped. This also ends the walk should the dependencies form a loop.
            if (!seen.Add(next)) continue;
            var entry = Get(next);
            result.Add(entry);
            // Pushed last to first, so the first listed dependency is popped, and therefore
            // returned, first.
            for (var i = entry.Dependencies.Count - 1; i >= 0; i--) stack.Push(entry.Dependencies[i]);
        }
        return result;
    }

    /// <summary>Same catalogue, same text: entries by key, fixed field order, LF line ends, final newline.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The line end is fixed because the writer would otherwise use the platform's own. The
        // relaxed encoder leaves characters such as & and most non-ASCII text readable instead of
        // escaping them, which suits a file but not text placed inside HTML.
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The writer holds output back until it is flushed or disposed, so this block must close
        // before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("type", e.Type);
                if (e.Recipe is not null) w.WriteString("recipe", e.Recipe);
                // Written even when empty, because ReadEntry rejects an entry without a "files"
                // list. Empty dependencies can be left out, as a missing list reads as none.
                w.WriteStartArray("files");
                foreach (var f in e.Files)
                {
                    w.WriteStartObject();
                    w.WriteString("path", f.Path);
                    // An authored catalogue holds only the placeholders -1 and empty text, and
                    // ParseSource rejects both fields, so writing them would make text that can't
                    // be read back.
                    if (!IsSource)
                    {
                        w.WriteNumber("size", f.Size);
                        w.WriteString("sha256", f.Sha256);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (e.Dependencies.Count > 0)
                {
                    w.WriteStartArray("dependencies");
                    foreach (var d in e.Dependencies) w.WriteStringValue(d);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static string ReadFile(string path)
    {
        // File.Exists is also false for a folder or a path the process may not look into, so those
        // are reported as not found too.
        if (!File.Exists(path)) throw new ContentCatalogueException(Path.GetFullPath(path), ["not found"]);
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentCatalogueException(Path.GetFullPath(path), ["can't be read: " + ex.Message]);
        }
    }

    /// <summary>
    /// Broken JSON, invalid text or a missing "entries" array throws at once, as nothing further
    /// can be read. Later problems are collected, so one run shows them all.
    /// </summary>
    private static ContentCatalogue Read(string json, string origin, bool isSource)
    {
        JsonDocument doc;
        try
        {
            // Comments are allowed in the input but are not kept, so ToJson can't write them back.
            // Trailing commas remain an error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new ContentCatalogueException(origin, [$"not valid JSON: {ex.Message}"]);
        }

        var errors = new List<string>();
        var entries = new List<ContentEntry>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        // Entries hold strings and numbers copied out of the document, never its elements, so it
        // can be disposed before they are used.
        using (doc)
        {
            var root = doc.RootElement;
            // Has to run before any text is read: GetString throws InvalidOperationException on a
            // lone surrogate, which would bypass the error list.
            if (JsonText.FirstInvalid(root) is { } where)
                throw new ContentCatalogueException(origin, [$"{where} is not valid text (it holds a lone surrogate escape)"]);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentCatalogueException(origin, ["expected an object with an \"entries\" array"]);
            foreach (var p in root.EnumerateObject())
                if (p.Name != "entries") errors.Add($"unknown field \"{p.Name}\" at the top level");

            var keys = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // A broken entry still counts as existing, so its dependants get no second, misleading error.
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                    named.Add(k.GetString()!);
                // The index advances for rejected items as well, so "entry 2" in a message is the
                // third item of the array.
                var entry = ReadEntry(item, index++, isSource, errors);
                if (entry is null) continue;
                // The first valid entry with a key is kept and later ones are reported.
                // CheckDependencies relies on this when it builds its dictionary.
                if (!keys.Add(entry.Key)) errors.Add($"duplicate key '{entry.Key}'");
                else entries.Add(entry);
            }
        }

        // Runs even when errors exist, so dependency problems appear in the same report. It walks
        // only the entries that were read without error.
        CheckDependencies(entries, named, errors);
        if (errors.Count > 0) throw new ContentCatalogueException(origin, errors);
        return new ContentCatalogue(entries, isSource);
    }

    /// <summary>
    /// Returns an entry only if it added no error. Without a usable key it stops early, since the
    /// later messages name the entry by its key; otherwise it checks all fields before giving up.
    /// </summary>
    private static ContentEntry? ReadEntry(JsonElement item, int index, bool isSource, List<string> errors)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"entry {index}: expected an object");
            return null;
        }
        var key = item.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (string.IsNullOrWhiteSpace(key))
        {
            errors.Add($"entry {index}: missing or empty \"key\"");
            return null;
        }
        var where = $"entry '{key}'";
        // The error list is shared by the whole catalogue, so growth since this point, not
        // emptiness, tells whether this entry is good.
        var before = errors.Count;

        foreach (var p in item.EnumerateObject())
            if (Array.IndexOf(EntryFields, p.Name) < 0) errors.Add($"{where}: unknown field \"{p.Name}\"");

        var type = item.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (type is null) errors.Add($"{where}: missing \"type\"");
        else if (!ContentTypes.IsKnown(type)) errors.Add($"{where}: unknown type \"{type}\" (expected audio, texture, text or template)");

        string? recipe = null;
        if (item.TryGetProperty("recipe", out var r))
        {
            // A value that is not a string becomes null and gets the same message as a blank one.
            // A valid recipe on any type but template is an error, and so is a template without
            // one.
            recipe = r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            if (string.IsNullOrWhiteSpace(recipe)) errors.Add($"{where}: \"recipe\" must be a non-empty string");
            else if (type != ContentTypes.Template) errors.Add($"{where}: only templates have a \"recipe\"");
        }
        else if (type == ContentTypes.Template) errors.Add($"{where}: a template needs a \"recipe\"");

        var files = new List<ContentFile>();
        if (!item.TryGetProperty("files", out var fl)) errors.Add($"{where}: missing \"files\" list (use [] for none)");
        else if (fl.ValueKind != JsonValueKind.Array) errors.Add($"{where}: \"files\" must be a list");
        else
        {
            foreach (var f in fl.EnumerateArray())
            {
                var file = ReadFile(f, where, isSource, errors);
                if (file is null) continue;
                if (files.Exists(x => x.Path == file.Path)) errors.Add($"{where}: file '{file.Path}' listed twice");
                else files.Add(file);
            }
        }

        // Repeated keys are dropped without an error and the first position counts: a, b, a
        // becomes a, b.
        var deps = new List<string>();
        if (item.TryGetProperty("dependencies", out var dl))
        {
            if (dl.ValueKind != JsonValueKind.Array) errors.Add($"{where}: \"dependencies\" must be a list of keys");
            else
                foreach (var d in dl.EnumerateArray())
                {
                    var dep = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
                    if (string.IsNullOrWhiteSpace(dep)) errors.Add($"{where}: dependencies must be non-empty keys");
                    else if (!deps.Contains(dep)) deps.Add(dep);
                }
        }

        // A missing type has added an error above, so type is not null when the entry is built.
        return errors.Count == before ? new ContentEntry(key, type!, files, recipe, deps) : null;
    }

    private static ContentFile? ReadFile(JsonElement f, string where, bool isSource, List<string> errors)
    {
        if (f.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: each file must be an object with a \"path\"");
            return null;
        }
        var before = errors.Count;
        // A missing path or one that is not a string goes on as null. The non-null assertion at
        // the end counts on ContentPath.Problem returning a message for it.
        var path = f.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        var problem = ContentPath.Problem(path);
        if (problem is not null) errors.Add($"{where}: file path '{path}' {problem}");

        // These values stay as they are for an authored file, where neither field may appear.
        long size = -1;
        var sha = "";
        foreach (var field in f.EnumerateObject())
        {
            switch (field.Name)
            {
                case "path":
                    break;
                // The guard lets this case match only in the shipped form; in a source catalogue
                // the same name falls through to the "computed by the generator" error. The number
                // kind is tested first because TryGetInt64 throws on other kinds; it returns false
                // for fractions and values beyond 64 bits.
                case "size" when !isSource:
                    if (field.Value.ValueKind != JsonValueKind.Number || !field.Value.TryGetInt64(out size) || size < 0)
                        errors.Add($"{where}: file '{path}' needs a whole, non-negative \"size\"");
                    break;
                case "sha256" when !isSource:
                    // Uppercase digits are accepted and lowered here, because computed hashes are
                    // lowercase and compared exactly.
                    sha = field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString()!.ToLowerInvariant() : "";
                    if (!ContentHash.IsValid(sha)) errors.Add($"{where}: file '{path}' needs a \"sha256\" of 64 hex digits");
                    break;
                case "size" or "sha256":
                    errors.Add($"{where}: file '{path}': \"{field.Name}\" is computed by the generator; remove it from the source");
                    break;
                default:
                    errors.Add($"{where}: file '{path}': unknown field \"{field.Name}\"");
                    break;
            }
        }
        // The loop sees only fields that are present, so absent ones need their own test. Without
        // it a shipped file could keep size -1 or an empty hash.
        if (!isSource && !f.TryGetProperty("size", out _)) errors.Add($"{where}: file '{path}' has no \"size\"");
        if (!isSource && !f.TryGetProperty("sha256", out _)) errors.Add($"{where}: file '{path}' has no \"sha256\"");
        return errors.Count == before ? new ContentFile(path!, size, sha) : null;
    }

    private static void CheckDependencies(List<ContentEntry> entries, HashSet<string> named, List<string> errors)
    {
        // Holds only entries that were read without error, while named also has the keys of broken
        // ones. A dependency on a broken entry thus passes the unknown-key test and is skipped by
        // the walk.
        var byKey = entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        foreach (var e in entries)
            foreach (var d in e.Dependencies)
                if (d == e.Key) errors.Add($"entry '{e.Key}' depends on itself");
                else if (!named.Contains(d)) errors.Add($"entry '{e.Key}' depends on unknown key '{d}'");

        // Depth-first walk; an edge back into the current path is a cycle.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 finished
        // Keys from the starting entry down to the one being visited, in order, so that a cycle
        // can be spelled out.
        var path = new List<string>();
        // Starting again from a finished entry is harmless: its dependencies are all marked 2 by
        // then, so no cycle is reported twice.
        foreach (var e in entries) Visit(e.Key);

        void Visit(string key)
        {
            state[key] = 1;
            path.Add(key);
            foreach (var d in byKey[key].Dependencies)
            {
                // Self-dependencies were reported above, and keys without a valid entry have
                // nothing to follow.
                if (d == key || !byKey.ContainsKey(d)) continue;
                // A key not yet visited leaves s at 0.
                state.TryGetValue(d, out var s);
                // Only the part of the path inside the loop is shown. With a -> b -> c and c
                // needing b, the path is a, b, c, the index of b is 1, and the message reads "b ->
                // c -> b".
                if (s == 1) errors.Add("dependency cycle: " + string.Join(" -> ", path.Skip(path.IndexOf(d)).Append(d)));
                else if (s == 0) Visit(d);
            }
            // Leaving the path and marking 2 go together: an entry reached again by another route
            // is shared, not a cycle. If b and c both need d, the second visit finds d at 2 and
            // moves on.
            path.RemoveAt(path.Count - 1);
            state[key] = 2;
        }
    }
}

/// <summary>Turns an authored source catalogue into the shipped one by measuring and hashing the files on disk.</summary>
public static class ContentCatalogueBuilder
{
    /// <summary>Every missing or unreadable file is reported in one <see cref="ContentCatalogueException"/>.</summary>
    public static ContentCatalogue Build(ContentCatalogue source, string contentRoot)
    {
        // Sizes and hashes come from disk alone; any already in the given catalogue are ignored.
        // Key, type, recipe and dependencies are carried over unchanged.
        var errors = new List<string>();
        var entries = new List<ContentEntry>();
        foreach (var e in source.Entries)
        {
            var files = new List<ContentFile>();
            foreach (var f in e.Files)
            {
                var full = ContentPath.Resolve(contentRoot, f.Path);
                try
                {
                    if (!File.Exists(full))
                    {
                        errors.Add($"entry '{e.Key}': file '{f.Path}' not found (looked for {full})");
                        continue;
                    }
                    files.Add(new ContentFile(f.Path, new FileInfo(full).Length, ContentHash.OfFile(full)));
                }
                catch (IOException ex)
                {
                    errors.Add($"entry '{e.Key}': file '{f.Path}' could not be read: {ex.Message}");
                }
            }
            // The entry may lack files that failed above, but then the error list is not empty and
            // the throw below keeps it from being returned.
            entries.Add(new ContentEntry(e.Key, e.Type, files, e.Recipe, e.Dependencies));
        }
        if (errors.Count > 0) throw new ContentCatalogueException($"building from {Path.GetFullPath(contentRoot)}", errors);
        return new ContentCatalogue(entries, isSource: false);
    }

    /// <summary>Reads the source, builds, and writes the result only when everything was found.</summary>
    public static ContentCatalogue BuildFile(string sourcePath, string contentRoot, string outputPath)
    {
        var built = Build(ContentCatalogue.LoadSource(sourcePath), contentRoot);
        // The text goes to a neighbouring file first and is then moved over the output, so a write
        // that fails halfway leaves the previous catalogue in place.
        var temp = outputPath + ".tmp";
        File.WriteAllText(temp, built.ToJson(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, outputPath, overwrite: true);
        return built;
    }
}

internal static class ContentHash
{
    /// <summary>
    /// Hashes the stream in pieces, so large files are not loaded whole. Read failures are left to
    /// the caller: Build turns an IOException into an error line, and ContentCache treats the file
    /// as not verified.
    /// </summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Accepts lowercase only, so callers must lower the text first, as ReadFile does. Empty text
    /// fails on its length.
    /// </summary>
    public static bool IsValid(string sha)
    {
        if (sha.Length != 64) return false;
        foreach (var c in sha)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
