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

    /// <summary>A ring of 300 samples 2 m apart; its circuit points 0, 2, 4, … fall on samples 0, 25, 50, ….</summary>
    static Track Even(float height = 0, float bank = 0, params CircuitFile.Item[] runs)
    {
        var track = new Track(Ring(evenRadius.Value, height, bank, runs));
        Assert.Equal(300, track.Count);
        Assert.Equal(2f, track.Step);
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
    [InlineData("left", 0)]
    [InlineData("right", 0)]
    [InlineData("both", 4)]
    [InlineData("left", -4)]
    public void ABridgeSpansTheWholeTrackWhateverItsSideAndClearsTheHigherEdge(string side, float bank)
    {
        using var w = new World(gl, Even(bank: bank, runs: Run("bridge", 4, 6, side, away: 3, every: 50, text: "Over")));
        Assert.Equal(2, w.Signs.Count);
        var pieces = w.All;
        Assert.Equal(8, pieces.Length);
        float span = w.Track.WallOffset + 2;
        int[] samples = [50, 75];
        for (int n = 0; n < 2; n++)
        {
            int g = samples[n];
            Near(w.View.Along(g), w.Signs[n].Facing);
            var middle = w.View.At(g, 0);
            var left = w.View.At(g, -span);
            var right = w.View.At(g, span);
            if (bank != 0) Assert.True(MathF.Abs(left.Y - right.Y) > 0.5f);
            float deck = MathF.Max(middle.Y, MathF.Max(left.Y, right.Y)) + 6.8f;
            var beam = pieces[4 * n];
            Near(new Vec3(middle.X, deck, middle.Z), beam.At);
            Assert.Equal(2 * span + 3, beam.Width, 1e-3f);
            Assert.Equal(2 * span + 3, pieces[4 * n + 1].Width, 1e-3f);
            Near(beam.At + new Vec3(0, 2.6f, 0), pieces[4 * n + 1].At);
            // The legs rise from 2 m below the road's level behind each wall line up to the beam.
            for (int leg = 0; leg < 2; leg++)
            {
                var foot = leg == 0 ? left : right;
                Near(foot - new Vec3(0, 2, 0), pieces[4 * n + 2 + leg].At);
                Assert.Equal(deck, pieces[4 * n + 2 + leg].At.Y + pieces[4 * n + 2 + leg].Height, 1e-3f);
            }
        }
        // Only the beams hide the sun; band and legs are laid directly.
        AssertBlocks([pieces[0], pieces[4]], w.Scenery.Blocks);
    }

    [Theory]
    [InlineData("boards", 25, false, 0)]
    [InlineData("flags", 25, false, 0)]
    [InlineData("tower", 25, true, -1)]
    [InlineData("tower", 22, false, -1)] // not beyond W + 6: the track's level
    [InlineData("tents", 25, true, -0.5f)]
    [InlineData("tents", 22, false, -0.5f)]
    [InlineData("stand", 25, true, -1)]
    [InlineData("stand", 22, false, -1)]
    public void ObjectsStandOnTheGroundBeyondTheVergeButBoardsAndFlagsKeepTheTracksLevel(string type, float away, bool ground, float drop)
    {
        using var w = new World(gl, Even(height: 5, runs: Run(type, 4, 4, away: away)));
        float clearance = type is "boards" or "flags" ? 1.2f : 3;
        var o = w.View.At(50, MathF.Max(away, w.Track.WallOffset + clearance));
        float below = w.Land.HeightAt(o.X, o.Z);
        Assert.True(below < o.Y - 2, $"the ground at {below} is not below the track's level {o.Y}");
        Assert.Equal((ground ? below : o.Y) + drop, w.All.Min(p => p.At.Y), 1e-3f);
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

    [Theory]
    [InlineData("trees", 4)]
    [InlineData("pines", 5)]
    public void WoodsInsideAHairpinAreLeftOutWhereTheyComeNearTheOtherLeg(string type, int boxes)
    {
        // Legs 50 m apart: the inside's far trees come within W + 9 of the other leg.
        using var w = new World(gl, Hairpin(25, Run(type, 3, 11, "both", away: 19, every: 10)));
        var t = w.Track;
        float reach = t.WallOffset + 9;
        int a = t.SampleAt(3), b = t.SampleAt(11);
        var kept = new List<Vec3>();
        int leftOut = 0;
        for (int g = a, k = 0; g <= b; g += 5, k++)
            for (int side = 1; side >= -1; side -= 2)
            {
                float d = 22 * TrackView.Hash(k + 31, 7 * side + 3) + 19;
                float slide = (TrackView.Hash(13 * k + 5, side + 3) - 0.5f) * 10;
                var o = w.View.At(g, d * side) + slide * w.View.Along(g);
                bool near = Enumerable.Range(0, t.Count).Where(s => s % 3 == 0).Any(s => Flat(o, new Vec3(t.X[s], 0, t.Z[s])) < reach);
                if (near) { leftOut++; Assert.Equal(1, side); }
                else kept.Add(o);
            }
        Assert.InRange(leftOut, 1, kept.Count);
        var trunks = w.All.Where((_, n) => n % boxes == 0).ToArray();
        Assert.Equal(kept.Count * boxes, w.All.Length);
        for (int n = 0; n < kept.Count; n++)
        {
            Assert.True(Flat(kept[n], trunks[n].At) < 1e-3f, $"wood {n} at {trunks[n].At}, expected over {kept[n]}");
            Assert.Equal(w.Land.HeightAt(kept[n].X, kept[n].Z) - 0.5f, trunks[n].At.Y, 1e-3f);
        }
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

    [Theory]
    [InlineData("tower", 8, new[] { 0, 1, 2, 3, 4, 5, 6 })] // the top block is 2.5 m: not above
    [InlineData("tents", 3, new[] { 0, 1, 2 })]
    [InlineData("flags", 2, new int[0])]
    [InlineData("boards", 4, new[] { 3 })]
    [InlineData("bridge", 4, new[] { 0 })]
    public void BoxesWiderOrDeeperThan2_5MAreTheBlocks(string type, int boxes, int[] blocks)
    {
        using var w = new World(gl, Even(runs: Run(type, 4, 4)));
        var pieces = w.All;
        Assert.Equal(boxes, pieces.Length);
        Assert.Equal(20 * boxes, w.Piles.Sum(p => p.Points));
        AssertBlocks(blocks.Select(n => pieces[n]), w.Scenery.Blocks);
    }

    static readonly int[] leaves = [0x4F8A3C, 0x5E9A41, 0x6FA548, 0x8AA33F];

    static Vec3 Up(float n) => new(0, n, 0);

    static void Expect(Piece piece, Vec3 at, float width, float height, float depth, Rgba colour)
    {
        Near(at, piece.At);
        Assert.Equal(width, piece.Width, 1e-3f);
        Assert.Equal(height, piece.Height, 1e-3f);
        Assert.Equal(depth, piece.Depth, 1e-3f);
        Assert.Equal(colour, piece.Colour);
    }

    [Fact]
    public void TreesAreATrunkAndThreeCrownsAndASmallTreesTopCrownIsNoBlock()
    {
        using var w = new World(gl, Even(runs: Run("trees", 0, 9, "both", every: 6)));
        int objects = 2 * (w.Track.SampleAt(9) / 3 + 1);
        var pieces = w.All;
        Assert.Equal(4 * objects, pieces.Length);
        var blocks = new List<Piece>();
        int small = 0;
        for (int n = 0; n < objects; n++)
        {
            // Right, then left, at each position.
            int k = n / 2, side = n % 2 == 0 ? 1 : -1;
            float u = 1 + 0.7f * TrackView.Hash(k + 91, 1 + 17 * side);
            var leaf = Zarn.Hex(leaves[(int)(3.99f * TrackView.Hash(13 * k + 5, side + 3))]);
            var tree = pieces[(4 * n)..(4 * n + 4)];
            var foot = tree[0].At;
            Expect(tree[0], foot, 0.9f * u, 4 * u, 0.9f * u, Zarn.Hex(0x6B4E34));
            Expect(tree[1], foot + Up(3 * u), 5.2f * u, 2.6f * u, 4.6f * u, Zarn.Shade(leaf, 0.88f));
            Expect(tree[2], foot + Up(5.6f * u), 4 * u, 2 * u, 4.4f * u, leaf);
            Expect(tree[3], foot + Up(7.6f * u), 2.2f * u, 1.2f * u, 2.4f * u, Zarn.Shade(leaf, 1.1f));
            blocks.Add(tree[1]);
            blocks.Add(tree[2]);
            if (u > 2.5f / 2.4f) blocks.Add(tree[3]);
            else small++;
        }
        Assert.InRange(small, 1, objects - 1);
        AssertBlocks(blocks, w.Scenery.Blocks);
    }

    [Fact]
    public void PinesAreATrunkAndFourLayersAndOnlyTheWideLayersAreBlocks()
    {
        using var w = new World(gl, Even(runs: Run("pines", 0, 9, "both", every: 6)));
        int objects = 2 * (w.Track.SampleAt(9) / 3 + 1);
        var pieces = w.All;
        Assert.Equal(5 * objects, pieces.Length);
        var blocks = new List<Piece>();
        int thin = 0;
        for (int n = 0; n < objects; n++)
        {
            int k = n / 2, side = n % 2 == 0 ? 1 : -1;
            float v = 1 + 0.8f * TrackView.Hash(k + 91, 1 + 17 * side);
            var pine = pieces[(5 * n)..(5 * n + 5)];
            var foot = pine[0].At;
            Expect(pine[0], foot, 0.7f * v, 3 * v, 0.7f * v, Zarn.Hex(0x5D4530));
            for (int m = 0; m < 4; m++)
            {
                float across = (4.4f - 1.1f * m) * v;
                Expect(pine[1 + m], foot + Up((2 + 2.2f * m) * v), across, 2.2f * v, across, Zarn.Shade(Zarn.Hex(0x2F6B45), 0.88f + 0.07f * m));
            }
            // The two lower layers always, the third only when above 2.5 m, the top never.
            blocks.Add(pine[1]);
            blocks.Add(pine[2]);
            if (2.2f * v > 2.5f) blocks.Add(pine[3]);
            else thin++;
        }
        Assert.InRange(thin, 1, objects - 1);
        AssertBlocks(blocks, w.Scenery.Blocks);
    }

    [Theory]
    [InlineData("boards", 0, 18.2f)]
    [InlineData("flags", 5, 18.2f)]
    [InlineData("boards", 25, 25)]
    [InlineData("tower", 0, 20)]
    [InlineData("tents", 10, 20)]
    [InlineData("stand", 19, 20)]
    [InlineData("tower", 25, 25)]
    public void ObjectsStandAtTheirRunsDistanceButNoNearerThanTheirClearanceBehindTheWall(string type, float away, float distance)
    {
        using var w = new World(gl, Even(runs: Run(type, 4, 4, "left", away: away)));
        // The panel of a board, else the object's first box, stands on its spot.
        var spot = w.All[type == "boards" ? 3 : 0].At;
        Assert.Equal(distance, Flat(spot, w.View.At(50, 0)), 1e-3f);
    }

    [Fact]
    public void AStandOnGroundAboveTheTrackHasItsFootAMetreBelowTheTrack()
    {
        using var w = new World(gl, Even(height: 5));
        // Far outside the ring the hills rise above the track.
        int s = Enumerable.Range(0, 300).First(i =>
        {
            var p = w.View.At(i, -100);
            return w.Land.HeightAt(p.X, p.Z) > p.Y + 0.5f;
        });
        w.Scenery.Put(Run("stand", 0, 0, away: 100), s, -1, 1, 0);
        var o = w.View.At(s, -100);
        var blocks = w.Scenery.Blocks;
        Assert.Equal(8, blocks.Count);
        Assert.Equal(o.Y - 1, blocks[0].At.Y, 1e-3f);
        Assert.Equal(2.5f, blocks[0].Height, 1e-3f);
        Assert.Equal(o.Y + 11, blocks[7].At.Y, 1e-3f);
    }

    static readonly int[] crowd = [0xC01F2E, 0xF3E9D2, 0x2F6FB5, 0xE9A52C, 0x3A8F5A, 0x45495A];

    [Theory]
    [InlineData(4, "right")]
    [InlineData(10, "left")]
    [InlineData(17, "right")]
    public void AStandIsSixTiersEachWithItsSpectatorsThenTheBackWallThreePostsAndTheRoof(float point, string sideText)
    {
        using var w = new World(gl, Even(runs: Run("stand", point, point, sideText, away: 30)));
        int i = w.Track.SampleAt(point), side = sideText == "right" ? 1 : -1;
        var o = w.View.At(i, 30 * side);
        var away = side * w.View.Right(i);
        var f = w.View.Along(i);
        var up = Vec3.UnitY;
        float foot = MathF.Min(w.Land.HeightAt(o.X, o.Z), o.Y) - 1, h0 = o.Y - foot;
        var q0 = new Vec3(o.X, foot, o.Z);
        var expected = new List<(Vec3 At, float W, float H, float D, int Col)>();
        for (int m = 0; m < 6; m++)
        {
            float top = h0 + 1.5f + 1.1f * m;
            var row = q0 + 1.8f * m * away;
            expected.Add((row, 1.8f, top, 44, m % 2 == 0 ? 0xB9BEC6 : 0xA7ADB6));
            for (int q = 0; q < 22; q++)
                if (TrackView.Hash(m + 7 * q, i) <= 0.78f)
                    expected.Add((row + (2 * q - 21) * f + top * up, 0.7f, 0.95f, 0.8f + 0.6f * TrackView.Hash(q, m), crowd[(int)(5.99f * TrackView.Hash(q + 31 * m, i + 2))]));
        }
        expected.Add((q0 + 11.4f * away, 0.6f, h0 + 12, 44, 0x3B4148));
        for (int n = -1; n <= 1; n++) expected.Add((q0 + 10.6f * away + 21.5f * n * f, 0.5f, h0 + 12, 0.5f, 0xF4F4EE));
        expected.Add((new Vec3(o.X, o.Y + 11, o.Z) + 6.9f * away, 11, 0.5f, 46, 0xF4F4EE));

        Assert.InRange(expected.Count, 12, 6 * 22 + 10); // some seats are empty
        var pieces = w.All;
        Assert.Equal(expected.Count, pieces.Length);
        Assert.Equal(20 * expected.Count, w.Piles.Single().Points);
        for (int n = 0; n < pieces.Length; n++)
        {
            Near(expected[n].At, pieces[n].At);
            Assert.Equal(expected[n].W, pieces[n].Width, 1e-3f);
            Assert.Equal(expected[n].H, pieces[n].Height, 1e-3f);
            Assert.Equal(expected[n].D, pieces[n].Depth, 1e-3f);
            Assert.Equal(Zarn.Hex(expected[n].Col), pieces[n].Colour);
        }
        // Six tiers, the back wall and the roof hide the sun.
        Assert.Equal(8, w.Scenery.Blocks.Count);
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

    [Theory]
    [InlineData("boards", "Zarn10", "ZARN10", 0.17f)]
    [InlineData("boards", "Kestrel Downs", "KESTREL DOWNS", 0.17f)] // 13.5 / 78 is just above
    [InlineData("boards", "Saltmere Docks", "SALTMERE DOCKS", 0.160714f)]
    [InlineData("boards", "Pinewick ridge circuit", "PINEWICK RIDGE CIRCUIT", 0.102273f)]
    [InlineData("bridge", "Kestrel Downs", "KESTREL DOWNS", 0.24f)]
    [InlineData("bridge", "A bridge with thirty letters..", "A BRIDGE WITH THIRTY LETTERS..", 0.19f)] // 1.8 · 19 / 180
    public void BoardsAndBridgesLetterTheirTextInCapitalsSizedToFit(string type, string text, string upper, float dot)
    {
        using var w = new World(gl, Even(runs: Run(type, 4, 4, "both", text: text)));
        var pieces = w.All;
        if (type == "boards")
        {
            Assert.Equal(2, w.Signs.Count);
            for (int n = 0; n < 2; n++)
            {
                // Facing the track from 0.04 m in front of the panel, 0.75 m above its foot.
                var away = (n == 0 ? 1 : -1) * w.View.Right(50);
                var panel = pieces[4 * n + 3];
                Near(away, w.Signs[n].Facing, 1e-5f);
                Near(panel.At + new Vec3(0, 0.75f, 0) - 0.24f * away, w.Signs[n].At);
            }
        }
        else
        {
            // On the approach face of the beam, 0.06 m in front of it.
            var sign = Assert.Single(w.Signs);
            var f = w.View.Along(50);
            Near(f, sign.Facing, 1e-5f);
            Near(pieces[0].At + new Vec3(0, 0.5f, 0) - 2.56f * f, sign.At);
        }
        Assert.All(w.Signs, s =>
        {
            Assert.Equal(upper, s.Text);
            Assert.Equal(dot, s.Dot, 1e-5f);
            Assert.Equal(0xF4F4EE, s.Col);
        });
    }

    [Theory]
    [InlineData("boards", 8)]
    [InlineData("bridge", 4)]
    public void WithoutTextThereIsNoLettering(string type, int boxes)
    {
        using var w = new World(gl, Even(runs: Run(type, 4, 4, "both")));
        Assert.Empty(w.Signs);
        Assert.Equal(boxes, w.All.Length);
    }

    [Fact]
    public void TowersTakeTheirColourFromTheRunsNumberTentsAndFlagsFromTheirIndex()
    {
        int[] tents = [0xF4F4EE, 0xC01F2E, 0x2F6FB5, 0xE9A52C], flags = [0xC9242C, 0xF0A52E, 0x3D8FD1, 0xF4F4EE];
        var runs = Enumerable.Range(1, 6).Select(p => Run("tower", p, p)).Append(Run("tents", 7, 9, every: 4)).ToArray();
        using (var w = new World(gl, Even(runs: runs)))
        {
            var pieces = w.All;
            int[] stripes = [0xF0A52E, 0x3D8FD1, 0x8E57C2, 0x37A66B, 0xE0392F, 0xF0A52E];
            for (int n = 0; n < 6; n++)
                for (int m = 0; m < 8; m++)
                    Assert.Equal(Zarn.Hex(m % 2 == 0 ? stripes[n] : 0xF4F4EE), pieces[8 * n + m].Colour);
            int count = (w.Track.SampleAt(9) - w.Track.SampleAt(7)) / 2 + 1;
            Assert.Equal(48 + 3 * count, pieces.Length);
            for (int k = 0; k < count; k++)
            {
                Assert.Equal(Zarn.Hex(0xE8E6DC), pieces[48 + 3 * k].Colour);
                Assert.Equal(Zarn.Hex(tents[k % 4]), pieces[48 + 3 * k + 1].Colour);
                Assert.Equal(Zarn.Shade(Zarn.Hex(tents[k % 4]), 0.9f), pieces[48 + 3 * k + 2].Colour);
            }
        }
        using (var w = new World(gl, Even(runs: Run("flags", 7, 9, every: 4))))
        {
            var pieces = w.All;
            int count = (w.Track.SampleAt(9) - w.Track.SampleAt(7)) / 2 + 1;
            Assert.Equal(2 * count, pieces.Length);
            for (int k = 0; k < count; k++) Assert.Equal(Zarn.Hex(flags[k % 4]), pieces[2 * k + 1].Colour);
        }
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
}
