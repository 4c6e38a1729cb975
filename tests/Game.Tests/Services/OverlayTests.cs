/*
 * Exercises the no-internet overlay and the ad cover in a headless run. Every test starts from its
 * own fixture with scene "One" loaded and a handler that appends each connection message's flag to
 * a list, so the list shows what was announced and in which order. Overlays are driven either
 * directly or through the watcher component, which needs frames to run. A scene change drops the
 * bus handlers, so a test that loads another scene has to listen again before it checks the list.
 */
using Brenlow;
using Engine;

namespace Game.Tests.Services;

public sealed class OverlayTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly List<bool> _connected = new();

    private sealed class Plain(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() => _ = new GameObject("content of " + name);
    }

    public OverlayTests()
    {
        SceneManager.Register(new Plain("One"));
        SceneManager.Register(new Plain("Two"));
        SceneManager.LoadSceneNow("One");
        Listen();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds to the same list on every call, so messages heard before and after a scene change stay
    /// in one sequence.
    /// </summary>
    private void Listen() => GameUtils.AddHandler<GameMessages.InternetMessage>(m => _connected.Add(m.isConnected));

    private static InternetNotAvailable NoInternet => InternetNotAvailable.Instance!;

    /// <summary>Seconds of real time with the game's clock stopped, as under a pause.</summary>
    private void RealSeconds(float seconds)
    {
        Time.TimeScale = 0f;
        _f.Host.Seconds(seconds);
    }

    [Fact]
    public void The_watcher_shows_the_no_internet_overlay_once_while_offline_and_hides_it_when_back()
    {
        // The start-up sequence with every service switched off: the watcher alone.
        new GameObject("watcher").AddComponent<SdkAutoInitializer>();
        _f.Host.Frame();
        Application.Reachability = FixedReachability.Unreachable;
        RealSeconds(0.9f);
        // Asks IsExist because 0.9 seconds is short of the first one-second tick, and reading
        // Instance could itself make the overlay.
        Assert.False(InternetNotAvailable.IsExist);

        RealSeconds(5f); // five ticks offline
        Assert.True(NoInternet.IsShown);
        // Five offline ticks give a single false: the watcher announces the change, not each tick.
        Assert.Equal([false], _connected);
        Assert.Single(EngineObject.FindObjectsOfType<Engine.Rendering.Canvas>(), c => c.Name == "No Internet");

        Application.Reachability = FixedReachability.Reachable;
        RealSeconds(1f);
        Assert.False(NoInternet.IsShown);
        Assert.Equal([false, true], _connected);
        RealSeconds(3f);
        Assert.Equal([false, true], _connected);
    }

    [Fact]
    public void A_scene_change_takes_the_overlay_with_it_and_the_next_show_makes_a_new_one()
    {
        NoInternet.ShowLoading();
        var first = NoInternet.obj;
        Assert.Equal([false], _connected);

        SceneManager.LoadScene("Two");
        _f.Host.Frame();
        Listen(); // the bus lost its handlers with the scene
        // The C# reference is still set; the engine object converts to false once it is destroyed,
        // which is what this checks.
        Assert.False(first);
        NoInternet.HideLoading();
        Assert.Equal([false], _connected); // nothing was up: nothing to say

        NoInternet.ShowLoading();
        Assert.True(NoInternet.IsShown);
        Assert.NotSame(first, NoInternet.obj);
        Assert.Equal([false, false], _connected);
        Assert.Equal("Two", NoInternet.obj!.Scene!.Name);
    }

    [Fact]
    public void The_ad_cover_hides_only_what_it_showed_and_turns_while_the_game_is_stopped()
    {
        var cover = LoadingAdsCanvas.Instance!;
        cover.HideLoading();
        // Hiding before any show builds nothing, so obj stays null until the first ShowLoading.
        Assert.Null(cover.obj);

        cover.ShowLoading();
        Assert.True(cover.IsShown);
        var spinner = cover.obj!.GetComponentInChildren<Game.Services.OverlaySpinner>()!;
        // The helper sets the time scale to 0, so the angle can change only if the spinner runs on
        // real time.
        RealSeconds(0.5f);
        Assert.NotEqual(0f, spinner.Transform.LocalAngle);
        cover.HideLoading();
        Assert.False(cover.IsShown);
        // Unlike the no-internet overlay, the ad cover raises no connection message when shown or
        // hidden.
        Assert.Empty(_connected);
    }

    [Fact]
    public void An_overlay_without_a_template_is_skipped_with_one_error()
    {
        var cover = LoadingAdsCanvas.Instance!;
        cover.overlayTemplate = null;
        cover.ShowLoading();
        // The second show must stay silent: the check at the end accepts exactly one matching
        // error.
        cover.ShowLoading();
        cover.HideLoading();
        Assert.Null(cover.obj);
        Assert.Single(_f.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Brenlow.LoadingAdsCanvas has no overlay template; it is not shown");
    }
}
