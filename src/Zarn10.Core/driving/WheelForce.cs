namespace Zarn10.Core;

/// <summary>What a force-feedback wheel is told to do for one frame; all zero is a free wheel.</summary>
public struct WheelForce
{
    /// <summary>Steady force, −1..1, positive turning the wheel right.</summary>
    public float Constant;
    /// <summary>Resistance to turning the wheel quickly, 0..1.</summary>
    public float Damper;
    /// <summary>The rough ground shaking the wheel; <see cref="Car.Surface.Road"/> is none.</summary>
    public Car.Surface Shake;
    /// <summary>How hard the ground shakes the wheel, 0..1.</summary>
    public float Magnitude;
    /// <summary>One shake's length, s; 0 with no shake.</summary>
    public float Period;
    /// <summary>A knock from a wall, −1..1 (positive turning the wheel right), in the frame it
    /// begins; 0 otherwise.</summary>
    public float Jolt;
}
