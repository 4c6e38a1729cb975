/*
 * Exercises the coin balance, the label that shows it and the coins that fly to it, on a headless
 * host whose clock the tests advance by hand. The balance lives in DataManager.Diamond and changes
 * at once, while the label's text catches up over DiamondLabel.CountSeconds, so tests let time
 * pass before they read the text. DiamondLabel keeps static state, such as the current label, and
 * is reset before and after each test. Label() builds a label on the shared canvas, and
 * CoinsInFlight() finds the coins under that canvas.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Game.Catalogue;

namespace Game.Tests.Catalogue;

public sealed class CoinLabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    /// <summary>
    /// The field initialiser has already created the host when this body runs, so the canvas has a
    /// running engine to join.
    /// </summary>
    public CoinLabelTests()
    {
        DiamondLabel.ResetForNewRun();
        _canvas = Canvas.CreateUiObject("canvas", null).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        DiamondLabel.ResetForNewRun();
        _host.Dispose();
    }

    private DiamondLabel Label(float x = 100, float y = -60) => CoinLayout.Build(_canvas.Transform, new Vector2(0, 1), new Vector2(x, y));

    /// <summary>
    /// Landed coins stay under the canvas as inactive pool copies, so the filter on active objects
    /// is what makes this a count of flying ones.
    /// </summary>
    private List<FlyingCoin> CoinsInFlight() =>
        _canvas.GetComponentsInChildren<FlyingCoin>().Where(c => c.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// The balance has to be at least the amount: 100 covers 100 and leaves 0, while 99 does not
    /// and stays 99. An amount of zero succeeds and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(100, 0, true, 100)]
    [InlineData(250, 200, true, 50)]
    [InlineData(5, -3, false, 5)]   // a negative amount never raises the balance
    public void TryRemove_takes_coins_only_when_the_balance_covers_them(int balance, int amount, bool taken, int after)
    {
        DataManager.Diamond = balance;
        var label = Label();
        Assert.Equal(taken, DiamondLabel.TryRemove(amount));
        Assert.Equal(after, DataManager.Diamond);
        // The text is read a little after the count's full length, when it has to show the final
        // balance.
        _host.Seconds(DiamondLabel.CountSeconds + 0.1f);
        Assert.Equal(after.ToString(), label.text.Text);
    }

    [Fact]
    public void An_edited_negative_balance_reads_and_shows_as_zero_with_one_warning()
    {
        // Writing the stored key directly puts a negative number in place, as a hand-edited save
        // would. Adding 20 then gives 20 and not -430, so the balance is counted from zero. The
        // label, TryRemove and Add meet the bad value in turn, yet one warning is expected.
        PlayerPrefs.SetInt(DataManager.DiamondKey, -450);
        var label = Label();
        _host.Frames(3);
        Assert.Equal("0", label.text.Text);
        Assert.False(DiamondLabel.TryRemove(1));
        DiamondLabel.Add(20);
        Assert.Equal(20, DataManager.Diamond);
        Assert.Single(_host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("negative (-450)"));
    }

    /// <summary>
    /// The coin count is the amount divided by ten, rounded down and held between 1 and 30: 19
    /// gives 1, 299 gives 29, and 1000 would give 100 but stops at 30. Even an amount of zero sends
    /// one coin.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(150, 15)]
    [InlineData(299, 29)]
    [InlineData(300, 30)]
    [InlineData(1000, 30)]
    public void AddFlying_spawns_a_tenth_of_the_amount_in_coins_between_one_and_thirty(int amount, int coins)
    {
        Label();
        _host.Frame();
        DiamondLabel.AddFlying(amount, new Vector3(960, 540, 0));
        Assert.Equal(amount, DataManager.Diamond); // stored before any coin flies
        Assert.Equal(coins, CoinsInFlight().Count);
    }

    [Fact]
    public void The_first_coin_lands_after_its_pop_delay_and_flight_then_the_label_counts_up()
    {
        DataManager.Diamond = 40;
        var label = Label();
        _host.Frame();
        Assert.Equal("40", label.text.Text);
        var from = new Vector3(900, 500, 0);
        DiamondLabel.AddFlying(5, from);
        var coin = Assert.Single(CoinsInFlight());
        Assert.Equal(Vector3.Zero, coin.Transform.LocalScale);
        // A coin starts within 100 units of the given point; the extra 0.01 allows for float
        // rounding.
        Assert.InRange(Vector3.Distance(coin.Transform.Position, from), 0, 100.01f);

        // Small steps keep the clock close to the expected times: 0.25 s of pop, 0.1 s of delay
        // and 1 s of flight put the landing at 1.35 s. The waits below add up to 0.25 + 0.6 + 0.55
        // = 1.40 s, one step later.
        const float step = 0.05f;
        _host.Seconds(0.25f, step);                // the pop
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
        _host.Seconds(0.1f + 0.5f, step);          // the delay and half the flight
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Equal("40", label.text.Text);       // nothing counts before the coin lands
        _host.Seconds(0.55f, step);                // 1.40 s: landed at 1.35 s, back in the pool
        Assert.False(coin.GameObject.ActiveSelf);
        // The count has just begun, so the test asks that the text has left 40, not which number
        // it has reached.
        Assert.NotEqual("40", label.text.Text);
        _host.Seconds(DiamondLabel.CountSeconds, step);
        Assert.Equal("45", label.text.Text);
        Assert.Empty(CoinsInFlight());

        // The next flight reuses the copy from the pool.
        DiamondLabel.AddFlying(5, from);
        Assert.Same(coin, Assert.Single(CoinsInFlight()));
    }

    /// <summary>
    /// Near 100,000,000 a float can hold just multiples of 8, so a count that ended on a float
    /// would show 100000008 instead of 100000007.
    /// </summary>
    [Fact]
    public void The_count_ends_on_the_exact_balance_and_saturates_at_the_largest_int()
    {
        var label = Label();
        DataManager.Diamond = 100_000_000;
        _host.Frame();
        DiamondLabel.Add(7);
        _host.Seconds(DiamondLabel.CountSeconds + 0.05f);
        Assert.Equal("100000007", label.text.Text);

        // Five below the largest int, adding 10 would wrap round to a negative balance if the sum
        // were not capped.
        DataManager.Diamond = int.MaxValue - 5;
        DiamondLabel.Add(10);
        Assert.Equal(int.MaxValue, DataManager.Diamond);
        DiamondLabel.AddFlying(1000, Vector3.Zero);
        Assert.Equal(int.MaxValue, DataManager.Diamond);
        _host.Seconds(3f);
        Assert.Equal(int.MaxValue.ToString(), label.text.Text);
    }

    [Fact]
    public void Negative_amounts_are_refused_with_a_log_line()
    {
        Label();
        DataManager.Diamond = 50;
        DiamondLabel.Add(-10);
        DiamondLabel.AddFlying(-10, Vector3.Zero);
        Assert.False(DiamondLabel.TryRemove(-10));
        Assert.Equal(50, DataManager.Diamond);
        Assert.Empty(CoinsInFlight());
        Assert.Equal(3, _host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("negative")));
    }

    /// <summary>
    /// With no label there is nowhere to fly, so AddFlying adds the amount without coins: 30 + 150
    /// - 80 = 100. The new label shows that before a frame has run, with no count up from zero.
    /// </summary>
    [Fact]
    public void Without_a_label_the_balance_still_changes_and_the_next_label_shows_it_at_once()
    {
        DiamondLabel.Add(30);
        DiamondLabel.AddFlying(150, Vector3.Zero);
        Assert.True(DiamondLabel.TryRemove(80));
        Assert.Equal(100, DataManager.Diamond);
        var label = Label();
        Assert.Equal("100", label.text.Text);
        Assert.Empty(CoinsInFlight());
    }

    /// <summary>
    /// The label enabled last is the current one. Hiding it hands the role back to the earlier
    /// label, which then receives the two coins for 20. Hiding the canvas disables both labels and
    /// leaves none current.
    /// </summary>
    [Fact]
    public void A_hidden_label_gives_the_flight_back_to_the_label_enabled_before_it()
    {
        var menu = Label();
        var popup = Label(600, -300);
        Assert.Same(popup, DiamondLabel.Current);
        popup.GameObject.SetActive(false);
        Assert.Same(menu, DiamondLabel.Current);

        DiamondLabel.AddFlying(20, new Vector3(900, 500, 0));
        var coins = CoinsInFlight();
        Assert.Equal(2, coins.Count);
        _host.Seconds(3f);
        Assert.Equal("20", menu.text.Text);

        _canvas.GameObject.SetActive(false);
        Assert.Null(DiamondLabel.Current);
    }

    [Fact]
    public void The_developer_key_adds_coins_only_with_the_developer_option()
    {
        Label();
        Label(600, -300);
        _host.Frame();
        _host.KeyDown(Key.C);
        _host.Frame();
        // The key is released so that the second KeyDown counts as a new press.
        _host.KeyUp(Key.C);
        _host.Frame();
        Assert.Equal(0, DataManager.Diamond);

        DiamondLabel.DeveloperKeys = true;
        _host.KeyDown(Key.C);
        _host.Frame();
        Assert.Equal(2 * 99999, DataManager.Diamond); // each enabled label reacts
    }

    /// <summary>
    /// Each scene builds its own canvas and label, so after the change the current label is a new
    /// one and the old coins have lost their target.
    /// </summary>
    private sealed class CoinScene(string name) : SceneDefinition
    {
        public override string Name => name;

        public override void Build()
        {
            var canvas = Canvas.CreateUiObject("canvas", null).AddComponent<Canvas>();
            CoinLayout.Build(canvas.Transform, new Vector2(0, 1), new Vector2(100, -60));
        }
    }

    [Fact]
    public void Coins_in_flight_across_a_scene_change_are_dropped_without_an_error()
    {
        SceneManager.Register(new CoinScene("first"));
        SceneManager.Register(new CoinScene("second"));
        SceneManager.LoadSceneNow("first");
        _host.Frame();
        DiamondLabel.AddFlying(300, new Vector3(960, 540, 0));
        // At 0.8 s the coins are still on their way, as the earliest landing is at 1.35 s. The
        // balance was stored at the start, so dropping them loses nothing, and the 3 s that follow
        // give leftover coin work time to show up in the log.
        _host.Seconds(0.8f);
        SceneManager.LoadSceneNow("second");
        _host.Seconds(3f);

        Assert.Equal(300, DataManager.Diamond);
        Assert.Equal("300", DiamondLabel.Current!.text.Text);
        Assert.DoesNotContain(_host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
