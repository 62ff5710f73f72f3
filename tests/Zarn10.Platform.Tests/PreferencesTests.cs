/*
 * Checks the Preferences store against real files in a temporary folder: what it reads back, what
 * it warns about and what it leaves on disk. Most cases fill one store, save it and open a second
 * one on the same path, so that the values compared have been through the file. A log hook
 * collects every message during a case, and the cases count those messages as well as the values.
 * The later cases put damaged, odd or newer content at the path, before loading or between loading
 * and saving, and check which content wins and where the rest is kept.
 */
using System.Text.Json;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

/// <summary>
/// xUnit builds a new instance for every case, so each starts with an empty folder and an empty log
/// list. Classes of one collection do not run side by side, which matters because the log hooks are
/// shared by the whole process.
/// </summary>
[Collection("SDL")]
public sealed class PreferencesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zarn-prefs-").FullName;
    readonly string path;
    readonly List<(string Text, LogKind Kind)> logged = [];
    /// <summary>
    /// Kept in a field because RemoveHook must be given the same delegate that AddHook got.
    /// </summary>
    readonly LogHook hook;

    public PreferencesTests()
    {
        path = Path.Combine(folder, Preferences.FileName);
        MainThread.Pin();
        // The text is turned into a string at once, so the list holds its own copy of each
        // message.
        hook = (text, _, kind) => logged.Add((text.ToString(), kind));
        Log.AddHook(hook);
    }

    public void Dispose()
    {
        // Without this the hook would outlive the case and go on collecting messages from later
        // ones.
        Log.RemoveHook(hook);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 2);
        prefs.SetInt("edges", -7);
        // The quotes and the non-ASCII letter sit in the key as well as in a value below, so keys
        // need escaping too.
        prefs.SetFloat("best.Ring \"Süd\".1234", 83.456f);
        // The smallest positive float and NaN are the hard cases for text: the first is lost by
        // rounding to few digits, the second has no number form in JSON.
        prefs.SetFloat("tiny", float.Epsilon);
        prefs.SetFloat("odd", float.NaN);
        prefs.SetText("circuit", "Ring \"Süd\"\n\\ 東");
        prefs.SetText("empty", "");
        Assert.True(prefs.Save());

        var again = new Preferences(path);
        Assert.Equal(2, again.GetInt("aid", 1));
        Assert.Equal(-7, again.GetInt("edges"));
        Assert.Equal(83.456f, again.GetFloat("best.Ring \"Süd\".1234"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("Ring \"Süd\"\n\\ 東", again.GetText("circuit"));
        // An empty text is a stored value, not an absent key: HasKey sees it, and the default "x"
        // is not returned.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetText("empty", "x"));
        Assert.False(again.Changed);
        Assert.Empty(logged);
        // Nothing but the file itself may remain, neither a temporary nor a copy set aside.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// A missing file is the normal first start, so it must give defaults without a warning. With
    /// no default passed, the getters return zero or the empty text.
    /// </summary>
    [Fact]
    public void MissingKeysAndMissingFileGiveDefaultsQuietly()
    {
        var prefs = new Preferences(path);
        Assert.Equal(1, prefs.GetInt("map", 1));
        Assert.Equal(0f, prefs.GetFloat("best.X.100"));
        Assert.Equal("", prefs.GetText("circuit"));
        Assert.False(prefs.HasKey("map"));
        Assert.Empty(logged);
    }

    /// <summary>
    /// Setting a key as one kind removes it as any other. After SetInt the float getter returns its
    /// default 9, and after SetFloat the int getter returns -1, both in memory and after a reload.
    /// </summary>
    [Fact]
    public void AKeyHoldsOneKindAtATime()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("steer", 2);
        Assert.Equal(9f, prefs.GetFloat("steer", 9f));
        Assert.Equal("none", prefs.GetText("steer", "none"));
        prefs.SetFloat("steer", 0.5f);
        Assert.Equal(-1, prefs.GetInt("steer", -1));
        prefs.Save();

        var again = new Preferences(path);
        Assert.Equal(0.5f, again.GetFloat("steer"));
        Assert.Equal(-1, again.GetInt("steer", -1));
    }

    [Fact]
    public void ChangedTracksUnsavedWrites()
    {
        var prefs = new Preferences(path);
        Assert.False(prefs.Changed);
        // Zero is also what GetInt gives for an absent key, yet storing it counts as a change
        // because the key is new. Storing the same zero after the save does not.
        prefs.SetInt("tilt", 0);
        Assert.True(prefs.Changed);
        prefs.Save();
        Assert.False(prefs.Changed);
        prefs.SetInt("tilt", 0);
        Assert.False(prefs.Changed);
        // Deleting an absent key changes nothing, so there is nothing to save; deleting a present
        // one does.
        prefs.DeleteKey("nothing");
        Assert.False(prefs.Changed);
        prefs.DeleteKey("tilt");
        Assert.True(prefs.Changed);
        Assert.False(prefs.HasKey("tilt"));
    }

    [Fact]
    public void TheVersionCountsRealChangesOnly()
    {
        var prefs = new Preferences(path);
        int start = prefs.Version;
        prefs.SetInt("tilt", 1);
        prefs.SetInt("tilt", 1);
        prefs.DeleteKey("nothing");
        // Of the three calls only the first altered the store: the second set an equal value and
        // the third deleted an absent key.
        Assert.Equal(start + 1, prefs.Version);
        prefs.DeleteKey("tilt");
        prefs.Save();
        // The delete adds one and the save adds none, so a caller can compare versions to see
        // whether values changed, whether or not they were saved.
        Assert.Equal(start + 2, prefs.Version);
    }

    [Fact]
    public void ASnapshotWrittenOnAnotherThreadIsTheStoreAsItWasTaken()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 2);
        prefs.SetText("circuit", "Kestrel Downs");
        var snapshot = prefs.Snapshot();
        // What changes after the snapshot is not in it.
        prefs.SetInt("aid", 0);
        bool wrote = false;
        // Write takes the bytes of the snapshot rather than the live store, which is why the
        // worker may run it while the store moves on. Join ends before wrote is read, so the main
        // thread sees the worker's result.
        var worker = new Thread(() => wrote = prefs.Write(snapshot));
        worker.Start();
        worker.Join();
        Assert.True(wrote);

        var read = new Preferences(path);
        Assert.Equal(2, read.GetInt("aid"));
        Assert.Equal("Kestrel Downs", read.GetText("circuit"));
        // The same bytes a save of that store would write.
        prefs.SetInt("aid", 2);
        prefs.Save();
        Assert.Equal(snapshot, File.ReadAllBytes(path));
        // A store kept in memory writes nothing.
        Assert.False(new Preferences(null).Write(snapshot));
    }

    /// <summary>
    /// Two writers share one path and so one temporary name. Without turns, one could rename or
    /// truncate the temporary the other is still writing.
    /// </summary>
    [Fact]
    public void SavesOnTwoThreadsAtOnceTakeTurnsAndLeaveTheFileWhole()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 2);
        var snapshot = prefs.Snapshot();
        Exception? failed = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread ends the whole test process, so it is carried out
            // in a variable and checked after Join.
            try
            {
                for (int i = 0; i < 200; i++) prefs.Write(snapshot);
            }
            catch (Exception e) { failed = e; }
        });
        worker.Start();
        for (int i = 0; i < 200; i++)
        {
            // The value runs 0, 1, 2, 0 and so on, so the store differs from the last save on
            // every pass.
            prefs.SetInt("steer", i % 3);
            Assert.True(prefs.Save());
        }
        worker.Join();
        Assert.Null(failed);
        Assert.DoesNotContain(logged, l => l.Kind == LogKind.Warning);
        // Either writer may finish last, and aid is 2 in both contents. The value of steer depends
        // on who won, so it is not checked.
        Assert.Equal(2, new Preferences(path).GetInt("aid"));
    }

    /// <summary>
    /// The array and the quoted text are valid JSON, but their root is not an object, so they count
    /// as damaged just as the empty, unreadable and cut-off contents do.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"int\": {\"aid\": 2, \"map\"")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    public void ADamagedFileGivesDefaultsAndIsKeptAsideBeforeAnythingIsSaved(string content)
    {
        File.WriteAllText(path, content);
        var prefs = new Preferences(path);
        Assert.Equal(1, prefs.GetInt("aid", 1));
        Assert.Equal("", prefs.GetText("circuit"));
        var warning = Assert.Single(logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains(path + Preferences.DamagedSuffix, warning.Text);
        // The copy is already in place after loading, before any save could overwrite the content.
        Assert.Equal(content, File.ReadAllText(path + Preferences.DamagedSuffix));

        prefs.SetInt("gears", 0);
        Assert.True(prefs.Save());
        Assert.Equal(0, new Preferences(path).GetInt("gears", 1));
        Assert.Equal(content, File.ReadAllText(path + Preferences.DamagedSuffix));
    }

    [Fact]
    public void AnEarlierDamagedFileIsKeptToo()
    {
        File.WriteAllText(path, "first damage");
        // Loading moves the first damaged content to the plain suffix. The second load finds that
        // name taken and uses the suffix followed by ".2", so neither copy replaces the other.
        new Preferences(path).Save();
        File.WriteAllText(path, "second damage");
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 0);
        Assert.True(prefs.Save());
        Assert.Equal("first damage", File.ReadAllText(path + Preferences.DamagedSuffix));
        Assert.Equal("second damage", File.ReadAllText(path + Preferences.DamagedSuffix + ".2"));
        Assert.Equal(0, new Preferences(path).GetInt("aid", 1));
    }

    // Each line spoils one value among good ones: only that value is lost.
    [Theory]
    [InlineData("\"int\": {\"aid\": 99999999999}")]
    [InlineData("\"int\": {\"aid\": 2.5}")]
    [InlineData("\"int\": {\"aid\": \"two\"}")]
    [InlineData("\"float\": {\"best.Bad.1\": 1e39}")]
    [InlineData("\"float\": {\"best.Bad.1\": true}")]
    [InlineData("\"float\": {\"best.Bad.1\": \"fast\"}")]
    [InlineData("\"text\": {\"name\": \"\\ud800\"}")]
    [InlineData("\"text\": {\"\\udc00x\": \"a key of half a character\"}")]
    [InlineData("\"text\": {\"name\": 3}")]
    [InlineData("\"text\": [1]")]
    [InlineData("\"colour\": {\"sky\": 1}")]
    public void AValueThatCannotBeReadCountsAsAbsentAndTheOthersSurviveASave(string bad)
    {
        // The spoiled part is spliced in as a section of its own, so an "int", "float" or "text"
        // section can occur twice in the object. Good values from both occurrences must be kept:
        // steer comes from the first "int" even when a second one holds a bad aid.
        File.WriteAllText(path, "{ \"int\": { \"steer\": 2, \"map\": 0 }, \"float\": { \"best.Kestrel Downs.4855\": 81.34 }, "
            + bad + ", \"text\": { \"circuit\": \"Kestrel Downs\" } }");
        var prefs = new Preferences(path);
        Assert.Equal(1, prefs.GetInt("aid", 1));
        Assert.Equal(0f, prefs.GetFloat("best.Bad.1"));
        Assert.Equal("none", prefs.GetText("name", "none"));
        // One warning for the file, and it names the path.
        var warning = Assert.Single(logged);
        Assert.Contains(path, warning.Text);

        prefs.SetInt("tilt", 1);
        Assert.True(prefs.Save());
        var again = new Preferences(path);
        Assert.Equal(2, again.GetInt("steer"));
        Assert.Equal(0, again.GetInt("map", 1));
        // The save rewrites the file from what was read, so a good value dropped while loading
        // would be gone for good here.
        Assert.Equal(81.34f, again.GetFloat("best.Kestrel Downs.4855"));
        Assert.Equal("Kestrel Downs", again.GetText("circuit"));
        Assert.Equal(1, again.GetInt("tilt"));
        // One bad value does not make the file damaged, so nothing is set aside.
        Assert.False(File.Exists(path + Preferences.DamagedSuffix));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndNothingIsSavedOverIt()
    {
        Directory.CreateDirectory(path); // opening it fails, as a file without permission does
        File.WriteAllText(Path.Combine(path, "inside"), "mine");
        var prefs = new Preferences(path);
        Assert.Equal(1, prefs.GetInt("aid", 1));
        Assert.Contains(path, Assert.Single(logged).Text);
        // The store cannot know what the unopened file holds, so it turns saving off for its
        // lifetime instead of replacing it. Values still work in memory.
        Assert.False(prefs.Saves);

        prefs.SetInt("aid", 0);
        Assert.False(prefs.Save());
        Assert.Equal(0, prefs.GetInt("aid", 1));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        // The refused save adds no second warning; the one from loading stands for both.
        Assert.Single(logged);
    }

    [Fact]
    public void AStoreWithNoFileKeepsValuesInMemoryAndSavesNothing()
    {
        // A null path means a store in memory: setters and getters work as usual, while Saves and
        // Save are false.
        var prefs = new Preferences(null);
        prefs.SetInt("aid", 2);
        Assert.Equal(2, prefs.GetInt("aid"));
        Assert.False(prefs.Saves);
        Assert.False(prefs.Save());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Empty(logged);
    }

    [Fact]
    public void SaveReplacesTheOldFileAndLeavesNoTemporary()
    {
        var prefs = new Preferences(path);
        // The first file is over 500 characters longer than the second. Writing the short one over
        // it in place would leave the old tail behind and spoil the JSON.
        prefs.SetText("circuit", "Long name that makes a long file " + new string('x', 500));
        prefs.Save();
        prefs.SetText("circuit", "short");
        prefs.Save();
        Assert.Equal("short", new Preferences(path).GetText("circuit"));
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void SaveIntoAMissingFolderMakesIt()
    {
        // Neither "a" nor "b" exists, so Save has to make the whole chain of folders.
        string deep = Path.Combine(folder, "a", "b", Preferences.FileName);
        var prefs = new Preferences(deep);
        prefs.SetInt("flare", 0);
        Assert.True(prefs.Save());
        Assert.Equal(0, new Preferences(deep).GetInt("flare", 1));
    }

    [Fact]
    public void FailedSaveWarnsKeepsTheValuesAndLeavesNoTemporary()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 0);
        // Made after the store was loaded: had it stood there before, loading would have turned
        // saving off and no rename would be tried.
        Directory.CreateDirectory(path); // a folder where the file should go: the rename fails
        Assert.False(prefs.Save());
        Assert.Equal(0, prefs.GetInt("aid", 1));
        // Changed stays true after a failure, so the caller still knows there is something to
        // save.
        Assert.True(prefs.Changed);
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        var warning = Assert.Single(logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
    }

    [Fact]
    public void WriteThatFailsHalfWayLeavesTheOldFileWhole()
    {
        var prefs = new Preferences(path);
        prefs.SetInt("aid", 0);
        prefs.Save();
        string before = File.ReadAllText(path);

        // A folder under the temporary name stops the save at its first step. The old file is
        // replaced only once the new one is complete, so it must still read as before, with aid 0
        // and not 2.
        Directory.CreateDirectory(Files.TemporaryFor(path)); // the temporary file cannot be made
        prefs.SetInt("aid", 2);
        Assert.False(prefs.Save());
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(0, new Preferences(path).GetInt("aid", 1));
        Assert.Single(logged);
    }

    /// <summary>
    /// The same keys are set in opposite orders, so the order in the file must not depend on the
    /// order of the calls. Equal stores then give equal bytes.
    /// </summary>
    [Fact]
    public void EqualStoresSaveToEqualFiles()
    {
        var a = new Preferences(path);
        a.SetInt("b", 1);
        a.SetInt("a", 2);
        a.SetText("c", "x");
        a.Save();
        string first = File.ReadAllText(path);

        var b = new Preferences(Path.Combine(folder, "other.json"));
        b.SetText("c", "x");
        b.SetInt("a", 2);
        b.SetInt("b", 1);
        b.Save();
        Assert.Equal(first, File.ReadAllText(b.Path!));
    }

    /// <summary>
    /// A folder is left out because it is treated differently: it stays where it is and saving is
    /// turned off, as an earlier case checks.
    /// </summary>
    public static TheoryData<string> OddKinds => [.. OddFiles.Kinds.Where(k => k != "folder")];

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void APipeDeviceOrSocketInPlaceOfTheFileIsSetAsideAsDamagedWithoutBeingRead(string kind)
    {
        // Make returns the words for what it put there, and the warning must repeat them. Opening
        // a pipe that has no writer would block, so the kind has to be found before any open.
        string what = OddFiles.Make(kind, path);
        var prefs = new Preferences(path);
        Assert.Equal(1, prefs.GetInt("aid", 1));
        var warning = Assert.Single(logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Equal("Preferences in " + path + " are damaged, defaults used; the file is kept as " + path + Preferences.DamagedSuffix
            + ": it is " + what + ", not a file", warning.Text);
        // What was there is kept as it was, a link as the link.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        Assert.True(File.Exists(path + Preferences.DamagedSuffix));
        // For the kinds that start with "link" the entry set aside must still be a link, which
        // shows that the link was moved and not what it points to.
        Assert.Equal(kind.StartsWith("link", StringComparison.Ordinal), new FileInfo(path + Preferences.DamagedSuffix).LinkTarget != null);

        prefs.SetInt("aid", 0);
        Assert.True(prefs.Save());
        Assert.Equal(0, new Preferences(path).GetInt("aid", 1));
    }

    /// <summary>
    /// The first size is one byte over the limit; the second would be costly to load whole.
    /// </summary>
    [Theory]
    [InlineData(Preferences.MostBytes + 1)]
    [InlineData(1_500_000_000L)]
    public void AFileOverAMegabyteIsSetAsideAsDamagedWithoutBeingRead(long size)
    {
        // Sparse: the disk holds none of it, and a read of it whole would take the memory it says.
        using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(size);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var prefs = new Preferences(path);
        // The count covers managed memory allocated by this thread during loading. Less than
        // MostBytes means no buffer of the file's size was made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < Preferences.MostBytes);
        Assert.Contains("are damaged, defaults used; the file is kept as " + path + Preferences.DamagedSuffix + ": The file is too large: ",
            Assert.Single(logged).Text);
        Assert.Equal(size, new FileInfo(path + Preferences.DamagedSuffix).Length);
        prefs.SetInt("aid", 0);
        Assert.True(prefs.Save());
        Assert.Equal(0, new Preferences(path).GetInt("aid", 1));
    }

    // The game's rule: "best." keys are times, and ".s1" to ".s3" after a best lap's key are its sectors.
    static string? TimeOf(string key) =>
        !key.StartsWith("best.", StringComparison.Ordinal) ? null : key.EndsWith(".s1") || key.EndsWith(".s2") ? key[..^3] : key;

    /// <summary>
    /// TimeKey is set once the constructor has finished. For "best.Oval.1000.s1" the rule gives
    /// "best.Oval.1000", so a sector follows its lap; a ".b1" key gives itself and is judged alone;
    /// "aid" gives null and is no time.
    /// </summary>
    Preferences Game() => new(path) { TimeKey = TimeOf };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABestSavedByAnotherGameBetweenThisOnesReadAndSaveSurvivesIt(bool onWorker)
    {
        var start = Game();
        start.SetFloat("best.Oval.1000", 80);
        start.SetFloat("best.Oval.1000.s1", 40);
        start.SetFloat("best.Oval.1000.s2", 40);
        start.SetFloat("best.Oval.1000.b1", 39);
        start.SetFloat("best.Oval.1000.b2", 39);
        start.SetInt("aid", 1);
        Assert.True(start.Save());

        // Both stores load the same file before either changes it, so the later save meets a file
        // it has not seen.
        var mine = Game();
        var theirs = Game();
        // The other game: a better lap, a better second sector, a circuit of its own and a setting.
        theirs.SetFloat("best.Oval.1000", 75);
        theirs.SetFloat("best.Oval.1000.s1", 36);
        theirs.SetFloat("best.Oval.1000.s2", 39);
        theirs.SetFloat("best.Oval.1000.b1", 36);
        // The start file has 39 here and this game leaves it alone, so the 38.5 can reach the
        // final file only by being merged in.
        theirs.SetFloat("best.Oval.1000.b2", 38.5f);
        theirs.SetFloat("best.Ring.3000", 120);
        theirs.SetInt("aid", 2);
        theirs.SetInt("map", 0);
        Assert.True(theirs.Save());
        // This game: a slower lap than theirs but its own best, a better first sector, a setting.
        mine.SetFloat("best.Oval.1000", 78);
        mine.SetFloat("best.Oval.1000.s1", 39);
        mine.SetFloat("best.Oval.1000.s2", 39);
        mine.SetFloat("best.Oval.1000.b1", 35);
        mine.SetFloat("best.Square.500", 60);
        mine.SetInt("aid", 3);
        if (onWorker)
        {
            // The snapshot is taken on the worker too, while the main thread waits in Join, so
            // nothing else touches the store. The merge happens in Write, so both routes must end
            // in the same file.
            var worker = new Thread(() => mine.Write(mine.Snapshot()));
            worker.Start();
            worker.Join();
        }
        else Assert.True(mine.Save());

        var saved = new Preferences(path);
        // The laps are 75 in the file and 78 here, so 75 wins and brings its sectors 36 and 39.
        // The ".b1" and ".b2" keys are compared one by one: 35 beats 36, and 38.5 beats 39.
        Assert.Equal(75f, saved.GetFloat("best.Oval.1000"));
        // The sectors of the lap kept are that lap's, not the faster of each.
        Assert.Equal(36f, saved.GetFloat("best.Oval.1000.s1"));
        Assert.Equal(39f, saved.GetFloat("best.Oval.1000.s2"));
        Assert.Equal(35f, saved.GetFloat("best.Oval.1000.b1"));
        Assert.Equal(38.5f, saved.GetFloat("best.Oval.1000.b2"));
        Assert.Equal(120f, saved.GetFloat("best.Ring.3000"));
        Assert.Equal(60f, saved.GetFloat("best.Square.500"));
        // Every other key is this game's: its value, and none of the other's own.
        Assert.Equal(3, saved.GetInt("aid"));
        Assert.False(saved.HasKey("map"));
        Assert.Empty(logged);
    }

    /// <summary>
    /// Zero and -3 are smaller than 81, and NaN fails every comparison, so a bare less-than is not
    /// enough: a value has to be a positive number to count as a time.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void NoTimeInTheFileBeatsThisGamesAndThisGamesBetterTimeIsSaved(float bad)
    {
        var theirs = Game();
        theirs.SetFloat("best.Oval.1000", bad);
        theirs.SetFloat("best.Ring.3000", 90);
        theirs.SetFloat("best.Ring.3000.s1", 45);
        // Loaded before the other store is saved, so this one knows nothing of the values in the
        // file until its own save.
        var mine = Game();
        theirs.Save();
        mine.SetFloat("best.Oval.1000", 81);
        mine.SetFloat("best.Ring.3000", 88);
        mine.SetFloat("best.Ring.3000.s1", 47);
        Assert.True(mine.Save());
        var saved = new Preferences(path);
        Assert.Equal(81f, saved.GetFloat("best.Oval.1000"));
        Assert.Equal(88f, saved.GetFloat("best.Ring.3000"));
        // The sector 47 is slower than the 45 in the file, but it belongs to the lap of 88 that
        // beat 90, so it is kept with that lap.
        Assert.Equal(47f, saved.GetFloat("best.Ring.3000.s1"));
    }

    [Fact]
    public void AFileDamagedSinceItWasReadIsSetAsideBeforeTheSave()
    {
        var prefs = Game();
        prefs.SetFloat("best.Oval.1000", 80);
        File.WriteAllText(path, "{ not what we wrote");
        var said = new List<string>();
        // Messages go to the callback when one is given, which is why the log list stays empty
        // below. Save, used further down, passes none and reports to the log.
        Assert.True(prefs.Write(prefs.Snapshot(), said.Add));
        Assert.StartsWith("Preferences in " + path + " were damaged since they were read; the file is kept as " + path + Preferences.DamagedSuffix + ": ",
            Assert.Single(said));
        Assert.Empty(logged);
        Assert.Equal("{ not what we wrote", File.ReadAllText(path + Preferences.DamagedSuffix));
        Assert.Equal(80f, new Preferences(path).GetFloat("best.Oval.1000"));

        // A pipe put there since: set aside too, without a wait.
        File.Delete(path);
        OddFiles.Pipe(path);
        Assert.True(prefs.Save());
        // The first suffix is still taken by the damaged text, so the pipe gets ".2".
        Assert.Contains("the file is kept as " + path + Preferences.DamagedSuffix + ".2: it is a named pipe, not a file", Assert.Single(logged).Text);
        Assert.Equal(80f, new Preferences(path).GetFloat("best.Oval.1000"));
    }

    [Fact]
    public void AFileThatCannotBeReadBeforeTheSaveFailsItAndIsLeftAsItIs()
    {
        var prefs = Game();
        prefs.SetFloat("best.Oval.1000", 80);
        // A link to itself: there is a file, and no reading it, even for root.
        File.CreateSymbolicLink(path, path);
        Assert.False(prefs.Save());
        var warning = Assert.Single(logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.StartsWith("Preferences could not be saved to " + path + ": the file there could not be read before the save, and is left as it is: ",
            warning.Text);
        Assert.Equal(path, new FileInfo(path).LinkTarget);
        // The listing shows the link itself and does not follow it, so this also proves that no
        // temporary was left.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        // A failed save loses nothing: the store stays changed and its values can still be read.
        Assert.True(prefs.Changed);
        Assert.Equal(80f, prefs.GetFloat("best.Oval.1000"));
    }
}
