using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zarn10.Platform;

/// <summary>Receives a main-thread log message: its text, the stack where it was logged, its kind.</summary>
public delegate void LogHook(string text, string stackTrace, LogKind kind);

/// <summary>
/// The program's log: every line goes to standard output; the hooks see the messages of the
/// main thread (<see cref="MainThread"/>) only, since they write files that the audio thread
/// must never touch.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogHook[] hooks = [];
    static bool inHook;

    public static void AddHook(LogHook hook)
    {
        lock (gate) hooks = [.. hooks, hook];
    }

    public static void RemoveHook(LogHook hook)
    {
        lock (gate) hooks = Array.FindAll(hooks, h => h != hook);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string text) => Write(text, LogKind.Info, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string text) => Write(text, LogKind.Warning, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string text) => Write(text, LogKind.Error, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception e) =>
        Write(e.GetType().FullName + ": " + e.Message, LogKind.Exception, e);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Write(string text, LogKind kind, Exception? e)
    {
        string trace = e?.StackTrace ?? "";
        Console.Out.WriteLine(kind switch
        {
            LogKind.Warning => "Warning: " + text,
            LogKind.Error => "Error: " + text,
            LogKind.Exception => "Exception: " + text + (trace.Length > 0 ? Environment.NewLine + trace : ""),
            _ => text,
        });

        var current = hooks;
        // A hook that logs (say, about its own failure) must not feed itself forever.
        if (current.Length == 0 || inHook || !MainThread.IsCurrent)
            return;
        // Two frames up is the caller of Info, Warning or Error (they are never inlined).
        if (e == null)
            trace = new StackTrace(2, true).ToString();
        inHook = true;
        try
        {
            foreach (var hook in current)
                hook(text, trace, kind);
        }
        finally
        {
            inHook = false;
        }
    }
}
