using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum ScrollAxis { Vertical, Horizontal }

/// <summary>
/// A scrolling list that keeps row objects only for the rows in view: the program says how many rows
/// there are, how long each is along the list (<see cref="RowHeight"/> or <see cref="RowWidth"/>,
/// whichever matches <see cref="Axis"/>) and fills a row object when it comes into view
/// (<see cref="Fill"/>). Rows that leave the view go back to a pool and are filled again for
/// whichever row they show next, so nothing row-specific may live on them.
/// </summary>
/// <remarks>
/// The element's own rectangle is the view; its children outside it are clipped and can't be
/// pressed. The wheel scrolls the list under the pointer; a press on it that moves more than
/// <see cref="DragThreshold"/> drags it, and the press then clicks nothing.
/// </remarks>
public sealed class ScrollList : Component
{
    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    /// <summary>Builds one row object (its root fills the list across).</summary>
    public Template? RowTemplate { get; set; }

    public Func<int, float>? RowHeight { get; set; }
    public Func<int, float>? RowWidth { get; set; }
    public Action<int, GameObject>? Fill { get; set; }

    /// <summary>Gap between rows and space before the first and after the last, in canvas units.</summary>
    public float Spacing { get; set; }
    public float Padding { get; set; }

    /// <summary>Rows that don't fill the view sit in its middle rather than at its start.</summary>
    public bool CentreWhenShort { get; set; }

    /// <summary>Rows side by side across the list (set with <see cref="SetGrid"/>): row i goes in
    /// column i mod <see cref="Columns"/>, and a line of them is as long as its longest.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>Gap between columns, in canvas units.</summary>
    public float ColumnGap { get; private set; }

    /// <summary>The size rows are drawn at: a row is built for its cell divided by this and scaled
    /// down into it, so a narrow cell shows the whole row, smaller.</summary>
    public float RowScale { get; private set; } = 1f;

    public float WheelStep { get; set; } = 120f;
    public const float DragThreshold = 16f;

    private readonly Dictionary<int, GameObject> _shown = new();
    private readonly Stack<GameObject> _pool = new();
    private readonly List<int> _leaving = new();
    private float[] _starts = [];
    private float[] _lengths = [];
    private float _total;
    private float _offset;
    private RectTransform? _rows;

    private bool _pressed, _dragging;
    private float _pressAt, _pressOffset;

    public int Count { get; private set; }

