/*
 * Checks the chart preview, which lays a song's notes and stage changes out as markers whose
 * height is their time, and an object that turns when dragged. The layout tests make a bare
 * SongPreview with Tool, run Generator and read the markers back with Layout. The shipped-song
 * tests instead start the app with the developer options and inspect the scene it opens, including
 * how the wheel moves its camera. The drag test needs neither and drives a single component with
 * pointer events.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Game.App;
using Game.Menus;

namespace Game.Tests.Menus;

/// <summary>
/// xUnit makes a new instance for each test, so each one has its own host, released in Dispose.
/// </summary>
public sealed class SongPreviewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Section 0 is the opponent's (lanes 4..7 are then the player's), section 1 the player's.
    private const string Chart = """
        { "song": { "notes": [
          { "mustHitSection": false, "sectionNotes": [ [0, -1, "lights"], [1500, 2, 250], [1750, 5, 0] ] },
          { "mustHitSection": true,  "sectionNotes": [ [2000, 3, "clap"], [2500, "x", 0] ] }
        ] } }
        """;

    /// <summary>
    /// Times here are in seconds, while the chart's are in milliseconds: 1.25 here and 1250 there
    /// would stand at the same height.
    /// </summary>
    private const string Record = """
        { "Default": "stage/one", "TransitionKey": [ { "time": 1.25, "name": "stage/two" }, { "time": 3, "name": "stage/three" } ] }
        """;

    /// <summary>
    /// An offset of -1 and a scale of 2 put time t at y = 2t - 1, so time 0 stands at -1 and time
    /// 2.5 at 4. A null record stands for a song without stage changes.
    /// </summary>
    private static SongPreview Tool(string chart, string? record)
    {
        var go = new GameObject("Preview");
        return go.AddComponent<SongPreview>(p =>
        {
            p.textAsset = new TextAsset("chart", chart);
            p.action = record is null ? null : new TextAsset("record", record);
            p.arrow = ChartPreviewScene.Marker;
            p.textAction = ChartPreviewScene.TransitionLabel;
            p.offset = -1f;
            p.scale = 2f;
        });
    }

    /// <summary>
    /// Insists on a single child first, so each read also proves that just one generated parent
    /// exists. The colour is null where a marker has no SpriteRenderer, which tells transitions
    /// from chart entries.
    /// </summary>
    private static (Vector3 At, string Text, Color? Colour)[] Layout(SongPreview tool)
    {
        Assert.Equal(1, tool.Transform.ChildCount);
        var parent = tool.Transform.GetChild(0);
        Assert.Equal("Parent", parent.GameObject.Name);
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i)).Select(t =>
            (t.LocalPosition, t.GameObject.GetComponentInChildren<TextRenderer>()!.Text, t.GameObject.GetComponent<SpriteRenderer>()?.Color)).ToArray();
    }

    [Fact]
    public void Transitions_then_chart_entries_stand_at_their_times_with_their_texts()
    {
        var tool = Tool(Chart, Record);
        tool.Generator();

        // Transitions come first whatever their time, then the entries in chart order. An entry's
        // x is twice its lane: lane 2 gives 4, lane 5 becomes 5 - 4 = 1 and gives 2, and lane -1
        // gives -2, the column the transitions share. Black marks the opponent's entries and white
        // the player's.
        Assert.Equal(
        [
            (new Vector3(-2, 1.5f, 0), "stage/two\n1.25", null),
            (new Vector3(-2, 5f, 0), "stage/three\n3", null),
            (new Vector3(-2, -1f, 0), "time:0_press:0", Color.Black),        // event-only entry: the events column
            (new Vector3(4, 2f, 0), "time:1.5_press:250", Color.Black),      // opponent's hold
            (new Vector3(2, 2.5f, 0), "time:1.75_press:0", Color.White),     // lane 5 in an opponent section: the player's lane 1
            (new Vector3(6, 3f, 0), "time:2_press:0", Color.White),          // a named entry has no hold
            (new Vector3(0, 4f, 0), "time:2.5_press:0", Color.White),        // a lane that is no number reads as lane 0
        ], Layout(tool));
    }

    [Fact]
    public void A_second_run_replaces_the_first_and_a_song_without_a_record_has_no_transitions()
    {
        var tool = Tool(Chart, null);
        tool.Generator();
        tool.Generator();
        // Five chart entries, not ten: the second run has to remove the first one's parent before
        // it builds its own.
        Assert.Equal(5, Layout(tool).Length);
    }

    [Fact]
    public void A_broken_chart_stops_with_its_error_and_keeps_what_was_made()
    {
        var tool = Tool("""{ "song": { "notes": [ { "sectionNotes": [ [500, 1, 0], ["soon", 2, 0] ] } ] } }""", Record);
        var error = Assert.Throws<ChartFormatException>(tool.Generator);
        // Entries count from 0, so this is the second one, whose time is text. The transitions and
        // entry 0 were already made by then and stay.
        Assert.Contains("entry 1", error.Message);
        Assert.Equal(["stage/two\n1.25", "stage/three\n3", "time:0.5_press:0"], Layout(tool).Select(m => m.Text));
    }

    [Fact]
    public void The_preview_is_a_developer_option()
    {
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--preview-chart", "lemon-circuit"]));
        var options = LaunchOptions.Parse(["--dev", "--preview-chart", "lemon-circuit"]);
        Assert.True(options.Dev);
        // An unknown song is refused when the app starts, even with the developer flag set.
        Assert.Throws<ArgumentException>(() => GameApp.Start(_host, new LaunchOptions { Dev = true, PreviewChart = "no-such-song" }));
    }

    [Fact]
    public void The_mixed_song_shows_its_shipped_stage_changes_and_a_plain_song_none()
    {
        GameApp.Start(_host, LaunchOptions.Parse(["--dev", "--preview-chart", "cobalt-sprint"]));
        var record = LevelMix.Data.FromJson(GameApp.StageRecordOf(Game.Catalogue.SongCatalogue.Find("cobalt-sprint")!)!.Text);
        // Keeps the comparison below from passing on two empty lists.
        Assert.NotEmpty(record.TransitionKey);
        var labels = EngineObject.FindObjectsOfType<TextRenderer>().Where(t => t.GameObject.Name == "Transition").ToList();
        // The name is the label's first line, the time its second. Heights are plain time times
        // Scale here, and the labels must also come in the record's order.
        Assert.Equal(record.TransitionKey.Select(k => (k.name, k.time * ChartPreviewScene.Scale)),
            labels.Select(l => (l.Text.Split('\n')[0], l.Transform.LocalPosition.Y)));

        Assert.Null(GameApp.StageRecordOf(Game.Catalogue.SongCatalogue.Find("lemon-circuit")!));
    }

    [Fact]
    public void The_wheel_scrolls_a_shipped_chart_within_its_extent()
    {
        GameApp.Start(_host, LaunchOptions.Parse(["--dev", "--preview-chart", "lemon-circuit"]));
        _host.Frame();
        Assert.Equal(ChartPreviewScene.SceneName, SceneManager.ActiveScene!.Name);
        var camera = Camera.Main!.Transform;
        var start = camera.Position.Y;

        _host.Scroll(3);
        _host.Frame();
        // One wheel step moves the camera by half a second of song, so three steps are 1.5 seconds
        // times Scale.
        Assert.Equal(start + 3 * ChartPreviewScene.Scale * 0.5f, camera.Position.Y, 3);

        _host.Scroll(-100);
        _host.Frame();
        Assert.Equal(start, camera.Position.Y, 3); // not below time 0

        _host.Scroll(100_000);
        _host.Frame();
        var lastMarker = EngineObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.GameObject.Name == "Arrow").Max(r => r.Transform.Position.Y);
        // The upper limit: the last marker may be no lower than the camera's centre and no higher
        // than the top edge of the view.
        Assert.InRange(lastMarker - camera.Position.Y, 0f, ChartPreviewScene.ViewHalfHeight); // the last marker is on screen

        // A narrow window shows more song rather than cutting the columns off.
        _host.Headless.ScreenSize = new Vector2(800, 1000);
        _host.Frame();
        var view = Camera.Main!;
        // 800 by 1000 pixels is an aspect of 0.8, and half the visible width is the orthographic
        // size times the aspect. The size therefore has to grow to ViewHalfWidth / 0.8 to keep the
        // columns in view.
        Assert.Equal(ChartPreviewScene.ViewHalfWidth, view.OrthographicSize * 0.8f, 3);
    }
}

/// <summary>
/// The angle is the one held at the press plus the drag's share of the screen width times
/// speedcontrol. With 180 degrees on 1920 pixels, 480 pixels turn the object by 45.
/// </summary>
public sealed class DragRotateTests
{
    [Fact]
    public void Dragging_sideways_turns_the_object_by_screen_widths_within_a_quarter_turn()
    {
        using var host = new HeadlessHost(); // 1920 pixels wide
        var tool = new GameObject("Dial").AddComponent<Test>(t => t.speedcontrol = 180f);
        tool.Transform.LocalAngle = 30f;
        host.Frame();

        host.PointerDown(new Vector2(1000, 500));
        host.Frame();
        Assert.Contains(" <color=blue> Current rotation =<0, 0, 30></color>", host.Logs.Lines);

        host.PointerMove(new Vector2(1480, 500)); // a quarter of the width: 45 degrees
        host.Frame();
        Assert.Equal(75f, tool.Transform.LocalAngle, 3);
        Assert.Contains(" <color=green> Distance = 45</color>", host.Logs.Lines);

        host.PointerMove(new Vector2(1900, 500));
        host.Frame();
        // 900 pixels from the press would be 84.375 degrees, making 114.375 with the starting 30;
        // the limit holds it at 90.
        Assert.Equal(90f, tool.Transform.LocalAngle, 3);

        host.PointerMove(new Vector2(0, 500));
        host.Frame();
        // Measured from the press again, not from the limited 90: -1000 pixels are -93.75 degrees,
        // and 30 - 93.75 = -63.75.
        Assert.Equal(-63.75f, tool.Transform.LocalAngle, 3);

        host.PointerUp(new Vector2(0, 500));
        host.Frame();
        host.PointerMove(new Vector2(1900, 500)); // released: no turning
        host.Frame();
        Assert.Equal(-63.75f, tool.Transform.LocalAngle, 3);
    }
}
