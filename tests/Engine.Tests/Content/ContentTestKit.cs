using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>A temp folder with a content root and a cache root; services made here are disposed with it.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly List<ContentService> _services = [];

    public ContentFixture()
    {
        // Recipes build scene objects on the test's thread, and the engine's main thread is the one that
        // started the run; xunit may run this test on another thread than the last host's, so start one here.
        RunReset.RunAll();
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        ContentRoot = Path.Combine(Root, "content");
        CacheRoot = Path.Combine(Root, "cache");
        Directory.CreateDirectory(ContentRoot);
    }

    public string Root { get; }
    public string ContentRoot { get; }
    public string CacheRoot { get; }

    /// <summary>Deterministic, non-repeating-looking bytes.</summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public string Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(ContentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public ContentCatalogue Build(string sourceJson) =>
        ContentCatalogueBuilder.Build(ContentCatalogue.ParseSource(sourceJson), ContentRoot);

    public ContentService Service(ContentCatalogue catalogue, IContentSource? source = null)
    {
        var service = new ContentService(catalogue, source ?? new LocalContentSource(ContentRoot), CacheRoot);
        _services.Add(service);
        return service;
    }

    /// <summary>Every file under the cache root, downloaded or partial.</summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheRoot) ? Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories) : [];

    public void Dispose()
    {
        foreach (var s in _services) s.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        // What the recipes built does not outlive the test.
        RunReset.RunAll();
    }

    /// <summary>Plays frames until <paramref name="until"/> holds, sleeping a little between frames so
    /// background work can move. The cap only stops a broken test from hanging.</summary>
    public static void Pump(ContentService service, Func<bool> until, int cap = 20000)
    {
        for (var i = 0; i < cap; i++)
        {
            service.Update();
            if (until()) return;
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached after {cap} frames");
    }

    public static void Pump(ContentService service, ContentOperation op) => Pump(service, () => op.IsDone);

    public static long Run(ContentService service, ContentOperation<long> op)
    {
        Pump(service, op);
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        return op.Result;
    }
}

/// <summary>Serves files of a folder under http://127.0.0.1:port/content/ and can misbehave on request.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly Task _loop;
    private readonly ManualResetEventSlim _released = new(false);

    public TestHttpServer(string root)
    {
        _root = root;
        (_listener, Port) = Listen();
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/content/");
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public Uri BaseAddress { get; }
    /// <summary>Paths as they arrived on the wire, still escaped.</summary>
    public ConcurrentQueue<string> RequestedPaths { get; } = new();
    /// <summary>Drop the connection after this many body bytes, with the full length announced; -1 never.</summary>
    public long TruncateAfter { get; set; } = -1;
    /// <summary>Stop sending after this many bytes until <see cref="Release"/>; -1 never.</summary>
    public long HoldAfter { get; set; } = -1;
    /// <summary>Answer every request with a redirect to the same path under this address.</summary>
    public Uri? RedirectTo { get; set; }

    public void Release() => _released.Set();

    /// <summary>A started listener on a port that was free. Another process can take a probed port before
    /// the listener binds it (tests of several runs share the machine), so a taken one is probed again.</summary>
    public static (HttpListener Listener, int Port) Listen()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            var raw = ctx.Request.RawUrl ?? "";
            RequestedPaths.Enqueue(raw);
            const string prefix = "/content/";
            if (RedirectTo is { } target && raw.StartsWith(prefix, StringComparison.Ordinal))
            {
                response.Redirect(new Uri(target, raw[prefix.Length..]).AbsoluteUri);
                response.Close();
                return;
            }
            var file = raw.StartsWith(prefix, StringComparison.Ordinal)
                ? Path.Combine(_root, Uri.UnescapeDataString(raw[prefix.Length..]))
                : "";
            if (!File.Exists(file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var bytes = File.ReadAllBytes(file);
            response.ContentLength64 = bytes.Length;
            var output = response.OutputStream;
            var sent = 0;
            while (sent < bytes.Length)
            {
                var n = Math.Min(16 * 1024, bytes.Length - sent);
                if (HoldAfter >= 0 && sent < HoldAfter) n = (int)Math.Min(n, HoldAfter - sent);
                if (TruncateAfter >= 0 && sent + n > TruncateAfter) n = (int)(TruncateAfter - sent);
                output.Write(bytes, sent, n);
                output.Flush();
                sent += n;
                if (sent == TruncateAfter)
                {
                    response.Abort();
                    return;
                }
                if (sent == HoldAfter) _released.Wait(TimeSpan.FromSeconds(60));
            }
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            response.Abort();
        }
    }

    public void Dispose()
    {
        _released.Set();
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
