namespace Engine.Content;

/// <summary>Where content files come from. Called on background tasks; must be thread-safe.</summary>
public interface IContentSource
{
    /// <summary>For messages: "content folder /x", "http://host/content/".</summary>
    string Name { get; }

    /// <summary>A folder whose files may be used in place when they verify (no copy into the cache);
    /// null for sources that must be downloaded from.</summary>
    string? LocalRoot { get; }

    /// <summary>Writes the bytes of <paramref name="path"/> (a checked relative path) to <paramref name="destination"/>,
    /// calling <paramref name="progress"/> with the number of bytes of each chunk written. Throws on any failure;
    /// the caller verifies size and hash.</summary>
    Task FetchAsync(string path, Stream destination, Action<long> progress, CancellationToken cancellationToken);
}

/// <summary>A folder on disk, by default the content folder shipped next to the executable.
/// Files that verify are served in place, so shipped content needs no download and works offline.</summary>
public sealed class LocalContentSource : IContentSource
{
    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public LocalContentSource(string? root = null)
    {
        Root = Path.GetFullPath(root ?? ShippedRoot);
    }

    public string Root { get; }
    public string Name => "content folder " + Root;
    public string? LocalRoot => Root;

    public async Task FetchAsync(string path, Stream destination, Action<long> progress, CancellationToken cancellationToken)
    {
        var full = ContentPath.Resolve(Root, path);
        if (!File.Exists(full)) throw new ContentException($"'{path}' is missing from {Name}");
        await using var input = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        var buffer = new byte[81920];
        int n;
        while ((n = await input.ReadAsync(buffer, cancellationToken)) > 0)
        {
            await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken);
            progress(n);
        }
    }
}

/// <summary>GET base address + path, each path segment URL-escaped. <see cref="Timeout"/> bounds the wait for
/// the response headers and for every read of the body, so a stalled server fails instead of hanging.</summary>
public sealed class HttpContentSource : IContentSource, IDisposable
{
    private readonly HttpClient _http;

