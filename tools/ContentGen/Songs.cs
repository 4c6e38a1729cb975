/*
 * Describes songs as data and lays them out on a grid of sixteenth steps. A SongDef holds sections
 * of phrases, and Timeline.Build walks them in order, has each phrase's tune written over its bar
 * chords, assigns lanes per side, and then gathers chart notes, event markers and backing bars.
 * ToScore hands the same notes and bars to the music side, so chart and audio share one source.
 * Steps inside a phrase or its events count from the phrase's start; those in a Timeline count
 * from the start of the song.
 */
namespace ContentGen;

internal enum Side { Opponent, Player }

/// <summary>
/// Selects a phrase's entry in a song's Cells, Grooves and Levels.
/// </summary>
internal enum Style { Intro, Verse, Chorus, Break, Outro }

/// <summary>
/// Step counts from the start of the phrase. OnNote makes it an earliest step, and the event moves
/// to the first note found from there.
/// </summary>
internal sealed record PhraseEvent(int Step, string Name, bool OnNote);

/// <summary>A run of bars sung by one side over one kind of backing. Phrases with the same motif share
/// their rhythm and opening, so a player's answer starts as the call did.</summary>
internal sealed class Phrase(Side side, Style style, int bars, int motif)
{
    public Side Side { get; } = side;
    public Style Style { get; } = style;
    public int Bars { get; } = bars;
    public int Motif { get; } = motif;
    public List<PhraseEvent> Events { get; } = [];

    /// <summary>Adds a chart event at a step of this phrase; <paramref name="onNote"/> puts it on the first note from there.</summary>
    public Phrase On(int step, string name, bool onNote = false)
    {
        // Changes this phrase and returns it, so calls can be chained. Events are placed in the
        // order added; if two of them land on the same note, the later name replaces the earlier.
        Events.Add(new PhraseEvent(step, name, onNote));
        return this;
    }
}

/// <summary>One chart section. Lanes 0..3 of its entries belong to the player when <see cref="MustHit"/> is true.</summary>
internal sealed record Section(bool MustHit, params Phrase[] Phrases);

internal sealed class SongDef
{
    public required string Title { get; init; }
    public required string NameJson { get; init; }
    public required int Bpm { get; init; }
    public required ulong Seed { get; init; }
    /// <summary>
    /// One chord per bar, repeated for the length of the song. It must not be empty, as the bar
    /// number is taken modulo its length.
    /// </summary>
    public required Chord[] Progression { get; init; }

    public required Scale Key { get; init; }

    /// <summary>Scale degrees each side's tune centres on; choruses sing <see cref="ChorusLift"/> degrees higher.</summary>
    public int PlayerCentre { get; init; } = 7;
    public int OpponentCentre { get; init; } = 7;
    public int ChorusLift { get; init; } = 2;

    /// <summary>Rhythm cells of the sung lines per kind of section (see <see cref="Rhythm"/>).</summary>
    public required Dictionary<Style, string[]> Cells { get; init; }

    /// <summary>Thinning ranges of Normal and Easy in sixteenth steps, half a step off the grid; songs.json gives them in seconds.</summary>
    public double NormalGap { get => _normalGap ?? NormalEvery * 3.5 + 0.5; init => _normalGap = value; }
    /// <summary>
    /// Null means no explicit range was set, and the range then follows the grid when it is read,
    /// whatever the order of the initialisers. The default NormalEvery of 2 gives 2 * 3.5 + 0.5 =
    /// 7.5 steps.
    /// </summary>
    double? _normalGap;
    public double EasyGap { get => _easyGap ?? EasyEvery * 2.5 + 0.5; init => _easyGap = value; }
    /// <summary>
    /// Works as above: an EasyEvery of 4 gives 10.5 steps and one of 8 gives 20.5, unless the song
    /// sets its own range.
    /// </summary>
    double? _easyGap;

    /// <summary>Grid of the notes Easy and Normal keep, in steps (see <see cref="ChartLanes"/>); the ranges are
    /// three and a half (Normal) or about two and a half (Easy) grid points, so a few recent lanes can take
    /// the notes a range drops.</summary>
    public int EasyEvery { get; init; } = 4;
    public int NormalEvery { get; init; } = 2;

