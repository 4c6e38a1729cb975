/*
 * Records the game's analytics events and user properties locally. Each call takes its time from
 * the SdkContext, stores the entry in memory under a lock, then appends one JSON line through
 * JsonLinesFile. Without a data folder only the memory part happens. The dependency check touches
 * neither: its answer comes from a script.
 */
using System.Globalization;

namespace Sdk.Analytics;

/// <summary>
/// Stand-in for the analytics service: nothing leaves this machine. Events and user properties are
/// kept in memory (the last thousand events) and appended to a JSON-lines log,
/// <c>analytics/events.jsonl</c> in the data folder.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    /// <summary>A real service answers its dependency check after a moment, on a thread of its own.</summary>
    public static readonly Reply<DependencyStatus> DefaultDependencyReply =
        new(DependencyStatus.Available, TimeSpan.FromMilliseconds(200), CallbackThread.Worker);

    private const int RecentLimit = 1000;

    private readonly SdkContext _context;
    private readonly JsonLinesFile _file;
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _recent = new();
    private readonly Dictionary<string, string> _userProperties = new();

    public LocalAnalytics(SdkContext context)
    {
        _context = context;
        _file = new JsonLinesFile(context.DataFolder is { } folder ? Path.Combine(folder, "analytics", "events.jsonl") : null, context.Log, "Analytics");
    }

    /// <summary>The JSON-lines log (null: memory only).</summary>
    public string? LogPath => _file.Path;

    /// <summary>How the dependency check answers.</summary>
    public Script<DependencyStatus> DependencyCheck { get; } = new(DefaultDependencyReply);

    /// <summary>The last events sent (newest last).</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents
    {
        // A copy made under the lock, so the caller can walk through it while other threads go on
        // logging.
        get { lock (_gate) return _recent.ToArray(); }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (_gate) return new Dictionary<string, string>(_userProperties); }
    }

    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        _context.Complete(DependencyCheck.Next(), static status => status);

    public void LogEvent(string name, params EventParameter[] parameters)
    {
        try
        {
            // The parameters are copied, so a caller that reuses its array can't alter an event
            // already recorded. A null name or array becomes an empty one.
            var e = new AnalyticsEvent(_context.UtcNow(), name ?? "", parameters?.ToArray() ?? []);
            lock (_gate)
            {
                _recent.Add(e);
                // The 1001st event pushes out the oldest; the file keeps its line.
                if (_recent.Count > RecentLimit) _recent.RemoveAt(0);
            }
            // Append opens and closes the object around this callback, which therefore writes only
            // members. It runs outside _gate, so a slow disk doesn't hold up readers of the recent
            // events.
            _file.Append(w =>
            {
                w.WriteString("time", Stamp(e.Utc));
                w.WriteString("event", e.Name);
                w.WriteStartObject("params");
                foreach (var p in e.Parameters)
                {
                    switch (p.Value)
                    {
                        case int i: w.WriteNumber(p.Name, i); break;
                        case long l: w.WriteNumber(p.Name, l); break;
                        // Utf8JsonWriter throws on NaN and infinity, which would lose the whole
                        // event. The guards here and on float send such values to the default
                        // case, which writes them as text.
                        case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                        case float f when float.IsFinite(f): w.WriteNumber(p.Name, f); break;
                        case bool b: w.WriteBoolean(p.Name, b); break;
                        default: w.WriteString(p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            });
        }
        catch (Exception ex)
        {
            // Analytics never breaks its caller.
            _context.Log.Error($"Analytics: event '{name}' was dropped: {ex.Message}");
        }
    }

    public void SetUserProperty(string name, string value)
    {
        try
        {
            var time = _context.UtcNow();
            // Memory keeps the last value for each name, while the file gains a line for every
            // call.
            lock (_gate) _userProperties[name ?? ""] = value ?? "";
            _file.Append(w =>
            {
                w.WriteString("time", Stamp(time));
                w.WriteString("user_property", name ?? "");
                w.WriteString("value", value ?? "");
            });
        }
        catch (Exception ex)
        {
            _context.Log.Error($"Analytics: user property '{name}' was dropped: {ex.Message}");
        }
    }

    /// <summary>
    /// The round-trip format keeps seven decimals of a second and ignores the machine's culture.
    /// LocalAttribution uses it too, so both logs write times alike.
    /// </summary>
    internal static string Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);
}
