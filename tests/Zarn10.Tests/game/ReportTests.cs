using System.Numerics;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

[Collection("GL")]
public sealed class ReportTests : IDisposable
{
    readonly Rig rig;
    readonly Rig.Lines lines = new();
    double now = 100;
    readonly FrameLoop loop;

    public ReportTests(GlContext gl)
    {
        rig = new Rig(gl);
        loop = new FrameLoop { Clock = () => now };
        loop.Tick(); // the loop's own clock starts here
    }

    public void Dispose()
    {
        lines.Dispose();
        rig.Dispose();
    }

    void Frames(int n, double seconds)
    {
        for (int i = 0; i < n; i++)
        {
            now += seconds;
            loop.Tick();
        }
    }

    int marks;

    // The drive log is written on a thread of its own, in order: once a mark logged now is in
    // the file, so is every line before it.
    string[] Logged()
    {
        string mark = "ZARN TEST mark " + ++marks;
        Log.Info(mark);
        string path = Path.Combine(rig.Data, "drive.log");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        string[] file;
        while (!(file = File.ReadAllLines(path)).Any(l => l.EndsWith(mark, StringComparison.Ordinal)))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the drive log did not write " + mark);
            Thread.Sleep(1);
        }
        return file.Where(l => l.Contains("ZARN PERF")).Select(l => l[9..]).ToArray();
    }

    [Fact]
    public void EveryTenSecondsOneLineGivesTheRateTheWorstFrameAndTheSpeed()
    {
        Frames(30, 0.5); // before the report starts: not counted
        loop.Start(rig.Game.Report(loop));
        // Start-up's own frames, the long first draw among them, are no measure of play.
        Frames(1, 0.5);
        Frames(4, 0.125);
        // Steps that add up exactly in binary, so the 10 s fall on a frame.
        Frames(79, 0.125);
        Assert.Empty(Logged());
        Frames(1, 0.125);
        Assert.Equal(["ZARN PERF 8.0 fps, worst frame 125.0 ms, 0 km/h"], Logged());

        // The next period counts only its own frames: 160 in 10.1875 s.
        rig.Car.Forward = 50;
        Frames(159, 0.0625);
        Frames(1, 0.25);
        Assert.Equal("ZARN PERF 15.7 fps, worst frame 250.0 ms, 180 km/h", Logged().Last());
        Assert.Equal(2, Logged().Length);
    }

    [Fact]
    public void StandardOutputGetsOneLineAMinuteAndTheDriveLogEveryOne()
    {
        loop.Start(rig.Game.Report(loop));
        Frames(8, 0.125);
        for (int period = 1; period <= 12; period++)
        {
            Frames(80, 0.125);
            Assert.Equal(period, Logged().Length);
            Assert.Equal(period / 6, lines.Starting("ZARN PERF").Count());
        }
    }

    [Fact]
    public void LightSetsTheGlobalsAndReadiesTheCamerasOfItsSceneOnly()
    {
        var scene = new Scene();
        var camera = new Camera(new Node("Light test eye", scene: scene));
        var other = new Camera(new Node("Another scene's eye", scene: new Scene())) { Near = 1 };
        Game.Game.Light(scene);
        Assert.Equal(new Vector4(0xCB / 255f, 0xE6 / 255f, 0xF5 / 255f, 1), camera.ClearColour);
        Assert.Equal(0.04f, camera.Near);
        Assert.Equal(2500, camera.Far);
        Assert.Equal(1, other.Near);
        Assert.Equal(new Vector4(Game.Game.Sun, 0), Shader.GetGlobal(Game.Game.SunDir));
        var haze = Shader.GetGlobal(Shader.Id("_ZarnHaze"));
        Assert.Equal(0.597f, haze.X, 0.002f); // 0xCB in linear light
        Assert.Equal(1, haze.W);
        Assert.Equal(new Vector4(350, 0.00052631577f, 0, 0), Shader.GetGlobal(Shader.Id("_ZarnHazeRange")));
    }
}
