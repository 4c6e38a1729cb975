/*
 * Gives UI tests a small scene on a headless host. Box places images on the canvas, Screen turns
 * canvas points into pointer positions, and Commands returns what the last frame drew, so a test
 * has to run a frame before reading it. Recorder components write pointer events to the scene's
 * one journal, which keeps events from several objects in a single order.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with one canvas and helpers to place boxes in canvas units (origin at the centre).</summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Journal = new();
    public readonly Canvas Canvas;

    public UiScene() => Canvas = NewCanvas("canvas", 0);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// This also runs from the constructor, while the Canvas field is still null. That works
    /// because CreateUiObject is static and binds to the type, not the field.
    /// </summary>
    public Canvas NewCanvas(string name, int sortingOrder) =>
        Canvas.CreateUiObject(name, null).AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);

    public Image Box(string name, float x, float y, float w = 100, float h = 100, Transform? parent = null)
    {
        var go = Canvas.CreateUiObject(name, parent ?? Canvas.Transform);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return go.AddComponent<Image>();
    }

    public Recorder Record(Component on) => on.GameObject.AddComponent<Recorder>(r => r.Journal = Journal);

    /// <summary>Canvas point to screen pixels for the default 1920x1080 window.</summary>
    public static Vector2 Screen(float x, float y) => new(960 + x, 540 - y);

    /// <summary>
    /// Copies the commands, so an array taken earlier keeps its contents when later frames are
    /// drawn.
    /// </summary>
    public DrawCommand[] Commands() => Host.Renderer.LastFrame.ToArray();
}

internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// A recorder has its own list until Record swaps in the scene's journal.
    /// </summary>
    public List<string> Journal = new();

    public void OnPointerDown(PointerEventData e) => Journal.Add($"{Name}.down#{e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{Name}.up#{e.PointerId}");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{Name}.click#{e.PointerId}");
}
