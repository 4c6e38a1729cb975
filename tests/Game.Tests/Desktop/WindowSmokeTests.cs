using System.Diagnostics;
using Engine;
using Engine.Raylib;
using static Game.Tests.Desktop.AppProcess;

namespace Game.Tests.Desktop;

/// <summary>Opens the real window (needs a display, e.g. Xvfb) and checks the app runs and draws.</summary>
public sealed class WindowSmokeTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static (int Exit, string Output) RunApp(string args, bool withDisplay = true) => AppProcess.Run(args, withDisplay);

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void The_window_opens_runs_frames_and_saves_a_screenshot_with_a_quiet_console()
    {
        Skip.IfNot(HasDisplay, "no display");
        var dir = NewDataDir();
        var shot = Path.Combine(dir, "nested", "shot.png");
        var (exit, output) = RunApp($"--frames 20 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(0x89, bytes[0]);
        var log = File.ReadAllText(Path.Combine(dir, "logs", "game.log"));

        // The console shows warnings and above; the file keeps the rest, raylib's chatter included.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, l => Assert.True(l.StartsWith("[Warning]") || l.StartsWith("[Error]"), "console line: " + l));
        Assert.DoesNotContain("ALSA", output);
        Assert.Contains("[Info] ", log);
        Assert.Contains("raylib: ", log);
        Assert.Matches(@"\[Info\] First frame shown, \d+ ms after the process started", log); // the launch bench reads it
        if (log.Contains("no audio device")) Assert.Single(lines, l => l.Contains("runs silent"));
    }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(600, 900)]
    public void The_first_frame_fills_the_window(int width, int height)
    {
        Skip.IfNot(HasDisplay, "no display");
        var dir = NewDataDir();
        var shot = Path.Combine(dir, "first.png");
        var (exit, output) = RunApp($"--frames 1 --size {width}x{height} --ads off --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(exit == 0, output);
        var image = Engine.Graphics.Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
        // The start-up screen's backdrop in every corner, not the window's black beside a small picture.
        var corners = new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) }.Select(p => image.GetPixel(p.Item1, p.Item2)).ToArray();
        Assert.All(corners, c => Assert.Equal(corners[2], c));
        Assert.NotEqual(Color.Black, corners[2]);
    }

    // A display number no X server on this machine uses (others may be running theirs).
    private static readonly string Unused = ":" + Enumerable.Range(87, 400).First(n =>
        !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    public static TheoryData<string, string?, string?, string> NoDisplayCases => new()
    {
        { "nothing set", null, null, "DISPLAY is not set" },
        { "a display that isn't running", Unused, null, $"'{Unused}' can't be opened" },
        { "Wayland only", null, "wayland-87", "WAYLAND_DISPLAY is set but DISPLAY is not" },
    };

    [Theory]
    [MemberData(nameof(NoDisplayCases))]
    public void Without_a_display_that_opens_it_says_so_and_exits_2(string _, string? display, string? wayland, string message)
    {
        var set = new Dictionary<string, string>();
        if (display is not null) set["DISPLAY"] = display;
        if (wayland is not null) set["WAYLAND_DISPLAY"] = wayland;
        var (exit, output) = AppProcess.Finish(AppProcess.Start("--frames 1 --data-dir \"" + NewDataDir() + "\"", set,
            [.. new[] { "DISPLAY", "WAYLAND_DISPLAY" }.Where(n => !set.ContainsKey(n))]));
        Assert.True(exit == 2, $"exit {exit}: {output}");
        Assert.Contains("No display", output);
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_bad_option_is_reported()
    {
        var (exit, output) = RunApp("--difficulty 7", withDisplay: false);
        Assert.Equal(64, exit);
        Assert.Contains("--difficulty must be 0, 1 or 2", output);
    }

    // xdotool presses and releases within a few milliseconds: both land in one frame.
    [SkippableFact]
    public void An_instant_click_on_a_play_button_starts_the_song()
    {
        Skip.IfNot(HasDisplay, "no display");
        Skip.IfNot(Tool("xdotool", "version"), "no xdotool");
        var at = PlayButtonAt(new System.Numerics.Vector2(1280, 720));
        var dir = NewDataDir();
        // Without advertisements nothing covers the menu, and Play starts the song at once.
        // Frames enough for a slow machine; the waits below end as soon as what they wait for is there.
        using var app = new RunningApp($"--frames 20000 --ads off --data-dir \"{dir}\"");
        var window = app.AwaitWindow();
        // The menu is up once its music starts, at the end of the first start's loading bar
        // (the log file has every line); the featured song's popup then comes up over it.
        var log = Path.Combine(dir, "logs", "game.log");
        app.Await(() => File.Exists(log) && ReadShared(log).Contains("play music: menu"), "the menu came");
        Thread.Sleep(1000);
        // Keys go to the window under the pointer.
        Assert.True(Tool("xdotool", $"mousemove --window {window} {(int)at.X} {(int)at.Y}"));
        Thread.Sleep(200);
        Assert.True(Tool("xdotool", "key Escape"));
        Thread.Sleep(800);
        Assert.True(Tool("xdotool", "click 1"));
        var events = Path.Combine(dir, "analytics", "events.jsonl");
        app.Await(() => File.Exists(events) && ReadShared(events).Contains("\"level_start\""), "the click started the song");
    }

    // Where the first song's Play button is in a window of this size, from the menu as the game builds it.
    private static System.Numerics.Vector2 PlayButtonAt(System.Numerics.Vector2 window)
    {
        using var f = new Flow.FlowFixture();
        f.Host.Headless.ScreenSize = window;
        f.Host.Frame();
        var button = f.MenuButton(Game.Catalogue.SongCatalogue.Table.mod[0].songs[0], DifficultType.Easy).GameObject.RectTransform!;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        button.GetWorldCorners(corners);
        return Engine.Rendering.Canvas.CanvasToScreen((corners[0] + corners[2]) / 2, window);
    }


    public static TheoryData<string, (bool Down, bool Over)[], PointerPhase?[]> ButtonCases => new()
    {
        { "a click inside the window", [(true, true), (false, true)], [PointerPhase.Down, PointerPhase.Up] },
        { "a press outside, released inside", [(true, false), (false, true)], [null, null] },
        { "a press inside, released outside", [(true, true), (false, false)], [PointerPhase.Down, PointerPhase.Up] },
        { "a second press without a release", [(true, true), (true, true), (false, true)], [PointerPhase.Down, null, PointerPhase.Up] },
        { "a release first", [(false, true), (true, true)], [null, PointerPhase.Down] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_primary_button_counts_presses_on_the_window_and_their_releases(string _, (bool Down, bool Over)[] changes, PointerPhase?[] expected)
    {
        var button = new PrimaryButton();
        Assert.Equal(expected, changes.Select(c => button.Change(c.Down, c.Over)).ToArray());
    }
}
