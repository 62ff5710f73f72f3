/*
 * Checks how text becomes a centre line, and which texts are refused with what message.
 * Outline.Read alone is called where the spots or the parser's limits matter; Outlines.Import also
 * makes a circuit from them, so its refusals can come from either step. Accepted tables in
 * different notations are compared through the text of the circuits they make. GPX cases are
 * written inline or built by Nested, which controls the depth and line of each element.
 */
namespace Zarn10.Core.Tests;

/// <summary>Reading centre lines from CSV tables and GPX tracks, and the files that make no circuit.</summary>
public class OutlineTests
{
    /// <summary>
    /// With the default sizes this is 342 points: 50 + 71 + 100 + 71 + 50 for the half straight,
    /// bend, straight, bend and half straight. The tests only read the list, so they can share it.
    /// </summary>
    static readonly List<(double X, double Y)> Oval = Outlines.Oval();

    /// <summary>
    /// Expected texts are compared as beginnings, so the rows ending in "cannot be read: " leave
    /// the parser's own words open. Points that differ by only 0.1 or 0.2 m count as one, as the
    /// row around 5,5 shows. Table lines are counted from 1 with the header included, but track
    /// points from 0. A control character from the file is shown as a question mark, and the widths
    /// 0.2 and 0.3 are refused for their sum of 0.5 m.
    /// </summary>
    [Theory]
    [InlineData("", "The file is empty")]
    [InlineData(" \n\t\n", "The file is empty")]
    [InlineData("x_m,y_m\n# no points follow\n", "The file holds no points")]
    [InlineData("0,0\n100,0\n100,100\n", "The file holds only 3 different points: a circuit needs at least 4")]
    [InlineData("5,5\n5,5\n5.1,5\n5,5.2\n5,5\n", "The file holds only one point: a circuit needs at least 4")]
    [InlineData("0,0\n10,0\n10,10\n0,10\n", "The circuit is too small: its loop is 42 m long, it must be longer than 81 m")]
    [InlineData("0,0\n80000,0\n80000,80000\n0,80000\n", "The circuit is too long: its loop is 320 km long, at most 200 km")]
    [InlineData("hello, world\nthis is not a table\n", "This is neither a CSV table of centre-line points nor a GPX track")]
    [InlineData("PK\u0003\u0004\0\0\u0014binary", "This is neither a CSV table of centre-line points nor a GPX track")]
    [InlineData("{ \"points\": [] }", "This is JSON, not a CSV table or a GPX track: a circuit file goes into the circuits folder as it is")]
    [InlineData("0,0\n100,0\nten,20\n0,100\n", "Line 3 is not a point: ten,20")]
    [InlineData("x,y\n0,0\n100,0\n\u001b[2J0,100\n", "Line 4 is not a point: ?[2J0,100")]
    [InlineData("0,0,5\n100,0,5\n", "Line 1 holds 3 values: a point is x and y, then the widths to the right and to the left if given")]
    [InlineData("7\n", "Line 1 holds 1 value: a point is x and y, then the widths to the right and to the left if given")]
    [InlineData("0,0\n100,0,4,4\n", "Line 2 holds 4 values, the lines before it 2")]
    [InlineData("0,0,-1,5\n", "Line 1 gives a width below 0")]
    [InlineData("0,0,0.2,0.3\n", "Line 1 gives a road under 1 m wide")]
    [InlineData("0,0\n2e6,0\n", "Line 2 lies too far out, beyond 1000 km")]
    [InlineData("<gpx version=\"1.1\"></gpx>", "The GPX file holds no track or route with points")]
    [InlineData("<html><body>a page</body></html>", "This is neither a CSV table of centre-line points nor a GPX track")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"north\" lon=\"1\"/></trkseg></trk></gpx>", "Point 0 of the track has no valid latitude and longitude")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"1\" lon=\"1\"/><trkpt lat=\"95\" lon=\"1\"/></trkseg></trk></gpx>", "Point 1 of the track has no valid latitude and longitude")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"1\" lon=\"1\">", "The GPX file cannot be read: ")]
    // An entity could pull in a file or grow without bound: a DTD is refused, not expanded.
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE gpx [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><gpx>&e;</gpx>", "The GPX file cannot be read: ")]
    public void AFileThatMakesNoCircuitIsRefusedWithOneLineSayingWhy(string text, string message)
    {
        var e = Assert.Throws<FormatError>(() => Outlines.Import(text));
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheDtdMessageSaysWhyTheFileWasRefused()
    {
        // The table above checks only the start of this message; here the parser's reason after it
        // must name the DTD.
        var e = Assert.Throws<FormatError>(() => Outline.Read("<!DOCTYPE gpx [<!ENTITY e \"x\">]><gpx>&e;</gpx>"));
        Assert.Contains("DTD", e.Message);
    }

    [Fact]
    public void HeadersCommentsSemicolonsDecimalCommasAndARepeatedLastPointMakeTheSameCircuit()
    {
        // The right width changes every 25 points, so widths assigned to the wrong point would
        // show. The values 5.5 and 7.25 have fractions, so the semicolon form really writes
        // decimal commas.
        static (double, double) Widths(int i) => (i % 50 < 25 ? 5.5 : 7.25, 6);
        string plain = Outlines.Import(Outlines.Csv(Oval, Widths)).Write();
        Assert.Equal(plain, Outlines.Import(Outlines.Csv(Oval, Widths, header: true)).Write());
        Assert.Equal(plain, Outlines.Import(Outlines.Csv(Oval, Widths, semicolons: true)).Write());
        Assert.Equal(plain, Outlines.Import(Outlines.Csv(Oval, Widths, closed: true)).Write());
        // All the variations at once, with carriage returns added. The header option also puts a
        // comment and an empty line halfway down, so this covers skipping lines between points
        // too.
        Assert.Equal(plain, Outlines.Import(Outlines.Csv(Oval, Widths, header: true, semicolons: true, closed: true).Replace("\n", "\r\n")).Write());
    }

    [Fact]
    public void ATableReadsItsColumnsAsEastNorthAndTheWidthsToTheRightAndLeft()
    {
        // A fifth column is ignored and quotes around a number are dropped. Two points are enough
        // for Outline.Read; the minimum of four applies only when a circuit is made.
        var o = Outline.Read("# x_m,y_m,w_tr_right_m,w_tr_left_m\n1.5,-2,3,4,extra\n\"10\",20,5,6\n");
        Assert.True(o.Widths);
        Assert.False(o.Heights);
        Assert.Equal(2, o.Spots.Count);
        Assert.Equal((1.5, -2.0, 3.0, 4.0), (o.Spots[0].East, o.Spots[0].North, o.Spots[0].Right, o.Spots[0].Left));
        Assert.Equal((10.0, 20.0, 5.0, 6.0), (o.Spots[1].East, o.Spots[1].North, o.Spots[1].Right, o.Spots[1].Left));
        Assert.False(Outline.Read("1;2,5\n3;4\n").Widths);
        // Semicolons between the values make the comma a decimal sign, so "1;2,5" is the point (1,
        // 2.5) and not three values.
        Assert.Equal(2.5, Outline.Read("1;2,5\n3;4\n").Spots[0].North);
    }

    [Fact]
    public void AGpxFileGivesItsFirstTrackWithPointsInAllItsSegmentsAndElsewhereItsFirstRoute()
    {
        const string head = "<?xml version=\"1.0\"?>\n<gpx xmlns=\"http://www.topografix.com/GPX/1/0\">";
        // The route comes first in the file and the first track is empty, yet the second track
        // must be chosen, with its two segments joined into four points. The third track must add
        // nothing.
        string track = head
            + "<rte><rtept lat=\"10\" lon=\"10\"/><rtept lat=\"10\" lon=\"10.001\"/></rte>"
            + "<trk><name>empty</name></trk>"
            + "<trk><trkseg><trkpt lat=\"50\" lon=\"8\"><ele>100</ele></trkpt><trkpt lat=\"50.001\" lon=\"8\"/></trkseg>"
            + "<trkseg><trkpt lat=\"50.001\" lon=\"8.001\"><ele>130</ele></trkpt><trkpt lat=\"50\" lon=\"8.001\"><ele>120</ele></trkpt></trkseg></trk>"
            + "<trk><trkseg><trkpt lat=\"0\" lon=\"0\"/></trkseg></trk></gpx>";
        var o = Outline.Read(track);
        Assert.Equal(4, o.Spots.Count);
        Assert.True(o.Heights);
        Assert.False(o.Widths);
        // The missing elevation lies on the line between its neighbours'.
        Assert.Equal([100, 115, 130, 120], o.Spots.Select(s => s.Height));
        // 0.001 degrees north is 111.2 m; east at 50 degrees of latitude it is 71.5 m.
        Assert.Equal(111.2, o.Spots[1].North - o.Spots[0].North, 1);
        Assert.Equal(71.5, o.Spots[2].East - o.Spots[1].East, 1);
        // East is measured from the middle of the points, so the values add up to zero.
        Assert.Equal(0, o.Spots.Sum(s => s.East), 6);

        // Without a track the route is used, and without elevations Heights stays false.
        var route = Outline.Read(head + "<rte><rtept lat=\"10\" lon=\"10\"/><rtept lat=\"10.001\" lon=\"10\"/></rte></gpx>");
        Assert.Equal(2, route.Spots.Count);
        Assert.False(route.Heights);
    }

    /// <summary>A GPX track of four points whose last carries extensions down to an element at
    /// <paramref name="depth"/> (the root at 0), one element a line.</summary>
    static string Nested(int depth)
    {
        var b = new System.Text.StringBuilder("<gpx>\n<trk>\n<trkseg>\n");
        foreach (var (lat, lon) in new[] { (50, 8), (50.001, 8), (50.001, 8.001) })
            b.Append("<trkpt lat=\"").Append(lat).Append("\" lon=\"").Append(lon).Append("\"/>\n");
        b.Append("<trkpt lat=\"50\" lon=\"8.001\">\n<extensions>\n");
        // The extensions element stands at depth 4, so the added elements start at 5. Eight lines
        // come before them, which puts the element at depth d on line d + 4.
        for (int d = 5; d <= depth; d++) b.Append("<e>\n");
        for (int d = 5; d <= depth; d++) b.Append("</e>\n");
        return b.Append("</extensions>\n</trkpt>\n</trkseg>\n</trk>\n</gpx>\n").ToString();
    }

    [Fact]
    public void ElementsNestedTwentyDeepRead() =>
        Assert.Equal(4, Outline.Read(Nested(20)).Spots.Count);

    // As the circuit reader refuses deep JSON: at the first element too deep, before the rest is
    // read or anything built of it. Loading 200,000 levels took minutes.
    [Theory]
    [InlineData(21)]
    [InlineData(200_000)]
    public void AnElementNestedDeeperIsRefusedWhereItStands(int depth)
    {
        var e = Assert.Throws<FormatError>(() => Outline.Read(Nested(depth)));
        Assert.Equal("The GPX file cannot be read: its elements are nested more than 20 deep. Line 25, position 2.", e.Message);
    }
}
