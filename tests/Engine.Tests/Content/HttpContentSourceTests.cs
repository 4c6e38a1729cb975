/*
 * Checks a content service that downloads through HttpContentSource from a loopback test server.
 * The constructor builds a catalogue of one audio file, then moves the content folder to become
 * the server's own folder, so the bytes can reach the cache only by HTTP. Each test sets up a
 * server that holds, cuts or redirects the reply, gets a service from the shared helper and plays
 * frames with Pump until the operation reaches the state it needs. The checks then cover status,
 * error text, cache files and the paths the server saw.
 */
using Engine.Content;
using static Engine.Tests.Content.ContentFixture;

namespace Engine.Tests.Content;

public sealed class HttpContentSourceTests : IDisposable
{
    private const int Size = 300_000;
    private readonly ContentFixture _fx = new();
    private readonly string _served;
    private readonly byte[] _song = Bytes(Size, 7);
    private readonly ContentCatalogue _catalogue;

    public HttpContentSourceTests()
    {
        _fx.Write("music/neon alley.qoa", _song);
        // The catalogue is built while the file still lies in the content folder, so this has to
        // come before the move below. The space in the path is deliberate: it shows up as %20 in
        // the requests.
        _catalogue = _fx.Build("""
            { "entries": [ { "key": "music/neon-alley", "type": "audio", "files": [ { "path": "music/neon alley.qoa" } ] } ] }
            """);
        // The server has its own copy; the local content folder plays no part.
        _served = Path.Combine(_fx.Root, "server");
        Directory.Move(_fx.ContentRoot, _served);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The caller disposes the source it gets back; the service belongs to the fixture, which
    /// disposes it after the test.
    /// </summary>
    private ContentService Service(Uri baseAddress, out HttpContentSource source)
    {
        source = new HttpContentSource(baseAddress, TimeSpan.FromSeconds(20));
        return _fx.Service(_catalogue, source);
    }

    [Fact]
    public void DownloadsOverHttpWithProgressRisingToOne()
    {
        // The server stops at 100,000 of 300,000 bytes until Release, so progress can't pass about
        // 0.333 and the upper bound of 0.34 below holds however slowly the frames run.
        using var server = new TestHttpServer(_served) { HoldAfter = Size / 3 };
        var service = Service(server.BaseAddress, out var source);
        using var _ = source;

        Assert.Equal(Size, Run(service, service.GetDownloadSizeAsync("music/neon-alley")));
        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, () => download.PercentComplete > 0);
        var held = download.PercentComplete;
        Assert.InRange(held, 0.01f, 0.34f);
        Assert.False(download.IsDone);

        server.Release();
        var seen = new List<float> { held };
        Pump(service, () =>
        {
            // Sampled before IsDone is returned, so the last entry is the progress on the frame
            // that finished.
            seen.Add(download.PercentComplete);
            return download.IsDone;
        });

        Assert.True(download.Status == ContentStatus.Succeeded, download.Error);
        Assert.Equal(1f, seen[^1]);
        // Equal to its own sorted copy means progress never fell; repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains("/content/music/neon%20alley.qoa", server.RequestedPaths);
        Assert.Equal(_song, File.ReadAllBytes(Path.Combine(_fx.CacheRoot, "files", "music", "neon alley.qoa")));
        Assert.Equal(0, Run(service, service.GetDownloadSizeAsync("music/neon-alley")));
    }

    [Theory]
    [InlineData("server gone mid-way", "failed")]
    [InlineData("not on the server", "answered 404")]
    [InlineData("connection refused", "failed")]
    public void AFailedHttpDownloadLeavesNothingBehind(string fault, string expected)
    {
        // Only the first case gets as far as the cut at 150,000 bytes; the others end in a 404 or
        // at a port that was probed and released again.
        using var server = new TestHttpServer(_served) { TruncateAfter = Size / 2 };
        if (fault == "not on the server") File.Delete(Path.Combine(_served, "music", "neon alley.qoa"));
        var baseAddress = fault == "connection refused"
            ? new Uri($"http://127.0.0.1:{TestHttpServer.FreePort()}/content/")
            : server.BaseAddress;
        var service = Service(baseAddress, out var source);
        using var _ = source;

        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, download);

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.StartsWith($"GET {baseAddress}music/neon%20alley.qoa {expected}", download.Error);
        // CacheFiles lists partial files too, so a leftover fragment would fail here.
        Assert.Empty(_fx.CacheFiles());
        Assert.Equal(Size, Run(service, service.GetDownloadSizeAsync("music/neon-alley")));
    }

    [Fact]
    public void ARedirectToAnotherHostIsFollowedAndLogged()
    {
        using var mirror = new TestHttpServer(_served);
        using var server = new TestHttpServer(_served) { RedirectTo = mirror.BaseAddress };
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var service = Service(server.BaseAddress, out var source);
            using var _ = source;
            var download = service.DownloadDependenciesAsync("music/neon-alley");
            Pump(service, download);
            Assert.True(download.Status == ContentStatus.Succeeded, download.Error);
        }
        finally { Log.RemoveSink(log); }

        Assert.Contains("/content/music/neon%20alley.qoa", mirror.RequestedPaths);
        Assert.Single(log.Lines, l => l == $"content: GET {server.BaseAddress}music/neon%20alley.qoa was redirected to another host: {mirror.BaseAddress}music/neon%20alley.qoa");
    }

    [Fact]
    public void ACancelledDownloadEndsItsTransferAndTheNextOneAsksAgain()
    {
        using var server = new TestHttpServer(_served) { HoldAfter = Size / 3 };
        var service = Service(server.BaseAddress, out var source);
        using var _ = source;

        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, () => download.PercentComplete > 0);
        service.Cancel(download);
        Pump(service, download);

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.True(download.IsCancelled);
        Assert.Equal("content download of 'music/neon-alley' was cancelled", download.Error);
        Assert.Empty(_fx.CacheFiles());

        // The release stays set, so the second transfer runs past the hold point without waiting.
        server.Release();
        var again = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, again);
        Assert.True(again.Status == ContentStatus.Succeeded, again.Error);
        Assert.Equal(2, server.RequestedPaths.Count(p => p == "/content/music/neon%20alley.qoa"));
    }
}
