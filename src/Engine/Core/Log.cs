using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One log for the whole process. Lines go to every sink; sinks are added by the host
/// (console, file) and by tests (capture). Safe to call from any thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    // The sinks belong to the host that added them and go with it.
    static Log() => RunReset.Register(static () => MinimumLevel = LogLevel.Debug);

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>An address as it may be logged: a user name and password in it never reach the log.</summary>
    public static string Address(Uri address)
    {
        if (!address.IsAbsoluteUri || address.UserInfo.Length == 0) return address.IsAbsoluteUri ? address.AbsoluteUri : address.OriginalString;
        return new UriBuilder(address) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    /// <summary><see cref="Address(Uri)"/> for an address in text; text that is no address is shown as it is.</summary>
    public static string Address(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Address(uri) : address;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    /// <summary>The longest line the log takes; longer ones (a huge name from a data file) are cut, saying how much.</summary>
    public const int MaxLineLength = 16 * 1024;

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (message.Length > MaxLineLength)
            message = string.Concat(message.AsSpan(0, MaxLineLength), $"… ({message.Length - MaxLineLength} more characters)");
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _lines.ToArray();
    public IReadOnlyList<string> Lines => _lines.Select(l => l.Message).ToArray();
    public bool Contains(string line) => _lines.Any(l => l.Message == line);
    public int Count(string line) => _lines.Count(l => l.Message == line);
    public void Clear() => _lines.Clear();
}

/// <summary>Writes lines of <see cref="Minimum"/> and above: warnings and errors to stderr, the rest to stdout.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Debug) : ILogSink
{
    public LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Appends to a file; writes are serialised and flushed per line so a crash loses nothing.</summary>
/// <remarks>A line is written in pieces, not built as one string: the game logs while it plays
/// (presses, misses, chart events), and a play frame allocates nothing.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly char[] _stamp = new char[32];

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            DateTime.Now.TryFormat(_stamp, out var n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            _writer.Write(_stamp, 0, n);
            _writer.Write(level switch
            {
                LogLevel.Debug => " [Debug] ",
                LogLevel.Info => " [Info] ",
                LogLevel.Warning => " [Warning] ",
                _ => " [Error] ",
            });
            _writer.WriteLine(message);
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
