using System.Globalization;

namespace Zarn10.Core.Tests;

/// <summary>
/// The self-approach rule finds its pair through a grid; it must name exactly the pair, and
/// the very distance, that comparing every pair names.
/// </summary>
public class SelfApproachTests
{
    /// <summary>Every pair of every fourth sample, in index order, the first nearest kept.</summary>
    static (int i, int j, float d) EveryPair(Track t, float apart)
    {
        float step = t.Step;
        int bi = -1, bj = -1;
        float nearest = float.MaxValue;
        for (int i = 0; i < t.Count; i += 4)
            for (int j = i + 4; j < t.Count; j += 4)
            {
                if (Math.Min(j - i, t.Count - (j - i)) * step < apart) continue;
                float dx = t.X[j] - t.X[i], dz = t.Z[j] - t.Z[i];
                float d = MathF.Sqrt(dx * dx + dz * dz);
                if (d < nearest) { nearest = d; bi = i; bj = j; }
            }
        return (bi, bj, nearest);
    }

    /// <summary>Both ways on one track; true when the rule had something to say.</summary>
    static bool Agree(Track t, float apart, float limit, string what)
    {
        var (i, j, d) = EveryPair(t, apart);
        bool expected = i >= 0 && d < limit;
        bool found = CircuitFile.NearestApproach(t, apart, limit, out int gi, out int gj, out float gd);
        Assert.True(expected == found, $"{what}: every pair says {(expected ? $"{i}, {j} at {d}" : "nothing")}, the grid {(found ? $"{gi}, {gj} at {gd}" : "nothing")}");
        if (expected) Assert.True((i, j, d) == (gi, gj, gd), $"{what}: every pair says {i}, {j} at {d:R}, the grid {gi}, {gj} at {gd:R}");
        return expected;
    }

    static CircuitFile Curve(Func<double, (double x, double z)> at, int points, Func<double, double>? height = null)
    {
        var f = new CircuitFile();
        for (int k = 0; k < points; k++)
        {
            double s = (double)k / points;
            var (x, z) = at(s);
            f.Add((float)x, (float)(height?.Invoke(s) ?? 0), (float)z);
        }
        return f;
    }

    /// <summary>Loops that come near themselves in many ways, each with its seed's sizes.</summary>
    static CircuitFile Shape(int kind, Random r)
    {
        double size = 150 + r.NextDouble() * 900;
        Func<double, double>? hills = r.Next(2) == 0 ? null : s => 15 * Math.Sin(2 * Math.PI * 3 * s);
        switch (kind)
        {
            case 0: // a figure of eight, crossing itself
                return Curve(s => (size * Math.Sin(2 * Math.PI * s), 0.5 * size * Math.Sin(4 * Math.PI * s)), 40 + r.Next(60), hills);
            case 1: // a spiral out and, a little apart, back in
            {
                double turns = 1.5 + r.NextDouble() * 2.5, gap = 20 + r.NextDouble() * 60, shift = gap * (0.2 + 0.6 * r.NextDouble());
                return Curve(s =>
                {
                    double u = s < 0.5 ? 2 * s : 2 - 2 * s;
                    double radius = 60 + gap * turns * u + (s < 0.5 ? 0 : shift);
                    double a = 2 * Math.PI * turns * u;
                    return (radius * Math.Sin(a), radius * Math.Cos(a));
                }, 120 + r.Next(80), hills);
            }
            case 2: // legs joined by hairpins, one leg's width apart
            {
                int legs = 2 * (1 + r.Next(4));
                double length = 200 + r.NextDouble() * 600, pitch = 15 + r.NextDouble() * 60;
                var f = new CircuitFile();
                for (int leg = 0; leg < legs; leg++)
                {
                    int n = 10;
                    for (int k = 0; k < n; k++)
                    {
                        double along = leg % 2 == 0 ? length * k / n : length * (n - k) / n;
                        f.Add((float)(leg * pitch), 0, (float)along);
                    }
                }
                // back along the far side to close the loop
                f.Add((float)((legs - 1) * pitch + 80), 0, (float)(-60));
                f.Add((float)(-80), 0, (float)(-60));
                return f;
            }
            default: // a wobbly ring whose harmonics may fold it over
            {
                double a2 = r.NextDouble() * 0.6, a3 = r.NextDouble() * 0.5, p2 = r.NextDouble() * 6, p3 = r.NextDouble() * 6;
                return Curve(s =>
                {
                    double a = 2 * Math.PI * s;
                    double radius = size * (1 + a2 * Math.Sin(2 * a + p2) + a3 * Math.Sin(5 * a + p3));
                    return (radius * Math.Sin(a), radius * Math.Cos(a));
                }, 50 + r.Next(100), hills);
            }
        }
    }

