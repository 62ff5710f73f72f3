/*
 * Checks the table that turns a driven lap into rows by distance along the track, with a second
 * lap to compare against or null for none. The laps and their track come from a class fixture,
 * which xUnit builds once and shares between the tests here, so a test must leave them unchanged.
 * Each test builds its own tables from those laps and reads the columns by row index, the same
 * index meaning the same row in each column. The last test goes on to the written text and parses
 * it back.
 */
using System.Globalization;
using Zarn10.Game;

namespace Zarn10.Tests.telemetry;

public sealed class LapTableTests(Laps laps) : IClassFixture<Laps>
{
    [Fact]
    public void RowsRunEveryTwoMetresFromTheLineToTheLineWithRisingTimesAndTheGapEndsAtTheLapTimeDifference()
    {
        float length = laps.Track.Length;
        var t = new LapTable(laps.Slow, laps.Fast, length);
        // The count below holds only when a remainder is left over: 101 m gives (int)50.5 + 2 = 52
        // rows, 0 to 100 m and then the line, while an exact 100 m has 51.
        Assert.True(length % LapTable.Every > 0.01f, "a circuit whose last row is short of 2 m");
        Assert.Equal((int)(length / 2) + 2, t.Count);
        for (int i = 0; i < t.Count - 1; i++) Assert.Equal(2f * i, t.Distance[i]);
        Assert.Equal(length, t.Distance[^1]);

        Assert.Equal(0, t.Time[0]);
        for (int i = 1; i < t.Count; i++) Assert.True(t.Time[i] > t.Time[i - 1], $"row {i}: {t.Time[i]} after {t.Time[i - 1]}");
        Assert.Equal(laps.Slow.LapTime, t.Time[^1]);

        float behind = laps.Slow.LapTime - laps.Fast.LapTime;
        // Without a real difference between the laps, a gap column of zeros would pass the checks
        // that follow.
        Assert.True(behind > 0.5f);
        Assert.Equal(0, t.Gap[0], 0.001f);
        Assert.Equal(behind, t.Gap[^1], 0.0001f);
        // The rows just before the line lead up to it: no jump at the last row.
        Assert.Equal(behind, t.Gap[^2], 0.02f);
        // Held back on the throttle, the lap falls behind and stays there.
        Assert.True(t.Gap.Skip(t.Count / 4).All(g => g > 0));
    }

    [Fact]
    public void ALapAgainstItselfIsLevelAllTheWayAtTheSameSpeeds()
    {
        var t = new LapTable(laps.Fast, laps.Fast, laps.Track.Length);
        Assert.All(t.Gap, g => Assert.Equal(0, g, 0.0001f));
        Assert.Equal(t.Speed, t.BestSpeed);
        Assert.Equal(t.Throttle, t.BestThrottle);
        Assert.Equal(t.Brake, t.BestBrake);
        // What the car did, in the units of the header: full throttle on the straights, braking
        // somewhere, speeds of a racing car.
        Assert.Contains(100f, t.Throttle);
        Assert.True(t.Brake.Max() > 20);
        Assert.InRange(t.Speed.Max(), 200, 400);
        Assert.InRange(t.Revs.Max(), 8000, 20000);
        Assert.True(t.Gear.Max() >= 5 && t.Gear.Min() >= 1);
    }

    [Fact]
    public void ALapThatRunsWideFlagsTheRowsOffTheRoadAndAStraightLapFlagsNone()
    {
        Assert.DoesNotContain(true, new LapTable(laps.Fast, null, laps.Track.Length).OffRoad);
        var t = new LapTable(laps.Wide, laps.Fast, laps.Track.Length);
        var off = Enumerable.Range(0, t.Count).Where(i => t.OffRoad[i]).ToList();
        Assert.True(off.Count >= 5, $"{off.Count} rows off the road");
        // All of them after the pull, within a few seconds of it, and in one stretch.
        Assert.All(off, i => Assert.InRange(t.Time[i], Laps.WideAt, Laps.WideAt + Laps.WideFor + 4));
        // First and last index span exactly the count only if no row between them is missing: rows
        // 40 to 44 give 44 - 40 + 1 = 5.
        Assert.Equal(off.Count, off[^1] - off[0] + 1);
    }

    /// <summary>
    /// At 100.004 m the remainder is too small for a row of its own, so the line takes the place of
    /// the 100 m row and 98 m comes before it.
    /// </summary>
    [Theory]
    [InlineData(100f, 51, 98f)]
    [InlineData(101f, 52, 100f)]
    [InlineData(100.004f, 51, 98f)]
    public void TheLastRowIsTheLineEvenWhenItIsLessThanTwoMetresOn(float length, int rows, float beforeLast)
    {
        var t = new LapTable(laps.Fast, null, length);
        Assert.Equal(rows, t.Count);
        Assert.Equal(beforeLast, t.Distance[^2]);
        Assert.Equal(length, t.Distance[^1]);
    }

    [Fact]
    public void TheFileHasAHeaderWithUnitsAndARowPerDistanceInInvariantNumbers()
    {
        var t = new LapTable(laps.Slow, laps.Fast, laps.Track.Length);
        var text = new StringWriter();
        t.Write(text);
        var lines = text.ToString().Split('\n');
        // The text ends in a newline, so the split leaves one empty piece, dropped before the rows
        // are counted.
        Assert.Equal("", lines[^1]);
        lines = lines[..^1];
        Assert.Equal("distance (m),time (s),speed (km/h),throttle (%),brake (%),steering (deg),gear,revs (rpm),off-road,gap (s)", lines[0]);
        Assert.Equal(t.Count + 1, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal(10, last.Length);
        Assert.Equal(t.Length, float.Parse(last[0], CultureInfo.InvariantCulture), 0.05f);
        Assert.Equal(t.LapTime, float.Parse(last[1], CultureInfo.InvariantCulture), 0.0005f);
        Assert.Equal(t.Gap[^1], float.Parse(last[9], CultureInfo.InvariantCulture), 0.0005f);
        // A decimal comma would split a number in two and break the count of ten cells.
        Assert.All(lines[1..], l =>
        {
            var cells = l.Split(',');
            Assert.Equal(10, cells.Length);
            foreach (var cell in cells) Assert.True(double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _), l);
        });

        // With no best lap the gap is left blank, never a made-up zero.
        var alone = new StringWriter();
        new LapTable(laps.Slow, null, laps.Track.Length).Write(alone);
        Assert.All(alone.ToString().Split('\n')[1..^1], l => Assert.EndsWith(",", l));
    }
}
