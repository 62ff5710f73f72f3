using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Building the whole track view of the first packaged circuit (a circuit load's share of the
/// world), and one frame's redraw of the racing line.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrackViewBench
{
    Window window = null!;
    Track track = null!;
    Material solid = null!, glow = null!;
    TrackView view = null!;
    Car car = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Window.UseOffscreenDriver();
        window = new Window("bench", 64, 64);
        var materials = new Materials(Path.GetDirectoryName(Shaders.Find("Solid.glsl")));
        (solid, glow) = (materials.Solid, materials.Glow);
        track = new Track(CircuitFile.Read(File.ReadAllText(FirstCircuit())));
        view = new TrackView(track, solid, glow, new Scene());
        car = new Car(new CarSpec(), track) { Forward = 50 };
    }

    static string FirstCircuit()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "src", "Zarn10", "resources", "Circuits");
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.json");
                Array.Sort(files, StringComparer.Ordinal);
                return files[0];
            }
        }
        throw new FileNotFoundException("no packaged circuits above the benchmark");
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
