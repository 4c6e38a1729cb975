namespace Sdk.Presenters;

public enum AdCardKind { Interstitial, Rewarded, AppOpen }

/// <summary>
/// A full-window placeholder advertisement: the stand-ins say what it is and how long it lasts, the
/// game draws it. Times are real time (the card runs while the game's clock is stopped).
/// </summary>
/// <param name="Network">The stand-in network's name, shown on the card.</param>
/// <param name="AdUnitId">The ad unit it was loaded for.</param>
/// <param name="CloseAfter">When the close button appears.</param>
/// <param name="FullTime">Rewarded cards: how long the card must stay up for the reward; the card
/// counts it down. Null for cards without a reward.</param>
public sealed record AdCard(AdCardKind Kind, string Network, string AdUnitId, TimeSpan CloseAfter, TimeSpan? FullTime = null);

/// <summary>What the game tells a stand-in about a card it was asked to show. Called on the main thread;
/// each stand-in passes these on as its own SDK would (a later frame, or a worker thread).</summary>
public interface IAdCardListener
{
    /// <summary>The card is on screen.</summary>
    void CardShown();

    void CardClicked();

    /// <summary>The player closed the card after it was up for <paramref name="shownFor"/> of real time.</summary>
    void CardClosed(TimeSpan shownFor);

    /// <summary>The card could not be put up (another card is up, no window); nothing was shown.</summary>
    void CardFailed(string reason);
}

/// <summary>Draws advertisement cards for the stand-ins; the game implements it. May be called from any
/// thread: the game puts the card up on its main thread, at the latest on the next frame. One card at a
/// time: a card asked for while another is up fails.</summary>
public interface IAdCardPresenter
{
    void Show(AdCard card, IAdCardListener listener);
}
