namespace Engine;

/// <summary>The device vibrator. A desktop has none: the latest pulses are recorded (and logged at
/// debug level) so the game's haptics can be checked.</summary>
public static class Vibrator
{
    /// <summary>How many of the latest pulses are kept: a song pulses on every hit, and the record
    /// must neither grow for good nor allocate mid-song.</summary>
    public const int KeptPulses = 64;

    private static readonly List<(float At, int Milliseconds)> PulseList = new(KeptPulses);

    /// <summary>The latest pulses (at most <see cref="KeptPulses"/>), oldest first.</summary>
    public static IReadOnlyList<(float At, int Milliseconds)> Pulses => PulseList;

    public static bool Initialized { get; private set; }

    public static void Init() => Initialized = true;

    public static void Vibrate(int milliseconds)
    {
        if (PulseList.Count == KeptPulses) PulseList.RemoveAt(0);
        PulseList.Add((Time.UnscaledTime, milliseconds));
        Log.Debug(LineFor(milliseconds));
    }

    // The log line of the last length, kept: a game pulses the same few lengths on every hit.
    private sealed record PulseLine(int Milliseconds, string Text);
    private static PulseLine? _lastLine;

    private static string LineFor(int milliseconds)
    {
        if (_lastLine is { } l && l.Milliseconds == milliseconds) return l.Text;
        var line = new PulseLine(milliseconds, $"vibrate {milliseconds} ms");
        _lastLine = line;
        return line.Text;
    }

    static Vibrator() => RunReset.Register(Reset);

    private static void Reset()
    {
        _lastLine = null;
        PulseList.Clear();
        Initialized = false;
    }
}
