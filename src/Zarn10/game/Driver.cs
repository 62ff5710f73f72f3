using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// Who drives the car and how: the player's controls through the steering filter, or the
/// autopilot; the aid level and gearbox the player chose; the steering value the last step used
/// and the smoothed one the wheel shows.
/// </summary>
public sealed class Driver
{
    internal readonly SteerFeel feel = new();
    internal readonly Autopilot pilot = new();
    /// <summary>The player's controls for the coming steps.</summary>
    internal Controls controls;
    /// <summary>The autopilot drives and the player's input is ignored.</summary>
    internal bool auto;
    internal bool autoGears = true;
    /// <summary>Driver-aid level: 0 Beginner, 1 Standard, 2 Expert.</summary>
    internal int aid = 1;
    internal float wheel;
    internal float steer;

    /// <summary>This frame's controls from the player; a gear request is or-ed in and serves the
    /// frame's first step only.</summary>
    public void Take(Controls player, bool gearUp, bool gearDown)
    {
        controls = player;
        if (gearUp) controls.GearUp = true;
        if (gearDown) controls.GearDown = true;
    }

    /// <summary>One step's controls: the autopilot's, or the player's with the steering filtered
    /// (a wheel's angle as it is).</summary>
    public Controls Step(Car car)
    {
        if (auto)
        {
            controls = pilot.Drive(car);
            wheel = controls.Steer;
        }
        else wheel = controls.Wheel ? feel.Follow(controls.Steer) : feel.Step(controls.Steer, car.Forward, Car.Tick);
        var c = controls;
        c.Steer = wheel;
        // A gear request serves one step only.
        controls.GearUp = controls.GearDown = false;
        return c;
    }

    /// <summary>The wheel's shown steering follows the steps' value, more calmly for the autopilot.</summary>
    public void Smooth(float dt)
    {
        float k = auto ? -14 : -40;
        steer += (wheel - steer) * Math.Clamp(1 - (float)Math.Exp(k * dt), 0f, 1f);
    }

    /// <summary>A car placed afresh: the filter forgets the old lap and the wheel stands straight.</summary>
    public void Reset()
    {
        feel.Reset();
        steer = 0;
    }

    /// <summary>Fresh aids of the chosen level and gearbox.</summary>
    public Assists Aids()
    {
        var a = Assists.ForLevel(aid);
        a.AutoGears = autoGears;
        return a;
    }
}
