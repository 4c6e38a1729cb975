using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// What a backend derives from a label's text (its UTF-8 bytes and measured size), kept per text, font and
/// size so it is worked out once, not every frame: a label hands over the same string every frame until its
/// text changes, so the text is matched by reference, in time that does not grow with its length.
/// A fixed ring of slots, reused in turn: nothing is allocated once the slots' buffers are big enough.
/// </summary>
public sealed class TextCache
{
    private struct Slot
    {
        public string? Text;
        public string? Font;
        public float Size;
        public Vector2 Measured;
        public byte[] Utf8;
    }

    private readonly Slot[] _slots;
    private int _next;

    public TextCache(int capacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _slots = new Slot[capacity];
        for (var i = 0; i < capacity; i++) _slots[i].Utf8 = [0];
    }

    /// <summary>How many texts were taken in (each one measured once); for tests and benches.</summary>
    public int Added { get; private set; }

    /// <summary>The slot holding this text at this font and size, or -1.</summary>
    public int Find(string text, string? font, float size)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (ReferenceEquals(slot.Text, text) && slot.Size == size && string.Equals(slot.Font, font, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Takes the text into the oldest slot, its UTF-8 bytes ready (zero-terminated); the caller
    /// then measures them once and stores the result with <see cref="SetMeasured"/>.</summary>
    public int Add(string text, string? font, float size)
    {
        var index = _next;
        _next = (_next + 1) % _slots.Length;
        ref var slot = ref _slots[index];
        var most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (slot.Utf8.Length < most) slot.Utf8 = new byte[Math.Max(most, 64)];
        var n = Encoding.UTF8.GetBytes(text, slot.Utf8);
        slot.Utf8[n] = 0;
        slot.Text = text;
        slot.Font = font;
        slot.Size = size;
        slot.Measured = default;
        Added++;
        return index;
    }

    /// <summary>The text's UTF-8 bytes followed by a zero.</summary>
    public byte[] Utf8(int index) => _slots[index].Utf8;

    public Vector2 Measured(int index) => _slots[index].Measured;

    public void SetMeasured(int index, Vector2 measured) => _slots[index].Measured = measured;
}
