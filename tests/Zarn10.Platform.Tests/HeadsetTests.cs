using System.Diagnostics;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

/// <summary>The one window and program of the headset tests. The runtime's null compositor closes
/// descriptor 0 as a session ends, whatever holds it by then: a window opened after one session
/// may get it, and the end of the next session takes it away, so the sessions share a window, as
/// the game's do.</summary>
public sealed class HeadsetProgram : IDisposable
{
    public readonly App App;

    public HeadsetProgram()
    {
        Window.UseOffscreenDriver();
        XrRuntime.Use();
        App = new App(new Window("Zarn10", 64, 64), []);
        // Two actions with hand controls and one without, made before any session.
        var throttle = new InputAction(App.Input, "Throttle", ActionKind.Value);
        throttle.Bind("rightHand/trigger");
        throttle.Bind("keyboard/w");
        var menu = new InputAction(App.Input, "Menu", ActionKind.Button);
        menu.Bind("leftHand/menuButton");
        menu.Bind("leftHand/secondaryButton");
        new InputAction(App.Input, "Keys only", ActionKind.Button).Bind("keyboard/q");
        foreach (var a in App.Input.Actions) a.Enable();
    }

    public void Dispose() => App.Dispose();
}

/// <summary>The headset against a real OpenXR runtime: its simulated headset and two simulated
/// controllers, on the null compositor (20 Hz, no display).</summary>
[Collection("SDL")]
public sealed class HeadsetTests(HeadsetProgram program) : IClassFixture<HeadsetProgram>
{
    Session Open() => new(program.App);

    sealed class Session : IDisposable
    {
        public readonly App App;
        public readonly List<string> Log = [];
        public readonly Node Rig, Head;
        public readonly Scene Scene = new();
        readonly LogHook hook;

        public Session(App app)
        {
            App = app;
            app.Window.MakeCurrent();
            hook = (text, _, _) => Log.Add(text.ToString());
            Platform.Log.AddHook(hook);
            Rig = new Node("Rig", scene: Scene);
            Head = new Node("Head", Rig);
            new Camera(Head) { Near = 0.04f, Far = 2500, ClearColour = new Vector4(0.2f, 0.4f, 0.8f, 1) };
        }

        public Headset Start()
        {
            Assert.True(App.StartHeadset([], out string why), why);
            App.Headset!.Camera = Head.Camera;
            App.Headset.Head = Head;
            return App.Headset;
        }

        /// <summary>Runs frames until the headset is focused and has drawn a frame since.</summary>
        public void Focus()
        {
            var headset = App.Headset!;
            var clock = Stopwatch.StartNew();
            while (!(headset.Focused && headset.EyeWidth > 0) && clock.Elapsed < TimeSpan.FromSeconds(10)) App.Loop.Tick();
            Assert.True(headset.Focused, "the session is " + headset.State);
        }

        public void Dispose()
        {
            Platform.Log.RemoveHook(hook);
            App.Headset?.Exit(TimeSpan.FromSeconds(2));
        }
    }

