/*
 * Checks the win, lose and pause popups: the texts they make from the values passed in, and the
 * events their buttons raise. Each popup is shown through the UIManager that PlayScene sets up,
 * and handlers add a name to _raised, so one list shows both which events ran and in what order.
 * The events are static and outlive the scene, so a test that subscribes must unsubscribe in its
 * finally block or later tests would reach its handlers.
 */
namespace Game.Tests.Hud;

public sealed class ResultPopupTests : IDisposable
{
    private readonly HudScene _scene = new();
    private readonly UIManager _popups;
    private readonly List<string> _raised = new();

    public ResultPopupTests() => _popups = _scene.PlayScene().Popups;

    public void Dispose() => _scene.Dispose();

    private void Record(string name) => _raised.Add(name);

    [Fact]
    public void Win_shows_the_reward_announces_itself_and_continues()
    {
        // Named local functions let the finally block remove the same handlers that were added; a
        // new lambda there would match nothing.
        void Opened() => Record("opened");
        void Continue() => Record("continue");
        // Subscribed before ShowPopup, because the popup raises Opened while it is being shown.
        WinPopup.Opened += Opened;
        WinPopup.ContinueRequested += Continue;
        try
        {
            var win = _popups.ShowPopup<WinPopup>(30)!;
            Assert.Equal("You win!", win.title!.Text);
            Assert.Equal("+30 coins", win.diamondLabel!.Text);
            Assert.Equal(30, win.coin);
            _scene.Click(win.continueButton!);
            Assert.Equal(new[] { "opened", "continue" }, _raised);
        }
        finally
        {
            WinPopup.Opened -= Opened;
            WinPopup.ContinueRequested -= Continue;
        }
    }

    [Theory]
    [InlineData(0.25f, "You reached 25%")]
    [InlineData(0f, "You reached 0%")]
    [InlineData(0.996f, "You reached 100%")]
    public void Lose_shows_how_far_the_song_got(float played, string text)
    {
        var lose = _popups.ShowPopup<LosePopup>(played)!;
        // The share is rounded to a whole percent, so 0.996 reads 100% although the song did not
        // quite end.
        Assert.Equal(text, lose.text!.Text);
    }

    [Fact]
    public void Lose_and_pause_raise_their_choices()
    {
        void Retry() => Record("retry");
        void Menu() => Record("menu");
        void Resume() => Record("resume");
        void Home() => Record("home");
        LosePopup.RetryRequested += Retry;
        LosePopup.MenuRequested += Menu;
        PausePopup.ResumeRequested += Resume;
        PausePopup.HomeRequested += Home;
        try
        {
            var lose = _popups.ShowPopup<LosePopup>(0.5f)!;
            _scene.Click(lose.retryButton!);
            // Clicked on the same showing as Retry, so the first choice must leave the popup able
            // to take a second.
            _scene.Click(lose.menuButton!);

            var pause = _popups.ShowPopup<PausePopup>()!;
            // Home goes first because Resume hides the popup.
            _scene.Click(pause.homeButton!);
            _scene.Click(pause.resumeButton!);
            Assert.Equal(new[] { "retry", "menu", "home", "resume" }, _raised);

            // Resume hides the popup even while the game clock stands still.
            Engine.Time.TimeScale = 0;
            _scene.Host.Seconds(0.3f);
            Assert.False(pause.GameObject.ActiveSelf);
        }
        finally
        {
            LosePopup.RetryRequested -= Retry;
            LosePopup.MenuRequested -= Menu;
            PausePopup.ResumeRequested -= Resume;
            PausePopup.HomeRequested -= Home;
        }
    }
}
