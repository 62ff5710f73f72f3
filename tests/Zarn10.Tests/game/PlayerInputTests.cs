/*
 * Checks how key, stick, button and wheel state becomes steering, pedals, menu steps, one-frame
 * requests, motor buzz and wheel force, first on a bare PlayerInput and then on a whole game in a
 * Rig built over the same devices. A test changes a virtual control or pushes an event, calls
 * Frame so that devices takes it in, and only then reads input or calls Game.Update. Tests that
 * need a gamepad call Attach first, and its rumble comes back through a native callback into
 * static fields. The constructor and Dispose run around each test, because SDL's queue and those
 * static fields outlive the test instance.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The player's controls through SDL's own event path: a virtual standard gamepad and
/// key events pushed into SDL's queue, read back frame by frame as the frame loop does.</summary>
[Collection("GL")]
public sealed unsafe class PlayerInputTests : IDisposable
{
    /// <summary>
    /// Written by OnRumble, which native code calls without an instance, so these have to be
    /// static. They keep their values from one test to the next until the constructor clears them.
    /// </summary>
    static ushort low, high;
    static int rumbles;

    /// <summary>
    /// The rigs in the game tests are given this same object, so one call of Frame feeds both input
    /// and the game.
    /// </summary>
    readonly Input devices;
    readonly PlayerInput input;
    SDL_JoystickID padId;
    /// <summary>
    /// Null until Attach has opened the virtual pad; Dispose uses that to tell whether there is
    /// anything to close.
    /// </summary>
    SDL_Joystick* pad;

    readonly GlContext gl;

    /// <summary>
    /// xUnit builds a new instance for each test, so this is the common start: silent audio,
    /// cleared rumble records, fresh devices and an empty queue. The SDL hint is set before the
    /// Input is made, and the closing Frame needs devices to exist.
    /// </summary>
    public PlayerInputTests(GlContext gl)
    {
        this.gl = gl;
        AudioOut.UseDummyDriver();
        // The tests' hidden window never has focus, and SDL drops gamepad input without it.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        low = high = 0;
        rumbles = 0;
        devices = new Input();
        input = new PlayerInput(devices);
        Frame(); // whatever an earlier test left in the queue
    }

    /// <summary>
    /// Tests may end with a key still down, so key-ups are pushed for the keys they use that way,
    /// and one more Frame takes them in while devices still exists. The pad is closed before it is
    /// detached, and only if Attach opened it.
    /// </summary>
    public void Dispose()
    {
        if (pad != null)
        {
            SDL3.SDL_CloseJoystick(pad);
            SDL3.SDL_DetachVirtualJoystick(padId);
        }
        foreach (var k in new[] { Key.A, Key.D, Key.W, Key.S, Key.V, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.R, Key.E })
            Push(k, false);
        Frame();
        devices.Dispose();
    }

    /// <summary>
    /// A change to a key, stick or button counts only after this call, and requests such as GearUp
    /// last until the next one. A second call before reading therefore loses a press.
    /// </summary>
    void Frame() => SdlEvents.Frame(devices);

    static void Push(Key key, bool down) => SdlEvents.Push(key, down);

    /// <summary>
    /// SDL calls this through a plain function pointer, which is why it is static, uses the C
    /// calling convention and takes only unmanaged types. No exception may leave it, since it would
    /// have to cross native code, so it only records and the tests assert afterwards.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnRumble(IntPtr user, ushort lowSpeed, ushort highSpeed)
    {
        low = lowSpeed;
        high = highSpeed;
        rumbles++;
        return true;
    }

    /// <summary>
    /// Plugs in a virtual gamepad and leaves it open in pad. Devices learns of it only through the
    /// Frame at the end, so the gamepad is usable as soon as this returns.
    /// </summary>
    void Attach()
    {
        SDL_VirtualJoystickDesc desc;
        // Fills in the version SDL checks the description by and clears the other fields, so it
        // has to come before the assignments below.
        SDL3.SDL_INIT_INTERFACE(out desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        // Declaring the full standard set of buttons and axes lets Stick and Button use SDL's
        // gamepad enum values directly as joystick indices.
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.Rumble = &OnRumble;
        padId = SDL3.SDL_AttachVirtualJoystick(&desc);
        // SDL returns the id 0 when attaching fails.
        Assert.NotEqual(0u, (uint)padId);
        pad = SDL3.SDL_OpenJoystick(padId);
        Assert.True(pad != null, SDL3.SDL_GetError());
        Frame();
        Assert.True(devices.HasGamepad);
    }

    /// <summary>
    /// Sets the raw axis value only; devices sees it at the next Frame. It needs the open pad, so
    /// Attach comes first.
    /// </summary>
    void Stick(SDL_GamepadAxis axis, short raw) => Assert.True(SDL3.SDL_SetJoystickVirtualAxis(pad, (int)axis, raw));

    void Button(SDL_GamepadButton b, bool down) => Assert.True(SDL3.SDL_SetJoystickVirtualButton(pad, (int)b, down));

    const SDL_GamepadAxis X = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, Y = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY;

    // SDL's axis runs from -32768 to 32767; this many parts of 32767 give a stick position.
    static short Raw(float v) => (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);

    /// <summary>
    /// The key moves the steering at 3.5 a second: 0.1 s gives 0.35, 0.18 s more gives 0.98, and
    /// the next 0.01 s would give 1.015 and is held at 1. Let go, it returns at 6 a second: 1 falls
    /// to 0.4 in 0.1 s, and 0.0667 s more stops at 0 without crossing to the other side.
    /// </summary>
    [Fact]
    public void OneSteeringKeyRampsToFullLockInAboutAThirdOfASecondAndBackInASixth()
    {
        Push(Key.D, true);
        Frame();
        Assert.Equal(0.35f, input.Read(0.1f).Steer, 1e-6f);
        Assert.True(input.Read(0.18f).Steer < 1);
        Assert.Equal(1f, input.Read(0.01f).Steer);
        Assert.Equal(1f, input.Read(0.5f).Steer);

        Push(Key.D, false);
        Frame();
        Assert.Equal(0.4f, input.Read(0.1f).Steer, 1e-6f);
        Assert.Equal(0f, input.Read(0.0667f).Steer);
    }

    /// <summary>
    /// 0.3 s at 3.5 a second passes full lock and is held at -1. With both sides down the target is
    /// the middle, so the release rate applies: -1 + 6 x 0.1 = -0.4.
    /// </summary>
    [Fact]
    public void TheLeftArrowSteersLeftAndBothSidesTogetherReturnToTheMiddle()
    {
        Push(Key.LeftArrow, true);
        Frame();
        Assert.Equal(-1f, input.Read(0.3f).Steer);
        Push(Key.D, true);
        Frame();
        Assert.Equal(-0.4f, input.Read(0.1f).Steer, 1e-6f);
    }

    /// <summary>
    /// Below 0.08 the stick gives nothing, and the travel left is stretched over the whole range:
    /// (0.54 - 0.08) / 0.92 = 0.5. Without the stretch the steering would jump at the edge of the
    /// dead zone or stop short of full lock.
    /// </summary>
    [Theory]
    [InlineData(0.0799f, 0f)]
    [InlineData(-0.0799f, 0f)]
    [InlineData(0.54f, 0.5f)]
    [InlineData(-0.54f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void TheStickHasADeadZoneAndStillReachesFullLock(float position, float steer)
    {
        Attach();
        Stick(X, Raw(position));
        Frame();
        Assert.Equal(steer, input.Read(0.016f).Steer, 1e-4f);
    }

    /// <summary>
    /// The keys go on ramping while the stick is the one that steers: from -0.35 another 0.3 s
    /// takes them to the limit of -1. There both are equally strong, and the sign of the result
    /// shows which one was taken.
    /// </summary>
    [Fact]
    public void TheStrongerOfStickAndKeysSteersAndTheKeysWinATie()
    {
        Attach();
        Stick(X, Raw(1));
        Push(Key.A, true);
        Frame();
        Assert.Equal(1f, input.Read(0.1f).Steer); // keys at -0.35
        Assert.Equal(-1f, input.Read(0.3f).Steer); // keys at full lock, as strong as the stick
    }

    // A wheel's travel goes straight to the steering through its rotation: full lock at 270 degrees
    // either way (half the car's 540), or at the wheel's own end when it turns less; in the first
    // frame, and without the stick's dead zone (a stick at 0.03 steers nothing).
    [Theory]
    [InlineData(900, 0.3f, 0.5f)]
    [InlineData(900, 0.6f, 1f)]
    [InlineData(900, -0.9f, -1f)]
    [InlineData(900, 0.03f, 0.05f)]
    [InlineData(540, 0.5f, 0.5f)]
    [InlineData(360, 0.5f, 0.5f)]
    [InlineData(360, -1f, -1f)]
    [InlineData(1080, 0.25f, 0.5f)]
    public void AWheelSteersStraightThroughItsRotation(int rotation, float travel, float steer)
    {
        using var wheel = VirtualJoystick.Wheel();
        // Action 0 is Steer, the first in the list of actions, so the wheel's axis takes over the
        // steering here.
        input.Bind(0, "joystick:Test Wheel/axis0");
        input.Rotation = rotation;
        wheel.Axis(0, 0.01f);
        Frame();
        wheel.Axis(0, travel);
        Frame();
        // The travel is a share of half the rotation. At 900 degrees, 0.3 x 450 = 135 degrees,
        // half of the 270 that give full lock. At 360 the wheel ends at 180 degrees, which then
        // counts as full lock, so 0.5 stays 0.5.
        Assert.Equal(steer, input.Read(0.016f).Steer, 1e-3f);
    }

    [Fact]
    public void TriggersAndKeysGiveThrottleAndBrakeAndNoGearRequests()
    {
        Attach();
        // A virtual trigger's full axis range maps onto the trigger's 0 to 1: the middle is half way.
        Stick(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 0);
        Push(Key.S, true);
        Frame();
        var c = input.Read(0.016f);
        Assert.Equal(0.5f, c.Throttle, 1e-4f);
        // A pedal key gives its full value in a single read of 16 ms; the ramp of the steering
        // keys does not apply to it.
        Assert.Equal(1f, c.Brake);
        Assert.False(c.GearUp || c.GearDown);
        Push(Key.S, false);
        Frame();
    }

    /// <summary>
    /// The sequence brackets both thresholds. A step comes at 0.7 and -0.66 but not at 0.6, so a
    /// push starts between 0.6 and 0.66. After 0.36 the stick is still pushed, since 0.8 gives
    /// nothing, while after 0.3 it counts as rested and -0.66 steps again.
    /// </summary>
    [Fact]
    public void AStickPushGivesOneMenuStepAndTheNextOnlyAfterComingBackToRest()
    {
        Attach();
        var steps = new List<(int, int)>();
        foreach (float x in new[] { 0.7f, 0.9f, 0.5f, 0.36f, 0.8f, 0.3f, -0.66f, -0.2f, 0.6f })
        {
            Stick(X, Raw(x));
            Frame();
            steps.Add(input.MenuStep());
        }
        Assert.Equal([(1, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (-1, 0), (0, 0), (0, 0)], steps);
    }

    /// <summary>
    /// Equal parts on both axes must not give a diagonal or a sideways step: the vertical one wins,
    /// and up is +1.
    /// </summary>
    [Fact]
    public void ADiagonalPushOfEqualPartsStepsUpOrDown()
    {
        Attach();
        Stick(X, Raw(0.7f));
        Stick(Y, Raw(-0.7f)); // SDL's y grows downward: this is up
        Frame();
        Assert.Equal((0, 1), input.MenuStep());
        Stick(X, 0);
        Stick(Y, 0);
        Frame();
        // Read once with the stick centred, so that the D-pad press below counts as a new push and
        // not as the old one held on.
        input.MenuStep();
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, true);
        Frame();
        Assert.Equal((0, -1), input.MenuStep());
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, false);
        Frame();
    }

    /// <summary>
    /// Three reads tell key and stick apart. The up key steps first and leaves the stick's push at
    /// 0.9 unused; the next read, with no new key press, spends that push; the right arrow then
    /// steps although the stick is still held over.
    /// </summary>
    [Fact]
    public void AnArrowKeyStepsAloneAndLeavesTheStickRestStateAsItWas()
    {
        Attach();
        Stick(X, Raw(0.9f));
        Push(Key.UpArrow, true);
        Frame();
        Assert.Equal((0, 1), input.MenuStep());
        Frame();
        Assert.Equal((1, 0), input.MenuStep()); // the stick's push was still unused
        Push(Key.UpArrow, false);
        Push(Key.RightArrow, true);
        Frame();
        Assert.Equal((1, 0), input.MenuStep());
        // The key's step did not put the stick back at rest: still pushed, it gives no step.
        Push(Key.RightArrow, false);
        Frame();
        Assert.Equal((0, 0), input.MenuStep());
    }

    /// <summary>
    /// A strength of 0.01 must not even reach the pad, hence the check on the callback's count and
    /// not only on the motor values. The low motor takes 0.6 of the strength and the high one 0.4:
    /// 0.5 gives 0.3 and 0.2.
    /// </summary>
    [Fact]
    public void VibrateRunsTheGamepadMotorsUntilStoppedAndIgnoresFaintStrengths()
    {
        Attach();
        input.Vibrate(0.01f, 0.2f);
        Assert.Equal(0, rumbles);

        input.Vibrate(0.5f, 0.03f);
        Assert.Equal(0.3f, devices.MotorLow, 1e-6f);
        Assert.Equal(0.2f, devices.MotorHigh, 1e-6f);
        // SDL's motor range is 0 to 65535: 0.3 of it is 19660.5 and 0.2 is 13107. The ranges allow
        // for rounding or cutting off.
        Assert.InRange(low, 19660, 19661);
        Assert.InRange(high, 13106, 13107);

        // Above 1 the motors take strength x 0.6 and x 0.4, not the clamped 1's share.
        input.Vibrate(1.5f, 0.03f);
        Assert.Equal(0.9f, devices.MotorLow, 1e-6f);
        Assert.Equal(0.6f, devices.MotorHigh, 1e-6f);

        input.StopVibrating();
        Assert.Equal(0, low);
        Assert.Equal(0, high);
    }

    [Fact]
    public void TheGamesBuzzAndQuietReachTheInputMadeLastAlone()
    {
        Attach();
        // Made after the pad was plugged in, the second devices open it too.
        using var later = new Input();
        // The result is not kept: making a PlayerInput is enough to turn the static Buzz and Quiet
        // towards it, away from the one the constructor made.
        new PlayerInput(later);
        Assert.True(later.HasGamepad);

        PlayerInput.Buzz(0.5f, 0.03f);
        Assert.Equal(0.3f, later.MotorLow, 1e-6f);
        Assert.Equal(0, devices.MotorLow);

        // Vibrate called on an instance runs that instance's own devices. Quiet then stops only
        // the later input's motor, and the first one's must still be running at 0.3.
        input.Vibrate(0.5f, 0.03f);
        PlayerInput.Quiet();
        Assert.Equal(0, later.MotorLow);
        Assert.Equal(0.3f, devices.MotorLow, 1e-6f);
    }

    [Fact]
    public void TheGameBindsElevenActionsOnEveryDevice()
    {
        var actions = input.Actions;
        Assert.Equal(["Steer", "Throttle", "Brake", "Gear up", "Gear down", "Menu", "Accept", "Restart", "Centre view",
            "Change view", "Menu up and down"], actions.Select(a => a.Name));
        Assert.All(actions, a => Assert.True(a.Enabled));
        Assert.Equal(["rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/e"], actions.Single(a => a.Name == "Gear up").Bindings);
        // The steering keys are Steer's own, the left ones read the other way round.
        Assert.Equal(["leftHand/thumbstick/x", "gamepad/leftStick/x", "-keyboard/leftArrow", "keyboard/rightArrow", "-keyboard/a", "keyboard/d"],
            actions.Single(a => a.Name == "Steer").Bindings);
        Assert.Equal(["leftHand/thumbstick/y", "gamepad/leftStick/y", "gamepad/dpad/y"],
            actions.Single(a => a.Name == "Menu up and down").Bindings);
    }

    /// <summary>
    /// Six buttons raise seven requests, so one press may serve two of them; south is both Gear up
    /// and Accept. After a second Frame with all still held, the requests are gone and only
    /// RestartHeld stays, since it reports a state and not a press.
    /// </summary>
    [Fact]
    public void GamepadButtonsServeGearsRestartViewAndCentre()
    {
        Attach();
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, true);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, true);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, true);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK, true);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, true);
        Frame();
        Assert.True(input.GearUp && input.Accept && input.GearDown && input.RestartHeld && input.View && input.Centre && input.Menu);
        Frame();
        Assert.False(input.GearUp || input.GearDown || input.View || input.Centre || input.Menu);
        Assert.True(input.RestartHeld);
    }

    /// <summary>
    /// The keyboard counts as the last device until something else is used, so plugging in the pad
    /// alone does not change it.
    /// </summary>
    [Fact]
    public void TheLastDeviceTheLeftWindowAndTheFullscreenToggleComeFromTheDevices()
    {
        Attach();
        Assert.Equal(Device.Keyboard, input.LastDevice);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, true);
        Frame();
        Assert.Equal(Device.Gamepad, input.LastDevice);
        Assert.False(input.Fullscreen || input.WindowLeft);

        Push(Key.F11, true);
        Frame();
        Assert.Equal(Device.Keyboard, input.LastDevice);
        Assert.True(input.Fullscreen);

        var e = new SDL_Event();
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
        Frame();
        Assert.True(input.WindowLeft);
        Assert.False(input.Fullscreen);
        // No key-up for F11 was pushed: losing the window has to release the held keys itself,
        // because their key-ups would go to another window.
        Assert.False(devices.KeyHeld(Key.F11));
        Frame();
        Assert.False(input.WindowLeft);
        Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, false);
        Frame();
    }

    // Manual gears, so that a gear key changes gear.
    static Game.Game Driven(Rig rig)
    {
        // One step turns automatic gears to manual, which holds only when the game starts with
        // them automatic; the assertion stops the test if it does not.
        rig.Game.Menu.Rows.First(r => r.Name == "GEARS").Change(1);
        Assert.False(rig.Car.Assists.AutoGears);
        return rig.Game;
    }

    /// <summary>
    /// Six frames of 0.1 s add up to 0.6 s and must not restart yet; the seventh does. In the last
    /// part R is down for five frames and then six more, eleven in all, and still nothing happens,
    /// because the frame with R up between them clears the count.
    /// </summary>
    [Fact]
    public void HoldingRestartRestartsOnceAfter0_6sAndLettingGoEarlyStartsTheCountAgain()
    {
        using var rig = new Rig(gl, devices);
        var game = Driven(rig);
        // Past the start's own "GO": a restart is the only thing that shows it again.
        game.Advance(1.5f, false);
        Assert.Null(game.Note);
        Push(Key.R, true);
        for (int i = 0; i < 6; i++)
        {
            Frame();
            game.Update(0.1f);
        }
        Assert.Null(game.Note);
        Frame();
        game.Update(0.1f);
        Assert.Equal("GO", game.Note);

        // Held on: the count began again at the restart, so another 0.6 s do nothing more.
        game.Advance(1.5f, false);
        for (int i = 0; i < 6; i++)
        {
            Frame();
            game.Update(0.1f);
        }
        Assert.Null(game.Note);
        Frame();
        game.Update(0.1f);
        Assert.Equal("GO", game.Note);

        game.Advance(1.5f, false);
        for (int i = 0; i < 5; i++)
        {
            Frame();
            game.Update(0.1f);
        }
        Push(Key.R, false);
        Frame();
        game.Update(0.1f);
        Push(Key.R, true);
        for (int i = 0; i < 6; i++)
        {
            Frame();
            game.Update(0.1f);
        }
        Assert.Null(game.Note);
    }

    static SDL_Event WindowEvent(SDL_EventType type) => new() { window = new SDL_WindowEvent { type = type } };

    /// <summary>
    /// Losing focus and being minimised both open the menu, gaining focus does not, and with Auto
    /// set the game drives on.
    /// </summary>
    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, false, true)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, false, true)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, true, false)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, false, false)]
    public void AWindowLeftPausesTheGameOnItsMenuButNotTheTestDrive(SDL_EventType what, bool autopilot, bool paused)
    {
        using var rig = new Rig(gl, devices);
        var game = rig.Game;
        game.Auto = autopilot;
        // Driving, a key held down.
        Push(Key.W, true);
        Frame();
        game.Update(1 / 60f);
        var e = WindowEvent(what);
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
        Frame();
        game.Update(1 / 60f);
        Assert.Equal(paused, game.Menu.Open);
        if (!paused) return;
        // The game stands while the player is away, and the key let go then drives nothing after.
        float now = game.Lap.Now;
        for (int i = 0; i < 30; i++)
        {
            Frame();
            game.Update(1 / 60f);
        }
        Assert.Equal(now, game.Lap.Now);
        // W was pushed down and never up, so the throttle is near zero here only if leaving the
        // window released the key.
        game.Menu.Show(false);
        Frame();
        game.Update(1 / 60f);
        Assert.True(game.Car!.Throttle < 1e-3f);
    }

    [Fact]
    public void TheMenuFooterNamesTheControlsOfTheDeviceLastUsed()
    {
        using var rig = new Rig(gl, devices);
        var game = rig.Game;
        const string pad = "STICK TO CHOOSE - A TO PICK - MENU TO CLOSE", keys = "ARROWS TO CHOOSE - ENTER TO PICK - ESC TO CLOSE";
        Attach();
        var seen = new List<string>();
        // Records the footer while the control is down, then releases it and runs another frame,
        // so that the next call starts from rest with its own press as the newest.
        void Pressed(Action down, Action up)
        {
            down();
            Frame();
            game.Update(1 / 60f);
            seen.Add(game.Menu.Foot);
            up();
            Frame();
            game.Update(1 / 60f);
        }
        Pressed(() => Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true), () => Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false));
        Pressed(() => Push(Key.W, true), () => Push(Key.W, false));
        Pressed(() => Stick(X, Raw(0.9f)), () => Stick(X, 0));
        Pressed(() => Push(Key.DownArrow, true), () => Push(Key.DownArrow, false));
        Assert.Equal([pad, keys, pad, keys], seen);
    }

    [Fact]
    public void TheFullscreenKeysToggleTheWindowAndTheChoiceIsKeptForTheNextStart()
    {
        using var home = new DataHome();
        using var window = new Window("Zarn10 game fullscreen", 64, 64);
        // The new window took the GL context; the tests' own draws on theirs.
        gl.Window.MakeCurrent();
        try
        {
            using (var rig = new Rig(gl, devices, home))
            {
                var game = rig.Game;
                game.UseWindow(window);
                Assert.False(window.Fullscreen);
                game.Menu.Show(true);
                // The row Enter would act on if it were taken as a pick; an open menu with the
                // same row selected shows that it was not.
                int at = game.Menu.Selected;
                // Alt+Enter: fullscreen, and no pick on the menu.
                Push(Key.LeftAlt, true);
                // Alt goes down before Enter and comes up after it, so Enter is never seen alone,
                // which would be a pick.
                Push(Key.Enter, true);
                Frame();
                game.Update(1 / 60f);
                Push(Key.Enter, false);
                Push(Key.LeftAlt, false);
                Frame();
                game.Update(1 / 60f);
                Assert.True(window.Fullscreen);
                Assert.True(game.Menu.Open);
                Assert.Equal(at, game.Menu.Selected);
                Assert.True(game.AwaitFiles());
                Assert.Equal(1, new Preferences(rig.PrefsPath).GetInt("fullscreen", -1));

                Push(Key.F11, true);
                Frame();
                game.Update(1 / 60f);
                Push(Key.F11, false);
                Frame();
                Assert.False(window.Fullscreen);
                Push(Key.F11, true);
                Frame();
                game.Update(1 / 60f);
                Push(Key.F11, false);
                Frame();
                Assert.True(window.Fullscreen);
            }
            // Put back to windowed by hand, so that the fullscreen state seen below can come only
            // from the preference the second game reads. The two F11 presses above left it on.
            window.Fullscreen = false;
            using var again = new Rig(gl, devices, home);
            again.Game.UseWindow(window);
            Assert.True(window.Fullscreen);
        }
        finally
        {
            // The tests of this collection share one GL context, so it is made current again even
            // when an assertion fails.
            gl.Window.MakeCurrent();
        }
    }

    /// <summary>
    /// Half a tick runs no physics step, and the press belongs to that frame alone, so the whole
    /// tick after it still finds first gear. In the second part 1.5 ticks hold at least one step,
    /// and the press gives one gear and no more, even if two steps fall in the frame.
    /// </summary>
    [Fact]
    public void AGearPressInAFrameWithoutAStepIsLost()
    {
        using var rig = new Rig(gl, devices);
        var game = Driven(rig);
        Push(Key.E, true);
        Frame();
        game.Update(Car.Tick / 2);
        Push(Key.E, false);
        Frame();
        game.Update(Car.Tick);
        Assert.Equal(1, rig.Car.Gear);

        Push(Key.E, true);
        Frame();
        game.Update(Car.Tick * 1.5f);
        Assert.Equal(2, rig.Car.Gear);
    }

    [Fact]
    public void TheChangeViewKeyFlipsTheViewFromTheCarsHeading()
    {
        using var rig = new Rig(gl, devices);
        var game = Driven(rig);
        // The car turned away from the heading the eyes last followed.
        rig.Car.Yaw += 1;
        game.Remember();
        Push(Key.V, true);
        Frame();
        // A frame of no length: the view changes while the car stays exactly where it was placed.
        game.Update(0);
        // Straight behind the car's heading at once, not swinging round from the old one.
        var car = rig.Car;
        var ahead = new Vec3(MathF.Sin(car.Yaw), 0, MathF.Cos(car.Yaw));
        var behind = game.Eyes.Rig.Position - new Vec3(car.X, car.Height, car.Z);
        Assert.Equal("CHASE", game.Menu.Rows.First(r => r.Name == "VIEW").Value!());
        // Within what the road's camber leans the car; the old heading would be metres aside.
        Assert.Equal(0, Vec3.Cross(ahead, behind).Y, 0.05f);
        // The chase view sits 6.2 m behind the car. Had it kept the old heading, 1 radian off, it
        // would stand 6.2 x sin 1, about 5.2 m, to the side, far outside the 0.05 m allowed.
        Assert.Equal(-6.2f, Vec3.Dot(behind, ahead), 0.05f);
        Push(Key.V, false);
        Frame();
    }

    // The car on a straight stretch, turned square to the right-hand wall and just short of it.
    static void AtTheWall(Rig rig, float speed)
    {
        var car = rig.Car;
        var t = rig.Game.Track!;
        car.Place(t.Length * 0.3f, t.WallOffset - 1.05f, 0);
        // Turned before the speed is set, since Forward acts along the car's own heading and so
        // carries it straight at the wall.
        car.Yaw += MathF.PI / 2;
        car.Forward = speed;
        rig.Game.Remember();
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(30f)]
    public void AnImpactThumpsAndBuzzesByItsSpeed(float speed)
    {
        Attach();
        using var rig = new Rig(gl, devices, sound: new EngineSound(48000));
        var game = Driven(rig);
        AtTheWall(rig, speed);
        game.Advance(Car.Tick * 2, true);

        // A speed of 18 is strength 1, so 9 gives 0.5 and 30 gives 1.67. The motor takes the whole
        // of it, 1.67 x 0.6 = 1, while the thump in the sound stops at 1.
        float strength = speed / 18;
        Assert.Equal(strength, devices.MotorLow / 0.6f, 0.05f * strength);
        var synth = game.Sound.synth;
        // Boom is cleared first, so that the value read after rendering a single sample is the one
        // Render takes over from the impact, before it has had time to fade.
        synth.State = synth.State with { Boom = 0 };
        game.Sound.Render(new float[1], 1);
        Assert.Equal(Math.Min(strength, 1), synth.State.Boom, 0.05f);
    }

    [Fact]
    public void OnGrassTheMotorsBuzzAbove5MetresASecondAndFallBackToTheSlideRuleBelow()
    {
        Attach();
        using var rig = new Rig(gl, devices);
        var game = Driven(rig);
        var car = rig.Car;
        var t = game.Track!;
        float d = t.Length * 0.3f;
        // The half width is stored per sample along the track, so the distance is turned into a
        // sample number to find the edge of the road at this place.
        int s = t.At((int)(d / t.Step));
        car.Place(d, t.Half[s] + Track.Shoulder + 1.5f, 12);
        game.Remember();
        game.Advance(Car.Tick, true);
        Assert.True(car.On is Car.Surface.Grass or Car.Surface.Gravel, car.On.ToString());
        // Off the road at a speed of 12 the strength is 0.25, shared 0.6 to 0.4 between the
        // motors: 0.15 and 0.1.
        Assert.Equal(0.25f * 0.6f, devices.MotorLow, 1e-6f);
        Assert.Equal(0.25f * 0.4f, devices.MotorHigh, 1e-6f);

        // The same place at no speed: the surface alone must not keep the buzz going, and the one
        // from the frame before has to end.
        car.Place(d, t.Half[s] + Track.Shoulder + 1.5f, 0);
        game.Remember();
        game.Advance(Car.Tick, true);
        Assert.True(car.On is Car.Surface.Grass or Car.Surface.Gravel);
        Assert.Equal(0, devices.MotorLow);
    }

    /// <summary>
    /// The motors are started from outside the game, and nothing here calls Quiet, so it is the
    /// paused frame itself that has to stop them.
    /// </summary>
    [Fact]
    public void PausedFramesKeepTheMotorsQuiet()
    {
        Attach();
        using var rig = new Rig(gl, devices);
        var game = Driven(rig);
        PlayerInput.Buzz(0.8f, 1);
        game.Advance(0.1f, false);
        Assert.Equal(0, devices.MotorLow);
        Assert.Equal(0, devices.MotorHigh);
    }

    // A recording wheel stands in for a real one's force feedback: SDL's virtual joysticks have none.
    [Fact]
    public void TheGameSendsTheCarsForceToTheWheelAtTheStrengthSetAndLetsItGoWhilePaused()
    {
        var log = new Zarn10.Testing.ForceLog(SDL3.SDL_HAPTIC_CONSTANT | SDL3.SDL_HAPTIC_DAMPER | SDL3.SDL_HAPTIC_AUTOCENTER);
        // Set before the wheel is plugged in, because the following Frame is where devices finds
        // the wheel and opens its force feedback through this.
        devices.OpenForce = _ => new ForceWheel(log);
        using var wheel = VirtualJoystick.Wheel();
        Frame();
        using var rig = new Rig(gl, devices);
        var game = rig.Game;
        int pull = Assert.Single(log.Made(SDL_HapticEffectType.SDL_HAPTIC_CONSTANT));
        // The last level sent to the wheel, scaled to -1 to 1. It throws if no update was sent
        // yet, so Drive comes first. A force of zero is seen only if the game really sends a zero,
        // not if it merely stops sending.
        float Level() => log.On(pull).Last(c => c.Call == Zarn10.Testing.ForceLog.Call.Update).Effect.constant.level / 32767f;
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Frame();
                game.Update(1 / 60f);
            }
        }
        // Round a bend to the right at speed: the tyres pull the wheel back to the left, at half
        // strength by default.
        rig.Car.Place(rig.Game.Track!.Length * 0.3f, 0, 30);
        game.Remember();
        Push(Key.D, true);
        Drive(40);
        float aligning = rig.Car.Aligning;
        Assert.True(Level() < -0.02f, $"{Level()}");
        Assert.Equal(0.5f * aligning / WheelFeel.FullScale, Level(), 0.011f);

        var force = game.Controls.Page.Rows.Single(r => r.Name == "FORCE STRENGTH");
        // The strength starts at 5 of 10. Five steps up give the full force, held to the wheel's
        // range; ten down give 0; five up again return to the half strength of the start.
        for (int i = 0; i < 5; i++) force.Change(1);
        Drive(1);
        Assert.Equal(Math.Clamp(rig.Car.Aligning / WheelFeel.FullScale, -1, 1), Level(), 0.011f);
        for (int i = 0; i < 10; i++) force.Change(-1);
        Drive(1);
        Assert.Equal(0f, Level());

        for (int i = 0; i < 5; i++) force.Change(1);
        Drive(5);
        Assert.NotEqual(0f, Level());
        // The force was just shown to be other than zero, so the zero after one frame comes from
        // the open menu.
        game.Menu.Show(true);
        Drive(1);
        Assert.Equal(0f, Level());
        Push(Key.D, false);
        Frame();
    }

    [Fact]
    public void ADrivenFrameWithDevicesAndSoundAllocatesNothing()
    {
        Attach();
        using var rig = new Rig(gl, devices, sound: new EngineSound(48000));
        var game = Driven(rig);
        Stick(X, Raw(0.5f));
        Push(Key.W, true);
        Frame();
        // Half a second of frames before the measurement, so that what is set up only once is not
        // counted.
        for (int i = 0; i < 30; i++) game.Update(1 / 60f);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 300; i++) game.Update(1 / 60f);
        }));
        // Shows that the measured frames really drove the car: a standing or paused game could
        // pass the check above without doing the work.
        Assert.True(rig.Car.Forward > 5);
        Push(Key.W, false);
        Frame();
    }
}
