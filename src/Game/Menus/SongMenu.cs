using Brenlow.Ads;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Gameplay;

/// <summary>
/// The menu's song list: feeds the recycled rows of <see cref="scroll"/> from the catalogue. Until the
/// pack tabs pick a pack it shows every song; from then on the pack <see cref="currentMod"/>.
/// </summary>
public sealed class SongMenu : Component
{
    public const float RowHeight = 301f;
    public const float RowWidth = 253f;

    /// <summary>Songs a fresh install owns: the first ones of the first pack.</summary>
    public const int StarterSongs = 3;

    public ScrollList scroll = null!;
    public SongTable songTable = null!;
    public int currentMod;
    public bool isRegister;
    public Song[] songs = [];

    private readonly Action<int, GameObject> _fill;
    private readonly Func<int, float> _height, _width;

    public SongMenu()
    {
        _fill = OnFill;
        _height = ScrollOnOnHeight;
        _width = ScrollOnOnWidth;
    }

    protected override void Start() => Load();

    /// <summary>Every song of the catalogue, pack after pack.</summary>
    public void Load()
    {
        var starters = songTable.mod.Length > 0 ? songTable.mod[0].songs : [];
        for (var i = 0; i < Math.Min(StarterSongs, starters.Count); i++) starters[i].IsBought = true;
        songs = [.. songTable.mod.SelectMany(static m => m.songs)];
        AttachHooks();
        scroll.SetCount(songs.Length);
    }

    /// <summary>Shows pack <paramref name="indexMod"/> (the pack tabs call this).</summary>
    public void Load(int indexMod)
    {
        Register(indexMod);
        var before = songTable.mod[currentMod].songs.Count;
        var count = songTable.mod[indexMod].songs.Count;
        // Another pack starts at its first song; the same pack again keeps its place.
        if (indexMod != currentMod) scroll.Offset = 0f;
        currentMod = indexMod;
        if (before == count) scroll.RefreshVisible();
        else scroll.SetCount(count);
    }

    public void Register(int indexMod)
    {
        if (isRegister) return;
        isRegister = true;
        AttachHooks();
        scroll.SetCount(songTable.mod[indexMod].songs.Count);
    }

    private void AttachHooks()
    {
        scroll.Fill ??= _fill;
        scroll.RowHeight ??= _height;
        scroll.RowWidth ??= _width;
    }

    public void OnFill(int index, GameObject row)
    {
        var song = isRegister ? songTable.mod[currentMod].songs[index] : songs[index];
        row.GetComponent<SongItem>()!.Init(song, index);
    }

    public float ScrollOnOnHeight(int index) => RowHeight;

    public float ScrollOnOnWidth(int index) => RowWidth;
}

/// <summary>One row of the song list: icon, name, best score, chosen difficulty, and buy, try or play.</summary>
public sealed class SongItem : Component
{
    public const string ShortOfCoinsToast = "Don't Enough Coin";

    public Song? songData;
    public GameObject purchased = null!;
    public GameObject buy = null!;
    public Label nameSong = null!;
    public Label score = null!;
    public Image previewImage = null!;
    public Image backgroundImage = null!;
    public Image diff = null!;
    public Sprite[] background = [];
    public Sprite[] difficult = [];
    public int indexDiff;

    /// <summary>What buying the song costs.</summary>
    public int price = 200;

    public void Init(Song song, int index)
    {
        songData = song;
        previewImage.Sprite = song.icon;
        nameSong.Text = song.nameSong;
        score.Text = "BEST SCORE: " + song.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        indexDiff = (int)song.CurrentDifficult;
        ChangeDiffText();
        if (background.Length > 0) backgroundImage.Sprite = background[index % Math.Min(4, background.Length)];
        ShowBought(song.IsBought);
    }

    public void ChangeDiffText()
    {
        if (songData is null) return;
        songData.CurrentDifficult = (DifficultType)indexDiff;
        var sprite = GetSpriteDiff(songData.CurrentDifficult);
        diff.Sprite = sprite;
        diff.Enabled = sprite is not null;
    }

    public Sprite? GetSpriteDiff(DifficultType type) => DifficultySprite(difficult, type);

