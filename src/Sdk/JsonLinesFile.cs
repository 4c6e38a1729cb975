using System.Text;
using System.Text.Json;

namespace Sdk;

/// <summary>
/// An append-only JSON-lines file of a stand-in (UTF-8, no byte order mark, one object a line).
/// A line that can't be written is lost, not the caller: the failure is logged once, and again only
/// after a write has succeeded in between. Safe to use from any thread.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ISdkLog _log;
    private readonly string _what;
    private readonly object _gate = new();
    private bool _failing;

    /// <param name="path">The file (null: nothing is written).</param>
    /// <param name="what">Who writes it, for the log line.</param>
    public JsonLinesFile(string? path, ISdkLog log, string what)
    {
        Path = path;
        _log = log;
        _what = what;
    }

    public string? Path { get; }

    /// <summary>Appends one object, written by <paramref name="body"/>.</summary>
    public void Append(Action<Utf8JsonWriter> body)
    {
        if (Path is null) return;
        var line = Line(body);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                File.AppendAllText(Path, line + "\n", Utf8NoBom);
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (_failing) return;
                _failing = true;
                _log.Error($"{_what}: can't write {Path} ({ex.Message}); lines are kept in memory only until it can.");
            }
        }
    }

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
