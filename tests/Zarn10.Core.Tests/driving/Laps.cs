namespace Zarn10.Core.Tests;

/// <summary>Laps recorded into traces: driven by the autopilot, or fed by hand one step at a time.</summary>
static class Laps
{
    public static readonly Track Kestrel = new(Layouts.First());
    public static readonly Track Oval = new(Layouts.Stadium());

    /// <summary>
    /// The autopilot's first lap from a standing start 45 m before the line, wired as the game
    /// wires it: the trace begins at the first crossing, steps through the lap and ends at the
    /// next one. <paramref name="each"/> sees every step of the lap after the trace has taken it,
    /// with the lap time of that step: 0 at the first line, the lap's time at the second.
    /// </summary>
    public static float Record(Track track, LapTrace trace, Assists? aids = null, float throttleCap = 1, Action<Car, float>? each = null)
    {
        var car = new Car(new CarData(), track) { Assists = aids ?? Assists.Standard() };
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        bool started = false;
        for (int n = 0; n < 200 * 180; n++)
        {
            var c = pilot.Drive(car);
            c.Throttle = MathF.Min(c.Throttle, throttleCap);
            car.Step(c);
            bool done = timer.Step(car);
            if (timer.Crossed)
            {
                if (started)
                {
                    Assert.True(done);
                    trace.End(car, timer.Last);
                    each?.Invoke(car, timer.Last);
                    return timer.Last;
                }
                trace.Begin(car);
                started = true;
            }
            else if (started) trace.Step(car, timer.Now);
            if (started) each?.Invoke(car, timer.Now);
        }
        throw new InvalidOperationException("The autopilot never finished its lap");
    }

    /// <summary>
    /// A car set by hand and handed to a trace step by step at the timer's own times: it is put on
    /// the oval's centre line at the distance given, between the samples either side.
    /// </summary>
    public sealed class Hand
    {
        public readonly Car Car = new(new CarData(), Oval);
        public readonly LapTrace Trace = new();
        public int Steps;

        public float Now => Steps * Car.Tick;

        public void Begin(float distance)
        {
            Steps = 0;
            Put(distance);
            Trace.Begin(Car);
        }

        public void Step(float distance)
        {
            Steps++;
            Put(distance);
            Trace.Step(Car, Now);
        }

        public void End(float distance)
        {
            Steps++;
            Put(distance);
            Trace.End(Car, Now);
        }

        void Put(float distance)
        {
            var t = Oval;
            float w = distance % t.Length;
            if (w < 0) w += t.Length;
            float at = w / t.Step;
            int i = (int)at;
            float u = at - i;
            int j = t.At(i + 1);
            i = t.At(i);
            Car.X = Car.Lerp(t.X[i], t.X[j], u);
            Car.Z = Car.Lerp(t.Z[i], t.Z[j], u);
            Car.Spot.Index = i;
        }
    }
}
