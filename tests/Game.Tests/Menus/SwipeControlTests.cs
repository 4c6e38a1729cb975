/*
 * Builds a paged swiper by hand and checks where drags and direct page requests leave its strip,
 * then covers two small helpers: the grid a Page lays its children in and the text colour of a
 * ToggleEvent. Swiper wires up the canvas, strip, dots and page template, and Drag plays one whole
 * press, move and release. Two clocks are at work: the swiper reads _now through its clock, while
 * the glide needs the host's frames to run. Drag therefore moves _now by hand and runs the host
 * for the settling time.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The paged swiper on a bare canvas: flicks, slow drags, centring, page dots and the page grid.</summary>
public sealed class SwipeControlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// What the swiper takes for the current time. Only Drag moves it, so the length of a flick
    /// does not depend on how many frames the host runs.
    /// </summary>
    private DateTime _now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _host.Dispose();

    private static GameObject Ui(string name, Transform parent, Vector2 size)
    {
        var go = Canvas.CreateUiObject(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return go;
    }

    // Three pages 400 wide with a gap of 100, four dots.
    private SwipeControl Swiper(int pages = 3)
    {
        var canvas = Canvas.CreateUiObject("canvas", null);
        canvas.AddComponent<Canvas>();
        var frame = Ui("frame", canvas.Transform, new(1920, 1080));
        var strip = Ui("strip", frame.Transform, new(400, 300));
        var dots = Ui("dots", canvas.Transform, new(200, 40)).AddComponent<DotPage>(d =>
            d.image = new Template<Image>("dot", () => Canvas.CreateUiObject("dot", null).AddComponent<Image>().GameObject));
        var swiper = canvas.AddComponent<SwipeControl>(s =>
        {
            s.parent = frame.RectTransform!;
            s.strip = strip.RectTransform!;
            s.content = strip.RectTransform!;
            // With the page width of 400 this makes a step of 500 from one page to the next, the
            // figure behind the expected strip positions.
            s.space = 100;
            s.dotPage = dots;
            s.pageSample = new Template<Page>("page", () =>
            {
                var page = Canvas.CreateUiObject("page", null);
                page.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new(400, 300));
                page.AddComponent<Page>();
                return page;
            });
            // The lambda reads the field at each call, so the swiper sees the later changes Drag
            // makes.
            s.clock = () => _now;
        });
        swiper.Initialize();
        for (var i = 0; i < pages; i++) swiper.AddNewPage();
        _host.Frames(2);
        return swiper;
    }

    // A press at the middle, moved by dx screen pixels over ms milliseconds, then released; then time to settle.
    private void Drag(float dx, int ms)
    {
        var from = new Vector2(960, 540);
        _host.PointerDown(from);
        _host.Frame();
        // Has to happen between press and release; otherwise each drag would take no time and the
        // slow case would count as a flick.
        _now += TimeSpan.FromMilliseconds(ms);
        _host.PointerMove(from + new Vector2(dx, 0));
        _host.Frame();
        _host.PointerUp(from + new Vector2(dx, 0));
        _host.Frame();
        // Lets the glide finish, so the tests can compare exact positions.
        _host.Seconds(2f);
    }

    [Theory]
    [InlineData(0, -0.15f, 200, 1)]   // a flick to the left: the next page
    [InlineData(1, 0.15f, 200, 0)]    // to the right: the one before
    [InlineData(2, -0.15f, 200, 2)]   // no page after the last
    [InlineData(0, 0.15f, 200, 0)]    // none before the first
    [InlineData(0, -0.05f, 200, 0)]   // too short for a flick
    [InlineData(0, -0.5f, 400, 0)]    // too slow: glides back however far
    public void A_quick_long_enough_flick_turns_one_page_and_the_strip_settles_on_it(int from, float share, int ms, int expected)
    {
        var swiper = Swiper();
        swiper.GotoPage(from);
        _host.Frame();
        // Shares are of the 1920 pixel width: 0.15 is 288 pixels and turns a page, 0.05 is 96 and
        // does not, and 0.5 is 960 but takes 400 milliseconds.
        Drag(share * 1920, ms);
        Assert.Equal(expected, swiper.CurrentPage);
        // The strip moves left as the page number grows: page 1 rests at -500 and page 2 at -1000.
        Assert.Equal(new Vector2(-500 * expected, 0), swiper.strip.AnchoredPosition);
        var dots = swiper.dotPage!.dots;
        // One dot for each page added.
        Assert.Equal(3, dots.Count);
        Assert.All(dots, (d, i) => Assert.Equal(i == expected ? swiper.dotPage.choose : swiper.dotPage.unChoose, d.Color));
    }

    [Fact]
    public void Swiping_to_the_page_shown_does_nothing_and_another_page_glides_there_with_a_log_line()
    {
        var swiper = Swiper();
        // Drops whatever the setup logged, so a Slide line can only come from the calls below.
        _host.Logs.Clear();
        swiper.SwipeToPage(0);
        Assert.DoesNotContain("Slide", _host.Logs.Lines);
        swiper.SwipeToPage(2);
        Assert.Contains("Slide", _host.Logs.Lines);
        _host.Seconds(2f);
        Assert.Equal(new Vector2(-1000, 0), swiper.strip.AnchoredPosition);
    }

    [Fact]
    public void A_page_lays_its_children_in_rows_starting_one_step_below_its_origin()
    {
        var page = Canvas.CreateUiObject("page", null).AddComponent<Page>(p =>
        {
            p.start = new Vector2(10, 20);
            p.space = new Vector2(100, -50);
            // The number of children across, not the number of rows.
            p.row = 3;
        });
        for (var i = 0; i < 7; i++) Canvas.CreateUiObject("child " + i, page.Transform);
        page.SortChild();
        var at = Enumerable.Range(0, 7).Select(i => ((RectTransform)page.Transform.GetChild(i)).AnchoredPosition).ToArray();
        // Child i stands in column i % 3 and row i / 3, at x = 10 + 100 * column and y = 20 - 50 *
        // (row + 1). Child 4 is in column 1 of row 1, hence (110, -80).
        Assert.Equal(
            [new(10, -30), new(110, -30), new(210, -30), new(10, -80), new(110, -80), new(210, -80), new Vector2(10, -130)], at);
    }

    [Fact]
    public void A_toggle_colours_its_text()
    {
        var label = Canvas.CreateUiObject("text", null).AddComponent<Label>();
        var toggle = label.GameObject.AddComponent<ToggleEvent>(t => t.text = label);
        toggle.OnChangeToggle(true);
        Assert.Equal(toggle.on, label.Color);
        toggle.OnChangeToggle(false);
        Assert.Equal(toggle.off, label.Color);
    }
}
