namespace Zarn10.Core;

public sealed partial class CircuitFile
{
    /// <summary>Cells per side of the grid at most, so that a tiny limit over a wide circuit keeps few cells.</summary>
    const int GridSide = 1 << 16;

    /// <summary>
    /// Of every fourth sample, the pair that lies at least <paramref name="apart"/> from each other
    /// the shorter way round the loop and nearest on the ground, if nearer than <paramref name="limit"/>:
    /// the smallest distance wins, then the smallest i, then the smallest j. False when no pair
    /// comes under the limit.
    /// </summary>
    /// <remarks>
    /// Only pairs under the limit matter, and none farther than a pair already found, so the
    /// samples are sorted into square cells a little larger than the nearer of the two and each is
    /// compared with those in its own and the eight neighbouring cells. Between consecutive
    /// compared samples the road moves at most <c>reach</c> on the ground, so a sample far beyond
    /// the nearest distance so far lets the search jump ahead over samples that cannot come nearer.
    /// </remarks>
    internal static bool NearestApproach(Track t, float apart, float limit, out int bi, out int bj, out float best)
    {
        bi = bj = -1;
        best = limit;
        if (!(limit > 0)) return false;
        int count = t.Count;
        float step = t.Step;
        // The least difference of indices far enough apart round the loop, by the very sum that decides it.
        int gap = 0;
        while (gap <= count / 2 && gap * step < apart) gap++;
        if (gap > count / 2) return false;
        int ahead = Math.Max(1, (gap + 3) / 4);

        int n = (count + 3) / 4;
        float[] x = t.X, z = t.Z;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        double reach = 0;
        for (int c = 0; c < n; c++)
        {
            float px = x[4 * c], pz = z[4 * c];
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minZ = MathF.Min(minZ, pz); maxZ = MathF.Max(maxZ, pz);
            if (c + 1 < n)
            {
                double dx = (double)x[4 * c + 4] - px, dz = (double)z[4 * c + 4] - pz;
                reach = Math.Max(reach, Math.Sqrt(dx * dx + dz * dz));
            }
        }
        // A first bound: each sample against the nearest samples far enough round the loop either
        // way. On a loop packed tightly on itself it is far below the limit, and the cells shrink with it.
        for (int ci = 0; ci < n; ci++)
        {
            int i = 4 * ci, hi = Math.Min(n - 1, (i + count - gap) / 4);
            if (ci + ahead <= hi) Nearer(x, z, i, 4 * (ci + ahead), ref bi, ref bj, ref best);
            if (ci + ahead < hi) Nearer(x, z, i, 4 * hi, ref bi, ref bj, ref best);
        }
        // A pair no farther than the best in float lies less than a cell apart on each axis, with
        // room for rounding.
        double size = Math.Max(best * (1 + 1e-5), Math.Max((double)maxX - minX, (double)maxZ - minZ) / (GridSide - 2));
        if (!(size > 0)) size = 1; // every sample at one place
        long side = (long)(((double)maxZ - minZ) / size) + 3;

        // Sorted by cell and then by sample, each cell's samples lie together in index order.
        var cells = new long[n];
        for (int c = 0; c < n; c++)
        {
            long cx = (long)(((double)x[4 * c] - minX) / size), cz = (long)(((double)z[4 * c] - minZ) / size) + 1;
            cells[c] = (cx * side + cz) * n + c;
        }
        Array.Sort(cells);
        var entry = new int[n];
        var runKey = new long[n];
        var runStart = new int[n + 1];
        int runs = 0;
        for (int p = 0; p < n; p++)
        {
            long key = cells[p] / n;
            entry[p] = (int)(cells[p] - key * n);
            if (runs == 0 || runKey[runs - 1] != key)
            {
                runKey[runs] = key;
                runStart[runs++] = p;
            }
        }
        runStart[runs] = n;

        // The cells of the three rows next to a cell, found by one cursor per row that only moves on.
        Span<int> row = stackalloc int[3];
        Span<int> near = stackalloc int[9];
        row.Clear();
        for (int r = 0; r < runs; r++)
        {
            int m = 0;
            for (int dx = 0; dx < 3; dx++)
            {
                long low = runKey[r] + (dx - 1) * side - 1;
                int q = row[dx];
                while (q < runs && runKey[q] < low) q++;
                row[dx] = q;
                for (; q < runs && runKey[q] <= low + 2; q++) near[m++] = q;
            }
            for (int e = runStart[r]; e < runStart[r + 1]; e++)
            {
                int ci = entry[e], i = 4 * ci;
                int lo = ci + ahead, hi = Math.Min(n - 1, (i + count - gap) / 4);
                if (lo > hi) continue;
                for (int k = 0; k < m; k++)
                {
                    int from = runStart[near[k]], to = runStart[near[k] + 1];
                    if (to - from <= 8)
                    {
                        for (int p = from; p < to; p++)
                            if (entry[p] >= lo && entry[p] <= hi) Nearer(x, z, i, 4 * entry[p], ref bi, ref bj, ref best);
                        continue;
                    }
                    int stop = First(entry, from, to, hi + 1);
                    for (int p = First(entry, from, stop, lo); p < stop;)
                    {
                        int cj = entry[p];
                        float d = Nearer(x, z, i, 4 * cj, ref bi, ref bj, ref best);
                        if (d > best && reach > 0)
                        {
                            // Every sample before cj + jump stays farther than the best, even allowing
                            // for the rounding of both distances.
                            double jump = (d / (1 + 1e-6) - best / (1 - 1e-6)) / (reach * (1 + 1e-12));
                            if (jump > 2)
                            {
                                p = First(entry, p + 1, stop, cj + (int)Math.Ceiling(Math.Min(jump, n)));
                                continue;
                            }
                        }
                        p++;
                    }
                }
            }
        }
        return bi >= 0;
    }

    /// <summary>
    /// The distance of samples i and j; they become the best pair if nearer, or as near and
    /// earlier in index order.
    /// </summary>
    static float Nearer(float[] x, float[] z, int i, int j, ref int bi, ref int bj, ref float best)
    {
        float dx = x[j] - x[i], dz = z[j] - z[i];
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < best || (d == best && bi >= 0 && (i < bi || (i == bi && j < bj))))
        {
            best = d; bi = i; bj = j;
        }
        return d;
    }

    /// <summary>The first position in from .. to whose entry is at least value (to if none).</summary>
    static int First(int[] a, int from, int to, int value)
    {
        while (from < to)
        {
            int mid = (from + to) >>> 1;
            if (a[mid] < value) from = mid + 1;
            else to = mid;
        }
        return from;
    }
}
