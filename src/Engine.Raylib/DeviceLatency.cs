using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// How long a sound the mixer has just taken (what a stream's reported position counts) waits in
/// the device's buffers before it is heard, from what raylib tells of its device when it opens
/// (the sound system, the device's buffer) and what the positions show as songs play: the mixer
/// takes one period per call, so the smallest step of a reported position is the period. A sound
/// server (PulseAudio) is asked to hold one period ahead of what it plays; a device reached
/// directly holds its whole buffer less the period being filled. What the sound server or the
/// hardware add after that is not known here. 0 until a period has been seen.
/// </summary>
public sealed class DeviceLatency
{
    private const int Steps = 32;
    private readonly double[] _steps = new double[Steps];
    private int _stepCount;
    private int _next;
    private double _period;

    /// <summary>The device's whole buffer in seconds (0: not said).</summary>
    public double Buffer { get; private set; }

    /// <summary>Whether the device is a sound server's stream rather than the hardware itself.</summary>
    public bool ThroughServer { get; private set; }

    public double Seconds => _period <= 0 ? 0 : ThroughServer ? _period : Math.Max(_period, Buffer - _period);

    /// <summary>Reads raylib's lines about the device it opened ("Backend", "Sample rate", "Periods size").</summary>
    public void Read(IEnumerable<string> said)
    {
        double rate = 0, frames = 0;
        foreach (var line in said)
        {
            var text = line.Trim();
            if (text.StartsWith("> Backend:", StringComparison.Ordinal))
                ThroughServer = text.Contains("PulseAudio", StringComparison.Ordinal) || text.Contains("PipeWire", StringComparison.Ordinal);
            else if (text.StartsWith("> Sample rate:", StringComparison.Ordinal))
                rate = LastNumber(text);
            else if (text.StartsWith("> Periods size:", StringComparison.Ordinal))
                frames = LastNumber(text);
        }
        Buffer = rate > 0 && frames > 0 ? frames / rate : 0;
    }

    /// <summary>A playing stream's reported position moved from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Moved(double from, double to)
    {
        var step = to - from;
        // A wrap, a seek or a stall is no period.
        if (!(step > 0.0005) || step > 0.25) return;
        _steps[_next] = step;
        _next = (_next + 1) % Steps;
        if (_stepCount < Steps) _stepCount++;
        var least = double.MaxValue;
        for (var i = 0; i < _stepCount; i++) least = Math.Min(least, _steps[i]);
        _period = least;
    }

    private static double LastNumber(string text)
    {
        var end = text.Length;
        while (end > 0 && !char.IsDigit(text[end - 1])) end--;
        var start = end;
        while (start > 0 && char.IsDigit(text[start - 1])) start--;
        return start < end && double.TryParse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
