using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Fresh tween state and a log capture for every test.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected readonly CaptureLogSink LogSink = new();
    protected readonly List<string> Events = [];

    protected TweenTestBase()
    {
        Tweens.Reset();
        Log.AddSink(LogSink);
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Tweens.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>One update per delta, the same delta on both clocks.</summary>
    protected static void Step(params float[] deltas)
    {
        foreach (float d in deltas) Tweens.Update(d, d);
    }

    protected Action Note(string name) => () => Events.Add(name);
}

/// <summary>A value to animate; also serves as a target object.</summary>
public sealed class Box
{
    public float V;
    public Tweener To(float end, float duration) => Tweens.To(() => V, v => V = v, end, duration);
}

public sealed class Box3
{
    public Vector3 V;
    public Tweener To(Vector3 end, float duration) => Tweens.To(() => V, v => V = v, end, duration);
}
