/*
 * Turns the command-line arguments into one object that says how the app should start. Parse walks
 * the arguments once, checks each value as it meets it, and then checks the options that depend on
 * each other. Any bad argument throws an ArgumentException, so a caller gets either a complete set
 * of options or none. An option that is not given keeps its property's default, and one given
 * twice keeps its last value.
 */
namespace Game.App;

/// <summary>What the app was asked to do at launch.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Stays 0 when --frames is not given; Count refuses 0, so the two can't be confused.
    /// </summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataDirectory { get; set; }
    public string? Song { get; set; }
    /// <summary>
    /// Nullable because 0 is a real choice (Easy): null alone means that --difficulty was not
    /// given.
    /// </summary>
    public int? Difficulty { get; set; }
    /// <summary>The song named by <see cref="Song"/> plays itself (not the songs started later).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>How the local advertisement stand-ins answer; null: as the settings file says.</summary>
    public AdMode? Ads { get; set; }
    /// <summary>
    /// The address as typed, already checked to be absolute http or https; null when not given.
    /// </summary>
    public string? ContentUrl { get; set; }

    /// <summary>Developer keys and scenes are there only with this.</summary>
    public bool Dev { get; set; }
    /// <summary>Open the chart preview of this song (with <see cref="Dev"/>).</summary>
    public string? PreviewChart { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public const string Usage = """
        Usage: beatbout [options]
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG
          --data-dir DIR       keep saves, logs and downloaded content in DIR
          --song NAME          start this song from the menu straight away (developer option)
          --difficulty N       0 Easy, 1 Normal, 2 Hard (with --song)
          --autoplay           that song plays itself (with --song)
          --ads MODE           local advertisements: fill, nofill, fail or off (default: settings file)
          --content-url URL    fetch delivered content from an http(s) address
          --size WxH           window size (default 1280x720)
          --dev                developer keys and scenes (developer option)
          --preview-chart NAME lay out a song's chart on a time axis (with --dev)
          --help               show this text
        """;

    /// <summary>
    /// Accepts only ASCII digits with spaces around them, so "+5" and "-5" are refused and "007"
    /// gives 7.
    /// </summary>
    private static int Count(string text)
    {
        var digits = text.Trim();
        // Stripping the zeros tests for a positive number before parsing: "000" leaves nothing and
        // is refused, while 99999999999 passes here, overflows in TryParse and gets the "too
        // large" message.
        if (digits.Length > 0 && digits.All(char.IsAsciiDigit) && digits.TrimStart('0').Length > 0)
            return int.TryParse(digits, out var n) ? n : throw new ArgumentException($"--frames {text} is too large (at most {int.MaxValue})");
        throw new ArgumentException("--frames needs a positive number");
    }

    // Known before the run: a name the picture can't be saved under would only fail once the run is over.
    private static string ScreenshotFile(string path)
    {
        // Checked before the extension, so "shots/" is reported as a folder and not as a missing
        // .png.
        if (path.Length == 0 || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            throw new ArgumentException($"--screenshot needs a file name, not a folder ('{path}')");
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"--screenshot saves a PNG: its name must end in .png ('{path}')");
        return path;
    }

    /// <summary>Parses arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i on to the value, so the loop's own step then goes past it. The value is
            // taken whatever it looks like, even when it starts with "--".
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames": o.Frames = Count(Next()); break;
                case "--screenshot": o.ScreenshotPath = ScreenshotFile(Next()); break;
                case "--data-dir":
                    o.DataDirectory = Next();
                    if (o.DataDirectory.Trim().Length == 0) throw new ArgumentException("--data-dir needs a folder name");
                    break;
                case "--song": o.Song = Next(); break;
                case "--difficulty":
                    o.Difficulty = int.TryParse(Next(), out var d) && d is >= 0 and <= 2 ? d : throw new ArgumentException("--difficulty must be 0, 1 or 2");
                    break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--dev": o.Dev = true; break;
                case "--preview-chart": o.PreviewChart = Next(); break;
                case "--ads":
                    o.Ads = AdsSetup.ParseMode(Next()) ?? throw new ArgumentException("--ads must be fill, nofill, fail or off");
                    break;
                case "--content-url":
                    var url = Next();
                    // An absolute Uri can also be file: or ftp:, so the scheme needs its own test.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--content-url needs an http or https address");
                    o.ContentUrl = url;
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    // "1280x720" splits into two parts; "1280", "1280X720" and "1x2x3" do not, and
                    // are refused. Both numbers are checked before either property is set.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 180)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 320x180");
                    o.Width = w;
                    o.Height = h;
                    break;
                default: throw new ArgumentException($"Unknown option {a}");
            }
        }
        // Developer options change only the song they start.
        if (o.Song is null && o.AutoPlay) throw new ArgumentException("--autoplay needs --song");
        // These checks wait until the loop is over, so --difficulty may stand before or after
        // --song.
        if (o.Song is null && o.Difficulty is not null) throw new ArgumentException("--difficulty needs --song");
        if (o.PreviewChart is not null && !o.Dev) throw new ArgumentException("--preview-chart is a developer tool: add --dev");
        return o;
    }
}
