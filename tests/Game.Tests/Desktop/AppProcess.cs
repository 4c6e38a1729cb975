using System.Diagnostics;

namespace Game.Tests.Desktop;

/// <summary>Runs the built app as a player would, and gives its exit code and everything it printed.</summary>
internal static class AppProcess
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "beatbout.dll");

    /// <summary>Starts the app with its output redirected; <paramref name="unset"/> names environment variables it must not see.</summary>
    public static Process Start(string args, IReadOnlyDictionary<string, string>? environment = null, params string[] unset)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{AppDll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var name in unset) psi.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    public static (int Exit, string Output) Run(string args, bool withDisplay = true, IReadOnlyDictionary<string, string>? environment = null) =>
        Finish(Start(args, environment, withDisplay ? [] : ["DISPLAY", "WAYLAND_DISPLAY"]));

    /// <summary>Waits for the app to end (two minutes at most) and collects what it printed.</summary>
    public static (int Exit, string Output) Finish(Process p)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
