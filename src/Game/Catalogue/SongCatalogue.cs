using Engine;
using Engine.Content;
using Game.Art;
using Game.Stages;

namespace Game.Catalogue;

/// <summary>The songs of the game and their packs, built from the authored content/songs.json.</summary>
public static class SongCatalogue
{
    private sealed record Loaded(SongTable Table, Song[] Songs, Dictionary<Song, int> Prices, int BuyPrice);

    private static Loaded? _loaded;

    static SongCatalogue() => RunReset.Register(Reset);

    /// <summary>The packs in tab order (pack 1 "New Hot", the last one the placeholder).</summary>
    public static SongTable Table => Current.Table;

    /// <summary>Every song once, in the order of the file.</summary>
    public static IReadOnlyList<Song> Songs => Current.Songs;

    /// <summary>What buying a song from its row costs.</summary>
    public static int BuyPrice => Current.BuyPrice;

    /// <summary>The song's own unlock price.</summary>
    public static int PriceOf(Song song) => Current.Prices.TryGetValue(song, out var price) ? price : Current.BuyPrice;

    public static Song? Find(string name) =>
        Songs.FirstOrDefault(s => string.Equals(s.nameSong, name, StringComparison.OrdinalIgnoreCase)
                                  || string.Equals(s.nameJson, name, StringComparison.OrdinalIgnoreCase)
                                  || string.Equals(s.name, name, StringComparison.Ordinal));

    // The app loads it at start-up; anything that asks before (a tool, a test) gets the shipped one.
    private static Loaded Current => _loaded ??= Build(Read(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>Reads and checks the catalogue now, so a bad file stops the start-up with its fault named.</summary>
    public static void Load(string contentRoot, ContentCatalogue? content = null) => Use(Read(contentRoot, content));

    /// <summary>Builds the songs of a catalogue read and checked before (by <see cref="Read"/>).</summary>
    public static void Use(SongCatalogueData data) => _loaded = Build(data);

    /// <summary>Drops the built songs, so a new run starts with unsaved state of its own (sprites stay cached).</summary>
    public static void Reset() => _loaded = null;

    /// <summary>Reads and checks content/songs.json against the charts on disk and the content catalogue;
    /// touches nothing else, so the app can check it before anything is written.</summary>
    public static SongCatalogueData Read(string contentRoot, ContentCatalogue? content = null)
    {
        var path = Path.Combine(contentRoot, SongCatalogueFile.FileName);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        // A folder in its place is "access denied".
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SongCatalogueException($"{SongCatalogueFile.FileName}: cannot be read ({ex.Message})");
        }
        content ??= ContentCatalogue.Load(Path.Combine(contentRoot, "catalogue.json"));
        var charts = Path.Combine(contentRoot, "Resources", "Json");
        return SongCatalogueFile.Parse(json, SongCatalogueFile.FileName,
            chart => File.Exists(Path.Combine(charts, chart + ".json")), (key, use) => KeyProblem(content, key, use));
    }

    // A music key that names a stage (or the other way round) passes a mere lookup and fails only at Play.
    private static string? KeyProblem(ContentCatalogue content, string key, SongKeyUse use)
    {
        if (!content.TryGet(key, out var entry)) return "is not in the content catalogue";
        var isMusic = entry.Type == ContentTypes.Audio;
        var isStage = entry.Type == ContentTypes.Template && entry.Recipe is StageRecipes.StageRecipe or StageRecipes.MixRecipe;
        var kind = isMusic ? "music" : isStage ? "a stage" : $"a {entry.Type} entry";
        return use switch
        {
            SongKeyUse.Music when !isMusic => $"names {kind}, not music",
            SongKeyUse.Stage when !isStage => $"names {kind}, not a stage",
            _ => null,
        };
    }

    private static Loaded Build(SongCatalogueData data)
    {
        var songs = data.Songs.Select(Make).ToArray();
        var byId = songs.ToDictionary(s => s.name, StringComparer.Ordinal);
        var table = BuildTable(data, byId);
        var prices = new Dictionary<Song, int>();
        for (int i = 0; i < songs.Length; i++) prices[songs[i]] = data.Songs[i].Price;
        return new Loaded(table, songs, prices, data.BuyPrice);
    }

    private static SongTable BuildTable(SongCatalogueData data, IReadOnlyDictionary<string, Song> songs) =>
        new()
        {
            mod = [.. data.Packs.Select(p => new SongTable.Mod { nameMod = p.Name, songs = [.. p.Songs.Select(id => songs[id])] })],
        };

    public static Song Make(SongEntry e)
    {
        var song = new Song
        {
            name = e.Id,
            nameJson = e.Chart,
            music = new AssetReference(e.Music),
            level = new AssetReference(e.Stage),
            customLevel = new AssetReference(e.CustomLevel),
        };
        if (e.Name is { } name)
        {
            song.config = true;
            song.nameSong = name;
        }
        else song.OnChangeJson();
        if (e.Difficulties is { } d) song.difficult = [.. d.Select(x => new Song.Difficult(x.type, x.duration, x.optimize))];
        var look = e.Look;
        var title = song.nameSong;
        song.pictures = which => which switch
        {
            SongPicture.Icon => GameSprites.SongIcon(e.Id, look, title),
            SongPicture.WinPlayer => GameSprites.SongPortrait(e.Id, SingerKind.Player, true, look),
            SongPicture.LosePlayer => GameSprites.SongPortrait(e.Id, SingerKind.Player, false, look),
            SongPicture.WinEnemy => GameSprites.SongPortrait(e.Id, SingerKind.Opponent, true, look),
            _ => GameSprites.SongPortrait(e.Id, SingerKind.Opponent, false, look),
        };
        return song;
    }
}
