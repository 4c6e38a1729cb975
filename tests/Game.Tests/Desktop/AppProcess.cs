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

    /// <summary>A file the running app is still writing.</summary>
    public static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Runs a tool; false when it fails or isn't installed.</summary>
    public static bool Tool(string name, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>What a tool prints.</summary>
    public static string Output(string name, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }
}

/// <summary>The app running in the background for a test that acts on its window; disposing it ends it.</summary>
internal sealed class RunningApp : IDisposable
{
    public readonly Process Process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    public RunningApp(string args)
    {
        Process = AppProcess.Start(args);
        _stdout = Process.StandardOutput.ReadToEndAsync();
        _stderr = Process.StandardError.ReadToEndAsync();
    }

    /// <summary>Waits until the condition holds; fails if the app stops first or 90 s go by.</summary>
    public void Await(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Process.HasExited) Assert.Fail($"the game stopped (exit {Process.ExitCode}) before {what}: {_stdout.Result}{_stderr.Result}");
            Assert.True(clock.Elapsed.TotalSeconds < 90, $"{what} did not happen within 90 s");
            Thread.Sleep(50);
        }
    }

    /// <summary>The app's window, once it is there.</summary>
    public string AwaitWindow()
    {
        var window = "";
        Await(() => (window = AppProcess.Output("xdotool", $"search --pid {Process.Id}").Split('\n')[0].Trim()).Length > 0, "the window appeared");
        return window;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.WaitForExit();
        Process.Dispose();
    }
}
