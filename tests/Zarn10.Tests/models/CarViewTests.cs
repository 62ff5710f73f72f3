/*
 * Checks the nodes, meshes and motion that CarView makes from a Car's fields. The motion tests set
 * fields such as AccelSide or Press on a car from NewCar, call Move with a place, a yaw and a time
 * step, then read the view's smoothed values and node transforms. Where a settled value is wanted,
 * Move is called a hundred times or more with the same input. A view starts afresh in each test,
 * with its own scene, while the cars share one static track. NewCar and NewView serve other test
 * classes too.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the GL classes take
/// turns with the context handed to them.
/// </summary>
[Collection("GL")]
public class CarViewTests(GlContext gl)
{
    /// <summary>
    /// Made by the first NewCar and then shared by every later car, so a test may change its car
    /// but not the track.
    /// </summary>
    static Track? circle;

    /// <summary>A car on a round circuit of 200 m radius; the tests set the fields the view reads.</summary>
    internal static Car NewCar()
    {
        if (circle == null)
        {
            var file = new CircuitFile { Name = "Circle" };
            // Sixty points, 6 degrees apart: k = 0 gives (0, 0, 200) and k = 15 gives (200, 0, 0).
            // The loop stops short of 360 degrees, so the first point is not repeated.
            for (int k = 0; k < 60; k++)
            {
                double a = 2 * Math.PI * k / 60;
                file.Add((float)(200 * Math.Sin(a)), 0, (float)(200 * Math.Cos(a)));
            }
            circle = new Track(file);
        }
        return new Car(new CarData(), circle);
    }

    internal static CarView NewView(GlContext gl, Scene scene)
    {
        var glow = gl.Materials.Glow;
        // The third argument is the shadow material; with null there the view makes no shadow
        // nodes.
        return new CarView(gl.Materials.Solid, glow, gl.Materials.Shadow, scene);
    }

    CarView View() => NewView(gl, new Scene());

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, and q and
    /// -q are the same turn, hence the Abs. The default 1e-5 lets through about half a degree.
    /// </summary>
    static void Near(Quat expected, Quat actual, float within = 1e-5f) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 1 - within, $"expected {expected}, got {actual}");

    static void Near(Vec3 expected, Vec3 actual, float within = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Direct children only, and in their order, so comparing with a list also checks order and
    /// repeats.
    /// </summary>
    static IEnumerable<string> Names(Node node) => node.Children.Select(c => c.Name);

    [Fact]
    public void TheTreeHangsTheBodyPartsTheShadowsAndTheWheelsWhereTheyBelong()
    {
        var view = View();
        Assert.Equal("Car", view.Root.Name);
        // Tests here and elsewhere reach the parts by index, such as Body.Children[0] for the
        // shell, so a part put in between breaks them.
        Assert.Equal(["Body", "Shell shadow", "Wing shadow", "Nose shadow", "Hub", "Hub", "Hub", "Hub"], Names(view.Root));
        Assert.Equal(["Shell", "Front wing", "Nose", "Mirrors", "Rim", "Helmet", "Wheel mount"], Names(view.Body));
        // A shadow draws the same mesh as its part, from the root so it does not lean with the body.
        Assert.Same(view.Body.Children[0].Mesh, view.Root.Children[1].Mesh);
        Assert.Equal("Shadow", view.Root.Children[1].Material!.Name);
        Assert.Equal("Shell", view.Body.Children[0].Mesh!.Name);
        Assert.Equal(new Vec3(0, 0, -0.004f), view.Body.Children[4].LocalPosition);

        // Forward is +z and right is +x: hub 0 is front left and hub 3 rear right.
        Assert.Equal(new Vec3(-0.76f, 0.335f, 1.45f), view.hubs[0].LocalPosition);
        Assert.Equal(new Vec3(0.74f, 0.335f, -1.5f), view.hubs[3].LocalPosition);
        Assert.Equal("Front tyre", view.tyres[1].Mesh!.Name);
        Assert.Equal("Rear tyre", view.tyres[2].Mesh!.Name);
        // This shadow hangs from the tyre and so turns with it, unlike the three body shadows
        // under the root.
        Assert.Equal("Tyre shadow", view.tyres[2].Children.Single().Name);
        Assert.Same(view.tyres[2].Mesh, view.tyres[2].Children.Single().Mesh);

        Assert.Equal("Wheel mount", view.Wheel.Parent!.Name);
        Assert.Equal(["Grip", "Screen", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp", "Lamp"], Names(view.Wheel));
        Assert.Equal("Glow", view.screenNode.Material!.Name);
        Assert.Same(view.screen, view.screenNode.Mesh);
        // The screen's mesh is there from the start but holds nothing until it is filled.
        Assert.Equal(0, view.screen.VertexCount);
        // Ten lamps 16.5 mm apart and centred on the wheel have 4.5 steps to each side, so the end
        // ones lie at x = -0.07425 and +0.07425.
        Near(new Vec3(-4.5f * 0.0165f, 0.077f, -0.036f), view.lamps[0].LocalPosition);
        Near(new Vec3(4.5f * 0.0165f, 0.077f, -0.036f), view.lamps[9].LocalPosition);
        // The lamp is a 12 mm cube centred on its node.
        Near(Vec3.Zero, view.lamps[0].Mesh!.Bounds.Centre);
        Near(new Vec3(0.006f), view.lamps[0].Mesh!.Bounds.Extents);
    }

    [Fact]
    public void ThePartsSpanTheCarTheTyresAndLampsAreCentredOnTheirHubs()
    {
        var view = View();
        // Extents are half sizes: Centre - Extents is the lowest corner and Centre + Extents the
        // highest.
        var shell = view.Body.Children[0].Mesh!.Bounds;
        // Nose forward: the front suspension arms reach to 1.5 m, the rear wing's end plates back to
        // 2.3 m; the sidepods are the widest part, the engine cover and rear wing the highest.
        Near(new Vec3(-0.8f, 0.1f, -2.3f), shell.Centre - shell.Extents, 1e-4f);
        Near(new Vec3(0.8f, 1.1f, 1.5f), shell.Centre + shell.Extents, 1e-4f);
        var tyre = view.tyres[0].Mesh!.Bounds;
        // Y is blanked out, so only the centring across the car and along it is checked.
        Near(new Vec3(0, 0, 0), tyre.Centre with { Y = 0 }, 1e-4f);
        Near(new Vec3(0.14f, 0.336f, 0.336f), tyre.Extents, 1e-4f);
        Near(new Vec3(0.196f, 0.336f, 0.336f), view.tyres[3].Mesh!.Bounds.Extents, 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    [InlineData(-2.9f)]
    public void LevelGroundGivesStraightUpAndTheHeadingAlone(float yaw)
    {
        var view = View();
        var car = NewCar();
        car.ClimbForward = car.ClimbRight = 0;
        // Yaw is in radians and 0 faces +z; 1.2 gives a forward of about (0.93, 0, 0.36).
        view.Move(car, new Vec3(3, 1, -4), yaw, 0.016f);
        Assert.Equal(Vec3.UnitY, view.Up);
        Near(Rotations.Heading(yaw), view.Root.LocalRotation);
        Assert.Equal(new Vec3(3, 1, -4), view.Root.LocalPosition);
        Near(new Vec3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), view.Root.Forward);
    }

    [Fact]
    public void ASlopeTiltsTheCarAndZeroDtSnapsToItWhileTheSmoothedValuesHold()
    {
        var view = View();
        var car = NewCar();
        car.AccelSide = 30;
        car.AccelForward = -20;
        car.Press = 1.5f;
        car.Forward = 20;
        car.On = Car.Surface.Kerb;
        for (int i = 0; i < 5; i++) view.Move(car, Vec3.Zero, 0.5f, 0.02f);
        var held = (view.roll, view.pitch, view.sink, view.shaking, view.spin);
        // Each value must have left zero, or finding it unchanged below would prove nothing.
        Assert.True(held.roll > 0 && held.pitch > 0 && held.sink > 0 && held.shaking > 0 && held.spin > 0);

        // Uphill ahead and falling to the right.
        car.ClimbForward = 0.2f;
        car.ClimbRight = -0.1f;
        // New targets for roll and spin, so that any smoothing in the next Move would show.
        car.AccelSide = -50;
        car.Forward = 60;
        // A step of zero seconds puts the tilt on the slope at once but leaves the smoothed values
        // alone.
        view.Move(car, Vec3.Zero, 0.5f, 0);
        Assert.Equal(held, (view.roll, view.pitch, view.sink, view.shaking, view.spin));
        float s = MathF.Sin(0.5f), c = MathF.Cos(0.5f);
        Near(Vec3.Normalize(new Vec3(s, 0.2f, c)), view.Root.Forward);
        // Up is forward (s, 0.2, c) crossed with right (c, -0.1, -s), the two directions along the
        // slope.
        Near(Vec3.Normalize(new Vec3(-s * 0.2f + c * 0.1f, 1, -s * 0.1f - c * 0.2f)), view.Up);
        Near(view.Up, view.Root.Up, 1e-4f);
        Assert.True(view.Root.Forward.Y > 0, "the nose points uphill");
    }

    [Fact]
    public void TheTiltFollowsTheGroundWithALag()
    {
        var view = View();
        var car = NewCar();
        car.ClimbForward = 0.3f;
        view.Move(car, Vec3.Zero, 0, 0.02f);
        float first = view.Root.Forward.Y;
        // One 0.02 s step must start the tilt but cover no more than about half of it; the 4 s
        // that follow settle it.
        Assert.InRange(first, 0.01f, 0.3f * 0.5f);
        for (int i = 0; i < 200; i++) view.Move(car, Vec3.Zero, 0, 0.02f);
        Near(Vec3.Normalize(new Vec3(0, 0.3f, 1)), view.Root.Forward, 1e-4f);
    }

    /// <summary>
    /// The columns are side and forward acceleration, then the roll and pitch expected in degrees.
    /// A side value of 20 gives 0.44; the same rate would give 1.32 at 60, which the limit cuts to
    /// 1.1.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 1.1f, 0f)]      // the full lean
    [InlineData(-60f, 0f, -1.1f, 0f)]
    [InlineData(20f, 0f, 0.44f, 0f)]
    [InlineData(0f, -50f, 0f, 0.9f)]     // hard braking: nose down by the limit
    [InlineData(0f, 40f, 0f, -0.5f)]     // accelerating: nose up by at most half a degree
    public void TheBodyLeansWithTheAccelerationsUpToItsLimits(float side, float forward, float roll, float pitch)
    {
        var view = View();
        var car = NewCar();
        car.AccelSide = side;
        car.AccelForward = forward;
        for (int i = 0; i < 100; i++) view.Move(car, Vec3.Zero, 0, 0.05f);
        Assert.Equal(roll, view.roll, 4);
        Assert.Equal(pitch, view.pitch, 4);
        Near(Rotations.Euler(pitch, 0, roll), view.Body.LocalRotation);
        if (pitch > 0) Assert.True(view.Body.Forward.Y < 0, "positive pitch lowers the nose");
        if (roll > 0) Assert.True(view.Body.Right.Y > 0, "positive roll raises the right side");
    }

    [Theory]
    [InlineData(Car.Surface.Road, 0f)]
    [InlineData(Car.Surface.Kerb, 0.005f)]
    [InlineData(Car.Surface.Grass, 0.011f)]
    [InlineData(Car.Surface.Gravel, 0.011f)]
    public void TheBodyShakesOffTheRoadOnlyWhenMoving(Car.Surface on, float amplitude)
    {
        var view = View();
        var car = NewCar();
        car.On = on;
        double t = 0;
        // The shake's phase comes from this clock, so a time held by the test makes the height
        // predictable. The lambda reads t afresh at each call.
        view.clock = () => t;
        for (int i = 0; i < 100; i++, t += 0.05) view.Move(car, Vec3.Zero, 0, 0.05f);
        Assert.Equal(0, view.shaking);
        // Exactly zero, so a new car's own Press must not sink the body either.
        Assert.Equal(Vec3.Zero, view.Body.LocalPosition);

        car.Forward = 15;
        for (int i = 0; i < 100; i++, t += 0.05) view.Move(car, Vec3.Zero, 0, 0.05f);
        // Speed scales the shake: 15 gives half the surface's amplitude and 80 all of it.
        Assert.Equal(amplitude / 2, view.shaking, 5);
        car.Forward = 80;
        for (int i = 0; i < 100; i++, t += 0.05) view.Move(car, Vec3.Zero, 0, 0.05f);
        Assert.Equal(amplitude, view.shaking, 5);
        // The loop adds 0.05 after each Move, so the last Move saw t - 0.05.
        Assert.Equal((float)Math.Sin(47 * (t - 0.05)) * view.shaking, view.Body.LocalPosition.Y, 6);
    }

    /// <summary>
    /// The rows fit 0.022 m for each unit of press above 1: 1.5 gives 0.011, while 2.5 would give
    /// 0.033 and 0 would give -0.022, both cut to the limits.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.026f)]    // heavy load: the body sinks to its limit
    [InlineData(1.5f, 0.011f)]
    [InlineData(0.0f, -0.016f)]   // light over a crest: it rises by at most 16 mm
    public void TheBodySinksUnderLoad(float press, float sink)
    {
        var view = View();
        var car = NewCar();
        car.Press = press;
        for (int i = 0; i < 100; i++) view.Move(car, Vec3.Zero, 0, 0.05f);
        Assert.Equal(sink, view.sink, 5);
        // Sink counts downward and y upward, hence the minus.
        Assert.Equal(-sink, view.Body.LocalPosition.Y, 5);
    }

    [Theory]
    [InlineData(95f)]
    [InlineData(-12f)]
    public void SpinStaysWithinOneTurnAfterManyLaps(float forward)
    {
        var view = View();
        var car = NewCar();
        car.Forward = forward;
        // 20000 steps of 1/90 s are about 222 s, or some 21 km at 95 m/s.
        for (int i = 0; i < 20000; i++)
        {
            view.Move(car, Vec3.Zero, 0, 1 / 90f);
            Assert.InRange(view.spin, -360f, 360f);
            // InRange admits its ends; this shuts out a full 360.
            Assert.True(MathF.Abs(view.spin) < 360);
        }
        // Wrapping keeps the sign of travel, so a car rolling backward has a negative spin.
        Assert.Equal(Math.Sign(forward), Math.Sign(view.spin));
        Near(Rotations.About(Vec3.UnitX, view.spin), view.tyres[2].LocalRotation);
    }

    [Fact]
    public void FrontHubsSteerTheRearOnesDoNot()
    {
        var view = View();
        var car = NewCar();
        car.SteerAngle = 0.25f;
        view.Move(car, Vec3.Zero, 0, 0.02f);
        // SteerAngle is in radians and About takes degrees: 0.25 becomes about 14.3. One Move
        // reaches it, so steering has no lag.
        var steered = Rotations.About(Vec3.UnitY, 0.25f * 57.29578f);
        Near(steered, view.hubs[0].LocalRotation);
        Near(steered, view.hubs[1].LocalRotation);
        Assert.Equal(Quat.Identity, view.hubs[2].LocalRotation);
        Assert.Equal(Quat.Identity, view.hubs[3].LocalRotation);
        // Steering right turns the front wheels' forward toward +x.
        Assert.True(view.tyres[0].Forward.X > 0.2f);
    }

    [Fact]
    public void TheHelmetShowsOnlyWhenAsked()
    {
        var view = View();
        // Single throws unless exactly one child has the name.
        var helmet = view.Body.Children.Single(c => c.Name == "Helmet");
        view.ShowHelmet(false);
        Assert.False(helmet.ShownInScene);
        view.ShowHelmet(true);
        Assert.True(helmet.ShownInScene);
        Assert.Same(helmet, view.helmet);
    }
}
