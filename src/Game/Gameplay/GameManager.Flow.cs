using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Tweening;
using Pelmo.Common;

// The song's start, loading routine and countdown, and how it ends: win, loss, pause, revive.
public sealed partial class GameManager
{
    private bool _paused;
    private bool _won;
    private bool _winDue;
    // Left for the menu or a restart: nothing of the song may happen any more (the advertisement
    // that comes next runs with the game clock going).
    private bool _stopped;
    private readonly float[] _autoRelease = [-1f, -1f, -1f, -1f];
    // The loading routine and the content requests it waits on: a stopped song starts and fetches nothing more.
    private Coroutine? _initSong;
    private readonly List<ContentOperation> _transfers = new();
    // The window is minimised: the song is hidden.
    private bool _hidden;

    public bool IsPaused => _paused;
    public bool IsWon => _won;

    /// <summary>Run the start sequence (popups, loading, countdown) when the controller starts;
    /// tests that drive notes by hand turn it off.</summary>
    public bool runStartSequence = true;

    protected override void Start()
    {
        if (runStartSequence) RunStartSequence();
        onPlayerClick += PlayerMaskOn;
        onPlayerRelease += PlayerMaskOff;
    }

    private void RunStartSequence()
    {
        Resources.UnloadUnusedAssets();
        UIManager.Instance!.Init(() =>
        {
            mainPopup = UIManager.Instance!.ShowPopup<MainPopup>(song.nameSong, difficult);
            // Made now rather than by the first press or the last note, mid-song.
            Timer.Prepare();
            _ = VibrateManager.Instance;
            WinRegister();
            ChangeIcon();
            UpdateScore();
            _initSong = StartCoroutine(InitSong());
        });
    }

