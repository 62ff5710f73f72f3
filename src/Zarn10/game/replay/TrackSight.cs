using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// What a trackside camera sees of the car: the road, verge and embankment of every sample and
/// the sun-hiding boxes, gathered on the ground's grid for line-of-sight tests. Built to place a
/// circuit's cameras and dropped with them placed; it holds a record per ground cell near the
/// road, so it is not kept.
/// </summary>
internal sealed class TrackSight
{
    /// <summary>
    /// What a sight line keeps clear of the road, verge and embankment beyond the car's own walls:
    /// more than a wall stands over them (1.3 m with its cap), so a line that keeps it crosses no
    /// wall below its top. Nearer the car than its walls it need only stay over the road.
    /// </summary>
    const float OverRoad = 1.5f;
    /// <summary>What a sight line keeps clear of open ground, m.</summary>
    const float OverLand = 0.5f;
    /// <summary>What a sight line keeps clear of a road surface near the car, m.</summary>
    const float OverSurface = 0.1f;
    /// <summary>The side of a sight-line cell, m: a quarter of the ground's.</summary>
    const float Fine = 4;
    /// <summary>Where a wall is farther out, how far beyond the road's edge the car's own road is
    /// taken to end for a sight line, m, and where the cameras stand: a camera beyond a far wall
    /// would stand out of reach of the car.</summary>
    internal const float Open = 20;

    readonly Track t;
    readonly Land land;
    readonly Flare.Block[] blocks;
    // Per ground cell, the index of its record, or −1: a cell near the road or under a block has
    // one. A record holds the height a sight line must keep over each of its 4 × 4 fine cells,
    // the sample whose road raised each (−1 for the ground's own), and the blocks in the cell.
    readonly int[] record;
    float[] need = new float[16 * 256];
    int[] by = new int[16 * 256];
    // The highest of each record's fine cells.
    float[] top = [];
    int records;
    int[] blockFrom = [], blockList = [];
    /// <summary>Samples farther apart along the lap than this belong to another road: a bridge's
    /// deck over the car, say.</summary>
    readonly int apart;

    /// <summary>The sight of <paramref name="track"/> over its ground among its sun-hiding
    /// <paramref name="blocks"/>; <paramref name="stop"/> gives it up once a sample.</summary>
    public TrackSight(Track track, Land land, List<Flare.Block> blocks, CancellationToken stop = default)
    {
        t = track;
        this.land = land;
        this.blocks = blocks.ToArray();
        // The circuit check's "far along the lap", with the wall no farther than a sight line takes it.
        float widest = 0;
        for (int i = 0; i < t.Count; i++) widest = MathF.Max(widest, t.Half[i]);
        apart = (int)MathF.Ceiling((4 * MathF.Min(t.WallOffset, widest + Track.Shoulder + Open) + 60) / t.Step);
        record = new int[land.nx * land.nz];
        Array.Fill(record, -1);
        Road(stop);
        Index(stop);
        top = new float[records];
        for (int r = 0; r < records; r++)
        {
            float most = float.MinValue;
            for (int k = 0; k < 16; k++) most = MathF.Max(most, need[16 * r + k]);
            top[r] = most;
        }
    }

    /// <summary>How far across sample i the car's own road reaches for a sight line: to the wall,
    /// or <see cref="Open"/> beyond the road's edge where the wall is farther.</summary>
    public float Fence(int i) => MathF.Min(t.WallOffset, t.Half[t.At(i)] + Track.Shoulder + Open);

    /// <summary>
    /// Whether the camera at <paramref name="from"/> sees the point <paramref name="to"/> just
    /// over the road (a car's, as a replay places it; <paramref name="near"/> a sample close by,
    /// or −1): no block cuts the line, it keeps clear of the ground, over every wall and under no
    /// other road.
    /// </summary>
    public bool Sees(Vec3 from, Vec3 to, int near = -1)
    {
        var spot = t.Locate(to.X, to.Z, near);
        return Sees(from, to, spot.Index, spot.Offset, 0);
    }

    /// <summary>Whether the camera sees the car anywhere across sample i (wrapped): its centre and
    /// both road edges, from <see cref="TrackCameras.Low"/> to <see cref="TrackCameras.High"/>
    /// over the road, within <see cref="TrackCameras.Reach"/>.</summary>
    public bool SeesCar(Vec3 from, int i)
    {
        i = t.At(i);
        float half = t.Half[i];
        for (int k = -1; k <= 1; k++)
        {
            float offset = k * half;
            var low = t.Point(i, offset, TrackCameras.Low);
            if (Vec3.DistanceSquared(from, low) > TrackCameras.Reach * TrackCameras.Reach) return false;
            if (!Sees(from, low, i, offset, TrackCameras.High - TrackCameras.Low)) return false;
        }
        return true;
    }

