using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The objects that the circuit file's scenery runs put beside and over the track: trees, pines,
/// stands, boards, towers, bridges, flags and tents, each a handful of boxes, gathered into one
/// pile per 120 samples. Every jitter, size and colour comes from <see cref="TrackView.Hash"/> of
/// the run's number, the object's index and its side, so a circuit looks the same on every load.
/// </summary>
public sealed partial class Scenery
{
    /// <summary>Samples per scenery mesh.</summary>
    const int ChunkSamples = 120;
    /// <summary>A box wider or deeper than this hides the sun from the lens flare.</summary>
    const float Hiding = 2.5f;

    /// <summary>
    /// How a type of object is placed and made, chosen once per run: how near the wall it may
    /// stand, whether it grows as a wood (scattered, and left out near any leg of the track),
    /// whether it spans the road instead of standing on a side, the most boxes one object has,
    /// whether it carries the run's text, and its recipe.
    /// </summary>
    sealed record Kind(float Clearance, bool Wood, bool Spans, int Boxes, bool Lettered, Recipe Make);

    /// <summary>Makes the boxes of one object from where <see cref="Put"/> has placed it.</summary>
    delegate void Recipe(in Site o);

    static readonly Dictionary<string, Kind> kinds = new()
    {
        ["trees"] = new(3, Wood: true, Spans: false, Boxes: 4, Lettered: false, Trees),
        ["pines"] = new(3, Wood: true, Spans: false, Boxes: 5, Lettered: false, Pines),
        // Six tiers of 22 seats, each tier and seat a box, and the wall, posts and roof.
        ["stand"] = new(3, Wood: false, Spans: false, Boxes: 6 * 23 + 5, Lettered: false, Stand),
        ["boards"] = new(1.2f, Wood: false, Spans: false, Boxes: 4, Lettered: true, Boards),
        ["tower"] = new(3, Wood: false, Spans: false, Boxes: 8, Lettered: false, Tower),
        ["bridge"] = new(3, Wood: false, Spans: true, Boxes: 4, Lettered: true, Bridge),
        ["flags"] = new(1.2f, Wood: false, Spans: false, Boxes: 2, Lettered: false, Flags),
        ["tents"] = new(3, Wood: false, Spans: false, Boxes: 3, Lettered: false, Tents),
    };
    // A type this version does not know still opens its chunk's pile but makes nothing;
    // the circuit check names it.
    static readonly Kind unknown = new(3, Wood: false, Spans: false, Boxes: 0, Lettered: false, static (in Site _) => { });

    /// <summary>
    /// One object being made, as its recipe is handed it: on the stack, so that placing an
    /// object allocates nothing of its own.
    /// </summary>
    struct Site
    {
        public Scenery Owner;
        public MeshPile Pile;
        public CircuitFile.Item Run;
        /// <summary>The run's number from 1 and the object's index in it from 0.</summary>
        public int Number, Index;
        /// <summary>The sample (wrapped) and side (+1 right, −1 left) it stands at.</summary>
        public int Sample, Side;
        /// <summary>The sample's driving direction, the boxes' right axis and the way out from the track.</summary>
        public Vec3 Along, Across, Away;
        /// <summary>Where it stands, the track's level there and the ground's (the track's within the verge).</summary>
        public Vec3 At;
        public float Level, Ground;
        /// <summary>What slides a wood along the track, 0..1; a tree takes its leaves' colour from it as well.</summary>
        public float Shift;

