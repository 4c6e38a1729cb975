using Engine.Content;
using Game.Catalogue;

namespace Game.App;

/// <summary>A shipped data file the game can't start with; <see cref="ExitCode"/> is the app's exit code for it.</summary>
public sealed class ShippedDataException(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The app's own data files, read and checked once before anything is opened or written: the settings,
/// the content catalogue and the song catalogue (with the charts and content keys it names). The app hands
/// each part to what needs it.
/// </summary>
public sealed record ShippedData(GameSettings Settings, ContentCatalogue Catalogue, SongCatalogueData Songs)
{
    public const int BadSettings = 78;
    public const int BadSongs = 65;
    public const int BadContentCatalogue = 66;
    public const string CatalogueFile = "catalogue.json";

    /// <summary>Reads the files under <paramref name="contentRoot"/>; throws a <see cref="ShippedDataException"/>
    /// whose message is one line naming the file and the entry.</summary>
    public static ShippedData Read(string contentRoot)
    {
        GameSettings settings;
        try { settings = GameSettings.Load(Path.Combine(contentRoot, GameSettings.FileName)); }
        catch (GameSettingsException ex) { throw new ShippedDataException(BadSettings, OneLine(ex.Message)); }

        ContentCatalogue catalogue;
        try { catalogue = ContentCatalogue.Load(Path.Combine(contentRoot, CatalogueFile)); }
        catch (ContentCatalogueException ex)
        {
            var more = ex.Errors.Count > 1 ? $" (and {ex.Errors.Count - 1} more)" : "";
            throw new ShippedDataException(BadContentCatalogue,
                $"The content catalogue {Path.Combine(contentRoot, CatalogueFile)} cannot be used: {OneLine(ex.Errors[0])}{more}");
        }

        try { return new ShippedData(settings, catalogue, SongCatalogue.Read(contentRoot, catalogue)); }
        catch (SongCatalogueException ex) { throw new ShippedDataException(BadSongs, OneLine("The song catalogue cannot be used: " + ex.Message)); }
    }

    // One line of a readable length, whatever the file holds (a key can be megabytes long).
    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= MaxMessage ? text : string.Concat(text.AsSpan(0, MaxMessage), "…");
    }

    private const int MaxMessage = 400;
}
