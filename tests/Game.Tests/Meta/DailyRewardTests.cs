/*
 * Checks the daily reward popup: one claim per local day, seven slots in turn, and a week that
 * starts over. Open and Close take the popup through a full showing, Click presses a slot, and
 * Look boils the slots down to one letter each, so a week compares as a string. A claim shows up
 * in DataManager as coins, the index of the next slot and the time of the next claim. The slots
 * are set up on opening, so a test that moves the clock opens the popup again before looking.
 */
using Engine;
using Game.Menus;

namespace Game.Tests.Meta;

public sealed class DailyRewardTests : IDisposable
{
    // Local 23:30: a claim now makes the next one possible in half an hour, at midnight.
    private readonly MetaFixture _f = new(new DateTime(2026, 3, 14, 23, 30, 0));

    public void Dispose() => _f.Dispose();

    private List<SlotItem> Slots => _f.Reward.lsSlotItems;

    private void Open()
    {
        _f.Popups.ShowPopup<UIRewardLogin>();
        _f.Frame();
    }

    private void Close()
    {
        _f.Reward.Hide();
        _f.Seconds(1);
        // Hiding the popup can bring up an interstitial, which has to be gone before the next
        // step; often there is none to close.
        if (_f.Ads.Cards.Up is not null) _f.Ads.Cards.Close(6);
        _f.Frame(2);
    }

    // c claimable, x claimed, l locked
    private string Look() => string.Concat(Slots.Select(s =>
        s.goFade!.ActiveSelf ? 'x'
        : s.lockItem!.ActiveSelf ? 'l'
        : s.btnClick!.Enabled && s.btnClick.Interactable && s.image!.Sprite == s.spriteOn ? 'c'
        : '.'));

    /// <summary>
    /// The press goes straight to the slot's object, so locked and claimed slots are pressed too
    /// and must ignore it themselves.
    /// </summary>
    private void Click(SlotItem slot)
    {
        Engine.UI.EventSystem.Press(slot.GameObject, 0);
        Engine.UI.EventSystem.Release(0);
        _f.Frame();
    }

    [Fact]
    public void One_claim_a_day_in_turn_and_a_missed_day_keeps_the_turn()
    {
        Assert.True(UIRewardLogin.CanClaim());
        Open();
        // Look tests claimed before locked, and a dot would mean a slot in none of the three
        // states.
        Assert.Equal("cllllll", Look());
        Assert.Equal(["Day 1", "Day 2", "Day 7"], new[] { 0, 1, 6 }.Select(i => Slots[i].txtDay!.Text));
        Assert.Equal(MetaLayout.DailyCoins.Select(c => c.ToString()), Slots.Select(s => s.txtCoin!.Text));
        Assert.True(Engine.Tweening.Tweens.IsTweening(SlotItem.PulseId));

        Click(Slots[1]); // locked: nothing
        Click(Slots[0]);
        Click(Slots[0]); // already claimed
        // Three presses pay once: the locked slot and the repeated press add nothing.
        Assert.Equal(MetaLayout.DailyCoins[0], DataManager.Diamond);
        Assert.Equal(1, DataManager.DailyRewardIndex);
        Assert.Equal(new DateTime(2026, 3, 15), DataManager.DailyRewardTime);
        Assert.False(Engine.Tweening.Tweens.IsTweening(SlotItem.PulseId));
        Assert.False(UIRewardLogin.CanClaim());
        Close();
        Open();
        Assert.Equal("xllllll", Look());
        Close();

        _f.Later(TimeSpan.FromMinutes(31)); // past midnight
        Assert.True(UIRewardLogin.CanClaim());
        _f.Later(TimeSpan.FromDays(2)); // two days without opening the app
        Open();
        Assert.Equal("xclllll", Look());
        Click(Slots[1]);
        Assert.Equal(MetaLayout.DailyCoins[0] + MetaLayout.DailyCoins[1], DataManager.Diamond);
        // The claim falls on the 17th, so the next is due at the midnight after it; the days
        // missed neither move the turn nor add up.
        Assert.Equal(new DateTime(2026, 3, 18), DataManager.DailyRewardTime);
    }

    [Fact]
    public void The_seventh_day_pays_and_the_week_starts_again_the_next_day()
    {
        // Set before Open, because the slots take their looks from it: index 6 makes the first six
        // days claimed.
        DataManager.DailyRewardIndex = 6;
        Open();
        Assert.Equal("xxxxxxc", Look());
        Click(Slots[6]);
        Assert.Equal(MetaLayout.DailyCoins[6], DataManager.Diamond);
        Assert.Equal(0, DataManager.DailyRewardIndex);
        Close();
        Open();
        // The index is back at 0, so no slot counts as claimed, and the whole new week stays
        // locked until midnight.
        Assert.Equal("lllllll", Look());
        Close();
        _f.Later(TimeSpan.FromHours(1));
        Open();
        Assert.Equal("cllllll", Look());
    }

    [Fact]
    public void A_popup_set_up_again_after_midnight_drops_the_lock_it_showed()
    {
        Open();
        Click(Slots[0]);
        Close();
        Open();
        Assert.Equal("xllllll", Look());
        Close();
        _f.Later(TimeSpan.FromHours(1));
        Open(); // the same slot objects, set up again
        // The second slot must lose the lock it showed before midnight, and the click below proves
        // that it can be claimed.
        Assert.Equal("xclllll", Look());
        Click(Slots[1]);
        Assert.Equal(2, DataManager.DailyRewardIndex);
    }

    [Fact]
    public void Closing_asks_for_an_interstitial_once()
    {
        Open();
        Assert.True(Engine.BackKeyRouter.Press()); // Escape presses the close button
        _f.Seconds(1);
        Assert.False(_f.Reward.GameObject.ActiveSelf);
        // Matches the whole line and requires exactly one, so a second request under the same
        // report would fail.
        Assert.Single(_f.Ads.Reports.Lines, l => l == "show_interstitial_ads 1 hide_reward_daily");
    }
}
