using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Flow;

/// <summary>The play scene in windows of every shape: what must stay in view, and the stage filling it.</summary>
public sealed class WindowSizeTests
{
    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public bool Inside(Vector2 screen) => Left >= -0.5f && Top >= -0.5f && Right <= screen.X + 0.5f && Bottom <= screen.Y + 0.5f;
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        public bool Covers(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;
    }

    private static Box OnScreen(SpriteRenderer r, Camera cam, Vector2 screen)
    {
        var size = r.Sprite!.WorldSize * new Vector2(MathF.Abs(r.Transform.LossyScale.X), MathF.Abs(r.Transform.LossyScale.Y));
        var pivot = r.Sprite.Pivot;
        var at = r.Transform.Position;
        var a = cam.WorldToScreen(at - new Vector3(size.X * pivot.X, size.Y * pivot.Y, 0), screen);
        var b = cam.WorldToScreen(at + new Vector3(size.X * (1 - pivot.X), size.Y * (1 - pivot.Y), 0), screen);
        return new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static Box OnScreen(RectTransform rt, Vector2 screen)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var a = Canvas.CanvasToScreen(c[1], screen);
        var b = Canvas.CanvasToScreen(c[3], screen);
        return new Box(a.X, a.Y, b.X, b.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(600, 900)]
    [InlineData(1600, 600)]
    public void Both_singers_the_lanes_and_the_whole_HUD_are_in_view_over_a_stage_that_fills_the_window(int width, int height)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        f.Host.Headless.ScreenSize = screen;
        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilPlaying();
        var rig = CameraController.Instance!;
        var cam = Camera.Main!;
        var hud = f.Game!.mainPopup!;

        // The HUD's groups: inside the window, clear of one another, at its edges.
        var groups = new[] { "Song Plate", "Score Plate", "Pause", "Health" }
            .Select(n => OnScreen(hud.Transform.Find(n)!.GameObject.RectTransform!, screen)).ToArray();
        Assert.All(groups, g => Assert.True(g.Inside(screen), $"{g} outside {screen}"));
        for (var i = 0; i < groups.Length; i++)
            for (var j = i + 1; j < groups.Length; j++)
                Assert.False(groups[i].Overlaps(groups[j]), $"{groups[i]} overlaps {groups[j]}");
        var scale = Canvas.ScaleFor(screen);
        Assert.InRange(groups[0].Left, 0, 30 * scale);
        Assert.InRange(screen.X - groups[2].Right, 0, 40 * scale);
        Assert.All(groups, g => Assert.InRange(g.Top, 0, 60 * scale));

        rig.forceMove = true;
        foreach (var x in new[] { -1.2f, 0f, 1.2f })
        {
            rig.Transform.Position = new Vector3(x, 0, 0);
            f.Host.Frame(0f);
            foreach (var singer in new[] { "Opponent", "Player" })
            {
                var box = OnScreen(EngineObject.FindObjectsOfType<SpriteRenderer>().Single(r => r.Name == singer), cam, screen);
                Assert.True(box.Inside(screen), $"{singer} at {box} with the rig at {x}");
            }
            foreach (var button in f.Game.allButton)
            {
                var box = OnScreen(button!.GetComponent<SpriteRenderer>()!, cam, screen);
                Assert.True(box.Inside(screen), $"lane {button.direction} at {box} with the rig at {x}");
            }
            // The stage's pieces cover every corner and the middle of each edge.
            var stage = EngineObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.SortingOrder == -100 && r.IsActiveAndEnabled)
                .Select(r => OnScreen(r, cam, screen)).ToArray();
            var probes = new[] { Vector2.Zero, new(width, 0), new(0, height), screen, new(width / 2f, 0), new(width / 2f, height), new(0, height / 2f), new(width, height / 2f) };
            Assert.All(probes, p => Assert.True(stage.Any(b => b.Covers(p)), $"{p} is not covered by the stage with the rig at {x}"));
        }
    }
}
