using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>The shaders and shapes of the platform's own drawing tests.</summary>
public sealed partial class GlContext
{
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
