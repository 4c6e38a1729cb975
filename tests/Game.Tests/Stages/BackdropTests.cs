using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Game.Stages;

namespace Game.Tests.Stages;

/// <summary>The stage's own movers and the backdrop that fills any window, on a bare host.</summary>
public sealed class BackdropTests
{
    [Fact]
    public void A_spin_turns_in_the_picture_plane_and_stands_still_while_time_is_stopped()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fan");
        go.AddComponent<Spin>(s => s.degreesPerSecond = 90f);
        host.Frame(0f);
        host.Seconds(1f, 0.05f);
        Assert.Equal(90f, go.Transform.LocalAngle, 1);
        Time.TimeScale = 0f;
        host.Seconds(1f, 0.05f);
        Time.TimeScale = 1f;
        Assert.Equal(90f, go.Transform.LocalAngle, 1);
        // Past a full turn it wraps rather than growing without end: 495 degrees in all stand at 135.
        host.Seconds(4.5f, 0.05f);
        Assert.Equal(135f, go.Transform.LocalAngle, 1);
    }

    // A picture 20 units wide and 6 high (1 pixel a unit) whose top 2 rows are sky.
    static GameObject Backdrop()
    {
        var texture = new Texture2D("backdrop", 20, 6, new byte[20 * 6 * 4]);
        var go = new GameObject("Backdrop");
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(texture, pixelsPerUnit: 1f));
        go.AddComponent<BackdropFill>(f => f.skyRows = 2);
        return go;
    }

    static Transform? Piece(GameObject backdrop, string name) => backdrop.Transform.Find(name);

    static int SkyOn(GameObject backdrop, int column)
    {
        int on = 0;
        for (int i = 0; i < backdrop.Transform.ChildCount; i++)
        {
            var child = backdrop.Transform.GetChild(i).GameObject;
            if (child.Name.StartsWith($"Sky {column}.", StringComparison.Ordinal) && child.ActiveSelf) on++;
        }
        return on;
    }

    [Fact]
    public void A_backdrop_stacks_sky_bands_as_high_as_the_view_and_takes_them_down_again()
    {
        using var host = new HeadlessHost();
        host.Headless.ScreenSize = new Vector2(1000, 1000);
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        var backdrop = Backdrop();

        // A view 10.5 high over a picture 6 high: 2.25 above and below it. Two bands of sky reach that,
        // the floor row stretches 2.25, and the picture is wider than the view, so no copies.
        host.Frame();
        Assert.Equal(2, SkyOn(backdrop, 0));
        Assert.Equal(2.25f, Piece(backdrop, "Bottom 0")!.LocalScale.Y, 3);
        Assert.False(Piece(backdrop, "Left")!.GameObject.ActiveSelf);
        Assert.Equal(0, SkyOn(backdrop, 1) + SkyOn(backdrop, 2));

        // A very tall view: the copies come in, each column stacks its bands up to the cap, and the top
        // band stretches over the rest (57.25 above the picture, 23 bands of 2, the last 5.625 bands).
        cam.OrthographicSize = 60f;
        host.Frame();
        Assert.True(Piece(backdrop, "Left")!.GameObject.ActiveSelf);
        Assert.True(Piece(backdrop, "Right")!.GameObject.ActiveSelf);
        Assert.Equal([24, 24, 24], new[] { SkyOn(backdrop, 0), SkyOn(backdrop, 1), SkyOn(backdrop, 2) });
        Assert.Equal(5.625f, Piece(backdrop, "Sky 0.23")!.LocalScale.Y, 3);
        Assert.Equal(1f, Piece(backdrop, "Sky 0.22")!.LocalScale.Y);
        Assert.Equal(-20f, Piece(backdrop, "Sky 1.0")!.LocalPosition.X);
        Assert.Equal(5f, Piece(backdrop, "Sky 2.1")!.LocalPosition.Y);

        // Back to the small view: the pieces stay made but switch off.
        cam.OrthographicSize = 5f;
        host.Frame();
        Assert.Equal(2, SkyOn(backdrop, 0));
        Assert.Equal(0, SkyOn(backdrop, 1) + SkyOn(backdrop, 2));
        Assert.False(Piece(backdrop, "Right")!.GameObject.ActiveSelf);
        Assert.Equal(2 + 3 + 3 * 24, backdrop.Transform.ChildCount); // two copies, three floor rows, the bands
    }
}
