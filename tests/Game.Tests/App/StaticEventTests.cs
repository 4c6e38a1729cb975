using System.Reflection;
using System.Runtime.CompilerServices;
using Game.App;

namespace Game.Tests.App;

/// <summary>Game objects meet through what their scene hands them, a call on the one owner they
/// need, or the message bus; never through a static event nobody can see wired.</summary>
public sealed class StaticEventTests
{
    // Static events (or settable static callbacks) the game's design names, each with the reason.
    // None today: the lane events, the scheduler's last-spawn slot and the advertisement callbacks
    // all live on instances.
    private static readonly Dictionary<(Type, string), string> Named = new();

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_game_has_no_static_event_outside_the_named_set()
    {
        var found = new List<string>();
        foreach (var type in typeof(GameApp).Assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute))))
        {
            var events = type.GetEvents(Statics).Select(e => e.Name);
            // A static callback anyone may set is an event by another name (a function that answers a
            // question, such as a clock, is not).
            var callbacks = type.GetFields(Statics)
                .Where(f => !f.IsPrivate && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && IsNotification(f.FieldType))
                .Select(f => f.Name)
                .Concat(type.GetProperties(Statics)
                    .Where(p => p.SetMethod is { IsPrivate: false } && IsNotification(p.PropertyType))
                    .Select(p => p.Name));
            foreach (var name in events.Concat(callbacks))
                if (!Named.ContainsKey((type, name))) found.Add(type.FullName + "." + name);
        }
        Assert.True(found.Count == 0, "Static events no part of the design names:\n" + string.Join("\n", found));
    }

    private static bool IsNotification(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke")?.ReturnType == typeof(void);
}
