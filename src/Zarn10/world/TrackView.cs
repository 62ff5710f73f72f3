using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// Everything drawn on and beside the road of the loaded circuit: asphalt, edge lines, kerbs,
/// shoulder and verge with gravel traps, embankment, wall and marker posts, in meshes of up to
/// 96 samples, plus the landmarks and the racing line. Built once per circuit, removed before
/// the next one.
/// </summary>
public sealed partial class TrackView
{
    /// <summary>Samples per surface mesh: about 15,000 vertices, well inside 16-bit indices.</summary>
    const int StretchSamples = 96;

    const int White = 0xEDEDE6, Red = 0xC9242C, Gravel = 0xC9B485;
    static readonly int[] grass = { 0x7FA55C, 0x769C55, 0x88AE63 };

    /// <summary>Triangles of every mesh attached so far.</summary>
    public int Triangles;
    /// <summary>Sample index of the slowest point of every braking zone, in lap order.</summary>
    public readonly List<int> Corners;

    readonly Track t;
    readonly Material solid;
    internal readonly Node root;
    readonly MeshPile linePile;
    internal readonly Mesh lineMesh;
    internal readonly Node line;

    // The stretch being built and the sample it is at, shared by its strip helpers.
    MeshPile pile = null!;
    int seg;

    public TrackView(Track track, Material solid, Material glow, Scene? scene = null)
    {
        Corners = new List<int>();
        linePile = new MeshPile();
        lineMesh = new Mesh("Racing line");
        t = track;
        this.solid = solid;
        root = new Node("Circuit", scene: scene);
        for (int from = 0; from < t.Count; from += StretchSamples)
            Stretch(from, Math.Min(StretchSamples, t.Count - from));
        pile = null!;
        Landmarks();
        lineMesh.ChangesOften = true;
        line = Make("Racing line", lineMesh, glow);
    }

    /// <summary>Shows the mesh in a new node under the circuit's root and counts its triangles.</summary>
    public Node Make(string name, Mesh mesh, Material mat)
    {
        var node = new Node(name, root) { Mesh = mesh, Material = mat };
        Triangles += mesh.IndexCount / 3;
        return node;
    }

    /// <summary>Destroys every mesh under the root, hidden nodes included, then the root itself.</summary>
    public void Remove()
    {
        DestroyMeshes(root);
        root.Destroy();
    }

    static void DestroyMeshes(Node node)
    {
        node.Mesh?.Destroy();
        foreach (var child in node.Children) DestroyMeshes(child);
    }

    /// <summary>The point at a lateral offset from sample i (wrapped), raised by lift.</summary>
    public Vec3 At(int i, float offset, float lift = 0)
    {
        int s = t.At(i);
        return new Vec3(t.X[s] + t.TZ[s] * offset, t.HeightAt(s, offset) + lift, t.Z[s] - t.TX[s] * offset);
    }

    /// <summary>The horizontal driving direction at sample i.</summary>
    public Vec3 Along(int i)
    {
        int s = t.At(i);
        return new Vec3(t.TX[s], 0, t.TZ[s]);
    }

    /// <summary>The horizontal unit vector to the right at sample i.</summary>
    public Vec3 Right(int i)
    {
        int s = t.At(i);
        return new Vec3(t.TZ[s], 0, -t.TX[s]);
    }

    /// <summary>
    /// The world's one pseudo-random value in 0..1, so that every load of a circuit looks the same.
    /// </summary>
    public static float Hash(float a, float b)
    {
        float x = (float)Math.Sin(a * 127.1f + b * 311.7f) * 43758.547f;
        return Math.Clamp(x - MathF.Floor(x), 0f, 1f);
    }

