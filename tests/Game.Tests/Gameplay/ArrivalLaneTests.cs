using Game.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class ArrivalLaneTests
{
    // Notes come in mostly in order and leave from anywhere (taken, passed), thousands on the lane:
    // after every step the lane holds exactly the notes still in, in arrival order, and the search
    // splits them at the time asked.
    [Theory]
    [InlineData(1, 0.9)]  // notes leave about as often as they come
    [InlineData(2, 0.3)]  // the lane fills up to thousands
    [InlineData(3, 1.0)]  // it runs empty again and again
    public void HoldsTheNotesInArrivalOrderWhateverLeaves(int seed, double leaveShare)
    {
        var rng = new Random(seed);
        var lane = new ArrivalLane();
        var model = new List<(Arrow Note, double Arrival)>();
        double next = 0;
        for (var step = 0; step < 20000; step++)
        {
            if (model.Count > 0 && rng.NextDouble() < leaveShare / (1 + leaveShare))
            {
                // Mostly the soonest few, now and then any.
                var k = rng.Next(4) == 0 ? rng.Next(model.Count) : rng.Next(Math.Min(3, model.Count));
                Assert.True(lane.Remove(model[k].Note, model[k].Arrival));
                model.RemoveAt(k);
            }
            else
            {
                // Now and then a note that arrives before some already in (its fall started late).
                next += rng.NextDouble() * 0.01;
                var arrival = rng.Next(10) == 0 ? next - rng.NextDouble() * 0.05 : next;
                var note = new Arrow();
                lane.Add(note, arrival);
                var at = model.Count;
                while (at > 0 && model[at - 1].Arrival > arrival) at--;
                model.Insert(at, (note, arrival));
            }
            if (step % 97 != 0) continue;
            var live = new List<Arrow>();
            for (var i = 0; i < lane.Count; i++)
                if (lane[i] is { } n) live.Add(n);
            Assert.Equal(model.Select(m => m.Note), live);
            var arrivals = model.ToDictionary(m => m.Note, m => m.Arrival);
            var t = next - rng.NextDouble() * 0.5;
            var from = lane.FirstFrom(t);
            for (var i = 0; i < lane.Count; i++)
                if (lane[i] is { } n)
                    Assert.Equal(i >= from, arrivals[n] >= t);
        }
        Assert.False(lane.Remove(new Arrow(), next));
    }
}
