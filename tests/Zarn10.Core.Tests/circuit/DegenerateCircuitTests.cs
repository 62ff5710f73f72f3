using System.Globalization;

namespace Zarn10.Core.Tests;

public class DegenerateCircuitTests
{
    static string Json((float x, float h, float z)[] points, string extra = "")
    {
        var parts = points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {p.x}, \"height\": {p.h}, \"north\": {p.z} }}"));
        return "{ " + extra + "\"points\": [" + string.Join(", ", parts) + "] }";
    }

    static readonly (float, float, float)[] Square = [(0, 0, 0), (0, 0, 100), (100, 0, 100), (100, 0, 0)];

    public static TheoryData<string, string> Refused => new()
    {
        { Json([(0, 0, 0), (0, 0, 100), (0, 0, 100), (100, 0, 100), (100, 0, 0)]), "Points 1 and 2 are at the same place" },
        { Json([(0, 0, 0), (0, 0, 100), (100, 0, 100), (100, 0, 0), (0.001f, 0, 0.001f)]), "Points 4 and 0 are at the same place" },
        // A point straight above its neighbour leaves the road no direction on the ground.
        { Json([(0, 0, 0), (0, 0, 100), (0, 30, 100), (100, 0, 100), (100, 0, 0)]), "Points 1 and 2 are at the same place" },
        { Json([(0, 0, 0), (0, 0, 10), (10, 0, 10), (10, 0, 0)]), "The circuit is too small: its loop is 42 m long, it must be longer than 81 m" },
        { Json([(0, 0, 0), (0, 0, 2e6f), (100, 0, 100), (100, 0, 0)]), "Point 1 lies too far out, beyond 1000 km" },
        { Json([(0, 0, 0), (0, -3e7f, 100), (100, 0, 100), (100, 0, 0)]), "Point 1 lies too far out, beyond 1000 km" },
        { Json(Square, "\"width\": -1e30, "), "The road width is out of range" },
        { "{ \"points\": [{ \"x\": 0 }, { \"north\": 100 }, { \"x\": 100, \"north\": 100, \"width\": 3e37 }, { \"x\": 100 }] }", "The road width at point 2 is out of range" },
        { Json([(0, 0, 0), (0, 0, 900000), (90000, 0, 900000), (90000, 0, 0)]), "The circuit is too long: its loop is 2026 km long, at most 200 km" },
        { "{ \"points\": [{ \"x\": 0, \"bank\": 90 }, { \"north\": 100, \"bank\": -90 }, { \"x\": 100, \"north\": 100, \"bank\": 1e30 }, { \"x\": 100, \"bank\": 89.999 }] }",
            "The banking at point 0 is out of range: it must be under 80 degrees" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ReadRefusesCircuitsThatMakeNoTrack(string json, string message)
    {
        var e = Assert.Throws<FormatError>(() => CircuitFile.Read(json));
        Assert.Equal(message, e.Message);
    }

    /// <summary>A square of four points, with one point's keys added and the circuit's own keys in front.</summary>
    static string Square4(string extra = "", int at = -1, string keys = "")
    {
        string[] p = ["\"x\": 0", "\"north\": 100", "\"x\": 100, \"north\": 100", "\"x\": 100"];
        if (at >= 0) p[at] += ", " + keys;
        return "{ " + extra + "\"points\": [" + string.Join(", ", p.Select(k => "{ " + k + " }")) + "] }";
    }

    /// <summary>A round loop of n points 500 m across, with extra keys on point 5.</summary>
    static string Ring(int n, string keys = "")
    {
        var b = new System.Text.StringBuilder("{ \"points\": [");
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            b.Append(i > 0 ? ", " : "").Append(string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {250 * Math.Sin(a):0.###}, \"north\": {250 * Math.Cos(a):0.###}"));
            b.Append(i == 5 && keys.Length > 0 ? ", " + keys : "").Append(" }");
        }
        return b.Append("] }").ToString();
    }

    /// <summary>Each limit of a file: just beyond it the file is refused with its message, at its edge it reads.</summary>
    public static TheoryData<string, string?> Limits => new()
    {
        { Square4(at: 2, keys: "\"bank\": 90"), "The banking at point 2 is out of range: it must be under 80 degrees" },
        { Square4(at: 1, keys: "\"bank\": 270"), "The banking at point 1 is out of range: it must be under 80 degrees" },
        { Square4(at: 3, keys: "\"bank\": -80"), "The banking at point 3 is out of range: it must be under 80 degrees" },
        { Square4(at: 0, keys: "\"bank\": 80"), "The banking at point 0 is out of range: it must be under 80 degrees" },
        { Square4(at: 3, keys: "\"bank\": 79.9"), null },
        { Square4(at: 0, keys: "\"bank\": -79.9"), null },
        { Square4("\"wall\": 1e30, "), "The wall distance is out of range" },
        { Square4("\"wall\": -1000001, "), "The wall distance is out of range" },
        { Square4("\"wall\": 1e6, "), null },
        { Square4("\"wall\": -1e6, "), null },
        { Ring(10_000), null },
        { Ring(10_001), "A circuit can have at most 10000 points" },
        // counted before anything in the points is looked at
        { Ring(10_001, "\"bank\": 90, \"x\": 1e39"), "A circuit can have at most 10000 points" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ReadRefusesJustBeyondEachLimitAndReadsAtItsEdge(string json, string? message)
    {
        if (message != null)
        {
            Assert.Equal(message, Assert.Throws<FormatError>(() => CircuitFile.Read(json)).Message);
            return;
        }
        var c = CircuitFile.Read(json);
        Assert.True(c.Points.Count is 4 or 10_000);
        Assert.InRange(c.Points.Max(p => MathF.Abs(p.Bank)), 0, 79.9f);
        Assert.InRange(MathF.Abs(c.Wall), 17, 1e6f);
        Assert.DoesNotContain(c.Check(), m => m.Contains("out of range"));
    }

    /// <summary>
    /// A record built in code meets the same refusals in the check, in a fixed order: the widths
    /// and walls of the circuit, then point by point how far out it lies, its width and its banking.
    /// </summary>
    [Theory]
    [InlineData(13f, 17f, 90f, 0f, 0f, "The banking at point 1 is out of range: it must be under 80 degrees")]
    [InlineData(13f, 17f, float.NaN, 0f, 0f, "The banking at point 1 is out of range: it must be under 80 degrees")]
    [InlineData(13f, 17f, -80f, 0f, 0f, "The banking at point 1 is out of range: it must be under 80 degrees")]
    [InlineData(13f, 1e30f, 0f, 0f, 0f, "The wall distance is out of range")]
    [InlineData(13f, float.NaN, 0f, 0f, 0f, "The wall distance is out of range")]
    [InlineData(13f, float.NegativeInfinity, 0f, 0f, 0f, "The wall distance is out of range")]
    [InlineData(float.NaN, float.NaN, 90f, 0f, 0f, "The road width is out of range")]
    [InlineData(13f, 2e6f, 90f, 2e6f, 0f, "The wall distance is out of range")]
    [InlineData(13f, 17f, 90f, 2e6f, 0f, "Point 1 lies too far out, beyond 1000 km")]
    [InlineData(13f, 17f, 90f, 0f, 3e37f, "The road width at point 1 is out of range")]
    [InlineData(13f, 17f, 0f, 0f, 3e37f, "The road width at point 1 is out of range")]
    public void CheckRefusesInOrderWhatReadRefuses(float width, float wall, float bank, float x, float pointWidth, string message)
    {
        var c = new CircuitFile { Width = width, Wall = wall }.Add(0, 0, 0).Add(x, 0, 100, bank).Add(100, 0, 100).Add(100, 0, 0, 85);
        c.Points[1].Width = pointWidth;
        // the one at point 3 would be refused too, but comes later
        Assert.Equal([message], c.Check());
    }

    [Fact]
    public void FewerThanFourPointsIsStillTheFirstComplaint()
    {
        var e = Assert.Throws<FormatError>(() => CircuitFile.Read(Json([(0, 0, 0), (0, 0, 0), (1e9f, 0, 0)])));
        Assert.Equal("A circuit needs at least 4 points", e.Message);
    }

    public static TheoryData<string> Accepted => new()
    {
        Json(Square),
        Json([(0, 0, 0), (0, 0, 16), (25, 0, 16), (25, 0, 0)]),                       // just long enough
        Json([(0, 0, 0), (0, 0, 100), (0.02f, 0, 100.01f), (100, 0, 100), (100, 0, 0)]), // neighbours 2 cm apart
        Json([(0, 0, 0), (0, 0, 100), (0.02f, 400, 100.01f), (100, 0, 100), (100, 0, 0)]), // and a wall of a climb
        // Far out, a sheer climb changes the position on the ground by less than a float can tell.
        Json([(90000, 0, 0), (90000, 0, 100), (90000.5f, 400, 100), (90100, 0, 100), (90100, 0, 0)]),
        Json([(0, 0, 0), (0, 0, 100), (100, 0, 0), (100, 0, 100)]),                    // a crossing figure
        Json([(0, 0, 0), (0, 0, 100), (0, 0, 0.5f), (0, 0, 100.5f)]),                  // doubling back on itself
        // out and back along one line: at the turns the samples either side meet exactly
        Json([(0, 0, 0), (100, 0, 0), (0, 0, 0), (-100, 0, 0)]),
        Json([(0, 0, 0), (200, 0, 0), (0, 0, 0), (-200, 0, 0)]),
        Json([(0, 0, 0), (0, 0, 150), (0, 0, 0), (0, 0, -150)]),
        Json([(999900, 999999, -999999), (999900, 999990, -999899), (999999, 999980, -999899), (999999, 999999, -999999)]).Replace("\"points\"", "\"width\": 999999, \"points\""),
        // banked as steeply as a file may bank, with no width of its own anywhere
        "{ \"width\": 0, \"points\": [{ \"x\": 0, \"bank\": 79.99 }, { \"north\": 100, \"bank\": -79.99 }, { \"x\": 100, \"north\": 100, \"bank\": 79.9, \"width\": -5 }, { \"x\": 100, \"bank\": -79.999 }] }",
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void WhateverReadAcceptsMakesAFiniteTrack(string json)
    {
        var t = new Track(CircuitFile.Read(json));
        Assert.True(t.Count >= 41);
        Assert.True(float.IsFinite(t.Length) && float.IsFinite(t.Step) && t.Step > 0);
        foreach (var a in new[] { t.X, t.Y, t.Z, t.TX, t.TZ, t.Curve, t.Smooth, t.Line, t.Speed, t.Half, t.Bank, t.Slope, t.Rise })
            Assert.All(a, v => Assert.True(float.IsFinite(v)));
        for (int i = 0; i < t.Count; i++)
        {
            Assert.Equal(1, t.TX[i] * t.TX[i] + t.TZ[i] * t.TZ[i], 3);
            var s = t.Locate(t.X[i] + 3, t.Z[i] - 2, i);
            Assert.True(float.IsFinite(s.Height) && float.IsFinite(s.Offset) && float.IsFinite(s.Distance) && float.IsFinite(s.TX));
        }
        // The checks run on it as on any circuit, with numbers in their messages.
        Assert.DoesNotContain(CircuitFile.Read(json).Check(), m => m.Contains("NaN") || m.Contains('∞') || m.Contains("Infinity"));
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 100, 100, 100, 100 }, "Points 1 and 2 are at the same place")]
    [InlineData(new float[] { 0, 0, 0, 5, 5, 5, 5, 0 }, "The circuit is too small: its loop is 21 m long, it must be longer than 81 m")]
    public void CheckReportsARecordBuiltInCodeThatMakesNoTrack(float[] xz, string message)
    {
        var c = new CircuitFile();
        for (int i = 0; i < xz.Length; i += 2) c.Add(xz[i], 0, xz[i + 1]);
        if (c.Points.Count < 4) c.Add(100, 0, 0).Add(50, 0, -50);
        Assert.Equal([message], c.Check());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void TheCarStaysFiniteOnALineThatDoublesBack(float reach)
    {
        var t = new Track(CircuitFile.Read(Json([(0, 0, 0), (reach, 0, 0), (0, 0, 0), (-reach, 0, 0)])));
        var car = new Car(new CarData(), t);
        var pilot = new Autopilot();
        car.Place(t.Length - 45, 0);
        for (int n = 0; n < 20_000; n++)
        {
            car.Step(pilot.Drive(car));
            RobustnessTests.AssertSound(car, n);
        }
    }
}
