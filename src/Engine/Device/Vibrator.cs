namespace Engine;

/// <summary>The device vibrator. A desktop has none: pulses are recorded (and logged at debug level)
/// so the game's haptics can be checked.</summary>
public static class Vibrator
{
    private static readonly List<(float At, int Milliseconds)> PulseList = new();

    public static IReadOnlyList<(float At, int Milliseconds)> Pulses => PulseList;

    public static bool Initialized { get; private set; }

    public static void Init() => Initialized = true;

    public static void Vibrate(int milliseconds)
    {
        PulseList.Add((Time.UnscaledTime, milliseconds));
        Log.Debug($"vibrate {milliseconds} ms");
    }

    internal static void Reset()
    {
        PulseList.Clear();
        Initialized = false;
    }
}
