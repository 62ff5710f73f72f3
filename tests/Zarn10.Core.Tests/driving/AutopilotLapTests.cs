using System.Runtime.InteropServices;

namespace Zarn10.Core.Tests;

public class AutopilotLapTests
{
    /// <summary>
    /// The medal lap is the autopilot's first lap as the direct drive drives it, to the tick, on
    /// every run; recorded, it is that drive's trace sample for sample, with the aids it had. The
    /// ghost held another lap before, so nothing of that one may be left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void DrivesTheDirectDrivesLapOnEveryRunAndRecordsIt(string file)
    {
        var track = new Track(Layouts.Packaged(file));
        var direct = new LapTrace();
        float lapTime = Laps.Record(track, direct);

        Assert.Equal(lapTime, AutopilotLap.Drive(track, out bool clean));
        Assert.True(clean);
        var ghost = new Ghost { Aid = 2, AutoGears = false };
        ghost.LapTime = Laps.Record(Laps.Oval, ghost.Trace);
        Assert.Equal(lapTime, AutopilotLap.Drive(track, out clean, ghost));
        Assert.True(clean);

        Assert.True(ghost.Trace.Whole);
        Assert.Equal((lapTime, 1, true), (ghost.LapTime, ghost.Aid, ghost.AutoGears));
        Assert.Equal(lapTime, ghost.Trace.LapTime);
        Assert.Equal(direct.Count, ghost.Trace.Count);
        Assert.True(MemoryMarshal.AsBytes(direct.Samples).SequenceEqual(MemoryMarshal.AsBytes(ghost.Trace.Samples)));
    }

    /// <summary>Through a crossing figure the autopilot runs wide of the road: its lap is timed all
    /// the same, and not clean.</summary>
    [Fact]
    public void ALapOffTheRoadIsTimedButNotClean()
    {
        var track = new Track(new CircuitFile().Add(0, 0, 0).Add(0, 0, 100).Add(100, 0, 0).Add(100, 0, 100));
        float lapTime = Laps.Record(track, new LapTrace());
        Assert.Equal(lapTime, AutopilotLap.Drive(track, out bool clean));
        Assert.False(clean);
    }

    // A ghost already holding a lap, as a recording buffer used before does.
    static Ghost Used()
    {
        var ghost = new Ghost();
        ghost.LapTime = Laps.Record(Laps.Oval, ghost.Trace);
        Assert.True(ghost.Trace.Whole);
        return ghost;
    }

    /// <summary>Out and back along one line the autopilot gets no lap round in the 200 s it is
    /// given: no time, and the ghost it was recorded into has no lap either, not even the one it held.</summary>
    [Fact]
    public void ALapNeverFinishedIsNoTime()
    {
        var track = new Track(new CircuitFile().Add(0, 0, 0).Add(100, 0, 0).Add(0, 0, 0).Add(-100, 0, 0));
        var ghost = Used();
        Assert.Equal(0, AutopilotLap.Drive(track, out bool clean, ghost));
        Assert.False(clean);
        Assert.False(ghost.Trace.Whole);
        Assert.Equal(0, ghost.LapTime);
    }

    [Fact]
    public void ACancelledDriveRaisesAndRecordsNoLap()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var ghost = Used();
        Assert.Throws<OperationCanceledException>(() => AutopilotLap.Drive(Laps.Kestrel, out _, ghost, stop.Token));
        Assert.Equal(0, ghost.LapTime);
        Assert.False(ghost.Trace.Whole);
    }

    [Theory]
    [InlineData(100, 200)]
    [InlineData(5000, 200)]
    [InlineData(5001, 200.04f)]
    [InlineData(7000, 280)]
    [InlineData(25_000, 1000)]
    [InlineData(200_000, 8000)]
    public void ALapIsGivenUpAfter200SOrOnALongCircuitAt90KmH(float length, float seconds) =>
        Assert.Equal(seconds, AutopilotLap.Longest(length));
}
