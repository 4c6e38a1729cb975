/*
 * Checks the path from chart JSON to the note and event lists the game plays from. Chart and
 * Section build JSON text, Load runs Parse and then Read over it, and the tests compare the filled
 * lists. Parse rejects a malformed shape, while Read turns the kept text into times, lanes, holds
 * and events and appends them in file order. Sorting, cutting at the end of the music and thinning
 * are separate steps on those lists, so the tests call them after Read, and thinning gets its
 * notes in time order. Failures are expected as ChartFormatException with a section and entry
 * index.
 */
using System.Globalization;
using Engine;
using static ArrowManager;

namespace Game.Tests.Gameplay;

public class ChartLoaderTests
{
    // ---- fixtures ----

    private static string Chart(params string[] sections) =>
        "{\"song\":{\"notes\":[" + string.Join(",", sections) + "]}}";

    /// <summary>
    /// Entries are pasted in as raw JSON without checks, which lets the tests pass in null, words
    /// or nested objects. With no entries the result is a valid section with an empty sectionNotes
    /// array.
    /// </summary>
    private static string Section(bool mustHit, params string[] entries) =>
        "{\"mustHitSection\":" + (mustHit ? "true" : "false") + ",\"lengthInStep\":16,\"sectionNotes\":["
        + string.Join(",", entries) + "]}";

    /// <summary>
    /// Registered collects the names that Read hands to its callback, in call order and with
    /// repeats.
    /// </summary>
    private sealed record Loaded(List<NoteData> Notes, List<ActionTime> Events, List<string> Registered);

    private static Loaded Load(string json, List<ActionTime>? events = null)
    {
        // A list given by the caller is used itself, not copied, so events already in it stay
        // ahead of those Read appends. The sorting test depends on this.
        var loaded = new Loaded([], events ?? [], []);
        ChartLoader.Read(ChartLoader.Parse(json), loaded.Notes, loaded.Events, loaded.Registered.Add);
        return loaded;
    }

    /// <summary>
    /// Fails unless the entry yields exactly one note, so an entry that was dropped or doubled
    /// shows up here as well.
    /// </summary>
    private static NoteData Single(bool mustHitSection, string entry)
    {
        var loaded = Load(Chart(Section(mustHitSection, entry)));
        return Assert.Single(loaded.Notes);
    }

    /// <summary>
    /// Gives time in seconds, lane, side and an h for a hold: a player's tap on lane 0 at 500 ms
    /// reads 0.5@0P. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Describe(NoteData n) =>
        $"{n.time.ToString(CultureInfo.InvariantCulture)}@{n.type}{(n.mustHit ? "P" : "O")}{(n.pressTime > 0 ? "h" : "")}";

    // ---- lanes and sides ----

    [Theory]
    [InlineData(true, "1", 1, true)]
    [InlineData(true, "4", 0, false)]
    [InlineData(true, "7", 3, false)]
    [InlineData(true, "8", 0, false)]
    [InlineData(false, "1", 1, false)]
    [InlineData(false, "4", 0, true)]
    [InlineData(false, "6", 2, true)]
    [InlineData(true, "-1", -1, true)]
    [InlineData(false, "-5", -1, false)]
    // Numbers as written in the file: whole-valued decimals and exponents are lanes, fractions are not.
    [InlineData(true, "2.0", 2, true)]
    [InlineData(true, "2e0", 2, true)]
    [InlineData(false, "5.00", 1, true)]
    [InlineData(true, "2.5", 0, true)]
    [InlineData(false, "2.5", 0, false)]
    [InlineData(true, "\" 3 \"", 3, true)]
    // Not a lane: a note on lane 0 on the section's own side.
    [InlineData(true, "\"left\"", 0, true)]
    [InlineData(false, "\"left\"", 0, false)]
    [InlineData(false, "\"1,000\"", 0, false)]
    [InlineData(false, "null", 0, false)]
    public void Lane_follows_the_sections_side(bool mustHitSection, string lane, int type, bool mustHit)
    {
        // Lanes 0 to 3 belong to the section's own side, and from 4 up the side flips and the lane
        // wraps. In a mustHit section 7 becomes lane 3 for the opponent; in the other kind 6
        // becomes lane 2 for the player. Negative values give -1 and keep the section's side.
        var note = Single(mustHitSection, $"[1000, {lane}, 0]");
        Assert.Equal(type, note.type);
        Assert.Equal(mustHit, note.mustHit);
    }

