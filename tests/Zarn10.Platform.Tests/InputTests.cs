/*
 * Drives `Input` and `InputAction` through SDL's own event queue, using virtual gamepads and
 * pushed key and window events, and checks what a game would read from them. A test binds actions,
 * changes device state with `Button`, `Axis`, `PushKey` or `PushWindow`, then calls `Frame`, which
 * hands the events to `Input`; only after that are values asserted. Rumble goes the other way: SDL
 * calls `OnRumble`, which records the speeds in static arrays indexed by the slot given to
 * `Attach`. The constructor and `Dispose` bracket each test, so that no events, pads or recorded
 * speeds carry over to the next one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Zarn10.Platform.Tests;

/// <summary>
/// SDL's event queue and the rumble arrays belong to the whole process. xUnit runs the classes of
/// one collection one after another, so sharing the "SDL" collection keeps other SDL tests from
/// taking these events or adding their own.
/// </summary>
[Collection("SDL")]
public sealed unsafe class InputTests : IDisposable
{
    /// <summary>
    /// The number of rumble slots. A slot passed to `Attach` must be below this, as `OnRumble` uses
    /// it as an array index without a check.
    /// </summary>
    const int Pads = 2;
    /// <summary>
    /// Static because the unmanaged callback has no test instance to write to. xUnit makes a new
    /// instance for each test but statics live on, hence the clearing in the constructor.
    /// </summary>
    static readonly ushort[] low = new ushort[Pads], high = new ushort[Pads];
    /// <summary>
    /// Counts the callbacks for each slot, which tells "never called" apart from "called with zero
    /// speeds".
    /// </summary>
    static readonly int[] rumbles = new int[Pads];

    readonly Input input;
    /// <summary>
    /// Virtual pads still plugged in, for `Dispose` to remove even when an assertion ended the test
    /// early.
    /// </summary>
    readonly List<SDL_JoystickID> attached = [];
    /// <summary>
    /// The handles that go with `attached`, kept as `IntPtr` because C# does not allow a pointer
    /// type as a generic argument.
    /// </summary>
    readonly List<IntPtr> joysticks = [];

    public InputTests()
    {
        Window.UseOffscreenDriver();
        AudioOut.UseDummyDriver();
        Array.Clear(low);
        Array.Clear(high);
        Array.Clear(rumbles);
        input = new Input();
        Frame(); // drop whatever an earlier test left in the queue
    }

    /// <summary>
    /// Handles are closed before their devices are detached, and the last `Frame` takes the
    /// resulting removal events off the queue while `input` is still there. Two tests dispose of
    /// `input` themselves, so for them this `Frame` and the second `Dispose` reach an `Input`
    /// already disposed of, and it has to bear both.
    /// </summary>
    public void Dispose()
    {
        foreach (var j in joysticks)
            SDL3.SDL_CloseJoystick((SDL_Joystick*)j);
        foreach (var id in attached)
            SDL3.SDL_DetachVirtualJoystick(id);
        Frame();
        input.Dispose();
    }

    /// <summary>One frame as the frame loop runs it: begin, then every polled event.</summary>
    void Frame()
    {
        // `BeginFrame` has to come before the events: it ends the one-frame states such as
        // `Pressed` and `WindowLeft`, and the events handled below set them anew. The pump turns
        // changed virtual pad state into queued events, behind whatever was pushed by hand.
        input.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            input.Handle(e);
    }

    /// <summary>
    /// Native code calls this through a function pointer, so it must stay static and keep the C
    /// calling convention, and no exception may leave it. `user` is the slot number itself, not an
    /// address. Returning true tells SDL that the rumble worked.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnRumble(IntPtr user, ushort lowSpeed, ushort highSpeed)
    {
        int pad = (int)user;
        low[pad] = lowSpeed;
        high[pad] = highSpeed;
        rumbles[pad]++;
        return true;
    }

    /// <summary>Plugs in a virtual standard gamepad with every button and axis, whose rumble
    /// lands in slot <paramref name="slot"/>.</summary>
    SDL_Joystick* Attach(int slot = 0)
    {
        SDL_VirtualJoystickDesc desc;
        // Fills in the whole descriptor, so it must run before the fields below are set, or it
        // would wipe them.
        SDL3.SDL_INIT_INTERFACE(out desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        // The slot travels as the value of the user pointer and comes back as the first argument
        // of `OnRumble`.
        desc.userdata = slot;
        desc.Rumble = &OnRumble;
        var id = SDL3.SDL_AttachVirtualJoystick(&desc);
        Assert.NotEqual(0u, (uint)id);
        attached.Add(id);
        // The virtual button and axis setters take an open handle, not an id, so the test keeps
        // one of its own beside whatever `Input` opens.
        var joystick = SDL3.SDL_OpenJoystick(id);
        Assert.True(joystick != null, SDL3.SDL_GetError());
        joysticks.Add((IntPtr)joystick);
        return joystick;
    }

    /// <summary>
    /// Unplugs a pad in mid-test. The id is read first because the handle must not be used once
    /// closed, and both lists drop the pad so that `Dispose` does not close or detach it a second
    /// time.
    /// </summary>
    void Detach(SDL_Joystick* joystick)
    {
        var id = SDL3.SDL_GetJoystickID(joystick);
        SDL3.SDL_CloseJoystick(joystick);
        joysticks.Remove((IntPtr)joystick);
        SDL3.SDL_DetachVirtualJoystick(id);
        attached.Remove(id);
    }

    /// <summary>
    /// Only sets the state of the virtual device. The event arises at the next pump, so a test sees
    /// nothing until `Frame`, and two changes to one button without a pump between them leave just
    /// the later one.
    /// </summary>
    static void Button(SDL_Joystick* j, SDL_GamepadButton b, bool down) =>
        Assert.True(SDL3.SDL_SetJoystickVirtualButton(j, (int)b, down));

    /// <summary>
    /// Takes SDL's raw range of -32768 to 32767, for triggers too, where -32768 is at rest. Like
    /// `Button`, it shows from the next pump on.
    /// </summary>
    static void Axis(SDL_Joystick* j, SDL_GamepadAxis a, short value) =>
        Assert.True(SDL3.SDL_SetJoystickVirtualAxis(j, (int)a, value));

    /// <summary>
    /// Makes an action that is already enabled. Tests of the disabled state or of refused paths
    /// build theirs by hand instead.
    /// </summary>
    InputAction Action(string name, ActionKind kind, params string[] paths)
    {
        var a = new InputAction(input, name, kind);
        foreach (var p in paths)
            a.Bind(p);
        a.Enable();
        return a;
    }

    /// <summary>
    /// Puts the event in the queue at once, unlike `Button` and `Axis`, so a key pushed in the same
    /// frame as a pad change is handled before it. This does not set SDL's own keyboard state;
    /// `Input` has to learn of the key from the event.
    /// </summary>
    static void PushKey(SDL_Scancode code, bool down, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = code;
        e.key.down = down;
        e.key.repeat = repeat;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    /// <summary>
    /// Sets nothing but the type, so the window id stays 0 and `Input` has to react to the type
    /// alone.
    /// </summary>
    static void PushWindow(SDL_EventType type)
    {
        var e = new SDL_Event();
        e.window.type = type;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    [Fact]
    public void TheLastDeviceFollowsPressesAndPushesAndNotReleasesRepeatsOrWobbles()
    {
        Assert.Equal(Device.Keyboard, input.LastDevice); // no gamepad at start
        var j = Attach();
        Frame();
        Assert.Equal(Device.Keyboard, input.LastDevice); // plugged in is not touched

        PushKey(SDL_Scancode.SDL_SCANCODE_W, true);
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        Frame();
        Assert.Equal(Device.Gamepad, input.LastDevice); // the key was queued first, the pad at the pump

        PushKey(SDL_Scancode.SDL_SCANCODE_W, true, repeat: true);
        PushKey(SDL_Scancode.SDL_SCANCODE_W, false);
        Frame();
        Assert.Equal(Device.Gamepad, input.LastDevice);

        // A key that was not down before, so this is a real press and takes the device back from
        // the gamepad.
        PushKey(SDL_Scancode.SDL_SCANCODE_D, true);
        Frame();
        Assert.Equal(Device.Keyboard, input.LastDevice);

        // Neither a release nor a push to 9830 / 32767 = 0.3 counts as use. With the step to -0.7
        // below, this places the threshold above 0.3 and no higher than 0.7.
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 9830); // 0.3
        Frame();
        Assert.Equal(Device.Keyboard, input.LastDevice);

        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -22937); // -0.7
        Frame();
        Assert.Equal(Device.Gamepad, input.LastDevice);

        // The stick stays at -0.7 while the key takes over. Moving on to -1 crosses no threshold,
        // so a stick that is merely held out cannot take the device back.
        PushKey(SDL_Scancode.SDL_SCANCODE_A, true);
        Frame();
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -32768); // held out, drifting further
        Frame();
        Assert.Equal(Device.Keyboard, input.LastDevice);

        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0);
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 26000); // about 0.9
        Frame();
        Assert.Equal(Device.Gamepad, input.LastDevice);
    }

    [Fact]
    public void TheLastDeviceStartsAsTheGamepadWhenOneIsOpenAtStart()
    {
        // The shared `input` goes first, so that `early` is the one to find the pad. `early` is
        // disposed of as the method ends, before the class's `Dispose` closes the pad.
        input.Dispose();
        Attach();
        using var early = new Input();
        Assert.Equal(1, early.Gamepads);
        Assert.Equal(Device.Gamepad, early.LastDevice);
    }

    // Leaving the window lets go of the held keys; other window events leave them held.
    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, true)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, true)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, false)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_RESTORED, false)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_HIDDEN, false)]
    public void LeavingTheWindowIsToldForOneFrameAndLetsGoOfTheKeys(SDL_EventType type, bool left)
    {
        var go = Action("Throttle", ActionKind.Value, "keyboard/upArrow", "keyboard/w");
        PushKey(SDL_Scancode.SDL_SCANCODE_W, true);
        // The left arrow is bound to no action here, so its release shows that leaving drops the
        // other held keys as well as the bound ones.
        PushKey(SDL_Scancode.SDL_SCANCODE_LEFT, true);
        Frame();
        Assert.False(input.WindowLeft);

        PushWindow(type);
        Frame();
        Assert.Equal(left, input.WindowLeft);
        Assert.Equal(!left, input.KeyHeld(Key.W));
        Assert.Equal(!left, input.KeyHeld(Key.LeftArrow));
        Assert.Equal(left ? 0f : 1f, go.Value);

        Frame();
        Assert.False(input.WindowLeft);

        // Back in the window, the key going down again is a fresh press.
        PushKey(SDL_Scancode.SDL_SCANCODE_W, true);
        // The event is not marked as a repeat. Where the window was not left, W still counts as
        // held, so a second key down is no press; where it was left, W had been let go and the
        // same event is one. Hence `KeyPressed` equals `left`.
        Frame();
        Assert.Equal(left, input.KeyPressed(Key.W));
        Assert.True(input.KeyHeld(Key.W));
        PushKey(SDL_Scancode.SDL_SCANCODE_W, false);
        PushKey(SDL_Scancode.SDL_SCANCODE_LEFT, false);
        Frame();
    }

    // Keys held from an earlier frame, then the last one pressed.
    [Theory]
    [InlineData(true, SDL_Scancode.SDL_SCANCODE_F11)]
    [InlineData(true, SDL_Scancode.SDL_SCANCODE_LALT, SDL_Scancode.SDL_SCANCODE_RETURN)]
    [InlineData(true, SDL_Scancode.SDL_SCANCODE_RALT, SDL_Scancode.SDL_SCANCODE_RETURN)]
    [InlineData(true, SDL_Scancode.SDL_SCANCODE_LALT, SDL_Scancode.SDL_SCANCODE_KP_ENTER)]
    [InlineData(true, SDL_Scancode.SDL_SCANCODE_LCTRL, SDL_Scancode.SDL_SCANCODE_F11)]
    [InlineData(false, SDL_Scancode.SDL_SCANCODE_RETURN)]
    [InlineData(false, SDL_Scancode.SDL_SCANCODE_KP_ENTER)]
    [InlineData(false, SDL_Scancode.SDL_SCANCODE_LCTRL, SDL_Scancode.SDL_SCANCODE_RETURN)]
    [InlineData(false, SDL_Scancode.SDL_SCANCODE_RETURN, SDL_Scancode.SDL_SCANCODE_LALT)]
    [InlineData(false, SDL_Scancode.SDL_SCANCODE_F10)]
    public void F11OrAltWithEnterTogglesFullscreenForOneFrame(bool toggles, params SDL_Scancode[] keys)
    {
        // With a single key this loop does nothing. With Alt and Enter, Alt goes down a frame
        // earlier; the row with Enter first and Alt last expects no toggle, so the order matters.
        for (int i = 0; i < keys.Length - 1; i++)
            PushKey(keys[i], true);
        Frame();
        Assert.False(input.FullscreenPressed);
        PushKey(keys[^1], true);
        Frame();
        Assert.Equal(toggles, input.FullscreenPressed);
        // The keys are still down here, so holding them must not toggle again.
        Frame();
        Assert.False(input.FullscreenPressed);
        foreach (var k in keys)
            PushKey(k, false);
        Frame();
    }

    [Fact]
    public void GamepadButtonIsPressedInItsFrameOnlyAndHeldUntilReleased()
    {
        var gearUp = Action("Gear up", ActionKind.Button, "rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/e");
        var j = Attach();
        Frame();
        Assert.Equal(1, input.Gamepads);

        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        Frame();
        Assert.True(gearUp.Pressed);
        Assert.True(gearUp.Held);
        Assert.Equal(1f, gearUp.Value);

        // No event arrives in this frame: `Pressed` ends by itself while `Held` lasts until the
        // release.
        Frame();
        Assert.False(gearUp.Pressed);
        Assert.True(gearUp.Held);

        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
        Frame();
        Assert.False(gearUp.Pressed);
        Assert.False(gearUp.Held);
    }

    [Fact]
    public void OtherButtonsDoNotFireTheAction()
    {
        var restart = Action("Restart", ActionKind.Button, "gamepad/buttonNorth");
        var j = Attach();
        Frame();
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, true);
        Frame();
        Assert.False(restart.Pressed);
        Assert.False(restart.Held);
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, true);
        Frame();
        Assert.True(restart.Pressed);
    }

    [Fact]
    public void PressAndReleaseWithinOneFrameStillCountsAsPressed()
    {
        var view = Action("Change view", ActionKind.Button, "gamepad/leftShoulder");
        var j = Attach();
        Frame();
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, true);
        SDL3.SDL_PumpEvents(); // the press is queued before the release
        // Without the pump above, this would overwrite the press before SDL had looked, and no
        // event would arise. With it, one frame handles down and then up, so `Pressed` must be
        // remembered from the event and not worked out from the state at the end of the frame.
        Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, false);
        Frame();
        Assert.True(view.Pressed);
        Assert.False(view.Held);
    }

    [Fact]
    public void GamepadPresentAtStartIsOpenedAndOnePluggedInLaterIsPickedUp()
    {
        input.Dispose();
        Attach(0);
        using var early = new Input();
        Assert.Equal(1, early.Gamepads);

        Attach(1);
        // The steps of `Frame` written out, because `Frame` feeds `input` and this test needs the
        // events to reach `early`.
        early.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            early.Handle(e);
        // The start-up announcement of the first pad must not open it twice.
        Assert.Equal(2, early.Gamepads);
    }

    [Fact]
    public void UnpluggedGamepadStopsCounting()
    {
        var go = Action("Throttle", ActionKind.Value, "gamepad/rightTrigger");
        var j = Attach();
        Frame();
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, short.MaxValue);
        Frame();
        Assert.Equal(1f, go.Value);

        // The trigger is still fully pulled when the pad goes, and no event sets it back to rest.
        // The value must fall to 0 because the pad is gone.
        Detach(j);
        Frame();
        Assert.Equal(0, input.Gamepads);
        Assert.False(input.HasGamepad);
        Assert.Equal(0f, go.Value);
    }

    // Raw SDL axis values through the control paths: sticks read up and right as positive,
    // triggers rest at 0 and reach 1.
    [Theory]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 32767, "gamepad/leftStick/x", 1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -32768, "gamepad/leftStick/x", -1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 16384, "gamepad/leftStick/x", 0.50002f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -32768, "gamepad/leftStick/y", 1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 32767, "gamepad/leftStick/y", -1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, -16384, "gamepad/rightStick/x", -0.50002f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, 16384, "gamepad/rightStick/y", -0.50002f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 32767, "gamepad/leftTrigger", 1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 32767, "gamepad/rightTrigger", 1f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, -32768, "gamepad/rightTrigger", 0f)]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 32767, "gamepad/leftStick/y", 0f)]
    public void AxisValues(SDL_GamepadAxis axis, short raw, string path, float expected)
    {
        // Sticks give raw / 32767, so 16384 reads 0.50002, and the y axes change sign because SDL
        // counts down as positive. Triggers give (raw + 32768) / 65535, so -32768 reads 0 and
        // 32767 reads 1. The last row checks that pushing x leaves y alone.
        var action = Action("Axis", ActionKind.Value, path);
        var j = Attach();
        Frame();
        Axis(j, axis, raw);
        Frame();
        Assert.Equal(expected, action.Value, 1e-3f);
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, 1f)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, -1f)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, 0f)]
    public void DirectionPadReadsAsAnUpDownValue(SDL_GamepadButton button, float expected)
    {
        var pick = Action("Menu up and down", ActionKind.Value, "leftHand/thumbstick/y", "gamepad/leftStick/y", "gamepad/dpad/y");
        var j = Attach();
        Frame();
        Button(j, button, true);
        Frame();
        Assert.Equal(expected, pick.Value);
        // Down reads -1 and still counts as pressed, so the press goes by the size of the value
        // and not its sign.
        Assert.Equal(expected != 0, pick.Pressed);
    }

    [Fact]
    public void ValueComesFromTheControlPushedFurthest()
    {
        var steer = Action("Steer", ActionKind.Value, "leftHand/thumbstick/x", "gamepad/leftStick/x", "gamepad/rightStick/x");
        var j = Attach();
        Frame();
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 9830);   // 0.3
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, -22937); // -0.7
        Frame();
        // The larger size wins and keeps its sign: neither the sum, -0.4, nor the plain maximum,
        // 0.3.
        Assert.Equal(-0.7f, steer.Value, 1e-3f);
    }

    [Fact]
    public void KeyAndTriggerServeTheSameAction()
    {
        var go = Action("Throttle", ActionKind.Value, "rightHand/trigger", "gamepad/rightTrigger", "keyboard/upArrow", "keyboard/w");
        var j = Attach();
        Frame();
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 0); // about half way
        Frame();
        Assert.Equal(0.5f, go.Value, 1e-3f);

        PushKey(SDL_Scancode.SDL_SCANCODE_W, true);
        Frame();
        Assert.Equal(1f, go.Value);

        // The trigger has not moved and sends no new event, yet its (0 + 32768) / 65535 = 0.5
        // shows again once the key no longer outdoes it.
        PushKey(SDL_Scancode.SDL_SCANCODE_W, false);
        Frame();
        Assert.Equal(0.5f, go.Value, 1e-3f);
    }

    [Fact]
    public void AxisBoundToAButtonIsPressedWhenItCrossesThePressPoint()
    {
        var brake = Action("Brake", ActionKind.Button, "gamepad/leftTrigger");
        var j = Attach();
        Frame();
        // (-16384 + 32768) / 65535 = 0.25 is short of the press point and 0.75 below is past it.
        // Going on to about 0.9 is no second press, since only the crossing counts.
        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, -16384); // 0.25
        Frame();
        Assert.False(brake.Pressed);
        Assert.False(brake.Held);

        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 16384); // 0.75
        Frame();
        Assert.True(brake.Pressed);
        Assert.True(brake.Held);

        Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 26000); // further, still held
        Frame();
        Assert.False(brake.Pressed);
        Assert.True(brake.Held);
    }

    [Fact]
    public void KeyStateFollowsKeyEvents()
    {
        PushKey(SDL_Scancode.SDL_SCANCODE_LEFT, true);
        Frame();
        Assert.True(input.HasKeyboard);
        Assert.True(input.KeyPressed(Key.LeftArrow));
        Assert.True(input.KeyHeld(Key.LeftArrow));
        Assert.False(input.KeyHeld(Key.RightArrow));

        PushKey(SDL_Scancode.SDL_SCANCODE_LEFT, true, repeat: true);
        Frame();
        Assert.False(input.KeyPressed(Key.LeftArrow));
        Assert.True(input.KeyHeld(Key.LeftArrow));

        PushKey(SDL_Scancode.SDL_SCANCODE_LEFT, false);
        Frame();
        Assert.False(input.KeyHeld(Key.LeftArrow));

        // Both events fall in one frame, so the key reads as pressed though it is already up.
        PushKey(SDL_Scancode.SDL_SCANCODE_D, true);
        PushKey(SDL_Scancode.SDL_SCANCODE_D, false);
        Frame();
        Assert.True(input.KeyPressed(Key.D));
        Assert.False(input.KeyHeld(Key.D));
    }

    [Fact]
    public void KeyBoundActionPressesAndHolds()
    {
        var menu = Action("Menu", ActionKind.Button, "leftHand/menuButton", "leftHand/secondaryButton", "gamepad/start", "keyboard/escape");
        PushKey(SDL_Scancode.SDL_SCANCODE_ESCAPE, true);
        Frame();
        Assert.True(menu.Pressed);
        Frame();
        Assert.False(menu.Pressed);
        Assert.True(menu.Held);
        PushKey(SDL_Scancode.SDL_SCANCODE_ESCAPE, false);
        Frame();
        Assert.False(menu.Held);
    }

    [Fact]
    public void DisabledActionReadsNothing()
    {
        var accept = new InputAction(input, "Accept", ActionKind.Button);
        accept.Bind("keyboard/space");
        PushKey(SDL_Scancode.SDL_SCANCODE_SPACE, true);
        Frame();
        Assert.False(accept.Pressed);
        Assert.Equal(0f, accept.Value);
        // No frame runs between this and the reads below: a key that went down earlier in the same
        // frame counts as soon as the action is enabled.
        accept.Enable();
        Assert.True(accept.Pressed);
        Assert.True(accept.Held);
        PushKey(SDL_Scancode.SDL_SCANCODE_SPACE, false);
        Frame();
    }

    [Fact]
    public void ControllerBindingsAreKeptAndNeverFire()
    {
        var look = Action("Centre view", ActionKind.Button, "rightHand/thumbstickClick", "gamepad/rightStickPress", "keyboard/c");
        // Paths for hand controllers are accepted without a headset and listed as given, in the
        // order they were bound.
        Assert.Equal(["rightHand/thumbstickClick", "gamepad/rightStickPress", "keyboard/c"], look.Bindings);
        Frame();
        Assert.False(look.Pressed);
        Assert.False(look.Held);
        Assert.False(input.HasController(Hand.Left));
        Assert.False(input.SendImpulse(Hand.Right, 0, 1f, 0.2f));
    }

    /// <summary>
    /// There is no assertion: a path that was refused would make `Bind` throw and so fail the test.
    /// </summary>
    [Theory]
    [InlineData("keyboard/W")]
    [InlineData("Gamepad/ButtonSouth")]
    [InlineData("LEFTHAND/THUMBSTICK/X")]
    [InlineData("keyboard/enter")]
    public void PathsIgnoreCase(string path) => Action("Any", ActionKind.Button, path);

    /// <summary>
    /// Numbers, comma lists and outer spaces are forms that .NET's `Enum.Parse` accepts, so key
    /// names need a stricter check than that. The joystick rows do the same for control numbers: no
    /// sign, space or leading zero, and 256 is too high.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("keyboard")]
    [InlineData("keyboard/")]
    [InlineData("keyboard/none")]
    [InlineData("keyboard/5")]
    [InlineData("keyboard/banana")]
    [InlineData("gamepad/buttonUp")]
    [InlineData("gamepad/leftStick")]
    [InlineData("leftHand/buttonSouth")]
    [InlineData("middleHand/trigger")]
    [InlineData("mouse/left")]
    [InlineData("joystick:")]
    [InlineData("joystick:Wheel")]
    [InlineData("joystick:Wheel/")]
    [InlineData("joystick:Wheel/axis")]
    [InlineData("joystick:Wheel/axis256")]
    [InlineData("joystick:Wheel/axis01")]
    [InlineData("joystick:Wheel/axis-1")]
    [InlineData("joystick:Wheel/axis 1")]
    [InlineData("joystick:Wheel/slider0")]
    [InlineData("joystick:Wheel/hat0")]
    [InlineData("joystick:Wheel/hat0/middle")]
    [InlineData("joystick:up")]
    [InlineData("joystick:/up")]
    [InlineData("--keyboard/a")]
    [InlineData("-")]
    [InlineData("keyboard/a,b")] // A|B is B
    [InlineData("keyboard/w, a")] // W|A is Digit1
    [InlineData("keyboard/d ")]
    [InlineData("keyboard/4")]
    [InlineData("keyboard/Digit1-")]
    public void UnknownPathsAreRefused(string path)
    {
        var a = new InputAction(input, "Bad", ActionKind.Button);
        Assert.Throws<ArgumentException>(() => a.Bind(path));
        // A refused path must leave nothing behind in the list.
        Assert.Empty(a.Bindings);
    }

    [Fact]
    public void AFrameOfEventsAndReadsAllocatesNothing()
    {
        var actions = new[]
        {
            Action("Steer", ActionKind.Value, "leftHand/thumbstick/x", "gamepad/leftStick/x"),
            Action("Throttle", ActionKind.Value, "rightHand/trigger", "gamepad/rightTrigger", "keyboard/upArrow", "keyboard/w"),
            Action("Gear up", ActionKind.Button, "rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/e"),
            Action("Menu up and down", ActionKind.Value, "leftHand/thumbstick/y", "gamepad/leftStick/y", "gamepad/dpad/y"),
        };
        var j = Attach();
        float sum = 0;
        int pressed = 0;
        void Drive(int i)
        {
            // `i` runs to 29, so the largest value is 29000. From 33 rounds on, the cast to short
            // would wrap to a negative value.
            Axis(j, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, (short)(i * 1000));
            Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, i % 2 == 0);
            Button(j, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, i % 3 == 0);
            PushKey(SDL_Scancode.SDL_SCANCODE_W, i % 2 == 1);
            Frame();
            foreach (var a in actions)
            {
                sum += a.Value;
                pressed += a.Pressed ? 1 : 0;
                pressed += a.Held ? 1 : 0;
            }
            pressed += input.KeyPressed(Key.LeftArrow) || input.KeyHeld(Key.D) ? 1 : 0;
        }
        // Ten rounds to warm up, so that one-time allocations fall outside the measurement. The
        // twenty measured rounds also go through `Frame` and the helpers, so an allocation added
        // to any of those fails this test too.
        for (int i = 0; i < 10; i++)
            Drive(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 30; i++)
            Drive(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: had no input reached the actions, nothing would have
        // been allocated either.
        Assert.True(pressed > 0 && sum != 0);
    }

    [Fact]
    public void MotorSpeedsReachTheGamepadClampedToOne()
    {
        Attach(0);
        Frame();
        input.SetMotorSpeeds(0.6f, 0.4f);
        // 0.6 × 65535 = 39321 and 0.4 × 65535 = 26214. No `Frame` is needed, as the speeds reach
        // the pad within the call.
        Assert.Equal((39321, 26214), ((int)low[0], (int)high[0]));

        input.SetMotorSpeeds(2f * 0.6f, -1f);
        Assert.Equal((65535, 0), ((int)low[0], (int)high[0]));
        // The properties give back the clamped speeds, not the 1.2 and -1 that were passed in.
        Assert.Equal(1f, input.MotorLow);
        Assert.Equal(0f, input.MotorHigh);

        input.StopMotors();
        Assert.Equal((0, 0), ((int)low[0], (int)high[0]));
    }

    [Fact]
    public void GamepadPluggedInWhileMotorsRunJoinsIn()
    {
        Attach(0);
        Frame();
        input.SetMotorSpeeds(0.25f, 0.5f);
        Attach(1);
        Frame();
        Assert.Equal(2, input.Gamepads);
        // The second pad gets the running speeds as it is opened, with no new call to
        // `SetMotorSpeeds`. 0.25 × 65535 = 16383.75 gives 16384, so speeds are rounded and not cut
        // off.
        Assert.Equal((16384, 32768), ((int)low[1], (int)high[1]));
    }

    [Fact]
    public void MotorsWithoutGamepadDoNothing()
    {
        input.SetMotorSpeeds(0.5f, 0.5f);
        input.StopMotors();
        // With no pad attached, the calls must neither throw nor reach the callback.
        Assert.Equal(0, rumbles[0]);
    }
}
