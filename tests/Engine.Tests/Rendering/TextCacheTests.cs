/*
 * Checks that a text is encoded and measured once per combination of text, font and size, and that
 * a full cache reuses its oldest slot. Draw acts as the backend: it calls Find, and on a miss Add
 * and then SetMeasured, so cache.Added counts the misses.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextCacheTests
{
    /// <summary>What a backend does per text command: measure only what the cache does not hold.</summary>
    private static int Draw(TextCache cache, string text, string? font, float size)
    {
        var slot = cache.Find(text, font, size);
        if (slot >= 0) return slot;
        slot = cache.Add(text, font, size);
        cache.SetMeasured(slot, new Vector2(text.Length * size, size));
        return slot;
    }

    [Fact]
    public void A_label_drawn_every_frame_is_encoded_and_measured_once_per_text_and_size()
    {
        var cache = new TextCache();
        var name = new string('N', 1_000_000);
        for (var frame = 0; frame < 900; frame++)
        {
            Draw(cache, name, null, 32);
            Draw(cache, "Score: 0", "font.ttf", 24);
        }
        Assert.Equal(2, cache.Added);

        var slot = Draw(cache, name, null, 32);
        Assert.Equal(new Vector2(32_000_000, 32), cache.Measured(slot));
        // The name is ASCII, one byte per character, so the byte after its 1,000,000 characters is
        // the closing zero.
        Assert.Equal(0, cache.Utf8(slot)[1_000_000]);

        Draw(cache, name, null, 48);          // another size
        Draw(cache, "Score: 0", null, 24);    // another font
        Draw(cache, "Score: 10", "font.ttf", 24); // a new text
        Assert.Equal(5, cache.Added);
    }

    [Fact]
    public void The_oldest_text_gives_its_slot_to_a_new_one()
    {
        var cache = new TextCache(capacity: 2);
        var a = Draw(cache, "a", null, 10);
        Draw(cache, "bb", null, 10);
        var c = Draw(cache, "ccé", null, 10);
        Assert.Equal(a, c);
        Assert.Equal(-1, cache.Find("a", null, 10));
        // "é" takes two bytes in UTF-8, so the text is 4 bytes and the span 5 with the closing
        // zero.
        Assert.Equal("ccé\0", Encoding.UTF8.GetString(cache.Utf8(c).AsSpan(0, Encoding.UTF8.GetByteCount("ccé") + 1)));
    }
}
