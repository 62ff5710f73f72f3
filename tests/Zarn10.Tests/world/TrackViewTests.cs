/*
 * Builds track views from ring, stadium and packaged circuits and checks the geometry, signs,
 * memory estimate, cancellation and removal. The tests read vertices back from the meshes under
 * the view's root node, pick out parts by colour, and compare their places with what At, Along and
 * Right give for a sample and a sideways offset. Some tests compare the static count Mesh.Live
 * before and after, which holds only while nothing else makes or destroys meshes; the GL
 * collection keeps its tests from running side by side.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class TrackViewTests(GlContext gl)
{
    /// <summary>
    /// Walls and posts are found by exact colour, so these values must equal the ones the view
    /// builds with.
    /// </summary>
    static readonly Rgba LightWall = Zarn.Hex(0xA4AAB2), DarkWall = Zarn.Hex(0x6A707A);
    static readonly Rgba Yellow = Zarn.Hex(0xE9B83A), Blue = Zarn.Hex(0x3D6EA8);

    /// <summary>
    /// Each view gets a scene of its own, which lets a test expect that scene to be empty after
    /// Remove.
    /// </summary>
    TrackView View(Track track) => new(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());

    /// <summary>
    /// Looks at the root's direct children only, not at deeper nodes.
    /// </summary>
    static IEnumerable<Node> Named(TrackView view, string prefix) => view.root.Children.Where(n => n.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Leaves out height, so the foot and the top of a wall block or post are equally near to a
    /// point on the ground.
    /// </summary>
    static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// Pairs points and colours by index, so a mesh needs a colour for each point. The body runs
    /// only when the result is enumerated.
    /// </summary>
    static IEnumerable<(Vec3 P, Rgba C)> Vertices(Mesh mesh)
    {
        var points = mesh.Points.ToArray();
        var colours = mesh.Colours.ToArray();
        for (int i = 0; i < points.Length; i++) yield return (points[i], colours[i]);
    }

    /// <summary>
    /// Takes in the stretch meshes alone, which keeps signs and the racing line out of the colour
    /// searches.
    /// </summary>
    static List<(Vec3 P, Rgba C)> Surface(TrackView view) => Named(view, "Stretch ").SelectMany(n => Vertices(n.Mesh!)).ToList();

    // What a circuit is refused on must be what its build comes to: every packaged circuit, a
    // long ring whose ground is most of it, and a winding loop whose road is.
    [Fact]
    public void TheMemoryAViewIsReckonedToTakeIsNearWhatItsMeshesHold()
    {
        foreach (var file in Circuits.Packaged().Append(LongCircuits.Ring(30)).Append(LongCircuits.Winding()))
        {
            var track = new Track(file);
            var view = View(track);
            // Counts 28 bytes a vertex and 4 an index, in long arithmetic.
            long held = 0;
            foreach (var node in view.root.Descendants())
                if (node.Mesh is { } mesh) held += mesh.VertexCount * (12L + 12 + 4) + mesh.IndexCount * 4L;
            // Removed inside the loop, so one circuit's meshes are gone before the next is built.
            view.Remove();
            // The estimate is expected to be twice what the meshes hold, give or take a factor of
            // 1.25. If they hold 10 MB, Memory must lie between 16 and 25 MB.
            double share = TrackView.Memory(track) / (2.0 * held);
            Assert.True(share is > 0.8 and < 1.25, $"{file.Name}: reckoned {TrackView.Memory(track)} for {2 * held}");
        }
    }

    [Fact]
    public void ATrackOf250SamplesIsThreeStretchesAndTheLastJoinsSample249To0()
    {
        var track = Circuits.RingOf(250);
        var view = View(track);
        var stretches = Named(view, "Stretch").ToList();
        Assert.Equal(["Stretch 0", "Stretch 1", "Stretch 2"], stretches.Select(n => n.Name));
        Assert.All(stretches, n => Assert.Equal("Stretch", n.Mesh!.Name));
        // A full stretch covers 96 steps and so touches 97 samples, sharing its border sample with
        // its neighbour: 0 to 96, 96 to 192, then 192 to 249. The last one closes the lap at
        // sample 0, which is listed first because the samples are tested in rising order.
        int[][] expected =
        [
            Enumerable.Range(0, 97).ToArray(),
            Enumerable.Range(96, 97).ToArray(),
            [0, .. Enumerable.Range(192, 58)],
        ];
        for (int k = 0; k < 3; k++)
        {
            var points = stretches[k].Mesh!.Points.ToArray();
            // The road's centre seam has a vertex at every sample the stretch touches.
            var touched = Enumerable.Range(0, track.Count)
                .Where(i => points.Any(p => Vec3.DistanceSquared(p, view.At(i, 0)) < 1e-8f)).ToArray();
            Assert.Equal(expected[k], touched);
        }
    }

    [Theory]
    [InlineData(1257, true)]
    [InlineData(1258, false)]
    public void WithAnOddCountTheLastWallBlockRunsPastTheStartLine(int count, bool odd)
    {
        var track = Circuits.RingOf(count);
        Assert.False(track.HasKerb(0));
        var view = View(track);
        float w = track.WallOffset;
        // Only the last stretch is searched, since the first one has wall vertices of its own near
        // the start line.
        var wall = Vertices(Named(view, "Stretch ").Last().Mesh!).Where(v => v.C == LightWall || v.C == DarkWall).Select(v => v.P).ToList();
        bool Reaches(int sample) => wall.Any(p => Flat(p, view.At(sample, w)) < 0.1f);

        // Blocks start on even samples, so in both cases the last starts at 1256 and ends at 1258.
        // With 1257 samples that end wraps to sample 1, and nothing stands at 0; with 1258 it
        // wraps to 0, exactly closing the lap.
        int last = odd ? count - 1 : count - 2;
        Assert.True(Reaches(last), $"no wall block starts at sample {last}");
        // Blocks span two samples: the one before the last block's start is no block's end.
        Assert.False(Reaches(last - 1));
        Assert.Equal(odd, Reaches(1));
        Assert.Equal(!odd, Reaches(0));
    }

    [Fact]
    public void MarkerPostsStandEvery25SamplesOnBothSidesYellowAndBlueInTurn()
    {
        var track = new Track(Circuits.Stadium());
        var view = View(track);
        var surface = Surface(view);
        float w = track.WallOffset;
        // Gives the distinct colours near a post's foot, 2 outside the wall on side s. Only
        // vertices more than 1 above the foot count, which leaves out the ground, so a one-element
        // result means the post has a single colour there.
        Rgba[] PostColours(int t, int s)
        {
            var foot = view.At(t, (w + 2) * s);
            return surface.Where(v => Flat(v.P, foot) < 0.3f && v.P.Y > foot.Y + 1).Select(v => v.C).Distinct().ToArray();
        }
        foreach (int s in new[] { -1, 1 })
        {
            Assert.Equal([Yellow], PostColours(0, s));
            Assert.Equal([Blue], PostColours(25, s));
            Assert.Equal([Yellow], PostColours(50, s));
            Assert.Equal([Blue], PostColours(75, s));
            // Sample 10 is no multiple of 25, so finding nothing there shows that the search
            // doesn't pick up other geometry.
            Assert.Empty(PostColours(10, s));
        }
    }

    // Verge vertices (level with the shoulder, beyond it) with their lateral offset and whether they are gravel.
    static List<(float Offset, bool Gravel)> Verge(Track track, TrackView view)
    {
        var list = new List<(float, bool)>();
        // Each lookup starts from the sample found for the vertex before it, as neighbours in the
        // mesh mostly lie close together.
        int hint = 0;
        foreach (var (p, c) in Surface(view))
        {
            var spot = track.Locate(p.X, p.Z, hint);
            hint = spot.Index;
            // Drops the road and shoulder, with 1 cm of tolerance, and then whatever isn't within
            // 2 mm of the verge's level, such as walls and posts.
            if (MathF.Abs(spot.Offset) < spot.Half + Track.Shoulder - 0.01f || MathF.Abs(p.Y - (spot.Height - 0.02f)) > 0.002f) continue;
            // Gravel has more red than green; grass has not.
            list.Add((spot.Offset, c.R > c.G));
        }
        return list;
    }

    /// <summary>
    /// Mirroring the stadium turns its bends the other way, so the outside changes from negative
    /// offsets (left) to positive ones (right).
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void GravelLiesOnlyOnTheOutsideOfBendsBetween2MBeyondTheEdgeAndTheWall(bool mirrored, int outside)
    {
        var track = new Track(Circuits.Stadium(mirrored: mirrored));
        var gravel = Verge(track, View(track)).Where(v => v.Gravel).ToList();
        // Assert.All passes on an empty list, so the checks below mean nothing without this count.
        Assert.True(gravel.Count > 100, $"only {gravel.Count} gravel vertices");
        Assert.All(gravel, g => Assert.Equal(outside, MathF.Sign(g.Offset)));
        // Inner edges start beyond Half + 2; outer edges end one strip past the wall at most.
        Assert.All(gravel, g => Assert.InRange(MathF.Abs(g.Offset), 6.5f + 2, track.WallOffset + (17 + 6 - 7.8f) / 6 + 0.01f));
    }

    /// <summary>
    /// The first case has wide bends with room for gravel; the second has tight bends, but a wall
    /// at 8 leaves only 1.5 beyond an edge at 6.5.
    /// </summary>
    [Theory]
    [InlineData(300, 17)]
    [InlineData(60, 8)]
    public void NoGravelInGentleBendsNorWhereTheWallIsWithin2MOfTheEdge(float radius, float wall)
    {
        var track = new Track(Circuits.Stadium(radius: radius, wall: wall));
        var view = View(track);
        var verge = Verge(track, view);
        // Without any verge vertices the next check would pass for nothing.
        Assert.NotEmpty(verge);
        Assert.DoesNotContain(verge, v => v.Gravel);
        // Kerbs are there all the same: red tops 7 cm up.
        var red = Zarn.Hex(0xC9242C);
        Assert.Contains(Surface(view), v => v.C == red && MathF.Abs(v.P.Y - 0.07f) < 0.001f);
    }

    [Fact]
    public void AtAlongAndRightWrapRoundTheLap()
    {
        var track = Circuits.RingOf(250);
        var view = View(track);
        // These comparisons are exact, because a wrapped index must lead to the very same sample:
        // -1 to 249, 250 to 0 and 500 to 0.
        Assert.Equal(view.At(track.Count - 1, 0), view.At(-1, 0));
        Assert.Equal(view.At(0, 3, 0.5f), view.At(track.Count, 3, 0.5f));
        Assert.Equal(view.Along(track.Count - 1), view.Along(-1));
        Assert.Equal(view.Right(0), view.Right(2 * track.Count));
        for (int i = 0; i < track.Count; i += 17)
        {
            Assert.Equal(0, Vec3.Dot(view.Along(i), view.Right(i)), 5);
            // Going 4 sideways must equal four times Right, which shows that Right has unit length
            // and that positive offsets lie to the right.
            var step = view.At(i, 4) - view.At(i, 0);
            Assert.True(Vec3.Distance(step, 4 * view.Right(i)) < 1e-4f, $"{step} at {i}");
        }
        // On a clockwise ring, right points to the centre.
        var centre = new Vec3(track.X.Average(), 0, track.Z.Average());
        Assert.True(Vec3.Distance(view.At(0, 10), centre) < Vec3.Distance(view.At(0, 0), centre));
    }

    [Fact]
    public void HashIsTheSameForTheSamePairWithin0To1AndSpreadOut()
    {
        // The loops try 800 pairs, negative numbers included. An even spread would put about 80
        // values in each outer tenth, and the last check asks for more than 40.
        var values = new List<float>();
        for (int a = -20; a < 20; a++)
            for (int b = -10; b < 10; b++)
            {
                float h = TrackView.Hash(a, b);
                Assert.InRange(h, 0, 1);
                Assert.Equal(h, TrackView.Hash(a, b));
                values.Add(h);
            }
        // Single precision keeps about 1/256 steps of the fraction, so values do repeat, but not a few.
        Assert.True(values.Distinct().Count() > 150, $"only {values.Distinct().Count()} values");
        Assert.InRange(values.Average(), 0.4, 0.6);
        Assert.True(values.Count(v => v < 0.1f) > 40 && values.Count(v => v > 0.9f) > 40, "not spread over 0..1");
    }

    [Fact]
    public void RemoveDestroysEveryMeshAndNodeOfTheCircuit()
    {
        var track = new Track(Circuits.Stadium());
        // Read before the view is built, so that the difference is what this view alone has made.
        int before = Mesh.Live;
        var view = View(track);
        view.RacingLine(new Car(new CarData(), track), false);
        // Nodes and meshes are listed before Remove, while the tree can still be walked.
        var nodes = view.root.Descendants().ToList();
        var meshes = nodes.Where(n => n.Mesh != null).Select(n => n.Mesh!).ToList();
        // Fails if a mesh was made but hangs on no node, as Remove could then miss it, or if two
        // nodes share one.
        Assert.Equal(Mesh.Live - before, meshes.Count);
        // The racing line, refilled every frame, is no part of the circuit's count.
        Assert.Equal(meshes.Where(m => m != view.lineMesh).Sum(m => m.IndexCount / 3), view.Triangles);
        Assert.False(view.line.Shown);

        view.Remove();
        Assert.Equal(before, Mesh.Live);
        Assert.All(nodes, n => Assert.True(n.Destroyed, n.Name));
        Assert.All(meshes, m => Assert.True(m.Destroyed, m.Name));
        Assert.Empty(view.root.Scene.Roots);
    }

    [Fact]
    public void ASignStandsOnItsPointAndReadsLeftToRightAlongItsFacing()
    {
        var track = new Track(Circuits.Stadium());
        var view = View(track);
        // A slanted facing has both X and Z parts, so swapped axes or a wrong sign would show in
        // the checks below.
        var facing = Vec3.Normalize(new Vec3(1, 0, 2));
        var at = new Vec3(10, 3, -4);
        var node = view.Sign("AB", at, facing, 0.5f, 0x102030);
        Assert.Equal("Sign AB", node.Name);
        Assert.Equal("Sign", node.Mesh!.Name);
        Assert.Same(view.root, node.Parent);
        // The facing turned a quarter to the right, level and of unit length, used to measure
        // positions across the sign.
        var right = new Vec3(facing.Z, 0, -facing.X);
        var world = node.Mesh.Points.ToArray().Select(p => Vec3.Transform(p, node.WorldMatrix)).ToArray();
        Assert.Equal(at.Y, world.Min(p => p.Y), 4);
        // Seven dots of 0.5 make the height of 3.5.
        Assert.Equal(at.Y + 3.5f, world.Max(p => p.Y), 4);
        Assert.All(world, p => Assert.Equal(0, Vec3.Dot(p - at, facing), 4));
        // Eleven dots wide, centred; the A (left) has its foot on the left edge.
        Assert.Equal(-2.75f, world.Min(p => Vec3.Dot(p - at, right)), 4);
        Assert.Equal(2.75f, world.Max(p => Vec3.Dot(p - at, right)), 4);
        var feet = world.Where(p => MathF.Abs(p.Y - at.Y) < 1e-3f).Select(p => Vec3.Dot(p - at, right)).ToArray();
        // Mirrored text would put the B on this edge instead of the A.
        Assert.Contains(feet, x => MathF.Abs(x + 2.75f) < 1e-3f);
        // The letters face the viewer who looks along the facing.
        Assert.All(node.Mesh.Normals.ToArray(), n => Assert.True(Vec3.Distance(Vec3.Transform(n, node.Rotation), -facing) < 1e-4f));
        Assert.All(node.Mesh.Colours.ToArray(), c => Assert.Equal(Zarn.Hex(0x102030), c));
    }

    [Fact]
    public void EveryTriangleOfTheCircuitWindsClockwiseSeenFromTheSideItsNormalPointsTo()
    {
        var track = new Track(Circuits.First());
        var view = View(track);
        // Shown and with the car moving, so that the racing line's triangles are checked along
        // with the circuit's.
        view.RacingLine(new Car(new CarData(), track) { Forward = 30 }, true);
        int checkedTriangles = 0, hint = -1;
        // Farther in than the embankment's foot a bend's radius is nearly used up.
        bool Folds(int sample, float offset)
        {
            // Tests for an offset on the inside of a bend, looking six samples each way because a
            // triangle near the bend's end can be caught up in the fold. With a wall offset of 17
            // the limit is a curvature of 0.6 / 32 = 0.01875, a radius of about 53.
            for (int i = sample - 6; i <= sample + 6; i++)
                if (MathF.Sign(offset) == MathF.Sign(track.Curve[track.At(i)]) && MathF.Abs(track.Curve[track.At(i)]) * (track.WallOffset + 15) > 0.6f) return true;
            return false;
        }
        foreach (var node in view.root.Children)
        {
            var mesh = node.Mesh!;
            // Points and normals are both in the mesh's own frame, so the node's placement has no
            // effect on comparing them.
            var p = mesh.Points;
            var n = mesh.Normals;
            var tri = mesh.Indices;
            for (int k = 0; k < tri.Length; k += 3)
            {
                // In this left-handed frame the cross product of a clockwise triangle's edges points at the viewer.
                var front = Vec3.Cross(p[tri[k + 1]] - p[tri[k]], p[tri[k + 2]] - p[tri[k]]);
                // A triangle with almost no area has no dependable direction, so it is neither
                // judged nor counted.
                if (front.LengthSquared() < 1e-10f) continue;
                var mid = (p[tri[k]] + p[tri[k + 1]] + p[tri[k + 2]]) / 3;
                var at = track.Locate(mid.X, mid.Z, hint);
                hint = at.Index;
                // On the inside of a hairpin, strips farther out than the bend's radius fold over themselves.
                if (Folds(at.Index, at.Offset)) continue;
                Assert.True(Vec3.Dot(front, n[tri[k]]) > 0, $"{node.Name}: triangle {k / 3} at sample {at.Index}, offset {at.Offset}, faces away from its normal {n[tri[k]]}");
                checkedTriangles++;
            }
        }
        // Limits how much the two skips above may leave out; otherwise the test could pass with
        // hardly a triangle checked.
        Assert.True(checkedTriangles > view.Triangles * 0.95, $"{checkedTriangles} of {view.Triangles}");
    }

    [Fact]
    public void ABuildGivenUpStopsBeforeItsNextMesh()
    {
        var scene = new Scene();
        int live = Mesh.Live;
        using var stop = new CancellationTokenSource();
        // Cancelled before the constructor runs, so the build must stop without a single mesh.
        stop.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new TrackView(new Track(Circuits.Stadium()), gl.Materials.Solid, gl.Materials.Glow, scene, stop.Token));
        Assert.Equal(live, Mesh.Live);
        // A root node may be left in the scene, but with nothing under it.
        Assert.All(scene.Roots, root => Assert.Empty(root.Children));
    }
}
