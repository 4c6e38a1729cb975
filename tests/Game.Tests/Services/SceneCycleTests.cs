/*
 * Checks what happens to message handlers and registered services when scenes are loaded and
 * unloaded. Each scene builds a listener that subscribes in Start and writes its scene's name to a
 * shared list when a ping arrives. Since Start needs a frame, the tests place frames, loads and
 * pings in a strict order to tell a handler not yet added from one that was removed.
 */
using Brenlow;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Services;

/// <summary>The bus and the registry follow the scene cycle once the start-up hook ran.</summary>
public sealed class SceneCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Heard = new();

    public sealed class Ping { }

    /// <summary>Registers for pings when it starts, as the game's components do.</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// Set in the AddComponent callback when the scene is built, before Start subscribes.
        /// </summary>
        public string Who = "";
        protected override void Start() => GameUtils.AddHandler<Ping>(Hear);
        private void Hear(Ping _) => Heard.Add(Who);
    }

    private sealed class WithListener(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() => new GameObject("listener").AddComponent<Listener>(l => l.Who = name);
    }

    public SceneCycleTests()
    {
        // The list is static and would otherwise carry names over from the previous test.
        Heard.Clear();
        SceneManager.Register(new WithListener("A"));
        SceneManager.Register(new WithListener("B"));
        ApplicationStart.OnStartBeforeSceneLoad();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_scene_starts_with_the_same_bus_and_no_handlers_left_from_the_last()
    {
        SceneManager.LoadSceneNow("A");
        // Runs the listener's Start; a ping before this frame would reach nobody.
        _host.Frame();
        var bus = ServiceFactory.Instance.Resolve<MessageRouter>();
        GameUtils.RaiseMessage(new Ping());
        Assert.Equal(["A"], Heard);

        // A persistent listener registered by hand loses its handler too.
        ServiceFactory.Instance.RegisterSingleton<ServiceFactoryTests.Thing>();
        SceneManager.LoadScene("B");
        _host.Frame();
        Heard.Clear();
        GameUtils.RaiseMessage(new Ping());
        Assert.Empty(Heard); // B's listener hasn't started yet, A's handler went with the unload
        _host.Frame();
        GameUtils.RaiseMessage(new Ping());
        Assert.Equal(["B"], Heard);
        Assert.Same(bus, ServiceFactory.Instance.Resolve<MessageRouter>());
        // Thing is no multi-scene singleton, so the scene change dropped its registration and
        // resolving it gives null.
        Assert.Null(ServiceFactory.Instance.Resolve<ServiceFactoryTests.Thing>());
    }

    [Fact]
    public void An_additive_unload_before_any_bus_use_makes_an_empty_bus()
    {
        SceneManager.LoadSceneNow("A");
        // B is unloaded again with no frame in between, so its listener never starts or
        // subscribes.
        var b = SceneManager.LoadSceneNow("B", LoadSceneMode.Additive);
        SceneManager.UnloadScene(b);
        // With onlyExisting the lookup makes nothing itself, so a result proves that the unload
        // made the bus.
        Assert.NotNull(ServiceFactory.Instance.Resolve<MessageRouter>(onlyExisting: true));
        _host.Frame();
        GameUtils.RaiseMessage(new Ping());
        Assert.Equal(["A"], Heard);
    }
}
