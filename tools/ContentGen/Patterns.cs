namespace ContentGen;

/// <summary>One melody note read from a grid: start step, the keys sounding (two or more make a chord), length in steps.</summary>
internal sealed record PatternNote(int Step, int[] Keys, int Length, bool Hold);

/// <summary>
/// Text grids, one character per sixteenth step. Spaces are for the eye; '|' marks a bar line and is checked.
/// Melody: a digit starts a note on that key, "(02)" starts a chord, '-' lets the note ring (a short note in a chart),
/// '=' holds it (a held note in a chart), '.' is a rest.
/// Hits: 'X' 1.0, 'x' 0.75, 'o' 0.5, ',' 0.3, '.' nothing.
/// </summary>
internal static class Pattern
{
    public const int StepsPerBar = 16;

    public static List<PatternNote> ParseMelody(string text, out int steps)
    {
        var notes = new List<PatternNote>();
        int step = 0, barStart = 0;
        int open = -1;
        char openKind = ' ';
        int[]? openKeys = null;

        void Close()
        {
            if (openKeys != null) notes.Add(new PatternNote(open, openKeys, step - open, openKind == '='));
            openKeys = null;
            openKind = ' ';
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case ' ':
                    continue;
                case '|':
                    if (step - barStart != StepsPerBar) throw Bad(text, $"bar of {step - barStart} steps");
                    barStart = step;
                    continue;
                case '.':
                    Close();
                    step++;
                    break;
                case '-' or '=':
                    if (openKeys == null) throw Bad(text, $"'{c}' with no note to extend at step {step}");
                    if (openKind != ' ' && openKind != c) throw Bad(text, $"note mixes '-' and '=' at step {step}");
                    openKind = c;
                    step++;
                    break;
                case '(':
                {
                    Close();
                    int end = text.IndexOf(')', i);
                    if (end < 0) throw Bad(text, "unclosed chord");
                    var keys = new List<int>();
                    for (int k = i + 1; k < end; k++)
                    {
                        if (!char.IsAsciiDigit(text[k])) throw Bad(text, $"'{text[k]}' in a chord");
                        keys.Add(text[k] - '0');
                    }
                    if (keys.Count < 2 || keys.Distinct().Count() != keys.Count) throw Bad(text, "a chord needs distinct keys");
                    open = step;
                    openKeys = [.. keys];
                    i = end;
                    step++;
                    break;
                }
                default:
                    if (!char.IsAsciiDigit(c)) throw Bad(text, $"unexpected '{c}'");
                    Close();
                    open = step;
                    openKeys = [c - '0'];
                    step++;
                    break;
            }
        }
        Close();
        if (step % StepsPerBar != 0 || step - barStart > StepsPerBar) throw Bad(text, $"{step} steps is not whole bars");
        foreach (var n in notes)
        {
            if (n.Hold && n.Length < 2) throw Bad(text, "a hold needs at least one '='");
        }
        steps = step;
        return notes;
    }

    /// <summary>Per-step velocities of a one-bar hit lane.</summary>
    public static double[] ParseHits(string text)
    {
        var vel = new List<double>(StepsPerBar);
        foreach (char c in text)
        {
            if (c == ' ') continue;
            vel.Add(c switch
            {
                'X' => 1.0,
                'x' => 0.75,
                'o' => 0.5,
                ',' => 0.3,
                '.' => 0,
                _ => throw Bad(text, $"unexpected '{c}'"),
            });
        }
        if (vel.Count != StepsPerBar) throw Bad(text, $"{vel.Count} steps, want {StepsPerBar}");
        return [.. vel];
    }

    /// <summary>
    /// One bar of a line written in chord tones: '1' root, '3' third, '5' fifth, '7' seventh (or octave on a triad),
    /// '8' octave; '-' rings on, '.' rests.
    /// Returns (step, semitones above the chord root, length).
    /// </summary>
    public static List<(int Step, int Semis, int Length)> ParseChordLine(string text, Chord chord)
    {
        var notes = ParseMelody(text, out int steps);
        if (steps != StepsPerBar) throw Bad(text, "a chord line is one bar");
        var result = new List<(int, int, int)>(notes.Count);
        foreach (var n in notes)
        {
            int semis = n.Keys[0] switch
            {
                1 => 0,
                3 => chord.Intervals[1],
                5 => chord.Intervals[2],
                7 => chord.Intervals.Length > 3 ? chord.Intervals[3] : 12,
                8 => 12,
                var k => throw Bad(text, $"chord tone {k}"),
            };
            result.Add((n.Step, semis, n.Length));
        }
        return result;
    }

    /// <summary>One bar of arpeggio: digit i is the i-th chord tone counting upwards (0 = root), '.' rests.</summary>
    public static List<(int Step, int Tone, int Length)> ParseArp(string text)
    {
        var notes = ParseMelody(text, out int steps);
        if (steps != StepsPerBar) throw Bad(text, "an arpeggio is one bar");
        return notes.ConvertAll(n => (n.Step, n.Keys[0], n.Length));
    }

    static FormatException Bad(string text, string why) => new($"Pattern \"{text}\": {why}.");
}

/// <summary>A chord as a root pitch class and intervals above it.</summary>
internal sealed record Chord(string Name, int Root, int[] Intervals)
{
    public static Chord Parse(string name)
    {
        int pc = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Chord \"{name}\"."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int[] intervals = name[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            var q => throw new FormatException($"Chord quality \"{q}\" in \"{name}\"."),
        };
        return new Chord(name, (pc + 12) % 12, intervals);
    }

    public static Chord[] ParseList(string names) => Array.ConvertAll(names.Split(' ', StringSplitOptions.RemoveEmptyEntries), Parse);

    /// <summary>The lowest MIDI note of this chord's root at or above <paramref name="low"/>.</summary>
    public int RootAtOrAbove(int low) => low + ((Root - low) % 12 + 12) % 12;

    /// <summary>Semitones above the root of the n-th chord tone counting upwards.</summary>
    public int Tone(int n) => Intervals[n % Intervals.Length] + 12 * (n / Intervals.Length);

    /// <summary>Close voicing: every chord tone placed inside [low, low + 12).</summary>
    public int[] Voicing(int low)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            notes[i] = low + ((pc - low) % 12 + 12) % 12;
        }
        Array.Sort(notes);
        return notes;
    }
}

/// <summary>
/// The backing of one kind of section. Every lane is a list of one-bar patterns used in turn, bar by bar
/// within a phrase, so the last entry of a list is a natural place for a fill.
/// </summary>
internal sealed class Groove
{
    public string[]? Kick { get; init; }
    public string[]? Snare { get; init; }
    public string[]? Clap { get; init; }
    public string[]? Hat { get; init; }
    public string[]? OpenHat { get; init; }
    public string[]? Crash { get; init; }
    public string[]? Bass { get; init; }
    public string[]? Arp { get; init; }
    public string[]? Stab { get; init; }
    public bool[]? Pad { get; init; }

    /// <summary>How far the kick pushes the pad, bass and arpeggio down (0 none, 1 silent).</summary>
    public double Duck { get; init; }

    public static T? Pick<T>(T[]? lane, int barInPhrase) where T : class => lane == null || lane.Length == 0 ? null : lane[barInPhrase % lane.Length];
}
