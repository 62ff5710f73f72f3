/*
 * Checks how the lap timer starts, completes, discards and ranks laps. No car is driven: Feed
 * writes the located spot straight into the car and calls the timer once per position, so each
 * call is one tick of 1/180 s and a lap's time is the number of positions fed. The timer carries
 * its state from step to step, so each test first runs over the line to start the clock, except
 * where it checks an unstarted timer. Larger steps round the oval therefore mean a faster lap.
 */
namespace Zarn10.Core.Tests;

public class LapTimerTests
{
    static readonly Track Oval = new(Layouts.Stadium());

    /// <summary>A car whose located spot is moved by hand, one tick at a time.</summary>
    sealed class Feed
    {
        public readonly Car Car = new(new CarData(), Oval);
        public readonly LapTimer Timer = new();
        public int Laps;

        public void At(float distance, float offset = 0)
        {
            Car.Spot.Distance = distance;
            Car.Spot.Offset = offset;
            Car.Spot.Half = 6.5f;
            if (Timer.Step(Car)) Laps++;
        }

        /// <summary>Runs forward from one distance to another (wrapping at the line) in steps.</summary>
        public int Run(float from, float to, float step = 4, float offset = 0, float skipFrom = -1, float skipTo = -1)
        {
            float L = Oval.Length;
            // A target behind the start means running over the line: from L - 45 to 5 ends at L +
            // 5, with steps at L - 1 and then 3.
            float end = to >= from ? to : to + L;
            int ticks = 0;
            for (float d = from; d <= end; d += step)
            {
                float w = d % L;
                // Skipped positions are not fed at all, so the timer sees a jump and no time
                // passes. The defaults of -1 make an empty range.
                if (w >= skipFrom && w < skipTo) continue;
                At(w, offset);
                ticks++;
            }
            return ticks;
        }
    }

    [Fact]
    public void FirstCrossingStartsTheClockAndTheNextCompletesALap()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(L - 45, L - 1);
        // Steps the timer directly to see its answer: the first crossing starts the clock but
        // completes no lap.
        Assert.False(f.Timer.Step(SpotAt(f, 1)));
        Assert.Equal(0, f.Timer.Now);
        Assert.Equal(0, f.Timer.Lap);

        int ticks = f.Run(5, L - 2);
        f.At(1);
        Assert.Equal(1, f.Laps);
        Assert.Equal(1, f.Timer.Lap);
        // The step that crosses belongs to the lap it ends, hence the one added to the ticks.
        Assert.Equal((ticks + 1) * Car.Tick, f.Timer.Last, 3);
        Assert.Equal(f.Timer.Last, f.Timer.Best);
        Assert.Equal(0, f.Timer.Now);
    }

    static Car SpotAt(Feed f, float d)
    {
        f.Car.Spot.Distance = d;
        return f.Car;
    }

    [Fact]
    public void CrossingBackwardsDoesNothing()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(10, 100);
        float now = f.Timer.Now;
        f.At(5);
        f.At(L - 5); // backwards over the line
        // Both steps just add their ticks: going back over the line neither restarts the clock nor
        // counts a lap.
        Assert.Equal(now + 2 * Car.Tick, f.Timer.Now, 5);
        Assert.Equal(0, f.Timer.Lap);
    }

    [Fact]
    public void LapThatSkipsAnEighthDoesNotCountAndTheClockRestarts()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(L - 45, 5);
        // The metre on either side keeps every fed position out of the eighth between 3/8 and 4/8
        // of the lap.
        f.Run(6, L - 1, skipFrom: L * 3 / 8 - 1, skipTo: L * 4 / 8 + 1);
        f.At(2);
        Assert.Equal(0, f.Laps);
        Assert.Equal(0, f.Timer.Lap);
        Assert.Equal(0, f.Timer.Now);
        // The failed lap's progress is dropped at the line, so the next lap has to pass the gates
        // from the first again.
        Assert.Equal(1, f.Timer.nextGate);
        // The following full lap counts.
        f.Run(3, L - 1);
        f.At(1);
        Assert.Equal(1, f.Laps);
    }

    [Fact]
    public void ExcursionCountsTheLapButNotAsBest()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(L - 45, 5);
        f.Run(6, L / 2);
        // The limit is 6.5 + 2.2 = 8.7 m from the middle: 9 is beyond it, and the 8.6 used below
        // is within.
        f.At(L / 2 + 2, 9); // more than 2.2 m beyond the road edge
        Assert.False(f.Timer.Clean);
        f.Run(L / 2 + 4, L - 1);
        f.At(1);
        Assert.Equal(1, f.Laps);
        Assert.True(f.Timer.Last > 0);
        // Zero stands for no best yet, so the unclean lap has left it unset.
        Assert.Equal(0, f.Timer.Best);
        // Crossing the line clears the mark, so one excursion spoils a single lap.
        Assert.True(f.Timer.Clean);

        f.Run(3, L - 1, offset: 8.6f); // 2.1 m beyond the edge is still clean
        f.At(1);
        Assert.Equal(2, f.Laps);
        Assert.Equal(f.Timer.Last, f.Timer.Best);
    }

    [Fact]
    public void BestKeepsTheFastestCleanLapAndSurvivesReset()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(L - 45, 5);
        f.Run(6, L - 1, step: 4);
        f.At(1);
        float first = f.Timer.Best;
        f.Run(3, L - 1, step: 2); // twice as many ticks: slower
        f.At(1);
        Assert.Equal(first, f.Timer.Best);
        f.Run(3, L - 1, step: 8);
        f.At(1);
        Assert.True(f.Timer.Best < first);
        Assert.Equal(f.Timer.Last, f.Timer.Best);

        float best = f.Timer.Best;
        f.Timer.Reset();
        // A last distance of -1 means no position has been seen, so the first step after a reset
        // cannot be taken for a crossing.
        Assert.Equal((0f, 0f, 0, 1, -1f, true), (f.Timer.Now, f.Timer.Last, f.Timer.Lap, f.Timer.nextGate, f.Timer.lastDistance, f.Timer.Clean));
        Assert.Equal(best, f.Timer.Best);
    }

    [Fact]
    public void NewTimerHasNoBestAndWaitsForTheFirstGate()
    {
        var t = new LapTimer();
        Assert.Equal((0f, 0f, 0f, 0, true, 1, -1f), (t.Now, t.Last, t.Best, t.Lap, t.Clean, t.nextGate, t.lastDistance));
        Assert.Equal(8, LapTimer.Gates);
    }

    [Fact]
    public void ALongLapKeepsToTheWholeTick()
    {
        var f = new Feed();
        float L = Oval.Length;
        f.Run(L - 45, L - 1);
        f.At(1); // the clock starts at the line
        // The car stands still in the first eighth, so no crossing interferes while 16,200 ticks
        // of 1/180 s add up to 90 s.
        for (int n = 0; n < 16_200; n++) f.At(L / 16);
        Assert.Equal(90f, f.Timer.Now, 4); // summing Tick in single precision gives 89.987
    }
}
