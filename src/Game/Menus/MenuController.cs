using Brenlow.Ads;
using Engine;
using Engine.UI;
using Pelmo.Common;

/// <summary>
/// Sets the menu up each time the scene is made. The first entry of a run goes behind the loading
/// screen: popups, toast and main menu come up on its timed steps, music and the featured song when
/// the bar is full. A return from a song shows the main menu and plays the music at once.
/// </summary>
public sealed class MenuController : Singleton<MenuController>
{
    public const string FirstOpenKey = "FirstOpenKey";

    /// <summary>Seconds between the first entry's set-up steps.</summary>
    public const float StepSeconds = 2f;

    public FakeLoading fakeLoading = null!;

    /// <summary>A song to start as soon as the menu is up (the developer's <c>--song</c>): the first
    /// entry then skips its loading screen and featured song.</summary>
    public Game.Gameplay.SongStart? startOnOpen;

    /// <summary>Whether F2 opens the tile runner (<c>--dev</c>), handed over by the scene.</summary>
    public bool developerScenes;

    public static bool FirstOpen => PlayerPrefs.GetInt(FirstOpenKey, 0) == 1;

    protected override void OnAwake()
    {
        Resources.UnloadUnusedAssets();
        if (!FirstOpen) PlayerPrefs.SetInt(FirstOpenKey, 0);
        if (startOnOpen is not null) GlobalData.Instance!.IsInit = true;

        if (GlobalData.Instance!.IsInit)
        {
            UIManager.Instance!.Init(null);
            // The toast is made on a run's first entry; a run that skipped it (a developer start) makes it here.
            if (!CustomNotify.instance) ContentDelivery.InstantiateAsync("custom notify");
            UIManager.Instance!.ShowPopup<mainMenuPopup>();
            SoundManager.Instance!.PlayMusic();
            return;
        }

        Application.TargetFrameRate = 60;
        fakeLoading.GameObject.SetActive(true);
        fakeLoading.sequence.Add(static () => UIManager.Instance!.Init(static () => { }));
        fakeLoading.sequence.Add(static () =>
        {
            ContentDelivery.InstantiateAsync("custom notify");
            UIManager.Instance!.ShowPopup<mainMenuPopup>();
            VibrateManager.Instance!.Init();
        });
        fakeLoading.Invoke(StepSeconds, OnLoaded);
    }

    private void OnLoaded()
    {
        SoundManager.Instance!.PlayMusic();
        GlobalData.Instance!.IsInit = true;
        // The loading screen goes either way: left up over a save with the tutorial flag, it would
        // cover a menu nobody can reach.
        Destroy(fakeLoading.GameObject);
        if (DataManager.Tutorial)
        {
            SoundManager.Instance!.Init();
            SoundManager.Instance!.PlayMusic();
            return;
        }
        SoundManager.Instance!.Init();
        UIManager.Instance!.ShowPopup<PopupNewSong>();
    }

    protected override void Start()
    {
        Engine.Rendering.Screen.SleepTimeout = Engine.Rendering.Screen.NeverSleep;
        if (startOnOpen is { } s)
        {
            startOnOpen = null;
            if (LevelManager.Instance!.IsStarting) return;
            LevelManager.Instance!.PlayNewSong(s);
        }
    }

    protected override void Update()
    {
        // Developer scene: the tile runner (Escape is the scene's back key).
        if (Input.GetKeyDown(Key.F2) && developerScenes && !LevelManager.Instance!.IsStarting)
            SceneManager.LoadScene(Game.Stages.RunnerScene.SceneName);
    }

    public void ShowReward() => UIManager.Instance!.ShowPopup<UIRewardLogin>();

    public void ShowLuckySpin() => UIManager.Instance!.ShowPopup<LuckyPopup>();

    public void ShowRate() => UIManager.Instance!.ShowPopup<RatePopup>();

    public void PopuUpNewSong() => UIManager.Instance!.ShowPopup<PopupNewSong>();

