/*
 * Checks the display shown during a song: time, score, misses, song name, badge, praise pictures
 * and the pause button. The constructor registers it with a UIManager through PlayScene. Some
 * tests then call its update methods directly, while others first show it through the manager,
 * which hands over the song name and the difficulty. Animations advance only when the host is
 * stepped, so the praise tests alternate DisplayPerfect with stretches of host time and count the
 * BonusText objects under one parent.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Hud;

public sealed class MainPopupTests : IDisposable
{
    private readonly HudScene _scene = new();
    private readonly MainPopup _hud;
    private readonly UIManager _popups;

    public MainPopupTests() => (_hud, _popups) = _scene.PlayScene();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(65.4f, "1:05")]
    [InlineData(9.9996f, "0:10")]    // under half a millisecond short of 10 s rounds up
    [InlineData(59.9994f, "0:59")]
    [InlineData(59.9995f, "1:00")]
    [InlineData(0f, "0:00")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "0:00")]      // minutes within the hour
    [InlineData(3725f, "2:05")]
    [InlineData(-3f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    public void Time_left_shows_minutes_and_two_digit_seconds(float timeLeft, string expected)
    {
        // The time is rounded to the millisecond before the seconds are cut off: 59.9995 becomes
        // 60.000 and shows 1:00, while 59.9994 stays at 59.999 and shows 0:59. 3725 s is 62 min 5
        // s, and 62 modulo 60 leaves 2:05. Negative and NaN input show 0:00.
        _hud.UpdateTime(timeLeft);
        Assert.Equal(expected, _hud.time!.Text);
    }

    [Fact]
    public void Texts_are_rebuilt_only_when_what_they_show_changes()
    {
        _hud.UpdateTime(65.9f);
        var shown = _hud.time!.Text;
        _hud.UpdateTime(65.2f);
        // 65.9 and 65.2 both read 1:05, so the text must be the same object, not merely an equal
        // string. A rebuild for each update would allocate while the song runs.
        Assert.Same(shown, _hud.time.Text);
        _hud.UpdateTime(64.9f);
        Assert.Equal("1:04", _hud.time.Text);

        Assert.Equal("Miss: 0", _hud.missText!.Text); // authored until the first miss
        _hud.UpdateScore(0);
        _hud.UpdateMiss(3);
        Assert.Equal("Score: 0", _hud.scoreText!.Text);
        Assert.Equal("Miss: 3", _hud.missText.Text);
        var score = _hud.scoreText.Text;
        _hud.UpdateScore(0);
        // Repeating the score of 0 must keep the string object; only the change to 12 below builds
        // a new one.
        Assert.Same(score, _hud.scoreText.Text);
        _hud.UpdateScore(12);
        Assert.Equal("Score: 12", _hud.scoreText.Text);
    }

    [Theory]
    [InlineData(DifficultType.Easy, 0)]
    [InlineData(DifficultType.Hard, 2)]
    [InlineData((DifficultType)7, 0)]   // an unknown saved difficulty falls back to Easy's badge
    [InlineData((DifficultType)(-1), 0)]
    public void Showing_sets_the_song_name_the_badge_and_a_centred_bar(DifficultType difficulty, int badge)
    {
        var shown = _popups.ShowPopup<MainPopup>("Night Drive", difficulty);

        Assert.Same(_hud, shown);
        Assert.True(_hud.GameObject.ActiveInHierarchy);
        Assert.Equal("Night Drive", _hud.levelText!.Text);
        Assert.Same(_scene.Sprites.Badges[badge], _hud.difficult!.Sprite);
        Assert.Equal(0.5f, _hud.slider!.sliderPlayer!.FillAmount);
        // The badge differs from the difficulty's number just in the two fallback cases, 7 and -1,
        // which both end at badge 0. The warning is therefore required for those and forbidden for
        // Easy and Hard.
        Assert.Equal(badge != (int)difficulty, _scene.Host.Logs.Lines.Any(l => l.Contains("No difficulty badge")));
    }

    [Fact]
    public void Praise_pictures_rise_sink_fade_and_a_new_one_takes_the_place_of_the_one_showing()
    {
        _popups.ShowPopup<MainPopup>("Song", DifficultType.Easy);
        var parent = _hud.bonus!.Transform.Parent!;
        var start = _hud.bonus.RectTransform!.AnchoredPosition;
        // Leaves out the authored picture, which gives the start position and stays inactive, so
        // the count covers only praises on display.
        BonusText[] Showing() => parent.GameObject.GetComponentsInChildren<BonusText>().Where(b => b != _hud.bonus && b.GameObject.ActiveSelf).ToArray();

        _hud.DisplayPerfect();
        _scene.Host.Seconds(0.52f);
        var first = Assert.Single(Showing());
        // About half a second in, the picture stands 20 units above its start, within half a unit.
        Assert.Equal(start.Y + 20, first.RectTransform!.AnchoredPosition.Y, 0.5f);
        Assert.False(_hud.bonus.GameObject.ActiveSelf);

        // Praises in quick succession: only the newest shows, from its start, at full colour.
        for (var i = 0; i < 3; i++)
        {
            _hud.DisplayPerfect();
            _scene.Host.Seconds(0.1f);
            // Each praise comes 0.1 s after the last, while that one is still showing. Full alpha
            // and a height within 10 units of the start show that the newest began afresh instead
            // of carrying on from the earlier one.
            var now = Assert.Single(Showing());
            Assert.Equal(1f, now.image!.Color.A);
            Assert.InRange(now.RectTransform!.AnchoredPosition.Y, start.Y, start.Y + 10);
        }
        _scene.Host.Seconds(1.05f);
        Assert.Empty(Showing());

        var pool = _hud.BonusPool!;
        // Counted once the pool has served several praises. Three more, each run to its end, must
        // reuse the single created picture and leave the number of children unchanged, or objects
        // would pile up during a song.
        var children = parent.ChildCount;
        for (var round = 0; round < 3; round++)
        {
            _hud.DisplayPerfect();
            _scene.Host.Seconds(1.05f);
        }
        Assert.Equal(1, pool.Created);
        Assert.Equal(children, parent.ChildCount);
    }

    [Fact]
    public void Prepared_at_load_the_praise_is_made_before_the_song_and_the_first_praise_adds_nothing()
    {
        _popups.ShowPopup<MainPopup>("Song", DifficultType.Easy);
        var parent = _hud.bonus!.Transform.Parent!;
        _hud.Prepare(10, 30f);
        var pool = _hud.BonusPool!;
        // Taken after Prepare, so the comparison below covers only what the first praise adds,
        // which must be nothing.
        var children = parent.ChildCount;
        Assert.Equal(1, pool.Created);
        Assert.Equal(1, pool.IdleCount);

        _hud.DisplayPerfect();
        _scene.Host.Seconds(0.1f);
        Assert.Equal(1, pool.Created);
        Assert.Equal(children, parent.ChildCount);
        Assert.Single(parent.GameObject.GetComponentsInChildren<BonusText>(), b => b != _hud.bonus && b.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_shows_the_pause_popup_and_pauses_the_song_controller()
    {
        _popups.ShowPopup<MainPopup>("Song", DifficultType.Easy);
        // The flag is set in the setup callback, before the frame in which the manager starts, so
        // the start sequence stays out of this test.
        var game = new GameObject("Game Manager").AddComponent<GameManager>(g => g.runStartSequence = false);
        _scene.Host.Frame();
        var button = _hud.GetComponentsInChildren<Button>().Single();
        _scene.Click(button);
        Assert.True(_popups.IsShown<PausePopup>());
        Assert.True(game.IsPaused);
        // Pausing has to stop the game clock as well as set the controller's flag.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Only_buttons_take_presses_on_the_display()
    {
        _popups.ShowPopup<MainPopup>("Song", DifficultType.Easy);
        _hud.DisplayPerfect();
        // Inactive children are included, so a graphic that is hidden now but would take presses
        // once shown is caught too. Such a graphic without a Button could swallow a press meant
        // for something beneath it.
        var takers = _hud.GetComponentsInChildren<Engine.Rendering.Graphic>(includeInactive: true)
            .Where(g => g.RaycastTarget && g.GetComponent<Button>() is null)
            .Select(g => g.Name);
        Assert.Empty(takers);
    }

    [Fact]
    public void Icons_and_fill_follow_the_controller()
    {
        var winning = HudScene.Plain("winning");
        var losing = HudScene.Plain("losing");
        _hud.ChangeIcon(winning, losing);
        _hud.UpdateFill(0.8f);
        Assert.Same(winning, _hud.playerIcon!.Sprite);
        Assert.Same(losing, _hud.enemyIcon!.Sprite);
        Assert.Equal(0.8f, _hud.slider!.sliderPlayer!.FillAmount);
        // No frame has run since UpdateFill, so the portrait's bounce has not changed its scale
        // yet.
        Assert.Equal(new Vector3(1), _hud.slider.icon!.LocalScale);
    }
}
