using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Catalogue;
using Game.Menus;
using Game.Tests.Ads;
using Game.Tests.Flow;

namespace Game.Tests.Menus;

/// <summary>The menu's buttons that start or buy a song, clicked twice one frame apart as a double click
/// does: the second click neither asks for a second advertisement nor acts on what the first put under
/// the pointer.</summary>
public sealed class DoubleClickTests
{
    private static Song Featured => FlowFixture.Song(MenuLayout.FeaturedSong);

    // Each case: one click of the double click. A click that swaps its button for another is made with
    // the pointer where the two overlap; a button that stays is pressed straight (the advertisement's
    // cover would take a pointer's second click, but a start must not count on it being up in time).
    public static TheoryData<string> Cases => new() { "row play", "row try", "row buy", "block play", "block try", "block unlock" };

    private static Action Arrange(FlowFixture f, string which)
    {
        Action At(Button button, Button? swappedIn = null)
        {
            if (swappedIn is null) return () =>
            {
                f.Click(button);
                f.Host.Frame();
            };
            var point = f.ScreenPoint(button, swappedIn);
            return () => f.ClickAt(point);
        }
        if (which.StartsWith("row", StringComparison.Ordinal))
        {
            var row = f.Row(SongCatalogue.Table.mod[0].songs[which == "row play" ? 0 : 3]);
            return which switch
            {
                "row play" => At(FlowFixture.ButtonOf(row, "Play")),
                "row try" => At(FlowFixture.ButtonOf(row, "Try")),
                _ => At(FlowFixture.ButtonOf(row, "Purchase"), FlowFixture.ButtonOf(row, "Play")),
            };
        }

        var block = UIManager.Instance!.GetPopup<PopupNewSong>()!.GetComponent<PlaySong>()!;
        EngineObject.FindObjectOfType<MenuController>()!.PopuUpNewSong();
        f.Host.Seconds(0.6f);
        if (which == "block play")
        {
            f.Click(FlowFixture.ButtonOf(block, "Unlock"));
            f.Host.Seconds(0.6f);
        }
        return which switch
        {
            "block play" => At(FlowFixture.ButtonOf(block, "Play")),
            // The featured popup offers its own video button; the block's Try is pressed as a button would be.
            "block try" => () =>
            {
                block.Try();
                f.Host.Frame();
            }
            ,
            _ => At(FlowFixture.ButtonOf(block, "Unlock"), FlowFixture.ButtonOf(block, "Play")),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_double_click_asks_for_one_advertisement_buys_once_and_starts_the_song_only_after_it(string which)
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        DataManager.Diamond = 10_000;
        var click = Arrange(f, which);
        var coins = DataManager.Diamond;

        click();
        click(); // one frame later
        f.Host.Seconds(0.6f);

        var buys = which is "row buy" or "block unlock";
        var asked = ads.Reports.Lines.Where(l => l.StartsWith("show_", StringComparison.Ordinal)).ToList();
        Assert.Equal(buys ? 0 : 1, asked.Count);
        Assert.False(f.Levels.IsStarting); // not before the advertisement is over
        var price = which == "row buy" ? SongCatalogue.BuyPrice : which == "block unlock" ? SongCatalogue.PriceOf(Featured) : 0;
        Assert.Equal(coins - price, DataManager.Diamond);
        if (buys)
        {
            Assert.Null(ads.Cards.Up);
            return;
        }

        ads.Cards.Close(which.EndsWith("try", StringComparison.Ordinal) ? 1 : 3);
        f.Host.Seconds(1.1f);
        if (which == "block try")
        {
            // Its video is followed by one interstitial.
            Assert.Single(ads.Reports.Lines, l => l.StartsWith("show_interstitial_ads", StringComparison.Ordinal));
            ads.Cards.Close(3);
            f.Host.Seconds(1.1f);
        }
        Assert.Single(f.Events, e => e.Name == "level_start");
    }

    [Fact]
    public void A_click_on_the_swapped_in_play_after_the_double_click_time_starts_the_song()
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        DataManager.Diamond = SongCatalogue.BuyPrice;
        var row = f.Row(SongCatalogue.Table.mod[0].songs[3]);
        var point = f.ScreenPoint(FlowFixture.RowButton(row, "Purchase"), FlowFixture.RowButton(row, "Play"));
        f.ClickAt(point);
        f.Host.Seconds(EventSystem.DoubleClickSeconds);
        f.ClickAt(point);
        f.Host.Seconds(0.6f);
        Assert.Contains("show_interstitial_ads 1 play_level", ads.Reports.Lines);
    }

    [Fact]
    public void A_start_button_works_again_once_its_video_could_not_be_shown()
    {
        using var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        var row = f.Row(SongCatalogue.Table.mod[0].songs[3]);
        ads.Mediation.RewardedShow.Standing = new Sdk.Reply<Sdk.Ads.ShowOutcome>(Sdk.Ads.ShowOutcome.DisplayFailed, TimeSpan.Zero, Sdk.CallbackThread.MainThread);

        f.Click(FlowFixture.RowButton(row, "Try"));
        f.Host.Seconds(0.6f);
        Assert.False(Brenlow.Ads.Advertisements.Instance!.IsShowing);
        f.Click(FlowFixture.RowButton(row, "Try"));
        f.Host.Seconds(0.6f);
        Assert.Equal(2, ads.Reports.Lines.Count(l => l == "show_rewarded_ads 1 try_level"));
    }
}
