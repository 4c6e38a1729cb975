/*
 * Turns a Timeline into chart JSON text and reads such text back into a flat list of entries.
 * ChartWriter.Write walks the sections by index, gathers the markers and notes that belong to
 * each, sorts them and appends them by hand, with times passing through Ms and then Number.
 * ChartReader.Read works from the JSON alone and shares no state with the writer. What ties the
 * two together is the lane rule: 0..3 belong to the side named by mustHitSection, 4..7 to the
 * other, so a change to one must be matched in the other.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ContentGen;

/// <summary>Writes a song's chart: { "song": { "notes": [ sections ] } }, entries [ms, lane, hold ms | event, event?].</summary>
internal static class ChartWriter
{
    /// <summary>Milliseconds of a step, exact: 15000 / bpm per sixteenth terminates for every tempo we use.</summary>
    public static decimal Ms(int step, int bpm) => step * 15000m / bpm;

    /// <summary>
    /// Prints up to twelve decimals and parses the text back to prove nothing was lost. One step at
    /// 160 bpm is 93.75 and passes; at 7 bpm it is 2142.857142..., which never terminates, so it
    /// throws rather than let the chart drift from the music.
    /// </summary>
    public static string Number(decimal v)
    {
        var text = v.ToString("0.############", CultureInfo.InvariantCulture);
        if (decimal.Parse(text, CultureInfo.InvariantCulture) != v) throw new InvalidOperationException($"{v} does not print exactly.");
        return text;
    }

    public static string Write(Timeline tl)
    {
        var song = tl.Song;
        var sb = new StringBuilder();
        sb.Append("{\n  \"song\": {\n");
        sb.Append("    \"name\": ").Append(JsonSerializer.Serialize(song.Title)).Append(",\n");
        sb.Append("    \"bpm\": ").Append(song.Bpm.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("    \"notes\": [");
        for (int si = 0; si < tl.Sections.Count; si++)
        {
            var section = tl.Sections[si];
            var entries = new List<(int Step, int Order, string Json)>();
            foreach (var m in tl.Markers)
            {
                // Order -1 sorts a marker ahead of notes on the same step. Its third value is
                // text, which is how the reader tells it from a hold length.
                if (m.Section == si) entries.Add((m.Step, -1, $"[{Number(Ms(m.Step, song.Bpm))}, -1, {JsonSerializer.Serialize(m.Name)}]"));
            }
            foreach (var n in tl.Notes)
            {
                if (n.Section != si) continue;
                // True when the note belongs to the side the section's flag names. A Player note
                // in lane 2 of a section with MustHit false is written as lane 6, and the reader
                // turns 6 back into type 2 with the flag inverted, so true.
                bool own = (n.Side == Side.Player) == section.MustHit;
                int lane = n.Lane + (own ? 0 : 4);
                // Length reaches the chart only for held notes; others get 0 however long they
                // ring.
                string hold = Number(n.Hold ? Ms(n.Length, song.Bpm) : 0);
                string ev = n.Event == null ? "" : ", " + JsonSerializer.Serialize(n.Event);
                entries.Add((n.Step, lane, $"[{Number(Ms(n.Step, song.Bpm))}, {lane}, {hold}{ev}]"));
            }
            // List.Sort is not stable, so the tie-break on Order is what fixes the sequence within
            // a step: markers first, then lanes ascending.
            entries.Sort((a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Order.CompareTo(b.Order));

            sb.Append(si == 0 ? "\n" : ",\n");
            sb.Append("      {\n");
            sb.Append("        \"lengthInStep\": ").Append(section.Steps.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("        \"mustHitSection\": ").Append(section.MustHit ? "true" : "false").Append(",\n");
            sb.Append("        \"sectionNotes\": [");
            for (int i = 0; i < entries.Count; i++)
            {
                sb.Append(i == 0 ? "\n          " : ",\n          ").Append(entries[i].Json);
            }
            // An empty section closes on the same line, giving "[]".
            sb.Append(entries.Count == 0 ? "]\n" : "\n        ]\n");
            sb.Append("      }");
        }
        sb.Append("\n    ]\n  }\n}\n");
        return sb.ToString();
    }
}

/// <summary>One chart entry as the game's loader sees it.</summary>
internal sealed record LoadedEntry(double Time, int Type, bool MustHit, double PressTime, string Action);

/// <summary>Reads a chart by the game's rules (lanes 4..7 swap sides, value 3 is a hold or an event name), for self-checks.</summary>
internal static class ChartReader
{
    /// <summary>
    /// Returns entries in document order. A song without "notes" gives an empty list, while a
    /// missing "song" or "sectionNotes" throws.
    /// </summary>
    public static List<LoadedEntry> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var result = new List<LoadedEntry>();
        var song = doc.RootElement.GetProperty("song");
        if (!song.TryGetProperty("notes", out var notes)) return result;
        foreach (var section in notes.EnumerateArray())
        {
            bool mustHit = section.TryGetProperty("mustHitSection", out var f) && f.GetBoolean();
            foreach (var entry in section.GetProperty("sectionNotes").EnumerateArray())
            {
                // Values become strings first because the third may be a number or a name.
                var values = entry.EnumerateArray().Select(Text).ToArray();
                if (values.Length < 3) throw new InvalidDataException($"Entry {entry.GetRawText()} has fewer than three values.");
                // Time is converted to seconds here, but the hold length below stays in
                // milliseconds as written.
                double time = double.Parse(values[0]!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture) / 1000;
                int lane = int.Parse(values[1]!, CultureInfo.InvariantCulture);
                // A marker's lane of -1 takes the first branch, and since C# remainders keep the
                // sign, its type stays -1.
                bool hit = lane <= 3 ? mustHit : !mustHit;
                int type = lane % 4;
                string action;
                double press;
                // Anything that parses as a number is a hold, even when quoted; other text is an
                // event name with no hold.
                if (double.TryParse(values[2], NumberStyles.Float, CultureInfo.InvariantCulture, out press))
                {
                    action = values.Length >= 4 ? values[3] ?? "" : "";
                }
                else
                {
                    press = 0;
                    action = values[2] ?? "";
                }
                result.Add(new LoadedEntry(time, type, hit, press, action));
            }
        }
        return result;
    }

    static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.Null => null,
        _ => throw new InvalidDataException($"Chart value {e.GetRawText()} is not text or a number."),
    };
}
