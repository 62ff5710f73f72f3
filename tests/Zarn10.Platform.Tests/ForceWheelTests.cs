/*
 * Puts a ForceWheel over a ForceLog, which is given the features of a device and keeps the calls
 * made on it, and compares those calls with what a frame should send. Update takes the steady
 * force, the damping, the shake's strength, its period in seconds and a knock, in that order. Many
 * tests note the length of log.Calls, run a frame and look only at what came after that mark. The
 * last two go through SDL's virtual joysticks, and close and stop what they started even when an
 * assertion fails.
 */
using SDL;
using static SDL.SDL3;
using Call = Zarn10.Testing.ForceLog.Call;

namespace Zarn10.Platform.Tests;

/// <summary>A force wheel's effects, through a device that records them; and a virtual wheel,
/// which SDL gives no force feedback.</summary>
[Collection("SDL")]
public sealed unsafe class ForceWheelTests
{
    /// <summary>
    /// Sine and triangle are both here on purpose: a wheel that has both must make only the sine.
    /// Gain and autocenter are settings, not effects, so they add nothing to the list of effects
    /// made.
    /// </summary>
    const uint Full = SDL_HAPTIC_CONSTANT | SDL_HAPTIC_DAMPER | SDL_HAPTIC_SINE | SDL_HAPTIC_TRIANGLE
        | SDL_HAPTIC_GAIN | SDL_HAPTIC_AUTOCENTER;

    static string Name(in SDL_HapticEffect e)
    {
        string kind = e.type switch
        {
            SDL_HapticEffectType.SDL_HAPTIC_CONSTANT => "constant",
            SDL_HapticEffectType.SDL_HAPTIC_DAMPER => "damper",
            SDL_HapticEffectType.SDL_HAPTIC_SINE => "sine",
            SDL_HapticEffectType.SDL_HAPTIC_TRIANGLE => "triangle",
            _ => e.type.ToString(),
        };
        // The effect is a union. Its constant, periodic and condition forms all begin with type,
        // direction and length, so the length can be read through constant for each kind named
        // above.
        return e.constant.length == SDL_HAPTIC_INFINITY ? kind : kind + " " + e.constant.length + "ms";
    }

    /// <summary>
    /// Joined in the order of the calls, so an expected text also fixes the order in which the
    /// effects are made.
    /// </summary>
    static string Made(ForceLog log) =>
        string.Join(", ", log.Calls.Where(c => c.Call == Call.Create).Select(c => Name(c.Effect)));

    static int Only(int[] ids) => Assert.Single(ids);

    /// <summary>
    /// The triangle is used where there is no sine. The 150 ms knock is a constant force if the
    /// device has one, otherwise it takes the shake's waveform. The spring is switched off only
    /// where there is both a constant force and a centring setting; the third row has the setting
    /// but no force, so its spring stays on.
    /// </summary>
    [Theory]
    [InlineData(Full, "constant, damper, sine, constant 150ms", true)]
    [InlineData(SDL_HAPTIC_CONSTANT | SDL_HAPTIC_DAMPER | SDL_HAPTIC_AUTOCENTER, "constant, damper, constant 150ms", true)]
    [InlineData(SDL_HAPTIC_TRIANGLE | SDL_HAPTIC_AUTOCENTER, "triangle, triangle 150ms", false)] // no force to take the spring's place
    [InlineData(SDL_HAPTIC_SINE | SDL_HAPTIC_DAMPER, "damper, sine, sine 150ms", false)]
    public void EachEffectIsMadeOnlyWhereTheDeviceHasIt(uint features, string made, bool centringOff)
    {
        var log = new ForceLog(features);
        var wheel = new ForceWheel(log);
        Assert.Equal(made, Made(log));
        Assert.DoesNotContain(log.Calls, c => c.Call == Call.Autocenter); // not before a force runs
        Assert.Equal(made.Contains("constant"), wheel.Pulls);
        Assert.Equal(made.Contains("damper"), wheel.Damps);
        Assert.Equal(made.Contains("sine") || made.Contains("triangle"), wheel.Shakes);

        // The steady force and the damper run from the start, the shake only on rough ground.
        var running = log.Calls.Where(c => c.Call == Call.Run).Select(c => c.Id).ToList();
        // The "or" belongs to the type pattern, so the length test holds for both kinds. It keeps
        // out the knock, which can be a constant too but lasts 150 ms and must not run from the
        // start.
        var endless = log.Calls.Where(c => c.Call == Call.Create && c.Effect.constant.length == SDL_HAPTIC_INFINITY
            && c.Effect.type is SDL_HapticEffectType.SDL_HAPTIC_CONSTANT or SDL_HapticEffectType.SDL_HAPTIC_DAMPER).Select(c => c.Id);
        Assert.Equal(endless, running);

        wheel.Update(0.5f, 0.5f, 0.5f, 0.04f, 0);
        // For a centring call the log keeps the strength in Id, and 0 means the spring is off.
        Assert.Equal(centringOff, log.Calls.Any(c => c.Call == Call.Autocenter && c.Id == 0));
    }

