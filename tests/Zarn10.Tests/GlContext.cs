using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>The game's shaders and materials in the tests' context, its light and views of its pictures.</summary>
public sealed partial class GlContext
{
    partial void Opened() => Materials = new Materials();

    /// <summary>The game's shaders and shared materials, made once.</summary>
    public Materials Materials { get; private set; } = null!;

    /// <summary>The game's own light; the throwaway scene has no camera to ready.</summary>
    public static void Daylight() => Game.Game.Light(new Scene());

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

    /// <summary>Where the node's mesh falls in the camera's view last drawn: the corners of its
    /// bounds projected, -1 to 1 across and up when on screen.</summary>
    public static (Vector2 Low, Vector2 High) OnScreen(Camera camera, Node node)
    {
        var bounds = node.Mesh!.Bounds;
        var world = node.WorldMatrix;
        var viewProjection = camera.ViewProjection();
        Vector2 low = new(float.MaxValue), high = new(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vec3((corner & 1) == 0 ? bounds.Min.X : bounds.Max.X, (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            Assert.True(Camera.Project(viewProjection, Vec3.Transform(local, world), out var at), node.Name + " reaches behind the eye");
            low = Vector2.Min(low, at);
            high = Vector2.Max(high, at);
        }
        return (low, high);
    }
}
