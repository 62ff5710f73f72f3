using SDL;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The force feedback of a wheel: a steady force, a damper, a shake and a knock, each made as an
/// SDL haptic effect when the device has it and left out when it has not. While the game's force
/// runs the wheel's own centring spring is off, so it does not fight it; a frame of no force
/// (paused, the menu) and closing give it back. Each frame <see cref="Update"/> sends only what
/// changed enough to be felt, and what the device refused is sent again the next frame.
/// </summary>
public sealed unsafe class ForceWheel : IDisposable
{
    /// <summary>How long a knock lasts, ms; most of it fading away.</summary>
    public const ushort KnockMs = 150;
    /// <summary>The smallest change of a level that is sent: finer steps are not felt, and a
    /// wheel's driver should not get sixty updates a second of noise.</summary>
    public const float LevelStep = 0.01f;
    /// <summary>The smallest change of the shake's period that is sent, as a share of it.</summary>
    public const float PeriodShare = 0.1f;
    /// <summary>The centring spring given back when the game's force stops: SDL cannot read what
    /// it was, and full is where the usual drivers start.</summary>
    public const int CentringBack = 100;

    const uint Endless = SDL_HAPTIC_INFINITY;
    const ushort KnockWaveMs = 40;

    readonly ForceTarget target;
    readonly int pullId = -1, dampingId = -1, shakeId = -1, knockId = -1;
    SDL_HapticEffect pull, damping, shake, knock;
    float sentPull, sentDamper, sentMagnitude, sentPeriod;
    bool shaking, centringOff, refused, closed;

    internal ForceWheel(ForceTarget target)
    {
        this.target = target;
        uint wave = target.Has(SDL_HAPTIC_SINE) ? SDL_HAPTIC_SINE : target.Has(SDL_HAPTIC_TRIANGLE) ? SDL_HAPTIC_TRIANGLE : 0;
        if (target.Has(SDL_HAPTIC_CONSTANT))
        {
            pull = Constant(Endless);
            pullId = Start(pull);
        }
        if (target.Has(SDL_HAPTIC_DAMPER))
        {
            damping = Damper();
            dampingId = Start(damping);
        }
        if (wave != 0)
        {
            // Its period is set by the first rough ground it meets.
            shake = Periodic(wave, Endless, 100);
            shakeId = target.Create(shake);
        }
        // A knock pushes the wheel one way where the device can; a short buzz where it cannot.
        if (target.Has(SDL_HAPTIC_CONSTANT))
        {
            knock = Constant(KnockMs);
            knock.constant.fade_length = KnockMs * 2 / 3;
            knockId = target.Create(knock);
        }
        else if (wave != 0)
        {
            knock = Periodic(wave, KnockMs, KnockWaveMs);
            knockId = target.Create(knock);
        }
    }

    /// <summary>The force feedback of a joystick that <see cref="Input"/> has open; null when it
    /// has none, or none of the effects used here.</summary>
    internal static ForceWheel? Open(SDL_JoystickID id)
    {
        var joystick = SDL_GetJoystickFromID(id);
        if (joystick == null)
            return null;
        if (!Sdl.Start(SDL_InitFlags.SDL_INIT_HAPTIC, out string error))
        {
            Log.Warning("No force feedback: " + error);
            return null;
        }
        if (!SDL_IsJoystickHaptic(joystick))
        {
            Sdl.Stop(SDL_InitFlags.SDL_INIT_HAPTIC);
            return null;
        }
        var haptic = SDL_OpenHapticFromJoystick(joystick);
        if (haptic == null)
        {
            Log.Warning("The force feedback of a wheel could not be opened: " + SDL_GetError());
            Sdl.Stop(SDL_InitFlags.SDL_INIT_HAPTIC);
            return null;
        }
        var wheel = new ForceWheel(new Haptic(haptic));
        if (!wheel.Pulls && !wheel.Damps && !wheel.Shakes)
        {
            wheel.Dispose();
            return null;
        }
        Log.Info("Force feedback on " + (SDL_GetHapticName(haptic) ?? "a wheel"));
        return wheel;
    }

