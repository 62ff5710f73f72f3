/*
 * Pins down the signs and the order of the rotation helpers by turning vectors and comparing where
 * they land. The single-axis turns fix the sign of an angle, and the Euler and parent-child tests
 * build on them to fix the order in which turns combine. Results are compared by distance, since
 * float sines and cosines leave small residues.
 */
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

public class RotationTests
{
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    public static TheoryData<Vec3, float, Vec3, Vec3> Turns => new()
    {
        // axis, degrees, from, to
        { Vec3.UnitY, 90, Vec3.UnitZ, Vec3.UnitX },    // a heading turns +z toward +x
        { Vec3.UnitY, -90, Vec3.UnitZ, -Vec3.UnitX },
        { Vec3.UnitX, 90, Vec3.UnitZ, -Vec3.UnitY },   // positive pitch lowers the nose
        { Vec3.UnitZ, 90, Vec3.UnitX, Vec3.UnitY },    // positive roll raises the right side
        { Vec3.UnitY, 180, Vec3.UnitX, -Vec3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void APositiveAngleTurnsClockwiseSeenFromTheAxisEnd(Vec3 axis, float degrees, Vec3 from, Vec3 to) =>
        Near(to, Vec3.Transform(from, Rotations.About(axis, degrees)));

    [Fact]
    public void AHeadingHFacesSinH0CosH()
    {
        // The heading is in radians, while About takes degrees. For h = 1.2 the nose lands at
        // about (0.932, 0, 0.362).
        foreach (float h in new[] { 0f, 0.3f, 1.2f, -2.5f, 3.1f })
            Near(new Vec3(MathF.Sin(h), 0, MathF.Cos(h)), Vec3.Transform(Vec3.UnitZ, Rotations.Heading(h)));
    }

    [Fact]
    public void EulerTurnsAboutZThenXThenY()
    {
        // The arguments go by axis, x 20, y 35 and z 50, which is not the order in which they are
        // applied.
        var euler = Rotations.Euler(20, 35, 50);
        foreach (var v in new[] { Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ, new Vec3(0.3f, -0.7f, 0.2f) })
        {
            var step = Vec3.Transform(v, Rotations.About(Vec3.UnitZ, 50));
            step = Vec3.Transform(step, Rotations.About(Vec3.UnitX, 20));
            step = Vec3.Transform(step, Rotations.About(Vec3.UnitY, 35));
            Near(step, Vec3.Transform(v, euler));
        }
    }

    [Fact]
    public void AChildWorldRotationIsTheParentAppliedAfterTheChild()
    {
        var scene = new Scene();
        var parent = new Node("parent", scene: scene) { LocalRotation = Rotations.About(Vec3.UnitY, 90) };
        var child = new Node("child", parent) { LocalRotation = Rotations.About(Vec3.UnitX, 90) };
        // The child's pitch sends its nose down; the parent's heading then leaves straight down alone.
        Near(-Vec3.UnitY, child.Forward);
        // Its right side, +x, is turned by the parent's heading to −z.
        Near(-Vec3.UnitZ, child.Right);
    }

    public static TheoryData<Vec3> Directions => new()
    {
        new Vec3(0, 0, 1), new Vec3(1, 0, 0), new Vec3(0.69187057f, 0.44119281f, -0.57154524f),
        new Vec3(-0.2f, -0.9f, 0.3f), new Vec3(0, 0, -1),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookMapsZOntoTheDirectionAndKeepsYInItsVerticalPlane(Vec3 d)
    {
        // Not all the directions have length 1: (-0.2, -0.9, 0.3) measures about 0.97, and a
        // turned unit z could not come within 1e-5 of it.
        d = Vec3.Normalize(d);
        var q = Rotations.Look(d, Vec3.UnitY);
        Near(d, Vec3.Transform(Vec3.UnitZ, q));
        var up = Vec3.Transform(Vec3.UnitY, q);
        var right = Vec3.Transform(Vec3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-5f, $"right {right} leaves the horizontal");
        Assert.True(up.Y > 0, $"up {up} points down");
        // The cross product is the normal of the vertical plane through d, so a zero dot product
        // puts up in that plane.
        Assert.True(MathF.Abs(Vec3.Dot(up, Vec3.Cross(Vec3.UnitY, d))) < 1e-5f, $"up {up} is out of the vertical plane of {d}");
    }

    [Fact]
    public void LookingStraightUpTurnsZOntoUp()
    {
        // Direction and up are parallel here, so their cross product is zero and fixes no right
        // axis; only where z lands is checked.
        Near(Vec3.UnitY, Vec3.Transform(Vec3.UnitZ, Rotations.Look(Vec3.UnitY, Vec3.UnitY)));
    }
}
