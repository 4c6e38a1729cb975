namespace Game.Gameplay;

/// <summary>
/// One song start as the button that makes it shows it: the song, the difficulty on the button and
/// whether the song plays itself. It goes from that button through <see cref="LevelManager.PlayNewSong"/>
/// to the play scene unchanged; the song's saved choice (<see cref="Song.CurrentDifficult"/>) is only
/// what a row shows next time, so a popup that rewrites it can't change a start already made.
/// </summary>
public sealed record SongStart(Song Song, DifficultType Difficulty, bool AutoPlay = false)
{
    /// <summary>A start at the song's remembered difficulty: for a start that no button shows.</summary>
    public static SongStart Remembered(Song song) => new(song, song.CurrentDifficult);
}