    /// <summary>True when the wheel takes a steady force.</summary>
    public bool Pulls => pullId >= 0;
    /// <summary>True when the wheel takes a damper.</summary>
    public bool Damps => dampingId >= 0;
    /// <summary>True when the wheel takes a shake.</summary>
    public bool Shakes => shakeId >= 0;

    /// <summary>
    /// The frame's forces: <paramref name="constant"/> −1..1 (positive along SDL's steering axis),
    /// <paramref name="damper"/> 0..1, a shake of <paramref name="magnitude"/> 0..1 and
    /// <paramref name="period"/> seconds (no shake at 0), and a knock of <paramref name="jolt"/>
    /// −1..1 when it is not 0. A force the device lacks is dropped. While the game's force runs
    /// the wheel's centring spring is off, even through frames of no force (a slide past the
    /// tyres' grip goes light); <see cref="Free"/> gives it back.
    /// </summary>
    public void Update(float constant, float damper, float magnitude, float period, float jolt) =>
        Send(constant, damper, magnitude, period, jolt, true);

    /// <summary>The game's force stops (paused, the menu, the autopilot, a strength of 0): every
    /// effect let go and the wheel's centring spring given back.</summary>
    public void Free() => Send(0, 0, 0, 0, 0, false);

    void Send(float constant, float damper, float magnitude, float period, float jolt, bool running)
    {
        if (closed)
            return;
        constant = Unit(constant);
        damper = Math.Max(0, Unit(damper));
        magnitude = Math.Max(0, Unit(magnitude));
        jolt = Unit(jolt);
        Centring(!running);

        if (pullId >= 0 && Changed(constant, sentPull))
        {
            pull.constant.level = Level(constant);
            if (Sent(target.Update(pullId, pull)))
                sentPull = constant;
        }
        if (dampingId >= 0 && Changed(damper, sentDamper))
        {
            short k = Level(damper);
            damping.condition.right_coeff[0] = k;
            damping.condition.left_coeff[0] = k;
            if (Sent(target.Update(dampingId, damping)))
                sentDamper = damper;
        }
        if (shakeId >= 0)
            Shake(magnitude, period);
        if (knockId >= 0 && jolt != 0)
        {
            if (knock.type == SDL_HapticEffectType.SDL_HAPTIC_CONSTANT)
                knock.constant.level = Level(jolt);
            else
                knock.periodic.magnitude = Level(MathF.Abs(jolt));
            // A knock is of its frame alone: one refused is not sent again.
            if (Sent(target.Update(knockId, knock)))
                Sent(target.Run(knockId));
        }
    }

    // The wheel's own spring would fight the game's force, and with the game's force stopped
    // (paused, in the menu) a wheel without it would hang loose. A wheel with no steady force keeps its spring.
    void Centring(bool still)
    {
        if (!Pulls || !target.Has(SDL_HAPTIC_AUTOCENTER) || still != centringOff)
            return;
        if (Sent(target.Autocenter(still ? CentringBack : 0)))
            centringOff = !still;
    }

    void Shake(float magnitude, float period)
    {
        if (magnitude <= 0 || !(period > 0))
        {
            if (shaking && Sent(target.Stop(shakeId)))
                shaking = false;
            sentMagnitude = 0;
            return;
        }
        if (shaking && !Changed(magnitude, sentMagnitude) && MathF.Abs(period - sentPeriod) < PeriodShare * sentPeriod)
            return;
        shake.periodic.magnitude = Level(magnitude);
        shake.periodic.period = Millis(period);
        if (!Sent(target.Update(shakeId, shake)))
            return;
        sentMagnitude = magnitude;
        sentPeriod = period;
        if (!shaking)
            shaking = Sent(target.Run(shakeId));
    }

