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
    /// whether it spans the road instead of standing on a side, and its boxes.
    /// </summary>
    sealed record Kind(float Clearance, bool Wood, bool Spans, Action<Scenery> Make);

    static readonly Dictionary<string, Kind> kinds = new()
    {
        ["trees"] = new(3, Wood: true, Spans: false, s => s.Trees()),
        ["pines"] = new(3, Wood: true, Spans: false, s => s.Pines()),
        ["stand"] = new(3, Wood: false, Spans: false, s => s.Stand()),
        ["boards"] = new(1.2f, Wood: false, Spans: false, s => s.Boards()),
        ["tower"] = new(3, Wood: false, Spans: false, s => s.Tower()),
        ["bridge"] = new(3, Wood: false, Spans: true, s => s.Bridge()),
        ["flags"] = new(1.2f, Wood: false, Spans: false, s => s.Flags()),
        ["tents"] = new(3, Wood: false, Spans: false, s => s.Tents()),
    };
    // A type this version does not know still opens its chunk's pile but makes nothing;
    // the circuit check names it.
    static readonly Kind unknown = new(3, Wood: false, Spans: false, _ => { });

    readonly Track t;
    readonly Land land;
    readonly TrackView view;
    /// <summary>The sun-hiding boxes in the order made; the track view keeps this very list.</summary>
    public readonly List<Flare.Block> Blocks;
    // Keyed by sample / 120 and kept in the order the chunks were first used.
    readonly OrderedDictionary<int, MeshPile> piles;
    Func<string, Vec3, Vec3, float, int, Node> sign = null!;

    // The run being placed, its kind and its number from 1, shared by the recipes.
    CircuitFile.Item item = null!;
    Kind kind = unknown;
    int number;
    // The object being made: its chunk's pile, the sample (wrapped) and side it stands at, and
    // its index in the run from 0.
    MeshPile pile = null!;
    int sample, side, index;
    // The sample's driving direction, the boxes' right axis and the way out from the track.
    Vec3 along, across, away;
    // Where it stands, the track's level there and the ground's (the track's within the verge).
    Vec3 spot;
    float level, ground;
    // What slides a wood along the track, 0..1; a tree takes its leaves' colour from it as well.
    float shift;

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
        number = 0;
        foreach (var run in t.File.Scenery)
        {
            item = run;
            kind = kinds.GetValueOrDefault(run.Type, unknown);
            number++;
            int a = t.SampleAt(run.From), b = t.SampleAt(run.To);
            // A run whose end comes before its start goes on past the start line.
            if (b < a) b += t.Count;
            long step = (long)Math.Round((double)(MathF.Max(run.Every, 4) / t.Step), MidpointRounding.ToEven);
            if (step < 2) step = 1;
            long g = a;
            for (int k = 0; ; k++)
            {
                int at = (int)g;
                if (kind.Spans) Put(at, 1, k);
                else
                {
                    if (run.Side != "left") Put(at, 1, k);
                    if (run.Side != "right") Put(at, -1, k);
                }
                // Compared before stepping, so that no spacing, however large, can overflow.
                if (b - g < step) break;
                g += step;
            }
        }
        foreach (var chunk in piles.Values) done(chunk, "Scenery");
    }

    /// <summary>
    /// Object <paramref name="k"/> (from 0) of the run being placed, at sample <paramref name="i"/>
    /// (wrapped) on side <paramref name="onSide"/> (+1 right, −1 left).
    /// </summary>
    void Put(int i, int onSide, int k)
    {
        sample = t.At(i);
        side = onSide;
        index = k;
        int chunk = sample / ChunkSamples;
        if (!piles.TryGetValue(chunk, out var chunkPile))
        {
            chunkPile = new MeshPile();
            piles.Add(chunk, chunkPile);
        }
        pile = chunkPile;

        along = view.Along(sample);
        away = side * view.Right(sample);
        across = Vec3.Cross(Vec3.UnitY, along);
        float wall = t.WallOffset;
        // A wood stands up to 22 m further out than its run says.
        float d = (kind.Wood ? 22 * TrackView.Hash(index + 31 * number, 7 * side + 3) : 0) + MathF.Max(item.Away, wall + kind.Clearance);
        spot = view.At(sample, d * side);
        if (kind.Wood)
        {
            // Slid along by up to half the spacing, so that a wood does not stand in rows.
            shift = TrackView.Hash(13 * index + 5, side + 3 * number);
            spot += (shift - 0.5f) * item.Every * along;
            if (TooClose(spot.X, spot.Z)) return;
        }
        level = spot.Y;
        // Beyond the verge the ground falls away from the track's level.
        ground = d > wall + 6 ? land.HeightAt(spot.X, spot.Z) : level;
        kind.Make(this);
    }

    /// <summary>A box of the object being made, square to the track; a wide or deep one hides the sun.</summary>
    void Box(Vec3 at, float w, float h, float depth, int col, float shade = 1)
    {
        pile.Box(at, across, along, w, h, depth, Zarn.Shade(Zarn.Hex(col), shade));
        if (MathF.Max(w, depth) > Hiding) Blocks.Add(new Flare.Block(at, across, along, w, h, depth));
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
