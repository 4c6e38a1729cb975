using Engine;
using Game.App;
using Game.Catalogue;
using Game.Gameplay;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// A shipped song in the real play scene, headless at 60 fps, played by a bot that presses every
/// player note on its lane key at its time and holds held notes; the HUD, singers, camera rig,
/// praise and health bar all run, on a music clock smoothed over a device that reports in steps.
/// Per-frame time and bytes after warm-up (the average and the worst frame), and how many frames
/// pass between a key's injection and the song controller's report of the press.
/// </summary>
public static class PlayBenchmark
{
    private const float Dt = 1f / 60f;
    // The first song at two lead times, and the busiest chart (its pool outgrows the ten prepared
    // notes, its blade swings and shakes the camera) on a stage with other chart-event actors.
    private static readonly (string Song, DifficultType Difficulty)[] Cases =
    [
        ("lemon-circuit", DifficultType.Normal),
        ("lemon-circuit", DifficultType.Hard),
        ("thunder-kettle", DifficultType.Normal),
    ];
    private const float WarmupSeconds = 15f;

    private const double TargetUs = 500;

    public static bool Run()
    {
        var ok = true;
        foreach (var (song, difficulty) in Cases) ok &= Play(song, difficulty);
        return ok;
    }

    private static bool Play(string songName, DifficultType difficulty)
    {
        // A device that reports in steps, so the music clock is smoothed as on a real one.
        using var host = GameBench.QuietHost(new Engine.Audio.SteppedAudioBackend());
        GameApp.Install(host, new LaunchOptions());
        var song = SongCatalogue.Find(songName) ?? throw new InvalidOperationException("no song " + songName);
        LevelManager.Instance!.currentStart = new SongStart(song, difficulty);
        SceneManager.LoadSceneNow(GameplayScene.SceneName);

        var bot = new LaneBot(host);
        void Frame()
        {
            bot.BeforeFrame(Dt);
            host.Frame(Dt);
        }

        // The music, stage and chart load in the background: frames go by at a real pace meanwhile.
        var started = false;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!started && wall.Elapsed.TotalSeconds < 60)
        {
            Frame();
            Thread.Sleep(1);
            started = GameManager.Instance is { isPlay: true };
        }
        if (!started) throw new InvalidOperationException("the song did not start");

        var total = SoundManager.Instance!.TotalMusicTime;
        var measured = (int)((total - WarmupSeconds - 10f) / Dt);
        Console.WriteLine($"play: '{song.nameSong}' {difficulty}, {total:0.0} s of music, " +
                          $"{ArrowManager.Instance!.noteData.Count} chart notes, lead {song.GetDifficult(difficulty)!.duration} s, 60 fps");
        var r = Harness.MeasureFrames($"play {difficulty}, bot + HUD", Frame, warmup: (int)(WarmupSeconds / Dt), frames: measured);
        var gm = GameManager.Instance!;
        Console.WriteLine($"  => {r.MeanMs * 1000:0.0} us per frame, {r.BytesPerFrame:0.0} bytes allocated per frame (target 0)");
        Console.WriteLine($"  score {gm.currentScore}, misses {gm.miss}, health {gm.health:0.00}, pool idle {ArrowManager.Instance!.arrowPool!.listObject.Count}");
        bot.Report();
        Harness.PrintLoad();
        return Harness.Check("time per frame, median", r.MedianMs * 1000, TargetUs, "us")
             & Harness.Check("bytes allocated per frame", r.BytesPerFrame, 0, "bytes")
             // Every frame after the warm-up: chart events, the first busy passage and the last
             // note's release come mid-song, and an average would hide a few of them.
             & Harness.Check("bytes allocated in the worst frame", r.MaxFrameBytes, 0, "bytes")
             & Harness.Check("presses that found no note", bot.Wrong, 0, "presses")
             & Harness.Check("misses", gm.miss, 0, "misses");
    }
}