    public int OpponentTranspose { get; init; }
    public required LeadPreset Opponent { get; init; }
    public required LeadPreset Player { get; init; }
    /// <summary>
    /// Needs an entry for each style its phrases use, because Timeline.Build indexes it directly. A
    /// style missing from Levels, by contrast, plays at 1.
    /// </summary>
    public required Dictionary<Style, Groove> Grooves { get; init; }
    public required Section[] Sections { get; init; }
    public BassPreset Bass { get; init; } = new();
    public MixLevels Mix { get; init; } = new();
    /// <summary>Mix level per kind of section: the choruses are the loud part of a song.</summary>
    public Dictionary<Style, double> Levels { get; init; } = new()
    {
        [Style.Intro] = 0.7, [Style.Verse] = 0.65, [Style.Break] = 0.65, [Style.Chorus] = 1, [Style.Outro] = 0.8,
    };
    /// <summary>Bells over the choruses, one bar in chord tones (see <see cref="Pattern.ParseArp"/>); none when null.</summary>
    public string? ChorusBells { get; init; }

    /// <summary>How far the hats' off-beat sixteenths lag, as a share of a step (0 straight).</summary>
    public double Swing { get; init; }
    public double KickStartHz { get; init; } = 150;
    public double KickDecay { get; init; } = 0.17;
    public double PadCutoff { get; init; } = 1500;
}

/// <summary>A note of the chart; the same record drives the lead voice, so chart and audio cannot drift apart.</summary>
internal sealed record ChartNote(int Step, int Lane, Side Side, int Length, bool Hold, string? Event, int Section, int Midi);

/// <summary>An event-only chart entry (lane -1).</summary>
internal sealed record ChartMarker(int Step, string Name, int Section);

/// <summary>
/// StartStep counts from the start of the song, and Steps is a length, always a whole number of
/// bars.
/// </summary>
internal sealed record ChartSection(int StartStep, int Steps, bool MustHit);

/// <summary>A song laid out on the sixteenth grid: the single source for both its chart and its music.</summary>
internal sealed class Timeline
{
    public required SongDef Song { get; init; }
    public List<ChartNote> Notes { get; } = [];
    public List<ChartMarker> Markers { get; } = [];
    public List<ChartSection> Sections { get; } = [];
    public List<ScoreBar> Bars { get; } = [];
    public int TotalSteps { get; private set; }

