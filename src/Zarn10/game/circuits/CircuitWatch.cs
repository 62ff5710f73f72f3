using System.Collections.Concurrent;
using System.Diagnostics;
using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// Watches the player's circuits folder on a thread of its own: a "*.json" file that is new or
/// has changed is read once its size and time have stayed the same for <see cref="Steady"/>
/// seconds (an editor may save in several steps), and what came of it waits for the main thread
/// in <see cref="TryTake"/>. The files there when the watch began are those the game already read.
/// </summary>
public sealed class CircuitWatch : IDisposable
{
    /// <summary>Seconds a file's size and time must hold before it is read.</summary>
    public const double Steady = 0.3;
    /// <summary>Seconds between looks at the folder.</summary>
    const double Every = 0.1;

    /// <summary>A file read after it changed: the circuit with its check findings and the track the
    /// read built from it (for its build to take), or the reason it cannot be offered.</summary>
    public sealed record Change(string Path, CircuitFile? Circuit, IReadOnlyList<string> Findings, string? Error, Track? Track = null);

    // A file's size and last write, as last seen.
    readonly record struct Stamp(long Size, long Time);

    sealed class Seen
    {
        public Stamp Now;
        // When the file was first seen as it is now, in the watch's seconds.
        public double Since;
        // The version read last (or the one the game read before the watch began).
        public Stamp Read;
    }

    readonly string folder;
    readonly Dictionary<string, Seen> files = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Change> changes = new();
    readonly ManualResetEventSlim stop = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Thread? thread;

    /// <summary>A watch of <paramref name="folder"/>, which need not exist yet; what is there now counts as read.</summary>
    public CircuitWatch(string folder)
    {
        this.folder = folder;
        Look(0, true);
    }

    /// <summary>Starts looking, every tenth of a second, on a background thread.</summary>
    public void Start()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Circuit watch" };
        thread.Start();
    }

    void Run()
    {
        while (!stop.Wait(TimeSpan.FromSeconds(Every)))
            Look(clock.Elapsed.TotalSeconds, false);
    }

    /// <summary>One look at the folder at <paramref name="now"/> seconds: files steady long
    /// enough since they changed are read. <paramref name="first"/> takes every file as read.</summary>
    internal void Look(double now, bool first)
    {
        string[] paths;
        try
        {
            if (!Directory.Exists(folder)) return;
            paths = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder comes and goes with the player; the next look tries again.
            return;
        }
        foreach (string path in paths)
        {
            Stamp stamp;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                stamp = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (!files.TryGetValue(path, out var seen))
            {
                files[path] = seen = new Seen { Now = stamp, Since = now, Read = first ? stamp : default };
            }
            else if (seen.Now != stamp)
            {
                seen.Now = stamp;
                seen.Since = now;
            }
            if (seen.Read == stamp || now - seen.Since < Steady) continue;
            seen.Read = stamp;
            changes.Enqueue(Read(path));
        }
        // A file that went away is forgotten: should it come back, it is new again.
        if (files.Count > paths.Length)
            foreach (string gone in files.Keys.Except(paths, StringComparer.Ordinal).ToArray())
                files.Remove(gone);
    }

    static Change Read(string path)
    {
        try
        {
            var circuit = CircuitDiscovery.Read(path, true, out var findings, out var track);
            return new Change(path, circuit, findings, null, track);
        }
        catch (Exception e)
        {
            return new Change(path, null, [], e.Message);
        }
    }

    /// <summary>The next file read since the last call; main thread, allocates nothing when there is none.</summary>
    public bool TryTake(out Change change) => changes.TryDequeue(out change!);

    /// <summary>Stops the thread, waiting for a look under way.</summary>
    public void Dispose()
    {
        stop.Set();
        // A look takes milliseconds; the game's end does not wait long for one.
        thread?.Join(TimeSpan.FromSeconds(1));
        thread = null;
    }
}
