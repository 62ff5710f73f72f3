using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

[Collection("GL")]
public class ChasePlateTests(GlContext gl)
{
    static readonly Vec3 CarAt = new(30, 4, -12);

    ChasePlate Plate() => new(gl.Materials.Glow, new Scene());

    static Car Driving(int gear, float kmh)
    {
        var car = CarViewTests.NewCar();
        car.Gear = gear;
        car.Forward = kmh / 3.6f;
        return car;
    }

    static void Update(ChasePlate plate, Car car, LapTimer lap, string gap) =>
        plate.Update(car, lap, gap, CarAt, Quat.Identity, CarAt + new Vec3(0, 2.2f, -6.2f));

    /// <summary>The lowest and highest y of the mesh's points that lie at the given depth.</summary>
    static (float Low, float High) Span(Mesh mesh, Func<float, bool> depth)
    {
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in mesh.Points)
            if (depth(p.Z)) (low, high) = (MathF.Min(low, p.Y), MathF.Max(high, p.Y));
        return (low, high);
    }

    [Theory]
    [InlineData(5, 187.4f, 42.31f, "-0.42", "5|187|0:42.3|-0.42|")]
    [InlineData(1, 0f, 0f, "", "1|0|0:00.0||")]
    [InlineData(7, 312.6f, 83.456f, "+12.05", "7|313|1:23.5|+12.05|")]
    [InlineData(2, 99.5f, 3665f, "+0.00", "2|100|61:05.0|+0.00|")]
    public void ThePlateShowsGearSpeedLapClockAndGap(int gear, float kmh, float now, string gap, string shown)
    {
        var plate = Plate();
        Update(plate, Driving(gear, kmh), new LapTimer { Timing = true, Now = now, Best = 81.2f }, gap);
        Assert.Equal(shown, plate.Shown);
    }

    [Fact]
    public void UntilALapBeginsAtTheLineTheClockSaysGo()
    {
        var plate = Plate();
        Update(plate, Driving(1, 0), new LapTimer { Now = 12.3f }, "");
        Assert.Equal("1|0|GO||", plate.Shown);
    }

    [Fact]
    public void AnEmptyGapHasNoLineAndThePlateEndsBelowTheClock()
    {
        var with = Plate();
        var without = Plate();
        var car = Driving(4, 150);
        var lap = new LapTimer { Timing = true, Now = 20 };
        Update(with, car, lap, "-1.50");
        Update(without, car, lap, "");
        // Letters lie in front of the backing, the backing in the plate's own plane.
        var lettersWith = Span(with.mesh, z => z < 0);
        var lettersWithout = Span(without.mesh, z => z < 0);
        var backingWith = Span(with.mesh, z => z == 0);
        var backingWithout = Span(without.mesh, z => z == 0);

        // The gap's line, and the plate's lower edge, keep their height: the lines above rise.
        Assert.Equal(backingWith.Low, backingWithout.Low);
        Assert.InRange(lettersWith.Low - backingWith.Low, 0.01f, 0.05f);
        Assert.InRange(lettersWithout.Low - backingWithout.Low, 0.01f, 0.05f);
        float line = lettersWith.High - lettersWithout.High;
        Assert.InRange(line, 0.07f, 0.15f);
        Assert.Equal(line, backingWith.High - backingWithout.High, 5);
        // The gap line itself: its letters and their colour are the only difference.
        int gapQuads = (with.mesh.VertexCount - without.mesh.VertexCount) / 4;
        Assert.True(gapQuads >= 10, $"{gapQuads} quads");
        Assert.DoesNotContain(Zarn.Hex(0x7CE08A), without.mesh.Colours.ToArray());
        Assert.Contains(Zarn.Hex(0x7CE08A), with.mesh.Colours.ToArray());
    }

    [Theory]
    [InlineData("-0.42", 0x7CE08A)]   // ahead of the ghost
    [InlineData("+0.42", 0xFF8F80)]
    [InlineData("0.00", 0xF4F4EE)]
    [InlineData("ZARN -0.42", 0x7CE08A)]   // the autopilot's lap raced: its name first
    [InlineData("ZARN +0.42", 0xFF8F80)]
    public void TheGapIsGreenWhenAheadRedWhenBehind(string gap, int ink)
    {
        var plate = Plate();
        Update(plate, Driving(3, 120), new LapTimer { Timing = true }, gap);
        var colours = plate.mesh.Colours.ToArray();
        // The gap's squares are the last laid.
        Assert.Equal(Zarn.Hex(ink), colours[^1]);
        Assert.Equal(Zarn.Hex(0x161A20), colours[0]);
    }

    [Fact]
    public void TheMeshIsRefilledOnlyWhenATextChanges()
    {
        var plate = Plate();
        var car = Driving(5, 187.4f);
        var lap = new LapTimer { Timing = true, Now = 3.21f };
        Update(plate, car, lap, "-0.42");
        Assert.Equal(1, plate.Redraws);
        int full = plate.mesh.VertexCount;
        var mesh = plate.mesh;
        // Emptied behind the plate's back: frames with the same texts leave it so.
        plate.mesh.Clear();
        lap.Now = 3.24f;          // still 0:03.2
        car.Forward = 187.2f / 3.6f;   // still 187
        car.Revs = 17000;
        plate.Update(car, lap, "-0.42".ToCharArray(), CarAt + Vec3.UnitX, Quat.Identity, CarAt + new Vec3(3, 2, -6));
        Assert.Equal(1, plate.Redraws);
        Assert.Equal(0, plate.mesh.VertexCount);

        // Any of the four changing refills the same mesh.
        var steps = new (Action Change, string Gap)[]
        {
            (() => lap.Now = 3.26f, "-0.42"),
            (() => car.Forward = 190 / 3.6f, "-0.42"),
            (() => car.Gear = 6, "-0.42"),
            (() => { }, "-0.43"),
            (() => { }, ""),
        };
        int redraws = 1;
        foreach (var (change, gap) in steps)
        {
            change();
            Update(plate, car, lap, gap);
            Assert.Equal(++redraws, plate.Redraws);
            Update(plate, car, lap, gap);
            Assert.Equal(redraws, plate.Redraws);
        }
        Assert.Same(mesh, plate.node.Mesh);
        Assert.Equal("Chase plate", plate.mesh.Name);
        Assert.True(plate.mesh.VertexCount > 0 && plate.mesh.VertexCount != full);
    }

    [Fact]
    public void AHiddenPlateIsNeitherMovedNorRefilled()
    {
        var plate = Plate();
        var car = Driving(2, 80);
        Update(plate, car, new LapTimer { Timing = true }, "");
        var at = plate.node.Position;
        plate.Show(false);
        Assert.False(plate.node.ShownInScene);
        car.Gear = 3;
        plate.Update(car, new LapTimer { Timing = true }, "", CarAt + new Vec3(50, 0, 0), Quat.Identity, CarAt);
        Assert.Equal(1, plate.Redraws);
        Assert.Equal(at, plate.node.Position);
        plate.Show(true);
        Update(plate, car, new LapTimer { Timing = true }, "");
        Assert.Equal(2, plate.Redraws);
        Assert.Equal("3|80|0:00.0||", plate.Shown);
    }

    [Fact]
    public void FramesAllocateNothingWhetherOrNotTheTextChanges()
    {
        var plate = Plate();
        var car = Driving(5, 180);
        var lap = new LapTimer { Timing = true, Now = 50 };
        char[] gap = "+0.37".ToCharArray();
        // Grown to the longest texts first.
        for (int i = 0; i < 4; i++)
        {
            car.Forward = (180 + i) / 3.6f;
            plate.Update(car, lap, gap, CarAt, Quat.Identity, CarAt + new Vec3(0, 2.2f, -6.2f));
        }
        int redraws = plate.Redraws;
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                plate.Update(car, lap, gap, CarAt + new Vec3(0, 0, 0.1f * i), Quat.Identity, CarAt + new Vec3(0.1f * i, 2.2f, -6.2f));
        }));
        Assert.Equal(redraws, plate.Redraws);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                car.Forward = (180 + (i & 3)) / 3.6f;
                plate.Update(car, lap, gap, CarAt, Quat.Identity, CarAt + new Vec3(0, 2.2f, -6.2f));
            }
        }));
        Assert.True(plate.Redraws >= redraws + 100);
    }

    [Fact]
    public void ThePlateIsAboutHalfAMetreWideAndLightOnDark()
    {
        var plate = Plate();
        Update(plate, Driving(7, 312), new LapTimer { Timing = true, Now = 754.05f }, "+12.05");
        var bounds = plate.mesh.Bounds;
        Assert.InRange(2 * bounds.Extents.X, 0.5f, 0.7f);
        Assert.InRange(2 * bounds.Extents.Y, 0.3f, 0.5f);
        // Every letter inside the backing, none wider than the plate even for a long lap.
        foreach (var p in plate.mesh.Points)
            if (p.Z < 0) Assert.InRange(p.X, bounds.Centre.X - bounds.Extents.X + 0.01f, bounds.Centre.X + bounds.Extents.X - 0.01f);
        Assert.Same(gl.Materials.Glow, plate.node.Material);
    }

    public static TheoryData<Vec3> EyesAround => new()
    {
        new Vec3(0, 2.2f, -6.2f),     // the chase position
        new Vec3(1.5f, 2.0f, -5.9f),  // as it swings behind a turning car
        new Vec3(7, 1.2f, 0),         // beside the car
        new Vec3(-2, 1.5f, 9),        // ahead of it, looking back
        new Vec3(0.4f, 9, -3),        // high above and behind
        new Vec3(-3, 0.3f, -1),       // low beside the rear wheel
    };

    [Theory]
    [MemberData(nameof(EyesAround))]
    public void ThePlateFloatsAboveTheRearWingAndTurnsUprightToTheEyes(Vec3 eyesInCar)
    {
        var plate = Plate();
        // A car heading north-east, nose a little up and leaning right.
        var turn = Rotations.Heading(0.8f) * Rotations.Euler(-4, 0, 3);
        var eyes = CarAt + Vec3.Transform(eyesInCar, turn);
        plate.Update(Driving(4, 140), new LapTimer { Timing = true }, "-0.10", CarAt, turn, eyes);

        // Where it stands, in the car's frame, against the car's own rear wing (the shell's top
        // and back end: it is the highest part, from the back of the car to 1.7 m behind the centre).
        var car = CarViewTests.NewView(gl, new Scene());
        var shell = car.Body.Children[0].Mesh!.Bounds;
        float wingTop = shell.Centre.Y + shell.Extents.Y, back = shell.Centre.Z - shell.Extents.Z;
        var local = Vec3.Transform(plate.node.Position - CarAt, Quat.Inverse(turn));
        Assert.Equal(0, local.X, 4);
        Assert.InRange(local.Z, back, -1.7f);
        Assert.InRange(local.Y - wingTop, 0.9f, 1.4f);

        // Upright, its letters facing the eyes across the ground and reading left to right for them.
        var rotation = plate.node.Rotation;
        var face = Vec3.Transform(-Vec3.UnitZ, rotation);
        var toEyes = eyes - plate.node.Position;
        var across = Vec3.Normalize(toEyes with { Y = 0 });
        Assert.Equal(0, face.Y, 5);
        Assert.True(Vec3.Dot(face, across) > 0.99999f, $"faces {face}, the eyes are toward {across}");
        Assert.True(Vec3.Distance(Vec3.UnitY, Vec3.Transform(Vec3.UnitY, rotation)) < 1e-5f);
        var right = Vec3.Transform(Vec3.UnitX, rotation);
        Assert.True(Vec3.Dot(right, Vec3.Cross(Vec3.UnitY, -across)) > 0.99999f, $"reads along {right}");
    }

    [Fact]
    public void EyesStraightAboveKeepTheLastTurn()
    {
        var plate = Plate();
        plate.Update(Driving(4, 140), new LapTimer { Timing = true }, "", CarAt, Quat.Identity, CarAt + new Vec3(4, 2, -5));
        var turned = plate.node.Rotation;
        plate.Update(Driving(4, 140), new LapTimer { Timing = true }, "", CarAt, Quat.Identity, plate.node.Position + new Vec3(0, 5, 0));
        Assert.Equal(turned, plate.node.Rotation);
    }
}