    /// <summary>
    /// Runs in passes because later steps need the whole song: tunes are written phrase by phrase,
    /// lanes are laid over everything a side sings, and only then are notes, events and bars
    /// collected. A missing groove or an event without a note throws, so no partial timeline is
    /// returned.
    /// </summary>
    public static Timeline Build(SongDef song)
    {
        var tl = new Timeline { Song = song };
        // One entry per bar. Its count doubles as the index of the next bar while phrases are
        // being added.
        var styles = new List<(Style Style, int BarInPhrase)>();
        int step = 0;
        // The chord cycle starts with the first sung bar; intro bars take the chords that lead into it.
        int introBars = song.Sections.SelectMany(x => x.Phrases).TakeWhile(p => p.Style == Style.Intro).Sum(p => p.Bars);
        var phrases = new List<(Phrase Phrase, int Section, int Start, List<SungNote> Notes)>();
        for (int si = 0; si < song.Sections.Length; si++)
        {
            var section = song.Sections[si];
            int sectionStart = step;
            foreach (var phrase in section.Phrases)
            {
                // Must come before the phrase's own bars are added to styles, since styles.Count
                // is the phrase's first bar here.
                var chords = Enumerable.Range(styles.Count, phrase.Bars).Select(b => ChordAt(song, b, introBars)).ToList();
                // The writer counts steps from the phrase's start; this moves them onto the song's
                // grid.
                var sung = MelodyWriter.Write(song, phrase, chords).ConvertAll(n => n with { Step = n.Step + step });
                phrases.Add((phrase, si, step, sung));
                // The bar number restarts with each phrase, which is what makes a groove's pattern
                // lists start over there.
                for (int b = 0; b < phrase.Bars; b++) styles.Add((phrase.Style, b));
                step += phrase.Bars * Pattern.StepsPerBar;
            }
            tl.Sections.Add(new ChartSection(sectionStart, step - sectionStart, section.MustHit));
        }
        tl.TotalSteps = step;

        // Lanes run over a side's whole song: the game thins each lane against the last note it kept, wherever that was.
        var laid = new Dictionary<Side, Queue<SungNote>>();
        foreach (var side in (Side[])[Side.Opponent, Side.Player])
        {
            var all = phrases.Where(p => p.Phrase.Side == side).SelectMany(p => p.Notes).ToList();
            // The queue lets the phrases below take their share back in playing order, one phrase
            // at a time.
            laid[side] = new Queue<SungNote>(ChartLanes.Lay(all, song.NormalGap, song.EasyGap, song.EasyEvery, song.NormalEvery));
        }
        foreach (var (phrase, si, start, sung) in phrases)
        {
            // Marks where this phrase's notes begin in the list, so that its events cannot land on
            // an earlier phrase.
            int first = tl.Notes.Count;
            var queue = laid[phrase.Side];
            int end = start + phrase.Bars * Pattern.StepsPerBar;
            // Takes the notes of this side that start before the phrase ends; the rest wait for
            // the side's next phrase. A note that rings past the end still belongs to the phrase
            // where it starts.
            while (queue.Count > 0 && queue.Peek().Step < end)
            {
                var n = queue.Dequeue();
                // A chord becomes one chart note per lane, all on the same step. Lanes and Midis
                // are parallel arrays, so index k must mean the same note in both.
                for (int k = 0; k < n.Lanes.Length; k++)
                {
                    // Only a chord's first note is held: the second is one the easier charts drop.
                    bool hold = n.Hold && k == 0;
                    tl.Notes.Add(new ChartNote(n.Step, n.Lanes[k], phrase.Side, n.Length, hold, null, si, n.Midis[k]));
                }
            }
            foreach (var ev in phrase.Events)
            {
                if (!ev.OnNote)
                {
                    // Placed at the exact step whether or not a note is there, and kept apart from
                    // the notes.
                    tl.Markers.Add(new ChartMarker(start + ev.Step, ev.Name, si));
                    continue;
                }
                // This phrase's notes are the last in the list so far, so a hit is always one of
                // them. An event at step 48 of a four-bar phrase goes to the first note from its
                // fourth bar on. In a chord, the first listed note takes it.
                int at = tl.Notes.FindIndex(first, x => x.Step >= start + ev.Step);
                if (at < 0) throw new FormatException($"{song.Title}: event \"{ev.Name}\" wants a note from step {ev.Step} of a {phrase.Style} phrase.");
                // Notes are immutable records, so the entry is replaced by a copy in the same
                // place and the order stays intact.
                tl.Notes[at] = tl.Notes[at] with { Event = ev.Name };
            }
        }

        // A separate pass, because the riser test looks one bar ahead and so needs the complete
        // list of styles.
        for (int b = 0; b < styles.Count; b++)
        {
            var (style, barInPhrase) = styles[b];
            var chord = ChordAt(song, b, introBars);
            // True only for the bar right before a chorus begins. One chorus phrase following
            // another gets none, nor does the last bar of the song.
            bool riser = style != Style.Chorus && b + 1 < styles.Count && styles[b + 1].Style == Style.Chorus;
            tl.Bars.Add(new ScoreBar(song.Grooves[style], chord, barInPhrase, riser, song.Levels.GetValueOrDefault(style, 1)));
        }
        return tl;
    }

    /// <summary>
    /// Adding the cycle before the second modulo keeps intro bars, whose offset is negative, in
    /// range. With two intro bars and four chords, bar 0 gives -2 and so the third chord, bar 1 the
    /// fourth, and bar 2 the first.
    /// </summary>
    static Chord ChordAt(SongDef song, int bar, int introBars)
    {
        int cycle = song.Progression.Length;
        return song.Progression[((bar - introBars) % cycle + cycle) % cycle];
    }

