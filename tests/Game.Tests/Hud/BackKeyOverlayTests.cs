/*
 * Checks which layer answers Escape when a covering canvas with a BackKeyHandler lies above an
 * open pause popup. The same key press is sent twice, with the overlay active and then inactive,
 * and the popup may close only the second time.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Hud;

public sealed class BackKeyOverlayTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The release gets a frame of its own, so that the next call counts as a new press and not as
    /// a key still held.
    /// </summary>
    private void Escape()
    {
        _scene.Host.KeyDown(Key.Escape);
        _scene.Host.Frame();
        _scene.Host.KeyUp(Key.Escape);
        _scene.Host.Frame();
    }

    // An advertisement card, say: its own canvas above the scene's, taking every press and the back key.
    private GameObject Overlay()
    {
        var go = Canvas.CreateUiObject("overlay", null);
        go.AddComponent<Canvas>(c => c.SortingOrder = 3000);
        go.AddComponent<BackKeyHandler>();
        var cover = Canvas.CreateUiObject("cover", go.Transform);
        cover.RectTransform!.Stretch();
        cover.AddComponent<Image>(i => i.Sprite = HudScene.Plain("cover"));
        return go;
    }

    [Fact]
    public void An_overlay_that_takes_the_presses_takes_escape_too()
    {
        var (_, popups) = _scene.PlayScene();
        var pause = popups.ShowPopup<PausePopup>()!;
        var overlay = Overlay();
        _scene.Host.Frame();

        Escape();
        Assert.True(pause.IsOpen);

        // Deactivating the overlay is the one change between the two presses, so the different
        // outcome must come from it.
        overlay.SetActive(false);
        Escape();
        Assert.False(pause.IsOpen);
    }
}
