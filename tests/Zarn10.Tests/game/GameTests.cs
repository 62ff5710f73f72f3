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

    int StepsRun() => (int)Math.Round(G.lap.Now / Car.Tick);

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0f, 0.25f)]
    [InlineData(0.001f, 0.1f)]
    [InlineData(0.005f, 1f)]
    [InlineData(0.0055f, 0.1000001f)]
    public void ALongFrameRunsExactlyEighteenStepsAndKeepsTheFraction(float carried, float frame)
    {
        G.owed = carried;
        G.Update(frame);
        Assert.Equal(18, StepsRun());
        Assert.InRange(G.owed, 0f, Car.Tick);
        Assert.Equal(carried, G.owed, 1e-5f);
    }

    [Fact]
    public void AShortFrameOwesItsTimeToTheNext()
    {
        G.Update(Car.Tick * 0.6f);
        Assert.Equal(0, StepsRun());
        G.Update(Car.Tick * 0.6f);
        Assert.Equal(1, StepsRun());
        Assert.Equal(Car.Tick * 0.2f, G.owed, 1e-6f);
    }

    [Fact]
    public void PausedFramesFreezeOwedAndTheCarAndResumeFromTheSameFraction()
    {
        G.Update(0.05f);
        var at = new Vec3(rig.Car.X, rig.Car.Height, rig.Car.Z);
        float owed = G.owed, now = G.lap.Now;
        Assert.True(owed > 0);

        for (int i = 0; i < 5; i++) G.Advance(0.05f, false);
        Assert.Equal(owed, G.owed);
        Assert.Equal(now, G.lap.Now);
        Assert.Equal(at, new Vec3(rig.Car.X, rig.Car.Height, rig.Car.Z));

        G.Advance(Car.Tick - owed + 1e-6f, true);
        Assert.Equal(now + Car.Tick, G.lap.Now, 1e-6f);
    }

    [Fact]
    public void AGearRequestServesTheFirstStepOnly()
    {
        G.autoGears = false;
        G.SetAids();
        G.controls.GearUp = true;
        G.Advance(Car.Tick * 3.5f, true);
        Assert.Equal(2, rig.Car.Gear);
        Assert.False(G.controls.GearUp);
        G.Advance(Car.Tick * 3, true);
        Assert.Equal(2, rig.Car.Gear);
    }

    [Fact]
    public void RestartStandsTheCar45MetresBeforeTheLineWithNoInterpolationJump()
    {
        rig.Car.Place(100, 2, 40);
        G.Update(0.1f);
        G.note = null;
        G.owed = 0.004f;

        G.Restart();

        var t = G.track!;
        Assert.Equal(0, rig.Car.Forward);
        Assert.Equal(t.Length - 45, rig.Car.Spot.Distance, 3f);
        Assert.Equal(G.nowAt, G.wasAt);
        Assert.Equal(G.nowYaw, G.wasYaw);
        Assert.Equal(G.nowYaw, G.eyes.chaseYaw);
        Assert.Equal(0, G.owed);
        Assert.Equal(0, G.lap.Now);
        Assert.Equal("GO", G.note);
        Assert.Equal(1.5f, G.noteLeft);
    }

    [Fact]
    public void TheNoteGoesWhenItsTimeIsUp()
    {
        G.Restart();
        for (int i = 0; i < 14; i++) G.Update(0.1f);
        Assert.Equal("GO", G.note);
        G.Update(0.1f);
        Assert.Null(G.note);
    }

    // The car a metre before the line at speed, with every gate of the lap passed.
    void OnTheLastMetre()
    {
        var t = G.track!;
        rig.Car.Place(t.Length - 1, 0, 60);
        G.lap.Reset();
        G.lap.nextGate = LapTimer.Gates;
        G.lap.lastDistance = t.Length - 1;
        G.Remember();
    }

    // Who drives, and whether the lap beats a standing best: the note, the log line's ending,
    // and whether the best is saved at once.
    [Theory]
    [InlineData(false, true, "BEST LAP", " best", true)]
    [InlineData(false, false, null, "", false)]
    [InlineData(true, true, "BEST LAP", " best", false)]
    [InlineData(true, false, null, "", false)]
    public void ACompletedLapIsNotedLoggedAndAPlayersBestSavedAtOnce(bool autopilot, bool best, string? note, string suffix, bool saved)
    {
        using var lines = new Rig.Lines();
        G.auto = autopilot;
        OnTheLastMetre();
        if (!best) G.lap.Best = 0.001f;
        G.Advance(0.05f, true);

        Assert.Equal(1, G.lap.Lap);
        Assert.Equal(best ? G.lap.Last : 0.001f, G.lap.Best);
        Assert.Equal(note ?? CarView.Clock(G.lap.Last, 2), G.note);
        Assert.Equal(3 - 0.05f, G.noteLeft, 1e-6f);
        Assert.Equal(["ZARN LAP " + G.lap.Last.ToString("0.000") + suffix], lines.Starting("ZARN LAP"));
        var file = new Preferences(rig.PrefsPath);
        if (saved) Assert.Equal(G.lap.Best, file.GetFloat(G.BestKey, -1));
        else Assert.False(file.HasKey(G.BestKey));
        // The autopilot's laps are kept out of the player's records, in memory too.
        Assert.Equal(saved, G.Prefs!.HasKey(G.BestKey));
    }

    [Theory]
    [InlineData(1234.5f, "best.Oval.1234")]
    [InlineData(1235.5f, "best.Oval.1236")]
    [InlineData(1234.49f, "best.Oval.1234")]
    [InlineData(1234.51f, "best.Oval.1235")]
    public void BestKeyRoundsTheLengthHalvesToEven(float length, string key) =>
        Assert.Equal(key, Game.Game.KeyFor("Oval", length));

    [Fact]
    public void LoadReadsTheStoredBestAndStoresTheCircuitName()
    {
        string key = Game.Game.KeyFor(G.circuits[1].Name, new Track(G.circuits[1]).Length);
        G.Prefs!.SetFloat(key, 91.25f);
        G.Load(1);
        Assert.Equal(key, G.BestKey);
        Assert.Equal(91.25f, G.lap.Best);
        Assert.Equal(G.circuits[1].Name, G.Prefs.GetText("circuit"));
        Assert.Equal("GO", G.note);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    public void AStoredBestThatIsNoTimeCountsAsNone(float stored)
    {
        string key = Game.Game.KeyFor(G.circuits[1].Name, new Track(G.circuits[1]).Length);
        G.Prefs!.SetFloat(key, stored);
        G.Load(1);
        Assert.Equal(0f, G.lap.Best);
    }

    [Fact]
    public void LoadByNameFallsBackToTheFirstAndPrefersTheEarlierOfTwoNamesakes()
    {
        G.Load(2);
        G.Load("No such circuit");
        Assert.Equal(0, G.which);

        var twin = CircuitFile.Read(G.circuits[0].Write());
        twin.Name = G.circuits[2].Name;
        G.circuits.Add(twin);
        G.Load(G.circuits[2].Name);
        Assert.Equal(2, G.which);
    }

    [Theory]
    [InlineData(0, "Beginner")]
    [InlineData(1, "Standard")]
    [InlineData(2, "Expert")]
    [InlineData(7, "Expert")]
    [InlineData(-1, "Expert")]
    public void SetAidsGivesFreshAidsOfTheLevelAndStoresThem(int level, string name)
    {
        G.car!.Assists.Line = !G.car.Assists.Line;
        G.aid = level;
        G.autoGears = false;
        G.SetAids();
        Assert.Equal(name, rig.Car.Assists.Name);
        Assert.False(rig.Car.Assists.AutoGears);
        Assert.Equal(name switch { "Beginner" => Assists.Beginner().Line, "Standard" => Assists.Standard().Line, _ => Assists.Expert().Line },
            rig.Car.Assists.Line);
        Assert.Equal(level, G.Prefs!.GetInt("aid", 99));
        Assert.Equal(0, G.Prefs.GetInt("gears", 99));
    }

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
        G.Advance(0.0001f, true);
        float yaw = G.nowYaw;
        var ahead = new Vec3(MathF.Sin(yaw), 0, MathF.Cos(yaw));

        var cockpit = G.eyes.Rig.Position - G.nowAt;
        Assert.Equal(0.93f, cockpit.Y, 1e-4f);
        Assert.Equal(-0.05f, Vec3.Dot(cockpit, ahead), 1e-4f);
        Assert.Equal(70, G.eyes.Head.Camera!.FieldOfView);

        G.eyes.chase = true;
        G.eyes.chaseYaw = yaw;
        G.Advance(0.0001f, true);
        var behind = G.eyes.Rig.Position - G.nowAt;
        Assert.Equal(2.2f, behind.Y, 1e-3f);
        Assert.Equal(-6.2f, Vec3.Dot(behind, ahead), 1e-3f);
        Assert.Equal(62, G.eyes.Head.Camera.FieldOfView);
        // The head looks 8 degrees down in the chase view.
        Assert.Equal(-MathF.Sin(8 * MathF.PI / 180), G.eyes.Head.Forward.Y, 1e-4f);
    }

    [Fact]
    public void LoadingAnotherCircuitFreesEveryMeshAndNodeOfTheOldOne()
    {
        int live = Mesh.Live, roots = rig.Scene.Roots.Count;
        var first = G.circuit!;
        int triangles = first.Triangles;

        G.Load(1);
        Assert.True(first.root.Destroyed);
        Assert.DoesNotContain(first.root, rig.Scene.Roots);
        Assert.All(first.root.Children, n => Assert.True(n.Mesh == null || n.Mesh.Destroyed));
        Assert.NotSame(first, G.circuit);

        G.Load(0);
        Assert.Equal(live, Mesh.Live);
        Assert.Equal(roots, rig.Scene.Roots.Count);
        Assert.Equal(triangles, G.circuit!.Triangles);
    }

    [Fact]
    public void EachFrameMovesTheCarViewAndItsDisplayAndSetsTheShadowPlaneUnderIt()
    {
        G.Restart();
        G.Update(1 / 60f);
        var look = G.look!;
        float t = Math.Clamp(G.owed / Car.Tick, 0, 1);
        Assert.Equal(Vec3.Lerp(G.wasAt, G.nowAt, t), look.Root.Position);
        Assert.Contains("GO", look.Shown);

        var plane = Shader.GetGlobal(Game.Game.ShadowPlane);
        Assert.Equal(look.Up, new Vec3(plane.X, plane.Y, plane.Z));
        Assert.Equal(Vec3.Dot(look.Up, look.Root.Position) + 0.025f, plane.W, 1e-4f);

        Assert.False(look.helmet.Shown);
        G.eyes.chase = true;
        G.Update(1 / 60f);
        Assert.True(look.helmet.Shown);
    }

    [Fact]
    public void WhilePausedTheTyresStandStillAndTheyRollAgainWhenRunning()
    {
        G.Restart();
        G.car!.Forward = 30;
        G.Advance(1 / 60f, false);
        float spin = G.look!.spin;
        G.Advance(1 / 60f, false);
        Assert.Equal(spin, G.look.spin);
        G.Advance(1 / 60f, true);
        Assert.NotEqual(spin, G.look.spin);
    }

    [Fact]
    public void TheRacingLineFollowsTheAid()
    {
        G.car!.Assists.Line = true;
        G.Update(1 / 60f);
        Assert.True(G.circuit!.line.Shown);
        Assert.True(G.circuit.lineMesh.IndexCount > 0);
        G.car.Assists.Line = false;
        G.Update(1 / 60f);
        Assert.False(G.circuit.line.Shown);
    }

    // The car stopped on a slope that climbs ahead and falls to the right, its model snapped to it.
    Vec3 OnASlope()
    {
        G.Restart();
        G.car!.ClimbForward = 0.12f;
        G.car.ClimbRight = -0.08f;
        G.Advance(0, false);
        var up = G.look!.Up;
        Assert.True(up.Y < 0.995f);
        return up;
    }

    [Fact]
    public void TheCockpitEyesSitInTheLeaningCarAndTheViewTiltsOnlyWhenAsked()
    {
        var up = OnASlope();
        var car = G.look!.Root;
        var eye = G.eyes.Rig.Position - car.Position;
        Assert.Equal(0.93f, Vec3.Dot(eye, up), 1e-4f);
        Assert.Equal(-0.05f, Vec3.Dot(eye, car.Forward), 1e-4f);
        // Level view: the rig keeps the heading alone.
        Assert.Equal(1, G.eyes.Rig.Up.Y, 1e-5f);
        Assert.Equal(G.nowYaw, MathF.Atan2(G.eyes.Rig.Forward.X, G.eyes.Rig.Forward.Z), 1e-4f);

        G.eyes.tilt = true;
        G.Advance(0, false);
        Assert.Equal(up, G.eyes.Rig.Up, new Vec3Near(1e-5f));
        Assert.Equal(car.Forward, G.eyes.Rig.Forward, new Vec3Near(1e-5f));
    }

    [Fact]
    public void TheChaseEyesRideBehindAndAboveTheLeaningCar()
    {
        var up = OnASlope();
        G.eyes.chase = true;
        G.eyes.chaseYaw = G.nowYaw;
        G.Advance(0, false);
        var car = G.look!.Root;
        var eye = G.eyes.Rig.Position - car.Position;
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
        Assert.Null(G.note);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) G.Update(1 / 60f);
        }));
    }
}
