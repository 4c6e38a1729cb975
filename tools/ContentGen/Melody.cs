namespace ContentGen;

/// <summary>A seven-note scale from a tonic; degree 0 is the tonic, 7 the octave above.</summary>
internal sealed record Scale(int Tonic, int[] Steps)
{
    public static Scale Major(int tonic) => new(tonic, [0, 2, 4, 5, 7, 9, 11]);

    public static Scale Minor(int tonic) => new(tonic, [0, 2, 3, 5, 7, 8, 10]);

    public int Midi(int degree)
    {
        int octave = Math.DivRem(degree, 7, out int d);
        if (d < 0)
        {
            d += 7;
            octave--;
        }
        return Tonic + 12 * octave + Steps[d];
    }

    /// <summary>Degree (0..6) of a pitch class in this scale, or -1 when it lies outside.</summary>
    public int DegreeOf(int pitchClass)
    {
        for (int d = 0; d < 7; d++)
        {
            if ((Tonic + Steps[d]) % 12 == pitchClass % 12) return d;
        }
        return -1;
    }
}

/// <summary>
/// A rhythm of one bar for a sung line, one character per sixteenth: 'x' a note, 'c' a two-note chord,
/// '-' the note rings on, '=' it is held (a held note in a chart), '.' a rest. Spaces are for the eye.
/// </summary>
internal static class Rhythm
{
    public readonly record struct Hit(int Step, int Length, bool Hold, bool Chord);

    public static List<Hit> Parse(string cell)
    {
        var hits = new List<Hit>();
        int step = 0, open = -1;
        bool chord = false;
        char kind = ' ';
        void Close()
        {
            if (open >= 0) hits.Add(new Hit(open, step - open, kind == '=', chord));
            open = -1;
            kind = ' ';
        }
        foreach (char c in cell)
        {
            switch (c)
            {
                case ' ': continue;
                case 'x' or 'c':
                    Close();
                    open = step;
                    chord = c == 'c';
                    break;
                case '.':
                    Close();
                    break;
                case '-' or '=':
                    if (open < 0) throw new FormatException($"Rhythm \"{cell}\": '{c}' with no note at step {step}.");
                    if (kind != ' ' && kind != c) throw new FormatException($"Rhythm \"{cell}\": a note mixes '-' and '='.");
                    kind = c;
                    break;
                default:
                    throw new FormatException($"Rhythm \"{cell}\": unexpected '{c}'.");
            }
            step++;
        }
        Close();
        if (step != Pattern.StepsPerBar) throw new FormatException($"Rhythm \"{cell}\": {step} steps, want {Pattern.StepsPerBar}.");
        foreach (var h in hits)
        {
            if (h.Hold && h.Length < 3) throw new FormatException($"Rhythm \"{cell}\": a hold needs at least two '='.");
        }
        return hits;
    }
}

/// <summary>A note a phrase sings: one or two pitches (a chord), each with the chart lane it falls in.</summary>
internal sealed record SungNote(int Step, int Length, bool Hold, int[] Midis)
{
    public int[] Lanes { get; init; } = [];
}