    internal static Sprite? DifficultySprite(Sprite[] sprites, DifficultType type) =>
        DifficultEx.IsKnown(type) && (int)type < sprites.Length ? sprites[(int)type] : null;

    public void ChangeDifficult(int amount)
    {
        indexDiff = StepDifficulty(indexDiff, amount);
        ChangeDiffText();
    }

    /// <summary>Easy, Normal, Hard and round again, either way.</summary>
    internal static int StepDifficulty(int current, int amount)
    {
        var v = current + amount;
        if (v < 0) v = 2;
        if (v > 2) v = 0;
        return v;
    }

    public void Buy()
    {
        if (songData is not { } song) return;
        if (!DiamondLabel.TryRemove(price))
        {
            CustomNotify.SendMess(ShortOfCoinsToast);
            return;
        }
        song.IsBought = true;
        ShowBought(true);
    }

    // The row object is reused as the list scrolls: the advertisement's callback starts the song, at
    // the difficulty, that the row showed when it was pressed, unless the menu it was pressed in is
    // gone by then.
    public void Try()
    {
        if (Pressed() is not { } start) return;
        Advertisements.Instance!.ShowRewardedVideo(_ =>
        {
            if (this) LevelManager.Instance!.PlayNewSong(start);
        }, "try_level");
    }

    public void Play()
    {
        if (Pressed() is not { } start) return;
        Advertisements.Instance!.ShowInterstitial(() => LevelManager.Instance!.PlayNewSong(start), "play_level", true);
    }

    // The start this row's button shows, or none when the press must not act.
    private SongStart? Pressed() =>
        songData is { } song && !Starting ? new SongStart(song, (DifficultType)indexDiff) : null;

    /// <summary>A song is on its way: its start is under way, or the advertisement before it has not
    /// answered yet. Another start button's press would ask for a second advertisement, and make the
    /// first one's callback start its song at once.</summary>
    internal static bool Starting => LevelManager.Instance!.IsStarting || Advertisements.Instance!.IsShowing;

    private void ShowBought(bool bought)
    {
        purchased.SetActive(bought);
        buy.SetActive(!bought);
    }
}

/// <summary>A stand-alone block for one authored song with its own price: unlock, try, play.</summary>
public sealed class PlaySong : Component
{
    public Song song = null!;
    public GameObject purchased = null!;
    public GameObject buy = null!;
    public int price;
    public Image diff = null!;
    public Sprite[] difficult = [];
    public int indexDiff;

    protected override void Start() => Init();

    public void Init()
    {
        var bought = song.IsBought;
        purchased.SetActive(bought);
        buy.SetActive(!bought);
        ChangeDiffText();
    }

    public void ChangeDiffText()
    {
        song.CurrentDifficult = (DifficultType)indexDiff;
        var sprite = GetSpriteDiff(song.CurrentDifficult);
        diff.Sprite = sprite;
        diff.Enabled = sprite is not null;
    }

    public Sprite? GetSpriteDiff(DifficultType type) => SongItem.DifficultySprite(difficult, type);

    public void ChangeDifficult(int amount)
    {
        indexDiff = SongItem.StepDifficulty(indexDiff, amount);
        ChangeDiffText();
    }

    /// <summary>The start this block shows: its song at its difficulty.</summary>
    public SongStart Shown => new(song, (DifficultType)indexDiff);

    public void Play()
    {
        if (!SongItem.Starting) Play(Shown);
    }

    private void Play(SongStart start) =>
        Advertisements.Instance!.ShowInterstitial(() => LevelManager.Instance!.PlayNewSong(start), "play_level", true);

    // The interstitial after the video starts the song at the difficulty shown when Try was pressed.
    public void Try()
    {
        if (SongItem.Starting) return;
        var start = Shown;
        Advertisements.Instance!.ShowRewardedVideo(_ =>
        {
            if (this && !SongItem.Starting) Play(start);
        }, "try_level");
    }

    public void Unlock()
    {
        if (!DiamondLabel.TryRemove(price))
        {
            CustomNotify.SendMess(SongItem.ShortOfCoinsToast);
            return;
        }
        purchased.SetActive(true);
        buy.SetActive(false);
        song.IsBought = true;
    }
}
