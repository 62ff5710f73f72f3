using System.Globalization;

namespace Zarn10.Platform;

/// <summary>
/// How one joystick axis reads: the ends and the rest seen while it was moved through its range
/// (in SDL's travel, −1 to 1), whether it is inverted, and a dead zone about the rest. An axis
/// that rests near one end is a pedal's: it reads 0 at rest and 1 at the far end. Any other reads
/// −1 to 1, each side of the rest scaled to its own end, so a rest off the middle still centres.
/// Inverted, a centred axis reads the other way round and a pedal is pressed toward the other end.
/// </summary>
public sealed class AxisCalibration
{
    /// <summary>A rest within this share of the travel from an end makes the axis a pedal.</summary>
    public const float EndShare = 0.2f;

    /// <summary>The largest dead zone: a larger one would leave the axis no travel to speak of.</summary>
    public const float MostDeadZone = 0.5f;

    public float Min = -1, Max = 1, Rest;
    /// <summary>The axis is mounted the other way round: a wheel or stick reads with its sign
    /// turned, and a pedal's ends swap, so one whose rest was taken at the wrong end still reads
    /// 0 let go and 1 pressed.</summary>
    public bool Invert;
    /// <summary>The share of the travel from the rest that reads as the rest, 0 to <see cref="MostDeadZone"/>.</summary>
    public float DeadZone;

    /// <summary>True when the rest is at one end of the travel, as a pedal's or a throttle lever's.</summary>
    public bool Pedal
    {
        get
        {
            float span = Max - Min;
            return span > 0 && (Rest - Min <= EndShare * span || Max - Rest <= EndShare * span);
        }
    }

    /// <summary>The reading of a raw value, −1 to 1 (0 to 1 for a pedal).</summary>
    public float Read(float raw)
    {
        float v;
        if (Pedal)
        {
            // Pressed away from the rest toward the far end, whichever end the rest is at; an
            // inverted pedal rests at the far end, so its dead zone is taken about that end.
            float far = Rest - Min <= Max - Rest ? Max : Min;
            v = far == Rest ? 0 : Math.Clamp((raw - Rest) / (far - Rest), 0f, 1f);
            return Dead(Invert ? 1 - v : v);
        }
        if (raw >= Rest) v = Max > Rest ? Math.Min((raw - Rest) / (Max - Rest), 1f) : 0;
        else v = Rest > Min ? Math.Max((raw - Rest) / (Rest - Min), -1f) : 0;
        v = v < 0 ? -Dead(-v) : Dead(v);
        return Invert ? -v : v;
    }

    // The dead zone reads as 0, and the travel past it still reaches 1.
    float Dead(float a)
    {
        float dead = Math.Clamp(DeadZone, 0f, MostDeadZone);
        return a <= dead ? 0 : (a - dead) / (1 - dead);
    }

    /// <summary>The stored form: "min max rest invert deadzone", invariant numbers.</summary>
    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        return Min.ToString("R", c) + " " + Max.ToString("R", c) + " " + Rest.ToString("R", c) + " " + (Invert ? "1" : "0")
            + " " + DeadZone.ToString("R", c);
    }

    /// <summary>Reads <see cref="Write"/>'s form; false for anything else, or for ends, rest and
    /// dead zone that make no axis (the ends the wrong way round, the rest outside them).</summary>
    public static bool TryRead(string text, out AxisCalibration calibration)
    {
        calibration = new AxisCalibration();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5) return false;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]))
                return false;
        if (parts[3] is not ("0" or "1")) return false;
        if (!float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float dead)
            || !(dead >= 0 && dead <= MostDeadZone))
            return false;
        if (!(f[0] < f[1] && f[2] >= f[0] && f[2] <= f[1] && f[0] >= -1 && f[1] <= 1)) return false;
        calibration = new AxisCalibration { Min = f[0], Max = f[1], Rest = f[2], Invert = parts[3] == "1", DeadZone = dead };
        return true;
    }

    /// <summary>An axis never calibrated: SDL's whole travel, resting at <paramref name="rest"/>.</summary>
    internal static AxisCalibration Guess(float rest) => new() { Rest = rest };

    internal AxisCalibration Copy() => (AxisCalibration)MemberwiseClone();
}
