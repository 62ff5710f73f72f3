/*
 * Checks the map panel that MapView builds for a circuit and moves with the seat, and the dark
 * ring that ComfortEdges hangs under a head. Most tests build a view through Map, read its mesh
 * back with Quads, Segments or TriangleFacings, and compare that with what view.Flat gives for the
 * track's samples. Flat is therefore the common yardstick, and the theory over wide and tall
 * circuits pins down Flat's own scale and centring. Two tests render a picture instead and check
 * single pixels. Views put in the made list are removed by Dispose after the test.
 */
using Xunit.Abstractions;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Tests.overlays;

/// <summary>
/// Tests in one xUnit collection do not run side by side. That matters here because tests compare
/// the shared count Mesh.Live before and after a step, and a mesh made by a parallel test would
/// spoil it.
/// </summary>
[Collection("GL")]
public class MapViewTests(GlContext gl, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// These are the expected colours, written out separately from MapView so that a changed colour
    /// there fails a test.
    /// </summary>
    static readonly Rgba Light = Zarn.Hex(0x9FB0C2), White = Zarn.Hex(0xFFFFFF), Dark = Zarn.Hex(0x161A20), Red = Zarn.Hex(0xE5342B);
    /// <summary>
    /// Widths are in metres on the panel. From the middle of the line, the light part reaches 3.25
    /// mm and the dark edge 6.25 mm, which is why the picture test probes at 4.75 mm and 12 mm.
    /// </summary>
    const float EdgeWide = 0.0125f, LightWide = 0.0065f;
    static readonly Vec3 Hang = MapView.Hang;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list holds the views of one
    /// test only.
    /// </summary>
    readonly List<MapView> made = [];

    /// <summary>
    /// Gives the view a scene of its own and enters it in the list, so the caller has nothing to
    /// release. Tests that need to look at the scene build the view themselves.
    /// </summary>
    MapView Map(Track track)
    {
        var view = new MapView(track, gl.Materials.Glow, new Scene());
        made.Add(view);
        return view;
    }

    public void Dispose()
    {
        // A view whose panel has already been destroyed is skipped, so Remove is not run on it a
        // second time.
        foreach (var view in made)
            if (!view.root.Destroyed) view.Remove();
    }

    /// <summary>An oval of 32 points with half-axes east and north, clockwise from its northern tip, rising by rise to its southern tip.</summary>
    static CircuitFile Oval(float east, float north, float rise = 0)
    {
        var f = new CircuitFile { Name = "Oval" };
        for (int k = 0; k < 32; k++)
        {
            double a = 2 * Math.PI * k / 32;
            // Step 0 gives (0, 0, north), step 8 gives (east, rise / 2, 0) and step 16 gives (0,
            // rise, -north). The height follows a cosine, so it climbs and falls smoothly and
            // meets itself where the oval closes.
            f.Add((float)(east * Math.Sin(a)), (float)(rise * (1 - Math.Cos(a)) / 2), (float)(north * Math.Cos(a)));
        }
        return f;
    }

    /// <summary>The circuit turned clockwise, seen from above, about the origin.</summary>
    static CircuitFile Turned(CircuitFile f, double degrees)
    {
        double c = Math.Cos(degrees * Math.PI / 180), s = Math.Sin(degrees * Math.PI / 180);
        // The points are changed in place and the same object is returned, so pass in a fresh
        // circuit. The tuple works out both new values before storing either; two plain
        // assignments would use the new X for North. At 90 degrees a point 210 m north ends up 210
        // m east.
        foreach (var p in f.Points)
            (p.X, p.North) = ((float)(p.X * c + p.North * s), (float)(-p.X * s + p.North * c));
        return f;
    }

    /// <summary>
    /// The names stand in for circuits because InlineData accepts only constants. The set falls on
    /// both sides of the 1.3 ratio that decides whether width or height sets the scale.
    /// </summary>
    static CircuitFile Named(string name) => name switch
    {
        // 120 m east-west, 420 m north-south.
        "stadium" => Circuits.Stadium(),
        "stadium east" => Turned(Circuits.Stadium(), 90),
        "stadium turned 30" => Turned(Circuits.Stadium(), 30),
        "stadium turned 75" => Turned(Circuits.Stadium(), 75),
        // Wider than high, but not 1.3 times: the height still rules.
        "oval 1.2" => Oval(240, 200),
        "oval 1.4" => Oval(280, 200),
        "ring" => Circuits.Ring(80),
        "first" => Circuits.First(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>One quad of a mesh's line, read back into the two points it joins.</summary>
    record Segment(Vec3 From, Vec3 To, float Wide, Rgba Colour);

    /// <summary>
    /// Picks out one layer of a mesh by its depth. It relies on each quad owning four consecutive
    /// points and takes the first corner's colour for the whole quad.
    /// </summary>
    static List<(Vec3[] Corners, Rgba Colour)> Quads(Mesh mesh, float z)
    {
        var points = mesh.Points;
        var quads = new List<(Vec3[], Rgba)>();
        for (int q = 0; q < points.Length; q += 4)
        {
            var corners = points.Slice(q, 4).ToArray();
            // The depth is compared exactly, so z must be the very float the mesh was built with.
            // A quad counts only if all four corners lie at that depth, so a tilted one would be
            // missing and the callers' counts would fail.
            if (corners.All(c => c.Z == z)) quads.Add((corners, mesh.Colours[q]));
        }
        return quads;
    }

    /// <summary>
    /// The quads of the line at depth z in pile order, each taken back to the points it joins: a
    /// quad that reaches half its width past both of its ends has them that far inside its short sides.
    /// </summary>
    static List<Segment> Segments(Mesh mesh, float z) => Quads(mesh, z).Select(q =>
    {
        var c = q.Corners;
        // Corners 0 and 1 form the short side at the start and corners 2 and 3 the one at the end,
        // so the midpoints are the two ends of the quad and the distance from 0 to 1 is its width.
        Vec3 back = (c[0] + c[1]) / 2, front = (c[2] + c[3]) / 2;
        float wide = Vec3.Distance(c[0], c[1]);
        var along = Vec3.Normalize(front - back);
        // Each end is drawn in by half the width. A quad 6.5 mm wide and 26.5 mm long thus gives
        // two points 20 mm apart, 3.25 mm inside its ends.
        return new Segment(back + along * wide / 2, front - along * wide / 2, wide, q.Colour);
    }).ToList();

    /// <summary>Every sample of the centre line mapped onto the panel: its least and greatest corner.</summary>
    static (Vec3 Min, Vec3 Max) Extent(MapView view, Track track)
    {
        // Starting from the opposite extremes lets the first sample replace both corners, whatever
        // its sign.
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < track.Count; i++)
        {
            var p = view.Flat(track.X[i], track.Z[i], 0);
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Whether a triangle of three points faces a viewer on the -z side (clockwise as seen from there).</summary>
    static bool FacesMinusZ(Vec3 a, Vec3 b, Vec3 c) => Vec3.Cross(b - a, c - a).Z < 0;

    /// <summary>For each triangle among the given points, in order, whether it faces -z.</summary>
    static List<bool> TriangleFacings(Mesh mesh, int firstPoint, int points)
    {
        var p = mesh.Points;
        var ix = mesh.Indices;
        var facings = new List<bool>();
        // A triangle is chosen by its first index alone, which is enough as long as no triangle
        // mixes points from inside and outside the range. A quad of two triangles adds two
        // entries.
        for (int t = 0; t < ix.Length; t += 3)
            if (ix[t] >= firstPoint && ix[t] < firstPoint + points)
                facings.Add(FacesMinusZ(p[ix[t]], p[ix[t + 1]], p[ix[t + 2]]));
        return facings;
    }

    /// <summary>
    /// The default tolerance is a thousandth of a millimetre, fit for panel coordinates of a few
    /// tenths of a metre.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float within = 1e-6f) =>
        Assert.True(Vec3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so this limit lets
    /// through about 0.16 degrees.
    /// </summary>
    static void Near(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheMapIsATopLevelPanelWithTheMarkerUnderItBothInGlowAndSwitchedOn()
    {
        var track = new Track(Circuits.Stadium());
        var scene = new Scene();
        var view = new MapView(track, gl.Materials.Glow, scene);
        made.Add(view);
        Assert.True(view.On);
        Assert.Equal("Map", view.root.Name);
        Assert.Null(view.root.Parent);
        // The scene has the panel as its single root, so removing that root leaves nothing behind,
        // and the marker moves with the panel as its child.
        Assert.Equal([view.root], scene.Roots);
        Assert.Equal("You", view.marker.Name);
        Assert.Same(view.root, view.marker.Parent);
        Assert.Equal(["Map", "You"], new[] { view.mesh.Name, view.dot.Name });
        Assert.Same(view.mesh, view.root.Mesh);
        Assert.Same(view.dot, view.marker.Mesh);
        Assert.Same(gl.Materials.Glow, view.root.Material);
        Assert.Same(gl.Materials.Glow, view.marker.Material);
        Assert.All(view.mesh.Normals.ToArray().Concat(view.dot.Normals.ToArray()), n => Assert.Equal(new Vec3(0, 0, -1), n));
    }

    [Fact]
    public void TheMarkerIsA15MmRedSquareInA21MmDarkFrameJustInFrontOfIt()
    {
        var view = Map(new Track(Circuits.Stadium()));
        Assert.Equal(8, view.dot.VertexCount);
        // The half sizes give squares of 21 mm and 15 mm. The viewer is on the -z side, so the red
        // square at -0.002 lies 2 mm nearer than its frame and leaves 3 mm of it showing all
        // round.
        foreach (var (z, half, colour) in new[] { (0f, 0.0105f, Dark), (-0.002f, 0.0075f, Red) })
        {
            var (corners, c) = Assert.Single(Quads(view.dot, z));
            Assert.Equal(colour, c);
            Assert.All(corners, p => Assert.Equal(half, MathF.Abs(p.X)));
            Assert.All(corners, p => Assert.Equal(half, MathF.Abs(p.Y)));
            // With all coordinates at plus or minus half, four different corners can only be the
            // four corners of the square.
            Assert.Equal(4, corners.Distinct().Count());
        }
        Assert.All(TriangleFacings(view.dot, 0, 8), Assert.True);
    }

    [Theory]
    [InlineData("stadium", false)]
    [InlineData("stadium east", true)]
    [InlineData("stadium turned 30", false)]
    [InlineData("stadium turned 75", true)]
    [InlineData("oval 1.2", false)]
    [InlineData("oval 1.4", true)]
    [InlineData("ring", false)]
    public void AWideCircuitsMapIs034WideAndATallOnesIs034Over13High(string circuit, bool wide)
    {
        var track = new Track(Named(circuit));
        float eastWest = track.X.Max() - track.X.Min(), northSouth = track.Z.Max() - track.Z.Min();
        // Confirms that the sampled circuit really falls on the side of the 1.3 ratio its row
        // claims, before the map is judged by it.
        Assert.Equal(wide, eastWest > 1.3f * northSouth);

        var view = Map(track);
        var (min, max) = Extent(view, track);
        float width = max.X - min.X, height = max.Y - min.Y;
        output.WriteLine($"{circuit}: {eastWest:0.0} x {northSouth:0.0} m, map {width * 1000:0.000} x {height * 1000:0.000} mm");
        if (wide)
        {
            Assert.Equal(0.34f, width, 1e-6f);
            // A wide map is lower than the height limit of about 261.5 mm. The 560 by 400 m oval
            // is scaled by 0.34 / 560, which makes it 340 by about 243 mm; the 480 by 400 m oval
            // takes the full height and is about 314 mm wide.
            Assert.True(height < 0.34f / 1.3f);
        }
        else
        {
            Assert.Equal(0.34f / 1.3f, height, 1e-6f);
            Assert.True(width <= 0.34f);
        }
        // One scale for both axes, and the box centred on the panel's origin.
        Assert.Equal(eastWest / northSouth, width / height, 1e-4f);
        Assert.Equal(0, min.X + max.X, 1e-6f);
        Assert.Equal(0, min.Y + max.Y, 1e-6f);
        // North is up on the panel and east to the right.
        int north = Array.IndexOf(track.Z, track.Z.Max()), east = Array.IndexOf(track.X, track.X.Max());
        // No tolerance is needed, because Extent put the same sample through the same call.
        Assert.Equal(max.Y, view.Flat(track.X[north], track.Z[north], 0).Y);
        Assert.Equal(max.X, view.Flat(track.X[east], track.Z[east], 0).X);
    }

    /// <summary>
    /// The number of segments is the sample count divided by 8, rounded up. With 200 samples the
    /// last segment covers the full eight steps from 192 back to 0; with 201 it starts at 200 and
    /// covers one step, with 207 seven.
    /// </summary>
    [Theory]
    [InlineData(200, 25, 192)]
    [InlineData(201, 26, 200)]
    [InlineData(204, 26, 200)]
    [InlineData(207, 26, 200)]
    public void OneSegmentJoinsEveryEighthSampleAndTheLastRunsBackToSample0(int count, int segments, int lastFrom)
    {
        var track = Circuits.RingOf(count);
        var view = Map(track);
        // The outline is laid twice, as edge and as light line, and the start bar adds two quads.
        // For 25 segments that makes 52 quads, or 208 points.
        Assert.Equal(4 * (2 * segments + 2), view.mesh.VertexCount);
        foreach (var (z, wide) in new[] { (0.004f, EdgeWide), (0f, LightWide) })
        {
            var line = Segments(view.mesh, z);
            Assert.Equal(segments, line.Count);
            for (int k = 0; k < segments; k++)
            {
                // The last segment closes the loop on sample 0, where 8 * k + 8 could run past the
                // end of the sample arrays.
                int from = 8 * k, to = k == segments - 1 ? 0 : 8 * k + 8;
                // Read back as reaching half its width past both ends, so neighbours overlap at the joints.
                Near(view.Flat(track.X[from], track.Z[from], z), line[k].From);
                Near(view.Flat(track.X[to], track.Z[to], z), line[k].To);
                Assert.Equal(wide, line[k].Wide, 1e-6f);
            }
            // The last segment is checked again against the row's own numbers, which do not depend
            // on the loop's arithmetic.
            Near(view.Flat(track.X[lastFrom], track.Z[lastFrom], z), line[^1].From);
            Near(view.Flat(track.X[0], track.Z[0], z), line[^1].To);
        }
        // Every quad of the outline faces the eyes.
        Assert.All(TriangleFacings(view.mesh, 0, 8 * segments), Assert.True);
    }

    [Theory]
    [InlineData("stadium")]
    [InlineData("oval 1.4")]
    public void AFlatCircuitDrawsItsWholeLightLineIn9FB0C2OnAnEdgeOf161A20(string circuit)
    {
        var track = new Track(Named(circuit));
        // Equal heights are the precondition here: the height share is then 0 for all segments,
        // which leaves the light line in its base colour.
        Assert.All(track.Y, y => Assert.Equal(track.Y[0], y));
        var view = Map(track);
        var light = Segments(view.mesh, 0);
        Assert.Equal((track.Count + 7) / 8, light.Count);
        Assert.All(light, s => Assert.Equal(Light, s.Colour));
        Assert.All(Segments(view.mesh, 0.004f), s => Assert.Equal(Dark, s.Colour));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(0.6f)]
    public void AHillyCircuitWhitensItsHigherPartsAndARiseUnder1MCountsAs1M(float rise)
    {
        var track = new Track(Oval(240, 200, rise));
        float low = track.Y.Min(), high = track.Y.Max();
        var view = Map(track);
        var light = Segments(view.mesh, 0);
        // Each segment takes the height of the sample it starts at, every channel blended and truncated.
        var heights = Enumerable.Range(0, light.Count).Select(k => track.Y[8 * k]).ToArray();
        for (int k = 0; k < light.Count; k++)
        {
            // Dividing by at least 1 avoids a division by zero on flat ground and keeps small
            // bumps from turning fully white. A rise of 0.6 m gives a share of at most about 0.6.
            float h = Math.Clamp((heights[k] - low) / MathF.Max(high - low, 1), 0, 1);
            // Each channel's span ends at 255: 159 + 96, 176 + 79 and 194 + 61. The casts
            // truncate, so rounding in MapView instead would fail here.
            var expected = new Rgba((byte)(0x9F + 0x60 * h), (byte)(0xB0 + 0x4F * h), (byte)(0xC2 + 0x3D * h));
            Assert.Equal(expected, light[k].Colour);
        }
        // Higher is never darker, in any channel.
        var byHeight = Enumerable.Range(0, light.Count).OrderBy(k => heights[k]).Select(k => light[k].Colour).ToArray();
        for (int k = 1; k < byHeight.Length; k++)
            Assert.True(byHeight[k].R >= byHeight[k - 1].R && byHeight[k].G >= byHeight[k - 1].G && byHeight[k].B >= byHeight[k - 1].B,
                $"{byHeight[k]} after {byHeight[k - 1]}");
        var top = byHeight[^1];
        // The lowest segment keeps the exact base colour if its height share is below 1/96, since
        // even red, with the widest span, then truncates back to its start.
        Assert.Equal(Light, byHeight[0]);
        output.WriteLine($"rise {rise} m, heights {low:0.000} to {high:0.000}: top {top}");
        // Only each eighth sample gives its height to a segment, so the circuit's very top may
        // fall between two starts. The tall case therefore asks for nearly white, and the low case
        // for red between a share of 0.5 and the rise itself, about 207 to 216.
        if (rise > 1)
            Assert.True(top.R >= 0xF8 && top.G >= 0xF8 && top.B >= 0xF8, $"the top {top} is not nearly white");
        else
        {
            // Less than a metre of height whitens the top only part of the way.
            Assert.InRange((float)top.R, 0x9F + 0x60 * 0.5f, 0x9F + 0x60 * rise);
            Assert.NotEqual(White, top);
        }
        Assert.All(Segments(view.mesh, 0.004f), s => Assert.Equal(Dark, s.Colour));
    }

    [Theory]
    [InlineData("stadium")]
    [InlineData("stadium turned 30")]
    [InlineData("oval 1.4")]
    [InlineData("first")]
    public void TheStartBarIsTwoRedQuadsOfBothWindings24MmAcrossAnd5MmAlongTheTrack(string circuit)
    {
        var track = new Track(Named(circuit));
        var view = Map(track);
        var bar = Quads(view.mesh, -0.002f);
        Assert.Equal(2, bar.Count);
        Assert.All(bar, q => Assert.Equal(Red, q.Colour));
        // The second quad is the first one listed backwards; the bar's quads come last in the mesh.
        Assert.Equal(Enumerable.Reverse(bar[0].Corners), bar[1].Corners);
        // The last eight points are the bar's two quads, so there are four triangles, two per
        // quad. The pairs must face opposite ways, which means that one quad faces the viewer
        // however the other is wound.
        var facings = TriangleFacings(view.mesh, view.mesh.VertexCount - 8, 8).ToArray();
        Assert.Equal(4, facings.Length);
        Assert.Equal(facings[0], facings[1]);
        Assert.Equal(facings[2], facings[3]);
        Assert.NotEqual(facings[0], facings[2]);

        var c = bar[0].Corners;
        Near(view.Flat(track.X[0], track.Z[0], -0.002f), (c[0] + c[1] + c[2] + c[3]) / 4);
        // Corners 0 to 1 run across the track and 1 to 2 along it; the zero dot product makes the
        // bar a true rectangle.
        Assert.Equal(0.024f, Vec3.Distance(c[0], c[1]), 1e-6f);
        Assert.Equal(0.005f, Vec3.Distance(c[1], c[2]), 1e-6f);
        Assert.Equal(0, Vec3.Dot(c[1] - c[0], c[2] - c[1]), 1e-9f);
        // Along is the way the track leaves the line, seen on the map from sample 0 to 3.
        var leaving = Vec3.Normalize(view.Flat(track.X[3], track.Z[3], 0) - view.Flat(track.X[0], track.Z[0], 0));
        // The chord to sample 3 only approximates the direction at the line, so the limit allows
        // about 2.6 degrees.
        Assert.True(Vec3.Dot(Vec3.Normalize(c[2] - c[1]), leaving) > 0.999f, $"{c[2] - c[1]} is not along {leaving}");
        // Across points to the right of it: from P1 to P2.
        var right = new Vec3(leaving.Y, -leaving.X, 0);
        // Turning (x, y) into (y, -x) is a quarter turn clockwise: a track that leaves northwards
        // has its right side to the east.
        Assert.True(Vec3.Dot(Vec3.Normalize(c[1] - c[0]), right) > 0.999f);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void ThePanelIsShownOnlyWhenAskedAndOnButPlacedEitherWay(bool show, bool on, bool shown)
    {
        var track = new Track(Circuits.Stadium());
        var view = Map(track);
        view.On = on;
        var car = new Car(new CarData(), track) { X = 40, Z = 100 };
        // Two poses are placed in turn on the same view, so a panel that kept its first position
        // would fail.
        foreach (var (eyes, face) in new[] { (new Vec3(3, 1.2f, -7), Rotations.Euler(8, 130, -4)), (new Vec3(-50, 4, 20), Rotations.Heading(-1)) })
        {
            view.Place(eyes, face, car, show);
            Assert.Equal(shown, view.root.Shown);
            // The tolerance is wider than the default because neighbouring floats near 50 m are
            // already about 4e-6 m apart.
            Near(eyes + Vec3.Transform(Hang, face), view.root.Position, 1e-5f);
            // The rotation on the right applies first: the panel is aimed along the hanging
            // direction in the seat's frame, then turned with the seat.
            Near(face * Rotations.Look(Hang, Vec3.UnitY), view.root.Rotation);
            // The marker lies 5 mm in front of the panel's plane, which puts it before the start
            // bar at 2 mm.
            Near(view.Flat(40, 100, -0.005f), view.marker.LocalPosition);
        }
    }

    public static TheoryData<Quat> Faces => new()
    {
        Quat.Identity,
        Rotations.Heading(2.5f),
        Rotations.Euler(-12, 40, 6),
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void ThePanelHangsLeftAboveAndAheadOfTheEyesInTheSeatsFrameAndFacesThem(Quat face)
    {
        var view = Map(new Track(Circuits.Stadium()));
        var eyes = new Vec3(12, 1.1f, -30);
        view.Place(eyes, face, new Car(new CarData(), new Track(Circuits.Stadium())), true);
        var to = view.root.Position - eyes;
        // Measuring along the seat's own axes gives the same three numbers for each pose, 0.30 m
        // left, 0.413 m up and 1.41 m ahead, about 1.5 m from the eyes.
        Vec3 seatRight = Vec3.Transform(Vec3.UnitX, face), seatUp = Vec3.Transform(Vec3.UnitY, face), seatAhead = Vec3.Transform(Vec3.UnitZ, face);
        Assert.Equal(-0.30f, Vec3.Dot(to, seatRight), 1e-5f);
        Assert.Equal(0.413f, Vec3.Dot(to, seatUp), 1e-5f);
        Assert.Equal(1.41f, Vec3.Dot(to, seatAhead), 1e-5f);
        // The panel's +z runs from the eyes through it, so its -z faces them; it stands upright in the seat.
        Near(Vec3.Normalize(to), view.root.Forward, 1e-5f);
        // A right axis square to the seat's up means no roll. The panel's up still leans by about
        // 16 degrees because it faces eyes that are below it, so the next check expects a dot
        // product near 0.96, not 1.
        Assert.Equal(0, Vec3.Dot(view.root.Right, seatUp), 1e-5f);
        Assert.True(Vec3.Dot(view.root.Up, seatUp) > 0.9f);
    }

    [Theory]
    [InlineData("stadium")]
    [InlineData("stadium turned 30")]
    [InlineData("first")]
    public void TheMarkerFollowsTheCarOnThePanel(string circuit)
    {
        var track = new Track(Named(circuit));
        var view = Map(track);
        var car = new Car(new CarData(), track);
        // The middle of the bounding box is the panel's origin.
        car.X = (track.X.Min() + track.X.Max()) / 2;
        car.Z = (track.Z.Min() + track.Z.Max()) / 2;
        // Scaling cannot hide an offset here: the middle of the samples' bounding box must land on
        // the panel's origin at any scale.
        view.Place(Vec3.Zero, Quat.Identity, car, true);
        Near(new Vec3(0, 0, -0.005f), view.marker.LocalPosition);

        // On the start line it covers the start bar.
        car.X = track.X[0];
        car.Z = track.Z[0];
        view.Place(Vec3.Zero, Quat.Identity, car, true);
        // The expected place is taken from the bar's own corners, so marker and outline must agree
        // without going through Flat again.
        var bar = Quads(view.mesh, -0.002f)[0].Corners;
        var centre = (bar[0] + bar[1] + bar[2] + bar[3]) / 4;
        Near(new Vec3(centre.X, centre.Y, -0.005f), view.marker.LocalPosition);

        // At the circuit's northernmost sample it is at the top of the map.
        int north = Array.IndexOf(track.Z, track.Z.Max());
        car.X = track.X[north];
        car.Z = track.Z[north];
        view.Place(Vec3.Zero, Quat.Identity, car, true);
        Assert.Equal(Extent(view, track).Max.Y, view.marker.LocalPosition.Y, 1e-6f);
    }

    [Fact]
    public void PlacingEveryFrameAllocatesNothing()
    {
        var track = new Track(Circuits.First());
        var view = Map(track);
        var car = new Car(new CarData(), track);
        var face = Rotations.Euler(3, 70, 0);
        // This call comes before the measurement, so whatever the first placement alone may
        // allocate is not counted.
        view.Place(Vec3.One, face, car, true);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                car.X = track.X[i % track.Count];
                car.Z = track.Z[i % track.Count];
                // The last argument hides the panel on each third call, so both the showing and
                // the hiding path are measured.
                view.Place(new Vec3(i, 1, 2), face, car, i % 3 != 0);
            }
        }));
    }

    [Fact]
    public void RemoveDestroysBothMeshesThePanelAndTheMarker()
    {
        var track = new Track(Circuits.Stadium());
        // The count is taken before the view is built and compared only as a difference, since the
        // shared GL context may own meshes of its own.
        int before = Mesh.Live;
        var scene = new Scene();
        // This view stays out of the made list because the test removes it itself.
        var view = new MapView(track, gl.Materials.Glow, scene);
        Assert.Equal(before + 2, Mesh.Live);
        view.Remove();
        Assert.Equal(before, Mesh.Live);
        Assert.True(view.mesh.Destroyed);
        Assert.True(view.dot.Destroyed);
        Assert.True(view.root.Destroyed);
        Assert.True(view.marker.Destroyed);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void ThePictureShowsTheLightLineOnItsDarkEdgeTheStartBarAndTheRedMarker()
    {
        GlContext.Daylight();
        // A circuit of long east-west straights; flat, so its line is all one colour.
        var track = new Track(Named("stadium east"));
        var view = Map(track);
        var car = new Car(new CarData(), track)
        {
            X = (track.X.Min() + track.X.Max()) / 2,
            Z = (track.Z.Min() + track.Z.Max()) / 2,
        };
        var eyes = new Vec3(2, 1.1f, -3);
        var face = Rotations.Heading(0.4f);
        view.Place(eyes, face, car, true);

        // The eye looks straight at the panel from the seat, with 0.38 m of it across 380 pixels.
        const int size = 380;
        // The distance from eyes to panel origin is the length of the hanging offset, whatever the
        // seat's pose.
        float distance = Hang.Length();
        // Sharing the panel's rotation makes the eye look along the panel's +z, straight at its
        // origin, so the picture shows it square on.
        var eye = new Node("Eye", scene: view.root.Scene) { LocalPosition = eyes, LocalRotation = view.root.Rotation };
        var camera = new Camera(eye) { Near = 0.04f, Far = 100, ClearColour = new Vector4(0.3f, 0.45f, 0.3f, 1) };
        // Half the angle has the tangent 0.19 / distance, so 190 pixels cover 190 mm and one pixel
        // is 1 mm in the panel's plane. The full angle is about 14.4 degrees.
        camera.FieldOfView = (float)(2 * Math.Atan(0.19 / distance) * 180 / Math.PI);
        using var capture = new Capture(gl.Window, size, size);
        string folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "map.png");
        capture.Save(gl.Renderer, camera, path);
        output.WriteLine(path);
        var rgb = capture.Read();

        // A panel point, in metres, as its pixel.
        (int R, int G, int B) At(float x, float y)
        {
            // The panel's origin is pixel (190, 190). Rows count downwards while y points up,
            // hence the minus; a point 9 mm to the right falls in column 199.
            int column = (int)(size / 2 + x * 1000), row = (int)(size / 2 - y * 1000);
            int i = (row * size + column) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        void Is(Rgba expected, (int R, int G, int B) seen, string what)
        {
            // Three levels of slack per channel absorb small rounding differences in rendering.
            Assert.True(Math.Abs(seen.R - expected.R) <= 3 && Math.Abs(seen.G - expected.G) <= 3 && Math.Abs(seen.B - expected.B) <= 3,
                $"{what}: expected {expected}, saw {seen}");
        }

        // Nothing is drawn in the corner.
        var clear = At(-0.185f, 0.185f);
        // The clear colour's green of 0.45 comes to about 115 of 255. The pixel then serves as the
        // reference for places where nothing should be drawn.
        Assert.InRange(clear.G, 110, 120);

        // Halfway along the first straight: the light line, its dark edge either side, then nothing.
        int i = (int)(150 / track.Step);
        var on = view.Flat(track.X[i], track.Z[i], 0);
        // The track's direction given a quarter turn in the map's plane, so offsets along it go
        // straight across the line.
        var side = new Vec3(track.TZ[i], -track.TX[i], 0);
        Is(Light, At(on.X, on.Y), "the light line");
        foreach (int s in new[] { -1, 1 })
        {
            // At 4.75 mm the probe is midway between the light line's border at 3.25 mm and the
            // dark edge's at 6.25 mm.
            var edge = on + side * (s * 0.00475f);
            Is(Dark, At(edge.X, edge.Y), "its dark edge");
            var off = on + side * (s * 0.012f);
            Assert.Equal(clear, At(off.X, off.Y));
        }

        // The marker in the middle: red in its dark frame, clear beyond it.
        Is(Red, At(0, 0), "the marker");
        Is(Red, At(0.006f, -0.006f), "the marker's corner");
        // A probe at 9 mm falls between the red square's 7.5 mm and the frame's 10.5 mm; the one
        // at 14 mm is past both.
        Is(Dark, At(0.009f, 0), "the marker's frame");
        Is(Dark, At(0, -0.009f), "the marker's frame");
        Assert.Equal(clear, At(0.014f, 0));

        // The start bar, wider than the line: red 9 mm to either side of it.
        var start = view.Flat(track.X[0], track.Z[0], 0);
        var across = new Vec3(track.TZ[0], -track.TX[0], 0);
        Is(Red, At(start.X, start.Y), "the start bar");
        foreach (int s in new[] { -1, 1 })
        {
            // The bar reaches 12 mm to each side and the outline only 6.25 mm, so red at 9 mm can
            // come from the bar alone.
            var p = start + across * (s * 0.009f);
            Is(Red, At(p.X, p.Y), "the start bar's end");
        }
        eye.Destroy();
    }

    [Fact]
    public void TheComfortEdgesAre24DarkQuadsFromRadius042To2Half_AMetreAheadUnderTheHead()
    {
        var scene = new Scene();
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(1, 1.6f, -4), LocalRotation = Rotations.Euler(5, 30, 0) };
        int before = Mesh.Live;
        var edges = ComfortEdges.Build(head, gl.Materials.Glow);
        var mesh = edges.Mesh!;
        try
        {
            Assert.Equal(before + 1, Mesh.Live);
            Assert.Equal("Comfort edges", edges.Name);
            Assert.Same(head, edges.Parent);
            Assert.Equal([edges], head.Children);
            Assert.Equal(Vec3.Zero, edges.LocalPosition);
            Assert.Equal(Quat.Identity, edges.LocalRotation);
            Assert.Equal("Edges", mesh.Name);
            Assert.Same(gl.Materials.Glow, edges.Material);

            // Four points and two triangles for each of the 24 quads: 96 points and 144 indices.
            Assert.Equal(96, mesh.VertexCount);
            Assert.Equal(144, mesh.IndexCount);
            Assert.All(mesh.Colours.ToArray(), c => Assert.Equal(Zarn.Hex(0x05060A), c));
            Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(new Vec3(0, 0, -1), n));
            Assert.All(mesh.Points.ToArray(), p => Assert.Equal(0.5f, p.Z));
            // Atan2 answers from -180 to 180 degrees, which the shift and remainder bring to 0 up
            // to 360. A point on the positive x axis may still come out just under 360 through
            // rounding, so the check on the start angle takes such values as 0.
            static double Angle(Vec3 p) => (Math.Atan2(p.Y, p.X) * 180 / Math.PI + 360) % 360;
            for (int q = 0; q < 24; q++)
            {
                var c = mesh.Points.Slice(4 * q, 4).ToArray();
                // Corners 0 and 3 lie on the inner circle and 1 and 2 on the outer one.
                float[] radii = [.. c.Select(p => MathF.Sqrt(p.X * p.X + p.Y * p.Y))];
                Assert.Equal(0.42f, radii[0], 1e-5f);
                Assert.Equal(2, radii[1], 1e-5f);
                Assert.Equal(2, radii[2], 1e-5f);
                Assert.Equal(0.42f, radii[3], 1e-5f);
                // From the later angle back to the earlier one, a 24th of the ring each, in order round it.
                Assert.Equal(15.0 * q, Angle(c[3]) is > 359.99 ? 0 : Angle(c[3]), 1e-3);
                Assert.Equal(Angle(c[3]), Angle(c[2]), 1e-3);
                Assert.Equal(Angle(c[0]), Angle(c[1]), 1e-3);
                // Adding 360 before the remainder handles the quad that closes the ring: from 345
                // to 0 degrees gives (0 - 345 + 360) % 360 = 15.
                Assert.Equal(15, (Angle(c[0]) - Angle(c[3]) + 360) % 360, 1e-3);
            }
            // Every quad faces the eyes behind it.
            Assert.All(TriangleFacings(mesh, 0, 96), Assert.True);
        }
        finally
        {
            // Runs even when a check fails, so a leftover mesh cannot keep the live count raised
            // for later tests.
            mesh.Destroy();
        }
    }

    [Fact]
    public void TheComfortEdgesLeaveTheMiddleOfTheViewClearAndCoverItsOuterPart()
    {
        GlContext.Daylight();
        var scene = new Scene();
        var head = new Node("Head", scene: scene) { LocalPosition = new Vec3(-3, 2, 8), LocalRotation = Rotations.Euler(-10, 200, 15) };
        var camera = new Camera(head) { Near = 0.04f, FieldOfView = 120, ClearColour = new Vector4(1, 1, 1, 1) };
        var edges = ComfortEdges.Build(head, gl.Materials.Glow);
        try
        {
            var picture = gl.Picture(camera);
            // With 120 degrees across 64 pixels, a pixel's column d from the middle lies atan(d / 32 * tan 60) off the line of sight.
            foreach (var (x, y) in new[] { (32, 32), (22, 32), (42, 32), (32, 22), (32, 42) })
                Assert.Equal((255, 255, 255), picture[x, y]);
            // The ring's inner edge is at 0.42 / 0.5 = 0.84, about 40 degrees off the line of
            // sight, or 15.5 pixels from the middle. The clear probes sit 10 pixels out and these
            // at least 20. The outer edge would be near pixel 74, past the corners at about 45.
            foreach (var (x, y) in new[] { (8, 32), (56, 32), (32, 8), (32, 56), (0, 0), (63, 63), (12, 52) })
            {
                var (r, g, b) = picture[x, y];
                Assert.True(Math.Abs(r - 5) <= 2 && Math.Abs(g - 6) <= 2 && Math.Abs(b - 10) <= 2, $"({x}, {y}) is {(r, g, b)}");
            }
        }
        finally
        {
            edges.Mesh!.Destroy();
        }
    }
}
