using Engine.Raylib;

namespace Game.Tests.Desktop;

/// <summary>The output latency from what raylib says of the device it opened and from the steps of a
/// playing stream's reported position.</summary>
public sealed class DeviceLatencyTests
{
    private static DeviceLatency Opened(string backend) => Read(
        "AUDIO: Device initialized successfully",
        "    > Backend:       miniaudio / " + backend,
        "    > Format:        32-bit IEEE Floating Point -> 32-bit IEEE Floating Point",
        "    > Sample rate:   44100 -> 48000",
        "    > Periods size:  1440");

    private static DeviceLatency Read(params string[] lines)
    {
        var latency = new DeviceLatency();
        latency.Read(lines);
        return latency;
    }

    // Positions 10 ms apart, with a longer step (a late mixer) among them: the period is the shortest.
    private static void Play(DeviceLatency latency)
    {
        double[] at = [1.000, 1.010, 1.030, 1.040, 1.050];
        for (var i = 1; i < at.Length; i++) latency.Moved(at[i - 1], at[i]);
    }

    [Theory]
    [InlineData("PulseAudio", true, 0.010)]  // a sound server holds one period ahead
    [InlineData("PipeWire", true, 0.010)]
    [InlineData("ALSA", false, 0.020)]       // the hardware's whole buffer (1440 frames at 48 kHz) less the period
    public void The_latency_follows_the_device_and_its_period(string backend, bool server, double seconds)
    {
        var latency = Opened(backend);
        Assert.Equal(server, latency.ThroughServer);
        Assert.Equal(0.030, latency.Buffer, 9);
        Assert.Equal(0, latency.Seconds); // no period seen yet

        Play(latency);
        Assert.Equal(seconds, latency.Seconds, 9);
    }

    [Fact]
    public void Wraps_seeks_and_stalls_are_no_period()
    {
        var latency = Opened("ALSA");
        latency.Moved(12.5, 0.01); // a loop's wrap or a seek back
        latency.Moved(0.01, 0.01); // standing still
        latency.Moved(0.01, 0.0101); // a hair: no mixer step
        latency.Moved(0.5, 3.0); // a seek ahead or a stall that ended
        Assert.Equal(0, latency.Seconds);

        Play(latency);
        Assert.Equal(0.020, latency.Seconds, 9);
    }

    [Fact]
    public void A_buffer_shorter_than_two_periods_still_counts_one()
    {
        var latency = Read("    > Backend:       miniaudio / ALSA", "    > Sample rate:   48000 -> 48000", "    > Periods size:  480");
        Play(latency);
        Assert.Equal(0.010, latency.Seconds, 9);
    }
}
