using Engine;

namespace Game.Common;

/// <summary>
/// Keeps the rest of a click gesture off what a click has just put under the pointer: when Buy
/// turns into Play, the second click of a double click lands on Play a moment later and must not
/// act. The second click of a double click follows the first within <see cref="Seconds"/> (real time:
/// the player's hand doesn't slow down with the game clock).
/// </summary>
public struct ClickFence
{
    public const float Seconds = 0.5f;

    private float _until;

    /// <summary>The click now being handled changed what is under the pointer.</summary>
    public void Raise() => _until = Time.UnscaledTime + Seconds;

    /// <summary>A click now is still part of the gesture that raised the fence.</summary>
    public readonly bool Holds => Time.UnscaledTime < _until;
}
