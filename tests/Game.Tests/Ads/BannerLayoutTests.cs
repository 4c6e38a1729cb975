/*
 * Checks that a bottom banner strip leaves the menu, the lane buttons and the in-game display
 * uncovered at several window shapes. Space for the strip is reserved directly through
 * BannerSpace, so no ad service takes part. Every edge is turned into screen pixels, where y grows
 * downwards, and compared with the strip's top edge.
 */
using System.Numerics;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Flow;
using Sdk.Presenters;

namespace Game.Tests.Ads;

public sealed class BannerLayoutTests
{
    // Screen pixels (y down) of the strip's inner edge.
    private static float StripTop(Vector2 screen) => screen.Y - BannerSpace.Height * Canvas.ScaleFor(screen);

    // A button in a scroll list counts only as far as the list's view shows it.
    private static float LowestButtonEdge(GameObject root, Vector2 screen)
    {
        // Stands for no visible button. As y grows downwards, the largest value is the lowest
        // edge, and hidden buttons cannot win.
        var lowest = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in root.GetComponentsInChildren<Button>())
        {
            if (!b.GameObject.ActiveInHierarchy) continue;
            b.RectTransform!.GetWorldCorners(corners);
            var bottom = Canvas.CanvasToScreen(corners[0], screen).Y;
            var top = Canvas.CanvasToScreen(corners[1], screen).Y;
            // Each mask above the button cuts it further. With a view ending at 950, a button from
            // 900 to 1000 counts down to 950, and one starting at 960 does not count. The corners
            // buffer is overwritten here, so both button edges are read beforehand.
            for (var t = b.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<RectMask>() is null) continue;
                ((RectTransform)t).GetWorldCorners(corners);
                var viewBottom = Canvas.CanvasToScreen(corners[0], screen).Y;
                bottom = MathF.Min(bottom, viewBottom);
                if (top >= viewBottom) bottom = float.MinValue;
            }
            lowest = MathF.Max(lowest, bottom);
        }
        return lowest;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]   // taller than the reference
    [InlineData(2560, 1080)]   // wide
    public void A_bottom_banner_covers_no_lane_button_hud_or_menu_button(int width, int height)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        f.Host.Headless.ScreenSize = screen;
        // Reserved before the frames run, so the menu is laid out with the strip in place. The
        // half pixel allowed below absorbs rounding.
        BannerSpace.Set(StripPosition.BottomCenter);
        f.Host.Frames(2);
        var menu = EngineObject.FindObjectOfType<BannerSafeArea>()!.GameObject;
        Assert.True(LowestButtonEdge(menu, screen) <= StripTop(screen) + 0.5f, "a menu button is under the strip");

        f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
        f.UntilPlaying();
        f.Host.Frames(2);
        var camera = Camera.Main!;
        foreach (var button in f.Game!.allButton)
        {
            // World y grows upwards, so subtracting the radius gives the button's lowest point.
            var edge = button!.Transform.Position - new Vector3(0, button.radius, 0);
            Assert.True(camera.WorldToScreen(edge, screen).Y <= StripTop(screen), $"lane {button.direction} is under the strip");
        }
        var hud = f.Game.mainPopup!.GameObject;
        Assert.True(LowestButtonEdge(hud, screen) <= StripTop(screen) + 0.5f);
        var hudRect = hud.GetComponent<RectTransform>() ?? (RectTransform)hud.Transform;
        Span<Vector2> corners = stackalloc Vector2[4];
        hudRect.GetWorldCorners(corners);
        Assert.True(Canvas.CanvasToScreen(corners[0], screen).Y <= StripTop(screen) + 0.5f);
    }
}
