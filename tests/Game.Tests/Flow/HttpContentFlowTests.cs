/*
 * Serves the shipped content folder from a loopback server and plays one song from it with
 * automatic play, checking both the logged download sizes and the paths requested.
 */
using Engine.Content;
using Game.App;

namespace Game.Tests.Flow;

/// <summary>A song whose content comes over http on loopback, into an empty cache, played to its win.</summary>
public sealed class HttpContentFlowTests
{
    [Fact]
    public void A_song_downloaded_over_http_plays_to_its_win()
    {
        using var server = LoopbackServer.Folder(GameApp.ContentRoot);
        // Disposal runs in reverse order, so the game goes first, then this source, and the server
        // last.
        using var source = new HttpContentSource(server.ContentAddress, TimeSpan.FromSeconds(10));
        using var f = new FlowFixture(autoPlay: true, source: source);
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilPlaying(1f / 30f);
        // The expected size is summed from the catalogue, so it follows the shipped files.
        Assert.Contains("download: " + FlowFixture.ShippedSize("stage/stage-one"), f.Host.Logs.Lines);
        Assert.Contains("download: " + FlowFixture.ShippedSize("music/lemon-circuit"), f.Host.Logs.Lines);
        Assert.Contains("/content/Delivered/music/lemon-circuit.qoa", server.Requested);
        Assert.Contains("/content/Delivered/stages/stage-one/background.png", server.Requested);

        f.Until(() => f.WinShown, 120f, "the win", 1f / 30f);
        Assert.Equal(0, f.Game!.miss);
    }
}
