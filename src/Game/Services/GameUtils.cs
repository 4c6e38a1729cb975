using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Brenlow;

/// <summary>The game's way onto the message bus; each call resolves the bus anew.</summary>
public static class GameUtils
{
    private static MessageRouter Bus => ServiceFactory.Instance.Resolve<MessageRouter>()
        ?? throw new InvalidOperationException("The message bus is not registered: ApplicationStart did not run");

    public static void AddHandler<T>(Action<T> callback) => Bus.AddHandler(callback);

    public static void RemoveHandler<T>(Action<T> callback) => Bus.RemoveHandler(callback);

    public static void RaiseMessage(object msg) => Bus.RaiseMessage(msg);

    /// <summary>A cold stream of T: each subscription registers its own handler, removed when the
    /// subscription is disposed.</summary>
    public static IObservable<T> AsObservable<T>() => Observable.Create<T>(static observer =>
    {
        Action<T> forward = observer.OnNext;
        AddHandler(forward);
        return Disposable.Create(() => RemoveHandler(forward));
    });
}
