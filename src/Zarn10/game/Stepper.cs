using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// The fixed step's clock and the car's last two places: the simulated time not yet stepped, the
/// car's place and heading after the step before last and after the last step, and where it is
/// drawn between them, never ahead of the simulation.
/// </summary>
public sealed class Stepper
{
    /// <summary>Simulation time not yet stepped, s; below one step after every frame.</summary>
    internal float owed;
    internal Vec3 wasAt, nowAt;
    internal float wasYaw, nowYaw;

    /// <summary>Adds a frame's time to what the simulation owes.</summary>
    public void Owe(float dt) => owed += dt;

    /// <summary>Takes one step's time off what is owed, when a whole step is owed.</summary>
    public bool Next()
    {
        if (owed < Car.Tick) return false;
        owed -= Car.Tick;
        return true;
    }

    /// <summary>Moves the last step's place back and takes the car's place now.</summary>
    public void Remember(Car car)
    {
        wasAt = nowAt;
        wasYaw = nowYaw;
        nowAt = new Vec3(car.X, car.Height, car.Z);
        nowYaw = car.Yaw;
    }

    /// <summary>A car placed afresh: nothing owed, and no interpolation from its old place.</summary>
    public void Reset(Car car)
    {
        owed = 0;
        Remember(car);
        wasAt = nowAt;
        wasYaw = nowYaw;
    }

    /// <summary>How far the drawing is between the last two steps, in steps.</summary>
    public float Between => owed / Car.Tick;

    /// <summary>The car's place drawn <paramref name="t"/> of a step after the step before last.</summary>
    public Vec3 At(float t) => wasAt + (nowAt - wasAt) * Math.Clamp(t, 0f, 1f);

    /// <summary>The car's heading drawn <paramref name="t"/> of a step after the step before last.</summary>
    public float Yaw(float t) => wasYaw + t * Car.Angle(nowYaw - wasYaw);
}
