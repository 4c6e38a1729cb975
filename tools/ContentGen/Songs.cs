namespace ContentGen;

internal enum Side { Opponent, Player }

internal enum Style { Intro, Verse, Chorus, Break, Outro }

internal sealed record PhraseEvent(int Step, string Name, bool OnNote);

/// <summary>A run of bars sung by one side over one kind of backing. Keys 0..3 of its grid are the lanes.</summary>
internal sealed class Phrase(Side side, Style style, string grid)
{
    public Side Side { get; } = side;
    public Style Style { get; } = style;
    public string Grid { get; } = grid;
    public List<PhraseEvent> Events { get; } = [];

    /// <summary>MIDI notes of the lanes in this phrase (a chorus sung higher); none: the song's own.</summary>
    public int[]? Lanes { get; private set; }

    public Phrase Sing(params int[] lanes)
    {
        if (lanes.Length != 4) throw new ArgumentException("four lane notes", nameof(lanes));
        Lanes = lanes;
        return this;
    }

    /// <summary>Adds a chart event at a step of this phrase; <paramref name="onNote"/> puts it on the note starting there.</summary>
    public Phrase On(int step, string name, bool onNote = false)
    {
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
    public required Chord[] Progression { get; init; }

    /// <summary>MIDI note each lane sings (Left, Down, Up, Right), lowest to highest so the ear follows the lanes.</summary>
    public required int[] LaneMidi { get; init; }

    public int OpponentTranspose { get; init; }
    public required LeadPreset Opponent { get; init; }
    public required LeadPreset Player { get; init; }
    public required Dictionary<Style, Groove> Grooves { get; init; }
    public required Section[] Sections { get; init; }
    public BassPreset Bass { get; init; } = new();
    public MixLevels Mix { get; init; } = new();
    public double KickStartHz { get; init; } = 150;
    public double KickDecay { get; init; } = 0.17;
    public double PadCutoff { get; init; } = 1500;
}

/// <summary>A note of the chart; the same record drives the lead voice, so chart and audio cannot drift apart.</summary>
internal sealed record ChartNote(int Step, int Lane, Side Side, int Length, bool Hold, string? Event, int Section, int Midi);

/// <summary>An event-only chart entry (lane -1).</summary>
internal sealed record ChartMarker(int Step, string Name, int Section);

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

    public static Timeline Build(SongDef song)
    {
        var tl = new Timeline { Song = song };
        var styles = new List<(Style Style, int BarInPhrase)>();
        int step = 0;
        for (int si = 0; si < song.Sections.Length; si++)
        {
            var section = song.Sections[si];
            int sectionStart = step;
            foreach (var phrase in section.Phrases)
            {
                int first = tl.Notes.Count;
                var parsed = Pattern.ParseMelody(phrase.Grid, out int steps);
                foreach (var n in parsed)
                {
                    foreach (int lane in n.Keys)
                    {
                        if (lane > 3) throw new FormatException($"{song.Title}: lane {lane} in \"{phrase.Grid}\".");
                        int midi = (phrase.Lanes ?? song.LaneMidi)[lane] + (phrase.Side == Side.Opponent ? song.OpponentTranspose : 0);
                        tl.Notes.Add(new ChartNote(step + n.Step, lane, phrase.Side, n.Length, n.Hold, null, si, midi));
                    }
                }
                foreach (var ev in phrase.Events)
                {
                    if (!ev.OnNote)
                    {
                        tl.Markers.Add(new ChartMarker(step + ev.Step, ev.Name, si));
                        continue;
                    }
                    int at = tl.Notes.FindIndex(first, x => x.Step == step + ev.Step);
                    if (at < 0) throw new FormatException($"{song.Title}: event \"{ev.Name}\" wants a note at step {ev.Step} of \"{phrase.Grid}\".");
                    tl.Notes[at] = tl.Notes[at] with { Event = ev.Name };
                }
                for (int b = 0; b < steps / Pattern.StepsPerBar; b++) styles.Add((phrase.Style, b));
                step += steps;
            }
            tl.Sections.Add(new ChartSection(sectionStart, step - sectionStart, section.MustHit));
        }
        tl.TotalSteps = step;

        // The chord cycle starts with the first sung bar; intro bars take the chords that lead into it.
        int introBars = styles.TakeWhile(x => x.Style == Style.Intro).Count();
        int cycle = song.Progression.Length;
        for (int b = 0; b < styles.Count; b++)
        {
            var (style, barInPhrase) = styles[b];
            var chord = song.Progression[((b - introBars) % cycle + cycle) % cycle];
            bool riser = style != Style.Chorus && b + 1 < styles.Count && styles[b + 1].Style == Style.Chorus;
            tl.Bars.Add(new ScoreBar(song.Grooves[style], chord, barInPhrase, riser));
        }
        return tl;
    }

    public int MidiOf(ChartNote n) => n.Midi;

