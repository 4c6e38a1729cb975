/*
 * Measures what is drawn, in window pixels with Y growing downwards, and fails when something
 * leaves the window, overlaps a neighbour or has text too small to read. Each test sets the
 * headless window's size, brings up the play scene, menu, popup or overlay, and steps frames
 * before measuring. Sprites become a Box through the camera and rects through the canvas, so stage
 * and HUD can be compared in the same units. Group finds objects by name, AllApart compares their
 * boxes, and Readable checks the labels.
 */
using System.Numerics;
using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Ads;
using Game.Gameplay;
using Game.Services;
using Sdk.Presenters;

namespace Game.Tests.Flow;

/// <summary>Every screen in windows of every shape and size: what must stay in view, clear of one
/// another and big enough to read, and the stage filling the play screen.</summary>
public sealed class WindowSizeTests
{
    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        /// <summary>
        /// Half a pixel of slack absorbs rounding: in a window 1280 wide, a right edge at 1280.4 is
        /// still inside and one at 1280.6 is not.
        /// </summary>
        public bool Inside(Vector2 screen) => Left >= -0.5f && Top >= -0.5f && Right <= screen.X + 0.5f && Bottom <= screen.Y + 0.5f;
        /// <summary>
        /// Strict comparisons, so boxes that only share an edge are apart: one ending at 100 does
        /// not overlap one beginning at 100.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        public bool Covers(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;
    }

    /// <summary>
    /// Works out two opposite corners from the pivot: with width 2 and pivot 0.25, the sprite
    /// reaches from 0.5 left of its position to 1.5 right of it. The scale's sign is dropped so
    /// that a mirrored sprite keeps a positive size. World Y grows upwards and screen Y downwards,
    /// so projection swaps top and bottom, and Min and Max put them back in order. Rotation is not
    /// considered.
    /// </summary>
    private static Box OnScreen(SpriteRenderer r, Camera cam, Vector2 screen)
    {
        var size = r.Sprite!.WorldSize * new Vector2(MathF.Abs(r.Transform.LossyScale.X), MathF.Abs(r.Transform.LossyScale.Y));
        var pivot = r.Sprite.Pivot;
        var at = r.Transform.Position;
        var a = cam.WorldToScreen(at - new Vector3(size.X * pivot.X, size.Y * pivot.Y, 0), screen);
        var b = cam.WorldToScreen(at + new Vector3(size.X * (1 - pivot.X), size.Y * (1 - pivot.Y), 0), screen);
        return new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Takes corner 1 as the top left and corner 3 as the bottom right without sorting them, so the
    /// rect has to be upright; for a turned one the box would not match what is drawn.
    /// </summary>
    private static Box OnScreen(RectTransform rt, Vector2 screen)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var a = Canvas.CanvasToScreen(c[1], screen);
        var b = Canvas.CanvasToScreen(c[3], screen);
        return new Box(a.X, a.Y, b.X, b.Y);
    }

    // Text drawn smaller than this many pixels is too small to read.
    private const float LeastTextPixels = 12f;

    /// <summary>
    /// Width, then height. The shapes run from a 2:3 portrait (600 by 900) to a wide 8:3 (1600 by
    /// 600), so a layout that fits by width alone or by height alone is caught.
    /// </summary>
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 1280, 720 }, { 800, 600 }, { 600, 900 }, { 1600, 600 }, { 2560, 1440 }, { 480, 360 },
    };

    // A child by its path of names ("Panel/Left"), on screen.
    private static Box Group(Component root, string path, Vector2 screen)
    {
        // Each name is looked up under the one before, which ties the paths in these tests to the
        // object names in the layouts. A missing name throws with the whole path, and the last
        // object needs a RectTransform.
        var t = root.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no '{name}' on the way to '{path}'");
        return OnScreen(t.GameObject.RectTransform!, screen);
    }

    private static void AllApart(Box[] boxes, string what)
    {
        // Starting j after i compares each pair once and no box with itself: four boxes make six
        // comparisons.
        for (var i = 0; i < boxes.Length; i++)
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{what}: {boxes[i]} overlaps {boxes[j]}");
    }

    // Every label showing text under the object, drawn at least LeastTextPixels high.
    private static void Readable(GameObject root, Vector2 screen)
    {
        var scale = Canvas.ScaleFor(screen);
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (label.Text.Length == 0 || !label.IsActiveAndEnabled) continue;
            // Font size is in canvas units, so the canvas scale and the label's own scale both
            // apply: size 24 at canvas scale 0.5 comes to 12 px and just passes.
            var px = label.FontSize * scale * MathF.Abs(label.Rect.LossyScale.Y);
            Assert.True(px >= LeastTextPixels, $"'{label.Text}' ({label.Name}) is {px:0.0} px high at {screen}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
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

        // The HUD's groups: inside the window, clear of one another, at its edges, readable.
        var groups = new[] { "Song Plate", "Score Plate", "Pause", "Health" }.Select(n => Group(hud, n, screen)).ToArray();
        Assert.All(groups, g => Assert.True(g.Inside(screen), $"{g} outside {screen}"));
        AllApart(groups, "HUD");
        var scale = Canvas.ScaleFor(screen);
        // Indexes follow the order of the names above: 0 Song Plate, 1 Score Plate, 2 Pause, 3
        // Health. The margins are canvas units times the scale, so 30 becomes 15 px at scale 0.5.
        Assert.InRange(groups[0].Left, 0, 30 * scale);
        Assert.InRange(screen.X - groups[2].Right, 0, 40 * scale);
        Assert.All(groups[..3], g => Assert.InRange(g.Top, 0, 60 * scale));
        Assert.InRange(groups[3].Top, 0, HudLayout.TopBandHeight * scale);
        Readable(hud.GameObject, screen);

        // The stage's signs in the top corners stand clear of the HUD (they sit under its texts otherwise).
        f.Host.Frame(0f);
        var signs = EngineObject.FindObjectsOfType<ClearOfHud>().Select(c => c.GetComponent<SpriteRenderer>()!).ToArray();
        // Without this, finding no signs would let the loop below pass with nothing checked.
        Assert.NotEmpty(signs);
        foreach (var sign in signs)
        {
            var box = OnScreen(sign, cam, screen);
            Assert.All(groups, g => Assert.False(box.Overlaps(g), $"{sign.Name} at {box} under the HUD's {g}"));
        }

        // The lanes keep to the window's foot, and notes come in from its top edge.
        var receptors = f.Game.allButton.Select(b => cam.WorldToScreen(b!.Transform.Position, screen).Y).ToArray();
        // As Y grows downwards, this is the bottom quarter: 540 to 720 in a window 720 high.
        Assert.All(receptors, y => Assert.InRange(y, 0.75f * height, height));
        var spawn = cam.WorldToScreen(f.Game.allButton[0]!.Transform.Position + Vector3.UnitY * ArrowManager.Instance!.FallHeight(), screen);
        var ppu = cam.PixelsPerUnit(screen);
        // Notes may start from one world unit above the window down to one note radius inside it,
        // where the note's upper edge just touches the window's top.
        Assert.InRange(spawn.Y, -ppu, GameplayScene.NoteRadius * ppu);

        rig.forceMove = true;
        // The rig is placed to either side and in the middle, and a frame of zero length lets the
        // scene follow without adding time. Boxes are measured again after each move, because
        // earlier ones no longer hold.
        foreach (var x in new[] { -1.2f, 0f, 1.2f })
        {
            rig.Transform.Position = new Vector3(x, 0, 0);
            f.Host.Frame(0f);
            foreach (var singer in new[] { "Opponent", "Player" })
            {
                var box = OnScreen(EngineObject.FindObjectsOfType<SpriteRenderer>().Single(r => r.Name == singer), cam, screen);
                Assert.True(box.Inside(screen), $"{singer} at {box} with the rig at {x}");
            }
            foreach (var sign in EngineObject.FindObjectsOfType<ClearOfHud>())
            {
                var box = OnScreen(sign.GetComponent<SpriteRenderer>()!, cam, screen);
                Assert.True(box.Inside(screen), $"{sign.Name} at {box} with the rig at {x}");
            }
            foreach (var button in f.Game.allButton)
            {
                var box = OnScreen(button!.GetComponent<SpriteRenderer>()!, cam, screen);
                Assert.True(box.Inside(screen), $"lane {button.direction} at {box} with the rig at {x}");
            }
            // The stage's pieces cover every corner and the middle of each edge.
            var stage = EngineObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.SortingOrder == -100 && r.IsActiveAndEnabled)
                .Select(r => OnScreen(r, cam, screen)).ToArray();
            // Each point needs some piece over it, not the same piece for all, so the stage may be
            // made of several. Pieces are picked out by sorting order -100; one given another
            // order would not count here.
            var probes = new[] { Vector2.Zero, new(width, 0), new(0, height), screen, new(width / 2f, 0), new(width / 2f, height), new(0, height / 2f), new(width, height / 2f) };
            Assert.All(probes, p => Assert.True(stage.Any(b => b.Covers(p)), $"{p} is not covered by the stage with the rig at {x}"));
        }
    }

    /// <summary>
    /// The fixture is already up when the window changes size, so frames have to pass for the menu
    /// to be laid out anew. Call this before measuring any of its boxes.
    /// </summary>
    private static mainMenuPopup MenuIn(FlowFixture f, Vector2 screen)
    {
        f.Host.Headless.ScreenSize = screen;
        f.Host.Frame();
        f.Host.Frame();
        return EngineObject.FindObjectOfType<mainMenuPopup>()!;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_keeps_its_top_bar_tabs_and_song_rows_whole_apart_and_readable(int width, int height)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        var menu = MenuIn(f, screen);

        var bar = new List<Box> { Group(menu, "Buttons", screen), Group(menu, "Left Buttons", screen), Group(menu, "Packs", screen) };
        // The title joins the comparison only while it is shown, since a hidden one takes no room
        // from its neighbours.
        if (menu.Transform.Find("Title")!.GameObject.ActiveSelf) bar.Add(Group(menu, "Title", screen));
        var coins = EngineObject.FindObjectsOfType<DiamondLabel>().Single(d => d.IsActiveAndEnabled);
        var coinText = OnScreen(coins.GameObject.RectTransform!, screen);
        // The number is a few digits, not the label's whole box.
        bar.Add(coinText with { Right = coinText.Left + 200 * Canvas.ScaleFor(screen) });
        Assert.All(bar, b => Assert.True(b.Inside(screen), $"{b} outside {screen}"));
        AllApart([.. bar], "menu top bar");

        var rows = f.SongList.scroll.ShownRows.Values.Select(r => r.GetComponent<SongItem>()!).ToArray();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var card = Group(row, "Card", screen);
            // Only the sides are checked: the list scrolls, so a card may well run past the
            // window's lower edge.
            Assert.True(card.Left >= -0.5f && card.Right <= width + 0.5f, $"a song row at {card} is wider than the window");
            var right = row.purchased.ActiveSelf ? "Card/Purchased" : "Card/Buy";
            AllApart([Group(row, "Card/Name", screen), Group(row, "Card/Difficulty", screen), Group(row, right, screen)], row.nameSong.Text);
        }
        Readable(menu.GameObject, screen);
    }

    [Theory]
    [InlineData(1280, 720, 4)]
    [InlineData(1920, 1080, 4)]
    [InlineData(2560, 1080, 4)]
    [InlineData(600, 900, 2)]
    [InlineData(1080, 1920, 4)]
    public void A_landscape_menu_shows_at_least_four_whole_songs_and_a_portrait_one_keeps_its_single_column(int width, int height, int least)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        var menu = MenuIn(f, screen);
        var view = Group(menu, "Songs", screen);
        var cards = f.SongList.scroll.ShownRows.OrderBy(r => r.Key).Select(r => Group(r.Value.GetComponent<SongItem>()!, "Card", screen)).ToArray();
        // Whole means inside the list's own view, not merely the window, so a card cut by the
        // view's edge does not count towards the least number.
        var whole = cards.Where(c => c.Left >= view.Left - 0.5f && c.Right <= view.Right + 0.5f && c.Top >= view.Top - 0.5f && c.Bottom <= view.Bottom + 0.5f).ToArray();
        Assert.True(whole.Length >= least, $"{whole.Length} whole songs in view at {screen}");
        AllApart(cards, "song rows");
        // Columns are counted by their cards' left edges, rounded so that 39.9 and 40.2 both count
        // as 40.
        var columns = cards.Select(c => MathF.Round(c.Left)).Distinct().Count();
        if (width > height) Assert.Equal(2, columns);
        else
        {
            // Today's list: one column of full-size rows.
            Assert.Equal(1, columns);
            // Dividing by the canvas scale turns pixels back into canvas units, so one expected
            // height serves both portrait windows, give or take 1.
            Assert.All(cards, c => Assert.Equal(SongMenu.RowHeight - 24, (c.Bottom - c.Top) / Canvas.ScaleFor(screen), 1f));
        }
    }

    // Each screen at the window shapes where it is most likely to break.
    private static TheoryData<string, int, int> AtWindows(params string[] screens)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in screens)
            foreach (var (w, h) in new[] { (1280, 720), (600, 900), (480, 360), (1600, 600) })
                data.Add(screen, w, h);
        return data;
    }

    /// <summary>
    /// Eight names at four windows make 32 cases. A new name needs its own arm in the switch below,
    /// because the last arm, which stands for "loss", takes whatever the others do not match.
    /// </summary>
    public static readonly TheoryData<string, int, int> PopupsAndWindows =
        AtWindows("wheel", "daily", "featured", "rate", "settings", "pause", "win", "loss");

    [Theory]
    [MemberData(nameof(PopupsAndWindows))]
    public void A_popup_shows_whole_and_readable(string which, int width, int height)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        f.Host.Headless.ScreenSize = screen;
        f.Host.Frame();
        if (which is "pause" or "win" or "loss")
        {
            f.Play(FlowFixture.Song("lemon-circuit"), DifficultType.Easy);
            f.UntilPlaying();
        }
        // The menu's popups keep clear of a banner along the bottom.
        var inMenu = which is not ("pause" or "win" or "loss");
        // Set before the popup is shown, so that it comes up with the strip already taken.
        if (inMenu) BannerSpace.Set(StripPosition.BottomCenter);
        var ui = UIManager.Instance!;
        UIPopup popup = which switch
        {
            "wheel" => ui.ShowPopup<LuckyPopup>()!,
            "daily" => ui.ShowPopup<UIRewardLogin>()!,
            "featured" => ui.ShowPopup<PopupNewSong>()!,
            "rate" => ui.ShowPopup<RatePopup>()!,
            "settings" => ui.ShowPopup<SettingsPopup>()!,
            "pause" => ui.ShowPopup<PausePopup>()!,
            "win" => ui.ShowPopup<WinPopup>(30)!,
            _ => ui.ShowPopup<LosePopup>(0.26f)!,
        };
        // Past the pop-in.
        for (var i = 0; i < 60; i++) f.Host.Frame();

        var panel = Group(popup, "Panel", screen);
        Assert.True(panel.Inside(screen), $"the {which} panel at {panel} is not whole in {screen}");
        if (inMenu)
        {
            // The banner's upper edge in pixels: a strip of 100 canvas units at scale 0.5 in a
            // window 720 high would begin at 670.
            var strip = height - BannerSpace.Height * Canvas.ScaleFor(screen);
            Assert.True(panel.Bottom <= strip + 0.5f, $"the {which} panel at {panel} runs under the banner from {strip}");
        }
        Readable(popup.GameObject, screen);
        if (popup is LosePopup lose)
        {
            // "N%, more to finish" stands clear of both portraits.
            var text = Group(lose, "Panel/Left", screen);
            Assert.All(new[] { lose.player!, lose.enemy! }, p => Assert.False(OnScreen(p.Rect, screen).Overlaps(text), $"the loss text {text} runs under {p.Name}"));
        }
    }

    /// <summary>
    /// As with the popups, the last name, "no video", is handled by the switch's final arm, so a
    /// new name needs an arm of its own.
    /// </summary>
    public static readonly TheoryData<string, int, int> OverlaysAndWindows =
        AtWindows("card", "no internet", "ad loading", "rate prompt", "no video");

    [Theory]
    [MemberData(nameof(OverlaysAndWindows))]
    public void An_advertisement_card_or_a_service_overlay_shows_whole_apart_and_readable(string which, int width, int height)
    {
        using var f = new FlowFixture();
        var screen = new Vector2(width, height);
        f.Host.Headless.ScreenSize = screen;
        GameObject root = which switch
        {
            "card" => AdLayout.BuildCard(null).GameObject,
            "no internet" => OverlayLayout.NoInternet().Instantiate(),
            "ad loading" => OverlayLayout.AdLoading().Instantiate(),
            "rate prompt" => OverlayLayout.RatePrompt().Instantiate().GameObject,
            _ => AdLayout.NoticeTemplate.Instantiate(),
        };
        root.SetActive(true);
        var card = root.GetComponent<AdCardView>();
        if (card is not null)
        {
            // Readable skips empty labels, so the card is given texts before it is measured.
            card.root.SetActive(true);
            card.kind.Text = "ADVERTISEMENT  ·  House Ads";
            card.headline.Text = "A headline as long as the longest";
            card.countdown.Text = "Close in 5 s";
        }
        // The last frame before measuring. The spinner is set upright after it, so no later update
        // can turn it again.
        f.Host.Frame();
        // The spinner's picture is a ring inside its square: measured upright, as it looks at any turn.
        if (root.GetComponentInChildren<OverlaySpinner>() is { } spinner) spinner.Transform.LocalAngle = 0;

        // Picks the object whose children are compared: the card's root, or else the Backdrop if
        // there is one, or else the overlay itself; and in each case its Panel, when it has one.
        var parent = card is not null ? card.root.Transform : root.Transform.Find("Backdrop") ?? root.Transform;
        if (parent.Find("Panel") is { } panel) parent = panel;
        // Direct children only: a label inside its button would otherwise be reported as
        // overlapping it. Readable still goes through the labels at the deeper levels.
        var parts = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf).Select(g => (g.Name, Box: OnScreen(g.RectTransform!, screen))).ToArray();
        Assert.All(parts, p => Assert.True(p.Box.Inside(screen), $"{p.Name} at {p.Box} is not whole in {screen}"));
        AllApart([.. parts.Select(p => p.Box)], which);
        Readable(root, screen);
    }
}
