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

    /// <summary>The car a metre before the line at speed, with every gate of the lap passed: from
    /// the restart it is put over the line, then into each stretch of the lap in turn, a step each.
    /// The lap it ends is a few steps long.</summary>
    public static void OnTheLastMetre(Game.Game g)
    {
        var t = g.Track!;
        var car = g.Car!;
        g.Restart();
        g.Advance(Car.Tick, true);
        car.Place(t.Length * 0.01f, 0, 0);
        g.Advance(Car.Tick, true);
        for (int gate = 1; gate < LapTimer.Gates; gate++)
        {
            car.Place(t.Length * (gate + 0.5f) / LapTimer.Gates, 0, 0);
            g.Advance(Car.Tick, true);
        }
        car.Place(t.Length - 1, 0, 60);
        g.Remember();
    }
}
