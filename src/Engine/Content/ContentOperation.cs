using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Content;

public enum ContentStatus { None, Succeeded, Failed }

/// <summary>
/// Handle of a content request. Everything visible on it (status, result, percent complete) changes only
/// inside <see cref="ContentService.Update"/>, so game code sees it change between frames and never mid-frame.
/// A routine can yield it (waits until done); <c>await</c> continues inside Update on the main thread and
/// throws <see cref="OperationException"/> when the request failed.
/// </summary>
public class ContentOperation : IYieldInstruction
{
    private readonly ContentService _owner;
    private List<Delegate>? _handlers;
    private long _bytesDone;
    private long _bytesTotal = -1;
    private object? _result;

    internal ContentOperation(ContentService owner, string key, string kind)
    {
        _owner = owner;
        Key = key;
        Kind = kind;
    }

    public string Key { get; }
    /// <summary>"download size", "download", "load" or "instantiate"; used in messages.</summary>
    public string Kind { get; }
    public ContentStatus Status { get; private set; }
    public bool IsDone => Status != ContentStatus.None;
    /// <summary>0..1, following the bytes downloaded; 1 once succeeded (also when nothing had to be downloaded).</summary>
    public float PercentComplete { get; private set; }
    public Exception? OperationException { get; private set; }
    public string? Error => OperationException?.Message;
    public bool IsReleased { get; private set; }
    public object? Result => _result;

    public bool KeepWaiting => !IsDone;

    /// <summary>Raised inside Update on the main thread. A handler added after completion is called at the next
    /// Update, never from inside the subscribing code.</summary>
    public event Action<ContentOperation>? Completed
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    public ContentAwaiter GetAwaiter() => new(this);

    /// <summary>Asset keys this handle holds a reference to; given back on release.</summary>
    internal List<string>? Held { get; set; }

    /// <summary>Stops this request's own background work (its transfers).</summary>
    internal CancellationTokenSource? Cancellation { get; set; }

    /// <summary>The request was cancelled by its caller (not by a fault).</summary>
    public bool IsCancelled { get; internal set; }

    internal void SetTotal(long bytes) => Volatile.Write(ref _bytesTotal, bytes);
    internal void AddBytes(long bytes) => Interlocked.Add(ref _bytesDone, bytes);

    internal void PublishProgress()
    {
        var total = Volatile.Read(ref _bytesTotal);
        if (total <= 0) return;
        var p = (float)Math.Min(1.0, (double)Interlocked.Read(ref _bytesDone) / total);
        if (p > PercentComplete) PercentComplete = p;
    }

    internal void MarkReleased()
    {
        IsReleased = true;
        _result = null;
    }

    internal void Finish(object? result, Exception? error)
    {
        if (IsDone) return;
        if (error is null)
        {
            _result = IsReleased ? null : result;
            PercentComplete = 1f;
            Status = ContentStatus.Succeeded;
        }
        else
        {
            OperationException = error;
            Status = ContentStatus.Failed;
        }
        var handlers = _handlers;
        _handlers = null;
        if (handlers is null) return;
        foreach (var h in handlers) Invoke(h);
    }

    internal void ThrowIfFailed()
    {
        if (!IsDone) throw new InvalidOperationException($"content {Kind} of '{Key}' is not done yet");
        if (Status == ContentStatus.Failed) ExceptionDispatchInfo.Throw(OperationException!);
    }

    internal void OnDone(Action continuation) => AddHandler(continuation);

    private protected void AddHandler(Delegate? handler)
    {
        if (handler is null) return;
        if (IsDone) _owner.Post(() => Invoke(handler));
        else (_handlers ??= []).Add(handler);
    }

    private protected void RemoveHandler(Delegate? handler)
    {
        if (handler is not null) _handlers?.Remove(handler);
    }

    private void Invoke(Delegate handler)
    {
        try
        {
            InvokeHandler(handler);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"content: a completion handler of {Kind} '{Key}' threw");
        }
    }

    private protected virtual void InvokeHandler(Delegate handler)
    {
        switch (handler)
        {
            case Action<ContentOperation> a: a(this); break;
            case Action a: a(); break;
        }
    }
}

public sealed class ContentOperation<T> : ContentOperation
{
    internal ContentOperation(ContentService owner, string key, string kind) : base(owner, key, kind) { }

    public new T? Result => base.Result is T value ? value : default;

    /// <inheritdoc cref="ContentOperation.Completed"/>
    public new event Action<ContentOperation<T>>? Completed
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    public new ContentAwaiter<T> GetAwaiter() => new(this);

    private protected override void InvokeHandler(Delegate handler)
    {
        if (handler is Action<ContentOperation<T>> typed) typed(this);
        else base.InvokeHandler(handler);
    }
}

public readonly struct ContentAwaiter : INotifyCompletion
{
    private readonly ContentOperation _op;
    internal ContentAwaiter(ContentOperation op) => _op = op;
    public bool IsCompleted => _op.IsDone;
    public void OnCompleted(Action continuation) => _op.OnDone(continuation);
    public void GetResult() => _op.ThrowIfFailed();
}

public readonly struct ContentAwaiter<T> : INotifyCompletion
{
    private readonly ContentOperation<T> _op;
    internal ContentAwaiter(ContentOperation<T> op) => _op = op;
    public bool IsCompleted => _op.IsDone;
    public void OnCompleted(Action continuation) => _op.OnDone(continuation);

    public T? GetResult()
    {
        _op.ThrowIfFailed();
        return _op.Result;
    }
}
