using System.Collections.Concurrent;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The one worker that writes the game's files off the frame loop, one write after another: the
/// ghost of a new best lap, each lap's table and picture. A frame never waits for the disk. What
/// a write has to say waits in a queue until <see cref="Report"/> logs it on the main thread,
/// since the drive log belongs to that thread.
/// </summary>
public sealed class FileWriter
{
    readonly ConcurrentQueue<(string Text, bool Warning)> said = new();
    // The writes not yet ended, with what to say of each should the game end first.
    readonly ConcurrentDictionary<Task, string> underWay = new();
    Task last = Task.CompletedTask;

    /// <summary>Runs <paramref name="write"/> on the worker after the writes before it. Should the
    /// game end before it does, <paramref name="unfinished"/> is logged. A write reports its own
    /// failures through <see cref="Say"/>; one it does not catch is logged as an error.</summary>
    public void Write(Action write, string unfinished)
    {
        var task = last.ContinueWith(_ =>
        {
            try
            {
                write();
            }
            catch (Exception e)
            {
                Say(e.GetType().Name + " while writing a file: " + e.Message, true);
            }
        }, TaskScheduler.Default);
        underWay[task] = unfinished;
        task.ContinueWith(t => underWay.TryRemove(t, out _), TaskScheduler.Default);
        last = task;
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
        bool ended = last.Wait(most > TimeSpan.Zero ? most : TimeSpan.Zero);
        if (!ended)
            foreach (var text in underWay.Values.Distinct()) Say(text, true);
        Report();
        return ended;
    }
}
