using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>The game's per-frame update without drawing, on the first packaged circuit: a 60 Hz
/// frame (three steps, the car view, its display and the racing line) driven by the player's
/// devices or by the autopilot, and the longest frame the cap allows (eighteen steps).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class GameBench
{
    Game.Game player = null!, pilot = null!;
    Input devices = null!;
    Window window = null!;
    Shader solid = null!, shadow = null!;
    string data = null!;

    Game.Game Make(bool auto)
    {
        var scene = new Scene();
        var rig = new Node("Rig", scene: scene);
        var head = new Node("Head", rig);
        var game = new Game.Game(rig, head, new Camera(head))
        {
            Prefs = new Preferences(Path.Combine(data, "prefs.json")),
            ZarnShader = solid,
            ShadowShader = shadow,
        };
        game.MakeMaterials();
        game.look = new CarView(game.solid!, game.glow!, game.shadow!, scene);
        foreach (var text in Files.PackagedTexts("Circuits"))
            game.circuits.Add(CircuitFile.Read(text.Text));
        game.sound = new EngineSound(48000);
        game.Load(0);
        game.auto = auto;
        if (!auto) game.input = new PlayerInput(devices);
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("zarn-bench-").FullName;
        Window.UseOffscreenDriver();
        window = new Window("bench", 64, 64);
        solid = Shader.Load(Shaders.Find("Solid.glsl"));
        shadow = Shader.Load(Shaders.Find("Shadow.glsl"));
        devices = new Input();
        player = Make(false);
        pilot = Make(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        devices.Dispose();
        window.Dispose();
        Directory.Delete(data, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 100)]
    public float PlayerFrame()
    {
        for (int i = 0; i < 100; i++) player.Update(1 / 60f);
        return player.owed;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float AutopilotFrame()
    {
        for (int i = 0; i < 100; i++)
        {
            // Round and round: a finished lap starts again at the line.
            if (pilot.lap.Lap > 0) pilot.Restart();
            pilot.Update(1 / 60f);
        }
        return pilot.owed;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float LongestFrame()
    {
        for (int i = 0; i < 100; i++)
        {
            if (pilot.lap.Lap > 0) pilot.Restart();
            pilot.Update(0.1f);
        }
        return pilot.owed;
    }
}
