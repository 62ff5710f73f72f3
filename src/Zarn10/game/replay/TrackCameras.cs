using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// The trackside cameras a replay is watched from, TV style: placed along the lap on the outside
/// of bends and either side of straights, beyond the wall and high enough to see over it, each
/// filming a stretch of the track that it sees whole, within <see cref="Reach"/> and past no
/// sun-hiding box. Built once per circuit, on any thread; <see cref="For"/> is what a replay asks
/// every frame.
/// </summary>
public sealed class TrackCameras
{
    /// <summary>A camera standing at <see cref="At"/> that films the samples <see cref="From"/> ..
    /// <see cref="To"/> − 1 of the track, in lap order.</summary>
    public readonly record struct Spot(Vec3 At, int From, int To);

    /// <summary>The farthest a camera films the car from, m.</summary>
    public const float Reach = 250;
    /// <summary>The car's lowest and highest points over the road that a camera must see, m.</summary>
    public const float Low = 0.5f, High = 0.9f;
    /// <summary>
    /// What a sight line keeps clear of the road, verge and embankment beyond the car's own walls:
    /// more than a wall stands over them (1.3 m with its cap), so a line that keeps it crosses no
    /// wall below its top. Nearer the car than its walls it need only stay over the road.
    /// </summary>
    const float OverRoad = 1.5f;
    /// <summary>What a sight line keeps clear of open ground, m.</summary>
    const float OverLand = 0.5f;
    /// <summary>How far beyond the wall's inner face a camera stands: clear of the wall, its marker
    /// posts 2 m behind it and a bridge's legs, still on the verge.</summary>
    const float Back = 4;
    /// <summary>The height over the ground a camera stands at, m: a TV tower's.</summary>
    const float Height = 12;
    /// <summary>Heights for a camera that must see the car from near by, lower under a bridge's
    /// deck or higher over a stand.</summary>
    static readonly float[] heights = { 7, 12, 18 };

    /// <summary>Where a camera may stand, as metres ahead of the first sample not yet filmed: the
    /// farthest first, as it mostly films the most and so leaves the others little to try.</summary>
    static readonly float[] ahead = { 80, 50, 25 };
    /// <summary>Bends at least this sharp (a radius under about 357 m, where kerbs start) have their
    /// cameras on the outside only.</summary>
    const float Bend = 0.0028f;
    /// <summary>The side of a sight-line cell, m: a quarter of the ground's.</summary>
    const float Fine = 4;

    /// <summary>The cameras in lap order; their stretches together cover every sample once.</summary>
    public readonly Spot[] Cameras;
    /// <summary>Samples no camera sees, each filmed alone by the camera beside it: where the road
    /// passes under another, say, which the circuit check finds too close.</summary>
    public readonly int Unseen;

    readonly Track t;
    readonly Land land;
    readonly Flare.Block[] blocks;
    readonly int[] which;
    // Per ground cell, the index of its record, or −1: a cell near the road or under a block has
    // one. A record holds the height a sight line must keep over each of its 4 × 4 fine cells,
    // and the blocks standing in the cell.
    readonly int[] record;
    float[] need = new float[16 * 256];
    // The highest of each record's fine cells.
    float[] top = [];
    int records;
    int[] blockFrom = [], blockList = [];

    /// <summary>The cameras of <paramref name="track"/> over its ground, among its sun-hiding
    /// <paramref name="blocks"/>; <paramref name="stop"/> gives the placing up between cameras.</summary>
    public TrackCameras(Track track, Land land, List<Flare.Block> blocks, CancellationToken stop = default)
    {
        t = track;
        this.land = land;
        this.blocks = blocks.ToArray();
        record = new int[land.nx * land.nz];
        Array.Fill(record, -1);
        Road();
        Index();
        top = new float[records];
        for (int r = 0; r < records; r++)
        {
            float most = float.MinValue;
            for (int k = 0; k < 16; k++) most = MathF.Max(most, need[16 * r + k]);
            top[r] = most;
        }
        Cameras = Place(stop, out Unseen);
        which = new int[t.Count];
        for (int k = 0; k < Cameras.Length; k++)
            for (int s = Cameras[k].From; s < Cameras[k].To; s++) which[s] = k;
    }

