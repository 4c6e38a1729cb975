using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using static ArrowManager;

/// <summary>
/// Reads chart texts into the note manager's lists. Used once per play scene, before the music
/// starts: <see cref="Parse"/>, <see cref="Read"/>, both <see cref="SortStable(List{NoteData})"/>
/// and, when the difficulty asks for it, <see cref="Optimize"/>. Every failure is a
/// <see cref="ChartFormatException"/> naming the section and entry (0-based).
/// </summary>
public static class ChartLoader
{
    // A note exactly `range` after the last kept one must stay, but times are milliseconds / 1000 in
    // float and the range is a float too, so an exact gap often comes out a few ulps short
    // (0.01 s -> 0.21 s is 0.19999999 apart). 0.1 ms is far below both a frame and what a
    // player can tell apart, and above the float error of song-length times.
    public const float OptimizeTolerance = 1e-4f;

    private const NumberStyles TimeStyles = NumberStyles.Float | NumberStyles.AllowThousands;
    private const NumberStyles LaneStyles = NumberStyles.Integer | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
    private const NumberStyles HoldStyles = NumberStyles.Float;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // A lone surrogate has no UTF-8 form: refused, not replaced, so the chart means what it says.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Lanes and zero hold lengths are single digits in almost every entry; share their strings.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>A chart read and put in time order, ready for the note manager. Made by
    /// <see cref="Prepare"/>, which touches nothing of a scene, so it can run on a worker thread.</summary>
    public sealed class PreparedChart
    {
        public required RootJsonItem Root { get; init; }
        public required List<NoteData> Notes { get; init; }
        public required List<ActionTime> Events { get; init; }
        /// <summary>Every event name an entry carries, once per entry, in file order.</summary>
        public required List<string> EventNames { get; init; }
    }

    /// <summary>Parses and reads a chart and sorts both lists (stably).</summary>
    public static PreparedChart Prepare(string json)
    {
        var root = Parse(json);
        var notes = new List<NoteData>();
        var events = new List<ActionTime>();
        var names = new List<string>();
        Read(root, notes, events, names.Add);
        SortStable(notes);
        SortStable(events);
        return new PreparedChart { Root = root, Notes = notes, Events = events, EventNames = names };
    }

