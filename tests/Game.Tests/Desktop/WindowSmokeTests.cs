namespace Game.Tests.Desktop;

/// <summary>Opens the real window (needs a display, e.g. Xvfb) and checks the app runs and draws.</summary>
public sealed class WindowSmokeTests
{
    private static (int Exit, string Output) RunApp(string args, bool withDisplay = true) => AppProcess.Run(args, withDisplay);

    [SkippableFact]
    public void The_window_opens_runs_frames_and_saves_a_screenshot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var dir = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "nested", "shot.png");
        var (exit, output) = RunApp($"--frames 20 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(0x89, bytes[0]);
        Assert.True(File.Exists(Path.Combine(dir, "logs", "game.log")));
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_non_zero()
    {
        var (exit, output) = RunApp("--frames 1", withDisplay: false);
        Assert.NotEqual(0, exit);
        Assert.Contains("No display", output);
    }

    [Fact]
    public void A_bad_option_is_reported()
    {
        var (exit, output) = RunApp("--difficulty 7", withDisplay: false);
        Assert.Equal(64, exit);
        Assert.Contains("--difficulty must be 0, 1 or 2", output);
    }
}
