using System.Globalization;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// "drive.log" in the data folder, replaced at every start of the game: a header line, then every warning,
/// error and exception and the tagged info lines of the main thread, each after its time of
/// day. At most 5001 messages are kept, and the end line after them; a line that cannot be
/// written is lost, and the game goes on.
/// </summary>
public sealed class DriveLog : IDisposable
{
    public const string FileName = "drive.log";
    /// <summary>The game's last line: how the run ended.</summary>
    public const string EndTag = "ZARN END ";
    const int MaxMessages = 5000;

    /// <summary>The log file.</summary>
    public readonly string Path;
    readonly Func<DateTime> clock;
    readonly LogHook hook;
    int logged;

    DriveLog(string path, Func<DateTime> clock)
    {
        Path = path;
        this.clock = clock;
        hook = Keep;
        Log.AddHook(hook);
    }

    /// <summary>Starts the log afresh in the folder, with the time from <paramref name="clock"/>
    /// (the local time unless a test gives one). Null when the file cannot be written: no drive
    /// log this run.</summary>
    public static DriveLog? Start(string folder, Func<DateTime>? clock = null)
    {
        clock ??= () => DateTime.Now;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Files.WriteAllText(path, clock().ToString(CultureInfo.CurrentCulture) + " " + App.Version + " " + App.DeviceModel + "\n");
        }
        catch (Exception)
        {
            return null;
        }
        return new DriveLog(path, clock);
    }

    /// <summary>Adds to the log in the folder (begun with its header if there is none): for a run
    /// beside the game, whose lines must not cut off those of a game running. Null when the file
    /// cannot be written.</summary>
    public static DriveLog? Continue(string folder, Func<DateTime>? clock = null)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Start(folder, clock);
        return new DriveLog(path, clock ?? (() => DateTime.Now));
    }

    /// <summary>An info line for the log alone, not for standard output; kept as a logged one is.</summary>
    public void Add(string text) => Keep(text, "", LogKind.Info);

    void Keep(string text, string stackTrace, LogKind kind)
    {
        // However much was dropped, the last line still tells how the run ended.
        if (logged > MaxMessages && !text.StartsWith(EndTag, StringComparison.Ordinal)) return;
        if (kind == LogKind.Info && !text.StartsWith("ZARN", StringComparison.Ordinal)) return;
        logged++;
        // A line break in a message (a circuit's name may hold one) would forge lines of its own.
        string line = clock().ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + text.ReplaceLineEndings(" ")
            + (kind == LogKind.Exception ? "\n" + stackTrace : "") + "\n";
        try
        {
            Files.AppendText(Path, line);
        }
        catch (Exception)
        {
            // A line that cannot be written is lost; the game goes on.
        }
    }

    /// <summary>Lets go of the log: later messages no longer reach the file.</summary>
    public void Dispose() => Log.RemoveHook(hook);
}
