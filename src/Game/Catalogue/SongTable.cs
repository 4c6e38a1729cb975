using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>The song catalogue: songs grouped into packs in tab order, and the daily "New Hot" draw.</summary>
/// <remarks>Built from content/songs.json by <see cref="Game.Catalogue.SongCatalogue"/>.</remarks>
public sealed class SongTable
{
    public const string NewHotName = "New Hot";
    public const string TutorialName = "Tutorial";
    public const int NewHotIndex = 1;
    public const int DrawSize = 20;

    [Serializable]
    public sealed class Mod
    {
        public string nameMod = "";
        public List<Song> songs = [];
    }

    /// <summary>The remembered draw: the asset names of the drawn songs, in drawn order.</summary>
    [Serializable]
    public sealed class DataNewHot
    {
        [JsonPropertyName("songName")]
        public List<string> songName { get; set; } = [];
    }

    /// <summary>Authored; read by no path.</summary>
    public string text = "";

    public Mod[] mod = [];

    private readonly Random _random;
    private readonly NewHotSaves _saves;

    /// <param name="dates">The clock and zone of the saved day; none: those of the player's saves.</param>
    public SongTable(DateCodec? dates = null, Random? random = null)
    {
        _random = random ?? Random.Shared;
        _saves = new NewHotSaves(() => dates ?? DataManager.Dates);
    }

    /// <summary>Up to <see cref="DrawSize"/> songs of the packs other than "New Hot", tutorial left out, in random order.</summary>
    public Song[] GetRandomSong()
    {
        var candidates = new List<(int Key, Song Song)>();
        foreach (var song in Candidates())
            if (song.nameSong != TutorialName) candidates.Add((_random.Next(0, 100_000_000), song));
        // OrderBy is stable: equal keys keep their candidate order.
        var drawn = candidates.OrderBy(c => c.Key).Take(DrawSize).Select(c => c.Song).ToArray();
        Log.Info(drawn.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return drawn;
    }

    /// <summary>Refills the "New Hot" pack once a day and remembers the draw; on the same day the saved draw comes back.</summary>
    public void InitNewHot()
    {
        if (NewHotPack() is null)
        {
            Log.Warning($"InitNewHot: pack {NewHotIndex} is not \"{NewHotName}\"; nothing to refill");
            return;
        }
        var today = _saves.Today();
        if (_saves.LoadDay() is not { } saved)
        {
            Draw(today);
            return;
        }
        Log.Info("Today: " + today.ToString("O") + " Saved day: " + saved.ToString("O"));
        if (saved < today) Draw(today);
        else Load(today);
    }

    private Mod? NewHotPack() => mod.Length > NewHotIndex && mod[NewHotIndex].nameMod == NewHotName ? mod[NewHotIndex] : null;

    /// <summary>Every song of the packs other than "New Hot", pack by pack, in list order.</summary>
    private IEnumerable<Song> Candidates()
    {
        foreach (var pack in mod)
        {
            if (pack.nameMod == NewHotName) continue;
            foreach (var song in pack.songs) yield return song;
        }
    }

    private void Draw(DateTime today)
    {
        var drawn = GetRandomSong();
        if (drawn.Length == 0)
        {
            // Nothing to draw from: keep the authored list and try again next time.
            Log.Warning("InitNewHot: no songs to draw from");
            return;
        }
        NewHotPack()!.songs = [.. drawn];
        _saves.SaveData(JsonSerializer.Serialize(new DataNewHot { songName = [.. drawn.Select(s => s.name)] }));
        // Saved last: a draw that did not happen is tried again on the next call.
        _saves.SaveDay(today);
    }

    private void Load(DateTime today)
    {
        var names = _saves.LoadData() is { } json ? Parse(json) : null;
        if (names is null)
        {
            Draw(today);
            return;
        }
        var found = Candidates()
            .Select((song, order) => (Song: song, Order: order, Position: names.IndexOf(song.name)))
            .Where(c => c.Position >= 0)
            .OrderBy(c => c.Position)
            .Select(c => c.Song)
            .ToList();
        // A renamed or removed song, one now in two packs, or a catalogue that grew: the saved draw is stale.
        int expected = Math.Min(DrawSize, Candidates().Count(s => s.nameSong != TutorialName));
        if (found.Count == names.Count && found.Count == expected) NewHotPack()!.songs = found;
        else Draw(today);
    }

    private static List<string>? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<DataNewHot>(json)?.songName;
        }
        catch (JsonException ex)
        {
            Log.Warning("InitNewHot: saved draw unreadable (" + ex.Message + "); drawing again");
            return null;
        }
    }
}
