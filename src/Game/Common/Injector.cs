/*
 * Keeps live InjectItem components in one static list, joined in Awake and left in OnDestroy, for
 * lookup by type.
 */
using Engine;

namespace Quorndel.Base.Injection;

/// <summary>Process-wide list of live marked components, answered by type.</summary>
public static class Injector
{
    private static readonly List<InjectItem> injectItems = new();

    static Injector() => RunReset.Register(static () => injectItems.Clear());

    public static void Register(InjectItem item) => injectItems.Add(item);

    public static void UnRegister(InjectItem item) => injectItems.Remove(item);

    public static T? GetItem<T>() where T : class
    {
        // The earliest registered match wins; T may also be a base class or interface.
        foreach (var item in injectItems)
            if (item is T t) return t;
        return null;
    }

    public static bool GetItem<T>(out T? item) where T : class
    {
        item = GetItem<T>();
        return item is not null;
    }
}

/// <summary>Registers itself with <see cref="Injector"/> while it lives.</summary>
public class InjectItem : Component
{
    protected override void Awake() => Injector.Register(this);
    /// <summary>
    /// An override that skips this base call leaves the destroyed component in the list, still
    /// returned by GetItem.
    /// </summary>
    protected override void OnDestroy() => Injector.UnRegister(this);
}
