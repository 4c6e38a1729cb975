namespace Engine.Hosting;

/// <summary>A data folder that can't be used at all; the message says which and why, in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// Picks and checks the folder for saves, logs and downloaded content before anything is opened in
/// it. A folder named by the player that can't be made (a file in its place, a file on its path) or
/// can't be written is refused: the player asked for that folder, so quietly keeping their progress in
/// memory would lose it. The default folder that can't be made or written gives way to a private one in
/// the temp folder, with a warning.
/// </summary>
public static class DataFolder
{
    public static string Choose(string? named, string appName, Action<string> warn)
    {
        if (named is not null)
        {
            string full;
            try { full = Path.GetFullPath(named); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new DataFolderException($"The data folder '{named}' can't be used: {ex.Message}");
            }
            var problem = Check(full);
            if (problem is { CanHold: false }) throw new DataFolderException($"The data folder {full} can't be used: {problem.Value.Why}");
            if (problem is { } p) throw new DataFolderException($"The data folder {full} can't be written: {p.Why}");
            return full;
        }

        var preferred = HostOptions.DefaultDataDirectory(appName);
        if (Check(preferred) is not { } wrong) return preferred;
        var fallback = PrivateFallback(Path.GetTempPath(), appName, warn, out var alsoWrong);
        if (fallback is null)
            throw new DataFolderException($"Neither {preferred} ({wrong.Why}) nor a folder in {Path.GetTempPath()} ({alsoWrong}) can hold the game's data; name a folder with --data-dir");
        warn($"The data folder {preferred} can't be used ({wrong.Why}); using {fallback} instead");
        return fallback;
    }

    /// <summary>
    /// The folder "&lt;app&gt;-&lt;user&gt;" in <paramref name="tempRoot"/>, made private (0700) when new. Anyone can
    /// make that name first, so one that is a link, belongs to someone else or that others can write to is
    /// never used (saves and logs would land where they can be read, and planted files would be read back):
    /// a fresh private folder beside it is made instead, with a warning. Null when none can be made.
    /// </summary>
    public static string? PrivateFallback(string tempRoot, string appName, Action<string> warn, out string why)
    {
        var named = Path.Combine(tempRoot, appName + "-" + Environment.UserName);
        why = "";
        if (UsablePrivately(named) is not { } refused)
            return Check(named) is { } problem ? Failed(problem.Why, out why) : named;

        for (var attempt = 0; attempt < 5; attempt++)
        {
            var fresh = named + "-" + Guid.NewGuid().ToString("N")[..12];
            if (Path.Exists(fresh)) continue;
            if (UsablePrivately(fresh) is { } freshRefused) return Failed(freshRefused, out why);
            if (Check(fresh) is { } problem) return Failed(problem.Why, out why);
            warn($"The temp folder {named} is not this user's own ({refused}); using the new private folder {fresh}");
            return fresh;
        }
        return Failed("no new folder could be made there", out why);

        static string? Failed(string reason, out string why)
        {
            why = reason;
            return null;
        }
    }

    /// <summary>Null when <paramref name="folder"/> is a real folder of this user that no one else can write to
    /// (made, private, when missing; read access for others left by an older run is taken away); else why not.</summary>
    private static string? UsablePrivately(string folder)
    {
        if (!OperatingSystem.IsLinux()) return null; // elsewhere the temp folder is the user's own
        try
        {
            if (UnixFile.Lstat(folder) is not { } found)
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                found = UnixFile.Lstat(folder) ?? throw new IOException("it vanished after it was made");
            }
            if (found.IsLink) return "it is a symbolic link";
            if (!found.IsDirectory) return "it is not a folder";
            if (found.Owner != UnixFile.EffectiveUser) return "it belongs to another user";
            if ((found.Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0) return "others can write to it";
            const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            if ((found.Mode & Others) != 0) File.SetUnixFileMode(folder, found.Mode & ~Others);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ex.Message;
        }
    }

    /// <summary>Null when the folder exists (or was made) and takes a file.</summary>
    private static (bool CanHold, string Why)? Check(string folder)
    {
        try
        {
            if (File.Exists(folder)) return (false, "it is a file");
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (false, ex.Message);
        }
        try
        {
            using (new FileStream(Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (true, ex.Message);
        }
    }
}
