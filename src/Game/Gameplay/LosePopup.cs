using System.Globalization;
using Brenlow.Ads;
using Engine;
using Engine.Audio;
using Engine.UI;

/// <summary>The loss popup: how much of the song was left, a revive for a rewarded advertisement, or the menu after an interstitial.</summary>
public sealed class LosePopup : UIPopup
{
    public Image? player;
    public Image? enemy;
    public Label? text;
    public AudioSource? failSound;
    public Button? reviveButton;
    public Button? noThanksButton;

    protected override void Awake()
    {
        reviveButton?.OnClick.AddListener(Revive);
        noThanksButton?.OnClick.AddListener(NoThanks);
    }

    /// <param name="param">[0] the share of the song played (float, 0 to 1).</param>
    public override UIPopup Init(object[] param)
    {
        failSound?.Play();
        var left = (1f - (float)param[0]) * 100f;
        if (text is not null) text.Text = left.ToString("0", CultureInfo.InvariantCulture) + "%, more to finish";
        return base.Init(param);
    }

    /// <summary>A reward that comes back after the player said no thanks revives nothing.</summary>
    public void Revive() => Advertisements.Instance!.ShowRewardedVideo(ForThisShowing(_ => GameManager.Instance?.Revive()), "Revive");

    public void NoThanks()
    {
        if (!Leave()) return;
        // The loss is reported when the player gives the song up, so a revive that goes on to win is
        // reported once, as a win.
        LevelManager.Instance?.SentEvent(false);
        failSound?.Stop();
        GameManager.Instance?.Stop();
        Advertisements.Instance!.ShowInterstitial(() => LevelManager.Instance!.LoadToSceneMenu(), "no_thanks", false);
    }
}
