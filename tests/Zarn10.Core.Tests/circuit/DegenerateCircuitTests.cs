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
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ReadRefusesCircuitsThatMakeNoTrack(string json, string message)
    {
        var e = Assert.Throws<FormatError>(() => CircuitFile.Read(json));
        Assert.Equal(message, e.Message);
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
        "{ \"width\": 0, \"points\": [{ \"x\": 0, \"bank\": 90 }, { \"north\": 100, \"bank\": -90 }, { \"x\": 100, \"north\": 100, \"bank\": 1e30, \"width\": -5 }, { \"x\": 100, \"bank\": 89.999 }] }",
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
    public void Check_reports_a_record_built_in_code_that_makes_no_track(float[] xz, string message)
    {
        var c = new CircuitFile();
        for (int i = 0; i < xz.Length; i += 2) c.Add(xz[i], 0, xz[i + 1]);
        if (c.Points.Count < 4) c.Add(100, 0, 0).Add(50, 0, -50);
        Assert.Equal([message], c.Check());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void The_car_stays_finite_on_a_line_that_doubles_back(float reach)
    {
        var t = new Track(CircuitFile.Read(Json([(0, 0, 0), (reach, 0, 0), (0, 0, 0), (-reach, 0, 0)])));
        var car = new Car(new CarSpec(), t);
        var pilot = new Autopilot();
        car.Place(t.Length - 45, 0);
        for (int n = 0; n < 20_000; n++)
        {
            car.Step(pilot.Drive(car));
            RobustnessTests.AssertSound(car, n);
        }
    }
}
