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
        Span<int> n = stackalloc int[3];
        Span<int> p = stackalloc int[3];
        Span<Vec3> at = stackalloc Vec3[4];
        Span<Rgba> col = stackalloc Rgba[4];
        Span<int> value = stackalloc int[4];

        foreach (var (key, c) in cubes)
        {
            cell[0] = key.X;
            cell[1] = key.Y;
            cell[2] = key.Z;
            float h = (float)Math.Sin(12.99f * key.X + 78.23f * key.Y + 37.72f * key.Z) * 43758.5f;
            float frac = Math.Clamp(h - MathF.Floor(h), 0f, 1f);
            float s = 1 + vary * (2 * frac - 1);

            for (int d = 0; d < 3; d++)
            {
                int m = (d + 1) % 3, o = (d + 2) % 3;
                for (int sigma = -1; sigma <= 1; sigma += 2)
                {
                    cell.CopyTo(n);
                    n[d] += sigma;
                    if (Filled(n)) continue;

                    for (int k = 0; k < 4; k++)
                    {
                        cell.CopyTo(p);
                        if (sigma > 0) p[d] += 1;
                        if (k == 1 || k == 2) p[m] += 1;
                        if (k == 2 || k == 3) p[o] += 1;
                        at[k] = shift + size * new Vec3(p[0], p[1], p[2]);

                        int dm = k == 1 || k == 2 ? 1 : -1;
                        int dO = k == 2 || k == 3 ? 1 : -1;
                        bool side1 = Filled(n, m, dm, o, 0);
                        bool side2 = Filled(n, m, 0, o, dO);
                        bool diagonal = Filled(n, m, dm, o, dO);
                        value[k] = side1 && side2 ? 0 : 3 - ((side1 ? 1 : 0) + (side2 ? 1 : 0) + (diagonal ? 1 : 0));
                        col[k] = Shade(c, Corner[value[k]] * s);
                    }

                    var normal = Vec3.Zero;
                    normal[d] = sigma;
                    bool flip = value[0] + value[2] < value[1] + value[3];
                    if (sigma > 0)
                        pile.Quad(at[0], at[1], at[2], at[3], normal, col[0], col[1], col[2], col[3], flip);
                    else
                        pile.Quad(at[0], at[3], at[2], at[1], normal, col[0], col[3], col[2], col[1], flip);
                }
            }
        }
        return pile.Build(name);
    }

    bool Filled(ReadOnlySpan<int> c) => cubes.ContainsKey((c[0], c[1], c[2]));

    bool Filled(ReadOnlySpan<int> c, int m, int dm, int o, int dO)
    {
        Span<int> q = stackalloc int[3];
        c.CopyTo(q);
        q[m] += dm;
        q[o] += dO;
        return cubes.ContainsKey((q[0], q[1], q[2]));
    }
}
