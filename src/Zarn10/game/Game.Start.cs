using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class Game
{
    // The sky's colour at the horizon: the haze and the cameras' clear colour.
    static readonly Rgba Horizon = new(0xCB, 0xE6, 0xF5);

    /// <summary>
    /// The start-up routine: settings, light, materials, drive log, circuits, timer, input, sound,
    /// the stored preferences and the stored circuit; then the ready line and, unless a test drive
    /// is asked for, the performance report. With no circuit at all it says where it looked and
    /// quits with 1.
    /// </summary>
    public IEnumerator Start(App app)
    {
        this.app = app;
        app.TargetFrameRate = 0;
        app.VSyncCount = app.Headless ? 0 : 1;
        App.NeverSleep();

        Light();

        MakeMaterials();

        data = FindDataFolder();
        driveLog = data == null ? null : DriveLog.Start(data);
        circuits.AddRange(CircuitDiscovery.Find(data));
        if (circuits.Count == 0)
        {
            Log.Error("No circuit to drive: none could be read in " + CircuitDiscovery.PackagedFolder
                + (data == null ? "" : " or " + CircuitDiscovery.PlayersFolder(data)));
            app.Quit(1);
            yield break;
        }

        lap = new LapTimer();
        pilot = new Autopilot();

        look = new CarView(solid!, glow!, shadow!, Scene);

        input = new PlayerInput(app.Input);

        engineNode = new Node("Engine", scene: Scene);
        audio = new AudioOut();
        sound = new EngineSound(audio);
        // The sound rides with the car.
        engineNode.SetParent(look.Root);

        var store = Store;
        aid = store.GetInt("aid", 1);
        autoGears = store.GetInt("gears", 1) == 1;
        feel.Kind = SteerKind(store.GetInt("steer", 1));
        tilt = store.GetInt("tilt", 0) == 1;

        Load(store.GetText("circuit", ""));

        Log.Info("ZARN READY " + track!.Name + " (" + circuits.Count.ToString(CultureInfo.InvariantCulture) + " circuits), "
            + circuit!.Triangles.ToString(CultureInfo.InvariantCulture) + " triangles, "
            + circuit.Corners.Count.ToString(CultureInfo.InvariantCulture) + " braking points, "
            + track.Length.ToString("0", CultureInfo.CurrentCulture) + " m");

        int shots = Array.IndexOf(app.Args, "-zarnShots");
        if (shots >= 0)
        {
            if (shots + 1 < app.Args.Length) app.Loop.Start(TestDrive(app.Args[shots + 1]));
            else
            {
                Log.Error("-zarnShots needs the folder for the test drive's pictures after it.");
                app.Quit(1);
            }
            yield break;
        }

        // No XR loader manager on the desktop: the game stays on the flat screen, "-flat" or not.
        app.Loop.Start(Report(app.Loop));
        yield break;
    }

    /// <summary>The three materials every view shares: "Solid", "Glow" and "Shadow".</summary>
    internal void MakeMaterials()
    {
        solid = new Material(ZarnShader!, "Solid") { Instancing = false };
        glow = new Material(ZarnShader!, "Glow");
        glow.SetFloat("_Glow", 1);
        shadow = new Material(ShadowShader!, "Shadow");
    }

    // The steering filter has three settings; anything else stored is taken as the middle one.
    internal static int SteerKind(int stored) => stored is >= 0 and <= 2 ? stored : 1;

    /// <summary>Sets the light's shader globals and readies every camera of the scene.</summary>
    public static void Light()
    {
        Shader.SetGlobal(SunDir, new Vector4(Sun, 0));
        Shader.SetGlobal("_ZarnSun", new Vector4(1.6f, 1.38f, 1.02f, 1));
        Shader.SetGlobal("_ZarnSky", new Vector4(0.46f, 0.56f, 0.72f, 1));
        Shader.SetGlobal("_ZarnGround", new Vector4(0.32f, 0.31f, 0.28f, 1));
        Shader.SetGlobal("_ZarnHaze", Horizon.ToLinear());
        Shader.SetGlobal("_ZarnHazeRange", new Vector4(350, 1 / 1900f, 0, 0));
        foreach (var camera in Scene.Main.Cameras)
        {
            if (!camera.Active) continue;
            camera.ClearColour = Horizon.ToVector();
            camera.Near = 0.04f;
            camera.Far = 2500;
        }
    }

    /// <summary>The data folder, or null with one warning when it cannot be made: the game then
    /// plays with defaults and keeps nothing.</summary>
    static string? FindDataFolder()
    {
        try
        {
            return Files.DataFolder;
        }
        catch (IOException e)
        {
            Log.Warning(e.Message + "; nothing is kept this run: no drive log, no settings, no best laps");
            return null;
        }
    }

    /// <summary>The end of the run, however it came: what changed is saved, and the drive log's
    /// last line says how the run ended.</summary>
    public void End(int code)
    {
        if (Prefs is { Changed: true }) Prefs.Save();
        Log.Info(DriveLog.EndTag + code.ToString(CultureInfo.InvariantCulture));
        driveLog?.Dispose();
        driveLog = null;
    }

    /// <summary>Every 10 s of real time, the frame rate, the longest frame and the car's speed.</summary>
    public IEnumerator Report(FrameLoop loop)
    {
        double start = loop.RealTime;
        int frames = 0;
        float worst = 0;
        while (true)
        {
            yield return null;
            frames++;
            worst = MathF.Max(worst, loop.UnscaledDeltaTime);
            double passed = loop.RealTime - start;
            if (passed >= 10)
            {
                Log.Info("ZARN PERF " + (frames / passed).ToString("0.0", CultureInfo.CurrentCulture) + " fps, worst frame "
                    + (worst * 1000).ToString("0.0", CultureInfo.CurrentCulture) + " ms, "
                    + (car?.SpeedKmh ?? 0).ToString("0", CultureInfo.CurrentCulture) + " km/h");
                start = loop.RealTime;
                frames = 0;
                worst = 0;
            }
        }
    }
}
