using System.Globalization;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;
using Zarn10.Tests.world;
using static Zarn10.Tests.game.StandIn;

namespace Zarn10.Tests.game;

/// <summary>Every circuit's target times through the game object: the autopilot's lap driven as
/// the circuit arrives or its times read from the cache, the medals earned and kept, and its lap
/// raced while the player has no best of their own.</summary>
[Collection("GL")]
public sealed class MedalGameTests(GlContext gl) : IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();

    string CachePath => Path.Combine(home.Data, MedalLaps.FileName);

    static Menu.Row Row(Game.Game g, string name) => g.Menu.Main.Rows.Single(r => r.Name == name);

    static string Clock(float t) => TimeText.Clock(t, 2);

    // The line the log gets for times from a lap of that time.
    static string MedalsLine(string circuit, float zarn)
    {
        var m = new Medals(zarn, true);
        return "ZARN MEDALS " + circuit + ": ZARN " + Clock(zarn) + ", gold " + Clock(m.Time(Medals.Gold)) + ", silver "
            + Clock(m.Time(Medals.Silver)) + ", bronze " + Clock(m.Time(Medals.Bronze));
    }

    // The player's own ghost of the circuit, in the file the game looks for.
    void OwnGhost(CircuitFile circuit, float most = 1)
    {
        string path = Path.Combine(home.Data, Ghosts.FolderName, Ghosts.FileName(LoadedCircuit.KeyFor(circuit.KeyName, new Track(circuit).Length)));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Recorded.File(circuit, most));
    }

    // The circuit as the game reads it from its file, whose numbers are written to fewer places.
    static CircuitFile AsPackaged(CircuitFile circuit, string name)
    {
        circuit.Name = name;
        return CircuitFile.Read(circuit.Write());
    }

    // The cache's entries, past its heading: fingerprint, build, time and clean.
    string[][] Cache() => [.. File.ReadAllLines(CachePath).Skip(1).Select(l => l.Split(' '))];

    public static TheoryData<int> Packaged => [.. Enumerable.Range(0, Files.PackagedTexts(CircuitDiscovery.Packaged).Length)];

    [Theory]
    [MemberData(nameof(Packaged))]
    public void EachPackagedCircuitsTimesComeFromTheAutopilotsLapDrivenDirectly(int circuit)
    {
        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        if (circuit > 0)
        {
            g.Load(circuit);
            Assert.True(g.AwaitMedals(TimeSpan.FromSeconds(30)));
        }
        var file = g.Circuits[circuit];
        float direct = Recorded.Lap(file).LapTime;
        var known = g.Race.Medals!.Value;
        Assert.Equal(direct, known.Zarn);
        Assert.True(known.Clean);
        Assert.Equal(MedalsLine(file.Name, direct), lines.Starting("ZARN MEDALS " + file.Name).Single());
        // Nothing earned yet: bronze is the first to earn.
        g.Menu.Show(true);
        Assert.Equal("BRONZE " + Clock(known.Time(Medals.Bronze)), Row(g, "MEDALS").Value!());
    }

    [Fact]
    public void TheCachedTimesServeWhileTheCircuitAndTheDrivingAreUnchangedAndAreDrivenAgainWhenEitherChanges()
    {
        var oval = AsPackaged(Circuits.Stadium(300, 60), "Test Oval");
        float driven = Recorded.Lap(oval).LapTime;
        string fingerprint = Convert.ToHexStringLower(GhostFile.HashOf(oval));
        using (new PackagedHome(oval))
        {
            // First start: no ghost of the player's, so the lap itself is driven, and its times kept.
            using (var rig = new Rig(gl, home: home))
            {
                Assert.Equal(driven, rig.Game.Race.Medals!.Value.Zarn);
                Assert.True(rig.Game.AwaitFiles());
                var entry = Assert.Single(Cache());
                Assert.Equal([fingerprint, MedalLaps.Drive, driven.ToString("R", CultureInfo.InvariantCulture), "1"], entry);
                OwnGhost(oval);
            }
            // With a ghost of the player's the lap is not wanted: the cache's times are taken as they stand.
            File.WriteAllText(CachePath, File.ReadAllText(CachePath).Replace(" " + driven.ToString("R", CultureInfo.InvariantCulture) + " ", " 70 "));
            using (var lines = new Rig.Lines())
            using (var rig = new Rig(gl, home: home))
            {
                Assert.Equal(70, rig.Game.Race.Medals!.Value.Zarn);
                Assert.Equal(MedalsLine("Test Oval", 70), lines.Starting("ZARN MEDALS ").Single());
                Assert.NotNull(rig.Game.Ghost);
                Assert.Same(rig.Game.Ghost, rig.Game.Race.Raced);
            }
            // Times another build of the driving set are driven again.
            File.WriteAllText(CachePath, File.ReadAllText(CachePath).Replace(MedalLaps.Drive, new string('0', 32)));
            using (var rig = new Rig(gl, home: home))
            {
                Assert.Equal(driven, rig.Game.Race.Medals!.Value.Zarn);
                Assert.True(rig.Game.AwaitFiles());
                Assert.Contains(Cache(), e => e.SequenceEqual([fingerprint, MedalLaps.Drive, driven.ToString("R", CultureInfo.InvariantCulture), "1"]));
            }
        }
        // The circuit changed: its fingerprint is another, and its times are driven for it, beside the old ones.
        var longer = AsPackaged(Circuits.Stadium(420, 60), "Test Oval");
        float again = Recorded.Lap(longer).LapTime;
        Assert.NotEqual(driven, again);
        // With a ghost of the player's for it, the cache is looked in: a time kept for the old shape is not this one's.
        File.WriteAllText(CachePath, "zarn10 medals 1\n" + fingerprint + " " + MedalLaps.Drive + " 70 1\n");
        OwnGhost(longer);
        using (new PackagedHome(longer))
        using (var rig = new Rig(gl, home: home))
        {
            Assert.NotNull(rig.Game.Ghost);
            Assert.Equal(again, rig.Game.Race.Medals!.Value.Zarn);
            Assert.True(rig.Game.AwaitFiles());
            var entries = Cache();
            Assert.Contains(entries, e => e[0] == fingerprint);
            Assert.Contains(entries, e => e.SequenceEqual([Convert.ToHexStringLower(GhostFile.HashOf(longer)), MedalLaps.Drive, again.ToString("R", CultureInfo.InvariantCulture), "1"]));
        }
    }

    [Theory]
    [InlineData("not a cache\nat all\n")]
    [InlineData("zarn10 medals 1\nabc 12 x 1\n\n0 0 0 0 0\n")]
    [InlineData("")]
    public void ACacheThatDoesNotReadIsDrivenAgainAndWrittenWhole(string text)
    {
        Directory.CreateDirectory(home.Data);
        File.WriteAllText(CachePath, text);
        using var rig = new Rig(gl, home: home);
        float direct = Recorded.Lap(rig.Game.Circuits[0]).LapTime;
        Assert.Equal(direct, rig.Game.Race.Medals!.Value.Zarn);
        Assert.True(rig.Game.AwaitFiles());
        Assert.Equal("zarn10 medals 1", File.ReadLines(CachePath).First());
        Assert.Equal(direct.ToString("R", CultureInfo.InvariantCulture), Assert.Single(Cache())[2]);
    }

    [Fact]
    public void ALapTheAutopilotDrivesOffTheRoadStillSetsTheTimesAndTheLineSaysSo()
    {
        // Bends of 20 m are more than the autopilot keeps on the road through.
        var tight = AsPackaged(Circuits.Stadium(300, 20), "Tight Oval");
        float lap = AutopilotLap.Drive(new Track(tight), out bool clean);
        Assert.False(clean);
        using var packaged = new PackagedHome(tight);
        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var known = rig.Game.Race.Medals!.Value;
        Assert.Equal(lap, known.Zarn);
        Assert.False(known.Clean);
        Assert.Equal(MedalsLine("Tight Oval", lap) + "; the autopilot's lap left the road, the times are from it all the same",
            lines.Starting("ZARN MEDALS ").Single());
    }

    // A lap of a few steps, ended over the line.
    static void ShortLap(Game.Game g)
    {
        OnTheLastMetre(g);
        int laps = g.Lap.Lap;
        for (int i = 0; i < 20 && g.Lap.Lap == laps; i++) g.Advance(Car.Tick, true);
        Assert.Equal(laps + 1, g.Lap.Lap);
    }

    [Fact]
    public void ANewBestThatBeatsAMedalStoresItAndNamesItOnceAndTheNextStartKeepsIt()
    {
        var kestrel = PackagedHome.First();
        string key;
        using (var lines = new Rig.Lines())
        using (var rig = new Rig(gl, home: home))
        {
            var g = rig.Game;
            key = g.BestKey + Race.MedalSuffix;
            ShortLap(g);
            Assert.Equal("GOLD MEDAL", g.Note);
            Assert.Equal(["ZARN MEDAL gold on " + kestrel.Name + ": lap " + Clock(g.Lap.Best) + ", gold " + Clock(g.Race.Medals!.Value.Time(Medals.Gold))],
                lines.Starting("ZARN MEDAL "));
            Assert.Equal(Medals.Gold, g.Race.Earned);
            g.Menu.Show(true);
            Assert.Equal("GOLD EARNED", Row(g, "MEDALS").Value!());
            g.Menu.Show(false);
            // Another best is no new medal: it is a best lap again, and the medal is not named twice.
            ShortLap(g);
            Assert.Equal("BEST LAP", g.Note);
            Assert.Single(lines.Starting("ZARN MEDAL "));
            Assert.True(g.AwaitFiles());
            Assert.Equal(Medals.Gold, new Preferences(rig.PrefsPath).GetInt(key, 0));
            // Medals are the circuit's own: the next one has none earned yet.
            g.Load(1);
            Assert.True(g.AwaitMedals(TimeSpan.FromSeconds(30)));
            Assert.Equal(Medals.None, g.Race.Earned);
            g.Menu.Show(true);
            Assert.StartsWith("BRONZE ", Row(g, "MEDALS").Value!());
            g.Load(0);
            Assert.True(g.AwaitMedals(TimeSpan.FromSeconds(30)));
        }
        using (var lines = new Rig.Lines())
        using (var rig = new Rig(gl, home: home))
        {
            Assert.Equal(Medals.Gold, rig.Game.Race.Earned);
            Assert.Empty(lines.Starting("ZARN MEDAL "));
            rig.Game.Menu.Show(true);
            Assert.Equal("GOLD EARNED", Row(rig.Game, "MEDALS").Value!());
        }
    }

    [Fact]
    public void ABestStoredBeforeTheTimesWereKnownEarnsItsMedalAndLaterLapsEarnTheRestInTurn()
    {
        var kestrel = PackagedHome.First();
        var m = new Medals(Recorded.Lap(kestrel).LapTime, true);
        float stored = (m.Time(Medals.Silver) + m.Time(Medals.Bronze)) / 2;
        Directory.CreateDirectory(home.Data);
        var prefs = new Preferences(Path.Combine(home.Data, Preferences.FileName));
        prefs.SetFloat(LoadedCircuit.KeyFor(kestrel.KeyName, new Track(kestrel).Length), stored);
        Assert.True(prefs.Save());

        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Assert.Equal(["ZARN MEDAL bronze on " + kestrel.Name + ": best lap " + Clock(stored) + ", bronze " + Clock(m.Time(Medals.Bronze))],
            lines.Starting("ZARN MEDAL "));
        Assert.Equal(Medals.Bronze, g.Race.Earned);
        string Next() => Row(g, "MEDALS").Value!();
        g.Menu.Show(true);
        Assert.Equal("SILVER " + Clock(m.Time(Medals.Silver)), Next());

        // Just short of a medal, at it, past the one after, and one already earned.
        var race = g.Race;
        Assert.Equal(Medals.None, race.Earn(m.Time(Medals.Silver) + 0.01f));
        Assert.Equal(Medals.Silver, race.Earn(m.Time(Medals.Silver)));
        Assert.Equal("ZARN MEDAL silver on " + kestrel.Name + ": lap " + Clock(m.Time(Medals.Silver)) + ", silver " + Clock(m.Time(Medals.Silver)),
            lines.Starting("ZARN MEDAL ").Last());
        Assert.Equal("GOLD " + Clock(m.Time(Medals.Gold)), Next());
        Assert.Equal(Medals.Gold, race.Earn(m.Zarn));
        Assert.Equal(Medals.None, race.Earn(m.Zarn - 1));
        Assert.Equal(3, lines.Starting("ZARN MEDAL ").Count());
        Assert.Equal("GOLD EARNED", Next());
    }

    [Fact]
    public void AMedalTheStoredBestEarnedIsKeptAndNotNamedAgainAtTheNextStart()
    {
        var kestrel = PackagedHome.First();
        var m = new Medals(Recorded.Lap(kestrel).LapTime, true);
        Directory.CreateDirectory(home.Data);
        var prefs = new Preferences(Path.Combine(home.Data, Preferences.FileName));
        prefs.SetFloat(LoadedCircuit.KeyFor(kestrel.KeyName, new Track(kestrel).Length), m.Time(Medals.Bronze));
        Assert.True(prefs.Save());
        using (var lines = new Rig.Lines())
        using (new Rig(gl, home: home))
            Assert.Single(lines.Starting("ZARN MEDAL bronze "));
        using (var lines = new Rig.Lines())
        using (var rig = new Rig(gl, home: home))
        {
            Assert.Equal(Medals.Bronze, rig.Game.Race.Earned);
            Assert.Empty(lines.Starting("ZARN MEDAL "));
        }
    }

    [Fact]
    public void TheTimesArriveInAFrameAfterTheirCircuitAndACircuitLeftBeforeThenGivesUpItsOwn()
    {
        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Load(1);
        g.Load(2);
        Assert.Null(g.Race.Medals);
        g.Menu.Show(true);
        Assert.Equal("--", Row(g, "MEDALS").Value!());
        Until(g, () => g.Race.Medals != null);
        Assert.Equal(Recorded.Lap(g.Circuits[2]).LapTime, g.Race.Medals!.Value.Zarn);
        Assert.StartsWith("BRONZE ", Row(g, "MEDALS").Value!());
        Assert.Empty(lines.Starting("ZARN MEDALS " + g.Circuits[1].Name));
        Assert.Single(lines.Starting("ZARN MEDALS " + g.Circuits[2].Name));

        // Back and forth: each circuit's lap is its own, whichever recording it was driven into.
        foreach (int circuit in new[] { 1, 0, 2, 1 })
        {
            g.Load(circuit);
            Until(g, () => g.Race.Medals != null);
            var lap = Recorded.Lap(g.Circuits[circuit]);
            var raced = g.Race.Target!;
            Assert.Equal(lap.LapTime, raced.LapTime);
            Assert.Equal(lap.Trace.Count, raced.Trace.Count);
            Assert.Equal(lap.Trace.Samples[^1].Distance, raced.Trace.Samples[^1].Distance);
        }
    }

    [Fact]
    public void ALapWatchedBeforeTheTimesComeHasTheAutopilotsLapBesideItOnceTheyDo()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var saltmere = g.Circuits[1];
        // Shared, not in the ghosts folder, where a ghost of the circuit is the player's own.
        string folder = Path.Combine(home.Path, "shared");
        Directory.CreateDirectory(folder);
        string slow = Path.Combine(folder, "slow.ghost");
        File.WriteAllBytes(slow, Recorded.File(saltmere, 0.9f));
        Assert.True(g.OpenReplay(slow, out string why), why);
        Assert.Null(g.Race.Medals);
        Assert.False(g.Replay.Beside);
        Until(g, () => g.Race.Medals != null);
        Assert.True(g.Watching);
        Assert.Null(g.Ghost);
        Assert.True(g.Replay.Beside);
    }

    // Frames until the condition holds, 10 s at most.
    static void Until(Game.Game g, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the times never came");
            g.Update(0);
            Thread.Sleep(1);
        }
    }

    // What a start makes of the one cached entry of the first circuit, with a ghost of the
    // player's so that the cache is looked in: a time it can take, no lap, a lap off the road,
    // or an entry that does not read, which is driven again.
    [Theory]
    [InlineData("70", "1", "70")]
    [InlineData("70", "0", "70 off the road")]
    [InlineData("0", "1", "none")]
    [InlineData("-1", "1", "driven")]
    [InlineData("0.5", "1", "driven")]
    [InlineData("NaN", "1", "driven")]
    [InlineData("Infinity", "1", "driven")]
    [InlineData("1e9", "1", "driven")]
    [InlineData("70", "2", "driven")]
    [InlineData("70 1", "1", "driven")]
    public void ACachedEntryIsTakenAsItReadsOrDrivenAgainWhenItDoesNot(string time, string clean, string expected)
    {
        var kestrel = PackagedHome.First();
        string fingerprint = Convert.ToHexStringLower(GhostFile.HashOf(kestrel));
        OwnGhost(kestrel);
        File.WriteAllText(CachePath, "zarn10 medals 1\n" + fingerprint + " " + MedalLaps.Drive + " " + time + " " + clean + "\n");

        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Assert.NotNull(g.Ghost);
        var known = g.Race.Medals;
        g.Menu.Show(true);
        switch (expected)
        {
            case "none":
                Assert.Null(known);
                Assert.Equal("--", Row(g, "MEDALS").Value!());
                var (text, kind) = Assert.Single(lines.All, l => l.Text.StartsWith("ZARN MEDALS ", StringComparison.Ordinal));
                Assert.Equal((LogKind.Warning, "ZARN MEDALS " + kestrel.Name + ": none, the autopilot completed no lap in 200 s"), (kind, text));
                break;
            case "driven":
                Assert.Equal(Recorded.Lap(kestrel).LapTime, known!.Value.Zarn);
                Assert.True(g.AwaitFiles());
                Assert.Equal([fingerprint, MedalLaps.Drive, known.Value.Zarn.ToString("R", CultureInfo.InvariantCulture), "1"], Assert.Single(Cache()));
                break;
            default:
                Assert.Equal(70, known!.Value.Zarn);
                Assert.Equal(clean == "1", known.Value.Clean);
                Assert.StartsWith(MedalsLine(kestrel.Name, 70), lines.Starting("ZARN MEDALS ").Single());
                Assert.Equal(clean == "0", lines.Starting("ZARN MEDALS ").Single().EndsWith("the times are from it all the same", StringComparison.Ordinal));
                break;
        }
    }

    [Fact]
    public void TheCacheKeepsItsNewestEntries()
    {
        // Three hundred entries of circuits driven before, then the first circuit's.
        var text = new System.Text.StringBuilder("zarn10 medals 1\n");
        for (int i = 0; i < 300; i++)
            text.Append(i.ToString("x64", CultureInfo.InvariantCulture)).Append(' ').Append(MedalLaps.Drive).Append(" 90 1\n");
        Directory.CreateDirectory(home.Data);
        File.WriteAllText(CachePath, text.ToString());
        using var rig = new Rig(gl, home: home);
        Assert.True(rig.Game.AwaitFiles());
        var entries = Cache();
        Assert.Equal(256, entries.Length);
        // The oldest went; the newest stay, the circuit driven now the last.
        Assert.Equal(45.ToString("x64", CultureInfo.InvariantCulture), entries[0][0]);
        Assert.Equal(Convert.ToHexStringLower(rig.Game.Loaded!.Hash), entries[^1][0]);
    }

    [Fact]
    public void TheAutopilotsLapIsRacedUntilThePlayerHasABestOfTheirOwnAndNeverByTheAutopilot()
    {
        var kestrel = PackagedHome.First();
        using (var rig = new Rig(gl, home: home))
        {
            var g = rig.Game;
            var zarn = g.Race.Raced!;
            Assert.Null(g.Ghost);
            Assert.Equal(g.Race.Medals!.Value.Zarn, zarn.LapTime);
            Assert.True(zarn.Trace.Whole);

            // Over the line and on: the gap names the autopilot's lap, on the wheel and on the chase plate.
            g.Restart();
            for (int i = 0; i < 60 * 8; i++) Drive(g, 0.9f);
            Assert.True(g.GhostCar.Shown && g.GhostCar.Named);
            Assert.Matches(@"^\d+\dZARN \+\d+\.\d\d\d+:\d\d\.\d$", g.Look.Shown);
            // Racing it, with its gap named and its plate over it, allocates nothing a frame.
            Assert.Equal(0, Allocation.Least(() =>
            {
                for (int i = 0; i < 200; i++) Drive(g, 0.9f);
            }));
            g.Eyes.ChangeView(0);
            Drive(g, 0.9f);
            Assert.StartsWith("ZARN +", g.Plate.Shown.Split('|')[3]);
            // There the chase plate names it, and the ghost's own plate would stand under it.
            Assert.False(g.GhostCar.Named);
            g.Eyes.ChangeView(0);

            // The autopilot does not race its own lap.
            g.Auto = true;
            g.Advance(1 / 60f, true);
            Assert.False(g.GhostCar.Shown);
            Assert.Empty(g.Race.Gap().ToString());
            g.Auto = false;

            // The player's first lap is their own best, which takes the autopilot's place.
            g.Restart();
            for (int i = 0; i < 60 * 200 && g.Lap.Lap == 0; i++) Drive(g, 0.9f);
            Assert.Equal(1, g.Lap.Lap);
            Assert.NotNull(g.Ghost);
            Assert.Same(g.Ghost, g.Race.Raced);
            g.Restart();
            for (int i = 0; i < 60 * 8; i++) Drive(g, 0.9f);
            Assert.True(g.GhostCar.Shown);
            Assert.False(g.GhostCar.Named);
            Assert.Matches(@"^\d+\d[+-]\d+\.\d\d\d+:\d\d\.\d$", g.Look.Shown);
            Assert.True(g.AwaitFiles());
        }
        // With the player's ghost on file, it is the one raced, and the times stand.
        using (var rig = new Rig(gl, home: home))
        {
            var g = rig.Game;
            Assert.NotNull(g.Ghost);
            Assert.Same(g.Ghost, g.Race.Target);
            Assert.Equal(Recorded.Lap(kestrel).LapTime, g.Race.Medals!.Value.Zarn);
        }
    }

    [Fact]
    public void ALapWatchedWithNoBestOfThePlayersHasTheAutopilotsLapBesideItButNotItself()
    {
        var kestrel = PackagedHome.First();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        string folder = Path.Combine(home.Path, "shared");
        Directory.CreateDirectory(folder);
        string slow = Path.Combine(folder, "slow.ghost"), same = Path.Combine(folder, "same.ghost");
        File.WriteAllBytes(slow, Recorded.File(kestrel, 0.9f));
        File.WriteAllBytes(same, Recorded.File(kestrel));

        Assert.True(g.OpenReplay(slow, out string why), why);
        Assert.True(g.Replay.Beside);
        g.Seek(30);
        g.Update(0);
        Assert.StartsWith("ZARN +", g.Race.GapWatched(30, g.Replay.clock.Trace.At(30).Distance).ToString());
        Assert.True(g.GhostCar.Shown && g.GhostCar.Named);

        // The autopilot's own lap, shared as a file, does not race itself.
        Assert.True(g.OpenReplay(same, out why), why);
        Assert.False(g.Replay.Beside);
    }
}
