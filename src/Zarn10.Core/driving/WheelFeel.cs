namespace Zarn10.Core;

/// <summary>
/// Turns the car's state after a frame into a force-feedback wheel's commands: the front tyres'
/// aligning moment as a steady force, a damper that keeps a slow wheel from flopping about, a
/// shake on kerbs, grass and gravel, and a knock on hitting a wall. One strength scales it all.
/// </summary>
public sealed class WheelFeel
{
    /// <summary>The aligning moment felt as full force at strength 1, N·m; a fast bend on the
    /// packaged circuits comes near it.</summary>
    public const float FullScale = 300;
    /// <summary>The damper at rest; it fades out by <see cref="DamperGone"/>.</summary>
    public const float DamperRest = 0.6f;
    /// <summary>Speed at which the damper has gone, km/h: the tyres hold the wheel from there.</summary>
    public const float DamperGone = 30;
    /// <summary>Wall speed that counts as a knock, m/s (as the game's own hit sound), and the
    /// one that knocks at full force.</summary>
    public const float KnockFrom = 1.5f, KnockFull = 10;
    /// <summary>The shortest time between two knocks, s: a car scraping along a wall hits it
    /// step after step.</summary>
    public const float KnockGap = 0.25f;
    /// <summary>Speed at which a shake reaches its full size, m/s.</summary>
    public const float ShakeFull = 25;

    float sinceKnock = KnockGap;

    /// <summary>The commands for the frame just stepped. <paramref name="hit"/> is the largest
    /// <see cref="Car.HitSpeed"/> of the frame's steps (the last step alone would miss most hits);
    /// <paramref name="strength"/> 0..1 scales everything, and 0 leaves the wheel free.</summary>
    public WheelForce Step(Car car, float hit, float strength, float dt)
    {
        strength = Car.Clamp(strength, 0, 1);
        sinceKnock += dt;
        var f = new WheelForce();
        if (strength <= 0)
            return f;

        f.Constant = Car.Clamp(strength * car.Aligning / FullScale, -1, 1);
        f.Damper = strength * DamperRest * Car.Clamp(1 - car.SpeedKmh / DamperGone, 0, 1);

        float v = MathF.Abs(car.Forward);
        float size = Car.Clamp(v / ShakeFull, 0, 1);
        switch (car.On)
        {
            // Kerb stripes pass under the tyres quicker the faster the car goes.
            case Car.Surface.Kerb:
                Shake(ref f, car.On, 0.45f * size, Car.Clamp(1.2f / MathF.Max(v, 1), 0.025f, 0.1f));
                break;
            // Grass: a soft, slow heave; gravel: a hard rattle.
            case Car.Surface.Grass:
                Shake(ref f, car.On, 0.2f * size, 0.09f);
                break;
            case Car.Surface.Gravel:
                Shake(ref f, car.On, 0.35f * size, 0.035f);
                break;
        }
        f.Magnitude *= strength;

        if (hit > KnockFrom && sinceKnock >= KnockGap)
        {
            sinceKnock = 0;
            // A wall on the right shoves the front wheels, and so the wheel, to the left.
            float away = car.HitSide > 0 ? -1 : 1;
            f.Jolt = away * strength * Car.Clamp(hit / KnockFull, 0, 1);
        }
        return f;
    }

    static void Shake(ref WheelForce f, Car.Surface on, float magnitude, float period)
    {
        if (magnitude <= 0)
            return;
        f.Shake = on;
        f.Magnitude = magnitude;
        f.Period = period;
    }
}
