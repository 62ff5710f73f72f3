using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// CPU time of one frame of 500 visible nodes: walk, cull, sort and submit. "Frame" draws through
/// Mesa's software GL, which runs vertex work on the calling thread; "FrameOwnSide" issues the
/// same calls into entry points that do nothing, which leaves the renderer's own cost.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public unsafe class RendererBench
{
    Renderer idle = null!;

    [UnmanagedCallersOnly]
    static void Nothing() { }

    Window window = null!;
    Renderer renderer = null!;
    Capture target = null!;
    Camera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        renderer = new Renderer(window);
        // A small target keeps the software rasteriser out of the figure.
        target = new Capture(window, 64, 64);
        var materials = Offscreen.Materials();
        var (solid, glow, shadow) = (materials.Solid, materials.Glow, materials.Shadow);
        Game.Game.Light(new Scene());
        Shader.SetGlobal("_ZarnShadowPlane", new Vector4(0, 1, 0, 0.025f));

        var meshes = new Mesh[5];
        for (int m = 0; m < meshes.Length; m++)
            meshes[m] = new Zarn().Box(0, m, 0, 1, 0, 2, 0xC01F2E).Build("part", 0.1f);
        var scene = new Scene();
        var root = new Node("Car", scene: scene) { LocalPosition = new Vec3(0, 0, 20) };
        for (int i = 0; i < 500; i++)
        {
            var parent = i % 10 == 0 ? root : root.Children[^1];
            var mat = i % 7 == 0 ? shadow : i % 3 == 0 ? glow : solid;
            var node = new Node("Part", parent)
            {
                Mesh = meshes[i % meshes.Length],
                Material = mat,
                LocalPosition = parent == root ? new Vec3(i % 100 * 0.05f - 2.5f, i / 100 * 0.5f - 1, 0) : new Vec3(0.05f, 0, 0),
                LocalRotation = Rotations.Euler(i % 5, i % 11, 0),
            };
            if (i % 10 == 3) node.Tint = new Vector4(0, 1, 0, 1);
        }
        camera = new Camera(new Node("Eye", scene: scene)) { Near = 0.04f, Far = 2500, FieldOfView = 70 };
        var nothing = (nint)(delegate* unmanaged<void>)&Nothing;
        idle = new Renderer(Silk.NET.OpenGL.GL.GetApi(_ => nothing));
        idle.Render(camera, 64, 64, 0);
        target.Render(renderer, camera);
        if (renderer.Drawn != 500 || idle.Drawn != 500) throw new InvalidOperationException($"{renderer.Drawn} of 500 nodes in view");
    }

    [Benchmark]
    public void CullAndSort() => renderer.Collect(camera, 1);

    [Benchmark]
    public void Frame()
    {
        target.Render(renderer, camera);
        window.Gl.Flush();
    }

    [Benchmark]
    public void FrameOwnSide() => idle.Render(camera, 64, 64, 0);

    [GlobalCleanup]
    public void Cleanup()
    {
        target.Dispose();
        window.Dispose();
    }
}

static class Shaders
{
    /// <summary>The game's shader file, next to the program or in the source tree above it.</summary>
    public static string Find(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "shaders", file), Path.Combine(dir.FullName, "src", "Zarn10", "shaders", file) })
                if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"no {file} next to the benchmark or above it");
    }
}
