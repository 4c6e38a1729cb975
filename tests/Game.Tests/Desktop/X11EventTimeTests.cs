using Engine;
using Engine.Raylib;

namespace Game.Tests.Desktop;

/// <summary>The X server's event times on the game's clock, from a fake event stream: a server
/// whose millisecond clock is some offset from ours, answering time requests after a random round
/// trip, and key events read up to a frame after they happened.</summary>
public sealed class X11EventTimeTests
{
    /// <summary>A server whose clock reads (ours − offset) in whole milliseconds, wrapping at 32 bits.</summary>
    private sealed class FakeServer(double offset)
    {
        public uint Stamp(double local) => (uint)(long)Math.Floor((local - offset) * 1000);

        /// <summary>A round trip from <paramref name="before"/>: the server stamps it on the way.</summary>
        public void Sync(X11ServerClock clock, double before, double roundTrip, Random rng) =>
            clock.Sync(before, Stamp(before + roundTrip * rng.NextDouble()), before + roundTrip);
    }

    [Theory]
    [InlineData(0.0, 0.0002)]
    [InlineData(123456.789, 0.0005)]
    [InlineData(-5000.25, 0.002)] // a slow server: the round trip is longer than a millisecond
    public void Events_land_within_a_millisecond_of_when_they_happened(double offset, double roundTrip)
    {
        var rng = new Random(3);
        var server = new FakeServer(offset);
        var clock = new X11ServerClock();
        var t = 10.0;
        for (var i = 0; i < 5; i++, t += 0.001) server.Sync(clock, t, roundTrip, rng);

        double worst = 0, worstRead = 0;
        for (var i = 0; i < 2000; i++)
        {
            t += 0.005 + 0.02 * rng.NextDouble();
            if (i % 40 == 0) server.Sync(clock, t, roundTrip, rng); // once a second or so
            var happened = t + 0.0001;
            var readAt = happened + 0.033 * rng.NextDouble(); // the next poll, up to a frame later
            var mapped = clock.ToLocal(server.Stamp(happened), readAt);
            Assert.True(mapped <= readAt, "an event is never placed after it was read");
            worst = Math.Max(worst, Math.Abs(mapped - happened));
            worstRead = Math.Max(worstRead, readAt - happened);
        }
        // Half a millisecond of the stamp's rounding, and what the syncs leave open of the offset.
        Assert.True(worst <= 0.0005 + Math.Max(0.0005, roundTrip / 2), $"worst {worst * 1000:0.00} ms off (reading time: {worstRead * 1000:0.0} ms)");
    }

    [Fact]
    public void The_server_clock_wrapping_at_32_bits_keeps_times_continuous()
    {
        var rng = new Random(4);
        // Ours at 100 s is the server's 2^32 - 1.5 s: it wraps 1.5 s later.
        var server = new FakeServer(100 - (uint.MaxValue / 1000.0 - 1.5));
        var clock = new X11ServerClock();
        server.Sync(clock, 100, 0.0002, rng);
        for (var t = 100.0; t < 104; t += 0.1)
        {
            if ((int)(t * 10) % 5 == 0) server.Sync(clock, t, 0.0002, rng);
            var mapped = clock.ToLocal(server.Stamp(t + 0.05), t + 0.06);
            Assert.InRange(mapped, t + 0.05 - 0.0012, t + 0.05 + 0.0012);
        }
    }

    [Fact]
    public void Without_a_sync_or_far_behind_an_event_takes_the_time_it_was_read()
    {
        var clock = new X11ServerClock();
        Assert.Equal(7.5, clock.ToLocal(123, 7.5));

        var server = new FakeServer(1000);
        clock.Sync(1010, server.Stamp(1010.0001), 1010.0002);
        // Stamped 2 s before it was read (a stalled game): no earlier than the longest wait allowed.
        Assert.Equal(1013 - X11ServerClock.MaxAge, clock.ToLocal(server.Stamp(1011), 1013), 6);
    }

    [Fact]
    public void A_server_whose_clock_started_again_is_followed_from_its_next_sync()
    {
        var rng = new Random(5);
        var clock = new X11ServerClock();
        var first = new FakeServer(50);
        for (var t = 60.0; t < 61; t += 0.25) first.Sync(clock, t, 0.0003, rng);

        var restarted = new FakeServer(61.5); // its clock reads 0 at our 61.5 s
        restarted.Sync(clock, 62, 0.0003, rng);
        var mapped = clock.ToLocal(restarted.Stamp(62.2), 62.21);
        Assert.InRange(mapped, 62.2 - 0.0008, 62.2 + 0.0008);
    }

    [Fact]
    public void Raylib_changes_take_their_raw_times_and_ignore_presses_in_other_windows()
    {
        var times = new RawInputTimes();
        var server = new FakeServer(-20);
        times.Clock.Sync(5, server.Stamp(5.0001), 5.0002);
        var d = (int)Key.D;

        // Typed into another window: the raw stream saw it, raylib never reports it.
        times.Raw(d, true, server.Stamp(5.100), 5.11);
        times.Raw(d, false, server.Stamp(5.180), 5.19);
        // Then a quick tap in ours, press and release inside one frame, read at the next poll.
        times.Raw(d, true, server.Stamp(5.3004), 5.31);
        times.Raw(d, false, server.Stamp(5.3052), 5.31);

        Assert.Equal(5.3004, times.Claim(d, true, 5.32), 3);
        Assert.Equal(5.3052, times.Claim(d, false, 5.32), 3);
        // Nothing left for D, and a key the raw stream never saw: the poll's time.
        Assert.Equal(5.40, times.Claim(d, true, 5.40));
        Assert.Equal(5.40, times.Claim((int)Key.J, true, 5.40));
    }
}
