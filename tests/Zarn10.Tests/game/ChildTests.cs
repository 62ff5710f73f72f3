using Xunit.Sdk;

namespace Zarn10.Tests.game;

/// <summary>What the tests that run the program rely on: a child that never ends cannot hang them.</summary>
[Collection("GL")]
public sealed class ChildTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-child-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    [Fact]
    public void AChildThatIgnoresInterruptAndNeverEndsIsKilledAtTheLimitAndTheTestFailsSayingSo()
    {
        using var child = Child.Start(home, ["-flat"], signals: Child.Signals.InterruptIgnored);
        Assert.NotNull(child.WaitForLine("ZARN READY ", Child.Limit));
        using (var kill = System.Diagnostics.Process.Start("kill", ["-INT", child.Id.ToString()]))
            kill.WaitForExit();
        // It plays on, as a background job's game would.
        Assert.False(child.Ended(TimeSpan.FromSeconds(1)));

        var failure = Assert.ThrowsAny<XunitException>(() => child.Finish(TimeSpan.FromSeconds(2)));
        Assert.Contains("did not end within 2 s and was killed", failure.Message);
        Assert.Contains("ZARN READY ", failure.Message);
        Assert.True(child.Ended(TimeSpan.Zero));
    }

    [Fact]
    public void TheChildsSdlSettingsAreItsOwnNotTheCallers()
    {
        // A caller's own driver choice would otherwise reach the child.
        Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", "no-such-driver");
        try
        {
            var (code, output) = Child.Run(home, Child.JustStart(home));
            Assert.Equal(1, code);
            Assert.Contains("ZARN READY ", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", null);
        }
    }
}
