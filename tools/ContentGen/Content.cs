/*
 * Builds the charts, music and sound effects in memory as Asset records with relative paths.
 * Content.Build spreads the work over threads, giving each song or effect its own array slot.
 * BuildSong turns one definition into a Timeline, which yields both the chart text and the Score
 * that is rendered to stereo, so chart and music share one source. Audio encodes PCM and keeps the
 * samples beside the encoded bytes.
 */
using System.Text;

namespace ContentGen;

/// <summary>A generated file: where it goes under the repository root, its bytes, and the PCM it was encoded from.</summary>
/// <param name="Pcm">Interleaved by channel.</param>
internal sealed record Asset(string RelativePath, byte[] Bytes, short[]? Pcm = null, int Channels = 1)
{
    /// <summary>
    /// Samples per channel, so 88200 stereo values are 44100 frames; an asset without PCM, such as
    /// a chart, has 0.
    /// </summary>
    public int Frames => Pcm == null ? 0 : Pcm.Length / Channels;
    public double Seconds => Frames / (double)Synth.Rate;
}

internal sealed record SongBuild(SongDef Song, Timeline Timeline, Score Score, Asset Chart, Asset Music);

/// <summary>Everything the generator makes, rendered in parallel; each piece is independent, so order cannot change bytes.</summary>
internal sealed class Content
{
    public const string ChartDir = "content/Resources/Json";
    public const string MusicDir = "content/Delivered/music";
    public const string SoundDir = "content/Resources/Sounds";

    public required IReadOnlyList<SongBuild> Songs { get; init; }
    public required IReadOnlyList<Asset> Sounds { get; init; }

    /// <summary>
    /// Evaluated afresh on each enumeration: chart then music for each song, then the sounds.
    /// </summary>
    public IEnumerable<Asset> Assets => Songs.SelectMany(s => new[] { s.Chart, s.Music }).Concat(Sounds);

    public static Content Build()
    {
        // The namespace is spelled out because the Songs property hides the class of that name
        // here.
        var defs = ContentGen.Songs.All;
        // Holds delegates so rendering happens on the worker threads, not while the table is
        // built. Name becomes the file name.
        var effects = new (string Name, Func<short[]> Render)[]
        {
            ("click", Effects.Click),
            ("count-0", () => Effects.Count(0)),
            ("count-1", () => Effects.Count(1)),
            ("count-2", () => Effects.Count(2)),
            ("count-3", () => Effects.Count(3)),
            ("win", Effects.Win),
            ("death", Effects.Death),
            ("splash", Effects.Splash),
            ("menu", Effects.Menu),
        };

        var songs = new SongBuild[defs.Length];
        var sounds = new Asset[effects.Length];
        // Songs take the first indices and effects follow: with three songs, i = 4 is effect 1. No
        // two iterations write the same slot, so no lock is needed.
        Parallel.For(0, defs.Length + effects.Length, i =>
        {
            if (i < defs.Length) songs[i] = BuildSong(defs[i]);
            else sounds[i - defs.Length] = Audio($"{SoundDir}/{effects[i - defs.Length].Name}.qoa", effects[i - defs.Length].Render());
        });
        return new Content { Songs = songs, Sounds = sounds };
    }

    static SongBuild BuildSong(SongDef song)
    {
        // Checked before the name enters a path and before any rendering.
        if (!IsChartName(song.NameJson)) throw new InvalidOperationException($"Chart name \"{song.NameJson}\" must be lower-case words joined by hyphens.");
        var tl = Timeline.Build(song);
        var score = tl.ToScore();
        var chart = new Asset($"{ChartDir}/{song.NameJson}.json", new UTF8Encoding(false).GetBytes(ChartWriter.Write(tl)));
        var music = Audio($"{MusicDir}/{song.NameJson}.qoa", Arranger.RenderStereo(score), channels: 2);
        return new SongBuild(song, tl, score, chart, music);
    }

    static Asset Audio(string path, short[] pcm, int channels = 1) => new(path, Qoa.Encode(pcm, channels, Synth.Rate), pcm, channels);

    /// <summary>Also keeps generated paths inside the output folder.</summary>
    static bool IsChartName(string name)
    {
        // The length test must come first, as name[0] throws on an empty string.
        if (name.Length == 0 || name[0] == '-' || name[^1] == '-' || name.Contains("--")) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')) return false;
        }
        return true;
    }
}