    /// <summary>
    /// The line of sight from <paramref name="from"/> to a point <paramref name="offset"/> across
    /// sample <paramref name="i"/>: no block cuts it (nor the line to <paramref name="lift"/> above
    /// the point). Up to the car's own road's <see cref="Fence"/>, which lies no nearer the point
    /// than the fence less the point's offset, it keeps its clearances from every road and the
    /// ground; from there on it stays over the car's road and under no road far along the lap.
    /// </summary>
    bool Sees(Vec3 from, Vec3 to, int i, float offset, float lift)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float flat = MathF.Sqrt(dx * dx + dz * dz);
        float own = MathF.Max(0, Fence(i) - MathF.Abs(offset));
        float clear = flat > own ? 1 - own / flat : 0;
        return Clear(from, to, lift, clear) && OverOwnRoad(from, to, i, clear) && UnderNoDeck(from, to - from, i, clear);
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

    /// <summary>Whether the line's last stretch, from <paramref name="clear"/> of the way on, stays
    /// over the road of sample i, looked at about every fine cell's side along it.</summary>
    bool OverOwnRoad(Vec3 a, Vec3 b, int i, float clear)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int looks = Math.Max(3, (int)MathF.Ceiling(MathF.Sqrt(dx * dx + dz * dz) * (1 - clear) / Fine));
        for (int k = 0; k < looks; k++)
        {
            var q = Vec3.Lerp(a, b, clear + (1 - clear) * k / looks);
            float along = (q.X - t.X[i]) * t.TX[i] + (q.Z - t.Z[i]) * t.TZ[i];
            int s = t.At(i + (int)MathF.Round(along / t.Step));
            float offset = (q.X - t.X[s]) * t.TZ[s] - (q.Z - t.Z[s]) * t.TX[s];
            if (q.Y < t.HeightAt(s, offset) + OverSurface) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the line's last stretch, from <paramref name="clear"/> of the way on, keeps over
    /// every road far along the lap from sample i that lies there: where the road crosses itself
    /// on a bridge, the deck over the car.
    /// </summary>
    bool UnderNoDeck(Vec3 a, Vec3 way, int i, float clear)
    {
        if (clear >= 1) return true;
        var walk = new Walk(a, way, clear, Fine, land.x0, land.z0);
        float t0 = clear;
        while (true)
        {
            float t1 = MathF.Min(walk.Next, 1);
            int ci = walk.I >> 2, cj = walk.J >> 2;
            if ((uint)ci < (uint)land.nx && (uint)cj < (uint)land.nz)
            {
                int r = record[ci * land.nz + cj];
                if (r >= 0)
                {
                    int k = 16 * r + ((walk.I & 3) << 2) + (walk.J & 3);
                    // Its need is the road's highest point there and what a line keeps over a wall.
                    if (by[k] >= 0 && Apart(by[k], i) && a.Y + way.Y * (way.Y < 0 ? t1 : t0) < need[k] - OverRoad + OverSurface) return false;
                }
            }
            if (t1 >= 1) return true;
            t0 = walk.Step();
        }
    }

    bool Apart(int s, int i)
    {
        int d = Math.Abs(s - i);
        return Math.Min(d, t.Count - d) > apart;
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

    /// <summary>
    /// Raises the fine cells under the road, verge and embankment of every stretch between two
    /// samples to what a sight line must keep over them there, in pieces at most about a fine
    /// cell across, each raised over the box around it to its highest point. A sight line runs
    /// from near the road to the road within reach, so nothing farther out than it comes is
    /// raised: a far wall's verge costs no more than a near one's.
    /// </summary>
    internal void Road(CancellationToken stop)
    {
        float w = t.WallOffset, widest = 0, narrowest = float.MaxValue;
        for (int i = 0; i < t.Count; i++)
        {
            widest = MathF.Max(widest, t.Half[i]);
            narrowest = MathF.Min(narrowest, t.Half[i]);
        }
        // A point of a sight line lies no farther from a centre line than half the line's length
        // and the car's and the camera's offsets: near the car at one end, the camera at the other.
        float camera = widest + Track.Shoulder + Open + TrackCameras.Beyond;
        float farthest = (TrackCameras.Reach + widest + camera) / 2 + 2 * Fine;
        float verge = MathF.Min(w + TrackView.VergeBeyondWall, farthest), near = MathF.Min(verge, camera + Fine);
        // Cut where the surface bends: the shoulder's end, where the banking stops, and the
        // verge's, where the embankment starts; each band in the same shares at every sample.
        // Beyond the cameras a far wall's verge is all level: cut coarser there.
        var bands = new Bands
        {
            Road = (int)MathF.Ceiling((widest + Track.Shoulder) / Fine),
            Verge = Math.Max(1, (int)MathF.Ceiling((near - narrowest - Track.Shoulder) / Fine)),
            VergeEnd = near,
            Open = (int)MathF.Ceiling((verge - near) / Land.Cell),
            OpenEnd = verge,
            Bank = w + TrackView.VergeBeyondWall < farthest ? 3 : 0,
        };
        int cuts = bands.Cuts;
        var here = new Vec3[2 * cuts];
        var next = new Vec3[2 * cuts];
        Section(0, here, bands);
        for (int i = 0; i < t.Count; i++)
        {
            stop.ThrowIfCancellationRequested();
            Section(t.At(i + 1), next, bands);
            for (int k = 0; k < 2 * cuts; k++)
                if (k % cuts < cuts - 1) Piece(here[k], here[k + 1], next[k], next[k + 1], i);
            (here, next) = (next, here);
        }
    }

    /// <summary>How a section across the road is cut: into pieces of the road and shoulder, of the
    /// verge out to <see cref="VergeEnd"/> and on, coarser, to <see cref="OpenEnd"/>, and of the
    /// embankment beyond it, if that is in reach.</summary>
    struct Bands
    {
        public int Road, Verge, Open, Bank;
        public float VergeEnd, OpenEnd;
        public readonly int Cuts => Road + Verge + Open + Bank + 1;
    }

    /// <summary>The points where the pieces meet across sample i, the left side's then the
    /// right's, from the centre out; each one's height is the surface's there.</summary>
    void Section(int i, Vec3[] points, Bands b)
    {
        float w = t.WallOffset, edge = t.Half[i] + Track.Shoulder;
        int cuts = b.Cuts;
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < cuts; k++)
            {
                int verge = b.Road + b.Verge, open = verge + b.Open;
                float across = k <= b.Road ? edge * k / b.Road
                    : k <= verge ? edge + (b.VergeEnd - edge) * (k - b.Road) / b.Verge
                    : k <= open ? b.VergeEnd + (b.OpenEnd - b.VergeEnd) * (k - verge) / b.Open
                    : w + TrackView.VergeBeyondWall + TrackView.EmbankmentWidth * (k - open) / b.Bank;
                float offset = side == 0 ? -across : across;
                var p = t.Point(i, offset);
                points[side * cuts + k] = p with { Y = Surface(p.Y, offset) };
            }
    }

    // One piece between sample s and the next, from its four corners; only its fine cells on the ground's grid.
    void Piece(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, int s)
    {
        float high = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)) + OverRoad;
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float z0 = MathF.Min(MathF.Min(p0.Z, p1.Z), MathF.Min(p2.Z, p3.Z)), z1 = MathF.Max(MathF.Max(p0.Z, p1.Z), MathF.Max(p2.Z, p3.Z));
        int i0 = Math.Max(0, (int)MathF.Floor((x0 - land.x0) / Fine)), i1 = Math.Min(4 * land.nx - 1, (int)MathF.Floor((x1 - land.x0) / Fine));
        int j0 = Math.Max(0, (int)MathF.Floor((z0 - land.z0) / Fine)), j1 = Math.Min(4 * land.nz - 1, (int)MathF.Floor((z1 - land.z0) / Fine));
        for (int fi = i0; fi <= i1; fi++)
            for (int fj = j0; fj <= j1; fj++)
            {
                int r = Record(fi >> 2, fj >> 2);
                int k = 16 * r + ((fi & 3) << 2) + (fj & 3);
                if (high > need[k])
                {
                    need[k] = high;
                    by[k] = s;
                }
            }
    }

    // The road's height at an offset, and beyond the verge the embankment falling away.
    float Surface(float road, float offset) =>
        road - TrackView.EmbankmentFall * MathF.Max(0, MathF.Abs(offset) - (t.WallOffset + TrackView.VergeBeyondWall));

    /// <summary>The record of ground cell (ci, cj), inside the ground's grid, made with the
    /// ground's clearance when it has none.</summary>
    int Record(int ci, int cj)
    {
        ref int r = ref record[ci * land.nz + cj];
        if (r >= 0) return r;
        if (16 * (records + 1) > need.Length)
        {
            Array.Resize(ref need, 2 * need.Length);
            Array.Resize(ref by, 2 * by.Length);
        }
        r = records++;
        Array.Fill(need, land.h[ci, cj] + OverLand, 16 * r, 16);
        Array.Fill(by, -1, 16 * r, 16);
        return r;
    }

    /// <summary>Lists every block in each ground cell that its footprint's bounding box reaches.</summary>
    void Index(CancellationToken stop)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            stop.ThrowIfCancellationRequested();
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
