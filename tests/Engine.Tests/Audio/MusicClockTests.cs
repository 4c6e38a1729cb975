using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The smoothed clock against a device that reports every 10 to 33 ms (seeded), sampled
/// once per frame at about 60 fps with jitter and the odd long frame.</summary>
public sealed class MusicClockTests
{
    private sealed class Rig
    {
        private readonly Random _frames;

        public Rig(int seed, double length, bool loop, double minGap = 0.010, double maxGap = 0.033)
        {
            _frames = new Random(seed * 7919);
            Device = new FakeDevice(seed, length, loop, minGap, maxGap);
            Clock = new MusicClock(() => Device.Now);
        }

        public FakeDevice Device { get; }
        public MusicClock Clock { get; }
        public double Previous { get; private set; }

        public void Start()
        {
            Device.Play();
            Clock.Start(Device.Length, Device.Loop);
            Previous = 0;
        }

        /// <summary>One frame: time passes, then the game samples the clock.</summary>
        public double Frame()
        {
            double dt = _frames.Next(300) == 0 ? 0.1 : 1.0 / 60 * (0.9 + 0.2 * _frames.NextDouble());
            Device.Advance(dt);
            Previous = Clock.Time;
            return Clock.Sample(Device.Reported, Device.Playing);
        }

        /// <summary>Clock minus true position; for a loop, the short way round.</summary>
        public double Error(double t)
        {
            double e = t - Device.TruePosition;
            if (Device.Loop)
            {
                if (e > Device.Length / 2) e -= Device.Length;
                if (e < -Device.Length / 2) e += Device.Length;
            }
            return e;
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Tracks_true_time_closely_advancing_every_frame_and_never_backwards(int seed, bool loop)
    {
        var rig = new Rig(seed, length: loop ? 1.3 : 60, loop);
        rig.Start();
        double maxError = 0, rawMaxError = 0, signed = 0;
        int frames = 0;

        for (int frame = 0; frame < 3000 && rig.Device.Playing; frame++)
        {
            double t = rig.Frame();
            if (!rig.Device.Playing) break;
            signed += rig.Error(t);
            frames++;
            double step = t - rig.Previous;
            bool wrapped = loop && step < -rig.Device.Length / 2;
            Assert.True(wrapped || step > 0, $"frame {frame}: clock went from {rig.Previous} to {t}");
            Assert.InRange(t, 0, rig.Device.Length);
            maxError = Math.Max(maxError, Math.Abs(rig.Error(t)));
            rawMaxError = Math.Max(rawMaxError, Math.Abs(rig.Error(rig.Device.Reported)));
        }

        Assert.True(maxError < rig.Clock.SnapBound, $"max error {maxError * 1000:F1} ms");
        // Smoothing has to beat reading the device as it is, and lean neither ahead nor behind.
        Assert.True(maxError < rawMaxError / 2, $"max error {maxError * 1000:F1} ms, raw {rawMaxError * 1000:F1} ms");
        Assert.True(Math.Abs(signed / frames) < 0.001, $"bias {signed / frames * 1000:F2} ms");
    }

    [Fact]
    public void Pause_freezes_and_resume_goes_on_from_the_frozen_value()
    {
        var rig = new Rig(5, length: 30, loop: false);
        rig.Start();
        for (int i = 0; i < 90; i++) rig.Frame();

        rig.Clock.Pause();
        rig.Device.Paused = true;
        double frozen = rig.Clock.Time;
        for (int i = 0; i < 120; i++) Assert.Equal(frozen, rig.Frame());

        rig.Device.Paused = false;
        rig.Clock.Resume();
        double previous = frozen;
        for (int i = 0; i < 120; i++)
        {
            double t = rig.Frame();
            Assert.True(t > previous, $"frame {i} after resume: {previous} -> {t}");
            Assert.True(Math.Abs(rig.Error(t)) < rig.Clock.SnapBound, $"frame {i} after resume: off by {rig.Error(t)}");
            previous = t;
        }
    }

    [Fact]
    public void A_song_that_ends_holds_at_its_length_not_zero()
    {
        var rig = new Rig(6, length: 2.0, loop: false);
        rig.Start();
        while (rig.Device.Playing) rig.Frame();
        Assert.Equal(0, rig.Device.Reported); // the device forgets; the clock must not

        for (int i = 0; i < 30; i++) Assert.Equal(2.0, rig.Frame());
        Assert.Equal(MusicClockState.Ended, rig.Clock.State);

        rig.Start();
        Assert.Equal(0, rig.Clock.Time);
        Assert.True(rig.Frame() > 0);
        rig.Clock.Stop();
        Assert.Equal(0, rig.Frame());
    }

    [Fact]
    public void A_device_far_ahead_is_caught_up_at_once()
    {
        var rig = new Rig(7, length: 30, loop: false);
        rig.Start();
        for (int i = 0; i < 60; i++) rig.Frame();

        rig.Device.Jump(0.5);
        while (rig.Device.Reported < rig.Device.TruePosition - 0.1) rig.Frame();
        double t = rig.Frame();

        Assert.True(Math.Abs(rig.Error(t)) < rig.Clock.SnapBound, $"off by {rig.Error(t)}");
    }

    [Fact]
    public void A_stalled_device_is_waited_for_without_running_backwards()
    {
        var rig = new Rig(8, length: 30, loop: false);
        rig.Start();
        for (int i = 0; i < 60; i++) rig.Frame();

        rig.Device.Stalled = true;
        double stalledAt = rig.Device.TruePosition;
        for (int i = 0; i < 30; i++)
        {
            double t = rig.Frame();
            Assert.True(t >= rig.Previous);
            Assert.True(t - stalledAt <= MusicClock.DefaultMaxExtrapolation + 1e-9, $"ran {t - stalledAt} s past the stall");
        }

        rig.Device.Stalled = false;
        double last = 0;
        for (int i = 0; i < 60; i++)
        {
            last = rig.Frame();
            Assert.True(last >= rig.Previous);
        }
        Assert.True(Math.Abs(rig.Error(last)) < rig.Clock.SnapBound, $"off by {rig.Error(last)} after the stall");
    }

    [Fact]
    public void Turning_the_loop_off_mid_lap_keeps_the_position_and_ends_at_the_length()
    {
        var rig = new Rig(9, length: 1.0, loop: true);
        rig.Start();
        while (!(rig.Device.TruePosition is > 0.4 and < 0.6 && rig.Device.Now > 2.2)) rig.Frame();

        rig.Device.Loop = false;
        rig.Clock.Loop = false;
        while (rig.Device.Playing)
        {
            double t = rig.Frame();
            if (!rig.Device.Playing) break;
            Assert.True(Math.Abs(rig.Error(t)) < rig.Clock.SnapBound, $"off by {rig.Error(t)}");
        }
        Assert.Equal(1.0, rig.Frame());
    }

    [Fact]
    public void Turning_the_loop_off_just_after_the_device_wrapped_follows_it_into_the_new_lap()
    {
        double now = 0;
        var clock = new MusicClock(() => now);
        clock.Start(1.0, loop: true);
        for (; now < 0.97; now += 0.02) clock.Sample(now, true);
        now = 0.975;
        clock.Sample(0.005, true); // the device is a little ahead and already wrapped
        Assert.True(clock.Time < 0.05, "the clock goes with the device into the new lap");

        clock.Loop = false;
        now = 0.995;
        double t = clock.Sample(0.025, true);

        Assert.InRange(t, 0, 0.025 + clock.SnapBound);
    }

    [Fact]
    public void An_exact_clock_is_the_device_position()
    {
        var clock = new MusicClock(() => throw new InvalidOperationException("an exact clock needs no timer"), exact: true);
        clock.Start(1.0, loop: true);

        Assert.Equal(0.3, clock.Sample(0.3, true));
        Assert.Equal(0.1, clock.Sample(0.1, true)); // the device wrapped
        clock.Pause();
        Assert.Equal(0.1, clock.Sample(0.7, false));
        clock.Resume();
        Assert.Equal(0.7, clock.Sample(0.7, true));
    }
}

/// <summary>A channel over a device whose reports are coarse takes the smoothed clock.</summary>
public sealed class AudioChannelSmoothedClockTests
{
    [Fact]
    public void The_channel_clock_is_smooth_pauses_and_keeps_running_when_muted()
    {
        double now = 0;
        using var backend = new CoarseBackend();
        var channel = new AudioChannel(backend, () => now) { Clip = AudioClip.Silence("song", 3.0) };
        const float dt = 1f / 64;
        double previous = 0;

        void Frame()
        {
            now += dt;
            backend.Update(dt, dt);
        }

        channel.Play();
        for (int i = 0; i < 120; i++)
        {
            Frame();
            if (i == 40) channel.Mute = true;
            double t = channel.Time;
            Assert.True(t > previous, $"frame {i}: {previous} -> {t}");
            Assert.True(Math.Abs(t - backend.ExactPosition(channel.Stream!)) < MusicClock.DefaultSnapBound);
            previous = t;
        }
        Assert.Equal(0f, backend.Inner.GetMusicVolume(channel.Stream!));

        channel.Pause();
        double frozen = channel.Time;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(frozen, channel.Time);

        channel.UnPause();
        while (channel.IsPlaying)
        {
            Frame();
            double t = channel.Time;
            Assert.True(t >= frozen);
            frozen = t;
        }
        Assert.Equal(3.0, channel.Time);
    }
}

/// <summary>A channel over the stepped test device in its jitter mode (every report late by up to
/// 13 ms): the clock follows the device's true position through a pause and a seek, moves every
/// frame while the music plays and never goes back except where the seek sends it.</summary>
public sealed class JitteredDeviceClockTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_clock_follows_a_late_reporting_device_through_a_pause_and_a_seek(int fps)
    {
        using var device = new SteppedAudioBackend(seed: fps, maxLateness: 0.013);
        var channel = new AudioChannel(device) { Clip = AudioClip.Silence("song", 120) };
        var dt = 1f / fps;
        var previous = 0.0;
        var worst = 0.0;

