using System.Runtime.InteropServices;
using Zarn10.Testing;
namespace Zarn10.Core.Tests;

public class LapTraceTests
{
    static readonly LapTrace Standard = Recorded(out StandardTime);
    static readonly float StandardTime;

    static LapTrace Recorded(out float lapTime)
    {
        var t = new LapTrace();
        lapTime = Laps.Record(Laps.Kestrel, t);
        return t;
    }

    /// <summary>
    /// Two laps driven alike are one trace, and the gap between them is nil at every sample.
    /// Between samples it rests on interpolating the distance, whose rate steps a little at each
    /// track sample in a bend (the track's own bends change from sample to sample): within 1e-4 s
    /// but at a few steps in the tightest hairpin, and never beyond 3e-4 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void TwoLapsDrivenAlikeGiveOneTraceAndNoGap(string file)
    {
        var track = new Track(Layouts.Packaged(file));
        var ghost = new LapTrace();
        var again = new LapTrace();
        float first = Laps.Record(track, ghost);
        int cursor = 0, steps = 0, loose = 0;
        float worst = 0, atSamples = 0;
        float lapTime = Laps.Record(track, again, each: (car, now) =>
        {
            float gap = MathF.Abs(ghost.GapAt(now, again.Distance, ref cursor));
            if (steps++ % LapTrace.StepsPerSample == 0) atSamples = MathF.Max(atSamples, gap);
            if (gap > 1e-4f) loose++;
            worst = MathF.Max(worst, gap);
        });

        Assert.Equal(first, lapTime);
        Assert.True(again.Whole);
        Assert.Equal(lapTime, again.LapTime);
        Assert.True(MemoryMarshal.AsBytes(ghost.Samples).SequenceEqual(MemoryMarshal.AsBytes(again.Samples)));
        Assert.Equal(0, atSamples);
        Assert.InRange(worst, 0, 3e-4f);
        Assert.InRange(loose, 0, steps / 1000);
        Assert.True(steps > 40 * 180, $"{steps} steps");
    }

