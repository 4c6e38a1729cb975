using Engine.Rendering;

namespace Game.Art;

/// <summary>The pictures the head-up display and the popups are drawn with.</summary>
/// <param name="Panel">Rounded panel, nine-sliced (its border set on the sprite).</param>
/// <param name="WhiteSquare">Plain white, tinted for backdrops and bar fills.</param>
/// <param name="WhiteCircle">Plain white disc.</param>
/// <param name="BarTrack">Rounded bar track, nine-sliced.</param>
/// <param name="PauseIcon">The pause button.</param>
/// <param name="Badges">Difficulty badges by <see cref="DifficultType"/> (Easy, Normal, Hard).</param>
/// <param name="Praise">Praise pictures for correct presses (at least one).</param>
/// <param name="PlayerPortrait">The player's portrait until the controller sets its own.</param>
/// <param name="EnemyPortrait">The opponent's portrait until the controller sets its own.</param>
public sealed record HudSprites(
    Sprite Panel,
    Sprite WhiteSquare,
    Sprite WhiteCircle,
    Sprite BarTrack,
    Sprite PauseIcon,
    Sprite[] Badges,
    Sprite[] Praise,
    Sprite PlayerPortrait,
    Sprite EnemyPortrait);
