namespace Zarn10.Core;

/// <summary>The driver's inputs for one step; gear requests are one-step pulses.</summary>
public struct Controls
{
    /// <summary>−1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>The steering is a wheel's angle: it reaches the car as it is, past the smoothing
    /// a stick or keys need.</summary>
    public bool Wheel;
    public float Throttle;
    public float Brake;
    public bool GearUp;
    public bool GearDown;
}
