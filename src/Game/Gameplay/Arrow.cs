using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// One note on screen: falls to its receptor in the lead time, draws a held note's trail past it,
/// plays itself for the opponent, and counts as a miss when the player lets it go by.
/// </summary>
/// <remarks>
/// <para>The note's place is a function of the music clock, set by the note manager every frame:
/// its timeline starts one lead time before its chart time, so a note released late (a chord, a
/// dense stream, a slow frame) starts part-way down and still reaches its receptor when the music
/// says, and nothing drifts however the frames fall. The timeline's steps are those of a tween
/// sequence (fall, hold, fall on, each linear) without one: idle notes in the pool cost nothing.</para>
/// <para><see cref="Generation"/> tells lives apart: a lane button that took this note in an
/// earlier life must not touch it in a later one.</para>
/// </remarks>
public sealed class Arrow : Component
{
    public SpriteRenderer? arrowGraphic;
    public SpriteRenderer? line;
    public ArrowDirection dir;
    public Collider2D? col;
    public bool mustHit;
    public float pressTime;
    public bool isHit;

    public const int HeadSortingOrder = 100;
    public const int PlayerTrailOrder = 98;
    public const int EnemyTrailOrder = 96;

    // Steps of the timeline, in the order they are passed.
    private const int Falling = 0, Holding = 1, FallingOn = 2, Ended = 3;

    private bool _live;
    private bool _paused;
    private int _step;
    private Vector3 _from;
    private Vector3 _to;
    private float _speed;
    private double _start;     // clock time at which the fall begins
    private double _fall;      // seconds
    private double _hold;      // seconds, 0 for a short note
    private double _after;     // seconds of the fall past the receptor; 0 for the opponent's held note
    private double _elapsed;
    private double _pausedAt;

    /// <summary>Counts the note's lives; changes at every Init and every removal.</summary>
    public int Generation { get; private set; }

    /// <summary>The clock time at which the note reaches its receptor.</summary>
    public double ArrivalTime => _start + _fall;

    /// <summary>How fast the note falls, in its parent's units per second.</summary>
    internal float Speed => _speed;

    /// <summary>Seconds of its timeline the note has played.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Its place in the manager's list of live notes, -1 when idle.</summary>
    internal int LiveIndex = -1;

    /// <summary>In the manager's list of its lane (a live note of the player's).</summary>
    internal bool LaneIndexed;

    public bool IsLive(int generation) => _live && generation == Generation && this;

    public bool IsPaused => _paused;

    /// <summary>Starts the note on a timeline whose fall begins now on the game clock.</summary>
    public void Init(bool mustHit, Sprite? arrowSprite, Sprite? lineSprite, ArrowDirection direction, Vector3 to, float length, float pressTime, float duration) =>
        Init(mustHit, arrowSprite, lineSprite, direction, to, length, pressTime, duration, ArrowManager.Instance?.Clock ?? 0);

    /// <summary>Starts the note on a timeline whose fall begins at <paramref name="fallStart"/> on the
    /// music clock; the manager places it from the clock from then on.</summary>
    public void Init(bool mustHit, Sprite? arrowSprite, Sprite? lineSprite, ArrowDirection direction, Vector3 to, float length, float pressTime, float duration, double fallStart)
    {
        Generation++;
        _live = true;
        _paused = false;
        if (arrowGraphic is not null)
        {
            arrowGraphic.Enabled = true;
            arrowGraphic.Sprite = arrowSprite;
            arrowGraphic.SortingOrder = HeadSortingOrder;
        }
        this.mustHit = mustHit;
        this.pressTime = pressTime;
        if (col is not null) col.Enabled = mustHit;
        isHit = false;
        dir = direction;

        // A note released early for a tall view falls further in more time, at the same speed; it
        // still falls on half a lead time past its receptor.
        var lead = ArrowManager.Instance?.duration ?? duration;
        if (lead <= 0 || lead > duration) lead = duration;
        _speed = duration > 0 ? length / duration : 0f;
        var held = pressTime > 0;
        var hold = _speed * pressTime / 1000f;
        if (line is not null)
        {
            line.GameObject.SetActive(held);
            if (held)
            {
                line.Sprite = lineSprite;
                line.DrawMode = SpriteDrawMode.Sliced;
                line.Size = new Vector2(0.5f, hold);
                line.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                line.SortingOrder = mustHit ? PlayerTrailOrder : EnemyTrailOrder;
            }
        }

        _from = Transform.LocalPosition;
        _to = to;
        _start = fallStart;
        _fall = Math.Max(0, duration);
        _hold = held ? pressTime / 1000.0 : 0;
        // The opponent's held note ends with its hold; every other note falls on half a lead time.
        _after = held && !mustHit ? 0 : 0.5 * Math.Max(0, lead);
        _elapsed = 0;
        _step = Falling;
        ArrowManager.Instance?.Track(this);
    }

