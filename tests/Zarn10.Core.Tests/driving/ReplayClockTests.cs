/*
 * Plays a recorded lap back through a replay clock and checks where the clock stands after each
 * control: advancing, changing speed, pausing, skipping, stepping and restarting. The tests share
 * one autopilot lap of the oval, and most take a fresh clock already started on it. Expected times
 * come from the lap's own length and samples, so they follow the recording if the driving changes.
 * The last test goes from a time to a pose, setting a car from the two samples around it.
 */
namespace Zarn10.Core.Tests;

public class ReplayClockTests
{
    /// <summary>
    /// Driven once for the whole class, as recording means simulating a run-up and a full lap. The
    /// tests share this instance, so they must only read it.
    /// </summary>
    static readonly LapTrace lap = Recorded();

    static LapTrace Recorded()
    {
        var trace = new LapTrace();
        Laps.Record(Laps.Oval, trace);
        return trace;
    }

    /// <summary>
    /// A started clock stands at 0, playing at normal speed; the tests below count on that state.
    /// </summary>
    static ReplayClock Started()
    {
        var clock = new ReplayClock();
        clock.Start(lap);
        return clock;
    }

    /// <summary>
    /// The speeds form a ladder of 0.25, 0.5, 1 and 2 that starts at 1, and a change past either
    /// end stays on the last rung: -5 gives 0.25 just as -2 does.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.5f)]
    [InlineData(-2, 0.25f)]
    [InlineData(-5, 0.25f)]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(4, 2f)]
    public void EachSpeedMovesTheLapByItsShareOfTheFrames(int faster, float speed)
    {
        var clock = Started();
        clock.Faster(faster);
        Assert.Equal(speed, clock.Speed);
        // 1/64 s frames add up exactly in floats, so the time is the frames times the speed.
        for (int i = 0; i < 320; i++) clock.Advance(1 / 64f);
        // 320 frames of 1/64 s make 5 s, so half speed ends at 2.5 and double speed at 10.
        Assert.Equal(5 * speed, clock.Time);
        Assert.True(clock.Playing);
    }

    [Fact]
    public void ItStopsAtTheLapsEndAndPlaysAgainFromTheLine()
    {
        var clock = Started();
        clock.Advance(lap.LapTime - 0.01f);
        Assert.True(clock.Playing);
        // Only 0.01 s of the lap is left, so this frame overshoots and the time must be held at
        // the lap's end.
        clock.Advance(0.5f);
        Assert.Equal(lap.LapTime, clock.Time);
        Assert.False(clock.Playing);
        clock.Advance(1);
        Assert.Equal(lap.LapTime, clock.Time);
        clock.PlayOrPause();
        Assert.True(clock.Playing);
        Assert.Equal(0, clock.Time);
    }

    [Fact]
    public void PausedItStandsStillUntilPlayedOn()
    {
        var clock = Started();
        clock.Advance(3);
        clock.PlayOrPause();
        // These 2 s pass while paused and must not count: the final time is 3 + 2 = 5, not 7.
        clock.Advance(2);
        Assert.Equal(3, clock.Time);
        clock.PlayOrPause();
        clock.Advance(2);
        Assert.Equal(5, clock.Time);
    }

    /// <summary>
    /// A jump that would leave the lap is cut short at the line: 3 - 5 gives 0, not -2.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 15)]
    [InlineData(10, -1, 5)]
    [InlineData(3, -1, 0)]
    [InlineData(0, -1, 0)]
    public void JumpsGoFiveSecondsWithinTheLap(float from, int way, float to)
    {
        var clock = Started();
        clock.Seek(from);
        clock.Skip(way * ReplayClock.Jump);
        Assert.Equal(to, clock.Time);
    }

    [Fact]
    public void AJumpPastTheEndStopsOnIt()
    {
        var clock = Started();
        clock.Seek(lap.LapTime - 2);
        clock.Skip(ReplayClock.Jump);
        Assert.Equal(lap.LapTime, clock.Time);
    }

    [Fact]
    public void StepsLandOnTheRecordedSamplesEitherWayAndPause()
    {
        var s = lap.Samples;
        var clock = Started();
        clock.Seek(s[100].Time);
        clock.PlayOrPause();
        clock.Step(1);
        Assert.False(clock.Playing);
        Assert.Equal(s[101].Time, clock.Time);
        clock.Step(-1);
        clock.Step(-1);
        Assert.Equal(s[99].Time, clock.Time);
        // From between two samples a step goes to the one on that side.
        clock.Seek((s[40].Time + s[41].Time) / 2);
        // Halfway between samples 40 and 41, forward must land on 41 and back on 40, never two
        // samples away.
        clock.Step(1);
        Assert.Equal(s[41].Time, clock.Time);
        clock.Seek((s[40].Time + s[41].Time) / 2);
        clock.Step(-1);
        Assert.Equal(s[40].Time, clock.Time);
    }

    [Fact]
    public void StepsStopAtTheLapsEnds()
    {
        var s = lap.Samples;
        var clock = Started();
        clock.Step(-1);
        Assert.Equal(0, clock.Time);
        clock.Seek(lap.LapTime);
        clock.Step(1);
        Assert.Equal(lap.LapTime, clock.Time);
        // The last sample lies at the lap's end, so one step back from there reaches the one
        // before it.
        clock.Step(-1);
        Assert.Equal(s[^2].Time, clock.Time);
    }

    [Fact]
    public void RestartGoesBackToTheLineAsItWas()
    {
        var clock = Started();
        clock.Advance(20);
        clock.Restart();
        Assert.Equal(0, clock.Time);
        Assert.True(clock.Playing);
        clock.PlayOrPause();
        clock.Advance(4);
        // A restart moves the time but leaves playing or paused as it was, hence one restart in
        // each state.
        clock.Restart();
        Assert.False(clock.Playing);
    }

    [Fact]
    public void OnlyAWholeLapIsWatched()
    {
        var begun = new LapTrace();
        var car = new Car(new CarData(), Laps.Oval);
        car.Place(10, 0);
        begun.Begin(car);
        // This trace was begun but never ended, so it has no lap time to play to; a copy of a
        // finished lap is accepted like the lap itself.
        Assert.Throws<ArgumentException>(() => new ReplayClock().Start(begun));
        var copy = new LapTrace();
        copy.CopyFrom(lap);
        var clock = new ReplayClock();
        clock.Start(copy);
        Assert.Equal(lap.LapTime, clock.Length);
    }

    // Between two samples the car stands on the line between them; what was never recorded is still.
    [Fact]
    public void APoseStandsTheCarBetweenTheSamplesAndStillsWhatWasNotRecorded()
    {
        var s = lap.Samples;
        // The slides and the sideways speed start away from zero, so the zeros checked below can
        // only come from the pose.
        var car = new Car(new CarData(), Laps.Oval) { FrontSlide = 0.3f, RearSlide = 0.2f, Side = 2 };
        // Weights of 3 and 1 put the time a quarter of the way from sample 500 to 501, which would
        // expose swapped weights where a midpoint would not.
        float time = (s[500].Time * 3 + s[501].Time) / 4;
        lap.At(time).Pose(car);
        Assert.Equal((s[500].X * 3 + s[501].X) / 4, car.X, 3);
        Assert.Equal((s[500].Z * 3 + s[501].Z) / 4, car.Z, 3);
        Assert.Equal((s[500].Revs * 3 + s[501].Revs) / 4, car.Revs, 1);
        // A gear is a whole number, so it is taken from the earlier sample and not blended.
        Assert.Equal(s[500].Gear, car.Gear);
        Assert.Equal((0f, 0f, 0f), (car.FrontSlide, car.RearSlide, car.Side));
        // Its speed is the recorded one, with no sideways part.
        Assert.Equal((s[500].Forward * 3 + s[501].Forward) / 4 * 3.6f, car.SpeedKmh, 2);
    }
}
