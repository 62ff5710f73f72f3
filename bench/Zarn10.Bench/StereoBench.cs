using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// The renderer's own CPU time of a frame of the game at the start line of Kestrel Downs, into
/// GL entry points that do nothing (so only the renderer's side is timed): the flat frame of the
/// game's camera, a headset's two eyes each walked, culled and sorted on its own as they were
/// drawn before, and both eyes from one walk. The eyes are 64 mm apart at the head, with a
/// headset's off-centre fields of view. "FlatCullAndSort" is the flat frame without its submit:
/// what one walk for both eyes shares.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public unsafe class StereoBench
{
    const int EyeWidth = 1832, EyeHeight = 1920;

    [UnmanagedCallersOnly]
    static void Nothing() { }

    Window window = null!;
    Input devices = null!;
    Game.Game game = null!;
    BenchHome home = null!;
    Renderer idle = null!;
    Camera camera = null!;
    readonly Eye[] eyes = new Eye[2];

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        window = Offscreen.Open();
        devices = new Input();
        game = new Game.Game(new Scene());
        if (!game.Build(devices, Offscreen.Materials())) throw new InvalidOperationException("no circuit to drive");
        game.Load(0);
        game.Menu.Show(false);
        // A few frames standing at the line place the eyes and settle the views.
        for (int i = 0; i < 10; i++) game.Update(1 / 60f);
        camera = game.Eyes.Camera;

        // Angles as a headset's runtime gives them, left and down negative; the right eye mirrors the left.
        var head = camera.Node;
        var turn = Matrix4x4.CreateFromQuaternion(head.Rotation);
        for (int eye = 0; eye < 2; eye++)
        {
            float side = eye == 0 ? -1 : 1;
            var at = head.Position + head.Right * (side * 0.032f);
            Matrix4x4.Invert(turn * Matrix4x4.CreateTranslation(at), out var view);
            float outer = MathF.Tan(0.96f), inner = MathF.Tan(0.84f);
            var projection = eye == 0
                ? Camera.Projection(-outer, inner, MathF.Tan(0.84f), -MathF.Tan(0.90f), camera.Near, camera.Far)
                : Camera.Projection(-inner, outer, MathF.Tan(0.84f), -MathF.Tan(0.90f), camera.Near, camera.Far);
            eyes[eye] = new Eye(view, projection, at, 0);
        }

        var nothing = (nint)(delegate* unmanaged<void>)&Nothing;
        idle = new Renderer(Silk.NET.OpenGL.GL.GetApi(_ => nothing));
        FlatFrame();
        int flat = idle.Drawn;
        idle.Render(camera.Node.Scene, eyes.AsSpan(0, 1), camera.ClearColour, EyeWidth, EyeHeight);
        int left = idle.Drawn;
        idle.Render(camera.Node.Scene, eyes.AsSpan(1, 1), camera.ClearColour, EyeWidth, EyeHeight);
        int right = idle.Drawn;
        StereoFrame();
        Console.WriteLine($"// draws: flat {flat} (of {idle.Drawn + idle.Culled} meshes), left eye alone {left}, right eye alone {right}, "
            + $"each eye of the stereo frame {idle.Drawn}");
    }

    [Benchmark(Baseline = true)]
    public void FlatFrame() => idle.Render(camera, 1280, 800, 0);

    [Benchmark]
    public void FlatCullAndSort() => idle.Collect(camera, 1280 / 800f);

    [Benchmark]
    public void EyesApart()
    {
        idle.Render(camera.Node.Scene, eyes.AsSpan(0, 1), camera.ClearColour, EyeWidth, EyeHeight);
        idle.Render(camera.Node.Scene, eyes.AsSpan(1, 1), camera.ClearColour, EyeWidth, EyeHeight);
    }

    [Benchmark]
    public void StereoFrame() => idle.Render(camera.Node.Scene, eyes, camera.ClearColour, EyeWidth, EyeHeight);

    [GlobalCleanup]
    public void Cleanup()
    {
        game.End(0);
        devices.Dispose();
        window.Dispose();
        home.Dispose();
    }
}
