using Zarn10.Core;
using Zarn10.Tests.world;

namespace Zarn10.Tests.telemetry;

/// <summary>Laps of the first packaged circuit, driven once for a test class: the autopilot's
/// own, one held back on the throttle and one that runs wide onto the grass.</summary>
public sealed class Laps
{
    public readonly Track Track = new(Circuits.First());
    public readonly LapTrace Fast, Slow, Wide;
    /// <summary>Lap time at which <see cref="Wide"/> is pulled off the road, s, and for how long.</summary>
    public const float WideAt = 20, WideFor = 1.5f;

    public Laps()
    {
        Fast = DrivenLap.Drive(Track);
        Slow = DrivenLap.Drive(Track, most: 0.85f);
        Wide = DrivenLap.Drive(Track, wideFrom: WideAt, wideTo: WideAt + WideFor);
    }
}
