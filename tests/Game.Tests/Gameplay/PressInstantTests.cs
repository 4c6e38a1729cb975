using Engine;

namespace Game.Tests.Gameplay;

/// <summary>A press that happens between two frames is judged where the notes stood at its own
/// instant, not where they stand at the frame that reads it. Each press lands 2 ms inside or outside
/// a difficulty's window, early or late, somewhere inside a frame: a press judged at its frame would
/// be moved by up to a whole frame (17 or 33 ms) and cross the edge.</summary>
public sealed class PressInstantTests
{
    private const double Edge = 0.002;
    private static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];

    public static TheoryData<float, double, int, bool, bool, bool> Cases()
    {
        // Lead time and its hit window in seconds: the player's view of each difficulty.
        var windows = new (float Lead, double Window)[] { (2.0f, 0.20), (1.5f, 0.15), (1.0f, 0.10) };
        var data = new TheoryData<float, double, int, bool, bool, bool>();
        foreach (var (lead, window) in windows)
            foreach (var fps in new[] { 30, 60 })
                foreach (var chord in new[] { false, true })
                    foreach (var early in new[] { true, false })
                        foreach (var inside in new[] { true, false })
                            data.Add(lead, window, fps, chord, early, inside);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_between_frames_is_judged_at_its_instant(float lead, double window, int fps, bool chord, bool early, bool inside)
    {
        var dt = 1f / fps;
        // The press a third of the way into a frame, about 3 s into the song.
        var offset = (inside ? window - Edge : window + Edge) * (early ? -1 : 1);
        var pressClock = (Math.Round(3.0 / dt) + 1 / 3.0) * dt;
        var noteMs = ((pressClock - offset) * 1000).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var lanes = chord ? new[] { 0, 2 } : new[] { 1 };
        var chart = NoteFixture.Chart([.. lanes.Select(l => $"[{noteMs},{l},0]")]);
        using var f = new NoteFixture(lead, chart);
        f.Controller.isNeverDie = true;
        f.WithLaneInput();
        var judged = new List<(ArrowDirection Lane, bool Correct)>();
        f.Controller.onPlayerClick += (lane, correct) => judged.Add((lane, correct));
        f.Play();
        // Up to the last frame before the press; the press falls a third of the way into the next.
        while (f.Manager.Clock + dt <= pressClock) f.Host.Frame(dt);
        var ahead = pressClock - f.Manager.Clock;
        Assert.InRange(ahead, 0.2 * dt, 0.5 * dt);
        var at = f.Host.Headless.Now + ahead;
        foreach (var lane in lanes) f.Host.KeyDown(LaneKeys[lane], at);
        f.Host.Frame(dt);

        Assert.Equal(lanes.Select(l => ((ArrowDirection)l, inside)), judged);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_keep_their_own_instants()
    {
        // Held through its start and let go before the frame: it counts, and the note is gone.
        using var f = new NoteFixture(1f, NoteFixture.Chart("[2000,0,500]"));
        var input = f.WithLaneInput();
        f.Play();
        const float dt = 1f / 30f;
        while (f.Manager.Clock + dt <= 2.0 + 0.095) f.Host.Frame(dt);
        var now = f.Host.Headless.Now;
        var clock = f.Manager.Clock;
        f.Host.KeyDown(Key.D, now + (2.0 + 0.095 - clock));
        f.Host.KeyUp(Key.D, now + (2.0 + 0.098 - clock));
        f.Host.Frame(dt);

        Assert.Equal(["click Left", "release Left"], input);
        Assert.Equal(1, f.Controller.currentScore);
        Assert.DoesNotContain(f.LiveNotes(), a => a.mustHit && a.IsLive(a.Generation));
    }
}
