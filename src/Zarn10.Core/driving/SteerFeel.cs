namespace Zarn10.Core;

/// <summary>
/// Filters the player's raw steering into a wheel that moves like a damped spring,
/// more slowly at speed, so a stick or keyboard does not jerk the car. A real wheel's angle
/// passes by (<see cref="Follow"/>): the player's hands are its smoothing.
/// </summary>
public sealed class SteerFeel
{
    public static readonly string[] Names = ["SMOOTH", "MEDIUM", "QUICK"];
    static readonly float[] pace = [8.2f, 11, 18];

    /// <summary>Setting 0..2, an index into <see cref="Names"/>.</summary>
    public int Kind = 1;
    /// <summary>The filtered steering, −1..1.</summary>
    public float Wheel;
    /// <summary>The wheel's speed, units per second.</summary>
    public float moving;

    public float Step(float stick, float speed, float dt)
    {
        stick = Math.Clamp(stick, -1f, 1f);
        float b = MathF.Sign(stick) * (0.35f * MathF.Abs(stick) + 0.65f * stick * stick);
        float p = pace[Kind] * (1.1f - 0.3f * Math.Clamp(speed / 80f, 0f, 1f));
        if (b * Wheel >= 0 && MathF.Abs(b) < MathF.Abs(Wheel)) p *= 0.8f; // returning to centre
        moving += (p * p * (b - Wheel) - 2 * p * moving) * dt;
        Wheel = Math.Clamp(Wheel + moving * dt, -1f, 1f);
        return Wheel;
    }

    /// <summary>A wheel's angle, taken as it is: the filter stands where the wheel does, at rest,
    /// so a stick or keys taking over start from there.</summary>
    public float Follow(float wheel)
    {
        Wheel = Math.Clamp(wheel, -1f, 1f);
        moving = 0;
        return Wheel;
    }

    public void Reset()
    {
        Wheel = 0;
        moving = 0;
    }
}
