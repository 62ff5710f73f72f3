/*
 * Checks how FileWriter runs queued writes in order and holds what they say until Report or Finish
 * logs it. Each test queues actions, each with a text to log as a warning if it is still
 * unfinished when Finish gives up. A Rig.Lines opened before Report or Finish gathers the log
 * lines to compare.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

[Collection("GL")]
public sealed class FileWriterTests
{
    readonly FileWriter writer = new();

    [Fact]
    public void WritesRunOneAfterAnotherAndWhatTheySayReachesTheLogOnlyAtTheReport()
    {
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // A copy for each turn: the lambdas run later and would otherwise share i, which ends
            // at 5.
            int n = i;
            writer.Write(() =>
            {
                // The first write is the slowest: a second worker would overtake it.
                if (n == 0) Thread.Sleep(50);
                lock (order) order.Add(n);
                writer.Say("ZARN TEST wrote " + n, n == 3);
            }, "ZARN TEST unfinished");
        }
        using var lines = new Rig.Lines();
        // True means every write ended in time; Finish also logs what they said, so no Report is
        // needed.
        Assert.True(writer.Finish(TimeSpan.FromSeconds(10)));
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal(["ZARN TEST wrote 0", "ZARN TEST wrote 1", "ZARN TEST wrote 2", "ZARN TEST wrote 3", "ZARN TEST wrote 4"],
            lines.All.Select(l => l.Text));
        Assert.Equal(LogKind.Warning, lines.All[3].Kind);
        Assert.Equal(LogKind.Info, lines.All[0].Kind);
    }

    [Fact]
    public void NothingIsLoggedOffTheMainThreadUntilTheReport()
    {
        using var lines = new Rig.Lines();
        using var said = new ManualResetEventSlim();
        writer.Write(() =>
        {
            writer.Say("ZARN TEST done", false);
            said.Set();
        }, "ZARN TEST unfinished");
        // Without this wait the log could be empty merely because the write had not run yet.
        Assert.True(said.Wait(TimeSpan.FromSeconds(10)));
        Assert.Empty(lines.All);
        writer.Report();
        Assert.Equal(["ZARN TEST done"], lines.All.Select(l => l.Text));
        // A second report adds nothing: each line is handed over once.
        writer.Report();
        Assert.Single(lines.All);
    }

    [Fact]
    public void AnEndThatComesFirstWaitsItsTimeAndSaysWhatWasLeftUnwritten()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the worker well past the 200 ms below, so the write queued behind it cannot start
        // either.
        writer.Write(() => gate.Wait(TimeSpan.FromSeconds(30)), "ZARN TEST a ghost was still being saved");
        writer.Write(() => { }, "ZARN TEST a lap was still being written");
        using var lines = new Rig.Lines();
        Assert.False(writer.Finish(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(["ZARN TEST a ghost was still being saved", "ZARN TEST a lap was still being written"],
            lines.All.Select(l => l.Text).Order());
        Assert.All(lines.All, l => Assert.Equal(LogKind.Warning, l.Kind));
        // Lets the held write end, so the same writer can then finish both.
        gate.Set();
        Assert.True(writer.Finish(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void AWriteThatThrowsIsReportedAndTheNextStillRuns()
    {
        bool next = false;
        writer.Write(() => throw new IOException("the disk is full"), "ZARN TEST unfinished");
        writer.Write(() => next = true, "ZARN TEST unfinished");
        using var lines = new Rig.Lines();
        Assert.True(writer.Finish(TimeSpan.FromSeconds(10)));
        Assert.True(next);
        // One line only: the exception's message is logged, and the write that succeeded says
        // nothing.
        var (text, kind) = Assert.Single(lines.All);
        Assert.Equal(LogKind.Warning, kind);
        Assert.Contains("the disk is full", text);
    }
}
