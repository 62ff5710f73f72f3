namespace Zarn10.Core;

/// <summary>Drives a car by pure pursuit of the racing line at a fixed share of the speed limit.</summary>
public sealed class Autopilot
{
    /// <summary>Share of the track's speed limit aimed for.</summary>
    public float Pace = 0.93f;

    public Controls Drive(Car car)
    {
        var t = car.Track;
        var data = car.Data;
        float step = t.Step;
        float a = MathF.Max(car.Forward, 1);

        int e = t.At(car.Spot.Index + (int)((0.22f * a + 7) / step));
        float dx = t.X[e] + t.Line[e] * t.TZ[e] - car.X;
        float dz = t.Z[e] - t.Line[e] * t.TX[e] - car.Z;
        float alpha = Car.Angle((float)Math.Atan2(dx, dz) - car.Yaw);

        float a2 = a * a;
        float lim = MathF.Min(0.42f, data.Wheelbase * data.Grip * (a2 * data.Downforce * (CarData.Air * 0.5f) / data.Mass + CarData.Gravity) / a2 + 0.114f);
        float wheel = 2 * data.Wheelbase * (float)Math.Sin(alpha) / MathF.Sqrt(dx * dx + dz * dz);

        Controls c = default;
        c.Steer = Math.Clamp(1.35f * wheel / lim * 1.6f, -1f, 1f);

        int s = t.At(car.Spot.Index + (int)(0.1f * a / step) + 1);
        float margin = t.Speed[s] * Pace - car.Forward;
        c.Throttle = Math.Clamp(0.5f * margin + 0.3f, 0f, 1f);
        if (car.Assists.Traction == 0) c.Throttle *= 1 - 0.55f * MathF.Abs(c.Steer); // no aid to save a spin
        c.Brake = Math.Clamp(-0.25f * margin, 0f, 1f);

        if (!car.Assists.AutoGears)
        {
            c.GearUp = car.Revs > 18100;
            c.GearDown = car.Gear > 1 && car.Forward < data.GearTops[car.Gear - 2] * 0.78f;
        }
        return c;
    }
}
