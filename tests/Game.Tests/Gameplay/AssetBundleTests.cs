/*
 * Runs AssetPath's downloads and loads for real: an in-process http server answers from a
 * dictionary, and the game settings point at it and list the path, size and SHA-256 of the bundles
 * to accept. The constructor publishes one bundle and starts a headless host; a test then changes
 * the server's answers, the stored file or, by calling Start again, the settings. Downloads and
 * background loads finish while host frames run, so the helpers step frames until a callback or
 * operation reports the end. The outcome is read from callback order, files on disk, log entries
 * and the requests the server saw.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Game.App;
using Game.Tests.Flow;

namespace Game.Tests.Gameplay;

/// <summary>Remote asset bundles over loopback http into a temporary data folder.</summary>
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The two entries hold different texts so a load shows which name it matched. Built once and
    /// shared: zip entries carry a write time, so zipping again could give other bytes and another
    /// hash than the listed one.
    /// </summary>
    private static readonly byte[] Bundle = Zip(("y", "the last part"), ("x/y", "the whole path"));

    /// <summary>
    /// The folder outlives a second Start, so files stored under earlier settings are still there
    /// for the next host. The GUID keeps test cases, which xunit runs on separate instances, out of
    /// one another's files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    /// <summary>
    /// Keys are whole request paths with the leading slash, such as "/bundles/Android/Music/x/y".
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly LoopbackServer _server;

    public AssetBundleTests()
    {
        // The lookup runs per request, so a test changes the answer just by editing the
        // dictionary. A path without an entry gives null, which the client sees as a 404.
        _server = new LoopbackServer(path => _files.TryGetValue(path, out var bytes) ? bytes : null);
        _files["/bundles/Android/Music/x/y"] = Bundle;
        // Must follow the server's creation, because Trusted reads the server's base address.
        Start(Trusted(("Music/x/y", Bundle)));
    }

    /// <summary>A new run on the data folder with these bundle settings.</summary>
    private void Start(GameSettings.BundleSettings bundles)
    {
        _host = new HeadlessHost(new HostOptions { DataDirectory = _data, InMemoryPreferences = true, LogToFile = false, LogToConsole = false });
        GameApp.Install(_host, settings: Shipped with { AssetBundles = bundles });
    }

    private static GameSettings Shipped => GameSettings.Load(GameSettings.ShippedPath);

    public void Dispose()
    {
        // The "server gone" case has already disposed the server by now, so its Dispose has to
        // bear a second call. The folder goes last, once the host that works in it is shut down.
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Listed paths include the root folder: "Music/x/y", not "x/y". Without arguments the list is
    /// empty while the address stays set, which is how the "not trusted" case differs from "off".
    /// </summary>
    private GameSettings.BundleSettings Trusted(params (string Path, byte[] Bytes)[] bundles) => new(
        new Uri(_server.Base + "bundles/Android/"), 5,
        bundles.Select(b => new GameSettings.TrustedBundle(b.Path, b.Bytes.Length, Convert.ToHexStringLower(SHA256.HashData(b.Bytes)))).ToList());

    private static AssetPath Music(string remotePath) => new() { name = "music bundle", rootFolder = "Music", remotePath = remotePath };

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var stream = new MemoryStream();
        // The archive writes its central directory when disposed, so the bytes may be taken only
        // after this block. Each entry's writer also has to close before the next entry is
        // created, as create mode allows one open entry at a time.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
                using (var w = new StreamWriter(zip.CreateEntry(name).Open())) w.Write(text);
        return stream.ToArray();
    }

    /// <summary>Starts a download and steps frames until it completes; what the callbacks saw, in order.</summary>
    private List<string> Download(AssetPath asset)
    {
        // Both callbacks write to one list, so the order between progress and completion can be
        // checked, not just their values.
        var seen = new List<string>();
        var done = false;
        asset.Download(ok =>
        {
            seen.Add("complete " + ok);
            done = true;
        }, p => seen.Add("update " + p));
        Pump(() => done, "the download's completion");
        return seen;
    }

    /// <summary>Frames until background work has made the condition true (real time, not game time).</summary>
    private void Pump(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first frame, so something already finished costs no
        // frame. The one-millisecond sleep gives background work real time; the 20 second limit
        // turns a hang into a failure that names what was awaited.
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "never happened: " + what);
            _host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A folder that was never created counts as empty; GetFiles would throw on it.
    /// </summary>
    private string[] StoredFiles() => Directory.Exists(Path.Combine(_data, "AssetBundles"))
        ? Directory.GetFiles(Path.Combine(_data, "AssetBundles"), "*", SearchOption.AllDirectories)
        : [];

    /// <summary>
    /// With nothing to name, the result is the literal word "null", not a null reference. A
    /// trailing slash is different: there the part after it exists and is empty.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "c")]
    [InlineData("single", "single")]
    [InlineData("trailing/", "")]
    [InlineData("", "null")]
    [InlineData(null, "null")]
    public void GetName_is_the_part_after_the_last_slash(string? remotePath, string expected) =>
        Assert.Equal(expected, new AssetPath { remotePath = remotePath! }.GetName());

    [Fact]
    public void Url_stored_and_resource_paths()
    {
        var asset = Music("x/y");
        Assert.Equal(_server.Base + "bundles/Android/Music/x/y", asset.RequestUrl()!.AbsoluteUri);
        Assert.Equal(Path.Combine(_data, "AssetBundles", "Music", "x", "y"), asset.StoredPath);
        Assert.Equal("Music/tracks/intro", new AssetPath { isLocal = true, rootFolder = "Music", localPath = "tracks/intro" }.ResourcePath);

        // Segments are escaped: a name can't add a query, a fragment or a folder.
        Assert.Equal(_server.Base + "bundles/Android/Music/my%20song/a%23b%3Fc", Music("my song/a#b?c").RequestUrl()!.AbsoluteUri);

        // The same asset object now answers differently, so the address is taken from the current
        // settings at each call and not kept in the asset.
        Start(GameApp.Settings.AssetBundles with { BaseAddress = null });
        Assert.Null(asset.RequestUrl()); // off
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("x/../../../escape")]
    [InlineData("/etc/escape")]
    [InlineData("x\\..\\..\\escape")]
    public void A_path_that_would_leave_its_folder_is_refused_without_a_request(string remotePath)
    {
        // Direct path queries throw, while IsDownloaded and Download turn the refusal into false
        // and a failed completion. Joined naively, AssetBundles/Music/../../escape would land on
        // "escape" directly in the data folder, the spot checked at the end.
        var asset = Music(remotePath);
        Assert.Throws<ContentException>(() => asset.StoredPath);
        Assert.Throws<ContentException>(() => asset.RequestUrl());
        Assert.False(asset.IsDownloaded());

        Assert.Equal(["update 1", "complete False"], Download(asset));
        Assert.Empty(_server.Requested);
        Assert.False(File.Exists(Path.Combine(_data, "escape")));
    }

    [Fact]
    public void A_download_is_stored_once_then_served_from_the_data_folder()
    {
        var asset = Music("x/y");
        Assert.False(asset.IsDownloaded());

        var seen = Download(asset);
        // Only the last two calls are compared, since the number of earlier progress reports
        // depends on how the bytes arrive.
        Assert.Equal(["update 1", "complete True"], seen[^2..]);
        Assert.True(asset.IsDownloaded());
        Assert.Equal(Bundle, File.ReadAllBytes(asset.StoredPath));
        Assert.Single(_server.Requested);
        Assert.Contains("StartDownload At: " + _server.Base + "bundles/Android/Music/x/y", _host.Logs.Lines);
        Assert.Contains("save ok: " + asset.StoredPath, _host.Logs.Lines);
        // GetFiles throws on a missing folder, so this also shows that the download went by way of
        // the incoming folder and left nothing behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, AssetPath.IncomingFolder)));

        // Stored: complete(true) then progress 1 at once, no request.
        var again = new List<string>();
        asset.Download(ok => again.Add("complete " + ok), p => again.Add("update " + p));
        // No frame runs between the call and this check, so both callbacks fired inside Download.
        // Their order is the reverse of a real download's.
        Assert.Equal(["complete True", "update 1"], again);
        Assert.Single(_server.Requested);
    }

    [Fact]
    public void Both_loads_take_the_same_entry_by_the_same_name_rule()
    {
        var asset = Music("x/y");
        Download(asset);

        // Without a name the load uses GetName, so "x/y" looks for entry "y"; a name passed in is
        // matched whole.
        Assert.Equal("the last part", asset.LoadObject<string>());
        Assert.Equal("the whole path", asset.LoadObject<TextAsset>("x/y")!.Text);
        Assert.Null(asset.LoadObject<string>("missing"));

        string? loaded = null;
        var op = asset.LoadObjectAsync<string>(s => loaded = s);
        Pump(() => op.IsDone, "the background load");
        Assert.Equal("the last part", loaded);
        Assert.Equal("the last part", op.Asset);
        Assert.True(asset.IsDownloaded()); // a missing entry or a wrong name keeps the bundle
    }

    [Fact]
    public void A_bundle_that_does_not_open_is_deleted_so_it_is_fetched_again()
    {
        // Listed with its true size and hash, so the download accepts it and the failure comes
        // only when the file is opened as a zip.
        var notAZip = Encoding.UTF8.GetBytes("this is no archive");
        _files["/bundles/Android/Music/broken"] = notAZip;
        Start(Trusted(("Music/broken", notAZip)));
        var asset = Music("broken");
        Assert.Equal("complete True", Download(asset)[^1]);

        Assert.Null(asset.LoadObject<string>());
        Assert.False(File.Exists(asset.StoredPath));
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken"));
    }

    [Theory]
    [InlineData("AssetBundles")]
    [InlineData("AssetBundles/Music")]
    [InlineData(AssetPath.IncomingFolder)]
    public void A_bundle_is_never_stored_through_a_link_out_of_the_data_folder(string link)
    {
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            var at = Path.Combine(_data, link);
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            // A link can't be created where a folder already stands. This delete isn't recursive,
            // so it throws if the folder holds anything.
            if (Directory.Exists(at)) Directory.Delete(at);
            Directory.CreateSymbolicLink(at, outside);

            var seen = Download(Music("x/y"));

            Assert.Equal("complete False", seen[^1]);
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("outside"));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    /// <summary>Loads the bundle's "y" entry the sync or the async way; the asset, or null once the load failed.</summary>
    private string? Load(AssetPath asset, bool async)
    {
        if (!async) return asset.LoadObject<string>();
        var op = asset.LoadObjectAsync<string>(null);
        Pump(() => op.IsDone, "the background load");
        // A finished operation must carry an asset or an error; without this, one that ended with
        // neither would pass for an expected failure.
        Assert.True(op.Asset is not null || op.Error is not null);
        return op.Asset;
    }

    /// <summary>A zip whose "y" entry claims <paramref name="declared"/> bytes in the central directory.</summary>
    private static byte[] Declaring(long declared)
    {
        var zip = Zip(("y", "small"));
        // Finds the central directory header of the sole entry; its uncompressed size is the four
        // little-endian bytes at offset 24. The local header and data stay as they were, so the
        // archive still opens and just the claim is wrong. The field is unsigned, so 2,250,000,000
        // fits although it exceeds int's 2,147,483,647.
        var central = zip.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        BitConverter.TryWriteBytes(zip.AsSpan(central + 24, 4), (uint)declared);
        return zip;
    }

    [Theory]
    [InlineData("same size, other bytes", false)]
    [InlineData("same size, other bytes", true)]
    [InlineData("another archive", false)]
    [InlineData("another archive", true)]
    public void A_stored_bundle_changed_after_its_download_is_deleted_and_not_loaded(string change, bool async)
    {
        var asset = Music("x/y");
        Download(asset);
        Assert.Equal("the last part", Load(asset, async)); // checked once, remembered
        // Inverting the middle byte keeps the length, so only the hash can tell. The other archive
        // is a valid zip with a "y" entry, which would load normally if the file weren't checked
        // again after the first, remembered check.
        var tampered = change == "another archive" ? Zip(("y", "TAMPERED")) : Bundle.Select((b, i) => i == Bundle.Length / 2 ? (byte)~b : b).ToArray();
        File.WriteAllBytes(asset.StoredPath, tampered);

        Assert.Null(Load(asset, async));
        Assert.False(File.Exists(asset.StoredPath));
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no longer matches its size and SHA-256"));
        Assert.False(asset.IsDownloaded());
    }

    /// <summary>
    /// One size is beyond int's range and the other within it, so the refusal can't rest on integer
    /// overflow alone; both far exceed a bundle of about a hundred bytes.
    /// </summary>
    [Theory]
    [InlineData(2_250_000_000L, false)]
    [InlineData(2_250_000_000L, true)]
    [InlineData(300_000_000L, false)]
    [InlineData(300_000_000L, true)]
    public void An_entry_declaring_more_than_its_bundle_holds_fails_the_load_without_reading_it(long declared, bool async)
    {
        var bundle = Declaring(declared);
        _files["/bundles/Android/Music/big/y"] = bundle;
        // The hash is taken after the header was altered, so the download passes and the load has
        // to catch the claim.
        Start(Trusted(("Music/big/y", bundle)));
        var asset = Music("big/y");
        Assert.Equal("complete True", Download(asset)[^1]);

        Assert.Null(Load(asset, async));
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"declares {declared} bytes"));
        Assert.True(asset.IsDownloaded()); // the trusted file itself is as it was sent: fetching it again would change nothing
    }

    [Theory]
    [InlineData("not found", "answered 404")]
    [InlineData("truncated", "failed")]
    [InlineData("wrong bytes", "SHA-256")]
    [InlineData("longer", "longer than the expected")]
    [InlineData("server gone", "failed")]
    [InlineData("not trusted", "not on the trusted list")]
    [InlineData("off", "remote bundles are off")]
    public void A_failed_download_reports_progress_then_failure_and_stores_nothing(string fault, string reason)
    {
        var asset = Music("x/y");
        // Each fault stops the download at a different check. The XOR changes every byte but keeps
        // the length, leaving the hash to notice; "longer" adds a single byte to otherwise correct
        // content.
        switch (fault)
        {
            case "not found": _files.Clear(); break;
            case "truncated": _server.TruncateAfter = Bundle.Length / 2; break;
            case "wrong bytes": _files["/bundles/Android/Music/x/y"] = Bundle.Select(b => (byte)(b ^ 0x5A)).ToArray(); break;
            case "longer": _files["/bundles/Android/Music/x/y"] = [.. Bundle, 0]; break;
            case "server gone": _server.Dispose(); break;
            case "not trusted": Start(Trusted()); break;
            case "off": Start(GameApp.Settings.AssetBundles with { BaseAddress = null }); break;
        }

        var seen = Download(asset);

        Assert.Equal(["update 1", "complete False"], seen[^2..]);
        Assert.Contains(_host.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(reason));
        Assert.False(asset.IsDownloaded());
        Assert.Empty(StoredFiles());
        var incoming = Path.Combine(_data, AssetPath.IncomingFolder);
        // The incoming folder may be missing when the download was refused before any transfer; if
        // it exists, no partial file may remain.
        Assert.True(!Directory.Exists(incoming) || Directory.GetFiles(incoming).Length == 0);
    }

    [Fact]
    public void A_song_start_waits_for_its_bundle_and_a_failed_one_takes_the_failure_path()
    {
        // The argument is read before the fixture sets up its own host, so the loopback address
        // and the bundle list carry over to it.
        using var f = new FlowFixture(settings: GameApp.Settings);
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        _files.Clear();
        f.Levels.AddToDownload(Music("x/y"));
        Assert.Equal(3, f.Levels.percentDown.Count);
        Assert.Contains("Start Download Asset: music bundle", f.Host.Logs.Lines);

        f.UntilContent(() => f.Toast is not null, "the failure toast");
        Assert.Equal(LevelManager.FailToastText, f.Toast);
        Assert.False(f.Levels.IsStarting);
        // Two more seconds of game time would reveal a scene load that was merely delayed and not
        // cancelled.
        f.Host.Seconds(2f);
        Assert.DoesNotContain("Gameplay", f.ScenesLoaded);

        _files["/bundles/Android/Music/x/y"] = Bundle;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.Levels.AddToDownload(Music("x/y"));
        // A local asset joins the remote one, so the start has to get past a mixed list.
        f.Levels.AddToDownload(new AssetPath { name = "packed", isLocal = true });
        f.UntilContent(() => f.ScenesLoaded.Contains("Gameplay"), "the play scene");
        // A new AssetPath finds the bundle, so being downloaded doesn't depend on the instance
        // that fetched it.
        Assert.True(Music("x/y").IsDownloaded());
    }
}
