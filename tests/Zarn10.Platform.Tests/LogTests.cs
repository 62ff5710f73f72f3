namespace Zarn10.Platform.Tests;

[Collection("SDL")]
public sealed class LogTests : IDisposable
{
    readonly List<(string Text, string Trace, LogKind Kind)> seen = [];
    readonly LogHook hook;
    readonly StringWriter output = new();
    readonly TextWriter oldOut = Console.Out;

    public LogTests()
    {
        MainThread.Pin();
        hook = (text, trace, kind) => seen.Add((text, trace, kind));
        Log.AddHook(hook);
        Console.SetOut(TextWriter.Synchronized(output));
    }

    public void Dispose()
    {
        Console.SetOut(oldOut);
        Log.RemoveHook(hook);
    }

    string[] Lines => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(LogKind.Info, "ZARN LAP 83.456", "ZARN LAP 83.456")]
    [InlineData(LogKind.Warning, "ZARN CIRCUIT a.json: bad", "Warning: ZARN CIRCUIT a.json: bad")]
    [InlineData(LogKind.Error, "no data folder", "Error: no data folder")]
    public void LinesReachStandardOutputAndTheHook(LogKind kind, string text, string line)
    {
        switch (kind)
        {
            case LogKind.Info: Log.Info(text); break;
            case LogKind.Warning: Log.Warning(text); break;
            default: Log.Error(text); break;
        }
        Assert.Equal([line], Lines);
        var message = Assert.Single(seen);
        Assert.Equal((text, kind), (message.Text, message.Kind));
        // The trace starts where the line was logged, not inside the log.
        Assert.Contains(nameof(LinesReachStandardOutputAndTheHook), message.Trace);
        Assert.DoesNotContain("Zarn10.Platform.Log.", message.Trace);
    }

    [Fact]
    public void ExceptionCarriesItsTypeMessageAndStackTrace()
    {
        try
        {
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
            Log.Warning("echo of " + text);
        };
        Log.AddHook(echo);
        try
        {
            Log.Info("ZARN READY");
        }
        finally
        {
            Log.RemoveHook(echo);
        }
        Assert.Equal(1, calls);
        Assert.Equal(["ZARN READY"], seen.Select(m => m.Text));
        Assert.Equal(["ZARN READY", "Warning: echo of ZARN READY"], Lines);
    }

    [Fact]
    public void RemovedHookHearsNothingMore()
    {
        Log.Info("one");
        Log.RemoveHook(hook);
        Log.Info("two");
        Assert.Equal(["one"], seen.Select(m => m.Text));
    }
}
