using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// A model of coloured unit cubes on an integer grid (x right, y up, z forward), filled by
/// chainable box operations and meshed with only the faces that touch an empty cell. Each face
/// corner is darkened by the filled cells around it, and each cube gets a small brightness of
/// its own so that large flat areas do not look printed.
/// </summary>
public sealed class Zarn
{
    /// <summary>Brightness of a face corner by its occlusion value 0 (inner edge) to 3 (free).</summary>
    public static readonly float[] Corner = { 0.62f, 0.76f, 0.89f, 1.0f };

    readonly Dictionary<(int X, int Y, int Z), Rgba> cubes = new();

    internal IReadOnlyDictionary<(int X, int Y, int Z), Rgba> Cubes => cubes;
    public int Count => cubes.Count;

    /// <summary>An opaque colour of a 0xRRGGBB integer; higher bits are ignored.</summary>
    public static Rgba Hex(int h) => new((byte)(h >> 16), (byte)(h >> 8), (byte)h, 255);

    /// <summary>The colour with red, green and blue scaled by f, clamped to 0..255; always opaque.</summary>
    public static Rgba Shade(Rgba c, float f) => new(Scale(c.R, f), Scale(c.G, f), Scale(c.B, f), 255);

    static byte Scale(byte channel, float f) => (byte)Math.Clamp(channel * f, 0f, 255f);

    public bool Filled(int x, int y, int z) => cubes.ContainsKey((x, y, z));

    public Rgba this[int x, int y, int z] => cubes[(x, y, z)];

    public Zarn Set(int x, int y, int z, int col)
    {
        cubes[(x, y, z)] = Hex(col);
        return this;
    }

    public void Remove(int x, int y, int z) => cubes.Remove((x, y, z));

    public Zarn Box(int x0, int x1, int y0, int y1, int z0, int z1, Func<int, int, int, int> col)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    Set(x, y, z, col(x, y, z));
        return this;
    }

    public Zarn Box(int x0, int x1, int y0, int y1, int z0, int z1, int col)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    Set(x, y, z, col);
        return this;
    }

    /// <summary>A slab 2w + 2 cells wide centred on the plane x = 0.</summary>
    public Zarn Mid(int w, int y0, int y1, int z0, int z1, Func<int, int, int, int> col) => Box(-w - 1, w, y0, y1, z0, z1, col);
    public Zarn Mid(int w, int y0, int y1, int z0, int z1, int col) => Box(-w - 1, w, y0, y1, z0, z1, col);

    /// <summary>The block on the right of the centre line and its mirror image on the left.</summary>
    public Zarn Pair(int x0, int x1, int y0, int y1, int z0, int z1, Func<int, int, int, int> col) =>
        Box(x0, x1, y0, y1, z0, z1, col).Box(-x1 - 1, -x0 - 1, y0, y1, z0, z1, col);

    public Zarn Pair(int x0, int x1, int y0, int y1, int z0, int z1, int col) =>
        Box(x0, x1, y0, y1, z0, z1, col).Box(-x1 - 1, -x0 - 1, y0, y1, z0, z1, col);

    /// <summary>A new model mirrored front to back about the plane z = 0; this one is unchanged.</summary>
    public Zarn TurnRound()
    {
        var turned = new Zarn();
        foreach (var (cell, colour) in cubes) turned.cubes[(cell.X, cell.Y, -cell.Z - 1)] = colour;
        return turned;
    }

    /// <summary>Meshes the model: cells of <paramref name="size"/> metres, every vertex moved by <paramref name="shift"/>.</summary>
    public Mesh Build(string name, float size, Vec3 shift = default, float vary = 0.03f)
    {
        var pile = new MeshPile();
        Span<int> cell = stackalloc int[3];
        Span<int> neighbour = stackalloc int[3];
        Span<int> vertex = stackalloc int[3];
        Span<Vec3> vertexAt = stackalloc Vec3[4];
        Span<Rgba> vertexColour = stackalloc Rgba[4];
        Span<int> occlusion = stackalloc int[4];

        foreach (var (key, colour) in cubes)
        {
            cell[0] = key.X;
            cell[1] = key.Y;
            cell[2] = key.Z;
            float noise = (float)Math.Sin(12.99f * key.X + 78.23f * key.Y + 37.72f * key.Z) * 43758.5f;
            float frac = Math.Clamp(noise - MathF.Floor(noise), 0f, 1f);
            float brightness = 1 + vary * (2 * frac - 1);

            for (int axis = 0; axis < 3; axis++)
            {
                // The two axes that lie in this face.
                int across = (axis + 1) % 3, other = (axis + 2) % 3;
                for (int sigma = -1; sigma <= 1; sigma += 2)
                {
                    cell.CopyTo(neighbour);
                    neighbour[axis] += sigma;
                    if (Filled(neighbour)) continue;

                    for (int k = 0; k < 4; k++)
                    {
                        cell.CopyTo(vertex);
                        if (sigma > 0) vertex[axis] += 1;
                        if (k == 1 || k == 2) vertex[across] += 1;
                        if (k == 2 || k == 3) vertex[other] += 1;
                        vertexAt[k] = shift + size * new Vec3(vertex[0], vertex[1], vertex[2]);

                        int stepAcross = k == 1 || k == 2 ? 1 : -1;
                        int stepOther = k == 2 || k == 3 ? 1 : -1;
                        bool side1 = Filled(neighbour, across, stepAcross, other, 0);
                        bool side2 = Filled(neighbour, across, 0, other, stepOther);
                        bool diagonal = Filled(neighbour, across, stepAcross, other, stepOther);
                        occlusion[k] = side1 && side2 ? 0 : 3 - ((side1 ? 1 : 0) + (side2 ? 1 : 0) + (diagonal ? 1 : 0));
                        vertexColour[k] = Shade(colour, Corner[occlusion[k]] * brightness);
                    }

                    var normal = Vec3.Zero;
                    normal[axis] = sigma;
                    bool flip = occlusion[0] + occlusion[2] < occlusion[1] + occlusion[3];
                    if (sigma > 0)
                        pile.Quad(vertexAt[0], vertexAt[1], vertexAt[2], vertexAt[3], normal, vertexColour[0], vertexColour[1], vertexColour[2], vertexColour[3], flip);
                    else
                        pile.Quad(vertexAt[0], vertexAt[3], vertexAt[2], vertexAt[1], normal, vertexColour[0], vertexColour[3], vertexColour[2], vertexColour[1], flip);
                }
            }
        }
        return pile.Build(name);
    }

    bool Filled(ReadOnlySpan<int> c) => cubes.ContainsKey((c[0], c[1], c[2]));

    bool Filled(ReadOnlySpan<int> c, int m, int dm, int o, int dO)
    {
        Span<int> moved = stackalloc int[3];
        c.CopyTo(moved);
        moved[m] += dm;
        moved[o] += dO;
        return cubes.ContainsKey((moved[0], moved[1], moved[2]));
    }
}
