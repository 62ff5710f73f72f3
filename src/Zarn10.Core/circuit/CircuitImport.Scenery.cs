namespace Zarn10.Core;

public static partial class CircuitImport
{
    /// <summary>Curving less than this, 1/m (a radius of 700 m), the road counts as straight.</summary>
    const float StraightCurve = 1 / 700f;
    /// <summary>Along a stand's run, one 44 m stand after the other.</summary>
    const float StandEvery = 46;
    /// <summary>From a stand's front to the back of its roof, m.</summary>
    const float StandDepth = 13;
    /// <summary>The most stands in a row.</summary>
    const int Stands = 5;
    /// <summary>The longest run of one kind of wood, m: the wood changes from trees to pines and back after it.</summary>
    const float Wood = 600;

    /// <summary>
    /// Scenery runs for the circuit, as a player would write them: stands along the first stretch
    /// of the longest straight, on the side with room for them, boards on the other side before
    /// its end, a tower just after the line, and trees and pines by turns round the rest of the
    /// loop, which the game keeps off every leg of the road.
    /// </summary>
    static List<CircuitFile.Item> Fit(CircuitFile c)
    {
        var t = new Track(c);
        var items = new List<CircuitFile.Item>();
        var used = new bool[t.Count];
        float wall = c.Wall;
        float reach = wall + 9; // how near another leg of the road may come to a building

        var (start, length) = LongestStraight(t);
        Mark(t, used, start - Samples(t, 20), length + 2 * Samples(t, 20));
        int first = start + Samples(t, 20), end = start + length - Samples(t, 20);
        if (end < first) first = end = start + length / 2;

        // Stands along the first stretch of the straight, where their whole depth is clear of other legs.
        int every = Samples(t, StandEvery);
        float away = wall + 5;
        int standSide = 0, standFrom = 0, standCount = 0;
        // Outside the loop first, where stands face the infield and leave it free.
        int outside = Turning(t) < 0 ? -1 : 1;
        foreach (int side in (ReadOnlySpan<int>)[outside, -outside])
        {
            int run = 0, runFrom = 0;
            for (int k = 0; k < Stands && first + k * every <= end; k++)
            {
                int i = first + k * every;
                if (Clear(t, i, side, away, reach) && Clear(t, i, side, away + StandDepth, reach))
                {
                    if (run++ == 0) runFrom = i;
                    if (run > standCount) (standSide, standFrom, standCount) = (side, runFrom, run);
                }
                else run = 0;
            }
        }
        if (standCount > 0)
            items.Add(Item("stand", standFrom, standFrom + (standCount - 1) * every, standSide, away, StandEvery, t));

        // Boards on the other side, before the braking point at the straight's end.
        int boardSide = standSide == 0 ? -1 : -standSide;
        int boardsTo = start + length - Samples(t, 30);
        int boardsFrom = Math.Max(first, boardsTo - Samples(t, 150));
        if (boardsTo < boardsFrom) boardsTo = boardsFrom;
        items.Add(Item("boards", boardsFrom, boardsTo, boardSide, wall + 2, 50, t, c.Name));

        // A tower just after the line, on the side away from the stands if it has room there.
        int tower = Samples(t, 25);
        Mark(t, used, -Samples(t, 60), 2 * Samples(t, 60));
        foreach (int side in (ReadOnlySpan<int>)[boardSide, -boardSide])
            if (Clear(t, tower, side, wall + 30, reach))
            {
                items.Add(Item("tower", tower, tower, side, wall + 30, 20, t));
                break;
            }

        // Woods round the rest of the loop.
        int wood = Samples(t, Wood), least = Samples(t, 60), woods = 0;
        int origin = Array.IndexOf(used, true), last = origin; // the straight is always marked
        for (int k = 1; k <= t.Count; k++)
        {
            int i = origin + k;
            if (k < t.Count && !used[t.At(i)]) continue;
            // The free stretch last + 1 .. i − 1, in pieces.
            for (int a = last + 1; i - a >= least; a += wood)
            {
                int b = Math.Min(i - 1, a + wood - 1);
                if (b - a + 1 < least) break;
                bool pines = woods++ % 2 == 1;
                items.Add(Item(pines ? "pines" : "trees", a, b, 0, wall + 14, pines ? 18 : 22, t));
            }
            last = i;
        }
        return items;
    }

