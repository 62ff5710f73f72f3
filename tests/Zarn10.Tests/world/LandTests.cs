using System.Globalization;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

public class LandTests
{
    static readonly Rgba Soil = Zarn.Hex(0x8A7A58);

    // A stadium that climbs 20 m along one straight: the ground must follow it, and terrace.
    static readonly Track Hilly = new(Climbing());
    static readonly Land HillyLand = new(Hilly);

    static CircuitFile Climbing()
    {
        var f = Circuits.Stadium(straight: 400, radius: 80);
        for (int k = 0; k < f.Points.Count; k++)
            f.Points[k].Height = 20 * MathF.Max(0, MathF.Sin(MathF.PI * k / f.Points.Count));
        return f;
    }

    sealed record Piece(string Name, Vec3[] Points, Vec3[] Normals, Rgba[] Colours);

    // The pile is emptied after each hand-over, so what it held is copied out at once.
    static List<Piece> Built(Land land)
    {
        var pieces = new List<Piece>();
        land.Build((pile, name) => pieces.Add(new Piece(name, [.. pile.points], [.. pile.normals], [.. pile.colours])));
        return pieces;
    }

    static IEnumerable<(int I, int J)> Cells(Land land)
    {
        for (int i = 0; i < land.nx; i++)
            for (int j = 0; j < land.nz; j++)
                yield return (i, j);
    }

    // Horizontal distance from a cell's centre to the nearest of every sixth sample, as the grid is blended.
    static float Nearest(Land land, Track t, int i, int j, out float lowest)
    {
        float cx = land.x0 + (i + 0.5f) * Land.Cell, cz = land.z0 + (j + 0.5f) * Land.Cell;
        float near = float.MaxValue;
        lowest = float.MaxValue;
        for (int k = 0; k < t.Count / 6; k++)
        {
            float dx = t.X[6 * k] - cx, dz = t.Z[6 * k] - cz, d = MathF.Sqrt(dx * dx + dz * dz);
            near = MathF.Min(near, d);
            if (d < t.WallOffset + 19) lowest = MathF.Min(lowest, t.Y[6 * k]);
        }
        return near;
    }

    [Fact]
    public void TheGridCoversTheTrackAnd430MetresBeyondInWholeMetreTerracesAboveTheBase()
    {
        var t = Hilly;
        var land = HillyLand;
        Assert.Equal(MathF.Floor(t.Y.Min()) - 3, land.Base);
        Assert.Equal(t.X.Min() - 430, land.x0);
        Assert.Equal(t.Z.Min() - 430, land.z0);
        Assert.True(land.x0 + 16 * land.nx >= t.X.Max() + 430);
        Assert.True(land.z0 + 16 * land.nz >= t.Z.Max() + 430);
        Assert.All(Cells(land), c =>
        {
            float y = land.h[c.I, c.J];
            Assert.Equal(MathF.Floor(y), y);
            Assert.True(y >= land.Base);
        });
        // Hills and the climb give many terraces, not one flat plane.
        Assert.True(Cells(land).Select(c => land.h[c.I, c.J]).Distinct().Count() > 10);
    }

    [Fact]
    public void NearTheTrackTheGroundKeepsAtLeast2Point2MetresUnderItsLowestPointAround()
    {
        int near = 0;
        foreach (var (i, j) in Cells(HillyLand))
        {
            Nearest(HillyLand, Hilly, i, j, out float lowest);
            if (lowest == float.MaxValue) continue;
            near++;
            Assert.True(HillyLand.h[i, j] <= MathF.Floor(lowest - 2.2f), $"cell {i},{j} at {HillyLand.h[i, j]} under a track at {lowest}");
        }
        Assert.True(near > 100);
        // So the road's centre line always stands above the ground.
        for (int s = 0; s < Hilly.Count; s++)
            Assert.True(HillyLand.HeightAt(Hilly.X[s], Hilly.Z[s]) < Hilly.Y[s] - 1, $"sample {s}");
    }

