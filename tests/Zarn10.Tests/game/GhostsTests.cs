/*
 * Checks what ends up on disk when ghosts are saved through a shared background writer. In two
 * tests a first write blocks on an event, so the saves after it pile up until the event is set;
 * the third opens the event at once and puts a ghost file in place beforehand. Each test calls
 * Finish before reading a file back, since Save only queues the work.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.telemetry;

namespace Zarn10.Tests.game;

/// <summary>Ghost files written on the writer's worker while the disk is slow: the writer held
/// back by a write that waits, as a stalled disk would.</summary>
public sealed class GhostsTests(Laps laps) : IClassFixture<Laps>, IDisposable
{
    readonly DataHome home = new();
    readonly FileWriter writer = new();
    readonly ManualResetEventSlim disk = new();

    /// <summary>
    /// The event is set first: a test that failed before setting it would leave the writer blocked,
    /// and Finish would wait out its 30 seconds. The folder goes last, once no write should still
    /// need it.
    /// </summary>
    public void Dispose()
    {
        disk.Set();
        writer.Finish(TimeSpan.FromSeconds(30));
        home.Dispose();
    }

    /// <summary>
    /// The aid serves as a tag that tells the saved ghosts apart when read back, even where two
    /// share a trace.
    /// </summary>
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
        // B and C hold the same lap, so only their aids, 1 and 2, show that neither took the
        // other's place.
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
        // Same key as the save still waiting: the file must end with aid 2 and the fast time, not
        // aid 0.
        ghosts.Save("best.A.100", Lap(laps.Fast, 2), Hash);
        disk.Set();
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        var kept = GhostFile.Read(File.ReadAllBytes(ghosts.PathFor("best.A.100")!), Hash);
        Assert.Equal((2, laps.Fast.LapTime), (kept.Aid, kept.LapTime));
    }

    [Fact]
    public void AFasterGhostAnotherGameWroteMeanwhileIsKeptAndASlowerOneIsNot()
    {
        disk.Set();
        var ours = new Ghosts(home.Data, writer);
        string path = ours.PathFor("best.A.100")!;
        // The test writes here itself before any Save, so the folder has to exist already.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // The other game's faster lap stays; this one's slower lap is not written over it.
        File.WriteAllBytes(path, GhostFile.Write(Lap(laps.Fast, 2), Hash));
        var said = new List<string>();
        LogHook hook = (text, _, _) => said.Add(text.ToString());
        MainThread.Pin();
        Log.AddHook(hook);
        ours.Save("best.A.100", Lap(laps.Slow, 0), Hash);
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        // Removed only after Finish, so that a line logged while the queued save runs is still
        // caught.
        Log.RemoveHook(hook);
        Assert.Equal(laps.Fast.LapTime, GhostFile.Read(File.ReadAllBytes(path), Hash).LapTime);
        Assert.Contains(said, l => l.StartsWith("ZARN GHOST " + path + " kept: the lap in it, ", StringComparison.Ordinal));

        // A slower one there is this game's to replace.
        File.WriteAllBytes(path, GhostFile.Write(Lap(laps.Slow, 1), Hash));
        ours.Save("best.A.100", Lap(laps.Fast, 0), Hash);
        Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        var kept = GhostFile.Read(File.ReadAllBytes(path), Hash);
        Assert.Equal((0, laps.Fast.LapTime), (kept.Aid, kept.LapTime));
    }
}
