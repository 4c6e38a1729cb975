/*
 * Follows the toast shown by CustomNotify.SendMess through its hold, its fade upwards and its
 * hiding, and checks what happens when no toast exists. Instantiating the template sets the shared
 * instance that the static call uses, so each test creates its toast before expecting anything on
 * screen.
 */
using System.Numerics;
using Engine;
using Game.Gameplay;

namespace Game.Tests.Hud;

public sealed class CustomNotifyTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_second_message_restarts_the_timeline_and_the_first_hide_never_runs()
    {
        var toast = HudLayout.NotifyTemplate(_scene.Sprites).Instantiate();
        Assert.Same(toast, CustomNotify.instance);
        var panel = toast.rect!;
        Assert.False(panel.GameObject.ActiveSelf);

        // Times below count from this message, but the second one, at 0.5 s, restarts the
        // timeline. At 1.45 s the panel is 0.95 s into it and still at rest, at 2.05 s it is 1.55
        // s in and part way through its rise and fade, and at 2.55 s it is hidden at a height of
        // 150.
        CustomNotify.SendMess("first");
        Assert.True(panel.GameObject.ActiveSelf);
        _scene.Host.Seconds(0.5f);
        CustomNotify.SendMess("Don't Enough Coin");
        Assert.Equal("Don't Enough Coin", toast.text!.Text);

        _scene.Host.Seconds(0.95f);   // 1.45 s after the first
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);
        Assert.Equal(1f, panel.Color.A);
        Assert.Equal(1f, toast.text.Color.A);

        _scene.Host.Seconds(0.6f);    // 2.05 s: the first message would have gone by now
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.InRange(panel.Rect.AnchoredPosition.Y, 1f, 149f);
        Assert.InRange(panel.Color.A, 0.01f, 0.99f);

        _scene.Host.Seconds(0.5f);    // 2.55 s
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 150), panel.Rect.AnchoredPosition);

        // The last run left the panel raised and hidden, so a new message has to reset position
        // and opacity as well as activate it.
        CustomNotify.SendMess("again");
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);
        Assert.Equal(1f, panel.Color.A);
    }

    [Fact]
    public void The_toast_outlives_scene_loads_and_sits_over_everything()
    {
        var toast = HudLayout.NotifyTemplate(_scene.Sprites).Instantiate();
        Assert.Equal("DontDestroyOnLoad", toast.GameObject.Scene!.Name);
        Assert.True(toast.GetComponent<Engine.Rendering.Canvas>()!.SortingOrder > _scene.Canvas.SortingOrder);
    }

    [Fact]
    public void Without_a_toast_a_message_is_only_logged()
    {
        Assert.False(CustomNotify.instance);
        CustomNotify.SendMess("Fail to download, please check your connection");
        Assert.Contains(_scene.Host.Logs.Lines, l => l.Contains("Fail to download, please check your connection"));

        // Covers the other way to have no toast: one was created and then destroyed, and the
        // message must still reach the log without an exception.
        var toast = HudLayout.NotifyTemplate(_scene.Sprites).Instantiate();
        EngineObject.DestroyImmediate(toast.GameObject);
        CustomNotify.SendMess("gone");
        Assert.Contains(_scene.Host.Logs.Lines, l => l.Contains("gone"));
    }
}
