/*
 * Update starts Drag when pointer 0 goes down; Drag makes the strip follow the pointer and, on
 * release, settles the page index and hands over to Centre, which eases the strip there. Both
 * coroutines write the strip's position, so a new drag or swipe first stops the centring.
 * Initialize has to run before AddNewPage, which records each page's position for the later moves.
 * DotPage recolours its dots from the index passed to onPageSelected, while Page lays out its own
 * children.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A strip of equally wide pages dragged sideways with the pointer: a quick flick moves to the
/// neighbouring page, anything slower glides back, and the strip then eases until the page is
/// centred. The page dots follow the page being centred.
/// </summary>
public sealed class SwipeControl : Component
{
    /// <summary>A flick moves at least this share of the screen's width.</summary>
    public const float FlickShare = 0.1f;

    /// <summary>Within this many units of its place the strip snaps onto it.</summary>
    public const float SnapDistance = 2f;

    public RectTransform parent = null!;
    public RectTransform strip = null!;
    private Vector2 _initialPosition;
    private List<Vector3>? _pagePositions;
    public TimeSpan minGestureTime = TimeSpan.FromMilliseconds(300);
    private int _currentPageIndex;
    public Action<int>? onPageSelected;
    private Coroutine? _centring;
    private Coroutine? _dragging;
    public Camera? camera;
    public bool isOverlay = true;
    public bool isLock;
    public Template<Page> pageSample = null!;
    public RectTransform content = null!;
    public float space;
    public DotPage? dotPage;
    public int lengthPage;
    public bool isInit;
    public readonly List<Page> pages = new();

    /// <summary>The wall clock a flick is timed on (tests move it).</summary>
    public Func<DateTime> clock = static () => DateTime.UtcNow;

    public int CurrentPage => _currentPageIndex;

    protected override void Start() => StartCoroutine(Starting());

    /// <summary>
    /// Waits a frame before announcing the page, so dots added meanwhile get their look, which
    /// DotPage.Add does not set.
    /// </summary>
    private IEnumerator Starting()
    {
        if (dotPage is not null) onPageSelected += dotPage.ChangePage;
        yield return null;
        onPageSelected?.Invoke(_currentPageIndex);
    }

    protected override void Update()
    {
        // The lock only keeps new drags from starting; one already running goes on until its
        // release.
        if (isLock) return;
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].PointerId != 0 || events[i].Phase != PointerPhase.Down) continue;
            _dragging = StartCoroutine(Drag());
            break;
        }
    }

    /// <summary>
    /// Empties the records but not the page objects, which Clean destroys. The resting position is
    /// taken on the first call only: later the strip may stand at another page, and targets are
    /// measured from that first position.
    /// </summary>
    public void Initialize()
    {
        _pagePositions = new List<Vector3>();
        pages.Clear();
        lengthPage = 0;
        if (isInit) return;
        _initialPosition = strip.AnchoredPosition;
        isInit = true;
    }

    /// <summary>
    /// Needs Initialize first, since recording the position throws without it. With a page width of
    /// 800 and a space of 50, the third page (lengthPage 2) lands at x = 1700.
    /// </summary>
    public Page AddNewPage()
    {
        var page = pageSample.Instantiate(content);
        var rt = page.GameObject.RectTransform ?? throw new InvalidOperationException($"Page template '{pageSample.Name}' built no UI object");
        var w = rt.Size.X;
        var y = rt.AnchoredPosition.Y;
        page.GameObject.SetActive(true);
        var x = (w + space) * lengthPage;
        rt.AnchoredPosition = new Vector2(x, y);
        // The page's height goes into Z and Y stays 0; the moves subtract X and Y, so the strip
        // keeps its resting height.
        AddPagePosition(new Vector3(x, 0, y));
        pages.Add(page);
        dotPage?.Add();
        lengthPage++;
        return page;
    }

    public void AddPagePosition(Vector3 position) => Positions.Add(position);

    public Page GetPageAt(int index) => pages[index];

    /// <summary>
    /// Jumps without easing and without calling onPageSelected. The strip moves against the page:
    /// one recorded at x = 850 puts the strip 850 to the left of its resting place.
    /// </summary>
    public void GotoPage(int index)
    {
        _currentPageIndex = index;
        var p = Positions[index];
        strip.AnchoredPosition = _initialPosition - new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Stops a running drag as well as the centring, since either would go on writing the strip's
    /// position against the new ease.
    /// </summary>
    public void SwipeToPage(int index)
    {
        if (index == _currentPageIndex) return;
        StopDrag();
        StopCentring();
        _currentPageIndex = index;
        _centring = StartCoroutine(Centre(index));
        Log.Info("Slide");
    }

    /// <summary>
    /// Leaves the recorded positions, the page list and lengthPage as they are; Initialize resets
    /// those.
    /// </summary>
    public void Clean()
    {
        dotPage?.Clean();
        for (var i = content.ChildCount - 1; i >= 0; i--) Destroy(content.GetChild(i).GameObject);
    }

    public void StopDrag()
    {
        StopCoroutine(_dragging);
        _dragging = null;
    }

    public void StopCentring()
    {
        StopCoroutine(_centring);
        _centring = null;
    }

    /// <summary>The recorded page whose place in the strip lies nearest the middle, the first on ties.</summary>
    public int IndexOfNearestToCenter(List<Vector3> positions)
    {
        // The middle is world x = 0 at the strip's own height; an empty list gives -1.
        var origin = strip.Position;
        var target = new Vector3(0, origin.Y, 0);
        int best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < positions.Count; i++)
        {
            var world = strip.TransformPoint(positions[i]);
            var d = Vector3.Distance(world, target);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    // Before Initialize no page is recorded: a drag that ends then has nothing to centre on.
    private List<Vector3> Positions => _pagePositions ?? throw new InvalidOperationException("SwipeControl.Initialize has not run");

    private Vector2 PointerInParent()
    {
        var screen = Input.PointerPosition;
        Vector3 world;
        if (isOverlay || camera is null)
        {
            var canvas = Canvas.ScreenToCanvas(screen, Screen.Size);
            world = new Vector3(canvas, 10f);
        }
        else world = camera.ScreenToWorld(screen, Screen.Size);
        var local = parent.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    private IEnumerator Drag()
    {
        var pressedAt = clock();
        var startX = Input.PointerPosition.X;
        // Holds the gap between strip and pointer at the press, so the strip does not jump when
        // the drag begins.
        var offset = strip.AnchoredPosition - PointerInParent();
        StopCentring();
        while (true)
        {
            if (Released())
            {
                var x = Input.PointerPosition.X;
                // On a screen 1000 wide a flick must cover more than 100 in under 300 ms. Dragging
                // right goes back a page, dragging left goes forward, and at either end the index
                // stays.
                if (clock() - pressedAt < minGestureTime && MathF.Abs(x - startX) > Screen.Width * FlickShare)
                {
                    if (x > startX) { if (_currentPageIndex > 0) _currentPageIndex--; }
                    else if (_pagePositions is { } p && _currentPageIndex < p.Count - 1) _currentPageIndex++;
                }
                // Runs even when the page has not changed, to glide the strip back, so
                // onPageSelected can repeat an index.
                if (_pagePositions is not null) _centring = StartCoroutine(Centre(_currentPageIndex));
                yield break;
            }
            if (Input.PointerHeld) strip.AnchoredPosition = new Vector2(PointerInParent().X + offset.X, _initialPosition.Y);
            yield return null;
        }
    }

    private static bool Released()
    {
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
            if (events[i].PointerId == 0 && events[i].Phase == PointerPhase.Up) return true;
        // Ends the drag even if no Up event was seen, once the pointer is no longer held.
        return !Input.PointerHeld;
    }

    private IEnumerator Centre(int index)
    {
        onPageSelected?.Invoke(index);
        var p = Positions[index];
        var target = _initialPosition - new Vector2(p.X, p.Y);
        while (true)
        {
            var position = strip.AnchoredPosition;
            // Covers a share of the remaining distance: a frame of 0.02 s takes a fifth, so 100
            // units become 80. The cap at 1 keeps frames longer than 0.1 s from overshooting.
            position += (target - position) * MathF.Min(1f, Time.DeltaTime * 10f);
            strip.AnchoredPosition = position;
            if (Vector2.Distance(position, target) <= SnapDistance)
            {
                strip.AnchoredPosition = target;
                yield return null;
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>The page dots under a swiper: the current page's dot has the chosen look.</summary>
public sealed class DotPage : Component
{
    public Template<Image> image = null!;
    public List<Image> dots = new();
    public Color choose = Color.White;
    public Color unChoose = new(1f, 1f, 1f, 0.4f);
    public Sprite? spriteChoose;
    public Sprite? spriteUnChoose;

    public void Add()
    {
        var dot = image.Instantiate(Transform);
        dots.Add(dot);
        dot.GameObject.SetActive(true);
    }

    public void ChangePage(int index)
    {
        for (var i = 0; i < dots.Count; i++)
        {
            var chosen = i == index;
            dots[i].Color = chosen ? choose : unChoose;
            dots[i].Sprite = chosen ? spriteChoose : spriteUnChoose;
        }
    }

    public void Clean()
    {
        foreach (var dot in dots) Destroy(dot.GameObject);
        dots = new List<Image>();
    }
}

/// <summary>A swiper page that lays its children out on a grid.</summary>
public sealed class Page : Component
{
    public Vector2 start;
    public Vector2 space;
    public int row = 1;

    /// <summary>
    /// The field row counts the children in one row. y steps before the first child too: with start
    /// (0, 0), space (100, -120) and row 3, the first child stands at (0, -120) and the fifth at
    /// (100, -240).
    /// </summary>
    public void SortChild()
    {
        var perRow = Math.Max(1, row);
        float x = start.X, y = start.Y;
        for (var k = 0; k < Transform.ChildCount; k++)
        {
            if (k % perRow == 0)
            {
                y += space.Y;
                x = start.X;
            }
            // A child without a RectTransform is not moved but still uses up its cell.
            if (Transform.GetChild(k) is RectTransform rt) rt.AnchoredPosition = new Vector2(x, y);
            x += space.X;
        }
    }
}

/// <summary>Colours a text by a toggle's state.</summary>
public sealed class ToggleEvent : Component
{
    public Label text = null!;
    public Color on = Color.White;
    public Color off = new(0.6f, 0.6f, 0.6f);

    public void OnChangeToggle(bool isOn) => text.Color = isOn ? on : off;
}
