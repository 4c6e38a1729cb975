/*
 * Checks a scroll list through what a headless scene shows: the rows it keeps, the draw commands
 * of the last frame and the pointer events it answers. List builds a fixed 400x300 view and runs
 * frames around SetCount, so each test starts with its first rows made and filled. Tests then
 * change the offset or send input, run a frame and read the result, because the list updates its
 * rows during the frame. The test framework makes a new instance per test, so the scene, the fill
 * log and the row counter start fresh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The recycled scroll list: rows made only for the view, refilled as it scrolls, clipped,
/// scrolled by wheel and drag without the drag's press clicking a row.</summary>
public sealed class ScrollListTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly List<string> _fills = new();
    /// <summary>
    /// Counts runs of the row template, so it rises only when a new row object is built and stays
    /// put when an old one is refilled.
    /// </summary>
    private int _made;

    public void Dispose() => _ui.Dispose();

    // A 400x300 view at the centre (canvas y 150 to -150) of rows 100 high, each a pressable box.
    private ScrollList List(int count)
    {
        var view = _ui.Box("view", 0, 0, 400, 300);
        view.Color = Color.Clear;
        var list = view.GameObject.AddComponent<ScrollList>(s =>
        {
            s.RowTemplate = new Template("row", () =>
            {
                _made++;
                var row = Canvas.CreateUiObject("row", null);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                return row;
            });
            s.RowHeight = _ => 100f;
            s.Fill = (i, row) =>
            {
                row.Name = "row " + i;
                _fills.Add(row.Name);
            };
        });
        _ui.Host.Frame();
        list.SetCount(count);
        _ui.Host.Frame();
        return list;
    }

    /// <summary>
    /// Sorted, because the keys of a dictionary come in no promised order.
    /// </summary>
    private static int[] Shown(ScrollList list) => [.. list.ShownRows.Keys.Order()];

    [Fact]
    public void Only_the_rows_in_view_exist_and_a_scrolled_out_row_object_comes_back_for_the_next_row()
    {
        var list = List(50);
        Assert.Equal([0, 1, 2], Shown(list));
        // The view covers 0 to 300 and row 3 starts exactly at 300, so touching the edge does not
        // count as in view.
        Assert.Equal(3, _made);

        list.Offset = 250; // rows 2 to 5 touch the view
        _ui.Host.Frame();
        Assert.Equal([2, 3, 4, 5], Shown(list));
        // Rows 0 and 1 left and rows 3, 4 and 5 came in: two objects are reused and one is made,
        // giving four.
        Assert.Equal(4, _made);

        list.Offset = 10_000; // clamped to the end
        _ui.Host.Frame();
        Assert.Equal(50 * 100 - 300, list.Offset);
        Assert.Equal([47, 48, 49], Shown(list));
        Assert.Equal(4, _made);

        _fills.Clear();
        list.RefreshVisible();
        Assert.Equal(["row 47", "row 48", "row 49"], _fills.Order());
        list.SetCount(2);
        _ui.Host.Frame();
        // Two rows are 200 high, less than the 300 view, so nothing is left to scroll and the
        // offset falls back to 0.
        Assert.Equal(0, list.Offset);
        Assert.Equal([0, 1], Shown(list));
    }

    [Fact]
    public void A_row_part_outside_the_view_is_neither_drawn_there_nor_pressed_there()
    {
        var list = List(50);
        list.Offset = 50; // row 0 sticks out 50 above the view
        _ui.Host.Frame();
        var clip = _ui.Commands().First(c => c.Kind == DrawKind.ClipBegin);
        // The clip is in screen pixels from its top-left: 960 - 200 = 760 and 540 - 150 = 390.
        Assert.Equal(new Vector2(760, 390), clip.Position);
        Assert.Equal(new Vector2(400, 300), clip.Size);
        Assert.Equal(_ui.Commands().Count(c => c.Kind == DrawKind.ClipBegin), _ui.Commands().Count(c => c.Kind == DrawKind.ClipEnd));

        var row0 = list.ShownRows[0].GetComponent<Image>()!;
        // Row 0 now spans canvas y 200 to 100. The point at 170 is on the row but above the view's
        // top edge at 150, while 120 is inside both.
        Assert.Null(EventSystem.Raycast(new Vector2(0, 170)));
        Assert.Same(row0, EventSystem.Raycast(new Vector2(0, 120)));
    }

    [Fact]
    public void A_drag_scrolls_without_clicking_and_a_quick_click_clicks()
    {
        var list = List(50);
        var clicks = new List<string>();
        foreach (var row in list.ShownRows.Values)
        {
            // The name is copied now because Fill renames a row object when it is reused for
            // another index.
            var name = row.Name;
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(name));
        }

        _ui.Host.PointerDown(UiScene.Screen(0, 100));
        _ui.Host.PointerUp(UiScene.Screen(0, 100));
        _ui.Host.Frame();
        Assert.Equal(["row 0"], clicks);

        _ui.Host.PointerDown(UiScene.Screen(0, 100));
        _ui.Host.Frame();
        _ui.Host.PointerMove(UiScene.Screen(0, 110)); // inside the threshold: still a press
        _ui.Host.Frame();
        Assert.Equal(0, list.Offset);
        _ui.Host.PointerMove(UiScene.Screen(0, 180));
        _ui.Host.Frame();
        // The offset is the whole distance from the press, 180 - 100, including the part spent
        // inside the threshold.
        Assert.Equal(80, list.Offset);
        _ui.Host.PointerUp(UiScene.Screen(0, 180));
        _ui.Host.Frame();
        Assert.Equal(["row 0"], clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        var list = List(50);
        list.WheelStep = 40;
        _ui.Host.PointerMove(UiScene.Screen(0, 0));
        _ui.Host.Scroll(-2);
        _ui.Host.Frame();
        // A negative wheel step moves towards later rows: 2 steps of 40 give 80.
        Assert.Equal(80, list.Offset);

        // The view ends at x = 200, so this pointer is beside the list and the offset must stay.
        _ui.Host.PointerMove(UiScene.Screen(600, 0));
        _ui.Host.Scroll(-2);
        _ui.Host.Frame();
        Assert.Equal(80, list.Offset);

        // Something drawn over the list takes the wheel too.
        var cover = _ui.NewCanvas("cover", 10);
        _ui.Box("popup", 0, 0, 1000, 1000, cover.Transform);
        _ui.Host.PointerMove(UiScene.Screen(0, 0));
        _ui.Host.Scroll(-2);
        _ui.Host.Frame();
        Assert.Equal(80, list.Offset);
    }
}
