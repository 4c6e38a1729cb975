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
}
