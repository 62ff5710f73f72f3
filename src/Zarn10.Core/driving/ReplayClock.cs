namespace Zarn10.Core;

/// <summary>
/// The time of a recorded lap watched again: played at a quarter, half, normal or twice its
/// speed, paused, jumped, stepped a sample at a time and restarted, always within the lap. At the end it stops there; playing again starts it from the line.
/// </summary>
public sealed class ReplayClock
{
    /// <summary>The speeds it plays at, slowest first.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1, 2];
    /// <summary>How far a jump goes, s.</summary>
    public const float Jump = 5;
    const int Normal = 2;

    LapTrace trace = new();
    int speed = Normal;

    /// <summary>Time into the lap, s: from 0 to <see cref="Length"/>.</summary>
    public float Time { get; private set; }
    /// <summary>The lap's time, s.</summary>
    public float Length => trace.LapTime;
    public bool Playing { get; private set; }
    /// <summary>How many times faster than the lap was driven it plays.</summary>
    public float Speed => Speeds[speed];
    /// <summary>The lap watched.</summary>
    public LapTrace Trace => trace;

    /// <summary>Plays a whole lap from the line at normal speed.</summary>
    public void Start(LapTrace lap)
    {
        if (!lap.Whole) throw new ArgumentException("Only a whole lap can be watched again", nameof(lap));
        trace = lap;
        speed = Normal;
        Time = 0;
        Playing = true;
    }

    /// <summary>A frame of <paramref name="dt"/> seconds of real time passes.</summary>
    public void Advance(float dt)
    {
        if (!Playing) return;
        Time += dt * Speed;
        if (Time < Length) return;
        Time = Length;
        Playing = false;
    }

    /// <summary>Pauses, or plays on; from the end it plays from the line.</summary>
    public void PlayOrPause()
    {
        if (!Playing && Time >= Length) Time = 0;
        Playing = !Playing;
    }

    /// <summary>One speed faster (+1) or slower (−1), held at the fastest and the slowest.</summary>
    public void Faster(int by) => speed = Math.Clamp(speed + by, 0, Speeds.Length - 1);

    /// <summary>Jumps <paramref name="seconds"/> forward (or back, when negative), within the lap.</summary>
    public void Skip(float seconds) => Time = Math.Clamp(Time + seconds, 0, Length);

    /// <summary>Pauses on the next recorded sample after the time now (+1) or the one before it (−1).</summary>
    public void Step(int by)
    {
        Playing = false;
        var s = trace.Samples;
        int k = Before(s, Time);
        if (by > 0) Time = s[Time >= s[k].Time && k < s.Length - 1 ? k + 1 : k].Time;
        else Time = s[s[k].Time < Time ? k : Math.Max(k - 1, 0)].Time;
    }

    /// <summary>Back to the line, playing or paused as it was.</summary>
    public void Restart() => Time = 0;

    /// <summary>Stands at <paramref name="time"/> within the lap, paused: where a film wants each frame.</summary>
    public void Seek(float time)
    {
        Playing = false;
        Time = Math.Clamp(time, 0, Length);
    }

    // The last sample at or before the time (the first when the time is before them all).
    static int Before(ReadOnlySpan<LapTrace.Sample> s, float time)
    {
        int lo = 0, hi = s.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (s[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
