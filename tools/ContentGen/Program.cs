/*
 * Picks one of three jobs from the command line: draw spectrograms, verify against the disk, or
 * write the assets under the root. Arguments are read first, then the root is settled, and only
 * then is the content built, so a bad call ends before anything is built. The exit code is 0 on
 * success, 1 when verification fails, and 2 for a bad argument or a missing root.
 */
using System.Globalization;
using ContentGen;

// Regenerates the game's own music, sounds and charts. Same input, same bytes: no clock, no unseeded randomness.
string? outDir = null;
string? spectrogramDir = null;
bool verify = false;
// An option with a value consumes it through ++i. Given last, without its value, it matches no
// case and is reported as an unknown argument.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--verify":
            verify = true;
            break;
        case "--spectrogram" when i + 1 < args.Length:
            spectrogramDir = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: ContentGen [--out <repo root>] [--verify]");
            Console.WriteLine("  --out     where content/ is written (default: the folder holding Beatbout.slnx)");
            Console.WriteLine("  --verify  render in memory, check QOA round trips and charts, compare with files on disk");
            Console.WriteLine("  --spectrogram <dir>  render in memory and draw each song as a spectrogram PNG there (writes no content)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]} (try --help)");
            return 2;
    }
}

// A folder given with --out is used without looking for the solution file. The search tries the
// current folder first, then the folder of the running program.
string? root = outDir != null ? Path.GetFullPath(outDir) : FindRepoRoot(Directory.GetCurrentDirectory()) ?? FindRepoRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("no Beatbout.slnx above the current folder; pass --out <repo root>");
    return 2;
}

var content = Content.Build();

// Tested before verify, so this mode wins when both options are given.
if (spectrogramDir != null)
{
    Directory.CreateDirectory(spectrogramDir);
    Parallel.ForEach(content.Songs, s =>
    {
        var file = Path.Combine(spectrogramDir, s.Song.NameJson + ".png");
        var pcm = s.Music.Pcm!;
        // Samples are interleaved, so a stereo song yields indices 0, 2, 4 and so on.
        var leftOnly = Enumerable.Range(0, s.Music.Frames).Select(i => pcm[i * s.Music.Channels]).ToArray();
        File.WriteAllBytes(file, Spectrogram.Png(leftOnly, pixelsPerSecond: 40));
        // Bus levels against the whole mix: a voice far below the rest is lost, far above it shouts.
        var (mix, _) = Arranger.Mixdown(s.Score, out var buses);
        static double Rms(Track t) => Math.Sqrt(t.Data.Average(v => (double)v * v));
        double all = Rms(mix);
        // A bus at half the mix's RMS reads -6. The 1e-9 keeps the logarithm finite, so a silent
        // bus reads -180.
        var levels = buses.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => $"{b.Key} {20 * Math.Log10(Rms(b.Value) / all + 1e-9):0}");
        Console.WriteLine($"  {file}: dB vs mix: {string.Join(", ", levels)}");
    });
    return 0;
}

if (verify)
{
    Console.WriteLine($"verify against {root}");
    return Verify.Run(content, root) ? 0 : 1;
}

long total = 0;
foreach (var asset in content.Assets)
{
    string path = Path.GetFullPath(Path.Combine(root, asset.RelativePath));
    // The separator is part of the prefix so that a sibling such as "repo2" does not pass for
    // "repo". This must run before the folder is created.
    if (!path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidOperationException($"{asset.RelativePath} leaves the output folder.");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, asset.Bytes);
    total += asset.Bytes.Length;
    string length = asset.Pcm == null ? "" : asset.Seconds.ToString("0.000 s", CultureInfo.InvariantCulture);
    Console.WriteLine($"  {asset.RelativePath,-44} {length,10} {asset.Bytes.Length / 1024.0,9:0.0} KB");
}
Console.WriteLine($"wrote {content.Assets.Count()} files, {total / (1024.0 * 1024.0):0.00} MB, to {root}");
foreach (var s in content.Songs)
{
    var tl = s.Timeline;
    int player = tl.Notes.Count(n => n.Side == Side.Player), opponent = tl.Notes.Count - player;
    var events = tl.Markers.Select(m => m.Name).Concat(tl.Notes.Where(n => n.Event != null).Select(n => n.Event!)).Distinct();
    Console.WriteLine($"  {s.Song.Title} ({s.Song.NameJson}): {s.Song.Bpm} BPM, {s.Music.Seconds:0.0} s, notes player {player} / opponent {opponent}, events {string.Join(", ", events)}");
}
return 0;

static string? FindRepoRoot(string start)
{
    // Parent is null above the drive root, which ends the walk.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Beatbout.slnx"))) return dir.FullName;
    }
    return null;
}
