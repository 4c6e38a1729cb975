/// <summary>A chart text that cannot be loaded. <see cref="Section"/> and <see cref="Entry"/> are
/// 0-based indexes of the faulty place, -1 when the fault is not inside one.</summary>
public sealed class ChartFormatException : Exception
{
    public int Section { get; }
    public int Entry { get; }

    public ChartFormatException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Section = -1;
        Entry = -1;
    }

    public ChartFormatException(int section, int entry, string reason, Exception? innerException = null)
        : base(Where(section, entry) + reason, innerException)
    {
        Section = section;
        Entry = entry;
    }

    private static string Where(int section, int entry) =>
        entry < 0 ? $"section {section}: " : $"section {section}, entry {entry}: ";
}
