using System.Numerics;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The ground around the circuit: a grid of 16 m cells over the track's bounding box and 430 m
/// beyond, blended from the track's own heights near the road into gentle hills and down to a
/// flat base far away, always at least 2.2 m under the track nearby and terraced to whole
/// metres; then a flat far ground beyond the grid and a ring of hills on the horizon.
/// </summary>
public sealed class Land
{
    /// <summary>Cell size, metres.</summary>
    public const float Cell = 16;
    /// <summary>Ground beyond the track's bounding box on each side, metres.</summary>
    public const float Margin = 430;
    /// <summary>Cells per side of one ground mesh: at most 576 tops and 2304 sides, far inside 16-bit indices.</summary>
    const int BlockCells = 24;

    readonly Track t;
    internal readonly float[,] h;
    internal readonly int nx, nz;
    internal readonly float x0, z0;
    /// <summary>The lowest ground: every cell is at least this high, and the ground outside the grid is at it.</summary>
    public readonly float Base;
    /// <summary>The centre of the track's bounding box, at the base height.</summary>
    public readonly Vec3 Middle;
    /// <summary>Half the larger side of the track's bounding box, plus the margin.</summary>
    public readonly float Reach;

    static readonly Rgba GrassA = Zarn.Hex(0x7BA05B), GrassB = Zarn.Hex(0x86AB62), Soil = Zarn.Hex(0x8A7A58);

    // From this far from the nearest point blended from the ground fades to the base, over this
    // far: a cell as far as both or farther lies exactly at the base.
    const float FadeFrom = 170, FadeOver = 240, Open = FadeFrom + FadeOver;
    // Cells marked as near to be blended: within Open and a little more, so that no rounding in
    // a cell's centre or a point's place can leave one out that the blend would raise.
    const float Marked = Open + 2;

    // The cells of this track's grid.
    static long Cells(Track track)
    {
        Bounds(track, out float minX, out float maxX, out float minZ, out float maxZ, out _);
        return Span(maxX - minX) * Span(maxZ - minZ);
    }

    /// <summary>Bytes the ground of this track takes: its grid, and each cell's top in its mesh
    /// (four points, normals and colours, six indices) in memory and again on the GPU. The drops
    /// between cells are few beside them: only near the road are cells apart.</summary>
    public static long Memory(Track track) => Cells(track) * (sizeof(float) + 2 * (4 * (12 + 12 + 4) + 6 * sizeof(int)));

    static long Span(float extent) => (long)((extent + 2 * Margin) / Cell) + 1;

    static void Bounds(Track t, out float minX, out float maxX, out float minZ, out float maxZ, out float minY)
    {
        minX = 1e9f; maxX = -1e9f; minZ = 1e9f; maxZ = -1e9f; minY = 1e9f;
        for (int i = 0; i < t.Count; i++)
        {
            minX = MathF.Min(minX, t.X[i]); maxX = MathF.Max(maxX, t.X[i]);
            minZ = MathF.Min(minZ, t.Z[i]); maxZ = MathF.Max(maxZ, t.Z[i]);
            minY = MathF.Min(minY, t.Y[i]);
        }
    }

    /// <summary>The ground of <paramref name="track"/>; <paramref name="stop"/> gives up its
    /// heights between columns of cells, as a build given up asks.</summary>
    public Land(Track track, CancellationToken stop = default)
    {
        t = track;
        Bounds(t, out float minX, out float maxX, out float minZ, out float maxZ, out float minY);
        Base = MathF.Floor(minY) - 3;
        x0 = minX - Margin;
        z0 = minZ - Margin;
        nx = (int)((maxX - minX + 2 * Margin) / Cell) + 1;
        nz = (int)((maxZ - minZ + 2 * Margin) / Cell) + 1;
        Middle = new Vec3((maxX + minX) / 2, Base, (maxZ + minZ) / 2);
        Reach = MathF.Max(maxX - minX, maxZ - minZ) / 2 + Margin;
        h = new float[nx, nz];
        Heights(stop);
    }

