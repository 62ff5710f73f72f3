using System.Numerics;
using System.Text.RegularExpressions;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Tests.game;

[Collection("GL")]
public sealed partial class ReportTests : IDisposable
{
    readonly GlContext gl;
    readonly Rig rig;
    readonly Rig.Lines lines = new();
    double now = 100;
    readonly FrameLoop loop;

    public ReportTests(GlContext gl)
    {
        this.gl = gl;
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

    [GeneratedRegex(@"^(?<rate>ZARN PERF .* km/h)(, (?<meshes>\d+) meshes, (?<triangles>\d+) triangles)?, GC (?<gen0>\d+)/(?<gen1>\d+)/(?<gen2>\d+)$")]
    private static partial Regex PerfLine();

    // A line's parts: the rate, the worst frame and the speed as they always were; the meshes
    // and triangles drawn (-1 when left out); the collections of each generation.
    static (string Rate, int Meshes, int Triangles, int[] Collections) Parse(string line)
    {
        var m = PerfLine().Match(line);
        Assert.True(m.Success, "not a ZARN PERF line: " + line);
        int Number(string part) => m.Groups[part].Success ? int.Parse(m.Groups[part].Value) : -1;
        return (m.Groups["rate"].Value, Number("meshes"), Number("triangles"), [Number("gen0"), Number("gen1"), Number("gen2")]);
    }

    static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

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
        // No renderer: the game built without an app draws nothing, so no meshes are told.
        var first = Parse(Assert.Single(Logged()));
        Assert.Equal(("ZARN PERF 8.0 fps, worst frame 125.0 ms, 0 km/h", -1, -1), (first.Rate, first.Meshes, first.Triangles));

        // The next period counts only its own frames: 160 in 10.1875 s.
        rig.Car.Forward = 50;
        Frames(159, 0.0625);
        Frames(1, 0.25);
        Assert.Equal("ZARN PERF 15.7 fps, worst frame 250.0 ms, 180 km/h", Parse(Logged().Last()).Rate);
        Assert.Equal(2, Logged().Length);
    }

    // A quad of two triangles.
    static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        mesh.SetPoints([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void WithARendererTheLineTellsTheMeshesAndTrianglesOfTheLastFrameDrawn()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Vec3.Zero, Vec3.UnitZ);
        var quad = Quad();
        var shown = new List<Node>();
        for (int i = 0; i < 3; i++)
            shown.Add(new Node("quad " + i, scene: scene) { Mesh = quad, Material = gl.Materials.Solid, LocalPosition = new Vec3(i - 1, 0, 6) });
        loop.Start(rig.Game.Report(loop, gl.Renderer));
        Frames(8, 0.125);

        gl.Read(eye);
        Frames(79, 0.125);
        // Only the last frame drawn counts: one quad fewer.
        shown[0].Shown = false;
        gl.Read(eye);
        Frames(1, 0.125);
        var line = Parse(Assert.Single(Logged()));
        Assert.Equal(("ZARN PERF 8.0 fps, worst frame 125.0 ms, 0 km/h", 2, 4), (line.Rate, line.Meshes, line.Triangles));

        shown[1].Shown = false;
        gl.Read(eye);
        Frames(80, 0.125);
        var second = Parse(Logged().Last());
        Assert.Equal((1, 2), (second.Meshes, second.Triangles));
        quad.Destroy();
    }

    [Fact]
    public void TheCollectionsAreCountedSinceTheLastLine()
    {
        // The process's collections come from every thread: a line's lie between the ones forced
        // in its period and all that were seen from before its period began to after it ended.
        loop.Start(rig.Game.Report(loop));
        var before = Collections();
        Frames(8, 0.125);
        Frames(40, 0.125);
        for (int i = 0; i < 3; i++) GC.Collect();
        Frames(39, 0.125);
        var between = Collections();
        Frames(1, 0.125);
        var after = Collections();
        var first = Parse(Assert.Single(Logged())).Collections;
        for (int g = 0; g < 3; g++) Assert.InRange(first[g], 3, after[g] - before[g]);

        // None forced in the next period: the three of the first are not counted again.
        Frames(80, 0.125);
        after = Collections();
        var second = Parse(Logged().Last()).Collections;
        for (int g = 0; g < 3; g++) Assert.InRange(second[g], 0, after[g] - between[g]);
    }

    [Fact]
    public void TheReportsFramesAndItsLineAllocateNothingBeyondTheLogsCopy()
    {
        loop.Start(rig.Game.Report(loop, gl.Renderer));
        Frames(8, 0.125);
        Assert.Equal(0, Allocation.Least(() => Frames(10, 0.125)));

        var text = new char[Game.Game.PerfLineRoom];
        int[] counts = [0, 0, 0];
        int length = 0;
        var before = Collections();
        Assert.Equal(0, Allocation.Least(() => length = Game.Game.PerfLine(text, 89.94, 0.01214f, 182.3f, gl.Renderer, counts)));
        var after = Collections();
        Assert.Matches(@"^ZARN PERF 89\.9 fps, worst frame 12\.1 ms, 182 km/h, \d+ meshes, \d+ triangles, GC \d+/\d+/\d+$", new string(text, 0, length));
        // The counts it was given are now the counts at this line, for the next.
        for (int g = 0; g < 3; g++) Assert.InRange(counts[g], before[g], after[g]);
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
