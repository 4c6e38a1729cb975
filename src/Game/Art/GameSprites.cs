using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;
using Game.Catalogue;

namespace Game.Art;

/// <summary>
/// The game's sprites, drawn once on first use and kept for the run. World sprites are sized by
/// pixels per unit: notes and receptors are about one world unit across.
/// </summary>
public static class GameSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    public const float NotePixelsPerUnit = 128f;
    public const float SingerPixelsPerUnit = 100f;

    private static Sprite Get(string name, Func<Image> draw, Vector2? pivot = null, float ppu = 100f, Vector4 border = default,
        TextureWrap wrap = TextureWrap.Clamp)
    {
        lock (Cache)
            if (Cache.TryGetValue(name, out var found)) return found;
        // Drawn outside the lock: a stage's props are drawn in the background while the main thread
        // may want other sprites. Two threads drawing the same one keep the first.
        var image = draw();
        var s = new Sprite(new Texture2D(name, image.Width, image.Height, image.Pixels) { Wrap = wrap }, pivot: pivot, pixelsPerUnit: ppu, border: border, name: name);
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var first)) return first;
            Cache[name] = s;
        }
        // Drawn ahead (a warm-up, a stage's preparation): its upload is spread over coming frames too.
        if (!Engine.MainThread.IsMainThread) RenderPipeline.UploadAhead(s.Texture);
        return s;
    }

    public static Sprite NoteHead(int lane) => Get($"note-{lane}", () => GameArt.NoteHead(lane), ppu: NotePixelsPerUnit);
    /// <summary>The opponent's notes: the same arrow, greyed, so the player can tell them apart.</summary>
    public static Sprite OpponentNoteHead(int lane) => Get($"enemy-note-{lane}", () => GameArt.OpponentNoteHead(lane), ppu: NotePixelsPerUnit);

    public static Sprite OpponentTrail() => Get("enemy-trail", GameArt.OpponentTrail, new Vector2(0.5f, 1f), NotePixelsPerUnit, new Vector4(0, 16, 0, 16));

    /// <summary>A translucent glow strip shown over a lane while a correct press is held.</summary>
    public static Sprite LaneGlow(int lane) => Get($"glow-{lane}", () =>
    {
        var colour = ArtPalette.Lane(lane);
        var img = new Image(32, 256);
        for (var y = 0; y < img.Height; y++)
        {
            var a = 0.45f * (1f - y / (float)img.Height);
            for (var x = 0; x < img.Width; x++)
            {
                var edge = 1f - MathF.Abs(x - 15.5f) / 16f;
                img.SetPixel(x, y, colour.WithAlpha(a * MathF.Min(1f, edge * 3f)));
            }
        }
        return img;
    }, new Vector2(0.5f, 0f), 32f);

    public static Sprite Receptor(int lane) => Get($"receptor-{lane}", () => GameArt.Receptor(lane), ppu: NotePixelsPerUnit);
    public static Sprite LaneButton(int lane, bool pressed) => Get($"lane-{lane}-{pressed}", () => GameArt.LaneButton(lane, pressed), ppu: NotePixelsPerUnit);

    /// <summary>Pivot at the top centre, so turned by 180 degrees it runs from the head back up the lane.</summary>
    public static Sprite Trail(int lane) => Get($"trail-{lane}", () => GameArt.Trail(lane), new Vector2(0.5f, 1f), NotePixelsPerUnit, new Vector4(0, 16, 0, 16));

    public static Sprite HitBurst() => Get("burst", GameArt.HitBurst, ppu: NotePixelsPerUnit);

    /// <summary>Pivot at the feet.</summary>
    public static Sprite Singer(SingerKind kind, int pose) =>
        Get($"singer-{kind}-{pose}", () => GameArt.Singer(kind, pose), new Vector2(0.5f, 8f / 400f), SingerPixelsPerUnit);

    public static Sprite Portrait(SingerKind kind, bool winning) => Get($"portrait-{kind}-{winning}", () => GameArt.Portrait(kind, winning));
    public static Sprite SongIcon(string song, SongLook look, string title) => Get($"song-icon-{song}", () => SongArt.Icon(look, title));
    public static Sprite SongPortrait(string song, SingerKind kind, bool winning, SongLook look) =>
        Get($"song-portrait-{song}-{kind}-{winning}", () => SongArt.Portrait(kind, winning, look));
    public static Sprite DifficultyBadge(int difficulty) => Get($"badge-{difficulty}", () => GameArt.DifficultyBadge(difficulty));
    public static Sprite Praise(int rank) => Get($"praise-{rank}", () => GameArt.Praise(rank));
    public static Sprite Countdown(int step) => Get($"countdown-{step}", () => GameArt.Countdown(step));
    public static Sprite PauseIcon() => Get("pause", GameArt.PauseIcon);
    public static Sprite Coin() => Get("coin", GameArt.Coin);
    public static Sprite Panel() => Get("panel", GameArt.Panel, border: new Vector4(24, 24, 24, 24));
    public static Sprite BarTrack() => Get("bar", GameArt.BarTrack, border: new Vector4(14, 14, 14, 14));
    public static Sprite WhiteSquare() => Get("white", GameArt.WhiteSquare);
    public static Sprite WhiteCircle() => Get("circle", GameArt.WhiteCircle);
    public static Sprite RowBackground(int variant) => Get($"song-row-{variant}", () => GameArt.RowBackground(variant));
    public static Sprite CheckMark() => Get("check-mark", GameArt.CheckMark);
    public static Sprite MenuButtonIcon(MenuIcon icon) => Get($"menu-{icon}", () => GameArt.MenuButtonIcon(icon));
    public static Sprite StepArrow(bool right) => Get($"arrow-{right}", () => GameArt.StepArrow(right));
    public static Sprite NotificationBadge() => Get("notification", GameArt.NotificationBadge);
    public static Sprite Title() => Get("title", GameArt.Title);

    // The lucky wheel and the daily reward.
    public static Sprite Wheel(IReadOnlyList<int> coins) => Get("wheel-" + string.Join('-', coins), () => GameArt.Wheel(coins));
    public static Sprite WheelPointer() => Get("wheel-pointer", GameArt.WheelPointer);
    public static Sprite DayCard(bool on) => Get($"day-card-{on}", () => GameArt.DayCard(on));
    public static Sprite Lock() => Get("lock", GameArt.Lock);
    public static Sprite Tick() => Get("tick", GameArt.Tick);
    public static Sprite CloseIcon() => Get("close", GameArt.CloseIcon);
    public static Sprite WheelIcon() => Get("wheel-icon", GameArt.WheelIcon);
    public static Sprite GiftIcon() => Get("gift-icon", GameArt.GiftIcon);

    // Stage props (see PropArt).
    public static Sprite Blade() => Get("blade", PropArt.Blade, new Vector2(40f / 320f, 0.5f));
    public static Sprite DiscoBall() => Get("disco-ball", PropArt.DiscoBall, new Vector2(0.5f, 1f));
    public static Sprite Confetti(uint seed) => Get($"confetti-{seed}", () => PropArt.Confetti(seed), wrap: TextureWrap.Repeat);
    public static Sprite Marquee() => Get("marquee", PropArt.Marquee, wrap: TextureWrap.Repeat);
    public static Sprite Steam() => Get("steam", PropArt.Steam, wrap: TextureWrap.Repeat);
    public static Sprite NeonSign(Engine.Color glow) => Get($"neon-{glow}", () => PropArt.NeonSign(glow));
    public static Sprite Glow() => Get("glow", PropArt.Glow);
    public static Sprite LiveBadge() => Get("live-badge", PropArt.LiveBadge);
    public static Sprite Fan() => Get("fan", PropArt.Fan);
    public static Sprite Trophy() => Get("trophy", PropArt.Trophy);
    public static Sprite GoldDisc() => Get("gold-disc", PropArt.GoldDisc);

    /// <summary>Draws, on a low-priority thread of its own, the sprites every run needs (play scene,
    /// popups), so the frame that first shows them finds them ready rather than drawing them.</summary>
    public static void WarmUpInBackground()
    {
        // Once a process: the sprites, once drawn, are kept for every later run.
        if (Interlocked.Exchange(ref _warmUpStarted, 1) == 1) return;
        new Thread(WarmUp) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sprite warm-up" }.Start();
    }

    private static int _warmUpStarted;

    /// <summary>Draws the sprites every run needs, one after the other.</summary>
    public static void WarmUp()
    {
        var jobs = new List<Action>();
        for (var lane = 0; lane < 4; lane++)
        {
            var l = lane;
            jobs.Add(() => NoteHead(l));
            jobs.Add(() => OpponentNoteHead(l));
            jobs.Add(() => LaneGlow(l));
            jobs.Add(() => Receptor(l));
            jobs.Add(() => LaneButton(l, true));
            jobs.Add(() => LaneButton(l, false));
            jobs.Add(() => Trail(l));
        }
        foreach (var kind in new[] { SingerKind.Player, SingerKind.Opponent })
        {
            for (var pose = 0; pose <= 8; pose++)
            {
                var p = pose;
                jobs.Add(() => Singer(kind, p));
            }
            jobs.Add(() => Portrait(kind, true));
            jobs.Add(() => Portrait(kind, false));
        }
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            jobs.Add(() => DifficultyBadge(n));
            jobs.Add(() => Praise(n));
            jobs.Add(() => Countdown(n));
        }
        jobs.Add(() => OpponentTrail());
        jobs.Add(() => HitBurst());
        jobs.Add(() => Hud());
        jobs.Add(() => Coin());
        foreach (var job in jobs) job();
    }

    /// <summary>What the head-up display, the popups and the toast of every scene are drawn with.</summary>
    public static HudSprites Hud() => new(
        Panel(),
        WhiteSquare(),
        WhiteCircle(),
        BarTrack(),
        PauseIcon(),
        [DifficultyBadge(0), DifficultyBadge(1), DifficultyBadge(2)],
        [Praise(0), Praise(1), Praise(2)],
        Portrait(SingerKind.Player, true),
        Portrait(SingerKind.Opponent, true));

    public static Sprite NoConnectionIcon() => Get("no-connection", OverlayArt.NoConnection);
    public static Sprite SpinnerIcon() => Get("spinner", OverlayArt.Spinner);
    public static Sprite RateIcon() => Get("rate-star", OverlayArt.RateStar);

    /// <summary>A stage backdrop loaded from a delivered PNG, sized to fill the view (10.8 units tall).</summary>
    public static Sprite Backdrop(string name, byte[] png)
    {
        var image = Png.Decode(png);
        return new Sprite(new Texture2D(name, image.Width, image.Height, image.Pixels), pixelsPerUnit: image.Height / 10.8f, name: name);
    }
}
