using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

public sealed class DriveLogTests : IDisposable
{
    readonly DataHome home = new();
    readonly string folder;
    readonly string path;
    DriveLog? log;
    static readonly DateTime Noon = new(2026, 5, 17, 12, 34, 56);

    public DriveLogTests()
    {
        // The log keeps the main thread's messages: this test's thread is that.
        MainThread.Pin();
        folder = Files.DataFolder;
        path = Path.Combine(folder, DriveLog.FileName);
    }

    public void Dispose()
    {
        log?.Dispose();
        home.Dispose();
    }

    void Start() => log = DriveLog.Start(folder, () => Noon);

    string[] Entries() => File.ReadAllText(path).Split('\n')[1..^1];

    [Fact]
    public void TheLogStartsAfreshWithAHeaderOfDateVersionAndDevice()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "last run\nmore of it\n");
        Start();
        Assert.Equal(Noon.ToString() + " " + App.Version + " " + App.DeviceModel + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void ARunBesideTheGameAddsToItsLogAndBeginsOneWhenThereIsNone()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "header\n12:00:00 ZARN READY Oval\n");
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
        Log.Info("zarn is not the tag");
        Assert.Equal(["12:34:56 ZARN LAP 83.456", "12:34:56 No gamepads, keyboard only", "12:34:56 something broke"], Entries());
    }

    [Fact]
    public void AnExceptionIsKeptWithItsStackTrace()
    {
        Start();
        try
        {
            throw new InvalidOperationException("wheel fell off");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        string text = File.ReadAllText(path);
        Assert.Contains("\n12:34:56 System.InvalidOperationException: wheel fell off\n   at ", text);
        Assert.Contains(nameof(AnExceptionIsKeptWithItsStackTrace), text);
        Assert.EndsWith("\n", text);
    }

    [Fact]
    public void AtMost5001MessagesAreKeptAndDroppedInfoLinesDoNotCount()
    {
        Start();
        for (int i = 1; i <= 5003; i++)
        {
            Log.Info("not tagged " + i);
            Log.Warning("W" + i);
        }
        var entries = Entries();
        Assert.Equal(5001, entries.Length);
        Assert.Equal("12:34:56 W1", entries[0]);
        Assert.Equal("12:34:56 W5001", entries[^1]);
    }

    [Fact]
    public void MessagesFromOtherThreadsStayOut()
    {
        Start();
        var t = new Thread(() => Log.Warning("from the audio thread"));
        t.Start();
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
        File.Delete(path);
        Directory.CreateDirectory(path);
        Log.Warning("lost");
        Directory.Delete(path);
        Log.Warning("kept");
        Assert.Equal("12:34:56 kept\n", File.ReadAllText(path));
    }

    [Fact]
    public void ALineBreakInAMessageCannotForgeALineOfItsOwn()
    {
        Start();
        Log.Warning("ZARN CIRCUIT odd name\n12:00:00 ZARN END 0");
        Assert.Equal(["12:34:56 ZARN CIRCUIT odd name 12:00:00 ZARN END 0"], Entries());
    }
}
