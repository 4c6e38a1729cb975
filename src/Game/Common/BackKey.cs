using System.Numerics;
using Brenlow;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Services;

/// <summary>
/// Escape as the desktop's back key: it presses the back button of the popup on top (the pause
/// button of the play HUD, Resume on the pause popup, the leaving choice on a result, Back on the
/// progress popup); with no such popup open, <see cref="whenNothingOpen"/> runs (the menu quits).
/// An overlay drawn above the scene's own canvases that takes the presses (an advertisement card,
/// its loading cover) owns the key as well: Escape then reaches nothing behind it. The no-connection
/// notice is the exception: under it Escape runs <see cref="whenNothingOpen"/>.
/// </summary>
public sealed class BackKey : Component
{
    public Action? whenNothingOpen;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The rate prompt is such an overlay, with a back choice of its own: Escape answers it "later".
        if (Brenlow.RateGameManager.IsExist && Brenlow.RateGameManager.Instance is { IsShown: true } rate)
        {
            rate.HideRateGame();
            return;
        }
        if (NoConnectionOnTop())
        {
            whenNothingOpen?.Invoke();
            return;
        }
        if (OverlayOnTop()) return;
        if (UIManager.Instance is { } popups && popups.PressBack()) return;
        whenNothingOpen?.Invoke();
    }

    /// <summary>Whether an overlay above the scene's canvases (an advertisement card, a cover) takes the presses.</summary>
    internal static bool OverlayOnTop() => TopOrder() > 0;

    /// <summary>Whether the no-connection notice is the overlay on top. It can stand for the whole run
    /// and offers no way back, so Escape goes past it to the screen's own way out (quitting).</summary>
    internal static bool NoConnectionOnTop() =>
        InternetNotAvailable.IsExist && InternetNotAvailable.Instance is { IsShown: true } && TopOrder() == OverlayLayout.NoInternetOrder;

    private static int TopOrder()
    {
        var hit = EventSystem.Raycast(Vector2.Zero);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.SortingOrder;
        return 0;
    }
}
