using System.Collections;
using System.Reflection;
using Engine;

namespace Brenlow;

/// <summary>A start-up service.</summary>
public interface IService
{
    void Initialize();
}

/// <summary>A registered singleton that survives the registry's reset at every scene unload.</summary>
public interface IMultiSceneSingleton
{
    IEnumerator HandleNewSceneLoaded();
}

/// <summary>One lazily made instance of T for the process.</summary>
public static class SingletonServiceClass<T> where T : class, new()
{
    public static T Instance { get; } = new();
}

/// <summary>
/// The process's registry of services: a service type maps to the type that provides it, made on
/// first resolution and then cached (singletons) or made anew each time (transients). Keys are exact
/// types. Main thread only.
/// </summary>
public sealed class ServiceFactory
{
    private static readonly ServiceFactory instance = new();

    static ServiceFactory() => RunReset.Register(static () =>
    {
        instance.singletons.Clear();
        instance.transients.Clear();
        instance.singletonInstances.Clear();
    });

    public static ServiceFactory Instance => instance;

    private readonly Dictionary<Type, Type> singletons = new();
    private readonly Dictionary<Type, Type> transients = new();
    private readonly Dictionary<Type, object> singletonInstances = new();

    public bool IsEmpty => singletons.Count == 0 && transients.Count == 0;

    public void RegisterSingleton<TConcrete>() => singletons[typeof(TConcrete)] = typeof(TConcrete);

    public void RegisterSingleton<TAbstract, TConcrete>() where TConcrete : TAbstract => singletons[typeof(TAbstract)] = typeof(TConcrete);

    public void RegisterSingleton<TConcrete>(TConcrete instance) where TConcrete : notnull
    {
        singletons[typeof(TConcrete)] = typeof(TConcrete);
        singletonInstances[typeof(TConcrete)] = instance;
    }

    public void RegisterTransient<TAbstract, TConcrete>() where TConcrete : TAbstract => transients[typeof(TAbstract)] = typeof(TConcrete);

    public T? Resolve<T>() => Resolve<T>(false);

    /// <summary>The provider of T, or default when T has no registration (or, with
    /// <paramref name="onlyExisting"/>, when its singleton wasn't made yet).</summary>
    public T? Resolve<T>(bool onlyExisting)
    {
        var key = typeof(T);
        if (singletons.TryGetValue(key, out var concrete))
        {
            if (singletonInstances.TryGetValue(key, out var cached)) return (T)cached;
            if (onlyExisting) return default;
            var made = Create(key, concrete);
            singletonInstances[key] = made;
            return (T)made;
        }
        if (transients.TryGetValue(key, out concrete)) return (T)Create(key, concrete);
        return default;
    }

    /// <summary>Drops every registration and cached instance except the multi-scene singletons, which stay
    /// registered under their key with their own type.</summary>
    public void Reset()
    {
        var keep = singletonInstances.Where(static p => p.Value is IMultiSceneSingleton).ToArray();
        singletons.Clear();
        transients.Clear();
        singletonInstances.Clear();
        foreach (var (key, value) in keep)
        {
            singletonInstances[key] = value;
            singletons[key] = value.GetType();
        }
    }

    /// <summary>Starts the new-scene routine of every multi-scene singleton that is a live component.</summary>
    public void HandleNewSceneLoaded()
    {
        foreach (var value in singletonInstances.Values.ToArray())
            if (value is Component component && component.GameObject && value is IMultiSceneSingleton multi)
                component.StartCoroutine(multi.HandleNewSceneLoaded());
    }

    private static object Create(Type key, Type concrete)
    {
        if (!typeof(Component).IsAssignableFrom(concrete))
            return Activator.CreateInstance(concrete) ?? throw new InvalidOperationException("No instance of " + concrete);
        var go = new GameObject(key.FullName + " (singleton)");
        return AddComponentMethod.MakeGenericMethod(concrete).Invoke(go, null)!;
    }

    // The engine adds components by type argument; a registration only knows the type at run time.
    private static readonly MethodInfo AddComponentMethod = typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!;
}
