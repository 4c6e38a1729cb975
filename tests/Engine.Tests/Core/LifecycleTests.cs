using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Journal = new();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public string Id = "";
        public Action<Probe>? OnUpdate;
        public Action<Probe>? OnEnabled;

        protected override void Awake()
        {
            // Findable from inside its own Awake.
            Journal.Add($"{Id}.awake found={(EngineObject.FindObjectOfType<Probe>() is not null)}");
        }

        protected override void OnEnable()
        {
            Journal.Add($"{Id}.enable");
            OnEnabled?.Invoke(this);
        }
        protected override void Start() => Journal.Add($"{Id}.start@{Time.FrameCount}");

        protected override void Update()
        {
            Journal.Add($"{Id}.update@{Time.FrameCount}");
            OnUpdate?.Invoke(this);
        }

        protected override void LateUpdate() => Journal.Add($"{Id}.late@{Time.FrameCount}");
        protected override void OnDisable() => Journal.Add($"{Id}.disable");
        protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
    }

    [Fact]
    public void Callbacks_run_in_order_and_mid_frame_objects_start_before_next_update()
    {
        var a = new GameObject("a").AddComponent<Probe>(p => p.Id = "a");
        a.OnUpdate = p =>
        {
            if (Time.FrameCount == 1) new GameObject("b").AddComponent<Probe>(q => q.Id = "b");
        };
        _host.Frames(2);

        Assert.Equal(new[]
        {
            "a.awake found=True", "a.enable",
            "a.start@1", "a.update@1",
            "b.awake found=True", "b.enable",
            "a.late@1",
            "b.start@2", "a.update@2", "b.update@2", "a.late@2", "b.late@2",
        }, Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_liveness_tests_false()
    {
        var p = new GameObject("p").AddComponent<Probe>(x => x.Id = "p");
        var child = new GameObject("child");
        child.Transform.SetParent(p.Transform);
        _host.Frame();
        Journal.Clear();

        p.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        _host.Frame();

        Assert.Equal(new[] { "p.update@2", "p.late@2", "p.disable", "p.destroy" }, Journal);
        Assert.False(p);
        Assert.False(child.IsAlive());
        Assert.True(p is not null); // still a reference, just not alive
        _host.Frame();
        Assert.Equal(4, Journal.Count); // no more callbacks
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_start_before_their_first_update()
    {
        var go = new GameObject("sleeper");
        go.SetActive(false);
        go.AddComponent<Probe>(x => x.Id = "s");
        _host.Frame();
        Assert.Empty(Journal);

        go.SetActive(true);
        Assert.Equal(new[] { "s.awake found=True", "s.enable" }, Journal);
        _host.Frame();
        Assert.Contains("s.start@2", Journal);
        Assert.True(Journal.IndexOf("s.start@2") < Journal.IndexOf("s.update@2"));

        go.SetActive(false);
        Assert.Equal("s.disable", Journal[^1]);
    }

    [Fact]
    public void An_object_switched_on_while_a_template_builds_still_wakes()
    {
        // A pooled object made inactive earlier, taken out of the pool by a recipe.
        var pooled = new GameObject("pooled");
        pooled.SetActive(false);
        pooled.AddComponent<Probe>(x => x.Id = "p");
        var template = new Template("t", () =>
        {
            pooled.SetActive(true);
            return new GameObject("t-root");
        });

        template.Instantiate();
        Assert.Equal(new[] { "p.awake found=True", "p.enable" }, Journal);
        _host.Frame();
        Assert.Contains("p.update@1", Journal);
    }

    [Fact]
    public void Switching_the_object_off_from_OnEnable_stops_the_rest_of_the_activation()
    {
        var go = new GameObject("go");
        go.AddComponent<Probe>(x => x.Id = "a");
        go.AddComponent<Probe>(x => x.Id = "b");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<Probe>(x => x.Id = "c");
        _host.Frame();
        go.SetActive(false);
        Journal.Clear();

        go.GetComponent<Probe>()!.OnEnabled = p => p.GameObject.SetActive(false);
        go.SetActive(true);
        _host.Frame();

        Assert.Equal(new[] { "a.enable", "a.disable" }, Journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        new GameObject("bad").AddComponent<Probe>(x => { x.Id = "bad"; x.OnUpdate = _ => throw new InvalidOperationException("boom"); });
        new GameObject("good").AddComponent<Probe>(x => x.Id = "good");
        _host.Frame();
        Assert.Contains("good.update@1", Journal);
        Assert.Contains("good.late@1", Journal);
        Assert.Contains(_host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class Worker : Component
    {
        public readonly List<string> Steps = new();
        public IEnumerator Run(Func<object?> wait, string name)
        {
            Steps.Add($"{name} begin@{Time.FrameCount}");
            yield return wait();
            Steps.Add($"{name} end@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer begin");
            yield return Inner();
            Steps.Add($"outer end@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner begin");
            yield return null;
            Steps.Add($"inner end@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_wait_on_game_time_or_real_time_and_only_real_time_runs_at_time_scale_zero()
    {
        var w = new GameObject("w").AddComponent<Worker>();
        _host.Frame();
        Time.TimeScale = 0;
        w.StartCoroutine(w.Run(() => new WaitForSeconds(0.5f), "game"));
        w.StartCoroutine(w.Run(() => new WaitForSecondsRealtime(0.5f), "real"));
        Assert.Equal(new[] { "game begin@1", "real begin@1" }, w.Steps); // ran to the first wait at once

        _host.Seconds(1f);
        Assert.Contains(w.Steps, s => s.StartsWith("real end"));
        Assert.DoesNotContain(w.Steps, s => s.StartsWith("game end"));

        Time.TimeScale = 1;
        _host.Seconds(0.6f);
        Assert.Contains(w.Steps, s => s.StartsWith("game end"));
    }

    [Fact]
    public void Wait_until_is_first_checked_next_frame_and_nested_routines_resume_their_parent()
    {
        var w = new GameObject("w").AddComponent<Worker>();
        _host.Frame();
        var checks = 0;
        w.StartCoroutine(w.Run(() => new WaitUntil(() => ++checks >= 1), "until"));
        Assert.Equal(0, checks);
        _host.Frame();
        Assert.Equal(1, checks);
        Assert.Contains("until end@2", w.Steps);

        w.StartCoroutine(w.Outer());
        _host.Frame();
        Assert.Equal(new[] { "outer begin", "inner begin", "inner end@3", "outer end@3" }, w.Steps.Skip(2));
    }

    [Fact]
    public void Routines_stop_with_their_component()
    {
        var w = new GameObject("w").AddComponent<Worker>();
        _host.Frame();
        w.StartCoroutine(w.Run(() => new WaitForSeconds(0.1f), "x"));
        EngineObject.Destroy(w.GameObject);
        _host.Seconds(0.5f);
        Assert.Equal(new[] { "x begin@1" }, w.Steps);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_order()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                var v = i;
                MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);
        _host.Frame();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainId, s.Thread));
    }

    [Fact]
    public void Work_of_a_run_that_has_ended_never_runs_in_a_later_one()
    {
        var ran = new List<string>();
        var earlier = MainThread.ForThisRun();
        var answer = new TaskCompletionSource<int>();
        MainThread.WhenDone(answer.Task, _ => ran.Add("answer"));
        MainThread.Post(() => ran.Add("queued"));
        _host.Dispose();

        using var next = new HeadlessHost();
        Assert.True(earlier.Ended);
        Assert.True(earlier.EndedToken.IsCancellationRequested);
        earlier.Post(() => ran.Add("late post"));
        answer.SetResult(1);
        MainThread.Post(() => ran.Add("this run"));
        next.Frames(2);
        Assert.Equal(["this run"], ran);
    }

    [Fact]
    public void Reparenting_keeps_world_placement()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 5, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        parent.Transform.LocalAngle = 90;
        var child = new GameObject("child");
        child.Transform.Position = new System.Numerics.Vector3(1, 1, 0);

        child.Transform.SetParent(parent.Transform);
        AssertNear(new(1, 1, 0), child.Transform.Position);
        AssertNear(new(0.5f, 0.5f, 1), child.Transform.LocalScale);

        child.Transform.SetParent(null);
        AssertNear(new(1, 1, 0), child.Transform.Position);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
