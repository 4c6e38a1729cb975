using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Flow;

/// <summary>The change from the menu to the play scene as the window shows it, frame by frame.</summary>
public sealed class SceneChangeTests
{
    private sealed class Screen : IRenderBackend
    {
        public int Presented;
        public void BeginFrame(Color clear) => Presented++;
        public void Draw(in DrawCommand command) { }
        public void EndFrame() { }
        public float MeasureText(Font? font, string text, float fontSize) => text.Length * fontSize * 0.5f;
    }

    private readonly record struct Shown(string Scene, bool Loading, float Backdrop, Vector3 Panel);

    [Fact]
    public void The_play_scene_takes_over_a_covered_screen_and_its_popup_carries_on_without_an_entrance()
    {
        using var f = new FlowFixture();
        var screen = new Screen();
        f.Host.Headless.RenderBackend = screen;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);

        var shown = new List<Shown>();
        var built = -1;
        var clock = Stopwatch.StartNew();
        while (!(f.InGameplay && f.Game!.isPlay))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "the song never started");
            var before = screen.Presented;
            var scene = f.Scene;
            f.Host.Frame();
            if (f.Scene != scene) built = shown.Count;
            if (screen.Presented == before) continue;
            var popup = UIManager.Instance?.GetPopup<Loading>();
            shown.Add(popup is { IsOpen: true }
                ? new Shown(f.Scene!, true, popup.backdrop!.Color.A, popup.Transform.GetChild(0).LocalScale)
                : new Shown(f.Scene!, false, 0, Vector3.Zero));
            Thread.Sleep(1);
        }

        Assert.True(built > 0, "the scene change was not seen");
        // The frame the play scene was built in is not shown, and the last menu frame was covered.
        Assert.Equal(("Menu", true, 1f), (shown[built - 1].Scene, shown[built - 1].Loading, shown[built - 1].Backdrop));
        // From the first play frame the popup is up, whole and opaque, until the song's content is in.
        var play = shown.Skip(built).TakeWhile(s => s.Loading).ToList();
        Assert.NotEmpty(play);
        Assert.Equal("Gameplay", shown[built].Scene);
        Assert.All(play, s => Assert.Equal((1f, Vector3.One), (s.Backdrop, s.Panel)));
        Assert.All(shown.Skip(built + play.Count), s => Assert.Equal(("Gameplay", false), (s.Scene, s.Loading)));
    }
}