    [Fact]
    public void TheCentringSpringIsOffOnlyWhileTheGamesForceRuns()
    {
        var log = new ForceLog(Full);
        var wheel = new ForceWheel(log);
        // Runs one frame and returns the centring strengths set during it; an empty result means
        // that the spring was left as it was.
        int[] Centring(Action frame)
        {
            int mark = log.Calls.Count;
            frame();
            return log.Calls.Skip(mark).Where(c => c.Call == Call.Autocenter).Select(c => c.Id).ToArray();
        }

        Assert.Empty(Centring(wheel.Free)); // on the grid, before the start: the wheel's own spring
        Assert.Equal([0], Centring(() => wheel.Update(0, 0.3f, 0, 0, 0))); // the game's force begins
        Assert.Empty(Centring(() => wheel.Update(0.4f, 0.1f, 0, 0, 0)));
        // Fast, straight or sliding past the tyres' grip, every force can be 0: the spring stays off.
        Assert.Empty(Centring(() => wheel.Update(0, 0, 0, 0, 0)));
        Assert.Empty(Centring(() => wheel.Update(0.4f, 0, 0.3f, 0.04f, 0)));
        Assert.Equal([ForceWheel.CentringBack], Centring(wheel.Free)); // paused, or in the menu
        Assert.Empty(Centring(wheel.Free));
        Assert.Equal([0], Centring(() => wheel.Update(0, 0, 0, 0, -0.6f))); // driving again: off

        // The Update above left the spring off, so Dispose is the one that has to give it back.
        int before = log.Calls.Count;
        wheel.Dispose();
        Assert.Equal([ForceWheel.CentringBack], log.Calls.Skip(before).Where(c => c.Call == Call.Autocenter).Select(c => c.Id));
    }

