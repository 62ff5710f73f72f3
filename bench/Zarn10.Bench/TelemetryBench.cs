using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A lap's telemetry on the first packaged circuit: the autopilot's lap (81 s) held back on the
/// throttle against its flat-out one. What the frame at the line pays (the two laps copied), and
/// what the worker does after it: the table made and written as text, the picture drawn, and
/// both files written through their temporary files.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TelemetryBench
{
    Window window = null!;
    Track track = null!;
    LapTrace lap = null!;
    readonly Ghost best = new() { Aid = 1, AutoGears = true };
    List<int> braking = [];
    float[] brakingAt = [];
    LapTable table = null!;
    readonly FileWriter writer = new();
    // As the test drive keeps its laps: named files and no data folder, so no laps folder is trimmed.
    Telemetry telemetry = null!;
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        track = new Track(CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));
        var view = new TrackView(track, materials.Solid, materials.Glow, new Scene());
        braking = [.. view.Corners];
        brakingAt = [.. braking.Select(i => i * track.Step)];
        view.Remove();

        best.Trace.CopyFrom(Drive(1));
        best.LapTime = best.Trace.LapTime;
        lap = Drive(0.9f);
        table = new LapTable(lap, best.Trace, track.Length);
        folder = Directory.CreateTempSubdirectory("zarn-bench-").FullName;
        telemetry = new Telemetry(writer, null);
    }

    // A lap takes a fraction of a second; one that does not end would make every figure a lie.
    void Await(TimeSpan most)
    {
        if (!writer.Finish(most)) throw new InvalidOperationException("the lap was still being written after " + most.TotalSeconds + " s");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Await(TimeSpan.FromSeconds(30));
        Directory.Delete(folder, true);
        window.Dispose();
    }

    LapTrace Drive(float most)
    {
        var car = new Car(new CarData(), track);
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var trace = new LapTrace();
        bool begun = false;
        for (int n = 0; n < 300 * 180; n++)
        {
            var c = pilot.Drive(car);
            c.Throttle = MathF.Min(c.Throttle, most);
            car.Step(c);
            bool done = timer.Step(car);
            if (timer.Crossed && begun)
            {
                if (!done) throw new InvalidOperationException("The autopilot's lap did not count");
                trace.End(car, timer.Last);
                return trace;
            }
            if (timer.Crossed)
            {
                begun = true;
                trace.Begin(car);
            }
            else if (begun) trace.Step(car, timer.Now);
        }
        throw new InvalidOperationException("no lap in 300 s");
    }

    [Benchmark]
    public void Hold() => telemetry.Hold(lap, best, false, track, 3, 1, true);

    [Benchmark]
    public long Table()
    {
        var rows = new LapTable(lap, best.Trace, track.Length);
        var text = new StreamWriter(Stream.Null);
        rows.Write(text);
        text.Flush();
        return rows.Count;
    }

    [Benchmark]
    public int Picture() => LapPlot.Png(table, "Kestrel Downs, lap 3: 1:29.000, +7.660 s on the best lap\nthis lap in colour, the best lap in grey", brakingAt, Telemetry.Width, Telemetry.Height).Length;

    [Benchmark]
    public void Written()
    {
        telemetry.Hold(lap, best, false, track, 3, 1, true);
        telemetry.SaveAs(Path.Combine(folder, "lap.csv"), Path.Combine(folder, "lap.png"), braking);
        Await(TimeSpan.FromSeconds(30));
    }
}