    /// <summary>The index in <see cref="Cameras"/> of the camera filming the sample (wrapped).</summary>
    public int For(int sample) => which[t.At(sample)];

    /// <summary>
    /// Whether the camera at <paramref name="from"/> sees the point <paramref name="to"/> over the
    /// road (the car's, as a replay places it; <paramref name="near"/> a sample close by, or −1):
    /// no block cuts the line, it keeps clear of the ground and passes over every wall.
    /// </summary>
    public bool Sees(Vec3 from, Vec3 to, int near = -1)
    {
        var spot = t.Locate(to.X, to.Z, near);
        return Sees(from, to, spot.Index, spot.Offset, 0);
    }

    /// <summary>The point at <paramref name="offset"/> across sample i, <paramref name="lift"/> over the road.</summary>
    Vec3 Point(int i, float offset, float lift)
    {
        int s = t.At(i);
        return new Vec3(t.X[s] + t.TZ[s] * offset, t.HeightAt(s, offset) + lift, t.Z[s] - t.TX[s] * offset);
    }

    // From the first sample not yet filmed, the camera that films the longest run of samples on
    // from it, until every sample has its camera.
    Spot[] Place(CancellationToken stop, out int unseen)
    {
        var spots = new List<Spot>();
        unseen = 0;
        for (int a = 0; a < t.Count;)
        {
            stop.ThrowIfCancellationRequested();
            var at = Vec3.Zero;
            int end = a;
            foreach (float metres in ahead)
            {
                int c = t.At(a + (int)MathF.Round(metres / t.Step));
                float bend = t.Smooth[c];
                for (int side = -1; side <= 1; side += 2)
                    if (MathF.Abs(bend) < Bend || side != MathF.Sign(bend)) Try(a, c, side, Back, Height, ref at, ref end);
            }
            // Where none of those sees the car (under a bridge, behind a stand), anywhere near it.
            for (int k = 0; k <= 16 && end == a; k += 2)
                for (int way = -1; way <= 1; way += 2)
                    for (int side = -1; side <= 1; side += 2)
                        foreach (float height in heights)
                        {
                            Try(a, a + way * k, side, Back, height, ref at, ref end);
                            Try(a, a + way * k, side, Back + 6, height, ref at, ref end);
                        }
            // Filmed all the same, from beside it, so that the stretches still cover the lap.
            if (end == a)
            {
                at = Stand(a, t.Smooth[a] >= 0 ? -1 : 1, Back, Height);
                end = a + 1;
                unseen++;
            }
            spots.Add(new Spot(at, a, end));
            a = end;
        }
        return spots.ToArray();
    }

    /// <summary>Keeps the camera beside sample c as the best when it films more samples on from a
    /// than the best so far. One inside a box sees through it on every line, so films nothing.</summary>
    void Try(int a, int c, int side, float back, float height, ref Vec3 best, ref int end)
    {
        if (end >= t.Count) return;
        var at = Stand(c, side, back, height);
        // It films more than the best only if it sees the sample the best does not and the first:
        // those two first, which is all most spots come to.
        if (end > a && (!SeesCar(at, end) || !SeesCar(at, a))) return;
        int run = a;
        while (run < t.Count && SeesCar(at, run)) run++;
        if (run > end)
        {
            end = run;
            best = at;
        }
    }

    /// <summary>A camera beside sample c on <paramref name="side"/>, <paramref name="back"/> behind
    /// the wall, <paramref name="height"/> over the verge or the ground there, whichever is higher.</summary>
    Vec3 Stand(int c, int side, float back, float height)
    {
        var foot = Point(c, side * (t.WallOffset + back), 0);
        return foot with { Y = MathF.Max(foot.Y, land.HeightAt(foot.X, foot.Z)) + height };
    }

