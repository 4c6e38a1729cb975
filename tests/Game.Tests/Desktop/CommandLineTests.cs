/*
 * Checks how start-up options for window size and screenshots end, from the size arithmetic up to
 * the exit code and printed text of the built app. The arithmetic is called directly, while the
 * other tests start the app through AppProcess.Run and read back its output. Tests that open a
 * window are skipped when DISPLAY is unset. Files go into a temporary folder that is made for the
 * test and deleted after it.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Engine.Raylib;

namespace Game.Tests.Desktop;

/// <summary>Window size and screenshot options that can't be honoured end in a clear message.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cmdline-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The tighter side sets the scale: 4000x1000 on a 1920x1080 screen shrinks by 1920/4000 =
    /// 0.48, giving 1920x480. A request that already fits is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(99999, 99999, 1920, 1080, 1080, 1080)]
    [InlineData(4000, 1000, 1920, 1080, 1920, 480)] // the shape is kept
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(99999, 99999, 0, 0, 99999, 99999)]  // a screen of unknown size: as asked
    public void A_size_larger_than_the_screen_is_scaled_to_fit(int w, int h, int screenW, int screenH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), RaylibPlatform.FitWithin(w, h, screenW, screenH));

    [Fact]
    public void A_screenshot_that_can_not_be_written_is_refused_before_the_window_opens()
    {
        // A path below an ordinary file can't be created by any user, root included, so the
        // refusal doesn't depend on permissions.
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");
        var shot = Path.Combine(file, "shot.png");
        var (exit, output) = AppProcess.Run($"--frames 1 --screenshot \"{shot}\" --data-dir \"{_root}\"", withDisplay: false);
        Assert.Equal(73, exit);
        Assert.StartsWith($"Can't save the screenshot to {shot}: ", output.Trim());
        // Stack trace lines in .NET begin this way, so an unhandled exception would show here.
        Assert.DoesNotContain("   at ", output);
    }

    [SkippableFact]
    public void An_oversized_window_opens_at_the_size_the_screen_allows()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var shot = Path.Combine(_root, "new", "folder", "shot.png"); // missing folders are made
        var (exit, output) = AppProcess.Run($"--frames 3 --size 99999x99999 --screenshot \"{shot}\" --data-dir \"{_root}\"");
        Assert.True(exit == 0, output);
        var used = Regex.Match(output, @"larger than the screen \(\d+x\d+\); using (\d+)x(\d+)");
        Assert.True(used.Success, output);
        var png = File.ReadAllBytes(shot);
        // A PNG has an 8-byte signature, then the header chunk's length and type at 4 bytes each,
        // so width starts at byte 16 and height at byte 20, both big-endian.
        Assert.Equal((int.Parse(used.Groups[1].Value), int.Parse(used.Groups[2].Value)),
            (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [SkippableFact]
    public void A_screenshot_that_fails_when_saved_exits_non_zero_with_a_message()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        Skip.IfNot(File.Exists("/dev/full"), "no full device");
        // Opens for writing, as the check before the window wants, and takes no bytes.
        var shot = Path.Combine(_root, "shot.png");
        // The device accepts an open but fails writes as if the disk were full, so the failure
        // comes at the save.
        File.CreateSymbolicLink(shot, "/dev/full");
        var (exit, output) = AppProcess.Run($"--frames 2 --screenshot \"{shot}\" --data-dir \"{_root}\"");
        Assert.Equal(74, exit);
        Assert.Contains($"Could not save the screenshot to {shot}: ", output);
    }
}
