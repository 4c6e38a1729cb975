using System.Text;
using Engine;

/// <summary>
/// The app's file routines on its data folder (<see cref="Application.PersistentDataPath"/>): paths, whole-file
/// save, load and delete, line lists, and text files protected by a password.
/// </summary>
/// <remarks>
/// A path taken relative to the data folder (every <c>isAbsolutePath</c> false) must stay inside it: a rooted
/// path, a ".." segment or one that resolves outside is refused with an <see cref="ArgumentException"/>.
/// Absolute paths are the caller's own and are used as given.
/// </remarks>
public static class FileHelper
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static string? _passwordSalt;

    static FileHelper() => RunReset.Register(static () => _passwordSalt = null);

    /// <summary>The salt of password-protected files (the settings' "files.passwordSalt"), handed over by the app.</summary>
    public static string PasswordSalt
    {
        get => _passwordSalt ?? throw new InvalidOperationException("The password-file salt is not set up");
        set => _passwordSalt = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string WritableFolder => Path.GetFullPath(Application.PersistentDataPath);

    /// <summary>The data folder joined with <paramref name="relativeFilePath"/> (a trailing '/' is kept).</summary>
    public static string GetWritablePath(string relativeFilePath) => Inside(WritableFolder, relativeFilePath);

    public static string GetProjectPath() => WritableFolder + Path.DirectorySeparatorChar;

    public static string GetAssetsPath() => Path.Combine(GetProjectPath(), "Assets") + Path.DirectorySeparatorChar;

    public static string GetResourcesPath() => Path.Combine(GetAssetsPath(), "Resources") + Path.DirectorySeparatorChar;

    public static string GetResourcesPath(string relativeFilePath) =>
        Inside(Path.Combine(WritableFolder, "_Game", "Resources", "Config"), relativeFilePath);

    public static void CheckAndCreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file, creating its folder; the full path, or null
    /// (nothing written) for an empty path. I/O errors reach the caller.</summary>
    public static string? SaveFile(byte[] bytes, string? filePath, bool isAbsolutePath = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrEmpty(filePath)) return null;
        var path = Resolve(filePath, isAbsolutePath);
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) CheckAndCreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The whole file, or null for an empty path or a missing file.</summary>
    public static byte[]? LoadFile(string? filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        var path = Resolve(filePath, isAbsolutePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void DeleteFile(string? filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var path = Resolve(filePath, isAbsolutePath);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The non-empty lines of a file (UTF-8 unless a byte-order mark says otherwise), or null when
    /// it does not exist. Lines end at LF, CR or CRLF; fields are not split.</summary>
    public static List<string>? ReadCSV(string filepath, bool removeFirstLine)
    {
        if (!File.Exists(filepath)) return null;
        using var reader = new StreamReader(filepath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return NonEmptyLines(reader, removeFirstLine);
    }

    /// <summary><see cref="ReadCSVFromText"/> of a packed text resource; a missing one throws.</summary>
    public static List<string>? ReadCSVFromResources(string filepath, bool removeFirstLine)
    {
        var asset = Resources.Load<TextAsset>(filepath)
            ?? throw new FileNotFoundException($"no packed text resource '{filepath}'");
        return ReadCSVFromText(asset.Text, removeFirstLine);
    }

    /// <summary>The non-empty lines of a text, cut as <see cref="ReadCSV"/> cuts a file; null (logged) for an empty text.</summary>
    public static List<string>? ReadCSVFromText(string? text, bool removeFirstLine)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("(ReadCSVFromText) Text is null!");
            return null;
        }
        using var reader = new StringReader(text);
        return NonEmptyLines(reader, removeFirstLine);
    }

    /// <summary>Saves a text, encrypted when a password is given (else plain UTF-8); the full path, or null
    /// when it could not be encrypted, in which case nothing on disk is touched.</summary>
    public static string? SaveFileWithPassword(string content, string filePath, string? password, bool isAbsolutePath = false)
    {
        var bytes = string.IsNullOrEmpty(password)
            ? Encoding.UTF8.GetBytes(content)
            : EncryptionHelper.Encrypt(content, password, PasswordSalt);
        return bytes is null ? null : SaveFile(bytes, filePath, isAbsolutePath);
    }

    /// <summary>The text saved by <see cref="SaveFileWithPassword"/>; null for a missing file, a wrong
    /// password or a damaged file. An empty text comes back empty.</summary>
    public static string? LoadFileWithPassword(string filePath, string? password, bool isAbsolutePath = false)
    {
        var bytes = LoadFile(filePath, isAbsolutePath);
        if (bytes is null) return null;
        if (string.IsNullOrEmpty(password)) return Encoding.UTF8.GetString(bytes);
        return EncryptionHelper.Decrypt(bytes, password, PasswordSalt);
    }

    private static string Resolve(string filePath, bool isAbsolutePath) =>
        isAbsolutePath ? Path.GetFullPath(filePath) : GetWritablePath(filePath);

    /// <summary><paramref name="root"/> joined with a relative path that must stay inside it.</summary>
    private static string Inside(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        if (relative.Contains('\0')) throw new ArgumentException($"path '{relative}' contains a NUL character", nameof(relative));
        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\'))
            throw new ArgumentException($"path '{relative}' is rooted; it must be relative to {root}", nameof(relative));
        foreach (var segment in relative.Split('/', '\\'))
            if (segment == "..") throw new ArgumentException($"path '{relative}' contains '..'", nameof(relative));
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var combined = Path.Combine(rootFull, relative);
        var full = Path.GetFullPath(combined);
        if (!(full + Path.DirectorySeparatorChar).StartsWith(rootFull, PathComparison))
            throw new ArgumentException($"path '{relative}' resolves outside {rootFull}", nameof(relative));
        return combined;
    }

    private static List<string> NonEmptyLines(TextReader reader, bool removeFirstLine)
    {
        var lines = new List<string>();
        var first = true;
        while (reader.ReadLine() is { } line)
        {
            if (first && removeFirstLine)
            {
                first = false;
                continue;
            }
            first = false;
            if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }
}