    // Each cell within Open of a point is blended from every sixth sample of the track, the
    // lanes of a vector taking neighbouring cells of a column through the same steps as one cell
    // alone, so each lane's sums round exactly as a cell's own would; the rest lie at the base.
    // Columns are spread over the cores but two: the game's frames keep one, and the view's road
    // is built on another meanwhile.
    void Heights(CancellationToken stop)
    {
        int n = t.Count / 6;
        if (n == 0)
        {
            // Too short a track to blend from: the ground lies flat at the base.
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                    h[i, j] = Base;
            return;
        }
        var points = new Blend(t, n);
        var options = new ParallelOptions
        {
            CancellationToken = stop,
            MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2),
        };
        Parallel.For(0, nx, options, () => new bool[nz], (i, _, near) =>
        {
            Column(points, i, near);
            return near;
        }, _ => { });
    }

    // The points blended from, and the same points ordered west to east for finding the near ones.
    sealed class Blend
    {
        public readonly float[] X, Y, Z, EastX, EastZ;
        public readonly float Clear;

        public Blend(Track t, int n)
        {
            X = new float[n]; Y = new float[n]; Z = new float[n];
            for (int k = 0; k < n; k++)
            {
                X[k] = t.X[6 * k];
                Y[k] = t.Y[6 * k];
                Z[k] = t.Z[6 * k];
            }
            EastX = (float[])X.Clone();
            EastZ = (float[])Z.Clone();
            Array.Sort(EastX, EastZ);
            Clear = (t.WallOffset + 19) * (t.WallOffset + 19);
        }
    }

    void Column(Blend p, int i, bool[] near)
    {
        float cx = x0 + (i + 0.5f) * Cell;
        Array.Clear(near);
        // Each point near the column marks the run of cells within reach of it.
        int k = Array.BinarySearch(p.EastX, cx - Marked);
        for (k = k < 0 ? ~k : k; k < p.EastX.Length && p.EastX[k] <= cx + Marked; k++)
        {
            double dx = p.EastX[k] - cx, half = Math.Sqrt(Math.Max(0, (double)Marked * Marked - dx * dx));
            int from = Math.Max(0, (int)Math.Floor((p.EastZ[k] - half - z0) / Cell - 0.5));
            int to = Math.Min(nz - 1, (int)Math.Ceiling((p.EastZ[k] + half - z0) / Cell - 0.5));
            for (int j = from; j <= to; j++) near[j] = true;
        }
        for (int j = 0; j < nz;)
        {
            if (!near[j])
            {
                h[i, j++] = Base;
                continue;
            }
            Lanes(p, i, cx, j);
            j += Vector<float>.Count;
        }
    }

    // The cells of column i from j on, one to a lane: their weighted mean height, nearest point
    // and lowest point close by, summed in the order of the track as for a single cell.
    void Lanes(Blend p, int i, float cx, int j)
    {
        var x = new Vector<float>(cx);
        var z = new Vector<float>(z0) + (new Vector<float>(j) + Vector<float>.Indices + new Vector<float>(0.5f)) * new Vector<float>(Cell);
        var clear = new Vector<float>(p.Clear);
        var offset = new Vector<float>(900);
        Vector<float> near = new(1e12f), sum = Vector<float>.Zero, weights = Vector<float>.Zero, low = new(1e9f);
        float[] px = p.X, py = p.Y, pz = p.Z;
        for (int k = 0; k < px.Length; k++)
        {
            var dx = new Vector<float>(px[k]) - x;
            var dz = new Vector<float>(pz[k]) - z;
            var d2 = dx * dx + dz * dz;
            var r = d2 + offset;
            var w = Vector<float>.One / (r * r);
            var y = new Vector<float>(py[k]);
            sum += w * y;
            weights += w;
            near = Vector.ConditionalSelect(Vector.LessThan(d2, near), d2, near);
            low = Vector.ConditionalSelect(Vector.LessThan(d2, clear) & Vector.LessThan(y, low), y, low);
        }
        int lanes = Math.Min(Vector<float>.Count, nz - j);
        for (int l = 0; l < lanes; l++)
            h[i, j + l] = Ground(cx, z[l], sum[l] / weights[l], MathF.Sqrt(near[l]), low[l]);
    }

    // The height of a cell from the track's weighted mean height m around it, the distance to
    // the nearest sample and the lowest track point close by.
    internal float Ground(float cx, float cz, float m, float dist, float low)
    {
        float hills = (float)(5 * Math.Sin(cx * 0.011f + 1) * Math.Sin(cz * 0.013f) + 3 * Math.Sin(cx * 0.027f + cz * 0.019f));
        float a = Smooth((dist - 40) / 120), b = Smooth((dist - 50) / 80);
        float y = m + a * hills + 3 * b;
        float c = Smooth((dist - FadeFrom) / FadeOver);
        y += c * (Base - y);
        y = MathF.Min(y, low - 2.2f);
        return MathF.Max(Base, MathF.Floor(y));
    }

    static float Smooth(float q)
    {
        q = Math.Clamp(q, 0f, 1f);
        return 3 * q * q - 2 * q * q * q;
    }

    /// <summary>The ground height at a point: flat within a cell, the base outside the grid.</summary>
    public float HeightAt(float x, float z)
    {
        int i = (int)((x - x0) / Cell), j = (int)((z - z0) / Cell);
        return i < 0 || j < 0 || i >= nx || j >= nz ? Base : h[i, j];
    }

    /// <summary>
    /// Meshes the grid in blocks of 24 × 24 cells, each handed to <paramref name="done"/> as "Land",
    /// then the far ground and the horizon hills as "Horizon". One pile (<paramref name="pile"/>,
    /// or a new one) is filled, handed over and emptied again, so its buffers serve every block.
    /// </summary>
    public void Build(Action<MeshPile, string> done, MeshPile? pile = null)
    {
        pile ??= new MeshPile();
        for (int ci = 0; ci < nx; ci += BlockCells)
            for (int cj = 0; cj < nz; cj += BlockCells)
            {
                pile.Clear();
                for (int i = ci; i < Math.Min(nx, ci + BlockCells); i++)
                    for (int j = cj; j < Math.Min(nz, cj + BlockCells); j++)
                        Terrace(pile, i, j);
                done(pile, "Land");
            }
        pile.Clear();
        Horizon(pile);
        done(pile, "Horizon");
    }

    void Terrace(MeshPile pile, int i, int j)
    {
        float y = h[i, j];
        float x = x0 + Cell * i, z = z0 + Cell * j;
        var grass = TrackView.Hash(i / 3, j / 3) > 0.5f ? GrassA : GrassB;
        var c = Zarn.Shade(grass, 0.93f + 0.12f * TrackView.Hash(i, j) + 0.003f * (y - Base));
        var sw = new Vec3(x, y, z);
        var nw = new Vec3(x, y, z + Cell);
        var ne = new Vec3(x + Cell, y, z + Cell);
        var se = new Vec3(x + Cell, y, z);
        pile.Quad(sw, nw, ne, se, Vec3.UnitY, c);
        Side(pile, i, j - 1, y, sw, se, -Vec3.UnitZ, c);
        Side(pile, i, j + 1, y, ne, nw, Vec3.UnitZ, c);
        Side(pile, i - 1, j, y, nw, sw, -Vec3.UnitX, c);
        Side(pile, i + 1, j, y, se, ne, Vec3.UnitX, c);
    }

    // A drop to a lower neighbour, drawn once by the higher cell: bare soil from 3 m down.
    void Side(MeshPile pile, int ni, int nj, float y, Vec3 l, Vec3 r, Vec3 n, Rgba c)
    {
        float a = ni >= 0 && nj >= 0 && ni < nx && nj < nz ? h[ni, nj] : Base;
        if (a >= y) return;
        var drop = new Vec3(0, y - a, 0);
        pile.Quad(l - drop, l, r, r - drop, n, y - a > 2.5f ? Soil : Zarn.Shade(c, 0.8f));
    }

    // Flat 160 m tiles half a metre under the grid, seen only where it ends, and ninety stepped
    // hills in a ring beyond.
    void Horizon(MeshPile pile)
    {
        const float Tile = 160;
        float mx = Middle.X, mz = Middle.Z, y = Base - 0.5f;
        int k = (int)MathF.Ceiling((Reach + 900) / Tile);
        for (int gx = -k; gx < k; gx++)
            for (int gz = -k; gz < k; gz++)
                pile.Quad(new Vec3(mx + Tile * gx, y, mz + Tile * gz), new Vec3(mx + Tile * gx, y, mz + Tile * (gz + 1)),
                    new Vec3(mx + Tile * (gx + 1), y, mz + Tile * (gz + 1)), new Vec3(mx + Tile * (gx + 1), y, mz + Tile * gz),
                    Vec3.UnitY, Zarn.Shade(GrassA, 0.95f + 0.08f * TrackView.Hash(gx, gz)));

        float far = Reach + 620;
        for (int hill = 0; hill < 90; hill++)
        {
            double angle = 2 * Math.PI * hill / 90;
            var foot = new Vec3(mx + far * (float)Math.Cos(angle), Base, mz + far * (float)Math.Sin(angle));
            float height = 60 + 100 * TrackView.Hash(hill / 3, 4) + 35 * TrackView.Hash(hill, 7);
            float width = 150;
            for (int step = 0; step < 3; step++)
            {
                pile.Box(foot, Vec3.UnitX, Vec3.UnitZ, width, height * (0.5f + 0.25f * step), 0.8f * width,
                    Zarn.Shade(Zarn.Hex(0x6C8A6A), 0.9f + 0.08f * step));
                width *= 0.62f;
            }
        }
    }
}
