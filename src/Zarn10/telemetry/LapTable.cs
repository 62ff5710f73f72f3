using System.Globalization;
using System.Text;
using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// One lap every 2 m of distance from the line to the line, beside the best lap before it at the
/// same distances: what a lap's table file holds and its picture draws. Laps are compared by
/// distance, not time, so a corner lies at the same place on both.
/// </summary>
public sealed class LapTable
{
    /// <summary>Distance between rows, m.</summary>
    public const float Every = 2;
    public const string Header = "distance (m),time (s),speed (km/h),throttle (%),brake (%),steering (deg),gear,revs (rpm),off-road,gap (s)";

    public readonly int Count;
    /// <summary>The lap's length and its time, and the best lap's time (0 with none).</summary>
    public readonly float Length, LapTime, BestTime;
    public readonly float[] Distance, Time, Speed, Throttle, Brake, Steering, Revs;
    public readonly int[] Gear;
    public readonly bool[] OffRoad;
    /// <summary>The best lap at each row's distance; empty with no best lap.</summary>
    public readonly float[] Gap, BestSpeed, BestThrottle, BestBrake;

    public bool HasBest => Gap.Length > 0;

    /// <summary>The rows of a whole <paramref name="lap"/> of a track of <paramref name="length"/>,
    /// against <paramref name="best"/> when there is one.</summary>
    public LapTable(LapTrace lap, LapTrace? best, float length)
    {
        Length = length;
        LapTime = lap.LapTime;
        BestTime = best?.LapTime ?? 0;
        // The last row is the line itself, however little of a step lies before it.
        int steps = (int)MathF.Floor(length / Every);
        Count = steps + 1 + (length - steps * Every > 0.01f ? 1 : 0);
        Distance = new float[Count];
        Time = new float[Count];
        Speed = new float[Count];
        Throttle = new float[Count];
        Brake = new float[Count];
        Steering = new float[Count];
        Revs = new float[Count];
        Gear = new int[Count];
        OffRoad = new bool[Count];
        int withBest = best == null ? 0 : Count;
        Gap = new float[withBest];
        BestSpeed = new float[withBest];
        BestThrottle = new float[withBest];
        BestBrake = new float[withBest];

        var samples = lap.Samples;
        int cursor = 0, bestCursor = 0, next = 0;
        for (int i = 0; i < Count; i++)
        {
            float d = i == Count - 1 ? length : i * Every;
            // Both laps are timed at the line, so the row there holds the lap times themselves.
            float t = i == Count - 1 ? LapTime : lap.TimeAt(d, ref cursor);
            var s = lap.At(t);
            // Off the road anywhere since the last row, not only at its distance: a moment on the
            // grass between two rows is still the lap's.
            bool off = s.OffRoad;
            while (next < samples.Length && samples[next].Time <= t) off |= samples[next++].OffRoad;

            Distance[i] = d;
            Time[i] = t;
            Speed[i] = s.Forward * 3.6f;
            Throttle[i] = s.Throttle * 100;
            Brake[i] = s.Brake * 100;
            Steering[i] = s.SteerAngle * (180 / MathF.PI);
            Revs[i] = s.Revs;
            Gear[i] = s.Gear;
            OffRoad[i] = off;
            if (best == null) continue;
            float bt = i == Count - 1 ? BestTime : best.TimeAt(d, ref bestCursor);
            var b = best.At(bt);
            Gap[i] = t - bt;
            BestSpeed[i] = b.Forward * 3.6f;
            BestThrottle[i] = b.Throttle * 100;
            BestBrake[i] = b.Brake * 100;
        }
    }

    /// <summary>The lap time at a distance into the lap, between the rows either side.</summary>
    public float TimeAt(float distance) => Between(Time, distance);

    /// <summary>The best lap's time at a distance, 0 with no best lap.</summary>
    public float BestTimeAt(float distance) => HasBest ? TimeAt(distance) - Between(Gap, distance) : 0;

    float Between(float[] values, float distance)
    {
        float f = Math.Clamp(distance / Every, 0, Count - 1);
        int i = Math.Min((int)f, Count - 2);
        if (i < 0) return values[0];
        float span = Distance[i + 1] - Distance[i];
        return Car.Lerp(values[i], values[i + 1], span > 0 ? Math.Clamp((distance - Distance[i]) / span, 0, 1) : 0);
    }

    /// <summary>The table as text: the header, then a row for each distance, in invariant culture
    /// so any spreadsheet reads it alike; the gap is left blank with no best lap.</summary>
    public void Write(TextWriter into)
    {
        var c = CultureInfo.InvariantCulture;
        var row = new StringBuilder(96);
        into.Write(Header);
        into.Write('\n');
        for (int i = 0; i < Count; i++)
        {
            row.Clear();
            row.Append(Distance[i].ToString("0.0", c)).Append(',')
                .Append(Time[i].ToString("0.000", c)).Append(',')
                .Append(Speed[i].ToString("0.0", c)).Append(',')
                .Append(Throttle[i].ToString("0", c)).Append(',')
                .Append(Brake[i].ToString("0", c)).Append(',')
                .Append(Steering[i].ToString("0.00", c)).Append(',')
                .Append(Gear[i].ToString(c)).Append(',')
                .Append(Revs[i].ToString("0", c)).Append(',')
                .Append(OffRoad[i] ? '1' : '0').Append(',');
            if (HasBest) row.Append(Gap[i].ToString("0.000", c));
            row.Append('\n');
            into.Write(row);
        }
    }
}
