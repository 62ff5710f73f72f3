using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// A circuit being built on a worker while the game goes on. A load given up is cancelled; when it
/// ends all the same, the game frees what it built. Its failure is kept for the main thread to
/// log: nothing on the worker reaches the player.
/// </summary>
public sealed class CircuitLoad
{
    /// <summary>The circuit's place in the game's list.</summary>
    public readonly int Index;
    /// <summary>The loaded circuit built again (its file changed): the car keeps its place.</summary>
    public readonly bool Again;

    readonly CancellationTokenSource stop = new();
    readonly Task<CircuitBuild> task;

    public CircuitLoad(int index, CircuitFile file, bool again, Materials materials, Ghosts ghosts)
    {
        Index = index;
        Again = again;
        var token = stop.Token;
        task = Task.Run(() => CircuitBuild.Make(file, materials, ghosts, token), token);
    }

    /// <summary>The worker has ended, built or not.</summary>
    public bool Ended => task.IsCompleted;

    /// <summary>The finished build, once the worker ended with one.</summary>
    public CircuitBuild? Built => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>Why the worker ended without a build; null while it runs, when it built, or when it was given up.</summary>
    public Exception? Failure => task.IsFaulted ? task.Exception!.GetBaseException() : null;

    /// <summary>Asks the worker to stop at its next stage.</summary>
    public void Cancel() => stop.Cancel();

    /// <summary>Waits for the worker, as the game ends, for <paramref name="most"/> at most; whether it ended.</summary>
    public bool Wait(TimeSpan most)
    {
        try
        {
            return task.Wait(most > TimeSpan.Zero ? most : TimeSpan.Zero);
        }
        catch (AggregateException)
        {
            // Its failure is the task's own; it has ended.
            return true;
        }
    }
}
