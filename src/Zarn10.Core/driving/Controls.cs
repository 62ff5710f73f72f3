namespace Zarn10.Core;

/// <summary>The driver's inputs for one step; gear requests are one-step pulses.</summary>
public struct Controls
{
    /// <summary>−1 full left .. 1 full right.</summary>
    public float Steer;
    public float Throttle;
    public float Brake;
    public bool GearUp;
    public bool GearDown;
}
