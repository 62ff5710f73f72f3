namespace Zarn10.Core;

/// <summary>
/// The lap cut into three sectors, at a third and two thirds of the track length past the line.
/// Distances are unwrapped, as a <see cref="LapTrace"/> keeps them; the line lies at the start
/// distance given to <see cref="Begin"/>, which for a trace's distances is 0 (they count from
/// the track's own zero), so every lap splits at the same two places on the track.
/// </summary>
public sealed class Sectors
{
    public const int Count = 3;

    // Lap time at the end of each sector; ends[0] is the line.
    readonly float[] ends = new float[Count + 1];
    float first, second;
    float lastTime, lastDistance;

    /// <summary>Sectors completed this lap, 0 to 3.</summary>
    public int Done { get; private set; }

    /// <summary>Where a sector (1 to 3) ends, m past the line on a track of that length.</summary>
    public static float End(int sector, float length) => sector * length / Count;

    /// <summary>Starts a lap at lap time 0 with the line at an unwrapped distance.</summary>
    public void Begin(float startDistance, float length)
    {
        first = startDistance + End(1, length);
        second = startDistance + End(2, length);
        Array.Clear(ends);
        Done = 0;
        lastTime = 0;
        lastDistance = startDistance;
    }

    /// <summary>After each step: 1 or 2 when that sector has just been completed, else 0.</summary>
    public int Step(float lapTime, float distance)
    {
        int just = 0;
        while (Done < Count - 1)
        {
            float at = Done == 0 ? first : second;
            if (!(distance >= at)) break;
            // Where between the last step and this one the car reached the boundary.
            float span = distance - lastDistance;
            float f = span > 0 ? Car.Clamp((at - lastDistance) / span, 0, 1) : 1;
            Done++;
            ends[Done] = MathF.Max(ends[Done - 1], Car.Lerp(lastTime, lapTime, f));
            just = Done;
        }
        lastTime = lapTime;
        lastDistance = distance;
        return just;
    }

    /// <summary>Completes the lap at the line; a sector never reached gets no time, so the three still add up to the lap.</summary>
    public void Finish(float lapTime)
    {
        while (Done < Count - 1)
        {
            Done++;
            ends[Done] = ends[Done - 1];
        }
        Done = Count;
        ends[Count] = MathF.Max(ends[Count - 1], lapTime);
    }

    /// <summary>Time of a sector (1 to 3) of this lap, s; 0 until it is completed.</summary>
    public float Time(int sector) =>
        sector >= 1 && sector <= Done ? ends[sector] - ends[sector - 1] : 0;

    /// <summary>Lap time at the end of a sector (1 to 3), s; 0 until it is completed.</summary>
    public float Split(int sector) => sector >= 1 && sector <= Done ? ends[sector] : 0;
}
