using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Bench;

/// <summary>
/// Placing the trackside cameras, as a circuit load does once its track view is built: on the
/// first packaged circuit, on a 7 km loop of long and short bends imported with the scenery the
/// import gives it, and on a plain 7 km ring with none, its walls where a file mostly has them
/// and 20 km out, where a camera stands off the road instead and the road is raised only within
/// a sight line's reach.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrackCamerasBench
{
    Window window = null!;
    readonly Dictionary<string, (Track Track, Land Land, List<Flare.Block> Blocks)> circuits = new();
    readonly List<TrackView> views = new();

    [Params("Kestrel Downs", "Loop 7 km", "Ring 7 km", "Ring 7 km, wall 20 km")]
    public string Circuit = "";

    /// <summary>A CSV table of a loop of long and short bends, near enough 7 km round.</summary>
    internal static string Loop()
    {
        const int points = 1600;
        var table = new StringBuilder("x_m,y_m\n");
        for (int i = 0; i < points; i++)
        {
            double a = 2 * Math.PI * i / points, r = 980 + 250 * Math.Sin(3 * a) + 80 * Math.Sin(7 * a + 1);
            table.Append((r * Math.Sin(a)).ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
                .Append((0.8 * r * Math.Cos(a)).ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        return table.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        void Viewed(string name, CircuitFile file)
        {
            var track = new Track(file);
            var view = new TrackView(track, materials.Solid, materials.Glow, new Scene());
            views.Add(view);
            circuits[name] = (track, view.land, view.Blocks);
        }
        Viewed("Kestrel Downs", CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));
        var loop = CircuitImport.Make(Outline.Read(Loop()), "Loop", false);
        Viewed("Loop 7 km", loop);
        var ring = new Track(LongCircuits.Ring(7));
        circuits["Ring 7 km"] = (ring, new Land(ring), []);
        var walled = LongCircuits.Ring(7);
        walled.Wall = 20_000;
        var far = new Track(walled);
        circuits["Ring 7 km, wall 20 km"] = (far, new Land(far), []);
        foreach (var (name, (track, _, _)) in circuits)
            if (name != "Kestrel Downs" && Math.Abs(track.Length - 7000) > 400) throw new InvalidOperationException(name + " is " + track.Length + " m, not about 7 km");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var view in views) view.Remove();
        window.Dispose();
    }

    [Benchmark]
    public int Place()
    {
        var (track, land, blocks) = circuits[Circuit];
        return new TrackCameras(track, land, blocks).Cameras.Length;
    }
}
