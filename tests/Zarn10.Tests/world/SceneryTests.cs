using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class SceneryTests(GlContext gl)
{
    /// <summary>One box read back from a pile: bottom centre, axes, size and colour.</summary>
    readonly record struct Piece(Vec3 At, Vec3 Right, Vec3 Forward, float Width, float Height, float Depth, Rgba Colour);

    sealed record Handed(string Name, int Points, Piece[] Pieces);

    sealed record Lettering(string Text, Vec3 At, Vec3 Facing, float Dot, int Col);

    /// <summary>A track with its view, ground and built scenery, and what the scenery handed out.</summary>
    sealed class World : IDisposable
    {
        public readonly Track Track;
        public readonly TrackView View;
        public readonly Land Land;
        public readonly Scenery Scenery;
        public readonly List<Handed> Piles = [];
        public readonly List<Lettering> Signs = [];

        public World(GlContext gl, Track track)
        {
            Track = track;
            View = new TrackView(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());
            Land = new Land(track);
            Scenery = new Scenery(track, Land, View);
            try
            {
                Scenery.Build((pile, name) => Piles.Add(new Handed(name, pile.points.Count, Pieces(pile))), (text, at, facing, dot, col) =>
                {
                    Signs.Add(new Lettering(text, at, facing, dot, col));
                    return View.Sign(text, at, facing, dot, col);
                });
            }
            catch
            {
                View.Remove();
                throw;
            }
        }

        public Piece[] All => Piles.SelectMany(p => p.Pieces).ToArray();

        public void Dispose() => View.Remove();
    }

    /// <summary>The boxes of a pile, read back from the corners of their top and back faces.</summary>
    static Piece[] Pieces(MeshPile pile)
    {
        var p = pile.points;
        Assert.Equal(0, p.Count % 20);
        var pieces = new Piece[p.Count / 20];
        for (int b = 0; b < pieces.Length; b++)
        {
            int s = 20 * b;
            var leftBack = p[s + 4];
            var up = p[s + 5] - leftBack;
            var rightBack = p[s + 7];
            var leftFront = p[s + 1] - up;
            var rightFront = p[s + 2] - up;
            float width = Vec3.Distance(leftBack, rightBack), depth = Vec3.Distance(leftBack, leftFront);
            pieces[b] = new Piece((leftBack + rightFront) / 2, (rightBack - leftBack) / width, (leftFront - leftBack) / depth, width, up.Y, depth, pile.colours[s]);
        }
        return pieces;
    }

    static CircuitFile.Item Run(string type, float from, float to, string side = "right", float away = 30, float every = 20, string text = "") =>
        new() { Type = type, From = from, To = to, Side = side, Away = away, Every = every, Text = text };

    /// <summary>A clockwise ring of 24 points, so its right side is the inside.</summary>
    static CircuitFile Ring(float radius, float height, float bank, CircuitFile.Item[] runs)
    {
        var f = new CircuitFile { Name = "Ring" };
        for (int k = 0; k < 24; k++)
        {
            double a = 2 * Math.PI * k / 24;
            f.Add((float)(radius - radius * Math.Cos(a)), height, (float)(radius * Math.Sin(a)), bank);
        }
        f.Scenery.AddRange(runs);
        return f;
    }

    /// <summary>The radius at which a ring of 300 samples comes out exactly 2 m apart.</summary>
    static readonly Lazy<float> evenRadius = new(() =>
    {
        float lo = 50, hi = 150;
        for (int n = 0; n < 60; n++)
        {
            float mid = (lo + hi) / 2;
            if (Track.MeasureLength(Ring(mid, 0, 0, [])) < 600) lo = mid;
            else hi = mid;
        }
        float up = lo, down = lo;
        for (int n = 0; n < 400; n++)
        {
            if (Track.MeasureLength(Ring(up, 0, 0, [])) == 600) return up;
            if (Track.MeasureLength(Ring(down, 0, 0, [])) == 600) return down;
            up = MathF.BitIncrement(up);
            down = MathF.BitDecrement(down);
        }
        throw new InvalidOperationException("no ring of exactly 600 m near " + lo);
    });

    /// <summary>A ring of 300 samples 2 m apart, walls 17 m out; its circuit points 0, 2, 4, … fall on samples 0, 25, 50, ….</summary>
    static Track Even(float height = 0, float bank = 0, params CircuitFile.Item[] runs)
    {
        var track = new Track(Ring(evenRadius.Value, height, bank, runs));
        Assert.Equal(300, track.Count);
        Assert.Equal(2f, track.Step);
        Assert.Equal(17f, track.WallOffset);
        return track;
    }

    /// <summary>Two straights 2·radius apart joined by half circles, clockwise: the right side is the inside.</summary>
    static Track Hairpin(float radius, params CircuitFile.Item[] runs)
    {
        var f = Circuits.Stadium(straight: 300, radius: radius, width: 10, wall: 9);
        f.Scenery.AddRange(runs);
        return new Track(f);
    }

    /// <summary>The sample a board's lettering stands by and the side it faces away from the track on.</summary>
    static (int Sample, int Side) Placed(World w, Lettering sign)
    {
        int s = Nearest(w, sign.At);
        float dot = Vec3.Dot(sign.Facing, w.View.Right(s));
        Assert.True(MathF.Abs(dot) > 0.9999f, $"lettering at sample {s} faces {sign.Facing}");
        return (s, dot > 0 ? 1 : -1);
    }

    static int Nearest(World w, Vec3 p)
    {
        int best = 0;
        float least = float.MaxValue;
        for (int s = 0; s < w.Track.Count; s++)
        {
            float d = Flat(p, w.View.At(s, 0));
            if (d < least) { least = d; best = s; }
        }
        return best;
    }

    static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    static Vec3 Up(float n) => new(0, n, 0);

    static void Near(Vec3 expected, Vec3 actual, float within = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    static void AssertBlocks(IEnumerable<Piece> expected, List<Flare.Block> blocks)
    {
        var wanted = expected.ToArray();
        Assert.Equal(wanted.Length, blocks.Count);
        for (int n = 0; n < wanted.Length; n++)
        {
            Near(wanted[n].At, blocks[n].At);
            Near(wanted[n].Right, blocks[n].Right);
            Near(wanted[n].Forward, blocks[n].Forward);
            Assert.Equal(wanted[n].Width, blocks[n].Width, 1e-3f);
            Assert.Equal(wanted[n].Height, blocks[n].Height, 1e-3f);
            Assert.Equal(wanted[n].Depth, blocks[n].Depth, 1e-3f);
        }
    }

    /// <summary>
    /// One object a run put down: the sample and side (+1 right, −1 left) it belongs to, the way
    /// out from the track there, the driving direction, and its boxes.
    /// </summary>
    sealed record Made(int Sample, int Side, Vec3 Out, Vec3 Along, Piece[] Boxes)
    {
        /// <summary>How far p lies out from the centre line on the object's side, and along the track.</summary>
        public (float Out, float Along) Offset(World w, Vec3 p)
        {
            var d = p - w.View.At(Sample, 0);
            return (Vec3.Dot(d, Out), Vec3.Dot(d, Along));
        }

        /// <summary>The point <paramref name="distance"/> out from the track, at height <paramref name="y"/>.</summary>
        public Vec3 Spot(World w, float distance, float y)
        {
            var p = w.View.At(Sample, distance * Side);
            return new Vec3(p.X, y, p.Z);
        }

        /// <summary>The track's level at the object's distance out.</summary>
        public float Level(World w, float distance) => w.View.At(Sample, distance * Side).Y;
    }

    /// <summary>
    /// The samples a run on the even ring puts its objects at: every E m is E / 2 samples there
    /// (the rounding of other spacings has a test of its own).
    /// </summary>
    static int[] Samples(World w, CircuitFile.Item run)
    {
        int a = w.Track.SampleAt(run.From), b = w.Track.SampleAt(run.To), step = (int)(run.Every / 2);
        return [.. Enumerable.Range(0, (b - a) / step + 1).Select(n => a + n * step)];
    }

    static int[] Sides(string side) => side switch { "left" => [-1], "right" => [1], _ => [1, -1] };

    /// <summary>The boxes cut into objects, position by position, right before left.</summary>
    static List<Made> Objects(World w, Piece[] boxes, int[] samples, int[] sides, Func<Piece[], List<Piece[]>> cut)
    {
        var pieces = cut(boxes);
        Assert.Equal(samples.Length * sides.Length, pieces.Count);
        return [.. pieces.Select((b, n) =>
        {
            int s = samples[n / sides.Length], side = sides[n % sides.Length];
            return new Made(s, side, side * w.View.Right(s), w.View.Along(s), b);
        })];
    }

    static Func<Piece[], List<Piece[]>> Cut(int boxes) => all =>
    {
        Assert.Equal(0, all.Length % boxes);
        return [.. all.Chunk(boxes)];
    };

    /// <summary>Every box stands square to the track at its object's sample.</summary>
    static void Square(Made m)
    {
        foreach (var box in m.Boxes)
        {
            Near(Vec3.Cross(Vec3.UnitY, m.Along), box.Right);
            Near(m.Along, box.Forward);
        }
    }

    /// <summary>
    /// A box of an object's shape: centred <paramref name="Out"/> further out and
    /// <paramref name="Along"/> further along than its foot, <paramref name="Rise"/> above it.
    /// </summary>
    readonly record struct Shape(float Out, float Along, float Rise, float Width, float Height, float Depth, Rgba Colour, bool Hides);

    static void Expect(Made m, Piece box, Vec3 foot, Shape s)
    {
        Near(foot + s.Out * m.Out + s.Along * m.Along + Up(s.Rise), box.At);
        Assert.Equal(s.Width, box.Width, 1e-3f);
        Assert.Equal(s.Height, box.Height, 1e-3f);
        Assert.Equal(s.Depth, box.Depth, 1e-3f);
        Assert.Equal(s.Colour, box.Colour);
    }

    /// <summary>Checks the object's boxes against its shape; gives those that should hide the sun.</summary>
    static IEnumerable<Piece> ExpectShape(Made m, Vec3 foot, Shape[] shape)
    {
        Assert.Equal(shape.Length, m.Boxes.Length);
        for (int n = 0; n < shape.Length; n++) Expect(m, m.Boxes[n], foot, shape[n]);
        Square(m);
        return m.Boxes.Where((_, n) => shape[n].Hides);
    }

    static Rgba Hex(int col) => Zarn.Hex(col);

    static Rgba Shade(int col, float f) => Zarn.Shade(Zarn.Hex(col), f);

    [Theory]
    [InlineData(20, 10)]
    [InlineData(5, 2)] // 2.5 goes down to the even 2
    [InlineData(7, 4)] // 3.5 goes up to the even 4
    [InlineData(9, 4)]
    [InlineData(11, 6)]
    [InlineData(3, 2)] // spacings under 4 m count as 4 m
    [InlineData(1, 2)]
    public void EveryBecomesAWholeNumberOfSamplesRoundedToEven(float every, int step)
    {
        using var w = new World(gl, Even(runs: Run("boards", 2, 6, every: every, text: "Z")));
        int a = w.Track.SampleAt(2), b = w.Track.SampleAt(6);
        var expected = Enumerable.Range(0, (b - a) / step + 1).Select(n => (a + n * step, 1));
        Assert.Equal(expected, w.Signs.Select(s => Placed(w, s)));
    }

    [Theory]
    [InlineData(4, 4, 20, new[] { 50 })]
    [InlineData(22, 22, 20, new[] { 275 })]
    [InlineData(2, 22, 100, new[] { 25, 75, 125, 175, 225, 275 })]
    [InlineData(22, 2, 20, new[] { 275, 285, 295, 5, 15, 25 })]
    [InlineData(20, 0, 40, new[] { 250, 270, 290 })]
    [InlineData(2, 22, 1e30f, new[] { 25 })]
    public void ARunGoesFromItsFromToItsToAndPastTheStartLineWhenToComesFirst(float from, float to, float every, int[] samples)
    {
        using var w = new World(gl, Even(runs: Run("boards", from, to, every: every, text: "Z")));
        Assert.Equal(samples.Select(s => (s, 1)), w.Signs.Select(s => Placed(w, s)));
        Assert.Equal(samples.Length * 4, w.All.Length);
    }

    [Theory]
    [InlineData("left", new[] { -1 })]
    [InlineData("right", new[] { 1 })]
    [InlineData("both", new[] { 1, -1 })]
    [InlineData("", new[] { 1, -1 })]
    [InlineData("Left", new[] { 1, -1 })]
    public void LeftOrRightGivesThatSideOnlyAndAnyOtherTextBothRightFirst(string side, int[] sides)
    {
        using var w = new World(gl, Even(runs: Run("boards", 4, 6, side, every: 50, text: "Z")));
        var expected = new[] { 50, 75 }.SelectMany(s => sides.Select(x => (s, x)));
        Assert.Equal(expected, w.Signs.Select(s => Placed(w, s)));
        // Each board's panel stands on the side its lettering faces from.
        var panels = w.All.Where((_, n) => n % 4 == 3).ToArray();
        var placed = expected.ToArray();
        for (int n = 0; n < placed.Length; n++)
            Near(w.View.At(placed[n].Item1, placed[n].Item2 * 30) + new Vec3(0, 1.5f, 0), panels[n].At);
    }

    [Theory]
    [InlineData(0, -0.05f, true)]
    [InlineData(3, -0.05f, true)]
    [InlineData(150, -0.05f, true)]
    [InlineData(297, -0.05f, true)]
    [InlineData(3, 0.05f, false)]
    [InlineData(1, -0.05f, false)]
    [InlineData(2, -0.05f, false)]
    [InlineData(299, -0.05f, false)]
    public void TooCloseMeansWithinWPlus9MOfOneOfEveryThirdSample(int sample, float beyond, bool close)
    {
        using var w = new World(gl, Even());
        // Straight out from the ring: the neighbouring samples, 2 m along, lie some 0.1 m further.
        var spot = w.View.At(sample, -(w.Track.WallOffset + 9 + beyond));
        Assert.Equal(close, w.Scenery.TooClose(spot.X, spot.Z));
    }

    static readonly int[] leaves = [0x4F8A3C, 0x5E9A41, 0x6FA548, 0x8AA33F];

    /// <summary>A tree of size 1: a trunk and three crowns of one leaf colour, shaded darker below and lighter on top.</summary>
    static Shape[] Tree(float u, int leaf) =>
    [
        new(0, 0, 0, 0.9f * u, 4 * u, 0.9f * u, Hex(0x6B4E34), false),
        new(0, 0, 3 * u, 5.2f * u, 2.6f * u, 4.6f * u, Shade(leaf, 0.88f), true),
        new(0, 0, 5.6f * u, 4 * u, 2 * u, 4.4f * u, Hex(leaf), true),
        // The top crown hides the sun only on a tree big enough for it to be deeper than 2.5 m.
        new(0, 0, 7.6f * u, 2.2f * u, 1.2f * u, 2.4f * u, Shade(leaf, 1.1f), 2.4f * u > 2.5f),
    ];

    /// <summary>A pine of size 1: a trunk and four ever narrower layers, each a shade lighter.</summary>
    static Shape[] Pine(float v) =>
    [
        new(0, 0, 0, 0.7f * v, 3 * v, 0.7f * v, Hex(0x5D4530), false),
        .. Enumerable.Range(0, 4).Select(m => new Shape(0, 0, (2 + 2.2f * m) * v, (4.4f - 1.1f * m) * v, 2.2f * v, (4.4f - 1.1f * m) * v,
            Shade(0x2F6B45, 0.88f + 0.07f * m), (4.4f - 1.1f * m) * v > 2.5f)),
    ];

    /// <summary>
    /// What a wood's run builds on the even ring, where no tree of it comes near the track: every
    /// tree up to 22 m further out than <paramref name="nearest"/> and slid along by up to half
    /// the spacing, of a size from 1 to <paramref name="largest"/>, on the ground sunk 0.5 m; and
    /// along a long run they differ in distance, slide and size.
    /// </summary>
    void Wood(CircuitFile.Item run, float height, float nearest, float largest, int boxes, Func<Piece[], float> size, Func<float, Piece[], Shape[]> shape)
    {
        using var w = new World(gl, Even(height, runs: run));
        var woods = Objects(w, w.All, Samples(w, run), Sides(run.Side), Cut(boxes));
        var outs = new List<float>();
        var slides = new List<float>();
        var sizes = new List<float>();
        var hiding = new List<Piece>();
        foreach (var m in woods)
        {
            var trunk = m.Boxes[0];
            var (away, along) = m.Offset(w, trunk.At);
            Assert.InRange(away, nearest, nearest + 22);
            Assert.InRange(along, -run.Every / 2 - 1e-3f, run.Every / 2 + 1e-3f);
            // Always beyond the verge: on the ground.
            Assert.True(away > w.Track.WallOffset + 6);
            Assert.Equal(w.Land.HeightAt(trunk.At.X, trunk.At.Z) - 0.5f, trunk.At.Y, 1e-3f);
            float u = size(m.Boxes);
            Assert.InRange(u, 1 - 1e-5f, largest + 1e-5f);
            hiding.AddRange(ExpectShape(m, trunk.At, shape(u, m.Boxes)));
            outs.Add(away);
            slides.Add(along);
            sizes.Add(u);
        }
        if (woods.Count >= 8)
        {
            Assert.True(outs.Max() - outs.Min() > 5, "the trees stand in a line");
            Assert.True(slides.Max() - slides.Min() > run.Every / 4, "the trees stand in rows");
            Assert.True(sizes.Max() - sizes.Min() > 0.2f * (largest - 1), "the trees are all of a size");
        }
        AssertBlocks(hiding, w.Scenery.Blocks);
    }

    [Theory]
    [InlineData("both", 30, 10, 0)]
    [InlineData("right", 40, 20, 0)]
    [InlineData("left", 27, 4, 5)]
    [InlineData("both", 60, 50, 5)]
    [InlineData("Both", 30, 100, 0)]
    public void TreesAreATrunkUnderThreeCrownsScatteredBeyondTheirRunsDistance(string side, float away, float every, float height)
    {
        Wood(Run("trees", 4, 6, side, away, every), height, away, 1.7f, 4, b => b[0].Width / 0.9f, (u, b) =>
        {
            var leaf = leaves.Where(l => Hex(l) == b[2].Colour).ToArray();
            return Tree(u, Assert.Single(leaf));
        });
    }

    [Fact]
    public void TreesComeInEverySizeAndLeafColourAndBothWithAndWithoutAHidingTopCrown()
    {
        using var w = new World(gl, Even(runs: Run("trees", 0, 12, "both", every: 4)));
        var trees = w.All.Chunk(4).ToArray();
        Assert.InRange(trees.Min(t => t[0].Width / 0.9f), 1 - 1e-4f, 1.05f);
        Assert.InRange(trees.Max(t => t[0].Width / 0.9f), 1.65f, 1.7f + 1e-4f);
        Assert.Equal([0, 1, 2, 3], trees.Select(t => Array.FindIndex(leaves, l => Hex(l) == t[2].Colour)).Distinct().Order());
        int big = trees.Count(t => t[3].Depth > 2.5f);
        Assert.InRange(big, 1, trees.Length - 1);
        Assert.Equal(trees.Length * 2 + big, w.Scenery.Blocks.Count);
    }

    [Theory]
    [InlineData("both", 30, 10, 0)]
    [InlineData("left", 40, 4, 0)]
    [InlineData("right", 30, 20, 5)]
    [InlineData("both", 60, 100, 5)]
    public void PinesAreATrunkUnderFourNarrowingLayersScatteredBeyondTheirRunsDistance(string side, float away, float every, float height)
    {
        Wood(Run("pines", 4, 6, side, away, every), height, away, 1.8f, 5, b => b[0].Width / 0.7f, (v, _) => Pine(v));
    }

    [Fact]
    public void PinesComeInEverySizeAndSomeAreTooSmallForTheirThirdLayerToHideTheSun()
    {
        using var w = new World(gl, Even(runs: Run("pines", 0, 12, "both", every: 4)));
        var pines = w.All.Chunk(5).ToArray();
        Assert.InRange(pines.Min(p => p[0].Width / 0.7f), 1 - 1e-4f, 1.05f);
        Assert.InRange(pines.Max(p => p[0].Width / 0.7f), 1.75f, 1.8f + 1e-4f);
        var third = pines.Select(p => p[3]).ToArray();
        int hiding = third.Count(l => l.Width > 2.5f);
        Assert.InRange(hiding, 1, third.Length - 1);
        Assert.Equal(third.Length * 2 + hiding, w.Scenery.Blocks.Count);
    }

    [Theory]
    [InlineData("trees", 4)]
    [InlineData("pines", 5)]
    public void WoodsAreLeftOutWhereTheyWouldComeWithinWPlus9MOfAnyLegOfTheTrack(string type, int boxes)
    {
        // Legs 50 m apart: the inside's far trees come within W + 9 of the other leg.
        using var w = new World(gl, Hairpin(25, Run(type, 3, 11, "both", away: 19, every: 10)));
        var t = w.Track;
        float reach = t.WallOffset + 9;
        int a = t.SampleAt(3), b = t.SampleAt(11), positions = (b - a) / 5 + 1;
        var trunks = w.All.Chunk(boxes).Select(tree => tree[0]).ToArray();
        var sides = new List<int>();
        foreach (var trunk in trunks)
        {
            Assert.True(Enumerable.Range(0, t.Count).Where(s => s % 3 == 0).All(s => Flat(trunk.At, new Vec3(t.X[s], 0, t.Z[s])) >= reach),
                $"a tree at {trunk.At} stands within {reach} m of the track");
            Assert.Equal(w.Land.HeightAt(trunk.At.X, trunk.At.Z) - 0.5f, trunk.At.Y, 1e-3f);
            // The side of its own leg, whose samples are the run's.
            int own = Enumerable.Range(a, b - a + 1).MinBy(s => Flat(trunk.At, w.View.At(s, 0)));
            sides.Add(Vec3.Dot(trunk.At - w.View.At(own, 0), w.View.Right(own)) > 0 ? 1 : -1);
        }
        // Outside every tree stands; inside some, not all, are left out.
        Assert.Equal(positions, sides.Count(s => s < 0));
        Assert.InRange(sides.Count(s => s > 0), 1, positions - 1);
    }

    [Theory]
    [InlineData("tower", 40, 8)]
    [InlineData("tents", 40, 3)]
    [InlineData("flags", 40, 2)]
    [InlineData("boards", 0, 4)]
    public void OtherTypesStandWhereverTheirRunPutsThem(string type, float away, int boxes)
    {
        // Inside, 40 m out is 10 m from the other leg; boards at 0 m stand just behind the wall.
        using var w = new World(gl, Hairpin(25, Run(type, 3, 11, "both", away: away, every: 10)));
        int positions = (w.Track.SampleAt(11) - w.Track.SampleAt(3)) / 5 + 1;
        Assert.Equal(positions * 2 * boxes, w.All.Length);
    }

    /// <summary>
    /// A tower: eight 4 m blocks from 6 m square narrowing by half a metre, the run's colour and
    /// white in turn; all but the 2.5 m top hide the sun.
    /// </summary>
    [Theory]
    [InlineData(1, "left", 0, 0, 50, 20, false, 0xF0A52E)] // no nearer than 3 m behind the wall
    [InlineData(2, "right", 25, 0, 50, 25, true, 0x3D8FD1)]
    [InlineData(3, "right", 25, 5, 100, 25, true, 0x8E57C2)] // beyond W + 6: on the ground
    [InlineData(4, "right", 22, 5, 100, 22, false, 0x37A66B)] // not beyond W + 6: the track's level
    [InlineData(5, "both", 40, 0, 10, 40, true, 0xE0392F)]
    [InlineData(6, "both", -5, 0, 20, 20, false, 0xF0A52E)] // the colours come round again
    public void TowersAreEightStripedBlocksInTheColourOfTheirRunsNumber(int number, string side, float away, float height, float every, float distance, bool ground, int stripe)
    {
        // The runs before it give the tower its number; they stand past sample 120, in a pile of their own.
        var runs = Enumerable.Range(0, number - 1).Select(_ => Run("tower", 16, 16)).Append(Run("tower", 4, 6, side, away, every)).ToArray();
        using var w = new World(gl, Even(height, runs: runs));
        var run = runs[^1];
        Assert.Equal(number > 1 ? 2 : 1, w.Piles.Count);
        var mine = Objects(w, w.Piles[^1].Pieces, Samples(w, run), Sides(side), Cut(8));
        var hiding = new List<Piece>();
        foreach (var m in mine)
        {
            float level = m.Level(w, distance);
            var spot = m.Spot(w, distance, level);
            float below = w.Land.HeightAt(spot.X, spot.Z);
            if (height > 0) Assert.True(below < level - 2, $"the ground at {below} is not below the track's level {level}");
            var foot = m.Spot(w, distance, (ground ? below : level) - 1);
            hiding.AddRange(ExpectShape(m, foot, [.. Enumerable.Range(0, 8).Select(n =>
                new Shape(0, 0, 4 * n, 6 - 0.5f * n, 4, 6 - 0.5f * n, Hex(n % 2 == 0 ? stripe : 0xF4F4EE), n < 7))]));
        }
        AssertBlocks(hiding, [.. w.Scenery.Blocks.TakeLast(hiding.Count)]);
        Assert.Equal(7 * (number - 1 + mine.Count), w.Scenery.Blocks.Count);
    }

    static readonly int[] tents = [0xF4F4EE, 0xC01F2E, 0x2F6FB5, 0xE9A52C];

    /// <summary>
    /// A tent: pale walls 9 by 12 m under a roof and a ridge of canvas whose colour takes turns
    /// in four along the run, alike on both sides; all three hide the sun.
    /// </summary>
    [Theory]
    [InlineData("left", 10, 0, 50, 20, false)] // no nearer than 3 m behind the wall
    [InlineData("right", 25, 5, 100, 25, true)] // beyond W + 6: on the ground
    [InlineData("right", 22, 5, 100, 22, false)] // not beyond W + 6: the track's level, the ground being lower
    [InlineData("both", 40, 0, 4, 40, true)]
    public void TentsAreWallsUnderARoofWhoseCanvasTakesTurnsInFourColours(string side, float away, float height, float every, float distance, bool ground)
    {
        var run = Run("tents", 4, 6, side, away, every);
        using var w = new World(gl, Even(height, runs: run));
        var made = Objects(w, w.All, Samples(w, run), Sides(side), Cut(3));
        var hiding = new List<Piece>();
        for (int n = 0; n < made.Count; n++)
        {
            var m = made[n];
            float level = m.Level(w, distance);
            var spot = m.Spot(w, distance, level);
            float below = w.Land.HeightAt(spot.X, spot.Z);
            if (height > 0) Assert.True(below < level - 2, $"the ground at {below} is not below the track's level {level}");
            int canvas = tents[n / Sides(side).Length % 4];
            hiding.AddRange(ExpectShape(m, m.Spot(w, distance, (ground ? below : level) - 0.5f),
            [
                new(0, 0, 0, 9, 4, 12, Hex(0xE8E6DC), true),
                new(0, 0, 4, 10, 1, 13, Hex(canvas), true),
                new(0, 0, 5, 6, 1, 9, Shade(canvas, 0.9f), true),
            ]));
        }
        if (made.Count >= 8) Assert.Equal(tents.Length, made.Select(m => m.Boxes[1].Colour).Distinct().Count());
        AssertBlocks(hiding, w.Scenery.Blocks);
    }

    static readonly int[] flags = [0xC9242C, 0xF0A52E, 0x3D8FD1, 0xF4F4EE];

    /// <summary>
    /// A flag: a 7 m white pole at the track's level with its cloth flying forward from its top,
    /// the cloth's colour taking turns in four along the run; too thin to hide the sun.
    /// </summary>
    [Theory]
    [InlineData("left", 5, 0, 50, 18.2f)] // no nearer than 1.2 m behind the wall
    [InlineData("right", 25, 5, 100, 25)] // beyond the verge, still at the track's level
    [InlineData("both", 40, 0, 4, 40)]
    [InlineData("right", 30, 0, 10, 30)]
    public void FlagsAreAPoleAndACloth(string side, float away, float height, float every, float distance)
    {
        var run = Run("flags", 4, 6, side, away, every);
        using var w = new World(gl, Even(height, runs: run));
        var made = Objects(w, w.All, Samples(w, run), Sides(side), Cut(2));
        for (int n = 0; n < made.Count; n++)
        {
            var m = made[n];
            float level = m.Level(w, distance);
            if (height > 0) Assert.True(w.Land.HeightAt(m.Boxes[0].At.X, m.Boxes[0].At.Z) < level - 2);
            Assert.Empty(ExpectShape(m, m.Spot(w, distance, level),
            [
                new(0, 0, 0, 0.18f, 7, 0.18f, Hex(0xF4F4EE), false),
                new(0, 1.1f, 5.4f, 0.1f, 1.5f, 2.1f, Hex(flags[n / Sides(side).Length % 4]), false),
            ]));
        }
        if (made.Count >= 8) Assert.Equal(flags.Length, made.Select(m => m.Boxes[1].Colour).Distinct().Count());
        Assert.Empty(w.Scenery.Blocks);
    }

    /// <summary>
    /// A board: a dark 15 m panel on three posts at the track's level, lettered in capitals on its
    /// face towards the track, the letters shrunk so that the text is never longer than 13.5 m;
    /// only the panel hides the sun.
    /// </summary>
    [Theory]
    [InlineData("right", 0, 0, 50, 18.2f, "Zarn10", "ZARN10", 0.17f)] // no nearer than 1.2 m behind the wall
    [InlineData("left", 25, 0, 100, 25, "Kestrel Downs", "KESTREL DOWNS", 0.17f)] // 13.5 / 78 is just above
    [InlineData("both", 30, 0, 50, 30, "Saltmere Docks", "SALTMERE DOCKS", 0.160714f)]
    [InlineData("right", 25, 5, 100, 25, "Pinewick ridge circuit", "PINEWICK RIDGE CIRCUIT", 0.102273f)] // beyond the verge, at the track's level
    [InlineData("both", 30, 0, 10, 30, "", "", 0)]
    public void BoardsAreAPanelOnThreePostsLetteredTowardsTheTrack(string side, float away, float height, float every, float distance, string text, string upper, float dot)
    {
        var run = Run("boards", 4, 6, side, away, every, text);
        using var w = new World(gl, Even(height, runs: run));
        var made = Objects(w, w.All, Samples(w, run), Sides(side), Cut(4));
        Assert.Equal(text.Length > 0 ? made.Count : 0, w.Signs.Count);
        var hiding = new List<Piece>();
        for (int n = 0; n < made.Count; n++)
        {
            var m = made[n];
            float level = m.Level(w, distance);
            var foot = m.Spot(w, distance, level);
            if (height > 0) Assert.True(w.Land.HeightAt(foot.X, foot.Z) < level - 2);
            hiding.AddRange(ExpectShape(m, foot,
            [
                new(0, -6, 0, 0.3f, 1.6f, 0.3f, Hex(0x3B4148), false),
                new(0, 0, 0, 0.3f, 1.6f, 0.3f, Hex(0x3B4148), false),
                new(0, 6, 0, 0.3f, 1.6f, 0.3f, Hex(0x3B4148), false),
                new(0, 0, 1.5f, 0.4f, 2.6f, 15, Hex(0x1B2027), true),
            ]));
            if (text.Length == 0) continue;
            // Facing the track from 0.04 m in front of the panel, 0.75 m above its foot.
            var sign = w.Signs[n];
            Near(m.Out, sign.Facing, 1e-5f);
            Near(m.Boxes[3].At + Up(0.75f) - 0.24f * m.Out, sign.At);
            Assert.Equal((upper, 0xF4F4EE), (sign.Text, sign.Col));
            Assert.Equal(dot, sign.Dot, 1e-5f);
        }
        AssertBlocks(hiding, w.Scenery.Blocks);
    }

    static readonly int[] crowd = [0xC01F2E, 0xF3E9D2, 0x2F6FB5, 0xE9A52C, 0x3A8F5A, 0x45495A];

    /// <summary>
    /// A stand: six 44 m tiers rising away from the track, about four in five of each tier's 22
    /// seats taken, then the back wall, three posts and the roof, its foot a metre below the lower
    /// of ground and track; the tiers, the wall and the roof hide the sun.
    /// </summary>
    [Theory]
    [InlineData(4, "right", 30, 0, 30, "ground")]
    [InlineData(10, "left", 30, 0, 30, "ground")]
    [InlineData(17, "right", 30, 0, 30, "ground")]
    [InlineData(4, "left", 19, 0, 20, "verge")] // no nearer than 3 m behind the wall
    [InlineData(4, "right", 25, 5, 25, "ground")] // beyond W + 6: from the ground below the track
    [InlineData(4, "right", 22, 5, 22, "verge")] // not beyond W + 6: from the track's level
    [InlineData(4, "left", 100, 5, 100, "hill")] // on the hills outside, above the track: from the track's level
    public void StandsAreSixTiersOfSpectatorsUnderARoof(float point, string side, float away, float height, float distance, string footing)
    {
        var run = Run("stand", point, point, side, away);
        using var w = new World(gl, Even(height, runs: run));
        var m = Objects(w, Assert.Single(w.Piles).Pieces, [w.Track.SampleAt(point)], Sides(side), all => [all]).Single();
        float level = m.Level(w, distance);
        var spot = m.Spot(w, distance, level);
        float land = w.Land.HeightAt(spot.X, spot.Z), bottom = (footing == "ground" ? land : level) - 1;
        if (footing == "hill") Assert.True(land > level + 0.5f, $"the ground at {land} is not above the track's level {level}");
        else if (height > 0) Assert.True(land < level - 2, $"the ground at {land} is not below the track's level {level}");
        var foot = m.Spot(w, distance, bottom);
        float tall = level - bottom;

        int next = 0, taken = 0;
        var blocks = new List<Piece>();
        for (int tier = 0; tier < 6; tier++)
        {
            var row = m.Boxes[next++];
            Expect(m, row, foot, new(1.8f * tier, 0, 0, 1.8f, tall + 1.5f + 1.1f * tier, 44, Hex(tier % 2 == 0 ? 0xB9BEC6 : 0xA7ADB6), true));
            blocks.Add(row);
            // The seats along the tier's top, 2 m apart, each taken at most once.
            var seats = new List<float>();
            while (m.Boxes[next].Depth < 2)
            {
                var fan = m.Boxes[next++];
                var (_, along) = m.Offset(w, fan.At);
                seats.Add(along);
                Assert.Equal(MathF.Round((along + 21) / 2) * 2 - 21, along, 1e-3f);
                Assert.InRange(along, -21.001f, 21.001f);
                Assert.InRange(fan.Depth, 0.8f - 1e-3f, 1.4f + 1e-3f);
                Expect(m, fan, foot, new(1.8f * tier, along, row.Height, 0.7f, 0.95f, fan.Depth, fan.Colour, false));
                Assert.Contains(fan.Colour, crowd.Select(Hex));
            }
            Assert.Equal(seats.Order(), seats);
            Assert.Equal(seats.Count, seats.Distinct().Count());
            taken += seats.Count;
        }
        Assert.InRange(taken, 6 * 22 * 3 / 5, 6 * 22 - 1);
        var wall = m.Boxes[next++];
        Expect(m, wall, foot, new(11.4f, 0, 0, 0.6f, tall + 12, 44, Hex(0x3B4148), true));
        blocks.Add(wall);
        for (int n = -1; n <= 1; n++) Expect(m, m.Boxes[next++], foot, new(10.6f, 21.5f * n, 0, 0.5f, tall + 12, 0.5f, Hex(0xF4F4EE), false));
        var roof = m.Boxes[next++];
        Expect(m, roof, foot, new(6.9f, 0, tall + 11, 11, 0.5f, 46, Hex(0xF4F4EE), true));
        blocks.Add(roof);
        Assert.Equal(m.Boxes.Length, next);
        Square(m);
        AssertBlocks(blocks, w.Scenery.Blocks);
    }

    /// <summary>
    /// A bridge: one per position whatever its side and distance, a dark beam across the whole
    /// road whose foot clears the higher edge of a banked road by 6.8 m, a red band on top, a leg
    /// from 2 m below the road behind each wall line, and the text in capitals on the beam's face
    /// towards the approaching driver; only the beam hides the sun.
    /// </summary>
    [Theory]
    [InlineData("left", 0, 3, 100, "Over", "OVER", 0.24f)]
    [InlineData("right", 0, 60, 50, "Kestrel Downs", "KESTREL DOWNS", 0.24f)]
    [InlineData("both", 4, 3, 50, "A bridge with thirty letters..", "A BRIDGE WITH THIRTY LETTERS..", 0.19f)] // 1.8 · 19 / 180
    [InlineData("left", -4, 3, 10, "", "", 0)]
    public void BridgesAreABeamOnTwoLegsAcrossTheWholeRoad(string side, float bank, float away, float every, string text, string upper, float dot)
    {
        var run = Run("bridge", 4, 6, side, away, every, text);
        using var w = new World(gl, Even(bank: bank, runs: run));
        float span = w.Track.WallOffset + 2;
        var made = Objects(w, w.All, Samples(w, run), [1], Cut(4));
        Assert.Equal(text.Length > 0 ? made.Count : 0, w.Signs.Count);
        for (int n = 0; n < made.Count; n++)
        {
            var m = made[n];
            var middle = w.View.At(m.Sample, 0);
            var left = w.View.At(m.Sample, -span);
            var right = w.View.At(m.Sample, span);
            if (bank != 0) Assert.True(MathF.Abs(left.Y - right.Y) > 0.5f);
            float deck = MathF.Max(middle.Y, MathF.Max(left.Y, right.Y)) + 6.8f;
            var foot = new Vec3(middle.X, deck, middle.Z);
            Expect(m, m.Boxes[0], foot, new(0, 0, 0, 2 * span + 3, 2.6f, 5, Hex(0x20242B), true));
            Expect(m, m.Boxes[1], foot, new(0, 0, 2.6f, 2 * span + 3, 0.4f, 5.4f, Hex(0xC9242C), false));
            // The legs rise from 2 m below the road's level behind each wall line up to the beam.
            for (int leg = 0; leg < 2; leg++)
            {
                var edge = leg == 0 ? left : right;
                Expect(m, m.Boxes[2 + leg], edge, new(0, 0, -2, 1.6f, deck - (edge.Y - 2), 5, Hex(0xA7ADB6), false));
            }
            Square(m);
            if (text.Length == 0) continue;
            // 0.06 m in front of the beam.
            var sign = w.Signs[n];
            Near(m.Along, sign.Facing, 1e-5f);
            Near(foot + Up(0.5f) - 2.56f * m.Along, sign.At);
            Assert.Equal((upper, 0xF4F4EE), (sign.Text, sign.Col));
            Assert.Equal(dot, sign.Dot, 1e-5f);
        }
        AssertBlocks(made.Select(m => m.Boxes[0]), w.Scenery.Blocks);
    }

    public static TheoryData<string> Types() => [.. CircuitFile.Types];

    [Theory]
    [MemberData(nameof(Types))]
    public void EveryTypeAFileCanNameBuildsSomething(string type)
    {
        using var w = new World(gl, Even(runs: Run(type, 4, 4, "left", away: 40)));
        Assert.NotEmpty(w.All);
    }

    [Theory]
    [InlineData("statue")]
    [InlineData("Trees")] // the names are matched exactly
    [InlineData("")]
    public void ATypeTheGameDoesNotKnowBuildsNothingAndStopsNothing(string type)
    {
        using var w = new World(gl, Even(runs: [Run(type, 4, 8, "both", text: "Z"), Run("boards", 10, 10, text: "After")]));
        Assert.Equal(4, w.All.Length);
        Assert.Equal(["AFTER"], w.Signs.Select(s => s.Text));
        Assert.Single(w.Scenery.Blocks);
    }

    [Fact]
    public void RunsInOneChunkShareItsPileInRunOrderAndPilesComeInTheOrderOfFirstUse()
    {
        // Samples 150 and 125 lie in chunk 1, samples 50 and 100 in chunk 0.
        using var w = new World(gl, Even(runs: [Run("tower", 12, 12), Run("boards", 4, 4), Run("tower", 8, 8), Run("flags", 10, 10)]));
        Assert.Equal(["Scenery", "Scenery"], w.Piles.Select(p => p.Name));
        int[][] near =
        [
            [.. Enumerable.Repeat(150, 8), 125, 125],
            [.. Enumerable.Repeat(50, 4), .. Enumerable.Repeat(100, 8)],
        ];
        for (int k = 0; k < 2; k++)
        {
            var pieces = w.Piles[k].Pieces;
            Assert.Equal(near[k].Length, pieces.Length);
            for (int n = 0; n < pieces.Length; n++)
                Assert.InRange(Nearest(w, pieces[n].At), near[k][n] - 5, near[k][n] + 5);
        }
        // The blocks keep the order in which the runs were built.
        Assert.Equal([.. Enumerable.Repeat(150, 7), 50, .. Enumerable.Repeat(100, 7)], w.Scenery.Blocks.Select(b => (Nearest(w, b.At) + 5) / 25 * 25));
    }

    [Theory]
    [InlineData("trees")]
    [InlineData("pines")]
    [InlineData("statue")]
    public void AChunkWhoseObjectsAreAllLeftOutStillYieldsAnEmptyPile(string type)
    {
        // Legs 24 m apart: everything 12 m or more inside lies within W + 9 of some leg.
        using var w = new World(gl, Hairpin(12, Run("tower", 1, 1, "left"), Run(type, 12.5f, 14, "right", away: 12, every: 10)));
        Assert.InRange(w.Track.SampleAt(12.5f), 120, 239);
        Assert.InRange(w.Track.SampleAt(14), 120, 239);
        Assert.Equal([("Scenery", 160), ("Scenery", 0)], w.Piles.Select(p => (p.Name, p.Points)));
        Assert.Equal(7, w.Scenery.Blocks.Count);
    }

    public static TheoryData<string> Packaged()
    {
        var names = new TheoryData<string>();
        foreach (var circuit in Files.PackagedTexts("Circuits")) names.Add(circuit.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Packaged))]
    public void EveryPackagedCircuitsSceneryFitsInPilesOfShortIndices(string name)
    {
        var file = CircuitFile.Read(Files.PackagedTexts("Circuits").Single(c => c.Name == name).Text);
        using var w = new World(gl, new Track(file));
        Assert.InRange(w.Piles.Count, 1, (w.Track.Count + 119) / 120);
        Assert.All(w.Piles, p =>
        {
            Assert.Equal("Scenery", p.Name);
            Assert.InRange(p.Points, 1, MeshPile.ShortLimit - 1);
        });
        Assert.NotEmpty(w.Scenery.Blocks);
        Assert.All(w.Scenery.Blocks, b => Assert.True(MathF.Max(b.Width, b.Depth) > 2.5f));
        var texts = file.Scenery.Where(s => s.Text.Length > 0 && s.Type is "boards" or "bridge").Select(s => s.Text.ToUpperInvariant()).ToHashSet();
        Assert.NotEmpty(w.Signs);
        Assert.All(w.Signs, s => Assert.Contains(s.Text, texts));
    }

    [Theory]
    [MemberData(nameof(Packaged))]
    public void EveryLoadOfACircuitPutsTheSameScenery(string name)
    {
        var text = Files.PackagedTexts("Circuits").Single(c => c.Name == name).Text;
        using var first = new World(gl, new Track(CircuitFile.Read(text)));
        using var again = new World(gl, new Track(CircuitFile.Read(text)));
        Assert.Equal(first.All, again.All);
        Assert.Equal(first.Scenery.Blocks, again.Scenery.Blocks);
        Assert.Equal(first.Signs, again.Signs);
    }

    // The work counted before a build is what the build then makes: the boxes of every kind but
    // the stand exactly (about a fifth of a stand's seats stay empty), and every letter.
    [Theory]
    [InlineData("trees")]
    [InlineData("pines")]
    [InlineData("stand")]
    [InlineData("boards")]
    [InlineData("tower")]
    [InlineData("bridge")]
    [InlineData("flags")]
    [InlineData("tents")]
    [InlineData("castle")]
    public void TheWorkCountedBeforeABuildIsWhatItMakes(string type)
    {
        using var w = new World(gl, Even(runs: Run(type, 0, 23.9f, side: "both", every: 10, text: "Zarn")));
        var work = Scenery.Work(w.Track);
        // A type this version does not know is placed all the same, and makes nothing.
        Assert.Equal(type == "bridge" ? 60 : 120, work.Objects);
        int boxes = w.All.Length;
        if (type == "stand") Assert.InRange(boxes, 0.75 * work.Boxes, work.Boxes);
        else Assert.Equal(work.Boxes, boxes);
        Assert.Equal(work.Letters, w.Signs.Sum(s => s.Text.Length));
    }

    // The objects of a run are counted as the build steps along it: one, wrapping past the start
    // line, spacings under 4 m, spacings rounded to whole samples, one side or both.
    [Theory]
    [InlineData(5, 5, 20, "both")]
    [InlineData(22, 2, 20, "right")]
    [InlineData(0, 23.9f, 3, "left")]
    [InlineData(3, 7, 4.5f, "both")]
    [InlineData(0, 23.9f, 1000, "both")]
    [InlineData(-30, 1e9f, 13, "anything")]
    public void ARunsObjectsAreCountedAsTheBuildPutsThem(float from, float to, float every, string side)
    {
        // A flag is two boxes.
        using var w = new World(gl, Even(runs: Run("flags", from, to, side, every: every)));
        Assert.Equal(w.All.Length / 2, Scenery.Work(w.Track).Objects);
    }

    [Theory]
    [MemberData(nameof(Packaged))]
    public void EveryPackagedCircuitsSceneryIsFarWithinTheBudgetAndCountedAsItIsBuilt(string name)
    {
        using var w = new World(gl, new Track(CircuitFile.Read(Files.PackagedTexts("Circuits").Single(c => c.Name == name).Text)));
        var work = Scenery.Work(w.Track);
        Assert.InRange(work.Objects, 1, Scenery.Most.Objects / 10);
        Assert.InRange(work.Boxes, w.All.Length, Scenery.Most.Boxes / 10);
        Assert.InRange(work.Letters, 1, Scenery.Most.Letters / 10);
        Assert.Equal(work.Letters, w.Signs.Sum(s => s.Text.Length));
    }
}