    /// <summary>How far the list is scrolled from its start, in canvas units.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0f, MaxOffset);
    }

    public float MaxOffset => MathF.Max(0f, _total - ViewLength);

    /// <summary>The row objects in view by row index (read them; don't keep them).</summary>
    public IReadOnlyDictionary<int, GameObject> ShownRows => _shown;

    private RectTransform View => GameObject.RectTransform ?? throw new InvalidOperationException($"Scroll list '{Name}' needs a RectTransform");

    private float ViewLength => Axis == ScrollAxis.Vertical ? View.Size.Y : View.Size.X;

    protected override void Awake()
    {
        if (GetComponent<RectMask>() is null) GameObject.AddComponent<RectMask>();
        var rows = Canvas.CreateUiObject("Rows", Transform);
        rows.RectTransform!.Stretch();
        _rows = rows.RectTransform;
    }

    /// <summary>Sets the number of rows: the rows are measured again, and every row in view is filled
    /// anew. The scroll position is kept as far as the new rows reach.</summary>
    public void SetCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A list can't have fewer than no rows");
        Count = count;
        if (_starts.Length < count)
        {
            _starts = new float[count];
            _lengths = new float[count];
        }
        var hook = Axis == ScrollAxis.Vertical ? RowHeight : RowWidth;
        var at = Padding;
        for (var line = 0; line * Columns < count; line++)
        {
            var first = line * Columns;
            var last = Math.Min(count, first + Columns);
            var length = 0f;
            for (var i = first; i < last; i++) length = MathF.Max(length, (hook?.Invoke(i) ?? 100f) * RowScale);
            for (var i = first; i < last; i++)
            {
                _starts[i] = at;
                _lengths[i] = length;
            }
            at += length + (last < count ? Spacing : 0f);
        }
        _total = at + Padding;
        Offset = _offset;
        ReleaseAll();
        Layout();
    }

    /// <summary>Lays the rows out in <paramref name="columns"/> columns drawn at <paramref name="rowScale"/>;
    /// the rows are measured again when either changes.</summary>
    public void SetGrid(int columns, float columnGap, float rowScale)
    {
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns), columns, "A list needs at least one column");
        if (!(rowScale > 0)) throw new ArgumentOutOfRangeException(nameof(rowScale), rowScale, "Rows need a scale above 0");
        var changed = columns != Columns || rowScale != RowScale;
        Columns = columns;
        ColumnGap = columnGap;
        RowScale = rowScale;
        if (changed) SetCount(Count);
    }

    /// <summary>Fills every row in view again, keeping the row count and the scroll position.</summary>
    public void RefreshVisible()
    {
        ReleaseAll();
        Layout();
    }

    protected override void Update()
    {
        HandleInput();
        Layout();
    }

    private void HandleInput()
    {
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.PointerId != 0) continue;
            if (e.Phase == PointerPhase.Down && IsOverMe(e.ScreenPosition))
            {
                _pressed = true;
                _dragging = false;
                _pressAt = Along(e.ScreenPosition);
                _pressOffset = _offset;
            }
            else if (e.Phase == PointerPhase.Up) _pressed = _dragging = false;
        }
        if (_pressed && Input.PointerHeld)
        {
            var moved = Along(Input.PointerPosition) - _pressAt;
            if (!_dragging && MathF.Abs(moved) > DragThreshold)
            {
                _dragging = true;
                EventSystem.CancelClick(0);
            }
            if (_dragging) Offset = _pressOffset + moved;
        }
        if (Input.ScrollDelta != 0 && IsOverMe(Input.PointerPosition)) Offset -= Input.ScrollDelta * WheelStep;
    }

    // Pointer travel in canvas units, signed so that a positive value scrolls toward the list's end:
    // up for a vertical list (its end is at the bottom), left for a horizontal one.
    private static float Along(Vector2 screen, ScrollAxis axis)
    {
        var p = Canvas.ScreenToCanvas(screen, Screen.Size);
        return axis == ScrollAxis.Vertical ? p.Y : -p.X;
    }

    private float Along(Vector2 screen) => Along(screen, Axis);

    // Only a press that reaches the list (nothing drawn over it) scrolls it.
    private bool IsOverMe(Vector2 screen)
    {
        var hit = EventSystem.Raycast(Canvas.ScreenToCanvas(screen, Screen.Size));
        return hit is not null && hit.Transform.IsChildOf(Transform);
    }

    private void Layout()
    {
        if (_rows is null || RowTemplate is null) return;
        var view = ViewLength;
        var shift = CentreWhenShort && _total < view ? (view - _total) / 2f : 0f;
        var from = _offset - shift;
        var to = from + view;

        _leaving.Clear();
        foreach (var (index, _) in _shown)
            if (index >= Count || _starts[index] + _lengths[index] <= from || _starts[index] >= to) _leaving.Add(index);
        foreach (var index in _leaving) Release(index);

        var first = FirstRowAt(from);
        for (var i = first; i < Count && _starts[i] < to; i++)
        {
            if (_starts[i] + _lengths[i] <= from) continue;
            if (!_shown.TryGetValue(i, out var row))
            {
                row = Take();
                _shown[i] = row;
                Place(row, i, from);
                try { Fill?.Invoke(i, row); }
                catch (Exception ex) { Log.Exception(ex, $"filling row {i} of '{Name}'"); }
            }
            else Place(row, i, from);
        }
    }

    private int FirstRowAt(float from)
    {
        int lo = 0, hi = Count - 1, found = Count;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (_starts[mid] + _lengths[mid] > from) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    private void Place(GameObject row, int index, float from)
    {
        var rt = row.RectTransform!;
        var at = _starts[index] - from;
        if (Columns > 1 || RowScale != 1f)
        {
            PlaceInGrid(rt, index, at);
            return;
        }
        if (Axis == ScrollAxis.Vertical)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(0f, _lengths[index]);
            rt.AnchoredPosition = new Vector2(0f, -at);
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = new Vector2(_lengths[index], 0f);
            rt.AnchoredPosition = new Vector2(at, 0f);
        }
        rt.LocalScale = Vector3.One;
    }

    // A cell of the grid, from the view's top left: columns run across the list, lines along it.
    private void PlaceInGrid(RectTransform rt, int index, float at)
    {
        var across = Axis == ScrollAxis.Vertical ? View.Size.X : View.Size.Y;
        var cell = (across - ColumnGap * (Columns - 1)) / Columns;
        var side = index % Columns * (cell + ColumnGap);
        var length = _lengths[index];
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        if (Axis == ScrollAxis.Vertical)
        {
            rt.SizeDelta = new Vector2(cell, length) / RowScale;
            rt.AnchoredPosition = new Vector2(side, -at);
        }
        else
        {
            rt.SizeDelta = new Vector2(length, cell) / RowScale;
            rt.AnchoredPosition = new Vector2(at, -side);
        }
        rt.LocalScale = new Vector3(RowScale, RowScale, 1f);
    }

    private GameObject Take()
    {
        while (_pool.TryPop(out var pooled))
        {
            if (!pooled) continue;
            pooled.SetActive(true);
            return pooled;
        }
        var row = RowTemplate!.Instantiate(_rows);
        if (row.RectTransform is null) throw new InvalidOperationException($"Row template '{RowTemplate.Name}' built no UI object");
        return row;
    }

    private void Release(int index)
    {
        if (!_shown.Remove(index, out var row) || !row) return;
        row.SetActive(false);
        _pool.Push(row);
    }

    private void ReleaseAll()
    {
        _leaving.Clear();
        _leaving.AddRange(_shown.Keys);
        foreach (var index in _leaving) Release(index);
    }
}
