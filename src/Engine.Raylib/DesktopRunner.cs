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
        // Looked up beside the first frame (reading it costs milliseconds), so that the line follows the frame at once.
        Task<DateTime>? processStart = Task.Run(ProcessStart);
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
            if (processStart is not null && platform.Renderer.FramesShown > 0)
            {
                Log.Info($"First frame shown, {(DateTime.Now - processStart.Result).TotalMilliseconds:0} ms after the process started");
                processStart = null;
            }
            // A frame in which a scene was built isn't shown: the screenshot waits for the next one.
            if (lastFrame && !platform.Renderer.ScreenshotPending) break;
        }
        Log.Info(host.ShouldQuit ? "The run ends: " + host.QuitReason : $"The run ends after its {frames} frames");
    }

    // For the log file (and the launch benchmark, which reads the line's time): the process's start
    // is known to the system clock's tick (10 ms on Linux), the line's own time to the millisecond.
    private static DateTime ProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.StartTime;
    }
}