    [Fact]
    public void CellsMoreThan410MetresFromTheTrackSitExactlyAtTheBase()
    {
        int far = 0;
        foreach (var (i, j) in Cells(HillyLand))
            if (Nearest(HillyLand, Hilly, i, j, out _) > 410.5f)
            {
                far++;
                Assert.Equal(HillyLand.Base, HillyLand.h[i, j]);
            }
        Assert.True(far > 100);
    }

    // West of the grid by less than a cell still reads cell 0: the index is cut toward zero.
    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(-15.9f, false)]
    [InlineData(-16.5f, true)]
    [InlineData(-300f, true)]
    public void WestOfTheGridOnlyAWholeCellOutReadsTheBase(float west, bool atBase)
    {
        var land = new Land(Hilly);
        // A raised cell at the west end of the middle row tells cell 0 from the ground outside.
        int j = land.nz / 2;
        float z = land.z0 + (j + 0.5f) * Land.Cell;
        land.h[0, j] = land.Base + 5;
        Assert.Equal(atBase ? land.Base : land.Base + 5, land.HeightAt(land.x0 + west, z));
        Assert.Equal(land.Base + 5, land.HeightAt(land.x0 + 0.5f, z));
        Assert.Equal(land.Base, land.HeightAt(land.x0 + 16 * land.nx + 1, z));
    }

    [Fact]
    public void AStepIsDrawnOnceByTheHigherCellInGrassUpTo2MetresAndInSoilFrom3()
    {
        var pieces = Built(HillyLand);
        var blocks = pieces.Where(p => p.Name == "Land").ToList();
        Assert.Equal((HillyLand.nx + 23) / 24 * ((HillyLand.nz + 23) / 24), blocks.Count);
        Assert.All(blocks, b => Assert.True(b.Points.Length <= MeshPile.ShortLimit));

        var sides = blocks.SelectMany(b => Quads(b)).Where(q => q.Normal.Y == 0).ToList();
        int drops = 0;
        foreach (var (i, j) in Cells(HillyLand))
            foreach (var (ni, nj) in new[] { (i, j - 1), (i, j + 1), (i - 1, j), (i + 1, j) })
            {
                float a = ni >= 0 && nj >= 0 && ni < HillyLand.nx && nj < HillyLand.nz ? HillyLand.h[ni, nj] : HillyLand.Base;
                if (a < HillyLand.h[i, j]) drops++;
            }
        // One side quad for each drop to a lower neighbour, none between equal cells.
        Assert.Equal(drops, sides.Count);
        Assert.Contains(sides, q => q.Height <= 2 && q.Colour != Soil);
        Assert.Contains(sides, q => q.Height >= 3 && q.Colour == Soil);
        Assert.All(sides, q => Assert.Equal(q.Height > 2.5f, q.Colour == Soil));
    }

    static IEnumerable<(Vec3 Normal, float Height, Rgba Colour)> Quads(Piece p)
    {
        for (int q = 0; q < p.Points.Length; q += 4)
        {
            float top = MathF.Max(MathF.Max(p.Points[q].Y, p.Points[q + 1].Y), p.Points[q + 2].Y);
            float bottom = MathF.Min(MathF.Min(p.Points[q].Y, p.Points[q + 1].Y), p.Points[q + 3].Y);
            yield return (p.Normals[q], top - bottom, p.Colours[q]);
        }
    }

    [Fact]
    public void WithAReachOf600TheFarGroundIs20By20TilesAndNinetyHillsOfThreeBoxesRingIt()
    {
        // A ring 340 m across: half of it plus the margin is 600 m.
        var t = new Track(Circuits.Ring(170));
        var land = new Land(t);
        Assert.InRange(land.Reach, 590, 600.01f);
        var horizon = Assert.Single(Built(land), p => p.Name == "Horizon");
        var tiles = Quads(horizon).Select((q, n) => (q, n)).Where(x => horizon.Points[4 * x.n].Y == land.Base - 0.5f && x.q.Normal == Vec3.UnitY).ToList();
        Assert.Equal(400, tiles.Count);
        Assert.Equal(400 * 4 + 90 * 3 * 20, horizon.Points.Length);
        // The tiles are centred on the middle of the track.
        float west = horizon.Points.Take(1600).Min(p => p.X), east = horizon.Points.Take(1600).Max(p => p.X);
        Assert.Equal(land.Middle.X, (west + east) / 2, 0.01f);
        Assert.Equal(20 * 160, east - west, 0.01f);
    }

    [Fact]
    public void ATrackTooShortToBlendFromLeavesTheGroundFlatAtTheBase()
    {
        var land = new Land(Circuits.RingOf(5));
        Assert.All(Cells(land), c => Assert.Equal(land.Base, land.h[c.I, c.J]));
    }

    [Fact]
    public void EveryPackagedCircuitsGroundBuildsInBlocksUnderTheShortIndexLimit()
    {
        foreach (var file in Circuits.Packaged())
        {
            var pieces = Built(new Land(new Track(file)));
            Assert.All(pieces, p => Assert.True(p.Points.Length <= MeshPile.ShortLimit, $"{file.Name}: {p.Name} of {p.Points.Length}"));
            Assert.Equal("Horizon", pieces[^1].Name);
        }
    }

    // A climb of kilometres raises cells near the edge of the fade, where a blend left out would show.
    public static TheoryData<string> Grounds => new(Enumerable.Range(0, Circuits.Packaged().Length).Select(i => "packaged " + i).Concat(
    [
        "ring 5", "ring 15", "ring 30", "ring 60", "oval 5", "oval 30", "oval 60", "hilly 10 100", "hilly 15 20000", "doubling", "winding",
    ]));

    static CircuitFile Ground(string name)
    {
        var words = name.Split(' ');
        double Number(int at) => words.Length > at ? double.Parse(words[at], CultureInfo.InvariantCulture) : 0;
        var (kind, size) = (words[0], Number(1));
        return kind switch
        {
            "packaged" => Circuits.Packaged()[(int)size],
            "ring" => LongCircuits.Ring(size),
            "oval" => LongCircuits.Oval(size),
            "hilly" => LongCircuits.Hilly(size, Number(2)),
            "doubling" => LongCircuits.Doubling(),
            _ => LongCircuits.Winding(),
        };
    }

    // Every cell against every sixth sample, one cell at a time in the track's order: what the
    // ground's heights are by definition, however the grid is computed.
    [Theory]
    [MemberData(nameof(Grounds))]
    public void EveryCellIsTheBlendOfEverySixthSampleBitForBit(string name)
    {
        var t = new Track(Ground(name));
        var land = new Land(t);
        int n = t.Count / 6;
        float clear = (t.WallOffset + 19) * (t.WallOffset + 19);
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, land.nx, i =>
        {
            float cx = land.x0 + (i + 0.5f) * Land.Cell;
            for (int j = 0; j < land.nz; j++)
            {
                float cz = land.z0 + (j + 0.5f) * Land.Cell;
                float near = 1e12f, sum = 0, weights = 0, low = 1e9f;
                for (int k = 0; k < n; k++)
                {
                    float dx = t.X[6 * k] - cx, dz = t.Z[6 * k] - cz;
                    float d2 = dx * dx + dz * dz;
                    float r = d2 + 900;
                    float w = 1 / (r * r);
                    sum += w * t.Y[6 * k];
                    weights += w;
                    if (d2 < near) near = d2;
                    if (d2 < clear && t.Y[6 * k] < low) low = t.Y[6 * k];
                }
                float want = land.Ground(cx, cz, sum / weights, MathF.Sqrt(near), low);
                if (BitConverter.SingleToInt32Bits(want) != BitConverter.SingleToInt32Bits(land.h[i, j]))
                    wrong.Add($"cell {i},{j}: {land.h[i, j]} for {want}");
            }
        });
        Assert.True(wrong.IsEmpty, $"{wrong.Count} of {land.nx * land.nz} cells differ, e.g. {wrong.FirstOrDefault()}");
        // The grid has ground that the blend raised, not only the base.
        Assert.Contains(Cells(land), c => land.h[c.I, c.J] > land.Base);
    }

    // The heights are the long part of a large circuit's build: one given up stops within them.
    [Fact]
    public void AGroundGivenUpStopsInItsHeights()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new Land(Hilly, stop.Token));
    }
}
