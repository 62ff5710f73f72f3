using SDL;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The menu's CONTROLS page worked as the player works it, with keys pushed into SDL's
/// queue and SDL's virtual wheel, pedal set and stick: binding, moving, clearing and resetting
/// bindings, calibrating, and what is stored for the next start.</summary>
[Collection("GL")]
public sealed class ControlsPageTests : IDisposable
{
    readonly GlContext gl;
    readonly DataHome home = new();
    readonly Input devices;
    readonly List<VirtualJoystick> plugged = [];
    static readonly Key[] Used = [Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Enter, Key.Escape, Key.F11, Key.J, Key.L, Key.E, Key.Space, Key.W,
        Key.LeftAlt, Key.RightAlt, Key.S];

    public ControlsPageTests(GlContext gl)
    {
        this.gl = gl;
        AudioOut.UseDummyDriver();
        // The tests' hidden window never has focus, and SDL drops joystick input without it.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        devices = new Input();
        Frame();
    }

    public void Dispose()
    {
        foreach (var j in plugged) j.Dispose();
        foreach (var k in Used) SdlEvents.Push(k, false);
        Frame();
        devices.Dispose();
        home.Dispose();
    }

    void Frame() => SdlEvents.Frame(devices);

    VirtualJoystick Plug(VirtualJoystick j)
    {
        plugged.Add(j);
        Frame();
        return j;
    }

    Rig Game() => new(gl, devices, home);

    /// <summary>A frame of the game: the devices take SDL's events, then the game updates.</summary>
    void Step(Game.Game g)
    {
        Frame();
        g.Update(1 / 60f);
    }

    void Tap(Game.Game g, Key key)
    {
        SdlEvents.Push(key, true);
        Step(g);
        SdlEvents.Push(key, false);
        Step(g);
    }

    void Press(Game.Game g, VirtualJoystick j, int button)
    {
        j.Button(button, true);
        Step(g);
        j.Button(button, false);
        Step(g);
    }

    /// <summary>Opens the menu on its CONTROLS page, as the player does, and chooses the row named.</summary>
    void Go(Game.Game g, string row)
    {
        if (!g.Menu.Open) g.Menu.Show(true);
        if (g.Menu.Shown != g.Controls.Page)
        {
            Choose(g, "CONTROLS");
            Tap(g, Key.Enter);
            Assert.Same(g.Controls.Page, g.Menu.Shown);
        }
        Choose(g, row);
    }

    void Choose(Game.Game g, string row)
    {
        for (int i = 0; i < 30 && g.Menu.Rows[g.Menu.Selected].Name != row; i++) Tap(g, Key.DownArrow);
        Assert.Equal(row, g.Menu.Rows[g.Menu.Selected].Name);
    }

    static InputAction Action(Game.Game g, string name) => g.Input.Actions.Single(a => a.Name == name);

    static string Shown(Game.Game g, string row) => g.Controls.Page.Rows.Single(r => r.Name == row).Value!();

    /// <summary>How a control of the virtual devices is worked, to bind it and then to use it.</summary>
    public enum Work { WheelTurn, ThrottlePedal, BrakePedal, StickButton, HatUp, StickAxis }

    public static TheoryData<string, Work, int, string> EveryAction => new()
    {
        { "Steer", Work.WheelTurn, 0, "joystick:Test Wheel/axis0" },
        { "Throttle", Work.ThrottlePedal, 0, "joystick:Test Pedals/axis0" },
        { "Brake", Work.BrakePedal, 1, "joystick:Test Pedals/axis1" },
        { "Gear up", Work.StickButton, 0, "joystick:Test Stick/button0" },
        { "Gear down", Work.StickButton, 1, "joystick:Test Stick/button1" },
        { "Menu", Work.HatUp, 0, "joystick:Test Stick/hat0/up" },
        { "Accept", Work.StickButton, 2, "joystick:Test Stick/button2" },
        { "Restart", Work.StickButton, 3, "joystick:Test Stick/button3" },
        { "Centre view", Work.StickButton, 4, "joystick:Test Stick/button4" },
        { "Change view", Work.StickButton, 5, "joystick:Test Stick/button5" },
        { "Menu up and down", Work.StickAxis, 1, "joystick:Test Stick/axis1" },
    };

