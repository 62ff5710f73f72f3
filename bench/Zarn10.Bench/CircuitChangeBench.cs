using BenchmarkDotNet.Attributes;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Changing circuits between each pair of packaged circuits. "Background" is the change as the
/// menu makes it (built on a worker, uploaded a share a frame) and returns the longest update of
/// the game during it (its main-thread work: the upload's shares, the swap, the old circuit
/// freed); the worst of these and of the whole frames with their draw, against the frames before
/// the change, are printed at the end. "Foreground" is the whole load and its first draw in one
/// frame, as it was before.
/// </summary>
[ShortRunJob]
[InvocationCount(1)]
public class CircuitChangeBench
{
    PacedGame paced = null!;
    BenchHome home = null!;
    static readonly Dictionary<string, (double Update, double Frame, double Before)> longest = [];

    [ParamsSource(nameof(Pairs))]
    public string Pair = "";

    public static IEnumerable<string> Pairs() => ["0-1", "1-0", "0-2", "2-0", "1-2", "2-1"];

    int From => Pair[0] - '0';
    int To => Pair[2] - '0';

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        paced = new PacedGame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (pair, (update, frame, before)) in longest)
            Console.WriteLine("// change " + pair + ": longest update " + update.ToString("0.00") + " ms, longest frame with its draw "
                + frame.ToString("0.00") + " ms (before the change " + before.ToString("0.00") + " ms)");
        paced.Dispose();
        home.Dispose();
    }

    [IterationSetup]
    public void Before()
    {
        paced.Game.Load(From);
        paced.Draw();
    }

    [Benchmark]
    public double Background()
    {
        var game = paced.Game;
        var old = game.Track;
        double before = 0, update = 0, frame = 0;
        for (int i = 0; i < 5; i++) before = Math.Max(before, paced.Step());
        game.Change(To);
        while (game.Track == old)
        {
            frame = Math.Max(frame, paced.Step());
            update = Math.Max(update, paced.LastUpdate);
        }
        // The frame after the swap draws the new circuit for the first time.
        frame = Math.Max(frame, paced.Step());
        update = Math.Max(update, paced.LastUpdate);
        var worst = longest.GetValueOrDefault(Pair);
        longest[Pair] = (Math.Max(worst.Update, update), Math.Max(worst.Frame, frame), Math.Max(worst.Before, before));
        return update;
    }

    [Benchmark]
    public void Foreground()
    {
        paced.Game.Load(To);
        paced.Game.Update((float)PacedGame.Frame);
        paced.Draw();
    }
}
