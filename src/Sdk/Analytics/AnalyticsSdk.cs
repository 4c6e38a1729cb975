using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sdk.Analytics;

/// <summary>One named value of an analytics event.</summary>
public readonly record struct EventParameter(string Name, object Value)
{
    public static EventParameter Text(string name, string value) => new(name, value);
    public static EventParameter Integer(string name, long value) => new(name, value);
}

public sealed record AnalyticsEvent(DateTime Utc, string Name, IReadOnlyList<EventParameter> Parameters)
{
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>
/// Stand-in for the analytics service: events are kept on this machine only, appended to a local
/// JSON-lines log. Events sent before the log is configured are held and written once it is;
/// sending never throws and may be done from any thread.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> Recent = new();
    private static readonly List<AnalyticsEvent> Unwritten = new();
    private static string? _logPath;
    private const int RecentLimit = 1000;

    /// <summary>The last events sent (newest last), for tests and the developer overlay.</summary>
    public static IReadOnlyList<AnalyticsEvent> RecentEvents
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    public static string? LogPath
    {
        get { lock (Gate) return _logPath; }
    }

    /// <summary>Where events are written from now on (null: memory only).</summary>
    public static void Configure(string? eventLogPath)
    {
        lock (Gate)
        {
            _logPath = eventLogPath;
            if (_logPath is null) return;
            foreach (var e in Unwritten) TryAppend(e);
            Unwritten.Clear();
        }
    }

    public static void ClearRecent()
    {
        lock (Gate) Recent.Clear();
    }

    public static void LogEvent(string name, params EventParameter[] parameters)
    {
        try
        {
            var e = new AnalyticsEvent(DateTime.UtcNow, name ?? "", parameters?.ToArray() ?? []);
            lock (Gate)
            {
                Recent.Add(e);
                if (Recent.Count > RecentLimit) Recent.RemoveAt(0);
                if (_logPath is null) Unwritten.Add(e);
                else TryAppend(e);
            }
        }
        catch
        {
            // Analytics must never break the caller.
        }
    }

    private static void TryAppend(AnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_logPath!))!);
            File.AppendAllText(_logPath!, ToJson(e) + "\n", Encoding.UTF8);
        }
        catch
        {
            // A full disk or a locked file loses the line, not the game.
        }
    }

    internal static string ToJson(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Utc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                switch (p.Value)
                {
                    case int i: w.WriteNumber(p.Name, i); break;
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d: w.WriteNumber(p.Name, d); break;
                    case float f: w.WriteNumber(p.Name, f); break;
                    case bool b: w.WriteBoolean(p.Name, b); break;
                    default: w.WriteString(p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
