using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// The trackside cameras a replay is watched from, TV style: placed along the lap on the outside
/// of bends and either side of straights, beyond the wall (or, where the wall is too far for a
/// camera there to film the car, a few tens of metres off the road) and high enough to see over
/// it, each filming a stretch of the track that it sees whole, within <see cref="Reach"/> and past
/// no sun-hiding box. Built once per circuit, on any thread; <see cref="For"/> is what a replay
/// asks every frame. Only the cameras and which films each sample are kept.
/// </summary>
public sealed class TrackCameras
{
    /// <summary>A camera standing at <see cref="At"/> that films the samples <see cref="From"/> ..
    /// <see cref="To"/> − 1 of the track, in lap order. The first camera's stretch may start
    /// before the lap line, over the end of the lap before: its From is then negative, and the
    /// last camera's To is the lap's samples less that many.</summary>
    public readonly record struct Spot(Vec3 At, int From, int To);

    /// <summary>The farthest a camera films the car from, m.</summary>
    public const float Reach = 250;
    /// <summary>The car's lowest and highest points over the road that a camera must see, m.</summary>
    public const float Low = 0.5f, High = 0.9f;
    /// <summary>How far beyond the car's own road a camera stands: clear of the wall, its marker
    /// posts 2 m behind it and a bridge's legs, still on the verge.</summary>
    const float Back = 4;
    /// <summary>The farthest beyond the car's own road a camera stands: when none nearer sees the car.</summary>
    internal const float Beyond = Back + 6;
    /// <summary>The height over the ground a camera stands at, m: a TV tower's.</summary>
    const float Height = 12;
    /// <summary>Heights for a camera that must see the car from near by, lower under a bridge's
    /// deck or higher over a stand.</summary>
    static readonly float[] heights = { 7, 12, 18 };

    /// <summary>Where a camera may stand, as metres ahead of the first sample not yet filmed: the
    /// farthest first, as it mostly films the most and so leaves the others little to try.</summary>
    static readonly float[] ahead = { 80, 50, 25 };

    /// <summary>The cameras in lap order, the first filming sample 0; their stretches together
    /// cover every sample once.</summary>
    public readonly Spot[] Cameras;
    /// <summary>Samples no camera sees, where the road passes under another, say, which the
    /// circuit check finds too close: the camera before films on over them while they are in its
    /// reach.</summary>
    public readonly int Unseen;

    readonly Track t;
    // Per sample, the index of the camera filming it.
    readonly int[] which;

    /// <summary>The cameras of <paramref name="track"/> over its ground, among its sun-hiding
    /// <paramref name="blocks"/>; <paramref name="stop"/> gives the placing up once a sample.</summary>
    public TrackCameras(Track track, Land land, List<Flare.Block> blocks, CancellationToken stop = default)
    {
        t = track;
        var sight = new TrackSight(track, land, blocks, stop);
        Cameras = Place(sight, land, stop, out Unseen);
        which = new int[t.Count];
        for (int k = 0; k < Cameras.Length; k++)
            for (int s = Cameras[k].From; s < Cameras[k].To; s++) which[t.At(s)] = k;
    }

    /// <summary>The index in <see cref="Cameras"/> of the camera filming the sample (wrapped).</summary>
    public int For(int sample) => which[t.At(sample)];

    // From the first sample not yet filmed, the camera that films the longest run of samples on
    // from it, until every sample has its camera. The first films back over the lap line as far
    // as it sees, so the lap's last stretch need not end short at the line.
    Spot[] Place(TrackSight sight, Land land, CancellationToken stop, out int unseen)
    {
        var spots = new List<Spot>();
        unseen = 0;
        int count = t.Count, back = 0;
        for (int a = 0; a < count - back;)
        {
            stop.ThrowIfCancellationRequested();
            var at = Vec3.Zero;
            int end = a;
            foreach (float metres in ahead)
            {
                int c = t.At(a + (int)MathF.Round(metres / t.Step));
                float bend = t.Smooth[c];
                for (int side = -1; side <= 1; side += 2)
                    if (!t.HasKerb(c) || side != MathF.Sign(bend)) Try(sight, land, a, c, side, Back, Height, ref at, ref end);
            }
            // Where none of those sees the car (under a bridge, behind a stand), anywhere near it.
            for (int k = 0; k <= 16 && end == a; k += 2)
                for (int way = k == 0 ? 1 : -1; way <= 1; way += 2)
                    for (int side = -1; side <= 1; side += 2)
                        foreach (float height in heights)
                        {
                            Try(sight, land, a, a + way * k, side, Back, height, ref at, ref end);
                            Try(sight, land, a, a + way * k, side, Beyond, height, ref at, ref end);
                        }
            if (end == a)
            {
                unseen++;
                // Hidden from every spot: the camera before films on while the car is in its
                // reach, so a run of such samples makes no cut; else one beside it takes over.
                if (spots.Count > 0 && Vec3.DistanceSquared(spots[^1].At, t.Point(a, 0, Low)) <= Reach * Reach)
                {
                    spots[^1] = spots[^1] with { To = a + 1 };
                    a++;
                    continue;
                }
                at = Stand(land, sight, a, t.Smooth[a] >= 0 ? -1 : 1, Back, Height);
                end = a + 1;
            }
            spots.Add(new Spot(at, a, end));
            if (spots.Count == 1)
                while (back < count - end && sight.SeesCar(at, -1 - back)) back++;
            a = end;
        }
        // The first takes what the last leaves before the line.
        spots[0] = spots[0] with { From = spots[^1].To - count };
        return spots.ToArray();
    }

    /// <summary>Keeps the camera beside sample c as the best when it films more samples on from a,
    /// up to the lap line, than the best so far. One inside a box sees through it on every line,
    /// so films nothing.</summary>
    void Try(TrackSight sight, Land land, int a, int c, int side, float back, float height, ref Vec3 best, ref int end)
    {
        if (end >= t.Count) return;
        var at = Stand(land, sight, c, side, back, height);
        // It films more than the best only if it sees the sample the best does not and the first:
        // those two first, which is all most spots come to.
        if (end > a && (!sight.SeesCar(at, end) || !sight.SeesCar(at, a))) return;
        int run = a;
        while (run < t.Count && sight.SeesCar(at, run)) run++;
        if (run > end)
        {
            end = run;
            best = at;
        }
    }

    /// <summary>A camera beside sample c on <paramref name="side"/>, <paramref name="back"/> beyond
    /// the car's own road (its wall, or where that is far, open verge near the road),
    /// <paramref name="height"/> over the verge or the ground there, whichever is higher.</summary>
    Vec3 Stand(Land land, TrackSight sight, int c, int side, float back, float height)
    {
        var foot = t.Point(c, side * (sight.Fence(c) + back));
        return foot with { Y = MathF.Max(foot.Y, land.HeightAt(foot.X, foot.Z)) + height };
    }
}
