namespace Zarn10.Core;

public sealed partial class Car
{
    /// <summary>Advances the car by one <see cref="Tick"/> under the driver's controls.</summary>
    public void Step(Controls c)
    {
        var data = Data;
        var aids = Assists;

        // Where the car is.
        HitSpeed = 0;
        Spot = Track.Locate(X, Z, hint);
        hint = Spot.Index;
        Height = Spot.Height;
        Climb();

        // Dips and banked cornering press the car down, crests lighten it.
        float along = Along();
        float f = Clamp((Forward * Forward * Spot.Rise * along * along - AccelSide * ClimbRight) / G + 1, 0.35f, 3);
        Press += (f - Press) * 0.11111111f;

        ReadSurface(out float surfaceGrip, out float surfaceDrag);
        float v = MathF.Max(0.01f, MathF.Abs(Forward));

        // Pedals, rate limited.
        float throttleTarget = Clamp(c.Throttle, 0, 1);
        float brakeTarget = Clamp(c.Brake, 0, 1);
        if (aids.Braking) brakeTarget = MathF.Max(brakeTarget, BrakingHelp(ref throttleTarget));
        Throttle = Toward(Throttle, throttleTarget, 0.07777778f);
        Brake = Toward(Brake, brakeTarget, 0.07777778f);

        // Axle loads with downforce and weight transfer.
        float aero = Forward * Forward * data.Downforce * HalfAir;
        float transfer = data.Mass * AccelForward * data.CentreHeight / data.Wheelbase;
        float nf = MathF.Max(300, data.Mass * G * Press * data.WeightFront + aero * data.DownforceFront - transfer);
        float nr = MathF.Max(300, data.Mass * G * Press * (1 - data.WeightFront) + aero * (1 - data.DownforceFront) + transfer);

        float engine = Engine(c, Tick);
        WheelSpin = 0;

        // Brakes fade out at walking pace so the car does not rock at rest.
        float fade = Clamp(v / 1.5f, 0, 1);
        float brakeForce = -Brake * data.Brakes * MathF.Sign(Forward) * fade;
        float fb = brakeForce * data.BrakeFront;

        float gf = nf * data.Grip * surfaceGrip;
        float gr = nr * data.Grip * surfaceGrip;

        // Front axle: anti-lock holds the brake below the grip, locked wheels lose side grip.
        float r = MathF.Abs(fb) / gf;
        float lb = aids.AntiLock ? 0.92f - 0.32f * MathF.Max(busyF, busyR) : 1;
        float kf = 1;
        if (r > lb)
        {
            fb *= lb / r;
            if (!aids.AntiLock) fb *= 0.82f;
            kf = aids.AntiLock ? 1 : 0.25f;
        }

        // Rear axle: drive and brake share the grip.
        float t = engine + brakeForce * (1 - data.BrakeFront);
        bool driving = engine > 0 && t > 0;
        float u = MathF.Abs(t) / gr;
        float kr = 1;
        float limit;
        bool active;
        if (driving)
        {
            limit = aids.Traction > 0 ? Lerp(0.96f, 0.86f - 0.45f * aids.Traction, busyR) : 1;
            active = aids.Traction > 0;
        }
        else
        {
            limit = lb;
            active = aids.AntiLock;
        }
        if (u > limit)
        {
            t *= limit / u;
            if (!active) t *= 0.85f;
            kr = active ? 1 : 0.62f;
            if (driving && !active) WheelSpin = Clamp(u - 1, 0, 1);
        }

        // Friction circle: what drive and brake leave for cornering.
        float cf = gf * kf * MathF.Sqrt(MathF.Max(0.12f, 1 - Sq(fb / gf)));
        float cr = MathF.Sqrt(MathF.Max(0.2f, 1 - Sq(t / gr)));

        // Steering.
        float stick = Clamp(c.Steer, -1, 1);
        float target = SteerTarget(stick, v, (gf + gr) / data.Mass, c.Wheel);
        SteerAngle = Toward(SteerAngle, target, Lerp(4.2f, 1.7f, Clamp(v / 80, 0, 1)) * Tick);
        float delta = SteerAngle;

        // Slip angles.
        float af = data.Wheelbase * (1 - data.WeightFront);
        float ar = data.Wheelbase * data.WeightFront;
        float alphaF = delta - (float)Math.Atan2(Side + af * Spin, MathF.Max(v, 2));
        float thetaR = (float)Math.Atan2(Side - ar * Spin, MathF.Max(v, 2));

        // Side forces; the rear tyre answers more steeply.
        float ff = cf * Tyre(alphaF);
        float fr = gr * kr * cr * Tyre(-1.3f * thetaR);

        // The side force acts behind the contact patch by a trail that shrinks as the tyre slides;
        // below walking pace the tyre model is faded out as the yaw is below, so at rest it is 0.
        float trail = Trail * MathF.Max(0, 1 - MathF.Abs(alphaF) / TrailGone);
        Aligning = -trail * ff * Clamp((v - 2) * 0.25f, 0, 1);

        busyF += (Clamp(MathF.Abs(ff) / gf, 0, 1) - busyF) * 0.1388889f;
        busyR += (Clamp(MathF.Abs(fr) / gr, 0, 1) - busyR) * 0.1388889f;
        FrontSlide = Clamp(MathF.Abs(alphaF) / Peak - 1, 0, 1);
        RearSlide = Clamp(MathF.Abs(thetaR) / Peak - 1, 0, 1);

        // Resistances.
        float drag = HalfAir * data.Drag * (1 - 0.35f * Tow) * Forward * Forward;
        float rolling = (data.Mass * G * 0.015f + v * data.Mass * surfaceDrag) * Clamp(2 * v, 0, 1);

        // Net forces in the car frame; gravity fades in at low speed so a car at rest settles.
        float sinD = (float)Math.Sin(delta), cosD = (float)Math.Cos(delta);
        float fx = t + fb * cosD - ff * sinD - (drag + rolling) * MathF.Sign(Forward)
            - data.Mass * G * ClimbForward * Clamp(2 * v, 0, 1);
        float fy = fb * sinD + fr + ff * cosD - data.Mass * G * ClimbRight * Clamp(v / 4, 0, 1);

        AccelForward += (fx / data.Mass - AccelForward) * 0.1f;
        AccelSide += (fy / data.Mass - AccelSide) * 0.1f;

        // Yaw, with damping and a pull of the nose toward the direction of travel in a slide.
        float beta = (float)Math.Atan2(Side, v);
        float e = MathF.Max(0, MathF.Abs(beta) + 0.035f * aids.Steering - 0.07f);
        float psi = (af * ff * cosD - ar * fr) / data.Turn
            - Spin * 1.6f * (1 + aids.Steering)
            + e * MathF.Sign(beta) * (26 + 34 * aids.Steering) * Clamp(v / 25, 0, 1.6f);

        // At walking pace the tyre model means little: roll like the steered wheels say.
        if (v < 6)
        {
            float low = Clamp((6 - v) * 0.25f, 0, 1);
            Spin += 0.06666667f * low * (Forward * (float)Math.Tan(delta) / data.Wheelbase - Spin);
            Side *= 1 - 0.06666667f * low;
            psi *= 1 - low;
            fy *= 1 - low;
        }

        // Integrate, the sideways speed with the new forward speed.
        Forward += (fx / data.Mass + Side * Spin) * Tick;
        Side += (fy / data.Mass - Spin * Forward) * Tick;
        Spin += psi * Tick;

        // Hold a braked car at rest.
        if (Brake > 0 && MathF.Abs(Forward) < 0.15f && engine <= 0) Forward = 0;

        Spin = Clamp(Spin, -3.2f, 3.2f);
        Yaw += Spin * Tick;
        float sin = (float)Math.Sin(Yaw), cos = (float)Math.Cos(Yaw);
        X += (Forward * sin + Side * cos) * Tick;
        Z += (Forward * cos - Side * sin) * Tick;

        Walls();
    }

