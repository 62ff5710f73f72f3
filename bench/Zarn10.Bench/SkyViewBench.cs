using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Building the sky at start-up (dome, sun and clouds meshed and shown), and one frame's Place,
/// which must allocate nothing.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SkyViewBench
{
    Window window = null!;
    Material glow = null!;
    SkyView sky = null!;
    Vec3 eyes = new(120, 1.2f, -340);

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        glow = Offscreen.Materials().Glow;
        sky = new SkyView(glow, Game.Game.Sun, new Scene());
    }

    [Benchmark]
    public SkyView Build()
    {
        var built = new SkyView(glow, Game.Game.Sun, new Scene());
        // Free what the build made so runs do not pile meshes up.
        built.dome.Mesh!.Destroy();
        built.clouds.Mesh!.Destroy();
        return built;
    }

    [Benchmark]
    public void Place()
    {
        eyes.X += 0.5f;
        sky.Place(eyes, 1 / 90f);
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
