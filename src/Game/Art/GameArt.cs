using Engine.Graphics;

namespace Game.Art;

/// <summary>
/// Every picture the game draws, made from shapes at call time. Each call draws a fresh image
/// (nothing is cached here; the caller keeps what it uploads). Output is the same on every run.
/// Lanes: 0 Left, 1 Down, 2 Up, 3 Right.
/// </summary>
public static class GameArt
{
    /// <summary>128x128, arrow centred, pointing along the lane.</summary>
    public static Image NoteHead(int lane) => ArrowArt.NoteHead(lane);

    /// <summary>128x128 opponent's note: smaller, see-through, a plain pale outline.</summary>
    public static Image OpponentNoteHead(int lane) => ArrowArt.OpponentNoteHead(lane);

    /// <summary>32x128 opponent's hold trail, narrow and faint; 16 px caps like the player's.</summary>
    public static Image OpponentTrail() => ArrowArt.OpponentTrail();

    /// <summary>128x128 hollow grey arrow, centred.</summary>
    public static Image Receptor(int lane) => ArrowArt.Receptor(lane);

    /// <summary>128x128 lane button: pressed is bright and lane coloured, released a tinted hollow arrow.</summary>
    public static Image LaneButton(int lane, bool pressed) => ArrowArt.LaneButton(lane, pressed);

    /// <summary>32x128 hold trail, rounded at both ends; stretch the middle (16 px caps top and bottom).</summary>
    public static Image Trail(int lane) => ArrowArt.Trail(lane);

    /// <summary>192x192 star burst, centred.</summary>
    public static Image HitBurst() => ArrowArt.HitBurst();

    /// <summary>300x400 with the feet at (150, 392). Pose 0 idle, 1-4 sing lane 0-3, 5-8 miss lane 0-3.</summary>
    public static Image Singer(SingerKind kind, int pose) => SingerArt.Singer(kind, pose);

    /// <summary>150x150 round face for the health bar.</summary>
    public static Image Portrait(SingerKind kind, bool winning) => SingerArt.Portrait(kind, winning);

    /// <summary>240x80 pill: 0 EASY, 1 NORMAL, 2 HARD.</summary>
    public static Image DifficultyBadge(int difficulty) => UiArt.DifficultyBadge(difficulty);

    /// <summary>360x110 word: 0 PERFECT!, 1 GREAT!, 2 NICE!</summary>
    public static Image Praise(int rank) => UiArt.Praise(rank);

    /// <summary>600x220 word: 0 READY, 1 SET, 2 GO!</summary>
    public static Image Countdown(int step) => UiArt.Countdown(step);

    /// <summary>110x110 round pause button.</summary>
    public static Image PauseIcon() => UiArt.PauseIcon();

    /// <summary>The coin of the balance label and the coins that fly to it.</summary>
    public static Image Coin() => CoinArt.Coin();

    /// <summary>64x64 white rounded panel with a grey border; nine-slice with 24 px insets.</summary>
    public static Image Panel() => UiArt.Panel();

    /// <summary>32x32 white rounded square for bar tracks; nine-slice with 14 px insets.</summary>
    public static Image BarTrack() => UiArt.BarTrack();

    /// <summary>8x8 opaque white.</summary>
    public static Image WhiteSquare() => UiArt.WhiteSquare();

    /// <summary>64x64 white anti-aliased disc.</summary>
    public static Image WhiteCircle() => UiArt.WhiteCircle();

    /// <summary>640x640 lucky wheel; slot i centred i × 360 / n degrees clockwise from the top, its coins written on it.</summary>
    public static Image Wheel(IReadOnlyList<int> coins) => MetaArt.Wheel(coins);

    /// <summary>120x150 wheel pointer, its tip at the bottom centre.</summary>
    public static Image WheelPointer() => MetaArt.WheelPointer();

    /// <summary>200x250 daily reward card: on (claimable) or off.</summary>
    public static Image DayCard(bool on) => MetaArt.DayCard(on);

    /// <summary>96x110 padlock over a day that can't be claimed yet.</summary>
    public static Image Lock() => MetaArt.Lock();

    /// <summary>120x120 tick over a claimed day.</summary>
    public static Image Tick() => MetaArt.Tick();

    /// <summary>96x96 round close button.</summary>
    public static Image CloseIcon() => MetaArt.CloseIcon();

    /// <summary>128x128 icons of the menu's wheel and reward buttons.</summary>
    public static Image WheelIcon() => MetaArt.WheelIcon();

