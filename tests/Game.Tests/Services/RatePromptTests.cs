/*
 * Checks the rating prompt from showing it to pressing its buttons, and the mapping from store
 * links to web pages. Buttons are found by object name under the prompt and pressed through the
 * event system, so the real click path runs. The restart case opens two fixtures one after the
 * other on one folder, with preferences that outlive the first.
 */
using Brenlow;
using Engine;
using Engine.UI;

namespace Game.Tests.Services;

public sealed class RatePromptTests
{
    [Fact]
    public void Rating_opens_the_store_page_once_and_the_prompt_never_shows_again_even_after_a_restart()
    {
        // A new GUID gives a folder with no saved rating in it; both fixtures share it so that the
        // second sees what the first stored.
        var folder = Path.Combine(Path.GetTempPath(), "service-tests", Guid.NewGuid().ToString("N"));
        using (var f = new ServiceFixture(folder, durablePrefs: true))
        {
            // Records the address instead of opening a browser; it must be in place before the
            // button is pressed.
            var opener = new RecordingUrlOpener();
            Application.UrlOpener = opener;
            var manager = RateGameManager.Instance!;
            Assert.True(RateGameManager.CanShowRate);
            manager.ShowRateGame();
            Assert.True(manager.IsShown);

            var rate = manager.obj!.GetComponentsInChildren<Button>().Single(b => b.Name == "Rate");
            EventSystem.Press(rate.GameObject, 0);
            EventSystem.Release(0);

            Assert.Equal(["https://beatbout.example/store/com.beatbout.game"], opener.Opened);
            Assert.False(manager.IsShown);
            Assert.False(RateGameManager.CanShowRate);
        }
        using (var again = new ServiceFixture(folder, durablePrefs: true))
        {
            RateGameManager.Instance!.ShowRateGame();
            // A null obj proves that the prompt was never built in this run, not merely hidden
            // again.
            Assert.Null(RateGameManager.Instance!.obj);
            Assert.Contains("=== CanShowRate: false ===", again.Host.Logs.Lines);
        }
    }

    [Fact]
    public void Later_closes_the_prompt_and_it_may_show_again()
    {
        using var f = new ServiceFixture();
        var manager = RateGameManager.Instance!;
        manager.ShowRateGame();
        var later = manager.obj!.GetComponentsInChildren<Button>().Single(b => b.Name == "Later");
        EventSystem.Press(later.GameObject, 0);
        EventSystem.Release(0);
        Assert.False(manager.IsShown);
        manager.ShowRateGame();
        Assert.True(manager.IsShown);
    }

    /// <summary>
    /// Only the id of a market link is carried over, and it is escaped: in "a b/../c" the space
    /// becomes %20 and each slash %2F, so the id stays one path segment. A link of another kind
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.beatbout.game", "https://beatbout.example/store/com.beatbout.game")]
    [InlineData("market://details?id=a b/../c", "https://beatbout.example/store/a%20b%2F..%2Fc")]
    [InlineData("https://elsewhere.example/", "https://elsewhere.example/")]
    public void A_store_link_maps_to_its_store_page(string link, string page)
    {
        using var f = new ServiceFixture();
        Assert.Equal(page, ServiceSettings.StorePageFor(link));
    }
}
