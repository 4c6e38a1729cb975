using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>Runs a case of this benchmark program in a new process (for cold-start figures) and
/// reads back the one number it reports.</summary>
internal static class ChildProcess
{
    private const string Marker = "child-result ";

    public static double RunForNumber(string childCase)
    {
        using var p = Start(childCase, redirect: true);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(Marker, StringComparison.Ordinal))
                return double.Parse(line[Marker.Length..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"{childCase} reported nothing (exit {p.ExitCode}): {output}");
    }

    /// <summary>Runs the case in a new process with its output shown as it comes; its exit code.</summary>
    public static int RunEchoed(string childCase)
    {
        using var p = Start(childCase, redirect: false);
        p.WaitForExit();
        return p.ExitCode;
    }

    private static Process Start(string childCase, bool redirect)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = redirect, UseShellExecute = false };
        // Started through the host when this runs as a library (dotnet bench.dll).
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        psi.ArgumentList.Add(childCase);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self);
    }

    public static void Report(double value) => Console.WriteLine(Marker + value.ToString("R", CultureInfo.InvariantCulture));
}
