using System.Globalization;

/// <summary>
/// The texts of a counter shown on screen ("Miss: 12"), each built once and kept, so showing a
/// number again, or the next one of a prepared range, allocates nothing.
/// </summary>
public sealed class NumberTexts
{
    private readonly Func<long, string> _format;
    private string?[] _texts = [];

    public NumberTexts(Func<long, string> format) => _format = format;

    /// <summary>Texts for a prefix and the number in decimal.</summary>
    public static NumberTexts Prefixed(string prefix) =>
        new(n => string.Create(CultureInfo.InvariantCulture, $"{prefix}{n}"));

    /// <summary>Builds the texts of 0 to <paramref name="upTo"/> now (a load, not a frame of play).</summary>
    public void Prepare(long upTo)
    {
        if (upTo < 0) return;
        upTo = Math.Min(upTo, MaxKept - 1);
        Grow(upTo);
        for (var i = 0; i <= upTo; i++) _texts[i] ??= _format(i);
    }

    // Past this a number is formatted each time it is shown; no counter of a song gets near.
    private const long MaxKept = 1 << 16;

    public string this[long n]
    {
        get
        {
            if (n < 0 || n >= MaxKept) return _format(n);
            Grow(n);
            return _texts[n] ??= _format(n);
        }
    }

    private void Grow(long n)
    {
        if (n < _texts.Length) return;
        Array.Resize(ref _texts, (int)Math.Min(MaxKept, Math.Max(n + 1, _texts.Length * 2L)));
    }
}
