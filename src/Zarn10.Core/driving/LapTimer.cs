namespace Zarn10.Core;

/// <summary>
/// Times laps from the car's track distance. A lap counts only after the car has been seen in
/// each of the eight stretches, so cutting back over the line does not score.
/// </summary>
public sealed class LapTimer
{
    public const int Gates = 8;

    /// <summary>Time of the lap in progress, s.</summary>
    public float Now;
    public float Last;
    /// <summary>The last lap stayed on the track: off it, a lap is timed but can be no best.</summary>
    public bool LastClean = true;
    /// <summary>Best clean lap; 0 means none.</summary>
    public float Best;
    public int Lap;
    public bool Clean = true;
    /// <summary>True after a step in which the car crossed the line and a new lap began, whole or not.</summary>
    public bool Crossed;
    /// <summary>A lap is being timed: the car has crossed the line since the timer was reset.
    /// Until then the time counts from the reset, and no lap has begun to show.</summary>
    public bool Timing;
    /// <summary>True after a step in which a lap being timed came back to the line without
    /// passing every gate: cut short, it does not count.</summary>
    public bool Cut;
    internal int nextGate = 1;
    internal float lastDistance = -1;
    // Ticks of the lap in progress: adding Tick to a float drifts by 13 ms over a 90 s lap,
    // while a count times Tick stays on the whole tick.
    int ticks;

    /// <summary>Advances one tick; true exactly when a lap through all gates has just been completed.</summary>
    public bool Step(Car car)
    {
        float d = car.Spot.Distance;
        float length = car.Track.Length;
        Now = ++ticks * Car.Tick;
        Crossed = false;
        Cut = false;
        if (MathF.Abs(car.Spot.Offset) > car.Spot.Half + 2.2f) Clean = false;

        bool done = false;
        if (lastDistance >= 0)
        {
            int g = nextGate;
            if (g <= Gates - 1 && length * g / Gates < d && d < length * (g + 1) / Gates)
            {
                nextGate = g + 1;
                g++;
            }
            if (lastDistance > 0.9f * length && d < 0.1f * length)
            {
                if (g > Gates - 1)
                {
                    Last = Now;
                    LastClean = Clean;
                    Lap++;
                    if (Clean && (Best <= 0 || Now < Best)) Best = Now;
                    done = true;
                }
                else Cut = Timing;
                Now = 0;
                ticks = 0;
                nextGate = 1;
                Clean = true;
                Crossed = true;
                Timing = true;
            }
        }
        lastDistance = d;
        return done;
    }

    /// <summary>Starts over; the best lap is kept.</summary>
    public void Reset()
    {
        Now = 0;
        ticks = 0;
        Last = 0;
        LastClean = true;
        Lap = 0;
        nextGate = 1;
        lastDistance = -1;
        Clean = true;
        Crossed = false;
        Timing = false;
        Cut = false;
    }
}