    // narrow, default, wide and very wide walls, and one so close that the road is no wider
    static readonly float[] Walls = [-2.5f, 2, 9, 17, 35, 120, 600, 5000];

    [Fact]
    public void TheGridNamesTheSamePairAsEveryPairOnShapesThatComeNearThemselves()
    {
        var r = new Random(4711);
        int found = 0, quiet = 0;
        for (int round = 0; round < 48; round++)
        {
            var f = Shape(round % 4, r);
            var t = new Track(f);
            foreach (float wall in Walls)
            {
                if (Agree(t, 4 * wall + 60, 2 * wall + 6, $"round {round}, wall {wall}")) found++;
                else quiet++;
            }
            // and the whole check, on the same record with its default walls
            Assert.Equal(Message(t), f.Check().SingleOrDefault(m => m.StartsWith("The road comes too close")));
        }
        Assert.True(found > 100 && quiet > 50, $"{found} found, {quiet} quiet");
    }

    /// <summary>What the check says about the track, by comparing every pair.</summary>
    static string? Message(Track t)
    {
        var (i, j, d) = EveryPair(t, 4 * t.WallOffset + 60);
        return i >= 0 && d < 2 * t.WallOffset + 6
            ? "The road comes too close to itself near points " + t.PointNear(i).ToString(CultureInfo.InvariantCulture) + " and "
                + t.PointNear(j).ToString(CultureInfo.InvariantCulture) + ": " + Math.Round((double)d).ToString(CultureInfo.CurrentCulture) + " m"
            : null;
    }

    /// <summary>
    /// Samples moved onto a coarse lattice share their distances by the hundred: the first pair
    /// in index order must still win, whatever order the grid meets them in.
    /// </summary>
    [Theory]
    [InlineData(0, 4f)]
    [InlineData(1, 5f)]
    [InlineData(2, 10f)]
    [InlineData(3, 25f)]
    public void TiesGoToTheFirstPairInIndexOrder(int seed, float lattice)
    {
        var r = new Random(seed);
        int ties = 0;
        for (int round = 0; round < 8; round++)
        {
            var t = new Track(Shape(round % 4, r));
            for (int i = 0; i < t.Count; i++)
            {
                t.X[i] = MathF.Round(t.X[i] / lattice) * lattice;
                t.Z[i] = MathF.Round(t.Z[i] / lattice) * lattice;
            }
            foreach (float wall in Walls)
            {
                float apart = 4 * wall + 60, limit = 2 * wall + 6;
                if (!Agree(t, apart, limit, $"seed {seed}, round {round}, wall {wall}")) continue;
                var (i, j, d) = EveryPair(t, apart);
                if (TiesWith(t, apart, d) > 1) ties++;
            }
        }
        Assert.True(ties > 5, $"{ties} tied minima");
    }

    static int TiesWith(Track t, float apart, float d)
    {
        int n = 0;
        for (int i = 0; i < t.Count; i += 4)
            for (int j = i + 4; j < t.Count; j += 4)
            {
                if (Math.Min(j - i, t.Count - (j - i)) * t.Step < apart) continue;
                float dx = t.X[j] - t.X[i], dz = t.Z[j] - t.Z[i];
                if (MathF.Sqrt(dx * dx + dz * dz) == d) n++;
            }
        return n;
    }

    public static IEnumerable<object[]> KnownCircuits()
    {
        foreach (var p in Layouts.PackagedFiles()) yield return [Path.GetFileName(p)];
        yield return ["stadium"];
        yield return ["pinched"];
    }

    /// <summary>The packaged circuits and the tests' own layouts, with their walls and with others.</summary>
    [Theory]
    [MemberData(nameof(KnownCircuits))]
    public void KnownCircuitsFindTheSameWithAnyWalls(string name)
    {
        var f = name switch
        {
            "stadium" => Layouts.Stadium(),
            "pinched" => Pinched(),
            _ => Layouts.Packaged(name),
        };
        var t = new Track(f);
        Agree(t, 4 * t.WallOffset + 60, 2 * t.WallOffset + 6, name);
        foreach (float wall in Walls) Agree(t, 4 * wall + 60, 2 * wall + 6, name + ", wall " + wall);
        // a wall that leaves some pairs compared but puts every one of them under the limit
        Assert.True(Agree(t, 4 * 40 + 60, 1e6f, name + ", any distance"));
    }

    /// <summary>An oval whose straights are pinched to 30 m apart in the middle.</summary>
    static CircuitFile Pinched()
    {
        var f = Layouts.Stadium(straight: 1000, radius: 100);
        foreach (var p in f.Points)
        {
            float w = MathF.Abs(p.North - 500) < 200 ? 0.5f * (1 + MathF.Cos(MathF.PI * (p.North - 500) / 200)) : 0;
            if (p.X < 1) p.X += 85 * w;
            else if (p.X > 199) p.X -= 85 * w;
        }
        return f;
    }
}
