using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Launch to the first frame, as a player gets it: the app is built as the README's command builds
/// it (<c>dotnet build src/Desktop</c>), then started again and again in a window of the display
/// (an Xvfb one here) with a data folder a first launch has made. A launch is timed from just
/// before the process starts to the moment the app logs its first frame shown, whole process:
/// runtime start, the checks, the window, the set-up and the first frame. <c>launchcommand</c> times
/// the README's command itself on the up-to-date tree, its check that nothing needs building included.
/// </summary>
public static partial class LaunchBenchmark
{
    private const int Launches = 9;
    private const double TargetMs = 400;
    private const double CommandTargetMs = 1000;

    public static bool Run() => Measure("launch: the desktop app to its first frame shown", "launch to the first frame, median", TargetMs, (_, project) =>
    {
        var output = Path.Combine(project, "App", "bin", "Debug", "net10.0");
        return (Path.Combine(output, OperatingSystem.IsWindows() ? "beatbout.exe" : "beatbout"), [], output);
    });

    public static bool RunCommand() => Measure("launchcommand: `dotnet run --project src/Desktop` to the first frame shown",
        "the README's command to the first frame, median", CommandTargetMs, (root, project) => ("dotnet", ["run", "--project", project, "--"], root));

    // What to start: the program, the arguments before the app's own, the working folder.
    private delegate (string Program, string[] Args, string Directory) Starter(string root, string project);

    private static bool Measure(string title, string figure, double target, Starter starter)
    {
        Console.WriteLine($"{title}, median of {Launches} launches");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  no display (DISPLAY is not set): run it under one, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return Harness.Check(figure, double.NaN, target, "ms");
        }
        var data = Path.Combine(Path.GetTempPath(), "launch-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var root = RepositoryRoot();
            var project = Path.Combine(root, "src", "Desktop");
            Console.WriteLine("  building the app as `dotnet run --project src/Desktop` does...");
            if (RunQuietly("dotnet", ["build", project, "-nologo", "-v", "q"], root) is { } buildFailure)
                throw new InvalidOperationException("the build failed: " + buildFailure);
            var (program, args, directory) = starter(root, project);
            Launch(program, args, directory, data); // the first launch makes the data folder and fills the system's caches
            var times = new double[Launches];
            for (var i = 0; i < Launches; i++) times[i] = Launch(program, args, directory, data);
            Array.Sort(times);
            Console.WriteLine($"  launches: {string.Join(" ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} ms");
            Harness.PrintLoad();
            return Harness.Check(figure, times[Launches / 2], target, "ms");
        }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine("  " + ex.Message);
            return Harness.Check(figure, double.NaN, target, "ms");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>One launch with <c>--frames 1</c>: the milliseconds from just before the process
    /// started to the log line of its first frame shown (the line's own time, to the millisecond).</summary>
    private static double Launch(string program, string[] args, string directory, string data)
    {
        var log = Path.Combine(data, "logs", "game.log");
        var before = File.Exists(log) ? File.ReadAllText(log).Length : 0;
        var started = DateTime.Now;
        if (RunQuietly(program, [.. args, "--frames", "1", "--data-dir", data], directory) is { } failure)
            throw new InvalidOperationException("a launch failed: " + failure);
        var shown = FirstFrameLine().Match(File.ReadAllText(log)[before..]);
        if (!shown.Success) throw new InvalidOperationException("the app logged no first frame shown (" + log + ")");
        var at = DateTime.ParseExact(shown.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        return (at - started).TotalMilliseconds;
    }

    [GeneratedRegex(@"^(\S+ \S+) \[Info\] First frame shown", RegexOptions.Multiline)]
    private static partial Regex FirstFrameLine();

    /// <summary>Null when the program ended well; else its exit code and the end of what it printed.</summary>
    private static string? RunQuietly(string program, string[] args, string directory)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            return "timed out";
        }
        if (p.ExitCode == 0) return null;
        var said = (stdout.Result + stderr.Result).Trim();
        return $"exit {p.ExitCode}: {(said.Length > 600 ? said[^600..] : said)}";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatbout.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Beatbout.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
