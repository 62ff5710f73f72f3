using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The car the player sees and sits in: a single-seater of cube models hung in a small node tree,
/// moved every frame from the simulated car. The body leans, sinks and shakes, the front wheels
/// steer, all four tyres roll, and the large parts have flat copies for the shadow unless it has
/// none. The steering wheel carries the cockpit display.
/// </summary>
public sealed partial class CarView
{
    /// <summary>The near-black used throughout the model.</summary>
    public const int K = 0x17191D;
    const int TeamRed = 0xC01F2E, Cream = 0xF3E9D2, DarkGrey = 0x20242B;
    const float Degrees = 57.29578f;

    /// <summary>The driver's eye point in the root's frame.</summary>
    public static readonly Vec3 Eyes = new(0, 0.93f, -0.05f);

    static readonly Vec3[] HubAt =
    {
        new(-0.76f, 0.335f, 1.45f), new(0.76f, 0.335f, 1.45f),
        new(-0.74f, 0.335f, -1.5f), new(0.74f, 0.335f, -1.5f),
    };

    /// <summary>Placed and turned as the whole car.</summary>
    public readonly Node Root;
    /// <summary>Carries the rolling, pitching, sinking and shaking body.</summary>
    public readonly Node Body;
    /// <summary>The steering wheel, turned by <see cref="Dash"/>.</summary>
    public readonly Node Wheel;
    /// <summary>The ground normal under the car, set by <see cref="Move"/>.</summary>
    public Vec3 Up = Vec3.UnitY;

    internal readonly Node[] hubs = new Node[4];
    internal readonly Node[] tyres = new Node[4];
    internal readonly Node helmet;

    // Smoothed state; it carries over between frames and a restart just lets it settle.
    internal float roll, pitch, spin, sink, shaking;
    internal Quat lie = Quat.Identity;

    /// <summary>Seconds since the game started, for the body's vibration.</summary>
    internal Func<double> clock = static () => App.Current?.Loop.Time ?? 0;

    /// <summary>Builds every mesh and node; the tree hangs in <paramref name="scene"/>.
    /// With no <paramref name="shadow"/> no flat copies are made.</summary>
    public CarView(Material solid, Material glow, Material? shadow, Scene scene)
    {
        pile = new MeshPile();
        Root = new Node("Car", scene);
        Body = Child(Root, "Body", Vec3.Zero);

        var shell = Shell(TeamRed, Cream, DarkGrey).Build("Shell", 0.1f, Vec3.Zero, 0.03f);
        Part(Body, "Shell", shell, solid);
        Shadow(Root, "Shell shadow", shell, shadow);
        var wing = FrontWing(TeamRed, Cream, DarkGrey).Build("Front wing", 0.1f, Vec3.Zero, 0.03f);
        Part(Body, "Front wing", wing, solid);
        Shadow(Root, "Wing shadow", wing, shadow);
        var nose = Nose(TeamRed, Cream).Build("Nose", 0.05f, Vec3.Zero, 0.03f);
        Part(Body, "Nose", nose, solid);
        Shadow(Root, "Nose shadow", nose, shadow);
        Part(Body, "Mirrors", Mirrors(TeamRed).Build("Mirrors", 0.033f, new Vec3(0, 0, 0.62f), 0.03f), solid);
        Part(Body, "Rim", Rim(TeamRed, DarkGrey).Build("Rim", 0.025f, Vec3.Zero, 0.03f), solid).LocalPosition = new Vec3(0, 0, -0.004f);
        helmet = Part(Body, "Helmet", Helmet(TeamRed, Cream, DarkGrey).Build("Helmet", 0.06f, new Vec3(0, 0.72f, -0.05f), 0.03f), solid);

        var front = Tyre(5).Build("Front tyre", 0.056f, new Vec3(-0.14f, 0, 0), 0.06f);
        var rear = Tyre(7).Build("Rear tyre", 0.056f, new Vec3(-0.196f, 0, 0), 0.06f);
        for (int i = 0; i < 4; i++)
        {
            hubs[i] = Child(Root, "Hub", HubAt[i]);
            var mesh = i < 2 ? front : rear;
            tyres[i] = Part(hubs[i], "Tyre", mesh, solid);
            Shadow(tyres[i], "Tyre shadow", mesh, shadow);
        }

        var mount = Child(Body, "Wheel mount", new Vec3(0, 0.655f, 0.5f));
        mount.LocalRotation = Rotations.About(Vec3.UnitX, 16);
        Wheel = Child(mount, "Wheel", Vec3.Zero);
        Part(Wheel, "Grip", Steering().Build("Steering wheel", 0.0165f, Vec3.Zero, 0.04f), solid);

        screen = new Mesh("Screen") { ChangesOften = true };
        screenNode = Child(Wheel, "Screen", new Vec3(0, 0, -0.0355f));
        screenNode.Mesh = screen;
        screenNode.Material = glow;

        var lamp = new Zarn().Set(0, 0, 0, 0xFFFFFF).Build("Lamp", 0.012f, new Vec3(-0.006f), 0);
        for (int i = 0; i < lamps.Length; i++)
        {
            lamps[i] = Part(Wheel, "Lamp", lamp, glow);
            lamps[i].LocalPosition = new Vec3((i - 4.5f) * 0.0165f, 0.077f, -0.036f);
        }
    }

