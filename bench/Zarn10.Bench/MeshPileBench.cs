/*
 * Fills one pile in Setup and builds a mesh from it, then times building the same pile into that
 * mesh again.
 */
using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>Copying a pile of 15,000 vertices (a track stretch's worth) into an existing mesh.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MeshPileBench
{
    readonly MeshPile pile = new();
    Mesh mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        var colour = Zarn.Hex(0x5E8C3A);
        for (int q = 0; q < 15000 / 4; q++)
        {
            // Integer division lifts each row of 60 quads by 0.1: q = 125 gives x 5 and height
            // 0.2.
            var at = new Vec3(q % 60, q / 60 * 0.1f, q * 0.5f);
            pile.Quad(at, at + Vec3.UnitZ, at + new Vec3(1, 0, 1), at + Vec3.UnitX, Vec3.UnitY, colour);
        }
        mesh = pile.Build("Stretch");
    }

    [Benchmark]
    public Mesh BuildInto() => pile.Build("Stretch", mesh);
}