    [Fact]
    public void SamplesStandEverySecondStepFromTheLineToTheLine()
    {
        var s = Standard.Samples;
        int ticks = (int)MathF.Round(StandardTime / Car.Tick);
        Assert.Equal((ticks - 1) / LapTrace.StepsPerSample + 2, s.Length);
        for (int k = 0; k < s.Length - 1; k++) Assert.Equal(k * LapTrace.StepsPerSample * Car.Tick, s[k].Time, 4);
        Assert.Equal(StandardTime, s[^1].Time);
        // From just past the line to just past it again, a lap further on.
        Assert.InRange(s[0].Distance, 0, 1);
        Assert.InRange(s[^1].Distance - Laps.Kestrel.Length, 0, 1);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.8f)]
    public void ASlowerLapFallsBehindByItsLapTime(bool beginner, float throttleCap)
    {
        var slower = new LapTrace();
        int cursor = 0;
        float least = float.MaxValue, laterLeast = float.MaxValue, lastGap = 0;
        float lapTime = Laps.Record(Laps.Kestrel, slower, beginner ? Assists.Beginner() : Assists.Standard(), throttleCap, (car, now) =>
        {
            lastGap = Standard.GapAt(now, slower.Distance, ref cursor);
            least = MathF.Min(least, lastGap);
            if (now > StandardTime / 2) laterLeast = MathF.Min(laterLeast, lastGap);
        });

        Assert.True(lapTime > StandardTime + 0.5f, $"{lapTime} against {StandardTime}");
        Assert.True(least > -1e-4f, $"ahead by {-least}");      // never ahead
        Assert.True(laterLeast > 0.1f, $"gap down to {laterLeast} in the second half");
        Assert.Equal(lapTime - StandardTime, lastGap, 0.01f);
    }

    /// <summary>A hand-fed lap of ten steps: height, revs and the distance rise steadily, the gear and surface change now and then.</summary>
    static LapTrace Ten()
    {
        var h = new Laps.Hand();
        void Set(int i)
        {
            var c = h.Car;
            c.Height = 10 * i;
            c.Revs = 6000 + 100 * i;
            c.Gear = 1 + i / 4;
            c.On = i % 8 < 4 ? Car.Surface.Road : Car.Surface.Gravel;
        }
        Set(0);
        h.Begin(0.3f);
        for (int i = 1; i < 10; i++)
        {
            Set(i);
            h.Step(0.3f + i);
        }
        Set(10);
        h.End(10.3f);
        return h.Trace;
    }

    [Theory]
    [InlineData(-5, 0, 1, false)]  // before the first sample: waiting at the line
    [InlineData(0, 0, 1, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(3, 3, 1, false)]
    [InlineData(4.5f, 4.5f, 2, true)]
    [InlineData(7.9f, 7.9f, 2, true)] // the gear and surface of step 6, not yet those of step 8
    [InlineData(9, 9, 3, false)]
    [InlineData(10, 10, 3, false)]
    [InlineData(50, 10, 3, false)]  // after the last: stopped at the line
    public void AtInterpolatesBetweenSamplesAndHoldsAtBothEnds(float step, float expected, int gear, bool offRoad)
    {
        var t = Ten();
        Assert.Equal(6, t.Count);
        var s = t.At(step * Car.Tick);
        Assert.Equal(10 * expected, s.Height, 3);
        Assert.Equal(6000 + 100 * expected, s.Revs, 2);
        Assert.Equal(0.3f + expected, s.Distance, 0.01f);
        Assert.Equal(0.3f + expected, s.Z, 0.01f); // up the oval's first straight
        Assert.Equal(expected * Car.Tick, s.Time, 6);
        Assert.Equal((gear, offRoad), (s.Gear, s.OffRoad));
    }

    [Theory]
    [InlineData(3.0f, -3.0f, MathF.PI)]         // over ±π the short way
    [InlineData(-3.0f, 3.0f, -MathF.PI)]
    [InlineData(0.1f, 6.2f, 0.0084073f)]        // a whole turn apart is nearly no turn
    [InlineData(0.2f, 0.6f, 0.4f)]
    [InlineData(20.0f, 20.4f, 20.2f)]          // the car's yaw is never wrapped
    public void YawTurnsTheShortWay(float from, float to, float middle)
    {
        var h = new Laps.Hand();
        h.Car.Yaw = from;
        h.Begin(0);
        h.Car.Yaw = to;
        h.Step(1);
        h.Step(2);
        Assert.Equal(middle, h.Trace.At(Car.Tick).Yaw, 1e-4f); // unwrapped, near the samples' own winding
    }

    /// <summary>
    /// Just past the line the distance rises half a metre a step for 120 steps, falls back 20 steps,
    /// then rises again for 400: a lap with a reverse in it.
    /// </summary>
    static LapTrace BackAndForth()
    {
        var h = new Laps.Hand();
        h.Begin(0.25f);
        for (int i = 1; i < 540; i++) h.Step(Along(i));
        h.End(Along(540));
        return h.Trace;
    }

    static float Along(int i) => 0.25f + 0.5f * (i <= 120 ? i : i <= 140 ? 240 - i : i - 40);

    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.1f, 0)]        // before the first sample
    [InlineData(-30f, 0)]
    [InlineData(1.25f, 2)]
    [InlineData(5.5f, 10.5f)]
    [InlineData(50.25f, 100)]
    [InlineData(55.25f, 110)]    // reached on the way out, before the car went back
    [InlineData(60.25f, 120)]
    [InlineData(60.5f, 160.5f)]  // beyond the farthest point before the reverse
    [InlineData(150.25f, 340)]
    [InlineData(250.25f, 540)]
    [InlineData(251f, 540)]      // beyond the end: the lap time
    [InlineData(9000f, 540)]
    public void TimeAtIsTheFirstTimeTheDistanceWasReached(float distance, float step)
    {
        var t = BackAndForth();
        int fresh = 0;
        Assert.Equal(step * Car.Tick, t.TimeAt(distance, ref fresh), 5);
        // The same from wherever the cursor was left.
        foreach (float from in new[] { 0f, 30, 60.3f, 100, 250, 1e5f })
        {
            int cursor = 0;
            t.TimeAt(from, ref cursor);
            Assert.Equal(step * Car.Tick, t.TimeAt(distance, ref cursor), 5);
        }
    }

    [Fact]
    public void TheCursorFollowsTheDistanceForwardAndBack()
    {
        var t = BackAndForth();
        int cursor = 0;
        var moves = new List<int>();
        void Visit(int i)
        {
            int before = cursor;
            // 0.4 m a frame: reached at 0.8 of a step each, and 40 steps later past the reverse
            float step = i <= 150 ? 0.8f * i : 0.8f * i + 40;
            Assert.Equal(step * Car.Tick, t.TimeAt(0.25f + 0.4f * i, ref cursor), 5);
            moves.Add(cursor - before);
        }
        for (int i = 0; i <= 200; i++) Visit(i);
        for (int i = 200; i >= 50; i--) Visit(i);
        Assert.All(moves.Take(201), m => Assert.InRange(m, 0, 25));
        Assert.All(moves.Skip(201), m => Assert.InRange(m, -25, 0));
        Assert.Equal(moves.Count(m => m != 0), moves.Count(m => m != 0 && Math.Abs(m) <= 1) + 2); // a sample at a time, but for the jump over the reverse each way
    }

    [Theory]
    [InlineData(-45, 40, 0)]  // 45 m before the line at 40 m/s, on the autopilot
    [InlineData(12, -8, 0.15f)] // 12 m past it facing back, rolling at 8 m/s on a little throttle
    public void TheDistanceRunsOnOverTheLineEitherWay(float from, float speed, float throttle)
    {
        var t = Laps.Kestrel;
        var car = new Car(new CarData(), t);
        car.Place(from < 0 ? t.Length + from : from, 0, MathF.Abs(speed));
        if (speed < 0) car.Yaw += MathF.PI;
        var trace = new LapTrace();
        trace.Begin(car);
        var pilot = new Autopilot();
        float last = trace.Distance;
        for (int n = 1; n <= 540; n++)
        {
            car.Step(speed > 0 ? pilot.Drive(car) : new Controls { Throttle = throttle });
            trace.Step(car, n * Car.Tick);
            // The change each step is the car's own travel: no jump at the line, and backward when the car goes back.
            float travel = MathF.Sign(speed) * car.Forward * Car.Tick;
            Assert.InRange((trace.Distance - last) / travel, 0.8f, 1.2f);
            last = trace.Distance;
        }
        // Counted from the track's zero, below it when begun short of the line, and on through it.
        Assert.Equal(from, trace.Samples[0].Distance, 1f);
        float wrapped = speed > 0 ? car.Spot.Distance : car.Spot.Distance - t.Length;
        Assert.InRange(MathF.Abs(wrapped), 8, 200); // well over the line
        Assert.Equal(wrapped, trace.Distance, 1f);  // its spot was taken before its last step
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]     // a lap of the longest time to the tick
    [InlineData(1, false)]
    [InlineData(9000, false)]
    public void ALapBeyondTheLongestIsNotWholeAndAllocatesNothing(int beyond, bool whole)
    {
        int ticks = (int)MathF.Round(LapTrace.Longest / Car.Tick) + beyond;
        var car = new Car(new CarData(), Laps.Oval);
        var trace = new LapTrace();
        void Lap()
        {
            trace.Begin(car);
            for (int n = 1; n < ticks; n++) trace.Step(car, n * Car.Tick);
            trace.End(car, ticks * Car.Tick);
        }
        Lap();
        Assert.Equal(0, Allocation.Least(Lap));
        Assert.Equal(whole, trace.Whole);
        Assert.Equal(LapTrace.Capacity, trace.Count);
        Assert.Equal(ticks * Car.Tick, trace.LapTime);
    }

    [Fact]
    public void RecordingPosingAndTimingAllocateNothing()
    {
        var t = Laps.Kestrel;
        var car = new Car(new CarData(), t);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var trace = new LapTrace();
        car.Place(t.Length - 45, 0);
        int cursor = 0;
        float sum = 0;

        void Drive(int steps)
        {
            for (int n = 0; n < steps; n++)
            {
                car.Step(pilot.Drive(car));
                bool done = timer.Step(car);
                if (timer.Crossed)
                {
                    if (done) trace.End(car, timer.Last);
                    trace.Begin(car);
                }
                else trace.Step(car, timer.Now);
                sum += Standard.At(timer.Now).X + Standard.GapAt(timer.Now, trace.Distance, ref cursor);
            }
        }

        Drive(2000);
        Assert.Equal(0, Allocation.Least(() => Drive(40_000)));
        Assert.True(timer.Lap >= 2 && float.IsFinite(sum));
    }

    [Fact]
    public void ACopyIsItsOwnAndTakesNoNewMemory()
    {
        var copy = new LapTrace();
        copy.CopyFrom(Ten());
        var source = Ten();
        Assert.Equal(0, Allocation.Least(() => copy.CopyFrom(source)));
        Assert.True(copy.Whole);
        Assert.True(MemoryMarshal.AsBytes(source.Samples).SequenceEqual(MemoryMarshal.AsBytes(copy.Samples)));
        int cursor = 0;
        Assert.Equal(source.TimeAt(5.5f, ref cursor), copy.TimeAt(5.5f, ref cursor));

        source.Begin(new Car(new CarData(), Laps.Oval));
        Assert.Equal((1, 6), (source.Count, copy.Count));
        Assert.Equal(60, copy.At(copy.LapTime * 0.6f).Height, 3);

        source.Clear();
        Assert.Equal((0, false, 0f), (source.Count, source.Whole, source.LapTime));
    }
}
