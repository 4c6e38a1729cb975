using Engine;

namespace Game.Stages;

/// <summary>Turns its object in the picture's plane, as a fan or a wheel turns; game time, so it
/// stands still while the game is paused.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second; positive turns it anticlockwise.</summary>
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.LocalAngle = (Transform.LocalAngle + degreesPerSecond * Time.DeltaTime) % 360f;
}
