/*
 * Drives a whole game through Rig, one Update at a time, while circuits are built on a worker,
 * uploaded in shares and swapped in. Change asks for a circuit and returns with the old one still
 * driven; Load has the new one in place when it returns; Changed hands the game an edit directly,
 * as the folder watch does for real files. Settle and Until run the frames a load or the watch
 * needs. Leaks are found by comparing Mesh.Live and the scene's roots before and after, which
 * works because tests in the GL collection don't run side by side.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>Circuits loaded in the background through the game object: spread over frames, given
/// up cleanly, failing without harm, and loaded again when the player's file changes.</summary>
[Collection("GL")]
public sealed class LoadingGameTests(GlContext gl) : IDisposable
{
    /// <summary>
    /// A fresh home for each test. A test that needs a circuit known from the start writes it here
    /// before making its Rig.
    /// </summary>
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Adds to the list given, or to a new one, so that two trees can be gathered in one list by
    /// nesting the calls.
    /// </summary>
    static List<Mesh> Meshes(Node node, List<Mesh>? into = null)
    {
        into ??= [];
        into.AddRange(node.Descendants().Where(n => n.Mesh != null).Select(n => n.Mesh!));
        return into;
    }

    // The meshes of the circuit on show: its track view and its map.
    static List<Mesh> Shown(Game.Game g) => Meshes(g.Loaded!.map.root, Meshes(g.Loaded.circuit.root));

    /// <summary>
    /// The first circuit of that name, or -1 when there is none.
    /// </summary>
    static int IndexOf(Game.Game g, string name)
    {
        for (int i = 0; i < g.Circuits.Count; i++)
            if (g.Circuits[i].Name == name) return i;
        return -1;
    }

    // A copy of a packaged circuit with a bridge that has no lettering at all: it reads, but its
    // build fails in the scenery, after the road and the ground are built. It joins the circuits
    // as a new file in the player's folder does.
    static int AddBroken(Game.Game g, DataHome home)
    {
        // Writing and reading back makes a separate copy, so the packaged circuit in the list
        // isn't changed with it.
        var broken = CircuitFile.Read(g.Circuits[1].Write());
        broken.Name = "Broken Bridge";
        broken.Scenery.Add(new CircuitFile.Item { Type = "bridge", From = 100, To = 100, Text = null! });
        // Handed over in memory: no such file is on the disk, so the failure can only come from
        // building it.
        g.Changed(new CircuitWatch.Change(Path.Combine(home.Data, "circuits", "broken.json"), broken, [], null));
        Assert.Same(broken, g.Circuits[^1]);
        return g.Circuits.Count - 1;
    }

    /// <summary>
    /// Follows one change frame by frame. Up to the swap everything belongs to the old circuit, and
    /// in the frame of the swap everything belongs to the new one.
    /// </summary>
    [Fact]
    public void AChangeUploadsWithinTheBudgetEachFrameWhileTheOldCircuitIsDrawnAndDrivenThenSwapsInOneFrame()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var oldTrack = g.Track!;
        var oldView = g.Loaded!.circuit;
        var oldMeshes = Shown(g);
        // With Auto on the car covers ground with nobody steering, which shows that driving goes
        // on during the load.
        g.Auto = true;

        g.Change(1);
        // Asking changes nothing yet: the swap comes in a later Update.
        Assert.Same(oldTrack, g.Track);
        int frames = 0, uploading = 0;
        long sent = 0;
        float driven = 0;
        while (g.Track == oldTrack)
        {
            Assert.True(frames++ < 5000, "the circuit never swapped in");
            // Taken before the frame, so the difference below is what the car covered in this one.
            float before = g.Car!.Spot.Distance;
            g.Update(1 / 90f);
            // Uploaded is the share of this frame alone, which is why the shares are added up.
            Assert.InRange(g.Uploaded, 0, CircuitLoader.UploadBudget);
            sent += g.Uploaded;
            if (g.Uploaded > 0) uploading++;
            // The swap can come inside Update. That frame's share is already counted, but the
            // checks below hold only for the old circuit.
            if (g.Track != oldTrack) break;
            // Until the swap the old circuit is whole, shown and driven.
            Assert.Same(oldView, g.Loaded!.circuit);
            Assert.Contains(oldView.root, rig.Scene.Roots);
            Assert.All(oldMeshes, m => Assert.False(m.Destroyed, m.Name));
            Assert.Same(oldTrack, g.Car.Track);
            driven += g.Car.Spot.Distance - before;
            // While the worker builds there is nothing to upload: it needs the cores more.
            if (g.Uploaded == 0) Thread.Sleep(1);
        }

        Assert.Same(g.Circuits[1], g.Track!.File);
        Assert.Equal(1, g.Loaded!.which);
        Assert.True(driven > 0, "the car stood still while the circuit loaded");
        Assert.True(uploading > 1, "the upload was not spread over frames");
        // Every vertex of the new circuit went up in those frames, none in the swap's draw (the
        // racing line too, drawn once with the build; refilled every frame since, it goes up
        // again with each draw).
        Assert.Equal(Shown(g).Sum(m => (long)m.VertexCount), sent);
        // Meshes that change often are left out, since each refill makes them wait to be sent
        // again.
        Assert.All(Shown(g).Where(m => !m.ChangesOften), m => Assert.True(m.Sent, m.Name));
        Assert.All(oldMeshes, m => Assert.True(m.Destroyed, m.Name));
        Assert.DoesNotContain(oldView.root, rig.Scene.Roots);
        Assert.Contains(g.Loaded.circuit.root, rig.Scene.Roots);
        Assert.Contains(g.Loaded.map.root, rig.Scene.Roots);
        Assert.Same(g.Track, g.Car!.Track);
        // A newly chosen circuit starts the car 45 m before the line, so on a lap of 1,000 m it
        // stands at 955.
        Assert.Equal(g.Track.Length - 45, g.Car.Spot.Distance, 3f);
        // The choice is saved by name, not by its place in the list.
        Assert.Equal(g.Track.Name, g.Prefs!.GetText("circuit"));
    }

    /// <summary>
    /// Each request replaces the one before, so circuit 1 and the first request for circuit 0 may
    /// leave neither a mesh nor a log line.
    /// </summary>
    [Fact]
    public void LoadsAskedForInThreeFramesInARowEndOnTheLastWithNoMeshLeftBehind()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        // Starts from circuit 2, so that ending on circuit 0 is a real change.
        g.Load(2);
        int live = Mesh.Live, roots = rig.Scene.Roots.Count, shown = Shown(g).Count;

        g.Change(0);
        g.Update(1 / 90f);
        g.Change(1);
        g.Update(1 / 90f);
        g.Change(0);
        g.Update(1 / 90f);
        rig.Settle();

        Assert.Equal(0, g.Loaded!.which);
        Assert.Same(g.Circuits[0], g.Track!.File);
        // The old circuit's meshes are gone and the new one's have come; everything else is as
        // before. With 500 live, 200 of them shown, and a new circuit of 230, the count must be
        // 530.
        Assert.Equal(live - shown + Shown(g).Count, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        // Only the two circuits that took their turn are named; nothing went wrong.
        Assert.Equal(["ZARN CIRCUIT changed to " + g.Circuits[2].Name, "ZARN CIRCUIT changed to " + g.Circuits[0].Name],
            lines.Starting("ZARN CIRCUIT"));
        Assert.DoesNotContain(lines.All, l => l.Kind is LogKind.Error or LogKind.Warning);
    }

    /// <summary>
    /// Asking for the circuit already driven is how a load is called off.
    /// </summary>
    [Fact]
    public void AskingForTheCircuitDrivenWhileAnotherLoadsGivesThatLoadUpAndKeepsTheCircuit()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var view = g.Loaded!.circuit;
        int live = Mesh.Live;
        g.Menu.Show(true);

        g.Change(1);
        Assert.Equal("LOADING", g.Menu.Foot);
        Assert.Equal(1, g.Wanted);
        g.Change(0);
        // Nothing is on its way: the footer says so and the circuit wanted is the one driven.
        Assert.NotEqual("LOADING", g.Menu.Foot);
        Assert.Equal(0, g.Wanted);
        rig.Settle();
        // The very same view, not one built again, and no mesh left over from the load given up.
        Assert.Same(view, g.Loaded!.circuit);
        Assert.Equal(live, Mesh.Live);
    }

    /// <summary>
    /// The build fails partway, so this also checks that the meshes made before the failure are
    /// freed.
    /// </summary>
    [Fact]
    public void ALoadThatFailsOnItsWorkerIsLoggedAndLeavesTheOldCircuitAndNothingHalfBuilt()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var view = g.Loaded!.circuit;
        var track = g.Track!;
        int broken = AddBroken(g, home);
        // Opened after AddBroken, whose own line about the added circuit would otherwise break the
        // single match below.
        using var lines = new Rig.Lines();
        int live = Mesh.Live, roots = rig.Scene.Roots.Count;
        g.Menu.Show(true);

        g.Change(broken);
        rig.Settle();

        var said = Assert.Single(lines.Starting("ZARN CIRCUIT "));
        Assert.StartsWith("ZARN CIRCUIT " + g.Circuits[broken].Name + " could not be loaded: ", said);
        Assert.EndsWith("; " + track.Name + " stays", said);
        Assert.Same(view, g.Loaded!.circuit);
        Assert.Same(track, g.Track);
        // The index, too, still points at the circuit driven and not at the one that failed.
        Assert.Equal(0, g.Loaded.which);
        Assert.Equal(live, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.NotEqual("LOADING", g.Menu.Foot);
        // The game goes on.
        g.Menu.Show(false);
        float now = g.Lap.Now;
        // A lap clock that moves on shows that the failed load hasn't stopped the game's updates.
        g.Update(0.05f);
        Assert.True(g.Lap.Now > now);
    }

    // Runs frames until the condition holds, for a few seconds at most.
    static void Until(Rig rig, Func<bool> done, string what)
    {
        // Measured in real time, not frames: the worker and the folder watch run by the clock, and
        // the short sleep after each frame leaves them time to work.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), what);
            rig.Game.Update(1 / 90f);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Saves the driven circuit's file twice, first whole and longer, then cut off in the middle of
    /// its JSON.
    /// </summary>
    [Fact]
    public void APlayersCircuitEditedWhileDrivenIsLoadedAgainInPlaceAndABrokenSaveKeepsTheVersionDriven()
    {
        var mine = Circuits.Stadium(straight: 300, radius: 60);
        mine.Name = "My Oval";
        // Written before the Rig is made, so the game already knows the circuit when Load asks for
        // it by name.
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", mine);

        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.Track!;
        // A place far from the usual start before the line, so that keeping it can be told from
        // starting over.
        rig.Car.Place(250, 0, 0);

        var longer = Circuits.Stadium(straight: 420, radius: 60);
        longer.Name = "My Oval";
        File.WriteAllText(file, longer.Write());
        Until(rig, () => g.Track != first, "the edited circuit was not loaded again");

        // Both straights grew from 300 to 420 m, about 240 m more road in all, which clears the
        // 200 asked for.
        Assert.True(g.Track!.Length > first.Length + 200);
        // The edited circuit has taken its entry in the list as well, so the list and the road
        // driven agree.
        Assert.Same(g.Circuits[g.Loaded!.which], g.Track.File);
        var reload = Assert.Single(lines.Starting("ZARN RELOAD "));
        Assert.StartsWith("ZARN RELOAD My Oval, ", reload);
        // The car stays where it was along the road, on a lap begun afresh.
        Assert.Equal(250, rig.Car.Spot.Distance, 3f);
        Assert.Equal(0, g.Lap.Lap);
        Assert.InRange(g.Lap.Now, 0, 0.05f);

        var driven = g.Track;
        File.WriteAllText(file, "{ \"points\": [ ");
        Until(rig, () => lines.Starting("ZARN CIRCUIT " + file).Any(), "the broken file was not reported");
        Assert.StartsWith("ZARN CIRCUIT " + file + " not reloaded: ", lines.Starting("ZARN CIRCUIT " + file).Single());
        // A few more frames, in case a load was started after the report.
        for (int i = 0; i < 10; i++) g.Update(1 / 90f);
        Assert.Same(driven, g.Track);
        Assert.False(g.Loading);
        // Still the one line from the first edit: the broken save added none.
        Assert.Single(lines.Starting("ZARN RELOAD "));
    }

    /// <summary>
    /// This file is valid JSON and reads as a circuit. It's the amount of scenery that refuses it,
    /// before any load begins.
    /// </summary>
    [Fact]
    public void SceneryTooLargeSavedOverTheCircuitDrivenIsRefusedLikeABrokenFileAndTheVersionDrivenStays()
    {
        var mine = Circuits.Stadium();
        mine.Name = "My Oval";
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", mine);

        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("My Oval");
        var driven = g.Track!;

        // Sixty stand runs over the same loop: the file reads, but its build would take gigabytes.
        for (int i = 0; i < 60; i++)
            mine.Scenery.Add(new CircuitFile.Item { Type = "stand", From = 0, To = mine.Points.Count - 0.01f, Every = 46 });
        File.WriteAllText(file, mine.Write());
        Until(rig, () => lines.Starting("ZARN CIRCUIT " + file).Any(), "the file was not reported");

        // The message has to give the number of boxes, the limit and the circuit that stays, all
        // on one line.
        Assert.Matches(@" not reloaded: The scenery is too large to build: [\d,]+ boxes \(at most 60,000\); My Oval stays as it was$",
            lines.Starting("ZARN CIRCUIT " + file).Single());
        for (int i = 0; i < 10; i++) g.Update(1 / 90f);
        Assert.Same(driven, g.Track);
        Assert.False(g.Loading);
        Assert.Empty(lines.Starting("ZARN RELOAD "));
    }

    /// <summary>
    /// Findings are advice and don't block a reload. They follow the length on the reload line,
    /// joined by semicolons.
    /// </summary>
    [Fact]
    public void AFileWithFindingsIsLoadedAgainAndItsFindingsAreOnTheReloadLine()
    {
        var mine = Circuits.Stadium();
        mine.Name = "Steep";
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", mine);

        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("Steep");
        var first = g.Track!;

        var steep = Circuits.Stadium();
        steep.Name = "Steep";
        steep.Points[3].Height += 40;
        // Makes sure that raising one point by 40 really gives a finding; without one the test
        // would prove nothing.
        Assert.NotEmpty(steep.Check());
        File.WriteAllText(file, steep.Write());
        Until(rig, () => g.Track != first, "the edited circuit was not loaded again");

        // The findings expected are those of the circuit written and read back, since that is the
        // form in which the game gets it.
        Assert.Equal("ZARN RELOAD Steep, " + g.Track!.Length.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m: "
            + string.Join("; ", CircuitFile.Read(steep.Write()).Check()), lines.Starting("ZARN RELOAD ").Single());
    }

    [Fact]
    public void ANewFileInTheFolderJoinsTheCircuitRowAndAFileThatGoesAwayKeepsItsCircuit()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        int count = g.Circuits.Count;
        var made = Circuits.Stadium(straight: 600);
        made.Name = "Fresh Paint";
        // Without findings the line about the new circuit holds only its name, as compared below.
        Assert.Empty(made.Check());
        string file = Put(Path.Combine(home.Data, "circuits"), "new.json", made);

        Until(rig, () => g.Circuits.Count > count, "the new file did not join the circuits");
        Assert.Equal("ZARN CIRCUIT " + file + " added: Fresh Paint", lines.Starting("ZARN CIRCUIT ").Single());
        var row = g.Menu.Rows.Single(r => r.Name == "CIRCUIT");
        // Left from the first circuit wraps round to the last: the new one.
        row.Change(-1);
        // The row shows the new choice at once, before its load has ended, and in capitals.
        Assert.Equal("FRESH PAINT", row.Value!());
        rig.Settle();
        Assert.Equal("Fresh Paint", g.Track!.Name);

        File.Delete(file);
        // Nothing is expected to happen, so there's no condition to wait for: forty frames with 5
        // ms between them give the watch at least 200 ms to notice the deletion.
        for (int i = 0; i < 40; i++)
        {
            g.Update(1 / 90f);
            Thread.Sleep(5);
        }
        Assert.Equal(count + 1, g.Circuits.Count);
        Assert.Equal("Fresh Paint", g.Track!.Name);
    }

    /// <summary>
    /// Reading a pipe without a writer would block the watch. The second file shows that it didn't,
    /// and the exact list of lines that the pipe is reported once.
    /// </summary>
    [Fact]
    public void APipeDroppedIntoTheFolderWhileDrivingIsOneWarningAndTheWatchTakesInTheNextFile()
    {
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        int count = g.Circuits.Count;
        string folder = Path.Combine(home.Data, "circuits");
        string pipe = Path.Combine(folder, "pipe.json");
        OddFiles.Make("named pipe", pipe);

        string refused = "ZARN CIRCUIT " + pipe + " left out: it is a named pipe, not a file";
        // The pipe must be reported before the next file is written, which fixes the order of the
        // two lines compared below.
        Until(rig, () => lines.Starting("ZARN CIRCUIT ").Contains(refused), "the pipe was not reported");
        var made = Circuits.Stadium(straight: 600);
        made.Name = "After The Pipe";
        string file = Put(folder, "after.json", made);
        Until(rig, () => g.Circuits.Count > count, "the file after the pipe did not join the circuits");
        // More looks at the folder, so that a warning repeated for the pipe would show up in the
        // list.
        for (int i = 0; i < 40; i++)
        {
            g.Update(1 / 90f);
            Thread.Sleep(5);
        }
        Assert.Equal([refused, "ZARN CIRCUIT " + file + " added: After The Pipe"], lines.Starting("ZARN CIRCUIT "));
        Assert.Equal(LogKind.Warning, lines.All.Single(l => l.Text == refused).Kind);
        Assert.Equal(count + 1, g.Circuits.Count);
    }

    /// <summary>
    /// The row exists only when there is something to choose from. When it is put in, the rows
    /// below move down, and the selection must move with its row.
    /// </summary>
    [Fact]
    public void ASecondCircuitArrivingMakesTheCircuitRowOfAOneCircuitMenu()
    {
        // Leaves a single packaged circuit, and has to be in place before the Rig is made, since
        // the game takes in its circuits then.
        using var packaged = new PackagedHome(PackagedHome.First());
        using var devices = new Input();
        using var rig = new Rig(gl, devices, home);
        var g = rig.Game;
        Assert.DoesNotContain(g.Menu.Rows, r => r.Name == "CIRCUIT");
        int count = g.Circuits.Count;
        var chosen = g.Menu.Rows.Single(r => r.Name == "GHOST");
        // The player steps down the open menu to a row below where the CIRCUIT row goes.
        g.Menu.Show(true);
        SdlEvents.Frame(devices);
        // One press and one release per step, each with a frame of its own, so that every press
        // counts as a new one. The row count bounds the loop if the row is never reached.
        for (int i = 0; i < g.Menu.Rows.Count && g.Menu.Rows[g.Menu.Selected] != chosen; i++)
        {
            SdlEvents.Push(Key.DownArrow, true);
            SdlEvents.Frame(devices);
            g.Update(1 / 90f);
            SdlEvents.Push(Key.DownArrow, false);
            SdlEvents.Frame(devices);
            g.Update(1 / 90f);
        }
        Assert.Same(chosen, g.Menu.Rows[g.Menu.Selected]);

        var made = Circuits.Stadium();
        made.Name = "Second";
        Put(Path.Combine(home.Data, "circuits"), "second.json", made);
        Until(rig, () => g.Circuits.Count == count + 1, "the new file did not join the circuits");

        Assert.Equal("CIRCUIT", g.Menu.Rows[2].Name);
        // The same row object is still selected, though its index is now one higher.
        Assert.Same(chosen, g.Menu.Rows[g.Menu.Selected]);
    }

    [Fact]
    public void ACircuitArrivingWhileTheControlsPageIsShownMakesNoSecondCircuitRow()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        // Held from the start, because the menu is turned to the controls page below and its main
        // rows must still be checked.
        var main = g.Menu.Main.Rows;
        Assert.Single(main, r => r.Name == "CIRCUIT");
        int count = g.Circuits.Count;
        g.Menu.Show(true);
        g.Menu.Turn(g.Controls.Page);

        var made = Circuits.Stadium();
        made.Name = "Another";
        Put(Path.Combine(home.Data, "circuits"), "another.json", made);
        Until(rig, () => g.Circuits.Count == count + 1, "the new file did not join the circuits");

        Assert.Single(main, r => r.Name == "CIRCUIT");
        Assert.DoesNotContain(g.Controls.Page.Rows, r => r.Name == "CIRCUIT");
    }

    /// <summary>
    /// Gives a load up after part of it has reached the GPU, where freeing has more to take back
    /// than for one still being built.
    /// </summary>
    [Fact]
    public void ALoadGivenUpWhileItUploadsFreesWhatItSentAndTheNextLoadEndsOnItsCircuit()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        int live = Mesh.Live, shown = Shown(g).Count;
        g.Change(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (g.Uploaded == 0)
        {
            // The build on the worker must end before anything is uploaded, so the wait is bounded
            // in real time.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the load never began to upload");
            g.Update(1 / 90f);
            Thread.Sleep(1);
        }
        Assert.True(g.Loading);
        Assert.Equal(1, g.Wanted);

        g.Change(2);
        rig.Settle();

        Assert.Equal(2, g.Loaded!.which);
        // What was sent of circuit 1 is gone too: only the exchange of circuit 0 for circuit 2
        // changes the count.
        Assert.Equal(live - shown + Shown(g).Count, Mesh.Live);
    }

    /// <summary>
    /// False ends the game one frame after the request; true waits until the first share has been
    /// uploaded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameEndingWhileACircuitLoadsFreesTheLoad(bool uploading)
    {
        // Held without using, because disposing of the rig is the step under test.
        var rig = new Rig(gl, home: home);
        var g = rig.Game;
        int live = Mesh.Live;
        g.Change(1);
        g.Update(1 / 90f);
        while (uploading && g.Uploaded == 0)
        {
            g.Update(1 / 90f);
            Thread.Sleep(1);
        }
        rig.Dispose();
        // Neither on its way nor given up and still unfreed.
        Assert.False(g.Loading);
        // The count was taken with the first circuit on show, before the request, so whatever the
        // load made must be gone.
        Assert.Equal(live, Mesh.Live);
    }

    /// <summary>
    /// Makes the folder if need be, and returns the full path, since the game's log lines name the
    /// file by it.
    /// </summary>
    static string Put(string folder, string name, CircuitFile circuit)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name);
        File.WriteAllText(file, circuit.Write());
        return file;
    }

    /// <summary>
    /// The same name by default for each length, so that writing one over another is an edit and
    /// not a new circuit.
    /// </summary>
    static CircuitFile Oval(float straight, string name = "My Oval")
    {
        var c = Circuits.Stadium(straight: straight, radius: 60);
        c.Name = name;
        return c;
    }

    /// <summary>
    /// The car stands at 1,300 m on a lap of roughly 1,580 m, and the edit cuts the lap to about
    /// 980 m. That place no longer exists, so the car goes to 45 m before the line, as on a fresh
    /// start.
    /// </summary>
    [Fact]
    public void ARoadThatGotShorterThanWhereTheCarStoodPutsItBackBeforeTheLine()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(600));
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.Track!;
        rig.Car.Place(1300, 0, 0);

        File.WriteAllText(file, Oval(300).Write());
        Until(rig, () => g.Track != first, "the edited circuit was not loaded again");

        Assert.True(g.Track!.Length < 1300);
        Assert.Equal(g.Track.Length - 45, rig.Car.Spot.Distance, 3f);
    }

    /// <summary>
    /// The edit may neither cut the other load short nor be forgotten. It waits, and is built once
    /// that load has failed and the old circuit stays.
    /// </summary>
    [Fact]
    public void AnEditToTheDrivenCircuitWhileAnotherLoadsIsBuiltWhenThatLoadFails()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(300));
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        g.Load("My Oval");
        var first = g.Track!;
        int broken = AddBroken(g, home);

        g.Change(broken);
        // The driven circuit's file changes while the other one is on its way: it waits for that one.
        var edited = Oval(420);
        // Handed over directly, with no frame since the request, so the edit is sure to arrive
        // while the other load is under way; a file on disk would be noticed at no certain moment.
        g.Changed(new CircuitWatch.Change(file, edited, [], null));
        Assert.True(g.Loading);
        Assert.Equal(broken, g.Wanted);
        rig.Settle();

        Assert.Single(lines.Starting("ZARN CIRCUIT " + g.Circuits[broken].Name + " could not be loaded: "));
        // The driven road now comes from the edit, though the load asked for last was the broken
        // one.
        Assert.Same(edited, g.Track!.File);
        Assert.NotSame(first, g.Track);
        Assert.StartsWith("ZARN RELOAD My Oval, ", lines.Starting("ZARN RELOAD ").Single());
    }

    [Fact]
    public void AnEditToACircuitNotDrivenIsTakenInAndUsedWhenItIsChosen()
    {
        string file = Put(Path.Combine(home.Data, "circuits"), "mine.json", Oval(300));
        using var rig = new Rig(gl, home: home);
        using var lines = new Rig.Lines();
        var g = rig.Game;
        int index = IndexOf(g, "My Oval");
        Assert.NotEqual(-1, index);
        // The test needs a circuit that is in the list but not driven.
        Assert.NotEqual(index, g.Loaded!.which);
        var driven = g.Track;

        var edited = Oval(420);
        // The finding is made up: the game logs the findings that come with the change.
        g.Changed(new CircuitWatch.Change(file, edited, ["Too short: 1 m"], null));
        Assert.False(g.Loading);
        Assert.Same(driven, g.Track);
        // The edit takes the old circuit's place in the list, so the index found before still
        // leads to it.
        Assert.Same(edited, g.Circuits[index]);
        Assert.Equal("ZARN CIRCUIT " + file + ": Too short: 1 m", lines.Starting("ZARN CIRCUIT ").Single());

        g.Change(index);
        rig.Settle();
        Assert.Same(edited, g.Track!.File);
        // Chosen, not reloaded: the car starts before the line and no reload line is written.
        Assert.Empty(lines.Starting("ZARN RELOAD "));
        // 45 m before the line of the edited, longer road.
        Assert.Equal(g.Track.Length - 45, rig.Car.Spot.Distance, 3f);
    }
}
