using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// Everything drawn on and beside the road of the loaded circuit: asphalt, edge lines, kerbs,
/// shoulder and verge with gravel traps, embankment, wall and marker posts, in meshes of up to
/// 96 samples; the ground around it; the landmarks, the scenery and the racing line. Built once
/// per circuit, removed before the next one.
/// </summary>
public sealed partial class TrackView
{
    /// <summary>Samples per surface mesh: about 15,000 vertices, well inside 16-bit indices.</summary>
    const int StretchSamples = 96;

    /// <summary>How far the verge runs on beyond the wall's inner face, m, level with the road's edge.</summary>
    public const float VergeBeyondWall = 6;
    /// <summary>How far out the embankment runs from the verge's edge, m, and how far it falls
    /// for each metre out: 45 degrees.</summary>
    public const float EmbankmentWidth = 9, EmbankmentFall = 1;

    const int White = 0xEDEDE6, Red = 0xC9242C, Gravel = 0xC9B485;
    static readonly int[] grass = { 0x7FA55C, 0x769C55, 0x88AE63 };

    /// <summary>Triangles of every mesh attached so far.</summary>
    public int Triangles;
    /// <summary>The boxes that hide the sun from the lens flare: the scenery's own list.</summary>
    public readonly List<Flare.Block> Blocks;
    /// <summary>Sample index of the slowest point of every braking zone, in lap order.</summary>
    public readonly List<int> Corners;

    readonly Track t;
    readonly Material solid;
    internal readonly Node root;
    internal readonly Land land;
    readonly MeshPile linePile;
    internal readonly Mesh lineMesh;
    internal readonly Node line;

    // A build given up stops at its next mesh.
    readonly CancellationToken stop;
    // The build's piles and mesh arrays, until it ends: nothing made later shares them with the next build.
    BuildBuffers? buffers;
    // The stretch being built and the sample it is at, shared by its strip helpers.
    MeshPile pile = null!;
    int seg;

    /// <summary>Builds every mesh of the circuit under a root in <paramref name="scene"/>, in the
    /// piles of <paramref name="buffers"/> (buffers of its own when none are given);
    /// <paramref name="stop"/> gives the build up between meshes.</summary>
    public TrackView(Track track, Material solid, Material glow, Scene scene, CancellationToken stop = default, BuildBuffers? buffers = null)
    {
        this.stop = stop;
        this.buffers = buffers ?? new BuildBuffers();
        Corners = new List<int>();
        linePile = new MeshPile();
        t = track;
        this.solid = solid;
        root = new Node("Circuit", scene: scene);
        // The ground's heights are blended on other cores while the road is built here.
        using var heights = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var ground = Task.Run(() => new Land(track, heights.Token), heights.Token);
        // One pile serves every stretch: emptied, its buffers stay for the next.
        pile = Pile();
        try
        {
            for (int from = 0; from < t.Count; from += StretchSamples)
            {
                stop.ThrowIfCancellationRequested();
                Stretch(from, Math.Min(StretchSamples, t.Count - from));
            }
        }
        catch
        {
            // Nothing of a build given up or failed runs on after it: the heights are stopped and
            // waited for; the road's failure is the build's, whatever the heights ended with.
            heights.Cancel();
            Task.WaitAny(ground);
            _ = ground.Exception;
            throw;
        }
        pile = null!;
        land = ground.GetAwaiter().GetResult();
        land.Build(Done, Pile());
        Landmarks();
        var scenery = new Scenery(track, land, this);
        Blocks = scenery.Blocks;
        scenery.Build(Done, Sign);
        // Made last, straight into its node: a build that fails before this leaves no mesh outside the root.
        lineMesh = new Mesh("Racing line") { ChangesOften = true };
        line = Make("Racing line", lineMesh, glow);
        // Drawn once with the build, so the first frame that shows the line grows nothing.
        LineAhead(0, 0);
        this.buffers = null;
    }

    /// <summary>Bytes the view of this track takes, in memory and again on the GPU: the ground's,
    /// some 6 KB a sample for the road and its sides, and the scenery's boxes (24 points and 36
    /// indices each).</summary>
    public static long Memory(Track track) =>
        Land.Memory(track) + 2 * (RoadBytes * track.Count + Scenery.Work(track).Boxes * (24 * (12 + 12 + 4) + 36 * sizeof(int)));

