/*
 * Drives Input through its joystick work: opening devices, reading bound controls, calibrating
 * axes, listening for a control to bind, and force feedback. Most tests plug a VirtualJoystick,
 * bind an InputAction to a path such as "joystick:Name/axis0", set a control on the device and
 * call Frame. Frame carries the change from SDL's queue into Input, so a value set on a device
 * reaches no assertion until a Frame has run. SDL's state belongs to the whole process, so the
 * class sits in the "SDL" collection, whose tests xunit does not run side by side, and disposes
 * its devices after each test. Two calibration tests use AxisCalibration alone, without a device.
 */
using SDL;

namespace Zarn10.Platform.Tests;

/// <summary>Wheels, pedal sets and sticks that SDL does not take for gamepads, through SDL's virtual
/// joysticks and its own event path.</summary>
[Collection("SDL")]
public sealed unsafe class JoystickTests : IDisposable
{
    readonly Input input;
    /// <summary>
    /// Devices owned by the running test. Whatever is added here is disposed afterwards, also when
    /// an assertion fails halfway, so no virtual joystick is left over for the next test's Input to
    /// find.
    /// </summary>
    readonly List<VirtualJoystick> plugged = [];

    /// <summary>
    /// Xunit builds a new instance for each test, so each begins with its own Input. The drivers
    /// are chosen before Input is made, and the closing Frame empties the queue of what SDL
    /// announced at start-up before a test plugs anything in.
    /// </summary>
    public JoystickTests()
    {
        Window.UseOffscreenDriver();
        AudioOut.UseDummyDriver();
        input = new Input();
        Frame();
    }

