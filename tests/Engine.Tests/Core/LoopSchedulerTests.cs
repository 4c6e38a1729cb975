using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>The library's operators on the loop's scheduler land on the frame their time is up, not one
/// later: the library's own clock reads agree with the delayed-call queue.</summary>
public sealed class LoopSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _frames = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, int[]> Streams => new()
    {
        { "timer", [30] },
        { "delay", [30] },
        { "interval", [60, 120, 180] },
        { "timeout", [60] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_fires_on_the_frame_its_time_is_up(string stream, int[] frames)
    {
        _host.Frame();
        var start = Time.FrameCount;
        IObservable<long> source = stream switch
        {
            "timer" => Observable.Timer(TimeSpan.FromSeconds(0.5), LoopScheduler.GameTime),
            "delay" => Observable.Return(0L).Delay(TimeSpan.FromSeconds(0.5), LoopScheduler.GameTime),
            "interval" => Observable.Interval(TimeSpan.FromSeconds(1), LoopScheduler.RealTime).Take(3),
            _ => Observable.Never<long>().Timeout(TimeSpan.FromSeconds(1), LoopScheduler.GameTime).Catch(Observable.Return(0L)),
        };
        using var _ = source.Subscribe(_ => _frames.Add(Time.FrameCount - start));
        _host.Frames(200);
        Assert.Equal(frames, _frames);
    }

    [Fact]
    public void Game_time_waits_while_the_time_scale_is_zero_and_real_time_goes_on()
    {
        _host.Frame();
        var start = Time.FrameCount;
        using var game = Observable.Timer(TimeSpan.FromSeconds(0.5), LoopScheduler.GameTime).Subscribe(_ => _frames.Add(Time.FrameCount - start));
        using var real = Observable.Timer(TimeSpan.FromSeconds(0.5), LoopScheduler.RealTime).Subscribe(_ => _frames.Add(-(Time.FrameCount - start)));
        Time.TimeScale = 0f;
        _host.Frames(60);
        Time.TimeScale = 1f;
        _host.Frames(60);
        Assert.Equal([-30, 90], _frames);
    }

    [Fact]
    public void Work_scheduled_from_another_thread_runs_on_the_main_thread()
    {
        _host.Frame();
        int? ranOn = null;
        var worker = new Thread(() => LoopScheduler.RealTime.Schedule(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        _host.Frames(2);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
