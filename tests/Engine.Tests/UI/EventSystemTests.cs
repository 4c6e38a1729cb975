/*
 * Checks how presses and releases travel from the host's pointers, or from key code, to the UI
 * element that should get them. A test builds boxes on one or more canvases, runs a frame to lay
 * them out, queues pointer input and runs another frame to have it handled. Handlers attached with
 * Record, or button listeners added by hand, write what they receive to the scene's journal.
 * Entries from Record have the form name.event#pointer, so one comparison covers the receiver, the
 * order and the pointer id. EventSystem is called directly where the press comes from a key
 * instead of a pointer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so each starts
    /// with its own scene and an empty journal, and Dispose takes the scene down afterwards.
    /// </summary>
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("same", "a.down#0 a.up#0 a.click#0")]
    [InlineData("child", "a.down#0 a.up#0 a.click#0")]
    [InlineData("other", "a.down#0 a.up#0")]
    [InlineData("empty", "a.down#0 a.up#0")]
    public void Release_goes_to_the_pressed_element_and_clicks_only_over_it(string releaseOver, string expected)
    {
        // The box covers x from -400 to -200 and y from -100 to 100. Its child covers y from 100
        // to 200, so the "child" release at y 190 lies outside the box itself and can only count
        // through the child.
        var a = _ui.Box("a", -300, 0, 200, 200);
        _ui.Record(a);
        // A child that sticks out of its parent still counts as the parent's area for the click.
        _ui.Box("a-child", 0, 150, 50, 100, parent: a.Transform);
        _ui.Record(_ui.Box("b", 300, 0));
        _ui.Host.Frame();

        var up = releaseOver switch
        {
            "same" => Screen(-250, 50),
            "child" => Screen(-300, 190),
            "other" => Screen(300, 0),
            _ => Screen(0, -400),
        };
        // The press is the same in each row and only the release point differs. The up event must
        // go to a even when the pointer lets go over b or over nothing, and b must never hear of
        // it.
        _ui.Host.PointerDown(Screen(-300, 0));
        _ui.Host.Frame();
        Assert.Equal(["a.down#0"], _ui.Journal);
        _ui.Host.PointerUp(up);
        _ui.Host.Frame();

        Assert.Equal(expected, string.Join(' ', _ui.Journal));
    }

    [Fact]
    public void Topmost_element_gets_the_press_and_blocks_what_is_below()
    {
        // The sorting order has to win over the order of creation: this canvas is made before the
        // low one, yet its overlay must cover the low box.
        var top = _ui.NewCanvas("top canvas", sortingOrder: 5);
        _ui.Record(_ui.Box("parent", 0, 0, 400, 400));
        _ui.Record(_ui.Box("child", -100, 0, parent: _ui.Canvas.Transform.Find("parent")));
        _ui.Record(_ui.Box("later sibling", 100, 0));
        // Created after the top canvas, but drawn under it because of the sorting order.
        var low = _ui.NewCanvas("low canvas", sortingOrder: -1);
        _ui.Record(_ui.Box("low", 0, 300, parent: low.Transform));
        _ui.Box("overlay without handler", 0, 300, parent: top.Transform);
        _ui.Host.Frame();

        // The points hit, in turn, the child over its parent, the later sibling over the parent,
        // the bare parent, and the overlay. The last lies outside the parent, whose 400 units
        // reach only to y 200. All eight inputs are queued before one frame, so they must also be
        // handled in order.
        foreach (var p in new[] { Screen(-100, 0), Screen(100, 0), Screen(0, 150), Screen(0, 300) })
        {
            _ui.Host.PointerDown(p);
            _ui.Host.PointerUp(p);
        }
        _ui.Host.Frame();

        // There is no entry for the fourth point. The overlay has no handler but still takes the
        // hit, so the low box under it stays silent.
        Assert.Equal(
            ["child.down#0", "child.up#0", "child.click#0",
             "later sibling.down#0", "later sibling.up#0", "later sibling.click#0",
             "parent.down#0", "parent.up#0", "parent.click#0"],
            _ui.Journal);
    }

    /// <summary>
    /// The first five rows test whether the graphic can be hit at all. The last one differs: with
    /// only the handler disabled the graphic still blocks, so neither box reports anything.
    /// </summary>
    [Theory]
    [InlineData("none", "top")]
    [InlineData("inactive", "below")]
    [InlineData("graphic disabled", "below")]
    [InlineData("not a raycast target", "below")]
    [InlineData("canvas disabled", "below")]
    [InlineData("handler disabled", "")]
    public void Skipped_elements_let_the_press_through(string change, string expected)
    {
        _ui.Record(_ui.Box("below", 0, 0));
        var topCanvas = _ui.NewCanvas("top canvas", 1);
        var top = _ui.Box("top", 0, 0, parent: topCanvas.Transform);
        var handler = _ui.Record(top);
        switch (change)
        {
            case "inactive": top.GameObject.SetActive(false); break;
            case "graphic disabled": top.Enabled = false; break;
            case "not a raycast target": top.RaycastTarget = false; break;
            case "canvas disabled": topCanvas.Enabled = false; break;
            case "handler disabled": handler.Enabled = false; break;
        }
        // The change is made before this frame, so the press below meets a scene that has already
        // taken it in.
        _ui.Host.Frame();

        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.Frame();

        // Only a press is sent, so the journal holds one entry at most. Cutting at the dot leaves
        // the name of the element that got it, or an empty string when none did.
        Assert.Equal(expected, string.Join(' ', _ui.Journal.Select(j => j.Split('.')[0])));
    }

    [Theory]
    [InlineData("hides", 0f, "")]                 // Buy swapped for Play: the second click is the first one's
    [InlineData("hides", 0.2f, "")]               // still the same gesture
    [InlineData("hides", 0.3f, "beneath.down#0 beneath.up#0 beneath.click#0")] // aimed at what came up there: its own
    [InlineData("hides", 0.5f, "beneath.down#0 beneath.up#0 beneath.click#0")] // a click of its own
    [InlineData("stays", 0f, "top.down#0 top.up#0 top.click#0")]  // the same button twice: both its own
    [InlineData("elsewhere", 0f, "other.down#0 other.up#0 other.click#0")] // another spot: another click
    public void The_second_click_of_a_double_click_reaches_only_what_the_first_one_clicked(string first, float wait, string second)
    {
        // This box lies at the same spot on a lower canvas, so it becomes reachable only once the
        // first click has hidden the button on top.
        var beneath = _ui.Box("beneath", 0, 0);
        _ui.Record(beneath);
        _ui.Record(_ui.Box("other", 300, 0));
        var topCanvas = _ui.NewCanvas("top canvas", 1);
        var top = _ui.Box("top", 0, 0, parent: topCanvas.Transform).GameObject.AddComponent<Button>();
        // The listeners write entries in the same form as Record does, so the expected strings can
        // treat buttons and recorded boxes alike.
        top.OnDown.AddListener(() => _ui.Journal.Add("top.down#0"));
        top.OnUp.AddListener(() => _ui.Journal.Add("top.up#0"));
        top.OnClick.AddListener(() =>
        {
            _ui.Journal.Add("top.click#0");
            // The button hides inside its own click callback, before the second press arrives.
            // That press then finds the box beneath under the pointer, although the user was
            // aiming at the button.
            if (first == "hides") top.GameObject.SetActive(false);
        });
        _ui.Host.Frame();

        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.PointerUp(Screen(0, 0));
        _ui.Host.Frame();
        Assert.Equal(["top.down#0", "top.up#0", "top.click#0"], _ui.Journal);
        _ui.Journal.Clear();
        // The rows place the limit between 0.2 s and 0.3 s: up to 0.2 s the second click is
        // swallowed when its first target is gone, and from 0.3 s on it counts as a new one. A
        // wait of 0 leaves just the frames between the clicks.
        _ui.Host.Seconds(wait);

        // Another spot is no double click, so it must get through even with no wait.
        var at = first == "elsewhere" ? Screen(300, 0) : Screen(0, 0);
        _ui.Host.PointerDown(at);
        _ui.Host.PointerUp(at);
        _ui.Host.Frame();
        Assert.Equal(second, string.Join(' ', _ui.Journal));
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_at_once()
    {
        var a = _ui.Box("a", -300, 0).GameObject.AddComponent<Button>();
        var b = _ui.Box("b", 300, 0).GameObject.AddComponent<Button>();
        foreach (var button in new[] { a, b })
        {
            var name = button.Name;
            button.OnDown.AddListener(() => _ui.Journal.Add(name + ".down"));
            button.OnUp.AddListener(() => _ui.Journal.Add(name + ".up"));
            button.OnClick.AddListener(() => _ui.Journal.Add(name + ".click"));
        }
        _ui.Host.Frame();

        // The two presses arrive in the same frame under different pointer ids. Each id has to
        // keep its own pressed element, or the second press would replace the first.
        _ui.Host.PointerDown(Screen(-300, 0), pointer: 0);
        _ui.Host.PointerDown(Screen(300, 0), pointer: 1);
        _ui.Host.Frame();
        Assert.True(a.IsPressed && b.IsPressed);
        // The tint proves that the pressed state reaches the graphic and not only the flag. It
        // must return to the normal colour once pointer 0 lets go.
        Assert.Equal(a.PressedColor, ((Image)a.TargetGraphic!).Tint);

        // Pointer 0 slides onto b and lets go there: a is released without a click, b is untouched.
        _ui.Host.PointerUp(Screen(300, 0), pointer: 0);
        _ui.Host.Frame();
        Assert.False(a.IsPressed);
        Assert.True(b.IsPressed);
        Assert.Equal(a.NormalColor, a.TargetGraphic!.Tint);

        _ui.Host.PointerUp(Screen(300, 0), pointer: 1);
        _ui.Host.Frame();
        // The up of a comes without a click because the pointer let go over b. The click of b
        // comes from pointer 1, which pressed and released there.
        Assert.Equal(["a.down", "b.down", "a.up", "b.up", "b.click"], _ui.Journal);
    }

    [Fact]
    public void Press_and_Release_helpers_reach_the_same_handlers_as_the_pointer()
    {
        var lane = _ui.Box("lane", 0, 0);
        _ui.Record(lane);
        // The icon has no handler of its own, so a press on it has to climb to the lane.
        var icon = _ui.Box("icon", 0, 0, 40, 40, parent: lane.Transform);
        _ui.Host.Frame();

        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.PointerUp(Screen(0, 0));
        _ui.Host.Frame();
        // The pointer id after the hash is cut off, because the two runs use different ids and
        // only the names and their order should be compared.
        var byPointer = _ui.Journal.Select(j => j.Split('#')[0]).ToArray();
        _ui.Journal.Clear();

        // Pressing the child reaches the parent's handlers, as the pointer on the child does.
        EventSystem.Press(icon.GameObject, EventSystem.FirstKeyPointerId);
        // The held target is the lane, which has the handlers, and not the icon that was passed to
        // Press.
        Assert.Same(lane.GameObject, EventSystem.GetPressTarget(EventSystem.FirstKeyPointerId));
        EventSystem.Release(EventSystem.FirstKeyPointerId);
        var byKey = _ui.Journal.Select(j => j.Split('#')[0]).ToArray();

        Assert.Equal(["lane.down", "lane.up", "lane.click"], byPointer);
        Assert.Equal(byPointer, byKey);
        // The full entry is checked here to show that the key's id, 100, reaches the handler
        // unchanged.
        Assert.Equal("lane.down#100", _ui.Journal[0]);

        _ui.Journal.Clear();
        EventSystem.Press(lane.GameObject, 101);
        // Releasing with click set to false still sends the up, so the element does not stay
        // pressed, but no click follows. The second release finds nothing held under this id and
        // must add no entry.
        EventSystem.Release(101, click: false);
        EventSystem.Release(101); // nothing held any more
        Assert.Equal(["lane.down#101", "lane.up#101"], _ui.Journal);
    }

    [Fact]
    public void Key_and_mouse_on_one_button_keep_it_pressed_until_both_let_go()
    {
        var button = _ui.Box("button", 0, 0).GameObject.AddComponent<Button>();
        var ups = 0;
        button.OnUp.AddListener(() => ups++);
        _ui.Host.Frame();

        EventSystem.Press(button.GameObject, 100);
        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.Frame();
        // The key lets go while the mouse still holds the button. Keeping a single flag instead of
        // tracking each pointer would clear IsPressed here.
        EventSystem.Release(100, click: false);
        Assert.True(button.IsPressed);

        _ui.Host.PointerUp(Screen(0, 0));
        _ui.Host.Frame();
        Assert.False(button.IsPressed);
        // OnUp fires for each release, not just for the one that ends the pressed state, so a
        // listener has to expect more than one up while the button is still held.
        Assert.Equal(2, ups);
    }

    /// <summary>
    /// The expected scales fit the smaller of width / 1920 and height / 1080, but never less than
    /// 0.5. For 1280 by 720 both ratios are 2/3. For 2560 by 1080 the height limits it to 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1000 / 1920f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1280, 720, 1280 / 1920f)]
    // Tall: the reference would be drawn at 0.42; the canvas is drawn at half size instead.
    [InlineData(800, 1200, 0.5f)]
    public void Pointer_hits_match_where_the_element_is_drawn_in_any_window(float width, float height, float scale)
    {
        // The size has to be set before the first frame, so that layout, drawing and hit testing
        // work from the same window.
        _ui.Host.Headless.ScreenSize = new Vector2(width, height);
        // Top-right corner of the canvas: it sits on the window's corner whatever the window's shape.
        var go = Canvas.CreateUiObject("corner", _ui.Canvas.Transform);
        // Anchor and pivot are both the top-right corner and the offset is zero, so the box's own
        // corner sits on the canvas corner. Any mismatch between drawn and clickable areas shows
        // up there.
        go.RectTransform!.Place(Vector2.One, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.One);
        _ui.Record(go.AddComponent<Image>());
        _ui.Host.Frame();

        var cmd = Assert.Single(_ui.Commands());
        // A command's position is its pivot point, here the top-right corner, so taking off the
        // origin gives the top-left. In a 1280 by 720 window the box is about 66.7 wide and runs
        // from x 1213.3 to 1280 and from y 0 to 66.7.
        var topLeft = cmd.Position - cmd.Origin;
        var bottomRight = topLeft + cmd.Size;
        Assert.Equal(width, cmd.Position.X, 0.01f);
        Assert.Equal(0f, cmd.Position.Y, 0.01f);
        Assert.Equal(new Vector2(100 * scale, 100 * scale), cmd.Size);

        // Each probe lies one pixel inside or outside a drawn edge: two just inside opposite
        // corners, then one above, one to the left and one below. A hit area that is off by more
        // than a pixel at those edges fails at least one of them.
        var probes = new (Vector2 At, bool Hits)[]
        {
            (topLeft + new Vector2(1, 1), true),
            (bottomRight - new Vector2(1, 1), true),
            (topLeft + new Vector2(1, -1), false),
            (topLeft + new Vector2(-1, 1), false),
            (bottomRight + new Vector2(-1, 1), false),
        };
        foreach (var (at, hits) in probes)
        {
            // Clearing here lets each probe be judged by its own events alone, since a hit is read
            // as any entry at all.
            _ui.Journal.Clear();
            _ui.Host.PointerDown(at);
            _ui.Host.PointerUp(at);
            _ui.Host.Frame();
            Assert.True(hits == (_ui.Journal.Count > 0), $"{at} should {(hits ? "" : "not ")}hit in a {width}x{height} window");
        }
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var button = _ui.Box("button", 0, 0).GameObject.AddComponent<Button>();
        var ran = 0;
        // The failing listener is added first on purpose, so the second one runs only if the
        // exception is caught for each listener and not around the whole list.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => ran++);
        _ui.Host.Frame();

        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.PointerUp(Screen(0, 0));
        _ui.Host.Frame();

        Assert.Equal(1, ran);
        Assert.Contains(_ui.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("listener broke"));
    }

    [Fact]
    public void Release_after_the_pressed_element_is_destroyed_is_dropped()
    {
        var a = _ui.Box("a", 0, 0);
        _ui.Record(a);
        _ui.Host.Frame();
        _ui.Host.PointerDown(Screen(0, 0));
        _ui.Host.Frame();

        // The element is destroyed while the pointer still holds it, and a frame passes before the
        // release. The release must then reach nobody, without an up or click on the dead element.
        EngineObject.Destroy(a.GameObject);
        _ui.Host.Frame();
        _ui.Host.PointerUp(Screen(0, 0));
        _ui.Host.Frame();

        Assert.Equal(["a.down#0"], _ui.Journal);
        // The pointer must not keep the destroyed object as its target, or later code asking what
        // is held would be handed a dead element.
        Assert.Null(EventSystem.GetPressTarget(0));
    }
}
