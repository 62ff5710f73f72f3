using System.Reflection;
using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The running program: its arguments, window, renderer and frame loop, and the controls over
/// them (quit with a code, frame rate, vertical sync, screen sleep).
/// </summary>
public sealed class App : IDisposable
{
    public readonly string[] Args;
    public readonly Window Window;
    public readonly Renderer Renderer;
    public readonly FrameLoop Loop;
    public readonly Input Input;

    public static App? Current { get; private set; }

    public App(string[] args, string title = "Zarn10", int width = 1280, int height = 800)
        : this(new Window(title, width, height), args) { }

    internal App(Window window, string[] args)
    {
        MainThread.Pin();
        Args = args;
        Window = window;
        Renderer = new Renderer(Window);
        Input = new Input();
        Loop = new FrameLoop { Window = Window, Draw = DrawFrame, BeforeEvents = Input.BeginFrame, OnEvent = Input.Handle, AfterEvents = PollHeadset };
        Current = this;
    }

    /// <summary>The headset session, once one is started; it stays, <see cref="Headset.Ended"/>,
    /// when the session is lost.</summary>
    public Headset? Headset { get; private set; }

    /// <summary>Starts a headset session on the window's context, with the features on its
    /// OpenXR layer and the input's actions on its controllers. False, with the reason, when
    /// there is no loader, no runtime, no headset or the runtime refuses the context.</summary>
    public bool StartHeadset(IEnumerable<OpenXrFeature> features, out string why)
    {
        if (Headset is { Ended: false })
        {
            why = "";
            return true;
        }
        Headset = Headset.Open(Window, Input, features, out why);
        return Headset != null;
    }

    void PollHeadset() => Headset?.Poll();

    /// <summary>
    /// Opens the program, lets <paramref name="start"/> set it up, runs frames until it quits,
    /// then tells <paramref name="end"/> the exit code. A missing facility (no video, no OpenGL
    /// 3.3) becomes one line on standard error and exit code 1. SIGTERM, SIGINT and SIGHUP quit
    /// the loop like a closed window, with 128 plus the signal's number (a second signal ends
    /// the process at once). An exception on any thread is logged with its stack trace on the
    /// main thread, and the program ends through <paramref name="end"/> with exit code 1;
    /// <paramref name="ending"/> is the longest <paramref name="end"/> may wait, which a crash
    /// on another thread allows it and a little more.
    /// </summary>
    public static int Run(string[] args, Action<App> start, Action<int>? end = null, TimeSpan ending = default, string title = "Zarn10") =>
        Run(start, title, () => new App(args, title), end, ending);

    internal static int Run(Action<App> start, string title, Func<App> open, Action<int>? end = null, TimeSpan ending = default)
    {
        App app;
        try
        {
            app = open();
        }
        catch (PlatformError e)
        {
            Console.Error.WriteLine($"{title}: {e.Message}");
            return 1;
        }
        using (app)
        {
            app.endingTime = ending + EndingMargin;
            var signals = app.CatchSignals();
            AppDomain.CurrentDomain.UnhandledException += app.Unhandled;
            int code;
            try
            {
                start(app);
                code = app.Loop.Run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                code = 1;
            }
            try
            {
                end?.Invoke(code);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                code = 1;
            }
            finally
            {
                foreach (var s in signals) s.Dispose();
                AppDomain.CurrentDomain.UnhandledException -= app.Unhandled;
                app.ended.Set();
            }
            return code;
        }
    }

    // Set once the program has ended through its end callback.
    readonly ManualResetEventSlim ended = new();
    // A crash waits for the end callback's own waits and this much more, for what it does after them.
    static readonly TimeSpan EndingMargin = TimeSpan.FromSeconds(3);
    TimeSpan endingTime = EndingMargin;
    int signalled;

    // The runtime aborts the process once this returns, so the thread waits here while the main
    // thread logs the exception and ends the program. What the main thread did not take (it
    // came too late, or the main thread did not come within the ending time) is logged here.
    void Unhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception ?? new InvalidOperationException("unhandled: " + e.ExceptionObject);
        Loop.Fail(error);
        if (!ended.Wait(endingTime) || !Loop.Threw(error))
            Log.Exception(error);
        Environment.Exit(1);
    }

    static readonly (PosixSignal Signal, int Number)[] Endings =
        [(PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15)];

    List<PosixSignalRegistration> CatchSignals()
    {
        var caught = new List<PosixSignalRegistration>();
        foreach (var (signal, number) in Endings)
        {
            try
            {
                caught.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    // The first signal ends the run in order, even one that comes while it is
                    // already ending; a second one, while that hangs, ends it at once.
                    c.Cancel = Interlocked.Increment(ref signalled) == 1;
                    Loop.Quit(128 + number);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // The platform ends the program its own way.
            }
        }
        return caught;
    }

    /// <summary>No window on screen: the program draws only into its own targets.</summary>
    public bool Headless => Window.Offscreen;

    /// <summary>The build's version text.</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(App).Assembly;
            var text = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "0";
            int plus = text.IndexOf('+');
            return plus > 0 ? text[..plus] : text;
        }
    }

    /// <summary>The machine's model as its firmware names it, else the operating system.</summary>
    public static string DeviceModel
    {
        get
        {
            try
            {
                const string dmi = "/sys/class/dmi/id/";
                if (File.Exists(dmi + "product_name"))
                {
                    string product = File.ReadAllText(dmi + "product_name").Trim();
                    string vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : "";
                    if (product.Length > 0) return vendor.Length > 0 ? $"{product} ({vendor})" : product;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return RuntimeInformation.OSDescription;
        }
    }

    /// <summary>Frames per second to hold to; 0 or less leaves the pace to vertical sync, or to
    /// the display's rate when nothing waits for it.</summary>
    public int TargetFrameRate
    {
        get => Loop.TargetFrameRate;
        set => Loop.TargetFrameRate = value;
    }

    int vSync;
    /// <summary>Display refreshes per frame: 0 off, 1 every refresh.</summary>
    public int VSyncCount
    {
        get => vSync;
        set
        {
            vSync = value;
            Window.SwapInterval(value);
        }
    }

    /// <summary>Keeps the screen from sleeping while the program runs.</summary>
    public static void NeverSleep() => SDL_DisableScreenSaver();

    public void Quit(int code) => Loop.Quit(code);

    // Each frame, every active camera of the scene draws into the window. Offscreen there is
    // nothing to show, so the frame is not drawn at all; pictures render into their own targets.
    // The loop is told whether the present waited for the display, so it waits only when not.
    // A running headset session draws the eyes at the runtime's pace instead, and the window
    // shows its left eye; a recording hands it frames only as fast as it shows them.
    void DrawFrame()
    {
        if (Headset is { Running: true } headset)
        {
            headset.Recording = Loop.FixedStep > 0;
            if (headset.Due) Loop.DisplayPaced = headset.Frame(Renderer);
            return;
        }
        if (Window.Offscreen) return;
        var cameras = Scene.Main.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Active) Renderer.Render(cameras[i], Window);
        Window.Present();
        Loop.DisplayPaced = Window.Paced;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        // The runtime is asked to end the session, and given a moment to, before the context goes.
        Headset?.Exit(TimeSpan.FromSeconds(2));
        Input.Dispose();
        Window.Dispose();
    }
}
