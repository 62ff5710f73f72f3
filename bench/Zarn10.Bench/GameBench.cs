using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>The game's per-frame update without drawing, on the first packaged circuit: a 60 Hz
/// frame (three steps, the car view, its display and the racing line) driven by the player's
/// devices or by the autopilot, the longest frame the cap allows (eighteen steps), and a frame of
/// the autopilot's lap watched again from the trackside cameras, the car posed from the lap.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class GameBench
{
    Game.Game player = null!, pilot = null!, watcher = null!;
    Input devices = null!;
    Window window = null!;
    Materials materials = null!;
    BenchHome home = null!;

    Game.Game Make(bool auto)
    {
        var game = new Game.Game(new Scene());
        if (!game.Build(devices, materials)) throw new InvalidOperationException("no circuit to drive");
        game.Load(0);
        // The game opens on its menu, which pauses it: these frames drive.
        game.Menu.Show(false);
        game.Auto = auto;
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The game's start-up keeps its log and settings in a data folder of the benchmark's own.
        home = new BenchHome();
        window = Offscreen.Open();
        materials = Offscreen.Materials();
        devices = new Input();
        player = Make(false);
        pilot = Make(true);
        watcher = Make(true);
        for (int i = 0; i < 60 * 200 && watcher.Race.LastLap == null; i++) watcher.Update(1 / 60f);
        watcher.Watch(watcher.Race.LastLap ?? throw new InvalidOperationException("the autopilot never finished its lap"), "LAST LAP");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player.End(0);
        pilot.End(0);
        watcher.End(0);
        devices.Dispose();
        window.Dispose();
        home.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 100)]
    public float PlayerFrame()
    {
        for (int i = 0; i < 100; i++) player.Update(1 / 60f);
        return player.Owed;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float AutopilotFrame()
    {
        for (int i = 0; i < 100; i++)
        {
            // Round and round: a finished lap starts again at the line.
            if (pilot.Lap.Lap > 0) pilot.Restart();
            pilot.Update(1 / 60f);
        }
        return pilot.Owed;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float LongestFrame()
    {
        for (int i = 0; i < 100; i++)
        {
            if (pilot.Lap.Lap > 0) pilot.Restart();
            pilot.Update(0.1f);
        }
        return pilot.Owed;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float ReplayFrame()
    {
        var clock = watcher.Replay.clock;
        for (int i = 0; i < 100; i++)
        {
            // At the lap's end it plays again from the line.
            if (!clock.Playing) clock.PlayOrPause();
            watcher.Update(1 / 60f);
        }
        return clock.Time;
    }
}