    public int MidiOf(ChartNote n) => n.Midi;

    /// <summary>
    /// The voice number given to each note, 0 for the opponent and 1 for the player, is its index
    /// in Voices, so the two must change together. Bars is passed as the same list, not a copy.
    /// </summary>
    public Score ToScore() => new()
    {
        Bpm = Song.Bpm,
        Bars = Bars,
        Notes = Notes.ConvertAll(n => new ScoreNote(n.Step, n.Length, n.Hold, MidiOf(n), n.Side == Side.Opponent ? 0 : 1)),
        Bells = ChorusBells(),
        Swing = Song.Swing,
        Voices = [Song.Opponent, Song.Player],
        Bass = Song.Bass,
        Mix = Song.Mix,
        Seed = Song.Seed,
        KickStartHz = Song.KickStartHz,
        KickDecay = Song.KickDecay,
        PadCutoff = Song.PadCutoff,
    };

    /// <summary>
    /// A step is a quarter of a beat, so it lasts 60 / 4 / BPM seconds: 0.1 s at 150 BPM.
    /// </summary>
    public double Seconds(int step) => step * 15.0 / Song.Bpm;

    /// <summary>The chorus bell line, on each chorus bar's chord, an octave over the tune.</summary>
    List<ScoreNote> ChorusBells()
    {
        var bells = new List<ScoreNote>();
        if (Song.ChorusBells is not string line) return bells;
        // Parsed once, as each chorus bar plays the same line; only the chord beneath it changes.
        var tones = Pattern.ParseArp(line);
        for (int b = 0; b < Bars.Count; b++)
        {
            // Groove has no equality of its own, so this compares references. It picks out the
            // chorus only while no other style shares the chorus's Groove object.
            if (Bars[b].Groove != Song.Grooves[Style.Chorus]) continue;
            var chord = Bars[b].Chord;
            // Lifts the player's centre by an octave and takes the chord root from there, so the
            // root lies 12 to 23 semitones above the centre.
            int root = chord.RootAtOrAbove(Song.Key.Midi(Song.PlayerCentre) + 12);
            foreach (var (step, tone, length) in tones)
            {
                // Tones beyond the chord wrap into the next octave: on a D minor triad, tone 4 is
                // the third plus 12, or 15 semitones above the root.
                bells.Add(new ScoreNote(b * Pattern.StepsPerBar + step, length, false, root + chord.Tone(tone), 0, 0.55));
            }
        }
        return bells;
    }
}

/// <summary>The songs. Each phrase's tune is written from its rhythm cells and bar chords; its notes are both what the singer sings and the chart the player reads.</summary>
internal static partial class Songs
{
    /// <summary>
    /// Builds new definitions on each read, so a phrase changed through one result does not show up
    /// in another.
    /// </summary>
    public static SongDef[] All => [LanternMoth(), LemonCircuit(), CobaltSprint(), .. More];

    static Phrase Opp(Style style, int bars, int motif) => new(Side.Opponent, style, bars, motif);

    static Phrase Ply(Style style, int bars, int motif) => new(Side.Player, style, bars, motif);

    /// <summary>
    /// One event at its very start. Intro phrases at the head of a song also shift the chord cycle,
    /// so changing the number of bars changes which chords they play.
    /// </summary>
    static Phrase Intro(int bars) => new Phrase(Side.Opponent, Style.Intro, bars, 0).On(0, "lights");

    /// <summary>
    /// Two bars long to match the two-entry lanes of OutroGroove. A longer outro would strike the
    /// kick and crash again in its third bar.
    /// </summary>
    static Phrase Outro() => new Phrase(Side.Opponent, Style.Outro, 2, 0).On(0, "cheer");

    /// <summary>
    /// One hit and a held bass note in the first bar, then an empty second bar with the pad off,
    /// which leaves room for the sound to die away.
    /// </summary>
    static Groove OutroGroove(string bassFirstBar = "1---------------") => new()
    {
        Kick = ["X...............", "................"],
        Crash = ["X...............", "................"],
        Bass = [bassFirstBar, "................"],
        Pad = [true, false],
    };

