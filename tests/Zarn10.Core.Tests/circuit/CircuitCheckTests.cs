/*
 * Feeds circuits built in memory to CircuitFile.Check and compares the messages that come back
 * with what each shape should provoke. Several tests take an oval from Layouts.Stadium, spoil one
 * property such as width, banking or height, and expect just the matching message. RoundOf instead
 * searches for a circle whose lap falls right beside the 800 m limit. Where a figure depends on
 * how the track is sampled, Number pulls it out of the message so that it can be held to a range.
 */
using System.Text.RegularExpressions;

namespace Zarn10.Core.Tests;

public class CircuitCheckTests
{
    /// <summary>
    /// The two straights give 600 m and the two half circles 2π·100, about 628 m, so the lap is
    /// near 1228 m. A test that has altered the points calls this again for an unspoilt oval.
    /// </summary>
    static CircuitFile Gentle() => Layouts.Stadium(straight: 300, radius: 100);

    /// <summary>
    /// Parses the first group of the pattern. Without a match int.Parse throws, so a reworded
    /// message fails the test.
    /// </summary>
    static int Number(string message, string pattern) => int.Parse(Regex.Match(message, pattern).Groups[1].Value);

    [Fact]
    public void GentleFlatOvalPasses()
    {
        var f = Gentle();
        Assert.InRange(new Track(f).Length, 1000, 1300);
        Assert.Empty(f.Check());
    }

    // A reader that built the track already hands it over: the findings are the same, and a
    // track of another circuit is refused rather than checked in its place.
    [Fact]
    public void TheCheckOnATrackBuiltAlreadyFindsWhatItFindsOnItsOwn()
    {
        var tight = Layouts.Stadium(straight: 300, radius: 12);
        // Without this, two empty lists would also compare as equal below.
        Assert.NotEmpty(tight.Check());
        Assert.Equal(tight.Check(), tight.Check(new Track(tight)));
        var gentle = Gentle();
        Assert.Empty(gentle.Check(new Track(gentle)));
        Assert.Throws<ArgumentException>(() => gentle.Check(new Track(tight)));
    }

    [Fact]
    public void ThreePointsGiveOnlyTheOneMessage()
    {
        var f = new CircuitFile().Add(0, 0, 0).Add(100, 0, 0).Add(0, 0, 100);
        // An unknown type would earn its own message in a larger circuit; its absence here shows
        // that the point count is judged first and ends the check.
        f.Scenery.Add(new CircuitFile.Item { Type = "castle" });
        Assert.Equal(["Needs at least 4 points"], f.Check());
    }

    [Fact]
    public void UnknownSceneryComesFirstOneMessageEach()
    {
        var f = new CircuitFile().Add(0, 0, 0).Add(0, 0, 100).Add(100, 0, 100).Add(100, 0, 0);
        f.Scenery.Add(new CircuitFile.Item { Type = "tree" });
        // A known type between two unknown ones, which must add no message. "Trees" is refused
        // because the match heeds case.
        f.Scenery.Add(new CircuitFile.Item { Type = "pines" });
        f.Scenery.Add(new CircuitFile.Item { Type = "Trees" });
        var found = f.Check();
        Assert.Equal("Unknown scenery: tree", found[0]);
        Assert.Equal("Unknown scenery: Trees", found[1]);
        // The square's lap is only some 400 m, so a length message must follow the scenery ones.
        Assert.StartsWith("Too short: ", found[2]);
        Assert.Equal(2, found.Count(m => m.StartsWith("Unknown scenery: ")));
    }

    /// <summary>A round loop of 16 points scaled so that its track is just below or just above 800 m.</summary>
    static (CircuitFile file, float length) RoundOf(bool below)
    {
        // Circles of these radii measure about 628 m and 1005 m round, so 800 m lies between them
        // and the search can halve the gap.
        double lo = 100, hi = 160;
        for (int n = 0; n < 60; n++)
        {
            double r = (lo + hi) / 2;
            var f = new CircuitFile();
            // Sixteen steps of π/8 make the full circle; k = 16 would repeat the first point.
            for (int k = 0; k < 16; k++) f.Add((float)(r * Math.Sin(k * Math.PI / 8)), 0, (float)(r * Math.Cos(k * Math.PI / 8)));
            float length = new Track(f).Length;
            // Below the limit the window is 799.5 up to 800, where a length rounds to 800 and is
            // still too short.
            if (below ? length >= 799.5f && length < 800 : length >= 800 && length < 800.5f) return (f, length);
            // Aims at the middle of the window, 799.75 or 800.25, relying on the length growing
            // with the radius.
            if (length < (below ? 799.75f : 800.25f)) lo = r; else hi = r;
        }
        throw new InvalidOperationException("no radius found");
    }

