using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Scenes;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// The scheduler and the falling notes with about 200 notes in flight: the play scene's rig, lanes,
/// note manager and the real note template, a song controller without its start sequence, a silent
/// music clock, no presses (the player's notes go by as misses; the controller never dies).
/// Time and bytes per frame in steady state, once the note pool has grown to what the chart needs.
/// </summary>
public static class NotesBenchmark
{
    private const float Lead = 3.2f;
    private const float StepMs = 20f;   // 50 entries a second
    private const float ChartSeconds = 80f;
    private const float Dt = 1f / 60f;
    private const int WarmupFrames = 20 * 60;

    public static void Run()
    {
        using var host = GameBench.QuietHost();
        var field = GameplayScene.BuildPlayField();
        var rig = field.Rig;
        var manager = field.Notes;
        var buttons = field.Buttons;
        var controller = new GameObject("Game Manager").AddComponent<GameManager>(g =>
        {
            g.runStartSequence = false;
            g.allButton = buttons;
            g.isNeverDie = true;
        });
        var chart = GameBench.DenseChart(ChartSeconds, StepMs, holdMs: 600);
        manager.Init(new Song.Difficult(DifficultType.Easy, Lead, 0f), chart, 0f);
        host.Frame(Dt);
        SoundManager.Instance!.PlayMusic(AudioClip.Silence("track", ChartSeconds + 30), false);
        manager.Play();

        var live = new List<Arrow>(512);
        long inFlightSum = 0;
        int inFlightMax = 0, samples = 0;
        void Frame()
        {
            host.Frame(Dt);
            if (Time.FrameCount <= WarmupFrames) return;
            // Counted inside the timing; the walk allocates nothing and costs little.
            live.Clear();
            rig.GameObject.GetComponentsInChildren(live);
            inFlightSum += live.Count;
            if (live.Count > inFlightMax) inFlightMax = live.Count;
            samples++;
        }

        Console.WriteLine($"notes: {manager.noteData.Count} chart entries, one every {StepMs} ms over both sides, lead {Lead} s, 60 fps");
        // 20 s of warm-up: the pool has grown to the most notes ever on screen at once.
        var r = Harness.MeasureFrames("scheduler + notes, headless", Frame, warmup: WarmupFrames, frames: 40 * 60);
        Console.WriteLine($"  notes in flight: mean {inFlightSum / (double)samples:0} (max {inFlightMax}) over the timed frames; " +
                          $"released {manager.currentNote}, misses {controller.miss}, pool idle {manager.arrowPool!.listObject.Count}");
        Console.WriteLine($"  => {r.MeanMs * 1000:0.0} us per frame, {r.BytesPerFrame:0.0} bytes allocated per frame (target 0)");
    }
}
