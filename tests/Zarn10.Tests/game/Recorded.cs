using Zarn10.Core;

namespace Zarn10.Tests.game;

/// <summary>Laps driven by the autopilot outside any game, as a ghost file holds them.</summary>
static class Recorded
{
    /// <summary>The autopilot's first lap of the circuit from a standing start 45 m before the
    /// line, with the standard aids, recorded as the race records a lap.</summary>
    public static Ghost Lap(CircuitFile file, float throttleCap = 1)
    {
        var track = new Track(file);
        var car = new Car(new CarData(), track);
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var ghost = new Ghost { Aid = 1, AutoGears = true };
        bool started = false;
        for (int n = 0; n < 300 * 180; n++)
        {
            var c = pilot.Drive(car);
            c.Throttle = MathF.Min(c.Throttle, throttleCap);
            car.Step(c);
            timer.Step(car);
            if (timer.Crossed)
            {
                if (started)
                {
                    ghost.Trace.End(car, timer.Last);
                    ghost.LapTime = timer.Last;
                    return ghost;
                }
                ghost.Trace.Begin(car);
                started = true;
            }
            else if (started) ghost.Trace.Step(car, timer.Now);
        }
        throw new InvalidOperationException("The autopilot never finished its lap");
    }

    /// <summary>The lap as its ghost file's bytes, for the circuit it was driven on.</summary>
    public static byte[] File(CircuitFile file, float throttleCap = 1) => GhostFile.Write(Lap(file, throttleCap), GhostFile.HashOf(file));
}