    [Fact]
    public void TooShortUsesTheExactLengthAndReportsTheRoundedOne()
    {
        var (shortOne, length) = RoundOf(below: true);
        Assert.True(length < 800);
        // The message says 800 m for a lap just under 800, so the comparison must use the length
        // before rounding.
        Assert.Contains("Too short: 800 m", shortOne.Check());

        var (longEnough, _) = RoundOf(below: false);
        Assert.DoesNotContain(longEnough.Check(), m => m.StartsWith("Too short"));
    }

    [Fact]
    public void RoadTooWideForTheWallsBy1m()
    {
        var f = Gentle();
        // Half of 30 is 15, which leaves 2 m to the default walls at 17. The message's 1.0 m is
        // what is missing from a clearance of 3 m.
        foreach (var p in f.Points) p.Width = 30;
        var found = f.Check();
        // All the points are too wide, yet the check gives one message for the lot.
        Assert.Single(found);
        Assert.Matches(@"^Near point \d+ the road is too wide for the walls: by 1\.0 m$", found[0]);

        f = Gentle();
        f.Wall = 9.4f; // the default road's edge comes 2.9 m from the walls
        Assert.Matches(@"^Near point \d+ the road is too wide for the walls: by 0\.1 m$", Assert.Single(f.Check()));
    }

    [Fact]
    public void TightBendIsNamedByItsNearestPoint()
    {
        var f = Layouts.Stadium(straight: 300, radius: 10, spacing: 10);
        // A lap of about 663 m is too short as well, so only messages about a bend are counted.
        string m = Assert.Single(f.Check(), s => s.Contains("bend"));
        Assert.Matches(@"^Near point \d+ the bend is too tight: radius \d+ m$", m);
        Assert.InRange(Number(m, @"radius (\d+) m"), 8, 14);
        int point = Number(m, @"point (\d+) ");
        // At 10 m a point each straight takes 30 points and each half circle 4, which makes 68
        // points, numbered from 0.
        bool inFirst = point >= 30 && point <= 33, inSecond = point >= 64;
        Assert.True(inFirst || inSecond, m); // the half circles are points 30..33 and 64..67
    }

    [Fact]
    public void SteepHillIsReportedInPercent()
    {
        // One long wave over the lap: 20 % at its steepest, but gentle crests and dips.
        var f = Layouts.Stadium(straight: 1500, radius: 150);
        // The flat oval is built first for its length, so that the wave completes exactly one turn
        // and the height meets itself where the lap closes.
        float length = new Track(f).Length;
        // The slope of A·sin(2πd/L) peaks at 2πA/L, so a slope of 0.2 needs A = 0.2·L/2π, about
        // 125 m for this lap.
        float amplitude = 0.2f * length / (2 * MathF.PI);
        f = Layouts.Stadium(straight: 1500, radius: 150, height: d => amplitude * MathF.Sin(2 * MathF.PI * d / length));
        string m = Assert.Single(f.Check());
        Assert.Matches(@"^Near point \d+ the hill is too steep: \d+%$", m);
        Assert.InRange(Number(m, @"(\d+)%"), 19, 20);
    }

    [Fact]
    public void SharpCrestAndDipAreReportedWithTheirRadii()
    {
        // Waves 2 m high and 100 m long curve at their tops with a radius of 1/(2·(2π/100)²),
        // about 127 m. Their slope peaks near 13 % and draws no message.
        var f = Layouts.Stadium(straight: 600, radius: 120, height: d => 2 * MathF.Sin(2 * MathF.PI * d / 100));
        var found = f.Check();
        // The lap holds many waves, but crests and dips are each reported once.
        Assert.Equal(2, found.Count);
        Assert.Matches(@"^Near point \d+ the crest is too sharp: radius \d+ m$", found[0]);
        Assert.Matches(@"^Near point \d+ the dip is too sharp: radius \d+ m$", found[1]);
        Assert.InRange(Number(found[0], @"radius (\d+) m"), 60, 349);
    }

