namespace Engine;

/// <summary>Whether content can be fetched now. Read on the main thread; never blocks it.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}

/// <summary>A reachability that doesn't change: shipped content is always there.</summary>
public sealed class FixedReachability(bool reachable) : IReachability
{
    public static readonly FixedReachability Reachable = new(true);
    public static readonly FixedReachability Unreachable = new(false);

    public bool IsReachable => reachable;
}

/// <summary>
/// A content server's reachability: a cheap request (HEAD of the base address) off the main thread,
/// with a timeout, at most once per interval. A read gives the last answer and starts the next
/// request when one is due, so the value is at most one interval (plus the timeout) old. Any answer
/// below 500 counts as reachable: the server is there to serve files.
/// </summary>
public sealed class HttpReachability : IReachability, IDisposable
{
    private readonly HttpClient _http;
    private readonly Func<double> _clock;
    private readonly object _gate = new();
    private volatile bool _reachable;
    private bool _probing;
    private double _lastStart = double.NegativeInfinity;
    private bool _disposed;

    /// <param name="clock">Seconds of real time (tests step their own).</param>
    public HttpReachability(Uri server, TimeSpan? timeout = null, TimeSpan? interval = null, HttpMessageHandler? handler = null, Func<double>? clock = null)
    {
        Server = server;
        Interval = interval ?? TimeSpan.FromSeconds(1);
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed.TotalSeconds);
        // Optimistic until the first answer: the first read starts the first request.
        _reachable = true;
    }

    public Uri Server { get; }
    public TimeSpan Interval { get; }

    /// <summary>How many requests were started.</summary>
    public int Probes { get; private set; }

    /// <summary>Completes when the request in flight (if any) has answered.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    public bool IsReachable
    {
        get
        {
            StartProbeIfDue();
            return _reachable;
        }
    }

    private void StartProbeIfDue()
    {
        lock (_gate)
        {
            var now = _clock();
            if (_disposed || _probing || now - _lastStart < Interval.TotalSeconds) return;
            _probing = true;
            _lastStart = now;
            Probes++;
            Pending = Task.Run(Probe);
        }
    }

    private async Task Probe()
    {
        bool reachable;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, Server);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            reachable = (int)response.StatusCode < 500;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or ObjectDisposedException)
        {
            reachable = false;
        }
        lock (_gate)
        {
            _probing = false;
            // A probe that ends after the watcher was let go says nothing: its run is over.
            if (_disposed) return;
        }
        if (reachable != _reachable) Log.Info($"Content server {Log.Address(Server)} is {(reachable ? "reachable again" : "not reachable")}");
        _reachable = reachable;
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _http.Dispose();
    }
}
