/*
 * Tests how the singleton base class finds, creates and gives up its instance. Scenes with zero,
 * one or two placed managers are loaded, and the Origin text shows whether Instance found a placed
 * one or made its own. The last test ends the run by disposing the host and starts another,
 * because the quit state must not leak into a new run. Log lines are checked along with the
 * instances, as they tell which path was taken.
 */
using Brenlow;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Services;

public sealed class ServiceSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Origin stays "created" when the singleton makes the object itself; a placed one gets its
    /// scene and index, such as "Two-0".
    /// </summary>
    public sealed class Manager : Brenlow.Singleton<Manager> { public string Origin = "created"; }
    public sealed class OtherManager : Brenlow.Singleton<OtherManager> { }

    private sealed class Placed(string name, int count = 1) : SceneDefinition
    {
        public override string Name => name;
        public override void Build()
        {
            for (var i = 0; i < count; i++)
                new GameObject($"placed-{name}-{i}").AddComponent<Manager>(m => m.Origin = $"{name}-{i}");
        }
    }

    public ServiceSingletonTests()
    {
        SceneManager.Register(new Placed("One"));
        SceneManager.Register(new Placed("Two", count: 2));
        SceneManager.Register(new Placed("Empty", count: 0));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Messages of one level only, so that a text logged at another level doesn't satisfy a check.
    /// </summary>
    private string[] Lines(LogLevel level) => _host.Logs.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    [Fact]
    public void With_none_placed_one_is_made_once_named_after_the_type_and_kept_across_loads()
    {
        SceneManager.LoadSceneNow("Empty");
        var m = Manager.Instance!;
        var name = "(singleton) " + typeof(Manager).FullName;
        Assert.Equal(name, m.GameObject.Name);
        Assert.Equal("[Singleton] An instance of " + typeof(Manager).FullName + " is needed in the scene, so '" + name
            + " (GameObject)' was created with DontDestroyOnLoad.", Assert.Single(Lines(LogLevel.Info), l => l.StartsWith("[Singleton]")));
        // Clears the creation line so that the next read can be shown to log nothing: the cached
        // instance is returned without a search or a message.
        _host.Logs.Clear();
        Assert.Same(m, Manager.Instance);
        Assert.Empty(_host.Logs.Lines);

        SceneManager.LoadScene("Empty");
        _host.Frame();
        Assert.Same(m, Manager.Instance);
    }

    [Fact]
    public void A_placed_instance_is_found_and_of_two_the_first_is_kept_with_an_error()
    {
        SceneManager.LoadSceneNow("One");
        Assert.Equal("One-0", Manager.Instance!.Origin);
        Assert.Contains("[Singleton] Using instance already created: placed-One-0", _host.Logs.Lines);

        // Loading "Two" removes the manager of "One", so the next read has to search again and
        // meets two candidates.
        SceneManager.LoadSceneNow("Two");
        var first = Manager.Instance!;
        Assert.Equal("Two-0", first.Origin);
        Assert.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", Lines(LogLevel.Error));
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void Destroying_a_duplicate_or_the_scene_copy_never_blinds_the_instance()
    {
        SceneManager.LoadSceneNow("Two");
        var first = Manager.Instance!;
        // Single also asserts that exactly one other manager exists.
        var duplicate = EngineObject.FindObjectsOfType<Manager>().Single(m => m != first);
        // Takes effect at once, so the read below already runs without the duplicate. Its teardown
        // must not clear the instance or mark the type as quit.
        EngineObject.DestroyImmediate(duplicate.GameObject);
        Assert.Same(first, Manager.Instance);

        // The scene goes, and its copy with it: the next read makes a new one instead of refusing.
        SceneManager.LoadSceneNow("Empty");
        var made = Manager.Instance;
        Assert.NotNull(made);
        Assert.Equal("created", made!.Origin);
        // The warning belongs to quitting; losing the scene's copy must not set it off.
        Assert.DoesNotContain(Lines(LogLevel.Warning), l => l.StartsWith("[Singleton]"));
    }

    [Fact]
    public void Once_the_application_quits_the_type_answers_null_with_a_warning_until_a_new_run()
    {
        SceneManager.LoadSceneNow("Empty");
        Assert.NotNull(Manager.Instance);
        // A separate sink catches what is logged after the host is disposed.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // Stands for the application quitting. The test class disposes the same host again at
            // its end, so a second Dispose has to be harmless.
            _host.Dispose();
            Assert.Null(Manager.Instance);
        }
        finally { Log.RemoveSink(log); }
        Assert.Contains("[Singleton] Instance '" + typeof(Manager).FullName + "' already destroyed on application quit. Won't create again - returning null.", log.Lines);

        // A new run starts clean.
        using var next = new HeadlessHost();
        Assert.NotNull(Manager.Instance);
        // A type that wasn't read in the first run must answer in the new one as well.
        Assert.NotNull(OtherManager.Instance);
    }
}
