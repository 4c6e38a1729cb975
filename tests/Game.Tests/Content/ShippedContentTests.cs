using Engine.Audio;
using Engine.Content;
using Game.Content;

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
    public void Every_song_has_a_readable_chart_music_and_a_stage()
    {
        var catalogue = ContentCatalogue.Load(Path.Combine(Root, "catalogue.json"));
        Assert.NotEmpty(SongCatalogue.Songs);
        foreach (var song in SongCatalogue.Songs)
        {
            var chart = File.ReadAllText(Path.Combine(Root, "Resources", "Json", song.nameJson + ".json"));
            var notes = new List<ArrowManager.NoteData>();
            ChartLoader.Read(ChartLoader.Parse(chart), notes, new List<ArrowManager.ActionTime>(), _ => { });
            Assert.True(notes.Count > 50, song.nameSong);
            Assert.True(catalogue.Contains(song.music.AssetKey), song.nameSong);
            Assert.True(catalogue.Contains(song.level.AssetKey), song.nameSong);
            var music = AudioClip.FromFile(Path.Combine(Root, catalogue.Get(song.music.AssetKey!).Files[0].Path));
            Assert.InRange(music.Length, 60, 120);
            Assert.True(notes.Max(n => n.time) < music.Length - 1, song.nameSong + ": the last note must come before the music ends");
        }
    }
}
