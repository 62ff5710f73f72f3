namespace Zarn10.Core;

/// <summary>
/// One lap of a car as it was driven: a pose every <see cref="StepsPerSample"/> steps from the line
/// to the line, enough to show the car again as a ghost and to time another car against it.
/// Distances are unwrapped track distances of the car's position (<see cref="Track.DistanceAt"/>):
/// they count from the track's own zero (the line) and go on past the length instead of starting
/// again, so a lap runs from about 0 to about the length. The buffer holds <see cref="Longest"/> seconds and is made once; recording, posing and
/// timing allocate nothing.
/// </summary>
public sealed class LapTrace
{
    public const int StepsPerSample = 2;
    /// <summary>The longest lap recorded whole, s.</summary>
    public const float Longest = 600;
    /// <summary>Time between samples, s.</summary>
    public const float Interval = StepsPerSample * Car.Tick;
    /// <summary>Samples a second.</summary>
    public static readonly int Rate = (int)MathF.Round(1 / Interval);
    /// <summary>Samples a trace holds: those of the longest lap, from time 0 to its end sample at <see cref="Longest"/>.</summary>
    public static readonly int Capacity = (int)MathF.Round(Longest / Interval) + 1;
    static readonly int mostSteps = (int)MathF.Round(Longest / Car.Tick);

    /// <summary>What a second car view needs to show the car as the player saw it at one moment.</summary>
    public struct Sample
    {
        /// <summary>Lap time, s.</summary>
        public float Time;
        /// <summary>Unwrapped track distance, m.</summary>
        public float Distance;
        public float X, Height, Z;
        public float Yaw;
        public float SteerAngle;
        public float Forward;
        public float Throttle, Brake;
        public float Revs;
        public float AccelSide, AccelForward;
        public float ClimbForward, ClimbRight;
        public float Press;
        public int Gear;
        public Car.Surface On;

        public readonly bool OffRoad => On is Car.Surface.Grass or Car.Surface.Gravel;

        /// <summary>Puts the recorded moment into <paramref name="car"/>'s fields, for a view or a
        /// sound that reads a car: its place, heading, speed, steering, pedals, engine, leaning and
        /// surface. What was not recorded (sliding, sideways speed) is still.</summary>
        public readonly void Pose(Car car)
        {
            car.X = X;
            car.Height = Height;
            car.Z = Z;
            car.Yaw = Yaw;
            car.Forward = Forward;
            car.Side = 0;
            car.SteerAngle = SteerAngle;
            car.Throttle = Throttle;
            car.Brake = Brake;
            car.Revs = Revs;
            car.Gear = Gear;
            car.AccelSide = AccelSide;
            car.AccelForward = AccelForward;
            car.ClimbForward = ClimbForward;
            car.ClimbRight = ClimbRight;
            car.Press = Press;
            car.On = On;
            car.FrontSlide = car.RearSlide = 0;
        }
    }

    internal readonly Sample[] samples = new Sample[Capacity];
    // The farthest distance reached up to each sample: never falls, so the first time a distance
    // was reached can be found by a monotone search even where the car went backward.
    internal readonly float[] reach = new float[Capacity];
    int count;
    int steps;
    int wraps;
    float wrapped;
    bool begun, ended, overflowed;
    float length;

    public int Count => count;
    public ReadOnlySpan<Sample> Samples => samples.AsSpan(0, count);
    /// <summary>Time of the last sample once ended, else 0.</summary>
    public float LapTime => ended ? samples[count - 1].Time : 0;
    /// <summary>Begun at the line, ended at the line after it began, and every sample kept.</summary>
    public bool Whole => begun && ended && !overflowed && count >= 2 && samples[count - 1].Time > samples[0].Time;
    /// <summary>The car's unwrapped distance at the last step recorded.</summary>
    public float Distance { get; private set; }

    /// <summary>Empties the trace.</summary>
    public void Clear()
    {
        count = steps = wraps = 0;
        begun = ended = overflowed = false;
        Distance = wrapped = 0;
    }

