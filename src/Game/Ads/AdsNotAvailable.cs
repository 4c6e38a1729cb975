using System.Collections;
using Engine;

namespace Brenlow
{
    /// <summary>
    /// The short notice that a rewarded advertisement can't be shown: the authored template, up for
    /// <see cref="timeDuration"/> seconds after the last request. Real time: it is mostly shown from the
    /// paused game, where game time stands still.
    /// </summary>
    public sealed class AdsNotAvailable : Singleton<AdsNotAvailable>
    {
        public Template? overlayTemplate;
        public float timeDuration = 1f;
        public GameObject? obj;
        public GameObject? content;
        private Coroutine? timer;

        public void Show()
        {
            Setup();
            if (!obj) return;
            obj!.SetActive(true);
            if (timer is not null) StopCoroutine(timer);
            timer = StartCoroutine(HideLater());
        }

        private IEnumerator HideLater()
        {
            yield return new WaitForSecondsRealtime(timeDuration);
            timer = null;
            Hide();
        }

        public AdsNotAvailable? Setup()
        {
            if (!obj)
            {
                if (overlayTemplate is null)
                {
                    Log.Warning("AdsNotAvailable has no template: the notice can't be shown");
                    return null;
                }
                obj = overlayTemplate.Instantiate();
            }
            return obj!.GetComponent<AdsNotAvailable>();
        }

        public void Hide()
        {
            if (obj) obj!.SetActive(false);
        }
    }
}

/// <summary>
/// A developer's test of the advertisements: releasing A, B, C, D or R fires an interstitial, a
/// bottom smart banner, either form of rewarded advertisement or the rate prompt. Only built with
/// the developer option.
/// </summary>
public sealed class AdvertisementSample : Component
{
    /// <summary>While this holds the keys do nothing: the app sets it to "a song is being played",
    /// where D is a lane key and an advertisement would come over the song.</summary>
    public Func<bool>? keysOff;

    protected override void Update()
    {
        var ads = Brenlow.Ads.Advertisements.Instance;
        if (ads is null || keysOff?.Invoke() == true) return;
        if (Input.GetKeyUp(Key.A))
            ads.ShowInterstitial(() =>
            {
                Log.Info("ShowInterstitial");
                SceneManager.LoadScene(SceneName.Menu.ToString());
            }, "", true);
        else if (Input.GetKeyUp(Key.B)) ShowSmartBanner();
        else if (Input.GetKeyUp(Key.C))
            ads.ShowRewardedVideo(done => Log.Info("ShowRewardedVideo " + (done ? "True" : "False")), "placement");
        else if (Input.GetKeyUp(Key.D))
            ads.ShowRewardedVideo((done, network) => Log.Info($"ShowRewardedVideo {(done ? "True" : "False")} - {network}"), "placement");
        else if (Input.GetKeyUp(Key.R)) Brenlow.RateGameManager.Instance?.ShowRateGame();
    }

    public void ShowBanner() => Brenlow.Ads.Advertisements.Instance?.ShowBanner(Brenlow.Ads.BannerPosition.BOTTOM, Brenlow.Ads.BannerType.Banner);
    public void ShowSmartBanner() => Brenlow.Ads.Advertisements.Instance?.ShowBanner(Brenlow.Ads.BannerPosition.BOTTOM, Brenlow.Ads.BannerType.SmartBanner);
    public void ShowAdaptiveBanner() => Brenlow.Ads.Advertisements.Instance?.ShowBanner(Brenlow.Ads.BannerPosition.BOTTOM, Brenlow.Ads.BannerType.Adaptive);
}
