using System.Collections;
using Engine;
using Engine.Content;
using Engine.Tweening;
using Game.Gameplay;
using Pelmo.Common;

/// <summary>
/// The song-start service, kept across scenes: carries the chosen song into the play scene, fetches
/// its stage and music behind the progress popup, and offers restart and return to the menu.
/// </summary>
/// <remarks>
/// Every start gets a generation number. Routines, ramps and failures of an earlier start check it
/// and stand down, so they can never mark a later start's slots done, stop it, or reach a popup
/// that has gone with its scene.
/// </remarks>
public sealed class LevelManager : Singleton<LevelManager>
{
    public const string FailToastText = "Fail to download, please check your connection";

    /// <summary>The start under way or last made, as its button gave it; the play scene plays it and
    /// <see cref="ReloadLevel"/> plays it again. The next start replaces it.</summary>
    public SongStart? currentStart;

    /// <summary>The song of <see cref="currentStart"/>.</summary>
    public Song? currentSong => currentStart?.Song;
    public readonly List<float> percentDown = new();
    public readonly List<bool> totalDone = new();
    public Loading? loading;
    public bool isFail;

    private Coroutine? _waiting;
    // The transfers of the current start; Back stops them.
    private readonly List<ContentOperation> _transfers = new();
    private int _generation;
    private bool _starting;

    /// <summary>A start is under way (popup up, content being fetched).</summary>
    public bool IsStarting => _starting;

    public void PlayNewSong(SongStart start)
    {
        var song = start.Song;
        if (_starting)
        {
            Log.Warning("A song is already starting; ignored " + song.nameSong);
            return;
        }
        _generation++;
        currentStart = start;
        loading = UIManager.Instance!.ShowPopup<Loading>();
        // Only now is a start under way: a popup that failed to show must not block every later start.
        _starting = true;
        if (loading is not null) loading.onClick = Back;
        percentDown.Clear();
        totalDone.Clear();
        _waiting = StartCoroutine(CheckDependency(_generation));
        LevelEvent.level_start(song.nameSong);
        // Behind the progress popup, so the play scene's first frames don't draw them.
        Background.Run(() =>
        {
            try { song.DrawPortraits(); }
            catch (Exception ex) { Log.Exception(ex, "drawing the portraits of " + song.nameSong); }
            return true;
        });
    }

    private IEnumerator CheckDependency(int generation)
    {
        AddToDownload(currentSong!.level, true, generation);
        AddToDownload(currentSong!.music, false, generation);
        yield return new WaitUntil(() => AllDone());
        if (generation != _generation) yield break;
        LoadToScenePlay();
    }

    private bool AllDone()
    {
        foreach (var done in totalDone)
            if (!done) return false;
        return true;
    }

    public void AddToDownload(AssetReference reference, bool isFake) => AddToDownload(reference, isFake, _generation);

    /// <summary>Adds a slot for an asset bundle (or a packed asset, which ramps in one second). A failed
    /// download takes the start's failure path, like content delivery's.</summary>
    public void AddToDownload(AssetPath assetPath)
    {
        var generation = _generation;
        var slot = percentDown.Count;
        Log.Info("Start Download Asset: " + assetPath.name);
        percentDown.Add(0f);
        totalDone.Add(false);
        if (assetPath.isLocal)
        {
            Ramp(slot, 0f, 1f, 1f, generation, markDone: true);
            return;
        }
        assetPath.Download(ok =>
        {
            if (generation != _generation) return;
            if (ok) totalDone[slot] = true;
            else Failed(generation);
        }, v =>
        {
            if (generation != _generation) return;
            percentDown[slot] = v;
            UpdatePercentDown();
        });
    }

    private void AddToDownload(AssetReference reference, bool isFake, int generation) =>
        StartCoroutine(CheckDownload(reference, isFake, generation));

