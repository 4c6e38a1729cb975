/*
 * Gives this installation a lasting identifier and records attribution events locally. The
 * identifier is read or made on first use and then held for the life of the object. LogEvent
 * stores each event in memory under a lock and appends it as a JSON line that carries the
 * identifier, so the first line written may be what creates the id file.
 */
namespace Sdk.Attribution;

public sealed record AttributionEvent(DateTime Utc, string Name, IReadOnlyDictionary<string, string> Values);

/// <summary>
/// Stand-in for install attribution: nothing leaves this machine. The installation id is made once
/// per data folder and kept in <c>attribution/installation-id</c>; events are appended to
/// <c>attribution/events.jsonl</c>. An id file that can't be read or written gives an id for this run
/// only (logged).
/// </summary>
public sealed class LocalAttribution : IAttribution
{
    private readonly SdkContext _context;
    private readonly JsonLinesFile _file;
    private readonly object _gate = new();
    private readonly List<AttributionEvent> _recent = new();
    private readonly Lazy<string> _id;

    public LocalAttribution(SdkContext context)
    {
        _context = context;
        var folder = context.DataFolder is { } d ? Path.Combine(d, "attribution") : null;
        IdPath = folder is null ? null : Path.Combine(folder, "installation-id");
        _file = new JsonLinesFile(folder is null ? null : Path.Combine(folder, "events.jsonl"), context.Log, "Attribution");
        // One thread runs LoadOrMakeId while others wait for its result, so two first readers
        // can't make two different ids for the same file.
        _id = new Lazy<string>(LoadOrMakeId, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string? IdPath { get; }

    public string InstallationId => _id.Value;

    public IReadOnlyList<AttributionEvent> RecentEvents
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        try
        {
            // Copies the values, so later changes to the caller's dictionary don't reach the
            // recorded event; null counts as no values.
            var e = new AttributionEvent(_context.UtcNow(), name ?? "", new Dictionary<string, string>(values ?? new Dictionary<string, string>()));
            lock (_gate)
            {
                _recent.Add(e);
                if (_recent.Count > 1000) _recent.RemoveAt(0);
            }
            _file.Append(w =>
            {
                w.WriteString("time", Analytics.LocalAnalytics.Stamp(e.Utc));
                w.WriteString("event", e.Name);
                // Runs only when there is a file to write; without a data folder, logging doesn't
                // create an id.
                w.WriteString("installation_id", InstallationId);
                w.WriteStartObject("values");
                foreach (var (k, v) in e.Values) w.WriteString(k, v);
                w.WriteEndObject();
            });
        }
        catch (Exception ex)
        {
            _context.Log.Error($"Attribution: event '{name}' was dropped: {ex.Message}");
        }
    }

    private string LoadOrMakeId()
    {
        // With no folder to keep it in, the id lasts only as long as this object.
        if (IdPath is null) return NewId();
        try
        {
            if (File.Exists(IdPath))
            {
                // "N" means 32 hexadecimal digits without hyphens. Whitespace around them is
                // tolerated and upper case is returned as lower case; any other content is
                // replaced by a new id.
                if (Guid.TryParseExact(File.ReadAllText(IdPath).Trim(), "N", out var kept)) return kept.ToString("N");
                _context.Log.Warning($"Attribution: {IdPath} held no installation id; a new one is made.");
            }
            // Reached when the file is missing or its content was refused.
            var id = NewId();
            Directory.CreateDirectory(Path.GetDirectoryName(IdPath)!);
            // Written whole or not at all, so a crash can't leave half an id behind.
            var temp = IdPath + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, IdPath, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _context.Log.Error($"Attribution: can't keep the installation id in {IdPath} ({ex.Message}); this run has an id of its own.");
            // The Lazy keeps this id too, so all events of the run carry the same one; the next
            // run tries the file again.
            return NewId();
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N");
}