    const long RoadBytes = 6 * 1024;

    /// <summary>An empty pile for the build; one of its own once the build has ended.</summary>
    internal MeshPile Pile() => buffers?.Pile() ?? new MeshPile();

    // What the ground and the scenery hand over: the pile as a mesh of that name, shown solid.
    void Done(MeshPile built, string name)
    {
        stop.ThrowIfCancellationRequested();
        Make(name, built.Build(name), solid);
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

    internal static void DestroyMeshes(Node node)
    {
        foreach (var n in node.Descendants()) n.Mesh?.Destroy();
    }

    /// <summary>The point at a lateral offset from sample i (wrapped), raised by lift.</summary>
    public Vec3 At(int i, float offset, float lift = 0) => t.Point(i, offset, lift);

    /// <summary>The horizontal driving direction at sample i.</summary>
    public Vec3 Along(int i)
    {
        int sample = t.At(i);
        return new Vec3(t.TX[sample], 0, t.TZ[sample]);
    }

    /// <summary>The horizontal unit vector to the right at sample i.</summary>
    public Vec3 Right(int i)
    {
        int sample = t.At(i);
        return new Vec3(t.TZ[sample], 0, -t.TX[sample]);
    }

    /// <summary>
    /// The world's one pseudo-random value in 0..1, so that every load of a circuit looks the same.
    /// </summary>
    public static float Hash(float a, float b)
    {
        float wave = (float)Math.Sin(a * 127.1f + b * 311.7f) * 43758.547f;
        return Math.Clamp(wave - MathF.Floor(wave), 0f, 1f);
    }

    void Stretch(int from, int count)
    {
        pile.Clear();
        float wall = t.WallOffset;
        for (seg = from; seg < from + count; seg++)
        {
            int next = seg + 1;
            // The road's half width here and at the next sample.
            float halfHere = t.Half[t.At(seg)], halfNext = t.Half[t.At(next)];
            float lineOffset = t.Line[t.At(seg)];

            for (int k = 0; k < 8; k++)
            {
                // The strip's left edge as a share of the half width, -1 to 0.75.
                float across = k * 0.25f - 1;
                float speckle = 0.94f + 0.12f * Hash(seg, k);
                // The worn band along the racing line.
                float worn = 1 - 0.16f * Math.Max(0, 1 - MathF.Abs(halfHere * (across + 0.125f) - lineOffset) / 2.4f);
                Tile(halfHere * across, halfHere * (across + 0.25f), halfNext * across, halfNext * (across + 0.25f), 0, Zarn.Shade(Zarn.Hex(0x62666E), speckle * worn));
            }

            int kerb = (seg & 1) == 1 ? White : Red;
            for (int side = -1; side <= 1; side += 2)
            {
                int seed = 9 * side;
                Side(side, halfHere, halfNext, -0.3f, 0, 0.012f, Zarn.Hex(White));

                if (t.HasKerb(seg))
                {
                    Side(side, halfHere, halfNext, 0, 1.2f, 0.07f, Zarn.Hex(kerb));
                    var edgeHere = At(seg, halfHere * side);
                    var edgeNext = At(next, halfNext * side);
                    var up = new Vec3(0, 0.07f, 0);
                    var face = Zarn.Shade(Zarn.Hex(kerb), 0.7f);
                    if (side < 0) pile.Quad(edgeHere, edgeHere + up, edgeNext + up, edgeNext, Right(seg), face);
                    else pile.Quad(edgeNext, edgeNext + up, edgeHere + up, edgeHere, -Right(seg), face);
                }

                Side(side, halfHere, halfNext, 0, Track.Shoulder, -0.02f, Zarn.Hex(grass[0]));

                float innerHere = halfHere + Track.Shoulder, innerNext = halfNext + Track.Shoulder;
                float spanHere = wall + VergeBeyondWall - innerHere, spanNext = wall + VergeBeyondWall - innerNext;
                for (int k = 0; k < 6; k++)
                {
                    float nearHere = innerHere + spanHere * k / 6, farHere = innerHere + spanHere * (k + 1) / 6;
                    float nearNext = innerNext + spanNext * k / 6, farNext = innerNext + spanNext * (k + 1) / 6;
                    Rgba colour;
                    if (t.HasGravel(seg, side) && halfHere + 2 < nearHere && nearHere < wall) colour = Zarn.Hex(Gravel);
                    else colour = Zarn.Hex(grass[Math.Min(2, (int)MathF.Floor(3 * Hash(seg / 2, seed + k)))]);
                    colour = Zarn.Shade(colour, 0.95f + 0.1f * Hash(seg, k * side));
                    if (side > 0) Tile(nearHere, farHere, nearNext, farNext, -0.02f, colour);
                    else Tile(-farHere, -nearHere, -farNext, -nearNext, -0.02f, colour);
                }

                Embankment(side, wall);
                if ((seg & 1) == 0) Wall(side, wall);
                if (seg % 25 == 0)
                {
                    int post = (seg / 25) % 2 == 1 ? 0x3D6EA8 : 0xE9B83A;
                    pile.Box(At(seg, (wall + 2) * side, -0.5f), Right(seg), Along(seg), 0.4f, 3.2f, 0.4f, Zarn.Hex(post));
                }
            }
        }
        var mesh = pile.Build("Stretch");
        Make("Stretch " + (from / StretchSamples), mesh, solid);
    }

    /// <summary>A strip between lateral offsets a..b at this sample and a1..b1 at the next, a &lt; b.</summary>
    void Tile(float a, float b, float a1, float b1, float lift, Rgba c)
    {
        int next = seg + 1;
        pile.Quad(At(seg, a, lift), At(next, a1, lift), At(next, b1, lift), At(seg, b, lift), Vec3.UnitY, c);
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
        int next = seg + 1;
        var down = new Vec3(0, -1, 0);
        var innerHere = At(seg, (wall + VergeBeyondWall) * s);
        var innerNext = At(next, (wall + VergeBeyondWall) * s);
        var outerHere = innerHere + EmbankmentWidth * (s * Right(seg) + EmbankmentFall * down);
        var outerNext = innerNext + EmbankmentWidth * (s * Right(next) + EmbankmentFall * down);
        var normal = Vec3.Normalize(s * Right(seg) + Vec3.UnitY);
        var colour = Zarn.Shade(Zarn.Hex(grass[(seg / 2) % 3]), 0.88f);
        // Listed from the inner edge to the outer one on the right, the other way on the left,
        // so that it winds clockwise seen from above and outside.
        if (s > 0) pile.Quad(innerHere, innerNext, outerNext, outerHere, normal, colour);
        else pile.Quad(outerHere, outerNext, innerNext, innerHere, normal, colour);
    }

    /// <summary>One wall block with its cap, from this sample to the one after next.</summary>
    void Wall(int s, float wall)
    {
        // The block's middle line (half its 0.8 m width out) and its inner face, at both ends.
        var middleStart = At(seg, (wall + 0.4f) * s);
        var middleEnd = At(seg + 2, (wall + 0.4f) * s);
        var innerStart = At(seg, wall * s);
        var innerEnd = At(seg + 2, wall * s);
        var flat = new Vec3(innerEnd.X - innerStart.X, 0, innerEnd.Z - innerStart.Z);
        float length = flat.Length();
        var forward = flat / length;
        var right = new Vec3(forward.Z, 0, -forward.X);
        var bottom = new Vec3((middleStart.X + middleEnd.X) / 2, Math.Min(Math.Min((middleStart.Y + middleEnd.Y) / 2, innerStart.Y), innerEnd.Y) - 0.15f, (middleStart.Z + middleEnd.Z) / 2);
        bool light = (seg & 2) != 0;
        var colour = Zarn.Hex(t.HasKerb(seg) ? (light ? White : Red) : (light ? 0xA4AAB2 : 0x6A707A));
        pile.Box(bottom, right, forward, 0.8f, 1.2f, 0.985f * length, colour);
        pile.Box(bottom + new Vec3(0, 1.2f, 0), right, forward, 0.5f, 0.25f, 0.6f * length, Zarn.Shade(colour, 0.8f));
    }
}