    [Fact]
    public void Values_keep_the_text_written_in_the_file()
    {
        // The raw string literal leaves the escapes for the JSON parser to decode. Numbers must
        // come through as written, so 1500.50 keeps its last zero and 2E0 its exponent; turning
        // them into values is left to Read.
        var chart = ChartLoader.Parse(Chart(Section(true, """[1500.50, 2E0, "a\"b\u00e9", null, -0.0e-3]""")));
        Assert.Equal(new string?[] { "1500.50", "2E0", "a\"b\u00e9", null, "-0.0e-3" }, chart.song.notes[0].sectionNotes[0]);
        Assert.True(chart.song.notes[0].mustHitSection);
        Assert.Equal(16, chart.song.notes[0].lengthInStep);
    }

    // ---- times ----

    [Theory]
    [InlineData("1500", 1.5f)]
    [InlineData("\"1,500\"", 1.5f)]
    [InlineData("\"1,500.5\"", 1.5005f)]
    [InlineData("\" 2e3 \"", 2f)]
    [InlineData("-250", -0.25f)]
    [InlineData("0.5", 0.0005f)]
    public void Time_is_milliseconds_read_in_invariant_form(string time, float seconds)
    {
        // Time accepts a thousands comma inside a string, although the lane cases above refuse
        // one: "1,500.5" is 1500.5 ms, or 1.5005 s. The tolerance is far below the smallest case,
        // 0.0005 s, so that one is still a real check.
        Assert.Equal(seconds, Single(true, $"[{time}, 0, 0]").time, 1e-7f);
    }

    // ---- holds and events ----

    [Fact]
    public void Holds_and_event_names_come_from_values_three_and_four()
    {
        // The entries vary in length on purpose: value 3 is either a hold or an event name, value
        // 4 is read as a name only when value 3 is a number, and anything after it is ignored.
        var loaded = Load(Chart(
            Section(true,
                """[1000, 2, 250, "Flash"]""",   // held note and an event at its time
                """[2000, -1, "Lights"]""",      // event only: no lane, still an entry
                """[3000, 1, "Boom", "Other"]""",// a word as value 3 is the event; value 4 is ignored
                """[4000, 0, 0]""",
                """[5000, 3, "1e2"]"""),         // a number in a string is still a hold length
            Section(false,
                """[6000, 5, 0, "Flash", "x", "y"]""",
                """[7000, 0, 100, null]""",
                """[8000, 0, null, "Never"]""")));

        // Hold lengths stay in milliseconds while times become seconds, so 250 remains 250f beside
        // 1f. An absent name gives an empty action, but a null one gives a null action. With null
        // as value 3 there is no hold, and the name after it is not used either.
        Assert.Equal(
            new (float, int, float, string?, bool)[]
            {
                (1f, 2, 250f, "Flash", true),
                (2f, -1, 0f, "Lights", true),
                (3f, 1, 0f, "Boom", true),
                (4f, 0, 0f, "", true),
                (5f, 3, 100f, "", true),
                (6f, 1, 0f, "Flash", true),
                (7f, 0, 100f, null, false),
                (8f, 0, 0f, null, false),
            },
            loaded.Notes.Select(n => (n.time, n.type, n.pressTime, n.action, n.mustHit)));

        // Entries whose action is empty or null add no event, which is why eight notes give four
        // events.
        Assert.Equal(
            new[] { (1f, "Flash"), (2f, "Lights"), (3f, "Boom"), (6f, "Flash") },
            loaded.Events.Select(e => (e.time, e.action)));
        // Once per named entry; the manager keeps only the first default handler per name.
        Assert.Equal(["Flash", "Lights", "Boom", "Flash"], loaded.Registered);
    }

