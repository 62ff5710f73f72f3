using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class Game
{
    /// <summary>
    /// The program's start-up: the display settings, then <see cref="Build"/> on the program's
    /// own devices, then the test drive when "-zarnShots" asks for it (the replay's film with
    /// "-zarnReplay FILE" too), else the lap "-zarnReplay FILE" names is watched and the
    /// performance report begins. With no circuit at all it quits with 1.
    /// </summary>
    public void Start(App app, CommandLine line)
    {
        app.TargetFrameRate = 0;
        app.VSyncCount = app.Headless ? 0 : 1;
        App.NeverSleep();

        if (!Build(app.Input))
        {
            app.Quit(1);
            return;
        }
        if (!app.Headless) UseWindow(app.Window);

        string? shots = line.Value(CommandLine.Shots), watch = line.Value(CommandLine.Replay);
        if (shots != null)
        {
            if (watch != null) app.Loop.Start(new ReplayFilm(this, app, watch, shots, line.FilmEvery).Run());
            else if (line.Has(CommandLine.Headset)) app.Loop.Start(HeadsetDrive(app, shots));
            else app.Loop.Start(new TestDrive(this, app, shots).Run());
            return;
        }

        // A lap asked for on the command line is watched at once; one that cannot be leaves the game as it starts.
        if (watch != null && !OpenReplay(watch, out string why))
            Log.Error("ZARN REPLAY " + watch + " cannot be replayed: " + why);
        if (line.Has(CommandLine.Flat)) Log.Info(Headset.Tag + "not started: -flat keeps the game on the flat screen");
        else app.Loop.Start(StartHeadset(app));
        app.Loop.Start(Report(app.Loop, app.Renderer));
    }

    /// <summary>
    /// The headset start: a session on the window's context with the refresh rate request on
    /// its layer, waited for until it runs; then the head is the headset's, the eyes are drawn
    /// at 1.15 times the runtime's size without vertical sync, and 0.6 s later the view is
    /// centred on the seat. No loader, no runtime, no headset or a context the runtime refuses
    /// leave the game on the flat screen after one line saying why.
    /// </summary>
    internal IEnumerator StartHeadset(App app)
    {
        if (!app.StartHeadset([new RefreshRate()], out string why))
        {
            Log.Info(Headset.Tag + "not started, the game stays on the flat screen: " + why);
            yield break;
        }
        var headset = app.Headset!;
        // The runtime brings the session to ready over a few frames of its own.
        while (!headset.Running && !headset.Ended) yield return null;
        if (headset.Ended) yield break;
        this.app = app;
        eyes.vr = true;
        headset.Head = eyes.Head;
        headset.Camera = eyes.Camera;
        headset.EyeTextureScale = 1.15f;
        app.VSyncCount = 0;
        // Foveation would come here; the session's line has said whether the runtime offers it.
        yield return null;
        yield return new Seconds(0.6f);
        eyes.Centre();
    }

    // The test drive in the headset: its lap once the headset has started, its pictures from the
    // left eye. The game stands still, on its menu, while the session starts.
    IEnumerator HeadsetDrive(App app, string folder)
    {
        menu.Show(true);
        yield return StartHeadset(app);
        if (!eyes.vr)
        {
            Log.Error("The headset test drive needs a headset, and none started.");
            app.Quit(1);
            yield break;
        }
        yield return new TestDrive(this, app, folder, app.Headset).Run();
    }

    /// <summary>
    /// Everything the per-frame update needs, the same for the program and its tests: light,
    /// materials (the ones given, else the packaged shaders'), the sky and the lens flare, the
    /// drive log, the circuits, the engine sound (the one given, else one on the system's audio
    /// output), the stored settings; then, while the stored circuit builds on the loader's thread,
    /// the car view, the player's input on <paramref name="devices"/>, the race and its ghost's
    /// view, the chase plate, the menu and the comfort edges; then the stored circuit and the
    /// ready line. False, after one error naming the folders looked in, when there is no circuit
    /// at all.
    /// </summary>
    public bool Build(Input devices, Materials? materials = null, EngineSound? engine = null)
    {
        Light(Scene);
        materials ??= new Materials();
        sky = new SkyView(materials.Glow, Sun, Scene);
        flare = new Flare(materials.FlareShader, Sun, Scene);

        files = GameFiles.Open();
        string? data = files.Folder;
        var writer = files.Writer;
        // The ghost files are read as circuits load; what they say is written out with the lap files'.
        var ghosts = new Ghosts(data, writer);
        loader = new CircuitLoader(data, materials, ghosts, CircuitRow);
        medalLaps = new MedalLaps(data, writer);
        loader.FindCircuits(data);
        if (loader.circuits.Count == 0)
        {
            Log.Error("No circuit to drive: none could be read in " + CircuitDiscovery.PackagedFolder
                + (data == null ? "" : " or " + CircuitDiscovery.PlayersFolder(data)));
            return false;
        }

        sound = engine ?? new EngineSound(new AudioOut());
        var store = files.OpenSettings();
        // The stored circuit builds on the loader's thread while the rest is made here; Load takes it.
        int first = Named(store.GetText("circuit", ""));
        loader.Change(first, null);

        look = new CarView(materials.Solid, materials.Glow, materials.Shadow, Scene);
        input = new PlayerInput(devices);
        flare.On = store.GetInt("flare", 1) == 1;
        race = new Race(ghosts, new Telemetry(writer, data), writer, new GhostView(materials, Scene), store, message.Show)
        {
            On = store.GetInt("ghost", 1) == 1,
        };
        plate = new ChasePlate(materials.Glow, Scene);
        driver.aid = AidLevel(store.GetInt("aid", 1));
        driver.autoGears = store.GetInt("gears", 1) == 1;
        driver.feel.Kind = SteerKind(store.GetInt("steer", 1));
        input.Load(store);
        volume = Volume(store.GetInt("volume", 5));
        sound.Volume = volume / 10f;
        eyes.tilt = store.GetInt("tilt", 0) == 1;

        BuildMenu(materials.Glow);
        Edges(materials.Glow);
        Load(first);
        loader.Watch();

        var here = Here;
        Log.Info("ZARN READY " + here.track.Name + " (" + loader.circuits.Count.ToString(CultureInfo.InvariantCulture) + " circuits), "
            + here.circuit.Triangles.ToString(CultureInfo.InvariantCulture) + " triangles, "
            + here.circuit.Corners.Count.ToString(CultureInfo.InvariantCulture) + " braking points, "
            + here.track.Length.ToString("0", CultureInfo.CurrentCulture) + " m");
        return true;
    }

    /// <summary>The window the fullscreen keys toggle, given the game's icon, and made fullscreen
    /// at once when the player left it so.</summary>
    internal void UseWindow(Window shown)
    {
        window = shown;
        shown.Icon(AppIcon.Rgba(AppIcon.DesktopSize), AppIcon.DesktopSize);
        if (Store.GetInt("fullscreen", 0) == 1) shown.Fullscreen = true;
    }

    // The steering filter has three settings; anything else stored is taken as the middle one.
    internal static int SteerKind(int stored) => stored is >= 0 and <= 2 ? stored : 1;

    // Any aid level stored but Beginner's and Standard's is Expert, and is held as such.
    internal static int AidLevel(int stored) => stored is 0 or 1 ? stored : 2;

    /// <summary>Sets the light's shader globals and readies every active camera of the scene.</summary>
    public static void Light(Scene scene)
    {
        Shader.SetGlobal(SunDir, new Vector4(Sun, 0));
        Shader.SetGlobal("_ZarnSun", new Vector4(1.6f, 1.38f, 1.02f, 1));
        Shader.SetGlobal("_ZarnSky", new Vector4(0.46f, 0.56f, 0.72f, 1));
        Shader.SetGlobal("_ZarnGround", new Vector4(0.32f, 0.31f, 0.28f, 1));
        // The sky's colour at the horizon is the haze and the cameras' clear colour.
        Shader.SetGlobal("_ZarnHaze", SkyView.Horizon.ToLinear());
        Shader.SetGlobal("_ZarnHazeRange", new Vector4(350, 1 / 1900f, 0, 0));
        foreach (var camera in scene.Cameras)
        {
            if (!camera.Active) continue;
            camera.ClearColour = SkyView.Horizon.ToVector();
            camera.Near = 0.04f;
            camera.Far = 2500;
        }
    }

    /// <summary>How long the game's end may wait: for the circuit builds under way to stop, then
    /// for the ghost and lap files being written. The program's own ending time follows from it.</summary>
    public static readonly TimeSpan LoadsEnding = TimeSpan.FromSeconds(2), FilesEnding = TimeSpan.FromSeconds(5);
    public static TimeSpan Ending => LoadsEnding + FilesEnding;

    /// <summary>The end of the run, however it came: the loads stop, the files being written are
    /// waited for, what changed is saved, the sound is closed, and the drive log's last line says
    /// how the run ended.</summary>
    public void End(int code)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A game that never got through start-up has only some of these.
        // Silent at once: the waits that follow may take a few seconds on a slow disk.
        sound?.Dispose();
        loader?.Stop(LoadsEnding);
        medalLaps?.Stop();
        files?.Finish(Ending - clock.Elapsed);
        if (files != null) files.Close(code);
        else Log.Info(DriveLog.EndTag + code.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Start-up's own frames, in which the first draw sends every mesh to the GPU, are no
    /// measure of play: the report begins this long after it is started.</summary>
    public const double ReportAfter = 1;

    /// <summary>Every 10 s of real time, the frame rate, the longest frame and the car's speed,
    /// then the meshes and triangles of the last frame <paramref name="renderer"/> drew (left out
    /// with no renderer: the game built without an app draws nothing of its own) and the garbage
    /// collections of each generation since the last line, into the drive log; one line in six,
    /// once a minute, reaches standard output as well.</summary>
    public IEnumerator Report(FrameLoop loop, Renderer? renderer = null)
    {
        double begin = loop.RealTime + ReportAfter;
        while (loop.RealTime < begin) yield return null;
        double start = loop.RealTime;
        int frames = 0, periods = 0;
        float worst = 0;
        // The line is made in place and logged as it stands: a report makes nothing.
        var text = new char[PerfLineRoom];
        var collections = new int[3];
        for (int g = 0; g < collections.Length; g++) collections[g] = GC.CollectionCount(g);
        while (true)
        {
            yield return null;
            frames++;
            worst = MathF.Max(worst, loop.UnscaledDeltaTime);
            double passed = loop.RealTime - start;
            if (passed >= 10)
            {
                int length = PerfLine(text, frames / passed, worst, loaded?.car.SpeedKmh ?? 0, renderer, collections);
                var line = text.AsSpan(0, length);
                // A player reads the terminal: it gets a line a minute, the drive log every one.
                if (++periods % 6 == 0) Log.Info(line);
                else files.LogOnly(line);
                start = loop.RealTime;
                frames = 0;
                worst = 0;
            }
        }
    }

    // Room for the longest line: every number at its widest (a float's 39 digits among them).
    internal const int PerfLineRoom = 320;

    /// <summary>Makes the ZARN PERF line in <paramref name="into"/> and returns its length;
    /// <paramref name="collections"/>, the counts at the last line, become the counts now.</summary>
    internal static int PerfLine(Span<char> into, double fps, float worst, float kmh, Renderer? renderer, int[] collections)
    {
        // Each number straight into the line: an interpolated TryWrite boxes its doubles and floats.
        var culture = CultureInfo.CurrentCulture;
        int at = Put(into, 0, "ZARN PERF ");
        fps.TryFormat(into[at..], out int n, "0.0", culture);
        at = Put(into, at + n, " fps, worst frame ");
        (worst * 1000).TryFormat(into[at..], out n, "0.0", culture);
        at = Put(into, at + n, " ms, ");
        kmh.TryFormat(into[at..], out n, "0", culture);
        at = Put(into, at + n, " km/h");
        if (renderer != null)
        {
            at = Put(into, Put(into, at, ", "), renderer.Drawn);
            at = Put(into, Put(into, at, " meshes, "), renderer.Triangles);
            at = Put(into, at, " triangles");
        }
        at = Put(into, at, ", GC ");
        for (int g = 0; g < collections.Length; g++)
        {
            int now = GC.CollectionCount(g);
            if (g > 0) at = Put(into, at, "/");
            at = Put(into, at, now - collections[g]);
            collections[g] = now;
        }
        return at;
    }

    static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        text.CopyTo(into[at..]);
        return at + text.Length;
    }

    static int Put(Span<char> into, int at, int value)
    {
        value.TryFormat(into[at..], out int n, default, CultureInfo.InvariantCulture);
        return at + n;
    }
}
