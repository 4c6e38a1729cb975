using System.Collections.Concurrent;
using Engine.Content;
using Game.App;

namespace Game.Tests.Flow;

/// <summary>
/// The shipped content folder served as if remote (nothing is used in place, so every file is
/// downloaded into the cache), with per-file control: a file whose path contains a rule's text can
/// be held after some bytes until released, and can fail after some bytes. A broken source fails
/// every request, download-size requests included.
/// </summary>
internal sealed class GatedContentSource : IContentSource
{
    private sealed class Rule
    {
        public long HoldAfter = -1;
        public long FailAfter = -1;
        public readonly ManualResetEventSlim Released = new(false);
    }

    private readonly string _root = GameApp.ContentRoot;
    private readonly ConcurrentDictionary<string, Rule> _rules = new();
    private readonly ConcurrentDictionary<string, int> _finished = new();
    private readonly ConcurrentDictionary<string, int> _started = new();
    private volatile bool _broken;
    private int _holding;

    public string Name => "gated " + _root;

    /// <summary>The cache asks this for every file it looks up; broken, it throws.</summary>
    public string? LocalRoot => _broken ? throw new IOException("test fault: the content store is unreadable") : null;

    public void Break() => _broken = true;

    /// <summary>Files whose path contains <paramref name="part"/> stop after <paramref name="bytes"/> until released.</summary>
    public void Hold(string part, long bytes) => RuleFor(part).HoldAfter = bytes;

    /// <summary>Files whose path contains <paramref name="part"/> drop their connection after <paramref name="bytes"/>.</summary>
    public void FailAfter(string part, long bytes) => RuleFor(part).FailAfter = bytes;

    public void Release(string part) => RuleFor(part).Released.Set();

    /// <summary>Fetches of files whose path contains <paramref name="part"/> that ended, either way.</summary>
    public int Finished(string part) => _finished.Where(p => p.Key.Contains(part, StringComparison.Ordinal)).Sum(p => p.Value);

    /// <summary>Fetches of files whose path contains <paramref name="part"/> that were asked for.</summary>
    public int Started(string part) => _started.Where(p => p.Key.Contains(part, StringComparison.Ordinal)).Sum(p => p.Value);

    /// <summary>Fetches standing at a hold now, waiting for their release.</summary>
    public int Holding => Volatile.Read(ref _holding);

    private Rule RuleFor(string part) => _rules.GetOrAdd(part, static _ => new Rule());

    public async Task FetchAsync(string path, Stream destination, Action<long> progress, CancellationToken cancellationToken)
    {
        _started.AddOrUpdate(path, 1, static (_, n) => n + 1);
        try
        {
            if (_broken) throw new IOException("test fault: the content store is unreadable");
            var rule = _rules.FirstOrDefault(r => path.Contains(r.Key, StringComparison.Ordinal)).Value;
            var bytes = await File.ReadAllBytesAsync(ContentPath.Resolve(_root, path), cancellationToken);
            long sent = 0;
            while (sent < bytes.Length)
            {
                var n = Math.Min(64 * 1024, bytes.Length - sent);
                if (rule is { HoldAfter: >= 0 } && sent < rule.HoldAfter) n = Math.Min(n, rule.HoldAfter - sent);
                if (rule is { FailAfter: >= 0 } && sent + n > rule.FailAfter) n = rule.FailAfter - sent;
                if (n > 0)
                {
                    await destination.WriteAsync(bytes.AsMemory((int)sent, (int)n), cancellationToken);
                    progress(n);
                    sent += n;
                }
                if (rule is not null && sent == rule.HoldAfter && !rule.Released.IsSet)
                {
                    Interlocked.Increment(ref _holding);
                    try { rule.Released.Wait(TimeSpan.FromSeconds(30), cancellationToken); }
                    finally { Interlocked.Decrement(ref _holding); }
                }
                if (rule is not null && sent == rule.FailAfter) throw new IOException($"test fault: connection dropped after {sent} bytes");
            }
        }
        finally
        {
            _finished.AddOrUpdate(path, 1, static (_, n) => n + 1);
        }
    }
}
