/*
 * Checks how Singleton<T>.Instance picks its object: an active one placed in the scene comes
 * first, and one is created when none is found. The constructor registers small scenes that place
 * no manager, one, two or an inactive one, and the tests load them and read Instance. LoadSceneNow
 * takes effect at once, while after LoadScene the tests step a frame first.
 */
using Engine;
using Engine.Hosting;
using Pelmo.Common;

namespace Game.Tests.Common;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// Tells where an instance came from: a scene overwrites it with its own name and index, so
        /// "created" means Singleton made the object.
        /// </summary>
        public string Origin = "created";
    }

    private sealed class SceneWithManager(string name, bool active = true, int count = 1) : SceneDefinition
    {
        public override string Name => name;
        public override void Build()
        {
            for (var i = 0; i < count; i++)
            {
                var go = new GameObject($"placed-{name}-{i}");
                go.AddComponent<Manager>(m => m.Origin = $"{name}-{i}");
                // Switched off only after the component is added, so the inactive scene does hold
                // a Manager that a search could miss.
                go.SetActive(active);
            }
        }
    }

    private sealed class Empty(string name) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() { }
    }

    public SingletonTests()
    {
        SceneManager.Register(new SceneWithManager("A"));
        SceneManager.Register(new SceneWithManager("B"));
        SceneManager.Register(new SceneWithManager("Inactive", active: false));
        SceneManager.Register(new SceneWithManager("Two", count: 2));
        SceneManager.Register(new Empty("Empty"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_placed_instance_is_found_and_nothing_is_created()
    {
        SceneManager.LoadSceneNow("A");
        Assert.Equal("A-0", Manager.Instance!.Origin);
        // A nested type has a + in its full name, and the created object is named after that full
        // name.
        Assert.Null(GameObject_Named("Game.Tests.Common.SingletonTests+Manager (Singleton)"));
    }

    [Fact]
    public void With_none_placed_one_is_created_named_after_the_type_and_kept_across_loads()
    {
        SceneManager.LoadSceneNow("Empty");
        var m = Manager.Instance!;
        Assert.Equal("created", m.Origin);
        Assert.Equal(typeof(Manager).FullName + " (Singleton)", m.GameObject.Name);
        Assert.Same(m, Manager.Instance);
        SceneManager.LoadScene("Empty");
        _host.Frame();
        // Checks that the object is still alive after the load, not just that the reference is
        // kept.
        Assert.True(m);
        Assert.Same(m, Manager.Instance);
    }

    [Fact]
    public void After_a_scene_change_the_next_scenes_placed_instance_is_returned()
    {
        SceneManager.LoadSceneNow("A");
        Assert.Equal("A-0", Manager.Instance!.Origin);
        SceneManager.LoadScene("B");
        _host.Frame();
        // A-0 went away with its scene, so a reference remembered from the first read must not be
        // returned.
        Assert.Equal("B-0", Manager.Instance!.Origin);
    }

    [Fact]
    public void A_read_between_scenes_does_not_hide_the_next_scenes_placed_instance()
    {
        SceneManager.LoadSceneNow("Empty");
        Assert.Equal("created", Manager.Instance!.Origin);
        SceneManager.LoadScene("B");
        _host.Frame();
        // The created object survives the load, yet the placed one must win over it.
        Assert.Equal("B-0", Manager.Instance!.Origin);
    }

    [Fact]
    public void An_inactive_placed_object_is_not_found()
    {
        SceneManager.LoadSceneNow("Inactive");
        // The inactive object is passed over and a new one is made, so both then exist.
        Assert.Equal("created", Manager.Instance!.Origin);
    }

    [Fact]
    public void With_two_placed_one_is_always_returned()
    {
        SceneManager.LoadSceneNow("Two");
        var first = Manager.Instance!;
        for (var i = 0; i < 3; i++) Assert.Same(first, Manager.Instance);
        // Which of the two is returned is left open; only that it stays the same one.
        Assert.StartsWith("Two-", first.Origin);
    }

    /// <summary>
    /// Passing true includes inactive objects, so a created manager cannot be missed because it is
    /// switched off.
    /// </summary>
    private static GameObject? GameObject_Named(string name) =>
        EngineObject.FindObjectsOfType<Manager>(true).Select(m => m.GameObject).FirstOrDefault(g => g.Name == name);
}
