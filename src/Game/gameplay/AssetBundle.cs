using System.IO.Compression;
using System.Text;
using Engine;

/// <summary>
/// A stored asset bundle: a zip archive (System.IO.Compression) whose entries are its assets, each named by
/// its path inside the archive. An asset is read as the type asked for: bytes, text, a text asset, a decoded
/// PNG image.
/// </summary>
public static class AssetBundle
{
    private static readonly IReadOnlyDictionary<Type, Func<string, byte[], object>> Readers = new Dictionary<Type, Func<string, byte[], object>>
    {
        [typeof(byte[])] = static (_, bytes) => bytes,
        [typeof(string)] = static (_, bytes) => Encoding.UTF8.GetString(bytes),
        [typeof(TextAsset)] = static (name, bytes) => new TextAsset(Path.GetFileName(name), Encoding.UTF8.GetString(bytes)),
        [typeof(Engine.Graphics.Image)] = static (_, bytes) => Engine.Graphics.Png.Decode(bytes),
    };

    /// <summary>The bytes of the entry <paramref name="name"/>; throws <see cref="InvalidDataException"/> for a
    /// file that is not a readable archive and <see cref="KeyNotFoundException"/> for a missing entry.</summary>
    public static byte[] ReadEntry(string bundleFile, string name)
    {
        using var archive = ZipFile.OpenRead(bundleFile);
        var entry = archive.GetEntry(name)
            ?? throw new KeyNotFoundException($"bundle {Path.GetFileName(bundleFile)} has no asset '{name}'");
        using var input = entry.Open();
        var bytes = new byte[entry.Length];
        input.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Turns an entry's bytes into a <typeparamref name="T"/>; throws for a type without a reader.</summary>
    public static T Read<T>(string name, byte[] bytes) where T : class
    {
        if (!Readers.TryGetValue(typeof(T), out var read))
            throw new NotSupportedException($"bundles can't read an asset as {typeof(T).Name} ('{name}')");
        return (T)read(name, bytes);
    }
}