    [Fact]
    public void WhatTheDeviceRefusesIsSentAgainTheNextFrameAndSaidOnce()
    {
        MainThread.Pin();
        var warnings = new List<string>();
        LogHook hook = (text, _, kind) =>
        {
            if (kind == LogKind.Warning) warnings.Add(text.ToString());
        };
        Log.AddHook(hook);
        try
        {
            var log = new ForceLog(Full);
            var wheel = new ForceWheel(log);
            int pull = Only(log.Made(SDL_HapticEffectType.SDL_HAPTIC_CONSTANT));
            int shake = Only(log.Made(SDL_HapticEffectType.SDL_HAPTIC_SINE));
            (Call, int)[] Frame(float magnitude)
            {
                int mark = log.Calls.Count;
                wheel.Update(0.5f, 0, magnitude, 0.04f, 0);
                return log.Calls.Skip(mark).Select(c => (c.Call, c.Id)).ToArray();
            }

            log.Refuse = true;
            // Refused values do not count as sent, so each frame tries the same three again. There
            // is no Run: the shake is not started while its update is refused.
            for (int i = 0; i < 3; i++)
                Assert.Equal([(Call.Autocenter, 0), (Call.Update, pull), (Call.Update, shake)], Frame(0.3f));
            // Nine calls were refused in three frames, yet there is one warning.
            Assert.Equal(["The wheel refused a force: refused by the test"], warnings);

            // Taken at last: the spring goes off, the force and the shake are sent, each once.
            log.Refuse = false;
            // Run follows only now that the shake's update has been taken.
            Assert.Equal([(Call.Autocenter, 0), (Call.Update, pull), (Call.Update, shake), (Call.Run, shake)], Frame(0.3f));
            // The same values again, all of them taken the frame before, so nothing is left to
            // send.
            Assert.Empty(Frame(0.3f));

            // A shake whose stop is refused is stopped again the next frame.
            log.Refuse = true;
            // The steady force has not changed, so the stop is the only call in the frame.
            Assert.Equal([(Call.Stop, shake)], Frame(0));
            Assert.Equal([(Call.Stop, shake)], Frame(0));
            log.Refuse = false;
            Assert.Equal([(Call.Stop, shake)], Frame(0));
            Assert.Empty(Frame(0));
            // The second round of refusals adds no warning, even though calls were taken in
            // between.
            Assert.Single(warnings);
        }
        finally
        {
            // The log's hooks outlive the test: left on, this one would go on collecting the
            // warnings of others.
            Log.RemoveHook(hook);
        }
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(SDL_HAPTIC_LEFTRIGHT | SDL_HAPTIC_GAIN)] // rumble motors alone
    public void ADeviceWithoutTheseEffectsGetsNothing(uint features)
    {
        var log = new ForceLog(features);
        var wheel = new ForceWheel(log);
        // Each force is above zero here, so the empty log comes from the missing features and not
        // from values with nothing to send.
        wheel.Update(0.7f, 0.5f, 0.4f, 0.035f, -0.9f);
        wheel.Update(-0.7f, 0, 0.2f, 0.09f, 0.9f);
        Assert.Empty(log.Calls);
        Assert.False(wheel.Pulls || wheel.Damps || wheel.Shakes);
    }

    [Fact]
    public void ADeviceWithoutAShakeGetsTheOtherForcesAndNoShake()
    {
        var log = new ForceLog(SDL_HAPTIC_CONSTANT | SDL_HAPTIC_DAMPER);
        var wheel = new ForceWheel(log);
        int mark = log.Calls.Count;
        wheel.Update(0.3f, 0.2f, 0.45f, 0.04f, 0); // cornering on a kerb
        var sent = log.Calls.Skip(mark).ToList();
        // The features also lack the centring setting, so no such call comes before the two
        // updates.
        Assert.Equal([Call.Update, Call.Update], sent.Select(c => c.Call));
        Assert.Equal(["constant", "damper"], sent.Select(c => Name(c.Effect)));
    }

    [Fact]
    public void TheSteadyForceAndTheDamperAreSentOnlyWhenTheyChangeEnoughToFeel()
    {
        var log = new ForceLog(Full);
        var wheel = new ForceWheel(log);
        int pull = Only(log.Made(SDL_HapticEffectType.SDL_HAPTIC_CONSTANT));
        int damper = Only(log.Made(SDL_HapticEffectType.SDL_HAPTIC_DAMPER));

        // Returns the level sent for the steady force in one frame, or null when nothing was sent.
        // More than one update in a frame fails the test.
        short? Pull(float level)
        {
            int mark = log.Calls.Count;
            wheel.Update(level, 0, 0, 0, 0);
            var sent = log.On(pull, mark);
            return sent.Count == 0 ? null : Assert.Single(sent, c => c.Call == Call.Update).Effect.constant.level;
        }

        // A null becomes 0 and falls outside the range, so a force that was not sent fails too.
        // 0.5 × 32767 is 16383.5, and either way of rounding is accepted.
        Assert.InRange(Pull(0.5f) ?? 0, 16383, 16384);
        // Only 0.005 away from the last level sent, so it is held back.
        Assert.Null(Pull(0.505f));
        // 0.02 away from 0.5, which is the last level sent, and so enough to send. 0.52 × 32767 is
        // 17038.8, rounded to 17039.
        Assert.InRange(Pull(0.52f) ?? 0, 17039, 17040);
        Assert.InRange(Pull(-1.7f) ?? 0, -32767, -32767); // clipped
        Assert.InRange(Pull(0.004f) ?? 0, 131, 131);
        // A step of 0.004 is smaller than the 0.005 held back above, yet it goes out: otherwise a
        // faint pull would stay on the wheel for good.
        Assert.Equal((short)0, Pull(0)); // a step to nothing is always sent
        Assert.Null(Pull(0));
        // A force is set first, so that NaN, which is treated as 0, makes a change that can be
        // seen.
        Pull(0.3f);
        Assert.Equal((short)0, Pull(float.NaN));

        int before = log.Calls.Count;
        wheel.Update(0, 0.6f, 0, 0, 0);
        wheel.Update(0, 0.595f, 0, 0, 0);
        wheel.Update(0, 0.3f, 0, 0, 0);
        var coefficients = log.On(damper, before).Select(c => (c.Effect.condition.right_coeff[0], c.Effect.condition.left_coeff[0]));
        // 0.6 and 0.3 of 32767 give 19660 and 9830. The 0.595 between them is too close to 0.6 to
        // be sent, so three frames make two updates, each the same to both sides.
        Assert.Equal([(19660, 19660), (9830, 9830)], coefficients.Select(k => ((int)k.Item1, (int)k.Item2)));
        // The steady force stayed at 0 all the while, so a change of damping alone must not send
        // it again.
        Assert.Empty(log.On(pull, before));
    }

