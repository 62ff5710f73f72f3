namespace Zarn10.Core;

/// <summary>The constant data of the single-seater. Nothing changes it once made.</summary>
public sealed class CarData
{
    /// <summary>Air density, kg/m³.</summary>
    public const float Air = 1.2f;
    public const float Gravity = 9.81f;

    public float Mass = 600;
    public float Power = 670000;
    /// <summary>Drag area, m².</summary>
    public float Drag = 0.94f;
    /// <summary>Lift area for downforce, m².</summary>
    public float Downforce = 3.2f;
    public float DownforceFront = 0.41f;
    public float Grip = 1.75f;
    /// <summary>Total brake force at full pedal, N.</summary>
    public float Brakes = 36000;
    public float BrakeFront = 0.6f;
    public float WeightFront = 0.43f;
    public float Wheelbase = 3;
    public float CentreHeight = 0.28f;
    /// <summary>Yaw moment of inertia, kg·m².</summary>
    public float Turn = 900;
    public float RevLimit = 18800;
    public float Idle = 5000;
    /// <summary>Speed in m/s at the rev limit in gears 1 to 7.</summary>
    public float[] GearTops = [29, 41.5f, 54, 66.5f, 79, 90, 101];
    /// <summary>Cap of the track's speed profile, m/s; below seventh gear's top.</summary>
    public float TopSpeed = 97.5f;
}
