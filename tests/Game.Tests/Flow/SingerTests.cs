/*
 * Drives singers through the song controller's lane events and the number keys, and checks the
 * pose they take, read from the animator's "Clip" float: 0 is idle, and a correct press on lane n
 * gives n + 1. The timeline test replays a script of timed actions on a Stage, which holds a
 * headless host, a controller and one singer, and compares the float at chosen frames. Script
 * times become frame numbers, with actions applied before a frame steps and poses read after it.
 * Separate tests cover the idle start and the triggers, the destruction of singer and controller,
 * and two components that reveal a hidden object after a stretch of game time.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Game.Art;
using Game.Gameplay;

namespace Game.Tests.Flow;

/// <summary>The singers' poses over time, driven through the song controller's lane events.</summary>
public sealed class SingerTests
{
    private const float Frame = FlowFixture.Frame;

    /// <summary>A host with a song controller (no start sequence) and one singer on the scene's state machine.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameManager Controller;
        public readonly Animator Animator;
        public readonly AnimatorControl Singer;

        public Stage(string kind)
        {
            Controller = new GameObject("Game Manager").AddComponent<GameManager>(g => g.runStartSequence = false);
            var go = new GameObject("Singer");
            go.AddComponent<Engine.Rendering.SpriteRenderer>();
            Animator = go.AddComponent<Animator>(a => a.Controller = GameplayScene.SingerController(SingerKind.Player));
            // Any other name gives an Enemy whose register flag is left as it comes; the
            // "unregistered enemy" case relies on that.
            Singer = kind switch
            {
                "player" => go.AddComponent<Character>(),
                "enemy" => go.AddComponent<Enemy>(e => e.register = true),
                "static enemy" => go.AddComponent<Enemy>(e => { e.register = true; e.isStatic = true; }),
                _ => go.AddComponent<Enemy>(),
            };
            // Starts from a pose that isn't idle, so a 0 after the first frame proves that the
            // singer wrote it.
            Animator.SetFloat("Clip", 5);
            Host.Frame(); // everything starts; the singer's first frame idles it
        }

        public float Clip => Animator.GetFloat("Clip");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The half second to idle counts in game time. In the time scale case the release at 0.2 s
    /// runs for 0.1 s before time stops at 0.3 s; the other 0.4 s run from 2 s on, so idle comes at
    /// about 2.4 s, between the checks at 2.35 and 2.45.
    /// </summary>
    public static TheoryData<string, string, string, string> Timelines => new()
    {
        // case, singer, actions ("seconds:action"), expected poses ("seconds=Clip")
        { "a held correct press keeps its pose and idles half a second after the release", "player", "0:P2 2:R", "0=3 1=3 2=3 2.45=3 2.55=0" },
        { "a press on an empty lane looks dismayed until something else happens", "player", "0:p2", "0=7 3=7" },
        { "a press during the return cancels it; its own release starts a new one", "player", "0:P0 1:R 1.3:P0 1.6:R", "1.45=1 1.55=1 2.05=1 2.15=0" },
        { "the return to idle stands still at time scale 0", "player", "0:P1 0.2:R 0.3:S 2:s", "1.9=2 2.35=2 2.45=0" },
        { "the number keys pose the player, the highest of a frame winning", "player", "0.5:K1 1:K31", "0=0 0.5=1 1=3 2=3" },
        { "opponent notes pose it, and only the end of a long note returns it to idle", "enemy", "0.5:E1 1:E2 2:E0 2.2:X", "0.7=2 1.5=3 2.1=1 2.65=1 2.75=0" },
        { "a short opponent note while a return is pending is replaced by idle", "enemy", "0:E1 0.1:X 0.3:E3", "0.35=4 0.55=4 0.65=0" },
        { "a static opponent keeps its pose, but a long note's end still returns it", "static enemy", "0.1:C4 0.5:E1 1:X", "0=0 0.5=4 1.45=4 1.55=0" },
        { "an opponent that is not registered ignores all lane events", "unregistered enemy", "0.1:C5 0.2:E2 0.3:X", "0=0 0.5=5 1.5=5" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Pose_timeline(string what, string singer, string actions, string poses)
    {
        using var stage = new Stage(singer);
        var gm = stage.Controller;
        // A lookup yields an empty sequence for a frame without actions and keeps several actions
        // of one frame in their written order.
        var todo = actions.Split(' ').Select(Parse).ToLookup(a => a.Frame, a => a.Text);
        var expected = poses.Split(' ').Select(p => p.Split('=')).ToDictionary(p => Frames(p[0]), p => float.Parse(p[1], CultureInfo.InvariantCulture));
        var last = expected.Keys.Max();
        // The loop ends at the last expected pose, so an action timed after it would not run.
        for (var frame = 0; frame <= last; frame++)
        {
            foreach (var action in todo[frame])
            {
                // An action without a digit, such as "R" or "X", means the left lane.
                var lane = action.Length > 1 ? (ArrowDirection)(action[1] - '0') : ArrowDirection.Left;
                switch (action[0])
                {
                    case 'P': gm.InvokePlayerClick(lane, true); break;
                    case 'p': gm.InvokePlayerClick(lane, false); break;
                    case 'R': gm.InvokePlayerRelease(lane); break;
                    case 'E': gm.InvokeEnemyClick(lane); break;
                    case 'X': gm.InvokeEnemyRelease(lane); break;
                    case 'C': stage.Animator.SetFloat("Clip", action[1] - '0'); break;
                    case 'S': Time.TimeScale = 0f; break;
                    case 's': Time.TimeScale = 1f; break;
                    case 'K':
                        // "K31" presses keys 3 and 1 in the same frame, and the timeline expects
                        // pose 3. The offset needs the number keys to have consecutive values.
                        foreach (var digit in action[1..]) stage.Host.KeyDown(Key.Alpha1 + (digit - '1'));
                        break;
                }
            }
            stage.Host.Frame();
            // Released after the frame, so that a later K action is a fresh press.
            if (todo[frame].Any(a => a[0] == 'K'))
                foreach (var k in new[] { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4 }) stage.Host.KeyUp(k);
            if (expected.TryGetValue(frame, out var clip)) Assert.True(clip == stage.Clip, $"{what}: at {frame * Frame:0.00} s \"Clip\" is {stage.Clip}, expected {clip}");
        }
    }

    /// <summary>
    /// Rounds to the nearest frame, so a quotient just below a whole number doesn't land a frame
    /// early.
    /// </summary>
    private static int Frames(string seconds) => (int)MathF.Round(float.Parse(seconds, CultureInfo.InvariantCulture) / Frame);

    private static (int Frame, string Text) Parse(string token)
    {
        var parts = token.Split(':');
        return (Frames(parts[0]), parts[1]);
    }

    [Fact]
    public void A_singer_starts_idle_and_numbered_triggers_are_named_custom_and_the_number()
    {
        using var stage = new Stage("player");
        Assert.Equal(0f, stage.Clip);
        stage.Host.Frame(); // the animator reads its parameters before the singer writes them
        Assert.Equal("pose0", stage.Animator.CurrentState);
        stage.Singer.SetTrigger(12);
        Assert.True(stage.Animator.IsTriggerSet("Custom 12"));
        stage.Singer.SetTrigger(1);
        stage.Host.Frame();
        Assert.Equal("custom", stage.Animator.CurrentState);
    }

    [Fact]
    public void A_destroyed_singer_no_longer_follows_the_lane_events_and_outliving_the_controller_is_harmless()
    {
        using var stage = new Stage("player");
        // The follower writes to an animator on another object, so its last pose can still be read
        // once the follower is destroyed.
        var other = new GameObject("Animator only").AddComponent<Animator>();
        var follower = new GameObject("Follower").AddComponent<Character>(c => c.animator = other);
        stage.Host.Frame();
        stage.Controller.InvokePlayerClick(ArrowDirection.Down, true);
        Assert.Equal(2f, other.GetFloat("Clip"));

        EngineObject.Destroy(follower.GameObject);
        stage.Host.Frame();
        stage.Controller.InvokePlayerClick(ArrowDirection.Right, true);
        // A live follower would have gone to 4 for the right lane, as the stage's own singer does.
        Assert.Equal(2f, other.GetFloat("Clip"));
        Assert.Equal(4f, stage.Clip);

        // The controller goes first, so the singer is torn down with no controller left; trouble
        // there would show up as an error in the log.
        EngineObject.Destroy(stage.Controller.GameObject);
        stage.Host.Frame();
        EngineObject.Destroy(stage.Singer.GameObject);
        stage.Host.Frame();
        Assert.DoesNotContain(stage.Host.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 20f)]
    public void Reveals_come_after_their_game_time(bool boss, float seconds)
    {
        using var host = new HeadlessHost();
        var hidden = new GameObject("Hidden");
        var holder = new GameObject("Holder");
        if (boss) holder.AddComponent<ShowBoss>(b => b.boss = hidden);
        else holder.AddComponent<EnemyController>(e => e.enemy = hidden);
        host.Frame();
        Assert.False(hidden.ActiveSelf);
        Time.TimeScale = 0f;
        // More real time than the delay passes at scale 0, so a delay counted in real time would
        // reveal the object here.
        host.Seconds(seconds + 1f);
        Assert.False(hidden.ActiveSelf);
        Time.TimeScale = 1f;
        // Stops two frames short of the delay and then steps three, which ties the reveal to
        // within a few frames of its time.
        host.Seconds(seconds - 2 * Frame);
        Assert.False(hidden.ActiveSelf);
        host.Frames(3);
        Assert.True(hidden.ActiveSelf);
    }
}
