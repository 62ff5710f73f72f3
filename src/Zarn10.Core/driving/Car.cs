namespace Zarn10.Core;

/// <summary>
/// The simulated single-seater: a planar single-track model with two axles moving over the
/// track, stepped at a fixed 180 steps per second. Velocities are kept in the car's frame.
/// </summary>
public sealed partial class Car
{
    /// <summary>The step length, s.</summary>
    public const float Tick = 1f / 180;
    /// <summary>Slip angle of peak tyre force, rad.</summary>
    public const float Peak = 0.12f;
    /// <summary>Pneumatic trail of the front tyres at no slip, m.</summary>
    public const float Trail = 0.04f;
    /// <summary>The front wheels' widest angle either way, rad.</summary>
    public const float Lock = 0.42f;
    /// <summary>Front slip angle at which the trail has gone, rad: past the peak the wheel goes light.</summary>
    public const float TrailGone = 2 * Peak;

    /// <summary>What the car's centre is on.</summary>
    public enum Surface { Road = 0, Kerb = 1, Grass = 2, Gravel = 3 }

    const float G = CarData.Gravity;
    const float HalfAir = CarData.Air * 0.5f;

    public readonly CarData Data;
    public readonly Track Track;
    public Assists Assists = Assists.Standard();
    public float X, Z;
    /// <summary>Road surface height under the car.</summary>
    public float Height;
    /// <summary>Heading, rad; 0 faces north and it grows clockwise seen from above.</summary>
    public float Yaw;
    public float Forward;
    public float Side;
    public float Spin;
    public int Gear = 1;
    public float Revs = 5000;
    /// <summary>Where the car was located at the start of the last step.</summary>
    public Track.Spot Spot;
    public float SteerAngle;
    public float Throttle, Brake;
    public float AccelForward, AccelSide;
    public float FrontSlide, RearSlide;
    /// <summary>The front tyres' aligning moment about the steering axis, N·m, positive turning
    /// the wheels right. It opposes the front slip, so it pulls the wheel back toward straight.
    /// It is the cornering force times a trail that shrinks from zero slip on, so it grows with
    /// the cornering force only at first, peaks near 0.7 <see cref="Peak"/> (before the force
    /// does), goes light toward the peak and past it, and is gone by <see cref="TrailGone"/>;
    /// zero at rest. Nothing in the car reads it: it is there for a force-feedback wheel.</summary>
    public float Aligning;
    public float WheelSpin;
    public float HitSpeed;
    public float HitSide;
    public Surface On;
    /// <summary>Slipstream factor; nothing sets it yet.</summary>
    public float Tow;
    public float ClimbForward, ClimbRight;
    /// <summary>Vertical load factor, 1 on level ground.</summary>
    public float Press = 1;
    internal int hint = -1;
    internal float shiftLeft;
    internal float gearHold;
    internal float busyF, busyR;

    public float SpeedKmh => MathF.Sqrt(Forward * Forward + Side * Side) * 3.6f;

    public Car(CarData data, Track track)
    {
        Data = data;
        Track = track;
        Place(0, 0);
    }

    /// <summary>Puts the car on the track, facing the direction of travel.</summary>
    public void Place(float distance, float offset, float speed = 0)
    {
        var t = Track;
        int s = t.At((int)(distance / t.Step));
        X = t.X[s] + t.TZ[s] * offset;
        Z = t.Z[s] - t.TX[s] * offset;
        Yaw = (float)Math.Atan2(t.TX[s], t.TZ[s]);
        Forward = speed;
        Side = Spin = SteerAngle = Throttle = Brake = AccelForward = AccelSide = HitSpeed = Aligning = shiftLeft = gearHold = 0;
        Gear = 1;
        while (Gear <= 6 && Data.GearTops[Gear - 1] * 0.93f < speed) Gear++;
        hint = s;
        Spot = t.Locate(X, Z, s);
        Press = 1;
        Height = Spot.Height;
        Climb();
    }

    /// <summary>Cosine of the angle between the heading and the track direction.</summary>
    public float Along() => (float)Math.Sin(Yaw) * Spot.TX + (float)Math.Cos(Yaw) * Spot.TZ;

    /// <summary>The ground's gradient projected onto the heading and the car's right.</summary>
    void Climb()
    {
        float sin = (float)Math.Sin(Yaw), cos = (float)Math.Cos(Yaw);
        float p = sin * Spot.TX + cos * Spot.TZ;
        float q = Spot.TZ * sin - Spot.TX * cos;
        ClimbForward = Spot.Slope * p + Spot.Cross * q;
        ClimbRight = Spot.Cross * p - Spot.Slope * q;
    }

    /// <summary>Moves x toward a target by at most by, never past it.</summary>
    public static float Toward(float x, float to, float by) =>
        x < to ? MathF.Min(x + by, to) : MathF.Max(x - by, to);

    public static float Clamp(float x, float a, float b) => x < a ? a : x > b ? b : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Sq(float x) => x * x;

    /// <summary>An angle wrapped into −π .. π by whole turns.</summary>
    public static float Angle(float a)
    {
        const float turn = 2 * MathF.PI;
        while (a > MathF.PI) a -= turn;
        while (a < -MathF.PI) a += turn;
        return a;
    }
}
