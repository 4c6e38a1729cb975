using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Sdk.Presenters;

namespace Brenlow.Ads;

/// <summary>
/// Draws the stand-ins' full-window advertisement cards: an advertisement of the game itself, with
/// a countdown and a close button that appears after the card's close time. Runs on real time (the
/// game's clock is stopped while a card is up). One card at a time; asked from any thread.
/// </summary>
public sealed class AdCardView : Component, IAdCardPresenter
{
    public GameObject root = null!;
    public Label kind = null!;
    public Label headline = null!;
    public Label countdown = null!;
    public Button closeButton = null!;
    public Button learnMore = null!;

    private AdCard? _card;
    private IAdCardListener? _listener;
    private float _shownFor;
    private int _shownSecond = -1;
    private bool _rewardShown;

    public bool IsUp => _card is not null;

    public AdCard? Card => _card;

    protected override void Awake()
    {
        // Escape over the card closes it once its close button is up, as a click on it would; before
        // that it does nothing, and never reaches what is behind the card.
        root.AddComponent<BackKeyHandler>(h => h.onBack = () =>
        {
            if (closeButton.GameObject.ActiveSelf) Close();
            return true;
        });
        closeButton.OnClick.AddListener(Close);
        learnMore.OnClick.AddListener(() => _listener?.CardClicked());
        root.SetActive(false);
    }

    public void Show(AdCard card, IAdCardListener listener)
    {
        if (MainThread.IsMainThread) Open(card, listener);
        else MainThread.Post(() => Open(card, listener));
    }

    private void Open(AdCard card, IAdCardListener listener)
    {
        if (!this || _card is not null)
        {
            listener.CardFailed(this ? "another advertisement is on screen" : "no window to draw on");
            return;
        }
        _card = card;
        _listener = listener;
        _shownFor = 0;
        _shownSecond = -1;
        _rewardShown = false;
        kind.Text = "ADVERTISEMENT  ·  " + card.Network;
        headline.Text = card.Kind switch
        {
            AdCardKind.Rewarded => "Watch to earn your reward",
            AdCardKind.AppOpen => "Welcome to Beatbout!",
            _ => "Beatbout: four lanes, one rival",
        };
        closeButton.GameObject.SetActive(false);
        root.SetActive(true);
        Refresh();
        listener.CardShown();
    }

    protected override void Update()
    {
        if (_card is null) return;
        _shownFor += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        var card = _card!;
        var canClose = _shownFor >= (float)card.CloseAfter.TotalSeconds;
        if (canClose && !closeButton.GameObject.ActiveSelf) closeButton.GameObject.SetActive(true);
        if (card.FullTime is { } full)
        {
            var left = (float)full.TotalSeconds - _shownFor;
            if (left <= 0)
            {
                if (!_rewardShown) countdown.Text = "Reward earned: close to collect";
                _rewardShown = true;
                return;
            }
            SetCountdown("Reward in ", (int)MathF.Ceiling(left));
            return;
        }
        if (canClose)
        {
            if (_shownSecond != 0) countdown.Text = "";
            _shownSecond = 0;
            return;
        }
        SetCountdown("Close in ", (int)MathF.Ceiling((float)card.CloseAfter.TotalSeconds - _shownFor));
    }

    // A new text only when the second changes.
    private void SetCountdown(string prefix, int seconds)
    {
        if (seconds == _shownSecond) return;
        _shownSecond = seconds;
        countdown.Text = prefix + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    public void Close()
    {
        if (_card is null) return;
        var listener = _listener!;
        var shownFor = TimeSpan.FromSeconds(_shownFor);
        _card = null;
        _listener = null;
        root.SetActive(false);
        listener.CardClosed(shownFor);
    }
}

/// <summary>
/// Where the banner strip is: along the window's top or bottom edge (the canvas spans the window),
/// <see cref="Height"/> canvas units high, so layouts can keep clear of it.
/// </summary>
public static class BannerSpace
{
    /// <summary>Canvas units: a phone banner's 50 of 640 points, on the 1080-unit-high canvas.</summary>
    public const float Height = 84f;

    /// <summary>Where the strip is now, or none; layouts ask it (<see cref="BannerSafeArea"/>).</summary>
    public static StripPosition? Position { get; private set; }

    internal static void Set(StripPosition? position) => Position = position;

    static BannerSpace() => RunReset.Register(ResetForNewRun);

    internal static void ResetForNewRun() => Position = null;
}

/// <summary>Draws the banner strip; asked from any thread.</summary>
public sealed class BannerStripView : Component, IBannerStripPresenter
{
    public RectTransform strip = null!;
    public Image background = null!;
    public Label label = null!;
    public Button button = null!;

    private Action? _clicked;

    public BannerStrip? Current { get; private set; }

    protected override void Awake()
    {
        button.OnClick.AddListener(() => _clicked?.Invoke());
        strip.GameObject.SetActive(false);
    }

    public void Show(BannerStrip banner, Action clicked)
    {
        if (MainThread.IsMainThread) Put(banner, clicked);
        else MainThread.Post(() => Put(banner, clicked));
    }

    public void Hide()
    {
        if (MainThread.IsMainThread) TakeDown();
        else MainThread.Post(TakeDown);
    }

    private void Put(BannerStrip banner, Action clicked)
    {
        if (!this) return;
        Current = banner;
        _clicked = clicked;
        var c = banner.Background;
        background.Color = new Color(((c >> 16) & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, (c & 0xFF) / 255f, ((c >> 24) & 0xFF) / 255f);
        label.Text = "AD  ·  " + banner.Network + "  ·  New songs in Beatbout: tap to play";
        var top = banner.Position == StripPosition.TopCenter;
        strip.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        strip.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        strip.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        strip.AnchoredPosition = Vector2.Zero;
        strip.SizeDelta = new Vector2(0f, BannerSpace.Height);
        strip.GameObject.SetActive(true);
        BannerSpace.Set(banner.Position);
    }

    private void TakeDown()
    {
        if (!this) return;
        Current = null;
        _clicked = null;
        strip.GameObject.SetActive(false);
        BannerSpace.Set(null);
    }
}

/// <summary>Keeps a stretched layout root clear of the banner strip: it gives up the strip's height
/// at the top or bottom while a banner is up.</summary>
public sealed class BannerSafeArea : Component
{
    private StripPosition? _applied;

    protected override void OnEnable() => Apply();

    // The strip comes and goes with the advertisement service's answers: asked once a frame, after
    // the updates that may have changed it and before the frame is drawn.
    protected override void LateUpdate()
    {
        if (BannerSpace.Position != _applied) Apply();
    }

    private void Apply()
    {
        _applied = BannerSpace.Position;
        if (RectTransform is not { } rt) return;
        var h = BannerSpace.Position is null ? 0f : BannerSpace.Height;
        var up = BannerSpace.Position == StripPosition.BottomCenter ? 1f : -1f;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, -h);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, up * h / 2f);
    }
}
