using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The objects that the circuit file's scenery runs put beside and over the track: trees, pines,
/// stands, boards, towers, bridges, flags and tents, each a handful of boxes, gathered into one
/// pile per 120 samples. Every jitter, size and colour comes from <see cref="TrackView.Hash"/> of
/// the run's number, the object's index and its side, so a circuit looks the same on every load.
/// </summary>
public sealed class Scenery
{
    /// <summary>Samples per scenery mesh.</summary>
    const int ChunkSamples = 120;
    /// <summary>A box wider or deeper than this hides the sun from the lens flare.</summary>
    const float Hiding = 2.5f;

    static readonly int[] leaves = { 0x4F8A3C, 0x5E9A41, 0x6FA548, 0x8AA33F };
    static readonly int[] tents = { 0xF4F4EE, 0xC01F2E, 0x2F6FB5, 0xE9A52C };
    static readonly int[] flags = { 0xC9242C, 0xF0A52E, 0x3D8FD1, 0xF4F4EE };
    static readonly int[] towers = { 0xE0392F, 0xF0A52E, 0x3D8FD1, 0x8E57C2, 0x37A66B };
    static readonly int[] crowd = { 0xC01F2E, 0xF3E9D2, 0x2F6FB5, 0xE9A52C, 0x3A8F5A, 0x45495A };

    readonly Track t;
    readonly Land land;
    readonly TrackView view;
    /// <summary>The sun-hiding boxes in the order made; the track view keeps this very list.</summary>
    public readonly List<Flare.Block> Blocks;
    // Keyed by sample / 120 and kept in the order the chunks were first used.
    readonly OrderedDictionary<int, MeshPile> piles;
    Func<string, Vec3, Vec3, float, int, Node> sign = null!;

    public Scenery(Track track, Land land, TrackView view)
    {
        t = track;
        this.land = land;
        this.view = view;
        Blocks = new List<Flare.Block>();
        piles = new OrderedDictionary<int, MeshPile>();
    }

    /// <summary>
    /// Places every run of the circuit file and hands each chunk's pile to
    /// <paramref name="done"/> as "Scenery"; lettering goes through <paramref name="sign"/>.
    /// </summary>
    public void Build(Action<MeshPile, string> done, Func<string, Vec3, Vec3, float, int, Node> sign)
    {
        this.sign = sign;
        int number = 0;
        foreach (var item in t.File.Scenery)
        {
            int a = t.SampleAt(item.From), b = t.SampleAt(item.To);
            // A run whose end comes before its start goes on past the start line.
            if (b < a) b += t.Count;
            long step = (long)Math.Round((double)(MathF.Max(item.Every, 4) / t.Step), MidpointRounding.ToEven);
            if (step < 2) step = 1;
            number++;
            long g = a;
            for (int k = 0; ; k++)
            {
                int at = (int)g;
                if (item.Type == "bridge") Put(item, at, 1, number, k);
                else
                {
                    if (item.Side != "left") Put(item, at, 1, number, k);
                    if (item.Side != "right") Put(item, at, -1, number, k);
                }
                // Compared before stepping, so that no spacing, however large, can overflow.
                if (b - g < step) break;
                g += step;
            }
        }
        foreach (var pile in piles.Values) done(pile, "Scenery");
    }

