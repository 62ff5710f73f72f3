using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

[Collection("GL")]
public sealed class GameTests(GlContext gl) : IDisposable
{
    readonly Rig rig = new(gl);
    Game.Game G => rig.Game;

    public void Dispose() => rig.Dispose();

    int StepsRun() => (int)Math.Round(G.Lap.Now / Car.Tick);

    Menu.Row Row(string name) => G.Menu.Rows.First(r => r.Name == name);

    static Vec3 At(Car car) => new(car.X, car.Height, car.Z);

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, 0.25f)]
    [InlineData(0.001f, 0.1f)]
    [InlineData(0.005f, 1f)]
    [InlineData(0.0055f, 0.1000001f)]
    public void ALongFrameRunsExactlyEighteenStepsAndKeepsTheFraction(float carried, float frame)
    {
        // Less than a step: it is owed to the next frame.
        G.Advance(carried, true);
        Assert.Equal(carried, G.Owed);
        G.Update(frame);
        Assert.Equal(18, StepsRun());
        Assert.InRange(G.Owed, 0f, Car.Tick);
        Assert.Equal(carried, G.Owed, 1e-5f);
    }

    [Fact]
    public void AShortFrameOwesItsTimeToTheNext()
    {
        G.Update(Car.Tick * 0.6f);
        Assert.Equal(0, StepsRun());
        G.Update(Car.Tick * 0.6f);
        Assert.Equal(1, StepsRun());
        Assert.Equal(Car.Tick * 0.2f, G.Owed, 1e-6f);
    }

    [Fact]
    public void PausedFramesFreezeOwedAndTheCarAndResumeFromTheSameFraction()
    {
        G.Update(0.05f);
        var at = new Vec3(rig.Car.X, rig.Car.Height, rig.Car.Z);
        float owed = G.Owed, now = G.Lap.Now;
        Assert.True(owed > 0);

        for (int i = 0; i < 5; i++) G.Advance(0.05f, false);
        Assert.Equal(owed, G.Owed);
        Assert.Equal(now, G.Lap.Now);
        Assert.Equal(at, new Vec3(rig.Car.X, rig.Car.Height, rig.Car.Z));

        G.Advance(Car.Tick - owed + 1e-6f, true);
        Assert.Equal(now + Car.Tick, G.Lap.Now, 1e-6f);
    }

    [Fact]
    public void AGearRequestServesTheFirstStepOnly()
    {
        Row("GEARS").Change(1);
        Assert.False(rig.Car.Assists.AutoGears);
        G.Take(new Controls { GearUp = true });
        // Three steps: a request that served more than the first would go on up the gears.
        G.Advance(Car.Tick * 3.5f, true);
        Assert.Equal(2, rig.Car.Gear);
        G.Advance(Car.Tick * 3, true);
        Assert.Equal(2, rig.Car.Gear);
    }

    [Fact]
    public void RestartStandsTheCar45MetresBeforeTheLineWithNoInterpolationJump()
    {
        // The chase view, so the eyes show which heading they follow.
        Row("VIEW").Change(1);
        rig.Car.Place(100, 2, 40);
        G.Update(0.1f);
        // Owed time that a restart must drop, and a note that has partly run.
        G.Advance(0.004f, true);
        Assert.True(G.Owed > 0);

        G.Restart();

        var t = G.Track!;
        var car = rig.Car;
        Assert.Equal(0, car.Forward);
        Assert.Equal(t.Length - 45, car.Spot.Distance, 3f);
        Assert.Equal(0, G.Owed);
        Assert.Equal(0, G.Lap.Now);
        Assert.Equal("GO", G.Note);

        // Drawn where the car stands now, not part way back to where it was, and the eyes
        // straight behind it along its new heading.
        G.Advance(0, false);
        Assert.Equal(At(car), G.Look.Root.Position);
        var ahead = new Vec3(MathF.Sin(car.Yaw), 0, MathF.Cos(car.Yaw));
        var behind = G.Eyes.Rig.Position - At(car);
        // Within what the road's camber leans the car; the old heading would be metres aside.
        Assert.Equal(0, Vec3.Cross(ahead, behind).Y, 0.05f);
        Assert.True(Vec3.Dot(behind, ahead) < -6);

        // The note stays its whole 1.5 s from the restart.
        G.Advance(1.45f, false);
        Assert.Equal("GO", G.Note);
        G.Advance(0.1f, false);
        Assert.Null(G.Note);
    }

    [Fact]
    public void ARestartThePlayerAsksForIsLoggedAndTheGamesOwnAtALoadIsNot()
    {
        using var lines = new Rig.Lines();
        G.Load(1);
        Assert.Empty(lines.Starting("ZARN RESTART"));
        Row("RESTART LAP").Change(1);
        Assert.Equal(["ZARN RESTART on " + G.Track!.Name], lines.Starting("ZARN RESTART"));
    }

    [Fact]
    public void TheClockSaysGoAndStandsUntilTheCarCrossesTheLineAfterAnyPlacing()
    {
        // Past the restart's own note, standing still: no time runs on the wheel.
        G.Advance(2, true);
        Assert.Null(G.Note);
        Assert.Equal("01GOLAP 1", G.Look.Shown);
        // Over the line, the lap begins from nothing.
        rig.Car.Place(G.Track!.Length - 2, 0, 40);
        G.Remember();
        G.Advance(0.2f, true);
        Assert.True(G.Lap.Timing);
        // With no best of the player's, the autopilot's lap is raced: its gap, then the clock.
        Assert.Matches(@"^\d+\dZARN [+-]\d+\.\d\d0:00\.\d$", G.Look.Shown);
        // A change of circuit places the car afresh: GO again.
        G.Load(1);
        G.Advance(2, true);
        Assert.Equal("01GOLAP 1", G.Look.Shown);
    }

    [Fact]
    public void TheNoteGoesWhenItsTimeIsUp()
    {
        G.Restart();
        for (int i = 0; i < 14; i++) G.Update(0.1f);
        Assert.Equal("GO", G.Note);
        G.Update(0.1f);
        Assert.Null(G.Note);
    }

    void OnTheLastMetre()
    {
        StandIn.OnTheLastMetre(G);
        Assert.Equal(0, G.Lap.Lap);
    }

    // Who drives, and whether the lap beats a standing best: the note, the log line's ending,
    // and whether the best is saved at once. The autopilot's laps are no player's best, nor
    // called one. A lap of a few steps earns the circuit's gold medal, which the note names.
    [Theory]
    [InlineData(false, true, "GOLD MEDAL", " best", true)]
    [InlineData(false, false, null, "", false)]
    [InlineData(true, true, null, "", false)]
    [InlineData(true, false, null, "", false)]
    public void ACompletedLapIsNotedLoggedAndAPlayersBestSavedAtOnce(bool autopilot, bool best, string? note, string suffix, bool saved)
    {
        using var lines = new Rig.Lines();
        G.Auto = autopilot;
        OnTheLastMetre();
        if (!best) G.Lap.Best = 0.001f;
        G.Advance(0.05f, true);

        var lap = G.Lap;
        Assert.Equal(1, lap.Lap);
        Assert.Equal(best ? lap.Last : 0.001f, lap.Best);
        string shown = note ?? CarView.Clock(lap.Last, 2);
        Assert.Equal(shown, G.Note);
        Assert.Equal(["ZARN LAP " + lap.Last.ToString("0.000") + suffix + " on " + G.Track!.Name], lines.Starting("ZARN LAP"));
        // Saved at once, on the file writer's worker rather than in the frame.
        Assert.True(G.AwaitFiles());
        var file = new Preferences(rig.PrefsPath);
        if (saved) Assert.Equal(G.Lap.Best, file.GetFloat(G.BestKey, -1));
        else Assert.False(file.HasKey(G.BestKey));
        // The autopilot's laps are kept out of the player's records, in memory too.
        Assert.Equal(saved, G.Prefs!.HasKey(G.BestKey));

        // The lap's note stays 3 s from the line.
        G.Advance(2.9f, false);
        Assert.Equal(shown, G.Note);
        G.Advance(0.1f, false);
        Assert.Null(G.Note);
    }

    [Fact]
    public void ALapOffTheRoadIsTimedButNotCountedAndSaysWhy()
    {
        using var lines = new Rig.Lines();
        var t = G.Track!;
        OnTheLastMetre();
        // A stretch off the road, then back to the last metre.
        rig.Car.Place(t.Length - 30, t.WallOffset - 1, 0);
        G.Advance(Car.Tick, true);
        rig.Car.Place(t.Length - 1, 0, 60);
        G.Remember();
        G.Advance(0.05f, true);

        Assert.Equal(1, G.Lap.Lap);
        Assert.Equal(0, G.Lap.Best);
        Assert.Equal("OFF THE ROAD", G.Note);
        Assert.Equal(["ZARN LAP " + G.Lap.Last.ToString("0.000") + " on " + t.Name + " not counted: off the road"], lines.Starting("ZARN LAP"));
        Assert.False(G.Prefs!.HasKey(G.BestKey));
    }

    [Fact]
    public void ALapBackAtTheLineWithoutEveryStretchIsCutAndSaysSo()
    {
        using var lines = new Rig.Lines();
        var t = G.Track!;
        G.Restart();
        G.Advance(Car.Tick, true);
        rig.Car.Place(t.Length * 0.01f, 0, 0);
        G.Advance(Car.Tick, true);
        // Half the lap, then back to the line across the grass.
        rig.Car.Place(t.Length * 0.45f, 0, 0);
        G.Advance(Car.Tick, true);
        rig.Car.Place(t.Length * 0.95f, 0, 0);
        G.Advance(Car.Tick, true);
        rig.Car.Place(t.Length * 0.02f, 0, 0);
        G.Advance(Car.Tick, true);

        Assert.Equal(0, G.Lap.Lap);
        Assert.Equal("LAP CUT", G.Note);
        Assert.Equal(["ZARN LAP on " + t.Name + " not counted: cut"], lines.Starting("ZARN LAP"));
    }

    [Fact]
    public void ADownshiftTheGearboxRefusesSaysGearOnTheWheel()
    {
        Row("GEARS").Change(1);
        var t = G.Track!;
        rig.Car.Place(t.Length * 0.3f, 0, 60);
        rig.Car.Gear = 4;
        G.Remember();
        G.Take(new Controls { Throttle = 1, GearDown = true });
        G.Advance(Car.Tick, true);
        Assert.Equal(4, rig.Car.Gear);
        Assert.Equal("GEAR", G.Note);
    }

    [Fact]
    public void ABestLapAnotherGameSavedMeanwhileSurvivesThisGamesSaves()
    {
        OnTheLastMetre();
        // Another game on the same data folder, which read the file when this one did, sets a
        // lap this one's (a few steps over the line) cannot match, with its sectors.
        var other = new Preferences(rig.PrefsPath) { TimeKey = Race.TimeOf };
        other.SetFloat(G.BestKey, 0.01f);
        other.SetFloat(G.BestKey + ".s1", 0.004f);
        other.SetFloat(G.BestKey + ".b1", 0.004f);
        Assert.True(other.Save());

        G.Advance(0.05f, true);
        Assert.Equal("GOLD MEDAL", G.Note);
        Assert.True(G.AwaitFiles());
        var file = new Preferences(rig.PrefsPath);
        Assert.True(G.Lap.Best > 0.01f);
        Assert.Equal(0.01f, file.GetFloat(G.BestKey));
        Assert.Equal(0.004f, file.GetFloat(G.BestKey + ".s1"));
        Assert.Equal(0.004f, file.GetFloat(G.BestKey + ".b1"));
        // This game's own settings are its own; its end saves as its saves on the way do.
        Assert.Equal(G.Circuits[G.Loaded!.which].Name, file.GetText("circuit"));
        Assert.True(G.Prefs!.Save());
        Assert.Equal(0.01f, new Preferences(rig.PrefsPath).GetFloat(G.BestKey));
    }

    [Theory]
    [InlineData("best.Oval.1234", "best.Oval.1234")]
    [InlineData("best.Oval.1234.b2", "best.Oval.1234.b2")]
    [InlineData("best.Oval.1234.s3", "best.Oval.1234")]
    [InlineData("best.Ring.s1.2000", "best.Ring.s1.2000")]
    [InlineData("best.Ring.s1.2000.s1", "best.Ring.s1.2000")]
    [InlineData("best.Oval.1234.medal", "best.Oval.1234")]   // the medal goes with the lap that earned it
    [InlineData("best.My.medal.500", "best.My.medal.500")]
    [InlineData("circuit", null)]
    [InlineData("aid", null)]
    [InlineData("bestlap", null)]
    public void ASettingsKeysTimeIsItsOwnForABestLapOrSectorAndTheLapsForTheLapsSectors(string key, string? time) =>
        Assert.Equal(time, Race.TimeOf(key));

    [Theory]
    [InlineData(1234.5f, "best.Oval.1234")]
    [InlineData(1235.5f, "best.Oval.1236")]
    [InlineData(1234.49f, "best.Oval.1234")]
    [InlineData(1234.51f, "best.Oval.1235")]
    public void BestKeyRoundsTheLengthHalvesToEven(float length, string key) =>
        Assert.Equal(key, LoadedCircuit.KeyFor("Oval", length));

    [Fact]
    public void LoadReadsTheStoredBestAndStoresTheCircuitName()
    {
        string key = LoadedCircuit.KeyFor(G.Circuits[1].Name, new Track(G.Circuits[1]).Length);
        G.Prefs!.SetFloat(key, 91.25f);
        G.Load(1);
        Assert.Equal(key, G.BestKey);
        Assert.Equal(91.25f, G.Lap.Best);
        Assert.Equal(G.Circuits[1].Name, G.Prefs.GetText("circuit"));
        Assert.Equal("GO", G.Note);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    public void AStoredBestThatIsNoTimeCountsAsNone(float stored)
    {
        string key = LoadedCircuit.KeyFor(G.Circuits[1].Name, new Track(G.Circuits[1]).Length);
        G.Prefs!.SetFloat(key, stored);
        G.Load(1);
        Assert.Equal(0f, G.Lap.Best);
    }

    [Fact]
    public void CircuitsTheMenuShowsAlikeKeepTheirRecordsUnderTheirWholeNames()
    {
        // Two copies of one track whose names differ only past what the menu shows.
        CircuitFile Named(string name) =>
            CircuitFile.Read(G.Circuits[0].Write().Replace("\"" + G.Circuits[0].Name + "\"", "\"" + name + "\""));
        string[] names = ["Autodromo Internazionale del Mugello", "Autodromo Internazionale del Mugello GP"];
        var files = names.Select(Named).ToArray();
        Assert.Equal(files[0].Name, files[1].Name);
        for (int i = 0; i < 2; i++)
            G.Changed(new CircuitWatch.Change(Path.Combine(rig.Data, "circuits", "mugello" + i + ".json"), files[i], [], null));
        float length = new Track(files[0]).Length;
        // A best lap kept under the whole name, as it was before names were cut for the menu.
        G.Prefs!.SetFloat(LoadedCircuit.KeyFor(names[1], length), 91.25f);
        G.Prefs.SetText("circuit", names[1]);

        G.Load(names[1]);
        Assert.Same(files[1], G.Loaded!.File);
        Assert.Equal(LoadedCircuit.KeyFor(names[1], length), G.BestKey);
        Assert.Equal(91.25f, G.Lap.Best);
        Assert.Equal(names[1], G.Prefs.GetText("circuit"));

        G.Load(names[0]);
        Assert.Same(files[0], G.Loaded!.File);
        Assert.Equal(0f, G.Lap.Best);
    }

    [Fact]
    public void LoadByNameFallsBackToTheFirstAndPrefersTheEarlierOfTwoNamesakes()
    {
        G.Load(2);
        G.Load("No such circuit");
        Assert.Equal(0, G.Loaded!.which);

        // A player's file of the same name, found while the game runs, comes after it.
        var twin = CircuitFile.Read(G.Circuits[0].Write());
        twin.Name = G.Circuits[2].Name;
        G.Changed(new CircuitWatch.Change(Path.Combine(rig.Data, "circuits", "twin.json"), twin, [], null));
        Assert.Same(twin, G.Circuits[^1]);
        G.Load(G.Circuits[2].Name);
        Assert.Equal(2, G.Loaded!.which);
    }

    // From Standard, the aids row a step down, a step up, or round all three back to Standard.
    [Theory]
    [InlineData(-1, "Beginner", 0)]
    [InlineData(1, "Expert", 2)]
    [InlineData(3, "Standard", 1)]
    public void SetAidsGivesFreshAidsOfTheLevelAndStoresThem(int step, string name, int stored)
    {
        rig.Car.Assists.Line = !rig.Car.Assists.Line;
        Row("GEARS").Change(1);
        Row("DRIVER AIDS").Change(step);
        Assert.Equal(name, rig.Car.Assists.Name);
        Assert.False(rig.Car.Assists.AutoGears);
        Assert.Equal(name switch { "Beginner" => Assists.Beginner().Line, "Standard" => Assists.Standard().Line, _ => Assists.Expert().Line },
            rig.Car.Assists.Line);
        Assert.Equal(stored, G.Prefs!.GetInt("aid", 99));
        Assert.Equal(0, G.Prefs.GetInt("gears", 99));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 2)]
    public void AStoredAidLevelOtherThanBeginnersOrStandardsIsExpert(int stored, int level) =>
        Assert.Equal(level, Game.Game.AidLevel(stored));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 1)]
    [InlineData(-3, 1)]
    public void AStoredSteeringSettingOutsideTheThreeIsTakenAsTheMiddleOne(int stored, int kind) =>
        Assert.Equal(kind, Game.Game.SteerKind(stored));

    [Fact]
    public void TheEyesRideWithTheCarInBothViews()
    {
        G.Restart();
        // Less than a step: the car stands where the restart put it.
        G.Advance(0.0001f, true);
        var car = rig.Car;
        float yaw = car.Yaw;
        var ahead = new Vec3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var eyes = G.Eyes;

        var cockpit = eyes.Rig.Position - At(car);
        Assert.Equal(0.93f, cockpit.Y, 1e-4f);
        Assert.Equal(-0.05f, Vec3.Dot(cockpit, ahead), 1e-4f);
        Assert.Equal(70, eyes.Head.Camera!.FieldOfView);

        Row("VIEW").Change(1);
        G.Advance(0.0001f, true);
        var behind = eyes.Rig.Position - At(car);
        Assert.Equal(2.2f, behind.Y, 1e-3f);
        Assert.Equal(-6.2f, Vec3.Dot(behind, ahead), 1e-3f);
        Assert.Equal(62, eyes.Head.Camera.FieldOfView);
        // The head looks 8 degrees down in the chase view.
        Assert.Equal(-MathF.Sin(8 * MathF.PI / 180), eyes.Head.Forward.Y, 1e-4f);
    }

    [Fact]
    public void LoadingAnotherCircuitFreesEveryMeshAndNodeOfTheOldOne()
    {
        int live = Mesh.Live, roots = rig.Scene.Roots.Count;
        var first = G.Loaded!.circuit;
        int triangles = first.Triangles;

        G.Load(1);
        Assert.True(first.root.Destroyed);
        Assert.DoesNotContain(first.root, rig.Scene.Roots);
        Assert.All(first.root.Children, n => Assert.True(n.Mesh == null || n.Mesh.Destroyed));
        Assert.NotSame(first, G.Loaded!.circuit);

        G.Load(0);
        Assert.Equal(live, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.Equal(triangles, G.Loaded!.circuit.Triangles);
    }

    [Fact]
    public void EachFrameMovesTheCarViewAndItsDisplayAndSetsTheShadowPlaneUnderIt()
    {
        // Both steps remembered at one place, then a step and a half at speed: the car is drawn
        // half way between where it was and where the step took it.
        G.Restart();
        var car = rig.Car;
        car.Place(100, 0, 40);
        G.Remember();
        G.Remember();
        var was = At(car);
        G.Advance(Car.Tick * 1.5f, true);
        var look = G.Look;
        Assert.Equal(Vec3.Lerp(was, At(car), G.Owed / Car.Tick), look.Root.Position, new Vec3Near(1e-4f));
        Assert.True(Vec3.Distance(was, At(car)) > 0.1f);
        Assert.Contains("GO", look.Shown);

        var plane = Shader.GetGlobal(Game.Game.ShadowPlane);
        Assert.Equal(look.Up, new Vec3(plane.X, plane.Y, plane.Z));
        Assert.Equal(Vec3.Dot(look.Up, look.Root.Position) + 0.025f, plane.W, 1e-4f);

        Assert.False(look.helmet.Shown);
        Row("VIEW").Change(1);
        G.Update(1 / 60f);
        Assert.True(look.helmet.Shown);
    }

    [Fact]
    public void WhilePausedTheTyresStandStillAndTheyRollAgainWhenRunning()
    {
        G.Restart();
        rig.Car.Forward = 30;
        G.Advance(1 / 60f, false);
        var tyre = G.Look.tyres[0];
        var spin = tyre.LocalRotation;
        G.Advance(1 / 60f, false);
        Assert.Equal(spin, tyre.LocalRotation);
        G.Advance(1 / 60f, true);
        Assert.NotEqual(spin, tyre.LocalRotation);
    }

    [Fact]
    public void TheRacingLineFollowsTheAid()
    {
        // Standard aids show the line; the menu's row switches it off and on again.
        var circuit = G.Loaded!.circuit;
        Assert.True(rig.Car.Assists.Line);
        G.Update(1 / 60f);
        Assert.True(circuit.line.Shown);
        Assert.True(circuit.lineMesh.IndexCount > 0);
        Row("RACING LINE").Change(1);
        Assert.False(rig.Car.Assists.Line);
        G.Update(1 / 60f);
        Assert.False(circuit.line.Shown);
        Row("RACING LINE").Change(1);
        G.Update(1 / 60f);
        Assert.True(circuit.line.Shown);
    }

    // The car stopped on a slope that climbs ahead and falls to the right, its model snapped to it.
    Vec3 OnASlope()
    {
        G.Restart();
        rig.Car.ClimbForward = 0.12f;
        rig.Car.ClimbRight = -0.08f;
        G.Advance(0, false);
        var up = G.Look.Up;
        Assert.True(up.Y < 0.995f);
        return up;
    }

    [Fact]
    public void TheCockpitEyesSitInTheLeaningCarAndTheViewTiltsOnlyWhenAsked()
    {
        var up = OnASlope();
        var car = G.Look.Root;
        var rigNode = G.Eyes.Rig;
        var eye = rigNode.Position - car.Position;
        Assert.Equal(0.93f, Vec3.Dot(eye, up), 1e-4f);
        Assert.Equal(-0.05f, Vec3.Dot(eye, car.Forward), 1e-4f);
        // Level view: the rig keeps the heading alone.
        Assert.Equal(1, rigNode.Up.Y, 1e-5f);
        Assert.Equal(rig.Car.Yaw, MathF.Atan2(rigNode.Forward.X, rigNode.Forward.Z), 1e-4f);

        Row("VIEW TILTS WITH ROAD").Change(1);
        G.Advance(0, false);
        Assert.Equal(up, rigNode.Up, new Vec3Near(1e-5f));
        Assert.Equal(car.Forward, rigNode.Forward, new Vec3Near(1e-5f));
    }

    [Fact]
    public void TheChaseEyesRideBehindAndAboveTheLeaningCar()
    {
        var up = OnASlope();
        Row("VIEW").Change(1);
        G.Advance(0, false);
        var car = G.Look.Root;
        var eye = G.Eyes.Rig.Position - car.Position;
        Assert.Equal(2.2f, Vec3.Dot(eye, up), 1e-3f);
        Assert.Equal(-6.2f, Vec3.Dot(eye, car.Forward), 1e-3f);
        Assert.Equal(0, Vec3.Dot(eye, car.Right), 1e-3f);
    }

    sealed class Vec3Near(float within) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= within;
        public int GetHashCode(Vec3 v) => 0;
    }

    [Fact]
    public void AFrameAllocatesNothing()
    {
        // Past the "GO" note: the display's buffers grow once to the running clock's longer text.
        for (int i = 0; i < 120; i++) G.Update(1 / 60f);
        Assert.Null(G.Note);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) G.Update(1 / 60f);
        }));
    }
}
