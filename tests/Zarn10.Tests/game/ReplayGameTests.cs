/*
 * Drives laps in a real game object, picks them on the REPLAY page and checks the car, display,
 * ghost, clock, views and return to driving. Most tests go the same way: DriveLap gives the game a
 * finished lap, Pick starts the replay, then Seek or a key sets the moment and Step runs a frame.
 * Keys are pushed as SDL events, which Step hands to the input devices before it updates the game,
 * so a key counts from the next step on. Each test builds its own game, while the GL context comes
 * from the shared collection.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;
using Zarn10.Tests.world;
using static Zarn10.Tests.game.StandIn;

namespace Zarn10.Tests.game;

/// <summary>Laps watched again through the game object: picked on the REPLAY page, the car posed
/// from the lap, the display, the best lap beside it, the player's keys on the timeline, the views,
/// and back to driving.</summary>
[Collection("GL")]
public sealed class ReplayGameTests : IDisposable
{
    readonly GlContext gl;
    readonly DataHome home = new();
    readonly PackagedHome packaged = new(Circuits.Stadium());
    readonly Input devices;
    static readonly Key[] Used = [Key.Enter, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.E, Key.Q, Key.V, Key.R, Key.Escape];

    public ReplayGameTests(GlContext gl)
    {
        this.gl = gl;
        AudioOut.UseDummyDriver();
        devices = new Input();
        Frame();
    }

    public void Dispose()
    {
        // SDL's key state belongs to the process, not to this object, so a test that failed with
        // one of these keys down would leave it held for the next.
        foreach (var k in Used) SdlEvents.Push(k, false);
        Frame();
        devices.Dispose();
        packaged.Dispose();
        home.Dispose();
    }

    void Frame() => SdlEvents.Frame(devices);

    Rig Game() => new(gl, devices, home);

    void Step(Game.Game g, float dt = 1 / 60f)
    {
        Frame();
        g.Update(dt);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key go down and come
    /// up. Both frames last no time, so a playing replay does not move on and the tests can name
    /// exact times afterwards.
    /// </summary>
    void Tap(Game.Game g, Key key)
    {
        SdlEvents.Push(key, true);
        Step(g, 0);
        SdlEvents.Push(key, false);
        Step(g, 0);
    }

    /// <summary>One lap by the stand-in from a fresh start; the throttle held below <paramref name="most"/> for a slower one.</summary>
    static void DriveLap(Game.Game g, float most = 1)
    {
        g.Restart();
        int laps = g.Lap.Lap;
        // The limit of 7200 steps turns a car that never gets round into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 60 * 120 && g.Lap.Lap == laps; i++) Drive(g, most);
        Assert.Equal(laps + 1, g.Lap.Lap);
    }

    /// <summary>Picks a row of the REPLAY page as the player does: REPLAY on the main page, then the row.</summary>
    static void Pick(Game.Game g, string row)
    {
        var menu = g.Menu;
        menu.Show(true);
        menu.Rows.First(r => r.Name == "REPLAY").Change(1);
        Assert.Equal("REPLAY", menu.Title);
        var picked = menu.Rows.First(r => r.Name == row);
        // Some rows have an action of their own and others act on a change. GHOST FILE has both: a
        // change moves to another file and only the pick watches it.
        if (picked.Pick != null) picked.Pick();
        else picked.Change(1);
    }

    static Vec3 Where(in LapTrace.Sample s) => new(s.X, s.Height, s.Z);

    /// <summary>
    /// The default allows a tenth of a millimetre, enough for float rounding but not for a pose
    /// taken a frame early or late at racing speed.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float within = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= within, $"{actual} is {Vec3.Distance(expected, actual)} m from {expected}");

    [Fact]
    public void TheCarStandsWhereTheLapSaysAtItsSamplesAndBetweenWithTheRecordedDisplay()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        var lap = g.Race.LastLap!;
        Assert.NotNull(lap);
        Pick(g, "LAST LAP");
        Assert.True(g.Watching);
        Assert.False(g.Menu.Open);
        // The only lap is the best: it does not race itself.
        Assert.False(g.Replay.Beside);
        var s = lap.Trace.Samples;
        // The start, a sample itself, halfway between two samples, seven tenths of the way from
        // sample 700 to 701, the last sample but one and the very end. The times between samples
        // show that the pose is interpolated, not taken from the nearest sample.
        float[] times = [0, s[10].Time, (s[10].Time + s[11].Time) / 2, s[700].Time * 0.3f + s[701].Time * 0.7f, s[^2].Time, lap.LapTime];
        foreach (float t in times)
        {
            g.Seek(t);
            // The step lasts a sixtieth of a second, yet everything below is checked at t itself:
            // the moment sought must be the one shown.
            Step(g);
            var at = lap.Trace.At(t);
            Near(Where(at), g.Look.Root.Position);
            // The heading is read from where the car's own Z axis points: the arctangent of X over
            // Z is zero along Z and a quarter turn along X.
            var ahead = Vec3.Transform(Vec3.UnitZ, g.Look.Root.Rotation);
            Assert.Equal(0, Core.Car.Angle(MathF.Atan2(ahead.X, ahead.Z) - at.Yaw), 2);
            // The display's parts run together as one text: speed, gear, lap clock, then the best
            // lap. The trace holds metres a second, so 50 is shown as 180.
            string expected = ((int)MathF.Round(at.Forward * 3.6f)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + at.Gear + TimeText.Clock(t, 1) + "BEST " + TimeText.Clock(g.Lap.Best, 2);
            Assert.Equal(expected, g.Look.Shown);
        }
    }

    [Fact]
    public void TheBestLapRunsBesideASlowerOneWithTheGapAsInARaceButNotBesideItself()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        DriveLap(g, most: 0.8f);
        var best = g.Ghost!;
        var last = g.Race.LastLap!;
        // Without a clear difference between the laps the gap below could be right by chance, and
        // the slower lap must not have become the best.
        Assert.True(last.LapTime > best.LapTime + 0.3f);
        Pick(g, "LAST LAP");
        Assert.True(g.Replay.Beside);
        foreach (float t in new[] { 5f, 12.5f, last.LapTime - 1 })
        {
            g.Seek(t);
            Step(g);
            var mine = last.Trace.At(t);
            Assert.True(g.GhostCar.Shown);
            // The ghost stands where the best lap was at the same time since the line, not at the
            // same distance, which is why the two cars draw apart.
            Near(Where(best.Trace.At(t)), g.GhostCar.View.Root.Position);
            // A new cursor each time, so the expected gap does not depend on the moments sought
            // before.
            int cursor = 0;
            string gap = TimeText.Signed(best.Trace.GapAt(t, mine.Distance, ref cursor), 2);
            Assert.Contains(gap + TimeText.Clock(t, 1), g.Look.Shown);
        }
        // Now the lap watched is the best itself: the watched car takes its pose and the ghost is
        // hidden.
        Pick(g, "BEST LAP");
        Assert.False(g.Replay.Beside);
        g.Seek(10);
        Step(g);
        Assert.False(g.GhostCar.Shown);
        Near(Where(best.Trace.At(10)), g.Look.Root.Position);
    }

    [Fact]
    public void TheKeysPauseChangeTheSpeedJumpAndStepToTheRightTimes()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        Pick(g, "LAST LAP");
        var clock = g.Replay.clock;
        var s = g.Race.LastLap!.Trace.Samples;
        // Sixty steps of a sixtieth make one second, so the replay must begin at zero, playing at
        // normal speed.
        for (int i = 0; i < 60; i++) Step(g);
        Assert.Equal(1, clock.Time, 3);
        Tap(g, Key.Enter);
        Assert.False(clock.Playing);
        // A jump is five seconds, from 1 to 6. Of the two jumps back the first gives 1 again, and
        // the second would give -4 but stops at the start.
        Tap(g, Key.RightArrow);
        Assert.Equal(6, clock.Time, 3);
        Tap(g, Key.LeftArrow);
        Tap(g, Key.LeftArrow);
        Assert.Equal(0, clock.Time);
        g.Seek(s[300].Time);
        Tap(g, Key.E);
        // Compared with no tolerance: a step lands on the sample's own time and does not add a
        // fixed interval.
        Assert.Equal(s[301].Time, clock.Time);
        Tap(g, Key.Q);
        Tap(g, Key.Q);
        Assert.Equal(s[299].Time, clock.Time);

        Tap(g, Key.DownArrow);
        Assert.Equal(0.5f, clock.Speed);
        Tap(g, Key.Enter);
        Assert.True(clock.Playing);
        float from = clock.Time;
        for (int i = 0; i < 60; i++) Step(g);
        Assert.Equal(from + 0.5f, clock.Time, 3);
        // The speed was 0.5, so the first tap gives 0.25 and the second changes nothing, as that
        // is the slowest. Three taps up then pass 0.5 and 1 to reach 2.
        Tap(g, Key.DownArrow);
        Tap(g, Key.DownArrow);
        Assert.Equal(0.25f, clock.Speed);
        Tap(g, Key.UpArrow);
        Tap(g, Key.UpArrow);
        Tap(g, Key.UpArrow);
        Assert.Equal(2, clock.Speed);
        from = clock.Time;
        for (int i = 0; i < 30; i++) Step(g);
        // Thirty steps are half a second, which at double speed moves the lap on by one.
        Assert.Equal(from + 1, clock.Time, 3);
        // Held, the restart control goes back to the line.
        SdlEvents.Push(Key.R, true);
        // The key is held for three quarters of a second. With no restart the clock would gain 1.5
        // s in that time; after one it runs on from the line, so the test allows a little over
        // zero.
        for (int i = 0; i < 45; i++) Step(g);
        SdlEvents.Push(Key.R, false);
        Step(g);
        Assert.True(clock.Time < 0.4f, $"at {clock.Time} s after the restart");
    }

    [Fact]
    public void TheViewKeyGoesRoundTheViewsAndTheTracksideCamerasTakeOverInLapOrder()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        Pick(g, "LAST LAP");
        var replay = g.Replay;
        var cameras = g.Loaded!.cameras;
        Assert.Equal(Replay.View.Trackside, replay.view);
        var taken = new List<int>();
        var lap = g.Race.LastLap!;
        // The whole lap is sampled every quarter of a second, and a camera is noted only when it
        // differs from the one before.
        for (float t = 0; t <= lap.LapTime; t += 0.25f)
        {
            g.Seek(t);
            Step(g);
            int k = replay.camera;
            Near(cameras.Cameras[k].At, g.Eyes.Head.Position);
            if (taken.Count == 0 || taken[^1] != k) taken.Add(k);
        }
        // One after the other round the lap, each once, the first again only over the line.
        Assert.True(taken.Count >= 3, "a lap is watched from several cameras");
        // Near the line the first camera may take over again, so that 0, 1, 2, 0 becomes 0, 1, 2.
        // Any other repeat stays in the list and fails one of the two checks below.
        if (taken[^1] == taken[0]) taken.RemoveAt(taken.Count - 1);
        Assert.Equal(taken.Order(), taken);
        Assert.Equal(taken.Distinct().Count(), taken.Count);

        string[] names = ["CHASE", "COCKPIT", "ORBIT", "TRACKSIDE"];
        // The fourth tap comes back to the view the replay began in, so the order and the wrap are
        // both checked.
        foreach (string name in names)
        {
            Tap(g, Key.V);
            Assert.StartsWith(name, replay.viewName.Text.ToString());
        }
        // The chase view rides behind the car, as when driving.
        Tap(g, Key.V);
        g.Seek(8);
        Step(g);
        var car = g.Look.Root.Position;
        Assert.InRange(Vec3.Distance(car, g.Eyes.Head.Position), 5, 8);
        Assert.True(g.Eyes.chase);
        // The orbit keeps its distance round the car.
        Tap(g, Key.V);
        // The second of two taps from the chase view, passing the cockpit to reach the orbit. The
        // step after it lets the view place the eyes.
        Tap(g, Key.V);
        Step(g);
        // Distance and height are the two short sides of a right triangle, so the eye is the root
        // of their squares away: 3 and 4 would give 5.
        Assert.Equal(MathF.Sqrt(Replay.OrbitDistance * Replay.OrbitDistance + Replay.OrbitHeight * Replay.OrbitHeight),
            Vec3.Distance(g.Look.Root.Position, g.Eyes.Head.Position), 2);
    }

    // In a headset the world turns under the player only when a camera takes over, facing it the
    // car; between, the player looks round as they will. The board hangs before the eyes.
    [Fact]
    public void InAHeadsetATracksideCameraTurnsOnlyWhenItTakesOverAndTheBoardHangsBeforeTheEyes()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        Pick(g, "LAST LAP");
        // Set by hand after the replay has begun, so the headset's way of turning the view is
        // tested with no headset present.
        g.Eyes.vr = true;
        var replay = g.Replay;
        var lap = g.Race.LastLap!;
        // No camera has the index -1, so the first pass counts as a takeover and there is no
        // earlier rotation to compare with.
        int switches = 0, camera = -1;
        var rig0 = Quat.Identity;
        for (float t = 0; t <= lap.LapTime; t += 0.1f)
        {
            g.Seek(t);
            Step(g);
            var rotation = g.Eyes.Rig.Rotation;
            if (replay.camera != camera)
            {
                camera = replay.camera;
                switches++;
                // Taken over: level, facing the car.
                var car = g.Look.Root.Position - g.Eyes.Rig.Position;
                var ahead = Vec3.Transform(Vec3.UnitZ, rotation);
                Assert.Equal(0, ahead.Y, 4);
                // Both directions are level and of unit length, so their dot product is the cosine
                // of the angle between them: 0.999 allows about two and a half degrees.
                Assert.True(Vec3.Dot(Vec3.Normalize(new Vec3(car.X, 0, car.Z)), ahead) > 0.999f);
            }
            else Assert.True(Quat.Dot(rotation, rig0) > 0.99999f, $"the rig turned within camera {camera} at {t} s");
            rig0 = rotation;
            var board = g.Board.board.Position - g.Eyes.point;
            // Only the distance along the line of sight is measured: 1.5 m in front, however far
            // the board hangs to the side or below.
            Assert.Equal(1.5f, Vec3.Dot(board, Vec3.Transform(Vec3.UnitZ, g.Eyes.face)), 3);
            Assert.True(g.Board.Shown);
        }
        Assert.True(switches >= 3);

        // The orbit turns the world only as it is taken; then the car goes round the player.
        while (replay.view != Replay.View.Orbit) replay.Next();
        g.Seek(10);
        Step(g);
        // Read only after a step in the new view, so the one turn the orbit is allowed has been
        // made by then.
        var taken = g.Eyes.Rig.Rotation;
        g.Replay.clock.PlayOrPause();
        for (int i = 0; i < 60; i++) Step(g);
        Assert.True(Quat.Dot(taken, g.Eyes.Rig.Rotation) > 0.99999f, "the orbit turned the world under the headset");
    }

    // Space is the menu's accept; bound to change view too (heard while driving, so not taken
    // from accept), in a replay it plays and pauses and nothing else.
    [Fact]
    public void AControlBoundToTwoOfTheReplaysActionsDoesOnlyTheFirst()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        int changeView = Array.FindIndex(PlayerInput.Defaults, d => d.Key == "changeView");
        // Accept is on the space bar already, so from here one key carries two of the replay's
        // actions.
        g.Input.Bind(changeView, "keyboard/space");
        Pick(g, "LAST LAP");
        Tap(g, Key.Space);
        Assert.False(g.Replay.clock.Playing);
        // Had the tap reached the second action too, the view would now be the chase view.
        Assert.Equal(Replay.View.Trackside, g.Replay.view);
        Tap(g, Key.V);
        Assert.Equal(Replay.View.Chase, g.Replay.view);
        Assert.False(g.Replay.clock.Playing);
    }

    // The menu pauses the replay; its VIEW row changes the view driven in, given back on driving.
    [Fact]
    public void TheMenuPausesTheReplayAndItsViewRowChangesTheViewDrivenOnIn()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        // The view driven in is not the chase view at first, so the change made from the menu can
        // be told apart at the end.
        Assert.False(g.Eyes.chase);
        Pick(g, "LAST LAP");
        for (int i = 0; i < 30; i++) Step(g);
        float at = g.Replay.clock.Time;
        Tap(g, Key.Escape);
        Assert.True(g.Menu.Open);
        Assert.False(g.Board.Shown);
        for (int i = 0; i < 30; i++) Step(g);
        // Exactly equal: half a second of frames with the menu open must add nothing to the clock.
        Assert.Equal(at, g.Replay.clock.Time);
        var view = g.Menu.Rows.First(r => r.Name == "VIEW");
        view.Change(1);
        Assert.Equal("CHASE", view.Value!());
        // The replay's own view is still the trackside cameras'.
        Step(g);
        // The row now reads CHASE, but that is the view for driving, and the replay must not take
        // it up.
        Assert.False(g.Eyes.chase);
        Tap(g, Key.Escape);
        Assert.False(g.Menu.Open);
        for (int i = 0; i < 30; i++) Step(g);
        Assert.True(g.Replay.clock.Time > at);
        g.Menu.Show(true);
        g.Menu.Rows.First(r => r.Name == "DRIVE").Change(1);
        Assert.True(g.Eyes.chase);
    }

    [Fact]
    public void DrivingOnTakesUpTheMomentTheReplayBeganInTheViewDrivenIn()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        // Drives on into the next lap, so that the car is under way and its lap clock running when
        // the replay interrupts it.
        for (int i = 0; i < 200; i++) Drive(g);
        var car = g.Car!;
        var (x, z, now) = (car.X, car.Z, g.Lap.Now);
        bool chase = g.Eyes.chase;
        Pick(g, "LAST LAP");
        for (int i = 0; i < 300; i++) Step(g);
        Tap(g, Key.V);
        // Five seconds of replay and a change of view have passed, and the driven car and its lap
        // clock must not have moved at all.
        Assert.Equal((x, z, now), (car.X, car.Z, g.Lap.Now));
        g.Menu.Show(true);
        g.Menu.Rows.First(r => r.Name == "DRIVE").Change(1);
        Assert.False(g.Watching);
        Assert.False(g.Board.Shown);
        Assert.Equal(chase, g.Eyes.chase);
        Drive(g);
        // Drive has moved the car on by now, so the shown one is allowed half a metre. The point
        // is that it is back with the driven car and no longer on the recorded lap.
        Near(new Vec3(car.X, car.Height, car.Z), g.Look.Root.Position, 0.5f);
        Assert.True(g.Lap.Now > now);
    }

    [Fact]
    public void AGhostFileOfAnotherShapeIsRefusedWithItsReasonAndOneOfThisCircuitIsWatched()
    {
        using var rig = Game();
        using var lines = new Rig.Lines();
        var g = rig.Game;
        DriveLap(g);
        // The game's file work must be finished before the ghost just driven can be read back from
        // its path.
        Assert.True(g.AwaitFiles());
        string mine = g.GhostPath!;
        var bytes = File.ReadAllBytes(mine);
        // Another circuit's fingerprint, as a file shared from another shape carries.
        bytes[20] ^= 0xFF;
        // The name sorts before the player's own file, and the test counts on the row offering
        // this one first and the player's after one change.
        string other = Path.Combine(Path.GetDirectoryName(mine)!, "aaa other.ghost");
        File.WriteAllBytes(other, bytes);

        Pick(g, "GHOST FILE");
        Assert.False(g.Watching);
        Assert.Contains("ANOTHER SHAPE", g.Note);
        Assert.Contains(lines.All, l => l.Kind == LogKind.Warning && l.Text.StartsWith("ZARN REPLAY " + other + " not replayed: This ghost was driven on another shape"));

        var row = g.Menu.Rows.First(r => r.Name == "GHOST FILE");
        row.Change(1);
        Assert.Equal(Path.GetFileNameWithoutExtension(mine).ToUpperInvariant(), row.Value!());
        row.Pick!();
        Assert.True(g.Watching);
        // The replay is as long as the lap in the file, which is the lap driven above.
        Assert.Equal(g.Ghost!.LapTime, g.Replay.clock.Length);
        Assert.StartsWith("GHOST FILE ", g.Replay.title.Text.ToString());
    }

    [Fact]
    public void WithNoLapYetThePageSaysSoAndNothingIsWatched()
    {
        using var rig = Game();
        var g = rig.Game;
        // No lap has been driven in this game, so there is nothing to pick. The page is left open
        // and the reason goes into the note.
        Pick(g, "LAST LAP");
        Assert.False(g.Watching);
        Assert.Equal("NO LAP TO WATCH", g.Note);
        Assert.Equal("NONE", g.Menu.Rows.First(r => r.Name == "BEST LAP").Value!());
    }

    [Theory]
    [InlineData(Replay.View.Trackside)]
    [InlineData(Replay.View.Chase)]
    [InlineData(Replay.View.Cockpit)]
    [InlineData(Replay.View.Orbit)]
    public void AReplayFrameAllocatesNothing(Replay.View view)
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        // The slower second lap puts the best one beside it, so the ghost and the gap are part of
        // the frames measured.
        DriveLap(g, most: 0.8f);
        Pick(g, "LAST LAP");
        while (g.Replay.view != view) g.Replay.Next();
        // Two seconds of frames come first, so that what is allocated once on the way in is not
        // counted. Update is called directly, not through Step, to leave the test's own event
        // handling out of the measure.
        for (int i = 0; i < 120; i++) g.Update(1 / 60f);
        long bytes = Allocation.Least(() =>
        {
            for (int i = 0; i < 300; i++) g.Update(1 / 60f);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ACircuitChangedWhileWatchingEndsTheReplay()
    {
        using var rig = Game();
        var g = rig.Game;
        DriveLap(g);
        Pick(g, "LAST LAP");
        // Loading the same circuit again is enough: the replay ends, and the last lap is dropped
        // with the circuit it was driven on.
        g.Load(g.Loaded!.which);
        Assert.False(g.Watching);
        Assert.Null(g.Race.LastLap);
    }
}
