/*
 * Times scenery placement by giving Scenery.Build two sets of callbacks: one only counts points
 * and hands back a ready node, the other makes each mesh and sign and destroys it at once. Setup
 * builds the track, land and view that both reuse, with a new Scenery per call.
 */
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Placing the first packaged circuit's scenery: the piles and blocks alone, and with every pile
/// built into a mesh and every lettering made, as a circuit load does.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SceneryBench
{
    Window window = null!;
    Track track = null!;
    Land land = null!;
    TrackView view = null!;
    Node lettering = null!;
    int points;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        track = new Track(CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));
        land = new Land(track);
        view = new TrackView(track, materials.Solid, materials.Glow, new Scene());
        lettering = new Node("Lettering", scene: new Scene());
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
        // The callback adds to this field, so without the reset the result would grow with each
        // call.
        points = 0;
        var scenery = new Scenery(track, land, view);
        // Signs all get the one node from Setup, so no lettering is made here.
        scenery.Build((pile, _) => points += pile.points.Count, (_, _, _, _, _) => lettering);
        return points + scenery.Blocks.Count;
    }

    [Benchmark]
    public int BuildWithMeshes()
    {
        points = 0;
        var scenery = new Scenery(track, land, view);
        scenery.Build((pile, name) =>
        {
            var mesh = pile.Build(name);
            // Counts mesh indices, not pile points as Build does, so the two results differ in
            // meaning.
            points += mesh.IndexCount;
            mesh.Destroy();
        }, (text, at, facing, dot, col) =>
        {
            var node = view.Sign(text, at, facing, dot, col);
            // Destroyed within the call so signs don't pile up between runs; that cost is timed
            // too.
            node.Mesh?.Destroy();
            node.Destroy();
            return node;
        });
        return points + scenery.Blocks.Count;
    }
}
