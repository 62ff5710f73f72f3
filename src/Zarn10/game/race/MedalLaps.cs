using System.Collections.Concurrent;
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
/// circuit's at a time: a circuit arriving gives up the one before. The laps are recorded into
/// buffers kept from circuit to circuit, since each holds the longest lap (some 4 MB).
/// </summary>
public sealed class MedalLaps
{
    public const string FileName = "medals.cache";
    // Every circuit a player has driven, and a few hundred versions of one being edited.
    const int Kept = 256;
    const long MostBytes = 1024 * 1024;
    const string Heading = "zarn10 medals 1";
    // More than any lap the autopilot gives up on (the longest loop a file may hold, at 25 m/s),
    // and less than any it drives whole.
    const float LongestLap = 10_000, ShortestLap = 1;

    /// <summary>What was found of one circuit's autopilot lap, filled on the worker.</summary>
    public sealed class Known
    {
        public readonly LoadedCircuit Circuit;
        /// <summary>The lap itself is wanted, to race: it is driven even when its times are cached.</summary>
        public bool WithLap => recording != null;
        /// <summary>The circuit's times; none when the autopilot completed no lap in time.</summary>
        public Medals? Medals;
        /// <summary>The lap, when it was wanted and recorded whole.</summary>
        public Ghost? Lap;
        /// <summary>Why there are no times, when there are none.</summary>
        public string? Failure;
        // The buffer the lap is recorded into, when it is wanted, and whether it went back to
        // the free ones: the worker and the main thread may each find it is no longer wanted.
        internal readonly Ghost? recording;
        int released;
        internal readonly CancellationTokenSource stop = new();
        internal readonly ManualResetEventSlim ended = new();

        /// <summary>The recording buffer goes back to <paramref name="free"/>, once.</summary>
        internal void Release(ConcurrentBag<Ghost> free)
        {
            if (recording != null && Interlocked.Exchange(ref released, 1) == 0) free.Add(recording);
        }

        public Known(LoadedCircuit circuit, Ghost? recording)
        {
            Circuit = circuit;
            this.recording = recording;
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
    // The circuit's lap on its way, none once taken; the lap handed to the race last; the
    // recording buffers no lap on its way or raced holds.
    Known? asked;
    Ghost? handed;
    readonly ConcurrentBag<Ghost> buffers = [];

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

    /// <summary>At a circuit's arrival, once the race has let go of the lap it had: its times, and
    /// its lap when <paramref name="withLap"/>, are found on a pool thread; the circuit's before,
    /// if still on its way, is given up.</summary>
    public void Ask(LoadedCircuit circuit, bool withLap)
    {
        GiveUp();
        if (handed != null) buffers.Add(handed);
        handed = null;
        var recording = !withLap ? null : buffers.TryTake(out var free) ? free : new Ghost();
        var known = asked = new Known(circuit, recording);
        ThreadPool.UnsafeQueueUserWorkItem(Find, known, preferLocal: false);
    }

    /// <summary>Once a frame: what was found of <paramref name="drawn"/>'s lap, once, when it has
    /// been; else null. Allocates nothing.</summary>
    public Known? Take(LoadedCircuit? drawn)
    {
        var known = asked;
        if (known == null || !known.ended.IsSet) return null;
        asked = null;
        if (known.Circuit == drawn)
        {
            handed = known.Lap;
            return known;
        }
        known.Release(buffers);
        return null;
    }

    /// <summary>Waits for the lap on its way, <paramref name="most"/> at most; whether it came.</summary>
    public bool Wait(TimeSpan most) => asked == null || asked.ended.Wait(most);

    /// <summary>As the game ends: the lap on its way is given up.</summary>
    public void Stop() => GiveUp();

    // The lap on its way is no longer wanted: cancelled, and its buffer freed by whichever of the
    // worker and this finds it done.
    void GiveUp()
    {
        if (asked == null) return;
        asked.stop.Cancel();
        if (asked.ended.IsSet) asked.Release(buffers);
        asked = null;
    }

    void Find(Known known)
    {
        try
        {
            string key = Key(known.Circuit.Hash);
            var track = known.Circuit.track;
            float time;
            bool clean;
            if (!known.WithLap && Cached(key) is { } cached) (time, clean) = cached;
            else
            {
                var lap = known.recording;
                time = AutopilotLap.Drive(track, out clean, lap, known.stop.Token);
                // Given up as the game ends, it writes nothing after the game's last write.
                known.stop.Token.ThrowIfCancellationRequested();
                Remember(key, time, clean);
                known.Lap = time > 0 && lap is { Trace.Whole: true } ? lap : null;
            }
            if (time > 0) known.Medals = new Medals(time, clean);
            else known.Failure = "the autopilot completed no lap in "
                + AutopilotLap.Longest(track.Length).ToString("0", CultureInfo.InvariantCulture) + " s";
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
            // A buffer that kept no lap, or whose lap nobody will take, is free again. Looked at
            // once the drive is seen to have ended, so a lap given up meanwhile is freed here or there.
            if (known.Lap == null || known.stop.IsCancellationRequested) known.Release(buffers);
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
        if (lines[0].TrimEnd('\r') != Heading) return;
        foreach (string line in lines.Skip(1))
        {
            var parts = line.TrimEnd('\r').Split(' ');
            if (parts.Length != 4 || !Hex(parts[0], 2 * GhostFile.HashSize) || !Hex(parts[1], 32)) continue;
            // No lap (0), or a time a lap can take.
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float time)
                || !(time == 0 || time is >= ShortestLap and <= LongestLap) || parts[3] is not ("0" or "1"))
                continue;
            cache[parts[0] + " " + parts[1]] = (time, parts[3] == "1", ++uses);
        }
    }

    static bool Hex(string text, int length) => text.Length == length && text.All(char.IsAsciiHexDigitLower);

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
