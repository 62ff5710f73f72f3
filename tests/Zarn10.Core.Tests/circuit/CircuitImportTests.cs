/*
 * Synthetic centre lines are written out as table or GPX text, put through the importer, and the
 * resulting circuit is judged both as a point list and as the driven line that Track builds from
 * it. Many checks use Track.Locate, whose signed offset is positive to the right of travel, to
 * measure how far one line strays from another. The rest cover widths, walls, heights, scenery and
 * names. The outlines are shared static lists that the tests only read.
 */
namespace Zarn10.Core.Tests;

/// <summary>Circuits made of imported centre lines: read back, lapped, thinned, widened, eased and furnished.</summary>
public class CircuitImportTests
{
    static readonly List<(double X, double Y)> Oval = Outlines.Oval();
    static readonly List<(double X, double Y)> Eight = Outlines.Eight();

    /// <summary>A smooth hill 30 m high with 30 % ramps over the oval's bends, and a recorder's metre of noise on top.</summary>
    static double Hill(int i)
    {
        // Point i is turned into metres along the lap. The height climbs from 300 to 400 m and
        // falls from 900 to 1000 m: at 350 m, up is 0.5 and down is 0, giving 255 m before the
        // noise.
        double d = i * Outlines.OvalLength() / Oval.Count;
        double up = Math.Clamp((d - 300) / 100, 0, 1), down = Math.Clamp((d - 900) / 100, 0, 1);
        return 240 + 30 * (up - down) + Math.Sin(i * 12.9898) * 1.5;
    }

    /// <summary>
    /// Each row gives a name, the file's text, whether to reverse it, the expected length and
    /// whether the line crosses itself. Moving a clockwise loop 2 m inward shortens it by 2π · 2,
    /// about 12.6 m, whatever its shape.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
    [
        ["oval", Outlines.Csv(Oval), false, Outlines.OvalLength(), false],
        ["oval, repeated last point", Outlines.Csv(Oval, closed: true), false, Outlines.OvalLength(), false],
        ["oval driven the other way", Outlines.Csv(Oval), true, Outlines.OvalLength(), false],
        // 8 m right and 4 m left: the line moves 2 m right, into the clockwise oval.
        ["oval, wider to the right", Outlines.Csv(Oval, _ => (8, 4), header: true), false, Outlines.OvalLength() - 2 * Math.PI * 2, false],
        ["oval in a GPX track", Outlines.Gpx(Oval, 47.5, 19.05), false, Outlines.OvalLength(), false],
        ["oval in a GPX track over a hill", Outlines.Gpx(Oval, 52.1, -1.2, Hill, closed: true), false, Outlines.OvalLength(), false],
        ["figure of eight", Outlines.Csv(Eight, _ => (6.5, 6.5), semicolons: true), false, Outlines.Length(Eight), true],
        // Across the 180th meridian, in the south.
        ["figure of eight in a GPX track", Outlines.Gpx(Eight, -16.8, 179.999), true, Outlines.Length(Eight), true],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnImportReadsBackKeepsItsLengthAndIsLappedByTheAutopilot(string name, string text, bool reverse, double length, bool crosses)
    {
        var c = Outlines.Import(text, reverse, name);
        string written = c.Write();
        // Comparing the two written texts proves that reading loses nothing the writer puts down.
        Assert.Equal(written, CircuitFile.Read(written).Write());
        Assert.InRange(c.Points.Count, 4, 10_000);
        // The modulo brings in the closing gap from the last point to the first, which must keep
        // the same limits.
        for (int i = 0; i < c.Points.Count; i++)
        {
            var (a, b) = (c.Points[i], c.Points[(i + 1) % c.Points.Count]);
            Assert.InRange(MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.North - a.North) * (b.North - a.North) + (b.Height - a.Height) * (b.Height - a.Height)), 0.5f, 50);
        }

        var t = new Track(c);
        Assert.InRange(t.Length, 0.99 * length, 1.01 * length);
        var findings = c.Check();
        if (crosses) Assert.Contains(findings, f => f.StartsWith("The road comes too close to itself near points ", StringComparison.Ordinal));
        else Assert.Empty(findings);

