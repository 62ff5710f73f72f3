/*
 * Checks how a lap is divided into three sector times. Each test calls Begin with a start distance
 * and a lap length, then feeds Step a time and a distance in running order, and calls Finish where
 * the third sector is wanted. Step answers 0, or the number of the sector that has just been
 * completed. Split is the time from the start of the lap to the end of a sector, Time the duration
 * of one sector. Expected values come from linear interpolation between the two steps around a
 * boundary.
 */
using Zarn10.Testing;
namespace Zarn10.Core.Tests;

public class SectorsTests
{
    [Fact]
    public void ALapsSectorsAddUpToItsTimeAndSplitWhereTheTraceSaysItGotThere()
    {
        var track = Laps.Kestrel;
        float length = track.Length;
        var trace = new LapTrace();
        var sectors = new Sectors();
        sectors.Begin(0, length);
        var done = new List<(int sector, float before, float after)>();
        float last = 0;
        float lapTime = Laps.Record(track, trace, each: (car, now) =>
        {
            int s = sectors.Step(now, trace.Distance);
            // The distance of the previous callback is kept in last, so each entry brackets the
            // boundary: it lies between before and after.
            if (s != 0) done.Add((s, last, trace.Distance));
            last = trace.Distance;
        });
        Assert.Equal(2, sectors.Done);
        sectors.Finish(lapTime);

        Assert.Equal(new[] { 1, 2 }, done.Select(d => d.sector));
        for (int k = 0; k < 2; k++) Assert.InRange(length * (k + 1) / 3, done[k].before, done[k].after);
        Assert.Equal(lapTime, sectors.Time(1) + sectors.Time(2) + sectors.Time(3), 0.001f);
        Assert.Equal(lapTime, sectors.Split(3));
        int cursor = 0;
        for (int k = 1; k <= 2; k++)
        {
            Assert.InRange(sectors.Time(k), 0.15f * lapTime, 0.6f * lapTime);
            Assert.Equal(trace.TimeAt(length * k / 3, ref cursor), sectors.Split(k), 0.001f);
        }
    }

    [Theory]
    [InlineData(0, 7, 15, 29)]      // the line at 0, 7 m a step over a 300 m lap: a third is reached in step 15
    [InlineData(0.3f, 7, 15, 29)]
    [InlineData(-0.4f, 0.5f, 200, 400)]
    [InlineData(0, 10, 10, 20)]     // on the boundary at a step: that step
    [InlineData(12, 33, 4, 7)]
    public void ASplitIsInterpolatedBetweenSteps(float start, float perStep, int first, int second)
    {
        var sectors = new Sectors();
        sectors.Begin(start, 300);
        var at = new List<(int, int)>();
        int n = 0;
        // The position is advanced with the new n, so the loop ends with n at the first step at or
        // past start + 300. At 7 m a step from 0 that is step 43 (301 m), and the third sector
        // lasts 43 − 28.57 ticks.
        for (float d = start; d < start + 300; d = start + perStep * ++n)
        {
            int s = sectors.Step(n * Car.Tick, d);
            if (s != 0) at.Add((s, n));
        }
        sectors.Finish(n * Car.Tick);

        Assert.Equal(new[] { (1, first), (2, second) }, at);
        // Thirds count from start, not from distance 0. Starting at 12 m with 33 m a step, the
        // boundary is at 112 m, between step 3 (111 m) and step 4 (144 m), and the time is 100 /
        // 33 = 3.03 ticks.
        Assert.Equal(100 / perStep * Car.Tick, sectors.Time(1), 6);
        Assert.Equal(100 / perStep * Car.Tick, sectors.Time(2), 6);
        Assert.Equal(n * Car.Tick - 200 / perStep * Car.Tick, sectors.Time(3), 6);
        Assert.Equal(n * Car.Tick, sectors.Time(1) + sectors.Time(2) + sectors.Time(3), 6);
    }

    [Fact]
    public void GoingBackSplitsOnceAtTheFirstArrival()
    {
        var sectors = new Sectors();
        sectors.Begin(0, 300);
        // Out to 90 m, back to 50, then on over the first third.
        float[] path = [0, 30, 60, 90, 70, 50, 80, 110, 95, 120, 210, 190, 230];
        var returned = path.Select((d, i) => sectors.Step(i, d)).ToArray();
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 2, 0, 0 }, returned);
        // The array index serves as the time: 100 m lies between 80 m at 6 and 110 m at 7, and 200
        // m between 120 m at 9 and 210 m at 10.
        Assert.Equal(6 + 20f / 30, sectors.Time(1), 5);
        Assert.Equal(9 + 80f / 90 - (6 + 20f / 30), sectors.Time(2), 5);
    }

    [Fact]
    public void UntilASectorIsDoneItHasNoTime()
    {
        var sectors = new Sectors();
        sectors.Begin(0, 300);
        sectors.Step(1, 50);
        Assert.Equal((0, 0f, 0f, 0f), (sectors.Done, sectors.Time(1), sectors.Time(2), sectors.Time(3)));
        // The 100 m boundary is halfway from 50 m at time 1 to 150 m at time 2, hence 1.5.
        sectors.Step(2, 150);
        Assert.Equal((1, 1.5f, 0f), (sectors.Done, sectors.Time(1), sectors.Time(2)));
        // A lap cut short of two thirds: the second sector never came, the third takes the rest.
        sectors.Finish(4);
        Assert.Equal((3, 1.5f, 0f, 2.5f), (sectors.Done, sectors.Time(1), sectors.Time(2), sectors.Time(3)));
        Assert.Equal((0f, 0f), (sectors.Time(0), sectors.Time(4)));

        sectors.Begin(0, 300);
        Assert.Equal((0, 0f), (sectors.Done, sectors.Time(1)));
    }

    [Fact]
    public void SplittingAllocatesNothing()
    {
        var sectors = new Sectors();
        float sum = 0;
        void Laps()
        {
            for (int lap = 0; lap < 100; lap++)
            {
                sectors.Begin(0.2f, 4000);
                for (int n = 1; n < 9000; n++) sum += sectors.Step(n * Car.Tick, n * 0.45f);
                sectors.Finish(9000 * Car.Tick);
                sum += sectors.Time(3);
            }
        }
        // One run before measuring keeps first-call costs out of the count. Here Laps is the local
        // function, which hides the class of that name.
        Laps();
        Assert.Equal(0, Allocation.Least(Laps));
        Assert.True(sum > 0);
    }
}
