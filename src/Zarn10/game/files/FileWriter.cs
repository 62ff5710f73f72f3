using System.Collections.Concurrent;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The one worker that writes the game's files off the frame loop, one write after another: the
/// ghost of a new best lap, each lap's table and picture, the settings. A frame never waits for
/// the disk, and handing a write over allocates nothing when the write is a delegate its owner
/// keeps. What a write has to say waits in a queue until <see cref="Report"/> logs it on the main
/// thread, since the drive log belongs to that thread.
/// </summary>
public sealed class FileWriter : IThreadPoolWorkItem
{
    readonly ConcurrentQueue<(string Text, bool Warning)> said = new();
    readonly object gate = new();
    // The writes not yet ended, the one being written first, with what to say of each should
    // the game end before it; room for more than a lap's worth at once.
    readonly Queue<(Action Write, string Unfinished)> writes = new(16);
    // A pool thread is writing; it takes every write queued before it stops.
    bool draining;
    readonly ManualResetEventSlim idle = new(true);

    /// <summary>Runs <paramref name="write"/> on the worker after the writes before it. Should the
    /// game end before it does, <paramref name="unfinished"/> is logged. A write reports its own
    /// failures through <see cref="Say"/>; one it does not catch is logged as a warning.</summary>
    public void Write(Action write, string unfinished)
    {
        lock (gate)
        {
            writes.Enqueue((write, unfinished));
            idle.Reset();
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Action write;
            lock (gate)
            {
                if (!writes.TryPeek(out var next))
                {
                    draining = false;
                    idle.Set();
                    return;
                }
                write = next.Write;
            }
            try
            {
                write();
            }
            catch (Exception e)
            {
                Say(e.GetType().Name + " while writing a file: " + e.Message, true);
            }
            lock (gate) writes.Dequeue();
        }
    }

    /// <summary>A line for the log, from any thread; warnings are what went wrong.</summary>
    public void Say(string text, bool warning) => said.Enqueue((text, warning));

    /// <summary>Once a frame on the main thread: what the writes had to say reaches the log.</summary>
    public void Report()
    {
        while (said.TryDequeue(out var line))
        {
            if (line.Warning) Log.Warning(line.Text);
            else Log.Info(line.Text);
        }
    }

    /// <summary>As the game ends: waits for the writes under way for <paramref name="most"/> at
    /// most, says what was left unwritten, and reports. Whether every write ended.</summary>
    public bool Finish(TimeSpan most)
    {
        bool ended = idle.Wait(most > TimeSpan.Zero ? most : TimeSpan.Zero);
        if (!ended)
        {
            List<string> left;
            lock (gate) left = writes.Select(w => w.Unfinished).Distinct().ToList();
            foreach (var text in left) Say(text, true);
        }
        Report();
        return ended;
    }
}
