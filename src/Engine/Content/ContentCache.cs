using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// Finds verified copies of content files and downloads the missing ones.
/// Layout under the cache root: files/&lt;content path&gt; for verified files, incoming/*.part while downloading.
/// A file counts as available only when its size and SHA-256 match the catalogue: in place in the source's
/// local root (shipped content, no copy), or in the cache. A download goes to incoming/, is checked, and only
/// then moved over files/; a partial or wrong file is deleted and never counts.
/// Thread-safe; used from background tasks.
/// </summary>
internal sealed class ContentCache
{
    private readonly IContentSource _source;
    private readonly string _root;
    private readonly string _files;
    private readonly string _incoming;
    // Hash of a file as last seen, so a verified file is not hashed again every frame it is asked about.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> _hashes = new();
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fileLocks = new(StringComparer.Ordinal);

    public ContentCache(IContentSource source, string cacheRoot)
    {
        _source = source;
        var root = _root = Path.GetFullPath(cacheRoot);
        _files = Path.Combine(root, "files");
        _incoming = Path.Combine(root, "incoming");
        // The folders are made by the first download: shipped content used in place needs none, so a
        // data folder that can't be written is no obstacle to playing it.
        // Left over from a run that stopped mid-download; never valid.
        if (Directory.Exists(_incoming) && LeadsOut(_incoming) is null)
            foreach (var stale in Directory.EnumerateFiles(_incoming, "*.part")) TryDelete(stale);
    }

    public string CachePathOf(ContentFile file) => ContentPath.Resolve(_files, file.Path);

    /// <summary>Full path of a verified copy, or null when the file still has to be downloaded.</summary>
    public string? Locate(ContentFile file)
    {
        if (_source.LocalRoot is { } local)
        {
            var inPlace = ContentPath.Resolve(local, file.Path);
            if (Verifies(inPlace, file)) return inPlace;
        }
        var cached = CachePathOf(file);
        return Verifies(cached, file) ? cached : null;
    }

    /// <summary>Makes the file available and returns its path. <paramref name="progress"/> gets the bytes as they
    /// arrive, or the whole size at once when a verified copy turned up meanwhile.</summary>
    public async Task<string> FetchAsync(ContentFile file, Action<long> progress, CancellationToken ct)
    {
        var gate = _fileLocks.GetOrAdd(file.Path, static _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        try
        {
            if (Locate(file) is { } ready)
            {
                progress(file.Size);
                return ready;
            }
            var target = CachePathOf(file);
            // A link planted in the cache would send the download (and the delete below) anywhere.
            if ((LeadsOut(target) ?? LeadsOut(_incoming)) is { } outside) throw outside;
            TryDelete(target); // present but wrong
            Directory.CreateDirectory(_incoming);
            var temp = Path.Combine(_incoming, Guid.NewGuid().ToString("N") + ".part");
            try
            {
                var sha = await DownloadToAsync(file, temp, progress, ct);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(temp, target, overwrite: true);
                var info = new FileInfo(target);
                _hashes[target] = (info.Length, info.LastWriteTimeUtc, sha);
                return target;
            }
            finally
            {
                TryDelete(temp);
            }
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<string> DownloadToAsync(ContentFile file, string temp, Action<long> progress, CancellationToken ct)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long received = 0;
        await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
        {
            var sink = new CallbackWriteStream(async (data, token) =>
            {
                received += data.Length;
                if (received > file.Size)
                    throw new ContentException($"'{file.Path}' from {_source.Name} is longer than the expected {file.Size} bytes");
                hash.AppendData(data.Span);
                await output.WriteAsync(data, token);
                progress(data.Length);
            });
            try
            {
                await _source.FetchAsync(file.Path, sink, static _ => { }, ct);
            }
            catch (Exception ex) when (ex is not (ContentException or OperationCanceledException))
            {
                throw new ContentException($"download of '{file.Path}' from {_source.Name} failed: {ex.Message}", ex);
            }
            await output.FlushAsync(ct);
        }
        if (received != file.Size)
            throw new ContentException($"download of '{file.Path}' from {_source.Name} ended after {received} of {file.Size} bytes");
        var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (sha != file.Sha256)
            throw new ContentException($"'{file.Path}' from {_source.Name} failed its SHA-256 check (expected {file.Sha256}, got {sha})");
        return sha;
    }

    private bool Verifies(string path, ContentFile file)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != file.Size) return false;
            var written = info.LastWriteTimeUtc;
            if (_hashes.TryGetValue(path, out var seen) && seen.Length == info.Length && seen.Written == written)
                return seen.Sha == file.Sha256;
            var sha = ContentHash.OfFile(path);
            _hashes[path] = (info.Length, written, sha);
            return sha == file.Sha256;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private ContentException? LeadsOut(string path)
    {
        try
        {
            ContentPath.EnsureNoLinkOut(_root, path);
            return null;
        }
        catch (ContentException ex)
        {
            return new ContentException("content: nothing is written there: " + ex.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content: could not delete {path}: {ex.Message}");
        }
    }
}
