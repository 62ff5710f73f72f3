using Zarn10.Core;

namespace Zarn10.Tests.telemetry;

/// <summary>Laps driven by the autopilot with no window, recorded from the line as the race
/// records them: the tables' and pictures' material.</summary>
static class DrivenLap
{
    /// <summary>One whole lap of the track from 45 m before the line, the throttle held under
    /// <paramref name="most"/>; between <paramref name="wideFrom"/> and <paramref name="wideTo"/>
    /// seconds into the lap the wheel is pulled to the right, off the road.</summary>
    public static LapTrace Drive(Track track, float most = 1, float wideFrom = -1, float wideTo = -1)
    {
        var car = new Car(new CarData(), track);
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var trace = new LapTrace();
        bool begun = false;
        for (int n = 0; n < 300 * 180; n++)
        {
            var c = pilot.Drive(car);
            c.Throttle = MathF.Min(c.Throttle, most);
            if (begun && timer.Now >= wideFrom && timer.Now < wideTo) c.Steer = 0.6f;
            car.Step(c);
            bool done = timer.Step(car);
            if (timer.Crossed && begun)
            {
                Assert.True(done, "the lap did not count");
                trace.End(car, timer.Last);
                Assert.True(trace.Whole);
                return trace;
            }
            if (timer.Crossed)
            {
                begun = true;
                trace.Begin(car);
            }
            else if (begun) trace.Step(car, timer.Now);
        }
        throw new InvalidOperationException("no lap in 300 s");
    }
}