    /// <summary>Starts a lap at the line: called after the timer's step in which the car crossed it.</summary>
    public void Begin(Car car)
    {
        Clear();
        begun = true;
        length = car.Track.Length;
        wrapped = Where(car);
        // Just short of the line is just before 0.
        if (wrapped > 0.5f * length) wraps = -1;
        Distance = wraps * length + wrapped;
        Put(car, 0);
    }

    /// <summary>After each step of the lap: follows the distance, and takes a sample every <see cref="StepsPerSample"/> steps.</summary>
    public void Step(Car car, float lapTime)
    {
        if (!begun || ended) return;
        Follow(car);
        if (++steps > mostSteps) overflowed = true;
        if (overflowed || steps % StepsPerSample != 0) return;
        Put(car, lapTime);
    }

    /// <summary>The lap is over at the line: the end sample, at the lap time, in place of that step's own.</summary>
    public void End(Car car, float lapTime)
    {
        if (!begun || ended) return;
        Follow(car);
        if (lapTime > Longest + 0.5f * Car.Tick) overflowed = true;
        // A sample already taken at this time gives way, so times keep rising; so does the last
        // one of an overlong lap, whose end then stands after a gap.
        if ((count > 1 && samples[count - 1].Time >= lapTime) || count == Capacity) count--;
        Put(car, lapTime);
        ended = true;
    }

    /// <summary>A copy of another trace, into this one's buffer.</summary>
    public void CopyFrom(LapTrace other)
    {
        if (other == this) return;
        Array.Copy(other.samples, samples, other.count);
        Array.Copy(other.reach, reach, other.count);
        count = other.count;
        steps = other.steps;
        wraps = other.wraps;
        wrapped = other.wrapped;
        begun = other.begun;
        ended = other.ended;
        overflowed = other.overflowed;
        length = other.length;
        Distance = other.Distance;
    }

    /// <summary>The pose at a lap time, between the samples either side; held at the first before it and at the last after it.</summary>
    public Sample At(float time)
    {
        int n = count;
        if (n == 0) return default;
        var s = samples;
        if (!(time > s[0].Time)) return s[0];
        if (time >= s[n - 1].Time) return s[n - 1];

        // Evenly spaced but for the end sample: the guess is at most a sample out by rounding.
        int k = Math.Clamp((int)((time - s[0].Time) / Interval), 0, n - 2);
        while (k > 0 && s[k].Time > time) k--;
        while (k < n - 2 && s[k + 1].Time <= time) k++;

        ref readonly var a = ref s[k];
        ref readonly var b = ref s[k + 1];
        float span = b.Time - a.Time;
        float f = span > 0 ? Math.Clamp((time - a.Time) / span, 0, 1) : 0;
        Sample r = a;
        r.Time = time;
        r.Distance = Car.Lerp(a.Distance, b.Distance, f);
        r.X = Car.Lerp(a.X, b.X, f);
        r.Height = Car.Lerp(a.Height, b.Height, f);
        r.Z = Car.Lerp(a.Z, b.Z, f);
        r.Yaw = a.Yaw + Turn(b.Yaw - a.Yaw) * f;
        r.SteerAngle = Car.Lerp(a.SteerAngle, b.SteerAngle, f);
        r.Forward = Car.Lerp(a.Forward, b.Forward, f);
        r.Throttle = Car.Lerp(a.Throttle, b.Throttle, f);
        r.Brake = Car.Lerp(a.Brake, b.Brake, f);
        r.Revs = Car.Lerp(a.Revs, b.Revs, f);
        r.AccelSide = Car.Lerp(a.AccelSide, b.AccelSide, f);
        r.AccelForward = Car.Lerp(a.AccelForward, b.AccelForward, f);
        r.ClimbForward = Car.Lerp(a.ClimbForward, b.ClimbForward, f);
        r.ClimbRight = Car.Lerp(a.ClimbRight, b.ClimbRight, f);
        r.Press = Car.Lerp(a.Press, b.Press, f);
        return r;
    }

