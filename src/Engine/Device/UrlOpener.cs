using System.Diagnostics;

namespace Engine;

/// <summary>Opens web links outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>False when the link was refused or couldn't be opened (logged).</summary>
    bool Open(string url);
}

/// <summary>
/// Opens https links with the desktop's own opener (xdg-open, open, or the Windows URL handler). The
/// link is one argument of a process started without a shell, so nothing in it can become a command;
/// anything but an absolute https address is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static readonly DesktopUrlOpener Instance = new();

    /// <summary>The address if it is one we open, else null with the reason.</summary>
    public static Uri? Check(string? url, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Any(char.IsWhiteSpace))
            why = "it is empty or holds blanks or control characters";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            why = "it is not an absolute address";
        else if (uri.Scheme != Uri.UriSchemeHttps)
            why = "only https links are opened";
        else if (string.IsNullOrEmpty(uri.Host))
            why = "it names no host";
        else
            return uri;
        return null;
    }

    public bool Open(string url)
    {
        if (Check(url, out var why) is not { } uri)
        {
            Log.Warning($"Not opening link '{Log.Address(url)}': {why}");
            return false;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            Log.Info("Opened link " + Log.Address(uri));
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Couldn't open link {Log.Address(uri)}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Keeps the links it is asked to open (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (DesktopUrlOpener.Check(url, out var why) is null)
        {
            Log.Warning($"Not opening link '{Log.Address(url)}': {why}");
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
