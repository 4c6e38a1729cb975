using System.Numerics;
using Brenlow;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Gameplay;
using Color = Engine.Color;

namespace Game.Services;

/// <summary>
/// The templates of the service overlays: each is its own canvas drawn over the game, built
/// inactive (the manager shows it), with a dimmed backdrop that takes the presses, a panel, an icon,
/// the wording and its buttons.
/// </summary>
public static class OverlayLayout
{
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.7f);
    private static readonly Color Body = new(0.85f, 0.83f, 0.93f);
    private static Color PanelColor => HudLayout.PanelColor;
    private static Color Go => HudLayout.Go;
    private static Color Calm => HudLayout.Calm;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // Above the toast (1000): these cover everything while they are up.
    public const int RateOrder = 1700;
    public const int AdLoadingOrder = 1800;
    public const int NoInternetOrder = 1900;

    public static Template NoInternet() => new("no internet", () =>
    {
        var root = Overlay("No Internet", NoInternetOrder, GameSprites.NoConnectionIcon(), "No connection",
            "Songs can't be fetched right now.\nThis goes away once the content server answers again.", out var panel);
        var retry = HudLayout.MakeButton(panel, "Try again", "Try again", new(0, -150), new(320, 84), Sprites(), Calm);
        retry.OnClick.AddListener(static () => InternetNotAvailable.Instance?.CheckNow());
        return root;
    });

    public static Template AdLoading() => new("ads loading", () =>
    {
        var root = Overlay("Loading Ads", AdLoadingOrder, GameSprites.SpinnerIcon(), "Advertisement",
            // Up before the card and for a moment after it closes: the wording fits both.
            "Just a moment...", out var panel);
        panel.Transform.Find("Icon")!.GameObject.AddComponent<OverlaySpinner>();
        return root;
    });

    public static Template<RateGameCanvas> RatePrompt() => new("rate game", () =>
    {
        var root = Overlay("Rate Game", RateOrder, GameSprites.RateIcon(), "Enjoying Beatbout?",
            "A few stars on the store help the game a lot.", out var panel);
        var sprites = Sprites();
        var rate = HudLayout.MakeButton(panel, "Rate", "Rate", new(-130, -150), new(240, 84), sprites, Go);
        var later = HudLayout.MakeButton(panel, "Later", "Later", new(130, -150), new(240, 84), sprites, Calm);
        var canvas = root.AddComponent<RateGameCanvas>();
        rate.OnClick.AddListener(canvas.OnClickRate);
        later.OnClick.AddListener(static () => RateGameManager.Instance?.HideRateGame());
        return root;
    });

    private static HudSprites Sprites() => GameSprites.Hud();

    private static GameObject Overlay(string name, int order, Sprite icon, string title, string body, out GameObject panel)
    {
        var sprites = Sprites();
        var root = Canvas.CreateUiObject(name, null);
        root.AddComponent<Canvas>(c => c.SortingOrder = order);
        root.SetActive(false);
        var backdrop = HudLayout.Node("Backdrop", root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        backdrop.RectTransform!.Stretch();
        HudLayout.Picture(backdrop, sprites.WhiteSquare, Backdrop, raycast: true);
        panel = HudLayout.Node("Panel", backdrop, Centre, Vector2.Zero, new(760, 480));
        HudLayout.Picture(panel, sprites.Panel, PanelColor, ImageType.Sliced, raycast: true);
        panel.AddComponent<ShrinkToFit>();
        HudLayout.Picture(HudLayout.Node("Icon", panel, Centre, new(0, 150), new(140, 140)), icon).PreserveAspect = true;
        HudLayout.Text("Title", panel, Centre, new(0, 45), new(700, 64), title, 52, TextAlign.MiddleCenter);
        // One label a line: a label lays out a single line.
        var lines = body.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            HudLayout.Text("Body " + (i + 1), panel, Centre, new(0, -25 - 46 * i), new(720, 44), lines[i], 32, TextAlign.MiddleCenter).Color = Body;
        return root;
    }
}

/// <summary>Turns the ad-loading icon on real time (the game's clock is stopped under an advertisement).</summary>
public sealed class OverlaySpinner : Component
{
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.LocalAngle += degreesPerSecond * Time.UnscaledDeltaTime;
}
