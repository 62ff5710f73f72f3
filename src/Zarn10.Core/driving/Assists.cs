namespace Zarn10.Core;

/// <summary>The driver aids in force on a car.</summary>
public sealed class Assists
{
    public string Name = "Standard";
    /// <summary>Steering help and stability help, 0..1.</summary>
    public float Steering = 0.35f;
    /// <summary>Traction control strength, 0..1; 0 is off.</summary>
    public float Traction = 0.6f;
    public bool AntiLock = true;
    public bool Braking;
    public bool AutoGears = true;
    public bool Line = true;

    public static Assists Beginner() => new()
    {
        Name = "Beginner", Steering = 1, Traction = 1, AntiLock = true, Braking = true, AutoGears = true, Line = true,
    };

    public static Assists Standard() => new();

    public static Assists Expert() => new()
    {
        Name = "Expert", Steering = 0, Traction = 0, AntiLock = false, Braking = false, AutoGears = false, Line = false,
    };

    /// <summary>A fresh preset of the level the menu and the stored "aid" use: 0 Beginner, 1
    /// Standard, anything else Expert (a stored value from elsewhere gets the least help).</summary>
    public static Assists ForLevel(int level) => level switch
    {
        0 => Beginner(),
        1 => Standard(),
        _ => Expert(),
    };
}
