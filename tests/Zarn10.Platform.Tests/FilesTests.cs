/*
 * Runs Files against a real file system: where its folders lie, what it lists, reads and writes,
 * which odd things it refuses, and how Replace and Create behave when a write fails or something
 * is in the way. xUnit makes a new instance for each test, so each has a temporary home of its
 * own, which the constructor sets as the static Files.DataHome and Dispose takes back. That
 * setting is shared by the process, so tests that use it must not run side by side; the collection
 * keeps its members apart. Calls that might block run on a thread that is joined with a time
 * limit.
 */
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

[Collection("SDL")]
public sealed class FilesTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-home-").FullName;
    readonly string? oldHome;
    /// <summary>
    /// This folder is made inside the program's own folder, not in the temporary home, so a new
    /// name for each instance keeps it from meeting anything already there.
    /// </summary>
    readonly string packaged = "PackagedTest" + Guid.NewGuid().ToString("N");

    public FilesTests()
    {
        // Read before it is overwritten, since Dispose has to hand this value back.
        oldHome = Files.DataHome;
        Files.DataHome = home;
    }

    public void Dispose()
    {
        // Put back before the deletes, so a delete that throws does not leave the static pointing
        // at this test's home.
        Files.DataHome = oldHome;
        Directory.Delete(home, true);
        string p = Path.Combine(Files.ProgramFolder, packaged);
        // Few tests make this folder, and Directory.Delete throws on one that is missing.
        if (Directory.Exists(p))
            Directory.Delete(p, true);
    }

    [Fact]
    public void DataFolderIsMadeUnderTheDataHome()
    {
        string data = Files.DataFolder;
        // Nothing else here creates the folder: reading the property is what makes it.
        Assert.Equal(Path.Combine(home, Files.AppName), data);
        Assert.True(Directory.Exists(data));
    }

    // A data home that does not exist yet is made with the folder, and a closing separator
    // changes nothing.
    [Theory]
    [InlineData("not/made/yet", "not/made/yet")]
    [InlineData("with-separator/", "with-separator")]
    public void DataFolderIsMadeUnderAnyDataHome(string under, string expected)
    {
        Files.DataHome = Path.Combine(home, under);
        string data = Files.DataFolder;
        Assert.Equal(Path.Combine(home, expected, Files.AppName), data);
        Assert.True(Directory.Exists(data));
        // The second read finds the folder already there and must give the same path instead of
        // failing.
        Assert.Equal(data, Files.DataFolder);
    }

    // A file where the home or the data folder would be: told as SDL's own failure is, so the
    // game goes on keeping nothing; the file is left as it was.
    [Theory]
    [InlineData("a-file", "a-file")]
    [InlineData("a-file/below", "a-file")]
    [InlineData("", Files.AppName)]
    public void DataFolderThatCannotBeMadeIsAnIOException(string under, string file)
    {
        // The file stands at the home itself, above it, or at the data folder's own name, so each
        // row blocks a different step of the path.
        File.WriteAllText(Path.Combine(home, file), "kept");
        Files.DataHome = Path.Combine(home, under);
        var e = Assert.Throws<IOException>(() => Files.DataFolder);
        Assert.StartsWith("The data folder cannot be made: ", e.Message);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(home, file)));
        // The file is the sole entry afterwards: the failed attempt left no half-made folder
        // beside it.
        Assert.Equal([file], Directory.GetFileSystemEntries(home).Select(Path.GetFileName));
    }

    [Fact]
    public void GameStoreLivesInTheDataFolder()
    {
        // The stored value is 0 and the fallback asked for below is 1, so a 0 can only have come
        // from this file.
        File.WriteAllText(Path.Combine(Files.DataFolder, Preferences.FileName), "{\"int\": {\"aid\": 0}}");
        var prefs = Preferences.Open(Files.DataFolder);
        Assert.Equal(0, prefs.GetInt("aid", 1));
        Assert.Equal(Path.Combine(home, Files.AppName, Preferences.FileName), prefs.Path);
    }

    [Fact]
    public void PackagedTextsComeInOrdinalOrderOfFileName()
    {
        string p = Path.Combine(Files.ProgramFolder, packaged);
        Directory.CreateDirectory(p);
        // Written out of order, so the result cannot just follow creation. By code, B (66) comes
        // before _ (95) and a (97). Sorted without the extension, "a" would come before "a b"; the
        // expected order is the other way round, so the extension must take part.
        foreach (var name in new[] { "b.json", "a b.json", "B.json", "a.json", "_x.json" })
            File.WriteAllText(Path.Combine(p, name), "text of " + name);
        var texts = Files.PackagedTexts(packaged);
        // Ordinal over the whole file name: upper case first, and a blank sorts before the dot.
        Assert.Equal(["B", "_x", "a b", "a", "b"], texts.Select(t => t.Name));
        Assert.Equal("text of a b.json", texts[2].Text);
    }

    [Fact]
    public void MissingPackagedFolderListsNothing() => Assert.Empty(Files.PackagedTexts(packaged));

    [Fact]
    public void APackagedHomeStandsInForTheProgramsFolderUntilItIsCleared()
    {
        string other = Directory.CreateTempSubdirectory("zarn-packaged-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(other, packaged));
            File.WriteAllText(Path.Combine(other, packaged, "only.json"), "mine");
            Files.PackagedHome = other;
            Assert.Equal(Path.Combine(other, packaged), Files.PackagedFolder(packaged));
            Assert.Equal(["only"], Files.PackagedTexts(packaged).Select(t => t.Name));
        }
        finally
        {
            // The override is static: left set, later tests would look in a folder that the next
            // line deletes.
            Files.PackagedHome = null;
            Directory.Delete(other, true);
        }
        // The same call as above now leads back to the program's folder, where this name was never
        // made, so the list after it is empty.
        Assert.Equal(Path.Combine(Files.ProgramFolder, packaged), Files.PackagedFolder(packaged));
        Assert.Empty(Files.PackagedTexts(packaged));
    }

    [Fact]
    public void ListTakesOnlyMatchingFiles()
    {
        string circuits = Path.Combine(Files.DataFolder, "circuits");
        Assert.False(Files.Exists(circuits));
        Files.CreateFolder(circuits);
        Assert.True(Files.Exists(circuits));
        // Each name tests one rule: old.json.bak that the pattern must reach the end, three.JSON
        // that case counts, and folder.json below that a folder is left out even when its name
        // matches.
        foreach (var name in new[] { "one.json", "two.json", "notes.txt", "old.json.bak", "three.JSON" })
            Files.WriteAllText(Path.Combine(circuits, name), "{}");
        Directory.CreateDirectory(Path.Combine(circuits, "folder.json"));
        // Sorted before comparing, so the test does not depend on the order in which List returns
        // its paths.
        Assert.Equal(
            new[] { "one.json", "two.json" },
            Files.List(circuits, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EntriesTakeMatchingFilesAndFolders()
    {
        string circuits = Path.Combine(Files.DataFolder, "circuits");
        Files.CreateFolder(circuits);
        foreach (var name in new[] { "one.json", "notes.txt", "three.JSON" })
            Files.WriteAllText(Path.Combine(circuits, name), "{}");
        // Here the matching folder is expected in the result, unlike with List; the one named
        // "folder" fails the pattern and stays out.
        Directory.CreateDirectory(Path.Combine(circuits, "folder.json"));
        Directory.CreateDirectory(Path.Combine(circuits, "folder"));
        Assert.Equal(
            new[] { "folder.json", "one.json" },
            Files.Entries(circuits, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TextIsWrittenReplacedAndAppendedAsUtf8WithoutMark()
    {
        string log = Path.Combine(Files.DataFolder, "drive.log");
        // The append makes the missing file. The write after it replaces the whole content, so
        // this line must be gone from the text read at the end.
        Files.AppendText(log, "made by append\n");
        Files.WriteAllText(log, "12:00:00 header ü\n");
        Files.AppendText(log, "12:00:01 ZARN LAP 83.456\n");
        Assert.Equal("12:00:00 header ü\n12:00:01 ZARN LAP 83.456\n", Files.ReadAllText(log));
        var bytes = File.ReadAllBytes(log);
        // A UTF-8 mark would put 0xEF first; the header's own '1' there shows that none was
        // written.
        Assert.Equal((byte)'1', bytes[0]);
        Assert.True(Files.Exists(log));
    }

    [Fact]
    public void BytesAreWrittenAsGiven()
    {
        string png = Path.Combine(home, "shot.png");
        // 0x89 and 255 are not valid UTF-8 in this place, so a detour through text would change
        // them.
        byte[] data = [0x89, 0x50, 0x4E, 0x47, 0, 255];
        Files.WriteBytes(png, data);
        Assert.Equal(data, File.ReadAllBytes(png));
    }

    [Fact]
    public void ReadingAMissingFileThrows() =>
        Assert.Throws<FileNotFoundException>(() => Files.ReadAllText(Path.Combine(home, "none.json")));

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(300_000, 200_000, false)]
    [InlineData(0, 0, true)]
    public void AFileAboveTheLimitIsRefusedBeforeItIsReadWhole(int size, int most, bool reads)
    {
        // Each x is one byte in UTF-8, so size is also the file's length in bytes. The limit
        // itself is still allowed: 100 against 100 is read, 101 is refused, and 0 against 0 gives
        // an empty text.
        string path = Path.Combine(home, "big.json");
        File.WriteAllText(path, new string('x', size));
        if (reads)
            Assert.Equal(new string('x', size), Files.ReadAllText(path, most));
        else
            Assert.StartsWith("The file is too large: ", Assert.Throws<RefusedFileError>(() => Files.ReadAllText(path, most)).Message);
    }

    [Fact]
    public void TheLimitAlsoHoldsForAFileThatDoesNotTellItsLength()
    {
        // The system's own files say they hold nothing: the limit is found while reading.
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);
        // The memory map of a running .NET process is far longer than 1000 bytes, so the read is
        // bound to pass the limit.
        Assert.Equal("The file is too large: more than 1 MB", Assert.Throws<RefusedFileError>(() => Files.ReadAllText("/proc/self/maps", 1000)).Message);
    }

    /// <summary>
    /// The rows come from the helper's own list, so a kind added there is tested here too.
    /// </summary>
    public static TheoryData<string> OddKinds => [.. OddFiles.Kinds];

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void OnlyARegularFileIsReadAndAnythingElseIsRefusedAtOnceSayingWhatItIs(string kind)
    {
        string path = Path.Combine(home, "odd.json");
        // Make puts the odd thing at the path and returns the words that the messages below must
        // contain.
        string what = OddFiles.Make(kind, path);
        // Read on a thread of its own, so a read that blocks fails the test instead of hanging it.
        Exception? thrown = null;
        var reader = new Thread(() =>
        {
            // Caught here because an exception that leaves a thread ends the whole process; the
            // test thread looks at it after the join.
            try { Files.ReadAllText(path, 1000); }
            catch (Exception e) { thrown = e; }
        });
        reader.Start();
        // A successful join also makes the thread's write to thrown visible here.
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the read of " + kind + " blocked");
        var refused = Assert.IsType<RefusedFileError>(thrown);
        Assert.Equal("it is " + what + ", not a file", refused.Message);
        // Run on the test thread only now, when the read above has shown that a refusal does not
        // block. The last call has no limit and must refuse all the same.
        Assert.Equal("it is " + what + ", not a file", Assert.Throws<RefusedFileError>(() => Files.ReadAllBytes(path, 1000)).Message);
        Assert.Equal("it is " + what + ", not a file", Assert.Throws<RefusedFileError>(() => Files.ReadAllText(path)).Message);
    }

    [Fact]
    public void ADeviceNamedByItsOwnPathIsRefusedAndALinkToARegularFileIsRead()
    {
        // This device yields bytes without end, so reading first would give the message about
        // size; the one expected shows that the type was judged before.
        Assert.Equal("it is a device, not a file", Assert.Throws<RefusedFileError>(() => Files.ReadAllBytes("/dev/zero", 1000)).Message);
        string real = Path.Combine(home, "real.json"), link = Path.Combine(home, "link.json");
        File.WriteAllText(real, "{}");
        File.CreateSymbolicLink(link, real);
        Assert.Equal("{}", Files.ReadAllText(link, 1000));
        // Length 2 is that of "{}": the stream is on the link's target.
        using var stream = Files.OpenRead(link);
        Assert.Equal(2, stream.Length);
    }

    // Asked before it is opened, since an open alone does something to a device (a serial port
    // raises its DTR line). A pipe shows it: a writer waiting on it goes on once anything opens it
    // to read, and here it still waits after the refusal.
    [Fact]
    public void WhatIsNoFileIsRefusedWithoutBeingOpened()
    {
        // The calls below are given the link, not the pipe, so the check has to follow links to
        // find out what is there.
        string pipe = Path.Combine(home, "pipe"), link = Path.Combine(home, "odd.json");
        OddFiles.Pipe(pipe);
        File.CreateSymbolicLink(link, pipe);
        var writer = new Thread(() =>
        {
            using var opened = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        });
        writer.Start();
        // Time enough for the writer to be waiting in its open.
        Thread.Sleep(200);
        Assert.Equal("it is a named pipe, not a file", Assert.Throws<RefusedFileError>(() => Files.OpenRead(link)).Message);
        Assert.False(writer.Join(TimeSpan.FromMilliseconds(200)), "the pipe was opened");
        // Opened to write, it would fail for want of a reader: refused first, it says what it is.
        Assert.Equal("it is a named pipe, not a file", Assert.Throws<RefusedFileError>(() => Files.OpenAppend(link)).Message);
        // This open lets the writer's open return. Without it that foreground thread would wait on
        // and keep the test process from ending.
        using (new FileStream(pipe, FileMode.Open, FileAccess.Read)) { }
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
    }

    // As on a system that cannot tell a file's type: what cannot seek is refused, a read with a
    // limit stops at it even on a device that never ends, and a file is read as ever.
    [Theory]
    [InlineData("named pipe", "it is no regular file")]
    [InlineData("link to a named pipe", "it is no regular file")]
    [InlineData("link to /dev/zero", "The file is too large: more than 1 MB")]
    public void WhenTheTypeCannotBeToldNothingBlocksAndALimitedReadEnds(string kind, string refused)
    {
        string path = Path.Combine(home, "odd.json"), plain = Path.Combine(home, "plain.json");
        OddFiles.Make(kind, path);
        File.WriteAllText(plain, "{}");
        string? read = null;
        Exception? thrown = null, appended = null;
        var reader = new Thread(() =>
        {
            // Set before the first call, so that all three go without the type check.
            Files.TypesUnknown = true;
            read = Files.ReadAllText(plain, 1000);
            // Each call has a catch of its own, so the append is still tried after the read was
            // refused.
            try { Files.ReadAllBytes(path, 1000); }
            catch (Exception e) { thrown = e; }
            try { Files.OpenAppend(path).Dispose(); }
            catch (Exception e) { appended = e; }
        });
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the read of " + kind + " blocked");
        Assert.Equal("{}", read);
        Assert.Equal(refused, Assert.IsType<RefusedFileError>(thrown).Message);
        // Nothing reads a pipe that has no reader: it cannot be opened to write at all.
        if (kind != "link to /dev/zero") Assert.IsAssignableFrom<IOException>(appended);
    }

    [Fact]
    public void AnAppendAddsAtTheEndOfAFileOrMakesIt()
    {
        string log = Path.Combine(home, "drive.log");
        using (var file = Files.OpenAppend(log)) file.Write("one\n"u8);
        File.AppendAllText(log, "beside\n");
        // The file grew from 4 to 11 bytes after the first stream closed. The new text must go to
        // the end as it is now, not to where that stream stopped.
        using (var file = Files.OpenAppend(log)) file.Write("two\n"u8);
        Assert.Equal("one\nbeside\ntwo\n", File.ReadAllText(log));
    }

    [Fact]
    public void AReadWithALimitTakesUtf8AndItsMark()
    {
        string path = Path.Combine(home, "named.json");
        // The three bytes of the mark must not show up in the text, while ü (two bytes) and 東
        // (three) each come back as one character.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "Süd 東"u8.ToArray()]);
        Assert.Equal("Süd 東", Files.ReadAllText(path, 1000));
    }

    [Fact]
    public void ReplaceWritesTheNewFileWholeAndLeavesNoTemporary()
    {
        string path = Path.Combine(home, "deep", "prefs.json");
        // Neither the folder "deep" nor the file exists yet, so this call makes both; the next one
        // goes over an existing file.
        Files.Replace(path, s => s.Write("first"u8));
        Files.Replace(path, s => s.Write("second"u8));
        Assert.Equal("second", File.ReadAllText(path));
        // The whole folder is listed, so a temporary file left under whatever name would show.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AReplaceThatFailsHalfWayKeepsTheOldFileAndLeavesNoTemporary()
    {
        string path = Path.Combine(home, "prefs.json");
        Files.Replace(path, s => s.Write("old"u8));
        // The callback's own exception must come out of Replace with its type unchanged, not
        // swallowed or wrapped.
        Assert.Throws<InvalidOperationException>(() => Files.Replace(path, s =>
        {
            // These bytes are written before the throw; the old text read below shows that they
            // never reached the real path.
            s.Write("half of the n"u8);
            throw new InvalidOperationException("power cut");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        // The app's data folder, should it lie in the home, is not counted.
        Assert.Equal([path], Directory.GetFileSystemEntries(home).Where(f => !f.EndsWith(Files.AppName)));
    }

    public static TheoryData<string> OddTemporaries => [.. OddFiles.Kinds.Where(k => k != "folder")];

    [Theory]
    [MemberData(nameof(OddTemporaries))]
    public void APipeDeviceOrLinkAtTheTemporaryNameIsTakenAwayAndTheReplaceGoesOn(string kind)
    {
        string path = Path.Combine(home, "prefs.json");
        // Asked from Files itself, so the odd thing stands exactly where this process's Replace
        // wants to write.
        string temp = Files.TemporaryFor(path);
        OddFiles.Make(kind, temp);
        // Opening a pipe to write waits for a reader, and none comes here, so a Replace that used
        // the pipe would hang; the join turns that into a failure.
        var writer = new Thread(() => Files.Replace(path, s => s.Write("new"u8)));
        writer.Start();
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)), "the replace blocked on " + kind);
        Assert.Equal("new", File.ReadAllText(path));
        // The result must be a file in its own right. A link here would mean that the odd thing
        // itself had been moved into place.
        Assert.Null(new FileInfo(path).LinkTarget);
        // The link target is asked for as well, so that a link left behind is noticed whatever it
        // points to.
        Assert.False(Files.Exists(temp) || new FileInfo(temp).LinkTarget != null);
        // What a link named is left as it was.
        if (kind == "link to a named pipe") Assert.True(File.Exists(temp + ".pipe"));
    }

    // Another game saving the same file at once writes a temporary file of its own beside it
    // (as might an older game that named it without its process): that one, half written and
    // held open as the other game holds it, is left alone, and both saves go through.
    [Theory]
    [InlineData(".tmp")]
    [InlineData(".another process.tmp")]
    public void AnotherGamesTemporaryFileIsLeftAloneAndBothReplacesGoThrough(string suffix)
    {
        string path = Path.Combine(home, "prefs.json");
        // Process 1 always runs: the other game's file is of a live process.
        string theirs = path + suffix.Replace("another process", "1");
        Files.Replace(path, s => s.Write("old"u8));
        using (var other = new FileStream(theirs, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            other.Write("theirs, half"u8);
            other.Flush();
            // Runs while the other stream holds its file unshared and half written, so neither
            // using that file nor tidying it away would pass.
            Files.Replace(path, s => s.Write("ours"u8));
            Assert.Equal("ours", File.ReadAllText(path));
            other.Write(" and the rest"u8);
        }
        // The other game now finishes its own save: the last one to move wins, and its text is
        // whole.
        File.Move(theirs, path, true);
        Assert.Equal("theirs, half and the rest", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(home).Where(f => !f.EndsWith(Files.AppName)));
    }

    [Fact]
    public void TheTemporaryFilesOfGamesThatEndedMidWriteAreTidiedByTheNextReplace()
    {
        string path = Path.Combine(home, "prefs.json");
        // No process can have this number; process 1 always runs; the others are no temporary file of ours.
        string dead = path + ".2147483000.tmp", live = path + ".1.tmp";
        // None of these may be tidied: "notes" is no number, the second has nothing between its
        // dots, and the third has the dead process's number but belongs to another file.
        string[] others = [path + ".notes.tmp", path + "..tmp", Path.Combine(home, "other.json.2147483000.tmp")];
        // Each file holds the same text, so the names alone set them apart.
        foreach (var f in others.Append(dead).Append(live)) File.WriteAllText(f, "left");
        Files.Replace(path, s => s.Write("new"u8));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void CreateWritesANewFileAndNeverOverAnythingThere()
    {
        string path = Path.Combine(home, "circuits", "Oval.json");
        // The folder "circuits" is missing too, so Create has to make it. True means written; a
        // name already taken is answered with false, not with an exception.
        Assert.True(Files.Create(path, s => s.Write("first"u8)));
        Assert.False(Files.Create(path, s => s.Write("second"u8)));
        Assert.Equal("first", File.ReadAllText(path));
        string folder = Path.Combine(home, "circuits", "Folder.json");
        Directory.CreateDirectory(folder);
        // A folder of that name counts as something there, just as a file does.
        Assert.False(Files.Create(folder, s => s.Write("third"u8)));
        // Two refused calls later only the two known entries remain, so a refusal leaves no
        // temporary file.
        Assert.Equal([folder, path], Directory.GetFileSystemEntries(Path.Combine(home, "circuits")).Order());
    }

    [Fact]
    public void AFileThatComesWhileCreateWritesIsKeptAndCreateSaysSo()
    {
        string path = Path.Combine(home, "Oval.json");
        // The name was free when Create began, and the callback fills it. A check made only at the
        // start would miss this, so the last step must also refuse to overwrite.
        Assert.False(Files.Create(path, s =>
        {
            File.WriteAllText(path, "someone else's");
            s.Write("ours"u8);
        }));
        Assert.Equal("someone else's", File.ReadAllText(path));
        // A failure in the callback, unlike a taken name, is thrown on to the caller.
        Assert.Throws<InvalidOperationException>(() => Files.Create(Path.Combine(home, "Other.json"), s =>
        {
            s.Write("half"u8);
            throw new InvalidOperationException("disk full");
        }));
        // Neither Other.json nor a temporary file of either call is left.
        Assert.Equal([path], Directory.GetFileSystemEntries(home).Where(f => !f.EndsWith(Files.AppName)));
    }
}
