using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The eyes: the rig that carries the headset's tracked space, the head under it with the
/// camera, and where they ride with the car: behind and above it in the chase view, at the
/// driver's eyes in the cockpit. The chase view follows the car's heading smoothly and leans
/// with it; the cockpit view tilts with the road only when asked. The comfort edges hang before
/// the eyes.
/// </summary>
public sealed class Eyes
{
    /// <summary>The flat screen's view from the cockpit and from behind, degrees top to bottom.</summary>
    internal const float CockpitView = 70, ChaseView = 62;

    /// <summary>The origin of the tracked space, placed every frame.</summary>
    public readonly Node Rig;
    /// <summary>Under the rig; moved by head tracking when a headset runs, carries the camera.</summary>
    public readonly Node Head;
    public readonly Camera Camera;

    /// <summary>The headset display runs: the head is its own, and the flat-screen pose is not set.</summary>
    internal bool vr;
    internal bool chase;
    internal bool tilt;
    internal float chaseYaw;
    internal float seatYaw;
    internal Vec3 seatAt;
    // Where the eyes are and which way the seat faces, as last placed: what follows the eyes hangs from these.
    internal Vec3 point;
    internal Quat face = Quat.Identity;
    /// <summary>The comfort edges, hung under the head once start-up makes them.</summary>
    internal Node edges = null!;

    static readonly Vec3 ChaseOffset = new(0, 2.2f, -6.2f);
    const double Degrees = 180 / Math.PI;

    /// <summary>A rig, its head and the camera, in the scene given.</summary>
    public Eyes(Scene scene)
    {
        Rig = new Node("Rig", scene: scene);
        Head = new Node("Head", Rig);
        Camera = new Camera(Head);
    }

    /// <summary>The chase view for the cockpit or back; the chase view starts behind the car.</summary>
    public void ChangeView(float yaw)
    {
        chaseYaw = yaw;
        chase = !chase;
    }

    /// <summary>The chase view starts straight behind a car placed afresh.</summary>
    public void Follow(float yaw) => chaseYaw = yaw;

    /// <summary>Takes the head's place in the tracked space as the seat, so it lands on the eye point.</summary>
    public void Centre()
    {
        if (!vr) return;
        seatAt = Head.LocalPosition;
        var f = Vec3.Transform(Vec3.UnitZ, Head.LocalRotation);
        seatYaw = (float)(Math.Atan2(f.X, f.Z) * Degrees);
    }

    /// <summary>Puts the rig so that the eyes ride with the car at <paramref name="at"/>, heading
    /// <paramref name="yaw"/>, its body turned by <paramref name="body"/>.</summary>
    public void Place(Vec3 at, float yaw, Quat body, float dt)
    {
        chaseYaw += (1 - (float)Math.Exp(-5.0 * dt)) * Core.Car.Angle(yaw - chaseYaw);
        var face = Rotations.Heading(chase ? chaseYaw : yaw);
        // The car's roll and pitch without its heading.
        var lean = body * Rotations.Heading(-yaw);
        var offset = chase
            ? Vec3.Transform(Vec3.Transform(ChaseOffset, face), lean)
            : Vec3.Transform(CarView.Eyes, body);
        if (tilt) face = lean * face;
        var rig = face * Rotations.Heading((float)(-seatYaw / Degrees));
        var eyes = at + offset;
        point = eyes;
        this.face = face;
        Rig.Rotation = rig;
        Rig.Position = eyes - Vec3.Transform(seatAt, rig);
        if (!vr)
        {
            Head.LocalPosition = Vec3.Zero;
            Head.LocalRotation = Rotations.About(Vec3.UnitX, chase ? 8 : 5);
            Camera.FieldOfView = chase ? ChaseView : CockpitView;
        }
    }

    /// <summary>
    /// Stands the eyes at <paramref name="from"/> watching <paramref name="target"/>, as a camera
    /// beside the track or round the car does: on a flat screen straight at it through a field of
    /// view of <paramref name="fieldOfView"/> degrees; in a headset level and turned toward it only
    /// when <paramref name="turn"/> (a camera just taken), since turning the world under a player
    /// who stands still sickens; the head looks about as it will.
    /// </summary>
    public void Watch(Vec3 from, Vec3 target, float fieldOfView, bool turn)
    {
        var d = target - from;
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (turn || !vr) watchYaw = across > 1e-4f ? MathF.Atan2(d.X, d.Z) : watchYaw;
        var level = Rotations.Heading(watchYaw);
        point = from;
        if (vr)
        {
            var rig = level * Rotations.Heading((float)(-seatYaw / Degrees));
            face = level;
            Rig.Rotation = rig;
            Rig.Position = from - Vec3.Transform(seatAt, rig);
            return;
        }
        // Looking down is a positive turn about the x axis.
        var down = Rotations.About(Vec3.UnitX, (float)(Math.Atan2(-d.Y, MathF.Max(across, 1e-4f)) * Degrees));
        face = level * down;
        Rig.Rotation = level;
        Rig.Position = from;
        Head.LocalPosition = Vec3.Zero;
        Head.LocalRotation = down;
        Camera.FieldOfView = fieldOfView;
    }

    // The heading a watching camera faces.
    float watchYaw;
}