    static CircuitFile.Item Item(string type, int from, int to, int side, float away, float every, Track t, string text = "") => new()
    {
        Type = type,
        From = Position(t, from),
        // A little past the last object's sample, so that rounding the position keeps it.
        To = to == from ? Position(t, from) : Position(t, to + Math.Min(3, Samples(t, every) / 4)),
        Side = side > 0 ? "right" : side < 0 ? "left" : "both",
        Away = away,
        Every = every,
        Text = text,
    };

    static int Samples(Track t, float metres) => Math.Max(1, (int)MathF.Round(metres / t.Step));

    static void Mark(Track t, bool[] used, int from, int count)
    {
        for (int k = 0; k < Math.Min(count, t.Count); k++) used[t.At(from + k)] = true;
    }

    /// <summary>Twice the area the road encloses, positive when it runs anticlockwise seen from above, so that its outside is to the right.</summary>
    static double Turning(Track t)
    {
        double sum = 0;
        for (int i = 0; i < t.Count; i++)
        {
            int j = t.At(i + 1);
            sum += (double)t.X[i] * t.Z[j] - (double)t.X[j] * t.Z[i];
        }
        return sum;
    }

    /// <summary>The first sample and the sample count of the longest stretch that curves less than <see cref="StraightCurve"/>.</summary>
    static (int Start, int Length) LongestStraight(Track t)
    {
        int n = t.Count;
        bool Straight(int i) => MathF.Abs(t.Smooth[t.At(i)]) < StraightCurve;
        int bend = -1;
        for (int i = 0; i < n && bend < 0; i++)
            if (!Straight(i)) bend = i;
        if (bend < 0) return (0, n);
        int best = bend, bestLength = 0, runFrom = -1;
        for (int k = 1; k <= n; k++)
        {
            int i = bend + k;
            if (k < n && Straight(i))
            {
                if (runFrom < 0) runFrom = i;
                continue;
            }
            if (runFrom >= 0 && i - runFrom > bestLength) (best, bestLength) = (runFrom, i - runFrom);
            runFrom = -1;
        }
        if (bestLength > 0) return (t.At(best), bestLength);
        // Bends all round: the gentlest place stands for the straight.
        int gentlest = 0;
        for (int i = 1; i < n; i++)
            if (MathF.Abs(t.Smooth[i]) < MathF.Abs(t.Smooth[gentlest])) gentlest = i;
        return (gentlest, 1);
    }

    /// <summary>
    /// Whether the place <paramref name="d"/> m to one side of sample <paramref name="i"/>
    /// (+1 right, −1 left) lies at least <paramref name="reach"/> from every other leg of the
    /// road: samples within 80 m of i along the loop are its own stretch.
    /// </summary>
    static bool Clear(Track t, int i, int side, float d, float reach)
    {
        i = t.At(i);
        float px = t.X[i] + side * d * t.TZ[i], pz = t.Z[i] - side * d * t.TX[i];
        int own = (int)(80 / t.Step), n = t.Count;
        for (int k = 0; k < n; k += 2)
        {
            int apart = Math.Abs(k - i);
            if (Math.Min(apart, n - apart) <= own) continue;
            float dx = t.X[k] - px, dz = t.Z[k] - pz;
            if (dx * dx + dz * dz < reach * reach) return false;
        }
        return true;
    }

    /// <summary>
    /// The position counted in points (2.5 halfway from point 2 to 3) of a sample, the inverse of
    /// <see cref="Track.SampleAt"/>: from the last point at or before it.
    /// </summary>
    static float Position(Track t, int sample)
    {
        sample = t.At(sample);
        var at = t.pointAt;
        int n = at.Length, k = 0;
        for (int p = 1; p < n; p++)
        {
            // The last point may lie so near the end of the loop that it rounds to sample 0.
            if (p == n - 1 && at[p] < at[p - 1]) break;
            if (at[p] <= sample) k = p;
        }
        int span = at[(k + 1) % n] - at[k];
        if (span <= 0) span += t.Count;
        return k + (float)(sample - at[k]) / span;
    }
}
