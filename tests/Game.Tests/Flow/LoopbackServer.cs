/*
 * Serves HTTP on a loopback port, so tests can run downloading code against bytes they supply
 * themselves. The constructor finds a port, binds it and starts an accept loop on the thread pool;
 * the loop gives every request its own task, which records the path, asks the delegate for a body
 * and then sends it, cuts it short or answers 404. Requests can therefore overlap with one another
 * and with the test, so the delegate must stand parallel calls. Dispose closes the listener, and
 * that also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Flow;

/// <summary>An http server on 127.0.0.1: answers each GET with the bytes <c>serve</c> gives for the
/// (unescaped) path, or 404. Can cut a body short after announcing its full length.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<string, byte[]?> _serve;
    private bool _disposed;

    public LoopbackServer(Func<string, byte[]?> serve)
    {
        _serve = serve;
        int port;
        // Another process can take a probed port before the listener binds it: a taken one is probed again.
        for (var attempt = 1; ; attempt++)
        {
            // Port 0 lets the system choose a free port. The probe has to let go of it before the
            // listener can bind the same number, which opens the gap the retry covers.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // Attempts 1 to 19 end here and probe again; on the twentieth the filter no longer
                // matches and the exception reaches the caller.
                _listener.Close();
            }
        }
        Base = $"http://127.0.0.1:{port}/";
        _ = Task.Run(ServeAsync);
    }

    /// <summary>Serves the files of a folder under /content/.</summary>
    public static LoopbackServer Folder(string root)
    {
        var full = Path.GetFullPath(root);
        return new LoopbackServer(path =>
        {
            const string prefix = "/content/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
            var file = Path.GetFullPath(Path.Combine(full, Uri.UnescapeDataString(path[prefix.Length..])));
            // The added separator keeps sibling folders out: with root /a/b, /a/bc/x starts with
            // /a/b but not with /a/b/. A path that climbs out through ".." gives null as well,
            // hence a 404.
            return file.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Base { get; }
    public Uri ContentAddress => new(Base + "content/");
    /// <summary>Paths as requested, still escaped.</summary>
    public ConcurrentQueue<string> Requested { get; } = new();
    /// <summary>Drop the connection after this many body bytes; -1 never.</summary>
    public long TruncateAfter { get; set; } = -1;

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, so these exceptions are the
            // loop's normal end.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private void Serve(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            Requested.Enqueue(path);
            // Only null means 404; an empty array is a found file of length zero.
            if (_serve(path) is not { } bytes)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentLength64 = bytes.Length;
            // With a 100-byte body and a limit of 40, the client is promised 100, receives 40 and
            // loses the connection. A limit at or above the length cuts nothing.
            if (TruncateAfter >= 0 && TruncateAfter < bytes.Length)
            {
                response.OutputStream.Write(bytes, 0, (int)TruncateAfter);
                response.OutputStream.Flush();
                response.Abort();
                return;
            }
            response.OutputStream.Write(bytes);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            response.Abort();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Close();
    }
}