/// <summary>Writes the tune of a phrase from its rhythm cells and the bar chords (lanes come later, see <see cref="ChartLanes"/>).</summary>
internal static class MelodyWriter
{
    public static List<SungNote> Write(SongDef song, Phrase phrase, IReadOnlyList<Chord> chords)
    {
        var notes = new List<SungNote>();
        if (!song.Cells.TryGetValue(phrase.Style, out var cells) || cells.Length == 0) return notes;

        var scale = song.Key;
        int centre = phrase.Side == Side.Player ? song.PlayerCentre : song.OpponentCentre;
        if (phrase.Style == Style.Chorus) centre += song.ChorusLift;
        int lo = centre - 4, hi = centre + 4;
        int half = Math.Max(1, chords.Count / 2);

        int degree = centre, dir = 1, lastStep = -99;
        var firstBar = new List<int>();
        int firstRoot = 0;
        for (int bar = 0; bar < chords.Count; bar++)
        {
            // The answer sings the call's first half with the call's choices, and finds its own way home.
            ulong variant = phrase.Side == Side.Player && bar >= half ? 0xA5u : 0;
            var rng = new Rng(Rng.Mix(song.Seed ^ variant, (ulong)(phrase.Motif * 64 + bar)));
            string cell = cells[CellIndex(phrase.Motif, bar, cells.Length)];
            var hits = Rhythm.Parse(cell);
            var tones = ChordDegrees(scale, chords[bar]);
            int root = tones[0];
            bool echoFirstBar = bar == 2 && chords.Count == 4 && CellIndex(phrase.Motif, 0, cells.Length) == CellIndex(phrase.Motif, 2, cells.Length);
            for (int i = 0; i < hits.Count; i++)
            {
                var h = hits[i];
                int at = bar * Pattern.StepsPerBar + h.Step;
                int gap = at - lastStep;
                if (echoFirstBar && i < firstBar.Count)
                {
                    // A phrase's third bar echoes its first, moved to its own chord.
                    int shift = ((root - firstRoot) % 7 + 7) % 7;
                    if (shift > 3) shift -= 7;
                    degree = Math.Clamp(firstBar[i] + shift, lo - 1, hi + 1);
                }
                else if (lastStep < 0)
                {
                    degree = Nearest(tones, centre);
                }
                else
                {
                    bool strong = h.Step % 4 == 0 || h.Length >= 3;
                    if (strong)
                    {
                        degree = Toward(tones, degree, dir, gap > 1, lo, hi);
                    }
                    else
                    {
                        int move = gap >= 2 && rng.Unit() < 0.14 ? 0 : dir * (rng.Unit() < 0.8 ? 1 : 2);
                        degree += move;
                    }
                    if (degree > hi)
                    {
                        degree = hi - 1;
                        dir = -1;
                    }
                    else if (degree < lo)
                    {
                        degree = lo + 1;
                        dir = 1;
                    }
                    else if (rng.Unit() < 0.22) dir = -dir;
                }
                if (bar == 0) firstBar.Add(degree);
                if (bar == 0 && i == 0) firstRoot = root;
                int[] degrees = h.Chord ? [degree, degree - 2] : [degree];
                int transpose = phrase.Side == Side.Opponent ? song.OpponentTranspose : 0;
                notes.Add(new SungNote(at, h.Length, h.Hold, Array.ConvertAll(degrees, d => scale.Midi(d) + transpose)));
                lastStep = at;
            }
        }
        return notes;
    }

    /// <summary>Bars of a phrase take cells A B A C (two bars: A B), so a phrase repeats its opening.</summary>
    static int CellIndex(int motif, int bar, int count) => (motif + (bar % 2 == 0 ? 0 : 1 + bar / 2)) % count;

    static int[] ChordDegrees(Scale scale, Chord chord)
    {
        int root = scale.DegreeOf(chord.Root);
        if (root < 0) throw new InvalidOperationException($"Chord {chord.Name} is not in the key.");
        return chord.Intervals.Length > 3 ? [root, root + 2, root + 4, root + 6] : [root, root + 2, root + 4];
    }

    /// <summary>The chord tone (any octave) nearest <paramref name="target"/>, ties going upward.</summary>
    static int Nearest(int[] tones, int target)
    {
        int best = int.MaxValue, bestDist = int.MaxValue;
        for (int o = -3; o <= 3; o++)
        {
            foreach (int t in tones)
            {
                int d = t + 7 * o;
                int dist = Math.Abs(d - target) * 2 + (d >= target ? 0 : 1);
                if (dist < bestDist)
                {
                    bestDist = dist;
                    best = d;
                }
            }
        }
        return best;
    }

    /// <summary>A chord tone one to three degrees on in the line's direction (or the repeated note after a rest).</summary>
    static int Toward(int[] tones, int from, int dir, bool mayRepeat, int lo, int hi)
    {
        for (int step = mayRepeat ? 0 : 1; step <= 3; step++)
        {
            int d = from + dir * step;
            if (d < lo || d > hi) break;
            if (IsTone(tones, d)) return d;
        }
        for (int step = 1; step <= 3; step++)
        {
            int d = from - dir * step;
            if (IsTone(tones, d)) return d;
        }
        return from;
    }

    static bool IsTone(int[] tones, int degree)
    {
        foreach (int t in tones)
        {
            if (((degree - t) % 7 + 7) % 7 == 0) return true;
        }
        return false;
    }
}
