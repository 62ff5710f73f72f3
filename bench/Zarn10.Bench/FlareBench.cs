using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// One frame of the lens flare with 2,000 scenery boxes spread up to 400 m round the eyes (about
/// a tenth within the 120 m that count): looking toward the sun with no box in the way, so every
/// near box is tested, and looking away, where no box is tested.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FlareBench
{
    static readonly Vec3 Eyes = new(0, 1.2f, 0);

    Window window = null!;
    Flare flare = null!;
    readonly List<Flare.Block> blocks = new();
    Vec3 towardSun, away;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        flare = new Flare(materials.FlareShader, Game.Game.Sun, new Scene());

        var rng = new Random(12);
        var one = new List<Flare.Block>(1);
        while (blocks.Count < 2000)
        {
            // Trees, tents, boards and now and then a grandstand or tower, turned every way.
            double bearing = rng.NextDouble() * 2 * Math.PI, turn = rng.NextDouble() * 2 * Math.PI;
            float reach = 400 * (float)Math.Sqrt(rng.NextDouble());
            var at = new Vec3(reach * (float)Math.Sin(bearing), rng.NextSingle() * 6 - 3, reach * (float)Math.Cos(bearing));
            var right = new Vec3((float)Math.Cos(turn), 0, -(float)Math.Sin(turn));
            var forward = new Vec3((float)Math.Sin(turn), 0, (float)Math.Cos(turn));
            bool big = rng.Next(10) == 0;
            var block = big
                ? new Flare.Block(at, right, forward, 20 + 30 * rng.NextSingle(), 8 + 20 * rng.NextSingle(), 6 + 8 * rng.NextSingle())
                : new Flare.Block(at, right, forward, 2 + 4 * rng.NextSingle(), 3 + 8 * rng.NextSingle(), 2 + 4 * rng.NextSingle());
            // None may hide the sun, or the test would stop at it.
            one.Clear();
            one.Add(block);
            if (!flare.Hidden(Eyes, one)) blocks.Add(block);
        }
        var side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Game.Game.Sun));
        towardSun = Vec3.Normalize(Game.Game.Sun + 0.2f * side);
        away = Vec3.Normalize(Game.Game.Sun * -1 + 0.3f * Vec3.UnitY);
        flare.Place(Eyes, towardSun, blocks, 1 / 72f);
        if (!flare.ghosts[0].Shown) throw new InvalidOperationException("the flare is not in view");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        flare.glow.Mesh!.Destroy();
        foreach (var ghost in flare.ghosts) ghost.Mesh!.Destroy();
        window.Dispose();
    }

    [Benchmark]
    public float TowardTheSun()
    {
        flare.Place(Eyes, towardSun, blocks, 1 / 72f);
        return flare.shown;
    }

    [Benchmark]
    public float AwayFromTheSun()
    {
        flare.Place(Eyes, away, blocks, 1 / 72f);
        return flare.shown;
    }
}
