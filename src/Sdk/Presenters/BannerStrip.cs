namespace Sdk.Presenters;

public enum StripPosition { TopCenter, BottomCenter }

/// <summary>A placeholder banner: a labelled strip across the top or bottom centre of the window.</summary>
/// <param name="Background">Its colour as 0xAARRGGBB.</param>
public sealed record BannerStrip(string Network, string AdUnitId, StripPosition Position, uint Background = 0xFF000000);

/// <summary>Draws the banner strip for the ad stand-ins; the game implements it and keeps the play field,
/// the head-up display and the menus clear of the strip's height. May be called from any thread; the game
/// applies it on its main thread. There is one strip: showing another replaces it.</summary>
public interface IBannerStripPresenter
{
    /// <summary>Puts the strip up; <paramref name="clicked"/> runs on the main thread when the player clicks it.</summary>
    void Show(BannerStrip strip, Action clicked);

    void Hide();
}
