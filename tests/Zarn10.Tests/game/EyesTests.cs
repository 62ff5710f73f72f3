using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The head under the rig in a headset: tracking moves it in the rig's space, and
/// centring makes where it is now the seat, so the head lands on the eye point facing the way the
/// seat faces, wherever it was in the tracked space.</summary>
public sealed class EyesTests
{
    const float Degrees = MathF.PI / 180;

    static Eyes InAHeadset(Vec3 head, float headYaw, float headPitch)
    {
        MainThread.Pin();
        var eyes = new Eyes(new Scene()) { vr = true };
        // As the headset puts the head: its pose in the tracked space.
        eyes.Head.LocalPosition = head;
        eyes.Head.LocalRotation = Rotations.Heading(headYaw * Degrees) * Rotations.About(Vec3.UnitX, headPitch);
        return eyes;
    }

    static float Heading(Vec3 forward) => MathF.Atan2(forward.X, forward.Z);

    // The car on a slope, leaning: the body's roll and pitch under its heading.
    static Quat Body(float yaw) => Rotations.Heading(yaw) * Rotations.About(Vec3.UnitX, -6) * Rotations.About(Vec3.UnitZ, 4);

    [Theory]
    [InlineData(0.3f, 1.2f, -0.4f, 40, 15, 0, false)]
    [InlineData(-0.5f, 1.7f, 0.9f, -120, -20, 2.5f, false)]
    [InlineData(0, 0, 0, 0, 0, -1.2f, false)]
    [InlineData(0.2f, 1.3f, 0.1f, -90, 30, -2.8f, true)]
    [InlineData(1.1f, 1.4f, 0.2f, 170, 5, 0.8f, true)]
    public void CentringPutsTheHeadOnTheEyePointFacingTheSeatsWay(float x, float y, float z, float headYaw, float headPitch, float yaw, bool chase)
    {
        var eyes = InAHeadset(new Vec3(x, y, z), headYaw, headPitch);
        eyes.chase = chase;
        eyes.Follow(yaw);
        eyes.Centre();
        var at = new Vec3(120, 14, -300);
        eyes.Place(at, yaw, Body(yaw), 1 / 90f);

        Assert.True(Vec3.Distance(eyes.point, eyes.Head.Position) < 1e-3f, eyes.Head.Position + " is not on " + eyes.point);
        Assert.NotEqual(at, eyes.point);
        // Level: the head's heading is the seat's, its pitch still its own.
        var forward = eyes.Head.Forward;
        var seat = Vec3.Transform(Vec3.UnitZ, eyes.face);
        Assert.Equal(Heading(seat), Heading(forward), 1e-3f);
        Assert.Equal(yaw, Heading(seat), 1e-3f);
        Assert.Equal(-MathF.Sin(headPitch * Degrees), forward.Y, 1e-3f);
        // The tracked pose is the headset's; placing the rig leaves it.
        Assert.Equal(new Vec3(x, y, z), eyes.Head.LocalPosition);
    }

    [Fact]
    public void AfterCentringTheHeadMovesWithTheTrackingFromTheEyePoint()
    {
        var eyes = InAHeadset(new Vec3(0.3f, 1.2f, -0.4f), 40, 0);
        eyes.Centre();
        // The player leans 10 cm toward where the head faced when centred.
        eyes.Head.LocalPosition += Vec3.Transform(new Vec3(0, 0, 0.1f), Rotations.Heading(40 * Degrees));
        eyes.Place(new Vec3(5, 0, 5), 1, Rotations.Heading(1), 1 / 90f);

        var seat = Vec3.Transform(Vec3.UnitZ, eyes.face);
        Assert.True(Vec3.Distance(eyes.point + 0.1f * seat, eyes.Head.Position) < 1e-3f, eyes.Head.Position + " is not 10 cm before " + eyes.point);
    }

    [Fact]
    public void OnTheFlatScreenCentringDoesNothing()
    {
        var eyes = InAHeadset(new Vec3(0.3f, 1.2f, -0.4f), 40, 15);
        eyes.vr = false;
        eyes.Centre();
        eyes.Place(new Vec3(5, 0, 5), 1, Rotations.Heading(1), 1 / 90f);

        // The rig stands on the eye point, facing the car's way, and the head sits at its origin.
        Assert.True(Vec3.Distance(eyes.point, eyes.Rig.Position) < 1e-4f);
        Assert.Equal(1, Heading(eyes.Rig.Forward), 1e-4f);
        Assert.True(Vec3.Distance(eyes.point, eyes.Head.Position) < 1e-4f);

        // A headset started later is not centred on a pose taken while there was none.
        eyes.vr = true;
        eyes.Head.LocalPosition = new Vec3(0.3f, 1.2f, -0.4f);
        eyes.Place(new Vec3(5, 0, 5), 1, Rotations.Heading(1), 1 / 90f);
        Assert.True(Vec3.Distance(eyes.point, eyes.Head.Position) > 1);
    }
}
