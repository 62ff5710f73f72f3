/*
 * Drives CircuitWatch on a temporary folder: a test puts files there, calls Look with made-up
 * times in seconds, and gathers what was reported through Take. A file is reported once its size
 * and time have held for CircuitWatch.Steady, so a write is followed by one look that notices it
 * and a later one that reads it. The times given to one watch only rise. The last test alone
 * starts the watch's own thread and goes by the real clock.
 */
using Zarn10.Testing;
using Zarn10.Game;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>The watch of the player's circuits folder, looked at by hand at chosen times, so that
/// what it reads and when does not depend on the machine's speed.</summary>
public sealed class CircuitWatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each row of a theory, so no folder is shared.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("zarn-watch-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Replaces a file of that name, so the same call makes a new file or edits an old one. The
    /// path returned is the one a change is expected to carry.
    /// </summary>
    string Put(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The name is the mark by which a test tells one file, or one version of it, from another.
    /// </summary>
    static string Oval(string name)
    {
        var c = Circuits.Stadium();
        c.Name = name;
        return c.Write();
    }

    /// <summary>
    /// Takes until nothing is left, so a second call gives only what was reported since the first.
    /// </summary>
    static List<CircuitWatch.Change> Take(CircuitWatch watch)
    {
        var all = new List<CircuitWatch.Change>();
        while (watch.TryTake(out var c)) all.Add(c);
        return all;
    }

    [Fact]
    public void TheFilesThereWhenTheWatchBeginsCountAsReadAndOnlyChangesAreReported()
    {
        // Must come before the watch is made: the constructor, not the first look, settles which
        // files count as read.
        Put("old.json", Oval("Old"));
        using var watch = new CircuitWatch(folder);
        watch.Look(1, false);
        watch.Look(5, false);
        Assert.Empty(Take(watch));

        // The longer name changes the file's size too, so the edit shows even if both writes got
        // the same file time.
        string path = Put("old.json", Oval("Old, edited"));
        watch.Look(6, false);
        watch.Look(7, false);
        var change = Assert.Single(Take(watch));
        Assert.Equal(path, change.Path);
        Assert.Equal("Old, edited", change.Circuit!.Name);
        Assert.Null(change.Error);
        // Read once: a file that stays as it is is not read again.
        watch.Look(20, false);
        Assert.Empty(Take(watch));
    }

    [Fact]
    public void AFileBeingWrittenIsReadOnlyOnceItsSizeAndTimeHaveHeldSteady()
    {
        using var watch = new CircuitWatch(folder);
        string text = Oval("Slow Save");
        // Half the JSON does not read, so a look that took it too early would report an error.
        string path = Put("slow.json", text[..(text.Length / 2)]);
        watch.Look(0.0, false);
        watch.Look(0.2, false);
        Assert.Empty(Take(watch));

        File.AppendAllText(path, text[(text.Length / 2)..]);
        // This look sees the new size and starts the wait again. The next, at 0.9 of Steady, is
        // too early from here but late enough counted from the look at 0.0, so a wait that did not
        // restart would show.
        watch.Look(0.25, false);
        watch.Look(0.25 + CircuitWatch.Steady * 0.9, false);
        Assert.Empty(Take(watch));

        // That is 0.05 s more than Steady after the look at 0.25, so rounding cannot decide the
        // result.
        watch.Look(0.3 + CircuitWatch.Steady, false);
        var change = Assert.Single(Take(watch));
        Assert.Equal("Slow Save", change.Circuit!.Name);
    }

    /// <summary>
    /// The rows are JSON cut short, an empty file, and whole JSON that is not a circuit.
    /// </summary>
    [Theory]
    [InlineData("{ \"points\": [ ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void AFileThatDoesNotReadIsReportedWithItsReason(string text)
    {
        using var watch = new CircuitWatch(folder);
        string path = Put("bad.json", text);
        watch.Look(1, false);
        watch.Look(2, false);
        var change = Assert.Single(Take(watch));
        Assert.Equal(path, change.Path);
        Assert.Null(change.Circuit);
        Assert.False(string.IsNullOrWhiteSpace(change.Error));
    }

    [Fact]
    public void AFolderMadeLaterIsWatchedAndOtherFilesAndFoldersAreNot()
    {
        string later = Path.Combine(folder, "circuits");
        using var watch = new CircuitWatch(later);
        // A look at a folder that does not exist must neither throw nor end the watch.
        watch.Look(1, false);
        Directory.CreateDirectory(later);
        File.WriteAllText(Path.Combine(later, "notes.txt"), "not a circuit");
        // A folder with a circuit file's ending: the name alone must not get it reported.
        Directory.CreateDirectory(Path.Combine(later, "folder.json"));
        File.WriteAllText(Path.Combine(later, "new.json"), Oval("New"));
        watch.Look(2, false);
        watch.Look(3, false);
        Assert.Equal(["New"], Take(watch).Select(c => c.Circuit!.Name));
    }

    [Fact]
    public void AFileThatGoesAwayAndComesBackIsReadAgain()
    {
        string path = Put("back.json", Oval("Back"));
        using var watch = new CircuitWatch(folder);
        File.Delete(path);
        // Looks while the file is gone, so that its return counts as new: noticed at 2 and read at
        // 3, though the text is the same.
        watch.Look(1, false);
        Put("back.json", Oval("Back"));
        watch.Look(2, false);
        watch.Look(3, false);
        Assert.Equal("Back", Assert.Single(Take(watch)).Circuit!.Name);
    }

    /// <summary>
    /// A folder is left out because it is passed over in silence, as the test above shows, while
    /// these kinds are reported with an error.
    /// </summary>
    public static TheoryData<string> OddKinds => [.. OddFiles.Kinds.Where(k => k != "folder")];

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void APipeDeviceOrSocketDroppedInIsReportedOnceAndTheNextFileIsStillTakenIn(string kind)
    {
        using var watch = new CircuitWatch(folder);
        string odd = Path.Combine(folder, "odd.json");
        // Make returns the words for the kind, which the expected error below is built from.
        string what = OddFiles.Make(kind, odd);
        var changes = new List<CircuitWatch.Change>();
        // The looks on a thread of their own, so one that blocks fails the test instead of hanging it.
        void Looks(params double[] times)
        {
            var looking = new Thread(() =>
            {
                foreach (double t in times) watch.Look(t, false);
                changes.AddRange(Take(watch));
            });
            looking.Start();
            // Once Join has returned true the thread has ended, so the test can read the list
            // without a lock.
            Assert.True(looking.Join(TimeSpan.FromSeconds(30)), "the watch blocked on " + kind);
        }
        Looks(1, 2, 3);
        var refused = Assert.Single(changes);
        Assert.Equal(odd, refused.Path);
        Assert.Null(refused.Circuit);
        Assert.Equal("it is " + what + ", not a file", refused.Error);

        Put("next.json", Oval("Next"));
        Looks(4, 5, 6, 20);
        // Skips the refusal already checked; a second one would have no circuit and fail here.
        Assert.Equal(["Next"], changes.Skip(1).Select(c => c.Circuit!.Name));
    }

    [Fact]
    public void TheThreadLooksOnItsOwnAndStopsWhenDisposed()
    {
        // Not in a using, since the test goes on after the watch is disposed.
        var watch = new CircuitWatch(folder);
        watch.Start();
        Put("live.json", Oval("Live"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        CircuitWatch.Change? change = null;
        while (change == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (!watch.TryTake(out change)) change = null;
            Thread.Sleep(10);
        }
        // Disposed before the assertion, so the thread is stopped even when no change came.
        watch.Dispose();
        Assert.Equal("Live", change!.Circuit!.Name);

        // Stopped: a file that comes now is not looked at.
        Put("late.json", Oval("Late"));
        // Long enough for a thread still running to notice the file and read it; without the wait,
        // finding nothing would prove nothing.
        Thread.Sleep(TimeSpan.FromSeconds(4 * CircuitWatch.Steady));
        Assert.False(watch.TryTake(out _));
    }
}
