using System.Runtime.ExceptionServices;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Raylib;
using Game.App;
using Game.Startup;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

LaunchOptions options;
try { options = LaunchOptions.Parse(args); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 64;
}

// The shipped files are checked before anything is made or written, the data folder included.
ShippedData data;
try { data = ShippedData.Read(GameApp.ContentRoot); }
catch (ShippedDataException ex)
{
    Console.Error.WriteLine(ex.Message);
    return ex.ExitCode;
}

string dataFolder;
try { dataFolder = DataFolder.Choose(options.DataDirectory, GameApp.AppName, Console.Error.WriteLine); }
catch (DataFolderException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 73;
}

if (options.ScreenshotPath is { } shotPath && ScreenshotProblem(shotPath) is { } shotProblem)
{
    Console.Error.WriteLine($"Can't save the screenshot to {shotPath}: {shotProblem}");
    return 73;
}

if (RaylibPlatform.WhyNoDisplay() is { } why)
{
    Console.Error.WriteLine(why);
    return 2;
}

// The window opens on this thread while a worker sets the game up (sound device, host, the first
// scene): a launch then costs the longer of the two rather than both. The frames run on this thread.
var platform = new RaylibPlatform();
var setUp = Task.Factory.StartNew(() => SetUp(platform, options, data, dataFolder), CancellationToken.None,
    TaskCreationOptions.LongRunning, TaskScheduler.Default);
try
{
    platform.OpenWindow(new WindowOptions { Width = options.Width, Height = options.Height, Title = GameApp.Title }, Console.Error.WriteLine);
}
catch (Exception ex)
{
    Console.Error.WriteLine("Could not open the game window: " + ex.Message);
    setUp.Result.Host?.Dispose();
    return 3;
}

var (host, failure) = setUp.Result;
if (host is null)
{
    Console.Error.WriteLine("The game could not start: " + failure);
    return 1;
}
// A fault on another thread ends the process at once: the log keeps what it was, so a run that
// stopped "on its own" says why.
AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
    Log.Error("The game stops on a fault outside the game loop: " + e.ExceptionObject);
using (host)
{
    host.MoveToCurrentThread();
    try
    {
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
        DesktopRunner.Run(host, platform, options.Frames, options.ScreenshotPath);
        if (platform.Renderer.ScreenshotProblem is { } problem)
        {
            Log.Error($"Could not save the screenshot to {options.ScreenshotPath}: {problem}");
            return 74;
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 64;
    }
    catch (Exception ex)
    {
        Log.Exception(ex, "The game stopped");
        return 1;
    }
}
return 0;

// The game on its host, its first scene built; what went wrong is handed to the main thread, which
// reports it once the window is open (and disposes the host, when there is one).
static (GameHost? Host, Exception? Failure) SetUp(RaylibPlatform platform, LaunchOptions options, ShippedData data, string dataFolder)
{
    GameHost? host = null;
    try
    {
        // Beside the rest, on another core: the start-up screen's pictures, the longest part of the set-up.
        _ = StartupScene.DrawArtAhead();
        var sound = RaylibAudioBackend.TryCreate();
        host = new GameHost(platform, new HostOptions
        {
            AppName = GameApp.AppName,
            DataDirectory = dataFolder,
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "content", "Resources"),
            Audio = (IAudioBackend?)sound ?? new SilentAudioBackend(),
        });
        if (sound is null) Log.Warning("No sound device: the game runs silent (the music clock keeps time all the same)");
        platform.Renderer.DefaultFontPath = GameApp.FontPath;
        GameApp.Start(host, options, data: data);
        return (host, null);
    }
    catch (Exception ex)
    {
        return (host, ex);
    }
}

// Checked before the window opens: the folder is made (as the README says) and the file must take bytes.
static string? ScreenshotProblem(string path)
{
    try
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var existed = File.Exists(full);
        using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
        if (!existed) File.Delete(full);
        return null;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        return ex.Message;
    }
}
