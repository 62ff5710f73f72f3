using Zarn10.Testing;

namespace Zarn10.Tests.game;

/// <summary>The headset with the runtime's own compositor showing it in a window at 90 Hz, on an X
/// server of the test's own (Xvfb, which the runtime's build installs): the game's window is a
/// real one with a GLX context, and the refresh rate asked for is granted.</summary>
public sealed class HeadsetWindowTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-xcb-").FullName;
    readonly XServer server = new();

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    [Fact]
    public void InAWindowAt90HzTheHeadsetDrivesOnGlxAndTheRateIsGranted()
    {
        var environment = new Dictionary<string, string?>(XrRuntime.Variables)
        {
            ["XRT_COMPOSITOR_NULL"] = null,
            ["XRT_COMPOSITOR_FORCE_XCB"] = "1",
            ["XRT_COMPOSITOR_DEFAULT_FRAMERATE"] = "90",
            ["DISPLAY"] = server.Display,
        };
        string shots = Path.Combine(home, "shots");
        using var drive = Child.Start(home, ["-zarnShots", shots, "-zarnHeadset"], video: "x11", environment: environment);
        var (code, output) = drive.Finish();

        Assert.True(code == 0, output);
        Assert.Contains("ZARN HEADSET session on GLX, ", output);
        Assert.Contains("ZARN RATE asked for 90 Hz, answer 0\n", output);
        Assert.Contains(", pictures 7 of 7\n", output);
        Assert.True(File.Exists(Path.Combine(shots, "A-eyes-right.png")));
    }
}