    /// <summary>Lets go of an automatic press after the given game seconds.</summary>
    internal void ScheduleAutoRelease(int lane, float seconds) => _autoRelease[lane] = seconds;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        for (var lane = 0; lane < 4; lane++)
        {
            if (_autoRelease[lane] < 0f) continue;
            _autoRelease[lane] -= dt;
            if (_autoRelease[lane] <= 0f)
            {
                _autoRelease[lane] = -1f;
                Release(lane);
            }
        }
    }

    private IEnumerator InitSong()
    {
        var loading = UIManager.Instance!.ShowPopup<Loading>();
        loading?.Show();
        // A load that hangs has a way out: Back gives it up and returns to the menu.
        if (loading is not null) loading.onClick = GiveUpLoading;

        asyncAudio = ContentDelivery.LoadAssetAsync<AudioClip>(song.music);
        _transfers.Add(asyncAudio);
        var chart = Resources.Load<TextAsset>("Json/" + song.nameJson);
        // Read at once, on a worker thread, while the music and the stage load: a long chart read
        // cold would hold up a frame.
        var chartText = chart?.Text;
        var prepared = chartText is null ? null : Background.Run(() => ChartLoader.Prepare(chartText));
        ContentOperation<object>? level = null;

        if (song.level.RuntimeKeyIsValid())
        {
            level = ContentDelivery.InstantiateAsync(song.level);
            _transfers.Add(level);
            var fakeTime = 0f;
            while (!(asyncAudio.IsDone && level.IsDone))
            {
                fakeTime = Math.Clamp(fakeTime + Time.DeltaTime, 0f, 1f);
                loading?.UpdatePercent(Lerp(0.5f, 0.8333333f, (fakeTime + level.PercentComplete) * 0.5f));
                yield return null;
            }
            var isLoaded = false;
            yield return new WaitUntil(() => asyncAudio.IsDone && level.IsDone);

            if (level.Status != ContentStatus.Succeeded || level.Result is not GameObject stage)
            {
                Fail($"The stage '{song.level}' could not be loaded: {level.Error}", loading);
                yield break;
            }
            if (stage.GetComponent<ICustomLoading>() is { } custom)
            {
                var async = custom.CustomLoading();
                _transfers.Add(async);
                while (!async.IsDone)
                {
                    loading?.UpdatePercent(Lerp(0.8333333f, 1f, async.PercentComplete));
                    yield return null;
                }
                yield return new WaitUntil(() => async.IsDone);
                isLoaded = true;
            }
            else
            {
                var bar = Tweens.To(() => 0.8333333f, v => { if (loading) loading!.UpdatePercent(v); }, 1f, 0.5f);
                bar.SetTarget(this).OnComplete(() => isLoaded = true);
            }
            yield return new WaitUntil(() => isLoaded);
        }
        else
        {
            yield return new WaitUntil(() => asyncAudio.IsDone);
        }

        var clip = asyncAudio.Status == ContentStatus.Succeeded ? asyncAudio.Result : null;
        Log.Info("get audio " + asyncAudio.Status + "-" + (clip?.ToString() ?? ""));
        if (clip is null)
        {
            Fail($"The music '{song.music}' could not be loaded: {asyncAudio.Error}", loading);
            yield break;
        }
        if (chart is null)
        {
            Fail($"The chart 'Json/{song.nameJson}' is missing", loading);
            yield break;
        }
        var d = song.GetDifficultOrEasy(difficult);
        if (d is null)
        {
            Fail($"The song '{song.nameSong}' has no difficulty record for {difficult}", loading);
            yield break;
        }
        while (!prepared!.IsCompleted) yield return null;
        try
        {
            ArrowManager.Instance!.Init(d, prepared.GetAwaiter().GetResult(), d.optimize);
            // Entries after the end of the music are left out: the song ends with its music.
            var notes = ArrowManager.Instance!;
            var dropped = ChartLoader.DropAfter(notes.noteData, notes.actionTime, (float)clip.Length);
            if (dropped > 0)
                Log.Warning($"The chart 'Json/{song.nameJson}' has {dropped} {(dropped == 1 ? "entry" : "entries")} after the end of the music ({clip.Length:0.##} s); they are left out");
        }
        catch (Exception ex)
        {
            Fail($"The chart 'Json/{song.nameJson}' could not be read: {ex.Message}", loading);
            yield break;
        }

        mainPopup?.Prepare(ArrowManager.Instance!.noteData.Count, (float)clip.Length);
        mainPopup?.UpdateTime((float)clip.Length);
        if (loading)
        {
            loading!.Hide();
            Destroy(loading.GameObject);
        }
        prepareSr?.GameObject.SetActive(false);
        yield return new WaitForSeconds(0.5f);

        for (var i = 0; i < beginSound.Length; i++)
        {
            beginSound[i].Play(1f);
            if (i >= 1 && prepareSr is not null && i - 1 < prepareSprite.Length)
            {
                prepareSr.GameObject.SetActive(true);
                prepareSr.Color = Engine.Color.White;
                prepareSr.Sprite = prepareSprite[i - 1];
                Tweens.Kill(prepareSr);
                prepareSr.DOFade(0f, 0.75f);
            }
            // The health pictures not shown yet are drawn in the countdown, one a beat: the first
            // hit or miss would draw one mid-song.
            if (i < 2) _ = i == 0 ? song.iconLosePlayer : song.iconLoseEnemy;
            yield return new WaitForSeconds(0.75f);
        }
        _ = song.iconLosePlayer;
        _ = song.iconLoseEnemy;

        prepareSr?.GameObject.SetActive(false);
        // Presses on empty lanes during the countdown can already lose: the song waits for the revive.
        if (isDead) yield return new WaitWhile(() => isDead);
        // Nothing else may be on the music source: the scheduler must run on this song's clock.
        SoundManager.Instance!.ForceStopMusic();
        SoundManager.Instance!.PlayMusic(clip, false);
        ArrowManager.Instance!.Play();
        isPlay = true;
        _initSong = null;
    }

    /// <summary>The play scene's progress popup's Back: the load's transfers end and the player is
    /// back in the menu, as from the song start's popup.</summary>
    private void GiveUpLoading()
    {
        if (_stopped) return;
        Stop();
        LevelManager.Instance!.LoadToSceneMenu();
    }

    private void CancelTransfers()
    {
        foreach (var transfer in _transfers) ContentDelivery.Cancel(transfer);
        _transfers.Clear();
    }

    /// <summary>A song that can't be loaded: say why, close the loading popup, go back to the menu.</summary>
    private void Fail(string cause, Loading? loading)
    {
        Log.Error(cause);
        try { CustomNotify.SendMess("Could not load this song, please try another"); }
        catch (Exception ex) { Log.Exception(ex, "failure toast"); }
        if (loading) loading!.Hide();
        LevelManager.Instance!.LoadToSceneMenu();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // ---- win, loss, pause, revive ----

    private void WinRegister()
    {
        // The call is made now: the last note is released mid-song.
        Action winStep = WinStep;
        var notes = ArrowManager.Instance!;
        notes.onLastNoteSpawn = () =>
        {
            var lead = song.GetDifficultOrEasy(difficult)?.duration ?? 0f;
            // A taller view releases notes further ahead than the lead time: counted from the release,
            // the win would come before the last notes. It still comes three seconds after the last one.
            if (notes.noteData.Count > 0) lead = Math.Max(lead, notes.noteData[^1].time - (float)notes.Clock);
            // Bound to this controller: a scene change drops it with the controller.
            Timer.Schedule(lead + 3.0f, winStep, false, this);
        };
    }

    private void WinStep()
    {
        if (_won || _stopped) return;
        if (isDead || _paused)
        {
            // Waits for the revive or the resume.
            _winDue = true;
            return;
        }
        _winDue = false;
        _won = true;
        isPlay = false;
        Log.Info("win");
        ArrowManager.Instance!.Stop();
        if (currentScore > song.Score) song.Score = currentScore;
        var reward = GetReward(difficult);
        UIManager.Instance!.ShowPopup<WinPopup>(reward);
        SoundManager.Instance!.PlayMusic(SoundManager.Instance!.SoundTable!.win!, true);
        mainPopup?.UpdateTime(0);
    }

    public int GetReward(DifficultType type) => type switch
    {
        DifficultType.Easy => 20,
        DifficultType.Normal => 30,
        DifficultType.Hard => 50,
        _ => 1,
    };

    public void Lose()
    {
        if (_stopped) return;
        isDead = true;
        if (SoundManager.Instance!.SoundTable?.soundDeath is { } death) death.Play(1f);
        Timer.DelayedCall(0, () => UIManager.Instance?.ShowPopup<LosePopup>(RatioSongPlayed), false, this);
        SoundManager.Instance!.PauseMusic();
        ArrowManager.Instance!.Pause();
    }

    // Minimising the window sends the game to the background.
    protected override void OnApplicationPause(bool paused)
    {
        _hidden = paused;
        WaitUnderCover();
    }

    /// <summary>The window minimised, an app-open card or the no-connection notice: nothing of the song
    /// may go on unseen, in loading, in the countdown or in play. It pauses under the cover, and the
    /// player comes back to the pause popup.</summary>
    private bool IsCovered => _hidden
        || Brenlow.Ads.AppOpenAdManager.IsExist && Brenlow.Ads.AppOpenAdManager.Instance!.IsShowingAd
        || Brenlow.InternetNotAvailable.IsExist && Brenlow.InternetNotAvailable.Instance!.IsShown;

    // Asked every frame: a cover can come at any moment (and the Resume button or Escape under it must
    // not start the song again while it is up).
    private void WaitUnderCover()
    {
        if (IsCovered && AcceptsPlayerInput)
        {
            if (mainPopup is not null) mainPopup.ClickPause();
            else Pause();
        }
        // A paused song holds the clock: a card that closes gives back the clock it found, which may
        // be from before the song paused under it.
        if (_paused && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    public void Pause()
    {
        _paused = true;
        Time.TimeScale = 0f;
        SoundManager.Instance!.PauseMusic();
    }

    public void Resume()
    {
        _paused = false;
        Time.TimeScale = 1f;
        SoundManager.Instance!.ResumeMusic();
        if (_winDue) WinStep();
    }

    /// <summary>Leaves the song: time scale 1, music stopped, and the song frozen: the scheduler
    /// stops, the notes stand still and a pending win is dropped, so no miss, loss, best score or
    /// win report can come after it.</summary>
    public void Stop()
    {
        // The loading routine ends here: its countdown would start the music behind the next advertisement.
        if (_initSong is not null) StopCoroutine(_initSong);
        _initSong = null;
        CancelTransfers();
        _paused = false;
        _stopped = true;
        _winDue = false;
        isPlay = false;
        Time.TimeScale = 1f;
        SoundManager.Instance!.ForceStopMusic();
        if (ArrowManager.Instance is { } notes)
        {
            notes.Stop();
            notes.Pause();
        }
    }

    public void Revive()
    {
        isDead = false;
        UIManager.Instance!.HidePopup<LosePopup>();
        SoundManager.Instance!.ResumeMusic();
        ArrowManager.Instance!.Resume();
        health = 0.5f;
        mainPopup?.slider?.UpdateSlider(health);
        if (_winDue) WinStep();
    }
}
