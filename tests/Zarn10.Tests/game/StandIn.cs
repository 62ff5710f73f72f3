using Zarn10.Core;

namespace Zarn10.Tests.game;

/// <summary>The autopilot standing in for the player: its controls fed in as the player's, a
/// 60 Hz frame at a time, so the game takes the laps as the player's own.</summary>
static class StandIn
{
    public const float Frame = 1 / 60f;
    static readonly Autopilot pilot = new();

    /// <summary>One frame, with the throttle held back below <paramref name="most"/> for a slower lap.</summary>
    public static void Drive(Game.Game g, float most = 1)
    {
        var c = pilot.Drive(g.Car!);
        c.Throttle = MathF.Min(c.Throttle, most);
        g.Take(c);
        g.Advance(Frame, true);
    }
}
