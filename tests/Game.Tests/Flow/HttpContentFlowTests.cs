using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Content;
using Game.Scenes;

namespace Game.Tests.Flow;

/// <summary>A song whose content comes over http on loopback, into an empty cache, played to its win.</summary>
public sealed class HttpContentFlowTests
{
    [Fact]
    public void A_song_downloaded_over_http_plays_to_its_win()
    {
        using var server = new FolderServer(GameApp.ContentRoot);
        using var source = new HttpContentSource(server.BaseAddress, TimeSpan.FromSeconds(10));
        using var f = new FlowFixture(autoPlay: true, source: source);
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilPlaying(1f / 30f);
        Assert.Contains("download: " + FlowFixture.ShippedSize("stage/stage-one"), f.Host.Logs.Lines);
        Assert.Contains("download: " + FlowFixture.ShippedSize("music/lemon-circuit"), f.Host.Logs.Lines);
        Assert.Contains("/content/Delivered/music/lemon-circuit.qoa", server.Requested);
        Assert.Contains("/content/Delivered/stages/stage-one/background.png", server.Requested);

        f.Until(() => f.WinShown, 120f, "the win", 1f / 30f);
        Assert.Equal(0, f.Game!.miss);
    }

    /// <summary>Serves the files of a folder under http://127.0.0.1:port/content/.</summary>
    private sealed class FolderServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly string _root;

        public FolderServer(string root)
        {
            _root = Path.GetFullPath(root);
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            BaseAddress = new Uri($"http://127.0.0.1:{port}/content/");
            _ = Task.Run(ServeAsync);
        }

        public Uri BaseAddress { get; }
        public ConcurrentQueue<string> Requested { get; } = new();

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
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
                var raw = ctx.Request.Url!.AbsolutePath;
                Requested.Enqueue(raw);
                const string prefix = "/content/";
                var file = raw.StartsWith(prefix, StringComparison.Ordinal)
                    ? Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(raw[prefix.Length..])))
                    : "";
                if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                {
                    response.StatusCode = 404;
                    response.Close();
                    return;
                }
                var bytes = File.ReadAllBytes(file);
                response.ContentLength64 = bytes.Length;
                response.OutputStream.Write(bytes);
                response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                response.Abort();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
