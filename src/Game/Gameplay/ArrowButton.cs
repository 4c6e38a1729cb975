using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Pelmo.Common;

/// <summary>
/// A lane button over its receptor. A press looks for notes inside a circle around the button,
/// reports the press with its result and takes the lowest note found; a release ends a held note.
/// A press is judged where the notes stood at its own instant (its input event's time), which may
/// fall between two frames.
/// </summary>
public sealed class ArrowButton : Component
{
    public ArrowDirection direction;
    public Arrow[] currentArrow = [];

    /// <summary>Radius of the hit circle in world units.</summary>
    public float radius = 0.55f;

    public int layerMask = -1;
    public readonly Collider2D?[] col = new Collider2D?[10];
    public Arrow? arrow;
    public SpriteRenderer? mainGraphic;
    public Sprite? press;
    public Sprite? release;
    public NoteEffect? effect;

    // The note taken is only ours while it is in the life we took it in: the pool may hand the
    // same object to a later chart entry.
    private int _arrowGeneration;
    // Room from the start: a lane's first press may come mid-song.
    private readonly HashSet<int> _pointers = new(4);

    public bool HaveArrow => arrow is not null && arrow.IsLive(_arrowGeneration);

    /// <summary>Each lane press is written to the log with the song time it is judged at and how
    /// long before its frame it happened (developer runs).</summary>
    public static bool LogPresses { get; set; }

    static ArrowButton() => RunReset.Register(static () => LogPresses = false);

    /// <summary>The music clock the last press was judged at (NaN before any).</summary>
    public double LastPressClock { get; private set; } = double.NaN;

    /// <summary>A press at this frame's music clock (an automatic press).</summary>
    public void Click() => Click(double.NaN);

    /// <summary>A press at <paramref name="clock"/> on the music clock (NaN: this frame's).</summary>
    public void Click(double clock)
    {
        // The notes are brought to this frame first, whatever part of the frame polled the press.
        var notes = ArrowManager.Instance;
        notes?.SyncNotes();
        LastPressClock = double.IsFinite(clock) ? clock : notes?.Clock ?? double.NaN;
        if (mainGraphic is not null && press is not null) mainGraphic.Sprite = press;
        var p = Transform.Position;
        var centre = new Vector2(p.X, p.Y);
        // The note manager names the note it found; without one, the lowest note of the colliders.
        Arrow? lowest;
        bool hit;
        if (notes is not null)
        {
            lowest = notes.LowestInReach((int)direction, centre, radius, layerMask, clock, col);
            hit = lowest is not null;
        }
        else
        {
            var found = Physics2D.OverlapCircleNonAlloc(centre, radius, col, layerMask);
            lowest = LowestOf(found);
            hit = found > 0;
        }
        GameManager.Instance?.InvokePlayerClick(direction, hit);
        if (hit)
        {
            effect?.Play();
            VibrateManager.Instance?.VibratePop();
            if (lowest is not null)
            {
                arrow = lowest;
                _arrowGeneration = lowest.Generation;
                lowest.Press();
            }
        }
        Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
    }

    private Arrow? LowestOf(int found)
    {
        Arrow? lowest = null;
        var lowestY = float.MaxValue;
        for (var i = 0; i < found; i++)
        {
            var note = col[i]!.GameObject.GetComponentInParent<Arrow>();
            if (note is null) continue;
            var y = note.Transform.Position.Y;
            if (y < lowestY)
            {
                lowestY = y;
                lowest = note;
            }
        }
        return lowest;
    }

    public void Release()
    {
        // A held note ends as the notes stand in this frame, whichever part of the frame polled
        // the release (a release scores nothing: the only question is whether the note was still held).
        ArrowManager.Instance?.SyncNotes();
        GameManager.Instance?.InvokePlayerRelease(direction);
        if (mainGraphic is not null && release is not null) mainGraphic.Sprite = release;
        Transform.LocalScale = Vector3.One;
        if (HaveArrow) arrow!.Dispose();
        arrow = null;
    }

    public void Pause() => Tweens.Pause(Transform);

    public void Play() => Tweens.Play(Transform);

    public void Punch()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.25f, 10, 1f);
    }

    public void Anim() => effect?.Play();

    /// <summary>A touch (or a lane key) went down on this button at <paramref name="instant"/>, the
    /// input event's time (NaN: this frame's).</summary>
    public void PointerDown(int pointerId, double instant = double.NaN)
    {
        if (GameManager.Instance is { AcceptsPlayerInput: false } || UIManager.Instance is { ModalOpen: true }) return;
        if (!_pointers.Add(pointerId)) return;
        var notes = ArrowManager.Instance;
        var clock = notes is not null ? notes.ClockAt(instant) : double.NaN;
        if (LogPresses && notes is not null)
            Log.Info($"Lane press {direction} at {clock:0.0000} s of the song, {(notes.Clock - clock) * 1000:0.0} ms before its frame");
        Click(clock);
    }

    /// <summary>The touch that pressed this button let go; releases nothing for a press that was refused.</summary>
    public void PointerUp(int pointerId)
    {
        if (!_pointers.Remove(pointerId)) return;
        Release();
    }

    public bool IsHeldBy(int pointerId) => _pointers.Contains(pointerId);
    public bool IsHeld => _pointers.Count > 0;
}
