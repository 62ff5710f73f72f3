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

    static Menu.Row Row(Game.Game g, string name) => g.menu!.Rows.Single(r => r.Name == name);

    [Fact]
    public void TheGameOpensOnItsRowsInOrderAndWithoutTheCircuitRowWhenThereIsOneCircuit()
    {
        using (var rig = new Rig(gl, home: home))
        {
            Assert.Equal(["DRIVE", "DRIVER AIDS", "CIRCUIT", "STICK STEERING", "GEARS", "RACING LINE", "GHOST", "VIEW", "MAP",
                "LENS FLARE", "VIEW TILTS WITH ROAD", "COMFORT EDGES", "IDEAL LAP", "RESTART LAP"], rig.Game.menu!.Rows.Select(r => r.Name));
            rig.Game.menu.Show(true);
            Assert.Equal("STANDARD", Row(rig.Game, "DRIVER AIDS").Value!());
            Assert.Equal(rig.Game.circuits[0].Name.ToUpperInvariant(), Row(rig.Game, "CIRCUIT").Value!());
        }
        var g = new Game.Game(new Scene(), gl.Materials);
        using var devices = new Input();
        Assert.True(g.Build(devices));
        g.circuits.RemoveRange(1, g.circuits.Count - 1);
        g.BuildMenu(gl.Materials.Glow);
        Assert.True(g.menu!.Open);
        Assert.Equal(13, g.menu.Rows.Count);
        Assert.DoesNotContain(g.menu.Rows, r => r.Name == "CIRCUIT");
        g.End(0);
        g.audio?.Dispose();
    }

    // One change of a row, then a fresh start of the game on the same data folder: the stored
    // preference and what the new game makes of it.
    public static TheoryData<string, int, string, int> Stored => new()
    {
        { "DRIVER AIDS", 1, "aid", 2 },
        { "DRIVER AIDS", -1, "aid", 0 },
        { "STICK STEERING", 1, "steer", 2 },
        { "GHOST", 1, "ghost", 0 },
        { "GEARS", 1, "gears", 0 },
        { "MAP", 1, "map", 0 },
        { "LENS FLARE", 1, "flare", 0 },
        { "VIEW TILTS WITH ROAD", 1, "tilt", 1 },
        { "COMFORT EDGES", -1, "edges", 1 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void EachRowStoresWhatItChangesAndAFreshStartTakesItUp(string row, int step, string key, int value)
    {
        using (var first = new Rig(gl, home: home))
            Row(first.Game, row).Change(step);
        var file = new Preferences(Path.Combine(home.Data, Preferences.FileName));
        Assert.Equal(value, file.GetInt(key, -99));

        using var again = new Rig(gl, home: home);
        var g = again.Game;
        object now = key switch
        {
            "aid" => g.aid,
            "steer" => g.feel.Kind,
            "ghost" => g.race!.On ? 1 : 0,
            "gears" => g.autoGears ? 1 : 0,
            "map" => g.map!.On ? 1 : 0,
            "flare" => g.flare!.On ? 1 : 0,
            "tilt" => g.eyes.tilt ? 1 : 0,
            _ => g.edges!.Shown ? 1 : 0,
        };
        Assert.Equal(value, now);
        // The aids and the gearbox reach the new car.
        if (key == "aid") Assert.Equal(value == 0 ? "Beginner" : "Expert", g.car!.Assists.Name);
        if (key == "gears") Assert.False(g.car!.Assists.AutoGears);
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
            Assert.Equal(0, first.Game.which);
            // Left from the first circuit wraps round to the last: the player's.
            Row(first.Game, "CIRCUIT").Change(-1);
            // The row names the circuit on its way at once; the menu says it is loading until it is driven.
            Assert.Equal("BACK GARDEN", Row(first.Game, "CIRCUIT").Value!());
            Assert.Equal("LOADING", first.Game.menu!.Foot);
            first.Settle();
            Assert.Equal("Back Garden", first.Game.track!.Name);
            Assert.Equal("BACK GARDEN", Row(first.Game, "CIRCUIT").Value!());
            Assert.NotEqual("LOADING", first.Game.menu.Foot);
        }
        using var again = new Rig(gl, home: home);
        Assert.Equal("Back Garden", again.Game.track!.Name);
        Assert.Equal(again.Game.circuits.Count - 1, again.Game.which);
    }

    [Fact]
    public void ChangingTheAidsOrTheGearsBringsThePresetsRacingLineBackAndTheLineIsNeverStored()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Assert.True(g.car!.Assists.Line);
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
        g.menu!.Show(true);
        Row(g, "DRIVE").Change(1);
        Assert.False(g.menu.Open);

        g.car!.Place(300, 0, 40);
        g.note = null;
        g.menu.Show(true);
        Row(g, "RESTART LAP").Change(1);
        Assert.False(g.menu.Open);
        Assert.Equal("GO", g.note);
        Assert.Equal(g.track!.Length - 45, g.car.Spot.Distance, 3f);

        Assert.Equal("COCKPIT", Row(g, "VIEW").Value!());
        Row(g, "VIEW").Change(1);
        Assert.True(g.eyes.chase);
        Assert.Equal(g.nowYaw, g.eyes.chaseYaw);
    }

    [Fact]
    public void WhileTheMenuIsOpenNothingMovesAndClosingItResumesWithoutAJump()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        for (int i = 0; i < 30; i++) g.Update(1 / 60f);
        g.car!.Forward = 40;
        g.Update(1 / 60f);
        var car = g.car;
        var at = new Vec3(car.X, car.Height, car.Z);
        float now = g.lap.Now, owed = g.owed, revs = g.sound!.synth.Revs, shown = g.look!.Root.Position.Z;

        g.menu!.Show(true);
        for (int i = 0; i < 120; i++) g.Update(1 / 60f);
        Assert.Equal(at, new Vec3(car.X, car.Height, car.Z));
        Assert.Equal(now, g.lap.Now);
        Assert.Equal(owed, g.owed);
        Assert.Equal(revs, g.sound.synth.Revs);
        Assert.Equal(0, g.sound.synth.Master);
        Assert.Equal(shown, g.look.Root.Position.Z);
        Assert.False(g.map!.root.Shown);

        g.menu.Show(false);
        g.Update(1 / 60f);
        Assert.Equal(now + 3 * Car.Tick, g.lap.Now, 1e-5f);
        // One frame on from where it stood, at about 40 m/s.
        Assert.InRange(Vec3.Distance(at, new Vec3(car.X, car.Height, car.Z)), 0.4f, 0.9f);
        Assert.True(g.map.root.Shown);
    }

    [Fact]
    public void TheMapIsPlacedBesideTheEyesEvenWhileHidden()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.menu!.Show(true);
        g.map!.root.Position = new Vec3(1e6f, 0, 0);
        g.Update(1 / 60f);
        Assert.False(g.map.root.Shown);
        var expected = g.eyes.point + Vec3.Transform(new Vec3(-0.62f, 0.23f, 1.45f), g.eyes.face);
        Assert.True(Vec3.Distance(expected, g.map.root.Position) < 1e-3f);
        // The board floats ahead of the eyes while open, raised a row for each row beyond twelve.
        float lift = 0.1f + (g.menu.Rows.Count - 12) * 0.062f;
        Assert.True(Vec3.Distance(g.eyes.point + Vec3.Transform(new Vec3(0, lift, 1.5f), g.eyes.face), g.menu.board.Position) < 1e-3f);
    }

    [Fact]
    public void TheComfortEdgesDarkenTheOuterViewAndLeaveItsMiddle()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        Row(g, "COMFORT EDGES").Change(1);
        Assert.True(g.edges!.Shown);
        g.Advance(0, false);
        const int Width = 320, Height = 200;
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        using var capture = new Capture(gl.Window, Width, Height);
        capture.Save(gl.Renderer, g.eyes.Camera, Path.Combine(folder, "comfort-edges.png"));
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

    [Fact]
    public void FramesWithTheMenuOpenAllocateNothingOnceItIsDrawn()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.menu!.Show(true);
        for (int i = 0; i < 10; i++) g.Update(1 / 60f);
        Assert.True(g.menu.Redraws > 0);
        Assert.Equal(0, Zarn10.Testing.Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) g.Update(1 / 60f);
        }));
    }
}
