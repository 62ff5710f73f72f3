using System.Diagnostics;
using Zarn10.Testing;

namespace Zarn10.Tests.game;

/// <summary>The headset with the runtime's own compositor showing it in a window at 90 Hz, on an X
/// server of the test's own (Xvfb, which the runtime's build installs): the game's window is a
/// real one with a GLX context, and the refresh rate asked for is granted.</summary>
public sealed class HeadsetWindowTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-xcb-").FullName;
    Process? server;

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill(true);
            server.WaitForExit(5000);
        }
        server?.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    // A display number no X server has, and a server on it once its socket is there.
    string StartServer()
    {
        int number = Enumerable.Range(140, 200).First(n => !File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock"));
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ":" + number, "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists("/tmp/.X11-unix/X" + number))
        {
            Assert.False(server.HasExited, "Xvfb ended at once");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Xvfb did not open its display");
            Thread.Sleep(50);
        }
        return ":" + number;
    }

    [Fact]
    public void InAWindowAt90HzTheHeadsetDrivesOnGlxAndTheRateIsGranted()
    {
        var environment = new Dictionary<string, string?>(XrRuntime.Variables)
        {
            ["XRT_COMPOSITOR_NULL"] = null,
            ["XRT_COMPOSITOR_FORCE_XCB"] = "1",
            ["XRT_COMPOSITOR_DEFAULT_FRAMERATE"] = "90",
            ["DISPLAY"] = StartServer(),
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
