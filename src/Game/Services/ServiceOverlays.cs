using Engine;
using Engine.UI;
using Game.Services;

namespace Brenlow;

/// <summary>
/// A service overlay: made from its template on first use as a root object of the active scene, then
/// only switched on and off. The overlay goes with that scene; the next show makes a new one. A
/// manager without a template logs once and shows nothing. While it is up, it is on the back-key
/// router at its canvas's layer: over the scene's popups, and it keeps Escape from them.
/// </summary>
public abstract class ServiceOverlay<T> : Singleton<T> where T : Component, new()
{
    public Template? overlayTemplate;

    /// <summary>The overlay made from the template; "none" includes one destroyed with its scene.</summary>
    public GameObject? obj;

    private bool _reportedMissing;

    protected override void OnAwake() => overlayTemplate ??= DefaultTemplate();

    /// <summary>The game's own template for this overlay.</summary>
    protected abstract Template DefaultTemplate();

    /// <summary>Makes the overlay if it isn't there; false when it can't be made.</summary>
    protected bool Setup()
    {
        if (obj) return true;
        obj = null;
        if (overlayTemplate is null)
        {
            if (!_reportedMissing) Log.Error(GetType().FullName + " has no overlay template; it is not shown");
            _reportedMissing = true;
            return false;
        }
        obj = overlayTemplate.Instantiate();
        obj.AddComponent<BackKeyHandler>(h => h.onBack = OnBackKey);
        return true;
    }

    /// <summary>Escape while the overlay is up: by default it takes the key and does nothing.</summary>
    protected virtual bool OnBackKey() => true;

    protected bool IsMade => obj;
}

/// <summary>The no-internet screen: follows the reachability watcher's ticks and tells the bus when
/// its visible state changes.</summary>
public sealed class InternetNotAvailable : ServiceOverlay<InternetNotAvailable>
{
    protected override Template DefaultTemplate() => OverlayLayout.NoInternet();

    public bool IsShown => obj && obj!.ActiveInHierarchy;

    public void ShowLoading()
    {
        if (!Setup() || obj!.ActiveInHierarchy) return;
        obj.SetActive(true);
        GameUtils.RaiseMessage(new GameMessages.InternetMessage { isConnected = false });
    }

    public void HideLoading()
    {
        if (!IsMade || !obj!.ActiveInHierarchy) return;
        obj.SetActive(false);
        GameUtils.RaiseMessage(new GameMessages.InternetMessage { isConnected = true });
    }

    /// <summary>The overlay's button: look again now instead of at the next tick.</summary>
    public void CheckNow()
    {
        if (Application.IsInternetReachable) HideLoading();
    }

    // The notice can stand for the whole run and offers no way back: Escape goes past it, and past
    // the popups under it, to the screen's own way out (quitting the start-up screen or the menu).
    protected override bool OnBackKey()
    {
        BackKeyRouter.PressScene();
        return true;
    }
}

/// <summary>Covers the game while an interstitial opens.</summary>
public sealed class LoadingAdsCanvas : ServiceOverlay<LoadingAdsCanvas>
{
    protected override Template DefaultTemplate() => OverlayLayout.AdLoading();

    public bool IsShown => obj && obj!.ActiveInHierarchy;

    public void ShowLoading()
    {
        if (Setup()) obj!.SetActive(true);
    }

    public void HideLoading()
    {
        if (IsMade) obj!.SetActive(false);
    }
}

/// <summary>A rate-the-app prompt that opens the store page once and then never shows again.</summary>
public sealed class RateGameManager : ServiceOverlay<RateGameManager>
{
    public const string CAN_SHOW_RATE = "CAN_SHOW_RATE";

    public string packageName = "";

    /// <summary>Read by nothing (there is no other store on a desktop).</summary>
    public string appleAppId = "";

    public static bool CanShowRate
    {
        get => PlayerPrefs.GetInt(CAN_SHOW_RATE, 0) == 0;
        set
        {
            PlayerPrefs.SetInt(CAN_SHOW_RATE, value ? 0 : 1);
            PlayerPrefs.Save();
        }
    }

    protected override void OnAwake()
    {
        base.OnAwake();
        if (packageName.Length == 0) packageName = ServiceSettings.PackageName;
    }

    protected override Template DefaultTemplate() => OverlayLayout.RatePrompt();

    public bool IsShown => obj && obj!.ActiveInHierarchy;

    public void ShowRateGame()
    {
        if (!CanShowRate)
        {
            Log.Info("=== CanShowRate: false ===");
            return;
        }
        if (Setup()) obj!.SetActive(true);
    }

    public void HideRateGame()
    {
        if (IsMade) obj!.SetActive(false);
    }

    // Escape answers the prompt "later".
    protected override bool OnBackKey()
    {
        HideRateGame();
        return true;
    }
}

/// <summary>The root of the rate prompt: its rate button opens the store page and turns the prompt off for good.</summary>
public sealed class RateGameCanvas : Component
{
    public void OnClickRate()
    {
        if (RateGameManager.Instance is { } manager)
            Application.OpenURL(ServiceSettings.StorePageFor(ServiceSettings.StoreLinkPrefix + manager.packageName));
        PlayerPrefs.SetInt(RateGameManager.CAN_SHOW_RATE, 1);
        GameObject.SetActive(false);
    }
}
