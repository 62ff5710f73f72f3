namespace Zarn10.Tests.game;

/// <summary>The game's headset start in the built program, in a child process with no display:
/// in the project's OpenXR runtime when it is there and asked for, else on the flat screen with
/// one line saying why, and never a crash.</summary>
public sealed class HeadsetStartTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-headset-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    string DriveLog => File.ReadAllText(Path.Combine(home, "Zarn10", "drive.log"));

    // The loader finds no runtime where the variable points at nothing.
    Dictionary<string, string?> NoRuntime => new() { ["XR_RUNTIME_JSON"] = Path.Combine(home, "no-runtime.json") };

    static string[] HeadsetLines(string text) =>
        text.Split('\n').Where(l => l.Contains("ZARN HEADSET ", StringComparison.Ordinal)).ToArray();

    /// <summary>The game started with <paramref name="args"/>, played until its headset start has
    /// spoken, then ended by SIGTERM; its exit code and what it wrote.</summary>
    (int Code, string Out) PlayAndEnd(string[] args, IReadOnlyDictionary<string, string?> environment, string awaited)
    {
        using var p = Child.Start(home, args, signals: Child.Signals.Default, environment: environment);
        Assert.True(p.WaitForLine("ZARN READY ", Child.Limit) != null, "the game did not start: " + p.Output);
        Assert.True(p.WaitForLine(awaited, Child.Limit) != null, "no \"" + awaited + "\": " + p.Output);
        // A few frames more on the screen it stays on, where a fault would show.
        Thread.Sleep(500);
        Assert.False(p.Ended(TimeSpan.Zero), p.Output);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString()]))
            kill.WaitForExit();
        return p.Finish(TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData(true, "ZARN HEADSET not started: -flat keeps the game on the flat screen")]
    [InlineData(false, "ZARN HEADSET not started, the game stays on the flat screen: no OpenXR runtime (")]
    public void WithoutAHeadsetTheGamePlaysOnTheFlatScreenAfterOneLineSayingWhy(bool flat, string line)
    {
        // -flat is tried with the runtime there, so that it is the only reason.
        var (code, output) = flat
            ? PlayAndEnd(["-flat"], XrRuntime.Variables, "ZARN HEADSET ")
            : PlayAndEnd([], NoRuntime, "ZARN HEADSET ");

        Assert.Equal(128 + 15, code);
        Assert.DoesNotContain("Exception", output);
        Assert.StartsWith(line, Assert.Single(HeadsetLines(output)));
        Assert.Contains(" " + line, Assert.Single(HeadsetLines(DriveLog)));
        Assert.DoesNotContain("ZARN RATE", output);
        Assert.Matches(@"ZARN END 143\n$", DriveLog);
    }

    [Fact]
    public void ASignalDuringPlayInTheHeadsetEndsTheSessionAndTheRunInOrder()
    {
        var (code, output) = PlayAndEnd([], XrRuntime.Variables, "ZARN HEADSET eyes ");

        Assert.Equal(128 + 15, code);
        Assert.DoesNotContain("Exception", output);
        Assert.DoesNotContain("not started", output);
        Assert.Matches(@"ZARN END 143\n$", DriveLog);
        // The session asked to end as the game ends, and taken there by the runtime.
        var states = HeadsetLines(output).Where(l => l.StartsWith("ZARN HEADSET state ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "IDLE", "READY", "SYNCHRONIZED", "VISIBLE", "FOCUSED" }, states.Take(5).Select(l => l[19..]));
        Assert.Contains("STOPPING", states.Skip(5).Select(l => l[19..]));
        Assert.Equal("EXITING", states[^1][19..]);
    }

    [Fact]
    public void TheHeadsetTestDriveWithoutAHeadsetEndsWith1AfterOneLineSayingItNeedsOne()
    {
        string shots = Path.Combine(home, "shots");
        using var p = Child.Start(home, ["-zarnShots", shots, "-zarnHeadset"], environment: NoRuntime);
        var (code, output) = p.Finish();

        Assert.Equal(1, code);
        Assert.Single(output.Split('\n'), l => l.Contains("needs a headset", StringComparison.Ordinal));
        Assert.StartsWith("ZARN HEADSET not started, the game stays on the flat screen: no OpenXR runtime (", Assert.Single(HeadsetLines(output)));
        Assert.DoesNotContain("ZARN CHECK", output);
        Assert.False(Directory.Exists(shots));
        Assert.Matches(@"ZARN END 1\n$", DriveLog);
    }
}