    [Fact]
    public void AShakeStartsOnceFollowsWhatChangesAndStopsOffTheRoughGround()
    {
        var log = new ForceLog(Full);
        var wheel = new ForceWheel(log);
        int shake = Only(log.Made(SDL_HapticEffectType.SDL_HAPTIC_SINE));
        Assert.DoesNotContain(log.Calls, c => c.Id == shake && c.Call == Call.Run); // made, not run

        // Runs a frame with nothing but a shake and returns the calls on the shake's effect alone,
        // which leaves out the centring call of the first frame.
        List<ForceLog.Sent> Frame(float magnitude, float period)
        {
            int mark = log.Calls.Count;
            wheel.Update(0, 0, magnitude, period, 0);
            return log.On(shake, mark);
        }

        var on = Frame(0.3f, 0.04f); // onto a kerb
        // The update comes before the run, so the shake never starts with old values.
        Assert.Equal([Call.Update, Call.Run], on.Select(c => c.Call));
        // 0.3 × 32767 gives 9830, and the period of 0.04 s is sent as 40 ms.
        Assert.Equal((9830, 40), (on[0].Effect.periodic.magnitude, on[0].Effect.periodic.period));
        Assert.Equal(SDL_HapticDirectionType.SDL_HAPTIC_STEERING_AXIS, on[0].Effect.periodic.direction.type);
        Assert.Empty(Frame(0.3f, 0.04f));
        Assert.Empty(Frame(0.305f, 0.042f)); // too little to feel

        var gravel = Frame(0.35f, 0.035f); // from the kerb onto the gravel: the same effect, changed
        // The effect is already running, so it gets the new values without a second Run.
        Assert.Equal([Call.Update], gravel.Select(c => c.Call));
        Assert.Equal((11468, 35), (gravel[0].Effect.periodic.magnitude, gravel[0].Effect.periodic.period));

        Assert.Equal([Call.Stop], Frame(0, 0).Select(c => c.Call)); // back on the road
        Assert.Empty(Frame(0, 0));
        Assert.Empty(Frame(0.3f, 0)); // no period, no shake
        // After a stop the shake has to be run again, not just updated.
        Assert.Equal([Call.Update, Call.Run], Frame(0.2f, 0.09f).Select(c => c.Call));
    }

    [Theory]
    [InlineData(Full, "constant 150ms", -0.8f, -26214)]
    [InlineData(Full, "constant 150ms", 1, 32767)]
    [InlineData(SDL_HAPTIC_SINE, "sine 150ms", -0.8f, 26214)] // no direction: a buzz
    public void AKnockIsSentAndRunInTheFrameItComes(uint features, string kind, float jolt, int level)
    {
        var log = new ForceLog(features);
        var wheel = new ForceWheel(log);
        // The knock is the last effect made, and that holds for a device with only a sine too,
        // where the shake and the knock are of the same type.
        var made = log.Calls.Last(c => c.Call == Call.Create);
        Assert.Equal(kind, Name(made.Effect));

        int mark = log.Calls.Count;
        // A frame without a knock comes first and falls within the mark, so it also shows that a
        // jolt of 0 sends nothing to this effect.
        wheel.Update(0, 0, 0, 0, 0);
        wheel.Update(0, 0, 0, 0, jolt);
        var sent = log.On(made.Id, mark);
        Assert.Equal([Call.Update, Call.Run], sent.Select(c => c.Call));
        var e = sent[0].Effect;
        // 0.8 × 32767 is 26213.6, rounded to 26214. A constant force keeps the sign of the jolt; a
        // sine takes only its size.
        Assert.Equal(level, kind.StartsWith("constant") ? e.constant.level : e.periodic.magnitude);

        mark = log.Calls.Count;
        wheel.Update(0, 0, 0, 0, 0);
        // One jolt makes one knock. No stop is sent, since the effect ends by itself after its 150
        // ms.
        Assert.Empty(log.On(made.Id, mark));
    }

