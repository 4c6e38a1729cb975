using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Journal = new();

    public SceneTests()
    {
        Journal.Clear();
        SceneManager.Register("A", () => new Builder("A"));
        SceneManager.Register("B", () => new Builder("B"));
        SceneManager.SceneLoaded += (s, _) => Journal.Add($"loaded {s.Name}");
        SceneManager.SceneUnloaded += s => Journal.Add($"unloaded {s.Name}");
    }

    public void Dispose() => _host.Dispose();

    private sealed class Builder(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() => new GameObject(name + "-root").AddComponent<Marker>(m => m.Id = name);
    }

    private sealed class Marker : Component
    {
        public string Id = "";
        protected override void Awake() => Journal.Add($"{Id}.awake");
        protected override void Start() => Journal.Add($"{Id}.start");
        protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
    }

    [Fact]
    public void Single_load_unloads_the_old_scene_before_the_new_one_starts_and_keeps_persistent_objects()
    {
        SceneManager.LoadSceneNow("A");
        var kept = new GameObject("kept").AddComponent<Marker>(m => m.Id = "kept");
        EngineObject.DontDestroyOnLoad(kept.GameObject);
        _host.Frame();
        Journal.Clear();

        SceneManager.LoadScene("B");
        Assert.Empty(Journal); // carried out at the end of the frame
        _host.Frame();
        Assert.Equal(new[] { "A.destroy", "unloaded A", "B.awake", "loaded B" }, Journal);
        _host.Frame();
        Assert.Equal("B.start", Journal[^1]);
        Assert.True(kept);
        Assert.Equal("B", SceneManager.ActiveScene!.Name);
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        SceneManager.LoadSceneNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        _host.Frames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneManager.ActiveScene!.Name);

        op.AllowSceneActivation = true;
        _host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("B", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Additive_load_keeps_the_current_scene()
    {
        SceneManager.LoadSceneNow("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        _host.Frame();
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("A", SceneManager.ActiveScene!.Name);
        Assert.DoesNotContain("A.destroy", Journal);
    }

    private sealed class Spawner : Component
    {
        protected override void OnDestroy() => new GameObject("spawned-on-destroy").AddComponent<Marker>(m => m.Id = "late");
    }

    [Fact]
    public void An_object_made_while_its_scene_unloads_goes_with_the_scene()
    {
        SceneManager.LoadSceneNow("A");
        new GameObject("spawner").AddComponent<Spawner>();
        _host.Frame();

        SceneManager.LoadScene("B");
        _host.Frame();

        Assert.Contains("late.destroy", Journal);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Marker>(includeInactive: true), m => m.Id == "late");
    }

    [Fact]
    public void Loading_an_unknown_scene_is_a_clear_error()
    {
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
    }
}
