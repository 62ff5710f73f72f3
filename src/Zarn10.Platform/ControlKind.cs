namespace Zarn10.Platform;

/// <summary>Kinds of bound control, to read an action's controls of some kinds alone: keyboard
/// steering is ramped, a stick has a dead zone, a wheel steers directly.</summary>
[Flags]
public enum ControlKind
{
    /// <summary>A keyboard key.</summary>
    Key = 1,
    /// <summary>A gamepad or joystick button, a d-pad or a hat: on or off.</summary>
    Button = 2,
    /// <summary>A stick, trigger, pedal or other axis, and the VR controllers' controls.</summary>
    Axis = 4,
    /// <summary>An axis of a device SDL calls a wheel.</summary>
    Wheel = 8,
    All = Key | Button | Axis | Wheel,
}
