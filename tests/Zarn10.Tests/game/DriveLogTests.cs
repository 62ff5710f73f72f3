/*
 * Checks the drive log: which messages it keeps, how it moves between its two files, and what it
 * does when the disk stalls or something odd stands in its place. Messages go in through the
 * static Log calls, pass through a queue of DriveLog.Slots lines and are appended by a writer. A
 * test must therefore wait with WaitUntilWritten, or dispose the log, before it reads the file.
 * The constructor pins the main thread and sets a data home of the test's own, and Hold stops the
 * writer so that the queue can be filled to an exact count.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

public sealed class DriveLogTests : IDisposable
{
    readonly DataHome home = new();
    readonly string folder;
    readonly string path;
    /// <summary>
    /// Null until a test starts or continues a log; some tests never store one here.
    /// </summary>
    DriveLog? log;
    static readonly DateTime Noon = new(2026, 5, 17, 12, 34, 56);

    public DriveLogTests()
    {
        // The log keeps the main thread's messages: this test's thread is that.
        MainThread.Pin();
        // Read only now, after the field initialiser has set the data home, so the path lies in
        // the test's own folder and not in the player's.
        folder = Files.DataFolder;
        path = Path.Combine(folder, DriveLog.FileName);
    }

    public void Dispose()
    {
        // The log goes before the folder it writes in. Several tests have disposed it already, so
        // DriveLog.Dispose has to bear a second call.
        log?.Dispose();
        home.Dispose();
    }

    /// <summary>
    /// The fixed clock gives every line the same time, so whole lines can be compared exactly.
    /// </summary>
    void Start() => log = DriveLog.Start(folder, () => Noon);

    /// <summary>
    /// Noon's time of day as the log writes it, with the space before the message; the two must be
    /// changed together.
    /// </summary>
    const string Time = "12:34:56 ";

    // The file once the writer has written every line queued.
    string Written()
    {
        Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        return File.ReadAllText(path);
    }

    /// <summary>
    /// Drops the header and the empty string that Split leaves after the last line break:
    /// "header\nA\nB\n" gives A and B. A file without a header would lose its first message here.
    /// </summary>
    string[] Entries() => Written().Split('\n')[1..^1];

    static string[] Timed(IEnumerable<string> texts) => texts.Select(t => Time + t).ToArray();

    /// <summary>
    /// Both ends are included: Ws(1, 3) is W1, W2, W3.
    /// </summary>
    static IEnumerable<string> Ws(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => "W" + i);

    [Fact]
    public void TheLogStartsAfreshWithAHeaderOfDateVersionAndDevice()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "last run\nmore of it\n");
        Start();
        // Read without waiting for the writer: the header must be in the file by the time Start
        // returns.
        Assert.Equal(Noon.ToString() + " " + App.Version + " " + App.DeviceModel + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void ARunBesideTheGameAddsToItsLogAndBeginsOneWhenThereIsNone()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "header\n12:00:00 ZARN READY Oval\n");
        // Leaving the using block disposes the log, which writes out what is queued, so the file
        // can be read straight after.
        using (DriveLog.Continue(folder, () => Noon))
            Log.Info("ZARN IMPORT one");
        Assert.Equal("header\n12:00:00 ZARN READY Oval\n12:34:56 ZARN IMPORT one\n", File.ReadAllText(path));

        File.Delete(path);
        using (DriveLog.Continue(folder, () => Noon))
            Log.Info("ZARN IMPORT two");
        Assert.Equal(Noon.ToString() + " " + App.Version + " " + App.DeviceModel + "\n12:34:56 ZARN IMPORT two\n", File.ReadAllText(path));
    }

    [Fact]
    public void TaggedInfoWarningsAndErrorsAreKeptAfterTheirTimeAndUntaggedInfoIsNot()
    {
        Start();
        Log.Info("ZARN LAP 83.456");
        Log.Info("shader compiled");
        Log.Warning("No gamepads, keyboard only");
        Log.Error("something broke");
        // The tag is matched by case: info in small letters is dropped like any other untagged
        // info.
        Log.Info("zarn is not the tag");
        Assert.Equal(["12:34:56 ZARN LAP 83.456", "12:34:56 No gamepads, keyboard only", "12:34:56 something broke"], Entries());
    }

    [Fact]
    public void AnExceptionIsKeptWithItsStackTrace()
    {
        Start();
        try
        {
            // Thrown rather than just made, because an exception has no stack trace until it is
            // thrown.
            throw new InvalidOperationException("wheel fell off");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        string text = Written();
        Assert.Contains("\n12:34:56 System.InvalidOperationException: wheel fell off\n   at ", text);
        Assert.Contains(nameof(AnExceptionIsKeptWithItsStackTrace), text);
        Assert.EndsWith("\n", text);
    }

    string Next => Path.Combine(folder, DriveLog.NextFileName);

    // Warnings from..to at the pace of a game, not a flood (no line is lost to a full queue), each
    // after an untagged info line, which does not count.
    void Warnings(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            Log.Info("not tagged " + i);
            Log.Warning("W" + i);
            // At most 100 warnings are queued between two waits, whatever number the run starts
            // from.
            if (i % 100 == 0) Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        }
        Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Unlike Entries this keeps the first line, because the second file opens with a log line of
    /// its own and has no header.
    /// </summary>
    static string[] Lines(string file) => File.ReadAllText(file).Split('\n')[..^1];

    [Fact]
    public void AFullLogGoesOnInTheNextFileAndThatBeginsAfreshWhenFullSoBothStayBounded()
    {
        const int Full = DriveLog.MessagesPerFile;
        Start();
        Warnings(1, Full + 3);
        // The first file keeps the start: its header, its messages and where the log goes on.
        Assert.Equal(Timed([.. Ws(1, Full), "ZARN LOG " + Full + " messages in this file: the log goes on in drive.log.1"]), Entries());
        Assert.Equal(Timed(["ZARN LOG goes on from drive.log", .. Ws(Full + 1, Full + 3)]), Lines(Next));

        Warnings(Full + 4, 2 * Full);
        // One opening line and the Full messages W(Full + 1) to W(2 × Full). The file is now
        // exactly full but not yet begun afresh: that waits for the next message.
        Assert.Equal(Full + 1, Lines(Next).Length);
        Assert.Equal(Time + "W" + 2 * Full, Lines(Next)[^1]);
        // The second file full too: it begins again with the latest messages, and the first is as it was.
        Warnings(2 * Full + 1, 2 * Full + 2);
        Assert.Equal(Timed(["ZARN LOG drive.log.1 begun afresh: the " + Full + " messages before these are dropped, to keep the log small",
            "W" + (2 * Full + 1), "W" + (2 * Full + 2)]), Lines(Next));
        // Header, Full messages and the line saying where the log goes on: the first file has not
        // changed since it filled.
        Assert.Equal(Full + 2, Lines(path).Length);

        // The end line goes where the log is.
        Log.Info(DriveLog.EndTag + "0");
        log!.Dispose();
        Assert.Equal(Time + "ZARN END 0", Lines(Next)[^1]);
    }

    [Fact]
    public void ALineLostAtTheEndOfAFullFileStillLetsTheLogGoOnInTheNext()
    {
        const int Full = DriveLog.MessagesPerFile;
        Start();
        // Leaves room in the first file for exactly as many messages as the queue holds. With the
        // writer held, W(Full) takes the last slot and the 44 after it are lost.
        Warnings(1, Full - DriveLog.Slots);
        // The disk stalls as the first file fills: the queue takes its last messages, and the
        // one that would have begun the next file is lost with those after it.
        log!.Hold(true);
        for (int i = Full - DriveLog.Slots + 1; i <= Full + 44; i++)
            Log.Warning("W" + i);
        log.Hold(false);
        Assert.True(log.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        // The first of these opens the second file, and the count of lost lines is told there,
        // ahead of it.
        Warnings(Full + 45, Full + 46);
        Assert.Equal(Timed([.. Ws(1, Full), "ZARN LOG " + Full + " messages in this file: the log goes on in drive.log.1"]), Entries());
        Assert.Equal(Timed(["ZARN LOG goes on from drive.log", "ZARN LOG 44 lines lost: the drive log could not keep up", .. Ws(Full + 45, Full + 46)]),
            Lines(Next));
    }

    [Fact]
    public void AStartTakesAwayTheLastRunsSecondFileAndARunBesideTheGameAddsToTheFileItGoesOnIn()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Next, "last run's\n");
        Start();
        Assert.False(File.Exists(Next));
        // One message more than the first file takes, so the second file exists with a single
        // message when the other log joins in.
        Warnings(1, DriveLog.MessagesPerFile + 1);
        // The first log is still open here, as when an import runs while the game does. Continue
        // must pick the second file, since the first is full.
        using (DriveLog.Continue(folder, () => Noon))
            Log.Info("ZARN IMPORT beside");
        Assert.Equal(Time + "ZARN IMPORT beside", Lines(Next)[^1]);
        Assert.DoesNotContain(Lines(path), l => l.Contains("IMPORT"));
    }

    [Fact]
    public void APipeWhereTheLogGoesDoesNotHoldTheStart()
    {
        Directory.CreateDirectory(folder);
        Testing.OddFiles.Pipe(path);
        // Opening a named pipe for writing can block until somebody reads it. Starting on a thread
        // of its own turns such a hang into a failed Join.
        var starting = new Thread(Start);
        starting.Start();
        Assert.True(starting.Join(TimeSpan.FromSeconds(30)), "the start waited on the pipe");
        Log.Warning("kept");
        Assert.Equal([Time + "kept"], Entries());
    }

    // A pipe put where the writer appends, by a player or a game beside this one: the lines meant
    // for it are lost and said so once, the writer never waits on it, and the log goes on once
    // the pipe is gone.
    [Theory]
    [InlineData(DriveLog.FileName, false)]
    [InlineData(DriveLog.FileName, true)]
    [InlineData(DriveLog.NextFileName, true)]
    public void APipeWhereTheLogAppendsNeverHoldsTheWriter(string name, bool beside)
    {
        string pipe = Path.Combine(folder, name);
        Directory.CreateDirectory(folder);
        if (beside)
        {
            // With a first file that has only a header, the pipe stands where the second file
            // would be, and Continue is expected to write to that second name.
            if (name == DriveLog.NextFileName) File.WriteAllText(path, "header\n");
            Testing.OddFiles.Pipe(pipe);
            log = DriveLog.Continue(folder, () => Noon);
        }
        else
        {
            Start();
            Log.Warning("before");
            // Waits until "before" has left the queue; otherwise it could be written after the
            // swap and count among the lost lines.
            Written();
            File.Delete(path);
            Testing.OddFiles.Pipe(path);
        }
        var output = new StringWriter();
        var oldOut = Console.Out;
        // Synchronized because the complaint may be printed from another thread than the test's.
        // The old output is put back in the finally, since the console is shared by the whole
        // process.
        Console.SetOut(TextWriter.Synchronized(output));
        try
        {
            for (int i = 1; i <= 3; i++)
            {
                Log.Warning("lost " + i);
                // Waiting after each line makes the three fail one by one, so that the single
                // complaint below proves it is not repeated for every failed append.
                Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)), "the writer waits on the pipe");
            }
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        string told = "Warning: The drive log cannot write to " + pipe + ", its lines are lost: it is a named pipe, not a file";
        Assert.Single(output.ToString().Split(Environment.NewLine), l => l == told);
        // With the pipe gone, the next append makes an ordinary file under the same name, which is
        // why Lines can read it.
        File.Delete(pipe);
        Log.Warning("kept");
        log!.Dispose();
        Assert.Equal(Time + "kept", Lines(pipe)[^1]);
        Assert.DoesNotContain(Lines(pipe), l => l.Contains("lost"));
    }

    [Fact]
    public void MessagesFromOtherThreadsStayOut()
    {
        Start();
        var t = new Thread(() => Log.Warning("from the audio thread"));
        t.Start();
        // Joined before the main thread logs, so a line wrongly kept from the other thread would
        // certainly be in the file when it is read.
        t.Join();
        Log.Warning("from the main thread");
        Assert.Equal(["12:34:56 from the main thread"], Entries());
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsSimplyNotKept()
    {
        Directory.CreateDirectory(path); // a folder where the file should be
        Start();
        Log.Warning("nowhere to go");
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void ALineThatCannotBeAppendedIsLostAndTheNextOneStillGoesIn()
    {
        Start();
        // The log's file is swapped for a folder while the log runs, so the append fails. Once the
        // folder is gone, the next append makes a new file without a header, and the whole text is
        // compared rather than Entries.
        File.Delete(path);
        Directory.CreateDirectory(path);
        Log.Warning("lost");
        Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Directory.Delete(path);
        Log.Warning("kept");
        Assert.Equal("12:34:56 kept\n", Written());
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\u2028")]
    public void ALineBreakInAMessageCannotForgeALineOfItsOwn(string lineBreak)
    {
        Start();
        Log.Warning("ZARN CIRCUIT odd name" + lineBreak + "12:00:00 ZARN END 0");
        // Each kind of break, the two characters of "\r\n" included, becomes one space, so the
        // forged end line stays inside the message.
        Assert.Equal(["12:34:56 ZARN CIRCUIT odd name 12:00:00 ZARN END 0"], Entries());
    }

    [Fact]
    public void ALineLongerThanItsSlotIsKeptWhole()
    {
        Start();
        string longer = "ZARN CIRCUIT " + new string('x', 1000);
        // Two long lines in a row and then a short one: the second must not be mixed up with the
        // first, and the short one must carry nothing left over from either.
        Log.Info(longer);
        Log.Info(longer + " again");
        Log.Warning("short");
        Assert.Equal(Timed([longer, longer + " again", "short"]), Entries());
    }

    [Fact]
    public void UnderAFloodEveryLineThatFitsIsKeptInOrderAndTheLostOnesAreCountedWhenThereIsRoom()
    {
        Start();
        // A disk that stalls: nothing leaves the queue while the lines pour in.
        log!.Hold(true);
        // The queue takes the first Slots lines and refuses the next 37. The newest are lost, not
        // the oldest, so W1 to W(Slots) remain.
        for (int i = 1; i <= DriveLog.Slots + 37; i++)
            Log.Warning("W" + i);
        log.Hold(false);
        Assert.True(log.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Log.Warning("after");
        Log.Info("ZARN LAP 83.456");
        Assert.Equal(Timed([.. Ws(1, DriveLog.Slots), "ZARN LOG 37 lines lost: the drive log could not keep up", "after", "ZARN LAP 83.456"]),
            Entries());
    }

    [Fact]
    public void LinesLostWithNoneAfterThemAreToldAsTheLogEnds()
    {
        Start();
        log!.Hold(true);
        for (int i = 1; i <= DriveLog.Slots + 1; i++)
            Log.Warning("W" + i);
        // Disposed while still held: closing has to write out the queue all the same and add the
        // count, here worded for a single line.
        log.Dispose();
        Assert.Equal(Timed([.. Ws(1, DriveLog.Slots), "ZARN LOG 1 line lost: the drive log could not keep up"]),
            File.ReadAllText(path).Split('\n')[1..^1]);
    }

    [Fact]
    public void TheEndLineIsTheLastAfterDisposeEvenRightAfterAFlood()
    {
        Start();
        log!.Hold(true);
        for (int i = 1; i <= DriveLog.Slots + 5; i++)
            Log.Warning("W" + i);
        log.Hold(false);
        // The game's end: its last line, then the log let go at once, as GameFiles.Close does.
        Log.Info(DriveLog.EndTag + "0");
        log.Dispose();
        // A message after Dispose must neither throw nor reach the file.
        Log.Warning("after the end");
        Assert.Equal(Timed([.. Ws(1, DriveLog.Slots), "ZARN LOG 5 lines lost: the drive log could not keep up", "ZARN END 0"]),
            File.ReadAllText(path).Split('\n')[1..^1]);
    }

    [Fact]
    public void LinesAtAGamesPaceAreAllKeptInOrder()
    {
        Start();
        // A few lines a frame at 90 Hz, a burst far beyond any the game logs.
        for (int frame = 0; frame < 30; frame++)
        {
            for (int i = 1; i <= 10; i++)
                Log.Warning("W" + (frame * 10 + i));
            // 11 ms is about one frame at 90 Hz. Thirty frames of ten lines give W1 to W300.
            Thread.Sleep(11);
        }
        log!.Dispose();
        Assert.Equal(Timed(Ws(1, 300)), File.ReadAllText(path).Split('\n')[1..^1]);
    }

    [Theory]
    [InlineData(LogKind.Info, false)]
    [InlineData(LogKind.Info, true)]
    [InlineData(LogKind.Warning, false)]
    [InlineData(LogKind.Warning, true)]
    public void AnInfoOrWarningLineOnTheFrameLoopAllocatesNothing(LogKind kind, bool builtInPlace)
    {
        // The game's own drive log, on the local time, as the frame loop logs to it.
        log = DriveLog.Start(folder);
        const string Text = "ZARN SPLIT 1 of 3 12.345 Kestrel Downs";
        var line = Text.ToCharArray();
        // The four ways to send one line: info or warning, as a ready string or as characters in a
        // buffer.
        void Send()
        {
            if (kind == LogKind.Info && builtInPlace) Log.Info(line.AsSpan());
            else if (kind == LogKind.Info) Log.Info(Text);
            else if (builtInPlace) Log.Warning(line.AsSpan());
            else Log.Warning(Text);
        }
        // A few rounds first, so that what is allocated only once, on first use, is not counted in
        // the measurement.
        for (int i = 0; i < 10; i++) Send();
        Assert.True(log!.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Allocation.Least(Send));
        // This log runs on the real time, so only the text after the time can be compared.
        Assert.EndsWith(" " + Text, Entries()[^1]);
    }
}
