using System.Runtime.InteropServices;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The growing lists of coloured quads and boxes from which every mesh of the game is built.
/// Quads never share vertices, so each keeps its own flat normal and corner colours.
/// </summary>
public sealed class MeshPile
{
    /// <summary>Above this many points a mesh needs 32-bit indices.</summary>
    public const int ShortLimit = 65000;

    internal readonly List<Vec3> points = new();
    internal readonly List<Vec3> normals = new();
    internal readonly List<Rgba> colours = new();
    internal readonly List<int> tris = new();
    // Where the meshes it builds take their arrays from, if anywhere.
    readonly MeshArrays? arrays;

    /// <summary>A pile whose meshes take their arrays from <paramref name="arrays"/> when given.</summary>
    public MeshPile(MeshArrays? arrays = null) => this.arrays = arrays;

    public int Triangles => tris.Count / 3;

    /// <summary>
    /// Appends a quad listed around its outline (clockwise seen from its front) as two triangles,
    /// split along a–c, or along b–d when <paramref name="flip"/> is set.
    /// </summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 n, Rgba ca, Rgba cb, Rgba cc, Rgba cd, bool flip)
    {
        int first = points.Count;
        points.Add(a);
        points.Add(b);
        points.Add(c);
        points.Add(d);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        colours.Add(ca);
        colours.Add(cb);
        colours.Add(cc);
        colours.Add(cd);
        if (flip)
        {
            tris.Add(first + 1); tris.Add(first + 2); tris.Add(first + 3);
            tris.Add(first + 1); tris.Add(first + 3); tris.Add(first);
        }
        else
        {
            tris.Add(first); tris.Add(first + 1); tris.Add(first + 2);
            tris.Add(first); tris.Add(first + 2); tris.Add(first + 3);
        }
    }

    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 n, Rgba col) => Quad(a, b, c, d, n, col, col, col, col, false);

    /// <summary>
    /// A box without a bottom: <paramref name="at"/> is the centre of the bottom face, width runs
    /// along right, depth along forward, height straight up whatever right and forward are.
    /// </summary>
    public void Box(Vec3 at, Vec3 right, Vec3 forward, float width, float height, float depth, Rgba col)
    {
        var halfRight = right * (width / 2);
        var halfForward = forward * (depth / 2);
        var up = new Vec3(0, height, 0);
        // The bottom corners; "left" is against right, "back" against forward.
        var leftBack = at - halfRight - halfForward;
        var leftFront = at - halfRight + halfForward;
        var rightFront = at + halfRight + halfForward;
        var rightBack = at + halfRight - halfForward;
        Quad(leftBack + up, leftFront + up, rightFront + up, rightBack + up, Vec3.UnitY, col);
        Quad(leftBack, leftBack + up, rightBack + up, rightBack, -forward, col);
        Quad(rightFront, rightFront + up, leftFront + up, leftFront, forward, col);
        Quad(leftFront, leftFront + up, leftBack + up, leftBack, -right, col);
        Quad(rightBack, rightBack + up, rightFront + up, rightFront, right, col);
    }

    /// <summary>Empties the pile; its capacity stays for the next fill.</summary>
    public void Clear()
    {
        points.Clear();
        normals.Clear();
        colours.Clear();
        tris.Clear();
    }

    /// <summary>
    /// Copies the pile into <paramref name="into"/> (which keeps its own name and arrays), or into
    /// a new mesh named <paramref name="name"/> with the pile's arrays, replacing all it held, and
    /// recomputes its bounds. The pile itself is left as it is.
    /// </summary>
    public Mesh Build(string name, Mesh? into = null)
    {
        var mesh = into ?? new Mesh(name, arrays);
        mesh.Clear();
        mesh.Wide = points.Count > ShortLimit;
        mesh.SetPoints(CollectionsMarshal.AsSpan(points));
        mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
        mesh.SetColours(CollectionsMarshal.AsSpan(colours));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(tris));
        mesh.RecalculateBounds();
        return mesh;
    }
}
