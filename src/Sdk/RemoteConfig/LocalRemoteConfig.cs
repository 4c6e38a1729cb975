using System.Globalization;
using System.Text.Json;

namespace Sdk.RemoteConfig;

/// <summary>How a scripted fetch ends.</summary>
public enum FetchOutcome { Success, Throttled, Error, Pending }

/// <summary>
/// Stand-in for the remote configuration: the "server" is an optional file in the data folder,
/// <c>remote-config.json</c>, one JSON object of keys to text, number or boolean values. Without the
/// file a fetch succeeds with nothing new and the defaults stand; a file that can't be read or parsed
/// makes the fetch fail with an error (logged). Fetches complete after a moment on a worker thread.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>How long the stand-in says a throttled fetch must wait.</summary>
    public static readonly TimeSpan ThrottleTime = TimeSpan.FromHours(1);

    private readonly SdkContext _context;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    // Before the first fetch: a failure without a reason.
    private FetchInfo _info = new(LastFetchStatus.Failure, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);
    private Task _tail = Task.CompletedTask;

    public LocalRemoteConfig(SdkContext context)
    {
        _context = context;
        FilePath = context.DataFolder is { } folder ? Path.Combine(folder, FileName) : null;
    }

    /// <summary>Where remote values are read from (null: there are none).</summary>
    public string? FilePath { get; }

    /// <summary>How a fetch ends. Success reads the file; the others leave the fetched values as they were.</summary>
    public Script<FetchOutcome> Fetch { get; } = new(new(FetchOutcome.Success, TimeSpan.FromMilliseconds(300)));

    /// <summary>How the other operations (defaults, activation) answer: their delay and thread.</summary>
    public Script<bool> Answer { get; } = new(new(true, TimeSpan.FromMilliseconds(50)));

    public FetchInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var texts = defaults?.ToDictionary(p => p.Key, p => Text(p.Value), StringComparer.Ordinal) ?? new();
        var reply = Answer.Next();
        return InOrder(() => _context.Complete(reply, _ =>
        {
            lock (_gate)
            {
                _defaults.Clear();
                foreach (var (k, v) in texts) _defaults[k] = v;
            }
            return true;
        }));
    }

    // The service applies calls in the order they were made, as a real one does: a fetch asked for
    // right after the defaults (neither awaited) never completes before the defaults are in.
    private Task<T> InOrder<T>(Func<Task<T>> start)
    {
        lock (_gate)
        {
            var next = _tail.ContinueWith(_ => start(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next;
            return next;
        }
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // A fetch that fails outright is still on record as a failed fetch.
        var reply = Fetch.Next();
        var fault = reply.Fault;
        return InOrder(() => _context.Complete(reply with { Fault = null }, outcome =>
        {
            if (fault is null) return Fetched(outcome);
            Fetched(FetchOutcome.Error);
            throw fault;
        }));
    }

    public Task<bool> ActivateAsync()
    {
        var reply = Answer.Next();
        return InOrder(() => _context.Complete(reply, _ => Activate()));
    }

    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
        return await ActivateAsync().ConfigureAwait(false);
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (key is not null && _active.TryGetValue(key, out var remote)) return new(remote, ValueSource.Remote);
            if (key is not null && _defaults.TryGetValue(key, out var fallback)) return new(fallback, ValueSource.Default);
            return new("", ValueSource.Static);
        }
    }

    private bool Fetched(FetchOutcome outcome)
    {
        var now = _context.UtcNow();
        switch (outcome)
        {
            case FetchOutcome.Success:
                var values = ReadFile();
                lock (_gate)
                {
                    if (values is null)
                    {
                        _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                        return false;
                    }
                    _fetched = values;
                    _info = new(LastFetchStatus.Success, FetchFailureReason.None, now, _info.ThrottledEndTime);
                }
                return true;
            case FetchOutcome.Throttled:
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now + ThrottleTime };
                return false;
            case FetchOutcome.Error:
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                return false;
            default:
                lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending, LastFetchFailureReason = FetchFailureReason.None };
                return false;
        }
    }

    private bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            var changed = _fetched.Count != _active.Count || _fetched.Any(p => !_active.TryGetValue(p.Key, out var v) || v != p.Value);
            _active = _fetched;
            _fetched = null;
            return changed;
        }
    }

    // Null when the file is there but can't be used; empty when there is no file.
    private Dictionary<string, string>? ReadFile()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (FilePath is null || !File.Exists(FilePath)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the file must hold one JSON object of keys and values");
            var index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var name = Valid(() => p.Name, $"the name of entry {index}");
                index++;
                values[name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => Valid(() => p.Value.GetString()!, $"'{name}'"),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new FormatException($"'{p.Name}' must be text, a number or true/false"),
                };
            }
            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _context.Log.Error($"Remote configuration: {FilePath} can't be used ({ex.Message}); the fetch fails and the active values stay.");
            return null;
        }
    }

    // A "\ud800" escape parses as JSON but is no text: reading it throws.
    private static string Valid(Func<string> read, string what)
    {
        try { return read(); }
        catch (InvalidOperationException) { throw new FormatException($"{what} is not valid text (it holds a lone surrogate escape)"); }
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