    [Fact]
    public void A_boolean_in_an_entry_reads_as_its_text()
    {
        var loaded = Load(Chart(Section(true, "[1000, 1, true]", "[2000, false, 0]", "[3000, 2, 250, false]")));
        Assert.Equal(
            new (float, int, float, string?, bool)[]
            {
                (1f, 1, 0f, "true", true),  // a word as value 3: the event "true"
                (2f, 0, 0f, "", true),      // a word as the lane: lane 0 on the section's side
                (3f, 2, 250f, "false", true),
            },
            loaded.Notes.Select(n => (n.time, n.type, n.pressTime, n.action, n.mustHit)));
        // The entry at 2 s has the number 0 as value 3 and no fourth value, so it adds no event.
        Assert.Equal(new[] { (1f, "true"), (3f, "false") }, loaded.Events.Select(e => (e.time, e.action)));
    }

    // ---- shape ----

    [Theory]
    [InlineData("""{"song":{}}""")]
    [InlineData("""{"song":{"notes":[]}}""")]
    [InlineData("""{"song":{"notes":null}}""")]
    [InlineData("""{"song":{"notes":[{"sectionNotes":[]}]}}""")]
    public void Chart_without_entries_loads_empty(string json)
    {
        // A missing or null notes list counts as empty, and a section may leave out
        // mustHitSection. Contrast the Broken table, where notes of another type, or a section
        // without sectionNotes, is an error.
        var loaded = Load(json);
        Assert.Empty(loaded.Notes);
        Assert.Empty(loaded.Events);
        Assert.Empty(loaded.Registered);
    }

    [Fact]
    public void Other_keys_comments_and_trailing_commas_are_accepted()
    {
        // Unknown keys are skipped together with their nested values, even the inner "song", which
        // repeats the name of the root key. A whole number written as 16.0 is accepted for
        // lengthInStep.
        var loaded = Load("""
            // written by hand
            {
              "song": {
                "song": "ignored", "bpm": 150, "speed": [1, {"a": 2}],
                "notes": [
                  { "typeOfSection": 0, "sectionNotes": [[500, 4, 0], /* lane 4 */ ], },
                  { "mustHitSection": true, "lengthInStep": 16.0, "sectionNotes": [[750, 1, 0]] },
                ],
              },
              "extra": null,
            }
            """);
        // mustHitSection missing = false, so lane 4 is the player's.
        Assert.Equal(["0.5@0P", "0.75@1P"], loaded.Notes.Select(Describe));
    }