    /// <summary>Moody and slow: a sung call over a lazy broken beat, D minor.</summary>
    static SongDef LanternMoth()
    {
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // The layout comes to 35 bars, or 87.5 seconds at 2.5 seconds a bar. The single intro bar
        // plays C, so the first sung bar starts on D minor. EasyGap is set to 14.5 steps where an
        // EasyEvery of 4 would give 10.5. In the bell line, a dot after each digit makes every
        // bell one step long.
        return new SongDef
        {
            Title = "Lantern Moth",
            NameJson = "lantern-moth",
            Bpm = 96,
            Seed = 0x4C414E54_45524E31,
            Progression = Chord.ParseList("Dm Bb F C"),
            Key = Scale.Minor(50),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyEvery = 4,
            EasyGap = 14.5,
            ChorusBells = "4.......2.....1.",
            Cells = new()
            {
                [Style.Verse] = ["x.xx x.xx xxx. x-..", "x-.x xxx. x.xx x.x.", "x.xx xxxx x-x. c...", "x.xx x.xx x=====.."],
                [Style.Chorus] = ["xxxx xxx. x.xx c-..", "x.xx xxxx x.xx x-x.", "xxxx x.x. xxxx c...", "x.xx x.xx x======."],
                [Style.Break] = ["x======= ...x.x.x", "x======= ..x.xxx."],
            },
            Opponent = new LeadPreset(LeadWave.Vocal, Cutoff: 1800, Formant1: 620, Formant2: 1050, VibratoDepth: 0.4, Release: 0.09, Gain: 2.6),
            Player = new LeadPreset(LeadWave.Pulse, Cutoff: 1500, EnvAmount: 2.2, EnvDecay: 0.2, Q: 1.6, Duty: 0.32, VibratoDepth: 0.3, Gain: 0.8),
            Bass = new BassPreset(Cutoff: 260, EnvAmount: 2.5, Sub: 0.7),
            KickDecay = 0.2,
            PadCutoff = 1200,
            Mix = new MixLevels { Pad = 0.24, Arp = 0.14, Bass = 0.38 },
            Grooves = new()
            {
                [Style.Intro] = new() { Hat = ["o.,.o.,.o.,.o.,."], Pad = [true], Arp = ["0...2...4...2..."] },
                [V] = new()
                {
                    Kick = ["X.....x.X.......", "X.....x.X....x.."],
                    Snare = ["....X.......X...", "....X.......X..,"],
                    Hat = ["x.o.x.o.x.o.x.o.", "x.o.x.o.x.o.xoxo"],
                    Bass = ["1-----.1----5-..", "1-----.1----8-5-"],
                    Pad = [true],
                },
                [C] = new()
                {
                    Kick = ["X.....x.X.x.....", "X.....x.X.x...x."],
                    Snare = ["....X.......X...", "....X.......X.,x"],
                    Clap = ["....x.......x...", "....x.......x..."],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    Bass = ["1-.1..1.5-.5..8.", "1-.1..1.5-.5.8-."],
                    Arp = ["0.1.2.3.4.3.2.1."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.25,
                },
                [B] = new() { Hat = ["o...o...o...o..."], Pad = [true], Bass = ["1---------------"], Arp = ["0...2...4...6..."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(1), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                // Both sides in one section, written with each flag, so either lane encoding appears.
                new(true, Opp(C, 2, 0).On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2), Ply(C, 2, 2)),
                new(false, Opp(B, 2, 0).On(0, "spin")),
                new(true, Ply(B, 2, 0)),
                new(false, Opp(V, 2, 1)),
                new(true, Ply(V, 2, 1)),
                new(false, Opp(C, 2, 0).On(0, "drop")),
                new(true, Ply(C, 2, 0)),
                new(false, Opp(C, 2, 1)),
                new(true, Ply(C, 2, 3)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Bright four-to-the-floor, E major: chord stabs, pumping pad, a sung answer.</summary>
    static SongDef LemonCircuit()
    {
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // 52 bars at 1.875 seconds each make 97.5 seconds. Phrases are two bars and the
        // progression four, so each call is sung over E and B and its answer over C#m and A.
        // Adding or removing a single phrase would swap those halves for all that follows. EasyGap
        // is set to 16.5 steps, below the 20.5 that an EasyEvery of 8 would give.
        return new SongDef
        {
            Title = "Lemon Circuit",
            NameJson = "lemon-circuit",
            Bpm = 128,
            Seed = 0x4C454D4F_4E434952,
            Progression = Chord.ParseList("E B C#m A"),
            Key = Scale.Major(52),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyEvery = 8,
            EasyGap = 16.5,
            Cells = new()
            {
                [Style.Verse] = ["x..x ..x. x.x. x...", "x.x. x..x ..x. xx..", "x..x ..x. x.xx x...", "x.x. x.x. x=====.."],
                [Style.Chorus] = ["x.xx ..x. xxxx ..x.", "x.x. xxxx x..x c...", "xxxx x.xx xxxx c.x.", "c.x. x.x. x======."],
                [Style.Break] = ["x======= ....x.x.", "x======= ..x.x..."],
            },
            Opponent = new LeadPreset(LeadWave.Saws, Cutoff: 1700, EnvAmount: 2.0, EnvDecay: 0.12, Q: 1.2, Detune: 11, VibratoDepth: 0.25, Gain: 1.8),
            Player = new LeadPreset(LeadWave.Vocal, Cutoff: 2200, Formant1: 520, Formant2: 1750, VibratoDepth: 0.35, Scoop: 0.5, Gain: 2.0),
            Bass = new BassPreset(Cutoff: 380, EnvAmount: 3.5, EnvDecay: 0.07, Sub: 0.5, Drive: 2),
            KickStartHz = 165,
            KickDecay = 0.15,
            Mix = new MixLevels { Kick = 0.8, Pad = 0.18, Stab = 0.13 },
            Grooves = new()
            {
                [Style.Intro] = new()
                {
                    Kick = ["X...X...X...X...", "X...X...X...X.X."],
                    Hat = ["..x...x...x...x."],
                    Pad = [true],
                    Duck = 0.5,
                },
                [V] = new()
                {
                    Kick = ["X...X...X...X..."],
                    Clap = ["....X.......X..."],
                    Hat = ["o.x.o.x.o.x.o.x."],
                    Bass = ["..1-..1-..1-..8-"],
                    Pad = [true],
                    Duck = 0.55,
                },
                [C] = new()
                {
                    Kick = ["X...X...X...X..."],
                    Clap = ["....X.......X...", "....X.......X..x"],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["..X...X...X...X."],
                    Bass = ["1-.1..1-.1..8-.5", "1-.1..1-.1..8-5-"],
                    Stab = ["x..x..x...x..x.."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.6,
                },
                [B] = new() { Pad = [true], Bass = ["1---------------"], Arp = ["0.1.2.3.4.3.2.1."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(2), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(true, Opp(C, 2, 0).On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2), Ply(C, 2, 2)),
                new(false, Opp(B, 2, 0).On(0, "flash")),
                new(true, Ply(B, 2, 1)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(false, Opp(C, 2, 0).On(0, "drop", onNote: true)),
                new(true, Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2).On(16, "flash")),
                new(true, Ply(C, 2, 3)),
                new(false, Opp(V, 2, 1)),
                new(true, Ply(V, 2, 1)),
                new(true, Opp(C, 2, 1), Ply(C, 2, 1)),
                new(false, Opp(V, 2, 3)),
                new(true, Ply(V, 2, 3)),
                new(false, Opp(C, 2, 1), Ply(C, 2, 2)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Fast and driving, F# minor: a low growling rival, a bright square answer.</summary>
    static SongDef CobaltSprint()
    {
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // 52 bars at 1.6 seconds each make 83.2 seconds. Sung phrases last four bars, a full turn
        // of the progression, so each one starts on F#m after the two intro bars on A and E. The
        // chorus kick, snare and crash lists have four entries to match: the fourth bar carries
        // the fill, and the crash sounds once per phrase. With shorter phrases that fill would
        // never be reached.
        return new SongDef
        {
            Title = "Cobalt Sprint",
            NameJson = "cobalt-sprint",
            Bpm = 150,
            Seed = 0x434F4241_4C545350,
            Progression = Chord.ParseList("F#m D A E"),
            Key = Scale.Minor(54),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyEvery = 8,
            EasyGap = 16.5,
            Cells = new()
            {
                [Style.Verse] = ["x.x. x.x. xxxx x...", "x.x. x.xx x.x. x-..", "x.xx x.x. x.x. xxx.", "x.x. x.x. x=====.."],
                [Style.Chorus] = ["xxxx x.x. xxxx c...", "x.xx x.xx x.x. c.x.", "x.x. xxxx x.xx x-..", "c.x. xxx. x======."],
                [Style.Break] = ["x=========== ....", "x======= ..x.x.x."],
            },
            OpponentTranspose = -12,
            Opponent = new LeadPreset(LeadWave.Saws, Cutoff: 900, EnvAmount: 3.5, EnvDecay: 0.1, Q: 2.2, Detune: 14, VibratoDepth: 0.2, Scoop: 0.3, Gain: 1.75),
            Player = new LeadPreset(LeadWave.Pulse, Cutoff: 2600, EnvAmount: 1.2, EnvDecay: 0.1, Q: 1.1, Duty: 0.5, VibratoDepth: 0.3, VibratoRate: 6.2, Gain: 1.1),
            Bass = new BassPreset(Cutoff: 300, EnvAmount: 4, EnvDecay: 0.06, Sub: 0.45, Drive: 2.4, Square: true),
            KickStartHz = 170,
            KickDecay = 0.13,
            PadCutoff = 1700,
            Mix = new MixLevels { Snare = 0.7, Hat = 0.24, Pad = 0.16, Arp = 0.14, Bass = 0.3 },
            Grooves = new()
            {
                [Style.Intro] = new()
                {
                    Kick = ["X.......X.......", "X.......X...X.X."],
                    Hat = ["x.x.x.x.x.x.x.x."],
                    Bass = ["1-1-1-1-1-1-1-1-"],
                    Pad = [true],
                },
                [V] = new()
                {
                    Kick = ["X.....X.X.......", "X.....X.X...X..."],
                    Snare = ["....X.......X...", "....X.......X.,o"],
                    Hat = ["x.x.x.x.x.x.x.x."],
                    Bass = ["1-1-1-1-1-1-5-8-"],
                    Pad = [true],
                    Duck = 0.3,
                },
                [C] = new()
                {
                    Kick = ["X.x...X.X.x...X.", "X.x...X.X.x...X.", "X.x...X.X.x...X.", "X.x...X.X...X.X."],
                    Snare = ["....X.......X...", "....X.......X...", "....X.......X...", "....X.......XxXx"],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["..o...o...o...o."],
                    Bass = ["1-1-8-1-1-1-8-5-"],
                    Arp = ["0.1.2.3.4.3.2.1."],
                    Crash = ["X...............", "................", "................", "................"],
                    Pad = [true],
                    Duck = 0.35,
                },
                [B] = new() { Hat = ["o...o...o...o..."], Pad = [true], Bass = ["1---------------"], Arp = ["0...1...2...3..."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(2), Opp(V, 4, 0)),
                new(true, Ply(V, 4, 0)),
                new(false, Opp(V, 4, 1)),
                new(true, Ply(V, 4, 1)),
                new(true, Opp(C, 4, 0).On(0, "drop", onNote: true), Ply(C, 4, 0)),
                new(false, Opp(C, 4, 1), Ply(C, 4, 1)),
                new(false, Opp(B, 4, 0).On(0, "spin")),
                new(true, Ply(B, 4, 0)),
                new(false, Opp(C, 4, 0).On(0, "drop").On(32, "shake", onNote: true)),
                new(true, Ply(C, 4, 2).On(48, "shake", onNote: true)),
                new(false, Outro()),
            ],
        };
    }
}
