using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>The game's shaders in the tests' context, its light and views of its pictures.</summary>
public sealed partial class GlContext
{
    partial void Opened()
    {
        string shaders = Path.Combine(AppContext.BaseDirectory, "shaders");
        Solid = Shader.Load(Path.Combine(shaders, "Solid.glsl"));
        Shadow = Shader.Load(Path.Combine(shaders, "Shadow.glsl"));
        Flare = Shader.Load(Path.Combine(shaders, "Flare.glsl"));
    }

    public Shader Solid { get; private set; } = null!;
    public Shader Shadow { get; private set; } = null!;
    public Shader Flare { get; private set; } = null!;

    /// <summary>The game's light: the sun high in the south-east, sky, ground and haze.</summary>
    public static void Daylight()
    {
        Shader.SetGlobal("_ZarnSunDir", new Vector4(0.69187057f, 0.44119281f, -0.57154524f, 0));
        Shader.SetGlobal("_ZarnSun", new Vector4(1.6f, 1.38f, 1.02f, 1));
        Shader.SetGlobal("_ZarnSky", new Vector4(0.46f, 0.56f, 0.72f, 1));
        Shader.SetGlobal("_ZarnGround", new Vector4(0.32f, 0.31f, 0.28f, 1));
        Shader.SetGlobal("_ZarnHaze", new Vector4(0.6f, 0.79f, 0.91f, 1));
        Shader.SetGlobal("_ZarnHazeRange", new Vector4(350, 1 / 1900f, 0, 0));
    }

    /// <summary>A camera at a point looking at another, in a scene of its own.</summary>
    public static Camera Look(Scene scene, Vec3 from, Vec3 at)
    {
        var node = new Node("Eye", scene: scene) { LocalPosition = from, LocalRotation = Rotations.Look(at - from, Vec3.UnitY) };
        return new Camera(node) { Near = 0.04f, Far = 2500, FieldOfView = 60, ClearColour = new Vector4(0, 0, 0, 1) };
    }

    /// <summary>The camera's view read back from a small multisampled target, by column and row.</summary>
    public (int R, int G, int B)[,] Picture(Camera camera, int size = 64)
    {
        var rgb = Read(camera, size, size);
        var picture = new (int, int, int)[size, size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                picture[x, y] = (rgb[(y * size + x) * 3], rgb[(y * size + x) * 3 + 1], rgb[(y * size + x) * 3 + 2]);
        return picture;
    }

    public (int R, int G, int B) Centre(Camera camera) => Picture(camera)[32, 32];
}
