namespace Engine.Tests.Device;

public sealed class VibratorTests : IDisposable
{
    public VibratorTests() => RunReset.RunAll();

    public void Dispose() => RunReset.RunAll();

    [Fact]
    public void Only_the_latest_pulses_are_kept_oldest_first()
    {
        // A long song pulses on every hit: the record must not grow with it.
        var count = Vibrator.KeptPulses + 10;
        for (var i = 0; i < count; i++) Vibrator.Vibrate(i);
        Assert.Equal(Vibrator.KeptPulses, Vibrator.Pulses.Count);
        Assert.Equal(Enumerable.Range(10, Vibrator.KeptPulses), Vibrator.Pulses.Select(p => p.Milliseconds));
    }
}
