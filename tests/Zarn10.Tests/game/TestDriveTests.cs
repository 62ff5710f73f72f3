using Zarn10.Testing;
using System.Globalization;
using System.Text.RegularExpressions;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>The built program's test drive, end to end: one lap by the autopilot in a child
/// process with no display and no sound card, its pictures, its check line and its exit code.</summary>
public sealed partial class TestDriveTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    static readonly string[] Planned =
        ["2-start", "3-chase-straight", "4-braking", "5-corner", "6-fast-bend", "7-back-straight", "8-hairpin"];

    readonly List<string> homes = [];

    public void Dispose()
    {
        foreach (var home in homes)
            try { Directory.Delete(home, true); } catch (IOException) { }
    }

    sealed record Drive(int Code, string Out, string Shots, string Log)
    {
        public string Picture(string name) => Path.Combine(Shots, name + ".png");
        public string[] Checks => Log.Split('\n').Where(l => l.Contains("ZARN CHECK lap ")).ToArray();
    }

    string NewHome()
    {
        string home = Directory.CreateTempSubdirectory("zarn-drive-").FullName;
        homes.Add(home);
        return home;
    }

    /// <summary>Test drives started together, each in a data folder of its own; a circuit, when
    /// given, is the player's and the one the stored settings ask for.</summary>
    Drive[] Run(int count, CircuitFile? circuit = null)
    {
        var started = new List<(string Home, Child P)>();
        for (int i = 0; i < count; i++)
        {
            string home = NewHome();
            if (circuit != null)
            {
                string data = Path.Combine(home, "Zarn10");
                Directory.CreateDirectory(Path.Combine(data, "circuits"));
                File.WriteAllText(Path.Combine(data, "circuits", "mine.json"), circuit.Write());
                File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"text\": { \"circuit\": \"" + circuit.Name + "\" } }");
            }
            started.Add((home, Child.Start(home, "-zarnShots", ShotsOf(home))));
        }
        return started.Select(s => Finish(s.Home, s.P)).ToArray();
    }

    static string ShotsOf(string home) => Path.Combine(home, "shots", "lap");

    static Drive Finish(string home, Child child)
    {
        var (code, output) = Child.Wait(child);
        string log = File.ReadAllText(Path.Combine(home, "Zarn10", "drive.log"));
        return new Drive(code, output, ShotsOf(home), log);
    }

    [GeneratedRegex(@"ZARN CHECK lap (\S+) s, off the road in (\d+) of (\d+) frames, pictures (\d) of 7$")]
    private static partial Regex CheckLine();

    static Match Check(Drive d)
    {
        var check = Assert.Single(d.Checks);
        var m = CheckLine().Match(check);
        Assert.True(m.Success, check);
        return m;
    }

    static void AssertPicture(string path, int width = 1280, int height = 800)
    {
        Assert.True(File.Exists(path), path + " is missing");
        var png = PngFile.Read(path);
        Assert.Equal((width, height), (png.Width, png.Height));
        // 8-bit truecolour, no alpha.
        Assert.Equal((8, 2), (png.BitDepth, png.ColourType));
        Assert.True(png.Colours() > 50, path + " is nearly one flat colour");
    }

    [Fact]
    public void TwoTestDrivesOfTheFirstCircuitSaveEveryPictureAndAgreeOnTheLap()
    {
        var drives = Run(2);
        foreach (var d in drives)
        {
            Assert.True(d.Code == 0, d.Out);
            Assert.Equal("7", Check(d).Groups[4].Value);
            Assert.Single(d.Log.Split('\n'), l => l.Contains("ZARN LAP "));
            Assert.DoesNotContain("ZARN PERF", d.Out);
            foreach (var name in Planned.Append("1-menu")) AssertPicture(d.Picture(name));
            // The first circuit has braking points, so the boards are pictured on the way.
            AssertPicture(d.Picture("9-boards"));
            var distinct = Planned.Select(n => Convert.ToBase64String(File.ReadAllBytes(d.Picture(n)))).Distinct();
            Assert.Equal(Planned.Length, distinct.Count());

            // The lap's table and picture beside the pictures, named in the drive log.
            string table = Path.Combine(d.Shots, "lap.csv"), picture = Path.Combine(d.Shots, "lap.png");
            var rows = File.ReadAllLines(table);
            Assert.Equal(LapTable.Header, rows[0]);
            Assert.Equal(Check(d).Groups[1].Value, float.Parse(rows[^1].Split(',')[1], CultureInfo.InvariantCulture).ToString("0.00", CultureInfo.CurrentCulture));
            var png = PngFile.Read(picture);
            Assert.Equal((Telemetry.Width, Telemetry.Height), (png.Width, png.Height));
            Assert.True(png.Colours() > 50);
            Assert.Single(d.Log.Split('\n'), l => l.EndsWith("ZARN TELEMETRY " + table + ", " + picture, StringComparison.Ordinal));
            // The circuit's ZARN time is the very lap the test drive drove, which is not measured against itself.
            string medals = Assert.Single(d.Log.Split('\n'), l => l.Contains("ZARN MEDALS Kestrel Downs: ZARN "));
            float lap = float.Parse(Check(d).Groups[1].Value, CultureInfo.CurrentCulture);
            Assert.Contains("ZARN MEDALS Kestrel Downs: ZARN " + TimeText.Clock(lap, 2) + ", gold ", medals);
            Assert.All(rows.Skip(1), row => Assert.EndsWith(",", row));
        }

        var (a, b) = (Check(drives[0]), Check(drives[1]));
        Assert.True(float.Parse(a.Groups[1].Value, CultureInfo.CurrentCulture) > 47);
        Assert.Equal(a.Groups[1].Value, b.Groups[1].Value);
        Assert.Equal(a.Groups[2].Value, b.Groups[2].Value);
        Assert.Equal(a.Groups[3].Value, b.Groups[3].Value);
    }

    [Fact]
    public void ALapShorterThanThePlanLeavesPicturesUnsavedAndFails()
    {
        var d = Run(1, Circuits.Stadium(straight: 300, radius: 60))[0];
        Assert.Equal(1, d.Code);
        var m = Check(d);
        int saved = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.InRange(saved, 1, 6);
        Assert.True(float.Parse(m.Groups[1].Value, CultureInfo.CurrentCulture) > 0, "the lap was completed");
        for (int i = 0; i < Planned.Length; i++)
            Assert.Equal(i < saved, File.Exists(d.Picture(Planned[i])));
    }

    [Fact]
    public void ACircuitWithoutBrakingPointsHasNoBoardsPictureAndStillSucceeds()
    {
        // Even bends all round: nowhere to brake, and a lap well over the plan's 47 s.
        var ring = Circuits.Ring(800);
        ring.Name = "Big Ring";
        var d = Run(1, ring)[0];
        Assert.True(d.Code == 0, d.Out);
        Assert.Contains("ZARN READY Big Ring (4 circuits), ", d.Out);
        Assert.Contains(" 0 braking points, ", d.Out);
        Assert.Equal("7", Check(d).Groups[4].Value);
        Assert.False(File.Exists(d.Picture("9-boards")));
    }

    [Fact]
    public void A25KmMountainLoopLoadsAndIsLappedWholeWithEveryPicture()
    {
        var d = Run(1, LongCircuits.Winding())[0];
        Assert.True(d.Code == 0, d.Out);
        Assert.Contains("ZARN READY Winding 25 km (4 circuits), ", d.Out);
        var m = Check(d);
        Assert.Equal("7", m.Groups[4].Value);
        // Far longer than the 200 s a short circuit's drive is given, and off the road in under 1% of it.
        Assert.True(float.Parse(m.Groups[1].Value, CultureInfo.CurrentCulture) > 300, m.Value);
        Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * 100 < int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Value);
        foreach (var name in Planned.Append("1-menu").Append("9-boards")) AssertPicture(d.Picture(name));
    }

    // Killed outright while its lap's files are written on the worker, at a few moments after the
    // lap: each file is there whole or not at all, never half.
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(40)]
    [InlineData(90)]
    [InlineData(400)]
    public void AKillWhileTheLapsFilesAreWrittenLeavesEachWholeOrNone(int afterMs)
    {
        string home = NewHome(), shots = Path.Combine(home, "shots", "lap");
        using var child = Child.Start(home, "-zarnShots", shots);
        Assert.NotNull(child.WaitForLine("ZARN CHECK lap ", Child.Limit));
        Thread.Sleep(afterMs);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-KILL", child.Id.ToString()]))
            kill.WaitForExit();
        Assert.True(child.Ended(TimeSpan.FromSeconds(30)));

        string table = Path.Combine(shots, "lap.csv"), picture = Path.Combine(shots, "lap.png");
        if (File.Exists(table))
        {
            var rows = File.ReadAllLines(table);
            Assert.Equal(LapTable.Header, rows[0]);
            // The last row is the line itself, where the lap's time stands: the table ends whole.
            var last = rows[^1].Split(',');
            Assert.Equal(LapTable.Header.Split(',').Length, last.Length);
            Assert.True(float.Parse(last[1], CultureInfo.InvariantCulture) > 47, rows[^1]);
        }
        if (File.Exists(picture))
            Assert.Equal((Telemetry.Width, Telemetry.Height), (PngFile.Read(picture).Width, PngFile.Read(picture).Height));
        output.WriteLine($"killed {afterMs} ms after the lap: table {File.Exists(table)}, picture {File.Exists(picture)}");
    }
}
