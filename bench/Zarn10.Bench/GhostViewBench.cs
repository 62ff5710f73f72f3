/*
 * Setup poses one car, its lap timer and fixed eyes, then runs both benchmark methods itself
 * before anything is timed. Those first calls bring the ghost to full opacity and fill the plate's
 * texts, and Setup throws if either has not settled. Ghost and Plate then repeat the same inputs,
 * so what is timed is the steady frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// One frame of the best lap's ghost placed from a recorded moment 20 m ahead of the eyes, and
/// one frame of the chase plate over the player's car in which its texts stay the same.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GhostViewBench
{
    static readonly Vec3 CarAt = new(10, 2, 30);
    static readonly char[] Gap = "-0.42".ToCharArray();

    Window window = null!;
    GhostView ghost = null!;
    ChasePlate plate = null!;
    Car car = null!;
    LapTimer lap = null!;
    Quat carTurn;
    Vec3 eyes;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();

        var file = new CircuitFile { Name = "Circle" };
        for (int k = 0; k < 60; k++)
        {
            // Points lie 6 degrees apart on a circle of radius 200; k = 15 gives a quarter turn,
            // at X = 200, Z = 0.
            double a = 2 * Math.PI * k / 60;
            file.Add((float)(200 * Math.Sin(a)), 0, (float)(200 * Math.Cos(a)));
        }
        car = new Car(new CarData(), new Track(file))
        {
            Forward = 61, Revs = 17300, Gear = 6, SteerAngle = 0.05f, AccelSide = 14, AccelForward = -3,
            ClimbForward = 0.02f, ClimbRight = -0.01f, Press = 1.3f, On = Car.Surface.Kerb,
        };
        lap = new LapTimer { Now = 42.31f, Best = 81.2f };
        carTurn = Rotations.Heading(0.4f) * Rotations.Euler(-1, 0, 0.5f);
        // The offset is turned with the car, keeping the eyes above and behind it whatever its
        // heading and tilt.
        eyes = CarAt + Vec3.Transform(new Vec3(0, 2.2f, -6.2f), carTurn);

        var scene = new Scene();
        ghost = new GhostView(materials, scene);
        plate = new ChasePlate(materials.Glow, scene);
        Ghost();
        Plate();
        // Counted after the first fill, which has to draw; only a redraw by the second call is an
        // error.
        int drawn = plate.Redraws;
        Plate();
        if (plate.Redraws != drawn) throw new InvalidOperationException("the plate was refilled in a frame with the same texts");
        if (ghost.Faded != GhostView.Opacity) throw new InvalidOperationException("the ghost is not at full opacity");
    }

    [Benchmark]
    public float Ghost()
    {
        ghost.Place(CarAt + new Vec3(0, 0, 20), 0.4f, car, eyes, 1 / 90f);
        return ghost.Faded;
    }

    [Benchmark]
    public void Plate() => plate.Update(car, lap, Gap, CarAt, carTurn, eyes);

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
