/*
 * Checks where a logged line ends up: on standard output, which Lines splits out of a buffer, and
 * in the hooks, one of which records into seen. The constructor pins the running thread, adds that
 * hook and swaps Console.Out for the buffer. Dispose undoes the hook and the swap, because both
 * belong to the process and would otherwise carry into later tests. In between, a test logs
 * through Log and compares Lines with seen.
 */
namespace Zarn10.Platform.Tests;

[Collection("SDL")]
public sealed class LogTests : IDisposable
{
    readonly List<(string Text, string Trace, LogKind Kind)> seen = [];
    readonly LogHook hook;
    readonly StringWriter output = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the writer as it was
    /// before the swap.
    /// </summary>
    readonly TextWriter oldOut = Console.Out;

    public LogTests()
    {
        // The hook hears lines from the pinned thread alone, so without this seen could stay
        // empty.
        MainThread.Pin();
        hook = (text, trace, kind) => seen.Add((text.ToString(), trace, kind));
        Log.AddHook(hook);
        // StringWriter is not thread-safe and some tests log from several threads. The wrapper
        // locks single writes, so a line sent in two writes could still be torn by another thread.
        Console.SetOut(TextWriter.Synchronized(output));
    }

    public void Dispose()
    {
        Console.SetOut(oldOut);
        Log.RemoveHook(hook);
    }

    /// <summary>
    /// Splits the whole buffer again at each read. Dropping empty entries removes the one that the
    /// last line's newline would leave.
    /// </summary>
    string[] Lines => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    // A line as a string, or as the chars of a line built in place.
    static void Send(LogKind kind, string text, bool builtInPlace)
    {
        ReadOnlySpan<char> chars = text.ToCharArray();
        // The guarded cases have to precede the plain ones, which would otherwise swallow them.
        // The default takes Error as a string, and would log any other kind as an error too.
        switch (kind)
        {
            case LogKind.Info when builtInPlace: Log.Info(chars); break;
            case LogKind.Info: Log.Info(text); break;
            case LogKind.Warning when builtInPlace: Log.Warning(chars); break;
            case LogKind.Warning: Log.Warning(text); break;
            case LogKind.Error when builtInPlace: Log.Error(chars); break;
            default: Log.Error(text); break;
        }
    }

    [Theory]
    [InlineData(LogKind.Info, "ZARN LAP 83.456", "ZARN LAP 83.456", false)]
    [InlineData(LogKind.Info, "ZARN LAP 83.456", "ZARN LAP 83.456", true)]
    [InlineData(LogKind.Warning, "ZARN CIRCUIT a.json: bad", "Warning: ZARN CIRCUIT a.json: bad", false)]
    [InlineData(LogKind.Warning, "ZARN CIRCUIT a.json: bad", "Warning: ZARN CIRCUIT a.json: bad", true)]
    [InlineData(LogKind.Error, "no data folder", "Error: no data folder", false)]
    [InlineData(LogKind.Error, "no data folder", "Error: no data folder", true)]
    public void LinesReachStandardOutputAndTheHook(LogKind kind, string text, string line, bool builtInPlace)
    {
        Send(kind, text, builtInPlace);
        // The whole output must be this one line, so an error's trace goes to the hook and is not
        // printed. The prefix is the other way round: printed, but not handed to the hook.
        Assert.Equal([line], Lines);
        var message = Assert.Single(seen);
        Assert.Equal((text, kind), (message.Text, message.Kind));
        if (kind == LogKind.Error)
        {
            // The trace starts where the line was logged, not inside the log.
            Assert.StartsWith("   at Zarn10.Platform.Tests.LogTests." + nameof(Send) + "(", message.Trace);
            Assert.DoesNotContain("Zarn10.Platform.Log.", message.Trace);
        }
        else
        {
            // Walking the stack is too dear for the lines a frame logs.
            Assert.Equal("", message.Trace);
        }
    }

    [Fact]
    public void ALineLongerThanAnyBeforeIsPrintedWhole()
    {
        string longer = new('x', 5000);
        // The short lines on both sides show that the long one neither gets cut nor leaves its
        // tail in the next.
        Log.Info("short");
        Log.Warning(longer);
        Log.Info("short again");
        Assert.Equal(["short", "Warning: " + longer, "short again"], Lines);
    }

    [Fact]
    public void LinesFromTwoThreadsAtOnceComeOutWhole()
    {
        var threads = new[] { "audio", "worker" }.Select(name => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
                Log.Warning(name + " line " + i + " " + new string('.', i % 300));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var lines = Lines;
        Assert.Equal(1000, lines.Length);
        foreach (string name in new[] { "audio", "worker" })
        {
            // The two threads may interleave in any order, but each one's own lines must keep the
            // order they were logged in.
            var own = lines.Where(l => l.StartsWith("Warning: " + name + " line ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, 500).Select(i => "Warning: " + name + " line " + i + " " + new string('.', i % 300)), own);
        }
    }

    [Fact]
    public void ExceptionCarriesItsTypeMessageAndStackTrace()
    {
        try
        {
            // Thrown and not just constructed, since an exception gets its stack trace when it is
            // thrown.
            Thrower();
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        var message = Assert.Single(seen);
        Assert.Equal(LogKind.Exception, message.Kind);
        Assert.Equal("System.InvalidOperationException: boom", message.Text);
        Assert.Contains(nameof(Thrower), message.Trace);
        Assert.StartsWith("Exception: System.InvalidOperationException: boom", output.ToString());
        Assert.Contains(nameof(Thrower), output.ToString());
    }

    static void Thrower() => throw new InvalidOperationException("boom");

    [Fact]
    public void OtherThreadsPrintButDoNotReachTheHook()
    {
        var t = new Thread(() => Log.Warning("from the audio thread"));
        t.Start();
        // Joining before the next line is logged fixes the order of the output.
        t.Join();
        Log.Info("from the main thread");
        Assert.Equal(["Warning: from the audio thread", "from the main thread"], Lines);
        Assert.Equal(["from the main thread"], seen.Select(m => m.Text));
    }

    [Fact]
    public void HookThatLogsDoesNotHearItself()
    {
        int calls = 0;
        LogHook echo = (text, _, _) =>
        {
            calls++;
            Log.Warning("echo of " + text.ToString());
        };
        // Dispose removes only the recording hook, so this one is removed in the finally.
        Log.AddHook(echo);
        try
        {
            Log.Info("ZARN READY");
        }
        finally
        {
            Log.RemoveHook(echo);
        }
        // The echo's warning is printed, yet neither the echo nor the recording hook hears it. If
        // it did, the echo would call itself without end.
        Assert.Equal(1, calls);
        Assert.Equal(["ZARN READY"], seen.Select(m => m.Text));
        Assert.Equal(["ZARN READY", "Warning: echo of ZARN READY"], Lines);
    }

    [Fact]
    public void RemovedHookHearsNothingMore()
    {
        Log.Info("one");
        // Dispose removes the same hook again, so removing one that is already gone must not
        // throw.
        Log.RemoveHook(hook);
        Log.Info("two");
        Assert.Equal(["one"], seen.Select(m => m.Text));
    }
}
