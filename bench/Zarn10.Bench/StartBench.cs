using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zarn10.Tests.world;

namespace Zarn10.Bench;

/// <summary>
/// The built game started in a process of its own with no display and no sound card, timed
/// from its start to its "ZARN READY" line: with the packaged circuits alone, and with a 199 km
/// ring among the player's circuits, which the game reads, checks and sizes at every start.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 10)]
[InvocationCount(1)]
public class StartBench
{
    [Params(false, true)]
    public bool HugeRing;

    string home = null!;

    [GlobalSetup]
    public void Setup()
    {
        home = Directory.CreateTempSubdirectory("zarn-start-").FullName;
        string circuits = Path.Combine(home, "Zarn10", "circuits");
        Directory.CreateDirectory(circuits);
        if (HugeRing) File.WriteAllText(Path.Combine(circuits, "huge.json"), LongCircuits.Ring(199).Write());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(home, true);

    [Benchmark]
    public void StartToReady()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarn10.dll"));
        start.ArgumentList.Add("-zarnShots");
        start.ArgumentList.Add(Path.Combine(home, "shots"));
        start.Environment["XDG_DATA_HOME"] = home;
        start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var game = Process.Start(start)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("ZARN READY ", StringComparison.Ordinal)) return;
            throw new InvalidOperationException("the game ended before it was ready");
        }
        finally
        {
            game.Kill(true);
            game.WaitForExit();
        }
    }
}
