using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zarn10.Platform;

/// <summary>Receives a main-thread log message: its text (valid during the call only), the stack
/// where it was logged (errors and exceptions; empty for info and warnings), its kind.</summary>
public delegate void LogHook(ReadOnlySpan<char> text, string stackTrace, LogKind kind);

/// <summary>
/// The program's log: every line goes to standard output; the hooks see the messages of the
/// main thread (<see cref="MainThread"/>) only, since they write files that the audio thread
/// must never touch. An info or warning line allocates nothing: the frame loop logs them.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogHook[] hooks = [];
    static bool inHook;

    // Each line is put together here and goes out in one write: whole, flushed, and without a
    // string of its own.
    static readonly Lock printing = new();
    static char[] line = new char[256];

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

    /// <summary>An info line built in place, such as the frame loop's lap and split lines.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(ReadOnlySpan<char> text) => Write(text, LogKind.Info, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string text) => Write(text, LogKind.Warning, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(ReadOnlySpan<char> text) => Write(text, LogKind.Warning, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string text) => Write(text, LogKind.Error, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(ReadOnlySpan<char> text) => Write(text, LogKind.Error, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception e) =>
        Write(e.GetType().FullName + ": " + e.Message, LogKind.Exception, e);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Write(ReadOnlySpan<char> text, LogKind kind, Exception? e)
    {
        string trace = e?.StackTrace ?? "";
        Print(text, kind, trace);

        var current = hooks;
        // A hook that logs (say, about its own failure) must not feed itself forever.
        if (current.Length == 0 || inHook || !MainThread.IsCurrent)
            return;
        // Walking the stack costs tens of microseconds and kilobytes: only an error is worth it.
        // Two frames up is the caller of Error (it is never inlined).
        if (kind == LogKind.Error)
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

    static void Print(ReadOnlySpan<char> text, LogKind kind, string trace)
    {
        ReadOnlySpan<char> prefix = kind switch
        {
            LogKind.Warning => "Warning: ",
            LogKind.Error => "Error: ",
            LogKind.Exception => "Exception: ",
            _ => "",
        };
        string newLine = Environment.NewLine;
        int length = prefix.Length + text.Length + (trace.Length > 0 ? newLine.Length + trace.Length : 0) + newLine.Length;
        lock (printing)
        {
            if (line.Length < length)
                line = new char[Math.Max(length, 2 * line.Length)];
            var rest = line.AsSpan();
            Put(ref rest, prefix);
            Put(ref rest, text);
            if (trace.Length > 0)
            {
                Put(ref rest, newLine);
                Put(ref rest, trace);
            }
            Put(ref rest, newLine);
            // Console.Out flushes after every write, so a parent reading the output sees the line now.
            Console.Out.Write(line.AsSpan(0, length));
        }
    }

    static void Put(ref Span<char> to, ReadOnlySpan<char> text)
    {
        text.CopyTo(to);
        to = to[text.Length..];
    }
}
