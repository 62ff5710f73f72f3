using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests;

/// <summary>One offscreen window and GL context for every test that draws; SDL and GL are process-wide.</summary>
public sealed class GlContext : IDisposable
{
    public readonly Window Window;
    public readonly Renderer Renderer;
    /// <summary>The game's shaders and shared materials, made once.</summary>
    public readonly Materials Materials;

    public GlContext()
    {
        Sdl.Hint("SDL_VIDEO_DRIVER", "offscreen");
        Window = new Window("Zarn10 tests", 64, 64);
        Renderer = new Renderer(Window.Gl);
        Materials = new Materials();
    }

    public void Dispose() => Window.Dispose();

    /// <summary>The game's own light; the throwaway scene has no camera to ready.</summary>
    public static void Daylight() => Game.Game.Light(new Scene());

    /// <summary>A camera at a point looking at another, in a scene of its own.</summary>
    public static Camera Look(Scene scene, Vec3 from, Vec3 at)
    {
        var node = new Node("Eye", scene: scene) { LocalPosition = from, LocalRotation = Rotations.Look(at - from, Vec3.UnitY) };
        return new Camera(node) { Near = 0.04f, Far = 2500, FieldOfView = 60, ClearColour = new Vector4(0, 0, 0, 1) };
    }

    /// <summary>The camera's view read back from a small multisampled target.</summary>
    public (int R, int G, int B)[,] Picture(Camera camera, int size = 64)
    {
        using var capture = new Capture(Window, size, size);
        capture.Render(Renderer, camera);
        var rgb = capture.Read();
        var picture = new (int, int, int)[size, size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                picture[x, y] = (rgb[(y * size + x) * 3], rgb[(y * size + x) * 3 + 1], rgb[(y * size + x) * 3 + 2]);
        return picture;
    }

    public (int R, int G, int B) Centre(Camera camera) => Picture(camera)[32, 32];
}

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlContext>;
