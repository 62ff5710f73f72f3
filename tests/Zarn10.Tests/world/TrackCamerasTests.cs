using System.Globalization;
using Zarn10.Core;
using Zarn10.Core.Tests;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class TrackCamerasTests(GlContext gl)
{
    /// <summary>A track with its ground, its sun-hiding boxes, its cameras, the sight they were
    /// placed with and the independent check of it.</summary>
    sealed class World
    {
        public readonly Track Track;
        public readonly Land Land;
        public readonly List<Flare.Block> Blocks;
        public readonly TrackCameras Cameras;
        public readonly TrackSight Sight;
        public readonly Check Check;

        public World(Track track, Land land, List<Flare.Block> blocks)
        {
            Track = track;
            Land = land;
            Blocks = blocks;
            Cameras = new TrackCameras(track, land, blocks);
            Sight = new TrackSight(track, land, blocks);
            Check = new Check(track, land, blocks);
        }
    }

    /// <summary>The circuit's world; its scenery's boxes come from a track view, which is removed again.</summary>
    World Built(CircuitFile file)
    {
        var track = new Track(file);
        if (file.Scenery.Count == 0) return new World(track, new Land(track), []);
        var view = new TrackView(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());
        view.Remove();
        return new World(track, view.land, view.Blocks);
    }

    /// <summary>A 30 m hill with steep ramps over the oval's bends, and a recorder's metre of noise on top.</summary>
    static double Hill(int i)
    {
        double d = i * Outlines.OvalLength() / Outlines.Oval().Count;
        double up = Math.Clamp((d - 300) / 100, 0, 1), down = Math.Clamp((d - 900) / 100, 0, 1);
        return 240 + 30 * (up - down) + Math.Sin(i * 12.9898) * 1.5;
    }

    /// <summary>The circuits the cameras are tried on, by name: the packaged ones, imports of the
    /// test outlines with the scenery the import gives them, and circuits built in code.</summary>
    static CircuitFile Named(string name) => Circuits.Packaged().FirstOrDefault(c => c.Name == name) ?? name switch
    {
        "imported oval" => Outlines.Import(Outlines.Csv(Outlines.Oval())),
        "imported oval driven the other way" => Outlines.Import(Outlines.Csv(Outlines.Oval()), reverse: true),
        "imported oval, wider to the right" => Outlines.Import(Outlines.Csv(Outlines.Oval(), _ => (8, 4), header: true)),
        "imported oval over a hill" => Outlines.Import(Outlines.Gpx(Outlines.Oval(), 52.1, -1.2, Hill, closed: true)),
        // Two 600 m straights 45 m apart, joined by hairpins.
        "imported paper clip" => Outlines.Import(Outlines.Csv(Outlines.Oval(straight: 600, radius: 22.5, spacing: 3)), name: "Paper Clip"),
        "imported figure of eight" => Outlines.Import(Outlines.Csv(Outlines.Eight(), _ => (6.5, 6.5), semicolons: true)),
        "imported figure of eight, one branch bridged" => Outlines.Bridged(Outlines.Import(Outlines.Csv(Outlines.Eight()))),
        "Winding 25 km" => LongCircuits.Winding(),
        "Doubling" => LongCircuits.Doubling(),
        "Hilly 7 km" => LongCircuits.Hilly(7, 100),
        "Stadium" => Circuits.Stadium(),
        // The shortest lap the circuit check allows is 800 m.
        "ring of 801 m" => Circuits.Ring(127.5f),
        "ring of 1 km" => Circuits.Ring(159.2f),
        "Stadium, its walls 300 m out" => Circuits.Stadium(wall: 300),
        "ring of 7 km, its walls 20 km out" => Walled(LongCircuits.Ring(7), 20_000),
        "ring of 7 km, its walls 1,000 km out" => Walled(LongCircuits.Ring(7), 1_000_000),
        _ => throw new ArgumentException(name),
    };

    static CircuitFile Walled(CircuitFile c, float wall)
    {
        c.Wall = wall;
        return c;
    }

    /// <summary>The sample of the figure of eight's second branch through its crossing at (0, 0): the one under the bridge.</summary>
    static int Under(Track t) => Enumerable.Range(t.Count / 2, t.Count / 2).MinBy(i => t.X[i] * t.X[i] + t.Z[i] * t.Z[i]);

    static bool Holds(Flare.Block b, Vec3 point)
    {
        var p = point - b.At;
        return MathF.Abs(Vec3.Dot(p, b.Right)) < b.Width / 2 && MathF.Abs(Vec3.Dot(p, b.Forward)) < b.Depth / 2 && p.Y > 0 && p.Y < b.Height;
    }

    static string Where(Track t, int i) => "sample " + i + " (" + (i * t.Step).ToString("0", CultureInfo.InvariantCulture) + " m)";

    /// <summary>Why the camera filming sample i does not see the car somewhere across it, or null.</summary>
    static string? Unseen(World w, int i)
    {
        var t = w.Track;
        var camera = w.Cameras.Cameras[w.Cameras.For(i)];
        foreach (float across in new[] { -1f, 0, 1 })
            foreach (float lift in new[] { TrackCameras.Low, TrackCameras.High })
            {
                var car = t.Point(i, across * t.Half[i], lift);
                float d = Vec3.Distance(camera.At, car);
                string? why = d > TrackCameras.Reach ? d.ToString("0", CultureInfo.InvariantCulture) + " m away" : w.Check.Blocked(camera.At, car);
                if (why != null) return Where(t, i) + (i == camera.From ? ", where its camera takes over" : "") + ", " + across + " across, " + lift + " m up: " + why;
            }
        return null;
    }

    // The circuits that pass their check: their legs apart, no other road's walls come inside a
    // car's own; walls far out among them, where a camera beyond the wall would film nothing.
    public static TheoryData<string> Passing()
    {
        var data = new TheoryData<string>();
        foreach (var c in Circuits.Packaged()) data.Add(c.Name);
        foreach (string name in new[]
        {
            "imported oval", "imported oval driven the other way", "imported oval, wider to the right", "imported oval over a hill",
            "imported paper clip", "Winding 25 km", "Doubling", "Hilly 7 km", "ring of 801 m", "Stadium, its walls 300 m out",
            "ring of 7 km, its walls 20 km out",
        })
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Passing))]
    public void EverySampleIsFilmedFromWithin250mOverEveryWallAndPastEveryBoxSoNoSwitchShowsTheCarFromBehindOne(string name)
    {
        var file = Named(name);
        Assert.Empty(file.Check());
        var w = Built(file);
        Assert.Equal(0, w.Cameras.Unseen);
        var wrong = new List<string>();
        for (int i = 0; i < w.Track.Count && wrong.Count < 10; i++)
            if (Unseen(w, i) is { } why) wrong.Add(why);
        Assert.Empty(wrong);
    }

    // Beyond the cameras chosen: every line the cameras' own test lets through, from spots behind
    // either wall at heights from under the wall's top to far over it, the fine check lets through.
    [Theory]
    [InlineData("Kestrel Downs")]
    [InlineData("Pinewick Ridge")]
    [InlineData("imported paper clip")]
    [InlineData("imported oval over a hill")]
    [InlineData("imported figure of eight, one branch bridged")]
    [InlineData("Hilly 7 km")]
    public void WhatTheCamerasLineOfSightLetsThroughTheFineCheckLetsThroughToo(string name)
    {
        var w = Built(Named(name));
        var t = w.Track;
        int seen = 0, hidden = 0;
        var wrong = new List<string>();
        for (int c = 0; c < t.Count; c += 20)
            for (int side = -1; side <= 1; side += 2)
                foreach (float height in new[] { 1f, 3, 7, 14 })
                {
                    var foot = t.Point(c, side * (t.WallOffset + 3));
                    var from = foot with { Y = MathF.Max(foot.Y, w.Land.HeightAt(foot.X, foot.Z)) + height };
                    for (int k = -120; k <= 120; k += 3)
                    {
                        int i = t.At(c + k);
                        foreach (float across in new[] { -1f, 0, 1 })
                        {
                            var car = t.Point(i, across * t.Half[i], TrackCameras.Low);
                            if (!w.Sight.Sees(from, car, i))
                            {
                                hidden++;
                                continue;
                            }
                            seen++;
                            if (w.Check.Blocked(from, car) is { } why && wrong.Count < 10)
                                wrong.Add("from " + height + " m behind the wall at " + Where(t, c) + " to " + Where(t, i) + ", " + across + " across: " + why);
                        }
                    }
                }
        Assert.Empty(wrong);
        // Both kinds of line were met, plenty of each.
        Assert.True(seen > 5000 && hidden > 5000, $"{seen} seen, {hidden} hidden");
    }

    // The fine check and the cameras' own test on lines built to pass or fail one way each.
    public static TheoryData<string, bool> Lines() => new()
    {
        { "from 12 m behind the wall, 40 m ahead", true },
        { "from a metre over the verge behind the wall, to the far edge", false },
        { "from 12 m behind the wall, past a box between", false },
        { "from 12 m behind the wall, past a board on edge between", false },
        { "from 12 m behind the wall, past a ridge of ground between", false },
        { "from 30 m up beyond the other straight, across it and the infield", true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheLineOfSightStopsAtWallsBoxesAndGroundAsTheFineCheckDoes(string what, bool sees)
    {
        var track = new Track(Circuits.Stadium(straight: 300, radius: 60));
        var land = new Land(track);
        float w = track.WallOffset;
        // Sample 40 lies on the first straight, 150 m up the other one.
        int i = 40, ahead = 60;
        var car = track.Point(i, track.Half[i], TrackCameras.Low);
        var blocks = new List<Flare.Block>();
        Vec3 from;
        switch (what)
        {
            case "from 12 m behind the wall, 40 m ahead":
                from = track.Point(ahead, -(w + 4), 12);
                break;
            case "from a metre over the verge behind the wall, to the far edge":
                from = track.Point(i + 3, -(w + 4), 1);
                break;
            case "from 12 m behind the wall, past a box between":
                from = track.Point(ahead, -(w + 4), 12);
                var middle = Vec3.Lerp(from, car, 0.5f);
                blocks.Add(new Flare.Block(middle with { Y = middle.Y - 10 }, Vec3.UnitX, Vec3.UnitZ, 4, 20, 4));
                break;
            case "from 12 m behind the wall, past a board on edge between":
                from = track.Point(ahead, -(w + 4), 12);
                // A hoarding's board, 0.4 m thick, square to the line.
                var board = Vec3.Lerp(from, car, 0.6f);
                var flat = Vec3.Normalize((car - from) with { Y = 0 });
                blocks.Add(new Flare.Block(board with { Y = board.Y - 2 }, new Vec3(flat.Z, 0, -flat.X), flat, 6, 4, 0.4f));
                break;
            case "from 12 m behind the wall, past a ridge of ground between":
                from = track.Point(ahead, -(w + 4), 12);
                // The ground's cell under the line, raised 10 m over it.
                var under = Vec3.Lerp(from, car, 0.4f);
                int ci = (int)((under.X - land.x0) / Land.Cell), cj = (int)((under.Z - land.z0) / Land.Cell);
                land.h[ci, cj] = under.Y + 10;
                break;
            default:
                // From beyond the other straight's outer wall, level with the car.
                from = track.Point(track.Count / 2 - i, -(w + 4), 30);
                break;
        }
        Assert.Equal(sees, new TrackSight(track, land, blocks).Sees(from, car));
        Assert.Equal(sees, new Check(track, land, blocks).Blocked(from, car) == null);
    }

    // Under the bridge, 8 m from the middle of the deck, a car seen steeply from 30 m up: the
    // line meets the deck nearer the car than its own walls, and is clear before.
    [Fact]
    public void ACameraDoesNotLookThroughABridgesDeckAtTheCarUnderIt()
    {
        var w = Built(Named("imported figure of eight, one branch bridged"));
        var t = w.Track;
        int i = Under(t) + 4, c = Under(t) + 24;
        var car = t.Point(i, 0, TrackCameras.Low);
        var from = t.Point(c, -(t.WallOffset + 4), 30);
        float flat = MathF.Sqrt((car.X - from.X) * (car.X - from.X) + (car.Z - from.Z) * (car.Z - from.Z));
        Assert.Null(w.Check.Blocked(from, Vec3.Lerp(from, car, 1 - t.WallOffset / flat)));
        // Under the deck's road or verge, level with the bridge.
        Assert.Matches("^under the (road|verge) at <[^,]*, [5-7]", w.Check.Blocked(from, car));
        Assert.False(w.Sight.Sees(from, car, i));
        // The road over the car is no deck to a car on it.
        int over = Enumerable.Range(0, t.Count / 2).MinBy(s => t.X[s] * t.X[s] + t.Z[s] * t.Z[s]);
        var above = t.Point(over, 0, TrackCameras.Low);
        var beside = t.Point(over + 30, -(t.WallOffset + 4), 12);
        Assert.Null(w.Check.Blocked(beside, above));
        Assert.True(w.Sight.Sees(beside, above, over));
    }

    [Theory]
    [InlineData("Kestrel Downs")]
    [InlineData("imported figure of eight")]
    [InlineData("imported figure of eight, one branch bridged")]
    [InlineData("Hilly 7 km")]
    [InlineData("ring of 1 km")]
    public void StretchesRunInLapOrderFromTheOneOverSampleZeroAndCoverEverySampleOnceAsForSays(string name)
    {
        var w = Built(Named(name));
        var cameras = w.Cameras.Cameras;
        int count = w.Track.Count;
        Assert.NotEmpty(cameras);
        // The first may start over the end of the lap before; the last ends where it starts.
        Assert.InRange(cameras[0].From, 1 - count, 0);
        Assert.Equal(count + cameras[0].From, cameras[^1].To);
        for (int k = 0; k < cameras.Length; k++)
        {
            Assert.True(cameras[k].From < cameras[k].To, $"camera {k} films nothing");
            if (k > 0) Assert.Equal(cameras[k - 1].To, cameras[k].From);
            for (int s = cameras[k].From; s < cameras[k].To; s++) Assert.Equal(k, w.Cameras.For(s));
        }
        // Wrapped round the lap either way.
        Assert.Equal(w.Cameras.For(count - 1), w.Cameras.For(-1));
        Assert.Equal(0, w.Cameras.For(count));
        Assert.Equal(w.Cameras.For(7), w.Cameras.For(7 - 3 * count));
    }

    // On a plain circuit every camera films a long stretch, the one over the lap line too: no
    // cut comes hard after another.
    [Theory]
    [InlineData("ring of 801 m")]
    [InlineData("ring of 1 km")]
    [InlineData("Stadium")]
    [InlineData("ring of 7 km, its walls 20 km out")]
    public void OnAPlainCircuitEveryCameraFilmsAtLeast100m(string name)
    {
        var w = Built(Named(name));
        foreach (var camera in w.Cameras.Cameras)
            Assert.True((camera.To - camera.From) * w.Track.Step >= 100, "the camera of " + Where(w.Track, camera.From) + " films "
                + (camera.To - camera.From) + " samples");
    }

    // Where one road passes over the other, the car below is under the road above as every
    // camera looks: the camera before films on over those few samples, so the view cuts no more
    // often there than elsewhere.
    [Fact]
    public void UnderABridgedCrossingTheCameraBeforeFilmsOnOverTheFewSamplesNoCameraSees()
    {
        var w = Built(Named("imported figure of eight, one branch bridged"));
        var t = w.Track;
        Assert.InRange(w.Cameras.Unseen, 1, 60);
        int hidden = 0;
        for (int i = 0; i < t.Count; i++)
        {
            if (Unseen(w, i) == null) continue;
            hidden++;
            Assert.True(MathF.Sqrt(t.X[i] * t.X[i] + t.Z[i] * t.Z[i]) < 60, Where(t, i) + " is hidden far from the crossing");
            // Its camera took over before the car went under and films on after.
            var camera = w.Cameras.Cameras[w.Cameras.For(i)];
            Assert.True(camera.From < i && Unseen(w, camera.From) == null, "the camera filming hidden " + Where(t, i) + " takes over there");
        }
        Assert.True(hidden > 0);
        // Every camera filming near the crossing, on either branch, films a long stretch.
        foreach (int k in Enumerable.Range(0, t.Count).Where(i => t.X[i] * t.X[i] + t.Z[i] * t.Z[i] < 60 * 60).Select(w.Cameras.For).Distinct())
        {
            var camera = w.Cameras.Cameras[k];
            Assert.True((camera.To - camera.From) * t.Step >= 50, "the camera of " + Where(t, camera.From) + " films " + (camera.To - camera.From) + " samples");
        }
    }

    [Theory]
    [InlineData("Stadium")]
    [InlineData("imported oval")]
    [InlineData("Kestrel Downs")]
    [InlineData("imported paper clip")]
    public void CamerasStandBeyondTheWallHighOverTheGroundInNoBoxAndOnTheOutsideOfBends(string name)
    {
        var w = Built(Named(name));
        var t = w.Track;
        foreach (var camera in w.Cameras.Cameras)
        {
            var spot = t.Locate(camera.At.X, camera.At.Z, -1);
            string at = "the camera of " + Where(t, camera.From);
            // Beyond the wall and its marker posts 2 m behind it.
            Assert.True(MathF.Abs(spot.Offset) > t.WallOffset + 2.5f, at + " stands " + spot.Offset + " m across");
            float ground = MathF.Max(spot.Height, w.Land.HeightAt(camera.At.X, camera.At.Z));
            Assert.True(camera.At.Y - ground >= 5, at + " stands " + (camera.At.Y - ground) + " m up");
            Assert.DoesNotContain(w.Blocks, b => Holds(b, camera.At));
            float bend = t.Smooth[spot.Index];
            // On the side the gravel traps are.
            if (MathF.Abs(bend) > 0.004f) Assert.True(t.HasGravel(spot.Index, spot.Offset), at + " stands on the inside of a bend");
        }
    }

    // A wall too far for a camera beyond it to film the car: the cameras stand a few tens of
    // metres off the road instead, and film it all; placing them takes no longer than near walls.
    [Theory]
    [InlineData("Stadium, its walls 300 m out")]
    [InlineData("ring of 7 km, its walls 20 km out")]
    [InlineData("ring of 7 km, its walls 1,000 km out")]
    public void WithTheWallFarOutCamerasStandWithinTensOfMetresOfTheRoadAndFilmEverySample(string name)
    {
        var track = new Track(Named(name));
        var cameras = new TrackCameras(track, new Land(track), []);
        Assert.Equal(0, cameras.Unseen);
        foreach (var camera in cameras.Cameras)
        {
            var spot = track.Locate(camera.At.X, camera.At.Z, camera.From);
            Assert.InRange(MathF.Abs(spot.Offset) - spot.Half, 10, 40);
        }
        for (int i = 0; i < track.Count; i++)
            Assert.True(Vec3.Distance(cameras.Cameras[cameras.For(i)].At, track.Point(i, 0, TrackCameras.Low)) < TrackCameras.Reach, Where(track, i));
    }

    // A box on the verge in front of where the camera of the first stretch would stand, and one
    // standing round it: the cameras go elsewhere and never look through either.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACameraDoesNotLookThroughABoxNorStandInOne(bool around)
    {
        var track = new Track(Circuits.Stadium(straight: 400, radius: 60));
        var land = new Land(track);
        var plain = new TrackCameras(track, land, []);
        var first = plain.Cameras[0];
        var spot = track.Locate(first.At.X, first.At.Z, 0);
        var right = new Vec3(track.TZ[spot.Index], 0, -track.TX[spot.Index]);
        var along = new Vec3(track.TX[spot.Index], 0, track.TZ[spot.Index]);
        float side = MathF.Sign(spot.Offset);
        var foot = first.At with { Y = land.Base };
        // 40 m along the track, 30 m high; in front, between the wall and the camera.
        var box = around
            ? new Flare.Block(foot, right, along, 6, 30, 40)
            : new Flare.Block(foot - side * 2.5f * right, right, along, 1.5f, 30, 40);
        var blocks = new List<Flare.Block> { box };
        var check = new Check(track, land, blocks);
        // The camera first chosen looks through the box at the car it filmed.
        Assert.NotNull(check.Blocked(first.At, track.Point(first.From + 1, 0, TrackCameras.Low)));

        var cameras = new TrackCameras(track, land, blocks);
        Assert.Equal(0, cameras.Unseen);
        Assert.DoesNotContain(cameras.Cameras, c => Holds(box, c.At));
        for (int i = 0; i < track.Count; i++)
        {
            var camera = cameras.Cameras[cameras.For(i)];
            foreach (float across in new[] { -1f, 0, 1 })
                foreach (float lift in new[] { TrackCameras.Low, TrackCameras.High })
                    Assert.Null(check.Blocked(camera.At, track.Point(i, across * track.Half[i], lift)));
        }
    }

    [Theory]
    [InlineData("Stadium")]
    [InlineData("ring of 7 km, its walls 1,000 km out")]
    public void PlacingGivenUpStopsAndSoDoesRaisingTheRoad(string name)
    {
        var track = new Track(Named(name));
        var land = new Land(track);
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new TrackCameras(track, land, [], stop.Token));
        var sight = new TrackSight(track, land, []);
        Assert.ThrowsAny<OperationCanceledException>(() => sight.Road(stop.Token));
    }

    [Fact]
    public void ALoadedCircuitCarriesTheCamerasOfItsTrackPlacedAmongItsScenery()
    {
        var file = Circuits.First();
        Assert.NotEmpty(file.Scenery);
        var loaded = LoadedCircuit.Build(file, 0, gl.Materials, new Ghosts(null, new FileWriter()), CancellationToken.None);
        try
        {
            var cameras = loaded.cameras.Cameras;
            Assert.NotEmpty(loaded.circuit.Blocks);
            Assert.Equal(new TrackCameras(loaded.track, loaded.circuit.land, loaded.circuit.Blocks).Cameras, cameras);
            // The scenery's boxes moved some cameras.
            Assert.NotEqual(new TrackCameras(loaded.track, loaded.circuit.land, []).Cameras, cameras);
        }
        finally
        {
            loaded.Free();
        }
    }

    /// <summary>
    /// An independent look along a sight line, as fine as the walls are thin: every half metre
    /// it is placed by <see cref="Track.Locate"/> on every road passing near, and must be over
    /// each one's road, verge and embankment and over a wall's top within the wall's band, and
    /// over the ground; and wherever it passes near a box it is looked for inside it every few
    /// centimetres, finer than a board is thick.
    /// </summary>
    sealed class Check
    {
        /// <summary>A wall's top over the road at its foot: a 1.2 m block and its 0.25 m cap, set 0.15 m into the ground.</summary>
        const float WallTop = 1.3f;
        /// <summary>How often the line is looked at near a box, m: boards are 0.4 m thick.</summary>
        const float BoxStep = 0.05f;

        readonly Track t;
        readonly Land land;
        readonly List<Flare.Block> blocks;
        // Roads this near a point in plan are looked at: as far as a road's embankment reaches,
        // and no farther than Locate looks from a sample it is given.
        readonly float near;
        // The samples by square cells that wide, and the highest a wall's top comes within each
        // cell's neighbours.
        readonly float x0, z0;
        readonly int nx, nz;
        readonly List<int>[] samples;
        readonly float[] highest;
        readonly List<int> close = [], roads = [];

        public Check(Track track, Land land, List<Flare.Block> blocks)
        {
            t = track;
            this.land = land;
            this.blocks = blocks;
            near = MathF.Min(t.WallOffset + TrackView.VergeBeyondWall + TrackView.EmbankmentWidth + 1, 56);
            x0 = t.X.Min() - 2 * near;
            z0 = t.Z.Min() - 2 * near;
            nx = (int)((t.X.Max() - x0) / near) + 3;
            nz = (int)((t.Z.Max() - z0) / near) + 3;
            samples = new List<int>[nx * nz];
            highest = new float[nx * nz];
            Array.Fill(highest, float.MinValue);
            for (int i = 0; i < t.Count; i++)
            {
                int ci = (int)((t.X[i] - x0) / near), cj = (int)((t.Z[i] - z0) / near);
                (samples[ci * nz + cj] ??= []).Add(i);
                float top = t.Y[i] + MathF.Abs(t.Bank[i]) * (t.Half[i] + Track.Shoulder) + WallTop;
                for (int di = -1; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                        highest[(ci + di) * nz + cj + dj] = MathF.Max(highest[(ci + di) * nz + cj + dj], top);
            }
        }

        /// <summary>What stands in the line from <paramref name="from"/> to <paramref name="to"/>, or null when nothing does.</summary>
        public string? Blocked(Vec3 from, Vec3 to)
        {
            foreach (var b in blocks)
                if (Inside(b, from, to) is { } at) return "a box at " + b.At + " holds the line at " + at;
            float flat = MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z));
            int steps = Math.Max(1, (int)MathF.Ceiling(flat / 0.5f));
            float w = t.WallOffset, verge = w + TrackView.VergeBeyondWall;
            for (int k = 0; k <= steps; k++)
            {
                var q = Vec3.Lerp(from, to, (float)k / steps);
                if (q.Y <= land.HeightAt(q.X, q.Z)) return "under the ground at " + q;
                int ci = (int)MathF.Floor((q.X - x0) / near), cj = (int)MathF.Floor((q.Z - z0) / near);
                if (ci < 1 || cj < 1 || ci >= nx - 1 || cj >= nz - 1 || q.Y > highest[ci * nz + cj]) continue;
                foreach (int road in Roads(q, ci, cj))
                {
                    var spot = t.Locate(q.X, q.Z, road);
                    float off = MathF.Abs(spot.Offset);
                    if (off < w && q.Y <= spot.Height) return "under the road at " + q;
                    if (off >= w && off <= w + 0.8f && q.Y <= spot.Height + WallTop) return "through the wall at " + q;
                    if (off > w + 0.8f && off < verge && q.Y <= spot.Height) return "under the verge at " + q;
                    if (off >= verge && off < verge + TrackView.EmbankmentWidth && q.Y <= spot.Height - TrackView.EmbankmentFall * (off - verge))
                        return "into the embankment at " + q;
                }
            }
            return null;
        }

        /// <summary>A point of the line inside the box, looked for wherever the line comes within
        /// the box's bounding sphere, or null.</summary>
        static Vec3? Inside(Flare.Block b, Vec3 from, Vec3 to)
        {
            var centre = b.At + new Vec3(0, b.Height / 2, 0);
            float radius = MathF.Sqrt(b.Width * b.Width + b.Height * b.Height + b.Depth * b.Depth) / 2;
            float length = Vec3.Distance(from, to);
            var along = (to - from) / length;
            float nearest = Vec3.Dot(centre - from, along);
            float miss = (from + along * nearest - centre).LengthSquared();
            if (miss >= radius * radius) return null;
            float half = MathF.Sqrt(radius * radius - miss);
            for (float s = MathF.Max(0, nearest - half); s <= MathF.Min(length, nearest + half); s += BoxStep)
                if (Holds(b, from + along * s)) return from + along * s;
            return null;
        }

        /// <summary>For every road passing within reach of q (a run of samples in lap order near it),
        /// its sample nearest q.</summary>
        List<int> Roads(Vec3 q, int ci, int cj)
        {
            close.Clear();
            roads.Clear();
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                    if (samples[(ci + di) * nz + cj + dj] is { } list)
                        foreach (int i in list)
                        {
                            float dx = q.X - t.X[i], dz = q.Z - t.Z[i];
                            if (dx * dx + dz * dz < near * near) close.Add(i);
                        }
            close.Sort();
            int best = -1;
            for (int k = 0; k < close.Count; k++)
            {
                if (k > 0 && close[k] != close[k - 1] + 1)
                {
                    roads.Add(best);
                    best = -1;
                }
                if (best < 0 || Distance(q, close[k]) < Distance(q, best)) best = close[k];
            }
            if (best >= 0) roads.Add(best);
            // A run over the lap line is one road.
            if (roads.Count > 1 && close[0] == 0 && close[^1] == t.Count - 1)
            {
                if (Distance(q, roads[^1]) < Distance(q, roads[0])) roads[0] = roads[^1];
                roads.RemoveAt(roads.Count - 1);
            }
            return roads;
        }

        float Distance(Vec3 q, int i) => (q.X - t.X[i]) * (q.X - t.X[i]) + (q.Z - t.Z[i]) * (q.Z - t.Z[i]);
    }
}
