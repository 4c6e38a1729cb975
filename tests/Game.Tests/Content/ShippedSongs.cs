using Game.Catalogue;

namespace Game.Tests.Content;

/// <summary>The songs the game ships, as theory rows: a song added to the catalogue is measured too.</summary>
internal static class ShippedSongs
{
    public static TheoryData<string> Charts()
    {
        var data = new TheoryData<string>();
        foreach (var song in SongCatalogue.Songs) data.Add(song.nameJson);
        return data;
    }

    public static Song ByChart(string chartName) => SongCatalogue.Songs.Single(s => s.nameJson == chartName);
}