    public Score ToScore() => new()
    {
        Bpm = Song.Bpm,
        Bars = Bars,
        Notes = Notes.ConvertAll(n => new ScoreNote(n.Step, n.Length, n.Hold, MidiOf(n), n.Side == Side.Opponent ? 0 : 1)),
        Voices = [Song.Opponent, Song.Player],
        Bass = Song.Bass,
        Mix = Song.Mix,
        Seed = Song.Seed,
        KickStartHz = Song.KickStartHz,
        KickDecay = Song.KickDecay,
        PadCutoff = Song.PadCutoff,
    };

    public double Seconds(int step) => step * 15.0 / Song.Bpm;
}

/// <summary>The three songs. Each phrase grid is both the tune the singer sings and the chart the player reads.</summary>
internal static partial class Songs
{
    public static SongDef[] All => [LanternMoth(), LemonCircuit(), CobaltSprint(), .. More];

    static Phrase Opp(Style style, string grid) => new(Side.Opponent, style, grid);

    static Phrase Ply(Style style, string grid) => new(Side.Player, style, grid);

    static Phrase Intro(int bars) => new Phrase(Side.Opponent, Style.Intro, Rests(bars)).On(0, "lights");

    static Phrase Outro() => new Phrase(Side.Opponent, Style.Outro, Rests(2)).On(0, "cheer");

    static string Rests(int bars) => string.Join('|', Enumerable.Repeat("................", bars));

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
        // Lanes: D4 F4 A4 C5.
        string va1 = "2-2- 3-2- 1--- .... | 0-1- 2-1- 0=== ===.";
        string va1Reply = "2-2- 3-2- 1--- .... | 0-1- 2-1- 3=== ===.";
        string va2 = "0-0- 1-2- 3-2- 1-.. | 2-1- 0-1- 2=== ....";
        string va2Reply = "0-0- 1-2- 3-2- 1-.. | 2-1- 0-1- (23)--- ....";
        string ca1 = "3-3- 2-3- ..2- 1-0- | 1--- 2-1- 0=== ====";
        string ca1Reply = "3-3- 2-3- ..2- 1-2- | 3--- 2-1- 2=== ====";
        string ca2 = "0-1- 2-3- 2-1- 2-3- | (03)--- ..1- 2-1- 0---";
        string ca2Reply = "0-1- 2-3- 2-1- 2-3- | (13)--- ..1- 2-3- 3---";
        string vb = "2-2- 3-2- 1-2- 1-0- | 0-1- 2-1- 0=== ===.";
        string vbReply = "2-2- 3-2- 1-2- 1-0- | 0-1- 2-3- 3=== ===.";
        string last = "0-1- 2-3- 2-1- 2-3- | (13)-.. 2-1- 0=== ====";

