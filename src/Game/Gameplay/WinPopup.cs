using System.Globalization;
using Brenlow.Ads;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Pelmo.Common;

/// <summary>The claim button's look: "_EffectAmount" 0 while the claim is available, 1 once it is used up (greyed).</summary>
public sealed class ButtonEffect : Component
{
    public Image? image;
    public Label? caption;

    /// <summary>The button's own colour, shown at 0.</summary>
    public Color normal = Color.White;

    private float _effect;

    public float GetFloat(string name) => name == "_EffectAmount" ? _effect : 0f;

    public void SetFloat(string name, float value)
    {
        if (name != "_EffectAmount") return;
        _effect = Math.Clamp(value, 0f, 1f);
        var grey = new Color(0.45f, 0.45f, 0.5f, normal.A);
        if (image is not null) image.Color = Color.Lerp(normal, grey, _effect);
        if (caption is not null) caption.Color = Color.Lerp(Color.White, new Color(0.8f, 0.8f, 0.8f, 0.7f), _effect);
    }
}

/// <summary>
/// The win popup: the reward, the claim of five times the reward for a rewarded advertisement (the
/// coins fly to the coin label), and back to the menu with the reward after an interstitial.
/// </summary>
public sealed class WinPopup : UIPopup
{
    public const string PulseId = "scale_win";

    public Label? diamondLabel;
    public Button? bonusButton;
    public ButtonEffect? material;

    /// <summary>Where the claimed coins start to fly from.</summary>
    public Transform? claimFrom;

    /// <summary>The reward of this win.</summary>
    public int coin;

    /// <summary>The reward has not been paid yet.</summary>
    public bool canClaim = true;

    private bool _claiming;

    protected override void Awake()
    {
        bonusButton?.OnClick.AddListener(() => ClaimX5(claimFrom ?? bonusButton.Transform));
        backButton?.OnClick.AddListener(BackToMenu);
    }

    /// <param name="param">[0] the coin reward (int).</param>
    public override UIPopup Init(object[] param)
    {
        material?.SetFloat("_EffectAmount", 0f);
        if (diamondLabel is not null) diamondLabel.Text = "+" + ((int)param[0]).ToString(CultureInfo.InvariantCulture);
        coin = (int)param[0];
        LevelManager.Instance!.SentEvent(true);
        return base.Init(param);
    }

    public override void Show()
    {
        base.Show();
        if (canClaim && bonusButton is not null)
        {
            Tweens.Kill(PulseId);
            bonusButton.Transform.LocalScale = System.Numerics.Vector3.One;
            bonusButton.Transform.DOScale(1.08f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetId(PulseId).SetUpdate(true);
        }
    }

    /// <summary>One advertisement request however often it is pressed; it pays once.</summary>
    public void ClaimX5(Transform pos)
    {
        if (!canClaim || _claiming) return;
        _claiming = Advertisements.Instance!.ShowRewardedVideo(ForThisShowing(_ =>
        {
            if (!canClaim) return;
            canClaim = false;
            DisableButton();
            if (backButton is not null) backButton.Interactable = false;
            DiamondLabel.AddFlying(coin * 5, pos.Position);
            SoundManager.Instance!.StopMusic();
            // The menu loads at once here, so the player would never see the coins land: it waits for them.
            StartCoroutine(ToMenuAfter(DiamondLabel.LongestFlight));
        }), "claim x5") && canClaim;
    }

    private static System.Collections.IEnumerator ToMenuAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        LevelManager.Instance!.LoadToSceneMenu();
    }

    private void DisableButton()
    {
        material?.SetFloat("_EffectAmount", 1f);
        Tweens.Kill(PulseId);
        if (bonusButton is not null) bonusButton.Interactable = false;
    }

    public void BackToMenu()
    {
        if (!Leave()) return;
        if (canClaim) DiamondLabel.Add(coin);
        DisableButton();
        canClaim = false;
        SoundManager.Instance!.ForceStopMusic();
        GameManager.Instance?.Stop();
        Advertisements.Instance!.ShowInterstitial(() => LevelManager.Instance!.LoadToSceneMenu(), "clos popup win", false);
    }
}
