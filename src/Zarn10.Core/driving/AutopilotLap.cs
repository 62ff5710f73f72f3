namespace Zarn10.Core;

/// <summary>
/// The autopilot's lap of a track as the test drive drives it: from a standing start
/// <see cref="Track.StartBefore"/> before the line, at its own pace, with the standard aids and
/// automatic gears, timed from the line to the line. Nothing in it reads a clock, so it is the
/// same lap on every machine.
/// </summary>
public static class AutopilotLap
{
    // A drive gives up after this long, or on a long circuit after the time a lap takes at the
    // slowest average speed of a lap driven whole.
    const float LongestDrive = 200, SlowestAverage = 25;
    // Steps between two looks at the cancellation: a second of driving, well under a millisecond.
    const int Look = 180;

    /// <summary>Seconds of driving after which a lap of a track of <paramref name="length"/>
    /// metres is given up: 200, or on a circuit longer than 5 km the time it takes at 90 km/h.</summary>
    public static float Longest(float length) => MathF.Max(LongestDrive, length / SlowestAverage);

    /// <summary>
    /// Drives the lap and returns its time, 0 when none was completed within
    /// <see cref="Longest"/>; <paramref name="clean"/> says whether it stayed on the track. With
    /// <paramref name="into"/>, the lap is recorded there as the race records a lap, with the
    /// aids it was driven with; whatever it held before is gone, lap or no lap. Given up, raising,
    /// once <paramref name="stop"/> is cancelled.
    /// </summary>
    public static float Drive(Track track, out bool clean, Ghost? into = null, CancellationToken stop = default)
    {
        var car = new Car(new CarData(), track) { Assists = Assists.Standard() };
        car.Place(track.Length - Track.StartBefore, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var trace = into?.Trace;
        trace?.Clear();
        if (into != null) into.LapTime = 0;
        int most = (int)MathF.Ceiling(Longest(track.Length) / Car.Tick);
        clean = false;
        for (int n = 1; n <= most; n++)
        {
            if (n % Look == 0) stop.ThrowIfCancellationRequested();
            car.Step(pilot.Drive(car));
            bool done = timer.Step(car);
            if (done)
            {
                clean = timer.LastClean;
                if (into != null)
                {
                    trace!.End(car, timer.Last);
                    into.LapTime = timer.Last;
                    into.Aid = 1;
                    into.AutoGears = true;
                }
                return timer.Last;
            }
            if (timer.Crossed) trace?.Begin(car);
            else if (timer.Timing) trace?.Step(car, timer.Now);
        }
        return 0;
    }
}
