using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Game.Gameplay;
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
        public Vector3 realPos;

        public void InitPos()
        {
            var rig = CameraController.Instance!.Transform;
            realPos = rig.InverseTransformPoint(pos!.Transform.Position);
        }
    }

    public float height = 9f;
    public float reverseHeight;
    public Sprite? enemyLine;
    public TextAsset? text;
    public DataArrow[] dataArrow = [];
    public Template<Arrow>? arrow;
    public RootJsonItem? dataSong;
    public List<NoteData> noteData = new();
    public float duration;
    public int currentNote;
    public bool isStart;
    public readonly List<Tween> tween = new();
    public bool isOptimize;
    public bool isReverse;
    public readonly Dictionary<string, List<(Action Action, EngineObject? Owner)>> actions = new(StringComparer.Ordinal);
    public List<ActionTime> actionTime = new();
    public int currentAction;
    public EasyPool<Arrow>? arrowPool;
    public bool isLastNote;
    public Action? InitAfterComplete;
    public Action? onLastNoteSpawn;

    private bool _paused;
    private bool _syncing;
    private readonly SongClock _clock = new();
    private int _syncedFrame = -1;
    private int _holes;
    private readonly List<Arrow?> _live = new(256);
    // The player's live notes of each lane by arrival: a press looks only at its own lane, and
    // only at the few notes next to its time there.
    private readonly ArrivalLane[] _lanes = [new(), new(), new(), new()];
    // Each lane's last note in: its speed in the world (units a second) and its shape's reach.
    private readonly float[] _laneSpeed = new float[4];
    private readonly float[] _laneReach = new float[4];

    public void Init(Song.Difficult difficult, string data, float space) => Init(difficult, ChartLoader.Prepare(data), space);

    /// <summary>Takes a chart read ahead (on a worker thread, by the loading routine).</summary>
    public void Init(Song.Difficult difficult, ChartLoader.PreparedChart chart, float space)
    {
        isReverse = DataManager.IsReverseArrow;
        duration = difficult.duration;
        dataSong = chart.Root;
        Log.Info("-------------begin action----------------");
        foreach (var name in chart.EventNames) RegisterDefault(name);
        Log.Info("-------------end action----------------");
        // Events a stage added before come first at equal times (the sort is stable).
        var ownEvents = actionTime.Count > 0;
        actionTime.AddRange(chart.Events);
        if (ownEvents) ChartLoader.SortStable(actionTime);
        var ownNotes = noteData.Count > 0;
        noteData.AddRange(chart.Notes);
        if (ownNotes) ChartLoader.SortStable(noteData);
        if (space > 0) ChartLoader.Optimize(noteData, space);
        if (arrow is not null)
        {
            arrowPool = EasyPool<Arrow>.CreateNewPool(arrow);
            arrowPool.Cache(10);
        }
        InitAfterComplete?.Invoke();
        CameraController.Instance?.Init();
        foreach (var d in dataArrow) d.InitPos();
        // With the receptors in place the view's fall is known: enough notes for the chart's busiest
        // moment in it, so that no note is made mid-song.
        _preparedAhead = 0;
        if (arrowPool is not null) PreparePool(ReleaseAhead(FallHeight()));
    }

    // The release lead the pool was last prepared for.
    private float _preparedAhead;

    /// <summary>How long before its time a note is released to fall <paramref name="fall"/> at the chart's speed.</summary>
    private float ReleaseAhead(float fall) => height > 0 ? duration * fall / height : duration;

    /// <summary>Tops the pool up to the busiest moment of the chart with notes released
    /// <paramref name="ahead"/> before their time (a taller view releases earlier, so more are in flight).</summary>
    private void PreparePool(float ahead)
    {
        _preparedAhead = ahead;
        var busiest = Math.Min(MostPrepared, BusiestMoment(noteData, duration, ahead));
        var made = arrowPool!.listObject.Count + LiveNoteCount;
        if (busiest > made) arrowPool.Cache(busiest - made);
        // The notes play under the rig: its list of children has room for them all from now.
        if (CameraController.Instance is { } rig) rig.Transform.EnsureChildCapacity(rig.Transform.ChildCount + arrowPool.listObject.Count);
    }

    /// <summary>Notes prepared at load at the most; a denser chart grows the pool as it plays.</summary>
    public const int MostPrepared = 256;

    /// <summary>The most notes a chart can have on screen at once: each from its release, one lead
    /// time ahead (or <paramref name="ahead"/> seconds, for a taller view), until it has fallen half
    /// a lead time past its receptor after its hold (a missed note; a hit or an opponent's note goes
    /// sooner).</summary>
    public static int BusiestMoment(IReadOnlyList<NoteData> notes, float lead, float? ahead = null)
    {
        var before = Math.Max(lead, ahead ?? lead);
        var starts = new List<double>(notes.Count);
        var ends = new List<double>(notes.Count);
        foreach (var n in notes)
        {
            if (n.type is < 0 or > 3) continue;
            starts.Add(n.time - (double)before);
            ends.Add(n.time + Math.Max(0, n.pressTime) / 1000.0 + 0.5 * lead);
        }
        starts.Sort();
        ends.Sort();
        int most = 0, live = 0, e = 0;
        foreach (var s in starts)
        {
            // A note that ends just as another starts still counts: the pool hands it back a frame later.
            while (e < ends.Count && ends[e] < s) { e++; live--; }
            live++;
            most = Math.Max(most, live);
        }
        return most;
    }

    private void RegisterDefault(string name)
    {
        if (!actions.ContainsKey(name)) actions[name] = [(DefaultHandler(name), null)];
    }

    private static Action DefaultHandler(string name)
    {
        // Built once here rather than every time the event fires.
        var line = "Invoke: " + name;
        return () => Log.Info(line);
    }

    public void ReverseEnemyHit(float percent)
    {
        for (var i = 0; i < noteData.Count; i++)
            if ((i + 1) / (float)noteData.Count < percent) noteData[i].mustHit = true;
    }

    public Sprite? GetColor(ArrowDirection direction) => dataArrow[(int)direction].sprite;

    // ---- scheduler ----

    /// <summary>The music clock as this frame's notes see it (seconds into the song).</summary>
    public double Clock => _clock.Now;

    /// <summary>The music clock at <paramref name="instant"/> of this frame's input (an input
    /// event's time); this frame's clock for an instant not given (NaN).</summary>
    public double ClockAt(double instant) => _clock.At(instant);

    /// <summary>Starts the chart on the music that is playing now.</summary>
    public void Play()
    {
        isStart = true;
        _clock.Follow(SoundManager.Instance?.music);
    }

    public void Stop() => isStart = false;

    /// <summary>Stops the scheduler and freezes every note on screen.</summary>
    public void Pause()
    {
        _paused = true;
        for (var i = 0; i < _live.Count; i++) _live[i]?.Pause();
    }

    public void Resume()
    {
        _paused = false;
        foreach (var t in tween) t.Play();
        for (var i = 0; i < _live.Count; i++) _live[i]?.Resume();
        // The notes' timelines may have moved on: their arrivals with them.
        foreach (var lane in _lanes) lane.Rearrive();
    }

    public void AddToTween(Tween tweener) => tween.Add(tweener);
    public void RemoveTween(Tween tweener) => tween.Remove(tweener);

    /// <summary>Adds a handler under an event name. A handler whose owner (the component it belongs
    /// to) has been destroyed is skipped when the event fires.</summary>
    public void AddAction(string actionName, Action action)
    {
        // Handlers of destroyed owners (a mixed song's released stages) go, or each would keep its whole stage alive.
        foreach (var handlers in actions.Values) handlers.RemoveAll(static h => h.Owner is not null && !h.Owner);
        RegisterDefault(actionName);
        actions[actionName].Add((action, action.Target as EngineObject));
        Log.Info("add success");
    }

    public void InvokeAction(string? actionName)
    {
        if (string.IsNullOrEmpty(actionName)) return;
        Log.Info(actionName);
        if (!actions.TryGetValue(actionName, out var handlers)) return;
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

    protected override void Update() => SyncNotes();

    /// <summary>Brings the chart and the notes up to the music clock of this frame: releases every
    /// entry that is due (a chord together, in chart order), puts every note where the clock says,
    /// runs the steps they have passed, and fires every chart event that is due, in chart order.
    /// Done once a frame, by whichever comes first: this component's update or a lane press, so a
    /// press is judged against where the notes are in the frame it is polled in.</summary>
    public void SyncNotes()
    {
        if (_syncedFrame == Time.FrameCount || _syncing) return;
        _syncedFrame = Time.FrameCount;
        if (_paused) return;
        _syncing = true;
        try
        {
            var clock = Clock;
            if (isStart) ReleaseDue(clock);
            PlaceNotes(clock);
            if (isStart) FireDueEvents(clock);
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <summary>How far above the receptors notes start: <see cref="height"/>, or up to the view's top
    /// edge when the view reaches higher (a tall window), so notes slide in from the edge instead of
    /// appearing mid-screen. Notes fall at height / lead time either way: a longer fall is released
    /// that much earlier, so the speed, the arrival and the hit window stay the chart's.</summary>
    public float FallHeight()
    {
        if (Camera.Main is not { } cam || dataArrow.Length == 0) return height;
        var screen = Screen.Size;
        // The view's top edge over the receptors, in the rig's frame (a shake of the camera left out).
        var above = cam.ViewCentre(screen).Y - cam.Transform.Position.Y + cam.HalfHeight(screen) - dataArrow[0].realPos.Y;
        return above > height + EntryMargin ? above + EntryMargin : height;
    }

    // A note starts this far past the top edge, so it slides in rather than pops up.
    private const float EntryMargin = 0.5f;

    private void ReleaseDue(double clock)
    {
        // Reported on the first frame that finds every entry released, the one after the last release.
        if (currentNote >= noteData.Count)
        {
            if (isLastNote) return;
            isLastNote = true;
            onLastNoteSpawn?.Invoke();
            return;
        }
        var fall = FallHeight();
        var ahead = ReleaseAhead(fall);
        // The window was made taller mid-song: more notes will be in flight, made now, on the
        // resize, rather than one by one in later frames.
        if (ahead > _preparedAhead * 1.05f && arrowPool is not null) PreparePool(ahead);
        while (currentNote < noteData.Count && noteData[currentNote].time < clock + ahead)
            Release(noteData[currentNote++], fall, ahead);
    }

    private void PlaceNotes(double clock)
    {
        // Every note first, then their steps: a step that presses a lane finds the notes in this
        // frame's places.
        var count = _live.Count;
        var halfFrame = 0.5 * Time.UnscaledDeltaTime;
        for (var i = 0; i < count; i++) _live[i]?.Place(clock);
        for (var i = 0; i < count; i++) _live[i]?.RunPassedSteps(halfFrame);
        if (_holes > 0) CompactLive();
    }

    private void FireDueEvents(double clock)
    {
        while (currentAction < actionTime.Count && clock >= actionTime[currentAction].time)
        {
            // Move on first, so a failing handler can't make the event run again or hold back the next.
            var due = actionTime[currentAction++];
            if (!actions.TryGetValue(due.action, out var handlers)) continue;
            for (var i = 0; i < handlers.Count; i++)
            {
                var (action, owner) = handlers[i];
                if (owner is not null && !owner) continue;
                try { action(); }
                catch (Exception ex) { Log.Exception(ex, $"chart event '{due.action}'"); }
            }
        }
    }

    private void Release(NoteData entry, float fall, float ahead)
    {
        if (entry.type is < 0 or > 3) return;
        var rig = CameraController.Instance!;
        rig.Move(entry.mustHit);
        var lane = dataArrow[entry.type];
        var spawnAt = lane.pos!.Transform.Position + Vector3.UnitY * fall;
        var note = arrowPool!.Spawn(spawnAt, Quaternion.Identity, rig.Transform);
        note.Transform.LocalPosition = lane.realPos + Vector3.UnitY * fall;
        note.Init(entry.mustHit,
            entry.mustHit ? lane.sprite : lane.enemySprite,
            entry.mustHit ? lane.line : enemyLine,
            lane.arrowDirection, lane.realPos, fall, entry.pressTime, ahead,
            fallStart: entry.time - (double)ahead);
    }

    /// <summary>The notes live now, in the order they were released.</summary>
    public int LiveNoteCount => _live.Count - _holes;

    /// <summary>Copies the live notes, in release order, into <paramref name="into"/>.</summary>
    public void GetLiveNotes(List<Arrow> into)
    {
        into.Clear();
        for (var i = 0; i < _live.Count; i++)
            if (_live[i] is { } a) into.Add(a);
    }

    internal void Track(Arrow note)
    {
        if (note.LiveIndex >= 0) return;
        note.LiveIndex = _live.Count;
        _live.Add(note);
        if (!note.mustHit || (uint)note.dir > 3) return;
        // Notes come in arrival order; a later one that arrives sooner (its fall started late) moves up.
        _lanes[(int)note.dir].Add(note, note.ArrivalTime);
        note.LaneIndexed = true;
        var parent = note.Transform.Parent;
        var scale = parent is null ? 1f : MathF.Max(MathF.Abs(parent.LossyScale.X), MathF.Abs(parent.LossyScale.Y));
        _laneSpeed[(int)note.dir] = note.Speed * scale;
        _laneReach[(int)note.dir] = note.col?.BoundingRadius ?? 0f;
    }

    internal void Untrack(Arrow note)
    {
        if (note.LaneIndexed)
        {
            note.LaneIndexed = false;
            _lanes[(int)note.dir].Remove(note, note.ArrivalTime);
        }
        var i = note.LiveIndex;
        if (i < 0 || i >= _live.Count || _live[i] != note) return;
        // A hole, closed by the next pass over the notes: removal stays O(1) and the order stays.
        _live[i] = null;
        note.LiveIndex = -1;
        _holes++;
    }

    /// <summary>The lowest of the player's notes of <paramref name="lane"/> whose colliders overlap
    /// the circle (on the mask's layers) where the notes stood at <paramref name="clock"/>, or null;
    /// its collider is written first into <paramref name="results"/> (the rest of the buffer is
    /// cleared). That is the note a press takes: the lowest of all it would find. Notes on a lane
    /// fall in arrival order at one speed, so only those arriving within the circle's reach (in
    /// time) of the press can overlap it, found by halving the lane's arrival times, and the
    /// lowest of those is one of the first tried: the search touches only those notes, whatever
    /// else is on screen. The notes tried go back to this frame's places before it returns.</summary>
    public Arrow? LowestInReach(int lane, Vector2 centre, float radius, int layerMask, double clock, Collider2D?[] results)
    {
        Arrow? found = null;
        if ((uint)lane < (uint)_lanes.Length && _lanes[lane].Count > 0)
        {
            var notes = _lanes[lane];
            var frame = Clock;
            if (!double.IsFinite(clock)) clock = frame;
            var moved = clock != frame;
            // The reach in time: the circle and a note's shape, over the notes' speed in the world.
            var speed = _laneSpeed[lane];
            var reach = radius + _laneReach[lane];
            int from = 0, to = notes.Count;
            if (speed > 0)
            {
                var window = reach / speed * 1.01 + 1e-6;
                from = notes.FirstFrom(clock - window);
                to = notes.FirstFrom(clock + window);
            }
            var last = from;
            while (last < to && found is null && results.Length > 0)
            {
                if (notes[last++] is not { } note) continue;
                if (moved) note.Place(clock);
                if (Physics2D.Overlaps(note.col, centre, radius, layerMask)) found = note;
            }
            if (moved)
                for (var i = from; i < last; i++) notes[i]?.Place(frame);
        }
        if (results.Length > 0) results[0] = found?.col;
        for (var i = 1; i < results.Length; i++) results[i] = null;
        return found;
    }

    private void CompactLive()
    {
        var w = 0;
        for (var r = 0; r < _live.Count; r++)
        {
            var a = _live[r];
            if (a is null) continue;
            a.LiveIndex = w;
            _live[w++] = a;
        }
        _live.RemoveRange(w, _live.Count - w);
        _holes = 0;
    }
}
