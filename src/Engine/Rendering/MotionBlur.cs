namespace Engine.Rendering;

/// <summary>
/// On a camera: while enabled, each frame of the world is blended over the previous ones, so what
/// moves leaves a short trail. Switched with <see cref="Component.Enabled"/>; the user interface is
/// drawn after the blend and stays sharp.
/// </summary>
public sealed class MotionBlur : Component
{
    /// <summary>How much of the previous frames stays in each new one (0 none, below 1).</summary>
    public float Amount { get; set; } = 0.65f;
}
