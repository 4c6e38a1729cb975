/*
 * Exercises UIManager, which finds popups by their class: some are objects already in the scene,
 * others are copied from a template on show. Manager registers the entries through Init, and the
 * tests then call ShowPopup and HidePopup and step the host to let animations run. A scene popup
 * is switched off after hiding and used again, while a template copy is destroyed and leaves
 * popupContainer.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Common;

public sealed class PopupServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts Init calls, so a test can tell a repeated show from one that was skipped.
    /// </summary>
    public sealed class ScenePopup : UIPopup
    {
        public int Inits;
        public override UIPopup Init(object[] param)
        {
            Inits++;
            return base.Init(param);
        }
    }

    public sealed class CopyPopup : UIPopup { }

    public sealed class Unregistered : UIPopup { }

    /// <summary>
    /// Builds an inactive popup with one child, "panel". The animation scales that child, so the
    /// panel has to be child 0, where the tests read the scale.
    /// </summary>
    private static T Popup<T>(string name, bool animated) where T : UIPopup, new()
    {
        var go = Canvas.CreateUiObject(name, null);
        Canvas.CreateUiObject("panel", go.Transform);
        var p = go.AddComponent<T>();
        if (animated) go.AddComponent<UIAnimation>();
        go.SetActive(false);
        return p;
    }

    /// <summary>
    /// The factory runs for each copy made; isInScene is false so that hiding destroys the copy and
    /// does not merely switch it off.
    /// </summary>
    private static readonly Template<CopyPopup> CopyTemplate = new("copy", () =>
    {
        var go = Canvas.CreateUiObject("copy", null);
        Canvas.CreateUiObject("panel", go.Transform);
        go.AddComponent<CopyPopup>(p => p.isInScene = false);
        go.AddComponent<UIAnimation>();
        return go;
    });

    private UIManager Manager(params UIManager.PopupProperty[] entries)
    {
        // The entries must be set before Init, which builds the lookup by class from them.
        var m = new GameObject("ui").AddComponent<UIManager>(u => u.popupProperties = entries);
        m.Init(null);
        return m;
    }

    [Fact]
    public void A_duplicate_class_keeps_the_first_registration_and_logs_a_warning()
    {
        var first = Popup<ScenePopup>("a", animated: false);
        var second = Popup<ScenePopup>("b", animated: false);
        var m = Manager(UIManager.PopupProperty.InScene(first), UIManager.PopupProperty.InScene(second));
        // The second entry is dropped with a warning, not an exception, so the manager still
        // works.
        Assert.Contains("WARNING: Popup has duplicate", _host.Logs.Lines);
        Assert.Same(first, m.ShowPopup<ScenePopup>());
    }

    [Fact]
    public void A_scene_popup_is_the_same_object_every_time_and_hides_after_its_animation()
    {
        var p = Popup<ScenePopup>("a", animated: true);
        var m = Manager(UIManager.PopupProperty.InScene(p));
        Assert.Same(p, m.ShowPopup<ScenePopup>("arg"));
        Assert.Same(p, m.ShowPopup<ScenePopup>());
        // Init runs on each show, even when the popup is already open, so new arguments reach it.
        Assert.Equal(2, p.Inits);
        Assert.True(p.GameObject.ActiveSelf);
        m.HidePopup<ScenePopup>();
        Assert.True(p.GameObject.ActiveSelf); // still shrinking
        _host.Seconds(0.3f);
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_show_during_a_hide_wins_so_the_popup_just_opened_stays()
    {
        var p = Popup<ScenePopup>("a", animated: true);
        var m = Manager(UIManager.PopupProperty.InScene(p));
        m.ShowPopup<ScenePopup>();
        _host.Seconds(0.6f);
        m.HidePopup<ScenePopup>();
        // One frame puts the hide under way but far from finished.
        _host.Frame();
        m.ShowPopup<ScenePopup>();
        // Longer than a hide takes: if the old one were not cancelled, its end would switch the
        // popup off here.
        _host.Seconds(1f);
        Assert.True(p.GameObject.ActiveSelf);
        // The panel had begun to shrink, so the second show must also bring it back to full size.
        Assert.Equal(Vector3.One, p.Transform.GetChild(0).LocalScale);
    }

    [Fact]
    public void Popup_animations_run_on_real_time_so_they_finish_while_the_game_is_paused()
    {
        var p = Popup<ScenePopup>("a", animated: true);
        var m = Manager(UIManager.PopupProperty.InScene(p));
        m.ShowPopup<ScenePopup>();
        // Scaled time stands still from here on, so an animation that used it would never reach
        // full size.
        Time.TimeScale = 0;
        _host.Seconds(0.6f);
        Assert.Equal(1f, p.Transform.GetChild(0).LocalScale.X, 4);
    }

    [Fact]
    public void Template_copies_are_made_reused_destroyed_on_hide_and_pruned_when_dead()
    {
        var m = Manager(UIManager.PopupProperty.FromTemplate(CopyTemplate));
        var a = m.ShowPopup<CopyPopup>()!;
        Assert.Same(a, m.ShowPopup<CopyPopup>());
        m.HidePopup<CopyPopup>();
        _host.Seconds(0.4f);
        // The reference itself is not null; an engine object converts to false once it is
        // destroyed.
        Assert.False(a);
        Assert.Empty(m.popupContainer);
        var b = m.ShowPopup<CopyPopup>()!;
        Assert.NotSame(a, b);

        // Leaves a dead entry in popupContainer, which the next show has to remove before it makes
        // a new copy.
        EngineObject.Destroy(b.GameObject); // gone without the service hearing of it
        _host.Frame();
        var c = m.ShowPopup<CopyPopup>()!;
        Assert.True(c);
        Assert.Single(m.popupContainer);
    }

    [Fact]
    public void An_unregistered_class_is_a_clear_error_and_so_is_every_class_before_init()
    {
        var p = Popup<ScenePopup>("a", animated: false);
        // Built by hand because the Manager helper would call Init, and the first assertion needs
        // a manager without it.
        var m = new GameObject("ui").AddComponent<UIManager>(u => u.popupProperties = [UIManager.PopupProperty.InScene(p)]);
        Assert.Throws<KeyNotFoundException>(() => m.ShowPopup<ScenePopup>());
        m.Init(null);
        var ex = Assert.Throws<KeyNotFoundException>(() => m.ShowPopup<Unregistered>());
        // The message has to name the class, so the missing registration can be found from the
        // error.
        Assert.Contains(nameof(Unregistered), ex.Message);
    }
}
