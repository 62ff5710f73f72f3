/*
 * Checks how a finished lap becomes a table and a picture in the laps folder, how the two are
 * named, and which laps are removed once there are more than Telemetry.Kept. A test puts files in
 * the folder itself, then either writes real laps through Lap or calls Telemetry.Trim directly,
 * and last compares what is left on disk and what was logged. xUnit makes a new instance for each
 * test, so the data home and the writer are fresh each time, while the driven laps come from the
 * class fixture and are shared, so no test may change them.
 */
using System.Globalization;
using Zarn10.Game;
using Zarn10.Tests.game;

namespace Zarn10.Tests.telemetry;

/// <summary>The laps folder kept by <see cref="Telemetry"/> on its own, with laps driven without
/// a window.</summary>
public sealed class TelemetryTests(Laps laps) : IClassFixture<Laps>, IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Only a path: a test that puts files here before a lap is written must create the folder
    /// first.
    /// </summary>
    string Folder => Path.Combine(home.Data, Telemetry.FolderName);

    // The tables and pictures of laps driven on the days before a first date, a minute apart.
    List<string> OldLaps(int count)
    {
        Directory.CreateDirectory(Folder);
        var stems = new List<string>();
        var first = new DateTime(2025, 3, 1, 9, 0, 0);
        // The list runs from oldest to newest, so a test can take old[..6] as the six oldest. Lap
        // numbers go round from 1 to 7 and so say nothing about age: only the time in the name
        // gives the order.
        for (int i = 0; i < count; i++)
        {
            string stem = Telemetry.FileName("Kestrel Downs", first.AddMinutes(i), i % 7 + 1);
            File.WriteAllText(Path.Combine(Folder, stem + ".csv"), "rows " + i);
            File.WriteAllText(Path.Combine(Folder, stem + ".png"), "picture " + i);
            stems.Add(stem);
        }
        return stems;
    }

    /// <summary>
    /// The dated names here are at 08-00-00, an hour before the first of OldLaps, so one mistaken
    /// for a lap would be among the first removed. The last holds a slash and so becomes a file in
    /// a subfolder named Kestrel.
    /// </summary>
    static readonly string[] NotOurs =
    [
        "notes.txt",
        "my best laps.csv",
        "Kestrel Downs 2025-03-01 08-00-00 lap 1.csv.bak",
        "Kestrel Downs 2025-03-01 08-00-00 lap 1.txt",
        "Kestrel Downs 2025-03-01 08-00-00 lap one.png",
        "Kestrel/Downs 2025-03-01 08-00-00 lap 1.csv",
    ];

    /// <summary>
    /// Shared by the Telemetry under test and by Lap, which waits on it.
    /// </summary>
    readonly FileWriter writer = new();

    // Laps written into the test's data folder.
    Telemetry Laps() => new(writer, home.Data);

    /// <summary>
    /// Writes the slow lap, with the fast one as the best to compare it with. The files go through
    /// the writer, so Finish has to succeed before a test may look at the folder; without that wait
    /// the assertions would race the writing.
    /// </summary>
    void Lap(Telemetry t, int number = 1)
    {
        var best = new Core.Ghost { Aid = 2, LapTime = laps.Fast.LapTime };
        best.Trace.CopyFrom(laps.Fast);
        t.Hold(laps.Slow, best, false, laps.Track, number, 1, true);
        t.Save([100, 1500]);
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// With 205 laps on disk the new one makes 206, and keeping 200 removes six: old[0] to old[5].
    /// </summary>
    [Fact]
    public void OneMoreLapBeyondTwoHundredRemovesTheOldestAndLeavesOtherFilesAlone()
    {
        var old = OldLaps(205);
        foreach (var name in NotOurs)
        {
            string path = Path.Combine(Folder, name);
            // The name with a slash needs its subfolder made before the file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "mine");
        }
        // A folder named like a lap's table is no lap's.
        Directory.CreateDirectory(Path.Combine(Folder, "Kestrel Downs 2025-01-01 08-00-00 lap 1.csv"));
        // A lap whose picture is missing is still one lap.
        File.Delete(Path.Combine(Folder, old[3] + ".png"));

        // Must be listening before the lap is written, or the line it logs would be missed.
        using var lines = new Rig.Lines();
        var t = Laps();
        Lap(t);

        // Writing and trimming are reported together in one line for the lap.
        var line = Assert.Single(lines.Starting("ZARN TELEMETRY "));
        Assert.EndsWith(", 6 older laps removed", line);
        var left = Directory.GetFiles(Folder).Select(Path.GetFileName).ToHashSet();
        // The dot after the stem keeps "lap 1" from also matching a name such as "lap 12".
        foreach (var stem in old[..6]) Assert.DoesNotContain(left, n => n!.StartsWith(stem + ".", StringComparison.Ordinal));
        foreach (var stem in old[6..])
        {
            Assert.Contains(stem + ".csv", left);
            Assert.Contains(stem + ".png", left);
        }
        // Of the foreign files only "my best laps.csv" is matched by this search, which does not
        // enter subfolders. That leaves the 199 old laps and the new one.
        var ours = Directory.GetFiles(Folder, "*.csv").Where(f => !NotOurs.Contains(Path.GetFileName(f))).ToList();
        Assert.Equal(Telemetry.Kept, ours.Count);
        foreach (var name in NotOurs) Assert.Equal("mine", File.ReadAllText(Path.Combine(Folder, name)));
        Assert.True(Directory.Exists(Path.Combine(Folder, "Kestrel Downs 2025-01-01 08-00-00 lap 1.csv")));
    }

    /// <summary>
    /// The new lap is the 201st and has the earliest date of them all, so going by date alone would
    /// remove the very lap just driven.
    /// </summary>
    [Fact]
    public void TheLapJustWrittenStaysEvenWhenTheClockWasSetBack()
    {
        // Two hundred laps from a clock running years ahead of this one.
        Directory.CreateDirectory(Folder);
        for (int i = 0; i < Telemetry.Kept; i++)
            File.WriteAllText(Path.Combine(Folder, Telemetry.FileName("Kestrel Downs", new DateTime(2099, 1, 1).AddMinutes(i), 1) + ".csv"), "");
        var t = Laps();
        Lap(t, number: 4);
        // The laps from 2099 all have number 1, so number 4 finds just the new table and picture.
        var mine = Directory.GetFiles(Folder, "* lap 4.*");
        Assert.Equal(2, mine.Length);
        Assert.Equal(Telemetry.Kept, Directory.GetFiles(Folder, "*.csv").Length);
    }

    /// <summary>
    /// Escapes are the character's UTF-8 bytes in hex, so ü gives %C3%BC. The percent sign is
    /// itself escaped, as %25, while spaces stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Kestrel Downs", "Kestrel Downs 2026-05-17 12-34-56 lap 3")]
    [InlineData("A/B\\C:D", "A%2FB%5CC%3AD 2026-05-17 12-34-56 lap 3")]
    [InlineData("Süd 100%", "S%C3%BCd 100%25 2026-05-17 12-34-56 lap 3")]
    public void ALapIsNamedAfterItsCircuitTimeAndNumberWithNothingThatMakesAPathOfIt(string circuit, string name)
    {
        Assert.Equal(name, Telemetry.FileName(circuit, new DateTime(2026, 5, 17, 12, 34, 56), 3));
        // Trimming knows the game's own names, whatever the circuit.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Folder).FullName, name + ".csv"), "");
        // With none to be kept, a lap the trim recognises is removed, so a count of 1 shows that
        // it knew the name. No file here is called "another".
        Assert.Equal(1, Telemetry.Trim(Folder, 0, "another", DateTime.Now));
    }

    // Names the game writes for the circuits whose names it must cut or escape, and the ends of its numbers.
    [Theory]
    [InlineData("", 1)]
    [InlineData("a", 0)]
    [InlineData("aéééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééé", 123456789)]
    [InlineData("Ring 100% ~ \"Süd\"", 7)]
    public void EveryNameTheGameWritesIsOneTheTrimRemoves(string circuit, int number)
    {
        // Each é takes six characters once escaped, %C3%A9, which is what makes the long name one
        // to cut.
        string name = Telemetry.FileName(circuit, new DateTime(2026, 5, 17, 12, 34, 56), number);
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, name + ".csv"), "");
        File.WriteAllText(Path.Combine(Folder, name + ".png"), "");
        // Two files but a count of 1: a table and its picture are one lap.
        Assert.Equal(1, Telemetry.Trim(Folder, 0, "another", DateTime.Now));
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
    }

    // Named almost as the game names its laps, but never by the game.
    static readonly string[] NearlyOurs =
    [
        "Kestrel Downs 2025-03-01 08-00-00 lap \u0661.csv",
        "Kestrel Downs 2025-03-01 08-00-00 lap 0001.csv",
        "Kestrel Downs 2025-03-01 08-00-00 lap 01.png",
        "Kestrel Downs 2025-03-01 08-00-00 lap 1234567890.csv",
        "Kestrel Downs \u0662\u0660\u0662\u0665-03-01 08-00-00 lap 1.csv",
        "Kestrel Downs 2025-13-45 08-00-00 lap 1.csv",
        "Kestrel Downs 2025-02-29 08-00-00 lap 1.csv",
        "Kestrel Downs 2025-03-01 08-00-00 lap 1.csv\n",
        "Kestrel~Downs 2025-03-01 08-00-00 lap 1.csv",
        "Kestrel %zz 2025-03-01 08-00-00 lap 1.csv",
        "Kestrel Dówns 2025-03-01 08-00-00 lap 1.csv",
    ];

    /// <summary>
    /// The first lap brings the count to 206 and removes six, the second brings it from 200 to 201
    /// and removes one. A foreign file counted as a lap would change these numbers or be removed
    /// itself.
    /// </summary>
    [Fact]
    public void NamesTheGameNeverWritesAreLeftAloneAndTheTrimGoesOnLapAfterLap()
    {
        var old = OldLaps(205);
        foreach (var name in NearlyOurs) File.WriteAllText(Path.Combine(Folder, name), "mine");

        using var lines = new Rig.Lines();
        var t = Laps();
        Lap(t);
        // Another number gives this lap a name of its own even if both fall within the same
        // second.
        Lap(t, number: 2);

        var said = lines.Starting("ZARN TELEMETRY ").ToList();
        Assert.Equal(2, said.Count);
        Assert.EndsWith(", 6 older laps removed", said[0]);
        Assert.EndsWith(", 1 older lap removed", said[1]);
        foreach (var stem in old[..7]) Assert.False(File.Exists(Path.Combine(Folder, stem + ".csv")));
        foreach (var name in NearlyOurs) Assert.Equal("mine", File.ReadAllText(Path.Combine(Folder, name)));
        // The foreign files include one picture, which is taken off the total before comparing.
        Assert.Equal(Telemetry.Kept, Directory.GetFiles(Folder, "*.png").Length - NearlyOurs.Count(n => n.EndsWith(".png")));
    }

    /// <summary>
    /// If laps a year ahead counted as the newest, the second new lap would push out the first.
    /// Counted as the oldest, they make room instead: laps 11, 12 and 13 each remove one of them.
    /// </summary>
    [Fact]
    public void LapsFromAClockFarAheadCountAsTheOldestSoEachNewLapKeepsTheOnesBefore()
    {
        Directory.CreateDirectory(Folder);
        var ahead = DateTime.Now.AddYears(1);
        for (int i = 0; i < Telemetry.Kept; i++)
            File.WriteAllText(Path.Combine(Folder, Telemetry.FileName("Kestrel Downs", ahead.AddMinutes(i), 1) + ".csv"), "");
        var t = Laps();
        for (int n = 1; n <= 3; n++) Lap(t, number: 10 + n);
        for (int n = 1; n <= 3; n++) Assert.Equal(2, Directory.GetFiles(Folder, "* lap " + (10 + n) + ".*").Length);
        Assert.Equal(Telemetry.Kept, Directory.GetFiles(Folder, "*.csv").Length);
        // The ones that went are the earliest of those ahead.
        for (int i = 0; i < 3; i++)
            Assert.False(File.Exists(Path.Combine(Folder, Telemetry.FileName("Kestrel Downs", ahead.AddMinutes(i), 1) + ".csv")));
    }

    /// <summary>
    /// The other lap is from 10:00 and only one may stay. At 11:00, or 23 hours ahead, the lap is
    /// the newer and stays; at 25 hours ahead it is past the one day allowed, counts as older and
    /// goes, although its date is the later.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(23, true)]
    [InlineData(25, false)]
    public void ALapUpToADayAheadIsTheNewestAndOneFurtherAheadIsNot(int hours, bool newest)
    {
        // The time is handed to the trim, so the result does not depend on the machine's clock.
        var now = new DateTime(2026, 5, 17, 12, 0, 0);
        string lap = Telemetry.FileName("Kestrel Downs", now.AddHours(hours), 2), before = Telemetry.FileName("Kestrel Downs", now.AddHours(-2), 1);
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, lap + ".csv"), "");
        File.WriteAllText(Path.Combine(Folder, before + ".csv"), "");
        Assert.Equal(1, Telemetry.Trim(Folder, 1, "another", now));
        Assert.Equal(newest, File.Exists(Path.Combine(Folder, lap + ".csv")));
        Assert.Equal(!newest, File.Exists(Path.Combine(Folder, before + ".csv")));
    }

    [Fact]
    public void ATableAndPictureThatCannotBeWrittenAreOneWarningAndNoLapIsLost()
    {
        // A file where the laps folder should be.
        Directory.CreateDirectory(home.Data);
        File.WriteAllText(Folder, "not a folder");
        using var lines = new Rig.Lines();
        var t = Laps();
        Lap(t);
        // Looks through lines of every kind, so a second message about the picture would fail
        // here.
        var (text, kind) = Assert.Single(lines.All, l => l.Text.StartsWith("ZARN TELEMETRY ", StringComparison.Ordinal));
        Assert.Equal(Platform.LogKind.Warning, kind);
        Assert.Contains(" could not be saved: ", text);
        Assert.Equal("not a folder", File.ReadAllText(Folder));

        // The next lap, once the way is clear, is written as ever.
        File.Delete(Folder);
        // The same Telemetry is used again, to show that a failed save leaves it working.
        Lap(t, number: 2);
        Assert.Equal(2, Directory.GetFiles(Folder, "* lap 2.*").Length);
        // The failed lap left no table, so the only one is lap 2's. The second column of its last
        // row is the lap time, and the tolerance is the most that rounding to three decimals can
        // shift it.
        Assert.Equal(float.Parse(File.ReadAllLines(Directory.GetFiles(Folder, "*.csv")[0])[^1].Split(',')[1], CultureInfo.InvariantCulture), laps.Slow.LapTime, 0.0005f);
    }
}
