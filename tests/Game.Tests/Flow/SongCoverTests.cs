using Brenlow.Ads;
using Engine;
using Game.Ads;
using Game.App;
using Sdk;
using Sdk.Ads;

namespace Game.Tests.Flow;

/// <summary>Whatever hides the song or comes over it, from its loading to its end: the song waits,
/// no miss counts, and the player comes back to it paused. A song left for the menu starts nothing.</summary>
public sealed class SongCoverTests
{
    public enum Phase { Loading, Countdown, LastHalfSecondOfCountdown, Playing }

    // Notes every quarter second from the first second on: a song that runs unseen misses them all.
    private static Song DenseSong() =>
        FlowFixture.TinySong(FlowFixture.Chart(Enumerable.Range(0, 120).Select(i => (1f + 0.25f * i, i % 4, 0f)).ToArray()));

    private static int CountdownSounds(FlowFixture f) => f.Sounds.Count(s => s.Clip.StartsWith("count-", StringComparison.Ordinal));

    /// <summary>Starts the dense song from the menu and steps to <paramref name="phase"/>.</summary>
    private static void Reach(FlowFixture f, Phase phase)
    {
        f.Play(DenseSong(), DifficultType.Easy);
        f.UntilContent(() => f.InGameplay, "the play scene");
        switch (phase)
        {
            case Phase.Loading:
                Assert.True(f.LoadingPopup!.GameObject.ActiveSelf);
                break;
            case Phase.Countdown:
                f.UntilContent(() => CountdownSounds(f) == 2, "the second countdown sound");
                break;
            case Phase.LastHalfSecondOfCountdown:
                // The last sound comes 0.75 s before the music.
                f.UntilContent(() => CountdownSounds(f) == 4, "the last countdown sound");
                f.Host.Seconds(0.4f);
                Assert.False(f.Game!.isPlay);
                break;
            case Phase.Playing:
                f.UntilPlaying();
                f.Host.Seconds(2f);
                break;
        }
    }

    public enum Cover { Minimised, NoConnectionNotice, AppOpenCard }

    // The advertisement services with an app-open card loaded and not shown (its first tier fails),
    // answering on the main thread at once.
    private static void LoadAppOpenCard(FlowFixture f)
    {
        AdsSetup.Build(new LaunchOptions { Ads = AdMode.Fill }, GameApp.Settings.Ads);
        var appOpen = Brenlow.OutsideServices.AppOpen;
        appOpen.StartUp.Standing = new(true, TimeSpan.Zero, CallbackThread.MainThread);
        appOpen.Load.Standing = new(LoadOutcome.Ready, TimeSpan.Zero, CallbackThread.MainThread);
        appOpen.Load.Then(new Reply<LoadOutcome>(LoadOutcome.NoFill, TimeSpan.Zero, CallbackThread.MainThread));
        appOpen.Show.Standing = new(ShowOutcome.Shown, TimeSpan.Zero, CallbackThread.MainThread);
        AppOpenAdManager.Instance!.Initialize();
        f.Settle(() => f.Host.Logs.Contains("LoadAppOpenAd App open ad is loaded"), "the app-open card loads");
    }

    private static void SetCover(FlowFixture f, Cover cover, bool up)
    {
        switch (cover)
        {
            case Cover.AppOpenCard:
                if (up) Assert.True(AppOpenAdManager.Instance!.ShowAppOpenAd(null));
                else EngineObject.FindObjectOfType<AdCardView>()!.Close();
                break;
            case Cover.Minimised:
                f.Host.SetMinimized(up);
                break;
            case Cover.NoConnectionNotice:
                if (up) Brenlow.InternetNotAvailable.Instance!.ShowLoading();
                else Brenlow.InternetNotAvailable.Instance!.HideLoading();
                break;
        }
    }

    public static TheoryData<Cover, Phase> Covers()
    {
        var data = new TheoryData<Cover, Phase>();
        foreach (var cover in Enum.GetValues<Cover>())
            foreach (var phase in new[] { Phase.Loading, Phase.Countdown, Phase.Playing })
                data.Add(cover, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_song_waits_under_a_cover_and_the_player_comes_back_to_it_paused(Cover cover, Phase phase)
    {
        using var f = new FlowFixture();
        if (cover == Cover.AppOpenCard) LoadAppOpenCard(f);
        Reach(f, phase);
        var game = f.Game!;
        var playing = game.isPlay;
        var misses = game.miss;
        var sounds = f.Sounds.Count;
        var music = f.Sound.MusicTime;

        SetCover(f, cover, up: true);
        f.Host.Frame();
        Assert.True(game.IsPaused);
        f.Host.Seconds(25f);
        // Resume (or Escape) pressed under the cover doesn't start the song while it is up.
        var pause = UIManager.Instance!.GetPopup<PausePopup>()!;
        f.Click(pause.resumeButton!);
        f.Host.Seconds(2f);
        Assert.True(game.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        SetCover(f, cover, up: false);
        f.Host.Seconds(3f);
        Assert.True(game.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.IsOpen);
        Assert.Equal((misses, false, playing, sounds), (game.miss, game.isDead, game.isPlay, f.Sounds.Count));
        // Held from the frame the cover comes (the clock may show that frame a frame late).
        if (playing) Assert.InRange(f.Sound.MusicTime, music, music + 2 * FlowFixture.Frame + 1e-4f);

        // The song goes on from where it waited.
        f.Click(pause.resumeButton!);
        f.UntilContent(() => game.isPlay, "the song plays");
        Assert.False(game.IsPaused);
        var at = f.Sound.MusicTime;
        f.Host.Seconds(0.5f);
        Assert.True(f.Sound.MusicTime > at);
    }

    [Theory]
    [InlineData(Phase.Loading)]
    [InlineData(Phase.Countdown)]
    [InlineData(Phase.LastHalfSecondOfCountdown)]
    public void A_stopped_song_starts_nothing_afterwards(Phase phase)
    {
        using var f = new FlowFixture();
        Reach(f, phase);
        var game = f.Game!;
        // Home from the pause popup stops the song, then the interstitial comes half a second later
        // with the clock running: the song stays stopped behind it.
        game.mainPopup!.ClickPause();
        game.Stop();
        var sounds = f.Sounds.Count;
        f.Host.Seconds(5f);
        Assert.False(game.isPlay);
        Assert.False(ArrowManager.Instance!.isStart);
        Assert.Equal(sounds, f.Sounds.Count);
        Assert.False(f.Sound.music!.IsPlaying && f.Sound.music.Clip?.Name == "music/lemon-circuit");
        Assert.Equal((0, false), (game.miss, game.isDead));
    }
}