    public HttpContentSource(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"content base address must be an absolute http(s) address: {Log.Address(baseAddress)}", nameof(baseAddress));
        var text = baseAddress.AbsoluteUri;
        BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // enforced per step below
    }

    public Uri BaseAddress { get; }
    public TimeSpan Timeout { get; }
    public string Name => Log.Address(BaseAddress);
    public string? LocalRoot => null;

    public Uri AddressOf(string path) => AddressOf(BaseAddress, path);

    /// <summary><paramref name="baseAddress"/> (ending in '/') followed by the checked relative path, each
    /// segment escaped, so a name can't add a query, a fragment or a folder of its own.</summary>
    public static Uri AddressOf(Uri baseAddress, string path)
    {
        var problem = ContentPath.Problem(path);
        if (problem is not null) throw new ContentException($"content path '{path}' {problem}");
        return new Uri(baseAddress, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
    }

    public Task FetchAsync(string path, Stream destination, Action<long> progress, CancellationToken cancellationToken) =>
        FetchAsync(AddressOf(path), destination, progress, null, cancellationToken);

    /// <summary>GET of a whole address (on any host). <paramref name="length"/> gets the announced body
    /// length when the server sends one. Fails with a <see cref="ContentException"/> naming the address.</summary>
    public async Task FetchAsync(Uri address, Stream destination, Action<long> progress, Action<long>? length, CancellationToken cancellationToken)
    {
        var shown = Log.Address(address); // Uri.ToString() would unescape
        using var step = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            step.CancelAfter(Timeout);
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, step.Token);
            // Followed like any client does, but a move to another server is worth a line in the log.
            if (response.RequestMessage?.RequestUri is { } final
                && Uri.Compare(final, address, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
                Log.Info($"content: GET {shown} was redirected to another host: {Log.Address(final)}");
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"GET {shown} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (length is not null && response.Content.Headers.ContentLength is { } announced) length(announced);
            await using var body = await response.Content.ReadAsStreamAsync(step.Token);
            var buffer = new byte[81920];
            while (true)
            {
                step.CancelAfter(Timeout);
                var n = await body.ReadAsync(buffer, step.Token);
                if (n == 0) break;
                await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken);
                progress(n);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new ContentException($"GET {shown} timed out (no data for {Timeout.TotalSeconds:0.#} s)");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw new ContentException($"GET {shown} failed: {ex.Message}", ex);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Faults for tests, applied per fetched file. Properties may be changed between downloads.</summary>
public sealed class ContentTestOptions
{
    private readonly object _gate = new();
    private TaskCompletionSource _resumed = NewGate();
    private int _fetches;

    /// <summary>Wait before the first byte of each file.</summary>
    public TimeSpan Latency { get; set; }
    /// <summary>Throttle; 0 means as fast as the inner source.</summary>
    public long BytesPerSecond { get; set; }
    /// <summary>Drop the transfer with an IOException once this many bytes of a file were served; -1 never.</summary>
    public long FailAfterBytes { get; set; } = -1;
    /// <summary>Serve bytes of the right length but wrong content, so only the hash check catches it.</summary>
    public bool ServeWrongBytes { get; set; }
    /// <summary>Hold each file after this many bytes until <see cref="Resume"/>; -1 never. Lets a test look at
    /// a download in the middle without timing.</summary>
    public long PauseAfterBytes { get; set; } = -1;

    /// <summary>Number of files fetched through the faulty source so far.</summary>
    public int Fetches => Volatile.Read(ref _fetches);

    /// <summary>Releases held transfers; later ones pass their pause point at once until <see cref="Hold"/>.</summary>
    public void Resume()
    {
        lock (_gate) _resumed.TrySetResult();
    }

    public void Hold()
    {
        lock (_gate)
            if (_resumed.Task.IsCompleted) _resumed = NewGate();
    }

    internal void CountFetch() => Interlocked.Increment(ref _fetches);

    internal Task WaitResumedAsync(CancellationToken ct)
    {
        lock (_gate) return _resumed.Task.WaitAsync(ct);
    }

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>Wraps a source with <see cref="ContentTestOptions"/>. Never serves in place, so every file
/// really goes through the faults and the cache.</summary>
public sealed class FaultInjectingContentSource : IContentSource
{
    private readonly IContentSource _inner;

    public FaultInjectingContentSource(IContentSource inner, ContentTestOptions options)
    {
        _inner = inner;
        Options = options;
    }

    public ContentTestOptions Options { get; }
    public string Name => _inner.Name + " (test faults)";
    public string? LocalRoot => null;

    public async Task FetchAsync(string path, Stream destination, Action<long> progress, CancellationToken cancellationToken)
    {
        var o = Options;
        o.CountFetch();
        if (o.Latency > TimeSpan.Zero) await Task.Delay(o.Latency, cancellationToken);
        long served = 0;
        var paused = false;
        var sink = new CallbackWriteStream(async (data, ct) =>
        {
            while (!data.IsEmpty)
            {
                var take = data.Length;
                if (o.FailAfterBytes >= 0)
                {
                    if (served >= o.FailAfterBytes) throw new IOException($"test fault: connection dropped after {served} bytes");
                    take = (int)Math.Min(take, o.FailAfterBytes - served);
                }
                if (o.PauseAfterBytes >= 0 && !paused) take = (int)Math.Min(take, Math.Max(1, o.PauseAfterBytes - served));
                if (o.BytesPerSecond > 0) take = (int)Math.Min(take, Math.Max(1, o.BytesPerSecond / 20));

                var chunk = data[..take];
                if (o.ServeWrongBytes)
                {
                    var wrong = chunk.ToArray();
                    for (var i = 0; i < wrong.Length; i++) wrong[i] ^= 0x5A;
                    chunk = wrong;
                }
                await destination.WriteAsync(chunk, ct);
                served += take;
                progress(take);
                data = data[take..];

                if (o.BytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds((double)take / o.BytesPerSecond), ct);
                if (o.PauseAfterBytes >= 0 && !paused && served >= o.PauseAfterBytes)
                {
                    paused = true;
                    await o.WaitResumedAsync(ct);
                }
            }
        });
        await _inner.FetchAsync(path, sink, static _ => { }, cancellationToken);
    }
}

/// <summary>A write-only stream that hands every write to a callback; lets a fetch be checked or shaped on its way.</summary>
internal sealed class CallbackWriteStream(Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> write) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        write(buffer.AsMemory(offset, count), CancellationToken.None).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        write(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        write(buffer, cancellationToken);
}
