using System.Globalization;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The daily login reward: seven day slots paid in turn, one claim per calendar day. Earlier slots
/// show as claimed, the slot whose turn it is pulses once its day has come, later ones are locked.
/// Closing asks for an interstitial.
/// </summary>
public sealed class UIRewardLogin : UIPopup
{
    public sealed class Data
    {
        public int coin;
    }

    public const string HidePlacement = "hide_reward_daily";

    public readonly List<SlotItem> lsSlotItems = new();
    public Data[] configsDailyLogin = [];

    protected override void Awake() => backButton?.OnClick.AddListener(Hide);

    public override UIPopup Init(object[] param)
    {
        var r = DataManager.DailyRewardIndex;
        var claimable = DataManager.DailyRewardTime <= DataManager.Dates.Today;
        for (var i = 0; i < lsSlotItems.Count; i++)
            lsSlotItems[i].OnSetup(i, configsDailyLogin[i].coin, i >= r, i == r && claimable);
        return base.Init(param);
    }

    /// <summary>Whether today's reward can be claimed (the menu's badge asks every frame).</summary>
    public static bool CanClaim()
    {
        var global = GlobalData.Instance!;
        if (global.nextReward == default) global.nextReward = DataManager.DailyRewardTime;
        return DataManager.DailyRewardTime <= DataManager.Dates.Today;
    }

    public override void Hide()
    {
        if (IsHiding) return;
        base.Hide();
        Advertisements.Instance?.ShowInterstitial(null, HidePlacement, true);
    }
}

/// <summary>One day slot of the daily reward.</summary>
public sealed class SlotItem : Component
{
    public const string PulseId = "reward_daily";
    /// <summary>The cycle has seven days whatever the number of slots shown.</summary>
    public const int Days = 7;

    public Label? txtCoin;
    public Label? txtDay;
    public GameObject? goFade;
    public int valueCoin;
    public Button? btnClick;
    public Image? image;
    public int indexLogin;
    public Sprite? spriteOn;
    public Sprite? spriteOff;
    public GameObject? lockItem;

    protected override void Awake() => btnClick?.OnClick.AddListener(OnLoginClick);

    public void OnSetup(int index, int coin, bool getReward, bool isToday)
    {
        valueCoin = coin;
        indexLogin = index;
        Log.Info(index.ToString(CultureInfo.InvariantCulture));
        // A slot set up again (the date moved on while the popup was kept) starts from a clean look.
        goFade?.SetActive(false);
        lockItem?.SetActive(false);
        if (btnClick is not null) btnClick.Interactable = true;
        if (image is not null)
        {
            image.DOKill();
            image.Color = Color.White;
        }

        if (txtDay is not null) txtDay.Text = "Day " + (index + 1).ToString(CultureInfo.InvariantCulture);
        if (txtCoin is not null) txtCoin.Text = coin.ToString(CultureInfo.InvariantCulture);
        if (image is not null) image.Sprite = spriteOff;
        if (!getReward)
        {
            DisableSlot();
            return;
        }
        if (btnClick is not null) btnClick.Enabled = isToday;
        if (!isToday)
        {
            lockItem?.SetActive(true);
            return;
        }
        if (image is null) return;
        image.Sprite = spriteOn;
        image.DOFade(0f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetId(PulseId);
    }

    /// <summary>Shows the slot as claimed.</summary>
    public void DisableSlot()
    {
        if (image is not null) image.Sprite = spriteOff;
        goFade?.SetActive(true);
        StopPulse();
        if (btnClick is not null) btnClick.Interactable = false;
    }

    private void StopPulse()
    {
        Tweens.Kill(PulseId);
        if (image is not null) image.Color = Color.White;
    }

    /// <summary>The claim: pays the slot, moves the turn on and makes the next claim possible tomorrow.</summary>
    public void OnLoginClick()
    {
        DisableSlot();
        DiamondLabel.AddFlying(valueCoin, Transform.Position);
        var next = indexLogin + 1;
        DataManager.DailyRewardIndex = next == Days ? 0 : next;
        DataManager.DailyRewardTime = DataManager.Dates.Today.AddDays(1);
        GlobalData.Instance!.nextReward = DataManager.DailyRewardTime;
    }

    /// <summary>Finds the day label and the button on the slot's own objects.</summary>
    public void Cache()
    {
        txtDay = Transform.Find("txtDay")?.GameObject.GetComponent<Label>();
        btnClick = GetComponent<Button>();
    }
}
