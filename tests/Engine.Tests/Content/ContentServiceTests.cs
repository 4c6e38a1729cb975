/*
 * Runs a ContentService over a small catalogue and real files, from asking for download sizes
 * through loading and instantiating to the last release. The constructor writes the files and
 * builds the catalogue from them; a test then takes a service directly on that folder, or through
 * Remote one whose bytes pass a fault-injecting source and the cache. Requests return operations
 * that complete only inside Update, so tests pump the service before they read a result. The fault
 * options are shared with the source and may be changed while a service is in use. xUnit makes a
 * new instance per test, so fixture and faults start fresh.
 */
using Engine.Content;
using static Engine.Tests.Content.ContentFixture;

namespace Engine.Tests.Content;

public sealed class ContentServiceTests : IDisposable
{
    /// <summary>
    /// What the test loaders return in place of a decoded asset. It keeps the path it was given, so
    /// a test can tell whether the content folder or the cache was used.
    /// </summary>
    private sealed record FakeAsset(string Key, string Path);

    /// <summary>
    /// Paths are relative to the content root, and sizes are left out because the build step
    /// measures them. "stage/stage-one" is the entry with dependencies, and "custom notify" has no
    /// files and a space in its key.
    /// </summary>
    private const string Source = """
        { "entries": [
            { "key": "music/neon-alley", "type": "audio", "files": [ { "path": "music/neon alley.qoa" } ] },
            { "key": "tex/bg", "type": "texture", "files": [ { "path": "stages/one/bg.png" } ] },
            { "key": "tex/fg", "type": "texture", "files": [ { "path": "stages/one/fg.png" } ] },
            { "key": "stage/stage-one", "type": "template", "recipe": "stage-one",
              "files": [ { "path": "stages/one/layout.txt" } ], "dependencies": ["tex/bg", "tex/fg"] },
            { "key": "custom notify", "type": "template", "recipe": "custom notify", "files": [] },
            { "key": "chart", "type": "text", "files": [ { "path": "charts/neon.json" } ] }
        ] }
        """;

    private const int MusicSize = 200_000;
    /// <summary>
    /// 80,011 bytes: the download size of the stage counts its own layout file and the files of
    /// both textures it depends on. The 11 is the length of "lanes:4 sky".
    /// </summary>
    private const int StageSize = 50_000 + 30_000 + 11; // bg + fg + layout

    private readonly ContentFixture _fx = new();
    private readonly ContentCatalogue _catalogue;
    /// <summary>
    /// The same object is handed to the source in Remote, so setting a fault here takes effect on a
    /// service that already exists. It also counts the fetches.
    /// </summary>
    private readonly ContentTestOptions _faults = new();

    public ContentServiceTests()
    {
        // The files must be there before Build, which measures them; the contents then have to
        // stay as they are, or they no longer match the catalogue.
        _fx.Write("music/neon alley.qoa", Bytes(MusicSize, 1));
        _fx.Write("stages/one/bg.png", Bytes(50_000, 2));
        _fx.Write("stages/one/fg.png", Bytes(30_000, 3));
        _fx.Write("stages/one/layout.txt", "lanes:4 sky"u8.ToArray());
        _fx.Write("charts/neon.json", "{\"notes\":[]}"u8.ToArray());
        _catalogue = _fx.Build(Source);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>The same folder, but every byte goes through the faults and the cache, like a remote source.</summary>
    private ContentService Remote() =>
        _fx.Service(_catalogue, new FaultInjectingContentSource(new LocalContentSource(_fx.ContentRoot), _faults));

    [Fact]
    public void ShippedContentIsUsedInPlaceAndNeedsNoDownload()
    {
        var service = _fx.Service(_catalogue);
        string[]? loadedFrom = null;
        service.RegisterLoader(ContentTypes.Audio, ctx =>
        {
            loadedFrom = [.. ctx.Files];
            return new FakeAsset(ctx.Key, ctx.PathOf());
        });

        // Nothing to fetch: the shipped files match their hashes where they lie.
        Assert.Equal(0, Run(service, service.GetDownloadSizeAsync("stage/stage-one")));
        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, download);
        // No loader is registered for text, yet this works: text content comes back as a string
        // without one.
        var chart = service.LoadAssetAsync<string>("chart");
        var music = service.LoadAssetAsync<FakeAsset>("music/neon-alley");
        Pump(service, () => chart.IsDone && music.IsDone);

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        // There were zero bytes to fetch, so progress cannot come from a division here; a finished
        // download must still read 1.
        Assert.Equal(1f, download.PercentComplete);
        Assert.Equal("{\"notes\":[]}", chart.Result);
        Assert.Equal([Path.Combine(_fx.ContentRoot, "music", "neon alley.qoa")], loadedFrom!);
        // Nothing is made in the data folder for it, so one that can't be written is no obstacle.
        Assert.False(Directory.Exists(_fx.CacheRoot));
    }