    [Theory]
    [InlineData(Full, true)]
    [InlineData(SDL_HAPTIC_CONSTANT | SDL_HAPTIC_SINE, false)] // no centring spring to give back
    public void ClosingLetsGoOfTheEffectsAndGivesTheCentringSpringBack(uint features, bool centring)
    {
        var log = new ForceLog(features);
        var wheel = new ForceWheel(log);
        var made = log.Calls.Where(c => c.Call == Call.Create).Select(c => c.Id).ToList();
        // Sets the forces going first, so that Dispose has a running shake and a spring that is
        // off to deal with.
        wheel.Update(0.4f, 0.2f, 0.3f, 0.04f, 0);
        int mark = log.Calls.Count;

        wheel.Dispose();
        var closing = log.Calls.Skip(mark).ToList();
        // Each effect is let go of once, in the order in which it was made.
        Assert.Equal(made, closing.Where(c => c.Call == Call.Destroy).Select(c => c.Id));
        Assert.Equal(centring ? [ForceWheel.CentringBack] : [], closing.Where(c => c.Call == Call.Autocenter).Select(c => c.Id));
        // Close has to come last, since the other calls need the device still open.
        Assert.Equal(Call.Close, closing[^1].Call);

        mark = log.Calls.Count;
        // After Dispose both a further Update and a second Dispose must do nothing: the device is
        // closed.
        wheel.Update(0.9f, 0.5f, 0.5f, 0.05f, 1);
        wheel.Dispose();
        Assert.Equal(mark, log.Calls.Count);
    }

    [Fact]
    public void AFrameOfForcesAllocatesNothing()
    {
        var log = new ForceLog(Full);
        var wheel = new ForceWheel(log);
        void Frames()
        {
            for (int n = 0; n < 5000; n++)
            {
                float t = n * (1f / 60);
                // The remainders switch the damper, the shake and the knock on and off at
                // different frames, so the 5000 frames pass through starts, changes and stops as
                // well as steady driving.
                wheel.Update(MathF.Sin(t), n % 600 < 60 ? 0.5f : 0, n % 300 < 100 ? 0.3f + 0.1f * MathF.Sin(t) : 0, 0.04f, n % 500 == 0 ? -0.7f : 0);
                // Clear keeps the list's capacity, so the log does not grow and its own storage is
                // not counted.
                log.Calls.Clear();
            }
        }
        // A first round outside the measurement takes the cost of compiling the methods and of the
        // log's first growth.
        Frames();
        Assert.Equal(0, Allocation.Least(Frames));
    }

