using Engine;
using Engine.Hosting;

namespace Game.Tests.Catalogue;

/// <summary>The daily "New Hot" draw: remembered for the day by name, drawn again the next day or when stale.</summary>
public sealed class NewHotTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ManualClock _clock = new() { Now = new DateTime(2026, 3, 14, 15, 0, 0, DateTimeKind.Utc) };

    public void Dispose() => _host.Dispose();

    private sealed class ManualClock
    {
        public DateTime Now;
        public TimeZoneInfo Zone = TimeZoneInfo.Utc;
        public DateCodec Codec => new(Zone, () => Now);
    }

    private static Song S(string id, string? title = null) => new() { name = id, nameSong = title ?? id };

    /// <summary>Pack 0 and pack 2 hold <paramref name="perPack"/> songs each; pack 2 also holds the tutorial.</summary>
    private SongTable Table(int perPack, int seed, Func<string, string>? rename = null)
    {
        rename ??= id => id;
        var a = Enumerable.Range(0, perPack).Select(i => S(rename("a" + i))).ToList();
        var b = Enumerable.Range(0, perPack).Select(i => S(rename("b" + i))).Append(S("tutorial", "Tutorial")).ToList();
        return new SongTable(_clock.Codec, new Random(seed))
        {
            mod =
            [
                new() { nameMod = "First", songs = a },
                new() { nameMod = "New Hot", songs = [S("authored")] },
                new() { nameMod = "Second", songs = b },
                new() { nameMod = "Soon", songs = [] },
            ],
        };
    }

    private static string[] NewHot(SongTable t) => [.. t.mod[1].songs.Select(s => s.name)];

    [Fact]
    public void The_same_day_loads_the_saved_draw_and_the_next_day_draws_again()
    {
        var first = Table(15, seed: 1);
        first.InitNewHot();
        var drawn = NewHot(first);
        Assert.Equal(20, drawn.Length);
        Assert.DoesNotContain("tutorial", drawn);
        Assert.Equal(drawn.Length, drawn.Distinct().Count());

        // A later run the same day, with another random source, gets the same songs in the same order.
        _clock.Now = _clock.Now.AddHours(8).AddMinutes(59);
        var sameDay = Table(15, seed: 2);
        sameDay.InitNewHot();
        Assert.Equal(drawn, NewHot(sameDay));

        _clock.Now = _clock.Now.AddMinutes(1); // local midnight
        var nextDay = Table(15, seed: 3);
        nextDay.InitNewHot();
        Assert.NotEqual(drawn, NewHot(nextDay));
        Assert.Equal(20, NewHot(nextDay).Length);

        // The clock turned back a day: the saved (later) day still loads.
        _clock.Now = _clock.Now.AddDays(-1);
        var back = Table(15, seed: 4);
        back.InitNewHot();
        Assert.Equal(NewHot(nextDay), NewHot(back));
    }

    [Fact]
    public void A_small_catalogue_draws_every_candidate_once_and_never_the_tutorial()
    {
        string[] drawn = [];
        for (int seed = 0; seed < 20; seed++)
        {
            PlayerPrefs.DeleteAll();
            var t = Table(3, seed);
            t.InitNewHot();
            drawn = NewHot(t);
            Assert.Equal(["a0", "a1", "a2", "b0", "b1", "b2"], drawn.Order());
        }
        // Saved by asset name, in drawn order.
        Assert.Equal("{\"songName\":[" + string.Join(",", drawn.Select(n => $"\"{n}\"")) + "]}", PlayerPrefs.GetString("NewHotData"));
    }

    [Fact]
    public void A_stale_or_unreadable_saved_draw_is_drawn_again()
    {
        Table(3, seed: 1).InitNewHot();

        // A song renamed since the draw: the saved names no longer match six songs.
        var renamed = Table(3, seed: 1, id => id == "a1" ? "a1-remix" : id);
        renamed.InitNewHot();
        Assert.Contains("a1-remix", NewHot(renamed));

        // A catalogue that grew: the saved six are not a full draw any more.
        var grown = Table(12, seed: 5);
        grown.InitNewHot();
        Assert.Equal(20, NewHot(grown).Length);

        foreach (var (key, text) in new[] { ("NewHotData", "not json"), ("IsNewDay", "yesterday"), ("IsNewDay", "-1") })
        {
            PlayerPrefs.SetString(key, text);
            var t = Table(3, seed: 7);
            t.InitNewHot();
            Assert.Equal(6, NewHot(t).Length);
            Assert.NotEqual(text, PlayerPrefs.GetString(key));
        }
    }

    [Fact]
    public void Nothing_to_draw_keeps_the_authored_list_and_saves_no_day()
    {
        var t = new SongTable(_clock.Codec, new Random(1))
        {
            mod = [new() { nameMod = "Only", songs = [S("tutorial", "Tutorial")] }, new() { nameMod = "New Hot", songs = [S("authored")] }],
        };
        t.InitNewHot();
        Assert.Equal(["authored"], NewHot(t));
        Assert.False(PlayerPrefs.HasKey("IsNewDay"));
        Assert.False(PlayerPrefs.HasKey("NewHotData"));
    }

    [Fact]
    public void The_day_is_saved_as_packed_local_midnight_and_survives_a_zone_change()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus5", TimeSpan.FromHours(5), "Plus5", "Plus5");
        _clock.Zone = zone;
        _clock.Now = new DateTime(2026, 3, 14, 20, 30, 0, DateTimeKind.Utc); // 01:30 on the 15th there
        var t = Table(3, seed: 1);
        t.InitNewHot();
        long packed = long.Parse(PlayerPrefs.GetString("IsNewDay"));
        long utcMidnight = new DateTime(2026, 3, 14, 19, 0, 0).Ticks;
        Assert.Equal(unchecked((long)((ulong)utcMidnight | 0x8000_0000_0000_0000UL)), packed);

        // Flying west: it is still the 14th locally, the saved day (the 15th, 00:00 at +5) is later, so it loads.
        var drawn = NewHot(t);
        _clock.Zone = TimeZoneInfo.Utc;
        var later = Table(3, seed: 2);
        later.InitNewHot();
        Assert.Equal(drawn, NewHot(later));
    }
}