    /// <summary>Puts the note where its timeline is at <paramref name="clock"/>; runs nothing.</summary>
    internal void Place(double clock)
    {
        if (!_live || _paused) return;
        var e = Math.Clamp(clock - _start, 0, _fall + _hold + _after);
        _elapsed = e;
        Transform.LocalPosition = e < _fall && _fall > 0
            ? Vector3.Lerp(_from, _to, (float)(e / _fall))
            : _to - new Vector3(0, (float)(_speed * (e - _fall)), 0);
    }

    /// <summary>Runs the steps the timeline has passed since the last call, in order. A step may
    /// remove the note (a press, the opponent's note singing); the later ones then don't run.
    /// The arrival runs in the frame nearest to it: up to <paramref name="arrivalLead"/> (half a
    /// frame) early rather than up to a whole frame late.</summary>
    internal void RunPassedSteps(double arrivalLead)
    {
        if (!_live || _paused) return;
        var life = Generation;
        var e = _elapsed + 1e-9;
        if (_step == Falling && e + arrivalLead >= _fall)
        {
            _step = _hold > 0 ? Holding : FallingOn;
            OnArrival();
            if (!IsLive(life)) return;
            if (_hold > 0) OnHoldStart();
        }
        if (_step == Holding && e >= _fall + _hold)
        {
            _step = FallingOn;
            OnHoldEnd();
            if (!IsLive(life)) return;
        }
        if (_step == FallingOn && _after > 0 && e >= _fall + _hold + _after)
        {
            _step = Ended;
            OnPassed();
        }
    }

    private void OnArrival()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (!mustHit)
        {
            gm.InvokeEnemyClick(dir);
            if (pressTime <= 0) Dispose();
            return;
        }
        if (gm.autoPlay)
        {
            gm.Press((int)dir);
            gm.ScheduleAutoRelease((int)dir, pressTime > 0 ? pressTime / 1000f : 0.1f);
        }
    }

    private void OnHoldStart()
    {
        if (!mustHit && arrowGraphic is not null) arrowGraphic.Enabled = false;
    }

    private void OnHoldEnd()
    {
        if (mustHit) return;
        GameManager.Instance?.InvokeEnemyRelease(dir);
        Dispose();
    }

    private void OnPassed()
    {
        Check();
        Dispose();
    }

    /// <summary>The player pressed this note.</summary>
    public void Press()
    {
        isHit = true;
        if (pressTime > 0)
        {
            if (arrowGraphic is not null) arrowGraphic.Enabled = false;
            return;
        }
        Dispose();
    }

    /// <summary>Holds the note where it stands; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (!_live || _paused) return;
        _paused = true;
        _pausedAt = ArrowManager.Instance?.Clock ?? _start + _elapsed;
    }

    public void Resume()
    {
        if (!_live || !_paused) return;
        _paused = false;
        // The clock may have run on meanwhile: the timeline starts that much later.
        var now = ArrowManager.Instance?.Clock ?? _pausedAt;
        _start += now - _pausedAt;
    }

    public void Release() => Dispose();

    public void Check()
    {
        if (!mustHit || isHit) return;
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.Miss();
        gm.RemoveHealth();
    }

    /// <summary>Stops the timeline without completing it and hands the note back to the pool.</summary>
    public void Dispose()
    {
        if (!_live) return;
        _live = false;
        _paused = false;
        Generation++;
        var manager = ArrowManager.Instance;
        manager?.Untrack(this);
        manager?.arrowPool?.Despawn(this);
    }
}
