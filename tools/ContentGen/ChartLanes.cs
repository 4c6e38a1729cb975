namespace ContentGen;

/// <summary>
/// Lays one side's sung notes on the four lanes, so that the game's thinning (each lane keeps no note closer
/// than a difficulty's range to the last one it kept) takes the chart apart in the layers a chart writer would:
/// Easy keeps the notes on the beats, Normal adds the eighths, Hard plays every sixteenth.
/// A note can only be given a lane that puts it in its layer, and among those the lane that follows the tune
/// wins: up the scale goes right, down goes left, a repeated pitch repeats its lane.
/// </summary>
internal static class ChartLanes
{
    /// <param name="normalGap">Normal's thinning range in sixteenth steps (a half step off the grid, so no gap ties).</param>
    /// <param name="easyGap">Easy's range in steps, longer than Normal's.</param>
    /// <param name="easyEvery">Steps between the grid points whose notes Easy keeps (4 quarters, 8 halves).</param>
    /// <param name="normalEvery">The same for Normal; a note on it inside a sixteenth run is still a sixteenth.</param>
    public static List<SungNote> Lay(IReadOnlyList<SungNote> notes, double normalGap, double easyGap, int easyEvery, int normalEvery)
    {
        var lastBeat = new[] { -1e9, -1e9, -1e9, -1e9 };  // last note Easy keeps
        var lastEighth = new[] { -1e9, -1e9, -1e9, -1e9 }; // last note Normal keeps
        var busyUntil = new[] { -1, -1, -1, -1 };           // a hold still down
        var used = new int[4];
        var usedEasy = new int[4]; // Easy's own chart keeps its balance too
        int lane = 1, lastMidi = -1, lastStep = -99;
        var result = new List<SungNote>(notes.Count);

        bool Allowed(int l, int layer, int t)
        {
            if (busyUntil[l] >= t) return false;
            double sinceBeat = t - lastBeat[l], sinceEighth = t - lastEighth[l];
            return layer switch
            {
                1 => sinceBeat > easyGap && sinceEighth > normalGap,
                2 => sinceBeat < easyGap && sinceEighth > normalGap,
                _ => sinceBeat < easyGap && sinceEighth < normalGap,
            };
        }

        void Take(int l, int layer, SungNote n)
        {
            if (layer <= 2) lastEighth[l] = n.Step;
            if (layer == 1)
            {
                lastBeat[l] = n.Step;
                usedEasy[l]++;
            }
            if (n.Hold) busyUntil[l] = n.Step + n.Length;
            used[l]++;
        }

        foreach (var note in notes)
        {
            var n = note;
            int t = n.Step;
            bool inRun = t - lastStep == 1;
            int wanted = n.Hold || (n.Length >= 4 && t % 2 == 0) || t % easyEvery == 0 ? 1 : t % normalEvery == 0 && !inRun ? 2 : 3;
            lastStep = t;
            // A sixteenth off the eighths never becomes an Easy note: Easy would stumble on it.
            int[] order = wanted switch { 1 => [1, 2, 3], 2 => [2, 3, 1], _ when t % 2 == 1 => [3, 2], _ => [3, 2, 1] };
            int midi = n.Midis[0];
            int delta = lastMidi < 0 ? 0 : midi - lastMidi;
            int want = delta == 0 ? 0 : Math.Sign(delta) * (Math.Abs(delta) >= 5 ? 2 : 1);

            int chosen = -1, layer = 0;
            double best = double.MaxValue;
            for (int rank = 0; rank < order.Length; rank++)
            {
                int candidateLayer = order[rank];
                // A held note must be one Easy keeps: a hold inside the range would push out the note before it.
                if (n.Hold && candidateLayer != 1) continue;
                for (int l = 0; l < 4; l++)
                {
                    if (!Allowed(l, candidateLayer, t)) continue;
                    int move = l - lane;
                    double share = used[l] / (double)Math.Max(8, used.Sum());
                    // Leaving its layer costs a note more than a step off the contour, less than a sixteenth jack.
                    double score = rank * 10 + Math.Abs(move - want) * 4 + 60 * (share - 0.25);
                    if (candidateLayer == 1) score += 40 * (usedEasy[l] / (double)Math.Max(8, usedEasy.Sum()) - 0.25);
                    if (want != 0 && move == 0) score += inRun ? 16 : 6; // a moving tune never stands still
                    if (want != 0 && Math.Sign(move) != Math.Sign(want)) score += 3;
                    if (score < best)
                    {
                        best = score;
                        chosen = l;
                        layer = candidateLayer;
                    }
                }
            }
            if (chosen < 0 && n.Hold)
            {
                // No lane frees a hold here: it is sung and played short.
                n = n with { Hold = false };
                foreach (int candidateLayer in order)
                {
                    for (int l = 0; l < 4 && chosen < 0; l++)
                    {
                        if (Allowed(l, candidateLayer, t))
                        {
                            chosen = l;
                            layer = candidateLayer;
                        }
                    }
                    if (chosen >= 0) break;
                }
            }
            if (chosen < 0) continue; // no lane keeps the layers apart: the note is left out of tune and chart alike

            Take(chosen, layer, n);
            lane = chosen;
            lastMidi = midi;
            if (n.Midis.Length == 1)
            {
                result.Add(n with { Lanes = [chosen] });
                continue;
            }

            // A chord's second note is an eighth (Normal) when it can be, else a sixteenth; Easy plays single notes.
            int other = -1, otherLayer = 0;
            foreach (int candidateLayer in (int[])[2, 3])
            {
                for (int l = 0; l < 4; l++)
                {
                    if (l == chosen || !Allowed(l, candidateLayer, t)) continue;
                    if (other < 0 || used[l] < used[other]) other = l;
                }
                if (other >= 0)
                {
                    otherLayer = candidateLayer;
                    break;
                }
            }
            if (other < 0)
            {
                result.Add(n with { Midis = [midi], Lanes = [chosen] });
                continue;
            }
            Take(other, otherLayer, n with { Hold = false });
            result.Add(n with { Lanes = [chosen, other] });
        }
        return result;
    }
}
