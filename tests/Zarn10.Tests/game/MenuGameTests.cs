using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>The game's own menu: what each row changes and stores, the pause while it is open,
/// the map and the comfort edges around it.</summary>
[Collection("GL")]
public sealed class MenuGameTests(GlContext gl) : IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();

    // A row of the main page or of the controls page.
    static Menu.Row Row(Game.Game g, string name) => g.Menu.Main.Rows.Concat(g.Controls.Page.Rows).Single(r => r.Name == name);

    // The menu's board, as it hangs in the game's scene.
    static Node Board(Rig rig) => rig.Scene.Roots.Single(n => n.Name == "Menu");

    [Fact]
    public void TheGameOpensOnItsRowsInOrderAndWithoutTheCircuitRowWhenThereIsOneCircuit()
    {
        using (var rig = new Rig(gl, home: home))
        {
            Assert.Equal(["DRIVE", "DRIVER AIDS", "CIRCUIT", "CONTROLS", "REPLAY", "GEARS", "RACING LINE", "GHOST", "VIEW", "MAP",
                "LENS FLARE", "VIEW TILTS WITH ROAD", "COMFORT EDGES", "VOLUME", "IDEAL LAP", "MEDALS", "RESTART LAP"], rig.Game.Menu.Rows.Select(r => r.Name));
            Assert.Equal(["STEER", "THROTTLE", "BRAKE", "GEAR UP", "GEAR DOWN", "MENU", "ACCEPT", "RESTART", "CENTRE VIEW", "CHANGE VIEW",
                "MENU UP AND DOWN", "STICK STEERING", "WHEEL ROTATION", "FORCE STRENGTH", "CALIBRATE", "AXIS", "INVERT", "DEAD ZONE",
                "RESET TO DEFAULTS", "BACK"], rig.Game.Controls.Page.Rows.Select(r => r.Name));
            rig.Game.Menu.Show(true);
            Assert.Equal("STANDARD", Row(rig.Game, "DRIVER AIDS").Value!());
            Assert.Equal(rig.Game.Circuits[0].Name.ToUpperInvariant(), Row(rig.Game, "CIRCUIT").Value!());
        }
        using var packaged = new PackagedHome(PackagedHome.First());
        using var one = new Rig(gl, home: home);
        var g = one.Game;
        Assert.Single(g.Circuits);
        Assert.Equal(16, g.Menu.Rows.Count);
        Assert.DoesNotContain(g.Menu.Rows, r => r.Name == "CIRCUIT");
    }

    // One change of a row, then a fresh start of the game on the same data folder: the stored
    // preference, and what the row shows in both games.
    public static TheoryData<string, int, string, int, string> Stored => new()
    {
        { "DRIVER AIDS", 1, "aid", 2, "EXPERT" },
        { "DRIVER AIDS", -1, "aid", 0, "BEGINNER" },
        { "STICK STEERING", 1, "steer", 2, SteerFeel.Names[2] },
        { "GHOST", 1, "ghost", 0, "OFF" },
        { "GEARS", 1, "gears", 0, "MANUAL" },
        { "MAP", 1, "map", 0, "OFF" },
        { "LENS FLARE", 1, "flare", 0, "OFF" },
        { "VIEW TILTS WITH ROAD", 1, "tilt", 1, "ON" },
        { "COMFORT EDGES", -1, "edges", 1, "ON" },
        { "VOLUME", 1, "volume", 6, "6" },
        { "VOLUME", -1, "volume", 4, "4" },
        { "WHEEL ROTATION", -1, "rotation", 870, "870" },
        { "FORCE STRENGTH", 1, "force", 6, "6" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void EachRowStoresWhatItChangesAndAFreshStartTakesItUp(string row, int step, string key, int value, string shown)
    {
        using (var first = new Rig(gl, home: home))
        {
            Row(first.Game, row).Change(step);
            Assert.Equal(shown, Row(first.Game, row).Value!());
        }
        var file = new Preferences(Path.Combine(home.Data, Preferences.FileName));
        Assert.Equal(value, file.GetInt(key, -99));

        using var again = new Rig(gl, home: home);
        var g = again.Game;
        Assert.Equal(shown, Row(g, row).Value!());
        // What the setting switches, where the game shows it.
        bool? on = key switch
        {
            "ghost" => g.Race.On,
            "gears" => g.Car!.Assists.AutoGears,
            "map" => g.Loaded!.map.On,
            "flare" => g.Flare.On,
            "edges" => g.Eyes.edges.Shown,
            _ => null,
        };
        if (on != null) Assert.Equal(value == 1, on);
        // The volume drives the synthesiser's gain, a tenth of it a step; the wheel's settings reach the input.
        if (key == "volume") Assert.Equal(value / 10f, g.Sound.Volume);
        if (key == "rotation") Assert.Equal(value, g.Input.Rotation);
        if (key == "force") Assert.Equal(value, g.Input.Force);
        // The aids reach the new car.
        if (key == "aid") Assert.Equal(value == 0 ? "Beginner" : "Expert", g.Car!.Assists.Name);
    }

    [Fact]
    public void APlayersOwnCircuitChosenThroughTheCircuitRowIsLoadedAtTheNextStart()
    {
        var own = Circuits.Stadium(straight: 500, radius: 90);
        own.Name = "Back Garden";
        Directory.CreateDirectory(Path.Combine(home.Data, "circuits"));
        File.WriteAllText(Path.Combine(home.Data, "circuits", "garden.json"), own.Write());
        using (var first = new Rig(gl, home: home))
        {
            Assert.Equal(0, first.Game.Loaded!.which);
            // Left from the first circuit wraps round to the last: the player's.
            Row(first.Game, "CIRCUIT").Change(-1);
            // The row names the circuit on its way at once; the menu says it is loading until it is driven.
            Assert.Equal("BACK GARDEN", Row(first.Game, "CIRCUIT").Value!());
            Assert.Equal("LOADING", first.Game.Menu.Foot);
            first.Settle();
            Assert.Equal("Back Garden", first.Game.Track!.Name);
            Assert.Equal("BACK GARDEN", Row(first.Game, "CIRCUIT").Value!());
            Assert.NotEqual("LOADING", first.Game.Menu.Foot);
        }
        using var again = new Rig(gl, home: home);
        Assert.Equal("Back Garden", again.Game.Track!.Name);
        Assert.Equal(again.Game.Circuits.Count - 1, again.Game.Loaded!.which);
    }

    // Every circuit the CIRCUIT row shows, stepping right from the one driven, round to it again.
    static List<string> Offered(Game.Game g)
    {
        var row = Row(g, "CIRCUIT");
        var shown = new List<string>();
        for (int i = 0; i < g.Circuits.Count; i++)
        {
            shown.Add(row.Value!());
            row.Change(1);
        }
        Assert.Equal(shown[0], row.Value!());
        return shown;
    }

    [Fact]
    public void TheCircuitRowOffersThePackagedCircuitsThenThePlayersByNameAtEveryStart()
    {
        string folder = Path.Combine(home.Data, "circuits");
        Directory.CreateDirectory(folder);
        void Put(string file, string name)
        {
            var c = Circuits.Stadium();
            c.Name = name;
            File.WriteAllText(Path.Combine(folder, file), c.Write());
        }
        // File names that sort against the circuits' own names.
        Put("a.json", "zed park");
        Put("m.json", "Alpha Park");
        Put("z.json", "Midway");

        List<string> packaged;
        using (var rig = new Rig(gl, home: home))
        {
            var g = rig.Game;
            packaged = g.Circuits.Take(g.Circuits.Count - 3).Select(c => c.Name.ToUpperInvariant()).ToList();
            Assert.Equal([.. packaged, "ALPHA PARK", "MIDWAY", "ZED PARK"], Offered(g));

            // One found while the game runs takes its place by name, not at the end.
            Put("late.json", "Beacon Hill");
            var late = CircuitFile.Read(File.ReadAllText(Path.Combine(folder, "late.json")));
            g.Changed(new CircuitWatch.Change(Path.Combine(folder, "late.json"), late, [], null));
            Assert.Equal([.. packaged, "ALPHA PARK", "BEACON HILL", "MIDWAY", "ZED PARK"], Offered(g));
            rig.Settle();
        }
        // The same order at the next start, whatever order the folder lists its files in.
        File.Move(Path.Combine(folder, "a.json"), Path.Combine(folder, "q.json"));
        using var again = new Rig(gl, home: home);
        var order = Offered(again.Game);
        int from = order.IndexOf(again.Game.Track!.Name.ToUpperInvariant());
        Assert.Equal([.. packaged, "ALPHA PARK", "BEACON HILL", "MIDWAY", "ZED PARK"], [.. order[from..], .. order[..from]]);
        again.Settle();
    }

    [Fact]
    public void AMenuChangeIsOnDiskAtOnceWithoutTheGameEnding()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Menu.Show(true);
        // The row's change, as a frame of the open menu takes it.
        Row(g, "LENS FLARE").Change(1);
        g.Update(1 / 60f);
        Assert.True(g.AwaitFiles());
        Assert.Equal(0, new Preferences(rig.PrefsPath).GetInt("flare", -1));

        // Changes that come faster than the disk end as the last of them.
        for (int i = 0; i < 5; i++)
        {
            Row(g, "STICK STEERING").Change(1);
            g.Update(1 / 60f);
        }
        Assert.True(g.AwaitFiles());
        Assert.Equal((1 + 5) % 3, new Preferences(rig.PrefsPath).GetInt("steer", -1));
    }

    [Fact]
    public void ACircuitChosenAndDrivenBeforeItArrivesIsOnDiskWhenItDoes()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Menu.Show(true);
        Row(g, "CIRCUIT").Change(1);
        Row(g, "DRIVE").Change(1);
        Assert.False(g.Menu.Open);
        rig.Settle();
        Assert.True(g.AwaitFiles());
        Assert.Equal(g.Track!.Name, new Preferences(rig.PrefsPath).GetText("circuit"));
        Assert.NotEqual(g.Circuits[0].Name, g.Track.Name);
    }

    [Fact]
    public void ChangingTheAidsOrTheGearsBringsThePresetsRacingLineBackAndTheLineIsNeverStored()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Assert.True(rig.Car.Assists.Line);
        Row(g, "RACING LINE").Change(1);
        Assert.Equal("OFF", Row(g, "RACING LINE").Value!());
        Row(g, "GEARS").Change(1);
        Assert.Equal("ON", Row(g, "RACING LINE").Value!());
        Row(g, "RACING LINE").Change(-1);
        Row(g, "DRIVER AIDS").Change(1);
        // Expert has no line of its own.
        Assert.Equal("EXPERT", Row(g, "DRIVER AIDS").Value!());
        Assert.Equal("OFF", Row(g, "RACING LINE").Value!());
        Row(g, "DRIVER AIDS").Change(1);
        Assert.Equal("BEGINNER", Row(g, "DRIVER AIDS").Value!());
        Assert.Equal("ON", Row(g, "RACING LINE").Value!());
        g.Prefs!.Save();
        Row(g, "RACING LINE").Change(1);
        Assert.False(g.Prefs.Changed);
    }

    [Fact]
    public void DriveAndRestartCloseTheMenuAndTheViewRowSwitchesTheView()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var car = rig.Car;
        g.Menu.Show(true);
        Row(g, "DRIVE").Change(1);
        Assert.False(g.Menu.Open);

        car.Place(300, 0, 40);
        // A paused frame long enough for the start's "GO" to run out.
        g.Advance(2, false);
        Assert.Null(g.Note);
        g.Menu.Show(true);
        Row(g, "RESTART LAP").Change(1);
        Assert.False(g.Menu.Open);
        Assert.Equal("GO", g.Note);
        Assert.Equal(g.Track!.Length - 45, car.Spot.Distance, 3f);

        // The car turned elsewhere after the restart: the chase view starts behind it as it
        // stands now, not as it stood at the restart.
        float restartYaw = car.Yaw;
        car.Place(1200, 0, 0);
        g.Remember();
        g.Remember();
        Assert.True(MathF.Abs(Car.Angle(car.Yaw - restartYaw)) > 0.2f, "the car faces as it did at the restart");
        Assert.Equal("COCKPIT", Row(g, "VIEW").Value!());
        Row(g, "VIEW").Change(1);
        Assert.Equal("CHASE", Row(g, "VIEW").Value!());
        g.Advance(0, false);
        var heading = new Vec3(MathF.Sin(car.Yaw), 0, MathF.Cos(car.Yaw));
        Assert.True(Vec3.Distance(heading, Vec3.Transform(Vec3.UnitZ, g.Eyes.Rig.Rotation)) < 1e-3f);
        var eyes = g.Eyes.Head.Position;
        Assert.InRange(Vec3.Dot(new Vec3(car.X, car.Height, car.Z) - eyes, heading), 5.5f, 7f);
    }

    [Fact]
    public void WhileTheMenuIsOpenNothingMovesAndClosingItResumesWithoutAJump()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        for (int i = 0; i < 30; i++) g.Update(1 / 60f);
        var car = rig.Car;
        car.Forward = 40;
        g.Update(1 / 60f);
        var at = new Vec3(car.X, car.Height, car.Z);
        float now = g.Lap.Now, owed = g.Owed, revs = g.Sound.synth.Revs, shown = g.Look.Root.Position.Z;
        var map = g.Loaded!.map;

        g.Menu.Show(true);
        for (int i = 0; i < 120; i++) g.Update(1 / 60f);
        Assert.Equal(at, new Vec3(car.X, car.Height, car.Z));
        Assert.Equal(now, g.Lap.Now);
        Assert.Equal(owed, g.Owed);
        Assert.Equal(revs, g.Sound.synth.Revs);
        Assert.Equal(0, g.Sound.synth.Master);
        Assert.Equal(shown, g.Look.Root.Position.Z);
        Assert.False(map.root.Shown);

        g.Menu.Show(false);
        g.Update(1 / 60f);
        Assert.Equal(now + 3 * Car.Tick, g.Lap.Now, 1e-5f);
        // One frame on from where it stood, at about 40 m/s.
        Assert.InRange(Vec3.Distance(at, new Vec3(car.X, car.Height, car.Z)), 0.4f, 0.9f);
        Assert.True(map.root.Shown);
    }

    [Fact]
    public void TheMapIsPlacedBesideTheEyesEvenWhileHidden()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        var map = g.Loaded!.map;
        g.Menu.Show(true);
        map.root.Position = new Vec3(1e6f, 0, 0);
        g.Update(1 / 60f);
        Assert.False(map.root.Shown);
        // On the flat screen the head is at the rig's origin, and the rig turns as the seat faces.
        var eyes = g.Eyes.Head.Position;
        var face = g.Eyes.Rig.Rotation;
        var expected = eyes + Vec3.Transform(MapView.Hang, face);
        Assert.True(Vec3.Distance(expected, map.root.Position) < 1e-3f);
        // The board floats 1.5 m ahead of the eyes while open, straight ahead of the seat, and no
        // higher than a row above its place for each row beyond twelve (lower where the view needs it).
        float lift = 0.1f + (g.Menu.Rows.Count - 12) * 0.062f;
        var board = Vec3.Transform(Board(rig).Position - eyes, Quat.Inverse(face));
        Assert.Equal(1.5f, board.Z, 1e-3f);
        Assert.Equal(0, board.X, 1e-3f);
        Assert.True(board.Y <= lift + 1e-3f);
    }

    [Fact]
    public void TheComfortEdgesDarkenTheOuterViewAndLeaveItsMiddle()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Row(g, "COMFORT EDGES").Change(1);
        Assert.True(g.Eyes.edges.Shown);
        g.Advance(0, false);
        const int Width = 320, Height = 200;
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        using var capture = new Capture(gl.Window, Width, Height);
        capture.Save(gl.Renderer, g.Eyes.Camera, Path.Combine(folder, "comfort-edges.png"));
        var rgb = capture.Read().ToArray();
        (int R, int G, int B) At(int x, int y) => (rgb[(y * Width + x) * 3], rgb[(y * Width + x) * 3 + 1], rgb[(y * Width + x) * 3 + 2]);
        static bool Dark((int R, int G, int B) c) => c.R < 12 && c.G < 12 && c.B < 16;
        // Far off the line of sight the ring covers the view; low down the cockpit, nearer the
        // eyes than the ring, still stands in front of it.
        foreach (var corner in new[] { (2, 2), (Width - 3, 2), (3, Height / 2), (Width - 4, Height / 2) })
            Assert.True(Dark(At(corner.Item1, corner.Item2)), $"not dark at {corner}");
        Assert.False(Dark(At(Width / 2, Height / 2)));
        Assert.False(Dark(At(Width / 2, Height / 3)));
    }

    // Every window shape and view: the board drawn once into a target of that shape, then placed
    // for it; its corners, read through the camera, are inside the view.
    [Theory]
    [InlineData(1280, 800, false)]
    [InlineData(1280, 800, true)]
    [InlineData(800, 1280, false)]
    [InlineData(800, 1280, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void TheOpenMenuHasItsTitleAndEveryRowInsideTheViewInAnyWindowShape(int width, int height, bool chase)
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        if (chase) Row(g, "VIEW").Change(1);
        g.Menu.Show(true);
        g.Update(1 / 60f);
        using var target = new Capture(gl.Window, width, height);
        target.Render(gl.Renderer, g.Eyes.Camera);
        g.Update(1 / 60f);
        target.Render(gl.Renderer, g.Eyes.Camera);

        var (low, high) = GlContext.OnScreen(g.Eyes.Camera, Board(rig));
        Assert.InRange(low.X, -1, 1);
        Assert.InRange(low.Y, -1, 1);
        Assert.InRange(high.X, -1, 1);
        Assert.InRange(high.Y, -1, 1);
        // Brought in, not shrunk away: no shape here takes its seventeen rows below 0.59 of their size.
        Assert.InRange(Board(rig).LocalScale.X, 0.59f, 1);
    }

    // At the start of each packaged circuit, from the seat and from behind, in a wide and a tall
    // window: the map is in the view and hides nothing of the start gantry's lettering.
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    public void AtTheStartTheMapHidesNothingOfTheGantrysLettering(int width, int height)
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        using var target = new Capture(gl.Window, width, height);
        for (int c = 0; c < g.Circuits.Count; c++)
        {
            g.Load(c);
            foreach (string view in new[] { "COCKPIT", "CHASE" })
            {
                var row = Row(g, "VIEW");
                if (row.Value!() != view) row.Change(1);
                g.Restart();
                g.Advance(0, true);
                target.Render(gl.Renderer, g.Eyes.Camera);
                var camera = g.Eyes.Camera;
                var map = GlContext.OnScreen(camera, g.Loaded!.map.root);
                Assert.True(map.Low.X > -1 && map.Low.Y > -1 && map.High.X < 1 && map.High.Y < 1,
                    $"{g.Track!.Name}, {view}: the map reaches out of the view, {map.Low} to {map.High}");
                var title = GlContext.OnScreen(camera, g.Loaded.circuit.root.Children.First(n => n.Name == "Sign ZARN10"));
                bool apart = map.High.X < title.Low.X || title.High.X < map.Low.X || map.High.Y < title.Low.Y || title.High.Y < map.Low.Y;
                Assert.True(apart, $"{g.Track!.Name}, {view}: the map covers the gantry's lettering");
            }
        }
    }

    [Fact]
    public void FramesWithTheMenuOpenAllocateNothingOnceItIsDrawn()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Menu.Show(true);
        for (int i = 0; i < 10; i++) g.Update(1 / 60f);
        // The board has been drawn: what follows is the frames that only compare its key.
        Assert.True(Board(rig).Mesh!.VertexCount > 0);
        Assert.Equal(0, Zarn10.Testing.Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) g.Update(1 / 60f);
        }));
    }
}
