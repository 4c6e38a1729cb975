using Engine.Audio;
using Engine.Content;
using Game.Catalogue;

namespace Game.Tests.Content;

/// <summary>What ships in content/ is consistent: the catalogue matches the files, every song has a
/// chart that loads and music the catalogue knows.</summary>
public sealed class ShippedContentTests
{
    private static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_catalogue_matches_the_shipped_files()
    {
        var source = ContentCatalogue.LoadSource(Path.Combine(Root, "catalogue.source.json"));
        var rebuilt = ContentCatalogueBuilder.Build(source, Root);
        var shipped = File.ReadAllText(Path.Combine(Root, "catalogue.json"));
        // A stale catalogue would make the game refuse its own files: rerun tools/CatalogueGen.
        Assert.Equal(rebuilt.ToJson(), ContentCatalogue.Parse(shipped, "catalogue.json").ToJson());
    }

    [Fact]
    public void Every_song_loads_on_every_difficulty_and_its_music_covers_its_last_note()
    {
        var catalogue = ContentCatalogue.Load(Path.Combine(Root, "catalogue.json"));
        Assert.NotEmpty(SongCatalogue.Songs);
        foreach (var song in SongCatalogue.Songs)
        {
            var chart = ChartLoader.Parse(File.ReadAllText(Path.Combine(Root, "Resources", "Json", song.nameJson + ".json")));
            Assert.True(catalogue.Contains(song.level.AssetKey), song.nameSong);
            var music = AudioClip.FromFile(Path.Combine(Root, catalogue.Get(song.music.AssetKey!).Files[0].Path));
            Assert.InRange(music.Length, 60, 120);
            foreach (var type in new[] { DifficultType.Easy, DifficultType.Normal, DifficultType.Hard })
            {
                var difficult = song.GetDifficult(type);
                Assert.NotNull(difficult);
                var notes = new List<ArrowManager.NoteData>();
                var events = new List<ArrowManager.ActionTime>();
                ChartLoader.Read(chart, notes, events, _ => { });
                ChartLoader.SortStable(notes);
                ChartLoader.Optimize(notes, difficult.optimize);
                var what = $"{song.nameSong} on {type}";
                var onScreen = notes.Where(n => n.type is >= 0 and <= 3).ToList();
                Assert.True(onScreen.Count(n => n.mustHit) > 40 && onScreen.Any(n => !n.mustHit), what + ": both singers sing");
                Assert.True(onScreen.Any(n => n.mustHit && n.pressTime > 0), what + ": the player has held notes");
                Assert.NotEmpty(events);
                // Every note, a hold to its end, has played before the music stops.
                Assert.True(onScreen.Max(n => n.time + n.pressTime / 1000f) < music.Length - 1, what + ": the music ends before the last note");
                // The first note can fall for its whole lead time.
                Assert.True(onScreen.Min(n => n.time) >= difficult.duration, what + ": the first note comes before its lead time");
            }
        }
    }

    [Fact]
    public void The_packs_hold_the_songs_the_menu_expects()
    {
        var mod = SongCatalogue.Table.mod;
        Assert.True(mod[0].songs.Count >= 3, "the menu unlocks the first three songs of pack 0");
        Assert.Equal(SongTable.NewHotName, mod[SongTable.NewHotIndex].nameMod);
        Assert.Empty(mod[^1].songs);
        Assert.True(mod.Length - 2 >= 3, "three playable packs besides New Hot");
        Assert.True(SongCatalogue.Songs.Count >= 9);
        Assert.Equal(SongCatalogue.Songs.Count, SongCatalogue.Songs.Select(s => s.nameSong).Distinct().Count());
    }

    [Fact]
    public void A_song_costs_the_same_in_its_row_and_in_its_featured_popup()
    {
        // The row's Buy always asks the catalogue's buy price; the featured popup asks the song's own.
        var prices = SongCatalogue.Songs.Select(s => (s.nameSong, Price: SongCatalogue.PriceOf(s))).ToArray();
        Assert.All(prices, p => Assert.True(p.Price == SongCatalogue.BuyPrice, $"{p.nameSong} unlocks for {p.Price}, its row buys it for {SongCatalogue.BuyPrice}"));
    }
}