    [Fact]
    public void SteepBankingIsReportedInDegrees()
    {
        var f = Gentle();
        foreach (var p in f.Points) p.Bank = 30;
        string m = Assert.Single(f.Check());
        Assert.Matches(@"^Near point \d+ the banking is too steep: 30 degrees$", m);

        f = Gentle();
        // Banking the other way, at 21 degrees, is still accepted.
        foreach (var p in f.Points) p.Bank = -21;
        Assert.Empty(f.Check());
    }

    [Fact]
    public void RoadComingBackNearItselfIsReported()
    {
        // The straights of an oval pinched toward each other in the middle, to 30 m apart.
        var f = Layouts.Stadium(straight: 1000, radius: 100);
        foreach (var p in f.Points)
        {
            // The weight is 1 at north 500 and fades smoothly to 0 at 200 m either side, so the
            // pinch adds no kink. At north 400 it is 0.5, a shift of 42.5 m.
            float w = MathF.Abs(p.North - 500) < 200 ? 0.5f * (1 + MathF.Cos(MathF.PI * (p.North - 500) / 200)) : 0;
            // The straights run at x = 0 and x = 200; moving each 85 m inward leaves 200 − 170 =
            // 30 m.
            if (p.X < 1) p.X += 85 * w;
            else if (p.X > 199) p.X -= 85 * w;
        }
        string m = Assert.Single(f.Check());
        var match = Regex.Match(m, @"^The road comes too close to itself near points (\d+) and (\d+): (\d+) m$");
        Assert.True(match.Success, m);
        int a = int.Parse(match.Groups[1].Value), b = int.Parse(match.Groups[2].Value);
        Assert.InRange(f.Points[a].North, 400, 600);
        Assert.InRange(f.Points[b].North, 400, 600);
        // The named points must lie on opposite straights, the first on the one at x = 0.
        Assert.True(f.Points[a].X < 100 && f.Points[b].X > 100);
        Assert.InRange(int.Parse(match.Groups[3].Value), 29, 32);
    }

    [Fact]
    public void TheTwoSidesOfAHairpinAreNotCompared()
    {
        // A teardrop: long legs that open out from a 16 m hairpin, closed by a wide bend.
        (float x, float z)[] xz =
        [
            (0.0f, 0.0f), (0.0f, 38.5f), (0.0f, 76.9f), (0.0f, 115.4f), (0.0f, 153.9f), (0.0f, 192.3f), (0.0f, 230.8f),
            (0.0f, 269.3f), (0.0f, 307.8f), (0.0f, 346.2f), (0.0f, 384.7f), (0.0f, 423.2f), (0.0f, 461.6f), (0.0f, 500.1f),
            (5.1f, 538.9f), (20.1f, 575.1f), (43.9f, 606.2f), (75.0f, 630.0f), (111.2f, 645.0f), (150.0f, 650.1f),
            (188.8f, 645.0f), (225.0f, 630.0f), (256.1f, 606.2f), (279.9f, 575.1f), (294.9f, 538.9f), (300.0f, 500.1f),
            (294.9f, 461.3f), (279.9f, 425.1f), (260.7f, 391.8f), (241.4f, 358.5f), (222.2f, 325.1f), (203.0f, 291.8f),
            (183.7f, 258.5f), (164.5f, 225.2f), (145.3f, 191.9f), (126.0f, 158.6f), (106.8f, 125.3f), (87.6f, 91.9f),
            (68.3f, 58.6f), (49.1f, 25.3f), (29.9f, -8.0f), (26.5f, -12.0f), (22.1f, -14.8f), (17.0f, -16.0f),
            (11.9f, -15.5f), (7.1f, -13.3f), (3.3f, -9.7f), (0.8f, -5.1f),
        ];
        var f = new CircuitFile();
        foreach (var (x, z) in xz) f.Add(x, 0, z);
        var t = new Track(f);

        // Across the hairpin the road is well within 40 m of itself...
        int i = t.SampleAt(41), j = t.SampleAt(47);
        // Points 41 and 47 are about 27 m apart in a straight line. This proves the premise; were
        // they far apart, the empty result below would show nothing.
        Assert.True(MathF.Sqrt(Car.Sq(t.X[i] - t.X[j]) + Car.Sq(t.Z[i] - t.Z[j])) < 40);
        // ...but only a short way round, so the check has nothing to say.
        Assert.Empty(f.Check());
    }

    [Fact]
    public void CheckChangesNothing()
    {
        var f = Gentle();
        string before = f.Write();
        f.Check();
        // Comparing the written text covers the points and scenery at once, to the two decimals a
        // file holds.
        Assert.Equal(before, f.Write());
    }
}
