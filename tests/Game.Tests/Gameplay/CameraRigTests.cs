using System.Numerics;
using Engine;

namespace Game.Tests.Gameplay;

/// <summary>The play field's camera rig: following the singing side, the sideways swing a mixed
/// stage swaps its stages under, and the camera's shakes.</summary>
public sealed class CameraRigTests
{
    [Theory]
    [InlineData(0.1f, 1f, 0.5f)]  // smooth 5: half the distance left in a tenth of a second
    [InlineData(0.2f, 1f, 1f)]    // the share is held to 1: on the target in one frame
    [InlineData(0.1f, 0f, 0f)]    // no game time, no move
    public void The_rig_goes_smooth_times_the_frame_time_of_the_way_to_the_singing_side(float frame, float timeScale, float share)
    {
        using var f = new NoteFixture();
        var rig = f.Rig;
        var from = rig.Transform.Position;
        var to = rig.targetRight!.Position;
        Assert.NotEqual(from, to);

        rig.Move(true);
        Time.TimeScale = timeScale;
        f.Host.Frame(frame);
        Time.TimeScale = 1f;
        var expected = from + (to - from) * share;
        Assert.Equal(expected.X, rig.Transform.Position.X, 0.001f);
        Assert.Equal(expected.Y, rig.Transform.Position.Y, 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swing_reaches_six_either_side_then_comes_back_to_zero_with_following_off_all_the_while(bool callbacks)
    {
        using var f = new NoteFixture();
        var rig = f.Rig;
        rig.Move(true);
        f.Host.Seconds(2f);
        var (y, z) = (rig.Transform.Position.Y, rig.Transform.Position.Z);
        var seen = new List<(string Call, float X, float At)>();
        var start = Time.GameTime;

        rig.ForceSwitch(0.25f,
            callbacks ? () => seen.Add(("centre", rig.Transform.Position.X, Time.GameTime - start)) : null,
            callbacks ? () => seen.Add(("done", rig.Transform.Position.X, Time.GameTime - start)) : null);
        // A note of the other side during the swing: the rig heads there once the swing is over.
        rig.Move(false);
        var followingOff = true;
        // Every frame before the swing's end at 0.5 s.
        for (var i = 0; i < 29; i++)
        {
            f.Host.Frame();
            followingOff &= rig.forceMove;
            Assert.Equal(y, rig.Transform.Position.Y, 0.001f);
            Assert.Equal(z, rig.Transform.Position.Z, 0.001f);
        }
        f.Host.Frames(2);
        Assert.True(followingOff);
        Assert.False(rig.forceMove);
        if (callbacks)
        {
            Assert.Equal(["centre", "done"], seen.Select(s => s.Call));
            Assert.Equal(6f, MathF.Abs(seen[0].X), 0.001f);
            Assert.Equal(0.25f, seen[0].At, 0.02f);
            Assert.Equal(0f, seen[1].X, 0.001f);
            Assert.Equal(0.5f, seen[1].At, 0.02f);
        }

        f.Host.Seconds(3f);
        Assert.Equal(rig.targetLeft!.Position.X, rig.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void The_rigs_shakes_one_after_another_each_take_their_own_length_and_strength_and_end_at_rest()
    {
        using var f = new NoteFixture();
        f.Host.Frame();
        var camera = f.Rig.Transform.GetChild(0);
        // A shake cut short by the next, a longer one than the rig prepares for, one after its shake was killed.
        foreach (var (duration, strength, cutAfter) in new[] { (0.5f, 0.5f, 0.2f), (0.25f, 0.8f, -1f), (1.5f, 0.3f, -1f), (0.5f, 0.6f, -2f) })
        {
            if (cutAfter == -2f) Engine.Tweening.Tweens.KillAll();
            f.Rig.Shake(duration, strength);
            var furthest = 0f;
            var frames = (int)MathF.Round((cutAfter > 0 ? cutAfter : duration) * 60) - 1;
            for (var i = 0; i < frames; i++)
            {
                f.Host.Frame();
                var p = camera.LocalPosition;
                furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
            }
            Assert.InRange(furthest, 0.2f * strength, strength + 1e-4f);
            if (cutAfter > 0) continue;
            f.Host.Frames(3);
            Assert.Equal(Vector3.Zero, camera.LocalPosition);
        }
    }
}
