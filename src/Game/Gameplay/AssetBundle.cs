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
    /// <summary>The bytes of the entry <paramref name="name"/>, at most <paramref name="maxBytes"/> of them; throws
    /// <see cref="DamagedBundleException"/> for a file that is not a readable archive, <see cref="KeyNotFoundException"/>
    /// for a missing entry and <see cref="OversizedAssetException"/> for an entry larger than allowed.</summary>
    public static byte[] ReadEntry(string bundleFile, string name, long maxBytes)
    {
        try
        {
            using var archive = ZipFile.OpenRead(bundleFile);
            var entry = archive.GetEntry(name)
                ?? throw new KeyNotFoundException($"bundle {Path.GetFileName(bundleFile)} has no asset '{name}'");
            // The declared size is the archive's own claim: a small file can declare gigabytes.
            if (entry.Length > maxBytes)
                throw new OversizedAssetException($"asset '{name}' of bundle {Path.GetFileName(bundleFile)} declares {entry.Length} bytes, more than the {maxBytes} allowed");
            using var input = entry.Open();
            var bytes = new byte[entry.Length];
            input.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new DamagedBundleException($"bundle {Path.GetFileName(bundleFile)} is not a readable archive: {ex.Message}", ex);
        }
    }

    /// <summary>Turns an entry's bytes into a <typeparamref name="T"/>; throws for a type without a reader.</summary>
    public static T Read<T>(string name, byte[] bytes) where T : class
    {
        object asset = typeof(T) == typeof(byte[]) ? bytes
            : typeof(T) == typeof(string) ? Encoding.UTF8.GetString(bytes)
            : typeof(T) == typeof(TextAsset) ? new TextAsset(Path.GetFileName(name), Encoding.UTF8.GetString(bytes))
            : typeof(T) == typeof(Engine.Graphics.Image) ? Engine.Graphics.Png.Decode(bytes)
            : throw new NotSupportedException($"bundles can't read an asset as {typeof(T).Name} ('{name}')");
        return (T)asset;
    }
}

/// <summary>A stored bundle file that does not open as an archive.</summary>
public sealed class DamagedBundleException(string message, Exception inner) : IOException(message, inner);

/// <summary>A bundle entry larger than its bundle may hold; the archive itself may be fine.</summary>
public sealed class OversizedAssetException(string message) : IOException(message);
