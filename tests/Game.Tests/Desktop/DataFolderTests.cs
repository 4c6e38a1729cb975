/*
 * Checks which data folder the game ends up with when the wanted one can't be used, and what it
 * tells the player. Some tests run the built app without a display, so a folder error has to
 * appear before any window could open. Others call DataFolder.PrivateFallback or HeadlessHost in
 * this process, where warnings can be collected directly. A fresh temporary folder holds whatever
 * obstacle a test plants and is deleted afterwards.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.Desktop;

/// <summary>Data folders that can't be used are found before the window opens.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Plants an ordinary file where a folder is expected. Paths below it can't be created either,
    /// even by root.
    /// </summary>
    private string AFile()
    {
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");
        return file;
    }

    [Theory]
    [InlineData("", "it is a file")]
    [InlineData("under", "can't be used")]
    public void A_data_folder_that_is_a_file_or_under_one_is_refused_in_one_line(string below, string expected)
    {
        // Combining with an empty string gives back the file's own path, so the first row tests
        // the file itself and the second a path beneath it.
        var dir = Path.Combine(AFile(), below);
        var (exit, output) = AppProcess.Run($"--frames 1 --data-dir \"{dir}\"", withDisplay: false);
        Assert.Equal(73, exit);
        Assert.Contains($"The data folder {Path.GetFullPath(dir)} can't be used", output);
        Assert.Contains(expected, output);
        // One line of output in total also rules out a stack trace or a second message.
        Assert.Single(output.Trim().Split('\n'));
    }

    [SkippableFact]
    public void A_data_folder_that_cannot_be_written_is_refused_in_one_line()
    {
        // Tests may run as root, which writes through file modes; /proc takes no new files from anyone.
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/proc/self"));
        var (exit, output) = AppProcess.Run("--frames 1 --data-dir /proc", withDisplay: false);
        Assert.Equal(73, exit);
        Assert.Contains("The data folder /proc can't be written", output);
        Assert.Single(output.Trim().Split('\n'));
    }

    [Fact]
    public void A_home_that_cannot_hold_the_default_folder_falls_back_to_the_temp_folder_with_a_warning()
    {
        var home = Path.Combine(AFile(), "home");
        // HOME points below a file, so the default folder can't be created there, and an empty
        // XDG_DATA_HOME keeps the tester's own setting from supplying a usable one.
        var (_, output) = AppProcess.Run("--frames 1", withDisplay: false,
            new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" });
        Assert.Contains("can't be used", output);
        // Just the start of the name is compared, because a suffix may follow when the plain name
        // is already taken by something unusable.
        Assert.Contains("using " + Path.Combine(Path.GetTempPath(), "beatbout-"), output);
        Assert.Contains("No display", output); // and it went on to the next check
    }

    /// <summary>
    /// A null reason means the folder is used under its plain name. Otherwise the text must appear
    /// in the warning, and a different folder is used.
    /// </summary>
    [SkippableTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData("missing", null)]
    [InlineData("a private folder", null)]
    [InlineData("readable by others, from an older run", null)]
    [InlineData("a symbolic link to another folder", "it is a symbolic link")]
    [InlineData("another user's folder", "it belongs to another user")]
    [InlineData("writable by everyone", "others can write to it")]
    [InlineData("a file", "it is not a folder")]
    public void The_temp_fallback_is_used_only_when_it_is_the_players_own_private_folder(string found, string? refused)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // The name must match what PrivateFallback builds from the folder, the app name and the
        // user name, or the planted obstacle would never be met.
        var named = Path.Combine(_root, "beatbout-" + Environment.UserName);
        var elsewhere = Path.Combine(_root, "someone-else");
        Directory.CreateDirectory(elsewhere);
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // "missing" has no case here: nothing is planted, and the fallback has to create the
        // folder itself.
        switch (found)
        {
            case "a private folder": Directory.CreateDirectory(named, Private); break;
            case "readable by others, from an older run": Directory.CreateDirectory(named, Private | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); break;
            case "a symbolic link to another folder": Directory.CreateSymbolicLink(named, elsewhere); break;
            case "another user's folder":
                Directory.CreateDirectory(named, Private);
                // Changing the owner needs root, so an ordinary user's run skips this row.
                Skip.IfNot(AppProcess.Tool("chown", $"65534 \"{named}\""), "only root can give a folder away");
                break;
            case "writable by everyone":
                Directory.CreateDirectory(named);
                // The mode is set after creation because the process umask would strip bits from a
                // mode given to CreateDirectory.
                File.SetUnixFileMode(named, (UnixFileMode)0x1FF); // 0777
                break;
            case "a file": File.WriteAllText(named, "planted"); break;
        }

        var warnings = new List<string>();
        var used = DataFolder.PrivateFallback(_root, "beatbout", warnings.Add, out var why);

        Assert.NotNull(used);
        Assert.Equal("", why);
        // This holds for the reused folder too: one found with read and execute for others must
        // come back as 0700.
        Assert.Equal(Private, File.GetUnixFileMode(used));
        Assert.False(new DirectoryInfo(used).LinkTarget is not null);
        if (refused is null)
        {
            Assert.Equal(named, used);
            Assert.Empty(warnings);
            return;
        }
        // The replacement keeps the refused name as its prefix and adds a suffix after a dash.
        Assert.StartsWith(named + "-", used);
        var warning = Assert.Single(warnings);
        Assert.Contains(refused, warning);
        Assert.Contains(used, warning);
        // Nothing may have been written through the symbolic link into the folder it points to.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_log_on_the_console()
    {
        // A file takes the name of the log folder, so the folder can't be created and the log file
        // can't be opened.
        File.WriteAllText(Path.Combine(_root, "logs"), "a file where the log folder goes");
        var log = new CaptureLogSink();
        // The sink is added before the host is built, so a warning raised during construction is
        // caught. The log is shared by the whole process, hence the removal in the finally block.
        Log.AddSink(log);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = _root, InMemoryPreferences = true, LogToConsole = false });
            host.Frame();
        }
        finally { Log.RemoveSink(log); }
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The log file") && e.Message.EndsWith("logging to the console only"));
    }
}
