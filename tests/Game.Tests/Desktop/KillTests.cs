/*
 * Starts the real game ten times on one data folder and kills it after a varying delay, then opens
 * the preferences database directly to see whether it survived. Two hundred values are stored
 * beforehand, and they must still be there after each kill. Because the runs share the database,
 * each one starts from whatever the previous kill left behind.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Desktop;

/// <summary>The game killed outright mid-song never leaves a damaged save.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [SkippableFact]
    public void Kill_9_at_random_points_of_a_song_keeps_the_save_whole_with_every_earlier_value()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var db = Path.Combine(_root, "prefs.db");
        // The store is disposed before the first run, so the game doesn't share the file with this
        // process. Values are 100 to 299 characters long, which the length check below relies on.
        using (var store = new SqlitePreferenceStore(db))
            for (var i = 0; i < 200; i++) store.SetString("earlier-" + i.ToString(CultureInfo.InvariantCulture), new string('v', 100 + i));

        // A fixed seed gives the same sequence of delays on each test run, though where a kill
        // lands still depends on the machine's speed.
        var random = new Random(20261230);
        // Kills fall anywhere from the start-up screen to the song start that follows its minimum time.
        var startup = Game.App.GameSettings.Load(Game.App.GameSettings.ShippedPath).Startup.MinLoadingSeconds * 1000;
        for (var run = 0; run < 10; run++)
        {
            var psi = new ProcessStartInfo("dotnet",
                $"\"{Path.Combine(AppContext.BaseDirectory, "beatbout.dll")}\" --song lemon-circuit --difficulty {run % 3} --autoplay --data-dir \"{_root}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            using var app = Process.Start(psi)!;
            // Both pipes are drained while the game runs, since a full one would block it before
            // the kill.
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            Thread.Sleep(random.Next(300, startup + 2500));
            if (app.HasExited) Assert.Fail($"the game stopped by itself (exit {app.ExitCode}): {stdout.Result}{stderr.Result}");
            app.Kill(); // SIGKILL: no shutdown code runs
            app.WaitForExit();

            // Without pooling, disposing the connection really closes the file, so no handle is
            // left open when the next run starts.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            // SQLite answers with the single value "ok" when it finds no damage, and with
            // descriptions of the problems otherwise.
            Assert.Equal("ok", check.ExecuteScalar());
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT count(*) FROM prefs WHERE key LIKE 'earlier-%' AND length(value) >= 100";
            Assert.Equal(200L, count.ExecuteScalar());
        }
        // A sound database isn't enough: no file named as a corrupt copy may have appeared during
        // the runs either.
        Assert.Empty(Directory.GetFiles(_root, "prefs.db.corrupt-*"));
    }
}
