using System.Globalization;
using Zarn10.Core;
using Zarn10.Core.Tests;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class TrackCamerasTests(GlContext gl)
{
    /// <summary>A track with its ground, its sun-hiding boxes and its cameras.</summary>
    sealed class World
    {
        public readonly Track Track;
        public readonly Land Land;
        public readonly List<Flare.Block> Blocks;
        public readonly TrackCameras Cameras;
        public readonly Sight Sight;

        public World(Track track, Land land, List<Flare.Block> blocks)
        {
            Track = track;
            Land = land;
            Blocks = blocks;
            Cameras = new TrackCameras(track, land, blocks);
            Sight = new Sight(track, land, blocks);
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
    /// test outlines with the scenery the import gives them, and long circuits built in code.</summary>
    static CircuitFile Named(string name) => name switch
    {
        "Kestrel Downs" => Circuits.Packaged()[0],
        "Saltmere Docks" => Circuits.Packaged()[1],
        "Pinewick Ridge" => Circuits.Packaged()[2],
        "imported oval" => Outlines.Import(Outlines.Csv(Outlines.Oval())),
        "imported oval driven the other way" => Outlines.Import(Outlines.Csv(Outlines.Oval()), reverse: true),
        "imported oval, wider to the right" => Outlines.Import(Outlines.Csv(Outlines.Oval(), _ => (8, 4), header: true)),
        "imported oval over a hill" => Outlines.Import(Outlines.Gpx(Outlines.Oval(), 52.1, -1.2, Hill, closed: true)),
        // Two 600 m straights 45 m apart, joined by hairpins.
        "imported paper clip" => Outlines.Import(Outlines.Csv(Outlines.Oval(straight: 600, radius: 22.5, spacing: 3)), name: "Paper Clip"),
        "imported figure of eight" => Outlines.Import(Outlines.Csv(Outlines.Eight(), _ => (6.5, 6.5), semicolons: true)),
        "imported figure of eight, one branch bridged" => Bridged(Outlines.Import(Outlines.Csv(Outlines.Eight()))),
        "Winding 25 km" => LongCircuits.Winding(),
        "Doubling" => LongCircuits.Doubling(),
        "Hilly 7 km" => LongCircuits.Hilly(7, 100),
        "Stadium" => Circuits.Stadium(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The first branch through the figure of eight's crossing at (0, 0) raised 7 m there
    /// and eased off over 150 m either side, as the readme tells a player to make a bridge.</summary>
    static CircuitFile Bridged(CircuitFile c)
    {
        var along = new float[c.Points.Count];
        for (int i = 1; i < along.Length; i++)
            along[i] = along[i - 1] + MathF.Sqrt(MathF.Pow(c.Points[i].X - c.Points[i - 1].X, 2) + MathF.Pow(c.Points[i].North - c.Points[i - 1].North, 2));
        int cross = Enumerable.Range(0, along.Length / 2).MinBy(i => c.Points[i].X * c.Points[i].X + c.Points[i].North * c.Points[i].North);
        for (int i = 0; i < along.Length; i++)
        {
            float d = MathF.Abs(along[i] - along[cross]);
            if (d < 150) c.Points[i].Height = 7 * (1 + MathF.Cos(MathF.PI * d / 150)) / 2;
        }
        return CircuitFile.Read(c.Write());
    }

    /// <summary>The point <paramref name="offset"/> across sample i, <paramref name="lift"/> over the road.</summary>
    static Vec3 Car(Track t, int i, float offset, float lift) =>
        new(t.X[i] + t.TZ[i] * offset, t.HeightAt(i, offset) + lift, t.Z[i] - t.TX[i] * offset);

    static bool Holds(Flare.Block b, Vec3 point)
    {
        var p = point - b.At;
        return MathF.Abs(Vec3.Dot(p, b.Right)) < b.Width / 2 && MathF.Abs(Vec3.Dot(p, b.Forward)) < b.Depth / 2 && p.Y > 0 && p.Y < b.Height;
    }

    static string Where(Track t, int i) => "sample " + i + " (" + (i * t.Step).ToString("0", CultureInfo.InvariantCulture) + " m)";

    // The circuits that pass their check: their legs apart, no other road's walls come inside a car's own.
    [Theory]
    [InlineData("Kestrel Downs")]
    [InlineData("Saltmere Docks")]
    [InlineData("Pinewick Ridge")]
    [InlineData("imported oval")]
    [InlineData("imported oval driven the other way")]
    [InlineData("imported oval, wider to the right")]
    [InlineData("imported oval over a hill")]
    [InlineData("imported paper clip")]
    [InlineData("Winding 25 km")]
    [InlineData("Doubling")]
    public void EverySampleIsFilmedFromWithin250mOverEveryWallAndPastEveryBoxSoNoSwitchShowsTheCarFromBehindOne(string name)
    {
        var file = Named(name);
        Assert.Empty(file.Check());
        var w = Built(file);
        var t = w.Track;
        Assert.Equal(0, w.Cameras.Unseen);
        var wrong = new List<string>();
        for (int i = 0; i < t.Count && wrong.Count < 10; i++)
        {
            var camera = w.Cameras.Cameras[w.Cameras.For(i)];
            foreach (float across in new[] { -1f, 0, 1 })
                foreach (float lift in new[] { TrackCameras.Low, TrackCameras.High })
                {
                    var car = Car(t, i, across * t.Half[i], lift);
                    float d = Vec3.Distance(camera.At, car);
                    string? why = d > 250 ? d.ToString("0", CultureInfo.InvariantCulture) + " m away" : w.Sight.Blocked(camera.At, car);
                    if (why != null)
                        wrong.Add(Where(t, i) + (i == camera.From ? ", where its camera takes over" : "") + ", " + across + " across, "
                            + lift + " m up: " + why);
                }
        }
        Assert.Empty(wrong);
    }

    // Beyond the cameras chosen: every line the cameras' own test lets through, from spots behind
    // either wall at heights from under the wall's top to far over it, the fine check lets through.
    [Theory]
    [InlineData("Kestrel Downs")]
    [InlineData("Pinewick Ridge")]
    [InlineData("imported paper clip")]
    [InlineData("imported oval over a hill")]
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
                    var foot = Car(t, c, side * (t.WallOffset + 3), 0);
                    var from = foot with { Y = MathF.Max(foot.Y, w.Land.HeightAt(foot.X, foot.Z)) + height };
                    for (int k = -120; k <= 120; k += 3)
                    {
                        int i = t.At(c + k);
                        foreach (float across in new[] { -1f, 0, 1 })
                        {
                            var car = Car(t, i, across * t.Half[i], TrackCameras.Low);
                            if (!w.Cameras.Sees(from, car, i))
                            {
                                hidden++;
                                continue;
                            }
                            seen++;
                            if (w.Sight.Blocked(from, car) is { } why && wrong.Count < 10)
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
        var car = Car(track, i, track.Half[i], TrackCameras.Low);
        var blocks = new List<Flare.Block>();
        Vec3 from;
        switch (what)
        {
            case "from 12 m behind the wall, 40 m ahead":
                from = Car(track, ahead, -(w + 4), 12);
                break;
            case "from a metre over the verge behind the wall, to the far edge":
                from = Car(track, i + 3, -(w + 4), 1);
                break;
            case "from 12 m behind the wall, past a box between":
                from = Car(track, ahead, -(w + 4), 12);
                var middle = Vec3.Lerp(from, car, 0.5f);
                blocks.Add(new Flare.Block(middle with { Y = middle.Y - 10 }, Vec3.UnitX, Vec3.UnitZ, 4, 20, 4));
                break;
            case "from 12 m behind the wall, past a ridge of ground between":
                from = Car(track, ahead, -(w + 4), 12);
                // The ground's cell under the line, raised 10 m over it.
                var under = Vec3.Lerp(from, car, 0.4f);
                int ci = (int)((under.X - land.x0) / Land.Cell), cj = (int)((under.Z - land.z0) / Land.Cell);
                land.h[ci, cj] = under.Y + 10;
                break;
            default:
                // From beyond the other straight's outer wall, level with the car.
                from = Car(track, track.Count / 2 - i, -(w + 4), 30);
                break;
        }
        var cameras = new TrackCameras(track, land, blocks);
        var sight = new Sight(track, land, blocks);
        Assert.Equal(sees, cameras.Sees(from, car));
        Assert.Equal(sees, sight.Blocked(from, car) == null);
    }

    [Theory]
    [InlineData("Kestrel Downs")]
    [InlineData("imported figure of eight")]
    [InlineData("imported figure of eight, one branch bridged")]
    [InlineData("Hilly 7 km")]
    public void StretchesRunInLapOrderFromSampleZeroAndCoverEverySampleOnceAsForSays(string name)
    {
        var w = Built(Named(name));
        var cameras = w.Cameras.Cameras;
        int count = w.Track.Count;
        Assert.NotEmpty(cameras);
        Assert.Equal(0, cameras[0].From);
        Assert.Equal(count, cameras[^1].To);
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

    // Where one road passes over the other, the car below is under the road above as every
    // camera looks: those few samples are filmed alone, from beside them.
    [Fact]
    public void UnderABridgedCrossingTheSamplesNoCameraSeesAreEachFilmedAloneAndAllNearTheCrossing()
    {
        var w = Built(Named("imported figure of eight, one branch bridged"));
        var t = w.Track;
        Assert.InRange(w.Cameras.Unseen, 1, 60);
        int hidden = 0;
        for (int i = 0; i < t.Count; i++)
        {
            var camera = w.Cameras.Cameras[w.Cameras.For(i)];
            bool seen = true;
            foreach (float across in new[] { -1f, 0, 1 })
                foreach (float lift in new[] { TrackCameras.Low, TrackCameras.High })
                    seen &= w.Sight.Blocked(camera.At, Car(t, i, across * t.Half[i], lift)) == null;
            if (seen) continue;
            hidden++;
            Assert.Equal(1, camera.To - camera.From);
            Assert.True(MathF.Sqrt(t.X[i] * t.X[i] + t.Z[i] * t.Z[i]) < 60, Where(t, i) + " is hidden far from the crossing");
        }
        Assert.True(hidden > 0);
    }

    [Fact]
    public void ForAllocatesNothing()
    {
        var w = Built(Circuits.Stadium());
        int sum = 0;
        long bytes = Allocation.Least(() =>
        {
            for (int s = -w.Track.Count; s < 2 * w.Track.Count; s++) sum += w.Cameras.For(s);
        });
        Assert.Equal(0, bytes);
        Assert.True(sum > 0);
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
        // The camera first chosen looks through the box at the car it filmed.
        var before = Car(track, first.From, 0, TrackCameras.Low);
        Assert.True(box.Cuts(first.At, before - first.At, 1));

        var cameras = new TrackCameras(track, land, blocks);
        var sight = new Sight(track, land, blocks);
        Assert.Equal(0, cameras.Unseen);
        Assert.DoesNotContain(cameras.Cameras, c => Holds(box, c.At));
        for (int i = 0; i < track.Count; i++)
        {
            var camera = cameras.Cameras[cameras.For(i)];
            foreach (float across in new[] { -1f, 0, 1 })
                foreach (float lift in new[] { TrackCameras.Low, TrackCameras.High })
                    Assert.Null(sight.Blocked(camera.At, Car(track, i, across * track.Half[i], lift)));
        }
    }

    [Fact]
    public void PlacingGivenUpStops()
    {
        var track = new Track(Circuits.Stadium());
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => new TrackCameras(track, new Land(track), [], stop.Token));
    }

    [Fact]
    public void ALoadedCircuitCarriesTheCamerasOfItsTrack()
    {
        var loaded = LoadedCircuit.Build(Circuits.Stadium(), 0, gl.Materials, new Ghosts(null, new FileWriter()), CancellationToken.None);
        try
        {
            var cameras = loaded.cameras.Cameras;
            Assert.Equal(0, cameras[0].From);
            Assert.Equal(loaded.track.Count, cameras[^1].To);
            var fresh = new TrackCameras(loaded.track, loaded.circuit.land, loaded.circuit.Blocks);
            Assert.Equal(fresh.Cameras, cameras);
        }
        finally
        {
            loaded.Free();
        }
    }

    /// <summary>
    /// An independent look along a sight line, as fine as the walls are thin: every half metre
    /// it is placed on the track by <see cref="Track.Locate"/> from its nearest sample and must
    /// be over the road, the verge and the embankment, over a wall's top within the wall's band,
    /// and over the ground; and every block is tried with its own box test.
    /// </summary>
    sealed class Sight
    {
        /// <summary>A wall's top over the road at its foot: a 1.2 m block and its 0.25 m cap, set 0.15 m into the ground.</summary>
        const float WallTop = 1.3f;

        readonly Track t;
        readonly Land land;
        readonly List<Flare.Block> blocks;
        // The samples by square cells as wide as the embankment's foot is far from the centre line, and
        // the highest a wall's top comes within each cell's neighbours.
        readonly float cell, x0, z0;
        readonly int nx, nz;
        readonly List<int>[] samples;
        readonly float[] highest;

        public Sight(Track track, Land land, List<Flare.Block> blocks)
        {
            t = track;
            this.land = land;
            this.blocks = blocks;
            cell = t.WallOffset + 16;
            x0 = t.X.Min() - 2 * cell;
            z0 = t.Z.Min() - 2 * cell;
            nx = (int)((t.X.Max() - x0) / cell) + 3;
            nz = (int)((t.Z.Max() - z0) / cell) + 3;
            samples = new List<int>[nx * nz];
            highest = new float[nx * nz];
            Array.Fill(highest, float.MinValue);
            for (int i = 0; i < t.Count; i++)
            {
                int ci = (int)((t.X[i] - x0) / cell), cj = (int)((t.Z[i] - z0) / cell);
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
                if (b.Cuts(from, to - from, 1)) return "a box at " + b.At + " is in the way";
            float flat = MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z));
            int steps = (int)MathF.Ceiling(flat / 0.5f);
            float w = t.WallOffset;
            for (int k = 0; k <= steps; k++)
            {
                var q = Vec3.Lerp(from, to, (float)k / steps);
                if (q.Y <= land.HeightAt(q.X, q.Z)) return "under the ground at " + q;
                int ci = (int)MathF.Floor((q.X - x0) / cell), cj = (int)MathF.Floor((q.Z - z0) / cell);
                if (ci < 1 || cj < 1 || ci >= nx - 1 || cj >= nz - 1 || q.Y > highest[ci * nz + cj]) continue;
                int nearest = -1;
                float best = float.MaxValue;
                for (int di = -1; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                        if (samples[(ci + di) * nz + cj + dj] is { } list)
                            foreach (int i in list)
                            {
                                float dx = q.X - t.X[i], dz = q.Z - t.Z[i], d = dx * dx + dz * dz;
                                if (d < best)
                                {
                                    best = d;
                                    nearest = i;
                                }
                            }
                if (nearest < 0) continue;
                var spot = t.Locate(q.X, q.Z, nearest);
                float off = MathF.Abs(spot.Offset);
                if (off < w && q.Y <= spot.Height) return "under the road at " + q;
                if (off >= w && off <= w + 0.8f && q.Y <= spot.Height + WallTop) return "through the wall at " + q;
                if (off > w + 0.8f && off < w + 6 && q.Y <= spot.Height) return "under the verge at " + q;
                if (off >= w + 6 && off < w + 15 && q.Y <= spot.Height - (off - w - 6)) return "into the embankment at " + q;
            }
            return null;
        }
    }
}
