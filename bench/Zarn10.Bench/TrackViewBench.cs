using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// The first packaged circuit: the ground's height grid, the whole track view (surface, ground,
/// landmarks, scenery), a whole circuit load as the game makes it (the track, its view and every
/// mesh uploaded), and one frame's redraw of the racing line.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrackViewBench
{
    Window window = null!;
    CircuitFile file = null!;
    Track track = null!;
    Material solid = null!, glow = null!;
    TrackView view = null!;
    Car car = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        (solid, glow) = (materials.Solid, materials.Glow);
        file = CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit()));
        track = new Track(file);
        view = new TrackView(track, solid, glow, new Scene());
        car = new Car(new CarData(), track) { Forward = 50 };
    }


    [GlobalCleanup]
    public void Cleanup()
    {
        view.Remove();
        window.Dispose();
    }

    [Benchmark]
    public float Land() => new Land(track).Base;

    [Benchmark]
    public int Load()
    {
        var loaded = new TrackView(new Track(file), solid, glow, new Scene());
        foreach (var node in loaded.root.Descendants()) node.Mesh?.Bind(window.Gl);
        loaded.Remove();
        return loaded.Triangles;
    }

    [Benchmark]
    public int Build()
    {
        var built = new TrackView(track, solid, glow, new Scene());
        built.Remove();
        return built.Triangles;
    }

    [Benchmark]
    public void RacingLine()
    {
        car.Spot.Index = frame = (frame + 1) % track.Count;
        view.RacingLine(car, true);
    }
}
