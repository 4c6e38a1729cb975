/*
 * Pins down the service registry's rules for singletons, transients, components and Reset.
 * Services are looked up by the exact type they were registered under, and a singleton is made at
 * its first Resolve. The registry is reached through a static instance, so each test runs on its
 * own host and disposes it afterwards.
 */
using Brenlow;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Services;

public sealed class ServiceFactoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static ServiceFactory Registry => ServiceFactory.Instance;

    public interface IThing { }
    public sealed class Thing : IThing { }
    public sealed class Other : IThing { }
    /// <summary>
    /// Implements the interface that lets a made singleton survive Reset; its scene-load routine
    /// ends at once.
    /// </summary>
    public sealed class Keeper : IMultiSceneSingleton
    {
        public System.Collections.IEnumerator HandleNewSceneLoaded() { yield break; }
    }
    public sealed class Provider : Component { }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Resolution_follows_the_kind_of_registration()
    {
        Assert.True(Registry.IsEmpty);
        Assert.Null(Registry.Resolve<Thing>());

        Registry.RegisterSingleton<IThing, Thing>();
        // Registering makes nothing: with onlyExisting the answer is null until a plain Resolve
        // has built the instance.
        Assert.Null(Registry.Resolve<IThing>(onlyExisting: true));
        var one = Registry.Resolve<IThing>();
        Assert.IsType<Thing>(one);
        Assert.Same(one, Registry.Resolve<IThing>());
        Assert.Same(one, Registry.Resolve<IThing>(onlyExisting: true));
        Assert.Null(Registry.Resolve<Thing>()); // keys are exact types

        // Registered again after it was made: the cached instance stays.
        Registry.RegisterSingleton<IThing, Other>();
        Assert.Same(one, Registry.Resolve<IThing>());

        Registry.RegisterTransient<Other, Other>();
        // A transient has no stored instance to look for, so onlyExisting doesn't hold it back and
        // a new object is made.
        var a = Registry.Resolve<Other>(onlyExisting: true);
        Assert.NotNull(a);
        Assert.NotSame(a, Registry.Resolve<Other>());

        var given = new Keeper();
        Registry.RegisterSingleton(given);
        // An instance handed in counts as existing at once, without a first Resolve.
        Assert.Same(given, Registry.Resolve<Keeper>(onlyExisting: true));
    }

    [Fact]
    public void A_component_provider_is_made_on_a_new_object_named_after_the_service()
    {
        Registry.RegisterSingleton<Provider>();
        var provider = Registry.Resolve<Provider>()!;
        Assert.Equal(typeof(Provider).FullName + " (singleton)", provider.GameObject.Name);
        // The object belongs to the current scene, so it isn't kept across loads.
        Assert.NotEqual("DontDestroyOnLoad", provider.GameObject.Scene!.Name);
    }

    [Fact]
    public void Reset_keeps_only_the_multi_scene_singletons_that_were_made()
    {
        var keeper = new Keeper();
        Registry.RegisterSingleton(keeper);
        Registry.RegisterSingleton<Thing>();
        // Made on purpose, so that its loss in the Reset comes from its type and not from never
        // having been built.
        Registry.Resolve<Thing>();
        Registry.RegisterSingleton<MessageRouter>(); // never made: dropped
        Registry.RegisterTransient<IThing, Other>();

        Registry.Reset();

        Assert.Same(keeper, Registry.Resolve<Keeper>());
        Assert.Null(Registry.Resolve<Thing>());
        Assert.Null(Registry.Resolve<IThing>());
        Assert.Null(Registry.Resolve<MessageRouter>());
        // Keeper's registration is still there, so the registry isn't empty after a Reset.
        Assert.False(Registry.IsEmpty);
    }
}