    /// <summary>
    /// The lap time at which the trace first reached an unwrapped distance: the first sample's time
    /// before it, the lap time beyond it. The cursor carries the place from call to call.
    /// </summary>
    public float TimeAt(float distance, ref int cursor)
    {
        int n = count;
        if (n == 0) return 0;
        var s = samples;
        var m = reach;
        if (!(distance > m[0]))
        {
            cursor = 0;
            return s[0].Time;
        }
        if (distance > m[n - 1])
        {
            cursor = n - 1;
            return s[n - 1].Time;
        }

        // Wanted: the k with m[k] < distance <= m[k + 1]. A frame moves it a sample or two;
        // anything farther (a new lap, a restart) is found by halving.
        int k = Math.Clamp(cursor, 0, n - 2);
        int tries = 8;
        while (tries > 0 && m[k + 1] < distance) { k++; tries--; }
        while (tries > 0 && m[k] >= distance) { k--; tries--; }
        if (tries == 0 && !(m[k] < distance && distance <= m[k + 1]))
        {
            int lo = 1, hi = n - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (m[mid] >= distance) hi = mid;
                else lo = mid + 1;
            }
            k = lo - 1;
        }
        cursor = k;

        // The far sample set a new reach, so it lies beyond the near one and the span is positive.
        ref readonly var a = ref s[k];
        ref readonly var b = ref s[k + 1];
        float f = Math.Clamp((distance - a.Distance) / (b.Distance - a.Distance), 0, 1);
        return Car.Lerp(a.Time, b.Time, f);
    }

    /// <summary>Time behind the trace at the same distance, s: positive when behind.</summary>
    public float GapAt(float lapTime, float distance, ref int cursor) => lapTime - TimeAt(distance, ref cursor);

    /// <summary>Takes up samples read from elsewhere, already checked; the trace is then whole.</summary>
    internal void Loaded(int n)
    {
        count = n;
        steps = 0;
        wraps = 0;
        begun = ended = true;
        overflowed = false;
        length = 0;
        Distance = wrapped = samples[n - 1].Distance;
        reach[0] = samples[0].Distance;
        for (int i = 1; i < n; i++) reach[i] = MathF.Max(reach[i - 1], samples[i].Distance);
    }

    // The wrapped change since the last step, taken the short way round: a whole lap is added at
    // each crossing rather than summing the changes, so the distance does not drift.
    void Follow(Car car)
    {
        float d = Where(car);
        float change = d - wrapped;
        if (change < -0.5f * length) wraps++;
        else if (change > 0.5f * length) wraps--;
        wrapped = d;
        Distance = wraps * length + d;
    }

    // Where the car is now, along a track distance without the small jumps of its spot's: a
    // sawtooth there would have two laps driven alike seem apart between their samples.
    static float Where(Car car) => car.Track.DistanceAt(car.X, car.Z, car.Spot.Index);

    void Put(Car car, float time)
    {
        ref var s = ref samples[count];
        s.Time = time;
        s.Distance = Distance;
        s.X = car.X;
        s.Height = car.Height;
        s.Z = car.Z;
        s.Yaw = car.Yaw;
        s.SteerAngle = car.SteerAngle;
        s.Forward = car.Forward;
        s.Throttle = car.Throttle;
        s.Brake = car.Brake;
        s.Revs = car.Revs;
        s.AccelSide = car.AccelSide;
        s.AccelForward = car.AccelForward;
        s.ClimbForward = car.ClimbForward;
        s.ClimbRight = car.ClimbRight;
        s.Press = car.Press;
        s.Gear = car.Gear;
        s.On = car.On;
        reach[count] = count == 0 ? Distance : MathF.Max(reach[count - 1], Distance);
        count++;
    }

    /// <summary>An angle change wrapped into −π .. π by whole turns at once: no loop for a wild value from a file.</summary>
    static float Turn(float a)
    {
        const float turn = 2 * MathF.PI;
        return a - turn * MathF.Round(a / turn);
    }
}
