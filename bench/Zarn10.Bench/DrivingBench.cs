/*
 * Setup drives one autopilot lap and keeps the controls of each step, which CarStep then feeds
 * back to the same car. That car and the replay index carry over between CarStep calls, so a call
 * resumes where the previous one stopped. AutopilotLap instead makes its own car, pilot and timer,
 * and so times all three together.
 */
using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>The driving model on the first packaged circuit: one car step, building the track, checking it, a whole lap.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class DrivingBench
{
    CircuitFile file = null!;
    Track track = null!;
    Car car = null!;
    Controls[] lap = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the build output to the folder holding Zarn10.slnx, so the benchmark must
        // run from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Zarn10.slnx"))) dir = dir.Parent!;
        string folder = Path.Combine(dir.FullName, "src", "Zarn10", "resources", "Circuits");
        string first = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).First();
        file = CircuitFile.Read(File.ReadAllText(first));
        track = new Track(file);

        // Record the autopilot's controls over one lap so the step is measured alone, replayed.
        car = new Car(new CarData(), track);
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var controls = new List<Controls>();
        var timer = new LapTimer();
        // Stops at 36,000 steps if the timer never reports a lap: 200 s at 180 steps a second.
        do
        {
            var c = pilot.Drive(car);
            controls.Add(c);
            car.Step(c);
        } while (!timer.Step(car) && controls.Count < 200 * 180);
        lap = controls.ToArray();
        car.Place(track.Length - 45, 0);
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public float CarStep()
    {
        for (int n = 0; n < 1000; n++)
        {
            // The controls only suit the place they were recorded from, so the car goes back there
            // before they repeat.
            if (next == lap.Length)
            {
                next = 0;
                car.Place(track.Length - 45, 0);
            }
            car.Step(lap[next++]);
        }
        return car.X;
    }

    [Benchmark]
    public Track BuildTrack() => new(file);

    [Benchmark]
    public List<string> Check() => file.Check();

    [Benchmark]
    public float AutopilotLap()
    {
        var c = new Car(new CarData(), track);
        c.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        for (int n = 0; n < 200 * 180; n++)
        {
            c.Step(pilot.Drive(c));
            if (timer.Step(c)) break;
        }
        return timer.Last;
    }
}