    /// <summary>Whether the camera sees the car anywhere across sample i: its centre and both road
    /// edges, from <see cref="Low"/> to <see cref="High"/> over the road, within reach.</summary>
    bool SeesCar(Vec3 from, int i)
    {
        float half = t.Half[i];
        for (int k = -1; k <= 1; k++)
        {
            float offset = k * half;
            var low = Point(i, offset, Low);
            if (Vec3.DistanceSquared(from, low) > Reach * Reach) return false;
            if (!Sees(from, low, i, offset, High - Low)) return false;
        }
        return true;
    }

    /// <summary>
    /// The line of sight from <paramref name="from"/> to a point <paramref name="offset"/> across
    /// sample <paramref name="i"/>: no block cuts it (nor the line to <paramref name="lift"/> above
    /// the point); it keeps its clearances from the road and the ground beyond the car's own
    /// walls, which stand no nearer than the wall offset less the point's offset; nearer, it stays
    /// over the car's own road.
    /// </summary>
    bool Sees(Vec3 from, Vec3 to, int i, float offset, float lift)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float flat = MathF.Sqrt(dx * dx + dz * dz);
        float own = MathF.Max(0, t.WallOffset - MathF.Abs(offset));
        float clear = flat > own ? 1 - own / flat : 0;
        return Clear(from, to, lift, clear) && OverOwnRoad(from, to, i, clear);
    }

    /// <summary>
    /// Walks the line from a to b over the ground's cells: every block of each cell it crosses is
    /// tested, and up to <paramref name="clear"/> (a share of the way) the line must keep over the
    /// cell's height; where a cell near the road is higher than the line, over its fine cells'.
    /// </summary>
    bool Clear(Vec3 a, Vec3 b, float lift, float clear)
    {
        var way = b - a;
        var higher = way with { Y = way.Y + lift };
        var walk = new Walk(a, way, 0, Land.Cell, land.x0, land.z0);
        float t0 = 0;
        while (true)
        {
            float t1 = MathF.Min(walk.Next, 1);
            int ci = walk.I, cj = walk.J;
            float upto = MathF.Min(t1, clear);
            // Straight, so lowest over a stretch at one of its ends.
            float lowest = a.Y + way.Y * (way.Y < 0 ? upto : t0);
            if ((uint)ci < (uint)land.nx && (uint)cj < (uint)land.nz)
            {
                int r = record[ci * land.nz + cj];
                if (r >= 0)
                {
                    for (int k = blockFrom[r]; k < blockFrom[r + 1]; k++)
                    {
                        ref readonly var block = ref blocks[blockList[k]];
                        if (block.Cuts(a, way, 1) || (lift > 0 && block.Cuts(a, higher, 1))) return false;
                    }
                    if (t0 < clear && lowest < top[r] && !FineClear(a, way, r, ci, cj, t0, upto)) return false;
                }
                else if (t0 < clear && lowest < land.h[ci, cj] + OverLand) return false;
            }
            else if (t0 < clear && lowest < land.Base + OverLand) return false;
            if (t1 >= 1) return true;
            t0 = walk.Step();
        }
    }

    /// <summary>Whether the line keeps over the fine cells of record r (ground cell ci, cj) from t0 to t1 of the way.</summary>
    bool FineClear(Vec3 a, Vec3 way, int r, int ci, int cj, float t0, float t1)
    {
        var walk = new Walk(a, way, t0, Fine, land.x0, land.z0);
        int base16 = 16 * r;
        while (true)
        {
            float end = MathF.Min(walk.Next, t1);
            // Rounding at the cell's edge may start the walk in its neighbour.
            int fi = Math.Clamp(walk.I - 4 * ci, 0, 3), fj = Math.Clamp(walk.J - 4 * cj, 0, 3);
            if (a.Y + way.Y * (way.Y < 0 ? end : t0) < need[base16 + (fi << 2) + fj]) return false;
            if (end >= t1) return true;
            t0 = walk.Step();
        }
    }

    /// <summary>A walk along a line through the cells of a grid, from the cell holding the point
    /// <see cref="Walk(Vec3, Vec3, float, float, float, float)"/> starts at, one cell side at a time.</summary>
    struct Walk
    {
        public int I, J;
        /// <summary>The share of the way at which the line leaves the cell it is in.</summary>
        public float Next;
        float nextX, nextZ;
        readonly float stepX, stepZ;
        readonly int si, sj;

        public Walk(Vec3 a, Vec3 way, float from, float cell, float x0, float z0)
        {
            float gx = (a.X + way.X * from - x0) / cell, gz = (a.Z + way.Z * from - z0) / cell;
            I = (int)MathF.Floor(gx);
            J = (int)MathF.Floor(gz);
            si = way.X > 0 ? 1 : -1;
            sj = way.Z > 0 ? 1 : -1;
            stepX = way.X != 0 ? cell / MathF.Abs(way.X) : float.PositiveInfinity;
            stepZ = way.Z != 0 ? cell / MathF.Abs(way.Z) : float.PositiveInfinity;
            // Measured from a, as the line's own share of the way.
            nextX = way.X != 0 ? (x0 + (I + (way.X > 0 ? 1 : 0)) * cell - a.X) / way.X : float.PositiveInfinity;
            nextZ = way.Z != 0 ? (z0 + (J + (way.Z > 0 ? 1 : 0)) * cell - a.Z) / way.Z : float.PositiveInfinity;
            Next = MathF.Min(nextX, nextZ);
        }

        /// <summary>Into the next cell; returns the share of the way where it enters it.</summary>
        public float Step()
        {
            float at = Next;
            if (nextX < nextZ)
            {
                I += si;
                nextX += stepX;
            }
            else
            {
                J += sj;
                nextZ += stepZ;
            }
            Next = MathF.Min(nextX, nextZ);
            return at;
        }
    }

    /// <summary>Whether the line's last stretch, from <paramref name="clear"/> of the way on, stays
    /// over the road of sample i, looked at three times along it.</summary>
    bool OverOwnRoad(Vec3 a, Vec3 b, int i, float clear)
    {
        for (int k = 0; k < 3; k++)
        {
            var q = Vec3.Lerp(a, b, clear + (1 - clear) * k / 3);
            float along = (q.X - t.X[i]) * t.TX[i] + (q.Z - t.Z[i]) * t.TZ[i];
            int s = t.At(i + (int)MathF.Round(along / t.Step));
            float offset = (q.X - t.X[s]) * t.TZ[s] - (q.Z - t.Z[s]) * t.TX[s];
            if (q.Y < t.HeightAt(s, offset) + 0.1f) return false;
        }
        return true;
    }

    /// <summary>
    /// Raises the fine cells under the road, verge and embankment of every stretch between two
    /// samples to what a sight line must keep over them there, in pieces at most about a fine
    /// cell across, each raised over the box around it to its highest point.
    /// </summary>
    void Road()
    {
        float w = t.WallOffset, widest = 0, narrowest = float.MaxValue;
        for (int i = 0; i < t.Count; i++)
        {
            widest = MathF.Max(widest, t.Half[i]);
            narrowest = MathF.Min(narrowest, t.Half[i]);
        }
        // Cut where the surface bends: the shoulder's end, where the banking stops, and the
        // verge's, where the embankment starts; each band in the same shares at every sample.
        int road = (int)MathF.Ceiling((widest + Track.Shoulder) / Fine);
        int verge = Math.Max(1, (int)MathF.Ceiling((w + 6 - narrowest - Track.Shoulder) / Fine));
        const int bank = 3;
        int cuts = road + verge + bank + 1;
        var here = new Vec3[2 * cuts];
        var next = new Vec3[2 * cuts];
        Section(0, here, road, verge, bank);
        for (int i = 0; i < t.Count; i++)
        {
            Section(t.At(i + 1), next, road, verge, bank);
            for (int k = 0; k < 2 * cuts; k++)
                if (k % cuts < cuts - 1) Piece(here[k], here[k + 1], next[k], next[k + 1]);
            (here, next) = (next, here);
        }
    }

    /// <summary>The points where the pieces meet across sample i, the left side's then the
    /// right's, from the centre out; each one's height is the surface's there.</summary>
    void Section(int i, Vec3[] points, int road, int verge, int bank)
    {
        float w = t.WallOffset, edge = t.Half[i] + Track.Shoulder;
        int cuts = road + verge + bank + 1;
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < cuts; k++)
            {
                float across = k <= road ? edge * k / road
                    : k <= road + verge ? edge + (w + 6 - edge) * (k - road) / verge
                    : w + 6 + 9f * (k - road - verge) / bank;
                float offset = side == 0 ? -across : across;
                var p = Point(i, offset, 0);
                points[side * cuts + k] = p with { Y = Surface(p.Y, offset) };
            }
    }

    // One piece between two samples, from its four corners.
    void Piece(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3)
    {
        float top = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + OverRoad;
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float z0 = MathF.Min(MathF.Min(p0.Z, p1.Z), MathF.Min(p2.Z, p3.Z)), z1 = MathF.Max(MathF.Max(p0.Z, p1.Z), MathF.Max(p2.Z, p3.Z));
        int i0 = (int)MathF.Floor((x0 - land.x0) / Fine), i1 = (int)MathF.Floor((x1 - land.x0) / Fine);
        int j0 = (int)MathF.Floor((z0 - land.z0) / Fine), j1 = (int)MathF.Floor((z1 - land.z0) / Fine);
        for (int fi = i0; fi <= i1; fi++)
            for (int fj = j0; fj <= j1; fj++)
            {
                int r = Record(fi >> 2, fj >> 2);
                if (r < 0) continue;
                ref float v = ref need[16 * r + ((fi & 3) << 2) + (fj & 3)];
                if (top > v) v = top;
            }
    }

    // The road's height at an offset, and beyond the verge the embankment falling at 45 degrees.
    float Surface(float road, float offset) => road - MathF.Max(0, MathF.Abs(offset) - (t.WallOffset + 6));

    /// <summary>The record of ground cell (ci, cj), made with the ground's clearance when it has
    /// none; −1 outside the ground's grid.</summary>
    int Record(int ci, int cj)
    {
        if ((uint)ci >= (uint)land.nx || (uint)cj >= (uint)land.nz) return -1;
        ref int r = ref record[ci * land.nz + cj];
        if (r >= 0) return r;
        if (16 * (records + 1) > need.Length) Array.Resize(ref need, 2 * need.Length);
        r = records++;
        Array.Fill(need, land.h[ci, cj] + OverLand, 16 * r, 16);
        return r;
    }

    /// <summary>Lists every block in each ground cell that its footprint's bounding box reaches.</summary>
    void Index()
    {
        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 1) blockFrom = new int[records + 1];
            if (pass == 2)
            {
                for (int r = 0; r < records; r++) blockFrom[r + 1] += blockFrom[r];
                blockList = new int[blockFrom[records]];
            }
            for (int k = 0; k < blocks.Length; k++)
            {
                ref readonly var b = ref blocks[k];
                var across = b.Right * (b.Width / 2);
                var along = b.Forward * (b.Depth / 2);
                float rx = MathF.Abs(across.X) + MathF.Abs(along.X), rz = MathF.Abs(across.Z) + MathF.Abs(along.Z);
                int i0 = (int)MathF.Floor((b.At.X - rx - land.x0) / Land.Cell), i1 = (int)MathF.Floor((b.At.X + rx - land.x0) / Land.Cell);
                int j0 = (int)MathF.Floor((b.At.Z - rz - land.z0) / Land.Cell), j1 = (int)MathF.Floor((b.At.Z + rz - land.z0) / Land.Cell);
                for (int ci = Math.Max(0, i0); ci <= Math.Min(land.nx - 1, i1); ci++)
                    for (int cj = Math.Max(0, j0); cj <= Math.Min(land.nz - 1, j1); cj++)
                    {
                        int r = Record(ci, cj);
                        // Counted into the slot after the record's, so the sums end up as starts.
                        if (pass == 1) blockFrom[r + 1]++;
                        else if (pass == 2) blockList[blockFrom[r]++] = k;
                    }
            }
        }
        // Filling moved each start to the next record's: back by one.
        for (int r = records; r > 0; r--) blockFrom[r] = blockFrom[r - 1];
        blockFrom[0] = 0;
    }
}
