using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The "files" section of the settings file: the salt of the password-protected files and the word of the
/// text cipher. Both ship with the app, so they are obfuscation, not protection; a file can only be read
/// back with the salt it was written with, so the salt never changes once files exist.
/// </summary>
public sealed class FileSettings
{
    public const string Section = "files";

    /// <summary>16 upper-case hexadecimal digits (32 bytes as UTF-16LE).</summary>
    [JsonPropertyName("passwordSalt")]
    public string PasswordSalt { get; init; } = "";

    /// <summary>Eight letters; its MD5 is the Triple-DES key.</summary>
    [JsonPropertyName("textCipherWord")]
    public string TextCipherWord { get; init; } = "";

    /// <summary>Set at start-up from the settings file; empty values until then (the ciphers then fail).</summary>
    public static FileSettings Current { get; set; } = new();

    public static FileSettings From(IReadOnlyDictionary<string, JsonElement> sections) => SettingsFile.Section<FileSettings>(sections, Section);
}