    /// <summary>
    /// Columns are a label, the JSON, a fragment of the message, and the section and entry index.
    /// An index of -1 means the fault lies above that level: both are -1 for the chart as a whole,
    /// and the entry alone for a section.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Broken => new()
    {
        { "two values", Chart(Section(true, "[1000, 1]")), "section 0, entry 0: value 3", 0, 0 },
        { "one value", Chart(Section(true, "[0, 0, 0]", "[1000]")), "section 0, entry 1: entry has 1 value", 0, 1 },
        { "null entry", Chart(Section(true, "[0, 0, 0]"), Section(false, "null")), "section 1, entry 0: entry is null", 1, 0 },
        { "entry not an array", Chart(Section(true, "\"1000,1,0\"")), "section 0, entry 0: entry is not an array", 0, 0 },
        { "object in entry", Chart(Section(true, """[1000, {"lane": 1}, 0]""")), "section 0, entry 0: value 2 is an object", 0, 0 },
        { "array in entry", Chart(Section(true, "[0, 0, 0]", "[1000, 1, 0, [2]]")), "section 0, entry 1: value 4 is an array", 0, 1 },
        { "missing sectionNotes", Chart(Section(true), """{"mustHitSection":true}"""), "section 1: section has no \"sectionNotes\"", 1, -1 },
        { "null sectionNotes", Chart("""{"sectionNotes":null}"""), "section 0: section has no \"sectionNotes\"", 0, -1 },
        { "section not an object", Chart("[]"), "section 0: section is not an object", 0, -1 },
        { "mustHitSection a word", Chart("""{"mustHitSection":"yes","sectionNotes":[]}"""), "\"mustHitSection\"", 0, -1 },
        { "missing song", """{"notes":[]}""", "no \"song\"", -1, -1 },
        { "null song", """{"song":null}""", "no \"song\"", -1, -1 },
        { "notes not an array", """{"song":{"notes":{}}}""", "\"notes\" is not an array", -1, -1 },
        { "root not an object", "[]", "not a JSON object", -1, -1 },
        { "not JSON", "{\"song\": {\"notes\": [", "not valid JSON", -1, -1 },
        { "empty text", "", "not valid JSON", -1, -1 },
        { "two roots", "{\"song\":{}} {}", "not valid JSON", -1, -1 },
        { "escaped lone surrogate", Chart(Section(true, "[0, 0, 0]", "[1000, 0, 0, \"a\\ud800b\"]")), "section 0, entry 1: value 4 is not valid text (a lone surrogate)", 0, 1 },
        { "lone surrogate in a root key", "{\"\\ud800\": 1, \"song\": {}}", "chart has a key that is not valid text (a lone surrogate)", -1, -1 },
        { "lone surrogate in a song key", "{\"song\": {\"x\\udc00\": 1}}", "\"song\" has a key that is not valid text (a lone surrogate)", -1, -1 },
        { "lone surrogate in a section key", Chart(Section(true), "{\"\\ud800\": 1, \"sectionNotes\": []}"), "section 1: a key is not valid text (a lone surrogate)", 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_chart_fails_naming_the_place(string _, string json, string message, int section, int entry)
    {
        // Parse alone is called, so each of these faults must be found before Read has put
        // anything into the game's lists.
        var ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Parse(json));
        Assert.Contains(message, ex.Message);
        Assert.Equal(section, ex.Section);
        Assert.Equal(entry, ex.Entry);
    }

    /// <summary>
    /// Here C# itself turns the escape into an unpaired surrogate inside the chart text. The
    /// table's cases instead hold a backslash escape, which yields the surrogate only once the JSON
    /// is decoded, so the two take different error messages.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_in_the_text_itself_is_the_loader_s_own_error()
    {
        // Not in the table above: theory data would mend the text on its way to the test.
        var ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Parse(Chart(Section(true, "[1000, 0, 0, \"a\ud800\"]"))));
        // Just the start is compared, which leaves the reported character position unchecked.
        Assert.StartsWith("chart text has a lone surrogate at character", ex.Message);
    }

    [Theory]
    [InlineData("\"abc\"", "time \"abc\" is not a number")]
    [InlineData("null", "time null is not a number")]
    [InlineData("\"\"", "time \"\" is not a number")]
    [InlineData("\"NaN\"", "time \"NaN\" is not a number")]
    [InlineData("\"Infinity\"", "time \"Infinity\" is not a number")]
    [InlineData("1e400", "time \"1e400\" is not a number")]
    [InlineData("true", "time \"true\" is not a number")]
    [InlineData("\"1000\\u0000\\u0000\"", "time \"1000\\u0000\\u0000\" is not a number")] // the runtime would read 1000
    public void Bad_time_fails_and_keeps_the_entries_read_before(string time, string reason)
    {
        // Parse must accept these times, since it keeps values as text. The bad one sits at
        // section 1, entry 1, with good entries on both sides, so the test can tell what was read
        // before the failure from what was not.
        var chart = ChartLoader.Parse(Chart(
            Section(true, """[1000, 0, 0, "A"]"""),
            Section(false, "[2000, 1, 0]", $"[{time}, 2, 0, \"B\"]", "[3000, 3, 0]")));
        // The lists are made here and not through Load, because they have to be inspected after
        // Read has thrown.
        List<NoteData> notes = [];
        List<ActionTime> events = [];
        List<string> names = [];

        var ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Read(chart, notes, events, names.Add));

