/*
 * Checks when SceneAutoLoad brings up the next scene: after a minimum time, earlier when an
 * advertisement closes or the wait is skipped, or at once when the load is not held. Boot
 * registers a scene whose build creates the loader with the test's settings, loads it and runs the
 * first frame. From then on _built, _unloaded, _progress and _successes record what the loader
 * causes, and UntilMenu steps frames until the menu scene is built.
 */
using Brenlow;
using Brenlow.Ads;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Startup;

public sealed class SceneAutoLoadTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly List<string> _built = new();
    private readonly List<string> _unloaded = new();
    private readonly List<float> _progress = new();
    private int _successes;
    private SceneAutoLoad? _loader;
    private float _start;

    private sealed class Plain(string name, List<string> built, Action? build = null) : SceneDefinition
    {
        public override string Name => name;

        public override void Build()
        {
            built.Add(name);
            build?.Invoke();
        }
    }

    /// <summary>
    /// "Boot" is registered here as an empty scene and again in Boot with a build action; the later
    /// registration under the same name is the one that gets loaded.
    /// </summary>
    public SceneAutoLoadTests()
    {
        SceneManager.Register(new Plain("Menu", _built));
        SceneManager.Register(new Plain("Boot", _built));
        SceneManager.SceneUnloaded += s => _unloaded.Add(s.Name);
    }

    public void Dispose()
    {
        // TimeScale is static and one test leaves it at 0, so it is put back for whatever runs
        // next.
        Time.TimeScale = 1f;
        _f.Dispose();
    }

    private void Boot(Action<SceneAutoLoad> settings, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneManager.Register(new Plain("Boot", _built, () =>
        {
            var go = new GameObject("Loader");
            _loader = go.AddComponent<SceneAutoLoad>(l =>
            {
                l.sceneNameToLoad = SceneName.Menu;
                // The test's settings come after the default scene name, so they can override it.
                settings(l);
            });
            // The listeners are added while the scene is being built, ahead of the loader's first
            // frame, so no early event is missed.
            _loader.onLoadingProgress.AddListener(_progress.Add);
            _loader.onLoadSuccess.AddListener(() => _successes++);
            go.AddComponent<LoadOpenAdsAfterLoadFlashScreen>(a => a.sceneAutoLoad = _loader);
        }));
        SceneManager.LoadSceneNow("Boot", mode);
        // Drops the entry for "Boot" itself, so that _built holds only what the loader brings up.
        _built.Clear();
        _f.Host.Frame(); // the loader starts
        _start = Time.UnscaledTime;
    }

    private float UntilMenu(float limit = 20f)
    {
        Assert.True(_f.Host.RunUntil(() => _built.Contains("Menu"), limit), "the menu never loaded");
        return Time.UnscaledTime - _start;
    }

    [Fact]
    public void A_held_load_waits_out_the_minimum_time_however_fast_the_load_was()
    {
        Boot(l => l.setActiveAfterLoad = true);
        var at = UntilMenu();
        Assert.InRange(at, 6f - 1.5f / 60f, 6f + 2.5f / 60f);
        // Progress is the share of the 6 s that has passed, not of the load. The last report may
        // go slightly over 1, because a frame seldom ends exactly on the limit.
        Assert.InRange(_progress[^1], 1f, 1.02f);
        Assert.Equal(1, _successes);
        Assert.Equal(["Menu"], _built);
    }

    [Fact]
    public void An_app_open_advertisement_that_closes_lifts_the_minimum_time()
    {
        Boot(l => l.setActiveAfterLoad = true);
        _f.Host.Seconds(2f);
        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.OPENING });
        _f.Host.Frame();
        // The opening alone changes nothing; only the closing lifts the wait.
        Assert.Empty(_built);
        GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
        var at = UntilMenu();
        Assert.InRange(at, 2f, 2.1f);
        // The wait was cut off at about 2 s, and 2 / 6 is 0.33, so progress does not jump to 1.
        Assert.InRange(_progress[^1], 0.33f, 0.37f);
    }

    [Fact]
    public void A_closing_before_the_load_is_ready_waits_for_the_load_only()
    {
        Boot(l =>
        {
            l.setActiveAfterLoad = true;
            l.skipMinLoadingTime = true; // as if the advertisement closed before the first frame
        });
        var at = UntilMenu();
        Assert.InRange(at, 0f, 3f / 60f);
        Assert.True(_successes >= 1);
    }

    [Fact]
    public void With_the_game_stopped_the_minimum_time_never_passes_until_it_is_lifted()
    {
        Boot(l => l.setActiveAfterLoad = true);
        Time.TimeScale = 0f;
        // Longer than the 6 s minimum, so the menu would be up by now if the wait ran on real
        // time.
        _f.Host.Seconds(10f);
        Assert.Empty(_built);
        Assert.True(_progress[^1] < 0.01f, "the minimum time went on with the game stopped");
        // Time is still stopped here, so it is the skip alone that lets the menu load within a
        // second.
        _loader!.GetComponent<LoadOpenAdsAfterLoadFlashScreen>()!.SkipFlashScreen();
        UntilMenu(1f);
    }

    [Fact]
    public void Not_held_the_scene_loads_at_once_and_no_event_is_raised()
    {
        Boot(_ => { });
        Assert.InRange(UntilMenu(), 0f, 3f / 60f);
        Assert.Empty(_progress);
        Assert.Equal(0, _successes);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    public void A_scene_already_loaded_is_loaded_again_only_when_reloads_are_allowed(bool allowReload, bool autoUnload, bool loadsAgain)
    {
        // The menu is loaded first, and Boot then comes in additively, because a single load would
        // remove the menu and leave nothing to load again.
        SceneManager.LoadSceneNow("Menu", LoadSceneMode.Additive);
        _unloaded.Clear();
        Boot(l =>
        {
            l.allowReload = allowReload;
            l.autoUnload = autoUnload;
        }, LoadSceneMode.Additive);
        Assert.True(_loader!.isLoaded);
        // Unloading takes both switches. With reloads allowed but no unloading, the last row, the
        // menu is built again without the first copy having been unloaded.
        Assert.Equal(allowReload && autoUnload, _unloaded.Contains("Menu"));
        _f.Host.Seconds(0.5f);
        Assert.Equal(loadsAgain, _built.Contains("Menu"));
    }
}