        void Play(double seconds, string phase)
        {
            for (var i = 0; i < seconds * fps; i++)
            {
                device.Update(dt, dt);
                var t = channel.Time;
                Assert.True(t > previous, $"{phase}, frame {i}: the clock went from {previous} to {t}");
                var error = Math.Abs(t - device.TruePosition(channel.Stream!));
                // Settled after the first second of a phase: within a few milliseconds of the device.
                if (i > fps) worst = Math.Max(worst, error);
                Assert.True(error < 0.015, $"{phase}, frame {i}: {error * 1000:0.0} ms off");
                previous = t;
            }
        }

        channel.Play();
        Play(10, "playing");
        channel.Pause();
        var frozen = channel.Time;
        for (var i = 0; i < fps; i++)
        {
            device.Update(dt, dt);
            Assert.Equal(frozen, channel.Time);
        }
        channel.UnPause();
        // Where the device stood: the last late report may have left the clock a little behind it.
        Assert.InRange(channel.Time, frozen, frozen + 0.002);
        previous = frozen;
        Play(5, "after the pause");

        channel.Seek(40.0);
        Assert.Equal(40.0, channel.Time);
        previous = 40.0;
        Play(5, "after a seek ahead");
        channel.Seek(20.0);
        Assert.Equal(20.0, channel.Time); // a seek back is the one way back
        previous = 20.0;
        Play(5, "after a seek back");