        /// <summary>A box of the object, square to the track; a wide or deep one hides the sun.</summary>
        public readonly void Box(Vec3 at, float w, float h, float depth, int col, float shade = 1)
        {
            Pile.Box(at, Across, Along, w, h, depth, Zarn.Shade(Zarn.Hex(col), shade));
            if (MathF.Max(w, depth) > Hiding) Owner.Blocks.Add(new Flare.Block(at, Across, Along, w, h, depth));
        }
    }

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
            var kind = kinds.GetValueOrDefault(item.Type, unknown);
            Samples(t, item, out int a, out int b, out long step);
            number++;
            long g = a;
            for (int k = 0; ; k++)
            {
                int at = (int)g;
                if (kind.Spans) Put(kind, item, at, 1, number, k);
                else
                {
                    if (item.Side != "left") Put(kind, item, at, 1, number, k);
                    if (item.Side != "right") Put(kind, item, at, -1, number, k);
                }
                // Compared before stepping, so that no spacing, however large, can overflow.
                if (b - g < step) break;
                g += step;
            }
        }
        foreach (var pile in piles.Values) done(pile, "Scenery");
    }

    /// <summary>The samples a run's objects stand at: from <paramref name="a"/>, every
    /// <paramref name="step"/>, up to <paramref name="b"/> (past the start line, beyond the last sample).</summary>
    static void Samples(Track t, CircuitFile.Item item, out int a, out int b, out long step)
    {
        a = t.SampleAt(item.From);
        b = t.SampleAt(item.To);
        // A run whose end comes before its start goes on past the start line.
        if (b < a) b += t.Count;
        step = (long)Math.Round((double)(MathF.Max(item.Every, 4) / t.Step), MidpointRounding.ToEven);
        if (step < 2) step = 1;
    }

    /// <summary>
    /// One object of <paramref name="kind"/> from run <paramref name="item"/> at sample
    /// <paramref name="i"/> (wrapped) on <paramref name="side"/> (+1 right, −1 left);
    /// <paramref name="number"/> counts the runs from 1 and <paramref name="k"/> the run's objects from 0.
    /// </summary>
    void Put(Kind kind, CircuitFile.Item item, int i, int side, int number, int k)
    {
        i = t.At(i);
        int chunk = i / ChunkSamples;
        if (!piles.TryGetValue(chunk, out var pile))
        {
            pile = view.Pile();
            piles.Add(chunk, pile);
        }

        var f = view.Along(i);
        float wall = t.WallOffset;
        // A wood stands up to 22 m further out than its run says.
        float d = (kind.Wood ? 22 * TrackView.Hash(k + 31 * number, 7 * side + 3) : 0) + MathF.Max(item.Away, wall + kind.Clearance);
        var o = view.At(i, d * side);
        float shift = 0;
        if (kind.Wood)
        {
            // Slid along by up to half the spacing, so that a wood does not stand in rows.
            shift = TrackView.Hash(13 * k + 5, side + 3 * number);
            o += (shift - 0.5f) * item.Every * f;
            if (TooClose(o.X, o.Z)) return;
        }
        var site = new Site
        {
            Owner = this,
            Pile = pile,
            Run = item,
            Number = number,
            Index = k,
            Sample = i,
            Side = side,
            Along = f,
            Across = Vec3.Cross(Vec3.UnitY, f),
            Away = side * view.Right(i),
            At = o,
            Level = o.Y,
            // Beyond the verge the ground falls away from the track's level.
            Ground = d > wall + TrackView.VergeBeyondWall ? land.HeightAt(o.X, o.Z) : o.Y,
            Shift = shift,
        };
        kind.Make(in site);
    }

    /// <summary>
    /// Whether (x, z) lies, measured flat, within W + 9 m of any of the samples 0, 3, 6, …: a wood
    /// there would stand on or over some leg of the track.
    /// </summary>
    public bool TooClose(float x, float z)
    {
        float reach = t.WallOffset + 9;
        float reachSq = reach * reach;
        // Through locals and bounded by the array (as long as the track), which the loop keeps
        // in registers: it runs for every tree of every wood.
        float[] xs = t.X, zs = t.Z;
        for (int s = 0; s < xs.Length; s += 3)
        {
            float dx = xs[s] - x, dz = zs[s] - z;
            if (dx * dx + dz * dz < reachSq) return true;
        }
        return false;
    }

    static Vec3 Up(float n) => new(0, n, 0);
}
