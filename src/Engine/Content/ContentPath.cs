namespace Engine.Content;

/// <summary>
/// Relative content paths ("Delivered/music/neon-alley.qoa"): '/'-separated segments, never rooted,
/// no "." or ".." segments, no backslashes, no ':' (drive letters, alternate streams), no control characters.
/// A path is rejected rather than repaired, and <see cref="Resolve"/> checks once more after
/// <see cref="Path.GetFullPath(string)"/> that the result stays under its root.
/// </summary>
public static class ContentPath
{
    private static readonly StringComparison RootComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Why the path is not allowed, or null when it is fine.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "is empty";
        if (path.Contains('\\')) return "contains a backslash (use '/')";
        if (path.Contains(':')) return "contains ':'";
        foreach (var c in path)
            if (char.IsControl(c)) return "contains a control character";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "is rooted (must be relative to the content root)";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "has an empty segment";
            if (segment is "." or "..") return "contains a '.' or '..' segment";
        }
        return null;
    }

    /// <summary>Full path of <paramref name="relativePath"/> under <paramref name="root"/>; throws a
    /// <see cref="ContentException"/> for a path that is not allowed or would leave the root.</summary>
    public static string Resolve(string root, string relativePath)
    {
        var problem = Problem(relativePath);
        if (problem is not null) throw new ContentException($"content path '{relativePath}' {problem}");
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        if (!full.StartsWith(rootFull, RootComparison))
            throw new ContentException($"content path '{relativePath}' escapes its root {rootFull}");
        return full;
    }

    /// <summary>Throws a <see cref="ContentException"/> when following the links in <paramref name="full"/>
    /// leaves <paramref name="root"/>, which may itself be a link (the player's choice). For a file about to
    /// be written: the names alone can't tell, and a link planted inside the folder would send the bytes anywhere.</summary>
    public static void EnsureNoLinkOut(string root, string full)
    {
        var realRoot = Path.TrimEndingDirectorySeparator(Real(Path.GetFullPath(root), 0)) + Path.DirectorySeparatorChar;
        var real = Real(Path.GetFullPath(full), 0);
        if (!(real + Path.DirectorySeparatorChar).StartsWith(realRoot, RootComparison))
            throw new ContentException($"{full} leads through a link to {real}, outside {realRoot}");
    }

    /// <summary>The path with every link in its existing part followed (what the file system will write to).</summary>
    private static string Real(string path, int depth)
    {
        // Links in a loop: the system would refuse the path too.
        if (depth > 40) throw new ContentException($"too many links in {path}");
        var rootPart = Path.GetPathRoot(path)!;
        var current = rootPart;
        var segments = path[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < segments.Length; i++)
        {
            var next = Path.Combine(current, segments[i]);
            FileSystemInfo info = new FileInfo(next);
            if (info.LinkTarget is { } target)
                next = Real(Path.GetFullPath(target, current), depth + 1);
            else if (!info.Exists && !Directory.Exists(next))
                return Path.Combine([next, .. segments[(i + 1)..]]);
            current = next;
        }
        return current;
    }
}
