using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// A small glowing outline of the whole circuit that hangs up and to the left of the driver's
/// view, with a red bar at the start line and a red square where the car is. World x becomes the
/// panel's x and world z (north) its y; the panel's z is depth and everything faces -z, toward
/// the eyes. Built when a circuit is loaded, placed every frame, removed before the next circuit.
/// </summary>
public sealed class MapView
{
    /// <summary>The map's larger extent, m.</summary>
    public const float Size = 0.34f;

    const int Edge = 0x161A20, Low = 0x9FB0C2, High = 0xFFFFFF, Red = 0xE5342B;
    static readonly Vec3 Facing = new(0, 0, -1);
    /// <summary>Where the panel hangs in the seat's frame: left of, above and ahead of the eyes,
    /// 12 degrees left and 16 up, clear above the start gantry and its lettering from the seat
    /// and from the chase view, and inside a tall window's view too.</summary>
    internal static readonly Vec3 Hang = new(-0.30f, 0.413f, 1.41f);
    // The same for every frame, so it is worked out once.
    static readonly Quat TowardEyes = Rotations.Look(Hang, Vec3.UnitY);

    /// <summary>The player's switch; the menu flips it.</summary>
    public bool On = true;

    /// <summary>The map panel, a top-level node.</summary>
    internal readonly Node root;
    /// <summary>The car's square, under the panel.</summary>
    internal readonly Node marker;
    /// <summary>The centre of the track's bounding box in x and z, with y 0.</summary>
    internal readonly Vec3 middle;
    /// <summary>Map metres per world metre.</summary>
    internal readonly float scale;
    /// <summary>The outline and the start bar.</summary>
    internal readonly Mesh mesh;
    /// <summary>The marker's square.</summary>
    internal readonly Mesh dot;

    /// <summary>Builds the map of <paramref name="t"/> in <paramref name="pile"/> (or a new pile);
    /// its nodes hang in <paramref name="scene"/>.</summary>
    public MapView(Track t, Material glow, Scene scene, MeshPile? pile = null)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float low = 1e9f, high = -1e9f;
        for (int i = 0; i < t.Count; i++)
        {
            minX = MathF.Min(minX, t.X[i]);
            maxX = MathF.Max(maxX, t.X[i]);
            minZ = MathF.Min(minZ, t.Z[i]);
            maxZ = MathF.Max(maxZ, t.Z[i]);
            low = MathF.Min(low, t.Y[i]);
            high = MathF.Max(high, t.Y[i]);
        }
        middle = new Vec3((maxX + minX) / 2, 0, (maxZ + minZ) / 2);
        // North-south counts 1.3 times: the map is at most Size wide and Size / 1.3 high.
        scale = Size / MathF.Max(maxX - minX, 1.3f * (maxZ - minZ));

        pile ??= new MeshPile();
        // A light line on a dark, wider edge.
        Line(0.0125f, 0.004f, true);
        Line(0.0065f, 0, false);

        var start = Flat(t.X[0], t.Z[0], -0.002f);
        var along = new Vec3(t.TX[0], t.TZ[0], 0);
        var across = new Vec3(t.TZ[0], -t.TX[0], 0);
        // 24 mm across the track, 5 mm along it.
        var c1 = start - 0.012f * across - 0.0025f * along;
        var c2 = start + 0.012f * across - 0.0025f * along;
        var c3 = start + 0.012f * across + 0.0025f * along;
        var c4 = start - 0.012f * across + 0.0025f * along;
        // Both windings, so the bar shows whichever way it winds.
        pile.Quad(c1, c2, c3, c4, Facing, Zarn.Hex(Red));
        pile.Quad(c4, c3, c2, c1, Facing, Zarn.Hex(Red));

        root = new Node("Map", scene: scene);
        mesh = pile.Build("Map");
        root.Mesh = mesh;
        root.Material = glow;

        // A 15 mm red square in a 21 mm dark frame.
        pile.Clear();
        BlockText.Plate(pile, -0.0105f, 0.0105f, -0.0105f, 0.0105f, 0, Zarn.Hex(Edge));
        BlockText.Plate(pile, -0.0075f, 0.0075f, -0.0075f, 0.0075f, -0.002f, Zarn.Hex(Red));
        dot = pile.Build("You");
        marker = new Node("You", root) { Mesh = dot, Material = glow };

        // One quad per eight samples; each reaches wide / 2 beyond both its ends, so joints overlap.
        void Line(float wide, float z, bool edge)
        {
            for (int i = 0; i < t.Count; i += 8)
            {
                var p0 = Flat(t.X[i], t.Z[i], z);
                // The last segment closes the loop at the start.
                int j = i + 8 < t.Count ? i + 8 : 0;
                var p1 = Flat(t.X[j], t.Z[j], z);
                float dx = p1.X - p0.X, dy = p1.Y - p0.Y;
                float distance = MathF.Sqrt(dx * dx + dy * dy);
                var u = distance > 1e-5f ? new Vec3(dx, dy, 0) * (wide / 2 / distance) : Vec3.Zero;
                var v = new Vec3(u.Y, -u.X, 0);
                Rgba colour;
                if (edge) colour = Zarn.Hex(Edge);
                else
                {
                    // The higher parts of the circuit are drawn whiter; the height range counts as at least 1 m.
                    float h = Math.Clamp((t.Y[i] - low) / MathF.Max(high - low, 1), 0f, 1f);
                    colour = Blend(Zarn.Hex(Low), Zarn.Hex(High), h);
                }
                pile.Quad(p0 - u + v, p0 - u - v, p1 + u - v, p1 + u + v, Facing, colour);
            }
        }
    }

    static Rgba Blend(Rgba a, Rgba b, float h) => new(Mix(a.R, b.R, h), Mix(a.G, b.G, h), Mix(a.B, b.B, h), 255);

    static byte Mix(byte a, byte b, float h) => (byte)(a + (b - a) * h);

    /// <summary>A world position (x, north) on the panel, at depth z.</summary>
    public Vec3 Flat(float x, float north, float z) => new((x - middle.X) * scale, (north - middle.Z) * scale, z);

    /// <summary>
    /// Hangs the panel in front of the eyes in the seat's frame <paramref name="face"/>, facing them,
    /// and moves the marker to the car. Placed even when hidden (<paramref name="show"/> is false
    /// while the menu is open), so it appears in the right place. Runs every frame: allocates nothing.
    /// </summary>
    public void Place(Vec3 eyes, Quat face, Car car, bool show)
    {
        root.Shown = show && On;
        root.LocalPosition = eyes + Vec3.Transform(Hang, face);
        root.LocalRotation = face * TowardEyes;
        marker.LocalPosition = Flat(car.X, car.Z, -0.005f);
    }

    /// <summary>Destroys both meshes and the panel with its marker.</summary>
    public void Remove()
    {
        mesh.Destroy();
        dot.Destroy();
        root.Destroy();
    }
}
