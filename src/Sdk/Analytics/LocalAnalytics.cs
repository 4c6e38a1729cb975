using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sdk.Analytics;

/// <summary>
/// Stand-in for the analytics service: nothing leaves this machine. Events and user properties are
/// kept in memory (the last thousand events) and appended to a JSON-lines log,
/// <c>analytics/events.jsonl</c> in the data folder. A line that can't be written is lost, not the
/// game: the failure is logged once until a write succeeds again.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    /// <summary>A real service answers its dependency check after a moment, on a thread of its own.</summary>
    public static readonly Reply<DependencyStatus> DefaultDependencyReply =
        new(DependencyStatus.Available, TimeSpan.FromMilliseconds(200), CallbackThread.Worker);

    private const int RecentLimit = 1000;
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly SdkContext _context;
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _recent = new();
    private readonly Dictionary<string, string> _userProperties = new();
    private bool _writeFailing;

    public LocalAnalytics(SdkContext context)
    {
        _context = context;
        LogPath = context.DataFolder is { } folder ? Path.Combine(folder, "analytics", "events.jsonl") : null;
    }

    /// <summary>The JSON-lines log (null: memory only).</summary>
    public string? LogPath { get; }

    /// <summary>How the dependency check answers.</summary>
    public Script<DependencyStatus> DependencyCheck { get; } = new(DefaultDependencyReply);

    /// <summary>The last events sent (newest last).</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents
    {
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
            var e = new AnalyticsEvent(_context.UtcNow(), name ?? "", parameters?.ToArray() ?? []);
            lock (_gate)
            {
                _recent.Add(e);
                if (_recent.Count > RecentLimit) _recent.RemoveAt(0);
                Append(EventLine(e));
            }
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
            lock (_gate)
            {
                _userProperties[name ?? ""] = value ?? "";
                Append(Line(w =>
                {
                    w.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteString("user_property", name ?? "");
                    w.WriteString("value", value ?? "");
                }));
            }
        }
        catch (Exception ex)
        {
            _context.Log.Error($"Analytics: user property '{name}' was dropped: {ex.Message}");
        }
    }

    // Called under the gate, so lines never interleave.
    private void Append(string line)
    {
        if (LogPath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(LogPath))!);
            File.AppendAllText(LogPath, line + "\n", Utf8NoBom);
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (_writeFailing) return;
            _writeFailing = true;
            _context.Log.Error($"Analytics: can't write {LogPath} ({ex.Message}); events are kept in memory only until it can.");
        }
    }

    private static string EventLine(AnalyticsEvent e) => Line(w =>
    {
        w.WriteString("time", e.Utc.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("event", e.Name);
        w.WriteStartObject("params");
        foreach (var p in e.Parameters)
        {
            switch (p.Value)
            {
                case int i: w.WriteNumber(p.Name, i); break;
                case long l: w.WriteNumber(p.Name, l); break;
                case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                case float f when float.IsFinite(f): w.WriteNumber(p.Name, f); break;
                case bool b: w.WriteBoolean(p.Name, b); break;
                default: w.WriteString(p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    });

    private static string Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