    /// <summary>
    /// The joysticks go first and a Frame follows, so their removal events are drained here and not
    /// by the next test. Two tests dispose the input themselves, so BeginFrame, Handle and a second
    /// Dispose must all be harmless on an Input already disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var j in plugged) j.Dispose();
        Frame();
        input.Dispose();
    }

    /// <summary>
    /// One frame as a game loop would run it. BeginFrame comes before the events because Pressed
    /// lasts a single frame: called after them, it would wipe the presses just handled. The loop
    /// runs until the queue is empty, so nothing spills into the next frame.
    /// </summary>
    void Frame()
    {
        input.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            input.Handle(e);
    }

    /// <summary>
    /// Records the device before running the Frame, so it is cleaned up even if handling its
    /// arrival throws. The Frame delivers the arrival event, so the input has the joystick open
    /// when this returns.
    /// </summary>
    VirtualJoystick Plug(VirtualJoystick j)
    {
        plugged.Add(j);
        Frame();
        return j;
    }

    /// <summary>
    /// Binds the paths in the order given, then enables the action. The device named in a path need
    /// not be plugged in yet.
    /// </summary>
    InputAction Action(string name, ActionKind kind, params string[] paths)
    {
        var a = new InputAction(input, name, kind);
        foreach (var p in paths)
            a.Bind(p);
        a.Enable();
        return a;
    }

    [Fact]
    public void JoysticksThatAreNoGamepadsAreOpenedWithTheirNameAndKindAtStartAndWhenPluggedInLater()
    {
        // The fixture's input is closed so that a second one can start with the wheel already
        // present. The wheel goes straight into the list because Plug would run a Frame on the
        // closed input.
        input.Dispose();
        plugged.Add(VirtualJoystick.Wheel("Early Wheel"));
        using var early = new Input();
        // No event has been pumped yet, so the wheel listed here was found by the constructor and
        // not through an arrival event.
        Assert.Equal(["Early Wheel"], early.Joysticks.Select(j => j.Name));
        Assert.True(early.Joysticks[0].Wheel);
        Assert.Equal("wheel", early.Joysticks[0].Kind);
        Assert.Equal((1, 4, 0), (early.Joysticks[0].Axes, early.Joysticks[0].Buttons, early.Joysticks[0].Hats));
        Assert.Equal(0, early.Gamepads);

        plugged.Add(VirtualJoystick.Pedals());
        plugged.Add(new VirtualJoystick("Pad", SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT));
        // The body of Frame is repeated here because Frame feeds the field's input, while these
        // events must reach the local one.
        early.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            early.Handle(e);
        // The start-up announcement of the wheel opens it once; the gamepad is a gamepad alone.
        Assert.Equal(["Early Wheel", "Test Pedals"], early.Joysticks.Select(j => j.Name));
        Assert.Equal("throttle", early.Joysticks[1].Kind);
        Assert.False(early.Joysticks[1].Wheel);
        Assert.Equal(1, early.Gamepads);
    }

    [Fact]
    public void AxesButtonsAndHatsReadThroughTheirPathsAndOnlyTheirOwnDevicesControls()
    {
        // The device name holds a slash, a colon and spaces, the same marks that divide a path, so
        // the name cannot be cut at the first of them. The button's path below spells the name in
        // lower case and must still match.
        var stick = Plug(VirtualJoystick.Stick("Box / Model:2"));
        var other = Plug(VirtualJoystick.Stick("Other"));
        var axis = Action("Axis", ActionKind.Value, "joystick:Box / Model:2/axis1");
        var button = Action("Button", ActionKind.Button, "joystick:box / model:2/button5");
        var hat = Action("Hat", ActionKind.Button, "joystick:Box / Model:2/hat0/left");

        // The same three controls are worked on the second stick first. All three actions staying
        // at rest shows that a path is tied to its device's name and not just to a control number.
        other.Axis(1, 0.9f);
        other.Button(5, true);
        other.Hat(0, 8);
        Frame();
        Assert.Equal((0f, false, false), (axis.Value, button.Held, hat.Held));

        stick.Axis(1, -0.6f);
        stick.Button(5, true);
        stick.Hat(0, 8 | 1); // up and left at once
        Frame();
        // The tolerance allows for SDL carrying an axis as a 16-bit integer: -0.6 comes back
        // rounded to a step of about 0.00003.
        Assert.Equal(-0.6f, axis.Value, 1e-3f);
        Assert.True(button.Pressed && button.Held && hat.Pressed && hat.Held);
        Assert.Equal(1f, hat.Value);
        Assert.Equal(Device.Joystick, input.LastDevice);

        // A frame without events ends Pressed but not Held. The hat then goes from up and left to
        // up alone, which must release the action bound to left although the hat is still off
        // centre.
        Frame();
        Assert.False(button.Pressed || hat.Pressed);
        stick.Hat(0, 1);
        Frame();
        Assert.False(hat.Held);
    }

    [Fact]
    public void ABindingToADeviceNotPluggedInIsKeptReadsNothingAndServesOnceItIsPluggedInAndAgainAfterUnplugging()
    {
        var gear = Action("Gear up", ActionKind.Button, "joystick:Late Box/button2");
        Frame();
        Assert.Equal(["joystick:Late Box/button2"], gear.Bindings);
        Assert.False(gear.Held);

        var box = Plug(VirtualJoystick.Stick("Late Box"));
        box.Button(2, true);
        Frame();
        Assert.True(gear.Pressed);

        // The button is still down when the box goes, so Held has to fall through the unplugging
        // and not through a release event.
        box.Unplug();
        Frame();
        Assert.Empty(input.Joysticks);
        Assert.False(gear.Held);

        // The Frame after plugging opens the device again before the button is worked. The action
        // was neither bound nor enabled anew, so its path alone found the returned device.
        box.Plug();
        Frame();
        box.Button(2, true);
        Frame();
        Assert.True(gear.Pressed);
    }

    [Fact]
    public void APedalNeverTouchedReadsReleasedAndOneMovedReadsFromItsRestAtTheEnd()
    {
        // The clutch has a calibration stored: it rests at the low end.
        input.Calibrate("joystick:Test Pedals/axis2", new AxisCalibration { Rest = -1 });
        var pedals = Plug(VirtualJoystick.Pedals());
        var go = Action("Throttle", ActionKind.Value, "joystick:Test Pedals/axis0");
        var stop = Action("Brake", ActionKind.Value, "joystick:Test Pedals/axis1");
        // SDL says 0, half a pedal's travel, of an axis it has heard nothing from.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal((0f, 0f), (go.Value, stop.Value));

        // The throttle rests at the low end, the brake at the high end (it reads the other way).
        pedals.Axis(0, -1);
        pedals.Axis(1, 1);
        Frame();
        Assert.Equal((0f, 0f), (go.Value, stop.Value));
        // Each pedal is measured from its own rest over a travel of 2. The throttle at 0 has gone
        // 1 from -1, giving 0.5; the brake at -0.5 has gone 1.5 from 1, giving 0.75.
        pedals.Axis(0, 0);
        pedals.Axis(1, -0.5f);
        Frame();
        Assert.Equal(0.5f, go.Value, 1e-3f);
        Assert.Equal(0.75f, stop.Value, 1e-3f);
        // The clutch, whose 0 SDL has sent all along, was never touched: released, not half way.
        var clutch = Action("Clutch", ActionKind.Value, "joystick:Test Pedals/axis2");
        Assert.Equal(0f, clutch.Value);
        // Now the clutch has moved, its real position counts: 0.5 is 1.5 above the stored rest of
        // -1, so 1.5 / 2 = 0.75.
        pedals.Axis(2, 0.5f);
        Frame();
        Assert.Equal(0.75f, clutch.Value, 1e-3f);
    }

    [Fact]
    public void CalibrationLearnsTheRangeSeenAndTheRestLetGoAndKeepsInversionAndDeadZone()
    {
        var pedals = Plug(VirtualJoystick.Pedals());
        var clutch = Action("Clutch", ActionKind.Value, "joystick:Test Pedals/axis2");
        const string Path = "joystick:Test Pedals/axis2";
        // Sets a dead zone before learning starts, so the assertions below can tell whether
        // learning replaces only the range and rest and leaves this 0.1 in place.
        input.Calibrate(Path, new AxisCalibration { DeadZone = 0.1f });

        // The device is named in lower case here, yet FinishCalibration must return the path with
        // the device's own spelling.
        input.StartCalibration("test pedals");
        Assert.True(input.Calibrating);
        // A pedal whose travel is only part of SDL's, resting at its top.
        foreach (float at in new[] { 0.8f, 0.2f, -0.4f, 0.1f, 0.8f })
        {
            // Each position gets its own Frame so that the input sees the turning point at -0.4.
            // The lowest and highest positions become the range, and the last one, 0.8, becomes
            // the rest.
            pedals.Axis(2, at);
            Frame();
        }
        Assert.Equal([Path], input.FinishCalibration());
        Assert.False(input.Calibrating);

        var c = input.Calibration(Path)!;
        Assert.Equal((-0.4f, 0.8f, 0.8f, false, 0.1f), (c.Min, c.Max, c.Rest, c.Invert, c.DeadZone), new Close());
        // The rest lies at an end of the range, which makes the axis a pedal: it reads 0 at 0.8
        // and grows to 1 as the raw value falls to -0.4.
        Assert.True(c.Pedal);
        Assert.Equal(0f, clutch.Value);
        pedals.Axis(2, -0.4f);
        Frame();
        Assert.Equal(1f, clutch.Value, 1e-3f);
        // Half its travel is past the dead zone by 0.4 of the 0.9 left.
        pedals.Axis(2, 0.2f);
        Frame();
        Assert.Equal(0.4f / 0.9f, clutch.Value, 1e-3f);

        // Unplugged and back, the device reads through the stored calibration again.
        pedals.Unplug();
        Frame();
        pedals.Plug();
        Frame();
        pedals.Axis(2, -0.4f);
        Frame();
        Assert.Equal(1f, clutch.Value, 1e-3f);
    }

    [Fact]
    public void AnAxisKnockedWhileCalibratingIsLeftAsItWasAndCancellingKeepsEverything()
    {
        var stick = Plug(VirtualJoystick.Stick());
        input.StartCalibration("Test Stick");
        // A knock moves the axis no further than 0.3 out of a whole travel of 2. That is too
        // little to learn from, so the path is missing from the result and the axis keeps its
        // guessed range.
        stick.Axis(0, 0.3f);
        Frame();
        stick.Axis(0, 0.1f);
        Frame();
        Assert.Empty(input.FinishCalibration());
        // It reads through the guess of its rest: SDL's whole travel about the middle.
        var guess = input.Calibration("joystick:Test Stick/axis0")!;
        Assert.Equal((-1f, 1f, 0f), (guess.Min, guess.Max, guess.Rest));

        input.StartCalibration("Test Stick");
        // This sweep is long enough to be learned, so only the cancelling can explain the
        // unchanged range. FinishCalibration is then called with no calibration running and must
        // return an empty list.
        stick.Axis(0, 1);
        Frame();
        stick.Axis(0, 0.3f);
        Frame();
        input.CancelCalibration();
        Assert.Empty(input.FinishCalibration());
        // Learned, it would have been 0.1 to 1.
        var still = input.Calibration("joystick:Test Stick/axis0")!;
        Assert.Equal((-1f, 1f, 0f), (still.Min, still.Max, still.Rest));
    }

    [Fact]
    public void AWheelSweptFurtherOneWayAndLetGoOffCentreRestsAtTheMiddleOfItsTravel()
    {
        // Turned further left than right, and let go a little off the middle.
        var wheel = Plug(VirtualJoystick.Wheel());
        var steer = Action("Steer", ActionKind.Value, "joystick:Test Wheel/axis0");
        input.StartCalibration("Test Wheel");
        foreach (float at in new[] { 0.1f, 0.6f, -0.8f, 0.2f })
        {
            wheel.Axis(0, at);
            Frame();
        }
        Assert.Equal(["joystick:Test Wheel/axis0"], input.FinishCalibration());
        var c = input.Calibration("joystick:Test Wheel/axis0")!;
        Assert.False(c.Pedal);
        // The rest comes out as 0: neither 0.2, where the wheel was let go, nor -0.1, halfway
        // between the learned ends. A stop at 0.2 is far from both ends, so the axis is not taken
        // for a pedal.
        Assert.Equal((-0.8f, 0.6f, 0f, false, 0f), (c.Min, c.Max, c.Rest, c.Invert, c.DeadZone), new Close());
        // Each side is scaled by its own end, so unequal sweeps still reach full lock both ways:
        // 0.3 / 0.6 = 0.5 to the right and -0.4 / 0.8 = -0.5 to the left.
        foreach (var (at, reads) in new[] { (0f, 0f), (0.6f, 1f), (-0.8f, -1f), (0.3f, 0.5f), (-0.4f, -0.5f) })
        {
            wheel.Axis(0, at);
            Frame();
            Assert.Equal(reads, steer.Value, 1e-3f);
        }
    }

    // Raw SDL travel through a calibration: a centred axis each side to its own end, a pedal from
    // its rest at either end, the dead zone about the rest, a centred axis's sign turned, and an
    // inverted pedal pressed toward its rest end, its dead zone about the far end it rests at.
    [Theory]
    [InlineData(-1f, 1f, 0f, false, 0f, 0.5f, 0.5f)]
    [InlineData(-1f, 1f, 0.2f, false, 0f, 0.6f, 0.5f)]
    [InlineData(-1f, 1f, 0.2f, false, 0f, -0.4f, -0.5f)]
    [InlineData(-0.5f, 0.5f, 0f, false, 0f, 0.9f, 1f)]
    [InlineData(-1f, 1f, 0f, true, 0f, 0.5f, -0.5f)]
    [InlineData(-1f, 1f, 0f, false, 0.1f, 0.05f, 0f)]
    [InlineData(-1f, 1f, 0f, false, 0.1f, -0.55f, -0.5f)]
    [InlineData(-1f, 1f, -1f, false, 0f, 0f, 0.5f)]
    [InlineData(-1f, 1f, -1f, false, 0f, -1f, 0f)]
    [InlineData(-1f, 1f, 1f, false, 0f, -1f, 1f)]
    [InlineData(-1f, 1f, 1f, false, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, -0.95f, false, 0f, -1f, 0f)]
    [InlineData(-1f, 1f, -1f, false, 0.2f, -0.5f, 0.0625f)]
    [InlineData(-1f, 1f, -1f, true, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, -1f, true, 0f, -1f, 1f)]
    [InlineData(-1f, 1f, -1f, true, 0f, 0.5f, 0.25f)]
    [InlineData(-1f, 1f, -1f, true, 0.2f, 0.5f, 0.0625f)]
    [InlineData(-0.4f, 0.8f, 0.8f, true, 0f, -0.4f, 0f)]
    [InlineData(-0.4f, 0.8f, 0.8f, true, 0f, 0.8f, 1f)]
    public void ACalibrationReadsTheRawTravel(float min, float max, float rest, bool invert, float dead, float raw, float expected)
    {
        // Centred rows divide the distance from the rest by the length of that side: with rest
        // 0.2, raw 0.6 gives 0.4 / 0.8 = 0.5. The dead zone is cut off and the remainder stretched
        // back to 1, so raw -0.55 with 0.1 gives -(0.55 - 0.1) / 0.9 = -0.5. Raw 0.9 on a range
        // ending at 0.5 is held at 1.
        var c = new AxisCalibration { Min = min, Max = max, Rest = rest, Invert = invert, DeadZone = dead };
        // Pedal rows, by example: rest -1 and raw -0.5 is 0.25 of the travel, and a dead zone of
        // 0.2 leaves 0.05 / 0.8 = 0.0625. Inverted, raw 0.5 is 0.75 of the way from the rest and
        // so reads 0.25. A rest of -0.95 still counts as a pedal, and raw -1 beyond it reads 0.
        Assert.Equal(expected, c.Read(raw), 1e-5f);
    }

    [Fact]
    public void ACalibrationIsStoredAsTextAndReadBackAndTextThatMakesNoAxisIsRefused()
    {
        var c = new AxisCalibration { Min = -0.4f, Max = 0.8123f, Rest = 0.8f, Invert = true, DeadZone = 0.05f };
        Assert.True(AxisCalibration.TryRead(c.Write(), out var back));
        // Compared exactly, without tolerance: writing must keep enough digits for a value such as
        // 0.8123 to come back as the same float.
        Assert.Equal((c.Min, c.Max, c.Rest, c.Invert, c.DeadZone), (back.Min, back.Max, back.Rest, back.Invert, back.DeadZone));
        // The text is five fields parted by spaces: min, max, rest, invert, dead zone. Refused
        // here are four or six fields, min above max, a rest outside the range, an invert flag of
        // 2, dead zones of 0.9 and -0.1, an end beyond -1, NaN, letters, and a comma as the
        // decimal mark.
        foreach (var bad in new[] { "", "-1 1 0 0", "-1 1 0 0 0 0", "1 -1 0 0 0", "-1 1 2 0 0", "-1 1 0 2 0", "-1 1 0 0 0.9",
                     "-1 1 0 0 -0.1", "-2 1 0 0 0", "-1 NaN 0 0 0", "a b c d e", "-1,0 1 0 0 0" })
            Assert.False(AxisCalibration.TryRead(bad, out _), bad);
    }

    [Theory]
    [InlineData("joystick:Wheel/axis0")]
    [InlineData("JOYSTICK:Wheel/AXIS255")]
    [InlineData("joystick:/button0")]
    [InlineData("joystick:a/b:c/axis3")]
    [InlineData("joystick:Box/hat1/button2")]
    [InlineData("joystick:Box/hat0/up")]
    [InlineData("joystick:hat0/hat0/left")]
    [InlineData("joystick:Box/HAT3/Down")]
    [InlineData("-joystick:Box/axis1")]
    [InlineData("-keyboard/a")]
    [InlineData("-gamepad/leftStick/y")]
    public void JoystickPathsAndTurnedPathsAreRead(string path)
    {
        var a = new InputAction(input, "Any", ActionKind.Value);
        a.Bind(path);
        // No such device is plugged in, so this is about the path's form alone. Bindings must
        // return the text as it was given, including its upper or lower case.
        Assert.Equal([path], a.Bindings);
    }

    [Fact]
    public void AWheelsAxisIsAWheelControlAndStaysOneWhileUnplugged()
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        var stick = Plug(VirtualJoystick.Stick());
        var steer = Action("Steer", ActionKind.Value, "joystick:Test Stick/axis0", "joystick:Test Wheel/axis0", "-keyboard/a");
        // The first value an axis sends bears on the rest guessed for it, as the pedals show, so
        // both axes send one close to the middle before the value under test.
        wheel.Axis(0, 0.01f);
        Frame();
        wheel.Axis(0, -0.25f);
        stick.Axis(0, 0.01f);
        Frame();
        stick.Axis(0, 0.75f);
        Frame();
        Assert.Equal(-0.25f, steer.ValueOf(ControlKind.Wheel), 1e-3f);
        Assert.Equal(0.75f, steer.ValueOf(ControlKind.Axis), 1e-3f);
        // With the wheel at -0.25 and the stick at 0.75 the action reads 0.75, the one further
        // from the middle. Adding them would give 0.5. ValueOf above picks out one kind of control
        // at a time.
        Assert.Equal(0.75f, steer.Value, 1e-3f);
        wheel.Unplug();
        Frame();
        Assert.Equal(0f, steer.ValueOf(ControlKind.Wheel));
    }

    [Fact]
    public void KeysAndButtonsCountOnceEachWayAndSayWhichWayTheyWentDown()
    {
        var stick = Plug(VirtualJoystick.Stick());
        var steer = Action("Steer", ActionKind.Value, "-keyboard/a", "keyboard/d", "-joystick:Test Stick/button0", "joystick:Test Stick/button1");
        stick.Button(0, true);
        Frame();
        Assert.Equal(-1f, steer.Value);
        // PressedWay gives the sign of the binding that went down, and 0 where no control of that
        // kind did. A leading '-' on the path turns the sign, so button0 counts as -1.
        Assert.Equal(-1, steer.PressedWay(ControlKind.Button));
        Assert.Equal(0, steer.PressedWay(ControlKind.Key));
        stick.Button(1, true);
        Frame();
        // One held each way: the middle, as two steering keys held together.
        Assert.Equal(0f, steer.Value);
        // Only button1 went down in this frame, so the way is 1 although button0 is still held
        // against it. Held stays true while Value is 0: it asks whether a control is down, not
        // whether the sum is off the middle.
        Assert.Equal(1, steer.PressedWay(ControlKind.All));
        Assert.True(steer.Held);
    }

    [Fact]
    public void TheNextControlWorkedIsHeardAndNotTheWobbleOfOneAtRest()
    {
        var stick = Plug(VirtualJoystick.Stick());
        var pedals = Plug(VirtualJoystick.Pedals());
        pedals.Axis(0, -1);
        stick.Axis(1, 0.9f); // held out before listening begins
        Frame();
        // Movement is measured from where each axis stands when listening begins. The three that
        // follow move 0.1, 0.1 and 0.2, too little to count, even though one of them stands at the
        // very end of its travel.
        input.Listen();
        pedals.Axis(0, -0.9f); // a wobble at rest
        stick.Axis(1, 1f);
        stick.Axis(0, 0.2f);
        Frame();
        Assert.Null(input.Heard);
        // Now 0.8 above its rest of -1, the pedal counts as worked. The raw value is still
        // negative, but the movement went upward, so the path has no '-'.
        pedals.Axis(0, -0.2f);
        Frame();
        Assert.Equal("joystick:Test Pedals/axis0", input.Heard);
        // The first one heard stays heard.
        stick.Button(3, true);
        Frame();
        Assert.Equal("joystick:Test Pedals/axis0", input.Heard);

        // Listening again clears the previous answer, so the next control can be heard.
        input.Listen();
        stick.Hat(0, 2);
        Frame();
        Assert.Equal("joystick:Test Stick/hat0/right", input.Heard);
        input.Listen();
        stick.Button(3, false);
        Frame();
        Assert.Null(input.Heard); // a release is no answer
        stick.Button(3, true);
        Frame();
        Assert.Equal("joystick:Test Stick/button3", input.Heard);

        // Axes alone: buttons go unheard. An axis moved the negative way says so.
        input.Listen(axesOnly: true);
        stick.Button(4, true);
        Frame();
        Assert.Null(input.Heard);
        stick.Axis(0, -0.5f);
        Frame();
        Assert.Equal("-joystick:Test Stick/axis0", input.Heard);
        input.Listen();
        // Coming back from -0.5 to 0 is a move of 0.5 upward, heard without a '-'. The sign
        // follows the direction moved since Listen and not the side of the middle the axis is on.
        stick.Axis(0, 0);
        Frame();
        Assert.Equal("joystick:Test Stick/axis0", input.Heard);

        input.StopListening();
        // StopListening has cleared the answer, and even a full swing of the axis no longer sets
        // one.
        stick.Axis(0, -1);
        Frame();
        Assert.Null(input.Heard);
    }

    [Fact]
    public void KeysAndGamepadControlsAreHeardByThePathsThatBindThem()
    {
        var pad = Plug(new VirtualJoystick("Pad", SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT));
        // Listens afresh, does the work and runs one Frame, so each answer belongs to that work
        // alone; "" stands for nothing heard. The parameter's type is the System delegate, since
        // the method named Action in this class is not considered where a type is expected.
        string Heard(Action work)
        {
            input.Listen();
            work();
            Frame();
            return input.Heard ?? "";
        }
        // Virtual joysticks bring no keyboard, so a key event is built by hand and pushed onto
        // SDL's queue, from which the next Frame takes it like a real one. A failed push fails the
        // test with SDL's own message.
        static void Key(SDL_Scancode code, bool down)
        {
            var e = new SDL_Event();
            e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
            e.key.scancode = code;
            e.key.down = down;
            Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
        }
        Assert.Equal("keyboard/upArrow", Heard(() => Key(SDL_Scancode.SDL_SCANCODE_UP, true)));
        Assert.Equal("keyboard/comma", Heard(() => Key(SDL_Scancode.SDL_SCANCODE_COMMA, true)));
        // A key the game has no name for is no answer.
        Assert.Equal("", Heard(() => Key(SDL_Scancode.SDL_SCANCODE_F13, true)));
        Assert.Equal("gamepad/buttonWest", Heard(() => pad.Button((int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, true)));
        Assert.Equal("", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 0.3f)));
        // A stick pushed the negative way (left, or down: SDL's y grows downward) is heard with a '-'.
        Assert.Equal("-gamepad/rightStick/x", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, -0.8f)));
        // Brings the stick back to the middle in a Frame of its own, so that the next Listen
        // starts from 0 and the push to 0.8 is measured from there.
        pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 0);
        Frame();
        Assert.Equal("gamepad/rightStick/x", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 0.8f)));
        Assert.Equal("gamepad/leftStick/y", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -0.8f)));
        pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0);
        Frame();
        Assert.Equal("-gamepad/leftStick/y", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0.8f)));
        Assert.Equal("gamepad/leftTrigger", Heard(() => pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 0.8f)));
        foreach (var k in new[] { SDL_Scancode.SDL_SCANCODE_UP, SDL_Scancode.SDL_SCANCODE_COMMA, SDL_Scancode.SDL_SCANCODE_F13 })
            Key(k, false);
        input.StopListening();
        Frame();
        // Every path heard binds the control it was heard from.
        var a = new InputAction(input, "Any", ActionKind.Value);
        foreach (var p in new[] { "keyboard/upArrow", "keyboard/comma", "gamepad/buttonWest", "-gamepad/rightStick/x", "-gamepad/leftStick/y" })
            a.Bind(p);
    }

    // SDL's virtual joysticks have no force feedback, so recording devices stand in for the ones
    // real devices would have brought, opened for whichever joysticks the input asks them of.
    Dictionary<string, ForceLog> StandIns(uint features)
    {
        var logs = new Dictionary<string, ForceLog>();
        // Must be set before the wheel is plugged in, since the input calls it while opening the
        // device. Logs are filed under the joystick's name, and Add throws on a repeated name, so
        // two devices in one test need different names.
        input.OpenForce = id =>
        {
            var log = new ForceLog(features);
            logs.Add(SDL3.SDL_GetJoystickNameForID(id) ?? "", log);
            return new ForceWheel(log);
        };
        return logs;
    }

    [Fact]
    public void OnlyAWheelGetsTheCarsForceNotAStickOrPedalsWithForceFeedback()
    {
        var logs = StandIns(SDL3.SDL_HAPTIC_CONSTANT | SDL3.SDL_HAPTIC_AUTOCENTER);
        Plug(VirtualJoystick.Stick());
        Plug(VirtualJoystick.Pedals());
        Plug(VirtualJoystick.Wheel());
        Assert.Equal(1, input.ForceWheels);
        Assert.Equal(["Test Wheel"], logs.Keys);
        input.SetWheelForce(0.5f, 0, 0, 0, 0);
        Assert.Contains(logs["Test Wheel"].Calls, c => c.Call == ForceLog.Call.Update);
    }

    [Fact]
    public void AWheelWithoutForceFeedbackHasNoneAndOneWithItLetsGoWhenUnpluggedOrWhenTheInputCloses()
    {
        Plug(VirtualJoystick.Wheel("Plain Wheel"));
        Assert.Equal(0, input.ForceWheels);
        var logs = StandIns(SDL3.SDL_HAPTIC_CONSTANT | SDL3.SDL_HAPTIC_AUTOCENTER);
        var wheel = Plug(VirtualJoystick.Wheel());
        Plug(VirtualJoystick.Wheel("Other Wheel"));
        var (log, otherLog) = (logs["Test Wheel"], logs["Other Wheel"]);
        Assert.Equal(2, input.ForceWheels);
        input.SetWheelForce(0.5f, 0, 0, 0, 0);
        Assert.Contains(log.Calls, c => c.Call == ForceLog.Call.Update);

        wheel.Unplug();
        Frame();
        Assert.Equal(1, input.ForceWheels);
        // The wheel's own centring spring is given back, then the device closed.
        Assert.Equal([ForceLog.Call.Autocenter, ForceLog.Call.Close], log.Calls.TakeLast(2).Select(c => c.Call));
        Assert.DoesNotContain(otherLog.Calls, c => c.Call == ForceLog.Call.Close);

        // Closing the input must also close the force device of the wheel still plugged in, with
        // Close as the last call it receives.
        input.Dispose();
        Assert.Equal(ForceLog.Call.Close, otherLog.Calls[^1].Call);
        Assert.Equal(0, input.ForceWheels);
    }

    [Fact]
    public void AFrameOfJoystickEventsAndReadsAllocatesNothing()
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        var pedals = Plug(VirtualJoystick.Pedals());
        var stick = Plug(VirtualJoystick.Stick());
        input.Calibrate("joystick:Test Pedals/axis0", new AxisCalibration { Rest = -1 });
        var actions = new[]
        {
            Action("Steer", ActionKind.Value, "joystick:Test Wheel/axis0", "-keyboard/a", "keyboard/d"),
            Action("Throttle", ActionKind.Value, "joystick:Test Pedals/axis0"),
            Action("Brake", ActionKind.Value, "joystick:Test Pedals/axis1"),
            Action("Gear up", ActionKind.Button, "joystick:Test Stick/button1", "joystick:Test Stick/hat0/up"),
        };
        float sum = 0;
        int pressed = 0;
        // The divisors 7, 5, 3 and 2 keep the controls out of step, so the mix of events varies.
        // The wheel's value changes on each call, from -0.75 to 0.75, so each frame has something
        // to handle.
        void Drive(int i)
        {
            wheel.Axis(0, (i % 7 - 3) / 4f);
            pedals.Axis(0, (i % 5) / 5f);
            pedals.Axis(1, -(i % 3) / 3f);
            stick.Button(1, i % 2 == 0);
            stick.Hat(0, (byte)(i % 3 == 0 ? 1 : 0));
            Frame();
            foreach (var a in actions)
            {
                sum += a.Value + a.ValueOf(ControlKind.Wheel);
                pressed += (a.Pressed ? 1 : 0) + (a.Held ? 1 : 0) + a.PressedWay(ControlKind.Button);
            }
        }
        // Ten frames run unmeasured, so that one-time costs such as compiling the methods and
        // growing buffers are not counted against the twenty frames measured next.
        for (int i = 0; i < 10; i++)
            Drive(i);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 10; i < 30; i++)
                Drive(i);
        }));
        // Guards against an empty success: if no event had reached the actions, nothing would have
        // been allocated either.
        Assert.True(pressed > 0 && sum != 0);
    }

    /// <summary>
    /// Compares the learned min, max, rest and dead zone within 0.001, because the positions passed
    /// through SDL's 16-bit axes. The invert flag must match exactly.
    /// </summary>
    sealed class Close : IEqualityComparer<(float, float, float, bool, float)>
    {
        public bool Equals((float, float, float, bool, float) a, (float, float, float, bool, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f
            && a.Item4 == b.Item4 && MathF.Abs(a.Item5 - b.Item5) < 1e-3f;

        /// <summary>
        /// Tuples that count as equal may differ slightly in their numbers, so a hash made from
        /// those could differ for equal values. A constant keeps the rule that equal values share a
        /// hash.
        /// </summary>
        public int GetHashCode((float, float, float, bool, float) obj) => 0;
    }
}
