/*
 * Plays a chart against the music clock. Init parses the chart into two ordered lists, notes and
 * named events, then prepares the note pool and the lane positions; it must run before Play lets
 * Update work. Two cursors, currentNote and currentAction, walk the lists, and each Update
 * releases at most one note and fires at most one event. Released notes move on their own
 * timelines, so Pause and Resume must reach them as well as the scheduler.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Pelmo.Common;

/// <summary>
/// The note manager of the play scene: loads the chart, then, against the music clock, releases
/// chart entries as falling notes one lead time ahead and fires named chart events at their time.
/// </summary>
public partial class ArrowManager : Singleton<ArrowManager>
{
    /// <summary>One lane's art, direction and receptor.</summary>
    public sealed class DataArrow
    {
        public Sprite? sprite;
        public Sprite? enemySprite;
        public Sprite? line;
        public ArrowDirection arrowDirection;
        public GameObject? pos;
        public GameObject? reversePos;
        /// <summary>
        /// Receptor position in the camera rig's local space, where notes live as children of the
        /// rig; it is the end point of their fall.
        /// </summary>
        public Vector3 realPos;

        /// <summary>
        /// Needs the CameraController instance and pos to be set.
        /// </summary>
        public void InitPos()
        {
            var rig = CameraController.Instance!.Transform;
            realPos = rig.InverseTransformPoint(pos!.Transform.Position);
        }
    }

    /// <summary>
    /// Distance above the receptor at which a note appears, and so the length of its fall.
    /// </summary>
    public float height = 9f;
    public float reverseHeight;
    public Sprite? enemyLine;
    public TextAsset? text;
    public DataArrow[] dataArrow = [];
    public Template<Arrow>? arrow;
    public RootJsonItem? dataSong;
    public List<NoteData> noteData = new();
    /// <summary>
    /// Lead time in seconds: how far ahead of its chart time a note is released, and also how long
    /// it falls, so that it arrives on time.
    /// </summary>
    public float duration;
    public int currentNote;
    public bool isStart;
    public readonly List<Tween> tween = new();
    public bool isOptimize;
    public bool isReverse;
    /// <summary>
    /// Handlers by event name. RegisterDefault starts each list with a handler that only logs and
    /// has no owner.
    /// </summary>
    public readonly Dictionary<string, List<(Action Action, EngineObject? Owner)>> actions = new(StringComparer.Ordinal);
    public List<ActionTime> actionTime = new();
    public int currentAction;
    public EasyPool<Arrow>? arrowPool;
    public bool isLastNote;
    public Action? InitAfterComplete;
    public Action? onLastNoteSpawn;

    /// <summary>
    /// Kept apart from isStart, so Resume does not restart a scheduler that Stop has halted.
    /// </summary>
    private bool _paused;
    private readonly List<Arrow> _notesBuffer = new();

    public void Init(Song.Difficult difficult, string data, float space)
    {
        isReverse = PlayerPrefs.GetInt("IsReverseArrow", 0) == 1;
        duration = difficult.duration;
        dataSong = ChartLoader.Parse(data);
        Log.Info("-------------begin action----------------");
        ChartLoader.Read(dataSong, noteData, actionTime, RegisterDefault);
        Log.Info("-------------end action----------------");
        // The scheduler looks only at the entry under each cursor, so an entry out of order would
        // hold back earlier ones behind it.
        ChartLoader.SortStable(actionTime);
        ChartLoader.SortStable(noteData);
        if (space > 0) ChartLoader.Optimize(noteData, space);
        // Release takes its notes from this pool, so the template must be set before Init.
        if (arrow is not null)
        {
            arrowPool = EasyPool<Arrow>.CreateNewPool(arrow);
            arrowPool.Cache(10);
        }
        // Runs with the chart and pool ready but before the lane positions are computed, so
        // handlers can't use realPos yet.
        InitAfterComplete?.Invoke();
        CameraController.Instance?.Init();
        // Comes after the camera's Init because realPos depends on where the rig stands at this
        // moment.
        foreach (var d in dataArrow) d.InitPos();
    }

    private void RegisterDefault(string name)
    {
        // A name already present keeps its list, so handlers added before the chart is read are
        // not lost.
        if (!actions.ContainsKey(name)) actions[name] = [(DefaultHandler(name), null)];
    }

    private static Action DefaultHandler(string name)
    {
        // Built once here rather than every time the event fires.
        var line = "Invoke: " + name;
        return () => Log.Info(line);
    }

    /// <summary>
    /// Gives the player the leading notes of the list, so it has to follow Init. The comparison is
    /// strict: with 10 notes and 0.5, notes 1 to 4 change and the fifth (0.5) does not; at 1 the
    /// last note still stays as it was.
    /// </summary>
    public void ReverseEnemyHit(float percent)
    {
        for (var i = 0; i < noteData.Count; i++)
            if ((i + 1) / (float)noteData.Count < percent) noteData[i].mustHit = true;
    }

    public Sprite? GetColor(ArrowDirection direction) => dataArrow[(int)direction].sprite;

    // ---- scheduler ----

    public void Play() => isStart = true;

    /// <summary>
    /// Halts releases and events only; notes already on screen keep falling, unlike with Pause.
    /// </summary>
    public void Stop() => isStart = false;

    /// <summary>Stops the scheduler and freezes every note on screen.</summary>
    public void Pause()
    {
        _paused = true;
        foreach (var note in NotesOnScreen()) note.Pause();
    }

    public void Resume()
    {
        _paused = false;
        foreach (var t in tween) t.Play();
        foreach (var note in NotesOnScreen()) note.Resume();
    }

    public void AddToTween(Tween tweener) => tween.Add(tweener);
    public void RemoveTween(Tween tweener) => tween.Remove(tweener);

    /// <summary>Adds a handler under an event name. A handler whose owner (the component it belongs
    /// to) has been destroyed is skipped when the event fires.</summary>
    public void AddAction(string actionName, Action action)
    {
        RegisterDefault(actionName);
        // The owner is the delegate's target when that is an engine object. A static method, or a
        // lambda whose target is a closure object, gets no owner and is not skipped.
        actions[actionName].Add((action, action.Target as EngineObject));
        Log.Info("add success");
    }

    public void InvokeAction(string? actionName)
    {
        if (string.IsNullOrEmpty(actionName)) return;
        Log.Info(actionName);
        if (!actions.TryGetValue(actionName, out var handlers)) return;
        // Iterates over a copy, so a handler may add handlers for the same event. Here a failure
        // is logged and rethrown, which stops the remaining handlers; FireDueEvent logs and goes
        // on.
        foreach (var (action, owner) in handlers.ToArray())
        {
            if (owner is not null && !owner) continue;
            try { action(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"chart event '{actionName}'");
                throw;
            }
        }
    }

    protected override void Update()
    {
        if (!isStart || _paused) return;
        if (currentNote >= noteData.Count)
        {
            // Reached one Update after the last entry was released, while that note may still be
            // falling; the flag makes the callback run once.
            if (!isLastNote)
            {
                isLastNote = true;
                onLastNoteSpawn?.Invoke();
            }
            // Events due in the last lead time still come, at their own time, one per frame.
            FireDueEvent();
            return;
        }

        var clock = SoundManager.Instance!.MusicTime;
        // With a lead of 1.5, a note at 10 goes out in the first Update where the clock is past
        // 8.5. Notes sharing a time leave in successive frames.
        if (noteData[currentNote].time < clock + duration)
        {
            Release(noteData[currentNote]);
            currentNote++;
        }
        FireDueEvent();
    }

    private void FireDueEvent()
    {
        if (currentAction >= actionTime.Count) return;
        var clock = SoundManager.Instance!.MusicTime;
        var due = actionTime[currentAction];
        // Events get no lead time: they wait until the clock reaches their own time.
        if (clock < due.time) return;
        // Move on first, so a failing handler can't make the event run again or hold back the next.
        currentAction++;
        if (!actions.TryGetValue(due.action, out var handlers)) return;
        // The count is read again on each pass, so a handler added to this event while it fires
        // also runs now.
        for (var i = 0; i < handlers.Count; i++)
        {
            var (action, owner) = handlers[i];
            if (owner is not null && !owner) continue;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, $"chart event '{due.action}'"); }
        }
    }

    private void Release(NoteData entry)
    {
        // An entry outside the four lanes is dropped, and Update still moves past it.
        if (entry.type is < 0 or > 3) return;
        var rig = CameraController.Instance!;
        rig.Move(entry.mustHit);
        var lane = dataArrow[entry.type];
        var spawnAt = lane.pos!.Transform.Position + Vector3.UnitY * height;
        var note = arrowPool!.Spawn(spawnAt, Quaternion.Identity, rig.Transform);
        // Must come before Init, which reads the local position as the start of the fall. With
        // realPos.Y at -3 and height 9, the note starts at 6 and falls to -3.
        note.Transform.LocalPosition = lane.realPos + Vector3.UnitY * height;
        note.Init(entry.mustHit,
            entry.mustHit ? lane.sprite : lane.enemySprite,
            entry.mustHit ? lane.line : enemyLine,
            lane.arrowDirection, lane.realPos, height, entry.pressTime, duration);
    }

    /// <summary>
    /// Returns one shared buffer that the next call overwrites, so callers must not keep it. It is
    /// empty when there is no main camera or the camera has no parent.
    /// </summary>
    private List<Arrow> NotesOnScreen()
    {
        _notesBuffer.Clear();
        var rig = Camera.Main?.Transform.Parent;
        if (rig is null) return _notesBuffer;
        rig.GameObject.GetComponentsInChildren(_notesBuffer);
        return _notesBuffer;
    }
}
