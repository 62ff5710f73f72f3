/*
 * Checks which circuits the game offers when packaged ones and a player's own files are put
 * together. Each test gets a fresh data home from the constructor and writes what it needs into
 * the "circuits" folder, mostly through Put. It then runs CircuitDiscovery.Find and compares the
 * circuits found, and often the "ZARN CIRCUIT" log lines. The log capture is opened before Find,
 * so that the lines Find logs land in it. Dispose gives the old data home back and removes the
 * folder.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

public sealed class DiscoveryTests : IDisposable
{
    readonly DataHome home = new();
    /// <summary>
    /// Only a path: DataHome does not make this folder, so a test that writes nothing runs Find
    /// with no data folder at all.
    /// </summary>
    readonly string data;
    readonly string folder;

    public DiscoveryTests()
    {
        data = home.Data;
        folder = Path.Combine(data, "circuits");
    }

    public void Dispose() => home.Dispose();

    static string Packaged(int i) => Files.PackagedTexts("Circuits")[i].Text;

    /// <summary>
    /// Makes the circuits folder on first use and returns the full path, because the expected log
    /// lines quote it.
    /// </summary>
    string Put(string name, string text)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void WithoutAPlayerFolderOnlyThePackagedCircuitsAreOfferedInTheirOrder()
    {
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        var packaged = Files.PackagedTexts("Circuits");
        Assert.Equal(packaged.Length, found.Count);
        Assert.True(packaged.Length >= 1);
        // Names are compared position by position, so a change of order fails here as well as a
        // missing circuit.
        for (int i = 0; i < packaged.Length; i++)
            Assert.Equal(CircuitFile.Read(packaged[i].Text).Name, found[i].Name);
        Assert.Empty(lines.Starting("ZARN CIRCUIT"));
    }

    [Fact]
    public void BadPlayerFilesAreLeftOutWithTheirReasonsAndTheGoodOnesFollowThePackagedOnes()
    {
        var good = CircuitFile.Read(Packaged(0));
        good.Name = "Players Own";
        string goodPath = Put("good.json", good.Write());

        // A circuit with an unknown scenery type is still offered: it costs a warning, not its
        // place in the list. This needs a second packaged circuit to start from.
        var odd = CircuitFile.Read(Packaged(1));
        odd.Name = "Odd Scenery";
        odd.Scenery.Add(new CircuitFile.Item { Type = "castle" });
        string oddPath = Put("odd.json", odd.Write());

        string notJson = Put("notes.json", "these are my notes, not a circuit");
        string empty = Put("empty.json", "");
        string folderNamedJson = Path.Combine(folder, "x.json");
        Directory.CreateDirectory(folderNamedJson);
        string gone = Path.Combine(folder, "gone.json");
        // The link's target is never made, so the name is listed in the folder but opening it
        // fails.
        File.CreateSymbolicLink(gone, Path.Combine(home.Path, "nowhere.json"));
        Put("readme.txt", "not even looked at");

        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);

        int packaged = Files.PackagedTexts("Circuits").Length;
        // Skipping the packaged count relies on those coming first. The rest are sorted because
        // the order among the player's own files is not part of what is checked.
        var names = found.Skip(packaged).Select(c => c.Name).Order().ToArray();
        Assert.Equal(["Odd Scenery", "Players Own"], names);
        Assert.Equal(packaged + 2, found.Count);

        var warnings = lines.All.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text).ToList();
        Assert.Contains("ZARN CIRCUIT " + oddPath + ": Unknown scenery: castle", warnings);
        // The length check makes sure a reason follows the prefix, without fixing its wording,
        // which for some of these may come from the platform.
        foreach (var bad in new[] { notJson, empty, gone, folderNamedJson })
            Assert.Single(warnings, w => w.StartsWith("ZARN CIRCUIT " + bad + " left out: ", StringComparison.Ordinal)
                && w.Length > ("ZARN CIRCUIT " + bad + " left out: ").Length);
        Assert.Contains("ZARN CIRCUIT " + folderNamedJson + " left out: it is a folder, not a file", warnings);
        Assert.DoesNotContain(warnings, w => w.Contains(goodPath));
        // Five warnings: four files left out and one for the odd scenery. A sixth would mean that
        // the good file or readme.txt had been complained about.
        Assert.Equal(5, warnings.Count);
    }

    [Fact]
    public void AFileThatIsNotACircuitSaysWhy()
    {
        // Valid JSON of the wrong shape, so it gets past parsing and has to be refused for what it
        // holds.
        string path = Put("list.json", "[1, 2, 3]");
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        Assert.Equal(["ZARN CIRCUIT " + path + " left out: This is not a circuit file"], lines.Starting("ZARN CIRCUIT"));
    }

    [Fact]
    public void AFileWhereTheCircuitsFolderShouldBeLeavesOnlyThePackagedCircuits()
    {
        // Put would make "circuits" as a folder, so only its parent is made here and a plain file
        // takes the name.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        Assert.Equal(Files.PackagedTexts("Circuits").Length, found.Count);
        Assert.Empty(lines.Starting("ZARN CIRCUIT"));
    }

    [Fact]
    public void APlayersFileOverTheSizeLimitIsLeftOutUnread()
    {
        string path = Put("huge.json", "");
        // Setting the length grows the file without writing its content. One byte over the limit
        // is told as 17 MB against 16 MB, so the size in the message is rounded up.
        using (var f = File.OpenWrite(path)) f.SetLength(CircuitDiscovery.MostBytes + 1);
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        Assert.Equal(Files.PackagedTexts("Circuits").Length, found.Count);
        Assert.Equal(["ZARN CIRCUIT " + path + " left out: The file is too large: it holds 17 MB, at most 16 MB"], lines.Starting("ZARN CIRCUIT"));
    }

    [Fact]
    public void WithoutADataFolderOnlyThePackagedCircuitsAreLookedAt()
    {
        // A good circuit lies in the player's folder, so the count would be one higher if Find
        // looked there despite the null.
        Put("mine.json", Packaged(0));
        Assert.Equal(Files.PackagedTexts("Circuits").Length, CircuitDiscovery.Find(null).Count);
    }

    /// <summary>
    /// Builds a flat ring of 360 points, one per degree, starting at (0, 0, radius). The first
    /// point is not repeated at the end. At a radius of 10,000 m the points lie about 175 m apart.
    /// </summary>
    static CircuitFile Circle(string name, float radius)
    {
        var ring = new CircuitFile { Name = name };
        for (int k = 0; k < 360; k++)
        {
            double a = 2 * Math.PI * k / 360;
            ring.Add((float)(radius * Math.Sin(a)), 0, (float)(radius * Math.Cos(a)));
        }
        return ring;
    }

    [Fact]
    public void ARoadSpreadOverTensOfKilometresIsOfferedUnlessItsGroundWouldNotFitInMemory()
    {
        // A ring 20 km across is offered; one 62 km across, 195 km of road (a file may hold 200),
        // would take more than a circuit may, its ground alone 15 million cells.
        string wide = Put("wide.json", Circle("Wide Ring", 10_000).Write());
        string huge = Put("huge.json", Circle("Huge Ring", 31_000).Write());
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        Assert.Contains(found, c => c.Name == "Wide Ring");
        Assert.DoesNotContain(found, c => c.Name == "Huge Ring");
        var line = Assert.Single(lines.Starting("ZARN CIRCUIT "));
        // The figures follow from the radius of 31 km: 2 × 31 = 62.0 km across and 2π × 31 = 194.8
        // km of road. The memory figures are matched by shape only.
        Assert.Matches(@"^ZARN CIRCUIT .*huge\.json left out: The circuit is too large to build its landscape: it spreads 62\.0 km across "
            + @"with 194\.8 km of road, which would take \d\.\d GB of memory \(at most \d\.\d GB\)$", line);
        Assert.DoesNotContain(wide, line);
        // Every packaged circuit's ground is far within what is built.
        Assert.All(found.Where(c => c.Name != "Wide Ring"), c => Assert.True(TrackView.Memory(new Track(c)) < CircuitDiscovery.MostMemory / 10));
    }

    // What each hostile file comes to: offered with what was cut, or left out before any of its
    // scenery is built, with one line naming what is too much.
    public static TheoryData<string, bool, string> HostileCases => new()
    {
        { "lettering", true, @": The text of scenery item 16 is too long for a sign: cut to 60 characters$" },
        { "name", true, @": The name is too long for the menu: cut to 27 characters$" },
        { "boards", false, @" left out: The scenery is too large to build: [\d,]+ characters of lettering \(at most 2,000\)$" },
        { "stands", false, @" left out: The scenery is too large to build: [\d,]+ objects \(at most 10,000\) and [\d,]+ boxes \(at most 60,000\)$" },
        { "bridges", false, @" left out: The scenery is too large to build: [\d,]+ characters of lettering \(at most 2,000\)$" },
    };

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void AFileAskingForTooMuchSceneryIsLeftOutAndOneAskingForTooLongATextIsCut(string kind, bool offered, string line)
    {
        string path = Put(kind + ".json", Hostile.Text(kind));
        using var lines = new Rig.Lines();
        var found = CircuitDiscovery.Find(data);
        // The path is escaped because its dots and separators would otherwise be read as part of
        // the pattern. Single also holds each file to one line, however much is wrong with it.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape("ZARN CIRCUIT " + path) + line, Assert.Single(lines.Starting("ZARN CIRCUIT ")));
        Assert.Equal(Files.PackagedTexts("Circuits").Length + (offered ? 1 : 0), found.Count);
        // What is offered is within the budget, its texts cut.
        var mine = found[^1];
        // When the file was left out, the last circuit is a packaged one, so the limits below are
        // then checked on that.
        Assert.InRange(mine.Name.Length, 1, CircuitFile.LongestName);
        Assert.All(mine.Scenery, s => Assert.InRange(s.Text.Length, 0, CircuitFile.LongestText));
        Assert.Null(Scenery.TooMuch(Scenery.Work(new Track(mine))));
    }
}
