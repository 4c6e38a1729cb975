/*
 * Checks sprite scaling, texture scrolling and rotation without a song or a stage. Each test makes
 * its HeadlessHost first, adds components to a new object, steps the host by hand and reads the
 * transform or the material offset. Speeds are per second of game time, so the expected values
 * follow from the stepped time alone.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Stages;

/// <summary>The scenery components on a bare host, one object each.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// A blank sprite 4 pixels wide with four bytes a pixel. Its height in world units is height /
    /// ppu, so 200 at 100 gives 2.
    /// </summary>
    static Sprite Tall(int height, float ppu) => new(new Texture2D("t", 4, height, new byte[4 * height * 4]), pixelsPerUnit: ppu);

    [Fact]
    public void The_scaler_sizes_a_sprite_to_its_canvas_pixels_whatever_started_first()
    {
        // The worked example: canvas scale 1, 90 canvas pixels, a camera 1800 pixels high with an
        // orthographic size of 5, a sprite 200 pixels high at 100 a unit: s = 0.5, h = 2, scale 0.25.
        using var host = new HeadlessHost();
        // The height decides the result: 10 world units over 1800 pixels make 180 pixels a unit,
        // so 90 pixels are 0.5 units, and 0.5 / 2 gives 0.25.
        host.Headless.ScreenSize = new Vector2(1920, 1800);
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        var sprite = new GameObject("logo");
        sprite.AddComponent<SpriteRenderer>(r => r.Sprite = Tall(200, 100));
        sprite.AddComponent<SpriteScaler>();
        // The canvas that publishes its scale starts after the scaler; the scaler does not depend on it.
        var canvas = Canvas.CreateUiObject("canvas", null);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRatio>();
        host.Frame();
        Assert.Equal(new Vector3(0.25f), sprite.Transform.LocalScale);
        Assert.Equal(1f, CanvasRatio.Scale);
        Assert.Contains("Canvas scale 1", host.Logs.Lines);
    }

    /// <summary>
    /// At speed 0.5 the phase is 0.95 after 1.9 s and would be 1.025 after 2.05 s, so it starts
    /// over at 0 and not at the 0.025 left over; 0.95 s later it is 0.475. In the last row the
    /// range maps 0.95 to 0.25 + 0.95 * 0.5 = 0.725.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, new[] { 0.5f, 1f, 1.9f, 2.05f, 3f }, new[] { 0.25f, 0.5f, 0.95f, 0f, 0.475f })] // climbs, then back to 0
    [InlineData(-0.5f, 0f, 1f, new[] { 0.5f, 2f, 10f }, new[] { 0f, 0f, 0f })]                                 // below 0: stays at the start
    [InlineData(-0.5f, 0.25f, 0.75f, new[] { 0.5f, 2f, 10f }, new[] { 0.25f, 0.25f, 0.25f })]                  // the start of the range, not 0
    [InlineData(0.5f, 0.25f, 0.75f, new[] { 1f, 1.9f, 2.05f }, new[] { 0.5f, 0.725f, 0.25f })]
    public void A_texture_scroll_climbs_its_range_and_starts_over_when_its_phase_passes_one(float speed, float from, float to, float[] at, float[] offsets)
    {
        using var host = new HeadlessHost();
        var go = Canvas.CreateUiObject("strip", null);
        var image = go.AddComponent<Image>();
        var scroll = go.AddComponent<TextureScroll>(s =>
        {
            s.speed = speed;
            s.range = new Vector2(from, to);
        });
        // A frame of no length starts the component while its phase is still 0.
        host.Frame(0f);
        var seen = new List<float>();
        var clock = 0f;
        foreach (var t in at)
        {
            // The small tolerance stops rounding in the summed steps from adding an extra frame.
            while (clock < t - 1e-4f)
            {
                host.Frame(0.05f);
                clock += 0.05f;
            }
            seen.Add(image.Material.MainTextureOffset.X);
        }
        Assert.Equal(offsets, seen.Select(o => MathF.Round(o, 3)));
        Assert.Equal(0f, image.Material.MainTextureOffset.Y);
        // The test never sets the image, so the scroll must have found it on its own object.
        Assert.Same(image, scroll.image);
    }

    [Fact]
    public void A_renderer_scroll_moves_only_the_second_offset_and_stops_with_the_time_scale()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("steam");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Material.MainTextureOffset = new Vector2(0.3f, 0f);
        go.AddComponent<SrollTexture>(s => { s.renderer = sr; s.speed = 0.4f; });
        // 2 s at 0.4 a second gives 0.8 on Y, while the 0.3 set on X must stay.
        host.Seconds(2f, 0.05f);
        Assert.Equal(0.3f, sr.Material.MainTextureOffset.X);
        Assert.Equal(0.8f, sr.Material.MainTextureOffset.Y, 3);
        Time.TimeScale = 0f;
        host.Seconds(2f, 0.05f);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
        Assert.Equal(0.8f, sr.Material.MainTextureOffset.Y, 3);
    }

    [Fact]
    public void A_rotator_turns_a_full_circle_about_y_in_3_6_seconds_keeping_its_other_angles()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("sign");
        go.Transform.EulerAngles = new Vector3(10f, 0f, 20f);
        go.AddComponent<Rotate>();
        host.Frame(0f);
        var ys = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // A turn in 3.6 s is 100 degrees a second, so each 0.9 s adds 90.
            host.Seconds(0.9f, 0.05f);
            var e = go.Transform.EulerAngles;
            Assert.Equal(10f, e.X, 2);
            Assert.Equal(20f, e.Z, 2);
            // The fourth reading may come out as just under 360, which rounds to 360; the
            // remainder makes it 0.
            ys.Add(MathF.Round(e.Y) % 360f);
        }
        Assert.Equal([90f, 180f, 270f, 0f], ys);
    }
}
