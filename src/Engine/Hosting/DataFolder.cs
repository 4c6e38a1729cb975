namespace Engine.Hosting;

/// <summary>A data folder that can't be used at all; the message says which and why, in one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// Picks and checks the folder for saves, logs and downloaded content before anything is opened in
/// it. A folder named by the player that can't be made (a file in its place, a file on its path) or
/// can't be written is refused: the player asked for that folder, so quietly keeping their progress in
/// memory would lose it. The default folder that can't be made or written gives way to one in the temp
/// folder, with a warning.
/// </summary>
public static class DataFolder
{
    public static string Choose(string? named, string appName, Action<string> warn)
    {
        if (named is not null)
        {
            var full = Path.GetFullPath(named);
            var problem = Check(full);
            if (problem is { CanHold: false }) throw new DataFolderException($"The data folder {full} can't be used: {problem.Value.Why}");
            if (problem is { } p) throw new DataFolderException($"The data folder {full} can't be written: {p.Why}");
            return full;
        }

        var preferred = HostOptions.DefaultDataDirectory(appName);
        if (Check(preferred) is not { } wrong) return preferred;
        var fallback = Path.Combine(Path.GetTempPath(), appName + "-" + Environment.UserName);
        if (Check(fallback) is { } alsoWrong)
            throw new DataFolderException($"Neither {preferred} ({wrong.Why}) nor {fallback} ({alsoWrong.Why}) can hold the game's data; name a folder with --data-dir");
        warn($"The data folder {preferred} can't be used ({wrong.Why}); using {fallback} instead");
        return fallback;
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
