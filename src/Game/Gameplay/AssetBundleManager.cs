using System.Collections;
using Engine;
using Engine.Content;
using Pelmo.Common;

/// <summary>
/// Runs the web requests of remote asset bundles, kept across scenes. A request is a GET on a background
/// task (through the content delivery's http source: escaped paths, time-outs, status checks); its routine
/// reports progress once per frame and hands the bytes over on the main thread.
/// </summary>
public sealed class AssetBundleManager : Singleton<AssetBundleManager>
{
    /// <summary>The most a request without a known size takes into memory.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    private HttpContentSource? _client;

    public Coroutine StartDownloadAsset(string url, Action<bool, object?>? onResult, Action<float>? onUpdate = null) =>
        StartCoroutine(DownloadAsset(url, onResult, onUpdate));

    /// <summary>GET <paramref name="url"/>: <paramref name="onResult"/> gets (true, the bytes) or (false, null)
    /// on a network error, an error status, a time-out or a body over <paramref name="maxBytes"/>.</summary>
    public IEnumerator DownloadAsset(string url, Action<bool, object?>? onResult, Action<float>? onUpdate = null, long maxBytes = MaxBytes)
    {
        Log.Info("StartDownload At: " + Log.Address(url));
        return Request(url, onResult, onUpdate, maxBytes, logProgress: true);
    }

    /// <summary>Does nothing: bundles are opened when an asset is loaded from them.</summary>
    public void Load() { }

    internal IEnumerator Request(string url, Action<bool, object?>? onResult, Action<float>? onUpdate, long maxBytes, bool logProgress)
    {
        var request = new BundleRequest(Client(), url, maxBytes);
        while (!request.IsDone)
        {
            var progress = request.Progress;
            if (logProgress) Log.Debug(progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            onUpdate?.Invoke(progress);
            yield return null;
        }
        if (request.Error is { } error)
        {
            Log.Warning("bundle request failed: " + error);
            onResult?.Invoke(false, null);
        }
        else
        {
            onResult?.Invoke(true, request.Bytes);
        }
    }

    // The http source is used for its GET with time-outs; every request names its whole address.
    private HttpContentSource Client() => _client ??= new HttpContentSource(
        new Uri("http://localhost/"), TimeSpan.FromSeconds(AssetPath.Settings.TimeoutSeconds));

    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }

    /// <summary>One GET into memory on a background task; read from the main thread.</summary>
    private sealed class BundleRequest
    {
        private long _received;
        private long _length = -1;
        private volatile bool _done;

        public BundleRequest(HttpContentSource client, string url, long maxBytes)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                Error = $"'{Log.Address(url)}' is not an http(s) address";
                _done = true;
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var body = new MemoryStream();
                    await client.FetchAsync(address, new LimitedStream(body, maxBytes), n => Interlocked.Add(ref _received, n),
                        n => Interlocked.Exchange(ref _length, n), CancellationToken.None);
                    Bytes = body.ToArray();
                }
                catch (Exception ex)
                {
                    Error = ex.Message;
                }
                _done = true;
            });
        }

        public bool IsDone => _done;
        public string? Error { get; private set; }
        public byte[]? Bytes { get; private set; }

        public float Progress
        {
            get
            {
                var length = Interlocked.Read(ref _length);
                return length > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / length) : 0f;
            }
        }
    }

    /// <summary>Passes writes on until the limit, then fails, so a runaway body can't fill memory.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            _written += count;
            if (_written > limit) throw new ContentException($"the answer is longer than the expected {limit} bytes");
            inner.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _written += buffer.Length;
            if (_written > limit) throw new ContentException($"the answer is longer than the expected {limit} bytes");
            return inner.WriteAsync(buffer, cancellationToken);
        }
    }
}
