using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>
/// One note on screen: falls to its receptor in the lead time, draws a held note's trail past it,
/// plays itself for the opponent, and counts as a miss when the player lets it go by.
/// </summary>
/// <remarks>
/// Each note builds its three possible timelines once and reuses them for every life it gets from
/// the pool, so spawning a note allocates nothing. <see cref="Generation"/> tells lives apart: a
/// lane button that took this note in an earlier life must not touch it in a later one.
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
    public Sequence? mySequence;

    public const int HeadSortingOrder = 100;
    public const int PlayerTrailOrder = 98;
    public const int EnemyTrailOrder = 96;

    private Timeline _short = null!;
    private Timeline _playerHeld = null!;
    private Timeline _enemyHeld = null!;
    private bool _live;

    /// <summary>Counts the note's lives; changes at every Init and every removal.</summary>
    public int Generation { get; private set; }

    public bool IsLive(int generation) => _live && generation == Generation && this;

    private sealed class Timeline
    {
        public Sequence Sequence = null!;
        public Tweener Fall = null!;
        public Tweener? Hold;
        public Tweener? After;
    }

    protected override void Awake()
    {
        _short = Build(hold: false, after: true);
        _playerHeld = Build(hold: true, after: true);
        _enemyHeld = Build(hold: true, after: false);
    }

    private Timeline Build(bool hold, bool after)
    {
        var t = new Timeline();
        var seq = Tweens.Sequence().SetTarget(this).SetAutoKill(false);
        t.Fall = Move(Vector3.Zero, 1f, relative: false).OnComplete(OnArrival);
        seq.Append(t.Fall);
        if (hold)
        {
            t.Hold = Move(Vector3.Zero, 1f, relative: true).OnStart(OnHoldStart).OnComplete(OnHoldEnd);
            seq.Append(t.Hold);
        }
        if (after)
        {
            t.After = Move(Vector3.Zero, 1f, relative: true).OnComplete(OnPassed);
            seq.Append(t.After);
        }
        seq.Pause();
        t.Sequence = seq;
        return t;
    }

    private Tweener Move(Vector3 to, float duration, bool relative)
    {
        var tw = Tweens.To(() => Transform.LocalPosition, v => Transform.LocalPosition = v, to, duration).SetEase(Ease.Linear);
        if (relative) tw.SetRelative();
        return tw;
    }

    public void Init(bool mustHit, Sprite? arrowSprite, Sprite? lineSprite, ArrowDirection direction, Vector3 to, float length, float pressTime, float duration)
    {
        Generation++;
        _live = true;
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

        var lead = ArrowManager.Instance?.duration ?? duration;
        var speed = lead > 0 ? length / lead : 0f;
        var held = pressTime > 0;
        var hold = speed * pressTime / 1000f;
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

        var timeline = !held ? _short : mustHit ? _playerHeld : _enemyHeld;
        timeline.Fall.ChangeValues(Transform.LocalPosition, to, duration);
        // Relative steps read their start when they begin, so only their distance and length change.
        timeline.Hold?.ChangeEndValue(new Vector3(0, -hold, 0)).ChangeDuration(pressTime / 1000f);
        timeline.After?.ChangeEndValue(new Vector3(0, -0.5f * length, 0)).ChangeDuration(0.5f * duration);
        mySequence = timeline.Sequence;
        mySequence.Restart();
    }

    private void OnArrival()
    {
        if (!_live) return;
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
        if (!_live) return;
        if (!mustHit && arrowGraphic is not null) arrowGraphic.Enabled = false;
    }

    private void OnHoldEnd()
    {
        if (!_live || mustHit) return;
        GameManager.Instance?.InvokeEnemyRelease(dir);
        Dispose();
    }

    private void OnPassed()
    {
        if (!_live) return;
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

    public void Pause() => mySequence?.Pause();

    public void Resume()
    {
        if (_live) mySequence?.Play();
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
        Generation++;
        mySequence?.Pause();
        ArrowManager.Instance?.arrowPool?.Despawn(this);
    }
}
