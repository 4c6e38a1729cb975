/*
 * Two hosts run in turn on one temporary data folder whose prefs.db holds plain text instead of a
 * database. The first must still reach the menu scene and store a score, the second must read that
 * score back.
 */
using Engine;
using Engine.Hosting;
using Game.App;
using Game.Menus;

namespace Game.Tests.App;

public sealed class StartupTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_corrupt_save_is_moved_aside_and_the_game_starts_with_a_fresh_one()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "this is not a database, just some bytes that used to be one");
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, LogToFile = false }))
        {
            GameApp.Install(host);
            SceneManager.LoadSceneNow(MenuScene.SceneName);
            host.Frames(3);
            Assert.Equal(MenuScene.SceneName, SceneManager.ActiveScene!.Name);
            // This goes into the replacement store. The using block ends right after it, so the
            // first host is disposed before the folder is searched and reopened.
            PlayerPrefs.SetInt("ScoreKey_Lemon Circuit", 7);
        }
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));

        // The fresh save is durable: the next run reads it back.
        using var again = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, LogToFile = false });
        Assert.Equal(7, PlayerPrefs.GetInt("ScoreKey_Lemon Circuit"));
    }
}
