namespace Engine;

/// <summary>
/// Work of the run on the thread pool, counted while it runs, so a host that steps time by hand can
/// give it real time before the next frame (see <c>HeadlessHost.BackgroundBusy</c>).
/// </summary>
public static class Background
{
    private static readonly object Gate = new();
    private static int _pending;
    // A new run starts the count again: work an earlier run left running no longer counts.
    private static int _run;

    /// <summary>Work started through <see cref="Run{T}"/> in this run and not yet finished.</summary>
    public static int Pending
    {
        get { lock (Gate) return _pending; }
    }

    /// <summary>As <see cref="Task.Run{TResult}(Func{TResult})"/>, counted in <see cref="Pending"/> until it ends.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        int run;
        lock (Gate)
        {
            run = _run;
            _pending++;
        }
        return Task.Run(() =>
        {
            try { return work(); }
            finally
            {
                lock (Gate)
                    if (run == _run) _pending--;
            }
        });
    }

    static Background() => RunReset.Register(static () =>
    {
        lock (Gate)
        {
            _run++;
            _pending = 0;
        }
    });
}
