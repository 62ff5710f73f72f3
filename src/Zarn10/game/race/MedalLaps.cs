using System.Globalization;
using System.Text;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The autopilot's lap of the circuit loaded, which sets its medal times and is raced when the
/// player has no ghost of it: driven on a pool thread once the circuit has arrived, so no frame
/// waits for it. Its times are kept in a small cache in the data folder, by the circuit's
/// fingerprint and the build of the driving code that drove them, so a change to the car or the
/// autopilot drives them again; they are read from there when the lap itself is not wanted. One
/// circuit's at a time: a circuit arriving gives up the one before.
/// </summary>
public sealed class MedalLaps
{
    public const string FileName = "medals.cache";
    // Every circuit a player has driven, and a few hundred versions of one being edited.
    const int Kept = 256;
    const long MostBytes = 1024 * 1024;
    const string Heading = "zarn10 medals 1";
    // More than any lap the autopilot gives up on: the longest loop a file may hold, at 25 m/s.
    const float LongestLap = 10_000;

    /// <summary>What was found of one circuit's autopilot lap, filled on the worker.</summary>
    public sealed class Known
    {
        public readonly LoadedCircuit Circuit;
        /// <summary>The lap itself is wanted, to race: it is driven even when its times are cached.</summary>
        public readonly bool WithLap;
        /// <summary>The circuit's times; none when the autopilot completed no lap in time.</summary>
        public Medals? Medals;
        /// <summary>The lap, when it was wanted and recorded whole.</summary>
        public Ghost? Lap;
        /// <summary>The times came from the cache.</summary>
        public bool Cached;
        /// <summary>Why the lap could not be driven, if it could not.</summary>
        public string? Failure;
        internal readonly CancellationTokenSource stop = new();
        internal readonly ManualResetEventSlim ended = new();

        public Known(LoadedCircuit circuit, bool withLap)
        {
            Circuit = circuit;
            WithLap = withLap;
        }
    }

    readonly string? path;
    readonly FileWriter writer;
    // The cache as last read or written, with the order its entries were last used in; the
    // worker and the writer both touch it.
    readonly Dictionary<string, (float Time, bool Clean, long Used)> cache = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool read;
    long uses;
    readonly Action save;
    // The circuit's lap on its way, none once taken.
    Known? asked;

    /// <summary>The build of the driving code: times driven by another are driven again.</summary>
    internal static readonly string Drive = typeof(AutopilotLap).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Laps whose times are cached in <paramref name="dataFolder"/> (none without one),
    /// the cache written by <paramref name="writer"/>.</summary>
    public MedalLaps(string? dataFolder, FileWriter writer)
    {
        path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        this.writer = writer;
        save = Save;
    }

    /// <summary>The lap of the circuit asked for last is still on its way.</summary>
    public bool Waiting => asked != null;

    /// <summary>At a circuit's arrival: its times, and its lap when <paramref name="withLap"/>, are
    /// found on a pool thread; the circuit's before, if still on its way, is given up.</summary>
    public void Ask(LoadedCircuit circuit, bool withLap)
    {
        asked?.stop.Cancel();
        var known = asked = new Known(circuit, withLap);
        ThreadPool.UnsafeQueueUserWorkItem(Find, known, preferLocal: false);
    }

    /// <summary>Once a frame: what was found of <paramref name="drawn"/>'s lap, once, when it has
    /// been; else null. Allocates nothing.</summary>
    public Known? Take(LoadedCircuit? drawn)
    {
        var known = asked;
        if (known == null || !known.ended.IsSet) return null;
        asked = null;
        return known.Circuit == drawn ? known : null;
    }

    /// <summary>Waits for the lap on its way, <paramref name="most"/> at most; whether it came.</summary>
    public bool Wait(TimeSpan most) => asked == null || asked.ended.Wait(most);

    /// <summary>As the game ends: the lap on its way is given up.</summary>
    public void Stop()
    {
        asked?.stop.Cancel();
        asked = null;
    }

    void Find(Known known)
    {
        try
        {
            string key = Key(known.Circuit.Hash);
            if (!known.WithLap && Cached(key) is { } cached)
            {
                known.Medals = cached.Time > 0 ? new Medals(cached.Time, cached.Clean) : null;
                known.Cached = true;
                return;
            }
            var lap = known.WithLap ? new Ghost() : null;
            float time = AutopilotLap.Drive(known.Circuit.track, out bool clean, lap, known.stop.Token);
            Remember(key, time, clean);
            known.Lap = time > 0 && lap is { Trace.Whole: true } ? lap : null;
            known.Medals = time > 0 ? new Medals(time, clean) : null;
        }
        catch (OperationCanceledException)
        {
            // Given up for another circuit: nobody takes it.
        }
        catch (Exception e)
        {
            known.Failure = e.Message;
        }
        finally
        {
            known.ended.Set();
        }
    }

    static string Key(byte[] hash) => Convert.ToHexStringLower(hash) + " " + Drive;

    (float Time, bool Clean)? Cached(string key)
    {
        lock (gate)
        {
            Read();
            if (!cache.TryGetValue(key, out var entry)) return null;
            cache[key] = entry with { Used = ++uses };
            return (entry.Time, entry.Clean);
        }
    }

    void Remember(string key, float time, bool clean)
    {
        if (path == null) return;
        lock (gate)
        {
            Read();
            cache[key] = (time, clean, ++uses);
        }
        writer.Write(save, "ZARN MEDALS the cache of medal times was still being saved when the game ended; it is made again as circuits load");
    }

    // The cache file, read once, before it is first used or added to. A line that does not read
    // is passed by; a file that cannot be read is an empty cache, said once.
    void Read()
    {
        if (read || path == null) return;
        read = true;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = Files.ReadAllText(path, MostBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer.Say("ZARN MEDALS " + path + " could not be read, the times are driven again: " + e.Message, true);
            return;
        }
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Heading) return;
        foreach (string line in lines.Skip(1))
        {
            var parts = line.TrimEnd('\r').Split(' ');
            if (parts.Length != 4 || parts[0].Length != 2 * GhostFile.HashSize || parts[1].Length != 32) continue;
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float time)
                || !(time >= 0 && time <= LongestLap) || parts[3] is not ("0" or "1"))
                continue;
            cache[parts[0] + " " + parts[1]] = (time, parts[3] == "1", ++uses);
        }
    }

    // On the writer: the newest entries, those last used last, through a temporary file.
    void Save()
    {
        var text = new StringBuilder(Heading).Append('\n');
        lock (gate)
        {
            foreach (var (key, entry) in cache.OrderBy(e => e.Value.Used).TakeLast(Kept))
                text.Append(key).Append(' ').Append(entry.Time.ToString("R", CultureInfo.InvariantCulture))
                    .Append(' ').Append(entry.Clean ? '1' : '0').Append('\n');
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            Files.Replace(path!, s => s.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer.Say("ZARN MEDALS " + path + " could not be saved: " + e.Message, true);
        }
    }
}