        float lap = Laps.Record(t, new LapTrace());
        // Length over lap time is a mean speed, so one range serves circuits of different lengths.
        Assert.InRange(t.Length / lap, 30, 90);
    }

    [Fact]
    public void DrivenTheOtherWayTheLoopStartsAtTheSamePointAndKeepsTheWiderSideWhereItIs()
    {
        string text = Outlines.Csv(Oval, _ => (8, 4));
        var ahead = Outlines.Import(text);
        var back = Outlines.Import(text, reverse: true);
        Assert.Equal((ahead.Points[0].X, ahead.Points[0].North), (back.Points[0].X, back.Points[0].North));
        var ta = new Track(ahead);
        var tb = new Track(back);
        // The dot product of two unit directions is -1 when they are exactly opposed. Without this
        // check, an import that ignored the reversal would pass the offset test below.
        Assert.True(ta.TX[0] * tb.TX[0] + ta.TZ[0] * tb.TZ[0] < -0.99f);
        // The road's edges are where they were: 8 m to the right going one way is 8 m to the left going the other.
        foreach (var p in back.Points)
            Assert.InRange(ta.Locate(p.X, p.North, -1).Offset, -0.3f, 0.3f);
    }

    [Fact]
    public void ARoadWiderToOneSideLiesBetweenItsRealEdges()
    {
        var plain = new Track(Outlines.Import(Outlines.Csv(Oval)));
        var c = Outlines.Import(Outlines.Csv(Oval, _ => (8, 4)));
        // The whole road is 8 + 4 = 12 m wide, and its middle lies (8 - 4) / 2 = 2 m right of the
        // recorded line, which the offsets below allow 0.3 m around.
        Assert.Equal(12, c.Width);
        Assert.Equal(14, c.Wall); // half the road and 8 m
        // A point width of 0 means the point has none of its own and takes the circuit's.
        Assert.All(c.Points, p => Assert.Equal(0, p.Width));
        foreach (var p in c.Points)
            Assert.InRange(plain.Locate(p.X, p.North, -1).Offset, 1.7f, 2.3f);
    }

    [Fact]
    public void WidthsThatChangeAreKeptWhereTheyDifferFromTheCommonestAndSetTheWalls()
    {
        // 10 m on the straights, 16 m through the bends.
        var c = Outlines.Import(Outlines.Csv(Oval, i => Math.Abs(Oval[i].Y) > 200 ? (8, 8) : (5, 5)));
        var t = new Track(c);
        Assert.Equal(10, c.Width);
        // Half the widest road, 8 m, plus 8 m. Taken from the commonest width it would be only 13.
        Assert.Equal(16, c.Wall);
        Assert.Contains(c.Points, p => p.Width == 16);
        Assert.InRange(t.Half[t.Locate(90, 290, -1).Index], 7.9f, 8.1f);
        Assert.InRange(t.Half[t.Locate(0, 0, -1).Index], 4.9f, 5.1f);
    }

    [Fact]
    public void ADenseLineIsThinnedToWhatItsShapeNeedsAndStaysWithinTheTolerance()
    {
        var dense = Outlines.Oval(spacing: 0.6);
        var c = Outlines.Import(Outlines.Csv(dense));
        Assert.InRange(c.Points.Count, 40, 120);
        Assert.Equal((0f, 0f), (c.Points[0].X, c.Points[0].North)); // the start line stays at the first point
        var t = new Track(c);
        // The recorded points are measured against the new track, not the other way round, so a
        // bend cut short by thinning shows up.
        foreach (var (x, y) in dense)
            Assert.InRange(t.Locate((float)x, (float)y, -1).Offset, -0.3f, 0.3f);
    }

    [Fact]
    public void PointsFarApartGainPointsOnTheCurveTheGameWouldHaveDrawnThroughThem()
    {
        // Ten points 250 m apart round a circle of 400 m.
        var sparse = Enumerable.Range(0, 10).Select(k => (400 * Math.Sin(k * Math.PI / 5), 400 * Math.Cos(k * Math.PI / 5))).ToList();
        // The same ten points, entered without the importer, give the reference curve. Points
        // added along straight chords would fail against it, as a 250 m chord runs up to about 20
        // m inside a 400 m circle.
        var drawn = new CircuitFile();
        foreach (var (x, y) in sparse) drawn.Add((float)x, 0, (float)y);
        var game = new Track(drawn);

        var c = Outlines.Import(Outlines.Csv(sparse));
        // The circle is about 2513 m round, so gaps of at most 50 m need at least 51 points.
        Assert.True(c.Points.Count >= 2 * Math.PI * 400 / 50);
        foreach (var p in c.Points)
            Assert.InRange(game.Locate(p.X, p.North, -1).Offset, -0.1f, 0.1f);
        Assert.InRange(new Track(c).Length, game.Length - 1, game.Length + 1);
    }

    [Fact]
    public void ALineTooDetailedForTenThousandPointsIsKeptToALooserTolerance()
    {
        // 30,000 corners of a 1 m zigzag round a circle of 6 km.
        const int n = 30_000;
        var zigzag = Enumerable.Range(0, n).Select(k =>
        {
            // The radius alternates between 6001 and 5999 m, so each corner is 2 m across from the
            // last but only about 1.26 m further along.
            double a = 2 * Math.PI * k / n, r = 6000 + (k % 2 == 0 ? 1 : -1);
            return (r * Math.Sin(a), r * Math.Cos(a));
        }).ToList();
        var c = Outlines.Import(Outlines.Csv(zigzag));
        Assert.InRange(c.Points.Count, 755, 10_000); // still no gap above 50 m
        // Points may leave the zigzag's own band by no more than 0.1 m.
        Assert.All(c.Points, p => Assert.InRange(MathF.Sqrt(p.X * p.X + p.North * p.North), 5998.9f, 6001.1f));
    }

    [Fact]
    public void RecordedHeightsAreSmoothedAndEasedToGradientsTheChecksAllowAndTheHillStays()
    {
        var c = Outlines.Import(Outlines.Gpx(Oval, 52.1, -1.2, Hill));
        Assert.Empty(c.Check());
        var t = new Track(c);
        // The recorded ramps rise at 0.3, so the upper bound proves the easing and the lower one
        // that the hill was not simply flattened.
        Assert.InRange(t.Slope.Max(MathF.Abs), 0.08f, 0.14f);
        // Heights are counted from the lowest point, so the recorded 240 m base disappears.
        Assert.Equal(0, c.Points.Min(p => p.Height));
        Assert.InRange(c.Points.Max(p => p.Height), 27, 32);
        // A table has no heights: the circuit lies flat.
        Assert.All(Outlines.Import(Outlines.Csv(Oval)).Points, p => Assert.Equal(0, p.Height));
    }

    /// <summary>A clockwise loop of two 600 m straights only 45 m apart: nothing tall fits between them.</summary>
    static readonly List<(double X, double Y)> Thin = Outlines.Oval(straight: 600, radius: 22.5, spacing: 3);

    /// <summary>
    /// On a clockwise loop the outside is on the left, and driving it the other way puts the
    /// outside on the right.
    /// </summary>
    [Theory]
    [InlineData(false, "left")]
    [InlineData(true, "right")]
    public void StandsAndBoardsLineTheLongestStraightATowerStandsNearTheLineAndWoodsGrowElsewhere(bool reverse, string outside)
    {
        var c = Outlines.Import(Outlines.Csv(Thin), reverse, "Paper Clip");
        var t = new Track(c);
        Assert.All(c.Scenery, s => Assert.Contains(s.Type, CircuitFile.Types));

        var stand = Assert.Single(c.Scenery, s => s.Type == "stand");
        Assert.Equal(outside, stand.Side);
        Assert.True(stand.To > stand.From);
        int side = outside == "right" ? 1 : -1;
        // From and To are positions in points, fractions included, so SampleAt must convert them
        // before they index the track's arrays.
        for (float p = stand.From; p <= stand.To; p += 0.5f)
        {
            int i = t.SampleAt(p);
            Assert.True(MathF.Abs(t.Smooth[i]) < 1 / 700f, "a stand off the straight");
            // Its whole depth, 19 to 32 m out, lies well away from the other straight.
            for (float d = 19; d <= 32; d += 13)
            {
                // (TZ, -TX) points right of travel: heading north, (0, 1), it gives (1, 0), east.
                // On the inside, a spot 32 m out would be only 13 m from the other straight.
                float x = t.X[i] + side * d * t.TZ[i], z = t.Z[i] - side * d * t.TX[i];
                // Samples within 60 of i are skipped so that the stand's own stretch doesn't count
                // as the other straight. The second condition does the same across the start line,
                // where indices wrap.
                var other = Enumerable.Range(0, t.Count).Where(k => Math.Abs(k - i) > 60 && Math.Abs(k - i) < t.Count - 60)
                    .Min(k => MathF.Sqrt((t.X[k] - x) * (t.X[k] - x) + (t.Z[k] - z) * (t.Z[k] - z)));
                Assert.True(other > c.Wall + 9);
            }
        }

        var boards = Assert.Single(c.Scenery, s => s.Type == "boards");
        Assert.NotEqual(outside, boards.Side);
        Assert.Equal("Paper Clip", boards.Text);
        Assert.True(MathF.Abs(t.Smooth[t.SampleAt(boards.To)]) < 1 / 700f);

        var tower = Assert.Single(c.Scenery, s => s.Type == "tower");
        // Sample index times step is the distance in metres from the start line.
        Assert.InRange(t.SampleAt(tower.From) * t.Step, 0, 60);
        Assert.Contains(c.Scenery, s => s.Type == "trees" && s.Side == "both" && s.Away > c.Wall);
        Assert.Contains(c.Scenery, s => s.Type == "pines" && s.Side == "both" && s.Away > c.Wall);
    }

    [Fact]
    public void OneBranchOfACrossingLiftedOnHeightsAsTheReadmeSaysMakesABridgeTheAutopilotLaps()
    {
        // The first branch through the crossing at (0, 0), raised 7 m there and eased off over 150 m either side.
        var c = Outlines.Bridged(Outlines.Import(Outlines.Csv(Eight)));

        // Exactly one finding also means that the ramps up to the bridge raise no complaint.
        var finding = Assert.Single(c.Check());
        Assert.StartsWith("The road comes too close to itself", finding); // measured on the ground, so it stays
        var t = new Track(c);
        // Samples within 4 m of the crossing come from both branches, so the spread of their
        // heights is the bridge's lift.
        var atCrossing = Enumerable.Range(0, t.Count).Where(i => t.X[i] * t.X[i] + t.Z[i] * t.Z[i] < 4 * 4).Select(i => t.Y[i]).ToList();
        Assert.InRange(atCrossing.Max() - atCrossing.Min(), 6.5f, 7.5f);
        Assert.InRange(Laps.Record(t, new LapTrace()), 20, 60);
    }

    /// <summary>
    /// The folder and the last extension go, underscores become blanks and words gain a capital,
    /// while hyphens and inner dots stay. A name with nothing left falls back to a fixed one.
    /// </summary>
    [Theory]
    [InlineData("spa_francorchamps.csv", "Spa Francorchamps")]
    [InlineData("/data/tracks/Monza GP.gpx", "Monza GP")]
    [InlineData("my-home_track.v2.csv", "My-home Track.v2")]
    [InlineData("Nürburgring.gpx", "Nürburgring")]
    [InlineData("__.csv", "Imported circuit")]
    public void ANameComesFromTheFileName(string file, string name) => Assert.Equal(name, CircuitImport.NameOf(file));

    /// <summary>
    /// Runs of blanks, tabs and line breaks shrink to one blank, control characters are dropped,
    /// and the name is cut at 27 characters.
    /// </summary>
    [Theory]
    [InlineData("  Home \n\t Track\u0007 ", "Home Track")]
    [InlineData("\u0001\u0002", "Imported circuit")]
    [InlineData("Autodromo Internazionale del Mugello", "Autodromo Internazionale de")]
    // Cut after a blank, the blank goes too.
    [InlineData("Long Beach Street Circuits 2025", "Long Beach Street Circuits")]
    public void AGivenNameIsMadeFitForTheMenu(string given, string name) =>
        Assert.Equal(name, Outlines.Import(Outlines.Csv(Oval), name: given).Name);
}
