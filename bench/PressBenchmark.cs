using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Game.Gameplay;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// Lane presses in the play field (rig, lanes, note manager, song controller; headless).
/// "judgement": presses at random instants between frames, each against the music clock it is
/// judged at, to the true clock at its instant: at 30, 60 and 144 fps and with frame times
/// jittering 5-40 ms (beside it, what judging at the frame would give). "presscost": the time of
/// a press that takes a note, and its release, with about 20 and about 20,000 notes in flight
/// (a press that finds no note does far less, and is not counted), each from a cold cache, as after
/// the rest of a frame (the figure), and back to back from a warm one (printed beside it).
/// </summary>
public static class PressBenchmark
{
    private static readonly Key[] Keys = [Key.D, Key.F, Key.J, Key.K];

    private sealed class Field : IDisposable
    {
        public readonly HeadlessHost Host = GameBench.QuietHost();
        public readonly ArrowManager Notes;
        public readonly ArrowButton[] Buttons;
        public readonly GameManager Controller;

        public Field(string chart, float lead)
        {
            var field = GameplayScene.BuildPlayField();
            Notes = field.Notes;
            Buttons = field.Buttons;
            Controller = GameBench.Controller(field.Buttons);
            new GameObject("input").AddComponent<LaneInput>(i => i.buttons = field.Buttons);
            Notes.Init(new Song.Difficult(DifficultType.Easy, lead, 0f), chart, 0f);
            Host.Frame();
        }

        public void Play(float seconds)
        {
            SoundManager.Instance!.PlayMusic(AudioClip.Silence("track", seconds), false);
            Notes.Play();
        }

        public void Dispose() => Host.Dispose();
    }

    public static bool RunJudgement()
    {
        Console.WriteLine("judgement: presses between frames, the clock each is judged at against the true clock at its instant");
        Harness.PrintLoad();
        var ok = true;
        foreach (var (name, min, max) in new[] { ("30 fps", 1 / 30.0, 1 / 30.0), ("60 fps", 1 / 60.0, 1 / 60.0), ("144 fps", 1 / 144.0, 1 / 144.0), ("frames of 5-40 ms", 0.005, 0.040) })
            ok &= Judge(name, min, max);
        return ok;
    }

    private static bool Judge(string name, double minFrame, double maxFrame)
    {
        using var f = new Field("""{"song":{"notes":[]}}""", 1.5f);
        var rng = new Random(7);
        f.Play(400);
        f.Host.Frame();
        var errors = new List<double>();
        var frameErrors = new List<double>();
        var lane = 0;
        while (errors.Count < 2000)
        {
            var dt = (float)(minFrame + (maxFrame - minFrame) * rng.NextDouble());
            // The clock is exact (a silent device): it stands at the last frame's and moves with time.
            var clock = f.Notes.Clock;
            var ahead = dt * rng.NextDouble();
            var button = f.Buttons[lane];
            f.Host.KeyDown(Keys[lane], f.Host.Headless.Now + ahead);
            f.Host.Frame(dt);
            var truth = clock + ahead;
            errors.Add(Math.Abs(button.LastPressClock - truth) * 1000);
            frameErrors.Add(Math.Abs(f.Notes.Clock - truth) * 1000);
            f.Host.KeyUp(Keys[lane]);
            f.Host.Frame(dt);
            lane = (lane + 1) % 4;
        }
        errors.Sort();
        frameErrors.Sort();
        Console.WriteLine($"{name}: {errors.Count} presses; judged at the frame instead: median {frameErrors[^(frameErrors.Count / 2)]:0.0} ms, max {frameErrors[^1]:0.0} ms");
        return Harness.Check("judgement error, median", errors[errors.Count / 2], 1, "ms")
             & Harness.Check("judgement error, max", errors[^1], 2, "ms");
    }