    static Node Child(Node parent, string name, Vec3 at) => new(name, parent) { LocalPosition = at };

    // This renderer neither casts nor receives engine shadows; the flat copies are the only shadow.
    static Node Part(Node parent, string name, Mesh mesh, Material mat) => new(name, parent) { Mesh = mesh, Material = mat };

    static void Shadow(Node parent, string name, Mesh mesh, Material? shadow)
    {
        if (shadow != null) Part(parent, name, mesh, shadow);
    }

    /// <summary>
    /// Places the car at <paramref name="at"/> facing <paramref name="yaw"/>, lets its tilt follow
    /// the ground and its body the accelerations, steers the front wheels and rolls the tyres.
    /// <paramref name="dt"/> is 0 while the simulation stands: the tilt snaps, the rest holds.
    /// </summary>
    public void Move(Car car, Vec3 at, float yaw, float dt)
    {
        float sinYaw = (float)Math.Sin(yaw), cosYaw = (float)Math.Cos(yaw);
        float climbForward = car.ClimbForward, climbRight = car.ClimbRight;

        var up = new Vec3(-sinYaw * climbForward - cosYaw * climbRight, cosYaw * cosYaw + sinYaw * sinYaw, sinYaw * climbRight - cosYaw * climbForward);
        float length = up.Length();
        Up = length > 1e-5f ? up / length : Vec3.Zero;

        var heading = Rotations.Heading(yaw);
        var target = Quat.Inverse(heading) * Rotations.Look(new Vec3(sinYaw, climbForward, cosYaw), Up);
        lie = dt > 0 ? Quat.Slerp(lie, target, (float)(1 - Math.Exp(-14.0 * dt))) : target;
        Root.LocalPosition = at;
        Root.LocalRotation = heading * lie;

        // The share of the way to its target that each smoothed value goes this frame.
        float follow = Math.Clamp((float)(1 - Math.Exp(-12.0 * dt)), 0, 1);
        roll += (Math.Clamp(car.AccelSide * 0.022f, -1.1f, 1.1f) - roll) * follow;
        pitch += (Math.Clamp(car.AccelForward * -0.018f, -0.5f, 0.9f) - pitch) * follow;
        sink += (Math.Clamp((car.Press - 1) * 0.022f, -0.016f, 0.026f) - sink) * follow;
        float amplitude = car.On switch { Car.Surface.Road => 0, Car.Surface.Kerb => 0.005f, _ => 0.011f };
        shaking += (amplitude * Math.Clamp(car.Forward / 30, 0, 1) - shaking) * follow;

        Body.LocalPosition = new Vec3(0, (float)Math.Sin(47 * clock()) * shaking - sink, 0);
        Body.LocalRotation = Rotations.Euler(pitch, 0, roll);

        // The remainder keeps the sign, so the angle never leaves (-360, 360) however far the car goes.
        spin = (spin + car.Forward / 0.335f * dt * Degrees) % 360;
        var steer = Rotations.About(Vec3.UnitY, car.SteerAngle * Degrees);
        var rolling = Rotations.About(Vec3.UnitX, spin);
        for (int i = 0; i < 4; i++)
        {
            hubs[i].LocalRotation = i < 2 ? steer : Quat.Identity;
            tyres[i].LocalRotation = rolling;
        }
    }

    /// <summary>Shows the driver's helmet; the cockpit camera would sit inside it, so only the chase view does.</summary>
    public void ShowHelmet(bool on) => helmet.Shown = on;
}
