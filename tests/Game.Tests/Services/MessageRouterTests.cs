/*
 * Fixes the rules of MessageRouter: who hears a message, in what order, and what happens when
 * handlers repeat, change during a raise, throw or outlive their component. Handlers write a word
 * to the shared _heard list, and the tests compare that list after each raise. A headless host
 * runs beside the router to supply the engine objects and the log in which handler failures
 * appear.
 */
using Brenlow;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Services;

public sealed class MessageRouterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MessageRouter _bus = new();
    private readonly List<string> _heard = new();

    /// <summary>
    /// Left open so that LoudPing can derive from it and test matching by class. The fixed ToString
    /// gives the error log a predictable name for the message.
    /// </summary>
    public class Ping { public override string ToString() => "Ping"; }
    public sealed class LoudPing : Ping { }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes a new callback that equals no other, even for the same word. A test that
    /// registers or removes the same callback again must keep it in a variable.
    /// </summary>
    private Action<Ping> Hear(string who) => _ => _heard.Add(who);

    [Fact]
    public void Handlers_run_in_order_for_exactly_their_class_and_the_same_callback_registers_once()
    {
        var a = Hear("a");
        _bus.AddHandler(a);
        _bus.AddHandler(a);
        _bus.AddHandler(Hear("b"));
        _bus.AddHandler<LoudPing>(_ => _heard.Add("loud"));
        _bus.AddHandler<object>(_ => _heard.Add("object"));

        _bus.RaiseMessage(new Ping());
        Assert.Equal(["a", "b"], _heard);
        _heard.Clear();
        // LoudPing is both a Ping and an object, yet only the handler added for LoudPing itself
        // hears it: base classes are not considered.
        _bus.RaiseMessage(new LoudPing());
        Assert.Equal(["loud"], _heard);
    }

    [Fact]
    public void Two_callback_objects_for_one_method_both_run_and_removal_matches_by_equality()
    {
        var target = new Recorder(_heard);
        // Each use of target.Hear creates a new delegate; the two are equal but not the same
        // object. Adding skips only the identical object, so both are kept, while removal goes by
        // equality and takes away one of them.
        _bus.AddHandler<Ping>(target.Hear);
        _bus.AddHandler<Ping>(target.Hear);
        _bus.RaiseMessage(new Ping());
        Assert.Equal(2, _heard.Count);

        _bus.RemoveHandler<Ping>(target.Hear);
        _heard.Clear();
        _bus.RaiseMessage(new Ping());
        Assert.Single(_heard);
    }

    private sealed class Recorder(List<string> heard)
    {
        public void Hear(Ping p) => heard.Add("recorder");
    }

    [Fact]
    public void Changes_made_during_a_raise_apply_from_the_next_raise()
    {
        Action<Ping> late = Hear("late");
        Action<Ping> added = Hear("added");
        // The first raise still reaches late, although it has just been removed, and not added,
        // which has just joined. On the second raise the changes count, and adding the same
        // callback again has no effect.
        _bus.AddHandler<Ping>(_ =>
        {
            _heard.Add("first");
            _bus.RemoveHandler(late);
            _bus.AddHandler(added);
        });
        _bus.AddHandler(late);

        _bus.RaiseMessage(new Ping());
        Assert.Equal(["first", "late"], _heard);
        _heard.Clear();
        _bus.RaiseMessage(new Ping());
        Assert.Equal(["first", "added"], _heard);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        _bus.AddHandler<Ping>(_ => throw new InvalidOperationException("bad handler"));
        _bus.AddHandler(Hear("after"));
        _bus.RaiseMessage(new Ping());
        // A null message must not throw to the caller. It is logged as a second error with no
        // message name, and no handler hears it, so after appears once.
        _bus.RaiseMessage(null!);

        Assert.Equal(["after"], _heard);
        var errors = _host.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Exception while raising message Ping: System.InvalidOperationException: bad handler", errors[0]);
        Assert.StartsWith("Exception while raising message : ", errors[1]);
    }

    [Fact]
    public void A_handler_of_a_destroyed_component_is_skipped()
    {
        var go = new GameObject("listener");
        var listener = go.AddComponent<Listener>();
        listener.Heard = _heard;
        _bus.AddHandler<Ping>(listener.Hear);
        _bus.RaiseMessage(new Ping());
        // The handler is never removed from the router; it is skipped because the component it
        // belongs to has been destroyed.
        EngineObject.DestroyImmediate(go);
        _bus.RaiseMessage(new Ping());
        Assert.Equal(["listener"], _heard);
    }

    public sealed class Listener : Component
    {
        /// <summary>
        /// Set after AddComponent, because the engine creates the component and the list can't be
        /// passed to a constructor.
        /// </summary>
        public List<string>? Heard;
        public void Hear(Ping p) => Heard!.Add("listener");
    }

    [Fact]
    public void Reset_drops_every_handler_and_the_stream_form_unsubscribes_on_dispose()
    {
        _bus.AddHandler(Hear("a"));
        _bus.Reset();
        _bus.RaiseMessage(new Ping());
        Assert.Empty(_heard);

        ApplicationStart.RegisterSceneEvent();
        var seen = new List<Ping>();
        // This half goes through the static GameUtils and not through _bus. The message raised
        // after the subscription is disposed must not arrive, which leaves one in the list.
        var subscription = GameUtils.AsObservable<Ping>().Subscribe(new Observer(seen));
        GameUtils.RaiseMessage(new Ping());
        subscription.Dispose();
        GameUtils.RaiseMessage(new Ping());
        Assert.Single(seen);
    }

    private sealed class Observer(List<Ping> seen) : IObserver<Ping>
    {
        public void OnNext(Ping value) => seen.Add(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