    void ReadSurface(out float grip, out float drag)
    {
        float a = MathF.Abs(Spot.Offset), h = Spot.Half;
        if (h + 0.2f < a && a <= h + 1.3f && Track.HasKerb(Spot.Index))
        {
            grip = 0.95f; drag = 0; On = Surface.Kerb;
        }
        else if (a > h + 0.7f)
        {
            if (a > h + 4 && Track.HasGravel(Spot.Index, Spot.Offset))
            {
                grip = 0.5f; drag = 0.42f; On = Surface.Gravel;
            }
            else
            {
                grip = 0.62f; drag = 0.07f; On = Surface.Grass;
            }
        }
        else
        {
            grip = 1; drag = 0; On = Surface.Road;
        }
    }

    /// <summary>Tyre force share for a slip angle: up to 1 at the peak, then falling slowly to 0.92.</summary>
    internal static float Tyre(float slip)
    {
        float s = slip / Peak;
        float a = MathF.Abs(s);
        float f = a < 1 ? a * (1.5f - 0.5f * a * a) : MathF.Max(0.92f, 1 - 0.03f * (a - 1));
        return s < 0 ? -f : f;
    }

    /// <summary>Keeps the car's centre 1 m inside the walls; a hit scrapes speed and bounces back.</summary>
    void Walls()
    {
        var s = Track.Locate(X, Z, hint);
        float limit = Track.WallOffset - 1;
        float off = s.Offset;
        if (MathF.Abs(off) <= limit) return;

        float side = MathF.Sign(off);
        float nx = side * s.TZ, nz = side * -s.TX;
        float push = MathF.Abs(off) - limit;
        X -= nx * push;
        Z -= nz * push;

        float sin = (float)Math.Sin(Yaw), cos = (float)Math.Cos(Yaw);
        float wx = Forward * sin + Side * cos, wz = Forward * cos - Side * sin;
        float u = wx * nx + wz * nz;
        if (u <= 0) return;

        HitSpeed = u;
        HitSide = side;
        float k = Clamp(u / 40, 0.002f, 0.55f);
        float along = s.TX * wx + s.TZ * wz;
        float b = MathF.Min(0.25f * u, 4);
        wx = s.TX * along * (1 - k) - nx * b;
        wz = s.TZ * along * (1 - k) - nz * b;

        if (along > 3)
        {
            float err = Angle((float)Math.Atan2(s.TX, s.TZ) - Yaw);
            Yaw += err * Clamp(u / 12, 0.02f, 0.75f);
            Spin *= 0.2f;
            sin = (float)Math.Sin(Yaw);
            cos = (float)Math.Cos(Yaw);
        }
        Forward = wx * sin + wz * cos;
        Side = wx * cos - wz * sin;
    }