    // Virtual wheels, each given a recording device in place of the force feedback it lacks.
    [Fact]
    public void TheInputSendsTheFrameToEveryForceWheelUntilItIsClosed()
    {
        // Both drivers are chosen before the Input is made, since SDL settles on a driver when the
        // subsystem starts.
        Window.UseOffscreenDriver();
        AudioOut.UseDummyDriver();
        var input = new Input();
        var logs = new List<ForceLog>();
        // Set before the wheels are attached, because the input opens them as it handles their
        // arrival. The log's number follows the order of opening: the first has every effect of
        // Full, the second a constant force alone.
        input.OpenForce = _ =>
        {
            logs.Add(new ForceLog(logs.Count == 0 ? Full : SDL_HAPTIC_CONSTANT));
            return new ForceWheel(logs[^1]);
        };
        using var first = VirtualJoystick.Wheel("First Wheel");
        using var second = VirtualJoystick.Wheel("Second Wheel");
        // The input learns of wheels that come or go only through these events, so a change needs
        // a Frame before it counts.
        void Frame()
        {
            input.BeginFrame();
            SDL_PumpEvents();
            SDL_Event e;
            while (SDL_PollEvent(&e))
                input.Handle(e);
        }
        try
        {
            Frame();
            Assert.Equal(2, input.ForceWheels);

            // Counts the updates of the steady force for each log; the length keeps out the knock,
            // which is a constant effect too.
            int[] Pulled() => logs.Select(log => log.Calls.Count(c => c.Call == Call.Update && c.Effect.constant.length == SDL_HAPTIC_INFINITY
                && c.Effect.type == SDL_HapticEffectType.SDL_HAPTIC_CONSTANT)).ToArray();
            input.SetWheelForce(0.4f, 0, 0, 0, 0);
            Assert.Equal([1, 1], Pulled());

            first.Unplug();
            Frame();
            Assert.Equal(1, input.ForceWheels);
            Assert.Equal(Call.Close, logs[0].Calls[^1].Call);
            input.SetWheelForce(-0.4f, 0, 0, 0, 0);
            // The unplugged wheel's count stays at 1, and only the one still there gets the new
            // force.
            Assert.Equal([1, 2], Pulled());
        }
        finally
        {
            // Runs before the two usings detach their wheels, so the second one is closed by the
            // input and not by being unplugged.
            input.Dispose();
        }
        Assert.Equal(0, input.ForceWheels);
        Assert.Equal(Call.Close, logs[1].Calls[^1].Call);
    }

    [Fact]
    public void AVirtualWheelHasNoForceFeedbackAndNothingIsSentToIt()
    {
        Window.UseOffscreenDriver();
        AudioOut.UseDummyDriver();
        const SDL_InitFlags Needs = SDL_InitFlags.SDL_INIT_JOYSTICK | SDL_InitFlags.SDL_INIT_HAPTIC;
        Assert.True(Sdl.Start(Needs, out string error), error);
        SDL_JoystickID id = 0;
        SDL_Joystick* joystick = null;
        try
        {
            SDL_VirtualJoystickDesc desc;
            // Clears the description and fills in its version field, which SDL checks when the
            // joystick is attached; the fields set below must therefore come after it.
            SDL_INIT_INTERFACE(out desc);
            desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL;
            desc.naxes = 3;
            desc.nbuttons = 8;
            id = SDL_AttachVirtualJoystick(&desc);
            Assert.NotEqual(0u, (uint)id);
            Assert.Null(ForceWheel.Open(id)); // not opened by the input yet

            joystick = SDL_OpenJoystick(id);
            Assert.True(joystick != null, SDL_GetError());
            Assert.Equal(SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL, SDL_GetJoystickType(joystick));
            // The reason why Open gives null below, even though the joystick is now open.
            Assert.False(SDL_IsJoystickHaptic(joystick));
            Assert.Null(ForceWheel.Open(id));
            using (var input = new Input())
            {
                Assert.Equal(["wheel"], input.Joysticks.Select(j => j.Kind));
                Assert.Equal(0, input.ForceWheels);
                // With no force wheel to take it, the call must simply pass without throwing.
                input.SetWheelForce(0.5f, 0.5f, 0.5f, 0.05f, 1);
            }

            // Without haptics started by anyone, opening starts them for itself and stops them again.
            Sdl.Stop(SDL_InitFlags.SDL_INIT_HAPTIC);
            Assert.False(Sdl.Running(SDL_InitFlags.SDL_INIT_HAPTIC));
            Assert.Null(ForceWheel.Open(id));
            Assert.False(Sdl.Running(SDL_InitFlags.SDL_INIT_HAPTIC));
            // Started again because the finally block stops both subsystems, and each stop needs a
            // start of its own.
            Assert.True(Sdl.Start(SDL_InitFlags.SDL_INIT_HAPTIC, out error), error);
        }
        finally
        {
            // The joystick is closed before its device is detached, and the subsystems stop last,
            // since both calls need them running.
            if (joystick != null) SDL_CloseJoystick(joystick);
            if (id != 0) SDL_DetachVirtualJoystick(id);
            Sdl.Stop(Needs);
        }
    }
}
