using System.Numerics;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>What a host needs from the machine: input, a clock, a screen. The desktop backend and
/// the headless test host each provide one.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Seconds on a monotonic high-resolution clock.</summary>
    double Now { get; }

    /// <summary>Feeds this frame's key and pointer changes, in order, into <paramref name="input"/>,
    /// each with the moment it happened on <see cref="Now"/>'s clock where the platform knows it.</summary>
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
    /// <summary>A key change the platform knows no time for: it happened by the poll.</summary>
    void Key(Key key, bool down);
    /// <summary>A key change at <paramref name="time"/> (seconds on the platform's clock).</summary>
    void Key(Key key, bool down, double time);
    /// <summary>A pointer change; an event without a time (NaN) happened by the poll.</summary>
    void Pointer(PointerEvent e);
    void PointerPosition(Vector2 screenPosition);
    /// <summary>Mouse wheel movement this frame, in notches (positive: away from the user).</summary>
    void Scroll(float notches);
}
