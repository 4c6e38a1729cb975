using Engine;
using Engine.Audio;
using Game.Gameplay;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// The scheduler and the falling notes: the play scene's rig, lanes, note manager and the real
/// note template, a song controller without its start sequence (it never dies), a silent music
/// clock, no presses (the player's notes go by as misses). Time and bytes per frame in steady
/// state, once the note pool has grown to what the chart needs. "notes" has about 200 notes in
/// flight; "notes2000" about 2,000 with the head-up display showing misses and the time left.
/// </summary>
public static class NotesBenchmark
{
    private const float Dt = 1f / 60f;

    private readonly record struct Config(string Name, float StepMs, float Lead, bool Hud, int MinInFlight, double TargetUs);

    // 50 entries a second at a 3.2 s lead: ~200 in flight; 500 a second at a 3.4 s lead: ~2,000.
    public static bool Run() => Measure(new Config("scheduler + notes", 20f, 3.2f, Hud: false, 150, TargetUs: 100));

    public static bool Run2000() => Measure(new Config("scheduler + 2,000 notes + HUD", 2f, 3.4f, Hud: true, 1900, TargetUs: 500));

    private static bool Measure(Config c)
    {
        const float chartSeconds = 46f; // room for the harness to settle after the warm-up
        const int warmupFrames = 12 * 60;
        const int timedFrames = 20 * 60;
        using var host = GameBench.QuietHost();
        var field = GameplayScene.BuildPlayField();
        var manager = field.Notes;
        MainPopup? hud = null;
        if (c.Hud)
        {
            var ui = GameplayHud.Build();
            new GameObject("UI Manager").AddComponent<UIManager>(m => m.popupProperties = ui.Popups);
            hud = ui.Hud;
        }
        var controller = GameBench.Controller(field.Buttons);
        var chart = GameBench.DenseChart(chartSeconds, c.StepMs, holdMs: 600);
        manager.Init(new Song.Difficult(DifficultType.Easy, c.Lead, 0f), chart, 0f);
        host.Frame(Dt);
        if (hud is not null)
        {
            UIManager.Instance!.Init(null);
            controller.mainPopup = UIManager.Instance.ShowPopup<MainPopup>("Bench", DifficultType.Easy);
            controller.mainPopup!.Prepare(manager.noteData.Count, chartSeconds + 30);
            controller.isPlay = true; // the controller shows the time left every frame
        }
        SoundManager.Instance!.PlayMusic(AudioClip.Silence("track", chartSeconds + 30), false);
        manager.Play();

        long inFlightSum = 0;
        int inFlightMin = int.MaxValue, samples = 0;
        void Frame()
        {
            host.Frame(Dt);
            if (Time.FrameCount <= warmupFrames) return;
            var live = manager.LiveNoteCount;
            inFlightSum += live;
            if (live < inFlightMin) inFlightMin = live;
            samples++;
        }

        Console.WriteLine($"{c.Name}: {manager.noteData.Count} chart entries, one every {c.StepMs} ms over both sides, lead {c.Lead} s, 60 fps");
        Harness.PrintLoad();
        var r = Harness.MeasureFrames(c.Name + ", headless", Frame, warmup: warmupFrames, frames: timedFrames);
        Console.WriteLine($"  notes in flight: mean {inFlightSum / (double)samples:0} (least {inFlightMin}) over the timed frames; " +
                          $"released {manager.currentNote}, misses {controller.miss}, pool idle {manager.arrowPool!.listObject.Count}");
        var ok = Harness.Check("notes in flight, least", inFlightMin, c.MinInFlight, "notes", atLeast: true);
        ok &= Harness.Check("time per frame, median", r.MedianMs * 1000, c.TargetUs, "us");
        ok &= Harness.Check("bytes allocated per frame", r.BytesPerFrame, 0, "bytes");
        return ok;
    }
}
