using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The built program started in a child process on a data folder of its own, with no
/// display and no sound card. "-zarnShots" with no folder after it ends the run just after
/// start-up with exit code 1, which lets these runs end by themselves.</summary>
[Collection("GL")]
public sealed class StartUpTests(GlContext gl) : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-start-").FullName;
    string Data => Path.Combine(home, "Zarn10");

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    (int Code, string Out) Run(params string[] args) => Child.Run(home, args);

    void Put(string relative, string text)
    {
        string path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    static string FirstName => CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text).Name;
    static int Packaged => Files.PackagedTexts("Circuits").Length;

    [Fact]
    public void TheTestDriveOptionWithoutAFolderEndsWithExitCode1AfterAFullStartUp()
    {
        var (code, output) = Run("-flat", "-zarnShots");
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (" + Packaged + " circuits), ", output);
        Assert.Contains("-zarnShots needs the folder", output);
        Assert.DoesNotContain("ZARN PERF", output);
        string log = File.ReadAllText(Path.Combine(Data, "drive.log"));
        Assert.Matches(@"\n\d\d:\d\d:\d\d ZARN READY ", log);
    }

    [Fact]
    public void TheReadyLineCountsTheFirstCircuitsTrianglesAndBrakingPoints()
    {
        var track = new Track(CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text));
        var view = new TrackView(track, new Material(gl.Solid, "Solid"), new Material(gl.Solid, "Glow"), new Scene());
        view.Remove();
        Assert.True(view.Corners.Count > 0);

        var (_, output) = Run("-zarnShots");
        Assert.Contains("ZARN READY " + track.Name + " (" + Packaged + " circuits), " + view.Triangles + " triangles, "
            + view.Corners.Count + " braking points, " + track.Length.ToString("0") + " m\n", output);
    }

    [Fact]
    public void BadPlayerFilesAndDamagedSettingsStillLetTheGameStart()
    {
        var good = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text);
        good.Name = "Back Garden";
        Put("circuits/good.json", good.Write());
        good.Name = "Odd Garden";
        good.Scenery.Add(new CircuitFile.Item { Type = "castle" });
        Put("circuits/odd.json", good.Write());
        Put("circuits/broken.json", "{ \"points\": [ ");
        Put("circuits/empty.json", "");
        Directory.CreateDirectory(Path.Combine(Data, "circuits", "x.json"));
        Put("prefs.json", "{ this is not JSON");

        var (code, output) = Run("-zarnShots");

        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (" + (Packaged + 2) + " circuits), ", output);
        string log = File.ReadAllText(Path.Combine(Data, "drive.log"));
        Assert.Contains("odd.json: Unknown scenery: castle", log);
        Assert.Contains("broken.json left out: ", log);
        Assert.Contains("empty.json left out: ", log);
        Assert.Contains("x.json left out: ", log);
        Assert.Contains("Preferences in ", log);
    }

    [Fact]
    public void StoredSettingsOutOfRangeAndAGoneCircuitStartTheFirstCircuit()
    {
        Put("prefs.json", """{ "int": { "steer": 7, "aid": 5, "gears": 0 }, "float": {}, "text": { "circuit": "Long Gone Park" } }""");
        var (code, output) = Run("-zarnShots");
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (", output);
        var saved = new Preferences(Path.Combine(Data, "prefs.json"));
        Assert.Equal(FirstName, saved.GetText("circuit"));
        Assert.Equal(7, saved.GetInt("steer"));
    }

    [Fact]
    public void TheStoredCircuitIsLoaded()
    {
        string second = CircuitFile.Read(Files.PackagedTexts("Circuits")[1].Text).Name;
        Put("prefs.json", "{ \"text\": { \"circuit\": \"" + second + "\" } }");
        var (_, output) = Run("-zarnShots");
        Assert.Contains("ZARN READY " + second + " (", output);
    }

    [Fact]
    public void ADriveLogThatCannotBeWrittenDoesNotStopTheGame()
    {
        Directory.CreateDirectory(Path.Combine(Data, "drive.log"));
        var (code, output) = Run("-zarnShots");
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY ", output);
        Assert.True(Directory.Exists(Path.Combine(Data, "drive.log")));
    }
}
