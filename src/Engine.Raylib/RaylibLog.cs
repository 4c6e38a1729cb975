using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Raylib's messages go to the game's log instead of straight to the console: its chatter at
/// start-up lands in the log file, its warnings and errors show as ours. While the sound device
/// is probed, the messages of a machine without one (raylib's and the ALSA library's own) are
/// kept out of the console: the game says once that it runs silent.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    // Per thread: the sound device may be probed while another thread opens the window, whose
    // warnings must still show.
    [ThreadStatic] private static int _quiet;
    [ThreadStatic] private static List<string>? _kept;

    // The callback stays installed for the process (raylib's own state); a new run starts loud.
    static RaylibLog() => RunReset.Register(static () => _quiet = 0);

    // The window and the sound device may be opened on two threads at once: neither may start
    // before the callback is in place.
    private static readonly Lock Gate = new();

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            Rl.SetTraceLogLevel(TraceLogLevel.Info);
            Rl.SetTraceLogCallback(&OnMessage);
            SilenceAlsa();
            _installed = true;
        }
    }

    /// <summary>Runs <paramref name="action"/> with raylib's warnings written as information (log file only).</summary>
    public static void Quietly(Action action)
    {
        _quiet++;
        try { action(); }
        finally { _quiet--; }
    }

    /// <summary>Runs <paramref name="action"/> and returns raylib's messages from it on this thread
    /// (they go to the log as well): what raylib says of the device it opened.</summary>
    public static List<string> Keeping(Action action)
    {
        var kept = new List<string>();
        var outer = _kept;
        _kept = kept;
        try { action(); }
        finally { _kept = outer; }
        return kept;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            _kept?.Add(message);
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => _quiet > 0 ? LogLevel.Info : LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => _quiet > 0 ? LogLevel.Info : LogLevel.Error,
                _ => LogLevel.Debug,
            };
            Log.Write(ours, "raylib: " + message);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    // The ALSA library prints its errors to stderr itself (a dozen lines when there is no sound card);
    // a handler that drops them keeps the console clean. The device failure still reaches our log
    // through raylib's own message.
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&DropAlsaMessage);
    }

    // Called as a variadic function; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
