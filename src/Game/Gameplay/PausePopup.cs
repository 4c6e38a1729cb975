using Brenlow.Ads;
using Engine.UI;

/// <summary>The pause popup: resume, restart for a rewarded advertisement, or home after an interstitial.</summary>
public sealed class PausePopup : UIPopup
{
    public Button? resumeButton;
    public Button? restartButton;
    public Button? homeButton;

    protected override void Awake()
    {
        resumeButton?.OnClick.AddListener(Resume);
        restartButton?.OnClick.AddListener(Restart);
        homeButton?.OnClick.AddListener(Home);
    }

    public void Resume()
    {
        if (!Leave()) return;
        GameManager.Instance?.Resume();
        Hide();
    }

    /// <summary>With nothing ready the not-available notice opens and the game stays paused here.
    /// A reward that comes back after the player resumed or went home restarts nothing.</summary>
    public void Restart() => Advertisements.Instance!.ShowRewardedVideo(ForThisShowing(_ =>
    {
        GameManager.Instance?.Stop();
        Hide();
        LevelManager.Instance!.ReloadLevel();
    }), "restart_level_from_pause");

    /// <summary>The song is stopped and frozen first, so the advertisement plays over silence and nothing happens behind it.</summary>
    public void Home()
    {
        if (!Leave()) return;
        GameManager.Instance?.Stop();
        Advertisements.Instance!.ShowInterstitial(() => LevelManager.Instance!.LoadToSceneMenu(), "back_to_home_from_pause", false);
    }
}