        return new SongDef
        {
            Title = "Lantern Moth",
            NameJson = "lantern-moth",
            Bpm = 96,
            Seed = 0x4C414E54_45524E31,
            Progression = Chord.ParseList("Dm Bb F C"),
            LaneMidi = [62, 65, 69, 72],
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
                new(false, Intro(1), Opp(V, va1)),
                new(true, Ply(V, va1Reply)),
                new(false, Opp(V, va2)),
                new(true, Ply(V, va2Reply)),
                // Both sides in one section, written with each flag, so either lane encoding appears.
                new(true, Opp(C, ca1).On(0, "drop", onNote: true), Ply(C, ca1Reply)),
                new(false, Opp(C, ca2), Ply(C, ca2Reply)),
                new(false, Opp(B, "0=== ==== 2=== ==== | 1=== ==== .... 1-2-").On(0, "spin")),
                new(true, Ply(B, "3=== ==== 2=== ==== | 3=== ==== .... 2-1-")),
                new(false, Opp(V, vb)),
                new(true, Ply(V, vbReply)),
                new(false, Opp(C, ca1).On(0, "drop")),
                new(true, Ply(C, ca1Reply)),
                new(false, Opp(C, ca2)),
                new(true, Ply(C, last)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Bright four-to-the-floor, E major: chord stabs, pumping pad, a sung answer.</summary>
    static SongDef LemonCircuit()
    {
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;
        // Lanes: E4 G#4 B4 C#5.
        string vb1 = "0-0- 1-2- 3-.. 2-.. | 1-1- 2-1- 2=== ....";
        string vb1Reply = "0-0- 1-2- 3-.. 2-.. | 1-1- 2-3- 3=== ....";
        string vb2 = "2-2- 3-2- 1-0- 1-.. | 2-1- 0-1- 2=== ==..";
        string vb2Reply = "2-2- 3-2- 1-0- 1-.. | 3-2- 1-2- (03)--- ....";
        string cb1 = "3-2- 3-2- 1-2- 0-.. | 3-2- 3-2- .012 3-..";
        string cb1Reply = "3-2- 3-2- 1-2- 0-.. | 1-2- 3-2- 0=== ==..";
        string cb2 = "0-1- 2-3- 2-1- 0-.. | (12)-.. (23)-.. 2=== ==..";
        string cb2Reply = "0-1- 2-3- 2-1- 0-.. | (13)-.. (02)-.. 3=== ==..";
        string last = "0-1- 2-3- 2-1- 0-.. | (13)-.. (02)-.. 0=== ====";

        return new SongDef
        {
            Title = "Lemon Circuit",
            NameJson = "lemon-circuit",
            Bpm = 128,
            Seed = 0x4C454D4F_4E434952,
            Progression = Chord.ParseList("E B C#m A"),
            LaneMidi = [64, 68, 71, 73],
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
                new(false, Intro(2), Opp(V, vb1)),
                new(true, Ply(V, vb1Reply)),
                new(false, Opp(V, vb2)),
                new(true, Ply(V, vb2Reply)),
                new(true, Opp(C, cb1).On(0, "drop", onNote: true), Ply(C, cb1Reply)),
                new(false, Opp(C, cb2), Ply(C, cb2Reply)),
                new(false, Opp(B, "0=== ==== .... 1-2- | 2=== ==== .... ....").On(0, "flash")),
                new(true, Ply(B, "1=== ==== .... 2-3- | 3=== ==== .... ....")),
                new(false, Opp(V, vb2)),
                new(true, Ply(V, vb2Reply)),
                new(false, Opp(C, cb1).On(0, "drop", onNote: true)),
                new(true, Ply(C, cb1Reply)),
                new(false, Opp(C, cb2).On(16, "flash")),
                new(true, Ply(C, last)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Fast and driving, F# minor: a low growling rival, a bright square answer.</summary>
    static SongDef CobaltSprint()
    {
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;
        // Lanes: F#4 A4 C#5 E5 (the rival sings an octave lower).
        string vc1 = "0-0- 1-0- 2-.. 1-.. | 1-1- 2-1- 3-.. 2-.. | 2-2- 3-2- 1-0- 1-2- | 3=== ==== 2-.. 1-..";
        string vc1Reply = "0-0- 1-0- 2-.. 1-.. | 1-1- 2-1- 3-.. 2-.. | 2-2- 3-2- 1-0- 1-2- | 3=== ==== ==== ....";
        string vc2 = "2-3- 2-1- 0-1- 2-.. | 1-0- 1-2- 1=== ==== | 2-3- 2-1- 0-1- 2-3- | (02)-.. (13)-.. 3=== ===.";
        string vc2Reply = "2-3- 2-1- 0-1- 2-.. | 1-0- 1-2- 1=== ==== | 2-3- 2-1- 0-1- 2-3- | (02)-.. (13)-.. 0=== ====";
        string cc1 = "0-1- 2-3- 2.1. 0-.. | 1-2- 3-2- 1=== ==== | 0-1- 2-3- 2.3. 2-.. | 3-2- 1-2- 3=== ====";
        string cc1Reply = "0-1- 2-3- 2.1. 0-.. | 1-2- 3-2- 1=== ==== | 0-1- 2-3- 2.3. 2-.. | 1-2- 3-2- 3=== ====";
        string cc2 = "3-.3 2-1- 2-.2 1-0- | 1-2- 3-2- 1=== ==== | 3-.3 2-1- 2-.2 1-0- | (02)-.. (13)-.. 0=== ====";
        string cc2Reply = "3-.3 2-1- 2-.2 1-0- | 1-2- 3-2- 1=== ==== | 3-.3 2-1- 2-.2 1-0- | (02)-.. (13)-.. 3=== ====";

        return new SongDef
        {
            Title = "Cobalt Sprint",
            NameJson = "cobalt-sprint",
            Bpm = 150,
            Seed = 0x434F4241_4C545350,
            Progression = Chord.ParseList("F#m D A E"),
            LaneMidi = [66, 69, 73, 76],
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
                new(false, Intro(2), Opp(V, vc1)),
                new(true, Ply(V, vc1Reply)),
                new(false, Opp(V, vc2)),
                new(true, Ply(V, vc2Reply)),
                new(true, Opp(C, cc1).On(0, "drop", onNote: true), Ply(C, cc1Reply)),
                new(false, Opp(C, cc2), Ply(C, cc2Reply)),
                new(false, Opp(B, "0=== ==== ==== .... | 1=== ==== 2=== .... | 2=== ==== ==== .... | 2-1- 0-1- 3=== ....").On(0, "spin")),
                new(true, Ply(B, "2=== ==== ==== .... | 3=== ==== 1=== .... | 0=== ==== ==== .... | 1-2- 3-2- 0=== ....")),
                new(false, Opp(C, cc1).On(0, "drop").On(32, "shake", onNote: true)),
                new(true, Ply(C, cc2Reply.Replace("3=== ====", "0=== ====")).On(48, "shake", onNote: true)),
                new(false, Outro()),
            ],
        };
    }
}