    public static bool RunCost()
    {
        Console.WriteLine("presscost: a lane press that takes a note, and its release, with few and with many notes in flight (60 fps)");
        Harness.PrintLoad();
        // Once each to warm up (the runtime compiles the press path), then the figures.
        Cost(stepMs: 125, seconds: 30, cold: false, out _, quiet: true);
        Cost(stepMs: 0.2f, seconds: 12, cold: false, out _, quiet: true);
        // The figure: each press from a cold cache. A frame draws, runs the stage and the HUD and
        // goes through far more memory than a press, so a press never finds its notes in cache.
        Console.WriteLine("each press from a cold cache (a 32 MB walk before it, as the rest of a frame does): the figure");
        var few = Cost(stepMs: 125, seconds: 60, cold: true, out var fewInFlight);
        var many = Cost(stepMs: 0.2f, seconds: 16, cold: true, out var manyInFlight);
        var ok = Harness.Check("notes in flight, few (mean)", fewInFlight, 30, "notes");
        ok &= Harness.Check("notes in flight, many (mean)", manyInFlight, 18000, "notes", atLeast: true);
        ok &= Harness.Check("press with many / with few, median", many / few, 1.5, "x");
        // Beside it, presses back to back: the small world stays in the near caches from the frame
        // before, while the large one's pass over all its notes pushes out the few a press touches.
        Console.WriteLine("each press from a warm cache (presses only, back to back): beside the figure, not its target");
        var warmFew = Cost(stepMs: 125, seconds: 60, cold: false, out _);
        var warmMany = Cost(stepMs: 0.2f, seconds: 16, cold: false, out _);
        Console.WriteLine($"  press with many / with few, median, warm       {warmMany / warmFew:0.00} x");
        return ok;
    }

    private static double Cost(float stepMs, float seconds, bool cold, out int inFlight, bool quiet = false)
    {
        const float lead = 3.2f, dt = 1f / 60f;
        using var f = new Field(GameBench.DenseChart(seconds, stepMs, holdMs: 0), lead);
        f.Play(seconds + 30);
        var times = new List<double>();
        int hits = 0, empty = 0;
        f.Controller.onPlayerClick += (_, correct) => { if (correct) hits++; else empty++; };
        var pointer = Engine.UI.EventSystem.FirstKeyPointerId;
        var due = f.Notes.noteData;
        long inFlightSum = 0;
        var frames = 0;
        f.Host.Seconds(lead + 1f, dt);
        while (f.Notes.Clock < seconds - 1)
        {
            f.Host.Frame(dt);
            inFlightSum += f.Notes.LiveNoteCount;
            frames++;
            // Between frames, as a player's press comes: a little before the next frame polls it.
            var at = Input.Now - 0.004;
            var clock = f.Notes.ClockAt(at);
            for (var lane = 0; lane < 4; lane++)
            {
                if (!NoteNear(due, lane, clock)) continue;
                var b = f.Buttons[lane];
                var before = hits;
                if (cold) Evict();
                var start = Stopwatch.GetTimestamp();
                b.PointerDown(pointer + lane, at);
                b.PointerUp(pointer + lane);
                var us = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000;
                // Like with like: a press that takes a note (one that finds none does far less).
                if (hits > before) times.Add(us);
            }
        }
        inFlight = (int)(inFlightSum / Math.Max(1, frames));
        times.Sort();
        var median = times[times.Count / 2];
        if (!quiet)
            Console.WriteLine($"  {inFlight} notes in flight on average: {hits} presses took a note ({empty} found none, not counted): median {median:0.00} us, p90 {times[times.Count * 9 / 10]:0.00} us");
        return median;
    }

    // The rest of a frame (drawing, the stage, the HUD) goes through far more memory than a
    // press: each press is timed from a cold cache, with few notes as with many.
    private static readonly long[] Scratch = new long[4 << 20];

    private static void Evict()
    {
        for (var i = 0; i < Scratch.Length; i += 8) Scratch[i]++;
    }

    // A player's note of the lane within 50 ms of the time (inside every difficulty's window).
    private static bool NoteNear(List<ArrowManager.NoteData> notes, int lane, double clock)
    {
        int lo = 0, hi = notes.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (notes[mid].time < clock - 0.05) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < notes.Count && notes[i].time <= clock + 0.05; i++)
            if (notes[i].mustHit && notes[i].type == lane) return true;
        return false;
    }
}