    // A call the device refused: said once, since a wheel that refuses one frame's force
    // refuses the next sixty too; the caller sends it again the next frame.
    bool Sent(bool done)
    {
        if (!done && !refused)
        {
            refused = true;
            Log.Warning("The wheel refused a force: " + target.Error);
        }
        return done;
    }

    /// <summary>Lets go of the effects, gives the wheel its centring spring back and closes
    /// the device. Call it before the joystick itself is closed: some systems drop the force
    /// feedback with the joystick.</summary>
    public void Dispose()
    {
        if (closed)
            return;
        closed = true;
        foreach (int id in (ReadOnlySpan<int>)[pullId, dampingId, shakeId, knockId])
            if (id >= 0)
                target.Destroy(id);
        if (centringOff)
            target.Autocenter(CentringBack);
        target.Close();
    }

    int Start(in SDL_HapticEffect effect)
    {
        int id = target.Create(effect);
        if (id >= 0)
            target.Run(id);
        return id;
    }

    // Going to or from nothing is always sent, so a force never sticks just above zero.
    static bool Changed(float now, float sent) => MathF.Abs(now - sent) >= LevelStep || (now == 0) != (sent == 0);

    static float Unit(float x) => float.IsNaN(x) ? 0 : Math.Clamp(x, -1f, 1f);

    static short Level(float x) => (short)MathF.Round(x * short.MaxValue);

    static ushort Millis(float seconds) => (ushort)Math.Clamp(MathF.Round(seconds * 1000), 1, ushort.MaxValue);

    static SDL_HapticEffect Constant(uint length)
    {
        var e = new SDL_HapticEffect();
        e.constant.type = SDL_HapticEffectType.SDL_HAPTIC_CONSTANT;
        e.constant.direction.type = SDL_HapticDirectionType.SDL_HAPTIC_STEERING_AXIS;
        e.constant.length = length;
        return e;
    }

    static SDL_HapticEffect Periodic(uint wave, uint length, ushort periodMs)
    {
        var e = new SDL_HapticEffect();
        e.periodic.type = (SDL_HapticEffectType)wave;
        e.periodic.direction.type = SDL_HapticDirectionType.SDL_HAPTIC_STEERING_AXIS;
        e.periodic.length = length;
        e.periodic.period = periodMs;
        return e;
    }

    static SDL_HapticEffect Damper()
    {
        var e = new SDL_HapticEffect();
        e.condition.type = SDL_HapticEffectType.SDL_HAPTIC_DAMPER;
        e.condition.direction.type = SDL_HapticDirectionType.SDL_HAPTIC_STEERING_AXIS;
        e.condition.length = Endless;
        e.condition.right_sat[0] = ushort.MaxValue;
        e.condition.left_sat[0] = ushort.MaxValue;
        return e;
    }

    /// <summary>A real device, through SDL's haptic calls.</summary>
    sealed class Haptic(SDL_Haptic* handle) : ForceTarget(SDL_GetHapticFeatures(handle))
    {
        internal override int Create(in SDL_HapticEffect effect)
        {
            fixed (SDL_HapticEffect* e = &effect)
                return (int)SDL_CreateHapticEffect(handle, e);
        }

        internal override bool Update(int id, in SDL_HapticEffect effect)
        {
            fixed (SDL_HapticEffect* e = &effect)
                return SDL_UpdateHapticEffect(handle, (SDL_HapticEffectID)id, e);
        }

        internal override bool Run(int id) => SDL_RunHapticEffect(handle, (SDL_HapticEffectID)id, 1);

        internal override bool Stop(int id) => SDL_StopHapticEffect(handle, (SDL_HapticEffectID)id);

        internal override void Destroy(int id) => SDL_DestroyHapticEffect(handle, (SDL_HapticEffectID)id);

        internal override bool Autocenter(int percent) => SDL_SetHapticAutocenter(handle, percent);

        internal override string Error => SDL_GetError() ?? "";

        internal override void Close()
        {
            SDL_CloseHaptic(handle);
            Sdl.Stop(SDL_InitFlags.SDL_INIT_HAPTIC);
        }
    }
}
