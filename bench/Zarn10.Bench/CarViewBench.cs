using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Building the whole car view at start-up (every recipe meshed, the node tree, the lamps), and
/// one frame of Move plus Dash in which the display's text stays the same.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CarViewBench
{
    Window window = null!;
    Material solid = null!, glow = null!, shadow = null!;
    CarView view = null!;
    Car car = null!;
    LapTimer lap = null!;
    Scene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        (solid, glow, shadow) = (materials.Solid, materials.Glow, materials.Shadow);

        var file = new CircuitFile { Name = "Circle" };
        for (int k = 0; k < 60; k++)
        {
            double a = 2 * Math.PI * k / 60;
            file.Add((float)(200 * Math.Sin(a)), 0, (float)(200 * Math.Cos(a)));
        }
        car = new Car(new CarData(), new Track(file))
        {
            Forward = 61, Revs = 17300, Gear = 6, SteerAngle = 0.05f, AccelSide = 14, AccelForward = -3,
            ClimbForward = 0.02f, ClimbRight = -0.01f, Press = 1.3f, On = Car.Surface.Kerb,
        };
        lap = new LapTimer { Now = 42.31f, Best = 81.2f };
        scene = new Scene();
        view = new CarView(solid, glow, shadow, scene);
        view.Dash(car, lap, 0.2f, default);
        int drawn = view.Redraws;
        Frame();
        if (view.Redraws != drawn) throw new InvalidOperationException("the display was redrawn in a frame with the same text");
    }

    [Benchmark]
    public CarView Build()
    {
        var built = new CarView(solid, glow, shadow, new Scene());
        // Free what the build made so runs do not pile meshes up.
        foreach (var node in built.Root.Descendants()) node.Mesh?.Destroy();
        return built;
    }

    [Benchmark]
    public void Frame()
    {
        view.Move(car, new Vec3(10, 2, 30), 0.4f, 1 / 90f);
        view.Dash(car, lap, 0.2f, default);
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
