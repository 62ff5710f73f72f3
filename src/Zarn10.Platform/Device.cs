namespace Zarn10.Platform;

/// <summary>A kind of device the player works the game with.</summary>
public enum Device
{
    Keyboard,
    Gamepad,
    /// <summary>The two VR hand controllers: the headset build's, never used on this platform.</summary>
    Controllers,
}