    public static Image GiftIcon() => MetaArt.GiftIcon();

    /// <summary>1920x1080 backdrop: 0 night city, 1 sunset, 2 neon arcade, 3 rooftop by day. Shipped as files by tools/ArtGen.</summary>
    public static Image RowBackground(int variant) => MenuArt.RowBackground(variant);

    public static int RowVariants => MenuArt.RowVariants;

    public static Image CheckMark() => MenuArt.CheckMark();

    public static Image MenuButtonIcon(MenuIcon icon) => MenuArt.Icon(icon);

    public static Image StepArrow(bool right) => MenuArt.Arrow(right);

    public static Image NotificationBadge() => MenuArt.Badge();

    public static Image Title() => MenuArt.Title();

    public static Image StageBackground(int variant) => StageArt.Background(variant);

    public static int StageVariants => StageArt.Variants;

    /// <summary>Rows at the top of every backdrop that repeat upward without a seam.</summary>
    public const int StageSkyRows = StageArt.SkyRows;

    /// <summary>The folder (and content key, after "stage/") each backdrop ships under, by variant.</summary>
    public static IReadOnlyList<string> StageNames => stageNames;

    static readonly string[] stageNames = ["stage-one", "stage-two", "stage-three", "stage-four"];

    /// <summary>Every runtime picture (all but the stage backdrops) with a short name, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, Image Image)> Sprites()
    {
        string[] lanes = { "left", "down", "up", "right" };
        var list = new List<(string, Image)>();
        for (int l = 0; l < 4; l++) list.Add(($"note-{lanes[l]}", NoteHead(l)));
        for (int l = 0; l < 4; l++) list.Add(($"opponent-note-{lanes[l]}", OpponentNoteHead(l)));
        list.Add(("opponent-trail", OpponentTrail()));
        for (int l = 0; l < 4; l++) list.Add(($"receptor-{lanes[l]}", Receptor(l)));
        for (int l = 0; l < 4; l++) list.Add(($"button-{lanes[l]}-released", LaneButton(l, false)));
        for (int l = 0; l < 4; l++) list.Add(($"button-{lanes[l]}-pressed", LaneButton(l, true)));
        for (int l = 0; l < 4; l++) list.Add(($"trail-{lanes[l]}", Trail(l)));
        list.Add(("hit-burst", HitBurst()));
        foreach (var kind in new[] { SingerKind.Player, SingerKind.Opponent })
        {
            string k = kind == SingerKind.Player ? "player" : "opponent";
            for (int p = 0; p <= 8; p++) list.Add(($"{k}-pose{p}", Singer(kind, p)));
            list.Add(($"{k}-portrait-winning", Portrait(kind, true)));
            list.Add(($"{k}-portrait-losing", Portrait(kind, false)));
        }
        for (int d = 0; d < 3; d++) list.Add(($"badge-{d}", DifficultyBadge(d)));
        for (int r = 0; r < 3; r++) list.Add(($"praise-{r}", Praise(r)));
        for (int s = 0; s < 3; s++) list.Add(($"countdown-{s}", Countdown(s)));
        list.Add(("pause", PauseIcon()));
        list.Add(("coin", Coin()));
        list.Add(("panel", Panel()));
        list.Add(("bar-track", BarTrack()));
        list.Add(("white-square", WhiteSquare()));
        list.Add(("white-circle", WhiteCircle()));
        for (int v = 0; v < RowVariants; v++) list.Add(($"song-row-{v}", RowBackground(v)));
        list.Add(("check-mark", CheckMark()));
        foreach (var icon in Enum.GetValues<MenuIcon>()) list.Add(($"menu-{icon.ToString().ToLowerInvariant()}", MenuButtonIcon(icon)));
        list.Add(("arrow-left", StepArrow(false)));
        list.Add(("arrow-right", StepArrow(true)));
        list.Add(("notification", NotificationBadge()));
        list.Add(("title", Title()));
        list.Add(("wheel", Wheel([10, 20, 30, 50, 80, 100, 150, 200])));
        list.Add(("wheel-pointer", WheelPointer()));
        list.Add(("day-card-on", DayCard(true)));
        list.Add(("day-card-off", DayCard(false)));
        list.Add(("lock", Lock()));
        list.Add(("tick", Tick()));
        list.Add(("close", CloseIcon()));
        list.Add(("wheel-icon", WheelIcon()));
        list.Add(("gift-icon", GiftIcon()));
        return list;
    }
}
