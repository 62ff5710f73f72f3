using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    internal readonly List<(SDL_JoystickID Id, ForceWheel Wheel)> forceWheels = [];

    /// <summary>Number of open wheels with force feedback.</summary>
    public int ForceWheels => forceWheels.Count;

    /// <summary>The frame's forces for every force-feedback wheel (see <see cref="ForceWheel.Update"/>);
    /// with none open, nothing happens. Gamepads keep their rumble through <see cref="SetMotorSpeeds"/>.</summary>
    public void SetWheelForce(float constant, float damper, float magnitude, float period, float jolt)
    {
        for (int i = 0; i < forceWheels.Count; i++)
            forceWheels[i].Wheel.Update(constant, damper, magnitude, period, jolt);
    }

    /// <summary>Takes up the force feedback of a joystick just opened, when it has any; one
    /// already taken up is left as it is.</summary>
    internal void OpenForce(SDL_JoystickID id)
    {
        if (FindForce(id) >= 0)
            return;
        var wheel = ForceWheel.Open(id);
        if (wheel != null)
            forceWheels.Add((id, wheel));
    }

    /// <summary>Lets go of a joystick's force feedback; call it before the joystick is closed.</summary>
    internal void CloseForce(SDL_JoystickID id)
    {
        int i = FindForce(id);
        if (i < 0)
            return;
        forceWheels[i].Wheel.Dispose();
        forceWheels.RemoveAt(i);
    }

    /// <summary>Lets go of every wheel's force feedback, as the input closes.</summary>
    internal void CloseForces()
    {
        foreach (var (_, wheel) in forceWheels)
            wheel.Dispose();
        forceWheels.Clear();
    }

    int FindForce(SDL_JoystickID id)
    {
        for (int i = 0; i < forceWheels.Count; i++)
            if (forceWheels[i].Id == id)
                return i;
        return -1;
    }
}
