/*
 * Builds small scenes in code, runs them on a HeadlessHost without a window, and checks the
 * numbers that come out. A rendering test makes the host first, then a camera and sprites, calls
 * host.Frame, and reads the draw commands left in Renderer.LastFrame. Expected pixels are worked
 * out by hand from a 1920 by 1080 screen unless a test sets its own size. The last tests leave
 * drawing aside and check angles and delayed calls, where host.Seconds advances the clock in small
 * steps.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Rendering;

/// <summary>What the world looks like through the camera: perspective, turned sprites, scrolled
/// textures, and the motion blur's mark in the command list.</summary>
public sealed class ViewTests
{
    /// <summary>
    /// 100 pixels at 100 pixels per unit make a sprite of exactly one world unit, so its drawn size
    /// in pixels equals the scale of the view.
    /// </summary>
    static readonly Sprite Square = new(new Texture2D("sq", 100, 100, new byte[100 * 100 * 4]), pixelsPerUnit: 100);

    static SpriteRenderer Put(string name, Vector3 at, int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Square;
            r.SortingOrder = order;
        });
    }

    /// <summary>
    /// Keeps the order of the command list, so an index into the result is the draw order.
    /// </summary>
    static DrawCommand[] Sprites(HeadlessHost host) => host.Renderer.LastFrame.Where(c => c.Kind == DrawKind.Sprite).ToArray();

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    [InlineData(800, 600)]
    public void A_camera_that_gives_extra_height_to_the_top_keeps_its_foot_and_draws_and_picks_alike(int width, int height)
    {
        using var host = new HeadlessHost();
        var screen = new Vector2(width, height);
        host.Headless.ScreenSize = screen;
        var cam = new GameObject("cam").AddComponent<Camera>(c =>
        {
            // With a height of 10.8 units, 1920x1080 shows 19.2 units across and meets this
            // minimum, while 800x600 would show only 14.4 and has to grow taller.
            c.MinimumWidth = 17.6f;
            c.ExtraHeightAbove = true;
        });
        // A unit square standing on the view's foot (half height 5.4 below the camera).
        Put("ground", new Vector3(0, -4.9f, 0));
        host.Frame();

        var ppu = cam.PixelsPerUnit(screen);
        var drawn = Assert.Single(Sprites(host));
        // The square spans -5.4 to -4.4, so its centre lies half a unit above the bottom edge.
        // Screen Y grows downwards, hence height minus half the scale.
        Assert.Equal(height - 0.5f * ppu, drawn.Position.Y, 0.01f);
        Assert.Equal(height, cam.WorldToScreen(new Vector3(0, -5.4f, 0), screen).Y, 0.01f);
        var picked = cam.ScreenToWorld(new Vector2(width / 2f, 0), screen);
        // Screen Y 0 is the top edge, which must lie one full view height above the fixed foot at
        // -5.4.
        Assert.Equal(-5.4f + 2 * cam.HalfHeight(screen), picked.Y, 0.001f);
    }

    [Fact]
    public void Through_a_perspective_camera_things_shrink_with_distance_far_ones_draw_first_and_those_behind_are_not_drawn()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 90f; // tan 45° = 1: a unit at depth d spans 540 / d pixels on a 1080 screen
        });
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Depths from the camera at z -10 are 2, 20 and -2. The near sprite is created before the
        // far one, so creation order alone could not give the expected draw order.
        Put("near", new Vector3(1, 0, -8));
        Put("far", new Vector3(1, 0, 10));
        Put("behind", new Vector3(0, 0, -12));
        host.Frame();
        var drawn = Sprites(host);
        Assert.Equal(2, drawn.Length);
        var (far, near) = (drawn[0], drawn[1]);
        Assert.Equal(540f / 20f, far.Size.X, 3);
        Assert.Equal(540f / 2f, near.Size.X, 3);
        // One unit right of the axis at depth 2 is 540 / 2 = 270 pixels from the centre, so X is
        // 1230.
        Assert.Equal(960f + 540f / 2f, near.Position.X, 3);
        Assert.Equal(540f, near.Position.Y, 3);
    }

    [Fact]
    public void A_sprite_turned_about_the_vertical_axis_narrows_and_shows_its_back_mirrored()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>(c => c.OrthographicSize = 5.4f);
        var sprite = Put("sign", Vector3.Zero);
        var widths = new List<(float Width, bool Mirrored)>();
        // The width follows the cosine of the turn: 1, 0.5 and -0.866 times 100 pixels. Past 90
        // degrees the cosine is negative, and the command shows that as a negative source width.
        foreach (var y in new[] { 0f, 60f, 150f })
        {
            sprite.Transform.EulerAngles = new Vector3(0, y, 0);
            host.Frame();
            var cmd = Sprites(host).Single();
            widths.Add((MathF.Round(cmd.Size.X, 2), cmd.Source.Width < 0));
            Assert.Equal(100f, cmd.Size.Y, 2);
        }
        Assert.Equal([(100f, false), (50f, false), (86.6f, true)], widths);
    }

    [Fact]
    public void A_texture_offset_moves_the_source_window_by_whole_textures_wrapped_into_one_period()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        var sprite = Put("strip", Vector3.Zero);
        sprite.Material.MainTextureOffset = new Vector2(2.25f, 0.5f);
        host.Frame();
        var src = Sprites(host).Single().Source;
        // 2.25 loses its two whole periods and leaves 0.25 of 100 pixels. The vertical half comes
        // out as -50 because source Y runs against the offset's Y.
        Assert.Equal((25f, -50f, 100f, 100f), (src.X, src.Y, src.Width, src.Height));
    }

    [Fact]
    public void The_motion_blur_marks_the_end_of_the_world_with_its_share_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var blur = new GameObject("cam").AddComponent<Camera>().GameObject.AddComponent<MotionBlur>(b => b.Enabled = false);
        Put("thing", Vector3.Zero);
        var shares = new List<float>();
        // Off again after on shows that the share falls back to zero and does not stick.
        foreach (var on in new[] { false, true, false })
        {
            blur.Enabled = on;
            host.Frame();
            // The mark is in the list even with the blur off; only its alpha, which carries the
            // share, changes.
            var marks = host.Renderer.LastFrame.Where(c => c.Kind == DrawKind.EndOfWorld).ToArray();
            Assert.Single(marks);
            Assert.Equal(DrawKind.EndOfWorld, host.Renderer.LastFrame[^1].Kind); // after every world sprite
            shares.Add(marks[0].Color.A);
        }
        Assert.Equal([0f, blur.Amount, 0f], shares);
    }

    [Fact]
    public void A_z_turn_takes_the_short_way_eased_by_its_curve()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("blade").Transform;
        t.LocalAngle = 170f;
        // A curve that stays put for the first half, then goes straight to the end.
        var hold = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(0.5001f, 1), new Keyframe(1, 1));
        t.DORotateZ(-170f, 1f).SetEase(hold);
        // At 0.4 s the curve still gives 0. After 0.2 s more it is past the jump at 0.5 and gives
        // 1, so the turn is already at its end.
        host.Seconds(0.4f, 0.05f);
        Assert.Equal(170f, t.LocalAngle, 2);
        host.Seconds(0.2f, 0.05f);
        Assert.Equal(-170f, NormalisedAngle(t.LocalAngle), 2); // 20 degrees on, not 340 back
    }

    /// <summary>
    /// Maps an angle into -180 up to but not including 180, so 190 and -170 compare equal. Adding
    /// 540 keeps the dividend positive, since % keeps the sign of a negative angle.
    /// </summary>
    static float NormalisedAngle(float a) => ((a % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void A_delayed_call_on_real_time_runs_while_the_time_scale_is_zero_and_one_on_game_time_waits()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Tweens.DelayedCall(1f, () => calls.Add("real"));
        Tweens.DelayedCall(1f, () => calls.Add("game"), ignoreTimeScale: false);
        Time.TimeScale = 0f;
        host.Seconds(2f, 0.05f);
        Assert.Equal(["real"], calls);
        // The game-time call has used up none of its second yet, so it needs the full 1.1 s that
        // follow.
        Time.TimeScale = 1f;
        host.Seconds(1.1f, 0.05f);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void Euler_angles_come_back_as_they_were_set()
    {
        var t = new GameObject("o").Transform;
        // 270 and 355 must not come back as -90 and -5. X stays below 90, where turns about the
        // other two axes would merge and the split would no longer be unique.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(80, 5, 355) })
        {
            t.EulerAngles = e;
            var back = t.EulerAngles;
            Assert.Equal(e.X, back.X, 2);
            Assert.Equal(e.Y, back.Y, 2);
            Assert.Equal(e.Z, back.Z, 2);
        }
    }
}