    [Fact]
    public void ASessionReachesFocusRunsFramesAtTheRuntimesRateAndEndsAndASecondOneWorks()
    {
        using var s = Open();
        for (int run = 0; run < 2; run++)
        {
            var headset = s.Start();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(3) && !headset.Ended) s.App.Loop.Tick();
            Assert.Equal("FOCUSED", headset.State);
            // The null compositor shows 20 frames a second, and the loop follows it.
            Assert.Equal(0.05, headset.DisplayPeriod, 3);
            Assert.InRange(headset.Frames, 30, 70);
            headset.Exit(TimeSpan.FromSeconds(2));
            Assert.True(headset.Ended);
        }
        string[] states = ["IDLE", "READY", "SYNCHRONIZED", "VISIBLE", "FOCUSED", "VISIBLE", "SYNCHRONIZED", "STOPPING", "IDLE", "EXITING"];
        var seen = s.Log.Where(l => l.StartsWith(Headset.Tag + "state ", StringComparison.Ordinal)).Select(l => l[(Headset.Tag.Length + 6)..]).ToList();
        Assert.Equal([.. states, .. states], seen);
    }

    [Fact]
    public void TheEyesAreDrawnAtTheScaleAskedWithTheRuntimesFieldOfViewFromTheirOwnPlaces()
    {
        using var s = Open();
        var headset = s.Start();
        headset.EyeTextureScale = 1.15f;
        s.Focus();
        Assert.Equal((int)MathF.Round(headset.RecommendedWidth * 1.15f), headset.EyeWidth);
        Assert.Equal((int)MathF.Round(headset.RecommendedHeight * 1.15f), headset.EyeHeight);
        for (int eye = 0; eye < 2; eye++)
        {
            // The corners of the runtime's field of view land on the corners of the picture.
            var t = headset.EyeTangents(eye);
            var p = headset.EyeProjection(eye);
            foreach (var (x, y, nx, ny) in new[] { (t.X, t.Z, -1f, 1f), (t.Y, t.W, 1f, -1f), (t.X, t.W, -1f, -1f) })
            {
                var clip = Vector4.Transform(new Vector4(x * 3, y * 3, 3, 1), p);
                Assert.Equal(nx, clip.X / clip.W, 4);
                Assert.Equal(ny, clip.Y / clip.W, 4);
            }
        }
        // The eyes stand an eye distance apart, and the head between them.
        float apart = Vec3.Distance(headset.EyePosition(0), headset.EyePosition(1));
        Assert.InRange(apart, 0.05f, 0.08f);
        var middle = (headset.EyePosition(0) + headset.EyePosition(1)) / 2;
        Assert.True(Vec3.Distance(middle, s.Head.Position) < 1e-3f, $"head at {s.Head.Position}, eyes about {middle}");
    }

    [Fact]
    public void AHeadsetFrameAllocatesNothing()
    {
        using var s = Open();
        var headset = s.Start();
        s.Focus();
        for (int i = 0; i < 5; i++) s.App.Loop.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = headset.Frames;
        for (int i = 0; i < 10; i++) s.App.Loop.Tick();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(frames + 10, headset.Frames);
        Assert.Equal(0, made);
    }

    [Fact]
    public void TheHeadFollowsTheRuntimesPoseUnderTheRig()
    {
        using var s = Open();
        s.Rig.LocalPosition = new Vec3(100, 5, -40);
        s.Rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        var headset = s.Start();
        s.Focus();
        // The simulated headset stands 1.6 m over the floor of its tracked space, looking ahead.
        Assert.Equal("STAGE", headset.Space);
        Assert.InRange(s.Head.LocalPosition.Y, 1.4f, 1.8f);
        Assert.True(Vec3.Dot(s.Head.Forward, Vec3.UnitX) > 0.9f, $"the head looks along {s.Head.Forward}");
        Assert.InRange(s.Head.Position.Y, 6.4f, 6.8f);
        var before = s.Head.LocalPosition;
        for (int i = 0; i < 10; i++) s.App.Loop.Tick();
        // The simulated headset wobbles: the head moves with it.
        Assert.NotEqual(before, s.Head.LocalPosition);
    }

    [Fact]
    public void ANearThingMovesBetweenTheEyesAndTheFarSkyDoesNot()
    {
        using var s = Open();
        var material = new Material(new Shader("flat", GlContext.Flat), "flat");
        var headset = s.Start();
        s.Focus();
        // A red square 0.4 m before the head and a green one 400 m before it, facing it whatever the wobble.
        var square = new Node("near", s.Head) { Mesh = GlContext.Square(new Rgba(255, 0, 0, 255), 0.05f), Material = material, LocalPosition = new Vec3(0, 0, 0.4f) };
        var far = new Node("far", s.Head) { Mesh = GlContext.Square(new Rgba(0, 255, 0, 255), 40f), Material = material, LocalPosition = new Vec3(0, 100, 400) };
        string folder = Directory.CreateTempSubdirectory("zarn-eyes-").FullName;
        try
        {
            headset.SaveEye(0, Path.Combine(folder, "left.png"));
            headset.SaveEye(1, Path.Combine(folder, "right.png"));
            s.App.Loop.Tick();
            Assert.Equal(2, headset.PicturesSaved);
            foreach (var name in new[] { "left.png", "right.png" })
            {
                var png = PngFile.Read(Path.Combine(folder, name));
                Assert.Equal((headset.EyeWidth, headset.EyeHeight), (png.Width, png.Height));
            }
            float left = Middle(headset.Pictured(0), headset.EyeWidth, Red), right = Middle(headset.Pictured(1), headset.EyeWidth, Red);
            // Seen from the left eye, a thing straight ahead of the head lies right of the middle.
            Assert.True(left - right > 5, $"the near square's middle is at x {left} for the left eye and {right} for the right");
            // Far off, the eyes' distance is nothing: the same place in both pictures.
            float farLeft = Middle(headset.Pictured(0), headset.EyeWidth, Green), farRight = Middle(headset.Pictured(1), headset.EyeWidth, Green);
            Assert.True(MathF.Abs(farLeft - farRight) < 1, $"the far square's middle is at x {farLeft} for the left eye and {farRight} for the right");
        }
        finally
        {
            square.Destroy();
            far.Destroy();
            Directory.Delete(folder, true);
        }
    }

    static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;

    static bool Green(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;

    // The mean column of the pixels of that colour.
    static float Middle(byte[] rgb, int width, Func<byte, byte, byte, bool> colour)
    {
        double sum = 0;
        int count = 0;
        for (int i = 0; i < rgb.Length; i += 3)
            if (colour(rgb[i], rgb[i + 1], rgb[i + 2]))
            {
                sum += i / 3 % width;
                count++;
            }
        Assert.True(count > 0, "the colour is not in the picture");
        return (float)(sum / count);
    }

    [Fact]
    public void TheControllersTakeTheActionsBindingsAndVibration()
    {
        using var s = Open();
        var headset = s.Start();
        s.Focus();
        for (int i = 0; i < 5; i++) s.App.Loop.Tick();
        // One runtime action for each action with a hand control; every profile took its bindings.
        Assert.Equal(2, headset.ActionCount);
        Assert.Equal(5, headset.Suggested.Count);
        // The throttle and the two menu buttons where a profile has them, and the vibration on both hands.
        Assert.Equal(1 + 1 + 2, headset.Suggested["/interaction_profiles/khr/simple_controller"]);
        Assert.Equal(1 + 2 + 2, headset.Suggested["/interaction_profiles/oculus/touch_controller"]);
        Assert.Equal("/interaction_profiles/microsoft/motion_controller", headset.ProfileOf(Hand.Left));
        Assert.Equal("/interaction_profiles/microsoft/motion_controller", headset.ProfileOf(Hand.Right));
        Assert.True(s.App.Input.HasController(Hand.Left));
        // The menu names the controllers' buttons once the player holds them.
        Assert.Equal(Device.Controllers, s.App.Input.LastDevice);
        Assert.True(s.App.Input.SendImpulse(Hand.Right, 0, 0.5f, 0.03f));
        // The simulated controllers are still: nothing is pressed.
        Assert.All(s.App.Input.Actions, a => Assert.False(a.Pressed));
        headset.Exit(TimeSpan.FromSeconds(2));
        Assert.False(s.App.Input.HasController(Hand.Left));
        Assert.False(s.App.Input.SendImpulse(Hand.Left, 0, 0.5f, 0.03f));
    }

    [Fact]
    public void WithoutALoaderThereIsNoHeadsetAndTheReasonSaysSo()
    {
        using var s = Open();
        string path = OpenXr.LoaderPath;
        try
        {
            foreach (var missing in new[] { "", "/nonexistent/libopenxr_loader.so.1" })
            {
                OpenXr.LoaderPath = missing;
                Assert.False(s.App.StartHeadset([], out string why));
                Assert.StartsWith("no OpenXR loader", why);
            }
        }
        finally
        {
            OpenXr.LoaderPath = path;
        }
    }
}
