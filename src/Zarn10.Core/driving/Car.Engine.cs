namespace Zarn10.Core;

// The engine and the seven-speed sequential gearbox: no clutch, no reverse, no stalling.
public sealed partial class Car
{
    const float UpshiftTime = 0.045f;
    const float DownshiftTime = 0.03f;
    const float ShiftHold = 0.25f;
    const float EngineBraking = 2600;

    /// <summary>
    /// Sets the revs, shifts automatically or on request, and returns the engine's force at the
    /// rear wheels (negative when it brakes the car).
    /// </summary>
    internal float Engine(Controls c, float dt)
    {
        var data = Data;
        float top = data.GearTops[Gear - 1];
        gearHold -= dt;
        Revs = MathF.Max(data.Idle, MathF.Abs(Forward) / top * data.RevLimit);
        if (WheelSpin > 0) Revs = MathF.Min(data.RevLimit, Revs * (1 + 0.25f * WheelSpin));

        if (Assists.AutoGears)
        {
            if (Gear <= 6 && Forward > top * 0.965f && shiftLeft <= 0) Change(1);
            else if (Gear > 1 && Forward < data.GearTops[Gear - 2] * 0.8f && gearHold <= 0) Change(-1);
        }
        if (c.GearUp && Gear <= 6) Change(1);
        if (c.GearDown && Gear > 1 && Forward < data.GearTops[Gear - 2] * 1.02f) Change(-1);

        // No drive and no engine braking while a shift is under way.
        if (shiftLeft > 0)
        {
            shiftLeft -= dt;
            return 0;
        }

        float a = Forward / top;
        if (a >= 1) return -EngineBraking * Clamp((a - 1) * 20, 0, 1); // rev limiter
        float p = a <= 0.5f ? 0.52f
            : a < 0.95f ? 0.52f + (a - 0.5f) * 0.48f / 0.45f
            : 1 - (a - 0.95f) * 0.8f;
        float braking = EngineBraking * (1 - Throttle) * Clamp(a, 0, 1) * Clamp(MathF.Abs(Forward) * 0.25f, 0, 1);
        return p * Throttle * data.Power * 0.95f / MathF.Max(Forward, top * 0.5f) - braking;
    }

    internal void Change(int by)
    {
        Gear += by;
        shiftLeft = by >= 1 ? UpshiftTime : DownshiftTime;
        gearHold = ShiftHold;
    }
}