    [Theory]
    [InlineData("corrupt", "failed its SHA-256 check")]
    [InlineData("missing", "is missing from content folder")]
    public void ShippedFileThatDoesNotVerifyCountsAsNotDownloaded(string damage, string expected)
    {
        var path = Path.Combine(_fx.ContentRoot, "stages", "one", "fg.png");
        if (damage == "missing") File.Delete(path);
        else
        {
            var bytes = File.ReadAllBytes(path);
            // One flipped bit leaves the length at 30,000, so a check of the size alone would let
            // the file through.
            bytes[100] ^= 1;
            File.WriteAllBytes(path, bytes);
        }
        var service = _fx.Service(_catalogue);

        // Only the damaged texture counts, not the whole 80,011 bytes: the other two files still
        // verify.
        Assert.Equal(30_000, Run(service, service.GetDownloadSizeAsync("stage/stage-one")));
        var download = service.DownloadDependenciesAsync("stage/stage-one");
        Pump(service, download);

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("stages/one/fg.png", download.Error);
        Assert.Contains(expected, download.Error);
        // A failed copy must not leave anything behind that a later run could take for a good
        // file.
        Assert.Empty(_fx.CacheFiles());
    }

    [Fact]
    public void DownloadedContentIsCachedAndAChangedCacheFileCountsAgain()
    {
        var service = Remote();
        Assert.Equal(StageSize, Run(service, service.GetDownloadSizeAsync("stage/stage-one")));

        var download = service.DownloadDependenciesAsync("stage/stage-one");
        Pump(service, download);
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        // One fetch per file: the layout, "bg" and "fg".
        Assert.Equal(3, _faults.Fetches);
        Assert.Equal(0, Run(service, service.GetDownloadSizeAsync("stage/stage-one")));

        Pump(service, service.DownloadDependenciesAsync("stage/stage-one"));
        // Still three: the second request found the files in the cache and asked the source for
        // nothing.
        Assert.Equal(3, _faults.Fetches);

        // Same length, different bytes: only the hash can tell.
        var cached = Path.Combine(_fx.CacheRoot, "files", "stages", "one", "bg.png");
        var bytes = File.ReadAllBytes(cached);
        bytes[0] ^= 1;
        File.WriteAllBytes(cached, bytes);
        // The write follows the last check closely and could leave the time stamp looking the
        // same. Moving it a minute ahead makes the change visible to a service that remembers
        // checked files by their time.
        File.SetLastWriteTimeUtc(cached, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(50_000, Run(service, service.GetDownloadSizeAsync("stage/stage-one")));

        // A fresh service (next run of the game) trusts nothing it has not checked itself.
        var next = Remote();
        Assert.Equal(50_000, Run(next, next.GetDownloadSizeAsync("stage/stage-one")));
    }

    [Theory]
    [InlineData("files", true)]
    [InlineData("files/stages", true)]
    [InlineData("files/stages/one/bg.png", true)]
    [InlineData("incoming", true)]
    [InlineData("files/stages", false)] // a link that stays in the cache is only a folder elsewhere in it
    public void NothingIsWrittenThroughALinkThatLeadsOutOfTheCache(string link, bool leadsOut)
    {
        var outside = Path.Combine(_fx.Root, "someone-elses");
        var inside = Path.Combine(_fx.CacheRoot, "moved");
        var target = leadsOut ? outside : inside;
        // The parent of the link has to exist, but the place of the link itself must be free or
        // creating it fails. The service then finds the link already there when it first writes.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_fx.CacheRoot, link))!);
        if (link.EndsWith(".png", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(outside);
            // For a link to a file the target needs known content, so that an overwrite can be
            // told from a refusal. For folders an empty target is enough, since any new entry
            // gives a write away.
            target = Path.Combine(outside, "bg.png");
            File.WriteAllText(target, "theirs");
            File.CreateSymbolicLink(Path.Combine(_fx.CacheRoot, link), target);
        }
        else
        {
            Directory.CreateDirectory(target);
            Directory.CreateSymbolicLink(Path.Combine(_fx.CacheRoot, link), target);
        }

        var service = Remote();
        var download = service.DownloadDependenciesAsync("stage/stage-one");
        Pump(service, download);

        if (!leadsOut)
        {
            // A link is not refused for being a link; what counts is where it ends up.
            Assert.Equal(ContentStatus.Succeeded, download.Status);
            return;
        }
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("outside", download.Error);
        // Target is a file only in the "bg.png" case, where that file was there before. For folder
        // links File.Exists is false and the outside folder must still be empty.
        Assert.Equal(File.Exists(target) ? ["bg.png"] : [], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        if (File.Exists(target)) Assert.Equal("theirs", File.ReadAllText(target));
    }

    [Fact]
    public void PercentCompleteFollowsTheBytesUpToOne()
    {
        var service = Remote();
        // The source stops at 50,000 of 200,000 bytes and stays there until Resume, which holds
        // the progress at exactly 0.25 while it is checked.
        _faults.PauseAfterBytes = MusicSize / 4;
        _faults.Latency = TimeSpan.FromMilliseconds(10);
        _faults.BytesPerSecond = 4_000_000; // small chunks, so the bar moves over several frames
        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Assert.Equal(0f, download.PercentComplete);

        Pump(service, () => download.PercentComplete > 0);
        Assert.Equal(0.25f, download.PercentComplete);
        // None is the status of an operation that is still running; it turns to Succeeded or
        // Failed only at the end.
        Assert.Equal(ContentStatus.None, download.Status);
        Assert.True(download.KeepWaiting);

        _faults.Resume();
        // Progress is noted at every check of the pump. If sorting the list changes nothing, the
        // value never went down; repeated values are fine.
        var seen = new List<float>();
        Pump(service, () =>
        {
            seen.Add(download.PercentComplete);
            return download.IsDone;
        });

        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(1f, download.PercentComplete);
        Assert.Equal(seen.Order(), seen);
        Assert.False(download.KeepWaiting);
    }

    [Theory]
    [InlineData("wrong bytes", "failed its SHA-256 check")]
    [InlineData("dropped", "connection dropped after 40000 bytes")]
    public void ABrokenTransferNeverCountsAsDownloaded(string fault, string expected)
    {
        var service = Remote();
        if (fault == "wrong bytes") _faults.ServeWrongBytes = true;
        else _faults.FailAfterBytes = 40_000;

        var download = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, download);

        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("music/neon alley.qoa", download.Error);
        Assert.Contains(expected, download.Error);
        Assert.IsAssignableFrom<ContentException>(download.OperationException);
        // Handed to the main thread with the stack of the transfer where it went wrong.
        Assert.Contains("ContentCache.DownloadToAsync", download.OperationException!.StackTrace);
        // The 40,000 bytes that did arrive are gone too, which is why the full 200,000 count again
        // on the next line.
        Assert.Empty(_fx.CacheFiles());
        Assert.Equal(MusicSize, Run(service, service.GetDownloadSizeAsync("music/neon-alley")));

        // Both faults are switched off, with -1 for no failure point, and the same service tries
        // again: a failed transfer must not be remembered against the file.
        _faults.ServeWrongBytes = false;
        _faults.FailAfterBytes = -1;
        var retry = service.DownloadDependenciesAsync("music/neon-alley");
        Pump(service, retry);
        Assert.Equal(ContentStatus.Succeeded, retry.Status);
        Assert.Equal(0, Run(service, service.GetDownloadSizeAsync("music/neon-alley")));
    }

    [Fact]
    public void InstantiateLoadsDependenciesOnceAndRunsTheRecipeOnTheMainThread()
    {
        var service = Remote();
        var mainThread = Environment.CurrentManagedThreadId;
        // Plain lists without a lock: loaders, unloaders and recipes are expected on the main
        // thread, and the recorded thread ids check it for the loaders and the recipe.
        var loads = new List<(string Key, int Thread)>();
        var unloads = new List<string>();
        service.RegisterLoader(ContentTypes.Texture, ctx =>
        {
            loads.Add((ctx.Key, Environment.CurrentManagedThreadId));
            Assert.Equal(ctx.Entry.Files[0].Size, ctx.ReadBytes().Length);
            return new FakeAsset(ctx.Key, ctx.PathOf());
        }, asset => unloads.Add(((FakeAsset)asset).Key));
        var recipeThreads = new List<int>();
        service.RegisterRecipe("stage-one", ctx =>
        {
            recipeThreads.Add(Environment.CurrentManagedThreadId);
            return (ctx.ReadText(), ctx.GetAsset<FakeAsset>("tex/bg"), ctx.GetAsset<FakeAsset>("tex/fg"));
        });

        // Both requests are made before any Update, so the second has to join loads that the first
        // has not finished.
        var first = service.InstantiateAsync("stage/stage-one");
        var second = service.InstantiateAsync("stage/stage-one");
        Pump(service, () => first.IsDone && second.IsDone);

        Assert.Equal(ContentStatus.Succeeded, first.Status);
        var (layout, bg, fg) = ((string, FakeAsset, FakeAsset))first.Result!;
        Assert.Equal("lanes:4 sky", layout);
        Assert.Equal("tex/bg", bg.Key);
        Assert.StartsWith(Path.Combine(_fx.CacheRoot, "files"), fg.Path);
        // Two instances, but one load per texture, in the order the dependencies are listed. The
        // recipe, in contrast, runs once per instance.
        Assert.Equal([("tex/bg", mainThread), ("tex/fg", mainThread)], loads);
        Assert.Equal([mainThread, mainThread], recipeThreads);
        // One reference for each instance that holds the texture.
        Assert.Equal(2, service.ReferenceCount("tex/bg"));

        service.Release(first);
        // Releasing the same handle again must not count: the textures go from 2 references to 1,
        // not to 0, or they would be unloaded under the second instance.
        service.Release(first);
        Assert.Null(first.Result);
        Assert.Equal(1, service.ReferenceCount("tex/bg"));
        Assert.Empty(unloads);

        service.Release(second);
        Assert.Equal(0, service.ReferenceCount("tex/bg"));
        // Sorted before comparing, because the order of unloading is left open.
        Assert.Equal(["tex/bg", "tex/fg"], unloads.Order());
    }

    [Fact]
    public void ARecipesPreparationRunsInTheBackgroundAndAnInstanceItsHandlerSwitchesOffStaysAsleep()
    {
        var service = Remote();
        var mainThread = Environment.CurrentManagedThreadId;
        service.RegisterLoader(ContentTypes.Texture, ctx => new FakeAsset(ctx.Key, ctx.PathOf()));
        int? preparedOn = null;
        // The first function builds the instance; the second prepares for it, and what it returns
        // arrives as ctx.Prepared. Reading files belongs in the second, which runs off the main
        // thread.
        service.RegisterRecipe("stage-one", ctx =>
        {
            var go = new GameObject("stage");
            go.AddComponent<Sleeper>(s => s.Note = (string)ctx.Prepared!);
            return go;
        }, ctx =>
        {
            preparedOn = Environment.CurrentManagedThreadId;
            return "prepared " + ctx.ReadText();
        });
        var op = service.InstantiateAsync("stage/stage-one");
        // Awake must wait until the Completed handlers have run. Were it called as soon as the
        // recipe returned, switching the object off here would come too late and Woke would
        // already be true.
        op.Completed += done => ((GameObject)done.Result!).SetActive(false);
        Pump(service, () => op.IsDone);

        Assert.NotEqual(mainThread, preparedOn);
        var stage = (GameObject)op.Result!;
        var sleeper = stage.GetComponent<Sleeper>()!;
        Assert.Equal("prepared lanes:4 sky", sleeper.Note);
        Assert.False(sleeper.Woke);
        // Being switched on is what wakes it, so the earlier false was a delay and not a lost
        // call.
        stage.SetActive(true);
        Assert.True(sleeper.Woke);
    }

    private sealed class Sleeper : Component
    {
        public string? Note;
        public bool Woke;
        protected override void Awake() => Woke = true;
    }

    [Fact]
    public void LoadedAssetsAreSharedUntilTheLastRelease()
    {
        var service = _fx.Service(_catalogue);
        var loaded = 0;
        var unloaded = 0;
        service.RegisterLoader(ContentTypes.Audio, ctx =>
        {
            loaded++;
            return new FakeAsset(ctx.Key, ctx.PathOf());
        }, _ => unloaded++);

        var a = service.LoadAssetAsync<FakeAsset>("music/neon-alley");
        // Asking for a base type shares the asset already being loaded; the requested type is not
        // part of what identifies it.
        var b = service.LoadAssetAsync<object>("music/neon-alley");
        Pump(service, () => a.IsDone && b.IsDone);
        // The asset exists but is no string, so the request fails and takes no reference: the
        // count below stays at 2, from the first two handles.
        var wrongType = service.LoadAssetAsync<string>("music/neon-alley");
        Pump(service, wrongType);

        Assert.Same(a.Result, b.Result);
        Assert.Equal(1, loaded);
        Assert.Equal(ContentStatus.Failed, wrongType.Status);
        Assert.Contains("not String", wrongType.Error);
        Assert.Equal(2, service.ReferenceCount("music/neon-alley"));

        service.Release(a);
        service.Release(b);
        Assert.Equal(1, unloaded);

        // Released while running: it completes, but holds nothing.
        var early = service.LoadAssetAsync<FakeAsset>("music/neon-alley");
        // The asset, unloaded just before, is loaded once more and dropped at once, which takes
        // the unload count from 1 to 2.
        service.Release(early);
        Pump(service, early);
        Assert.Null(early.Result);
        Assert.Equal(0, service.ReferenceCount("music/neon-alley"));
        Assert.Equal(2, unloaded);
    }

    /// <summary>
    /// A request is a verb and a key parted by the first space, so "custom notify" keeps its own.
    /// The last row needs a loader and a recipe, which the test registers for that row alone; the
    /// "tex/bg" row depends on there being no loader.
    /// </summary>
    public static TheoryData<string, string> FailedRequests => new()
    {
        { "load ../../etc/passwd", "unknown content key '../../etc/passwd'" },
        { "instantiate nope", "unknown content key 'nope'" },
        { "load tex/bg", "no loader registered for texture content (needed by 'tex/bg')" },
        { "instantiate music/neon-alley", "'music/neon-alley' is audio content, not a template" },
        { "instantiate custom notify", "no recipe registered as 'custom notify'" },
        { "instantiate stage/stage-one", "loading 'tex/fg' failed: no fg today" },
    };

    [Theory]
    [MemberData(nameof(FailedRequests))]
    public void FailedRequestsSayWhyAndHoldNothing(string request, string expected)
    {
        var service = _fx.Service(_catalogue);
        var texturesUnloaded = 0;
        if (request.EndsWith("stage/stage-one"))
        {
            service.RegisterLoader(ContentTypes.Texture,
                ctx => ctx.Key == "tex/fg" ? throw new InvalidDataException("no fg today") : new FakeAsset(ctx.Key, ctx.PathOf()),
                _ => texturesUnloaded++);
            service.RegisterRecipe("stage-one", _ => new object());
        }
        var parts = request.Split(' ', 2);
        ContentOperation op = parts[0] == "load" ? service.LoadAssetAsync<object>(parts[1]) : service.InstantiateAsync(parts[1]);
        // Even a key that is plainly unknown does not fail at the call. The handle is returned
        // unfinished and the failure arrives with Update, so callers have one path for errors.
        Assert.False(op.IsDone);

        Pump(service, op);

        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.Contains(expected, op.Error);
        Assert.Null(op.Result);
        Assert.Equal(0, service.ReferenceCount("tex/bg"));
        Assert.Equal(request.EndsWith("stage/stage-one") ? 1 : 0, texturesUnloaded);
    }

    /// <summary>
    /// A key must match exactly, case included, and is not tidied up as a path:
    /// "music/../music/neon-alley" would reduce to a valid key but is not one. Null is answered
    /// with false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("custom notify", true)]
    [InlineData("Custom Notify", false)]
    [InlineData("music/../music/neon-alley", false)]
    public void KeysAreLookupNamesOnly(string? key, bool valid)
    {
        Assert.Equal(valid, _fx.Service(_catalogue).IsValidKey(key));
    }

    [Fact]
    public void HandlesChangeOnlyInsideUpdateOnTheMainThread()
    {
        var service = _fx.Service(_catalogue);
        var mainThread = Environment.CurrentManagedThreadId;
        // True only during the call to Update, so whatever a callback records shows whether it ran
        // inside.
        var insideUpdate = false;
        var calls = new List<(string What, bool InsideUpdate, int Thread)>();

        var size = service.GetDownloadSizeAsync("stage/stage-one");
        size.Completed += op => calls.Add(("typed " + op.Result, insideUpdate, Environment.CurrentManagedThreadId));
        ((ContentOperation)size).Completed += _ => calls.Add(("untyped", insideUpdate, Environment.CurrentManagedThreadId));
        // Started before the operation is done, so the await suspends and its continuation is a
        // third listener beside the two handlers.
        async Task AwaitIt() => calls.Add(("await " + await size, insideUpdate, Environment.CurrentManagedThreadId));
        var awaiting = AwaitIt();

        // The background part is over: its result still waits for Update.
        Assert.True(SpinWait.SpinUntil(() => service.BackgroundWork == 0, TimeSpan.FromSeconds(30)), "the background part never ended");
        Assert.False(size.IsDone);
        Assert.Empty(calls);

        // The bound turns a hang into a failed assertion. The flag is reset before sleeping, so a
        // callback arriving between updates would be recorded as outside.
        for (var i = 0; i < 20000 && !size.IsDone; i++)
        {
            insideUpdate = true;
            service.Update();
            insideUpdate = false;
            Thread.Sleep(1);
        }

        Assert.True(awaiting.IsCompleted);
        // Listeners run in the order they were added, whichever kind they are. The result is 0
        // because the shipped files need no download.
        Assert.Equal(["typed 0", "untyped", "await 0"], calls.Select(c => c.What));
        Assert.All(calls, c => Assert.True(c.InsideUpdate && c.Thread == mainThread, c.What));

        var late = 0;
        // A handler added after completion is not called on the spot, which would run it in the
        // middle of the caller's code; it waits for the next Update.
        size.Completed += _ => late++;
        Assert.Equal(0, late);
        service.Update();
        Assert.Equal(1, late);
    }

    [Fact]
    public void AwaitingAFailedRequestThrowsInsideUpdate()
    {
        var service = _fx.Service(_catalogue);
        var updating = false;
        var seenInside = new List<bool>();
        string? caught = null;
        var op = service.LoadAssetAsync<object>("nope");
        op.Completed += _ => seenInside.Add(updating);
        async Task AwaitIt()
        {
            try
            {
                await op;
            }
            catch (ContentException ex)
            {
                seenInside.Add(updating);
                caught = ex.Message;
            }
        }
        var awaiting = AwaitIt();

        for (var i = 0; i < 100 && !awaiting.IsCompleted; i++)
        {
            updating = true;
            service.Update();
            updating = false;
        }

        // Two entries: the Completed handler, which is called for failures as well, and the catch
        // block after the await.
        Assert.Equal([true, true], seenInside);
        // The exception was caught inside AwaitIt, so its task ends normally; a different
        // exception type would leave it faulted.
        Assert.True(awaiting.IsCompletedSuccessfully);
        Assert.Equal("unknown content key 'nope'", caught);
    }

    [Fact]
    public void ServiceIsMainThreadOnlyAndRefusesSourceCatalogues()
    {
        var service = _fx.Service(_catalogue);
        Exception? fromWorker = null;
        // The exception is recorded on the worker because one that escapes a thread ends the
        // process. Join then makes sure it is written before it is read.
        var worker = new Thread(() => fromWorker = Record.Exception(() => service.LoadAssetAsync<object>("chart")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
        Assert.Throws<ArgumentException>(() => service.RegisterLoader("video", _ => new object()));
        // A source catalogue has no sizes or hashes, so a service could neither add up downloads
        // nor verify files with it; it is turned down at construction.
        Assert.Throws<ArgumentException>(() => new ContentService(ContentCatalogue.ParseSource(Source), new LocalContentSource(_fx.ContentRoot), _fx.CacheRoot));
    }
}
