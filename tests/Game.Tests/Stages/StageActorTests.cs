/*
 * Checks how stage actors answer chart events: by changing animators, tints, visible characters or
 * the camera's position. A test makes its NoteFixture first, adds the actors and usually runs a
 * frame so they can start listening, then fires events by name through the manager or note
 * releases through the controller. Time moves only when the host is stepped, so each wait is
 * chosen to fall just before or after the moment in question. The last tests build whole dressed
 * stages through StageRecipes. Tests that stop the static time scale set it back to 1.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;
using Game.Stages;
using Game.Tests.Gameplay;

namespace Game.Tests.Stages;

/// <summary>The stage actors against the chart-event registry of a play field, events fired by name.</summary>
public sealed class StageActorTests
{
    static NoteFixture Field() => new();

    static GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The name given here is read back as the controller's DefaultState, which is how the toggle
    /// test tells controllers apart.
    /// </summary>
    static AnimatorController Controller(string name) => new(name);

    /// <summary>
    /// Each text picks the actor and, for CharacterChange, which of its keys are fired.
    /// </summary>
    public static TheoryData<string> Toggles => ["Varad", "Viruru", "Spon", "CharacterChange key0", "CharacterChange key1/key2"];

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Three_events_step_each_actor_through_its_states_and_a_list_that_runs_out_stays_put(string actor)
    {
        using var f = Field();
        var stage = Obj("stage");
        var animator = stage.AddComponent<Animator>();
        var (c1, c2) = (Controller("one"), Controller("two"));
        GameObject? char1 = null, char2 = null;
        // Reads the state as text, so one comparison serves all the actors. The CharacterChange
        // cases replace it with two digits, one for each character, 1 meaning active.
        Func<string> state = () => animator.Controller?.DefaultState ?? "none";
        string fire = "Change Character";
        switch (actor)
        {
            case "Varad":
                // Varad alternates: the first event sets controller2, the next controller1, and so
                // on without an end.
                stage.AddComponent<Varad>(v => { v.animator = animator; v.controller1 = c1; v.controller2 = c2; });
                break;
            case "Viruru":
                // Its key is not read: it always listens to "Change Character".
                stage.AddComponent<Viruru>(v => { v.animator = animator; v.key = "ignored"; v.runtime = [c1, c2]; });
                break;
            case "Spon":
                fire = "Own Name";
                // Spon listens to the key it is given and walks its list once: one, two, then two
                // again because nothing follows.
                stage.AddComponent<Spon>(v => { v.animator = animator; v.key = fire; v.runtime = [c1, c2]; });
                break;
            default:
                char1 = Obj("one");
                char2 = Obj("two", active: false);
                fire = actor == "CharacterChange key0" ? "k0" : "k1";
                // Starts as "10". The event k0 flips both characters, giving 01, 10, 01, while k1
                // and k2 each only switch something on.
                stage.AddComponent<CharacterChange>(c => { c.char1 = char1; c.char2 = char2; c.key0 = "k0"; c.key1 = "k1"; c.key2 = "k2"; });
                state = () => $"{(char1.ActiveSelf ? 1 : 0)}{(char2.ActiveSelf ? 1 : 0)}";
                break;
        }
        // The actors need a frame to start before they can hear an event.
        f.Host.Frame();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            f.Manager.InvokeAction(fire);
            // The first round fires k1 and then k2, which leaves both characters on. Later rounds
            // fire k1 twice, to show that a repeat does not switch anything off.
            if (actor == "CharacterChange key1/key2") f.Manager.InvokeAction(i == 0 ? "k2" : "k1");
            seen.Add(state());
        }
        string[] expected = actor switch
        {
            "Varad" => ["two", "one", "two"],
            "Viruru" or "Spon" => ["one", "two", "two"],
            "CharacterChange key0" => ["01", "10", "01"],
            _ => ["11", "11", "11"], // key1 and key2 only ever switch on
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_fade_cut_short_by_the_next_event_turns_back_from_the_alpha_it_had_reached()
    {
        using var f = Field();
        var sr = Obj("light").AddComponent<SpriteRenderer>(r => r.Color = Color.White.WithAlpha(0f));
        sr.GameObject.AddComponent<Fade>(a => { a.action = "Fade Toggle"; a.time = 1f; a.sr = sr; });
        f.Host.Frame();
        f.Manager.InvokeAction("Fade Toggle");
        // A little more than the fade's one second, so that it is certain to have ended.
        f.Host.Seconds(1.1f);
        Assert.Equal(1f, sr.Color.A, 3);

        f.Manager.InvokeAction("Fade Toggle");
        f.Host.Seconds(0.5f);
        var reached = sr.Color.A;
        // The exact alpha does not matter, only that the fade is under way and clear of both ends;
        // the next check needs that distance.
        Assert.InRange(reached, 0.05f, 0.95f);
        f.Manager.InvokeAction("Fade Toggle"); // in again, from where it is
        f.Host.Frame();
        // One frame of a one-second fade moves the alpha only slightly. A fade that began again
        // from 0 would fall below this range, and a jump to 1 would land above it.
        Assert.InRange(sr.Color.A, reached - 0.01f, reached + 0.05f);
        f.Host.Seconds(1.1f);
        Assert.Equal(1f, sr.Color.A, 3);
    }

    [Fact]
    public void Tints_go_to_white_and_to_full_alpha_in_half_a_second_and_the_start_only_tint_waits_five_seconds_of_game_time()
    {
        using var f = Field();
        var twi = Obj("sun").AddComponent<SpriteRenderer>(r => r.Color = new Color(1f, 0.5f, 0.2f));
        twi.GameObject.AddComponent<Twi>();
        var princess = Obj("sign").AddComponent<SpriteRenderer>(r => r.Color = Color.White.WithAlpha(0f));
        princess.GameObject.AddComponent<Princess>();
        var mommy = Obj("badge").AddComponent<SpriteRenderer>();
        mommy.GameObject.AddComponent<MommyCustom>();
        f.Host.Frame();
        // The tint set at the start is black, although the test gave the renderer no colour.
        Assert.Equal(Color.Black, mommy.Color);

        f.Manager.InvokeAction("Fade");
        f.Manager.InvokeAction("Opponent_Fade");
        // Slightly over the half second that both tints take.
        f.Host.Seconds(0.55f);
        Assert.Equal(Color.White, twi.Color);
        Assert.Equal(1f, princess.Color.A, 3);
        // A later event tints again, from wherever the colour is by then.
        twi.Color = Color.Black;
        princess.Color = Color.White.WithAlpha(0f);
        f.Manager.InvokeAction("Fade");
        f.Manager.InvokeAction("Opponent_Fade");
        // Half of the second tint: the colours must be on their way and not there at once, which
        // shows that the actors tint again and are not used up by the first event.
        f.Host.Seconds(0.25f);
        Assert.InRange(twi.Color.R, 0.1f, 0.9f);
        Assert.InRange(princess.Color.A, 0.1f, 0.9f);
        f.Host.Seconds(0.3f);
        Assert.Equal(Color.White, twi.Color);
        Assert.Equal(1f, princess.Color.A, 3);

        Time.TimeScale = 0f;
        // Ten seconds of host time at scale 0 add nothing to the five-second wait, so the badge
        // must still be black.
        f.Host.Seconds(10f);
        Assert.Equal(Color.Black, mommy.Color);
        Time.TimeScale = 1f;
        // 0.55 + 0.25 + 0.3 s came before the stop, 1.1 s in all, and 3.7 s more make 4.8.
        f.Host.Seconds(3.7f); // 4.8 s of game time in all
        Assert.Equal(Color.Black, mommy.Color);
        // Brings game time to 6.1 s, past the wait of five seconds and with time for the tint to
        // finish.
        f.Host.Seconds(1.3f);
        Assert.Equal(Color.White, mommy.Color);
    }

    [Fact]
    public void A_second_slash_within_the_swing_starts_it_again_and_each_one_shakes_the_camera()
    {
        using var f = Field();
        var blade = Obj("blade");
        var sr = blade.AddComponent<SpriteRenderer>(r => r.Enabled = false);
        blade.AddComponent<Sliced>(s => s.spriteRenderer = sr);
        f.Host.Frame();
        // Shakes move the rig's first child, so its local position is zero until one begins.
        var camera = f.Rig.Transform.GetChild(0);

        f.Manager.InvokeAction(Sliced.Event);
        Assert.True(sr.Enabled);
        // Read without a frame in between: the event itself sets the angle and shows the blade.
        Assert.Equal(Sliced.StartAngle, blade.Transform.LocalAngle, 2);
        f.Host.Seconds(0.15f);
        var midway = blade.Transform.LocalAngle;
        // StartAngle is negative and the swing climbs towards 0, so midway lies at least a degree
        // from both ends.
        Assert.InRange(midway, Sliced.StartAngle + 1f, -1f);
        Assert.NotEqual(Vector3.Zero, camera.LocalPosition); // the first shake, 0.1 s after

        f.Manager.InvokeAction(Sliced.Event);
        Assert.Equal(Sliced.StartAngle, blade.Transform.LocalAngle, 2);
        // The first slash's shake ran after 0.1 s and has left the list, so one entry means the
        // second slash queued its own.
        Assert.Single(Timer.timerComponent!.delayedActions); // the second slash's own shake
        // Now 0.35 s after the first slash but 0.2 s after the second. The whole swing is over
        // within 0.3 s, so a blade still visible here shows that the second slash started it
        // again.
        f.Host.Seconds(0.2f);
        Assert.True(sr.Enabled);
        f.Host.Seconds(0.1f);
        Assert.Equal(0f, blade.Transform.LocalAngle, 2);
        Assert.False(sr.Enabled);
    }

    [Fact]
    public void A_swing_actor_fires_its_animator_trigger_then_shakes_after_a_fifth_of_a_second_and_two_on_one_name_both_react()
    {
        using var f = Field();
        var a = Obj("a").AddComponent<Animator>().GameObject.AddComponent<AnimatorControl>();
        var b = Obj("b").AddComponent<Animator>().GameObject.AddComponent<AnimatorControl>();
        a.GameObject.AddComponent<ZodoCustom>(z => z.animatorController = a);
        b.GameObject.AddComponent<ZodoCustom>(z => z.animatorController = b);
        f.Host.Frame();
        var camera = f.Rig.Transform.GetChild(0);
        f.Manager.InvokeAction("Sword");
        // Both triggers are set as soon as the event is fired; only the shake is delayed.
        Assert.True(a.animator!.IsTriggerSet("Custom 1") && b.animator!.IsTriggerSet("Custom 1"));
        Assert.Equal(2, f.Host.Logs.Lines.Count(l => l == "Trigger: Sword"));
        // The shake is due after 0.2 s: at 0.15 s the camera must be still, and at 0.25 s it must
        // have moved.
        f.Host.Seconds(0.15f);
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
        f.Host.Seconds(0.1f);
        Assert.NotEqual(Vector3.Zero, camera.LocalPosition);
    }

    [Fact]
    public void A_switch_goes_on_with_its_event_and_off_with_every_opponent_release()
    {
        using var f = Field();
        var seen = new List<bool>();
        var action = new EnableAction();
        // The listener records each value in order, so the list shows how many calls came as well
        // as what they carried.
        action.AddListener(seen.Add);
        Obj("sign").AddComponent<EnableIf>(e => { e.isEnable = true; e.key = "Show Part"; e.enableAction = action; });
        Obj("empty").AddComponent<EnableIf>(e => e.key = "Show Part"); // no action: nothing happens either way
        f.Host.Frame();
        f.Manager.InvokeAction("Show Part");
        // The direction does not matter: Up and Left each add one false to the list.
        f.Controller.InvokeEnemyRelease(ArrowDirection.Up);
        f.Controller.InvokeEnemyRelease(ArrowDirection.Left);
        f.Controller.InvokePlayerRelease(ArrowDirection.Left); // the player's releases don't count
        Assert.Equal([true, false, false], seen);
    }

    [Fact]
    public void Nothing_of_a_released_stage_acts_on_later_events_releases_or_timers()
    {
        using var f = Field();
        var stage = Obj("stage");
        var seen = new List<bool>();
        var action = new EnableAction();
        action.AddListener(seen.Add);
        stage.AddComponent<EnableIf>(e => { e.isEnable = true; e.key = "Show Part"; e.enableAction = action; });
        var animator = stage.AddComponent<Animator>();
        // Only controller2 is set. A Varad still listening would put it on the animator at the
        // first event, so a null controller at the end shows that it did not react.
        stage.AddComponent<Varad>(v => { v.animator = animator; v.controller2 = Controller("two"); });
        // These characters are not part of the stage and outlive it, so a rotation that went on
        // after the release would show on them.
        var outside = new[] { Obj("c0").AddComponent<AnimatorControl>(), Obj("c1").AddComponent<AnimatorControl>() };
        stage.AddComponent<BoxyController>(b => b.characters = outside);
        // Lets the actors start, so that there are listeners and a running timer to be cleaned up;
        // BoxyController shows the first character.
        f.Host.Frame();

        EngineObject.Destroy(stage);
        f.Host.Frame();
        f.Manager.InvokeAction("Show Part");
        f.Manager.InvokeAction("Change Character");
        f.Controller.InvokeEnemyRelease(ArrowDirection.Down);
        // Boxy turns to its second character at about 20 s, so after 21 s a surviving timer would
        // have changed the expected true, false into false, true.
        f.Host.Seconds(21f);
        Assert.Empty(seen);
        Assert.Null(animator.Controller);
        Assert.Equal([true, false], outside.Select(c => c.GameObject.ActiveSelf));
        Assert.DoesNotContain(f.Host.Logs.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Each text is one reading with a digit for each character, 1 meaning active; its length also
    /// sets how many characters are made. The times sit on either side of a change: Boxy switches
    /// between 19.5 and 20.5 s and then stays on its second character. Brim shows nobody at 0.5 s.
    /// </summary>
    public static TheoryData<string, float[], string[]> Rotations => new()
    {
        // Real time, so the game's time scale of 0 changes nothing.
        { "Boxy", [0.5f, 19.5f, 20.5f, 200f], ["100", "100", "010", "010"] },
        { "LostCause", [0.5f, 24.5f, 25.5f, 200f], ["100", "100", "010", "010"] },
        { "Brim", [0.5f, 10.5f, 12.5f, 60.5f, 90.5f, 121f], ["00000", "10000", "01000", "00100", "00010", "00001"] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotators_show_their_characters_in_turn_on_real_time_even_at_time_scale_zero(string kind, float[] at, string[] shown)
    {
        using var f = Field();
        var characters = Enumerable.Range(0, shown[0].Length).Select(i => Obj("c" + i).AddComponent<AnimatorControl>()).ToArray();
        var holder = Obj("rotator");
        switch (kind)
        {
            case "Boxy": holder.AddComponent<BoxyController>(b => b.characters = characters); break;
            case "LostCause": holder.AddComponent<LostCauseController>(b => b.characters = characters); break;
            default: holder.AddComponent<BrimController>(b => b.characters = characters); break;
        }
        Time.TimeScale = 0f;
        // Taken before the first frame is stepped, so the times in the table count from when the
        // rotator was added.
        var start = Time.UnscaledTime;
        var seen = new List<string>();
        foreach (var t in at)
        {
            // Each time is measured from the start and not from the reading before, so a row's
            // times must ascend.
            f.Host.RunUntil(() => Time.UnscaledTime - start >= t, t + 1f, 0.1f);
            seen.Add(string.Concat(characters.Select(c => c.GameObject.ActiveSelf ? '1' : '0')));
        }
        Time.TimeScale = 1f;
        Assert.Equal(shown, seen);
        Assert.Contains("show character", f.Host.Logs.Lines);
    }

    [Fact]
    public void The_arcade_narrows_the_rigs_swing_and_the_night_citys_rival_comes_in_twenty_seconds_later()
    {
        using var f = Field();
        // The result is dropped because building the stage is what matters: it changes the rig's
        // targets, which the loop below checks.
        StageRecipes.Stage("stage/stage-three", GameSprites.WhiteSquare(), dressed: true);
        var city = StageRecipes.Stage("stage/stage-one", GameSprites.WhiteSquare(), dressed: true);
        f.Host.Frame();
        var rival = city.Transform.Find("Rival")!.GameObject;
        // Find returns the rival although it is inactive, so the test can hold on to it before it
        // appears.
        Assert.False(rival.ActiveSelf);

        // The rig now glides to the arcade's closer targets, for either singer.
        foreach (var (player, x) in new[] { (true, StageDesigns.ArcadeSwing), (false, -StageDesigns.ArcadeSwing) })
        {
            f.Rig.Move(player);
            // Three seconds let the glide come to rest within 0.01 of its target. The two passes
            // use up 6 s of the rival's twenty.
            f.Host.Seconds(3f);
            Assert.Equal(x, f.Rig.Transform.Position.X, 0.01f);
        }

        // 6 + 13.5 = 19.5 s, half a second before the rival is due; one second more makes 20.5.
        f.Host.Seconds(20f - 6f - 0.5f);
        Assert.False(rival.ActiveSelf);
        f.Host.Seconds(1f);
        Assert.True(rival.ActiveSelf);
    }

    /// <summary>
    /// Built from the game's own list of stage names, so a name added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> StageKeys => [.. GameArt.StageNames.Select(n => "stage/" + n)];

    // A flat picture turned about its vertical axis shows its back half the time: fine for a cup or a
    // coin, wrong for a word (it reads mirrored) or a fan (it flips like a plate).
    [Theory]
    [MemberData(nameof(StageKeys))]
    public void Only_a_trophy_a_record_or_a_coin_turns_about_the_vertical_and_the_fan_turns_in_its_plane(string key)
    {
        using var f = Field();
        var stage = StageRecipes.Stage(key, GameSprites.WhiteSquare(), dressed: true);
        // Gives the turning parts time to move; right after building, the fan's angle could not
        // show whether it turns.
        f.Host.Seconds(0.5f);
        string[] suited = ["trophy", "gold-disc", "coin"];
        foreach (var turning in stage.GetComponentsInChildren<Rotate>())
        {
            // A Rotate must sit on the object that carries the sprite, or the lookup fails here.
            var sprite = turning.GetComponent<SpriteRenderer>()!.Sprite!.Name;
            Assert.True(suited.Contains(sprite), $"{turning.Name} on {key} turns '{sprite}' about the vertical");
        }
        // The badge and the fan keep facing the view: no turn about the vertical or the horizontal.
        Assert.All(stage.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Sprite?.Name is "live-badge" or "fan"),
            r => Assert.Equal((0f, 0f), (MathF.Round(r.Transform.LocalRotation.X, 4), MathF.Round(r.Transform.LocalRotation.Y, 4))));
        // Not every stage needs a fan. Where there is one, its angle must be more than a degree
        // from 0, which shows that it turns in the plane of the picture.
        if (stage.GetComponentsInChildren<SpriteRenderer>().FirstOrDefault(r => r.Sprite?.Name == "fan") is { } fan)
            Assert.NotEqual(0f, fan.Transform.LocalAngle, 1f);
    }
}
