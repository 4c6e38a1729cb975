/*
 * Plays a generated song on a mixed stage and checks when LevelMix loads, swaps and releases
 * stages against the music clock. A test builds a Mix from a JSON record; its constructor
 * registers the stage recipes, starts the song and returns once play has begun, so the first stage
 * has already been dealt with. The test then steps to a music time and reads the scene's root
 * objects, the camera's blur and the log. Disposing the Mix disposes the fixture under it. The
 * test of the record's JSON form needs no running song.
 */
using Engine;
using Engine.Rendering;
using Game.Menus;
using Game.Stages;
using Game.Tests.Flow;
using Pelmo.Common;

namespace Game.Tests.Stages;

/// <summary>A mixed song's stages: the record's events, loading ahead, the swap behind the swing, and
/// what happens when a stage is late, fails, or the song is left.</summary>
public sealed class LevelMixTests
{
    /// <summary>Marks a test stage: whether its components have woken and started.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// A loaded stage stays inactive until its swap, and an inactive object is not woken, so
        /// Woke still being false shows that loading ran nothing of the stage.
        /// </summary>
        public bool Woke, Started;
        protected override void Awake() => Woke = true;
        protected override void Start() => Started = true;
    }

    /// <summary>
    /// One running song on the mixed stage, with lookups into the scene. The lookups search again
    /// at each call, so they follow a swap without being refreshed.
    /// </summary>
    sealed class Mix : IDisposable
    {
        public readonly FlowFixture F;

        /// <summary>
        /// The chartEvents text is pasted behind the last note inside the JSON array, so it must
        /// begin with a comma. With shippedStages the plain recipe is not registered and the game's
        /// own stages are built.
        /// </summary>
        public Mix(string record, GatedContentSource? source = null, string chartEvents = "", bool shippedStages = false)
        {
            F = new FlowFixture(autoPlay: true, source: source);
            // Light stages (no backdrop), named by their key, with a probe.
            if (!shippedStages)
                ContentDelivery.Service!.RegisterRecipe(StageRecipes.StageRecipe, ctx =>
                {
                    // The root's name is the key itself, which Stage and Shown depend on to tell
                    // the stages apart.
                    var go = new GameObject(ctx.Key);
                    go.AddComponent<Probe>();
                    return go;
                });
            // Registered before F.Play, because playing the song asks for stage/mix-parade and
            // this recipe is what puts the test's record into it.
            ContentDelivery.Service!.RegisterRecipe(StageRecipes.MixRecipe, ctx =>
            {
                var go = new GameObject("mix");
                go.AddComponent<LevelMix>(m => m.data = LevelMix.Data.FromJson(record));
                return go;
            });
            // Chart times are in milliseconds: the notes fall at 3000, 6000 and so on up to 90000,
            // so the chart reaches 90 s, well past the last swap used here, at 60 s.
            var notes = string.Join(",", Enumerable.Range(1, 30).Select(i => $"[{i * 3000}, 0, 0]"));
            var chart = "{\"song\":{\"notes\":[{\"mustHitSection\":true,\"sectionNotes\":[" + notes + chartEvents + "]}]}}";
            F.Play(FlowFixture.TinySong(chart, stage: "stage/mix-parade"), DifficultType.Easy);
            F.UntilPlaying();
        }

        public LevelMix Level => EngineObject.FindObjectOfType<LevelMix>()!;
        public float Music => F.Sound.MusicTime;
        /// <summary>
        /// Searches root objects only, hidden ones included, and skips destroyed ones. Null means
        /// the stage has not arrived or is already gone.
        /// </summary>
        public GameObject? Stage(string key) => SceneManager.ActiveScene!.GetRootGameObjects().FirstOrDefault(g => g.Name == key && !g.IsDestroyed);
        /// <summary>
        /// Checks currentMod for null and then through the object's own conversion to bool; if
        /// either fails, no stage counts as shown.
        /// </summary>
        public string? Shown => Level.currentMod is { } c && c ? c.Name : null;
        public MotionBlur Blur => Camera.Main!.GetComponent<MotionBlur>()!;

        /// <summary>
        /// Advances in steps of 0.05 s, so the clock can stop slightly past t. Callers therefore
        /// ask for a moment after a swap, such as 20.5 for a swap at 20.
        /// </summary>
        public void UntilMusic(float t) => F.Until(() => Music >= t, t + 30f, $"music at {t}", 0.05f);

        public void Dispose() => F.Dispose();
    }

    const string AB_C = """{"Default":"stage/stage-one","TransitionKey":[{"time":30,"name":"stage/stage-two"},{"time":60,"name":"stage/stage-three"}]}""";

    [Fact]
    public void Record_times_less_the_preload_join_the_chart_events_before_those_of_the_same_time()
    {
        // The swaps at 30 and 60 become load events at 25 and 55, five seconds earlier. The chart
        // events are given out of order, 25 before 20, so the expected list also shows the
        // sorting.
        using var m = new Mix(AB_C, chartEvents: ",[25000, -1, \"lights\"],[20000, -1, \"drop\"]");
        var list = ArrowManager.Instance!.actionTime.Select(a => (a.time, a.action)).ToArray();
        Assert.Equal([(20f, "drop"), (25f, LevelMix.ChangeModEvent), (25f, "lights"), (55f, LevelMix.ChangeModEvent)], list);
    }

    [Fact]
    public void A_later_stage_loads_hidden_five_seconds_ahead_and_replaces_the_first_at_its_time_behind_the_blurred_swing()
    {
        using var m = new Mix(AB_C);
        Assert.Equal("stage/stage-one", m.Shown);
        Assert.True(m.Stage("stage/stage-one")!.GetComponent<Probe>()!.Started);
        // Stage two is not requested before 25 s, so at the start it must not exist even as a
        // hidden object.
        Assert.Null(m.Stage("stage/stage-two"));

        m.UntilMusic(25.5f);
        // The request goes out at 25 s, but the content arrives some frames later, so the test
        // waits for the object and not for a time.
        m.F.Settle(() => m.Stage("stage/stage-two") is not null, "stage two arrives");
        var two = m.Stage("stage/stage-two")!;
        Assert.False(two.ActiveSelf);
        Assert.False(two.GetComponent<Probe>()!.Woke);
        Assert.False(m.Blur.Enabled);

        // Steps of 0.02 s keep the error small enough for the narrow ranges below: the blur comes
        // on 0.2 to 0.3 s before the swap at 30.
        m.F.Until(() => m.Blur.Enabled, 6f, "the swing starts", 0.02f);
        Assert.InRange(m.Music, 29.7f, 29.8f);
        Assert.Equal("stage/stage-one", m.Shown);
        m.F.Until(() => m.Shown == "stage/stage-two", 1f, "the swap", 0.02f);
        Assert.InRange(m.Music, 29.95f, 30.05f);
        Assert.True(m.Blur.Enabled);
        Assert.Null(m.Stage("stage/stage-one"));
        // The swap has only just activated the stage; its Start needs a frame to run.
        m.F.Host.Frame();
        Assert.True(two.GetComponent<Probe>()!.Started);
        m.F.Until(() => !m.Blur.Enabled, 1f, "the swing back and the blur off", 0.02f);
        Assert.InRange(m.Music, 30.2f, 30.35f);

        m.UntilMusic(60.2f);
        Assert.Equal("stage/stage-three", m.Shown);
        Assert.Null(m.Stage("stage/stage-two"));
    }

    [Fact]
    public void A_released_stage_gives_its_memory_back()
    {
        // The shipped stages: their actors listen to chart events, and a listener must not keep its stage.
        using var m = new Mix("""{"Default":"stage/stage-one","TransitionKey":[{"time":20,"name":"stage/stage-two"},{"time":40,"name":"stage/stage-three"},{"time":60,"name":"stage/stage-two"}]}""",
            shippedStages: true);
        // Only a weak reference comes back from each call, so nothing in this method keeps the
        // stage alive.
        var first = Released(m, "stage/stage-one", 20.5f);
        var second = Released(m, "stage/stage-two", 40.5f);
        // The swap at 60 loads stage two a second time. It is a new object, so the weak reference
        // to the earlier one can die while stage/stage-two is shown.
        m.UntilMusic(60.5f);
        m.F.Host.Frames(3);
        // The first collection queues objects that have finalizers, and the second reclaims what
        // those finalizers have let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the first stage is still held");
        Assert.False(second.IsAlive, "the second stage is still held");
        Assert.Equal("stage/stage-two", m.Shown);
    }

    [Fact]
    public void A_record_that_names_a_mixed_stage_says_so_and_shows_its_next_stage()
    {
        using var m = new Mix("""{"Default":"stage/mix-parade","TransitionKey":[{"time":20,"name":"stage/mix-parade"},{"time":40,"name":"stage/stage-two"}]}""");
        Assert.Contains(m.F.Host.Logs.Lines, l => l == "mixed stage: the first stage 'stage/mix-parade' is a mixed stage itself, not a stage to show; nothing is shown until the next swap");
        m.UntilMusic(20.5f);
        Assert.Contains(m.F.Host.Logs.Lines, l => l == "mixed stage: 'stage/mix-parade' could not be loaded: 'stage/mix-parade' is a mixed stage itself, not a stage to show");
        m.UntilMusic(40.3f);
        Assert.Equal("stage/stage-two", m.Shown);
        // Loading the named stage would have run the mix recipe again and made a second LevelMix,
        // so a single one shows that the name was refused before anything was built.
        Assert.Single(EngineObject.FindObjectsOfType<LevelMix>());
    }

    // Not inlined: no local of the test may keep the stage.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Released(Mix m, string key, float swappedBy)
    {
        var stage = m.Stage(key)!;
        // Without an actor on the stage there would be no event listener to hold it, and the
        // memory check would prove nothing.
        Assert.NotNull(stage.GetComponentInChildren<StageActor>());
        m.UntilMusic(swappedBy);
        m.F.Host.Frames(3);
        Assert.True(stage.IsDestroyed);
        return new WeakReference(stage);
    }

    [Fact]
    public void Stages_are_taken_in_array_order_while_their_events_fire_in_time_order()
    {
        // The array lists 40 before 20: the first event (at 15) loads the first entry, stage two.
        using var m = new Mix("""{"Default":"stage/stage-one","TransitionKey":[{"time":40,"name":"stage/stage-two"},{"time":20,"name":"stage/stage-three"}]}""");
        // The load events fire at 15 and 35, and each takes the next array entry. Stage two
        // therefore shows at 20 although its entry says 40, and stage three at 40.
        m.UntilMusic(20.3f);
        Assert.Equal("stage/stage-two", m.Shown);
        m.UntilMusic(40.3f);
        Assert.Equal("stage/stage-three", m.Shown);
    }

    [Fact]
    public void A_pause_between_the_load_and_the_swap_does_not_move_the_swap_on_the_music_clock()
    {
        using var m = new Mix(AB_C);
        // At 27 s the load of 25 has been requested and the swap is 3 s away. The ten paused
        // seconds that follow would carry it past 30 if it ran on host time.
        m.UntilMusic(27f);
        m.F.Game!.Pause();
        m.F.Host.Seconds(10f);
        Assert.Equal("stage/stage-one", m.Shown);
        m.F.Game!.Resume();
        m.F.Until(() => m.Shown == "stage/stage-two", 5f, "the swap", 0.02f);
        Assert.InRange(m.Music, 29.95f, 30.05f);
    }

    [Fact]
    public void A_failed_stage_keeps_the_one_on_screen_and_the_next_swap_still_comes()
    {
        using var m = new Mix("""{"Default":"stage/stage-one","TransitionKey":[{"time":20,"name":"stage/no-such-stage"},{"time":40,"name":"stage/stage-two"}]}""");
        m.UntilMusic(20.5f);
        Assert.Equal("stage/stage-one", m.Shown);
        Assert.False(m.Blur.Enabled);
        Assert.Contains(m.F.Host.Logs.Lines, l => l.Contains("stage/no-such-stage") && l.Contains("could not be loaded"));
        m.UntilMusic(40.3f);
        Assert.Equal("stage/stage-two", m.Shown);
    }

    [Fact]
    public void A_missing_first_stage_gives_way_to_the_next_stage_at_its_swap()
    {
        using var m = new Mix("""{"Default":"stage/no-such-stage","TransitionKey":[{"time":20,"name":"stage/stage-two"}]}""");
        Assert.Null(m.Shown);
        m.UntilMusic(20.3f);
        Assert.Equal("stage/stage-two", m.Shown);
        Assert.True(m.Stage("stage/stage-two")!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // no later swap: shown when it arrives
    [InlineData(true)]  // a later swap came first: released on arrival
    public void A_stage_that_arrives_after_its_swap_is_shown_on_arrival_unless_a_later_swap_came_first(bool laterSwapFirst)
    {
        var gate = new GatedContentSource();
        // The source knows the content as stages/stage-two, while the record's key is
        // stage/stage-two.
        gate.Hold("stages/stage-two", 1000);
        var record = laterSwapFirst
            ? """{"Default":"stage/stage-one","TransitionKey":[{"time":20,"name":"stage/stage-two"},{"time":21,"name":"stage/stage-three"}]}"""
            : """{"Default":"stage/stage-one","TransitionKey":[{"time":20,"name":"stage/stage-two"}]}""";
        using var m = new Mix(record, gate);
        // Half a second past the last swap in the record, with stage two still held back, so its
        // own swap has passed without it.
        m.UntilMusic(laterSwapFirst ? 21.5f : 20.5f);
        Assert.Equal(laterSwapFirst ? "stage/stage-three" : "stage/stage-one", m.Shown);
        Assert.False(m.Blur.Enabled);

        gate.Release("stages/stage-two");
        // One live stage must remain either way: stage two replaces stage one, or is itself
        // released because stage three is already on screen.
        m.F.Settle(() => m.Level.LiveStages.Count() == 1 && (laterSwapFirst || m.Shown == "stage/stage-two"), "stage two arrives late");
        m.F.Host.Frame();
        Assert.Equal(laterSwapFirst ? "stage/stage-three" : "stage/stage-two", m.Shown);
        Assert.Equal(laterSwapFirst ? null : m.Stage("stage/stage-two"), m.Stage("stage/stage-two"));
    }

    [Fact]
    public void Leaving_the_song_between_the_load_and_the_swap_leaves_nothing_behind_in_the_menu()
    {
        using var m = new Mix(AB_C);
        m.UntilMusic(26f);
        m.F.Levels.LoadToSceneMenu();
        m.F.UntilContent(() => m.F.Scene == MenuScene.SceneName, "the menu");
        // The swap was 4 s away when the song was left, so eight seconds in the menu give a
        // leftover timer time to fire.
        m.F.Host.Seconds(8f);
        Assert.Null(EngineObject.FindObjectOfType<CameraController>());
        // Inactive objects are included because a stage waiting for its swap is hidden and a plain
        // search could miss it.
        Assert.Null(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.DoesNotContain(m.F.Host.Logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_record_reads_from_its_json_form_and_refuses_what_is_not_one()
    {
        var data = LevelMix.Data.FromJson("""{"Default":"a","TransitionKey":[{"time":30,"name":"b"},{"time":60.5,"name":"c"}],"extra":1}""");
        Assert.Equal("a", data.Default);
        Assert.Equal([(30f, "b"), (60.5f, "c")], data.TransitionKey.Select(t => (t.time, t.name)));
        // Compares the written text of both records, so a value lost or changed in reading back
        // would show.
        Assert.Equal(data.ToJson(), LevelMix.Data.FromJson(data.ToJson()).ToJson());
        Assert.Empty(LevelMix.Data.FromJson("""{"Default":"a"}""").TransitionKey);
        // In turn: an array in place of the object, a Default that is not text, a bare null, and a
        // transition entry without a name.
        foreach (var bad in new[] { "[1,2]", "{\"Default\":3}", "null", """{"TransitionKey":[{"time":1}]}""" })
            Assert.Throws<FormatException>(() => LevelMix.Data.FromJson(bad));
    }
}
