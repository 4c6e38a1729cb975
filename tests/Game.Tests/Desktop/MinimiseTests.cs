using System.Runtime.InteropServices;
using static Game.Tests.Desktop.AppProcess;

namespace Game.Tests.Desktop;

/// <summary>The real window minimised during a song's countdown: the song waits, and the player
/// comes back to it paused (needs a display and xdotool, as the other window tests).</summary>
public sealed class MinimiseTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [SkippableFact]
    public void Minimised_in_the_countdown_the_song_waits_and_comes_back_paused()
    {
        Skip.IfNot(HasDisplay, "no display");
        Skip.IfNot(Tool("xdotool", "version"), "no xdotool");
        var dir = Path.Combine(Path.GetTempPath(), "minimise-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(dir, "logs", "game.log");
        using var app = new RunningApp($"--song lemon-circuit --ads off --frames 100000 --data-dir \"{dir}\"");
        var window = ulong.Parse(app.AwaitWindow());
        string Log() => File.Exists(log) ? ReadShared(log) : "";
        // The countdown starts half a second after the music is in; the music comes 3.5 s after that.
        app.Await(() => Log().Contains("get audio Succeeded"), "the song loaded");
        Thread.Sleep(1000);

        SetWindowState(window, Iconic);
        Thread.Sleep(5000);
        SetWindowState(window, Normal);
        Thread.Sleep(4000);

        var lines = Log();
        Assert.DoesNotContain("play music: music/lemon-circuit", lines);
        Assert.DoesNotMatch(@"(?m)\[Info\] Miss\r?$", lines);
    }

    private const long Normal = 1;
    private const long Iconic = 3;

    // What a window manager does when it minimises and restores a window (CI's Xvfb runs none): the
    // ICCCM state property, which the window's toolkit watches.
    private static void SetWindowState(ulong window, long state)
    {
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var atom = XInternAtom(display, "WM_STATE", false);
            _ = XChangeProperty(display, (nuint)window, atom, atom, 32, 0, [state, 0], 2);
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
