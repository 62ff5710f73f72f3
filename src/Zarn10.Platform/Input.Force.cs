using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    /// <summary>Opens the force feedback of a wheel just plugged in (none when it has none). The
    /// tests put a recording device in its place: SDL's virtual joysticks take no haptic effects.</summary>
    internal Func<SDL_JoystickID, ForceWheel?> OpenForce = ForceWheel.Open;

    /// <summary>Number of open wheels with force feedback.</summary>
    public int ForceWheels
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sticks.Count; i++)
                if (sticks[i].Force != null) n++;
            return n;
        }
    }

    /// <summary>The frame's forces for every force-feedback wheel (see <see cref="ForceWheel.Update"/>);
    /// with none open, nothing happens. Gamepads keep their rumble through <see cref="SetMotorSpeeds"/>.</summary>
    public void SetWheelForce(float constant, float damper, float magnitude, float period, float jolt)
    {
        for (int i = 0; i < sticks.Count; i++)
            sticks[i].Force?.Update(constant, damper, magnitude, period, jolt);
    }

    /// <summary>The game's force stops on every force-feedback wheel (see <see cref="ForceWheel.Free"/>).</summary>
    public void FreeWheels()
    {
        for (int i = 0; i < sticks.Count; i++)
            sticks[i].Force?.Free();
    }
}