    /// <summary>
    /// One object of run <paramref name="item"/> at sample <paramref name="i"/> (wrapped) on
    /// <paramref name="side"/> (+1 right, −1 left); <paramref name="number"/> counts the runs
    /// from 1 and <paramref name="k"/> the run's objects from 0.
    /// </summary>
    public void Put(CircuitFile.Item item, int i, int side, int number, int k)
    {
        i = t.At(i);
        int chunk = i / ChunkSamples;
        if (!piles.TryGetValue(chunk, out var pile))
        {
            pile = new MeshPile();
            piles.Add(chunk, pile);
        }

        float h1 = TrackView.Hash(k + 31 * number, 7 * side + 3);
        float h2 = TrackView.Hash(13 * k + 5, side + 3 * number);
        float h3 = TrackView.Hash(k + 91, number + 17 * side);

        var r = view.Right(i);
        var f = view.Along(i);
        var away = side * r;
        var right = Vec3.Cross(Vec3.UnitY, f);
        float wall = t.WallOffset;
        string type = item.Type;

        bool wood = type is "trees" or "pines";
        float clearance = type is "flags" or "boards" ? 1.2f : 3;
        float d = (wood ? 22 * h1 : 0) + MathF.Max(item.Away, wall + clearance);
        var o = view.At(i, d * side);
        if (wood)
        {
            // Slid along by up to half the spacing, so that a wood does not stand in rows.
            o += (h2 - 0.5f) * item.Every * f;
            if (TooClose(o.X, o.Z)) return;
        }
        float y0 = o.Y;
        // Beyond the verge the ground falls away from the track's level.
        float yg = d > wall + 6 ? land.HeightAt(o.X, o.Z) : y0;

        void Box(Vec3 at, float w, float h, float depth, int col, float shade = 1)
        {
            pile.Box(at, right, f, w, h, depth, Zarn.Shade(Zarn.Hex(col), shade));
            if (MathF.Max(w, depth) > Hiding) Blocks.Add(new Flare.Block(at, right, f, w, h, depth));
        }

        switch (type)
        {
            case "trees":
            {
                float u = 1 + 0.7f * h3;
                int leaf = leaves[(int)MathF.Floor(3.99f * h2)];
                var foot = new Vec3(o.X, yg - 0.5f, o.Z);
                Box(foot, 0.9f * u, 4 * u, 0.9f * u, 0x6B4E34);
                Box(foot + Up(3 * u), 5.2f * u, 2.6f * u, 4.6f * u, leaf, 0.88f);
                Box(foot + Up(5.6f * u), 4 * u, 2 * u, 4.4f * u, leaf);
                Box(foot + Up(7.6f * u), 2.2f * u, 1.2f * u, 2.4f * u, leaf, 1.1f);
                break;
            }
            case "pines":
            {
                float v = 1 + 0.8f * h3;
                var foot = new Vec3(o.X, yg - 0.5f, o.Z);
                Box(foot, 0.7f * v, 3 * v, 0.7f * v, 0x5D4530);
                for (int m = 0; m < 4; m++)
                {
                    float w = (4.4f - 1.1f * m) * v;
                    Box(foot + Up((2 + 2.2f * m) * v), w, 2.2f * v, w, 0x2F6B45, 0.88f + 0.07f * m);
                }
                break;
            }
            case "tower":
            {
                // Every tower of a run wears the same colour.
                int stripe = towers[number % 5];
                var foot = new Vec3(o.X, yg - 1, o.Z);
                for (int m = 0; m < 8; m++)
                {
                    float w = 6 - 0.5f * m;
                    Box(foot + Up(4 * m), w, 4, w, m % 2 == 0 ? stripe : 0xF4F4EE);
                }
                break;
            }
            case "tents":
            {
                int canvas = tents[k % 4];
                var foot = new Vec3(o.X, MathF.Max(yg, land.HeightAt(o.X, o.Z)) - 0.5f, o.Z);
                Box(foot, 9, 4, 12, 0xE8E6DC);
                Box(foot + Up(4), 10, 1, 13, canvas);
                Box(foot + Up(5), 6, 1, 9, canvas, 0.9f);
                break;
            }
            case "flags":
            {
                int cloth = flags[k % 4];
                var foot = new Vec3(o.X, y0, o.Z);
                Box(foot, 0.18f, 7, 0.18f, 0xF4F4EE);
                Box(foot + Up(5.4f) + 1.1f * f, 0.1f, 1.5f, 2.1f, cloth);
                break;
            }
            case "boards":
            {
                var foot = new Vec3(o.X, y0, o.Z);
                for (int m = -1; m <= 1; m++) Box(foot + 6 * m * f, 0.3f, 1.6f, 0.3f, 0x3B4148);
                Box(foot + Up(1.5f), 0.4f, 2.6f, 15, 0x1B2027);
                // Facing the track, just in front of the panel, and never longer than 13.5 m.
                if (item.Text.Length > 0)
                    sign(item.Text.ToUpperInvariant(), foot + Up(2.25f) - 0.24f * away, away, MathF.Min(0.17f, 13.5f / (6 * item.Text.Length)), 0xF4F4EE);
                break;
            }
            case "stand":
            {
                // The foot lies a metre below the lower of ground and track.
                float z = MathF.Min(yg, y0) - 1;
                float h0 = y0 - z;
                var q0 = new Vec3(o.X, z, o.Z);
                for (int m = 0; m < 6; m++)
                {
                    var row = q0 + 1.8f * m * away;
                    float top = h0 + 1.5f + 1.1f * m;
                    Box(row, 1.8f, top, 44, m % 2 == 0 ? 0xB9BEC6 : 0xA7ADB6);
                    for (int q = 0; q < 22; q++)
                    {
                        // About a fifth of the seats stay empty.
                        if (TrackView.Hash(m + 7 * q, i) > 0.78f) continue;
                        int shirt = crowd[(int)MathF.Floor(5.99f * TrackView.Hash(q + 31 * m, i + 2))];
                        Box(row + (2 * q - 21) * f + Up(top), 0.7f, 0.95f, 0.8f + 0.6f * TrackView.Hash(q, m), shirt);
                    }
                }
                Box(q0 + 11.4f * away, 0.6f, h0 + 12, 44, 0x3B4148);
                for (int n = -1; n <= 1; n++) Box(q0 + 10.6f * away + 21.5f * n * f, 0.5f, h0 + 12, 0.5f, 0xF4F4EE);
                Box(new Vec3(o.X, y0 + 11, o.Z) + 6.9f * away, 11, 0.5f, 46, 0xF4F4EE);
                break;
            }
            case "bridge":
            {
                var middle = view.At(i, 0);
                float span = wall + 2;
                // The deck clears the higher edge of a banked road.
                float rise = MathF.Max(0, MathF.Max(view.At(i, -span).Y - middle.Y, view.At(i, span).Y - middle.Y));
                float yb = middle.Y + rise + 6.8f;
                var deck = new Vec3(middle.X, yb, middle.Z);
                Box(deck, 2 * span + 3, 2.6f, 5, 0x20242B);
                // The band and the legs go straight into the pile: the beam alone stands for the bridge against the sun.
                pile.Box(deck + Up(2.6f), right, f, 2 * span + 3, 0.4f, 5.4f, Zarn.Hex(0xC9242C));
                for (int n = -1; n <= 1; n += 2)
                {
                    var edge = view.At(i, n * span);
                    pile.Box(edge - Up(2), right, f, 1.6f, yb - (edge.Y - 2), 5, Zarn.Hex(0xA7ADB6));
                }
                // On the beam's face towards the approaching driver.
                if (item.Text.Length > 0)
                    sign(item.Text.ToUpperInvariant(), deck + Up(0.5f) - 2.56f * f, f, MathF.Min(0.24f, 1.8f * span / (6 * item.Text.Length)), 0xF4F4EE);
                break;
            }
        }
    }

    /// <summary>
    /// Whether (x, z) lies, measured flat, within W + 9 m of any of the samples 0, 3, 6, …: a wood
    /// there would stand on or over some leg of the track.
    /// </summary>
    public bool TooClose(float x, float z)
    {
        float reach = t.WallOffset + 9;
        float reachSq = reach * reach;
        for (int s = 0; s < t.Count; s += 3)
        {
            float dx = t.X[s] - x, dz = t.Z[s] - z;
            if (dx * dx + dz * dz < reachSq) return true;
        }
        return false;
    }

    static Vec3 Up(float n) => new(0, n, 0);
}
