using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

/// <summary>One offscreen window and GL context for every test that draws; SDL and GL are process-wide.</summary>
public sealed class GlContext : IDisposable
{
    public readonly Window Window;
    public readonly Renderer Renderer;

    public GlContext()
    {
        Sdl.Hint("SDL_VIDEO_DRIVER", "offscreen");
        Window = new Window("Zarn10 tests", 64, 64);
        Renderer = new Renderer(Window.Gl);
    }

    public void Dispose() => Window.Dispose();

    public const string Flat = """
        #pragma zarn property _Tint 1 1 1 1
        uniform mat4 zarnModel;
        uniform mat4 zarnViewProj;
        uniform vec4 _Tint;
        #ifdef VERTEX
        in vec3 zarnPoint;
        in vec4 zarnColour;
        out vec4 colour;
        void main() { colour = zarnColour * _Tint; gl_Position = zarnViewProj * zarnModel * vec4(zarnPoint, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec4 colour;
        out vec4 result;
        void main() { result = colour; }
        #endif
        """;

    public const string Glass = "#pragma zarn queue 3000\n#pragma zarn blend alpha\n#pragma zarn zwrite off\n" + Flat;

    /// <summary>A square of the given half size in the x-y plane, wound clockwise seen from −z.</summary>
    public static Mesh Square(Rgba colour, float half = 1, float x = 0, float y = 0)
    {
        var mesh = new Mesh("square");
        mesh.SetPoints([new(x - half, y - half, 0), new(x - half, y + half, 0), new(x + half, y + half, 0), new(x + half, y - half, 0)]);
        mesh.SetNormals([-Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ]);
        mesh.SetColours([colour, colour, colour, colour]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A camera at the origin looking along +z in a scene of its own.</summary>
    public static Camera Look(Scene scene, Vector4 clear)
    {
        var node = new Node("Eye", scene: scene);
        return new Camera(node) { Near = 0.1f, Far = 100, FieldOfView = 60, ClearColour = clear };
    }

    public static Node Show(Scene scene, string name, Mesh mesh, Material material, Vec3 at)
    {
        var node = new Node(name, scene: scene) { Mesh = mesh, Material = material, LocalPosition = at };
        return node;
    }
}

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlContext>;

/// <summary>A picture read back from a small multisampled target, rows from the top.</summary>
public sealed class Picture
{
    public readonly int Width, Height;
    public readonly byte[] Rgb;

    public Picture(GlContext gl, Camera camera, int width = 64, int height = 64)
    {
        using var capture = new Capture(gl.Window, width, height);
        capture.Render(gl.Renderer, camera);
        Rgb = (byte[])capture.Read().Clone();
        Width = width;
        Height = height;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public (int R, int G, int B) Centre => this[Width / 2, Height / 2];
}
