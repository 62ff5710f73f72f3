using System.Globalization;
using Regex = System.Text.RegularExpressions.Regex;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;
using static Zarn10.Tests.game.StandIn;

namespace Zarn10.Tests.game;

/// <summary>The ghost of the best lap through the game object: recorded, saved, raced and
/// measured against, with the autopilot standing in for the player (its controls fed in as the
/// player's, frame by frame).</summary>
[Collection("GL")]
public sealed class GhostGameTests(GlContext gl) : IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();


    // The cockpit display joins speed, gear, message and lap line; the gap is the message when no
    // note takes its place, and only it starts with a sign (a split's note starts with its
    // sector); the running clock then takes the lap line.
    static readonly Regex DashGap = new(@"^\d+(?<gap>[+-]\d+\.\d\d)\d+:\d\d\.\d$");

    /// <summary>The gap as the cockpit display shows it; none while there is none or a note shows.</summary>
    static string? GapText(Game.Game g) => DashGap.Match(g.Look.Shown) is { Success: true } m ? m.Groups["gap"].Value : null;

    static float? ShownGap(Game.Game g) => GapText(g) is { } gap ? float.Parse(gap, CultureInfo.InvariantCulture) : null;

    /// <summary>The chase plate's gap line: the fourth of its texts, each closed by '|'.</summary>
    static string PlateGap(Game.Game g) => g.Plate.Shown.Split('|')[3];

    static Menu.Row Row(Game.Game g, string name) => g.Menu.Rows.First(r => r.Name == name);

    // "1:20.45" in seconds.
    static float Seconds(string clock)
    {
        var parts = clock.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + float.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    /// <summary>Drives a fresh car (the circuit loaded again, its ghost read from its file) from
    /// the start to the end of its first lap; what each frame showed.</summary>
    static List<(float? Gap, float Apart)> Lap(Game.Game g, float most = 1)
    {
        // A restart keeps the engine's revs and the car's slides as they were; a load starts anew.
        g.Load(g.Loaded!.which);
        var seen = new List<(float?, float)>();
        for (int i = 0; i < 60 * 200 && g.Lap.Lap == 0; i++)
        {
            Drive(g, most);
            var ghostCar = g.GhostCar.View.Root.Position;
            seen.Add((ShownGap(g), g.GhostCar.Shown ? Vec3.Distance(ghostCar, g.Look.Root.Position) : float.NaN));
        }
        Assert.Equal(1, g.Lap.Lap);
        return seen;
    }

    [Fact]
    public void TheSameLapTwiceRacesItsGhostToTheHundredthAndASlowerOneEndsBehindByItsTime()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        string file = g.GhostPath!;
        Assert.False(File.Exists(file));

        Lap(g);
        float first = g.Lap.Last;
        Assert.Equal(first, g.Lap.Best);
        Assert.True(g.AwaitFiles());
        Assert.True(File.Exists(file));
        Assert.NotNull(g.Ghost);
        Assert.Equal(first, g.Ghost!.LapTime);

        // The last frame already holds the next lap's start, flying over the line where the
        // ghost's lap began from a standing start: it is not this lap's.
        var again = Lap(g)[..^1];
        Assert.Equal(first, g.Lap.Last);
        var raced = again.Where(f => f.Gap != null).ToList();
        Assert.True(raced.Count > 60 * 70, "the gap shows through the lap");
        Assert.All(raced, f => Assert.InRange(f.Gap!.Value, -0.01f, 0.01f));
        // Before the line the ghost waits there; from the line on it rides on the car (in the
        // frame of the crossing the car may still be drawn a step short of the line).
        Assert.All(raced.Skip(1), f => Assert.True(f.Apart < 0.05f, $"the ghost {f.Apart} m off the car"));

        // Held back on the throttle: behind all the way home, by what the lap times say at the end.
        var slower = Lap(g, most: 0.8f)[..^1];
        float behind = g.Lap.Last - first;
        Assert.True(behind > 0.5f);
        float last = slower.Last(f => f.Gap != null).Gap!.Value;
        Assert.Equal(behind, last, 0.01f);
        Assert.True(slower.Where(f => f.Gap != null).Skip(60 * 30).All(f => f.Gap > 0));
        // Not the best, so the ghost stays the first lap's.
        Assert.True(g.AwaitFiles());
        Assert.Equal(first, GhostFile.Read(File.ReadAllBytes(file), GhostFile.HashOf(g.Circuits[g.Loaded!.which])).LapTime);
    }

    [Fact]
    public void TheGapShowsOnlyOnceTheLapBeginsAtTheLineAndStartsAgainAfterARestart()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Lap(g);
        // Seen on the chase plate, which shows the gap (or its empty line) under the restart's note too.
        Row(g, "VIEW").Change(1);
        g.Restart();
        // 45 m before the line there is no gap yet, and the ghost waits at the line.
        for (int i = 0; i < 30; i++) Drive(g);
        Assert.False(g.Race.InLap);
        Assert.Equal("", PlateGap(g));
        var waiting = g.GhostCar.View.Root.Position;
        var line = g.Ghost!.Trace.At(0);
        Assert.True(Vec3.Distance(waiting, new Vec3(line.X, line.Height, line.Z)) < 0.01f);
        while (!g.Race.InLap) Drive(g);
        // Just over the line the gap starts from nothing, not from a lap's time.
        for (int i = 0; i < 10; i++) Drive(g);
        Assert.InRange(float.Parse(PlateGap(g), CultureInfo.InvariantCulture), -0.01f, 0.01f);
        g.Restart();
        Assert.False(g.Race.InLap);
        Drive(g);
        Assert.Equal("", PlateGap(g));
    }

    public static TheoryData<string> Refusals => ["another shape", "cut short", "newer", "not a ghost"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AGhostThatCannotBeRacedIsNamedInOneWarningLeftAsItIsAndTheGameDrivesOn(string fault)
    {
        string file;
        byte[] good;
        using (var first = new Rig(gl, home: home))
        {
            Lap(first.Game);
            Assert.True(first.Game.AwaitFiles());
            file = first.Game.GhostPath!;
            good = File.ReadAllBytes(file);
        }
        byte[] bad = fault switch
        {
            "cut short" => good[..(good.Length / 2)],
            "not a ghost" => "these are my notes"u8.ToArray(),
            _ => (byte[])good.Clone(),
        };
        if (fault == "another shape")
        {
            // The same lap, recorded for the circuit before one of its points moved.
            var moved = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text);
            moved.Points[3].X += 5;
            bad = GhostFile.Write(GhostFile.Read(good, GhostFile.HashOf(CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text))), GhostFile.HashOf(moved));
        }
        if (fault == "newer")
        {
            // The format number follows the magic text; one above ours.
            int at = IndexOfFormat(good);
            BitConverter.GetBytes(GhostFile.Format + 1).CopyTo(bad, at);
        }
        File.WriteAllBytes(file, bad);

        using var lines = new Rig.Lines();
        using var again = new Rig(gl, home: home);
        var warning = Assert.Single(lines.Starting("ZARN GHOST "));
        Assert.StartsWith("ZARN GHOST " + file + " not raced: ", warning);
        Assert.Null(again.Game.Ghost);
        for (int i = 0; i < 120; i++) Drive(again.Game);
        // The autopilot's lap stands in, named as such.
        Assert.True(again.Game.GhostCar.Shown && again.Game.GhostCar.Named);
        Assert.True(again.Car.Forward > 10);
        Assert.Equal(bad, File.ReadAllBytes(file));

        // A new best of this player's puts the refused file aside, whole, before it takes its name.
        Lap(again.Game);
        Assert.True(again.Game.AwaitFiles());
        Assert.Equal(bad, File.ReadAllBytes(file + ".refused"));
        Assert.Equal(again.Game.Lap.Best, GhostFile.Read(File.ReadAllBytes(file), GhostFile.HashOf(again.Game.Circuits[again.Game.Loaded!.which])).LapTime);
        Assert.Contains("ZARN GHOST " + file + " kept as " + file + ".refused: a new best takes its name", lines.Starting("ZARN GHOST "));
    }

    public static TheoryData<string> OddKinds => [.. OddFiles.Kinds];

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void APipeDeviceSocketOrFolderInPlaceOfAGhostIsOneWarningAndANewBestPutsItAside(string kind)
    {
        string file;
        using (var first = new Rig(gl, home: home))
        {
            Lap(first.Game);
            Assert.True(first.Game.AwaitFiles());
            file = first.Game.GhostPath!;
        }
        File.Delete(file);
        string what = OddFiles.Make(kind, file);

        using var lines = new Rig.Lines();
        using var again = new Rig(gl, home: home);
        Assert.Equal(["ZARN GHOST " + file + " not raced: it is " + what + ", not a file"], lines.Starting("ZARN GHOST "));
        Assert.Null(again.Game.Ghost);
        for (int i = 0; i < 120; i++) Drive(again.Game);
        Assert.True(again.Car.Forward > 10);

        // A new best puts what was there aside as it is and takes its name.
        Lap(again.Game);
        Assert.True(again.Game.AwaitFiles());
        Assert.True(Files.Exists(file + ".refused"));
        Assert.Equal(kind == "folder", Directory.Exists(file + ".refused"));
        Assert.Equal(again.Game.Lap.Best, GhostFile.Read(File.ReadAllBytes(file), GhostFile.HashOf(again.Game.Circuits[again.Game.Loaded!.which])).LapTime);
        Assert.Contains("ZARN GHOST " + file + " kept as " + file + ".refused: a new best takes its name", lines.Starting("ZARN GHOST "));
    }

    [Fact]
    public void APipeAmongTheGhostsIsPassedByWhenLookingForTheSameDriveUnderAnotherName()
    {
        string file;
        using (var first = new Rig(gl, home: home))
        {
            Lap(first.Game);
            Assert.True(first.Game.AwaitFiles());
            file = first.Game.GhostPath!;
        }
        // The ghost under another name, after a pipe that sorts first.
        string folder = Path.GetDirectoryName(file)!;
        File.Move(file, Path.Combine(folder, "renamed" + Ghosts.Extension));
        OddFiles.Pipe(Path.Combine(folder, "a pipe" + Ghosts.Extension));

        using var lines = new Rig.Lines();
        using var again = new Rig(gl, home: home);
        Assert.NotNull(again.Game.Ghost);
        Assert.Empty(lines.Starting("ZARN GHOST "));
    }

    // What a player does to their circuit's file between two games, and whether the ghost of
    // the first is raced in the second.
    [Theory]
    [InlineData("tent added", true)]
    [InlineData("renamed", true)]
    [InlineData("point moved", false)]
    [InlineData("written before", true)]
    public void AGhostStaysThroughASceneryEditARenameAndTheFormerFingerprintButNotAMovedPoint(string edit, bool raced)
    {
        var circuit = PackagedHome.First();
        circuit.Name = "Home Downs";
        string path = Path.Combine(home.Data, "circuits", "home.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, circuit.Write());
        float best;
        string ghostFile;
        using (var first = new Rig(gl, home: home))
        {
            first.Game.Load("Home Downs");
            Lap(first.Game);
            Assert.True(first.Game.AwaitFiles());
            best = first.Game.Lap.Best;
            ghostFile = first.Game.GhostPath!;
        }

        switch (edit)
        {
            case "tent added":
                circuit.Scenery.Add(new CircuitFile.Item { Type = "tents", From = 100, To = 160 });
                break;
            case "renamed":
                circuit.Name = "Away Downs";
                break;
            case "point moved":
                circuit.Points[3].X += 5;
                break;
            case "written before":
                // The ghost as the game wrote it when the fingerprint held the whole circuit file.
                var kept = GhostFile.Read(File.ReadAllBytes(ghostFile), GhostFile.HashOf(circuit));
                File.WriteAllBytes(ghostFile, GhostFile.Write(kept, GhostFile.FormerHashOf(circuit)));
                break;
        }
        File.WriteAllText(path, circuit.Write());

        using var lines = new Rig.Lines();
        using var again = new Rig(gl, home: home);
        again.Game.Load(circuit.Name);
        Assert.Equal(circuit.Name, again.Game.Track!.Name);
        if (raced)
        {
            Assert.Equal(best, again.Game.Ghost!.LapTime);
            Assert.Empty(lines.Starting("ZARN GHOST "));
        }
        else
        {
            // Another drive: its lap is not this one's to race, and it stays where it is (the
            // refusal of such a file under the circuit's own key is another test's).
            Assert.Null(again.Game.Ghost);
            Assert.True(File.Exists(ghostFile));
        }
    }

    // Where a ghost file keeps its format number: found, not assumed, by writing two files that
    // differ only in it.
    static int IndexOfFormat(byte[] good)
    {
        for (int i = 0; i + 4 <= good.Length; i++)
            if (BitConverter.ToInt32(good, i) == GhostFile.Format) return i;
        throw new InvalidOperationException("no format number");
    }

    [Fact]
    public void AGhostFileIsNeverSeenHalfWrittenAndAHalfWrittenTemporaryIsIgnored()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Lap(g);
        Assert.True(g.AwaitFiles());
        string file = g.GhostPath!;
        // What a kill in the middle of a save leaves: the temporary half written, the old file whole.
        File.WriteAllBytes(Files.TemporaryFor(file), File.ReadAllBytes(file)[..100]);
        var hash = GhostFile.HashOf(g.Circuits[g.Loaded!.which]);
        g.Load(g.Loaded!.which);
        Assert.Equal(g.Lap.Best, g.Ghost!.LapTime);

        // Saves one after another on a writer of the same folder's while the file is read over and
        // over: every read is a whole ghost, the old one or the new one.
        var writer = new FileWriter();
        var ghosts = new Ghosts(home.Data, writer);
        var ghost = GhostFile.Read(File.ReadAllBytes(file), hash);
        int reads = 0;
        Exception? failed = null;
        bool stop = false;
        var reader = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    GhostFile.Read(File.ReadAllBytes(file), hash);
                    reads++;
                }
            }
            catch (Exception e) { failed = e; }
        });
        reader.Start();
        for (int i = 0; i < 40; i++)
        {
            ghost.Aid = i % 3;
            ghosts.Save(g.BestKey, ghost, hash);
        }
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        Volatile.Write(ref stop, true);
        Assert.True(reader.Join(10_000));
        Assert.Null(failed);
        Assert.True(reads > 0);
        Assert.Equal(39 % 3, GhostFile.Read(File.ReadAllBytes(file), hash).Aid);
    }

    // Dots stay: without a separator, ".." names no folder.
    [Theory]
    [InlineData("Kestrel Downs.4855", "best.Kestrel Downs.4855.ghost")]
    [InlineData("../../etc/passwd.1", "best...%2F..%2Fetc%2Fpasswd.1.ghost")]
    [InlineData("A/B\\C:D.2", "best.A%2FB%5CC%3AD.2.ghost")]
    [InlineData("Süd 100%.3", "best.S%C3%BCd 100%25.3.ghost")]
    public void AGhostsFileIsNamedAfterItsKeyWithNothingThatMakesAPathOfIt(string key, string name)
    {
        string file = Ghosts.FileName("best." + key);
        Assert.Equal(name, file);
        Assert.DoesNotContain('/', file);
        Assert.DoesNotContain('\\', file);
        var ghosts = new Ghosts(home.Data, new FileWriter());
        Assert.Equal(Path.Combine(home.Data, "ghosts"), Path.GetDirectoryName(ghosts.PathFor("best." + key)));
    }

    [Fact]
    public void AnOverlongCircuitNameStillGivesAShortNameAndTwoNamesStayApart()
    {
        string a = Ghosts.FileName("best." + new string('x', 400) + "a.1"), b = Ghosts.FileName("best." + new string('x', 400) + "b.1");
        Assert.True(a.Length < 200);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void RacingAGhostAllocatesNothingAFrame()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Lap(g);
        g.Load(g.Loaded!.which);
        for (int i = 0; i < 60 * 8; i++) Drive(g);
        Assert.True(g.Race.InLap && g.GhostCar.Shown && ShownGap(g) != null);
        Assert.Equal(0, Zarn10.Testing.Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) Drive(g);
        }));
    }

    [Fact]
    public void FromTheChaseViewTheGhostRunsAheadAndThePlateShowsTheGap()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Lap(g);
        g.Load(g.Loaded!.which);
        // Held back for the first seconds of the straight, then flat out behind the ghost.
        for (int i = 0; i < 60 * 5; i++) Drive(g, most: 0.5f);
        var view = Row(g, "VIEW");
        view.Change(1);
        for (int i = 0; i < 60; i++) Drive(g);
        Assert.Equal("CHASE", view.Value!());
        // The plate shows the gap the cockpit display shows.
        Assert.Equal(GapText(g), PlateGap(g));
        var gap = ShownGap(g);
        Assert.True(gap > 0.3f, $"gap {gap}");
        var ahead = g.GhostCar.View.Root.Position - g.Look.Root.Position;
        Assert.InRange(Vec3.Dot(ahead, g.Look.Root.Forward), 8, 80);

        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        using var capture = new Capture(gl.Window);
        capture.Save(gl.Renderer, g.Eyes.Camera, Path.Combine(folder, "ghost-chase.png"));
        // The player's switch from the menu.
        var ghost = Row(g, "GHOST");
        ghost.Change(1);
        Assert.Equal("OFF", ghost.Value!());
        g.Advance(0, false);
        using var without = new Capture(gl.Window);
        without.Render(gl.Renderer, g.Eyes.Camera);
        // The ghost shows: the pictures differ where it stands, ahead of the car.
        Assert.NotEqual(capture.Read().ToArray(), without.Read().ToArray());
    }

    [Fact]
    public void ABetterLapBecomesTheNewGhostAndItsFile()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        using var lines = new Rig.Lines();
        Lap(g, most: 0.8f);
        float slow = g.Lap.Last;
        Lap(g);
        float fast = g.Lap.Last;
        Assert.True(fast < slow - 0.5f);
        Assert.Equal(fast, g.Lap.Best);
        Assert.Equal(fast, g.Ghost!.LapTime);
        Assert.True(g.AwaitFiles());
        var stored = GhostFile.Read(File.ReadAllBytes(g.GhostPath!), GhostFile.HashOf(g.Circuits[g.Loaded!.which]));
        Assert.Equal(fast, stored.LapTime);
        // The splits of the best lap are what the next laps are measured against, and the ideal
        // lap, the best of each sector, is no slower than it.
        Assert.NotEqual("--", g.Race.IdealText);
        float ideal = Seconds(g.Race.IdealText);
        Assert.True(ideal > 0 && ideal <= fast + 0.005f, $"ideal {g.Race.IdealText}, best {fast}");
        var best = new float[3];
        foreach (var split in lines.Starting("ZARN SPLIT ").Select(l => l.Split(' ')))
        {
            int s = split[2][1] - '1';
            float time = float.Parse(split[3], CultureInfo.InvariantCulture);
            if (best[s] == 0 || time < best[s]) best[s] = time;
        }
        Assert.Equal(best.Sum(), ideal, 0.01f);
    }

    [Fact]
    public void AFrameWithASplitTheLapLineOrANewBestAllocatesNothing()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        // The circuit's first lap, its first best: no ghost of the player's yet, none saved
        // before; the autopilot's lap, which it is, earns gold.
        var events = new List<(string Note, long Bytes)>();
        string? shown = null;
        for (int i = 0; i < 60 * 200 && g.Lap.Lap == 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive(g);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            string? note = g.Note;
            if (note != shown && note is not null && note != "GO") events.Add((note, bytes));
            shown = note;
        }
        Assert.Equal(["S1", "S2", "GOLD"], events.Select(e => e.Note.Split(" ")[0]));
        Assert.All(events, e => Assert.True(e.Bytes == 0, $"the frame of {e.Note} allocated {e.Bytes} B"));
        Assert.True(g.AwaitFiles());
        Assert.Equal(g.Lap.Best, GhostFile.Read(File.ReadAllBytes(g.GhostPath!), g.Loaded!.Hash).LapTime);
    }

    [Fact]
    public void EachLapSplitsIntoThreeSectorsThatAddUpAndTheSecondLapIsMeasuredAgainstTheBest()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        using (var lines = new Rig.Lines())
        {
            Lap(g);
            var splits = lines.Starting("ZARN SPLIT ").ToList();
            Assert.Equal(["S1", "S2", "S3"], splits.Select(l => l.Split(' ')[2]));
            float sum = splits.Sum(l => float.Parse(l.Split(' ')[3], CultureInfo.InvariantCulture));
            Assert.Equal(g.Lap.Last, sum, 0.005f);
            // Nothing to measure against yet: the time alone, then the circuit.
            Assert.All(splits, l => Assert.EndsWith(l.Split(' ')[3] + " on " + g.Track!.Name, l));
        }
        using (var lines = new Rig.Lines())
        {
            Lap(g);
            var splits = lines.Starting("ZARN SPLIT ").ToList();
            Assert.Equal(3, splits.Count);
            // The same lap again: no time lost or won in any sector.
            Assert.All(splits, l => Assert.Equal("+0.000", l.Split(' ')[4]));
        }
    }
}