    // Each action bound from the menu by working a wheel, pedal or stick control once; the
    // control then serves the action, and the binding is on disk.
    [Theory]
    [MemberData(nameof(EveryAction))]
    public void EveryActionIsBoundFromTheMenuByWorkingAJoysticksControl(string action, Work work, int index, string path)
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        var pedals = Plug(VirtualJoystick.Pedals());
        var stick = Plug(VirtualJoystick.Stick());
        // The pedals rest where they were when the player came to them, the throttle low, the brake
        // high; the wheel and the stick stand in the middle, as a real one's first events say.
        pedals.Axis(0, -1);
        pedals.Axis(1, 1);
        wheel.Axis(0, 0.01f);
        stick.Axis(1, 0.01f);
        Frame();
        using var rig = Game();
        var g = rig.Game;
        Go(g, action.ToUpperInvariant());
        int drawn = g.Menu.mesh.VertexCount;
        Tap(g, Key.Enter);
        Assert.True(g.Controls.Busy);
        Assert.StartsWith("PRESS OR MOVE A CONTROL FOR " + action.ToUpperInvariant(), g.Menu.Foot);
        // The board itself shows the longer prompt, not only the menu's text of it.
        Assert.NotEqual(drawn, g.Menu.mesh.VertexCount);
        switch (work)
        {
            case Work.WheelTurn: wheel.Axis(index, 0.5f); break;
            case Work.ThrottlePedal: pedals.Axis(index, 0.2f); break;
            case Work.BrakePedal: pedals.Axis(index, -0.2f); break;
            case Work.StickButton: stick.Button(index, true); break;
            case Work.HatUp: stick.Hat(index, 1); break;
            case Work.StickAxis: stick.Axis(index, 0.7f); break;
        }
        Step(g);
        Assert.False(g.Controls.Busy);
        var a = Action(g, action);
        Assert.Equal(path, a.Bindings[^1]);
        Assert.EndsWith(" BOUND TO " + action.ToUpperInvariant(), g.Note);
        // Back on the page, on the same row, the value lists the new control.
        Assert.Same(g.Controls.Page, g.Menu.Shown);
        Assert.Equal(action.ToUpperInvariant(), g.Menu.Rows[g.Menu.Selected].Name);

