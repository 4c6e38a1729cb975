using System.Numerics;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>What a host needs from the machine: input, a clock, a screen. The desktop backend and
/// the headless test host each provide one.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Seconds on a monotonic high-resolution clock.</summary>
    double Now { get; }

    /// <summary>Feeds this frame's key and pointer changes, in order, into <paramref name="input"/>.</summary>
    void PollInput(IInputFeed input);

    bool CloseRequested { get; }
    bool IsFocused { get; }

    /// <summary>The window is minimised: the desktop's "sent to the background". Restoring it is the
    /// return to the foreground (a plain focus change is neither).</summary>
    bool IsMinimized => false;

    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Draws a finished frame; null when the platform has no screen.</summary>
    IRenderBackend? RenderBackend { get; }
}

public interface IInputFeed
{
    void Key(Key key, bool down);
    void Pointer(PointerEvent e);
    void PointerPosition(Vector2 screenPosition);
    /// <summary>Mouse wheel movement this frame, in notches (positive: away from the user).</summary>
    void Scroll(float notches);
}