    public void ShowSettings() => UIManager.Instance!.ShowPopup<SettingsPopup>();
}

/// <summary>The main menu: the song list and its tabs, the buttons of the scene and their badges.</summary>
public sealed class mainMenuPopup : UIPopup
{
    public const string ShowRateOnceKey = "ShowRateOnceKey";
    public const string CountCallShowRateKey = "CountCallShowRateKey";

    public GameObject notificationLucky = null!;
    public GameObject notificationReward = null!;

    public static bool IsShowRateOnce
    {
        get => PlayerPrefs.GetInt(ShowRateOnceKey, 0) == 1;
        set => PlayerPrefs.SetInt(ShowRateOnceKey, value ? 1 : 0);
    }

    public static int CountCallShowRate
    {
        get => PlayerPrefs.GetInt(CountCallShowRateKey, 0);
        set => PlayerPrefs.SetInt(CountCallShowRateKey, value);
    }

    protected override void Update()
    {
        notificationLucky.SetActive(LuckyPopup.CanClaim());
        notificationReward.SetActive(UIRewardLogin.CanClaim());
    }

    /// <summary>Counts a chance to ask for a rating; the second one ever shows the rate popup.</summary>
    public void ShowRateOnce(bool isShow)
    {
        if (!isShow) return;
        CountCallShowRate++;
        if (CountCallShowRate == 2) UIManager.Instance!.ShowPopup<RatePopup>();
    }
}

/// <summary>Asks the player to rate the game on its store page.</summary>
public sealed class RatePopup : UIPopup
{
    /// <summary>The store link; the scene completes it with the app's package name.</summary>
    public string linkApp = Brenlow.ServiceSettings.StoreLinkPrefix;

    /// <summary>How the link is opened: the platform's opener, on the store's web page (a desktop has no store app).</summary>
    public Action<string> openUrl = static link => Application.OpenURL(Brenlow.ServiceSettings.StorePageFor(link));

    private bool _rated;

    /// <summary>Opens the store page once a showing: a quick second click would open it twice.</summary>
    public void OnRateClick()
    {
        if (_rated || !IsOpen) return;
        _rated = true;
        openUrl(linkApp);
    }

    public override void Show()
    {
        _rated = false;
        base.Show();
    }

    public override void Hide()
    {
        if (IsHiding) return;
        base.Hide();
        Advertisements.Instance!.ShowInterstitial(null, "hide_rate", true);
    }
}

/// <summary>Offers one featured song for a rewarded advertisement; stays hidden once the song is bought.</summary>
public sealed class PopupNewSong : UIPopup
{
    public Song dataSong = null!;
    public Button btnWacthSong = null!;
    public bool isCanCheckAdsAvailable = true;

    /// <summary>The song block on the popup (difficulty, unlock, play), when it has one.</summary>
    public PlaySong? songBlock;

    protected override void Start() => btnWacthSong.OnClick.AddListener(WatchAds);

    public override void Show()
    {
        if (dataSong.IsBought) return;
        base.Show();
    }

    protected override void Update()
    {
        if (isCanCheckAdsAvailable && Brenlow.FirebaseRemoteConfigManager.enablePopUpNewSong && Advertisements.Instance!.IsRewardVideoAvailable())
            isCanCheckAdsAvailable = false;
    }

    public void WatchAds()
    {
        if (!Leave()) return;
        // At the difficulty the popup's song block shows; the song's remembered one without a block.
        var start = songBlock is { } block ? block.Shown : Game.Gameplay.SongStart.Remembered(dataSong);
        // The popup hides at once, so the callback asks only that the menu is still there.
        Advertisements.Instance!.ShowRewardedVideo(_ =>
        {
            if (this) LevelManager.Instance!.PlayNewSong(start);
        }, "try_level");
        base.Hide();
    }

    public void Close()
    {
        if (Leave()) base.Hide();
    }
}
