/*
 * Builds the data for six songs. More calls one method for each, and each method returns a new
 * SongDef with tempo and key, rhythm strings by style, sound presets, mix levels and an ordered
 * list of sections. The sections tie these together: Opp and Ply are called with a style that has
 * an entry in both Cells and Grooves, and On attaches stage events to a phrase before the phrase
 * is handed to its section. No song method uses another's result, so one can be edited alone. The
 * music and the event names live in strings, so a wrong character still compiles.
 */
namespace ContentGen;

/// <summary>
/// The songs after the first three. Each has its own tempo, key, voices and backing; choruses sing higher
/// than verses (<see cref="Phrase.Sing"/>). Stage-actor events are listed in each song's summary.
/// </summary>
internal static partial class Songs
{
    /// <summary>
    /// The arrow makes this a computed property, so every read calls all six methods again and
    /// builds new definitions. A value set on a SongDef from one read does not show up in the next,
    /// and a caller that needs the same objects twice must keep the array. The elements come in the
    /// order written here, and a new song method has no place in the array until its call is added.
    /// </summary>
    static SongDef[] More => [RustHarbor(), GlassTide(), NeonOrchard(), VelvetStatic(), PaperComet(), ThunderKettle()];

    /// <summary>Half-time boom-bap at 80 BPM in C minor: a smoky sung rival, an organ answer, chord stabs.
    /// Events: "Sword" on the rival's first note of each chorus bar pair.</summary>
    static SongDef RustHarbor()
    {
        // These are compile-time constants equal to the full names, so [V] in Grooves is the same
        // key as [Style.Verse] in Cells. Each style passed to Opp or Ply below has an entry in
        // both tables, and a style added to the sections needs the same. Intro and Outro have a
        // groove but no cells, and Intro(1) and Outro() are called without a style.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // Adds two events and returns the result of the second On, so callers must use the return
        // value and not p. Positions count steps from the start of the phrase, 16 to a bar,
        // because On runs before the phrase belongs to a section. Steps 0 and 16 therefore open
        // the first and second bar, 60 / 80 * 4 = 3 seconds apart at this tempo. The four Opp
        // chorus phrases are wrapped in it and the Ply ones are not. A phrase of four bars would
        // get nothing in its last two.
        Phrase Sword(Phrase p) => p.On(0, "Sword", onNote: true).On(16, "Sword", onNote: true);

        // The half-time feel comes from the snare, whose main hit falls once a bar on step 8 of
        // 16, the third beat, while the songs from 100 BPM up hit steps 4 and 12. Every cell must
        // come to 16 steps once its spaces are dropped: "x.xx .x.x x======." is 4 + 4 + 8. Key 48
        // is the MIDI number of a C (4 * 12) and the first chord is Cm, so Key and Progression
        // have to be moved together. Clap and OpenHat play in the chorus but are not named in Mix,
        // so they keep the defaults of MixLevels.
        return new SongDef
        {
            Title = "Rust Harbor",
            NameJson = "rust-harbor",
            Bpm = 80,
            Seed = 0x52555354_48415242,
            Progression = Chord.ParseList("Cm Ab Eb Bb"),
            Key = Scale.Minor(48),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyGap = 12.5,
            Swing = 0.16,
            Cells = new()
            {
                [Style.Verse] = ["x.xx .xx. x.xx .x.x", "xx.x .x.x x.xx x...", "x.xx .xx. xxxx x.x.", "x.xx .x.x x======."],
                [Style.Chorus] = ["cxxx xxxx cxxx x.x.", "x.xx xx.x c.xx x.x.", "xxxx x.xx xxxx c...", "c.xx .xxx x======."],
                [Style.Break] = ["x======= ..x.xx.x", "x======= .x.x.xx."],
            },
            Opponent = new LeadPreset(LeadWave.Vocal, Cutoff: 1400, Formant1: 560, Formant2: 900, VibratoDepth: 0.3, Scoop: 0.7, Release: 0.12, Gain: 2.7),
            Player = new LeadPreset(LeadWave.Organ, Cutoff: 2600, EnvAmount: 0.6, Attack: 0.004, Sustain: 0.85, VibratoDepth: 0.2, VibratoRate: 6.5, Scoop: 0, Gain: 1.5),
            Bass = new BassPreset(Cutoff: 220, EnvAmount: 2.2, EnvDecay: 0.12, Sub: 0.85, Drive: 2.2),
            KickStartHz = 130,
            KickDecay = 0.24,
            PadCutoff = 900,
            Mix = new MixLevels { Kick = 1.0, Snare = 0.75, Hat = 0.3, CymbalLift = 3, Pad = 0.2, Stab = 0.17, Bass = 0.45, Echo = 0.3 },
            Grooves = new()
            {
                [Style.Intro] = new() { Hat = ["x.o.x.o.x.o.x.o."], Stab = ["x.......x......."], Pad = [true] },
                [V] = new()
                {
                    Kick = ["X.....x...X.....", "X.....x...X..x.."],
                    Snare = ["........X.......", "........X.....,."],
                    Hat = ["x.o,x.o,x.o,x.o,", "x.o,x.o,x.o,xoxo"],
                    Bass = ["1-----..1-.5..3-", "1-----..1-.8..5-"],
                    Stab = ["....x.......x..."],
                    Pad = [true],
                },
                [C] = new()
                {
                    Kick = ["X.....x.X.....x.", "X.....x.X...x.x."],
                    Snare = ["........X.......", "........X.....xx"],
                    Clap = ["........x......."],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["..............o."],
                    Bass = ["1--.1-..5--.8-..", "1--.1-..5--.3-5-"],
                    Stab = ["x..x..x.........", "x..x..x...x....."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.3,
                },
                [B] = new() { Hat = ["o...o...o...o..."], Pad = [true], Bass = ["1---------------"], Stab = ["x..............."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(1), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(true, Sword(Opp(C, 2, 0)).On(0, "drop"), Ply(C, 2, 0)),
                new(false, Sword(Opp(C, 2, 2)), Ply(C, 2, 2)),
                new(false, Opp(B, 2, 0).On(0, "spin")),
                new(true, Ply(B, 2, 1)),
                new(false, Sword(Opp(C, 2, 0)).On(0, "drop")),
                new(true, Ply(C, 2, 0)),
                new(false, Sword(Opp(C, 2, 2))),
                new(true, Ply(C, 2, 3)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Slow and airy at 75 BPM in E-flat major: a flute answers a soft sung line over glassy plucks.
    /// Events: "Opponent_Fade" on the first sung note, "Fade" at the break, "Fade Toggle" at the break and the last chorus.</summary>
    static SongDef GlassTide()
    {
        // The sections use these in the order V, C, V, B, C, so the chorus is heard once before
        // the break and again after it. B has the thinnest groove, with only Pad and Arp and no
        // drum or bass pattern, so the long opening notes of the Break cells stand almost alone. A
        // Kick or Bass entry added to [B] would fill that gap.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // One step lasts 60 / 75 / 4 = 0.2 seconds, the longest of these songs. The verse snare
        // falls on step 8 and the chorus snare on steps 4 and 12, so the chorus seems to move
        // twice as fast while Bpm stays the same. Key 51 is 48 + 3, an E flat, which matches the
        // first chord. "Fade Toggle" is attached exactly twice, at the break and in the last
        // chorus section, so removing one leaves the other without its partner. At the break it
        // shares step 0 with "Fade", which is chained before it.
        return new SongDef
        {
            Title = "Glass Tide",
            NameJson = "glass-tide",
            Bpm = 75,
            Seed = 0x474C4153_53544944,
            Progression = Chord.ParseList("Eb Cm Ab Bb"),
            Key = Scale.Major(51),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyEvery = 4,
            NormalGap = 5.5,
            EasyGap = 12.5,
            ChorusBells = "2...4...3.....1.",
            Cells = new()
            {
                [Style.Verse] = ["xxxx xx.x xxx. x-..", "x.xx x.xx xx.x x.x.", "xxx. xxxx x.xx c...", "x.xx xx.x x======."],
                [Style.Chorus] = ["cxxx xxxx cx.x c.x.", "x.xx xxxx x.xx c...", "xxxx xx.x xxxx c.x.", "c.xx xxxx x======."],
                [Style.Break] = ["x======= .x.xx.x.", "x======= x.x.xx.."],
            },
            Opponent = new LeadPreset(LeadWave.Vocal, Cutoff: 2000, Formant1: 720, Formant2: 1400, Attack: 0.03, VibratoDepth: 0.45, VibratoRate: 5, Release: 0.2, Gain: 2.4),
            Player = new LeadPreset(LeadWave.Flute, Cutoff: 3200, EnvAmount: 0.3, Attack: 0.025, Sustain: 0.8, Release: 0.15, VibratoDepth: 0.25, VibratoRate: 5.2, Scoop: 0.2, Formant2: 1500, Gain: 1.3),
            Bass = new BassPreset(Cutoff: 200, EnvAmount: 1.2, EnvDecay: 0.2, Sub: 0.9, Drive: 1.2),
            KickStartHz = 120,
            KickDecay = 0.2,
            PadCutoff = 1300,
            Mix = new MixLevels { Kick = 0.6, Snare = 0.35, Hat = 0.3, OpenHat = 0.22, CymbalLift = 3.2, Pad = 0.3, Arp = 0.2, Bass = 0.42, Reverb = 1.4, Echo = 0.32 },
            Grooves = new()
            {
                [Style.Intro] = new() { Arp = ["0.1.2.3.4.3.2.1."], Pad = [true] },
                [V] = new()
                {
                    Kick = ["X.........X.....", "X.........X....."],
                    Snare = ["........o.......", "........o......,"],
                    Hat = ["..o...o...o...o."],
                    Bass = ["1-------5---3---", "1-------5---8---"],
                    Arp = ["0.1.2.3.4.3.2.1."],
                    Pad = [true],
                },
                [C] = new()
                {
                    Kick = ["X.......X.......", "X.......X.....x."],
                    Snare = ["....o.......o...", "....o.......o.,o"],
                    Hat = ["x,o,x,o,x,o,x,o,"],
                    OpenHat = ["......o.......o."],
                    Bass = ["1---.1--5---.5--", "1---.1--5---8---"],
                    Arp = ["0.2.4.2.1.3.5.3."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.15,
                },
                [B] = new() { Pad = [true], Arp = ["0...2...4...6..."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(1), Opp(V, 2, 0).On(0, "Opponent_Fade", onNote: true)),
                new(true, Ply(V, 2, 0)),
                // A chorus comes early; two verses lead down into the break, the choruses close.
                new(true, Opp(C, 2, 0).On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(false, Opp(V, 2, 0)),
                new(true, Ply(V, 2, 1)),
                new(false, Opp(B, 2, 0).On(0, "Fade").On(0, "Fade Toggle")),
                new(true, Ply(B, 2, 1)),
                new(false, Opp(C, 2, 0).On(0, "drop"), Ply(C, 2, 0)),
                new(true, Opp(C, 2, 2).On(0, "Fade Toggle"), Ply(C, 2, 3)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Night-drive synthwave at 100 BPM in A minor: a thin pulse rival, a wide saw answer, running arpeggios.
    /// Events: "Change Character" four times (the stage swaps through four characters): verse 2, chorus 1, break, last chorus.</summary>
    static SongDef NeonOrchard()
    {
        // V and C are each passed to eight phrases below and B to two. One edit to a [V] or [C]
        // groove, or to the cells of that style, is therefore heard in eight places, in the Opp
        // phrases as well as the Ply ones.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;
        // Holds one spelling for the four uses below: the second Opp verse, the first chorus, the
        // break and the first chorus phrase after the later verses. The compiler cannot check an
        // event name inside a string, so a use with its own literal could differ unnoticed. All
        // four sit at step 0 and leave onNote at its default, unlike the last "drop", which shares
        // its step with this event but asks for a note.
        const string change = "Change Character";

        // Key 57 is 48 + 9, an A. Both centres are 7, and OpponentTranspose of -12 semitones puts
        // the rival one octave lower, so the two parts can share a centre and still sound apart.
        // The chorus gains drive by filling steps: the kick goes from two main beats to all four,
        // and the arpeggio from every second step to all 16. Duck rises with it, from 0.35 to
        // 0.45. In the sections, the flag is true where only Ply sings and false where only Opp
        // does; where both sing, either value occurs.
        return new SongDef
        {
            Title = "Neon Orchard",
            NameJson = "neon-orchard",
            Bpm = 100,
            Seed = 0x4E454F4E_4F524348,
            Progression = Chord.ParseList("Am F C G"),
            Key = Scale.Minor(57),
            PlayerCentre = 7, OpponentCentre = 7,
            EasyEvery = 4,
            EasyGap = 12.5,
            Cells = new()
            {
                [Style.Verse] = ["xxxx x.x. xxxx x...", "x.x. xxxx x.xx x.x.", "xxxx x.xx x.x. c...", "x.xx x.x. x======."],
                [Style.Chorus] = ["xxxx x.xx xxxx c...", "x.xx xxxx c.xx x.x.", "xxxx xxxx x.xx c.x.", "c.xx x.xx x======."],
                [Style.Break] = ["x=========== x.x.", "x======= .xx.x.x."],
            },
            OpponentTranspose = -12,
            Opponent = new LeadPreset(LeadWave.Pulse, Cutoff: 1900, EnvAmount: 1.8, EnvDecay: 0.14, Q: 1.4, Duty: 0.22, VibratoDepth: 0.2, Scoop: 0.15, Gain: 1.1),
            Player = new LeadPreset(LeadWave.Saws, Cutoff: 2400, EnvAmount: 1.4, EnvDecay: 0.18, Q: 1.1, Detune: 16, VibratoDepth: 0.3, Scoop: 0.25, Gain: 1.9),
            Bass = new BassPreset(Cutoff: 340, EnvAmount: 3, EnvDecay: 0.06, Sub: 0.55, Drive: 1.8),
            KickStartHz = 155,
            KickDecay = 0.16,
            PadCutoff = 1800,
            Mix = new MixLevels { Kick = 0.85, Snare = 0.7, Hat = 0.2, Pad = 0.22, Arp = 0.17, Bass = 0.4, Reverb = 1.2, Echo = 0.28 },
            Grooves = new()
            {
                [Style.Intro] = new() { Arp = ["0.1.2.1.0.1.2.1."], Pad = [true], Bass = ["1.1.1.1.1.1.1.1."] },
                [V] = new()
                {
                    Kick = ["X.......X.......", "X.......X...X..."],
                    Snare = ["....X.......X...", "....X.......X..."],
                    Hat = ["x.x.x.x.x.x.x.x."],
                    Bass = ["1.1.1.1.1.1.1.1.", "1.1.1.1.5.5.8.8."],
                    Arp = ["0.1.2.1.0.1.2.1."],
                    Pad = [true],
                    Duck = 0.35,
                },
                [C] = new()
                {
                    Kick = ["X...X...X...X..."],
                    Snare = ["....X.......X...", "....X.......X.XX"],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["..o...o...o...o."],
                    Bass = ["1.1.1.1.1.1.1.1.", "1.1.1.1.5.5.8.5."],
                    Arp = ["0123432101234321"],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.45,
                },
                [B] = new() { Pad = [true], Arp = ["0...1...2...3..."], Hat = ["....x.......x..."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(1), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2).On(0, change)),
                new(true, Ply(V, 2, 2)),
                new(true, Opp(C, 2, 0).On(0, change).On(0, "drop"), Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2), Ply(C, 2, 2)),
                new(false, Opp(B, 2, 0).On(0, change).On(0, "spin")),
                new(true, Ply(B, 2, 1)),
                new(false, Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 1)),
                new(false, Opp(C, 2, 0).On(0, change).On(0, "drop", onNote: true)),
                new(true, Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2)),
                new(true, Ply(C, 2, 3)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Funk at 120 BPM in F major with seventh chords: a drawbar organ rival with long held notes, a sung answer,
    /// a busy bass. Events: "Show Part" at each chorus; the rival's held notes end all through the verses.</summary>
    static SongDef VelvetStatic()
    {
        // C is passed to ten phrases here, V to six and B to two, so the chorus groove shapes more
        // of this song than the verse does. The two also differ in Pad, which is written out as
        // [false] under [V] and [true] under [C]: the sustained chords enter with the chorus and
        // leave again with the next verse.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;
        // Four of the five Opp chorus phrases carry this event. The fifth, Opp(C, 2, 1), has none
        // and directly follows another chorus section. Each use is at step 0 of an Opp phrase that
        // stands first in its section, so the event comes as the section opens. Put on the Ply
        // phrase of a shared section, it would come two bars later.
        const string show = "Show Part";

        // A step lasts 60 / 120 / 4 = 0.125 seconds before Swing. The held note that ends the last
        // verse cell, "x======.", covers seven steps, about 0.875 seconds, and leaves the eighth
        // free before the next bar. Key 53 is 48 + 5, an F. EasyGap follows tempo across these
        // songs: 12.5 up to 100 BPM, 14.5 here and 16.5 at 125 and 160. Intro also takes 2 from
        // this tempo up and 1 below it, so a change of Bpm is a reason to look at both.
        return new SongDef
        {
            Title = "Velvet Static",
            NameJson = "velvet-static",
            Bpm = 120,
            Seed = 0x56454C56_45545354,
            Progression = Chord.ParseList("Fmaj7 Dm7 Gm7 C7"),
            Key = Scale.Major(53),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyGap = 14.5,
            Swing = 0.12,
            Cells = new()
            {
                [Style.Verse] = ["x..x .x.x ..x. x.xx", "x.xx ..x. x..x .xx.", "x..x .x.x x.xx c...", "x.x. .x.x x======."],
                [Style.Chorus] = ["x.xx .x.x xx.x c.x.", "xx.x .xxx x.xx .x..", "x.xx .xxx xx.x c.x.", "c..x .x.x x======."],
                [Style.Break] = ["x======= ..x.x.xx", "x.x.x.x. x=====.."],
            },
            Opponent = new LeadPreset(LeadWave.Organ, Cutoff: 2200, EnvAmount: 0.8, Attack: 0.005, Sustain: 0.9, VibratoDepth: 0.25, VibratoRate: 6.8, Scoop: 0, Gain: 1.4),
            Player = new LeadPreset(LeadWave.Vocal, Cutoff: 2400, Formant1: 600, Formant2: 1650, VibratoDepth: 0.3, Scoop: 0.55, Gain: 2.1),
            Bass = new BassPreset(Cutoff: 420, EnvAmount: 4, EnvDecay: 0.05, Q: 1.8, Sub: 0.4, Drive: 1.9),
            KickStartHz = 145,
            KickDecay = 0.14,
            PadCutoff = 1400,
            Mix = new MixLevels { Kick = 0.85, Snare = 0.55, Clap = 0.45, Hat = 0.26, Pad = 0.16, Stab = 0.15, Bass = 0.52 },
            Grooves = new()
            {
                [Style.Intro] = new() { Kick = ["X.........X....."], Hat = ["xoxoxoxoxoxoxoxo"], Bass = ["1..1.8..5-.3..1."] },
                [V] = new()
                {
                    Kick = ["X..x......X....."],
                    Snare = ["....X.......X...", "....X.......X.,."],
                    Hat = ["x,x,x,x,x,x,x,x,"],
                    Bass = ["1..1.8..5-.3..1.", "1..1.8..5-.7.5.3"],
                    Stab = ["..x...x...x...x."],
                    Pad = [false],
                },
                [C] = new()
                {
                    Kick = ["X..x..x...X..x.."],
                    Snare = ["....X.......X..."],
                    Clap = ["....X.......X...", "....X.......X.xx"],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["......o.......o."],
                    Bass = ["1.81.8..5.75.3.1", "1.81.8..5.7.8.5."],
                    Stab = ["x..x..x...x..x.."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.25,
                },
                [B] = new() { Pad = [true], Hat = ["x...x...x...x..."], Bass = ["1---------------"] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                // Verse and chorus take turns, and the song ends on three choruses.
                new(false, Intro(2), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(true, Opp(C, 2, 0).On(0, show).On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(false, Opp(C, 2, 2).On(0, show), Ply(C, 2, 2)),
                new(false, Opp(V, 2, 1)),
                new(true, Ply(V, 2, 1)),
                new(false, Opp(B, 2, 0)),
                new(true, Ply(B, 2, 1)),
                new(false, Opp(C, 2, 0).On(0, show).On(0, "drop")),
                new(true, Ply(C, 2, 0)),
                new(true, Opp(C, 2, 1), Ply(C, 2, 1)),
                new(false, Opp(C, 2, 2).On(0, show)),
                new(true, Ply(C, 2, 3)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Bouncy pop at 125 BPM in G major: a bright sung rival, a square-wave answer, plucked chords.
    /// Events: "Swap" at each chorus, "Swap First" at the break, "Swap Second" at the last chorus.</summary>
    static SongDef PaperComet()
    {
        // V is passed to eight phrases, C to twelve and B to two. The chorus groove adds Clap, Arp
        // and Crash to the verse layers and sets Duck, so those entries are what tells the two
        // apart through a song that moves between them several times.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // "Swap" goes with Opp(C, 2, 0), which occurs three times, and not with the chorus phrases
        // that start from 1 or 2. "Swap Second" joins the second of these, where three events
        // share step 0 and only "drop" asks for a note. A new Opp(C, 2, 0) section needs its own
        // "Swap" to keep that pattern. Key 55 is 48 + 7, a G. Arp plays only in the chorus and has
        // no entry in Mix, so its level is the MixLevels default; set it there and not in the
        // groove.
        return new SongDef
        {
            Title = "Paper Comet",
            NameJson = "paper-comet",
            Bpm = 125,
            Seed = 0x50415045_52434F4D,
            Progression = Chord.ParseList("G D Em C"),
            Key = Scale.Major(55),
            PlayerCentre = 8, OpponentCentre = 8,
            EasyEvery = 8,
            EasyGap = 16.5,
            ChorusBells = "..4...4...2.5...",
            Cells = new()
            {
                [Style.Verse] = ["x..x ..x. x..x x.x.", "x.x. x.xx x..x ..x.", "x..x ..x. xxxx c...", "x.x. x..x x=====.."],
                [Style.Chorus] = ["x.xx x.xx x..x c.x.", "xxx. x.x. xxx. c...", "x.xx x.xx xxxx c.x.", "c..x ..x. x======."],
                [Style.Break] = ["x======= ..x.x.x.", "x======= x.x.x..."],
            },
            Opponent = new LeadPreset(LeadWave.Vocal, Cutoff: 2600, Formant1: 800, Formant2: 1900, VibratoDepth: 0.3, Scoop: 0.35, Gain: 2.2),
            Player = new LeadPreset(LeadWave.Pulse, Cutoff: 3000, EnvAmount: 1.0, EnvDecay: 0.08, Q: 1.0, Duty: 0.5, VibratoDepth: 0.2, VibratoRate: 6, Scoop: 0.1, Gain: 1.0),
            Bass = new BassPreset(Cutoff: 360, EnvAmount: 2.6, EnvDecay: 0.08, Sub: 0.6, Drive: 1.5),
            KickStartHz = 160,
            KickDecay = 0.15,
            PadCutoff = 2000,
            Mix = new MixLevels { Kick = 0.85, Snare = 0.6, Clap = 0.35, Hat = 0.25, Pad = 0.16, Stab = 0.18, Bass = 0.46 },
            Grooves = new()
            {
                [Style.Intro] = new() { Kick = ["X...X...X...X..."], Stab = ["x.....x.....x..."], Pad = [true] },
                [V] = new()
                {
                    Kick = ["X.....X.X.......", "X.....X.X...X..."],
                    Snare = ["....X.......X..."],
                    Hat = ["x.x.x.x.x.x.x.x."],
                    Bass = ["1-.1..5-1-.1..8-", "1-.1..5-1-.3.5-."],
                    Stab = ["..x...x...x...x."],
                    Pad = [true],
                },
                [C] = new()
                {
                    Kick = ["X...X...X...X..."],
                    Snare = ["....X.......X...", "....X.......X.xx"],
                    Clap = ["....X.......X..."],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    Bass = ["1-1-5-1-1-1-8-5-"],
                    Stab = ["x.x...x.x.x...x."],
                    Arp = ["0.1.2.3.4.3.2.1."],
                    Crash = ["X...............", "................"],
                    Pad = [true],
                    Duck = 0.3,
                },
                [B] = new() { Pad = [true], Stab = ["x..............."], Hat = ["..x...x...x...x."], Bass = ["1-------5-------"] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                new(false, Intro(2), Opp(V, 2, 0)),
                new(true, Ply(V, 2, 0)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(true, Opp(C, 2, 0).On(0, "Swap").On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(false, Opp(C, 2, 2), Ply(C, 2, 2)),
                new(false, Opp(B, 2, 0).On(0, "Swap First")),
                new(true, Ply(B, 2, 1)),
                new(false, Opp(V, 2, 2)),
                new(true, Ply(V, 2, 2)),
                new(false, Opp(C, 2, 0).On(0, "Swap").On(0, "Swap Second").On(0, "drop", onNote: true), Ply(C, 2, 0)),
                new(true, Opp(C, 2, 2), Ply(C, 2, 3)),
                new(false, Opp(V, 2, 1)),
                new(true, Ply(V, 2, 1)),
                new(false, Opp(C, 2, 1), Ply(C, 2, 1)),
                new(true, Opp(C, 2, 0).On(0, "Swap"), Ply(C, 2, 2)),
                new(false, Outro()),
            ],
        };
    }

    /// <summary>Fast breakbeat at 160 BPM in B minor: a low saw rival, a bright pulse answer, a square bass.
    /// Events: "KNIFE_NOTES" on the player's chorus chords.</summary>
    static SongDef ThunderKettle()
    {
        // Phrases here pass 4 where the other songs pass 2, so a style covers more bars than its
        // count of uses suggests: six chorus phrases make 24 bars, four verse phrases 16 and two
        // break phrases 8. The chorus is also the first style sung, so [C] follows straight after
        // the intro groove.
        const Style V = Style.Verse, C = Style.Chorus, B = Style.Break;

        // Marks steps 16 and 48, the openings of the second and fourth bar, 1.5 and 4.5 seconds
        // into the phrase at 160 BPM. Step 48 exists only in a phrase longer than three bars, and
        // all three Ply chorus phrases wrapped in this pass 4, which gives 64 steps. Steps count
        // from the Ply phrase and not from the section, so an Opp phrase placed before it does not
        // shift them. The caller must pass on the returned phrase.
        Phrase Knife(Phrase p) => p.On(16, "KNIFE_NOTES", onNote: true).On(48, "KNIFE_NOTES", onNote: true);

        // A bar lasts 60 / 160 * 4 = 1.5 seconds, so a four-bar phrase takes 6 seconds, as long as
        // two bars at 80 BPM. The grooves follow that length: the Kick, Snare and chorus Crash
        // lists hold four entries, with the fill in the last. The empty Crash strings keep their
        // places in the list, so cutting them would change how often the cymbal sounds. Key 59 is
        // 48 + 11, a B, and the rival sits an octave lower through OpponentTranspose. "shake" at
        // step 32 opens the third bar of the last Opp chorus.
        return new SongDef
        {
            Title = "Thunder Kettle",
            NameJson = "thunder-kettle",
            Bpm = 160,
            Seed = 0x5448554E_4B455454,
            Progression = Chord.ParseList("Bm G D A"),
            Key = Scale.Minor(59),
            PlayerCentre = 7, OpponentCentre = 7,
            EasyEvery = 8,
            EasyGap = 16.5,
            Cells = new()
            {
                [Style.Verse] = ["x.xx x.x. xx.x x.x.", "x.x. xxxx x.xx x...", "xx.x x.xx x.x. xxx.", "x.xx x.x. x=====.."],
                [Style.Chorus] = ["xxxx x.xx xxxx c.x.", "x.xx xxxx c.xx xxx.", "xxxx xxxx x.xx c.x.", "c.xx xxx. x======."],
                [Style.Break] = ["x=========== xxx.", "x======= x.xxx.x."],
            },
            OpponentTranspose = -12,
            Opponent = new LeadPreset(LeadWave.Saws, Cutoff: 1100, EnvAmount: 3.0, EnvDecay: 0.08, Q: 2.0, Detune: 18, VibratoDepth: 0.15, Scoop: 0.25, Gain: 1.7),
            Player = new LeadPreset(LeadWave.Pulse, Cutoff: 3400, EnvAmount: 1.0, EnvDecay: 0.06, Q: 1.2, Duty: 0.35, VibratoDepth: 0.25, VibratoRate: 6.5, Gain: 0.95),
            Bass = new BassPreset(Cutoff: 280, EnvAmount: 4.5, EnvDecay: 0.05, Sub: 0.5, Drive: 2.6, Square: true),
            KickStartHz = 175,
            KickDecay = 0.12,
            PadCutoff = 1600,
            Mix = new MixLevels { Kick = 0.9, Snare = 0.75, Hat = 0.22, Pad = 0.15, Arp = 0.15, Bass = 0.34, Reverb = 0.8 },
            Grooves = new()
            {
                [Style.Intro] = new() { Hat = ["x.x.x.x.x.x.x.x."], Pad = [true], Bass = ["1-------1-------", "1-------5---8---"] },
                [V] = new()
                {
                    Kick = ["X.........X.....", "X.........X..x..", "X.........X.....", "X.........X...x."],
                    Snare = ["....X.......X...", "....X..x....X...", "....X.......X...", "....X.......X.xx"],
                    Hat = ["x.x.x.x.x.x.x.x."],
                    Bass = ["1-------1---5-..", "1-------1---8-5-"],
                    Pad = [true],
                    Duck = 0.3,
                },
                [C] = new()
                {
                    Kick = ["X.X.......X.....", "X.X.......X..x..", "X.X.......X.....", "X.X.......X.X.X."],
                    Snare = ["....X..x.x..X...", "....X..x.x..X..x", "....X..x.x..X...", "....X.......XxXx"],
                    Hat = ["xoxoxoxoxoxoxoxo"],
                    OpenHat = ["......o.......o."],
                    Bass = ["1-.1..8-1-.1..5-", "1-.1..8-1-.5.8-."],
                    Arp = ["0.1.2.3.4.3.2.1."],
                    Crash = ["X...............", "................", "................", "................"],
                    Pad = [true],
                    Duck = 0.4,
                },
                [B] = new() { Hat = ["o...o...o...o..."], Pad = [true], Bass = ["1---------------"], Arp = ["0...1...2...3..."] },
                [Style.Outro] = OutroGroove(),
            },
            Sections =
            [
                // The hook first, then the verses.
                new(false, Intro(2), Opp(C, 4, 0).On(0, "drop", onNote: true)),
                new(true, Knife(Ply(C, 4, 0))),
                new(false, Opp(V, 4, 0)),
                new(true, Ply(V, 4, 0)),
                new(false, Opp(V, 4, 1)),
                new(true, Ply(V, 4, 1)),
                new(true, Opp(C, 4, 1), Knife(Ply(C, 4, 1))),
                new(false, Opp(B, 4, 0).On(0, "spin")),
                new(true, Ply(B, 4, 0)),
                new(false, Opp(C, 4, 0).On(0, "drop").On(32, "shake", onNote: true), Knife(Ply(C, 4, 2))),
                new(false, Outro()),
            ],
        };
    }
}
