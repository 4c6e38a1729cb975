/*
 * Drives the song menu with simulated clicks and checks what the tabs, rows, coins and level
 * starter hold afterwards. Each test calls Menu() for a flow fixture and an advertisements fixture
 * on the same host, clicks through FlowFixture, then reads the live scene back with Tabs and
 * ShownSongs. Play and Try go through an advertisement card first, so those tests let time pass,
 * look at the reports, close the card and only then look at f.Levels. Coins, saved difficulties
 * and the song table are reached through statics, so a test that needs a certain value sets it
 * after the menu is up.
 */
using Engine;
using Engine.UI;
using Game.Art;
using Game.Catalogue;
using Game.Tests.Ads;
using Game.Tests.Flow;

namespace Game.Tests.Menus;

/// <summary>The menu's pack tabs and song rows on the real menu scene, with advertisements the test closes.</summary>
public sealed class SongListTests
{
    /// <summary>
    /// The flow fixture has to come first, because the advertisements attach to its host.
    /// </summary>
    private static (FlowFixture Flow, AdsFixture Ads) Menu()
    {
        var f = new FlowFixture();
        var ads = new AdsFixture(host: f.Host);
        ads.Start();
        return (f, ads);
    }

    /// <summary>
    /// Sorting by key gives tabs[i] the pack with index i and puts the placeholder tab last, which
    /// the tests below index by.
    /// </summary>
    private static List<ModItem> Tabs() =>
        EngineObject.FindObjectOfType<ModMenu>()!.scroll.ShownRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<ModItem>()!).ToList();

    /// <summary>
    /// Covers just the rows the scroll shows at the moment, in key order from the top.
    /// </summary>
    private static Song[] ShownSongs(FlowFixture f) =>
        [.. f.SongList.scroll.ShownRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<SongItem>()!.songData!)];

    [Fact]
    public void A_fresh_menu_shows_the_first_pack_with_its_starters_bought_and_a_tab_per_pack()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var packs = SongCatalogue.Table.mod;
        // Take cuts the pack to as many songs as there are rows on show, so the check is on order
        // from the top and holds whatever number the window fits.
        Assert.Equal(packs[0].songs.Take(ShownSongs(f).Length), ShownSongs(f));
        foreach (var song in packs[0].songs)
        {
            var row = f.Row(song);
            // A song's position in its pack decides: indexes below StarterSongs are bought from
            // the start, and the row shows either the purchased mark or the buy button.
            var bought = packs[0].songs.IndexOf(song) < SongMenu.StarterSongs;
            Assert.Equal(bought, row.purchased.ActiveSelf);
            Assert.Equal(!bought, row.buy.ActiveSelf);
            Assert.Equal("BEST SCORE: 0", row.score.Text);
        }

        var tabs = Tabs();
        Assert.Equal(packs.Length, f.SongList.songTable.mod.Length);
        // The placeholder is left out so that i can index packs too; a surplus tab would run past
        // the end of the array and throw.
        Assert.All(tabs.SkipLast(1), (t, i) =>
        {
            Assert.Equal(ModItem.TabPrefix + packs[i].nameMod, t.nameText.Text);
            Assert.True(t.button.Interactable);
        });
        Assert.Equal("Coming Soon...", tabs[^1].nameText.Text);
        Assert.False(tabs[^1].button.Interactable);
        Assert.Same(tabs[0], ModItem.CurrentItem);
        Assert.True(tabs[0].check.ActiveSelf);
    }

    [Fact]
    public void A_tab_moves_the_check_mark_and_the_list_to_its_pack_and_the_placeholder_tab_does_nothing()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var packs = SongCatalogue.Table.mod;
        var tabs = Tabs();

        f.Click(tabs[2].button);
        Assert.Equal(packs[2].songs, ShownSongs(f));
        Assert.Equal(2, EngineObject.FindObjectOfType<ModMenu>()!.activeIndex);
        Assert.True(tabs[2].check.ActiveSelf);
        Assert.False(tabs[0].check.ActiveSelf);

        // Pack 1 has as many songs as pack 2: the same row objects are filled again.
        Assert.Equal(packs[1].songs.Count, packs[2].songs.Count);
        // A copy of the row references taken before the click. Comparing sets ignores which row
        // holds which key, so this tells reused rows from newly built ones.
        var rows = f.SongList.scroll.ShownRows.Values.ToHashSet();
        f.Click(tabs[1].button);
        Assert.Equal(packs[1].songs, ShownSongs(f));
        Assert.Equal(rows, f.SongList.scroll.ShownRows.Values.ToHashSet());

        // The press on the placeholder must leave pack 1's list and check mark as they were.
        f.Click(tabs[^1].button);
        Assert.Equal(packs[1].songs, ShownSongs(f));
        Assert.True(tabs[1].check.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 2)] // another row count
    [InlineData(1, 2)] // the same row count: the rows are only filled again
    public void Another_pack_tab_shows_its_list_from_the_top_and_the_same_tab_keeps_the_place(int from, int to)
    {
        var (f, ads) = Menu();
        using var _ = f;
        // A small window, where the songs take one column, longer than the list's view.
        f.Host.Headless.ScreenSize = new System.Numerics.Vector2(800, 600);
        f.Host.Frame();
        var packs = SongCatalogue.Table.mod;
        var tabs = Tabs();
        f.Click(tabs[from].button);
        var list = f.SongList.scroll;
        list.Offset = list.MaxOffset;
        f.Host.Frame();
        // Guards the checks below: if the list fitted its view, MaxOffset would be 0 and a kept
        // place would look the same as a reset one.
        Assert.True(list.Offset > 0f);

        f.Click(tabs[from].button);
        Assert.Equal(list.MaxOffset, list.Offset);

        f.Click(tabs[to].button);
        f.Host.Frame();
        Assert.Equal(0f, list.Offset);
        Assert.Same(packs[to].songs[0], ShownSongs(f)[0]);
    }

    /// <summary>
    /// The two cases sit on either side of the price: 200 coins buy the song and leave 0, while 199
    /// are one short and stay untouched.
    /// </summary>
    [Theory]
    [InlineData(200, true, 0)]
    [InlineData(199, false, 199)]
    public void Buying_takes_the_price_or_says_the_coins_are_short(int coins, bool bought, int left)
    {
        var (f, ads) = Menu();
        using var _ = f;
        DataManager.Diamond = coins;
        // Index 3 lies past the starter songs, so the row still offers its purchase button; the
        // IsBought check confirms it.
        var song = SongCatalogue.Table.mod[0].songs[3];
        var row = f.Row(song);
        Assert.False(song.IsBought);

        f.Click(FlowFixture.RowButton(row, "Purchase"));
        Assert.Equal(bought, song.IsBought);
        Assert.Equal(left, DataManager.Diamond);
        Assert.Equal(bought, row.purchased.ActiveSelf);
        Assert.Equal(bought ? null : SongItem.ShortOfCoinsToast, f.Toast);
    }

    [Fact]
    public void Play_shows_an_interstitial_first_and_starts_the_song_at_the_chosen_difficulty()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var song = FlowFixture.Song("lantern-moth");
        f.Click(f.MenuButton(song, DifficultType.Hard));
        f.Host.Seconds(0.6f);
        Assert.Contains("show_interstitial_ads 1 play_level", ads.Reports.Lines);
        // The press alone must not start the level: the start waits until the card is closed.
        Assert.False(f.Levels.IsStarting);

        ads.Cards.Close(3);
        f.Host.Seconds(1.1f);
        Assert.True(f.Levels.IsStarting);
        Assert.Same(song, f.Levels.currentSong);
        Assert.Equal(DifficultType.Hard, song.CurrentDifficult);
    }

    [Fact]
    public void Trying_plays_the_pressed_song_once_after_the_video_even_when_its_row_shows_another_song_by_then()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var song = SongCatalogue.Table.mod[0].songs[3];
        f.Click(FlowFixture.RowButton(f.Row(song), "Try"));
        f.Host.Seconds(0.6f);
        Assert.Contains("show_rewarded_ads 1 try_level", ads.Reports.Lines);

        // The tabs can't be reached behind the card, but the row can be refilled (a scroll, a tab).
        f.SongList.Load(2);
        ads.Cards.Close(1); // closed early: the try is given all the same
        f.Host.Frames(3);
        // The rows now hold pack 2, so the right song can only come from what was remembered at
        // the press, not from what the row holds when the video ends.
        Assert.Same(song, f.Levels.currentSong);
        Assert.True(f.Levels.IsStarting);
        // A try starts the level without counting as a purchase.
        Assert.False(song.IsBought);
    }

    [Fact]
    public void The_difficulty_arrows_cycle_and_the_choice_is_kept_for_the_next_menu()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var song = FlowFixture.Song("lemon-circuit");
        var row = f.Row(song);
        var steps = new List<int>();
        foreach (var button in new[] { "Easier", "Easier", "Harder", "Harder", "Harder" })
        {
            f.Click(FlowFixture.RowButton(row, button));
            steps.Add((int)song.CurrentDifficult);
        }
        // The choice wraps over three values: Easier goes to 2 and then 1, Harder to 2, round to
        // 0, and on to 1.
        Assert.Equal([2, 1, 2, 0, 1], steps);
        Assert.Same(GameSprites.DifficultyBadge(1), row.diff.Sprite);

        SceneManager.LoadSceneNow(Game.Menus.MenuScene.SceneName);
        f.Host.Frames(2);
        // The reloaded scene has new rows, so the row is looked up again, and its index must come
        // from state kept outside the old one.
        Assert.Equal(1, f.Row(song).indexDiff);
    }

    [Fact]
    public void A_saved_difficulty_out_of_range_shows_no_badge_until_an_arrow_brings_it_back()
    {
        var (f, ads) = Menu();
        using var _ = f;
        var song = FlowFixture.Song("lemon-circuit");
        PlayerPrefs.SetInt(song.CurrentDifficultKey, 7);
        // Filling the rows again makes them read the value just written to PlayerPrefs.
        f.SongList.Load(0);
        var row = f.Row(song);
        Assert.False(row.diff.Enabled);
        // One press from 7 lands on Easy, a valid choice, and not on a neighbour of 7.
        f.Click(FlowFixture.RowButton(row, "Harder"));
        Assert.Equal(DifficultType.Easy, song.CurrentDifficult);
        Assert.True(row.diff.Enabled);
    }
}
