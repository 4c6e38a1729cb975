using Engine.Hosting;

namespace Engine.Raylib;

/// <summary>Runs a host in the desktop window until it closes or the frame limit is reached.</summary>
public static class DesktopRunner
{
    /// <param name="maxFrames">Stop after this many frames (0 = run until closed).</param>
    /// <param name="screenshotPath">Save the last frame here as PNG.</param>
    public static void Run(GameHost host, RaylibPlatform platform, int maxFrames = 0, string? screenshotPath = null)
    {
        var last = platform.Now;
        var frames = 0;
        var fps = int.MinValue;
        var shown = false;
        while (!host.ShouldQuit)
        {
            if (Application.TargetFrameRate != fps)
            {
                fps = Application.TargetFrameRate;
                platform.ApplyTargetFrameRate(fps);
            }
            var now = platform.Now;
            var dt = (float)(now - last);
            last = now;
            frames++;
            var lastFrame = maxFrames > 0 && frames >= maxFrames;
            if (lastFrame && screenshotPath is not null && !platform.Renderer.ScreenshotPending) platform.Renderer.RequestScreenshot(screenshotPath);
            host.Step(dt);
            if (!shown && platform.Renderer.FramesShown > 0)
            {
                shown = true;
                LogLaunchTime();
            }
            // A frame in which a scene was built isn't shown: the screenshot waits for the next one.
            if (lastFrame && !platform.Renderer.ScreenshotPending) break;
        }
    }

    // For the log file (and the launch benchmark, which reads it): the process's start is known to
    // the system clock's tick (10 ms on Linux), the line's own time to the millisecond.
    private static void LogLaunchTime()
    {
        var now = DateTime.Now;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var ms = (now - self.StartTime).TotalMilliseconds;
        Log.Info($"First frame shown, {ms:0} ms after the process started");
    }
}