    private IEnumerator CheckDownload(AssetReference reference, bool isFake, int generation)
    {
        var slot = percentDown.Count;
        percentDown.Add(0f);
        totalDone.Add(false);

        var valid = reference.RuntimeKeyIsValid();
        Log.Info("have " + (valid ? "True" : "False"));
        if (!valid)
        {
            Ramp(slot, 0f, 1f, 1f, generation, markDone: true);
            yield break;
        }

        var sizeOp = ContentDelivery.GetDownloadSizeAsync(reference);
        sizeOp.Completed += op =>
        {
            if (op.Status == ContentStatus.Succeeded) Log.Info("download: " + op.Result);
        };
        yield return sizeOp;
        if (generation != _generation) yield break;
        if (sizeOp.Status != ContentStatus.Succeeded)
        {
            // A size we could not learn is a failed download, not "nothing to fetch".
            Failed(generation);
            yield break;
        }
        if (sizeOp.Result < 1)
        {
            Ramp(slot, 0f, 1f, 1f, generation, markDone: true);
            yield break;
        }

        var download = ContentDelivery.DownloadDependenciesAsync(reference);
        _transfers.Add(download);
        if (!isFake) Ramp(slot, 0f, 0.75f, 2f, generation, markDone: false);
        while (true)
        {
            if (generation != _generation) yield break;
            if (download.IsDone)
            {
                if (download.Status == ContentStatus.Succeeded)
                {
                    if (isFake) Ramp(slot, 0f, 1f, 1f, generation, markDone: true);
                    else totalDone[slot] = true;
                }
                else
                {
                    Failed(generation);
                }
                yield break;
            }
            if (!isFake)
            {
                var f = download.PercentComplete;
                if (f > percentDown[slot]) percentDown[slot] = f;
                UpdatePercentDown();
            }
            yield return null;
        }
    }

    private void Failed(int generation)
    {
        if (generation != _generation) return;
        Log.Info("Fail to load, please check connection");
        try { CustomNotify.SendMess(FailToastText); }
        catch (Exception ex) { Log.Exception(ex, "failure toast"); }
        Back();
    }

    private void Ramp(int slot, float from, float to, float duration, int generation, bool markDone)
    {
        Tweens.To(() => from, v =>
        {
            if (generation != _generation || slot >= percentDown.Count) return;
            // Never below what the download itself has shown: tweens step after routines.
            if (v > percentDown[slot]) percentDown[slot] = v;
            UpdatePercentDown();
        }, to, duration).SetTarget(this).OnComplete(() =>
        {
            if (markDone && generation == _generation && slot < totalDone.Count) totalDone[slot] = true;
        });
    }

    public void UpdatePercentDown()
    {
        if (!loading) return;
        var sum = 0f;
        foreach (var p in percentDown) sum += p;
        loading!.UpdatePercent(percentDown.Count == 0 ? 0f : sum / (2f * percentDown.Count));
    }

    public void LoadToScenePlay()
    {
        _starting = false;
        _transfers.Clear();
        SoundManager.Instance!.StopMusic();
        SceneManager.LoadScene("Gameplay");
    }

    public void ReloadLevel() => SceneManager.LoadScene("Gameplay");

    public void LoadToSceneMenu()
    {
        _starting = false;
        SceneManager.LoadScene("Menu");
    }

    public void Back()
    {
        _starting = false;
        _generation++;
        // The transfers stop with the start: the next start asks again from the beginning.
        foreach (var transfer in _transfers) ContentDelivery.Cancel(transfer);
        _transfers.Clear();
        StopCoroutine(_waiting);
        _waiting = null;
        if (loading) loading!.Hide();
    }

    /// <summary>Straight into the play scene, no popup or downloads; no button shows a difficulty, so
    /// the song plays at its remembered one.</summary>
    public void ForcePlay(Song song)
    {
        currentStart = SongStart.Remembered(song);
        LoadToScenePlay();
    }

    public void SentEvent(bool isWin)
    {
        if (currentSong is null) return;
        LevelEvent.level_engage(currentSong.nameSong, isWin);
        if (isWin)
        {
            LevelEvent.level_passed(currentSong.nameSong);
            LevelEvent.level_engage_passed();
        }
        else
        {
            LevelEvent.level_failed(currentSong.nameSong);
        }
    }
}
