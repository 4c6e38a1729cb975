using Engine;
using Game.Content.Art;

namespace Game.Content;

/// <summary>The songs of the game, as authored: names, charts, content keys and portraits.</summary>
public static class SongCatalogue
{
    private static Song[]? _songs;

    static SongCatalogue() => RunReset.Register(Reset);

    public static IReadOnlyList<Song> Songs => _songs ??= Build();

    public static Song? Find(string name) =>
        Songs.FirstOrDefault(s => string.Equals(s.nameSong, name, StringComparison.OrdinalIgnoreCase)
                                  || string.Equals(s.nameJson, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Drops the built songs, so a new run starts with unsaved state of its own (sprites stay cached).</summary>
    public static void Reset() => _songs = null;

    private static Song[] Build() =>
    [
        Make("lemon-circuit", "stage/stage-one"),
        Make("lantern-moth", "stage/stage-two"),
        Make("cobalt-sprint", "stage/stage-one"),
    ];

    private static Song Make(string nameJson, string stage)
    {
        var song = new Song
        {
            nameJson = nameJson,
            music = new AssetReference("music/" + nameJson),
            level = new AssetReference(stage),
            iconWinPlayer = GameSprites.Portrait(SingerKind.Player, true),
            iconLosePlayer = GameSprites.Portrait(SingerKind.Player, false),
            iconWinEnemy = GameSprites.Portrait(SingerKind.Opponent, true),
            iconLoseEnemy = GameSprites.Portrait(SingerKind.Opponent, false),
        };
        song.icon = song.iconWinEnemy;
        song.OnChangeJson();
        return song;
    }
}
