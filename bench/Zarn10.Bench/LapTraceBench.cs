/*
 * Drives the autopilot round a circuit in Setup and keeps that lap twice, as the ghost's trace and
 * as lists of positions step by step. Frame replays the lists through the car into a second trace,
 * then asks the ghost for its pose and gap at the same moment. Write and the two reads work on
 * that ghost and on the bytes Setup wrote from it, so Setup must come first.
 */
using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>
/// Racing a ghost on the first packaged circuit: a frame's recording (three steps of the player's
/// lap), the ghost's pose and the gap to it; and the ghost's file of the autopilot's lap (81 s)
/// written and read.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LapTraceBench
{
    readonly Ghost ghost = new() { Aid = 1, AutoGears = true };
    /// <summary>
    /// Kept apart from the recorded ghost, so reading the file does not overwrite the lap that
    /// Frame and Write use.
    /// </summary>
    readonly Ghost into = new();
    readonly LapTrace trace = new();
    Car car = null!;
    byte[] hash = [];
    byte[] file = [];
    // The lap's positions step by step, replayed into the player's trace.
    float[] xs = [], zs = [];
    int[] spots = [];
    int next, cursor;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Zarn10.slnx"))) dir = dir.Parent!;
        string folder = Path.Combine(dir.FullName, "src", "Zarn10", "resources", "Circuits");
        var circuit = CircuitFile.Read(File.ReadAllText(Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).First()));
        var track = new Track(circuit);
        hash = GhostFile.HashOf(circuit);

        car = new Car(new CarData(), track);
        car.Place(track.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        var x = new List<float>();
        var z = new List<float>();
        var s = new List<int>();
        for (int n = 0; n < 200 * 180; n++)
        {
            car.Step(pilot.Drive(car));
            bool done = timer.Step(car);
            // The first crossing finds the lists empty and starts the lap; the second finds them
            // filled and ends it before its own position is added.
            if (timer.Crossed && x.Count > 0)
            {
                if (!done) throw new InvalidOperationException("The autopilot's lap did not count");
                ghost.Trace.End(car, timer.Last);
                break;
            }
            if (timer.Crossed) ghost.Trace.Begin(car);
            else ghost.Trace.Step(car, timer.Now);
            if (timer.Crossed || x.Count > 0)
            {
                x.Add(car.X);
                z.Add(car.Z);
                s.Add(car.Spot.Index);
            }
        }
        ghost.LapTime = ghost.Trace.LapTime;
        xs = [.. x];
        zs = [.. z];
        spots = [.. s];
        file = GhostFile.Write(ghost, hash);
        Restart();
    }

    void Restart()
    {
        next = 0;
        // The car must stand at the first position before Begin takes it; that uses up position 0,
        // so stepping goes on from 1.
        Put(0);
        trace.Begin(car);
        next = 1;
    }

    void Put(int i)
    {
        car.X = xs[i];
        car.Z = zs[i];
        car.Spot.Index = spots[i];
    }

    [Benchmark]
    public float Frame()
    {
        for (int k = 0; k < 3; k++)
        {
            if (next == xs.Length) Restart();
            Put(next);
            trace.Step(car, next * Car.Tick);
            next++;
        }
        // By now next is one past the last step taken: the first frame after Setup steps 1, 2 and
        // 3, leaves next at 4 and asks for 3 ticks.
        float now = (next - 1) * Car.Tick;
        var pose = ghost.Trace.At(now);
        return pose.X + ghost.Trace.GapAt(now, trace.Distance, ref cursor);
    }

    [Benchmark]
    public byte[] Write() => GhostFile.Write(ghost, hash);

    [Benchmark]
    public Ghost ReadInto() => GhostFile.Read(file, hash, into);

    [Benchmark]
    public Ghost ReadNew() => GhostFile.Read(file, hash);
}
