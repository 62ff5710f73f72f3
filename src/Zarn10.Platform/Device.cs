namespace Zarn10.Platform;

/// <summary>A kind of device the player works the game with.</summary>
public enum Device
{
    Keyboard,
    Gamepad,
    /// <summary>The two VR hand controllers of a headset session.</summary>
    Controllers,
    /// <summary>A joystick that is no gamepad: a wheel, pedals, a stick, a button box.</summary>
    Joystick,
}
