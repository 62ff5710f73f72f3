using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>Circuits loaded in the background through the game object: spread over frames, given
/// up cleanly, failing without harm, and loaded again when the player's file changes.</summary>
[Collection("GL")]
public sealed class LoadingGameTests(GlContext gl) : IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();

    static List<Mesh> Meshes(Node node, List<Mesh>? into = null)
    {
        into ??= [];
        into.AddRange(node.Descendants().Where(n => n.Mesh != null).Select(n => n.Mesh!));
        return into;
    }

    // The meshes of the circuit on show: its track view and its map.
    static List<Mesh> Shown(Game.Game g) => Meshes(g.map!.root, Meshes(g.circuit!.root));

    [Fact]
    public void AChangeUploadsWithinTheBudgetEachFrameWhileTheOldCircuitIsDrawnAndDrivenThenSwapsInOneFrame()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var oldTrack = g.track!;
        var oldView = g.circuit!;
        var oldMeshes = Shown(g);
        g.auto = true;

        g.Change(1);
        Assert.Same(oldTrack, g.track);
        int frames = 0, uploading = 0;
        long sent = 0;
        float driven = 0;
        while (g.track == oldTrack)
        {
            Assert.True(frames++ < 5000, "the circuit never swapped in");
            float before = g.car!.Spot.Distance;
            g.Update(1 / 90f);
            Assert.InRange(g.uploaded, 0, Game.Game.UploadBudget);
            sent += g.uploaded;
            if (g.uploaded > 0) uploading++;
            if (g.track != oldTrack) break;
            // Until the swap the old circuit is whole, shown and driven.
            Assert.Same(oldView, g.circuit);
            Assert.Contains(oldView.root, rig.Scene.Roots);
            Assert.All(oldMeshes, m => Assert.False(m.Destroyed, m.Name));
            Assert.Same(oldTrack, g.car.Track);
            driven += g.car.Spot.Distance - before;
            if (g.loading is { Ended: false }) Thread.Sleep(1);
        }

        Assert.Same(g.circuits[1], g.track!.File);
        Assert.Equal(1, g.which);
        Assert.True(driven > 0, "the car stood still while the circuit loaded");
        Assert.True(uploading > 1, "the upload was not spread over frames");
        // Every vertex of the new circuit went up in those frames, none in the swap's draw (the
        // racing line, empty then, is refilled every frame).
        Assert.Equal(Shown(g).Where(m => !m.ChangesOften).Sum(m => (long)m.VertexCount), sent);
        Assert.All(Shown(g).Where(m => !m.ChangesOften), m => Assert.True(m.Sent, m.Name));
        Assert.All(oldMeshes, m => Assert.True(m.Destroyed, m.Name));
        Assert.DoesNotContain(oldView.root, rig.Scene.Roots);
        Assert.Contains(g.circuit!.root, rig.Scene.Roots);
        Assert.Contains(g.map!.root, rig.Scene.Roots);
        Assert.Same(g.track, g.car!.Track);
        Assert.Equal(g.track.Length - 45, g.car.Spot.Distance, 3f);
        Assert.Equal(g.track.Name, g.Prefs!.GetText("circuit"));
    }

    [Fact]
    public void LoadsAskedForInThreeFramesInARowEndOnTheLastWithNoMeshLeftBehind()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load(2);
        int live = Mesh.Live, roots = rig.Scene.Roots.Count, shown = Shown(g).Count;

        g.Change(0);
        g.Update(1 / 90f);
        g.Change(1);
        g.Update(1 / 90f);
        g.Change(0);
        g.Update(1 / 90f);
        rig.Settle();

        Assert.Equal(0, g.which);
        Assert.Same(g.circuits[0], g.track!.File);
        Assert.Equal(live - shown + Shown(g).Count, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.Empty(lines.Starting("ZARN CIRCUIT"));
        Assert.DoesNotContain(lines.All, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void AskingForTheCircuitDrivenWhileAnotherLoadsGivesThatLoadUpAndKeepsTheCircuit()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var view = g.circuit!;
        int live = Mesh.Live;
        g.menu!.Show(true);

        g.Change(1);
        Assert.Equal("LOADING", g.menu.Foot);
        g.Change(0);
        Assert.Null(g.loading);
        Assert.NotEqual("LOADING", g.menu.Foot);
        rig.Settle();
        Assert.Same(view, g.circuit);
        Assert.Equal(live, Mesh.Live);
    }

    [Fact]
    public void ALoadThatFailsOnItsWorkerIsLoggedAndLeavesTheOldCircuitAndNothingHalfBuilt()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        var view = g.circuit!;
        var track = g.track!;
        int live = Mesh.Live, roots = rig.Scene.Roots.Count;
        // A bridge with no lettering at all fails in the scenery, after the road and the ground are built.
        var broken = CircuitFile.Read(g.circuits[1].Write());
        broken.Scenery.Add(new CircuitFile.Item { Type = "bridge", From = 100, To = 100, Text = null! });
        g.circuits[1] = broken;
        g.menu!.Show(true);

        g.Change(1);
        rig.Settle();

        var said = Assert.Single(lines.Starting("ZARN CIRCUIT "));
        Assert.StartsWith("ZARN CIRCUIT " + broken.Name + " could not be loaded: ", said);
        Assert.EndsWith("; " + track.Name + " stays", said);
        Assert.Same(view, g.circuit);
        Assert.Same(track, g.track);
        Assert.Equal(0, g.which);
        Assert.Equal(live, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.NotEqual("LOADING", g.menu.Foot);
        // The game goes on.
        g.menu.Show(false);
        float now = g.lap.Now;
        g.Update(0.05f);
        Assert.True(g.lap.Now > now);
    }

    // Runs frames until the condition holds, for a few seconds at most.
    static void Until(Rig rig, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what);
            rig.Game.Update(1 / 90f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void APlayersCircuitEditedWhileDrivenIsLoadedAgainInPlaceAndABrokenSaveKeepsTheVersionDriven()
    {
        string folder = Path.Combine(home.Data, "circuits");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "mine.json");
        var mine = Circuits.Stadium(straight: 300, radius: 60);
        mine.Name = "My Oval";
        File.WriteAllText(file, mine.Write());

        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.track!;
        g.car!.Place(250, 0, 0);

        var longer = Circuits.Stadium(straight: 420, radius: 60);
        longer.Name = "My Oval";
        File.WriteAllText(file, longer.Write());
        Until(rig, () => g.track != first, "the edited circuit was not loaded again");

        Assert.True(g.track!.Length > first.Length + 200);
        Assert.Same(g.circuits[g.which], g.track.File);
        var reload = Assert.Single(lines.Starting("ZARN RELOAD "));
        Assert.StartsWith("ZARN RELOAD My Oval, ", reload);
        // The car stays where it was along the road, on a lap begun afresh.
        Assert.Equal(250, g.car!.Spot.Distance, 3f);
        Assert.Equal(0, g.lap.Lap);
        Assert.InRange(g.lap.Now, 0, 0.05f);

        var driven = g.track;
        File.WriteAllText(file, "{ \"points\": [ ");
        Until(rig, () => lines.Starting("ZARN CIRCUIT " + file).Any(), "the broken file was not reported");
        Assert.StartsWith("ZARN CIRCUIT " + file + " not reloaded: ", lines.Starting("ZARN CIRCUIT ").Single());
        for (int i = 0; i < 10; i++) g.Update(1 / 90f);
        Assert.Same(driven, g.track);
        Assert.Null(g.loading);
        Assert.Single(lines.Starting("ZARN RELOAD "));
    }

    [Fact]
    public void AFileWithFindingsIsLoadedAgainAndItsFindingsAreOnTheReloadLine()
    {
        string folder = Path.Combine(home.Data, "circuits");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "mine.json");
        var mine = Circuits.Stadium();
        mine.Name = "Steep";
        File.WriteAllText(file, mine.Write());

        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("Steep");
        var first = g.track!;

        var steep = Circuits.Stadium();
        steep.Name = "Steep";
        steep.Points[3].Height += 40;
        Assert.NotEmpty(steep.Check());
        File.WriteAllText(file, steep.Write());
        Until(rig, () => g.track != first, "the edited circuit was not loaded again");

        Assert.Equal("ZARN RELOAD Steep, " + g.track!.Length.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m: "
            + string.Join("; ", CircuitFile.Read(steep.Write()).Check()), lines.Starting("ZARN RELOAD ").Single());
    }

    [Fact]
    public void ANewFileInTheFolderJoinsTheCircuitRowAndAFileThatGoesAwayKeepsItsCircuit()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        int count = g.circuits.Count;
        string folder = Path.Combine(home.Data, "circuits");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "new.json");
        var made = Circuits.Stadium(straight: 600);
        made.Name = "Fresh Paint";
        Assert.Empty(made.Check());
        File.WriteAllText(file, made.Write());

        Until(rig, () => g.circuits.Count > count, "the new file did not join the circuits");
        Assert.Equal("ZARN CIRCUIT " + file + " added: Fresh Paint", lines.Starting("ZARN CIRCUIT ").Single());
        var row = g.menu!.Rows.Single(r => r.Name == "CIRCUIT");
        // Left from the first circuit wraps round to the last: the new one.
        row.Change(-1);
        Assert.Equal("FRESH PAINT", row.Value!());
        rig.Settle();
        Assert.Equal("Fresh Paint", g.track!.Name);

        File.Delete(file);
        for (int i = 0; i < 40; i++)
        {
            g.Update(1 / 90f);
            Thread.Sleep(5);
        }
        Assert.Equal(count + 1, g.circuits.Count);
        Assert.Equal("Fresh Paint", g.track!.Name);
    }

    [Fact]
    public void ASecondCircuitArrivingMakesTheCircuitRowOfAOneCircuitMenu()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.circuits.RemoveRange(1, g.circuits.Count - 1);
        g.BuildMenu(gl.Materials.Glow);
        Assert.DoesNotContain(g.menu!.Rows, r => r.Name == "CIRCUIT");
        var chosen = g.menu.Rows.Single(r => r.Name == "GHOST");
        g.menu.at = g.menu.Rows.IndexOf(chosen);

        string folder = Path.Combine(home.Data, "circuits");
        Directory.CreateDirectory(folder);
        var made = Circuits.Stadium();
        made.Name = "Second";
        File.WriteAllText(Path.Combine(folder, "second.json"), made.Write());
        Until(rig, () => g.circuits.Count == 2, "the new file did not join the circuits");

        Assert.Equal("CIRCUIT", g.menu.Rows[2].Name);
        Assert.Same(chosen, g.menu.Rows[g.menu.at]);
    }

    [Fact]
    public void ALoadGivenUpWhileItUploadsFreesWhatItSentAndTheNextLoadEndsOnItsCircuit()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        int live = Mesh.Live, shown = Shown(g).Count;
        g.Change(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (g.uploaded == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the load never began to upload");
            g.Update(1 / 90f);
            Thread.Sleep(1);
        }
        Assert.NotNull(g.loading);

        g.Change(2);
        rig.Settle();

        Assert.Equal(2, g.which);
        Assert.Equal(live - shown + Shown(g).Count, Mesh.Live);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameEndingWhileACircuitLoadsFreesTheLoad(bool uploading)
    {
        var rig = new Rig(gl, home: home);
        var g = rig.Game;
        int live = Mesh.Live;
        g.Change(1);
        g.Update(1 / 90f);
        while (uploading && g.uploaded == 0)
        {
            g.Update(1 / 90f);
            Thread.Sleep(1);
        }
        rig.Dispose();
        Assert.Null(g.loading);
        Assert.Empty(g.givenUp);
        Assert.Equal(live, Mesh.Live);
    }

    static string Put(string folder, string name, CircuitFile circuit)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name);
        File.WriteAllText(file, circuit.Write());
        return file;
    }

    static CircuitFile Oval(float straight, string name = "My Oval")
    {
        var c = Circuits.Stadium(straight: straight, radius: 60);
        c.Name = name;
        return c;
    }

    [Fact]
    public void ARoadThatGotShorterThanWhereTheCarStoodPutsItBackBeforeTheLine()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(600));
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.track!;
        g.car!.Place(1300, 0, 0);

        File.WriteAllText(file, Oval(300).Write());
        Until(rig, () => g.track != first, "the edited circuit was not loaded again");

        Assert.True(g.track!.Length < 1300);
        Assert.Equal(g.track.Length - 45, g.car!.Spot.Distance, 3f);
    }

    [Fact]
    public void AnEditToTheDrivenCircuitWhileAnotherLoadsIsBuiltWhenThatLoadFails()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(300));
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.track!;
        var broken = CircuitFile.Read(g.circuits[1].Write());
        broken.Scenery.Add(new CircuitFile.Item { Type = "bridge", From = 100, To = 100, Text = null! });
        g.circuits[1] = broken;

        g.Change(1);
        // The driven circuit's file changes while the other one is on its way: it waits for that one.
        var edited = Oval(420);
        g.Changed(new CircuitWatch.Change(file, edited, [], null));
        Assert.Equal(1, g.loading!.Index);
        rig.Settle();

        Assert.Single(lines.Starting("ZARN CIRCUIT " + broken.Name + " could not be loaded: "));
        Assert.Same(edited, g.track!.File);
        Assert.NotSame(first, g.track);
        Assert.StartsWith("ZARN RELOAD My Oval, ", lines.Starting("ZARN RELOAD ").Single());
    }

    [Fact]
    public void AnEditToACircuitNotDrivenIsTakenInAndUsedWhenItIsChosen()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(300));
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        int index = g.circuits.FindIndex(c => c.Name == "My Oval");
        Assert.NotEqual(index, g.which);
        var driven = g.track;

        var edited = Oval(420);
        g.Changed(new CircuitWatch.Change(file, edited, ["Too short: 1 m"], null));
        Assert.Null(g.loading);
        Assert.Same(driven, g.track);
        Assert.Same(edited, g.circuits[index]);
        Assert.Equal("ZARN CIRCUIT " + file + ": Too short: 1 m", lines.Starting("ZARN CIRCUIT ").Single());

        g.Change(index);
        rig.Settle();
        Assert.Same(edited, g.track!.File);
        // Chosen, not reloaded: the car starts before the line and no reload line is written.
        Assert.Empty(lines.Starting("ZARN RELOAD "));
        Assert.Equal(g.track.Length - 45, g.car!.Spot.Distance, 3f);
    }
}
