using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A frame of the replay's timeline board while a lap plays at 90 frames a second: the time moves
/// by 1/90 s a call, so about one frame in nine rebuilds the running time's small mesh (the
/// lettering stays) and every frame moves the cursor and stretches the played part; then the board
/// is placed and fitted into a flat view. Beside it, a paused frame: nothing to rebuild, only the
/// texts made and compared and the board placed.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ReplayBoardBench
{
    const float Lap = 81.34f;

    Window window = null!;
    ReplayBoard board = null!;
    Camera camera = null!;
    Node head = null!;
    float time;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var scene = new Scene();
        board = new ReplayBoard(Offscreen.Materials().Glow, scene) { Shown = true };
        head = new Node("Head", scene: scene) { LocalPosition = new Vec3(0, 1, 0), LocalRotation = Rotations.About(Vec3.UnitX, 5) };
        camera = new Camera(head) { Near = 0.04f, Far = 2500, FieldOfView = 70, Aspect = 1.6f };
        // A whole lap once, so the text, the pile and the mesh have grown to every time it shows.
        for (int i = 0; i < Lap * 90; i++) Playing();
        time = 40;
        Paused();
    }

    [Benchmark(Baseline = true)]
    public Vec3 Playing()
    {
        time += 1 / 90f;
        if (time > Lap) time = 0;
        return Frame(true);
    }

    [Benchmark]
    public Vec3 Paused() => Frame(false);

    Vec3 Frame(bool playing)
    {
        board.Show("LAST LAP 1:21.34", time, Lap, 27.12f, 57.57f, 1, playing, "TRACKSIDE 4", Game.Game.ReplayKeysFoot);
        board.Place(head.Position, Quat.Identity, camera);
        return board.cursor.LocalPosition;
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
