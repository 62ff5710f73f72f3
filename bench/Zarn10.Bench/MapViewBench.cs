using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// The map of the first packaged circuit: building it as a circuit load does (outline, start bar,
/// marker, both meshes), and one frame's placing of the panel and the marker.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MapViewBench
{
    Window window = null!;
    Material glow = null!;
    Track track = null!;
    MapView view = null!;
    Car car = null!;
    Quat face;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        glow = Offscreen.Materials().Glow;
        track = new Track(CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));
        view = new MapView(track, glow, new Scene());
        car = new Car(new CarData(), track);
        face = Rotations.Heading(0.7f);
    }


    [GlobalCleanup]
    public void Cleanup()
    {
        view.Remove();
        window.Dispose();
    }

    [Benchmark]
    public int Build()
    {
        var built = new MapView(track, glow, new Scene());
        int indices = built.mesh.IndexCount;
        // Free what the build made so runs do not pile meshes up.
        built.Remove();
        return indices;
    }

    [Benchmark]
    public Vec3 Place()
    {
        frame = (frame + 1) % track.Count;
        car.X = track.X[frame];
        car.Z = track.Z[frame];
        view.Place(new Vec3(car.X, 1.2f, car.Z), face, car, true);
        return view.marker.LocalPosition;
    }
}
