namespace Zarn10.Core;

/// <summary>
/// A circuit's target times, set by the autopilot's lap (its ZARN time): gold within 2 %, silver
/// within 7 % and bronze within 15 % of it, each rounded up to the hundredth. A medal is earned
/// by a lap no slower than its time to the hundredth, as lap times are shown.
/// </summary>
public readonly struct Medals
{
    public const int None = 0, Bronze = 1, Silver = 2, Gold = 3;
    /// <summary>The medals' names by their number, as the log writes them.</summary>
    public static readonly string[] Names = ["none", "bronze", "silver", "gold"];
    static readonly double[] Within = [0, 0.15, 0.07, 0.02];

    /// <summary>The autopilot's lap, s.</summary>
    public readonly float Zarn;
    /// <summary>That lap stayed on the track; the times come from it all the same when it did not.</summary>
    public readonly bool Clean;

    public Medals(float zarn, bool clean)
    {
        if (!(zarn > 0) || !float.IsFinite(zarn)) throw new ArgumentOutOfRangeException(nameof(zarn), zarn, "a lap time above 0");
        Zarn = zarn;
        Clean = clean;
    }

    /// <summary>The time of a medal, <see cref="Bronze"/> to <see cref="Gold"/>.</summary>
    public float Time(int medal)
    {
        if (medal is < Bronze or > Gold) throw new ArgumentOutOfRangeException(nameof(medal), medal, "bronze, silver or gold");
        // Up to the hundredth; the margin keeps a product that is a whole hundredth from rounding up past it.
        return (float)(Math.Ceiling(Zarn * (1 + Within[medal]) * 100 - 1e-6) / 100);
    }

    /// <summary>The best medal a lap of <paramref name="lapTime"/> earns, <see cref="None"/> for one
    /// slower than bronze or no time at all.</summary>
    public int Earned(float lapTime)
    {
        if (!(lapTime > 0)) return None;
        // A lap shown as 1:22.98 earns a medal of 1:22.98.
        double shown = Math.Round(lapTime * 100.0, MidpointRounding.AwayFromZero);
        for (int medal = Gold; medal >= Bronze; medal--)
            if (shown <= Math.Round(Time(medal) * 100.0)) return medal;
        return None;
    }
}
