using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Tests.telemetry;

namespace Zarn10.Tests.game;

/// <summary>Ghost files written on the writer's worker while the disk is slow: the writer held
/// back by a write that waits, as a stalled disk would.</summary>
public sealed class GhostsTests(Laps laps) : IClassFixture<Laps>, IDisposable
{
    readonly DataHome home = new();
    readonly FileWriter writer = new();
    readonly ManualResetEventSlim disk = new();

    public void Dispose()
    {
        disk.Set();
        writer.Finish(TimeSpan.FromSeconds(30));
        home.Dispose();
    }

    Ghost Lap(LapTrace trace, int aid)
    {
        var g = new Ghost { Aid = aid, LapTime = trace.LapTime };
        g.Trace.CopyFrom(trace);
        return g;
    }

    static readonly byte[] Hash = new byte[GhostFile.HashSize];

    [Fact]
    public void BestLapsOfTwoCircuitsWaitingBehindASlowDiskAreBothWritten()
    {
        var ghosts = new Ghosts(home.Data, writer);
        writer.Write(() => disk.Wait(), "the disk");
        ghosts.Save("best.A.100", Lap(laps.Slow, 0), Hash);
        ghosts.Save("best.B.100", Lap(laps.Fast, 1), Hash);
        ghosts.Save("best.C.100", Lap(laps.Fast, 2), Hash);
        disk.Set();
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, GhostFile.Read(File.ReadAllBytes(ghosts.PathFor("best.A.100")!), Hash).Aid);
        Assert.Equal(1, GhostFile.Read(File.ReadAllBytes(ghosts.PathFor("best.B.100")!), Hash).Aid);
        Assert.Equal(2, GhostFile.Read(File.ReadAllBytes(ghosts.PathFor("best.C.100")!), Hash).Aid);
    }

    [Fact]
    public void ANewerBestOfTheSameCircuitTakesTheWaitingOnesPlace()
    {
        var ghosts = new Ghosts(home.Data, writer);
        writer.Write(() => disk.Wait(), "the disk");
        ghosts.Save("best.A.100", Lap(laps.Slow, 0), Hash);
        ghosts.Save("best.A.100", Lap(laps.Fast, 2), Hash);
        disk.Set();
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        var kept = GhostFile.Read(File.ReadAllBytes(ghosts.PathFor("best.A.100")!), Hash);
        Assert.Equal((2, laps.Fast.LapTime), (kept.Aid, kept.LapTime));
    }
}