        Assert.True(worst < 0.004, $"worst settled error {worst * 1000:0.0} ms");
    }
}

public sealed class LateReportStartTests
{
    // A device that plays from the moment it is told to, mixes buffers of 15-25 ms and reports each
    // one late by a random MinLate..MaxLate; the clock samples it at 60 fps.
    private sealed class LateDevice(int seed)
    {
        private readonly Random _rng = new(seed);
        private readonly List<(double Due, double Position)> _coming = [];
        private double _nextBuffer = 0.020;
        public double Now, Position, Reported;
        public double MinLate, MaxLate = 0.013;
        public bool Playing = true;

        public void Frame()
        {
            var end = Now + 1.0 / 60;
            while (Playing && _nextBuffer <= end)
            {
                _coming.Add((_nextBuffer + MinLate + (MaxLate - MinLate) * _rng.NextDouble(), Position + _nextBuffer - Now));
                _nextBuffer += 0.015 + 0.010 * _rng.NextDouble();
            }
            if (Playing) Position += end - Now;
            Now = end;
            var newest = _coming.FindLastIndex(c => c.Due <= Now);
            if (newest < 0) return;
            Reported = _coming[newest].Position;
            _coming.RemoveRange(0, newest + 1);
        }

        // Paused, resumed or moved: the device reports where it is, its next buffer from now.
        public void Set(double position, bool playing)
        {
            Position = Reported = position;
            Playing = playing;
            _coming.Clear();
            _nextBuffer = Now + 0.020;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_a_start_or_a_seek_the_clock_never_runs_ahead_of_a_device_that_started_when_told(int seed)
    {
        var device = new LateDevice(seed);
        var clock = new MusicClock(() => device.Now);
        clock.Start(600, loop: false);
        void Play(double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                device.Frame();
                var t = clock.Sample(device.Reported, true);
                // Give or take what the rate worked out from late reports is off by (a few ppm).
                Assert.True(t <= device.Position + 0.0005, $"{(t - device.Position) * 1000:0.000} ms ahead at {device.Position:0.000} s");
            }
        }
        Play(20);
        device.Set(100, playing: true);
        clock.Seek(100);
        Play(10);
    }

    [Fact]
    public void After_a_resume_the_reports_take_over_from_where_the_clock_stood()
    {
        // Every report at least 5 ms late before the pause: the clock stands that far behind.
        var device = new LateDevice(4) { MinLate = 0.005 };
        var clock = new MusicClock(() => device.Now);
        clock.Start(600, loop: false);
        for (var i = 0; i < 600; i++)
        {
            device.Frame();
            clock.Sample(device.Reported, true);
        }
        clock.Pause();
        device.Set(device.Position, playing: false);
        Assert.True(device.Position - clock.Time > 0.004, $"{(device.Position - clock.Time) * 1000:0.0} ms behind at the pause");
        for (var i = 0; i < 60; i++) device.Frame();
        device.MinLate = 0;
        device.Set(device.Position, playing: true);
        clock.Resume();
        var t = 0.0;
        for (var i = 0; i < 300; i++)
        {
            device.Frame();
            t = clock.Sample(device.Reported, true);
        }
        // Where the clock stood at the pause is no floor: held to it, the lowest report alone would
        // leave the clock 0.7 ms behind here.
        var behind = (device.Position - t) * 1000;
        Assert.True(behind is > -0.5 and < 0.55, $"{behind:0.00} ms behind, 5 s after the resume");
    }
}
