/*
 * Exercises the lucky wheel popup through a MetaFixture, which supplies the canvas, scripted
 * advertisements and a clock the tests move. Tests open the popup, press for a free or an
 * advertisement turn, then run frames until canPlay is true again and compare the balance with the
 * slot under the pointer. The fixture's Frame and Later move the clock, while Host.RunUntil drives
 * the host directly and leaves that clock where it was. Labels are therefore checked after a
 * Frame, and the expected countdowns lose a fraction of a second for each one.
 */
using Engine;
using Game.Menus;
using Game.Tests.Catalogue;

namespace Game.Tests.Meta;

public sealed class LuckyWheelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need another zone or an advertisement script dispose this
    /// fixture and put their own in its place. Dispose then releases whichever one is current.
    /// </summary>
    private MetaFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the same popup instance that the fixture registered as an in-scene popup. The extra
    /// frame lets it run once, so its label can be read at once.
    /// </summary>
    private LuckyPopup Open()
    {
        _f.Popups.ShowPopup<LuckyPopup>();
        _f.Frame();
        return _f.Lucky;
    }

    private string FreeLabel => _f.Lucky.freeLabel!.Text;

    // The slot under the pointer: the wheel's angle within one turn is a slot's angle.
    private int SlotUnderPointer()
    {
        // The remainder can be negative for a wheel turned backwards, so a full turn is added and
        // the remainder taken again: -90 becomes 270, and the result stays from 0 up to 360.
        var angle = ((_f.Lucky.wheel!.LocalAngle % 360f) + 360f) % 360f;
        var step = 360f / MetaLayout.WheelCoins.Length;
        // Just under a full turn rounds up to the number of slots, and the remainder brings that
        // back to slot 0. At 359.995 degrees the index is 0 but the angle is far from 0, which is
        // why the check below also accepts an angle close to 360.
        var index = (int)MathF.Round(angle / step) % MetaLayout.WheelCoins.Length;
        Assert.True(MathF.Abs(angle - index * step) < 0.01f || MathF.Abs(angle - 360f) < 0.01f, $"the wheel rests at {angle} degrees, between slots");
        return index;
    }

    // The label says Free, the badge agrees, and a press turns the wheel and pays.
    private void FreeTurnPays(LuckyPopup wheel, int paid)
    {
        Assert.Equal("Free", FreeLabel);
        Assert.True(LuckyPopup.CanClaim());
        wheel.Play();
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        Assert.True(DataManager.Diamond > paid);
    }

    [Fact]
    public void The_free_turn_pays_once_and_comes_back_two_hours_after_it_ends()
    {
        Assert.True(LuckyPopup.CanClaim());
        var wheel = Open();
        Assert.Equal("Free", FreeLabel);

        wheel.Play();
        wheel.Play(); // a second press while the wheel turns
        _f.Frame();
        Assert.False(wheel.canPlay);
        // Nothing is paid while the wheel turns; the balance changes only once the turn is over.
        Assert.Equal(0, DataManager.Diamond);
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        var ended = _f.LocalNow;
        var paid = DataManager.Diamond;
        // Equality with a single slot's coins also proves that the second press added no turn.
        Assert.Equal(MetaLayout.WheelCoins[SlotUnderPointer()], paid);

        _f.Frame();
        Assert.Equal("01:59:59", FreeLabel);
        Assert.InRange(DataManager.WheelTime - ended, TimeSpan.FromHours(2), TimeSpan.FromHours(2) + TimeSpan.FromSeconds(0.1));
        Assert.False(LuckyPopup.CanClaim());

        wheel.Play(); // too early
        _f.Seconds(5);
        Assert.Equal(paid, DataManager.Diamond);
        Assert.True(wheel.canPlay);

        // About five seconds of the two hours are already gone. Moving on 119 minutes 30 seconds
        // leaves a little under 25, which the label cuts down to 24; the next 30 seconds pass the
        // end.
        _f.Later(TimeSpan.FromMinutes(119) + TimeSpan.FromSeconds(30));
        _f.Frame();
        Assert.Equal("00:00:24", FreeLabel);
        _f.Later(TimeSpan.FromSeconds(30));
        _f.Frame();
        FreeTurnPays(wheel, paid);
    }

    [Theory]
    [InlineData(10)] // the clocks go back during the wait: on the local clock it would last three hours
    [InlineData(3)]  // they go forward: on the local clock it would last one
    public void The_two_hours_are_real_hours_across_a_change_of_the_clocks(int month)
    {
        // The fixture made by the field initializer is released first, because the new one sets
        // the static DataManager.Dates again with its own zone and clock.
        _f.Dispose();
        _f = new MetaFixture(localStart: new DateTime(2026, month, month == 3 ? 29 : 25, 1, 30, 0), zone: DateCodecTests.SummerTime());
        var wheel = Open();
        wheel.Play();
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        var paid = DataManager.Diamond;
        _f.Frame();
        Assert.Equal("01:59:59", FreeLabel);

        // Later adds to the UTC time, so this is real elapsed time whatever the local clock does.
        // Just under 30 seconds remain after the frame, and the 31 seconds added below go past the
        // end.
        _f.Later(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(30));
        _f.Frame();
        Assert.Equal("00:00:29", FreeLabel);
        Assert.False(LuckyPopup.CanClaim());
        _f.Later(TimeSpan.FromSeconds(31));
        _f.Frame();
        FreeTurnPays(wheel, paid);
    }

    [Theory]
    [InlineData("tomorrow")]
    [InlineData("")]
    [InlineData("9223372036854775807")] // past year 9999
    [InlineData(null)]                  // a value of the wrong type
    public void An_unreadable_saved_time_reads_as_free(string? text)
    {
        // An integer stored under the key stands for the wrong type, since the time is otherwise
        // saved as text.
        if (text is null) PlayerPrefs.SetInt(DataManager.WheelTimeKey, 5);
        else PlayerPrefs.SetString(DataManager.WheelTimeKey, text);
        FreeTurnPays(Open(), paid: 0);
        // The countdown shows that the finished turn replaced the unreadable value with a proper
        // time.
        _f.Frame();
        Assert.Equal("01:59:59", FreeLabel);
    }

    [Fact]
    public void The_wait_is_saved_so_a_new_menu_shows_the_countdown()
    {
        // The time is set before the popup opens, as if an earlier menu had saved it. Opening runs
        // one frame, so slightly less than 90 minutes 5 seconds remains and the label shows
        // 01:30:04.
        DataManager.WheelTime = _f.LocalNow.AddMinutes(90).AddSeconds(5);
        var wheel = Open();
        Assert.Equal("01:30:04", FreeLabel);
        Assert.False(wheel.playButton!.Interactable);
        // Calls the method directly, past the disabled button, to show that Play itself refuses
        // while the wait lasts.
        wheel.Play();
        _f.Seconds(5);
        Assert.Equal(0, DataManager.Diamond);
    }

    [Fact]
    public void Advertisement_turns_pay_every_time_and_leave_the_free_time_alone()
    {
        var wheel = Open();
        // Uses up the free turn first, so there is a running wait that the advertisement turns
        // could disturb.
        wheel.Play();
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        var freeAgain = DataManager.WheelTime;

        for (var turn = 0; turn < 2; turn++)
        {
            var before = DataManager.Diamond;
            wheel.PlayWithAds();
            _f.Frame(2);
            _f.Ads.Cards.Close(6);
            _f.Frame(2);
            // The wheel must already be turning here. Otherwise the wait below would end at once
            // on a wheel that had not started.
            Assert.False(wheel.canPlay);
            Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
            Assert.Equal(before + MetaLayout.WheelCoins[SlotUnderPointer()], DataManager.Diamond);
        }
        Assert.Equal(freeAgain, DataManager.WheelTime);
        Assert.NotEqual("Free", FreeLabel);
        Assert.Equal(2, _f.Ads.Reports.Lines.Count(l => l == "show_rewarded_ads 1 spin"));
    }

    [Fact]
    public void A_double_click_on_the_advertisement_turn_asks_once_and_pays_one_turn()
    {
        var wheel = Open();
        wheel.PlayWithAds();
        _f.Frame();
        wheel.PlayWithAds(); // the second click, before the card is up
        _f.Frame(2);
        _f.Ads.Cards.Close(6);
        // Waits for the payout before canPlay, because canPlay is also true while the wheel has
        // not yet started. The five seconds after that leave time for an unwanted second turn to
        // show up in the balance.
        Assert.True(_f.Ads.Host.RunUntil(() => DataManager.Diamond > 0, 5f));
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        _f.Seconds(5);
        Assert.Equal(MetaLayout.WheelCoins[SlotUnderPointer()], DataManager.Diamond);
        Assert.Single(_f.Ads.Reports.Lines, l => l.StartsWith("show_rewarded_ads", StringComparison.Ordinal));
        Assert.Equal(0, _f.Ads.NoticeShown);
    }

    [Fact]
    public void A_reward_that_comes_while_the_wheel_turns_gets_a_turn_of_its_own_after_that_one()
    {
        var wheel = Open();
        // Watch, then Free before the card is up: the card stops the clock, so its reward comes back
        // while the free turn still turns.
        wheel.PlayWithAds();
        wheel.Play();
        _f.Frame(2);
        Assert.NotNull(_f.Ads.Cards.Up);
        _f.Ads.Cards.Close(6);

        // Every payout finds the wheel at rest on the slot it pays.
        var paid = new List<int>();
        var balance = 0;
        // Frames run one at a time so that each payout is seen in the frame it happens. The loop
        // looks for a third payout too, so an extra turn would fail the count below.
        for (var frame = 0; frame < 600 && paid.Count < 3; frame++)
        {
            _f.Frame();
            if (DataManager.Diamond == balance) continue;
            paid.Add(DataManager.Diamond - balance);
            balance = DataManager.Diamond;
            Assert.Equal(MetaLayout.WheelCoins[SlotUnderPointer()], paid[^1]);
            // The first payout hands the wheel straight to the waiting turn.
            Assert.Equal(paid.Count == 2, wheel.canPlay);
        }
        Assert.Equal(2, paid.Count);
        Assert.NotEqual("Free", FreeLabel);
    }

    [Fact]
    public void Without_a_rewarded_advertisement_the_notice_opens_and_the_wheel_stays()
    {
        _f.Dispose();
        // The script runs before the advertising services start, so even the first rewarded load
        // finds no advertisement.
        _f = new MetaFixture(script: ads => ads.Mediation.RewardedLoad.Always(Sdk.Ads.LoadOutcome.NoFill));
        var wheel = Open();
        var angle = wheel.wheel!.LocalAngle;
        wheel.PlayWithAds();
        _f.Frame(2);
        Assert.True(_f.Ads.NoticeUp);
        _f.Seconds(5);
        Assert.True(wheel.canPlay);
        Assert.Equal(angle, wheel.wheel.LocalAngle);
        Assert.Equal(0, DataManager.Diamond);
    }

    [Fact]
    public void Closing_asks_for_an_interstitial_and_a_running_turn_still_pays()
    {
        var wheel = Open();
        wheel.Play();
        _f.Frame();
        Assert.True(Engine.BackKeyRouter.Press()); // Escape presses the close button
        _f.Seconds(1);
        // The popup is already inactive while the turn is unfinished, so the payout below can't
        // depend on the popup staying open.
        Assert.False(wheel.GameObject.ActiveSelf);
        Assert.Contains("show_interstitial_ads 1 hide_lucky_spin", _f.Ads.Reports.Lines);
        _f.Ads.Cards.Close(6);
        Assert.True(_f.Ads.Host.RunUntil(() => wheel.canPlay, 5f));
        Assert.Equal(MetaLayout.WheelCoins[SlotUnderPointer()], DataManager.Diamond);
    }
}
