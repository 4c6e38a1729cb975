/*
 * Checks images, labels, toggles and buttons by their draw commands and change events. Each test
 * builds widgets in a fresh scene, runs a frame and compares screen rectangles, which are given as
 * top-left and size with y growing downwards. In the default 1920x1080 window one canvas unit is
 * one pixel and the canvas centre is at (960, 540), so expected values can be worked out by hand.
 * Interaction tests send pointer events through the host and count what the listeners receive.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Shared by the tests, which look only at rectangles and command data, so the pixel contents
    /// do not matter. The array holds four bytes for each of the 64x64 pixels.
    /// </summary>
    private static readonly Texture2D Atlas = new("atlas", 64, 64, new byte[64 * 64 * 4]);

    // Screen rectangle of an unrotated command: top-left and size.
    private static Rect ScreenRect(DrawCommand c) => new(c.Position.X - c.Origin.X, c.Position.Y - c.Origin.Y, c.Size.X, c.Size.Y);

    /// <summary>
    /// The same fraction is cut from the box and from the sprite, and the origin side stays fixed.
    /// Right at 0.5 starts the box at 860 + 100 = 960 and the source at 8 + 20 = 28. Bottom at 0.25
    /// starts the box at 490 + 75 = 565 and the source at 4 + 15 = 19. Amounts outside 0 to 1 act
    /// like the nearest end, so 7 draws the full image and -1 draws nothing.
    /// </summary>
    [Theory]
    // A 200x100 box at the centre (screen 860..1060 x 490..590) showing a 40x20 sprite at (8,4) in its texture.
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, null)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.5f, "860,490,100,100 | 8,4,20,20")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, "860,490,200,100 | 8,4,40,20")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0f, null)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.5f, "960,490,100,100 | 28,4,20,20")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 1f, "860,490,200,100 | 8,4,40,20")]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, "860,565,200,25 | 8,19,40,5")]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, "860,490,200,25 | 8,4,40,5")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, "860,490,200,100 | 8,4,40,20")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, null)]
    public void Filled_image_cuts_destination_and_source_from_the_origin_side(FillMethod method, FillOrigin origin, float amount, string? expected)
    {
        var image = _ui.Box("bar", 0, 0, 200, 100);
        image.Sprite = new Sprite(Atlas, new Rect(8, 4, 40, 20));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        _ui.Host.Frame();

        var cmds = _ui.Commands();
        // An empty fill must give no command at all, not one of zero width.
        if (expected is null) { Assert.Empty(cmds); return; }
        var cmd = Assert.Single(cmds);
        Assert.Equal(DrawKind.Sprite, cmd.Kind);
        var parts = expected.Split(" | ");
        Assert.Equal(parts[0], Format(ScreenRect(cmd)));
        Assert.Equal(parts[1], Format(cmd.Source));
        Assert.Equal(Math.Clamp(amount, 0, 1), image.FillAmount);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine, and rounding to two
    /// places hides small float errors.
    /// </summary>
    private static string Format(Rect r) => FormattableString.Invariant($"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}");

    [Fact]
    public void Image_kinds_plain_sliced_and_preserved_aspect()
    {
        var plain = _ui.Box("plain", -500, 0, 100, 50);
        plain.Color = Color.Red;
        plain.Tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        var sliced = _ui.Box("sliced", 0, 0, 300, 100);
        sliced.Sprite = new Sprite(Atlas, border: new Vector4(1, 2, 3, 4), pixelsPerUnit: 50);
        sliced.Type = ImageType.Sliced;
        var fitted = _ui.Box("fitted", 500, 0, 100, 100);
        fitted.Sprite = new Sprite(Atlas, new Rect(0, 0, 40, 20));
        fitted.PreserveAspect = true;
        _ui.Host.Frame();

        var cmds = _ui.Commands();
        Assert.Equal(3, cmds.Length);
        Assert.Equal(DrawKind.Rectangle, cmds[0].Kind);
        Assert.Null(cmds[0].Texture);
        // Colour and tint are multiplied per channel: red (1, 0, 0, 1) times (0.5, 0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0, 0, 1), cmds[0].Color);
        Assert.Equal("410,515,100,50", Format(ScreenRect(cmds[0])));

        Assert.Equal(DrawKind.SlicedSprite, cmds[1].Kind);
        // The sprite was given 1, 2, 3, 4 as left, bottom, right, top, so the second and fourth
        // values trade places in the command.
        Assert.Equal(new Vector4(1, 4, 3, 2), cmds[1].Border); // left, top, right, bottom
        Assert.Equal(2f, cmds[1].BorderScale); // 50 px per unit: a sprite pixel covers two canvas units

        // The 40x20 sprite grows to 100x50 in the 100x100 box. Its centre is at x 960 + 500 =
        // 1460, so it starts at 1410, and at y 540 - 25 = 515.
        Assert.Equal("1410,515,100,50", Format(ScreenRect(cmds[2]))); // 2:1 inside a square, centred
    }

    [Fact]
    public void SetNativeSize_takes_the_sprite_pixels_and_collapses_stretching()
    {
        var image = _ui.Box("icon", 0, 0);
        image.Rect.Stretch();
        image.Sprite = new Sprite(Atlas, new Rect(0, 0, 40, 20), pixelsPerUnit: 200);
        image.SetNativeSize();
        // At 200 pixels per unit a sprite pixel covers half a canvas unit, so 40x20 becomes 20x10.
        // The size must be exactly this although the rectangle was stretched to its parent before.
        Assert.Equal(new Vector2(20, 10), image.Rect.Size);
    }

    [Fact]
    public void Label_emits_one_text_command_scaled_to_the_window()
    {
        // Half the reference size in both directions, so the canvas scale is 0.5 and every
        // expected length below is halved.
        _ui.Host.Headless.ScreenSize = new Vector2(960, 540);
        var go = Canvas.CreateUiObject("score", _ui.Canvas.Transform);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 80));
        var label = go.AddComponent<Label>(l =>
        {
            l.Text = "Score: 10";
            l.FontSize = 40;
            l.Alignment = TextAlign.MiddleRight;
        });
        _ui.Host.Frame();
        var first = Assert.Single(_ui.Commands());
        _ui.Host.Frame();
        var second = Assert.Single(_ui.Commands());

        Assert.Equal(DrawKind.Text, first.Kind);
        Assert.Equal(20f, first.FontSize);
        Assert.Equal(TextAlign.MiddleRight, first.Align);
        // The centre is at 480 + 50 = 530 across and 270 down. Taking half of 200x40 from it gives
        // 430 and 250.
        Assert.Equal("430,250,200,40", Format(ScreenRect(first)));
        Assert.Same(label.Text, first.Text);
        // The command must carry the label's own string object on both frames, so drawing
        // unchanged text builds no new string.
        Assert.Same(first.Text, second.Text);

        label.Text = "";
        _ui.Host.Frame();
        Assert.Empty(_ui.Commands());
    }

    /// <summary>
    /// An event is expected only where a notifying step changes the value. From true, "off on on"
    /// reports False and True, and the last step finds nothing to change. In "quiet-on on off" the
    /// quiet step has already set the value, so only the final off is reported.
    /// </summary>
    [Theory]
    // Steps: "on"/"off" set IsOn, "click" is a pointer click, "quiet-on"/"quiet-off" set without notify.
    [InlineData(false, "on", "True")]
    [InlineData(false, "off", "")]
    [InlineData(true, "on", "")]
    [InlineData(true, "off on on", "False True")]
    [InlineData(false, "click click", "True False")]
    [InlineData(false, "quiet-on on off", "False")]
    [InlineData(true, "quiet-off click", "True")]
    public void Toggle_reports_only_real_changes(bool initial, string steps, string expected)
    {
        var box = _ui.Box("switch", 0, 0);
        var check = _ui.Box("check", 0, 0, 40, 40, parent: box.Transform);
        // The check lies over the middle of the switch, where the test clicks. Without this it
        // would be the object hit by the pointer instead of the box.
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>(t =>
        {
            t.Graphic = check;
            // Sets the starting value before the listener is added, so it cannot appear in the
            // recorded changes.
            t.SetIsOnWithoutNotify(initial);
        });
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        _ui.Host.Frame();

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "on": toggle.IsOn = true; break;
                case "off": toggle.IsOn = false; break;
                case "quiet-on": toggle.SetIsOnWithoutNotify(true); break;
                case "quiet-off": toggle.SetIsOnWithoutNotify(false); break;
                case "click":
                    _ui.Host.PointerDown(UiScene.Screen(0, 0));
                    _ui.Host.PointerUp(UiScene.Screen(0, 0));
                    _ui.Host.Frame();
                    break;
            }
            // The check must follow the value after each step, the quiet ones included, as they
            // skip only the event.
            Assert.Equal(toggle.IsOn, check.Enabled);
        }

        Assert.Equal(expected, string.Join(' ', changes));
    }

    [Fact]
    public void Non_interactable_widgets_ignore_clicks()
    {
        var toggle = _ui.Box("switch", -200, 0).GameObject.AddComponent<Toggle>(t => t.Interactable = false);
        var button = _ui.Box("button", 200, 0).GameObject.AddComponent<Button>(b => b.Interactable = false);
        var events = 0;
        button.OnDown.AddListener(() => events++);
        button.OnClick.AddListener(() => events++);
        toggle.OnValueChanged.AddListener(_ => events++);
        _ui.Host.Frame();
        // After a frame the disabled look is already on the button's graphic, before any pointer
        // input.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);

        foreach (var x in new[] { -200f, 200f })
        {
            _ui.Host.PointerDown(UiScene.Screen(x, 0));
            _ui.Host.PointerUp(UiScene.Screen(x, 0));
        }
        _ui.Host.Frame();

        Assert.Equal(0, events);
        Assert.False(toggle.IsOn);
    }
}