    void Stretch(int from, int count)
    {
        pile = new MeshPile();
        float wall = t.WallOffset;
        for (seg = from; seg < from + count; seg++)
        {
            int w = seg + 1;
            float v = t.Half[t.At(seg)], j = t.Half[t.At(w)];
            float line = t.Line[t.At(seg)];

            for (int k = 0; k < 8; k++)
            {
                float b = k * 0.25f - 1;
                float speckle = 0.94f + 0.12f * Hash(seg, k);
                // The worn band along the racing line.
                float worn = 1 - 0.16f * Math.Max(0, 1 - MathF.Abs(v * (b + 0.125f) - line) / 2.4f);
                Tile(v * b, v * (b + 0.25f), j * b, j * (b + 0.25f), 0, Zarn.Shade(Zarn.Hex(0x62666E), speckle * worn));
            }

            int kerb = (seg & 1) == 1 ? White : Red;
            for (int s = -1; s <= 1; s += 2)
            {
                int e = 9 * s;
                Side(s, v, j, -0.3f, 0, 0.012f, Zarn.Hex(White));

                if (t.HasKerb(seg))
                {
                    Side(s, v, j, 0, 1.2f, 0.07f, Zarn.Hex(kerb));
                    var p = At(seg, v * s);
                    var q = At(w, j * s);
                    var up = new Vec3(0, 0.07f, 0);
                    var face = Zarn.Shade(Zarn.Hex(kerb), 0.7f);
                    if (s < 0) pile.Quad(p, p + up, q + up, q, Right(seg), face);
                    else pile.Quad(q, q + up, p + up, p, -Right(seg), face);
                }

                Side(s, v, j, 0, Track.Shoulder, -0.02f, Zarn.Hex(grass[0]));

                float innerT = v + Track.Shoulder, innerW = j + Track.Shoulder;
                float spanT = wall + 6 - innerT, spanW = wall + 6 - innerW;
                for (int k = 0; k < 6; k++)
                {
                    float aT = innerT + spanT * k / 6, bT = innerT + spanT * (k + 1) / 6;
                    float aW = innerW + spanW * k / 6, bW = innerW + spanW * (k + 1) / 6;
                    Rgba colour;
                    if (t.HasGravel(seg, s) && v + 2 < aT && aT < wall) colour = Zarn.Hex(Gravel);
                    else colour = Zarn.Hex(grass[Math.Min(2, (int)MathF.Floor(3 * Hash(seg / 2, e + k)))]);
                    colour = Zarn.Shade(colour, 0.95f + 0.1f * Hash(seg, k * s));
                    if (s > 0) Tile(aT, bT, aW, bW, -0.02f, colour);
                    else Tile(-bT, -aT, -bW, -aW, -0.02f, colour);
                }

                Embankment(s, wall);
                if ((seg & 1) == 0) Wall(s, wall);
                if (seg % 25 == 0)
                {
                    int post = (seg / 25) % 2 == 1 ? 0x3D6EA8 : 0xE9B83A;
                    pile.Box(At(seg, (wall + 2) * s, -0.5f), Right(seg), Along(seg), 0.4f, 3.2f, 0.4f, Zarn.Hex(post));
                }
            }
        }
        var mesh = pile.Build("Stretch");
        Make("Stretch " + (from / StretchSamples), mesh, solid);
    }

    /// <summary>A strip between lateral offsets a..b at this sample and a1..b1 at the next, a &lt; b.</summary>
    void Tile(float a, float b, float a1, float b1, float lift, Rgba c)
    {
        int w = seg + 1;
        pile.Quad(At(seg, a, lift), At(w, a1, lift), At(w, b1, lift), At(seg, b, lift), Vec3.UnitY, c);
    }

    /// <summary>A strip from a to b metres beyond the road edge on side s.</summary>
    void Side(int s, float v, float j, float a, float b, float lift, Rgba c)
    {
        if (s > 0) Tile(v + a, v + b, j + a, j + b, lift, c);
        else Tile(-v - b, -v - a, -j - b, -j - a, lift, c);
    }

    /// <summary>A 45-degree slope from the verge's outer edge down to where the ground would be.</summary>
    void Embankment(int s, float wall)
    {
        int w = seg + 1;
        var down = new Vec3(0, -1, 0);
        var inT = At(seg, (wall + 6) * s);
        var inW = At(w, (wall + 6) * s);
        var outT = inT + 9 * (s * Right(seg) + down);
        var outW = inW + 9 * (s * Right(w) + down);
        var normal = Vec3.Normalize(s * Right(seg) + Vec3.UnitY);
        var colour = Zarn.Shade(Zarn.Hex(grass[(seg / 2) % 3]), 0.88f);
        // Listed from the inner edge to the outer one on the right, the other way on the left,
        // so that it winds clockwise seen from above and outside.
        if (s > 0) pile.Quad(inT, inW, outW, outT, normal, colour);
        else pile.Quad(outT, outW, inW, inT, normal, colour);
    }

    /// <summary>One wall block with its cap, from this sample to the one after next.</summary>
    void Wall(int s, float wall)
    {
        var l = At(seg, (wall + 0.4f) * s);
        var m = At(seg + 2, (wall + 0.4f) * s);
        var a0 = At(seg, wall * s);
        var a2 = At(seg + 2, wall * s);
        var flat = new Vec3(a2.X - a0.X, 0, a2.Z - a0.Z);
        float length = flat.Length();
        var forward = flat / length;
        var right = new Vec3(forward.Z, 0, -forward.X);
        var bottom = new Vec3((l.X + m.X) / 2, Math.Min(Math.Min((l.Y + m.Y) / 2, a0.Y), a2.Y) - 0.15f, (l.Z + m.Z) / 2);
        bool light = (seg & 2) != 0;
        var colour = Zarn.Hex(t.HasKerb(seg) ? (light ? White : Red) : (light ? 0xA4AAB2 : 0x6A707A));
        pile.Box(bottom, right, forward, 0.8f, 1.2f, 0.985f * length, colour);
        pile.Box(bottom + new Vec3(0, 1.2f, 0), right, forward, 0.5f, 0.25f, 0.6f * length, Zarn.Shade(colour, 0.8f));
    }
}