    /// <summary>The wheel angle the car aims for, within ±0.45 rad. A stick's or the keys' steer
    /// is eased toward the middle; a steering wheel's angle is taken as it is turned.</summary>
    internal float SteerTarget(float stick, float v, float hold, bool wheel = false)
    {
        var aids = Assists;
        float lim = MathF.Min(Lock, Data.Wheelbase * hold / (v * v) + 0.114f);
        float sum = lim * (wheel ? stick : MathF.Sign(stick) * (float)Math.Pow(MathF.Abs(stick), 1.1));

        // Counter-steer: the wheels follow a slide.
        float beta = (float)Math.Atan2(Side, MathF.Max(v, 3));
        sum += (0.35f + 0.6f * aids.Steering) * beta * Clamp(v / 12, 0, 1);

        if (v > 8 && aids.Steering > 0 && MathF.Abs(Spot.Offset) < Spot.Half + 3)
        {
            var t = Track;
            float k = t.Curve[t.At(Spot.Index + (int)(v * 0.16f / t.Step))];
            float err = Clamp(Angle((float)Math.Atan2(Spot.TX, Spot.TZ) - Yaw - beta), -0.25f, 0.25f);
            float m = Clamp(30 / v, 0.25f, 1);
            // The help fades as the player steers harder.
            sum += (1 - 0.55f * MathF.Abs(stick)) * aids.Steering * (k * Data.Wheelbase * 0.75f + err * 0.5f * m);
        }
        return Clamp(sum, -0.45f, 0.45f);
    }

    /// <summary>Brakes for the player before bends; may lower the throttle demand.</summary>
    internal float BrakingHelp(ref float throttle)
    {
        if (Along() < 0.5f) return 0;
        var t = Track;
        int ahead = t.At(Spot.Index + (int)(Forward * 0.12f / t.Step) + 1);
        float over = Forward - 0.93f * t.Speed[ahead];
        if (over <= 0) return 0;
        throttle *= Clamp(1 - 0.5f * over, 0, 1);
        return Clamp(over / 5, 0, 1);
    }
}