        Assert.Equal("section 1, entry 1: " + reason, ex.Message);
        Assert.Equal((1, 1), (ex.Section, ex.Entry));
        // The bad entry leaves no trace, not even its event B, so its time has to be checked
        // before anything is added. The entry at 3000 ms is not reached.
        Assert.Equal([1f, 2f], notes.Select(n => n.time));
        Assert.Equal(["A"], events.Select(e => e.action));
        Assert.Equal(["A"], names);
    }

    [Fact]
    public void Missing_value_three_is_logged_before_failing()
    {
        var sink = new CaptureLogSink();
        // The log is shared static state, so the sink must come off again in the finally block, or
        // it would go on collecting during other tests.
        Log.AddSink(sink);
        try
        {
            // Built in code, so Read itself meets the short entry after a good one.
            var chart = new RootJsonItem();
            chart.song.notes.Add(new NoteSong([["1000", "1", "0"], ["2000", "1"]], true, 16));
            List<NoteData> notes = [];

            var ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Read(chart, notes, [], _ => { }));
            Assert.StartsWith("section 0, entry 1: value 3", ex.Message);
            Assert.Single(notes);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message == ex.Message);

            // The same fault now goes through Parse, which must log it too. Clearing first means
            // the match has to come from this second call.
            sink.Clear();
            ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Parse(Chart(Section(true, "[1000, 1]"))));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message == ex.Message);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Read_rejects_null_entries_built_in_code()
    {
        // A chart built in code skips Parse and its null check, so Read needs a check of its own.
        // The good entry before the null one remains in the list.
        var chart = new RootJsonItem();
        chart.song.notes.Add(new NoteSong([["0", "0", "0"], null!], false, 0));
        List<NoteData> notes = [];
        var ex = Assert.Throws<ChartFormatException>(() => ChartLoader.Read(chart, notes, [], _ => { }));
        Assert.Equal("section 0, entry 1: entry is null", ex.Message);
        Assert.Single(notes);
    }

    // ---- sorting ----

    [Fact]
    public void Sorting_keeps_chart_order_at_equal_times_and_stage_events_first()
    {
        // A stage added "Stage" at 1 s before the chart was read.
        List<ActionTime> events = [new ActionTime { time = 1f, action = "Stage" }];
        // Notes are read in the order A, B, C, D, E at 2, 1, 2, 1 and 0.5 s. A stable sort must
        // leave B before D and A before C, although each pair spans two sections.
        var loaded = Load(Chart(
            Section(true, """[2000, 0, 0, "A"]""", """[1000, 1, 0, "B"]"""),
            Section(false, """[2000, 2, 0, "C"]""", """[1000, 3, 0, "D"]""", """[500, -1, "E"]""")), events);

        ChartLoader.SortStable(loaded.Notes);
        ChartLoader.SortStable(loaded.Events);

        Assert.Equal(["E", "B", "D", "A", "C"], loaded.Notes.Select(n => n.action));
        // Stage was in the list before the chart was read, so it stays ahead of B and D at the
        // same 1 s.
        Assert.Equal(["E", "Stage", "B", "D", "A", "C"], loaded.Events.Select(e => e.action));
    }

    [Fact]
    public void Entries_after_the_end_of_the_music_are_left_out()
    {
        var loaded = Load(Chart(Section(true, """[1000, 0, 0, "A"]""", """[60000, 1, 0, "B"]""", "[60001, 2, 0]", "[1e12, 3, 0]")));
        ChartLoader.SortStable(loaded.Notes);
        ChartLoader.SortStable(loaded.Events);

        // The limit is inclusive: the note at exactly 60 s stays with its event. The result counts
        // what was removed, here the entries at 60.001 s and 1e9 s.
        Assert.Equal(2, ChartLoader.DropAfter(loaded.Notes, loaded.Events, 60f));
        Assert.Equal([1f, 60f], loaded.Notes.Select(n => n.time));
        Assert.Equal(["A", "B"], loaded.Events.Select(e => e.action));
    }

    // ---- thinning ----

    // Notes on lane 0 of a player's section, as "ms" or "ms:hold"; expected survivors the same way.
    [Theory]
    [InlineData("1000 1100 1250", 0.2f, "1000 1250")]
    [InlineData("1000 1100:50 1250", 0.2f, "1100:50")]
    [InlineData("1000 1100 1150:50 1300", 0.2f, "1150:50")]
    [InlineData("1000 1200", 0.2f, "1000 1200")]
    [InlineData("10 210", 0.2f, "10 210")]
    [InlineData("1000 1480", 0.48f, "1000 1480")]
    [InlineData("50 530", 0.48f, "50 530")]
    [InlineData("1000 1199", 0.2f, "1000")]
    [InlineData("1000 1479:100", 0.48f, "1479:100")]
    [InlineData("0 5000", 100f, "0")]
    [InlineData("1000 1000 1001", 0f, "1000 1000 1001")]
    [InlineData("1000 1000 1001", -1f, "1000 1000 1001")]
    public void Thinning_keeps_notes_at_least_range_apart(string notes, float range, string expected)
    {
        // Turns "1100:50" into [1100, 0, 50] and a bare "1100" into [1100, 0, 0].
        var entries = notes.Split(' ').Select(n => n.Split(':')).Select(p => $"[{p[0]}, 0, {(p.Length > 1 ? p[1] : "0")}]");
        var loaded = Load(Chart(Section(true, entries.ToArray())));

        // Distance is measured from the last note kept: with 0.2, 1100 falls to 1000, and 1250
        // stays because 1000 is 250 ms away. A hold displaces the tap kept before it, so 1100:50
        // removes 1000 and then 1250, only 150 ms later. A range of zero or less removes nothing,
        // even at equal times.
        ChartLoader.Optimize(loaded.Notes, range);

        // Rounding back to whole milliseconds hides the float error from the conversion to
        // seconds.
        var kept = loaded.Notes.Select(n =>
            (n.time * 1000f).ToString("0", CultureInfo.InvariantCulture) + (n.pressTime > 0 ? ":" + n.pressTime : ""));
        Assert.Equal(expected, string.Join(" ", kept));
    }

    [Theory]
    [InlineData(10, 200, 0.2f, 1500)]
    [InlineData(50, 480, 0.48f, 600)]
    public void Notes_exactly_range_apart_all_stay_over_a_whole_song(int startMs, int gapMs, float range, int count)
    {
        // Times such as 0.01 s and 0.21 s have no exact float form, so a gap may compute slightly
        // under the range. A long run at many magnitudes would expose a comparison without slack,
        // which drops some of these notes.
        var entries = Enumerable.Range(0, count).Select(i => $"[{startMs + i * gapMs}, 3, 0]").ToArray();
        var loaded = Load(Chart(Section(true, entries)));

        ChartLoader.Optimize(loaded.Notes, range);

        Assert.Equal(count, loaded.Notes.Count);
    }

    [Fact]
    public void Thinning_touches_only_the_players_notes_per_lane()
    {
        var loaded = Load(Chart(
            Section(true,
                "[1000, 0, 0]", "[1010, -1, \"Ev\"]", "[1020, 4, 0]", "[1030, 4, 0]", "[1050, 1, 0]", "[1100, 0, 0]"),
            Section(false,
                "[1150, 4, 0]", "[1160, 0, 0]", "[1170, 0, 0]", "[1180, -1, \"Ev\"]", "[1190, 5, 0]")));
        ChartLoader.SortStable(loaded.Notes);

        // The player's lane-1 note at 1.19 goes as well, being 0.14 s after the one at 1.05, so
        // eleven notes become eight. The opponent's pairs 10 ms apart and the lane -1 entries
        // stay.
        ChartLoader.Optimize(loaded.Notes, 0.2f);

        // Removed: the player's lane-0 notes at 1.1 and 1.15 (lane 4 of the second section).
        Assert.Equal(
            ["1@0P", "1.01@-1P", "1.02@0O", "1.03@0O", "1.05@1P", "1.16@0O", "1.17@0O", "1.18@-1O"],
            loaded.Notes.Select(Describe));
        // Optimize receives just the notes, so thinning cannot lose an event.
        Assert.Equal(2, loaded.Events.Count);
    }
}