    /// <summary>Reads a chart text. Entry values keep the text written in the file: a number's own
    /// characters, a string's content, null for a JSON null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RootJsonItem Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var text = json.AsSpan();
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        byte[] buffer;
        int length;
        try
        {
            buffer = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetByteCount(text));
            length = StrictUtf8.GetBytes(text, buffer);
        }
        catch (EncoderFallbackException ex)
        {
            throw new ChartFormatException($"chart text has a lone surrogate at character {ex.Index}", ex);
        }
        try
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), ReaderOptions);
            return ReadRoot(ref reader);
        }
        catch (JsonException ex)
        {
            throw new ChartFormatException("chart is not valid JSON: " + ex.Message, ex);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Turns every entry into a <see cref="NoteData"/> appended to <paramref name="noteData"/> and every
    /// named entry into an <see cref="ActionTime"/> appended to <paramref name="actionTime"/>, in file
    /// order. <paramref name="registerEventName"/> gets each non-empty event name, once per entry that
    /// carries it. On a failure the entries read before the faulty one stay in the lists.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Read(RootJsonItem chart, List<NoteData> noteData, List<ActionTime> actionTime, Action<string> registerEventName)
    {
        ArgumentNullException.ThrowIfNull(chart);
        ArgumentNullException.ThrowIfNull(noteData);
        ArgumentNullException.ThrowIfNull(actionTime);
        ArgumentNullException.ThrowIfNull(registerEventName);

        var song = chart.song ?? throw new ChartFormatException("chart has no \"song\"");
        var sections = song.notes;
        if (sections is null) return;

        int total = 0;
        foreach (var section in sections) total += section?.sectionNotes?.Count ?? 0;
        noteData.EnsureCapacity(noteData.Count + total);

        for (int s = 0; s < sections.Count; s++)
        {
            var section = sections[s] ?? throw new ChartFormatException(s, -1, "section is null");
            var entries = section.sectionNotes ?? throw new ChartFormatException(s, -1, "section has no \"sectionNotes\"");
            bool sectionMustHit = section.mustHitSection;

            for (int e = 0; e < entries.Count; e++)
            {
                var values = entries[e];
                if (values is null) throw new ChartFormatException(s, e, "entry is null");
                if (values.Length < 3) throw TooFewValues(s, e, values.Length);

                if (!TryReadTime(values[0], out float time))
                    throw new ChartFormatException(s, e, $"time {Quote(values[0])} is not a number");

                int type;
                bool mustHit;
                if (TryReadLane(values[1], out int lane))
                {
                    // 4..7 are the other side's lanes; % keeps the sign, so -1 stays an event-only entry.
                    mustHit = lane <= 3 ? sectionMustHit : !sectionMustHit;
                    type = lane % 4;
                }
                else
                {
                    type = 0;
                    mustHit = sectionMustHit;
                }

                float pressTime;
                string? name;
                if (TryReadHold(values[2], out pressTime))
                {
                    name = values.Length >= 4 ? values[3] : "";
                }
                else
                {
                    pressTime = 0f;
                    name = values[2];
                }

                if (!string.IsNullOrEmpty(name))
                {
                    registerEventName(name);
                    actionTime.Add(new ActionTime { time = time, action = name });
                }
                noteData.Add(new NoteData(time, type, pressTime, name, mustHit));
            }
        }
    }

    /// <summary>Sorts by time; entries with equal times keep their order.</summary>
    public static void SortStable(List<NoteData> noteData) => SortByTime(noteData, static n => n.time);

    /// <summary>Sorts by time; entries with equal times keep their order, so events a stage added
    /// before the chart was read come first.</summary>
    public static void SortStable(List<ActionTime> actionTime) => SortByTime(actionTime, static a => a.time);

    /// <summary>
    /// Leaves out the entries of sorted lists that come after <paramref name="endSeconds"/> (the end of
    /// the music): nothing can be played there, and a song must not wait for them. Returns how many went.
    /// </summary>
    public static int DropAfter(List<NoteData> sortedNotes, List<ActionTime> sortedEvents, float endSeconds)
    {
        var notes = sortedNotes.FindIndex(n => n.time > endSeconds);
        var events = sortedEvents.FindIndex(a => a.time > endSeconds);
        var dropped = 0;
        if (notes >= 0)
        {
            dropped += sortedNotes.Count - notes;
            sortedNotes.RemoveRange(notes, sortedNotes.Count - notes);
        }
        if (events >= 0)
        {
            dropped += sortedEvents.Count - events;
            sortedEvents.RemoveRange(events, sortedEvents.Count - events);
        }
        return dropped;
    }

    /// <summary>
    /// Thins the player's notes (lanes 0..3) that follow the last kept note of their lane by less than
    /// <paramref name="range"/> seconds: a short note is dropped, a held one replaces the kept note.
    /// Opponent notes and entries of other lanes are never touched. Nothing happens for a range of 0 or less.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Optimize(List<NoteData> sorted, float range)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (!(range > 0f)) return;

        var notes = CollectionsMarshal.AsSpan(sorted);
        Span<int> lastKept = [-1, -1, -1, -1];
        float limit = range - OptimizeTolerance;
        bool[]? marked = null;
        try
        {
            for (int i = 0; i < notes.Length; i++)
            {
                var note = notes[i];
                if (!note.mustHit || (uint)note.type > 3) continue;

                int k = lastKept[note.type];
                if (k < 0 || note.time - notes[k].time >= limit)
                {
                    lastKept[note.type] = i;
                    continue;
                }

                if (marked is null)
                {
                    marked = ArrayPool<bool>.Shared.Rent(notes.Length);
                    Array.Clear(marked, 0, notes.Length);
                }
                if (note.pressTime > 0f)
                {
                    marked[k] = true;
                    lastKept[note.type] = i;
                }
                else
                {
                    marked[i] = true;
                }
            }

            if (marked is null) return;
            int write = 0;
            for (int i = 0; i < notes.Length; i++)
                if (!marked[i]) notes[write++] = notes[i];
            sorted.RemoveRange(write, notes.Length - write);
        }
        finally
        {
            if (marked is not null) ArrayPool<bool>.Shared.Return(marked);
        }
    }

    // ---- reading numbers ----

    // Non-finite results ("NaN", "Infinity", overflow) are not numbers a chart can mean.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryReadTime(string? text, out float seconds)
    {
        seconds = 0f;
        if (HasNul(text) || !double.TryParse(text, TimeStyles, CultureInfo.InvariantCulture, out double ms) || !double.IsFinite(ms))
            return false;
        seconds = (float)(ms / 1000.0);
        return float.IsFinite(seconds);
    }

    private static bool TryReadHold(string? text, out float ms)
    {
        ms = 0f;
        return !HasNul(text) && float.TryParse(text, HoldStyles, CultureInfo.InvariantCulture, out ms) && float.IsFinite(ms);
    }

    private static bool TryReadLane(string? text, out int lane)
    {
        lane = 0;
        return !HasNul(text) && int.TryParse(text, LaneStyles, CultureInfo.InvariantCulture, out lane);
    }

    // The runtime's number parsing ignores trailing NUL characters; a chart's numbers have none.
    private static bool HasNul(string? text) => text is not null && text.Contains('\0');

    private static string Quote(string? value)
    {
        if (value is null) return "null";
        var shown = value.Length <= 40 ? value : value[..40] + "...";
        // Control characters are shown as escapes, so the message stays one readable line.
        if (shown.Any(char.IsControl))
            shown = string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        return "\"" + shown + "\"";
    }

    private static ChartFormatException TooFewValues(int section, int entry, int count)
    {
        var ex = new ChartFormatException(section, entry, count == 2
            ? "value 3 (hold length or event name) is missing"
            : $"entry has {count} value(s), needs at least 3");
        if (count == 2) Engine.Log.Error(ex.Message);
        return ex;
    }

    // ---- JSON ----

    private static RootJsonItem ReadRoot(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChartFormatException("chart is not a JSON object");

        SongJsonItem? song = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            CheckKey(ref reader, -1, "chart");
            bool isSong = reader.ValueTextEquals("song"u8);
            reader.Read();
            if (isSong) song = ReadSong(ref reader);
            else reader.Skip();
        }
        // Anything after the root object other than white space or comments is malformed.
        if (reader.Read()) throw new ChartFormatException("chart has content after its root object");

        if (song is null) throw new ChartFormatException("chart has no \"song\"");
        return new RootJsonItem { song = song };
    }

    private static SongJsonItem? ReadSong(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChartFormatException("\"song\" is not an object");

        var song = new SongJsonItem();
        var scratch = new List<string?>(8);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            CheckKey(ref reader, -1, "\"song\"");
            bool isNotes = reader.ValueTextEquals("notes"u8);
            reader.Read();
            if (!isNotes)
            {
                reader.Skip();
                continue;
            }
            song.notes.Clear();
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new ChartFormatException("\"notes\" is not an array");

            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                song.notes.Add(ReadSection(ref reader, song.notes.Count, scratch));
        }
        return song;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static NoteSong ReadSection(ref Utf8JsonReader reader, int index, List<string?> scratch)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChartFormatException(index, -1, "section is not an object");

        List<string?[]>? entries = null;
        bool mustHitSection = false;
        int lengthInStep = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            CheckKey(ref reader, index, null);
            if (reader.ValueTextEquals("sectionNotes"u8))
            {
                reader.Read();
                entries = reader.TokenType switch
                {
                    JsonTokenType.Null => null,
                    JsonTokenType.StartArray => ReadEntries(ref reader, index, scratch),
                    _ => throw new ChartFormatException(index, -1, "\"sectionNotes\" is not an array"),
                };
            }
            else if (reader.ValueTextEquals("mustHitSection"u8))
            {
                reader.Read();
                mustHitSection = reader.TokenType switch
                {
                    JsonTokenType.True => true,
                    JsonTokenType.False or JsonTokenType.Null => false,
                    _ => throw new ChartFormatException(index, -1, "\"mustHitSection\" is not true or false"),
                };
            }
            else if (reader.ValueTextEquals("lengthInStep"u8))
            {
                reader.Read();
                lengthInStep = ReadLengthInStep(ref reader, index);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        if (entries is null) throw new ChartFormatException(index, -1, "section has no \"sectionNotes\"");
        return new NoteSong(entries, mustHitSection, lengthInStep);
    }

    // Nothing uses it, so any whole number is fine (16.0 included); only a non-number is malformed.
    private static int ReadLengthInStep(ref Utf8JsonReader reader, int section)
    {
        if (reader.TokenType == JsonTokenType.Null) return 0;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out int value)) return value;
            if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new ChartFormatException(section, -1, "\"lengthInStep\" is not a whole number");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<string?[]> ReadEntries(ref Utf8JsonReader reader, int section, List<string?> scratch)
    {
        var entries = new List<string?[]>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int entry = entries.Count;
            if (reader.TokenType == JsonTokenType.Null) throw new ChartFormatException(section, entry, "entry is null");
            if (reader.TokenType != JsonTokenType.StartArray) throw new ChartFormatException(section, entry, "entry is not an array");

            scratch.Clear();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                scratch.Add(reader.TokenType switch
                {
                    JsonTokenType.String => StringValue(ref reader, section, entry, scratch.Count + 1),
                    JsonTokenType.Number => NumberText(ref reader),
                    JsonTokenType.Null => null,
                    // Taken as text like the rest, so it reads as the word written ("true" an event name).
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    _ => throw new ChartFormatException(section, entry,
                        $"value {scratch.Count + 1} is {Describe(reader.TokenType)}, not a number, text or null"),
                });
            }
            if (scratch.Count < 3) throw TooFewValues(section, entry, scratch.Count);
            entries.Add(scratch.ToArray());
        }
        return entries;
    }

    // An escaped lone surrogate in a key ("\ud800") is valid JSON but no text. Compared with one of
    // our keys it throws only when the lengths could match, so every escaped key is read whole first:
    // such a key fails the same way wherever it stands.
    private static void CheckKey(ref Utf8JsonReader reader, int section, string? owner)
    {
        if (!reader.ValueIsEscaped) return;
        try { reader.GetString(); }
        catch (InvalidOperationException ex)
        {
            throw owner is null
                ? new ChartFormatException(section, -1, "a key is not valid text (a lone surrogate)", ex)
                : new ChartFormatException(owner + " has a key that is not valid text (a lone surrogate)", ex);
        }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no text.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string StringValue(ref Utf8JsonReader reader, int section, int entry, int value)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException ex)
        {
            throw new ChartFormatException(section, entry, $"value {value} is not valid text (a lone surrogate)", ex);
        }
    }

    // A number token has no escapes, so its bytes are exactly what the file says.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string NumberText(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (raw.Length == 1) return Digits[raw[0] - (byte)'0'];
        return Encoding.UTF8.GetString(raw);
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => token.ToString(),
    };

    // The runtime's stable sort (List.Sort is not stable): equal times keep their order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortByTime<T>(List<T> list, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count < 2) return;
        var sorted = list.OrderBy(time).ToArray();
        list.Clear();
        list.AddRange(sorted);
    }
}