        // Let go, then worked again: the action hears it.
        stick.Button(index, false);
        stick.Hat(0, 0);
        wheel.Axis(0, 0);
        pedals.Axis(0, -1);
        pedals.Axis(1, 1);
        stick.Axis(1, 0);
        Frame();
        switch (work)
        {
            case Work.WheelTurn:
                wheel.Axis(index, 0.3f);
                Frame();
                Assert.Equal(0.5f, g.Input.Read(1 / 60f).Steer, 1e-3f);
                break;
            case Work.ThrottlePedal:
                pedals.Axis(index, 0);
                Frame();
                Assert.Equal(0.5f, g.Input.Read(1 / 60f).Throttle, 1e-3f);
                break;
            case Work.BrakePedal:
                pedals.Axis(index, 0);
                Frame();
                Assert.Equal(0.5f, g.Input.Read(1 / 60f).Brake, 1e-3f);
                break;
            case Work.StickAxis:
                stick.Axis(index, -0.9f);
                Frame();
                Assert.Equal(-0.9f, a.Value, 1e-3f);
                break;
            default:
                if (work == Work.HatUp) stick.Hat(index, 1);
                else stick.Button(index, true);
                Frame();
                Assert.True(a.Pressed);
                break;
        }
        Assert.True(g.AwaitFiles());
        Assert.Contains(path, new Preferences(rig.PrefsPath).GetText("bind." + PlayerInput.Defaults.Single(d => d.Name == action).Key));
    }

    [Fact]
    public void DrivingWithAWheelAndPedalsAndAStickButtonAndAfterUnpluggingAndPluggingBack()
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        var pedals = Plug(VirtualJoystick.Pedals());
        var stick = Plug(VirtualJoystick.Stick());
        using var rig = Game();
        var g = rig.Game;
        g.Menu.Rows.Single(r => r.Name == "GEARS").Change(1); // manual, so a gear button changes gear
        g.Menu.Rows.Single(r => r.Name == "DRIVER AIDS").Change(1); // expert: no steering help to hide the wheel's
        pedals.Axis(0, -1);
        pedals.Axis(1, 1);
        Frame();
        var input = g.Input;
        input.Bind(0, "joystick:Test Wheel/axis0");
        input.Bind(1, "joystick:Test Pedals/axis0");
        input.Bind(2, "joystick:Test Pedals/axis1");
        input.Bind(3, "joystick:Test Stick/button0");

        // Full throttle on the pedal, the wheel three tenths of its travel to the right.
        wheel.Axis(0, 0.01f);
        Frame();
        wheel.Axis(0, 0.3f);
        pedals.Axis(0, 1);
        for (int i = 0; i < 90; i++) Step(g);
        Assert.True(rig.Car.Forward > 5, $"{rig.Car.Forward}");
        Assert.True(rig.Car.SteerAngle > 0.03f, $"{rig.Car.SteerAngle}");
        Press(g, stick, 0);
        Assert.Equal(2, rig.Car.Gear);

        // The wheel unplugged: it steers no more, but its binding stays; back, it steers again.
        wheel.Unplug();
        for (int i = 0; i < 60; i++) Step(g);
        Assert.Contains("joystick:Test Wheel/axis0", Action(g, "Steer").Bindings);
        // The player steers straight now; the car's own wheels may still follow a slide.
        Assert.Equal(0, g.Input.Read(1 / 60f).Steer);
        wheel.Plug();
        Frame();
        wheel.Axis(0, -0.01f);
        Frame();
        wheel.Axis(0, -0.3f);
        for (int i = 0; i < 60; i++) Step(g);
        Assert.True(rig.Car.SteerAngle < -0.03f, $"{rig.Car.SteerAngle}");

        // The brake pedal pressed, the throttle let go: the car slows.
        pedals.Axis(0, -1);
        pedals.Axis(1, -1);
        Step(g);
        float speed = rig.Car.Forward;
        for (int i = 0; i < 30; i++) Step(g);
        Assert.True(rig.Car.Forward < speed - 1);
    }

    // A wheel steers directly: held at half the car's lock, the car's front wheels settle at
    // half their lock, at rest, where no speed cuts the lock and no aid steers: past the curve a
    // stick's steer is eased by, too.
    [Fact]
    public void AWheelHeldAtHalfLockGivesHalfTheCarsLock()
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        using var rig = Game();
        var g = rig.Game;
        g.Menu.Rows.Single(r => r.Name == "DRIVER AIDS").Change(1);
        g.Input.Bind(0, "joystick:Test Wheel/axis0");
        wheel.Axis(0, 0.01f);
        // The brake held: the car stands still.
        SdlEvents.Push(Key.S, true);
        Frame();
        // Half of the car's 540 degrees either way of the middle, on a wheel of 900 degrees.
        float Settled(float travel)
        {
            wheel.Axis(0, travel);
            for (int i = 0; i < 60; i++) Step(g);
            Assert.Equal(0, rig.Car.Forward, 0.1f);
            return rig.Car.SteerAngle;
        }
        float half = Settled(0.3f);
        Assert.Equal(0.5f, g.Input.Read(1 / 60f).Steer, 1e-3f);
        float full = Settled(0.6f);
        Assert.True(full > 0.3f, $"{full}");
        Assert.Equal(0.5f, half / full, 1e-3f);
        Assert.Equal(-half, Settled(-0.3f), 1e-4f);
    }

    [Fact]
    public void AControlTakenFromAnotherActionIsMovedWithANoteAndOneOfTheMenuIsShared()
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "RESTART");
        Tap(g, Key.Enter);
        Tap(g, Key.E);
        Assert.Equal("E MOVED FROM GEAR UP TO RESTART", g.Note);
        Assert.DoesNotContain("keyboard/e", Action(g, "Gear up").Bindings);
        Assert.Equal(["rightHand/secondaryButton", "gamepad/buttonNorth", "keyboard/r", "keyboard/e"], Action(g, "Restart").Bindings);
        Assert.Equal("PAD Y R E +1", Shown(g, "RESTART"));

        // Space picks on the menu and changes gear while driving: never heard together, both keep it.
        Go(g, "GEAR UP");
        Tap(g, Key.Enter);
        Tap(g, Key.Space);
        Assert.Equal("SPACE BOUND TO GEAR UP", g.Note);
        Assert.Contains("keyboard/space", Action(g, "Accept").Bindings);
        Assert.Contains("keyboard/space", Action(g, "Gear up").Bindings);

        // A key the player gave the menu is an answer too, not a way out: it moves.
        g.Input.Bind(5, "keyboard/m");
        Go(g, "CHANGE VIEW");
        Tap(g, Key.Enter);
        Tap(g, Key.M);
        Assert.Equal("M MOVED FROM MENU TO CHANGE VIEW", g.Note);
        Assert.DoesNotContain("keyboard/m", Action(g, "Menu").Bindings);
        Assert.Contains("keyboard/m", Action(g, "Change view").Bindings);
    }

    [Fact]
    public void EscapeCancelsTheListeningAndNeitherClosesTheMenuNorLeavesThePage()
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "THROTTLE");
        var before = Action(g, "Throttle").Bindings.ToList();
        Tap(g, Key.Enter);
        Assert.True(g.Controls.Busy);
        // The fullscreen key is the window's: no answer.
        Tap(g, Key.F11);
        Assert.True(g.Controls.Busy);
        Tap(g, Key.Escape);
        Assert.False(g.Controls.Busy);
        Assert.Equal("CANCELLED", g.Note);
        Assert.Equal(before, Action(g, "Throttle").Bindings);
        Assert.True(g.Menu.Open);
        Assert.Same(g.Controls.Page, g.Menu.Shown);
        Assert.DoesNotContain("PRESS", g.Menu.Foot);

        // Not listening, Escape goes back to the main page, then closes the menu; it opens on the main page.
        Tap(g, Key.Escape);
        Assert.Same(g.Menu.Main, g.Menu.Shown);
        Assert.Equal("CONTROLS", g.Menu.Rows[g.Menu.Selected].Name);
        Tap(g, Key.Escape);
        Assert.False(g.Menu.Open);
    }

    [Fact]
    public void AKeyForAnActionReadBothWaysAsksForEachWayAndSteersAsTheArrowsDo()
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "STEER");
        Tap(g, Key.Enter);
        Tap(g, Key.L);
        Assert.True(g.Controls.Busy);
        Assert.Equal("PRESS A CONTROL FOR STEER LEFT - ESC OR MENU CANCELS", g.Menu.Foot);
        Tap(g, Key.L); // the same key again is no answer for the other way
        Assert.True(g.Controls.Busy);
        Tap(g, Key.J);
        Assert.False(g.Controls.Busy);
        Assert.Equal("L AND J BOUND TO STEER", g.Note);
        Assert.Equal(["keyboard/l", "-keyboard/j"], Action(g, "Steer").Bindings.TakeLast(2));
        // The keys of a pair are named plainly, the way they read left to the game.
        Assert.Equal("PAD LX LEFT +6", Shown(g, "STEER"));

        SdlEvents.Push(Key.J, true);
        Frame();
        Assert.Equal(-0.35f, g.Input.Read(0.1f).Steer, 1e-5f);
        SdlEvents.Push(Key.J, false);
        Frame();
    }

    // The way a stick is pushed when it is heard is the way it then reads: for a one-way action
    // as heard, for the left of a pair turned, so that pushed that way again it steers left.
    [Theory]
    [InlineData(-0.7f, "joystick:Test Stick/axis0")]
    [InlineData(0.7f, "-joystick:Test Stick/axis0")]
    public void AStickPushedEitherWayForLeftSteersLeftWhenPushedSoAgain(float push, string bound)
    {
        var stick = Plug(VirtualJoystick.Stick());
        stick.Axis(0, 0.01f);
        Frame();
        using var rig = Game();
        var g = rig.Game;
        Go(g, "STEER");
        Tap(g, Key.Enter);
        Tap(g, Key.L);
        stick.Axis(0, push);
        Step(g);
        Assert.False(g.Controls.Busy);
        Assert.Equal(["keyboard/l", bound], Action(g, "Steer").Bindings.TakeLast(2));

        stick.Axis(0, 0);
        Frame();
        stick.Axis(0, push);
        Frame();
        Assert.Equal(-0.7f, Action(g, "Steer").ValueOf(ControlKind.Axis), 1e-3f);
    }

    [Fact]
    public void ACentredStickPushedDownForBrakeBrakesWhenPushedDown()
    {
        var stick = Plug(VirtualJoystick.Stick());
        stick.Axis(1, 0.01f);
        Frame();
        using var rig = Game();
        var g = rig.Game;
        Go(g, "BRAKE");
        Tap(g, Key.Enter);
        stick.Axis(1, -0.6f);
        Step(g);
        Assert.Equal("-joystick:Test Stick/axis1", Action(g, "Brake").Bindings[^1]);
        Assert.Equal("-TEST STICK AX1 BOUND TO BRAKE", g.Note);
        stick.Axis(1, -0.8f);
        Frame();
        Assert.Equal(0.8f, g.Input.Read(1 / 60f).Brake, 1e-3f);
    }

    [Fact]
    public void EscapeAfterTheFirstWayOfAPairBindsNeither()
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "STEER");
        var before = Action(g, "Steer").Bindings.ToList();
        Tap(g, Key.Enter);
        Tap(g, Key.L);
        Assert.StartsWith("PRESS A CONTROL FOR STEER LEFT", g.Menu.Foot);
        Tap(g, Key.Escape);
        Assert.False(g.Controls.Busy);
        Assert.Equal("CANCELLED", g.Note);
        Assert.Equal(before, Action(g, "Steer").Bindings);
        Assert.Same(g.Controls.Page, g.Menu.Shown);
    }

    static VirtualJoystick Pad() => new("Pad", SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
        (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT);

    void Press(Game.Game g, VirtualJoystick pad, SDL_GamepadButton button) => Press(g, pad, (int)button);

    // A gamepad player's way in and out of listening: right steps past a binding row, the bottom
    // button picks it, start gives up; with no joystick, AXIS waits for nothing.
    [Fact]
    public void AGamepadPlayerPicksToListenAndStartCancels()
    {
        var pad = Plug(Pad());
        using var rig = Game();
        var g = rig.Game;
        Go(g, "STEER");
        var before = Action(g, "Steer").Bindings.ToList();
        Tap(g, Key.RightArrow);
        pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0.9f);
        Step(g);
        pad.Axis((int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0);
        Step(g);
        Assert.False(g.Controls.Busy);

        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.True(g.Controls.Busy);
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.False(g.Controls.Busy);
        Assert.Equal("CANCELLED", g.Note);
        Assert.Equal(before, Action(g, "Steer").Bindings);
        Assert.True(g.Menu.Open);
        Assert.Same(g.Controls.Page, g.Menu.Shown);

        Choose(g, "AXIS");
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.False(g.Controls.Busy);
        Assert.Equal("NO JOYSTICK", g.Note);
    }

    // Start, the bottom button and the d-pad work the menu whatever the player unbinds or moves.
    [Fact]
    public void AGamepadPlayerWhoUnbindsTheMenusControlsStillWorksTheMenu()
    {
        var pad = Plug(Pad());
        using var rig = Game();
        var g = rig.Game;
        Go(g, "MENU");
        Tap(g, Key.LeftArrow);
        Assert.Equal("MENU CLEARED - ESC AND START STILL WORK", g.Note);
        Go(g, "MENU UP AND DOWN");
        Tap(g, Key.LeftArrow);
        Assert.Contains("Accept", g.Input.Bind(0, "gamepad/buttonSouth"));
        Assert.DoesNotContain("gamepad/buttonSouth", Action(g, "Accept").Bindings);
        Assert.DoesNotContain(Action(g, "Menu").Bindings, p => p.StartsWith("gamepad/"));
        Assert.DoesNotContain(Action(g, "Menu up and down").Bindings, p => p.StartsWith("gamepad/"));

        // The d-pad steps one row a press, the bottom button picks.
        int at = g.Menu.Selected;
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        Assert.Equal(at + 1, g.Menu.Selected);
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP);
        Assert.Equal(at, g.Menu.Selected);
        Choose(g, "BACK");
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Same(g.Menu.Main, g.Menu.Shown);
        Go(g, "STEER");
        // Start goes back, closes the menu, and opens it again from the road.
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.Same(g.Menu.Main, g.Menu.Shown);
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.False(g.Menu.Open);
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.True(g.Menu.Open);

        // Given to a driving action, start is that action's on the road, and still the menu's on it.
        g.Input.Bind(3, "gamepad/start");
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.False(g.Menu.Open);
        Press(g, pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        Assert.False(g.Menu.Open);
    }

    // Alt+Enter toggles fullscreen: neither its Alt nor its Enter is an answer.
    [Theory]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.RightAlt)]
    public void TheFullscreenTogglesKeysAreNoAnswer(Key alt)
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "GEAR UP");
        var before = Action(g, "Gear up").Bindings.ToList();
        Tap(g, Key.Enter);
        SdlEvents.Push(alt, true);
        Step(g);
        SdlEvents.Push(Key.Enter, true);
        Step(g);
        SdlEvents.Push(Key.Enter, false);
        SdlEvents.Push(alt, false);
        Step(g);
        Assert.True(g.Controls.Busy);
        Assert.Equal(before, Action(g, "Gear up").Bindings);
        Tap(g, Key.J);
        Assert.False(g.Controls.Busy);
        Assert.Equal([.. before, "keyboard/j"], Action(g, "Gear up").Bindings);
    }

    [Fact]
    public void TheFooterOfTheControlsPageSaysTheMenuControlGoesBack()
    {
        using var rig = Game();
        var g = rig.Game;
        Go(g, "STEER");
        Step(g);
        Assert.EndsWith("ESC TO GO BACK", g.Menu.Foot);
        Tap(g, Key.Escape);
        Step(g);
        Assert.EndsWith("ESC TO CLOSE", g.Menu.Foot);
    }

    // Every name fits the row's value, a joystick's control kept whole and its name cut.
    [Theory]
    [InlineData("-joystick:Thrustmaster T300RS Racing Wheel/hat12/right", "-THRUS H12 RIGHT")]
    [InlineData("joystick:Thrustmaster T300RS Racing Wheel/hat0/left", "THRUSTMA H0 LEFT")]
    [InlineData("-joystick:Fanatec ClubSport Pedals V3/axis10", "-FANATEC CL AX10")]
    [InlineData("joystick:Box/button127", "BOX B127")]
    [InlineData("joystick:/axis1", "JOYSTICK AX1")]
    [InlineData("-gamepad/dpad/x", "-PAD DPAD X")]
    [InlineData("rightHand/secondaryButton", "R SECONDARY")]
    public void AControlsNameFitsTheRowsValue(string path, string named)
    {
        Assert.Equal(named, ControlsPage.Named(path));
    }

    [Fact]
    public void LeftClearsAnActionButForTheVrControllersAndResetBringsTheGamesOwnBack()
    {
        using (var rig = Game())
        {
            var g = rig.Game;
            Go(g, "BRAKE");
            Tap(g, Key.LeftArrow);
            Assert.Equal(["leftHand/trigger"], Action(g, "Brake").Bindings);
            Assert.Equal("L TRIGGER", Shown(g, "BRAKE"));
            Assert.Equal("BRAKE CLEARED", g.Note);
            Go(g, "RESTART");
            Tap(g, Key.Enter);
            Tap(g, Key.E);
            Assert.True(g.AwaitFiles());
            var stored = new Preferences(rig.PrefsPath);
            Assert.Equal("[\"leftHand/trigger\"]", stored.GetText("bind.brake"));
            Assert.True(stored.HasKey("bind.gearUp") && stored.HasKey("bind.restart"));

            Go(g, "RESET TO DEFAULTS");
            Tap(g, Key.Enter);
            Assert.Equal("DEFAULT CONTROLS", g.Note);
            for (int i = 0; i < PlayerInput.Defaults.Length; i++)
                Assert.Equal(PlayerInput.Defaults[i].Paths, g.Input.Actions[i].Bindings);
            Assert.True(g.AwaitFiles());
            Assert.Empty(new Preferences(rig.PrefsPath).Keys("bind."));
        }
        using var again = Game();
        Assert.Equal(PlayerInput.Defaults[2].Paths, Action(again.Game, "Brake").Bindings);
    }

    [Fact]
    public void TheBindingsMadeAreReadBackAtTheNextStartAsTheyWereLeft()
    {
        List<List<string>> made;
        using (var rig = Game())
        {
            var g = rig.Game;
            g.Input.Bind(1, "joystick:Pedals/With/Slashes \"and\" quotes/axis2");
            g.Input.Bind(3, "-joystick:Box/hat0/left");
            g.Input.Clear(9);
            made = [.. g.Input.Actions.Select(a => a.Bindings.ToList())];
            Assert.True(g.AwaitFiles());
        }
        using var again = Game();
        Assert.Equal(made, again.Game.Input.Actions.Select(a => a.Bindings.ToList()));
    }

    [Fact]
    public void AnUnreadableStoredBindingIsIgnoredAloneAndTheRestAreRead()
    {
        var prefs = new Preferences(Path.Combine(home.Data, Preferences.FileName));
        prefs.SetText("bind.gearUp", "[\"keyboard/f\", \"keyboard/banana\", 5, \"joystick:Box/button1\"]");
        prefs.SetText("bind.restart", "not a list");
        prefs.SetInt("bind.brake", 3);
        prefs.SetText("bind.throttle", "[\"joystick:Test Pedals/axis0\"]");
        prefs.SetText("calibration.joystick:Test Pedals/axis0", "-1 1 -1 0 0.1");
        prefs.SetText("calibration.joystick:Test Pedals/axis1", "-1 1 5 0 0");
        prefs.SetText("calibration.keyboard/w", "-1 1 -1 0 0");
        Directory.CreateDirectory(home.Data);
        Assert.True(prefs.Save());

        using var lines = new Rig.Lines();
        using var rig = Game();
        var g = rig.Game;
        Assert.Equal(["keyboard/f", "joystick:Box/button1"], Action(g, "Gear up").Bindings);
        Assert.Equal(PlayerInput.Defaults[7].Paths, Action(g, "Restart").Bindings);
        Assert.Equal(PlayerInput.Defaults[2].Paths, Action(g, "Brake").Bindings);
        Assert.Equal(["joystick:Test Pedals/axis0"], Action(g, "Throttle").Bindings);
        Assert.Equal(0.1f, devices.Calibration("joystick:Test Pedals/axis0")!.DeadZone);
        Assert.Null(devices.Calibration("joystick:Test Pedals/axis1"));
        var warnings = lines.All.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("keyboard/banana"));
        Assert.Contains(warnings, w => w.Contains("bind.restart"));
        Assert.Contains(warnings, w => w.Contains("bind.brake"));
        Assert.Contains(warnings, w => w.Contains("calibration.joystick:Test Pedals/axis1"));
        Assert.Contains(warnings, w => w.Contains("calibration.keyboard/w"));
    }

    [Fact]
    public void APedalSetCalibratedFromTheMenuIsStoredAndReadThroughAtTheNextStart()
    {
        var pedals = Plug(VirtualJoystick.Pedals());
        using (var rig = Game())
        {
            var g = rig.Game;
            Go(g, "CALIBRATE");
            Assert.Equal("TEST PEDALS", Shown(g, "CALIBRATE"));
            Tap(g, Key.Enter);
            Assert.True(g.Controls.Busy);
            Assert.StartsWith("MOVE EACH AXIS", g.Menu.Foot);
            // The throttle swept over part of SDL's travel and let go at its top.
            foreach (float at in new[] { 0.6f, 0.1f, -0.6f, 0.6f })
            {
                pedals.Axis(0, at);
                Step(g);
            }
            Tap(g, Key.Enter);
            Assert.False(g.Controls.Busy);
            Assert.Equal("1 AXIS CALIBRATED", g.Note);

            // The axis chosen by moving it, then inverted and given a dead zone.
            Go(g, "AXIS");
            Tap(g, Key.Enter);
            pedals.Axis(0, -0.2f);
            Step(g);
            Assert.Equal("TEST PEDALS AX0", Shown(g, "AXIS"));
            Go(g, "DEAD ZONE");
            Tap(g, Key.RightArrow);
            Tap(g, Key.RightArrow);
            Assert.Equal("0.10", Shown(g, "DEAD ZONE"));
            Assert.True(g.AwaitFiles());
        }
        pedals.Unplug();
        Frame();
        pedals.Plug();
        Frame();
        using var again = Game();
        var c = devices.Calibration("joystick:Test Pedals/axis0")!;
        Assert.Equal(-0.6f, c.Min, 1e-4f);
        Assert.Equal(0.6f, c.Max, 1e-4f);
        Assert.Equal(0.6f, c.Rest, 1e-4f);
        Assert.Equal(0.1f, c.DeadZone, 1e-6f);
        again.Game.Input.Bind(1, "joystick:Test Pedals/axis0");
        // Never touched since it was plugged in: released, whatever SDL says.
        Assert.Equal(0f, again.Game.Input.Read(1 / 60f).Throttle);
        pedals.Axis(0, -0.6f);
        Frame();
        Assert.Equal(1f, again.Game.Input.Read(1 / 60f).Throttle, 1e-3f);
    }

    [Fact]
    public void AnAxisNeverMovedCannotBeTunedAndInvertingOneTurnsItsReading()
    {
        var stick = Plug(VirtualJoystick.Stick());
        using var rig = Game();
        var g = rig.Game;
        Go(g, "AXIS");
        Tap(g, Key.RightArrow);
        Assert.Equal("TEST STICK AX0", Shown(g, "AXIS"));
        Go(g, "INVERT");
        Tap(g, Key.RightArrow);
        Assert.Equal("MOVE THE AXIS FIRST", g.Note);
        Assert.Equal("OFF", Shown(g, "INVERT"));

        stick.Axis(0, 0.01f);
        Step(g);
        stick.Axis(0, 0.5f);
        Step(g);
        Tap(g, Key.RightArrow);
        Assert.Equal("ON", Shown(g, "INVERT"));
        g.Input.Bind(0, "joystick:Test Stick/axis0");
        Frame();
        Assert.Equal(-0.5f, Action(g, "Steer").Value, 1e-3f);
        Assert.True(g.AwaitFiles());
        Assert.EndsWith(" 1 0", new Preferences(rig.PrefsPath).GetText("calibration.joystick:Test Stick/axis0"));
    }

    [Fact]
    public void TheWheelsRotationAndTheForcesStrengthStayWithinTheirRanges()
    {
        using var rig = Game();
        var g = rig.Game;
        var rotation = g.Controls.Page.Rows.Single(r => r.Name == "WHEEL ROTATION");
        for (int i = 0; i < 60; i++) rotation.Change(1);
        Assert.Equal(PlayerInput.MostRotation.ToString(), rotation.Value!());
        for (int i = 0; i < 60; i++) rotation.Change(-1);
        Assert.Equal(PlayerInput.LeastRotation, g.Input.Rotation);
        var force = g.Controls.Page.Rows.Single(r => r.Name == "FORCE STRENGTH");
        for (int i = 0; i < 20; i++) force.Change(-1);
        Assert.Equal("0", force.Value!());
        Assert.Equal(0, g.Input.Force);
    }

    // The synthesiser's own tests hold its gain to the bit; here the row's value reaches it and is kept.
    [Fact]
    public void VolumeZeroSilencesTheOutputAndTenDoublesTheMiddlesLevelAndIsKept()
    {
        using var rig = new Rig(gl, devices, home, new EngineSound(48000));
        var g = rig.Game;
        var volume = g.Menu.Rows.Single(r => r.Name == "VOLUME");
        Assert.Equal("5", volume.Value!());
        SdlEvents.Push(Key.W, true);
        for (int i = 0; i < 30; i++) Step(g);
        float middle = g.Sound.synth.Master;
        Assert.Equal(0.5f, middle);

        for (int i = 0; i < 5; i++) volume.Change(-1);
        Assert.Equal("0", volume.Value!());
        Step(g);
        var buffer = new float[2 * 960];
        g.Sound.Render(buffer, 2);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        for (int i = 0; i < 20; i++) volume.Change(1);
        Assert.Equal("10", volume.Value!());
        Step(g);
        Assert.Equal(2 * middle, g.Sound.synth.Master);
        g.Sound.Render(buffer, 2);
        Assert.Contains(buffer, v => Math.Abs(v) > 0.05f);
        Assert.True(g.AwaitFiles());
        Assert.Equal(10, new Preferences(rig.PrefsPath).GetInt("volume", -1));
        SdlEvents.Push(Key.W, false);
        Frame();
    }

    [Fact]
    public void FramesOnTheControlsPageAndDrivenFramesWithJoysticksAllocateNothing()
    {
        var wheel = Plug(VirtualJoystick.Wheel());
        var pedals = Plug(VirtualJoystick.Pedals());
        using var rig = Game();
        var g = rig.Game;
        g.Input.Bind(0, "joystick:Test Wheel/axis0");
        g.Input.Bind(1, "joystick:Test Pedals/axis0");
        Go(g, "CALIBRATE");
        for (int i = 0; i < 10; i++) Step(g);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) Step(g);
        }));
        // Learning the joystick's axes, then listening for a control: each frame waits, making nothing.
        Tap(g, Key.Enter);
        Assert.True(g.Controls.Busy);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) Step(g);
        }));
        Tap(g, Key.Escape);
        Go(g, "THROTTLE");
        Tap(g, Key.Enter);
        Assert.True(g.Controls.Busy);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) Step(g);
        }));
        Tap(g, Key.Escape);
        Assert.False(g.Controls.Busy);

        g.Menu.Show(false);
        pedals.Axis(0, -1);
        wheel.Axis(0, 0.01f);
        Frame();
        int n = 0;
        void Drive()
        {
            wheel.Axis(0, (n % 9 - 4) / 20f);
            pedals.Axis(0, n % 2 == 0 ? 0.5f : 0.6f);
            n++;
            Step(g);
        }
        for (int i = 0; i < 30; i++) Drive();
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++) Drive();
        }));
        Assert.True(rig.Car.Forward > 5);
    }
}
