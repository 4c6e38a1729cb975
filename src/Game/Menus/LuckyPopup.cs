using System.Globalization;
using Brenlow.Ads;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Pelmo.Common;

/// <summary>
/// The lucky wheel: a free turn every two hours, any number of turns for a rewarded advertisement.
/// A turn lands on a slot picked at random and pays its coins as flying coins. The two-hour wait
/// starts when the free turn ends and is counted in UTC, so the hour the clocks change neither
/// stretches nor shortens it. Closing asks for an interstitial.
/// </summary>
public sealed class LuckyPopup : UIPopup
{
    /// <summary>One slot: its payout and the wheel angle (degrees about z) at which it rests under the pointer.</summary>
    public sealed class Data
    {
        public int coin;
        public float angle;
    }

    public static readonly TimeSpan FreeEvery = TimeSpan.FromHours(2);
    public const string SpinPlacement = "spin";
    public const string HidePlacement = "hide_lucky_spin";

    public Data[] data = [];
    public Transform? wheel;
    public bool canPlay = true;
    public Ease[] ease = [Ease.OutQuart];
    public Label? freeLabel;
    /// <summary>When the free turn is next available, an instant in UTC.</summary>
    public DateTime nextTime;
    public Transform? flyingPos;

    public Button? playButton;
    public Button? adsButton;

    // Rewards that came back while the wheel was turning, each owed a turn of its own.
    private int _rewardTurnsOwed;

    protected override void Awake()
    {
        playButton?.OnClick.AddListener(Play);
        adsButton?.OnClick.AddListener(PlayWithAds);
        backButton?.OnClick.AddListener(Hide);
    }

    protected override void Start()
    {
        nextTime = DataManager.WheelFreeAt;
        Log.Info(nextTime <= DataManager.Dates.UtcNow ? "can claim" : "can't claim");
    }

    protected override void Update()
    {
        var now = DataManager.Dates.UtcNow;
        var free = nextTime <= now;
        // The free button greys while it counts down (a press does nothing then anyway).
        if (playButton is not null && playButton.Interactable != free) playButton.Interactable = free;
        if (freeLabel is null) return;
        if (free)
        {
            freeLabel.Text = "Free";
            return;
        }
        var left = nextTime - now;
        freeLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>The free turn; nothing while a turn runs or before its time.</summary>
    public void Play()
    {
        if (!canPlay || nextTime > DataManager.Dates.UtcNow) return;
        Spin(() =>
        {
            nextTime = DataManager.Dates.UtcNow + FreeEvery;
            DataManager.WheelFreeAt = nextTime;
            GlobalData.Instance!.nextTimeWheel = DataManager.WheelFreeAt;
        });
    }

    /// <summary>A turn for a rewarded advertisement; it leaves the free turn's time alone.</summary>
    public void PlayWithAds()
    {
        if (!canPlay) return;
        // The reward is given whatever the flag says.
        // Nothing when the wheel was closed before the reward came back.
        Advertisements.Instance?.ShowRewardedVideo(ForThisShowing(_ => RewardTurn()), SpinPlacement);
    }

    // A reward can come back while a turn runs (Free pressed before the card was up, and the card
    // held the clock): two turns at once would fight over the wheel, so it waits for that one to end.
    private void RewardTurn()
    {
        if (!this) return;
        if (canPlay) Spin(null);
        else _rewardTurnsOwed++;
    }

    /// <summary>One turn to a random slot; <paramref name="completion"/> runs after the payout.</summary>
    public void Spin(Action? completion)
    {
        canPlay = false;
        var dat = data.GetRandom();
        var duration = Rng.Range(2f, 4f);
        var turns = Rng.Range(2, 6);
        var z = dat.angle + turns * 360f;
        Log.Info(dat.angle.ToString(CultureInfo.InvariantCulture) + "-" + z.ToString(CultureInfo.InvariantCulture));
        // The wheel reads its angle within one turn, so every turn goes forward by at least two full turns.
        var turning = wheel!;
        Tweens.Sequence()
            .Append(turning.DORotate(z, duration).SetEase(ease.GetRandom()))
            .OnComplete(() =>
            {
                canPlay = true;
                Log.Info(dat.coin.ToString(CultureInfo.InvariantCulture));
                DiamondLabel.AddFlying(dat.coin, (flyingPos ?? turning).Position);
                completion?.Invoke();
                if (_rewardTurnsOwed > 0 && canPlay)
                {
                    _rewardTurnsOwed--;
                    Spin(null);
                }
            });
    }

    /// <summary>Whether the free turn is available (the menu's badge asks every frame).</summary>
    public static bool CanClaim()
    {
        var global = GlobalData.Instance!;
        if (global.nextTimeWheel == default) global.nextTimeWheel = DataManager.WheelFreeAt;
        return DataManager.Dates.ToUtc(global.nextTimeWheel) <= DataManager.Dates.UtcNow;
    }

    public override void Hide()
    {
        if (IsHiding) return;
        base.Hide();
        Advertisements.Instance?.ShowInterstitial(null, HidePlacement, true);
    }

    /// <summary>Spreads the slots' angles evenly from <paramref name="start"/>.</summary>
    public void CalculatorTime(float start)
    {
        for (var i = 0; i < data.Length; i++) data[i].angle = start + i * 360f / data.Length;
    }
}
